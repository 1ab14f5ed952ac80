namespace Sen.Content;

/// <summary>Where an exit sits: an edge of the map, or a door inside it that is entered on purpose.</summary>
public enum ExitPlace
{
    Left,
    Right,
    Door,
}

/// <summary>
/// One exit of a map: its pixel box, flags and label as the map information carries them, the map it leads
/// to and where the player arrives there (feet position).
/// </summary>
public sealed record ExitDef(
    short MinX, short MinY, short MaxX, short MaxY,
    bool IsEnter, bool IsOffline, string Name,
    int TargetMap, short ArriveX, short ArriveY, ExitPlace Place);

/// <summary>A monster placed on a map (feet position of its spawn point).</summary>
public sealed record MobSpawn(int TemplateId, short X, short Y, sbyte Level);

/// <summary>An item lying on a map when it loads (feet position), free for anyone to pick up.</summary>
public sealed record GroundItemDef(int ItemTemplateId, short X, short Y);

/// <summary>What an NPC menu entry opens besides travel: nothing, the NPC's shop, the chest, the wheel, the market,
/// crafting, the radar cards, the crack-ball draw, the skill teacher, the NPC's part of the player's task, the
/// crystal upgrade, the gift of a pet, or a shop of another kind.</summary>
public enum NpcService { None, Shop, Chest, Wheel, Market, Craft, Cards, CrackBall, Teach, Task, Upgrade, Pet,
    /// <summary>The skill books of the race, learnt for potential (a learning shop).</summary>
    SkillBooks,
    /// <summary>Looks paid with the red wish gem (a shop of the special currency).</summary>
    Boutique,
    /// <summary>Goods sold by the bag of several (a shop of packs).</summary>
    Packs,
    /// <summary>What the character has earned and may collect (the reward list).</summary>
    Rewards }

/// <summary>One entry of an NPC's menu: a caption, and either a destination map, a sub-menu or a service.</summary>
public sealed record NpcMenuEntry(string Caption, int TargetMap = NpcMenuEntry.NoTarget, IReadOnlyList<NpcMenuEntry>? Sub = null, NpcService Opens = NpcService.None)
{
    public const int NoTarget = -1;

    /// <summary>Target meaning "the spaceship station of the player's race" (24 + race).</summary>
    public const int RaceStation = -24;

    /// <summary>Target meaning "the home of the player's race" (21 + race).</summary>
    public const int RaceHome = -21;

    /// <summary>The map this entry sends a player of <paramref name="race"/> to, or -1.</summary>
    public int Resolve(int race) => TargetMap switch
    {
        RaceStation => MapGraph.StationOf(race),
        RaceHome => MapGraph.HomeOf(race),
        _ => TargetMap,
    };
}

/// <summary>An NPC placed on a map, with the menu it offers there (travel entries included).</summary>
public sealed record NpcSpawn(int TemplateId, short X, short Y, IReadOnlyList<NpcMenuEntry> Menu);

/// <summary>
/// One map of the world. <see cref="Tiles"/> is the tile grid row by row (graphic indexes, 0 empty); the client's
/// built-in "/mymap/" resource and the server's collision view are both made from it.
/// </summary>
public sealed class MapDef
{
    public const int TileSize = 24;

    public required int Id { get; init; }
    public required string Name { get; init; }
    public required sbyte PlanetId { get; init; }
    public required Terrain Family { get; init; }
    /// <summary>Tile set id (1-based).</summary>
    public required sbyte TileId { get; init; }
    public required sbyte BgId { get; init; }
    public sbyte BgType { get; init; }
    /// <summary>Map kind as sent in the map information.</summary>
    public required sbyte TypeMap { get; init; }
    public bool IsMapDouble { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Tiles { get; init; }
    /// <summary>Surface row (tile y of the ground top) per column.</summary>
    public required int[] Surface { get; init; }
    public List<ExitDef> Exits { get; } = [];
    public List<MobSpawn> Mobs { get; } = [];
    public List<NpcSpawn> Npcs { get; } = [];
    public List<GroundItemDef> Items { get; } = [];
    /// <summary>Scenery behind the tiles (templates of <see cref="Decorations.All"/>).</summary>
    public List<DecorationSpot> Decorations { get; } = [];
    /// <summary>Where a player appears when it arrives without an exit (login, NPC travel, revival).</summary>
    public short SpawnX { get; set; }
    public short SpawnY { get; set; }
    /// <summary>Monster level band of the map.</summary>
    public int Level { get; init; }

    public int PixelWidth => Width * TileSize;
    public int PixelHeight => Height * TileSize;

    public byte TileAt(int tx, int ty) =>
        tx >= 0 && ty >= 0 && tx < Width && ty < Height ? Tiles[ty * Width + tx] : (byte)0;

    /// <summary>The type bits of every cell, computed from the tile set as the client does.</summary>
    public int[] Types()
    {
        var set = TileSets.All[TileId - 1];
        var t = new int[Tiles.Length];
        for (int i = 0; i < Tiles.Length; i++) t[i] = set.BitsOf(Tiles[i]);
        return t;
    }

    /// <summary>The ground's top pixel y under pixel column <paramref name="px"/>.</summary>
    public short GroundY(int px) => (short)(Surface[Math.Clamp(px / TileSize, 0, Width - 1)] * TileSize);

    /// <summary>
    /// The bottom pixel y of the lowest ceiling (a cell that stops an upward move) above the ground of pixel column
    /// <paramref name="px"/>, or null when the sky is open there.
    /// </summary>
    public int? Ceiling(int px)
    {
        int tx = Math.Clamp(px / TileSize, 0, Width - 1);
        var set = TileSets.All[TileId - 1];
        for (int ty = Surface[tx] - 1; ty >= 0; ty--)
            if ((set.BitsOf(Tiles[ty * Width + tx]) & TileBits.T_BOTTOM) != 0) return (ty + 1) * TileSize;
        return null;
    }

    /// <summary>The "/mymap/" resource: width byte, height byte, then the grid row by row.</summary>
    public byte[] ResourceBytes()
    {
        var b = new byte[2 + Tiles.Length];
        b[0] = (byte)Width;
        b[1] = (byte)Height;
        Tiles.CopyTo(b, 2);
        return b;
    }

    public override string ToString() => $"{Id} {Name} ({Family}, {Width}x{Height})";
}
