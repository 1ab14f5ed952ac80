/*
 * Decodes the default world's data message and compares the result with the content definitions.
 * One call splits the message into blobs, which are then parsed by fixed index: 4 for parts, 3 for
 * the icon atlas, 2 for effects and 5 for skill paints.
 */
using Sen.Client;
using Sen.Content;

namespace Sen.Server.Tests.Content;

/// <summary>What the local server sends of the authored world is what the world defines.</summary>
public class ServedWorldTests
{
    [Fact]
    public void The_data_message_carries_the_worlds_parts_atlas_and_animations()
    {
        var (_, blobs) = TemplateReader.ReadDataMessage(new myReader(Worlds.Default().Blobs.Data));
        var parts = TemplateReader.ReadParts(new myReader(blobs[4]));
        Assert.Equal(Sen.Content.Parts.All.Count, parts.Length);
        for (int g = 0; g < 3; g++)
            Assert.Equal(Sen.Content.Parts.IconOf(Races.DefaultBody[g], 0), parts[Races.DefaultBody[g]].pi![0].id);
        var atlas = TemplateReader.ReadIconAtlas(new myReader(blobs[3]));
        foreach (var (id, slot) in Sen.Content.Icons.Atlas)
            Assert.Equal((slot.Sheet, slot.X, slot.Y, slot.W, slot.H), (atlas[id].Sheet, atlas[id].X, atlas[id].Y, atlas[id].W, atlas[id].H));
        Assert.True(TemplateReader.ReadEffects(new myReader(blobs[2])).Length >= 99);
        // The paint reader is given the number of levels over all templates; two templates of 7
        // levels would make 14.
        int skills = Sen.Content.Skills.AllTemplates.Sum(t => t.Levels.Count);
        var paints = TemplateReader.ReadSkillPaints(new myReader(blobs[5]), skills);
        Assert.All(Sen.Content.Skills.AllTemplates.SelectMany(t => t.Levels), l => Assert.NotNull(paints[l.SkillId]));
    }
}
