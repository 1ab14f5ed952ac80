namespace Sen.Server;

/// <summary>
/// A character's fighting state: power and level, HP, KI and stamina with their maxima, damage, defence and
/// critical chance from its race, level and worn items. Owned by the zone the character is in.
/// </summary>
public sealed class LiveStats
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

    /// <summary>What one raise of each stat adds, and the potential a point of base damage costs per raise
    /// (the client shows the same numbers from ME_LOAD_POINT).</summary>
    public const int HpPerRaise = 20, MpPerRaise = 20, DamagePerRaise = 1, DefencePerRaise = 1, CriticalPerRaise = 1;
    public const short PotentialPerDamage = 100;

    private static readonly long[] CriticalCosts =
    [
        50_000_000, 250_000_000, 1_250_000_000, 5_000_000_000, 15_000_000_000, 30_000_000_000, 45_000_000_000,
        60_000_000_000, 75_000_000_000, 90_000_000_000, 110_000_000_000, 130_000_000_000, 150_000_000_000, 170_000_000_000,
    ];

    /// <summary>
    /// The potential that <paramref name="count"/> raises of stat <paramref name="kind"/> (0 HP, 1 KI, 2 damage,
    /// 3 defence, 4 critical) cost from the present bases, each raise priced on the base it finds; null for a kind
    /// or count the panel does not offer.
    /// </summary>
    public long? RaiseCost(int kind, int count)
    {
        if (count is not (1 or 10 or 100) || kind is < 0 or > 4 || (kind == 4 && count != 1)) return null;
        // Bases grow without bound through the game; a price past 64 bits is simply not offered.
        try
        {
            long cost = 0;
            for (int i = 0; i < count; i++)
            {
                cost = checked(cost + kind switch
                {
                    0 => HpBase + 1000 + (long)HpPerRaise * i,
                    1 => MpBase + 1000 + (long)MpPerRaise * i,
                    2 => (DamageBase + i) * PotentialPerDamage,
                    3 => (DefenceBase + 5 + i) * 100_000,
                    _ => CriticalCosts[Math.Clamp(CriticalBase, 0, CriticalCosts.Length - 1)],
                });
            }
            return cost;
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    /// <summary>Spends potential on raises; false (nothing changes) when it is not offered or not affordable.</summary>
    internal bool Raise(int kind, int count)
    {
        if (RaiseCost(kind, count) is not long cost || cost > Potential) return false;
        Potential -= cost;
        switch (kind)
        {
            case 0: HpRaised += (long)HpPerRaise * count; break;
            case 1: MpRaised += (long)MpPerRaise * count; break;
            case 2: DamageRaised += (long)DamagePerRaise * count; break;
            case 3: DefenceRaised += (long)DefencePerRaise * count; break;
            default: CriticalRaised += CriticalPerRaise * count; break;
        }
        return true;
    }

    /// <summary>What the character gets besides its items (the radar cards it uses).</summary>
    internal StatBonus Extra { get; set; }

    /// <summary>What the character's own traits add, worked out from its bases at each recompute (its intrinsic
    /// ability, a fusion with its pet; a pet's share of a character's stats).</summary>
    internal Func<LiveStats, StatBonus>? Trait { get; set; }

    /// <summary>What potential points bought on top of the race and level (HP, KI, damage, defence, critical).</summary>
    public long HpRaised { get; internal set; }
    public long MpRaised { get; internal set; }
    public long DamageRaised { get; internal set; }
    public long DefenceRaised { get; internal set; }
    public int CriticalRaised { get; internal set; }

    /// <summary>The numbers the store keeps of these stats.</summary>
    internal CharacterStats ToStored() =>
        new(Power, Potential, Hp, Mp, Stamina, HpBase, MpBase, DamageBase, DefenceBase, CriticalBase);

    /// <summary>Takes the stored numbers back (-1: not set yet, so full).</summary>
    internal void FromStored(CharacterStats s, ServerWorld world, int race, IReadOnlyList<InventoryItem?> body)
    {
        Power = Math.Max(0, s.Power);
        Potential = Math.Max(0, s.Potential);
        Recompute(world, race, body, refill: true);
        // The stored bases include what potential bought; the rest follows from the race and the level.
        HpRaised = s.HpBase >= 0 ? Math.Max(0, s.HpBase - HpBase) : 0;
        MpRaised = s.KiBase >= 0 ? Math.Max(0, s.KiBase - MpBase) : 0;
        DamageRaised = s.DamageBase >= 0 ? Math.Max(0, s.DamageBase - DamageBase) : 0;
        DefenceRaised = s.DefenceBase >= 0 ? Math.Max(0, s.DefenceBase - DefenceBase) : 0;
        CriticalRaised = s.CriticalBase >= 0 ? Math.Max(0, s.CriticalBase - CriticalBase) : 0;
        Recompute(world, race, body, refill: true);
        if (s.Hp >= 0) Hp = Math.Min(s.Hp, HpFull);
        if (s.Ki >= 0) Mp = Math.Min(s.Ki, MpFull);
        if (s.Stamina >= 0) Stamina = (int)Math.Min(s.Stamina, MaxStamina);
    }

    /// <summary>Works out level, base and full stats from the race, the power and the worn items; current values
    /// keep their share of the old maxima (a new character starts full).</summary>
    internal void Recompute(ServerWorld world, int race, IReadOnlyList<InventoryItem?> body, bool refill)
    {
        var r = world.RaceOf(race);
        Level = world.LevelOf(Power);
        int l = Level - 1;
        HpBase = r.Hp + (long)r.HpPerLevel * l + HpRaised;
        MpBase = r.Mp + (long)r.MpPerLevel * l + MpRaised;
        DamageBase = r.Damage + (long)r.DamagePerLevel * l + DamageRaised;
        DefenceBase = r.Defence + (long)r.DefencePerLevel * l + DefenceRaised;
        CriticalBase = r.Critical + CriticalRaised;
        var bonus = Extra + (Trait?.Invoke(this) ?? default);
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
public sealed partial class Player
{
    public required PlayerLink Link { get; init; }
    public required IZoneClient Client { get; init; }
    public required CharacterRow Row { get; init; }
    /// <summary>What the others see of the character (look and position).</summary>
    public required PlayerView View { get; init; }
    public LiveStats Stats { get; } = new();

    /// <summary>What the character wears, carries and keeps in its box, and its money.</summary>
    public required Inventory Inventory { get; init; }
    public IReadOnlyList<short> Skills { get; set; } = [];

    public int CharId => Link.CharId;
    public int Race => Row.Gender;

    /// <summary>The zone that owns the character (read on that zone's loop).</summary>
    public Zone? Zone => Link.Zone;

    /// <summary>The map of the zone the character stands in.</summary>
    public int MapId { get; internal set; }

    public int X { get => View.X; internal set => View.X = value; }
    public int Y { get => View.Y; internal set => View.Y = value; }

    /// <summary>Last y reported; a PLAYER_MOVE without y keeps it.</summary>
    public int LastY { get; internal set; }
    public long LastMoveAt { get; internal set; } = Environment.TickCount64;
    public double MoveBudget { get; internal set; }
    public int RejectedMoves { get; internal set; }
    internal int Refusals { get; set; }

    /// <summary>The client has finished loading its current map (it has been sent the others).</summary>
    public bool Loaded { get; internal set; }

    /// <summary>When the character's place was last handed to the store (moves save about once a second).</summary>
    internal long PlaceSavedAt { get; set; }

    /// <summary>The item the player was asked to confirm throwing away (place, slot and which item it was).</summary>
    internal (Place Place, int Slot, long Uid)? ThrowAsked { get; set; }

    /// <summary>The destinations the last capsule offered and that capsule's item, until a row is chosen.</summary>
    internal (int[] Maps, long Uid)? CapsuleOffer { get; set; }

    /// <summary>The map the last capsule trip left from ("back to where I was").</summary>
    internal int? CapsuleReturn { get; set; }

    /// <summary>The NPC whose menu is open, and the sub-menu the player has walked into.</summary>
    internal ServerNpc? MenuNpc { get; set; }

    /// <summary>Where the character is in the main line: the task id, the step and the count of the step (kills,
    /// pick-ups). A task id past the line means every task is done.</summary>
    internal TaskProgress Quest
    {
        get => _quest;
        set
        {
            _quest = value;
            Link.TaskId = value.TaskId;
        }
    }

    private TaskProgress _quest = TaskProgress.New;
    internal IReadOnlyList<ServerMenuEntry>? Menu { get; set; }

    /// <summary>Zone time of the last blow given or taken; regeneration waits for calm.</summary>
    internal long LastCombatAt { get; set; } = long.MinValue / 2;
    internal long NextRegenAt { get; set; }

    /// <summary>From when the beans of the character's magic tree are counted (<see cref="MagicTree"/>).</summary>
    internal long TreeAt { get; set; } = MagicTree.Unharvested;

    /// <summary>What the others see of this character, with its current HP.</summary>
    internal PlayerView ViewNow()
    {
        View.Hp = Stats.Hp;
        View.HpFull = Stats.HpFull;
        View.Power = Stats.Power;
        View.Fused = FusedUntil != 0;
        return View;
    }

    /// <summary>The character's state for the store at one moment, standing at (mapId, x, y).</summary>
    internal CharacterSave SaveAt(int mapId, int x, int y) => new(CharId, mapId, x, y, Stats.ToStored() with { TreeAt = TreeAt }, Skills, Inventory.Snapshot(), ClientSession.WheelSaveOf(this), Quest)
    {
        Companion = ClientSession.CompanionSaveOf(this),
    };
}
