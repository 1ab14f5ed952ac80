using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The zone's tick and its fighting API: monsters wandering, noticing, chasing, striking and going home; deaths,
/// drops and respawns; the players' regeneration, death and revival. Every method here runs on the zone's loop
/// (from a tick or from a posted <see cref="ZoneMessage"/>): combat handlers call them from their own messages.
/// </summary>
public sealed partial class Zone
{
    private ZoneMob[] _mobs = [];
    private Random _rng = null!;
    private long _lastTick;

    /// <summary>The monsters of the zone, by index.</summary>
    public IReadOnlyList<ZoneMob> Mobs => _mobs;

    /// <summary>When true the monsters stand still and never strike (benches compare against it).</summary>
    internal bool MonstersFrozen { get; set; }

    private void InitMonsters()
    {
        _rng = new Random(Map.Id * 131 + Id);
        int n = Math.Min(Map.Mobs.Count, 255);
        _mobs = new ZoneMob[n];
        for (int i = 0; i < n; i++)
        {
            var s = Map.Mobs[i];
            var rules = _server.World.MobRulesOf(s.TemplateId) ?? MobRules.Default(s.Hp, s.Level);
            _mobs[i] = new ZoneMob(i, s, rules);
            if (s.IsBoss) InitBoss(_mobs[i]);
        }
    }

    /// <summary>The monster at <paramref name="index"/>, or null when the zone has none there.</summary>
    public ZoneMob? Mob(int index) => (uint)index < (uint)_mobs.Length ? _mobs[index] : null;

    private void Tick(long now)
    {
        long dt = _lastTick == 0 ? TickMs : Math.Clamp(now - _lastTick, 0, 5 * TickMs);
        _lastTick = now;
        TickGround(now);
        if (!MonstersFrozen)
            foreach (var m in _mobs) TickMob(m, now, dt);
        else
            foreach (var m in _mobs)
                if (m.Boss != null) TickBoss(m, now, dt);
                else if (!m.Alive && now >= m.RespawnAt) Respawn(m);
        foreach (var p in _members) TickPlayer(p, now);
        TickPets(now, dt);
        TickStatuses(now);
    }

    // ---- Monsters ----

    private void TickMob(ZoneMob m, long now, long dt)
    {
        if (m.Boss != null)
        {
            TickBoss(m, now, dt);
            return;
        }
        if (!m.Alive)
        {
            if (now >= m.RespawnAt) Respawn(m);
            return;
        }
        var r = m.Rules;
        double step = r.SpeedPx * dt / 1000.0;
        // A pet it fights (its id is its owner's, negated).
        if (m.TargetId < 0 && FightPet(m, now, step)) return;
        var target = m.TargetId != 0 ? Find(m.TargetId) : null;
        if (m.TargetId != 0 && (target == null || target.Stats.IsDead)) GiveUp(m, heal: false);
        if (target != null && m.TargetId != 0)
        {
            // Leashed: a target that leads it too far from home is let go, and the monster heals on its way back.
            if (Math.Abs(target.X - m.SpawnX) > m.Reach + r.AttackRange || Math.Abs(m.X - m.SpawnX) > m.Reach)
            {
                GiveUp(m, heal: true);
                return;
            }
            double dx = target.X - m.X;
            if (Math.Abs(dx) > r.AttackRange * 0.8)
            {
                MoveToward(m, target.X, r.Flies ? target.Y - 20 : m.Y, step);
                return;
            }
            // A shooter keeps its distance: it steps back from a player who closes in, as far as its ground allows.
            if (r.Ranged && Math.Abs(dx) < r.AttackRange * RangedKeepAway)
            {
                double away = Math.Clamp(m.X - Math.Sign(dx == 0 ? 1 : dx) * step, m.SpawnX - r.RangeMove, m.SpawnX + r.RangeMove);
                m.X = away;
            }
            if (now >= m.NextAttackAt && Math.Abs(target.Y - m.Y) <= Math.Max(60, r.AttackRange))
            {
                m.NextAttackAt = now + r.CooldownMs;
                Strike(m, target, now);
            }
            return;
        }
        if (now < m.FleeUntil)
        {
            // Running from the last blow, faster than it wanders; it stays inside its wandering ground, where the
            // players' clients draw it.
            if (MoveToward(m, m.WanderX, m.SpawnY, step * 1.6)) m.FleeUntil = 0;
            return;
        }
        if (m.GoingHome)
        {
            if (MoveToward(m, m.SpawnX, m.SpawnY, step * 1.5)) m.GoingHome = false;
            return;
        }
        if (r.Aggressive && r.Damage > 0 && _members.Count > 0)
        {
            var seen = Nearest(m, r.SightRange);
            if (seen != null)
            {
                m.TargetId = seen.CharId;
                m.NextAttackAt = now + 400;
                return;
            }
        }
        if (step <= 0 || r.RangeMove <= 0) return;
        if (now < m.PauseUntil) return;
        if (MoveToward(m, m.WanderX, m.SpawnY, step))
        {
            m.WanderX = m.SpawnX + (_rng.NextDouble() * 2 - 1) * r.RangeMove;
            m.PauseUntil = now + 800 + _rng.Next(2500);
        }
    }

    /// <summary>Moves toward (x, y) by at most <paramref name="step"/> px on each axis; true when it is there.</summary>
    private static bool MoveToward(ZoneMob m, double x, double y, double step)
    {
        double dx = x - m.X, dy = y - m.Y;
        m.X += Math.Clamp(dx, -step, step);
        m.Y += Math.Clamp(dy, -step, step);
        return Math.Abs(dx) <= step && Math.Abs(dy) <= step;
    }

    private Player? Nearest(ZoneMob m, int range)
    {
        Player? best = null;
        double bestD = double.MaxValue;
        foreach (var p in _members)
        {
            if (p.Stats.IsDead || !p.Loaded) continue;
            double dx = Math.Abs(p.X - m.X), dy = Math.Abs(p.Y - m.Y);
            if (dx > range || dy > 100) continue;
            // Only players inside its own ground: a monster does not cross the map for someone passing by.
            if (Math.Abs(p.X - m.SpawnX) > m.Reach) continue;
            if (dx < bestD)
            {
                best = p;
                bestD = dx;
            }
        }
        return best;
    }

    private void GiveUp(ZoneMob m, bool heal)
    {
        m.TargetId = 0;
        m.GoingHome = true;
        if (heal && m.Hp < m.MaxHp)
        {
            m.Hp = m.MaxHp;
            Broadcast(Cmd.MOB_HP, Wire.MobHp(m.Index, m.Hp, 1, false), null);
        }
    }

    private void ForgetTarget(Player p)
    {
        foreach (var m in _mobs)
            if (m.TargetId == p.CharId) GiveUp(m, heal: false);
    }

    private void Strike(ZoneMob m, Player p, long now)
    {
        long raw = m.Rules.Damage;
        if (raw <= 0) return;
        // Blows vary by a tenth either way; armour takes its share, but a blow always hurts a little.
        long dmg = Math.Max(1, raw + (long)Math.Round(raw * (_rng.NextDouble() - 0.5) / 5) - p.Stats.Defence);
        HitByMonster(m, p, dmg, now);
    }

    /// <summary>A monster's blow lands on a player: its HP falls, the victim and the others are told, and a
    /// player left with no HP dies.</summary>
    public void HitByMonster(ZoneMob m, Player p, long damage, long now)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(p);
        if (p.Stats.IsDead || !m.Alive) return;
        damage = Math.Clamp(damage, 0, p.Stats.Hp);
        p.Stats.Hp -= damage;
        p.LastCombatAt = now;
        p.Client.Send(Cmd.NPC_ATTACK_ME, Wire.NpcAttackMe(m.Index, damage, 0));
        Broadcast(Cmd.NPC_ATTACK_PLAYER, Wire.NpcAttackPlayer(m.Index, p.CharId, p.Stats.Hp, p.Stats.Mp), p);
        if (p.Stats.Hp <= 0) KillPlayer(p);
    }

    /// <summary>
    /// Damage dealt to a monster by a player (the combat rules decide the amount): HP falls, everyone sees the
    /// blow, a monster that waits to be hit fights back, and a monster left with no HP dies, drops its loot for the
    /// attacker and gives it power. Returns false (and changes nothing) for a monster that is not alive.
    /// </summary>
    public bool DamageMob(Player attacker, ZoneMob m, long damage, bool critical)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        ArgumentNullException.ThrowIfNull(m);
        if (!m.Alive) return false;
        long now = Now;
        damage = Math.Max(0, damage);
        attacker.LastCombatAt = now;
        if (damage >= m.Hp)
        {
            KillMob(m, attacker, damage, critical);
            return true;
        }
        m.Hp -= damage;
        Broadcast(Cmd.MOB_HP, Wire.MobHp(m.Index, m.Hp, damage, critical), null);
        if (m.Rules.Shy)
        {
            Flee(m, attacker.X, now);
            return true;
        }
        if (m.TargetId == 0 && m.Rules.Damage > 0)
        {
            m.TargetId = attacker.CharId;
            m.GoingHome = false;
            m.NextAttackAt = Math.Max(m.NextAttackAt, now + 300);
        }
        return true;
    }

    /// <summary>How close (a share of its attack range) a shooter lets a player come before it backs off.</summary>
    internal const double RangedKeepAway = 0.4;

    /// <summary>How long a shy monster runs after a blow.</summary>
    internal const int FleeMs = 3000;

    /// <summary>A shy monster runs to the far end of its ground, away from the one who hit it.</summary>
    private static void Flee(ZoneMob m, double fromX, long now)
    {
        double side = m.X >= fromX ? 1 : -1;
        m.WanderX = m.SpawnX + side * Math.Max(0, m.Rules.RangeMove);
        m.FleeUntil = now + FleeMs;
        m.PauseUntil = 0;
        m.TargetId = 0;
    }

    /// <summary>Kills a monster at once (a final blow, or the operator): the death message with its drops, the
    /// killer's power, and its respawn after the template's delay. A null killer drops nothing and gains nothing.</summary>
    public void KillMob(ZoneMob m, Player? killer, long finalDamage = 0, bool critical = false)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (!m.Alive) return;
        long now = Now;
        m.Hp = 0;
        m.TargetId = 0;
        m.GoingHome = false;
        m.RespawnAt = now + Math.Max(1000, m.Rules.RespawnMs);
        var drops = killer != null ? RollDrops(m, killer, now) : [];
        if (killer != null) TaskKilled(killer, m, drops, now);
        Broadcast(Cmd.NPC_DIE, Wire.NpcDie(m.Index, finalDamage, critical, drops), null);
        if (killer != null) GrantPower(killer, m.Rules.Power);
        if (m.Boss != null) BossKilled(m, killer, now);
        if (killer != null) CardFound(killer, m);
    }

    private List<GroundItem> RollDrops(ZoneMob m, Player killer, long now)
    {
        var list = new List<GroundItem>();
        foreach (var (item, percent) in _server.World.DropsOf(m.TemplateId))
        {
            if (list.Count >= 4 || _rng.Next(100) >= percent) continue;
            int x = Math.Clamp((int)m.X + (list.Count % 2 == 0 ? 1 : -1) * (8 + 14 * list.Count), 12, Map.PixelWidth - 12);
            int y = Collision.GroundBelow(x, (int)m.Y);
            list.Add(Ground.Drop((short)item, (short)x, (short)y, killer.CharId, now + _server.World.DropOwnerMs, now + _server.World.DropLifeMs,
                _server.World.DropQuantityOf(m.TemplateId, item)));
        }
        return list;
    }

    private void Respawn(ZoneMob m)
    {
        m.X = m.SpawnX;
        m.Y = m.SpawnY;
        m.Hp = m.MaxHp;
        m.TargetId = 0;
        m.GoingHome = false;
        m.WanderX = m.SpawnX;
        m.FleeUntil = 0;
        Broadcast(Cmd.NPC_LIVE, Wire.NpcLive(m.Index, m.Hp), null);
    }

    // ---- Players ----

    /// <summary>Adds power (and as many potential points) to a player; a new level raises its stats and refills it.</summary>
    public void GrantPower(Player p, long amount)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (amount <= 0) return;
        var s = p.Stats;
        s.Power = s.Power > long.MaxValue - amount ? long.MaxValue : s.Power + amount;
        s.Potential = s.Potential > long.MaxValue - amount ? long.MaxValue : s.Potential + amount;
        p.Client.Send(Cmd.PLAYER_UP_EXP, Wire.PlayerUpExp(2, amount));
        Save(p);
        int before = s.Level;
        if (_server.World.LevelOf(s.Power) != before)
        {
            s.Recompute(_server.World, p.Race, p.Inventory.Body, refill: true);
            p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(s));
            Log.Info("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + " reached level " + s.Level);
        }
    }

    /// <summary>Sets a player's power (the operator's level command): its level and stats follow, it is refilled
    /// and told, and the store learns it.</summary>
    public void SetPower(Player p, long power)
    {
        ArgumentNullException.ThrowIfNull(p);
        var s = p.Stats;
        long delta = Math.Max(0, power) - s.Power;
        s.Power = Math.Max(0, power);
        s.Recompute(_server.World, p.Race, p.Inventory.Body, refill: true);
        p.Client.Send(Cmd.PLAYER_UP_EXP, Wire.PlayerUpExp(0, delta));
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(s));
        Save(p);
    }

    /// <summary>Potential spent on <paramref name="count"/> raises of a base stat: the new stats go to the player and
    /// the store; a raise the player cannot pay, or the panel does not offer, is refused and changes nothing.</summary>
    internal void RaiseStat(Player p, int kind, int count)
    {
        var s = p.Stats;
        if (s.IsDead || !s.Raise(kind, count))
        {
            Refused(p, "POTENTIAL_UP of stat " + kind + " x" + count, s.IsDead ? "dead" : "not offered or not affordable with " + s.Potential);
            // The panel waits for an answer: the refusal is one, with the server's count of points.
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(s.IsDead ? "Không thể thực hiện khi đã chết."
                : s.RaiseCost(kind, count) is long c ? "Bạn chỉ có " + s.Potential + " điểm tiềm năng, cần " + c + "."
                : "Không thể tăng chỉ số này."));
            return;
        }
        s.Recompute(_server.World, p.Race, p.Inventory.Body, refill: false);
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(s));
        Save(p);
    }

    /// <summary>Brings a dead monster back at its spawn point at once (the operator's spawn command).</summary>
    public void RespawnNow(ZoneMob m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (!m.Alive) Respawn(m);
    }

    /// <summary>Damage to a player from anything but a monster (another player, a trap): HP falls, the player
    /// sees its new HP, the others its bar, and it dies at 0. Returns true when the blow killed it.</summary>
    public bool DamagePlayer(Player p, long damage)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Stats.IsDead) return false;
        damage = Math.Clamp(damage, 0, p.Stats.Hp);
        p.Stats.Hp -= damage;
        p.LastCombatAt = Now;
        p.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadHp(p.Stats.Hp));
        Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, p.Stats.Hp, p.Stats.HpFull), p);
        if (p.Stats.Hp > 0) return false;
        KillPlayer(p);
        return true;
    }

    /// <summary>The player dies where it stands (on the ground below it): the monsters let it go; it is told
    /// ME_DIE and the others PLAYER_DIE.</summary>
    public void KillPlayer(Player p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.Stats.Hp = 0;
        ForgetTarget(p);
        int y = Collision.GroundBelow(p.X, p.Y);
        p.Y = y;
        p.LastY = y;
        p.Client.Send(Cmd.ME_DIE, Wire.MeDie(p.X, y, p.Stats.Power));
        Save(p);
        Duels.Died(this, p);
        Broadcast(Cmd.PLAYER_DIE, Wire.PlayerDie(p.CharId, p.X, y), p);
    }

    /// <summary>A dead player comes back: in place (HP and KI full, where it fell) or at its race's home.</summary>
    internal void Revive(Player p, bool inPlace)
    {
        if (!p.Stats.IsDead) return;
        var s = p.Stats;
        s.Hp = s.HpFull;
        s.Mp = s.MpFull;
        s.Stamina = s.MaxStamina;
        p.LastCombatAt = long.MinValue / 2;
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(s));
        Save(p);
        if (inPlace)
        {
            Broadcast(Cmd.RETURN_POINT_MAP, Wire.PlayerMove(p.CharId, p.X, p.Y), null);
            p.Client.Send(Cmd.ME_LIVE, null);
            return;
        }
        p.Client.Send(Cmd.ME_LIVE, null);
        var home = _server.World.Map(_server.World.StartMap(p.Race)) ?? Map;
        SendToMap(p, home, home.SpawnX, home.SpawnY);
    }

    private void TickPlayer(Player p, long now)
    {
        if (now < p.NextRegenAt) return;
        p.NextRegenAt = now + RegenEveryMs;
        var s = p.Stats;
        if (s.IsDead || now - p.LastCombatAt < _server.World.CombatCalmMs) return;
        var w = _server.World;
        long hp = Math.Min(s.HpFull, s.Hp + Math.Max(1, s.HpFull * w.HpRegenPercent * RegenEveryMs / 100_000));
        long mp = Math.Min(s.MpFull, s.Mp + Math.Max(1, s.MpFull * w.MpRegenPercent * RegenEveryMs / 100_000));
        int st = Math.Min(s.MaxStamina, s.Stamina + w.StaminaRegen * RegenEveryMs / 1000);
        if (hp != s.Hp)
        {
            s.Hp = hp;
            p.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadHp(hp));
            Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, hp, s.HpFull), p);
        }
        if (mp != s.Mp)
        {
            s.Mp = mp;
            p.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadMp(mp));
        }
        if (st != s.Stamina)
        {
            s.Stamina = st;
            p.Client.Send(Cmd.STAMINA, Wire.Short(st));
        }
    }

    /// <summary>How often a calm player regenerates (in one larger step, so the client shows few gain texts).</summary>
    internal const int RegenEveryMs = 3000;

    // ---- Ground ----

    private void TickGround(long now)
    {
        Ground.Update(now, out var appeared, out var gone);
        if (appeared != null)
            foreach (var it in appeared) Broadcast(Cmd.ITEMMAP_ADD, Wire.ItemMapAdd(it), null);
        if (gone != null)
            foreach (var it in gone) Broadcast(Cmd.ITEMMAP_REMOVE, Wire.Short(it.Id), null);
    }
}
