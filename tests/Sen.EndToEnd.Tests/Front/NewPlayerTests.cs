/*
 * Drives a real client, frame by frame, against a local server started on a free loopback port,
 * and checks what a new player sees and what is sent. A test gets its FrontRun either from Start,
 * which also creates the character and waits for the landing, or by going through the creation
 * screens itself. Client state lives in statics, so the class belongs to the ClientStatics
 * collection and a test has to put back what it changes there. Where walking would be slow or
 * would advance the task, the player is moved on the server through the zone's Ask, and the client
 * is then run until it has caught up.
 */
using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The whole client against the local server, played as a new player plays the first minutes: what the server asks
/// is shown even when something else is open, and what the machine does for the player is said on the screen.
/// </summary>
[Collection("ClientStatics")]
public sealed class NewPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own server
    /// data and client files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-new-player-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Screenshots go beside the test binaries, not into _dir, so they are still there after
    /// Dispose.
    /// </summary>
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    /// <summary>
    /// The server is stopped before its folder is deleted. A folder that is still locked is left
    /// behind rather than failing a test that has already passed.
    /// </summary>
    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read back from the server for the client.
    /// The caller owns the returned run and disposes it; the server stays in _server for Dispose.
    /// </summary>
    private FrontRun Start(string name, out Char me)
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        var run = new FrontRun(_dir, _server.Port);
        me = NpcTalkTests.EnterTheFirstMap(run, name);
        return run;
    }

    /// <summary>
    /// The key stays down for one whole frame so that an update sees it pressed; the two frames
    /// after the release let the client act on it.
    /// </summary>
    private static void Fire(FrontRun run)
    {
        GameCanvas.keyPressedz(-5);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-5);
        run.Host.RunFrames(2);
    }

    private static string[] Captions() => GameCanvas.menu.menuItems.Select(o => ((Command)o!).caption).ToArray();

    [Fact]
    public void A_menu_the_server_sends_while_another_is_open_is_shown_and_answered()
    {
        using var run = Start("SenHoiLai", out var me);
        // The magic tree is skipped because it is no talker; the nearest of the others keeps the
        // walk short.
        var npc = GameScr.vNpc.Where(n => n.templateId != Sen.Content.Npcs.MagicTree).OrderBy(n => Math.Abs(n.cx - me.cx)).First();
        NpcTalkTests.WalkUpTo(run, me, npc);
        me.npcFocus = npc;

        // The player talks to the NPC (what fire beside it sends) and, before its answer is in, opens the
        // automation menu.
        Service.gI().charMove();
        Service.gI().openMenu(npc.templateId);
        // No frame is run between the request and this call, so the automation menu is already
        // open when the client handles the NPC's answer.
        ModFunc.GI().OpenMenu();
        Assert.Contains("Luyện tập", Captions());
        // showMenu is already true for the automation menu, so the wait also needs the NPC's popup
        // and the disappearance of a caption that belongs to the automation menu.
        Assert.True(run.RunUntil(() => ChatPopup.menuChatPopup != null && GameCanvas.menu.showMenu && !Captions().Contains("Luyện tập"), 15),
            "the NPC's menu never showed: " + string.Join(" | ", Captions()));
        // The expected captions come from the server's own world data, so the check follows the
        // menu's content instead of repeating it.
        var npcMenu = _server!.Game.World.Map(TileMap.mapID)!.Npcs.First(n => n.TemplateId == npc.templateId).Menu!;
        Assert.Equal(npcMenu.Select(e => e.Caption), Captions());
        Assert.Same(npc, ChatPopup.menuChatPopup!.c);

        // With the NPC's menu open, the server offers another (the intrinsic's): it takes the NPC's place, and
        // its entry is answered by the server, which keeps only the menu it sent last.
        Service.gI().speacialSkill(0);
        Assert.True(run.RunUntil(() => GameCanvas.menu.showMenu && Captions().Length == 3 && Captions()[0] == "Đóng", 15),
            "the second menu never showed: " + string.Join(" | ", Captions()));
        run.Host.RunFrames(20);
        run.Host.SaveScreenshot(Path.Combine(_shots, "new_player_second_menu.png"));
        // The constant is used as a position in the three-entry menu, so it has to keep matching
        // the order in which the server lists the entries.
        GameCanvas.menu.menuSelectedItem = AutomationIds.IntrinsicReroll;
        GameCanvas.menu.performSelect();
        Assert.True(run.RunUntil(() => GameCanvas.menu.showMenu && Captions().Contains("Đồng ý"), 15),
            "the server did not answer the menu shown: " + string.Join(" | ", Captions()));
    }

    /// <summary>
    /// Either sign is enough: a monster with no hp left, or one already in a death state whatever
    /// its hp says.
    /// </summary>
    private static bool Dead(Mob m) => m.hp <= 0 || m.status is Mob.MA_INHELL or Mob.MA_DEADFLY;

    /// <summary>Sends the player to the first hunting ground and stands it beside a living monster there.</summary>
    private Mob BesideAMonster(FrontRun run, Char me)
    {
        // The id is the link between the two sides: the client's Char and the server's player are
        // different objects, and the closures below work on the server's.
        int id = me.charID;
        var map = _server!.Game.World.Map(0)!;
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, map, map.Mobs[0].X - 60, map.SpawnY);
            return 0;
        }).GetAwaiter().GetResult();
        Assert.True(run.RunUntil(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0, 20), "never reached the hunting ground");
        // The monster may move or die between being picked and the player's arrival, so each try
        // picks again from the current list.
        for (int tries = 0; tries < 5; tries++)
        {
            // The spot tested is 40 pixels left of the monster, where the player will be put. It
            // must be over 80 pixels clear of every vGo span: for a span of 0 to 24, a monster at
            // 140 is refused (spot 100) and one at 150 is accepted (spot 110).
            var m = GameScr.vMob.Where(x => !Dead(x) && !TileMap.vGo.Any(w => x.x - 40 >= w.minX - 80 && x.x - 40 <= w.maxX + 80))
                .OrderBy(x => Math.Abs(x.x - me.cx)).First();
            int index = m.mobId;
            _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
            {
                var p = z.Find(id)!;
                // The server's position is changed first and then sent, so both sides agree; the
                // monster's place is also the server's, which the client's copy may trail.
                p.X = (int)z.Mobs[index].X - 40;
                p.Y = (int)z.Mobs[index].Y;
                p.Client.Send(Cmd.SET_POS, Sen.Server.Wire.SetPos(p.CharId, p.X, p.Y));
                return 0;
            }).GetAwaiter().GetResult();
            // The player is put 40 pixels away, so the limit of 90 leaves the monster some room to
            // wander before the try is given up.
            if (run.RunUntil(() => Math.Abs(me.cx - m.x) < 90 && Math.Abs(me.cy - m.y) < 40 && me.statusMe == Char.A_STAND && !Dead(m), 8)) return m;
        }
        Assert.Fail($"could not stand beside a monster: me {me.cx},{me.cy} status {me.statusMe}");
        return null!;
    }

    [Fact]
    public void The_attack_that_hands_the_fight_to_automatic_play_says_so_and_a_tap_on_its_label_takes_it_back()
    {
        using var run = Start("SenTuDanh", out var me);
        Assert.True(run.RunUntil(() => GameScr.canAutoPlay, 10), "the server's permission never came");
        var m = BesideAMonster(run, me);
        Assert.Null(GameScr.autoPlayLabelBox());
        var said = new List<string>();
        var extras = GameCanvas.updateExtras;
        // Notices come and go between checks, so a hook on the client's update records them in
        // every frame, after running whatever hook was there before.
        GameCanvas.updateExtras = () =>
        {
            extras?.Invoke();
            // Only the last entry is compared, so a waiting A and a shown B are added in turn,
            // frame after frame. The list tells whether a text was seen, not how often.
            foreach (var i in GameScr.info1.info.infoWaitToShow.Append(GameScr.info1.info.info))
                if (i != null && (said.Count == 0 || said[^1] != i.s)) said.Add(i.s);
        };
        try
        {
            // One press of fire on the monster, as a new player attacks.
            for (int i = 0; i < 5 && !GameScr.isAutoPlay; i++)
            {
                // A press made in mid-air or during a skill may not start an attack, hence the
                // wait and the loop of up to five presses, which ends at the first that works.
                run.RunUntil(() => me.statusMe == Char.A_STAND && me.skillPaint == null, 5);
                me.clearFocus();
                me.mobFocus = m;
                Fire(run);
            }
            Assert.True(GameScr.isAutoPlay, "the attack did not start automatic play");
            Assert.True(run.RunUntil(() => said.Contains(GameScr.AUTO_PLAY_ON), 5), "not told: " + string.Join(" | ", said));
            var box = GameScr.autoPlayLabelBox();
            Assert.NotNull(box);
            run.Host.RunFrames(2);
            run.Host.SaveScreenshot(Path.Combine(_shots, "new_player_auto_play_label.png"));

            // The automation's hunt fights in its place: the label says nothing of a play that stands aside.
            PickMob.tanSat = true;
            // No frame runs while tanSat is set, so only the label's own rule is tested and no
            // hunt begins.
            Assert.Null(GameScr.autoPlayLabelBox());
            PickMob.tanSat = false;

            // A tap on the label gives the fight back to the player.
            var (x, y, w, h) = GameScr.autoPlayLabelBox()!.Value;
            run.QuickClick(x + w / 2, y + h / 2);
            Assert.True(run.RunUntil(() => !GameScr.isAutoPlay, 5), "the tap did not stop automatic play");
            Assert.True(run.RunUntil(() => said.Contains(GameScr.AUTO_PLAY_OFF), 5), "not told it stopped: " + string.Join(" | ", said));
            Assert.Null(GameScr.autoPlayLabelBox());
            Assert.Equal(0, GameScr.auto);
        }
        finally
        {
            // The hook and the flag are static and would outlive a failed assertion, reaching the
            // tests that run next.
            GameCanvas.updateExtras = extras;
            PickMob.tanSat = false;
        }
    }

    [Theory]
    [InlineData(0, "SenLuaMot")]
    [InlineData(1, "SenSongHai")]
    [InlineData(2, "SenLuaBa")]
    public void A_name_typed_after_choosing_the_race_is_the_new_character_s_name(int steps, string name)
    {
        // Start is not used here because its helper sets the name directly and never touches the
        // race arrow.
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "no download");
        run.Tap(GameCanvas.serverScreen!.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen);
        var scr = CreateCharScr.gI();
        // The race first, by its arrow (one step more than none, so the arrow is always used), then the name typed.
        for (int i = 0; i <= steps; i++) run.Tap(scr.cmdGenderNext);
        // The race is read back from the screen, so the test does not depend on where the arrow
        // starts or how it wraps.
        int race = CreateCharScr.indexGender;
        // The name goes in as typed keys, so it arrives only if the field still takes input after
        // the arrow was tapped.
        run.Type(name);
        Assert.Equal(name, CreateCharScr.tAddName!.getText());
        run.Tap(scr.center!);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent, 20),
            "not in the game: " + run.Screen + " " + run.DialogText);
        Assert.Equal((name, race), (Char.myCharz().cName, (int)Char.myCharz().cgender));
    }

    [Fact]
    public void Choosing_the_zone_the_player_is_in_leaves_the_keys_free_and_another_zone_is_reached()
    {
        using var run = Start("SenKhuVuc", out var me);
        int here = TileMap.zoneID;
        run.Key(DesktopKey.M);
        var panel = GameCanvas.panel!;
        Assert.True(run.RunUntil(() => panel.isShow && panel.zones.Length >= 2, 10), "no zone list: " + panel.zones.Length);
        run.Host.RunFrames(20);
        panel.selected = Array.FindIndex(panel.zones, z => z.zone == here);
        run.Key(DesktopKey.Enter);
        Assert.True(run.RunUntil(() => !panel.isShow, 10), "the panel stayed open");
        // Absence is checked next, so time is given for a late banner or request to appear.
        run.Host.RunFrames(30);
        Assert.False(InfoDlg.isLock, "a wait banner holds the keys: " + InfoDlg.title);
        // The choice has to be settled in the client: no zone change may have been sent.
        Assert.Equal(0, run.Main.Count(Cmd.ZONE_CHANGE));
        Assert.Contains(mResources.ZONE_HERE, GameScr.info1.info.infoWaitToShow.Append(GameScr.info1.info.info).Select(i => i?.s));

        // another zone is a real change, answered by the server
        run.Key(DesktopKey.M);
        Assert.True(run.RunUntil(() => panel.isShow && panel.zones.Length >= 2, 10), "no zone list the second time");
        run.Host.RunFrames(20);
        // At least two zones were waited for, so an entry other than the current one exists.
        panel.selected = Array.FindIndex(panel.zones, z => z.zone != here);
        int there = panel.zones[panel.selected].zone;
        run.Key(DesktopKey.Enter);
        Assert.True(run.RunUntil(() => TileMap.zoneID == there && MapLoader.finishSent && !Char.isLoadingMap && !InfoDlg.isLock, 20),
            "zone " + TileMap.zoneID + " instead of " + there + ", wait " + InfoDlg.isLock);
    }

    [Fact]
    public void The_bean_seller_who_waits_for_the_first_task_says_what_the_task_asks_for()
    {
        using var run = Start("SenChoDau", out var me);
        int id = me.charID;
        var village = _server!.Game.World.Map(Sen.Content.MapGraph.VillageOf(me.cgender))!;
        var seller = village.Npcs.First(n => n.TemplateId == Sen.Content.Npcs.BeanSeller);
        // Moving the player on the server skips the earlier steps of the first task, so the seller
        // is met before step 3, the one that sends the player to her.
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, village, seller.X + 30, seller.Y);
            return 0;
        }).GetAwaiter().GetResult();
        Assert.True(run.RunUntil(() => TileMap.mapID == village.Id && MapLoader.finishSent && !Char.isLoadingMap, 20), "never reached the village");
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && !me.isTeleport && me.taskMaint is { index: < 3 }, 20), "never landed");
        var npc = GameScr.vNpc.First(n => n.templateId == Sen.Content.Npcs.BeanSeller);
        Assert.True(GameScr.npcWaitsForTask(me, npc));
        // Counted before the press and compared at the end, so the check covers this press alone:
        // the client must explain the silence without asking the server for a menu.
        int asked = run.Main.Count(Cmd.OPEN_UI_MENU);
        me.clearFocus();
        me.npcFocus = npc;
        Fire(run);
        string step = me.taskMaint!.subNames[me.taskMaint.index];
        Assert.True(run.RunUntil(() => GameScr.info1.info.infoWaitToShow.Append(GameScr.info1.info.info)
            .Any(i => i?.s == GameScr.NPC_WAITS_FOR_TASK + step), 5), "the player was not told why the seller is silent");
        // the balloon takes its turn after the notices before it, then slides down
        run.RunUntil(() => GameScr.info1.info.info?.s == GameScr.NPC_WAITS_FOR_TASK + step, 20);
        run.Host.RunFrames(20);
        run.Host.SaveScreenshot(Path.Combine(_shots, "new_player_seller_waits.png"));
        Assert.Equal(asked, run.Main.Count(Cmd.OPEN_UI_MENU));
        Assert.False(InfoDlg.isLock);
    }

    [Fact]
    public void Esc_closes_the_quick_bag_window_that_z_opened()
    {
        // Both checks follow the key directly, with no waiting, so the window must have opened or
        // closed by the time Key returns.
        using var run = Start("SenTuiNho", out _);
        run.Key(DesktopKey.Z);
        Assert.True(NewBagUI.isShow, "z did not open the quick bag");
        run.Key(DesktopKey.Escape);
        Assert.False(NewBagUI.isShow, "Esc left the quick bag open");
    }
}
