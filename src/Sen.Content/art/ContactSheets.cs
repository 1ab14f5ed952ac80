/*
 * Builds the pictures and the text table used to look over the generated art and maps. All gathers
 * the sheets; the builders here collect labelled pictures and hand them to Grid, which lays them
 * out, enlarges the result and then writes the labels. Strip first joins several frames into one
 * picture where a cell shows an animation. WorldSummary stands apart and writes a Markdown table
 * of the maps. All keeps no result, so each call builds the sheets again.
 */
namespace Sen.Content;

/// <summary>Labelled review sheets of every generated picture.</summary>
public static partial class ContactSheets
{
    const uint Paper = 0xF4ECD8, Ink = 0x3A2A1A, Cell = 0xE4D8BC;

    /// <summary>
    /// Every listed decoration and name must have a picture, and every ranged monster a dart, or
    /// building the list throws.
    /// </summary>
    public static List<(string Name, Canvas Sheet)> All() =>
    [
        ("tiles", Tiles()),
        ("backgrounds", Backgrounds()),
        ("characters", Characters()),
        ("monsters", Monsters()),
        ("npcs", NpcSheet()),
        ("icons", IconGrid()),
        ("atlas", Atlas()),
        ("maps", Maps()),
        ("chrome", Chrome()),
        ("decorations", Grid("SCENERY (TEMPLATE = PICTURE ID)", Decorations.All.Select(d => ($"{d.Id} {d.Name.ToUpperInvariant()}", Decorations.Picture(d.PictureId)!)).ToList(), 7)),
        ("effects", Grid("COMBAT EFFECTS (EFFECT ID: FRAMES), ARROWS (3 ANGLES), FIREBALL DART",
            SkillAnimations.Effects.Select(e => ($"{e.Id} {e.Label.ToUpperInvariant()}", Strip(e.Frames.Select(f => f.Draw()).ToList())))
                .Concat(SkillAnimations.Arrows.Select(a => ($"ARROW {a.Id}", Strip(a.Images.Select(i => Icons.All[i].Draw()).ToList()))))
                .Concat(SkillAnimations.PlayerDarts.Select(d => ($"DART {d.Id}", Strip(d.Head.SelectMany(h => h).Concat(d.Tail).Select(i => Icons.All[i].Draw()).ToList()))))
                .ToList(), 6)),
        ("darts", Grid("MONSTER DARTS (2 FLICKER FRAMES AT 0, 22.5, 45 DEGREES, THEN THE TRAIL BY AGE)",
            Mobs.All.Where(m => m.Ranged).Select(m => ($"{m.DartType} {m.Name.ToUpperInvariant()}",
                Strip(MobDarts.Of(m.Id)!.Head.SelectMany(h => h).Concat(MobDarts.Of(m.Id)!.Tail).Select(i => Icons.All[i].Draw()).ToList()))).ToList(), 3, 4)),
        ("named", Grid("NAMED PICTURES (AURAS: 4 FRAMES STACKED)", NamedArt.Names.Select(n => (n, NamedArt.Get(n)!.Value.Picture)).ToList(), 3)),
        .. EffectsLayerSheets(),
    ];

    static Canvas Chrome()
    {
        // Folder and extension are cut off, so the label is the bare picture name, such as
        // btn0left.
        var items = ChromeArt.All().Select(p => (p.Path.Replace("mainImage/", "").Replace(".png", ""), p.Pic)).ToList();
        foreach (int skin in new[] { 0, 1 })
        {
            // The filter keeps the order in which ChromeArt.All yields, so indexes 0, 1 and 2 are
            // the left, middle and right piece.
            var pieces = ChromeArt.All().Where(p => p.Path.Contains($"btn{skin}", StringComparison.Ordinal)).Select(p => p.Pic).ToList();
            var b = new Canvas(80, 28);
            b.Blit(pieces[0], 0, 0);
            // Middle pieces start at x 10, 18 and so on up to 66, and the last one reaches x 73,
            // past the right piece's start at 70. The right piece is therefore drawn afterwards,
            // to cover the overlap.
            for (int x = pieces[0].W; x < 80 - pieces[2].W; x += pieces[1].W) b.Blit(pieces[1], x, 0);
            b.Blit(pieces[2], 80 - pieces[2].W, 0);
            Label.Draw(b, 22, 11, skin == 0 ? "BUTTON" : "FOCUS", 0x3A2A1A);
            items.Add(($"BUTTON {skin}", b));
        }
        return Grid("UI CHROME: BUTTON PIECES, FRAMES, COMPOSED BUTTONS", items, 6, 3);
    }

    /// <summary>Pictures side by side with a pixel between, bottoms aligned.</summary>
    static Canvas Strip(IReadOnlyList<Canvas> pics)
    {
        // Each picture brings one spare column, so three pictures 10 wide give 33, with an empty
        // column at the end. The list must not be empty, because Max throws on an empty sequence.
        int w = pics.Sum(p => p.W + 1), h = pics.Max(p => p.H);
        var c = new Canvas(Math.Max(1, w), h);
        int x = 0;
        foreach (var p in pics)
        {
            // Shorter pictures are pushed down by the height difference, so all of them stand on
            // the same bottom row.
            c.Blit(p, x, h - p.H);
            x += p.W + 1;
        }
        return c;
    }

    /// <summary>A grid of labelled cells, each at least as large as the biggest picture.</summary>
    static Canvas Grid(string title, IReadOnlyList<(string Label, Canvas Pic)> items, int columns, int scale = 2)
    {
        // Labels are written after scaling, so their width is divided by the scale to compare it
        // with unscaled pictures. At scale 2 a label 61 wide needs 61 / 2 + 2 = 32, and the cell
        // becomes at least 36 wide. An empty item list throws here.
        int cw = Math.Max(items.Max(i => i.Pic.W), items.Max(i => Label.Width(i.Label)) / scale + 2) + 4;
        // The ten extra rows hold the margin around the picture and the label line under it.
        int ch = items.Max(i => i.Pic.H) + 10;
        // Rounds up so that a partly filled last row counts: 10 items in 3 columns give (10 + 2) /
        // 3 = 4 rows.
        int rows = (items.Count + columns - 1) / columns;
        var c = new Canvas(columns * cw + 4, rows * ch + 14);
        c.Clear(0xFF000000u | Paper);
        // The title is drawn before scaling and so grows with the pictures, unlike the cell
        // labels.
        Label.Draw(c, 3, 3, title, Ink);
        for (int i = 0; i < items.Count; i++)
        {
            int x = 2 + i % columns * cw, y = 12 + i / columns * ch;
            c.Fill(x + 1, y + 1, cw - 2, ch - 8, Cell);
            c.Blit(items[i].Pic, x + 2, y + 2);
        }
        // At scale 1 this is the same canvas, not a copy, and the labels go straight onto it.
        var big = c.Scale(scale);
        for (int i = 0; i < items.Count; i++)
        {
            // Must match the cell position used in the first loop, since only the result is
            // multiplied by the scale. The label starts at row y + ch - 7, just below the cell's
            // background, which ends at y + ch - 8.
            int x = 2 + i % columns * cw, y = 12 + i / columns * ch;
            Label.Draw(big, (x + 2) * scale, (y + ch - 7) * scale, items[i].Label, Ink);
        }
        return big;
    }

    static Canvas Tiles()
    {
        var items = new List<(string, Canvas)>();
        foreach (var t in TileSets.All)
        {
            var set = TileArt.TileSet(Looks.OfTileSet(t.Id));
            for (int n = 0; n < Tile.Count; n++)
            {
                var f = new Canvas(24, 24);
                // A tile set is one vertical strip of 24-pixel tiles, so tile n starts at row n *
                // 24. SetArgb keeps the alpha, so transparent pixels stay transparent.
                for (int y = 0; y < 24; y++) for (int x = 0; x < 24; x++) f.SetArgb(x, y, set.Get(x, n * 24 + y));
                // Labels count tiles from 1 although the loop starts at 0.
                items.Add(($"{t.Id}:{n + 1}", f));
            }
        }
        // With Tile.Count columns, each tile set fills exactly one row.
        return Grid("TILE SETS (SET:INDEX), ONE PER LOOK: " + string.Join(", ", Looks.All.Select(l => $"{l.Id + 1} {Ascii(Regions.Def(l.Region).Name).ToUpperInvariant()} {l.Family.ToString().ToUpperInvariant()}")), items, Tile.Count);
    }

    static Canvas Backgrounds()
    {
        var items = new List<(string, Canvas)>();
        foreach (var bg in TileSets.Backgrounds)
        {
            var c = TileArt.Background(bg, 0);
            var comp = new Canvas(256, 192);
            // The negative offset shows columns 400 to 655 of layer 0; Blit drops what falls
            // outside the 256-pixel picture.
            comp.Blit(c, -400, 0);
            // The layers go on from back to front. This one starts at row 64 and the next at row
            // 96, so 128 and 96 rows of them fit above the bottom edge.
            comp.Blit(TileArt.Background(bg, 1), 0, 192 - 128);
            comp.Blit(TileArt.Background(bg, 2), 0, 192 - 96);
            items.Add(($"BG {bg.Id} {Ascii(Regions.Def(bg.Region).Name).ToUpperInvariant()} {bg.Family} {bg.Variant}", comp));
            for (int l = 1; l < 3; l++) items.Add(($"{bg.Id}_{l}", TileArt.Background(bg, l)));
        }
        // Each background adds three cells, so six columns show two backgrounds per row.
        return Grid("BACKGROUNDS: COMPOSED (SKY AROUND ITS SUN), THEN LAYERS 1 2", items, 6, 1);
    }

    static Canvas Characters()
    {
        var items = new List<(string, Canvas)>();
        for (int g = 0; g < 3; g++)
        {
            for (int h = 0; h < 3; h++)
            {
                // Eight frames match the eight columns of the grid, so each hair style takes one
                // row. Changing one number alone breaks that layout.
                foreach (int frame in new[] { 0, 2, 4, 7, 8, 13, 17, 23 })
                {
                    var c = new Canvas(48, 52);
                    Figure.Draw(c, 24, 48, Races.Hair[g][h], Races.DefaultBody[g], Races.DefaultLeg[g], frame);
                    items.Add(($"R{g} H{h} F{frame}", c));
                }
            }
            // Tiers are shown with the race's first hair style and frame 0, so only the armour
            // differs between cells.
            for (int t = 0; t < Races.Tiers; t++)
            {
                var c = new Canvas(48, 52);
                Figure.Draw(c, 24, 48, Races.Hair[g][0], Races.BodyPart(g, t), Races.LegPart(g, t), 0);
                items.Add(($"R{g} TIER{t}", c));
            }
            // An empty cell that ends the race's run. The next race starts on a new row only when
            // Races.Tiers + 1 is a multiple of 8.
            items.Add(($"R{g} -", new Canvas(48, 52)));
        }
        var parts = new List<(string, Canvas)>();
        // Parts without images are left out, and k runs over the same picture index that
        // CharacterArt.PartImage takes.
        foreach (var p in Parts.All.Where(p => p.Images.Count > 0))
            for (int k = 0; k < p.Images.Count; k++)
                parts.Add(($"{p.Id}.{k}", CharacterArt.PartImage(p.Id, k)));
        var a = Grid("CHARACTERS: RACE - HAIR - FRAME - THEN ARMOUR TIERS", items, 8);
        var b = Grid("PART PICTURES (PART.IMAGE)", parts, 34);
        // The two grids are stacked on a canvas as wide as the wider one, and the paper colour
        // fills the space beside the narrower.
        var both = new Canvas(Math.Max(a.W, b.W), a.H + b.H);
        both.Clear(0xFF000000u | Paper);
        both.Blit(a, 0, 0);
        both.Blit(b, 0, a.H);
        return both;
    }

    static Canvas Monsters()
    {
        var items = new List<(string, Canvas)>();
        foreach (var m in Mobs.All)
            items.Add(($"{m.Id} {Ascii(m.Name)} L{m.Level} T{m.Type} {Regions.Def(m.Region).Name.Split(' ')[0].ToUpperInvariant()}{(m.Named ? " NAMED" : "")}{Traits(m)}", MobArt.Sheet(m)));
        return Grid("MONSTERS: STAND X2, WALK X4, WIND-UP, BLOW, HURT, DEAD (T = MOVEMENT: 0 STANDS 1 WALKS 2 HOPS 3 CRAWLS 4 FLIES 5 FLOATS)", items, 3);
    }

    /// <summary>
    /// Each word brings its own leading space, so the result can be appended directly to a label:
    /// an aggressive, ranged monster gives " AGGR RANGED", and one with no traits an empty string.
    /// </summary>
    static string Traits(MobTemplateDef m) =>
        (m.Aggressive ? " AGGR" : "") + (m.Shy ? " SHY" : "") + (m.Ranged ? " RANGED" : "");

    static Canvas NpcSheet()
    {
        var items = new List<(string, Canvas)>();
        foreach (var n in Npcs.All)
        {
            var c = new Canvas(40, 52);
            Figure.Draw(c, 20, 48, n.HeadId, n.BodyId, n.LegId, 0);
            items.Add(($"{n.Id} {Ascii(n.Name)}", c));
        }
        return Grid("NPCS", items, 10);
    }

    static Canvas IconGrid()
    {
        var items = new List<(string, Canvas)>();
        // Items, skills and icons have separate id ranges that may overlap, so the plain number,
        // the S and the # tell them apart on the sheet.
        foreach (var it in Items.All) items.Add(($"{it.Id}", ItemArt.Icon(it)));
        foreach (var s in Skills.AllTemplates) items.Add(($"S{s.Id}", ItemArt.SkillIcon(s)));
        foreach (var id in new[] { Icons.SoulFlame, Icons.Tombstone, Icons.MarkerTask, Icons.MarkerQuestion, Icons.MarkerClass })
            items.Add(($"#{id}", Icons.All[id].Draw()));
        // The label is the icon id, EffectBase + e, while Spark takes the bare effect index.
        for (int e = 0; e < Icons.Effects; e++) items.Add(($"#{Icons.EffectBase + e}", ItemArt.Spark(e)));
        return Grid("ITEM ICONS (ITEM ID) - SKILL ICONS (S TEMPLATE) - MARKERS AND EFFECTS (#ICON ID)", items, 20);
    }

    static Canvas Atlas()
    {
        var items = new List<(string, Canvas)>();
        // The count in the label comes from scanning the whole atlas for entries placed on sheet
        // s.
        for (int s = 0; s < Icons.Sheets; s++)
            items.Add(($"BIG{s}: {Icons.Atlas.Count(a => a.Value.Sheet == s)} ICONS", Icons.Sheet(s)));
        return Grid($"ICON SHEETS ({Icons.Atlas.Count} OF {Icons.All.Count} ICONS ON SHEETS)", items, 3, 1);
    }

    /// <summary>Maps shown on the preview sheet: the three villages, a home, and wild maps of every region.</summary>
    public static readonly int[] PreviewMaps = [0, 7, 14, 21, 24, 3, 4, 45, 12, 13, 17, 20, 68, 75, 92, 96, 106, 110, 122, 139, 140, 161, 147, 9];

    static Canvas Maps()
    {
        var items = new List<(string, Canvas)>();
        // Every id in PreviewMaps must exist in World, because the map's name is read without a
        // fallback.
        foreach (var id in PreviewMaps)
            items.Add(($"MAP {id} {Ascii(World.Map(id)!.Name)} ({Ascii(Regions.Def(Regions.Of(id)).Name).ToUpperInvariant()})", MapPreview.Render(World.Map(id)!, 0, 720)));
        return Grid("MAP PREVIEWS (LEFT 720 PX; EXITS IN RED, DOORS IN GOLD)", items, 2, 1);
    }

    /// <summary>A text summary of every map: id, name, family, tile set, background, exits, NPCs and monsters.</summary>
    public static string WorldSummary()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("# The maps of Sen's world");
        sb.AppendLine();
        sb.AppendLine("Generated by `dotnet run --project src/Sen.Content -- docs docs/art`. Exits: L left edge, R right edge, D door (entered by its label), H the ledge that leads home (walked into).");
        sb.AppendLine();
        sb.AppendLine("| Id | Name | Family | Tiles | Bg | Size | Exits | NPCs | Monsters |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var m in World.Maps)
        {
            // An offline exit is tested first and becomes H; others use the first letter of their
            // Place name. An offline exit to map 5 reads H→5. Renaming a Place value changes the
            // letter explained in the heading text.
            string exits = string.Join(", ", m.Exits.Select(e => (e.IsOffline ? "H" : e.Place.ToString()[..1]) + "→" + e.TargetMap));
            // TemplateId is used as an index here and for monsters, so both lists must stay in id
            // order. Distinct works on names, so a map with five spawns of one kind lists it once.
            string npcs = string.Join(", ", m.Npcs.Select(n => Npcs.All[n.TemplateId].Name).Distinct());
            string mobs = string.Join(", ", m.Mobs.Select(s => Mobs.All[s.TemplateId].Name).Distinct());
            // The cells must follow the order of the header row above, and names go in as they
            // are.
            sb.AppendLine($"| {m.Id} | {m.Name} | {m.Family} | {m.TileId} | {m.BgId} | {m.Width}×{m.Height} | {exits} | {npcs} | {mobs} |");
        }
        return sb.ToString();
    }

    /// <summary>Labels use the 3 × 5 font: Vietnamese letters are folded to ASCII.</summary>
    public static string Ascii(string s)
    {
        // The letter đ has no Unicode decomposition, so it is replaced by hand before FormD splits
        // the other letters into a base letter and its marks.
        var d = s.Replace('đ', 'd').Replace('Đ', 'D').Normalize(System.Text.NormalizationForm.FormD);
        // The split-off marks lie above 127 and are dropped, so Đồi becomes Doi. Any other
        // character outside ASCII disappears as well.
        return new string(d.Where(ch => ch < 128).ToArray());
    }
}
