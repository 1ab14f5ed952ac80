namespace Sen.Content;

/// <summary>One gift of the reward list: what a character earns on reaching a level, and why.</summary>
public sealed record RewardDef(int Level, string Reason, int TemplateId, int Quantity);

/// <summary>
/// The reward list the elder at home keeps for each character: a gift for every few levels reached, waiting until
/// it is collected (or thrown away). The later gifts are gold bars, which the crystal upgrade turns into gold.
/// </summary>
public static class Rewards
{
    /// <summary>In order; a character's taken gifts are one bit each, so there are at most 63.</summary>
    public static readonly IReadOnlyList<RewardDef> Milestones =
    [
        new(5, "Quà đạt cấp 5", Loot.FirstBean, 10),
        new(10, "Quà đạt cấp 10", Loot.FirstBean + 1, 10),
        new(15, "Quà đạt cấp 15", Items.CapsuleNormal, 3),
        new(20, "Quà đạt cấp 20", Items.GoldBar, 1),
        new(25, "Quà đạt cấp 25", Items.GoldBar, 2),
        new(30, "Quà đạt cấp 30", Items.GoldBar, 3),
    ];

    public const string Tab = "Quà\nthưởng";

    public const string Open = "Nhận quà";

    /// <summary>The gifts a character of <paramref name="level"/> has earned and not taken (indexes into <see cref="Milestones"/>).</summary>
    public static IReadOnlyList<int> Waiting(int level, long taken)
    {
        var list = new List<int>();
        for (int i = 0; i < Milestones.Count && i < 63; i++)
            if (Milestones[i].Level <= level && (taken & (1L << i)) == 0) list.Add(i);
        return list;
    }
}
