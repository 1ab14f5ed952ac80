using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>One icon held in memory.</summary>
public sealed class Small(Image img, int id)
{
    public Image img = img;
    public int id = id;
    public int timePaint, timeUpdate;

    public void update() { }

    public void paint(mGraphics g, int transform, int x, int y, int anchor)
    {
        g.drawRegion(img, 0, 0, img.getWidth(), img.getHeight(), transform, x, y, anchor);
        if (GameCanvas.gameTick % 1000 == 0)
        {
            timePaint++;
            timeUpdate = timePaint;
        }
    }

    public void paint(mGraphics g, int transform, int f, int x, int y, int w, int h, int anchor)
    {
        if (img.getWidth() <= 1) return;
        g.drawRegion(img, 0, f * w, w, h, transform, x, y, anchor);
    }
}

/// <summary>Fits item icons into the item box; small icons are never enlarged.</summary>
public static class ItemIconLayout
{
    public const int Limit = 24;

    public static (int w, int h) Fit(int width, int height, int limit)
    {
        if (width < 1 || height < 1 || limit < 1) return (0, 0);
        int m = Math.Max(width, height);
        if (m <= limit) return (width, height);
        return (Math.Max(1, (int)((long)limit * width / m)), Math.Max(1, (int)((long)limit * height / m)));
    }
}

/// <summary>
/// Icons by id (0..65535): drawn from the five atlas sheets when the atlas places them there, otherwise asked from
/// the server once (two requests a frame, panel icons first) and kept for the run within the budget of
/// <see cref="PictureMemory"/>: decoded when first drawn, and asked again only if the memory had to let one go.
/// </summary>
public partial class SmallImage
{
    public const int MAX_DYNAMIC_IMAGE_ID = 65535;
    public const int SHEETS = 5;

    /// <summary>Atlas table: per id the sheet and rectangle (from the data blob).</summary>
    public static IconRect[] smallImg = [];
    public static Image?[]? imgbig;
    public static Small?[]? imgNew;
    public static Image? imgEmpty;
    public static readonly Dictionary<int, Image> imageRaw = [];
    public static readonly Queue<int> highPriorityRequests = new(), normalPriorityRequests = new();
    public static readonly HashSet<int> queuedHigh = [], queuedNormal = [], pendingRequests = [];
    public static int maxPendingRequests;
    public static long totalDecodeMilliseconds;
    public static int maxSmall;
    public static sbyte[] newSmallVersion = [];
    public static int smallCount;
    public static SmallImage? instance;

    /// <summary>Sends a request for an icon (the protocol's by default; tests replace it).</summary>
    public static Action<int> requestIcon = id => Service.gI().requestIcon(id);

    public static void init()
    {
        instance = new SmallImage();
    }

    /// <summary>Forgets every icon and request (start-up path and tests).</summary>
    public static void Reset()
    {
        smallImg = [];
        imgbig = null;
        imgNew = null;
        imgEmpty = null;
        imageRaw.Clear();
        highPriorityRequests.Clear();
        normalPriorityRequests.Clear();
        queuedHigh.Clear();
        queuedNormal.Clear();
        pendingRequests.Clear();
        maxPendingRequests = 0;
        totalDecodeMilliseconds = 0;
        maxSmall = 0;
        newSmallVersion = [];
        smallCount = 0;
        requestIcon = id => Service.gI().requestIcon(id);
    }

    /// <summary>
    /// The session closed: requests that were never answered are forgotten so the icons are asked again after a
    /// reconnect (queued ids stay queued).
    /// </summary>
    public static void onSessionClosed() => pendingRequests.Clear();

    public static void loadBigImage()
    {
        imgEmpty = Host.Renderer == null ? null : Image.createRGBImage([0], 1, 1, true);
    }

    public static void loadBigRMS()
    {
        if (imgbig != null) return;
        imgbig = new Image?[SHEETS];
        for (int i = 0; i < SHEETS; i++) imgbig[i] = GameCanvas.loadImageRMS("/img/Big" + i + ".png");
    }

    public static void freeBig()
    {
        imgbig = null;
        mSystem.gcc();
    }

    private static bool refused(int id) => id < 0 || id > MAX_DYNAMIC_IMAGE_ID;

    /// <summary>Makes room for the slot of an id; false for ids outside 0..65535.</summary>
    public static bool ensureDynamicImageCapacity(int id)
    {
        if (refused(id)) return false;
        if (imgNew == null)
        {
            imgNew = new Small?[id + 1];
            return true;
        }
        if (id >= imgNew.Length)
        {
            int n = Math.Max(id + 1, Math.Min(MAX_DYNAMIC_IMAGE_ID + 1, Math.Max(256, imgNew.Length * 2)));
            var a = new Small?[n];
            Array.Copy(imgNew, a, imgNew.Length);
            imgNew = a;
        }
        return true;
    }

    private static Small? slot(int id)
    {
        var s = imgNew != null && id >= 0 && id < imgNew.Length ? imgNew[id] : null;
        if (s == null || !s.img.isDropped) return s;
        // the picture memory let it go: forget it, so the next draw asks the server again
        forgetDropped(id);
        return null;
    }

    private static void forgetDropped(int id)
    {
        if (imageRaw.TryGetValue(id, out var raw) && raw.isDropped) imageRaw.Remove(id);
        if (imgNew != null && id >= 0 && id < imgNew.Length && imgNew[id] is { } s && s.img.isDropped) imgNew[id] = null;
    }

    public static bool canDrawFromAtlas(int id)
    {
        var big = imgbig;
        if (big == null || id < 0 || id >= smallImg.Length) return false;
        var e = smallImg[id];
        if (e.Sheet < 0 || e.Sheet >= big.Length || big[e.Sheet] == null) return false;
        return e.X is >= 0 and <= 255 && e.Y is >= 0 and <= 255 && e.W is >= 0 and <= 255 && e.H is >= 0 and <= 255;
    }

    public static void createImage(int id)
    {
        if (!ensureDynamicImageCapacity(id)) return;
        forgetDropped(id);
        if (imageRaw.TryGetValue(id, out var raw))
        {
            imgNew![id] = new Small(raw, id);
            return;
        }
        imgNew![id] = new Small(imgEmpty ?? new Image(), id);
        enqueueImage(id, false);
    }

    public static void prepareImage(int id)
    {
        if (refused(id)) return;
        if (slot(id) == null && !canDrawFromAtlas(id)) createImage(id);
    }

    /// <summary>An icon the player is looking at (a panel): asked before the others.</summary>
    public static void prepareImagePriority(int id)
    {
        if (refused(id)) return;
        forgetDropped(id);
        if (imageRaw.ContainsKey(id) || canDrawFromAtlas(id)) return;
        if (slot(id) == null && ensureDynamicImageCapacity(id)) imgNew![id] = new Small(imgEmpty ?? new Image(), id);
        enqueueImage(id, true);
    }

    public static void enqueueImage(int id, bool highPriority)
    {
        forgetDropped(id);
        if (pendingRequests.Contains(id) || imageRaw.ContainsKey(id)) return;
        if (highPriority)
        {
            queuedNormal.Remove(id); // its entry in the normal queue is skipped later
            if (queuedHigh.Add(id)) highPriorityRequests.Enqueue(id);
        }
        else
        {
            if (queuedHigh.Contains(id)) return;
            if (queuedNormal.Add(id)) normalPriorityRequests.Enqueue(id);
        }
    }

    /// <summary>Sends up to <paramref name="budget"/> requests, the high queue first.</summary>
    public static void dispatchIconRequests(int budget)
    {
        for (int i = 0; i < budget; i++)
        {
            int id = -1;
            while (highPriorityRequests.Count > 0)
            {
                int c = highPriorityRequests.Dequeue();
                if (queuedHigh.Remove(c))
                {
                    id = c;
                    break;
                }
            }
            if (id < 0)
            {
                while (normalPriorityRequests.Count > 0)
                {
                    int c = normalPriorityRequests.Dequeue();
                    if (queuedHigh.Contains(c)) continue;
                    if (queuedNormal.Remove(c))
                    {
                        id = c;
                        break;
                    }
                }
            }
            if (id < 0) return;
            if (pendingRequests.Add(id))
            {
                maxPendingRequests = Math.Max(maxPendingRequests, pendingRequests.Count);
                requestIcon(id);
            }
        }
    }

    /// <summary>An icon arrived from the server (null when it could not be decoded).</summary>
    public static void receiveImage(int id, Image? image)
    {
        pendingRequests.Remove(id);
        queuedHigh.Remove(id);
        queuedNormal.Remove(id);
        if (!ensureDynamicImageCapacity(id)) return;
        var pic = image ?? imgEmpty ?? new Image();
        if (imgNew![id] is { } s) s.img = pic;
        else imgNew[id] = new Small(pic, id);
        if (image != null) imageRaw[id] = image;
    }

    public static void recordDecode(long ms) => totalDecodeMilliseconds += Math.Max(0, ms);

    /// <summary>The server announced the icon count: a new slot array of that size.</summary>
    public static void setIconCount(int n, sbyte[] versions)
    {
        maxSmall = Math.Clamp(n, 0, MAX_DYNAMIC_IMAGE_ID + 1);
        newSmallVersion = versions;
        imgNew = new Small?[maxSmall];
    }

    /// <summary>Per frame: two requests; every 1000th tick the live-slot sweep.</summary>
    public static void update()
    {
        dispatchIconRequests(2);
        if (GameCanvas.gameTick % 1000 != 0 || imgNew == null) return;
        int live = 0;
        foreach (var s in imgNew)
        {
            if (s == null) continue;
            s.update();
            live++;
        }
        smallCount += live;
        if (live > 200 && GameCanvas.lowGraphic) imgNew = new Small?[Math.Max(0, maxSmall)];
    }

    // ---- drawing ----

    public static void drawSmallImage(mGraphics g, int id, int x, int y, int transform, int anchor)
    {
        if (refused(id)) return;
        if (imgbig != null && canDrawFromAtlas(id))
        {
            var e = smallImg[id];
            g.drawRegion(imgbig[e.Sheet], e.X, e.Y, e.W, e.H, transform, x, y, anchor);
            return;
        }
        var s = slot(id);
        if (s != null) s.paint(g, transform, x, y, anchor);
        else createImage(id);
    }

    /// <summary>Frame <paramref name="f"/> of a vertical strip of w×h frames (a frame's top is f × w).</summary>
    public static void drawSmallImage(mGraphics g, int id, int f, int x, int y, int w, int h, int transform, int anchor)
    {
        if (refused(id)) return;
        if (imgbig != null && canDrawFromAtlas(id))
        {
            var e = smallImg[id];
            g.drawRegion(imgbig[e.Sheet], 0, f * w, w, h, transform, x, y, anchor);
            return;
        }
        var s = slot(id);
        if (s != null) s.paint(g, transform, f, x, y, w, h, anchor);
        else createImage(id);
    }

    /// <summary>Draws an icon already at hand; requests nothing.</summary>
    public static bool drawSmallImageCached(mGraphics g, int id, int x, int y, int transform, int anchor)
    {
        if (refused(id)) return false;
        if (canDrawFromAtlas(id))
        {
            var e = smallImg[id];
            g.drawRegion(imgbig![e.Sheet], e.X, e.Y, e.W, e.H, transform, x, y, anchor);
            return true;
        }
        var s = slot(id);
        if (s == null || s.img.getWidth() <= 1 && !imageRaw.ContainsKey(id)) return false;
        s.paint(g, transform, x, y, anchor);
        return true;
    }

    public static bool drawItemIconCached(mGraphics g, int id, int x, int y, int transform, int anchor)
    {
        if (transform != 0 || anchor != (mGraphics.HCENTER | mGraphics.VCENTER)) return drawSmallImageCached(g, id, x, y, transform, anchor);
        if (refused(id)) return false;
        if (canDrawFromAtlas(id))
        {
            var e = smallImg[id];
            g.drawItemRegionFit(imgbig![e.Sheet], e.X, e.Y, e.W, e.H, x, y);
            return true;
        }
        if (imageRaw.TryGetValue(id, out var img))
        {
            if (img.isDropped)
            {
                forgetDropped(id);
                return false;
            }
            g.drawItemRegionFit(img, 0, 0, img.getWidth(), img.getHeight(), x, y);
            return true;
        }
        return false;
    }

    public static void drawItemIcon(mGraphics g, int id, int x, int y, int transform, int anchor)
    {
        if (!drawItemIconCached(g, id, x, y, transform, anchor)) prepareImage(id);
    }

    // ---- messages ----

    /// <summary>SMALLIMAGE_VERSION: the count (read unsigned, at most 65536) and one version per icon.</summary>
    public static void onSmallImageVersion(Message msg)
    {
        var r = msg.reader();
        int n = r.readUnsignedShort();
        var v = new sbyte[n];
        for (int i = 0; i < n && r.available() > 0; i++) v[i] = r.readByte();
        setIconCount(n, v);
    }

    /// <summary>REQUEST_ICON: icon id, then the picture bytes.</summary>
    public static void onRequestIcon(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        var bytes = RodirUtil.readByteArray(msg);
        long t0 = Environment.TickCount64;
        // only the header is read here; the picture is decoded when it is first drawn
        var img = bytes == null ? null : Image.createImage(bytes, 0, bytes.Length, PictureUse.Icon);
        recordDecode(Environment.TickCount64 - t0);
        receiveImage(id, img);
    }
}
