using Sen.Client;

namespace Sen.Server;

/// <summary>Coming back after death: in place (ME_LIVE) or at home (ME_BACK).</summary>
public sealed partial class ClientSession
{
    internal static void RegisterLife(CommandRegistrar t)
    {
        t.Add(Cmd.ME_LIVE, "ME_LIVE", Gate.InGame, static (s, _) => s.ToZone(new ReviveMessage(s.CharId, inPlace: true)));
        t.Add(Cmd.ME_BACK, "ME_BACK", Gate.InGame, static (s, _) => s.ToZone(new ReviveMessage(s.CharId, inPlace: false)));
    }
}
