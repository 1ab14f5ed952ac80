namespace Sen.Content;

/// <summary>The terrain families of the world; each has its own tile set, palette and backgrounds.</summary>
public enum Terrain
{
    Grass = 0,
    Forest = 1,
    Island = 2,
    RedRock = 3,
    Snow = 4,
    Cave = 5,
    City = 6,
    /// <summary>Open rocky ground under a night sky (the dark valleys and camps).</summary>
    Night = 7,
}

/// <summary>Collision bits of a tile cell, as the client's tile map reads them.</summary>
public static class TileBits
{
    public const int T_EMPTY = 0;
    public const int T_TOP = 2;
    public const int T_LEFT = 4;
    public const int T_RIGHT = 8;
    public const int T_TREE = 16;
    public const int T_WATERFALL = 32;
    public const int T_WATERFLOW = 64;
    public const int T_TOPFALL = 128;
    public const int T_BRIDGE = 1024;
    public const int T_UNDERWATER = 2048;
    public const int T_SOLIDGROUND = 4096;
    public const int T_BOTTOM = 8192;
}

/// <summary>
/// Graphic indexes shared by every tile set (1-based; 0 is an empty cell). Frame n − 1 of a tile-set picture
/// draws index n, so every family draws the same roles at the same indexes.
/// </summary>
public static class Tile
{
    public const byte Empty = 0;
    public const byte Top = 1;
    public const byte TopLeft = 2;
    public const byte TopRight = 3;
    public const byte Fill = 4;
    public const byte FillLeft = 5;
    public const byte FillRight = 6;
    public const byte Plat = 7;
    public const byte PlatLeft = 8;
    public const byte PlatRight = 9;
    public const byte Bridge = 10;
    public const byte Water = 11;
    public const byte Deep = 12;
    public const byte Bush = 13;
    public const byte Grass = 14;
    public const byte Ceiling = 15;
    public const byte Waterfall = 16;
    public const byte TopFall = 17;
    public const byte Underwater = 18;
    /// <summary>A ramp in front of a one-row step, rising to the right (up) or to the left (down); its top can be stood on.</summary>
    public const byte SlopeUp = 19;
    public const byte SlopeDown = 20;
    /// <summary>The rock wall at the back of a tunnel (no collision).</summary>
    public const byte BackWall = 21;
    /// <summary>Hanging rock under a ceiling (no collision).</summary>
    public const byte Stalactite = 22;
    /// <summary>A hand rail along a platform or a fence along the street (no collision).</summary>
    public const byte Rail = 23;

    /// <summary>Number of frames in every tile-set picture.</summary>
    public const int Count = 23;

    /// <summary>Role names, for the contact sheets.</summary>
    public static readonly string[] Names =
    [
        "top", "top-left", "top-right", "fill", "fill-left", "fill-right", "plat", "plat-left", "plat-right",
        "bridge", "water", "deep", "bush", "grass", "ceiling", "waterfall", "top-fall", "underwater",
        "slope-up", "slope-down", "back-wall", "stalactite", "rail",
    ];
}

/// <summary>One mask of a tile set's type table: the bits given to every cell whose graphic is listed.</summary>
public sealed record TileMask(int Bits, IReadOnlyList<byte> Indexes);

/// <summary>A tile set: its 1-based id (the map's tileID), its family and its type table.</summary>
public sealed record TileSetDef(int Id, Terrain Family, IReadOnlyList<TileMask> Masks)
{
    /// <summary>The type bits a cell of graphic <paramref name="index"/> gets: the union of the masks naming it.</summary>
    public int BitsOf(byte index)
    {
        int bits = 0;
        foreach (var m in Masks)
            if (m.Indexes.Contains(index)) bits |= m.Bits;
        return bits;
    }
}

/// <summary>A background: its id (the map's bgID), family, variant (day, sky, night, cave, ash) and region.</summary>
public sealed record BackgroundDef(int Id, Terrain Family, string Variant, Region Region = Region.TraiDat);

public static class TileSets
{
    static readonly TileMask[] Table =
    [
        new(TileBits.T_TOP, [Tile.Top, Tile.TopLeft, Tile.TopRight, Tile.Plat, Tile.PlatLeft, Tile.PlatRight, Tile.Bridge, Tile.SlopeUp, Tile.SlopeDown]),
        new(TileBits.T_LEFT, [Tile.TopLeft, Tile.FillLeft]),
        new(TileBits.T_RIGHT, [Tile.TopRight, Tile.FillRight]),
        new(TileBits.T_SOLIDGROUND, [Tile.Fill, Tile.FillLeft, Tile.FillRight, Tile.Deep, Tile.Ceiling]),
        new(TileBits.T_BRIDGE, [Tile.Bridge]),
        new(TileBits.T_WATERFLOW, [Tile.Water]),
        new(TileBits.T_TREE, [Tile.Grass]),
        new(TileBits.T_BOTTOM, [Tile.Ceiling]),
        new(TileBits.T_WATERFALL, [Tile.Waterfall]),
        new(TileBits.T_TOPFALL, [Tile.TopFall]),
        new(TileBits.T_UNDERWATER, [Tile.Underwater]),
    ];

    /// <summary>Tile sets by id − 1: one per look (a region's version of a terrain family), id = look + 1.</summary>
    public static readonly IReadOnlyList<TileSetDef> All =
        Looks.All.Select(l => new TileSetDef(l.Id + 1, l.Family, Table)).ToArray();

    public static TileSetDef Of(Terrain t) => All[Looks.For(Region.TraiDat, t).Id];

    /// <summary>Backgrounds by id, one per look; the home meadow's come first (the front screens pick among 0..8).</summary>
    public static readonly IReadOnlyList<BackgroundDef> Backgrounds =
        Looks.All.Select(l => new BackgroundDef(l.Id, l.Family, l.Variant, l.Region)).ToArray();

    /// <summary>Parallax layers per background (far to near).</summary>
    public const int BackgroundLayers = 3;
}
