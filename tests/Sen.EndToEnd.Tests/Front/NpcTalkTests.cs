using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>The whole client against the local server: a new player talks to an NPC, its question and menu, then its answer.</summary>
[Collection("ClientStatics")]
public sealed class NpcTalkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-npc-talk-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static Char EnterTheFirstMap(FrontRun run, string name)
    {
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "no download");
        run.Tap(GameCanvas.serverScreen!.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen);
        CreateCharScr.tAddName!.setText(name);
        run.Tap(CreateCharScr.gI().center!);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen);
        var me = Char.myCharz();
        Assert.True(run.RunUntil(() => !me.isFlyUp && me.statusMe == Char.A_STAND && !me.isTeleport, 20), "never landed: " + me.statusMe);
        return me;
    }

    private static void Fire(FrontRun run)
    {
        GameCanvas.keyPressedz(-5);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-5);
        run.Host.RunFrames(2);
    }

    /// <summary>Walks up to the NPC as a player would, jumping onto a step on the way.</summary>
    internal static void WalkUpTo(FrontRun run, Char me, Npc npc)
    {
        WalkNear(run, me, npc.cx, 36);
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && Math.Abs(npc.cx - me.cx) < 60, 5), "did not stop beside the NPC: " + me.cx + " / " + npc.cx);
    }

    /// <summary>Walks toward <paramref name="x"/> until within <paramref name="near"/> pixels, jumping onto steps on the way.</summary>
    private static void WalkNear(FrontRun run, Char me, int x, int near)
    {
        int key = x < me.cx ? -3 : -4;
        GameCanvas.keyPressedz(key);
        int lastX = me.cx, still = 0;
        run.RunUntil(() =>
        {
            if (me.cx == lastX && ++still > 8)
            {
                GameCanvas.keyPressedz(-1);
                GameCanvas.keyReleasedz(-1);
                still = 0;
            }
            else if (me.cx != lastX) still = 0;
            lastX = me.cx;
            return Math.Abs(x - me.cx) < near;
        }, 10);
        GameCanvas.keyReleasedz(key);
    }

    [Fact]
    public void Talking_to_an_npc_shows_its_question_with_the_menu_then_its_answer_until_fire_closes_it()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = EnterTheFirstMap(run, "SenNoi");
        Assert.NotEmpty(GameScr.vNpc);
        // the nearest resident (the bean tree of a home is no talker); walk up to it as a player would, jumping
        // onto a step on the way
        var npc = GameScr.vNpc.Where(n => n.templateId != Sen.Content.Npcs.MagicTree).OrderBy(n => Math.Abs(n.cx - me.cx)).First();
        WalkUpTo(run, me, npc);
        me.npcFocus = npc;
        Fire(run);
        Assert.True(run.RunUntil(() => ChatPopup.menuChatPopup != null && GameCanvas.menu.showMenu, 15), "no NPC menu: me at " + me.cx + "," + me.cy
            + " npc " + npc.templateId + " at " + npc.cx + "," + npc.cy + " focus " + me.npcFocus + " sent " + string.Join(" ", run.Main.Sent.TakeLast(8).Select(x => x.cmd))
            + " status " + me.statusMe);
        Assert.Same(npc, ChatPopup.menuChatPopup!.c);
        run.Host.RunFrames(20); // the strip slides in
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_menu.png"));

        // the first entry is the chat: the server answers with what the NPC says
        Fire(run);
        Assert.True(run.RunUntil(() => ChatPopup.currentMultilineChatPopup != null, 10), "no speech");
        Assert.False(GameCanvas.menu.showMenu);
        Assert.Null(ChatPopup.menuChatPopup);
        Assert.Contains(string.Join(" ", ChatPopup.currentMultilineChatPopup!.says), Sen.Content.Npcs.LinesOf(npc.templateId));
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_say.png"));
        Fire(run);
        Assert.Null(ChatPopup.currentMultilineChatPopup);
    }

    [Fact]
    public void What_an_npc_said_does_not_follow_the_player_into_the_next_map()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = EnterTheFirstMap(run, "SenDiXa");
        int home = TileMap.mapID;
        var npc = GameScr.vNpc.Where(n => n.templateId != Sen.Content.Npcs.MagicTree).OrderBy(n => Math.Abs(n.cx - me.cx)).First();
        WalkUpTo(run, me, npc);
        me.npcFocus = npc;
        Fire(run);
        Assert.True(run.RunUntil(() => ChatPopup.menuChatPopup != null && GameCanvas.menu.showMenu, 15), "no NPC menu");
        run.Host.RunFrames(20);
        Fire(run);
        Assert.True(run.RunUntil(() => ChatPopup.currentMultilineChatPopup != null, 10), "no speech");

        // the speech is left open and the player walks out through the right edge, holding the key
        GameCanvas.keyPressedz(-4);
        int lastX = me.cx, still = 0;
        bool left = run.RunUntil(() =>
        {
            if (TileMap.mapID == home && me.cx == lastX && ++still > 8)
            {
                GameCanvas.keyPressedz(-1);
                GameCanvas.keyReleasedz(-1);
                still = 0;
            }
            else if (me.cx != lastX) still = 0;
            lastX = me.cx;
            return TileMap.mapID != home && MapLoader.finishSent && !Char.isLoadingMap;
        }, 30);
        GameCanvas.keyReleasedz(-4);
        Assert.True(left, "never left the home: map " + TileMap.mapID + " at " + me.cx);
        Assert.Null(ChatPopup.currentMultilineChatPopup);
        Assert.Null(ChatPopup.menuChatPopup);
        run.Host.RunFrames(10);
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_speech_left_behind.png"));
    }

    /// <summary>Fires the current skill at monsters of a template until <paramref name="until"/> holds (walking up first when needed).</summary>
    private static bool Hunt(FrontRun run, Char me, int template, Func<bool> until)
    {
        // Counted in frames of the client's own clock, so a loaded machine only makes it slower, never shorter.
        bool Frames(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) run.Host.RunFrame();
            return done();
        }
        for (int tries = 0; tries < 200 && !until(); tries++)
        {
            var m = GameScr.vMob.Where(x => x.templateId == template && x.hp > 0 && x.status != Mob.MA_INHELL && x.status != Mob.MA_DEADFLY)
                .OrderBy(x => Math.Abs(x.x - me.cx)).FirstOrDefault();
            if (m == null)
            {
                Frames(() => false, 20);
                continue;
            }
            // the monster is walked up to first: fire only walks the last stretch
            if (Math.Abs(m.x - me.cx) > 90)
            {
                WalkNear(run, me, m.x, 60);
                Frames(() => me.statusMe == Char.A_STAND, 200);
            }
            me.clearFocus();
            me.mobFocus = m;
            long hp = m.hp;
            GameScr.gI().doFire(false, true);
            Frames(() => until() || m.hp < hp || (me.skillPaint == null && me.walkX < 0 && me.hasSendAttack), 300);
            Frames(() => until() || m.hp < hp, 120);
            // the next use waits for the cooldown
            Frames(() => until(), 40);
        }
        return until();
    }

    [Fact]
    public void A_new_player_follows_the_first_task_through_the_client_talk_walk_and_hunt()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = EnterTheFirstMap(run, "SenViec");
        Assert.True(run.RunUntil(() => me.taskMaint != null, 5), "no task record");
        var task = Sen.Content.Tasks.FirstOf(me.cgender);
        Assert.Equal((0, 0, task.Name), (me.taskMaint!.taskId, (int)me.taskMaint.index, me.taskMaint.name));
        run.Host.RunFrames(3);
        var marked = Assert.Single(GameScr.vNpc, n => n.effTask >= 0);
        Assert.Equal(GameScr.getTaskNpcId(), marked.templateId);
        Assert.Equal(Sen.Content.Npcs.ElderOf(me.cgender), marked.templateId);
        Assert.Equal(Npc.MARKER_TASK, marked.effTask);

        // Step 0: the elder. The talk moves the task on and he says his part of it.
        WalkUpTo(run, me, marked);
        run.Host.RunFrames(20); // the camera catches up
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_task_marker.png"));
        me.npcFocus = marked;
        Fire(run);
        Assert.True(run.RunUntil(() => me.taskMaint.index == 1 && ChatPopup.menuChatPopup != null, 10), "the talk did not move the task on");
        run.Host.RunFrames(20);
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_task_talk.png"));
        Assert.Equal(-1, marked.effTask);
        Assert.Equal(-1, GameScr.getTaskNpcId()); // the next step is a walk
        GameCanvas.keyPressedz(-7); // the right soft key closes the menu
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-7);
        run.Host.RunFrames(5);

        // Step 1: walk out of the home to the village, as a player would (the exit is the right edge).
        int village = Sen.Content.MapGraph.VillageOf(me.cgender);
        GameCanvas.keyPressedz(-4);
        int lastX = me.cx, still = 0;
        bool arrived = run.RunUntil(() =>
        {
            // a step in the way is jumped onto
            if (TileMap.mapID != village && me.cx == lastX && ++still > 8)
            {
                GameCanvas.keyPressedz(-1);
                GameCanvas.keyReleasedz(-1);
                still = 0;
            }
            else if (me.cx != lastX) still = 0;
            lastX = me.cx;
            return TileMap.mapID == village && MapLoader.finishSent && !Char.isLoadingMap;
        }, 30);
        GameCanvas.keyReleasedz(-4);
        Assert.True(arrived, "never reached the village: map " + TileMap.mapID + " at " + me.cx);
        Assert.True(run.RunUntil(() => me.taskMaint.index == 2, 10), "arriving did not move the task on");
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 10), "never landed in the village");

        // Step 2: the hunt; each kill is counted by the server, and the last one brings the bean seller's step.
        var hunt = task.Steps[2];
        Assert.Equal(Sen.Content.TaskGoal.Kill, hunt.Goal);
        Assert.True(Hunt(run, me, hunt.Target, () => me.taskMaint.index == 3), "the hunt did not end the step: count " + me.taskMaint.count + " of " + hunt.Count);
        run.Host.RunFrames(3);
        Assert.Equal(Sen.Content.Npcs.BeanSeller, GameScr.getTaskNpcId());
        Assert.Contains(GameScr.vNpc, n => n.templateId == Sen.Content.Npcs.BeanSeller && n.effTask == Npc.MARKER_TASK);
        run.Host.SaveScreenshot(Path.Combine(_shots, "task_bean_seller.png"));
    }
}
