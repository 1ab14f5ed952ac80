namespace Sen.Content;

/// <summary>
/// The original world of Sen, defined once: maps with their tile grids, exits, NPCs and monster spawns, the
/// tile sets, and the templates (items, skills, monsters, NPCs, character parts). The client's built-in
/// resources are generated from it and the local server serves it.
/// </summary>
public static class World
{
    public const string Name = "Sen";

    static readonly Lazy<MapDef[]> maps = new(WorldBuilder.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every map by id (0 .. <see cref="MapNames.Count"/> − 1).</summary>
    public static IReadOnlyList<MapDef> Maps => maps.Value;

    /// <summary>The map with <paramref name="id"/>, or null when there is none.</summary>
    public static MapDef? Map(int id) => id >= 0 && id < maps.Value.Length ? maps.Value[id] : null;

    /// <summary>Tile sets by id − 1 (the map's tileID is 1-based).</summary>
    public static IReadOnlyList<TileSetDef> TileSets => Sen.Content.TileSets.All;

    /// <summary>Where a new character of <paramref name="race"/> (0..2) enters the world: its home.</summary>
    public static int StartMap(int race) => MapGraph.HomeOf(Math.Clamp(race, 0, 2));
}
