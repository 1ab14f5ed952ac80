/*
 * Times one tick and one paint of the client, either as a BenchmarkDotNet benchmark or as a
 * console command with its own timing loop. Both go through the same three steps: Boot prepares
 * the process-wide client state and a temporary data directory, TickAndPaint runs one frame, and
 * Shutdown resets that state and deletes the directory. Boot has to come first, since a frame
 * works on the static Main.Instance. The command then measures the desktop client from outside, by
 * starting it several times on a virtual display and picking the figures out of its log.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>One logic tick plus one paint of an empty canvas on the headless host (1024×600, zoom 2).</summary>
[MemoryDiagnoser]
public class ShellBench
{
    /// <summary>
    /// Set by Setup together with the directory, which is kept only so that Cleanup can delete it.
    /// </summary>
    private HeadlessHost _host = null!;
    private string _dir = "";

    /// <summary>An empty screen: the canvas's own layers only.</summary>
    private sealed class EmptyScreen : mScreen;

    [GlobalSetup]
    public void Setup() => (_host, _dir) = ShellFigures.Boot();

    [Benchmark]
    public void TickAndPaint() => ShellFigures.TickAndPaint(_host);

    [GlobalCleanup]
    public void Cleanup() => ShellFigures.Shutdown(_dir);

    /// <summary>
    /// Lets ShellFigures create the screen while its type stays private to this class.
    /// </summary>
    internal static mScreen Empty() => new EmptyScreen();
}

/// <summary>
/// `dotnet run -c Release --project bench/Sen.Bench -- shell [frames]`: median and p99 of tick + paint in the
/// headless host and in the desktop host under Xvfb, and the desktop host's start-up to its first painted frame.
/// </summary>
public static class ShellFigures
{
    /// <summary>
    /// Resets static state left by an earlier use, then points the data paths at a fresh directory
    /// before the host starts, so start-up doesn't use another run's files. The caller passes the
    /// returned directory to Shutdown.
    /// </summary>
    internal static (HeadlessHost host, string dir) Boot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-bench-" + Guid.NewGuid().ToString("N"));
        ShellReset.All();
        Log.Level = LogLevel.Warn;
        Host.DataDir = dir;
        Rms.Directory = Path.Combine(dir, "rms");
        var host = new HeadlessHost();
        host.Start();
        // Runs frames only until the client reports that it is running, and 60 at most; the empty
        // screen is put up after that.
        for (int i = 0; i < 60 && !Main.Instance.isRun; i++) host.RunFrame();
        ShellBench.Empty().switchToMe();
        return (host, dir);
    }

    /// <summary>
    /// Order matters: both updates run before the paint, and the paint has to lie between
    /// BeginFrame and EndFrame of the renderer.
    /// </summary>
    internal static void TickAndPaint(HeadlessHost host)
    {
        Main.Instance.FixedUpdate();
        Main.Instance.Update();
        host.Renderer.BeginFrame(0);
        Main.Instance.OnRepaint();
        host.Renderer.EndFrame();
    }

    internal static void Shutdown(string dir)
    {
        ShellReset.All();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The first argument is the number of timed frames, 3000 by default; the desktop part uses at
    /// most 600 of them.
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var (host, dir) = Boot();
        for (int i = 0; i < 300; i++) TickAndPaint(host); // warm-up
        var t = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            TickAndPaint(host);
            t[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
        Shutdown(dir);
        Console.WriteLine(Line("headless tick+paint", t));
        Desktop(Math.Min(frames, 600));
    }

    /// <summary>
    /// Sorts the given array in place, so the order of the frames is lost. With 3000 frames the
    /// median is element 1500 and p99 element 2970; at least one frame is needed.
    /// </summary>
    private static string Line(string what, double[] t)
    {
        Array.Sort(t);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {t[t.Length / 2]:F3} ms, p99 {t[(int)(t.Length * 0.99)]:F3} ms over {t.Length} frames");
    }

    private static void Desktop(int frames)
    {
        var exe = FindDesktop();
        // Without a built client or a virtual display the desktop part is skipped, and the
        // headless figures already printed stand.
        if (exe == null || !File.Exists("/usr/bin/Xvfb"))
        {
            Console.WriteLine("desktop: skipped (needs Xvfb and a built src/Sen.Desktop)");
            return;
        }
        // Derived from the process id to make a clash with another display unlikely: process 12345
        // gives 300 + 345 = 645, and the range is 300 to 699.
        int display = 300 + Environment.ProcessId % 400;
        var dir = Path.Combine(Path.GetTempPath(), "sen-bench-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "alsa.conf"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var xpsi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { ":" + display, "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) xpsi.ArgumentList.Add(a);
        using var xvfb = Process.Start(xpsi)!;
        try
        {
            // Gives the display server time to come up before the first client connects.
            Thread.Sleep(500);
            var starts = new List<double>();
            var work = new List<string>();
            for (int run = 0; run < 5; run++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                // The first run is long because its frame timings are reported; the other four
                // paint 30 frames and serve only as further start-up samples.
                foreach (var a in new[] { exe, "--frames", (run == 0 ? frames : 30).ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "d"), "--log-level", "info" })
                    psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = ":" + display;
                psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, "alsa.conf");
                using var p = Process.Start(psi)!;
                // Both outputs are drained while the client runs, or a full pipe would block it
                // and the wait below would run to its limit.
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                p.WaitForExit(120_000);
                foreach (var line in err.Result.Split('\n'))
                {
                    int i = line.IndexOf("first painted frame after ", StringComparison.Ordinal);
                    // 26 is the length of the phrase searched for, so "first painted frame after
                    // 412 ms" leaves "412 ms", whose first word parses to 412. Lines that don't
                    // parse are passed over.
                    if (i >= 0 && double.TryParse(line[(i + 26)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) starts.Add(ms);
                    int j = line.IndexOf("frame work", StringComparison.Ordinal);
                    if (j >= 0 && run == 0) work.Add(line[j..].Trim());
                }
            }
            foreach (var w in work) Console.WriteLine("desktop (Xvfb) " + w);
            // Sorting puts the median of five starts at index 2; the runs are therefore printed
            // from fastest to slowest, not in the order they ran.
            starts.Sort();
            if (starts.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"desktop (Xvfb) start-up to first painted frame: median {starts[starts.Count / 2]:F0} ms (runs: {string.Join(", ", starts.Select(s => s.ToString("F0", CultureInfo.InvariantCulture)))})"));
        }
        finally
        {
            // In a finally block so the display server doesn't outlive the benchmark when a run
            // throws.
            xvfb.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the benchmark's own directory to the one holding Sen.slnx, then prefers a
    /// Release build to a Debug one. Null means that no such directory or no built client was
    /// found.
    /// </summary>
    private static string? FindDesktop()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Sen.slnx"))) d = d.Parent;
        if (d == null) return null;
        foreach (var cfg in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(d.FullName, "src", "Sen.Desktop", "bin", cfg, "net10.0", "Sen.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
