/*
 * Keeps the shared static state of the game scene, starting with the lists of characters,
 * monsters, NPCs and items on the map, for message handlers and Service to use, and finds
 * characters and NPCs in those lists by id.
 */
namespace Sen.Client;

// stub until the owning area lands
public partial class GameScr
{
    public static List<Char> vCharInMap = [];
    public static List<Mob> vMob = [];
    public static List<Npc> vNpc = [];
    public static List<ItemMap> vItemMap = [];

    /// <summary>
    /// Service.charMove adds one to tickMove for each position report and sets twMp to 0 when
    /// flying costs mana.
    /// </summary>
    public static int lockTick, taskTick, tickMove, twMp;
    public static bool isInjureMp;
    public static ZoneInfo[] zones = [];
    public static InfoPhuBan? phuBan;
    public static int tTitanEff, percentTitan;
    public static bool titanEff, npcTitanEff;
    public static bool canAutoPlay, isAutoPlay, isChangeZone;
    /// <summary>The automation layer is farming (big messages are closed at once).</summary>
    public static bool isFarming;
    public static sbyte[] onScreenSkill = new sbyte[10];
    public static int typeActive;
    public static long deltaTime;
    public static int isNewMember;
    public static int hpPotion;
    public static long dHP, dMP;
    public static Char? currentCharViewInfo;
    public static int[] tasks = [], mapTasks = [];
    public static MagicTreeInfo? magicTreeInfo;

    public static Char? findCharInMap(int charId)
    {
        // Scans in list order, so the first match wins when an id occurs twice.
        foreach (var c in vCharInMap)
            if (c.charID == charId) return c;
        return null;
    }

    public static Npc? findNPCInMap(short id)
    {
        foreach (var n in vNpc)
            if (n.npcId == id) return n;
        return null;
    }
}
