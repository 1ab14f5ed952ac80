using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The character panel of the real client against the local server over loopback: every step goes through the
/// panel's own menu (the entry the player would pick), and what is checked is what the server then sent back.
/// </summary>
[Collection("ClientStatics")]
public sealed class PanelEndToEndTests : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-panel-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;
    private TcpSession? _tcp;

    public PanelEndToEndTests()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
    }

    public async ValueTask DisposeAsync()
    {
        _tcp?.close();
        Reset();
        Rms.Reset();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        mResources.reset();
        Service.setInstance(null);
        GameCanvas.panel = null;
        GameCanvas.currentDialog = null;
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
    }

    private void Frame()
    {
        _tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            if (GameCanvas.panel is { isShow: true } p) p.update();
            scr.update();
        }
        Thread.Sleep(3);
    }

    private bool Pump(Func<bool> until, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Frame();
        }
        return until();
    }

    private Char Enter()
    {
        Reset();
        mResources.loadLanguague(mResources.VIETNAM);
        Rms.Directory = Path.Combine(_dir, "rms");
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        GameCanvas.panel = new Panel();
        _tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(_tcp, _tcp, () => false));
        _tcp.setHandler(Controller.gI());
        bool entered() => Char.myCharz().cName == "SenTui";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenTui", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        _tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        Assert.True(Pump(() => entered() && MapLoader.finishSent && GameCanvas.currentScreen is GameScr), "the first map was not entered");
        Assert.True(Pump(() => Char.myCharz().arrItemBag.Length > 0 && Char.myCharz().arrItemBody.Length > 0), "no bag and body lists");
        return Char.myCharz();
    }

    /// <summary>Opens the bag tab, selects a slot as a tap would, and picks the menu entry with that action.</summary>
    private static void PickInventory(Panel panel, int section, int slot, int action)
    {
        panel.setTypeMain();
        panel.show();
        panel.switchTab(Panel.INVENTORY_TAB);
        panel.inventoryGridSection = section;
        panel.sellectInventory = slot;
        panel.selected = 0;
        GameCanvas.menu.showMenu = false;
        panel.doFireInventory();
        Assert.True(GameCanvas.menu.showMenu, "no menu for the item");
        Command? entry = null;
        foreach (var o in GameCanvas.menu.menuItems)
            if (o is Command c && c.idAction == action) entry = c;
        Assert.NotNull(entry);
        GameCanvas.menu.showMenu = false;
        entry!.performAction();
    }

    [Fact]
    public void Take_off_wear_use_a_bean_and_change_zone_through_the_panel()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        int worn = Array.FindIndex(me.arrItemBody, i => i != null);
        Assert.True(worn >= 0);
        var shirt = me.arrItemBody[worn]!.templateId;
        // Taking off offers take off, never throwing away.
        panel.setTypeMain();
        panel.switchTab(Panel.INVENTORY_TAB);
        var menu = panel.inventoryMenu(me.arrItemBody[worn]!, worn: true);
        Assert.DoesNotContain(menu, o => o is Command { idAction: Panel.A_THROW });
        PickInventory(panel, Panel.INVENTORY_SECTION_EQUIPPED, worn, Panel.A_TAKE_OFF);
        Assert.True(Pump(() => me.arrItemBody[worn] == null && Array.Exists(me.arrItemBag, i => i?.templateId == shirt)), "the item was not taken off");
        int inBag = Array.FindIndex(me.arrItemBag, i => i?.templateId == shirt);
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, inBag, Panel.A_WEAR);
        Assert.True(Pump(() => me.arrItemBody[worn]?.templateId == shirt), "the item was not worn again");

        // A bean heals: the server's HP is lowered first, then the bean is used from the bag.
        int id = me.charID;
        var zone = _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        zone.Ask(z => { var p = z.Find(id)!; p.Stats.Hp = p.Stats.HpFull / 4; return 0; }).Wait();
        int bean = Array.FindIndex(me.arrItemBag, i => i?.template?.type == Item.TYPE_DAUTHAN);
        Assert.True(bean >= 0, "no bean in the starting bag");
        long hpBefore = zone.Ask(z => z.Find(id)!.Stats.Hp).Result;
        PickInventory(panel, Panel.INVENTORY_SECTION_BAG, bean, Panel.A_USE);
        Assert.True(Pump(() => me.cHP > hpBefore), "HP did not rise: " + me.cHP + " after " + hpBefore);

        // Zones: the list comes from the server, a row is fired, the change is asked once the panel has slid out.
        int zoneBefore = TileMap.zoneID;
        panel.hideNow();
        panel.setTypeMain();
        panel.show();
        panel.switchTab(4);
        panel.selected = 0;
        panel.doFire();
        Assert.True(Pump(() => panel.type == Panel.TYPE_ZONE && panel.zones.Length > 1), "no zone list");
        panel.selected = Array.FindIndex(panel.zones, z => z.zone != zoneBefore && z.numPlayer < z.maxPlayer);
        panel.doFire();
        Assert.True(Pump(() => TileMap.zoneID != zoneBefore && !Char.isLoadingMap), "the zone did not change");
        Assert.False(panel.isShow);
    }

    [Fact]
    public void Buy_a_bean_at_the_village_shop_then_sell_it_back_through_the_panel()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        int id = me.charID;
        var village = _server.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
        var seller = village.Npcs.First(n => n.TemplateId == 3);
        int shopEntry = seller.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Shop);
        var home = _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        home.Ask(z => { var p = z.Find(id)!; ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gold, 5000)); z.SendToMap(p, village, seller.X, seller.Y); return 0; }).Wait();
        Assert.True(Pump(() => TileMap.mapID == village.Id && !Char.isLoadingMap), "the village was not reached: map " + TileMap.mapID);
        Assert.True(Pump(() => me.xu == 5000), "no gold: " + me.xu);

        // A modified client that asks to buy without the shop open gets nothing.
        Service.gI().buyItem(0, 91, 0);
        Pump(() => false, 30);
        Assert.Equal(5000, me.xu);

        Service.gI().openMenu(3);
        Assert.True(Pump(() => Controller.menuNpc != null), "no NPC menu");
        Service.gI().confirmMenu(3, shopEntry);
        Assert.True(Pump(() => panel.isShow && panel.type == Panel.TYPE_SHOP), "the shop did not open");
        var tab = Array.FindIndex(panel.shopTabs, t => t.items.Any(i => i.templateId == 91));
        var bean = panel.shopTabs[tab].items.First(i => i.templateId == 91);
        long price = bean.buyCoin;
        Assert.True(price > 0);
        int beansBefore = me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity);
        panel.perform(Panel.A_BUY_XU, bean);
        Assert.True(Pump(() => me.xu == 5000 - price), "the gold did not go: " + me.xu);
        Assert.True(Pump(() => me.arrItemBag.Where(i => i?.templateId == 91).Sum(i => i!.quantity) == beansBefore + 1));

        // Selling asks first; the confirmation sells the stack for half the price each.
        int slot = Array.FindIndex(me.arrItemBag, i => i?.templateId == 91);
        int qty = me.arrItemBag[slot]!.quantity;
        long gold = me.xu;
        panel.perform(Panel.A_SALE, me.arrItemBag[slot]);
        Assert.True(Pump(() => GameCanvas.currentDialog is MsgDlg { left: { idAction: Panel.A_SALE_OK } }), "no sale question");
        ((MsgDlg)GameCanvas.currentDialog!).left!.performAction();
        Assert.True(Pump(() => me.arrItemBag[slot] == null && me.xu > gold), "not sold");
        Assert.Equal(gold + Math.Max(1, price / 2) * qty, me.xu);
    }
}
