/*
 * Applies the server's item messages to the own character's body, bag and box arrays, the map's
 * item list and the shared picture and timer collections. A handler reads its fields in wire
 * order, resolves ids through findChar or findItemMap, changes the state, and passes what must be
 * shown to Panel or UiHooks. Ids that resolve to nothing are mostly tested after the fields are
 * read, and the message is then ignored. The bag and box handlers share setQuantity for single
 * slots, and both picture messages go through readPictureSet into clanImages. ResetHandlerState
 * empties the collections declared here.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>
    /// Only a first byte of 0 carries the worn items; any other value leaves everything as it was.
    /// The body and leg parts are then taken from the worn pieces by template type.
    /// </summary>
    internal static void onBody(Message msg)
    {
        var r = msg.reader();
        if (r.readSByte() != 0) return;
        var me = Char.myCharz();
        me.head = r.readShort();
        int n = r.readUnsignedByte();
        me.arrItemBody = ItemRecord.readListWithSections(r, n);
        foreach (var it in me.arrItemBody)
        {
            // Empty slots are null in the list, and a piece without a template has no type or part
            // to take.
            if (it?.template == null) continue;
            if (it.template.type == Item.TYPE_AO) me.body = it.template.part;
            else if (it.template.type == Item.TYPE_QUAN) me.leg = it.template.part;
        }
        // what the bag's pieces are measured against has changed
        Panel.refreshCompare();
        Panel.itemsChanged();
    }

    /// <summary>
    /// Action 0 replaces the whole bag and recounts the beans into hpPotion, so stacks of 10 and 5
    /// give 15. Action 2 changes one slot. Any other action only refreshes the panels.
    /// </summary>
    internal static void onBag(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        Log.Trace("cAction= " + action);
        var me = Char.myCharz();
        if (action == 0)
        {
            int n = r.readUnsignedByte();
            me.arrItemBag = ItemRecord.readListWithSections(r, n);
            int beans = 0;
            foreach (var it in me.arrItemBag)
                if (it?.template?.type == Item.TYPE_DAUTHAN) beans += it.quantity;
            GameScr.hpPotion = beans;
            Panel.refreshCompare();
        }
        else if (action == 2)
        {
            // C# evaluates arguments from left to right, so the slot byte is read before the
            // quantity, as the wire order needs.
            setQuantity(me.arrItemBag, r.readSByte(), r.readInt());
        }
        Panel.itemsChanged();
    }

    internal static void onBox(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        var me = Char.myCharz();
        if (action == 0)
        {
            int n = r.readUnsignedByte();
            me.arrItemBox = ItemRecord.readListWithSections(r, n);
        }
        else if (action == 1)
        {
            // Read and discarded: opening the chest uses no value from the message.
            r.readSByte();
            Panel.openChest();
        }
        else if (action == 2)
        {
            setQuantity(me.arrItemBox, r.readSByte(), r.readInt());
        }
        Panel.itemsChanged();
    }

    /// <summary>
    /// Quantity 0 empties the slot without shifting the rest: after slot 3 is cleared, the item in
    /// slot 4 keeps its index. A slot that is out of range or already empty is ignored.
    /// </summary>
    private static void setQuantity(Item?[] items, int slot, int quantity)
    {
        if (slot < 0 || slot >= items.Length || items[slot] == null) return;
        if (quantity == 0) items[slot] = null;
        else items[slot]!.quantity = quantity;
    }

    internal static void onUseItem(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte(), where = r.readSByte(), slot = r.readSByte();
        string question = r.readUTF();
        Panel.itemQuestion(action, where, slot, question);
    }

    /// <summary>Set by the panels: a shop inventory is open, so a sale confirmation has somewhere to go.</summary>
    public static bool isShopInventoryOpen;

    /// <summary>
    /// The question is dropped unless isShopInventoryOpen is set, and ResetHandlerState clears that
    /// flag.
    /// </summary>
    internal static void onItemSale(Message msg)
    {
        var r = msg.reader();
        int type = r.readSByte();
        short slot = r.readShort();
        string question = r.readUTF();
        if (!isShopInventoryOpen)
        {
            Log.Info("[SALE-TRACE] ignored confirmation because the shop inventory is closed");
            return;
        }
        Panel.saleQuestion(type, slot, question);
    }

    /// <summary>
    /// The picked item is moved to the character but stays in vItemMap; onItemMapRemove is what
    /// takes it out.
    /// </summary>
    internal static void onItemMapMyPick(Message msg)
    {
        var r = msg.reader();
        short id = r.readShort();
        string text = r.readUTF();
        short quantity = r.readShort();
        var me = Char.myCharz();
        var it = findItemMap(id);
        me.itemFocus = null;
        // An item that is not on the map, or has no template, gives -1, which skips the amount and
        // the money update.
        int type = it?.template?.type ?? -1;
        int amount = 0;
        if (type is Item.TYPE_GOLD or Item.TYPE_DIAMOND or Item.TYPE_DIAMOND_LOCK)
        {
            // The amount is on the wire only for the three money types, so reading it for another
            // type would run past the fields sent.
            amount = r.readShort();
            if (type == Item.TYPE_GOLD) me.xu += amount;
            else if (type == Item.TYPE_DIAMOND) me.luong += amount;
            else me.luongKhoa += amount;
            updateMoneyStrings(me);
        }
        it?.setPoint(me.cx, me.cy - 10);
        PickMob.NotePickedUp();
        Sound.play(SoundIds.Pickup);
        // One message at most is shown: a longer text wins over the amount, and the amount over
        // the item name. With empty text, 50 gold shows "+50" and a plain item its name and
        // quantity. A single character goes only to the debug log.
        if (text.Length == 1) Log.Debug(text);
        else if (text.Length > 0) UiHooks.info(text);
        else if (amount != 0) UiHooks.fly("+" + amount, me.cx, me.cy - me.ch, 2);
        else if (it?.template != null) UiHooks.info(it.template.name + " x" + quantity);
    }

    internal static void onItemMapPlayerPick(Message msg)
    {
        var r = msg.reader();
        // Both ids are read before either lookup result is tested; an unknown item or character
        // leaves the map unchanged.
        var it = findItemMap(r.readShort());
        var c = findChar(r.readInt());
        if (it == null || c == null) return;
        it.setPoint(c.cx, c.cy - 10);
        c.cdir = it.x < c.cx ? -1 : 1;
    }

    internal static void onItemMapRemove(Message msg)
    {
        var it = findItemMap(msg.reader().readShort());
        if (it == null) return;
        GameScr.vItemMap.Remove(it);
        var me = Char.myCharz();
        // Drops the focus too, so that it does not keep pointing at an item that has left the map.
        if (me.itemFocus == it) me.itemFocus = null;
    }

    /// <summary>
    /// Moves an item from the bag to the map: the slot is emptied, and the new map item gets my
    /// position as well as the point sent. A bad slot changes nothing, and an empty one adds
    /// nothing.
    /// </summary>
    internal static void onMeThrow(Message msg)
    {
        var r = msg.reader();
        int slot = r.readSByte();
        short id = r.readShort(), x = r.readShort(), y = r.readShort();
        var me = Char.myCharz();
        if (slot < 0 || slot >= me.arrItemBag.Length) return;
        var item = me.arrItemBag[slot];
        me.arrItemBag[slot] = null;
        if (item != null) GameScr.vItemMap.Add(new ItemMap(id, item.templateId, me.cx, me.cy, x, y));
    }

    internal static void onPlayerThrow(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        // The template comes from the message here, whereas onMeThrow takes it from the item in my
        // bag.
        short id = r.readShort(), template = r.readShort(), x = r.readShort(), y = r.readShort();
        if (c == null) return;
        GameScr.vItemMap.Add(new ItemMap(id, template, c.cx, c.cy, x, y));
    }

    internal static void onItemMapAdd(Message msg)
    {
        var r = msg.reader();
        short id = r.readShort(), template = r.readShort(), x = r.readShort(), y = r.readShort();
        int owner = r.readInt();
        // The range is an optional last field: a message that ends after the owner gives 0.
        int range = r.available() >= 2 ? r.readShort() : 0;
        GameScr.vItemMap.Add(new ItemMap(owner, id, template, x, y, range));
    }

    /// <summary>Details of an item worn by the character whose details are shown.</summary>
    internal static void requestItemPlayer(Message msg)
    {
        var r = msg.reader();
        int slot = r.readUnsignedByte();
        var c = GameScr.currentCharViewInfo;
        int sale = r.readInt();
        int sys = r.readSByte();
        // Options have no count: they are read in 3-byte entries (u8, u16) while enough bytes
        // remain, so 7 bytes give two options and leave one byte unread.
        var opts = new List<ItemOption>();
        while (r.available() >= 3) opts.Add(new ItemOption(r.readUnsignedByte(), r.readUnsignedShort()));
        // The slot refers to currentCharViewInfo as it is when the reply arrives. With no such
        // character or no item there, the reply is dropped; otherwise the existing item is updated
        // in place.
        if (c == null || slot >= c.arrItemBody.Length || c.arrItemBody[slot] is not { } it) return;
        it.saleCoinLock = sale;
        it.sys = sys;
        it.options = opts;
    }

    internal static void onUpdateBag(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        int bag = r.readUnsignedByte();
        if (c != null) c.bag = bag;
    }

    /// <summary>Back-piece and clan-emblem picture sets, by id.</summary>
    public static readonly Dictionary<string, ClanImage> clanImages = [];

    internal static void onGetBag(Message msg) => readPictureSet(msg, true);

    internal static void onClanImage(Message msg) => readPictureSet(msg, false);

    /// <summary>
    /// Reads n short picture ids and the set's image id; if at least 4 * n bytes remain, n ints
    /// replace the short ids. For n = 3 that takes 12 more bytes. A negative n counts as 0.
    /// </summary>
    private static void readPictureSet(Message msg, bool isBag)
    {
        var r = msg.reader();
        int key = r.readUnsignedByte();
        int n = r.readSByte();
        r.checkCount(Math.Max(0, n), 2);
        var pics = new int[Math.Max(0, n)];
        for (int i = 0; i < pics.Length; i++) pics[i] = r.readShort();
        short imageId = r.readShort();
        if (r.available() >= 4 * pics.Length)
        {
            for (int i = 0; i < pics.Length; i++) pics[i] = r.readInt();
        }
        if (isBag)
        {
            // An empty back-piece set leaves the stored one in place, while an empty clan set is
            // stored below.
            if (pics.Length == 0) return;
            clanImages["b" + key] = new ClanImage { ID = imageId, idImage = pics };
        }
        else
        {
            // The prefixes "b" and "c" keep equal numbers apart in one dictionary. Clan sets are
            // keyed by the image id, not by the key byte.
            clanImages["c" + imageId] = new ClanImage { ID = imageId, idImage = pics };
        }
    }

    /// <summary>The player's timed items (icon, seconds left) and timed text lines.</summary>
    public static readonly List<ItemTime> vItemTime = [];
    /// <summary>
    /// onMessageTime keeps one entry per id here. Of the two lists, onMeLoadAll clears only
    /// vItemTime.
    /// </summary>
    public static readonly List<ItemTime> vMessageTime = [];

    internal static void onItemTime(Message msg)
    {
        var r = msg.reader();
        short icon = r.readShort();
        short seconds = r.readShort();
        // A known icon restarts its timer and keeps its place in the list; onMessageTime instead
        // removes the old line and appends a new one.
        var t = vItemTime.Find(x => x.id == icon);
        if (t == null) vItemTime.Add(t = new ItemTime { id = icon });
        t.start(seconds);
    }

    internal static void onMessageTime(Message msg)
    {
        var r = msg.reader();
        int id = r.readSByte();
        string text = r.readUTF();
        short seconds = r.readShort();
        vMessageTime.RemoveAll(x => x.id == id);
        var t = new ItemTime { id = id, text = text };
        t.start(seconds);
        vMessageTime.Add(t);
    }

    internal static void onChangeFlag(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        if (action == 0)
        {
            int n = r.readSByte();
            r.checkCount(n, 3);
            var flags = new Item?[n];
            for (int i = 0; i < n; i++)
            {
                // Every entry carries its option count and options, an empty one (template -1) too.
                short template = r.readShort();
                int o = r.readSByte();
                ItemOption[]? options = null;
                if (o > 0)
                {
                    r.checkCount(o, 3);
                    options = new ItemOption[o];
                    for (int j = 0; j < o; j++) options[j] = new ItemOption(r.readUnsignedByte(), r.readUnsignedShort());
                }
                // Skipped only after its options are consumed, or the next entry would start at
                // the wrong byte. The slot stays null, so array index and indexUI both match the
                // wire position.
                if (template == -1) continue;
                var it = new Item { templateId = template, template = ItemTemplates.get(template), indexUI = i };
                if (options != null) it.itemOption = options;
                flags[i] = it;
            }
            UiHooks.feat("flagPanel", flags);
        }
        else if (action == 1)
        {
            var c = findChar(r.readInt());
            sbyte flag = r.readSByte();
            if (c != null) c.cFlag = flag;
        }
        else if (action == 2)
        {
            UiHooks.feat("flagPicture", (r.readSByte(), r.readShort()));
        }
    }

    internal static void onRefreshItem(Message msg)
    {
        var r = msg.reader();
        int where = r.readSByte();
        int slot = r.readSByte();
        var me = Char.myCharz();
        var items = where == 0 ? me.arrItemBody : me.arrItemBag;
        // The record is read before the slot is checked; where 0 means the body, and any other
        // value the bag.
        var it = ItemRecord.read(r, slot, signedOptionCount: true);
        if (slot < 0 || slot >= items.Length) return;
        items[slot] = it;
    }

    /// <summary>The hat options (kind 0: my hat, 2: a title, 3: a picture prefetch, 4: an option text).</summary>
    public static readonly List<string> optionTexts = [];

    internal static void read_opt(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        switch (kind)
        {
            case 0:
                Char.myCharz().idHat = r.readShort();
                break;
            case 2:
            {
                int id = r.readInt();
                int level = r.readSByte();
                short title = r.readShort();
                var c = findChar(id);
                // The wire sends level before title, but the call takes title first. A character
                // not found is skipped.
                c?.refreshRebirthDanhHieu(title, level);
                break;
            }
            case 3:
                SmallImage.createImage(r.readShort());
                break;
            case 4:
                optionTexts.Add(r.readUTF());
                break;
        }
    }
}

/// <summary>A picture set of a back piece or a clan emblem.</summary>
public sealed class ClanImage
{
    /// <summary>
    /// The image id from the message; for back pieces it differs from the number in the dictionary
    /// key.
    /// </summary>
    public int ID;
    public int[] idImage = [];
}

/// <summary>A timed indicator: an item icon or a text line with the seconds left.</summary>
public sealed class ItemTime
{
    public int id;
    public string text = "";
    /// <summary>
    /// The duration last given to start; it does not count down, as secondsLeft works from endAt.
    /// </summary>
    public int seconds;
    /// <summary>When the indicator ends, on the millisecond clock.</summary>
    public long endAt;

    public void start(int seconds)
    {
        this.seconds = seconds;
        // Negative durations end at once, and 1000L makes the product 64-bit, so long durations do
        // not overflow an int.
        endAt = mSystem.currentTimeMillis() + Math.Max(0, seconds) * 1000L;
    }

    /// <summary>Whole seconds left at <paramref name="now"/> (rounded up, so a timer shows 1 in its last second).</summary>
    public int secondsLeft(long now) => (int)Math.Max(0, (endAt - now + 999) / 1000);
}
