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

    /// <summary>The NPC template of the current step of the player's task, −1 without a task or past its last step.</summary>
    public static int getTaskNpcId()
    {
        var t = Char.myChar?.taskMaint;
        if (t == null || t.index < 0 || t.index >= tasks.Length) return -1;
        return tasks[t.index];
    }

    /// <summary>The timer of a timed map (its start, ms, and its length); zero on maps without one.</summary>
    public static long timeStartMap, timeLengthMap;

    /// <summary>The old map is left: its timer, its background pictures and the screen's buttons go.</summary>
    public static void onMapClear()
    {
        timeStartMap = 0;
        timeLengthMap = 0;
        GameCanvas.resetBg();
        EffectsLayer.onMapClear();
        instance?.resetButton();
        if (instance != null) instance.center = null;
    }

    /// <summary>The clan invitations are shown to this character (its stored flag under its name + "vci").</summary>
    public static bool isViewClanInvite;

    /// <summary>The pictures of the game screen, loaded before the own character's record is read.</summary>
    public static void loadImg()
    {
        if (Host.Renderer != null && SmallImage.imgbig == null) SmallImage.loadBigRMS();
    }

    /// <summary>The own skills in the order of their ids, as the skill panel lists them.</summary>
    public static void sortSkill() => Char.myCharz().vSkill.Sort((a, b) => a.skillId.CompareTo(b.skillId));

    /// <summary>Left and fire must not break into the own character's attack on the game screen.</summary>
    internal static bool attackLock() => GameCanvas.currentScreen is GameScr && Char.myChar is { skillPaint: not null };
}
