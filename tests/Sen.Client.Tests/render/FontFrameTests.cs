/*
 * Draws the fonts into a headless software renderer and compares the pixels with stored frames,
 * one per test and zoom level. Fonts and Numbers supply the rows, BandFor picks a background that
 * contrasts with each font, and FontScope builds the fonts for the zoom and resets them
 * afterwards. Row order, texts, colours and coordinates are all part of the stored image, so
 * changing one of them means new golden frames.
 */
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.Render;

/// <summary>Every font drawn headless at zoom 1 and 2, compared with the stored frames in golden/.</summary>
[Collection("ClientStatics")]
public sealed class FontFrameTests
{
    /// <summary>
    /// FontTests reuses this text and needs it in composed form: it asserts that decomposing
    /// changes the string, and that the result is more than 100 units wide.
    /// </summary>
    internal const string Pangram = "Ắt hẳn ông Quý sẽ về phố cổ, dù trời đổ mưa rả rích: ự ỗ ẫ ặ ễ ở ữ ỹ";
    internal const string Capitals = "ẮẰẲẴẶ ẤẦẨẪẬ ẾỀỂỄỆ ỐỒỔỖỘ ỚỜỞỠỢ ỨỪỬỮỰ Đ Ỹ";

    /// <summary>
    /// The line feed forces a break in the middle, so both forced and width-driven breaks appear in
    /// one frame.
    /// </summary>
    internal const string Paragraph =
        "Làng Sen nằm bên bờ sông, nơi những cánh đồng lúa trải dài tới chân núi. Mỗi sáng, người dân " +
        "ra chợ bán rau, cá và bánh đúc.\nĐêm xuống, trẻ em ngồi nghe ông kể chuyện về những chiến binh " +
        "đã bảo vệ làng khỏi lũ quái vật trong rừng sâu.";

    /// <summary>
    /// A method rather than a stored array, because mFont's statics are replaced whenever a
    /// FontScope is created. Read the fonts themselves only while a scope is open.
    /// </summary>
    private static (string Name, mFont Font)[] Fonts() =>
    [
        ("tahoma_7b_red", mFont.tahoma_7b_red), ("tahoma_7b_blue", mFont.tahoma_7b_blue),
        ("tahoma_7b_white", mFont.tahoma_7b_white), ("tahoma_7b_yellow", mFont.tahoma_7b_yellow),
        ("tahoma_7b_yellowSmall", mFont.tahoma_7b_yellowSmall), ("tahoma_7b_dark", mFont.tahoma_7b_dark),
        ("tahoma_7b_green2", mFont.tahoma_7b_green2), ("tahoma_7b_green", mFont.tahoma_7b_green),
        ("tahoma_7b_focus", mFont.tahoma_7b_focus), ("tahoma_7b_unfocus", mFont.tahoma_7b_unfocus),
        ("tahoma_7", mFont.tahoma_7), ("tahoma_7_blue1", mFont.tahoma_7_blue1),
        ("tahoma_7_green2", mFont.tahoma_7_green2), ("tahoma_7_yellow", mFont.tahoma_7_yellow),
        ("tahoma_7_grey", mFont.tahoma_7_grey), ("tahoma_7_red", mFont.tahoma_7_red),
        ("tahoma_7_blue", mFont.tahoma_7_blue), ("tahoma_7_green", mFont.tahoma_7_green),
        ("tahoma_7_white", mFont.tahoma_7_white), ("tahoma_7_orange", mFont.tahoma_7_orange),
        ("tahoma_8b", mFont.tahoma_8b),
    ];

    /// <summary>
    /// At zoom 1 several bigNumber fonts are the same objects as other fonts, for example
    /// bigNumber_red and number_red, so those rows look alike there and differ at larger zooms.
    /// </summary>
    private static (string Name, mFont Font)[] Numbers() =>
    [
        ("number_yellow", mFont.number_yellow), ("number_red", mFont.number_red), ("number_green", mFont.number_green),
        ("number_gray", mFont.number_gray), ("number_orange", mFont.number_orange),
        ("bigNumber_red", mFont.bigNumber_red), ("bigNumber_yellow", mFont.bigNumber_yellow),
        ("bigNumber_green", mFont.bigNumber_green), ("bigNumber_While", mFont.bigNumber_While),
        ("bigNumber_blue", mFont.bigNumber_blue), ("bigNumber_orange", mFont.bigNumber_orange),
        ("bigNumber_black", mFont.bigNumber_black),
    ];

    /// <summary>A light band behind dark text and a dark one behind light text.</summary>
    private static int BandFor(mFont f)
    {
        var c = f.color1;
        if (f.imgFont != null)
        {
            // Strip fonts: the colour of their id at larger zooms.
            int rgb = mFont.colorJava[Math.Min((int)f.id, 30)];
            // Id 31 is taken as black. The cap of 30 on the index keeps the lookup for that id
            // from reading past entry 30.
            c = mFont.RgbColor(f.id == 31 ? 0 : rgb);
        }
        // Weighted brightness, with weights that add up to 1. Pure red gives 0.3, below 0.45, and
        // gets the light band; pure yellow gives 0.89 and gets the dark one.
        float lum = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        return lum < 0.45f ? 0xE8DCC0 : 0x26303E;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_font_with_a_Vietnamese_pangram(int zoom)
    {
        const int w = 620;
        // The arguments are evaluated before the scope builds any fonts, which is harmless as only
        // the lengths are used. There are 21 fonts, 12 number fonts and 2 lines of capitals, so 35
        // lines of 18 make the frame 630 units high.
        using var s = new FontScope(w, 0, zoom, lines: Fonts().Length + Numbers().Length + 2, lineH: 18);
        var g = s.G;
        // Text starts 2 units below the top of its band, and bands start at y - 2, so they join
        // without gaps.
        int y = 2;
        foreach (var (name, f) in Fonts())
        {
            g.setColor(BandFor(f));
            g.fillRect(0, y - 2, w, 18);
            mFont.tahoma_7_grey.drawString(g, name, 4, y, mFont.LEFT);
            f.drawString(g, Pangram, 140, y, mFont.LEFT);
            y += 18;
        }
        foreach (var (name, f) in Numbers())
        {
            g.setColor(BandFor(f));
            g.fillRect(0, y - 2, w, 18);
            mFont.tahoma_7_grey.drawString(g, name, 4, y, mFont.LEFT);
            f.drawString(g, "-1234567890 +99", 140, y, mFont.LEFT);
            y += 18;
        }
        g.setColor(0x26303E);
        // Covers the two extra lines reserved in the frame height, from 594 to 630.
        g.fillRect(0, y - 2, w, 36);
        mFont.tahoma_7b_white.drawString(g, Capitals, 4, y, mFont.LEFT);
        mFont.tahoma_7_white.drawString(g, Capitals, 4, y + 18, mFont.LEFT);
        GoldenFrame.AssertMatches("fonts_z" + zoom, s.R);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wrapped_paragraph_shadow_border_and_alignment(int zoom)
    {
        const int w = 300, boxW = 220;
        using var s = new FontScope(w, 0, zoom, lines: 1, lineH: 220);
        var g = s.G;
        // Wrapping depends on the widths of the font built for this zoom, so it has to come after
        // the scope is created.
        var lines = mFont.tahoma_7.splitFontArray(Paragraph, boxW);
        int lh = mFont.tahoma_7.getHeight(), boxH = lines.Length * lh + 12;
        g.setColor(0xE8DCC0);
        g.fillRect(10, 6, boxW + 20, boxH);
        int y = 12;
        foreach (var line in lines)
        {
            mFont.tahoma_7.drawString(g, line, 20, y, mFont.LEFT);
            y += lh;
        }
        g.setColor(0x7A1125);
        // Two vertical lines at x 20 and 240 mark the wrap width, so text that overruns it is
        // visible in the frame.
        g.drawLine(20, 8, 20, 4 + boxH);
        g.drawLine(20 + boxW, 8, 20 + boxW, 4 + boxH);

        g.setColor(0x26303E);
        // Painted after the paragraph, so paragraph lines reaching y 140 would be covered.
        g.fillRect(0, 140, w, 56);
        g.setColor(0xFFE040);
        // One guide at x 150 serves three alignments: text to its right, centred on it, and to its
        // left.
        g.drawLine(150, 140, 150, 195);
        mFont.tahoma_7b_white.drawString(g, "Trái: ắ ự ỗ", 150, 142, mFont.LEFT);
        mFont.tahoma_7b_white.drawString(g, "Giữa: ắ ự ỗ", 150, 158, mFont.CENTER);
        mFont.tahoma_7b_white.drawString(g, "Phải: ắ ự ỗ", 150, 174, mFont.RIGHT);
        g.setColor(0xE8DCC0);
        g.fillRect(0, 196, w, 24);
        mFont.tahoma_7b_yellow.drawString(g, "Bóng đổ ắ ự", 20, 200, mFont.LEFT, mFont.tahoma_7b_dark);
        mFont.tahoma_7b_white.drawStringBorder(g, "Viền chữ ỗ ữ", 170, 200, mFont.LEFT, mFont.tahoma_7b_red);
        GoldenFrame.AssertMatches("paragraph_z" + zoom, s.R);
    }
}

/// <summary>A headless frame with the fonts built for one zoom; everything is reset afterwards.</summary>
internal sealed class FontScope : IDisposable
{
    private readonly RenderScope _scope;

    public FontScope(int logicalW, int logicalH, int zoom, int lines = 0, int lineH = 0)
    {
        // A positive logicalH wins; otherwise the height is lines times lineH.
        int h = logicalH > 0 ? logicalH : lines * lineH;
        // Sizes are given in logical units and multiplied here. This must precede mFont.init,
        // which takes no zoom argument and depends on the state RenderScope has set.
        _scope = new RenderScope(logicalW * zoom, h * zoom, zoom, clearRgb: 0x101418);
        mFont.ResetStatics();
        // The flag affects how shadows are drawn, so a test that wants low graphics must set it
        // after creating the scope.
        GameCanvas.lowGraphic = false;
        mFont.init();
    }

    public mGraphics G => _scope.G;
    public Sen.Client.Headless.SoftwareRenderer R => _scope.R;

    public void Dispose()
    {
        mFont.ResetStatics();
        _scope.Dispose();
    }
}
