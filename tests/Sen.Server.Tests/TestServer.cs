/*
 * Starts a LocalServer on a port the system picks, over a data directory, and gives tests bots
 * connected to it. The directory and options are kept for the object's lifetime, so a restart
 * reopens the same data. Disposing stops the server first and then deletes the directory, if it
 * was created here.
 */
using System.Net;
using Sen.Server;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>A server on a free loopback port with its own temporary data directory.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly TimeSpan T = TimeSpan.FromSeconds(10);

    public string DataDir { get; }
    public LocalServer Server { get; private set; }
    private readonly ServerOptions _options;
    private readonly bool _ownsDir;

    public TestServer(ServerOptions? options = null, string? dataDir = null)
    {
        _options = options ?? new ServerOptions { World = ServerWorld.CreateTiny() };
        // A directory passed in by the caller is left on disk at disposal.
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sen-server-test-" + Guid.NewGuid().ToString("N"));
        Server = LocalServer.Start(IPAddress.Loopback, 0, DataDir, _options);
    }

    /// <summary>
    /// The old server is fully disposed before the new one opens the same files. The port may
    /// differ afterwards, so bots have to connect again.
    /// </summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = LocalServer.Start(IPAddress.Loopback, 0, DataDir, _options);
    }

    public async Task<BotClient> ConnectAsync(bool second = false)
    {
        var b = new BotClient();
        await b.ConnectAsync("127.0.0.1", second ? Server.SecondPort : Server.Port);
        return b;
    }

    /// <summary>A bot that is standing in its first map as a new guest.</summary>
    public async Task<BotClient> GuestInMapAsync(string name)
    {
        var b = await ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync(name, 0, T);
        return b;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
