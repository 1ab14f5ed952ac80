namespace Sen.Client;

/// <summary>Holder of the zoom level and of the logical screen size.</summary>
public class MotherCanvas
{
    public static MotherCanvas? instance;
    public GameCanvas? tCanvas;
    public int zoomLevel = 1;
    public object? imgCache, imgRGBCache;
    public int newWidth, newHeight;
    public int[]? output;
    public const int OUTPUTSIZE = 20;

    /// <summary>A zoom forced from outside (the --zoom option); 0 lets the size decide.</summary>
    public static int zoomOverride;

    /// <summary>Device classes that pick their own zoom; the desktop window is the default.</summary>
    public static bool isIPad, isWindowsPhone, isOldIpod;

    public MotherCanvas()
    {
        instance = this;
        checkZoomLevel(getWidth(), getHeight());
    }

    /// <summary>Physical width and height of the screen.</summary>
    public static int getWidth() => EngineHost.screenWidth;

    public static int getHeight() => EngineHost.screenHeight;

    /// <summary>Computes <see cref="mGraphics.zoomLevel"/> from the physical size <paramref name="w"/>×<paramref name="h"/>.</summary>
    public void checkZoomLevel(int w, int h)
    {
        mGraphics.zoomLevel = ZoomFor(w, h, Main.isPC && !EngineHost.isMobile);
        // the player's choice, as large as the window allows
        if (GameSettings.zoomChoice > 0) mGraphics.zoomLevel = Usable(GameSettings.zoomChoice, w, h);
        if (zoomOverride > 0) mGraphics.zoomLevel = zoomOverride;
        zoomLevel = mGraphics.zoomLevel;
    }

    /// <summary>Smallest logical canvas the screens are laid out for.</summary>
    public const int MinLogicalW = 256, MinLogicalH = 150;

    /// <summary>The largest zoom up to <paramref name="z"/> that keeps the canvas at least 256×150.</summary>
    public static int Usable(int z, int w, int h)
    {
        while (z > 1 && (w / z < MinLogicalW || h / z < MinLogicalH)) z--;
        return Math.Max(1, z);
    }

    /// <summary>The zoom rule by device class and pixel count.</summary>
    public static int ZoomFor(int w, int h, bool desktop)
    {
        long p = (long)w * h;
        if (isIPad) return TabletViewportPolicy.Zoom(w, h);
        if (isWindowsPhone) return p >= 2_073_600 ? 4 : p > 384_000 ? 3 : 2;
        if (desktop) return p >= 480_000 ? 2 : 1;
        if (isOldIpod) return 2;
        if (p >= 2_073_600) return 4;
        if (p >= 691_200) return 3;
        if (p > 153_600) return 2;
        return 1;
    }

    /// <summary>Logical width: the integer quotient by the zoom plus the remainder.</summary>
    public static int getWidthz()
    {
        int z = Math.Max(1, mGraphics.zoomLevel);
        int w = getWidth();
        return w / z + w % z;
    }

    public static int getHeightz()
    {
        int z = Math.Max(1, mGraphics.zoomLevel);
        int h = getHeight();
        return h / z + h % z;
    }

    public static void reset()
    {
        instance = null;
        zoomOverride = 0;
        isIPad = isWindowsPhone = isOldIpod = false;
    }
}
