/*
 * Static fields hold the banner's text, remaining frames and lock; show and showWait fill them,
 * update counts down to hide, and paint draws a plain translucent bar without the text.
 */
namespace Sen.Client;

// stub until the owning area lands
public static class InfoDlg
{
    public static bool isShow;
    public static string? title, subtitke;
    public static int delay;
    public static bool isLock;

    public static void show(string? title, string? subtitle, int delay)
    {
        if (title == null) return;
        isShow = true;
        InfoDlg.title = title;
        subtitke = subtitle;
        InfoDlg.delay = delay;
    }

    public static void showWait()
    {
        show(mResources.PLEASEWAIT, null, 1000);
        isLock = true;
    }

    public static void showWait(string text)
    {
        show(text, null, 1000);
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
        // Only the step from 1 to 0 hides, so a banner shown with delay 0 stays until hide is
        // called.
        if (delay > 0 && --delay == 0) hide();
    }

    public static void paint(mGraphics g)
    {
        if (!isShow) return;
        g.setColor(0x2A1A0A, 0.75f);
        g.fillRect(GameCanvas.hw - 60, 10, 120, 24);
    }
}
