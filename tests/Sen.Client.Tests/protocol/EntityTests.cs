/*
 * Checks two numeric rules of the entities without any messages: how an item option scales its
 * value and the id it shows, and how a monster's health is kept in range.
 */
namespace Sen.Client.Tests.Protocol;

[Collection("ClientStatics")]
public class EntityTests
{
    /// <summary>
    /// Values for ids 22 and 23 are multiplied by 1000 and saturate: 9223372036854776 × 1000 passes
    /// long.MaxValue, so it stops there.
    /// </summary>
    [Theory]
    [InlineData(22, 5L, 5000L, 6)]
    [InlineData(23, -7L, -7000L, 7)]
    [InlineData(22, 9223372036854776L, long.MaxValue, 6)]
    [InlineData(23, -9223372036854776L, long.MinValue, 7)]
    [InlineData(5, 123456789012L, 123456789012L, 5)]
    public void Option_ids_22_and_23_are_thousands_and_show_6_and_7(int id, long wire, long expected, int shownId)
    {
        var saved = GameScr.iOptionTemplates;
        try
        {
            // Each template sits at the index equal to its id, covering both 22 and 23 and the 6
            // and 7 they show as.
            GameScr.iOptionTemplates = Enumerable.Range(0, 30).Select(i => new ItemOptionTemplate { id = i }).ToArray();
            var o = new ItemOption(id, wire);
            Assert.Equal(expected, o.param);
            Assert.Equal(id, o.sourceTemplateId);
            Assert.Equal(shownId, o.optionTemplate!.id);
        }
        finally
        {
            GameScr.iOptionTemplates = saved;
        }
    }

    /// <summary>
    /// A maximum of 0 is raised to 1 first, so 3 of 0 becomes 1 of 1.
    /// </summary>
    [Theory]
    [InlineData(50L, 100L, 50L, 100L)]
    [InlineData(-5L, 100L, 0L, 100L)]
    [InlineData(500L, 100L, 100L, 100L)]
    [InlineData(3L, 0L, 1L, 1L)]
    public void Monster_hp_is_clamped_to_its_maximum(long hp, long max, long expHp, long expMax)
    {
        var m = new Mob { injureThenDie = true };
        m.applyServerHp(hp, max);
        Assert.Equal(expHp, m.hp);
        Assert.Equal(expMax, m.maxHp);
        // The flag starts true and survives only when health ends at 0.
        Assert.Equal(expHp == 0, m.injureThenDie);
    }
}
