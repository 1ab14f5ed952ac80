/*
 * Measures the game's balance by fighting with the server's own combat rules and comparing the
 * number of blows with fixed ranges. Character builds the stats of a geared fighter, HitsToKill
 * averages many seeded fights against a monster, and the blows that fell the character are worked
 * out directly from HP, damage and defence. The two range tests gather their failures and assert
 * once at the end, so one run shows every value that is off. The last test checks the growth
 * formulas themselves and what gear is worth.
 */
using Sen.Content;
using Xunit.Abstractions;

namespace Sen.Server.Tests.Content;

/// <summary>
/// Fights of every region as the server resolves them: a character of a monster's level, in the gear tier of that
/// level and with the basic strike its teacher teaches by then, against every kind of the region.
/// </summary>
public sealed class BalanceTests(ITestOutputHelper output)
{
    private static readonly ServerWorld World = Worlds.Default();

    /// <summary>
    /// The level is not set directly: it follows from Power, taken from the level table, and the
    /// assert stops the test if the two disagree. The gear is pieces 0 to 3 of the tier for that
    /// level, and the refill starts the character at full HP.
    /// </summary>
    private static LiveStats Character(int race, int level)
    {
        int tier = Loot.TierOf(level);
        var body = Enumerable.Range(0, 4).Select(piece =>
        {
            var d = Items.Get(Balance.GearId(race, tier, piece))!;
            return (InventoryItem?)new InventoryItem(1 + piece, (short)d.Id, 1, [.. d.Options.Select(o => ((byte)o.Id, (ushort)o.Param))]);
        }).ToArray();
        var s = new LiveStats { Power = Progression.LevelTable[level] };
        s.Recompute(World, race, body, refill: true);
        Assert.Equal(level, s.Level);
        return s;
    }

    /// <summary>Blows of the basic strike, on average over many fights, that fell a monster of <paramref name="template"/>.</summary>
    private static double HitsToKill(LiveStats s, int race, int template) => HitsToKill(s, race, template, Mobs.All[template].Level);

    /// <summary>
    /// Takes the level apart from the template, because a boss fights at its own level and not
    /// necessarily at the one listed for its template.
    /// </summary>
    private static double HitsToKill(LiveStats s, int race, int template, int level)
    {
        var rules = World.MobRulesOf(template)!;
        // Levels of a strike have consecutive ids, so strike level 1 is the race's first id and
        // level 3 is that id plus 2.
        var strike = CombatRules.SkillsOf(World)[(short)(Sen.Content.Skills.FirstSkillIds[race][0] + Balance.StrikeLevel(s.Level) - 1)];
        // The seed depends only on template and race, so a run repeats exactly and a failure can
        // be reproduced.
        var rng = new Random(template * 31 + race);
        long blows = 0;
        const int fights = 400;
        for (int f = 0; f < fights; f++)
        {
            long hp = rules.Hp;
            // The last blow counts whole even if it overshoots: 100 HP against steady blows of 40
            // takes 3. The loop ends only if Resolve keeps dealing damage.
            while (hp > 0)
            {
                hp -= CombatRules.Resolve(s.Damage, s.Level, s.Critical, strike.DamagePercent, rules.Defence, level, rng).Damage;
                blows++;
            }
        }
        return (double)blows / fights;
    }

    [Fact]
    public void A_monster_falls_in_a_handful_of_blows_a_named_one_in_tens_and_both_hurt_enough_for_beans_to_matter()
    {
        var failures = new List<string>();
        foreach (var region in Regions.All)
        {
            var rows = new List<string>();
            foreach (var t in Mobs.Of(region.Id))
            {
                var rules = World.MobRulesOf(t.Id)!;
                for (int race = 0; race < 3; race++)
                {
                    var s = Character(race, t.Level);
                    double hits = HitsToKill(s, race, t.Id);
                    var (lo, hi) = t.Named ? (15.0, 60.0) : (3.0, 8.0);
                    if (hits < lo || hits > hi) failures.Add($"{t.Name} (level {t.Level}) takes {hits:0.0} blows of race {race}, not {lo}..{hi}");
                    // A monster that deals no damage is still held to the range above, but has no
                    // felling time to judge and gets no row in the output.
                    if (rules.Damage == 0) continue;
                    // What one of its blows takes, as the zone deals it (defence off, at least 1).
                    double felled = (double)s.HpFull / Math.Max(1, rules.Damage - s.Defence);
                    // Named is tested before ranged, so a named monster that shoots is held to
                    // 5..14. The figure is not rounded: 1,050 HP against 110 damage and 10 defence
                    // gives 10.5 blows.
                    var (flo, fhi) = t.Named ? (5.0, 14.0) : t.Ranged ? (8.0, 24.0) : (7.0, 18.0);
                    if (felled < flo || felled > fhi) failures.Add($"{t.Name} (level {t.Level}) fells race {race} in {felled:0.0} blows, not {flo}..{fhi}");
                    if (race == 1) rows.Add($"{t.Name} L{t.Level} hp {rules.Hp}: {hits:0.0} hits, fells in {felled:0.0}");
                }
            }
            output.WriteLine(region.Name + ": " + string.Join("; ", rows));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_world_boss_takes_a_small_group_and_hits_half_again_as_hard_as_a_named_monster()
    {
        var failures = new List<string>();
        foreach (var b in Bosses.All)
        {
            var rules = World.MobRulesOf(b.TemplateId)!;
            // The rules the world serves under the boss's template must carry the boss's own
            // numbers, since the fights below use both.
            Assert.Equal((b.Hp, b.Damage, b.Defence), (rules.Hp, rules.Damage, rules.Defence));
            // Serves only the printed line; the damage check compares with Balance.NamedDamage at
            // the boss's exact level.
            var named = Mobs.All.Where(m => m.Named).MinBy(m => Math.Abs(m.Level - b.Level))!;
            double namedBlow = Balance.NamedDamage(b.Level);
            // A difference of up to 1 leaves room for rounding to whole damage: for a named blow
            // of 101 the target is 151.5, and both 151 and 152 pass.
            if (Math.Abs(b.Damage - 1.5 * namedBlow) > 1) failures.Add($"{b.Name} hits {b.Damage}, not 1.5 x {namedBlow}");
            for (int race = 0; race < 3; race++)
            {
                var s = Character(race, b.Level);
                double hits = HitsToKill(s, race, b.TemplateId, b.Level);
                if (hits < 60 || hits > 100) failures.Add($"{b.Name} (level {b.Level}, hp {b.Hp}) takes {hits:0.0} blows of race {race}, not 60..100");
                // its plain blow takes several from a lone character; its skills (percent of it) are what a group shares
                double felled = (double)s.HpFull / Math.Max(1, b.Damage - s.Defence);
                if (felled < 3 || felled > 10) failures.Add($"{b.Name} fells race {race} in {felled:0.0} blows, not 3..10");
                if (race == 1) output.WriteLine($"{b.Name} L{b.Level} hp {b.Hp} damage {b.Damage} defence {b.Defence}: {hits:0.0} hits, fells in {felled:0.0}"
                    + $" (named {named.Name} L{named.Level} hp {named.Hp})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Monsters_grow_with_their_level_and_gear_makes_a_difference()
    {
        // Starts at 2 because each level is compared with the one before; the growth must be
        // strict, so two equal neighbours fail.
        for (int l = 2; l <= 40; l++)
        {
            Assert.True(Balance.MobHp(l, false) > Balance.MobHp(l - 1, false), "level " + l + " HP");
            Assert.True(Balance.MobDamage(l) > Balance.MobDamage(l - 1), "level " + l + " damage");
            Assert.True(Balance.MobHp(l, true) >= 5 * Balance.MobHp(l, false), "named of level " + l);
        }
        // The same character in the gear of the tier below needs clearly more blows for a same-level monster.
        var ice = Mobs.All.First(m => m.Region == Region.BangGia && !m.Named && m.Level >= 25);
        for (int race = 0; race < 3; race++)
        {
            var geared = Character(race, ice.Level);
            var bare = new LiveStats { Power = Progression.LevelTable[ice.Level] };
            // The empty body means no gear at all. Level, strike and random seed are the same as
            // for the geared character, so the difference comes from the gear.
            bare.Recompute(World, race, [], refill: true);
            // If the geared character needs 4 blows, the bare one must need more than 5.
            Assert.True(HitsToKill(bare, race, ice.Id) > 1.25 * HitsToKill(geared, race, ice.Id), "race " + race + " without gear");
        }
    }
}
