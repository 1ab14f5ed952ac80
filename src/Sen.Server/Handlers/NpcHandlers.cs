using Sen.Client;

namespace Sen.Server;

/// <summary>Talking to NPCs: their menus and what a choice does (the zone checks the player stands beside them).</summary>
public sealed partial class ClientSession
{
    internal static void RegisterNpc(CommandRegistrar t)
    {
        t.Add(Cmd.OPEN_UI_MENU, "OPEN_UI_MENU", Gate.InGame, static (s, r) => s.ToZone(new NpcMenuMessage(s.CharId, r.readShort())));
        t.Add(Cmd.OPEN_UI_CONFIRM, "OPEN_UI_CONFIRM", Gate.InGame, static (s, r) =>
        {
            int template = r.readShort();
            int select = r.readSByte();
            s.ToZone(new NpcChoiceMessage(s.CharId, template, select));
        });
    }
}
