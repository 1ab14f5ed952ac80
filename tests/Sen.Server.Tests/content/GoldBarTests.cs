/*
 * Checks the loot and reward tables as plain data, then plays one boss kill on a running server
 * and compares the ground with those tables. The live test moves a guest to the boss's map,
 * summons the boss through the operator connection and kills it inside the zone. Expected drops
 * are read from the content, so changed quantities carry through, but the boss level bound of 16
 * is a literal here.
 */
using Sen.Client;
using Sen.Content;

namespace Sen.Server.Tests.Content;

/// <summary>Where gold bars come from: the named monsters of the middle of the world, the stronger bosses and the reward list.</summary>
public sealed class GoldBarTests
{
    [Fact]
    public void Named_monsters_from_the_middle_of_the_world_drop_gold_bars_first_and_no_plain_monster_does()
    {
        foreach (var t in Mobs.All)
        {
            var drops = Loot.DropsOf(t.Id);
            bool bars = t.Named && t.Level >= Loot.GoldBarLevel;
            // Comparing the two booleans fails both ways: on a qualifying monster without a bar
            // and on any other monster that has one.
            Assert.True(bars == drops.Any(d => d.ItemId == Items.GoldBar), t.Name + " (level " + t.Level + (t.Named ? ", named" : "") + ")");
            if (bars) Assert.Equal((Items.GoldBar, Loot.GoldBarPercent), drops[0]);
        }
        // Without a qualifying monster the loop above would pass having proved only absence.
        Assert.Contains(Mobs.All, t => t.Named && t.Level >= Loot.GoldBarLevel);
        // A gold bar is worth the dearest crystal star, and someone can earn one with the reward list too.
        Assert.True(AutomationIds.GoldBarValue >= Crystals.GoldFloor);
        Assert.Contains(Rewards.Milestones, r => r.TemplateId == Items.GoldBar);
    }

    [Fact]
    public void Every_bosss_rewards_fit_on_the_ground_and_the_stronger_ones_leave_gold_bars()
    {
        foreach (var b in Bosses.All)
        {
            Assert.True(b.Rewards.Sum(r => r.Quantity) <= Bosses.MaxDrops, b.Name + " leaves more than fits");
            // A level 15 boss passes with no bar; from level 16 at least one is required.
            Assert.True(b.Level < 16 || b.Rewards.Any(r => r.ItemId == Items.GoldBar && r.Quantity >= 1), b.Name + " leaves no gold bar");
            Assert.True(Bosses.QuantityOf(b, Loot.GoldBag) > Loot.GoldOf(b.Level), b.Name + "'s gold bags are poorer than a monster's");
        }
    }

    [Fact]
    public async Task A_fallen_boss_leaves_its_gold_bars_and_full_gold_bags_for_its_killer()
    {
        var boss = Bosses.All.Last();
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), OperatorPort = 0, BossSchedule = false });
        await using var a = await s.GuestInMapAsync("SanBoss01");
        var map = s.Server.Game.World.Map(boss.Maps[0])!;
        s.Server.Game.Zones.Find(a.Map!.MapId, a.Map.Zone)!.Post(new PlayerAction(a.CharId, "test ride", (z, p) => z.SendToMap(p, map, map.SpawnX, map.SpawnY)));
        await a.ExpectAsync(Cmd.MAP_CLEAR, TestServer.T);
        await a.NextMapAsync(TestServer.T);
        await using (var op = await Sen.Server.OperatorClient.ConnectAsync(s.Server.Operator!.Port, File.ReadAllText(s.Server.Operator.TokenPath), TestServer.T))
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key + " " + map.Id + " " + a.Map!.Zone, TestServer.T));
        // Looked up again because the ride has changed the guest's current map.
        var zone = s.Server.Game.Zones.Find(a.Map.MapId, a.Map.Zone)!;
        var dropped = await zone.Ask(z =>
        {
            // Takes the first living boss without checking its key, so the summoned one must come
            // first.
            var m = z.Mobs.First(x => x.Boss != null && x.Alive);
            z.KillMob(m, z.Find(a.CharId)!);
            return z.Ground.Snapshot(z.Now).Where(i => i.Owner == a.CharId).ToList();
        });
        Assert.Equal(boss.Rewards.First(r => r.ItemId == Items.GoldBar).Quantity, dropped.Count(i => i.TemplateId == Items.GoldBar));
        Assert.All(dropped.Where(i => i.TemplateId == Loot.GoldBag), i => Assert.Equal(Bosses.QuantityOf(boss, Loot.GoldBag), i.Quantity));
        // Each unit of a reward lies as its own ground item: a quantity of 3 gives three entries.
        Assert.Equal(boss.Rewards.Sum(r => r.Quantity), dropped.Count);
    }
}
