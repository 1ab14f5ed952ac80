namespace Sen.Client.Tests.World;

/// <summary>The small map the game-logic tests walk on: 40 × 10 cells of 24 px with the ground on row 8 (feet at y 192).</summary>
internal static class FlatGrid
{
    /// <summary>
    /// Clears the map and lays the grid; the ground is solid as well as walkable unless <paramref name="solid"/> is
    /// false, and the columns <paramref name="hole"/> names have none.
    /// </summary>
    public static void Load(bool solid = true, Func<int, bool>? hole = null)
    {
        TileMap.Reset();
        TileMap.tmw = 40;
        TileMap.tmh = 10;
        TileMap.pxw = 960;
        TileMap.pxh = 240;
        TileMap.maps = new int[400];
        TileMap.types = new int[400];
        int ground = solid ? TileMap.T_TOP | TileMap.T_SOLIDGROUND : TileMap.T_TOP;
        for (int x = 0; x < 40; x++)
            if (hole?.Invoke(x) != true) TileMap.types[8 * 40 + x] = ground;
    }
}
