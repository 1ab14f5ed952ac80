namespace Sen.Client;

/// <summary>
/// What automatic play shows the player. The first attack on a monster hands the fighting to the machine, which a
/// new player does not expect: the moment it takes over and hands back is said above the character, and while it
/// plays a label at the foot of the screen says so and how to stop it (a tap on the label stops it too).
/// </summary>
public partial class GameScr
{
    public const string AUTO_PLAY_ON = "Tự động đánh: bật. Bấm phím mũi tên để dừng";
    public const string AUTO_PLAY_OFF = "Tự động đánh: tắt";
    public const string AUTO_PLAY_LABEL_KEYS = "Tự động đánh · phím mũi tên: dừng";
    public const string AUTO_PLAY_LABEL_TOUCH = "Tự động đánh · chạm vào đây: dừng";

    /// <summary>Whether the player has been told that automatic play is on (the edge <see cref="watchAutoPlay"/> announces).</summary>
    private static bool autoPlayTold;

    /// <summary>
    /// Automatic play is on and really plays: the server allows it, no zone change is pending, and the automation's
    /// hunt, which fights in its place, is not running.
    /// </summary>
    public static bool isAutoPlayPlaying => isAutoPlay && canAutoPlay && !isChangeZone && !PickMob.tanSat && !PickMob.tsPlayer;

    /// <summary>Once a tick: tells the player when automatic play takes the fight over and when it gives it back.</summary>
    public static void watchAutoPlay()
    {
        bool on = isAutoPlay && canAutoPlay;
        if (on == autoPlayTold || Char.myChar == null) return;
        autoPlayTold = on;
        info1.addInfo(on ? AUTO_PLAY_ON : AUTO_PLAY_OFF, 0);
    }

    /// <summary>Stops automatic play and auto-fire, as a direction key does.</summary>
    public static void stopAutoPlay()
    {
        isAutoPlay = false;
        auto = 0;
    }

    public static string autoPlayLabel => TouchControls.isOn ? AUTO_PLAY_LABEL_TOUCH : AUTO_PLAY_LABEL_KEYS;

    /// <summary>Where the label lies on the screen while automatic play plays (centred above the bottom controls), else none.</summary>
    public static (int x, int y, int w, int h)? autoPlayLabelBox()
    {
        if (!isAutoPlayPlaying || mFont.tahoma_7b_white is not { } f) return null;
        int w = f.getWidth(autoPlayLabel) + 12, h = f.getHeight() + 6;
        // Above the touch bar's skills and pad when they show, else at the foot of the screen.
        int y = TouchControls.isOn ? Math.Min(GameCanvas.h - 96, ySkill - 30) : GameCanvas.h - h - 6;
        return ((GameCanvas.w - w) / 2, Math.Max(0, y), w, h);
    }

    public static void paintAutoPlayLabel(mGraphics g)
    {
        if (autoPlayLabelBox() is not var (x, y, w, h)) return;
        g.setColor(0x2A1A08, 0.78f);
        g.fillRect(x, y, w, h);
        g.setColor(0xF0C040);
        g.drawRect(x, y, w, h);
        mFont.tahoma_7b_white.drawString(g, autoPlayLabel, x + w / 2, y + 3, mFont.CENTER);
    }

    /// <summary>A tap released on the label stops automatic play (true: the tap is used up).</summary>
    public static bool checkClickAutoPlayLabel()
    {
        if (autoPlayLabelBox() is not var (x, y, w, h) || !GameCanvas.isPointer(x, y, w, h)) return false;
        stopAutoPlay();
        return true;
    }
}
