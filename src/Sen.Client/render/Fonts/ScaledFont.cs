using System.Text;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// A typeface at one pixel size: the single place where scalable text is measured and drawn, on every
/// host. Advances are whole device pixels so a string has the same width everywhere; glyphs are
/// rasterised on first use into shared atlas pages and drawn tinted from there, so once a string's
/// glyphs are cached neither measuring nor drawing allocates.
/// </summary>
public sealed class ScaledFont
{
    private const int PageSize = 512;

    private struct Glyph
    {
        public int Advance;
        public int Index;
        public bool Rasterised;
        public int Page, X, Y, W, H, OffsetX, OffsetY;
    }

    private sealed class Page
    {
        public readonly byte[] Rgba = new byte[PageSize * PageSize * 4];
        public int ShelfX, ShelfY, ShelfH;
        public ITexture? Texture;
        public IRenderer? Owner;
        public bool Dirty = true;
    }

    private static readonly Dictionary<(TrueTypeFace, int), ScaledFont> Cache = [];
    private static readonly Lock Gate = new();

    private readonly TrueTypeFace _face;
    private readonly float _scale;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<Page> _pages = [];

    // Text is drawn on the frame thread, but measuring may happen elsewhere (message handlers, tools):
    // one lock per string keeps the glyph tables whole.
    private readonly Lock _gate = new();

    public int EmPixels { get; }

    /// <summary>Baseline distance from the top of a line, in device pixels.</summary>
    public int AscentPixels { get; }

    /// <summary>Height of one line of text (ascent to descent), in device pixels.</summary>
    public int LinePixels { get; }

    private ScaledFont(TrueTypeFace face, int emPixels)
    {
        _face = face;
        EmPixels = emPixels;
        _scale = face.ScaleForEm(emPixels);
        AscentPixels = (int)MathF.Round(face.Ascent * _scale);
        LinePixels = (int)MathF.Round((face.Ascent - face.Descent) * _scale);
    }

    /// <summary>The shared instance of a face at a size.</summary>
    public static ScaledFont Get(TrueTypeFace face, int emPixels)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((face, emPixels), out var f))
                Cache[(face, emPixels)] = f = new ScaledFont(face, emPixels);
            return f;
        }
    }

    /// <summary>Drops every cached size (tests).</summary>
    public static void ResetStatics()
    {
        lock (Gate)
        {
            foreach (var f in Cache.Values)
                foreach (var p in f._pages) p.Texture?.Dispose();
            Cache.Clear();
        }
    }

    /// <summary>Composed form of a string; the same instance when it already is composed.</summary>
    public static string Nfc(string s) => s.IsNormalized(NormalizationForm.FormC) ? s : s.Normalize(NormalizationForm.FormC);

    /// <summary>
    /// Rasterises the glyphs of <paramref name="text"/> into the pages without drawing them (on any thread; one glyph
    /// at a time under the lock, so a frame that draws meanwhile waits for one glyph at most).
    /// </summary>
    public void Prepare(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var r in text.EnumerateRunes())
            lock (_gate) Rasterised(r.Value);
    }

    /// <summary>Width in device pixels of text that is already composed.</summary>
    public int Measure(ReadOnlySpan<char> text)
    {
        int w = 0;
        lock (_gate)
            foreach (var r in text.EnumerateRunes()) w += Metrics(r.Value).Advance;
        return w;
    }

    /// <summary>
    /// Draws composed text with its pen starting at device x and the top of its line at device y, tinted
    /// with <paramref name="argb"/>, inside <paramref name="clip"/> (device pixels, null for none).
    /// </summary>
    public void Draw(IRenderer ren, ReadOnlySpan<char> text, int x, int y, uint argb, RectI? clip)
    {
        lock (_gate) DrawLocked(ren, text, x, y, argb, clip);
    }

    private void DrawLocked(IRenderer ren, ReadOnlySpan<char> text, int x, int y, uint argb, RectI? clip)
    {
        // First make sure every glyph is in a page and every page is on the renderer, then draw: a page
        // is never uploaded between two glyphs of one string.
        foreach (var r in text.EnumerateRunes()) Rasterised(r.Value);
        foreach (var p in _pages) Upload(ren, p);

        ren.SetClip(clip);
        int baseline = y + AscentPixels;
        foreach (var r in text.EnumerateRunes())
        {
            var g = Rasterised(r.Value);
            if (g.W > 0)
            {
                var dst = new RectI(x + g.OffsetX, baseline + g.OffsetY, g.W, g.H);
                if (clip is not { } c || !dst.Intersect(c).IsEmpty)
                    ren.DrawTexture(_pages[g.Page].Texture!, new RectI(g.X, g.Y, g.W, g.H), dst, 0, argb);
            }
            x += g.Advance;
        }
    }

    private Glyph Metrics(int cp)
    {
        if (_glyphs.TryGetValue(cp, out var g)) return g;
        int index = _face.GlyphIndex(cp);
        g = new Glyph { Index = index, Advance = (int)MathF.Round(_face.Advance(index) * _scale) };
        _glyphs[cp] = g;
        return g;
    }

    private Glyph Rasterised(int cp)
    {
        var g = Metrics(cp);
        if (g.Rasterised) return g;
        var bmp = _face.Rasterize(g.Index, _scale);
        g.Rasterised = true;
        g.W = bmp.Width;
        g.H = bmp.Height;
        g.OffsetX = bmp.OffsetX;
        g.OffsetY = bmp.OffsetY;
        if (bmp.Width > 0 && bmp.Width <= PageSize - 2 && bmp.Height <= PageSize - 2)
        {
            var (page, px, py) = Place(bmp.Width, bmp.Height);
            g.Page = page;
            g.X = px;
            g.Y = py;
            var p = _pages[page];
            for (int row = 0; row < bmp.Height; row++)
            {
                int o = ((py + row) * PageSize + px) * 4;
                for (int col = 0; col < bmp.Width; col++, o += 4)
                {
                    p.Rgba[o] = p.Rgba[o + 1] = p.Rgba[o + 2] = 255;
                    p.Rgba[o + 3] = bmp.Coverage[row * bmp.Width + col];
                }
            }
            p.Dirty = true;
        }
        else
        {
            g.W = g.H = 0;
        }
        _glyphs[cp] = g;
        return g;
    }

    /// <summary>Shelf packing with a one-pixel gap so tinted glyphs never bleed into each other.</summary>
    private (int page, int x, int y) Place(int w, int h)
    {
        if (_pages.Count == 0) _pages.Add(new Page());
        var p = _pages[^1];
        if (p.ShelfX + w + 1 > PageSize)
        {
            p.ShelfY += p.ShelfH + 1;
            p.ShelfX = 0;
            p.ShelfH = 0;
        }
        if (p.ShelfY + h + 1 > PageSize)
        {
            _pages.Add(p = new Page());
        }
        var at = (_pages.Count - 1, p.ShelfX, p.ShelfY);
        p.ShelfX += w + 1;
        p.ShelfH = Math.Max(p.ShelfH, h);
        return at;
    }

    private static void Upload(IRenderer ren, Page p)
    {
        if (p.Texture == null || !ReferenceEquals(p.Owner, ren))
        {
            p.Texture = ren.CreateTexture(PageSize, PageSize, p.Rgba);
            p.Owner = ren;
            p.Dirty = false;
        }
        else if (p.Dirty)
        {
            ren.UpdateTexture(p.Texture, p.Rgba);
            p.Dirty = false;
        }
    }
}
