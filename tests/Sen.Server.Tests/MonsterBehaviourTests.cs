using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// How monsters behave, as the zone runs them: who strikes first, who waits to be hit, who runs and who shoots
/// from afar and keeps its distance; and that the served world's monsters stand where the content puts them.
/// </summary>
public class MonsterBehaviourTests
{
    private static readonly TimeSpan T = TestServer.T;

    // The tiny world's bird (template 1) lives at x 500 on the ground; these rules replace its own.
    private static MobRules Rules(bool aggressive, bool shy, bool ranged) => new(
        Hp: 5000, Damage: shy ? 0 : 10, Defence: 0, SpeedPx: 80, RangeMove: 60, Flies: false,
        AttackRange: ranged ? 150 : 40, CooldownMs: 300, Aggressive: aggressive, SightRange: 160, LeashRange: 200,
        RespawnMs: 4000, Power: 10, Shy: shy, Ranged: ranged);

    public static TheoryData<string, bool, bool, bool, int, bool, bool, int> Cases() => new()
    {
        // name, aggressive, shy, ranged, player x, hits it first, strikes, the distance it keeps from the player
        { "an aggressive one strikes a player who comes near", true, false, false, 530, false, true, 0 },
        { "a calm one lets a player stand beside it", false, false, false, 530, false, false, 0 },
        { "a calm one fights back once hit", false, false, false, 530, true, true, 0 },
        { "a shy one never strikes and runs from the blow", false, true, false, 470, true, false, 85 },
        { "a shooter strikes from afar without closing in", true, false, true, 620, false, true, 90 },
        { "a shooter backs off from a player at its side", true, false, true, 500, false, true, 55 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Monsters_behave_by_their_rules(string name, bool aggressive, bool shy, bool ranged, int playerX, bool hitFirst, bool strikes, int keeps)
    {
        await using var s = new TestServer(new ServerOptions
        {
            World = ServerWorld.CreateTiny(id => id == 1 ? Rules(aggressive, shy, ranged) : null, _ => []),
        });
        await using var me = await s.GuestInMapAsync("Thu0001");
        int ground = me.Map!.Y;
        var zone = s.Server.Game.Zones.Find(me.Map.MapId, me.Map.Zone)!;
        me.SendMove(playerX, ground);
        var until = DateTime.UtcNow + T;
        while (await zone.Ask(z => z.Find(me.CharId)!.X) != playerX && DateTime.UtcNow < until) await Task.Delay(20);
        if (hitFirst)
            await zone.Ask(z =>
            {
                var m = z.Mobs[1];
                // it takes the blow at its spawn point, so the way it runs is the way from the player
                m.X = m.SpawnX;
                return z.DamageMob(z.Find(me.CharId)!, m, 10, false);
            });
        bool struck = await Arrives(me, Cmd.NPC_ATTACK_ME, strikes ? (int)T.TotalMilliseconds : 1500);
        Assert.True(struck == strikes, name + (strikes ? ": it never struck" : ": it struck"));
        // Watch it for a moment: it ends as far from the player as its rules keep it, inside its ground.
        double x = 500;
        until = DateTime.UtcNow.AddMilliseconds(2000);
        while (DateTime.UtcNow < until)
        {
            x = await zone.Ask(z => z.Mobs[1].X);
            if (keeps > 0 && Math.Abs(x - playerX) >= keeps) break;
            await Task.Delay(50);
        }
        Assert.True(Math.Abs(x - playerX) >= keeps, name + ": it is at " + x + ", the player at " + playerX);
        Assert.InRange(x, 500 - 60 - 200, 500 + 60 + 200);
    }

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
    public void Served_monsters_stand_where_the_content_puts_them_and_fight_by_their_kinds_rules()
    {
        var world = Worlds.Default();
        foreach (var r in Regions.All)
        {
            foreach (var id in r.Maps)
            {
                var content = Sen.Content.World.Map(id)!;
                var served = world.Map(id)!;
                var plain = served.Mobs.Where(m => !m.IsBoss).ToList();
                Assert.Equal(content.Mobs.Select(m => (m.TemplateId, m.X, m.Y)), plain.Select(m => (m.TemplateId, m.X, m.Y)));
                foreach (var m in content.Mobs)
                {
                    var kind = Mobs.All[m.TemplateId];
                    var rules = world.MobRulesOf(m.TemplateId)!;
                    Assert.Equal((kind.Shy, kind.Ranged, kind.Flies), (rules.Shy, rules.Ranged, rules.Flies));
                    Assert.True(!kind.Shy || rules.Damage == 0, kind.Name + " is shy but strikes");
                    Assert.True(!kind.Aggressive || kind.Shy || rules.Aggressive, kind.Name + " waits to be hit");
                }
            }
        }
    }
}
