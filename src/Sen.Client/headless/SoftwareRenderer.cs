/*
 * Draws textures, solid fills and lines into an in-memory pixel array on the CPU. A frame starts
 * with BeginFrame, which clears the array, the clip and the draw count; each draw call then cuts
 * its target down to the clip and blends into the array in call order. The finished picture is
 * read back with Capture, GetPixel or the PNG helpers. Colours and textures are turned into
 * premultiplied pixels on the way in, so the blending helpers work on that one format.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using Sen.Client.Platform;
using StbImageWriteSharp;

namespace Sen.Client.Headless;

/// <summary>
/// The reference renderer: an RGBA framebuffer drawn in managed code. Textures are kept premultiplied,
/// blending is "source over" with premultiplied alpha, sampling is nearest at pixel centres, exactly as the
/// desktop renderer does on the GPU.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    // Pixels are packed little-endian RGBA: R in the low byte, A in the high byte (byte order R, G, B, A).
    private uint[] _fb;
    /// <summary>
    /// Kept inside _surface by each method that sets it. The draw methods index _fb straight from
    /// an area intersected with this clip, so a clip reaching past the surface would write to wrong
    /// pixels or throw.
    /// </summary>
    private RectI _clip;
    private RectI _surface;

    public SoftwareRenderer(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "surface must be at least 1x1");
        Width = width;
        Height = height;
        _fb = new uint[width * height];
        _surface = new RectI(0, 0, width, height);
        _clip = _surface;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Number of draw calls (textures, fills, lines) since the frame began.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Gives the surface a new size (re-layout); the contents are cleared to black.</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "surface must be at least 1x1");
        Width = width;
        Height = height;
        // The new array holds zeros, alpha included, until BeginFrame fills it with an opaque
        // colour. Textures have their own arrays and survive a resize.
        _fb = new uint[width * height];
        _surface = new RectI(0, 0, width, height);
        _clip = _surface;
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "texture must be at least 1x1");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel data shorter than the texture", nameof(rgba));
        var t = new SoftwareTexture(width, height);
        Premultiply(rgba, t.Pixels);
        return t;
    }

    /// <summary>
    /// Overwrites the pixels in place, so holders of the texture see the new image. The size is
    /// fixed at creation, and bytes beyond it are ignored.
    /// </summary>
    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        var t = Own(texture);
        if (rgba.Length < t.Width * t.Height * 4) throw new ArgumentException("pixel data shorter than the texture", nameof(rgba));
        Premultiply(rgba, t.Pixels);
    }

    /// <summary>
    /// Returns straight RGBA, undoing the premultiplication. The result is approximate at low
    /// alpha: at alpha 1 a colour byte can only come back as 0 or 255.
    /// </summary>
    public byte[] ReadTexture(ITexture texture, RectI region)
    {
        var t = Own(texture);
        if (region.X < 0 || region.Y < 0 || region.W < 0 || region.H < 0 || region.Right > t.Width || region.Bottom > t.Height)
            throw new ArgumentOutOfRangeException(nameof(region), "region outside the texture");
        var o = new byte[region.W * region.H * 4];
        for (int k = 0; k < region.W * region.H; k++)
        {
            // k runs over the region row by row. In a texture 10 wide, region (2, 1, 3 by 2) at k
            // = 4 is row 2, column 3, so index 23. An empty region never enters the loop, so there
            // is no division by zero.
            uint p = t.Pixels[(region.Y + k / region.W) * t.Width + region.X + k % region.W];
            int a = (int)(p >> 24);
            int j = k * 4;
            // The output array starts zeroed, so a clear pixel is already right, and Unmul must
            // not be given alpha 0.
            if (a == 0) continue;
            if (a == 255)
            {
                o[j] = (byte)p; o[j + 1] = (byte)(p >> 8); o[j + 2] = (byte)(p >> 16); o[j + 3] = 255;
                continue;
            }
            o[j] = Unmul((int)(p & 0xFF), a);
            o[j + 1] = Unmul((int)((p >> 8) & 0xFF), a);
            o[j + 2] = Unmul((int)((p >> 16) & 0xFF), a);
            o[j + 3] = (byte)a;
        }
        return o;
    }

    public void BeginFrame(int clearRgb)
    {
        // Swaps red and blue to reach the packed order and sets alpha to 255: 0x112233 becomes
        // 0xFF332211. Blending over an opaque pixel keeps it opaque, so the frame's premultiplied
        // and straight values stay equal.
        uint c = 0xFF000000u | (uint)((clearRgb >> 16) & 0xFF) | (uint)(clearRgb & 0xFF00) | (uint)((clearRgb & 0xFF) << 16);
        _fb.AsSpan().Fill(c);
        _clip = _surface;
        DrawCalls = 0;
    }

    public void EndFrame() { }

    /// <summary>
    /// Replaces the previous clip rather than narrowing it; null opens the whole surface again.
    /// </summary>
    public void SetClip(RectI? clip) => _clip = clip is { } c ? c.Intersect(_surface) : _surface;

    public void FillRect(RectI dst, uint argb)
    {
        DrawCalls++;
        var area = dst.Intersect(_clip);
        if (area.IsEmpty) return;
        FillPremul(area, PremulColor(argb));
    }

    /// <summary>
    /// Expects an area already cut to the clip and a premultiplied colour. Opaque colours overwrite
    /// the row directly, since blending them would give the same value.
    /// </summary>
    private void FillPremul(RectI area, uint c)
    {
        uint a = c >> 24;
        if (a == 0 && (c & 0xFFFFFF) == 0) return;
        for (int y = area.Y; y < area.Bottom; y++)
        {
            var row = _fb.AsSpan(y * Width + area.X, area.W);
            if (a == 255) row.Fill(c);
            else for (int i = 0; i < row.Length; i++) row[i] = Over(c, row[i]);
        }
    }

    // One premultiplied source pixel onto the frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Put(ref uint d, uint s)
    {
        // Both shortcuts match what Over would return: an opaque source hides the frame pixel, and
        // an all-zero source leaves it unchanged.
        uint sa = s >> 24;
        if (sa == 255) d = s;
        else if (s != 0) d = Over(s, d);
    }

    public void DrawTexture(ITexture texture, RectI src, RectI dst, int transform, uint argb = 0xFFFFFFFF)
    {
        DrawCalls++;
        var t = Own(texture);
        if (dst.IsEmpty || src.W <= 0 || src.H <= 0) return;
        // The unsigned cast turns negative values into huge ones, so one test sends everything
        // outside 0 to 7 to transform 0.
        if ((uint)transform > 7) transform = 0;
        var fp = RenderTransforms.Footprint(dst, transform);
        var area = fp.Intersect(_clip);
        if (area.IsEmpty) return;

        // The tint is premultiplied like the texels, so a channel-by-channel product is
        // premultiplied too. For example 0x80FFFFFF becomes 128 in all four channels and scales
        // the whole texel by 128/255.
        uint tint = PremulColor(argb);
        bool plain = tint == 0xFFFFFFFF;
        if (!plain && (tint >> 24) == 0) return;

        // A one-texel source is a solid fill (the facade's colour fills).
        if (src.W == 1 && src.H == 1)
        {
            uint c = t.Pixels[Math.Clamp(src.Y, 0, t.Height - 1) * t.Width + Math.Clamp(src.X, 0, t.Width - 1)];
            FillPremul(area, plain ? c : Mul(c, tint));
            return;
        }

        // Only the box columns and rows that reach the visible area get a lookup (the mapping is linear, so
        // the corners of the area bound them), which keeps huge stretched draws as cheap as small ones.
        var (ax0, ay0) = RenderTransforms.ToBox(transform, area.X - fp.X, area.Y - fp.Y, dst.W, dst.H);
        // Right and Bottom are exclusive, hence the minus one. A mirror or turn can make this
        // corner the smaller one, so the ranges below take the minimum and maximum.
        var (ax1, ay1) = RenderTransforms.ToBox(transform, area.Right - 1 - fp.X, area.Bottom - 1 - fp.Y, dst.W, dst.H);
        int bx0 = Math.Min(ax0, ax1), bxn = Math.Max(ax0, ax1) - bx0 + 1;
        int by0 = Math.Min(ay0, ay1), byn = Math.Max(ay0, ay1) - by0 + 1;
        var uxs = ArrayPool<int>.Shared.Rent(bxn);
        var vys = ArrayPool<int>.Shared.Rent(byn);
        try
        {
            // Source texel of each box column and row: nearest at the pixel centre, edges repeated.
            for (int i = 0; i < bxn; i++)
                uxs[i] = Math.Clamp(src.X + (int)((2L * (bx0 + i) + 1) * src.W / (2L * dst.W)), 0, t.Width - 1);
            // Same formula as the columns: the pixel centre scaled to the source, in whole
            // numbers. With 2 source rows on 4 box rows, the rows read 0, 0, 1, 1. The long
            // arithmetic keeps large sizes from overflowing.
            for (int i = 0; i < byn; i++)
                vys[i] = Math.Clamp(src.Y + (int)((2L * (by0 + i) + 1) * src.H / (2L * dst.H)), 0, t.Height - 1);
            // Rented arrays may be longer than asked and hold old values, so only the filled part
            // is exposed.
            var ux = uxs.AsSpan(0, bxn);
            var vy = vys.AsSpan(0, byn);

            var px = t.Pixels;
            int tw = t.Width;
            for (int y = area.Y; y < area.Bottom; y++)
            {
                var (bx, by) = RenderTransforms.ToBox(transform, area.X - fp.X, y - fp.Y, dst.W, dst.H);
                // The box position one screen pixel to the right gives the step for the whole row.
                // After a quarter turn that step moves along source rows instead of columns.
                var (bx1, by1) = RenderTransforms.ToBox(transform, area.X - fp.X + 1, y - fp.Y, dst.W, dst.H);
                int dbx = bx1 - bx, dby = by1 - by;
                // The lookups start at the first visible box column and row, so positions are
                // rebased to them.
                bx -= bx0;
                by -= by0;
                var row = _fb.AsSpan(y * Width + area.X, area.W);
                if (dby == 0 && plain)
                {
                    // Rows of the source (no quarter turn): one source row, columns through the lookup.
                    var srow = px.AsSpan(vy[by] * tw, tw);
                    for (int i = 0; i < row.Length; i++, bx += dbx)
                        Put(ref row[i], srow[ux[bx]]);
                    continue;
                }
                for (int i = 0; i < row.Length; i++, bx += dbx, by += dby)
                {
                    uint s = px[vy[by] * tw + ux[bx]];
                    Put(ref row[i], plain ? s : Mul(s, tint));
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(uxs);
            ArrayPool<int>.Shared.Return(vys);
        }
    }

    /// <summary>
    /// Paints a strip one pixel wide, without smoothing: a pixel is either fully in or out by its
    /// centre. A zero-length line paints nothing but still counts as a draw call.
    /// </summary>
    public void DrawLine(float x1, float y1, float x2, float y2, uint argb)
    {
        DrawCalls++;
        float dx = x2 - x1, dy = y2 - y1;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len <= 0) return;
        uint c = PremulColor(argb);
        if ((c >> 24) == 0) return;
        float cos = dx / len, sin = dy / len;
        // The strip is centred on the line: its near edge is half a pixel a quarter turn anticlockwise.
        float nx = -sin, ny = cos;
        x1 -= nx * 0.5f;
        y1 -= ny * 0.5f;
        x2 -= nx * 0.5f;
        y2 -= ny * 0.5f;
        float minX = MathF.Min(MathF.Min(x1, x2), MathF.Min(x1 + nx, x2 + nx));
        float maxX = MathF.Max(MathF.Max(x1, x2), MathF.Max(x1 + nx, x2 + nx));
        float minY = MathF.Min(MathF.Min(y1, y2), MathF.Min(y1 + ny, y2 + ny));
        float maxY = MathF.Max(MathF.Max(y1, y2), MathF.Max(y1 + ny, y2 + ny));
        // A generous bounding box that only limits the scan; the test inside the loop decides
        // which pixels are painted.
        var box = new RectI((int)MathF.Floor(minX), (int)MathF.Floor(minY),
            (int)MathF.Ceiling(maxX) - (int)MathF.Floor(minX) + 1, (int)MathF.Ceiling(maxY) - (int)MathF.Floor(minY) + 1);
        var area = box.Intersect(_clip);
        if (area.IsEmpty) return;
        bool opaque = (c >> 24) == 255;
        for (int y = area.Y; y < area.Bottom; y++)
        {
            float py = y + 0.5f - y1;
            int rowStart = y * Width;
            for (int x = area.X; x < area.Right; x++)
            {
                float px = x + 0.5f - x1;
                // u is the distance along the line and v the distance across the strip, both from
                // the shifted start.
                float u = px * cos + py * sin;
                float v = -px * sin + py * cos;
                // Half-open bounds stop a centre on a shared edge from being painted by both
                // neighbouring strips. A line from (0, 3) to (4, 3) covers y from 2.5 up to 3.5,
                // so it paints row 2, columns 0 to 3.
                if (u < 0 || u >= len || v < 0 || v >= 1) continue;
                ref uint d = ref _fb[rowStart + x];
                d = opaque ? c : Over(c, d);
            }
        }
    }

    public byte[] Capture()
    {
        var o = new byte[_fb.Length * 4];
        // Copies the packed pixels as they lie in memory, which gives R, G, B, A order on a
        // little-endian machine.
        MemoryMarshal.AsBytes(_fb.AsSpan()).CopyTo(o);
        return o;
    }

    /// <summary>The frame's pixel as 0xAARRGGBB.</summary>
    public uint GetPixel(int x, int y)
    {
        uint p = _fb[y * Width + x];
        return (p & 0xFF00FF00u) | ((p & 0xFF) << 16) | ((p >> 16) & 0xFF);
    }

    /// <summary>The frame's pixel as 0xRRGGBB.</summary>
    public int GetRgb(int x, int y) => (int)(GetPixel(x, y) & 0xFFFFFF);

    public void SavePng(string path) => WritePng(path, Width, Height, Capture());

    /// <summary>Writes straight RGBA pixels as a PNG file (the folder is created when missing).</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        // The full path is resolved first so that a bare file name still yields a folder. An
        // existing file is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, fs);
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Straight RGBA bytes to packed premultiplied pixels (the same rounding the desktop uses).</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<uint> dst)
    {
        // Stops at the shorter of the two; destination pixels past that point keep their old
        // values.
        int n = Math.Min(dst.Length, rgba.Length / 4);
        for (int i = 0; i < n; i++)
        {
            int j = i * 4;
            uint a = rgba[j + 3];
            if (a == 255) dst[i] = (uint)(rgba[j] | rgba[j + 1] << 8 | rgba[j + 2] << 16) | 0xFF000000u;
            else if (a == 0) dst[i] = 0;
            else dst[i] = Mul255(rgba[j], a) | Mul255(rgba[j + 1], a) << 8 | Mul255(rgba[j + 2], a) << 16 | a << 24;
        }
    }

    /// <summary>0xAARRGGBB straight to a packed premultiplied pixel.</summary>
    public static uint PremulColor(uint argb)
    {
        // 0x80FF0000, half-transparent red, becomes 0x80000080. Alpha 0 gives 0 whatever the
        // colour, which the draw methods use to skip work.
        uint a = argb >> 24, r = (argb >> 16) & 0xFF, g = (argb >> 8) & 0xFF, b = argb & 0xFF;
        if (a == 255) return r | g << 8 | b << 16 | 0xFF000000u;
        return Mul255(r, a) | Mul255(g, a) << 8 | Mul255(b, a) << 16 | a << 24;
    }

    // x·y/255 rounded, for bytes.
    private static uint Mul255(uint x, uint y)
    {
        // Avoids a division: 100 and 200 give t = 20128, then (20128 + 78) >> 8 = 78, and 20000 /
        // 255 is 78.4.
        uint t = x * y + 128;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>
    /// Adding a / 2 rounds to nearest: 50 at alpha 100 gives 128. Alpha must not be 0.
    /// </summary>
    private static byte Unmul(int c, int a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);

    // Premultiplied source over destination.
    private static uint Over(uint s, uint d)
    {
        // Half-transparent red 0x80000080 over opaque white leaves ia = 127 and gives 0xFF7F7FFF.
        // The limits of 255 below keep a sum from carrying into the next channel.
        uint ia = 255 - (s >> 24);
        uint r = (s & 0xFF) + Mul255(d & 0xFF, ia);
        uint g = ((s >> 8) & 0xFF) + Mul255((d >> 8) & 0xFF, ia);
        uint b = ((s >> 16) & 0xFF) + Mul255((d >> 16) & 0xFF, ia);
        uint a = (s >> 24) + Mul255(d >> 24, ia);
        return Math.Min(r, 255) | Math.Min(g, 255) << 8 | Math.Min(b, 255) << 16 | Math.Min(a, 255) << 24;
    }

    private static uint Mul(uint s, uint t) =>
        Mul255(s & 0xFF, t & 0xFF) | Mul255((s >> 8) & 0xFF, (t >> 8) & 0xFF) << 8 |
        Mul255((s >> 16) & 0xFF, (t >> 16) & 0xFF) << 16 | Mul255(s >> 24, t >> 24) << 24;

    /// <summary>
    /// Rejects null as well as foreign textures. Only the type is checked, so a texture made by
    /// another SoftwareRenderer is accepted.
    /// </summary>
    private static SoftwareTexture Own(ITexture texture) =>
        texture as SoftwareTexture ?? throw new ArgumentException("texture was not made by this renderer", nameof(texture));

    /// <summary>
    /// Holds premultiplied pixels row by row with no padding. Dispose has nothing to release, as
    /// the array is ordinary managed memory.
    /// </summary>
    private sealed class SoftwareTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public uint[] Pixels { get; } = new uint[width * height];
        public void Dispose() { }
    }
}
