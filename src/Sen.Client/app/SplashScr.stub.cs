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
        if (++splashScrStat != 30) return;
        // open the first connection to the selected server
        int i = Math.Clamp(ServerListScreen.ipSelect, 0, ServerListScreen.address.Length - 1);
        if (GameMidlet.IP.Length == 0)
        {
            GameMidlet.IP = ServerListScreen.address[i];
            GameMidlet.PORT = ServerListScreen.port[i];
        }
        GameCanvas.connect();
    }

    public override void paint(mGraphics g)
    {
        g.setColor(0x1E3B2F);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        // a small lotus of flat fills, centred
        int cx = GameCanvas.hw, cy = GameCanvas.hh;
        g.setColor(0xF2A7C3);
        g.fillRect(cx - 6, cy - 22, 12, 26);
        g.fillRect(cx - 22, cy - 10, 14, 14);
        g.fillRect(cx + 8, cy - 10, 14, 14);
        g.setColor(0xFFD36E);
        g.fillRect(cx - 3, cy - 4, 6, 6);
        g.setColor(0x3F8F5A);
        g.fillRect(cx - 30, cy + 6, 60, 5);
    }
}
