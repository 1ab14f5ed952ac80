using System.Net;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>An input script drives the chat line of the whole client: automation commands reach the local server.</summary>
[Collection("ClientStatics")]
public sealed class ScriptChatTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-script-chat-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ChatStepsSendAutomationCommandsWithoutPlayingTheMapsLetterKeys()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "no download");
        run.Tap(GameCanvas.serverScreen!.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen);
        CreateCharScr.tAddName!.setText("SenNoi");

        // the script starts before the map is there: its first chat waits for the map to take keys
        run.Tap(CreateCharScr.gI().center!);
        var script = InputScript.Parse("chat k 1\nchat ts\nchat Xin chào cả nhà\nchat ts");
        run.Host.UseScript(script);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen);
        int map = TileMap.mapID;
        int id = Char.myCharz().charID;
        var sawHunting = false;
        Assert.True(run.RunUntil(() =>
        {
            sawHunting |= PickMob.tanSat;
            return script.Finished;
        }, 60), "the script did not finish");
        Assert.True(run.RunUntil(() => TileMap.zoneID == 1 && MapLoader.finishSent, 20), "no zone change: zone " + TileMap.zoneID);

        // the server has the character in zone 1 of the same map ('k' is also the key to the map's middle exit)
        var zone1 = _server.Game.Zones.Find(map, 1)!;
        Assert.True(zone1.Ask(z => z.Find(id) != null).Result, "the server has the character elsewhere");
        Assert.Equal(map, TileMap.mapID);
        Assert.True(sawHunting, "\"ts\" did not start the hunt");
        Assert.False(PickMob.tanSat, "the second \"ts\" did not stop it: " + string.Join(" / ", Sen.Client.Platform.Log.RecentContaining("script")));
        Assert.False(ChatTextField.gI().isShow);
        // commands are the automation's; a sentence is said in the map (one send a second, so nothing was lost)
        Assert.Equal(1, run.Main.Count(Cmd.CHAT_MAP));
    }
}
