/*
 * Builds a fixed player, opens one panel state per frame, and compares the painted result with a
 * stored golden image. Frame runs the whole path: it creates the scope, calls Setup, hands the new
 * panel to the test's callback, lets the camera settle, paints and compares. Callbacks run after
 * Setup, so they can read the player's bag and make further items with It. The player, the
 * templates and both panels live in statics, which is why Frame clears the panels and character
 * before the next picture. Wide windows of 560 bring in a second panel; the default width is 320.
 */
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.App.Widgets;

/// <summary>Every tab of the character panel drawn headless at zoom 1 and 2, with a selected item's description beside it.</summary>
[Collection("ClientStatics")]
public sealed class PanelFrameTests
{
    /// <summary>
    /// Registers the template in the shared table under id before making the item, so a later call
    /// with the same id replaces that entry. Without option tuples itemOption is an empty array,
    /// not null. Changing a name, description or option here changes the pictures that show the
    /// item.
    /// </summary>
    private static Item It(short id, sbyte type, string name, int qty = 1, params (int opt, int param)[] opts)
    {
        ItemTemplates.itemTemplates[id] = new ItemTemplate(id, type, 0, name, "Đồ may riêng cho người làng Sen.", 1, 0, id, -1, false);
        var it = new Item { templateId = id, template = ItemTemplates.itemTemplates[id], quantity = qty };
        it.itemOption = opts.Select(o => new ItemOption(o.opt, o.param)).ToArray();
        return it;
    }

    /// <summary>
    /// Needs an active scope, and replaces GameCanvas.panel with the panel it returns. Its values
    /// are fixed because they end up in the golden images.
    /// </summary>
    private static Panel Setup()
    {
        // Ids equal their array positions, and the items in this class use only options 0 to 2. A
        // new option id in a test needs an entry here first.
        GameScr.iOptionTemplates =
        [
            new ItemOptionTemplate { id = 0, name = "Sức đánh +#", type = 0 },
            new ItemOptionTemplate { id = 1, name = "Yêu cầu sức mạnh #", type = 1 },
            new ItemOptionTemplate { id = 2, name = "$Sao #", type = 2 },
        ];
        var me = Char.myCharz();
        me.cName = "SenTui";
        me.xu = 12_500;
        me.luong = 30;
        me.cHPGoc = 200; me.cMPGoc = 150; me.cDamGoc = 12; me.cDefGoc = 2; me.expForOneAdd = 100;
        me.cTiemNang = 25_000;
        me.hpFrom1000TiemNang = 20; me.mpFrom1000TiemNang = 20; me.damFrom1000TiemNang = 1;
        // Seven worn slots with two filled; the nulls exercise empty slots.
        me.arrItemBody = [It(1, 0, "Áo Vải Tộc Lúa", 1, (0, 5), (2, 1)), It(2, 1, "Quần Vải Tộc Lúa"), null, null, null, null, null];
        // Twenty slots, of which 0 to 2 are filled. Tests below refer to these by index: 0 is the
        // stack of 12 beans, 1 the gloves.
        me.arrItemBag = new Item?[20];
        me.arrItemBag[0] = It(91, 6, "Đậu Thần", 12);
        me.arrItemBag[1] = It(4, 2, "Găng Da", 1, (0, 3));
        me.arrItemBag[2] = It(150, 8, "Vảy Xanh", 7);
        me.arrItemBox = [It(5, 3, "Giày Cỏ"), null];
        me.nClass = new NClass { skillTemplates = [new SkillTemplate { id = 0, name = "Chưởng Lúa", maxPoint = 7 }, new SkillTemplate { id = 1, name = "Thân Pháp", maxPoint = 7 }] };
        var p = new Panel();
        GameCanvas.panel = p;
        return p;
    }

    /// <summary>
    /// The callback must choose the panel type and leave it shown, since nothing here opens it. Its
    /// asserts run before any painting. The picture name joins name and zoom, for example
    /// panel_bag_z2, so each name must be unique within the class.
    /// </summary>
    private static void Frame(string name, int zoom, Action<Panel> open, int width = 320)
    {
        using var s = new WidgetScope(width, 240, zoom);
        s.Backdrop();
        var p = Setup();
        open(p);
        // The slide-in finishes.
        for (int i = 0; i < 40; i++)
        {
            // Forty camera steps bring the panel to rest, so the picture does not depend on a
            // moment in the animation. The second panel is absent in narrow windows, hence the
            // null check.
            p.moveCamera();
            GameCanvas.panel2?.moveCamera();
        }
        p.paint(s.G);
        // Painted after the main panel and only when shown, so the draw order stays fixed.
        if (GameCanvas.panel2 is { isShow: true } p2) p2.paint(s.G);
        GoldenFrame.AssertMatches($"panel_{name}_z{zoom}", s.R);
        // A test may call Frame several times; a panel2 left from a wide picture would otherwise
        // be painted into the next one.
        GameCanvas.panel = GameCanvas.panel2 = null;
        Char.resetStatics();
    }

    /// <summary>
    /// Captions with a line break cover two-line tabs, and newItem marks the bean. The shirt
    /// carries a second option with 4000, so its description has more than one line of options.
    /// </summary>
    private static Panel.ShopTab[] Goods()
    {
        var bean = It(91, 6, "Đậu Thần");
        bean.buyCoin = 40;
        bean.newItem = true;
        var shirt = It(8, 0, "Áo Da Tộc Lúa", 1, (0, 8), (1, 4000));
        shirt.buyCoin = 1200;
        return [new Panel.ShopTab("Trang\nbị", [shirt]), new Panel.ShopTab("Vật phẩm", [bean])];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_shop_in_a_wide_window_sells_from_a_second_panel_of_worn_items_and_bag(int zoom) => Frame("shop_wide", zoom, p =>
    {
        p.setTypeShop(0, Goods());
        p.show();
        // The second panel exists once the shop type is set at this width, but has to be shown
        // separately.
        GameCanvas.panel2!.show();
        p.selected = 0;
        // Both tabs come from Goods; the player's own items are on the other panel and add no tab
        // here.
        Assert.Equal(2, p.currentTabName.Length);
    }, width: 560);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_chest_and_crafting_in_a_wide_window_have_the_bag_beside_them(int zoom)
    {
        // openChest is static and takes no panel: it works on the one Setup stored in GameCanvas,
        // which is also p.
        Frame("chest_wide", zoom, p => { Panel.openChest(); p.selected = 0; }, width: 560);
        Frame("combine_wide", zoom, p =>
        {
            p.setTypeCombine("Ép sao: 1 trang bị + 2 Đá.", "Chế tạo");
            p.show();
            Panel.showCraftBag();
            // The add command is performed on the bag panel, yet the item must arrive in the
            // crafting list of the main panel.
            GameCanvas.panel2!.perform(Panel.A_COMBINE_ADD, Char.myCharz().arrItemBag[1]);
            Assert.Single(p.vItemCombine);
        }, width: 560);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_trade_panel_with_both_offers(int zoom)
    {
        // Prepares the same trade for all three pictures. The friend and partner id must agree,
        // both 7 here.
        static void Trade(Panel p)
        {
            var friend = new Char { charID = 7, cName = "BạnSen" };
            p.setTypeGiaoDich(friend, 7);
            p.show();
            // Does nothing at width 320, where there is no second panel.
            GameCanvas.panel2?.show();
            var me = Char.myCharz();
            me.arrItemBag[0]!.isSelect = true;
            // Offers 5 of the 12 beans as a separate item; indexUI 0 links it to bag slot 0, which
            // is marked as selected just above.
            p.vMyGD.Add(new Item { templateId = 91, template = me.arrItemBag[0]!.template, quantity = 5, indexUI = 0, itemOption = [] });
            p.moneyGD = 1500;
            p.isLock = true;
            var gloves = It(4, 2, "Găng Da", 1, (0, 3));
            // Comes after the trade type is set, so the partner's goods join a trade that is
            // already open.
            Panel.tradePartnerOffer(20_000, [gloves]);
        }
        // In a narrow window the two offers sit on separate tabs, so each needs its own picture.
        Frame("trade_mine", zoom, p => { Trade(p); p.switchTab(1); p.selected = 1; });
        Frame("trade_theirs", zoom, p => { Trade(p); p.switchTab(2); p.selected = 1; });
        Frame("trade_wide", zoom, p => { Trade(p); p.switchTab(1); }, width: 560);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_consignment_market_and_crafting(int zoom)
    {
        Frame("market", zoom, p =>
        {
            var sold = It(4, 2, "Găng Da", 1, (0, 3));
            sold.buyCoin = 900;
            sold.buyGold = -1;
            var mine = It(91, 6, "Đậu Thần", 12);
            mine.buyType = 2;
            mine.buyCoin = 300;
            mine.buyGold = -1;
            var bag = It(150, 8, "Vảy Xanh", 7);
            bag.buyType = 0;
            bag.buyCoin = bag.buyGold = -1;
            Panel.ShopTab[] tabs = [new("Đồ\nmặc", [sold]), new("Đồ\ndùng", []), new("Vật\nliệu", []), new("Khác", []), new("Của\ntôi", [mine, bag])];
            // Both page arrays hold one value per tab, in tab order. The first tab has 3 pages and
            // stands on index 1, its middle page.
            p.maxPageShop = [3, 1, 1, 1, 1];
            p.currPageShop = [1, 0, 0, 0, 0];
            p.setTypeShop(2, tabs);
            p.show();
            p.switchTab(Panel.KIGUI_MINE);
            // Row 0 of the player's own tab is the bean stack already on offer; the scales below
            // it are the unlisted case.
            p.selected = 0;
            Assert.Equal(5, p.currentTabName.Length);
        });
        Frame("combine", zoom, p =>
        {
            p.setTypeCombine("Ép sao: 1 trang bị + 2 Đá. Nấu đậu: 3 đậu cùng loại thành 1 đậu tốt hơn.", "Chế tạo");
            p.show();
            // With no second panel at this width, the main panel itself performs the add.
            p.perform(Panel.A_COMBINE_ADD, Char.myCharz().arrItemBag[1]);
            p.selected = 0;
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Bag_with_a_selected_item(int zoom) => Frame("bag", zoom, p =>
    {
        p.setTypeMain();
        p.show();
        p.switchTab(Panel.INVENTORY_TAB);
        // No tap is replayed, so section, cell and described item are set by hand and have to
        // agree with each other.
        p.inventoryGridSection = Panel.INVENTORY_SECTION_EQUIPPED;
        p.sellectInventory = 0;
        p.selected = 0;
        p.itemInvenNew = p.itemAt(0, 0);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Skills(int zoom) => Frame("skills", zoom, p =>
    {
        p.setTypeMain();
        p.show();
        p.switchTab(2);
        p.selected = 2;
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Tools_and_map_tabs(int zoom)
    {
        // Each call starts from a new Setup, so the tab chosen for one picture does not affect the
        // next.
        Frame("tools", zoom, p => { p.setTypeMain(); p.show(); p.switchTab(4); });
        Frame("maptab", zoom, p => { p.setTypeMain(); p.show(); p.switchTab(0); });
        Frame("modfunc", zoom, p => { p.SetTypeModFunc(); p.show(); p.selected = 4; });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shop_chest_and_zones(int zoom)
    {
        Frame("shop", zoom, p =>
        {
            // Unlike Goods, these captions have no line break and the bean is not marked new, so
            // this covers the plain look of a shop.
            var bean = It(91, 6, "Đậu Thần");
            bean.buyCoin = 40;
            var shirt = It(8, 0, "Áo Da Tộc Lúa", 1, (0, 8), (1, 4000));
            shirt.buyCoin = 1200;
            p.setTypeShop(0, [new Panel.ShopTab("Trang bị", [shirt]), new Panel.ShopTab("Vật phẩm", [bean])]);
            p.show();
            p.selected = 0;
        });
        Frame("chest", zoom, p => { p.setTypeBox(); p.show(); p.selected = 0; });
        Frame("zones", zoom, p =>
        {
            // Three fill levels: 3 of 12, full at 12 of 12, and empty because numPlayer is left at
            // 0. The full one is selected.
            p.setTypeZone([new ZoneInfo { zone = 0, numPlayer = 3, maxPlayer = 12 }, new ZoneInfo { zone = 1, numPlayer = 12, maxPlayer = 12 }, new ZoneInfo { zone = 2, maxPlayer = 12 }]);
            p.show();
            p.selected = 1;
        });
    }
}
