using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// Keeps the server's connections within bounds: a total and a per-address cap (at a cap the oldest connection that
/// has not logged in makes room, so a flood of idle connections cannot shut good clients out), the idle and
/// partial-frame time-outs, and the accept loop's back-off when the system runs out of descriptors.
/// </summary>
internal sealed class ConnectionGuard
{
    private readonly ConnectionLimits _limits;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, List<Connection>> _byAddress = [];
    private int _count;
    private long _lastCapLog;
    private long _evictions, _refusals, _idle, _slow;
    private long _lastSummary, _summarised;

    public ConnectionGuard(ConnectionLimits limits)
    {
        _limits = limits;
        Capacity = EffectiveCapacity(limits, Descriptors.SoftLimit(), Descriptors.OpenCount());
    }

    /// <summary>Connections held at most: the configured cap, lowered to fit the descriptor limit.</summary>
    public int Capacity { get; }

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Connections closed to make room, and new ones refused because nothing could make room.</summary>
    public (long Evicted, long Refused) Shed => (Interlocked.Read(ref _evictions), Interlocked.Read(ref _refusals));

    internal static int EffectiveCapacity(ConnectionLimits limits, long? softLimit, int? openNow)
    {
        int cap = Math.Max(1, limits.MaxConnections);
        if (softLimit is { } soft and < int.MaxValue)
        {
            long free = soft - (openNow ?? 0) - limits.DescriptorReserve;
            cap = (int)Math.Clamp(free, Math.Min(8, cap), cap);
        }
        return cap;
    }

    /// <summary>
    /// Takes in a new connection. At a cap, the oldest connection of the same address (for the per-address cap) or
    /// of the busiest address (for the total cap) that has not logged in is closed to make room; when there is none,
    /// the new connection is refused (false) and the caller closes it.
    /// </summary>
    public bool Admit(Connection c)
    {
        Connection? victim = null;
        bool ok = true;
        string? why = null;
        lock (_gate)
        {
            var group = AddressGroup.Of(c.Address);
            if (!_byAddress.TryGetValue(group, out var mine)) _byAddress[group] = mine = [];
            if (mine.Count >= Math.Max(1, _limits.MaxConnectionsPerAddress))
            {
                why = "per-address cap of " + _limits.MaxConnectionsPerAddress + " reached by " + c.Address;
                victim = OldestEvictable(mine);
                ok = victim != null;
            }
            else if (_count >= Capacity)
            {
                why = "connection cap of " + Capacity + " reached";
                victim = OldestEvictableOfBusiest();
                ok = victim != null;
            }
            if (victim != null) RemoveLocked(victim);
            if (ok)
            {
                mine.Add(c);
                _count++;
            }
            else if (mine.Count == 0)
            {
                _byAddress.Remove(group);
            }
        }
        if (victim != null)
        {
            Interlocked.Increment(ref _evictions);
            victim.Close("evicted: " + why);
        }
        if (!ok) Interlocked.Increment(ref _refusals);
        if (why != null) LogCap(why);
        return ok;
    }

    /// <summary>Forgets a connection that ended.</summary>
    public void Release(Connection c)
    {
        lock (_gate) RemoveLocked(c);
    }

    private void RemoveLocked(Connection c)
    {
        var group = AddressGroup.Of(c.Address);
        if (!_byAddress.TryGetValue(group, out var list) || !list.Remove(c)) return;
        _count--;
        if (list.Count == 0) _byAddress.Remove(group);
    }

    private static bool Evictable(Connection c) => !c.IsLoggedIn && !c.IsHeld && !c.IsClosed;

    /// <summary>
    /// The connection to close first: one that never sent a frame after its key (the flood's kind), then a main
    /// connection that has not logged in, then a second session (a player's, most likely); the oldest of each.
    /// </summary>
    private static Connection? OldestEvictable(List<Connection> list)
    {
        Connection? best = null;
        int bestRank = int.MaxValue;
        // Lists are in arrival order, so the first of a rank is the oldest.
        foreach (var c in list)
        {
            if (!Evictable(c)) continue;
            int rank = c.FramesReceived == 0 ? 0 : c.IsSecond ? 2 : 1;
            if (rank < bestRank)
            {
                best = c;
                bestRank = rank;
                if (rank == 0) break;
            }
        }
        return best;
    }

    private Connection? OldestEvictableOfBusiest()
    {
        Connection? best = null;
        int bestCount = 0;
        foreach (var list in _byAddress.Values)
        {
            if (list.Count <= bestCount) continue;
            var v = OldestEvictable(list);
            if (v == null) continue;
            best = v;
            bestCount = list.Count;
        }
        return best;
    }

    /// <summary>
    /// The accept loop ran out of descriptors: closes the oldest connection that has not logged in, so the next
    /// accept can take the waiting client. Returns whether one was closed.
    /// </summary>
    public bool ShedForDescriptors()
    {
        Connection? victim;
        lock (_gate)
        {
            victim = OldestEvictableOfBusiest();
            if (victim != null) RemoveLocked(victim);
        }
        if (victim == null) return false;
        Interlocked.Increment(ref _evictions);
        victim.Close("evicted: out of descriptors");
        return true;
    }

    private void LogCap(string why)
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastCapLog);
        // One line every 10 s at most: a flood must not turn into a flood of log lines.
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastCapLog, now, last) != last) return;
        var (ev, re) = Shed;
        Log.Warn("[server] " + why + "; " + ev + " connections evicted and " + re + " refused so far");
    }

    /// <summary>
    /// One pass of the watch: closes connections idle past their limit or stuck inside a frame, and sends a liveness
    /// probe (which a real client answers at once) to a main connection idle for half its limit.
    /// </summary>
    public void Sweep(long now)
    {
        Connection[] all;
        lock (_gate)
        {
            all = new Connection[_count];
            int i = 0;
            foreach (var list in _byAddress.Values)
                foreach (var c in list)
                    all[i++] = c;
        }
        foreach (var c in all) Check(c, now);
        Summarise(now);
    }

    /// <summary>Every 10 s at most, one line for the connections the watch and the caps closed since the last one.</summary>
    private void Summarise(long now)
    {
        if (now - _lastSummary < 10_000) return;
        _lastSummary = now;
        long ev = Interlocked.Read(ref _evictions), re = Interlocked.Read(ref _refusals), id = Interlocked.Read(ref _idle), sl = Interlocked.Read(ref _slow);
        long total = ev + re + id + sl;
        if (total == _summarised) return;
        _summarised = total;
        Log.Info("[server] connections closed by the limits so far: " + ev + " evicted, " + re + " refused, " + id + " idle, " + sl + " slow frames; "
            + Count + " open of at most " + Capacity);
    }

    private void Check(Connection c, long now)
    {
        if (c.IsClosed || !c.KeyComplete || c.IsHeld) return;
        long partial = c.PartialFrameSince;
        if (partial != 0 && now - partial > _limits.PartialFrameTimeout.TotalMilliseconds)
        {
            Interlocked.Increment(ref _slow);
            c.Close("slow frame: not complete within " + Seconds(_limits.PartialFrameTimeout) + " s");
            return;
        }
        var limit = c.IsLoggedIn || c.IsSecond ? _limits.SessionIdleTimeout : _limits.LoginIdleTimeout;
        long idle = now - Math.Max(c.LastFrameAt, c.LastOutputAt);
        if (idle > limit.TotalMilliseconds)
        {
            Interlocked.Increment(ref _idle);
            c.Close("idle: no complete frame for " + Seconds(limit) + " s");
            return;
        }
        // The client answers probes on its main session only.
        if (!c.IsSecond && idle > limit.TotalMilliseconds / 2 && c.ProbedAt <= c.LastFrameAt)
        {
            c.ProbedAt = now;
            c.Send(Cmd.CHECK_CONTROLLER, null);
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Errors of accept that mean the system (or this process) is out of descriptors or buffers.</summary>
    public static bool IsResourceError(Exception e) =>
        e is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable }
        || e is OutOfMemoryException;
}

/// <summary>The process's descriptor limit and use, where the system tells (Linux).</summary>
internal static class Descriptors
{
    /// <summary>The soft limit on open files, or null when unknown or unlimited.</summary>
    public static long? SoftLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Descriptors open now, or null when unknown.</summary>
    public static int? OpenCount()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
