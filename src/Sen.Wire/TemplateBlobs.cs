/*
 * Encodes a world's templates into the byte payloads a server sends, each led by a one-byte
 * version. Callers fill a TemplateSet with plain records and pass it to Build, which writes the
 * bodies through myWriter, hashes the finished bodies into versions and only then puts each
 * version in front. Field order and widths in the Write methods are the wire format itself: no
 * field carries a tag, so a change there needs the same change in whatever reads the payloads.
 * Nothing is kept between calls, and input that breaks a checked limit throws instead of giving a
 * partial result.
 */
using System.Security.Cryptography;
using Sen.Client;

namespace Sen.Wire;

/// <summary>
/// Each Menu row is written as a one-byte length and then its texts, so rows may differ in length.
/// </summary>
public sealed record NpcDef(string Name, short Head, short Body, short Leg, IReadOnlyList<string[]> Menu);

/// <summary>A monster template: movement kind, name, HP, range, speed and dart kind.</summary>
public sealed record MobDef(sbyte Type, string Name, long Hp, sbyte RangeMove, sbyte Speed, sbyte DartType);

/// <summary>
/// PowRequire takes eight bytes on the wire and CoolDown four; the other numbers take one or two,
/// as their types do.
/// </summary>
public sealed record SkillLevelDef(
    short SkillId, sbyte Point, long PowRequire, short ManaUse, int CoolDown, short Dx, short Dy,
    sbyte MaxFight, short Damage, short Price, string MoreInfo);

public sealed record SkillDef(
    sbyte Id, string Name, sbyte MaxPoint, sbyte ManaUseType, sbyte Type, short IconId, string DamInfo,
    string Description, IReadOnlyList<SkillLevelDef> Levels);

public sealed record ClassDef(string Name, IReadOnlyList<SkillDef> Skills);

/// <summary>
/// Id is not written out: an item's place in the list carries it, which is why WriteItems insists
/// that ids match positions.
/// </summary>
public sealed record ItemDef(
    short Id, sbyte Type, sbyte Gender, string Name, string Description, sbyte Level, int StrRequire,
    short IconId, short Part, bool IsUpToUp);

/// <summary>One picture of a character part: icon id and offset.</summary>
public sealed record PartImageDef(short IconId, sbyte Dx, sbyte Dy);

/// <summary>
/// Type fixes how many images are written, whatever the length of Images; DataBlobsOf pads or cuts
/// the list to fit.
/// </summary>
public sealed record PartDef(sbyte Type, IReadOnlyList<PartImageDef> Images);

/// <summary>An icon's place in the atlas sheets.</summary>
public sealed record IconDef(byte Sheet, short X, short Y, short W, short H);

/// <summary>The template data of a world, in the shape the blobs carry it.</summary>
public sealed class TemplateSet
{
    public IReadOnlyList<string> MapNames { get; init; } = [];
    public IReadOnlyList<NpcDef> Npcs { get; init; } = [];
    public IReadOnlyList<MobDef> Mobs { get; init; } = [];
    public IReadOnlyList<string> SkillOptions { get; init; } = [];
    public IReadOnlyList<ClassDef> Classes { get; init; } = [];
    public IReadOnlyList<(string Name, sbyte Type)> ItemOptions { get; init; } = [];
    /// <summary>Item templates; their ids must be 0, 1, 2, ... in order.</summary>
    public IReadOnlyList<ItemDef> Items { get; init; } = [];
    public IReadOnlyList<short[]> Heads2Fr { get; init; } = [];
    public IReadOnlyList<PartDef> Parts { get; init; } = [];
    public IReadOnlyList<IconDef> Icons { get; init; } = [];
    /// <summary>Pre-encoded animation blobs (dart, arrow, effect, skill animation); null gives an empty table.</summary>
    public byte[]? DartBlob { get; init; }
    public byte[]? ArrowBlob { get; init; }
    public byte[]? EffectBlob { get; init; }
    public byte[]? SkillPaintBlob { get; init; }
    /// <summary>Power needed per level; a default curve when empty.</summary>
    public IReadOnlyList<long> Exps { get; init; } = [];
}

/// <summary>
/// The four template kinds as the exact payloads the server sends (version first), each with a version derived
/// from its content so that a changed world makes clients download it again.
/// </summary>
public sealed class TemplateBlobs
{
    public required sbyte DataVersion { get; init; }
    public required sbyte MapVersion { get; init; }
    public required sbyte SkillVersion { get; init; }
    public required sbyte ItemVersion { get; init; }

    /// <summary>UPDATE_DATA payload.</summary>
    public required sbyte[] Data { get; init; }

    /// <summary>NOT_MAP 6 payload after the sub-command byte.</summary>
    public required sbyte[] Map { get; init; }

    /// <summary>NOT_MAP 7 payload after the sub-command byte.</summary>
    public required sbyte[] Skill { get; init; }

    /// <summary>NOT_MAP 8 payloads after the sub-command byte, in sending order (kinds 0, 1, 100, 2).</summary>
    public required IReadOnlyList<sbyte[]> Items { get; init; }

    /// <summary>
    /// Build puts this table in no payload and hashes it into no version, so changing it alone
    /// leaves the four versions as they were.
    /// </summary>
    public required long[] Exps { get; init; }

    /// <summary>The six blobs inside <see cref="Data"/>: dart, arrow, effect, icon atlas, part, skill animation.</summary>
    public required IReadOnlyList<byte[]> DataBlobs { get; init; }

    public static TemplateBlobs Build(TemplateSet t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var dataBlobs = DataBlobsOf(t);
        var data = WriteData(dataBlobs);
        var map = WriteMap(t);
        var skill = WriteSkill(t);
        var items = WriteItems(t);
        sbyte dv = VersionOf(data);
        sbyte mv = VersionOf(map);
        sbyte sv = VersionOf(skill);
        // The four item bodies are joined in sending order and hashed as one, so a change in any
        // of them gives all four the same new hash input and they always share one version.
        sbyte iv = VersionOf(items.SelectMany(x => x).ToArray());
        // ToArray copies the list, so later changes to the caller's list do not reach the result.
        var exps = t.Exps.Count > 0 ? t.Exps.ToArray() : DefaultExps();
        return new TemplateBlobs
        {
            DataVersion = dv, MapVersion = mv, SkillVersion = sv, ItemVersion = iv,
            Data = Prefix(dv, data), Map = Prefix(mv, map), Skill = Prefix(sv, skill),
            Items = items.Select(b => Prefix(iv, b)).ToArray(),
            Exps = exps,
            DataBlobs = dataBlobs,
        };
    }

    private static long[] DefaultExps()
    {
        var e = new long[30];
        long v = 0;
        // Each entry is stored before its step is added, so entry 0 is 0 and entry i is the sum of
        // 1000 * k * k for k from 1 to i: 0, 1000, 5000, 14000, up to 8555000 at index 29.
        for (int i = 0; i < e.Length; i++)
        {
            e[i] = v;
            v += 1000L * (i + 1) * (i + 1);
        }
        return e;
    }

    /// <summary>
    /// A version in 4..123 from the content's hash: never 0 (what a fresh client holds), and above 3 because map
    /// blobs of versions 3 and lower carry 32-bit monster HP while ours always carry 64-bit HP.
    /// </summary>
    public static sbyte VersionOf(byte[] content)
    {
        var h = SHA256.HashData(content);
        // The first four hash bytes are taken as an unsigned number so that the remainder is 0 to
        // 119; a signed one could be negative and fall below 4.
        return (sbyte)(4 + (int)(BitConverter.ToUInt32(h, 0) % 120u));
    }

    /// <summary>
    /// The body moves to index 1 of a new array, leaving the unprefixed one untouched. BlockCopy
    /// counts bytes and accepts the mix of byte and sbyte arrays.
    /// </summary>
    private static sbyte[] Prefix(sbyte version, byte[] body)
    {
        var r = new sbyte[body.Length + 1];
        r[0] = version;
        Buffer.BlockCopy(body, 0, r, 1, body.Length);
        return r;
    }

    /// <summary>
    /// The runtime lets an sbyte array be viewed as a byte array, but C# allows the cast only by
    /// way of Array; no bytes are converted. getData returns null for a writer with nothing
    /// written, which becomes an empty array here.
    /// </summary>
    private static byte[] Bytes(myWriter w) => (byte[])(Array)(w.getData() ?? []);

    /// <summary>
    /// Each blob follows its four-byte length, so a reader can split them without knowing their
    /// insides; they are told apart by position alone.
    /// </summary>
    private static byte[] WriteData(IReadOnlyList<byte[]> blobs)
    {
        var w = new myWriter();
        foreach (var b in blobs)
        {
            w.writeInt(b.Length);
            w.write((sbyte[])(Array)b);
        }
        return Bytes(w);
    }

    private static byte[][] DataBlobsOf(TemplateSet t)
    {
        // Two zero bytes are a 16-bit count of 0, the same form the icon and part tables below
        // begin with.
        byte[] empty = [0, 0];
        var icons = new myWriter();
        icons.writeShort(t.Icons.Count);
        foreach (var i in t.Icons)
        {
            icons.writeUnsignedByte(i.Sheet);
            icons.writeShort(i.X);
            icons.writeShort(i.Y);
            icons.writeShort(i.W);
            icons.writeShort(i.H);
        }

        var parts = new myWriter();
        parts.writeShort(t.Parts.Count);
        foreach (var p in t.Parts)
        {
            // No image count goes on the wire, so the reader must know these numbers too. A type 0
            // part always takes 1 + 3 * 4 = 13 bytes; an unlisted type writes its type byte and no
            // images.
            int n = p.Type switch { 0 => 3, 1 => 17, 2 => 14, 3 => 2, _ => 0 };
            parts.writeByte(p.Type);
            for (int i = 0; i < n; i++)
            {
                // Missing images are filled with icon id -1 at offset 0, 0 to keep the fixed size,
                // and images past n are dropped. A type 3 part with one image gets one filler.
                var img = i < p.Images.Count ? p.Images[i] : new PartImageDef(-1, 0, 0);
                parts.writeShort(img.IconId);
                parts.writeByte(img.Dx);
                parts.writeByte(img.Dy);
            }
        }
        // This order is the blobs' only identity in the payload, so it must match the reader's.
        return [t.DartBlob ?? empty, t.ArrowBlob ?? empty, t.EffectBlob ?? empty, Bytes(icons), Bytes(parts), t.SkillPaintBlob ?? empty];
    }

    private static byte[] WriteMap(TemplateSet t)
    {
        var w = new myWriter();
        // The count is a single byte: 256 names would wrap to 0, and the names would then be read
        // as the fields that follow.
        if (t.MapNames.Count > 255) throw new InvalidOperationException("at most 255 map names fit the map blob");
        w.writeUnsignedByte((byte)t.MapNames.Count);
        foreach (var n in t.MapNames) w.writeUTF(n);
        w.writeByte(t.Npcs.Count);
        foreach (var n in t.Npcs)
        {
            w.writeUTF(n.Name);
            w.writeShort(n.Head);
            w.writeShort(n.Body);
            w.writeShort(n.Leg);
            w.writeByte(n.Menu.Count);
            foreach (var m in n.Menu)
            {
                w.writeByte(m.Length);
                foreach (var s in m) w.writeUTF(s);
            }
        }
        w.writeUnsignedByte((byte)t.Mobs.Count);
        foreach (var m in t.Mobs)
        {
            w.writeByte(m.Type);
            w.writeUTF(m.Name);
            // Always eight bytes. VersionOf keeps versions above 3 to announce this width, so the
            // two must change together.
            w.writeLong(m.Hp);
            w.writeByte(m.RangeMove);
            w.writeByte(m.Speed);
            w.writeByte(m.DartType);
        }
        return Bytes(w);
    }

    /// <summary>
    /// Classes, skills and levels are nested in place, each list behind a one-byte count. Nothing
    /// gives the size of an entry, so one field added or left out shifts all that follows; a level
    /// with an empty MoreInfo takes 28 bytes.
    /// </summary>
    private static byte[] WriteSkill(TemplateSet t)
    {
        var w = new myWriter();
        w.writeByte(t.SkillOptions.Count);
        foreach (var o in t.SkillOptions) w.writeUTF(o);
        w.writeByte(t.Classes.Count);
        foreach (var c in t.Classes)
        {
            w.writeUTF(c.Name);
            w.writeByte(c.Skills.Count);
            foreach (var s in c.Skills)
            {
                w.writeByte(s.Id);
                w.writeUTF(s.Name);
                w.writeByte(s.MaxPoint);
                w.writeByte(s.ManaUseType);
                w.writeByte(s.Type);
                w.writeShort(s.IconId);
                w.writeUTF(s.DamInfo);
                w.writeUTF(s.Description);
                w.writeByte(s.Levels.Count);
                foreach (var l in s.Levels)
                {
                    w.writeShort(l.SkillId);
                    w.writeByte(l.Point);
                    w.writeLong(l.PowRequire);
                    w.writeShort(l.ManaUse);
                    w.writeInt(l.CoolDown);
                    w.writeShort(l.Dx);
                    w.writeShort(l.Dy);
                    w.writeByte(l.MaxFight);
                    w.writeShort(l.Damage);
                    w.writeShort(l.Price);
                    w.writeUTF(l.MoreInfo);
                }
            }
        }
        return Bytes(w);
    }

    /// <summary>
    /// Kinds 1 and 2 both go through here, which keeps the item layout the same in the two halves.
    /// </summary>
    private static void WriteItem(myWriter w, ItemDef it)
    {
        w.writeByte(it.Type);
        w.writeByte(it.Gender);
        w.writeUTF(it.Name);
        w.writeUTF(it.Description);
        w.writeByte(it.Level);
        w.writeInt(it.StrRequire);
        w.writeShort(it.IconId);
        w.writeShort(it.Part);
        w.writeBoolean(it.IsUpToUp);
    }

    private static List<byte[]> WriteItems(TemplateSet t)
    {
        // Checked before anything is written, because a gap or a swap would silently give items
        // the wrong ids on the reading side.
        for (int i = 0; i < t.Items.Count; i++)
            if (t.Items[i].Id != i) throw new InvalidOperationException("item template ids must run 0, 1, 2, ...");
        var k0 = new myWriter();
        k0.writeByte(0);
        if (t.ItemOptions.Count > 255) throw new InvalidOperationException("at most 255 item option templates");
        k0.writeUnsignedByte((byte)t.ItemOptions.Count);
        foreach (var (name, type) in t.ItemOptions)
        {
            k0.writeUTF(name);
            k0.writeByte(type);
        }
        // Kind 1 carries the first half of the templates, kind 2 the rest; kind 2 goes last because it is the one
        // that completes the client's item update.
        int half = t.Items.Count / 2;
        var k1 = new myWriter();
        k1.writeByte(1);
        k1.writeShort(half);
        for (int i = 0; i < half; i++) WriteItem(k1, t.Items[i]);
        var k2 = new myWriter();
        k2.writeByte(2);
        // Kind 2 states its range as start and end. With 5 items half is 2: kind 1 holds ids 0 and
        // 1, and this writes 2 and 5 ahead of items 2, 3 and 4. With one item kind 1 is still
        // sent, with a count of 0.
        k2.writeShort(half);
        k2.writeShort(t.Items.Count);
        for (int i = half; i < t.Items.Count; i++) WriteItem(k2, t.Items[i]);
        var k100 = new myWriter();
        k100.writeByte(100);
        k100.writeShort(t.Heads2Fr.Count);
        foreach (var row in t.Heads2Fr)
        {
            // Rows carry their own length, so they need not be equally long.
            k100.writeByte(row.Length);
            foreach (var id in row) k100.writeShort(id);
        }
        return [Bytes(k0), Bytes(k1), Bytes(k100), Bytes(k2)];
    }
}
