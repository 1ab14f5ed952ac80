namespace Sen.Content;

/// <summary>How a link between two maps is taken.</summary>
public enum LinkKind
{
    /// <summary>Walk through the exit of the map that leads there.</summary>
    AutoWaypoint = 0,
    /// <summary>Talk to an NPC and confirm menu entries.</summary>
    NpcMenu = 1,
    /// <summary>Talk to an NPC, choose an entry, then pick from the transport list.</summary>
    NpcPanel = 2,
}

/// <summary>One directed link of the travel graph.</summary>
public sealed record MapLink(int From, int To, LinkKind Kind, IReadOnlyList<int> Info);

/// <summary>
/// The travel graph the client's automatic travel walks over: the link table (start, next, kind, info...),
/// the chain table (neighbouring maps joined by exits both ways) and the race-dependent links. The world's
/// exits and NPC menus are built from these tables, so automatic travel works over the local server.
/// </summary>
public static class MapGraph
{
    public static readonly IReadOnlyList<string> LinkTable =
    [
        "24 25 1 10 0",
        "25 24 1 11 0",
        "45 48 1 19 3",
        "48 45 1 20 3 0",
        "48 50 1 20 3 1",
        "50 48 1 44 0",
        "24 26 1 10 1",
        "26 24 1 12 0",
        "25 26 1 11 1",
        "26 25 1 12 1",
        "24 84 1 10 2",
        "25 84 1 11 2",
        "26 84 1 12 2",
        "19 68 1 12 1",
        "68 19 1 12 0",
        "80 131 1 60 0",
        "27 102 1 38 1",
        "28 102 1 38 1",
        "29 102 1 38 1",
        "102 24 1 38 1",
        "27 53 1 25 0",
        "52 129 1 23 3",
        "0 149 1 67 3 0",
        "45 48 1 19 3",
        "50 48 1 44 0",
        "139 25 1 63 1",
        "139 26 1 63 2",
        "24 139 1 63 0",
        "139 24 1 63 0",
        "19 126 1 53 0",
        "126 19 1 53 0",
        "24 139 1 63 0",
        "139 24 1 63 0",
        "19 126 1 53 0",
        "126 19 1 53 0",
        "0 122 1 49 0",
        "80 160 1 60 0",
    ];

    public static readonly IReadOnlyList<string> ChainTable =
    [
        "42 0 1 2 3 4 5 6",
        "3 27 28 29 30",
        "2 24",
        "1 47 46 45",
        "5 29",
        "47 111",
        "53 58 59 60 61 62 55 56 54 57",
        "53 27",
        "43 7 8 9 11 12 13 10",
        "11 31 32 33 34",
        "9 25",
        "13 33",
        "52 44 14 15 16 17 18 20 19",
        "17 35 36 37 38",
        "16 26",
        "20 37",
        "68 69 70 71 72 64 65 63 66 67 73 74 75 76 77 81 82 83 79 80",
        "102 92 93 94 96 97 98 99 100 103",
        "109 108 107 110 106",
        "109 105",
        "109 106",
        "106 107",
        "108 105",
        "131 132 133",
        "80 105",
        "160 161 162 163",
        "139 140",
        "149 147 152 151 148",
        "122 123 124",
    ];

    /// <summary>Home of race g is 21 + g, its village 7 * g; the station of race g is 24 + g.</summary>
    public static int HomeOf(int race) => 21 + race;

    public static int VillageOf(int race) => 7 * race;

    public static int StationOf(int race) => 24 + race;

    /// <summary>The supermarket map, whose NPC sends a player to the station of its race.</summary>
    public const int Supermarket = 84;

    public const int IcePlanet = 109;

    public const int IceGate = 19;

    static IEnumerable<int[]> Rows(IReadOnlyList<string> table)
    {
        foreach (var raw in table)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            yield return line.Split(' ').Select(int.Parse).ToArray();
        }
    }

    /// <summary>The NPC links of the link table, duplicates included, in table order.</summary>
    public static IReadOnlyList<MapLink> NpcLinks() =>
        Rows(LinkTable).Select(f => new MapLink(f[0], f[1], (LinkKind)f[2], f[3..])).ToList();

    /// <summary>
    /// The walking links of the chain table plus the home links of every race, in the order the client builds
    /// them (previous neighbour first).
    /// </summary>
    public static IReadOnlyList<MapLink> WalkLinks()
    {
        var list = new List<MapLink>();
        foreach (var ids in Rows(ChainTable))
        {
            for (int i = 0; i < ids.Length; i++)
            {
                if (i > 0) list.Add(new MapLink(ids[i], ids[i - 1], LinkKind.AutoWaypoint, []));
                if (i < ids.Length - 1) list.Add(new MapLink(ids[i], ids[i + 1], LinkKind.AutoWaypoint, []));
            }
        }
        for (int g = 0; g < 3; g++)
        {
            list.Add(new MapLink(VillageOf(g), HomeOf(g), LinkKind.AutoWaypoint, []));
            list.Add(new MapLink(HomeOf(g), VillageOf(g), LinkKind.AutoWaypoint, []));
        }
        return list;
    }

    /// <summary>Every map id the tables name.</summary>
    public static IReadOnlySet<int> MapIds()
    {
        var set = new SortedSet<int>();
        foreach (var l in NpcLinks().Concat(WalkLinks())) { set.Add(l.From); set.Add(l.To); }
        for (int g = 0; g < 3; g++) set.Add(StationOf(g));
        set.Add(IcePlanet);
        return set;
    }
}
