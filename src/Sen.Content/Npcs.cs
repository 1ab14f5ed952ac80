namespace Sen.Content;

/// <summary>NPC templates and the residents placed in maps besides the travel NPCs.</summary>
public static partial class Npcs
{
    internal static void PlanResidents(Func<int, List<int>> present, Action<int, int, List<NpcMenuEntry>> add)
    {
    }
}
