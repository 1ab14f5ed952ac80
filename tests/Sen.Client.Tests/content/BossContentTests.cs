/*
 * Checks that the authored bosses, cards and weather agree with one another and with their
 * readers. Notice parses an announcement by cutting it into fields, and the first test runs the
 * text for every boss and map through it. The other tests compare the template ids, cards and
 * weather effect values directly.
 */
using Sen.Content;

namespace Sen.Content.Tests;

/// <summary>The world's bosses, cards and weather as the client and the automation layer rely on them.</summary>
public sealed class BossContentTests
{
    /// <summary>The automation layer's boss notice: the first five characters, " vừa xuất hiện tại" and " khu vực"
    /// each become "|", the text is split on "|", field 1 is the boss and field 2 the map.</summary>
    private static (string Boss, string Map)? Notice(string line)
    {
        var t = line.Trim().ToLowerInvariant();
        if (!t.Contains("boss", StringComparison.Ordinal) || !t.Contains("xuất hiện", StringComparison.Ordinal)) return null;
        // "Boss Sói Đá vừa xuất hiện tại Rừng nấm khu vực 3" becomes "|Sói Đá| Rừng nấm| 3". Field
        // 0 is empty and Trim removes the spaces left over.
        var s = ("|" + line[5..]).Replace(" vừa xuất hiện tại", "|", StringComparison.Ordinal).Replace(" khu vực", "|", StringComparison.Ordinal);
        var f = s.Split('|');
        return (f[1].Trim(), f[2].Trim());
    }

    [Fact]
    public void Every_boss_announcement_reads_back_as_its_boss_and_its_maps_name()
    {
        foreach (var b in Bosses.All)
            foreach (var id in b.Maps)
            {
                var map = World.Map(id)!;
                Assert.Equal((b.Name, map.Name), Notice(Bosses.Announcement(b.Name, map.Name, 3)));
                // The line for a boss that has left must not be taken for an appearance.
                Assert.Null(Notice(Bosses.Left(b.Name, map.Name)));
            }
    }

    [Fact]
    public void Bosses_sit_on_the_boss_templates_after_the_monsters_and_each_leaves_a_card()
    {
        // Boss ids follow the monsters' without a gap and in list order: after 20 monsters the
        // bosses would be 20, 21 and so on.
        Assert.Equal(Enumerable.Range(Mobs.All.Count, Bosses.All.Count), Bosses.All.Select(b => b.TemplateId));
        Assert.All(Bosses.All, b =>
        {
            // The id has to fit in one byte.
            Assert.InRange(b.TemplateId, 0, 255);
            Assert.NotNull(Cards.OfMob(b.TemplateId));
            Assert.All(b.Maps, id => Assert.NotNull(World.Map(id)));
            Assert.Contains(b.Skills, s => s.Kind == BossSkillKind.Smash);
            Assert.Same(b, Bosses.OfTemplate(b.TemplateId));
        });
        Assert.Null(Bosses.OfTemplate(0));
        // Two cards sharing an icon would make the distinct count smaller.
        Assert.Equal(Cards.All.Count, Cards.All.Select(c => c.IconId).Distinct().Count());
    }

    [Fact]
    public void Weather_follows_the_region_and_reaches_the_map_as_its_effect_values()
    {
        foreach (var m in World.Maps)
        {
            var w = Weather.Of(m.Id);
            var values = Weather.EffectValuesOf(m.Id);
            // Weather gives exactly one "beff" value and no weather gives none, which is what lets
            // Single be used below.
            Assert.Equal(w == WeatherKind.None ? 0 : 1, values.Count(v => v.Key == "beff"));
            if (w != WeatherKind.None) Assert.Equal(((int)w).ToString(System.Globalization.CultureInfo.InvariantCulture), values.Single(v => v.Key == "beff").Value);
            if (m.Family == Terrain.City) Assert.Equal(WeatherKind.None, w);
            foreach (var (_, v) in values.Where(v => v.Key == "eff")) Assert.Equal(6, v.Split('.').Length);
        }
        // The loop above would also pass if no map had any weather, so each kind must occur at
        // least once.
        Assert.Contains(World.Maps, m => Weather.Of(m.Id) == WeatherKind.Snow);
        Assert.Contains(World.Maps, m => Weather.Of(m.Id) == WeatherKind.Rain);
        Assert.Contains(World.Maps, m => Weather.Of(m.Id) == WeatherKind.Leaves);
    }
}
