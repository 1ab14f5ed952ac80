using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Sen.Client.Platform;

namespace Sen.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var host = new Option<string>("--host") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "Port to listen on (0 picks a free one)", DefaultValueFactory = _ => 14445 };
        var data = new Option<string>("--data") { Description = "Data directory (database, logs)", DefaultValueFactory = _ => LocalServer.DefaultDataDir() };
        var queue = new Option<int>("--login-queue") { Description = "Seconds of login queue to announce (0: none)" };
        var zone = new Option<int>("--zone-capacity") { Description = "Players per zone", DefaultValueFactory = _ => 20 };
        var verbose = new Option<bool>("--verbose") { Description = "Debug log lines" };
        var speed = new Option<double>("--move-speed") { Description = "Fastest movement accepted, pixels a second", DefaultValueFactory = _ => ServerOptions.StandaloneMoveSpeed };
        var relaxed = new Option<bool>("--relaxed-moves") { Description = "Accept any move inside the map and outside walls (clients that relocate by automation)" };
        var world = new Option<string>("--world") { Description = "authored (the world of Sen) or tiny (three test maps)", DefaultValueFactory = _ => "authored" };
        world.AcceptOnlyFromAmong("authored", "tiny");
        var root = new RootCommand("Sen local game server") { host, port, data, queue, zone, world, speed, relaxed, verbose };
        root.SetAction(pr => Run(pr.GetValue(host)!, pr.GetValue(port), pr.GetValue(data)!, pr.GetValue(queue), pr.GetValue(zone),
            pr.GetValue(world) == "tiny" ? ServerWorld.CreateTiny() : null, pr.GetValue(relaxed) ? 0 : Math.Max(0, pr.GetValue(speed)), pr.GetValue(verbose)));
        return root.Parse(args).Invoke();
    }

    private static int Run(string host, int port, string dataDir, int queueSeconds, int zoneCapacity, ServerWorld? world, double moveSpeed, bool verbose)
    {
        if (!IPAddress.TryParse(host, out var address))
        {
            Console.Error.WriteLine("Sen.Server: not an IP address: " + host);
            return 2;
        }
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine("Sen.Server: port out of range: " + port);
            return 2;
        }
        Log.Level = verbose ? LogLevel.Debug : LogLevel.Info;
        Log.Directory = Path.Combine(dataDir, "logs");
        LocalServer server;
        try
        {
            server = LocalServer.Start(address, port, dataDir, new ServerOptions
            {
                World = world, LoginQueueSeconds = queueSeconds, ZoneCapacity = zoneCapacity,
                // A standalone server faces clients it does not know: speed is checked unless asked not to.
                MoveSpeedLimit = moveSpeed, MoveSlack = moveSpeed > 0 ? ServerOptions.StandaloneMoveSlack : 600,
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Sen.Server: cannot start: " + e.Message);
            return 1;
        }
        // The start-up line other programs wait for; it names the real port when 0 was asked.
        Console.WriteLine("Sen.Server listening on " + server.Address + ":" + server.Port
            + (server.SecondPort != 0 ? " (resources on port " + server.SecondPort + ")" : "")
            + ", world " + server.Game.World.Name + ", database " + server.DatabasePath);
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        void Ask(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Set();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Ask);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Ask);
        stop.Wait();
        Console.WriteLine("Sen.Server stopping");
        server.Stop();
        Log.Flush();
        return 0;
    }
}
