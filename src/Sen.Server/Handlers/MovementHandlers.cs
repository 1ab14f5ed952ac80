using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Moves, map changes, map entry and the zones of a map.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterMovement(CommandRegistrar t)
    {
        t.Add(Cmd.PLAYER_MOVE, "PLAYER_MOVE", Gate.InGame, static (s, r) => s.Move(r));
        t.Add(Cmd.MAP_CHANGE, "MAP_CHANGE", Gate.InGame, static (s, _) => s.ChangeMap());
        t.Add(Cmd.MAP_OFFLINE, "MAP_OFFLINE", Gate.InGame, static (s, _) => s.ChangeMap());
        t.Add(Cmd.FINISH_LOADMAP, "FINISH_LOADMAP", Gate.InGame, static (s, _) => s.FinishLoadMap());
        t.Add(Cmd.OPEN_UI_ZONE, "OPEN_UI_ZONE", Gate.InGame, static (s, _) => s.ZoneList());
        t.Add(Cmd.ZONE_CHANGE, "ZONE_CHANGE", Gate.InGame, static (s, r) => s.ChangeZone(r.readSByte()));
    }

    private void ZoneList()
    {
        var p = InGame();
        var census = _server.Zones.Census(p.MapId);
        int cap = Math.Min(_server.Zones.Capacity, 127);
        var w = new myWriter(8 + census.Count * 5);
        w.writeByte(census.Count);
        foreach (var (id, n) in census)
        {
            w.writeByte(id);
            w.writeByte(n * 2 >= cap ? (n >= cap ? 2 : 1) : 0);   // load: quiet, busy, full
            w.writeByte(Math.Min(n, 127));
            w.writeByte(cap);
            w.writeByte(0);
        }
        Send(Cmd.OPEN_UI_ZONE, w.getData());
    }

    private void ChangeZone(int zoneId)
    {
        var p = InGame();
        var here = p.Zone;
        if (here == null) return;
        if (zoneId == here.Id) return;
        Zone z;
        if (zoneId < 0)
        {
            LeaveZone();
            z = _server.Zones.Join(p, p.MapId);
        }
        else
        {
            // Join the new zone first: a full one leaves the player where it is.
            var nz = _server.Zones.JoinZone(p, p.MapId, zoneId);
            if (nz == null)
            {
                Refuse(Texts.ZoneFull);
                return;
            }
            LeaveZone();
            z = nz;
        }
        Send(Cmd.MAP_CLEAR, null);
        EnterZone(z, p.View.X, p.View.Y, 0);
    }

    private void EnterMap(ServerMap map, int x, int y, sbyte teleport3) => EnterZone(null, x, y, teleport3, map);

    /// <summary>Shows the player a map (a zone it already joined, or the first zone of <paramref name="map"/> with room).</summary>
    private void EnterZone(Zone? joined, int x, int y, sbyte teleport3, ServerMap? map = null)
    {
        map ??= joined!.Map;
        var p = _player!;
        if (!_tileSetSent)
        {
            _tileSetSent = true;
            Send(Cmd.TILE_SET, _server.TileSetPayload);
        }
        p.MapId = map.Id;
        p.View.X = x;
        p.View.Y = y;
        p.LastY = y;
        p.LastMoveAt = Environment.TickCount64;
        p.MoveBudget = MoveSlack;
        p.Loaded = false;
        var zone = joined ?? _server.Zones.Join(p, map.Id);
        p.Zone = zone;
        Send(Cmd.MAP_INFO, Wire.MapInfo(map, zone.Id, x, y, teleport3, zone.Ground.Snapshot(Environment.TickCount64)));
        zone.Broadcast(Cmd.PLAYER_ADD, Wire.PlayerAdd(p.View), p);
    }

    private void LeaveZone()
    {
        var p = _player;
        var z = p?.Zone;
        if (p == null || z == null) return;
        if (z.Remove(p)) z.Broadcast(Cmd.PLAYER_REMOVE, Wire.CharId(p.View.CharId), p);
        p.Zone = null;
    }

    /// <summary>With a speed limit, the distance a player may cover at once.</summary>
    internal const double MoveSlack = 600;

    private void Move(myReader r)
    {
        var p = InGame();
        r.readSByte();
        int x = r.readShort();
        int y = r.available() >= 2 ? r.readShort() : p.LastY;
        var map = p.Zone?.Map;
        if (map == null) return;
        x = Math.Clamp(x, 0, map.PixelWidth);
        y = Math.Clamp(y, 0, map.PixelHeight);
        long now = Environment.TickCount64;
        long dt = Math.Max(0, now - p.LastMoveAt);
        p.LastMoveAt = now;
        // Distance is a budget that fills at the fastest speed in the game, so many small jumps in a row add up
        // like one big one.
        double max = _server.MoveSpeedLimit;
        p.MoveBudget = Math.Min(MoveSlack, p.MoveBudget + max * dt / 1000.0);
        long dx = x - p.View.X, dy = y - p.View.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (max > 0 && d > p.MoveBudget)
        {
            if (++p.RejectedMoves % 20 == 1) Log.Info("[server] connection " + _conn.Id + ": move of " + (int)d + " px refused (too fast)");
            return;
        }
        if (max > 0) p.MoveBudget -= d;
        p.LastY = y;
        if (x == p.View.X && y == p.View.Y) return;
        p.View.X = x;
        p.View.Y = y;
        SavePositionSoon(p);
        p.Zone!.Broadcast(Cmd.PLAYER_MOVE, Wire.PlayerMove(p.View.CharId, x, y), p);
    }

    private void ChangeMap()
    {
        var p = InGame();
        var map = p.Zone?.Map;
        if (map == null) return;
        ServerExit? exit = null;
        foreach (var e in map.Exits)
        {
            if (e.Contains(p.View.X, p.View.Y, 24) && _server.World.Map(e.TargetMap) != null)
            {
                exit = e;
                break;
            }
        }
        Send(Cmd.MAP_CLEAR, null);
        LeaveZone();
        if (exit == null)
        {
            // Not standing in an exit: put the player back where it is, so the client leaves its waiting state.
            EnterMap(map, p.View.X, p.View.Y, 0);
            return;
        }
        var target = _server.World.Map(exit.TargetMap)!;
        int ax = Math.Clamp((int)exit.ArriveX, 0, target.PixelWidth);
        int ay = Math.Clamp((int)exit.ArriveY, 0, target.PixelHeight);
        SavePlace(target.Id, ax, ay);
        EnterMap(target, ax, ay, 0);
    }

    private void FinishLoadMap()
    {
        var p = InGame();
        if (p.Loaded || p.Zone == null) return;
        p.Loaded = true;
        foreach (var o in p.Zone.Members)
            if (!ReferenceEquals(o, p)) Send(Cmd.PLAYER_ADD, Wire.PlayerAdd(o.View));
    }
}
