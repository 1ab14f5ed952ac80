namespace Sen.Client;

/// <summary>One boss notice read from a server announcement.</summary>
public sealed partial class ShowBoss
{
    public string nameBoss = "";
    public string mapName = "";
    public string playerKill = "";
    public int mapID = -1;

    /// <summary>When the notice arrived (milliseconds of the game clock).</summary>
    public long time;

    /// <summary>How long ago it arrived, as the overlay shows it.</summary>
    public string Age(long now)
    {
        long s = Math.Max(0, (now - time) / 1000);
        return s < 60 ? s + " giây trước" : s < 3600 ? s / 60 + " phút trước" : s / 3600 + " giờ trước";
    }
}

/// <summary>The automation layer's movement primitives, its keys and the boss notices.</summary>
public partial class ModFunc
{
    private static ModFunc? Instance;

    public static ModFunc GI() => Instance ??= new ModFunc();

    /// <summary>The per-frame step runs only once a map has loaded.</summary>
    public bool canUpdate;

    /// <summary>The last five boss notices, oldest first.</summary>
    public static readonly List<ShowBoss> bossNotif = [];

    /// <summary>
    /// Relocates the character at once, reporting the position three times as the server expects. A point inside
    /// the ground (an exit's bottom edge, an NPC's drawn feet) is lifted to the top of that ground, where a
    /// character stands and a server accepts it.
    /// </summary>
    public static void MoveTo(int x, int y)
    {
        y = StandY(x, y);
        var me = Char.myCharz();
        me.cx = x;
        me.cy = y;
        Service.gI().charMove();
        // The second report is a pixel off so the server sees a move; into the air when below is ground.
        me.cy = Solid(x, y) ? y - 1 : y + 1;
        Service.gI().charMove();
        me.cy = y;
        Service.gI().charMove();
    }

    private const int Walls = TileMap.T_LEFT | TileMap.T_RIGHT | TileMap.T_SOLIDGROUND;

    /// <summary>The nearest height at or above <paramref name="y"/> where feet at <paramref name="x"/> are not inside the ground.</summary>
    public static int StandY(int x, int y)
    {
        if (x < 0 || x >= TileMap.pxw) return y;
        for (int guard = 0; guard < 64 && y > 0 && y - 1 < TileMap.pxh && Solid(x, y - 1); guard++)
            y = (y - 1) / TileMap.size * TileMap.size;
        return y;
    }

    private static bool Solid(int x, int py)
    {
        int t = TileMap.tileTypeAtPixel(x, py);
        if ((t & Walls) != 0) return true;
        return (t & TileMap.T_TOP) != 0 && (TileMap.tileTypeAtPixel(x, py + TileMap.size) & Walls) != 0;
    }

    /// <summary>Goes up to the first NPC of <paramref name="npcID"/> that is more than 49 pixels away and focuses it.</summary>
    public static void GotoNpc(int npcID)
    {
        var me = Char.myCharz();
        foreach (var npc in GameScr.vNpc)
        {
            if (npc.templateId != npcID || Math.Abs(npc.cx - me.cx) <= 49) continue;
            MoveTo(npc.cx, npc.cy - 1);
            me.clearFocus();
            me.npcFocus = npc;
            Char.isManualFocus = true;
            return;
        }
    }

    /// <summary>The bag slot of the first item of <paramref name="idItem"/>, or −1.</summary>
    public static int FindItemIndex(int idItem)
    {
        foreach (var it in Char.myCharz().arrItemBag)
            if (it != null && it.templateId == idItem) return it.indexUI;
        return -1;
    }

    /// <summary>The last map whose built-in name is <paramref name="name"/> (trimmed, any case), or −1.</summary>
    public static int GetMapID(string name)
    {
        var wanted = name.Trim().ToLowerInvariant();
        var names = TravelController.mapNames;
        for (int i = names.Length - 1; i >= 0; i--)
            if (names[i].Trim().ToLowerInvariant() == wanted) return i;
        return -1;
    }

    /// <summary>A server announcement: one that says a boss appeared becomes a notice (the oldest of six goes).</summary>
    public static void OnServerAnnouncement(string text)
    {
        var lower = text.Trim().ToLowerInvariant();
        if (!lower.Contains("boss") || !lower.Contains("xuất hiện") || text.Length < 5) return;
        var fields = ("|" + text[5..]).Replace(" vừa xuất hiện tại", "|").Replace(" khu vực", "|").Split('|');
        if (fields.Length < 3) return;
        var name = fields[1].Trim();
        var map = fields[2].Trim();
        if (name.Length == 0 || map.Length == 0) return;
        bossNotif.Add(new ShowBoss { nameBoss = name, mapName = map, mapID = GetMapID(map), time = mSystem.currentTimeMillis() });
        while (bossNotif.Count >= 6) bossNotif.RemoveAt(0);
    }

    /// <summary>A map finished loading: the per-frame step may run, and the map's exits teach the travel graph.</summary>
    public static void OnMapLoaded()
    {
        GI().canUpdate = true;
        TravelController.LearnExits(TileMap.mapID, TileMap.vGo);
    }

    /// <summary>Back to a new session's state.</summary>
    public static void ResetSession()
    {
        if (Instance != null)
        {
            Instance.canUpdate = false;
            Instance.ResetWorkers();
        }
        bossNotif.Clear();
        AutoTravel.Reset();
        TravelController.ResetJourney();
        PickMob.ResetSession();
    }
}
