using Sen.Client.Tests.Render;

namespace Sen.Client.Tests.Game;

/// <summary>The map's background layers: the art of its background kind, each layer moving slower than the world.</summary>
[Collection("ClientStatics")]
public sealed class BackgroundTests : IDisposable
{
    private const int W = 320, H = 200;

    public BackgroundTests()
    {
        GameCanvas.w = W;
        GameCanvas.h = H;
        GameCanvas.resetBg();
        // a flat map: walkable from row 6 (y 144) across its 40 columns
        TileMap.mapID = 900;
        TileMap.tmw = 40;
        TileMap.tmh = 10;
        TileMap.types = new int[40 * 10];
        for (int x = 0; x < 40; x++) TileMap.types[6 * 40 + x] = TileMap.T_TOP;
    }

    public void Dispose()
    {
        GameCanvas.resetBg();
        TileMap.Reset();
    }

    private static int[] Frame(int bg, int camX, int camY)
    {
        using var s = new RenderScope(W, H);
        TileMap.bgID = bg;
        GameCanvas.paintBGGameScr(s.G, camX, camY, 40);
        s.R.EndFrame();
        var rgba = s.R.Capture();
        var px = new int[W * H];
        for (int i = 0; i < px.Length; i++) px[i] = rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
        return px;
    }

    private static int[] Row(int[] px, int y) => px[(y * W)..((y + 1) * W)];

    [Fact]
    public void Every_background_kind_paints_its_own_layers_not_a_flat_sky()
    {
        var skies = new HashSet<int>();
        for (int bg = 0; bg <= 8; bg++)
        {
            var px = Frame(bg, 0, 40);
            Assert.True(px.Distinct().Count() >= 6, "background " + bg + " has " + px.Distinct().Count() + " colours");
            skies.Add(px[W * 2 + 2]);
            Assert.Equal(bg, GameCanvas.loadedBackground);
        }
        Assert.True(skies.Count >= 6, "only " + skies.Count + " different skies over 9 backgrounds");
    }

    [Fact]
    public void The_near_hills_follow_half_the_camera_across_and_three_quarters_up_and_down()
    {
        // the ground line is at y 144, the camera at its lowest (40): the near layer's foot stands at 144 - 40 + 10
        int nearY = 144 - 40 + 10 - 2;
        var a = Frame(0, 0, 40);
        var b = Frame(0, 64, 40);
        Assert.Equal(Row(a, nearY)[32..], Row(b, nearY)[..(W - 32)]);
        // the camera 16 px up: the world moves 16 px down on the screen, the near hills 12
        var c = Frame(0, 0, 24);
        Assert.Equal(Row(a, nearY), Row(c, nearY + 12));
        Assert.NotEqual(Row(a, nearY - 40), Row(c, nearY - 40));
    }
}
