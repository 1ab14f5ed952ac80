namespace Sen.Content;

/// <summary>What an intrinsic ability does with its value.</summary>
public enum IntrinsicEffect { DamagePercent, HpPercent, KiPercent, DefencePercent, Critical, LowHpRegen }

/// <summary>
/// One intrinsic ability: its name, the range its value is rolled in, and what it does. Its text is the name then
/// "+v%" (or, for an ability that works below a threshold, "dưới v%"); the list shows the range as "... đến max%".
/// </summary>
public sealed record IntrinsicDef(int Id, string Name, int Min, int Max, IntrinsicEffect Effect)
{
    /// <summary>An ability that works while something is below its value ("dưới") rather than adding to a stat.</summary>
    public bool IsThreshold => Effect == IntrinsicEffect.LowHpRegen;

    /// <summary>The text of the ability at <paramref name="value"/>.</summary>
    public string Text(int value) => IsThreshold ? Name + " dưới " + value + "%" : Name + " +" + value + "%";

    /// <summary>The line of the list of abilities: the range a roll falls in.</summary>
    public string RangeText => IsThreshold ? Name + " dưới " + Min + "% đến " + Max + "%" : Name + " +" + Min + "% đến " + Max + "%";
}

/// <summary>
/// The intrinsic abilities. Every character has one, rolled when it first enters the world; the intrinsic menu
/// rolls a new one (ability and value) for gold or gems.
/// </summary>
public static class Intrinsics
{
    public static readonly IReadOnlyList<IntrinsicDef> All =
    [
        new(0, "Sức đánh", 5, 15, IntrinsicEffect.DamagePercent),
        new(1, "HP", 5, 20, IntrinsicEffect.HpPercent),
        new(2, "KI", 5, 20, IntrinsicEffect.KiPercent),
        new(3, "Giáp", 5, 25, IntrinsicEffect.DefencePercent),
        new(4, "Chí mạng", 1, 5, IntrinsicEffect.Critical),
        new(5, "Hồi 2% HP mỗi giây khi HP", 10, 40, IntrinsicEffect.LowHpRegen),
    ];

    public static IntrinsicDef? Get(int id) => id >= 0 && id < All.Count ? All[id] : null;

    /// <summary>What a new roll costs: gold, or gems for the one that never gives a value below half its range.</summary>
    public const long RerollGold = 50_000;

    public const int RerollGems = 10;

    /// <summary>The picture shown beside the ability (an effect spark of the icon sheets).</summary>
    public const short Picture = 905;

    public const string TabTitle = "Nội tại\nchỉ số";

    /// <summary>A roll: any ability, any value of its range (from the middle of it up when <paramref name="better"/>).</summary>
    public static (int Id, int Value) Roll(Random rng, bool better)
    {
        var d = All[rng.Next(All.Count)];
        int min = better ? (d.Min + d.Max + 1) / 2 : d.Min;
        return (d.Id, rng.Next(min, d.Max + 1));
    }
}
