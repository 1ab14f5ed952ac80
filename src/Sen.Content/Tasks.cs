namespace Sen.Content;

/// <summary>One step of a task: whom to see, where, and what the task book says about it.</summary>
public sealed record TaskStepDef(string Name, int NpcTemplate, int MapId, string Content);

/// <summary>A task the player follows step by step; each step is done by talking to its NPC on its map.</summary>
public sealed record TaskDef(short Id, string Name, string Detail, IReadOnlyList<TaskStepDef> Steps);

/// <summary>The tasks of the world.</summary>
public static class Tasks
{
    /// <summary>
    /// The id of the first journey. It is above the ids the client treats as the tutorial (which hides exits and
    /// the class trainers), so a new player sees the whole world from the start.
    /// </summary>
    public const short FirstJourney = 20;

    /// <summary>The first journey of a player of <paramref name="race"/>: the home's elder, the village's bean seller, the trainer.</summary>
    public static TaskDef FirstOf(int race)
    {
        int r = Math.Clamp(race, 0, 2);
        int home = MapGraph.HomeOf(r), village = MapGraph.VillageOf(r);
        string elder = Npcs.All[r].Name, seller = Npcs.All[3].Name, trainer = Npcs.All[30 + r].Name;
        return new TaskDef(FirstJourney, "Hành trình đầu tiên", "Làm quen với làng của mình và những người sẽ giúp mình lớn lên.",
        [
            new("Chào " + elder, r, home, "Nói chuyện với " + elder + " ở " + MapNames.Of(home) + "."),
            new("Gặp " + seller, 3, village, "Ra " + MapNames.Of(village) + " tìm " + seller + " mua đậu thần."),
            new("Học chiêu với " + trainer, 30 + r, village, "Đến chỗ " + trainer + " ở " + MapNames.Of(village) + " học chiêu đầu tiên."),
        ]);
    }
}
