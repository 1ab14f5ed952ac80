namespace Sen.Client.Tests.Render;

/// <summary>A scene drawn through the facade: its frame size in device pixels, zoom and clear colour.</summary>
public sealed record Scene(string Name, int Width, int Height, int Zoom, int ClearRgb, Action<mGraphics> Draw);

/// <summary>
/// The golden scenes of the drawing facade. The headless tests compare them with the stored pictures; the
/// desktop renderer test draws the same ones on the GPU and compares with the headless frame.
/// </summary>
public static class GoldenScenes
{
    private const int Slate = 0x283040, Frame = 0x5A6478, Cross = 0xFFE040, Night = 0x101418;

    public static readonly Scene[] All =
    [
        new("transforms_z2", 4 * 48 * 2, 2 * 48 * 2, 2, Night, Transforms),
        new("anchors_z1", 3 * 60, 3 * 50, 1, Night, Anchors),
        new("clip_translated_z2", 160 * 2, 100 * 2, 2, Night, ClipWhileTranslated),
        new("alpha_fills_z1", 160, 100, 1, 0x000000, HalfTransparentFills),
        new("lines_z1", 120, 80, 1, Night, Lines),
        new("lines_z2", 240, 160, 2, Night, Lines),
        new("stretch_odd_z1", 200, 100, 1, Night, StretchAndOddTurns),
        new("tint_z2", 200, 80, 2, Night, Tinted),
        new("text_z2", 400, 200, 2, Night, Text),
    ];

    public static Scene Get(string name) => All.Single(s => s.Name == name);

    // Dots in the corner of a cell count its transform (1 dot = 0) so the picture reads without text.
    private static void Dots(mGraphics g, int x, int y, int n)
    {
        g.setColor(0xFFFFFF);
        for (int i = 0; i < n; i++) g.fillRect(x + 3 + i * 3, y + 3, 2, 2);
    }

    /// <summary>The eight transforms of the "F", one per cell, anchored at the cell centre.</summary>
    public static void Transforms(mGraphics g)
    {
        var f = TestArt.F(6); // 36×48 real, 18×24 logical at zoom 2
        for (int t = 0; t < 8; t++)
        {
            int cx = t % 4 * 48, cy = t / 4 * 48;
            g.setColor(Slate);
            g.fillRect(cx + 1, cy + 1, 46, 46);
            g.setColor(Frame);
            g.drawRect(cx + 1, cy + 1, 45, 45);
            Dots(g, cx, cy, t + 1);
            g.drawRegion(f, 0, 0, 18, 24, t, cx + 24, cy + 26, mGraphics.HCENTER | mGraphics.VCENTER);
        }
    }

    /// <summary>Nine anchors (left/centre/right × top/centre/bottom), the anchor point crossed.</summary>
    public static void Anchors(mGraphics g)
    {
        int[] h = [mGraphics.LEFT, mGraphics.HCENTER, mGraphics.RIGHT];
        int[] v = [mGraphics.TOP, mGraphics.VCENTER, mGraphics.BOTTOM];
        var f = TestArt.F(2); // 12×16
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                int x0 = i * 60, y0 = j * 50, ax = x0 + 30, ay = y0 + 25;
                g.setColor(Slate);
                g.fillRect(x0 + 1, y0 + 1, 58, 48);
                g.drawImage(f, ax, ay, h[i] | v[j]);
                g.setColor(Cross);
                g.drawLine(ax - 20, ay, ax + 21, ay);
                g.drawLine(ax, ay - 18, ax, ay + 19);
            }
    }

    /// <summary>A clip set while translated, then drawn through after the translation moved on.</summary>
    public static void ClipWhileTranslated(mGraphics g)
    {
        var f = TestArt.F(4);
        g.translate(20, 15);
        g.setClip(0, 0, 80, 50);   // stays at logical (20, 15, 80, 50)
        g.translate(30, 20);       // drawing now starts at (50, 35)
        for (int i = -6; i < 10; i++)
        {
            g.setColor(i % 2 == 0 ? 0x3070C0 : 0x70A0E0);
            g.fillRect(i * 10, -40, 10, 120);
        }
        g.drawImage(f, -36, -26, 0);
        g.drawRegion(f, 0, 0, 12, 16, mGraphics.TRANS_ROT90, 44, 10, 0);
        g.drawImage(f, 10, 4, 0);
        g.reset();
        g.setColor(0xFFFFFF);
        g.drawRect(19, 14, 81, 51); // just outside the clip
    }

    /// <summary>Fills at four opacities over stripes, overlapping six-argument fills, an alpha ramp picture.</summary>
    public static void HalfTransparentFills(mGraphics g)
    {
        for (int i = 0; i < 16; i++)
        {
            g.setColor(i % 2 == 0 ? 0xF0F0F0 : 0x202020);
            g.fillRect(i * 10, 0, 10, 100);
        }
        float[] alphas = [0.25f, 0.5f, 0.75f, 1f];
        for (int k = 0; k < 4; k++)
        {
            g.setColor(0xE02020, alphas[k]);
            g.fillRect(5 + k * 38, 6, 32, 24);
        }
        // Overlaps add up; the six-argument fill is always half-transparent.
        g.fillRect(10, 40, 60, 30, 0x20C040, 255);
        g.fillRect(40, 55, 60, 30, 0x2040E0, 10);
        var ramp = new uint[64 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
                ramp[y * 64 + x] = (uint)(x * 4) << 24 | 0xFFA000;
        g.drawImage(TestArt.Argb(64, 16, ramp), 90, 70, 0);
    }

    /// <summary>A fan of diagonal lines, straight lines, rectangles and round rectangles.</summary>
    public static void Lines(mGraphics g)
    {
        int cx = 40, cy = 40;
        for (int k = 0; k < 16; k++)
        {
            double ang = k * Math.PI / 8;
            g.setColor(k % 2 == 0 ? 0xFFE040 : 0x40E0FF);
            g.drawLine(cx, cy, cx + (int)Math.Round(Math.Cos(ang) * 34), cy + (int)Math.Round(Math.Sin(ang) * 34));
        }
        g.setColor(0xF04060);
        g.drawRect(84, 6, 30, 20);
        g.setColor(0x60F080);
        g.fillRoundRect(86, 34, 26, 14, 6, 6);
        g.setColor(0xFFFFFF);
        g.drawRoundRect(84, 32, 30, 18, 6, 6);
        g.drawLine(84, 60, 114, 60);
        g.drawLine(84, 64, 84, 76);
        g.drawLine(114, 76, 114, 64);
        g.drawLine(86, 76, 112, 64);
    }

    /// <summary>
    /// Stretches by uneven factors (nearest sampling), the item-box fit, fog, and quarter turns of regions whose
    /// width and height differ by an odd number (the footprint rounding).
    /// </summary>
    public static void StretchAndOddTurns(mGraphics g)
    {
        var f = TestArt.F(1); // 6×8
        g.drawImageScale(f, 4, 4, 25, 37);
        g.drawImageScale(f, 32, 4, 11, 13, 5);
        g.translate(2, 0);
        g.drawImageScale(f, 46, 4, 7, 29, 0);
        g.reset();
        g.drawItemRegionFit(TestArt.F(5), 0, 0, 30, 40, 76, 60);
        g.drawImageFog(f, 100, 4, 0);
        for (int t = 0; t < 8; t++)
        {
            int x = 110 + t % 4 * 22, y = 50 + t / 4 * 24;
            g.setColor(Slate);
            g.fillRect(x, y, 20, 22);
            g.drawRegion(f, 0, 1, 5, 6, t, x + 10, y + 11, mGraphics.HCENTER | mGraphics.VCENTER);
        }
    }

    /// <summary>
    /// Texels multiplied by a colour straight through the renderer (how glyphs are coloured): a soft-edged mask
    /// in four tints, one of them half transparent, over stripes, the last one under a clip.
    /// </summary>
    public static void Tinted(mGraphics g)
    {
        var ren = Sen.Client.Platform.Host.Renderer!;
        for (int i = 0; i < 10; i++)
        {
            g.setColor(i % 2 == 0 ? 0xD0D0D0 : 0x304050);
            g.fillRect(i * 10, 0, 10, 40);
        }
        var mask = new uint[16 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                int d = Math.Max(Math.Abs(x * 2 - 15), Math.Abs(y * 2 - 15));
                mask[y * 16 + x] = (uint)Math.Clamp(300 - d * 18, 0, 255) << 24 | 0xFFFFFF;
            }
        var img = TestArt.Argb(16, 16, mask);
        uint[] tints = [0xFFFF4040, 0xFF40FF80, 0x804080FF, 0xFFFFE040];
        for (int k = 0; k < 4; k++)
        {
            if (k == 3) ren.SetClip(new Sen.Client.Platform.RectI(150, 20, 30, 60));
            ren.DrawTexture(img.texture!, new Sen.Client.Platform.RectI(0, 0, 16, 16), new Sen.Client.Platform.RectI(10 + k * 46, 20, 32, 32), k, tints[k]);
        }
        ren.SetClip(null);
    }

    /// <summary>Vietnamese text through the fonts: plain, coloured, shadowed, outlined and a big number.</summary>
    public static void Text(mGraphics g)
    {
        mFont.ResetStatics();
        mFont.init();
        try
        {
            g.setColor(0xE8DCC0);
            g.fillRect(0, 0, 200, 34);
            mFont.tahoma_7.drawString(g, "Ắt hẳn ông Quý sẽ về phố cổ", 4, 4, mFont.LEFT);
            mFont.tahoma_7b_dark.drawString(g, "dù trời đổ mưa: ự ỗ ẫ", 196, 18, mFont.RIGHT);
            mFont.tahoma_7b_white.drawString(g, "Xin chào, Làng Sen!", 100, 40, mFont.CENTER, mFont.tahoma_7b_dark);
            mFont.tahoma_7b_yellow.drawStringBorder(g, "Viền chữ ỗ ữ", 6, 58, mFont.LEFT, mFont.tahoma_7b_red);
            mFont.bigNumber_red.drawString(g, "-12345", 120, 58, mFont.LEFT);
            g.setClip(10, 80, 90, 12);
            mFont.tahoma_7_white.drawString(g, "Chữ bị cắt bởi vùng vẽ", 4, 80, mFont.LEFT);
        }
        finally
        {
            mFont.ResetStatics();
        }
    }
}
