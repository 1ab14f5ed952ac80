/*
 * Checks CombatHp's pure functions with tables of ordinary values, borders and the ends of the
 * 64-bit range, where a plain sum or product would overflow.
 */
using Sen.Client;

namespace Sen.Client.Tests.Game;

/// <summary>The 64-bit HP arithmetic: every value the client shows, sane for any 64-bit input.</summary>
public class CombatHpTests
{
    /// <summary>
    /// The maximum is raised to at least 1 before HP is limited to it, so 5 of 0 becomes 1 of 1.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 100)]
    [InlineData(-5, 100, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(5, -7, 1)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MinValue, long.MaxValue, 0)]
    [InlineData(3, long.MinValue, 1)]
    public void Snapshot_limits_hp_to_a_maximum_of_at_least_one(long hp, long max, long expected) =>
        Assert.Equal(expected, CombatHp.Snapshot(hp, max));

    /// <summary>
    /// 1 of 3 gives 33. One point short of the largest maximum must give 99, though HP times 100 no
    /// longer fits in a long.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 33)]
    [InlineData(7, 0, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(50, 100, 50)]
    [InlineData(long.MaxValue - 1, long.MaxValue, 99)]
    [InlineData(long.MaxValue, long.MaxValue, 100)]
    [InlineData(-1, long.MaxValue, 0)]
    public void Percent_is_exact_and_truncated(long hp, long max, int expected) => Assert.Equal(expected, CombatHp.Percent(hp, max));

    /// <summary>
    /// With the authoritative flag the damage is ignored and only the limits apply: 150 of 100
    /// becomes 100.
    /// </summary>
    [Theory]
    // hp, max, damage, authoritative → hp shown
    [InlineData(100, 100, 30, false, 70)]
    [InlineData(20, 100, 30, false, 0)]
    [InlineData(100, 100, -30, false, 100)]
    [InlineData(100, 100, 30, true, 100)]
    [InlineData(150, 100, 30, true, 100)]
    [InlineData(100, 100, long.MaxValue, false, 0)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue, false, 0)]
    [InlineData(long.MaxValue, long.MaxValue, 1, false, long.MaxValue - 1)]
    public void Damage_never_goes_below_zero_heals_nothing_and_leaves_the_servers_value(long hp, long max, long damage, bool auth, long expected) =>
        Assert.Equal(expected, CombatHp.Damage(hp, max, damage, auth));

    /// <summary>
    /// Unlike damage, a delta may raise HP: 90 + 30 stops at 100. The sum 5 + long.MaxValue would
    /// wrap to a negative number if added plainly.
    /// </summary>
    [Theory]
    [InlineData(90, 100, 30, 100)]
    [InlineData(50, 100, 30, 80)]
    [InlineData(50, 100, long.MinValue, 0)]
    [InlineData(5, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue - 5, long.MaxValue, 10, long.MaxValue)]
    [InlineData(10, 100, -10, 0)]
    public void A_visual_change_stops_at_zero_and_at_the_maximum(long hp, long max, long delta, long expected) =>
        Assert.Equal(expected, CombatHp.VisualDelta(hp, max, delta, false));

    /// <summary>
    /// The border counts as low: 20 of 100 is, 21 is not.
    /// </summary>
    [Theory]
    [InlineData(20, 100, true)]
    [InlineData(21, 100, false)]
    [InlineData(long.MaxValue / 5, long.MaxValue, true)]
    [InlineData(long.MaxValue / 2, long.MaxValue, false)]
    public void Low_hp_is_a_fifth_of_the_maximum_even_for_huge_values(long hp, long max, bool low) => Assert.Equal(low, CombatHp.IsLow(hp, max));

    /// <summary>
    /// Negative HP counts as dead too.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(1, false)]
    public void Dead_below_one(long hp, bool dead) => Assert.Equal(dead, CombatHp.IsDead(hp));
}
