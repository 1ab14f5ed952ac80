using Sen.Client;

namespace Sen.Server;

/// <summary>
/// The combat commands: the skill a player selects, and its reports of hits on monsters and players. A report is
/// a claim; the zone's <see cref="ZoneCombat"/> decides it.
/// </summary>
public sealed partial class ClientSession
{
    /// <summary>At most this many targets in one report, whatever the skill allows.</summary>
    private const int MaxTargets = 10;

    internal static void RegisterCombat(CommandRegistrar t)
    {
        t.Add(Cmd.SKILL_SELECT, "SKILL_SELECT", Gate.InGame, static (s, r) =>
        {
            int template = r.readShort();
            s.OnPlayer("SKILL_SELECT", (z, p) => ZoneCombat.Select(z, p, template));
        });
        t.Add(Cmd.PLAYER_ATTACK_NPC, "PLAYER_ATTACK_NPC", Gate.InGame, static (s, r) =>
        {
            var mobs = new List<int>();
            // per monster its index, or -1 and a summoned monster's id; the last byte is the attacker's facing
            while (r.available() > 1 && mobs.Count < MaxTargets)
            {
                int b = r.readSByte();
                if (b == -1)
                {
                    if (r.available() < 5) break;
                    r.readInt();
                    continue;
                }
                mobs.Add(b & 0xFF);
            }
            s.OnPlayer("PLAYER_ATTACK_NPC", (z, p) => ZoneCombat.AttackMobs(z, p, mobs));
        });
        t.Add(Cmd.PLAYER_ATTACK_PLAYER, "PLAYER_ATTACK_PLAYER", Gate.InGame, static (s, r) =>
        {
            var ids = new List<int>();
            while (r.available() >= 5 && ids.Count < MaxTargets) ids.Add(r.readInt());
            s.OnPlayer("PLAYER_ATTACK_PLAYER", (z, p) => ZoneCombat.AttackPlayers(z, p, ids));
        });
        CommandHandler mixed = static (s, r) =>
        {
            int n = r.readSByte();
            var mobs = new List<int>();
            for (int i = 0; i < n && r.available() > 1; i++)
            {
                int b = r.readSByte();
                if (mobs.Count < MaxTargets) mobs.Add(b & 0xFF);
            }
            var ids = new List<int>();
            while (r.available() >= 5 && ids.Count < MaxTargets) ids.Add(r.readInt());
            s.OnPlayer("PLAYER_ATTACK_N_P", (z, p) => ZoneCombat.AttackMixed(z, p, mobs, ids));
        };
        t.Add(Cmd.SKILL_NOT_FOCUS, "SKILL_NOT_FOCUS", Gate.InGame, static (s, r) =>
        {
            int kind = r.readSByte();
            // Only the special skills are served; the one-byte kinds of charges and area skills carry nothing to decide.
            if (kind != 20) return;
            int template = r.readSByte();
            r.readShort();
            r.readShort();
            int dir = r.readSByte();
            int tx = r.readShort(), ty = r.readShort();
            s.OnPlayer("SKILL_NOT_FOCUS", (z, p) => ZoneCombat.Special(z, p, template, dir, tx, ty));
        });
        t.Add(Cmd.PLAYER_ATTACK_N_P, "PLAYER_ATTACK_N_P", Gate.InGame, mixed);
        t.Add(Cmd.PLAYER_ATTACK_P_N, "PLAYER_ATTACK_P_N", Gate.InGame, mixed);
    }
}

/// <summary>What the server remembers of a player's fighting: the selected skill and when each skill was used.</summary>
internal sealed class CombatState
{
    public SkillRule? Selected;
    public readonly Dictionary<short, long> LastUse = [];
}

/// <summary>The combat rules applied on a zone's loop: checks of every claim, damage, and what everyone is told.</summary>
internal static class ZoneCombat
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Player, CombatState> states = [];
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Zone, Random> rngs = [];

    internal static CombatState StateOf(Player p) => states.GetValue(p, _ => new CombatState());

    private static Random Rng(Zone z) => rngs.GetValue(z, zz => new Random(zz.Map.Id * 7919 + zz.Id));

    /// <summary>The random source of a zone's blows (tests seed it to make a fight repeatable).</summary>
    internal static void Seed(Zone z, int seed)
    {
        rngs.Remove(z);
        rngs.Add(z, new Random(seed));
    }

    private static IReadOnlyDictionary<short, SkillRule> Skills(Zone z) => CombatRules.SkillsOf(z.Server.World);

    internal static void Select(Zone z, Player p, int templateId)
    {
        // Before the task that opens them the client keeps to the first strike (it names it once on entering).
        if (!TaskGates.SocialOpen(z.Server.World, p.Quest.TaskId))
        {
            StateOf(p).Selected = null;
            if (Current(z, p)?.TemplateId == templateId) return;
            z.Refused(p, "SKILL_SELECT", "task " + p.Quest.TaskId + " below " + z.Server.World.SocialNeedsTask);
            return;
        }
        var all = Skills(z);
        SkillRule? best = null;
        foreach (var id in p.Skills)
            if (all.TryGetValue(id, out var s) && s.TemplateId == templateId && (best == null || s.SkillId > best.SkillId)) best = s;
        if (best == null)
        {
            z.Refused(p, "SKILL_SELECT", "template " + templateId + " not learnt");
            return;
        }
        StateOf(p).Selected = best;
    }

    /// <summary>The selected skill, or before any selection the first attack skill the player knows.</summary>
    private static SkillRule? Current(Zone z, Player p)
    {
        var st = StateOf(p);
        if (st.Selected != null) return st.Selected;
        var all = Skills(z);
        SkillRule? first = null;
        foreach (var id in p.Skills)
            if (all.TryGetValue(id, out var s) && s.IsAttack && (first == null || s.SkillId < first.SkillId)) first = s;
        return first;
    }

    /// <summary>The checks common to every report; on success the use is paid for (KI, stamina, cooldown).</summary>
    private static SkillRule? BeginUse(Zone z, Player p, string command, bool needsAttack, int targets)
    {
        if (p.Stats.IsDead)
        {
            z.Refused(p, command, "dead");
            return null;
        }
        if (z.CannotAttack(p, z.Now))
        {
            z.Refused(p, command, "blind, asleep, frozen or stone");
            return null;
        }
        var skill = Current(z, p);
        var st = StateOf(p);
        long now = z.Now;
        var why = CombatRules.CheckUse(skill, p.Skills, skill != null && st.LastUse.TryGetValue(skill.SkillId, out var t) ? t : long.MinValue,
            now, p.Stats.Mp, p.Stats.MpFull, p.Stats.Stamina);
        if (why == null && needsAttack && !skill!.IsAttack) why = "skill " + skill.SkillId + " is not an attack";
        if (why == null && targets == 0) why = "no target in reach";
        if (why != null)
        {
            z.Refused(p, command, why);
            return null;
        }
        st.LastUse[skill!.SkillId] = now;
        var s = p.Stats;
        s.Mp = Math.Max(0, skill.ManaUseType == 2 ? 1 : s.Mp - skill.ManaCost(s.Mp, s.MpFull));
        s.Stamina = Math.Max(0, s.Stamina - 1);
        p.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadMp(s.Mp));
        return skill;
    }

    /// <summary>The monsters of a report that exist, are alive and lie within the skill's reach of the server's position of the player.</summary>
    private static List<ZoneMob> MobsInReach(Zone z, Player p, SkillRule? skill, IReadOnlyList<int> indexes, string command)
    {
        var list = new List<ZoneMob>();
        if (skill == null) return list;
        foreach (var i in indexes.Distinct())
        {
            var m = z.Mob(i);
            if (m == null || !m.Alive) z.Refused(p, command, "monster " + i + " not there");
            else if (!CombatRules.MobInReach(skill, p.X, p.Y, m.X, m.Y, m.SpawnX, m.SpawnY, Math.Max(0, m.Rules.RangeMove))) z.Refused(p, command, "monster " + i + " out of reach");
            else if (list.Count < skill.MaxFight) list.Add(m);
        }
        return list;
    }

    internal static void AttackMobs(Zone z, Player p, IReadOnlyList<int> indexes)
    {
        var targets = MobsInReach(z, p, Current(z, p), indexes, "PLAYER_ATTACK_NPC");
        var skill = BeginUse(z, p, "PLAYER_ATTACK_NPC", needsAttack: true, targets.Count);
        if (skill == null) return;
        z.Broadcast(Cmd.PLAYER_ATTACK_NPC, CombatWire.PlayerAttackNpc(p.CharId, skill.SkillId, targets.Select(m => m.Index).ToList()), p);
        HitMobs(z, p, skill, targets);
    }

    private static void HitMobs(Zone z, Player p, SkillRule skill, List<ZoneMob> targets)
    {
        var rng = Rng(z);
        var s = p.Stats;
        foreach (var m in targets)
        {
            var blow = CombatRules.Resolve(s.Damage, s.Level, s.Critical, skill.DamagePercent, m.Rules.Defence, m.Level, rng);
            if (blow.Miss) z.Broadcast(Cmd.NPC_MISS, CombatWire.NpcMiss(m.Index, m.Hp), null);
            else z.DamageMob(p, m, blow.Damage, blow.Critical);
        }
    }

    internal static void AttackPlayers(Zone z, Player p, IReadOnlyList<int> ids)
    {
        var skill = Current(z, p);
        var victims = PlayersInReach(z, p, skill, ids, "PLAYER_ATTACK_PLAYER");
        if (skill is { IsBuff: true })
        {
            if (BeginUse(z, p, "PLAYER_ATTACK_PLAYER", needsAttack: false, victims.Count) is { } buff) Heal(z, buff, victims);
            return;
        }
        // Outside the fighting maps only a duel opponent may be hit.
        if (!z.Server.World.IsFightingGround(z.Map.Id) && (victims = Duels.OnlyOpponent(z, p, victims)).Count == 0)
        {
            z.Refused(p, "PLAYER_ATTACK_PLAYER", "no fights between players in map " + z.Map.Id + " outside a duel");
            return;
        }
        var used = BeginUse(z, p, "PLAYER_ATTACK_PLAYER", needsAttack: true, victims.Count);
        if (used != null) HitPlayers(z, p, used, victims);
    }

    internal static void AttackMixed(Zone z, Player p, IReadOnlyList<int> mobIndexes, IReadOnlyList<int> ids)
    {
        var skill = Current(z, p);
        var mobs = MobsInReach(z, p, skill, mobIndexes, "PLAYER_ATTACK_N_P");
        var players = PlayersInReach(z, p, skill, ids, "PLAYER_ATTACK_N_P");
        if (!z.Server.World.IsFightingGround(z.Map.Id)) players = Duels.OnlyOpponent(z, p, players);
        var used = BeginUse(z, p, "PLAYER_ATTACK_N_P", needsAttack: true, mobs.Count + players.Count);
        if (used == null) return;
        if (mobs.Count > 0)
            z.Broadcast(Cmd.PLAYER_ATTACK_NPC, CombatWire.PlayerAttackNpc(p.CharId, used.SkillId, mobs.Select(m => m.Index).ToList()), p);
        HitMobs(z, p, used, mobs);
        HitPlayers(z, p, used, players);
    }

    /// <summary>How long a special skill's strike lasts before its end pose (ms), and its typical reach around its point.</summary>
    internal const int SpecialStrikeMs = 700;

    /// <summary>
    /// A special skill (kind 20): the player's special of that template, checked like any use, bursts at the aimed
    /// point when that lies within its reach (else around the player); every client plays its three stages (kinds
    /// 20 and 21) and each monster within the burst takes a blow.
    /// </summary>
    internal static void Special(Zone z, Player p, int templateId, int dir, int tx, int ty)
    {
        var all = Skills(z);
        SkillRule? skill = null;
        foreach (var id in p.Skills)
            if (all.TryGetValue(id, out var s) && s.TemplateId == templateId && s.Type == 4 && (skill == null || s.SkillId > skill.SkillId)) skill = s;
        if (skill == null)
        {
            z.Refused(p, "SKILL_NOT_FOCUS", "special " + templateId + " not learnt");
            return;
        }
        var st = StateOf(p);
        var why = CombatRules.CheckUse(skill, p.Skills, st.LastUse.TryGetValue(skill.SkillId, out var t) ? t : long.MinValue, z.Now, p.Stats.Mp, p.Stats.MpFull, p.Stats.Stamina);
        if (why != null || p.Stats.IsDead)
        {
            z.Refused(p, "SKILL_NOT_FOCUS", why ?? "dead");
            return;
        }
        var old = st.Selected;
        st.Selected = skill;
        bool aimed = tx >= 0 && ty >= 0 && Math.Abs(tx - p.X) <= skill.Dx + CombatRules.ReachTolerance && Math.Abs(ty - p.Y) <= skill.Dy + CombatRules.ReachTolerance;
        int cx = aimed ? tx : p.X, cy = aimed ? ty : p.Y;
        var targets = new List<ZoneMob>();
        foreach (var m in z.Mobs)
            if (m.Alive && targets.Count < skill.MaxFight && CombatRules.MobInReach(skill, cx, cy, m.X, m.Y, m.SpawnX, m.SpawnY, 0)) targets.Add(m);
        var used = BeginUse(z, p, "SKILL_NOT_FOCUS", needsAttack: false, 1);
        st.Selected = old;
        if (used == null) return;
        int level = used.SkillId - all.Values.Where(v => v.TemplateId == used.TemplateId).Min(v => v.SkillId) + 1;
        z.Broadcast(Cmd.SKILL_NOT_FOCUS, CombatWire.SpecialStart(p.CharId, used.SkillId, used.Race + 1, dir, level), null);
        z.Broadcast(Cmd.SKILL_NOT_FOCUS, CombatWire.SpecialStrike(p.CharId, used.SkillId, cx, cy, SpecialStrikeMs, used.Dx, targets.Select(m => m.Index).ToList(), level), null);
        HitMobs(z, p, used, targets);
    }

    private static List<Player> PlayersInReach(Zone z, Player p, SkillRule? skill, IReadOnlyList<int> ids, string command)
    {
        var list = new List<Player>();
        if (skill == null) return list;
        foreach (var id in ids.Distinct())
        {
            // A pet stands in the map as a character with its owner's id negated, but only monsters fight it.
            if (id < 0)
            {
                z.Refused(p, command, id == -p.CharId ? "attacks its own pet" : "the pet of character " + -(long)id + " is no target");
                continue;
            }
            var v = z.Find(id);
            if (v == null || v.Stats.IsDead) z.Refused(p, command, "character " + id + " not there");
            else if (!skill.IsBuff && ReferenceEquals(v, p)) z.Refused(p, command, "attacks itself");
            else if (!CombatRules.InReach(skill, p.X, p.Y, v.X, v.Y)) z.Refused(p, command, "character " + id + " out of reach");
            else if (list.Count < skill.MaxFight) list.Add(v);
        }
        return list;
    }

    private static void HitPlayers(Zone z, Player p, SkillRule skill, List<Player> victims)
    {
        var rng = Rng(z);
        var s = p.Stats;
        foreach (var v in victims)
        {
            var blow = CombatRules.Resolve(s.Damage, s.Level, s.Critical, skill.DamagePercent, v.Stats.Defence, v.Stats.Level, rng);
            long dmg = blow.Miss ? 0 : Math.Min(blow.Damage, v.Stats.Hp);
            bool dies = dmg >= v.Stats.Hp;
            z.Broadcast(Cmd.PLAYER_ATTACK_PLAYER, CombatWire.PlayerAttackPlayer(p.CharId, skill.SkillId, v.CharId, dmg, dies, blow.Critical), null);
            if (dmg > 0) z.DamagePlayer(v, dmg);
        }
    }

    /// <summary>A buff on players: each gets the skill's percent of its full HP back.</summary>
    private static void Heal(Zone z, SkillRule skill, List<Player> targets)
    {
        foreach (var v in targets)
        {
            var s = v.Stats;
            long gain = Math.Max(1, s.HpFull / 100 * skill.DamagePercent);
            s.Hp = s.Hp >= s.HpFull - gain ? s.HpFull : s.Hp + gain;
            v.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadHp(s.Hp));
            z.Broadcast(Cmd.SUB_COMMAND, CombatWire.PlayerHealed(v.CharId, s.Hp, s.HpFull), v);
        }
    }
}
