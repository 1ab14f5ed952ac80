/*
 * Builds small binary blobs for the client's parsers, one method per layout. Each goes through
 * Bytes, which hands a fresh myWriter to the given steps and returns what they wrote. The values
 * are picked so that a reader that skips, swaps or misreads a field gets a visibly different
 * result, and empty lists are mixed with filled ones. DataMessage nests six of the other blobs, so
 * changing one of those changes it too. Write order is the format itself: moving a line alters the
 * layout.
 */
using Sen.Client;

namespace Sen.Client.Tests.Data;

/// <summary>Small template blobs written field by field, as a server sends them.</summary>
public static class BlobFixtures
{
    public static sbyte[] Bytes(Action<myWriter> write)
    {
        var w = new myWriter();
        write(w);
        // A writer may return null data; callers then get an empty array instead.
        return w.getData() ?? [];
    }

    public static sbyte[] MapTemplates(sbyte version) => Bytes(w =>
    {
        w.writeByte(version);
        w.writeByte(3); // maps
        w.writeUTF("Làng Gió");
        w.writeUTF("Đồi Mây");
        w.writeUTF("Hang Đá");
        w.writeByte(2); // npcs
        w.writeUTF("Bà Lành");
        w.writeShort(10); w.writeShort(11); w.writeShort(12);
        // The first NPC has one menu of two lines and one of none; the second NPC has no menus. A
        // reader has to cope with zero at both levels.
        w.writeByte(2); // menus
        w.writeByte(2); w.writeUTF("Nói chuyện"); w.writeUTF("Mua bán");
        w.writeByte(0);
        w.writeUTF("Ông Tre");
        w.writeShort(20); w.writeShort(21); w.writeShort(22);
        w.writeByte(0);
        w.writeByte(2); // mobs
        w.writeByte(0); w.writeUTF("Sóc Lửa");
        // The hp width depends on the version. Five billion does not fit an int, so a reader that
        // takes four bytes here loses its place as well as the value.
        if (version > 3) w.writeLong(5_000_000_000L); else w.writeInt(1200);
        w.writeByte(3); w.writeByte(2); w.writeByte(1);
        w.writeByte(1); w.writeUTF("Dơi Đêm");
        if (version > 3) w.writeLong(77); else w.writeInt(77);
        w.writeByte(5); w.writeByte(4); w.writeByte(0);
    });

    public static sbyte[] SkillTemplates(sbyte version) => Bytes(w =>
    {
        w.writeByte(version);
        w.writeByte(2); w.writeUTF("Sát thương +#%"); w.writeUTF("Hồi # KI");
        w.writeByte(1); // classes
        w.writeUTF("Võ sĩ");
        w.writeByte(1); // templates
        w.writeByte(4); w.writeUTF("Chưởng Gió"); w.writeByte(7); w.writeByte(1); w.writeByte(1); w.writeShort(321);
        w.writeUTF("Gây #% sát thương");
        w.writeUTF("Một đòn gió mạnh bay thẳng về phía trước");
        w.writeByte(2); // levels
        // The level values scale with point, so the two can be told apart: point 2 writes
        // 2,000,000 and 30 where point 1 writes 1,000,000 and 15. The version does not change this
        // layout.
        foreach (var (id, point, cd) in new[] { (100, 1, 1050), (101, 2, 900) })
        {
            w.writeShort(id); w.writeByte(point); w.writeLong(1_000_000L * point); w.writeShort(15 * point);
            w.writeInt(cd); w.writeShort(80); w.writeShort(40); w.writeByte(3); w.writeShort(110); w.writeShort(5);
            w.writeUTF("cấp " + point);
        }
    });

    /// <summary>
    /// Appends one item record without an id. The reader has to derive the id from the record's
    /// position, or from the start value in kind 2.
    /// </summary>
    public static void ItemTemplate(myWriter w, sbyte type, string name, short icon, short part)
    {
        w.writeByte(type); w.writeByte(2); w.writeUTF(name); w.writeUTF("mô tả " + name); w.writeByte(12);
        w.writeInt(500); w.writeShort(icon); w.writeShort(part); w.writeBoolean(true);
    }

    public static sbyte[] ItemOptions(sbyte version) => Bytes(w =>
    {
        w.writeByte(version); w.writeByte(0);
        w.writeByte(8);
        // The second field cycles through 0, 1 and 2, so neighbouring options differ in it.
        for (int i = 0; i < 8; i++) { w.writeUTF("Chỉ số " + i + " +#"); w.writeByte(i % 3); }
    });

    public static sbyte[] ItemKind1(sbyte version) => Bytes(w =>
    {
        w.writeByte(version); w.writeByte(1);
        w.writeShort(2);
        ItemTemplate(w, 0, "Áo Vải", 1000, 33);
        ItemTemplate(w, 1, "Quần Vải", 1001, 34);
    });

    /// <summary>
    /// Carries the ids from start up to but not including end. The defaults, 2 and 4, follow on
    /// from the two records of ItemKind1, and an empty range writes no records.
    /// </summary>
    public static sbyte[] ItemKind2(sbyte version, short start = 2, short end = 4) => Bytes(w =>
    {
        w.writeByte(version); w.writeByte(2);
        w.writeShort(start); w.writeShort(end);
        for (int i = start; i < end; i++) ItemTemplate(w, 6, "Đậu " + i, (short)(2000 + i), -1);
    });

    public static sbyte[] ItemKind100(sbyte version) => Bytes(w =>
    {
        w.writeByte(version); w.writeByte(100);
        w.writeShort(2);
        // Each row starts with its own length in a byte, so the two rows have different sizes.
        w.writeByte(2); w.writeShort(600); w.writeShort(601);
        w.writeByte(3); w.writeShort(700); w.writeShort(701); w.writeShort(702);
    });

    public static sbyte[] Darts() => Bytes(w =>
    {
        w.writeShort(1);
        w.writeShort(7); w.writeShort(3); w.writeShort(2); w.writeShort(50);
        // Four lists, each led by its length and including an empty one. Values restart at 10 in
        // every list, so the last holds 10, 11, 12.
        foreach (var n in new[] { 1, 2, 0, 3 })
        {
            w.writeShort(n);
            for (int i = 0; i < n; i++) w.writeShort(10 + i);
        }
        // Two blocks of the same content, each with two rows of one and two values, so rows cannot
        // be read at a fixed width.
        for (int rows = 0; rows < 2; rows++)
        {
            w.writeShort(2);
            w.writeShort(1); w.writeShort(90);
            w.writeShort(2); w.writeShort(91); w.writeShort(92);
        }
    });

    public static sbyte[] Arrows() => Bytes(w =>
    {
        w.writeShort(1); w.writeShort(4); w.writeShort(40); w.writeShort(41); w.writeShort(42);
    });

    public static sbyte[] Effects() => Bytes(w =>
    {
        w.writeShort(1); w.writeShort(9); w.writeByte(2);
        // Negative values take turns between the two byte fields, which exposes an unsigned read
        // or a swap.
        w.writeShort(300); w.writeByte(-3); w.writeByte(4);
        w.writeShort(301); w.writeByte(5); w.writeByte(-6);
    });

    public static sbyte[] IconAtlas() => Bytes(w =>
    {
        w.writeShort(2);
        // 200 does not fit a signed byte: it comes back as 200 only if read unsigned, else as -56.
        w.writeByte(200); w.writeShort(0); w.writeShort(24); w.writeShort(24); w.writeShort(24);
        w.writeByte(1); w.writeShort(48); w.writeShort(0); w.writeShort(12); w.writeShort(16);
    });

    public static sbyte[] Parts() => Bytes(w =>
    {
        w.writeShort(3);
        w.writeByte(0);
        // No image count is written. The reader must know it from the type, here three images for
        // type 0 and two for type 3; a wrong count throws off the parts after it.
        for (int i = 0; i < 3; i++) { w.writeShort(100 + i); w.writeByte(i); w.writeByte(-i); }
        w.writeByte(3);
        for (int i = 0; i < 2; i++) { w.writeShort(200 + i); w.writeByte(1); w.writeByte(2); }
        w.writeByte(9); // unknown type: no images follow
    });

    /// <summary>
    /// Writes a status byte and twelve shorts that reveal their place: status 2 gives 200 to 211.
    /// </summary>
    public static void SkillFrame(myWriter w, int status)
    {
        w.writeByte(status);
        for (int i = 0; i < 12; i++) w.writeShort(status * 100 + i);
    }

    public static sbyte[] SkillPaints() => Bytes(w =>
    {
        w.writeShort(3);
        // Two frame lists close each record, each led by a count. The first record fills only the
        // first list, the second only the second, and the last neither, while its number 1111
        // leaves a gap after 0 and 1.
        w.writeShort(0); w.writeShort(0); w.writeByte(1); w.writeByte(1); SkillFrame(w, 1); w.writeByte(0);
        w.writeShort(1); w.writeShort(45); w.writeByte(2); w.writeByte(0); w.writeByte(2); SkillFrame(w, 2); SkillFrame(w, 3);
        w.writeShort(1111); w.writeShort(-5); w.writeByte(0); w.writeByte(0); w.writeByte(0);
    });

    public static sbyte[] DataMessage(sbyte version) => Bytes(w =>
    {
        w.writeByte(version);
        // The order fixes the index under which the client finds each blob, from 0 for darts to 5
        // for skill animations. The int length before each lets a reader cut it out without
        // parsing it.
        foreach (var blob in new[] { Darts(), Arrows(), Effects(), IconAtlas(), Parts(), SkillPaints() })
        {
            w.writeInt(blob.Length);
            w.write(blob);
        }
    });

    public static sbyte[] VersionMessage(sbyte data, sbyte map, sbyte skill, sbyte item, params long[] exps) => Bytes(w =>
    {
        w.writeByte(data); w.writeByte(map); w.writeByte(skill); w.writeByte(item); w.writeByte(0);
        // The count is a single byte; with no values given it is 0 and nothing follows.
        w.writeByte(exps.Length);
        foreach (var e in exps) w.writeLong(e);
    });
}
