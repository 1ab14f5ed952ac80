namespace Sen.Content;

/// <summary>Monster templates and where they live.</summary>
public static class Mobs
{
    const Terrain G = Terrain.Grass, F = Terrain.Forest, I = Terrain.Island, R = Terrain.RedRock, S = Terrain.Snow, C = Terrain.Cave, Y = Terrain.City;

    static readonly (string Name, sbyte Type, int Level, MobShape Shape, uint Color, int W, int H, Terrain[] Homes)[] Plan =
    [
        ("Bù Nhìn Rơm", 0, 1, MobShape.Dummy, 0xD9B860, 20, 32, [G]),
        ("Ốc Sên Cỏ", 1, 2, MobShape.Slime, 0x8BC34A, 20, 16, [G, F]),
        ("Thỏ Bông", 2, 3, MobShape.Beast, 0xF5F0E6, 20, 18, [G]),
        ("Nấm Lùn Đỏ", 1, 4, MobShape.Plant, 0xD84A3A, 18, 22, [F, G]),
        ("Ong Vàng Nhỏ", 4, 5, MobShape.Bug, 0xF2C230, 18, 16, [G, F]),
        ("Heo Rừng Con", 2, 7, MobShape.Beast, 0x9A6B4F, 28, 22, [F, G]),
        ("Ếch Đầm Lầy", 1, 8, MobShape.Slime, 0x4FA36B, 22, 16, [I, F]),
        ("Chim Sẻ Gió", 4, 9, MobShape.Bird, 0xB07A4A, 20, 16, [G, I]),
        ("Cua Cát", 1, 10, MobShape.Bug, 0xE0663C, 26, 16, [I]),
        ("Sứa Lam", 5, 12, MobShape.Ghost, 0x6EC6E6, 20, 24, [I]),
        ("Rùa Đá", 1, 14, MobShape.Golem, 0x7D8C6A, 30, 20, [I, R]),
        ("Cáo Lửa", 3, 16, MobShape.Beast, 0xE8742C, 28, 20, [R, F]),
        ("Dơi Hang", 4, 18, MobShape.Bird, 0x5B4A7A, 22, 14, [C]),
        ("Bọ Cánh Thép", 2, 20, MobShape.Bug, 0x4A6A8A, 24, 18, [F, R]),
        ("Khỉ Lông Vàng", 3, 22, MobShape.Beast, 0xD9A83A, 24, 28, [R, F]),
        ("Nhện Tơ Bạc", 2, 24, MobShape.Bug, 0xA8B0B8, 26, 18, [C, F]),
        ("Sói Xám Núi", 3, 26, MobShape.Beast, 0x7A7F86, 32, 22, [R, S]),
        ("Quạ Đêm", 4, 28, MobShape.Bird, 0x2E2A3A, 22, 16, [C, R]),
        ("Người Tuyết Nhỏ", 1, 30, MobShape.Golem, 0xF0F6FA, 24, 30, [S]),
        ("Cú Mèo Băng", 5, 32, MobShape.Bird, 0xCFE3F0, 22, 20, [S]),
        ("Tinh Linh Đá", 1, 34, MobShape.Golem, 0x9E8E7E, 26, 30, [R, C]),
        ("Rắn Độc Lục", 2, 36, MobShape.Slime, 0x3E9E4A, 30, 14, [F, R]),
        ("Bọ Cạp Đỏ", 2, 38, MobShape.Bug, 0xB8322A, 28, 18, [R]),
        ("Đại Bàng Sấm", 5, 40, MobShape.Bird, 0x6A5A3A, 30, 22, [R, S]),
        ("Khỉ Lông Đỏ", 3, 42, MobShape.Beast, 0xC0402E, 24, 28, [R]),
        ("Khỉ Lông Đen", 3, 44, MobShape.Beast, 0x3A3030, 24, 28, [R, C]),
        ("Bóng Ma Cây", 5, 46, MobShape.Ghost, 0x8A7AB8, 24, 30, [C, F]),
        ("Người Máy Gỉ", 1, 48, MobShape.Robot, 0xA0704A, 26, 32, [Y, R]),
        ("Lính Máy Lam", 2, 50, MobShape.Robot, 0x4A7AC8, 24, 34, [Y]),
        ("Rồng Đất Con", 2, 52, MobShape.Beast, 0x8A6A3A, 34, 26, [R, G]),
        ("Hổ Vằn Lửa", 3, 54, MobShape.Beast, 0xE89A2C, 36, 24, [R, F]),
        ("Chim Phượng Lửa", 5, 56, MobShape.Bird, 0xF0502A, 28, 22, [R]),
        ("Gấu Băng", 2, 58, MobShape.Beast, 0xE6EEF2, 36, 30, [S]),
        ("Cá Mập Cát", 3, 60, MobShape.Fish, 0xC8A86A, 38, 20, [R, I]),
        ("Quỷ Đá Xám", 1, 62, MobShape.Golem, 0x6A6A72, 34, 40, [C, R]),
        ("Mãng Xà Nham", 2, 64, MobShape.Slime, 0xB84A1E, 40, 18, [R, C]),
        ("Thần Nấm Già", 1, 66, MobShape.Plant, 0x9A4AB8, 30, 36, [F, C]),
        ("Hiệp Sĩ Sắt", 2, 68, MobShape.Robot, 0x8C959C, 26, 38, [Y, S]),
        ("Yêu Tinh Gió", 5, 70, MobShape.Ghost, 0x9AE6C8, 24, 28, [G, S]),
        ("Cua Khổng Lồ", 1, 72, MobShape.Bug, 0xD8402A, 44, 28, [I]),
        ("Tắc Kè Hoa", 2, 74, MobShape.Beast, 0x5AC85A, 30, 16, [F, I]),
        ("Bạch Tuộc Tím", 1, 76, MobShape.Fish, 0x8A4AA8, 32, 30, [I, C]),
        ("Cá Đuối Bay", 4, 78, MobShape.Fish, 0x4A8AA8, 36, 18, [I, S]),
        ("Đom Đóm Ma", 4, 80, MobShape.Bug, 0xE8F06A, 14, 14, [C, F]),
        ("Người Đá Lửa", 1, 82, MobShape.Golem, 0xC8502A, 34, 42, [R, C]),
        ("Sói Tuyết Trắng", 3, 84, MobShape.Beast, 0xF4F8FA, 34, 24, [S]),
        ("Rồng Mây", 5, 86, MobShape.Bird, 0xE0E8F8, 44, 26, [S, G]),
        ("Khỉ Đầu Đàn Lông Vàng", 3, 90, MobShape.Beast, 0xF0C030, 36, 44, [R]),
    ];

    public static readonly IReadOnlyList<MobTemplateDef> All = Plan.Select((p, i) => new MobTemplateDef(
        i, p.Type, p.Name, Hp(p.Level), (sbyte)(p.Type == 0 ? 0 : p.Type >= 4 ? 60 : 40 + p.Level % 3 * 10),
        (sbyte)(p.Type == 0 ? 0 : 1 + p.Level % 3), (sbyte)(p.Type >= 4 ? p.Level % 4 : 0), p.Level, p.Shape, p.Color,
        p.W, p.H, p.Homes)).ToArray();

    static long Hp(int level) => 50L + level * level * 40L;

    /// <summary>The monster level band of a map, its family and its spots decide which monsters live there.</summary>
    internal static void Populate(MapDef map)
    {
        if (map.Family == Terrain.City || map.Id is 21 or 22 or 23 || map.Id is >= 39 and <= 41) return;
        var rng = Rng.For("mobs", map.Id);
        var near = All.Where(t => t.Id != 0)
            .OrderBy(t => Math.Abs(t.Level - map.Level) - (t.Homes.Contains(map.Family) ? 12 : 0))
            .ThenBy(t => t.Id).Take(2).ToArray();
        if (map.Id is 0 or 7 or 14) near = [All[0], All[1]];
        var busy = new List<int>();
        foreach (var e in map.Exits) busy.Add((e.MinX + e.MaxX) / 2);
        foreach (var n in map.Npcs) busy.Add(n.X);
        int count = Math.Clamp(map.Width / 6, 4, 12);
        for (int k = 0, attempt = 0; k < count && attempt < 200; attempt++)
        {
            var t = near[k % near.Length];
            int x = rng.Range(8, map.Width - 8) * MapDef.TileSize + MapDef.TileSize / 2;
            if (busy.Any(b => Math.Abs(b - x) < 96)) continue;
            int y = map.GroundY(x);
            if (t.Type >= 4) y -= (short)rng.Range(40, 80);
            busy.Add(x);
            map.Mobs.Add(new MobSpawn(t.Id, (short)x, (short)y, (sbyte)Math.Clamp(map.Level, 1, 120)));
            k++;
        }
    }
}
