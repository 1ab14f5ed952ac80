using Sen.Client.Tests.Render;

namespace Sen.Client.Tests.Golden;

/// <summary>
/// What every frame of the game screen sets up: the client statics a scene is built in, cleared before a test and
/// after it, and a software screen of a logical size with the fonts and the Vietnamese texts loaded.
/// </summary>
internal static class GameFrame
{
    /// <summary>The world a scene is built in, cleared: characters, the screen's lists, the map, icons (never asked of a server) and monster sheets.</summary>
    public static void Reset()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        SmallImage.Reset();
        SmallImage.requestIcon = _ => { };
        Mob.clearSheets();
        GameCanvas.resetBg();
    }

    /// <summary>As <see cref="Reset"/>, and the fonts, the texts and the templates the scene loaded.</summary>
    public static void Clear()
    {
        Reset();
        mFont.ResetStatics();
        mResources.reset();
        GameScr.parts = [];
        Mob.arrMobTemplate = [];
        Npc.arrNpcTemplate = [];
        GameCanvas.gameTick = 0;
    }

    /// <summary>
    /// A screen of <paramref name="w"/> × <paramref name="h"/> logical pixels drawn at <paramref name="zoom"/>: the
    /// canvas of that size (and its halves), the fonts and the Vietnamese texts, the game tick at <paramref name="tick"/>.
    /// </summary>
    public static RenderScope Screen(int w, int h, int zoom, int tick)
    {
        var scope = new RenderScope(w * zoom, h * zoom, zoom);
        mFont.ResetStatics();
        mFont.init();
        mResources.loadLanguague(mResources.VIETNAM);
        GameCanvas.w = w;
        GameCanvas.h = h;
        GameCanvas.hw = w / 2;
        GameCanvas.hh = h / 2;
        GameCanvas.gameTick = tick;
        return scope;
    }
}
