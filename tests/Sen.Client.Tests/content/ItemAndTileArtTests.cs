/*
 * Checks generated item icons and tile frames against the names and cell layout they have to
 * match. The first test ties positions in Items.All to the quest, skill and material tables, and
 * the colour test then relies on Items.MaterialOf to pick its items. Icons are compared as PNG
 * bytes to find look-alikes and through DominantColour and Hue to test colour words, while
 * RowEmpty scans tile sheets for stray pixels. The tests share no state.
 */
namespace Sen.Content.Tests;

/// <summary>What the generated pictures must say: icons show what their item's name says; tile frames stay in their cell.</summary>
public class ItemAndTileArtTests
{
    [Fact]
    public void Item_lists_line_up_with_the_names_the_art_draws_from()
    {
        for (int q = 0; q < Items.QuestNames.Length; q++) Assert.Equal(Items.QuestNames[q], Items.All[Items.FirstQuest + q].Name);
        // Skill books must sit at consecutive ids from 98 in the order of Skills.AllTemplates, so
        // inserting an item before them breaks every comparison here.
        int book = 98;
        foreach (var s in Skills.AllTemplates) Assert.Equal("Sách " + s.Name, Items.All[book++].Name);
        for (int id = Items.FirstMaterial; id < Items.CapsuleNormal; id++)
        {
            var (kind, colour) = Items.MaterialOf(id);
            Assert.Equal(Items.MaterialKinds[kind] + " " + Items.MaterialColours[colour], Items.All[id].Name);
        }
        Assert.Equal((-1, -1), Items.MaterialOf(Items.CapsuleNormal));
    }

    [Fact]
    public void Items_with_different_names_have_different_icons()
    {
        var seen = new Dictionary<string, string>();
        foreach (var it in Items.All)
        {
            string key = Convert.ToBase64String(ItemArt.Icon(it).Png());
            // Items with the same name may share a picture; only two different names on one
            // picture fail.
            Assert.False(seen.TryGetValue(key, out var other) && other != it.Name, $"\"{it.Name}\" ({it.Id}) is drawn exactly like \"{other}\"");
            seen.TryAdd(key, it.Name);
        }
    }

    [Fact]
    public void An_icon_is_mostly_the_colour_its_name_says()
    {
        var words = new Dictionary<string, string>
        {
            ["Xanh"] = "green", ["Đỏ"] = "red", ["Vàng"] = "yellow", ["Tím"] = "purple", ["Trắng"] = "white", ["Đen"] = "black",
            ["Bạc"] = "white",
        };
        int checkedIcons = 0;
        // Drop materials ("Vảy Tím") and beans ("Đậu Đỏ") end with their colour.
        foreach (var it in Items.All.Where(i => i.Type == Items.DauThan || Items.MaterialOf(i.Id).Kind >= 0))
        {
            // Only the last word of the name is looked up. Names without a listed colour are
            // skipped, and the count at the end stops the test from passing on skips alone.
            if (!words.TryGetValue(it.Name.Split(' ')[^1], out var want)) continue;
            var got = Hue(DominantColour(ItemArt.Icon(it)));
            Assert.True(want == got, $"\"{it.Name}\" ({it.Id}) is mostly {got}");
            checkedIcons++;
        }
        Assert.True(checkedIcons > 40, "only " + checkedIcons + " icons carry a colour word");
    }

    [Fact]
    public void Tile_frames_draw_nothing_into_the_rows_they_leave_empty()
    {
        // A platform leaves the lower part of its cell open and a bush or tuft of grass the top row: an outline
        // spilling across frames showed there as a line under every floating platform.
        // Cave sets draw these frames over their back wall, on purpose.
        foreach (Terrain t in Enum.GetValues<Terrain>().Where(t => t != Terrain.Cave))
        {
            var c = TileArt.TileSet(t);
            // Frames are stacked downwards and tile values start at 1, so frame n begins at pixel
            // row (n - 1) * TileArt.T.
            foreach (byte plat in new[] { Tile.Plat, Tile.PlatLeft, Tile.PlatRight })
                for (int y = 17; y < TileArt.T; y++)
                    Assert.True(RowEmpty(c, (plat - 1) * TileArt.T + y), $"{t}: platform frame {plat} has pixels in row {y}");
            foreach (byte top in new[] { Tile.Bush, Tile.Grass })
                Assert.True(RowEmpty(c, (top - 1) * TileArt.T), $"{t}: frame {top} has pixels in its top row");
        }
    }

    private static bool RowEmpty(Canvas c, int y)
    {
        for (int x = 0; x < c.W; x++)
            if (c.Opaque(x, y)) return false;
        return true;
    }

    private static uint DominantColour(Canvas c)
    {
        // Fully transparent pixels are ignored, and alpha is dropped from the key so that one
        // colour at several opacities is counted together. MaxBy throws if no pixel is left.
        var counts = new Dictionary<uint, int>();
        foreach (var p in c.Px)
            if (p >> 24 != 0) counts[p & 0xFFFFFF] = counts.GetValueOrDefault(p & 0xFFFFFF) + 1;
        return counts.MaxBy(kv => kv.Value).Key;
    }

    private static string Hue(uint rgb)
    {
        int r = (int)(rgb >> 16 & 255), g = (int)(rgb >> 8 & 255), b = (int)(rgb & 255);
        int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        if (max < 80) return "black";
        if (max - min < 40) return max > 180 ? "white" : "grey";
        // The grey check above also keeps the divisor from being zero. For example 255,128,0 gives
        // 60 * 128 / 255, about 30, so "yellow"; 200,0,50 gives -15, which wraps to 345, so "red".
        double h = max == r ? 60.0 * (g - b) / (max - min) : max == g ? 120 + 60.0 * (b - r) / (max - min) : 240 + 60.0 * (r - g) / (max - min);
        if (h < 0) h += 360;
        return h switch { < 20 or >= 330 => "red", < 70 => "yellow", < 200 => "green", < 255 => "blue", _ => "purple" };
    }
}
