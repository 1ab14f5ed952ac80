using Sen.Client.Platform;
using StbImageSharp;

namespace Sen.Client;

/// <summary>What a picture from outside is for; it decides how large it may be.</summary>
public enum PictureUse
{
    /// <summary>An icon by id (items, skills, faces): small, at most a short strip of frames.</summary>
    Icon,

    /// <summary>A picture by name (auras, titles, decorations of a character).</summary>
    Named,

    /// <summary>Map art the server sends (decoration pictures).</summary>
    ServerArt,
}

/// <summary>
/// The memory held by pictures that come from outside (the server, the record store). A picture is kept as the bytes
/// it came in and decoded only when it is first drawn; decoded pictures share one budget, and when it is full the
/// least recently drawn one gives its pixels back (it is decoded again when next drawn). The held bytes have a
/// budget of their own: past it the least recently used picture is dropped entirely and its owner asks for it again.
/// </summary>
/// <remarks>
/// A picture's size is read from its header and checked against the limit of its use before anything is decoded, so
/// a small file that claims a huge picture costs nothing. Built-in artwork is not counted: it is part of the client.
/// </remarks>
public static class PictureMemory
{
    /// <summary>Decoded bytes (4 per pixel) all pictures from outside may hold at once.</summary>
    public const long DefaultDecodedBudget = 128L * 1024 * 1024;

    /// <summary>Bytes of not yet decoded (or evicted) pictures kept to decode later.</summary>
    public const long DefaultEncodedBudget = 32L * 1024 * 1024;

    /// <summary>The largest side and decoded size of one picture of each use.</summary>
    public static (int side, long bytes) LimitOf(PictureUse use) => use switch
    {
        // 24 units at zoom 4 is 96 pixels; a strip of frames stays far below this
        PictureUse.Icon => (2048, 1L * 1024 * 1024),
        _ => (4096, 8L * 1024 * 1024),
    };

    private static readonly Lock Gate = new();
    private static readonly LinkedList<Image> Resident = new();
    private static readonly LinkedList<Image> Held = new();
    private static long _decodedBudget = DefaultDecodedBudget, _encodedBudget = DefaultEncodedBudget;

    public static long DecodedBudget
    {
        get => _decodedBudget;
        set
        {
            lock (Gate)
            {
                _decodedBudget = Math.Max(0, value);
                EvictDecoded(null);
            }
        }
    }

    public static long EncodedBudget
    {
        get => _encodedBudget;
        set
        {
            lock (Gate)
            {
                _encodedBudget = Math.Max(0, value);
                EvictEncoded(null);
            }
        }
    }

    /// <summary>Decoded bytes held now.</summary>
    public static long DecodedBytes { get; private set; }

    /// <summary>The most decoded bytes held at once since the last reset.</summary>
    public static long PeakDecodedBytes { get; private set; }

    /// <summary>Encoded bytes held now.</summary>
    public static long EncodedBytes { get; private set; }

    /// <summary>Pictures refused from their header (too large for their use, or not a picture).</summary>
    public static int Refused { get; private set; }

    /// <summary>Decodes done, evictions of pixels and pictures dropped whole.</summary>
    public static int Decodes { get; private set; }
    public static int Evictions { get; private set; }
    public static int Dropped { get; private set; }

    /// <summary>Draws that found their picture evicted while decoding had used up its share of the time.</summary>
    public static int Deferred { get; private set; }

    /// <summary>While the budget is overrun: the window of time, and the part of it decoding may take.</summary>
    public const int ThrashWindowMs = 100;
    public static int ThrashDecodeMsPerWindow { get; set; } = DefaultThrashDecodeMs;
    public const int DefaultThrashDecodeMs = 40;
    private static long _windowStart, _windowDecodeMs;

    /// <summary>Milliseconds spent decoding.</summary>
    public static long DecodeMilliseconds { get; private set; }

    /// <summary>
    /// Checks a picture's header against the limit of its use and keeps its bytes to decode when drawn; null (with a
    /// log line) when it is not a picture or is too large.
    /// </summary>
    public static Image? Adopt(byte[] encoded, PictureUse use)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (!ReadHeader(encoded, use, out int w, out int h, out string? why))
        {
            Refuse(use, why);
            return null;
        }
        var (_, maxBytes) = LimitOf(use);
        if (encoded.Length > maxBytes + 1024 * 1024)
        {
            Refuse(use, encoded.Length + " bytes for a " + w + "x" + h + " picture");
            return null;
        }
        var img = Image.Lazy(encoded, use, w, h);
        lock (Gate)
        {
            img.heldNode = Held.AddFirst(img);
            EncodedBytes += encoded.Length;
            EvictEncoded(img);
        }
        return img;
    }

    /// <summary>A second picture over the same bytes, counted on its own (a copy that may outlive the original).</summary>
    internal static Image? Share(Image img)
    {
        lock (Gate)
        {
            var src = img.encoded;
            if (src == null) return null;
            var copy = Image.Lazy(src, img.use, img.w, img.h);
            copy.colorBlend = img.colorBlend;
            copy.heldNode = Held.AddFirst(copy);
            EncodedBytes += src.Length;
            EvictEncoded(copy);
            return copy;
        }
    }

    private static void Refuse(PictureUse use, string? why)
    {
        int n;
        lock (Gate) n = ++Refused;
        // a bomb of thousands must not fill the log instead: the 1st, 10th, 100th ... refusal is written
        if (ServerRecords.IsPowerOfTen(n)) Log.Warn("picture refused (" + use + ", " + n + " so far): " + why);
    }

    /// <summary>True when the header is a picture whose size fits the use.</summary>
    public static bool ReadHeader(byte[] data, PictureUse use, out int w, out int h, out string? why)
    {
        w = h = 0;
        why = null;
        try
        {
            using var ms = new MemoryStream(data, false);
            var info = ImageInfo.FromStream(ms);
            if (info == null)
            {
                why = "not a picture";
                return false;
            }
            (w, h) = (info.Value.Width, info.Value.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or NullReferenceException or NotSupportedException or OverflowException)
        {
            why = e.Message;
            return false;
        }
        var (side, bytes) = LimitOf(use);
        if (w < 1 || h < 1 || w > side || h > side || (long)w * h * 4 > bytes)
        {
            why = "picture of " + w + "x" + h + " is over the limit of " + side + " a side and " + bytes / 1024 + " KB decoded";
            return false;
        }
        return true;
    }

    /// <summary>The texture of a lazily decoded picture, decoding it now when needed (the frame thread, drawing).</summary>
    internal static ITexture? Resolve(Image img)
    {
        lock (Gate)
        {
            if (img.heldNode != null && img.heldNode.List == Held && Held.First != img.heldNode)
            {
                Held.Remove(img.heldNode);
                Held.AddFirst(img.heldNode);
            }
            if (img.textureField != null)
            {
                if (img.residentNode != null && Resident.First != img.residentNode)
                {
                    Resident.Remove(img.residentNode);
                    Resident.AddFirst(img.residentNode);
                }
                return img.textureField;
            }
            var src = img.encoded;
            if (src == null || Host.Renderer is not { } ren) return null;
            long t0 = Environment.TickCount64;
            bool pressed = DecodedBytes + img.DecodedSize > _decodedBudget;
            if (pressed)
            {
                // More pictures are being drawn than the budget holds, so every decode evicts another: decoding is
                // given at most part of each window of time, and what is left over draws in a later frame. The
                // frame loop keeps moving (the player can still leave) instead of stalling on decodes.
                if (t0 - _windowStart >= ThrashWindowMs)
                {
                    _windowStart = t0;
                    _windowDecodeMs = 0;
                }
                if (_windowDecodeMs >= ThrashDecodeMsPerWindow)
                {
                    Deferred++;
                    return null;
                }
            }
            ImageResult? res = null;
            try
            {
                res = ImageResult.FromMemory(src, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or NullReferenceException or NotSupportedException or OverflowException)
            {
                Log.Warn("CREAT IMAGE FROM ARRAY FAIL \n" + e.Message);
            }
            long spent = Math.Max(0, Environment.TickCount64 - t0);
            DecodeMilliseconds += spent;
            if (pressed) _windowDecodeMs += Math.Max(1, spent);
            Decodes++;
            if (res?.Data == null || res.Width != img.w || res.Height != img.h || res.Data.Length < res.Width * res.Height * 4)
            {
                // broken behind a good header: never tried again
                Log.Warn("picture " + img.w + "x" + img.h + " could not be decoded");
                DropLocked(img, counted: false);
                img.broken = true;
                return null;
            }
            img.textureField = ren.CreateTexture(res.Width, res.Height, res.Data);
            img.residentNode = Resident.AddFirst(img);
            DecodedBytes += img.DecodedSize;
            _garbage += img.DecodedSize; // the decoder's own buffer, dropped now
            EvictDecoded(img);
            PeakDecodedBytes = Math.Max(PeakDecodedBytes, DecodedBytes);
            CollectWhenDue();
            return img.textureField;
        }
    }

    /// <summary>The picture was destroyed by its owner: its bytes and pixels leave the budgets.</summary>
    internal static void Forget(Image img)
    {
        lock (Gate)
        {
            ReleasePixels(img);
            if (img.heldNode != null)
            {
                if (img.heldNode.List == Held)
                {
                    Held.Remove(img.heldNode);
                    EncodedBytes -= img.encoded?.Length ?? 0;
                }
                img.heldNode = null;
            }
            img.encoded = null;
        }
    }

    // Large pixel arrays left for the collector by decodes and evictions. Under a stream of pictures larger than the
    // budget the runtime would let them pile up to several times the budget before a full collection; past this
    // much one is asked for, so what the process holds stays near the budget.
    private static long _garbage;
    private const long CollectAfterBytes = 64L * 1024 * 1024;

    private static void CollectWhenDue()
    {
        if (_garbage < CollectAfterBytes) return;
        _garbage = 0;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private static void ReleasePixels(Image img)
    {
        if (img.residentNode == null) return;
        Resident.Remove(img.residentNode);
        img.residentNode = null;
        DecodedBytes -= img.DecodedSize;
        _garbage += img.DecodedSize;
        var t = img.textureField;
        img.textureField = null;
        t?.Dispose(); // the renderer keeps it until the frame in flight has ended
    }

    private static void EvictDecoded(Image? keep)
    {
        while (DecodedBytes > _decodedBudget && Resident.Last is { } last)
        {
            if (ReferenceEquals(last.Value, keep))
            {
                if (Resident.Count == 1) break;
                // the picture being drawn stays; the next oldest goes
                var prev = last.Previous!;
                ReleasePixels(prev.Value);
            }
            else
            {
                ReleasePixels(last.Value);
            }
            Evictions++;
        }
    }

    private static void EvictEncoded(Image? keep)
    {
        while (EncodedBytes > _encodedBudget && Held.Last is { } last)
        {
            var victim = ReferenceEquals(last.Value, keep) ? last.Previous?.Value : last.Value;
            if (victim == null) break;
            DropLocked(victim, counted: true);
        }
    }

    private static void DropLocked(Image img, bool counted)
    {
        ReleasePixels(img);
        if (img.heldNode != null && img.heldNode.List == Held)
        {
            Held.Remove(img.heldNode);
            EncodedBytes -= img.encoded?.Length ?? 0;
        }
        img.heldNode = null;
        img.encoded = null;
        img.dropped = true;
        if (counted) Dropped++;
    }

    /// <summary>Drops every picture and resets the counters and budgets (start-up path and tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            while (Held.First is { } f) DropLocked(f.Value, counted: false);
            while (Resident.First is { } r) ReleasePixels(r.Value);
            DecodedBytes = EncodedBytes = PeakDecodedBytes = 0;
            Refused = Decodes = Evictions = Dropped = Deferred = 0;
            ThrashDecodeMsPerWindow = DefaultThrashDecodeMs;
            _windowStart = _windowDecodeMs = 0;
            DecodeMilliseconds = 0;
            _garbage = 0;
            _decodedBudget = DefaultDecodedBudget;
            _encodedBudget = DefaultEncodedBudget;
        }
    }
}
