using Sen.Client;

namespace Sen.Server;

/// <summary>One skill level as the combat rules see it (read from the skill blob the clients get).</summary>
public sealed record SkillRule(short SkillId, sbyte TemplateId, int Race, sbyte Type, sbyte ManaUseType, int ManaUse, int CoolDownMs,
    int Dx, int Dy, int MaxFight, int DamagePercent)
{
    public bool IsAttack => Type == 1;
    public bool IsBuff => Type == 2;

    /// <summary>KI one use costs: points, a percent of the full KI, or all but one point.</summary>
    public long ManaCost(long mp, long mpFull) => ManaUseType switch
    {
        1 => mpFull * ManaUse / 100,
        2 => Math.Max(0, mp - 1),
        _ => ManaUse,
    };
}

/// <summary>The outcome of one blow.</summary>
public readonly record struct Blow(long Damage, bool Critical, bool Miss);

/// <summary>
/// The server's rules of a fight: which skill levels exist, whether a reported hit may land, and how much it
/// hurts. Pure functions of their inputs (the random source is passed in), so they are tested and benchmarked
/// without a zone.
/// </summary>
public static class CombatRules
{
    /// <summary>Extra reach for the latency between the client's position and the server's (pixels).</summary>
    public const int ReachTolerance = 36;

    /// <summary>A hit may arrive this much before its cooldown has passed (jitter between two reports).</summary>
    public static long CooldownSlack(int coolDownMs) => Math.Max(120, coolDownMs / 5);

    public const int CritMultiplierPercent = 200;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ServerWorld, IReadOnlyDictionary<short, SkillRule>> tables = [];

    /// <summary>The skill levels of a world by skill id, read once from its skill blob.</summary>
    public static IReadOnlyDictionary<short, SkillRule> SkillsOf(ServerWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return tables.GetValue(world, w => Parse(w.Blobs.Skill));
    }

    /// <summary>Reads the skill blob (version byte first) into rules.</summary>
    public static IReadOnlyDictionary<short, SkillRule> Parse(sbyte[] blob)
    {
        var d = new myReader(blob);
        var t = new Dictionary<short, SkillRule>();
        d.readSByte();
        int options = d.readSByte();
        for (int i = 0; i < options; i++) d.readUTF();
        int classes = d.readSByte();
        for (int c = 0; c < classes; c++)
        {
            d.readUTF();
            int n = d.readSByte();
            for (int s = 0; s < n; s++)
            {
                sbyte id = d.readSByte();
                d.readUTF();
                d.readSByte();
                sbyte manaType = d.readSByte(), type = d.readSByte();
                d.readShort();
                d.readUTF();
                d.readUTF();
                int levels = d.readSByte();
                for (int l = 0; l < levels; l++)
                {
                    short skillId = d.readShort();
                    d.readSByte();
                    d.readLong();
                    short mana = d.readShort();
                    int cool = d.readInt();
                    short dx = d.readShort(), dy = d.readShort();
                    sbyte fight = d.readSByte();
                    short damage = d.readShort();
                    d.readShort();
                    d.readUTF();
                    t[skillId] = new SkillRule(skillId, id, c, type, manaType, mana, cool, dx, dy, Math.Max((sbyte)1, fight), damage);
                }
            }
        }
        return t;
    }

    /// <summary>Why a use of a skill may not land now, or null when it may: learnt, cooled down, affordable.</summary>
    public static string? CheckUse(SkillRule? skill, IReadOnlyList<short> known, long lastUse, long now, long mp, long mpFull, int stamina)
    {
        if (skill == null) return "no skill selected";
        if (!known.Contains(skill.SkillId)) return "skill " + skill.SkillId + " not learnt";
        if (lastUse != long.MinValue && now - lastUse < skill.CoolDownMs - CooldownSlack(skill.CoolDownMs)) return "skill " + skill.SkillId + " cooling down";
        if (skill.ManaUseType != 2 && mp < skill.ManaCost(mp, mpFull)) return "not enough KI";
        if (stamina <= 0) return "no stamina";
        return null;
    }

    /// <summary>Whether a target at (tx, ty) lies in the skill's reach of (x, y), with the latency tolerance.</summary>
    public static bool InReach(SkillRule skill, int x, int y, double tx, double ty) =>
        Math.Abs(tx - x) <= skill.Dx + ReachTolerance && Math.Abs(ty - y) <= skill.Dy + ReachTolerance;

    /// <summary>
    /// Whether a monster may be within the skill's reach of (x, y). Clients animate monsters between the server's
    /// messages and do not learn where they wander, so the monster counts anywhere between its server position and
    /// its wandering ground around the spawn point; a report from farther away than that is still refused.
    /// </summary>
    public static bool MobInReach(SkillRule skill, int x, int y, double mx, double my, int spawnX, int spawnY, int rangeMove)
    {
        double x0 = Math.Min(mx, spawnX - rangeMove), x1 = Math.Max(mx, spawnX + rangeMove);
        double y0 = Math.Min(my, spawnY), y1 = Math.Max(my, spawnY);
        double dx = x < x0 ? x0 - x : x > x1 ? x - x1 : 0, dy = y < y0 ? y0 - y : y > y1 ? y - y1 : 0;
        return dx <= skill.Dx + ReachTolerance && dy <= skill.Dy + ReachTolerance;
    }

    /// <summary>Chance in percent that a blow misses: 5, and 4 more for each level the target is above the attacker (at most 60).</summary>
    public static int MissPercent(int attackerLevel, int targetLevel) => Math.Clamp(5 + 4 * Math.Max(0, targetLevel - attackerLevel), 5, 60);

    /// <summary>
    /// One blow: the attacker's damage times the skill's percent, ±10 %, 6 % more or less per level of
    /// difference (between −60 % and +30 %), a critical doubling, less the target's defence (a hit always does at
    /// least 1). Overflow-safe for any 64-bit stats.
    /// </summary>
    public static Blow Resolve(long attackerDamage, int attackerLevel, int critPercent, int skillPercent, long targetDefence, int targetLevel, Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (rng.Next(100) < MissPercent(attackerLevel, targetLevel)) return new Blow(0, false, true);
        decimal d = Math.Max(1, attackerDamage) * (decimal)Math.Max(1, skillPercent) / 100m;
        d *= 0.9m + (decimal)rng.NextDouble() * 0.2m;
        int diff = Math.Clamp(attackerLevel - targetLevel, -10, 5);
        d *= 1m + diff * 0.06m;
        bool crit = rng.Next(100) < Math.Clamp(critPercent, 0, 100);
        if (crit) d = d * CritMultiplierPercent / 100m;
        d -= Math.Max(0, targetDefence);
        long dmg = d >= long.MaxValue ? long.MaxValue : d < 1 ? 1 : (long)d;
        return new Blow(dmg, crit, false);
    }
}
