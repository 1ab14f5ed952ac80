/*
 * Runs three load scenarios against a real server process and prints what a well-behaved client
 * experiences meanwhile. RunAsync goes through them in order, and each gets its own server from
 * Start, with an empty data directory and a port the system picks, and ends it with Stop even when
 * a step throws. The helpers in between open one bot connection per login or registration and
 * close it afterwards. Different loopback addresses play the different client machines. Results
 * are only printed, but a failed preparation or a missing reply throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Sen.Client;
using Sen.Server;
using Sen.Server.Bots;
using Task = System.Threading.Tasks.Task;

namespace Sen.Bench;

/// <summary>
/// The attacks of a hostile tester against a standalone server at its default settings, each followed by a good
/// client: a flood of idle connections at a descriptor limit, password guessing by reconnecting, a registration
/// flood. Usage: <c>server-hostile [--fd-limit 1024] [--flood 1500] [--seconds 40] [--per-address N]</c>.
/// </summary>
public static partial class HostileServer
{
    /// <summary>
    /// The longest wait for an expected reply in each login or registration.
    /// </summary>
    private static readonly TimeSpan T = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Blocks until all three scenarios are over. The result is 0 whatever the figures say;
    /// failures surface as exceptions.
    /// </summary>
    public static int Run(string[] args)
    {
        int fd = Arg(args, "--fd-limit", 1024), flood = Arg(args, "--flood", 1500), seconds = Arg(args, "--seconds", 40);
        // Has to be set before RunAsync, because Start reads it for each server.
        _perAddress = Arg(args, "--per-address", 0);
        RunAsync(fd, flood, seconds).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Takes the word after the name: "--flood 200" gives 200. A name that is absent or comes last
    /// gives the default, and a value that is not a whole number throws.
    /// </summary>
    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    [GeneratedRegex(@"listening on [^ ]+:(\d+)")]
    private static partial Regex PortLine();

    // 0: the server's default per-address cap; more lets the flood reach the total cap and the descriptor limit.
    private static int _perAddress;

    /// <summary>
    /// Returns only once the server has printed its port, so callers can connect at once. The
    /// caller passes the result to Stop, which ends the process and removes the directory.
    /// </summary>
    private static (Process P, int Port, string Dir) Start(int fdLimit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-hostile-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The limit set in the shell carries over to the server. With exec the server replaces
        // bash and keeps its process id, so Kill in Stop reaches the server itself and not a
        // parent shell.
        psi.ArgumentList.Add("ulimit -n " + fdLimit + " && exec dotnet \"$@\"");
        // After -c, bash takes the next argument as $0, which "$@" leaves out. Without this word
        // the assembly path would be swallowed instead.
        psi.ArgumentList.Add("sen-server");
        // Port 0 lets the system choose a free port, which is why the real one is read from the
        // output below.
        foreach (var a in new[] { typeof(LocalServer).Assembly.Location, "--port", "0", "--data", dir, "--world", "tiny" }) psi.ArgumentList.Add(a);
        if (_perAddress > 0)
        {
            psi.ArgumentList.Add("--max-connections-per-address");
            psi.ArgumentList.Add(_perAddress.ToString(CultureInfo.InvariantCulture));
        }
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server stderr: " + e.Data); };
        // Reads stderr in the background, so a full pipe cannot stall the server while this thread
        // waits on its standard output.
        p.BeginErrorReadLine();
        while (true)
        {
            // ReadLine gives null once the output is closed, so a server that fails at start-up
            // ends the wait with an exception.
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server ended before its start-up line");
            var m = PortLine().Match(line);
            if (m.Success) return (p, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), dir);
        }
    }

    /// <summary>
    /// Waits up to five seconds for the killed process to go before deleting its directory. A
    /// directory that still cannot be deleted is left behind without an error.
    /// </summary>
    private static void Stop((Process P, int Port, string Dir) s)
    {
        if (!s.P.HasExited)
        {
            s.P.Kill();
            s.P.WaitForExit(5000);
        }
        s.P.Dispose();
        try { Directory.Delete(s.Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The caller owns the client and disposes it. Without a source address, From stays null.
    /// </summary>
    private static async Task<BotClient> ConnectAsync(int port, string? from = null)
    {
        var b = new BotClient { From = from == null ? null : IPAddress.Parse(from) };
        await b.ConnectAsync("127.0.0.1", port).ConfigureAwait(false);
        return b;
    }

    /// <summary>
    /// The time covers connecting as well as logging in, so a slow accept shows up in it; closing
    /// the client is not included.
    /// </summary>
    private static async Task<double> GuestLoginMsAsync(int port)
    {
        var sw = Stopwatch.StartNew();
        await using var b = await ConnectAsync(port).ConfigureAwait(false);
        await b.LoginGuestAsync(T).ConfigureAwait(false);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// A null Refusal means the login was accepted; otherwise it is the text of the server's
    /// dialog.
    /// </summary>
    private static async Task<(string? Refusal, double Ms)> LoginAsync(int port, string from, string user, string pass)
    {
        var sw = Stopwatch.StartNew();
        await using var b = await ConnectAsync(port, from).ConfigureAwait(false);
        b.SendLogin(user, pass, 0);
        // && binds tighter than ||, so this takes any dialog, or a NOT_MAP frame whose first
        // payload byte is UPDATE_VERSION. The length test guards that byte. Whichever arrives
        // first decides the outcome.
        var f = await b.ExpectAsync(x => x.Command == Cmd.DIALOG_MESSAGE || x.Command == Cmd.NOT_MAP && x.Payload.Length > 0 && x.Payload[0] == Cmd.UPDATE_VERSION, T).ConfigureAwait(false);
        return (f.Command == Cmd.DIALOG_MESSAGE ? new myReader(f.Payload).readUTF() : null, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The answer is the first boolean in the payload of the REGISTER reply.
    /// </summary>
    private static async Task<bool> RegisterAsync(int port, string from, string user, string pass)
    {
        await using var b = await ConnectAsync(port, from).ConfigureAwait(false);
        b.SendRegister(user, pass, null);
        return new myReader((await b.ExpectAsync(Cmd.REGISTER, T).ConfigureAwait(false)).Payload).readBool();
    }

    private static async Task RunAsync(int fdLimit, int floodCount, int seconds)
    {
        Console.WriteLine($"server-hostile: descriptor limit {fdLimit}, {floodCount} idle connections, {seconds} s of guessing; {Environment.ProcessorCount} cores");

        // 1. Idle keyed connections up to and past the descriptor limit.
        var s = Start(fdLimit);
        var held = new List<TcpClient>();
        try
        {
            var sw = Stopwatch.StartNew();
            int keyed = 0;
            for (int i = 0; i < floodCount; i++)
            {
                var tcp = new TcpClient();
                try
                {
                    await tcp.ConnectAsync("127.0.0.1", s.Port).ConfigureAwait(false);
                    var st = tcp.GetStream();
                    await st.WriteAsync(new byte[] { 0xE5, 0, 0 }).ConfigureAwait(false);
                    using var cts = new CancellationTokenSource(2000);
                    // A read of 0 bytes means the server closed the connection: it is not counted
                    // as keyed but still joins the held list. No answer within two seconds cancels
                    // the read, and the connection is dropped in the catch.
                    if (await st.ReadAsync(new byte[256], cts.Token).ConfigureAwait(false) > 0) keyed++;
                    held.Add(tcp);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                {
                    tcp.Dispose();
                }
            }
            // A socket that polls readable with no bytes available has been closed by the other
            // side. One with unread bytes still counts as open.
            int open = held.Count(t => !(t.Client.Poll(0, SelectMode.SelectRead) && t.Client.Available == 0));
            Console.WriteLine($"flood: {open} of the {held.Count} flood connections still open (the rest were closed to make room)");
            var logins = new List<double>();
            // One after another, while the flood connections are still held. After sorting, index
            // 5 is the upper of the two middle values and the last is the slowest.
            for (int i = 0; i < 10; i++) logins.Add(await GuestLoginMsAsync(s.Port).ConfigureAwait(false));
            logins.Sort();
            Console.WriteLine($"flood: {keyed} of {floodCount} connections got their key in {sw.Elapsed.TotalSeconds:F1} s; "
                + $"10 good guest logins under the flood: median {logins[5]:F0} ms, max {logins[^1]:F0} ms; server {(s.P.HasExited ? "DIED" : "alive")}");
            await Task.Delay(2000).ConfigureAwait(false);
            Console.WriteLine($"flood: server {(s.P.HasExited ? "DIED" : "alive")} 2 s later");
        }
        finally
        {
            foreach (var t in held) t.Dispose();
            Stop(s);
        }

        // 2. Password guessing by reconnecting, while the player logs in from home.
        s = Start(fdLimit);
        try
        {
            if (!await RegisterAsync(s.Port, "127.0.0.2", "nanhan01", "mat-khau-that").ConfigureAwait(false)) throw new InvalidOperationException("registration refused");
            var (first, _) = await LoginAsync(s.Port, "127.0.0.2", "nanhan01", "mat-khau-that").ConfigureAwait(false);
            if (first != null) throw new InvalidOperationException("login refused: " + first);
            var answers = new List<(double Ms, string? Refusal)>();
            var sw = Stopwatch.StartNew();
            int n = 0;
            var home = new List<double>();
            // The clock is checked only between rounds, so the last round may run past the limit.
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                var r = await LoginAsync(s.Port, "127.0.0.3", "nanhan01", "doan" + n++).ConfigureAwait(false);
                answers.Add((r.Ms, r.Refusal));
                // n has already been raised by the guess above, so the home login follows guesses
                // 5, 10, 15 and so on.
                if (n % 5 == 0) home.Add((await LoginAsync(s.Port, "127.0.0.2", "nanhan01", "mat-khau-that").ConfigureAwait(false)).Ms);
            }
            // Only the bad-login text counts as a checked password; guesses refused with another
            // text are left out.
            int checkedGuesses = answers.Count(a => a.Refusal == Texts.BadLogin);
            Console.WriteLine($"guessing: {n} guesses in {sw.Elapsed.TotalSeconds:F1} s ({n / sw.Elapsed.TotalSeconds:F2} a second), {checkedGuesses} of them checked; "
                + "answer times of guesses 1..10: " + string.Join(", ", answers.Take(10).Select(a => a.Ms.ToString("0", CultureInfo.InvariantCulture))) + " ms");
            Console.WriteLine("guessing: the eleventh answer: " + (answers.Count > 10 ? answers[10].Refusal + " in " + answers[10].Ms.ToString("0", CultureInfo.InvariantCulture) + " ms" : "-"));
            var right = await LoginAsync(s.Port, "127.0.0.3", "nanhan01", "mat-khau-that").ConfigureAwait(false);
            Console.WriteLine($"guessing: the right password from the guessing address: {right.Refusal ?? "accepted"} in {right.Ms:F0} ms");
            home.Sort();
            // With fewer than five guesses there are no home logins, and both figures print as 0.
            Console.WriteLine($"guessing: the player logging in from home meanwhile: {home.Count} logins, median {(home.Count > 0 ? home[home.Count / 2] : 0):F0} ms, max {(home.Count > 0 ? home[^1] : 0):F0} ms");

            // Many guesses at once from many addresses (other accounts): the hashing pool refuses the excess at once.
            var par = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
                await LoginAsync(s.Port, "127.0.5." + (i % 250 + 1), "khongco" + i, "doan").ConfigureAwait(false))).ConfigureAwait(false);
            // Starts only after all 200 parallel logins have been answered.
            var during = await LoginAsync(s.Port, "127.0.0.2", "nanhan01", "mat-khau-that").ConfigureAwait(false);
            Console.WriteLine($"parallel: 200 checks at once from 200 addresses: {par.Count(p => p.Refusal == Texts.Busy)} answered busy, "
                + $"slowest answer {par.Max(p => p.Ms):F0} ms; the player from home right after: {during.Refusal ?? "accepted"} in {during.Ms:F0} ms");
        }
        finally
        {
            Stop(s);
        }

        // 3. Registrations as fast as one address can send them, and from many addresses.
        s = Start(fdLimit);
        try
        {
            // Each name carries the attempt number (dangky0x, dangky1x), so none is refused for
            // being taken already. Each attempt waits for its reply before the next.
            var sw = Stopwatch.StartNew();
            int tried = 0, ok = 0;
            while (sw.Elapsed.TotalSeconds < 5)
                if (await RegisterAsync(s.Port, "127.0.0.4", "dangky" + tried++ + "x", "pw").ConfigureAwait(false)) ok++;
            Console.WriteLine($"registrations from one address: {ok} of {tried} accepted in 5 s");
            sw.Restart();
            tried = 0;
            ok = 0;
            while (sw.Elapsed.TotalSeconds < 5)
            {
                // Gives last parts 1 to 250: attempt 0 uses 1, attempt 249 uses 250 and attempt
                // 250 is back at 1. The counter moves on only in the next line, so address and
                // name share one number.
                var from = "127.0.6." + (tried % 250 + 1);
                if (await RegisterAsync(s.Port, from, "nhieu" + tried++ + "x", "pw").ConfigureAwait(false)) ok++;
            }
            Console.WriteLine($"registrations from 250 addresses: {ok} of {tried} accepted in 5 s");
        }
        finally
        {
            Stop(s);
        }
    }
}
