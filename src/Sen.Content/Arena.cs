namespace Sen.Content;

/// <summary>
/// The fighting grounds: maps where players may fight each other without a duel. The ring of Hội võ Làng Sen is one,
/// reached through the referee at the tournament ground (52) and left through him again. Everyone inside wears the
/// flag that fights every other flag, so the clients let any two of them aim at each other and draw their names in
/// the colour of a foe; the flag comes off on the way out.
/// </summary>
public static class Arena
{
    /// <summary>The ring of Hội võ Làng Sen.</summary>
    public const int Ring = 129;

    /// <summary>The tournament ground whose referee sends players into the ring and where they come out.</summary>
    public const int Gate = 52;

    /// <summary>The referee at both ends.</summary>
    public const int Referee = 23;

    /// <summary>The flag worn inside: it fights any other flag, itself included.</summary>
    public const sbyte FightFlag = 8;

    public static readonly IReadOnlySet<int> Maps = new HashSet<int> { Ring };

    public static bool IsFightingGround(int mapId) => Maps.Contains(mapId);

    public const string Leave = "Rời võ đài";

    public const string Entered = "Bạn đã lên võ đài tự do: ở đây mọi người chơi đều có thể tấn công bạn, và bạn cũng vậy.";

    public const string Left = "Bạn đã rời võ đài, không ai được tấn công bạn nữa.";
}
