namespace Sen.Content;

/// <summary>A background decoration template: picture, layer and the offset of the picture's top-left from the
/// placed tile's top-left (pictures stand on the tile's top edge, centred on the tile).</summary>
public sealed record DecorationDef(int Id, short PictureId, sbyte Layer, short Dx, short Dy, string Name, Terrain[] Families);

/// <summary>A decoration placed on a map, in tiles: the tile whose top edge it stands on.</summary>
public sealed record DecorationSpot(int TemplateId, short TileX, short TileY);

/// <summary>Scenery drawn behind the tiles: trees, houses, rocks, crystals, lanterns.</summary>
public static class Decorations
{
    static readonly (string Name, int W, int H, Terrain[] Families)[] Plan =
    [
        ("tree", 40, 56, [Terrain.Grass, Terrain.Forest]),
        ("pine", 30, 64, [Terrain.Forest, Terrain.Snow]),
        ("palm", 40, 60, [Terrain.Island]),
        ("house", 64, 56, [Terrain.Grass, Terrain.Forest, Terrain.Island]),
        ("rock", 44, 30, [Terrain.RedRock, Terrain.Grass]),
        ("crystal", 26, 34, [Terrain.Cave]),
        ("ice", 30, 40, [Terrain.Snow]),
        ("lantern", 14, 44, [Terrain.City, Terrain.Cave]),
        ("tower", 56, 90, [Terrain.City]),
        ("sign", 24, 28, [Terrain.Grass, Terrain.Forest, Terrain.Island, Terrain.RedRock, Terrain.Snow]),
        ("flowers", 36, 16, [Terrain.Grass, Terrain.Island]),
        ("cactus", 24, 40, [Terrain.RedRock]),
        ("mushroom", 34, 40, [Terrain.Forest, Terrain.Cave]),
    ];

    public static readonly IReadOnlyList<DecorationDef> All = Plan.Select((p, i) => new DecorationDef(
        i, (short)i, 1, (short)(MapDef.TileSize / 2 - p.W / 2), (short)-p.H, p.Name, p.Families)).ToArray();

    public static (int W, int H) Size(int pictureId) => (Plan[pictureId].W, Plan[pictureId].H);

    /// <summary>The picture of <paramref name="pictureId"/> at zoom 1, or null.</summary>
    public static Canvas? Picture(int pictureId)
    {
        if (pictureId < 0 || pictureId >= Plan.Length) return null;
        var (name, w, h, fam) = Plan[pictureId];
        var c = new Canvas(w, h);
        var p = TileArt.Of(fam[0]);
        int cx = w / 2;
        switch (name)
        {
            case "tree":
                c.Fill(cx - 3, h - 20, 6, 20, 0x7A5230);
                c.Ellipse(2, 2, w - 4, h - 18, 0x4E9A3A);
                c.Ellipse(8, 6, w / 3, h / 4, 0x6FBF4A);
                c.Ellipse(w / 2, h / 3, w / 3, h / 4, 0x3E7A2E);
                break;
            case "pine":
                c.Fill(cx - 2, h - 10, 4, 10, 0x6A4A2A);
                for (int k = 0; k < 3; k++) c.Tri(cx, 2 + k * 14, 1 + k * 2 - 2, 26 + k * 14, w - 2 - k * 2 + 2, 26 + k * 14, k % 2 == 0 ? 0x2E6A3Au : 0x3A7A44u);
                if (fam.Contains(Terrain.Snow)) { c.Tri(cx, 2, cx - 5, 12, cx + 5, 12, 0xF4F8FC); }
                break;
            case "palm":
                c.Line(cx, h - 1, cx - 4, 14, 0x9A6A3A); c.Line(cx + 1, h - 1, cx - 3, 14, 0x9A6A3A); c.Line(cx + 2, h - 1, cx - 2, 14, 0xB8864F);
                foreach (var (dx, dy) in new[] { (-16, 6), (16, 4), (-12, -6), (12, -8), (0, -10) })
                    c.Tri(cx - 3, 14, cx - 3 + dx, 14 + dy + 8, cx - 3 + dx / 2, 14 + dy, 0x3E9A4A);
                c.Ellipse(cx - 6, 14, 5, 5, 0x7A5230); c.Ellipse(cx - 2, 15, 5, 5, 0x7A5230);
                break;
            case "house":
                c.Fill(6, 22, w - 12, h - 22, 0xE8D8B0);
                c.Tri(0, 24, cx, 2, w - 1, 24, 0xB84A3A);
                c.HLine(4, w - 5, 23, 0x8A2A20);
                c.Fill(cx - 6, h - 20, 12, 20, 0x7A5230);
                c.Fill(12, 30, 10, 9, 0x9AD0F0); c.Fill(w - 22, 30, 10, 9, 0x9AD0F0);
                c.VLine(17, 30, 38, 0x7A5230); c.VLine(w - 17, 30, 38, 0x7A5230);
                break;
            case "rock":
                c.Ellipse(0, 6, w, h - 4, p.Ground);
                c.Ellipse(6, 8, w / 2, h / 3, Canvas.Shade(p.Ground, 25));
                c.Ellipse(w / 2, h / 2, w / 3, h / 3, Canvas.Shade(p.Ground, -20));
                break;
            case "crystal":
                c.Tri(cx, 0, cx - 7, h - 1, cx + 7, h - 1, 0xF0B050);
                c.Tri(cx - 8, 12, cx - 13, h - 1, cx - 3, h - 1, 0xE89A40);
                c.Tri(cx + 8, 10, cx + 3, h - 1, cx + 13, h - 1, 0xF8D070);
                c.Line(cx - 1, 4, cx - 3, h - 4, 0xFFF0C0);
                break;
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
                c.Fill(cx - 6, h - 16, 12, 16, 0x5A4A3A);
                break;
            case "sign":
                c.Fill(cx - 1, 8, 3, h - 8, 0x7A5230);
                c.Fill(1, 4, w - 2, 10, 0xC89A5A);
                c.HLine(4, w - 5, 8, 0x7A5230); c.HLine(4, w - 9, 11, 0x7A5230);
                break;
            case "flowers":
                c.Ellipse(0, 4, w, h - 4, 0x4E9A3A);
                uint[] petals = [0xF06080, 0xF0E060, 0xFFFFFF, 0xB070F0];
                for (int k = 0; k < 6; k++) c.Fill(3 + k * 5, 3 + k % 2 * 4, 3, 3, petals[k % 4]);
                break;
            case "cactus":
                c.Fill(cx - 4, 4, 8, h - 4, 0x4E9A4A);
                c.Fill(cx - 11, 14, 6, 4, 0x4E9A4A); c.Fill(cx - 11, 8, 4, 9, 0x4E9A4A);
                c.Fill(cx + 5, 18, 6, 4, 0x4E9A4A); c.Fill(cx + 7, 11, 4, 10, 0x4E9A4A);
                c.VLine(cx - 2, 6, h - 2, 0x6FBF6A);
                break;
            default:
                c.Fill(cx - 4, h - 18, 8, 18, 0xF0E6D0);
                c.Ellipse(0, 2, w, h - 16, 0xC84A8A);
                for (int k = 0; k < 3; k++) c.Ellipse(4 + k * 10, 6 + k % 2 * 4, 5, 5, 0xFFFFFF);
                break;
        }
        c.Outline();
        return c;
    }

    /// <summary>The PNG of picture <paramref name="pictureId"/> at <paramref name="zoom"/>, or null.</summary>
    public static byte[]? Png(int pictureId, int zoom) => Picture(pictureId)?.Scale(Math.Clamp(zoom, 1, 4)).Png();

    internal static void Populate(MapDef map)
    {
        var fit = All.Where(d => d.Families.Contains(map.Family) && (d.Name != "house" || map.Id is 0 or 7 or 14 or 21 or 22 or 23 or 16 or 9)).ToList();
        if (fit.Count == 0) return;
        var rng = Rng.For("deco", map.Id);
        var taken = new List<(int From, int To)>();
        foreach (var e in map.Exits) taken.Add((e.MinX / MapDef.TileSize - 1, e.MaxX / MapDef.TileSize + 1));
        int want = Math.Clamp(map.Width / 10, 3, 8);
        for (int k = 0, attempt = 0; k < want && attempt < 80; attempt++)
        {
            var d = k == 0 && fit.Any(f => f.Name == "house") ? fit.First(f => f.Name == "house") : fit[rng.Range(0, fit.Count)];
            var (w, _) = Size(d.PictureId);
            int half = (w / MapDef.TileSize + 1) / 2 + 1;
            int tx = rng.Range(3, map.Width - 3);
            if (taken.Any(t => tx + half >= t.From && tx - half <= t.To)) continue;
            // Stand on flat ground so the picture does not float over a step.
            int s = map.Surface[tx];
            if (Enumerable.Range(Math.Max(0, tx - half + 1), Math.Min(map.Width, tx + half) - Math.Max(0, tx - half + 1)).Any(c => map.Surface[c] != s)) continue;
            map.Decorations.Add(new DecorationSpot(d.Id, (short)tx, (short)s));
            taken.Add((tx - half, tx + half));
            k++;
        }
    }
}
