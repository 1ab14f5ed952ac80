using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;

namespace Sen.Desktop;

/// <summary>Wiring shared by the windowed and headless runs of the executable.</summary>
public static class Composition
{
    /// <summary>Name of the built-in server entry served by the embedded local server.</summary>
    public const string LocalServerName = "LocalHost";

    private static (string host, int port)? _override;
    private static LocalServer? _embedded;
    private static readonly Lock Gate = new();

    /// <summary>The embedded server, once started (tests and diagnostics).</summary>
    public static LocalServer? Embedded => _embedded;

    /// <summary>Remembers a --server address; it replaces the selected server's address when the client connects.</summary>
    public static void ApplyServerOverride((string host, int port)? target) => _override = target;

    /// <summary>Installs the hooks that tie the client to this executable's services.</summary>
    public static void Wire()
    {
        GameMidlet.directServer = _override != null;
        if (_override is { } t)
        {
            GameMidlet.IP = t.host;
            GameMidlet.PORT = t.port;
            ServerListScreen.address = [t.host];
            ServerListScreen.port = [t.port];
            ServerListScreen.nameServer = [t.host];
            Log.Info("server " + t.host + ":" + t.port);
        }
        GameCanvas.beforeConnect = (host, port) =>
        {
            if (_override is { } o)
            {
                // --server wins over whatever the server list selected
                GameMidlet.IP = o.host;
                GameMidlet.PORT = o.port;
                return;
            }
            // a replay feeds the sessions itself: nothing connects, so no server is needed
            if (!SessionReplay.IsActive && IsLocalEntry(host)) EnsureEmbeddedServer(port);
        };
    }

    /// <summary>The selected server is the built-in local entry (or the list points at this machine).</summary>
    private static bool IsLocalEntry(string host)
    {
        int i = ServerListScreen.ipSelect;
        bool named = i >= 0 && i < ServerListScreen.nameServer.Length && ServerListScreen.nameServer[i] == LocalServerName;
        bool loopback = host is "127.0.0.1" or "localhost" or "::1" || host.Length == 0;
        return named && loopback;
    }

    /// <summary>Starts the local server in this process on 127.0.0.1:<paramref name="port"/> unless it already runs.</summary>
    public static void EnsureEmbeddedServer(int port)
    {
        lock (Gate)
        {
            if (_embedded != null) return;
            if (GameMidlet.IP.Length == 0) GameMidlet.IP = "127.0.0.1";
            var sw = Stopwatch.StartNew();
            var dir = Path.Combine(Host.DataDir, "server");
            try
            {
                _embedded = LocalServer.Start(IPAddress.Loopback, port, dir, new ServerOptions { Limits = ConnectionLimits.SinglePlayer });
                Log.Info("local server started on 127.0.0.1:" + _embedded.Port + " in " + sw.ElapsedMilliseconds + " ms (data " + dir + ")");
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                Log.Info("port " + port + " is taken: using the server already listening there");
                // another copy of Sen (with its own data directory) serves the port: this one plays on that server
                ServerListScreen.hostNote = "Dùng máy chủ cục bộ đang chạy ở cổng " + port + " (của một bản Sen khác)";
            }
        }
    }

    public static void StopEmbeddedServer()
    {
        LocalServer? s;
        lock (Gate)
        {
            s = _embedded;
            _embedded = null;
        }
        if (s == null) return;
        try
        {
            s.Stop();
            Log.Info("local server stopped");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Warn("local server stop: " + e.Message);
        }
    }
}
