using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server;
using Sen.Server.Bots;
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
public sealed class BossEndToEndTests : IAsyncDisposable
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(20);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-boss-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;
    private TcpSession? _tcp;
    private readonly mGraphics _g = new();

    public BossEndToEndTests()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
            new ServerOptions { OpenSecondSession = false, OperatorPort = 0, BossSchedule = false, MoveSpeedLimit = 0 });
    }

    public async ValueTask DisposeAsync()
    {
        _tcp?.close();
        Reset();
        Rms.Reset();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        mResources.reset();
        Service.setInstance(null);
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
        GameCanvas.messageServer.removeAllElements();
    }

    private void Frame()
    {
        _tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            scr.update();
        }
        Thread.Sleep(3);
    }

    private bool Pump(Func<bool> until, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Frame();
        }
        return until();
    }

    private Char EnterAsClient()
    {
        Reset();
        mResources.loadLanguague(mResources.VIETNAM);
        Rms.Directory = Path.Combine(_dir, "rms");
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        _tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(_tcp, _tcp, () => false));
        _tcp.setHandler(Controller.gI());
        bool entered() => Char.myCharz().cName == "SenBoss";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenBoss", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        _tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        Assert.True(Pump(() => entered() && MapLoader.finishSent && GameCanvas.currentScreen is GameScr), "the first map was not entered");
        return Char.myCharz();
    }

    private Zone ZoneOfMe() => _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;

    private Task<T2> OnMe<T2>(Func<Zone, Player, T2> work)
    {
        int id = Char.myCharz().charID;
        return ZoneOfMe().Ask(z => work(z, z.Find(id)!));
    }

    private async Task<OperatorClient> Operator() =>
        await OperatorClient.ConnectAsync(_server.Operator!.Port, File.ReadAllText(_server.Operator.TokenPath), T);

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
        var map = _server.Game.World.Map(boss.Maps[0])!;
        var place = map.Mobs.First(m => m.IsBoss && m.TemplateId == boss.TemplateId);
        // The player waits beside the boss's place, sturdy enough to live through the fight.
        await OnMe((z, p) =>
        {
            z.SendToMap(p, map, place.X - 50, place.Y);
            return 0;
        });
        Assert.True(Pump(() => TileMap.mapID == map.Id && MapLoader.finishSent && !Char.isLoadingMap), "never reached the boss's map");
        Assert.True(Pump(() => me.statusMe == Char.A_STAND, 800), "the player never landed");
        await OnMe((_, p) =>
        {
            p.Stats.HpFull = p.Stats.Hp = 5_000_000;
            // the client learns its new full HP, so the boss's blows show against it
            p.Client.Send(Cmd.ME_LOAD_POINT, Sen.Server.Wire.MeLoadPoint(p.Stats));
            return 0;
        });
        Assert.True(Pump(() => me.cHPFull == 5_000_000), "the client never learnt its new HP");
        var slot = GameScr.vMob.OfType<NewBoss>().Single();
        Assert.Equal(Mob.MA_INHELL, slot.status);

        // Another player, far away in its own village, reads the arrival too.
        await using var bot = new BotClient();
        await bot.ConnectAsync("127.0.0.1", _server.Port);
        await bot.LoginGuestAsync(T);
        await bot.FetchTemplatesAsync(T);
        await bot.EnterGameAsync("SenXaXa", 1, T);

        await using (var op = await Operator())
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key, T));
        string announced = Bosses.Announcement(boss.Name, map.Name, 0);
        var vip = await bot.ExpectAsync(Cmd.CHAT_VIP, T);
        Assert.Equal(announced, new myReader(vip.Payload).readUTF());
        Assert.True(Pump(() => ServerNotice(announced) != null), "the announcement did not reach the player");
        Assert.True(Pump(() => slot.status != Mob.MA_INHELL && slot.hp > 0), "the boss did not appear");

        // The boss walks up and strikes; its freeze holds the player still.
        long hpBefore = me.cHP;
        Assert.True(Pump(() => slot.attackT >= 0, 3000), "the boss never struck");
        Assert.True(Pump(() => me.isFreez, 6000), "the boss never froze the player");
        var frozenAt = DateTime.UtcNow;
        Assert.True(me.isLockMove);
        Assert.True(Pump(() => me.cHP < hpBefore, 2000), "the boss's blows did no harm");
        int x0 = me.cx;
        // A move while frozen is refused and the player is put back where the server has it.
        var held = await OnMe((z, p) => z.IsHeld(p, z.Now));
        Assert.True(held);
        me.cx = x0 + 40;
        Service.gI().charMove();
        Assert.True(Pump(() => me.cx == x0, 800), "the frozen player's move was not put back");
        Assert.Equal(x0, await OnMe((_, p) => p.X));
        // The freeze ends on its time; the same move is then accepted.
        Assert.True(Pump(() => !me.isFreez && !me.isLockMove, 4000), "the freeze did not end");
        double seconds = (DateTime.UtcNow - frozenAt).TotalSeconds;
        Assert.InRange(seconds, boss.Skills.First(s => s.Kind == BossSkillKind.Freeze).Seconds - 1.5, 30);
        Assert.True(Pump(() => !_server.Game.Zones.Find(map.Id, 0)!.Ask(z => z.IsHeld(z.Find(me.charID)!, z.Now)).Result, 600));
        me.cx = x0 + 30;
        Service.gI().charMove();
        Assert.True(Pump(() => OnMe((_, p) => p.X).Result == x0 + 30, 800),
            "the move after the freeze was refused: " + OnMe((z, p) => p.X + "," + p.Y + " held " + z.IsHeld(p, z.Now)).Result + " client " + me.cx + "," + me.cy + " x0 " + x0);

        // The operator sends it away: it flies off, and the world reads that it left.
        await using (var op = await Operator())
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key + " leave", T));
        Assert.True(Pump(() => slot.status == Mob.MA_INHELL, 1500), "the boss did not fly off");
        var left = await bot.ExpectAsync(f => f.Command == Cmd.CHAT_VIP, T);
        Assert.Equal(Bosses.Left(boss.Name, map.Name), new myReader(left.Payload).readUTF());
        Assert.Null(_server.Game.Bosses.WhereIs(boss.Key));
    }

    [Fact]
    public async Task A_boss_killed_drops_its_rewards_and_card_for_its_killer_and_the_radar_screen_shows_the_collection()
    {
        var me = EnterAsClient();
        var boss = Bosses.All[0];
        var map = _server.Game.World.Map(boss.Maps[1])!;
        var place = map.Mobs.First(m => m.IsBoss && m.TemplateId == boss.TemplateId);
        await OnMe((z, p) =>
        {
            z.SendToMap(p, map, place.X - 200, place.Y);
            return 0;
        });
        Assert.True(Pump(() => TileMap.mapID == map.Id && MapLoader.finishSent && !Char.isLoadingMap), "never reached the boss's map");
        Assert.StartsWith("ok", await _server.Game.Bosses.Summon(boss, map.Id, 0));
        var slot = GameScr.vMob.OfType<NewBoss>().Single();
        Assert.True(Pump(() => slot.status != Mob.MA_INHELL), "the boss did not appear");
        int items = GameScr.vItemMap.Count;
        // The player lands the last blow.
        string killed = await OnMe((z, p) =>
        {
            var m = z.Mobs.Single(x => x.TemplateId == boss.TemplateId);
            z.DamageMob(p, m, m.Hp, false);
            return m.Alive ? "alive" : "dead";
        });
        Assert.Equal("dead", killed);
        Assert.True(Pump(() => GameScr.vItemMap.Count >= items + boss.Rewards.Sum(r => r.Quantity)), "the rewards did not drop");
        Assert.True(GameScr.vItemMap.Skip(items).All(i => i.playerId == me.charID));
        Assert.True(Pump(() => ServerNotice(Bosses.Defeated(boss.Name, "SenBoss")) != null), "the defeat was not announced");

        // The radar screen: the boss's card is found; putting it in use is the server's answer.
        Service.gI().SendRada(0, -1);
        Assert.True(Pump(() => GameCanvas.currentScreen is RadarScr), "the radar screen did not open");
        var radar = RadarScr.gI();
        Assert.Equal(Cards.All.Count, radar.numMax);
        var card = radar.list.Single(c => c.templateId == boss.TemplateId);
        Assert.Equal(1, card.level);
        Assert.True(radar.num >= 1);
        long damage = await OnMe((_, p) => p.Stats.Damage);
        radar.select = radar.list.IndexOf(card);
        radar.perform(1, null);
        Assert.True(Pump(() => radar.listUse.Count == 1, 800), "the card was not put in use");
        // What the card gives at its level counts in the player's stats, and the player is told.
        var gives = Cards.Get(card.id)!.OptionsAt(1).Where(o => o.Active && o.OptionId == 0).Sum(o => o.Param);
        Assert.Equal(damage + gives, await OnMe((_, p) => p.Stats.Damage));
        Assert.True(Pump(() => me.cDamFull == damage + gives, 400), "the player did not see its new damage");
        Assert.Contains(_server.Game.Database.Cards(me.charID), r => r.InUse && r.CardId == card.id);
    }
}
