/*
 * One banner lives in static fields: show fills them, update counts delay down once per call and
 * hides at zero, and paint draws what is set. A later show replaces text and delay but leaves
 * isLock alone; in this class only hide clears it.
 */
namespace Sen.Client;

/// <summary>
/// The non-modal wait banner at the top of the screen. <see cref="showWait()"/> also locks input until it is
/// hidden or its frames run out.
/// </summary>
public static class InfoDlg
{
    public static bool isShow;
    public static string? title, subtitke;
    /// <summary>Frames left.</summary>
    public static int delay;
    public static bool isLock;

    public const int WAIT_FRAMES = 1000;

    public static void show(string? title, string? subtitle, int delay)
    {
        if (title == null) return;
        isShow = true;
        InfoDlg.title = title;
        subtitke = subtitle;
        InfoDlg.delay = delay;
    }

    public static void showWait() => showWait(mResources.PLEASEWAIT);

    public static void showWait(string? text)
    {
        // Without the fallback a null text would make show return early, and the lock would be set
        // with no new banner to time it out.
        show(text ?? mResources.PLEASEWAIT, null, WAIT_FRAMES);
        isLock = true;
    }

    public static void hide()
    {
        title = subtitke = null;
        isLock = false;
        delay = 0;
        isShow = false;
    }

    public static void update()
    {
        if (!isShow) return;
        if (delay > 0) delay--;
        // Delays of 1 and 0 both end at the next update.
        if (delay <= 0) hide();
    }

    public static void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (!isShow || title == null) return;
        var f = mFont.tahoma_7b_dark;
        var f2 = mFont.tahoma_7_grey;
        int lh = WidgetSkin.height(f);
        int tw = Math.Max(WidgetSkin.width(f, title), WidgetSkin.width(f2, subtitke ?? ""));
        // With the lock, a 90-wide text gives 134, the extra 20 making room for the spinner; the
        // canvas width less 10 is the cap.
        int bw = Math.Min(GameCanvas.w - 10, Math.Max(120, tw + (isLock ? 44 : 24)));
        int bh = subtitke == null ? lh + 16 : 2 * lh + 16;
        int bx = GameCanvas.hw - bw / 2, by = 10;
        WidgetSkin.paintFrame(g, bx, by, bw, bh);
        int textX = GameCanvas.hw + (isLock ? 10 : 0);
        if (isLock) WidgetSkin.paintSpinner(g, bx + 16, by + bh / 2, GameCanvas.gameTick);
        f?.drawString(g, title, textX, by + 8, mFont.CENTER);
        if (subtitke != null) f2?.drawString(g, subtitke, textX, by + 8 + lh, mFont.CENTER);
    }

    public static void reset() => hide();
}
