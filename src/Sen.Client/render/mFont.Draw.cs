using Sen.Client.Platform;

namespace Sen.Client;

public partial class mFont
{
    /// <summary>Draws <paramref name="st"/> in the font's colour; <paramref name="align"/> is LEFT, RIGHT or CENTER.</summary>
    public void drawString(mGraphics g, string st, int x, int y, int align)
    {
        if (string.IsNullOrEmpty(st)) return;
        st = ScaledFont.Nfc(st);
        if (_bitmap)
        {
            DrawStrip(g, imgFont, st, StartX(st, x, align), y);
            return;
        }
        if (IsBigNumber)
        {
            DrawOutlined(g, st, x - 1, y, align, bigOutline[Math.Min((int)id, 31) - 25], color1);
            return;
        }
        DrawScalable(g, st, x, y, align, color1);
    }

    /// <summary>Shadow text: <paramref name="font2"/> slightly below (and right, at zoom 1), this font on top.</summary>
    public void drawString(mGraphics g, string st, int x, int y, int align, mFont font2)
    {
        ArgumentNullException.ThrowIfNull(font2);
        if (string.IsNullOrEmpty(st)) return;
        st = ScaledFont.Nfc(st);
        if (_bitmap)
        {
            DrawStripShadow(g, st, StartX(st, x, align), y, font2);
            return;
        }
        font2.drawString(g, st, x, y + 1, align);
        drawString(g, st, x, y, align);
    }

    /// <summary>Outlined text: this font's text in <paramref name="font2"/>'s colour around it, then in its own.</summary>
    public void drawStringBorder(mGraphics g, string st, int x, int y, int align, mFont font2)
    {
        ArgumentNullException.ThrowIfNull(font2);
        if (string.IsNullOrEmpty(st)) return;
        if (_bitmap)
        {
            drawString(g, st, x, y, align, font2);
            return;
        }
        st = ScaledFont.Nfc(st);
        DrawOutlined(g, st, x, y, align, font2.color1, color1);
    }

    public void drawStringBorder(mGraphics g, string st, int x, int y, int align) => drawString(g, st, x, y, align);

    /// <summary>Reloads the glyph strip of a zoom-1 font.</summary>
    public void reloadImage()
    {
        if (_bitmap) imgFont = LoadStrip(pathImage);
    }

    // ---- zoom 1: glyph strips ----

    private int StartX(string st, int x, int align) => align switch
    {
        RIGHT => x - WidthOf(st),
        CENTER => x - WidthOf(st) / 2,
        _ => x,
    };

    private void DrawStrip(mGraphics g, Image? strip, string st, int x, int y)
    {
        if (strip == null) return;
        foreach (var c in st)
        {
            var r = GlyphRect(c);
            DrawGlyph(g, strip, r, x, y);
            x += r[2] + space;
        }
    }

    private void DrawStripShadow(mGraphics g, string st, int x, int y, mFont font2)
    {
        if (imgFont == null) return;
        bool shadow = !GameCanvas.lowGraphic && font2.imgFont != null;
        foreach (var c in st)
        {
            var r = GlyphRect(c);
            if (shadow)
            {
                DrawGlyph(g, font2.imgFont!, r, x + 1, y);
                DrawGlyph(g, font2.imgFont!, r, x, y + 1);
            }
            DrawGlyph(g, imgFont, r, x, y);
            x += r[2] + space;
        }
    }

    private static void DrawGlyph(mGraphics g, Image strip, int[] r, int x, int y)
    {
        int sx = r[0], sy = r[1], w = r[2], h = r[3];
        if (w <= 0 || h <= 0) return;
        // A strip too tall for one texture continues in its right half.
        int stripH = strip.getHeight();
        if (stripH > 0 && sy + h > stripH)
        {
            sx += strip.getWidth() / 2;
            sy -= stripH;
        }
        g.drawRegion(strip, sx, sy, w, h, mGraphics.TRANS_NONE, x, y, mGraphics.TOP | mGraphics.LEFT);
    }

    // ---- zoom 2-4: scalable faces ----

    private void DrawOutlined(mGraphics g, string st, int x, int y, int align, Color outline, Color fill)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (dx != 0 || dy != 0) DrawScalable(g, st, x + dx, y + dy, align, outline);
        DrawScalable(g, st, x, y, align, fill);
    }

    /// <summary>
    /// One pass of scalable text. The text's box starts one unit left of x; centred and right-aligned text
    /// is centred on, or ends at, x - 1.
    /// </summary>
    private void DrawScalable(mGraphics g, string st, int x, int y, int align, Color c)
    {
        var ren = Host.Renderer;
        var f = Scaled;
        if (ren == null || f == null) return;
        int z = Math.Max(1, mGraphics.zoomLevel);
        int left = (x - 1) * z;
        if (align == CENTER) left -= f.Measure(st) / 2;
        else if (align == RIGHT) left -= f.Measure(st);
        int top = (y - yAdd + yAddFont) * z;
        if (g.isTranslate)
        {
            left += g.translateX + (int)(g.translateXf * z);
            top += g.translateY + (int)(g.translateYf * z);
        }
        RectI? clip = g.isClip ? new RectI(g.clipX + g.clipTX, g.clipY + g.clipTY, g.clipW, g.clipH) : null;
        f.Draw(ren, st, left, top, Argb(c), clip);
    }

    private static uint Argb(Color c) =>
        (uint)Byte(c.a, 255f) << 24 | (uint)Byte(c.r, 256f) << 16 | (uint)Byte(c.g, 256f) << 8 | (uint)Byte(c.b, 256f);

    private static int Byte(float v, float scale) => v <= 0f ? 0 : v >= 1f ? 255 : Math.Min(255, (int)(v * scale));
}
