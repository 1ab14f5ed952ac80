using StbImageWriteSharp;

namespace Sen.Content;

/// <summary>
/// An RGBA picture drawn by code: flat fills, one-pixel outlines, no anti-aliasing. Pixels are 0xAARRGGBB.
/// </summary>
public sealed class Canvas
{
    public int W { get; }
    public int H { get; }
    public uint[] Px { get; }

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        Px = new uint[w * h];
    }

    public static uint Rgb(uint rgb) => 0xFF000000u | rgb;

    /// <summary>A colour moved toward black (amount below 0) or white (above 0), in percent.</summary>
    public static uint Shade(uint rgb, int percent)
    {
        uint r = (rgb >> 16) & 255, g = (rgb >> 8) & 255, b = rgb & 255;
        uint F(uint c) => percent < 0 ? (uint)(c * (100 + percent) / 100) : (uint)(c + (255 - c) * percent / 100);
        return (F(r) << 16) | (F(g) << 8) | F(b);
    }

    /// <summary>Two colours mixed, <paramref name="t"/> percent of the second.</summary>
    public static uint Mix(uint a, uint b, int t)
    {
        uint C(int s) => (uint)((((a >> s) & 255) * (100 - t) + ((b >> s) & 255) * t) / 100);
        return (C(16) << 16) | (C(8) << 8) | C(0);
    }

    public void Set(int x, int y, uint rgb) { if (x >= 0 && y >= 0 && x < W && y < H) Px[y * W + x] = 0xFF000000u | rgb; }

    public void SetArgb(int x, int y, uint argb) { if (x >= 0 && y >= 0 && x < W && y < H) Px[y * W + x] = argb; }

    public uint Get(int x, int y) => x >= 0 && y >= 0 && x < W && y < H ? Px[y * W + x] : 0;

    public bool Opaque(int x, int y) => (Get(x, y) >> 24) != 0;

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        for (int j = Math.Max(0, y); j < Math.Min(H, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(W, x + w); i++)
                Px[j * W + i] = 0xFF000000u | rgb;
    }

    public void Clear(uint argb) => Array.Fill(Px, argb);

    public void HLine(int x0, int x1, int y, uint rgb) { for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++) Set(x, y, rgb); }

    public void VLine(int x, int y0, int y1, uint rgb) { for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++) Set(x, y, rgb); }

    public void Line(int x0, int y0, int x1, int y1, uint rgb)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(x0, y0, rgb);
            if (x0 == x1 && y0 == y1) return;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>A filled ellipse inside the box (x, y, w, h).</summary>
    public void Ellipse(int x, int y, int w, int h, uint rgb)
    {
        if (w <= 0 || h <= 0) return;
        double cx = x + w / 2.0, cy = y + h / 2.0, rx = w / 2.0, ry = h / 2.0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                double u = (i + 0.5 - cx) / rx, v = (j + 0.5 - cy) / ry;
                if (u * u + v * v <= 1.0) Set(i, j, rgb);
            }
    }

    public void Tri(int x0, int y0, int x1, int y1, int x2, int y2, uint rgb)
    {
        int minX = Math.Min(x0, Math.Min(x1, x2)), maxX = Math.Max(x0, Math.Max(x1, x2));
        int minY = Math.Min(y0, Math.Min(y1, y2)), maxY = Math.Max(y0, Math.Max(y1, y2));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                long a = (long)(x1 - x0) * (y - y0) - (long)(y1 - y0) * (x - x0);
                long b = (long)(x2 - x1) * (y - y1) - (long)(y2 - y1) * (x - x1);
                long c = (long)(x0 - x2) * (y - y2) - (long)(y0 - y2) * (x - x2);
                if (a >= 0 && b >= 0 && c >= 0 || a <= 0 && b <= 0 && c <= 0) Set(x, y, rgb);
            }
    }

    /// <summary>
    /// Draws a one-pixel outline around every opaque shape: transparent pixels next to an opaque one take the
    /// darker tone of that neighbour. On a sheet of frames (<paramref name="cellW"/> × <paramref name="cellH"/>,
    /// 0 for the whole canvas) only neighbours in the same frame count, so one frame's edge never leaks a line
    /// into the next.
    /// </summary>
    public void Outline(int percent = -55, int cellW = 0, int cellH = 0)
    {
        var copy = (uint[])Px.Clone();
        int cw = cellW > 0 ? cellW : W, ch = cellH > 0 ? cellH : H;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if ((copy[y * W + x] >> 24) != 0) continue;
                int lx = x % cw, ly = y % ch;
                uint n = 0;
                if (lx > 0 && (copy[y * W + x - 1] >> 24) != 0) n = copy[y * W + x - 1];
                else if (lx < cw - 1 && x < W - 1 && (copy[y * W + x + 1] >> 24) != 0) n = copy[y * W + x + 1];
                else if (ly > 0 && (copy[(y - 1) * W + x] >> 24) != 0) n = copy[(y - 1) * W + x];
                else if (ly < ch - 1 && y < H - 1 && (copy[(y + 1) * W + x] >> 24) != 0) n = copy[(y + 1) * W + x];
                if (n != 0) Px[y * W + x] = 0xFF000000u | Shade(n & 0xFFFFFF, percent);
            }
    }

    /// <summary>Copies <paramref name="src"/> at (x, y), skipping its transparent pixels; optionally mirrored.</summary>
    public void Blit(Canvas src, int x, int y, bool mirror = false)
    {
        for (int j = 0; j < src.H; j++)
            for (int i = 0; i < src.W; i++)
            {
                uint p = src.Px[j * src.W + (mirror ? src.W - 1 - i : i)];
                if ((p >> 24) != 0) SetArgb(x + i, y + j, p);
            }
    }

    /// <summary>The same pixels scaled by an integer factor (nearest neighbour).</summary>
    public Canvas Scale(int k)
    {
        if (k == 1) return this;
        var c = new Canvas(W * k, H * k);
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
                c.Px[y * c.W + x] = Px[y / k * W + x / k];
        return c;
    }

    /// <summary>PNG bytes; the encoder is deterministic, so the same picture always gives the same file.</summary>
    public byte[] Png()
    {
        var rgba = new byte[W * H * 4];
        for (int i = 0; i < Px.Length; i++)
        {
            uint p = Px[i];
            rgba[i * 4] = (byte)(p >> 16);
            rgba[i * 4 + 1] = (byte)(p >> 8);
            rgba[i * 4 + 2] = (byte)p;
            rgba[i * 4 + 3] = (byte)(p >> 24);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, W, H, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
