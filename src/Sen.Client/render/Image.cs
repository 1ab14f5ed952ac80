using Sen.Client.Platform;
using StbImageSharp;

namespace Sen.Client;

/// <summary>
/// One texture and its real pixel size. Artwork is stored per zoom level, so the logical size
/// (<see cref="getWidth"/>) is the same at every zoom. Pictures from outside (server, record store) are
/// decoded in managed code and checked before they reach a texture.
/// </summary>
public class Image
{
    /// <summary>Largest side and area a decoded picture may have; anything larger is refused.</summary>
    public const int MaxSide = 8192;
    public const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>
    /// The picture's texture. A picture from outside is decoded here, the first time it is asked for (drawn), and
    /// may give its pixels back to <see cref="PictureMemory"/> later; it is then decoded again when next drawn.
    /// </summary>
    public ITexture? texture
    {
        get => encoded != null ? PictureMemory.Resolve(this) : textureField;
        set => textureField = value;
    }

    internal ITexture? textureField;
    // set for a picture from outside while it can still be decoded (see PictureMemory)
    internal byte[]? encoded;
    internal PictureUse use;
    internal LinkedListNode<Image>? residentNode, heldNode;
    internal bool dropped, broken;

    public int w, h;
    public Color colorBlend = new(0f, 0f, 0f, 1f);

    private static ITexture? _placeholder;
    private static IRenderer? _placeholderOwner;
    private static readonly Lock PlaceholderGate = new();

    /// <summary>A new image holds a shared 1×1 transparent placeholder texture.</summary>
    public Image()
    {
        texture = Placeholder();
        w = h = 1;
    }

    private Image(ITexture? tex, int w, int h)
    {
        texture = tex;
        this.w = w;
        this.h = h;
    }

    public int getWidth() => mGraphics.zoomLevel == 0 ? 0 : w / mGraphics.zoomLevel;

    public int getHeight() => mGraphics.zoomLevel == 0 ? 0 : h / mGraphics.zoomLevel;

    public int getRealImageWidth() => w;

    public int getRealImageHeight() => h;

    /// <summary>True when this image still holds a real texture (not the placeholder, not destroyed).</summary>
    public bool hasTexture => texture != null && !ReferenceEquals(texture, _placeholder);

    /// <summary>
    /// True when the picture can be drawn: it holds a real texture, or it is a picture from outside whose header
    /// was good and that is decoded when drawn. Asks nothing to be decoded.
    /// </summary>
    public bool available => encoded != null || (textureField != null && !ReferenceEquals(textureField, _placeholder));

    /// <summary>
    /// True when the picture memory let this picture go entirely (its budget was full, or it turned out broken):
    /// it draws nothing, and its owner should ask for it again.
    /// </summary>
    public bool isDropped => dropped && !broken;

    /// <summary>True when the picture's header was good but its data could not be decoded: it never draws.</summary>
    public bool isBroken => broken;

    /// <summary>Decoded size in bytes (4 per pixel).</summary>
    public long DecodedSize => (long)w * h * 4;

    /// <summary>Releases the texture (shared images lose it too).</summary>
    public void destroy()
    {
        if (encoded != null || residentNode != null) PictureMemory.Forget(this);
        var t = textureField;
        textureField = null;
        if (t != null && !ReferenceEquals(t, _placeholder)) t.Dispose();
    }

    /// <summary>A picture from outside, decoded when first drawn (made by <see cref="PictureMemory.Adopt"/>).</summary>
    internal static Image Lazy(byte[] encodedBytes, PictureUse use, int w, int h) =>
        new(null, w, h) { encoded = encodedBytes, use = use };

    /// <summary>
    /// A picture from outside for the given use: its header is checked against the use's limit and it is decoded when
    /// first drawn. Null (with a log line) for a slice out of range, a broken header or an oversized picture.
    /// </summary>
    public static Image? createImage(sbyte[]? data, int offset, int length, PictureUse use)
    {
        if (data == null || offset < 0 || length < 1 || (long)offset + length > data.Length) return null;
        var b = new byte[length];
        Buffer.BlockCopy(data, offset, b, 0, length);
        return PictureMemory.Adopt(b, use);
    }

    private static IRenderer Ren => Host.Renderer ?? throw new InvalidOperationException("no renderer installed");

    private static ITexture? Placeholder()
    {
        var ren = Host.Renderer;
        if (ren == null) return null;
        lock (PlaceholderGate)
        {
            if (_placeholder == null || !ReferenceEquals(_placeholderOwner, ren))
            {
                _placeholder = ren.CreateTexture(1, 1, [0, 0, 0, 0]);
                _placeholderOwner = ren;
            }
            return _placeholder;
        }
    }

    // ---- creation ----

    /// <summary>
    /// A built-in picture by resource path ("res/x2/mainImage/btn0left" or "/mainImage/btn0left.png"); the
    /// ".png" may be left out. A missing or unreadable resource throws.
    /// </summary>
    public static Image createImage(string filename)
    {
        var bytes = ReadResource(filename);
        if (bytes == null) throw new FileNotFoundException("NULL POINTER EXCEPTION AT Image __createImage " + filename);
        var img = Decode(bytes, out var error);
        return img ?? throw new InvalidDataException("NULL POINTER EXCEPTION AT Image __createImage " + filename + " (" + error + ")");
    }

    /// <summary>True when a built-in picture exists under the path (same lookup as <see cref="createImage(string)"/>).</summary>
    public static bool exists(string filename) => FindResource(filename) != null;

    private static byte[]? ReadResource(string filename)
    {
        var name = FindResource(filename);
        return name == null ? null : Resources.ReadBytes(name);
    }

    private static string? FindResource(string filename)
    {
        if (string.IsNullOrEmpty(filename)) return null;
        if (Path.HasExtension(filename) && Resources.Exists(filename)) return filename;
        foreach (var ext in (ReadOnlySpan<string>)[".png", ".jpg", ".jpeg"])
            if (Resources.Exists(filename + ext)) return filename + ext;
        return Resources.Exists(filename) ? filename : null;
    }

    /// <summary>Decodes PNG or JPEG bytes; null (with a log line) for empty, oversized or broken data.</summary>
    public static Image? createImage(byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            Log.Warn("Create Image from byte array fail");
            return null;
        }
        return Decode(data, out _);
    }

    /// <summary>Decodes a slice; null when the offset or length is negative or the slice passes the end.</summary>
    public static Image? createImage(sbyte[]? data, int offset, int length)
    {
        if (data == null || offset < 0 || length < 0 || (long)offset + length > data.Length) return null;
        var b = new byte[length];
        Buffer.BlockCopy(data, offset, b, 0, length);
        return createImage(b);
    }

    public static Image? createImage(byte[]? data, int offset, int length)
    {
        if (data == null || offset < 0 || length < 0 || (long)offset + length > data.Length) return null;
        return createImage(data.AsSpan(offset, length).ToArray());
    }

    private static Image? Decode(byte[] data, out string? error)
    {
        error = null;
        try
        {
            using (var ms = new MemoryStream(data, false))
            {
                var info = ImageInfo.FromStream(ms);
                if (info == null)
                {
                    error = "not a picture";
                    Log.Warn("CREAT IMAGE FROM ARRAY FAIL \n" + error);
                    return null;
                }
                var (iw, ih) = (info.Value.Width, info.Value.Height);
                if (iw < 1 || ih < 1 || iw > MaxSide || ih > MaxSide || (long)iw * ih > MaxPixels)
                {
                    error = "picture too large " + iw + "x" + ih;
                    Log.Warn("CREAT IMAGE FROM ARRAY FAIL \n" + error);
                    return null;
                }
            }
            var res = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (res?.Data == null || res.Width < 1 || res.Height < 1 || res.Data.Length < res.Width * res.Height * 4)
            {
                error = "decode failed";
                Log.Warn("CREAT IMAGE FROM ARRAY FAIL \n" + error);
                return null;
            }
            return new Image(Ren.CreateTexture(res.Width, res.Height, res.Data), res.Width, res.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or NullReferenceException or NotSupportedException or OverflowException)
        {
            // The decoder reports broken data through many exception types.
            error = e.Message;
            Log.Warn("CREAT IMAGE FROM ARRAY FAIL \n" + e);
            return null;
        }
    }

    /// <summary>A blank (fully transparent) w×h picture.</summary>
    public static Image createImage(int w, int h)
    {
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "image size must be at least 1x1");
        return new Image(Ren.CreateTexture(w, h, new byte[w * h * 4]), w, h);
    }

    /// <summary>A w×h picture from straight RGBA bytes.</summary>
    public static Image createImage(int w, int h, byte[] rgba)
    {
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "image size must be at least 1x1");
        return new Image(Ren.CreateTexture(w, h, rgba), w, h);
    }

    /// <summary>A new image sharing <paramref name="img"/>'s texture.</summary>
    public static Image createImage(Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        // a picture from outside may give its texture back at any time: the copy keeps its own claim on the bytes
        if (img.encoded != null) return PictureMemory.Share(img) ?? new Image(null, img.w, img.h) { colorBlend = img.colorBlend };
        return new Image(img.textureField, img.w, img.h) { colorBlend = img.colorBlend };
    }

    /// <summary>
    /// A copy of the rectangle (x, y, w, h) of <paramref name="src"/> in real pixels from its top-left;
    /// <see cref="mGraphics.TRANS_MIRROR"/> copies it mirrored, every other transform unmirrored. Parts of the
    /// rectangle outside the source come out transparent.
    /// </summary>
    public static Image createImage(Image src, int x, int y, int w, int h, int transform)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "image size must be at least 1x1");
        var outPx = new byte[w * h * 4];
        if (src.texture != null)
        {
            var inter = new RectI(x, y, w, h).Intersect(new RectI(0, 0, src.w, src.h));
            if (!inter.IsEmpty)
            {
                var part = Ren.ReadTexture(src.texture, inter);
                bool mirror = transform == mGraphics.TRANS_MIRROR;
                for (int j = 0; j < inter.H; j++)
                {
                    int oy = inter.Y - y + j;
                    for (int i = 0; i < inter.W; i++)
                    {
                        int ox = inter.X - x + i;
                        if (mirror) ox = w - 1 - ox;
                        Buffer.BlockCopy(part, (j * inter.W + i) * 4, outPx, (oy * w + ox) * 4, 4);
                    }
                }
            }
        }
        return new Image(Ren.CreateTexture(w, h, outPx), w, h);
    }

    /// <summary>A picture from 0xRRGGBB values (opaque); the flag has no effect.</summary>
    public static Image createRGBImage(int[] rgb, int w, int h, bool processAlpha)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        _ = processAlpha;
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "image size must be at least 1x1");
        if (rgb.Length < w * h) throw new ArgumentException("fewer values than pixels", nameof(rgb));
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int c = rgb[i];
            px[i * 4] = (byte)(c >> 16);
            px[i * 4 + 1] = (byte)(c >> 8);
            px[i * 4 + 2] = (byte)c;
            px[i * 4 + 3] = 255;
        }
        return new Image(Ren.CreateTexture(w, h, px), w, h);
    }

    /// <summary>
    /// Reads the rectangle (x, y, w, h), y from the top, as 0xRRGGBB into <paramref name="data"/> starting at
    /// <paramref name="offset"/>, <paramref name="scanlength"/> values per row (the array grows when short).
    /// Pixels outside the image read as 0.
    /// </summary>
    public void getRGB(ref int[] data, int offset, int scanlength, int x, int y, int w, int h)
    {
        if (w < 1 || h < 1) return;
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset));
        if (scanlength < w) scanlength = w;
        long need = offset + (long)(h - 1) * scanlength + w;
        if (data == null || data.Length < need) Array.Resize(ref data, (int)need);
        for (int j = 0; j < h; j++) Array.Clear(data, offset + j * scanlength, w);
        if (texture == null) return;
        var inter = new RectI(x, y, w, h).Intersect(new RectI(0, 0, this.w, this.h));
        if (inter.IsEmpty) return;
        var part = Ren.ReadTexture(texture, inter);
        for (int j = 0; j < inter.H; j++)
            for (int i = 0; i < inter.W; i++)
            {
                int k = (j * inter.W + i) * 4;
                data[offset + (inter.Y - y + j) * scanlength + inter.X - x + i] = part[k] << 16 | part[k + 1] << 8 | part[k + 2];
            }
    }

    /// <summary>Textures are always point-sampled, never mip-mapped, clamped at the edges: nothing to change.</summary>
    public static void setTextureQuality(Image img) => _ = img;

    /// <summary>Forgets the placeholder (tests, renderer change).</summary>
    public static void ResetStatics()
    {
        lock (PlaceholderGate)
        {
            _placeholder = null;
            _placeholderOwner = null;
        }
    }
}
