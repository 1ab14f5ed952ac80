namespace Sen.Content;

/// <summary>Items on the ground, what monsters drop and what shops sell.</summary>
public static class Loot
{
    public const int FirstMaterial = 147, Materials = 46, GoldBag = 126, FirstBean = 91;

    /// <summary>
    /// What a monster of <paramref name="mobTemplateId"/> may drop: item template id and chance in percent. Besides
    /// its material, beans of its region's strength and gold, now and then an amulet of its region's tier (named
    /// monsters drop one far more often).
    /// </summary>
    public static IReadOnlyList<(int ItemId, int Percent)> DropsOf(int mobTemplateId)
    {
        var t = Mobs.All.ElementAtOrDefault(mobTemplateId);
        if (t == null) return [];
        int bean = FirstBean + Math.Clamp(t.Level / 13, 0, 6);
        return [(FirstMaterial + mobTemplateId % Materials, 30), (bean, 10), (GoldBag, 20), (Items.FirstAmulet + TierOf(t.Level), t.Named ? 40 : 2)];
    }

    /// <summary>How many of <paramref name="itemId"/> one drop of a monster of <paramref name="mobTemplateId"/> holds:
    /// a gold bag holds more the stronger its monster (a named one five times as much), anything else one.</summary>
    public static int QuantityOf(int mobTemplateId, int itemId)
    {
        if (itemId != GoldBag || Mobs.All.ElementAtOrDefault(mobTemplateId) is not { } t) return 1;
        return GoldOf(t.Level) * (t.Named ? 5 : 1);
    }

    /// <summary>The gold in a bag of a monster of <paramref name="level"/>: a few kills of its level buy a bean of its tier.</summary>
    public static int GoldOf(int level)
    {
        int l = Math.Max(1, level);
        return 10 + 5 * l + l * l / 2;
    }

    /// <summary>The gear tier of a level: the highest whose level it has reached.</summary>
    public static int TierOf(int level)
    {
        int tier = 0;
        while (tier + 1 < Races.Tiers && level >= Races.TierLevel[tier + 1]) tier++;
        return tier;
    }

    /// <summary>
    /// What the NPC of <paramref name="npcTemplateId"/> sells to a player of <paramref name="race"/>; empty when it
    /// has no shop. The village shops keep the gear of the home planet (tiers up to iron), the town shops the rest:
    /// the physician beans of every strength, the tea house the stronger beans and the capsules, the ferryman the
    /// high tiers, the mushroom picker amulets and back pieces.
    /// </summary>
    public static IReadOnlyList<int> ShopOf(int npcTemplateId, int race)
    {
        race = Math.Clamp(race, 0, 2);
        IEnumerable<int> Gear(int fromTier, int toTier) =>
            Enumerable.Range(fromTier, toTier - fromTier + 1).SelectMany(t => Enumerable.Range(race * 28 + t * 4, 4));
        IEnumerable<int> Beans(int from, int to) => Enumerable.Range(FirstBean + from, to - from + 1);
        return npcTemplateId switch
        {
            Npcs.BeanSeller => [.. Beans(0, 3), Items.CapsuleNormal],
            13 or 14 or 15 => [.. Gear(0, 3)],
            26 => [.. Beans(0, 6)],
            27 => [.. Beans(2, 5), Items.CapsuleNormal, Items.CapsuleVip],
            28 => [.. Gear(3, 6)],
            29 => [.. Enumerable.Range(Items.FirstAmulet, 7), 128, 129, 130],
            _ => [],
        };
    }

    internal static void Populate(MapDef map)
    {
        if (map.Family == Terrain.City || map.Id is 21 or 22 or 23 || Arena.IsFightingGround(map.Id)) return;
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
