/*
 * Times measuring, drawing and splitting of one fixed line through the client's font code. Setup
 * runs once before the timings and builds what the benchmarks share: a software renderer, a
 * graphics object and a decomposed copy of the line. Drawing finds its target through the static
 * Host.Renderer, so a benchmark that swaps it has to put the software renderer back before it
 * returns.
 */
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>
/// Measuring and drawing a 40-character Vietnamese line at zoom 2 (the desktop's usual zoom) with the glyphs
/// already cached: the per-call cost of text in every frame. Drawing goes into the software renderer.
/// </summary>
[MemoryDiagnoser]
public class FontBench
{
    /// <summary>Exactly 40 characters, with stacked marks.</summary>
    public const string Line = "Người chơi đã nhận phần thưởng: ắ ự ỗ ữẫ";

    private SoftwareRenderer _r = null!;
    private mGraphics _g = null!;
    private string _decomposed = "";
    private readonly NoPixels _null = new();

    /// <summary>
    /// Accepts each renderer call and does nothing with it; its textures keep only their size, and
    /// reads return empty arrays.
    /// </summary>
    private sealed class NoPixels : IRenderer
    {
        private sealed class Tex(int w, int h) : ITexture
        {
            public int Width => w;
            public int Height => h;
            public void Dispose() { }
        }

        public int Width => 1024;
        public int Height => 600;
        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new Tex(width, height);
        public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba) { }
        public byte[] ReadTexture(ITexture texture, RectI region) => [];
        public byte[] Capture() => [];
        public void BeginFrame(int clearRgb) { }
        public void EndFrame() { }
        public void SetClip(RectI? clip) { }
        public void DrawTexture(ITexture texture, RectI src, RectI dst, int transform, uint argb = 0xFFFFFFFF) { }
        public void FillRect(RectI dst, uint argb) { }
        public void DrawLine(float x1, float y1, float x2, float y2, uint argb) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        // Length counts UTF-16 units, so this also fails if the source text is ever saved with its
        // marks decomposed.
        if (Line.Length != 40) throw new InvalidOperationException("the line must be 40 characters");
        _r = new SoftwareRenderer(1024, 600);
        Host.Renderer = _r;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mFont.ResetStatics();
        mGraphics.zoomLevel = 2;
        mFont.init();
        _g = new mGraphics();
        // FormD splits each marked letter into a base and its marks: ắ goes from one char to
        // three.
        _decomposed = Line.Normalize(System.Text.NormalizationForm.FormD);
        mFont.tahoma_7b_white.drawString(_g, Line, 10, 10, mFont.LEFT);
        mFont.tahoma_7.drawString(_g, Line, 10, 10, mFont.LEFT);
        Host.Renderer = _null;
        // The first draw into the empty renderer happens here, outside the timings.
        mFont.tahoma_7b_white.drawString(_g, Line, 10, 10, mFont.LEFT);
        Host.Renderer = _r;
    }

    [Benchmark]
    public int GetWidth() => mFont.tahoma_7b_white.getWidth(Line);

    [Benchmark]
    public int GetWidthDecomposed() => mFont.tahoma_7b_white.getWidth(_decomposed);

    [Benchmark]
    public void DrawString() => mFont.tahoma_7b_white.drawString(_g, Line, 10, 10, mFont.LEFT);

    [Benchmark]
    public void DrawStringColoured() => mFont.tahoma_7b_red.drawString(_g, Line, 10, 70, mFont.LEFT);

    [Benchmark]
    public void DrawStringBorder() => mFont.tahoma_7b_white.drawStringBorder(_g, Line, 10, 40, mFont.LEFT, mFont.tahoma_7b_red);

    /// <summary>The font's own share of drawing: the same call into a renderer that draws nothing.</summary>
    [Benchmark]
    public void DrawStringNoPixels()
    {
        // The two assignments are timed too; the second restores the renderer the other benchmarks
        // draw into.
        Host.Renderer = _null;
        mFont.tahoma_7b_white.drawString(_g, Line, 10, 10, mFont.LEFT);
        Host.Renderer = _r;
    }

    /// <summary>
    /// Line is a constant, so the 122-character text (3 x 40 plus two spaces) is joined at compile
    /// time and adds no allocation.
    /// </summary>
    [Benchmark]
    public int SplitParagraph() => mFont.tahoma_7.splitFontArray(Line + " " + Line + " " + Line, 160).Length;
}
