/*
 * Runs the game server as a command-line process. Main declares the options and, once they parse,
 * its action clamps the values, builds a ServerOptions and passes it to Run. Run checks the
 * address and ports, points the log at the data directory, starts LocalServer, prints the start-up
 * line and blocks until SIGINT or SIGTERM. It then stops the server and flushes the log. Run
 * returns 0 after such a stop, 1 when the server cannot start and 2 for a bad address or port.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Sen.Client.Platform;

namespace Sen.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        // The default is loopback, reachable only from this machine. Run takes IP addresses only,
        // so a host name such as localhost ends with exit code 2.
        var host = new Option<string>("--host") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "Port to listen on (0 picks a free one)", DefaultValueFactory = _ => 14445 };
        var data = new Option<string>("--data") { Description = "Data directory (database, logs)", DefaultValueFactory = _ => LocalServer.DefaultDataDir() };
        // Without a default factory an omitted option reads as 0, which means no queue.
        var queue = new Option<int>("--login-queue") { Description = "Seconds of login queue to announce (0: none)" };
        var zone = new Option<int>("--zone-capacity") { Description = "Players per zone", DefaultValueFactory = _ => 20 };
        var verbose = new Option<bool>("--verbose") { Description = "Debug log lines" };
        var speed = new Option<double>("--move-speed") { Description = "Fastest movement accepted, pixels a second", DefaultValueFactory = _ => ServerOptions.StandaloneMoveSpeed };
        var frozen = new Option<bool>("--frozen-monsters") { Description = "Monsters stand still and never strike (for benchmarks)" };
        var noAutoPlay = new Option<bool>("--no-autoplay") { Description = "Clients may not run their built-in automatic play (nor ask the magic tree for beans from afar)" };
        var relaxed = new Option<bool>("--relaxed-moves") { Description = "Accept any move inside the map and outside walls (clients that relocate by automation)" };
        var world = new Option<string>("--world") { Description = "authored (the world of Sen) or tiny (three test maps)", DefaultValueFactory = _ => "authored" };
        // Accepts both "--without-link 1-2 3-4" and the option repeated. It is read only for the
        // authored world; with --world tiny it has no effect.
        var withoutLink = new Option<string[]>("--without-link") { Description = "FROM-TO: serve the authored world without the exit or NPC entry from map FROM to map TO (repeatable)", AllowMultipleArgumentsPerToken = true };
        // Other values are refused while parsing, so the action may treat whatever is not "tiny"
        // as authored.
        world.AcceptOnlyFromAmong("authored", "tiny");
        // One instance supplies both the option defaults and the base of the "with" copy in the
        // action, so the limits shown in the help and those applied cannot drift apart.
        var defaults = new ConnectionLimits();
        var maxConn = new Option<int>("--max-connections") { Description = "Connections held at once (lowered to fit the open-file limit)", DefaultValueFactory = _ => defaults.MaxConnections };
        var perAddress = new Option<int>("--max-connections-per-address") { Description = "Connections held at once from one address", DefaultValueFactory = _ => defaults.MaxConnectionsPerAddress };
        // The option counts whole seconds, so the cast drops any fraction of the default timeout.
        var loginIdle = new Option<int>("--login-idle") { Description = "Seconds without a complete frame before a connection that has not logged in is closed", DefaultValueFactory = _ => (int)defaults.LoginIdleTimeout.TotalSeconds };
        var sessionIdle = new Option<int>("--session-idle") { Description = "Seconds without a complete frame before a logged-in connection is closed", DefaultValueFactory = _ => (int)defaults.SessionIdleTimeout.TotalSeconds };
        var reserve = new Option<int>("--descriptor-reserve") { Description = "Open files kept free of connections for the database, logs and runtime", DefaultValueFactory = _ => defaults.DescriptorReserve };
        // Plays the same double role for the account limits as defaults does for connections.
        var accounts = new AccountLimits();
        var guestsPerAddress = new Option<int>("--guests-per-address") { Description = "Guest accounts one address may make at once (then one every 30 s)", DefaultValueFactory = _ => accounts.GuestsPerAddress };
        var guestBurst = new Option<int>("--guest-burst") { Description = "Guest accounts the server makes at once (then ten a second)", DefaultValueFactory = _ => accounts.GuestBurst };
        var regsPerAddress = new Option<int>("--registrations-per-address") { Description = "Registrations one address may make at once (then one every 5 minutes)", DefaultValueFactory = _ => accounts.RegistrationsPerAddress };
        var hashWorkers = new Option<int>("--hash-workers") { Description = "Threads hashing passwords", DefaultValueFactory = _ => accounts.HashWorkers };
        // Nullable so that leaving it out (null, console off) differs from 0 (console on a free
        // port).
        var op = new Option<int?>("--operator") { Description = "Open the operator console on 127.0.0.1:PORT (0 picks a free port); off when not given" };
        var opToken = new Option<string?>("--operator-token") { Description = "The console's token file (default DATA/operator.token, created owner-only when missing)" };
        var root = new RootCommand("Sen local game server")
        {
            host, port, data, queue, zone, world, withoutLink, speed, relaxed, frozen, maxConn, perAddress, loginIdle, sessionIdle, reserve,
            guestsPerAddress, guestBurst, regsPerAddress, hashWorkers, op, opToken, noAutoPlay, verbose,
        };
        // Runs only when parsing succeeded; the number it returns becomes the exit code.
        root.SetAction(pr =>
        {
            // --relaxed-moves wins over --move-speed, and a negative speed counts as 0. A result
            // of 0 also selects the MoveSlack of 600 below instead of the standalone one, so -5
            // and --relaxed-moves give the same two settings.
            double moveSpeed = pr.GetValue(relaxed) ? 0 : Math.Max(0, pr.GetValue(speed));
            // Counts and timeouts are raised to at least 1, so --login-idle 0 means one second,
            // not "no timeout". The descriptor reserve passes through as given.
            var limits = defaults with
            {
                MaxConnections = Math.Max(1, pr.GetValue(maxConn)),
                MaxConnectionsPerAddress = Math.Max(1, pr.GetValue(perAddress)),
                LoginIdleTimeout = TimeSpan.FromSeconds(Math.Max(1, pr.GetValue(loginIdle))),
                SessionIdleTimeout = TimeSpan.FromSeconds(Math.Max(1, pr.GetValue(sessionIdle))),
                DescriptorReserve = pr.GetValue(reserve),
            };
            return Run(pr.GetValue(host)!, pr.GetValue(port), pr.GetValue(data)!, new ServerOptions
            {
                World = pr.GetValue(world) == "tiny" ? ServerWorld.CreateTiny() : WithoutLinks(pr.GetValue(withoutLink)),
                LoginQueueSeconds = pr.GetValue(queue),
                ZoneCapacity = pr.GetValue(zone),
                Limits = limits,
                Accounts = accounts with
                {
                    GuestsPerAddress = Math.Max(1, pr.GetValue(guestsPerAddress)),
                    GuestBurst = Math.Max(1, pr.GetValue(guestBurst)),
                    RegistrationsPerAddress = Math.Max(1, pr.GetValue(regsPerAddress)),
                    HashWorkers = Math.Max(1, pr.GetValue(hashWorkers)),
                },
                OperatorPort = pr.GetValue(op),
                OperatorTokenPath = pr.GetValue(opToken),
                // A standalone server faces clients it does not know: speed is checked unless asked not to.
                MoveSpeedLimit = moveSpeed,
                MonstersFrozen = pr.GetValue(frozen),
                AutoPlay = !pr.GetValue(noAutoPlay),
                MoveSlack = moveSpeed > 0 ? ServerOptions.StandaloneMoveSlack : 600,
            }, pr.GetValue(verbose));
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>The authored world without the links given as FROM-TO, or null (the shared authored world) when none.</summary>
    private static ServerWorld? WithoutLinks(string[]? links)
    {
        // Covers both a missing array and an empty one.
        if (links is not { Length: > 0 }) return null;
        // Repeated links collapse into one entry, but direction counts: 1-2 and 2-1 are two
        // different pairs.
        var set = new HashSet<(int, int)>();
        foreach (var l in links)
        {
            // "12-7" gives the pair (12, 7). "12" has one part and "-1-5" has three (the first
            // empty), so both are refused, which also rules out negative ids. The exception leaves
            // before Run is called, so no server starts on a bad link.
            var parts = l.Split('-');
            if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int to))
                throw new ArgumentException("--without-link takes FROM-TO map ids, not \"" + l + "\"");
            set.Add((from, to));
        }
        return ContentWorld.Build(set);
    }

    private static int Run(string host, int port, string dataDir, ServerOptions options, bool verbose)
    {
        // A null port matches neither pattern and passes, leaving the console off. The argument
        // checks come before the log is set up or the server started, so a bad value ends the run
        // early.
        if (options.OperatorPort is < 0 or > 65535)
        {
            Console.Error.WriteLine("Sen.Server: operator port out of range: " + options.OperatorPort);
            return 2;
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            Console.Error.WriteLine("Sen.Server: not an IP address: " + host);
            return 2;
        }
        // 0 passes, as it asks for a free port.
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine("Sen.Server: port out of range: " + port);
            return 2;
        }
        // Set before the server starts, so that lines logged during start-up already use this
        // level and directory.
        Log.Level = verbose ? LogLevel.Debug : LogLevel.Info;
        Log.Directory = Path.Combine(dataDir, "logs");
        LocalServer server;
        // Only the listed kinds of failure, such as a port already in use or a data directory that
        // cannot be written, become a short message and exit code 1. Any other exception goes on
        // to the caller.
        try
        {
            server = LocalServer.Start(address, port, dataDir, options);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("Sen.Server: cannot start: " + e.Message);
            return 1;
        }
        // The start-up line other programs wait for; it names the real port when 0 was asked.
        Console.WriteLine("Sen.Server listening on " + server.Address + ":" + server.Port
            + (server.SecondPort != 0 ? " (resources on port " + server.SecondPort + ")" : "")
            + ", world " + server.Game.World.Name + ", database " + server.DatabasePath);
        // Operator is null when no console is running, and the line is then left out.
        if (server.Operator is { } console)
            Console.WriteLine("Sen.Server operator console on 127.0.0.1:" + console.Port + ", token in " + console.TokenPath);
        // Pushes the lines out before this thread blocks, so a program waiting on the pipe can go
        // on.
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        // Runs on another thread than the one waiting below, so it only sets the event and leaves
        // the shutdown to Run.
        void Ask(PosixSignalContext c)
        {
            // Suppresses the default action of the signal, which would end the process before Stop
            // and Flush have run.
            c.Cancel = true;
            stop.Set();
        }
        // Both registrations last until Run returns, so a second signal during the shutdown is
        // caught too and merely sets the event again. Being declared after stop, they are disposed
        // before it.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Ask);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Ask);
        stop.Wait();
        Console.WriteLine("Sen.Server stopping");
        // Stops before the flush, so that what is logged while stopping is written out as well.
        server.Stop();
        Log.Flush();
        return 0;
    }
}
