/*
 * Holds the state of one item as plain public fields that callers fill in: identity, options,
 * prices, place in the interface and lock state. The static description is shared through the
 * template, which may be null, so the helper methods of this class fall back to defaults without
 * it. Those helpers turn the fields into texts, tests and copies. The copy lists its fields by
 * hand, so a new field stays at its default in a clone until it is added there.
 */
namespace Sen.Client;

/// <summary>An item instance (worn, in the bag or box, in a shop or a trade).</summary>
public partial class Item
{
    public const int TYPE_AO = 0, TYPE_QUAN = 1, TYPE_GANGTAY = 2, TYPE_GIAY = 3, TYPE_RADA = 4, TYPE_HAIR = 5,
        TYPE_DAUTHAN = 6, TYPE_SACH = 7, TYPE_NHIEMVU = 8, TYPE_GOLD = 9, TYPE_DIAMOND = 10, TYPE_BALO = 11,
        TYPE_NGOCUOC = 12, TYPE_MOUNT = 23, TYPE_MOUNT_VIP = 24, TYPE_TRAINSUIT = 32, TYPE_DIAMOND_LOCK = 34,
        TYPE_HAT = 35, TYPE_BODY_MIN = 0, TYPE_BODY_MAX = 6;

    public const int OPT_STAR = 34, OPT_MOON = 35, OPT_SUN = 36, OPT_COLORNAME = 41, OPT_LVITEM = 72,
        OPT_STARSLOT = 102, OPT_MAXSTARSLOT = 107;

    /// <summary>
    /// Values for typeUI. The isTypeUI tests compare with the same numbers written as literals, so
    /// a change here must be repeated there.
    /// </summary>
    public const sbyte UI_WEAPON = 2, UI_BAG = 3, UI_BOX = 4, UI_BODY = 5, UI_STACK = 6, UI_STACK_LOCK = 7,
        UI_GROCERY = 8, UI_GROCERY_LOCK = 9, UI_UPGRADE = 10, UI_UPPEARL = 11, UI_UPPEARL_LOCK = 12, UI_SPLIT = 13,
        UI_STORE = 14, UI_BOOK = 15, UI_LIEN = 16, UI_NHAN = 17, UI_NGOCBOI = 18, UI_PHU = 19, UI_NONNAM = 20,
        UI_NONNU = 21, UI_AONAM = 22, UI_AONU = 23, UI_GANGTAYNAM = 24, UI_GANGTAYNU = 25, UI_QUANNAM = 26,
        UI_QUANNU = 27, UI_GIAYNAM = 28, UI_GIAYNU = 29, UI_TRADE = 30, UI_UPGRADE_GOLD = 31, UI_FASHION = 32,
        UI_CONVERT = 33;

    public int shopCurrency;
    /// <summary>
    /// Null when no options were set; single slots may be null too, so readers check both.
    /// </summary>
    public ItemOption[]? itemOption;
    public int crystalStrengthenedMask;
    public Dictionary<int, long> crystalBonuses = [];
    public ItemTemplate? template;
    /// <summary>
    /// In a clone this holds the non-null entries of itemOption, as the same objects.
    /// </summary>
    public List<ItemOption>? options;
    public int itemId;
    public int playerId;
    public bool isSelect;
    public int indexUI;
    public int quantity;
    public int quantilyToBuy;
    public long powerRequire;
    public bool isLock;
    public int sys;
    public int upgrade;
    public int buyCoin, buyCoinLock, buyGold, buyGoldLock, saleCoinLock, buySpec, buyRuby;
    public short iconSpec = -1;
    public sbyte buyType = -1;
    public int typeUI;
    public bool isExpires, isBuySpec;
    public int eff, indexEff;
    public object? img;
    public string info = "", content = "", reason = "";
    public int compare;
    public sbyte isMe;
    public bool newItem;
    public int headTemp = -1, bodyTemp = -1, legTemp = -1, bagTemp = -1, wpTemp = -1;

    /// <summary>The template id as sent (kept when the template table does not know it).</summary>
    public short templateId = -1;

    /// <summary>
    /// Sets these four together; wpTemp keeps its value.
    /// </summary>
    public void setPartTemp(int head, int body, int leg, int bag)
    {
        headTemp = head;
        bodyTemp = body;
        legTemp = leg;
        bagTemp = bag;
    }

    public override string ToString() => "Item(" + templateId + " x" + quantity + " @" + indexUI + ")";
}
