using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>Wiring shared by the windowed and headless runs of the executable.</summary>
public static class Composition
{
    private static (string host, int port)? _override;

    /// <summary>Remembers a --server address; it replaces the selected server's address when the client connects.</summary>
    public static void ApplyServerOverride((string host, int port)? target) => _override = target;

    /// <summary>Installs the hooks that tie the client to this executable's services.</summary>
    public static void Wire()
    {
        if (_override is { } t)
        {
            GameMidlet.IP = t.host;
            GameMidlet.PORT = t.port;
            if (t.port <= short.MaxValue)
            {
                ServerListScreen.address = [t.host];
                ServerListScreen.port = [(short)t.port];
                ServerListScreen.nameServer = [t.host];
            }
            Log.Info("server " + t.host + ":" + t.port);
        }
    }

    public static void StopEmbeddedServer() { }
}
