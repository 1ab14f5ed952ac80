/*
 * Checks that `TemplateReader` turns binary blobs into template objects with each field in the
 * right place, and that damaged blobs fail early. The blobs come from `BlobFixtures`; a test wraps
 * one in a new `myReader`, passes it to one reader method and compares the returned objects with
 * known values. Assertions look at returned objects, so no record store or controller has to be
 * prepared. Two further tests cover the cooldown and experience texts of `Skill`.
 */
using Sen.Client;
using static Sen.Client.Tests.Data.BlobFixtures;

namespace Sen.Client.Tests.Data;

public class TemplateReaderTests
{
    /// <summary>
    /// 5,000,000,000 is above `int.MaxValue` (2,147,483,647), so the version 4 case passes only if
    /// hp is read at a wider size. Reading the wrong width would also shift the fields that follow
    /// it.
    /// </summary>
    [Theory]
    [InlineData(3, 1200L, 77L)]
    [InlineData(4, 5_000_000_000L, 77L)]
    public void MapTemplatesParseFieldByFieldWithHpWidthByVersion(sbyte version, long hp0, long hp1)
    {
        var t = TemplateReader.ReadMapTemplates(new myReader(MapTemplates(version)));
        Assert.Equal(version, t.version);
        Assert.Equal(["Làng Gió", "Đồi Mây", "Hang Đá"], t.mapNames);
        Assert.Equal(2, t.npcs.Length);
        var n = t.npcs[0];
        Assert.Equal((0, "Bà Lành", 10, 11, 12), (n.npcTemplateId, n.name, n.headId, n.bodyId, n.legId));
        Assert.Equal(2, n.menu.Length);
        Assert.Equal(["Nói chuyện", "Mua bán"], n.menu[0]);
        // A menu without entries is an empty array, not null.
        Assert.Empty(n.menu[1]);
        Assert.Equal((1, "Ông Tre"), (t.npcs[1].npcTemplateId, t.npcs[1].name));
        var m = t.mobs[0];
        Assert.Equal((0, (sbyte)0, "Sóc Lửa", hp0, (sbyte)3, (sbyte)2, (sbyte)1), (m.mobTemplateId, m.type, m.name, m.hp, m.rangeMove, m.speed, m.dartType));
        Assert.Equal((1, (sbyte)1, hp1, (sbyte)5, (sbyte)4, (sbyte)0), (t.mobs[1].mobTemplateId, t.mobs[1].type, t.mobs[1].hp, t.mobs[1].rangeMove, t.mobs[1].speed, t.mobs[1].dartType));
    }

    [Fact]
    public void SkillTemplatesParseFieldByField()
    {
        var t = TemplateReader.ReadSkillTemplates(new myReader(SkillTemplates(5)));
        Assert.Equal(5, t.version);
        Assert.Equal(["Sát thương +#%", "Hồi # KI"], t.options.Select(o => o.name));
        Assert.Equal(1, t.options[1].id);
        var c = Assert.Single(t.classes);
        Assert.Equal((0, "Võ sĩ"), (c.classId, c.name));
        var st = Assert.Single(c.skillTemplates);
        Assert.Equal(((sbyte)4, 0, "Chưởng Gió", 7, 1, 1, 321, "Gây #% sát thương"), (st.id, st.classId, st.name, st.maxPoint, st.manaUseType, st.type, st.iconId, st.damInfo));
        Assert.True(st.isAttackSkill());
        // The description is held as separate lines; joining them with a space restores the
        // sentence.
        Assert.Equal("Một đòn gió mạnh bay thẳng về phía trước", string.Join(" ", st.description));
        Assert.Equal(2, st.skills.Length);
        var s = st.skills[0];
        // Each skill points back to the template object that holds it, the same instance and not
        // an equal copy.
        Assert.Same(st, s.template);
        Assert.Equal(((short)100, 1, 1_000_000L, 15, 1050, 80, 40, 3, (short)110, (short)5, "cấp 1"),
            (s.skillId, s.point, s.powRequire, s.manaUse, s.coolDown, s.dx, s.dy, s.maxFight, s.damage, s.price, s.moreInfo));
        // `t.skills` is a flat list of the skills, in reading order, next to the nested class and
        // template tree.
        Assert.Equal([100, 101], t.skills.Select(k => (int)k.skillId));
    }

    /// <summary>
    /// Milliseconds divided by 1000, with trailing zeros dropped: 1050 gives 1.05 and 1500 gives
    /// 1.5. For 1005 the last 5 ms don't show in two decimals, leaving 1.
    /// </summary>
    [Theory]
    [InlineData(1000, "1")]
    [InlineData(1050, "1.05")]
    [InlineData(1500, "1.5")]
    [InlineData(1230, "1.23")]
    [InlineData(500, "0.5")]
    [InlineData(1005, "1")]
    [InlineData(0, "0")]
    public void CooldownShowsSecondsWithUpToTwoDecimals(int ms, string shown) =>
        Assert.Equal(shown, new Skill { coolDown = ms }.strTimeReplay());

    /// <summary>
    /// The value counts tenths of a percent, so 125 is 12.5% and 120 drops its zero decimal. From
    /// 1000, a full 100%, the text is MAX, and 1200 shows the same.
    /// </summary>
    [Theory]
    [InlineData(1000, "MAX")]
    [InlineData(1200, "MAX")]
    [InlineData(125, "12.5%")]
    [InlineData(120, "12%")]
    [InlineData(0, "0%")]
    public void CurrentExperienceShowsTenthsOfAPercent(short curExp, string shown) =>
        Assert.Equal(shown, new Skill { curExp = curExp }.strCurExp());

    [Fact]
    public void ItemBlobsOfEachKind()
    {
        var o = TemplateReader.ReadItemBlob(new myReader(ItemOptions(9)));
        // A blob starts with its version and a kind byte, and the kind decides which table is
        // filled: 0 the options, 1 and 2 the templates, 100 the head lists.
        Assert.Equal(((sbyte)9, (sbyte)0, 8), (o.version, o.kind, o.options!.Length));
        Assert.Equal((7, "Chỉ số 7 +#", 1), (o.options[7].id, o.options[7].name, o.options[7].type));

        var k1 = TemplateReader.ReadItemBlob(new myReader(ItemKind1(9)));
        var a = k1.templates![0];
        Assert.Equal(((short)0, (sbyte)0, (sbyte)2, "Áo Vải", "mô tả Áo Vải", (sbyte)12, 500, (short)1000, (short)33, true),
            (a.id, a.type, a.gender, a.name, a.description, a.level, a.strRequire, a.iconID, a.part, a.isUpToUp));
        Assert.Equal(1, k1.templates[1].id);

        var k2 = TemplateReader.ReadItemBlob(new myReader(ItemKind2(9, 40, 43)));
        // The end of the range is exclusive: 40 to 43 yields 40, 41 and 42.
        Assert.Equal([40, 41, 42], k2.templates!.Select(t => (int)t.id));

        var k100 = TemplateReader.ReadItemBlob(new myReader(ItemKind100(9)));
        Assert.Equal([[600, 601], [700, 701, 702]], k100.heads!.Select(r => r.Select(x => (int)x).ToArray()).ToArray());

        // Version 9 with the unknown kind 55. That is no error; the chain below is null just when
        // all three tables are null.
        var other = TemplateReader.ReadItemBlob(new myReader([9, 55, 1, 2, 3]));
        Assert.Null(other.options ?? (object?)other.templates ?? other.heads);
    }

    /// <summary>
    /// The first word of each label matters: the test picks the reader method from it. Labels that
    /// match no other branch, such as "map names" and "truncated map", go to `ReadMapTemplates`, so
    /// a new row needs a fitting first word.
    /// </summary>
    public static TheoryData<string, sbyte[]> HostileCounts => new()
    {
        // item kind 1 claiming 32767 templates in a 6-byte blob
        { "item kind 1", Bytes(w => { w.writeByte(1); w.writeByte(1); w.writeShort(32767); w.writeShort(0); }) },
        // item kind 2 with an end before its start
        { "item kind 2 reversed", Bytes(w => { w.writeByte(1); w.writeByte(2); w.writeShort(10); w.writeShort(5); }) },
        // skill option count negative
        { "skill options", Bytes(w => { w.writeByte(1); w.writeByte(-3); }) },
        // 200 map names in 4 bytes
        { "map names", Bytes(w => { w.writeByte(1); w.writeByte(200); w.writeShort(0); }) },
        // a dart claiming a 30000-element tail
        { "dart tail", Bytes(w => { w.writeShort(1); for (int i = 0; i < 4; i++) w.writeShort(1); w.writeShort(30000); for (int i = 0; i < 10; i++) w.writeShort(0); }) },
        // the data message's first blob longer than the message
        { "data blob length", Bytes(w => { w.writeByte(1); w.writeInt(int.MaxValue); w.writeInt(0); }) },
        // a negative data blob length
        { "data blob negative", Bytes(w => { w.writeByte(1); w.writeInt(-4); }) },
        // a truncated map blob
        { "truncated map", MapTemplates(4)[..40] },
    };

    [Theory]
    [MemberData(nameof(HostileCounts))]
    public void CountsBeyondTheBytesLeftFailBeforeAllocating(string what, sbyte[] blob)
    {
        _ = what;
        // This counter covers the current thread alone, so tests running in parallel don't disturb
        // it. The reader calls stay on this thread for the same reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ReadException>(() =>
        {
            var r = new myReader(blob);
            if (what.StartsWith("item", StringComparison.Ordinal)) TemplateReader.ReadItemBlob(r);
            else if (what.StartsWith("skill", StringComparison.Ordinal)) TemplateReader.ReadSkillTemplates(r);
            else if (what.StartsWith("dart", StringComparison.Ordinal)) TemplateReader.ReadDarts(r);
            else if (what.StartsWith("data", StringComparison.Ordinal)) TemplateReader.ReadDataMessage(r);
            else TemplateReader.ReadMapTemplates(r);
        });
        // An array of 32767 references takes about 256 KiB in a 64-bit process, well over this 64
        // KiB limit. The count therefore has to be checked against the remaining bytes before the
        // array is made, not when reading runs out.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "allocated for a count that was never there");
    }

    [Fact]
    public void AnimationAndIconBlobsParseFieldByField()
    {
        var dart = Assert.Single(TemplateReader.ReadDarts(new myReader(Darts())));
        Assert.Equal(((short)7, (short)3, 512, (short)50), (dart.id, dart.nUpdate, dart.va, dart.xdPercent));
        // The lists have different lengths (1, 2, 0 and 3), so mixing up their order or losing a
        // count would be noticed.
        Assert.Equal([10], dart.tail.Select(x => (int)x));
        Assert.Equal([10, 11], dart.tailBorder.Select(x => (int)x));
        Assert.Empty(dart.xd1);
        Assert.Equal([10, 11, 12], dart.xd2.Select(x => (int)x));
        Assert.Equal(2, dart.head.Length);
        Assert.Equal([91, 92], dart.headBorder[1].Select(x => (int)x));

        var arrow = Assert.Single(TemplateReader.ReadArrows(new myReader(Arrows())));
        Assert.Equal(4, arrow.id);
        Assert.Equal([40, 41, 42], arrow.imgId);

        var ef = Assert.Single(TemplateReader.ReadEffects(new myReader(Effects())));
        Assert.Equal(9, ef.idEf);
        Assert.Equal([(300, -3, 4), (301, 5, -6)], ef.arrEfInfo.Select(e => (e.idImg, e.dx, e.dy)));

        var icons = TemplateReader.ReadIconAtlas(new myReader(IconAtlas()));
        // 200 doesn't fit a signed byte, so a reader that took it as one would return -56 here.
        Assert.Equal([new IconRect(200, 0, 24, 24, 24), new IconRect(1, 48, 0, 12, 16)], icons);

        var parts = TemplateReader.ReadParts(new myReader(Parts()));
        Assert.Equal(3, parts[0].pi!.Length);
        Assert.Equal((102, 2, -2), (parts[0].pi![2].id, parts[0].pi![2].dx, parts[0].pi![2].dy));
        Assert.Equal(2, parts[1].pi!.Length);
        // A part can have a null image array, so users of `pi` must check for it. `ImageCount`
        // gives the number of images per type: 3, 17, 14 and 2 for types 0 to 3, and 0 for type 4.
        Assert.Null(parts[2].pi);
        Assert.Equal([3, 17, 14, 2, 0], new[] { 0, 1, 2, 3, 4 }.Select(Part.ImageCount));
    }

    [Fact]
    public void SkillPaintIdOf1111TakesTheLastSlotAndZeroHitDelayBecomes80()
    {
        // The table size comes from the caller, not the blob. Entries go to the slot of their id,
        // and slot 3, which no entry names, stays null.
        var sks = TemplateReader.ReadSkillPaints(new myReader(SkillPaints()), tableSize: 5);
        Assert.Equal(5, sks.Length);
        // A stored delay of zero is replaced by 80, while a real value such as the 45 of the next
        // entry is kept.
        Assert.Equal(80, sks[0]!.effectHappenOnMob);
        Assert.Equal(45, sks[1]!.effectHappenOnMob);
        Assert.Equal(2, sks[2]!.id); // 1111 stands for n - 1
        Assert.Equal(80, sks[2]!.effectHappenOnMob);
        Assert.Empty(sks[1]!.skillStand);
        Assert.Equal(2, sks[1]!.skillfly.Length);
        var f = sks[1]!.skillfly[1];
        Assert.Equal((3, 300, 301, 302, 309, 310, 311), (f.status, f.effS0Id, f.e0dx, f.e0dy, f.arrowId, f.adx, f.ady));
        Assert.Null(sks[3]);
    }

    [Fact]
    public void DataMessageSplitsIntoItsSixBlobs()
    {
        var (v, blobs) = TemplateReader.ReadDataMessage(new myReader(DataMessage(6)));
        Assert.Equal(6, v);
        // The blobs come back as raw bytes, equal to the fixtures they were packed from. Their
        // position is their meaning: darts first, skill paints sixth.
        Assert.Equal(Darts(), blobs[0]);
        Assert.Equal(SkillPaints(), blobs[5]);
    }
}
