namespace Sen.Client;

/// <summary>
/// The 64-bit HP arithmetic behind every HP value the client shows. The server's numbers can be anything a 64-bit
/// field holds, so every comparison here is arranged to never overflow.
/// </summary>
public static class CombatHp
{
    /// <summary>The maximum, never below 1 (a zero or negative maximum behaves as 1).</summary>
    public static long Max(long maxHp) => maxHp < 2 ? 1 : maxHp;

    /// <summary>HP limited to 0..<see cref="Max"/>.</summary>
    public static long Snapshot(long hp, long maxHp)
    {
        long m = Max(maxHp);
        return hp < 0 ? 0 : hp > m ? m : hp;
    }

    /// <summary>Whole percent of the maximum, truncated; decimal so that values near 2^63 stay exact.</summary>
    public static int Percent(long hp, long maxHp) =>
        (int)decimal.Truncate((decimal)Snapshot(hp, maxHp) * 100m / Max(maxHp));

    public static bool IsDead(long hp) => hp < 1;

    /// <summary>
    /// The HP shown after a change the server has not confirmed yet: an authoritative value stays as it is; a loss
    /// stops at 0 and a gain at the maximum.
    /// </summary>
    public static long VisualDelta(long hp, long maxHp, long delta, bool authoritative)
    {
        long s = Snapshot(hp, maxHp);
        if (authoritative) return s;
        if (delta <= 0)
        {
            // s ≤ −delta, written so that the smallest delta cannot be negated.
            if (delta == long.MinValue || s <= -delta) return 0;
            return s + delta;
        }
        long m = Max(maxHp);
        return m - s <= delta ? m : s + delta;
    }

    /// <summary>HP at or below a fifth of the maximum (the low-HP test of automatic play), without the overflow of × 20 / 100.</summary>
    public static bool IsLow(long hp, long maxHp) => Snapshot(hp, maxHp) <= Max(maxHp) / 5;

    /// <summary>A blow of <paramref name="damage"/>; negative damage heals nothing.</summary>
    public static long Damage(long hp, long maxHp, long damage, bool authoritative) =>
        VisualDelta(hp, maxHp, damage <= 0 ? 0 : -damage, authoritative);
}
