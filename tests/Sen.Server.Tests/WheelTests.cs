/*
 * Drives the wheel's LUCKY_ROUND exchange against an in-process server and checks both the replies
 * and the state held in the player's zone. OpenAsync has to come first, because the spin and gift
 * requests carry the token it reads from the catalogue. Request then sends an action, and
 * TextAsync or a direct ExpectAsync reads the reply, whose first payload byte tells its kind: 10
 * catalogue, 11 spin result, 12 and 13 text. OnPlayer reads or changes the character through its
 * zone. The weight test calls the draw directly and needs no server.
 */
using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// The wheel over loopback with a hand-rolled client: the chest keeper's menu opens it, the catalogue is the content's,
/// and every request the server refuses (a stale token, too little gold, a full chest, a gift not reached yet)
/// changes nothing.
/// </summary>
public sealed class WheelTests
{
    private static readonly TimeSpan T = TestServer.T;

    private static ServerOptions Options() => new() { SaveInterval = TimeSpan.FromMilliseconds(100) };

    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    /// <summary>
    /// Runs f through Zone.Ask, so the player is touched by its zone and not by the test's thread.
    /// The zone is looked up from the bot's current map and f gets the player unchecked, so the
    /// character must already have arrived there.
    /// </summary>
    private static Task<T2> OnPlayer<T2>(TestServer s, BotClient b, Func<Zone, Player, T2> f)
    {
        var z = ZoneOf(s, b);
        return z.Ask(zz => f(zz, zz.Find(b.CharId)!));
    }

    /// <summary>Stands the bot beside the keeper with some gold, picks the menu's first entry and reads the catalogue's token.</summary>
    private static async Task<long> OpenAsync(TestServer s, BotClient b, long gold)
    {
        if (b.Map!.MapId != MapGraph.VillageOf(0))
        {
            var village = s.Server.Game.World.Map(MapGraph.VillageOf(0))!;
            var keeper = village.Npcs.First(n => n.TemplateId == Wheel.NpcTemplate);
            await OnPlayer(s, b, (z, p) =>
            {
                z.SendToMap(p, village, keeper.X + 10, keeper.Y);
                return 0;
            });
            // ZoneOf works from b.Map, so the bot must have its new map before the loop below can
            // poll the right zone.
            await b.NextMapAsync(T);
            // the character reaches the village's zone through its queue
            var until = DateTime.UtcNow + T;
            while (!await ZoneOf(s, b).Ask(z => z.Find(b.CharId) != null) && DateTime.UtcNow < until) await Task.Delay(10);
        }
        await OnPlayer(s, b, (z, p) =>
        {
            var keeper = z.Map.Npcs.First(n => n.TemplateId == Wheel.NpcTemplate);
            p.X = keeper.X + 10;
            // Adds only the difference, which leaves the wallet at exactly the asked amount
            // whatever it held: with 2,000 in hand and 5,000 asked, 3,000 is added. The
            // catalogue's gold is compared with that amount below.
            p.Inventory.AddMoney(Money.Gold, gold - p.Inventory.Wallet.Gold);
            return 0;
        });
        b.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(Wheel.NpcTemplate));
        b.Send(Cmd.OPEN_UI_CONFIRM, w =>
        {
            w.writeShort(Wheel.NpcTemplate);
            w.writeByte(Wheel.MenuEntry);
        });
        var f = await b.ExpectAsync(x => x.Command == Cmd.LUCKY_ROUND && x.Payload[0] == 10, T);
        var r = new Message(Cmd.LUCKY_ROUND, f.Payload).reader();
        r.readSByte();
        long token = r.readLong();
        Assert.Equal(Wheel.SeasonName, r.readUTF());
        Assert.Equal(Wheel.Price, r.readLong());
        Assert.Equal(gold, r.readLong());
        // The spin count, zero for a new guest; the ten-spin test reads 10 from this same field.
        Assert.Equal(0, r.readLong());
        Assert.Equal(Wheel.Prizes.Count, r.readUnsignedByte());
        return token;
    }

    /// <summary>
    /// All actions share one layout, and the value's meaning depends on the action: for 10 it is
    /// the number of spins, for 11 the index of the gift.
    /// </summary>
    private static void Request(BotClient b, int action, long token, int value) => b.Send(Cmd.LUCKY_ROUND, w =>
    {
        w.writeByte(action);
        w.writeLong(token);
        w.writeByte(value);
    });

    /// <summary>
    /// Takes either text kind, so a caller that cares which one came must check Kind: 13 answers a
    /// stale token or a player out of reach, 12 the other refusals.
    /// </summary>
    private static async Task<(int Kind, string Text)> TextAsync(BotClient b)
    {
        var f = await b.ExpectAsync(x => x.Command == Cmd.LUCKY_ROUND && x.Payload[0] is 12 or 13, T);
        var r = new Message(Cmd.LUCKY_ROUND, f.Payload).reader();
        return (r.readSByte(), r.readUTF());
    }

    [Fact]
    public async Task Refused_requests_change_neither_gold_chest_nor_spins()
    {
        await using var s = new TestServer(Options());
        await using var b = await s.GuestInMapAsync("QuayThu");
        long token = await OpenAsync(s, b, 5_000);

        // a token from another opening
        Request(b, 10, token + 1, 1);
        Assert.Equal(13, (await TextAsync(b)).Kind);
        // Opening again gives a token the server accepts and sets the gold back to 5,000, so the
        // closing check on gold covers the requests from here on.
        token = await OpenAsync(s, b, 5_000);

        // ten spins cost more than there is
        Request(b, 10, token, 10);
        Assert.Equal((12, "Không đủ vàng"), await TextAsync(b));
        // neither 1 nor 10
        Request(b, 10, token, 3);
        Assert.Equal(12, (await TextAsync(b)).Kind);
        // a gift not reached, and one that does not exist
        Request(b, 11, token, 0);
        Assert.Contains("Cần 10 lượt quay", (await TextAsync(b)).Text);
        Request(b, 11, token, 9);
        Assert.Equal(12, (await TextAsync(b)).Kind);

        // a full chest takes nothing and nothing is paid
        await OnPlayer(s, b, (z, p) =>
        {
            // Box.Count includes empty slots, so this makes one add per slot and each must
            // succeed. The refusal below relies on every add taking a slot of its own.
            for (int i = 0; i < p.Inventory.Box.Count; i++) Assert.True(p.Inventory.AddAllToBox([(84, 1)]).Ok);
            return 0;
        });
        Request(b, 10, token, 1);
        Assert.Contains("Rương phụ không đủ chỗ", (await TextAsync(b)).Text);
        // Gold and spins are read in one Ask, so both belong to the same moment.
        var (gold, spins) = await OnPlayer(s, b, (z, p) => (p.Inventory.Wallet.Gold, ClientSession.WheelSaveOf(p)!.Spins));
        Assert.Equal((5_000L, 0L), (gold, spins));

        // away from the keeper the wheel closes
        await OnPlayer(s, b, (z, p) => p.X += Zone.NpcReach + 50);
        // The player stood 10 from the keeper and was moved NpcReach + 50 further, so it is now
        // NpcReach + 60 away. The token is still the current one; only the distance can cause the
        // refusal.
        Request(b, 12, token, 0);
        Assert.Equal(13, (await TextAsync(b)).Kind);
        // the crack-ball kinds go to the draw, and the connection stays
        b.Send(Cmd.LUCKY_ROUND, w => w.writeByte(0));
        Assert.False(await b.WaitClosedAsync(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task A_ten_spin_pays_once_fills_the_chest_and_counts_ten_toward_the_gifts()
    {
        await using var s = new TestServer(Options());
        await using var b = await s.GuestInMapAsync("QuayMuoi");
        // Ten times the price plus 5, so that exactly 5 is left if the spin is paid once; the
        // refreshed catalogue must show that 5.
        long token = await OpenAsync(s, b, 10 * Wheel.Price + 5);
        Request(b, 10, token, 10);
        // A fresh catalogue is expected before the result, with the same token but the new gold
        // and spin count.
        var cat = await b.ExpectAsync(x => x.Command == Cmd.LUCKY_ROUND && x.Payload[0] == 10, T);
        var cr = new Message(Cmd.LUCKY_ROUND, cat.Payload).reader();
        cr.readSByte();
        Assert.Equal(token, cr.readLong());
        cr.readUTF();
        cr.readLong();
        Assert.Equal(5, cr.readLong());
        Assert.Equal(10, cr.readLong());
        var res = await b.ExpectAsync(x => x.Command == Cmd.LUCKY_ROUND && x.Payload[0] == 11, T);
        var r = new Message(Cmd.LUCKY_ROUND, res.Payload).reader();
        r.readSByte();
        Assert.Equal(10, r.readUnsignedByte());
        // ToArray makes the ten reads happen here. Left lazy, they would run after the text below
        // was read, and again on each enumeration.
        var drawn = Enumerable.Range(0, 10).Select(_ => r.readUnsignedByte()).ToArray();
        Assert.All(drawn, i => Assert.InRange(i, 0, Wheel.Prizes.Count - 1));
        Assert.EndsWith("Quà gửi vào rương phụ", r.readUTF());
        // Compares the whole chest with the sum of the draws, so it must have been empty before.
        // Both sides are grouped by item, since one prize can be drawn repeatedly and its
        // quantities may stack: two draws of 5 count as 10.
        var box = await OnPlayer(s, b, (z, p) => p.Inventory.Box.Where(i => i != null).GroupBy(i => (int)i!.TemplateId)
            .ToDictionary(g => g.Key, g => g.Sum(i => i!.Quantity)));
        var expected = drawn.GroupBy(i => Wheel.Prizes[i].ItemId).ToDictionary(g => g.Key, g => g.Sum(i => Wheel.Prizes[i].Quantity));
        Assert.Equal(expected, box);

        // the first gift is due now; claimed once, then refused
        Request(b, 11, token, 0);
        Assert.StartsWith("Đã nhận", (await TextAsync(b)).Text);
        Request(b, 11, token, 0);
        Assert.Equal((12, "Mốc này đã nhận"), await TextAsync(b));
    }

    [Fact]
    public void The_draw_follows_the_weights()
    {
        var prizes = new List<WheelPrize> { new(91, 1, 1), new(92, 1, 3), new(93, 1, 6) };
        var counts = new int[3];
        for (int i = 0; i < 20_000; i++) counts[ClientSession.Draw(prizes)]++;
        // Weights 1, 3 and 6 of 10 make 2,000, 6,000 and 12,000 the expected counts of 20,000
        // draws. Each range reaches at least nine standard deviations either way, so chance alone
        // practically never fails it.
        Assert.InRange(counts[0], 1_600, 2_400);
        Assert.InRange(counts[1], 5_400, 6_600);
        Assert.InRange(counts[2], 11_300, 12_700);
    }
}
