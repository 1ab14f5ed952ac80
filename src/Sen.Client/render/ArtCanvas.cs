using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// A small ARGB (0xAARRGGBB) surface in logical pixels, for the pictures the client draws by code: flat tones with
/// a dark outline, lit from the upper left. A fully transparent colour leaves a pixel as it is, so a shape can be
/// drawn with an empty fill and only its rim shows.
/// </summary>
internal sealed class ArtCanvas(int w, int h)
{
    public int W { get; } = w;
    public int H { get; } = h;
    private readonly uint[] px = new uint[w * h];

    public uint Get(int x, int y) => x >= 0 && y >= 0 && x < W && y < H ? px[y * W + x] : 0;

    public void Set(int x, int y, uint c)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || c >> 24 == 0) return;
        px[y * W + x] = c;
    }

    public void Fill(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    /// <summary>The pixels as RGBA bytes, each logical pixel a <paramref name="z"/> × <paramref name="z"/> block (nearest neighbour).</summary>
    public byte[] Rgba(int z)
    {
        int dw = W * z;
        var b = new byte[dw * H * z * 4];
        for (int y = 0; y < H * z; y++)
            for (int x = 0; x < dw; x++)
            {
                uint p = px[y / z * W + x / z];
                int i = (y * dw + x) * 4;
                b[i] = (byte)(p >> 16);
                b[i + 1] = (byte)(p >> 8);
                b[i + 2] = (byte)p;
                b[i + 3] = (byte)(p >> 24);
            }
        return b;
    }

    // ---- shapes sampled at pixel centres (x + 0.5): round buttons of any size ----

    /// <summary>A filled disc: the rim in <paramref name="outline"/>, a light band upper left, a dark band lower right.</summary>
    public void Disc(double cx, double cy, double r, uint fill, uint light, uint dark, uint outline) => Ellipse(cx, cy, r, r, fill, light, dark, outline);

    public void Ellipse(double cx, double cy, double rx, double ry, uint fill, uint light, uint dark, uint outline)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                double d = Math.Sqrt(dx * dx + dy * dy);
                if (d > 1) continue;
                double edge = (1 - d) * Math.Min(rx, ry);
                uint c = edge < 1 ? outline : edge < 2.5 ? (dx + dy < -0.25 ? light : dx + dy > 0.25 ? dark : fill) : fill;
                Set(x, y, c);
            }
    }

    /// <summary>A ring of the given thickness.</summary>
    public void Circle(double cx, double cy, double r, uint c, double thick = 1)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
                double d = Math.Sqrt(dx * dx + dy * dy);
                if (Math.Abs(d - r) <= thick / 2) Set(x, y, c);
            }
    }

    /// <summary>A thick segment with square ends.</summary>
    public void Line(double x0, double y0, double x1, double y1, double thick, uint c)
    {
        double lx = x1 - x0, ly = y1 - y0, len2 = lx * lx + ly * ly;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double qx = x + 0.5 - x0, qy = y + 0.5 - y0;
                double t = len2 == 0 ? 0 : Math.Clamp((qx * lx + qy * ly) / len2, 0, 1);
                double ex = qx - t * lx, ey = qy - t * ly;
                if (ex * ex + ey * ey <= thick * thick / 4) Set(x, y, c);
            }
    }

    public void Triangle(double ax, double ay, double bx, double by, double cx, double cy, uint c)
    {
        static double side(double px, double py, double x0, double y0, double x1, double y1) => (x1 - x0) * (py - y0) - (y1 - y0) * (px - x0);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                double s0 = side(px, py, ax, ay, bx, by), s1 = side(px, py, bx, by, cx, cy), s2 = side(px, py, cx, cy, ax, ay);
                if ((s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0)) Set(x, y, c);
            }
    }

    /// <summary>A box with cut corners: one-pixel rim, light top and left edge, dark foot.</summary>
    public void Rect(double x, double y, double w, double h, uint fill, uint light, uint dark, uint outline)
    {
        int x0 = (int)Math.Round(x), y0 = (int)Math.Round(y), x1 = (int)Math.Round(x + w) - 1, y1 = (int)Math.Round(y + h) - 1;
        for (int j = y0; j <= y1; j++)
            for (int i = x0; i <= x1; i++)
            {
                bool corner = (i == x0 || i == x1) && (j == y0 || j == y1);
                if (corner) continue;
                bool rim = i == x0 || i == x1 || j == y0 || j == y1;
                uint c = rim ? outline : j == y0 + 1 || i == x0 + 1 ? light : j == y1 - 1 ? dark : fill;
                Set(i, j, c);
            }
    }

    // ---- shapes sampled on the pixel grid (x itself): tiny pictures whose centre is a pixel ----

    /// <summary>
    /// A filled ellipse centred on the grid, for pictures a few pixels across: a one-pixel rim wherever the next
    /// pixel out would leave the ellipse, a light band toward the upper left, a dark one toward the lower right.
    /// </summary>
    public void GridEllipse(double cx, double cy, double rx, double ry, uint fill, uint light, uint dark, uint outline)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double dx = (x - cx) / rx, dy = (y - cy) / ry, d = dx * dx + dy * dy;
                if (d > 1.0) continue;
                double inner = (Math.Abs(x - cx) + 1) / rx, innerY = (Math.Abs(y - cy) + 1) / ry;
                bool rim = inner * inner + dy * dy > 1.0 || dx * dx + innerY * innerY > 1.0;
                uint c = rim ? outline : dx + dy < -0.9 ? light : dx + dy > 0.9 ? dark : fill;
                Set(x, y, c);
            }
    }

    public void GridDisc(double cx, double cy, double r, uint fill, uint light, uint dark, uint outline) => GridEllipse(cx, cy, r, r, fill, light, dark, outline);

    /// <summary>A one-pixel ring centred on the grid.</summary>
    public void GridRing(double cx, double cy, double r, uint c)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (Math.Abs(d - r) < 0.5) Set(x, y, c);
            }
    }
}

/// <summary>
/// Drawn pictures made once per kind, variant and zoom and kept: each is drawn in logical pixels on an
/// <see cref="ArtCanvas"/> and scaled up block by block, so larger zooms show the same pixels.
/// </summary>
internal sealed class ArtCache
{
    private readonly Dictionary<(string kind, int a, int b, int zoom), Image?> cache = [];

    /// <summary>Forgets the pictures (a new renderer, a new zoom, tests).</summary>
    public void Clear() => cache.Clear();

    /// <summary>The picture for the zoom in force, drawn on first use; null without a renderer.</summary>
    public Image? Get(string kind, int a, int b, Func<ArtCanvas> draw)
    {
        if (Host.Renderer == null) return null;
        int z = Math.Max(1, mGraphics.zoomLevel);
        if (cache.TryGetValue((kind, a, b, z), out var img)) return img;
        var c = draw();
        img = Image.createImage(c.W * z, c.H * z, c.Rgba(z));
        cache[(kind, a, b, z)] = img;
        return img;
    }
}
