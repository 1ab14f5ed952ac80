namespace Sen.Client.Platform;

/// <summary>An integer rectangle in device pixels.</summary>
public readonly record struct RectI(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool IsEmpty => W <= 0 || H <= 0;

    public RectI Intersect(RectI o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r <= x || b <= y ? new RectI(x, y, 0, 0) : new RectI(x, y, r - x, b - y);
    }
}

/// <summary>A texture owned by the host renderer. Pixels are premultiplied RGBA.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// The host's 2D renderer. Everything is in device pixels: the drawing facade has already applied
/// zoom, translation, anchors and clip cutting. Implementations must give identical results for
/// the same call sequence (the headless rasteriser is the reference).
/// </summary>
public interface IRenderer
{
    /// <summary>Device size of the drawing surface.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Creates a texture from straight (non-premultiplied) RGBA bytes, 4 per pixel, rows top to bottom.</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces the pixels of a texture made by this renderer (same size, straight RGBA).</summary>
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba);

    /// <summary>Reads a texture back as straight RGBA (used by image slicing and blending).</summary>
    byte[] ReadTexture(ITexture texture);

    /// <summary>Starts a frame, clearing to the colour 0xRRGGBB.</summary>
    void BeginFrame(int clearRgb);

    void EndFrame();

    /// <summary>Restricts later drawing to the rectangle; null removes the clip.</summary>
    void SetClip(RectI? clip);

    /// <summary>
    /// Draws the source rectangle of a texture into the destination box with one of the eight
    /// MIDP transforms (0..7), applied about the centre of the box. For the 90/270 degree transforms the
    /// box is the unrotated one: the drawn pixels cover the box rotated about its centre.
    /// <paramref name="argb"/> multiplies the texels (0xFFFFFFFF draws them unchanged).
    /// </summary>
    void DrawTexture(ITexture texture, RectI src, RectI dst, int transform, uint argb = 0xFFFFFFFF);

    /// <summary>Fills a rectangle with a colour 0xAARRGGBB (alpha blended, straight alpha).</summary>
    void FillRect(RectI dst, uint argb);

    /// <summary>A one-device-pixel line from (x1, y1) to (x2, y2), colour 0xAARRGGBB.</summary>
    void DrawLine(float x1, float y1, float x2, float y2, uint argb);
}
