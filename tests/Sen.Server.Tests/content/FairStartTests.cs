/*
 * Checks that monsters which attack on sight near the start can be beaten by a character in
 * starter clothes. Starter builds that character, and Duel turns a fight into two times: how long
 * the monster lasts and how long the character does. The tests ask that the character last at
 * least twice as long, first at level 1 on the maps next to each village, then at the map's level
 * on all low-level maps with monsters. A separate test keeps monster and boss names distinct.
 */
using Sen.Content;
using Xunit.Abstractions;

namespace Sen.Server.Tests.Content;

/// <summary>
/// The first steps out of a village: a new character in the clothes it starts with walks onto the maps beside its
/// village, and a character of a newcomer map's level onto that map; whatever attacks them on sight there must be
/// a fight they win with HP to spare.
/// </summary>
public sealed class FairStartTests(ITestOutputHelper output)
{
    private static readonly ServerWorld World = Worlds.Default();

    private static LiveStats Starter(int race, int level)
    {
        // Items.Get may find nothing and the kit may hold things that are not worn; the pattern
        // drops both and keeps types up to 5.
        var body = Items.StarterKit(race).Select(Items.Get).Where(d => d is { Type: <= 5 })
            .Select((d, i) => (InventoryItem?)new InventoryItem(1 + i, (short)d!.Id, 1, [.. d.Options.Select(o => ((byte)o.Id, (ushort)o.Param))])).ToArray();
        // Worn items are placed by their type, not by their order in the kit. With types ending at
        // 5, the last of the seven places stays empty.
        var worn = new InventoryItem?[7];
        foreach (var it in body) worn[Items.Get(it!.TemplateId)!.Type] = it;
        var s = new LiveStats { Power = Progression.LevelTable[level] };
        s.Recompute(World, race, worn, refill: true);
        return s;
    }

    /// <summary>Seconds the character takes to fell the monster with its first strike, and the monster to fell the character.</summary>
    private static (double Kill, double Felled) Duel(LiveStats s, int race, MobTemplateDef t)
    {
        var rules = World.MobRulesOf(t.Id)!;
        // The race's first skill id is used whatever the level, so a higher-level character still
        // fights with its untrained strike.
        var strike = CombatRules.SkillsOf(World)[(short)Sen.Content.Skills.FirstSkillIds[race][0]];
        var rng = new Random(t.Id * 7 + race);
        long blows = 0;
        const int fights = 300;
        for (int f = 0; f < fights; f++)
            for (long hp = rules.Hp; hp > 0; blows++)
                hp -= CombatRules.Resolve(s.Damage, s.Level, s.Critical, strike.DamagePercent, rules.Defence, t.Level, rng).Damage;
        // Average blows times the cooldown, counted as at least 500 ms: 4 blows of a 400 ms strike
        // take 2 s.
        double kill = (double)blows / fights * Math.Max(strike.CoolDownMs, 500) / 1000.0;
        // A harmless monster never fells anyone, and infinity passes any comparison. Otherwise the
        // blows are rounded up and each takes at least 1 HP: 100 HP against 14 damage and 2
        // defence is 8.3, so 9 blows, or 18 s at a 2,000 ms cooldown.
        double felled = rules.Damage <= 0 ? double.PositiveInfinity
            : Math.Ceiling(s.HpFull / (double)Math.Max(1, rules.Damage - s.Defence)) * rules.CooldownMs / 1000.0;
        return (kill, felled);
    }

    /// <summary>
    /// Supplies one case per race and village exit, leaving out the exit to the race's home. A new
    /// exit on a village map becomes a case by itself.
    /// </summary>
    public static TheoryData<int, int> Firsts()
    {
        var d = new TheoryData<int, int>();
        for (int race = 0; race < 3; race++)
        {
            int village = MapGraph.VillageOf(race);
            foreach (var e in Sen.Content.World.Map(village)!.Exits)
                if (e.TargetMap != MapGraph.HomeOf(race)) d.Add(race, e.TargetMap);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Firsts))]
    public void A_new_character_wins_every_fight_that_comes_to_it_beside_its_village(int race, int mapId)
    {
        var map = Sen.Content.World.Map(mapId)!;
        // Without this, a map that had lost its monsters would pass with no duel fought.
        Assert.NotEmpty(map.Mobs);
        var s = Starter(race, 1);
        // A map lists a monster once per spawn; Distinct leaves one duel per kind. Kinds that do
        // not attack on sight are left out.
        foreach (var t in map.Mobs.Select(m => Mobs.All[m.TemplateId]).Distinct().Where(t => World.MobRulesOf(t.Id)!.Aggressive))
        {
            var (kill, felled) = Duel(s, race, t);
            output.WriteLine($"race {race} map {mapId}: {t.Name} L{t.Level} falls in {kill:0.0} s, fells in {felled:0.0} s");
            Assert.True(felled >= 2 * kill, $"{t.Name} (level {t.Level}) on map {mapId} fells a new character of race {race} in {felled:0.0} s; it takes {kill:0.0} s to fall");
        }
    }

    [Fact]
    public void On_the_newcomers_maps_a_character_of_the_maps_level_wins_every_fight_that_comes_to_it()
    {
        var failures = new List<string>();
        foreach (var map in Sen.Content.World.Maps.Where(m => m.Level <= Mobs.NewcomerLevel && m.Mobs.Count > 0))
        {
            // Applies to every monster that is not named, aggressive or not, and reports once per
            // spawn. With a reach of 2, a level 3 map could hold monsters up to level 5.
            foreach (var t in map.Mobs.Select(m => Mobs.All[m.TemplateId]).Where(t => !t.Named && t.Level > map.Level + Mobs.NewcomerReach))
                failures.Add($"map {map.Id} (level {map.Level}): {t.Name} L{t.Level} waits there");
            for (int race = 0; race < 3; race++)
            {
                // A map of level 0 is tried with a level 1 character.
                var s = Starter(race, Math.Max(1, map.Level));
                // A named monster guarding a map is a fight for later, or for several.
                foreach (var t in map.Mobs.Select(m => Mobs.All[m.TemplateId]).Distinct().Where(t => !t.Named && World.MobRulesOf(t.Id)!.Aggressive))
                {
                    var (kill, felled) = Duel(s, race, t);
                    if (felled < 2 * kill) failures.Add($"map {map.Id} (level {map.Level}): {t.Name} L{t.Level} fells race {race} in {felled:0.0} s, falls in {kill:0.0} s");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
    [Fact]
    public void Every_monster_and_boss_has_a_name_of_its_own()
    {
        // Composed and decomposed accents look alike but differ as strings, so names are brought
        // to one form and to lower case before they are compared.
        var names = Mobs.All.Select(m => m.Name).Concat(Bosses.All.Select(b => b.Name))
            .Select(n => n.Normalize(System.Text.NormalizationForm.FormC).ToLowerInvariant()).ToList();
        var twice = names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "named twice: " + string.Join(", ", twice));
    }
}
