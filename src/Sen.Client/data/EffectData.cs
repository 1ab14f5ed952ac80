namespace Sen.Client;

/// <summary>
/// The animation data of a monster template or of an effect, as the server sends it (GET_EFFDATA, REQUEST_NPCTEMPLATE):
/// the frame size in zoom-1 pixels, the number of frames in the picture's row, the frame lists of the animations and
/// the picture itself. The bytes are: frame width i16, frame height i16, frame count i8, then, while bytes remain, an
/// animation (count i8, that many frame numbers i8). A monster's animations are stand, move, fast move, melee,
/// ranged and hurt; an effect has one.
/// </summary>
public sealed class EffectData
{
    /// <summary>Largest frame side and frame count a server may announce; anything larger is refused.</summary>
    public const int MaxSide = 512, MaxFrames = 64;

    public const int ANIM_STAND = 0, ANIM_MOVE = 1, ANIM_MOVE_FAST = 2, ANIM_ATTACK1 = 3, ANIM_ATTACK2 = 4, ANIM_HURT = 5;

    public int width, height, nFrame;
    public int[][] anims = [];
    public Image? img;
    /// <summary>
    /// The zoom the picture was drawn for (its width over the row's logical width; 0 when it is no whole multiple);
    /// at another zoom its pixels do not match the logical size.
    /// </summary>
    public int imgZoom;

    /// <summary>Takes the picture of the data and works out the zoom it was drawn for.</summary>
    public void setImage(Image? picture)
    {
        img = picture;
        int rw = width * nFrame;
        imgZoom = picture == null || rw <= 0 || picture.getRealImageWidth() % rw != 0 ? 0 : picture.getRealImageWidth() / rw;
    }
    /// <summary>The boss kind of a monster's data (0 plain, 1 and 2 with a boss frame table).</summary>
    public sbyte typeData;
    public int format;

    /// <summary>The frame list of animation <paramref name="i"/>, or null when the data has none.</summary>
    public int[]? anim(int i) => i >= 0 && i < anims.Length && anims[i].Length > 0 ? anims[i] : null;

    /// <summary>Reads data of format 0. Throws on a size, count or frame number out of range.</summary>
    public static EffectData readData(sbyte[] data) => read(data, 0);

    /// <summary>
    /// Reads data of another format: the new-style bosses' data has the same layout here, its extra frame table
    /// arrives separately (<see cref="Controller.readFrameBoss"/>).
    /// </summary>
    public static EffectData readDataNewBoss(sbyte[] data, int format) => read(data, format);

    private static EffectData read(sbyte[] data, int format)
    {
        var r = new myReader(data);
        var d = new EffectData { format = format, width = r.readShort(), height = r.readShort(), nFrame = r.readSByte() };
        if (d.width is < 1 or > MaxSide || d.height is < 1 or > MaxSide || d.nFrame is < 1 or > MaxFrames)
            throw new InvalidDataException("effect data " + d.width + "x" + d.height + " with " + d.nFrame + " frames");
        var list = new List<int[]>();
        while (r.available() > 0 && list.Count < 16)
        {
            int n = r.readSByte();
            if (n < 0 || n > MaxFrames) throw new InvalidDataException("animation of " + n + " frames");
            var a = new int[n];
            for (int i = 0; i < n; i++)
            {
                a[i] = r.readSByte();
                if (a[i] < 0 || a[i] >= d.nFrame) throw new InvalidDataException("frame " + a[i] + " of " + d.nFrame);
            }
            list.Add(a);
        }
        d.anims = [.. list];
        return d;
    }

    /// <summary>The picture is usable: it arrived, is drawn for the current zoom and holds a whole row of frames.</summary>
    public bool canPaint =>
        img != null && !img.isBroken && !img.isDropped && imgZoom == mGraphics.zoomLevel
        && img.getRealImageWidth() >= width * nFrame * imgZoom && img.getRealImageHeight() >= height * imgZoom;

    /// <summary>
    /// Draws frame <paramref name="f"/> of the row at (x, y): a monster stands on the point (bottom centre), an
    /// effect's cell is centred on it (pass <see cref="mGraphics.VCENTER"/> | <see cref="mGraphics.HCENTER"/>).
    /// </summary>
    public void paintFrame(mGraphics g, int f, int x, int y, int trans, int anchor = mGraphics.BOTTOM | mGraphics.HCENTER)
    {
        if (!canPaint || f < 0 || f >= nFrame) return;
        g.drawRegion(img!, f * width, 0, width, height, trans, x, y, anchor);
    }

    // ---- effects by id (GET_EFFDATA) ----

    private static readonly Dictionary<int, EffectData> Effects = [];
    private static readonly HashSet<int> Asked = [];

    /// <summary>
    /// The data of effect <paramref name="id"/>, or null while it has not arrived; the first call for an id asks the
    /// server for it. Kept for the run (an effect's art does not change within a session).
    /// </summary>
    public static EffectData? getEffDataById(int id)
    {
        if (Effects.TryGetValue(id, out var d) && d.canPaint) return d;
        // a picture the picture memory had to let go is asked for again
        if (d?.img is { isDropped: true }) Asked.Remove(id);
        if (Asked.Add(id)) Service.gI().getEffData((short)id);
        return d;
    }

    /// <summary>GET_EFFDATA: effect id i16; data bytes; format i8; picture bytes.</summary>
    public static void onEffData(Message msg)
    {
        var r = msg.reader();
        int id = r.readShort();
        var bytes = RodirUtil.readByteArray(msg) ?? throw new InvalidDataException("effect " + id + " without data");
        int format = r.readSByte();
        var picture = RodirUtil.readByteArray(msg);
        var d = format == 0 ? readData(bytes) : readDataNewBoss(bytes, format);
        d.setImage(picture == null ? null : Image.createImage(picture, 0, picture.Length, PictureUse.Named));
        Effects[id] = d;
    }

    /// <summary>A session ended or the client starts again: effects are asked for again when next shown.</summary>
    public static void reset()
    {
        Effects.Clear();
        Asked.Clear();
    }

    /// <summary>Requests that went unanswered are asked again (the session that took them has closed).</summary>
    public static void forgetRequests() => Asked.Clear();
}
