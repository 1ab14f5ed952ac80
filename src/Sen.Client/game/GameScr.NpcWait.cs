namespace Sen.Client;

/// <summary>
/// During the first task the bean tree and the bean seller keep silent until the task reaches them. A new player
/// who talks to them early is told why nothing happens and what the task asks for now, instead of hearing nothing.
/// </summary>
public partial class GameScr
{
    public const string NPC_WAITS_FOR_TASK = "Chưa đến lúc, hãy làm nhiệm vụ trước: ";

    /// <summary>The NPC does not answer yet: the tree before the fifth step of the first task, the seller before the fourth.</summary>
    public static bool npcWaitsForTask(Char me, Npc npc) =>
        me.taskMaint is { taskId: 0 } t && ((npc.templateId == 4 && t.index < 4) || (npc.templateId == 3 && t.index < 3));

    private static void sayNpcWaitsForTask(Char me)
    {
        var t = me.taskMaint;
        string step = t != null && t.index >= 0 && t.index < t.subNames.Length ? t.subNames[t.index] : "";
        info1.addInfo(NPC_WAITS_FOR_TASK + step, 0);
    }
}
