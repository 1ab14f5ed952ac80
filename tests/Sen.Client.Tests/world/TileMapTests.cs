/*
 * Checks TileMap's grid loading, type table, pixel and cell queries, map-kind rules and background
 * item lookups against a small grid written to disk. TempResources redirects Host.ResourceDir to a
 * private temporary folder and encodes text rows into the binary grid format. The test constructor
 * loads a type table, then the grid, then derives type bits from both, and the tests query or
 * change that result. TileMap's state is static, so the class joins the ClientStatics collection,
 * whose tests do not run in parallel with one another, and resets before and after.
 */
using Sen.Client;
using Sen.Client.Platform;
using static Sen.Client.TileMap;

namespace Sen.Client.Tests.World;

/// <summary>A built-in resource folder with "/mymap/" grids drawn as text.</summary>
public sealed class TempResources : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the folder in use
    /// before Dir replaces it.
    /// </summary>
    private readonly string _old = Host.ResourceDir;
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sen-res-" + Guid.NewGuid().ToString("N"));

    public TempResources() => Host.ResourceDir = Dir;

    /// <summary>One character per cell: '.' 0, 'G' 1 ground, 'P' 2 platform, 'W' 3 wall, 'T' 200 tree.</summary>
    public void Grid(int mapId, params string[] rows)
    {
        // Two header bytes, width then height, followed by the cells row by row. The width comes
        // from the first row alone, so the rows must have equal length and at least one must be
        // given.
        var bytes = new List<byte> { (byte)rows[0].Length, (byte)rows.Length };
        foreach (var row in rows)
            foreach (var c in row)
                bytes.Add(c switch { '.' => 0, 'G' => 1, 'P' => 2, 'W' => 3, 'T' => 200, _ => throw new ArgumentException(c.ToString()) });
        Directory.CreateDirectory(Path.Combine(Dir, "mymap"));
        File.WriteAllBytes(Path.Combine(Dir, "mymap", mapId.ToString(System.Globalization.CultureInfo.InvariantCulture)), bytes.ToArray());
    }

    public void Dispose()
    {
        Host.ResourceDir = _old;
        // The folder only comes into being when Grid is called, so an instance that never wrote a
        // grid has nothing to delete.
        try { Directory.Delete(Dir, true); } catch (DirectoryNotFoundException) { }
    }
}

[Collection("ClientStatics")]
public sealed class TileMapTests : IDisposable
{
    private readonly TempResources _res = new();

    public TileMapTests()
    {
        // Cleared before the grid loads; _res already redirects the resource folder, because its
        // initialiser ran first.
        Reset();
        _res.Grid(7,
            "....",
            ".PP.",
            "W..T",
            "GGGG");
        // One tile set: ground and platforms stand, ground and walls block, ground is a ceiling, trees sway.
        var w = new myWriter();
        // Layout: number of tile sets, then number of entries in the set. An entry is a type mask,
        // a count, and that many graphic indices. Graphic 1 appears in three entries, and their
        // masks combine into Ground.
        w.writeByte(1);
        w.writeByte(4);
        w.writeInt(T_TOP); w.writeByte(2); w.writeByte(1); w.writeByte(2);
        w.writeInt(T_LEFT | T_RIGHT); w.writeByte(2); w.writeByte(1); w.writeByte(3);
        w.writeInt(T_BOTTOM); w.writeByte(1); w.writeByte(1);
        w.writeInt(T_TREE); w.writeByte(1); w.writeByte(200);
        readTileSet(new myReader(w.getData()!));
        // The grid supplies graphic indices only; loadMap(1) then looks them up in the first
        // table, since set numbers start at 1. It therefore needs both earlier steps.
        Assert.True(loadMapFromResource(7));
        Assert.True(loadMap(1));
    }

    public void Dispose()
    {
        Reset();
        _res.Dispose();
    }

    private const int Ground = T_TOP | T_LEFT | T_RIGHT | T_BOTTOM;

    /// <summary>
    /// Cells are 24 pixels wide, so (80, 60) is column 3, row 2, the tree. Integer division
    /// truncates toward zero, so -1 and -23 would both become column 0 without a check on the pixel
    /// itself. Likewise x = 96 in row 1 would give index 1 * 4 + 4 = 8, the wall that starts row 2.
    /// </summary>
    [Theory]
    // inside: each kind of cell
    [InlineData(0, 0, T_EMPTY)]
    [InlineData(30, 30, T_TOP)]
    [InlineData(5, 50, T_LEFT | T_RIGHT)]
    [InlineData(80, 60, T_TREE)]
    [InlineData(95, 95, Ground)]
    [InlineData(47, 47, T_TOP)]       // last pixel of cell (1,1)
    [InlineData(48, 24, T_TOP)]       // first pixel of cell (2,1)
    // outside on every side, including the rows a wrap-around would have hit
    [InlineData(-1, 30, OUTSIDE_ANSWER)]
    [InlineData(-23, 30, OUTSIDE_ANSWER)]
    [InlineData(96, 30, OUTSIDE_ANSWER)]
    [InlineData(96, 50, OUTSIDE_ANSWER)]
    [InlineData(30, -1, OUTSIDE_ANSWER)]
    [InlineData(30, 96, OUTSIDE_ANSWER)]
    public void PixelTypeQueries(int px, int py, int expected) => Assert.Equal(expected, tileTypeAtPixel(px, py));

    [Theory]
    [InlineData(30, 30, T_TOP, true)]
    [InlineData(95, 95, T_LEFT | T_RIGHT, true)]
    [InlineData(5, 50, T_LEFT | T_RIGHT, true)]
    [InlineData(5, 50, T_TOP | T_LEFT, false)]   // every bit must be set
    [InlineData(30, 30, T_LEFT | T_RIGHT, false)]
    [InlineData(96, 72, T_TOP, false)]           // right of the map, next to row 3's ground
    [InlineData(-1, 95, T_TOP, false)]
    [InlineData(30, 200, T_TOP, false)]
    public void BooleanTypeQuery(int px, int py, int t, bool expected) => Assert.Equal(expected, tileTypeAt(px, py, t));

    [Fact]
    public void TileCoordinateQueriesAndEdges()
    {
        Assert.Equal((4, 4, 96, 96), (tmw, tmh, pxw, pxh));
        Assert.Equal(2, tileAt(1, 1));
        // tileAt takes column then row and returns the graphic index, not the type bits.
        Assert.Equal(200, tileAt(3, 2));
        Assert.Equal(OUTSIDE_ANSWER, tileAt(4, 0));
        Assert.Equal(OUTSIDE_ANSWER, tileAt(0, -1));
        Assert.Equal(OUTSIDE_ANSWER, tileTypeAt(-1, 3));
        // These helpers return the pixel where the cell starts, not its number: 47 / 24 = 1 gives
        // 24, and 48 / 24 = 2 gives 48.
        Assert.Equal((24, 48, 0), (tileYofPixel(47), tileYofPixel(48), tileXofPixel(23)));
        // The outside answer carries T_RIGHT and T_OUTSIDE but no ground.
        Assert.Equal(T_RIGHT | T_OUTSIDE, OUTSIDE_ANSWER & (T_RIGHT | T_OUTSIDE | T_TOP));
    }

    [Fact]
    public void RunTimeChangesOfTypeBits()
    {
        // Setting adds bits to those already there and killing removes only the named ones, so the
        // platform keeps T_TOP until it is killed and T_BRIDGE survives that.
        setTileTypeAtPixel(30, 30, T_BRIDGE);
        Assert.True(tileTypeAt(30, 30, T_TOP | T_BRIDGE));
        killTileTypeAt(30, 30, T_TOP);
        Assert.Equal(T_BRIDGE, tileTypeAtPixel(30, 30));
        setTileTypeAtPixel(500, 30, T_TOP); // outside: ignored
        killTileTypeAt(-5, 0, T_TOP);
        setTileTypeAt(0, 0, T_DIE);
        Assert.Equal(T_DIE, tileTypeAt(0, 0));
        // setTile adds the bits only if the cell's graphic is in the list. Cell 0 holds graphic 0,
        // so T_CENTER is added while the list with 5 changes nothing.
        setTile(0, [0], T_CENTER);
        setTile(0, [5], T_NT0);
        Assert.Equal(T_DIE | T_CENTER, tileTypeAt(0, 0));
    }

    [Fact]
    public void MissingOrShortGridKeepsThePreviousMap()
    {
        var before = maps;
        Assert.False(loadMapFromResource(99));
        // The header promises 10 x 10 = 100 cells but three follow. The load has to fail before it
        // replaces the array or the dimensions.
        File.WriteAllBytes(Path.Combine(_res.Dir, "mymap", "8"), [10, 10, 1, 2, 3]);
        Assert.False(loadMapFromResource(8));
        Assert.Same(before, maps);
        Assert.Equal((4, 4), (tmw, tmh));
    }

    [Fact]
    public void NewGridStartsWithZeroTypes()
    {
        _res.Grid(9, "GG", "..");
        Assert.True(loadMapFromResource(9));
        // Loading a grid also replaces the type array with zeros, so bits from the previous map
        // cannot leak in; loadMap fills it afterwards.
        Assert.All(types, t => Assert.Equal(0, t));
        Assert.True(loadMap(1));
        Assert.Equal([Ground, Ground, 0, 0], types);
    }

    [Fact]
    public void TileSetWithoutTypeTableIsReportedNotFatal()
    {
        Assert.False(loadMap(5));
        Assert.False(loadMap(0));
        Assert.Contains(Log.RecentContaining("Error Load Map"), l => l.Length > 0);
    }

    [Fact]
    public void TruncatedTileSetMessageKeepsTheOldTables()
    {
        var old = tileType;
        // Three sets and two entries are announced, but the first four-byte mask is cut after two
        // bytes. The new tables may only be published once the whole message has been read.
        Assert.Throws<ReadException>(() => readTileSet(new myReader([3, 2, 0, 0])));
        Assert.Same(old, tileType);
        Assert.Throws<ReadException>(() => readTileSet(new myReader([120])));
    }

    [Theory]
    [InlineData(21, "offline highter")]
    [InlineData(39, "offline training")]
    [InlineData(24, "highter")]
    [InlineData(7, "tooffline")]
    [InlineData(45, "inair double")]
    [InlineData(47, "")]
    [InlineData(51, "vodai double")]
    [InlineData(52, "double")]
    [InlineData(54, "nowater")]
    [InlineData(167, "nowater")]
    [InlineData(100, "")]
    public void MapKindPredicates(int id, string kinds)
    {
        mapID = id;
        var got = new List<string>();
        if (isOfflineMap()) got.Add("offline");
        if (isTrainingMap()) got.Add("training");
        if (isHighterMap()) got.Add("highter");
        if (isToOfflineMap()) got.Add("tooffline");
        if (isInAirMap()) got.Add("inair");
        if (isVoDaiMap()) got.Add("vodai");
        if (isDoubleMap()) got.Add("double");
        if (!isWaterEff()) got.Add("nowater");
        // Both sides are sorted, so the order of words in the test data does not matter.
        Assert.Equal(kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), got.Order());
        // The flag makes a map double whatever its id, including those the id rule leaves out.
        isMapDouble = true;
        Assert.True(isDoubleMap());
    }

    [Fact]
    public void BackgroundItemLookups()
    {
        vItemBg = [new BgItem { id = 4, idImage = 40 }, new BgItem { id = 5 }];
        Assert.Equal(40, getBIById(4)!.idImage);
        Assert.Null(getBIById(6));
        mapID = 1;
        // Two placements of an id do not yet count as more than one here; the answer turns true at
        // the third. Map 56 answers false even with three.
        vCurrItem = [getBIById(4)!.PlaceAt(1, 2), getBIById(4)!.PlaceAt(2, 2)];
        Assert.False(isExistMoreOne(4));
        vCurrItem.Add(getBIById(4)!.PlaceAt(3, 2));
        Assert.True(isExistMoreOne(4));
        // PlaceAt takes cell coordinates and stores pixels: (1, 2) becomes (24, 48).
        Assert.Equal((24, 48), (vCurrItem[0].x, vCurrItem[0].y));
        mapID = 56;
        Assert.False(isExistMoreOne(4));
    }
}
