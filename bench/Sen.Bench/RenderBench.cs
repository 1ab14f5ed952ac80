using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>
/// One frame of 2,000 textured quads (24×24 tiles from a sheet, mixed transforms, some clipped) and 200 fills
/// (a quarter half-transparent) through the drawing facade into the software renderer, 1024×600 at zoom 2.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private SoftwareRenderer _r = null!;
    private mGraphics _g = null!;
    private Image _sheet = null!;
    private readonly (int sx, int sy, int x, int y, int t)[] _quads = new (int, int, int, int, int)[2000];
    private readonly (int x, int y, int w, int h, int rgb, bool half)[] _fills = new (int, int, int, int, int, bool)[200];

    [GlobalSetup]
    public void Setup()
    {
        _r = new SoftwareRenderer(1024, 600);
        Host.Renderer = _r;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        var px = new byte[256 * 256 * 4];
        var rnd = new Random(7);
        rnd.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(i % 7 == 0 ? 0 : 255);
        _sheet = Image.createImage(256, 256, px);
        for (int i = 0; i < _quads.Length; i++)
            _quads[i] = (rnd.Next(5) * 24, rnd.Next(5) * 24, rnd.Next(-12, 512), rnd.Next(-12, 300), i % 5 == 0 ? rnd.Next(8) : i % 2 * 2);
        for (int i = 0; i < _fills.Length; i++)
            _fills[i] = (rnd.Next(480), rnd.Next(280), rnd.Next(4, 60), rnd.Next(2, 30), rnd.Next(0x1000000), i % 4 == 0);
        _g = new mGraphics();
    }

    [Benchmark]
    public int Frame()
    {
        _r.BeginFrame(0x203040);
        _g.reset();
        for (int i = 0; i < _quads.Length; i++)
        {
            var (sx, sy, x, y, t) = _quads[i];
            if (i == 1000) _g.setClip(20, 20, 400, 240);
            _g.drawRegion(_sheet, sx, sy, 24, 24, t, x, y, 0);
        }
        _g.reset();
        foreach (var (x, y, w, h, rgb, half) in _fills)
        {
            if (half) _g.fillRect(x, y, w, h, rgb, 0);
            else
            {
                _g.setColor(rgb);
                _g.fillRect(x, y, w, h);
            }
        }
        _r.EndFrame();
        return _r.DrawCalls;
    }

    [Benchmark]
    public int FillsOnly()
    {
        _r.BeginFrame(0);
        _g.reset();
        foreach (var (x, y, w, h, rgb, half) in _fills)
        {
            if (half) _g.fillRect(x, y, w, h, rgb, 0);
            else
            {
                _g.setColor(rgb);
                _g.fillRect(x, y, w, h);
            }
        }
        return _r.DrawCalls;
    }
}
