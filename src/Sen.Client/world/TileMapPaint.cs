using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Tile painting. The tile set picture "/t/" + tileID (per zoom, see <see cref="ArtPath"/>) is a grid of 24-unit
/// frames, row-major: frame n - 1 draws graphic index n. Waterfalls and flowing water are drawn in code, animated
/// by the frame counter, so they need no picture.
/// </summary>
public static partial class TileMap
{
    /// <summary>The loaded tile set picture, or null when missing.</summary>
    public static Image? imgTile;
    private static int _tileZoom;

    /// <summary>(Re)loads the tile set picture when the set or the zoom changed, or the picture is missing.</summary>
    public static void loadMainTile()
    {
        if (tileID == lastTileID && _tileZoom == mGraphics.zoomLevel && imgTile != null) return;
        var path = ArtPath.forZoom("/t/" + tileID + ".png");
        imgTile = null;
        if (Image.exists(path))
        {
            try
            {
                imgTile = Image.createImage(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Warn("tile set " + tileID + " picture unreadable: " + e.Message);
            }
        }
        else
        {
            Log.Warn("tile set " + tileID + " has no picture at " + path);
        }
        _tileZoom = mGraphics.zoomLevel;
        lastTileID = tileID;
    }

    private const int WaterRgb = 0x3FA7E0, WaterLightRgb = 0xA8E4FF, WaterDarkRgb = 0x2478B8;

    /// <summary>
    /// Paints the grid cells inside the view. The caller has translated <paramref name="g"/> by the camera
    /// (-cmx, -cmy), so cells are drawn at their map position; <paramref name="tick"/> animates the water.
    /// </summary>
    public static void paintTilemap(mGraphics g, int cmx, int cmy, int viewW, int viewH, int tick)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (Char.isLoadingMap || tmw <= 0 || tmh <= 0) return;
        int s = size;
        int x0 = Math.Max(0, cmx / s - 1), x1 = Math.Min(tmw, (cmx + viewW) / s + 2);
        int y0 = Math.Max(0, cmy / s - 1), y1 = Math.Min(tmh, (cmy + viewH) / s + 2);
        int frame = ((tick % 8) + 8) % 8;
        int centre = cmx + viewW / 2;
        for (int x = x0; x < x1; x++)
        {
            // The edge columns repeat their neighbours while the camera shows the map's edge.
            int src = x;
            if (x == 0 && cmx < s && tmw > 1) src = 1;
            else if (x == tmw - 1 && cmx + viewW >= (tmw - 1) * s && tmw > 1) src = tmw - 2;
            for (int y = y0; y < y1; y++)
            {
                int i = y * tmw + src;
                if (i >= maps.Length) continue;
                int t = i < types.Length ? types[i] : 0;
                if ((t & T_OUTSIDE) != 0) continue;
                int px = x * s, py = y * s;
                if ((t & T_WATERFALL) != 0)
                {
                    PaintWaterfall(g, px, py, frame);
                    continue;
                }
                if ((t & T_TOPFALL) != 0)
                {
                    PaintTopFall(g, px, py, frame);
                    continue;
                }
                int gi = maps[i];
                if (gi == 0) continue;
                if ((t & T_TREE) != 0) px = centre + (px - centre) * (s - 2) / s;
                PaintFrame(g, gi - 1, px, py);
                if ((t & T_DOWN1PIXEL) != 0) PaintFrame(g, gi - 1, px, py + 1);
            }
        }
    }

    private static void PaintFrame(mGraphics g, int frame, int px, int py)
    {
        int s = size;
        var img = imgTile;
        if (img == null)
        {
            // No picture: a flat placeholder keeps the ground visible.
            g.setColor(0x6B8E3A);
            g.fillRect(px, py, s, s);
            return;
        }
        int cols = Math.Max(1, img.getWidth() / s);
        int rows = Math.Max(1, img.getHeight() / s);
        if (frame >= cols * rows) return;
        g.drawRegion(img, frame % cols * s, frame / cols * s, s, s, mGraphics.TRANS_NONE, px, py, mGraphics.TOP | mGraphics.LEFT);
    }

    /// <summary>Falling water: vertical stripes that move down by 3 units a frame.</summary>
    private static void PaintWaterfall(mGraphics g, int px, int py, int frame)
    {
        int s = size;
        g.setColor(WaterRgb);
        g.fillRect(px, py, s, s);
        g.setColor(WaterLightRgb);
        for (int k = 0; k < 3; k++)
        {
            int sx = px + 3 + k * 8;
            int sy = (frame * 3 + k * 7) % s;
            int len = Math.Min(8, s - sy);
            g.fillRect(sx, py + sy, 2, len);
            if (len < 8) g.fillRect(sx, py, 2, 8 - len);
        }
    }

    /// <summary>The lip of a waterfall: a light crest over the start of the fall.</summary>
    private static void PaintTopFall(mGraphics g, int px, int py, int frame)
    {
        int s = size;
        g.setColor(WaterRgb);
        g.fillRect(px, py + s / 2, s, s / 2);
        g.setColor(WaterLightRgb);
        g.fillRect(px, py + s / 2 - 2, s, 3);
        g.setColor(WaterDarkRgb);
        g.fillRect(px + (frame * 3) % s, py + s / 2 + 3, 4, 2);
    }

    /// <summary>
    /// The low-detail painter: flat cells by type (solid ground, underwater, flowing water, standable tops), for
    /// machines that skip the tile pictures.
    /// </summary>
    public static void paintTilemapLow(mGraphics g, int cmx, int cmy, int viewW, int viewH, int tick)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (Char.isLoadingMap || tmw <= 0 || tmh <= 0) return;
        int s = size;
        int x0 = Math.Max(0, cmx / s - 1), x1 = Math.Min(tmw, (cmx + viewW) / s + 2);
        int y0 = Math.Max(0, cmy / s - 1), y1 = Math.Min(tmh, (cmy + viewH) / s + 2);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = y * tmw + x;
                if (i >= types.Length) continue;
                int t = types[i];
                if ((t & T_OUTSIDE) != 0) continue;
                int px = x * s, py = y * s;
                if ((t & T_SOLIDGROUND) != 0) { g.setColor(0x7A5A3A); g.fillRect(px, py, s, s); }
                else if ((t & T_UNDERWATER) != 0) { g.setColor(WaterDarkRgb); g.fillRect(px, py, s, s); }
                else if ((t & (T_WATERFLOW | T_WATERFALL | T_TOPFALL)) != 0)
                {
                    g.setColor(WaterRgb);
                    g.fillRect(px, py, s, s);
                    g.setColor(WaterLightRgb);
                    g.fillRect(px + (tick * 2 % s), py + 2, 6, 1);
                }
                else if (i < maps.Length && maps[i] != 0)
                {
                    g.setColor(0x8A6A44);
                    g.fillRect(px, py, s, s);
                }
                if ((t & T_TOP) != 0) { g.setColor(0x4CAF50); g.fillRect(px, py, s, 3); }
            }
        }
    }
}
