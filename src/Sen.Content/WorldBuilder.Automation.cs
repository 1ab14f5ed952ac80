using Sen.Client;

namespace Sen.Content;

internal static partial class WorldBuilder
{
    /// <summary>The crystal upgrader on its island and the lucky wheel at the wind temple, where the automation looks
    /// for them; the pets at the village coaches.</summary>
    static void PlanAutomationNpcs(Plan[] plans)
    {
        var island = plans[AutomationIds.UpgradeIsland];
        if (island.Npcs.Any(n => n.Template == AutomationIds.UpgradeNpc)) throw new InvalidOperationException("upgrader placed twice");
        var upgrade = new List<NpcMenuEntry> { new("Pha lê hóa", Opens: NpcService.Upgrade), new("Trò chuyện") };
        if (upgrade[AutomationIds.UpgradeMenuOpen].Opens != NpcService.Upgrade) throw new InvalidOperationException("upgrade entry moved");
        island.Npcs.Add((AutomationIds.UpgradeNpc, upgrade));

        var temple = plans[AutomationIds.WheelMap];
        int slot = temple.Npcs.FindIndex(n => n.Template == AutomationIds.WheelNpc);
        if (slot < 0) { temple.Npcs.Add((AutomationIds.WheelNpc, [])); slot = temple.Npcs.Count - 1; }
        var menu = temple.Npcs[slot].Menu;
        while (menu.Count <= AutomationIds.WheelMenu) menu.Add(new NpcMenuEntry("Hỏi đường"));
        // Only a gap filler may give way: the travel entries keep their places.
        var old = menu[AutomationIds.WheelMenu];
        if (old.TargetMap != NpcMenuEntry.NoTarget || old.Sub is { Count: > 0 } || old.Opens != NpcService.None)
            throw new InvalidOperationException("the wheel's entry is taken by " + old.Caption);
        var wheel = new NpcMenuEntry[2];
        wheel[AutomationIds.WheelSpin] = new NpcMenuEntry("Quay vòng may mắn", Opens: NpcService.Wheel);
        wheel[AutomationIds.WheelCollect] = new NpcMenuEntry("Mở rương", Opens: NpcService.Chest);
        menu[AutomationIds.WheelMenu] = new NpcMenuEntry("Vòng quay may mắn", Sub: wheel);

        // The coach every player meets in the village square gives the pets.
        for (int g = 0; g < 3; g++)
        {
            var coach = plans[MapGraph.VillageOf(g)].Npcs.FirstOrDefault(n => n.Template == Npcs.VillageCoachOf(g));
            coach.Menu?.Add(new NpcMenuEntry("Nhận đệ tử", Opens: NpcService.Pet));
        }
    }
}
