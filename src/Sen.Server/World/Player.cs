namespace Sen.Server;

/// <summary>
/// A character's fighting state: power and level, HP, KI and stamina with their maxima, damage, defence and
/// critical chance from its race, level and worn items. Owned by the zone the character is in.
/// </summary>
public sealed class CharacterStats
{
    public long Power { get; internal set; }
    public long Potential { get; internal set; }
    public int Level { get; internal set; } = 1;

    public long HpBase { get; internal set; }
    public long MpBase { get; internal set; }
    public long DamageBase { get; internal set; }
    public long DefenceBase { get; internal set; }
    public int CriticalBase { get; internal set; }

    public long HpFull { get; internal set; }
    public long MpFull { get; internal set; }
    public long Damage { get; internal set; }
    public long Defence { get; internal set; }
    public int Critical { get; internal set; }

    public long Hp { get; internal set; }
    public long Mp { get; internal set; }
    public int Stamina { get; internal set; }
    public int MaxStamina { get; internal set; }

    public bool IsDead => Hp <= 0;

    /// <summary>Works out level, base and full stats from the race, the power and the worn items; current values
    /// keep their share of the old maxima (a new character starts full).</summary>
    internal void Recompute(ServerWorld world, int race, ItemStack?[] body, bool refill)
    {
        var r = world.RaceOf(race);
        Level = world.LevelOf(Power);
        int l = Level - 1;
        HpBase = r.Hp + (long)r.HpPerLevel * l;
        MpBase = r.Mp + (long)r.MpPerLevel * l;
        DamageBase = r.Damage + (long)r.DamagePerLevel * l;
        DefenceBase = r.Defence + (long)r.DefencePerLevel * l;
        CriticalBase = r.Critical;
        var bonus = default(StatBonus);
        foreach (var it in body)
        {
            if (it == null) continue;
            foreach (var (id, param) in it.Options)
            {
                var unit = world.OptionStat(id);
                bonus += new StatBonus(unit.Damage * param, unit.Defence * param, unit.Hp * param, unit.Mp * param, unit.Critical * param);
            }
        }
        long oldHpFull = HpFull, oldMpFull = MpFull;
        HpFull = Math.Max(1, HpBase + bonus.Hp);
        MpFull = Math.Max(1, MpBase + bonus.Mp);
        Damage = Math.Max(1, DamageBase + bonus.Damage);
        Defence = Math.Max(0, DefenceBase + bonus.Defence);
        Critical = Math.Clamp(CriticalBase + bonus.Critical, 0, 100);
        MaxStamina = world.MaxStamina;
        if (refill || oldHpFull <= 0)
        {
            Hp = HpFull;
            Mp = MpFull;
            Stamina = MaxStamina;
        }
        else
        {
            if (Hp > 0) Hp = Math.Clamp(Hp * HpFull / oldHpFull, 1, HpFull);
            Mp = Math.Clamp(Mp * MpFull / Math.Max(1, oldMpFull), 0, MpFull);
        }
    }
}

/// <summary>
/// A character in the world: look, position, stats, what it carries, and where its zone's results go. Owned by
/// the zone it is in (and changed only on that zone's loop); handed over whole when it moves to another zone.
/// </summary>
public sealed class Player
{
    public required PlayerLink Link { get; init; }
    public required IZoneClient Client { get; init; }
    public required CharacterRow Row { get; init; }
    public required PlayerView Look { get; init; }
    public CharacterStats Stats { get; } = new();

    public int CharId => Link.CharId;
    public int Race => Row.Gender;

    public int X { get => Look.X; internal set => Look.X = value; }
    public int Y { get => Look.Y; internal set => Look.Y = value; }

    /// <summary>Last y reported; a PLAYER_MOVE without y keeps it.</summary>
    public int LastY { get; internal set; }
    public long LastMoveAt { get; internal set; } = Environment.TickCount64;
    public double MoveBudget { get; internal set; }
    public int RejectedMoves { get; internal set; }
    internal int Refusals { get; set; }

    /// <summary>The client has finished loading its current map (it has been sent the others).</summary>
    public bool Loaded { get; internal set; }

    /// <summary>Worn items (slot = item type) and the bag.</summary>
    public ItemStack?[] Body { get; set; } = [];
    public ItemStack?[] Bag { get; set; } = [];

    /// <summary>The NPC whose menu is open, and the sub-menu the player has walked into.</summary>
    internal ServerNpc? MenuNpc { get; set; }
    internal IReadOnlyList<ServerMenuEntry>? Menu { get; set; }

    /// <summary>Zone time of the last blow given or taken; regeneration waits for calm.</summary>
    internal long LastCombatAt { get; set; } = long.MinValue / 2;
    internal long NextRegenAt { get; set; }

    /// <summary>What the others see of this character, with its current HP.</summary>
    internal PlayerView View()
    {
        Look.Hp = Stats.Hp;
        Look.HpFull = Stats.HpFull;
        Look.Power = Stats.Power;
        return Look;
    }
}
