namespace Sen.Client;

/// <summary>
/// The quick bag window of the automation layer (key Z): a pop-up over the game screen with a close command, showing
/// what the bag holds at a glance without opening the panel. It only looks; using and moving items stay the panel's.
/// </summary>
public sealed class NewBagUI : IActionListener
{
    private static NewBagUI? instance;

    public static NewBagUI GI() => instance ??= new NewBagUI();

    /// <summary>The window is up (key Z toggles it).</summary>
    public static bool isShow;

    /// <summary>Closes the window (action 0).</summary>
    public readonly Command cmdClose;

    public const int Margin = 40, Cell = 26;

    private NewBagUI()
    {
        cmdClose = new Command("Đóng", this, 0, null, Margin, Margin);
    }

    public static void Toggle() => isShow = !isShow;

    public void perform(int idAction, object? p)
    {
        if (idAction == 0) isShow = false;
    }

    /// <summary>
    /// A tap on the close command hides the window; any other tap inside it is the window's, so it does not walk the
    /// character to the map under it. Called from the game screen's update, before the map's taps.
    /// </summary>
    public void update()
    {
        if (!isShow) return;
        cmdClose.x = Margin;
        cmdClose.y = Margin;
        if (cmdClose.isPointerPressInside())
        {
            GameCanvas.clearAllPointerEvent();
            perform(0, null);
            return;
        }
        if ((GameCanvas.isPointerJustDown || GameCanvas.isPointerJustRelease || GameCanvas.isPointerDown)
            && GameCanvas.isPointerHoldIn(Margin, Margin, GameCanvas.w - 2 * Margin, GameCanvas.h - 2 * Margin)
            && !GameCanvas.isPointerHoldIn(cmdClose.x, cmdClose.y, cmdClose.w, cmdClose.h))
            GameCanvas.clearAllPointerEvent();
    }

    /// <summary>The window: its frame, the close command, and the bag's items in a grid with their quantities.</summary>
    public void Paint(mGraphics g)
    {
        if (!isShow) return;
        int x = Margin, y = Margin, w = GameCanvas.w - 2 * Margin, h = GameCanvas.h - 2 * Margin;
        if (w < 40 || h < 40) return;
        g.reset();
        WidgetSkin.paintFrame(g, x, y, w, h);
        cmdClose.x = x;
        cmdClose.y = y;
        cmdClose.paint(g);
        var me = Char.myChar;
        var bag = me?.arrItemBag ?? [];
        int used = 0;
        foreach (var it in bag)
            if (it != null) used++;
        mFont.tahoma_7b_dark?.drawString(g, "Hành trang " + used + "/" + bag.Length, x + cmdClose.w + 8, y + 8, 0);
        int gx = x + 8, gy = y + cmdClose.h + 6, cols = Math.Max(1, (w - 16) / Cell), rows = Math.Max(0, (y + h - 8 - gy) / Cell);
        int slot = 0, shown = 0;
        foreach (var it in bag)
        {
            if (it == null) continue;
            if (slot >= cols * rows)
            {
                slot++;
                continue;
            }
            int cx = gx + slot % cols * Cell, cy = gy + slot / cols * Cell;
            g.setColor(0xC9B48A);
            g.fillRect(cx, cy, Cell - 2, Cell - 2);
            g.setColor(0x8A6A3A);
            g.drawRect(cx, cy, Cell - 3, Cell - 3);
            if (it.template is { } t) SmallImage.drawSmallImage(g, t.iconID, cx + (Cell - 2) / 2, cy + (Cell - 2) / 2, 0, mGraphics.HCENTER | mGraphics.VCENTER);
            if (it.quantity > 1) mFont.tahoma_7_white?.drawString(g, NumberText.numberTostring(it.quantity), cx + Cell - 4, cy + Cell - 13, mFont.RIGHT, mFont.tahoma_7);
            slot++;
            shown++;
        }
        if (slot > shown) mFont.tahoma_7b_dark?.drawString(g, "+" + (slot - shown), x + w - 8, y + 8, mFont.RIGHT);
        if (used == 0) mFont.tahoma_7_grey?.drawString(g, "Hành trang trống", x + w / 2, y + h / 2 - 5, mFont.CENTER);
    }

    public static void reset()
    {
        isShow = false;
        instance = null;
    }
}
