using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The on-screen debug lines: trace tags of the message dispatch and short-lived lines, drawn in the top-left corner
/// only while the log level is trace, so a player never sees them. Each tag also goes to the log.
/// </summary>
public static class DebugLines
{
    private const int Ticks = 150, MaxLines = 12;

    private static readonly List<(string text, int left)> Lines = [];
    private static readonly List<string> Trace = [];

    public static bool visible => Log.Level == LogLevel.Trace;

    /// <summary>A line that stays for a few seconds.</summary>
    public static void add(string text)
    {
        if (!visible) return;
        Lines.Add((text, Ticks));
        if (Lines.Count > MaxLines) Lines.RemoveAt(0);
    }

    /// <summary>A trace tag of the dispatch of the current message.</summary>
    public static void trace(string tag)
    {
        Log.Trace(tag);
        if (!visible) return;
        Trace.Add(tag);
        if (Trace.Count > MaxLines) Trace.RemoveAt(0);
    }

    /// <summary>A new message: its trace starts empty.</summary>
    public static void clearTrace() => Trace.Clear();

    public static IReadOnlyList<string> traceTags => Trace;

    /// <summary>Once per tick: lines age and go.</summary>
    public static void update()
    {
        for (int i = Lines.Count - 1; i >= 0; i--)
        {
            var (t, left) = Lines[i];
            if (left <= 1) Lines.RemoveAt(i);
            else Lines[i] = (t, left - 1);
        }
    }

    public static void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (!visible || (Lines.Count == 0 && Trace.Count == 0)) return;
        var f = mFont.tahoma_7_yellow;
        if (f == null) return;
        int y = 40;
        if (Trace.Count > 0)
        {
            f.drawString(g, string.Join(" ", Trace), 2, y, mFont.LEFT);
            y += f.getHeight();
        }
        foreach (var (t, _) in Lines)
        {
            f.drawString(g, t, 2, y, mFont.LEFT);
            y += f.getHeight();
        }
    }

    public static void reset()
    {
        Lines.Clear();
        Trace.Clear();
    }
}
