using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The bosses' calendar for the whole server: each boss comes on its own schedule to the next map of its round
/// (zone 0), stays for its time, and comes back a while after it was killed or left. Every player in the world
/// reads its arrival (CHAT_VIP, the text the automation layer's boss notices parse) and its end. The operator
/// can call a boss at once. The director only decides when and where; the zone runs the boss.
/// </summary>
public sealed class BossDirector : IDisposable
{
    private sealed class Slot(BossDef def, long nextAt)
    {
        public readonly BossDef Def = def;
        public long NextAt = nextAt;
        public int Round;
        public Zone? Zone;
        public long ActiveUntil;
    }

    private readonly GameServer _server;
    private readonly Lock _gate = new();
    private readonly Dictionary<int, Slot> _slots = [];
    private readonly Timer? _timer;

    internal BossDirector(GameServer server, bool scheduled)
    {
        _server = server;
        long now = Environment.TickCount64;
        foreach (var b in Bosses.All)
            if (b.Maps.Any(id => server.World.Map(id) != null)) _slots[b.Key] = new Slot(b, now + b.FirstMinutes * 60_000L);
        if (scheduled && _slots.Count > 0) _timer = new Timer(_ => Tick(), null, 1000, 1000);
    }

    /// <summary>Where a boss is now (map and zone), or null while it is away.</summary>
    public (int MapId, int Zone)? WhereIs(int key)
    {
        lock (_gate) return _slots.TryGetValue(key, out var s) && s.Zone != null ? (s.Zone.Map.Id, s.Zone.Id) : null;
    }

    private void Tick()
    {
        try
        {
            long now = Environment.TickCount64;
            var due = new List<Slot>();
            lock (_gate)
            {
                foreach (var s in _slots.Values)
                {
                    if (s.Zone == null && now >= s.NextAt) due.Add(s);
                    // A zone whose players all left stops ticking: the director sends the boss away itself.
                    else if (s.Zone is { } z && now > s.ActiveUntil + 5000) z.Post(new BossLeaveMessage(s.Def.Key));
                }
            }
            foreach (var s in due)
            {
                var r = Summon(s.Def, null, 0).GetAwaiter().GetResult();
                if (!r.StartsWith("ok", StringComparison.Ordinal))
                {
                    lock (_gate) s.NextAt = now + 60_000;
                    Log.Info("[bosses] " + s.Def.Name + " did not come: " + r);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[bosses] schedule failed", e);
        }
    }

    /// <summary>
    /// Brings a boss to a map (the next of its round when <paramref name="mapId"/> is null) and zone now; the
    /// world is told. The answer is "ok ..." or "error ...".
    /// </summary>
    public async Task<string> Summon(BossDef def, int? mapId, int zone)
    {
        ArgumentNullException.ThrowIfNull(def);
        Slot? slot;
        ServerMap? map;
        lock (_gate)
        {
            if (!_slots.TryGetValue(def.Key, out slot)) return "error boss " + def.Name + " visits no map of this world";
            if (slot.Zone != null) return "error boss " + def.Name + " is already in map " + slot.Zone.Map.Id + " zone " + slot.Zone.Id;
            int id = mapId ?? def.Maps[slot.Round % def.Maps.Count];
            if (!def.Maps.Contains(id)) return "error boss " + def.Name + " does not visit map " + id;
            map = _server.World.Map(id);
            if (map == null) return "error no map " + id;
            slot.Round++;
        }
        var z = _server.Zones.OpenZone(map, zone);
        if (z == null) return "error no zone " + zone + " of map " + map.Id;
        string r;
        try
        {
            r = await z.Ask(zz => zz.BossAppear(def)).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return "error the zone did not answer";
        }
        if (!r.StartsWith("ok", StringComparison.Ordinal)) return r;
        lock (_gate)
        {
            slot.Zone = z;
            slot.ActiveUntil = Environment.TickCount64 + def.StaySeconds * 1000L;
        }
        Announce(Bosses.Announcement(def.Name, map.Name, z.Id));
        Notices.Broadcast(_server, Bosses.Announcement(def.Name, map.Name, z.Id));
        Log.Info("[bosses] " + def.Name + " appeared in map " + map.Id + " zone " + z.Id);
        return r;
    }

    /// <summary>Sends a boss away at once (the operator).</summary>
    public string Dismiss(BossDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        Zone? z;
        lock (_gate) z = _slots.TryGetValue(def.Key, out var s) ? s.Zone : null;
        if (z == null) return "error boss " + def.Name + " is not in the world";
        z.Post(new BossLeaveMessage(def.Key));
        return "ok boss " + def.Name + " leaves map " + z.Map.Id + " zone " + z.Id;
    }

    /// <summary>The zone says its boss was killed (by <paramref name="killer"/>) or left; it comes again later.</summary>
    internal void Gone(BossDef def, string? killer, string mapName)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(def.Key, out var s)) return;
            s.Zone = null;
            s.NextAt = Environment.TickCount64 + def.EveryMinutes * 60_000L;
        }
        Announce(killer != null ? Bosses.Defeated(def.Name, killer) : Bosses.Left(def.Name, mapName));
        if (killer != null) Notices.Broadcast(_server, Bosses.Defeated(def.Name, killer));
    }

    /// <summary>A line every player in the world reads.</summary>
    public void Announce(string text)
    {
        var payload = Wire.Utf(text);
        foreach (var s in _server.OnlineSessions) s.Notify(Cmd.CHAT_VIP, payload);
    }

    public void Dispose() => _timer?.Dispose();
}

/// <summary>The boss of a zone leaves now.</summary>
internal sealed class BossLeaveMessage(int key) : ZoneMessage
{
    internal override void Apply(Zone zone) => zone.BossLeave(key);
}

public sealed partial class ClientSession
{
    /// <summary>Sends a frame to a player in the world (announcements from outside its zone).</summary>
    internal void Notify(sbyte command, sbyte[]? payload)
    {
        if (_link != null) Send(command, payload);
    }
}

public sealed partial class ZoneDirectory
{
    /// <summary>Zone <paramref name="zoneId"/> of the map, opened when it is not yet (without taking a seat); null out of range.</summary>
    internal Zone? OpenZone(ServerMap map, int zoneId)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate)
        {
            var list = ListOf(map.Id);
            if (zoneId < 0 || zoneId > list.Count || zoneId >= MaxZones) return null;
            if (zoneId == list.Count) Open(map, list);
            return list[zoneId];
        }
    }
}
