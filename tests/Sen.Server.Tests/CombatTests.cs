using Sen.Client;
using Sen.Client.Platform;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>The server's combat rules: a reported hit is a claim the zone checks (skill, cooldown, KI, target, reach) before it decides the damage.</summary>
public class CombatTests
{
    private static readonly TimeSpan T = TestServer.T;

    // The rabbit of the tiny world (template 0, at x 300) waits to be hit; its rules here make it tough enough to
    // take several blows and weak enough to die to a few strong ones.
    private static readonly MobRules Rabbit = new(Hp: 400, Damage: 0, Defence: 0, SpeedPx: 0, RangeMove: 0, Flies: false,
        AttackRange: 30, CooldownMs: 1000, Aggressive: false, SightRange: 0, LeashRange: 100, RespawnMs: 60_000, Power: 40);

    private static ServerOptions Options(long hp = 400) => new()
    {
        World = ServerWorld.CreateTiny(id => id == 0 ? Rabbit with { Hp = hp } : null, id => id == 0 ? [(0, 100)] : []),
    };

    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    private static void Attack(BotClient b, params int[] mobs) => b.Send(Cmd.PLAYER_ATTACK_NPC, w =>
    {
        foreach (var m in mobs) w.writeByte(m);
        w.writeByte(1);
    });

    private static async Task<bool> Arrives(BotClient b, sbyte cmd, int ms)
    {
        try
        {
            await b.ExpectAsync(cmd, TimeSpan.FromMilliseconds(ms));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_hit_in_reach_lands_for_everyone_and_hits_from_afar_or_too_fast_do_nothing()
    {
        await using var s = new TestServer(Options());
        await using var me = await s.GuestInMapAsync("Kiem001");
        await using var other = await s.GuestInMapAsync("Xem0001");
        int ground = me.Map!.Y;
        var zone = ZoneOf(s, me);
        await zone.Ask(z =>
        {
            ZoneCombat.Seed(z, 3);
            return 0;
        });

        // From across the map the claim is refused: no animation for the others, no HP change.
        me.SendMove(40, ground);
        await Task.Delay(300);
        Attack(me, 0);
        Assert.False(await Arrives(other, Cmd.MOB_HP, 500));
        Assert.Equal(400, await zone.Ask(z => z.Mobs[0].Hp));

        // Beside the rabbit: the others see the strike and both see the same HP.
        me.SendMove(320, ground);
        await Task.Delay(300);
        Attack(me, 0);
        var anim = new myReader((await other.ExpectAsync(Cmd.PLAYER_ATTACK_NPC, T)).Payload);
        Assert.Equal(me.CharId, anim.readInt());
        Assert.Equal(0, anim.readUnsignedByte());   // the strike's animation is its skill id
        Assert.Equal(0, anim.readSByte());
        var f1 = new Message(Cmd.MOB_HP, (await me.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_MISS, T)).Payload);
        var f2 = new Message(Cmd.MOB_HP, (await other.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_MISS, T)).Payload);
        f1.reader().readUnsignedByte();
        f2.reader().readUnsignedByte();
        long hp = f1.readLong();
        Assert.Equal(hp, f2.readLong());
        Assert.Equal(hp, await zone.Ask(z => z.Mobs[0].Hp));

        // At once again: within the cooldown the report is refused.
        Attack(me, 0);
        Assert.False(await Arrives(other, Cmd.PLAYER_ATTACK_NPC, 300));
        Assert.Equal(hp, await zone.Ask(z => z.Mobs[0].Hp));

        // A skill the character never learnt cannot be selected, and the strike stays the one used.
        me.Send(Cmd.SKILL_SELECT, w => w.writeShort(2));
        await Task.Delay(600);
        Attack(me, 0, 0, 7);
        var again = new myReader((await other.ExpectAsync(Cmd.PLAYER_ATTACK_NPC, T)).Payload);
        again.readInt();
        Assert.Equal(0, again.readUnsignedByte());
        Assert.Equal(0, again.readSByte());
        Assert.Equal(0, again.available());        // one target: duplicates and missing monsters are dropped
    }

    [Fact]
    public async Task Blows_kill_the_monster_which_drops_for_the_killer_and_grants_power()
    {
        // The tiny world's strike does about 1 HP a blow.
        await using var s = new TestServer(Options(hp: 6));
        await using var me = await s.GuestInMapAsync("Kiem002");
        int ground = me.Map!.Y;
        var zone = ZoneOf(s, me);
        me.SendMove(320, ground);
        await Task.Delay(300);
        bool dead = false, sawMiss = false, sawHit = false;
        for (int i = 0; i < 30 && !dead; i++)
        {
            Attack(me, 0);
            var f = await me.ExpectAsync(x => x.Command is Cmd.MOB_HP or Cmd.NPC_MISS or Cmd.NPC_DIE, T);
            sawMiss |= f.Command == Cmd.NPC_MISS;
            sawHit |= f.Command == Cmd.MOB_HP;
            if (f.Command == Cmd.NPC_DIE)
            {
                dead = true;
                var r = new myReader(f.Payload);
                Assert.Equal(0, r.readUnsignedByte());
                r.readInt();
                r.readBool();
                Assert.Equal(1, r.readSByte());
            }
            await Task.Delay(420);
        }
        Assert.True(dead, "the rabbit never died");
        Assert.True(sawHit);
        var up = new Message(Cmd.PLAYER_UP_EXP, (await me.ExpectAsync(Cmd.PLAYER_UP_EXP, T)).Payload);
        Assert.Equal(2, up.reader().readSByte());
        Assert.Equal(40, up.readLong());
        // A dead monster takes no blows.
        Attack(me, 0);
        Assert.False(await Arrives(me, Cmd.MOB_HP, 400));
        _ = sawMiss;
    }

    [Fact]
    public async Task Players_fight_each_other_only_where_the_map_allows_it()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Kiem003");
        await using var b = await s.GuestInMapAsync("Kiem004");
        int ground = a.Map!.Y;
        a.SendMove(300, ground);
        b.SendMove(310, ground);
        await Task.Delay(300);
        var zone = ZoneOf(s, a);
        long before = await zone.Ask(z => z.Find(b.CharId)!.Stats.Hp);
        a.Send(Cmd.PLAYER_ATTACK_PLAYER, w =>
        {
            w.writeInt(b.CharId);
            w.writeByte(1);
        });
        Assert.False(await Arrives(b, Cmd.PLAYER_ATTACK_PLAYER, 500));
        Assert.Equal(before, await zone.Ask(z => z.Find(b.CharId)!.Stats.Hp));
    }
}

/// <summary>A special skill in the authored world: checked, played by every client in its stages, a burst on the monsters around its point.</summary>
public class SpecialSkillTests
{
    [Fact]
    public async Task A_special_bursts_on_the_monsters_around_its_point_and_cannot_be_repeated_at_once()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        await using var me = await s.ConnectAsync();
        await me.LoginGuestAsync(TestServer.T);
        await me.FetchTemplatesAsync(TestServer.T);
        await me.EnterGameAsync("DacBiet", 0, TestServer.T);
        var world = s.Server.Game.World;
        var field = world.Map(0)!;
        var mob = field.Mobs[0];
        var special = CombatRules.SkillsOf(world).Values.First(k => k.Race == 0 && k.Type == 4);
        var home = s.Server.Game.Zones.Find(me.Map!.MapId, me.Map.Zone)!;
        int id = me.CharId;
        await home.Ask(z =>
        {
            var p = z.Find(id)!;
            p.Skills = [.. p.Skills, special.SkillId];
            z.SendToMap(p, field, mob.X - 20, mob.Y);
            return 0;
        });
        await me.ExpectAsync(Cmd.MAP_INFO, TestServer.T);
        me.Send(Cmd.FINISH_LOADMAP, (sbyte[]?)null);
        await Task.Delay(300);
        void Cast() => me.Send(Cmd.SKILL_NOT_FOCUS, w =>
        {
            w.writeByte(20);
            w.writeByte(special.TemplateId);
            w.writeShort(mob.X - 20);
            w.writeShort(mob.Y);
            w.writeByte(1);
            w.writeShort(mob.X);
            w.writeShort(mob.Y);
        });
        Cast();
        var start = new myReader((await me.ExpectAsync(f => f.Command == Cmd.SKILL_NOT_FOCUS && f.Payload[0] == 20, TestServer.T)).Payload);
        start.readSByte();
        Assert.Equal(id, start.readInt());
        Assert.Equal(special.SkillId, start.readShort());
        Assert.Equal(1, start.readSByte());         // the rice race's frame type
        var strike = new myReader((await me.ExpectAsync(f => f.Command == Cmd.SKILL_NOT_FOCUS && f.Payload[0] == 21, TestServer.T)).Payload);
        strike.readSByte();
        strike.readInt();
        strike.readShort();
        Assert.Equal(mob.X, strike.readShort());
        strike.readShort();
        strike.readShort();
        strike.readShort();
        strike.readSByte();
        Assert.True(strike.readSByte() >= 1, "no monster in the burst");
        await me.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_MISS or Cmd.NPC_DIE, TestServer.T);
        // at once again: the cooldown refuses it
        Cast();
        await Assert.ThrowsAsync<TimeoutException>(() => me.ExpectAsync(f => f.Command == Cmd.SKILL_NOT_FOCUS, TimeSpan.FromMilliseconds(500)));
    }
}

/// <summary>The damage formula and the skill table, without a zone.</summary>
public class CombatRuleTests
{
    [Theory]
    // attacker damage, level, crit %, skill %, defence, target level → expected range of a hit that lands
    [InlineData(100, 5, 0, 100, 0, 5, 90, 110)]
    [InlineData(100, 5, 0, 200, 20, 5, 160, 200)]
    [InlineData(100, 10, 0, 100, 0, 5, 117, 143)]           // five levels above: +30 %
    [InlineData(100, 1, 0, 100, 0, 20, 36, 44)]             // far below: −60 %
    [InlineData(10, 1, 0, 100, 1000, 1, 1, 1)]              // armour never makes a hit harmless
    [InlineData(100, 5, 100, 100, 0, 5, 180, 220)]          // every blow critical: doubled
    [InlineData(long.MaxValue, 5, 100, 30000, 0, 5, long.MaxValue, long.MaxValue)]
    public void Blows_follow_damage_skill_level_defence_and_crits(long dmg, int lv, int crit, int pct, long def, int tlv, long lo, long hi)
    {
        var rng = new Random(5);
        int landed = 0;
        for (int i = 0; i < 400; i++)
        {
            var b = CombatRules.Resolve(dmg, lv, crit, pct, def, tlv, rng);
            if (b.Miss)
            {
                Assert.Equal(0, b.Damage);
                continue;
            }
            landed++;
            Assert.InRange(b.Damage, lo, hi);
            Assert.Equal(crit == 100, b.Critical);
        }
        Assert.True(landed > 150);
    }

    [Fact]
    public void Misses_grow_with_the_targets_level_and_stop_at_sixty_percent()
    {
        Assert.Equal(5, CombatRules.MissPercent(10, 3));
        Assert.Equal(25, CombatRules.MissPercent(5, 10));
        Assert.Equal(60, CombatRules.MissPercent(1, 90));
        var rng = new Random(1);
        int misses = Enumerable.Range(0, 2000).Count(_ => CombatRules.Resolve(10, 5, 0, 100, 0, 10, rng).Miss);
        Assert.InRange(misses, 400, 600);
    }

    [Fact]
    public void The_skill_table_is_read_from_the_blob_clients_get_and_checks_learnt_cooldown_and_KI()
    {
        var world = Worlds.Default();
        var skills = CombatRules.SkillsOf(world);
        Assert.Equal(Sen.Content.Skills.AllTemplates.Sum(t => t.Levels.Count), skills.Count);
        var strike = skills[0];
        Assert.True(strike.IsAttack);
        Assert.Equal(0, strike.Race);
        Assert.Equal(14, skills.Values.First(s => s.Race == 1).SkillId);
        short[] known = [0];
        Assert.Null(CombatRules.CheckUse(strike, known, long.MinValue, 1000, 100, 100, 10));
        Assert.Contains("not learnt", CombatRules.CheckUse(skills[7], known, long.MinValue, 1000, 100, 100, 10));
        Assert.Contains("cooling", CombatRules.CheckUse(strike, known, 900, 1000, 100, 100, 10));
        Assert.Null(CombatRules.CheckUse(strike, known, 1000 - strike.CoolDownMs, 1000, 100, 100, 10));
        Assert.Contains("KI", CombatRules.CheckUse(strike, known, long.MinValue, 1000, 0, 100, 10));
        Assert.Contains("stamina", CombatRules.CheckUse(strike, known, long.MinValue, 1000, 100, 100, 0));
        // Reach: the skill's box plus the tolerance, measured to the monster's wandering ground.
        Assert.True(CombatRules.MobInReach(strike, 300, 200, 300 + strike.Dx + CombatRules.ReachTolerance, 200, 400, 200, 0));
        Assert.False(CombatRules.MobInReach(strike, 300, 200, 600, 200, 600, 200, 60));
        Assert.True(CombatRules.MobInReach(strike, 300, 200, 600, 200, 400, 200, 60));
    }
}
