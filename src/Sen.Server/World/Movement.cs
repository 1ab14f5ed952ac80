using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The cells of a map a character cannot be inside: solid earth, walls, and ground surfaces that lie on solid
/// earth (a one-way platform or a bridge over air or water can be passed through from below).
/// </summary>
public sealed class MapCollision
{
    public const int T_TOP = 2, T_LEFT = 4, T_RIGHT = 8, T_SOLIDGROUND = 4096;
    private const int Walls = T_LEFT | T_RIGHT | T_SOLIDGROUND;

    private readonly bool[] _solid;
    private readonly bool[] _top;

    public int Width { get; }
    public int Height { get; }
    public int PixelWidth => Width * 24;
    public int PixelHeight => Height * 24;

    private MapCollision(int w, int h, bool[] solid, bool[] top)
    {
        Width = w;
        Height = h;
        _solid = solid;
        _top = top;
    }

    public static MapCollision Build(ServerMap map, ServerTileSet? set)
    {
        ArgumentNullException.ThrowIfNull(map);
        int w = map.Width, h = map.Height;
        var bits = new int[w * h];
        if (set != null)
        {
            var byIndex = new int[256];
            foreach (var (b, idx) in set.Masks)
                foreach (var i in idx) byIndex[i] |= b;
            for (int i = 0; i < bits.Length && i < map.Tiles.Length; i++) bits[i] = byIndex[map.Tiles[i]];
        }
        var solid = new bool[w * h];
        var top = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int b = bits[y * w + x];
                bool onEarth = (b & T_TOP) != 0 && y + 1 < h && (bits[(y + 1) * w + x] & Walls) != 0;
                solid[y * w + x] = (b & Walls) != 0 || onEarth;
                top[y * w + x] = (b & T_TOP) != 0;
            }
        }
        return new MapCollision(w, h, solid, top);
    }

    /// <summary>The first ground edge at or below (x, y) where something falling there comes to rest (the map's
    /// bottom when there is none).</summary>
    public int GroundBelow(int x, int y)
    {
        int cx = Math.Clamp(x, 0, PixelWidth - 1) / 24;
        int start = Math.Max(0, (y + 23) / 24);
        // A point inside the earth (a drop thrown beside a step up) comes to rest on the surface above it, not on
        // the map's bottom under the rock, where nobody could reach it.
        if (start < Height && _solid[start * Width + cx] && !_top[start * Width + cx])
        {
            for (int r = start - 1; r >= 0; r--)
                if (_top[r * Width + cx]) return r * 24;
        }
        for (int r = start; r < Height; r++)
            if (_top[r * Width + cx]) return r * 24;
        return PixelHeight;
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x <= PixelWidth && y <= PixelHeight;

    /// <summary>True when a character whose feet are at (x, y) would stand inside a wall: the pixel just above its
    /// feet is in a solid cell (feet on a ground edge are above the cell they stand on).</summary>
    public bool InWall(int x, int y)
    {
        int cx = Math.Clamp(x, 0, PixelWidth - 1) / 24;
        int cy = (y - 1) / 24;
        if (y - 1 < 0 || cy >= Height) return false;
        return _solid[cy * Width + cx];
    }
}

/// <summary>The checks a zone makes on a reported position before it accepts and relays it.</summary>
public static class MoveRules
{
    /// <summary>Why a move is refused, or null when it is accepted. Consumes the player's distance budget.</summary>
    internal static string? Check(MapCollision map, Player p, int x, int y, long now, double speedLimit, double slack)
    {
        if (!map.Inside(x, y)) return "outside the map";
        if (map.InWall(x, y)) return "inside a wall";
        long dt = Math.Max(0, now - p.LastMoveAt);
        p.LastMoveAt = now;
        if (speedLimit <= 0) return null;
        // Distance is a budget that fills at the fastest speed allowed, so many small jumps in a row add up like
        // one big one.
        p.MoveBudget = Math.Min(slack, p.MoveBudget + speedLimit * dt / 1000.0);
        long dx = x - p.X, dy = y - p.Y;
        // Falling is fast and reported once at the landing: downward distance counts half.
        if (dy > 0) dy /= 2;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (d > p.MoveBudget) return "too fast";
        p.MoveBudget -= d;
        return null;
    }

    internal static void LogRefusal(Zone z, Player p, int x, int y, string why)
    {
        if (++p.RejectedMoves <= 20 || p.RejectedMoves % 50 == 0)
            Log.Info("[zone " + z.Map.Id + "/" + z.Id + "] move of character " + p.CharId + " to " + x + "," + y + " refused (" + why + ")");
    }
}
