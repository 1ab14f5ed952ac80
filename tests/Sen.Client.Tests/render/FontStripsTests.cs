/*
 * Checks the committed font strips and glyph tables against a fresh run of FontStrips.Build over
 * the typefaces in res/fonts, then parses the built tables to check their layout. Both tests
 * locate the resources through RepoRoot, so they need to run from somewhere below the folder
 * holding Sen.slnx.
 */
using Sen.Content.Fonts;

namespace Sen.Client.Tests.Render;

public sealed class FontStripsTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sen.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository holding Sen.slnx is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Committed_strips_and_tables_are_what_the_generator_makes()
    {
        var res = Path.Combine(RepoRoot(), "src", "Sen.Client", "res");
        var built = FontStrips.Build(Path.Combine(res, "fonts")).ToList();

        foreach (var (path, bytes) in built)
        {
            var committed = Path.Combine(res, path);
            Assert.True(File.Exists(committed), path + " is not committed: run `dotnet run --project src/Sen.Content -- fonts`");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(committed)), path + " differs from the generator's output");
        }
        // The reverse check: a file in myfont that the generator no longer produces also fails the
        // test.
        var stale = Directory.GetFiles(Path.Combine(res, "myfont")).Select(f => "myfont/" + Path.GetFileName(f))
            .Except(built.Select(b => b.Path)).ToArray();
        Assert.Empty(stale);
    }

    [Fact]
    public void Every_table_has_one_glyph_per_character_on_a_shared_line_height()
    {
        var res = Path.Combine(RepoRoot(), "src", "Sen.Client", "res");
        foreach (var (path, bytes) in FontStrips.Build(Path.Combine(res, "fonts")).Where(b => !b.Path.EndsWith(".png", StringComparison.Ordinal)))
        {
            var table = FontStrips.Tables.Single(t => "myfont/" + t.Name == path);
            var r = new myReader(mSystemBytes.ToSbyte(bytes));
            int n = r.readShort();
            Assert.Equal(table.Chars.Length, n);
            // ToArray forces the reads now; left lazy, they would run after the check on leftover
            // bytes and again for each later pass.
            var rects = Enumerable.Range(0, n).Select(_ => (x: r.readShort(), y: r.readShort(), w: r.readShort(), h: r.readShort())).ToArray();
            Assert.Equal(0, r.available());
            Assert.Single(rects.Select(g => g.h).Distinct());
            // Glyph 0 is exempt from the width check.
            Assert.All(rects.Skip(1), g => Assert.True(g.w > 0, path));
        }
    }
}
