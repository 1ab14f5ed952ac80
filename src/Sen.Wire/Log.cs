using System.Globalization;

namespace Sen.Client.Platform;

public enum LogLevel { Trace = 0, Debug = 1, Info = 2, Warn = 3, Error = 4, Off = 5 }

/// <summary>
/// Plain text log lines to standard error and to a daily file in the data directory.
/// Never pass a password, PIN, key or login payload here.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static string? _fileDay, _fileDir;

    public static LogLevel Level { get; set; } = LogLevel.Info;
    public static bool ToStderr { get; set; } = true;

    /// <summary>Folder of the daily log files; null keeps logging to standard error only.</summary>
    public static string? Directory { get; set; }

    /// <summary>Last lines kept in memory, for tests and the on-screen debug view.</summary>
    public static readonly Queue<string> Recent = new();
    public const int RecentMax = 500;

    public static bool Enabled(LogLevel level) => level >= Level;

    public static void Trace(string msg) => Write(LogLevel.Trace, msg);
    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warn(string msg) => Write(LogLevel.Warn, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);
    public static void Error(string msg, Exception e) => Write(LogLevel.Error, msg + " " + e);

    public static void Write(LogLevel level, string msg)
    {
        bool shown = level >= Level;
        if (!shown && Volatile.Read(ref _captures) == 0) return;
        var now = DateTime.Now;
        var line = now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelTag(level) + " " + msg;
        lock (Gate)
        {
            foreach (var c in Captures) c.Offer(line);
            if (!shown) return;
            Recent.Enqueue(line);
            while (Recent.Count > RecentMax) Recent.Dequeue();
            if (ToStderr) Console.Error.WriteLine(line);
            WriteFile(now, line);
        }
    }

    public static void Flush()
    {
        lock (Gate) _file?.Flush();
    }

    /// <summary>Lines in memory that contain the text (tests).</summary>
    public static List<string> RecentContaining(string text)
    {
        lock (Gate) return Recent.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public static void ClearRecent()
    {
        lock (Gate) Recent.Clear();
    }

    private static readonly List<LogCapture> Captures = [];
    private static int _captures;

    /// <summary>
    /// Keeps every line written from now until the capture is disposed that <paramref name="keep"/> accepts, at
    /// any level, apart from the shared ring of recent lines (which other work running at the same time fills).
    /// </summary>
    public static LogCapture Capture(Func<string, bool> keep)
    {
        var c = new LogCapture(keep);
        lock (Gate)
        {
            Captures.Add(c);
            _captures = Captures.Count;
        }
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (Gate)
        {
            Captures.Remove(c);
            _captures = Captures.Count;
        }
    }

    private static string LevelTag(LogLevel l) => l switch
    {
        LogLevel.Trace => "TRC",
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warn => "WRN",
        _ => "ERR",
    };

    private static void WriteFile(DateTime now, string line)
    {
        var dir = Directory;
        if (dir == null) return;
        try
        {
            var day = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (_file == null || _fileDay != day || _fileDir != dir)
            {
                _file?.Dispose();
                OwnerOnly.CreateFolder(dir);
                var path = Path.Combine(dir, "sen-" + day + ".log");
                _file = new StreamWriter(new FileStream(path, OwnerOnly.NewFile(FileMode.Append, FileAccess.Write, FileShare.ReadWrite))) { AutoFlush = true };
                OwnerOnly.NarrowFile(path); // a log an earlier version created readable by all
                _fileDay = day;
                _fileDir = dir;
            }
            // written through: a crash or a kill leaves every line on disk
            _file.WriteLine(line);
        }
        catch (IOException)
        {
            Directory = null; // a broken log file must not break the game
        }
        catch (UnauthorizedAccessException)
        {
            Directory = null;
        }
    }
}

/// <summary>The lines one piece of work asked to see (<see cref="Log.Capture"/>).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Func<string, bool> _keep;
    private readonly List<string> _lines = [];

    internal LogCapture(Func<string, bool> keep) => _keep = keep;

    internal void Offer(string line)
    {
        if (_keep(line)) lock (_lines) _lines.Add(line);
    }

    /// <summary>The lines kept so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => Log.EndCapture(this);
}
