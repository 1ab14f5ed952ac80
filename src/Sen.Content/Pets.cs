namespace Sen.Content;

/// <summary>
/// The pet ("đệ tử"): a young fighter of its owner's race that the village coach gives to a character who reached
/// <see cref="LevelNeeded"/>. It follows its owner, fights beside it, grows with the power of its kills and eats
/// the owner's beans. Its stats follow its own level like a character of its race, at a share of theirs.
/// </summary>
public static class Pets
{
    public const string Name = "Đệ tử";

    public const int LevelNeeded = 8;

    /// <summary>The share (percent) of a character's stats that a pet of the same level has.</summary>
    public const int StatShare = 60;

    /// <summary>The pet's look: the third hair style of its race in the race's leather outfit, so it stands apart
    /// from a new owner in cloth.</summary>
    public static (short Head, short Body, short Leg) Look(int race)
    {
        int g = Math.Clamp(race, 0, 2);
        return ((short)Races.Hair[g][2], (short)Races.BodyPart(g, 1), (short)Races.LegPart(g, 1));
    }

    /// <summary>How far behind its owner a following pet stands, how far it looks for monsters in attack mode,
    /// and past which distance it catches up at once.</summary>
    public const int FollowGap = 36, HuntRange = 220, CatchUp = 420;

    /// <summary>Walking speed (px/s), time between blows (ms), reach of a blow (px).</summary>
    public const int SpeedPx = 180, AttackMs = 1200, Reach = 50;

    /// <summary>How long a fallen pet rests before it stands up again by itself, and a fusion's length.</summary>
    public const int ReviveMs = 60_000, FusionMs = 600_000;
}
