using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>The frame both render benches draw: 2,000 tiles from a sheet and 200 fills at zoom 2.</summary>
internal sealed class RenderScene
{
    public readonly (int sx, int sy, int x, int y, int t)[] Quads = new (int, int, int, int, int)[2000];
    public readonly (int x, int y, int w, int h, int rgb, bool half)[] Fills = new (int, int, int, int, int, bool)[200];
    public readonly Image Sheet;
    public readonly mGraphics G = new();

    /// <summary>Needs the renderer installed in <see cref="Host.Renderer"/>; the same random scene every run.</summary>
    public RenderScene()
    {
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        var px = new byte[256 * 256 * 4];
        var rnd = new Random(7);
        rnd.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(i % 7 == 0 ? 0 : 255);
        Sheet = Image.createImage(256, 256, px);
        for (int i = 0; i < Quads.Length; i++)
            Quads[i] = (rnd.Next(5) * 24, rnd.Next(5) * 24, rnd.Next(-12, 512), rnd.Next(-12, 300), i % 5 == 0 ? rnd.Next(8) : i % 2 * 2);
        for (int i = 0; i < Fills.Length; i++)
            Fills[i] = (rnd.Next(480), rnd.Next(280), rnd.Next(4, 60), rnd.Next(2, 30), rnd.Next(0x1000000), i % 4 == 0);
    }

    /// <summary>Tiles with mixed transforms (the second half clipped), then fills, a quarter half-transparent.</summary>
    public void Draw()
    {
        var g = G;
        g.reset();
        for (int i = 0; i < Quads.Length; i++)
        {
            var (sx, sy, x, y, t) = Quads[i];
            if (i == 1000) g.setClip(20, 20, 400, 240);
            g.drawRegion(Sheet, sx, sy, 24, 24, t, x, y, 0);
        }
        g.reset();
        DrawFills();
    }

    public void DrawFills()
    {
        var g = G;
        foreach (var (x, y, w, h, rgb, half) in Fills)
        {
            if (half) g.fillRect(x, y, w, h, rgb, 0);
            else
            {
                g.setColor(rgb);
                g.fillRect(x, y, w, h);
            }
        }
    }
}

/// <summary>One 1024×600 frame of <see cref="RenderScene"/> through the facade into the software renderer.</summary>
[MemoryDiagnoser]
public class RenderBench
{
    private SoftwareRenderer _r = null!;
    private RenderScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _r = new SoftwareRenderer(1024, 600);
        Host.Renderer = _r;
        _scene = new RenderScene();
    }

    [Benchmark]
    public int Frame()
    {
        _r.BeginFrame(0x203040);
        _scene.Draw();
        _r.EndFrame();
        return _r.DrawCalls;
    }

    [Benchmark]
    public int FillsOnly()
    {
        _r.BeginFrame(0);
        _scene.G.reset();
        _scene.DrawFills();
        return _r.DrawCalls;
    }
}
