/*
 * Kills monsters in a village until one leaves a gold bag for the player, picks it up and compares
 * the wallet's gain with the loot rule. Changes to the player and monsters run inside the zone
 * through Ask, while the test outside just waits and retries.
 */
using Sen.Content;

namespace Sen.Server.Tests;

/// <summary>What a kill pays on the ground: a gold bag holds gold by its monster's level.</summary>
public sealed class GoldDropTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task A_gold_bag_from_a_kill_puts_its_monsters_gold_in_the_wallet()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-gold-" + Guid.NewGuid().ToString("N"));
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() }, dir);
        await using var b = await s.GuestInMapAsync("TuiVang");
        var world = s.Server.Game.World;
        var village = world.Map(MapGraph.VillageOf(0))!;
        int id = b.CharId;
        await s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, village, village.SpawnX, village.SpawnY);
            return 0;
        });
        // The bot's map must have changed before it is used to look up the zone below.
        await b.NextMapAsync(T);
        var zone = s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;
        int template = -1;
        long gained = 0;
        // A negative template means no bag yet; a drop is down to chance, so the kill is repeated.
        for (int i = 0; i < 300 && template < 0; i++)
        {
            (template, gained) = await zone.Ask(z =>
            {
                var p = z.Find(id)!;
                var m = z.Mobs.FirstOrDefault(x => x.Alive && x.TemplateId > 0);
                if (m == null)
                {
                    // All dead: their time comes on the zone's next ticks.
                    z.AdvanceClock(120_000);
                    return (-1, 0L);
                }
                int tpl = m.TemplateId;
                z.KillMob(m, p);
                if (z.Ground.Snapshot(z.Now).FirstOrDefault(g => g.TemplateId == Loot.GoldBag && g.Owner == id) is not { } bag) return (-1, 0L);
                long before = p.Inventory.Wallet.Gold;
                // Standing on the bag puts it within reach of the pick.
                p.X = bag.X;
                p.Y = bag.Y;
                z.Pick(p, bag.Id);
                return (tpl, p.Inventory.Wallet.Gold - before);
            });
            // Gives the zone time to tick, so that dead monsters can return.
            if (template < 0) await Task.Delay(20);
        }
        Assert.True(template >= 0, "no gold bag in 300 tries");
        // The gain is a difference, so gold already held does not matter.
        Assert.Equal(Loot.QuantityOf(template, Loot.GoldBag), gained);
        Assert.True(gained >= Loot.GoldOf(1) && gained > 1);
    }
}
