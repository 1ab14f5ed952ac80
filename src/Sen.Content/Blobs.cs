using System.Buffers.Binary;
using System.Text;

namespace Sen.Content;

/// <summary>Big-endian writer for the template blobs (strings: signed 16-bit byte count, then UTF-8).</summary>
internal sealed class BeWriter
{
    readonly MemoryStream ms = new();

    public BeWriter I8(int v) { ms.WriteByte((byte)(sbyte)v); return this; }

    public BeWriter U8(int v) { ms.WriteByte((byte)v); return this; }

    public BeWriter Bool(bool v) => I8(v ? 1 : 0);

    public BeWriter I16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16BigEndian(b, (short)v); ms.Write(b); return this; }

    public BeWriter I32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); ms.Write(b); return this; }

    public BeWriter I64(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64BigEndian(b, v); ms.Write(b); return this; }

    public BeWriter Utf(string s)
    {
        var b = Encoding.UTF8.GetBytes(s.Normalize(NormalizationForm.FormC));
        if (b.Length > short.MaxValue) throw new ArgumentException("string too long", nameof(s));
        I16(b.Length);
        ms.Write(b);
        return this;
    }

    public BeWriter Bytes(byte[] b) { ms.Write(b); return this; }

    public byte[] ToArray() => ms.ToArray();
}

/// <summary>
/// The template blobs in the exact layout the client caches, each starting with its version byte. Versions are
/// derived from the content: a changed world gives new versions, so clients download again.
/// </summary>
public static class Blobs
{
    /// <summary>A version in 4..123 from the content's bytes (never 0, the "nothing cached" value, and above 3 so
    /// that monster HP is eight bytes wide).</summary>
    public static sbyte VersionOf(params byte[][] bodies)
    {
        uint h = 2166136261;
        foreach (var b in bodies)
            foreach (var x in b) { h ^= x; h *= 16777619; }
        return (sbyte)(4 + h % 120);
    }

    static readonly Lazy<byte[]> mapBody = new(() => MapBody());
    static readonly Lazy<byte[]> skillBody = new(() => SkillBody());
    static readonly Lazy<byte[][]> itemBodies = new(() => [ItemOptionsBody(), ItemRangeBody(1, 0, 100), ItemRangeBody(2, 100, Items.All.Count), HeadsBody()]);
    static readonly Lazy<byte[][]> dataBlobs = new(() => [Darts(), Arrows(), Effects(), IconAtlas(), PartTable(), SkillPaints()]);

    public static sbyte MapVersion => VersionOf(mapBody.Value);

    public static sbyte SkillVersion => VersionOf(skillBody.Value);

    public static sbyte ItemVersion => VersionOf(itemBodies.Value);

    public static sbyte DataVersion => VersionOf(dataBlobs.Value);

    static byte[] WithVersion(sbyte v, byte[] body) => [(byte)v, .. body];

    /// <summary>The map-template blob ("ZQmap"): version, map names, NPC templates, monster templates.</summary>
    public static byte[] MapTemplates() => WithVersion(MapVersion, mapBody.Value);

    /// <summary>The skill-template blob ("ZQskill").</summary>
    public static byte[] SkillTemplates() => WithVersion(SkillVersion, skillBody.Value);

    /// <summary>The four item blobs in sending order: kind 0 (options), 1 (templates 0..99), 2 (the rest), 100 (two-frame heads).</summary>
    public static IReadOnlyList<byte[]> ItemBlobs() => itemBodies.Value.Select(b => WithVersion(ItemVersion, b)).ToArray();

    /// <summary>The six data blobs: dart, arrow, effect, icon atlas, part, skill animation.</summary>
    public static IReadOnlyList<byte[]> DataBlobs() => dataBlobs.Value;

    /// <summary>The data message body: version, then each blob with its i32 length.</summary>
    public static byte[] DataMessage()
    {
        var w = new BeWriter().I8(DataVersion);
        foreach (var b in dataBlobs.Value) w.I32(b.Length).Bytes(b);
        return w.ToArray();
    }

    /// <summary>The tile-set message body: every tile set's masks and graphic indexes.</summary>
    public static byte[] TileSetMessage()
    {
        var w = new BeWriter().I8(TileSets.All.Count);
        foreach (var s in TileSets.All)
        {
            w.I8(s.Masks.Count);
            foreach (var m in s.Masks)
            {
                w.I32(m.Bits).I8(m.Indexes.Count);
                foreach (var i in m.Indexes) w.I8(i);
            }
        }
        return w.ToArray();
    }

    /// <summary>The scenery templates message body (ITEM_BACKGROUND): per template its picture, layer, offsets and no fixed tiles.</summary>
    public static byte[] DecorationTemplatesMessage()
    {
        var w = new BeWriter().I16(Decorations.All.Count);
        foreach (var d in Decorations.All) w.I16(d.PictureId).I8(d.Layer).I16(d.Dx).I16(d.Dy).I8(0);
        return w.ToArray();
    }

    /// <summary>
    /// The creation screen's decoration table of a map: an i16 count, then per item the picture id, x and y in
    /// tiles of the picture's top-left corner (that screen places pictures without offsets).
    /// </summary>
    public static byte[] CreationSceneryTable(MapDef map)
    {
        var w = new BeWriter().I16(map.Decorations.Count);
        foreach (var d in map.Decorations)
        {
            var t = Decorations.All[d.TemplateId];
            w.I16(t.PictureId)
                .I16((int)Math.Floor((d.TileX * MapDef.TileSize + t.Dx) / (double)MapDef.TileSize))
                .I16((int)Math.Round((d.TileY * MapDef.TileSize + t.Dy) / (double)MapDef.TileSize));
        }
        return w.ToArray();
    }

    /// <summary>Experience needed per level (index = level).</summary>
    public static IReadOnlyList<long> ExpTable { get; } = Enumerable.Range(0, 100).Select(l => 100L * l * l * l).ToArray();

    static byte[] MapBody()
    {
        var w = new BeWriter().U8(MapNames.Count);
        foreach (var n in MapNames.All) w.Utf(n);
        w.I8(Npcs.All.Count);
        foreach (var n in Npcs.All)
        {
            w.Utf(n.Name).I16(n.HeadId).I16(n.BodyId).I16(n.LegId).I8(n.Menu.Count);
            foreach (var entry in n.Menu)
            {
                w.I8(entry.Length);
                foreach (var s in entry) w.Utf(s);
            }
        }
        w.U8(Mobs.All.Count);
        foreach (var m in Mobs.All)
            w.I8(m.Type).Utf(m.Name).I64(m.Hp).I8(m.RangeMove).I8(m.Speed).I8(m.DartType);
        return w.ToArray();
    }

    static byte[] SkillBody()
    {
        var w = new BeWriter().I8(Skills.Options.Count);
        foreach (var o in Skills.Options) w.Utf(o.Name);
        w.I8(Skills.Classes.Count);
        foreach (var c in Skills.Classes)
        {
            w.Utf(c.Name).I8(c.Skills.Count);
            foreach (var s in c.Skills)
            {
                w.I8(s.Id).Utf(s.Name).I8(s.MaxPoint).I8(s.ManaUseType).I8(s.Type).I16(s.IconId).Utf(s.DamInfo).Utf(s.Description);
                w.I8(s.Levels.Count);
                foreach (var l in s.Levels)
                    w.I16(l.SkillId).I8(l.Point).I64(l.PowRequire).I16(l.ManaUse).I32(l.CoolDown).I16(l.Dx).I16(l.Dy)
                        .I8(l.MaxFight).I16(l.Damage).I16(l.Price).Utf(l.MoreInfo);
            }
        }
        return w.ToArray();
    }

    static byte[] ItemOptionsBody()
    {
        var w = new BeWriter().I8(0).U8(Items.Options.Count);
        foreach (var o in Items.Options) w.Utf(o.Name).I8(o.Type);
        return w.ToArray();
    }

    static void Item(BeWriter w, ItemDef it) =>
        w.I8(it.Type).I8(it.Gender).Utf(it.Name).Utf(it.Description).I8(it.Level).I32(it.StrRequire).I16(it.IconId).I16(it.Part).Bool(it.IsUpToUp);

    static byte[] ItemRangeBody(int kind, int from, int to)
    {
        var w = new BeWriter().I8(kind);
        if (kind == 1) w.I16(to - from);
        else w.I16(from).I16(to);
        for (int i = from; i < to; i++) Item(w, Items.All[i]);
        return w.ToArray();
    }

    static byte[] HeadsBody() => new BeWriter().I8(100).I16(0).ToArray();

    static byte[] Darts()
    {
        var w = new BeWriter().I16(4);
        for (int d = 0; d < 4; d++)
        {
            short icon = (short)(Icons.EffectBase + d);
            w.I16(d).I16(1).I16(8).I16(100);
            foreach (var list in new[] { new short[] { icon, icon }, [icon], [], [] })
            {
                w.I16(list.Length);
                foreach (var s in list) w.I16(s);
            }
            for (int part = 0; part < 2; part++)
            {
                w.I16(16);
                for (int r = 0; r < 16; r++) w.I16(1).I16(icon);
            }
        }
        return w.ToArray();
    }

    static byte[] Arrows()
    {
        var w = new BeWriter().I16(4);
        for (int a = 0; a < 4; a++) w.I16(a + 1).I16(Icons.EffectBase + a).I16(Icons.EffectBase + 6 + a).I16(Icons.EffectBase + 12 + a);
        return w.ToArray();
    }

    /// <summary>Effect ids 1..100; 58, 63 and 99 are the markers shown above NPCs with a task for the player.</summary>
    static byte[] Effects()
    {
        var w = new BeWriter().I16(100);
        for (int id = 1; id <= 100; id++)
        {
            int marker = id switch { 58 => Icons.MarkerClass, 63 => Icons.MarkerQuestion, 99 => Icons.MarkerTask, _ => -1 };
            w.I16(id);
            if (marker >= 0)
            {
                w.I8(2).I16(marker).I8(0).I8(-58).I16(marker).I8(0).I8(-60);
                continue;
            }
            w.I8(3);
            for (int f = 0; f < 3; f++) w.I16(Icons.EffectBase + id % 6 + 6 * Math.Min(f + id / 40, 3)).I8(0).I8(0);
        }
        return w.ToArray();
    }

    static byte[] IconAtlas()
    {
        var w = new BeWriter().I16(Icons.AtlasLength);
        for (int id = 0; id < Icons.AtlasLength; id++)
        {
            if (Icons.Atlas.TryGetValue(id, out var s)) w.U8(s.Sheet).I16(s.X).I16(s.Y).I16(s.W).I16(s.H);
            else w.U8(255).I16(0).I16(0).I16(0).I16(0);
        }
        return w.ToArray();
    }

    static byte[] PartTable()
    {
        var w = new BeWriter().I16(Parts.All.Count);
        foreach (var p in Parts.All)
        {
            w.I8(p.Type);
            foreach (var i in p.Images) w.I16(i.IconId).I8(i.Dx).I8(i.Dy);
        }
        return w.ToArray();
    }

    /// <summary>One animation per skill id: punches for melee, a charge and a thrown light for ranged skills.</summary>
    static byte[] SkillPaints()
    {
        var all = Skills.AllTemplates.SelectMany(t => t.Levels.Select(l => (t, l))).ToList();
        var w = new BeWriter().I16(all.Count);
        foreach (var (t, l) in all)
        {
            int race = t.Id / 6;
            bool ranged = t.Type == 1 && t.Levels[0].Dx > 100;
            int hit = 1 + race * 6 + t.Id % 6;
            w.I16(l.SkillId).I16(hit).I8(1);
            int[] stand = t.Type != 1 ? [17, 18, 19] : ranged ? [17, 19, 20] : [13, 14, 15, 16];
            int[] fly = t.Type != 1 ? [26, 27] : ranged ? [28, 29] : [30, 31, 32];
            foreach (var frames in new[] { stand, fly })
            {
                w.I8(frames.Length);
                for (int f = 0; f < frames.Length; f++)
                {
                    bool last = f == frames.Length - 1;
                    w.I8(frames[f]);
                    w.I16(f == 0 ? 7 + race : 0).I16(0).I16(-20);                  // a glow at the start
                    w.I16(0).I16(0).I16(0);
                    w.I16(0).I16(0).I16(0);
                    w.I16(ranged && last ? 1 + race : 0).I16(14).I16(-22);          // the thrown light
                }
            }
        }
        return w.ToArray();
    }
}
