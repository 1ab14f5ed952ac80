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

    [GlobalSetup]
    public void Setup()
    {
        if (Line.Length != 40) throw new InvalidOperationException("the line must be 40 characters");
        _r = new SoftwareRenderer(1024, 600);
        Host.Renderer = _r;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mFont.ResetStatics();
        mGraphics.zoomLevel = 2;
        mFont.init();
        _g = new mGraphics();
        _decomposed = Line.Normalize(System.Text.NormalizationForm.FormD);
        mFont.tahoma_7b_white.drawString(_g, Line, 10, 10, mFont.LEFT);
        mFont.tahoma_7.drawString(_g, Line, 10, 10, mFont.LEFT);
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

    [Benchmark]
    public int SplitParagraph() => mFont.tahoma_7.splitFontArray(Line + " " + Line + " " + Line, 160).Length;
}
