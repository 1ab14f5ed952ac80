/*
 * Drives the client's start-up, stepping, painting, resizing, pausing and fault handling through a
 * headless shell and checks the state that results. A test builds a ShellBoot, with start: false
 * when settings or hooks must be in place before start-up, and calls Ready where it needs the
 * started client. It then either ticks or updates Main directly or lets the host run whole frames.
 * The classes share one xUnit collection, which keeps them from running in parallel with each
 * other, because Main, GameCanvas, EngineHost and Rms hold static state.
 */
using Sen.Client.Headless;

namespace Sen.Client.Tests.App;

[Collection("ClientStatics")]
public class ShellLoopTests
{
    [Fact]
    public void NothingRunsOrPaintsBeforeTheTenthStepThenTheSplashIsCurrent()
    {
        using var s = new ShellBoot();
        // Through the first nine steps a repaint reports false, and the mouse press sent after
        // each step must leave no pointer state behind.
        for (int i = 1; i <= 9; i++)
        {
            ShellBoot.Tick();
            Assert.False(Main.Instance.OnRepaint());
            Main.Instance.OnMouseDown(100, 100);
            Main.Instance.OnKeyDown(DesktopKey.D5);
        }
        Assert.False(GameCanvas.isPointerDown);
        Assert.Null(GameCanvas.currentScreen);
        Assert.False(Main.Instance.isRun);
        ShellBoot.Tick();
        Assert.True(Main.Instance.isRun);
        Assert.IsType<SplashScr>(GameCanvas.currentScreen);
        Assert.True(Main.Instance.OnRepaint());
        Assert.True(s.Host.Renderer.DrawCalls > 0);
    }

    [Fact]
    public void ASecondStartReturnsAtOnce()
    {
        using var s = new ShellBoot();
        // Start-up sets the scale to 1.5, so a 3 that survives shows that the second Start left
        // before reaching that step.
        EngineHost.timeScale = 3f;
        Main.Instance.Start();
        Assert.Equal(3f, EngineHost.timeScale); // the start step did not run again
    }

    [Theory]
    [InlineData(-1, 1024, 600, 2, 512, 300)] // no stored choice: the large window at zoom 2
    [InlineData(0, 1024, 600, 2, 512, 300)]
    [InlineData(1, 720, 320, 1, 720, 320)] // "levelScreenKN" = 1 selects the small window
    public void StoredWindowChoicePicksSizeZoomAndLogicalGeometry(int stored, int sw, int sh, int zoom, int lw, int lh)
    {
        using var s = new ShellBoot(start: false);
        // -1 means that nothing is stored. The write has to come before the host starts, so that
        // start-up finds it.
        if (stored >= 0) Rms.saveRMSInt("levelScreenKN", stored);
        s.Host.Start();
        s.Ready();
        Assert.Equal((sw, sh), (s.Host.Renderer.Width, s.Host.Renderer.Height));
        Assert.Equal(zoom, mGraphics.zoomLevel);
        Assert.Equal((lw, lh), (GameCanvas.w, GameCanvas.h));
        // These sizes come from integer division: 512 × 300 gives 256, 100, 384 and 50, and 720 ×
        // 320 gives 360, 106, 540 and 53.
        Assert.Equal((lw / 2, lh / 3, 3 * lw / 4, lh / 6), (GameCanvas.hw, GameCanvas.hd3, GameCanvas.w3d4, GameCanvas.hd6));
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(-1, 60)]
    [InlineData(0, 30)]
    public void StoredFrameRateFlagSetsTargetAndIsStoredBack(int stored, int fps)
    {
        using var s = new ShellBoot(start: false);
        if (stored != -1) Rms.saveRMSInt("isHighFps", stored);
        s.Host.Start();
        Assert.Equal(fps, EngineHost.targetFrameRate);
        Assert.Equal(1.5f, EngineHost.timeScale);
        // With nothing stored the rate is 60 and the flag is written as 1, so the key exists after
        // the first start.
        Assert.Equal(fps == 60 ? 1 : 0, Rms.loadRMSInt("isHighFps"));
    }

    /// <summary>
    /// The cases sit on both sides of the limits. On the desktop 800 × 600 is 480,000 and gives 2,
    /// while 799 × 600 is 479,400 and gives 1. On phones 1280 × 540 is 691,200 and gives 3, one
    /// column less gives 2, and 480 × 320 is the last size here that stays at 1.
    /// </summary>
    [Theory]
    // desktop window: 2 from 480,000 pixels
    [InlineData(1024, 600, true, 2)]
    [InlineData(800, 600, true, 2)]
    [InlineData(799, 600, true, 1)]
    [InlineData(720, 320, true, 1)]
    // phones
    [InlineData(1920, 1080, false, 4)]
    [InlineData(1280, 540, false, 3)]
    [InlineData(1279, 540, false, 2)]
    [InlineData(480, 320, false, 1)]
    [InlineData(481, 320, false, 2)]
    public void ZoomFollowsPixelCount(int w, int h, bool desktop, int zoom)
    {
        Assert.Equal(zoom, MotherCanvas.ZoomFor(w, h, desktop));
    }

    [Fact]
    public void LogicalSizeAddsTheRemainderOfTheZoomDivision()
    {
        using var s = new ShellBoot(1025, 601, zoom: 2, start: false);
        EngineHost.setWindowSize = null; // keep the odd size
        Main.Instance.Start();
        s.Ready();
        // 1025 / 2 is 512 with 1 left over, giving 513, and 601 / 2 is 300 with 1 left over,
        // giving 301. Without the remainder the last odd pixel would lie outside the canvas.
        Assert.Equal((513, 301), (GameCanvas.w, GameCanvas.h));
    }

    [Fact]
    public void HeadlessFramesTickAtTheFixedStepScaledByTimeScale()
    {
        using var s = new ShellBoot();
        s.Host.RunFrames(600); // ten seconds at 60 fps
        // 50 steps a second × 1.5
        Assert.InRange(s.Host.Steps, 749, 751);
        Assert.Equal(600, s.Host.Frames);
        Assert.True(s.Host.LastFramePainted);
    }

    [Fact]
    public void ALateFrameCatchesUpAtMostFiveSteps()
    {
        var loop = new FrameLoop();
        // 10,000 ms at 20 ms a step is 500 steps. Only the capped number runs and the rest are
        // dropped, not owed, which is why the next 20 ms gives a single step.
        Assert.Equal(FrameLoop.MaxCatchUpSteps, loop.Advance(10_000, 1f));
        Assert.True(loop.droppedSteps > 400);
        Assert.Equal(1, loop.Advance(20, 1f));
        Assert.Equal(0, loop.Advance(10, 1f));
        Assert.Equal(1, loop.Advance(10, 1f)); // the remainder carries over
    }

    [Fact]
    public void ASizeChangeRelayoutsOnlyAfterItHeldForTwoFrames()
    {
        using var s = new ShellBoot();
        s.Ready();
        s.Host.RunFrames(5);
        int before = Main.Instance.relayoutCount;
        s.Host.Resize(720, 320);
        // The first update only notices the new size. The second finds it unchanged and lays out,
        // so a size that is still changing does not cause a layout on each frame.
        Main.Instance.Update();
        Assert.Equal(before, Main.Instance.relayoutCount);
        Main.Instance.Update();
        Assert.Equal(before + 1, Main.Instance.relayoutCount);
        Assert.Equal((720 / mGraphics.zoomLevel, 320 / mGraphics.zoomLevel), (GameCanvas.w, GameCanvas.h));
        s.Host.RunFrames(5);
        Assert.Equal(before + 1, Main.Instance.relayoutCount); // the same size again does not re-layout
    }

    [Fact]
    public void PausingWhileAWaitShowsQuits()
    {
        using var s = new ShellBoot();
        s.Ready();
        // The control case: without a wait box on screen, a pause must not ask to quit.
        Main.Instance.OnApplicationPause(true);
        Assert.False(EngineHost.quitRequested);
        Main.Instance.OnApplicationPause(false);
        GameCanvas.startOKDlg("x");
        // This turns the open message box into the wait notice, the state in which the next pause
        // quits.
        GameCanvas.msgdlg!.pleasewait();
        Main.Instance.OnApplicationPause(true);
        Assert.True(Main.isQuitApp);
        Assert.True(EngineHost.quitRequested);
    }

    [Fact]
    public void APauseDropsInputAndTheResumePerformsTheDialogsLeftCommand()
    {
        using var s = new ShellBoot();
        s.Ready();
        var l = new Listener();
        GameCanvas.msgdlg!.setInfo("?", new Command("a", l, 42, "p"), null, null);
        // The dialog has a left command only, so the call recorded after the resume can come from
        // nothing else.
        GameCanvas.currentDialog = GameCanvas.msgdlg;
        Main.Instance.OnMouseDown(10, 10);
        Main.Instance.OnApplicationPause(true);
        // The press made just before has no release, so the pause itself must clear it or the
        // pointer would stay down.
        Assert.False(GameCanvas.isPointerDown);
        Main.Instance.OnApplicationPause(false);
        ShellBoot.Tick();
        Assert.Equal([(42, (object?)"p")], l.Calls);
    }

    /// <summary>
    /// Keeps the id and argument of each call in order, so that one comparison covers the count as
    /// well as the content.
    /// </summary>
    private sealed class Listener : IActionListener
    {
        public List<(int, object?)> Calls { get; } = [];
        public void perform(int idAction, object? p) => Calls.Add((idAction, p));
    }
}

[Collection("ClientStatics")]
public class HostFaultTests
{
    /// <summary>
    /// Fails in each update but counts its paints, which shows whether painting goes on after a
    /// failed step.
    /// </summary>
    private sealed class Broken : mScreen
    {
        public int Paints;
        public override void update() => throw new InvalidOperationException("broken screen");
        public override void paint(mGraphics g) => Paints++;
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheNextFrameStillRuns()
    {
        using var s = new ShellBoot();
        s.Ready();
        var b = new Broken();
        b.switchToMe();
        Assert.Throws<InvalidOperationException>(() => s.Host.RunFrames(3)); // tests see the fault
        s.Host.ThrowOnError = false;
        s.Host.RunFrames(10);
        // These are lower bounds: at 75 steps a second and 60 frames a second, some frames run two
        // steps and can fail twice.
        Assert.True(s.Host.Errors >= 10);
        Assert.True(b.Paints >= 10);
    }
}

[Collection("ClientStatics")]
public class FocusRelayoutTests
{
    [Fact]
    public void RegainingFocusRelaysOutButKeepsAnOpenInputBoxAndItsText()
    {
        using var s = new ShellBoot();
        s.Ready();
        s.Host.RunFrames(5);
        GameCanvas.gI().perform(88836, null); // the PIN box
        var box = GameCanvas.inputDlg!;
        box.tfInput.setText("1234");
        // Taken after the box is open, so the later n + 1 counts only what the two focus events
        // cause.
        int n = Main.Instance.relayoutCount;
        Main.Instance.OnApplicationFocus(false);
        Main.Instance.OnApplicationFocus(true);
        // A second of running leaves room for a re-layout that comes late, and for a surplus one
        // to show up.
        s.Host.RunFor(1000);
        Assert.Equal(n + 1, Main.Instance.relayoutCount);
        // The instance must be the same in both statics. A new box would lose the typed text, and
        // currentDialog would still point to the old one.
        Assert.Same(box, GameCanvas.inputDlg);
        Assert.Same(box, GameCanvas.currentDialog);
        Assert.Equal("1234", GameCanvas.inputDlg!.tfInput.getText());
    }
}
