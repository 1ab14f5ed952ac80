using Sen.Client;

namespace Sen.Server;

/// <summary>Moves, map changes, map entry and the zones of a map. The zone judges each against its own state.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterMovement(CommandRegistrar t)
    {
        t.Add(Cmd.PLAYER_MOVE, "PLAYER_MOVE", Gate.InGame, static (s, r) =>
        {
            r.readSByte();   // in the air: the zone judges the position itself
            int x = r.readShort();
            int y = r.available() >= 2 ? r.readShort() : MoveMessage.NoY;
            s.ToZone(new MoveMessage(s.CharId, x, y));
        });
        t.Add(Cmd.MAP_CHANGE, "MAP_CHANGE", Gate.InGame, static (s, _) => s.ToZone(new ExitMessage(s.CharId)));
        t.Add(Cmd.MAP_OFFLINE, "MAP_OFFLINE", Gate.InGame, static (s, _) => s.ToZone(new ExitMessage(s.CharId)));
        t.Add(Cmd.FINISH_LOADMAP, "FINISH_LOADMAP", Gate.InGame, static (s, _) => s.ToZone(new LoadedMessage(s.CharId)));
        t.Add(Cmd.OPEN_UI_ZONE, "OPEN_UI_ZONE", Gate.InGame, static (s, _) => s.ZoneList());
        t.Add(Cmd.ZONE_CHANGE, "ZONE_CHANGE", Gate.InGame, static (s, r) => s.ChangeZone(r.readSByte()));
    }

    private void ZoneList()
    {
        var here = _link!.Zone!;
        var census = _server.Zones.Census(here.Map.Id);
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
        var here = _link!.Zone!;
        if (zoneId == here.Id) return;
        // The seat in the new zone is taken first: a full one leaves the player where it is.
        var target = zoneId < 0 ? _server.Zones.Reserve(here.Map) : _server.Zones.ReserveZone(here.Map, zoneId);
        if (target == null)
        {
            Refuse(Texts.ZoneFull);
            return;
        }
        if (ReferenceEquals(target, here))
        {
            target.ReleaseSeat();
            return;
        }
        here.Post(new ZoneChangeMessage(CharId, target));
    }
}
