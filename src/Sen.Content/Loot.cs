namespace Sen.Content;

/// <summary>Items on the ground, what monsters drop and what shops sell.</summary>
public static class Loot
{
    public const int FirstMaterial = 147, Materials = 46, GoldBag = 126, FirstBean = 91;

    /// <summary>What a monster of <paramref name="mobTemplateId"/> may drop: item template id and chance in percent.</summary>
    public static IReadOnlyList<(int ItemId, int Percent)> DropsOf(int mobTemplateId)
    {
        var t = Mobs.All.ElementAtOrDefault(mobTemplateId);
        if (t == null) return [];
        int bean = FirstBean + Math.Clamp(t.Level / 13, 0, 6);
        return [(FirstMaterial + mobTemplateId % Materials, 30), (bean, 10), (GoldBag, 20)];
    }

    /// <summary>What the NPC of <paramref name="npcTemplateId"/> sells to a player of <paramref name="race"/>; empty when it has no shop.</summary>
    public static IReadOnlyList<int> ShopOf(int npcTemplateId, int race)
    {
        race = Math.Clamp(race, 0, 2);
        IEnumerable<int> Gear(int fromTier, int toTier) =>
            Enumerable.Range(fromTier, toTier - fromTier + 1).SelectMany(t => Enumerable.Range(race * 28 + t * 4, 4));
        return npcTemplateId switch
        {
            3 => [91, 92, 93, 94, 193],
            13 or 14 or 15 => [.. Gear(0, 3)],
            26 or 27 or 28 or 29 => [.. Gear(3, 6), 84, 85, 86, 87, 88, 128, 129, 130, 95, 96, 193, 194],
            _ => [],
        };
    }

    internal static void Populate(MapDef map)
    {
        if (map.Family == Terrain.City || map.Id is 21 or 22 or 23) return;
        var rng = Rng.For("loot", map.Id);
        var busy = map.Exits.Select(e => (e.MinX + e.MaxX) / 2).Concat(map.Npcs.Select(n => (int)n.X)).ToList();
        for (int k = 0, attempt = 0; k < 2 && attempt < 50; attempt++)
        {
            int x = rng.Range(6, map.Width - 6) * MapDef.TileSize + MapDef.TileSize / 2;
            if (busy.Any(b => Math.Abs(b - x) < 72)) continue;
            int item = k == 0 ? FirstBean + Math.Clamp(map.Level / 13, 0, 6) : FirstMaterial + rng.Range(0, Materials);
            map.Items.Add(new GroundItemDef(item, (short)x, map.GroundY(x)));
            busy.Add(x);
            k++;
        }
    }
}
