using System.CommandLine;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the record store and logs (default $XDG_DATA_HOME/sen)" };
        var server = new Option<string?>("--server") { Description = "Connect to host:port instead of the selected server" };
        var zoom = new Option<int>("--zoom") { Description = "Force the zoom level (1..4); 0 picks it from the window size" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (software renderer, manual clock)" };
        var frames = new Option<int>("--frames") { Description = "Run N frames, then exit" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG" };
        var logLevel = new Option<string>("--log-level") { Description = "trace, debug, info, warn, error or off", DefaultValueFactory = _ => "info" };
        var script = new Option<string?>("--script") { Description = "Run an input script (see README)" };
        var record = new Option<string?>("--record") { Description = "Record the session's traffic to a file" };
        var replay = new Option<string?>("--replay") { Description = "Replay a recorded session instead of connecting" };
        var replayFast = new Option<bool>("--replay-fast") { Description = "Replay as fast as the client takes it" };
        var renderer = new Option<string>("--renderer") { Description = "gpu or software (desktop drawing path)", DefaultValueFactory = _ => "auto" };
        var root = new RootCommand("Sen: a 2D side-view online role-playing game client with a built-in local server")
        {
            dataDir, server, zoom, headless, frames, screenshot, logLevel, script, record, replay, replayFast, renderer,
        };
        root.SetAction(pr =>
        {
            var o = new Options
            {
                DataDir = pr.GetValue(dataDir),
                Server = pr.GetValue(server),
                Zoom = pr.GetValue(zoom),
                Headless = pr.GetValue(headless),
                Frames = pr.GetValue(frames),
                Screenshot = pr.GetValue(screenshot),
                LogLevel = pr.GetValue(logLevel) ?? "info",
                Script = pr.GetValue(script),
                Record = pr.GetValue(record),
                Replay = pr.GetValue(replay),
                ReplayFast = pr.GetValue(replayFast),
                Renderer = pr.GetValue(renderer) ?? "auto",
            };
            return Run(o);
        });
        return root.Parse(args).Invoke();
    }

    public static int Run(Options o)
    {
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
            SessionRecorder.Stop();
            SessionReplay.Stop();
            Composition.StopEmbeddedServer();
            Log.Flush();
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
        int frames = o.Frames > 0 ? o.Frames : scr == null ? 120 : int.MaxValue;
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.RunFrame();
            if (scr != null && host.ScriptFinished && o.Frames == 0) break;
        }
        int code = 0;
        if (o.Screenshot != null)
        {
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
