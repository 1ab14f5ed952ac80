using System.Buffers.Binary;
using System.Text;
using W = Sen.Wire;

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
/// The template blobs of this world in the exact layout the client caches, each starting with its version byte.
/// The layouts are written by the one writer both ends share (<see cref="Sen.Wire.TemplateBlobs"/>); this class
/// gives it the world's templates and the animation tables drawn for it. Versions are derived from the content: a
/// changed world gives new versions, so clients download again.
/// </summary>
public static class Blobs
{
    /// <summary>A version in 4..123 from the content's bytes (never 0, the "nothing cached" value, and above 3 so
    /// that monster HP is eight bytes wide).</summary>
    public static sbyte VersionOf(params byte[][] bodies) => W.TemplateBlobs.VersionOf([.. bodies.SelectMany(b => b)]);

    static readonly Lazy<W.TemplateBlobs> built = new(() => W.TemplateBlobs.Build(Templates()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The world's templates as the server sends them.</summary>
    public static W.TemplateBlobs Built => built.Value;

    public static sbyte MapVersion => Built.MapVersion;

    public static sbyte SkillVersion => Built.SkillVersion;

    public static sbyte ItemVersion => Built.ItemVersion;

    public static sbyte DataVersion => Built.DataVersion;

    static byte[] U(sbyte[] b) => (byte[])(Array)b;

    /// <summary>The map-template blob ("ZQmap"): version, map names, NPC templates, monster templates.</summary>
    public static byte[] MapTemplates() => U(Built.Map);

    /// <summary>The skill-template blob ("ZQskill").</summary>
    public static byte[] SkillTemplates() => U(Built.Skill);

    /// <summary>The four item blobs in sending order: kind 0 (options), 1 (the first half of the templates), 100
    /// (two-frame heads), 2 (the rest, which completes the client's update).</summary>
    public static IReadOnlyList<byte[]> ItemBlobs() => Built.Items.Select(U).ToArray();

    /// <summary>The six data blobs: dart, arrow, effect, icon atlas, part, skill animation.</summary>
    public static IReadOnlyList<byte[]> DataBlobs() => Built.DataBlobs;

    /// <summary>The data message body: version, then each blob with its i32 length.</summary>
    public static byte[] DataMessage() => U(Built.Data);

    /// <summary>The templates of this world in the shape the blobs carry them.</summary>
    public static W.TemplateSet Templates() => new()
    {
        MapNames = MapNames.All,
        Npcs = Npcs.All.Select(n => new W.NpcDef(n.Name, n.HeadId, n.BodyId, n.LegId, n.Menu)).ToArray(),
        Mobs = Mobs.All.Concat(Bosses.Templates).Select(m => new W.MobDef(m.Type, m.Name, m.Hp, m.RangeMove, m.Speed, m.DartType)).ToArray(),
        SkillOptions = Skills.Options.Select(o => o.Name).ToArray(),
        Classes = Skills.Classes.Select(c => new W.ClassDef(c.Name, c.Skills.Select(s => new W.SkillDef(
            s.Id, s.Name, s.MaxPoint, s.ManaUseType, s.Type, s.IconId, s.DamInfo, s.Description,
            s.Levels.Select(l => new W.SkillLevelDef(l.SkillId, l.Point, l.PowRequire, l.ManaUse, l.CoolDown, l.Dx, l.Dy, l.MaxFight, l.Damage, l.Price, l.MoreInfo)).ToArray())).ToArray())).ToArray(),
        ItemOptions = Items.Options.Select(o => (o.Name, (sbyte)o.Type)).ToArray(),
        Items = Items.All.Select(i => new W.ItemDef((short)i.Id, i.Type, i.Gender, i.Name, i.Description, i.Level, i.StrRequire, i.IconId, i.Part, i.IsUpToUp)).ToArray(),
        Parts = Parts.All.Select(p => new W.PartDef(p.Type, p.Images.Select(i => new W.PartImageDef(i.IconId, i.Dx, i.Dy)).ToArray())).ToArray(),
        // Icons off the sheets get sheet 255: the client then asks for them one by one.
        Icons = Enumerable.Range(0, Icons.AtlasLength).Select(id => Icons.Atlas.TryGetValue(id, out var a)
            ? new W.IconDef((byte)a.Sheet, (short)a.X, (short)a.Y, (short)a.W, (short)a.H)
            : new W.IconDef(255, 0, 0, 0, 0)).ToArray(),
        DartBlob = Darts(),
        ArrowBlob = Arrows(),
        EffectBlob = Effects(),
        SkillPaintBlob = SkillPaints(),
        Exps = ExpTable,
    };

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

    /// <summary>Power needed per level (index = level), as the client shows the level bar.</summary>
    public static IReadOnlyList<long> ExpTable => Combat.LevelTable;

    static byte[] Darts()
    {
        var w = new BeWriter().I16(4 + SkillAnimations.PlayerDarts.Count + MobDarts.All.Count);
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
        foreach (var d in SkillAnimations.PlayerDarts.Concat(MobDarts.All))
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
