namespace Sen.Content;

/// <summary>A repeatable daily order: kill a number of one monster kind on one map for gold and power.</summary>
public sealed record DailyOrderDef(int MobTemplate, int MapId, int Count, string Name, string Description, long Gold, long Power);

/// <summary>
/// The side orders handed out each day: hunts on the maps the main line has led the player to, the latest
/// first. The client keeps an order's monster and map in a byte each, so only kinds and maps below 128 qualify.
/// </summary>
public static class Orders
{
    /// <summary>Orders a character holds at once.</summary>
    public const int PerDay = 3;

    /// <summary>The order about <paramref name="mob"/> on <paramref name="map"/>, or null when it is not one (the monster does not live there).</summary>
    public static DailyOrderDef? For(int mob, int map)
    {
        if (mob is < 0 or > 127 || map is < 0 or > 127 || mob >= Mobs.All.Count) return null;
        var m = World.Map(map);
        if (m == null || !m.Mobs.Any(s => s.TemplateId == mob)) return null;
        var t = Mobs.All[mob];
        int count = 20 + t.Level / 2;
        return new DailyOrderDef(mob, map, count, "Săn " + t.Name, "Hạ " + count + " con " + t.Name + " ở " + MapNames.Of(map) + " trong hôm nay.",
            150 + 60L * t.Level, Progression.KillPower(t.Level) * count / 4);
    }

    /// <summary>Today's orders of a player of <paramref name="race"/> on task <paramref name="taskId"/>.</summary>
    public static IReadOnlyList<DailyOrderDef> Of(int race, int taskId)
    {
        var maps = new List<int>();
        var line = Tasks.LineOf(race);
        for (int id = Math.Min(taskId, line.Count - 1); id >= 0 && maps.Count < PerDay; id--)
            foreach (var s in line[id].Steps.Reverse())
                if (s.Goal == TaskGoal.Kill && !maps.Contains(s.MapId) && For(s.Target, s.MapId) != null && maps.Count < PerDay)
                    maps.Add(s.MapId);
        return [.. maps.Select(m => For(Tasks.PreyOf(m), m)).OfType<DailyOrderDef>()];
    }
}
