using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The application object: server addresses, the version string, the canvas and the session binding.</summary>
public class GameMidlet
{
    public static string IP = "";
    public static int PORT = 14445;
    public static string IP2 = "";
    public static int PORT2;
    public static sbyte PROVIDER;
    public static int LANGUAGE;
    public static string VERSION = "4.8.25";
    public static GameCanvas? gameCanvas;
    public static GameMidlet? instance;
    public static volatile bool isConnect2;

    /// <summary>Why this copy must not start (another copy runs on the data directory): shown, then the copy quits.</summary>
    public static string? startupBlocker;
    public static bool isBackWindowsPhone;
    /// <summary>The command line named the server: no chooser, the first connect goes there.</summary>
    public static bool directServer;

    public GameMidlet() => initGame();

    public void initGame()
    {
        instance = this;
        // the default text table until the server list picks its language
        mResources.loadLanguague(0);
        // the stored zoom choice decides the first layout
        GameSettings.load();
        var mc = new MotherCanvas();
        Controller.bind();
        NetHooks.SecondServerAnnounced = (host, port, now) =>
        {
            IP2 = host;
            PORT2 = port;
            isConnect2 = now;
            if (now) GameCanvas.connect2();
        };
        NetHooks.ConnectionTestState = s => ServerListScreen.testConnect = s;
        gameCanvas = new GameCanvas();
        mc.tCanvas = gameCanvas;
        SplashScr.loadSplashScr();
        new SplashScr().switchToMe();
    }

    /// <summary>Stops running and ends the application.</summary>
    public void exit()
    {
        if (MotherCanvas.isWindowsPhone) return;
        GameCanvas.bRun = false;
        mSystem.gcc();
        notifyDestroyed();
    }

    public static void notifyDestroyed()
    {
        Log.Info("notifyDestroyed");
        Main.exit();
    }

    public static void reset()
    {
        IP = "";
        PORT = 14445;
        IP2 = "";
        PORT2 = 0;
        PROVIDER = 0;
        LANGUAGE = 0;
        VERSION = "4.8.25";
        gameCanvas = null;
        instance = null;
        isConnect2 = false;
        startupBlocker = null;
        isBackWindowsPhone = false;
        directServer = false;
    }
}
