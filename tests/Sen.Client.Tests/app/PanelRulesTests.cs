/*
 * Checks the rules behind the panel: scrolling and taps, grid hits, paging, raise costs, sales,
 * stored records, account switching, shop menus and trying on clothes. The first group calls pure
 * functions with plain numbers. The rest drive a `Panel` through `perform` or its shop methods and
 * look at the messages, records, menu or character that result. Those tests change statics such as
 * `Rms.Directory`, `GameCanvas.panel` and the `Char` singleton, so they put them back in a
 * `finally` block.
 */
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests;

[Collection("ClientStatics")]
public class PanelRulesTests
{
    [Fact]
    public void A_fling_moves_ten_nine_eight_pixels_a_frame_and_stops_when_nine_times_the_speed_is_below_1000()
    {
        int run = PanelScroll.FlingFor(-20), to = 0;
        Assert.Equal(1000, run);
        var steps = new List<int>();
        while (run != 0)
        {
            int before = to;
            PanelScroll.FlingStep(ref run, ref to, 10_000);
            steps.Add(to - before);
        }
        // The steps fit a speed that moves a hundredth of itself and then drops to nine tenths:
        // 1000 moves 10, 900 moves 9, 810 moves 8. The last step comes from 117, because the next
        // speed, 105, times nine is 945 and ends the fling. In all the target travels 80 pixels,
        // far from the limit of 10,000, so clamping plays no part.
        Assert.Equal([10, 9, 8, 7, 6, 5, 5, 4, 4, 3, 3, 3, 2, 2, 2, 2, 1, 1, 1, 1, 1], steps);
        // Within the list: a fling never carries the target past either end.
        run = -1000;
        to = 5;
        // A first step of 10 from 5 would reach -5; the clamp makes it 0.
        PanelScroll.FlingStep(ref run, ref to, 100);
        Assert.Equal(0, to);
    }

    /// <summary>
    /// The fling runs against the sign of `d` and has a fixed starting speed. The limit is strict:
    /// 10 starts nothing, 11 does.
    /// </summary>
    [Theory]
    [InlineData(11, -1000)]
    [InlineData(10, 0)]
    [InlineData(0, 0)]
    [InlineData(-10, 0)]
    [InlineData(-11, 1000)]
    public void The_fling_a_release_starts(int d, int run) => Assert.Equal(run, PanelScroll.FlingFor(d));

    /// <summary>
    /// The last and the total movement are each held to 19 pixels in either direction, so 20 in one
    /// of them is enough to refuse the tap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(19, 19, false, true)]
    [InlineData(-19, -19, false, true)]
    [InlineData(20, 19, false, false)]
    [InlineData(0, 20, false, false)]
    [InlineData(5, 5, true, false)]
    public void A_tap_moved_at_most_19_pixels_and_no_fling_ran_at_the_press(int last, int total, bool running, bool tap) =>
        Assert.Equal(tap, InventoryGridLayout.IsTapGesture(last, total, running));

    [Theory]
    // 0 worn, 7 in the bag: two rows; column 6 and past the seventh cell hit nothing.
    [InlineData(0, 7, 5, 5, 0, 1, 0)]
    [InlineData(0, 7, 5, 40, 0, 1, 6)]
    [InlineData(0, 7, 40, 40, 0, -1, -1)]
    [InlineData(0, 7, 300, 5, 0, -1, -1)]
    // Two worn rows first, then the bag; the scroll is added.
    [InlineData(2, 12, 100, 10, 0, 0, 0)]
    [InlineData(2, 12, 100, 40, 0, 0, 1)]
    [InlineData(2, 12, 0, 10, 68, 1, 0)]
    [InlineData(2, 12, 170, 10, 102, 1, 11)]
    public void The_grid_hit_test(int eq, int bag, int x, int y, int cmy, int section, int slot)
    {
        // The width of 174 holds six bag columns of 29, and the rows fit a height of 34. With 2
        // worn items, x 170, y 10 and scroll 102 the point is at content height 112, which is row
        // 3. That is bag row 1, column 5, so slot 6 + 5 = 11. Worn items take a full row each,
        // which is why x = 100 still gives slot 0 there.
        var hit = InventoryGridLayout.HitTest(x, y, cmy, 174, eq, bag);
        if (section < 0) Assert.Null(hit);
        else Assert.Equal((section, slot), hit);
        // Adding 5 before dividing rounds the bag up to full rows: 7 items give 12 / 6 = 2.
        Assert.Equal(eq + (bag + 5) / 6, InventoryGridLayout.ContentRows(eq, bag));
    }

    /// <summary>
    /// A page holds 20 entries. A total of 20 still ends at page 0, and 21 opens page 1, so a
    /// request for page 5 becomes 1. An empty list counts as having page 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(5, 20, 0)]
    [InlineData(5, 21, 1)]
    [InlineData(-3, 50, 0)]
    public void The_page_is_clamped_to_the_last_page_and_never_below_zero(int page, int total, int expected) =>
        Assert.Equal(expected, Panel.clampPage(page, total));

    [Fact]
    public void The_defence_raise_is_offered_from_the_cost_its_caption_shows()
    {
        var c = new Char { cDefGoc = 3, cDamGoc = 7, expForOneAdd = 100, cHPGoc = 500 };
        // The three costs are those of 1, 10 and 100 raises in a row, each dearer than the one
        // before. Damage 7 at 100 per point costs 700, then 800 and so on up to 1600, which adds
        // up to 11,500 for ten. Defence starts at 800,000 and grows by 100,000 a raise; health
        // starts at 1500 and grows by 20.
        Assert.Equal((800_000L, 12_500_000L, 575_000_000L), Panel.raiseCosts(3, c));
        Assert.Equal((700L, 11_500L, 565_000L), Panel.raiseCosts(2, c));
        Assert.Equal((1500L, 15_900L, 249_000L), Panel.raiseCosts(0, c));
        c.cCriticalGoc = 99;
        // This cost is beyond the range of a 32-bit integer, so the costs have to stay `long`.
        Assert.Equal(170_000_000_000L, Panel.raiseCosts(4, c).cost1);
    }

    [Theory]
    [InlineData("same item", true)]
    [InlineData("other item", false)]
    [InlineData("other place", false)]
    public void A_sale_is_confirmed_only_while_its_slot_holds_the_item_asked_about(string change, bool sent)
    {
        var me = Char.myCharz();
        var potion = new Item { templateId = 5, quantity = 1 };
        me.arrItemBag = [null, potion, null];
        me.arrItemBody = [];
        var sentSales = new List<(int, int, int)>();
        var panel = new Panel { dualPanelMode = Panel.DUAL_PANEL_SHOP, saleItem = potion, salePlace = 1, saleSlot = 1 };
        // The replacement has the same template and quantity, so only a check on the very object
        // that was asked about can tell them apart.
        if (change == "other item") me.arrItemBag[1] = new Item { templateId = 5, quantity = 1 };
        var q = new ItemObject { type = change == "other place" ? 0 : 1, id = 1 };
        var (sales, _) = RecordingSession.Install();
        try
        {
            panel.perform(Panel.A_SALE_OK, q);
        }
        finally
        {
            Service.setInstance(null);
            Char.resetStatics();
        }
        Assert.Equal(sent, sales.Sent.Exists(m => m.cmd == Cmd.ITEM_SALE));
        // The pending sale is forgotten whether or not it was sent, so a second confirmation
        // cannot reuse it.
        Assert.Null(panel.saleItem);
        Assert.Equal(-1, panel.saleSlot);
    }

    [Fact]
    public void Wiping_the_records_asks_first_then_clears_the_caches_only_and_keeps_the_screen_choice()
    {
        var savedDir = Rms.Directory;
        var dir = Directory.CreateTempSubdirectory("sen-wipe");
        // A fresh directory keeps the wipe away from the records of the machine running the test.
        Rms.Directory = dir.FullName;
        int zoom = mGraphics.zoomLevel;
        try
        {
            Rms.saveRMS("nj_arrow", [1, 2, 3]);
            Rms.saveRMSInt("isPlaySound", 1);
            Rms.saveRMSString("acc", "senlua");
            Rms.saveRMSString("accManager", "senlua|bí-mật");
            mGraphics.zoomLevel = 2;
            var panel = new Panel();
            panel.perform(Panel.A_CLEAR_RECORDS, null);
            Assert.True(Rms.Exists("nj_arrow"), "nothing may go before the player says yes");
            var yes = Assert.IsType<MsgDlg>(GameCanvas.currentDialog).left!;
            Assert.Equal(Panel.A_FORGET_RECORDS_OK, yes.idAction);
            // The question is answered through the dialog's own command, so the link from the
            // button to the wipe is tested too.
            yes.performAction();
            Assert.False(Rms.Exists("nj_arrow"));
            Assert.Equal(1, Rms.loadRMSInt("isPlaySound"));
            Assert.Equal("senlua", Rms.loadRMSString("acc"));
            Assert.Equal("senlua|bí-mật", Rms.loadRMSString("accManager"));
            Assert.Equal(1, Rms.loadRMSInt("levelScreenKN"));
        }
        finally
        {
            mGraphics.zoomLevel = zoom;
            GameCanvas.currentDialog = null;
            Rms.Directory = savedDir;
            dir.Delete(true);
        }
    }

    [Fact]
    public void Switching_to_a_saved_account_stores_its_password_sealed()
    {
        var savedDir = Rms.Directory;
        var dir = Directory.CreateTempSubdirectory("sen-switch");
        Rms.Directory = dir.FullName;
        try
        {
            new Panel().perform(Panel.A_ACCOUNT_SWITCH, new AccountSwitch("senlua", "MatKhau-9731"));
            Assert.Equal("senlua", Rms.loadRMSString("acc"));
            Assert.Equal("MatKhau-9731", Rms.loadRMSString("pass"));
            // Loading gives the password back in plain form, so the raw bytes of the files are
            // searched to show that it is not stored that way.
            foreach (var f in Directory.EnumerateFiles(dir.FullName))
                Assert.DoesNotContain("MatKhau", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f)), StringComparison.Ordinal);
        }
        finally
        {
            Rms.Directory = savedDir;
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(0, "coin gold", "3000 3001 3006")]
    [InlineData(0, "coin", "3000 3006")]
    [InlineData(0, "free", "3000")]
    [InlineData(1, "learn", "3004")]
    [InlineData(3, "spec", "3005 3006")]
    [InlineData(4, "reward", "30001 30002 30003")]
    [InlineData(8, "coin gold", "30001 30002")]
    [InlineData(2, "coin", "10016")]
    [InlineData(2, "coin gold", "10016 10017")]
    [InlineData(2, "none", "")]
    public void A_shop_entry_offers_what_its_kind_and_prices_allow(int kind, string prices, string actions)
    {
        // An absent price is -1 for kind 2 and 0 for the other kinds. "free" in kind 0 therefore
        // means both prices are 0, and "none" in kind 2 means neither can be paid.
        var it = new Item { templateId = 91, quantity = 1, buyCoin = prices.Contains("coin", StringComparison.Ordinal) ? 40 : kind == 2 ? -1 : 0 };
        it.buyGold = prices.Contains("gold", StringComparison.Ordinal) ? 3 : kind == 2 ? -1 : 0;
        if (prices == "learn") it.powerRequire = 5000;
        if (prices == "spec") { it.isBuySpec = true; it.buySpec = 7; }
        GameCanvas.menu = new Menu();
        GameCanvas.w = 320;
        var p = new Panel();
        GameCanvas.panel = p;
        try
        {
            p.setTypeShop(kind, [new Panel.ShopTab("Hàng", [it])]);
            p.selected = 0;
            // Cleared so that a menu found afterwards can only come from `doFireShop`. When none
            // opens, the actions read as an empty string.
            GameCanvas.menu.showMenu = false;
            p.doFireShop();
            var got = GameCanvas.menu.showMenu ? string.Join(" ", GameCanvas.menu.menuItems.OfType<Command>().Select(c => c.idAction)) : "";
            Assert.Equal(actions, got);
        }
        finally
        {
            GameCanvas.panel = null;
            GameCanvas.menu.showMenu = false;
        }
    }

    [Fact]
    public void A_shop_item_with_parts_is_tried_on_and_taken_off_without_undoing_the_servers_own_changes()
    {
        var me = Char.myCharz();
        (me.head, me.body, me.leg, me.bag) = (1, 10, 20, -1);
        var coat = new Item { templateId = 8, quantity = 1 };
        // -1 leaves a part as it is; this coat changes the body only, to 55.
        coat.setPartTemp(-1, 55, -1, -1);
        var bean = new Item { templateId = 91, quantity = 1 };
        var p = new Panel();
        GameCanvas.panel = p;
        try
        {
            p.setTypeShop(0, [new Panel.ShopTab("Hàng", [coat, bean])]);
            p.show();
            p.tryOn(coat);
            Assert.Equal((1, 55, 20), (me.head, me.body, me.leg));
            // An item without parts takes the coat off again and brings back body 10.
            p.tryOn(bean);
            Assert.Equal((1, 10, 20), (me.head, me.body, me.leg));
            // The server dresses the player while nothing is tried on: that look stays, also when the shop closes.
            me.body = 30;
            // With nothing tried on there is no look to restore; a remembered body of 10 would
            // show up here or in `hideNow`.
            p.tryOn(bean);
            p.hideNow();
            Assert.Equal(30, me.body);
        }
        finally
        {
            GameCanvas.panel = null;
            Char.resetStatics();
        }
    }
}
