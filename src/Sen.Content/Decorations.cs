/*
 * Holds the table of scenery pieces, paints their pictures in code and scatters them over maps.
 * One row index ties everything together: it is the template id, the picture id and the number
 * stored in each placed spot. The public template list is derived from that table, pictures are
 * painted on request from the row's name and size, and map dressing filters the rows by terrain
 * family and region before choosing places. Dressing reads the map's surface, ceilings, exits and
 * people and appends to its decoration list, so those must be filled in first.
 */
namespace Sen.Content;

/// <summary>A background decoration template: picture, layer (1 behind the tiles, 2 in front of them, behind the
/// figures) and the offset of the picture's top-left from the placed tile's top-left (pictures stand on the tile's
/// top edge, centred on the tile).</summary>
public sealed record DecorationDef(int Id, short PictureId, sbyte Layer, short Dx, short Dy, string Name, Terrain[] Families);

/// <summary>A decoration placed on a map, in tiles: the tile whose top edge it stands on.</summary>
public sealed record DecorationSpot(int TemplateId, short TileX, short TileY);

/// <summary>
/// Scenery: the houses and stalls of each region's villages, its trees and rocks, and what stands in its caves.
/// A template belongs to some families and, when it names any, to some regions.
/// </summary>
public static class Decorations
{
    const Region TD = Region.TraiDat, LT = Region.LamTinh, HT = Region.HoaTinh, CD = Region.CatDo, TL = Region.TuongLai,
        BG = Region.BangGia, NH = Region.NguHanhSon, NT = Region.NhamThach, NY = Region.NguyenThuy, SM = Region.SaMac;
    const Terrain G = Terrain.Grass, F = Terrain.Forest, I = Terrain.Island, R = Terrain.RedRock, S = Terrain.Snow, C = Terrain.Cave, Y = Terrain.City, N = Terrain.Night;

    /// <summary>What a decoration is for when a map is dressed.</summary>
    public enum Use { Scenery, House, Stall, Town }

    /// <summary>
    /// The position of a row is its template and picture id, so inserting or reordering rows
    /// renumbers those after it; add new ones at the end. The name selects the drawing in Picture.
    /// Families needs at least one entry, because Picture reads the first; an empty Regions means
    /// every region. The table must stay above All, since static initialisers run in textual order
    /// and All is computed from it.
    /// </summary>
    static readonly (string Name, int W, int H, Terrain[] Families, Region[] Regions, Use Use, int Layer)[] Plan =
    [
        ("tree", 40, 56, [G, F], [TD], Use.Scenery, 1),
        ("pine", 30, 64, [F, S], [TD, HT, BG, NY], Use.Scenery, 1),
        ("palm", 40, 60, [I], [], Use.Scenery, 1),
        ("house", 64, 56, [G, F, I, Y], [TD], Use.House, 1),
        ("rock", 44, 30, [R, G], [TD, HT, CD], Use.Scenery, 1),
        ("crystal", 26, 34, [C], [TD, LT, HT, CD, TL], Use.Scenery, 2),
        ("ice", 30, 40, [S, C], [BG, TD], Use.Scenery, 1),
        ("lantern", 14, 44, [Y, G, F, I, R, S, N], [], Use.Town, 1),
        ("tower", 56, 90, [Y], [TD, LT, HT], Use.Scenery, 1),
        ("sign", 24, 28, [G, F, I, R, S], [], Use.Scenery, 1),
        ("flowers", 36, 16, [G, I], [TD, LT, NY], Use.Scenery, 1),
        ("cactus", 24, 40, [R], [CD, SM], Use.Scenery, 1),
        ("mushroom", 34, 40, [F, C], [TD, LT, NY], Use.Scenery, 1),
        // Houses of the other regions.
        ("house.blue", 64, 56, [G, F, I, Y, R], [LT], Use.House, 1),
        ("house.amber", 60, 58, [G, F, Y, N], [HT], Use.House, 1),
        ("adobe", 60, 44, [R, Y, N, F], [CD, SM], Use.House, 1),
        ("dome", 60, 50, [Y, G, I, R], [TL], Use.House, 1),
        ("igloo", 56, 36, [S, C], [BG], Use.House, 1),
        ("pagoda", 56, 72, [R, Y], [NH], Use.House, 1),
        ("hut", 56, 50, [G, F, R, C], [NY, NT], Use.House, 1),
        // Stalls and what stands about a square.
        ("stall", 48, 44, [G, F, I, Y, R, S, N, C], [TD, LT, HT, NH, NY, BG], Use.Stall, 1),
        ("stall.tent", 48, 42, [R, Y, N, S], [CD, SM, NT], Use.Stall, 1),
        ("stall.neon", 44, 48, [Y, G, I, R], [TL], Use.Stall, 1),
        ("well", 32, 36, [G, F, I, Y, R, N], [TD, LT, HT, CD, NY, SM, NH], Use.Town, 1),
        ("crates", 30, 22, [G, F, I, Y, R, S, N, C], [], Use.Town, 1),
        // Trees and rocks of the other regions.
        ("tree.blue", 40, 58, [G, F, I], [LT], Use.Scenery, 1),
        ("tree.autumn", 40, 56, [G, F, N], [HT], Use.Scenery, 1),
        ("limestone", 36, 52, [R, I], [LT], Use.Scenery, 1),
        ("deadtree", 36, 52, [N, R, F], [CD, HT, TD], Use.Scenery, 1),
        ("bones", 40, 18, [R, N], [CD, SM, NT], Use.Scenery, 1),
        ("antenna", 24, 72, [Y, G, I, R], [TL], Use.Scenery, 1),
        ("neon", 36, 40, [Y], [TL], Use.Scenery, 1),
        ("ruin", 40, 48, [G, R, I], [TL, NH], Use.Scenery, 1),
        ("snowpine", 32, 62, [S], [BG, TD], Use.Scenery, 1),
        ("snowman", 26, 34, [S], [BG], Use.Town, 1),
        ("shrine", 36, 44, [R], [NH], Use.Scenery, 1),
        ("spire", 30, 70, [R], [NH], Use.Scenery, 1),
        ("basalt", 40, 36, [R, C], [NT], Use.Scenery, 1),
        ("vent", 30, 26, [R, C], [NT], Use.Scenery, 2),
        ("fern", 44, 58, [F, G, C], [NY], Use.Scenery, 1),
        ("bamboo", 30, 70, [F], [TD, NY], Use.Scenery, 1),
        ("dune", 60, 22, [R], [SM], Use.Scenery, 1),
        ("icecrystal", 26, 34, [C], [BG], Use.Scenery, 2),
        ("glowcap", 30, 30, [C], [NY, NT, LT, HT, CD, TD], Use.Scenery, 2),
        ("cloud", 48, 24, [S], [TD], Use.Scenery, 1),
    ];

    /// <summary>
    /// Dx centres the picture by subtracting half its width from half a tile, and Dy lifts it by
    /// its full height so its bottom row rests on the tile's top edge. A house 64 wide and 56 high
    /// gets Dx = TileSize / 2 - 32 and Dy = -56.
    /// </summary>
    public static readonly IReadOnlyList<DecorationDef> All = Plan.Select((p, i) => new DecorationDef(
        i, (short)i, (sbyte)p.Layer, (short)(MapDef.TileSize / 2 - p.W / 2), (short)-p.H, p.Name, p.Families)).ToArray();

    /// <summary>
    /// Indexes the table directly, so an id outside it throws, unlike Picture, which answers null.
    /// Place calls it only with indexes that came from the table.
    /// </summary>
    public static (int W, int H) Size(int pictureId) => (Plan[pictureId].W, Plan[pictureId].H);

    /// <summary>
    /// Both tests must pass: the map's family is listed, and its region is listed or the row names
    /// none. The palm, with no regions, fits every Island map; the igloo needs Snow or Cave and
    /// also BangGia.
    /// </summary>
    static bool Fits(int i, MapDef map)
    {
        var p = Plan[i];
        return p.Families.Contains(map.Family) && (p.Regions.Length == 0 || p.Regions.Contains(Regions.Of(map.Id)));
    }

    /// <summary>The picture of <paramref name="pictureId"/> at zoom 1, or null.</summary>
    public static Canvas? Picture(int pictureId)
    {
        // Unknown ids end here with null, which Png passes on through its null-conditional call.
        if (pictureId < 0 || pictureId >= Plan.Length) return null;
        var (name, w, h, fam, regions, _, _) = Plan[pictureId];
        var c = new Canvas(w, h);
        // The palette comes from the row's first region and first family, not from the map being
        // dressed, so a picture looks the same wherever it stands. Only the plain rock uses it,
        // which therefore takes the ground colour of TraiDat's RedRock on Grass maps and in other
        // regions too.
        var p = TileArt.Of(regions.Length > 0 ? regions[0] : Region.TraiDat, fam[0]);
        int cx = w / 2;
        // Shapes are painted in order, later ones over earlier ones, so the order inside a case
        // matters. Many coordinates are fixed pixels chosen for the size in the table: changing a
        // row's width or height does not rescale them. Some shapes also reach past the picture's
        // edge, so Canvas has to accept such coordinates.
        switch (name)
        {
            case "tree" or "tree.blue" or "tree.autumn":
            {
                uint leaf = name == "tree.blue" ? 0x3AA8A0u : name == "tree.autumn" ? 0xD8702Au : 0x4E9A3Au;
                c.Fill(cx - 3, h - 20, 6, 20, 0x7A5230);
                c.Ellipse(2, 2, w - 4, h - 18, leaf);
                c.Ellipse(8, 6, w / 3, h / 4, Canvas.Shade(leaf, 25));
                c.Ellipse(w / 2, h / 3, w / 3, h / 4, Canvas.Shade(leaf, -20));
                if (name == "tree.autumn") { c.Set(10, 20, 0xF0D040); c.Set(26, 14, 0xF0D040); c.Set(18, 30, 0xE84A2A); }
                if (name == "tree.blue") { c.Set(12, 18, 0xF0A0D0); c.Set(28, 24, 0xF0A0D0); }
                break;
            }
            case "pine" or "snowpine":
                c.Fill(cx - 2, h - 10, 4, 10, 0x6A4A2A);
                // Three tiers, 14 pixels apart, each 24 high: peaks at y 2, 16 and 30, feet at 26,
                // 40 and 54. For the 64-high pine the last foot meets the trunk, which starts at h
                // - 10 = 54.
                for (int k = 0; k < 3; k++) c.Tri(cx, 2 + k * 14, 1 + k * 2 - 2, 26 + k * 14, w - 2 - k * 2 + 2, 26 + k * 14, k % 2 == 0 ? 0x2E6A3Au : 0x3A7A44u);
                // The snow is a second loop because a cap painted together with its tier would be
                // partly covered by the next tier down. Each cap shares its tier's peak and is 10
                // pixels high.
                if (name == "snowpine") for (int k = 0; k < 3; k++) c.Tri(cx, 2 + k * 14, cx - 6 - k * 2, 12 + k * 14, cx + 6 + k * 2, 12 + k * 14, 0xF4F8FC);
                break;
            case "palm":
                c.Line(cx, h - 1, cx - 4, 14, 0x9A6A3A); c.Line(cx + 1, h - 1, cx - 3, 14, 0x9A6A3A); c.Line(cx + 2, h - 1, cx - 2, 14, 0xB8864F);
                // Each pair is a frond's reach from the crown at (cx - 3, 14): the tip lies at dx
                // and dy + 8, and the third corner halfway along at dy, which gives the frond its
                // arch.
                foreach (var (dx, dy) in new[] { (-16, 6), (16, 4), (-12, -6), (12, -8), (0, -10) })
                    c.Tri(cx - 3, 14, cx - 3 + dx, 14 + dy + 8, cx - 3 + dx / 2, 14 + dy, 0x3E9A4A);
                c.Ellipse(cx - 6, 14, 5, 5, 0x7A5230); c.Ellipse(cx - 2, 15, 5, 5, 0x7A5230);
                break;
            case "house" or "house.blue" or "house.amber":
            {
                uint wall = name == "house.amber" ? 0xC89A6Au : name == "house.blue" ? 0xF0F4F8u : 0xE8D8B0u;
                uint roof = name == "house.amber" ? 0xC8502Au : name == "house.blue" ? 0x3A6AC8u : 0xB84A3Au;
                c.Fill(6, 22, w - 12, h - 22, wall);
                if (name == "house.amber") for (int x = 8; x < w - 8; x += 10) c.VLine(x, 24, h - 1, 0x8A5A3A);
                c.Tri(0, 24, cx, 2, w - 1, 24, roof);
                c.HLine(4, w - 5, 23, Canvas.Shade(roof, -35));
                // Tile rows follow the roof's slope: the roof widens from nothing at y 2 to cx at
                // y 24, so the half-width at y is (y - 2) * cx / 22. With cx = 32 and y = 13 that
                // is 16, and the 2-pixel inset makes the row run from 18 to 46.
                for (int y = 8; y < 22; y += 5) c.HLine(cx - (y - 2) * cx / 22 + 2, cx + (y - 2) * cx / 22 - 2, y, Canvas.Shade(roof, -12));
                c.Fill(cx - 6, h - 20, 12, 20, 0x7A5230);
                c.Set(cx + 3, h - 10, 0xF0D040);
                c.Fill(12, 30, 10, 9, 0x9AD0F0); c.Fill(w - 22, 30, 10, 9, 0x9AD0F0);
                c.VLine(17, 30, 38, 0x7A5230); c.VLine(w - 17, 30, 38, 0x7A5230);
                if (name == "house.blue") c.Fill(w - 16, 4, 6, 14, 0xA8A8B0);
                break;
            }
            case "adobe":
                c.Fill(2, 10, w - 4, h - 10, 0xD8A878);
                c.Fill(0, 8, w, 4, 0xB8885A);
                for (int x = 6; x < w - 4; x += 10) c.Fill(x, 6, 3, 3, 0x8A5A3A);
                c.Fill(cx - 7, h - 18, 14, 18, 0x6A3A2A);
                c.Ellipse(cx - 7, h - 22, 14, 8, 0x6A3A2A);
                c.Fill(10, 18, 8, 8, 0x3A2A2A); c.Fill(w - 18, 18, 8, 8, 0x3A2A2A);
                c.HLine(2, w - 3, h - 1, 0xA8784A);
                break;
            case "dome":
                c.Fill(6, h - 24, w - 12, 24, 0x8A9AB0);
                c.Ellipse(4, 6, w - 8, h - 16, 0xC8D8E8);
                c.Ellipse(10, 10, w / 3, h / 4, 0xF0F8FF);
                c.HLine(6, w - 7, h - 24, 0x40E0F0);
                c.Fill(cx - 6, h - 18, 12, 18, 0x2A3A4A);
                c.HLine(cx - 6, cx + 5, h - 18, 0x40E0F0);
                c.VLine(cx, 0, 6, 0x5A6478); c.Set(cx, 0, 0xF04040);
                break;
            case "igloo":
                // The ellipse is twice the visible height, which puts its centre on the bottom
                // edge (2 + 34 = 36 for h = 36), so only the upper half shows, as a dome.
                c.Ellipse(2, 2, w - 4, (h - 2) * 2, 0xF4F8FC);
                for (int y = 8; y < h; y += 7) c.HLine(4, w - 5, y, 0xC8DCEC);
                // Every second joint moves 4 pixels right: x = 8, 18, 28 gives x / 10 = 0, 1, 2
                // and lines at 8, 22 and 28.
                for (int x = 8; x < w - 6; x += 10) c.VLine(x + (x / 10 % 2) * 4, 4, h - 1, 0xD8E8F4);
                c.Ellipse(cx - 8, h - 16, 16, 28, 0x3A5A7A);
                c.Fill(0, h - 2, w, 2, 0xD8E8F4);
                break;
            case "pagoda":
                c.Fill(12, h - 22, w - 24, 22, 0xB84A3A);
                c.Fill(cx - 5, h - 14, 10, 14, 0x3A2A1A);
                // Storeys are built from the ground up, each roof 16 pixels higher and 6 narrower
                // on each side. With h = 72 and cx = 28 the eaves lie at y 50, 34 and 18, with
                // half-widths of 26, 20 and 14.
                for (int k = 0; k < 3; k++)
                {
                    int y = h - 22 - k * 16, half = cx - 2 - k * 6;
                    c.Tri(cx - half - 4, y, cx, y - 12, cx + half + 4, y, 0x3A6A5A);
                    c.HLine(cx - half - 4, cx + half + 4, y, 0xF0D040);
                    // Closes the 4-pixel gap between this roof's eave and the peak of the roof
                    // below: the eave at y 34 and the lower peak at 50 - 12 = 38. The lowest roof
                    // needs none, as it sits on the main wall.
                    if (k > 0) c.Fill(cx - half + 4, y, 2 * half - 8, 4, 0xB84A3A);
                }
                c.VLine(cx, 2, 12, 0xF0D040);
                break;
            case "hut":
                c.Fill(8, h - 24, w - 16, 24, 0x8A6A4A);
                for (int x = 10; x < w - 10; x += 5) c.VLine(x, h - 24, h - 1, 0x6A4A2A);
                c.Tri(0, h - 22, cx, 2, w - 1, h - 22, 0xD8B860);
                // Thatch rows span the roof's full width at each height: it opens from y 2 to h -
                // 22, a drop of h - 24. For h = 50 and cx = 28, the row at y 14 has half-width 12
                // * 28 / 26 = 12.
                for (int y = 10; y < h - 22; y += 4) c.HLine(cx - (y - 2) * cx / (h - 24), cx + (y - 2) * cx / (h - 24), y, 0xB89A48);
                c.Fill(cx - 6, h - 16, 12, 16, 0x3A2A1A);
                break;
            case "stall" or "stall.tent" or "stall.neon":
            {
                uint a = name == "stall.tent" ? 0xE8C070u : name == "stall.neon" ? 0x40E0F0u : 0xE84A3Au, b = name == "stall.neon" ? 0xF070C0u : 0xF8F0E0u;
                c.Fill(4, 8, 3, h - 8, 0x7A5230); c.Fill(w - 7, 8, 3, h - 8, 0x7A5230);
                c.Fill(2, h - 16, w - 4, 16, 0xA87A4A);
                c.HLine(2, w - 3, h - 16, 0xC89A5A);
                // Five goods spread over the counter. Multiplying before dividing keeps the
                // spacing even: for w = 48 they start at x 6, 12, 19, 26 and 33. The colour array
                // needs an entry for every k.
                for (int k = 0; k < 5; k++) c.Ellipse(6 + k * (w - 14) / 5, h - 21, 6, 6, new uint[] { 0xF0A030, 0xE84A2A, 0x8BC34A, 0xF0D040, 0xB070F0 }[k]);
                for (int x = 0; x < w; x++)
                {
                    // Awning stripes are 6 pixels wide and alternate between a and b. At x = 15,
                    // 15 / 6 = 2 is even, so the colour is a; 15 % 6 = 3 also hangs one pixel
                    // below the edge at y 10, which makes the fringe.
                    uint col = x / 6 % 2 == 0 ? a : b;
                    for (int y = 2; y < 10; y++) c.Set(x, y, col);
                    if (x % 6 == 3) c.Set(x, 10, col);
                }
                // The peak lies above the picture at y -6, so only the foot of this triangle can
                // show, as a plain band over the top of the stripes.
                if (name == "stall.tent") c.Tri(0, 2, cx, -6, w - 1, 2, a);
                break;
            }
            case "well":
                c.Fill(4, h - 14, w - 8, 14, 0x9A9AA0);
                for (int x = 5; x < w - 5; x += 6) c.VLine(x, h - 14, h - 1, 0x7A7A82);
                c.HLine(4, w - 5, h - 14, 0xC8C8D0);
                c.Fill(6, 8, 2, h - 22, 0x7A5230); c.Fill(w - 8, 8, 2, h - 22, 0x7A5230);
                c.Tri(0, 10, cx, 0, w - 1, 10, 0xB84A3A);
                c.HLine(6, w - 7, 14, 0x6A4A2A);
                c.Fill(cx - 2, 15, 4, 5, 0x8A6A4A);
                break;
            case "crates":
                c.Fill(0, 6, 16, 16, 0xB8864F); c.Fill(14, 10, 14, 12, 0xA8743F); c.Fill(4, 0, 12, 8, 0xC89A5A);
                c.Line(0, 6, 15, 21, 0x8A5A2E); c.Line(14, 10, 27, 21, 0x7A4A2A);
                break;
            case "rock" or "basalt":
            {
                uint rc = name == "basalt" ? 0x3A3030u : p.Ground;
                // Starting at y 6 with height h - 4, the ellipse ends 2 pixels below the picture;
                // the cut gives the rock a flat foot to stand on.
                c.Ellipse(0, 6, w, h - 4, rc);
                c.Ellipse(6, 8, w / 2, h / 3, Canvas.Shade(rc, 25));
                c.Ellipse(w / 2, h / 2, w / 3, h / 3, Canvas.Shade(rc, -20));
                if (name == "basalt") { c.Line(8, h - 6, 16, 12, 0xF08020); c.Line(16, 12, 24, h - 10, 0xF0A040); }
                break;
            }
            case "crystal" or "icecrystal":
            {
                uint a = name == "icecrystal" ? 0xA8E8FFu : 0xF0B050u, b = name == "icecrystal" ? 0x7AC8F0u : 0xE89A40u, d = name == "icecrystal" ? 0xD8F4FFu : 0xF8D070u;
                c.Tri(cx, 0, cx - 7, h - 1, cx + 7, h - 1, a);
                c.Tri(cx - 8, 12, cx - 13, h - 1, cx - 3, h - 1, b);
                c.Tri(cx + 8, 10, cx + 3, h - 1, cx + 13, h - 1, d);
                c.Line(cx - 1, 4, cx - 3, h - 4, 0xFFF8E0);
                break;
            }
            case "ice":
                c.Tri(cx, 0, cx - 8, h - 1, cx + 8, h - 1, 0xA8E0F8);
                c.Tri(cx - 9, 14, cx - 14, h - 1, cx - 4, h - 1, 0x8ED0F0);
                c.Line(cx - 1, 4, cx - 3, h - 4, 0xF0FAFF);
                break;
            case "lantern":
                c.Fill(cx - 1, 10, 3, h - 10, 0x4A4A52);
                c.Fill(cx - 5, h - 3, 11, 3, 0x4A4A52);
                c.Fill(cx - 5, 2, 11, 10, 0xF0C060);
                c.Fill(cx - 3, 4, 7, 6, 0xFFF0B0);
                c.HLine(cx - 6, cx + 6, 1, 0x2A2A32);
                break;
            case "tower":
                c.Fill(6, 20, w - 12, h - 20, 0xA8A8B8);
                c.Tri(2, 22, cx, 0, w - 3, 22, 0x6A7AA8);
                for (int y = 28; y < h - 14; y += 14)
                    for (int x = 12; x < w - 16; x += 14) c.Fill(x, y, 7, 8, 0x8AB8E0);
                // The door must follow the windows: in the 90-high tower the lowest window row
                // covers y 70 to 77, while the door begins at y 74 and overlaps its right-hand
                // window.
                c.Fill(cx - 6, h - 16, 12, 16, 0x5A4A3A);
                break;
            case "sign":
                c.Fill(cx - 1, 8, 3, h - 8, 0x7A5230);
                c.Fill(1, 4, w - 2, 10, 0xC89A5A);
                c.HLine(4, w - 5, 8, 0x7A5230); c.HLine(4, w - 9, 11, 0x7A5230);
                break;
            case "flowers":
            {
                c.Ellipse(0, 4, w, h - 4, 0x4E9A3A);
                uint[] petals = [0xF06080, 0xF0E060, 0xFFFFFF, 0xB070F0];
                // Blossoms sit 5 pixels apart, alternating between y 3 and y 7; k % 4 reuses the
                // first two colours for the fifth and sixth.
                for (int k = 0; k < 6; k++) c.Fill(3 + k * 5, 3 + k % 2 * 4, 3, 3, petals[k % 4]);
                break;
            }
            case "cactus":
                c.Fill(cx - 4, 4, 8, h - 4, 0x4E9A4A);
                c.Fill(cx - 11, 14, 6, 4, 0x4E9A4A); c.Fill(cx - 11, 8, 4, 9, 0x4E9A4A);
                c.Fill(cx + 5, 18, 6, 4, 0x4E9A4A); c.Fill(cx + 7, 11, 4, 10, 0x4E9A4A);
                c.VLine(cx - 2, 6, h - 2, 0x6FBF6A);
                break;
            case "limestone":
                c.Ellipse(4, 0, w - 8, h / 2, 0xD8D8CC);
                c.Fill(8, h / 4, w - 16, h - h / 4, 0xD0D0C4);
                c.VLine(14, h / 4, h - 1, 0xB0B0A8); c.VLine(w - 14, h / 3, h - 1, 0xB0B0A8);
                c.Ellipse(w / 2, 4, 8, 4, 0x5AA04A);
                break;
            case "deadtree":
                c.Fill(cx - 3, h / 3, 6, h - h / 3, 0x5A4A3A);
                c.Line(cx, h / 3, cx - 14, 6, 0x5A4A3A); c.Line(cx + 1, h / 3, cx - 13, 6, 0x5A4A3A);
                c.Line(cx, h / 2, cx + 14, 12, 0x5A4A3A); c.Line(cx, h / 2 + 1, cx + 14, 13, 0x5A4A3A);
                c.Line(cx - 8, 14, cx - 6, 2, 0x5A4A3A);
                break;
            case "bones":
                c.Ellipse(2, 6, 14, 10, 0xE8E0D0);
                c.Fill(5, 9, 3, 3, 0x3A2A1A); c.Fill(10, 9, 3, 3, 0x3A2A1A);
                for (int k = 0; k < 4; k++) c.Line(18 + k * 5, h - 2, 22 + k * 5, 8, 0xE8E0D0);
                c.HLine(16, w - 2, h - 3, 0xE8E0D0);
                break;
            case "antenna":
                c.Fill(cx - 2, 10, 4, h - 10, 0x5A6478);
                for (int y = 14; y < h - 4; y += 8) c.Line(cx - 6, y, cx + 6, y + 6, 0x7A8494);
                c.Fill(cx - 6, h - 4, 12, 4, 0x3A4256);
                c.Ellipse(cx - 3, 2, 7, 7, 0xF04040);
                c.Set(cx - 1, 4, 0xFFD0D0);
                break;
            case "neon":
                c.Fill(cx - 1, 20, 3, h - 20, 0x3A4256);
                c.Fill(0, 0, w, 22, 0x2A2A3A);
                c.HLine(2, w - 3, 2, 0x40E0F0); c.HLine(2, w - 3, 19, 0x40E0F0);
                c.VLine(2, 2, 19, 0x40E0F0); c.VLine(w - 3, 2, 19, 0x40E0F0);
                for (int k = 0; k < 4; k++) c.Fill(6 + k * 7, 7, 5, 8, k % 2 == 0 ? 0xF070C0u : 0xF8E880u);
                break;
            case "ruin":
                c.Fill(4, 6, 10, h - 6, 0xA8A8A0); c.Fill(2, 4, 14, 4, 0xC0C0B8);
                c.Fill(w - 14, 20, 10, h - 20, 0xA8A8A0); c.Fill(w - 16, 18, 14, 4, 0xC0C0B8);
                c.Fill(0, h - 6, w, 6, 0x8A8A80);
                c.VLine(8, 10, h - 7, 0x8A8A80);
                c.Ellipse(4, h - 12, 10, 6, 0x5AA04A);
                break;
            case "snowman":
                c.Ellipse(3, h - 18, 20, 18, 0xF4F8FC);
                c.Ellipse(6, 6, 14, 14, 0xF8FCFF);
                c.Fill(8, 0, 10, 7, 0x3A3A4A); c.HLine(6, 19, 6, 0x3A3A4A);
                c.Set(10, 11, 0x202020); c.Set(15, 11, 0x202020);
                c.Line(13, 13, 18, 14, 0xF08A30);
                // The scarf comes last because y 19 lies where the head (y 6 to 19) overlaps the
                // body (from y 16).
                c.HLine(7, 18, 19, 0xE04A3A);
                break;
            case "shrine":
                c.Fill(6, 16, w - 12, h - 16, 0x8A8A80);
                c.Tri(0, 18, cx, 2, w - 1, 18, 0x3A6A5A);
                c.HLine(0, w - 1, 18, 0xF0D040);
                c.Fill(cx - 5, h - 16, 10, 12, 0x3A2A1A);
                c.Ellipse(cx - 3, h - 14, 6, 6, 0xF0D040);
                c.Fill(2, h - 4, w - 4, 4, 0x6A6A62);
                break;
            case "spire":
                c.Tri(cx, 0, 2, h - 1, w - 3, h - 1, 0x8A8A80);
                c.Line(cx, 2, cx - 6, h - 2, 0xA8A8A0);
                c.Ellipse(cx - 6, h / 3, 10, 6, 0x5AA04A); c.Ellipse(cx, h * 2 / 3, 12, 6, 0x5AA04A);
                break;
            case "vent":
                c.Ellipse(0, h - 12, w, 12, 0x3A3030);
                c.Ellipse(8, h - 10, w - 16, 6, 0xF08020);
                // Lower puffs are nearer the glow and take more orange: the mix amount is 0, 15
                // and 30 at y 2, 5 and 8.
                for (int k = 0; k < 3; k++) c.Ellipse(6 + k * 7, 2 + k * 3, 8, 8, Canvas.Mix(0x6A5A5A, 0xF08020, k * 15));
                break;
            case "fern":
                c.Fill(cx - 2, h / 4, 4, h - h / 4, 0x6A4A2A);
                for (int k = 0; k < 5; k++)
                {
                    // Fronds fan out 10 pixels apart, and the outer ones droop more: their tips
                    // hang 14, 18 or 22 pixels below the crown for a distance of 0, 1 or 2 from
                    // the middle. The three stacked lines give each frond its thickness.
                    int tx = cx + (k - 2) * 10;
                    c.Line(cx, h / 4, tx, h / 4 + 14 + Math.Abs(k - 2) * 4, 0x2E8A3A);
                    c.Line(cx, h / 4 + 1, tx, h / 4 + 15 + Math.Abs(k - 2) * 4, 0x3EA048);
                    c.Line(cx, h / 4 + 2, tx + Math.Sign(k - 2), h / 4 + 16 + Math.Abs(k - 2) * 4, 0x2E8A3A);
                }
                break;
            case "bamboo":
                for (int k = 0; k < 3; k++)
                {
                    int x = 4 + k * 9, top = k * 8;
                    c.Fill(x, top, 4, h - top, 0x7AB84A);
                    for (int y = top + 10; y < h; y += 12) c.HLine(x - 1, x + 4, y, 0x5A8A3A);
                    c.Tri(x + 4, top + 12, x + 12, top + 8, x + 4, top + 15, 0x4E9A3A);
                }
                break;
            case "dune":
                c.Ellipse(0, 2, w, (h - 2) * 2, 0xE8C880);
                c.Ellipse(w / 3, 0, w / 2, h * 2, 0xF0D490);
                c.Line(w / 3, h - 1, w * 2 / 3, 4, 0xD8B070);
                break;
            case "glowcap":
                for (int k = 0; k < 3; k++)
                {
                    // The middle cap stands on a 16-pixel stem and its neighbours on 10; the caps
                    // hang from h - stem, so they follow the stem's length.
                    int x = 2 + k * 9, stem = 10 + (k % 2) * 6;
                    c.Fill(x + 3, h - stem, 2, stem, 0xE8E0D0);
                    c.Ellipse(x, h - stem - 6, 9, 7, k == 1 ? 0x6AE0F0u : 0x9AF07Au);
                    c.Set(x + 2, h - stem - 4, 0xFFFFFF);
                }
                break;
            case "cloud":
                c.Ellipse(0, 8, w, h - 8, 0xF8FAFF);
                c.Ellipse(10, 0, w / 2, h - 4, 0xFFFFFF);
                c.HLine(4, w - 5, h - 2, 0xD8E4F0);
                break;
            // Draws the mushroom, the one table name without a case of its own. A new row whose
            // name has no case lands here too and appears as a mushroom without any error.
            default:
                c.Fill(cx - 4, h - 18, 8, 18, 0xF0E6D0);
                c.Ellipse(0, 2, w, h - 16, 0xC84A8A);
                for (int k = 0; k < 3; k++) c.Ellipse(4 + k * 10, 6 + k % 2 * 4, 5, 5, 0xFFFFFF);
                break;
        }
        // Must stay after the switch, so that the outline is made from the finished shape.
        c.Outline();
        return c;
    }

    /// <summary>The PNG of picture <paramref name="pictureId"/> at <paramref name="zoom"/>, or null.</summary>
    public static byte[]? Png(int pictureId, int zoom) => Picture(pictureId)?.Scale(Math.Clamp(zoom, 1, 4)).Png();

    /// <summary>
    /// Dresses one map: houses, stalls and town pieces for a settlement, then scenery for any map.
    /// It appends to map.Decorations and starts its list of taken columns from the exits alone, so
    /// decorations already on the map are not avoided; call it once per map.
    /// </summary>
    internal static void Populate(MapDef map)
    {
        var fit = Enumerable.Range(0, Plan.Length).Where(i => Fits(i, map)).ToList();
        if (fit.Count == 0) return;
        // All picks below draw from this one sequence, requested for the map's id. Adding a draw,
        // or changing how many rows fit, therefore shifts the later choices on that map.
        var rng = Rng.For("deco", map.Id);
        var taken = new List<(int From, int To)>();
        // Exit spans are turned from pixels into tile columns and widened by one on each side,
        // which keeps pictures off the ways out.
        foreach (var e in map.Exits) taken.Add((e.MinX / MapDef.TileSize - 1, e.MaxX / MapDef.TileSize + 1));
        bool town = WorldBuilder.IsSettlement(map.Id, map.Name);

        // Tries to stand row i at column tx. On false nothing has changed, so callers can simply
        // try elsewhere; on true the spot is added and its columns are reserved.
        bool Place(int i, int tx)
        {
            var (w, h) = Size(i);
            // Half the claimed width in columns, with one spare. A picture two tiles wide gives (2
            // + 1) / 2 + 1 = 2 and claims the five columns from tx - 2 to tx + 2.
            int half = (w / MapDef.TileSize + 1) / 2 + 1;
            // Runs before Surface is read, since callers may pass a column next to a person at the
            // map's edge.
            if (tx - half < 0 || tx + half >= map.Width) return false;
            // Both ends of a claim count: beside a claim of 3 to 7, one of 7 to 11 is refused and
            // one of 8 to 12 is accepted.
            if (taken.Any(t => tx + half >= t.From && tx - half <= t.To)) return false;
            // Stand on flat ground so the picture does not float over a step, and out of tunnels, where the back
            // wall would hide it (unless it stands in front of the tiles).
            int s = map.Surface[tx];
            // Checks the claimed columns except the outermost on each side, which are only spacing
            // and may lie at another height.
            for (int c = Math.Max(0, tx - half + 1); c < Math.Min(map.Width, tx + half); c++)
            {
                if (map.Surface[c] != s) return false;
                // Pixel y grows downwards, so a ceiling with a larger y than the picture's top
                // would cut into it. With ground at 480 and a height of 56 the top is 424: a
                // ceiling at 430 refuses the spot, one at 424 or no ceiling passes.
                if (Plan[i].Layer == 1 && map.Ceiling(c * MapDef.TileSize) is int top && top > s * MapDef.TileSize - h) return false;
            }
            map.Decorations.Add(new DecorationSpot(i, (short)tx, (short)s));
            taken.Add((tx - half, tx + half));
            return true;
        }

        if (town)
        {
            // Houses behind the square and between its people, a stall beside every other one, lamps and crates.
            var houses = fit.Where(i => Plan[i].Use == Use.House).ToList();
            var stalls = fit.Where(i => Plan[i].Use == Use.Stall).ToList();
            var town1 = fit.Where(i => Plan[i].Use == Use.Town).ToList();
            // Sorted from left to right, so that houses and stalls alternate along the street
            // whatever order the people are listed in.
            var npcCols = map.Npcs.Select(n => n.X / MapDef.TileSize).OrderBy(c => c).ToList();
            for (int k = 0; k < npcCols.Count; k++)
            {
                int col = npcCols[k];
                // Odd places get a stall one column to the right, or a house if no stall fits the
                // map. Even places get a house, on the person's own column for k = 0, 4, 8 and one
                // to the right for k = 2, 6. The result of Place is ignored: a crowded or uneven
                // spot stays empty.
                if (k % 2 == 1 && stalls.Count > 0) Place(stalls[rng.Range(0, stalls.Count)], col + 1);
                else if (houses.Count > 0) Place(houses[rng.Range(0, houses.Count)], col + (k % 4 == 0 ? 0 : 1));
            }
            // Adds houses at random columns until the map holds three more decorations than it has
            // people, which also makes up for spots refused above. With 4 people it stops at 7.
            // The count is tested only after a success, and 40 tries is the limit.
            for (int attempt = 0; attempt < 40 && houses.Count > 0; attempt++)
                if (Place(houses[rng.Range(0, houses.Count)], rng.Range(4, map.Width - 4)) && map.Decorations.Count >= npcCols.Count + 3) break;
            // There is no target here: all 30 tries run, and the space left decides how many
            // pieces stay.
            for (int attempt = 0; attempt < 30 && town1.Count > 0; attempt++)
                Place(town1[rng.Range(0, town1.Count)], rng.Range(3, map.Width - 3));
        }
        var scenery = fit.Where(i => Plan[i].Use == Use.Scenery).ToList();
        if (scenery.Count == 0) return;
        // The target counts from what already stands, so a town's buildings do not use up its
        // share of scenery. A map 100 tiles wide gets 100 / 16 = 6 more as a town, and otherwise
        // 100 / 8 = 12, capped at 10.
        int want = map.Decorations.Count + Math.Clamp(map.Width / (town ? 16 : 8), 3, 10);
        // The limit of 100 tries ends the loop on maps too crowded or uneven to reach the target,
        // which then keep fewer pieces.
        for (int attempt = 0; map.Decorations.Count < want && attempt < 100; attempt++)
            Place(scenery[rng.Range(0, scenery.Count)], rng.Range(3, map.Width - 3));
    }
}
