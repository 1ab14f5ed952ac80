using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The automation's recent decisions with their reasons ("target Sói Xám Núi #12: nearest eligible, 84 px"), newest
/// last, so a player can see why the character did what it did. Farming, travel and the control centre add to it;
/// each entry also goes to the log at debug level. F7 on the map shows the page over the game.
/// </summary>
public static class FarmTrace
{
    /// <summary>Decisions kept; older ones are dropped.</summary>
    public const int Capacity = 200;

    /// <summary>One decision: when (game clock, ms), what, and how many times in a row it was repeated.</summary>
    public readonly record struct Entry(long time, string text, int repeats);

    private static readonly Entry[] ring = new Entry[Capacity];
    private static int start, count;

    /// <summary>The page is shown over the map.</summary>
    public static bool isShow;

    /// <summary>Every entry added since the last reset (also those the ring dropped), for tests and the log summary.</summary>
    public static long total;

    /// <summary>
    /// Adds a decision. The same text as the newest entry only counts a repeat, so a step that decides the same
    /// every 100 ms does not push the history out; it is logged once.
    /// </summary>
    public static void Add(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        long now = mSystem.monoMillis();
        total++;
        if (count > 0)
        {
            int last = (start + count - 1) % Capacity;
            if (ring[last].text == text)
            {
                ring[last] = ring[last] with { time = now, repeats = ring[last].repeats + 1 };
                return;
            }
        }
        var e = new Entry(now, text, 1);
        if (count < Capacity) ring[(start + count++) % Capacity] = e;
        else
        {
            ring[start] = e;
            start = (start + 1) % Capacity;
        }
        Log.Debug("[farm] " + text);
    }

    /// <summary>The kept entries, oldest first.</summary>
    public static List<Entry> Entries()
    {
        var list = new List<Entry>(count);
        for (int i = 0; i < count; i++) list.Add(ring[(start + i) % Capacity]);
        return list;
    }

    /// <summary>The kept texts, oldest first.</summary>
    public static List<string> Texts() => Entries().ConvertAll(e => e.text);

    /// <summary>Whether a kept entry contains <paramref name="part"/>.</summary>
    public static bool Contains(string part)
    {
        for (int i = 0; i < count; i++)
            if (ring[(start + i) % Capacity].text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count => count;

    /// <summary>F7 on the map: shows or hides the page.</summary>
    public static bool Toggle()
    {
        if (GameCanvas.currentScreen is not GameScr) return false;
        isShow = !isShow;
        return true;
    }

    public static void Reset()
    {
        Array.Clear(ring);
        start = count = 0;
        total = 0;
        isShow = false;
    }

    private const int LineH = 11, TitleH = 16;

    public static string title => mResources.language == mResources.ENGLISH ? "Automation decisions (F7)" : "Quyết định tự động (F7)";

    /// <summary>The page: x, y, width, height (logical pixels), on the left under the heads-up panel.</summary>
    public static (int x, int y, int w, int h) box()
    {
        int w = Math.Min(300, GameCanvas.w - 8);
        int h = Math.Max(50, GameCanvas.h - 100);
        return (4, 44, w, h);
    }

    /// <summary>The newest entries that fit, each with its age and repeat count, wrapped to the page.</summary>
    public static void paint(mGraphics g)
    {
        if (!isShow) return;
        var (x, y, w, h) = box();
        g.setColor(0x101820, 0.82f);
        g.fillRect(x, y, w, h);
        g.setColor(0x6FA8C8);
        g.drawRect(x, y, w - 1, h - 1);
        mFont.tahoma_7b_white?.drawString(g, title, x + 5, y + 3, mFont.LEFT);
        var f = mFont.tahoma_7_white ?? mFont.tahoma_7;
        if (f == null) return;
        int rows = Math.Max(1, (h - TitleH - 4) / LineH);
        long now = mSystem.monoMillis();
        var lines = new List<string>();
        // Newest first until the page is full, then drawn oldest at the top.
        for (int i = count - 1; i >= 0 && lines.Count < rows; i--)
        {
            var e = ring[(start + i) % Capacity];
            string age = Math.Max(0, (now - e.time) / 1000) + "s ";
            string text = age + e.text + (e.repeats > 1 ? " (×" + e.repeats + ")" : "");
            var parts = WidgetSkin.split(f, text, w - 10);
            // an entry that no longer fits whole is left out rather than shown without its start
            if (lines.Count + parts.Length > rows) break;
            for (int k = parts.Length - 1; k >= 0; k--) lines.Add(parts[k]);
        }
        if (lines.Count == 0)
        {
            string empty = mResources.language == mResources.ENGLISH ? "No decisions yet" : "Chưa có quyết định nào";
            mFont.tahoma_7_grey?.drawString(g, empty, x + w / 2, y + TitleH + 6, mFont.CENTER);
            return;
        }
        int ty = y + TitleH + 1;
        for (int i = lines.Count - 1; i >= 0; i--, ty += LineH) f.drawString(g, lines[i], x + 5, ty, mFont.LEFT);
    }
}
