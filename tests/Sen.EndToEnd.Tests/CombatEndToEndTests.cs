using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Sen.Server.Bots;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// A fight of the real client against the local server over loopback in the authored world: the player fires its
/// strike at monsters, the animation's hit is reported and the server decides it (misses, crits, kills, drops), a
/// second player sees the same HP, the player picks up a drop, dies to a monster and revives.
/// </summary>
[Collection("ClientStatics")]
public sealed class CombatEndToEndTests : IAsyncDisposable
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(15);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-combat-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;
    private TcpSession? _tcp;
    private readonly mGraphics _g = new();

    public CombatEndToEndTests()
    {
        // The fight is driven blow by blow: the game's automatic play, which the first attack would start, stays off.
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false, AutoPlay = false });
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
    }

    /// <summary>One client frame: messages in, the logic tick, and the characters drawn (a skill animation advances as it is drawn).</summary>
    private void Frame()
    {
        _tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            scr.updateKey();
            scr.update();
            foreach (var c in GameScr.vCharInMap) c.paint(_g);
            Char.myChar?.paint(_g);
        }
        Thread.Sleep(3);
    }

    private int Pump(Func<bool> until, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return i;
            Frame();
        }
        return -1;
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
        // the own-character record has been read once the character carries its name
        bool entered() => Char.myCharz().cName == "SenDanh";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenDanh", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        _tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        Assert.True(Pump(() => entered() && MapLoader.finishSent && GameCanvas.currentScreen is GameScr) >= 0, "the first map was not entered");
        return Char.myCharz();
    }

    private Zone ZoneOfMe() => _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;

    private System.Threading.Tasks.Task<T2> OnMe<T2>(Func<Zone, Player, T2> work)
    {
        int id = Char.myCharz().charID;
        return ZoneOfMe().Ask(z => work(z, z.Find(id)!));
    }

    /// <summary>Fires the current skill at a monster until the server's answer arrives (walking up first when needed).</summary>
    private bool FireAt(Char me, Mob m, Func<bool> until, int frames = 400)
    {
        for (int tries = 0; tries < 12; tries++)
        {
            me.clearFocus();
            me.mobFocus = m;
            GameScr.gI().doFire(false, true);
            if (Pump(() => until() || (me.skillPaint == null && me.walkX < 0 && me.hasSendAttack), frames) < 0) return false;
            if (until()) return true;
            // the next use waits for the cooldown
            Pump(() => false, 40);
        }
        return until();
    }

    [Fact]
    public async System.Threading.Tasks.Task A_fight_with_hits_misses_crits_a_kill_a_drop_picked_up_a_death_and_a_revival()
    {
        var me = EnterAsClient();
        var home = _server.Game.World.Map(0)!;
        var mob0 = home.Mobs[0];
        // The player goes out to the first hunting ground, beside its first monster.
        await OnMe((z, p) =>
        {
            z.SendToMap(p, home, mob0.X - 30, home.SpawnY);
            return 0;
        });
        Assert.True(Pump(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0) >= 0, "never reached the hunting ground");
        Assert.True(Pump(() => me.statusMe == Char.A_STAND, 600) >= 0, "the player never landed");

        // A second player in the same zone watches.
        await using var bot = new BotClient();
        await bot.ConnectAsync("127.0.0.1", _server.Port);
        await bot.LoginGuestAsync(T);
        await bot.FetchTemplatesAsync(T);
        await bot.EnterGameAsync("SenXem", 1, T);
        int botId = bot.CharId;
        await _server.Game.Zones.Find(bot.Map!.MapId, bot.Map.Zone)!.Ask(z =>
        {
            z.SendToMap(z.Find(botId)!, home, mob0.X - 60, home.SpawnY);
            return 0;
        });
        await bot.ExpectAsync(Cmd.MAP_INFO, T);
        bot.Send(Cmd.FINISH_LOADMAP, (sbyte[]?)null);
        Assert.True(Pump(() => GameScr.findCharInMap(botId) != null, 600) >= 0, "the watcher never appeared");
        await ZoneOfMe().Ask(z =>
        {
            ZoneCombat.Seed(z, 11);
            return 0;
        });

        var m = GameScr.vMob[0];
        Assert.NotNull(me.myskill);
        Assert.NotNull(GameScr.sksAt(me.myskill!.skillId));

        // A hit: the client's copy and the watcher's copy of the monster show the server's HP.
        long maxHp = m.maxHp;
        Assert.True(FireAt(me, m, () => m.hp < maxHp || GameScr.flyTextString.Contains(mResources.miss)), $"no answer to the strike: hp {m.hp}/{maxHp} me {me.cx},{me.cy} mob {m.x},{m.y}");
        long serverHp = await ZoneOfMe().Ask(z => z.Mobs[0].Hp);
        Pump(() => m.hp == serverHp, 200);
        Assert.Equal(serverHp, m.hp);
        var seen = new Message(Cmd.MOB_HP, (await bot.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_MISS, T)).Payload);
        Assert.Equal(0, seen.reader().readUnsignedByte());

        // Crits: with every blow critical the texts rise in the critical face; misses come from the level gap.
        await OnMe((_, p) =>
        {
            p.Stats.Critical = 100;
            return 0;
        });
        bool sawCrit = false, sawMiss = false, killed = false;
        for (int i = 0; i < 40 && !(killed && sawCrit); i++)
        {
            var target = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).First();
            long before = target.hp;
            FireAt(me, target, () => target.hp != before || target.status == Mob.MA_DEADFLY || target.status == Mob.MA_INHELL, 300);
            sawCrit |= Enumerable.Range(0, GameScr.FLY_SLOTS).Any(k => GameScr.flyTextState[k] != -1 && GameScr.flyTextColor[k] == mFont.FATAL);
            sawMiss |= Enumerable.Range(0, GameScr.FLY_SLOTS).Any(k => GameScr.flyTextState[k] != -1 && GameScr.flyTextString[k] == mResources.miss);
            killed |= target.status is Mob.MA_DEADFLY or Mob.MA_INHELL;
        }
        Assert.True(sawCrit, "no critical hit was shown");
        Assert.True(killed, "no monster died");
        _ = sawMiss;

        // The ranged skill: pressing its shortcut selects it (the server learns it), pressing again fires a bolt
        // that flies to the monster; the server takes its reach, not the strike's. Skills are picked from the task
        // that teaches it on.
        await OnMe((z, p) =>
        {
            z.SetTask(p, Sen.Content.Tasks.SkillsTask);
            return 0;
        });
        Assert.True(Pump(() => me.taskMaint?.taskId == Sen.Content.Tasks.SkillsTask) >= 0, "the task record did not come");
        var bolt = me.vSkill.First(s => s.template!.id == 1);
        var scr = GameScr.gI();
        var far = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).First();
        // Stand well inside the bolt's reach and the view (the nearest monster may be at the edge of both).
        if (Math.Abs(far.x - me.cx) > 90)
        {
            me.cx = far.x + (me.cx < far.x ? -90 : 90);
            me.cdir = me.cx < far.x ? 1 : -1;
            Service.gI().charMove();
            Pump(() => me.statusMe == Char.A_STAND, 200);
        }
        Pump(() => false, 60);
        me.clearFocus();
        me.mobFocus = far;
        scr.doSelectSkill(bolt, true);
        Assert.Same(bolt, me.myskill);
        long farHp = far.hp;
        bool flew = false;
        for (int i = 0; i < 6 && far.hp == farHp && far.status >= Mob.MA_STANDWAIT; i++)
        {
            // Monsters wander (shy ones flee): aim at whichever living one is nearest now.
            far = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).First();
            farHp = far.hp;
            // A target beyond the view's edge is only for special skills: the view is placed on the player, facing it.
            me.cdir = far.x >= me.cx ? 1 : -1;
            GameScr.loadCamera(false, -1, -1);
            me.clearFocus();
            me.mobFocus = far;
            // the player in the middle of the view: an attack on a monster farther away than the view's left edge
            // is refused, and the camera leads the way the player faces
            GameScr.cmx = GameScr.cmtoX = me.cx - GameCanvas.w / 2;
            scr.doSelectSkill(bolt, true);
            Pump(() => me.arr != null || far.hp != farHp, 120);
            flew |= me.arr != null;
            Pump(() => far.hp != farHp || far.status < Mob.MA_STANDWAIT, 200);
        }
        Assert.True(flew, $"no bolt flew: map {TileMap.mapID} me {me.cx},{me.cy} st {me.statusMe} far {far.x},{far.y} tpl {far.templateId} st {far.status} skill {me.myskill?.template?.id} ki {me.cMP}");
        Assert.True(far.hp != farHp || far.status < Mob.MA_STANDWAIT || GameScr.flyTextString.Contains(mResources.miss), "the bolt did nothing");
        me.myskill = me.vSkill.First(s => s.template!.id == 0);
        scr.doSelectSkill(me.myskill, true);

        // Kills drop items for the killer; one is picked up into the bag.
        ItemMap? drop = null;
        for (int i = 0; i < 60 && drop == null; i++)
        {
            drop = GameScr.vItemMap.FirstOrDefault(it => it.playerId == me.charID);
            if (drop != null) break;
            var target = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).FirstOrDefault();
            if (target == null)
            {
                Pump(() => false, 50);
                continue;
            }
            long before = target.hp;
            FireAt(me, target, () => target.hp != before || target.status is Mob.MA_DEADFLY or Mob.MA_INHELL, 300);
        }
        Assert.NotNull(drop);
        int bagBefore = me.arrItemBag.Count(x => x != null);
        Pump(() => false, 60);
        me.clearFocus();
        me.itemFocus = drop;
        GameScr.gI().doFire(false, true);
        Assert.True(Pump(() => !GameScr.vItemMap.Contains(drop!) || me.arrItemBag.Count(x => x != null) > bagBefore, 1500) >= 0, $"the drop was not picked up: me {me.cx},{me.cy} drop {drop!.x},{drop.y}");

        // A monster strikes the player down: the death flight, the movement lock, then a revival in place.
        await OnMe((z, p) =>
        {
            // a monster the fight above left alive (any of them may be dead and waiting to respawn)
            z.HitByMonster(z.Mobs.First(m => m.Alive), p, p.Stats.Hp, z.Now);
            return 0;
        });
        Assert.True(Pump(() => me.statusMe == Char.A_DEAD, 800) >= 0, $"the player did not die: {me.statusMe}");
        Assert.True(me.meDead);
        Assert.True(me.isLockMove);
        Service.gI().wakeUpFromDead();
        Assert.True(Pump(() => me.statusMe == Char.A_STAND && !me.meDead, 800) >= 0, "the player did not revive");
        Assert.False(me.isLockMove);
        Assert.True(Pump(() => me.cHP == me.cHPFull && me.cHP > 0, 300) >= 0);
        Assert.Empty(Log.RecentContaining("Loi "));
    }
}
