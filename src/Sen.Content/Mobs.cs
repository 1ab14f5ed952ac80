namespace Sen.Content;

/// <summary>
/// Monster templates and where they live. Every region has its own kinds, levelled within its band, and a few
/// named strong ones; a map draws its monsters from its region, those of its terrain family first.
/// </summary>
public static class Mobs
{
    const Terrain G = Terrain.Grass, F = Terrain.Forest, I = Terrain.Island, R = Terrain.RedRock, S = Terrain.Snow, C = Terrain.Cave, Y = Terrain.City;
    const MobTrait A = MobTrait.Aggressive, Shy = MobTrait.Shy, Rg = MobTrait.Ranged, N = MobTrait.None;
    const Region TD = Region.TraiDat, LT = Region.LamTinh, HT = Region.HoaTinh, CD = Region.CatDo, TL = Region.TuongLai,
        BG = Region.BangGia, NH = Region.NguHanhSon, NT = Region.NhamThach, NY = Region.NguyenThuy, SM = Region.SaMac;

    // Movement kinds: 0 stands, 1 walks, 2 hops, 3 crawls, 4 flies, 5 floats.
    // Template ids stay below 70: the client draws 70..72 with boss classes of their own.
    static readonly (string Name, sbyte Type, int Level, MobShape Shape, uint Color, uint Accent, int W, int H, Region Region, MobTrait Traits, bool Named, Terrain[] Homes)[] Plan =
    [
        // Trái Đất: meadows, bamboo and mushroom woods, gull islands, the cloud temples, the bandits' walls.
        ("Bù Nhìn Rơm", 0, 1, MobShape.Dummy, 0xD9B860, 0xB84A3A, 20, 32, TD, N, false, []),
        ("Ốc Sên Cỏ", 3, 1, MobShape.Snail, 0x8BC34A, 0xC89A5A, 22, 16, TD, N, false, [G, F]),
        ("Thỏ Bông", 2, 2, MobShape.Rabbit, 0xF5F0E6, 0xF0A0B0, 18, 20, TD, Shy, false, [G]),
        ("Nấm Lùn Đỏ", 2, 3, MobShape.Plant, 0xD84A3A, 0xFFFFFF, 18, 22, TD, N, false, [F, G]),
        ("Ong Vàng Nhỏ", 4, 5, MobShape.Bee, 0xF2C230, 0x3A2A1A, 18, 16, TD, A, false, [G, F]),
        ("Heo Rừng Con", 1, 7, MobShape.Beast, 0x9A6B4F, 0xF0E6D0, 28, 22, TD, A, false, [F, G]),
        ("Cua Cát", 1, 8, MobShape.Crab, 0xE0663C, 0xF8D8B0, 26, 16, TD, N, false, [I]),
        ("Chim Sẻ Gió", 4, 10, MobShape.Bird, 0xB07A4A, 0xF0E0C0, 20, 16, TD, Rg, false, [G, I, S]),
        ("Sói Xám Núi", 1, 12, MobShape.Beast, 0x7A7F86, 0xD8DCE0, 32, 22, TD, A, false, [R, Y, C]),
        ("Quạ Đêm", 4, 13, MobShape.Bird, 0x2E2A3A, 0xE04040, 22, 16, TD, A | Rg, false, [C, R, Y]),
        ("Vua Heo Rừng", 1, 14, MobShape.Beast, 0x7A4A32, 0xF8F0D8, 44, 32, TD, A, true, [F, G]),
        ("Cua Khổng Lồ", 1, 15, MobShape.Crab, 0xC8321E, 0xF8D8B0, 44, 28, TD, A, true, [I]),

        // Lam Tinh: blue meadows, limestone valleys, the islands of a thousand stars.
        ("Giọt Nước Lam", 3, 1, MobShape.Slime, 0x5AB0E8, 0xD8F0FF, 20, 16, LT, N, false, []),
        ("Ếch Đầm Lầy", 2, 3, MobShape.Frog, 0x4FA36B, 0xE8E060, 22, 16, LT, Rg, false, [G, I, F]),
        ("Sứa Lam", 5, 5, MobShape.Jelly, 0x6EC6E6, 0xF0B0E0, 20, 24, LT, N, false, [I]),
        ("Chuồn Chuồn Ngọc", 4, 6, MobShape.Bug, 0x3AC8B0, 0xE8F4FF, 24, 14, LT, A, false, [G, F]),
        ("Rùa Đá Vôi", 1, 8, MobShape.Turtle, 0x7D8C6A, 0xC8C0A0, 30, 20, LT, N, false, [R, I]),
        ("Cá Nhảy Bạc", 2, 10, MobShape.Fish, 0xA8C0D0, 0x4A7AA8, 26, 16, LT, Rg, false, [I]),
        ("Nhện Tơ Bạc", 1, 12, MobShape.Spider, 0xA8B0B8, 0x5A2A6A, 26, 18, LT, A, false, [R, C, F]),
        ("Rùa Cổ Thụ", 1, 14, MobShape.Turtle, 0x5A6A4A, 0x8AC050, 48, 32, LT, A, true, [R, I]),
        ("Ếch Vua Lam", 2, 15, MobShape.Frog, 0x2E7AB8, 0xF0C030, 36, 26, LT, A | Rg, true, [G, I, F]),

        // Hỏa Tinh: amber hills, pine woods, the black cliffs and the royal city.
        ("Gà Lửa Con", 1, 1, MobShape.Penguin, 0xF0A030, 0xE04A2A, 16, 18, HT, Shy, false, []),
        ("Nấm Lửa", 0, 3, MobShape.Plant, 0xE8742C, 0xF8E070, 18, 24, HT, Rg, false, [F, G]),
        ("Cáo Lửa", 1, 5, MobShape.Beast, 0xE8742C, 0xFFF0E0, 28, 20, HT, A, false, [G, F, R]),
        ("Bọ Cánh Cam", 3, 7, MobShape.Bug, 0x3A8A3A, 0xE8A020, 24, 16, HT, N, false, [F, G]),
        ("Dơi Hang", 4, 9, MobShape.Bat, 0x5B4A7A, 0xE04A6A, 24, 14, HT, A, false, [C, F]),
        ("Khỉ Lông Vàng", 2, 11, MobShape.Monkey, 0xD9A83A, 0xF0D8B0, 22, 28, HT, Rg, false, [F, R]),
        ("Bóng Ma Cây", 5, 13, MobShape.Ghost, 0x8A7AB8, 0xE0E0FF, 24, 30, HT, A, false, [C, F]),
        ("Khỉ Đầu Đàn Lông Vàng", 2, 14, MobShape.Monkey, 0xF0C030, 0xB84A2A, 34, 44, HT, A | Rg, true, [F, R]),
        ("Dơi Chúa Hang Đen", 4, 15, MobShape.Bat, 0x3A2A5A, 0xF0B050, 40, 22, HT, A, true, [C]),

        // Cát Đỏ: red canyons, thunder valleys, the dark camps.
        ("Bọ Cạp Đỏ", 1, 14, MobShape.Scorpion, 0xB8322A, 0x3A1A1A, 28, 18, CD, A, false, []),
        ("Rắn Cát", 3, 15, MobShape.Snake, 0xC8A86A, 0x8A5A2A, 30, 14, CD, N, false, [R]),
        ("Kền Kền Đỏ", 4, 16, MobShape.Bird, 0x8A3A2A, 0xF0E0D0, 28, 20, CD, A, false, []),
        ("Tinh Linh Đá", 1, 17, MobShape.Golem, 0x9E8E7E, 0xF0B050, 26, 30, CD, N, false, [R, C]),
        ("Xương Rồng Gai", 0, 18, MobShape.Cactus, 0x4E9A4A, 0xF06080, 20, 30, CD, Rg, false, [R]),
        ("Thằn Lằn Lửa", 1, 19, MobShape.Lizard, 0xD8602A, 0xF8D040, 32, 16, CD, A, false, []),
        ("Khỉ Lông Đen", 2, 20, MobShape.Monkey, 0x3A3030, 0xC04040, 24, 30, CD, A | Rg, false, [C, F, Y]),
        ("Mãng Xà Nham", 3, 22, MobShape.Snake, 0xB84A1E, 0xF0D040, 54, 22, CD, A, true, [R]),
        ("Người Đá Lửa", 1, 22, MobShape.Golem, 0xC8502A, 0xFFD060, 40, 48, CD, A, true, [C, R, Y]),

        // Tương Lai: the cities of the future, their rusted outskirts and high plains.
        ("Người Máy Gỉ", 1, 18, MobShape.Robot, 0xA0704A, 0x60F0FF, 26, 32, TL, N, false, []),
        ("Máy Bay Do Thám", 4, 19, MobShape.Drone, 0x8C959C, 0xF04040, 26, 16, TL, Rg, false, []),
        ("Lính Máy Lam", 1, 20, MobShape.Robot, 0x4A7AC8, 0xF0E040, 24, 34, TL, A | Rg, false, [Y]),
        ("Chuột Máy", 1, 21, MobShape.Rabbit, 0x7A8494, 0xF06040, 20, 16, TL, Shy, false, []),
        ("Nhện Thép", 1, 23, MobShape.Spider, 0x5A6A7A, 0x40F0A0, 30, 20, TL, A, false, []),
        ("Hiệp Sĩ Sắt", 1, 25, MobShape.Robot, 0xC8D0D8, 0xE03A3A, 34, 48, TL, A, true, []),
        ("Pháo Đài Bay", 4, 25, MobShape.Drone, 0x5A5A6A, 0xF0A030, 44, 26, TL, A | Rg, true, []),

        // Băng Giá: snowfields, frozen rivers, the ice cave.
        ("Người Tuyết Nhỏ", 1, 22, MobShape.Yeti, 0xF0F6FA, 0x7FB0D4, 24, 30, BG, N, false, []),
        ("Cú Mèo Băng", 4, 23, MobShape.Bird, 0xCFE3F0, 0xF0C030, 22, 20, BG, Rg, false, []),
        ("Chim Cánh Cụt", 1, 24, MobShape.Penguin, 0x2A3A4A, 0xF0A030, 20, 24, BG, Shy, false, []),
        ("Sói Tuyết Trắng", 1, 25, MobShape.Beast, 0xF4F8FA, 0x8ABCD8, 34, 24, BG, A, false, []),
        ("Tinh Linh Băng", 5, 26, MobShape.Flame, 0x9AD8F8, 0xFFFFFF, 22, 28, BG, A | Rg, false, []),
        ("Gấu Băng", 1, 27, MobShape.Yeti, 0xE6EEF2, 0x3A4A5A, 36, 34, BG, A, false, []),
        ("Người Tuyết Khổng Lồ", 1, 29, MobShape.Yeti, 0xF8FCFF, 0x4A8AC8, 48, 60, BG, A, true, []),

        // Ngũ Hành Sơn: the mountain of the five elements.
        ("Khỉ Đá", 2, 26, MobShape.Monkey, 0x8A8A80, 0x5AA05A, 24, 30, NH, A, false, []),
        ("Hồn Lửa", 5, 27, MobShape.Flame, 0xF0702A, 0xFFE070, 20, 26, NH, A | Rg, false, []),
        ("Yêu Tinh Gió", 5, 28, MobShape.Ghost, 0x9AE6C8, 0xFFFFFF, 24, 28, NH, N, false, []),
        ("Rồng Đất Con", 1, 29, MobShape.Lizard, 0x8A6A3A, 0x5AC85A, 36, 22, NH, A, false, []),
        ("Đại Bàng Sấm", 4, 30, MobShape.Bird, 0x6A5A3A, 0xF0E040, 32, 22, NH, A, false, []),
        ("Ngũ Hành Thạch Vương", 1, 31, MobShape.Golem, 0x6A7A6A, 0xF0D040, 48, 60, NH, A, true, []),

        // Nham Thạch: the lava planet and its caves.
        ("Sên Nham Thạch", 3, 20, MobShape.Slime, 0x3A2A2A, 0xF08020, 24, 18, NT, N, false, []),
        ("Dơi Lửa", 4, 22, MobShape.Bat, 0xC8402A, 0xFFD040, 26, 16, NT, A, false, []),
        ("Cua Đá Nham", 1, 23, MobShape.Crab, 0x4A3A3A, 0xF06020, 30, 18, NT, A, false, []),
        ("Phượng Lửa", 4, 25, MobShape.Bird, 0xF0502A, 0xFFE060, 40, 28, NT, A | Rg, true, []),

        // Nguyên Thủy: the primeval forest.
        ("Khủng Long Con", 1, 24, MobShape.Lizard, 0x5A9A4A, 0xE8D060, 34, 26, NY, A, false, []),
        ("Cây Ăn Thịt", 0, 25, MobShape.Flower, 0x3E8E3A, 0xE03A5A, 24, 34, NY, Rg, false, []),
        ("Muỗi Khổng Lồ", 4, 26, MobShape.Bee, 0x6A5A4A, 0xE04040, 24, 18, NY, A, false, []),
        ("Bạo Long Vương", 1, 29, MobShape.Lizard, 0x3A6A3A, 0xF0A030, 56, 44, NY, A, true, []),

        // Sa Mạc Chuông Bạc: the dunes past the silver-bell town.
        ("Cá Mập Cát", 1, 17, MobShape.Fish, 0xC8A86A, 0x8A6A3A, 38, 20, SM, A, false, []),
        ("Bọ Hung Vàng", 3, 18, MobShape.Scorpion, 0xD8A830, 0x5A3A1A, 24, 16, SM, N, false, []),
        ("Cá Mập Cát Chúa", 1, 22, MobShape.Fish, 0xB8905A, 0xF0E0C0, 56, 30, SM, A, true, []),
    ];

    public static readonly IReadOnlyList<MobTemplateDef> All = Plan.Select((p, i) =>
    {
        // Every ranged kind throws a dart of its own (MobDarts), numbered in template order.
        sbyte dart = (p.Traits & MobTrait.Ranged) != 0
            ? (sbyte)(MobDarts.FirstDart + Plan.Take(i).Count(q => (q.Traits & MobTrait.Ranged) != 0))
            : (sbyte)0;
        long hp = Balance.MobHp(p.Level, p.Named);
        sbyte range = (sbyte)(p.Type == 0 ? 0 : p.Type >= 4 ? 60 : p.Named ? 50 : 40 + p.Level % 3 * 10);
        sbyte speed = (sbyte)(p.Type == 0 ? 0 : p.Type == 3 ? 1 : 1 + p.Level % 3);
        return new MobTemplateDef(i, p.Type, p.Name, hp, range, speed, dart, p.Level, p.Shape, p.Color,
            p.W, p.H, p.Homes, p.Region, p.Traits, p.Named, p.Accent);
    }).ToArray();

    /// <summary>The kinds of <paramref name="region"/> (named ones included).</summary>
    public static IEnumerable<MobTemplateDef> Of(Region region) => All.Where(t => t.Region == region);

    /// <summary>The monsters of a map: two or three kinds of its region near the map's level, and on the farther
    /// maps of a region one of its named monsters.</summary>
    internal static void Populate(MapDef map)
    {
        if (map.Family == Terrain.City && !IsWildCity(map.Id) || map.Id is 21 or 22 or 23 or 24 or 25 or 26 || map.Id is >= 39 and <= 41
            || Arena.IsFightingGround(map.Id)) return;
        var rng = Rng.For("mobs", map.Id);
        var region = Regions.Of(map.Id);
        var kinds = Of(region).Where(t => !t.Named && t.Type != 0 || t.Id == 0).ToList();
        bool village = map.Id is 0 or 7 or 14;
        MobTemplateDef[] near;
        if (village)
            near = [All[0], All[1]];
        else
        {
            // The first steps out of a village are a newcomer's: nothing there attacks on sight from more than two
            // levels above the map (it would fell a player of the map's level in a handful of blows).
            near = kinds.Where(t => t.Id != 0 && !(map.Level <= NewcomerLevel && t.Aggressive && t.Level > map.Level + 2))
                .OrderBy(t => Math.Abs(t.Level - map.Level) - (t.Homes.Length == 0 || t.Homes.Contains(map.Family) ? 6 : 0))
                .ThenBy(t => t.Id).Take(map.Width >= 50 ? 3 : 2).ToArray();
            // Standing kinds guard a spot; give them company that moves.
            var standers = Of(region).Where(t => !t.Named && t.Type == 0 && t.Id != 0 && Math.Abs(t.Level - map.Level) <= 4
                && (t.Homes.Length == 0 || t.Homes.Contains(map.Family))).ToList();
            if (standers.Count > 0 && rng.Chance(50)) near = [.. near.Take(near.Length - 1), standers[0]];
        }
        var busy = new List<int>();
        foreach (var e in map.Exits) busy.Add((e.MinX + e.MaxX) / 2);
        foreach (var n in map.Npcs) busy.Add(n.X);
        int count = Math.Clamp(map.Width / 6, 4, 12);
        var named = NamedFor(map, region);
        const int edge = 8;
        for (int k = 0, attempt = 0; k < count && attempt < 200; attempt++)
        {
            var t = named != null && k == 0 ? named : near[k % near.Length];
            // In a village they keep to the training grounds on either side of the square, clear of its people.
            int x = rng.Range(edge, map.Width - edge) * MapDef.TileSize + MapDef.TileSize / 2;
            if (busy.Any(b => Math.Abs(b - x) < 96)) continue;
            int y = map.GroundY(x);
            if (t.Flies) y -= (short)rng.Range(40, 80);
            if (t.Flies && map.Ceiling(x) is int top && y - t.Height < top + MapDef.TileSize) continue;
            busy.Add(x);
            map.Mobs.Add(new MobSpawn(t.Id, (short)x, (short)y, (sbyte)Math.Clamp(t.Level, 1, 120)));
            k++;
        }
    }

    /// <summary>Maps up to this level are where newcomers take their first steps.</summary>
    public const int NewcomerLevel = 8;

    /// <summary>Cities that are battlefields (the future's ruined streets, the bandits' walls).</summary>
    static bool IsWildCity(int id) => Regions.Of(id) == Region.TuongLai && id is not (102 or 103)
        || id is 53 or 58 or 59 or 60 or 61 or 62 or 63 or 66;

    /// <summary>The named monster that guards a map: on the upper half of its region's levels, one map in three.</summary>
    static MobTemplateDef? NamedFor(MapDef map, Region region)
    {
        var def = Regions.Def(region);
        if (map.Level < (def.MinLevel + def.MaxLevel) / 2 || map.Id % 3 != 0 && map.Level < def.MaxLevel) return null;
        var named = Of(region).Where(t => t.Named).ToList();
        if (named.Count == 0) return null;
        var fit = named.Where(t => t.Homes.Length == 0 || t.Homes.Contains(map.Family)).ToList();
        var list = fit.Count > 0 ? fit : named;
        return list[map.Id % list.Count];
    }
}
