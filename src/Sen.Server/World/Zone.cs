using System.Collections.Concurrent;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Where a zone's results go for one player: its connection here, a link to another process later.</summary>
public interface IZoneClient
{
    void Send(sbyte command, sbyte[]? payload);
}

/// <summary>
/// What a session knows of its character once it is in the world: the id, and the zone its commands go to. The
/// zone (not the session) changes <see cref="Zone"/> when the character moves on.
/// </summary>
public sealed class PlayerLink(int charId)
{
    private volatile Zone? _zone;
    private volatile bool _closed;
    private volatile int _taskId;

    public int CharId { get; } = charId;

    /// <summary>The character's task in the main line, as its zone last set it: read by the session's own
    /// handlers (friends), which do not run on the zone's loop.</summary>
    public int TaskId
    {
        get => _taskId;
        internal set => _taskId = value;
    }

    /// <summary>The zone that owns the character, or null while it is between zones.</summary>
    public Zone? Zone
    {
        get => _zone;
        internal set => _zone = value;
    }

    /// <summary>The connection ended: a zone that receives the character in transit saves it and lets it go.</summary>
    public bool Closed
    {
        get => _closed;
        internal set => _closed = value;
    }
}

/// <summary>A command for a zone, applied on the zone's loop in the order it was posted.</summary>
public abstract class ZoneMessage
{
    internal abstract void Apply(Zone zone);
}

/// <summary>
/// One copy of a map as a single-threaded simulation. It owns its players, monsters, ground items and timers;
/// they are changed only by its loop, which applies posted <see cref="ZoneMessage"/>s as they arrive and runs a
/// fixed tick of <see cref="TickMs"/> ms for monsters and timers. Nothing else touches its state, so it needs no
/// locks; the only way in is <see cref="Post"/>, which is also what would carry it to another process. A zone
/// without players sleeps until a message arrives.
/// </summary>
public sealed partial class Zone
{
    /// <summary>The simulation step: 20 ticks a second.</summary>
    public const int TickMs = 50;

    private readonly ConcurrentQueue<ZoneMessage> _inbox = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly Dictionary<int, Player> _players = [];
    // Iteration order of the players (join order), so broadcasts and ticks do not allocate.
    private readonly List<Player> _members = [];
    private readonly GameServer _server;
    private readonly Thread? _loop;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _sleeping;
    private int _seats;
    private long _clockOffset;
    private long _nextTick;

    internal Zone(GameServer server, ServerMap map, int id, bool manual = false)
    {
        _server = server;
        Map = map;
        Id = id;
        Collision = server.World.CollisionOf(map);
        Ground = new ZoneGround(map.Items);
        InitMonsters();
        MonstersFrozen = server.MonstersFrozen;
        if (!manual)
        {
            // Its own thread rather than the thread pool: a posted move wakes the loop at once even when the pool is
            // busy with the connections' reads and writes.
            _loop = new Thread(Run) { IsBackground = true, Name = "zone " + map.Id + "/" + id };
            _loop.Start();
        }
    }

    public ServerMap Map { get; }
    public int Id { get; }
    internal GameServer Server => _server;
    internal MapCollision Collision { get; }

    /// <summary>The items lying in this zone.</summary>
    internal ZoneGround Ground { get; }

    /// <summary>Seats taken by players in this zone or on their way in (kept by the directory, not the loop).</summary>
    public int Seats => Volatile.Read(ref _seats);

    internal bool TryTakeSeat(int capacity)
    {
        while (true)
        {
            int n = Volatile.Read(ref _seats);
            if (n >= capacity) return false;
            if (Interlocked.CompareExchange(ref _seats, n + 1, n) == n) return true;
        }
    }

    internal void ReleaseSeat() => Interlocked.Decrement(ref _seats);

    /// <summary>The zone's clock in milliseconds; the operator can move it forward.</summary>
    public long Now => Environment.TickCount64 + Volatile.Read(ref _clockOffset);

    /// <summary>Queues a message for the zone's loop. Safe from any thread; never blocks.</summary>
    public void Post(ZoneMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        _inbox.Enqueue(m);
        if (Interlocked.Exchange(ref _sleeping, 0) == 1) _wake.Release();
    }

    /// <summary>Runs <paramref name="query"/> on the zone's loop and returns its answer (operator, tests, benches).</summary>
    public Task<T> Ask<T>(Func<Zone, T> query)
    {
        var m = new QueryMessage<T>(query);
        Post(m);
        return m.Result.Task;
    }

    private void Run()
    {
        try
        {
            Loop();
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private void Loop()
    {
        _nextTick = Now;
        while (true)
        {
            if (!Drain()) return;
            long now = Now;
            if (_members.Count > 0 && now >= _nextTick)
            {
                RunTick(now);
                _nextTick += TickMs;
                // A loop that fell far behind (a stalled machine) skips the missed ticks instead of racing them.
                if (now - _nextTick > 5 * TickMs) _nextTick = now + TickMs;
                continue;
            }
            int wait = _members.Count == 0 ? Timeout.Infinite : (int)Math.Clamp(_nextTick - now, 1, TickMs);
            Volatile.Write(ref _sleeping, 1);
            if (!_inbox.IsEmpty)
            {
                Volatile.Write(ref _sleeping, 0);
                continue;
            }
            _wake.Wait(wait);
            Volatile.Write(ref _sleeping, 0);
            // Waking from an empty sleep: the simulation picks up from now, not from when it fell asleep.
            if (wait == Timeout.Infinite) _nextTick = Now;
        }
    }

    /// <summary>Applies every queued message; false once the zone was told to stop.</summary>
    private bool Drain()
    {
        while (_inbox.TryDequeue(out var m))
        {
            if (m is StopMessage stop)
            {
                ApplyStop();
                stop.Done.TrySetResult();
                return false;
            }
            try
            {
                m.Apply(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failing command loses only itself; the zone and its other players go on.
                Log.Error("[zone " + Map.Id + "/" + Id + "] " + m.GetType().Name + " failed", e);
            }
        }
        return true;
    }

    private void RunTick(long now)
    {
        try
        {
            Tick(now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[zone " + Map.Id + "/" + Id + "] tick failed", e);
        }
    }

    /// <summary>Stops the loop after the messages already queued (their leaves and saves included).</summary>
    internal Task StopAsync()
    {
        var m = new StopMessage();
        Post(m);
        return _loop == null ? Task.CompletedTask : _stopped.Task;
    }

    private void ApplyStop()
    {
        foreach (var p in _members.ToArray()) Remove(p, save: true, tellOthers: false);
    }

    // ---- Manual driving, for benches and deterministic tests ----

    /// <summary>Applies the queued messages of a zone made without its own loop.</summary>
    internal void RunPending() => Drain();

    /// <summary>One tick at <paramref name="now"/> on a zone made without its own loop.</summary>
    internal void TickOnce(long now) => Tick(now);

    /// <summary>Moves the zone's clock forward (monster respawns, drop expiry, regeneration).</summary>
    internal void AdvanceClock(long ms) => Interlocked.Add(ref _clockOffset, Math.Max(0, ms));

    // ---- Players ----

    public int PlayerCount => _members.Count;

    internal IReadOnlyList<Player> Members => _members;

    internal Player? Find(int charId) => _players.GetValueOrDefault(charId);

    /// <summary>Sends a frame to every player of the zone except <paramref name="except"/>.</summary>
    internal void Broadcast(sbyte command, sbyte[]? payload, Player? except)
    {
        foreach (var m in _members)
            if (!ReferenceEquals(m, except)) m.Client.Send(command, payload);
    }

    /// <summary>A player arrives (from a login, an exit, a zone change or a revival at home).</summary>
    internal void Admit(Player p, int x, int y, sbyte teleport3)
    {
        if (p.Link.Closed)
        {
            // The connection ended on the way here: keep where it was going and let it go.
            ReleaseSeat();
            p.MapId = Map.Id;
            p.X = x;
            p.Y = y;
            SaveAndRelease(p);
            if (ReferenceEquals(p.Link.Zone, this)) p.Link.Zone = null;
            return;
        }
        if (_players.TryGetValue(p.CharId, out var old)) Remove(old, save: false, tellOthers: true);
        p.MapId = Map.Id;
        p.X = x;
        p.Y = y;
        p.LastY = y;
        p.LastMoveAt = Environment.TickCount64;
        p.MoveBudget = _server.MoveSlack;
        p.Loaded = false;
        p.MenuNpc = null;
        p.Menu = null;
        _players[p.CharId] = p;
        _members.Add(p);
        p.Client.Send(Cmd.MAP_INFO, Wire.MapInfo(Map, Id, x, y, teleport3, Ground.Snapshot(Now), _mobs, Now));
        ApplyCardBonus(p);
        ArenaArriving(p);
        Broadcast(Cmd.PLAYER_ADD, Wire.PlayerAdd(p.ViewNow(), p.Stats.Level), p);
        TaskArrived(p);
    }

    /// <summary>Takes a player out of the zone; its seat is given back.</summary>
    internal void Remove(Player p, bool save, bool tellOthers)
    {
        if (!_players.Remove(p.CharId)) return;
        _members.Remove(p);
        ClientSession.TradeLeft(p);
        ReleaseSeat();
        ForgetTarget(p);
        PetLeft(p);
        Duels.Left(this, p);
        if (tellOthers) Broadcast(Cmd.PLAYER_REMOVE, Wire.CharId(p.CharId), null);
        if (save) SaveAndRelease(p);
        if (ReferenceEquals(p.Link.Zone, this)) p.Link.Zone = null;
    }

    /// <summary>The character leaves play: its last state goes to the store, which lets the next session have it.</summary>
    private void SaveAndRelease(Player p)
    {
        try
        {
            _server.Store.Logout(p.SaveAt(p.MapId, p.X, p.Y));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("[server] character " + p.CharId + " not saved at logout: " + e.Message);
        }
    }

    /// <summary>Hands the character's present state to the store (written with its next batch).</summary>
    internal void Save(Player p) => _server.Store.Changed(p.SaveAt(p.MapId, p.X, p.Y));

    /// <summary>Sends the player on to another map (an exit, an NPC's ride, a return home).</summary>
    internal void SendToMap(Player p, ServerMap target, int x, int y)
    {
        Remove(p, save: false, tellOthers: true);
        _server.Store.Changed(p.SaveAt(target.Id, x, y));
        p.Client.Send(Cmd.MAP_CLEAR, null);
        _server.Zones.Arrive(p, target, x, y);
    }

    /// <summary>A command for a character that is not (or no longer) in this zone: a log line, nothing else.</summary>
    internal void Refused(int charId, string command, string why)
    {
        if (++_refusals % 50 == 1) Log.Info("[zone " + Map.Id + "/" + Id + "] " + command + " of character " + charId + " refused (" + why + ")");
    }

    /// <summary>A command the zone cannot serve for this player: a log line (the first ones, then one in 50), nothing else.</summary>
    internal void Refused(Player p, string command, string why)
    {
        if (++p.Refusals <= 20 || p.Refusals % 50 == 0)
            Log.Info("[zone " + Map.Id + "/" + Id + "] " + command + " of character " + p.CharId + " refused (" + why + ")");
    }

    private int _refusals;

    private sealed class StopMessage : ZoneMessage
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal override void Apply(Zone zone) { }
    }

    private sealed class QueryMessage<T>(Func<Zone, T> query) : ZoneMessage
    {
        public readonly TaskCompletionSource<T> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal override void Apply(Zone zone)
        {
            try
            {
                Result.TrySetResult(query(zone));
            }
            catch (Exception e)
            {
                Result.TrySetException(e);
            }
        }
    }
}
