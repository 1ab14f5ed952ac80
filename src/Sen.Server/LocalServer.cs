using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Settings of a server instance.</summary>
public sealed record ServerOptions
{
    /// <summary>The world served; the authored world when null.</summary>
    public ServerWorld? World { get; init; }

    public ConnectionLimits Limits { get; init; } = new();

    /// <summary>Rate limits for new accounts, the login throttle and the password hashing pool.</summary>
    public AccountLimits Accounts { get; init; } = new();

    /// <summary>Players per zone of a map.</summary>
    public int ZoneCapacity { get; init; } = 20;

    /// <summary>When above 0, a login first gets a queue answer of this many seconds.</summary>
    public int LoginQueueSeconds { get; init; }

    /// <summary>Announce the second session (bulk resources) in the key message.</summary>
    public bool OpenSecondSession { get; init; } = true;

    /// <summary>Port of the second-session listener; 0 picks a free one.</summary>
    public int SecondPort { get; init; }

    public string DatabaseFileName { get; init; } = "sen-server.db";

    /// <summary>
    /// Port of the operator console on 127.0.0.1 (0 picks a free one); null, the default, runs no console. Game
    /// clients never reach it: it listens apart from the game and answers only to the token.
    /// </summary>
    public int? OperatorPort { get; init; }

    /// <summary>The file holding the console's token (created, owner-only, when missing); default DATA/operator.token.</summary>
    public string? OperatorTokenPath { get; init; }

    /// <summary>The longest a character's change waits before it is written (a kill loses at most this).</summary>
    public TimeSpan SaveInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Fastest movement accepted, in pixels per second; 0 (the default, the embedded single-player server) accepts
    /// any move inside the map and outside walls, because the client's own automation relocates the character
    /// instantly (walking to an NPC or an exit). The standalone server sets <see cref="StandaloneMoveSpeed"/>.
    /// </summary>
    public double MoveSpeedLimit { get; init; }

    /// <summary>With a speed limit, the longest distance a player may cover in one report after standing still
    /// (the ceiling of its distance budget). Downward distance counts half: a fall is fast and reported once.</summary>
    public double MoveSlack { get; init; } = 600;

    /// <summary>The game's own automatic play may run (told to every client whose character enters); on for the local world.</summary>
    public bool AutoPlay { get; init; } = true;

    /// <summary>Monsters stand still and never strike (the bot benchmark compares a world with and without them).</summary>
    public bool MonstersFrozen { get; init; }

    /// <summary>The bosses come on their schedule (off: only the operator calls them).</summary>
    public bool BossSchedule { get; init; } = true;

    /// <summary>The standalone server's speed limit: well above running, jumping and falling (about 600 px/s).</summary>
    public const double StandaloneMoveSpeed = 900;

    /// <summary>The standalone server's budget ceiling: a flight's reports are about 100 px apart, a long fall 600 px
    /// (counted as 300); a jump across the map is refused.</summary>
    public const double StandaloneMoveSlack = 320;
}

/// <summary>State shared by every connection of one server: world, database, zones and who is online.</summary>
public sealed class GameServer
{
    private readonly ConcurrentDictionary<long, ClientSession> _online = new();
    private readonly ConcurrentDictionary<long, long> _queue = new();
    private readonly int _queueSeconds;

    internal GameServer(ServerWorld world, ServerDatabase db, ServerOptions options, CharacterStore store)
    {
        World = world;
        Database = db;
        Store = store;
        Market = new Market(db.LoadMarket());
        Zones = new ZoneDirectory(this, options.ZoneCapacity);
        _queueSeconds = options.LoginQueueSeconds;
        MoveSpeedLimit = Math.Max(0, options.MoveSpeedLimit);
        MoveSlack = Math.Max(1, options.MoveSlack);
        MonstersFrozen = options.MonstersFrozen;
        AutoPlay = options.AutoPlay;
        TileSetPayload = Wire.TileSet(world.TileSets);
        Logins = new LoginThrottle(options.Accounts.Logins);
        Hashes = new HashPool(options.Accounts.HashWorkers, options.Accounts.HashQueue);
        NewAccounts = new NewAccountLimiter(options.Accounts);
        Bosses = new BossDirector(this, options.BossSchedule);
        Social = new SocialService(this, db);
    }

    /// <summary>When and where the bosses come.</summary>
    public BossDirector Bosses { get; }

    /// <summary>Clans, friends, enemies, rankings, achievements and news.</summary>
    internal SocialService Social { get; }

    /// <summary>Delays and locks for password guessing.</summary>
    public LoginThrottle Logins { get; }

    /// <summary>The threads that hash passwords.</summary>
    public HashPool Hashes { get; }

    internal NewAccountLimiter NewAccounts { get; }

    public ServerWorld World { get; }
    public ServerDatabase Database { get; }

    /// <summary>Characters in play and their batched saves.</summary>
    public CharacterStore Store { get; }
    /// <summary>The consignment market every zone shares.</summary>
    public Market Market { get; }
    public ZoneDirectory Zones { get; }
    public double MoveSpeedLimit { get; }
    public double MoveSlack { get; }
    public bool MonstersFrozen { get; }
    public bool AutoPlay { get; }
    internal sbyte[] TileSetPayload { get; }

    public int OnlineAccounts => _online.Count;

    internal ICollection<ClientSession> OnlineSessions => _online.Values;

    /// <summary>Seconds this account must still wait in the login queue (0: log in now).</summary>
    internal int LoginQueueWait(long accountId)
    {
        if (_queueSeconds <= 0) return 0;
        long now = Environment.TickCount64;
        if (_queue.TryGetValue(accountId, out var until))
        {
            if (now >= until - 250)
            {
                _queue.TryRemove(accountId, out _);
                return 0;
            }
            return (int)Math.Max(1, (until - now + 999) / 1000);
        }
        _queue[accountId] = now + _queueSeconds * 1000L;
        return _queueSeconds;
    }

    /// <summary>Makes this session the account's only one; an older session of the account is ended.</summary>
    internal void TakeOver(long accountId, ClientSession s)
    {
        ClientSession? old = null;
        _online.AddOrUpdate(accountId, s, (_, prev) =>
        {
            old = prev;
            return s;
        });
        if (old != null && !ReferenceEquals(old, s)) old.Kick(Texts.LoggedInElsewhere);
    }

    internal void Release(long accountId, ClientSession s) =>
        _online.TryRemove(new KeyValuePair<long, ClientSession>(accountId, s));
}

/// <summary>
/// A running game server: a listener for the main sessions and one for the second (resource) sessions, the
/// database and the world. Start it with <see cref="Start(IPAddress, int, string, ServerOptions?)"/>; port 0
/// picks a free port, so tests can run several at once.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly TcpListener _main;
    private readonly TcpListener? _second;
    private readonly ServerOptions _options;
    private readonly ServerDatabase _db;
    private readonly CharacterStore _store;
    private readonly ConcurrentDictionary<int, (Connection Conn, Task Task)> _conns = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _acceptLoops = [];
    private readonly ConnectionGuard _guard;
    private int _nextId;
    private int _stopped;

    public IPAddress Address { get; }

    /// <summary>The main port (the one clients connect to).</summary>
    public int Port { get; }

    /// <summary>The second session's port, or 0 when it is not offered.</summary>
    public int SecondPort { get; }

    public GameServer Game { get; }

    /// <summary>The operator console, when the options asked for one.</summary>
    public OperatorConsole? Operator { get; }

    public string DatabasePath => _db.Path;

    private readonly ConcurrentDictionary<string, int> _closeReasons = new();

    /// <summary>How many connections ended for each reason (the text before any ":"), since the start.</summary>
    public IReadOnlyDictionary<string, int> CloseReasons => _closeReasons;

    /// <summary>Connections currently open (both kinds).</summary>
    public int ConnectionCount => _conns.Count;

    /// <summary>Connections held at most (the configured cap, lowered to fit the descriptor limit).</summary>
    public int ConnectionCapacity => _guard.Capacity;

    private LocalServer(IPAddress address, int port, string dataDir, ServerOptions options)
    {
        _options = options;
        Address = address;
        Directory.CreateDirectory(dataDir);
        var world = options.World ?? Worlds.Default();
        _db = new ServerDatabase(Path.Combine(dataDir, options.DatabaseFileName));
        _store = new CharacterStore(_db, options.SaveInterval);
        Game = new GameServer(world, _db, options, _store);
        _guard = new ConnectionGuard(options.Limits);
        _main = new TcpListener(address, port);
        try
        {
            _main.Start(512);
            Port = ((IPEndPoint)_main.LocalEndpoint).Port;
            if (options.OpenSecondSession)
            {
                _second = new TcpListener(address, options.SecondPort);
                _second.Start(512);
                SecondPort = ((IPEndPoint)_second.LocalEndpoint).Port;
            }
        }
        catch
        {
            _main.Stop();
            _second?.Stop();
            Game.Hashes.Dispose();
            _store.Dispose();
            _db.Dispose();
            throw;
        }
        if (options.OperatorPort is int op)
        {
            try
            {
                Operator = OperatorConsole.Start(Game, op, options.OperatorTokenPath ?? Path.Combine(dataDir, OperatorConsole.TokenFileName));
            }
            catch
            {
                _main.Stop();
                _second?.Stop();
                _store.Dispose();
                _db.Dispose();
                throw;
            }
        }
        _acceptLoops.Add(Task.Run(() => AcceptLoop(_main, false)));
        _acceptLoops.Add(Task.Run(WatchLoop));
        if (_second != null) _acceptLoops.Add(Task.Run(() => AcceptLoop(_second, true)));
    }

    /// <summary>Starts a server listening on <paramref name="address"/>:<paramref name="port"/> with its data in <paramref name="dataDir"/>.</summary>
    public static LocalServer Start(IPAddress address, int port, string dataDir, ServerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var s = new LocalServer(address, port, dataDir, options ?? new ServerOptions());
        Log.Info("[server] " + s.Game.World.Name + " listening on " + s.Address + ":" + s.Port
            + (s.SecondPort != 0 ? " (resources on " + s.SecondPort + ")" : "") + ", database " + s.DatabasePath
            + ", at most " + s.ConnectionCapacity + " connections");
        return s;
    }

    /// <summary>The user's data directory for the server: $XDG_DATA_HOME/sen/server.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "sen", "server");
    }

    /// <summary>
    /// The second session as announced to one client: the address it reached us on (a server listening on every
    /// address must not announce 0.0.0.0) and the second listener's port.
    /// </summary>
    private (string, int, bool) SecondAnnouncement(Connection c)
    {
        var a = Address;
        if ((a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any)) && c.LocalAddress is { } local) a = local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
        return _second != null ? (a.ToString(), SecondPort, true) : (a.ToString(), 0, false);
    }

    private async Task AcceptLoop(TcpListener listener, bool isSecond)
    {
        int backoff = 0, failures = 0;
        long lastFailureLog = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket sock;
            try
            {
                sock = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                backoff = 0;
            }
            // A stop between the loop check and the accept leaves the listener "not listening" (InvalidOperation).
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException or OutOfMemoryException)
            {
                if (_stop.IsCancellationRequested) return;
                // Out of descriptors: make room by closing the oldest connection that has not logged in, and wait a
                // little longer each time, so a flood cannot spin the loop or the log.
                bool resources = ConnectionGuard.IsResourceError(e);
                bool shed = resources && _guard.ShedForDescriptors();
                backoff = shed ? 10 : Math.Clamp(backoff * 2, 50, 1000);
                failures++;
                if (Environment.TickCount64 - lastFailureLog >= 1000)
                {
                    lastFailureLog = Environment.TickCount64;
                    Log.Warn("[server] accept failed " + failures + " times" + (shed ? ", idle connections closed to make room" : "") + ": " + e.Message);
                    failures = 0;
                }
                try { await Task.Delay(backoff, _stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            int id = Interlocked.Increment(ref _nextId);
            Connection conn;
            try
            {
                conn = new Connection(id, sock, _options.Limits, SecondAnnouncement) { IsSecond = isSecond };
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer is already gone.
                sock.Dispose();
                continue;
            }
            var session = new ClientSession(Game, conn, isSecond);
            conn.State = session;
            conn.OnFrame = static (c, f) => ((ClientSession)c.State!).OnFrame(f);
            conn.OnClosed = c =>
            {
                _guard.Release(c);
                var reason = c.CloseReason ?? "closed";
                int colon = reason.IndexOf(':', StringComparison.Ordinal);
                _closeReasons.AddOrUpdate(colon > 0 ? reason[..colon] : reason, 1, (_, n) => n + 1);
                // Clean up off the closing thread: a close can be raised while another session is relaying to
                // this one, and the clean-up itself relays (the others are told the player left).
                ThreadPool.QueueUserWorkItem(static s => ((ClientSession)s!).Cleanup(), c.State);
            };
            if (!_guard.Admit(conn))
            {
                conn.Close("refused: connection limit");
                continue;
            }
            var task = Task.Run(conn.RunAsync);
            _conns[id] = (conn, task);
            _ = task.ContinueWith(_ => _conns.TryRemove(id, out var _), TaskScheduler.Default);
            if (_stop.IsCancellationRequested) conn.Close("server stopping");
        }
    }

    /// <summary>Watches the connections for idleness and stuck frames, four times a second.</summary>
    private async Task WatchLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    _guard.Sweep(Environment.TickCount64);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Log.Error("[server] connection watch failed", e);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stops listening, closes every connection, saves and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stop.Cancel();
        if (Operator != null) await Operator.DisposeAsync().ConfigureAwait(false);
        Game.Bosses.Dispose();
        _main.Stop();
        _second?.Stop();
        try { await Task.WhenAll(_acceptLoops).ConfigureAwait(false); } catch (OperationCanceledException) { }
        var all = _conns.Values.ToArray();
        foreach (var (c, _) in all) c.Close("server stopping");
        try
        {
            await Task.WhenAll(all.Select(a => a.Task)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log.Warn("[server] some connections did not end within 5 s");
        }
        foreach (var (c, _) in all) ((ClientSession)c.State!).Cleanup();
        // A session whose connection ended just before the stop may still wait for its clean-up; the zones then
        // hand the store the last save of every character that left, and the store writes them before it closes.
        foreach (var s in Game.OnlineSessions) s.Cleanup();
        await Game.Zones.StopAllAsync().ConfigureAwait(false);
        Game.Hashes.Dispose();
        _store.Dispose();
        _db.Dispose();
        _stop.Dispose();
        Log.Info("[server] stopped");
    }

    /// <summary>Synchronous <see cref="DisposeAsync"/>.</summary>
    public void Stop() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
