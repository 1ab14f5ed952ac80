namespace Sen.Client;

/// <summary>The message box: a few centred lines above up to three commands; the wait form closes itself.</summary>
public class MsgDlg : Dialog
{
    public string[] info = [];
    public int h = 80;
    public int padLeft = 35;
    public bool isWait;
    /// <summary>Clock time (ms) at which the dialog closes by itself, −1 never.</summary>
    public long time_ = -1;

    public const int MIN_HEIGHT = 80;
    public const long WAIT_MS = 5000;

    private static mFont? font => mFont.tahoma_8b;

    /// <summary>The side margin for the current canvas width.</summary>
    public static int padFor(int canvasWidth) => canvasWidth <= 176 ? 10 : canvasWidth > 320 ? 80 : 35;

    /// <summary>The box height for a number of lines of a given height.</summary>
    public static int heightFor(int lines, int lineHeight) => lines > 4 ? lines * lineHeight + 20 : MIN_HEIGHT;

    public void setInfo(string? info, Command? left, Command? center, Command? right)
    {
        padLeft = padFor(GameCanvas.w);
        this.info = WidgetSkin.split(font, info ?? "", GameCanvas.w - 2 * padLeft - 20);
        h = heightFor(this.info.Length, WidgetSkin.height(font));
        this.left = left;
        this.center = center;
        this.right = right;
        int cy = GameCanvas.h - 50;
        if (left != null)
        {
            left.x = GameCanvas.w / 2 - 73;
            left.y = cy;
        }
        if (right != null)
        {
            right.x = GameCanvas.w / 2 + 5;
            right.y = cy;
        }
        if (center != null)
        {
            center.x = GameCanvas.w / 2 - 35;
            center.y = cy;
        }
        isWait = false;
        time_ = -1;
    }

    public void setInfo(string? info) => setInfo(info, null, null, null);

    /// <summary>Shows "please wait" with no commands; it closes itself 5 seconds later.</summary>
    public void pleasewait()
    {
        setInfo(mResources.PLEASEWAIT, null, null, null);
        isWait = true;
        time_ = mSystem.currentTimeMillis() + WAIT_MS;
        show();
    }

    public override void update()
    {
        base.update();
        if (time_ != -1 && mSystem.currentTimeMillis() >= time_ && ReferenceEquals(GameCanvas.currentDialog, this))
        {
            time_ = -1;
            GameCanvas.endDlg();
        }
    }

    public override void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (LoginScr.isContinueToLogin) return;
        WidgetSkin.dim(g);
        int bw = GameCanvas.w - 2 * padLeft;
        int by = GameCanvas.h - h - 38;
        WidgetSkin.paintFrame(g, padLeft, by, bw, h);
        var f = font;
        int lh = WidgetSkin.height(f);
        bool hasCmd = left != null || center != null || right != null;
        // the commands sit on the frame's lower edge, so the text centres in what is left above them
        int top = by + 6, bottom = by + h - (hasCmd ? 14 : 6);
        int spin = isWait ? 16 : 0;
        int ty = top + (bottom - top - spin - info.Length * lh) / 2;
        if (isWait)
        {
            WidgetSkin.paintSpinner(g, GameCanvas.hw, ty + 7, GameCanvas.gameTick);
            ty += spin;
        }
        if (f != null)
        {
            for (int i = 0; i < info.Length; i++)
                f.drawString(g, info[i], GameCanvas.hw, ty + i * lh, mFont.CENTER);
        }
        paintCommands(g);
    }
}
