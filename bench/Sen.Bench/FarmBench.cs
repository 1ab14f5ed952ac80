using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Sen.Server;
using Task = System.Threading.Tasks.Task;

namespace Sen.Bench;

/// <summary>
/// The real client farming against a local server in this process, for the figures of a character left alone:
/// <list type="bullet">
/// <item><c>farm-modes [--seconds S] [--headless] [--log FILE]</c>: S seconds (60) of farming in each mode of the rendering switch
/// (full, 5 fps, off), the client's CPU and the farming done in each mode.</item>
/// <item><c>farm-run [--minutes M] [--kill-at S] [--headless] [--log FILE]</c>: M minutes (10) of farming with drawing off and
/// go-back on; the server strikes the character down once after S seconds (half the run), so a death is recovered
/// on the way. At the end: kills, pick-ups, beans, deaths and go-backs (from the client's own summary lines), the
/// bag (from the server), the CPU with drawing off, and the decisions of the trace.</item>
/// </list>
/// The client is the desktop host (Sen.Desktop; under Xvfb when DISPLAY is set, else offscreen through EGL, or the
/// software host with <c>--headless</c>), driven by an input script as a player would: it plays a guest, creates a
/// character, which the server then puts in the first hunting ground with the skills task done and beans in the
/// bag; the script types "ts", "hp 60" and "mp 30" on the chat line (the control centre's own commands) and
/// switches drawing with F9.
/// </summary>
public static partial class FarmFigures
{
    private const string Name = "BenchFarm";

    public static void RunModes(string[] args)
    {
        int seconds = Arg(args, "--seconds", 60);
        RunAsync(new Plan(seconds, Unattended: false, KillAtS: -1, Headless: args.Contains("--headless")) { LogFile = Opt(args, "--log") }).GetAwaiter().GetResult();
    }

    public static void RunUnattended(string[] args)
    {
        int minutes = Arg(args, "--minutes", 10);
        int killAt = Arg(args, "--kill-at", minutes * 30);
        RunAsync(new Plan(minutes * 60, Unattended: true, KillAtS: killAt, Headless: args.Contains("--headless")) { LogFile = Opt(args, "--log") }).GetAwaiter().GetResult();
    }

    private sealed record Plan(int Seconds, bool Unattended, int KillAtS, bool Headless)
    {
        /// <summary>Where the client's whole log is written (<c>--log FILE</c>), for a look at what it did.</summary>
        public string? LogFile { get; init; }
    }

    private static string? Opt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    /// <summary>A command on the chat line, typed as text only (the map's letter keys are the automation's).</summary>
    private static IEnumerable<string> ChatLine(string text) => ["chat " + text, "wait 1200"];

    private static async Task RunAsync(Plan plan)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-bench-farm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(dir, "server"));
        try
        {
            var hunt = server.Game.World.Map(0)!;

            int ms = plan.Seconds * 1000;
            var script = new List<string> { "wait 2500", "tap 256 130", "wait 3000", "type " + Name, "tap 256 286", "wait 15000" };
            if (plan.Unattended)
            {
                // go-back saved here (the menu: X, "Luyện tập", its second last entry "Goback Tọa Độ")
                script.AddRange(["key x", "wait 500", "key right", "wait 300", "key enter", "wait 600", "key left", "wait 300", "key left", "wait 300", "key enter", "wait 800"]);
            }
            // the control centre's own commands, typed as a player types them
            script.AddRange(ChatLine("hp 60"));
            script.AddRange(ChatLine("mp 30"));
            script.AddRange(ChatLine("ts"));
            script.Add("wait 3000");
            if (plan.Unattended) script.AddRange(["key f9", "wait 500", "key f9", "wait " + ms, "key f9", "wait 1500", "quit", ""]);
            else script.AddRange(["wait " + ms, "key f9", "wait " + ms, "key f9", "wait " + ms, "key f9", "wait 1500", "quit", ""]);
            File.WriteAllText(Path.Combine(dir, "s.txt"), string.Join("\n", script));

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var argv = new List<string>
            {
                typeof(Sen.Desktop.SenGame).Assembly.Location, "--server", "127.0.0.1:" + server.Port, "--data-dir", Path.Combine(dir, "data"),
                "--script", Path.Combine(dir, "s.txt"), "--log-level", "debug",
            };
            if (plan.Headless) argv.Add("--headless");
            foreach (var a in argv) psi.ArgumentList.Add(a);
            // no sound device: ALSA's null device would take the music as fast as it is fed and the figures would measure that
            psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";

            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var marks = new List<(string mode, double at)>();
            var summaries = new List<(double at, string text)>();
            var log = new List<string>();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (log)
                {
                    log.Add(e.Data);
                    int k = e.Data.IndexOf("render mode: ", StringComparison.Ordinal);
                    if (k >= 0) marks.Add((e.Data[(k + 13)..].Trim(), clock.Elapsed.TotalMilliseconds));
                    k = e.Data.IndexOf("[farm] summary: ", StringComparison.Ordinal);
                    if (k >= 0) summaries.Add((clock.Elapsed.TotalMilliseconds, e.Data[(k + 16)..].Trim()));
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();

            // the character, once created, is made a hunter in the first hunting ground
            var setup = Prepare(server.Game, hunt, clock, p);
            var samples = new List<(double at, double cpuMs)>();
            bool killed = false;
            int total = plan.Unattended ? plan.Seconds : 3 * plan.Seconds;
            while (!p.HasExited && clock.Elapsed.TotalSeconds < total + 90)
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
                List<(string mode, double at)> mk;
                lock (log) mk = [.. marks];
                if (plan.KillAtS >= 0 && !killed && mk.Count >= 2 && clock.Elapsed.TotalMilliseconds - mk[1].at >= plan.KillAtS * 1000.0 && setup.IsCompleted)
                {
                    killed = true;
                    await Strike(server.Game, setup.Result).ConfigureAwait(false);
                    Console.WriteLine($"  (the server struck the character down at {clock.Elapsed.TotalSeconds:F0} s)");
                }
                await Task.Delay(500).ConfigureAwait(false);
            }
            if (!p.WaitForExit(20_000)) p.Kill(true);
            if (plan.LogFile != null)
                lock (log) File.WriteAllLines(plan.LogFile, log);
            int id = setup.IsCompletedSuccessfully ? setup.Result : -1;

            List<(string mode, double at)> m;
            List<(double at, string text)> sums;
            List<string> lines;
            lock (log)
            {
                m = [.. marks];
                sums = [.. summaries];
                lines = [.. log];
            }
            string where = plan.Headless ? "software host (--headless)"
                : psi.Environment.ContainsKey("SDL_VIDEODRIVER") ? "offscreen (EGL)" : "display " + Environment.GetEnvironmentVariable("DISPLAY");
            if (id < 0 || m.Count < 3)
            {
                Console.WriteLine("farm: the client did not farm through its modes (" + (setup.Exception?.InnerException?.Message ?? "modes seen: " + m.Count) + "); its log:");
                foreach (var l in lines.TakeLast(60)) Console.WriteLine("  " + l);
                return;
            }
            if (plan.Unattended) ReportRun(plan, m, sums, samples, lines, where, server.Game, id);
            else ReportModes(plan, m, sums, samples, lines, where);
        }
        finally
        {
            server.Stop();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Waits for the character on the server, then: the skills task done (the skills reach the bar), thirty beans
    /// in the bag, and the character in the first hunting ground beside its first monster. Its character id.
    /// </summary>
    private static async Task<int> Prepare(GameServer game, ServerMap hunt, Stopwatch clock, Process client)
    {
        int? id = null;
        while (id == null)
        {
            if (client.HasExited || clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the character " + Name + " was never created");
            id = game.Database.FindCharacter(Name);
            if (id == null) await Task.Delay(200).ConfigureAwait(false);
        }
        // in the game once its zone holds it
        while (await ZoneOf(game, id.Value) == null)
        {
            if (client.HasExited || clock.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the character never entered the game");
            await Task.Delay(200).ConfigureAwait(false);
        }
        await Task.Delay(1500).ConfigureAwait(false);
        Say(OperatorCommands.Run(game, "task #" + id + " " + Sen.Content.Tasks.SkillsTask));
        Say(OperatorCommands.Run(game, "give #" + id + " 91 30"));
        var zone = (await ZoneOf(game, id.Value))!;
        await zone.Ask(z =>
        {
            var pl = z.Find(id.Value)!;
            z.SendToMap(pl, hunt, hunt.Mobs[0].X - 30, hunt.SpawnY);
            return 0;
        }).ConfigureAwait(false);
        return id.Value;

        static void Say(string answer)
        {
            if (!answer.StartsWith("ok", StringComparison.Ordinal)) Console.WriteLine("  setup: " + answer);
        }
    }

    private static async Task<Zone?> ZoneOf(GameServer game, int id)
    {
        foreach (var z in game.Zones.All())
            if (await z.Ask(zz => zz.Find(id) != null).ConfigureAwait(false)) return z;
        return null;
    }

    private static async Task Strike(GameServer game, int id)
    {
        if (await ZoneOf(game, id).ConfigureAwait(false) is not { } z) return;
        await z.Ask(zz =>
        {
            if (zz.Find(id) is { } pl && !pl.Stats.IsDead) zz.KillPlayer(pl);
            return 0;
        }).ConfigureAwait(false);
    }

    [GeneratedRegex(@"kills (\d+), pick-ups (\d+), beans (\d+), deaths (\d+), go-backs (\d+)")]
    private static partial Regex SummaryPattern();

    /// <summary>The figures of a summary line: kills, pick-ups, beans, deaths, go-backs.</summary>
    private static int[] Figures(string text)
    {
        var g = SummaryPattern().Match(text);
        return g.Success ? [.. Enumerable.Range(1, 5).Select(i => int.Parse(g.Groups[i].Value, CultureInfo.InvariantCulture))] : [0, 0, 0, 0, 0];
    }

    /// <summary>The last summary written at or before a moment (the switch to a mode writes one just before its mark).</summary>
    private static int[] At(List<(double at, string text)> sums, double t)
    {
        var s = sums.LastOrDefault(x => x.at <= t + 50);
        return s.text == null ? [0, 0, 0, 0, 0] : Figures(s.text);
    }

    private static void ReportModes(Plan plan, List<(string mode, double at)> m, List<(double at, string text)> sums, List<(double at, double cpuMs)> samples,
        List<string> log, string where)
    {
        int ms = plan.Seconds * 1000;
        var phases = new (string name, double from, double to)[]
        {
            ("full", m[0].at - ms, m[0].at),
            ("low-fps (5 paints/s)", m[0].at, m[1].at),
            ("off", m[1].at, m[2].at),
        };
        Console.WriteLine($"farm-modes: the desktop client farming in the first hunting ground (\"ts\", pick-up on, beans at HP 60 % / KI 30 %), "
            + $"{plan.Seconds} s a mode, {where}, {Environment.ProcessorCount} cores, load average {Load()}");
        Console.WriteLine($"  {"mode",-22} {"CPU (% of a core)",18} {"kills",6} {"pick-ups",9} {"beans",6} {"deaths",7}");
        foreach (var (name, from, to) in phases)
        {
            // CPU over the middle of the phase; the farming over the whole of it
            double pct = Cpu(samples, from + 2000, to - 500);
            var a = At(sums, from);
            var b = At(sums, to);
            Console.WriteLine($"  {name,-22} {pct,18:F1} {b[0] - a[0],6} {b[1] - a[1],9} {b[2] - a[2],6} {b[3] - a[3],7}");
        }
        foreach (var l in log.Where(l => l.Contains("frame work", StringComparison.Ordinal))) Console.WriteLine("  " + l.Trim());
    }

    private static void ReportRun(Plan plan, List<(string mode, double at)> m, List<(double at, string text)> sums, List<(double at, double cpuMs)> samples,
        List<string> log, string where, GameServer game, int id)
    {
        // drawing went off at the second switch and came back at the third
        double from = m[1].at, to = m[2].at;
        var a = At(sums, from);
        var b = sums.Count > 0 ? Figures(sums[^1].text) : a;
        Console.WriteLine($"farm-run: {(to - from) / 60_000:F1} minutes unattended with drawing off and go-back on, {where}, "
            + $"{Environment.ProcessorCount} cores, load average {Load()}");
        Console.WriteLine($"  client CPU with drawing off: {Cpu(samples, from + 5000, to - 500):F1} % of one core (whole run {Cpu(samples, from, to):F1} %)");
        Console.WriteLine($"  kills {b[0] - a[0]}, pick-ups {b[1] - a[1]}, beans used {b[2] - a[2]}, deaths {b[3] - a[3]}, go-backs done {b[4] - a[4]}");
        Console.WriteLine("  bag (server): " + OperatorCommands.Run(game, "inventory #" + id));
        var trace = log.Select(l => l.IndexOf("[farm] ", StringComparison.Ordinal) is int k and >= 0 ? l[(k + 7)..] : null).OfType<string>()
            .Where(t => !t.StartsWith("summary: ", StringComparison.Ordinal)).ToList();
        Console.WriteLine($"  trace: {trace.Count} decisions logged; by kind:");
        foreach (var g in trace.GroupBy(Kind).OrderByDescending(g => g.Count()).Take(16)) Console.WriteLine($"    {g.Count(),6}  {g.Key}");
        Console.WriteLine("  decisions around the death and the go-back:");
        int death = trace.FindIndex(t => t.StartsWith("died", StringComparison.Ordinal));
        foreach (var t in trace.Skip(Math.Max(0, death - 3)).Take(death >= 0 ? 22 : 0)) Console.WriteLine("    " + t);
        Console.WriteLine("  the last decisions:");
        foreach (var t in trace.TakeLast(10)) Console.WriteLine("    " + t);
        foreach (var l in log.Where(l => l.Contains("frame work", StringComparison.Ordinal) || l.Contains("WARN", StringComparison.Ordinal) || l.Contains("Loi ", StringComparison.Ordinal)).Take(20))
            Console.WriteLine("  " + l.Trim());
    }

    /// <summary>A decision's kind: its words before the first name or number.</summary>
    private static string Kind(string t)
    {
        int cut = t.IndexOfAny([':', '#', '(']);
        var head = cut > 0 ? t[..cut] : t;
        var words = head.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(3);
        return string.Join(' ', words);
    }

    private static double Cpu(List<(double at, double cpuMs)> s, double from, double to) => RenderModesFigures.Cpu(s, from, to);

    private static string Load() => RenderModesFigures.Load();
}
