using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>How a link of the travel graph is taken.</summary>
public enum TypeMapNext
{
    /// <summary>Walk through the map's exit that leads there.</summary>
    AutoWaypoint = 0,
    /// <summary>Talk to an NPC and confirm menu entries (Info: NPC, then the entries in order).</summary>
    NpcMenu = 1,
    /// <summary>Talk to an NPC, choose an entry, then pick from the transport list (Info: NPC, entry, row).</summary>
    NpcPanel = 2,
    /// <summary>Reserved: the tables never produce it.</summary>
    Position = 3,
    /// <summary>Use a teleport capsule and pick a row of its list (Info: row).</summary>
    Capsule = 4,
}

/// <summary>One outgoing link of a map.</summary>
public readonly record struct MapNext(int MapID, TypeMapNext Type, int[]? Info);

/// <summary>A named group of maps offered in the destination menu.</summary>
public sealed record GroupMap(string NameGroup, List<int> IdMaps);

/// <summary>
/// The travel graph: which maps can be reached from which and how. Built from the two tables below (the client's
/// own copy, so travel works over any server that agrees with them), the links that depend on the character, and
/// the capsule's destinations when the bag holds one. The graph is rebuilt for every journey so it always matches
/// the character as it is now.
/// </summary>
public sealed class TravelData
{
    public const int ID_MAP_HOME_BASE = 21;
    public const int ID_MAP_TTVT_BASE = 24;
    public const int ID_ITEM_CAPSUAL_NORMAL = 193;
    public const int ID_ITEM_CAPSUAL_VIP = 194;
    public const int ID_MAP_TPVGT = 19;
    public const int ID_MAP_TO_ICE = 109;

    /// <summary>The link table: start, next, kind, then the link's parameters. Repeated lines are part of it.</summary>
    public string[] DataXMap =
    [
        "24 25 1 10 0", "25 24 1 11 0", "45 48 1 19 3", "48 45 1 20 3 0", "48 50 1 20 3 1", "50 48 1 44 0",
        "24 26 1 10 1", "26 24 1 12 0", "25 26 1 11 1", "26 25 1 12 1", "24 84 1 10 2", "25 84 1 11 2",
        "26 84 1 12 2", "19 68 1 12 1", "68 19 1 12 0", "80 131 1 60 0", "27 102 1 38 1", "28 102 1 38 1",
        "29 102 1 38 1", "102 24 1 38 1", "27 53 1 25 0", "52 129 1 23 3", "0 149 1 67 3 0", "45 48 1 19 3",
        "50 48 1 44 0", "139 25 1 63 1", "139 26 1 63 2", "24 139 1 63 0", "139 24 1 63 0", "19 126 1 53 0",
        "126 19 1 53 0", "24 139 1 63 0", "139 24 1 63 0", "19 126 1 53 0", "126 19 1 53 0", "0 122 1 49 0",
        "80 160 1 60 0",
    ];

    /// <summary>The chain table: each line is a row of maps joined by exits to both neighbours.</summary>
    public string[] DataWayPoint =
    [
        "42 0 1 2 3 4 5 6", "3 27 28 29 30", "2 24", "1 47 46 45", "5 29", "47 111",
        "53 58 59 60 61 62 55 56 54 57", "53 27", "43 7 8 9 11 12 13 10", "11 31 32 33 34", "9 25", "13 33",
        "52 44 14 15 16 17 18 20 19", "17 35 36 37 38", "16 26", "20 37",
        "68 69 70 71 72 64 65 63 66 67 73 74 75 76 77 81 82 83 79 80", "102 92 93 94 96 97 98 99 100 103",
        "109 108 107 110 106", "109 105", "109 106", "106 107", "108 105", "131 132 133", "80 105",
        "160 161 162 163", "139 140", "149 147 152 151 148", "122 123 124",
    ];

    private static readonly (string Name, int[] Maps)[] Groups =
    [
        ("Hỏa Tinh", [44, 23, 14, 15, 16, 17, 18, 20, 19, 35, 36, 37, 38, 26, 52, 84, 129]),
        ("Trái Đất", [42, 21, 0, 1, 2, 3, 4, 5, 6, 27, 28, 29, 30, 47, 46, 45, 48, 50, 111, 24, 53, 58, 59, 60, 61, 62, 55, 56, 54, 57]),
        ("Lam Tinh", [43, 22, 7, 8, 9, 11, 12, 13, 10, 31, 32, 33, 34, 25]),
        ("Cát Đỏ", [68, 69, 70, 71, 72, 64, 65, 63, 66, 67, 73, 74, 75, 76, 77, 81, 82, 83, 79, 80, 131, 132, 133]),
        ("Tương Lai", [102, 92, 93, 94, 96, 97, 98, 99, 100, 103]),
        ("Băng Giá", [109, 108, 107, 110, 106, 105]),
        ("Ngũ Hành Sơn", [122, 123, 124]),
    ];

    public List<GroupMap> GroupMaps = [];

    /// <summary>The graph, by map id; null while no journey needs one.</summary>
    public Dictionary<int, List<MapNext>>? MyLinkMaps;

    /// <summary>A graph build is running (stepped once a frame by <see cref="Update"/>).</summary>
    public bool IsLoading;

    /// <summary>The build waits for the capsule's destination list.</summary>
    public bool IsLoadingCapsule;

    private static TravelData? Instance;

    public static TravelData GI() => Instance ??= new TravelData();

    /// <summary>Forgets the singleton (a new session, or a test).</summary>
    public static void Reset() => Instance = null;

    /// <summary>The character the graph is built for: its race and its main task's id (−1 without a task).</summary>
    public readonly record struct Traveller(int Race, int TaskId);

    /// <summary>The player's own character as the graph sees it.</summary>
    public static Traveller Me()
    {
        var me = Char.myCharz();
        return new Traveller(Math.Clamp(me.cgender, 0, 2), me.taskMaint?.taskId ?? -1);
    }

    /// <summary>When the capsule was used for the build being waited on.</summary>
    private long capsuleSince;

    /// <summary>One step of a graph build; the travel hook calls it every frame while <see cref="IsLoading"/>.</summary>
    public void Update()
    {
        if (!IsLoadingCapsule)
        {
            LoadLinkMapBase(Me());
            if (CanUseCapsuleVip()) { AutoTravel.UseCapsuleVip(); IsLoadingCapsule = true; }
            else if (CanUseCapsuleNormal()) { AutoTravel.UseCapsuleNormal(); IsLoadingCapsule = true; }
            else IsLoading = false;
            capsuleSince = mSystem.monoMillis();
            return;
        }
        if (IsWaitInfoMapTrans())
        {
            // A capsule the server refuses or never answers must not hold the journey: route without it.
            if (mSystem.monoMillis() - capsuleSince < TravelController.CAPSULE_TIME_OUT) return;
            Log.Info("[travel] no capsule list after " + TravelController.CAPSULE_TIME_OUT / 1000 + " s; routing without capsules");
            AutoTravel.IsShowPanelMapTrans = true;
            IsLoading = IsLoadingCapsule = false;
            return;
        }
        LoadLinkMapCapsule(TileMap.mapID, AutoTravel.CapsuleDestinations());
        IsLoading = IsLoadingCapsule = false;
    }

    /// <summary>The fixed part of the graph for <paramref name="who"/>: both tables, home, supermarket and the ice planet.</summary>
    public void LoadLinkMapBase(Traveller who)
    {
        MyLinkMaps = [];
        LoadLinkMapsFromFile();
        LoadLinkMapsAutoWaypointFromFile();
        int g = who.Race;
        LoadLinkMap(7 * g, ID_MAP_HOME_BASE + g, TypeMapNext.AutoWaypoint, null);
        LoadLinkMap(ID_MAP_HOME_BASE + g, 7 * g, TypeMapNext.AutoWaypoint, null);
        LoadLinkMap(84, ID_MAP_TTVT_BASE + g, TypeMapNext.NpcMenu, [10, 0]);
        if (who.TaskId >= 31) LoadLinkMap(ID_MAP_TPVGT, ID_MAP_TO_ICE, TypeMapNext.NpcMenu, [12, 0]);
    }

    private void LoadLinkMapsFromFile()
    {
        foreach (var fields in ReadTable(DataXMap))
        {
            if (fields == null) return;
            if (fields.Length < 3 || fields[2] < 0 || fields[2] > (int)TypeMapNext.Capsule)
            {
                TableError("a link needs a start, a destination and a kind: " + string.Join(' ', fields));
                return;
            }
            LoadLinkMap(fields[0], fields[1], (TypeMapNext)fields[2], fields[3..]);
        }
    }

    private void LoadLinkMapsAutoWaypointFromFile()
    {
        foreach (var ids in ReadTable(DataWayPoint))
        {
            if (ids == null) return;
            for (int i = 0; i < ids.Length; i++)
            {
                if (i > 0) LoadLinkMap(ids[i], ids[i - 1], TypeMapNext.AutoWaypoint, null);
                if (i < ids.Length - 1) LoadLinkMap(ids[i], ids[i + 1], TypeMapNext.AutoWaypoint, null);
            }
        }
    }

    /// <summary>The lines of a table as numbers, skipping blank and "#" lines; a bad line yields null and ends the table.</summary>
    private static IEnumerable<int[]?> ReadTable(string[] lines)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ');
            var fields = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i]))
                {
                    TableError("\"" + parts[i] + "\" is not a number in the travel line \"" + line + "\"");
                    yield return null;
                    yield break;
                }
            }
            yield return fields;
        }
    }

    private static void TableError(string message)
    {
        Log.Warn("[travel] " + message);
        GameScr.info1.addInfo(message, 0);
    }

    /// <summary>Adds capsule links from <paramref name="currentMap"/> for every row of the capsule's list that names a known map.</summary>
    public void LoadLinkMapCapsule(int currentMap, IReadOnlyList<string> rows)
    {
        MyLinkMaps ??= [];
        AddKeyLinkMaps(currentMap);
        for (int i = 0; i < rows.Count; i++)
        {
            int id = GetIdMapFromName(rows[i]);
            if (id != -1) LoadLinkMap(currentMap, id, TypeMapNext.Capsule, [i]);
        }
    }

    /// <summary>Rebuilds the seven destination groups, keeping only the character's own home.</summary>
    public void LoadGroupMapsFromFile() => LoadGroupMaps(Me().Race);

    public void LoadGroupMaps(int race)
    {
        GroupMaps.Clear();
        foreach (var (name, maps) in Groups)
        {
            var ids = new List<int>(maps);
            for (int g = 0; g < 3; g++)
                if (g != race) ids.Remove(ID_MAP_HOME_BASE + g);
            GroupMaps.Add(new GroupMap(name, ids));
        }
    }

    public void LoadLinkMap(int idMapStart, int idMapNext, TypeMapNext type, int[]? info) =>
        AddKeyLinkMaps(idMapStart).Add(new MapNext(idMapNext, type, info));

    private List<MapNext> AddKeyLinkMaps(int idMap)
    {
        MyLinkMaps ??= [];
        if (!MyLinkMaps.TryGetValue(idMap, out var list)) MyLinkMaps[idMap] = list = [];
        return list;
    }

    public bool CanGetMapNexts(int idMap) => MyLinkMaps?.ContainsKey(idMap) == true;

    public List<MapNext>? GetMapNexts(int idMap) => MyLinkMaps != null && MyLinkMaps.TryGetValue(idMap, out var l) ? l : null;

    /// <summary>The map a row of the transport list names, or −1.</summary>
    public int GetIdMapFromName(string name) => GetIdMapFromName(name, Me().Race, AutoTravel.IdMapCapsuleReturn);

    public static int GetIdMapFromName(string name, int race, int capsuleReturn)
    {
        if (name == "Về nhà") return ID_MAP_HOME_BASE + race;
        if (name == "Trạm tàu vũ trụ") return ID_MAP_TTVT_BASE + race;
        const string back = "Về chỗ cũ: ";
        if (name.Contains(back, StringComparison.Ordinal))
        {
            name = name.Replace(back, "", StringComparison.Ordinal);
            if (capsuleReturn >= 0 && name == TravelController.GetMapName(capsuleReturn)) return capsuleReturn;
        }
        if (name == "Rừng đá") return -1;
        var names = TileMap.mapNames;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The id in a destination row "name [id]", or −1 when the row carries none.</summary>
    public static int GetIdMapFromPanelTravel(string text)
    {
        int open = text.IndexOf('[');
        if (open < 0) return -1;
        var rest = text[(open + 1)..].Trim().TrimEnd(']');
        return int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : -1;
    }

    /// <summary>The text of an exit's label as one line.</summary>
    public static string GetTextPopup(string popup)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var line in popup.Split('\n')) sb.Append(line).Append(' ');
        return sb.ToString().Trim();
    }

    /// <summary>The current map's exit whose label names <paramref name="idMap"/>, or null.</summary>
    public static Waypoint? FindWaypoint(int idMap)
    {
        var exits = TileMap.vGo;
        if (TravelController.IdMapEnd == 124 && TileMap.mapID == 123 && exits.Count > 0) return exits[^1];
        var wanted = TravelController.GetMapName(idMap).Trim().ToLowerInvariant();
        foreach (var wp in exits)
            if (GetTextPopup(wp.popup).ToLowerInvariant() == wanted) return wp;
        return null;
    }

    /// <summary>Where to stand to take an exit: just inside the edge for an edge exit, otherwise over its left part.</summary>
    public static int GetPosWaypointX(Waypoint wp)
    {
        if (wp.maxX < 60) return 15;
        if (wp.minX > TileMap.pxw - 60) return TileMap.pxw - 15;
        return wp.minX + 30;
    }

    public static int GetPosWaypointY(Waypoint wp) => wp.maxY;

    public static bool IsMyCharDie()
    {
        var me = Char.myCharz();
        return me.statusMe == Char.A_DEAD || me.cHP < 1;
    }

    public static bool CanNextMap() => !Char.isLoadingMap && !Char.ischangingMap && !Controller.isStopReadMessage;

    public static bool HasItemCapsuleVip() => HasItem(ID_ITEM_CAPSUAL_VIP);

    public static bool HasItemCapsuleNormal() => HasItem(ID_ITEM_CAPSUAL_NORMAL);

    private static bool HasItem(int template)
    {
        foreach (var it in Char.myCharz().arrItemBag)
            if (it != null && it.templateId == template) return true;
        return false;
    }

    public static bool CanUseCapsuleVip() => !IsMyCharDie() && AutoTravel.IsUseCapsuleVip && HasItemCapsuleVip();

    public static bool CanUseCapsuleNormal() => !IsMyCharDie() && AutoTravel.IsUseCapsuleNormal && HasItemCapsuleNormal();

    /// <summary>True while the capsule's destination list has not arrived.</summary>
    public static bool IsWaitInfoMapTrans() => !AutoTravel.IsShowPanelMapTrans;
}
