using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The sliding, tabbed list window: the bag and what is worn, the skills and potential, the shops, the chest, the
/// zones and the world map. It slides in from the side, scrolls its rows with inertia (and a rubber band past the
/// ends), remembers each tab's scroll, lets the player pick a row by keys, mouse or touch, and on fire builds a
/// menu of what applies to the row. Every choice goes to the server as a request; the server's answers (new lists,
/// stats, money) are what the panel then shows.
/// </summary>
public partial class Panel : IActionListener
{
    public const int TYPE_MAIN = 0, TYPE_SHOP = 1, TYPE_BOX = 2, TYPE_ZONE = 3, TYPE_MAP = 4, TYPE_CLANS = 5, TYPE_INFOMATION = 6,
        TYPE_BODY = 7, TYPE_MESS = 8, TYPE_ARCHIVEMENT = 9, PLAYER_MENU = 10, TYPE_FRIEND = 11, TYPE_COMBINE = 12, TYPE_GIAODICH = 13,
        TYPE_MAPTRANS = 14, TYPE_TOP = 15, TYPE_ENEMY = 16, TYPE_KIGUI = 17, TYPE_FLAG = 18, TYPE_OPTION = 19, TYPE_ACCOUNT = 20,
        TYPE_PET_MAIN = 21, TYPE_AUTO = 22, TYPE_GAMEINFO = 23, TYPE_GAMEINFOSUB = 24, TYPE_SPEACIALSKILL = 25;

    public const int DUAL_PANEL_NONE = 0, DUAL_PANEL_PET = 1, DUAL_PANEL_PET2 = 2, DUAL_PANEL_CHEST = 3, DUAL_PANEL_SHOP = 4, DUAL_PANEL_COMBINE = 5;
    public const int INVENTORY_SECTION_EQUIPPED = 0, INVENTORY_SECTION_BAG = 1;
    public const int INVENTORY_GRID_COLUMNS = 6, INVENTORY_GRID_CELL = 34, INVENTORY_TAB = 1, numItem = 20;

    public const int COLOR_WHITE = 0, COLOR_GREEN = 1, COLOR_PURPLE = 2, COLOR_ORANGE = 3, COLOR_BLUE = 4, COLOR_YELLOW = 5, COLOR_RED = 6, COLOR_BLACK = 7;
    public const int color_item_white = 15987701, color_item_green = 2786816, color_item_purple = 7078041, color_item_orange = 12537346,
        color_item_blue = 1269146, color_item_yellow = 13279744, color_item_red = 11599872, color_item_black = 2039326;
    public static readonly int[] QualityColours =
        [color_item_white, color_item_green, color_item_purple, color_item_orange, color_item_blue, color_item_yellow, color_item_red, color_item_black];

    // The move codes of GET_ITEM. 2 is not used: equipped to chest is 3.
    public static sbyte BOX_BAG = 0, BAG_BOX = 1, BODY_BOX = 3, BAG_BODY = 4, BODY_BAG = 5, BAG_PET = 6, PET_BAG = 7, BAG_PET2 = 8, PET2_BAG = 9;

    /// <summary>What one critical raise costs, by the present critical level (the last entry past the table).</summary>
    public static readonly long[] t_tiemnang =
    [
        50000000L, 250000000L, 1250000000L, 5000000000L, 15000000000L, 30000000000L, 45000000000L, 60000000000L,
        75000000000L, 90000000000L, 110000000000L, 130000000000L, 150000000000L, 170000000000L,
    ];

    public static int WIDTH_PANEL = 176;
    public const string SOUND_PANEL = "panel";

    // Action ids. 2006 moves an item from the pet back to the bag; the automation layer's "buy 20" has its own id.
    public const int A_BOX_BAG = 1000, A_BAG_BOX = 1001, A_BODY_BOX = 1002, A_HIDE = 1003, A_WEAR = 2000, A_USE = 2001, A_TAKE_OFF = 2002,
        A_THROW = 2003, A_THROW_OK = 2004, A_BAG_PET = 2005, A_PET_BAG = 2006, A_BAG_PET2 = 2007, A_PET2_BAG = 2008, A_USE_LIST = 2010,
        A_THROW_LIST = 2011, A_BUY_XU = 3000, A_BUY_LUONG = 3001, A_SALE = 3002, A_SALE_OK = 3003, A_LEARN_BUY = 3004, A_BUY_SPEC = 3005,
        A_AUTO_BUY = 3006, A_SALE_CANCEL = 3010, A_CLOSE = 4005, A_CANCEL = 4007, A_UP1 = 9000, A_UP10 = 9006, A_UP100 = 9007,
        A_SKILL_UPGRADE = 9002, A_SKILL_SHORTCUT = 9003, A_SKILL_LEARN = 9004, A_AUTO_USE = 100, A_CLEAR_RECORDS = 170391,
        A_ACCOUNT_SWITCH = 10019, A_FORGET_RECORDS_OK = 170392, A_ZONE = 20000, A_OPEN_ZONES = 20001, A_OPEN_MAP = 20002;

    // Visibility and placement
    public bool isShow, isClose;
    public int timeShow, position, X, Y, W = 176, H, xScroll, yScroll, wScroll, hScroll;
    // Type and tabs
    public int type, currentTabIndex, TAB_W, startTabPos;
    public string[][] currentTabName = [];
    public int[] lastTabIndex = Enumerable.Repeat(-1, 27).ToArray();
    public int size_tab, newSelected;
    // List and selection
    public int currentListLength, ITEM_HEIGHT = 24, selected = -1, cSelected;
    public int[] lastSelect = [];
    public int sellectInventory, inventoryGridSection;
    public Item? itemInvenNew, currItem;
    // Scrolling
    public int cmy, cmtoY, cmdy, cmvy, cmyLim, cmx, cmtoX, cmdx, cmvx, cmRun;
    public int[] cmyLast = [];
    // Pointer tracking
    public bool pointerIsDowning, isDownWhenRunning, justRelease, wantUpdateList;
    public int pointerDownTime, pointerDownFirstX = -1000, waitToPerform;
    public int[] pointerDownLastX = new int[3];
    // Deferred actions
    public bool isChangeZone;
    public int typeShop, dualPanelMode;
    // Shop and chest state
    public ShopTab[] shopTabs = [];
    public ZoneInfo[] zones = [];
    public int inventoryPreloadBody, inventoryPreloadBag, inventoryIconPreloadCursor;

    /// <summary>The pending sale: the item asked about, its place (0 worn, 1 bag) and slot.</summary>
    public Item? saleItem;
    public int salePlace = -1, saleSlot = -1;

    /// <summary>A shop's tab: its caption and the items on sale (their prices are the server's).</summary>
    public sealed class ShopTab(string name, Item[] items)
    {
        public string name = name;
        public Item[] items = items;
    }

    private static readonly string[][] MainTabs = [["Bản", "đồ"], ["Hành", "trang"], ["Kỹ", "năng"], ["Bang", "hội"], ["Công", "cụ"]];

    public bool isTabInven() => (type == TYPE_MAIN && currentTabIndex == INVENTORY_TAB) || (type == TYPE_COMBINE && currentTabIndex == 1)
        || (type is TYPE_BODY or TYPE_GIAODICH && currentTabIndex == 0);

    /// <summary>The grid layout: the main panel's bag tab, the chest panel's bag, the trade's bag and the second panel's worn items and bag.</summary>
    public bool usesModernInventory => (type == TYPE_MAIN && currentTabIndex == INVENTORY_TAB && ReferenceEquals(this, GameCanvas.panel))
        || (type == TYPE_BOX && currentTabIndex == 1) || (type == TYPE_GIAODICH && currentTabIndex == 0 && !isPartnerView)
        || (type == TYPE_BODY && dualPanelMode != DUAL_PANEL_NONE) || (type == TYPE_COMBINE && currentTabIndex == 1);

    /// <summary>Worn rows above the bag in the grid: none in a trade, where only the bag is offered.</summary>
    private int gridWorn => type == TYPE_GIAODICH ? 0 : me.arrItemBody.Length;

    public bool usesDirectGridInput => usesModernInventory || (type == TYPE_BOX && dualPanelMode == DUAL_PANEL_CHEST);

    private static Char me => Char.myCharz();

    // =====================================================================================
    // set-up per type
    // =====================================================================================

    public void setType(int position)
    {
        W = Math.Min(WIDTH_PANEL, Math.Max(100, GameCanvas.w));
        H = GameCanvas.h;
        ITEM_HEIGHT = 24;
        this.position = position;
        if (position == 0)
        {
            xScroll = 2;
            yScroll = 80;
            wScroll = W - 4;
            hScroll = H - 96;
            cmx = wScroll;
            cmtoX = 0;
            X = 0;
        }
        else
        {
            // The second panel stands beside the first and slides in from the right edge.
            xScroll = 2;
            yScroll = 80;
            wScroll = W - 4;
            hScroll = H - 96;
            X = Math.Min(GameCanvas.panel?.W ?? W, Math.Max(0, GameCanvas.w - W));
            cmtoX = 0;
            cmx = hiddenX;
        }
        int tabs = currentTabName.Length;
        // Tabs share the strip, never wider than a third of it.
        TAB_W = tabs > 0 ? Math.Min(wScroll / 3, wScroll / tabs) : W / 5 - 1;
        startTabPos = xScroll + Math.Max(0, (wScroll - TAB_W * tabs) / 2);
        lastSelect = new int[Math.Max(1, tabs)];
        cmyLast = new int[Math.Max(1, tabs)];
        currentTabIndex = lastTabIndex[type] >= 0 ? Math.Min(lastTabIndex[type], Math.Max(0, tabs - 1)) : 0;
        selected = -1;
        cmRun = 0;
        pointerIsDowning = false;
    }

    /// <summary>The slide offset at which the panel is out of sight.</summary>
    private int hiddenX => position == 0 ? wScroll : -(GameCanvas.w - X);

    public void setTypeMain()
    {
        type = TYPE_MAIN;
        currentTabName = MainTabs;
        dualPanelMode = DUAL_PANEL_NONE;
        setType(0);
        setTabMain();
    }

    private void setTabMain()
    {
        switch (currentTabIndex)
        {
            case 0: setTabMap(); break;
            case 1: setTabInventory(true); break;
            case 2: setTabSkill(); break;
            case CLAN_TAB: setTabClans(); break;
            default: setTabTool(); break;
        }
    }

    /// <summary>The chest: its items, then the bag to store from.</summary>
    public void setTypeBox()
    {
        type = TYPE_BOX;
        currentTabName = [["Rương", "đồ"], ["Hành", "trang"]];
        dualPanelMode = DUAL_PANEL_CHEST;
        setType(0);
        setTabBox();
    }

    public void setTypeZone(ZoneInfo[] list)
    {
        type = TYPE_ZONE;
        zones = list;
        currentTabName = [["Khu", "vực"]];
        setType(0);
        ITEM_HEIGHT = 24;
        setList(zones.Length);
    }

    public void setTypeMap()
    {
        type = TYPE_MAP;
        currentTabName = [["Bản đồ", "thế giới"]];
        setType(0);
        currentListLength = 0;
        cmyLim = 0;
        cmy = cmtoY = 0;
    }

    /// <summary>A list of <paramref name="n"/> rows of <see cref="ITEM_HEIGHT"/>: its scroll range, the tab's remembered scroll.</summary>
    private void setList(int n)
    {
        currentListLength = n;
        cmyLim = Math.Max(0, n * ITEM_HEIGHT - hScroll);
        int last = currentTabIndex < cmyLast.Length ? cmyLast[currentTabIndex] : 0;
        cmy = cmtoY = Math.Clamp(last, 0, cmyLim);
        if (selected >= n) selected = n - 1;
        cmRun = 0;
    }

    public void setTabInventory(bool resetSelect)
    {
        ITEM_HEIGHT = INVENTORY_GRID_CELL;
        inventoryGridSection = gridWorn > 0 ? INVENTORY_SECTION_EQUIPPED : INVENTORY_SECTION_BAG;
        size_tab = 0;
        var m = me;
        currentListLength = InventoryGridLayout.ContentRows(gridWorn, m.arrItemBag.Length);
        cmyLim = InventoryGridLayout.MaxScroll(gridWorn, m.arrItemBag.Length, hScroll);
        int last = currentTabIndex < cmyLast.Length ? cmyLast[currentTabIndex] : 0;
        cmy = cmtoY = Math.Clamp(last, 0, cmyLim);
        cmRun = 0;
        pointerIsDowning = false;
        if (resetSelect)
        {
            sellectInventory = 0;
            itemInvenNew = null;
            selected = Main.isPC ? 0 : -1;
        }
        inventoryPreloadBody = inventoryPreloadBag = inventoryIconPreloadCursor = 0;
    }

    /// <summary>Clamps a page to the pages of a list of <paramref name="total"/> items (an empty list has page 0).</summary>
    public static int clampPage(int page, int total) => Math.Clamp(page, 0, Math.Max(0, (total + numItem - 1) / numItem - 1));

    // Skills tab: the five stats, the special skill, then the class's skills.
    public const int SKILL_ROWS_BEFORE = 6;

    public void setTabSkill()
    {
        ITEM_HEIGHT = 30;
        setList(SKILL_ROWS_BEFORE + (me.nClass?.skillTemplates.Length ?? 0));
    }

    private void setTabMap()
    {
        ITEM_HEIGHT = 24;
        setList(1);
    }

    private static readonly string[] BaseToolRows = ["Đổi khu vực", "Bản đồ thế giới"];
    private static string[]? toolRows;
    // the pet is the row before the last, the automation tab the last
    private static string[] ToolRows => toolRows is { } t && t[^3] == mResources.gameInfo && t[^2] == mResources.pet ? t
        : toolRows = [.. BaseToolRows, .. SocialToolRows, mResources.pet, ModFunc.strModFunc];

    private void setTabTool()
    {
        ITEM_HEIGHT = 24;
        setList(ToolRows.Length);
    }

    /// <summary>The player's own items as a list (worn first, then the bag), for selling or storing.</summary>
    private void setTabOwnItems()
    {
        ITEM_HEIGHT = 30;
        setList(ownItems().Count);
    }

    private void setTabBox()
    {
        ITEM_HEIGHT = 30;
        if (currentTabIndex == 0) setList(nonEmpty(me.arrItemBox).Count);
        else setTabInventory(false);
    }

    /// <summary>The player's items in list order: worn then bag, each with its place and slot.</summary>
    public List<(Item item, int place, int slot)> ownItems()
    {
        var l = new List<(Item, int, int)>();
        var m = me;
        for (int i = 0; i < m.arrItemBody.Length; i++) if (m.arrItemBody[i] is { } a) l.Add((a, 0, i));
        for (int i = 0; i < m.arrItemBag.Length; i++) if (m.arrItemBag[i] is { } b) l.Add((b, 1, i));
        return l;
    }

    private static List<(Item item, int slot)> nonEmpty(Item?[] items)
    {
        var l = new List<(Item, int)>();
        for (int i = 0; i < items.Length; i++) if (items[i] is { } it) l.Add((it, i));
        return l;
    }

    /// <summary>The list's contents changed (a new bag, body or chest from the server): rebuild the tab, keeping the scroll.</summary>
    public void refresh()
    {
        if (!isShow) return;
        if (currentTabIndex < cmyLast.Length) cmyLast[currentTabIndex] = cmy;
        int keepSel = selected;
        if (usesModernInventory) setTabInventory(false);
        else setTabOf();
        if (usesModernInventory) itemInvenNew = itemAt(inventoryGridSection, sellectInventory);
        else selected = Math.Min(keepSel, currentListLength - 1);
    }

    // =====================================================================================
    // show / hide
    // =====================================================================================

    // The look before trying on shop items, put back when the shop closes.
    private int[]? lookBefore;

    public void show()
    {
        if (ReferenceEquals(this, GameCanvas.panel)) GameCanvas.isFocusPanel2 = false;
        if (type == TYPE_SHOP && ReferenceEquals(this, GameCanvas.panel))
        {
            var m = me;
            lookBefore = [m.head, m.body, m.leg, m.bag];
            tryingOn = false;
        }
        ChatPopup.menuChatPopup = null;
        InfoDlg.hide();
        timeShow = 20;
        isShow = true;
        isClose = false;
        Host.Audio.PlaySound(SOUND_PANEL);
    }

    public void hide()
    {
        isClose = true;
        GameCanvas.menu.showMenu = false;
        cancelTradeOnClose();
        if (ReferenceEquals(this, GameCanvas.panel) && GameCanvas.panel2 is { isShow: true } p2) p2.hide();
    }

    public void hideNow()
    {
        isShow = false;
        isClose = false;
        cancelTradeOnClose();
        closed();
        if (ReferenceEquals(this, GameCanvas.panel) && GameCanvas.panel2 is { isShow: true } p2) p2.hideNow();
    }

    private bool tryingOn;

    /// <summary>
    /// Shows the player in a shop item's look (its parts; -1 keeps the player's own); an item without parts puts the
    /// player's own look back. The look is taken when the trying on starts, so a change the server makes in between
    /// is not undone.
    /// </summary>
    public void tryOn(Item? it)
    {
        var m = me;
        bool parts = it is { headTemp: >= 0 } or { bodyTemp: >= 0 } or { legTemp: >= 0 } or { bagTemp: >= 0 };
        if (!parts)
        {
            if (tryingOn && lookBefore is { } b)
            {
                (m.head, m.body, m.leg, m.bag) = (b[0], b[1], b[2], b[3]);
            }
            tryingOn = false;
            return;
        }
        if (!tryingOn) lookBefore = [m.head, m.body, m.leg, m.bag];
        tryingOn = true;
        var o = lookBefore!;
        m.head = it!.headTemp >= 0 ? it.headTemp : o[0];
        m.body = it.bodyTemp >= 0 ? it.bodyTemp : o[1];
        m.leg = it.legTemp >= 0 ? it.legTemp : o[2];
        m.bag = it.bagTemp >= 0 ? it.bagTemp : o[3];
    }

    private void closed()
    {
        tryOn(null);
        if (type == TYPE_SHOP) Controller.isShopInventoryOpen = false;
        if (type == TYPE_COMBINE) clearCombine();
        if (currentTabIndex < cmyLast.Length) cmyLast[currentTabIndex] = cmy;
        lastTabIndex[type] = currentTabIndex;
    }

    // =====================================================================================
    // per frame
    // =====================================================================================

    public void update()
    {
        moveCamera();
        updateCombineEff();
        if (type == TYPE_SHOP && onGoodsTab) tryOn(detailItem());
        if (waitToPerform > 0 && --waitToPerform == 0) doFire();
    }

    public void moveCamera()
    {
        if (timeShow > 0) timeShow--;
        if (cmx != cmtoX && !pointerIsDowning)
        {
            cmvx = (cmtoX - cmx) * 4;
            cmdx += cmvx;
            cmx += cmdx >> 3;
            cmdx &= 15;
            if (Math.Abs(cmtoX - cmx) < 10) cmx = cmtoX;
        }
        if (isClose)
        {
            cmtoX = hiddenX;
            isClose = false;
        }
        if (isShow && Math.Abs(cmtoX - hiddenX) < 10 && Math.Abs(cmx - cmtoX) < 10 && cmtoX != 0)
        {
            isShow = false;
            closed();
            runDeferred();
        }
        if (cmRun != 0 && !pointerIsDowning) PanelScroll.FlingStep(ref cmRun, ref cmtoY, cmyLim);
        if (cmy != cmtoY && !pointerIsDowning) PanelScroll.EaseStep(ref cmy, ref cmdy, ref cmvy, cmtoY);
        if (currentTabIndex < cmyLast.Length) cmyLast[currentTabIndex] = cmy;
    }

    /// <summary>What waited for the slide-out: the zone change.</summary>
    private void runDeferred()
    {
        if (!isChangeZone) return;
        isChangeZone = false;
        var m = me;
        if (m.cHP <= 0 || m.statusMe == 14) return;
        if (selected < 0 || selected >= zones.Length) return;
        // The server has nothing to answer for the zone the player is in: a wait banner would hold the keys.
        if (zones[selected].zone == TileMap.zoneID)
        {
            GameScr.info1.addInfo(mResources.ZONE_HERE, 0);
            return;
        }
        InfoDlg.showWait();
        Service.gI().requestChangeZone(zones[selected].zone, -1);
    }

    // =====================================================================================
    // server answers that concern the panel
    // =====================================================================================

    /// <summary>The server opened the chest (its NPC was near).</summary>
    public static void openChest()
    {
        if (GameCanvas.panel is not { } p) return;
        if (p.isShow) p.hideNow();
        p.setTypeBox();
        p.show();
        showSecondBody(DUAL_PANEL_CHEST);
    }

    /// <summary>The server's zone list, asked for from the panel.</summary>
    public static void openZones(ZoneInfo[] z)
    {
        if (GameCanvas.panel is not { } p) return;
        p.setTypeZone(z);
        p.show();
    }

    /// <summary>A shop's goods from the server.</summary>
    public static void openShop(int kind, ShopTab[] tabs, int[]? pages = null)
    {
        if (GameCanvas.panel is not { } p) return;
        if (p.isShow) p.hideNow();
        if (kind == 2 && pages != null)
        {
            p.maxPageShop = pages;
            p.currPageShop = new int[pages.Length];
        }
        p.setTypeShop(kind, tabs);
        p.show();
        if (isWide && GameCanvas.panel2 is { type: TYPE_BODY or TYPE_KIGUI } p2) p2.show();
    }

    /// <summary>The server asks to confirm an item action (throwing away): yes runs 2004 with the question's item.</summary>
    public static void itemQuestion(int action, int where, int slot, string question)
    {
        var o = new ItemObject { type = action == 3 ? 0 : 1, where = where, id = slot };
        GameCanvas.startYesNoDlg(question, new Command(mResources.YES, listener, A_THROW_OK, o), new Command(mResources.NO, listener, A_CLOSE, null));
    }

    /// <summary>The server's price question for a sale: yes confirms (3003), no forgets the pending sale (3010).</summary>
    public static void saleQuestion(int place, int slot, string question)
    {
        var o = new ItemObject { type = place, id = slot };
        GameCanvas.startYesNoDlg(question, new Command(mResources.YES, listener, A_SALE_OK, o), new Command(mResources.NO, listener, A_SALE_CANCEL, null));
    }

    private static IActionListener listener => (IActionListener?)GameCanvas.panel ?? new Panel();

    /// <summary>New lists arrived: the open panel shows them.</summary>
    public static void itemsChanged()
    {
        GameCanvas.panel?.refresh();
        GameCanvas.panel2?.refresh();
    }
}

/// <summary>A saved account chosen to play with next (the account list's entry).</summary>
public sealed record AccountSwitch(string user, string pass);

/// <summary>The item a server question is about: its place (<c>where</c>), slot (<c>id</c>) and kind.</summary>
public sealed class ItemObject
{
    public int type, where, id;
}
