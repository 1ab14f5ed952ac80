using Sen.Client;
using Sen.Content;

namespace Sen.Server;

/// <summary>What a zone knows of the boss in one of its monster slots while it is here.</summary>
internal sealed class BossState(BossDef def)
{
    public readonly BossDef Def = def;
    public bool Active;
    public long LeaveAt;
    public readonly long[] NextSkillAt = new long[def.Skills.Count];
    public long NextThinkAt, NextMoveReport;
    public double ReportedX, ReportedY;
    public int Dir = 1;
}

/// <summary>
/// The scripted bosses of a zone. A boss's slot in the monster list stays empty until the director calls it;
/// then it walks to the nearest player, uses its skills when they are ready and in reach (blows, shock rings,
/// freezes, blindness, sleep, stone, curses), and stays until it is killed (its rewards drop for the killer) or
/// its time is up (it flies off). Every client of the zone sees each step (BIG_BOSS_2 for the new-style boss).
/// </summary>
public sealed partial class Zone
{
    /// <summary>The new-style boss messages: a move (10), a skill (10 + type), a flight (21).</summary>
    internal const int BossMove = 10, BossSkillBase = 10, BossFly = 21;

    /// <summary>How far a boss looks for players, and how fast it walks (px a second).</summary>
    internal const int BossSight = 420, BossSpeed = 55;

    private void InitBoss(ZoneMob m)
    {
        var def = Bosses.OfTemplate(m.TemplateId);
        if (def == null) return;
        m.Boss = new BossState(def);
        m.Hp = 0;
        m.RespawnAt = long.MaxValue;
    }

    /// <summary>The char id a boss's area skills carry as their caster (clients do not see it as a character).</summary>
    internal static int BossCasterId(ZoneMob m) => -1000 - m.Index;

    private ZoneMob? BossSlot(int key)
    {
        foreach (var m in _mobs)
            if (m.Boss?.Def.Key == key) return m;
        return null;
    }

    /// <summary>The boss comes into this zone now at its place (the director asks, on the zone's loop).</summary>
    internal string BossAppear(BossDef def)
    {
        var m = BossSlot(def.Key);
        if (m == null) return "error map " + Map.Id + " has no place for boss " + def.Name;
        if (m.Alive) return "error boss " + def.Name + " is already here";
        long now = Now;
        var b = m.Boss!;
        b.Active = true;
        b.LeaveAt = now + def.StaySeconds * 1000L;
        for (int i = 0; i < b.NextSkillAt.Length; i++) b.NextSkillAt[i] = now + 1500 + i * 700;
        b.NextThinkAt = now + 800;
        Respawn(m);
        b.ReportedX = m.X;
        b.ReportedY = m.Y;
        return "ok boss " + def.Name + " appeared in map " + Map.Id + " zone " + Id + " as monster " + m.Index;
    }

    /// <summary>The boss flies off (its time is up, or the operator sent it away).</summary>
    internal void BossLeave(int key)
    {
        var m = BossSlot(key);
        if (m?.Boss is not { Active: true } b) return;
        b.Active = false;
        if (m.Alive)
        {
            Broadcast(Cmd.BIG_BOSS_2, BossWire.Fly(m.Index, (int)m.X, -300), null);
            m.Hp = 0;
            m.TargetId = 0;
            m.RespawnAt = long.MaxValue;
        }
        _server.Bosses.Gone(b.Def, null, Map.Name);
    }

    private void BossKilled(ZoneMob m, Player? killer, long now)
    {
        var b = m.Boss!;
        m.RespawnAt = long.MaxValue;
        if (!b.Active) return;
        b.Active = false;
        if (killer != null)
        {
            int k = 0;
            foreach (var (item, quantity) in b.Def.Rewards)
            {
                for (int q = 0; q < quantity && k < Sen.Content.Bosses.MaxDrops; q++, k++)
                {
                    int x = Math.Clamp((int)m.X + (k % 2 == 0 ? 1 : -1) * (10 + 12 * (k / 2)), 12, Map.PixelWidth - 12);
                    var it = Ground.Drop((short)item, (short)x, (short)Collision.GroundBelow(x, (int)m.Y), killer.CharId,
                        now + _server.World.DropOwnerMs, now + _server.World.DropLifeMs * 2, Sen.Content.Bosses.QuantityOf(b.Def, item));
                    Broadcast(Cmd.ITEMMAP_ADD, Wire.ItemMapAdd(it), null);
                }
            }
        }
        _server.Bosses.Gone(b.Def, killer?.Row.Name ?? "", Map.Name);
    }

    private void TickBoss(ZoneMob m, long now, long dt)
    {
        var b = m.Boss!;
        if (!b.Active || !m.Alive) return;
        if (now >= b.LeaveAt)
        {
            BossLeave(b.Def.Key);
            return;
        }
        var target = m.TargetId != 0 ? Find(m.TargetId) : null;
        if (target == null || target.Stats.IsDead || !target.Loaded || Math.Abs(target.X - m.X) > BossSight * 1.5)
        {
            target = NearestFor(m);
            m.TargetId = target?.CharId ?? 0;
        }
        double goalX = target?.X ?? m.SpawnX;
        double dist = Math.Abs(goalX - m.X);
        if (target != null && now >= b.NextThinkAt)
        {
            int skill = ReadySkill(b, dist, now);
            if (skill >= 0)
            {
                UseBossSkill(m, b, skill, target, now);
                b.NextThinkAt = now + 1200;
                return;
            }
        }
        double keep = target != null ? Math.Max(30, b.Def.Skills.Min(s => s.Range) * 0.6) : 4;
        if (dist > keep)
        {
            double step = BossSpeed * dt / 1000.0;
            m.X += Math.Clamp(goalX - m.X, -step, step);
            b.Dir = goalX >= m.X ? 1 : -1;
        }
        if (now >= b.NextMoveReport && Math.Abs(m.X - b.ReportedX) >= 6)
        {
            b.NextMoveReport = now + 300;
            b.ReportedX = m.X;
            Broadcast(Cmd.BIG_BOSS_2, BossWire.Move(m.Index, (int)m.X, (int)m.Y), null);
        }
    }

    private Player? NearestFor(ZoneMob m)
    {
        Player? best = null;
        double bestD = double.MaxValue;
        foreach (var p in _members)
        {
            if (p.Stats.IsDead || !p.Loaded) continue;
            double d = Math.Abs(p.X - m.X);
            if (d <= BossSight && Math.Abs(p.Y - m.Y) <= 160 && d < bestD)
            {
                best = p;
                bestD = d;
            }
        }
        return best;
    }

    /// <summary>The strongest skill that is ready and reaches: the later skills of a boss are its big ones.</summary>
    private static int ReadySkill(BossState b, double dist, long now)
    {
        for (int i = b.Def.Skills.Count - 1; i >= 0; i--)
            if (now >= b.NextSkillAt[i] && dist <= b.Def.Skills[i].Range + 12) return i;
        return -1;
    }

    private void UseBossSkill(ZoneMob m, BossState b, int index, Player target, long now)
    {
        var s = b.Def.Skills[index];
        b.NextSkillAt[index] = now + s.CooldownMs;
        b.Dir = target.X >= m.X ? 1 : -1;
        var victims = new List<Player>();
        if (s.Kind is BossSkillKind.Smash or BossSkillKind.Stone) victims.Add(target);
        else
            foreach (var p in _members)
                if (!p.Stats.IsDead && p.Loaded && Math.Abs(p.X - m.X) <= s.Range + 12 && Math.Abs(p.Y - m.Y) <= 120) victims.Add(p);
        var hits = new List<(int CharId, long Damage)>();
        foreach (var v in victims)
        {
            long raw = (long)b.Def.Damage * s.DamagePercent / 100;
            long dmg = Math.Max(1, raw + (long)Math.Round(raw * (_rng.NextDouble() - 0.5) / 5) - v.Stats.Defence);
            hits.Add((v.CharId, Math.Min(dmg, v.Stats.Hp)));
        }
        int type = 1 + (int)s.Kind;
        Broadcast(Cmd.BIG_BOSS_2, BossWire.Skill(m.Index, type, hits, b.Dir), null);
        for (int i = 0; i < victims.Count; i++)
        {
            victims[i].LastCombatAt = now;
            DamagePlayer(victims[i], hits[i].Damage);
        }
        var alive = victims.Where(v => !v.Stats.IsDead).ToList();
        switch (s.Kind)
        {
            case BossSkillKind.Freeze: Afflict(PlayerStatus.Freeze, alive, s.Seconds, BossCasterId(m)); break;
            case BossSkillKind.Blind: Afflict(PlayerStatus.Blind, alive, s.Seconds, BossCasterId(m)); break;
            case BossSkillKind.Sleep: Afflict(PlayerStatus.Sleep, alive, s.Seconds, BossCasterId(m)); break;
            case BossSkillKind.Stone: Afflict(PlayerStatus.Stone, alive, s.Seconds, BossCasterId(m)); break;
            case BossSkillKind.Curse: Afflict(PlayerStatus.Curse, alive, s.Seconds, BossCasterId(m), Math.Max(1, b.Def.Damage / 10)); break;
        }
    }
}

/// <summary>The new-style boss messages (BIG_BOSS_2 actions 10..29, by the boss's monster index).</summary>
public static class BossWire
{
    public static sbyte[] Move(int index, int x, int y)
    {
        var w = new myWriter(8);
        w.writeByte(Zone.BossMove);
        w.writeByte(index);
        w.writeShort(x);
        w.writeShort(y);
        return w.getData()!;
    }

    /// <summary>A skill of type 1..10 on the listed characters with their damages, facing <paramref name="dir"/>.</summary>
    public static sbyte[] Skill(int index, int type, IReadOnlyList<(int CharId, long Damage)> hits, int dir)
    {
        int n = Math.Min(hits.Count, 100);
        var w = new myWriter(8 + 8 * n);
        w.writeByte(Zone.BossSkillBase + Math.Clamp(type, 1, 10));
        w.writeByte(index);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeInt(hits[i].CharId);
            w.writeInt((int)Math.Clamp(hits[i].Damage, 0, int.MaxValue));
        }
        w.writeByte(dir < 0 ? -1 : 1);
        return w.getData()!;
    }

    public static sbyte[] Fly(int index, int x, int y)
    {
        var w = new myWriter(8);
        w.writeByte(Zone.BossFly);
        w.writeByte(index);
        w.writeShort(x);
        w.writeShort(y);
        return w.getData()!;
    }
}
