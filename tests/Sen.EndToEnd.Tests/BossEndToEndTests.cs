using Sen.Client;
using Sen.Content;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The scripted bosses, holds and radar cards of the real client against the local server over loopback: the
/// operator calls a boss, every player in the world reads its arrival, the boss walks up to the player, strikes
/// and freezes it (its moves are refused for the freeze's time, then accepted again), and leaves; the radar screen
/// shows the player's collection and puts a card in use.
/// </summary>
[Collection("ClientStatics")]
public sealed class BossEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("boss", new ServerOptions { OperatorPort = 0, BossSchedule = false, MoveSpeedLimit = 0 }) { WaitFrames = 4000 };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    private Char EnterAsClient() => _game.Enter("SenBoss");

    private Task<T2> OnMe<T2>(Func<Zone, Player, T2> work) => _game.OnMe(work);

    private Task<OperatorClient> Operator() => _game.Operator();

    private static string? ServerNotice(string part)
    {
        for (int i = 0; i < GameCanvas.messageServer.size(); i++)
            if (GameCanvas.messageServer.elementAt(i) is string s && s.Contains(part, StringComparison.Ordinal)) return s;
        return GameCanvas.thongBaoTest is { } t && t.Contains(part, StringComparison.Ordinal) ? t : null;
    }

    [Fact]
    public async Task A_boss_is_announced_to_every_player_fights_freezes_the_player_for_its_time_and_leaves()
    {
        var me = EnterAsClient();
        var boss = Bosses.All[0];
        var map = _game.Game.World.Map(boss.Maps[0])!;
        var place = map.Mobs.First(m => m.IsBoss && m.TemplateId == boss.TemplateId);
        // The player waits beside the boss's place, sturdy enough to live through the fight.
        await OnMe((z, p) =>
        {
            z.SendToMap(p, map, place.X - 50, place.Y);
            return 0;
        });
        _game.Until(() => TileMap.mapID == map.Id && MapLoader.finishSent && !Char.isLoadingMap, "never reached the boss's map");
        _game.Until(() => me.statusMe == Char.A_STAND, "the player never landed", 800);
        await OnMe((_, p) =>
        {
            p.Stats.HpFull = p.Stats.Hp = 5_000_000;
            // the client learns its new full HP, so the boss's blows show against it
            p.Client.Send(Cmd.ME_LOAD_POINT, Sen.Server.Wire.MeLoadPoint(p.Stats));
            return 0;
        });
        _game.Until(() => me.cHPFull == 5_000_000, "the client never learnt its new HP");
        var slot = GameScr.vMob.OfType<NewBoss>().Single();
        Assert.Equal(Mob.MA_INHELL, slot.status);

        // Another player, far away in its own village, reads the arrival too.
        await using var bot = await _game.SecondPlayer("SenXaXa", race: 1);

        await using (var op = await Operator())
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key, T));
        string announced = Bosses.Announcement(boss.Name, map.Name, 0);
        var vip = await bot.ExpectAsync(Cmd.CHAT_VIP, T);
        Assert.Equal(announced, new myReader(vip.Payload).readUTF());
        _game.Until(() => ServerNotice(announced) != null, "the announcement did not reach the player");
        _game.Until(() => slot.status != Mob.MA_INHELL && slot.hp > 0, "the boss did not appear");

        // The boss walks up and strikes; its freeze holds the player still.
        long hpBefore = me.cHP;
        _game.Until(() => slot.attackT >= 0, "the boss never struck", 3000);
        _game.Until(() => me.isFreez, "the boss never froze the player", 6000);
        var frozenAt = DateTime.UtcNow;
        Assert.True(me.isLockMove);
        _game.Until(() => me.cHP < hpBefore, "the boss's blows did no harm", 2000);
        int x0 = me.cx;
        // A move while frozen is refused and the player is put back where the server has it.
        var held = await OnMe((z, p) => z.IsHeld(p, z.Now));
        Assert.True(held);
        me.cx = x0 + 40;
        Service.gI().charMove();
        _game.Until(() => me.cx == x0, "the frozen player's move was not put back", 800);
        Assert.Equal(x0, await OnMe((_, p) => p.X));
        // The freeze ends on its time; the same move is then accepted.
        _game.Until(() => !me.isFreez && !me.isLockMove, "the freeze did not end", 4000);
        double seconds = (DateTime.UtcNow - frozenAt).TotalSeconds;
        Assert.InRange(seconds, boss.Skills.First(s => s.Kind == BossSkillKind.Freeze).Seconds - 1.5, 30);
        _game.Until(() => !_game.Game.Zones.Find(map.Id, 0)!.Ask(z => z.IsHeld(z.Find(me.charID)!, z.Now)).Result, maxFrames: 600);
        me.cx = x0 + 30;
        Service.gI().charMove();
        _game.Until(() => OnMe((_, p) => p.X).Result == x0 + 30, () => "the move after the freeze was refused: " + OnMe((z, p) => p.X + "," + p.Y + " held " + z.IsHeld(p, z.Now)).Result + " client " + me.cx + "," + me.cy + " x0 " + x0, 800);

        // The operator sends it away: it flies off, and the world reads that it left.
        await using (var op = await Operator())
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key + " leave", T));
        _game.Until(() => slot.status == Mob.MA_INHELL, "the boss did not fly off", 1500);
        var left = await bot.ExpectAsync(f => f.Command == Cmd.CHAT_VIP, T);
        Assert.Equal(Bosses.Left(boss.Name, map.Name), new myReader(left.Payload).readUTF());
        Assert.Null(_game.Game.Bosses.WhereIs(boss.Key));
    }

    [Fact]
    public async Task A_boss_killed_drops_its_rewards_and_card_for_its_killer_and_the_radar_screen_shows_the_collection()
    {
        var me = EnterAsClient();
        var boss = Bosses.All[0];
        var map = _game.Game.World.Map(boss.Maps[1])!;
        var place = map.Mobs.First(m => m.IsBoss && m.TemplateId == boss.TemplateId);
        await OnMe((z, p) =>
        {
            z.SendToMap(p, map, place.X - 200, place.Y);
            return 0;
        });
        _game.Until(() => TileMap.mapID == map.Id && MapLoader.finishSent && !Char.isLoadingMap, "never reached the boss's map");
        Assert.StartsWith("ok", await _game.Game.Bosses.Summon(boss, map.Id, 0));
        var slot = GameScr.vMob.OfType<NewBoss>().Single();
        _game.Until(() => slot.status != Mob.MA_INHELL, "the boss did not appear");
        int items = GameScr.vItemMap.Count;
        // The player lands the last blow.
        string killed = await OnMe((z, p) =>
        {
            var m = z.Mobs.Single(x => x.TemplateId == boss.TemplateId);
            z.DamageMob(p, m, m.Hp, false);
            return m.Alive ? "alive" : "dead";
        });
        Assert.Equal("dead", killed);
        _game.Until(() => GameScr.vItemMap.Count >= items + boss.Rewards.Sum(r => r.Quantity), "the rewards did not drop");
        Assert.True(GameScr.vItemMap.Skip(items).All(i => i.playerId == me.charID));
        _game.Until(() => ServerNotice(Bosses.Defeated(boss.Name, "SenBoss")) != null, "the defeat was not announced");

        // The radar screen: the boss's card is found; putting it in use is the server's answer.
        Service.gI().SendRada(0, -1);
        _game.Until(() => GameCanvas.currentScreen is RadarScr, "the radar screen did not open");
        var radar = RadarScr.gI();
        Assert.Equal(Cards.All.Count, radar.numMax);
        var card = radar.list.Single(c => c.templateId == boss.TemplateId);
        Assert.Equal(1, card.level);
        Assert.True(radar.num >= 1);
        long damage = await OnMe((_, p) => p.Stats.Damage);
        radar.select = radar.list.IndexOf(card);
        radar.perform(1, null);
        _game.Until(() => radar.listUse.Count == 1, "the card was not put in use", 800);
        // What the card gives at its level counts in the player's stats, and the player is told.
        var gives = Cards.Get(card.id)!.OptionsAt(1).Where(o => o.Active && o.OptionId == 0).Sum(o => o.Param);
        Assert.Equal(damage + gives, await OnMe((_, p) => p.Stats.Damage));
        _game.Until(() => me.cDamFull == damage + gives, "the player did not see its new damage", 400);
        Assert.Contains(_game.Game.Database.Cards(me.charID), r => r.InUse && r.CardId == card.id);
    }
}
