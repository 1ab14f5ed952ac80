namespace Sen.Server.Tests;

/// <summary>Where a thrown drop comes to rest: on a surface a player can reach, on every authored map.</summary>
public class DropPlacementTests
{
    [Fact]
    public void A_drop_thrown_onto_a_column_beside_its_monster_rests_on_that_columns_surface_never_under_the_rock()
    {
        var world = Worlds.Default();
        var content = Sen.Content.World.Maps;
        var failures = new List<string>();
        foreach (var def in content)
        {
            var map = world.Map(def.Id)!;
            var c = world.CollisionOf(map);
            // A monster stands on one column's surface; its drops fly up to a few columns either side.
            for (int col = 0; col < def.Width; col++)
                for (int side = -3; side <= 3; side++)
                {
                    int to = col + side;
                    if (to < 0 || to >= def.Width) continue;
                    int y = c.GroundBelow(to * 24 + 12, def.Surface[col] * 24);
                    if (y >= c.PixelHeight || c.InWall(to * 24 + 12, y))
                        failures.Add("map " + def.Id + ": from column " + col + " onto " + to + " at y " + y);
                }
        }
        Assert.True(failures.Count == 0, failures.Count + " drops under the rock, e.g. " + string.Join("; ", failures.Take(5)));
    }
}
