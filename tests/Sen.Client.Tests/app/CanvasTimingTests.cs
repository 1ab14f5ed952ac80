namespace Sen.Client.Tests.App;

[Collection("ClientStatics")]
public class CanvasTimingTests
{
    /// <summary>Moves the clock in 20 ms ticks, painting every <paramref name="paintEveryMs"/> (paints are the slow part).</summary>
    private static void Run(ShellBoot s, int ms, int paintEveryMs = 500, Action? perTick = null)
    {
        for (int t = 0; t < ms; t += 20)
        {
            s.Host.Clock.Advance(20);
            ShellBoot.Tick();
            perTick?.Invoke();
            if ((t + 20) % paintEveryMs == 0) Main.Instance.OnRepaint();
        }
    }

    [Fact]
    public void AQueuedNoticeWaitsUntilTheScrollingOneIsGone()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameScr.gI().switchToMe();
        GameCanvas.NoticeTextWidth = _ => 40;
        GameCanvas.messageServer.addElement("first");
        GameCanvas.messageServer.addElement("second");
        ShellBoot.Tick();
        Assert.Equal("first", GameCanvas.thongBaoTest);
        Assert.Equal(1, GameCanvas.messageServer.size());
        int start = GameCanvas.xThongBaoTranslate;
        ShellBoot.Tick(10);
        Assert.Equal(start - 20, GameCanvas.xThongBaoTranslate); // 2 pixels a tick to the left
        Assert.Equal("first", GameCanvas.thongBaoTest);
        int ticks = 0;
        while (GameCanvas.isThongBaoMoving && ticks++ < 1000) ShellBoot.Tick();
        Assert.Equal("first", GameCanvas.thongBaoTest);
        ShellBoot.Tick(150);
        Assert.Equal("first", GameCanvas.thongBaoTest); // resting for 150 ticks
        ShellBoot.Tick(2); // removed, and the queued one starts on the next tick
        Assert.Equal("second", GameCanvas.thongBaoTest);
        Assert.Equal(0, GameCanvas.messageServer.size());
    }

    [Fact]
    public void TheLoadingOverlayShowsTheWaitAndSendsTheLoginScreenBackEveryThirtySeconds()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameCanvas.loginScr = new LoginScr();
        GameCanvas.loginScr.switchToMe();
        Char.isLoadingMap = true;
        Run(s, 3000);
        Assert.Same(GameCanvas.msgdlg, GameCanvas.currentDialog);
        Assert.InRange(GameCanvas.timeLoading, 12, 13); // one count a second from 15
        Assert.False(GameCanvas.gI().resetToLoginScr);
        Run(s, 28_500);
        // the 30-second break asked for the return to the login screen, which the next update carried out
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        Assert.False(Char.isLoadingMap);
    }

    [Fact]
    public void TheTimerPerformsItsActionOnceAfterTheDelay()
    {
        using var s = new ShellBoot();
        s.Ready();
        var got = new List<int>();
        Timer.defaultHandler = (id, _) => got.Add(id);
        Timer.setTimer(null, 77, 1000);
        s.Host.RunFor(900);
        Assert.Empty(got);
        s.Host.RunFor(200);
        s.Host.RunFor(2000);
        Assert.Equal([77], got);
        Timer.setTimer(null, 0, 10); // a non-positive id does nothing
        s.Host.RunFor(100);
        Assert.Equal([77], got);
    }

    [Fact]
    public void PulsesAndTheWrappingGameTick()
    {
        using var s = new ShellBoot();
        s.Ready();
        int eff1 = 0, eff2 = 0;
        Run(s, 10_000, perTick: () =>
        {
            if (GameCanvas.isEff1) eff1++;
            if (GameCanvas.isEff2) eff2++;
        });
        Assert.InRange(eff1, 12, 13); // every 780 ms
        Assert.InRange(eff2, 1, 2); // every 7800 ms
        GameCanvas.gameTick = 10000;
        ShellBoot.Tick();
        Assert.Equal(0, GameCanvas.gameTick);
    }
}
