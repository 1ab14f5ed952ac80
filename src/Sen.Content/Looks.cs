namespace Sen.Content;

/// <summary>
/// How a kind of map looks in one region: the region's palette over the terrain family's shapes. Every look has
/// its own tile set (tileID = <see cref="Id"/> + 1) and background (bgID = <see cref="Id"/>).
/// </summary>
public sealed record LookDef(int Id, Region Region, Terrain Family, Palette Palette)
{
    /// <summary>The surface of the ground: grass, sand, bare rock, basalt, moss-grown stone, snow, cave rock, paving or metal.</summary>
    public string Surface => (Region, Family) switch
    {
        (Region.NhamThach, _) => "basalt",
        (Region.NguHanhSon, Terrain.RedRock) => "moss",
        (Region.SaMac, Terrain.RedRock) => "sand",
        (Region.TuongLai, Terrain.City) => "metal",
        (_, Terrain.Island) => "sand",
        (_, Terrain.RedRock or Terrain.Night) => "rock",
        (_, Terrain.Snow) => "snow",
        (_, Terrain.Cave) => "cave",
        (_, Terrain.City) => "paving",
        _ => "grass",
    };

    /// <summary>What fills the pools of this look: water, or lava on the lava planet.</summary>
    public bool Lava => Region == Region.NhamThach;

    /// <summary>The background's kind: an open day sky, the sky above the clouds, a night sky or a cave.</summary>
    public string Variant => Family switch
    {
        Terrain.Cave => "cave",
        Terrain.Night => "night",
        Terrain.Snow when Region == Region.TraiDat => "sky",
        _ when Region == Region.NhamThach => "ash",
        _ => "day",
    };
}

public static class Looks
{
    /// <summary>Every look a map uses, ordered by region then family; the first is the home meadow.</summary>
    public static readonly IReadOnlyList<LookDef> All = Build();

    static LookDef[] Build()
    {
        var pairs = new SortedSet<(int, int)>();
        // The three home meadows come first whatever the maps say: the front screens show backgrounds 0..8.
        foreach (var t in Enum.GetValues<Terrain>()) pairs.Add(((int)Region.TraiDat, (int)t));
        for (int id = 0; id < MapNames.Count; id++)
            pairs.Add(((int)Regions.Of(id), (int)WorldBuilder.FamilyOf(id, MapNames.Of(id))));
        return pairs.Select((p, i) => new LookDef(i, (Region)p.Item1, (Terrain)p.Item2, TileArt.Of((Region)p.Item1, (Terrain)p.Item2))).ToArray();
    }

    /// <summary>The look of <paramref name="family"/> maps in <paramref name="region"/>.</summary>
    public static LookDef For(Region region, Terrain family) =>
        All.FirstOrDefault(l => l.Region == region && l.Family == family) ?? All.First(l => l.Region == Region.TraiDat && l.Family == family);

    /// <summary>The look of tile set <paramref name="tileId"/> (1-based).</summary>
    public static LookDef OfTileSet(int tileId) => All[Math.Clamp(tileId - 1, 0, All.Count - 1)];
}
