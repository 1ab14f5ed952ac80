/*
 * Plays skill animations on a character along two separate paths. In the first, chooseSkillPaint
 * or setAutoSkillPaint picks the frames, updateSkillPaint starts what each frame carries (riding
 * effects, arrow or dart, and the hit on the last frame), and paintCharWithSkill draws the frame
 * and moves indexSkill on. So logic and drawing share indexSkill, and frameStarted stops a frame
 * from starting twice. In the second, SetSkillPaint_NEW begins a staged pose, SetSkillPaint_STT
 * changes its stage, and UpdSkillPaint_NEW plays it. updateCombat drives both once per update and
 * also ages the hit effects.
 */
namespace Sen.Client;

/// <summary>Skill animation on a character: the frames of the body, the effects riding on it, projectiles, hit effects and the three-stage special skills.</summary>
public partial class Char
{
    /// <summary>
    /// Set and cleared together: skillPaint is the skill in use, skillPaintRandomPaint the variant
    /// whose frames are drawn. The world paint takes the skill branch only when both are set.
    /// </summary>
    public SkillPaint? skillPaint, skillPaintRandomPaint;
    /// <summary>
    /// indexSkill runs from 0 to the frame count inclusive; reaching the count means the last frame
    /// has been passed and the skill may end.
    /// </summary>
    public int sType, indexSkill;
    public EffectCharPaint? eff0, eff1, eff2;
    public int i0, i1, i2, dx0, dy0, dx1, dy1, dx2, dy2;
    public Arrow? arr;
    public PlayerDart? dart;
    public readonly List<EffectPaint> effPaints = [];
    /// <summary>The character's own timed effects (a task mark, a potion glow), advanced every other frame.</summary>
    public EffectCharPaint? eff, effTaskPaint;
    public int indexEff, indexEffTask;
    /// <summary>The frame index whose starts (effects, projectiles, the hit) have run, so a catch-up tick does not run them twice.</summary>
    private int frameStarted = -1;

    // New-style special skills.
    public bool isPaintNewSkill, isFly;
    public short idskillPaint;
    public sbyte typeFrame, typePaint, typeItem;
    /// <summary>
    /// Both are points on the GameCanvas.timeNow clock, not durations.
    /// </summary>
    public long timeReset_newSkill, timeDame;
    public sbyte[] fr_start = [], fr_atk = [], fr_end = [];
    public int count_NEW, stt;
    public short rangeDame;
    public (int x, int y)? targetDame;

    private bool onGround => TileMap.tileTypeAt(cx, cy, TileMap.T_TOP);

    /// <summary>The frames of the variant being drawn for the current kind (stand or fly).</summary>
    public SkillInfoPaint[] skillFrames => skillPaintRandomPaint == null ? [] : sType == Skill.ATT_FLY ? skillPaintRandomPaint.skillfly : skillPaintRandomPaint.skillStand;

    /// <summary>The animation part of a skill use: substitutions, the random strike variant, and a fresh start.</summary>
    public void chooseSkillPaint(SkillPaint sp, int kind)
    {
        // The range tests use the id as it came in, so one substitution cannot trigger another.
        // Ids 128 to 134 and 107 to 113 both map to table entries 63 to 69 (128 - 65 = 63, 107 -
        // 44 = 63); a missing entry keeps the given paint.
        int k = sp.id;
        if (isBeast != 0 && (k is >= 35 and <= 41 || k == 165)) sp = GameScr.sksAt(106) ?? sp;
        else if (k is >= 128 and <= 134)
        {
            sp = GameScr.sksAt(k - 65) ?? sp;
            if (charFocus is { } c)
            {
                cx = c.cx;
                cy = c.cy;
                currentMovePoint = null;
            }
            // Runs after the character case, so with both focuses set the mob's position wins. The
            // effect below is placed after the jump and therefore appears at the destination.
            if (mobFocus is { } m)
            {
                cx = m.x;
                cy = m.y;
            }
            ServerEffect.addServerEffect(60, cx, cy, 1);
            telePortSkill = true;
        }
        else if (k is >= 107 and <= 113)
        {
            sp = GameScr.sksAt(k - 44) ?? sp;
            ServerEffect.addServerEffect(23, cx, cy + ch / 2, 1);
        }
        skillPaint = sp;
        skillPaintRandomPaint = variantOf(sp);
        sType = kind;
        resetSkillFrames();
        cvy = 0;
    }

    /// <summary>The variant drawn for a basic strike: a random one of the lower levels of the same strike.</summary>
    public SkillPaint variantOf(SkillPaint sp)
    {
        // Each strike family takes its first table entry and a roll limit that grows with the id:
        // id 30 gives first 28 and n = 6. Ids outside the families are returned unchanged.
        int k = sp.id, n, first;
        if (k is >= 0 and <= 6) (first, n) = (0, k + 4);
        else if (k is >= 14 and <= 20) (first, n) = (14, k - 10);
        else if (k is >= 28 and <= 34 || k == 164)
        {
            if (isBeast != 0) return GameScr.sksAt(105) ?? sp;
            (first, n) = (28, k - 24);
        }
        else if (k is >= 63 and <= 69) (first, n) = (63, k - 59);
        else if (k is >= 107 and <= 109) (first, n) = (107, k - 103);
        else return sp;
        // The clamp confines the pick to seven consecutive entries from first, whatever the roll:
        // a roll of 10 becomes 9, then 6, so family 28 never goes past entry 34.
        int v = Math.Clamp(Res.randomVariant(0, n) - 1, 0, 6);
        return GameScr.sksAt(first + v) ?? sp;
    }

    /// <summary>Another character's skill announced by the server: no checks, no costs, no substitutions.</summary>
    public void setAutoSkillPaint(SkillPaint? sp, int kind)
    {
        if (sp == null) return;
        skillPaint = sp;
        skillPaintRandomPaint = variantOf(sp);
        sType = kind;
        resetSkillFrames();
        cvy = 0;
    }

    private void resetSkillFrames()
    {
        indexSkill = 0;
        // Must be cleared with indexSkill: if the last skill left 0 here, frame 0 of the new one
        // would count as started and its effects would be skipped.
        frameStarted = -1;
        eff0 = eff1 = eff2 = null;
        i0 = i1 = i2 = dx0 = dy0 = dx1 = dy1 = dx2 = dy2 = 0;
    }

    /// <summary>Ends the animation; focuses and hit effects stay.</summary>
    public void endSkillPaint()
    {
        // arr and dart are left alone too, so a projectile already launched goes on being updated
        // by updateCombat.
        indexSkill = 0;
        frameStarted = -1;
        skillPaint = skillPaintRandomPaint = null;
        eff0 = eff1 = eff2 = null;
        i0 = i1 = i2 = dx0 = dy0 = dx1 = dy1 = dx2 = dy2 = 0;
    }

    /// <summary>The per-frame work of the skill machinery, in the order the character's update runs it.</summary>
    public void updateCombat()
    {
        // Only the own character's movement lock is lifted with the freeze, and not while it is
        // dead.
        if (isFreez && mSystem.monoMillis() - lastFreez >= freezSeconds * 1000L)
        {
            isFreez = false;
            if (isMe() && statusMe is not (A_DEAD or A_DEADFLY)) isLockMove = false;
        }
        if (isPaintNewSkill)
        {
            if (GameCanvas.timeNow > timeReset_newSkill || statusMe is A_DEAD or A_DEADFLY) isPaintNewSkill = false;
            else UpdSkillPaint_NEW();
        }
        // Read once before the skill step, because launchDart can stop a charge during it. Testing
        // the flags again afterwards could run updateEffect twice in one update.
        bool charging = isStandAndCharge || isFlyAndCharge;
        if (charging) updateEffect();
        updateSkillPaint();
        // Comes after updateSkillPaint so that the current frame's starts run before the index
        // moves; the other way round, frame 0 would be stepped over.
        advanceSkillTick();
        mobMe?.update();
        arr?.update();
        dart?.update();
        if (!charging) updateEffect();
        // Counting from 0, twHp reaches 20 on the twentieth update and isInjureHp drops on the
        // twenty-first.
        if (twHp < 20) twHp++;
        else isInjureHp = false;
    }

    public void updateSkillPaint()
    {
        if (statusMe is A_DEAD or A_DEADFLY || skillPaint == null) return;
        // The target mob is already in MA_INHELL, so the whole skill is dropped: no hit is made,
        // both focuses are released, and the arrow and pending hit effects are discarded.
        if (mobFocus is { status: Mob.MA_INHELL })
        {
            if (!isMe())
            {
                statusMe = onGround ? A_STAND : A_NOTHING;
                cp3 = 0;
            }
            endSkillPaint();
            mobFocus = null;
            charFocus = null;
            effPaints.Clear();
            currentMovePoint = null;
            arr = null;
            if (!onGround) delayFall = 5;
            return;
        }
        var frames = skillFrames;
        // Only an arrow delays the end; a dart still in flight does not.
        if (arr == null && indexSkill >= frames.Length)
        {
            endSkillPaint();
            if (!onGround) delayFall = 5;
            return;
        }
        // An arrow still flying holds the last frame: nothing more starts until it lands.
        if (indexSkill >= frames.Length || indexSkill == frameStarted) return;
        frameStarted = indexSkill;
        var f = frames[indexSkill];
        // Effect ids are one-based and 0 means none, so id 5 reads entry 4. A frame without an
        // effect leaves the slot's running one alone. Zeroed offsets tell paintRidingEffect to
        // take them from the frame.
        if (f.effS0Id != 0 && GameScr.efsAt(f.effS0Id - 1) is { } e0) (eff0, i0, dx0, dy0) = (e0, 0, 0, 0);
        if (f.effS1Id != 0 && GameScr.efsAt(f.effS1Id - 1) is { } e1) (eff1, i1, dx1, dy1) = (e1, 0, 0, 0);
        if (f.effS2Id != 0 && GameScr.efsAt(f.effS2Id - 1) is { } e2) (eff2, i2, dx2, dy2) = (e2, 0, 0, 0);
        // One field selects both projectile kinds: 3 is an arrow from entry 2, while 103 is a dart
        // of type 3.
        if (f.arrowId is >= 1 and <= 99)
        {
            if (GameScr.arrsAt(f.arrowId - 1) is { } ap) arr = new Arrow(this, ap, cx + f.adx, cy + f.ady);
        }
        else if (f.arrowId >= 100)
        {
            launchDart(f);
        }
        if (indexSkill == frames.Length - 1)
        {
            // The hit on a mob is made at once. For the own character against a player it is made
            // here only when no arrow or dart is in flight.
            if (mobFocus != null) setAttack();
            else if (charFocus != null)
            {
                if (!isMe()) setAttack();
                else if ((isMeCanAttackOtherPlayer(charFocus) || isSelectingSkillBuffToPlayer()) && arr == null && dart == null) setAttack();
            }
            if (!isMe())
            {
                // Other characters are turned to the target and, if within 9 px sideways, moved 10
                // px away first: from x 100 with the target at 104, the character goes to 90 and
                // faces right.
                int tx = mobFocus?.x ?? charFocus?.cx ?? cx;
                if (tx != cx || mobFocus != null || charFocus != null)
                {
                    if (Math.Abs(tx - cx) <= 9) cx += tx >= cx ? -10 : 10;
                    cdir = tx < cx ? -1 : 1;
                }
            }
        }
    }

    private void launchDart(SkillInfoPaint f)
    {
        int type = f.arrowId - 100;
        if (type >= GameScr.darts.Length || skillPaintRandomPaint == null) return;
        int tx, ty;
        if (mobFocus is { } m) (tx, ty) = (m.x, m.y);
        else if (charFocus is { } c) (tx, ty) = (c.cx, c.cy);
        else
        {
            if (isFlyAndCharge || isUseSkillAfterCharge) stopUseChargeSkill();
            return;
        }
        // The dart starts level when the target is over four times farther sideways than
        // vertically, else 3 px towards it: distances 50 and 10 give 0, while 30 and 10 give 3 up
        // or down.
        int o = Math.Abs(tx - cx) > 4 * Math.Abs(ty - cy) ? 0 : ty < cy ? -3 : 3;
        dart = new PlayerDart(this, type, skillPaintRandomPaint, cx + cdir * (f.adx - 10), cy + f.ady + o);
    }

    /// <summary>
    /// Drawing is switched down (five paints a second, or none): a skill's frames advance with the logic ticks instead
    /// of the drawings, so the skill still ends and reports its hit (a character left farming with drawing off would
    /// otherwise hold its first skill for ever).
    /// </summary>
    public static bool advanceSkillWithTicks;

    /// <summary>The skill animation's step of a logic tick while <see cref="advanceSkillWithTicks"/>.</summary>
    private void advanceSkillTick()
    {
        if (!advanceSkillWithTicks || skillPaint == null || skillPaintRandomPaint == null) return;
        // May step to the frame count itself, since that value is what lets updateSkillPaint end
        // the skill.
        if (indexSkill < skillFrames.Length) indexSkill++;
    }

    /// <summary>The body in the current skill frame and the frame's riding effects; the animation advances once per drawing.</summary>
    public void paintCharWithSkill(mGraphics g, int y)
    {
        ty = 0;
        var frames = skillFrames;
        if (frames.Length == 0) return;
        // The index can equal the frame count while an arrow is still flying, so the last frame is
        // held.
        var f = frames[Math.Min(indexSkill, frames.Length - 1)];
        cf = f.status;
        paintCharBody(g, cx, y, cf);
        paintRidingEffect(g, ref eff0, ref i0, ref dx0, ref dy0, f.e0dx, f.e0dy);
        paintRidingEffect(g, ref eff1, ref i1, ref dx1, ref dy1, f.e1dx, f.e1dy);
        paintRidingEffect(g, ref eff2, ref i2, ref dx2, ref dy2, f.e2dx, f.e2dy);
        if (!advanceSkillWithTicks && indexSkill < frames.Length) indexSkill++;
    }

    private void paintRidingEffect(mGraphics g, ref EffectCharPaint? e, ref int i, ref int ox, ref int oy, int fdx, int fdy)
    {
        if (e == null) return;
        // Zero means not yet taken: the first non-zero offset is kept for the effect's whole run,
        // and later frames' offsets are ignored.
        if (ox == 0) ox = fdx;
        if (oy == 0) oy = fdy;
        if (i < e.arrEfInfo.Length)
        {
            var fi = e.arrEfInfo[i];
            if (cdir >= 0) SmallImage.drawSmallImage(g, fi.idImg, cx + ox + fi.dx, cy + oy + fi.dy, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            else SmallImage.drawSmallImage(g, fi.idImg, cx - ox - fi.dx, cy + oy + fi.dy, mGraphics.TRANS_MIRROR, mGraphics.VCENTER | mGraphics.HCENTER);
        }
        if (++i >= e.arrEfInfo.Length)
        {
            e = null;
            i = ox = oy = 0;
        }
    }

    /// <summary>Hit effects: the reaction on their first frame (a flinch, a wince, a splash), then one frame each update.</summary>
    public void updateEffect()
    {
        for (int i = 0; i < effPaints.Count; i++)
        {
            var ep = effPaints[i];
            // isFly serves here as the mark that the reaction has run, so each effect causes one
            // flinch and one splash.
            if (!ep.isFly)
            {
                ep.isFly = true;
                if (ep.eMob is { } m)
                {
                    m.setInjure();
                    m.injureBy = this;
                    GameScr.startSplash(m.x, m.y - m.h / 2, cdir);
                }
                else if (ep.eChar is { } c)
                {
                    if (c.charID >= 0) c.doInjure();
                    GameScr.startSplash(c.cx, c.cy - c.ch / 2, cdir);
                }
            }
            if (++ep.index >= ep.effCharPaint.arrEfInfo.Length)
            {
                // Stepping i back after the removal keeps the next effect from being skipped.
                effPaints.RemoveAt(i);
                i--;
            }
        }
        if (GameCanvas.gameTick % 2 != 0) return;
        if (eff != null && ++indexEff >= eff.arrEfInfo.Length)
        {
            eff = null;
            indexEff = 0;
        }
        if (effTaskPaint != null && ++indexEffTask >= effTaskPaint.arrEfInfo.Length)
        {
            effTaskPaint = null;
            indexEffTask = 0;
        }
    }

    public void paintEffect(mGraphics g)
    {
        foreach (var ep in effPaints)
        {
            int id = ep.getImgId();
            if (id < 0) continue;
            if (ep.eChar is { } c) SmallImage.drawSmallImage(g, id, c.cx, c.cy, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
            else if (ep.eMob is { } m) SmallImage.drawSmallImage(g, id, m.x, m.y, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
        }
        // eff hides effTaskPaint while it runs, though updateEffect advances both.
        var own = eff ?? effTaskPaint;
        int idx = eff != null ? indexEff : indexEffTask;
        if (own != null && idx < own.arrEfInfo.Length)
        {
            var fi = own.arrEfInfo[idx];
            SmallImage.drawSmallImage(g, fi.idImg, cx + fi.dx, cy + fi.dy, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        }
    }

    // =====================================================================================
    // new-style special skills
    // =====================================================================================

    private static readonly sbyte[][][] NewFrames =
    [
        [[20, 20, 20, 20, 20, 20, 19], [20], [0], [31, 31, 31, 31, 31, 31, 30], [31], [12]],
        [[20], [13, 13, 13, 14, 14, 14], [0], [31], [26, 26, 26, 27, 27, 27], [12]],
        [[24, 24, 24, 17, 17, 17, 18, 18, 18], [20], [0], [23, 23, 23, 7, 7, 7, 12, 12, 12, 12], [31], [12]],
        [[17, 17, 17, 18, 18, 18], [18], [0], [7, 7, 7, 12, 12, 12, 12], [12], [12]],
    ];

    public void SetSkillPaint_NEW(short id, bool isFly, sbyte typeFrame, sbyte typePaint, int dir, short timeGong, sbyte typeItem, int level)
    {
        _ = timeGong;
        _ = level;
        isPaintNewSkill = true;
        idskillPaint = id;
        this.isFly = isFly;
        this.typeFrame = typeFrame;
        this.typePaint = typePaint;
        this.typeItem = typeItem;
        cdir = dir < 0 ? -1 : 1;
        // A limit for the whole skill: changing stage does not extend it, and updateCombat drops
        // the pose once it passes.
        timeReset_newSkill = GameCanvas.timeNow + 10000;
        count_NEW = 0;
        stt = 0;
        if (isMe() && myskill is { } s)
        {
            s.lastTimeUseThisSkill = now;
            payMana(s);
        }
        if (typeFrame is >= 1 and <= 4)
        {
            // Each row holds start, attack and end frames for standing, then the same three for
            // flying. Type 2 in flight reads row 1, entries 3 to 5.
            var t = NewFrames[typeFrame - 1];
            int o = isFly ? 3 : 0;
            fr_start = t[o];
            fr_atk = t[o + 1];
            fr_end = t[o + 2];
        }
    }

    /// <summary>
    /// Moves a skill begun by SetSkillPaint_NEW to another stage and restarts its frame count. The
    /// timeDame argument is a duration, while the field of that name stores the moment it ends.
    /// </summary>
    public void SetSkillPaint_STT(int stt, short id, (int x, int y)? target, int timeDame, short rangeDame, sbyte typePaint, sbyte typeItem)
    {
        this.stt = stt;
        idskillPaint = id;
        targetDame = target;
        this.rangeDame = rangeDame;
        this.typePaint = typePaint;
        this.typeItem = typeItem;
        count_NEW = 0;
        this.timeDame = GameCanvas.timeNow + timeDame;
    }

    /// <summary>One frame of a special skill's pose. A frame type outside the four known ones keeps the pose and ends the skill.</summary>
    public void UpdSkillPaint_NEW()
    {
        if (fr_start.Length == 0 || fr_atk.Length == 0 || fr_end.Length == 0)
        {
            isPaintNewSkill = false;
            return;
        }
        switch (stt)
        {
            case 0:
                // An airborne character rises 3 px an update for at most 20 updates, 60 px in all.
                // This stage has no exit of its own; it waits for SetSkillPaint_STT or the time
                // limit.
                if (!onGround && count_NEW < 20)
                {
                    cvy = -3;
                    cy -= 3;
                }
                cf = fr_start[Math.Min(count_NEW, fr_start.Length - 1)];
                break;
            case 1:
                cf = fr_atk[count_NEW % fr_atk.Length];
                // The call zeroes count_NEW, but the rest of this case and the final increment
                // still run, so the end stage starts at count 1. That is why its index is capped
                // to the list's length.
                if (GameCanvas.timeNow > timeDame) SetSkillPaint_STT(2, 0, null, 0, 0, 0, 0);
                if (count_NEW % 5 == 0) GameScr.shock_scr = 5;
                if (typeFrame == 1 && count_NEW < 10)
                {
                    // Recoil: the tile just behind the body is probed, and the character slides
                    // back 1 px an update unless a wall is there.
                    int bx = cx - cdir * (chw + 1);
                    bool wall = TileMap.tileTypeAt(bx, cy - 1, cdir > 0 ? TileMap.T_RIGHT : TileMap.T_LEFT);
                    if (!wall) cx -= cdir;
                }
                break;
            // The end stage lasts a single update; a flying character is handed over to A_FALL
            // with its speed cleared.
            default:
                cf = fr_end[Math.Min(count_NEW, fr_end.Length - 1)];
                if (isFly)
                {
                    cvx = cvy = 0;
                    statusMe = A_FALL;
                }
                isPaintNewSkill = false;
                break;
        }
        count_NEW++;
    }
}
