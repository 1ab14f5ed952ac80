using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>How much of the game the window draws; the logic, the network and the input run the same in every mode.</summary>
public enum RenderMode
{
    /// <summary>Every frame is painted.</summary>
    Full,

    /// <summary>Five paints a second.</summary>
    LowFps,

    /// <summary>One still frame saying that drawing is off; nothing of the game is painted.</summary>
    Off,
}

/// <summary>
/// The rendering switch: a character left farming needs no pictures, so the window can paint five frames a second
/// or none at all without leaving the game. Both hosts ask <see cref="PaintDue"/> before a repaint and run their
/// frames at <see cref="FrameRate"/>; the fixed logic steps come from real time, so they are the same in every
/// mode. The mode is not stored: a new start always shows the game.
/// </summary>
public static class RenderSwitch
{
    /// <summary>The function key that steps through the modes (full → 5 fps → off → full).</summary>
    public const DesktopKey Hotkey = DesktopKey.F9;

    /// <summary>Paints per second in <see cref="RenderMode.LowFps"/>.</summary>
    public const int LowFpsPaints = 5;

    /// <summary>
    /// With drawing off the still frame is painted again this often, so a window that was covered and shown again
    /// (a compositor may drop its contents) still says why it does not move.
    /// </summary>
    public const int OffRepaintMs = 2000;

    /// <summary>
    /// Frames per second below full drawing: enough that a frame never holds more fixed steps than the catch-up cap
    /// lets run, and that messages are still dispatched promptly, while the host sleeps most of the time.
    /// </summary>
    public const int MinIdleFrameRate = 20;

    public static RenderMode mode { get; private set; }

    private static double _lastPaint = double.NegativeInfinity;

    /// <summary>The name of a mode as the menu and the info line show it.</summary>
    public static string Name(RenderMode m) => m switch
    {
        RenderMode.LowFps => LowFpsPaints + " FPS",
        RenderMode.Off => "Tắt",
        _ => "Đầy đủ",
    };

    /// <summary>The caption of the switch's menu entry, with the current mode after the name.</summary>
    public static string Caption => "Hiển thị\n[" + Name(mode) + "]";

    /// <summary>Steps to the next mode (full → 5 fps → off → full); the entry of the automation menu and the hotkey call it.</summary>
    public static void Next() => Set(mode switch
    {
        RenderMode.Full => RenderMode.LowFps,
        RenderMode.LowFps => RenderMode.Off,
        _ => RenderMode.Full,
    });

    public static void Set(RenderMode m)
    {
        if (m == mode) return;
        mode = m;
        Char.advanceSkillWithTicks = m != RenderMode.Full;
        // the first frame of a mode is painted at once (the still frame, or the game back again)
        _lastPaint = double.NegativeInfinity;
        // what the farming did in the mode that ends (a benchmark reads each mode's share from these)
        if (GameCanvas.currentScreen is GameScr) PickMob.LogSummary();
        Log.Info("render mode: " + m switch { RenderMode.LowFps => "low-fps", RenderMode.Off => "off", _ => "full" });
        if (GameCanvas.currentScreen is GameScr) GameScr.info1.addInfo("Hiển thị: " + Name(m), 0);
    }

    /// <summary>True when the host should paint the frame it is about to draw (<paramref name="realMs"/>: its monotonic clock).</summary>
    public static bool PaintDue(double realMs)
    {
        if (mode == RenderMode.Full) return true;
        double every = mode == RenderMode.LowFps ? 1000.0 / LowFpsPaints : OffRepaintMs;
        // a frame a little early still counts, so 60 fps frames give 5 paints a second and not 4.6
        if (realMs - _lastPaint < every - 8) return false;
        _lastPaint = realMs;
        return true;
    }

    /// <summary>The frame rate the host runs at: the target while everything is drawn, less while little or nothing is.</summary>
    public static int FrameRate(int target)
    {
        if (mode == RenderMode.Full) return target;
        int need = (int)Math.Ceiling(FrameLoop.StepsPerSecond * Math.Max(0f, EngineHost.timeScale) / FrameLoop.MaxCatchUpSteps) + 1;
        return Math.Min(target, Math.Max(MinIdleFrameRate, need));
    }

    /// <summary>The still frame of <see cref="RenderMode.Off"/>: what happened and how to get the game back.</summary>
    public static void PaintOff(mGraphics g)
    {
        int w = GameCanvas.w, h = GameCanvas.h;
        g.reset();
        g.setColor(0x10141C);
        g.fillRect(0, 0, w, h);
        int bw = Math.Min(w - 16, 300), bh = 64, bx = (w - bw) / 2, by = (h - bh) / 2;
        WidgetSkin.paintFrame(g, bx, by, bw, bh);
        mFont.tahoma_7b_dark?.drawString(g, "Đã tắt hiển thị", w / 2, by + 12, mFont.CENTER);
        mFont.tahoma_7_grey?.drawString(g, "Trò chơi vẫn chạy, tự động vẫn làm việc.", w / 2, by + 27, mFont.CENTER);
        mFont.tahoma_7_grey?.drawString(g, "Nhấn F9 để hiện lại.", w / 2, by + 40, mFont.CENTER);
    }

    public static void reset()
    {
        mode = RenderMode.Full;
        Char.advanceSkillWithTicks = false;
        _lastPaint = double.NegativeInfinity;
    }
}
