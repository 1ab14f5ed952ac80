namespace Sen.Client.Tests.App;

[Collection("ClientStatics")]
public class ConnectionEventTests
{
    [Fact]
    public void EventsOfBothSessionsInOneTickAreHandledPerSession()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameCanvas.loginScr = new LoginScr();
        GameCanvas.loginScr.switchToMe();
        Controller.flags(true).isConnectOK = true;
        Controller.flags(false).isConnectOK = true;
        ShellBoot.Tick();
        Assert.Equal(2, ServerListScreen.testConnect);
        Assert.Single(s.Main.Sent, m => m.cmd == Cmd.NOT_LOGIN); // the description on the main session
        Assert.Single(s.Second.Sent, m => m.cmd == Cmd.NOT_LOGIN); // and its own on the second
        Assert.False(Controller.flags(true).isConnectOK || Controller.flags(false).isConnectOK);

        // a failure of the second session while the main one connected does not touch the main session's state
        ServerListScreen.testConnect = 2;
        Controller.flags(false).isConnectionFail = true;
        Service.reciveFromMainSession = true;
        ShellBoot.Tick();
        Assert.Equal(2, ServerListScreen.testConnect);
        Assert.False(Controller.flags(false).isConnectionFail);
        Service.reciveFromMainSession = false;
    }

    [Fact]
    public void ALostMainSessionShowsTheMessageAndReturnsHome()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameCanvas.loginScr = new LoginScr();
        GameCanvas.loginScr.switchToMe();
        Controller.flags(true).isDisconnected = true;
        ShellBoot.Tick();
        Assert.Equal(0, ServerListScreen.testConnect);
        ShellBoot.Tick();
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        Assert.Equal(-1, ServerListScreen.testConnect);
        Assert.Equal(mResources.maychutathoacmatsong, string.Join("\n", ((MsgDlg)GameCanvas.currentDialog!).info));
    }

    [Fact]
    public void SplashFailuresRetryAfterASecondWithTheFirstServer()
    {
        // a second start (the list seen before, its first server chosen), so the splash connects by itself; the
        // shipped list names the usual local port, where a server may be running on this machine: a closed one here
        string list = "LocalHost:127.0.0.1:" + ShellBoot.ClosedPort() + ":0,0,0";
        using var s = new ShellBoot(beforeStart: () =>
        {
            BuiltServerConfig.loaded = true;
            BuiltServerConfig.serverList = list;
            Rms.saveRMSInt("svselect", 0);
            Rms.saveRMSString("builtServerList", list);
        });
        s.Ready();
        Assert.IsType<SplashScr>(GameCanvas.currentScreen);
        s.Host.RunFor(1000); // past the splash's own first connect
        SplashScr.splashScrStat = -100_000; // the splash stays in its waiting phase: only the frame loop's retry acts
        Sen.Client.Session_ME.gI().close();
        Controller.flags(true).clear();
        GameCanvas.splashRetryAt = 0;
        // the retries really connect: to closed loopback ports, never out of this machine
        int portA = ShellBoot.ClosedPort(), portB = ShellBoot.ClosedPort();
        ServerListScreen.linkDefault = "A:127.0.0.1:" + portA + ":0,B:127.0.0.1:" + portB + ":0,0,0";
        ServerListScreen.nameServer = ["X"];
        ServerListScreen.ipSelect = 3;
        int attempts = 0;
        GameCanvas.beforeConnect = (_, _) => attempts++;
        for (int round = 1; round <= 3; round++)
        {
            Controller.flags(true).isConnectionFail = true;
            s.Host.RunFor(500);
            Assert.Equal(round - 1, attempts); // no attempt at once
            s.Host.RunFor(600);
            Assert.Equal(round, attempts);
            Assert.Equal(0, ServerListScreen.ipSelect);
            Assert.Equal(0, Rms.loadRMSInt("svselect"));
            Assert.Equal(("A", "127.0.0.1", portA), (ServerListScreen.nameServer[0], GameMidlet.IP, GameMidlet.PORT)); // the default list again
            Sen.Client.Session_ME.gI().close();
        }
        Sen.Client.Session_ME.gI().close();
    }
}
