using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Picking up items lying in the map.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterPickup(CommandRegistrar t) =>
        t.Add(Cmd.ITEMMAP_MYPICK, "ITEMMAP_MYPICK", Gate.InGame, static (s, r) => s.PickItem(r.readShort()));

    /// <summary>How far (both axes) a player may stand from an item it picks up.</summary>
    internal const int PickReach = 72;

    private void PickItem(short id)
    {
        var p = InGame();
        var zone = p.Zone;
        if (zone == null) return;
        if (!CanPick(p, id, zone)) return;
        var it = zone.Ground.TryTake(id, p.View.X, p.View.Y, PickReach, Environment.TickCount64);
        if (it == null) return;
        if (!PutPicked(p, it.Id, it.TemplateId, 1)) return;
        zone.Broadcast(Cmd.ITEMMAP_PLAYERPICK, ItemWire.PlayerPick(it.Id, p.View.CharId), p);
    }
}
