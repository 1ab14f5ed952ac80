namespace Sen.Client;

/// <summary>
/// The map's background behind the tiles: the sky, far hills and near hills of the map's background
/// (<see cref="TileMap.bgID"/>), each repeated across the screen and moving slower than the world the farther it is.
/// </summary>
public partial class GameCanvas
{
    /// <summary>Background pictures: 0 the sky, 1 the far layer, 2 the near layer.</summary>
    public const int BG_LAYERS = 3;

    // how much of the camera's movement each layer follows, in sixteenths (the sky barely moves)
    private static readonly int[] BgScrollX = [1, 4, 8];
    private static readonly int[] BgScrollY = [4, 8, 12];
    // where each layer's foot stands, in pixels below the map's ground line
    private static readonly int[] BgFoot = [-40, -14, 10];

    private static readonly Image?[] bgLayer = new Image?[BG_LAYERS];
    private static readonly int[] bgBottomColor = new int[BG_LAYERS];
    private static int bgSkyTop = 0x88C8E8, bgLoadedId = -1, bgGroundY = -1, bgGroundMap = -1;

    /// <summary>The background whose pictures are loaded, −1 none.</summary>
    public static int loadedBackground => bgLoadedId;

    /// <summary>Forgets the pictures of the map being left; the next paint loads those of the new map.</summary>
    public static void resetBg()
    {
        Array.Clear(bgLayer);
        bgItemPictures.Clear();
        bgLoadedId = -1;
        bgGroundMap = -1;
    }

    /// <summary>
    /// The map's ground line: the middle of the heights at which its columns are first walkable from the top, so
    /// the hills stand behind the ground wherever the player is.
    /// </summary>
    public static int groundLine()
    {
        if (bgGroundMap == TileMap.mapID && bgGroundY >= 0) return bgGroundY;
        int tw = TileMap.tmw, th = TileMap.tmh, ts = TileMap.size > 0 ? TileMap.size : 24;
        var tops = new List<int>(tw);
        if (TileMap.types.Length >= tw * th)
        {
            for (int x = 0; x < tw; x++)
            {
                for (int y = 0; y < th; y++)
                {
                    if ((TileMap.types[y * tw + x] & TileMap.T_TOP) == 0) continue;
                    tops.Add(y * ts);
                    break;
                }
            }
        }
        tops.Sort();
        bgGroundY = tops.Count > 0 ? tops[tops.Count / 2] : Math.Max(0, th * ts - 3 * ts);
        bgGroundMap = TileMap.mapID;
        return bgGroundY;
    }

    private static void loadBg(int id)
    {
        bgLoadedId = id;
        for (int i = 0; i < BG_LAYERS; i++)
        {
            var img = loadImage("/bg/" + id + "_" + i + ".png");
            bgLayer[i] = img;
            bgBottomColor[i] = img == null ? 0x6A9A5A : pixel(img, img.getRealImageWidth() / 2, img.getRealImageHeight() - 1);
        }
        bgSkyTop = bgLayer[0] is { } sky ? pixel(sky, 0, 0) : 0x88C8E8;
    }

    private static int pixel(Image img, int x, int y)
    {
        var px = new int[1];
        img.getRGB(ref px, 0, 1, x, y, 1, 1);
        return px[0];
    }

    /// <summary>
    /// Paints the background layers for the camera at (<paramref name="camX"/>, <paramref name="camY"/>) of a map
    /// whose camera goes down to <paramref name="camYLim"/>: the layers stand on the lower part of the screen when the
    /// camera is at the ground and sink a little as it rises.
    /// </summary>
    public static void paintBGGameScr(mGraphics g, int camX, int camY, int camYLim)
    {
        ArgumentNullException.ThrowIfNull(g);
        int id = Math.Max(0, TileMap.bgID);
        if (id != bgLoadedId) loadBg(id);
        g.setColor(bgSkyTop);
        g.fillRect(0, 0, w, h);
        // the ground line on the screen; a layer follows the camera up and down only in part, the far ones least
        int ground = groundLine() - camYLim;
        int camRise = camYLim - camY;
        for (int i = 0; i < BG_LAYERS; i++)
        {
            var img = bgLayer[i];
            if (img == null) continue;
            int iw = img.getWidth(), ih = img.getHeight();
            if (iw <= 0 || ih <= 0) continue;
            int bottom = ground + BgFoot[i] + camRise * BgScrollY[i] / 16;
            int top = bottom - ih;
            int off = (int)(((long)camX * BgScrollX[i] / 16) % iw);
            for (int x = -off; x < w; x += iw) g.drawImage(img, x, top, mGraphics.TOP | mGraphics.LEFT);
            if (bottom < h)
            {
                g.setColor(bgBottomColor[i]);
                g.fillRect(0, bottom, w, h - bottom);
            }
        }
    }

    // decoration pictures built in, by picture id, for the zoom they were loaded at
    private static readonly Dictionary<int, Image?> bgItemPictures = [];
    private static int bgItemZoom;

    /// <summary>
    /// Paints the map's decorations of <paramref name="layer"/> that lie in the view (1: behind the tiles,
    /// 2: in front of them, behind the figures), in world coordinates: a picture the server sent wins over the
    /// built-in one; a decoration without a picture is skipped.
    /// </summary>
    public static void paintBgItems(mGraphics g, int layer, int camX, int viewW)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (bgItemZoom != mGraphics.zoomLevel)
        {
            bgItemPictures.Clear();
            bgItemZoom = mGraphics.zoomLevel;
        }
        foreach (var b in TileMap.vCurrItem)
        {
            if (b.layer != layer) continue;
            var img = bgItemPicture(b.idImage);
            if (img == null) continue;
            int x = b.x + b.dx, y = b.y + b.dy, iw = img.getWidth();
            if (x + iw < camX || x > camX + viewW) continue;
            g.drawImage(img, x, y, mGraphics.TOP | mGraphics.LEFT);
        }
    }

    private static Image? bgItemPicture(short id)
    {
        if (BgItem.imgNew.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var sent) && !sent.isDropped) return sent;
        if (!bgItemPictures.TryGetValue(id, out var img))
        {
            img = Platform.Host.Renderer == null ? null : loadImage("/mapBackGround/" + id + ".png");
            bgItemPictures[id] = img;
        }
        return img;
    }

    /// <summary>Forgets the built-in decoration pictures (a test's new renderer, a reset).</summary>
    public static void clearBgItemPictures() => bgItemPictures.Clear();
}
