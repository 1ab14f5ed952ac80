namespace Sen.Client;

/// <summary>Why a ground item may be picked up.</summary>
public enum TpyePickItem
{
    CanNotPickItem = 0,
    PickItemNormal = 1,
    /// <summary>The auto-training timer item is active.</summary>
    PickItemTDLT = 2,
    /// <summary>Hunting is on.</summary>
    PickItemTanSat = 3,
}

/// <summary>
/// One step of auto-farming a frame: beans when low, one pick-up request every 500 ms, then the hunt of a monster
/// (or a player) with the best usable skill of the bar. Every choice is written to <see cref="FarmTrace"/> with its
/// reason. Runs on the frame thread only; its waits are stamps on the monotonic game clock.
/// </summary>
public sealed partial class PickMobController
{
    public static readonly sbyte[] IdSkillsMelee = [0, 9, 2, 17, 4];
    public static readonly sbyte[] IdSkillsCanNotAttack = [10, 11, 14, 23, 7];
    public static readonly PickMobController _Instance = new();
    public static bool IsPickingItems;
    public static bool IsWait;
    public static long TimeStartWait;
    public static long TimeWait;
    public static readonly List<ItemMap> ItemPicks = [];
    public static int IndexItemPick;

    /// <summary>The icon of the auto-training timer item.</summary>
    public const int ID_ICON_ITEM_TDLT = 4387;

    /// <summary>How far an attack reaches once the character stands at its target.</summary>
    public const int ATTACK_DISTANCE = 48;

    /// <summary>
    /// The server takes a pick-up only within its reach of its own position of the character; an item farther than
    /// this is walked (or relocated) to first, so loot the hunt leaves behind still reaches the bag.
    /// </summary>
    public const int PICK_REACH = 56;

    /// <summary>The least time between two bean attempts (the game's own cooldown is longer; this keeps a failing use quiet).</summary>
    public const int BEAN_RETRY_MS = 1000;

    // What the step decided last, so the trace records changes rather than every repetition.
    private static Mob? huntTarget, waitFor;
    private static Char? charTarget;
    private static readonly HashSet<Skill> tracedSkills = [];
    private static long lastBeanTry;
    private static int tracedMap = -1, tracedZone = -1;
    private static readonly Dictionary<int, string> itemNotes = [];

    /// <summary>Monsters this session's hunt brought down (the targets seen to die).</summary>
    public static int Kills;

    /// <summary>Attacks the hunt has sent this session, and when the last one went out (monotonic clock).</summary>
    public static int Attacks;
    public static long LastAttackAt;

    /// <summary>Beans the farming step used.</summary>
    public static int BeansUsed;

    // ---- waiting --------------------------------------------------------------------------------------------

    public static void Wait(long ms)
    {
        TimeStartWait = mSystem.monoMillis();
        TimeWait = ms;
        IsWait = true;
    }

    public static bool IsWaiting()
    {
        if (IsWait && mSystem.monoMillis() - TimeStartWait >= TimeWait) IsWait = false;
        return IsWait;
    }

    // ---- the step ---------------------------------------------------------------------------------------------

    public static void Update()
    {
        NoteMapChange();
        if (IsWaiting()) return;
        var me = Char.myCharz();
        NoteTargetDeath();
        if (me.statusMe == Char.A_DEAD || me.cHP < 1) return;
        UseBeans(me);
        if (PickMob.IsAutoPickItems && UpdatePick(me)) return;
        if (!PickMob.tanSat && !PickMob.tsPlayer) return;
        // a charging skill is the game's to finish
        if (me.isCharge)
        {
            Wait(100);
            return;
        }
        if (PickMob.tanSat) HuntMob(me);
        else HuntChar(me);
    }

    /// <summary>The ids of items and monsters are the map's: what the trace remembered of the last map is forgotten.</summary>
    private static void NoteMapChange()
    {
        if (tracedMap == TileMap.mapID && tracedZone == TileMap.zoneID) return;
        tracedMap = TileMap.mapID;
        tracedZone = TileMap.zoneID;
        itemNotes.Clear();
        tracedSkills.Clear();
        huntTarget = waitFor = null;
        charTarget = null;
        ItemPicks.Clear();
        IsPickingItems = false;
    }

    private static void NoteTargetDeath()
    {
        if (huntTarget is not { } m || IsAlive(m)) return;
        Kills++;
        FarmTrace.Add(MobLabel(m) + " down (" + Kills + " so far)");
        huntTarget = null;
    }

    // ---- beans --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="value"/> is at or below <paramref name="percent"/> % of <paramref name="full"/>. The
    /// product is taken in 128 bits: full HP of a strong character times the percentage does not fit in 64.
    /// </summary>
    public static bool AtOrBelowPercent(long value, long full, int percent) =>
        (Int128)value <= (Int128)full * percent / 100;

    private static void UseBeans(Char me)
    {
        if (GameScr.hpPotion <= 0) return;
        bool lowHp = AtOrBelowPercent(me.cHP, me.cHPFull, PickMob.HpBuff);
        bool lowMp = AtOrBelowPercent(me.cMP, me.cMPFull, PickMob.MpBuff);
        if (!lowHp && !lowMp) return;
        long now = mSystem.monoMillis();
        if (lastBeanTry != 0 && now - lastBeanTry < BEAN_RETRY_MS) return;
        lastBeanTry = now;
        long before = GameScr.lastUsePotion;
        GameScr.doUseHP();
        if (GameScr.lastUsePotion == before) return;
        BeansUsed++;
        FarmTrace.Add(lowHp
            ? "bean: HP " + CombatHp.Percent(me.cHP, me.cHPFull) + " % ≤ " + PickMob.HpBuff + " %"
            : "bean: KI " + CombatHp.Percent(me.cMP, me.cMPFull) + " % ≤ " + PickMob.MpBuff + " %");
    }

    // ---- pick-up ------------------------------------------------------------------------------------------------

    /// <summary>One pick-up request per 500 ms to the first pickable item; true while items remain (the hunt waits).</summary>
    private static bool UpdatePick(Char me)
    {
        if (IsPickingItems)
        {
            if (IndexItemPick < ItemPicks.Count)
            {
                var item = ItemPicks[IndexItemPick];
                if (GameScr.vItemMap.Contains(item))
                {
                    SendPick(me, item);
                    item.countAutoPick++;
                }
                Wait(500);
            }
            else
            {
                IsPickingItems = false;
                Wait(100);
                return true;
            }
        }
        ItemPicks.Clear();
        foreach (var it in GameScr.vItemMap)
        {
            var why = WhyNotPick(it);
            if (why == null)
            {
                ItemPicks.Add(it);
                continue;
            }
            NoteItem(it, why);
        }
        IndexItemPick = 0;
        if (ItemPicks.Count == 0) return false;
        IsPickingItems = true;
        return true;
    }

    private static void NoteItem(ItemMap it, string why)
    {
        // the same reason with another figure (the distance changes as the character moves) is no news
        var kind = string.Concat(why.Where(c => !char.IsAsciiDigit(c)));
        if (itemNotes.TryGetValue(it.itemMapID, out var last) && last == kind) return;
        itemNotes[it.itemMapID] = kind;
        FarmTrace.Add("skip " + ItemLabel(it) + ": " + why);
    }

    private static void SendPick(Char me, ItemMap item)
    {
        int tx = item.xEnd, ty = item.yEnd;
        if (item.countAutoPick == 0) FarmTrace.Add("pick " + ItemLabel(item) + ": " + Distance(me.cx, me.cy, tx, ty) + " px away");
        else if (item.countAutoPick == PickMob.TimesAutoPickItemMax && PickMob.IsLimitTimesPickItem)
            FarmTrace.Add("last try for " + ItemLabel(item) + ": refused " + item.countAutoPick + " times");
        // Only a hunt moves the character to its loot; a player walking about is never pulled aside.
        bool hunting = PickMob.tanSat || PickMob.tsPlayer;
        if (!hunting || (Math.Abs(tx - me.cx) <= PICK_REACH && Math.Abs(ty - me.cy) <= PICK_REACH))
        {
            Service.gI().pickItem((short)item.itemMapID);
            return;
        }
        if (PickMob.telePem)
        {
            ModFunc.MoveTo(tx, ty);
            Service.gI().pickItem((short)item.itemMapID);
        }
        else me.walkTo(tx, ty, () => Service.gI().pickItem((short)item.itemMapID));
    }

    /// <summary>Why an item is not picked up (the player's words for the trace), or null when it may be.</summary>
    public static string? WhyNotPick(ItemMap item)
    {
        var me = Char.myCharz();
        // already flying to whoever took it
        if (item.status == 2) return "being picked up";
        // Owners are characters (ids from 1); -1 is nobody, -2 marks a map item with a pick-up range, 0 a thrown one.
        if (item.playerId > 0 && item.playerId != me.charID && !PickMob.IsPickItemsAll) return "owned by another player";
        if (PickMob.IsLimitTimesPickItem && item.countAutoPick > PickMob.TimesAutoPickItemMax)
            return "refused " + item.countAutoPick + " times";
        if (!FilterItemPick(item)) return "filtered out";
        if (PickMob.IsPickItemsDis || (Math.Abs(item.xEnd - me.cx) <= 100 && Math.Abs(item.yEnd - me.cy) <= 100)) return null;
        if (PickMob.IsAutoTraining() || PickMob.tanSat) return null;
        return "too far (" + Distance(me.cx, me.cy, item.xEnd, item.yEnd) + " px)";
    }

    public static TpyePickItem GetTypePickItem(ItemMap item)
    {
        if (WhyNotPick(item) != null) return TpyePickItem.CanNotPickItem;
        var me = Char.myCharz();
        if (PickMob.IsPickItemsDis || (Math.Abs(item.xEnd - me.cx) <= 100 && Math.Abs(item.yEnd - me.cy) <= 100)) return TpyePickItem.PickItemNormal;
        return PickMob.IsAutoTraining() ? TpyePickItem.PickItemTDLT : TpyePickItem.PickItemTanSat;
    }

    /// <summary>The wanted list wins; otherwise the block list and the type lists decide.</summary>
    public static bool FilterItemPick(ItemMap item)
    {
        short id = (short)item.templateId;
        if (PickMob.IdItemPicks.Count > 0) return PickMob.IdItemPicks.Contains(id);
        if (PickMob.IdItemBlocks.Contains(id)) return false;
        sbyte type = item.template?.type ?? -1;
        if (PickMob.TypeItemPicks.Count > 0 && !PickMob.TypeItemPicks.Contains(type)) return false;
        return !PickMob.TypeItemBlock.Contains(type);
    }

    // ---- hunting monsters ---------------------------------------------------------------------------------------

    private static void HuntMob(Char me)
    {
        var mob = me.mobFocus;
        if (mob != null && !IsMobTanSat(mob)) mob = null;
        if (mob != null && !ReferenceEquals(mob, huntTarget)) NoteTarget(me, mob, "focused and eligible");
        bool justChosen = false;
        if (mob == null)
        {
            mob = GetMobTanSat();
            if (mob != null)
            {
                FocusManualTo(me, mob);
                justChosen = true;
                NoteTarget(me, mob, PickMob.IdMobsTanSat.Count > 0 || PickMob.TypeMobsTanSat.Count > 0 ? "nearest on the hunt list" : "nearest eligible");
            }
        }
        if (mob == null)
        {
            if (PickMob.IsAutoTraining())
            {
                Wait(100);
                return;
            }
            var next = GetMobNext();
            if (next == null)
            {
                FarmTrace.Add("no monster to hunt here");
                Wait(100);
                return;
            }
            FocusManualTo(me, next);
            // the monster waited for is no target: it is dead already, and its death is not this hunt's kill
            huntTarget = null;
            if (!ReferenceEquals(next, waitFor))
            {
                long ago = next.lastDie > 0 ? Math.Max(0, (mSystem.monoMillis() - next.lastDie) / 1000) : -1;
                FarmTrace.Add("wait at the spawn of " + MobLabel(next) + ": none alive, it died " + (ago >= 0 ? "earliest, " + ago + " s ago" : "before we came"));
                waitFor = next;
            }
            Approach(me, next.xFirst, next.yFirst);
            return;
        }
        // The server counts a monster anywhere on its wandering ground; its spawn point is where the character stands.
        Engage(me, mob, mob.xFirst, mob.yFirst, justChosen && PickMob.IsAutoTraining());
    }

    private static void NoteTarget(Char me, Mob mob, string why)
    {
        huntTarget = mob;
        waitFor = null;
        int d = Distance(me.cx, me.cy, mob.xFirst, mob.yFirst);
        int supers = PickMob.neSieuQuai && !PickMob.IsAutoTraining() ? GameScr.vMob.Count(m => m.levelBoss != 0 && IsAlive(m)) : 0;
        FarmTrace.Add("target " + MobLabel(mob) + ": " + why + ", " + d + " px" + (supers > 0 ? " (" + supers + " super monster" + (supers > 1 ? "s" : "") + " avoided)" : ""));
    }

    /// <summary>Says why the hunt waits without a skill: none on the bar, or the best one lacks KI (a cooldown is no news).</summary>
    private static void NoteNoSkill(Char me, Skill? skill)
    {
        if (skill == null) FarmTrace.Add("no attack skill on the bar");
        else if (GetManaUseSkill(skill) > me.cMP) FarmTrace.Add("wait: KI " + me.cMP + " < " + GetManaUseSkill(skill) + " for " + SkillName(skill));
    }

    private static string SkillName(Skill s) => s.template?.name ?? "#" + s.skillId;

    private static void SelectSkill(Char me, Skill skill)
    {
        if (ReferenceEquals(me.myskill, skill)) return;
        var before = me.myskill;
        GameScr.gI().doSelectSkill(skill, true);
        // Two skills taking turns as they cool down would fill the trace: each is told once.
        if (!ReferenceEquals(me.myskill, skill) || !tracedSkills.Add(skill)) return;
        FarmTrace.Add("skill " + SkillName(skill) + ": best usable on the bar"
            + (before?.template is { } b ? " (" + b.name + " cooling down or weaker)" : ""));
    }

    /// <summary>Approaching a point: relocation when <see cref="PickMob.telePem"/>, else a walk.</summary>
    private static void Approach(Char me, int x, int y)
    {
        if (PickMob.telePem)
        {
            if (!Near(me, x, y)) ModFunc.MoveTo(x, y);
            return;
        }
        Move(x, y);
        Wait(100);
    }

    private static bool Near(Char me, int x, int y) => Math.Abs(me.cx - x) < 20 && Math.Abs(me.cy - y) < 20;

    // ---- hunting players ----------------------------------------------------------------------------------------

    private static void HuntChar(Char me)
    {
        var c = me.charFocus;
        if (c != null && !IsCharTanSat(c)) c = null;
        bool justChosen = false;
        if (c == null)
        {
            c = GetCharTanSat();
            if (c == null)
            {
                if (charTarget != null) FarmTrace.Add("no player may be attacked here");
                charTarget = null;
                Wait(100);
                return;
            }
            FocusManualTo(me, c);
            justChosen = true;
            if (!ReferenceEquals(c, charTarget)) FarmTrace.Add("target player " + c.cName + ": may be attacked, " + Distance(me.cx, me.cy, c.cx, c.cy) + " px");
            charTarget = c;
        }
        Engage(me, c, c.cx, c.cy, justChosen);
    }

    /// <summary>
    /// The path of both hunts once the target is chosen: a target just chosen may be gone to first (relocated to,
    /// ending the step, or jumped to with one move report), then the best usable skill is selected, and the target
    /// at (<paramref name="x"/>, <paramref name="y"/>) is approached while out of reach, else struck.
    /// </summary>
    private static void Engage(Char me, object target, int x, int y, bool goFirst)
    {
        if (goFirst)
        {
            if (PickMob.telePem)
            {
                if (!Near(me, x, y)) ModFunc.MoveTo(x, y);
                return;
            }
            me.cx = x;
            me.cy = y;
            Service.gI().charMove();
        }
        if (me.skillPaint != null)
        {
            Wait(100);
            return;
        }
        var skill = GetSkillAttack2();
        // The cooldown flag alone could stay set after a refused use; the full check clears it once the cooldown ran out.
        if (skill == null || !CanUseSkill(skill))
        {
            NoteNoSkill(me, skill);
            Wait(100);
            return;
        }
        if (target is Mob mob)
        {
            mob.x = x;
            mob.y = y;
        }
        SelectSkill(me, skill);
        if (Distance(me.cx, me.cy, x, y) > ATTACK_DISTANCE)
        {
            Approach(me, x, y);
            return;
        }
        if (target is Mob m)
        {
            if (GameCanvas.gameTick % 50 == 0 && m.getTemplate()?.type == Mob.TYPE_BAY) ModFunc.MoveTo(x, y + 1);
            var t = me.myskill?.template;
            if (t?.isAttackSkill() == true)
            {
                AttackMob(m);
                SetUsedSkill(me.myskill!);
                Attacks++;
                LastAttackAt = mSystem.monoMillis();
            }
            else if (t?.isUseAlone() == true) DoDoubleClickToObj(m);
        }
        else DoDoubleClickToObj(target);
        Wait(100);
    }

    // ---- target rules -------------------------------------------------------------------------------------------

    public static bool IsAlive(Mob m) => m.status >= Mob.MA_STANDWAIT && m.hp >= 1;

    public static bool FilterMobTanSat(Mob mob) =>
        (PickMob.IdMobsTanSat.Count == 0 || PickMob.IdMobsTanSat.Contains(mob.mobId))
        && (PickMob.TypeMobsTanSat.Count == 0 || PickMob.TypeMobsTanSat.Contains(mob.templateId))
        && !IsOwnPet(mob);

    /// <summary>A summoned monster of the player (or any player's, which the farm leaves to its owner).</summary>
    private static bool IsOwnPet(Mob mob) => mob.isMobMe || ReferenceEquals(mob, Char.myCharz().mobMe);

    public static bool IsMobTanSat(Mob mob)
    {
        if (!IsAlive(mob) || IsOwnPet(mob)) return false;
        if (PickMob.neSieuQuai && !PickMob.IsAutoTraining() && mob.levelBoss != 0) return false;
        return FilterMobTanSat(mob);
    }

    /// <summary>Among the monsters that may be hunted, the one whose spawn point is nearest (ties keep the earlier).</summary>
    public static Mob? GetMobTanSat()
    {
        var me = Char.myCharz();
        Mob? best = null;
        long bd = long.MaxValue;
        foreach (var m in GameScr.vMob)
        {
            if (!IsMobTanSat(m)) continue;
            long dx = m.xFirst - me.cx, dy = m.yFirst - me.cy, d = dx * dx + dy * dy;
            if (d < bd)
            {
                bd = d;
                best = m;
            }
        }
        return best;
    }

    /// <summary>Whether a monster is one to wait for; <paramref name="lastDie"/> is the death time it is ranked by.</summary>
    public static bool IsMobNext(Mob mob, out long lastDie)
    {
        lastDie = mob.lastDie;
        if (IsOwnPet(mob) || !FilterMobTanSat(mob)) return false;
        if (PickMob.neSieuQuai && !PickMob.IsAutoTraining() && (mob.getTemplate()?.hp ?? 0) > 2999)
        {
            if (mob.levelBoss == 0 && mob.countDie == 10 && !IsAlive(mob)) return false;
            if (mob.levelBoss != 0)
            {
                var due = GameScr.vMob.Find(m => m.countDie == 10 && !IsAlive(m));
                if (due == null) return false;
                lastDie = due.lastDie;
            }
        }
        return true;
    }

    public static bool IsMobNext(Mob mob) => IsMobNext(mob, out _);

    /// <summary>The monster expected back first: the smallest death time before now.</summary>
    public static Mob? GetMobNext()
    {
        long now = mSystem.monoMillis();
        Mob? best = null;
        long bestDie = long.MaxValue;
        foreach (var m in GameScr.vMob)
        {
            if (!IsMobNext(m, out long die) || die >= now) continue;
            if (die < bestDie)
            {
                bestDie = die;
                best = m;
            }
        }
        return best;
    }

    /// <summary>
    /// A player the game lets the character attack. Pets (shown under their owner's id negated), the own pet, and the
    /// server's characters (bosses and other figures, also under ids below 1) are no players and never hunted.
    /// </summary>
    public static bool IsCharTanSat(Char c) =>
        c.charID > 0 && !c.isPet && !c.isMiniPet && !ReferenceEquals(c, Char.myPet) && Char.myCharz().isMeCanAttackOtherPlayer(c);

    /// <summary>The last character of the map that the player may attack.</summary>
    public static Char? GetCharTanSat()
    {
        Char? found = null;
        foreach (var c in GameScr.vCharInMap)
            if (IsCharTanSat(c)) found = c;
        return found;
    }

    // ---- skills -------------------------------------------------------------------------------------------------

    /// <summary>The best usable skill of the bar: charges, transformations, buffs for players and specials left out.</summary>
    public static Skill? GetSkillAttack2()
    {
        var bar = GameCanvas.isTouch ? GameScr.onScreenSkill : GameScr.keySkill;
        Skill? best = null;
        foreach (var s in bar)
        {
            if (s?.template is not { } t) continue;
            if (t.id is 10 or 11 or 14 or 23 || t.isBuffToPlayer() || t.isSkillSpec()) continue;
            if (IsSkillBetter(s, best)) best = s;
        }
        return best;
    }

    /// <summary>
    /// Whether <paramref name="a"/> beats <paramref name="b"/>: a usable one beats an unusable one, an upgraded form
    /// beats its base (9 over 0, 17 over 2), else the longer cooldown (the stronger blow) wins.
    /// </summary>
    public static bool IsSkillBetter(Skill? a, Skill? b)
    {
        if (a == null) return false;
        if (b == null) return true;
        if (!CanUseSkill(a)) return false;
        if (!CanUseSkill(b)) return true;
        int ta = a.template?.id ?? -1, tb = b.template?.id ?? -1;
        return (ta == 9 && tb == 0) || (ta == 17 && tb == 2) || b.coolDown < a.coolDown;
    }

    /// <summary>Cooled down (a refused use is forgiven once the cooldown and 25 ms passed) and paid for with the KI at hand.</summary>
    public static bool CanUseSkill(Skill s)
    {
        if (mSystem.monoMillis() - s.lastTimeUseThisSkill > s.coolDown + 25) s.paintCanNotUseSkill = false;
        else if (s.paintCanNotUseSkill) return false;
        return GetManaUseSkill(s) <= Char.myCharz().cMP;
    }

    public static long GetManaUseSkill(Skill s) => s.template?.manaUseType switch
    {
        1 => Char.myCharz().cMPFull * s.manaUse / 100,
        2 => 1,
        _ => s.manaUse,
    };

    // ---- actions ------------------------------------------------------------------------------------------------

    /// <summary>The focus the player would give it by a tap, kept by the game's own focus search.</summary>
    public static void FocusManualTo(Char me, object target)
    {
        me.clearFocus();
        if (target is Mob m) me.mobFocus = m;
        else if (target is Char c) me.charFocus = c;
        Char.isManualFocus = true;
    }

    /// <summary>An attack of one monster with the selected skill, reported to the server at once.</summary>
    public static void AttackMob(Mob mob) => Service.gI().sendPlayerAttack([mob], null, 1);

    /// <summary>Starts the skill's cooldown as a use does, so the bar shows it and the next choice waits.</summary>
    public static void SetUsedSkill(Skill s)
    {
        s.paintCanNotUseSkill = true;
        s.lastTimeUseThisSkill = mSystem.monoMillis();
    }

    public static void DoDoubleClickToObj(object obj) => GameScr.gI().doDoubleClickToObj(obj);

    // ---- walking ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks towards (x, y). With <see cref="PickMob.vuotDiaHinh"/> the highest ground between the character and
    /// the target is climbed first when the target lies below it and the character is not already up there.
    /// </summary>
    public static void Move(int x, int y)
    {
        var me = Char.myCharz();
        if (!PickMob.vuotDiaHinh)
        {
            me.walkTo(x, y);
            return;
        }
        var (hx, hy) = HighGround(me.cx, me.cy, x);
        if (hx < 0 || y <= hy || (me.cy <= hy && me.statusMe is Char.A_STAND or Char.A_RUN)) me.walkTo(x, y);
        else me.walkTo(hx, hy);
    }

    /// <summary>The column from <paramref name="x"/> towards the character whose ground is highest, and that ground; (-1, -1) when none.</summary>
    public static (int x, int y) HighGround(int meX, int meY, int x)
    {
        int size = TileMap.size > 0 ? TileMap.size : 24;
        int step = x < meX ? size : -size, own = meX / size;
        int bestX = -1, bestY = int.MaxValue;
        for (int cx = x; step > 0 ? cx < meX : cx > meX; cx += step)
        {
            if (cx < 0 || cx >= TileMap.pxw || cx / size == own) continue;
            int gy = GetYsd(cx, meY);
            if (gy < bestY)
            {
                bestY = gy;
                bestX = cx;
            }
        }
        return bestX < 0 || bestY == int.MaxValue ? (-1, -1) : (bestX, bestY);
    }

    /// <summary>The top of a ground tile in column <paramref name="x"/> nearest to <paramref name="nearY"/>; int.MaxValue when the column has none.</summary>
    public static int GetYsd(int x, int nearY)
    {
        int size = TileMap.size > 0 ? TileMap.size : 24;
        int best = int.MaxValue, bd = int.MaxValue;
        for (int y = size; y < TileMap.pxh; y += size)
        {
            if (!TileMap.tileTypeAt(x, y, TileMap.T_TOP)) continue;
            int d = Math.Abs(y - nearY);
            if (d < bd)
            {
                bd = d;
                best = y;
            }
        }
        return best;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    public static int Distance(int x1, int y1, int x2, int y2)
    {
        long dx = x2 - x1, dy = y2 - y1;
        return (int)Math.Sqrt(dx * dx + dy * dy);
    }

    public static string MobLabel(Mob m)
    {
        var name = m.getTemplate()?.name;
        if (string.IsNullOrEmpty(name)) name = m.mobName.Length > 0 ? m.mobName : "monster";
        return name + " #" + m.mobId;
    }

    private static string ItemLabel(ItemMap it) => "item #" + it.itemMapID + (it.template?.name is { Length: > 0 } n ? " " + n : "");

    /// <summary>Back to the state of a new session.</summary>
    public static void Reset()
    {
        IsPickingItems = IsWait = false;
        TimeStartWait = TimeWait = 0;
        ItemPicks.Clear();
        IndexItemPick = 0;
        huntTarget = waitFor = null;
        charTarget = null;
        tracedSkills.Clear();
        lastBeanTry = 0;
        tracedMap = tracedZone = -1;
        itemNotes.Clear();
        Kills = BeansUsed = Attacks = 0;
        LastAttackAt = 0;
    }
}
