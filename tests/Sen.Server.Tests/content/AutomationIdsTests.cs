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
}
