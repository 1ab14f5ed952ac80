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
/// zoom, translation and anchors. Implementations must give identical results for the same call sequence
/// (the headless rasteriser is the reference; <see cref="RenderTransforms"/> holds the shared geometry).
/// Disposing a texture is safe at any time: a renderer that still needs it for the frame in flight
/// releases it when the frame ends.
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

    /// <summary>
    /// Reads a rectangle of a texture back as straight RGBA, rows top to bottom (image slicing, blending).
    /// The rectangle must lie inside the texture.
    /// </summary>
    byte[] ReadTexture(ITexture texture, RectI region);

    /// <summary>Starts a frame, clearing to the colour 0xRRGGBB. The clip is removed.</summary>
    void BeginFrame(int clearRgb);

    void EndFrame();

    /// <summary>Restricts later drawing to the rectangle; null removes the clip.</summary>
    void SetClip(RectI? clip);

    /// <summary>
    /// Draws the source rectangle of a texture into the destination box with one of the eight
    /// MIDP transforms (0..7), applied about the centre of the box. For the 90/270 degree transforms the
    /// box is the unrotated one: the drawn pixels cover <see cref="RenderTransforms.Footprint"/>.
    /// The source is stretched to the box with nearest sampling at pixel centres; source texels outside the
    /// texture repeat its edge. <paramref name="argb"/> multiplies the texels (0xFFFFFFFF draws them unchanged).
    /// </summary>
    void DrawTexture(ITexture texture, RectI src, RectI dst, int transform, uint argb = 0xFFFFFFFF);

    /// <summary>Fills a rectangle with a colour 0xAARRGGBB (alpha blended, straight alpha).</summary>
    void FillRect(RectI dst, uint argb);

    /// <summary>
    /// A strip one device pixel thick centred on the line from (x1, y1) to (x2, y2): the pixels whose centres
    /// fall in [0, length) × [-0.5, 0.5) of the strip's own frame (x along the line, y a quarter turn clockwise).
    /// </summary>
    void DrawLine(float x1, float y1, float x2, float y2, uint argb);

    /// <summary>The pixels of the last finished frame as straight RGBA, rows top to bottom (screenshots).</summary>
    byte[] Capture();
}

/// <summary>The geometry of the eight MIDP region transforms, shared by every renderer.</summary>
public static class RenderTransforms
{
    public const int None = 0, MirrorRot180 = 1, Mirror = 2, Rot180 = 3, MirrorRot270 = 4, Rot90 = 5, Rot270 = 6, MirrorRot90 = 7;

    /// <summary>True for the transforms that swap width and height.</summary>
    public static bool SwapsAxes(int transform) => transform >= 4 && transform <= 7;

    /// <summary>
    /// The pixels a transformed draw covers: the box itself, or for a quarter turn the box turned about its
    /// centre (odd differences of width and height round towards the box's top-left).
    /// </summary>
    public static RectI Footprint(RectI box, int transform)
    {
        if (!SwapsAxes(transform)) return box;
        return new RectI(box.X + (box.W - box.H) / 2, box.Y + (box.H - box.W) / 2, box.H, box.W);
    }

    /// <summary>
    /// Maps a pixel (fx, fy) of the footprint (relative to its top-left) back to the pixel of the unrotated
    /// box of size w×h that lands there. The MIDP meaning of each constant: the mirror (horizontal) is
    /// applied first, then the clockwise turn.
    /// </summary>
    public static (int bx, int by) ToBox(int transform, int fx, int fy, int w, int h) => transform switch
    {
        MirrorRot180 => (fx, h - 1 - fy),
        Mirror => (w - 1 - fx, fy),
        Rot180 => (w - 1 - fx, h - 1 - fy),
        MirrorRot270 => (fy, fx),
        Rot90 => (fy, h - 1 - fx),
        Rot270 => (w - 1 - fy, fx),
        MirrorRot90 => (w - 1 - fy, h - 1 - fx),
        _ => (fx, fy),
    };
}
