using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The item record on the wire and the lists built from it (body, bag, box, shop, trade, pet, consignment).</summary>
public static class ItemRecord
{
    /// <summary>
    /// One record: template id i16 (-1: empty slot, nothing follows); quantity i32; info utf; content utf; option count
    /// (u8, or i8 when <paramref name="signedOptionCount"/>); that many { option id u8, param u16 }.
    /// </summary>
    public static Item? read(myReader r, int slot, bool signedOptionCount = false)
    {
        short templateId = r.readShort();
        if (templateId == -1) return null;
        var it = new Item
        {
            templateId = templateId,
            template = ItemTemplates.get(templateId),
            indexUI = slot,
            quantity = r.readInt(),
            info = r.readUTF(),
            content = r.readUTF(),
        };
        int n = signedOptionCount ? r.readSByte() : r.readUnsignedByte();
        if (n < 0) n = 0;
        r.checkCount(n, 3);
        var opts = new ItemOption[n];
        for (int i = 0; i < n; i++)
        {
            int id = r.readUnsignedByte();
            int param = r.readUnsignedShort();
            opts[i] = new ItemOption(id, param);
        }
        it.itemOption = opts;
        return it;
    }

    /// <summary>count records into a new array (slot = position).</summary>
    public static Item?[] readList(myReader r, int count, bool signedOptionCount = false)
    {
        r.checkCount(count, 2);
        var items = new Item?[count];
        for (int i = 0; i < count; i++) items[i] = read(r, i, signedOptionCount);
        return items;
    }

    /// <summary>
    /// A list with its optional tail: the crystal section (only when at least 4 x count + 1 bytes remain: a marker u8,
    /// and when it is 'C' one i32 mask per non-empty slot), then the 64-bit option trailer.
    /// </summary>
    public static Item?[] readListWithSections(myReader r, int count)
    {
        var items = readList(r, count);
        readCrystalSection(r, items);
        readLongItemOptions(r, items);
        return items;
    }

    public static void readCrystalSection(myReader r, Item?[] items)
    {
        int count = items.Length;
        if (r.available() < 4 * count + 1) return;
        int mark = r.posRead;
        if (r.readUnsignedByte() != 0x43)
        {
            r.posRead = mark; // not ours: leave it for the option trailer
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int mask = r.readInt();
            if (items[i] is { } it) it.crystalStrengthenedMask = mask;
        }
    }

    /// <summary>
    /// The optional 64-bit option trailer: an 'L' section of (item, option, template id, i64 value) entries, then a
    /// 'B' section of crystal bonuses. Every test that fails stops reading; it never throws.
    /// </summary>
    public static void readLongItemOptions(myReader r, Item?[] items)
    {
        try
        {
            if (r.available() < 3) return;
            if (r.readUnsignedByte() != 0x4C) return;
            int n = r.readUnsignedShort();
            if (r.available() < n * 11) return;
            var table = GameScr.iOptionTemplates;
            for (int k = 0; k < n; k++)
            {
                int itemIndex = r.readUnsignedByte();
                int optIndex = r.readUnsignedByte();
                int tid = r.readUnsignedByte();
                long value = r.readLong();
                if (itemIndex >= items.Length) continue;
                var it = items[itemIndex];
                if (it?.itemOption == null || it.itemOption.Length <= optIndex || tid >= table.Length) continue;
                var o = it.itemOption[optIndex];
                o.sourceTemplateId = tid;
                int shown = ItemOption.displayTemplateId(tid);
                o.optionTemplate = shown < table.Length ? table[shown] : null;
                o.setWireParam(value);
            }
            if (r.available() < 3) return;
            if (r.readUnsignedByte() != 0x42) return;
            int m = r.readUnsignedShort();
            if (m == 0 || r.available() < m * 10) return;
            for (int k = 0; k < m; k++)
            {
                int itemIndex = r.readUnsignedByte();
                int key = r.readUnsignedByte();
                long value = r.readLong();
                if (itemIndex < items.Length && items[itemIndex] is { } it && value > 0) it.crystalBonuses[key] = value;
            }
        }
        catch (ReadException e)
        {
            Log.Debug("item option trailer cut short: " + e.Message);
        }
    }
}
