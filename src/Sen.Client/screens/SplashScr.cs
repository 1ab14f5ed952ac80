/*
 * Runs the start-up by a count of update calls in the static splashScrStat. At 30 it applies the
 * settings, then either hands over to the server chooser or asks ServerListScreen for the list;
 * from 150 on it moves to the server screen if the session is connected, or raises a disconnect.
 * The static loadIP turns a list index into address, port, language and name before it connects,
 * and paint animates from the same counter.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>First screen: waits, applies the stored settings and the server list, opens the first connection.</summary>
public class SplashScr : mScreen
{
    public static SplashScr? instance;
    public static int splashScrStat;
    public static int nData, maxData;

    /// <summary>
    /// Lets the step at 30 run once per instance. The chooser path returns before the increment, so
    /// the counter is still 30 at the next update, which must skip the step and count on.
    /// </summary>
    public bool isCheckConnect;
    public int TIMEOUT;
    private bool _raisedDisconnect;

    public SplashScr() => instance = this;

    public static void loadSplashScr() => splashScrStat = 0;

    public static void LoadImg() { }

    public override void update()
    {
        // Checked before the counter moves, so start-up stands still while a blocker is set; the
        // dialog test keeps the message from being reopened on every update.
        if (GameMidlet.startupBlocker is { } why)
        {
            // nothing connects and nothing is stored: the message, and OK quits
            if (GameCanvas.currentDialog == null) GameCanvas.startOK(why, 8885, null);
            return;
        }
        if (splashScrStat == 30 && !isCheckConnect)
        {
            isCheckConnect = true;
            BuiltServerConfig.Apply();
            applySettings();
            if (Rms.loadRMSInt("svselect") == -1 && !GameMidlet.directServer)
            {
                ServerListScreen.applyList(ServerListScreen.linkDefault, store: false);
                var chooser = GameCanvas.serverScr as ServerScr ?? new ServerScr();
                GameCanvas.serverScr = chooser;
                chooser.switchToMe();
                return;
            }
            ServerListScreen.LoadIP();
        }
        splashScrStat++;
        if (splashScrStat < 150) return;
        if (Session_ME.gI().isConnected())
        {
            ServerListScreen.loadScreen = true;
            GameCanvas.serverScreen?.switchToMe();
        }
        else if (!_raisedDisconnect && GameCanvas.splashRetryAt == 0)
        {
            // the frame loop's disconnect handling takes the client to the home screen, which keeps trying
            _raisedDisconnect = true;
            Controller.flags(true).isDisconnected = true;
        }
    }

    private static void applySettings()
    {
        int chat = Rms.loadRMSInt("serverchat");
        if (chat != -1) GameCanvas.hideServerChat = chat != 0;
        int sound = Rms.loadRMSInt("isPlaySound");
        if (sound != -1) Log.Debug("sound " + (sound == 1 ? "on" : "off"));
    }

    /// <summary>Chooses the server from "svselect" (or anew) and connects to it.</summary>
    public static void loadIP()
    {
        int n = ServerListScreen.nameServer.Length;
        if (n == 0)
        {
            Log.Warn("server list has no usable server: nothing to connect to");
            return;
        }
        int sel = Rms.loadRMSInt("svselect");
        // Clamped because it indexes lengthServer and bounds the sum below.
        int lang = Math.Clamp((int)mResources.language, 0, 2);
        if (sel == -1)
        {
            // The list holds the language groups one after another. With group sizes 3, 2, 4,
            // language 1 and pick 1, before is 3 and the index is 4.
            int before = 0;
            for (int k = 0; k < lang; k++) before += ServerListScreen.lengthServer[k];
            int inGroup = ServerListScreen.lengthServer[lang];
            int pick = ServerListScreen.serverPriority != -1 ? ServerListScreen.serverPriority
                : inGroup > 0 ? Random.Shared.Next(inGroup) : 0;
            sel = Math.Clamp(before + pick, 0, n - 1);
            // Saved so that the next call finds a valid index and keeps this server.
            Rms.saveRMSInt("svselect", sel);
        }
        else if (sel < 0 || sel >= n)
        {
            sel = Math.Clamp(ServerListScreen.serverPriority == -1 ? Random.Shared.Next(n) : ServerListScreen.serverPriority, 0, n - 1);
            Rms.saveRMSInt("svselect", sel);
        }
        ServerListScreen.ipSelect = sel;
        GameMidlet.IP = ServerListScreen.address[sel];
        GameMidlet.PORT = ServerListScreen.port[sel];
        // Loads texts only when the server's language differs from the current one.
        if (ServerListScreen.language[sel] != mResources.language) mResources.loadLanguague(ServerListScreen.language[sel]);
        LoginScr.serverName = ServerListScreen.nameServer[sel];
        if (!Session_ME.gI().isConnected())
        {
            ServerListScreen.testConnect = -1;
            Log.Info("host: " + GameMidlet.IP + ":" + GameMidlet.PORT);
            GameCanvas.connect();
        }
    }

    public override void paint(mGraphics g)
    {
        int w = GameCanvas.w, h = GameCanvas.h, cx = GameCanvas.hw, cy = GameCanvas.hh;
        g.setColor(0x2B4A6F);
        g.fillRect(0, 0, w, h);
        g.setColor(0x355C84);
        g.fillRect(0, h * 3 / 5, w, h - h * 3 / 5);
        g.setColor(0x4A76A0);
        for (int i = 0; i < 6; i++) g.fillRect((i * 97 + splashScrStat / 3) % w, h * 3 / 5 + 12 + i * 9, 40, 1);
        g.setColor(0x2F7A4A);
        g.fillRect(cx - 34, cy + 8, 68, 8);
        g.setColor(0x3F9A5E);
        g.fillRect(cx - 30, cy + 8, 60, 3);
        FrontArt.paintLogo(g, cx, cy - 22);
        if (splashScrStat > 30 && mResources.CONNECTING.Length > 0)
        {
            // Gives 0 to 3 dots, one step every 10 counts: 39 gives three, 40 none.
            var dots = new string('.', splashScrStat / 10 % 4);
            mFont.tahoma_7_white?.drawString(g, mResources.CONNECTING + dots, cx, h - 30, mFont.CENTER);
        }
    }
}
