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
        var w = new BeWriter().I16(4 + SkillAnimations.PlayerDarts.Count);
        // 0..3: the monsters' darts, a spark of the shared set.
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
        foreach (var d in SkillAnimations.PlayerDarts)
        {
            w.I16(d.Id).I16(d.NUpdate).I16(d.Va).I16(d.XdPercent);
            foreach (var list in new[] { d.Tail, d.TailBorder, d.Xd1, d.Xd2 })
            {
                w.I16(list.Count);
                foreach (var s in list) w.I16(s);
            }
            foreach (var rows in new[] { d.Head, d.HeadBorder })
            {
                w.I16(rows.Count);
                foreach (var row in rows)
                {
                    w.I16(row.Count);
                    foreach (var s in row) w.I16(s);
                }
            }
        }
        return w.ToArray();
    }

    static byte[] Arrows()
    {
        var w = new BeWriter().I16(SkillAnimations.Arrows.Count + 1);
        foreach (var a in SkillAnimations.Arrows) w.I16(a.Id).I16(a.Images[0]).I16(a.Images[1]).I16(a.Images[2]);
        // 4: a plain spark, kept for anything that names it.
        w.I16(4).I16(Icons.EffectBase + 3).I16(Icons.EffectBase + 9).I16(Icons.EffectBase + 15);
        return w.ToArray();
    }

    /// <summary>
    /// Effect ids 1..<see cref="SkillAnimations.EffectCount"/>: the drawn combat effects, the markers shown above
    /// NPCs with a task for the player (58, 63, 99), and generic sparks for the rest.
    /// </summary>
    static byte[] Effects()
    {
        var drawn = SkillAnimations.Effects.ToDictionary(e => e.Id);
        var w = new BeWriter().I16(SkillAnimations.EffectCount);
        for (int id = 1; id <= SkillAnimations.EffectCount; id++)
        {
            int marker = id switch { 58 => Icons.MarkerClass, 63 => Icons.MarkerQuestion, 99 => Icons.MarkerTask, _ => -1 };
            w.I16(id);
            if (marker >= 0)
            {
                w.I8(2).I16(marker).I8(0).I8(-58).I16(marker).I8(0).I8(-60);
                continue;
            }
            if (drawn.TryGetValue(id, out var e))
            {
                w.I8(e.Frames.Count);
                foreach (var f in e.Frames) w.I16(f.IconId).I8(f.Dx).I8(f.Dy);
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

    /// <summary>One animation per skill id (see <see cref="SkillAnimations"/>).</summary>
    static byte[] SkillPaints()
    {
        var w = new BeWriter().I16(SkillAnimations.Paints.Count);
        foreach (var p in SkillAnimations.Paints)
        {
            w.I16(p.Id).I16(p.HitEffect).I8(1);
            foreach (var frames in new[] { p.Stand, p.Fly })
            {
                w.I8(frames.Count);
                foreach (var f in frames)
                    w.I8(f.Status).I16(f.Eff0).I16(f.E0dx).I16(f.E0dy).I16(f.Eff1).I16(f.E1dx).I16(f.E1dy)
                        .I16(f.Eff2).I16(f.E2dx).I16(f.E2dy).I16(f.ArrowId).I16(f.Adx).I16(f.Ady);
            }
        }
        return w.ToArray();
    }
}
