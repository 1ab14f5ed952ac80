/*
 * Drives the client's panel against a server running in the same process and checks what the
 * server's replies leave in the client's state. A test enters the game, arranges the server side
 * through operator commands or a job on the zone, fires a panel entry, then lets `_game.Until` run
 * client frames until the expected state shows. Server state is read and changed through
 * `zone.Ask`, while panel, menu and dialog are statics of `GameCanvas`, so the tests share one
 * xUnit collection and don't run side by side. Tests with a second player use a bot client whose
 * raw packets are read field by field.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The character panel of the real client against the local server over loopback: every step goes through the
/// panel's own menu (the entry the player would pick), and what is checked is what the server then sent back.
/// </summary>
[Collection("ClientStatics")]
public sealed class PanelEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// server and client.
    /// </summary>
    private readonly LoopbackGame _game = new("panel", new ServerOptions { OperatorPort = 0 });

    /// <summary>
    /// Nothing is left to prepare here, since the field initializer builds the game; the interface
    /// is wanted for its asynchronous disposal after each test.
    /// </summary>
    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    /// <summary>
    /// Packets arrive only as frames run, so the lists are awaited before a test indexes them. A
    /// length above zero says that the slots exist, not that they are filled: an empty slot is
    /// null, which is why the lookups use `i?.`.
    /// </summary>
    private Char Enter()
    {
        var me = _game.Enter("SenTui");
        _game.Until(() => me.arrItemBag.Length > 0 && me.arrItemBody.Length > 0, "no bag and body lists");
        return me;
    }

    /// <summary>Opens the bag tab, selects a slot as a tap would, and picks the menu entry with that action.</summary>
    private static void PickInventory(Panel panel, int section, int slot, int action)
    {
        // Tab, section and slot must be set before `doFireInventory`, which takes no arguments and
        // works from this panel state.
        panel.setTypeMain();
        panel.show();
        panel.switchTab(Panel.INVENTORY_TAB);
        panel.inventoryGridSection = section;
        panel.sellectInventory = slot;
        panel.selected = 0;
        // Lowered first, so that the assertion below can pass only if this very call opened a
        // menu.
        GameCanvas.menu.showMenu = false;
        panel.doFireInventory();
        Assert.True(GameCanvas.menu.showMenu, "no menu for the item");
        Command? entry = null;
        // The entry is found by its action id rather than its position, so reordering the menu
        // does not break the tests; a missing entry stays null and fails below.
        foreach (var o in GameCanvas.menu.menuItems)
            if (o is Command c && c.idAction == action) entry = c;
        Assert.NotNull(entry);
        // The command is run directly instead of through a tap on the menu, so the menu has to be
        // closed by hand.
        GameCanvas.menu.showMenu = false;
        entry!.performAction();
    }

    [Fact]
    public void Take_off_wear_use_a_bean_and_change_zone_through_the_panel()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        // The index serves twice: as the slot to take off from and as the slot where the same item
        // must reappear after wearing.
        int worn = Array.FindIndex(me.arrItemBody, i => i != null);
        Assert.True(worn >= 0);
        var shirt = me.arrItemBody[worn]!.templateId;
        // Taking off offers take off, never throwing away.
        panel.setTypeMain();
        panel.switchTab(Panel.INVENTORY_TAB);
        // Builds the entries for inspection only; nothing is fired until `PickInventory` below.
        var menu = panel.inventoryMenu(me.arrItemBody[worn]!, worn: true);
        Assert.DoesNotContain(menu, o => o is Command { idAction: Panel.A_THROW });
        PickInventory(panel, Panel.INVENTORY_SECTION_EQUIPPED, worn, Panel.A_TAKE_OFF);
        // Waiting for both halves of the move matters: the bag is searched right after, and an
        // early look could find no shirt and give index -1.
        _game.Until(() => me.arrItemBody[worn] == null && Array.Exists(me.arrItemBag, i => i?.templateId == shirt), "the item was not taken off");
        int inBag = Array.FindIndex(me.arrItemBag, i => i?.templateId == shirt);
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, inBag, Panel.A_WEAR);
        _game.Until(() => me.arrItemBody[worn]?.templateId == shirt, "the item was not worn again");

        // A bean heals: the server's HP is lowered first, then the bean is used from the bag.
        int id = me.charID;
        var zone = _game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        // The stat belongs to the zone, so it is changed by a job handed to it, and `Wait` holds
        // the test until that job has run. The division is a whole-number one: a full HP of 102
        // becomes 25.
        zone.Ask(z => { var p = z.Find(id)!; p.Stats.Hp = p.Stats.HpFull / 4; return 0; }).Wait();
        int bean = Array.FindIndex(me.arrItemBag, i => i?.template?.type == Item.TYPE_DAUTHAN);
        Assert.True(bean >= 0, "no bean in the starting bag");
        long hpBefore = zone.Ask(z => z.Find(id)!.Stats.Hp).Result;
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, bean, Panel.A_USE);
        _game.Until(() => me.cHP > hpBefore, () => "HP did not rise: " + me.cHP + " after " + hpBefore);

        // Zones: the list comes from the server, a row is fired, the change is asked once the panel has slid out.
        int zoneBefore = TileMap.zoneID;
        // Closes the panel left over from the bean step, so the zone request starts from a freshly
        // opened main panel.
        panel.hideNow();
        panel.setTypeMain();
        panel.show();
        panel.switchTab(4);
        panel.selected = 0;
        panel.doFire();
        // More than one zone is required because the next step must find one other than the
        // current.
        _game.Until(() => panel.type == Panel.TYPE_ZONE && panel.zones.Length > 1, "no zone list");
        // Full zones and the current one are passed over; the wait below ends only on a different
        // zone id.
        panel.selected = Array.FindIndex(panel.zones, z => z.zone != zoneBefore && z.numPlayer < z.maxPlayer);
        panel.doFire();
        // The id alone is not enough: the loading flag must also have dropped before the move
        // counts as finished.
        _game.Until(() => TileMap.zoneID != zoneBefore && !Char.isLoadingMap, "the zone did not change");
        Assert.False(panel.isShow);
    }

    [Fact]
    public void Buy_a_bean_at_the_village_shop_then_sell_it_back_through_the_panel()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        int id = me.charID;
        var village = _game.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
        var seller = village.Npcs.First(n => n.TemplateId == 3);
        // `confirmMenu` takes a position in the NPC's menu, so the position is worked out from the
        // content by what the entry opens.
        int shopEntry = seller.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Shop);
        var home = _game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        // The gold and the move to the seller are done in one job, so no other work of the zone
        // falls between them; the coordinates put the player right at the NPC.
        home.Ask(z => { var p = z.Find(id)!; ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gold, 5000)); z.SendToMap(p, village, seller.X, seller.Y); return 0; }).Wait();
        _game.Until(() => TileMap.mapID == village.Id && !Char.isLoadingMap, () => "the village was not reached: map " + TileMap.mapID);
        // The exact figure also relies on a new character owning no gold, and the sums below start
        // from it.
        _game.Until(() => me.xu == 5000, () => "no gold: " + me.xu);

        // A modified client that asks to buy without the shop open gets nothing.
        Service.gI().buyItem(0, 91, 0);
        // A missing reply cannot be waited for, so a fixed run of frames gives a wrong one time to
        // arrive before the gold is checked.
        _game.Frames(30);
        Assert.Equal(5000, me.xu);

        Service.gI().openMenu(3);
        // The server's menu has to have arrived before an entry is confirmed, as a player could
        // not pick one earlier.
        _game.Until(() => Controller.menuNpc != null, "no NPC menu");
        Service.gI().confirmMenu(3, shopEntry);
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_SHOP, "the shop did not open");
        var tab = Array.FindIndex(panel.shopTabs, t => t.items.Any(i => i.templateId == 91));
        var bean = panel.shopTabs[tab].items.First(i => i.templateId == 91);
        // The price is the one the server sent to this client. It must be above zero, or the wait
        // for the gold to drop would pass without any purchase.
        long price = bean.buyCoin;
        Assert.True(price > 0);
        // Counted over the whole bag, so the check holds whether the new bean joins a stack or
        // takes its own slot.
        int beansBefore = me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity);
        panel.perform(Panel.A_BUY_XU, bean);
        _game.Until(() => me.xu == 5000 - price, () => "the gold did not go: " + me.xu);
        _game.Until(() => me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity) == beansBefore + 1);

        // Selling asks first; the confirmation sells the stack for half the price each.
        int slot = Array.FindIndex(me.arrItemBag, i => i?.templateId == 91);
        int qty = me.arrItemBag[slot]!.quantity;
        long gold = me.xu;
        panel.perform(Panel.A_SALE, me.arrItemBag[slot]);
        // The pattern looks at the left button's action, so some other message box does not pass
        // for the sale question.
        _game.Until(() => GameCanvas.currentDialog is MsgDlg { left: { idAction: Panel.A_SALE_OK } }, "no sale question");
        ((MsgDlg)GameCanvas.currentDialog!).left!.performAction();
        _game.Until(() => me.arrItemBag[slot] == null && me.xu > gold, "not sold");
        // Half is rounded down but is at least 1 for each piece: a price of 5 and 11 beans give 2
        // * 11 = 22 gold, and a price of 1 still gives 1 each.
        Assert.Equal(gold + Math.Max(1, price / 2) * qty, me.xu);
    }

    private static readonly TimeSpan T = LoopbackGame.T;

    private Task<OperatorClient> Operator() => _game.Operator();

    private ServerNpc ToVillageNpc(Char me, Func<ServerNpc, bool> which) => _game.ToVillageNpc(which);

    /// <summary>A second player (a protocol-level client) standing in the village by the bean seller, where the first goes.</summary>
    private async Task<Sen.Server.Bots.BotClient> SecondPlayerInVillage(string name)
    {
        var b = await _game.SecondPlayer(name);
        var village = _game.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
        int id = b.CharId;
        // Looks up the zone where the bot stands now, from the last map it received; this has to
        // come before the move.
        var zone = _game.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;
        var seller = village.Npcs.First(n => n.TemplateId == 3);
        int x = seller.X + 40;
        await zone.Ask(z => { z.SendToMap(z.Find(id)!, village, x, seller.Y); return 0; });
        // The bot is handed back only once it has received the village map, so packets awaited
        // later belong to the village.
        await b.NextMapAsync(T);
        return b;
    }

    private void ChooseService(ServerNpc npc, Sen.Content.NpcService service) => _game.ChooseService(npc, service);

    private static void Type(string text) => LoopbackGame.Type(text);

    [Fact]
    public async Task Gloves_raise_the_damage_a_new_shirt_is_seen_by_another_player_the_chest_keeps_an_item_and_potential_buys_HP()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        await using var other = await SecondPlayerInVillage("XemAoMoi");
        await using (var op = await Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("give SenTui 2", T));
            Assert.StartsWith("ok", await op.CommandAsync("give SenTui 4", T));
            Assert.StartsWith("ok", await op.CommandAsync("level SenTui 6", T));
        }
        // The NPC is chosen by the service it offers, and kept because the chest is opened at it
        // further down.
        var keeper = ToVillageNpc(me, n => n.Menu?.Any(e => e.Opens == Sen.Content.NpcService.Chest) == true);
        // Only the second gift is named; the gloves were given first and are looked up in the bag
        // right after this wait.
        _game.Until(() => me.arrItemBag.Any(i => i?.templateId == 4), "no new shirt");

        // Gloves: the damage rises.
        long damage = me.cDamFull;
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, Array.FindIndex(me.arrItemBag, i => i?.templateId == 2), Panel.A_WEAR);
        // Both the slot and the damage are awaited, since the two need not change in the same
        // frame.
        _game.Until(() => me.arrItemBody[Item.TYPE_GANGTAY]?.templateId == 2 && me.cDamFull > damage, () => "the gloves gave no damage: " + me.cDamFull);
        // A new shirt: the other player sees the new look.
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, Array.FindIndex(me.arrItemBag, i => i?.templateId == 4), Panel.A_WEAR);
        // The first payload byte is the sub-command, and it is needed to pick this packet out from
        // others sent under the same command.
        var look = await other.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.PLAYER_LOAD_AO, T);
        var lr = new Message(Cmd.SUB_COMMAND, look.Payload);
        // The fields must be read in their order on the wire: sub-command, character id, two
        // longs, two shorts, then the part. Skipping one of the unused reads would shift the part.
        lr.reader().readSByte();
        Assert.Equal(me.charID, lr.reader().readInt());
        lr.readLong();
        lr.readLong();
        lr.reader().readShort();
        lr.reader().readShort();
        Assert.Equal(Sen.Content.Items.Get(4)!.Part, lr.reader().readShort());
        _game.Until(() => me.body == Sen.Content.Items.Get(4)!.Part);
        // Taken off again.
        PickInventory(panel, Panel.INVENTORY_SECTION_EQUIPPED, Item.TYPE_GANGTAY, Panel.A_TAKE_OFF);
        // The damage must return to exactly the figure from before the gloves, although the shirt
        // was changed in between; this holds only while that shirt adds no damage.
        _game.Until(() => me.arrItemBody[Item.TYPE_GANGTAY] == null && me.cDamFull == damage, "the gloves are still worn");

        // The chest: the old shirt goes in and comes back.
        panel.hideNow();
        ChooseService(keeper, Sen.Content.NpcService.Chest);
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_BOX, "the chest did not open");
        // In the chest panel tab 1 shows the bag and tab 0 the chest, so storing starts here and
        // taking back starts from the other tab.
        panel.switchTab(1);
        int old = Array.FindIndex(me.arrItemBag, i => i?.templateId == 0);
        panel.inventoryGridSection = Panel.INVENTORY_SECTION_BAG;
        panel.sellectInventory = old;
        panel.selected = 0;
        panel.doFire();
        // `Single` also fails when the entry is offered twice, not just when it is missing.
        var store = GameCanvas.menu.menuItems.OfType<Command>().Single(c => c.idAction == Panel.A_BAG_BOX);
        GameCanvas.menu.showMenu = false;
        store.performAction();
        _game.Until(() => me.arrItemBox.Any(i => i?.templateId == 0) && me.arrItemBag[old] == null, "not stored");
        panel.switchTab(0);
        // Row 0 is the stored shirt because the chest holds nothing else; the wait below, for
        // every slot to be null, rests on the same fact.
        panel.selected = 0;
        panel.doFire();
        var take = GameCanvas.menu.menuItems.OfType<Command>().Single(c => c.idAction == Panel.A_BOX_BAG);
        GameCanvas.menu.showMenu = false;
        take.performAction();
        _game.Until(() => me.arrItemBox.All(i => i == null) && me.arrItemBag.Any(i => i?.templateId == 0), "not taken back");

        // Potential: ten raises of HP through the skills tab, paid from the server's count.
        int id = me.charID;
        var zone = _game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        // The job changes the server's figure and then sends the points packet itself, so that the
        // client learns of it.
        await zone.Ask(z => { var p = z.Find(id)!; p.Stats.Potential = 1_000_000; p.Client.Send(Cmd.ME_LOAD_POINT, Sen.Server.Wire.MeLoadPoint(p.Stats)); return 0; });
        _game.Until(() => me.cTiemNang == 1_000_000, "no potential");
        long hp = me.cHPGoc;
        // Taken before the raise, as the cost is worked out from the character's present state.
        // `cost10` is the price of all ten raises together and is subtracted once below.
        long cost10 = Panel.raiseCosts(0, me).cost10;
        panel.hideNow();
        panel.setTypeMain();
        panel.show();
        panel.switchTab(2);
        panel.selected = 0;
        panel.doFire();
        var ten = GameCanvas.menu.menuItems.OfType<Command>().Single(c => c.idAction == Panel.A_UP10);
        GameCanvas.menu.showMenu = false;
        ten.performAction();
        _game.Until(() => me.cHPGoc == hp + 10 * LiveStats.HpPerRaise, () => "HP did not rise: " + me.cHPGoc);
        Assert.Equal(1_000_000 - cost10, me.cTiemNang);
        // Checked on the server as well, so the client's own arithmetic cannot hide a different
        // charge.
        Assert.Equal(1_000_000 - cost10, await zone.Ask(z => z.Find(id)!.Stats.Potential));
    }

    [Fact]
    public async Task A_modified_client_selling_what_it_lacks_buying_what_is_not_sold_or_wearing_another_races_gear_gets_nothing()
    {
        var me = Enter();
        await using (var op = await Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("gold SenTui 5000", T));
            // A shirt of the second race.
            Assert.StartsWith("ok", await op.CommandAsync("give SenTui 28", T));
        }
        var seller = ToVillageNpc(me, n => n.TemplateId == 3);
        _game.Until(() => me.xu == 5000 && me.arrItemBag.Any(i => i?.templateId == 28), "no gift");
        ChooseService(seller, Sen.Content.NpcService.Shop);
        _game.Until(() => GameCanvas.panel!.type == Panel.TYPE_SHOP, "the shop did not open");
        // Template ids in slot order, so an item that is lost, added or moved to another slot
        // shows up in the comparison.
        var bagBefore = me.arrItemBag.Select(i => i?.templateId).ToArray();
        // Clears older entries, so that the refusals counted below come from the requests that
        // follow.
        Log.ClearRecent();
        int empty = Array.FindIndex(me.arrItemBag, i => i == null);
        // These calls go straight to `Service`, past the panel that would not offer them; the
        // first two name a bag slot just found to be empty.
        Service.gI().saleItem(0, 1, empty);
        Service.gI().saleItem(1, 1, empty);
        Service.gI().saleItem(1, 1, 0);
        Service.gI().buyItem(0, 4, 0);
        Service.gI().buyItem(1, 91, 0);
        Service.gI().getItem(Panel.BAG_BODY, Array.FindIndex(me.arrItemBag, i => i?.templateId == 28));
        // Six requests were sent, and the wait ends on a dialog or on the fifth logged refusal.
        // The frames after it let the remaining replies arrive before anything is compared.
        _game.Until(() => GameCanvas.currentDialog is MsgDlg or InputDlg || Log.RecentContaining("refused").Count >= 5, "no refusal");
        _game.Frames(60);
        Assert.Equal(5000, me.xu);
        Assert.Equal(bagBefore, me.arrItemBag.Select(i => i?.templateId).ToArray());
        // An empty slot gives null, which becomes -1 and so counts as not wearing the shirt.
        Assert.NotEqual(28, me.arrItemBody[Item.TYPE_AO]?.templateId ?? -1);
        // The server's wallet is compared too, because an unchanged client figure does not show
        // that the server kept the gold.
        Assert.Equal(5000, await _game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z => z.Find(me.charID)!.Inventory.Wallet.Gold));
    }

    [Fact]
    public async Task A_shirt_traded_for_gold_with_another_player_through_the_trade_panel_and_a_closed_panel_cancels()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        await using var other = await SecondPlayerInVillage("MuaAoMoi");
        await using var op = await Operator();
        Assert.StartsWith("ok", await op.CommandAsync("give SenTui 4", T));
        Assert.StartsWith("ok", await op.CommandAsync("gold #" + other.CharId + " 5000", T));
        // Both have come far enough along the main line to trade.
        Assert.StartsWith("ok", await op.CommandAsync("task SenTui " + Sen.Content.Tasks.SkillsTask, T));
        Assert.StartsWith("ok", await op.CommandAsync("task #" + other.CharId + " " + Sen.Content.Tasks.SkillsTask, T));
        ToVillageNpc(me, n => n.TemplateId == 3);
        _game.Until(() => me.arrItemBag.Any(i => i?.templateId == 4), "no shirt");
        // The baseline for both trades: the first must add 1200 to it and the cancelled second
        // must add nothing.
        long gold = me.xu;

        // The other player invites; yes opens the trade on both sides.
        other.SendTrade(0, me.charID);
        _game.Until(() => GameCanvas.currentDialog is MsgDlg { left.idAction: 11114 }, "no invitation");
        ((MsgDlg)GameCanvas.currentDialog!).left!.performAction();
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_GIAODICH, "the trade panel did not open");
        // The first payload byte is the trade step. As received by the partner, 1 opens the trade,
        // 6 brings the other side's offer and 7 ends it.
        await other.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 1, T);
        Assert.Equal(other.CharId, panel.partnerId);

        // Gold typed wrong is refused here and never sent.
        panel.switchTab(1);
        panel.selected = 0;
        panel.doFire();
        Type("12a");
        Assert.True(GameCanvas.currentDialog is MsgDlg);
        // The refusal stays the current dialog until it is closed, and the trade goes on from the
        // panel beneath it.
        GameCanvas.endDlg();
        Assert.Equal(0, panel.moneyGD);

        var shirt = me.arrItemBag.First(i => i?.templateId == 4)!;
        panel.perform(Panel.A_TRADE_OFFER, shirt);
        Assert.Single(panel.vMyGD);
        // Slot -1 stands for gold, so 1200 is an amount of money and not a stack size. The next
        // call, step 5, locks the partner's offer.
        other.SendTrade(2, slot: -1, amount: 1200);
        other.SendTrade(5);
        _game.Until(() => panel.isFriendLock && panel.friendMoneyGD == 1200, "the partner's offer did not arrive");
        panel.perform(Panel.A_TRADE_LOCK, null);
        // The range drops the step byte. What follows is the gold as an int, the number of items
        // as a byte, then the template of the first item, so 0, 1 and 4 mean no gold and one
        // shirt.
        var offer = new myReader((await other.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 6, T)).Payload[1..]);
        Assert.Equal(0, offer.readInt());
        Assert.Equal(1, offer.readSByte());
        Assert.Equal(4, offer.readShort());
        // Accepting comes after both sides have locked. The exchange is awaited only once the
        // partner has accepted as well, with its step 7, which differs from the 7 it receives.
        panel.perform(Panel.A_TRADE_ACCEPT, null);
        await other.ExpectAsync(Cmd.TRADE_ACCEPT, T);
        other.SendTrade(7);
        _game.Until(() => me.xu == gold + 1200 && !me.arrItemBag.Any(i => i?.templateId == 4), () => "the exchange did not reach the client: " + me.xu);
        // The panel closes by itself after the exchange, and it must be gone before the wait for
        // the second trade, which looks for an open one.
        _game.Until(() => !panel.isShow, "the trade panel stayed open");
        Assert.Contains(":4x1", await op.CommandAsync("inventory #" + other.CharId, T));

        // A second trade, closed before accepting: the partner sees it end.
        other.SendTrade(0, me.charID);
        _game.Until(() => GameCanvas.currentDialog is MsgDlg { left.idAction: 11114 }, "no second invitation");
        ((MsgDlg)GameCanvas.currentDialog!).left!.performAction();
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_GIAODICH, "the second trade did not open");
        await other.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 1, T);
        // Hiding the panel is the whole cancellation: no trade action is performed here, yet the
        // partner must receive step 7.
        panel.hide();
        await other.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 7, T);
        Assert.Equal(gold + 1200, me.xu);
    }

    [Fact]
    public async Task Beans_put_up_on_the_market_are_bought_by_another_player_and_the_seller_collects()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        await using var other = await SecondPlayerInVillage("MuaDauNe");
        await using var op = await Operator();
        Assert.StartsWith("ok", await op.CommandAsync("gold #" + other.CharId + " 1000", T));
        var keeper = ToVillageNpc(me, n => n.Menu?.Any(e => e.Opens == Sen.Content.NpcService.Market) == true);
        int beans = me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity);
        // Four beans are put up below, so the starting bag has to hold at least that many.
        Assert.True(beans >= 4);

        ChooseService(keeper, Sen.Content.NpcService.Market);
        // The market uses the same panel type as an ordinary shop; `typeShop` 2 tells them apart.
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_SHOP && panel.typeShop == 2, "the market did not open");
        Assert.Equal(5, panel.currentTabName.Length);
        panel.switchTab(Panel.KIGUI_MINE);
        // In the own tab `buyType` follows an item's course: 0 can be put up, 1 is on sale, 2 is
        // sold and waits to be collected.
        panel.selected = Array.FindIndex(panel.shopTabs[Panel.KIGUI_MINE].items, i => i.templateId == 91 && i.buyType == 0);
        panel.doFire();
        var put = GameCanvas.menu.menuItems.OfType<Command>().First(c => c.idAction == Panel.A_KIGUI_PRICE_XU);
        GameCanvas.menu.showMenu = false;
        put.performAction();
        // Two prompts follow each other, first the price and then the quantity, so the order of
        // these lines matters.
        Type("300");
        Type("4");
        _game.Until(() => panel.shopTabs[Panel.KIGUI_MINE].items.Any(i => i.templateId == 91 && i.buyType == 1), "not listed");
        // The beans leave the bag when they are listed, not when somebody buys them.
        Assert.Equal(beans - 4, me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity));

        // The other player buys it at the keeper.
        await other.ChooseNpcEntryAsync(keeper.TemplateId, keeper.X, keeper.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Market), T);
        var shop = new myReader((await other.ExpectAsync(Cmd.SHOP, T)).Payload);
        shop.readSByte();
        shop.readUnsignedByte();
        short listing = -1;
        // Reads the first two pages, where the listing is expected. Each has a name, a byte and an
        // item count, and every field of an item must be consumed for the next one to line up.
        for (int t = 0; t < 2; t++)
        {
            shop.readUTF();
            shop.readUnsignedByte();
            int n = shop.readUnsignedByte();
            for (int i = 0; i < n; i++)
            {
                short tpl = shop.readShort(), lid = shop.readShort();
                int coin = shop.readInt();
                shop.readInt();
                shop.readSByte();
                int q = shop.readInt();
                shop.readSByte();
                // The left side is read before the count byte moves the position, so the 2 covers
                // the count byte itself and one trailing byte. From position 100 with a count of
                // 2, the next item starts at 100 + 6 + 2 = 108.
                shop.posRead += shop.readUnsignedByte() * 3 + 2;
                // Price and quantity are compared along with the template, so another offer of
                // beans is not taken for this one.
                if (tpl == 91 && coin == 300 && q == 4) listing = lid;
            }
        }
        Assert.True(listing > 0, "the listing is not on the other player's pages");
        other.Send(Cmd.KIGUI, w =>
        {
            // The purchase names the listing by the id just read and repeats its price of 300.
            w.writeByte(3);
            w.writeShort(listing);
            w.writeByte(0);
            w.writeInt(300);
        });
        await other.ExpectAsync(f => f.Command == Cmd.KIGUI && f.Payload[0] == 1, T);
        // The buyer pays the full 300 of its 1000. The trailing space in the text keeps a figure
        // such as 7000 from matching.
        Assert.Contains("gold=700 ", await op.CommandAsync("inventory #" + other.CharId, T));

        // The seller opens the market again and collects.
        long gold = me.xu;
        // With the panel closed first, the wait below cannot be met by the page that was already
        // open.
        panel.hideNow();
        ChooseService(keeper, Sen.Content.NpcService.Market);
        _game.Until(() => panel.isShow && panel.typeShop == 2 && panel.shopTabs[Panel.KIGUI_MINE].items.Any(i => i.buyType == 2), "the sale is not in the own list");
        panel.switchTab(Panel.KIGUI_MINE);
        panel.selected = Array.FindIndex(panel.shopTabs[Panel.KIGUI_MINE].items, i => i.buyType == 2);
        panel.doFire();
        var collect = GameCanvas.menu.menuItems.OfType<Command>().Single(c => c.idAction == Panel.A_KIGUI_COLLECT);
        GameCanvas.menu.showMenu = false;
        collect.performAction();
        // The fee is taken from the seller's side and rounded down: at 5 percent, for example, 300
        // * 5 / 100 = 15 and the seller collects 285.
        _game.Until(() => me.xu == gold + 300 - 300 * Market.FeePercent / 100, () => "not collected: " + me.xu);
    }

    [Fact]
    public async Task A_star_is_crafted_on_a_shirt_at_the_smith_through_the_crafting_panel()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        // The roll is a static shared with the other tests, so the current one is kept for the
        // `finally`. The replacement succeeds at every call, which takes chance out of the result.
        var roll = ClientSession.CraftRoll;
        ClientSession.CraftRoll = _ => true;
        try
        {
            await using (var op = await Operator())
            {
                Assert.StartsWith("ok", await op.CommandAsync("give SenTui 0", T));
                Assert.StartsWith("ok", await op.CommandAsync("give SenTui " + Sen.Content.Items.FirstMaterial + " 2", T));
                Assert.StartsWith("ok", await op.CommandAsync("gold SenTui 1000", T));
            }
            var smith = ToVillageNpc(me, n => n.Menu?.Any(e => e.Opens == Sen.Content.NpcService.Craft) == true);
            _game.Until(() => me.xu == 1000 && me.arrItemBag.Any(i => i?.templateId == Sen.Content.Items.FirstMaterial), "no gift");
            ChooseService(smith, Sen.Content.NpcService.Craft);
            _game.Until(() => panel.isShow && panel.type == Panel.TYPE_COMBINE, "the crafting panel did not open");
            Assert.NotEmpty(panel.combineInfo);

            // Both chosen from the bag tab, then the craft button.
            panel.switchTab(1);
            foreach (int tpl in new[] { 0, Sen.Content.Items.FirstMaterial })
            {
                panel.inventoryGridSection = Panel.INVENTORY_SECTION_BAG;
                // Searched afresh on each pass, because the slot depends on the template being
                // chosen.
                panel.sellectInventory = Array.FindIndex(me.arrItemBag, i => i?.templateId == tpl);
                panel.selected = 0;
                panel.doFire();
                var choose = GameCanvas.menu.menuItems.OfType<Command>().Single(c => c.idAction == Panel.A_COMBINE_ADD);
                GameCanvas.menu.showMenu = false;
                choose.performAction();
            }
            panel.switchTab(0);
            Assert.Equal(2, panel.vItemCombine.Count);
            // The craft button is the row after the chosen items: with two of them in rows 0 and
            // 1, it is row 2.
            panel.selected = panel.vItemCombine.Count;
            panel.doFire();
            // The roll is forced to succeed, so `combineSuccess` 0 is the value for a success.
            _game.Until(() => panel.combineEff == 1 && panel.combineSuccess == 0, "no result animation");
            // `StarCost(0)` is the price for a piece without stars. Two stones were given and none
            // may remain, so one star takes both.
            _game.Until(() => me.xu == 1000 - Sen.Content.Recipes.StarCost(0) && !me.arrItemBag.Any(i => i?.templateId == Sen.Content.Items.FirstMaterial), () => "the stones and the gold did not go: " + me.xu);
            var shirt = me.arrItemBag.First(i => i?.templateId == 0)!;
            Assert.Contains(shirt.itemOption!, o => o.optionTemplate?.id == Sen.Content.Recipes.StarOption && o.param == 1);
            // The improved piece stays chosen for the next star.
            _game.Until(() => panel.vItemCombine.Count == 1 && panel.vItemCombine[0].templateId == 0);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would craft with a roll that
            // cannot miss.
            ClientSession.CraftRoll = roll;
        }
    }
}
