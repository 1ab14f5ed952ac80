/*
 * Shows the opening picture and starts the first connection after a short count of ticks. The
 * static splashScrStat drives both halves: update advances it and connects at 30, while paint
 * reads it to move the ripples and the waiting dots. A new instance does not restart the count;
 * loadSplashScr does.
 */
namespace Sen.Client;

// stub until the owning area lands
public class SplashScr : mScreen
{
    public static SplashScr? instance;

    public SplashScr() => instance = this;

    public static int splashScrStat;

    public static void loadSplashScr() => splashScrStat = 0;

    public override void update()
    {
        // Testing for exactly 30 makes the connect run once per count, as later ticks return here.
        if (++splashScrStat != 30) return;
        // open the first connection to the selected server
        int i = Math.Clamp(ServerListScreen.ipSelect, 0, ServerListScreen.address.Length - 1);
        // An address that is already set wins; otherwise IP and port come from the same index, so
        // they match.
        if (GameMidlet.IP.Length == 0)
        {
            GameMidlet.IP = ServerListScreen.address[i];
            GameMidlet.PORT = ServerListScreen.port[i];
        }
        GameCanvas.connect();
    }

    public override void paint(mGraphics g)
    {
        // evening pond: sky, water, a lotus on its leaf
        int w = GameCanvas.w, h = GameCanvas.h, cx = GameCanvas.hw, cy = GameCanvas.hh;
        g.setColor(0x2B4A6F);
        g.fillRect(0, 0, w, h);
        g.setColor(0x355C84);
        g.fillRect(0, h * 3 / 5, w, h - h * 3 / 5);
        g.setColor(0x4A76A0);
        // Ripples drift one pixel every three ticks and wrap at the width.
        for (int i = 0; i < 6; i++) g.fillRect((i * 97 + splashScrStat / 3) % w, h * 3 / 5 + 12 + i * 9, 40, 1);
        g.setColor(0x2F7A4A);
        g.fillRect(cx - 34, cy + 8, 68, 8);
        g.setColor(0x3F9A5E);
        g.fillRect(cx - 30, cy + 8, 60, 3);
        g.setColor(0xC2547E);
        g.fillRect(cx - 7, cy - 24, 14, 32);
        g.fillRect(cx - 24, cy - 10, 16, 18);
        g.fillRect(cx + 8, cy - 10, 16, 18);
        g.setColor(0xF2A7C3);
        g.fillRect(cx - 5, cy - 22, 10, 28);
        g.fillRect(cx - 22, cy - 8, 12, 14);
        g.fillRect(cx + 10, cy - 8, 12, 14);
        g.setColor(0xFFD36E);
        g.fillRect(cx - 3, cy - 4, 6, 6);
        mFont.tahoma_7b_yellow?.drawString(g, "Sen", cx, cy + 24, mFont.CENTER);
        if (splashScrStat > 30 && mResources.CONNECTING.Length > 0)
        {
            // Steps every ten ticks through zero to three dots: tick 31 shows three, tick 40 none.
            var dots = new string('.', splashScrStat / 10 % 4);
            mFont.tahoma_7_white?.drawString(g, mResources.CONNECTING + dots, cx, h - 30, mFont.CENTER);
        }
    }
}
