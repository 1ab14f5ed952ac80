namespace Sen.Content;

/// <summary>
/// Writes the client's built-in resources generated from the world, and the contact sheets reviewers look at.
/// Layout (zoom z = 1..4; larger zooms are the zoom-1 pixels scaled by nearest neighbour):
/// "mymap/{id}" tile grids, "mymap/mapTable{id}" decoration tables of the creation screen's maps,
/// "x{z}/t/{tileId}.png" tile sets (frame n − 1 of graphic n, 24 px frames stacked vertically),
/// "x{z}/bg/{bgId}_{layer}.png" background layers (0 sky, 1 far, 2 near; 256 px wide, tiling),
/// "x{z}/img/Big{0..4}.png" icon sheets, "x{z}/mob/{templateId}.png" monster and boss sprite rows,
/// "x{z}/fx/..." the effect layer's frames and weather particles,
/// "x{z}/mainImage/..." button skins and frames, "x{z}/mapBackGround/{pictureId}.png" scenery (zoom 1 also
/// at "mapBackGround/{pictureId}.png", where the map loader looks for it), "sound/{name}.ogg" effects,
/// "music/{track}.ogg" region tracks and "music/maps" (the track of every map).
/// </summary>
public static class Generator
{
    public static readonly int[] Zooms = [1, 2, 3, 4];

    /// <summary>Every generated resource: relative path (forward slashes) and bytes, in a fixed order.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(int threads = 0)
    {
        foreach (var m in World.Maps)
            yield return ("mymap/" + m.Id, m.ResourceBytes());
        foreach (var id in new[] { 39, 40, 41 })
            yield return ("mymap/mapTable" + id, Blobs.CreationSceneryTable(World.Map(id)!));
        var pictures = new List<(string, Canvas)>();
        foreach (var t in TileSets.All) pictures.Add(($"t/{t.Id}.png", TileArt.TileSet(Looks.OfTileSet(t.Id))));
        foreach (var bg in TileSets.Backgrounds)
            for (int l = 0; l < TileSets.BackgroundLayers; l++)
                pictures.Add(($"bg/{bg.Id}_{l}.png", TileArt.Background(bg, l)));
        for (int s = 0; s < Icons.Sheets; s++) pictures.Add(($"img/Big{s}.png", Icons.Sheet(s)));
        foreach (var m in Mobs.All) pictures.Add(($"mob/{m.Id}.png", MobArt.Sheet(m)));
        foreach (var b in Bosses.All) pictures.Add(($"mob/{b.TemplateId}.png", BossArt.Sheet(b)));
        pictures.AddRange(EffectsLayerArt.All());
        pictures.AddRange(ChromeArt.All());
        foreach (var d in Decorations.All) pictures.Add(($"mapBackGround/{d.PictureId}.png", Decorations.Picture(d.PictureId)!));
        // Encoding is the slow part; order and bytes do not depend on the threads.
        var encoded = Zooms.SelectMany(z => pictures.Select(p => (z, p.Item1, p.Item2))).AsParallel().AsOrdered()
            .WithDegreeOfParallelism(threads > 0 ? threads : Environment.ProcessorCount)
            .Select(j => ($"x{j.z}/{j.Item2}", j.Item3.Scale(j.z).Png())).ToList();
        foreach (var f in encoded) yield return f;
        // The map loader looks for zoom-1 scenery at the plain path; other zooms come from the server.
        foreach (var d in Decorations.All) yield return ($"mapBackGround/{d.PictureId}.png", Decorations.Png(d.PictureId, 1)!);
        foreach (var f in Sound.SoundArt.Files(threads)) yield return f;
    }

    /// <summary>Writes every resource under <paramref name="root"/> (unchanged files are left alone); 0 threads = all cores.</summary>
    public static int Write(string root, int threads = 0)
    {
        int n = 0;
        foreach (var (path, bytes) in Files(threads))
        {
            WriteIfChanged(System.IO.Path.Combine(root, path), bytes);
            n++;
        }
        return n;
    }

    static void WriteIfChanged(string full, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes the labelled contact sheets (PNG, shown at 2× for readability) under <paramref name="dir"/>.</summary>
    public static int WriteDocs(string dir)
    {
        var sheets = ContactSheets.All();
        foreach (var (name, canvas) in sheets)
            WriteIfChanged(System.IO.Path.Combine(dir, name + ".png"), canvas.Png());
        WriteIfChanged(System.IO.Path.Combine(dir, "world.md"), System.Text.Encoding.UTF8.GetBytes(ContactSheets.WorldSummary()));
        return sheets.Count;
    }
}
