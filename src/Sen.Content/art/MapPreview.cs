/*
 * Paints a strip of a map onto a canvas: the full map height, and the columns from left onward,
 * cut off at the map's right edge. The layers go down back to front, sky first and monsters last,
 * so each covers what lies under it, and a map x becomes a canvas x by subtracting left.
 */
namespace Sen.Content;

/// <summary>Renders part of a map at zoom 1: background layers, tiles, NPCs, monsters and exit boxes.</summary>
public static class MapPreview
{
    public static Canvas Render(MapDef m, int left, int width)
    {
        width = Math.Min(width, m.PixelWidth - left);
        var c = new Canvas(width, m.PixelHeight);
        var bg = TileSets.Backgrounds[m.BgId];
        var sky = TileArt.Background(bg, 0);
        c.Clear(sky.Get(0, sky.H - 1));
        for (int x = 0; x < width; x += sky.W) c.Blit(sky, x, 0);
        for (int x = 0; x < width; x += 256) c.Blit(TileArt.Background(bg, 1), x - left / 4 % 256, c.H - 128 - 96);
        // Nearer layers scroll faster: with left = 600 this one shifts by 300 % 256 = 44 pixels,
        // the one behind it by 150.
        for (int x = -256; x < width + 256; x += 256) c.Blit(TileArt.Background(bg, 2), x - left / 2 % 256, c.H - 96 - 72);
        foreach (var d in m.Decorations)
        {
            var t = Decorations.All[d.TemplateId];
            c.Blit(Decorations.Picture(t.PictureId)!, d.TileX * 24 + t.Dx - left, d.TileY * 24 + t.Dy);
        }
        var set = TileArt.TileSet(Looks.OfTileSet(m.TileId));
        for (int ty = 0; ty < m.Height; ty++)
            for (int tx = left / 24; tx < (left + width) / 24 + 1; tx++)
            {
                int g = m.TileAt(tx, ty);
                if (g == 0) continue;
                for (int y = 0; y < 24; y++)
                    for (int x = 0; x < 24; x++)
                    {
                        // Tile 0 is empty, so numbering starts at 1: tile 3 is read from rows 48
                        // to 71 of the strip.
                        uint p = set.Get(x, (g - 1) * 24 + y);
                        if ((p >> 24) != 0) c.SetArgb(tx * 24 - left + x, ty * 24 + y, p);
                    }
            }
        foreach (var e in m.Exits)
        {
            uint col = e.IsEnter ? 0xE8B923u : 0xE0402Au;
            for (int x = e.MinX; x <= e.MaxX; x++) { c.Set(x - left, e.MinY, col); c.Set(x - left, e.MaxY, col); }
            for (int y = e.MinY; y <= e.MaxY; y++) { c.Set(e.MinX - left, y, col); c.Set(e.MaxX - left, y, col); }
        }
        foreach (var n in m.Npcs)
        {
            var t = Npcs.All[n.TemplateId];
            Figure.Draw(c, n.X - left, n.Y, t.HeadId, t.BodyId, t.LegId, 0);
        }
        foreach (var s in m.Mobs)
        {
            var t = Mobs.All[s.TemplateId];
            var f = MobArt.Frame(t, 0);
            // Centres the frame on s.X; adding the margin back puts the lowest body row at s.Y -
            // 1.
            c.Blit(f, s.X - left - f.W / 2, s.Y - f.H + MobArt.Margin);
        }
        return c;
    }
}
