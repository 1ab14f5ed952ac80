using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using static Sen.Client.TileMap;

namespace Sen.Client.Tests.World;

[Collection("ClientStatics")]
public sealed class TileMapPaintTests : IDisposable
{
    private readonly TempResources _res = new();
    private readonly IRenderer? _previous = Host.Renderer;
    private readonly SoftwareRenderer _r = new(192, 96);
    private static readonly int[] FrameRgb = [0xC04020, 0x20A040, 0x2050D0, 0xE0C020];

    public TileMapPaintTests()
    {
        Reset();
        Char.resetStatics();
        Host.Renderer = _r;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 1;
        // Tile set 1: a 2 x 2 sheet of flat frames, each with a dark top-left pixel to show its placement.
        var rgba = new byte[48 * 48 * 4];
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                int f = y / 24 * 2 + x / 24;
                int c = x % 24 == 0 && y % 24 == 0 ? 0x000000 : FrameRgb[f];
                int o = (y * 48 + x) * 4;
                rgba[o] = (byte)(c >> 16); rgba[o + 1] = (byte)(c >> 8); rgba[o + 2] = (byte)c; rgba[o + 3] = 255;
            }
        Directory.CreateDirectory(Path.Combine(_res.Dir, "x1", "t"));
        File.WriteAllBytes(Path.Combine(_res.Dir, "x1", "t", "1.png"), SoftwareRenderer.EncodePng(48, 48, rgba));
    }

    public void Dispose()
    {
        Reset();
        mGraphics.ResetStatics();
        Image.ResetStatics();
        Host.Renderer = _previous;
        _res.Dispose();
    }

    /// <summary>An 8 x 4 grid: graphic index per cell and type bits per cell.</summary>
    private static void Grid(int[] cells, int[] bits)
    {
        tmw = 8; tmh = 4; pxw = 192; pxh = 96;
        maps = cells;
        types = bits;
        tileID = 1;
        loadMainTile();
    }

    private void Paint(int cmx, int tick = 0)
    {
        _r.BeginFrame(0xFFFFFF);
        var g = new mGraphics();
        g.reset();
        g.translate(-cmx, 0);
        paintTilemap(g, cmx, 0, 192, 96, tick);
    }

    [Fact]
    public void FramesLandOnTheirCellsAndSpecialCellsFollowTheirBits()
    {
        var cells = new int[32];
        var bits = new int[32];
        cells[8 + 1] = 1; cells[8 + 2] = 2; cells[8 + 3] = 3;      // row 1: frames 0, 1, 2
        cells[16 + 4] = 4; bits[16 + 4] = T_OUTSIDE;             // never drawn
        cells[16 + 5] = 1; bits[16 + 5] = T_DOWN1PIXEL;          // drawn twice, one pixel apart
        bits[24 + 6] = T_WATERFALL;                               // water, whatever the graphic
        cells[24 + 2] = 2; bits[24 + 2] = T_TREE;                 // parallax
        Grid(cells, bits);
        Paint(0);
        _r.SavePng(Path.Combine(AppContext.BaseDirectory, "tilemap-paint.png"));

        Assert.Equal(FrameRgb[0], _r.GetRgb(24 + 5, 24 + 5));
        Assert.Equal(0x000000, _r.GetRgb(24, 24));               // frame 0's marker pixel at the cell's corner
        Assert.Equal(FrameRgb[1], _r.GetRgb(48 + 5, 24 + 5));
        Assert.Equal(FrameRgb[2], _r.GetRgb(72 + 5, 24 + 5));
        Assert.Equal(0xFFFFFF, _r.GetRgb(5, 5));                 // empty
        Assert.Equal(0xFFFFFF, _r.GetRgb(96 + 5, 48 + 5));       // T_OUTSIDE
        Assert.Equal(0x000000, _r.GetRgb(120, 49));              // the lower copy's marker
        Assert.NotEqual(0xFFFFFF, _r.GetRgb(144 + 12, 72 + 12)); // water
        // The tree at x = 48 sits 96 - 48 = 48 left of the centre: drawn 48 * 22 / 24 = 44 left of it, at x = 52.
        Assert.Equal(0x000000, _r.GetRgb(52, 72));
        Assert.Equal(0xFFFFFF, _r.GetRgb(50, 80));
    }

    [Fact]
    public void EdgeColumnsRepeatTheirNeighboursAtTheMapEdges()
    {
        var cells = new int[32];
        cells[1] = 2;      // column 1, row 0
        cells[6] = 3;      // column 6, row 0
        cells[0] = 4; cells[7] = 4;
        Grid(cells, new int[32]);
        Paint(0);
        Assert.Equal(FrameRgb[1], _r.GetRgb(5, 5));              // column 0 shows column 1
        Assert.Equal(FrameRgb[2], _r.GetRgb(168 + 5, 5));        // the camera reaches the last column too
    }

    [Fact]
    public void WaterAnimatesAndNothingIsDrawnWhileLoading()
    {
        var bits = new int[32];
        bits[9] = T_WATERFALL;
        Grid(new int[32], bits);
        Paint(0, tick: 0);
        var a = _r.Capture();
        Paint(0, tick: 1);
        Assert.NotEqual(a, _r.Capture());
        Char.isLoadingMap = true;
        Paint(0);
        Assert.Equal(0xFFFFFF, _r.GetRgb(24 + 12, 24 + 12));
    }

    [Fact]
    public void TileSetPictureReloadsOnlyWhenTheSetChanges()
    {
        Grid(new int[32], new int[32]);
        var first = imgTile;
        Assert.NotNull(first);
        loadMainTile();
        Assert.Same(first, imgTile);
        tileID = 2; // no picture for set 2: placeholder cells, no exception
        loadMainTile();
        Assert.Null(imgTile);
        maps[9] = 1;
        Paint(0);
        Assert.NotEqual(0xFFFFFF, _r.GetRgb(30, 30));
    }
}
