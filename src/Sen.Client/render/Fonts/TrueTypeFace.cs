using Sen.Client.Platform;
using StbTrueTypeSharp;

namespace Sen.Client;

/// <summary>
/// A TrueType typeface parsed in managed code. Faces are loaded once per file and shared by every font
/// and zoom that uses them.
/// </summary>
public sealed unsafe class TrueTypeFace
{
    private static readonly Dictionary<string, TrueTypeFace?> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private readonly StbTrueType.stbtt_fontinfo _info;

    /// <summary>Font design units above and below the baseline (descent is negative) and the line gap.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public string Name { get; }

    private TrueTypeFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _info = info;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a;
        Descent = d;
        LineGap = g;
    }

    /// <summary>Parses a face from TrueType bytes; null when the bytes are not a usable font.</summary>
    public static TrueTypeFace? FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) return null;
        try
        {
            var info = StbTrueType.CreateFont(data, 0);
            return info == null ? null : new TrueTypeFace(name, info);
        }
#pragma warning disable CA1031 // a damaged font file must not stop the client: it falls back to no typeface
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warn("font parse failed " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The face of a built-in resource ("/fonts/DejaVuSans.ttf"), cached; null when it is missing.</summary>
    public static TrueTypeFace? Load(string resource)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(resource, out var f)) return f;
            var bytes = Resources.ReadBytes(resource);
            f = bytes == null ? null : FromBytes(resource, bytes);
            if (f == null) Log.Warn("typeface missing " + resource);
            Loaded[resource] = f;
            return f;
        }
    }

    /// <summary>Scale from design units to pixels for an em of <paramref name="emPixels"/>.</summary>
    public float ScaleForEm(float emPixels) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, emPixels);

    /// <summary>The glyph index of a code point; 0 (the font's missing-glyph shape) when it has none.</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);

    /// <summary>Horizontal advance of a glyph in design units.</summary>
    public int Advance(int glyph)
    {
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv;
    }

    /// <summary>
    /// Rasterises a glyph to an 8-bit coverage bitmap. The offsets place its top-left corner relative to
    /// the pen position on the baseline (y grows downwards).
    /// </summary>
    public GlyphBitmap Rasterize(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphBitmap(0, 0, 0, 0, []);
        var pixels = new byte[w * h];
        fixed (byte* p = pixels)
            StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        return new GlyphBitmap(w, h, x0, y0, pixels);
    }

    /// <summary>Forgets the loaded faces (tests that swap the resource folder).</summary>
    public static void ResetStatics()
    {
        lock (Gate) Loaded.Clear();
    }
}

/// <summary>An 8-bit coverage bitmap of one glyph and its offset from the pen position.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
