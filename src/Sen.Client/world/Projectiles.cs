/*
 * Holds the shots a character fires and the hit effects shown on targets. An Arrow or PlayerDart
 * belongs to the Char that fired it and looks up that owner's focus again on update, monster
 * before player, so it follows a moving or changed target. Reaching the target, or losing it,
 * leads to endMe, which releases the owner's reference and calls its setAttack. Positions are
 * whole pixels, with the fractions carried separately from one step to the next.
 */
namespace Sen.Client;

/// <summary>One hit effect on one target, drawn at the target until its frames run out.</summary>
public sealed class EffectPaint
{
    public int index;
    public EffectCharPaint effCharPaint;
    public Mob? eMob;
    public Char? eChar;
    /// <summary>The hit reaction has been applied.</summary>
    public bool isFly;

    public EffectPaint(EffectCharPaint eff) => effCharPaint = eff;

    public EffectPaint(EffectCharPaint eff, Mob target) : this(eff) => eMob = target;

    public EffectPaint(EffectCharPaint eff, Char target) : this(eff) => eChar = target;

    /// <summary>
    /// Returns -1 outside the frame list, so an index that has run past the last frame yields no
    /// picture instead of an exception.
    /// </summary>
    public int getImgId() => index >= 0 && index < effCharPaint.arrEfInfo.Length ? effCharPaint.arrEfInfo[index].idImg : -1;
}

/// <summary>An arrow: a straight flight in 1/16 pixels to the owner's target, ten frames at most.</summary>
public sealed class Arrow
{
    public int life = 10, ax, ay, axTo, ayTo, avx, avy, adx, ady;
    public Char charBelong;
    public Arrowpaint arrp;

    public Arrow(Char charBelong, Arrowpaint arrp, int x, int y)
    {
        this.charBelong = charBelong;
        this.arrp = arrp;
        ax = x;
        ay = y;
        aim();
    }

    /// <summary>
    /// Refreshes the aim point, a quarter of the target's height above its y, and returns the
    /// target's size. A width of -1 means no target, and update ends the arrow on it.
    /// </summary>
    private (int w, int h) aim()
    {
        var c = charBelong;
        if (c.mobFocus is { } m)
        {
            axTo = m.x;
            ayTo = m.y - m.h / 4;
            return (m.w, m.h);
        }
        if (c.charFocus is { } t)
        {
            axTo = t.cx;
            ayTo = t.cy - t.ch / 4;
            return (t.cw, t.ch);
        }
        return (-1, -1);
    }

    public void update()
    {
        var (w, h) = aim();
        if (w < 0)
        {
            endMe();
            return;
        }
        int dx = axTo - ax, dy = ayTo - ay;
        // The shift sets how much of the remaining way is covered: 4 gives a quarter, 3 gives
        // half. With dy 0 and no fraction, dx 80 moves 320 >> 4 = 20 pixels, and dx 40 moves 160
        // >> 3 = 20.
        int shift = dy + dx > 59 ? 4 : 3;
        step(ref ax, ref adx, dx, shift);
        step(ref ay, ref ady, dy, shift);
        if (life > 0) life--;
        // The hit zone is a quarter of the target's size on each axis, under 6 pixels for a width
        // of 24. A size below 4 gives 0, which the strict comparison cannot meet, so such an arrow
        // flies until life runs out.
        if (life == 0 || (Math.Abs(axTo - ax) < w / 4 && Math.Abs(ayTo - ay) < h / 4)) endMe();
    }

    /// <summary>One axis: the last 1–4 pixels are closed at once; otherwise a step with a 4-bit fraction.</summary>
    private static void step(ref int pos, ref int frac, int d, int shift)
    {
        if (d is >= -4 and <= 4 and not 0)
        {
            pos += d;
            return;
        }
        int sum = frac + 4 * d;
        pos += sum >> shift;
        frac = sum & 15;
    }

    public void endMe()
    {
        // The check protects a newer arrow that may already have taken this one's place in the
        // owner.
        if (ReferenceEquals(charBelong.arr, this)) charBelong.arr = null;
        avx = avy = adx = ady = 0;
        charBelong.setAttack();
    }

    public void paint(mGraphics g)
    {
        // Screen y grows downwards, so the vertical difference is reversed here; PlayerDart.paint
        // does the same with 360 - angle. The resulting index picks both the picture and its flip.
        int a = Res.angle(axTo - ax, ay - ayTo);
        int i = Res.direction(a);
        SmallImage.drawSmallImage(g, arrp.imgId[Res.FRAME[i]], ax, ay, Res.TRANSFORM[i], mGraphics.VCENTER | mGraphics.HCENTER);
    }
}

/// <summary>A point of a homing dart's trail.</summary>
public sealed class SmallDart(int x, int y)
{
    /// <summary>
    /// index is the point's age in updates. It selects the tail picture, and the point is removed
    /// when it reaches the tail's length.
    /// </summary>
    public int index, x = x, y = y;
}

/// <summary>A homing dart: turns at most 15 degrees a sub-step toward the owner's target and speeds up to 8 px a sub-step.</summary>
public sealed class PlayerDart
{
    public Char charBelong;
    public DartInfo info;
    public readonly List<SmallDart> darts = [];
    /// <summary>
    /// va is in 1/1024 pixel per sub-step, so 8192 is 8 pixels; dx and dy keep the remainder,
    /// 0..1023.
    /// </summary>
    public int angle, vx, vy, va, x, y, z, life, dx, dy;
    public bool isActive = true, isSpeedUp;
    public SkillPaint skillPaint;

    public PlayerDart(Char charBelong, int dartType, SkillPaint skillPaint, int x, int y)
    {
        this.charBelong = charBelong;
        this.skillPaint = skillPaint;
        // dartType must be a valid index into GameScr.darts, as it is used without a range check.
        info = GameScr.darts[dartType];
        va = info.va;
        this.x = x;
        this.y = y;
        var (tx, ty, _) = target();
        angle = Res.angle(tx - x, ty - y);
        vx = Res.cos(angle) * va >> 10;
        vy = Res.sin(angle) * va >> 10;
    }

    /// <summary>The owner's focused monster, else its focused player: its feet and height (h −1 without a target).</summary>
    private (int x, int y, int h) target()
    {
        var c = charBelong;
        if (c.mobFocus is { } m) return (m.x, m.y, m.h);
        if (c.charFocus is { } t) return (t.cx, t.cy, t.ch);
        return (0, 0, -1);
    }

    public void update()
    {
        if (!isActive) return;
        // The target is read once and shared by the sub-steps of this update.
        var (tx, ty, th) = target();
        if (th < 0)
        {
            endMe();
            return;
        }
        int n = Math.Max(1, (int)info.nUpdate);
        for (int s = 0; s < n && isActive; s++)
        {
            if (info.tail.Length > 0) darts.Add(new SmallDart(x, y));
            // Aims 10 pixels from the target's centre on the side facing the owner: with the owner
            // at 200 and the target at 100, the dart heads for 110. Vertically it aims at half the
            // target's height.
            int ddx = tx < charBelong.cx ? tx + 10 - x : tx - 10 - x;
            int ddy = ty - th / 2 - y;
            life++;
            if (Math.Abs(ddx) < 20 && Math.Abs(ddy) < 20)
            {
                // Of struck players, only the local one takes its damage here.
                if (charBelong.charFocus is { } victim && victim.isMe()) victim.doInjure(victim.damHP, 0, victim.isCrit, victim.isMob);
                endMe();
                break;
            }
            int b = Res.angle(ddx, ddy);
            int diff = b - angle;
            if ((Math.Abs(diff) < 90 || ddx * ddx + ddy * ddy > 4096) && Math.Abs(diff) > 14)
            {
                // The difference is not wrapped, so the sign alone does not give the shorter way.
                // From 350 to 10 it is -340, which turns up by 15 to 365, stored as 5; from 10 to
                // 350 it is 340, which turns down to 355.
                bool down = diff is >= -180 and <= -1 || diff >= 180;
                angle += down ? -15 : 15;
                angle = ((angle % 360) + 360) % 360;
            }
            if (!isSpeedUp && va < 8192) va += 1024;
            vx = Res.cos(angle) * va >> 10;
            vy = Res.sin(angle) * va >> 10;
            int sx = vx + dx, sy = vy + dy;
            x += sx >> 10;
            y += sy >> 10;
            // The mask pairs with the arithmetic shift above, for negative sums too: -1 moves a
            // whole pixel back and keeps 1023.
            dx = sx & 1023;
            dy = sy & 1023;
        }
        // Stands outside the sub-step loop, so the trail ages once per update however many
        // sub-steps ran.
        for (int i = darts.Count - 1; i >= 0; i--)
            if (++darts[i].index >= info.tail.Length) darts.RemoveAt(i);
    }

    public void endMe()
    {
        isActive = false;
        var c = charBelong;
        // The flag is read here and again below before being cleared: a charged skill triggers
        // activeSuperPower at the dart's position instead of the explosion sound.
        if (!c.isUseSkillAfterCharge) Sound.playInView(SoundIds.Explosion, x);
        c.setAttack();
        if (c.isUseSkillAfterCharge)
        {
            c.isUseSkillAfterCharge = false;
            // Movement is unlocked only for the local player, and not while dead or dying.
            if (c.isMe() && c.statusMe is not (Char.A_DEAD or Char.A_DEADFLY)) c.isLockMove = false;
            GameScr.activeSuperPower(x, y);
        }
        if (ReferenceEquals(c.dart, this)) c.dart = null;
        c.isCreateDark = false;
        c.skillPaint = c.skillPaintRandomPaint = null;
    }

    public void paint(mGraphics g)
    {
        if (!isActive) return;
        int i = Res.direction(360 - angle);
        int fr = Res.FRAME[i], tr = Res.TRANSFORM[i];
        int h = info.head.Length == 0 ? 0 : GameCanvas.gameTick % info.head.Length;
        // New points are appended, so starting at the middle gives the border to the younger half
        // only: 4 points of 7. Borders are drawn first to lie beneath the tail.
        for (int k = darts.Count / 2; k < darts.Count; k++)
            if (at(info.tailBorder, darts[k].index) is { } id) SmallImage.drawSmallImage(g, id, darts[k].x, darts[k].y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        if (h < info.headBorder.Length && at(info.headBorder[h], fr) is { } hb) SmallImage.drawSmallImage(g, hb, x, y, tr, mGraphics.VCENTER | mGraphics.HCENTER);
        foreach (var d in darts)
            if (at(info.tail, d.index) is { } id) SmallImage.drawSmallImage(g, id, d.x, d.y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        if (h < info.head.Length && at(info.head[h], fr) is { } hd) SmallImage.drawSmallImage(g, hd, x, y, tr, mGraphics.VCENTER | mGraphics.HCENTER);
        foreach (var d in darts)
        {
            // The draw is repeated for each point on every paint, which makes the sparks flicker.
            if (Res.randomVariant(0, 100) >= info.xdPercent) continue;
            var sparks = GameCanvas.gameTick % 2 == 0 ? info.xd1 : info.xd2;
            if (at(sparks, d.index) is { } sp) SmallImage.drawSmallImage(g, sp, d.x, d.y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        }
    }

    /// <summary>
    /// Null for an index out of range lets picture lists differ in length; the missing picture is
    /// simply not drawn.
    /// </summary>
    private static short? at(short[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
}
