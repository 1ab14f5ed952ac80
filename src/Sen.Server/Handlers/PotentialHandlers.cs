using Sen.Client;

namespace Sen.Server;

/// <summary>Spending potential points on the base stats (the skills panel's raises).</summary>
public sealed partial class ClientSession
{
    internal static void RegisterPotential(CommandRegistrar t) =>
        t.Add(CommandFamily.Sub, Cmd.POTENTIAL_UP, "POTENTIAL_UP", Gate.InGame, static (s, r) =>
        {
            int kind = r.readSByte();
            int count = r.readShort();
            s.OnPlayer("POTENTIAL_UP", (z, p) => z.RaiseStat(p, kind, count));
        });
}
