namespace Sen.Client;

/// <summary>The timed items and timed text lines the server started, counted down on the clock and shown under the panel.</summary>
public partial class GameScr
{
    /// <summary>Once a tick: indicators whose time is up go.</summary>
    private static void updateItemTimes()
    {
        long now = mSystem.currentTimeMillis();
        Controller.vItemTime.RemoveAll(t => t.secondsLeft(now) <= 0);
        Controller.vMessageTime.RemoveAll(t => t.secondsLeft(now) <= 0);
    }

    /// <summary>Icons with their seconds in a row under the heads-up panel, the text lines under them.</summary>
    private static void paintItemTimes(mGraphics g)
    {
        long now = mSystem.currentTimeMillis();
        int x = HUD_X + 2, y = HUD_Y + HUD_H + 4;
        var items = Controller.vItemTime;
        for (int i = 0; i < items.Count; i++)
        {
            int ix = x + i * 24 + 10;
            SmallImage.drawSmallImage(g, items[i].id, ix, y + 16, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
            mFont.tahoma_7_white?.drawString(g, clock(items[i].secondsLeft(now)), ix, y + 17, mFont.CENTER);
        }
        if (items.Count > 0) y += 30;
        foreach (var t in Controller.vMessageTime)
        {
            mFont.tahoma_7b_yellow?.drawString(g, t.text + " " + clock(t.secondsLeft(now)), x, y, 0);
            y += 12;
        }
    }

    /// <summary>Seconds as "45s", minutes as "12'" and hours as "3h", so a timer stays short under its icon.</summary>
    public static string clock(int seconds) => seconds >= 3600 ? seconds / 3600 + "h" : seconds >= 60 ? seconds / 60 + "'" : seconds + "s";
}
