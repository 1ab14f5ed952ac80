/*
 * Starts the program and decides its exit code: 2 for a command line or start-up input it cannot
 * use, 1 for a headless screenshot that could not be saved. Main parses the arguments, and Run
 * checks them, claims the data directory, fills the static settings the client reads and hands
 * over to the headless loop or the window. Since those settings are static and shared, they are
 * set before either runner starts, and the clean-up happens in one finally block after it.
 */
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        Sen.Client.Main.startupMark = StartupTrace.Mark;
        // The typefaces and the common letters of the default window's zoom are read and rasterised beside the
        // opening of the window, which keeps the main thread waiting on the display for most of the start-up.
        var warm = new Thread(() => StartupWarmUp.Run(MotherCanvas.ZoomFor(1024, 600, true))) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        // A background thread does not keep the process alive, so the early returns below need not
        // wait for it. It starts before the options are read and therefore works from the default
        // window size, not from --zoom.
        warm.Start();
        var o = Options.Parse(args, out var error, out var shown);
        // Tested before o, because Parse returns null options for help and version as well; only a
        // null without shown text is an error.
        if (shown != null)
        {
            Console.WriteLine(shown);
            return 0;
        }
        if (o == null)
        {
            Console.Error.WriteLine("Sen: " + error);
            return 2;
        }
        return Run(o);
    }

    /// <summary>
    /// The option checks come first and return 2 before the log, the data directory or the lock has
    /// been touched.
    /// </summary>
    public static int Run(Options o)
    {
        StartupTrace.Mark("options");
        if (!Enum.TryParse<LogLevel>(o.LogLevel, ignoreCase: true, out var level))
        {
            Console.Error.WriteLine("Sen: unknown log level " + o.LogLevel);
            return 2;
        }
        if (o.Zoom is < 0 or > 4)
        {
            Console.Error.WriteLine("Sen: --zoom must be 1..4 (or 0 for automatic)");
            return 2;
        }
        if (o.Frames < 0)
        {
            Console.Error.WriteLine("Sen: --frames must be positive");
            return 2;
        }
        (string host, int port)? target = null;
        if (o.Server != null)
        {
            target = Options.ParseServer(o.Server);
            if (target == null)
            {
                Console.Error.WriteLine("Sen: --server must be host:port with a port from 1 to 65535");
                return 2;
            }
        }
        InputScript? scr = null;
        if (o.Script != null)
        {
            try
            {
                scr = InputScript.Load(o.Script);
            }
            catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Sen: script " + o.Script + ": " + e.Message);
                return 2;
            }
        }
        Log.Level = level;
        Host.DataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir) : Host.DefaultDataDir();
        // Held until Run returns, which is after the finally block below, so another copy cannot
        // take the directory while this one is still stopping.
        using var instance = InstanceLock.TryAcquire(Host.DataDir, out int? holder);
        string? blocked = null;
        if (instance == null)
        {
            blocked = InstanceLock.Message(Host.DataDir, holder);
            Console.Error.WriteLine("Sen: " + blocked);
            // the store, the log and the server data stay the first copy's: this one only shows why it does not start
            Host.DataDir = Path.Combine(Path.GetTempPath(), "sen-second-copy-" + Environment.ProcessId);
            Log.Directory = null;
        }
        else
        {
            Log.Directory = Path.Combine(Host.DataDir, "logs");
        }
        Host.ResourceDir = Path.Combine(AppContext.BaseDirectory, "res");
        ShellReset.All();
        StartupTrace.Mark("reset");
        // Null in the copy that got the lock. A blocked copy still runs, but on its temporary
        // folder and with this message.
        GameMidlet.startupBlocker = blocked;
        MotherCanvas.zoomOverride = o.Zoom;
        Composition.ApplyServerOverride(target);
        try
        {
            if (o.Record != null) SessionRecorder.Start(o.Record);
            if (o.Replay != null) SessionReplay.Start(o.Replay, o.ReplayFast);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Sen: " + e.Message);
            return 2;
        }
        try
        {
            return o.Headless ? RunHeadless(o, scr) : DesktopRunner.Run(o, scr);
        }
        finally
        {
            // Runs after an exception too. The log is flushed after the three stops, so that what
            // they may write is included.
            SessionRecorder.Stop();
            SessionReplay.Stop();
            Composition.StopEmbeddedServer();
            Log.Flush();
            // The condition protects the user's data: only in a blocked copy is Host.DataDir the
            // temporary folder, otherwise it is the real record store. A failed delete is ignored
            // and leaves the exit code as it was.
            if (blocked != null)
            {
                try { Directory.Delete(Host.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private static int RunHeadless(Options o, InputScript? scr)
    {
        var host = new HeadlessHost(zoom: o.Zoom) { ThrowOnError = false, RealTime = true };
        Composition.Wire();
        host.Start();
        if (scr != null) host.UseScript(scr);
        // An explicit --frames wins. Without it the run is 120 frames, or with a script
        // practically unlimited, ending when the script finishes or the client asks to quit.
        int frames = o.Frames > 0 ? o.Frames : scr == null ? 120 : int.MaxValue;
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.RunFrame();
            // With --frames given, the run goes on to its full count even after the script has
            // finished.
            if (scr != null && host.ScriptFinished && o.Frames == 0) break;
        }
        int code = 0;
        if (o.Screenshot != null)
        {
            // A failed save only changes the exit code, so the audio summary and the client's quit
            // handler below still run.
            try
            {
                host.SaveScreenshot(o.Screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("screenshot " + o.Screenshot + " not saved: " + e.Message);
                code = 1;
            }
        }
        Log.Info(host.Audio.Summary());
        Sen.Client.Main.Instance.OnApplicationQuit();
        return code;
    }
}
