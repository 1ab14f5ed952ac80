/*
 * Drives the whole client in the headless host against a local server on loopback, from a first
 * start through download, login and character creation to the game screen. One FrontRun stands for
 * one start of the client; tests that need a later start open another over the same _dir, so what
 * the later one knows comes from the saved records. Steps are made by taps or perform calls,
 * awaited with RunUntil, and judged by the current screen, the records and the counts of messages
 * sent. Client state is static, so runs must follow one another and never overlap.
 */
using System.Net;
using System.Net.Sockets;
using Sen.Client;
using Sen.Server;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>The front screens against the local server: from the first start to the game screen, as a player goes.</summary>
[Collection("ClientStatics")]
public sealed class FrontEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the random name gives each test its own client
    /// records and server database, while the runs inside one test share them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-front-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    /// <summary>
    /// Null until Server() is first called, and set back to null after a deliberate stop so that
    /// the next Server() call starts a new one.
    /// </summary>
    private LocalServer? _server;

    public void Dispose()
    {
        // The server stops before its directory is deleted. A file still held only leaves the
        // temporary directory behind; it does not fail the test.
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts on the first call and returns the same server afterwards. Port 0 lets the system pick
    /// a free port, so a restart may get another one, but the database directory stays the same.
    /// </summary>
    private LocalServer Server() => _server ??= LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
        new ServerOptions { OpenSecondSession = false });

    private static ServerListScreen Home => GameCanvas.serverScreen!;

    /// <summary>First start to the home screen: the chooser, the choice, the download.</summary>
    private static void ChooseTheServerAndDownload(FrontRun run)
    {
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        var chooser = (ServerScr)GameCanvas.currentScreen!;
        Assert.Single(chooser.vecServer);
        run.Tap(chooser.vecServer[0]);
        // The list has one server, so choosing it stores index 0; the last test writes this same
        // record by hand to imitate an earlier choice.
        Assert.Equal(0, Rms.loadRMSInt("svselect"));
        // All four conditions are awaited together, because callers tap the home screen's first
        // command straight afterwards.
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "download not finished: " + run.Screen + " " + ServerListScreen.percent + "%");
    }

    [Fact]
    public void ANewGuestPlaysToTheGameScreenAndASecondStartDownloadsNothing()
    {
        var server = Server();
        using (var run = new FrontRun(_dir, server.Port))
        {
            ChooseTheServerAndDownload(run);
            // The download is requested once here; the second start below expects zero of the same
            // message.
            Assert.Equal(1, run.Main.Count(Cmd.GET_IMAGE_SOURCE, 1));
            Assert.Equal(ServerListScreen.playNewGuestText, Home.cmd[0].caption);
            run.Host.SaveScreenshot(Path.Combine(_shots, "home_first_start.png"));

            run.Tap(Home.cmd[0]);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen + " " + run.DialogText);
            // This record is what lets the second start go on as the same guest.
            Assert.False(string.IsNullOrEmpty(Rms.loadRMSString("userAo0")), "the guest name is kept for the server");
            CreateCharScr.tAddName!.setText("SenThu");
            run.Tap(CreateCharScr.gI().center!);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen + " " + run.DialogText);
            // The extra frames give a repeated message time to be sent before the exact counts
            // below are taken.
            run.Host.RunFrames(30);
            Assert.Equal(1, run.Main.Count(Cmd.FINISH_LOADMAP));
            Assert.Equal(1, run.Main.Count(Cmd.LOGIN2));
            Assert.Equal(1, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
            Assert.Equal(1, run.Main.Count(Cmd.FINISH_UPDATE));
            Assert.True(string.IsNullOrEmpty(Rms.loadRMSString("acc")), "a guest login keeps no account name");
        }

        // the same data directory again: the stored server, no download, the guest goes on with its character
        using (var run = new FrontRun(_dir, server.Port))
        {
            // No chooser is awaited: the server index and the resources are already in the records
            // under _dir.
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerListScreen && ServerListScreen.testConnect == 2 && ServerListScreen.bigOk),
                "no home screen: " + run.Screen);
            Assert.Equal(mResources.choitiep, Home.cmd[0].caption);
            // two quick clicks get back in: "Chơi tiếp", then "Vào game" on the character chosen already
            var play = Home.cmd[0];
            // QuickClick takes canvas coordinates and scales them by the zoom itself, so the
            // button's centre is passed unscaled.
            run.QuickClick(play.x + play.w / 2, play.y + play.h / 2);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ChooseCharScr), "no character list: " + run.Screen + " " + run.DialogText);
            var choose = (ChooseCharScr)GameCanvas.currentScreen!;
            Assert.Single(ChooseCharScr.playerData);
            // Focus is already on the only character, which is why a single click on the enter
            // command is enough.
            Assert.Equal(0, choose.focus);
            run.Host.RunFrame();
            Assert.Null(GameCanvas.currentDialog); // the list is the answer: nothing waits over it
            var enter = choose.vc_players[1];
            run.QuickClick(enter.x + enter.w / 2, enter.y + enter.h / 2);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen);
            run.Host.RunFrames(10);
            Assert.Equal(0, run.Main.Count(Cmd.GET_IMAGE_SOURCE, 1));
            // Both sessions are added up, so a data request fails the test whichever one it went
            // out on.
            Assert.Equal(0, run.Main.Count(Cmd.UPDATE_DATA) + run.Second.Count(Cmd.UPDATE_DATA));
            Assert.Equal(1, run.Main.Count(Cmd.FINISH_LOADMAP));
            // The first start sent one LOGIN2 to get its guest; a returning guest must send none,
            // or it would be asking for another.
            Assert.Equal(0, run.Main.Count(Cmd.LOGIN2));
        }
    }

    [Fact]
    public void AGuestRegistersFromItsOwnSessionAndKeepsItsCharacter()
    {
        var server = Server();
        using (var run = new FrontRun(_dir, server.Port))
        {
            ChooseTheServerAndDownload(run);
            run.Tap(Home.cmd[0]);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen + " " + run.DialogText);
            CreateCharScr.tAddName!.setText("KhachCu");
            run.Tap(CreateCharScr.gI().center!);
            // Reaching the game proves the character exists on the server; leaving the block then
            // closes both sessions before the next start.
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen + " " + run.DialogText);
        }

        // a later start: the player registers an account; the guest and its character become that account
        using (var run = new FrontRun(_dir, server.Port))
        {
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerListScreen && ServerListScreen.testConnect == 2 && ServerListScreen.bigOk),
                "no home screen: " + run.Screen);
            Home.perform(7, null);
            var login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
            // The order matters: 2004 turns the login screen to registration, 2002 asks for
            // confirmation of the typed account, and 4000 confirms it and sends the request.
            login.perform(2004, null);
            login.tfUser.setText("0987654321");
            login.tfPass.setText("matkhau-moi-1");
            login.perform(2002, null);
            login.perform(4000, null);
            // The character list alone is not enough; isRegistering must also have cleared, so the
            // records are read after the registration has ended.
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ChooseCharScr && !login.isRegistering),
                "the guest's characters were not offered: " + run.Screen + " " + run.DialogText);
            Assert.Single(ChooseCharScr.playerData);
            Assert.Equal("KhachCu", ChooseCharScr.playerData[0].name);
            Assert.Equal("0987654321", Rms.loadRMSString("acc"));
            // If the guest name stayed, a later start could go on as the guest instead of the
            // account saved in "acc".
            Assert.True(string.IsNullOrEmpty(Rms.loadRMSString("userAo0")), "the guest name is forgotten once it is an account");
            Assert.DoesNotContain("chơi thử", run.DialogText, StringComparison.Ordinal);
        }

        // and the account logs in by name from now on, with the same character
        using (var run = new FrontRun(_dir, server.Port))
        {
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerListScreen && ServerListScreen.testConnect == 2 && ServerListScreen.bigOk),
                "no home screen: " + run.Screen);
            run.Tap(Home.cmd[0]);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ChooseCharScr), "no character list: " + run.Screen + " " + run.DialogText);
            Assert.Equal("KhachCu", ChooseCharScr.playerData[0].name);
            // Zero LOGIN2 shows that the saved account was used and not a guest login.
            Assert.Equal(0, run.Main.Count(Cmd.LOGIN2));
        }
    }

    [Fact]
    public void RegistrationLogsInWithTheNewAccountAndAWrongPasswordReturnsHomeWithTheServersText()
    {
        var server = Server();
        using var run = new FrontRun(_dir, server.Port);
        ChooseTheServerAndDownload(run);

        // registration from the login screen's menu
        Home.perform(7, null);
        var login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        login.perform(2004, null);
        login.tfUser.setText("0912345678");
        login.tfPass.setText("matkhau-bi-mat");
        login.perform(2002, null);
        // The confirmation dialog repeats the account name so the player can check it, but must
        // not show the password.
        Assert.Contains("0912345678", run.DialogText, StringComparison.Ordinal);
        Assert.DoesNotContain("matkhau-bi-mat", run.DialogText, StringComparison.Ordinal);
        login.perform(4000, null);
        // A new account has no character, so the creation screen is the sign that its login was
        // accepted.
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "registered account did not log in: " + run.Screen + " " + run.DialogText);
        Assert.Equal(1, run.Main.Count(Cmd.NOT_LOGIN, Cmd.REGISTER));
        // The login follows the registration by itself: nothing is tapped between the two.
        Assert.Equal(1, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
        Assert.Equal("0912345678", Rms.loadRMSString("acc"));

        // back home, then the same account with a wrong password
        GameCanvas.doResetToLoginScr(GameCanvas.serverScreen);
        Assert.True(run.RunUntil(() => ServerListScreen.testConnect == 2 && GameCanvas.currentScreen is ServerListScreen), "no reconnect: " + run.Screen);
        Home.perform(7, null);
        login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        login.tfUser.setText("0912345678");
        login.tfPass.setText("sai-mat-khau");
        // Confirming saves the account and returns to the home screen; the login itself goes out
        // only when the first home command is tapped below.
        login.perform(2008, null);
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        // the account switch closed the session: the home screen connects again by itself
        Assert.True(run.RunUntil(() => ServerListScreen.testConnect == 2 && Session_ME.connected), "no reconnect after the switch");
        run.Host.RunFrames(5);
        run.Tap(Home.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerListScreen && run.DialogText.Contains("Sai tên tài khoản", StringComparison.Ordinal)),
            "no refusal shown at home: " + run.Screen + " " + run.DialogText);
        run.Host.SaveScreenshot(Path.Combine(_shots, "home_login_refused.png"));
        // The condition never holds, so this simply runs frames for 1.5 s, long enough for an
        // unwanted retry to show in the count.
        run.RunUntil(() => false, 1.5);
        // Two in total: the login after registration and the refused one.
        Assert.Equal(2, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN)); // the refused login is not tried again

        // the right password through the login screen: the account logs in
        GameCanvas.endDlg();
        Home.perform(7, null);
        login = Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        // Only the password is typed; the account name has to be what the login screen already
        // holds.
        login.tfPass.setText("matkhau-bi-mat");
        login.perform(2008, null);
        Assert.True(run.RunUntil(() => ServerListScreen.testConnect == 2 && Session_ME.connected), "no reconnect after the switch");
        run.Host.RunFrames(5);
        run.Tap(Home.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "account login failed: " + run.Screen + " " + run.DialogText);
        // One login after registration, one refused and one accepted make three.
        Assert.Equal(3, run.Main.Count(Cmd.NOT_LOGIN, Cmd.LOGIN));
    }

    [Fact]
    public void TheServerStoppingMidDownloadAsksForARestartAndLeavesTheStoreReadable()
    {
        var server = Server();
        using (var run = new FrontRun(_dir, server.Port))
        {
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
            // the first file arrives: the client holds the rest of its queue while the server goes away
            bool cut = false;
            var progress = ResourceDownload.progress;
            // The handler wraps the earlier one, so progress is still reported, and stops message
            // reading at the first report. That leaves the download surely incomplete when the
            // server stops.
            ResourceDownload.progress = pc =>
            {
                progress?.Invoke(pc);
                Controller.isStopReadMessage = true;
                cut = true;
            };
            run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
            Assert.True(run.RunUntil(() => cut), "no file arrived: " + run.Screen);
            server.Stop();
            // Cleared so that Server() below starts a new server over the same database instead of
            // returning the stopped one.
            _server = null;
            Assert.True(run.RunUntil(() => run.DialogText == mResources.pls_restart_game_error), "no restart message: " + run.Screen + " " + run.DialogText);
            run.Host.RunFrames(20);
            // With no version recorded and hasData false, the partial store does not pass for a
            // complete one, and the next start downloads again.
            Assert.Null(Rms.loadRMSString("ResVersion"));
            Assert.False(ServerListScreen.hasData());
            var file = Server().Game.World.ResourceFiles(2)[0];
            // The file that did arrive must be stored whole, byte for byte as the server holds it.
            Assert.Equal(file.Data, mSystemBytes.ToByte(Rms.loadRMS(ResourceDownload.keyOf(file.Path, 2))!));
        }
        // the next start (a server restarted on another port, so chosen anew) finds its store and downloads again
        using (var run = new FrontRun(_dir, _server!.Port))
        {
            // Counts start at zero here, since each FrontRun wraps the sessions anew.
            ChooseTheServerAndDownload(run);
            Assert.Equal(1, run.Main.Count(Cmd.GET_IMAGE_SOURCE, 1));
        }
    }

    [Fact]
    public void AnUnreachableServerIsSaidSoAndTriedAgainLaterEachTime()
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            // Binding to port 0 and releasing it yields a port that was just free, so connecting
            // to it should find no listener.
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
        }
        using var run = new FrontRun(_dir, port);
        // a second start: the server was chosen before
        Rms.saveRMSString("builtServerList", BuiltServerConfig.serverList!);
        // Written after the FrontRun constructor, which sets the records' directory and the server
        // list, and before the first frame reads them.
        Rms.saveRMSInt("svselect", 0);
        var attempts = new List<long>();
        GameCanvas.beforeConnect = (_, _) => attempts.Add(mSystem.currentTimeMillis());
        bool sawMessage = false;
        Assert.True(run.RunUntil(() =>
        {
            // Collected over all frames, because the message may be gone again by the time the
            // fourth failure is counted.
            sawMessage |= run.DialogText.Contains(mResources.maychutathoacmatsong, StringComparison.Ordinal)
                || ServerListScreen.backoffText(mSystem.currentTimeMillis()).Length > 0;
            return GameCanvas.currentScreen is ServerListScreen && ServerListScreen.connectFailures >= 4;
        }, 30), "home screen did not keep trying: " + run.Screen + " failures " + ServerListScreen.connectFailures);
        Assert.True(sawMessage, "the player was not told");
        Assert.Contains(mResources.maychutathoacmatsong, ServerListScreen.backoffText(mSystem.currentTimeMillis()), StringComparison.Ordinal);
        run.Host.SaveScreenshot(Path.Combine(_shots, "home_unreachable.png"));
        // the home screen's attempts wait longer each time: 1 s, 2 s, 4 s
        var home = attempts.Skip(attempts.Count - 4).ToArray();
        // The last four attempts give three gaps, and the shift gives their minimums: i = 1, 2, 3
        // needs 1000, 2000 and 4000 ms. Longer gaps pass.
        for (int i = 1; i < home.Length; i++) Assert.True(home[i] - home[i - 1] >= 1000L << (i - 1), "attempt gaps " + string.Join(",", home));
    }
}
