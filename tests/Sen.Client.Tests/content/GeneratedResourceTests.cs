/*
 * Compares the committed resource tree with a new run of the generator, checks that the zoom
 * levels match, and then loads the tree through the client's own readers. RepoRoot and
 * CommittedRes locate the tree, and GeneratedFiles picks the part of it the generator is
 * answerable for. The client tests point the static Host.ResourceDir at the tree and fill TileMap,
 * so they restore both in a finally block.
 */
using Sen.Client;
using Sen.Client.Platform;
using StbImageSharp;

namespace Sen.Content.Tests;

/// <summary>The committed client resources are the generator's output, and the client reads them as the world means.</summary>
[Collection("ClientStatics")]
public class GeneratedResourceTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Sen.slnx; passing the drive's
    /// root leaves null, which throws.
    /// </summary>
    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Sen.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static string CommittedRes => Path.Combine(RepoRoot(), "src", "Sen.Client", "res");

    /// <summary>
    /// Only these folders under a zoom level are compared: "x2/t/1.png" matches, while a file in
    /// another folder of x2 is ignored.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex Owned = new("^x[1-4]/(t|bg|img|mob|mainImage|mapBackGround)/");

    /// <summary>
    /// Paths are made relative with forward slashes so that lists from two roots can be compared on
    /// any system. The ordinal sort is needed because directory enumeration promises no order.
    /// </summary>
    static IEnumerable<string> GeneratedFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("mymap/", StringComparison.Ordinal) || f.StartsWith("mapBackGround/", StringComparison.Ordinal) || Owned.IsMatch(f)
                || f.StartsWith("sound/", StringComparison.Ordinal) || f.StartsWith("music/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    [Fact]
    public void Regenerating_gives_the_committed_files_byte_for_byte()
    {
        var temp = Path.Combine(Path.GetTempPath(), "sen-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two threads: enough to keep the test short without starving the timing tests running beside it.
            Generator.Write(temp, threads: 2);
            var fresh = GeneratedFiles(temp).ToList();
            // The name lists are compared first, so a missing or surplus committed file fails
            // here; the loop below can then read the same path on both sides.
            Assert.Equal(fresh, GeneratedFiles(CommittedRes));
            foreach (var f in fresh)
                Assert.True(File.ReadAllBytes(Path.Combine(temp, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(CommittedRes, f))),
                    f + " differs from the generator's output; run: dotnet run --project src/Sen.Content -- generate src/Sen.Client/res");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void Larger_zooms_are_the_same_pixels_scaled()
    {
        foreach (var path in new[] { "t/1.png", "bg/0_2.png", "img/Big0.png", "mob/5.png" })
        {
            var one = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(CommittedRes, "x1/" + path)), ColorComponents.RedGreenBlueAlpha);
            foreach (int z in new[] { 2, 4 })
            {
                var big = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(CommittedRes, $"x{z}/" + path)), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((one.Width * z, one.Height * z), (big.Width, big.Height));
                // Samples every seventh row and fifth column to save time. At zoom 4 the pixel at
                // x 10, y 7 must equal x 2, y 1 of the x1 picture; the factor 4 in the index is
                // the bytes per RGBA pixel.
                for (int y = 0; y < big.Height; y += 7)
                    for (int x = 0; x < big.Width; x += 5)
                        for (int k = 0; k < 4; k++)
                            Assert.Equal(one.Data[((y / z) * one.Width + x / z) * 4 + k], big.Data[(y * big.Width + x) * 4 + k]);
            }
        }
    }

    [Fact]
    public void The_client_loads_every_grid_with_the_worlds_collision()
    {
        var old = Host.ResourceDir;
        try
        {
            Host.ResourceDir = CommittedRes;
            TileMap.Reset();
            // The tile set is read once before the loop, since the maps' collision types are
            // checked against it after each load.
            TileMap.readTileSet(new myReader(mSystemBytes.ToSbyte(Blobs.TileSetMessage())));
            foreach (var m in World.Maps)
            {
                Assert.True(TileMap.loadMapFromResource(m.Id), "grid of map " + m.Id);
                Assert.True(TileMap.loadMap(m.TileId));
                Assert.Equal((m.Width, m.Height), (TileMap.tmw, TileMap.tmh));
                // Compares the collision the client worked out for the whole grid with the world's
                // own.
                Assert.Equal(m.Types(), TileMap.types);
                // Exits marked IsEnter are left out. For the rest the ground is probed at x 15
                // when the exit ends before 60, otherwise 12 right of its left edge: 950 gives
                // 962. The tile at MaxY must be one to stand on.
                foreach (var e in m.Exits.Where(e => !e.IsEnter))
                    Assert.True(TileMap.tileTypeAt(e.MaxX < 60 ? 15 : e.MinX + 12, e.MaxY, TileBits.T_TOP), $"ground under exit of {m.Id}");
            }
        }
        finally
        {
            Host.ResourceDir = old;
            TileMap.Reset();
        }
    }

    [Fact]
    public void The_client_reads_the_scenery_templates_and_finds_every_picture_built_in()
    {
        var old = Host.ResourceDir;
        try
        {
            Host.ResourceDir = CommittedRes;
            TileMap.Reset();
            MapLoader.readItemBackground(new myReader(mSystemBytes.ToSbyte(Blobs.DecorationTemplatesMessage())));
            // With equal counts and a lookup by each decoration's id, no template can be missing
            // or surplus.
            Assert.Equal(Decorations.All.Count, TileMap.vItemBg.Count);
            foreach (var d in Decorations.All)
            {
                var t = TileMap.vItemBg[d.Id];
                Assert.Equal((d.PictureId, d.Dx, d.Dy), (t.idImage, (short)t.dx, (short)t.dy));
                Assert.True(Resources.Exists("/mapBackGround/" + d.PictureId + ".png"));
            }
        }
        finally
        {
            Host.ResourceDir = old;
            TileMap.Reset();
        }
    }
}
