using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// What an NPC or the server says in a box at the foot of the screen: the speaker's portrait and name, the text in
/// pages, and its buttons. The speech of an NPC (<see cref="currentMultilineChatPopup"/>) pages on with fire or a tap
/// and closes after its last page; the big message of the server (<see cref="serverChatPopUp"/>) stays until one of
/// its buttons is chosen. Both take the input while they are up. A question an NPC asks with a menu
/// (<see cref="menuChatPopup"/>) is shown above the menu and leaves the input to it.
/// </summary>
public sealed class ChatPopup : IActionListener
{
    public static ChatPopup? serverChatPopUp, currentMultilineChatPopup, menuChatPopup;

    /// <summary>Close the big message.</summary>
    public const int ACTION_CLOSE = 1001;
    /// <summary>The big message's link button: <c>p</c> is the link.</summary>
    public const int ACTION_LINK = 1000;
    /// <summary>The next page of a speech.</summary>
    public const int ACTION_NEXT = 1002;

    private const int Margin = 8, Portrait = 30, Pad = 10, ButtonW = 76, ButtonH = 24;

    public readonly Npc c;
    public readonly bool isBig;
    public string[] says = [];
    public int page;
    public int linesPerPage = 4;
    /// <summary>Clock time (ms) after which the pop-up goes by itself.</summary>
    public long deadline;
    public readonly List<Command> buttons = [];
    public int selected;

    private ChatPopup(string text, int delayMs, Npc npc, bool big)
    {
        c = npc;
        isBig = big;
        deadline = mSystem.currentTimeMillis() + Math.Max(1000, delayMs);
        layout(text);
    }

    private static mFont? textFont => mFont.tahoma_8b;

    private static mFont? nameFont => mFont.tahoma_7b_blue;

    /// <summary>A speech of an NPC: replaces the one showing.</summary>
    public static ChatPopup addChatPopupMultiLine(string text, int delayMs, Npc npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        var p = new ChatPopup(text, delayMs, npc, false);
        currentMultilineChatPopup = p;
        return p;
    }

    /// <summary>A big message of the server from a placeholder NPC; its buttons are added by the caller.</summary>
    public static ChatPopup addBigMessage(string text, int delayMs, Npc npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        var p = new ChatPopup(text, delayMs, npc, true);
        serverChatPopUp = p;
        return p;
    }

    /// <summary>The question of an NPC whose menu is open; it goes when the menu closes.</summary>
    public static ChatPopup addMenuQuestion(string text, Npc npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        var p = new ChatPopup(text, 100000, npc, false);
        menuChatPopup = p;
        return p;
    }

    /// <summary>The "…" of an NPC that was just asked something, until its answer comes.</summary>
    public static void emptyBubble(Npc npc)
    {
        ArgumentNullException.ThrowIfNull(npc);
        npc.addInfo("…");
    }

    /// <summary>Adds a button to a big message.</summary>
    public void addButton(string caption, int action, object? p)
    {
        buttons.Add(new Command(caption, this, action, p) { w = ButtonW, h = ButtonH });
        placeButtons();
    }

    /// <summary>Drops an NPC's speech and the question of its menu; a big message of the server stays.</summary>
    public static void dropNpcSpeech() => currentMultilineChatPopup = menuChatPopup = null;

    public static void resetStatics() => serverChatPopUp = currentMultilineChatPopup = menuChatPopup = null;

    private int boxW => Math.Min(GameCanvas.w - 2 * Margin, 420);

    private int textW => boxW - 2 * Pad - Portrait - 6;

    private void layout(string text)
    {
        says = WidgetSkin.split(textFont, (text ?? "").Replace("\r", "", StringComparison.Ordinal), Math.Max(40, textW));
        if (says.Length == 0) says = [""];
        linesPerPage = Math.Max(2, Math.Min(isBig ? 8 : 4, (GameCanvas.h / 2 - 40) / WidgetSkin.height(textFont)));
    }

    public int pageCount => (says.Length + linesPerPage - 1) / linesPerPage;

    public bool isLastPage => page >= pageCount - 1;

    private (int x, int y, int w, int h) box()
    {
        int lh = WidgetSkin.height(textFont);
        int lines = Math.Min(says.Length, linesPerPage);
        int h = Math.Max(Portrait + 2 * Pad, lines * lh + 2 * Pad + 12) + (buttons.Count > 0 ? ButtonH + 6 : 0);
        int w = boxW;
        int x = (GameCanvas.w - w) / 2;
        // a menu's question sits above the menu strip; a speech above the soft keys
        int bottom = ReferenceEquals(this, menuChatPopup) && GameCanvas.menu.showMenu ? GameCanvas.menu.menuY - 4 : GameCanvas.h - 6;
        return (x, Math.Max(2, bottom - h), w, h);
    }

    private void placeButtons()
    {
        var (x, y, w, h) = box();
        int total = buttons.Count * ButtonW + (buttons.Count - 1) * 8;
        int bx = x + (w - total) / 2;
        foreach (var b in buttons)
        {
            b.x = bx;
            b.y = y + h - ButtonH - 8;
            bx += ButtonW + 8;
        }
    }

    /// <summary>Closes this pop-up wherever it is shown.</summary>
    public void close()
    {
        if (ReferenceEquals(serverChatPopUp, this)) serverChatPopUp = null;
        if (ReferenceEquals(currentMultilineChatPopup, this)) currentMultilineChatPopup = null;
        if (ReferenceEquals(menuChatPopup, this)) menuChatPopup = null;
    }

    public void update()
    {
        if (mSystem.currentTimeMillis() >= deadline) close();
    }

    /// <summary>Per tick for the menu's question: it lives as long as the menu does.</summary>
    public static void updateMenuQuestion()
    {
        if (menuChatPopup != null && !GameCanvas.menu.showMenu) menuChatPopup = null;
    }

    public void updateKey()
    {
        if (buttons.Count > 0)
        {
            placeButtons();
            if (GameCanvas.keyPressed[23] || GameCanvas.keyPressed[21]) selected = (selected + buttons.Count - 1) % buttons.Count;
            if (GameCanvas.keyPressed[24] || GameCanvas.keyPressed[22]) selected = (selected + 1) % buttons.Count;
            for (int i = 0; i < buttons.Count; i++)
            {
                if (buttons[i].isPointerPressInside())
                {
                    run(buttons[i]);
                    return;
                }
            }
            if (GameCanvas.keyPressed[mScreen.fireKeyIndex] || GameCanvas.keyPressed[15])
            {
                run(buttons[Math.Clamp(selected, 0, buttons.Count - 1)]);
                return;
            }
            if (GameCanvas.keyPressed[13] || GameCanvas.keyPressed[14]) close();
            clearKeys();
            return;
        }
        bool tapped = GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick;
        if (tapped || GameCanvas.keyPressed[mScreen.fireKeyIndex] || GameCanvas.keyPressed[15] || GameCanvas.keyPressed[13])
        {
            GameCanvas.clearAllPointerEvent();
            perform(ACTION_NEXT, null);
        }
        clearKeys();
    }

    private static void clearKeys()
    {
        // the pop-up is modal: nothing it read may reach the screen below it
        GameCanvas.clearKeyPressed();
    }

    private static void run(Command b)
    {
        GameCanvas.clearKeyPressed();
        b.performAction();
    }

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case ACTION_NEXT:
                if (isLastPage) close();
                else page++;
                break;
            case ACTION_LINK:
                close();
                Controller.openLink(p as string);
                break;
            case ACTION_CLOSE:
                close();
                break;
        }
    }

    public void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (isBig) WidgetSkin.dim(g);
        if (buttons.Count > 0) placeButtons();
        var (x, y, w, h) = box();
        WidgetSkin.paintFrame(g, x, y, w, h);
        int px = x + Pad, py = y + Pad;
        g.setColor(WidgetSkin.ParchmentDark);
        g.fillRect(px, py, Portrait, Portrait);
        int face = portraitIcon();
        if (face >= 0) SmallImage.drawSmallImage(g, face, px + Portrait / 2, py + Portrait - 2, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
        else paintFace(g, px, py);
        int tx = px + Portrait + 6, ty = py;
        var name = speakerName();
        if (name.Length > 0)
        {
            nameFont?.drawString(g, name, tx, ty, mFont.LEFT);
            ty += WidgetSkin.height(nameFont);
        }
        var f = textFont;
        int lh = WidgetSkin.height(f);
        int first = page * linesPerPage;
        for (int i = first; i < Math.Min(says.Length, first + linesPerPage); i++)
        {
            f?.drawString(g, says[i], tx, ty, mFont.LEFT);
            ty += lh;
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].isFocus = i == selected && Main.isPC;
            buttons[i].paint(g);
        }
        if (buttons.Count == 0 && !ReferenceEquals(this, menuChatPopup))
        {
            // a small arrow in the corner says a tap goes on
            int ax = x + w - 14, ay = y + h - 12 + GameCanvas.gameTick / 6 % 2;
            g.setColor(WidgetSkin.WoodDark);
            g.fillRect(ax, ay, 7, 2);
            g.fillRect(ax + 1, ay + 2, 5, 1);
            g.fillRect(ax + 2, ay + 3, 3, 1);
        }
    }

    // the avatar names the speaker's head part; its first picture is the face
    private int portraitIcon()
    {
        int head = c.avatar > 0 ? c.avatar : c.template?.headId ?? -1;
        if (head < 0) return -1;
        var pi = Char.partOf(head)?.pi;
        return pi is { Length: > 0 } && pi[0] != null ? pi[0].id : -1;
    }

    private string speakerName()
    {
        if (c.template is { name.Length: > 0 } t) return t.name;
        return c.cName ?? "";
    }

    // A plain face when the speaker has no portrait picture (a server message from nobody in particular).
    private static void paintFace(mGraphics g, int x, int y)
    {
        g.setColor(0xF0C8A0);
        g.fillRect(x + 8, y + 6, 14, 16);
        g.setColor(0x5A3A20);
        g.fillRect(x + 7, y + 4, 16, 4);
        g.fillRect(x + 11, y + 12, 2, 2);
        g.fillRect(x + 17, y + 12, 2, 2);
        g.fillRect(x + 12, y + 18, 6, 1);
    }

    /// <summary>Where the pop-up and its buttons are (tests and the pointer).</summary>
    public (int x, int y, int w, int h) bounds => box();

    public override string ToString() => "ChatPopup(" + (isBig ? "big " : "") + (says.Length > 0 ? says[0] : "") + ")";
}
