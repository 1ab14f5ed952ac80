using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The 2D drawing facade every <c>paint(mGraphics g)</c> receives. Callers work in logical units; the facade
/// multiplies by <see cref="zoomLevel"/>, adds the translation, applies anchors, clip and transforms, and hands
/// device-pixel rectangles to <see cref="Host.Renderer"/>. With no renderer installed every draw does nothing.
/// </summary>
public class mGraphics
{
    public const int HCENTER = 1;
    public const int VCENTER = 2;
    public const int LEFT = 4;
    public const int RIGHT = 8;
    public const int TOP = 16;
    public const int BOTTOM = 32;
    /// <summary>Accepted for compatibility; anchors never act on it.</summary>
    public const int BASELINE = 64;

    public const int SOLID = 0;
    public const int DOTTED = 1;

    public const int TRANS_NONE = 0;
    public const int TRANS_MIRROR_ROT180 = 1;
    public const int TRANS_MIRROR = 2;
    public const int TRANS_ROT180 = 3;
    public const int TRANS_MIRROR_ROT270 = 4;
    public const int TRANS_ROT90 = 5;
    public const int TRANS_ROT270 = 6;
    public const int TRANS_MIRROR_ROT90 = 7;

    /// <summary>Device pixels per logical pixel (1 to 4), chosen by the shell.</summary>
    public static int zoomLevel = 1;

    /// <summary>1×1 colour textures of the fills, by colour key; emptied when it would pass 400 entries.</summary>
    public static Dictionary<string, ITexture> cachedTextures = new(StringComparer.Ordinal);

    public const int CachedTexturesMax = 400;

    /// <summary>Added to <see cref="getTranslateY"/> while the on-screen keyboard shifts the picture.</summary>
    public static int addYWhenOpenKeyBoard;

    /// <summary>The colour <see cref="blend"/> leaves alone.</summary>
    public static readonly Color transParentColor = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// The game screen's view rectangle (logical x, y, width, height) returned by getClipX/Y/Width/Height; the
    /// game screen installs it. Without it the whole logical screen is reported.
    /// </summary>
    public static Func<(int x, int y, int w, int h)>? viewRectSource;

    public float r, g, b, a;
    public int clipX, clipY, clipW, clipH;
    public bool isClip;
    public bool isTranslate = true;
    public int translateX, translateY;
    public float translateXf, translateYf;
    public int clipTX, clipTY;
    public int currentBGColor;

    // The fill texture of the last colour used, so runs of fills in one colour skip the key text.
    private float _memoR = -1, _memoG = -1, _memoB = -1, _memoA = -1;
    private ITexture? _memoTex;
    private int _memoGen = -1;
    private static int _cacheGen;
    private static readonly Dictionary<(float, float, float, float), ITexture> FillIndex = [];
    private static IRenderer? _cacheOwner;

    public mGraphics()
    {
        r = g = b = 0f;
        a = 1f;
    }

    private static IRenderer? R => Host.Renderer;

    // ---- colour ----

    public void setColor(int rgb)
    {
        r = ((rgb >> 16) & 0xFF) / 256f;
        g = ((rgb >> 8) & 0xFF) / 256f;
        b = (rgb & 0xFF) / 256f;
        a = 255f;
    }

    public void setColor(int rgb, float alpha)
    {
        setColor(rgb);
        a = alpha;
    }

    public void setColor(Color c)
    {
        r = c.r;
        g = c.g;
        b = c.b;
    }

    /// <summary>The current colour as 0xRRGGBB.</summary>
    public int getColor() => ToByte(r) << 16 | ToByte(g) << 8 | ToByte(b);

    /// <summary>
    /// Remembers the background colour; the host clears each frame with <see cref="currentBGColor"/>.
    /// </summary>
    public void setBgColor(int rgb)
    {
        if (rgb == currentBGColor) return;
        currentBGColor = rgb;
        r = ((rgb >> 16) & 0xFF) / 256f;
        g = ((rgb >> 8) & 0xFF) / 256f;
        b = (rgb & 0xFF) / 256f;
    }

    // ---- translate and clip ----

    public void translate(int tx, int ty)
    {
        translateX += zoomLevel * tx;
        translateY += zoomLevel * ty;
        UpdateIsTranslate();
    }

    /// <summary>A fractional translation in logical units, kept apart from the integer one.</summary>
    public void translate(float x, float y)
    {
        translateXf += x;
        translateYf += y;
        UpdateIsTranslate();
    }

    // The flag follows the accumulated translation, so translating by (0, 0) never drops one in force.
    private void UpdateIsTranslate() =>
        isTranslate = translateX != 0 || translateY != 0 || translateXf != 0f || translateYf != 0f;

    public int getTranslateX() => zoomLevel == 0 ? 0 : translateX / zoomLevel;

    public int getTranslateY() => (zoomLevel == 0 ? 0 : translateY / zoomLevel) + addYWhenOpenKeyBoard;

    public void setClip(int x, int y, int w, int h)
    {
        clipX = x * zoomLevel;
        clipY = y * zoomLevel;
        clipW = w * zoomLevel;
        clipH = h * zoomLevel;
        clipTX = translateX;
        clipTY = translateY;
        isClip = true;
    }

    public int getClipX() => ViewRect().x;
    public int getClipY() => ViewRect().y;
    public int getClipWidth() => ViewRect().w;
    public int getClipHeight() => ViewRect().h;

    private static (int x, int y, int w, int h) ViewRect()
    {
        if (viewRectSource != null) return viewRectSource();
        var ren = R;
        int z = Math.Max(1, zoomLevel);
        return ren == null ? (0, 0, 0, 0) : (0, 0, ren.Width / z, ren.Height / z);
    }

    public void reset()
    {
        isClip = false;
        isTranslate = false;
        translateX = translateY = 0;
        translateXf = translateYf = 0f;
        imageTint = 0xFFFFFFFF;
    }

    /// <summary>The clip rectangle in device pixels as it applies now (the translation captured by setClip).</summary>
    public RectI? DeviceClip => isClip ? new RectI(clipX + clipTX, clipY + clipTY, clipW, clipH) : null;

    private int TX => isTranslate ? translateX + (int)(translateXf * zoomLevel) : 0;
    private int TY => isTranslate ? translateY + (int)(translateYf * zoomLevel) : 0;

    private void ApplyClip(IRenderer ren) => ren.SetClip(DeviceClip);

    // ---- fills, rectangles, lines ----

    public void fillRect(int x, int y, int w, int h)
    {
        var ren = R;
        if (ren == null) return;
        int z = zoomLevel;
        int dw = w * z, dh = h * z;
        if (dw < 0 || dh < 0) return;
        if (dw == 0 || dh == 0) return;
        var dst = new RectI(x * z + TX, y * z + TY, dw, dh);
        if (isClip && dst.Intersect(DeviceClip!.Value).IsEmpty) return;
        var tex = FillTexture(ren);
        ApplyClip(ren);
        ren.DrawTexture(tex, new RectI(0, 0, 1, 1), dst, TRANS_NONE);
    }

    /// <summary>Half-transparent fill in <paramref name="color"/>: the opacity is always 0.5.</summary>
    public void fillRect(int x, int y, int w, int h, int color, int alpha)
    {
        _ = alpha;
        setColor(color, 0.5f);
        fillRect(x, y, w, h);
    }

    /// <summary>Outline covering (w+1)×(h+1) logical pixels.</summary>
    public void drawRect(int x, int y, int w, int h)
    {
        fillRect(x, y, w, 1);
        fillRect(x, y, 1, h);
        fillRect(x + w, y, 1, h + 1);
        fillRect(x, y + h, w + 1, 1);
    }

    public void drawRoundRect(int x, int y, int w, int h, int arcW, int arcH)
    {
        _ = arcW; _ = arcH;
        drawRect(x, y, w, h);
    }

    public void fillRoundRect(int x, int y, int w, int h, int arcW, int arcH)
    {
        _ = arcW; _ = arcH;
        fillRect(x, y, w, h);
    }

    public void fillArg(int i, int j, int k, int l, int m, int n)
    {
        _ = m; _ = n;
        fillRect(i, j, k, l);
    }

    public void drawLine(int x1, int y1, int x2, int y2)
    {
        if (y1 == y2)
        {
            fillRect(Math.Min(x1, x2), y1, Math.Abs(x2 - x1), 1);
            return;
        }
        if (x1 == x2)
        {
            fillRect(x1, Math.Min(y1, y2), 1, Math.Abs(y2 - y1));
            return;
        }
        var ren = R;
        if (ren == null) return;
        int z = zoomLevel;
        ApplyClip(ren);
        uint argb = 0xFF000000u | (uint)(ToByte(r) << 16 | ToByte(g) << 8 | ToByte(b));
        ren.DrawLine(x1 * z + TX, y1 * z + TY, x2 * z + TX, y2 * z + TY, argb);
    }

    // ---- images ----

    /// <summary>Multiplies the texels of every image drawn (0xAARRGGBB; white opaque draws them unchanged).</summary>
    public uint imageTint = 0xFFFFFFFF;

    public void drawImage(Image? img, int x, int y, int anchor)
    {
        if (img == null) return;
        drawRegion(img, 0, 0, img.getWidth(), img.getHeight(), TRANS_NONE, x, y, anchor);
    }

    public void drawImage(Image? img, int x, int y) => drawImage(img, x, y, TOP | LEFT);

    public void drawImage(Image? img, float x, float y, int anchor)
    {
        if (img == null) return;
        drawRegion(img, 0, 0, img.getWidth(), img.getHeight(), TRANS_NONE, x, y, anchor);
    }

    public void drawRegion(Image? img, int x0, int y0, int w0, int h0, int transform, int x, int y, int anchor)
    {
        int z = zoomLevel;
        DrawRegionDevice(img, x0 * z, y0 * z, w0 * z, h0 * z, transform, x * z, y * z, anchor);
    }

    public void drawRegion(Image? img, long x0, long y0, long w0, long h0, int transform, long x, long y, int anchor) =>
        drawRegion(img, (int)x0, (int)y0, (int)w0, (int)h0, transform, (int)x, (int)y, anchor);

    public void drawRegion(Image? img, float x0, float y0, int w0, int h0, int transform, float x, float y, int anchor)
    {
        int z = zoomLevel;
        DrawRegionDevice(img, (int)(x0 * z), (int)(y0 * z), w0 * z, h0 * z, transform, (int)(x * z), (int)(y * z), anchor);
    }

    private void DrawRegionDevice(Image? img, int sx, int sy, int sw, int sh, int transform, int x, int y, int anchor)
    {
        var ren = R;
        if (ren == null || img == null || sw <= 0 || sh <= 0) return;
        var box = AnchoredBox(x + TX, y + TY, sw, sh, anchor);
        var foot = RenderTransforms.Footprint(box, transform);
        if (isClip && foot.Intersect(DeviceClip!.Value).IsEmpty) return;
        if (foot.Intersect(new RectI(0, 0, ren.Width, ren.Height)).IsEmpty) return; // off the surface
        // the texture is asked for only now: a picture from outside is decoded when it is really drawn
        if (img.texture is not { } tex) return;
        ApplyClip(ren);
        ren.DrawTexture(tex, new RectI(sx, sy, sw, sh), box, transform, imageTint);
    }

    /// <summary>The box of a w×h drawing anchored at (x, y) (device pixels; anchors act on the unrotated size).</summary>
    public static RectI AnchoredBox(int x, int y, int w, int h, int anchor)
    {
        int dx = 0, dy = 0;
        if ((anchor & HCENTER) != 0) dx -= w / 2;
        if ((anchor & RIGHT) != 0) dx -= w;
        if ((anchor & VCENTER) != 0) dy -= h / 2;
        if ((anchor & BOTTOM) != 0) dy -= h;
        return new RectI(x + dx, y + dy, w, h);
    }

    /// <summary>The whole image stretched to w×h at (x, y), translated; any non-zero transform mirrors it.</summary>
    public void drawImageScale(Image? img, int x, int y, int w, int h, int transform)
    {
        int z = zoomLevel;
        DrawScaled(img, new RectI(x * z + TX, y * z + TY, w * z, h * z), transform != 0 ? TRANS_MIRROR : TRANS_NONE);
    }

    /// <summary>The whole image stretched to w×h at (x, y); the translation is not applied.</summary>
    public void drawImageScale(Image? img, int x, int y, int w, int h)
    {
        int z = zoomLevel;
        DrawScaled(img, new RectI(x * z, y * z, w * z, h * z), TRANS_NONE);
    }

    private void DrawScaled(Image? img, RectI dst, int transform)
    {
        var ren = R;
        if (ren == null || img == null || dst.IsEmpty) return;
        if (isClip && dst.Intersect(DeviceClip!.Value).IsEmpty) return;
        if (dst.Intersect(new RectI(0, 0, ren.Width, ren.Height)).IsEmpty) return;
        if (img.texture is not { } tex) return;
        ApplyClip(ren);
        ren.DrawTexture(tex, new RectI(0, 0, img.w, img.h), dst, transform);
    }

    /// <summary>Side of the item box source regions are fitted into, in logical units.</summary>
    public const int ItemBox = 24;

    /// <summary>
    /// Fits a w×h picture into a square box of side <paramref name="limit"/>: larger pictures shrink keeping
    /// their aspect (never below 1), smaller ones keep their size.
    /// </summary>
    public static (int w, int h) FitInBox(int w, int h, int limit)
    {
        if (w <= limit && h <= limit) return (w, h);
        int m = Math.Max(w, h);
        return (Math.Max(1, (int)((long)w * limit / m)), Math.Max(1, (int)((long)h * limit / m)));
    }

    /// <summary>The source region fitted into the 24-unit item box, centred on (centerX, centerY).</summary>
    public void drawItemRegionFit(Image? img, int sx, int sy, int sw, int sh, int centerX, int centerY)
    {
        var ren = R;
        if (ren == null || img == null || sw < 1 || sh < 1) return;
        int z = zoomLevel;
        var (fw, fh) = FitInBox(sw, sh, ItemBox);
        int dw = fw * z, dh = fh * z;
        var dst = new RectI(centerX * z + TX - dw / 2, centerY * z + TY - dh / 2, dw, dh);
        if (isClip && dst.Intersect(DeviceClip!.Value).IsEmpty) return;
        if (dst.Intersect(new RectI(0, 0, ren.Width, ren.Height)).IsEmpty) return;
        if (img.texture is not { } tex) return;
        ApplyClip(ren);
        ren.DrawTexture(tex, new RectI(sx * z, sy * z, sw * z, sh * z), dst, TRANS_NONE);
    }

    /// <summary>
    /// The image drawn over its real pixel size in logical units, so it appears <see cref="zoomLevel"/> times
    /// larger than with drawImage (fog and haze layers made at zoom-1 size).
    /// </summary>
    public void drawImageFog(Image? img, int x, int y, int anchor)
    {
        var ren = R;
        if (ren == null || img == null) return;
        int z = zoomLevel;
        var box = AnchoredBox(x * z + TX, y * z + TY, img.w * z, img.h * z, anchor);
        if (box.IsEmpty || (isClip && box.Intersect(DeviceClip!.Value).IsEmpty)) return;
        if (box.Intersect(new RectI(0, 0, ren.Width, ren.Height)).IsEmpty) return;
        if (img.texture is not { } tex) return;
        ApplyClip(ren);
        ren.DrawTexture(tex, new RectI(0, 0, img.w, img.h), box, TRANS_NONE);
    }

    public static int getImageWidth(Image img) => img.getWidth();

    public static int getImageHeight(Image img) => img.getHeight();

    // ---- colour helpers ----

    /// <summary>
    /// A new image in which every visible pixel is moved toward <paramref name="rgb"/> by <paramref name="level"/>
    /// (0 keeps it, 1 replaces it).
    /// </summary>
    public static Image? blend(Image? img, float level, int rgb)
    {
        if (img?.texture == null || Host.Renderer is not { } ren) return null;
        Log.Debug("BLEND ----------------------------------------------------");
        var px = ren.ReadTexture(img.texture, new RectI(0, 0, img.w, img.h));
        float tr = ((rgb >> 16) & 0xFF) / 255f, tg = ((rgb >> 8) & 0xFF) / 255f, tb = (rgb & 0xFF) / 255f;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 0) continue;
            var c = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
            if (c == transParentColor) continue;
            px[i] = (byte)blendColor(level, c.r, tr);
            px[i + 1] = (byte)blendColor(level, c.g, tg);
            px[i + 2] = (byte)blendColor(level, c.b, tb);
        }
        return Image.createImage(img.w, img.h, px);
    }

    /// <summary>One channel (0..1) moved toward <paramref name="colorBlend"/> by level, as 0..255.</summary>
    public static int blendColor(float level, float color, float colorBlend)
    {
        float v = color + (colorBlend - color) * level;
        return Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>0xRRGGBB from the float components ×255, truncated.</summary>
    public static int getIntByColor(Color c) =>
        Math.Clamp((int)(c.r * 255f), 0, 255) << 16 | Math.Clamp((int)(c.g * 255f), 0, 255) << 8 | Math.Clamp((int)(c.b * 255f), 0, 255);

    /// <summary>A float component (stored as byte/256) back to its byte.</summary>
    internal static int ToByte(float c) => c <= 0f ? 0 : c >= 1f ? 255 : Math.Min(255, (int)(c * 256f));

    private static int AlphaByte(float a) => a <= 0f ? 0 : a >= 1f ? 255 : (int)(a * 255f + 0.5f);

    /// <summary>The current colour as 0xAARRGGBB.</summary>
    public uint DeviceColor => (uint)AlphaByte(a) << 24 | (uint)(ToByte(r) << 16 | ToByte(g) << 8 | ToByte(b));

    // ---- the colour cache ----

    private ITexture FillTexture(IRenderer ren)
    {
        if (!ReferenceEquals(_cacheOwner, ren)) ClearCache(ren);
        if (_memoGen == _cacheGen && _memoTex != null && r == _memoR && g == _memoG && b == _memoB && a == _memoA)
            return _memoTex;
        // The index finds a colour already in the table without building its key text.
        if (!FillIndex.TryGetValue((r, g, b, a), out var tex))
        {
            var key = "fr" + "1" + "1" + r.ToString(CultureInfo.InvariantCulture) + g.ToString(CultureInfo.InvariantCulture)
                + b.ToString(CultureInfo.InvariantCulture) + a.ToString(CultureInfo.InvariantCulture);
            if (!cachedTextures.TryGetValue(key, out tex))
            {
                uint c = DeviceColor;
                ReadOnlySpan<byte> px = [(byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)(c >> 24)];
                tex = ren.CreateTexture(1, 1, px);
                AddCached(ren, key, tex);
            }
            if (cachedTextures.ContainsKey(key)) FillIndex[(r, g, b, a)] = tex;
        }
        _memoR = r; _memoG = g; _memoB = b; _memoA = a;
        _memoTex = tex;
        _memoGen = _cacheGen;
        return tex;
    }

    private static void AddCached(IRenderer ren, string key, ITexture tex)
    {
        if (cachedTextures.Count > CachedTexturesMax) ClearCache(ren);
        // Only textures smaller than the screen are worth keeping.
        if ((long)tex.Width * tex.Height < (long)ren.Width * ren.Height) cachedTextures[key] = tex;
    }

    /// <summary>Empties the colour cache, releasing its textures.</summary>
    public static void ClearCache(IRenderer? owner = null)
    {
        foreach (var t in cachedTextures.Values) t.Dispose();
        cachedTextures.Clear();
        FillIndex.Clear();
        _cacheGen++;
        _cacheOwner = owner ?? Host.Renderer;
    }

    /// <summary>Back to the start-up state (tests, restart).</summary>
    public static void ResetStatics()
    {
        ClearCache();
        zoomLevel = 1;
        addYWhenOpenKeyBoard = 0;
        viewRectSource = null;
        ArtPath.alternativeArtRegion = false;
    }
}
