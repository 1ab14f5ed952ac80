namespace Sen.Server;

public sealed partial class Player
{
    /// <summary>The character's intrinsic ability (an id of <c>Sen.Content.Intrinsics</c>, -1 before its first
    /// entry) and its value.</summary>
    internal int IntrinsicId { get; set; } = -1;
    internal int IntrinsicValue { get; set; }

    /// <summary>The character's pet, which goes with it from zone to zone.</summary>
    internal Pet? Pet { get; set; }

    /// <summary>Zone time until which the character is fused with its pet (0: not fused).</summary>
    internal long FusedUntil { get; set; }

    /// <summary>When the low-HP intrinsic last healed.</summary>
    internal long IntrinsicTickAt { get; set; }
}
