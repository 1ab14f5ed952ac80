/*
 * Keeps the live state of one map monster and the transitions that change it. Server values enter
 * through the constructor and applyServerHp, which bound the HP and then call updateHp_bar to
 * derive the percentage, bar length and colour that painting reads. setInjure, startDie, setAttack
 * and attackOtherMob move status to a new state and load its working values. The meaning of p1, p2
 * and p3 therefore depends on status, and whoever sets status must set them along with it.
 */
namespace Sen.Client;

/// <summary>A monster of the current map. This file holds the data the server's messages fill.</summary>
public partial class Mob
{
    /// <summary>
    /// MA_INHELL is 0, the default of status, and paint skips that state. A monster made by the
    /// empty constructor therefore stays invisible until a status is assigned.
    /// </summary>
    public const int MA_INHELL = 0, MA_DEADFLY = 1, MA_STANDWAIT = 2, MA_ATTACK = 3, MA_STANDFLY = 4, MA_WALK = 5,
        MA_FALL = 6, MA_INJURE = 7;

    /// <summary>
    /// The order matters: painting compares kind &gt;= TYPE_BAY to drop the ground shadow and to
    /// run the idle frames faster.
    /// </summary>
    public const int TYPE_DUNG = 0, TYPE_DI = 1, TYPE_NHAY = 2, TYPE_LET = 3, TYPE_BAY = 4, TYPE_BAY_DAU = 5;

    /// <summary>Monster templates (filled by the map-template blob).</summary>
    public static MobTemplate[] arrMobTemplate = [];
    public static List<string> lastMob = [];
    public static List<string> newMob = [];

    public bool changBody;
    public short smallBody;
    public bool isHintFocus;
    public string? flystring;
    public int flyx, flyy, flyIndex;
    public bool isFreez;
    public int seconds;
    public long last, cur;
    public int holdEffID;
    public long hp, maxHp;
    public int x, y, dir = 1, dirV = 1;
    public int status;
    /// <summary>
    /// While attacking, p2 is the position in the attack animation and p3 picks the list: 0 for the
    /// near attack, 1 for the far one.
    /// </summary>
    public int p1, p2, p3;
    public int xFirst, yFirst;
    /// <summary>
    /// w and h may be 0 until a size is known; paint fills them from the picture, so code using
    /// them earlier needs a lower bound.
    /// </summary>
    public int vy, exp, w, h;
    public long hpInjure;
    public int charIndex, timeStatus;
    public int mobId;
    public bool isx, isy;
    public bool isDisable, isDontMove, isFire, isIce, isWind, isDie;
    public long lastDie;
    public int countDie;
    public List<object> vMobMove = [];
    public bool isGo;
    public string mobName = "";
    public int templateId;
    public short pointx, pointy;
    public Char? cFocus;
    public long dame, dameMp;
    public int sys;
    public sbyte levelBoss;
    public sbyte level;
    public bool isBoss, isMobMe, isSealed;
    public int xSd, ySd;
    public bool isOutMap;
    public int[] stand = new int[12], move = new int[15], moveFast = new int[7], attack1 = new int[3], attack2 = new int[3], hurt = new int[1];
    public int per = 100, per_tem, w_hp_bar, len;
    public Char? injureBy;
    public bool injureThenDie;
    public Mob? mobToAttack;
    public int forceWait;
    public bool blindEff, sleepEff;
    public int frameArr;
    public bool isBusyAttackSomeOne;
    /// <summary>A random boss look (0..2) for monsters with a boss level.</summary>
    public int bossLook;
    /// <summary>The body the server swapped in (CHAGE_MOD_BODY); -1 for the normal body.</summary>
    public short changedBodyId = -1;

    public Mob() { }

    public Mob(int mobId, bool isDisable, bool isDontMove, bool isFire, bool isIce, bool isWind, int templateId, int sys,
        long hp, sbyte level, long maxHp, short pointx, short pointy, int status, sbyte levelBoss)
    {
        this.mobId = mobId;
        this.isDisable = isDisable;
        this.isDontMove = isDontMove;
        this.isFire = isFire;
        this.isIce = isIce;
        this.isWind = isWind;
        this.templateId = templateId;
        this.sys = sys;
        this.level = level;
        this.pointx = pointx;
        this.pointy = pointy;
        x = xFirst = pointx;
        y = yFirst = pointy;
        this.status = status;
        this.levelBoss = levelBoss;
        applyServerHp(hp, maxHp);
        if (getData() is { } d) applyData(d);
        else checkData();
    }

    /// <summary>maxHp = max(maximum, 1); hp clamped to 0..maxHp; a living monster is no longer marked to die.</summary>
    public void applyServerHp(long current, long maximum)
    {
        // The maximum is stored first because the current HP is clamped against it. Positive HP
        // clears injureThenDie but leaves status alone, so this call does not take a monster out
        // of MA_DEADFLY.
        maxHp = CombatHp.Max(maximum);
        hp = CombatHp.Snapshot(current, maxHp);
        if (hp > 0) injureThenDie = false;
        updateHp_bar();
    }

    /// <summary>Bar colour and picture by percent: red below 30, orange below 60, green above.</summary>
    public int color = 0xB6FD36;
    public string imgHPtem = "imgHP_tm_xanh";
    public int offset;

    /// <summary>
    /// Must run after hp or maxHp changes, or the bar shows old values. At 45 percent with the
    /// default width of 24, len is 24 * 45 / 100 = 10 and the colour is orange. per_tem follows
    /// only at 100 percent and otherwise keeps its earlier value.
    /// </summary>
    public void updateHp_bar()
    {
        int p = CombatHp.Percent(hp, maxHp);
        if (w_hp_bar <= 0) w_hp_bar = 24;
        len = w_hp_bar * p / 100;
        per = p;
        offset = 0;
        if (p >= 100) per_tem = p;
        (color, imgHPtem) = p >= 100 ? (0xB6FD36, "imgHP_tm_xanh") : p < 30 ? (0xEC1C24, "imgHP_tm_do") : p < 60 ? (0xFF8000, "imgHP_tm_vang") : (0xB6FD36, "imgHP_tm_xanh");
    }

    public void applyServerHp(long current) => applyServerHp(current, maxHp);

    /// <summary>The monster starts to flinch (only alive and neither flinching nor attacking).</summary>
    public void setInjure()
    {
        // Refusing a monster that already flinches keeps rapid hits from resetting timeStatus to 4
        // again and again.
        if (hp > 0 && status != MA_INJURE && status != MA_ATTACK)
        {
            status = MA_INJURE;
            timeStatus = 4;
        }
    }

    public void startDie()
    {
        // HP is zeroed before the bar is recomputed, so per and len drop to 0 together with it.
        hp = 0;
        updateHp_bar();
        injureThenDie = true;
        status = MA_DEADFLY;
        p1 = -3;
        p2 = -dir;
        p3 = 0;
    }

    /// <summary>Attacks a character (the blow lands at the end of the attack animation).</summary>
    public void setAttack(Char c)
    {
        cFocus = c;
        mobToAttack = null;
        isBusyAttackSomeOne = true;
        status = MA_ATTACK;
        p1 = p2 = 0;
        // With both on the same x the old facing is kept, so dir stays 1 or -1 and never becomes
        // 0.
        if (c.cx != x) dir = c.cx > x ? 1 : -1;
        // The floor of 12 keeps a usable reach while w or h is 0. A monster 24 wide counts as near
        // up to 48 pixels away; one without a width yet, up to 24.
        int bw = Math.Max(w, 12), bh = Math.Max(h, 12);
        p3 = Math.Abs(c.cx - x) <= 2 * bw && Math.Abs(c.cy - y) <= 2 * bh ? 0 : 1;
    }

    public void attackOtherMob(Mob m)
    {
        mobToAttack = m;
        // Dropping cFocus mirrors setAttack, which drops mobToAttack: an attack has one kind of
        // target at a time.
        cFocus = null;
        isBusyAttackSomeOne = true;
        status = MA_ATTACK;
        p1 = p2 = 0;
        if (m.x != x) dir = m.x > x ? 1 : -1;
        int bw = Math.Max(w, 12), bh = Math.Max(h, 12);
        p3 = Math.Abs(m.x - x) <= 2 * bw && Math.Abs(m.y - y) <= 2 * bh ? 0 : 1;
        // A near attacker is placed one body width short of its victim, on the side it came from.
        // With x 100, m.x 130 and w 24, dir is 1, 30 is within 48, and x becomes 106.
        if (p3 == 0) x = m.x - dir * Math.Max(w, 12);
    }

    /// <summary>
    /// Null for an id outside the table, which includes every id while the table is still empty, so
    /// callers must check.
    /// </summary>
    public MobTemplate? getTemplate() =>
        templateId >= 0 && templateId < arrMobTemplate.Length ? arrMobTemplate[templateId] : null;

    public override string ToString() => "Mob(" + mobId + " t" + templateId + ")";
}
