using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The pets of the zone's players: shown to everyone as characters, walked beside their owners, fighting the
/// monsters their orders allow, struck back by them, fed by their owners' beans; and the owners' timed traits (a
/// fusion's end, the low-HP intrinsic). Everything here runs on the zone's loop.
/// </summary>
public sealed partial class Zone
{
    private readonly List<Pet> _pets = [];

    /// <summary>The pets out in this zone.</summary>
    internal IReadOnlyList<Pet> Pets => _pets;

    /// <summary>The player has loaded the map: it sees the pets already here, and its own comes out beside it.</summary>
    internal void PetsLoaded(Player p)
    {
        foreach (var pet in _pets)
            if (pet.OwnerId != p.CharId) p.Client.Send(Cmd.PLAYER_ADD, Wire.PlayerAdd(pet.View(), pet.Stats.Level));
        if (p.Pet is { } mine && !mine.Out && WantsOut(p, mine)) ShowPet(p, mine);
    }

    private static bool WantsOut(Player owner, Pet pet) => pet.Status != AutomationIds.PetGoHome && owner.FusedUntil == 0;

    /// <summary>The pet appears beside its owner, for everyone in the zone.</summary>
    internal void ShowPet(Player owner, Pet pet)
    {
        if (pet.Out) return;
        pet.X = Math.Clamp(owner.X - Sen.Content.Pets.FollowGap, 12, Map.PixelWidth - 12);
        pet.Y = Collision.GroundBelow((int)pet.X, owner.Y - 24);
        if (pet.Y >= Map.PixelHeight) pet.Y = owner.Y;
        pet.SentX = (int)pet.X;
        pet.SentY = (int)pet.Y;
        pet.Target = -1;
        pet.Out = true;
        _pets.Add(pet);
        Broadcast(Cmd.PLAYER_ADD, Wire.PlayerAdd(pet.View(), pet.Stats.Level), null);
        if (pet.IsDead) Broadcast(Cmd.PLAYER_DIE, Wire.PlayerDie(pet.Id, pet.SentX, pet.SentY), null);
    }

    /// <summary>The pet leaves the zone (sent home, fused, or its owner left); the monsters fighting it let it go.</summary>
    internal void HidePet(Pet pet)
    {
        if (!_pets.Remove(pet)) return;
        pet.Out = false;
        pet.Target = -1;
        foreach (var m in _mobs)
            if (m.TargetId == pet.Id) GiveUp(m, heal: false);
        Broadcast(Cmd.PLAYER_REMOVE, Wire.CharId(pet.Id), null);
    }

    /// <summary>The pet's outfit changed: everyone who sees it sees the new shirt and trousers.</summary>
    internal void PetLookChanged(Pet pet)
    {
        if (!pet.RefreshLook(_server.World) || !pet.Out) return;
        var s = pet.Stats;
        Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_AO, pet.Id, s.Hp, s.HpFull, pet.Body), null);
        Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_QUAN, pet.Id, s.Hp, s.HpFull, pet.Leg), null);
    }

    private void PetLeft(Player owner)
    {
        if (owner.Pet is { Out: true } pet) HidePet(pet);
    }

    private Pet? PetById(int id)
    {
        foreach (var pet in _pets)
            if (pet.Id == id) return pet;
        return null;
    }

    private void TickPets(long now, long dt)
    {
        foreach (var p in _members) TickTraits(p, now);
        // A pet may be taken out of the list while its turn runs (its owner is gone).
        for (int i = _pets.Count - 1; i >= 0; i--)
        {
            if (i >= _pets.Count) continue;
            var pet = _pets[i];
            var owner = Find(pet.OwnerId);
            if (owner == null || !ReferenceEquals(owner.Pet, pet))
            {
                HidePet(pet);
                continue;
            }
            TickPet(owner, pet, now, dt);
        }
    }

    /// <summary>The owner's timed traits: the end of a fusion and the healing of the low-HP intrinsic.</summary>
    private void TickTraits(Player p, long now)
    {
        if (p.FusedUntil != 0 && now >= p.FusedUntil) ClientSession.EndFusion(this, p, "Hết thời gian hợp thể.");
        if (now - p.IntrinsicTickAt < 1000) return;
        p.IntrinsicTickAt = now;
        if (Intrinsics.Get(p.IntrinsicId) is not { Effect: IntrinsicEffect.LowHpRegen } d) return;
        var s = p.Stats;
        if (s.IsDead || s.Hp * 100 >= s.HpFull * p.IntrinsicValue) return;
        s.Hp = Math.Min(s.HpFull, s.Hp + Math.Max(1, s.HpFull * 2 / 100));
        p.Client.Send(Cmd.SUB_COMMAND, Wire.MeLoadHp(s.Hp));
        Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, s.Hp, s.HpFull), p);
    }

    private void TickPet(Player owner, Pet pet, long now, long dt)
    {
        var s = pet.Stats;
        if (pet.IsDead)
        {
            if (now - pet.DiedAt >= Sen.Content.Pets.ReviveMs) RevivePet(pet, s.HpFull / 10);
            return;
        }
        if (now >= pet.NextRegenAt)
        {
            pet.NextRegenAt = now + RegenEveryMs;
            if (now - pet.LastCombatAt >= _server.World.CombatCalmMs) RegenPet(pet);
        }
        double step = Sen.Content.Pets.SpeedPx * dt / 1000.0;
        var target = PetTarget(owner, pet);
        if (target != null)
        {
            double dx = target.X - pet.X;
            double ty = target.Rules.Flies ? target.Y : Collision.GroundBelow((int)target.X, (int)target.Y - 24);
            if (ty >= Map.PixelHeight) ty = target.Y;
            if (Math.Abs(dx) > Sen.Content.Pets.Reach * 0.8 || Math.Abs(ty - pet.Y) > 40)
                StepPet(pet, target.X - Math.Sign(dx) * Sen.Content.Pets.Reach * 0.5, ty, step * 1.3);
            else if (now >= pet.NextAttackAt) PetStrike(owner, pet, target, now);
        }
        else
        {
            double side = pet.X <= owner.X ? -1 : 1;
            double gx = Math.Clamp(owner.X + side * Sen.Content.Pets.FollowGap, 12, Map.PixelWidth - 12);
            double gy = Collision.GroundBelow((int)gx, owner.Y - 24);
            // Beside a flying owner it flies too.
            if (gy >= Map.PixelHeight || gy - owner.Y > 48) gy = owner.Y;
            if (Math.Abs(owner.X - pet.X) > Sen.Content.Pets.CatchUp || Math.Abs(owner.Y - pet.Y) > Sen.Content.Pets.CatchUp)
            {
                pet.X = gx;
                pet.Y = gy;
            }
            else if (Math.Abs(gx - pet.X) > 6 || Math.Abs(gy - pet.Y) > 2) StepPet(pet, gx, gy, Math.Abs(owner.X - pet.X) > 120 ? step * 1.8 : step);
        }
        if (now >= pet.NextSendAt && (Math.Abs((int)pet.X - pet.SentX) >= 2 || Math.Abs((int)pet.Y - pet.SentY) >= 2))
        {
            pet.NextSendAt = now + 2 * TickMs;
            pet.SentX = (int)pet.X;
            pet.SentY = (int)pet.Y;
            Broadcast(Cmd.PLAYER_MOVE, Wire.PlayerMove(pet.Id, pet.SentX, pet.SentY), null);
        }
    }

    private static void StepPet(Pet pet, double x, double y, double step)
    {
        pet.X += Math.Clamp(x - pet.X, -step, step);
        pet.Y += Math.Clamp(y - pet.Y, -step, step);
    }

    /// <summary>The monster the pet fights now, by its order: in attack mode any living monster near its owner; in
    /// protect mode those fighting its owner or itself; when following only those fighting itself. A pet out of
    /// stamina rests.</summary>
    private ZoneMob? PetTarget(Player owner, Pet pet)
    {
        if (pet.Stats.Stamina <= 0)
        {
            pet.Target = -1;
            return null;
        }
        bool Fits(ZoneMob m) =>
            m.Alive && Math.Abs(m.X - owner.X) <= Sen.Content.Pets.HuntRange && Math.Abs(m.Y - owner.Y) <= 120
            && (m.TargetId == pet.Id || pet.Status == AutomationIds.PetAttack
                || (pet.Status == AutomationIds.PetProtect && m.TargetId == owner.CharId));
        if (Mob(pet.Target) is { } held && Fits(held)) return held;
        ZoneMob? best = null;
        foreach (var m in _mobs)
            if (Fits(m) && (best == null || Math.Abs(m.X - pet.X) < Math.Abs(best.X - pet.X))) best = m;
        pet.Target = best?.Index ?? -1;
        return best;
    }

    private void PetStrike(Player owner, Pet pet, ZoneMob m, long now)
    {
        pet.NextAttackAt = now + Sen.Content.Pets.AttackMs;
        pet.LastCombatAt = now;
        var s = pet.Stats;
        s.Stamina = Math.Max(0, s.Stamina - 1);
        var (skillId, percent) = PetSkill(pet.Race);
        Broadcast(Cmd.PLAYER_ATTACK_NPC, CombatWire.PlayerAttackNpc(pet.Id, skillId, [m.Index]), null);
        var blow = CombatRules.Resolve(s.Damage, s.Level, s.Critical, percent, m.Rules.Defence, m.Level, _rng);
        if (blow.Miss)
        {
            Broadcast(Cmd.NPC_MISS, CombatWire.NpcMiss(m.Index, m.Hp), null);
            return;
        }
        PetDamageMob(owner, pet, m, blow.Damage, blow.Critical);
    }

    /// <summary>The skill a pet of a race fights with (the race's first attack) and its damage percent.</summary>
    private (int SkillId, int Percent) PetSkill(int race)
    {
        var starts = _server.World.StartSkills;
        var known = CombatRules.SkillsOf(_server.World);
        if (race >= 0 && race < starts.Count)
            foreach (var id in starts[race])
                if (known.TryGetValue(id, out var rule) && rule.IsAttack) return (rule.SkillId, rule.DamagePercent);
        return (race >= 0 && race < starts.Count && starts[race].Count > 0 ? starts[race][0] : 0, 100);
    }

    /// <summary>A pet's blow: like a player's, but the monster turns on the pet; a kill is its owner's (drops, task,
    /// power) and the pet grows by the same power.</summary>
    internal void PetDamageMob(Player owner, Pet pet, ZoneMob m, long damage, bool critical)
    {
        if (!m.Alive) return;
        long now = Now;
        damage = Math.Max(0, damage);
        if (damage >= m.Hp)
        {
            long power = m.Rules.Power;
            KillMob(m, owner, damage, critical);
            PetGrowth(owner, pet, power);
            pet.Target = -1;
            return;
        }
        m.Hp -= damage;
        Broadcast(Cmd.MOB_HP, Wire.MobHp(m.Index, m.Hp, damage, critical), null);
        if (m.Rules.Shy)
        {
            Flee(m, pet.X, now);
            return;
        }
        if (m.TargetId == 0 && m.Rules.Damage > 0)
        {
            m.TargetId = pet.Id;
            m.GoingHome = false;
            m.NextAttackAt = Math.Max(m.NextAttackAt, now + 300);
        }
    }

    private void PetGrowth(Player owner, Pet pet, long power)
    {
        if (power <= 0) return;
        var s = pet.Stats;
        s.Power = s.Power > long.MaxValue - power ? long.MaxValue : s.Power + power;
        s.Potential = s.Potential > long.MaxValue - power ? long.MaxValue : s.Potential + power;
        if (_server.World.LevelOf(s.Power) != s.Level)
        {
            s.Recompute(_server.World, pet.Race, pet.Worn, refill: true);
            Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(pet.Id, s.Hp, s.HpFull), null);
            owner.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(pet.Name + " đã lên cấp " + s.Level));
        }
        Save(owner);
    }

    /// <summary>A monster that fights a pet: it chases and strikes it like a player, and lets it go when it leaves
    /// or leads it past its leash. True when the monster's turn is done.</summary>
    private bool FightPet(ZoneMob m, long now, double step)
    {
        var pet = PetById(m.TargetId);
        if (pet == null || pet.IsDead)
        {
            GiveUp(m, heal: false);
            return true;
        }
        var r = m.Rules;
        if (Math.Abs(pet.X - m.SpawnX) > m.Reach + r.AttackRange || Math.Abs(m.X - m.SpawnX) > m.Reach)
        {
            GiveUp(m, heal: true);
            return true;
        }
        double dx = pet.X - m.X;
        if (Math.Abs(dx) > r.AttackRange * 0.8)
        {
            MoveToward(m, pet.X, r.Flies ? pet.Y - 20 : m.Y, step);
            return true;
        }
        if (now >= m.NextAttackAt && Math.Abs(pet.Y - m.Y) <= Math.Max(60, r.AttackRange))
        {
            m.NextAttackAt = now + r.CooldownMs;
            long raw = r.Damage;
            if (raw <= 0) return true;
            long dmg = Math.Max(1, raw + (long)Math.Round(raw * (_rng.NextDouble() - 0.5) / 5) - pet.Stats.Defence);
            HurtPet(pet, m, dmg, now);
        }
        return true;
    }

    private void HurtPet(Pet pet, ZoneMob m, long damage, long now)
    {
        var s = pet.Stats;
        damage = Math.Clamp(damage, 0, s.Hp);
        s.Hp -= damage;
        pet.LastCombatAt = now;
        Broadcast(Cmd.NPC_ATTACK_PLAYER, Wire.NpcAttackPlayer(m.Index, pet.Id, s.Hp, s.Mp), null);
        if (s.Hp > 0) return;
        pet.DiedAt = now;
        pet.Target = -1;
        foreach (var o in _mobs)
            if (o.TargetId == pet.Id) GiveUp(o, heal: false);
        int y = Collision.GroundBelow((int)pet.X, (int)pet.Y - 2);
        if (y < Map.PixelHeight) pet.Y = y;
        Broadcast(Cmd.PLAYER_DIE, Wire.PlayerDie(pet.Id, (int)pet.X, (int)pet.Y), null);
        if (Find(pet.OwnerId) is { } owner)
        {
            owner.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(pet.Name + " đã kiệt sức. Cho ăn đậu để cứu, hoặc chờ một lát."));
            Save(owner);
        }
    }

    private void RevivePet(Pet pet, long hp)
    {
        var s = pet.Stats;
        s.Hp = Math.Clamp(hp, 1, s.HpFull);
        pet.LastCombatAt = long.MinValue / 2;
        Broadcast(Cmd.RETURN_POINT_MAP, Wire.PlayerMove(pet.Id, (int)pet.X, (int)pet.Y), null);
        Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(pet.Id, s.Hp, s.HpFull), null);
    }

    private void RegenPet(Pet pet)
    {
        var s = pet.Stats;
        var w = _server.World;
        long hp = Math.Min(s.HpFull, s.Hp + Math.Max(1, s.HpFull * w.HpRegenPercent * RegenEveryMs / 100_000));
        s.Mp = Math.Min(s.MpFull, s.Mp + Math.Max(1, s.MpFull * w.MpRegenPercent * RegenEveryMs / 100_000));
        s.Stamina = Math.Min(s.MaxStamina, s.Stamina + Math.Max(1, w.StaminaRegen * RegenEveryMs / 1000));
        if (hp == s.Hp) return;
        s.Hp = hp;
        Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(pet.Id, hp, s.HpFull), null);
    }

    /// <summary>A bean eaten by the owner feeds its pet too: HP and KI by the bean's share, full stamina; a fallen
    /// pet stands up again.</summary>
    internal void FeedPet(Player owner, int hpPercent, int kiPercent)
    {
        if (owner.Pet is not { } pet) return;
        var s = pet.Stats;
        s.Stamina = s.MaxStamina;
        long hp = s.Hp + s.HpFull * Math.Max(1, hpPercent) / 100;
        s.Mp = Math.Min(s.MpFull, s.Mp + s.MpFull * Math.Max(0, kiPercent) / 100);
        if (pet.IsDead)
        {
            if (pet.Out) RevivePet(pet, hp);
            else s.Hp = Math.Clamp(hp, 1, s.HpFull);
        }
        else
        {
            s.Hp = Math.Min(s.HpFull, hp);
            if (pet.Out) Broadcast(Cmd.SUB_COMMAND, CombatWire.PlayerHealed(pet.Id, s.Hp, s.HpFull), null);
        }
        Save(owner);
    }
}
