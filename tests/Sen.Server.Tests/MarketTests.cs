/*
 * Drives the consignment market through bots that speak the client's protocol, and checks each
 * outcome against the inventory text an operator connection gets from the server. A usual path is:
 * give items or gold by operator command, open the market with OpenAsync, send requests with
 * Kigui, then await either the refreshed page (PageAsync) or a dialog that signals refusal.
 * Listing ids come from rows already read, so a market or page has to be read before its listings
 * can be acted on. The tests cover a sale across a restart, refused claims and expiry.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// The consignment market between two bots: an item put up leaves the bag, survives a restart, is bought by the
/// other for exactly its price and collected by the seller less the fee; every claim a modified client can make
/// about a listing it has no right to is refused with nothing changed.
/// </summary>
public sealed class MarketTests
{
    private static readonly TimeSpan T = TestServer.T;
    /// <summary>
    /// Item template ids. They show up in the inventory text as slot:template x count, so "0:91x6"
    /// is six beans in slot 0 and "1:0x1" one shirt in slot 1.
    /// </summary>
    private const int Bean = 91, Shirt = 0;

    /// <summary>One row of a market list as the client reads it.</summary>
    internal sealed record Row(int Template, int Id, int Coin, int Gold, int State, int Quantity, bool Mine);

    /// <summary>
    /// Reads one row from either of two layouts. A KIGUI page has a signed option count; the shop
    /// list has an unsigned one and an extra byte after the options. The wrong flag shifts whatever
    /// is read next.
    /// </summary>
    private static Row ReadRow(myReader r, bool signedOptions)
    {
        var row = new Row(r.readShort(), r.readShort(), r.readInt(), r.readInt(), r.readSByte(), r.readInt(), r.readSByte() != 0);
        int n = signedOptions ? r.readSByte() : r.readUnsignedByte();
        // Skips the options at three bytes each, so two options move the position by 6. The Max
        // keeps a negative signed count from moving it backwards.
        r.posRead += Math.Max(0, n) * 3;
        if (!signedOptions) r.readSByte();
        Assert.Equal(0, r.readSByte());
        return row;
    }

    /// <summary>Opens the tiny world's market (fourth entry of its NPC) and reads every tab.</summary>
    internal static async Task<List<Row>[]> OpenAsync(BotClient b)
    {
        // Entries count from zero, so 3 is the fourth.
        await b.ChooseNpcEntryAsync(0, 200, 3, T);
        var r = new myReader((await b.ExpectAsync(Cmd.SHOP, T)).Payload);
        Assert.Equal(2, r.readSByte());
        int tabs = r.readUnsignedByte();
        var result = new List<Row>[tabs];
        for (int t = 0; t < tabs; t++)
        {
            r.readUTF();
            r.readUnsignedByte();
            int n = r.readUnsignedByte();
            result[t] = [];
            for (int i = 0; i < n; i++) result[t].Add(ReadRow(r, signedOptions: false));
        }
        // Nothing may be left over; a row layout that no longer matches the server's is caught
        // here even if the values looked plausible.
        Assert.Equal(0, r.available());
        return result;
    }

    /// <summary>The next KIGUI page of a tab.</summary>
    internal static async Task<List<Row>> PageAsync(BotClient b, int tab)
    {
        // A page's first payload byte is its tab, which tells apart the pages that one action
        // sends for different tabs.
        var f = await b.ExpectAsync(x => x.Command == Cmd.KIGUI && x.Payload[0] == tab, T);
        var r = new myReader(f.Payload);
        r.readSByte();
        r.readSByte();
        r.readSByte();
        int n = r.readUnsignedByte();
        var rows = new List<Row>();
        for (int i = 0; i < n; i++) rows.Add(ReadRow(r, signedOptions: true));
        Assert.Equal(0, r.available());
        return rows;
    }

    /// <summary>
    /// The fields written depend on the action: 0 puts up, 1 takes back, 2 collects, 3 buys. For 0
    /// the id is a bag slot, otherwise a listing. Currency and price go out only for 0 and 3,
    /// quantity only for 0, so arguments given for other actions are dropped.
    /// </summary>
    internal static void Kigui(BotClient b, int action, int id, int currency = 0, int price = 0, int quantity = 0) => b.Send(Cmd.KIGUI, w =>
    {
        w.writeByte(action);
        w.writeShort(id);
        if (action is 0 or 3)
        {
            w.writeByte(currency);
            w.writeInt(price);
        }
        if (action == 0) w.writeInt(quantity);
    });

    private static Task<string> Inv(OperatorClient op, BotClient b) => op.CommandAsync("inventory #" + b.CharId, T);

    [Fact]
    public async Task A_listing_survives_a_restart_is_bought_for_its_price_and_collected_less_the_fee()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        // Kept outside the block below because the seller's connection is closed before the
        // restart, while the same character has to log in again afterwards.
        int sellerId;
        string sellerGuest;
        await using (var seller = await s.GuestInMapAsync("Ban0003"))
        {
            sellerId = seller.CharId;
            sellerGuest = seller.GuestName!;
            await using var op = await ItemCommandTests.OperatorAsync(s);
            await op.CommandAsync("give #" + seller.CharId + " " + Bean + " 10", T);
            var tabs = await OpenAsync(seller);
            var beans = Assert.Single(tabs[Market.MineTab], r => r.Template == Bean);
            // State 0 with both prices at -1 is an item still in the bag and not on offer.
            Assert.Equal((0, 10, -1, -1), (beans.State, beans.Quantity, beans.Coin, beans.Gold));
            // The 400 is for the whole lot of 4, not for each bean: the buyer later goes from 1000
            // gold to 600 and receives all four.
            Kigui(seller, 0, beans.Id, 0, 400, 4);
            var page = await PageAsync(seller, Market.CategoryOf(ItemCatalog.Content.Get(Bean)));
            Assert.Contains(page, r => r.Template == Bean && r.Quantity == 4 && r.Coin == 400 && r.Mine);
            var mine = await PageAsync(seller, Market.MineTab);
            Assert.Contains(mine, r => r.Template == Bean && r.State == 1 && r.Quantity == 4);
            // The four beans leave the bag when they are put up, not when they sell, so they
            // cannot be spent meanwhile.
            Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:91x6 box=", await Inv(op, seller));
        }
        await s.RestartAsync();
        await using var buyer = await s.GuestInMapAsync("Mua0003");
        await using var op2 = await ItemCommandTests.OperatorAsync(s);
        await op2.CommandAsync("gold #" + buyer.CharId + " 1000", T);
        var list = await OpenAsync(buyer);
        // Single checks both ways: the restart neither lost the listing nor doubled it. The id is
        // read afresh here instead of being carried over.
        var listing = Assert.Single(list[1], r => r.Template == Bean);
        Assert.False(listing.Mine);
        // A modified client naming its own price, or the other currency, gets nothing.
        Kigui(buyer, 3, listing.Id, 0, 1);
        await buyer.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        // The number is right but the currency is not, so the server has to compare both with the
        // listing.
        Kigui(buyer, 3, listing.Id, 1, 400);
        await buyer.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.Equal("ok gold=1000 gems=0 locked=0 body= bag= box=", await Inv(op2, buyer));
        Kigui(buyer, 3, listing.Id, 0, 400);
        Assert.DoesNotContain(await PageAsync(buyer, 1), r => r.Id == listing.Id);
        Assert.Equal("ok gold=600 gems=0 locked=0 body= bag=0:91x4 box=", await Inv(op2, buyer));
        // Bought once only.
        Kigui(buyer, 3, listing.Id, 0, 400);
        await buyer.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.Equal("ok gold=600 gems=0 locked=0 body= bag=0:91x4 box=", await Inv(op2, buyer));

        // The seller comes back and collects its money, less the market's share.
        await using var again = await s.ConnectAsync();
        // Logs in step by step to return to the existing character. FINISH_UPDATE is sent twice:
        // empty once the templates are fetched, then, after LOGIN, with the id of the character to
        // play.
        again.SendClientInfo();
        again.SendLogin(sellerGuest, "", 1);
        await again.ReadVersionsAsync(T);
        await again.FetchTemplatesAsync(T);
        again.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        await again.ExpectAsync(Cmd.LOGIN, T);
        again.Send(Cmd.FINISH_UPDATE, w => w.writeInt(sellerId));
        await again.EnterAfterChoiceAsync(T);
        // State 2 marks a listing that is sold and waiting for its seller to collect the money.
        var sold = Assert.Single((await OpenAsync(again))[Market.MineTab], r => r.State == 2);
        Kigui(again, 2, sold.Id);
        Assert.DoesNotContain(await PageAsync(again, Market.MineTab), r => r.State == 2);
        // Integer arithmetic: a fee of 5 percent, for example, would leave 400 - 20 = 380. At a
        // price of 400 the division is exact, so rounding plays no part here.
        Assert.Equal("ok gold=" + (400 - 400 * Market.FeePercent / 100) + " gems=0 locked=0 body= bag=0:91x6 box=",
            await op2.CommandAsync("inventory #" + sellerId, T));
        Assert.Equal(0, s.Server.Game.Market.Count);
    }

    [Fact]
    public async Task Claims_on_listings_without_the_right_to_them_are_refused_and_change_nothing()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Hai0003");
        await using var b = await s.GuestInMapAsync("Hai0004");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 3", T);
        await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
        await op.CommandAsync("gold #" + b.CharId + " 50", T);
        // Away from the keeper nothing is served.
        Kigui(a, 0, 0, 0, 10, 1);
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        var tabs = await OpenAsync(a);
        var beans = tabs[Market.MineTab].First(r => r.Template == Bean);
        // Each of these requests breaks one rule and is otherwise valid, so a dialog can be traced
        // to that rule.
        Kigui(a, 0, beans.Id, 0, 10, 4);            // more than it has
        Kigui(a, 0, beans.Id, 0, 0, 1);             // no price
        Kigui(a, 0, beans.Id, 0, Market.MaxPrice + 1, 1);
        Kigui(a, 0, beans.Id, 2, 10, 1);            // no such currency
        Kigui(a, 0, 15, 0, 10, 1);                  // an empty slot
        // Five requests, five dialogs. They are all consumed here so that none is later mistaken
        // for the answer to another request.
        for (int i = 0; i < 5; i++) await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Kigui(a, 0, beans.Id, 0, 100, 2);
        var listing = (await PageAsync(a, Market.MineTab)).First(r => r.State == 1);
        // Brings b to the keeper first; otherwise its claims would be refused for distance and
        // would prove nothing about rights.
        await OpenAsync(b);
        Kigui(b, 1, listing.Id);                    // another's listing taken back
        Kigui(b, 2, listing.Id);                    // collected
        Kigui(b, 5, listing.Id);                    // lifted
        // Currency and price match the listing, but b holds only 50 gold.
        Kigui(b, 3, listing.Id, 0, 100);            // more than its gold
        Kigui(a, 3, listing.Id, 0, 100);            // its own
        Kigui(a, 2, listing.Id);                    // collected before it sold
        for (int i = 0; i < 4; i++) await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        for (int i = 0; i < 2; i++) await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.Equal("ok gold=50 gems=0 locked=0 body= bag= box=", await Inv(op, b));
        // One bean is left because two are still up for sale: no refused claim returned or removed
        // them.
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:91x1,1:0x1 box=", await Inv(op, a));
        // The seller takes it back whole.
        Kigui(a, 1, listing.Id);
        await PageAsync(a, Market.MineTab);
        // The two beans rejoin the one in slot 0, giving 3 again, rather than taking a new slot.
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:91x3,1:0x1 box=", await Inv(op, a));
        Assert.Equal(0, s.Server.Game.Market.Count);
        // Refused claims are answered with a dialog and do not cost either player the connection.
        Assert.False(a.Closed);
        Assert.False(b.Closed);
    }

    [Fact]
    public async Task What_stays_unsold_its_whole_time_leaves_the_pages_and_comes_back_to_its_seller()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        await using var a = await s.GuestInMapAsync("Cho0005");
        await using var b = await s.GuestInMapAsync("Cho0006");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 5", T);
        await op.CommandAsync("gold #" + b.CharId + " 500", T);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The market reads its time from this variable, so the test can pass the shelf time
        // without waiting. Volatile is used because the server may read it on another thread.
        s.Server.Game.Market.SetClock(() => Volatile.Read(ref now));
        var beans = (await OpenAsync(a))[Market.MineTab].First(r => r.Template == Bean);
        Kigui(a, 0, beans.Id, 0, 100, 5);
        var listing = (await PageAsync(a, Market.MineTab)).First(r => r.State == 1);
        // Goes 60 seconds past the end of the shelf time, clear of the exact boundary.
        Volatile.Write(ref now, now + (long)Market.Shelf.TotalSeconds + 60);
        Assert.DoesNotContain((await OpenAsync(b))[1], r => r.Id == listing.Id);
        // Buying by an id learned earlier must fail too: leaving the pages is not enough if the
        // listing could still be bought.
        Kigui(b, 3, listing.Id, 0, 100);
        await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.Equal("ok gold=500 gems=0 locked=0 body= bag= box=", await Inv(op, b));
        // OpenAsync is not used because the dialog is what is awaited here; once it has come, all
        // five beans are back in the bag.
        await a.ChooseNpcEntryAsync(0, 200, 3, T);
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:91x5 box=", await Inv(op, a));
        Assert.Equal(0, s.Server.Game.Market.Count);
        await s.RestartAsync();
        // Reads the stored listings after a restart, so the removal has to have reached the
        // database and not only the running market.
        Assert.Empty(s.Server.Game.Database.LoadMarket());
    }
}
