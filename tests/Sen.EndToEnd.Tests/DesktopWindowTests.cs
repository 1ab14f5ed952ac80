/*
 * Tests the desktop program as a real process with a real window on a private Xvfb display, and
 * the server that it can host itself. DesktopProcess starts Xvfb, waits for its display number and
 * launches the build there with sound sent to a null device. The window tests then steer it by
 * options, a script, xdotool or a signal, and judge it by log lines, exit code, screenshots and
 * what the server recorded. EmbeddedServerTests opens no window and calls the connect hook
 * directly in the test process.
 */
using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// A fact that needs Xvfb. Outside CI it is skipped with a clear message where Xvfb is not installed; under CI=true
/// it runs and fails in <see cref="DesktopProcess"/> with what to install.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (MachineNeeds.InCi) return;
        // A fact with Skip set is not run. The missing build is looked at only when Xvfb is there,
        // so the message names the first thing to install.
        if (DesktopProcess.XvfbPath == null) Skip = "Xvfb is not installed (apt-get install xvfb xauth): the real-window test is skipped";
        else if (!File.Exists(DesktopProcess.Executable)) Skip = "the desktop build is missing at " + DesktopProcess.Executable;
    }
}

/// <summary>Runs the built desktop executable in its own process on a private Xvfb display.</summary>
public sealed class DesktopProcess : IDisposable
{
    /// <summary>Xvfb, or null when it is not installed (SEN_XVFB names another binary, e.g. to check the failure path).</summary>
    public static readonly string? XvfbPath = (Environment.GetEnvironmentVariable("SEN_XVFB") is { Length: > 0 } named
        ? new[] { named } : new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }).FirstOrDefault(File.Exists);

    /// <summary>Sen.dll of the same configuration as this test assembly (the test project references the desktop project).</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Sen.dll");

    private readonly Process _xvfb;
    /// <summary>
    /// A folder of its own for each instance, which also holds the window's data and the test
    /// server's; Dispose deletes it.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sen-desktop-" + Guid.NewGuid().ToString("N"));
    public int Display { get; }

    /// <summary>
    /// Returns only once Xvfb accepts connections, so a window can be started right away. The
    /// caller owns the instance and must dispose it to end Xvfb.
    /// </summary>
    public DesktopProcess()
    {
        if (XvfbPath == null) throw new MissingFromMachineException(MachineNeeds.Missing("Xvfb is not installed: the real window cannot be tested", MachineNeeds.WindowPackages));
        if (!File.Exists(Executable)) throw new MissingFromMachineException("the desktop build is missing at " + Executable + ": build Sen.slnx first");
        Directory.CreateDirectory(Dir);
        // Makes a null device the default sound output, so the window needs no sound hardware;
        // StartAgainst points ALSA to this file.
        File.WriteAllText(Path.Combine(Dir, "alsa.conf"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Xvfb takes the first free display itself (under its lock) and writes the number once it accepts
        // connections: test runs started at the same moment on one machine never share a display.
        var psi = new ProcessStartInfo(XvfbPath!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // "-displayfd 1" makes Xvfb write the number to its standard output, which is why that
        // stream is redirected and parsed below. The screen is larger than the 1024x600 window.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _xvfb = Process.Start(psi)!;
        _xvfb.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. If a number came first, the task is already
            // complete and TrySetException does nothing, so a normal end of Xvfb later raises no
            // error.
            if (e.Data == null) ready.TrySetException(new InvalidOperationException("Xvfb ended before it had a display"));
            else if (int.TryParse(e.Data.Trim(), System.Globalization.CultureInfo.InvariantCulture, out int n)) ready.TrySetResult(n);
        };
        // Nobody handles these lines, but the pipe must be drained: once full, it would block
        // Xvfb.
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Xvfb gave no display within 30 s");
        }
        catch
        {
            // When a constructor throws, the caller has no object to dispose, so Xvfb and the
            // folder are cleaned up here.
            Dispose();
            throw;
        }
        Display = ready.Task.Result;
    }

    /// <summary>A loopback port nobody listens on: the window's first connect goes there, not to a server that happens to run.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; once the listener stops, a connection to it is
        // refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// For tests that need no server: the window still gets an address, but one where nothing
    /// answers.
    /// </summary>
    public Process Start(params string[] args) => StartAgainst(ClosedPort(), args);

    /// <summary>Starts the window connecting to the server on 127.0.0.1:<paramref name="serverPort"/>.</summary>
    public Process StartAgainst(int serverPort, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The build is a dll, so it is the first argument to dotnet, followed by the caller's
        // options and then the server address.
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--server");
        psi.ArgumentList.Add("127.0.0.1:" + serverPort);
        psi.Environment["DISPLAY"] = ":" + Display;
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Dir, "alsa.conf");
        // no sound server either: the null device is what the window finds
        psi.Environment["XDG_RUNTIME_DIR"] = Dir;
        // The child inherits the test run's environment. These variables could lead its sound or
        // video away from the null device and the Xvfb display, so they are taken out.
        psi.Environment.Remove("PULSE_SERVER");
        psi.Environment.Remove("ALSOFT_DRIVERS");
        psi.Environment.Remove("SDL_VIDEODRIVER");
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        try
        {
            // Xvfb may already have ended, and the constructor calls this too when the start
            // fails. Deleting the folder is a best effort: a file still in use must not fail the
            // test.
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection("DesktopWindow")]
public class DesktopWindowTests(ITestOutputHelper output)
{
    private static string ReadAll(Process p, out string stdout)
    {
        // Both streams are read at once, before the wait: if one were left until later, the
        // process could block on its full pipe and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            // Ends the child processes too, so nothing keeps running after the timeout.
            p.Kill(true);
            throw new TimeoutException("the desktop host did not exit");
        }
        stdout = outp.Result;
        return err.Result;
    }

    [XvfbFact]
    public void TheWindowRunsFramesAndSavesAScreenshotThatIsNotBlank()
    {
        using var x = new DesktopProcess();
        var shot = Path.Combine(x.Dir, "frame.png");
        // With a frame limit the window closes by itself, so ReadAll needs no signal to end it.
        using var p = x.Start("--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(x.Dir, "data"));
        var log = ReadAll(p, out _);
        output.WriteLine(log);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("window 1024x600", log, StringComparison.Ordinal);
        Assert.Contains("first painted frame after", log, StringComparison.Ordinal);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1024, 600), (img.Width, img.Height));
        var colours = new HashSet<int>();
        // Packs the three bytes of a pixel into one number, so that equal colours count once: red
        // 255, green 128, blue 0 gives 16744448. A blank frame would leave a single entry.
        for (int i = 0; i < img.Data.Length; i += 3) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count >= 3, "the frame has " + colours.Count + " colour(s)");
    }

    [XvfbFact]
    public void AnInputScriptDrivesTheWindowWithTapsTypingAndKeysThatTakeEffect()
    {
        using var x = new DesktopProcess();
        var server = Sen.Server.LocalServer.Start(System.Net.IPAddress.Loopback, 0, Path.Combine(x.Dir, "server"));
        try
        {
            // taps: play as a guest, then create; typing: the character's name; keys: a run to the right on the map
            File.WriteAllText(Path.Combine(x.Dir, "s.txt"), string.Join("\n",
                "wait 2500", "tap 256 130", "wait 3000", "type HoaSen", "screenshot typed.png", "tap 256 286", "wait 4000",
                "screenshot before.png", "keydown right", "wait 900", "keyup right", "wait 300", "screenshot after.png", "quit", ""));
            // The script's taps are in canvas units, not window pixels: "tap 256 130" hits the
            // play button that the click test reaches at 512, 261. Its last step, quit, ends the
            // process for ReadAll.
            using var p = x.StartAgainst(server.Port, "--script", Path.Combine(x.Dir, "s.txt"), "--data-dir", Path.Combine(x.Dir, "data"));
            var log = ReadAll(p, out _);
            output.WriteLine(log);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("APP QUIT", log, StringComparison.Ordinal);
            // the map's music reached the sound device (ALSA's null device here), and no effect failed to load
            Assert.Contains("[sound] music region_", log, StringComparison.Ordinal);
            // the null device takes samples at no pace: the mixer goes to a silent output that keeps time, not round a core
            Assert.Contains("sound goes to a silent output that keeps time", log, StringComparison.Ordinal);
            Assert.DoesNotContain("takes samples faster than it plays them", log, StringComparison.Ordinal);
            Assert.DoesNotContain("unreadable", log, StringComparison.Ordinal);
            foreach (var f in new[] { "typed.png", "before.png", "after.png" }) Assert.True(File.Exists(Path.Combine(x.Dir, f)), f);
            // Differing pictures show only that something changed on the map; the saved position
            // checked below shows that the run went to the right.
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(x.Dir, "before.png")), File.ReadAllBytes(Path.Combine(x.Dir, "after.png")));
        }
        finally
        {
            // The server is stopped before its database is opened below.
            server.Stop();
        }
        // the server kept what the window did: the typed name arrived, and the run moved the character right
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(x.Dir, "server", "sen-server.db"));
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT name, map_id, x FROM characters";
        using var r = q.ExecuteReader();
        // The server began with an empty folder, so the first row is the character that the script
        // made.
        Assert.True(r.Read(), "no character was created: the taps or the typing did not reach the creation screen");
        Assert.Equal("HoaSen", r.GetString(0));
        int map = r.GetInt32(1), xAfter = r.GetInt32(2);
        // The spawn is looked up for the map on which the character was saved. It must lie more
        // than 24 beyond it: with a spawn at 100, 125 passes and 124 does not.
        int spawnX = Sen.Content.World.Maps[map].SpawnX;
        Assert.True(xAfter > spawnX + 24, "the character stayed at x " + xAfter + " (spawn " + spawnX + "): the key did not move it");
    }

    /// <summary>xdotool, which clicks a real window the way a quick mouse does: press and release within one frame.</summary>
    private static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    [XvfbFact]
    public void AQuickClickOnTheWindowIsTakenFromItsEvents()
    {
        // Under CI a missing xdotool is a failure; elsewhere the test returns early and counts as
        // passed without a click.
        if (Xdotool == null)
        {
            if (MachineNeeds.InCi) throw new MissingFromMachineException(MachineNeeds.Missing("xdotool is not installed: the window's clicks cannot be tested", "apt-get install xdotool"));
            return;
        }
        using var x = new DesktopProcess();
        var server = Sen.Server.LocalServer.Start(System.Net.IPAddress.Loopback, 0, Path.Combine(x.Dir, "server"));
        using var p = x.StartAgainst(server.Port, "--data-dir", Path.Combine(x.Dir, "data"));
        // The lines arrive on other threads while the test searches them, so the collection has to
        // be a concurrent one.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            // One deadline covers both the wait for the first painted frame and the search for the
            // window.
            var until = DateTime.UtcNow.AddSeconds(60);
            // the home screen once the splash is done
            while (!lines.Any(l => l.Contains("first painted frame", StringComparison.Ordinal)) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
            // The first painted frame can still be the splash, so a fixed pause follows to let the
            // home screen come up.
            Thread.Sleep(3500);
            string? win = null;
            while (win == null && DateTime.UtcNow < until)
            {
                // The search may find nothing at first, so it is repeated every 200 ms. The
                // pattern matches the whole title, and the first id printed is used.
                var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in new[] { "search", "--name", "^Sen$" }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = ":" + x.Display;
                using var s = Process.Start(psi)!;
                win = s.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                s.WaitForExit();
                if (win == null) Thread.Sleep(200);
            }
            Assert.NotNull(win);
            // the play button ("Chơi ngay"), centred at (256, 130) of the 512×300 canvas at zoom 2
            var click = new ProcessStartInfo(Xdotool) { UseShellExecute = false };
            // xdotool counts window pixels, two for each canvas unit: 256 becomes 512, and 261
            // falls in canvas row 130.
            foreach (var a in new[] { "mousemove", "--window", win!, "512", "261", "click", "1" }) click.ArgumentList.Add(a);
            click.Environment["DISPLAY"] = ":" + x.Display;
            using (var c = Process.Start(click)!) c.WaitForExit(10_000);
            // the click made a guest: the server saw its login
            var played = DateTime.UtcNow.AddSeconds(15);
            while (!Sen.Client.Platform.Log.RecentContaining("(guest) logged in").Any() && DateTime.UtcNow < played) Thread.Sleep(50);
            foreach (var l in lines) output.WriteLine(l);
            // The server runs inside the test process, so its log can be searched directly,
            // without reading the window's output.
            Assert.NotEmpty(Sen.Client.Platform.Log.RecentContaining("(guest) logged in"));
        }
        finally
        {
            // This window has neither a frame limit nor a script to end it, so it is killed,
            // before the server that it is connected to stops.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
            server.Stop();
        }
    }

    [XvfbFact]
    public void SigtermEndsTheWindowCleanly()
    {
        using var x = new DesktopProcess();
        using var p = x.Start("--data-dir", Path.Combine(x.Dir, "data"));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!lines.Any(l => l.Contains("first painted frame", StringComparison.Ordinal)) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
        // The loop above also ends when the process exits or time runs out; the signal is only
        // meaningful for a process that is still running.
        Assert.False(p.HasExited);
        // TERM can be handled by the program, whereas Process.Kill would end it on the spot and
        // leave it no chance to shut down in order.
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
            kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "no exit after SIGTERM");
        // The wait with a timeout can return before the last error lines are delivered. This one,
        // without a timeout, also waits for the end of the redirected stream, so "APP QUIT" is in
        // the queue when it is looked for.
        p.WaitForExit();
        foreach (var l in lines) output.WriteLine(l);
        Assert.Equal(0, p.ExitCode);
        Assert.Contains(lines, l => l.Contains("APP QUIT", StringComparison.Ordinal));
    }
}

/// <summary>
/// Keeps the window tests from running beside other collections, whose load could upset their fixed
/// pauses and time limits.
/// </summary>
[CollectionDefinition("DesktopWindow", DisableParallelization = true)]
public class DesktopWindowCollection { }

[Collection("ClientStatics")]
public class EmbeddedServerTests
{
    [Fact]
    public void ConnectingToTheLocalEntryStartsTheServerInProcessOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-embed-" + Guid.NewGuid().ToString("N"));
        var oldData = Sen.Client.Platform.Host.DataDir;
        Sen.Client.Platform.Host.DataDir = dir;
        int port;
        // The probe finds a free port and lets go of it at the end of the block, before the
        // embedded server has to listen there.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        try
        {
            Sen.Desktop.Composition.ApplyServerOverride(null);
            // Wire puts the hook into beforeConnect, which is called below in place of a real
            // connect.
            Sen.Desktop.Composition.Wire();
            Sen.Client.ServerListScreen.ipSelect = 0;
            // The hook goes by the name of the selected entry: "LocalHost" at index 0 starts the
            // server, while "Elsewhere" with the same address and port does not.
            Sen.Client.ServerListScreen.nameServer = ["LocalHost"];
            Sen.Client.GameCanvas.beforeConnect!("127.0.0.1", port);
            var first = Sen.Desktop.Composition.Embedded;
            Assert.NotNull(first);
            Assert.Equal(port, first.Port);
            // A second connect must reuse the running server; another start would need the port
            // that is already taken.
            Sen.Client.GameCanvas.beforeConnect!("127.0.0.1", port);
            Assert.Same(first, Sen.Desktop.Composition.Embedded);
            using var c = new System.Net.Sockets.TcpClient();
            // A plain connection proves that the server really listens and is not merely recorded
            // in Embedded.
            c.Connect(System.Net.IPAddress.Loopback, port);
            Assert.True(c.Connected);

            // another entry does not start anything
            Sen.Desktop.Composition.StopEmbeddedServer();
            // The server was stopped first, so Embedded can be non-null below only if this entry
            // started one.
            Sen.Client.ServerListScreen.nameServer = ["Elsewhere"];
            Sen.Client.GameCanvas.beforeConnect!("127.0.0.1", port);
            Assert.Null(Sen.Desktop.Composition.Embedded);
        }
        finally
        {
            // The server is stopped before its folder is deleted. The hook, the server names and
            // the data directory are static and are set back for the tests that follow.
            Sen.Desktop.Composition.StopEmbeddedServer();
            Sen.Client.GameCanvas.beforeConnect = null;
            Sen.Client.ServerListScreen.nameServer = ["LocalHost"];
            Sen.Client.Platform.Host.DataDir = oldData;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
