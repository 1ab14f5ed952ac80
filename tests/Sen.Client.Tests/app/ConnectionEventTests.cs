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
        using var s = new ShellBoot();
        s.Ready();
        Assert.IsType<SplashScr>(GameCanvas.currentScreen);
        // the splash stays in its waiting phase: only the frame loop's reconnect acts here
        SplashScr.splashScrStat = -100_000;
        int attempts = 0;
        ServerListScreen.reparseDefaultList = () => attempts++;
        ServerListScreen.ipSelect = 3;
        for (int round = 1; round <= 3; round++)
        {
            Controller.flags(true).isConnectionFail = true;
            s.Host.RunFor(500);
            Assert.Equal(round - 1, attempts); // no attempt at once
            s.Host.RunFor(600);
            Assert.Equal(round, attempts);
            Assert.Equal(0, ServerListScreen.ipSelect);
            Assert.Equal(0, Rms.loadRMSInt("svselect"));
        }
        Sen.Client.Session_ME.gI().close();
    }
}
