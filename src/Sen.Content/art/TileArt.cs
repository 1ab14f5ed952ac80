namespace Sen.Content;

/// <summary>Palette of one terrain family: surface, ground, deep ground, accent (plants, crystals), water.</summary>
public sealed record Palette(uint Surface, uint Ground, uint Deep, uint Accent, uint Water, uint Plank, uint Sky, uint SkyLow, uint Far, uint Near);

/// <summary>Draws the tile sets (one 24 × 24 frame per graphic index, stacked vertically) and the backgrounds.</summary>
public static class TileArt
{
    public const int T = 24;

    public static Palette Of(Terrain t) => t switch
    {
        Terrain.Grass => new(0x5DBB46, 0x9A6B3F, 0x6E4A2A, 0xF2D24A, 0x3FA8D8, 0xA8743F, 0x8FD3F4, 0xD4F0FA, 0x9CC7A0, 0x6FA860),
        Terrain.Forest => new(0x3F8F3A, 0x6B4A2E, 0x4A321E, 0xE07A9A, 0x3A9AB8, 0x8A5A2E, 0x9FCFC0, 0xD8EEDC, 0x6F9A78, 0x3F7048),
        Terrain.Island => new(0xE8D49A, 0xD2B57A, 0xB0935A, 0x4FB86A, 0x3FC6C8, 0xB8864F, 0x7FD8F0, 0xD8F8F8, 0x8ED8D0, 0x5AB8A8),
        Terrain.RedRock => new(0xC8643A, 0xA84A2E, 0x7A3422, 0xE8B050, 0x4A98C8, 0x8A5A3A, 0xF0C89A, 0xF8E8D0, 0xD8987A, 0xB86A4A),
        Terrain.Snow => new(0xF4F8FC, 0xA8D4EC, 0x7FB0D4, 0x6AC8E8, 0x8ED8F8, 0x9A8A7A, 0xC8E4F8, 0xF4FAFF, 0xD8E8F4, 0xB8D4EA),
        Terrain.Cave => new(0x6A5A9A, 0x3A2E5E, 0x2A2044, 0xF0B050, 0x3A6AB8, 0x7A5A3A, 0x2A2A5A, 0x4A3A7A, 0x3A3068, 0x2A2450),
        _ => new(0xB0B0B8, 0x8A7A6A, 0x6A5E52, 0xB84A3A, 0x5AA0D0, 0x7A6A5A, 0xA8D0E8, 0xE8F0F4, 0xA0A8B8, 0x7A8494),
    };

    static uint Noise(int x, int y, int seed) => (uint)(((x * 73856093) ^ (y * 19349663) ^ (seed * 83492791)) & 0x7FFFFFFF) % 100;

    static void Ground(Canvas c, int oy, Palette p, int seed, uint baseCol)
    {
        for (int y = 0; y < T; y++)
            for (int x = 0; x < T; x++)
            {
                uint n = Noise(x / 2, (y + oy) / 2, seed);
                uint col = n < 8 ? Canvas.Shade(baseCol, 18) : n > 90 ? Canvas.Shade(baseCol, -18) : baseCol;
                c.Set(x, oy + y, col);
            }
    }

    static void Surface(Canvas c, int oy, Palette p, Terrain t, bool left, bool right)
    {
        Ground(c, oy, p, 1, p.Ground);
        int depth = t == Terrain.City ? 5 : 7;
        for (int x = 0; x < T; x++)
        {
            int d = depth + (t is Terrain.Grass or Terrain.Forest ? (x % 5 == 2 ? 2 : 0) : t == Terrain.Snow ? (x % 7 == 3 ? 1 : 0) : 0);
            for (int y = 0; y < d; y++) c.Set(x, oy + y, p.Surface);
            c.Set(x, oy + d, Canvas.Shade(p.Surface, -30));
            c.Set(x, oy, Canvas.Shade(p.Surface, 30));
        }
        if (t == Terrain.City) for (int x = 0; x < T; x += 8) c.VLine(x, oy, oy + 4, Canvas.Shade(p.Surface, -25));
        if (left) { c.VLine(0, oy + 1, oy + T - 1, Canvas.Shade(p.Ground, -45)); c.Set(0, oy, 0); c.SetArgb(0, oy, 0); }
        if (right) { c.VLine(T - 1, oy + 1, oy + T - 1, Canvas.Shade(p.Ground, -45)); c.SetArgb(T - 1, oy, 0); }
    }

    public static Canvas TileSet(Terrain t)
    {
        var p = Of(t);
        var c = new Canvas(T, T * Tile.Count);
        for (int n = 1; n <= Tile.Count; n++)
        {
            int oy = (n - 1) * T;
            switch ((byte)n)
            {
                case Tile.Top: Surface(c, oy, p, t, false, false); break;
                case Tile.TopLeft: Surface(c, oy, p, t, true, false); break;
                case Tile.TopRight: Surface(c, oy, p, t, false, true); break;
                case Tile.Fill: Ground(c, oy, p, 2, p.Ground); break;
                case Tile.FillLeft: Ground(c, oy, p, 2, p.Ground); c.VLine(0, oy, oy + T - 1, Canvas.Shade(p.Ground, -45)); break;
                case Tile.FillRight: Ground(c, oy, p, 2, p.Ground); c.VLine(T - 1, oy, oy + T - 1, Canvas.Shade(p.Ground, -45)); break;
                case Tile.Deep:
                    Ground(c, oy, p, 3, p.Deep);
                    if (t == Terrain.City) for (int y = 0; y < T; y += 6) c.HLine(0, T - 1, oy + y, Canvas.Shade(p.Deep, -25));
                    if (t == Terrain.Cave) { c.Fill(7, oy + 9, 3, 5, p.Accent); c.Set(8, oy + 9, Canvas.Shade(p.Accent, 50)); }
                    break;
                case Tile.Plat or Tile.PlatLeft or Tile.PlatRight:
                {
                    bool l = n == Tile.PlatLeft, r = n == Tile.PlatRight;
                    int x0 = l ? 2 : 0, x1 = r ? T - 3 : T - 1;
                    c.Fill(x0, oy, x1 - x0 + 1, 5, p.Surface);
                    c.Fill(x0 + 1, oy + 5, x1 - x0 - 1, 5, p.Ground);
                    if (l) c.Tri(2, oy + 10, 8, oy + 10, 8, oy + 15, p.Ground);
                    if (r) c.Tri(T - 3, oy + 10, T - 9, oy + 10, T - 9, oy + 15, p.Ground);
                    c.HLine(x0, x1, oy, Canvas.Shade(p.Surface, 30));
                    c.HLine(x0 + 1, x1 - 1, oy + 9, Canvas.Shade(p.Ground, -25));
                    if (l) c.VLine(x0, oy, oy + 5, Canvas.Shade(p.Surface, -40));
                    if (r) c.VLine(x1, oy, oy + 5, Canvas.Shade(p.Surface, -40));
                    break;
                }
                case Tile.Bridge:
                    for (int x = 0; x < T; x += 6)
                    {
                        c.Fill(x, oy + 1, 5, 5, p.Plank);
                        c.HLine(x, x + 4, oy + 1, Canvas.Shade(p.Plank, 30));
                        c.HLine(x, x + 4, oy + 5, Canvas.Shade(p.Plank, -35));
                    }
                    c.HLine(0, T - 1, oy, 0xD8C8A0);
                    break;
                case Tile.Water:
                    c.Fill(0, oy + 6, T, T - 6, p.Water);
                    for (int x = 0; x < T; x++) c.Set(x, oy + 6 + (x / 4 % 2), Canvas.Shade(p.Water, 45));
                    break;
                case Tile.Underwater:
                    c.Fill(0, oy, T, T, Canvas.Shade(p.Water, -25));
                    c.Ellipse(5, oy + 6, 3, 3, Canvas.Shade(p.Water, 30));
                    c.Ellipse(15, oy + 14, 2, 2, Canvas.Shade(p.Water, 30));
                    break;
                case Tile.Bush:
                    c.Ellipse(3, oy + 10, 18, 14, Canvas.Shade(p.Surface == 0xF4F8FC ? 0x6AA86A : p.Surface, -10));
                    c.Ellipse(6, oy + 12, 6, 4, Canvas.Shade(p.Surface, 25));
                    c.Set(14, oy + 15, p.Accent); c.Set(9, oy + 19, p.Accent);
                    break;
                case Tile.Grass:
                    for (int k = 0; k < 5; k++)
                    {
                        int x = 3 + k * 4;
                        c.Line(x, oy + 23, x + (k % 2 == 0 ? -1 : 1), oy + 14 + k % 3 * 2, Canvas.Shade(p.Surface, k % 2 == 0 ? -15 : 10));
                    }
                    c.Fill(11, oy + 13, 2, 2, p.Accent);
                    break;
                case Tile.Ceiling:
                    Ground(c, oy, p, 4, p.Deep);
                    c.Tri(4, oy + 18, 10, oy + 18, 7, oy + 23, p.Deep);
                    c.HLine(0, T - 1, oy + T - 1, Canvas.Shade(p.Deep, -40));
                    break;
                case Tile.Waterfall:
                    for (int x = 4; x < 20; x++)
                        for (int y = 0; y < T; y++)
                            c.Set(x, oy + y, (x + y / 3) % 5 == 0 ? 0xE8F8FF : Canvas.Mix(p.Water, 0xFFFFFF, 25));
                    break;
                case Tile.TopFall:
                    c.Fill(4, oy + 8, 16, 16, Canvas.Mix(p.Water, 0xFFFFFF, 25));
                    c.Ellipse(2, oy + 4, 20, 8, 0xF0FAFF);
                    break;
            }
        }
        c.Outline(-45, T, T);
        return c;
    }

    /// <summary>Background layer <paramref name="layer"/> (0 far sky, 1 distant hills, 2 near hills), 256 wide, tiling horizontally.</summary>
    public static Canvas Background(BackgroundDef bg, int layer)
    {
        var p = Of(bg.Family);
        var rng = Rng.For("bg" + layer, bg.Id);
        const int W = 256;
        uint sky = bg.Variant switch { "night" => 0x1A1A44, "cave" => 0x241C3C, "sky" => 0xF8E8C8, _ => p.Sky };
        uint skyLow = bg.Variant switch { "night" => 0x3A3070, "cave" => 0x3A2E5A, "sky" => 0xFFF8E8, _ => p.SkyLow };
        if (layer == 0)
        {
            var c = new Canvas(W, 192);
            for (int y = 0; y < c.H; y++) c.HLine(0, W - 1, y, Canvas.Mix(sky, skyLow, y * 100 / c.H / 20 * 20));
            if (bg.Variant == "night" || bg.Variant == "cave")
            {
                for (int i = 0; i < 40; i++) c.Set(rng.Range(0, W), rng.Range(0, 140), i % 5 == 0 ? 0xF0E8A0u : 0xC0C0F0u);
                if (bg.Variant == "night") { c.Ellipse(190, 24, 22, 22, 0xF0EAC0); c.Ellipse(198, 22, 18, 18, sky); }
            }
            else
            {
                c.Ellipse(200, 20, 26, 26, bg.Family == Terrain.RedRock ? 0xFFD070u : 0xFFF4B0u);
                for (int k = 0; k < 4; k++)
                {
                    int x = rng.Range(0, W - 50), y = rng.Range(20, 110);
                    uint cl = Canvas.Mix(0xFFFFFF, sky, 10);
                    c.Ellipse(x, y, 40, 12, cl);
                    c.Ellipse(x + 10, y - 6, 22, 14, cl);
                }
            }
            return c;
        }
        var l = new Canvas(W, layer == 1 ? 128 : 96);
        uint far = bg.Variant is "night" or "cave" ? Canvas.Shade(p.Far, -40) : Canvas.Mix(p.Far, sky, 35);
        uint near = bg.Variant is "night" or "cave" ? Canvas.Shade(p.Near, -35) : Canvas.Mix(p.Near, sky, 15);
        uint col = layer == 1 ? far : near;
        // A skyline that wraps: a sum of whole-period waves across the 256 px.
        int a1 = rng.Range(1, 4), a2 = rng.Range(3, 7), ph = rng.Range(0, 360);
        for (int x = 0; x < W; x++)
        {
            double u = x * 2 * Math.PI / W;
            double h = Math.Sin(u * a1 + ph) * 0.5 + Math.Sin(u * a2 + ph * 2) * 0.25;
            int top = bg.Family switch
            {
                Terrain.City => (int)(l.H * 0.35) + (x / 16 % 3) * 10 + (x / 8 % 2) * 4,
                Terrain.RedRock => (int)(l.H * (0.45 + 0.3 * Math.Round(h * 2) / 2)),
                Terrain.Snow => (int)(l.H * (0.5 + 0.35 * Math.Abs(h))),
                _ => (int)(l.H * (0.5 + 0.3 * h)),
            };
            top = Math.Clamp(top, 4, l.H - 4);
            l.VLine(x, top, l.H - 1, col);
            l.Set(x, top, Canvas.Shade(col, 20));
        }
        if (layer == 2 && bg.Family is Terrain.Forest or Terrain.Grass)
            for (int k = 0; k < 8; k++)
            {
                int x = rng.Range(0, W - 12);
                int y = 0;
                while (y < l.H && !l.Opaque(x + 6, y)) y++;
                l.Ellipse(x, y - 18, 14, 20, Canvas.Shade(col, -12));
                l.VLine(x + 7, y - 2, y + 2, Canvas.Shade(col, -30));
            }
        if (layer == 2 && bg.Family == Terrain.City)
            for (int k = 0; k < 5; k++)
            {
                int x = rng.Range(0, W - 24);
                l.Fill(x, l.H - 40, 20, 40, Canvas.Shade(col, -10));
                l.Tri(x - 3, l.H - 40, x + 10, l.H - 52, x + 23, l.H - 40, Canvas.Mix(p.Accent, col, 40));
                l.Fill(x + 7, l.H - 30, 5, 6, bg.Variant == "night" ? 0xF0D070 : Canvas.Shade(col, 30));
            }
        return l;
    }
}
