using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The game screen's part in the canvas's actions and the data download.</summary>
public partial class GameScr
{
    /// <summary>The resources of a download are all stored: the icon sheets come anew from the store.</summary>
    public static void onDataDownloaded()
    {
        SmallImage.imgbig = null;
        if (Host.Renderer != null) SmallImage.loadBigRMS();
        mSystem.gcc();
        loadGameScr();
    }

    /// <summary>Prepares the game screen before it is first shown: the screen object and the current tile set.</summary>
    public static void loadGameScr()
    {
        gI();
        if (Host.Renderer != null && TileMap.tileID > 0) TileMap.loadMainTile();
    }

    /// <summary>Left and fire must not break into the own character's attack on the game screen.</summary>
    internal static bool attackLock() => GameCanvas.currentScreen is GameScr && Char.myChar is { skillPaint: not null };
}
