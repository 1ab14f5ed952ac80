using Sen.Client;

namespace Sen.Server;

/// <summary>Picking up items lying in the map (the zone checks reach from its own position and the drop's owner).</summary>
public sealed partial class ClientSession
{
    internal static void RegisterPickup(CommandRegistrar t) =>
        t.Add(Cmd.ITEMMAP_MYPICK, "ITEMMAP_MYPICK", Gate.InGame, static (s, r) => s.ToZone(new PickMessage(s.CharId, r.readShort())));
}
