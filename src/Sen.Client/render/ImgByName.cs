/*
 * Looks up pictures by name and keeps the list of picture sources with their versions.
 * getImagePath tries the caller's table, then the record store, then asks the server;
 * onGetImgByName takes the reply, puts it in hashImagePath whichever table the lookup used, and
 * stores it if the name was still in Asked. Names starting with aura_ also carry a layout record
 * and must pass isValidAura, whether they come from the store or the server. For the source list,
 * onMessage replaces vSource, reloads vRms from the store and then saves the new list.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The draw layout of an aura picture, stored beside it as a 17-byte record.</summary>
public sealed class AuraRenderSettings
{
    public const int MAGIC = 0x41555231;
    /// <summary>
    /// Magic 4, format byte 1, revision 4, three shorts 6, flags 1 and ticks 1 make 17; a field
    /// added to Read and Bytes must change this too.
    /// </summary>
    public const int SIZE = 17;

    /// <summary>
    /// Revision 0 marks the default: Read turns a stored revision of 0 or less back into this
    /// object, so saving Legacy and loading it gives Legacy again.
    /// </summary>
    public static readonly AuraRenderSettings Legacy = new(0, 0, 0, 2, 0, 4);

    public int Revision { get; }
    public int OffsetX { get; }
    public int BehindY { get; }
    public int FrontY { get; }
    public int Flags { get; }
    public int FrameTicks { get; }

    /// <summary>
    /// Out-of-range values throw, and Read relies on that to fall back to Legacy. The ranges also
    /// fit the shorts and single bytes that Bytes writes.
    /// </summary>
    public AuraRenderSettings(int revision, int offsetX, int behindY, int frontY, int flags, int frameTicks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(revision);
        if (offsetX is < -512 or > 512) throw new ArgumentOutOfRangeException(nameof(offsetX));
        if (behindY is < -512 or > 512) throw new ArgumentOutOfRangeException(nameof(behindY));
        if (frontY is < -512 or > 512) throw new ArgumentOutOfRangeException(nameof(frontY));
        if (flags is < 0 or > 15) throw new ArgumentOutOfRangeException(nameof(flags));
        if (frameTicks is < 1 or > 60) throw new ArgumentOutOfRangeException(nameof(frameTicks));
        Revision = revision;
        OffsetX = offsetX;
        BehindY = behindY;
        FrontY = frontY;
        Flags = flags;
        FrameTicks = frameTicks;
    }

    /// <summary>
    /// Flags is a bit set whose lowest bit makes AnchorY follow the bob; for example 5 (1 + 4)
    /// means bobbing and OverPanel, without Moving or Immediate.
    /// </summary>
    public bool Moving => (Flags & 2) != 0;
    public bool OverPanel => (Flags & 4) != 0;
    public bool Immediate => (Flags & 8) != 0;

    /// <summary>The y the aura is anchored at, from the feet, in front of or behind the body.</summary>
    public int AnchorY(int feet, int bob, bool front) => (front ? FrontY : BehindY) + feet + ((Flags & 1) != 0 ? bob : 0);

    /// <summary>Reads a layout; a short, foreign, old or out-of-range record gives <see cref="Legacy"/>.</summary>
    public static AuraRenderSettings Read(myReader r)
    {
        // The length is checked before any read, so a reply that ends after the picture bytes
        // yields Legacy. Bytes beyond the 17 are left unread.
        if (r == null || r.available() < SIZE) return Legacy;
        if (r.readInt() != MAGIC || r.readByte() != 1) return Legacy;
        int rev = r.readInt();
        int ox = r.readShort(), by = r.readShort(), fy = r.readShort();
        int flags = r.readUnsignedByte(), ticks = r.readUnsignedByte();
        if (rev <= 0) return Legacy;
        try
        {
            return new AuraRenderSettings(rev, ox, by, fy, flags, ticks);
        }
        catch (ArgumentOutOfRangeException)
        {
            return Legacy;
        }
    }

    /// <summary>
    /// Writes the fields in the order and widths Read expects; the two must change together, along
    /// with the format byte 1.
    /// </summary>
    public sbyte[] Bytes()
    {
        var w = new myWriter(SIZE);
        w.writeInt(MAGIC);
        w.writeByte(1);
        w.writeInt(Revision);
        w.writeShort(OffsetX);
        w.writeShort(BehindY);
        w.writeShort(FrontY);
        w.writeByte(Flags);
        w.writeByte(FrameTicks);
        return w.getData() ?? [];
    }
}

/// <summary>One named picture (aura, title, decoration) and its timers.</summary>
public sealed class MainImage
{
    public AuraRenderSettings auraSettings = AuraRenderSettings.Legacy;
    /// <summary>
    /// Milliseconds, like timerequest. It starts at 0, so an aura loaded from the record store is
    /// shown at once and also asked for again on that same lookup.
    /// </summary>
    public long nextAuraRefresh;
    public Image? img;
    public int imageZoom = mGraphics.zoomLevel;
    /// <summary>
    /// Game seconds of the last lookup, not a number of uses; checkDelHash measures idle time from
    /// it.
    /// </summary>
    public long count = -1;
    public long timerequest;
    public sbyte nFrame = 1;
    public long timeUse = mSystem.currentTimeMillis();
    public Image? frameImage;
    public int frameImageZoom, idImage;
    public long timeImageNull;

    public MainImage() { }

    public MainImage(Image? img, sbyte nFrame)
    {
        this.img = img;
        this.nFrame = nFrame;
        count = 0;
    }
}

/// <summary>Pictures the server names rather than numbers, cached in memory and in the record store.</summary>
public static class ImgByName
{
    public static readonly MyHashTable hashImagePath = new();

    /// <summary>Asks the server for a named picture (the protocol's by default; tests replace it).</summary>
    public static Action<string> request = n => Service.gI().getImgByName(n);

    public static bool isAura(string name) => name.StartsWith("aura_", StringComparison.Ordinal);

    /// <summary>
    /// The zoom is part of the key, so each zoom level has its own record: at zoom 2 the name
    /// aura_1_0 is stored under 2ImgByName_aura_1_0.
    /// </summary>
    private static string key(string name) => mGraphics.zoomLevel + "ImgByName_" + name;

    private static long gameSeconds => GameCanvas.timeNow / 1000;

    // names asked from the server and not answered yet: only those are written to the record store
    private static readonly HashSet<string> Asked = new(StringComparer.Ordinal);
    private const int MaxAsked = 4096;

    private static void ask(string name)
    {
        // Bounds the set when replies never come. A name forgotten here can still be shown when
        // its reply arrives, but is not stored.
        if (Asked.Count >= MaxAsked) Asked.Clear();
        // Added before the request goes out, so a request delegate that answers immediately still
        // finds its name here.
        Asked.Add(name);
        request(name);
    }

    public static void Reset()
    {
        Asked.Clear();
        hashImagePath.clear();
        request = n => Service.gI().getImgByName(n);
    }

    /// <summary>
    /// Returns an entry, not null, but its img stays null until a picture is available, so callers
    /// must check img.
    /// </summary>
    public static MainImage getImagePath(string name, MyHashTable hash)
    {
        var e = hash.get(name) as MainImage;
        // An aura made for another zoom is released and looked up again under the current zoom's
        // key.
        if (e != null && isAura(name) && e.imageZoom != mGraphics.zoomLevel)
        {
            releaseAura(name, e);
            hash.remove(name);
            e = null;
        }
        long now = mSystem.currentTimeMillis();
        if (e?.img is { isDropped: true })
        {
            // the picture memory let it go: it comes back from the record store (or the server) when next drawn
            hash.remove(name);
            e = null;
        }
        if (e == null)
        {
            // An empty entry is cached too, so a missing picture does not cause a record store
            // read on every lookup. Its timerequest of 0 makes the request below go out at once.
            e = getFromRms(name) ?? new MainImage();
            hash.put(name, e);
        }
        if (e.img != null && isAura(name) && now >= e.nextAuraRefresh)
        {
            e.nextAuraRefresh = now + 60000;
            ask(name);
        }
        e.count = gameSeconds;
        if (e.img == null && now >= e.timerequest)
        {
            // The next request is scheduled before asking, which limits an unanswered name to one
            // request per 10 seconds however often it is drawn.
            e.timerequest = now + 10000;
            ask(name);
        }
        return e;
    }

    /// <summary>A stored picture; a record shorter than 2 bytes, an undecodable one or a bad aura is missing.</summary>
    public static MainImage? getFromRms(string name)
    {
        var data = Rms.loadRMS(key(name));
        if (data == null || data.Length < 2) return null;
        // Byte 0 of the record is the frame count and the picture starts at index 1, as saveRMS
        // writes it.
        var img = Image.createImage(data, 1, data.Length - 1, PictureUse.Named);
        if (img == null) return null;
        var m = new MainImage(img, data[0]);
        if (isAura(name))
        {
            var lay = Rms.loadRMS(key(name) + "_layout_v1");
            m.auraSettings = lay == null ? AuraRenderSettings.Legacy : AuraRenderSettings.Read(new myReader(lay));
            if (!isValidAura(name, img, m.nFrame))
            {
                // No entry will own this picture, so it is destroyed here; the null result makes
                // getImagePath ask the server.
                img.destroy();
                return null;
            }
        }
        return m;
    }

    public static void saveRMS(string name, sbyte nFrame, sbyte[] bytes, AuraRenderSettings? settings)
    {
        var rec = new sbyte[bytes.Length + 1];
        rec[0] = nFrame;
        Array.Copy(bytes, 0, rec, 1, bytes.Length);
        Rms.saveRMS(key(name), rec);
        if (isAura(name)) Rms.saveRMS(key(name) + "_layout_v1", (settings ?? AuraRenderSettings.Legacy).Bytes());
    }

    public static bool SetImage(string name, Image? img, sbyte nFrame) => SetImageWithSettings(name, img, nFrame, null);

    public static bool SetImageWithSettings(string name, Image? img, sbyte nFrame, AuraRenderSettings? settings)
    {
        bool aura = isAura(name);
        bool accepted = img != null && (!aura || isValidAura(name, img, nFrame));
        var old = hashImagePath.get(name) as MainImage;
        // A bad or empty reply does not replace a good aura of the current zoom: the old entry
        // stays, and only the rejected picture is destroyed.
        if (!accepted && aura && old?.img != null && old.imageZoom == mGraphics.zoomLevel && isValidAura(name, old.img, old.nFrame))
        {
            if (img != null && !ReferenceEquals(img, old.img)) img.destroy();
            return false;
        }
        // The reference check keeps a picture that is being set again from being destroyed while
        // the new entry uses it.
        if (old?.img != null && !ReferenceEquals(old.img, img)) old.img.destroy();
        if (!accepted && img != null)
        {
            img.destroy();
            img = null;
        }
        long now = mSystem.currentTimeMillis();
        var e = new MainImage(img, nFrame)
        {
            auraSettings = settings ?? AuraRenderSettings.Legacy,
            nextAuraRefresh = now + 60000,
            count = gameSeconds,
        };
        // Without this the timer would be 0 and the next lookup would ask again straight away; an
        // empty reply waits 10 seconds.
        if (img == null) e.timerequest = now + 10000;
        hashImagePath.put(name, e);
        return accepted;
    }

    public static bool isValidAura(string name, Image? img, int frames)
    {
        if (img == null || !img.available) return false;
        // A 1x1 picture passes with any frame count. This must come before the size test, which
        // would refuse it at zoom 2 and above.
        if (img.w == 1 && img.h == 1) return true;
        int z = mGraphics.zoomLevel;
        // Frames are stacked vertically. At zoom 2 with 4 frames the picture must be at least 2
        // wide and 8 high, with a height divisible by 4. Testing frames first avoids a remainder
        // by zero.
        if (frames <= 0 || img.w < z || img.h < z * frames || img.h % frames != 0) return false;
        // This name has a fixed size of four frames, each 78 by 96 per zoom step, so 156x768 at
        // zoom 2.
        if (name == "aura_1_0") return frames == 4 && img.w == 78 * z && img.h == 384 * z;
        return true;
    }

    public static void releaseAura(string name, MainImage entry)
    {
        if (isAura(name) && entry.img is { available: true }) entry.img.destroy();
    }

    public static void checkDelHash(MyHashTable hash, int minutes, bool all)
    {
        // The keys are copied first because entries are removed during the loop.
        foreach (var k in hash.keys().ToList())
        {
            if (hash.get(k) is not MainImage e) continue;
            // The comparison is strict: with minutes at 5, an entry idle for 300 seconds stays and
            // one idle for 301 goes. With all set, age is ignored.
            if (all || gameSeconds - e.count > minutes * 60L)
            {
                e.img?.destroy();
                hash.remove(k);
            }
        }
    }

    /// <summary>GET_IMG_BY_NAME: name, frame count, picture bytes, and for auras the layout record.</summary>
    public static void onGetImgByName(Message msg)
    {
        var r = msg.reader();
        string name = r.readUTF();
        sbyte frames = r.readByte();
        var bytes = RodirUtil.readByteArray(msg);
        // The layout follows the picture bytes, so it can be read only after them.
        var settings = isAura(name) ? AuraRenderSettings.Read(r) : AuraRenderSettings.Legacy;
        var img = bytes == null ? null : Image.createImage(bytes, 0, bytes.Length, PictureUse.Named);
        // a picture nobody asked for is shown but not stored: a server pushing thousands must not fill the disk
        bool asked = Asked.Remove(name);
        // The picture is set in memory whatever the other conditions say; storing also needs it
        // accepted, non-null bytes and a name that was asked for.
        if (SetImageWithSettings(name, img, frames, settings) && bytes != null && asked) saveRMS(name, frames, bytes, settings);
    }
}

/// <summary>The server's list of picture sources and the stored one.</summary>
public sealed class ImageSource(string id, sbyte version)
{
    public string id = id;
    public sbyte version = version;

    public static List<ImageSource> vSource = [], vRms = [];

    public static void checkRMS()
    {
        // Cleared first, so a record that breaks off midway leaves just the sources read before
        // the failure.
        vRms = [];
        var d = Rms.loadRMS("ImageSource");
        if (d != null)
        {
            try
            {
                var r = new myReader(d);
                int n = r.readShort();
                for (int i = 0; i < n; i++) vRms.Add(new ImageSource(r.readUTF(), r.readByte()));
            }
            catch (ReadException e)
            {
                Log.Warn("Loi ImageSource: " + e.Message);
            }
        }
        Service.gI().imageSource([]);
    }

    public static void saveRMS()
    {
        var w = new myWriter();
        w.writeShort(vSource.Count);
        foreach (var s in vSource)
        {
            w.writeUTF(s.id);
            w.writeByte(s.version);
        }
        Rms.saveRMS("ImageSource", w.getData() ?? []);
    }

    /// <summary>
    /// An id that is not in the list gives -1.
    /// </summary>
    public static int getVersionRMSByID(string id) => vRms.Find(s => s.id == id)?.version ?? -1;
    public static int getCurrVersionByID(string id) => vSource.Find(s => s.id == id)?.version ?? -1;
    public static bool isExistID(string id) => vSource.Exists(s => s.id == id);

    /// <summary>GET_IMAGE_SOURCE2: count, then name and version per source.</summary>
    public static void onMessage(Message msg)
    {
        var r = msg.reader();
        int n = r.readShort();
        var list = new List<ImageSource>();
        for (int i = 0; i < n; i++) list.Add(new ImageSource(r.readUTF(), r.readByte()));
        // Assigned only once the whole message has been read, so a failed read leaves the previous
        // list in place.
        vSource = list;
        // Must run before saveRMS: vRms then holds the versions stored earlier, to compare with
        // vSource. The other way round both lists would show the new versions.
        checkRMS();
        saveRMS();
    }
}
