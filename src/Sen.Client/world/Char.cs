namespace Sen.Client;

/// <summary>A point a remote character moves to (queued from the server's position messages).</summary>
public sealed class MovePoint
{
    public int xEnd, yEnd, dir, cvx, cvy, status;

    public MovePoint(int xEnd, int yEnd, int status = 0, int dir = 1)
    {
        this.xEnd = xEnd;
        this.yEnd = yEnd;
        this.status = status;
        this.dir = dir;
    }
}

/// <summary>A task record of the player (the current quest and its step).</summary>
public sealed class Task
{
    public short taskId;
    public sbyte index;
    public string name = "";
    public string details = "";
    public string[] subNames = [];
    public short[] counts = [];
    public short count;
    public string[] contentInfo = [];

    public Task() { }

    public Task(short taskId, sbyte index, string name, string details, string[] subNames, short[] counts, short count, string[] contentInfo)
    {
        this.taskId = taskId;
        this.index = index;
        this.name = name;
        this.details = details;
        this.subNames = subNames;
        this.counts = counts;
        this.count = count;
        this.contentInfo = contentInfo;
    }
}

/// <summary>
/// Every humanoid of the world: the player's character, other players, the pets and (through <see cref="Npc"/>) the NPCs.
/// This file holds the data the server's messages fill; motion and painting live beside it.
/// </summary>
public partial class Char
{
    public const sbyte A_STAND = 1, A_RUN = 2, A_JUMP = 3, A_FALL = 4, A_DEADFLY = 5, A_NOTHING = 6, A_ATTK = 7,
        A_INJURE = 8, A_AUTOJUMP = 9, A_FLY = 10, SKILL_STAND = 12, SKILL_FALL = 13, A_DEAD = 14, A_HIDE = 15,
        A_RESETPOINT = 16;

    public const sbyte PK_NORMAL = 0, PK_PHE = 1, PK_BANG = 2, PK_THIDAU = 3, PK_LUYENTAP = 4, PK_TUDO = 5;

    public const int TYPE_SKILL_BEAMX10 = 1, TYPE_SKILL_FINAL = 2, TYPE_SKILL_SEAL = 3, TYPE_SKILL_ORB = 4;

    /// <summary>Mount ids at or above this are the newer mounts kept in <see cref="idMount"/>.</summary>
    public const short ID_NEW_MOUNT = 30000;

    // Statics.
    public static Char? myChar;
    public static Char? myPet;
    public static Char? myPet2;
    public static bool ischangingMap, isLockKey, isLoadingMap, isManualFocus, fallAttack;
    /// <summary>Head ids and their avatar ids, pair by pair (from the own-character record).</summary>
    public static short[] idHead = [], idAvatar = [];
    /// <summary>Head ids drawn with two frames.</summary>
    public static short[][] Arr_Head_2Fr = [[542, 543]];

    /// <summary>The player's character, created on first use.</summary>
    public static Char myCharz()
    {
        if (myChar == null)
        {
            myChar = new Char { me = true };
        }
        return myChar;
    }

    /// <summary>The player's first companion, created on first use.</summary>
    public static Char myPetz() => myPet ??= new Char { isPet = true };

    /// <summary>The player's second companion, created on first use.</summary>
    public static Char MyPet2z() => myPet2 ??= new Char { isPet = true };

    /// <summary>Drops the player's character and companions and the static flags (start-up path and tests).</summary>
    public static void resetStatics()
    {
        myChar = myPet = myPet2 = null;
        ischangingMap = isLockKey = isLoadingMap = isManualFocus = fallAttack = false;
        idHead = [];
        idAvatar = [];
    }

    // Identity.
    public int charID;
    public string cName = "";
    public int cgender;
    public int ctaskId;
    public NClass? nClass;
    public int clevel;
    public int head = -1, body = -1, leg = -1, bag = -1, wp = -1;
    public int headICON = -1, avatar;
    public int clanID = -1;
    public Clan? clan;
    public sbyte role;
    public sbyte cTypePk, cPk, cFlag;
    public bool isPet, isMiniPet, me, isCopy, isTitan;
    public bool isTichXanh, isNhapThe;
    public int idAuraEff = -1, idEff_Set_Item = -1, idHat = -1;

    // Stats.
    public long cHP, cHPFull, cMP, cMPFull, cDamFull, cDefull;
    public int cCriticalFull;
    public long cPower, cTiemNang;
    public short cStamina, cMaxStamina;
    public long cHPGoc, cMPGoc, cDamGoc, cDefGoc;
    public int cCriticalGoc;
    public long dHP, cLevelPercent, cHPNew, cHPShow;
    public int cspeed = 4, cBonusSpeed, eff5BuffHp, eff5BuffMp;
    public int perCentMp = 100;
    public int hpFrom1000TiemNang, mpFrom1000TiemNang, damFrom1000TiemNang, defFrom1000TiemNang, criticalFrom1000Tiemnang;
    public short expForOneAdd;
    public int tlDef, tlPst, tlNeDon, tlHutHp, tlHutMp, tileGiamChoi, timeGiamChoi;
    public bool khangChoi, isKhongLanh, wearingVoHinh, teleport;
    public long xu, luong, luongKhoa, xuInBox;
    public int yen;
    public string xuStr = "0", luongStr = "0", luongKhoaStr = "0";
    public int rank, cNangdong;
    public int countKill, countKillMax;
    public string[] strLevel = [];
    public string currStrLevel = "";
    public sbyte petStatus;
    public bool havePet;

    // Position and motion.
    public int cx = 24, cy = 24, cvx, cvy, cdir = 1;
    public int xSd, ySd;
    public int statusMe = A_NOTHING;
    public int cp1, cp2, cp3, cf;
    public int cyStartFall, delayFall, cvyJump, ty, wt, wy, fy;
    public bool isFlyUp, canFly = true, holder, isLockMove, isLockAttack;
    public int cw = 22, ch = 32, chw = 11, chh = 16;
    public int cxSend, cySend, cdirSend, cactFirst, cxFocus, cyFocus;
    public List<MovePoint> vMovePoints = [];
    public MovePoint? currentMovePoint;
    public int statusBeforeNothing;
    public long lastUpdateTime;
    public bool isTeleport, isUsePlane, telePortSkill;
    public int x_hint, y_hint;

    // Focus (player only).
    public Mob? mobFocus;
    public Npc? npcFocus;
    public Char? charFocus;
    public ItemMap? itemFocus;
    public List<object> focus = [];
    public long timeFocusToMob;
    public int testCharId = -9999, killCharId = -9999;

    // Skills.
    public Skill? myskill;
    public List<Skill> vSkill = [];
    public List<Skill> vSkillFight = [];
    public long lastNormalSkill;
    public Skill?[] arrPetSkill = [];

    // Effects and status.
    public bool isInvisiblez, sleepEff, blindEff, stone, isTitanHold, isHide, isShadown, isMask;
    public sbyte isBeast, isInjure;

    // Mount.
    public bool isHaveMount, isMount, isMountVip, isEventMount, isSpeacialMount;
    public short idMount = -1;

    // Items and tasks (player only).
    public Item?[] arrItemBag = [];
    public Item?[] arrItemBox = [];
    public Item?[] arrItemBody = [];
    public Task? taskMaint;
    public List<object> taskOrders = [];
    public Mob? mobMe;
    public PetFollow? petFollow;
    public List<EffectChar> vEff = [];

    // Death flight and instant moves.
    public short wdx, wdy;
    public short[]? moveFast;

    /// <summary>The last lines the character said (speech bubble).</summary>
    public string? chatText;

    public Char() { }

    public bool isMe() => me || ReferenceEquals(this, myChar);

    /// <summary>Queues a move point for a remote character.</summary>
    public void moveTo(int x, int y, int type)
    {
        vMovePoints.Add(new MovePoint(x, y, type, x >= cx ? 1 : -1));
        if (vMovePoints.Count > 16) vMovePoints.RemoveAt(0);
    }

    /// <summary>Places the character at once.</summary>
    public void setPos(int x, int y, int kind)
    {
        cx = x;
        cy = y;
        // The server put me here (often after refusing a move): the next report is measured from here, not from
        // the refused place, which would otherwise go unreported if I walked back onto it.
        if (isMe())
        {
            cxSend = x;
            cySend = y;
        }
        vMovePoints.Clear();
        currentMovePoint = null;
        if (kind != 0) statusMe = A_STAND;
    }

    public void setResetPoint(int x, int y)
    {
        cx = x;
        cy = y;
        statusMe = A_RESETPOINT;
    }

    /// <summary>Adds a line to the character's speech bubble.</summary>
    public void addInfo(string text)
    {
        chatText = text;
        chatTextUntil = GameCanvas.gameTick + 150;
    }

    /// <summary>The game tick until which the speech bubble shows.</summary>
    public int chatTextUntil;

    public void clearFocus()
    {
        mobFocus = null;
        npcFocus = null;
        charFocus = null;
        itemFocus = null;
        focus.Clear();
    }

    /// <summary>The character is dead or dying.</summary>
    public bool isDead() => statusMe == A_DEAD || statusMe == A_DEADFLY || meDead;

    public override string ToString() => "Char(" + charID + " " + cName + ")";
}
