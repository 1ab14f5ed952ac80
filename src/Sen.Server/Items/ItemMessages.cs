using Sen.Client;

namespace Sen.Server;

/// <summary>
/// The one writer of each message about a character's items and money (payloads only). Quantities go out as the
/// client's 32-bit counts; option values as 16-bit.
/// </summary>
public static class ItemMessages
{
    /// <summary>One item record: template (-1: empty slot), quantity, info, content, options.</summary>
    public static void WriteItem(myWriter w, InventoryItem? it, bool signedOptionCount)
    {
        if (it == null)
        {
            w.writeShort(-1);
            return;
        }
        w.writeShort(it.TemplateId);
        w.writeInt(it.Quantity);
        w.writeUTF(it.Info);
        w.writeUTF(it.Content);
        int n = Math.Min(it.Options.Count, signedOptionCount ? 127 : 255);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeUnsignedByte(it.Options[i].Id);
            w.writeShort(it.Options[i].Param);
        }
    }

    /// <summary>
    /// The money and item fields of the own-character record: gold, locked gems, gems, then the worn items (unsigned
    /// option counts), the bag and the box (signed option counts).
    /// </summary>
    public static void WriteMeLoadAllItems(Packet p, Inventory inv)
    {
        var w = p.w;
        w.writeLong(inv.Wallet.Gold);
        p.Stat(inv.Wallet.LockedGems);
        p.Stat(inv.Wallet.Gems);
        w.writeByte(inv.Body.Count);
        foreach (var it in inv.Body) WriteItem(w, it, false);
        w.writeByte(inv.Bag.Count);
        foreach (var it in inv.Bag) WriteItem(w, it, true);
        w.writeUnsignedByte((byte)inv.Box.Count);
        foreach (var it in inv.Box) WriteItem(w, it, true);
    }

    /// <summary>BODY, BAG or BOX action 0: the whole list (BODY also carries the head).</summary>
    public static sbyte[] List(Place place, Inventory inv, short head)
    {
        var items = inv.Of(place);
        var w = new myWriter(16 + items.Count * 24);
        w.writeByte(0);
        if (place == Place.Body) w.writeShort(head);
        w.writeUnsignedByte((byte)items.Count);
        foreach (var it in items) WriteItem(w, it, false);
        return w.getData()!;
    }

    public static sbyte Command(Place place) => place switch
    {
        Place.Body => Cmd.BODY,
        Place.Bag => Cmd.BAG,
        _ => Cmd.BOX,
    };

    /// <summary>REFRESH_ITEM: one body (0) or bag (1) item replaced in place.</summary>
    public static sbyte[] Refresh(Place place, int slot, InventoryItem? it)
    {
        var w = new myWriter(32);
        w.writeByte(place == Place.Body ? 0 : 1);
        w.writeByte(slot);
        WriteItem(w, it, true);
        return w.getData()!;
    }

    /// <summary>SUB_COMMAND ME_LOAD_INFO: gold, gems, HP, KI, locked gems.</summary>
    public static sbyte[] MeLoadInfo(Inventory inv, long hp, long ki)
    {
        var p = Packet.Sub(Cmd.ME_LOAD_INFO);
        p.w.writeLong(inv.Wallet.Gold);
        p.Stat(inv.Wallet.Gems);
        p.Stat(hp);
        p.Stat(ki);
        p.Stat(inv.Wallet.LockedGems);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND ME_LOAD_HP or ME_LOAD_MP: my HP or KI now.</summary>
    public static sbyte[] MeLoadStat(sbyte sub, long value)
    {
        var p = Packet.Sub(sub);
        p.Stat(value);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND PLAYER_LOAD_AO or PLAYER_LOAD_QUAN: a character's new body or leg part, with its HP.</summary>
    public static sbyte[] PlayerPart(sbyte sub, int charId, long hp, long hpFull, short part)
    {
        var p = Packet.Sub(sub);
        p.w.writeInt(charId);
        p.Stat(hp);
        p.Stat(hpFull);
        p.w.writeShort(0);
        p.w.writeShort(0);
        p.w.writeShort(part);
        return p.ToArray();
    }

    /// <summary>USE_ITEM: the question whose "yes" confirms what the player asked (action, place, slot).</summary>
    public static sbyte[] Question(int action, Place place, int slot, string text)
    {
        var w = new myWriter(text.Length * 3 + 8);
        w.writeByte(action);
        w.writeByte((int)place);
        w.writeByte(slot);
        w.writeUTF(text);
        return w.getData()!;
    }

    /// <summary>ITEMMAP_MYPICK: the ground item, the text shown (empty: the item's name), quantity; for money the amount.</summary>
    public static sbyte[] MyPick(short id, int quantity, long? money)
    {
        var w = new myWriter(16);
        w.writeShort(id);
        w.writeUTF("");
        w.writeShort((short)Math.Clamp(quantity, 0, short.MaxValue));
        if (money is long m) w.writeShort((short)Math.Clamp(m, 0, short.MaxValue));
        return w.getData()!;
    }
}

/// <summary>The texts the player reads when an item operation is refused.</summary>
public static class ItemTexts
{
    public const string BagFull = "Hành trang đã đầy.";
    public const string BoxFull = "Rương đồ đã đầy.";
    public const string WrongRace = "Trang bị này không dành cho tộc của bạn.";
    public const string PowerTooLow = "Sức mạnh của bạn chưa đủ để mặc trang bị này.";
    public const string NotWearable = "Không thể mặc vật phẩm này.";
    public const string NotUsable = "Không thể dùng vật phẩm này.";
    public const string TooMuchMoney = "Số tiền đã đạt mức tối đa.";
    public const string SlotTaken = "Hãy cởi trang bị đang mặc ở chỗ này trước.";
    public const string ChestFar = "Hãy đến gần người giữ rương.";

    public static string ThrowQuestion(string name) => "Bạn có chắc muốn vứt bỏ " + name + "?";

    /// <summary>The text for a refusal the player can act on; null for the ones only a broken client causes.</summary>
    public static string? For(ItemRefusal r, Place target) => r switch
    {
        ItemRefusal.NoRoom => target == Place.Box ? BoxFull : target == Place.Body ? SlotTaken : BagFull,
        ItemRefusal.WrongRace => WrongRace,
        ItemRefusal.PowerTooLow => PowerTooLow,
        ItemRefusal.NotWearable => NotWearable,
        ItemRefusal.NotUsable => NotUsable,
        ItemRefusal.Overflow => TooMuchMoney,
        _ => null,
    };
}
