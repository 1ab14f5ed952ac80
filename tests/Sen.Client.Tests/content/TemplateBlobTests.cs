/*
 * Round-trip tests for the content blobs: each blob built by Blobs is parsed with the client's
 * TemplateReader and compared with the content tables it came from. R adapts a byte array for the
 * client's reader, while the blobs nested in the data message go to myReader directly. Several
 * checks follow references from one blob to another, such as skill ids into the animation table
 * and part pictures into the icon atlas, because a blob can parse well and still point at nothing.
 */
using Sen.Client;

namespace Sen.Content.Tests;

/// <summary>The world's blobs read back through the client's own parsers.</summary>
public class TemplateBlobTests
{
    static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    [Fact]
    public void Map_templates_carry_every_name_npc_and_monster_with_long_hp()
    {
        var t = TemplateReader.ReadMapTemplates(R(Blobs.MapTemplates()));
        // Versions above 3 carry monster hp as a long instead of an int, which the hp comparison
        // below depends on.
        Assert.True(t.version > 3);
        Assert.Equal(MapNames.All, t.mapNames);
        Assert.Equal(Npcs.All.Select(n => n.Name), t.npcs.Select(n => n.name));
        // Order matters here: ordinary monsters come first and boss templates follow them in the
        // same list.
        Assert.Equal(Mobs.All.Concat(Bosses.Templates).Select(m => m.Hp), t.mobs.Select(m => m.hp));
        Assert.True(Mobs.All.Count >= 30 && Npcs.All.Count >= 30);
    }

    [Fact]
    public void Skill_templates_give_each_race_its_class_and_dense_skill_ids()
    {
        var t = TemplateReader.ReadSkillTemplates(R(Blobs.SkillTemplates()));
        Assert.Equal(Races.Names, t.classes.Select(c => c.name));
        Assert.All(t.classes, c => Assert.True(c.skillTemplates.Length >= 4));
        // The animation table is indexed by skill id: every skill has its animation, the basic strikes sit where
        // the client draws random lower-level variants, and no skill falls where the client swaps animations.
        var ids = t.skills.Select(s => (int)s.skillId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Index 5 is the skill animation blob. The reader is given the number of skills, and each
        // skill id must then find an entry carrying that same id.
        var paints = TemplateReader.ReadSkillPaints(R(Blobs.DataBlobs()[5]), t.skills.Count);
        Assert.All(ids, id => Assert.Equal(id, paints[id]!.id));
        Assert.Equal([0, 14, 28], t.classes.Select(c => (int)c.skillTemplates[0].skills[0].skillId));
        Assert.DoesNotContain(ids, id => id is >= 35 and <= 48 or >= 105 and <= 113 or >= 128 and <= 134 or 164 or 165);
    }

    [Fact]
    public void Item_blobs_cover_every_template_and_gear_for_every_race()
    {
        var blobs = Blobs.ItemBlobs().Select(b => TemplateReader.ReadItemBlob(R(b))).ToList();
        Assert.Equal(new sbyte[] { 0, 1, 100, 2 }, blobs.Select(b => b.kind));
        Assert.All(blobs, b => Assert.Equal(Blobs.ItemVersion, b.version));
        Assert.Equal(Items.Options.Count, blobs[0].options!.Length);
        // Item templates are split over kinds 1 and 2, found at positions 1 and 3 because kind 100
        // is sent between them. Joined, their ids must run from 0 without a gap, which is what
        // lets the next lines index the list by item id.
        var templates = blobs[1].templates!.Concat(blobs[3].templates!).ToList();
        Assert.Equal(Enumerable.Range(0, Items.All.Count), templates.Select(x => (int)x.id));
        Assert.Equal("Viên Nang Dịch Chuyển", templates[Items.CapsuleNormal].name);
        // Twelve combinations are required: four gear types for each of the genders 0, 1 and 2.
        for (sbyte g = 0; g < 3; g++)
            foreach (sbyte type in new sbyte[] { Items.Ao, Items.Quan, Items.GangTay, Items.Giay })
                Assert.Contains(templates, x => x.gender == g && x.type == type);
        // Armour and trousers put on a body or leg part of the wearer's race.
        foreach (var it in Items.All.Where(i => i.Type is Items.Ao or Items.Quan))
            Assert.Equal(it.Type == Items.Ao ? 1 : 2, Parts.TypeOf(it.Part));
    }

    [Fact]
    public void Data_blobs_parse_and_place_the_creation_screen_parts()
    {
        var msg = TemplateReader.ReadDataMessage(R(Blobs.DataMessage()));
        Assert.Equal(Blobs.DataVersion, msg.version);
        var parts = TemplateReader.ReadParts(new myReader(msg.blobs[4]));
        // Part types as the creation screen needs them: 0 for hair, 1 for a body, 2 for legs.
        for (int g = 0; g < 3; g++)
        {
            foreach (var h in Races.Hair[g]) Assert.Equal(0, parts[h].type);
            Assert.Equal(1, parts[Races.DefaultBody[g]].type);
            Assert.Equal(2, parts[Races.DefaultLeg[g]].type);
        }
        var atlas = TemplateReader.ReadIconAtlas(new myReader(msg.blobs[3]));
        // Every picture of a part used by the creation screen is drawable from a sheet (coordinates 0..255).
        foreach (var p in Races.Hair.SelectMany(x => x).Concat(Races.DefaultBody).Concat(Races.DefaultLeg))
            foreach (var pi in parts[p].pi!)
            {
                var r = atlas[pi.id];
                Assert.InRange(r.Sheet, 0, 4);
                Assert.True(r.X is >= 0 and <= 255 && r.Y is >= 0 and <= 255 && r.W is > 0 and <= 255 && r.H is > 0 and <= 255);
                // Position and size can each be in range while their sum runs over the edge of the
                // sheet, so the far edges are checked separately.
                Assert.True(r.X + r.W <= Icons.SheetSize && r.Y + r.H <= Icons.SheetSize);
            }
        var effects = TemplateReader.ReadEffects(new myReader(msg.blobs[2]));
        Assert.True(effects.Length >= 99);
        Assert.NotEmpty(TemplateReader.ReadDarts(new myReader(msg.blobs[0])));
        Assert.NotEmpty(TemplateReader.ReadArrows(new myReader(msg.blobs[1])));
    }

    [Fact]
    public void Versions_follow_the_content()
    {
        // The lower bound keeps versions above 3, where the long hp layout starts, and the upper
        // one keeps them within a positive signed byte. That leaves 120 values, so different
        // content can still share a version; the next check covers just one pair.
        foreach (var v in new[] { Blobs.MapVersion, Blobs.SkillVersion, Blobs.ItemVersion, Blobs.DataVersion })
            Assert.InRange(v, 4, 123);
        Assert.NotEqual(Blobs.VersionOf([1, 2, 3]), Blobs.VersionOf([1, 2, 4]));
        Assert.Equal(Blobs.MapTemplates()[0], (byte)Blobs.MapVersion);
    }
}
