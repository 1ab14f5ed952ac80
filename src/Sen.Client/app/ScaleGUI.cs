using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The raw screen size seen at the last (re-)layout. The GUI matrix is never scaled.</summary>
public static class ScaleGUI
{
    public static bool scaleScreen;
    public static float WIDTH, HEIGHT;
    public static readonly Stack<object> stack = new();

    public static void initScaleGUI()
    {
        Log.Info("Init Scale GUI: Screen.w=" + EngineHost.screenWidth + " Screen.h=" + EngineHost.screenHeight);
        WIDTH = EngineHost.screenWidth;
        HEIGHT = EngineHost.screenHeight;
        scaleScreen = false;
    }

    public static void reset()
    {
        scaleScreen = false;
        WIDTH = HEIGHT = 0;
        stack.Clear();
    }
}

/// <summary>
/// Re-layout rules for phones: a new size counts only in landscape, and only when the width changed or the height
/// did not shrink (a shrinking height is the on-screen keyboard, not a rotation).
/// </summary>
public static class MobileViewportPolicy
{
    public static bool CanRefresh(int w, int h, int storedW, int storedH) =>
        w > h && h > 0 && (w != storedW || h >= storedH);
}

/// <summary>Zoom rule for tablets.</summary>
public static class TabletViewportPolicy
{
    public static int Zoom(int w, int h) => Math.Min(4, Math.Max(1, Math.Min(w, h) / 256));
}
