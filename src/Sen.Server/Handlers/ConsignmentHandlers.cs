/*
 * Handles the KIGUI market for one character: a request is decoded into plain numbers on the
 * session, then carried out in the zone against the shared Market and the player's inventory.
 * OpenMarket must come first, because it records the keeper that every later request is checked
 * against for reach. Consign then validates and applies one action while holding the market's
 * Gate, so check, change and store call are not interleaved with another holder of that lock. A
 * refused action returns early with a dialog or a refusal. A successful one leaves the lock and
 * sends fresh pages, built again from the market's current state.
 */
using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The consignment market (KIGUI), opened at its keeper: pages of listings by category, and the player's own list
/// (what it may put up, what is on sale, what sold). Putting up, withdrawing, collecting and buying each change
/// the market and one character together and reach the file in one transaction; prices and quantities are
/// bounded, a sale is paid less the market's fee, and a purchase must name the listing's own currency and price.
/// </summary>
public sealed partial class ClientSession
{
    // KIGUI actions.
    private const int KiguiSell = 0, KiguiWithdraw = 1, KiguiCollect = 2, KiguiBuy = 3, KiguiPage = 4, KiguiTop = 5;

    /// <summary>
    /// What the server remembers of a player's visit between requests: the keeper it was opened at
    /// and the page last asked for in each category.
    /// </summary>
    internal sealed class MarketView
    {
        public ServerNpc? Npc;
        public readonly int[] Pages = new int[Market.Categories];
    }

    /// <summary>
    /// Keyed weakly by the Player object, so a view does not keep a player alive and needs no
    /// explicit removal. A new Player object starts with no keeper and therefore has to open the
    /// market again.
    /// </summary>
    private static readonly ConditionalWeakTable<Player, MarketView> MarketViews = new();

    private static MarketView MarketViewOf(Player p) => MarketViews.GetValue(p, static _ => new MarketView());

    /// <summary>
    /// The payload is read completely before OnPlayer, so the zone action captures only numbers and
    /// not the reader. The four values are shared between actions: a sale carries its bag slot in
    /// id, and a page request carries the tab in currency and the page in price. An unknown action
    /// reads nothing further and is refused in Consign.
    /// </summary>
    internal static void RegisterConsignment(CommandRegistrar t) =>
        t.Add(Cmd.KIGUI, "KIGUI", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            short id = 0;
            int currency = 0, price = 0, quantity = 0;
            switch (action)
            {
                case KiguiSell:
                    id = r.readShort();
                    currency = r.readSByte();
                    price = r.readInt();
                    quantity = r.readInt();
                    break;
                case KiguiWithdraw:
                case KiguiCollect:
                case KiguiTop:
                    id = r.readShort();
                    break;
                case KiguiBuy:
                    id = r.readShort();
                    currency = r.readSByte();
                    price = r.readInt();
                    break;
                case KiguiPage:
                    currency = r.readSByte();
                    price = r.readSByte();
                    break;
            }
            s.OnPlayer("KIGUI", (z, p) => Consign(z, p, action, id, currency, price, quantity));
        });

    /// <summary>The keeper's "consign" entry: the market opens on its first pages and the player's own list.</summary>
    internal static void OpenMarket(Zone z, Player p, ServerNpc npc)
    {
        var v = MarketViewOf(p);
        v.Npc = npc;
        Array.Clear(v.Pages);
        var m = z.Server.Market;
        // Runs before the lists are built, so an item that came back is shown as a bag item and no
        // longer as a listing.
        ReturnUnsold(z, p, m);
        var w = new myWriter(512);
        w.writeByte(2);
        w.writeByte(Market.TabNames.Length);
        // Held over all tabs, so each written row count matches the rows that follow and the tabs
        // show the market at one moment.
        lock (m.Gate)
        {
            for (int tab = 0; tab < Market.TabNames.Length; tab++)
            {
                w.writeUTF(Market.TabNames[tab]);
                var (items, pages) = tab == Market.MineTab ? (Mine(m, p), 1) : PageOf(z, m, tab, 0);
                // The page count is capped at 127, the largest value a signed byte holds.
                w.writeByte(Math.Min(pages, 127));
                w.writeByte(items.Count);
                foreach (var e in items)
                {
                    w.writeShort(e.Item.TemplateId);
                    WriteEntryPrices(w, e, p);
                    WriteOptions(w, e.Item, signed: false);
                    w.writeByte(0);
                    w.writeByte(0);
                }
            }
        }
        p.Client.Send(Cmd.SHOP, w.getData());
    }

    /// <summary>
    /// What stayed unsold its whole time on the shelf comes back to its seller's bag (each return with the
    /// character in one transaction); what finds no room waits in the own list to be taken back later.
    /// </summary>
    private static void ReturnUnsold(Zone z, Player p, Market m)
    {
        var back = Changed.None;
        int returned = 0, waiting = 0;
        lock (m.Gate)
        {
            // ToList takes a copy first, because the loop removes listings from the market while
            // it walks them.
            foreach (var l in m.Of(p.CharId).Where(m.Expired).ToList())
            {
                // The item enters the bag before the listing is removed. When the bag refuses it,
                // the listing is left untouched and is tried again at the next opening.
                var o = p.Inventory.AddItem(l.Item);
                if (!o.Ok)
                {
                    waiting++;
                    continue;
                }
                m.Remove(l.Id);
                z.Server.Store.ChangedTogether([p.SaveAt(p.MapId, p.X, p.Y)], Market.Delete(l.Id));
                back |= o.Changed;
                returned++;
                Log.Info("[server] listing " + l.Id + " of character " + p.CharId + " went unsold and came back");
            }
        }
        if (returned == 0 && waiting == 0) return;
        // The changes of all returned items were gathered in one set, so they are applied once
        // after the loop. With only waiting items the set is empty and just the dialog has
        // something to tell.
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, back));
        p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(
            (returned > 0 ? returned + " món ký gửi không bán được đã về hành trang. " : "")
            + (waiting > 0 ? waiting + " món không bán được đang chờ, hành trang đã đầy." : "")));
    }

    /// <summary>One row of a page or of the own list: a listing, or a bag item that may be put up (Slot).</summary>
    private readonly record struct Entry(InventoryItem Item, Listing? Listing, int Slot);

    /// <summary>
    /// Slot is -1 in these entries because a listed item lies in no bag slot; the Listing tells the
    /// two kinds of row apart.
    /// </summary>
    private static (List<Entry>, int) PageOf(Zone z, Market m, int tab, int page)
    {
        var (items, pages) = m.Page(tab, page, z.Server.World.ItemRules.Get);
        return (items.Select(l => new Entry(l.Item, l, -1)).ToList(), pages);
    }

    /// <summary>The own list: sold and listed items first, then what the bag holds that may be put up.</summary>
    private static List<Entry> Mine(Market m, Player p)
    {
        var list = m.Of(p.CharId).Select(l => new Entry(l.Item, l, -1)).ToList();
        var bag = p.Inventory.Bag;
        // The row count is sent as one byte, so bag items are added only up to 255 rows. Listings
        // are already in the list, so when space runs short it is bag items that are left out.
        for (int i = 0; i < bag.Count && list.Count < 255; i++)
            if (bag[i] is { } it && p.Inventory.Catalog.Get(it.TemplateId) is { IsMoney: false }) list.Add(new Entry(it, null, i));
        return list;
    }

    /// <summary>Item id, coin price, gold price, state or currency, quantity, mine: -1 where a currency does not apply.</summary>
    private static void WriteEntryPrices(myWriter w, Entry e, Player p)
    {
        if (e.Listing is not { } l)
        {
            // A bag item has no listing id, so its slot goes in the id field, and the sell action
            // reads that same field back as a slot. An item of 5 in slot 3 is written as 3, -1,
            // -1, 0, 5, 1.
            w.writeShort((short)e.Slot);
            w.writeInt(-1);
            w.writeInt(-1);
            w.writeByte(0);
            w.writeInt(e.Item.Quantity);
            w.writeByte(1);
            return;
        }
        bool mine = l.Seller == p.CharId;
        w.writeShort(l.Id);
        // Only one of the two price fields is filled. Currency 0 is charged as Money.Gold and 1 as
        // Money.Gems, so a price of 500 in currency 0 gives 500 then -1, and in currency 1 gives
        // -1 then 500.
        w.writeInt(l.Currency == 0 ? l.Price : -1);
        w.writeInt(l.Currency == 1 ? l.Price : -1);
        // In the own list the state (1 on sale, 2 sold); on the pages the currency.
        w.writeByte(mine ? (l.Sold ? 2 : 1) : l.Currency);
        w.writeInt(l.Item.Quantity);
        w.writeByte(mine ? 1 : 0);
    }

    /// <summary>
    /// The option count is limited to what its byte can carry for the message being written: 127
    /// for KIGUI pages (signed), 255 for the SHOP message. Options beyond the limit are left out,
    /// and the count always equals the pairs written.
    /// </summary>
    private static void WriteOptions(myWriter w, InventoryItem it, bool signed)
    {
        int n = Math.Min(it.Options.Count, signed ? 127 : 255);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeUnsignedByte(it.Options[i].Id);
            w.writeShort(it.Options[i].Param);
        }
    }

    /// <summary>KIGUI: one page of a tab (the own list is one page).</summary>
    private static void SendMarketPage(Zone z, Player p, int tab)
    {
        var m = z.Server.Market;
        var v = MarketViewOf(p);
        var w = new myWriter(512);
        lock (m.Gate)
        {
            var (items, pages) = tab == Market.MineTab ? (Mine(m, p), 1) : PageOf(z, m, tab, v.Pages[tab]);
            // The remembered page may lie past the end, since the client's number is only bounded
            // below and listings can disappear. Page 9 of a tab with 3 pages is reported as 2, and
            // the next line stores that for later refreshes.
            int page = tab == Market.MineTab ? 0 : Math.Min(v.Pages[tab], pages - 1);
            if (tab != Market.MineTab) v.Pages[tab] = page;
            w.writeByte(tab);
            w.writeByte(Math.Min(pages, 127));
            w.writeByte(page);
            w.writeByte(items.Count);
            foreach (var e in items)
            {
                w.writeShort(e.Item.TemplateId);
                WriteEntryPrices(w, e, p);
                WriteOptions(w, e.Item, signed: true);
                w.writeByte(0);
            }
        }
        p.Client.Send(Cmd.KIGUI, w.getData());
    }

    /// <summary>
    /// The remembered keeper must belong to the map the player is in now, so walking to another map
    /// ends the visit even though the view still holds the keeper. Only the horizontal distance
    /// counts. The caller decides whether the player gets a dialog.
    /// </summary>
    private static bool MarketInReach(Zone z, Player p, string command)
    {
        var npc = MarketViewOf(p).Npc;
        if (npc != null && z.Map.Npcs.Contains(npc) && Math.Abs(npc.X - p.X) <= Zone.NpcReach) return true;
        z.Refused(p, command, "no market open within reach");
        return false;
    }

    /// <summary>
    /// The reason in why goes to the zone's refusal, while text is what the player reads; null
    /// gives a general message.
    /// </summary>
    private static void MarketRefused(Zone z, Player p, string command, string why, string? text)
    {
        z.Refused(p, command, why);
        // The client shows its wait until an answer comes.
        p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text ?? "Không thể thực hiện."));
    }

    /// <summary>
    /// Every failing branch returns from inside the switch, so the page refresh at the end is
    /// reached only after success. The meaning of id, currency and price depends on the action, as
    /// set when the payload was read.
    /// </summary>
    private static void Consign(Zone z, Player p, int action, short id, int currency, int price, int quantity)
    {
        string command = "KIGUI " + action;
        if (!MarketInReach(z, p, command))
        {
            if (action != KiguiPage) p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Hãy đến gần người giữ chợ ký gửi."));
            return;
        }
        var m = z.Server.Market;
        var inv = p.Inventory;
        int touchedTab = -1;
        // The lock covers the lookup, the checks and the store call together. Of two players
        // buying the same listing, the second enters after Sold was set and is refused.
        lock (m.Gate)
        {
            switch (action)
            {
                case KiguiPage:
                {
                    int tab = currency;
                    // The tab is used as an index into Pages, so it must be in range before the
                    // write below.
                    if (tab is < 0 or >= Market.Categories)
                    {
                        z.Refused(p, command, "tab " + tab);
                        return;
                    }
                    MarketViewOf(p).Pages[tab] = Math.Max(0, price);
                    break;
                }
                case KiguiSell:
                {
                    int slot = id;
                    var bag = inv.Bag;
                    // The slot comes from the client, so range, occupancy and the item's rule are
                    // all checked before use. Money items cannot be put up, the same condition by
                    // which Mine picks its bag rows.
                    if (slot < 0 || slot >= bag.Count || bag[slot] is not { } it || inv.Catalog.Get(it.TemplateId) is not { IsMoney: false } rule)
                    {
                        MarketRefused(z, p, command, "nothing to sell in bag slot " + slot, null);
                        return;
                    }
                    if (currency is not (0 or 1) || price is < 1 or > Market.MaxPrice || quantity < 1 || quantity > it.Quantity)
                    {
                        MarketRefused(z, p, command, "currency " + currency + ", price " + price + ", quantity " + quantity + " of " + it.Quantity,
                            "Giá phải từ 1 đến " + Market.MaxPrice + ", số lượng từ 1 đến " + it.Quantity + ".");
                        return;
                    }
                    // Id 0 stands for no listing possible, either because the seller is at the
                    // limit or because no free id was found; both end in the same refusal, before
                    // the bag is touched.
                    short lid = m.CountOf(p.CharId) >= Market.MaxPerSeller ? (short)0 : m.FreeId();
                    if (lid == 0)
                    {
                        MarketRefused(z, p, command, "too many listings", "Bạn chỉ được ký gửi tối đa " + Market.MaxPerSeller + " món.");
                        return;
                    }
                    var o = inv.Remove(Place.Bag, slot, quantity);
                    if (!o.Ok)
                    {
                        MarketRefused(z, p, command, o.Refusal.ToString(), null);
                        return;
                    }
                    // The listing takes the removed item as a copy with Uid 0, so it does not
                    // carry the identity the item had in the bag. Listed starts at the market's
                    // present time.
                    var l = new Listing { Id = lid, Seller = p.CharId, Item = o.Item! with { Uid = 0 }, Currency = currency, Price = price, Listed = m.Now };
                    m.Add(l);
                    // The seller's save without the item and the new listing go to the store in
                    // one call. Splitting them could leave the item in both places, or in neither,
                    // after a failure in between.
                    z.Server.Store.ChangedTogether([p.SaveAt(p.MapId, p.X, p.Y)], Market.Insert(l));
                    Log.Info("[server] character " + p.CharId + " put up " + quantity + " x " + it.TemplateId + " as listing " + lid + " for " + price + (currency == 0 ? " gold" : " gems"));
                    ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, o.Changed));
                    touchedTab = Market.CategoryOf(rule);
                    break;
                }
                case KiguiWithdraw:
                case KiguiCollect:
                case KiguiTop:
                {
                    // The last test ties the action to the state: collecting needs a sold listing,
                    // withdrawing and moving to the top need an unsold one. Withdrawing a sold
                    // listing compares true with false and is refused, so a seller cannot take
                    // back what a buyer already has.
                    if (m.Find(id) is not { } l || l.Seller != p.CharId || l.Sold != (action == KiguiCollect))
                    {
                        MarketRefused(z, p, command, "listing " + id + " is not the seller's to " + (action == KiguiCollect ? "collect" : "change"), null);
                        return;
                    }
                    touchedTab = Market.CategoryOf(inv.Catalog.Get(l.Item.TemplateId));
                    if (action == KiguiTop)
                    {
                        // Only the listing time changes here. No character is touched, so the
                        // store gets an empty list of saves.
                        l.Listed = m.Now;
                        z.Server.Store.ChangedTogether([], Market.Update(l.Id, false, l.Listed));
                        break;
                    }
                    // The item or the payout is given first, and the listing is removed only once
                    // that succeeded. A full bag therefore leaves the listing in place for another
                    // try.
                    var o = action == KiguiWithdraw ? inv.AddItem(l.Item) : inv.AddMoney(l.Currency == 0 ? Money.Gold : Money.Gems, Market.Payout(l));
                    if (!o.Ok)
                    {
                        MarketRefused(z, p, command, o.Refusal.ToString(), ItemTexts.For(o.Refusal, Place.Bag));
                        return;
                    }
                    m.Remove(l.Id);
                    z.Server.Store.ChangedTogether([p.SaveAt(p.MapId, p.X, p.Y)], Market.Delete(l.Id));
                    Log.Info("[server] character " + p.CharId + (action == KiguiWithdraw ? " took back listing " : " collected " + Market.Payout(l) + " for listing ") + l.Id);
                    ApplyItems(z.Server, p, o);
                    break;
                }
                case KiguiBuy:
                {
                    if (m.Find(id) is not { } l || l.Sold || l.Seller == p.CharId || m.Expired(l))
                    {
                        MarketRefused(z, p, command, "listing " + id + " is not on sale to this buyer", "Món này không còn bán nữa.");
                        return;
                    }
                    // The buyer must repeat the terms it was shown. If the id now stands for other
                    // terms, the purchase stops instead of charging a price the player did not
                    // see.
                    if (currency != l.Currency || price != l.Price)
                    {
                        MarketRefused(z, p, command, "price " + price + " in " + currency + " for a listing of " + l.Price + " in " + l.Currency, "Giá đã thay đổi.");
                        return;
                    }
                    var kind = l.Currency == 0 ? Money.Gold : Money.Gems;
                    // Checked apart from the trial below so that a lack of money gets its own
                    // message, and a failed trial can be reported as a full bag.
                    if (inv.Wallet.Get(kind) < l.Price)
                    {
                        MarketRefused(z, p, command, "not enough money", l.Currency == 0 ? "Bạn không đủ xu." : "Bạn không đủ lượng.");
                        return;
                    }
                    // Tried on a copy first: the money and the item go together or not at all.
                    var trial = inv.Trial();
                    if (!trial.AddMoney(kind, -l.Price).Ok || !trial.AddItem(l.Item).Ok)
                    {
                        MarketRefused(z, p, command, "no room", ItemTexts.BagFull);
                        return;
                    }
                    // The same two steps, in the same order, have just passed on the copy, so
                    // their results are used only for the changes they report.
                    var paid = inv.AddMoney(kind, -l.Price);
                    var got = inv.AddItem(l.Item);
                    // The listing stays in the market as sold, because the seller is paid only
                    // when collecting. Only the buyer's character is saved with it here.
                    l.Sold = true;
                    z.Server.Store.ChangedTogether([p.SaveAt(p.MapId, p.X, p.Y)], Market.Update(l.Id, true, l.Listed));
                    Log.Info("[server] character " + p.CharId + " bought listing " + l.Id + " of character " + l.Seller + " for " + l.Price);
                    ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, paid.Changed | got.Changed, got.Item));
                    touchedTab = Market.CategoryOf(inv.Catalog.Get(l.Item.TemplateId));
                    break;
                }
                default:
                    z.Refused(p, command, "action " + action);
                    return;
            }
        }
        // For a page request currency holds the tab, and that single page is the whole answer.
        if (action == KiguiPage)
        {
            SendMarketPage(z, p, currency);
            return;
        }
        // After a change the affected category is sent first and the player's own list last. Both
        // are read again under the lock, so they may already include what others did in the
        // meantime.
        if (touchedTab >= 0) SendMarketPage(z, p, touchedTab);
        SendMarketPage(z, p, Market.MineTab);
    }
}
