namespace Sen.Content;

/// <summary>
/// The regions of the world: the groups of the travel menu (the three home planets, Cát Đỏ, Tương Lai, Băng Giá,
/// Ngũ Hành Sơn) and the far places reached by an NPC. Each region has its own look (palette, tile sets,
/// backgrounds, scenery), its own monsters and a band of monster levels that rises along its maps.
/// </summary>
public enum Region
{
    TraiDat = 0,
    LamTinh = 1,
    HoaTinh = 2,
    CatDo = 3,
    TuongLai = 4,
    BangGia = 5,
    NguHanhSon = 6,
    NhamThach = 7,
    NguyenThuy = 8,
    SaMac = 9,
}

/// <summary>A region: its name as the travel menu shows it, its maps (entry first), and its monster levels.</summary>
public sealed record RegionDef(Region Id, string Name, IReadOnlyList<int> Maps, int MinLevel, int MaxLevel);

public static class Regions
{
    /// <summary>Every region; the first seven are the travel menu's groups, in that menu's map order.</summary>
    public static readonly IReadOnlyList<RegionDef> All =
    [
        new(Region.TraiDat, "Trái Đất", [42, 21, 0, 1, 2, 3, 4, 5, 6, 27, 28, 29, 30, 47, 46, 45, 48, 50, 111, 24, 53, 58, 59, 60, 61, 62, 55, 56, 54, 57], 1, 15),
        new(Region.LamTinh, "Lam Tinh", [43, 22, 7, 8, 9, 11, 12, 13, 10, 31, 32, 33, 34, 25], 1, 15),
        new(Region.HoaTinh, "Hỏa Tinh", [44, 23, 14, 15, 16, 17, 18, 20, 19, 35, 36, 37, 38, 26, 52, 84, 129], 1, 15),
        new(Region.CatDo, "Cát Đỏ", [68, 69, 70, 71, 72, 64, 65, 63, 66, 67, 73, 74, 75, 76, 77, 81, 82, 83, 79, 80, 131, 132, 133], 14, 22),
        new(Region.TuongLai, "Tương Lai", [102, 92, 93, 94, 96, 97, 98, 99, 100, 103], 18, 25),
        new(Region.BangGia, "Băng Giá", [109, 108, 107, 110, 106, 105], 22, 29),
        new(Region.NguHanhSon, "Ngũ Hành Sơn", [122, 123, 124], 26, 31),
        new(Region.NhamThach, "Nham Thạch", [139, 140], 20, 25),
        new(Region.NguyenThuy, "Nguyên Thủy", [160, 161, 162, 163], 24, 29),
        new(Region.SaMac, "Sa Mạc Chuông Bạc", [149, 147, 152, 151, 148], 16, 22),
    ];

    static readonly Region[] ByMap = BuildIndex();

    static Region[] BuildIndex()
    {
        var r = new Region[MapNames.Count];
        for (int id = 0; id < r.Length; id++)
        {
            // Maps of no group belong to the planet they lie on.
            var p = WorldBuilder.PlanetOf(id);
            r[id] = p == 1 ? Region.LamTinh : p == 2 ? Region.HoaTinh : Region.TraiDat;
        }
        // Later groups win: 39..41 and the like stay with their planet, the named groups take their own maps.
        foreach (var g in All)
            foreach (var id in g.Maps)
                r[id] = g.Id;
        return r;
    }

    /// <summary>The region of map <paramref name="mapId"/> (a map of no group: its planet's).</summary>
    public static Region Of(int mapId) => mapId >= 0 && mapId < ByMap.Length ? ByMap[mapId] : Region.TraiDat;

    public static RegionDef Def(Region r) => All[(int)r];

    /// <summary>
    /// The monster level of map <paramref name="mapId"/>: its region's band, rising with the walking distance
    /// from the region's safe places (homes, villages, stations), so the way out of a village gets harder step
    /// by step.
    /// </summary>
    public static int LevelOf(int mapId)
    {
        var def = Def(Of(mapId));
        if (!Levels.Value.TryGetValue(mapId, out var d)) return def.MinLevel;
        int maxD = Math.Max(1, Levels.Value.Where(kv => Of(kv.Key) == def.Id).Max(kv => kv.Value));
        return def.MinLevel + (def.MaxLevel - def.MinLevel) * d / maxD;
    }

    static readonly Lazy<Dictionary<int, int>> Levels = new(Distances);

    /// <summary>Walking distance (in maps, inside the region) from the region's entry or its settlements.</summary>
    static Dictionary<int, int> Distances()
    {
        var next = new Dictionary<int, List<int>>();
        foreach (var l in MapGraph.WalkLinks())
        {
            if (!next.TryGetValue(l.From, out var list)) next[l.From] = list = [];
            list.Add(l.To);
        }
        var dist = new Dictionary<int, int>();
        var queue = new Queue<int>();
        foreach (var g in All)
        {
            foreach (var id in g.Maps)
            {
                if (id == g.Maps[0] && g.Id > Region.HoaTinh || IsSafe(id))
                {
                    dist[id] = 0;
                    queue.Enqueue(id);
                }
            }
        }
        while (queue.Count > 0)
        {
            int id = queue.Dequeue();
            if (!next.TryGetValue(id, out var list)) continue;
            foreach (var n in list)
            {
                if (dist.ContainsKey(n) || Of(n) != Of(id)) continue;
                dist[n] = dist[id] + 1;
                queue.Enqueue(n);
            }
        }
        return dist;
    }

    /// <summary>Homes, the race villages and the stations: no wild monsters there.</summary>
    public static bool IsSafe(int mapId) => mapId is 0 or 7 or 14 or 21 or 22 or 23 or 24 or 25 or 26;
}
