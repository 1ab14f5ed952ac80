using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The current map's grid of 24-pixel tiles: a graphic index and type bits per cell, the tile-set type tables from
/// the server, the map's identity and kind, and the collision queries that movement asks every frame.
/// </summary>
public static partial class TileMap
{
    public const int T_EMPTY = 0, T_CENTER = 1, T_TOP = 2, T_LEFT = 4, T_RIGHT = 8, T_TREE = 16, T_WATERFALL = 32,
        T_WATERFLOW = 64, T_TOPFALL = 128, T_OUTSIDE = 256, T_DOWN1PIXEL = 512, T_BRIDGE = 1024, T_UNDERWATER = 2048,
        T_SOLIDGROUND = 4096, T_BOTTOM = 8192, T_DIE = 16384, T_HEBI = 32768, T_BANG = 65536, T_JUM8 = 131072,
        T_NT0 = 262144, T_NT1 = 524288;

    public const int TRAIDAT_DOINUI = 0, TRAIDAT_RUNG = 1, TRAIDAT_DAORUA = 2, TRAIDAT_DADO = 3, LAMTINH_DOINUI = 4,
        LAMTINH_THUNGLUNG = 5, LAMTINH_RUNG = 6, LAMTINH_DAO = 7, HOATINH_DOINUI = 8, HOATINH_RUNG = 9,
        HOATINH_CITY = 10, HOATINH_NIGHT = 11, SKY_TEMPLE = 12, TIME_ROOM = 13, HELL = 15, GOD_REALM = 16, THE_HELL = 19;

    public const sbyte MAP_NORMAL = 0;

    /// <summary>The answer of the integer queries for a cell outside the map.</summary>
    public const int OUTSIDE_ANSWER = 1000;

    public static sbyte size = 24;
    public static int tmw, tmh, pxw, pxh;
    public static int[] maps = [];
    public static int[] types = [];
    public static int tileID, lastTileID = -1;
    public static int[][] tileType = [];
    public static int[][][] tileIndex = [];
    public static int mapID;
    public static string mapName = string.Empty;
    public static int zoneID;
    public static sbyte planetID, lastPlanetId = -1;
    public static int bgID, lastBgID = -1;
    public static int bgType;
    public static int typeMap, lastType = -1;
    public static bool isMapDouble;
    public static string[] mapNames = [];
    public static List<Waypoint> vGo = [];
    public static List<BgItem> vCurrItem = [];
    public static List<BgItem> vItemBg = [];
    public static readonly int[] offlineId = [21, 22, 23, 39, 40, 41];
    public static readonly int[] highterId = [21, 22, 23, 24, 25, 26];
    public static readonly int[] toOfflineId = [0, 7, 14];
    public static int yWater;

    /// <summary>The map id of the active dungeon-info panel, or null when none is shown.</summary>
    public static Func<int?> dungeonMapId = () => null;

    /// <summary>Clears the grid, identity and tables (start-up, tests).</summary>
    public static void Reset()
    {
        tmw = tmh = pxw = pxh = 0;
        maps = [];
        types = [];
        tileID = 0;
        lastTileID = -1;
        imgTile = null;
        tileType = [];
        tileIndex = [];
        mapID = 0;
        mapName = string.Empty;
        zoneID = 0;
        planetID = 0;
        lastPlanetId = -1;
        bgID = 0;
        lastBgID = -1;
        bgType = 0;
        typeMap = 0;
        lastType = -1;
        isMapDouble = false;
        mapNames = [];
        vGo = [];
        vCurrItem = [];
        vItemBg = [];
        yWater = 0;
        dungeonMapId = () => null;
    }

    // ---- grid queries, tile coordinates ----

    private static int IndexOf(int x, int y) =>
        x < 0 || y < 0 || x >= tmw || y >= tmh ? -1 : y * tmw + x;

    public static int tileAt(int x, int y)
    {
        int i = IndexOf(x, y);
        return i < 0 || i >= maps.Length ? OUTSIDE_ANSWER : maps[i];
    }

    public static int tileTypeAt(int x, int y)
    {
        int i = IndexOf(x, y);
        return i < 0 || i >= types.Length ? OUTSIDE_ANSWER : types[i];
    }

    public static void setTileTypeAt(int x, int y, int t)
    {
        int i = IndexOf(x, y);
        if (i >= 0 && i < types.Length) types[i] = t;
    }

    // ---- pixel queries ----

    /// <summary>The cell index of a pixel, or -1 for a pixel outside the map on any side.</summary>
    private static int IndexOfPixel(int px, int py) => px < 0 || py < 0 ? -1 : IndexOf(px / size, py / size);

    public static int tileTypeAtPixel(int px, int py)
    {
        int i = IndexOfPixel(px, py);
        return i < 0 || i >= types.Length ? OUTSIDE_ANSWER : types[i];
    }

    /// <summary>True when every bit of <paramref name="t"/> is set in the cell of the pixel; false outside.</summary>
    public static bool tileTypeAt(int px, int py, int t)
    {
        int i = IndexOfPixel(px, py);
        return i >= 0 && i < types.Length && (types[i] & t) == t;
    }

    public static void setTileTypeAtPixel(int px, int py, int t)
    {
        int i = IndexOfPixel(px, py);
        if (i >= 0 && i < types.Length) types[i] |= t;
    }

    public static void killTileTypeAt(int px, int py, int t)
    {
        int i = IndexOfPixel(px, py);
        if (i >= 0 && i < types.Length) types[i] &= ~t;
    }

    public static int tileXofPixel(int px) => px / size * size;

    public static int tileYofPixel(int py) => py / size * size;

    // ---- loading ----

    /// <summary>
    /// Reads the built-in grid "/mymap/" + id: u8 width, u8 height, then one u8 graphic index per cell, row by row.
    /// A missing or short resource keeps the previous grid.
    /// </summary>
    public static bool loadMapFromResource(int mapId) =>
        loadMapFromBytes(Resources.ReadBytes("/mymap/" + mapId), "map grid /mymap/" + mapId);

    /// <summary>A grid in the built-in format; a missing or short one keeps the previous grid.</summary>
    public static bool loadMapFromBytes(byte[]? b, string what)
    {
        if (b == null || b.Length < 2)
        {
            Log.Warn(what + " is missing");
            return false;
        }
        int w = b[0], h = b[1];
        if (b.Length < 2 + w * h)
        {
            Log.Warn(what + " is short: " + b.Length + " bytes for " + w + "x" + h);
            return false;
        }
        var m = new int[w * h];
        for (int i = 0; i < m.Length; i++) m[i] = b[2 + i];
        tmw = w;
        tmh = h;
        pxw = w * size; // known from here on, so the arrival position can be judged before the types are computed
        pxh = h * size;
        maps = m;
        types = new int[m.Length];
        return true;
    }

    /// <summary>
    /// Sets the pixel size and computes every cell's type bits from the masks of tile set <paramref name="tileId"/>.
    /// A tile set without a type table makes the map unplayable: it is reported and false returned.
    /// </summary>
    public static bool loadMap(int tileId)
    {
        pxw = tmw * size;
        pxh = tmh * size;
        int set = tileId - 1;
        if (set < 0 || set >= tileType.Length || set >= tileIndex.Length || tileType[set] == null || tileIndex[set] == null)
        {
            // the map loader takes the player home with this error
            Log.Error("Error Load Map");
            return false;
        }
        var masks = tileType[set];
        var lists = tileIndex[set];
        int nMask = Math.Min(masks.Length, lists.Length);
        // One lookup of the union of masks per graphic index, then one pass over the grid.
        var byGraphic = new int[256];
        for (int k = 0; k < nMask; k++)
        {
            foreach (var g in lists[k])
                if ((uint)g < 256) byGraphic[g] |= masks[k];
        }
        if (types.Length != maps.Length) types = new int[maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            int g = maps[i];
            types[i] |= (uint)g < 256 ? byGraphic[g] : 0;
        }
        return true;
    }

    /// <summary>ORs <paramref name="mask"/> into the cell when its graphic is one of <paramref name="indexes"/>.</summary>
    public static void setTile(int index, int[] indexes, int mask)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        if (index < 0 || index >= maps.Length || index >= types.Length) return;
        if (Array.IndexOf(indexes, maps[index]) >= 0) types[index] |= mask;
    }

    /// <summary>
    /// TILE_SET: per tile set, its masks and for each mask the graphic indexes that receive it. Indexes are read as
    /// unsigned bytes, like the grid's graphic indexes. Replaces both tables whole.
    /// </summary>
    public static void readTileSet(myReader d)
    {
        int nSet = d.checkCount(d.readSByte(), 1);
        var tt = new int[nSet][];
        var ti = new int[nSet][][];
        for (int s = 0; s < nSet; s++)
        {
            int k = d.checkCount(d.readSByte(), 5);
            tt[s] = new int[k];
            ti[s] = new int[k][];
            for (int j = 0; j < k; j++)
            {
                tt[s][j] = d.readInt();
                int l = d.checkCount(d.readSByte(), 1);
                var idx = new int[l];
                for (int q = 0; q < l; q++) idx[q] = d.readUnsignedByte();
                ti[s][j] = idx;
            }
        }
        tileType = tt;
        tileIndex = ti;
    }

    // ---- map kinds ----

    public static bool isOfflineMap() => Array.IndexOf(offlineId, mapID) >= 0;
    public static bool isHighterMap() => Array.IndexOf(highterId, mapID) >= 0;
    public static bool isToOfflineMap() => Array.IndexOf(toOfflineId, mapID) >= 0;
    public static bool isTrainingMap() => mapID is 39 or 40 or 41;
    public static bool isInAirMap() => mapID is 45 or 46 or 48;
    public static bool isVoDaiMap() => mapID is 51 or 103 or 112 or 113 or 129 or 130;

    public static bool isDoubleMap() =>
        isMapDouble || mapID is 45 or 46 or 48 or 51 or 52 or 103 or 112 or 113 or 115 or 117 or 118 or 119 or 120
            or 121 or 125 or 129 or 130;

    public static bool isWaterEff() => mapID is not (54 or 55 or 56 or 57 or 138 or 167);

    public static bool mapPhuBang() => dungeonMapId() is int id && id == mapID;

    // ---- background items ----

    public static BgItem? getBIById(int id)
    {
        foreach (var b in vItemBg)
            if (b.id == id) return b;
        return null;
    }

    public static bool isExistMoreOne(int id)
    {
        if (id is 156 or 330 or 334 or 345) return false;
        if (mapID is >= 54 and <= 59 or 103) return false;
        int n = 0;
        foreach (var b in vCurrItem)
            if (b.id == id && ++n > 2) return true;
        return false;
    }
}
