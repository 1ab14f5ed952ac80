using System.Buffers.Binary;
using StbImageWriteSharp;
using StbTrueTypeSharp;

namespace Sen.Content.Fonts;

/// <summary>
/// Generates the zoom-1 text fonts: glyph strips (one PNG per colour) and glyph tables (a big-endian
/// 16-bit count, then x, y, w, h per glyph) from the shipped TrueType faces. The output depends only on
/// the font files, so running it again reproduces the committed files byte for byte.
/// </summary>
public static unsafe class FontStrips
{
    /// <summary>The character set of the text strips (a character's position is its glyph index).</summary>
    public const string TextChars = " 0123456789+-*='_?.,<>/[]{}!@#$%^&*():aáàảãạâấầẩẫậăắằẳẵặbcdđeéèẻẽẹêếềểễệfghiíìỉĩịjklmnoóòỏõọôốồổỗộơớờởỡợpqrstuúùủũụưứừửữựvxyýỳỷỹỵzwAÁÀẢÃẠĂẰẮẲẴẶÂẤẦẨẪẬBCDĐEÉÈẺẼẸÊẾỀỂỄỆFGHIÍÌỈĨỊJKLMNOÓÒỎÕỌÔỐỒỔỖỘƠỚỜỞỠỢPQRSTUÚÙỦŨỤƯỨỪỬỮỰVXYÝỲỶỸỴZW";

    public const string NumberChars = " 0123456789+-";

    private const int RowWidth = 256;

    /// <summary>One glyph table and the coloured strips that share it.</summary>
    public sealed record Table(string Name, string FontFile, int Em, string Chars, bool Outlined, (string Strip, int Rgb)[] Strips);

    /// <summary>The zoom-1 fonts. Colours follow the font colour table by the id each strip has at larger zooms.</summary>
    public static readonly Table[] Tables =
    [
        new("tahoma_7b", "DejaVuSans-Bold.ttf", 10, TextChars, false,
        [
            ("tahoma_7b_red", 0xFF0000), ("tahoma_7b_blue", 0x637DFF), ("tahoma_7b_white", 0xFFFFFF),
            ("tahoma_7b_yellow", 0xFFAA00), ("tahoma_7b_brown", 0x532905), ("tahoma_7b_green2", 0x005325),
            ("tahoma_7b_green", 0x00CC00), ("tahoma_7b_focus", 0x70B474), ("tahoma_7b_unfocus", 0xFFEACC),
        ]),
        new("tahoma_7", "DejaVuSans.ttf", 10, TextChars, false,
        [
            ("tahoma_7", 0x000000), ("tahoma_7_blue1", 0x00FFFF), ("tahoma_7_green2", 0x005325),
            ("tahoma_7_yellow", 0xFFFF00), ("tahoma_7_grey", 0x555555), ("tahoma_7_red", 0xFF7777),
            ("tahoma_7_blue", 0x0080FF), ("tahoma_7_green", 0x84C729), ("tahoma_7_white", 0xEFEBEF),
            ("tahoma_7_orange", 0xF59C38),
        ]),
        new("tahoma_8b", "DejaVuSans-Bold.ttf", 11, TextChars, false, [("tahoma_8b", 0x7A1125)]),
        new("number", "DejaVuSans-Bold.ttf", 10, NumberChars, true,
        [
            ("number_yellow", 0xFFDF2F), ("number_red", 0xE44A55), ("number_green", 0x3EF0E3),
            ("number_gray", 0x474747), ("number_orange", 0xF59C38), ("number_black", 0x000000),
        ]),
    ];

    /// <summary>Every generated file: its path under the resource folder and its bytes.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Build(string fontsDir)
    {
        foreach (var t in Tables)
        {
            var (rects, coverage, w, h) = Layout(t, File.ReadAllBytes(Path.Combine(fontsDir, t.FontFile)));
            var outline = t.Outlined ? Outline(coverage, w, rects) : null;
            yield return ("myfont/" + t.Name, GlyphTable(rects));
            foreach (var (strip, rgb) in t.Strips)
                yield return ("myfont/" + strip + ".png", Png(coverage, outline, w, h, rgb));
        }
    }

    /// <summary>Writes every file under <paramref name="resDir"/>; returns how many.</summary>
    public static int Write(string fontsDir, string resDir)
    {
        int n = 0;
        foreach (var (path, bytes) in Build(fontsDir))
        {
            var full = Path.Combine(resDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            n++;
        }
        return n;
    }

    private readonly record struct Rendered(int Advance, int W, int H, int OffsetX, int OffsetY, byte[] Pixels);

    /// <summary>
    /// Rasterises the character set and packs the glyphs into rows of equal cells: every glyph rectangle is
    /// its advance wide and the full line high (baseline at the same row in every cell), so the strip
    /// draws whole lines without a separate baseline table. The mask holds the glyph coverage, 0..255.
    /// </summary>
    private static (short[][] rects, byte[] mask, int w, int h) Layout(Table t, byte[] ttf)
    {
        var info = StbTrueType.CreateFont(ttf, 0) ?? throw new InvalidDataException("not a font: " + t.FontFile);
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, t.Em);
        int pad = t.Outlined ? 1 : 0;

        var glyphs = new Rendered[t.Chars.Length];
        int top = 0, bottom = 0;
        for (int i = 0; i < t.Chars.Length; i++)
        {
            int g = StbTrueType.stbtt_FindGlyphIndex(info, t.Chars[i]);
            int adv, lsb, x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphHMetrics(info, g, &adv, &lsb);
            StbTrueType.stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            var px = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* p = px)
                    StbTrueType.stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, g);
            glyphs[i] = new Rendered((int)MathF.Round(adv * scale), w, h, x0, y0, px);
            if (h > 0)
            {
                top = Math.Max(top, -y0);
                bottom = Math.Max(bottom, y1);
            }
        }

        int cellH = top + bottom + 2 * pad;
        int baseline = top + pad;
        var rects = new short[glyphs.Length][];
        int x = 0, y = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            // An outline grows the glyph by one pixel on the left; on the right it uses the side bearing.
            int cw = glyphs[i].Advance + pad;
            if (x + cw > RowWidth)
            {
                x = 0;
                y += cellH;
            }
            rects[i] = [(short)x, (short)y, (short)cw, (short)cellH];
            x += cw;
        }
        int stripW = RowWidth, stripH = y + cellH;

        var mask = new byte[stripW * stripH];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var gl = glyphs[i];
            int cx = rects[i][0], cy = rects[i][1], cw = rects[i][2];
            for (int row = 0; row < gl.H; row++)
                for (int col = 0; col < gl.W; col++)
                {
                    int px = pad + gl.OffsetX + col, py = baseline + gl.OffsetY + row;
                    if (px < 0 || px >= cw || py < 0 || py >= cellH) continue;
                    int o = (cy + py) * stripW + cx + px;
                    mask[o] = (byte)Math.Max(mask[o], gl.Pixels[row * gl.W + col]);
                }
        }
        return (rects, mask, stripW, stripH);
    }

    /// <summary>The strongest glyph coverage among the eight neighbours of each pixel, inside its cell.</summary>
    private static byte[] Outline(byte[] mask, int w, short[][] rects)
    {
        var outline = new byte[mask.Length];
        foreach (var r in rects)
        {
            int cx = r[0], cy = r[1], cw = r[2], ch = r[3];
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    int best = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx != 0 || dy != 0) && nx >= 0 && nx < cw && ny >= 0 && ny < ch)
                                best = Math.Max(best, mask[(cy + ny) * w + cx + nx]);
                        }
                    outline[(cy + y) * w + cx + x] = (byte)best;
                }
        }
        return outline;
    }

    private static byte[] Png(byte[] mask, byte[]? outline, int w, int h, int rgb)
    {
        int r = (rgb >> 16) & 0xFF, g = (rgb >> 8) & 0xFF, b = rgb & 0xFF;
        // Outlines are a dark shade of the colour; dark colours get a light outline instead.
        bool dark = 0.3 * r + 0.59 * g + 0.11 * b < 90;
        int or = dark ? 255 : r * 3 / 10, og = dark ? 255 : g * 3 / 10, ob = dark ? 255 : b * 3 / 10;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < mask.Length; i++)
        {
            int cg = mask[i], co = outline?[i] ?? 0;
            // The glyph over its outline: alpha = 1 - (1 - g)(1 - o), colours weighted the same way.
            int a = 255 - (255 - cg) * (255 - co) / 255;
            if (a == 0) continue;
            int wo = (255 - cg) * co / 255;
            rgba[i * 4] = (byte)((cg * r + wo * or) / a);
            rgba[i * 4 + 1] = (byte)((cg * g + wo * og) / a);
            rgba[i * 4 + 2] = (byte)((cg * b + wo * ob) / a);
            rgba[i * 4 + 3] = (byte)a;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] GlyphTable(short[][] rects)
    {
        var bytes = new byte[2 + rects.Length * 8];
        BinaryPrimitives.WriteInt16BigEndian(bytes, (short)rects.Length);
        for (int i = 0; i < rects.Length; i++)
            for (int k = 0; k < 4; k++)
                BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(2 + i * 8 + k * 2), rects[i][k]);
        return bytes;
    }
}
