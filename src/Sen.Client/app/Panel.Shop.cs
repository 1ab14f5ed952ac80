using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Shops of every kind and the consignment market. A narrow screen gets one more tab, the player's own items to
/// sell; a wide one shows them in a second panel beside the first (worn items and bag, or the own consignment
/// list). Market tabs have pages, fetched by pulling past an end or pressing down on the last row, wrapping round.
/// </summary>
public partial class Panel
{
    public const int A_KIGUI_PRICE_XU = 10012, A_KIGUI_PRICE_LUONG = 10013, A_KIGUI_WITHDRAW = 10014, A_KIGUI_COLLECT = 10015,
        A_KIGUI_BUY_XU = 10016, A_KIGUI_BUY_LUONG = 10017, A_KIGUI_TOP = 10018, A_KIGUI_PRICE_OK = 10021, A_KIGUI_QUANTITY_OK = 10022,
        A_KIGUI_SELL_RUBY = 11000, A_KIGUI_SELL_RUBY_QTY = 11001, A_KIGUI_HIDE_CHAT = 11002, A_REWARD_TAKE = 30001, A_REWARD_DELETE = 30002,
        A_REWARD_ALL = 30003;

    /// <summary>The market's tabs, then the own list (what may be put up, what is on sale, what sold).</summary>
    public const int KIGUI_TABS = 4, KIGUI_MINE = 4;

    /// <summary>Pages of each consignment tab, from the server.</summary>
    public int[] maxPageShop = [], currPageShop = [];

    /// <summary>The shop keeper's line.</summary>
    public static string strWantToBuy = "";

    // The consignment sale being typed: the item, the currency, the price.
    private Item? kiguiItem;
    private int kiguiCurrency, kiguiPrice;

    /// <summary>The list of the player's own consigned items on this panel (the market's last tab, or the second panel).</summary>
    private Item[] kiguiMine => type == TYPE_KIGUI ? (GameCanvas.panel is { type: TYPE_SHOP, typeShop: 2 } main && main.shopTabs.Length > KIGUI_MINE
        ? main.shopTabs[KIGUI_MINE].items : []) : shopTabs.Length > KIGUI_MINE ? shopTabs[KIGUI_MINE].items : [];

    /// <summary>The consignment shop's own-list tab is showing.</summary>
    private bool isKiguiShop => type == TYPE_SHOP && typeShop == 2 && currentTabIndex == KIGUI_MINE;

    private Item? kiguiRow(int row) => row >= 0 && row < kiguiMine.Length ? kiguiMine[row] : null;

    /// <summary>Captions of a shop tab title: its two lines (one line gets an empty second).</summary>
    private static string[] splitCaption(string s)
    {
        int nl = s.IndexOf('\n', StringComparison.Ordinal);
        if (nl >= 0) return [s[..nl], s[(nl + 1)..]];
        int sp = s.IndexOf(' ', StringComparison.Ordinal);
        return sp > 0 ? [s[..sp], s[(sp + 1)..]] : [s, ""];
    }

    /// <summary>A shop: its tabs of goods and, on a narrow screen, last the player's own items to sell.</summary>
    public void setTypeShop(int kind, ShopTab[] tabs)
    {
        type = TYPE_SHOP;
        typeShop = kind;
        shopTabs = tabs;
        bool wide = isWide && ReferenceEquals(this, GameCanvas.panel);
        // A market shows its four categories (and on a narrow screen the own list), never more tabs than it has.
        int shown = kind == 2 ? Math.Min(tabs.Length, wide ? KIGUI_TABS : KIGUI_TABS + 1) : tabs.Length;
        bool ownTab = kind != 2 && !wide;
        var names = new string[shown + (ownTab ? 1 : 0)][];
        for (int i = 0; i < shown; i++) names[i] = splitCaption(tabs[i].name);
        if (ownTab) names[^1] = mResources.inventory;
        currentTabName = names;
        if (kind == 2 && maxPageShop.Length != tabs.Length)
        {
            maxPageShop = new int[tabs.Length];
            currPageShop = new int[tabs.Length];
        }
        strWantToBuy = kind == 1 ? mResources.say_wat_do_u_want_to_buy2 : mResources.say_wat_do_u_want_to_buy;
        dualPanelMode = DUAL_PANEL_SHOP;
        setType(0);
        setTabShop();
        Controller.isShopInventoryOpen = true;
        if (!wide) return;
        var p2 = GameCanvas.panel2 ??= new Panel();
        if (kind == 2) p2.setTypeKiGuiOnly();
        else p2.setTypeBodyOnlyShop();
    }

    /// <summary>The second panel of a shop: what the player wears and carries, to sell from.</summary>
    public void setTypeBodyOnlyShop() => setTypeBodyOnly(DUAL_PANEL_SHOP);

    /// <summary>A second panel of what the player wears and carries, for the first panel's use (shop, chest, crafting).</summary>
    public void setTypeBodyOnly(int dual)
    {
        type = TYPE_BODY;
        currentTabName = [["", ""]];
        dualPanelMode = dual;
        setType(1);
        setTabInventory(true);
    }

    /// <summary>On a wide screen the first panel gets a second one of worn items and bag beside it.</summary>
    private static void showSecondBody(int dual)
    {
        if (!isWide) return;
        var p2 = GameCanvas.panel2 ??= new Panel();
        p2.setTypeBodyOnly(dual);
        p2.show();
    }

    /// <summary>The second panel of the market: the player's own consignment list.</summary>
    public void setTypeKiGuiOnly()
    {
        type = TYPE_KIGUI;
        currentTabName = [["Của", "tôi"]];
        dualPanelMode = DUAL_PANEL_SHOP;
        setType(1);
        setTabKiGui();
    }

    public void setTabKiGui()
    {
        ITEM_HEIGHT = 30;
        setList(kiguiMine.Length);
    }

    private void setTabShop()
    {
        if (currentTabIndex < shopTabs.Length && currentTabIndex < currentTabName.Length && !(typeShop != 2 && currentTabIndex == currentTabName.Length - 1 && currentTabName.Length > shopTabs.Length))
        {
            ITEM_HEIGHT = 30;
            setList(shopTabs[currentTabIndex].items.Length);
        }
        else setTabOwnItems();
    }

    /// <summary>The shop's tab of goods (not the own items of a narrow screen).</summary>
    private bool onGoodsTab => currentTabIndex < shopTabs.Length && !(typeShop != 2 && currentTabName.Length > shopTabs.Length && currentTabIndex == currentTabName.Length - 1);

    public void doFireShop()
    {
        if (!onGoodsTab)
        {
            doFireInventory();
            return;
        }
        if (isKiguiShop)
        {
            doFireKiGui();
            return;
        }
        var items = shopTabs[currentTabIndex].items;
        if (selected < 0 || selected >= items.Length) return;
        var it = currItem = items[selected];
        var v = newMenu();
        switch (typeShop)
        {
            case 4:
                add(v, mResources.receive_upper, A_REWARD_TAKE, it);
                add(v, mResources.DELETE, A_REWARD_DELETE, it);
                add(v, mResources.receive_all, A_REWARD_ALL, it);
                break;
            case 2:
                if (it.buyCoin != -1) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyCoin) + "\n" + mResources.XU, A_KIGUI_BUY_XU, it);
                if (it.buyGold != -1) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyGold) + "\n" + mResources.LUONG, A_KIGUI_BUY_LUONG, it);
                break;
            case 8:
                if (it.buyCoin > 0) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyCoin) + "\n" + mResources.XU, A_REWARD_TAKE, it);
                if (it.buyGold > 0) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyGold) + "\n" + mResources.LUONG, A_REWARD_DELETE, it);
                break;
            default:
                if (it.isBuySpec)
                {
                    if (it.buySpec > 0) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buySpec), A_BUY_SPEC, it);
                }
                else if (it.buyCoin <= 0 && it.buyGold <= 0)
                {
                    if (it.powerRequire == 0) add(v, mResources.receive_upper + "\n" + mResources.free, A_BUY_XU, it);
                    else add(v, mResources.learn_with + "\n" + NumberText.numberTostring(it.powerRequire) + " \n" + mResources.potential, A_LEARN_BUY, it);
                }
                else
                {
                    if (it.buyCoin > 0) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyCoin) + "\n" + mResources.XU, A_BUY_XU, it);
                    if (it.buyGold > 0) add(v, mResources.buy_with + "\n" + NumberText.numberTostring(it.buyGold) + "\n" + (it.shopCurrency == 3 ? "Hồng ngọc" : mResources.LUONG), A_BUY_LUONG, it);
                }
                // what costs something can be bought twenty times in a row
                if (it.buyCoin > 0 || it.buyGold > 0 || (it.isBuySpec && it.buySpec > 0)) add(v, ModFunc.strAutoBuy, A_AUTO_BUY, it);
                break;
        }
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>The own consignment list: put up what is not on sale, take back or lift what is, collect what sold.</summary>
    private void doFireKiGui()
    {
        if (kiguiRow(selected) is not { } it) return;
        currItem = it;
        var v = newMenu();
        switch (it.buyType)
        {
            case 0:
                add(v, it.itemOption?.Any(o => o?.optionTemplate?.id == 87) == true ? mResources.kiguiLuong : mResources.kiguiXu,
                    it.itemOption?.Any(o => o?.optionTemplate?.id == 87) == true ? A_KIGUI_PRICE_LUONG : A_KIGUI_PRICE_XU, it);
                if (it.itemOption?.Any(o => o?.optionTemplate?.id == 87) != true) add(v, mResources.kiguiLuong, A_KIGUI_PRICE_LUONG, it);
                break;
            case 1:
                add(v, mResources.huykigui, A_KIGUI_WITHDRAW, it);
                add(v, mResources.upTop, A_KIGUI_TOP, it);
                break;
            case 2:
                add(v, mResources.nhantien, A_KIGUI_COLLECT, it);
                break;
        }
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>The price typed for a consignment: digits only, from 1 up to the 32 bits the request carries.</summary>
    public static int? parsePrice(string? text)
    {
        text = text?.Trim() ?? "";
        if (text.Length is 0 or > 10 || !text.All(char.IsAsciiDigit)) return null;
        long v = long.Parse(text, CultureInfo.InvariantCulture);
        return v is >= 1 and <= int.MaxValue ? (int)v : null;
    }

    private bool performKiGui(int idAction, object? p)
    {
        var it = p as Item;
        switch (idAction)
        {
            case A_KIGUI_PRICE_XU:
            case A_KIGUI_PRICE_LUONG:
                if (it == null) return true;
                kiguiItem = it;
                kiguiCurrency = idAction == A_KIGUI_PRICE_XU ? 0 : 1;
                askNumber(idAction == A_KIGUI_PRICE_XU ? mResources.kiguiXuchat : mResources.kiguiLuongchat, A_KIGUI_PRICE_OK);
                return true;
            case A_KIGUI_PRICE_OK:
            {
                var text = GameCanvas.inputDlg?.tfInput.getText();
                GameCanvas.endDlg();
                if (kiguiItem is not { } item) return true;
                if (parsePrice(text) is not int price)
                {
                    GameCanvas.startOKDlg("Chỉ được nhập số lớn hơn 0.");
                    return true;
                }
                kiguiPrice = price;
                if (item.quantity > 1) askNumber("Số lượng ký gửi (tối đa " + item.quantity + ")", A_KIGUI_QUANTITY_OK);
                else sellConsigned(item, 1);
                return true;
            }
            case A_KIGUI_QUANTITY_OK:
            {
                var text = GameCanvas.inputDlg?.tfInput.getText()?.Trim() ?? "";
                GameCanvas.endDlg();
                if (kiguiItem is not { } item) return true;
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q < 1 || q > item.quantity)
                    GameCanvas.startOKDlg("Số lượng phải từ 1 đến " + item.quantity + ".");
                else sellConsigned(item, q);
                return true;
            }
            case A_KIGUI_WITHDRAW:
            case A_KIGUI_COLLECT:
            case A_KIGUI_TOP:
                if (it == null) return true;
                Service.gI().kigui(idAction == A_KIGUI_WITHDRAW ? 1 : idAction == A_KIGUI_COLLECT ? 2 : 5, it.itemId, -1, -1, -1);
                InfoDlg.showWait();
                return true;
            case A_KIGUI_BUY_XU:
            case A_KIGUI_BUY_LUONG:
                if (it == null) return true;
                Service.gI().kigui(3, it.itemId, idAction == A_KIGUI_BUY_XU ? 0 : 1, idAction == A_KIGUI_BUY_XU ? it.buyCoin : it.buyGold, -1);
                InfoDlg.showWait();
                return true;
            case A_KIGUI_SELL_RUBY:
            case A_KIGUI_SELL_RUBY_QTY:
                if (currItem is { } c) Service.gI().kigui(0, c.itemId, 1, c.buyRuby, idAction == A_KIGUI_SELL_RUBY ? 1 : c.quantilyToBuy);
                GameCanvas.endDlg();
                return true;
            case A_KIGUI_HIDE_CHAT:
                GameCanvas.endDlg();
                return true;
            case A_REWARD_TAKE:
                Log.Info("nhan do");
                Service.gI().buyItem(0, selected, 0);
                return true;
            case A_REWARD_DELETE:
                Log.Info("xoa do");
                Service.gI().buyItem(1, selected, 0);
                return true;
            case A_REWARD_ALL:
                Log.Info("nhan tat");
                Service.gI().buyItem(2, selected, 0);
                return true;
        }
        return false;
    }

    private void sellConsigned(Item item, int quantity)
    {
        kiguiItem = null;
        Service.gI().kigui(0, item.itemId, kiguiCurrency, kiguiPrice, quantity);
        InfoDlg.showWait();
    }

    /// <summary>On a consignment tab of several pages: the neighbouring page, wrapping at both ends.</summary>
    private bool requestNeighbourPage(int step)
    {
        if (!ReferenceEquals(this, GameCanvas.panel) || type != TYPE_SHOP || typeShop != 2) return false;
        int tab = currentTabIndex;
        if (tab >= KIGUI_TABS || tab >= maxPageShop.Length || maxPageShop[tab] < 2) return false;
        int pages = maxPageShop[tab];
        int page = ((currPageShop[tab] + step) % pages + pages) % pages;
        InfoDlg.showWait();
        Service.gI().kigui(4, -1, tab, page, -1);
        return true;
    }

    /// <summary>A page of a consignment tab from the server.</summary>
    public static void kiguiPage(int tab, int maxPage, int page, Item[] items)
    {
        InfoDlg.hide();
        if (GameCanvas.panel is not { type: TYPE_SHOP, typeShop: 2 } p || tab < 0 || tab >= p.shopTabs.Length) return;
        p.maxPageShop[tab] = maxPage;
        p.currPageShop[tab] = page;
        p.shopTabs[tab].items = items;
        strWantToBuy = mResources.say_wat_do_u_want_to_buy;
        if (GameCanvas.panel2 is { type: TYPE_KIGUI } p2) p2.refresh();
        if (p.currentTabIndex == tab)
        {
            p.setTabShop();
            p.cmtoY = p.cmy = 0;
        }
    }

    private void paintKiGui(mGraphics g) => paintShop(g, kiguiMine);

    /// <summary>The line under a shop entry: its price, or for the own consignment list its state.</summary>
    private static string entryLine(Item it, bool mine)
    {
        if (mine)
        {
            return it.buyType switch
            {
                0 => "Chưa ký gửi" + (it.quantity > 1 ? " · x" + quantityText(it.quantity) : ""),
                1 => "Đang bán " + it.getPrice(),
                2 => "Đã bán: " + it.getPrice(),
                _ => "",
            };
        }
        if (it.isBuySpec) return NumberText.numberTostring(it.buySpec);
        if (it.reason.Length > 0) return it.reason;
        if (it.powerRequire > 0) return NumberText.numberTostring(it.powerRequire) + " " + mResources.potential;
        var price = it.getPrice();
        return price.Length > 0 ? price : mResources.free;
    }
}
