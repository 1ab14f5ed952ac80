namespace Sen.Client;

/// <summary>
/// What was said on the map and what the server announced, kept for the run, newest last. F4 (or the chat line's
/// history button) opens it over the map; the arrows, the wheel and a drag scroll it; Esc or a tap outside closes it.
/// </summary>
public static class ChatHistory
{
    /// <summary>Lines kept; older ones are dropped.</summary>
    public const int MaxLines = 200;

    /// <summary>One remembered line: who spoke ("" for the server) and what.</summary>
    public readonly record struct Line(string speaker, string text, bool isServer);

    private static readonly List<Line> lines = [];
    private static readonly Command cmdClose = new("x", new Closer(), 1, null) { w = 20, h = 16 };
    public static bool isShow;
    /// <summary>Wrapped lines scrolled back from the newest (0 shows the end).</summary>
    public static int scroll;
    private static int _dragY = int.MinValue;

    public static IReadOnlyList<Line> all => lines;

    public static void reset()
    {
        lines.Clear();
        isShow = false;
        scroll = 0;
        _dragY = int.MinValue;
    }

    public static string title => mResources.language == mResources.ENGLISH ? "Chat history" : "Lịch sử trò chuyện";

    public static void add(string? speaker, string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        append(new Line(speaker ?? "", text.Trim(), false));
    }

    public static void addServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        append(new Line("", text.Trim(), true));
    }

    private static void append(Line l)
    {
        lines.Add(l);
        if (lines.Count > MaxLines) lines.RemoveRange(0, lines.Count - MaxLines);
        // a reader who scrolled back keeps the place he reads
        if (scroll > 0) scroll++;
    }

    public static void toggle()
    {
        isShow = !isShow;
        scroll = 0;
        _dragY = int.MinValue;
        GameCanvas.clearAllPointerEvent();
    }

    public static void close()
    {
        isShow = false;
        _dragY = int.MinValue;
    }

    /// <summary>The panel: x, y, width, height (logical pixels).</summary>
    public static (int x, int y, int w, int h) box()
    {
        int w = Math.Min(320, GameCanvas.w - 8);
        int h = Math.Max(60, GameCanvas.h - 110);
        return ((GameCanvas.w - w) / 2, 40, w, h);
    }

    /// <summary>The close button in the panel's top-right corner.</summary>
    public static (int x, int y, int w, int h) closeBox()
    {
        var (x, y, w, _) = box();
        return (x + w - 22, y + 2, 20, 16);
    }

    private static void placeClose()
    {
        var (cx, cy, cw, ch) = closeBox();
        cmdClose.x = cx;
        cmdClose.y = cy;
        cmdClose.w = cw;
        cmdClose.h = ch;
    }

    private sealed class Closer : IActionListener
    {
        public void perform(int idAction, object? p) => close();
    }

    private const int LineH = 13, TitleH = 20;

    private static mFont? font => mFont.tahoma_7_white ?? mFont.tahoma_7;

    private static List<(string text, bool server)> wrapped(int width)
    {
        var f = font;
        var o = new List<(string, bool)>();
        foreach (var l in lines)
        {
            string s = l.isServer ? l.text : l.speaker.Length > 0 ? l.speaker + ": " + l.text : l.text;
            foreach (var part in WidgetSkin.split(f, s, width)) o.Add((part, l.isServer));
        }
        return o;
    }

    private static int visibleRows() => Math.Max(1, (box().h - TitleH - 6) / LineH);

    /// <summary>Keys and pointer while the panel is open; true when it took the input of this tick.</summary>
    public static bool update()
    {
        if (!isShow) return false;
        var (x, y, w, h) = box();
        int total = wrapped(w - 12).Count, rows = visibleRows();
        int maxScroll = Math.Max(0, total - rows);
        if (GameCanvas.keyPressed[21]) scroll++;
        if (GameCanvas.keyPressed[22]) scroll--;
        if (GameCanvas.pXYScrollMouse != 0)
        {
            scroll += GameCanvas.pXYScrollMouse > 0 ? 3 : -3;
            GameCanvas.pXYScrollMouse = 0;
        }
        if (GameCanvas.isPointerDown && GameCanvas.isPointer(x, y, w, h))
        {
            if (_dragY != int.MinValue) scroll += (GameCanvas.py - _dragY) / LineH;
            if (_dragY == int.MinValue || Math.Abs(GameCanvas.py - _dragY) >= LineH) _dragY = GameCanvas.py;
        }
        else if (!GameCanvas.isPointerDown)
        {
            _dragY = int.MinValue;
        }
        scroll = Math.Clamp(scroll, 0, maxScroll);
        placeClose();
        if (cmdClose.isPointerPressInside()) cmdClose.performAction();
        else if (GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick && !GameCanvas.isPointer(x, y, w, h))
        {
            close();
            GameCanvas.clearAllPointerEvent();
        }
        GameCanvas.clearKeyPressed();
        return true;
    }

    public static void paint(mGraphics g)
    {
        if (!isShow) return;
        var (x, y, w, h) = box();
        g.setColor(0x141A26, 0.88f);
        g.fillRect(x, y, w, h);
        g.setColor(0xC8B878);
        g.drawRect(x, y, w - 1, h - 1);
        mFont.tahoma_7b_white?.drawString(g, title, x + 6, y + 4, mFont.LEFT);
        placeClose();
        cmdClose.paint(g);
        var rowsText = wrapped(w - 12);
        int rows = visibleRows();
        int end = rowsText.Count - scroll, start = Math.Max(0, end - rows);
        if (rowsText.Count == 0)
        {
            string empty = mResources.language == mResources.ENGLISH ? "Nothing said yet" : "Chưa có ai nói gì";
            mFont.tahoma_7_grey?.drawString(g, empty, x + w / 2, y + TitleH + 8, mFont.CENTER);
            return;
        }
        int ty = y + TitleH + 2;
        for (int i = start; i < end; i++, ty += LineH)
        {
            var (text, server) = rowsText[i];
            (server ? mFont.tahoma_7b_yellow : font)?.drawString(g, text, x + 6, ty, mFont.LEFT);
        }
    }
}
