using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The pop-up menu: a horizontal strip of 60 × 60 cells, one per command, above the bottom tab bar. It scrolls
/// sideways when it is wider than the canvas (drag, fling, wheel); left and right move the selection with
/// wrap-around, fire performs it, a tap selects a cell and performs it 10 frames later.
/// </summary>
public class Menu
{
    public const int CELL = 60;
    public const int CAPTION_WIDTH = 50;
    public const int ACTION_INVENTORY = 2002;
    /// <summary>Frames between a tap and the action it arms.</summary>
    public const int TAP_DELAY = 10;
    public const string SOUND_MENU = "menu";

    public bool showMenu;
    public MyVector menuItems = new();
    public int menuSelectedItem = -1;
    public int menuX, menuY, menuW, menuH;
    public Command? left, right, center;
    public bool disableClose;
    /// <summary>Frames during which a fresh menu ignores the pointer (the tap that opened it).</summary>
    public int tDelay;
    public int w;
    public bool[] isClose = [];
    public bool[] isNotClose = [];
    public int pos;

    public int pointerDownTime;
    public int pointerDownFirstX;
    public int[] pointerDownLastX = new int[4];
    public bool pointerIsDowning;
    public bool isDownWhenRunning;
    public int waitToPerform;
    public int cmRun;
    public bool inventoryTraceMenu;

    public static int[] menuTemY = [];
    public static int cmtoX, cmx, cmdy, cmvy, cmxLim, xc;

    public static void resetStatics()
    {
        menuTemY = [];
        cmtoX = cmx = cmdy = cmvy = cmxLim = xc = 0;
    }

    private static mFont? font => mFont.tahoma_7b_dark;

    public void startAt(MyVector items, int pos)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (showMenu || items.size() == 0) return;
        this.pos = pos;
        disableClose = false;
        inventoryTraceMenu = false;
        foreach (var o in items)
            if (o is Command { idAction: ACTION_INVENTORY }) inventoryTraceMenu = true;
        if (items.size() == 1 && items.elementAt(0) is Command only && mResources.saying.Length > 0 && only.caption == mResources.saying)
        {
            menuItems = items;
            menuSelectedItem = 0;
            only.performAction();
            doCloseMenu();
            InfoDlg.showWait();
            return;
        }
        open(items);
        layoutStrip();
        for (int i = 0; i < menuTemY.Length; i++) menuTemY[i] = GameCanvas.h + i * 8;
    }

    /// <summary>
    /// A menu the server sent: it replaces whatever menu is open (the player's own, or an older one of the server's,
    /// which the server no longer answers: it keeps only the menu it sent last), so no request of the server is lost.
    /// </summary>
    public void startFromServer(MyVector items, int pos)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.size() == 0) return;
        if (showMenu) doCloseMenu();
        startAt(items, pos);
    }

    public void startWithoutCloseButton(MyVector items, int pos)
    {
        startAt(items, pos);
        if (showMenu) disableClose = true;
    }

    /// <summary>Opens the strip at (x, y), moved up in steps of 2 pixels until it fits on the canvas.</summary>
    public void startAt(MyVector items, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (showMenu || items.size() == 0) return;
        open(items);
        layoutStrip();
        menuX = Math.Max(1, Math.Min(x, GameCanvas.w - w - 1));
        while (y + CELL > GameCanvas.h && y > 0) y -= 2;
        menuY = y;
        for (int i = 0; i < menuTemY.Length; i++) menuTemY[i] = GameCanvas.h + i * 8;
    }

    public void startAtImmediate(MyVector items, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (showMenu || items.size() == 0) return;
        open(items);
        layoutStrip();
        menuX = Math.Max(1, Math.Min(x, GameCanvas.w - w - 1));
        placeImmediate(y);
    }

    /// <summary>Puts the strip at y (clamped into the canvas) with every cell already there.</summary>
    public void placeImmediate(int y)
    {
        menuY = Math.Clamp(y, 0, Math.Max(0, GameCanvas.h - CELL));
        for (int i = 0; i < menuTemY.Length; i++) menuTemY[i] = menuY;
    }

    private void open(MyVector items)
    {
        Host.Audio.PlaySound(SOUND_MENU);
        menuItems = items;
        int n = items.size();
        isClose = new bool[n];
        isNotClose = new bool[n];
        menuTemY = new int[n];
        // a menu replaces what an NPC was saying (a question asked with this menu is set after it opens)
        ChatPopup.currentMultilineChatPopup = null;
        ChatPopup.menuChatPopup = null;
        InfoDlg.hide();
        foreach (var o in items)
            if (o is Command c) c.subCaption = WidgetSkin.split(font, c.caption, CAPTION_WIDTH);
        menuSelectedItem = GameCanvas.isTouch && !Main.isPC ? -1 : 0;
        cmx = cmtoX = 0;
        cmdy = cmvy = 0;
        cmRun = 0;
        waitToPerform = 0;
        pointerIsDowning = false;
        tDelay = 3;
        showMenu = true;
    }

    /// <summary>The strip's size and scroll range for the current canvas.</summary>
    private void layoutStrip()
    {
        int n = menuItems.size();
        int full = CELL * n;
        menuX = Math.Max(1, (GameCanvas.w - full) / 2);
        menuY = GameCanvas.h - CELL - GameCanvas.tabH + 26 + (GameCanvas.isTouch ? 0 : 1);
        w = Math.Min(full - 1, GameCanvas.w - 2);
        menuW = w;
        menuH = CELL;
        cmxLim = full > GameCanvas.w ? full - w : 0;
    }

    /// <summary>True when the strip is wider than the canvas and scrolls.</summary>
    public static bool scrolls => cmxLim > 0;

    public void doCloseMenu()
    {
        showMenu = false;
        menuSelectedItem = -1;
        waitToPerform = 0;
        pointerIsDowning = false;
        cmRun = 0;
    }

    /// <summary>Performs the selected command; the menu closes first unless the entry keeps it open.</summary>
    public void performSelect()
    {
        int sel = menuSelectedItem;
        if (sel < 0 || sel >= menuItems.size()) return;
        if (menuItems.elementAt(sel) is not Command cmd) return;
        bool close = sel >= isNotClose.Length || !isNotClose[sel];
        if (close)
        {
            // hidden before the action runs (it may open the next menu), but the handler still reads the
            // selected entry (the canvas actions send it to the server)
            showMenu = false;
            waitToPerform = 0;
            pointerIsDowning = false;
            cmRun = 0;
        }
        cmd.performAction();
        if (close && !showMenu) menuSelectedItem = -1;
    }

    /// <summary>
    /// The commands of a menu built by a message handler: an entry with its own callback runs it, the others
    /// carry their action id and parameter to <paramref name="listener"/>.
    /// </summary>
    public static MyVector commandsOf(IReadOnlyList<MenuEntry> entries, IActionListener? listener)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var v = new MyVector(entries.Count);
        foreach (var e in entries)
        {
            if (e == null) continue;
            v.addElement(e.run != null
                ? new Command(e.caption, new RunListener(e.run), 1, e.param)
                : new Command(e.caption, listener, e.action, e.param));
        }
        return v;
    }

    private sealed class RunListener(Action run) : IActionListener
    {
        public void perform(int idAction, object? p) => run();
    }

    /// <summary>Once per tick: the slide-in, the scroll easing and fling, and an armed tap.</summary>
    public void updateMenu()
    {
        if (!showMenu) return;
        if (tDelay > 0) tDelay--;
        for (int i = 0; i < menuTemY.Length; i++)
        {
            if (menuTemY[i] > menuY)
            {
                int d = (menuTemY[i] - menuY) / 2;
                menuTemY[i] -= Math.Max(1, d);
            }
            else menuTemY[i] = menuY;
        }
        if (cmRun != 0 && !pointerIsDowning)
        {
            cmtoX = Math.Clamp(cmtoX + cmRun / 100, 0, cmxLim);
            cmRun = cmRun * 9 / 10;
            if (Math.Abs(9 * cmRun) < 1000) cmRun = 0;
        }
        if (cmx != cmtoX && !pointerIsDowning)
        {
            int diff = cmtoX - cmx;
            cmvy = diff * 4;
            cmdy += diff * 4;
            cmx += cmdy >> 4;
            cmdy &= 15;
            if (Math.Abs(cmtoX - cmx) < 1) cmx = cmtoX;
        }
        if (waitToPerform > 0 && --waitToPerform == 0) performSelect();
    }

    private int cellAt(int px) => (px - menuX + cmx) / CELL;

    private bool inStrip(int px, int py) => px >= menuX && px <= menuX + w && py >= menuY && py <= menuY + CELL;

    /// <summary>Once per tick while the menu has the input: keys, taps, drags and the wheel.</summary>
    public void updateMenuKey()
    {
        if (!showMenu) return;
        int n = menuItems.size();
        bool pc = Main.isPC;
        int kLeft = pc ? 23 : 4, kRight = pc ? 24 : 6;
        if (n > 0 && (GameCanvas.keyPressed[kLeft] || GameCanvas.keyPressed[21]))
        {
            menuSelectedItem = menuSelectedItem <= 0 ? n - 1 : menuSelectedItem - 1;
            keepSelectionInView();
        }
        else if (n > 0 && (GameCanvas.keyPressed[kRight] || GameCanvas.keyPressed[22]))
        {
            menuSelectedItem = menuSelectedItem >= n - 1 ? 0 : menuSelectedItem + 1;
            keepSelectionInView();
        }
        else if (GameCanvas.keyPressed[mScreen.fireKeyIndex])
        {
            GameCanvas.clearKeyPressed();
            performSelect();
            return;
        }
        else if (!disableClose && (GameCanvas.keyPressed[13] || GameCanvas.keyPressed[12] || GameCanvas.keyPressed[14]))
        {
            GameCanvas.clearKeyPressed();
            doCloseMenu();
            return;
        }
        if (GameCanvas.pXYScrollMouse != 0 && cmxLim > 0)
        {
            cmtoX = Math.Clamp(cmtoX - GameCanvas.pXYScrollMouse * 2, 0, cmxLim);
            GameCanvas.pXYScrollMouse = 0;
        }
        if (tDelay <= 0) updatePointer();
        GameCanvas.clearKeyPressed();
    }

    private void keepSelectionInView()
    {
        int left = menuSelectedItem * CELL;
        if (left - cmtoX < 0) cmtoX = left;
        if (left + CELL - cmtoX > w) cmtoX = left + CELL - w;
        cmtoX = Math.Clamp(cmtoX, 0, cmxLim);
    }

    private void updatePointer()
    {
        int px = GameCanvas.px;
        if (GameCanvas.isPointerJustDown && !pointerIsDowning && inStrip(px, GameCanvas.py))
        {
            pointerIsDowning = true;
            Array.Fill(pointerDownLastX, px);
            isDownWhenRunning = cmRun != 0;
            pointerDownFirstX = px;
            pointerDownTime = 0;
            cmRun = 0;
            GameCanvas.isPointerJustDown = false;
            return;
        }
        if (pointerIsDowning && GameCanvas.isPointerDown)
        {
            pointerDownTime++;
            int delta = px - pointerDownLastX[0];
            if (delta != 0)
            {
                if (Math.Abs(px - pointerDownFirstX) >= 20) menuSelectedItem = -1;
                for (int i = pointerDownLastX.Length - 1; i > 0; i--) pointerDownLastX[i] = pointerDownLastX[i - 1];
                pointerDownLastX[0] = px;
                cmtoX = Math.Clamp(cmtoX - delta, 0, cmxLim);
                cmx -= cmx < 0 || cmx > cmxLim ? delta / 2 : delta;
            }
            return;
        }
        if (pointerIsDowning && GameCanvas.isPointerJustRelease)
        {
            pointerIsDowning = false;
            GameCanvas.isPointerJustRelease = false;
            int last = Math.Abs(px - pointerDownLastX[0]);
            int sincePress = Math.Abs(px - pointerDownFirstX);
            if (last <= 20 && sincePress < 20 && !isDownWhenRunning)
            {
                int cell = cellAt(px);
                if (cell >= 0 && cell < menuItems.size())
                {
                    menuSelectedItem = cell;
                    waitToPerform = TAP_DELAY;
                }
                return;
            }
            if (cmx < 0) cmtoX = 0;
            else if (cmx > cmxLim) cmtoX = cmxLim;
            else
            {
                int d = px - pointerDownLastX[^1];
                cmRun = d >= 11 ? -1000 : d <= -11 ? 1000 : 0;
            }
            return;
        }
        // a tap released outside the strip closes the menu
        if (!disableClose && GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick && !inStrip(px, GameCanvas.py)
            && !inStrip(GameCanvas.pxFirst, GameCanvas.pyFirst))
        {
            GameCanvas.isPointerJustRelease = false;
            doCloseMenu();
        }
    }

    public void paintMenu(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (!showMenu) return;
        bool wasClip = g.isClip;
        int ocx = g.clipX, ocy = g.clipY, ocw = g.clipW, och = g.clipH, otx = g.clipTX, oty = g.clipTY;
        g.setClip(menuX, 0, w + 1, GameCanvas.h);
        var f = font;
        int lh = WidgetSkin.height(f);
        for (int i = 0; i < menuItems.size(); i++)
        {
            if (menuItems.elementAt(i) is not Command c) continue;
            int cx = menuX + i * CELL - cmx;
            if (cx + CELL < menuX || cx > menuX + w) continue;
            int cy = i < menuTemY.Length ? menuTemY[i] : menuY;
            bool focus = i == menuSelectedItem;
            WidgetSkin.paintCell(g, cx, cy, CELL - 1, CELL, focus);
            var lines = c.subCaption ?? WidgetSkin.split(f, c.caption, CAPTION_WIDTH);
            // A caption longer than its cell (the server's words) keeps to the cell: its first lines show.
            int shown = Math.Min(lines.Length, Math.Max(1, CELL / Math.Max(1, lh)));
            int ty = cy + (CELL - shown * lh) / 2;
            if (f != null)
                for (int j = 0; j < shown; j++)
                    f.drawString(g, lines[j], cx + CELL / 2, ty + j * lh, mFont.CENTER);
        }
        g.clipX = ocx;
        g.clipY = ocy;
        g.clipW = ocw;
        g.clipH = och;
        g.clipTX = otx;
        g.clipTY = oty;
        g.isClip = wasClip;
        if (cmxLim > 0) paintScrollHints(g);
    }

    // Small gold arrows on the strip's ends while there is more to scroll to.
    private void paintScrollHints(mGraphics g)
    {
        int my = menuY + CELL / 2;
        g.setColor(WidgetSkin.Gold);
        if (cmx > 0)
            for (int i = 0; i < 4; i++) g.fillRect(menuX + 1 + i, my - i, 1, 2 * i + 1);
        if (cmx < cmxLim)
            for (int i = 0; i < 4; i++) g.fillRect(menuX + w - 1 - i, my - i, 1, 2 * i + 1);
    }
}
