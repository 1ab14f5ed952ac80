namespace Sen.Server;

/// <summary>A monster of one zone: where it lives, its HP and what it is doing. Changed only by its zone's loop.</summary>
public sealed class ZoneMob
{
    // The client's monster states this server reports.
    public const sbyte StatusGone = 0, StatusWalk = 5;

    internal ZoneMob(int index, ServerMob spawn, MobRules rules)
    {
        Index = index;
        TemplateId = spawn.TemplateId;
        Level = spawn.Level;
        Rules = rules;
        SpawnX = spawn.X;
        SpawnY = spawn.Y;
        X = spawn.X;
        Y = spawn.Y;
        MaxHp = Math.Max(1, rules.Hp);
        Hp = MaxHp;
        WanderX = spawn.X;
    }

    /// <summary>Its place in the map's monster list: the index the client's monster messages carry.</summary>
    public int Index { get; }
    public int TemplateId { get; }
    public sbyte Level { get; }
    public MobRules Rules { get; }
    public short SpawnX { get; }
    public short SpawnY { get; }

    public double X { get; internal set; }
    public double Y { get; internal set; }
    public long Hp { get; internal set; }
    public long MaxHp { get; internal set; }
    public bool Alive => Hp > 0;

    /// <summary>The player it fights (its char id), or 0.</summary>
    public int TargetId { get; internal set; }

    /// <summary>Walking back to its spawn point after losing its target; it ignores players until home.</summary>
    public bool GoingHome { get; internal set; }

    internal long RespawnAt { get; set; }
    internal long NextAttackAt { get; set; }
    internal double WanderX { get; set; }
    internal long PauseUntil { get; set; }

    /// <summary>The boss this monster slot holds, or null for an ordinary monster.</summary>
    internal BossState? Boss { get; set; }

    /// <summary>A shy monster runs from its attacker until then.</summary>
    internal long FleeUntil { get; set; }

    /// <summary>How far from its spawn point it may ever be: its wandering range plus its leash.</summary>
    internal double Reach => Math.Max(0, Rules.RangeMove) + Math.Max(0, Rules.LeashRange);
}
