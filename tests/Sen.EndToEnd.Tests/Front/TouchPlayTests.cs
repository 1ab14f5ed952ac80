using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Sen.Wire;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The whole client against the local server, played with the pointer alone: a double-clicked monster is fought
/// until it dies, the game's automatic play fights on its own when the server allows it, and the touch controls
/// switched on from the map's own menu move, fire and chat.
/// </summary>
[Collection("ClientStatics")]
public sealed class TouchPlayTests : IDisposable
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(15);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-touch-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    public void Dispose()
    {
        PickMob.ResetSettings();
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LocalServer Start(bool autoPlay) => _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
        new ServerOptions { OpenSecondSession = false, OperatorPort = 0, AutoPlay = autoPlay });

    /// <summary>
    /// One operator command, waited for on this thread: the client's frames must stay on the thread that started
    /// it (the record store serves other threads only between frames), so the tests never await.
    /// </summary>
    private string Operator(string line) => System.Threading.Tasks.Task.Run(async () =>
    {
        await using var op = await OperatorClient.ConnectAsync(_server!.Operator!.Port, File.ReadAllText(_server.Operator.TokenPath), T);
        return await op.CommandAsync(line, T);
    }).GetAwaiter().GetResult();

    /// <summary>The server takes the player to the first hunting ground, beside its first monster.</summary>
    private Char ToHuntingGround(FrontRun run)
    {
        var me = Char.myCharz();
        int id = me.charID;
        var map = _server!.Game.World.Map(0)!;
        var mob = map.Mobs[0];
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, map, mob.X - 60, map.SpawnY);
            return 0;
        }).GetAwaiter().GetResult();
        Assert.True(run.RunUntil(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0, 20), "never reached the hunting ground");
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && !me.isTeleport, 20), "never landed: " + me.statusMe);
        return me;
    }

    /// <summary>A press and a release at a screen point, one frame apart.</summary>
    private static void Press(FrontRun run, int x, int y)
    {
        GameCanvas.pointerPressed(x, y);
        run.Host.RunFrame();
        GameCanvas.pointerReleased(x, y);
        run.Host.RunFrame();
    }

    private static (int x, int y) OnScreen(int wx, int wy) => (wx - GameScr.cmx, wy - GameScr.cmy);

    private static bool Dead(Mob m) => m.hp <= 0 || m.status is Mob.MA_DEADFLY or Mob.MA_INHELL;

    /// <summary>
    /// The nearest living monster, with the player set down beside it by the server (walking there over the map's
    /// ledges is not what these tests are about).
    /// </summary>
    private Mob ApproachAMonster(FrontRun run, Char me)
    {
        for (int tries = 0; tries < 5; tries++)
        {
            var m = GameScr.vMob.Where(x => !Dead(x) && !NearAnExit(x.x - 40)).OrderBy(x => Math.Abs(x.x - me.cx) + 4 * Math.Abs(x.y - me.cy)).FirstOrDefault();
            Assert.NotNull(m);
            int id = me.charID, index = m.mobId;
            _server!.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
            {
                var p = z.Find(id)!;
                var mob = z.Mobs[index];
                p.X = (int)mob.X - 40;
                p.Y = (int)mob.Y;
                p.Client.Send(Cmd.SET_POS, Sen.Server.Wire.SetPos(p.CharId, p.X, p.Y));
                return 0;
            }).GetAwaiter().GetResult();
            if (run.RunUntil(() => Math.Abs(me.cx - m.x) < 90 && Math.Abs(me.cy - m.y) < 40 && me.statusMe == Char.A_STAND && !Dead(m), 8)) return m;
        }
        Assert.Fail($"could not stand beside a monster: me {me.cx},{me.cy} status {me.statusMe}");
        return null!;
    }

    /// <summary>
    /// A place within 80 pixels of an exit: a press of fire there with a plain monster in focus takes the exit first.
    /// </summary>
    private static bool NearAnExit(int x) => TileMap.vGo.Any(w => x >= w.minX - 80 && x <= w.maxX + 80);

    /// <summary>
    /// Two clicks on the monster inside the double-click window, each press and release aimed at where it stands
    /// at that moment (a monster under attack may run).
    /// </summary>
    private static void DoubleClick(FrontRun run, Mob m)
    {
        (int, int) at() => OnScreen(m.x, m.y - Math.Max(8, m.h / 2));
        for (int i = 0; i < 2; i++)
        {
            var (x, y) = at();
            GameCanvas.pointerPressed(x, y);
            run.Host.RunFrame();
            (x, y) = at();
            GameCanvas.pointerReleased(x, y);
            run.Host.RunFrame();
        }
        run.Host.RunFrame();
    }

    [Fact]
    public void A_double_clicked_monster_is_fought_until_it_dies()
    {
        Start(autoPlay: false);
        using var run = new FrontRun(_dir, _server!.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenDanh");
        Assert.False(GameScr.canAutoPlay);
        // On the hunting ground, a strong character, so the fight is a few blows and not a long chase.
        ToHuntingGround(run);
        Assert.StartsWith("ok", Operator("level SenDanh 30"));
        Assert.True(run.RunUntil(() => GameScr.levelOf(me) >= 30, 10), "the level did not arrive: " + GameScr.levelOf(me));

        var m = ApproachAMonster(run, me);
        int reportsBefore = run.Main.Count(Cmd.PLAYER_ATTACK_NPC);
        DoubleClick(run, m);
        string first = $"focus {me.mobFocus} auto {GameScr.auto}";
        // One more try when the first missed (the monster may move between the aim and the release).
        if (GameScr.auto < 1)
        {
            run.Host.RunFrames(30);
            DoubleClick(run, m);
        }
        Assert.True(ReferenceEquals(m, me.mobFocus) && GameScr.auto >= 1, "first try " + first + "; " + $"the double click did not attack: focus {me.mobFocus} auto {GameScr.auto} me {me.cx},{me.cy} mob {m.x},{m.y}");
        // Auto-fire keeps striking: no further input until the monster dies.
        Assert.True(run.RunUntil(() => Dead(m) || me.isDead(), 90), $"still alive: hp {m.hp}/{m.maxHp} auto {GameScr.auto} me {me.cx},{me.cy} mob {m.x},{m.y}");
        Assert.True(Dead(m), "the player died first");
        Assert.True(run.Main.Count(Cmd.PLAYER_ATTACK_NPC) > reportsBefore);

    }

    [Fact]
    public void With_automatic_play_allowed_the_game_fights_on_its_own_at_most_every_20th_tick_and_never_with_an_excluded_skill()
    {
        Start(autoPlay: true);
        using var run = new FrontRun(_dir, _server!.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenTuDong");
        Assert.True(run.RunUntil(() => GameScr.canAutoPlay, 10), "the server's permission never came");
        var attacks = new List<int>();
        var selected = new List<int>();
        // Every tick: when automatic play struck (it switches auto-fire on afresh) and when a skill use started.
        var blows = new List<int>();
        var uses = new List<(Skill skill, long at)>();
        var lastUse = new Dictionary<Skill, long>();
        int lastAuto = 0;
        var extras = GameCanvas.updateExtras;
        Action record = () =>
        {
            extras?.Invoke();
            if (!GameScr.isAutoPlay) return;
            if (GameScr.auto > lastAuto) blows.Add(GameCanvas.gameTick);
            lastAuto = GameScr.auto;
            foreach (var sk in Char.myCharz().vSkillFight)
            {
                if (lastUse.TryGetValue(sk, out var at) && at == sk.lastTimeUseThisSkill) continue;
                lastUse[sk] = sk.lastTimeUseThisSkill;
                if (sk.lastTimeUseThisSkill != 0) uses.Add((sk, sk.lastTimeUseThisSkill));
            }
        };
        ToHuntingGround(run);
        run.Main.Sending = msg =>
        {
            if (msg.command == Cmd.PLAYER_ATTACK_NPC) attacks.Add(GameCanvas.gameTick);
            if (msg.command == Cmd.SKILL_SELECT) selected.Add(new myReader(msg.getData()!).readShort());
        };
        var m = ApproachAMonster(run, me);
        // A press of fire on a monster: the attack attempt starts the automatic play; nothing else is pressed.
        for (int i = 0; i < 5 && !GameScr.isAutoPlay; i++)
        {
            run.RunUntil(() => me.statusMe == Char.A_STAND && me.skillPaint == null, 5);
            me.clearFocus();
            me.mobFocus = m;
            GameCanvas.keyPressedz(-5);
            run.Host.RunFrame();
            GameCanvas.keyReleasedz(-5);
            run.Host.RunFrames(3);
        }
        Assert.True(GameScr.isAutoPlay, $"the attack did not start automatic play: focus {me.mobFocus} status {me.statusMe} paint {me.skillPaint != null}");
        // From here on nothing is pressed: what follows is automatic play's own doing.
        attacks.Clear();
        selected.Clear();
        lastAuto = GameScr.auto;
        GameCanvas.updateExtras = record;
        int firstTick = GameCanvas.gameTick;
        bool ok = run.RunUntil(() => attacks.Count >= 8 && GameScr.vMob.Count(Dead) >= 1, 90);
        run.Main.Sending = null;
        GameCanvas.updateExtras = extras;
        Assert.True(ok, $"automatic play made {attacks.Count} attacks in {GameCanvas.gameTick - firstTick} ticks; auto-play {GameScr.isAutoPlay}, focus {me.mobFocus}");
        // Automatic play's own blows come at most every 20th tick; between them auto-fire strikes as the skill's
        // cooldown allows, and no use ever comes before the cooldown has passed.
        var gaps = blows.Zip(blows.Skip(1), (a, b) => b - a).ToList();
        Assert.True(blows.Count >= 2, "automatic play struck " + blows.Count + " times");
        Assert.True(gaps.All(g => g >= GameScr.AUTO_PLAY_EVERY), "automatic play's blows, ticks apart: " + string.Join(",", gaps));
        var useGaps = uses.GroupBy(u => u.skill).SelectMany(g => g.Zip(g.Skip(1), (a, b) => (ms: b.at - a.at, cd: g.Key.coolDown))).ToList();
        Assert.NotEmpty(useGaps);
        Assert.True(useGaps.All(u => u.ms >= u.cd), "a skill's uses, ms apart (its cooldown): " + string.Join(",", useGaps));
        Assert.True(attacks.Count >= 8);
        Assert.DoesNotContain(selected, t => GameScr.AUTO_PLAY_EXCLUDED.Contains(t));
        Assert.True(GameScr.isAutoPlay);
    }

    [Fact]
    public void The_touch_controls_switched_on_in_the_map_s_menu_move_fire_and_open_the_chat()
    {
        Start(autoPlay: false);
        using var run = new FrontRun(_dir, _server!.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenCamUng");
        ToHuntingGround(run);
        var m = ApproachAMonster(run, me);
        Assert.False(TouchControls.isOn);
        Assert.True(GameScr.isNotPaintTouchControl());

        // A click on the portrait opens the map's menu; its first entry switches the touch controls on, stored.
        Press(run, 20, 20);
        Assert.True(run.RunUntil(() => GameCanvas.menu.showMenu, 5), "no menu from the portrait");
        run.Host.RunFrames(20); // the strip slides in
        GameCanvas.menu.menuSelectedItem = 0;
        GameCanvas.keyPressedz(-5);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-5);
        Assert.True(run.RunUntil(() => TouchControls.isOn, 5), "the setting did not switch");
        Assert.True(GameSettings.touchControls);
        Assert.True(run.RunUntil(() => Rms.loadRMSInt("touchControl") == 1, 5), "the choice was not stored");
        run.Key(DesktopKey.Escape);
        Assert.True(run.RunUntil(() => !GameCanvas.menu.showMenu, 5));
        Assert.True(GameScr.isAnalog == 1, "the pad is off: record " + Rms.loadRMSInt("analog"));
        run.Host.RunFrames(5);
        run.Host.SaveScreenshot(Path.Combine(_shots, "touch_controls.png"));

        // The fire button attacks the focused monster.
        m = ApproachAMonster(run, me);
        me.clearFocus();
        me.mobFocus = m;
        int reports = run.Main.Count(Cmd.PLAYER_ATTACK_NPC);
        Press(run, GameScr.xF + GameScr.fireButtonSize / 2, GameScr.yF + GameScr.fireButtonSize / 2);
        Assert.True(run.RunUntil(() => run.Main.Count(Cmd.PLAYER_ATTACK_NPC) > reports, 20),
            $"the fire button did not attack: skill {me.myskill?.template?.id} mp {me.cMP} st {me.statusMe} paint {me.skillPaint != null} focus {me.mobFocus} auto {GameScr.auto} lockinfo {InfoDlg.isLock} sent {string.Join(" ", run.Main.Sent.TakeLast(6).Select(x => x.cmd))} me {me.cx},{me.cy} mob {m.x},{m.y} hp {m.hp} cmx {GameScr.cmx} fire {GameScr.xF},{GameScr.yF}");

        // A finger on the pad dragged to the right runs the character right; lifting it stops the run.
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && me.skillPaint == null, 10));
        var pad = GameScr.gamePad!;
        int px = pad.wZone / 2, py = GameCanvas.h - 50, x0 = me.cx;
        GameCanvas.pointerPressed(px, py);
        run.Host.RunFrame();
        for (int i = 1; i <= 30; i++)
        {
            GameCanvas.pointerDragged(px + i, py);
            run.Host.RunFrame();
        }
        Assert.True(run.RunUntil(() => me.cx > x0 + 40, 5), $"the pad did not run the character: {x0} -> {me.cx}");
        GameCanvas.pointerReleased(px + 30, py);
        run.Host.RunFrame();
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 5), "still running after the release: " + me.statusMe);
        Assert.False(GameCanvas.keyHold[24]);
        // The release on the pad is no tap on the map: no walk to it.
        Assert.True(me.walkX < 0 && me.currentMovePoint == null);

        // The chat button opens the chat line.
        Press(run, GameScr.xC + 17, GameScr.yC + 17);
        Assert.True(run.RunUntil(() => ChatTextField.gI().isShow, 5), "the chat button did not open the chat line");
    }

    /// <summary>A press and a release on a world point, then enough frames that the next click is no double click.</summary>
    private static void ClickAt(FrontRun run, int wx, int wy)
    {
        var (x, y) = OnScreen(wx, wy);
        GameCanvas.pointerPressed(x, y);
        run.Host.RunFrame();
        GameCanvas.pointerReleased(x, y);
        // past the 299 ms of the double-click window (frames of 1/60 s)
        run.Host.RunFrames(24);
    }

    [Fact]
    public void With_the_mouse_alone_a_click_on_the_focused_monster_attacks_it_and_two_clicks_pick_up_an_item()
    {
        Start(autoPlay: false);
        using var run = new FrontRun(_dir, _server!.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenChuotTrai");
        ToHuntingGround(run);
        var m = ApproachAMonster(run, me);

        // A click on the monster in focus attacks it: the blow's report goes to the server.
        me.clearFocus();
        me.mobFocus = m;
        Char.isManualFocus = true;
        int reports = run.Main.Count(Cmd.PLAYER_ATTACK_NPC);
        ClickAt(run, m.x, m.y - Math.Max(8, m.h / 2));
        Assert.True(run.RunUntil(() => run.Main.Count(Cmd.PLAYER_ATTACK_NPC) > reports, 10),
            $"the click did not attack: focus {me.mobFocus} auto {GameScr.auto} me {me.cx},{me.cy} mob {m.x},{m.y}");
        // The attack keeps going as a double tap's does, until a direction key.
        Assert.True(GameScr.auto >= 1);
        run.Key(DesktopKey.Left);
        Assert.Equal(0, GameScr.auto);

        // An item the server lays beside the player: the first click focuses it, the second picks it up.
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && me.skillPaint == null, 10));
        // The player is set down away from every monster (a click within 30 pixels of a monster's box hits the
        // monster first) and the item beside it.
        int id = me.charID, groundY = me.cy;
        int quiet = Enumerable.Range(4, TileMap.pxw / 20 - 8).Select(k => 20 * k)
            .Where(x => !NearAnExit(x) && !NearAnExit(x + 40) && GameScr.vMob.All(o => Math.Abs(o.x - x) > 140))
            .OrderBy(x => Math.Abs(x - me.cx)).First();
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            var p = z.Find(id)!;
            p.X = quiet;
            p.Y = z.Collision.GroundBelow(quiet, groundY - 24);
            p.Client.Send(Cmd.SET_POS, Sen.Server.Wire.SetPos(p.CharId, p.X, p.Y));
            return 0;
        }).GetAwaiter().GetResult();
        Assert.True(run.RunUntil(() => me.cx == quiet && me.statusMe == Char.A_STAND, 10), $"not set down at {quiet}: {me.cx},{me.cy} {me.statusMe}");
        run.Host.RunFrames(10);
        int ix = quiet + 40;
        short itemId = _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            var p = z.Find(id)!;
            long now = z.Now;
            var it = z.Ground.Drop(0, (short)ix, (short)z.Collision.GroundBelow(ix, p.Y), id, now + 60_000, now + 120_000);
            z.Broadcast(Cmd.ITEMMAP_ADD, Sen.Server.Wire.ItemMapAdd(it), null);
            return it.Id;
        }).GetAwaiter().GetResult();
        ItemMap? item = null;
        Assert.True(run.RunUntil(() => (item = GameScr.vItemMap.FirstOrDefault(i => i.itemMapID == itemId)) != null, 10), "the item never showed");
        me.clearFocus();
        Char.isManualFocus = false;
        // the automation's own pick-up would take the item as the first click's walk reaches it
        PickMob.IsAutoPickItems = false;
        int picks = run.Main.Count(Cmd.ITEMMAP_MYPICK);
        ClickAt(run, item!.x, item.y - 6);
        Assert.True(ReferenceEquals(item, me.itemFocus), $"the first click did not focus the item: focus {me.itemFocus} {me.mobFocus} {me.npcFocus} {me.charFocus} item {item.x},{item.y} me {me.cx},{me.cy} mobs {string.Join(";", GameScr.vMob.Select(x => x.x + "," + x.y))}");
        ClickAt(run, item.x, item.y - 6);
        Assert.True(run.RunUntil(() => run.Main.Count(Cmd.ITEMMAP_MYPICK) > picks, 10), "the second click did not pick the item up");
        Assert.True(run.RunUntil(() => !GameScr.vItemMap.Contains(item), 10), "the item still lies on the ground");
        run.Host.SaveScreenshot(Path.Combine(_shots, "click_pick.png"));
    }
}
