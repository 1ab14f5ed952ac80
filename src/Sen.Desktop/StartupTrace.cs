using System.Diagnostics;

namespace Sen.Desktop;

/// <summary>
/// Where the start-up time goes: steps are marked as they pass and logged, in milliseconds since the process
/// started, with the first painted frame.
/// </summary>
internal static class StartupTrace
{
    private static readonly List<(string step, long at)> Marks = [];

    public static void Mark(string step)
    {
        lock (Marks) Marks.Add((step, Stopwatch.GetTimestamp()));
    }

    /// <summary>The marks as "step ms" pairs, for a first frame painted <paramref name="startupMs"/> after the process started.</summary>
    public static string Line(double startupMs)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
            return string.Join(", ", Marks.Select(m => m.step + " " + (startupMs - Stopwatch.GetElapsedTime(m.at, now).TotalMilliseconds).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
