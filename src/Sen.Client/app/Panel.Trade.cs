using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The trade panel: my bag to offer from, my offer (gold, items, the lock and the acceptance) and the partner's
/// locked offer (on a wide screen in the second panel). The server holds the real trade; this only shows it and
/// asks. Closing the panel before accepting cancels the trade, once.
/// </summary>
public partial class Panel
{
    public const int A_TRADE_OFFER = 7000, A_TRADE_TAKE_BACK = 7001, A_TRADE_ACCEPT = 7002, A_TRADE_LOCK = 7010, A_TRADE_GOLD = 7011,
        A_TRADE_GOLD_OK = 7012, A_TRADE_QUANTITY_OK = 7013, A_TRADE_ACCEPT_ASK = 7014;

    /// <summary>My offered items (copies carrying their bag index) and the partner's locked offer.</summary>
    public readonly List<Item> vMyGD = [], vFriendGD = [];
    public long moneyGD, friendMoneyGD;
    public bool isLock, isFriendLock, isAccept;

    /// <summary>The partner (its id; its character when it is in the map).</summary>
    public int partnerId = -1;
    public Char? tradePartner;

    /// <summary>This panel shows only the partner's offer (the second panel on a wide screen).</summary>
    public bool isPartnerView;

    // The server ended the trade, or the cancel was sent: closing sends nothing more.
    private bool tradeOver;
    private Item? quantityFor;

    /// <summary>The canvas has room for a second panel beside the first.</summary>
    public static bool isWide => GameCanvas.w > 2 * WIDTH_PANEL;

    private static readonly string[] TabMine = ["Của", "tôi"];

    /// <summary>Opens the trade with a partner: bag, my offer and (on a narrow screen) the partner's offer as tabs.</summary>
    public void setTypeGiaoDich(Char? partner, int id)
    {
        type = TYPE_GIAODICH;
        isPartnerView = false;
        resetTrade(partner, id);
        string[] theirs = [partner?.cName is { Length: > 0 } n ? n : "Bạn", "đưa ra"];
        currentTabName = isWide ? [mResources.inventory, TabMine] : [mResources.inventory, TabMine, theirs];
        dualPanelMode = DUAL_PANEL_NONE;
        lastTabIndex[type] = 0;
        setType(0);
        setTabGiaoDich();
        if (!isWide || !ReferenceEquals(this, GameCanvas.panel)) return;
        var p2 = GameCanvas.panel2 ??= new Panel();
        p2.type = TYPE_GIAODICH;
        p2.isPartnerView = true;
        p2.resetTrade(partner, id);
        p2.currentTabName = [theirs];
        p2.setType(1);
        p2.setTabGiaoDich();
    }

    private void resetTrade(Char? partner, int id)
    {
        foreach (var it in me.arrItemBag) if (it != null) it.isSelect = false;
        vMyGD.Clear();
        vFriendGD.Clear();
        moneyGD = friendMoneyGD = 0;
        isLock = isFriendLock = isAccept = tradeOver = false;
        tradePartner = partner;
        partnerId = id;
        GameScr.typeTrade = GameScr.typeTradeOrder = 0;
    }

    /// <summary>The panel that shows the partner's offer: the second one when it is open for this trade.</summary>
    public static Panel? partnerPanel =>
        GameCanvas.panel2 is { type: TYPE_GIAODICH, isPartnerView: true, isShow: true } p2 ? p2 : GameCanvas.panel is { type: TYPE_GIAODICH } p ? p : null;

    private bool showsPartnerOffer => isPartnerView || currentTabIndex == 2;

    public void setTabGiaoDich()
    {
        if (!isPartnerView && currentTabIndex == 0)
        {
            setTabInventory(false);
            return;
        }
        ITEM_HEIGHT = 30;
        // Mine: the gold row, the items, the lock and the acceptance; the partner's: the gold row and the items.
        setList(showsPartnerOffer ? 1 + vFriendGD.Count : 3 + vMyGD.Count);
    }

    private bool canAccept => isLock && isFriendLock && !isAccept;

    /// <summary>The item of the selected row of a list tab (a trade offer, a consignment entry, a crafting choice).</summary>
    private Item? rowItem()
    {
        if (type == TYPE_GIAODICH)
        {
            var l = showsPartnerOffer ? vFriendGD : vMyGD;
            return selected >= 1 && selected <= l.Count ? l[selected - 1] : null;
        }
        if (type == TYPE_KIGUI) return kiguiRow(selected);
        if (type == TYPE_COMBINE && currentTabIndex == 0) return selected >= 0 && selected < vItemCombine.Count ? vItemCombine[selected] : null;
        return null;
    }

    private void doFireGiaoDich()
    {
        if (!isPartnerView && currentTabIndex == 0)
        {
            doFireInventory();
            return;
        }
        if (showsPartnerOffer || selected < 0) return;
        if (selected == 0)
        {
            if (isLock)
            {
                GameCanvas.startOKDlg(mResources.unlock_item_to_trade);
                return;
            }
            askNumber("Nhập số vàng muốn giao dịch", A_TRADE_GOLD_OK);
            return;
        }
        if (selected <= vMyGD.Count)
        {
            var v = newMenu();
            add(v, "Lấy lại", A_TRADE_TAKE_BACK, vMyGD[selected - 1]);
            GameCanvas.menu.startAt(v, 0);
            return;
        }
        if (selected == vMyGD.Count + 1) perform(A_TRADE_LOCK, null);
        else if (canAccept)
            GameCanvas.startYesNoDlg("Bạn chắc chắn muốn đồng ý giao dịch này?", new Command(mResources.YES, this, A_TRADE_ACCEPT, null),
                new Command(mResources.NO, this, A_CLOSE, null));
    }

    private void askNumber(string prompt, int action)
    {
        var d = GameCanvas.inputDlg ??= new InputDlg();
        d.show(prompt, new Command(mResources.ACCEPT, this, action, null), TField.INPUT_TYPE_NUMERIC);
        d.tfInput.setMaxTextLenght(10);
    }

    /// <summary>
    /// The gold typed for a trade: digits only, more than 0, no more than the player has and within the 32 bits the
    /// request carries. Null and the reason when it is not.
    /// </summary>
    public static int? parseTradeGold(string? text, long ownGold, out string? error)
    {
        error = null;
        text = text?.Trim() ?? "";
        if (text.Length == 0 || text.Length > 10 || !text.All(char.IsAsciiDigit))
        {
            error = "Chỉ được nhập số.";
            return null;
        }
        long v = long.Parse(text, CultureInfo.InvariantCulture);
        if (v <= 0) error = "Số vàng phải lớn hơn 0.";
        else if (v > ownGold) error = "Bạn không có đủ vàng.";
        else if (v > int.MaxValue) error = "Mỗi lần chỉ giao dịch được tối đa " + NumberText.numberTostring(int.MaxValue) + " vàng.";
        return error == null ? (int)v : null;
    }

    /// <summary>The trade's actions; false when the id is not one of them.</summary>
    private bool performTrade(int idAction, object? p)
    {
        var it = p as Item;
        switch (idAction)
        {
            case A_TRADE_OFFER:
                if (it == null) return true;
                if (isLock) GameCanvas.startOKDlg(mResources.unlock_item_to_trade);
                else if (vMyGD.Exists(o => o.indexUI == bagSlot(it))) GameCanvas.startOKDlg(mResources.already_has_item);
                else if (it.quantity >= 2)
                {
                    quantityFor = it;
                    askNumber("Nhập số lượng (tối đa " + it.quantity + ")", A_TRADE_QUANTITY_OK);
                }
                else offer(it, 1);
                return true;
            case A_TRADE_QUANTITY_OK:
            {
                var text = GameCanvas.inputDlg?.tfInput.getText().Trim() ?? "";
                GameCanvas.endDlg();
                var item = quantityFor;
                quantityFor = null;
                if (item == null) return true;
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q < 1 || q > item.quantity)
                    GameCanvas.startOKDlg("Số lượng phải từ 1 đến " + item.quantity + ".");
                else offer(item, q);
                return true;
            }
            case A_TRADE_TAKE_BACK:
                if (it == null) return true;
                if (isLock)
                {
                    GameCanvas.startOKDlg(mResources.unlock_item_to_trade);
                    return true;
                }
                vMyGD.Remove(it);
                if (bagAt(it.indexUI) is { } inBag) inBag.isSelect = false;
                setTabGiaoDich();
                Service.gI().giaodich(4, -1, it.indexUI, -1);
                return true;
            case A_TRADE_GOLD_OK:
            {
                var text = GameCanvas.inputDlg?.tfInput.getText();
                GameCanvas.endDlg();
                if (parseTradeGold(text, me.xu, out var error) is int gold)
                {
                    moneyGD = gold;
                    Service.gI().giaodich(2, -1, -1, gold);
                }
                else GameCanvas.startOKDlg(error!);
                return true;
            }
            case A_TRADE_LOCK:
                if (!isLock)
                {
                    isLock = true;
                    Service.gI().giaodich(5, -1, -1, -1);
                    setTabGiaoDich();
                }
                else
                {
                    // Pressing the lock again cancels the whole trade: there is no unlocking.
                    hide();
                    InfoDlg.showWait();
                }
                return true;
            case A_TRADE_ACCEPT:
                isAccept = true;
                GameScr.typeTrade = 2;
                GameCanvas.endDlg();
                Service.gI().giaodich(7, -1, -1, -1);
                hide();
                if (GameScr.typeTradeOrder > 1) InfoDlg.showWait();
                return true;
        }
        return false;
    }

    private static Item? bagAt(int slot) => slot >= 0 && slot < me.arrItemBag.Length ? me.arrItemBag[slot] : null;

    private void offer(Item it, int quantity)
    {
        int slot = bagSlot(it);
        if (slot < 0) return;
        it.isSelect = true;
        var copy = new Item { templateId = it.templateId, template = it.template, itemOption = it.itemOption, indexUI = slot, quantity = quantity };
        vMyGD.Add(copy);
        if (!usesModernInventory) setTabGiaoDich();
        Service.gI().giaodich(2, -1, slot, quantity);
    }

    /// <summary>A close other than the acceptance cancels the trade, once.</summary>
    private void cancelTradeOnClose()
    {
        if (type != TYPE_GIAODICH || isPartnerView || isAccept || tradeOver) return;
        tradeOver = true;
        Service.gI().giaodich(3, -1, -1, -1);
    }

    // =====================================================================================
    // the server's side of the trade
    // =====================================================================================

    /// <summary>The trade opened with a partner (both sides get this).</summary>
    public static void tradeOpened(int partner)
    {
        if (GameCanvas.panel is not { } p) return;
        p.hideNow();
        p.setTypeGiaoDich(GameScr.findCharInMap(partner), partner);
        p.show();
        if (isWide && GameCanvas.panel2 is { isPartnerView: true } p2) p2.show();
        Service.gI().getPlayerMenu(partner);
    }

    /// <summary>The server took an item off my offer (or refused to put it there). A slot not in my offer changes nothing.</summary>
    public static void tradeRemoved(int slot)
    {
        if (GameCanvas.panel is not { type: TYPE_GIAODICH } p) return;
        int i = p.vMyGD.FindIndex(o => o.indexUI == slot);
        if (i < 0) return;
        p.vMyGD.RemoveAt(i);
        if (bagAt(slot) is { } it) it.isSelect = false;
        p.refresh();
    }

    /// <summary>The partner locked: its gold and items, shown with their options.</summary>
    public static void tradePartnerOffer(long gold, Item[] items)
    {
        foreach (var p in (Panel?[])[GameCanvas.panel, GameCanvas.panel2])
        {
            if (p is not { type: TYPE_GIAODICH }) continue;
            p.isFriendLock = true;
        }
        if (partnerPanel is not { } target) return;
        target.vFriendGD.Clear();
        foreach (var it in items)
        {
            if (it.template != null) SmallImage.prepareImage(it.template.iconID);
            it.compare = getCompare(it);
            target.vFriendGD.Add(it);
        }
        target.friendMoneyGD = gold;
        if (target.showsPartnerOffer) target.refresh();
        if (GameCanvas.panel is { type: TYPE_GIAODICH } main && !ReferenceEquals(main, target)) main.refresh();
    }

    /// <summary>The trade is over (done or cancelled): the wait hides and the trade panel closes.</summary>
    public static void tradeEnded()
    {
        InfoDlg.hide();
        foreach (var p in (Panel?[])[GameCanvas.panel, GameCanvas.panel2])
        {
            if (p is not { type: TYPE_GIAODICH }) continue;
            p.tradeOver = true;
            foreach (var it in me.arrItemBag) if (it != null) it.isSelect = false;
            if (p.isShow) p.hide();
        }
    }

    /// <summary>How an offered item compares with what the player wears in its place (better is positive).</summary>
    public static int getCompare(Item it)
    {
        if (it.template == null || !it.isTypeBody()) return 0;
        int slot = it.template.type;
        var worn = slot >= 0 && slot < me.arrItemBody.Length ? me.arrItemBody[slot] : null;
        static long sum(Item? i) => i?.itemOption?.Where(o => o != null && o.optionTemplate?.type == 0).Sum(o => (long)o.param) ?? 0;
        return Math.Sign(sum(it) - sum(worn));
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    private void paintGiaoDich(mGraphics g)
    {
        if (!isPartnerView && currentTabIndex == 0)
        {
            paintInventoryGrid(g);
            return;
        }
        bool theirs = showsPartnerOffer;
        var items = theirs ? vFriendGD : vMyGD;
        long gold = theirs ? friendMoneyGD : moneyGD;
        rowBack(g, 0, ITEM_HEIGHT);
        dark.drawString(g, "Vàng: " + NumberText.numberTostring(gold), 8, 4, mFont.LEFT);
        bool locked = theirs ? isFriendLock : isLock;
        (locked ? mFont.tahoma_7b_red : mFont.tahoma_7_grey).drawString(g, locked ? "Đã khóa" : theirs ? "Chưa khóa" : "Chạm để nhập vàng", 8, 16, mFont.LEFT);
        for (int i = 0; i < items.Count; i++)
        {
            int row = i + 1, y = row * ITEM_HEIGHT;
            rowBack(g, row, ITEM_HEIGHT);
            var it = items[i];
            g.setColor(CellFill);
            g.fillRect(3, y + 3, ITEM_HEIGHT - 6, ITEM_HEIGHT - 6);
            icon(g, it, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", ITEM_HEIGHT + 4, y + 3, mFont.LEFT);
            string sub = it.quantity > 1 ? "x" + quantityText(it.quantity) : firstOption(it) ?? "";
            (it.compare > 0 ? mFont.tahoma_7_green2 : it.compare < 0 ? mFont.tahoma_7_red : plain).drawString(g, sub, ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
        }
        if (theirs) return;
        int lockRow = items.Count + 1;
        paintButtonRow(g, lockRow, isLock ? "Hủy giao dịch" : "Khóa", true);
        paintButtonRow(g, lockRow + 1, isAccept ? "Đã đồng ý" : "Đồng ý", canAccept);
    }

    private void paintButtonRow(mGraphics g, int row, string caption, bool enabled)
    {
        int y = row * ITEM_HEIGHT;
        rowBack(g, row, ITEM_HEIGHT);
        g.setColor(enabled ? FrameBand : TabOff);
        g.fillRect(wScroll / 2 - 50, y + 4, 100, ITEM_HEIGHT - 8);
        (enabled ? mFont.tahoma_7b_white : mFont.tahoma_7).drawString(g, caption, wScroll / 2, y + (ITEM_HEIGHT - 12) / 2, mFont.CENTER);
    }
}
