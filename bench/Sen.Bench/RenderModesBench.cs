using System.Diagnostics;
using System.Globalization;
using System.Net;
using Sen.Server;
using Sen.Server.Bots;
using Task = System.Threading.Tasks.Task;

namespace Sen.Bench;

/// <summary>
/// `render-modes` command: the CPU of the real client in each mode of the rendering switch. The desktop window
/// (Sen.Desktop, GPU renderer; under Xvfb when DISPLAY is set, else offscreen through EGL) plays a guest against a
/// local server in this process, standing in its first map while bots walk around it; its script presses F9 every
/// S seconds (full → 5 fps → off → full). The client's processor time is sampled from outside twice a second and
/// measured over the middle of each phase. Usage: <c>render-modes [--seconds S] [--bots N]</c>.
/// </summary>
public static class RenderModesFigures
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(30);

    public static void Run(string[] args)
    {
        int seconds = Arg(args, "--seconds", 20), bots = Arg(args, "--bots", 8);
        RunAsync(seconds, bots).GetAwaiter().GetResult();
    }

    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    private static async Task RunAsync(int seconds, int nBots)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-bench-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(dir, "server"));
        var walkers = new List<Task>();
        var live = new List<BotClient>();
        using var stop = new CancellationTokenSource();
        try
        {
            for (int i = 0; i < nBots; i++)
            {
                var b = new BotClient();
                await b.ConnectAsync("127.0.0.1", server.Port).ConfigureAwait(false);
                await b.LoginGuestAsync(T).ConfigureAwait(false);
                await b.FetchTemplatesAsync(T).ConfigureAwait(false);
                await b.EnterGameAsync("Di" + i.ToString("D4", CultureInfo.InvariantCulture), 0, T).ConfigureAwait(false);
                live.Add(b);
                walkers.Add(Walk(b, i, stop.Token));
            }

            // The script: play as a guest, create a character, let the map settle, then one phase per mode.
            int ms = seconds * 1000;
            File.WriteAllText(Path.Combine(dir, "s.txt"), string.Join("\n",
                "wait 2500", "tap 256 130", "wait 3000", "type BenchSen", "tap 256 286", "wait 8000",
                "wait " + ms, "key f9", "wait " + ms, "key f9", "wait " + ms, "key f9", "wait 1500", "quit", ""));
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[]
            {
                typeof(Sen.Desktop.SenGame).Assembly.Location, "--server", "127.0.0.1:" + server.Port, "--data-dir", Path.Combine(dir, "data"),
                "--script", Path.Combine(dir, "s.txt"),
            })
                psi.ArgumentList.Add(a);
            // No sound: ALSA's null device takes samples as fast as they come, so the music stream would be fed
            // without pause and the figures would measure that; with no device the client plays silence.
            psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";

            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var marks = new List<(string mode, double at)>();
            var log = new List<string>();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log)
                {
                    log.Add(e.Data);
                    int k = e.Data.IndexOf("render mode: ", StringComparison.Ordinal);
                    if (k >= 0) marks.Add((e.Data[(k + 13)..].Trim(), clock.Elapsed.TotalMilliseconds));
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var samples = new List<(double at, double cpuMs)>();
            while (!p.HasExited && clock.Elapsed.TotalSeconds < 3 * seconds + 60)
            {
                try
                {
                    p.Refresh();
                    samples.Add((clock.Elapsed.TotalMilliseconds, p.TotalProcessorTime.TotalMilliseconds));
                }
                catch (InvalidOperationException)
                {
                    break;
                }
                await Task.Delay(500).ConfigureAwait(false);
            }
            if (!p.WaitForExit(15_000)) p.Kill(true);

            List<(string mode, double at)> m;
            lock (log) m = [.. marks];
            if (m.Count < 3)
            {
                Console.WriteLine("render-modes: the client did not switch modes; its log:");
                lock (log) foreach (var l in log.TakeLast(40)) Console.WriteLine("  " + l);
                return;
            }
            // Each phase is measured over its middle: two seconds after the switch to half a second before the next.
            var phases = new (string name, double from, double to)[]
            {
                ("full", m[0].at - ms + 2000, m[0].at - 500),
                ("low-fps (5 paints/s)", m[0].at + 2000, m[1].at - 500),
                ("off", m[1].at + 2000, m[2].at - 500),
            };
            Console.WriteLine($"render-modes: the desktop client standing in its first map with {live.Count} bots walking, {seconds} s a mode, "
                + (psi.Environment.ContainsKey("SDL_VIDEODRIVER") ? "offscreen (EGL)" : "display " + Environment.GetEnvironmentVariable("DISPLAY"))
                + $", {Environment.ProcessorCount} cores, load average {Load()}");
            foreach (var (name, from, to) in phases)
            {
                double pct = Cpu(samples, from, to);
                Console.WriteLine($"  {name,-22} client CPU {pct,6:F1} % of one core");
            }
            lock (log)
                foreach (var l in log.Where(l => l.Contains("frame work", StringComparison.Ordinal))) Console.WriteLine("  " + l.Trim());
        }
        finally
        {
            await stop.CancelAsync().ConfigureAwait(false);
            try { await Task.WhenAll(walkers).ConfigureAwait(false); } catch (OperationCanceledException) { }
            foreach (var b in live) await b.DisposeAsync().ConfigureAwait(false);
            server.Stop();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Processor time used between two moments, as a share of one core, from the nearest samples inside them.</summary>
    internal static double Cpu(List<(double at, double cpuMs)> s, double from, double to)
    {
        var inside = s.Where(x => x.at >= from && x.at <= to).ToList();
        if (inside.Count < 2) return double.NaN;
        var (a, b) = (inside[0], inside[^1]);
        return (b.cpuMs - a.cpuMs) / (b.at - a.at) * 100;
    }

    /// <summary>The one-minute load average, or "?".</summary>
    internal static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>A bot walks its map back and forth, a step every 200 ms, so the client has others to draw.</summary>
    private static async Task Walk(BotClient b, int seed, CancellationToken ct)
    {
        var rnd = new Random(seed);
        var world = Worlds.Default();
        var map = world.Map(b.Map!.MapId)!;
        var ground = world.CollisionOf(map);
        int x = b.Map.X + rnd.Next(-100, 100), dir = rnd.Next(2) * 2 - 1;
        int min = 60, max = Math.Max(min + 100, map.PixelWidth - 60);
        while (!ct.IsCancellationRequested && !b.Closed)
        {
            x = Math.Clamp(x + dir * (7 + rnd.Next(30)), min, max);
            if (x >= max || x <= min || rnd.Next(40) == 0) dir = -dir;
            try
            {
                b.SendMove(x, ground.GroundBelow(x, 0));
            }
            catch (IOException)
            {
                break;
            }
            try { await Task.Delay(200, ct).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
        }
    }
}
