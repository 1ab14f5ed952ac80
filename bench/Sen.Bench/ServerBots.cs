/*
 * Load test that drives a separately started server process over loopback and prints figures to
 * the console. Each run first times one client on a throwaway server, then starts a second server
 * for the crowd and samples its processor time and memory from outside at four points: idle, after
 * the logins, and at both ends of the walk. While walking, every bot records its latest step in
 * shared arrays, and the receive taps of the bots match incoming moves against those arrays to
 * time the relay. The taps are installed after the logins and before the first step, and results
 * are gathered once the walkers have ended. The final figures are returned so that two runs can be
 * compared.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Sen.Client;
using Sen.Server;
using Sen.Server.Bots;
using Task = System.Threading.Tasks.Task;

namespace Sen.Bench;

/// <summary>
/// The bot benchmark: starts Sen.Server as its own process, logs in N guest bots that walk one map, and reports
/// login times, move-relay latency, the server's CPU and memory per connection and protocol errors; then the
/// cold and warm login of one client. The bots walk the ground of their map back and forth at a run, so the
/// server's move checks (walls, speed) accept every step. Usage: <c>server-bots [--bots N] [--seconds S]
/// [--zone-capacity Z] [--move-ms MS] [--frozen | --compare]</c>: <c>--frozen</c> runs the server with its monsters
/// frozen, <c>--compare</c> runs with monsters alive and then frozen and prints what the simulation costs.
/// </summary>
public static partial class ServerBots
{
    /// <summary>
    /// Time limit handed to each waiting step of a bot's login, so a silent server ends in a
    /// failure instead of a hang.
    /// </summary>
    private static readonly TimeSpan T = TimeSpan.FromSeconds(30);

    /// <summary>
    /// With --compare the two runs follow one another, each on its own server, so they don't
    /// compete for the processor; --frozen is then ignored.
    /// </summary>
    public static int Run(string[] args)
    {
        int bots = Arg(args, "--bots", 50);
        int seconds = Arg(args, "--seconds", 60);
        int zone = Arg(args, "--zone-capacity", 20);
        int moveMs = Arg(args, "--move-ms", 200);
        if (args.Contains("--compare"))
        {
            var alive = RunAsync(bots, seconds, zone, moveMs, frozen: false).GetAwaiter().GetResult();
            var still = RunAsync(bots, seconds, zone, moveMs, frozen: true).GetAwaiter().GetResult();
            // The divisor is held at 0.1 or more, so a frozen server too idle to register gives a
            // finite ratio: 12 % against 0 % prints x120.00.
            Console.WriteLine($"monsters alive vs frozen: server CPU {alive.CpuPct:F1} % vs {still.CpuPct:F1} % (x{alive.CpuPct / Math.Max(0.1, still.CpuPct):F2}),"
                + $" relay p99 {alive.P99:F2} ms vs {still.P99:F2} ms");
            return 0;
        }
        RunAsync(bots, seconds, zone, moveMs, args.Contains("--frozen")).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Takes the value after the first occurrence of the name. A missing option, or one that ends
    /// the command line, gives the default; a value that isn't an integer throws.
    /// </summary>
    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    /// <summary>
    /// Called directly because Process.Kill ends a process at once on Unix, while Dispose wants to
    /// ask for an orderly stop first. Returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int sig);

    /// <summary>
    /// Captures the port from the server's start-up line: "listening on host:5000" yields 5000. If
    /// the server's wording changes, Start no longer recognises that it is ready.
    /// </summary>
    [GeneratedRegex(@"listening on [^ ]+:(\d+)")]
    private static partial Regex PortLine();

    /// <summary>
    /// Owns a running server and its temporary data directory; disposing it ends the process and
    /// removes the directory.
    /// </summary>
    private sealed class ServerProcess : IDisposable
    {
        public required Process Process { get; init; }
        public required int Port { get; init; }
        public required string DataDir { get; init; }

        /// <summary>
        /// Blocks until the server has announced its port, so a caller can connect as soon as this
        /// returns. Port 0 lets the system choose a free port, which is why the number has to be
        /// read from the output. The per-address limits come to 66 for 50 bots and stay at 32 for
        /// 16 bots or fewer.
        /// </summary>
        public static ServerProcess Start(int zoneCapacity, int bots = 1, bool frozen = false)
        {
            // The assembly that defines LocalServer is itself launched through dotnet, so the
            // server under test is the build this benchmark references.
            var dll = typeof(LocalServer).Assembly.Location;
            var dir = Path.Combine(Path.GetTempPath(), "sen-bench-server-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Every bot comes from loopback: the per-address cap must hold them all.
            var perAddress = Math.Max(32, bots + 16).ToString(CultureInfo.InvariantCulture);
            foreach (var a in new[]
            {
                dll, "--port", "0", "--data", dir, "--zone-capacity", zoneCapacity.ToString(CultureInfo.InvariantCulture),
                "--max-connections-per-address", perAddress, "--guests-per-address", perAddress, "--guest-burst", perAddress,
            })
                psi.ArgumentList.Add(a);
            if (frozen) psi.ArgumentList.Add("--frozen-monsters");
            var p = Process.Start(psi)!;
            // Standard error is read and thrown away: left unread, a full pipe would block the
            // server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            while (true)
            {
                // A null line means that the output was closed, so the port can no longer arrive.
                var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server ended before its start-up line");
                var m = PortLine().Match(line);
                if (m.Success) return new ServerProcess { Process = p, Port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), DataDir = dir };
            }
        }

        /// <summary>
        /// Processor time is cumulative since the process started, so callers subtract two samples
        /// to get the use in between.
        /// </summary>
        public (TimeSpan Cpu, long Memory) Sample()
        {
            // Process caches its figures; without the refresh a later sample could repeat an
            // earlier one.
            Process.Refresh();
            return (Process.TotalProcessorTime, Process.WorkingSet64);
        }

        /// <summary>
        /// Escalates: a signal first, a hard kill if that can't be sent or if the server is still
        /// running after five seconds. The directory goes last, since a running server may still be
        /// using it, and a failed delete is tolerated.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    // SIGTERM: the server stops cleanly.
                    if (SysKill(Process.Id, 15) != 0) Process.Kill();
                    if (!Process.WaitForExit(5000)) Process.Kill();
                }
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs one complete measurement and returns the server's processor share and the p99 relay
    /// latency, the two figures that --compare sets side by side.
    /// </summary>
    private static async Task<(double CpuPct, double P99)> RunAsync(int n, int seconds, int zoneCapacity, int moveMs, bool frozen)
    {
        Console.WriteLine($"server-bots: {n} bots, {seconds} s, zone capacity {zoneCapacity}, a move every {moveMs} ms per bot, monsters {(frozen ? "frozen" : "alive")}");
        await ColdWarmAsync().ConfigureAwait(false);

        using var server = ServerProcess.Start(zoneCapacity, n, frozen);
        // Baseline taken before any bot connects; the memory per connection is the growth from
        // here.
        var idle = server.Sample();
        var clients = new BotClient[n];
        var loginMs = new double[n];
        int errors = 0;
        var sw = Stopwatch.StartNew();
        // At most 32 logins are under way at once, so a large crowd doesn't arrive as a single
        // burst.
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    // Timed from after the gate, so a bot's login figure leaves out its wait for a
                    // slot, while the overall login time includes it.
                    var t0 = Stopwatch.GetTimestamp();
                    var b = new BotClient();
                    await b.ConnectAsync("127.0.0.1", server.Port).ConfigureAwait(false);
                    await b.LoginGuestAsync(T).ConfigureAwait(false);
                    await b.FetchTemplatesAsync(T).ConfigureAwait(false);
                    await b.EnterGameAsync("Bot" + i.ToString("D5", CultureInfo.InvariantCulture), 0, T).ConfigureAwait(false);
                    loginMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // Stored only after the whole login has succeeded; a failed bot leaves null
                    // here, and that null is what later filters it out.
                    clients[i] = b;
                }
                catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    // A failed login is counted and reported, and the others carry on; exceptions
                    // of other types end the run.
                    Interlocked.Increment(ref errors);
                    Console.WriteLine("login failed: " + e.Message);
                }
                finally
                {
                    gate.Release();
                }
            })).ConfigureAwait(false);
        }
        var logins = sw.Elapsed;
        var live = clients.Where(c => c != null).ToArray();
        await Task.Delay(500).ConfigureAwait(false);
        var afterLogin = server.Sample();

        // Who is who: char id -> bot index; the last x each bot reported and when.
        var index = new ConcurrentDictionary<int, int>();
        // Positions in live, not login numbers, index the arrays below: if only bot 3 failed to
        // log in, bot 4 has index 3.
        for (int i = 0; i < live.Length; i++) index[live[i].CharId] = i;
        var lastX = new int[live.Length];
        var lastSent = new long[live.Length];
        var samples = new List<double>[live.Length];
        long relayed = 0, unexpectedDialogs = 0, refusedMoves = 0;
        for (int i = 0; i < live.Length; i++)
        {
            // Each bot's tap adds to its own list, and the lists are merged only after the bots
            // are disposed.
            var mine = samples[i] = new List<double>(1 << 14);
            live[i].Tap = f =>
            {
                // Eight bytes are needed for the fields read below: four of character id, two of x
                // and two more after them.
                if (f.Command == Cmd.PLAYER_MOVE && f.Payload.Length >= 8)
                {
                    long now = Stopwatch.GetTimestamp();
                    // Big-endian: bytes 0, 0, 1, 2 give id 258. The cast to short in the next
                    // statement keeps the sign of x, so 0xFF, 0xF6 reads as -10.
                    int id = (f.Payload[0] & 0xFF) << 24 | (f.Payload[1] & 0xFF) << 16 | (f.Payload[2] & 0xFF) << 8 | (f.Payload[3] & 0xFF);
                    int x = (short)((f.Payload[4] & 0xFF) << 8 | (f.Payload[5] & 0xFF));
                    // Only a relay of the sender's latest step is timed; once a newer x is
                    // recorded, a late relay of the older one no longer matches and is left out.
                    // Several bots may each time the same step, so the relay count can exceed the
                    // moves sent.
                    if (index.TryGetValue(id, out var from) && Volatile.Read(ref lastX[from]) == x)
                    {
                        mine.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref lastSent[from]), now).TotalMilliseconds);
                        Interlocked.Increment(ref relayed);
                    }
                    return true;
                }
                if (f.Command == Cmd.DIALOG_MESSAGE) Interlocked.Increment(ref unexpectedDialogs);
                if (f.Command == Cmd.SET_POS) Interlocked.Increment(ref refusedMoves);
                return true;
            };
        }

        // The clock for the walk starts here, before the walkers do.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var walkStart = server.Sample();
        long sent = 0;
        var walkers = live.Select((b, i) => Task.Run(async () =>
        {
            // Seeded by index, so a bot draws the same sequence of random numbers in each run.
            var rnd = new Random(i);
            var world = Worlds.Default();
            var map = world.Map(b.Map!.MapId)!;
            var ground = world.CollisionOf(map);
            int x = b.Map.X, dir = 1;
            // Keeps the walk within 700 pixels to the right of the start and at least 100 wide: a
            // start at 300 on a map 2000 wide gives min(1940, 1000) = 1000.
            int min = 60, max = Math.Max(min + 100, Math.Min(map.PixelWidth - 60, b.Map.X + 700));
            // A random first delay below one move interval spreads the bots out, so they don't all
            // step together.
            await Task.Delay(rnd.Next(moveMs), CancellationToken.None).ConfigureAwait(false);
            while (!stop.IsCancellationRequested && !b.Closed)
            {
                // Back and forth along the ground, a run's step at a time.
                x += dir * (7 + rnd.Next(40));
                // Turns before clamping: from 990 a step of 20 reaches 1010, the direction flips
                // and x becomes 1000. The next step is at least 7 inward, so it doesn't flip again
                // at the same edge.
                if (x >= max || x <= min) dir = -dir;
                x = Math.Clamp(x, min, max);
                int y = ground.GroundBelow(x, 0);
                // Both are recorded before sending, because a relay can arrive before SendMove
                // returns. The time is written first and read last, so a tap that sees the new x
                // never pairs it with an older time.
                Volatile.Write(ref lastSent[i], Stopwatch.GetTimestamp());
                Volatile.Write(ref lastX[i], x);
                try
                {
                    b.SendMove(x, y);
                    Interlocked.Increment(ref sent);
                }
                catch (IOException)
                {
                    break;
                }
                try { await Task.Delay(moveMs, stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
            }
        })).ToArray();
        await Task.WhenAll(walkers).ConfigureAwait(false);
        // Sampled before the pause that follows, which lets the last relays reach the taps without
        // adding to the measured processor time.
        var walkEnd = server.Sample();
        await Task.Delay(200).ConfigureAwait(false);
        // Counted before the bots are disposed, so their own closing isn't taken for the server's.
        int closed = live.Count(b => b.Closed);
        foreach (var b in live) await b.DisposeAsync().ConfigureAwait(false);

        var lat = samples.SelectMany(s => s).ToArray();
        Array.Sort(lat);
        // Failed logins are dropped, as their slots hold zero or no valid time and would pull the
        // median down.
        var lg = loginMs.Where((_, i) => clients[i] != null).ToArray();
        Array.Sort(lg);
        // 15,000 ms of processor time over a 60 s walk is 25 %. The scale is one core, so a server
        // busy on several can exceed 100 %.
        double cpuPct = (walkEnd.Cpu - walkStart.Cpu).TotalMilliseconds / (seconds * 1000.0) * 100;
        Console.WriteLine($"logins: {live.Length}/{n} in {logins.TotalSeconds:F1} s; login to first map median {Pct(lg, 50):F1} ms, p99 {Pct(lg, 99):F1} ms");
        Console.WriteLine($"moves: {sent} sent, {relayed} relays timed; relay latency median {Pct(lat, 50):F2} ms, p99 {Pct(lat, 99):F2} ms, max {(lat.Length > 0 ? lat[^1] : 0):F1} ms");
        Console.WriteLine($"server CPU while walking: {cpuPct:F1} % of one core in all, {cpuPct / Math.Max(1, live.Length):F3} % per connection");
        Console.WriteLine($"server memory: idle {idle.Memory / 1048576.0:F1} MB, with bots {afterLogin.Memory / 1048576.0:F1} MB, {(afterLogin.Memory - idle.Memory) / 1024.0 / Math.Max(1, live.Length):F1} KB per connection");
        Console.WriteLine($"protocol errors: {errors} failed logins, {closed} connections closed by the server, {unexpectedDialogs} refusals, {refusedMoves} moves refused");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} (the bots run on the same machine)");
        return (cpuPct, Pct(lat, 99));
    }

    /// <summary>
    /// Gives the first three fields of the file, the 1, 5 and 15 minute averages, or "unknown"
    /// where it can't be read, as on systems without it.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an array the caller has sorted in ascending order; empty input
    /// gives 0. For 5 values the median is ceil(2.5) - 1 = index 2; for 50 values p99 is ceil(49.5)
    /// - 1 = index 49, the largest.
    /// </summary>
    private static double Pct(double[] sorted, int p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One client on a fresh server process (cold: nothing cached, everything jitted on the way) and again (warm: the server is running and the client holds the templates).</summary>
    private static async Task ColdWarmAsync()
    {
        // A server of its own, gone before the crowd's server starts; its monsters are alive even
        // when the main run freezes them.
        using var server = ServerProcess.Start(20);
        // Started once the server is listening, so launching the process isn't part of the cold
        // time.
        var cold = Stopwatch.StartNew();
        string guest;
        (sbyte, sbyte, sbyte, sbyte) versions;
        await using (var b = new BotClient())
        {
            await b.ConnectAsync("127.0.0.1", server.Port).ConfigureAwait(false);
            await b.LoginGuestAsync(T).ConfigureAwait(false);
            await b.FetchTemplatesAsync(T).ConfigureAwait(false);
            await b.EnterGameAsync("Lanh001", 0, T).ConfigureAwait(false);
            guest = b.GuestName!;
            versions = b.Versions;
        }
        // Read after the bot is disposed, as the warm time is too, so both include closing the
        // connection.
        var coldMs = cold.Elapsed.TotalMilliseconds;
        await Task.Delay(300).ConfigureAwait(false);
        var warm = Stopwatch.StartNew();
        await using (var b = new BotClient())
        {
            await b.ConnectAsync("127.0.0.1", server.Port).ConfigureAwait(false);
            b.SendClientInfo();
            b.SendLogin(guest, "", 1);
            await b.ReadVersionsAsync(T).ConfigureAwait(false);
            // Skipping the template download is valid only while the versions match those of the
            // cold login; otherwise the warm figure would describe a different exchange.
            if (b.Versions != versions) throw new InvalidOperationException("versions changed between two logins");
            // Templates are cached: the client reports them current at once.
            b.Send(Cmd.NOT_MAP, [Cmd.CLIENT_OK]);
            await b.EnterGameAsync("unused", 0, T).ConfigureAwait(false);
        }
        Console.WriteLine($"one client: cold login to first map {coldMs:F0} ms (fresh server, templates downloaded), warm {warm.Elapsed.TotalMilliseconds:F1} ms (templates cached)");
    }
}
