using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The whole client against the local server: a new player's tree at home bears beans from the start; after a
/// death the go-back's harvest step asks for the tree's menu, presses fire on its first entry, and the ripe beans
/// land in the bag while the tree is left empty.
/// </summary>
[Collection("ClientStatics")]
public sealed class MagicTreePlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-tree-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;

    public void Dispose()
    {
        PickMob.isGoBack = false;
        PickMob.StopGoBack();
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static int BagCount(int template) =>
        Char.myCharz().arrItemBag.Where(i => i != null && i.templateId == template).Sum(i => i!.quantity);

    [Fact]
    public void After_a_death_the_go_back_harvests_the_home_tree_and_the_beans_reach_the_bag()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenHaiDau");
        int home = Sen.Content.MapGraph.HomeOf(me.cgender);
        Assert.Equal(home, TileMap.mapID);
        Assert.True(run.RunUntil(() => GameScr.magicTreeInfo is { currPeas: > 0 }, 15), "the home tree never showed ripe beans");
        int ripe = GameScr.magicTreeInfo!.currPeas;
        short bean = Sen.Server.MagicTree.BeanTemplate(Sen.Server.MagicTree.LevelOf(1));
        int before = BagCount(bean);

        // The spot to come back to is home itself, so the sequence is all about the harvest.
        (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback) = (home, TileMap.zoneID, me.cx, me.cy);
        PickMob.isGoBack = true;
        int id = me.charID;
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.KillPlayer(z.Find(id)!);
            return 0;
        }).Wait();
        Assert.True(run.RunUntil(() => PickMob.IsGoBackRunning, 15), "the death did not start the go-back");
        Assert.True(run.RunUntil(() => BagCount(bean) >= before + ripe, 40),
            "the beans never reached the bag: " + BagCount(bean) + " of " + (before + ripe) + "; " + string.Join(" | ", FarmTrace.Texts().TakeLast(8)));
        Assert.Contains(FarmTrace.Texts(), t => t == "go-back: harvest the magic tree (" + ripe + " beans)");
        Assert.True(run.RunUntil(() => GameScr.magicTreeInfo is { currPeas: 0 }, 10), "the tree still shows beans");
        Assert.True(run.RunUntil(() => PickMob.GoBacksDone >= 1, 30), "the go-back never finished: " + string.Join(" | ", FarmTrace.Texts().TakeLast(8)));
        Assert.False(GameCanvas.menu.showMenu);
    }
}
