namespace Sen.Client;

public sealed partial class ShowBoss
{
    /// <summary>The notice's line: the boss, its map and id, how long ago, and an arrow toward the tap.</summary>
    public string Line(long now) => nameBoss + " - " + mapName + " [" + mapID + "] - " + Age(now) + " <<";

    /// <summary>
    /// Draws the notice at (x, y) with the given alignment and returns its text width. Orange in general, red when
    /// the boss's map is the current one, bold red when the boss itself is in the map too.
    /// </summary>
    public int PaintBoss(mGraphics g, int x, int y, int align, long now) => PaintBoss(g, x, y, align, now, int.MaxValue);

    /// <summary>The same in at most <paramref name="room"/> units: a long map name is cut first, the boss's name and the time stay.</summary>
    public int PaintBoss(mGraphics g, int x, int y, int align, long now, int room)
    {
        g.fillRect(GameCanvas.w - 20, y + 3, 20, 10, 0x298861, 90);
        var font = mFont.tahoma_7_orange;
        if (string.Equals(TileMap.mapName?.Trim(), mapName.Trim(), StringComparison.OrdinalIgnoreCase))
        {
            font = mFont.tahoma_7_red;
            foreach (var c in GameScr.vCharInMap)
            {
                if (c.cName != nameBoss) continue;
                font = mFont.tahoma_7b_red;
                break;
            }
        }
        if (font == null) return 0;
        var text = room == int.MaxValue ? Line(now) : font.fit(nameBoss + " - ", mapName, " [" + mapID + "] - " + Age(now) + " <<", room);
        font.drawStringBorder(g, text, x, y, align, mFont.tahoma_7_grey);
        return font.getWidth(text);
    }
}
