namespace Sen.Client;

// stub until the owning area lands
public partial class GameScr
{
    public static List<Char> vCharInMap = [];
    public static List<Mob> vMob = [];
    public static List<Npc> vNpc = [];
    public static List<ItemMap> vItemMap = [];

    public static Char? findCharInMap(int charId)
    {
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
