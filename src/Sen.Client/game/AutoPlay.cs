namespace Sen.Client;

/// <summary>What the automation layer's kill list says about a monster being fought (its own auto-farming fills it).</summary>
public interface IKillList
{
    /// <summary>The list is switched on and holds at least one monster template.</summary>
    bool isActive { get; }

    bool contains(int mobTemplateId);
}

/// <summary>
/// The game's own automatic play, when the server allows it: every 20th tick it keeps the player fighting the first
/// living monster of the map with the ready skill of the longest cooldown, eats a bean when HP or KI runs low and
/// asks the magic tree for beans when the bag has none. Every blow goes through <see cref="doFire"/>, so reach,
/// step-in, cooldown and KI rules stay those of a press of fire.
/// </summary>
public partial class GameScr
{
    /// <summary>Skills automatic play never picks: revival, the two charges, the stand-charge and the hold.</summary>
    public static readonly int[] AUTO_PLAY_EXCLUDED = [7, 10, 11, 14, 23];

    public const int AUTO_PLAY_EVERY = 20, BEAN_REQUEST_EVERY = 150;

    /// <summary>The automation layer's kill list (by default the auto-farming's monster templates).</summary>
    public static IKillList? killList = FarmingKillList.instance;

    /// <summary>The info line of a fight with a monster the kill list does not name.</summary>
    public const string NOT_IN_KILL_LIST = "Quái đang đánh không có trong danh sách tàn sát";

    /// <summary>One step of automatic play (the screen's update calls it every 20th tick while it is on).</summary>
    public void autoPlay()
    {
        if (!canAutoPlay || isChangeZone) return;
        // The automation layer's hunt chooses its own targets and skills; two fighters at once would undo each
        // other's choices (and this one puts the player on the first monster of the map, not the nearest).
        if (PickMob.tanSat || PickMob.tsPlayer) return;
        var me = Char.myCharz();
        if (me.isDead() || me.cHP <= 0 || me.isCharge || me.isFlyAndCharge || me.isUseChargeSkill()) return;
        bool anyAlive = false;
        foreach (var m in vMob)
            if (m.status > Mob.MA_DEADFLY)
            {
                anyAlive = true;
                break;
            }
        if (!anyAlive) return;
        if (!hasBean(me) && GameCanvas.gameTick % BEAN_REQUEST_EVERY == 0) Service.gI().requestPean();
        // A fifth of the maximum rather than maximum × 20 / 100, which overflows for very large HP.
        if (me.cHP <= me.cHPFull / 5 || me.cMP <= me.cMPFull / 5) doUseHP();
        if (me.mobFocus == null || me.mobFocus.isMobMe)
        {
            foreach (var m in vMob)
            {
                if (m.status <= Mob.MA_DEADFLY || m.hp <= 0 || m.isMobMe) continue;
                me.cx = m.x;
                me.cy = m.y;
                me.clearFocus();
                me.mobFocus = m;
                Service.gI().charMove();
                break;
            }
        }
        else if (me.mobFocus.hp <= 0 || me.mobFocus.status is Mob.MA_INHELL or Mob.MA_DEADFLY)
        {
            me.mobFocus = null;
        }
        if (me.mobFocus is not { } target) return;
        if (me.skillPaint != null && me.arr != null && me.dart != null) return;
        if (autoPlaySkill(me) is { } skill)
        {
            doSelectSkill(skill, true);
            doDoubleClickToObj(target);
        }
    }

    /// <summary>Automatic play picks from the bar the player sees: the touch bar while the touch controls show, else the key bar.</summary>
    public static Skill?[] autoPlayBar => TouchControls.isOn ? onScreenSkill : keySkill;

    /// <summary>
    /// The ready skill with the largest cooldown (the earlier slot on a tie): not blinking as refused, not one of
    /// <see cref="AUTO_PLAY_EXCLUDED"/>, not a special skill of the touch bar, affordable; none while an animation runs.
    /// </summary>
    public static Skill? autoPlaySkill(Char me)
    {
        if (me.skillPaint != null) return null;
        bool touchBar = TouchControls.isOn;
        // A bar the server never filled takes the fighting skills in order, as the digit keys do.
        if (Array.TrueForAll(autoPlayBar, s => s == null) && me.vSkillFight.Count > 0)
        {
            if (touchBar) onOSkill(null);
            else onKSkill(null);
        }
        var bar = autoPlayBar;
        long now = mSystem.monoMillis();
        Skill? best = null;
        foreach (var s in bar)
        {
            if (s?.template is not { } t) continue;
            if (s.paintCanNotUseSkill && s.isCoolingDown(now)) continue;
            if (Array.IndexOf(AUTO_PLAY_EXCLUDED, (int)t.id) >= 0) continue;
            if (touchBar && t.isSkillSpec()) continue;
            if (!me.canPay(s)) continue;
            if (best == null || s.coolDown > best.coolDown) best = s;
        }
        return best;
    }

    private static bool hasBean(Char me)
    {
        foreach (var it in me.arrItemBag)
            if (it?.template?.type == Item.TYPE_DAUTHAN) return true;
        return false;
    }

    /// <summary>The kill list is on and does not name the monster being fought: the player is told, the fight goes on.</summary>
    private static void checkKillList(Char me, object obj)
    {
        if (obj is not Mob m || !ReferenceEquals(m, me.mobFocus) || killList is not { isActive: true } list) return;
        if (!list.contains(m.templateId)) info1.addInfo(NOT_IN_KILL_LIST, 0);
    }
}

/// <summary>The auto-farming's hunt: on while it hunts monsters, naming the templates it hunts (none named: any).</summary>
public sealed class FarmingKillList : IKillList
{
    public static readonly FarmingKillList instance = new();

    public bool isActive => PickMob.tanSat && PickMob.TypeMobsTanSat.Count > 0;

    public bool contains(int mobTemplateId) => PickMob.TypeMobsTanSat.Contains(mobTemplateId);
}
