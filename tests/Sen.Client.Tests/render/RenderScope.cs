using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Render;

/// <summary>A software renderer installed as the host's for one test, with a fresh facade at a zoom level.</summary>
internal sealed class RenderScope : IDisposable
{
    private readonly IRenderer? _previous;

    public SoftwareRenderer R { get; }
    public mGraphics G { get; }

    public RenderScope(int width, int height, int zoom = 1, int clearRgb = 0x000000)
    {
        _previous = Host.Renderer;
        R = new SoftwareRenderer(width, height);
        Host.Renderer = R;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = zoom;
        // pictures loaded for another renderer or zoom would be drawn in place of this scene's
        GameCanvas.resetBg();
        R.BeginFrame(clearRgb);
        G = new mGraphics();
        G.reset();
    }

    public void Dispose()
    {
        mGraphics.ResetStatics();
        Image.ResetStatics();
        Host.Renderer = _previous;
    }
}

/// <summary>Pictures drawn in code for the tests.</summary>
public static class TestArt
{
    public const int Bg = 0xF0F0F0, Red = 0xE02020, Yellow = 0xF0D000, Green = 0x20B040, Blue = 0x2040E0, Magenta = 0xD020D0;

    /// <summary>
    /// An "F" 6×8 logical pixels, each drawn zoom×zoom: red stem and top arm, yellow top-right, green middle
    /// arm, blue foot, magenta bottom-right corner, light grey elsewhere. No symmetry survives a transform.
    /// </summary>
    public static Image F(int zoom)
    {
        string[] rows =
        [
            "RRRRRY",
            "R.....",
            "RGGG..",
            "R.....",
            "R.....",
            "R.....",
            "R.....",
            "B....M",
        ];
        var px = new int[6 * zoom * 8 * zoom];
        for (int y = 0; y < 8 * zoom; y++)
            for (int x = 0; x < 6 * zoom; x++)
                px[y * 6 * zoom + x] = rows[y / zoom][x / zoom] switch
                {
                    'R' => Red,
                    'Y' => Yellow,
                    'G' => Green,
                    'B' => Blue,
                    'M' => Magenta,
                    _ => Bg,
                };
        return Image.createRGBImage(px, 6 * zoom, 8 * zoom, false);
    }

    /// <summary>A picture from straight RGBA values 0xAARRGGBB.</summary>
    public static Image Argb(int w, int h, params uint[] argb)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            uint c = argb[i];
            px[i * 4] = (byte)(c >> 16);
            px[i * 4 + 1] = (byte)(c >> 8);
            px[i * 4 + 2] = (byte)c;
            px[i * 4 + 3] = (byte)(c >> 24);
        }
        return Image.createImage(w, h, px);
    }
}
