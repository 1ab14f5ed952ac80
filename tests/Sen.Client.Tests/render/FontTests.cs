/*
 * Tests mFont without stored images. FontWrapTests checks line breaking on a hand-made font that
 * needs no graphics, while FontTests draws into small headless frames and inspects or compares
 * pixels at several zooms. Most drawing tests open a FontScope, which rebuilds the shared fonts
 * and resets them on disposal, so only fonts read inside the scope belong to its zoom. Tests that
 * redirect Host.ResourceDir restore it in a finally block, since later font loading depends on it.
 */
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Render;

/// <summary>Word wrap over a font whose every glyph is one unit wide, so widths are character counts.</summary>
public sealed class FontWrapTests
{
    /// <summary>
    /// The string holds 31 characters, a space, 26 letters and four Vietnamese ones, matching the
    /// 31 table rows of x, y, width 1 and height 8. The image can be null because wrapping only
    /// measures.
    /// </summary>
    private static readonly mFont Unit = new(" abcdefghijklmnopqrstuvwxyzđắựỗ", null,
        Enumerable.Range(0, 31).Select(i => new[] { i, 0, 1, 8 }).ToArray(), 0);

    /// <summary>
    /// Some cases worked through. "abcd efgh" followed by three spaces at width 6: the last line
    /// keeps two of them, 4 + 2 = 6, the third is dropped at the break, and nothing is left for
    /// another line. "ab cd ef gh" at width 7: "ab cd e" fits, so the break goes back to the space
    /// after "cd". The emoji is two UTF-16 units that are not in the font, yet both stay on one
    /// line.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Cases() => new()
    {
        { "two words break at the space, which is dropped", "abcd efgh", 6, ["abcd", "efgh"] },
        { "a word wider than the line breaks before the first letter that does not fit", "abcdefgh", 3, ["abc", "def", "gh"] },
        { "two line feeds give an empty line between", "a\n\nb", 10, ["a", "", "b"] },
        { "control character 8 ends a line too", "ab\bcd", 10, ["ab", "cd"] },
        { "trailing spaces give no blank last line", "abcd efgh   ", 6, ["abcd", "efgh  "] },
        { "only spaces give nothing", "    ", 10, [] },
        { "empty text gives nothing", "", 10, [] },
        { "a line feed at the end gives no empty line", "ab\n", 10, ["ab"] },
        { "the break uses the last space of the line", "ab cd ef gh", 7, ["ab cd", "ef gh"] },
        { "a width too small for one letter keeps each letter without empty lines", "abc", 0, ["a", "b", "c"] },
        { "Vietnamese letters wrap like any other", "ắựỗ đắự", 4, ["ắựỗ", "đắự"] },
        { "a surrogate pair is never split", "ab\U0001F600", 2, ["ab", "\U0001F600"] },
        { "decomposed letters are composed before they are counted", "a\u0306\u0301\u1ef1 o\u0302\u0303", 2, ["ắự", "ỗ"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps(string why, string src, int width, string[] expected)
    {
        // Holds for any array; it only puts the case description to use, which names the case in
        // the test output.
        Assert.True(expected.Length >= 0, why);
        // The vector and array forms must give the same lines.
        Assert.Equal(expected, Unit.splitFontVector(src, width).Cast<string>());
        Assert.Equal(expected, Unit.splitFontArray(src, width));
    }

    [Fact]
    public void No_character_is_lost_when_a_long_text_wraps()
    {
        // "defghij" is seven letters, exactly the wrap width used below, so the longest word must
        // fit without being cut.
        var src = string.Concat(Enumerable.Repeat("đắự abc defghij ", 20));
        var lines = Unit.splitFontArray(src, 7);
        Assert.All(lines, l => Assert.True(l.Length <= 7, l));
        // Spaces at line breaks are dropped by design, so the comparison leaves spaces out on both
        // sides.
        Assert.Equal(src.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
    }
}

[Collection("ClientStatics")]
public sealed class FontTests
{
    private static Image Strip(params int[] rgbs)
    {
        // One 4x4 cell per colour, side by side.
        var px = new byte[rgbs.Length * 4 * 4 * 4];
        for (int i = 0; i < rgbs.Length; i++)
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    // Four bytes per pixel, rows running across the whole strip. With two colours,
                    // cell 1, y 2, x 3 gives (2 * 8 + 4 + 3) * 4 = 92 of 128 bytes.
                    int o = (y * rgbs.Length * 4 + i * 4 + x) * 4;
                    px[o] = (byte)(rgbs[i] >> 16);
                    px[o + 1] = (byte)(rgbs[i] >> 8);
                    px[o + 2] = (byte)rgbs[i];
                    px[o + 3] = 255;
                }
        return Image.createImage(rgbs.Length * 4, 4, px);
    }

    /// <summary>
    /// '0' is entry 1 and draws green. '?' is not in the string, and '1' is entry 2 of a table that
    /// ends at 1, so both fall back to glyph 0, the red cell. Each is 4 wide, which gives 12 in
    /// total and leaves x 13 as background.
    /// </summary>
    [Fact]
    public void Characters_outside_the_set_or_past_a_short_table_draw_as_glyph_0()
    {
        using var s = new RenderScope(40, 8, zoom: 1);
        // The set names four characters but the table has only two glyphs.
        var f = new mFont("x01", Strip(0xFF0000, 0x00FF00), [[0, 0, 4, 4], [4, 0, 4, 4]], 0);

        f.drawString(s.G, "0?1", 0, 0, mFont.LEFT);

        Assert.Equal(12, f.getWidth("0?1"));
        Assert.Equal(0x00FF00, s.R.GetRgb(1, 1));
        Assert.Equal(0xFF0000, s.R.GetRgb(5, 1));
        Assert.Equal(0xFF0000, s.R.GetRgb(9, 1));
        Assert.Equal(0x000000, s.R.GetRgb(13, 1));
    }

    [Fact]
    public void A_glyph_below_the_strip_is_taken_from_its_right_half()
    {
        using var s = new RenderScope(8, 8, zoom: 1);
        // The strip is 8 wide and 4 high, so the y of 4 for 'b' lies just below it. The glyph is
        // then read from x 4, y 0, the blue cell.
        var f = new mFont("ab", Strip(0xFF0000, 0x0000FF), [[0, 0, 4, 4], [0, 4, 4, 4]], 0);
        f.drawString(s.G, "b", 0, 0, mFont.LEFT);
        Assert.Equal(0x0000FF, s.R.GetRgb(1, 1));
    }

    [Fact]
    public void A_glyph_table_cut_short_keeps_the_glyphs_it_has()
    {
        var dir = Directory.CreateTempSubdirectory("sen-font");
        var previous = Host.ResourceDir;
        try
        {
            Host.ResourceDir = dir.FullName;
            // Claims five glyphs but holds one and a half.
            File.WriteAllBytes(Path.Combine(dir.FullName, "cut"), [0, 5, 0, 1, 0, 2, 0, 3, 0, 4, 0, 9, 0, 9]);
            // Numbers are two bytes, high byte first. The count says 5, then 1, 2, 3, 4 form a
            // whole glyph and 9, 9 only half of one, which is discarded. A missing file gives an
            // empty table, not an exception.
            var table = mFont.ReadGlyphTable("/cut");
            Assert.Equal([[1, 2, 3, 4]], table);
            Assert.Empty(mFont.ReadGlyphTable("/missing"));
        }
        finally
        {
            Host.ResourceDir = previous;
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Decomposed_text_draws_and_measures_exactly_like_composed_text(int zoom)
    {
        var nfc = FontFrameTests.Pangram;
        var nfd = nfc.Normalize(NormalizationForm.FormD);
        // Guards the test itself: if the two forms were equal, the comparisons below would prove
        // nothing.
        Assert.NotEqual(nfc, nfd);

        byte[] Draw(string text)
        {
            using var s = new FontScope(400, 20, zoom);
            mFont.tahoma_7b_white.drawString(s.G, text, 2, 4, mFont.LEFT);
            // Right alignment depends on the measured width, so a wrong measurement of decomposed
            // text would shift these pixels.
            mFont.tahoma_7.drawString(s.G, text, 398, 4, mFont.RIGHT, mFont.tahoma_7_white);
            return s.R.Capture();
        }

        Assert.Equal(Draw(nfc), Draw(nfd));
        using var scope = new FontScope(10, 10, zoom);
        Assert.Equal(mFont.tahoma_7.getWidth(nfc), mFont.tahoma_7.getWidth(nfd));
        // Rules out the case where both widths agree only because nothing was measured.
        Assert.True(mFont.tahoma_7.getWidth(nfc) > 100);
    }

    /// <summary>The span of columns holding bright pixels (the text is white on a dark frame).</summary>
    private static (int Left, int Right) Lit(Sen.Client.Headless.SoftwareRenderer r)
    {
        // With no bright pixel at all the result is (int.MaxValue, -1), which fails the position
        // checks. The shift by 16 leaves the red channel, enough to tell white text from the dark
        // frame.
        int left = int.MaxValue, right = -1;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                if ((r.GetRgb(x, y) >> 16) > 0x80)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        return (left, right);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Scalable_text_sits_one_unit_left_of_x_for_every_alignment(int zoom)
    {
        // Full blocks have no side bearings, so the lit pixels are exactly the text's box.
        const string text = "\u2588\u2588\u2588";
        (int, int) At(int align)
        {
            using var s = new FontScope(200, 30, zoom);
            mFont.tahoma_7b_white.drawString(s.G, text, 100, 2, align);
            return Lit(s.R);
        }
        // Text drawn at x 100 is expected from 99, in frame pixels: 198 at zoom 2 and 297 at zoom
        // 3.
        int x = 99 * zoom;
        var (left, right) = At(mFont.LEFT);
        int w;
        // Needs its own scope because the one inside At is already disposed and its fonts are
        // reset. Measure gives frame pixels, so w is used below without multiplying by the zoom.
        using (new FontScope(10, 10, zoom)) w = mFont.tahoma_7b_white.Scaled!.Measure(text);
        Assert.Equal(x, left);
        // Taking the left-aligned span as reference, centring moves both ends by w / 2 in integer
        // division and right alignment by the full w.
        Assert.Equal((left - w / 2, right - w / 2), At(mFont.CENTER));
        Assert.Equal((left - w, right - w), At(mFont.RIGHT));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Black_big_numbers_exist_at_every_zoom_and_are_black(int zoom)
    {
        using var s = new FontScope(60, 30, zoom);
        Assert.NotNull(mFont.bigNumber_black);
        // Mid-grey is neither of the colours counted below, so black pixels can only come from the
        // digits and white ones from their outline.
        s.G.setColor(0x808080);
        s.G.fillRect(0, 0, 60, 30);
        mFont.bigNumber_black.drawString(s.G, "888", 10, 6, mFont.LEFT);
        int black = 0, white = 0;
        for (int y = 0; y < s.R.Height; y++)
            for (int x = 0; x < s.R.Width; x++)
            {
                int c = s.R.GetRgb(x, y);
                if (c == 0x000000) black++;
                if (c == 0xFFFFFF) white++;
            }
        // The minimum grows with the zoom: more than 12 black pixels at zoom 1 and more than 48 at
        // zoom 4.
        Assert.True(black > 12 * zoom, $"{black} black pixels");
        Assert.True(white > 10 * zoom, $"{white} outline pixels");
    }

    [Fact]
    public void Instances_and_aliases_follow_the_zoom()
    {
        // Zoom 1 uses strip fonts: gI stays null and the big number fonts share objects with
        // smaller ones. This block must close before the zoom 2 one opens, because both scopes
        // replace the same statics.
        using (new FontScope(10, 10, 1))
        {
            Assert.Null(mFont.gI);
            Assert.Same(mFont.number_red, mFont.bigNumber_red);
            Assert.Same(mFont.number_yellow, mFont.bigNumber_yellow);
            Assert.Same(mFont.number_green, mFont.bigNumber_green);
            Assert.Same(mFont.tahoma_7b_white, mFont.bigNumber_While);
            Assert.Same(mFont.tahoma_7_blue1, mFont.bigNumber_blue);
            Assert.Same(mFont.number_orange, mFont.bigNumber_orange);
            Assert.Same(mFont.tahoma_7_red, mFont.nameFontRed);
            Assert.NotSame(mFont.tahoma_7b_yellow, mFont.tahoma_7b_yellowSmall);
            Assert.Equal(-1, mFont.tahoma_8b.space);
            // A strip font has an image and one glyph row per character of its string.
            Assert.All(new[] { mFont.tahoma_7b_red, mFont.tahoma_7, mFont.tahoma_8b, mFont.number_gray, mFont.bigNumber_black },
                f => Assert.True(f.imgFont != null && f.fImages!.Length == f.strFont.Length && f.getHeight() > 8));
        }
        using (new FontScope(10, 10, 2))
        {
            Assert.NotNull(mFont.gI);
            Assert.NotSame(mFont.number_red, mFont.bigNumber_red);
            // nameFontRed changes with the zoom, from the regular red font at 1 to the bold one at
            // 2. The aliases in the loop below hold at both.
            Assert.Same(mFont.tahoma_7b_red, mFont.nameFontRed);
            Assert.Equal(2, mFont.tahoma_7.yAdd);
            Assert.Equal(0, mFont.tahoma_7b_red.yAdd);
            Assert.True(mFont.tahoma_7.getHeight() > 8);
        }
        foreach (var zoom in new[] { 1, 2 })
        {
            using var _ = new FontScope(10, 10, zoom);
            Assert.Same(mFont.tahoma_7_yellow, mFont.nameFontYellow);
            Assert.Same(mFont.tahoma_7_yellow, mFont.tahoma_7b_yellowSmall2);
            Assert.Same(mFont.tahoma_7_green, mFont.nameFontGreen);
            Assert.Same(mFont.tahoma_7_grey, mFont.tahoma_7_greySmall);
            Assert.Same(mFont.tahoma_7b_green2, mFont.tahoma_7b_green2Small);
            Assert.Same(mFont.tahoma_7_white, mFont.tahoma_7_whiteSmall);
            Assert.Same(mFont.tahoma_7b_green, mFont.tahoma_7b_greenSmall);
            Assert.Same(mFont.tahoma_7_blue1, mFont.tahoma_7_blue1Small);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shadow_text_draws_the_second_font_under_the_first_unless_graphics_are_low(int zoom)
    {
        byte[] Draw(bool shadow, bool low)
        {
            using var s = new FontScope(120, 20, zoom);
            // Set after the scope is created, since its constructor turns the flag off.
            GameCanvas.lowGraphic = low;
            if (shadow) mFont.tahoma_7b_white.drawString(s.G, "Bóng ắ", 4, 4, mFont.LEFT, mFont.tahoma_7b_red);
            else mFont.tahoma_7b_white.drawString(s.G, "Bóng ắ", 4, 4, mFont.LEFT);
            // FontScope does not reset this flag on disposal, so it is cleared by hand.
            GameCanvas.lowGraphic = false;
            return s.R.Capture();
        }
        var plain = Draw(false, false);
        Assert.NotEqual(plain, Draw(true, false));
        // Low graphics drop the zoom-1 shadow only.
        if (zoom == 1) Assert.Equal(plain, Draw(true, true));
        else Assert.Equal(Draw(true, false), Draw(true, true));
    }

    [Fact]
    public void Every_typeface_has_every_letter_of_the_character_set()
    {
        foreach (var file in new[] { "/fonts/DejaVuSans.ttf", "/fonts/DejaVuSans-Bold.ttf", "/fonts/DejaVuSansCondensed-Bold.ttf" })
        {
            var face = TrueTypeFace.Load(file);
            Assert.NotNull(face);
            // Glyph index 0 is the TrueType convention for a missing character. The space is left
            // out of the check.
            var missing = mFont.str.Where(c => c != ' ' && face!.GlyphIndex(c) == 0).ToArray();
            Assert.Empty(missing);
        }
    }

    [Fact]
    public void Colour_by_id_and_missing_typeface()
    {
        using var s = new FontScope(10, 10, 2);
        var f = new mFont(3);
        f.setColorByID(1);
        Assert.Equal(mFont.RgbColor(0xFF0000), f.color1);
        Assert.Equal(f.color1, f.color2);
        // An unknown id leaves the previous colour in place, here the red from id 1.
        f.setColorByID(99); // ignored
        Assert.Equal(mFont.RgbColor(0xFF0000), f.color1);

        var previous = Host.ResourceDir;
        try
        {
            Host.ResourceDir = Path.Combine(Path.GetTempPath(), "sen-no-such-res");
            // Drops typefaces that are already loaded, so the new font has to look in the folder
            // that does not exist. It must then measure 0 and draw without throwing.
            TrueTypeFace.ResetStatics();
            var none = new mFont(10);
            Assert.Null(none.myFont);
            Assert.Equal(0, none.getWidth("abc"));
            none.drawString(s.G, "abc", 0, 0, mFont.LEFT);
        }
        finally
        {
            Host.ResourceDir = previous;
            // Runs after the folder is restored, so that later tests load the real typefaces and
            // not the failed result.
            TrueTypeFace.ResetStatics();
        }
    }

    [Fact]
    public void Letters_rasterised_ahead_on_another_thread_draw_as_the_frame_would_have_drawn_them()
    {
        const string text = "Đăng nhập Sen: Hồng ngọc 1.234";
        // Resets and rebuilds the fonts for each frame but leaves ScaledFont's statics alone, so
        // the caller decides whether a draw starts cold or reuses earlier glyphs.
        byte[] Draw()
        {
            using var s = new RenderScope(200, 30, zoom: 2);
            mFont.ResetStatics();
            mFont.init();
            mFont.tahoma_7b_white.drawString(s.G, text, 2, 2, mFont.LEFT);
            return s.R.Capture();
        }
        ScaledFont.ResetStatics();
        var plain = Draw();
        // Clears the glyphs from the plain draw, so the racing draw and the warm-up thread both
        // start with nothing rasterised.
        ScaledFont.ResetStatics();
        var warm = new Thread(() => StartupWarmUp.Run(2));
        warm.Start();
        // the frame draws while the warm-up still rasterises
        var raced = Draw();
        warm.Join();
        Assert.Equal(plain, raced);
        // A third draw after Join, with the warm-up finished, must also match the plain frame.
        Assert.Equal(plain, Draw());
        // Draw leaves the fonts in place, so the test clears both sets of statics itself.
        ScaledFont.ResetStatics();
        mFont.ResetStatics();
    }
}
