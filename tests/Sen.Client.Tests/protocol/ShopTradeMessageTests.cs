/*
 * Builds server messages byte by byte with myWriter, passes them to Controller.onMessage and
 * checks what GameCanvas.panel holds afterwards. Requests going the other way are triggered
 * through the panel's perform, updateKey and hide methods and read back from the Sent list of the
 * recording session. The client keeps its state in statics, so the constructor sets up a known
 * player, panel and screen width, and Dispose clears or restores them. Membership of the
 * ClientStatics collection keeps these tests from running in parallel with the others in it. The
 * trade tests call OpenTrade first, because the later trade messages act on a trade that is
 * already open.
 */
namespace Sen.Client.Tests.Protocol;

/// <summary>
/// The shop, consignment, trade and crafting messages read by the client's own handlers into the panel, and the
/// panel's requests back, over a recording session.
/// </summary>
[Collection("ClientStatics")]
public sealed class ShopTradeMessageTests : IDisposable
{
    private readonly RecordingSession _main;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the width from before the
    /// constructor sets 320. Dispose puts it back.
    /// </summary>
    private readonly int _w = GameCanvas.w;

    public ShopTradeMessageTests()
    {
        (_main, _) = RecordingSession.Install();
        Char.resetStatics();
        Controller.reset();
        GameScr.vNpc.Clear();
        GameCanvas.panel = new Panel();
        // The narrow-screen test asserts that no second panel exists, so one left over from
        // elsewhere must not survive into it.
        GameCanvas.panel2 = null;
        GameCanvas.menu = new Menu();
        // 320 counts as a narrow screen and 560, set later by one test, as a wide one. Tests that
        // leave it alone get the single-panel layout.
        GameCanvas.w = 320;
        mResources.loadLanguague(mResources.VIETNAM);
        var me = Char.myCharz();
        me.charID = 1;
        // This is the same 5000 that the gold test passes to parseTradeGold as the limit, so the
        // direct call and the dialog route must agree.
        me.xu = 5000;
        me.arrItemBody = new Item?[7];
        me.arrItemBag = new Item?[10];
        // Templates 91 and 92 are also the ids the shop, consignment and trade messages use. Slot
        // 0 is the item offered in the trade test.
        me.arrItemBag[0] = new Item { templateId = 91, quantity = 1 };
        me.arrItemBag[1] = new Item { templateId = 92, quantity = 1 };
    }

    public void Dispose()
    {
        Service.setInstance(null);
        Controller.reset();
        Char.resetStatics();
        GameCanvas.panel = GameCanvas.panel2 = null;
        GameCanvas.currentDialog = null;
        GameCanvas.w = _w;
        InfoDlg.hide();
    }

    /// <summary>
    /// getData may return null when the body wrote nothing, and the message then gets an empty
    /// array.
    /// </summary>
    private static Message In(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        return new Message(cmd, w.getData() ?? []);
    }

    private static void Dispatch(Message m) => Controller.gI().onMessage(m);

    /// <summary>
    /// Writes 13 bytes per entry: a two-byte id, two four-byte prices and three zero bytes. The
    /// reader has no separators to resynchronise on, so a changed field width here would shift
    /// everything after it.
    /// </summary>
    private static void ShopEntry(myWriter w, short id, int coin, int gold)
    {
        w.writeShort(id);
        w.writeInt(coin);
        w.writeInt(gold);
        w.writeByte(0);
        w.writeByte(0);
        w.writeByte(0);
    }

    /// <summary>
    /// Starts with type byte 0, the ordinary shop, then the tab count and two entries per tab. The
    /// tail runs after the last tab, which is where the optional currency section belongs. The line
    /// feed in a tab name splits its caption, so "Tab\n0" becomes "Tab" and "0".
    /// </summary>
    private static Message Shop(int tabs, Action<myWriter>? tail = null) => In(Cmd.SHOP, w =>
    {
        w.writeByte(0);
        w.writeByte(tabs);
        for (int t = 0; t < tabs; t++)
        {
            w.writeUTF("Tab\n" + t);
            w.writeByte(2);
            ShopEntry(w, 91, 40, 0);
            ShopEntry(w, 92, 0, 3);
        }
        tail?.Invoke(w);
    });

    /// <summary>
    /// Two tabs of two entries make four items, and the full section has four bytes of value 3
    /// after its marker. With only three bytes the whole section is dropped: even the items whose
    /// byte did arrive keep currency 0.
    /// </summary>
    [Theory]
    [InlineData("none", 0)]
    [InlineData("RY", 3)]
    [InlineData("other marker", 0)]
    [InlineData("too short", 0)]
    public void An_ordinary_shops_currency_section_is_read_only_when_its_marker_and_bytes_are_there(string tail, int currency)
    {
        Dispatch(Shop(2, w =>
        {
            if (tail == "none") return;
            // 0x5259 is the two ASCII letters R and Y, and 0x4142 is A and B, which must not be
            // taken for the marker.
            w.writeShort(tail == "other marker" ? 0x4142 : 0x5259);
            for (int i = 0; i < (tail == "too short" ? 3 : 4); i++) w.writeByte(3);
        }));
        var p = GameCanvas.panel!;
        Assert.True(p.isShow);
        Assert.All(p.shopTabs.SelectMany(t => t.items), it => Assert.Equal(currency, it.shopCurrency));
    }

    [Fact]
    public void A_narrow_screen_shows_one_more_tab_for_the_own_items_and_a_wide_one_a_second_panel()
    {
        // Three shop tabs become four captions here, the last being the player's inventory at
        // index 3.
        Dispatch(Shop(3));
        var p = GameCanvas.panel!;
        Assert.Equal(4, p.currentTabName.Length);
        Assert.Equal(mResources.inventory, p.currentTabName[3]);
        Assert.Equal(["Tab", "0"], p.currentTabName[0]);
        Assert.Null(GameCanvas.panel2);

        // The same panel object gets the shop again, so the extra inventory caption from the
        // narrow pass must go: three captions remain and the own items move to panel2.
        GameCanvas.w = 560;
        Dispatch(Shop(3));
        Assert.Equal(3, p.currentTabName.Length);
        Assert.True(GameCanvas.panel2 is { isShow: true, type: Panel.TYPE_BODY, dualPanelMode: Panel.DUAL_PANEL_SHOP });
        // The keys reach the second panel past the last tab, and come back.
        Assert.False(GameCanvas.isFocusPanel2);
        p.switchTab(3);
        Assert.True(GameCanvas.isFocusPanel2);
        GameCanvas.panel2!.switchTab(-1);
        Assert.False(GameCanvas.isFocusPanel2);
    }

    [Fact]
    public void A_market_with_fewer_tabs_than_captions_shows_the_tabs_it_has_and_its_pages_wrap()
    {
        // Type byte 2 is the market. Its tabs carry a page count between the name and the entry
        // count, here 3 and 1 pages with no entries.
        Dispatch(In(Cmd.SHOP, w =>
        {
            w.writeByte(2);
            w.writeByte(2);
            for (int t = 0; t < 2; t++)
            {
                w.writeUTF("Chợ\n" + t);
                w.writeByte(t == 0 ? 3 : 1);
                w.writeByte(0);
            }
        }));
        var p = GameCanvas.panel!;
        Assert.Equal(2, p.currentTabName.Length);
        Assert.Equal([3, 1], p.maxPageShop);
        // Page 0 pulled past its top asks for the last page; the one-page tab asks for nothing.
        p.selected = -1;
        // With a list length of 1, row 0 is both the first and the last row, so one key press is
        // enough to leave the list.
        GameCanvas.keyPressed[22] = true;
        p.currentListLength = 1;
        p.selected = 0;
        p.updateKey();
        p.switchTab(1);
        p.currentListLength = 1;
        p.selected = 0;
        GameCanvas.keyPressed[22] = true;
        p.updateKey();
        // The key is pressed once on each tab, yet a single KIGUI message is expected, starting
        // with 4, 0 and 1. It comes from the three-page tab 0; the one-page tab adds nothing.
        var pages = _main.Sent.Where(m => m.cmd == Cmd.KIGUI).Select(m => (m.data[0], m.data[1], m.data[2])).ToList();
        Assert.Equal([((sbyte)4, (sbyte)0, (sbyte)1)], pages);
    }

    [Fact]
    public void A_consignment_page_reads_no_options_for_minus_one_and_an_empty_list_for_zero()
    {
        // The page message fills a tab of a shop that is already open, so five empty tabs are set
        // up first.
        GameCanvas.panel!.setTypeShop(2, [new("a", []), new("b", []), new("c", []), new("d", []), new("e", [])]);
        // The header says tab 0, 2 pages, current page 1 and 3 entries. Only two items come out,
        // because the third entry is just the id -1 with no fields after it. The option count is a
        // signed byte: -1 leaves itemOption null, while 0 gives an empty array.
        Dispatch(In(Cmd.KIGUI, w =>
        {
            w.writeByte(0);
            w.writeByte(2);
            w.writeByte(1);
            w.writeByte(3);
            foreach (int opts in new[] { -1, 0 })
            {
                w.writeShort(91);
                w.writeShort(17);
                w.writeInt(300);
                w.writeInt(-1);
                w.writeByte(0);
                w.writeInt(4);
                w.writeByte(0);
                w.writeByte(opts);
                w.writeByte(0);
            }
            w.writeShort(-1);
        }));
        var p = GameCanvas.panel!;
        Assert.Equal((2, 1), (p.maxPageShop[0], p.currPageShop[0]));
        var items = p.shopTabs[0].items;
        Assert.Equal(2, items.Length);
        Assert.Null(items[0].itemOption);
        Assert.Empty(items[1].itemOption!);
        Assert.Equal((17, 300, -1, 4), (items[0].itemId, items[0].buyCoin, items[0].buyGold, items[0].quantity));
    }

    private void OpenTrade()
    {
        Dispatch(In(Cmd.GIAO_DICH, w =>
        {
            w.writeByte(1);
            w.writeInt(7);
        }));
        Assert.Equal(Panel.TYPE_GIAODICH, GameCanvas.panel!.type);
        // Drops whatever opening the trade sent, so that later checks on Sent see only the
        // requests the test itself causes.
        _main.Sent.Clear();
    }

    /// <summary>
    /// The upper limit is inclusive: 5000 passes and 5001 does not. Surrounding spaces are
    /// tolerated, so " 7 " gives 7, but zero, a minus sign, a letter or empty text is refused.
    /// </summary>
    [Theory]
    [InlineData("1200", 1200)]
    [InlineData("5000", 5000)]
    [InlineData("5001", null)]
    [InlineData("0", null)]
    [InlineData("-5", null)]
    [InlineData("12a", null)]
    [InlineData(" 7 ", 7)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void Gold_typed_for_a_trade_is_digits_within_own_gold_and_32_bits(string typed, int? sent)
    {
        OpenTrade();
        Assert.Equal(sent, Panel.parseTradeGold(typed, 5000, out var error));
        Assert.Equal(sent == null, error != null);
        // Here the gold owned would cover the amount, so the refusal can only come from the 32-bit
        // limit of 2147483647.
        Assert.Null(Panel.parseTradeGold("3000000000", 4_000_000_000, out _));
        var p = GameCanvas.panel!;
        // perform reads the amount from this dialog's text field, so the dialog must exist and
        // hold the text before the call.
        GameCanvas.inputDlg = new InputDlg();
        GameCanvas.inputDlg.tfInput.setText(typed);
        p.perform(Panel.A_TRADE_GOLD_OK, null);
        var offers = _main.Sent.Where(m => m.cmd == Cmd.GIAO_DICH).ToList();
        if (sent is int v)
        {
            var (_, data) = Assert.Single(offers);
            // Reads the request back in the order it was written: action byte 2, slot byte, then
            // the amount as an int.
            var r = new myReader(data);
            // Gold is slot -1.
            Assert.Equal((2, -1, v), ((int)r.readSByte(), (int)r.readSByte(), r.readInt()));
            Assert.Equal(v, p.moneyGD);
        }
        else
        {
            Assert.Empty(offers);
            Assert.IsType<MsgDlg>(GameCanvas.currentDialog);
        }
    }

    [Fact]
    public void The_lock_pressed_twice_cancels_the_trade_once_and_a_removal_of_an_unknown_slot_changes_nothing()
    {
        OpenTrade();
        var p = GameCanvas.panel!;
        // The offer enters vMyGD at once, without waiting for a reply, and sends action 2. The
        // server's own action 2 then means removal: slot 5 was not offered and leaves the list
        // alone, while slot 0 empties it and clears the item's isSelect.
        p.perform(Panel.A_TRADE_OFFER, Char.myCharz().arrItemBag[0]);
        Dispatch(In(Cmd.GIAO_DICH, w =>
        {
            w.writeByte(2);
            w.writeByte(5);
        }));
        Assert.Single(p.vMyGD);
        Dispatch(In(Cmd.GIAO_DICH, w =>
        {
            w.writeByte(2);
            w.writeByte(0);
        }));
        Assert.Empty(p.vMyGD);
        Assert.False(Char.myCharz().arrItemBag[0]!.isSelect);
        // The first press sends action 5 and the second sends 3, the cancel. Hiding the panel
        // afterwards, by either method, must not send a second cancel, so the whole sequence is 2,
        // 5, 3.
        p.perform(Panel.A_TRADE_LOCK, null);
        p.perform(Panel.A_TRADE_LOCK, null);
        p.hide();
        p.hideNow();
        var actions = _main.Sent.Where(m => m.cmd == Cmd.GIAO_DICH).Select(m => (int)m.data[0]).ToList();
        Assert.Equal([2, 5, 3], actions);
    }

    [Fact]
    public void The_partners_locked_offer_fills_its_side_and_the_end_closes_the_panel_without_a_cancel()
    {
        OpenTrade();
        // Action 6 carries the gold as an int, an item count, then per item a short template, an
        // int quantity and an option count, with a byte id and a short parameter per option.
        Dispatch(In(Cmd.GIAO_DICH, w =>
        {
            w.writeByte(6);
            w.writeInt(900);
            w.writeByte(1);
            w.writeShort(92);
            w.writeInt(2);
            w.writeByte(1);
            w.writeByte(0);
            w.writeShort(8);
        }));
        var p = GameCanvas.panel!;
        Assert.True(p.isFriendLock);
        Assert.Equal(900, p.friendMoneyGD);
        Assert.Equal((92, 2, 8L), ((int)p.vFriendGD[0].templateId, p.vFriendGD[0].quantity, (long)p.vFriendGD[0].itemOption![0].param));
        Dispatch(In(Cmd.GIAO_DICH, w => w.writeByte(7)));
        // After action 7 the panel closes over several moveCamera steps. The cap of 60 turns a
        // panel that never closes into a failed assertion instead of an endless loop.
        for (int i = 0; i < 60 && p.isShow; i++) p.moveCamera();
        Assert.False(p.isShow);
        Assert.DoesNotContain(_main.Sent, m => m.cmd == Cmd.GIAO_DICH);
    }

    /// <summary>
    /// combineSuccess is 1 for actions 3 and 8 and 0 for the others listed, while combineEff picks
    /// the animation.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 0, 1)]
    [InlineData(6, 0, 3)]
    [InlineData(7, 0, 4)]
    [InlineData(8, 1, 4)]
    public void Every_crafting_result_plays_its_animation_and_reads_its_position(int action, int failed, int anim)
    {
        var p = GameCanvas.panel!;
        p.setTypeCombine("Ép sao", "Chế tạo");
        Dispatch(In(Cmd.COMBINNE, w =>
        {
            w.writeByte(action);
            // Actions 4 and 7 put one icon before the common fields and action 6 puts two. A
            // handler that read only one icon for action 6 would take 1085 for the next short and
            // end up at position 13, 240 instead of 240, 300.
            if (action is 4 or 7) w.writeShort(1100);
            if (action == 6)
            {
                w.writeShort(1084);
                w.writeShort(1085);
            }
            w.writeShort(13);
            w.writeShort(240);
            w.writeShort(300);
        }));
        Assert.Equal((failed, anim, 240, 300), (p.combineSuccess, p.combineEff, p.xS, p.yS));
        // Of the two icons of action 6 the second lands in iconID3. Actions that carry no icon
        // leave it at -1.
        Assert.Equal(action is 4 or 7 ? 1100 : action == 6 ? 1085 : -1, p.iconID3);
    }
}
