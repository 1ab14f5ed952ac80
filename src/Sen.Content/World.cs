namespace Sen.Content;

/// <summary>The original world of Sen: maps, exits, tiles, monsters, NPCs, items, skills and art.</summary>
public static class World
{
    public const string Name = "Sen";
}
