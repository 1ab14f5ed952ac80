using System.Net;
using System.Text;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>Saved accounts and auto-login against the local server: refusals end it, a dropped connection repeats it.</summary>
[Collection("ClientStatics")]
public sealed class AutoLoginTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-autologin-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    private const string User = "0911222333", RightPass = "matkhau-dung-7", WrongPass = "matkhau-sai-7";

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LocalServer StartServer(int port) => _server = LocalServer.Start(IPAddress.Loopback, port, Path.Combine(_dir, "server"),
        new ServerOptions { OpenSecondSession = false });

    private static ServerListScreen Home => GameCanvas.serverScreen!;

    /// <summary>Types an account on the login screen and confirms it (it is saved), then turns auto-login on from the manager.</summary>
    private static void SaveAndSwitchOn(FrontRun run, string pass)
    {
        Home.perform(7, null);
        var login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        login.tfUser.setText(User);
        login.tfPass.setText(pass);
        login.perform(2008, null);
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        Home.perform(7, null);
        login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        run.Tap(ModFunc.cmdAccManager);
        Assert.True(ModFunc.isOpenAccMAnager, "the manager did not open");
        run.Tap(ModFunc.cmdAutoLoginSwitch);
        Assert.True(ModFunc.isAutoLogin, "auto-login did not switch on");
        run.Tap(ModFunc.cmdCloseAccManager);
        Assert.False(ModFunc.isOpenAccMAnager);
    }

    [Fact]
    public void RefusalsEndAutoLoginAfterThreeAndAnAcceptedOneComesBackByItselfAfterTheServerRestarts()
    {
        var server = StartServer(0);
        int port = server.Port;
        Assert.Equal(StoreRefusal.None, server.Game.Database.Register(User, RightPass));
        using var run = new FrontRun(_dir, port);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "download not finished: " + run.Screen);

        // a wrong password: three tries, backing off, then auto-login gives up and says so
        SaveAndSwitchOn(run, WrongPass);
        long on = mSystem.currentTimeMillis();
        Assert.True(run.RunUntil(() => !ModFunc.isAutoLogin, 60), "auto-login never gave up; logins " + run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
        long gaveUp = mSystem.currentTimeMillis();
        Assert.Equal(3, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
        Assert.Contains(ModFunc.strAutoLoginStopped, run.DialogText, StringComparison.Ordinal);
        // refused tries are spaced out: 0.5 s, then 2 s and 4 s
        Assert.True(gaveUp - on >= 6000, "tries came too fast: " + (gaveUp - on) + " ms");
        run.Host.RunFor(5000);
        Assert.Equal(3, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
        Assert.Equal(0, Rms.loadRMSInt("autoLogin"));
        GameCanvas.endDlg();

        // the right password: auto-login takes the account in; the first time the character is made by hand
        SaveAndSwitchOn(run, RightPass);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr, 30), "no creation screen: " + run.Screen + " " + run.DialogText);
        Assert.Equal(4, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
        CreateCharScr.tAddName!.setText("TuVao");
        run.Tap(CreateCharScr.gI().center!);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen + " " + run.DialogText);

        // off the first map (where any new login would land): the first exit's map, at a place of its own
        int charId = Char.myCharz().charID, spawnMap = TileMap.mapID;
        var exit = server.Game.World.Map(spawnMap)!.Exits.First(e => server.Game.World.Map(e.TargetMap) != null);
        var away = server.Game.World.Map(exit.TargetMap)!;
        int awayX = Math.Clamp(away.SpawnX + 96, 24, away.PixelWidth - 24);
        server.Game.Zones.Find(spawnMap, TileMap.zoneID)!.Ask(z =>
        {
            z.SendToMap(z.Find(charId)!, away, awayX, away.SpawnY);
            return 0;
        }).Wait();
        Assert.True(run.RunUntil(() => TileMap.mapID == away.Id && MapLoader.finishSent && GameCanvas.currentScreen is GameScr, 20),
            "the character did not reach map " + away.Id + ": map " + TileMap.mapID);
        int mapId = TileMap.mapID;

        // the server goes away and comes back: nothing is pressed, the character is back in its map
        server.Stop();
        _server = null;
        StartServer(port);
        int before = run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is not GameScr, 20), "the drop was not noticed");
        long dropped = mSystem.currentTimeMillis();
        Assert.True(run.RunUntil(() => run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN) > before, 20), "no new login: " + run.Screen + " " + run.DialogText);
        long again = mSystem.currentTimeMillis() - dropped;
        Assert.True(again <= 1500, "logged in again " + again + " ms after the drop");
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent, 30), "not back in the game: " + run.Screen + " " + run.DialogText);
        Assert.Equal(mapId, TileMap.mapID);
        Assert.NotEqual(spawnMap, TileMap.mapID);
        Assert.Equal((charId, "TuVao"), (Char.myCharz().charID, Char.myCharz().cName));
        Assert.InRange(Char.myCharz().cx, awayX - 48, awayX + 48);
        run.Host.SaveScreenshot(Path.Combine(_shots, "autologin_back_in_game.png"));

        // no password anywhere in the data directories (the client's records and log, the server's database)
        foreach (var path in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
        {
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(path));
            Assert.DoesNotContain(RightPass, text, StringComparison.Ordinal);
            Assert.DoesNotContain(WrongPass, text, StringComparison.Ordinal);
        }
        Console.WriteLine("auto-login: back to logging in " + again + " ms after the drop");
    }
}
