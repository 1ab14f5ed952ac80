namespace Sen.Client;

/// <summary>
/// What the running host (a window or the headless loop) tells the shell and lets it change: the physical screen
/// size, the time scale and target frame rate, the window size, the on-screen keyboard and quitting. The host sets
/// the size before every frame; the shell only reads it.
/// </summary>
public static class EngineHost
{
    /// <summary>Physical size of the drawing surface in device pixels.</summary>
    public static int screenWidth = 1024, screenHeight = 600;

    /// <summary>Logic speed factor: fixed steps per real second = <see cref="FrameLoop.StepsPerSecond"/> × this.</summary>
    public static float timeScale = 1f;

    /// <summary>Rendered frames per second the host aims for (30 or 60).</summary>
    public static int targetFrameRate = 60;

    /// <summary>True on phones and tablets; the desktop and headless hosts leave it false.</summary>
    public static bool isMobile;

    /// <summary>An on-screen keyboard is showing (never on the desktop).</summary>
    public static bool keyboardVisible;

    /// <summary>The engine's device identifier (used as the IMEI off phones).</summary>
    public static string deviceId = "sen-desktop";

    /// <summary>Asks the host to resize its window (desktop) or surface (headless).</summary>
    public static Action<int, int>? setWindowSize;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public static Action? quit;

    /// <summary>Set once the shell asked to quit (hosts without a quit callback poll it).</summary>
    public static volatile bool quitRequested;

    public static void requestQuit()
    {
        quitRequested = true;
        quit?.Invoke();
    }

    public static void reset()
    {
        screenWidth = 1024;
        screenHeight = 600;
        timeScale = 1f;
        targetFrameRate = 60;
        isMobile = false;
        keyboardVisible = false;
        deviceId = "sen-desktop";
        setWindowSize = null;
        quit = null;
        quitRequested = false;
    }
}
