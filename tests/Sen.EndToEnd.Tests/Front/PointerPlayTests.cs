using System.Net;
using Sen.Client;
using Sen.Server;
using Sen.Wire;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The game played with the mouse alone against the local server: a click on the floor walks there, a click on an
/// NPC focuses it and a second one talks.
/// </summary>
[Collection("ClientStatics")]
public sealed class PointerPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-pointer-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A press and a release on a world point, one frame apart, then a frame for the deferred single tap.</summary>
    private static void Click(FrontRun run, int wx, int wy, int after = 2)
    {
        int x = wx - GameScr.cmx, y = wy - GameScr.cmy;
        GameCanvas.pointerPressed(x, y);
        run.Host.RunFrame();
        GameCanvas.pointerReleased(x, y);
        run.Host.RunFrames(after);
    }

    [Fact]
    public void A_click_on_the_floor_walks_there_and_clicks_on_an_npc_focus_it_and_talk()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenChuot");

        // A click on the floor beside the nearest NPC walks there and lands on the floor below the click.
        var npc = GameScr.vNpc.Where(n => n.templateId != Sen.Content.Npcs.MagicTree).OrderBy(n => Math.Abs(n.cx - me.cx)).First();
        int goX = Math.Clamp(npc.cx + (npc.cx < me.cx ? 30 : -30), TileMap.size, TileMap.pxw - TileMap.size), clickY = npc.cy - 30;
        Click(run, goX, clickY);
        Assert.True(run.RunUntil(() => Math.Abs(me.cx - goX) <= 2 && me.statusMe == Char.A_STAND, 10), $"did not walk to the click: {me.cx},{me.cy} -> {goX}");
        int below = clickY;
        while (below < TileMap.pxh && !TileMap.tileTypeAt(goX, below, TileMap.T_TOP)) below += TileMap.size;
        Assert.True(me.cy == TileMap.tileYofPixel(below), $"landed at {me.cx},{me.cy}, floor {TileMap.tileYofPixel(below)}, clicked {goX},{clickY}");

        // A click on an NPC focuses it; a click on the focused NPC talks. Standing beside it, the player may have
        // it in focus already (the focus search's doing): then the first click talks, and a second would only
        // close the menu it opened.
        run.Host.RunFrames(4);
        if (!ReferenceEquals(npc, me.npcFocus))
        {
            Click(run, npc.cx, npc.cy - 10);
            Assert.True(ReferenceEquals(npc, me.npcFocus), $"focus {me.npcFocus?.templateId} {me.mobFocus} {me.charFocus} {me.itemFocus} wanted {npc.templateId} me {me.cx},{me.cy} npcs {string.Join(";", GameScr.vNpc.Select(n => n.templateId + "@" + n.cx + "," + n.cy + "/" + n.cw + "x" + n.ch))}");
        }
        Click(run, npc.cx, npc.cy - 10);
        Assert.True(run.RunUntil(() => run.Main.Sent.Any(x => x.cmd == Cmd.OPEN_UI_MENU), 10), "the click on the focused NPC did not talk to it: sent "
            + string.Join(" ", run.Main.Sent.TakeLast(8).Select(x => x.cmd)));
        // The server's answer shows the NPC's question with its menu.
        Assert.True(run.RunUntil(() => ChatPopup.menuChatPopup != null && GameCanvas.menu.showMenu, 15), "no NPC menu");
        Assert.Same(npc, ChatPopup.menuChatPopup!.c);
        Assert.False(InfoDlg.isLock, "the wait still holds the input after the menu came");
    }
}
