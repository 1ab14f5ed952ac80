/*
 * Paints a region's look in code onto a Canvas: a vertical sheet of 24 × 24 tile frames and three
 * background layers. Of supplies a Palette, either the region's own row or the home one blended
 * toward the region's main colours. TileSet walks the tile ids and builds frames from shared
 * helpers for ground, surface cap and back wall, then outlines the sheet. Background returns a
 * sky, or a skyline whose features probe the pixels already drawn to find their footing. No state
 * outlives a call, but later strokes cover earlier ones and one generator is passed along, so
 * order decides the picture.
 */
namespace Sen.Content;

/// <summary>Palette of one look: surface, ground, deep ground, accent (plants, crystals, lights), water, planks,
/// the sky's top and horizon, and the far and near hills.</summary>
public sealed record Palette(uint Surface, uint Ground, uint Deep, uint Accent, uint Water, uint Plank, uint Sky, uint SkyLow, uint Far, uint Near);

/// <summary>Draws the tile sets (one 24 × 24 frame per graphic index, stacked vertically) and the backgrounds.</summary>
public static class TileArt
{
    /// <summary>
    /// Many strokes below use literal coordinates up to 23 that assume this size, so changing it
    /// alone would leave details misplaced within their frames.
    /// </summary>
    public const int T = 24;

    /// <summary>The home meadow's palette of a family (Trái Đất's look).</summary>
    public static Palette Of(Terrain t) => t switch
    {
        Terrain.Grass => new(0x5DBB46, 0x9A6B3F, 0x6E4A2A, 0xF2D24A, 0x3FA8D8, 0xA8743F, 0x8FD3F4, 0xD4F0FA, 0x9CC7A0, 0x6FA860),
        Terrain.Forest => new(0x3F8F3A, 0x6B4A2E, 0x4A321E, 0xE07A9A, 0x3A9AB8, 0x8A5A2E, 0x9FCFC0, 0xD8EEDC, 0x6F9A78, 0x3F7048),
        Terrain.Island => new(0xE8D49A, 0xD2B57A, 0xB0935A, 0x4FB86A, 0x3FC6C8, 0xB8864F, 0x7FD8F0, 0xD8F8F8, 0x8ED8D0, 0x5AB8A8),
        Terrain.RedRock => new(0xC8643A, 0xA84A2E, 0x7A3422, 0xE8B050, 0x4A98C8, 0x8A5A3A, 0xF0C89A, 0xF8E8D0, 0xD8987A, 0xB86A4A),
        Terrain.Snow => new(0xF4F8FC, 0xA8D4EC, 0x7FB0D4, 0x6AC8E8, 0x8ED8F8, 0x9A8A7A, 0xC8E4F8, 0xF4FAFF, 0xD8E8F4, 0xB8D4EA),
        Terrain.Cave => new(0x6A5A9A, 0x3A2E5E, 0x2A2044, 0xF0B050, 0x3A6AB8, 0x7A5A3A, 0x2A2A5A, 0x4A3A7A, 0x3A3068, 0x2A2450),
        Terrain.Night => new(0x5A5A7A, 0x3E3A56, 0x2A2640, 0xF0C060, 0x3A5A9A, 0x6A5A4A, 0x1A1A44, 0x3A3070, 0x34305A, 0x262246),
        _ => new(0xB0B0B8, 0x8A7A6A, 0x6A5E52, 0xB84A3A, 0x5AA0D0, 0x7A6A5A, 0xA8D0E8, 0xE8F0F4, 0xA0A8B8, 0x7A8494),
    };

    /// <summary>
    /// A region's palette of a family: the region's own colours where it has them (its meadows, woods, rocks,
    /// streets...), else the home palette drawn toward the region's main colours, so every look of a region
    /// belongs together and differs from the same family elsewhere.
    /// </summary>
    public static Palette Of(Region r, Terrain t)
    {
        // The home region has no row in Own and none in MainOf, so it must leave here before
        // either lookup.
        if (r == Region.TraiDat) return Of(t);
        // A row of the region's own is used untouched; null is the signal to blend.
        if (Own(r, t) is { } own) return own;
        var main = MainOf(r);
        var b = Of(t);
        // Blends one home colour with its counterpart in the region's main palette, weight 45. Two
        // colours skip this below: the accent is taken whole from the region and the planks stay
        // as at home.
        uint M(uint a, uint c) => Canvas.Mix(a, c, 45);
        return new(M(b.Surface, main.Surface), M(b.Ground, main.Ground), M(b.Deep, main.Deep), main.Accent, M(b.Water, main.Water),
            b.Plank, M(b.Sky, main.Sky), M(b.SkyLow, main.SkyLow), M(b.Far, main.Far), M(b.Near, main.Near));
    }

    /// <summary>
    /// Picks the family that stands for a region as a whole. The null-forgiving mark holds because
    /// each family chosen here has a row in Own for that region. Removing such a row, or adding a
    /// region without a RedRock row or an arm of its own here, makes Of fail on a null palette.
    /// </summary>
    static Palette MainOf(Region r) => Own(r, r switch
    {
        Region.BangGia => Terrain.Snow,
        Region.TuongLai => Terrain.City,
        Region.NguyenThuy => Terrain.Forest,
        Region.LamTinh or Region.HoaTinh => Terrain.Grass,
        _ => Terrain.RedRock,
    })!;

    /// <summary>
    /// Matches the exact pair of region and family. Adding a row switches that pair from blended to
    /// verbatim colours; if it is the region's main family, it also moves all the blended looks of
    /// that region.
    /// </summary>
    static Palette? Own(Region r, Terrain t) => (r, t) switch
    {
        // Lam Tinh: teal meadows over violet earth, limestone, white beaches, blue roofs.
        (Region.LamTinh, Terrain.Grass) => new(0x48C0A0, 0x7A6A8A, 0x524660, 0xF0A0D0, 0x3070D0, 0x9A7A5A, 0xA8E0F0, 0xE8F8F0, 0x8ACCC0, 0x5AAE9A),
        (Region.LamTinh, Terrain.Forest) => new(0x2E9A8A, 0x5A4A6A, 0x3E3250, 0xB0E0FF, 0x3070D0, 0x8A6A5A, 0x98D8E0, 0xE0F4F0, 0x6AA8A8, 0x3A7A78),
        (Region.LamTinh, Terrain.Island) => new(0xF0EAD0, 0xD0C8A8, 0xA8A088, 0x40C0B0, 0x30B0D8, 0xB8864F, 0x90E0F8, 0xE8FAFF, 0x9AD8E0, 0x5AB8C0),
        (Region.LamTinh, Terrain.RedRock) => new(0xD8D8CC, 0xB0B0A8, 0x8A8A88, 0x7AC0E0, 0x3A8AD0, 0x8A7A6A, 0xB8E0F0, 0xF0F8F8, 0xC0CCD0, 0xA0B0B8),
        (Region.LamTinh, Terrain.City) => new(0xC0C8D8, 0x8A90A8, 0x6A7088, 0x3A6AC8, 0x4A90D0, 0x7A6A5A, 0xA8D8F0, 0xEEF6FA, 0xA0B0C8, 0x7A8AA8),
        // Hỏa Tinh: amber grass, autumn woods, sandstone towns, red dusk over the black cliffs.
        (Region.HoaTinh, Terrain.Grass) => new(0xD8A838, 0x9A5A38, 0x6A3A24, 0xE84A2A, 0x3A9AC0, 0xA8743F, 0xF8D8B0, 0xFFF0E0, 0xE0B080, 0xC88A50),
        (Region.HoaTinh, Terrain.Forest) => new(0xC8782A, 0x7A4A2A, 0x5A321E, 0xF0D040, 0x3A8AB0, 0x8A5A2E, 0xF0D0A8, 0xFFF0E0, 0xC89060, 0xA86A38),
        (Region.HoaTinh, Terrain.City) => new(0xC8A888, 0x9A7A60, 0x7A5E48, 0xC84A2A, 0x4A98C8, 0x7A5A3A, 0xF8D8B0, 0xFFF0E0, 0xD0A888, 0xA88868),
        (Region.HoaTinh, Terrain.Night) => new(0x6A4A5A, 0x3A2E3A, 0x2A2030, 0xF06A3A, 0x3A5A8A, 0x6A4A3A, 0x2A1A3A, 0x7A2A4A, 0x4A2A44, 0x3A2032),
        // Cát Đỏ: deep red canyons under a dusty orange sky.
        (Region.CatDo, Terrain.RedRock) => new(0xC8503A, 0x98342A, 0x6A2420, 0xF0B050, 0x4A88B8, 0x7A4A2A, 0xF0B070, 0xF8E0B8, 0xC87850, 0xA85A3A),
        (Region.CatDo, Terrain.Forest) => new(0x7A8A3A, 0x8A3A2A, 0x5A2A1E, 0xE8C040, 0x4A88A8, 0x7A4A2A, 0xF0C090, 0xF8E8C8, 0xB8865A, 0x8A6A3A),
        (Region.CatDo, Terrain.Night) => new(0x7A3A3A, 0x4A2424, 0x2E1818, 0xF0A040, 0x3A5A8A, 0x5A3A2A, 0x2A1420, 0x6A2A2A, 0x4A2024, 0x341618),
        // Tương Lai: steel streets and neon under a violet dusk, lime high plains.
        (Region.TuongLai, Terrain.City) => new(0x8A9AB0, 0x5A6478, 0x3A4256, 0x40E0F0, 0x40A0F0, 0x7A8494, 0x6A5AA8, 0xF0A8C0, 0x5A4A8A, 0x3A3468),
        (Region.TuongLai, Terrain.Grass) => new(0x9AC85A, 0x7A6A5A, 0x5A4E44, 0x40E0F0, 0x40A0F0, 0x7A8494, 0xB8C8F0, 0xF8E0F0, 0x9AA8D0, 0x6A7AA8),
        // Băng Giá: snow, ice and a pale cold sky.
        (Region.BangGia, Terrain.Snow) => new(0xF4F8FC, 0x9AC8E8, 0x6A9AC8, 0x5AD0F0, 0x7AC8F0, 0x8A7A6A, 0xB8D8F0, 0xEEF6FF, 0xD0E4F4, 0xA8C8E4),
        (Region.BangGia, Terrain.Cave) => new(0xB8E0F8, 0x5A88B8, 0x3A5A8A, 0xA8F0FF, 0x7AC8F0, 0x8A7A6A, 0x1A2A4A, 0x2A4A6A, 0x2A4A6A, 0x1E3854),
        // Ngũ Hành Sơn: moss on grey granite, gold shrines, a misty sky.
        (Region.NguHanhSon, Terrain.RedRock) => new(0x6AA05A, 0x8A8A80, 0x5E5E58, 0xF0D040, 0x4AA0A8, 0x8A5A3A, 0xD8E8D8, 0xF4F8F0, 0xA8C0B0, 0x7A9A88),
        // Nham Thạch: black basalt, glowing lava, an ash-red sky.
        (Region.NhamThach, Terrain.RedRock) => new(0x4A3A3A, 0x2E2626, 0x201A1A, 0xF08020, 0xF06A1A, 0x5A4A3A, 0x4A1A1A, 0xC04A1A, 0x5A2A22, 0x3A1E1A),
        (Region.NhamThach, Terrain.Cave) => new(0x3E3030, 0x261E1E, 0x1A1414, 0xF08020, 0xF06A1A, 0x5A4A3A, 0x1E0E0E, 0x5A1E12, 0x3A1A16, 0x2A1210),
        // Nguyên Thủy: dense jungle, dark earth, a humid green sky.
        (Region.NguyenThuy, Terrain.Forest) => new(0x2E8A3A, 0x5A3A22, 0x3A2616, 0xF05A8A, 0x2A8A8A, 0x7A5230, 0x9AD8B8, 0xE0F8E0, 0x5A9A6A, 0x2E6A3E),
        (Region.NguyenThuy, Terrain.Grass) => new(0x6AB83A, 0x6A4A2A, 0x4A321E, 0xF08A3A, 0x2A8A8A, 0x7A5230, 0xA8E0C0, 0xE8F8E0, 0x6AA070, 0x3A7A48),
        // Sa Mạc: golden dunes under a hard blue sky.
        (Region.SaMac, Terrain.RedRock) => new(0xF0D08A, 0xD8B070, 0xB89050, 0xC8502A, 0x4AA8D8, 0x9A6A3A, 0x9AD0F0, 0xFFF4D8, 0xE8C890, 0xD0A870),
        (Region.SaMac, Terrain.City) => new(0xE0C8A0, 0xB89A70, 0x8A7050, 0x6A8AC8, 0x4AA8D8, 0x8A6A4A, 0xA8D8F0, 0xFFF4E0, 0xD8C098, 0xB8A078),
        _ => null,
    };

    /// <summary>
    /// Hashes a position and seed to 0..99 without a generator, so a tile comes out the same on
    /// each run. The mask clears the sign bit before the remainder, which keeps the result in range
    /// when a product wraps. Example: Noise(0, 0, 1) is 83492791 % 100 = 91.
    /// </summary>
    static uint Noise(int x, int y, int seed) => (uint)(((x * 73856093) ^ (y * 19349663) ^ (seed * 83492791)) & 0x7FFFFFFF) % 100;

    /// <summary>
    /// Paints all 576 pixels of the frame at oy, so it has to come before anything else drawn
    /// there.
    /// </summary>
    static void Ground(Canvas c, int oy, Palette p, int seed, uint baseCol)
    {
        for (int y = 0; y < T; y++)
            for (int x = 0; x < T; x++)
            {
                // Halving both coordinates makes specks of 2 × 2 pixels. Adding oy gives each
                // frame its own pattern, even where two frames share a seed.
                uint n = Noise(x / 2, (y + oy) / 2, seed);
                // Of the 100 noise values, 0 to 7 lighten the pixel and 91 to 99 darken it; the
                // remaining 83 leave the base colour.
                uint col = n < 8 ? Canvas.Shade(baseCol, 18) : n > 90 ? Canvas.Shade(baseCol, -18) : baseCol;
                c.Set(x, oy + y, col);
            }
    }

    /// <summary>The body of the ground in the look's material: earth with stones, rock strata, metal plates, bricks.</summary>
    static void Body(Canvas c, int oy, Palette p, LookDef look, int seed, uint baseCol)
    {
        // The speckled base goes down first and the material is drawn over it. Surfaces with no
        // case below, such as grass and snow, keep the speckle alone.
        Ground(c, oy, p, seed, baseCol);
        switch (look.Surface)
        {
            case "rock" or "moss" or "sand":
                // Strata start at rows 5, 13 and 21 and step down one pixel in every second run of
                // six columns, reaching row 22 at most. The modulo leaves gaps: in the first
                // stratum at x 6 and 17, in the next at 9 and 20, so they don't line up.
                for (int y = 5; y < T; y += 8) for (int x = 0; x < T; x++) if ((x + y) % 11 != 0) c.Set(x, oy + y + (x / 6 % 2), Canvas.Shade(baseCol, -14));
                break;
            case "basalt":
                // The cracks mix the accent into the base at different strengths, so they glow
                // unevenly and follow whichever palette is in use.
                c.Line(3, oy + 4, 9, oy + 13, Canvas.Mix(baseCol, p.Accent, 55));
                c.Line(9, oy + 13, 7, oy + 20, Canvas.Mix(baseCol, p.Accent, 35));
                c.Line(16, oy + 2, 20, oy + 10, Canvas.Mix(baseCol, p.Accent, 40));
                break;
            case "metal":
                // A seam at row 11 halves the frame; the upright seams sit at x 11 above it and x
                // 5 below, which staggers the four plates. Each plate gets one rivet.
                c.HLine(0, T - 1, oy + 11, Canvas.Shade(baseCol, -25));
                c.VLine(11, oy, oy + 11, Canvas.Shade(baseCol, -25));
                c.VLine(5, oy + 12, oy + T - 1, Canvas.Shade(baseCol, -25));
                foreach (var (rx, ry) in new[] { (2, 2), (20, 2), (8, 14), (20, 20) }) c.Set(rx, oy + ry, Canvas.Shade(baseCol, 35));
                break;
            case "paving":
                // Courses are six rows high, with joints at x 0 and 12 in even courses and 6 and
                // 18 in odd ones. The last course covers rows 18 to 23, so its joints end exactly
                // at the frame's edge.
                for (int y = 0; y < T; y += 6)
                {
                    c.HLine(0, T - 1, oy + y, Canvas.Shade(baseCol, -20));
                    for (int x = (y / 6 % 2) * 6; x < T; x += 12) c.VLine(x, oy + y, oy + y + 5, Canvas.Shade(baseCol, -20));
                }
                break;
            case "cave":
                // The noise is taken once per frame, not per pixel, so a whole frame either has
                // the crystal or lacks it, depending on its place in the sheet and the seed.
                if (Noise(1, oy, seed) < 50) { c.Fill(7, oy + 9, 3, 5, p.Accent); c.Set(8, oy + 9, Canvas.Shade(p.Accent, 50)); }
                break;
        }
    }

    /// <summary>
    /// Paints a walkable top: body, then cap, then material details, then the exposed side. The
    /// side comes last because it must cut through the cap. left and right say which edge of the
    /// ground is open.
    /// </summary>
    static void Surface(Canvas c, int oy, Palette p, LookDef look, bool left, bool right)
    {
        Body(c, oy, p, look, 1, p.Ground);
        string s = look.Surface;
        // Rows of cap before the fringe is added; grass, moss, snow and any surface not named here
        // get 7.
        int depth = s is "paving" or "metal" ? 5 : s is "sand" ? 4 : s is "rock" or "basalt" ? 3 : 7;
        for (int x = 0; x < T; x++)
        {
            // The fringe makes the cap's lower edge ragged. Grass hangs two rows lower at x 2, 7,
            // 12, 17 and 22; snow drips at x 3, 10 and 17 with a shorter pixel beside each; sand
            // swells by one row up or down, so its depth runs from 3 to 5.
            int d = depth + s switch
            {
                "grass" or "moss" => x % 5 == 2 ? 2 : 0,
                "snow" => x % 7 == 3 ? 2 : x % 7 == 4 ? 1 : 0,
                "sand" => (int)Math.Round(Math.Sin(x * 0.5) * 1),
                _ => 0,
            };
            // For grass at x 2, d is 9: rows 0 to 8 take the surface colour and row 9 the shadow.
            // The highlight is set afterwards because the loop has already painted row 0.
            for (int y = 0; y < d; y++) c.Set(x, oy + y, p.Surface);
            c.Set(x, oy + d, Canvas.Shade(p.Surface, -30));
            c.Set(x, oy, Canvas.Shade(p.Surface, 30));
        }
        switch (s)
        {
            case "grass":
                c.Set(5, oy + 1, p.Accent);
                c.Set(17, oy + 2, Canvas.Shade(p.Surface, 25));
                break;
            case "moss":
                c.Fill(14, oy + 1, 2, 2, p.Accent);
                break;
            case "metal":
                // The strip runs along row 2 and the seams are drawn after it, so they break it
                // into lengths of seven pixels. They end at row 4, the last row of the 5-deep cap.
                c.HLine(0, T - 1, oy + 2, p.Accent);
                for (int x = 0; x < T; x += 8) c.VLine(x, oy, oy + 4, Canvas.Shade(p.Surface, -25));
                break;
            case "paving":
                for (int x = 0; x < T; x += 8) c.VLine(x, oy, oy + 4, Canvas.Shade(p.Surface, -25));
                break;
            case "basalt":
                c.HLine(4, 9, oy + 1, p.Accent);
                c.Set(15, oy + 2, p.Accent);
                break;
            case "snow":
                c.Set(6, oy + 2, 0xFFFFFF);
                c.Set(19, oy + 1, 0xFFFFFF);
                break;
        }
        // The dark edge starts one row down and the corner pixel is written with zero alpha, which
        // rounds the step. Done before the cap, this would be painted over.
        if (left) { c.VLine(0, oy + 1, oy + T - 1, Canvas.Shade(p.Ground, -45)); c.SetArgb(0, oy, 0); }
        if (right) { c.VLine(T - 1, oy + 1, oy + T - 1, Canvas.Shade(p.Ground, -45)); c.SetArgb(T - 1, oy, 0); }
        // Snow hangs over the edge of a step in icicles.
        if (s == "snow" && (left || right))
        {
            // The icicle is three columns wide, x 1 to 3 on a left edge and 21 to 23 on a right
            // one, and hangs from row 7 to row 12. If both flags were set, the left edge would
            // win.
            int x = left ? 1 : T - 3;
            c.Tri(x, oy + depth, x + 2, oy + depth, x + 1, oy + depth + 5, 0xE8F4FF);
        }
    }

    static void BackWall(Canvas c, int oy, Palette p, LookDef look)
    {
        // Starting from the deep ground and mixing in black keeps the wall darker than the ground
        // in front of it, so the two can be told apart.
        uint wall = Canvas.Mix(p.Deep, 0x000000, 35);
        for (int y = 0; y < T; y++)
            for (int x = 0; x < T; x++)
            {
                // Blocks are 3 × 3 here against 2 × 2 in the ground, and seed 7 is used by no
                // other caller.
                uint nz = Noise(x / 3, (y + oy) / 3, 7);
                c.Set(x, oy + y, nz < 10 ? Canvas.Shade(wall, 12) : nz > 92 ? Canvas.Shade(wall, -20) : wall);
            }
        if (look.Surface is "cave" or "basalt") c.Set(12, oy + 12, p.Accent);
    }

    /// <summary>The home meadow's tile set of a family.</summary>
    public static Canvas TileSet(Terrain t) => TileSet(Looks.For(Region.TraiDat, t));

    /// <summary>
    /// Paints a frame for each id from 1 to Tile.Count. A frame's place in the sheet is its id, so
    /// reordering ids moves pictures.
    /// </summary>
    public static Canvas TileSet(LookDef look)
    {
        var p = look.Palette;
        var t = look.Family;
        var c = new Canvas(T, T * Tile.Count);
        uint liquid = p.Water;
        for (int n = 1; n <= Tile.Count; n++)
        {
            // Ids start at 1 while frames start at row 0: id 1 lies at row 0 and id 3 at row 48.
            int oy = (n - 1) * T;
            // In a cave these stand in front of the back wall; hanging stone always does.
            if (n == Tile.Stalactite || t == Terrain.Cave && n is Tile.Plat or Tile.PlatLeft or Tile.PlatRight or Tile.Bush or Tile.Grass
                    or Tile.SlopeUp or Tile.SlopeDown or Tile.Rail or Tile.Waterfall or Tile.TopFall)
                BackWall(c, oy, p, look);
            // The narrowing to byte holds while Tile.Count is at most 255; an id of 256 would wrap
            // to 0 and match the wrong case or none.
            switch ((byte)n)
            {
                case Tile.Top: Surface(c, oy, p, look, false, false); break;
                case Tile.TopLeft: Surface(c, oy, p, look, true, false); break;
                case Tile.TopRight: Surface(c, oy, p, look, false, true); break;
                case Tile.Fill: Body(c, oy, p, look, 2, p.Ground); break;
                case Tile.FillLeft: Body(c, oy, p, look, 2, p.Ground); c.VLine(0, oy, oy + T - 1, Canvas.Shade(p.Ground, -45)); break;
                case Tile.FillRight: Body(c, oy, p, look, 2, p.Ground); c.VLine(T - 1, oy, oy + T - 1, Canvas.Shade(p.Ground, -45)); break;
                case Tile.Deep:
                    Body(c, oy, p, look, 3, p.Deep);
                    // This tests the family, not the surface, and skips the noise test in Body, so
                    // the deep tile of a cave look shows its crystal whatever Body decided.
                    if (t == Terrain.Cave) { c.Fill(7, oy + 9, 3, 5, p.Accent); c.Set(8, oy + 9, Canvas.Shade(p.Accent, 50)); }
                    break;
                case Tile.Plat or Tile.PlatLeft or Tile.PlatRight:
                {
                    bool l = n == Tile.PlatLeft, r = n == Tile.PlatRight;
                    // End pieces stop two pixels short of the open side: a left end covers x 2 to
                    // 23, a right end 0 to 21, a middle piece the full width so that neighbours
                    // join. The slab has five rows of surface over five of underside, the latter
                    // inset by one pixel on each side.
                    int x0 = l ? 2 : 0, x1 = r ? T - 3 : T - 1;
                    bool metal = look.Surface == "metal";
                    uint top = p.Surface, under = metal ? Canvas.Shade(p.Ground, -10) : p.Ground;
                    c.Fill(x0, oy, x1 - x0 + 1, 5, top);
                    c.Fill(x0 + 1, oy + 5, x1 - x0 - 1, 5, under);
                    if (l) c.Tri(2, oy + 10, 8, oy + 10, 8, oy + 15, under);
                    if (r) c.Tri(T - 3, oy + 10, T - 9, oy + 10, T - 9, oy + 15, under);
                    c.HLine(x0, x1, oy, Canvas.Shade(top, 30));
                    c.HLine(x0 + 1, x1 - 1, oy + 9, Canvas.Shade(under, -25));
                    if (metal) c.HLine(x0 + 1, x1 - 1, oy + 2, p.Accent);
                    if (look.Surface == "snow") c.Set(x0 + 5, oy + 10, 0xE8F4FF);
                    if (l) c.VLine(x0, oy, oy + 5, Canvas.Shade(top, -40));
                    if (r) c.VLine(x1, oy, oy + 5, Canvas.Shade(top, -40));
                    break;
                }
                case Tile.Bridge:
                    // Four planks of five pixels with a one-pixel gap fill the 24 columns exactly,
                    // so the rhythm carries on into the next bridge tile.
                    for (int x = 0; x < T; x += 6)
                    {
                        c.Fill(x, oy + 1, 5, 5, p.Plank);
                        c.HLine(x, x + 4, oy + 1, Canvas.Shade(p.Plank, 30));
                        c.HLine(x, x + 4, oy + 5, Canvas.Shade(p.Plank, -35));
                    }
                    c.HLine(0, T - 1, oy, look.Lava ? 0x8A7A6Au : 0xD8C8A0u);
                    break;
                case Tile.Water:
                    // Rows 0 to 5 stay empty so that the scene shows above the waterline. The
                    // crest alternates between rows 6 and 7 every four columns; its period of 8
                    // divides 24, so adjoining water tiles meet without a break.
                    c.Fill(0, oy + 6, T, T - 6, liquid);
                    for (int x = 0; x < T; x++) c.Set(x, oy + 6 + (x / 4 % 2), Canvas.Shade(liquid, 45));
                    if (look.Lava) { c.Ellipse(5, oy + 12, 3, 3, 0xFFD060); c.Ellipse(16, oy + 16, 2, 2, 0xFFD060); }
                    break;
                case Tile.Underwater:
                    c.Fill(0, oy, T, T, Canvas.Shade(liquid, -25));
                    c.Ellipse(5, oy + 6, 3, 3, Canvas.Shade(liquid, 30));
                    c.Ellipse(15, oy + 14, 2, 2, Canvas.Shade(liquid, 30));
                    break;
                case Tile.Bush:
                {
                    // Grass and moss lend the leaf their own colour. The bare materials are half
                    // mixed with green, and snow takes a fixed green, since its near-white surface
                    // would give a white bush.
                    uint leaf = look.Surface switch
                    {
                        "snow" => 0x6AA86A,
                        "sand" or "rock" or "basalt" or "metal" or "paving" or "cave" => Canvas.Mix(p.Surface, 0x5A9A4A, 50),
                        _ => p.Surface,
                    };
                    c.Ellipse(3, oy + 10, 18, 14, Canvas.Shade(leaf, -10));
                    c.Ellipse(6, oy + 12, 6, 4, Canvas.Shade(leaf, 25));
                    c.Set(14, oy + 15, p.Accent); c.Set(9, oy + 19, p.Accent);
                    if (look.Surface == "snow") c.Ellipse(5, oy + 10, 12, 4, 0xF4F8FC);
                    break;
                }
                case Tile.Grass:
                    for (int k = 0; k < 5; k++)
                    {
                        int x = 3 + k * 4;
                        // Roots stand at x 3, 7, 11, 15 and 19. Tips lean left and right in turn
                        // and end at rows 14, 16, 18, 14 and 16, so the tuft looks uneven without
                        // using noise.
                        c.Line(x, oy + 23, x + (k % 2 == 0 ? -1 : 1), oy + 14 + k % 3 * 2, Canvas.Shade(look.Surface is "grass" or "moss" ? p.Surface : Canvas.Mix(p.Surface, 0x6AAA4A, 50), k % 2 == 0 ? -15 : 10));
                    }
                    c.Fill(11, oy + 13, 2, 2, p.Accent);
                    break;
                case Tile.Ceiling:
                    Body(c, oy, p, look, 4, p.Deep);
                    c.Tri(4, oy + 18, 10, oy + 18, 7, oy + 23, p.Deep);
                    c.HLine(0, T - 1, oy + T - 1, Canvas.Shade(p.Deep, -40));
                    break;
                case Tile.Waterfall:
                    // Only columns 4 to 19 are painted, leaving what lies behind visible on both
                    // sides. A streak moves one pixel left every three rows: the one at x 5 in row
                    // 0 is at x 4 in row 3.
                    for (int x = 4; x < 20; x++)
                        for (int y = 0; y < T; y++)
                            c.Set(x, oy + y, (x + y / 3) % 5 == 0 ? (look.Lava ? 0xFFD060u : 0xE8F8FFu) : Canvas.Mix(liquid, 0xFFFFFF, 25));
                    break;
                case Tile.TopFall:
                    // Same columns and same mix as the waterfall tile, so the two join when
                    // stacked. The froth follows, to hide the hard upper edge at row 8.
                    c.Fill(4, oy + 8, 16, 16, Canvas.Mix(liquid, 0xFFFFFF, 25));
                    c.Ellipse(2, oy + 4, 20, 8, look.Lava ? 0xFFD060u : 0xF0FAFFu);
                    break;
                case Tile.SlopeUp or Tile.SlopeDown:
                {
                    // A ramp of the surface material in front of a one-row step: its foot on this cell's floor,
                    // its top at the next cell's surface.
                    bool up = n == Tile.SlopeUp;
                    for (int x = 0; x < T; x++)
                    {
                        int h = (up ? x : T - 1 - x) * T / T;
                        // h is the column's distance from the foot, 0 to 23. Going up, x 0 gives
                        // y0 = 23, a single pixel, and x 23 gives y0 = 0, a full column; SlopeDown
                        // mirrors this. Each column has three rows of surface, one of shadow, then
                        // ground, cut short near the foot.
                        int y0 = T - 1 - h;
                        for (int y = y0; y < T; y++)
                            c.Set(x, oy + y, y < y0 + 3 ? p.Surface : y == y0 + 3 ? Canvas.Shade(p.Surface, -30) : p.Ground);
                        c.Set(x, oy + y0, Canvas.Shade(p.Surface, 30));
                    }
                    break;
                }
                case Tile.BackWall:
                    BackWall(c, oy, p, look);
                    break;
                case Tile.Stalactite:
                    c.Tri(3, oy, 11, oy, 7, oy + 14, p.Deep);
                    c.Tri(13, oy, 21, oy, 17, oy + 9, Canvas.Shade(p.Deep, 10));
                    c.Line(6, oy, 7, oy + 10, Canvas.Shade(p.Deep, 25));
                    // The ice is one pixel narrower on each side and two rows shorter than the
                    // left stone, so a rim of rock stays visible. It is drawn last and covers most
                    // of the highlight.
                    if (look.Surface == "snow" || look.Region == Region.BangGia) c.Tri(4, oy, 10, oy, 7, oy + 12, 0xD8F0FF);
                    break;
                case Tile.Rail:
                {
                    uint wood = look.Surface == "metal" ? 0x8A9AB0u : look.Surface == "paving" ? 0x6A6A72u : p.Plank;
                    c.Fill(0, oy + 12, T, 2, wood);
                    c.Fill(0, oy + 17, T, 2, wood);
                    // Posts are drawn over the rails to stand in front of them. They start at x 2
                    // and 14, twelve apart, which keeps the spacing even across neighbouring
                    // tiles.
                    c.Fill(2, oy + 10, 3, T - 10, Canvas.Shade(wood, -15));
                    c.Fill(14, oy + 10, 3, T - 10, Canvas.Shade(wood, -15));
                    c.HLine(0, T - 1, oy + 12, Canvas.Shade(wood, 30));
                    break;
                }
            }
        }
        // One pass over the finished sheet. The frame size is handed over because the frames touch
        // each other on a single canvas.
        c.Outline(-45, T, T);
        return c;
    }

    /// <summary>Background layer <paramref name="layer"/> (0 sky, 1 far skyline, 2 near skyline), 256 wide, tiling horizontally.</summary>
    public static Canvas Background(BackgroundDef bg, int layer)
    {
        // An id outside the list falls back to the first or last look instead of failing. The list
        // must not be empty, as Math.Clamp throws when its maximum is below its minimum.
        var look = Looks.All[Math.Clamp(bg.Id, 0, Looks.All.Count - 1)];
        var p = look.Palette;
        // Keyed by layer and background id, and shared with Sky and Features. A draw inserted or
        // removed anywhere shifts what all later draws of that layer receive.
        var rng = Rng.For("bg" + layer, bg.Id);
        const int W = 256;
        string v = bg.Variant;
        uint sky = v switch { "night" => p.Sky, "cave" => Canvas.Mix(p.Sky, 0x000000, 20), "sky" => 0xF8E8C8, _ => p.Sky };
        uint skyLow = v switch { "night" => p.SkyLow, "cave" => p.SkyLow, "sky" => 0xFFF8E8, _ => p.SkyLow };
        if (layer == 0) return Sky(bg, look, rng, sky, skyLow);
        // Any layer other than 0 and 1 is treated as the near one, 96 high.
        var l = new Canvas(W, layer == 1 ? 128 : 96);
        bool dark = v is "night" or "cave" or "ash";
        // In light scenes the far hills take more of the sky than the near ones, 35 against 15,
        // which reads as haze. Dark scenes are shaded down instead.
        uint far = dark ? Canvas.Shade(p.Far, -25) : Canvas.Mix(p.Far, sky, 35);
        uint near = dark ? Canvas.Shade(p.Near, -20) : Canvas.Mix(p.Near, sky, 15);
        uint col = layer == 1 ? far : near;
        var shape = SkylineOf(look);
        // A skyline that wraps: a sum of whole-period waves across the 256 px.
        int a1 = rng.Range(1, 4), a2 = rng.Range(3, 7), ph = rng.Range(0, 360);
        for (int x = 0; x < W; x++)
        {
            double u = x * 2 * Math.PI / W;
            // h stays within ±0.75. Rows count downward, so a larger h means a lower skyline:
            // hills on the 128-high layer have their top between rows 35 and 92.
            double h = Math.Sin(u * a1 + ph) * 0.5 + Math.Sin(u * a2 + ph * 2) * 0.25;
            int top = shape switch
            {
                "towers" => (int)(l.H * 0.3) + (x / 16 % 3) * 10 + (x / 8 % 2) * 4,
                "neon" => (int)(l.H * 0.18) + (x / 12 % 4) * 12 + (x / 6 % 2) * 3,
                "mesas" => (int)(l.H * (0.45 + 0.3 * Math.Round(h * 2) / 2)),
                "peaks" => (int)(l.H * (0.5 + 0.35 * Math.Abs(h))),
                "spires" => (int)(l.H * (0.25 + 0.6 * Math.Pow(Math.Abs(Math.Sin(u * (a2 + 3) + ph)), 0.35))),
                "volcanoes" => (int)(l.H * (0.3 + 0.55 * Math.Abs(Math.Sin(u * a1 + ph)))),
                "dunes" => (int)(l.H * (0.62 + 0.18 * h)),
                "clouds" => (int)(l.H * (0.55 + 0.12 * Math.Abs(Math.Sin(u * (a2 + 4) + ph)))),
                "columns" => (int)(l.H * (x / 20 % 3 == 0 ? 0.05 : 0.6 + 0.2 * h)),
                _ => (int)(l.H * (0.5 + 0.3 * h)),
            };
            // Keeps two clear rows above the skyline and at least four filled rows below it,
            // whatever the shape's formula gives.
            top = Math.Clamp(top, 2, l.H - 4);
            l.VLine(x, top, l.H - 1, col);
            l.Set(x, top, Canvas.Shade(col, 20));
        }
        // Has to follow the loop above, because features look for the first opaque pixel of a
        // column to stand on.
        Features(l, look, shape, layer, col, rng);
        return l;
    }

    /// <summary>
    /// The first matching arm wins, so the order carries meaning. A cave gets columns and a city
    /// gets towers or neon before the region is considered, while a region arm such as volcanoes
    /// beats the general RedRock and Snow arms.
    /// </summary>
    static string SkylineOf(LookDef look) => (look.Region, look.Family) switch
    {
        (_, Terrain.Cave) => "columns",
        (_, Terrain.Snow) when look.Region == Region.TraiDat => "clouds",
        (Region.TuongLai, Terrain.City) => "neon",
        (_, Terrain.City) => "towers",
        (Region.NhamThach, _) => "volcanoes",
        (Region.NguHanhSon, _) => "spires",
        (Region.SaMac, _) => "dunes",
        (_, Terrain.RedRock) => "mesas",
        (_, Terrain.Snow) => "peaks",
        _ => "hills",
    };

    /// <summary>The sky's width: wide enough that a view of the usual zooms shows its sun once.</summary>
    public const int SkyWidth = 768;

    static Canvas Sky(BackgroundDef bg, LookDef look, Rng rng, uint sky, uint skyLow)
    {
        const int W = SkyWidth;
        var c = new Canvas(W, 192);
        // Integer division turns the gradient into five flat bands with weights 0, 20, 40, 60 and
        // 80. Row 38 gives 19 and falls to 0; row 39 gives 20 and starts the second band. The
        // horizon colour is thus never reached in full.
        for (int y = 0; y < c.H; y++) c.HLine(0, W - 1, y, Canvas.Mix(sky, skyLow, y * 100 / c.H / 20 * 20));
        switch (bg.Variant)
        {
            case "night" or "cave":
                for (int i = 0; i < 120; i++) c.Set(rng.Range(0, W), rng.Range(0, 140), i % 5 == 0 ? 0xF0E8A0u : 0xC0C0F0u);
                // The crescent is a full disc partly covered by a smaller one in the sky's colour,
                // so the second must follow the first. Caves get the specks without a moon.
                if (bg.Variant == "night") { c.Ellipse(510, 24, 22, 22, 0xF0EAC0); c.Ellipse(518, 22, 18, 18, sky); }
                break;
            case "ash":
                // Embers drifting up through the smoke.
                for (int i = 0; i < 90; i++) c.Set(rng.Range(0, W), rng.Range(20, 180), i % 3 == 0 ? 0xFFD060u : 0xF07A30u);
                // Smoke is drawn after the embers and hides those beneath it. The left edge stops
                // at W - 60, the width of a puff, so none is cut off where the sky repeats.
                for (int k = 0; k < 9; k++) { int x = rng.Range(0, W - 60); c.Ellipse(x, rng.Range(10, 60), 60, 14, Canvas.Mix(sky, 0x202020, 30)); }
                break;
            default:
                uint sun = look.Region switch
                {
                    Region.CatDo or Region.SaMac => 0xFFD070u,
                    Region.TuongLai => 0xF8C0E0u,
                    _ => 0xFFF4B0u,
                };
                int sr = look.Region == Region.SaMac ? 34 : 26;
                c.Ellipse(520, 20, sr, sr, sun);
                if (look.Region == Region.TuongLai)
                {
                    // Two moons hang over the future's cities.
                    c.Ellipse(160, 30, 12, 12, 0xE8E0F8);
                    c.Ellipse(185, 18, 7, 7, 0xD0C8F0);
                    for (int i = 0; i < 60; i++) c.Set(rng.Range(0, W), rng.Range(0, 70), 0xF0E8FF);
                }
                if (look.Region == Region.BangGia)
                {
                    // Pale ribbons of light over the snow.
                    for (int x = 0; x < W; x++)
                    {
                        // Five whole waves fit the width, so the ribbon's ends meet when the sky
                        // repeats. It swings 14 rows either side of row 40.
                        int y = 40 + (int)(Math.Sin(x * 2 * Math.PI / W * 5) * 14);
                        c.VLine(x, y, y + 6, Canvas.Mix(sky, 0x9AF0C8, 35));
                        c.VLine(x, y + 7, y + 10, Canvas.Mix(sky, 0xB8C8F8, 25));
                    }
                }
                // Gives 6 clouds over SaMac and CatDo, 18 for the "sky" variant and 12 elsewhere.
                // The region is tested first, so those two keep 6 even with the "sky" variant.
                int clouds = 3 * (look.Region is Region.SaMac or Region.CatDo ? 2 : bg.Variant == "sky" ? 6 : 4);
                uint cl = Canvas.Mix(0xFFFFFF, sky, look.Region == Region.NguHanhSon ? 30 : 10);
                for (int k = 0; k < clouds; k++)
                {
                    // A cloud is 40 wide and its upper puff ends at x + 32, so stopping at W - 50
                    // keeps both inside the right edge.
                    int x = rng.Range(0, W - 50), y = rng.Range(20, 110);
                    c.Ellipse(x, y, 40, 12, cl);
                    c.Ellipse(x + 10, y - 6, 22, 14, cl);
                }
                break;
        }
        return c;
    }

    /// <summary>What stands on a skyline: trees, houses and windows, ferns, shrines, lava streams, icicles.</summary>
    static void Features(Canvas l, LookDef look, string shape, int layer, uint col, Rng rng)
    {
        const int W = 256;
        var p = look.Palette;
        // Affects just the window colour of the tower houses further down.
        bool night = look.Variant is "night" or "ash" or "cave";
        // Finds the first opaque row of a column, or l.H when the column is empty. x is clamped so
        // that callers may probe past the edge. It sees everything drawn so far, so a tree placed
        // where another stands is set on that tree's crown.
        int Top(int x) { int y = 0; while (y < l.H && !l.Opaque(Math.Clamp(x, 0, W - 1), y)) y++; return y; }
        if (layer == 2 && shape == "hills")
        {
            bool jungle = look.Region == Region.NguyenThuy;
            for (int k = 0; k < (jungle ? 12 : 8); k++)
            {
                int x = rng.Range(0, W - 14), y = Top(x + 6);
                if (jungle)
                {
                    // Tree ferns: a thin trunk and drooping fronds.
                    l.VLine(x + 7, y - 22, y + 2, Canvas.Shade(col, -30));
                    for (int f = -1; f <= 1; f += 2) { l.Line(x + 7, y - 22, x + 7 + f * 9, y - 14, Canvas.Shade(col, -12)); l.Line(x + 7, y - 21, x + 7 + f * 8, y - 12, Canvas.Shade(col, -12)); }
                    continue;
                }
                uint leaf = look.Region == Region.HoaTinh ? Canvas.Mix(col, 0xE0702A, 30) : look.Region == Region.LamTinh ? Canvas.Mix(col, 0x4AA8C8, 25) : Canvas.Shade(col, -12);
                l.Ellipse(x, y - 18, 14, 20, leaf);
                // The trunk starts inside the crown and runs two rows below the measured top,
                // which keeps the tree rooted where the hill slopes under it.
                l.VLine(x + 7, y - 2, y + 2, Canvas.Shade(col, -30));
            }
        }
        if (layer == 2 && shape is "towers" or "neon")
            for (int k = 0; k < 5; k++)
            {
                int x = rng.Range(0, W - 24);
                uint wall = Canvas.Shade(col, -10);
                // Houses rise from the bottom edge and not from the skyline, so they need no call
                // to Top. Their x stops at W - 24, which leaves room for the 20-pixel wall and the
                // roof's overhang.
                l.Fill(x, l.H - 40, 20, 40, wall);
                if (shape == "neon")
                {
                    l.VLine(x + 10, l.H - 56, l.H - 40, Canvas.Shade(col, -20));
                    l.Set(x + 10, l.H - 57, 0xF04040);
                    // On the 96-high layer the lit rows are 60, 68, 76 and 84. Dividing by 8 gives
                    // 7, 8, 9 and 10, so pink and accent take turns.
                    for (int y = l.H - 36; y < l.H - 4; y += 8) l.HLine(x + 3, x + 16, y, y / 8 % 2 == 0 ? p.Accent : 0xF070C0u);
                }
                else
                {
                    l.Tri(x - 3, l.H - 40, x + 10, l.H - 52, x + 23, l.H - 40, Canvas.Mix(p.Accent, col, 40));
                    l.Fill(x + 7, l.H - 30, 5, 6, night ? 0xF0D070u : Canvas.Shade(col, 30));
                }
            }
        if (layer == 1 && shape == "neon")
            for (int x = 2; x < W; x += 5)
            {
                int y = Top(x) + 4;
                // About a third of the probed columns get a light. The lowest roof is at row 62,
                // so even with the offset of 4 and a draw of 20 the light is at row 86, well
                // inside the 128-high silhouette.
                if (rng.Chance(35)) l.Set(x, y + rng.Range(0, 20), rng.Chance(50) ? 0xF8E880u : p.Accent);
            }
        if (shape == "spires" && layer == 2)
            for (int k = 0; k < 3; k++)
            {
                // A shrine roof on a spire's shoulder.
                int x = rng.Range(10, W - 30), y = Top(x + 10);
                // The wall's last row is y - 1, just above the rock measured under the shrine's
                // middle.
                l.Fill(x + 4, y - 8, 12, 8, Canvas.Shade(col, -15));
                l.Tri(x - 2, y - 8, x + 10, y - 16, x + 22, y - 8, Canvas.Mix(p.Accent, col, 45));
            }
        if (shape == "volcanoes")
            for (int x = 0; x < W; x++)
            {
                // Lava starts where the top lies in the upper 36 percent, that is rows up to 46 on
                // the far layer and 34 on the near one, which picks out the summits. Every third
                // column is skipped to part the streams, and the rising mix weight fades them into
                // the rock.
                int y = Top(x);
                // Lava runs down from the craters.
                if (y < l.H * 0.36 && (x % 3 != 0)) for (int d = 0; d < (layer == 1 ? 30 : 18); d += 2) l.Set(x + (d / 6 % 2), y + d, Canvas.Mix(p.Accent, col, d * 2));
            }
        if (shape == "peaks")
            for (int x = 0; x < W; x++)
            {
                int y = Top(x);
                // The cap is six rows deep and fades as the weight goes from 0 to 60. Columns
                // whose top is below 62 percent of the height, row 80 or lower on the far layer,
                // stay bare, so snow lies on the higher slopes.
                for (int d = 0; d < 6 && y + d < l.H; d++) if (y < l.H * 0.62) l.Set(x, y + d, Canvas.Mix(0xF8FCFF, col, d * 12));
            }
        // Dots on every second column, five to seven rows below the crest and shifting every 16
        // columns, follow the dune's outline as wind ripples.
        if (shape == "dunes" && layer == 2)
            for (int x = 0; x < W; x += 2) l.Set(x, Top(x) + 5 + (x / 16 % 3), Canvas.Shade(col, 14));
        if (shape == "columns")
            for (int x = 0; x < W; x += 20)
                if (l.Opaque(x + 5, 2)) l.Tri(x - 6, l.H / 3, x + 16, l.H / 3, x + 5, l.H / 3 + 20, col);
    }
}
