namespace Sen.Content;

/// <summary>How a monster fights: what the server simulates for every monster of a template.</summary>
/// <param name="Damage">Damage of one blow before the victim's defence.</param>
/// <param name="SpeedPx">Walking (or flying) speed in pixels per second.</param>
/// <param name="AttackRange">How close (pixels, horizontally) it must be to strike.</param>
/// <param name="CooldownMs">Time between two blows.</param>
/// <param name="Aggressive">Attacks a player it sees; otherwise only one that hit it.</param>
/// <param name="SightRange">How far (pixels) an aggressive monster notices a player.</param>
/// <param name="LeashRange">How far beyond its wandering range it follows a target before going home.</param>
/// <param name="RespawnMs">Time from its death to its return at its spawn point.</param>
/// <param name="Power">Power (experience) given to the player who kills it.</param>
/// <param name="Shy">Runs from a player who hits it instead of fighting back.</param>
/// <param name="Ranged">Strikes from <paramref name="AttackRange"/> away and backs off from a player who closes in.</param>
public sealed record MobCombatDef(
    int TemplateId, long Hp, int Level, int Damage, int Defence, int SpeedPx, int AttackRange, int CooldownMs,
    bool Aggressive, int SightRange, int LeashRange, int RespawnMs, long Power, bool Shy = false, bool Ranged = false);

/// <summary>A race's starting stats and what each level adds.</summary>
public sealed record RaceStatsDef(int Hp, int Mp, int Damage, int Defence, int Critical, int HpPerLevel, int MpPerLevel, int DamagePerLevel, int DefencePerLevel);

/// <summary>
/// The numbers of fighting: monsters' combat stats, the races' base stats, the level table, what worn items add,
/// regeneration and stamina. The curve itself is <see cref="Balance"/>'s.
/// </summary>
public static class Combat
{
    /// <summary>Power needed to reach each level (index = level; level 1 needs 0).</summary>
    public static IReadOnlyList<long> LevelTable => Progression.LevelTable;

    /// <summary>The level of a character with <paramref name="power"/> (1 .. the table's last level).</summary>
    public static int LevelOf(long power) => Progression.LevelOf(power);

    /// <summary>Race base stats, index = race.</summary>
    public static IReadOnlyList<RaceStatsDef> Races => Balance.Races;

    public const int MaxStamina = 1000;

    /// <summary>Regeneration out of combat, per second: percent of the full HP and KI, and stamina points.</summary>
    public const int HpRegenPercent = 2, MpRegenPercent = 3, StaminaRegen = 10;

    /// <summary>Seconds after a blow taken or given before regeneration resumes.</summary>
    public const int CombatCalmSeconds = 5;

    /// <summary>The stat an item option adds while worn: (damage, defence, HP, KI, critical) per unit of its value.</summary>
    public static (int Damage, int Defence, int Hp, int Mp, int Critical) OptionStat(int optionId) => optionId switch
    {
        0 => (1, 0, 0, 0, 0),
        1 => (0, 1, 0, 0, 0),
        2 or 6 => (0, 0, 1, 0, 0),
        3 or 7 => (0, 0, 0, 1, 0),
        22 => (0, 0, 1000, 0, 0),
        23 => (0, 0, 0, 1000, 0),
        10 => (0, 0, 0, 0, 1),
        Crystals.StarOption => (Crystals.DamagePerStar, Crystals.DefencePerStar, 0, 0, 0),
        _ => (0, 0, 0, 0, 0),
    };

    /// <summary>Combat stats of every monster template, index = template id.</summary>
    public static readonly IReadOnlyList<MobCombatDef> Mobs = Mobs_().ToArray();

    static IEnumerable<MobCombatDef> Mobs_()
    {
        foreach (var m in Sen.Content.Mobs.All)
        {
            int l = m.Level;
            // The scarecrow is a training target and shy monsters only run: neither strikes back.
            bool harmless = m.Type == 0 && !m.Ranged || m.Shy;
            int reach = m.Ranged ? 150 : m.Flies ? 60 : Math.Max(36, m.Width + 16);
            int damage = Balance.MobDamage(l);
            yield return new MobCombatDef(
                m.Id, m.Hp, l,
                Damage: harmless ? 0 : m.Named ? Balance.NamedDamage(l) : m.Ranged ? damage * 4 / 5 : damage,
                Defence: Balance.MobDefence(l, m.Named),
                SpeedPx: m.Type == 0 ? 0 : m.Flies ? 70 : m.Type == 3 ? 30 : 40 + m.Speed * 15,
                AttackRange: reach,
                CooldownMs: 1800 - Math.Min(l * 8, 600) + (m.Ranged ? 400 : 0),
                Aggressive: !harmless && m.Aggressive,
                SightRange: 120 + l + (m.Ranged ? 40 : 0),
                LeashRange: m.Type == 0 ? 0 : 240,
                RespawnMs: (m.Named ? 60_000 : 8_000) + l * 150,
                Power: Progression.KillPower(l) * (m.Named ? 6 : 1),
                Shy: m.Shy,
                Ranged: m.Ranged);
        }
    }
}
