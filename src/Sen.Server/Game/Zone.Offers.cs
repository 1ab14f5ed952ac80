namespace Sen.Server;

public sealed partial class Zone
{
    /// <summary>A menu made for one player (a question, a price to confirm) in the name of an NPC; the choice comes
    /// back as OPEN_UI_CONFIRM and runs the chosen entry, checked like any NPC menu.</summary>
    internal void OfferMenu(Player p, ServerNpc npc, string text, IReadOnlyList<ServerMenuEntry> menu) => SendNpcMenu(p, npc, text, menu);
}
