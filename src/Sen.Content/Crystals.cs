using Sen.Client;

namespace Sen.Content;

/// <summary>
/// Crystal upgrade ("Pha lê hóa") at the upgrader of Đảo Hải Âu: a worn piece gains one crystal star at a time, each
/// dearer and less likely than the last, up to <see cref="MaxStars"/>. A failure costs the gold and keeps the piece
/// and its stars. Every star adds a little damage and defence while the piece is worn (see <see cref="Combat.OptionStat"/>).
/// </summary>
public static class Crystals
{
    public const int StarOption = AutomationIds.StarOption;

    public const int MaxStars = 7;

    /// <summary>What each crystal star adds while worn.</summary>
    public const int DamagePerStar = 3, DefencePerStar = 1;

    private static readonly int[] Chances = [70, 50, 35, 25, 15, 10, 6];

    /// <summary>Gear, amulets and back pieces take crystals; beans, books and the rest do not.</summary>
    public static bool Takes(ItemDef? d) => d != null && d.Type is (>= Items.Ao and <= Items.Rada) or Items.Balo;

    /// <summary>The chance (percent) of the next star for a piece that has <paramref name="stars"/>.</summary>
    public static int Chance(int stars) => Chances[Math.Clamp(stars, 0, Chances.Length - 1)];

    /// <summary>The gold the next star costs: the dearest (the seventh) about a gold bar's worth.</summary>
    public static long GoldCost(int stars)
    {
        long s = Math.Clamp(stars, 0, MaxStars - 1) + 1;
        return 20_000 * s * s;
    }

    /// <summary>The gold the automation keeps before it upgrades (enough for the dearest star) and the most it sells
    /// gold bars up to.</summary>
    public static long GoldFloor => GoldCost(MaxStars - 1);

    public static int StarsOf(IEnumerable<(int Id, int Param)> options)
    {
        foreach (var (id, param) in options)
            if (id == StarOption) return param;
        return 0;
    }

    public const string Title = "Pha lê hóa";

    public const string Info = "Chọn một trang bị trong hành trang. Mỗi lần pha lê hóa thêm 1 sao (tối đa " + "7 sao); "
        + "mỗi sao tăng sức đánh và giáp. Thất bại chỉ mất vàng, không mất trang bị.";
}
