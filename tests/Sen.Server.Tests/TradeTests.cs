/*
 * Two bots trade through numbered actions: 0 invites, 1 accepts the invitation, 2 offers, 3
 * cancels, 5 locks and 7 accepts the exchange. The server shows a partner's locked offer as action
 * 6 and the end of a trade as action 7, whether goods moved or not. Since the closing frame does
 * not tell the two apart, tests compare inventories fetched through the operator console.
 * OpenAsync brings both sides to an open trade and is shared with other test classes; offers and
 * locks have to come after it.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// Trades between two bots over loopback: the exchange moves exactly what was offered and survives a restart;
/// every way of stopping it moves nothing; offers of what the sender does not have, and an acceptance before
/// both sides locked, are refused.
/// </summary>
public sealed class TradeTests
{
    private static readonly TimeSpan T = TestServer.T;
    private const int Shirt = 0, Bean = 91;

    private static Task<string> Inv(OperatorClient op, BotClient b) => op.CommandAsync("inventory #" + b.CharId, T);

    /// <summary>
    /// The length check comes first, so a frame with an empty payload is a plain mismatch and not
    /// an index error.
    /// </summary>
    private static bool Is(Frame f, int action) => f.Command == Cmd.GIAO_DICH && f.Payload.Length > 0 && f.Payload[0] == action;

    /// <summary>A invites, B accepts: both see the trade open with the other's id.</summary>
    internal static async Task OpenAsync(BotClient a, BotClient b)
    {
        // The invitation must reach B before B answers it. In each reply the first byte is the
        // action, so the slice drops it and the reader starts at the partner's id.
        a.SendTrade(0, b.CharId);
        var inv = await b.ExpectAsync(f => Is(f, 0), T);
        Assert.Equal(a.CharId, new myReader(inv.Payload[1..]).readInt());
        b.SendTrade(1, a.CharId);
        Assert.Equal(b.CharId, new myReader((await a.ExpectAsync(f => Is(f, 1), T)).Payload[1..]).readInt());
        Assert.Equal(a.CharId, new myReader((await b.ExpectAsync(f => Is(f, 1), T)).Payload[1..]).readInt());
    }

    [Fact]
    public async Task A_shirt_for_gold_moves_both_ways_once_both_locked_and_accepted_and_is_in_the_file()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Ban0001");
        await using var b = await s.GuestInMapAsync("Mua0001");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        // The order of the gifts sets the bag slots used below: the shirt lands in slot 0 and the
        // beans in slot 1.
        await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 7", T);
        await op.CommandAsync("gold #" + b.CharId + " 5000", T);
        await OpenAsync(a, b);

        a.SendTrade(2, slot: 0, amount: 1);
        a.SendTrade(2, slot: 1, amount: 3);
        // Slot -1 offers gold, with the amount as the sum.
        b.SendTrade(2, slot: -1, amount: 1200);
        a.SendTrade(5);
        var offer = new myReader((await b.ExpectAsync(f => Is(f, 6), T)).Payload[1..]);
        // The locked offer reads as gold, number of items, then the template and quantity of each
        // item. A offered no gold and two items.
        Assert.Equal(0, offer.readInt());
        Assert.Equal(2, offer.readSByte());
        Assert.Equal((Shirt, 1), (offer.readShort(), offer.readInt()));
        // Skips the shirt's options to reach the next item: one byte, then three for each option,
        // so two options would take 7 bytes. Without the skip the bean's template would be read
        // from option data.
        offer.posRead += 1 + 3 * ItemCatalog.Content.Get(Shirt)!.Options.Count;
        Assert.Equal((Bean, 3), (offer.readShort(), offer.readInt()));
        // Accepting before B locked counts for nothing.
        a.SendTrade(7);
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        b.SendTrade(5);
        Assert.Equal(1200, new myReader((await a.ExpectAsync(f => Is(f, 6), T)).Payload[1..]).readInt());
        a.SendTrade(7);
        await b.ExpectAsync(Cmd.TRADE_ACCEPT, T);
        b.SendTrade(7);
        await a.ExpectAsync(f => Is(f, 7), T);
        await b.ExpectAsync(f => Is(f, 7), T);

        // A keeps 7 - 3 = 4 beans, still in slot 1, as the emptied slot 0 is not closed up. B has
        // 5000 - 1200 = 3800 gold.
        Assert.Equal("ok gold=1200 gems=0 locked=0 body= bag=1:91x4 box=", await Inv(op, a));
        Assert.Equal("ok gold=3800 gems=0 locked=0 body= bag=0:0x1,1:91x3 box=", await Inv(op, b));
        // Loading after a restart shows that the exchange reached the database and was not only
        // held in memory.
        await s.RestartAsync();
        var db = s.Server.Game.Database;
        var sa = db.LoadCharacter(a.CharId)!;
        var sb = db.LoadCharacter(b.CharId)!;
        Assert.Equal((1200L, 3800L), (sa.Gold, sb.Gold));
        Assert.Equal([(Bean, 4)], sa.Items.Select(i => ((int)i.Item.TemplateId, i.Item.Quantity)));
        // Sorted by template, so the check does not depend on the order in which items are loaded.
        Assert.Equal([(Shirt, 1), (Bean, 3)], sb.Items.Select(i => ((int)i.Item.TemplateId, i.Item.Quantity)).OrderBy(x => x.Item1));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("unlock")]
    [InlineData("walk away")]
    [InlineData("disconnect")]
    [InlineData("other map")]
    public async Task Every_way_of_stopping_a_trade_ends_it_on_both_sides_with_nothing_moved(string how)
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Huy0001");
        // Not declared with await using, because the "disconnect" case disposes this bot midway.
        // The finally block covers the other cases and a failure, and there simply disposes it a
        // second time.
        var b = await s.GuestInMapAsync("Huy0002");
        try
        {
            await using var op = await ItemCommandTests.OperatorAsync(s);
            await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
            await op.CommandAsync("gold #" + b.CharId + " 500", T);
            var beforeA = await Inv(op, a);
            var beforeB = await Inv(op, b);
            await OpenAsync(a, b);
            a.SendTrade(2, slot: 0, amount: 1);
            b.SendTrade(2, slot: -1, amount: 500);
            a.SendTrade(5);
            await b.ExpectAsync(f => Is(f, 6), T);
            switch (how)
            {
                case "cancel": b.SendTrade(3); break;
                // The lock pressed again: the client cancels (there is no unlocking).
                case "unlock": a.SendTrade(3); break;
                // Goes 40 past the trade reach, measured from where B stands.
                case "walk away": await b.WalkToAsync(b.Map!.X - ClientSession.TradeReach - 40, b.Map.Y); break;
                case "disconnect": await b.DisposeAsync(); break;
                case "other map": await b.TakeExitAsync(b.Map!.Exits[0], T); break;
            }
            await a.ExpectAsync(f => Is(f, 7), T);
            // B's own closing frame is checked only where B is still connected and in the same
            // map.
            if (how is "cancel" or "unlock" or "walk away") await b.ExpectAsync(f => Is(f, 7), T);
            // A late acceptance of the ended trade changes nothing.
            a.SendTrade(7);
            if (how != "disconnect") b.SendTrade(7);
            Assert.Equal(beforeA, await Inv(op, a));
            if (how != "disconnect") Assert.Equal(beforeB, await Inv(op, b));
        }
        finally
        {
            await b.DisposeAsync();
        }
    }

    [Fact]
    public async Task Offers_of_what_the_sender_lacks_are_refused_and_never_reach_the_partner()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Gia0001");
        await using var b = await s.GuestInMapAsync("Gia0002");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 2", T);
        await op.CommandAsync("gold #" + a.CharId + " 100", T);
        var beforeA = await Inv(op, a);
        var beforeB = await Inv(op, b);
        // No trade open: an offer, a lock and an acceptance do nothing.
        a.SendTrade(2, slot: 0, amount: 1);
        a.SendTrade(5);
        a.SendTrade(7);
        await OpenAsync(a, b);
        // A holds only beans in slot 0, so slot 7 is empty. A refused item offer is answered with
        // action 2 and the slot number, which is how the two refusals are told apart.
        a.SendTrade(2, slot: 7, amount: 1);
        Assert.Equal(7, (await a.ExpectAsync(f => Is(f, 2), T)).Payload[1]);
        // One bean more than the 2 that A holds.
        a.SendTrade(2, slot: 0, amount: 3);
        Assert.Equal(0, (await a.ExpectAsync(f => Is(f, 2), T)).Payload[1]);
        // Gold is refused with a dialog instead: first 101 out of 100, then a negative amount,
        // which would otherwise take gold from the partner.
        a.SendTrade(2, slot: -1, amount: 101);
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        a.SendTrade(2, slot: -1, amount: -5);
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        a.SendTrade(5);
        var offer = new myReader((await b.ExpectAsync(f => Is(f, 6), T)).Payload[1..]);
        // None of the refused offers was kept, so what B sees is no gold and no items.
        Assert.Equal((0, 0), (offer.readInt(), (int)offer.readSByte()));
        b.SendTrade(5);
        await a.ExpectAsync(f => Is(f, 6), T);
        // The empty trade is carried through to the end, to show that even a completed exchange
        // moves nothing after the refusals.
        a.SendTrade(7);
        await b.ExpectAsync(Cmd.TRADE_ACCEPT, T);
        b.SendTrade(7);
        await a.ExpectAsync(f => Is(f, 7), T);
        Assert.Equal(beforeA, await Inv(op, a));
        Assert.Equal(beforeB, await Inv(op, b));
        Assert.False(a.Closed);
        Assert.False(b.Closed);
    }

    [Fact]
    public async Task An_item_used_after_the_lock_stops_the_exchange_instead_of_duplicating_it()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Lua0001");
        await using var b = await s.GuestInMapAsync("Lua0002");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 5", T);
        await OpenAsync(a, b);
        a.SendTrade(2, slot: 0, amount: 5);
        a.SendTrade(5);
        b.SendTrade(5);
        await a.ExpectAsync(f => Is(f, 6), T);
        // One bean eaten while the offer of five stands.
        a.Send(Cmd.USE_ITEM, w =>
        {
            w.writeByte(0);
            w.writeByte(1);
            w.writeByte(0);
        });
        // The new bag has to arrive before the acceptance is sent, so the stack is already down to
        // 4 when the exchange is tried.
        await a.ExpectAsync(f => f.Command == Cmd.BAG, T);
        a.SendTrade(7);
        b.SendTrade(7);
        await b.ExpectAsync(f => Is(f, 7), T);
        // 5 - 1 = 4 beans stay with A and none reach B. Paying out the five promised would have
        // created a bean.
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:91x4 box=", await Inv(op, a));
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag= box=", await Inv(op, b));
    }
}
