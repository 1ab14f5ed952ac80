namespace Sen.Content;

internal static partial class WorldBuilder
{
    /// <summary>The ring has no exit of its own: its referee takes fighters back to the tournament ground.</summary>
    static void PlanArena(Plan[] plans)
    {
        foreach (int ring in Arena.Maps)
        {
            var npcs = plans[ring].Npcs;
            int at = npcs.FindIndex(n => n.Template == Arena.Referee);
            if (at < 0)
            {
                npcs.Add((Arena.Referee, []));
                at = npcs.Count - 1;
            }
            npcs[at].Menu.Insert(0, new NpcMenuEntry(Arena.Leave, Arena.Gate));
        }
    }
}
