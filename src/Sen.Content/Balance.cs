namespace Sen.Content;

/// <summary>
/// The curve every fight is tuned on: a reference character of each level, wearing the gear tier its level allows
/// and knowing the basic strike at the level its teacher teaches by then, and what monsters of that level must
/// take and give for fights to feel right. A same-level monster falls in about five blows, a named one in about
/// thirty; a same-level monster needs about ten blows to fell the frailest race, so a few fights in a row call
/// for a bean.
/// </summary>
public static class Balance
{
    /// <summary>Race base stats, index = race (Tộc Lúa sturdy, Tộc Sóng rich in KI, Tộc Lửa hard-hitting).</summary>
    public static readonly IReadOnlyList<RaceStatsDef> Races =
    [
        new(Hp: 220, Mp: 120, Damage: 14, Defence: 3, Critical: 1, HpPerLevel: 34, MpPerLevel: 16, DamagePerLevel: 3, DefencePerLevel: 1),
        new(Hp: 170, Mp: 180, Damage: 13, Defence: 2, Critical: 1, HpPerLevel: 26, MpPerLevel: 26, DamagePerLevel: 3, DefencePerLevel: 1),
        new(Hp: 190, Mp: 130, Damage: 17, Defence: 2, Critical: 2, HpPerLevel: 28, MpPerLevel: 18, DamagePerLevel: 4, DefencePerLevel: 1),
    ];

    /// <summary>Blows of the weakest race's reference character that fell a same-level monster, and a named one.</summary>
    public const int NormalHits = 5, NamedHits = 30;

    /// <summary>Blows of the weakest race's reference character that fell a world boss: a fight for a small group.</summary>
    public const int BossHits = 80;

    /// <summary>Blows of a same-level monster that fell the frailest race's reference character.</summary>
    public const int BlowsToFell = 10;

    /// <summary>The level's share of a hit that never misses (the base miss chance is 5 %).</summary>
    const decimal Landing = 0.95m;

    /// <summary>Gear piece k (0 body, 1 legs, 2 gloves, 3 boots) of tier <paramref name="tier"/> for <paramref name="race"/>.</summary>
    public static int GearId(int race, int tier, int piece) => Math.Clamp(race, 0, 2) * 28 + Math.Clamp(tier, 0, Sen.Content.Races.Tiers - 1) * 4 + piece;

    /// <summary>The level of the basic strike a character of <paramref name="level"/> can have learnt.</summary>
    public static int StrikeLevel(int level)
    {
        int lv = 1;
        while (lv < Skills.LevelsPerSkill && Progression.SkillLevelNeeds(0, lv + 1) <= level) lv++;
        return lv;
    }

    static long Option(int itemId, int optionId) =>
        Items.Get(itemId)?.Options.Where(o => o.Id == optionId).Sum(o => (long)o.Param) ?? 0;

    /// <summary>The reference character's damage, defence and full HP: race and level, and the worn tier of its level.</summary>
    public static (long Damage, long Defence, long Hp) Reference(int race, int level)
    {
        var r = Races[Math.Clamp(race, 0, 2)];
        int l = Math.Max(1, level) - 1, tier = Loot.TierOf(Math.Max(1, level));
        long damage = r.Damage + (long)r.DamagePerLevel * l + Option(GearId(race, tier, 2), 0);
        long defence = r.Defence + (long)r.DefencePerLevel * l + Option(GearId(race, tier, 0), 1);
        long hp = r.Hp + (long)r.HpPerLevel * l + Option(GearId(race, tier, 1), 6);
        return (damage, defence, hp);
    }

    /// <summary>What one blow of the reference character's basic strike takes on average from a same-level target of <paramref name="defence"/>.</summary>
    public static decimal ExpectedBlow(int race, int level, long defence)
    {
        var (damage, _, _) = Reference(race, level);
        int percent = Skills.Classes[Math.Clamp(race, 0, 2)].Skills[0].Levels[StrikeLevel(level) - 1].Damage;
        return Landing * Math.Max(1m, damage * percent / 100m - defence);
    }

    /// <summary>A monster's defence: half its level, a named one its whole level.</summary>
    public static int MobDefence(int level, bool named) => named ? level : level / 2;

    /// <summary>A monster's HP: the blows of the weakest race's reference character its kind should take.</summary>
    public static long MobHp(int level, bool named) => HpFor(level, MobDefence(Math.Max(1, level), named), named ? NamedHits : NormalHits);

    /// <summary>A world boss's HP: <see cref="BossHits"/> blows of the weakest race's reference character, through its defence.</summary>
    public static long BossHp(int level) => HpFor(level, BossDefence(level), BossHits);

    /// <summary>A world boss's defence: a named monster's.</summary>
    public static int BossDefence(int level) => MobDefence(Math.Max(1, level), named: true);

    static long HpFor(int level, long defence, int hits)
    {
        level = Math.Max(1, level);
        decimal blow = Enumerable.Range(0, Races.Count).Min(r => ExpectedBlow(r, level, defence));
        return (long)Math.Round(blow * hits);
    }

    /// <summary>A monster's blow before the victim's defence: a tenth of the frailest race's HP at its level, through its defence.</summary>
    public static int MobDamage(int level)
    {
        level = Math.Max(1, level);
        var frail = Enumerable.Range(0, Races.Count).Select(r => Reference(r, level)).MinBy(s => s.Hp);
        return (int)(frail.Hp / BlowsToFell + frail.Defence);
    }

    /// <summary>A named monster's blow: a fifth more than a plain one's.</summary>
    public static int NamedDamage(int level) => MobDamage(level) * 6 / 5;

    /// <summary>A world boss's blow before its skill's percent: half as much again as a named monster's.</summary>
    public static int BossDamage(int level) => NamedDamage(level) * 3 / 2;
}
