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
        int key = npc.cx < me.cx ? -3 : -4;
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
            return Math.Abs(npc.cx - me.cx) < 36;
        }, 10);
        GameCanvas.keyReleasedz(key);
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND && Math.Abs(npc.cx - me.cx) < 60, 5), "did not stop beside the NPC: " + me.cx + " / " + npc.cx);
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
        Assert.Equal(Sen.Content.Npcs.TalkOf(npc.templateId), string.Join(" ", ChatPopup.currentMultilineChatPopup!.says));
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_say.png"));
        Fire(run);
        Assert.Null(ChatPopup.currentMultilineChatPopup);
    }

    [Fact]
    public void The_npc_of_the_tasks_step_carries_the_marker_and_a_talk_with_it_moves_the_task_on()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = EnterTheFirstMap(run, "SenViec");
        Assert.True(run.RunUntil(() => me.taskMaint != null, 5), "no task record");
        Assert.Equal(Sen.Content.Tasks.FirstJourney, me.taskMaint!.taskId);
        run.Host.RunFrames(3);
        var marked = Assert.Single(GameScr.vNpc, n => n.effTask >= 0);
        Assert.Equal(GameScr.getTaskNpcId(), marked.templateId);
        Assert.Equal(Npc.MARKER_TASK, marked.effTask);

        WalkUpTo(run, me, marked);
        run.Host.RunFrames(20); // the camera catches up
        run.Host.SaveScreenshot(Path.Combine(_shots, "npc_task_marker.png"));
        me.npcFocus = marked;
        Fire(run);
        Assert.True(run.RunUntil(() => me.taskMaint.index == 1, 10), "the talk did not move the task on");
        run.Host.RunFrames(2);
        Assert.Equal(-1, marked.effTask);
        Assert.Equal(3, GameScr.getTaskNpcId()); // the village's bean seller is next
    }
}
