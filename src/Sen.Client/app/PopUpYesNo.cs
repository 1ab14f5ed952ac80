namespace Sen.Client;

/// <summary>
/// The game screen's one-line question with two small buttons in the top-right corner. It counts its seconds
/// down and reports when it has run out, so the game screen can drop it.
/// </summary>
public class PopUpYesNo
{
    public string info = "";
    public Command? cmdYes, cmdNo;
    public int X, Y, W, H = 29;
    /// <summary>Seconds left.</summary>
    public int dem;
    public long last, curr;

    public const int BUTTON = 30;
    public const int SHORT_SECONDS = 15;
    public const int LONG_TEXT = 45;

    private static mFont? font => mFont.tahoma_7b_dark;

    /// <summary>How long a question stays: 15 seconds, or a third of its length for long ones.</summary>
    public static int secondsFor(string info) => (info ?? "").Length >= LONG_TEXT ? info!.Length / 3 : SHORT_SECONDS;

    public void setPopUp(string? info, Command? cmdYes, Command? cmdNo)
    {
        this.info = info ?? "";
        this.cmdYes = cmdYes;
        this.cmdNo = cmdNo;
        W = WidgetSkin.width(font, this.info) + 16;
        H = 29;
        int cw = GameCanvas.w;
        if (W + 155 < cw - 50)
        {
            X = cw - W - 55;
            Y = 5;
        }
        else
        {
            X = cw - W - 5;
            Y = 45;
        }
        // yes 35 to the left of the question, no to the left of yes
        place(cmdYes, X - 35);
        place(cmdNo, X - 70);
        dem = secondsFor(this.info);
        last = curr = mSystem.currentTimeMillis();
    }

    private void place(Command? c, int x)
    {
        if (c == null) return;
        c.x = x;
        c.y = Y;
        c.w = BUTTON;
        c.h = H;
    }

    /// <summary>Once per tick: counts the seconds and takes taps on the buttons. False once the time is up.</summary>
    public bool update()
    {
        curr = mSystem.currentTimeMillis();
        while (curr - last >= 1000 && dem > 0)
        {
            last += 1000;
            dem--;
        }
        if (dem <= 0) return false;
        if (cmdYes != null && cmdYes.isPointerPressInside())
        {
            cmdYes.performAction();
            return false;
        }
        if (cmdNo != null && cmdNo.isPointerPressInside())
        {
            cmdNo.performAction();
            return false;
        }
        return true;
    }

    public void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        WidgetSkin.paintButton(g, X, Y, W, H, false);
        g.setColor(WidgetSkin.Parchment);
        g.fillRect(X + 3, Y + 3, W - 6, H - 7);
        var f = font;
        f?.drawString(g, info, X + W / 2, Y + (H - WidgetSkin.height(f)) / 2 - 1, mFont.CENTER);
        paintMark(g, cmdYes, true);
        paintMark(g, cmdNo, false);
    }

    // The buttons carry a tick and a cross drawn in pixels, unless they have their own pictures.
    private static void paintMark(mGraphics g, Command? c, bool yes)
    {
        if (c == null) return;
        if (c.img != null)
        {
            c.paint(g);
            return;
        }
        bool focus = c.isFocus || GameCanvas.isMouseFocus(c.x, c.y, c.w, c.h);
        WidgetSkin.paintButton(g, c.x, c.y, c.w, c.h, focus);
        int cx = c.x + c.w / 2, cy = c.y + c.h / 2 - 1;
        g.setColor(yes ? 0x9BE36B : 0xFF8A7A);
        if (yes)
        {
            for (int i = 0; i < 4; i++) g.fillRect(cx - 5 + i, cy + i - 1, 2, 2);
            for (int i = 0; i < 7; i++) g.fillRect(cx - 1 + i, cy + 2 - i, 2, 2);
        }
        else
        {
            for (int i = -4; i <= 4; i++)
            {
                g.fillRect(cx + i - 1, cy + i - 1, 2, 2);
                g.fillRect(cx + i - 1, cy - i - 1, 2, 2);
            }
        }
    }
}
