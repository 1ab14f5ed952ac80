using Sen.Client;
using Sen.Content;

namespace Sen.Server.Tests.Content;

/// <summary>Everything the automation layer names by id is where it looks for it in the served world.</summary>
public class AutomationIdsTests
{
    [Fact]
    public void The_named_npcs_stand_where_the_automation_goes_and_their_menus_lead_where_it_chooses()
    {
        var w = Worlds.Default();
        var island = w.Map(AutomationIds.UpgradeIsland)!;
        Assert.Equal("Đảo Hải Âu", island.Name);
        var upgrader = Assert.Single(island.Npcs, n => n.TemplateId == AutomationIds.UpgradeNpc);
        Assert.Equal(NpcService.Upgrade, upgrader.Menu![AutomationIds.UpgradeMenuOpen].Opens);

        var wheel = Assert.Single(w.Map(AutomationIds.WheelMap)!.Npcs, n => n.TemplateId == AutomationIds.WheelNpc);
        var sub = wheel.Menu![AutomationIds.WheelMenu].Sub!;
        Assert.Equal(NpcService.Wheel, sub[AutomationIds.WheelSpin].Opens);
        Assert.Equal(NpcService.Chest, sub[AutomationIds.WheelCollect].Opens);
        // The wind temple's NPC still flies to the nebula planet by its old entry.
        Assert.Equal(48, wheel.Menu[3].Target!(0));

        Assert.InRange(AutomationIds.IntrinsicNpc, 0, Npcs.All.Count - 1);
        Assert.DoesNotContain(w.Maps.Values, m => m.Npcs.Any(n => n.TemplateId == AutomationIds.IntrinsicNpc));
    }

    [Fact]
    public void The_named_items_and_the_star_option_exist()
    {
        Assert.Equal("Thỏi Vàng", Items.Get(AutomationIds.GoldBar)!.Name);
        Assert.Equal("Viên Nang Dịch Chuyển Vàng", Items.Get(AutomationIds.Capsule)!.Name);
        Assert.Equal(Items.CapsuleNormal, AutomationIds.KeyTItem);
        Assert.All(AutomationIds.Earrings, id => Assert.Contains("Khuyên Tai", Items.Get(id)!.Name));
        Assert.Contains("sao", Items.Options[AutomationIds.StarOption].Name);
    }

    /// <summary>The automation reads an ability line and a new ability's text this way: the key before "+" (else before
    /// "dưới "), the line's maximum after "đến ", the text's value between the marker and the next "%".</summary>
    [Fact]
    public void Every_ability_line_and_text_reads_back_to_its_name_range_and_value()
    {
        static (string Key, string After) Split(string t)
        {
            string marker = t.Contains('+') ? "+" : t.Contains("dưới") ? "dưới " : throw new InvalidOperationException(t);
            int at = t.IndexOf(marker, StringComparison.Ordinal);
            return (t[..at].Trim(), t[(at + marker.Length)..]);
        }
        foreach (var d in Intrinsics.All)
        {
            var line = d.RangeText;
            int to = line.IndexOf("đến ", StringComparison.Ordinal) + 4;
            Assert.Equal(d.Max, int.Parse(line[to..line.IndexOf('%', to)], System.Globalization.CultureInfo.InvariantCulture));
            foreach (var v in new[] { d.Min, d.Max })
            {
                var (key, rest) = Split(d.Text(v));
                Assert.Equal(Split(line).Key, key);
                Assert.Equal(v, int.Parse(rest[..rest.IndexOf('%')].Trim(), System.Globalization.CultureInfo.InvariantCulture));
            }
            // Only the upgrader's texts may say "tối đa": an ability never does.
            Assert.DoesNotContain("tối đa", line);
        }
    }
}
