namespace Sen.Server;

/// <summary>
/// The zones of every map, created on demand, and the seats in them. It holds no world state of its own: it only
/// says which zone a character goes to and hands the character over through that zone's queue.
/// </summary>
public sealed partial class ZoneDirectory(GameServer server, int capacity)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, List<Zone>> _zones = [];

    public int Capacity { get; } = Math.Max(1, capacity);

    /// <summary>At most this many zones per map (zone ids travel in one signed byte).</summary>
    public const int MaxZones = 127;

    private List<Zone> ListOf(int mapId)
    {
        if (!_zones.TryGetValue(mapId, out var list)) _zones[mapId] = list = [];
        return list;
    }

    private Zone Open(ServerMap map, List<Zone> list)
    {
        var z = new Zone(server, map, list.Count);
        list.Add(z);
        return z;
    }

    /// <summary>A seat in the first zone of the map with room (a new zone when all are full).</summary>
    public Zone Reserve(ServerMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate)
        {
            var list = ListOf(map.Id);
            foreach (var z in list)
                if (z.TryTakeSeat(Capacity)) return z;
            if (list.Count >= MaxZones) throw new InvalidOperationException("map " + map.Id + " has no zone left");
            var nz = Open(map, list);
            nz.TryTakeSeat(Capacity);
            return nz;
        }
    }

    /// <summary>A seat in zone <paramref name="zoneId"/> of the map (a zone just past the last one may be opened);
    /// null when it is full or out of range.</summary>
    public Zone? ReserveZone(ServerMap map, int zoneId)
    {
        ArgumentNullException.ThrowIfNull(map);
        lock (_gate)
        {
            var list = ListOf(map.Id);
            if (zoneId < 0 || zoneId > list.Count || zoneId >= MaxZones) return null;
            if (zoneId == list.Count) Open(map, list);
            return list[zoneId].TryTakeSeat(Capacity) ? list[zoneId] : null;
        }
    }

    /// <summary>Sends the character into the map: a seat in a zone with room, then the zone's queue.</summary>
    public Zone Arrive(Player p, ServerMap map, int x, int y, sbyte teleport3 = 0)
    {
        ArgumentNullException.ThrowIfNull(p);
        var z = Reserve(map);
        p.Link.Zone = z;
        z.Post(new JoinMessage(p, x, y, teleport3));
        return z;
    }

    /// <summary>The zone <paramref name="zoneId"/> of a map when it exists.</summary>
    public Zone? Find(int mapId, int zoneId)
    {
        lock (_gate) return _zones.TryGetValue(mapId, out var list) && zoneId >= 0 && zoneId < list.Count ? list[zoneId] : null;
    }

    /// <summary>Every zone opened so far.</summary>
    public IReadOnlyList<Zone> All()
    {
        lock (_gate) return _zones.Values.SelectMany(l => l).ToArray();
    }

    /// <summary>Player counts of the map's zones, with one empty zone after the last when there is room.</summary>
    public List<(int Id, int Players)> Census(int mapId)
    {
        lock (_gate)
        {
            var r = new List<(int, int)>();
            if (_zones.TryGetValue(mapId, out var list))
                foreach (var z in list) r.Add((z.Id, z.Seats));
            if (r.Count < MaxZones && (r.Count == 0 || r[^1].Item2 > 0)) r.Add((r.Count, 0));
            return r;
        }
    }

    public int PlayerCount()
    {
        lock (_gate) return _zones.Values.Sum(l => l.Sum(z => z.Seats));
    }

    /// <summary>Stops every zone after what is already queued (leaves and their saves).</summary>
    internal async Task StopAllAsync()
    {
        Zone[] all;
        lock (_gate) all = _zones.Values.SelectMany(l => l).ToArray();
        await Task.WhenAll(all.Select(z => z.StopAsync())).ConfigureAwait(false);
    }
}
