namespace Sen.Content;

/// <summary>What falls or drifts across a map's sky: the "beff" value a map carries.</summary>
public enum WeatherKind
{
    None = 0,
    Rain = 1,
    Snow = 2,
    Leaves = 3,
    Petals = 4,
    Fireflies = 5,
}

/// <summary>A scenery effect placed on a map: one of <see cref="Scenery"/>'s kinds at a point, behind (layer 0, 1)
/// or in front of (2) the figures.</summary>
public sealed record SceneryPlacement(int EffectId, int Layer, int X, int Y);

/// <summary>
/// The weather and scenery of each map, decided by its region: the family of its tiles says what the sky does
/// (islands have showers, the snow fields snow, the forests shed leaves, the flower hills petals, the caves
/// glow with fireflies), and a few maps are told apart on their own. Cities and the houses stay dry and calm.
/// The server hands both to the client with the map, as the map's effect values.
/// </summary>
public static class Weather
{
    /// <summary>Maps whose weather is not their family's.</summary>
    static readonly Dictionary<int, WeatherKind> Overrides = new()
    {
        [1] = WeatherKind.Petals,   // the daisy hill
        [16] = WeatherKind.Petals,  // dawn village, its orchards in bloom
        [21] = WeatherKind.None, [22] = WeatherKind.None, [23] = WeatherKind.None, // indoors
        [39] = WeatherKind.None, [40] = WeatherKind.None, [41] = WeatherKind.None, // the creation screen's backdrops
        [48] = WeatherKind.Fireflies, // the nebula planet: sparks instead of snow
    };

    /// <summary>The weather of a map (None for a map the world does not have).</summary>
    public static WeatherKind Of(int mapId)
    {
        if (Overrides.TryGetValue(mapId, out var w)) return w;
        return World.Map(mapId)?.Family switch
        {
            Terrain.Island => WeatherKind.Rain,
            Terrain.Snow => WeatherKind.Snow,
            Terrain.Forest => WeatherKind.Leaves,
            Terrain.Cave => WeatherKind.Fireflies,
            _ => WeatherKind.None,
        };
    }

    /// <summary>The scenery effects of a map: lanterns along the cities' streets, glowing crystals in the caves, a
    /// smoking chimney in the villages, spray on the islands' shores.</summary>
    public static IReadOnlyList<SceneryPlacement> SceneryOf(int mapId)
    {
        var map = World.Map(mapId);
        if (map == null || mapId is >= 39 and <= 41) return [];
        var list = new List<SceneryPlacement>();
        int w = map.Width * MapDef.TileSize;
        int Ground(int x) => map.GroundY(x);
        switch (map.Family)
        {
            case Terrain.City:
                for (int x = 120; x < w - 60; x += 240) list.Add(new(Scenery.Lantern, 1, x, Ground(x)));
                break;
            case Terrain.Cave:
                for (int x = 180; x < w - 60; x += 300) list.Add(new(Scenery.Crystal, 1, x, Ground(x)));
                break;
            case Terrain.Island:
                list.Add(new(Scenery.Spray, 2, 90, Ground(90)));
                list.Add(new(Scenery.Spray, 2, w - 90, Ground(w - 90)));
                break;
            case Terrain.Grass when map.Npcs.Count >= 3:
                list.Add(new(Scenery.Smoke, 0, w / 2 + 36, Ground(w / 2 + 36) - 60));
                break;
        }
        return list;
    }

    /// <summary>The effect values of a map as the map message carries them ("beff" = weather, "eff" =
    /// id.layer.x.y.loop.loopCount per scenery effect, looping for ever).</summary>
    public static IReadOnlyList<(string Key, string Value)> EffectValuesOf(int mapId)
    {
        var list = new List<(string, string)>();
        foreach (var s in SceneryOf(mapId)) list.Add(("eff", $"{s.EffectId}.{s.Layer}.{s.X}.{s.Y}.-1.1"));
        var w = Of(mapId);
        if (w != WeatherKind.None) list.Add(("beff", ((int)w).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }
}

/// <summary>
/// The looping effects of the effect layer, by id: map scenery, the timed effects the server puts on characters,
/// fireworks and the bosses' skills. Each frame is a built-in picture "fx/e{id}_{frame}.png" drawn by
/// <see cref="EffectsLayerArt"/>, anchored at its bottom centre.
/// </summary>
public static class Scenery
{
    public const int Lantern = 1, Crystal = 2, Spray = 3, Smoke = 4;
    /// <summary>Timed effects on characters: a curse's dark flames, a blessing's halo, frost, poison bubbles.</summary>
    public const int Curse = 10, Blessing = 11, Frost = 12, Poison = 13;
    /// <summary>Hold and status marks: chains, stars of a blinded head, sleep bubbles, stone crust, shield.</summary>
    public const int Chains = 20, BlindStars = 21, SleepZ = 22, StoneCrust = 23, Shield = 24, Ice = 25;
    /// <summary>Fireworks (a rocket trail and three bursts).</summary>
    public const int Rocket = 30, BurstRed = 31, BurstGold = 32, BurstBlue = 33;
    /// <summary>Boss skills: a claw smash, a shock ring, a frost breath, spores, roots, a stone gaze, a snow storm.</summary>
    public const int Smash = 40, ShockRing = 41, FrostBreath = 42, Spores = 43, Roots = 44, StoneGaze = 45, Storm = 46;

    /// <summary>Every effect id with its frame count.</summary>
    public static readonly IReadOnlyDictionary<int, int> Frames = new Dictionary<int, int>
    {
        [Lantern] = 4, [Crystal] = 4, [Spray] = 4, [Smoke] = 4,
        [Curse] = 4, [Blessing] = 4, [Frost] = 4, [Poison] = 4,
        [Chains] = 2, [BlindStars] = 4, [SleepZ] = 4, [StoneCrust] = 1, [Shield] = 4, [Ice] = 2,
        [Rocket] = 4, [BurstRed] = 6, [BurstGold] = 6, [BurstBlue] = 6,
        [Smash] = 5, [ShockRing] = 5, [FrostBreath] = 5, [Spores] = 5, [Roots] = 5, [StoneGaze] = 5, [Storm] = 5,
    };
}
