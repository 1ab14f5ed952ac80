using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The regions the main line opens (the ice planet from its task) are closed at every way in; a character found
/// inside one it has not opened yet (saved there before the gate existed, or moved by an operator) enters the
/// world at home instead, and is told why.
/// </summary>
internal static class RegionGates
{
    internal const string SentHome = "Vùng này chưa mở cho bạn: hãy làm tiếp nhiệm vụ. Bạn đã được đưa về nhà.";

    /// <summary>Where a character saved at (map, x, y) enters the world, and whether it was moved.</summary>
    internal static (ServerMap Map, int X, int Y, bool Moved) PlaceAtLogin(ServerWorld world, ServerMap map, int x, int y, int race, int taskId)
    {
        int needs = world.TravelNeedsTask(map.Id);
        if (needs <= 0 || taskId >= needs) return (map, x, y, false);
        var home = world.Map(world.StartMap(race))!;
        Log.Info("[server] a character on task " + taskId + " was saved in map " + map.Id + ", which opens with task " + needs + ": it enters at home");
        return (home, home.SpawnX, home.SpawnY, true);
    }
}
