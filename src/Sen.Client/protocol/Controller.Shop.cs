/*
 * Turns the server's shop messages into Item arrays and hands them to Panel. onShop reads a whole
 * shop, with every tab and its goods, and for kind 0 lets readShopCurrencies pick up an optional
 * trailing section; onKiGui reads a single page of one tab. The messages have no field markers, so
 * the order of the reads is the format, and one read too many or too few shifts everything behind
 * it. Panel is called last, so a read that throws leaves the panel as it was.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>A shop opens: its tabs of goods with the prices the server set, shown in the panel.</summary>
    internal static void onShop(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        int tabs = r.readUnsignedByte();
        // The second argument is the least number of bytes one entry can take: here 2 for the
        // title's length and 1 for the item count.
        r.checkCount(tabs, 3);
        var result = new Panel.ShopTab[tabs];
        var pages = new int[tabs];
        for (int t = 0; t < tabs; t++)
        {
            string title = r.readUTF();
            // Only kind 2 sends a page count per tab. For the other kinds no byte is read and
            // Panel gets null instead of the array.
            if (kind == 2) pages[t] = r.readUnsignedByte();
            int n = r.readUnsignedByte();
            r.checkCount(n, 4);
            var items = new Item[n];
            for (int i = 0; i < n; i++)
            {
                short id = r.readShort();
                var it = new Item { templateId = id, template = ItemTemplates.get(id), quantity = 1, typeUI = Item.UI_WEAPON };
                Log.Debug("name " + i + " = " + (it.template?.name ?? "?") + " id templat= " + id);
                // Each kind sends its own price fields between the id and the options. A kind
                // without a case reads none here, so a new kind with extra fields needs its own
                // case or the option count is read from the wrong byte.
                switch (kind)
                {
                    case 0:
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        break;
                    case 1:
                        it.powerRequire = r.readLong();
                        break;
                    case 2:
                        it.itemId = r.readShort();
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        it.buyType = r.readSByte();
                        it.quantity = r.readInt();
                        it.isMe = r.readSByte();
                        break;
                    case 3:
                        it.isBuySpec = true;
                        it.iconSpec = r.readShort();
                        it.buySpec = r.readInt();
                        break;
                    case 4:
                        it.reason = r.readUTF();
                        break;
                    case 8:
                        it.buyCoin = r.readInt();
                        it.buyGold = r.readInt();
                        it.quantity = r.readInt();
                        break;
                }
                int no = r.readUnsignedByte();
                r.checkCount(no, 3);
                var opts = new ItemOption[no];
                // Arguments are evaluated left to right, so the byte is read before the short;
                // each option takes exactly 3 bytes.
                for (int k = 0; k < no; k++) opts[k] = new ItemOption(r.readUnsignedByte(), r.readUnsignedShort());
                it.itemOption = opts;
                it.newItem = r.readSByte() != 0;
                if (r.readSByte() == 1) it.setPartTemp(r.readShort(), r.readShort(), r.readShort(), r.readShort());
                items[i] = it;
            }
            result[t] = new Panel.ShopTab(title, items);
        }
        // The currency bytes come after the last tab, so they can be read only once every tab's
        // item count is known.
        if (kind == 0) readShopCurrencies(r, result);
        Panel.openShop(kind, result, kind == 2 ? pages : null);
    }

    /// <summary>The optional currency of each item of an ordinary shop: "RY" and one byte per item, tab by tab.</summary>
    internal static void readShopCurrencies(myReader r, Panel.ShopTab[] tabs)
    {
        // The marker alone needs two bytes, so with one or none left the section is absent and the
        // items keep their default currency.
        if (r.available() <= 1) return;
        if (r.readUnsignedShort() != 0x5259) return;
        int total = tabs.Sum(t => t.items.Length);
        // All or nothing: tabs of 3 and 2 items need 5 bytes, and with 4 left no item gets a
        // currency.
        if (r.available() < total) return;
        foreach (var t in tabs)
            foreach (var it in t.items)
                it.shopCurrency = r.readUnsignedByte();
    }

    /// <summary>KIGUI: one page of a consignment tab.</summary>
    internal static void onKiGui(Message msg)
    {
        var r = msg.reader();
        int tab = r.readSByte();
        int maxPage = r.readSByte();
        int page = r.readSByte();
        int n = r.readUnsignedByte();
        Log.Debug("t Indxe= " + tab);
        Log.Debug("max page= " + maxPage + " curr page= " + page);
        var items = new List<Item>(n);
        for (int i = 0; i < n; i++)
        {
            short id = r.readShort();
            Log.Debug("template id= " + id);
            // An id of -1 is an empty entry with no further fields. It is skipped, so a page
            // announced with 20 entries, 3 of them empty, shows 17 items.
            if (id == -1) continue;
            var it = new Item { templateId = id, template = ItemTemplates.get(id), typeUI = Item.UI_WEAPON };
            it.itemId = r.readShort();
            it.buyCoin = r.readInt();
            it.buyGold = r.readInt();
            it.buyType = r.readSByte();
            it.quantity = r.readInt();
            it.isMe = r.readSByte();
            int no = r.readSByte();
            // The count is signed here: a negative one means no option list follows, and
            // itemOption is left untouched.
            if (no >= 0)
            {
                r.checkCount(no, 3);
                var opts = new ItemOption[no];
                for (int k = 0; k < no; k++) opts[k] = new ItemOption(r.readUnsignedByte(), r.readUnsignedShort());
                it.itemOption = opts;
            }
            if (r.readSByte() == 1) it.setPartTemp(r.readShort(), r.readShort(), r.readShort(), r.readShort());
            items.Add(it);
        }
        Panel.kiguiPage(tab, maxPage, page, [.. items]);
    }
}
