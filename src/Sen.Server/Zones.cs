namespace Sen.Server;

/// <summary>A player standing in a map: its connection and what the others see of it.</summary>
public sealed class Player
{
    public required Connection Connection { get; init; }
    public required PlayerView View { get; init; }
    public required CharacterRow Row { get; init; }
    public int MapId { get; set; }
    public Zone? Zone { get; set; }
    /// <summary>The client has finished loading its current map (it has been sent the others).</summary>
    public bool Loaded { get; set; }
    /// <summary>Last y reported; a PLAYER_MOVE without y keeps it.</summary>
    public int LastY { get; set; }
    public long LastMoveAt { get; set; } = Environment.TickCount64;
    public int RejectedMoves { get; set; }
    public double MoveBudget { get; set; }
    /// <summary>What the character wears, carries and keeps in its box, and its money.</summary>
    public required Inventory Inventory { get; init; }
    /// <summary>The stored numbers of the character (power is kept in the view).</summary>
    public CharacterStats Stats { get; set; } = new();
    public IReadOnlyList<short> Skills { get; set; } = [];
}

/// <summary>
/// One copy of a map. Players in a zone see each other; the member list is copied on write so that relaying a
/// move reads it without a lock.
/// </summary>
public sealed class Zone
{
    private readonly Lock _gate = new();
    private Player[] _members = [];

    public Zone(ServerMap map, int id)
    {
        Map = map;
        Id = id;
        Ground = new ZoneGround(map.Items);
    }

    /// <summary>The items lying in this zone.</summary>
    public ZoneGround Ground { get; }

    public ServerMap Map { get; }
    public int Id { get; }
    public Player[] Members => Volatile.Read(ref _members);

    internal bool TryAdd(Player p, int capacity)
    {
        lock (_gate)
        {
            if (_members.Length >= capacity) return false;
            Volatile.Write(ref _members, [.. _members, p]);
            return true;
        }
    }

    internal bool Remove(Player p)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_members, p);
            if (i < 0) return false;
            var n = new Player[_members.Length - 1];
            Array.Copy(_members, 0, n, 0, i);
            Array.Copy(_members, i + 1, n, i, _members.Length - i - 1);
            Volatile.Write(ref _members, n);
            return true;
        }
    }

    /// <summary>Sends a frame to every member except <paramref name="except"/>.</summary>
    public void Broadcast(sbyte command, sbyte[] payload, Player? except)
    {
        foreach (var m in Members)
            if (!ReferenceEquals(m, except)) m.Connection.Send(command, payload);
    }
}

/// <summary>The zones of every map, created on demand.</summary>
public sealed class ZoneDirectory(ServerWorld world, int capacity)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, List<Zone>> _zones = [];

    public int Capacity { get; } = Math.Max(1, capacity);

    /// <summary>Puts the player into the first zone of the map with room (a new zone when all are full).</summary>
    public Zone Join(Player p, int mapId)
    {
        var map = world.Map(mapId) ?? throw new ArgumentException("no map " + mapId, nameof(mapId));
        lock (_gate)
        {
            if (!_zones.TryGetValue(mapId, out var list)) _zones[mapId] = list = [];
            foreach (var z in list)
                if (z.TryAdd(p, Capacity)) return z;
            if (list.Count >= 127) throw new InvalidOperationException("map " + mapId + " has no zone left");
            var nz = new Zone(map, list.Count);
            nz.TryAdd(p, Capacity);
            list.Add(nz);
            return nz;
        }
    }

    /// <summary>Puts the player into zone <paramref name="zoneId"/> of the map (a zone just past the last one may be opened); false when it is full or out of range.</summary>
    public Zone? JoinZone(Player p, int mapId, int zoneId)
    {
        var map = world.Map(mapId) ?? throw new ArgumentException("no map " + mapId, nameof(mapId));
        lock (_gate)
        {
            if (!_zones.TryGetValue(mapId, out var list)) _zones[mapId] = list = [];
            if (zoneId < 0 || zoneId > list.Count || zoneId >= 127) return null;
            if (zoneId == list.Count) list.Add(new Zone(map, list.Count));
            return list[zoneId].TryAdd(p, Capacity) ? list[zoneId] : null;
        }
    }

    /// <summary>Player counts of the map's zones, with one empty zone after the last when there is room.</summary>
    public List<(int Id, int Players)> Census(int mapId)
    {
        lock (_gate)
        {
            var r = new List<(int, int)>();
            if (_zones.TryGetValue(mapId, out var list))
                foreach (var z in list) r.Add((z.Id, z.Members.Length));
            if (r.Count < 127 && (r.Count == 0 || r[^1].Item2 > 0)) r.Add((r.Count, 0));
            return r;
        }
    }

    public int PlayerCount()
    {
        lock (_gate) return _zones.Values.Sum(l => l.Sum(z => z.Members.Length));
    }
}
