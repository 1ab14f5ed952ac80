/*
 * Loads the built-in maps through the client's TileMap and compares them with the world's own
 * definitions, then paints some of them with a software renderer. The constructor reads the tile
 * sets first, as loading a map needs them. Each load takes two steps: loadMapFromResource brings
 * the grid and its size, and loadMap applies the tile set to it. The painting tests replace the
 * global renderer and put the earlier one back in a finally block, so a failed assertion does not
 * leave theirs behind for other tests.
 */
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Client.Tests.World;

/// <summary>The built-in grids and the server's tile sets, as the world defines them, loaded by the client.</summary>
[Collection("ClientStatics")]
public sealed class TileMapContentTests : IDisposable
{
    public TileMapContentTests()
    {
        TileMap.Reset();
        Sen.Client.Char.resetStatics();
        // The tile sets take the same way in as a server message, so the reader is exercised along
        // with the maps.
        TileMap.readTileSet(new myReader(mSystemBytes.ToSbyte(Blobs.TileSetMessage())));
    }

    public void Dispose() => TileMap.Reset();

    [Fact]
    public void EveryMapLoadsWithTheTypesTheWorldDefines()
    {
        Assert.NotEmpty(Sen.Content.World.Maps);
        foreach (var m in Sen.Content.World.Maps)
        {
            Assert.True(TileMap.loadMapFromResource(m.Id), "no built-in grid for map " + m);
            // This must follow the grid load, since the cell types compared below come from
            // combining the grid with the tile set.
            Assert.True(TileMap.loadMap(m.TileId), "no tile set for map " + m);
            Assert.Equal((m.Width, m.Height), (TileMap.tmw, TileMap.tmh));
            Assert.Equal(m.Types(), TileMap.types);
            // Standing ground under the spawn point.
            Assert.True(TileMap.tileTypeAt(m.SpawnX, m.GroundY(m.SpawnX), TileMap.T_TOP), "no ground at the spawn of " + m);
        }
    }

    [Fact]
    public void FirstMapOfEachTileSetPaints()
    {
        var previous = Host.Renderer;
        try
        {
            // One map stands for each tile set, and three sets at most are painted to keep the
            // test short.
            foreach (var m in Sen.Content.World.Maps.GroupBy(x => x.TileId).Select(g => g.First()).Take(3))
            {
                TileMap.tileID = m.TileId;
                TileMap.loadMapFromResource(m.Id);
                TileMap.loadMap(m.TileId);
                // Wide maps are cut to 720 px, while the full height is kept so the ground is in
                // view.
                int w = Math.Min(TileMap.pxw, 720), h = TileMap.pxh;
                var r = new SoftwareRenderer(w, h);
                Host.Renderer = r;
                mGraphics.ResetStatics();
                Image.ResetStatics();
                // Clearing the picture makes the check after the load prove that this map's set
                // was loaded, not that an earlier one was left over.
                TileMap.imgTile = null;
                TileMap.loadMainTile();
                Assert.NotNull(TileMap.imgTile);
                // The frame is filled with a known colour, and whatever differs from it later
                // counts as painted.
                r.BeginFrame(0x9FD8F0);
                var g = new mGraphics();
                g.reset();
                TileMap.paintTilemap(g, 0, 0, w, h, 0);
                // The picture is written next to the test binaries for a person to look at;
                // nothing compares it.
                r.SavePng(Path.Combine(AppContext.BaseDirectory, "tilemap-content-" + m.Id + ".png"));
                int painted = 0;
                // Every sixth pixel each way is sampled, so a 720 × 240 view gives 120 × 40 = 4800
                // samples, of which more than 50 must be painted.
                for (int y = 0; y < h; y += 6)
                    for (int x = 0; x < w; x += 6)
                        if (r.GetRgb(x, y) != 0x9FD8F0) painted++;
                Assert.True(painted > 50, "map " + m + " painted almost nothing");
            }
        }
        finally
        {
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }

    [Fact]
    public void TileSetPictureFollowsTheZoom()
    {
        var previous = Host.Renderer;
        try
        {
            var m = Sen.Content.World.Maps[0];
            TileMap.tileID = m.TileId;
            TileMap.loadMapFromResource(m.Id);
            TileMap.loadMap(m.TileId);
            // The renderer is sized in real pixels: 480 across shows 240 logical ones at zoom 2.
            var r = new SoftwareRenderer(480, TileMap.pxh * 2);
            Host.Renderer = r;
            mGraphics.ResetStatics();
            Image.ResetStatics();
            // The zoom is set after the statics are reset and before the tile picture is loaded,
            // because the load picks the picture by zoom.
            mGraphics.zoomLevel = 2;
            TileMap.loadMainTile();
            // A 24 px tile is 48 real pixels wide here, while callers still see the logical 24.
            Assert.Equal(48, TileMap.imgTile!.getRealImageWidth());
            Assert.Equal(24, TileMap.imgTile.getWidth());
            r.BeginFrame(0x9FD8F0);
            var g = new mGraphics();
            g.reset();
            TileMap.paintTilemap(g, 0, 0, 240, TileMap.pxh, 0);
            r.SavePng(Path.Combine(AppContext.BaseDirectory, "tilemap-content-x2.png"));
            // The ground row is drawn at twice the size: its top edge lands at twice its logical y.
            int groundY = m.GroundY(12) * 2;
            // Column 24 is logical x 12, the one whose ground was looked up. Three pixels above
            // the edge must be background and three below must be tile, so a wrong scale shows up
            // at once.
            Assert.Equal(0x9FD8F0, r.GetRgb(24, groundY - 3));
            Assert.NotEqual(0x9FD8F0, r.GetRgb(24, groundY + 3));
        }
        finally
        {
            // The cached statics are dropped before the earlier renderer returns, so nothing made
            // for this one is used with it.
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }
}
