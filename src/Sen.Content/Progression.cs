namespace Sen.Content;

/// <summary>
/// How a character grows: the power a kill gives, the power each level needs, and when the skill levels open.
/// Tuned so that a player who follows the main line and hunts the monsters of each region reaches level 30 in a
/// few hours: a level takes about ten kills of monsters of the player's own level at first and about forty at
/// level 30, and the tasks add about a fifth on top.
/// </summary>
public static class Progression
{
    /// <summary>The level the main line is built to reach.</summary>
    public const int TargetLevel = 30;

    /// <summary>Levels in the table (the client's level bar reads all of them).</summary>
    public const int Levels = 100;

    /// <summary>Power given for killing a monster of <paramref name="mobLevel"/>.</summary>
    public static long KillPower(int mobLevel)
    {
        long l = Math.Max(1, mobLevel);
        return 8 + 4 * l * l;
    }

    /// <summary>Kills of monsters of level <paramref name="level"/> that take a character from that level to the next.</summary>
    public static int KillsForLevel(int level) => 10 + Math.Max(1, level);

    /// <summary>Power needed to reach each level (index = level; levels 0 and 1 need none).</summary>
    public static IReadOnlyList<long> LevelTable { get; } = BuildLevels();

    static long[] BuildLevels()
    {
        var t = new long[Levels];
        for (int l = 2; l < t.Length; l++) t[l] = t[l - 1] + KillsForLevel(l - 1) * KillPower(l - 1);
        return t;
    }

    /// <summary>The level of a character with <paramref name="power"/>.</summary>
    public static int LevelOf(long power)
    {
        int l = 1;
        while (l + 1 < LevelTable.Count && power >= LevelTable[l + 1]) l++;
        return l;
    }

    /// <summary>The level at which each of a race's six skills opens at its first level (the line gives them about then).</summary>
    static readonly int[] SkillOpensAt = [1, 1, 2, 5, 7, 12];

    /// <summary>The character level that level <paramref name="skillLevel"/> (1..7) of skill <paramref name="index"/> (0..5) asks for.</summary>
    public static int SkillLevelNeeds(int index, int skillLevel) => SkillOpensAt[Math.Clamp(index, 0, 5)] + 4 * (Math.Max(1, skillLevel) - 1);

    /// <summary>The power that level <paramref name="skillLevel"/> of skill <paramref name="index"/> asks for.</summary>
    public static long SkillPower(int index, int skillLevel) => LevelTable[Math.Min(SkillLevelNeeds(index, skillLevel), Levels - 1)];

    /// <summary>The gold a teacher asks for raising skill <paramref name="index"/> to <paramref name="skillLevel"/>.</summary>
    public static short SkillPrice(int index, int skillLevel) => (short)Math.Min(short.MaxValue, 60 * skillLevel * skillLevel * (index + 1));
}
