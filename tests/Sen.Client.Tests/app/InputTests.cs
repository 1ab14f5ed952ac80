/*
 * Checks the path from a desktop key or mouse event to the state the game reads. `MyKeyMap` and
 * `GameCanvas.slotOf` are pure lookups and are tested without a shell. The other tests boot a
 * `ShellBoot`, call `Ready`, feed events to `Main.Instance` or `GameCanvas`, and then read the
 * static slot arrays and pointer fields. `Recorder` and `ProbeScreen` take the place of the
 * current screen through `switchToMe`, so they see just what the canvas hands on.
 */
namespace Sen.Client.Tests.App;

/// <summary>
/// The tests read and write static fields, so xUnit must not run this class in parallel with others
/// of the same collection.
/// </summary>
[Collection("ClientStatics")]
public class InputTests
{
    [Fact]
    public void DesktopKeyMapHasItsFiftyThreeEntries()
    {
        Assert.Equal(53, MyKeyMap.Count);
        Assert.Equal('q', MyKeyMap.map(DesktopKey.Q));
        Assert.Equal('7', MyKeyMap.map(DesktopKey.D7));
        Assert.Equal(-5, MyKeyMap.map(DesktopKey.KeypadEnter));
        Assert.Equal(-26, MyKeyMap.map(DesktopKey.Tab));
        Assert.Equal(0, MyKeyMap.map(DesktopKey.Escape));
    }

    /// <summary>
    /// Digits land on their own index, while several codes may share one slot: -6 and -21 both give
    /// 12. A code without a slot gives -1, so a caller must check before using the result as an
    /// index.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('*', 10)]
    [InlineData('#', 11)]
    [InlineData(-6, 12)]
    [InlineData(-21, 12)]
    [InlineData(-22, 13)]
    [InlineData(-8, 14)]
    [InlineData(-26, 16)]
    [InlineData('q', 17)]
    [InlineData(-1, 21)]
    [InlineData(-39, 22)]
    [InlineData(-3, 23)]
    [InlineData(-4, 24)]
    [InlineData(10, 25)]
    [InlineData('w', -1)]
    [InlineData(-23, -1)]
    public void KeyCodesLandInTheirSlots(int code, int slot) => Assert.Equal(slot, GameCanvas.slotOf(code));

    [Fact]
    public void ShiftGivesUnderscoreAndAt()
    {
        using var s = new ShellBoot();
        s.Ready();
        var seen = new Recorder();
        seen.switchToMe();
        Main.Instance.OnKeyDown(DesktopKey.LeftShift);
        Main.Instance.OnKeyDown(DesktopKey.D2);
        Main.Instance.OnKeyDown(DesktopKey.Minus);
        Main.Instance.OnKeyDown(DesktopKey.A);
        Main.Instance.OnKeyUp(DesktopKey.LeftShift);
        Main.Instance.OnKeyDown(DesktopKey.D3);
        // Shift itself delivers no key, hence four entries for five presses. 64 is '@' from
        // Shift+2 and 95 is '_' from Shift+Minus; a letter stays lower case under Shift.
        Assert.Equal([64, 95, 'a', '3'], seen.Keys);
    }

    /// <summary>
    /// Both keys feed slot 25, so the slot has to stay held until the last of them goes up. Only
    /// that final release raises `keyReleased[25]`, and it raises slot 15 along with it.
    /// </summary>
    [Fact]
    public void ReleasingOneOfTwoKeysWithTheSameCodeKeepsTheCodeHeld()
    {
        using var s = new ShellBoot();
        s.Ready();
        Main.Instance.OnKeyDown(DesktopKey.Enter);
        Main.Instance.OnKeyDown(DesktopKey.KeypadEnter);
        Assert.True(GameCanvas.keyHold[25]);
        Main.Instance.OnKeyUp(DesktopKey.Enter);
        Assert.True(GameCanvas.keyHold[25]);
        Assert.False(GameCanvas.keyReleased[25]);
        Main.Instance.OnKeyUp(DesktopKey.KeypadEnter);
        Assert.False(GameCanvas.keyHold[25]);
        Assert.True(GameCanvas.keyReleased[25]);
        Assert.True(GameCanvas.keyReleased[15]);
    }

    [Fact]
    public void WasdWalkOnlyOnTheGameScreenWithNothingOpen()
    {
        using var s = new ShellBoot();
        s.Ready();
        Assert.Equal('w', Main.mapGameplayKey(DesktopKey.W)); // splash
        GameScr.gI().switchToMe();
        // The letters become direction codes here: A gives -3, for example, which `slotOf` puts in
        // slot 23.
        Assert.Equal((-1, -2, -3, -4), (Main.mapGameplayKey(DesktopKey.W), Main.mapGameplayKey(DesktopKey.S), Main.mapGameplayKey(DesktopKey.A), Main.mapGameplayKey(DesktopKey.D)));
        GameCanvas.startOKDlg("x");
        Assert.Equal('a', Main.mapGameplayKey(DesktopKey.A));
        // The dialog is closed first, so that the modal hook alone can be the reason D stays a
        // letter.
        GameCanvas.endDlg();
        Main.gameScrModalOpen = () => true;
        Assert.Equal('d', Main.mapGameplayKey(DesktopKey.D));
    }

    [Fact]
    public void ADialogTakesTheKeysInsteadOfTheScreen()
    {
        using var s = new ShellBoot();
        s.Ready();
        var seen = new Recorder();
        seen.switchToMe();
        GameCanvas.startOKDlg("x");
        Main.Instance.OnKeyDown(DesktopKey.D1);
        Assert.Empty(seen.Keys);
        Assert.False(GameCanvas.keyPressed[1]);
        // The dialog keeps the key from the screen and from slot 1, but the raw character is still
        // recorded.
        Assert.Equal('1', GameCanvas.keyAsciiPress);
    }

    [Fact]
    public void PointerPressDragAndReleaseFollowTheNinePixelRule()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Events arrive in window pixels and the canvas divides them by the zoom, so inputs are
        // multiplied by `z` to give the same canvas numbers at any zoom.
        int z = mGraphics.zoomLevel;
        Main.Instance.OnMouseDown(100 * z, 50 * z);
        Assert.True(GameCanvas.isPointerDown && GameCanvas.isPointerClick && GameCanvas.isPointerJustDown);
        Assert.Equal((100, 50), (GameCanvas.pxFirst, GameCanvas.pyFirst));
        Main.Instance.OnMouseDrag(109 * z, 41 * z);
        Assert.True(GameCanvas.isPointerClick); // 9 pixels is still a click
        // Now 10 pixels from the first point in x, one more than allowed: the press stops being a
        // click and becomes a move.
        Main.Instance.OnMouseDrag(110 * z, 50 * z);
        Assert.False(GameCanvas.isPointerClick);
        Assert.True(GameCanvas.isPointerMove);
        Assert.Equal(110, GameCanvas.arrPos[GameCanvas.curPos].x);
        ShellBoot.Tick(); // the press is seen by a tick before the release lands
        Main.Instance.OnMouseUp(120 * z, 60 * z);
        Assert.False(GameCanvas.isPointerDown);
        Assert.True(GameCanvas.isPointerJustRelease);
        Assert.False(GameCanvas.isPointerMove);
        Assert.Equal((120, 60), (GameCanvas.px, GameCanvas.py));
        Main.Instance.OnScroll(-1.5f);
        // The wheel amount is scaled by ten: -1.5 becomes -15.
        Assert.Equal(-15, GameCanvas.pXYScrollMouse);
    }

    [Fact]
    public void A_press_and_release_before_any_tick_are_both_seen_in_order()
    {
        using var s = new ShellBoot();
        s.Ready();
        int z = mGraphics.zoomLevel;
        var seen = new List<string>();
        var probe = new ProbeScreen(seen);
        probe.switchToMe();
        // two quick clicks, all four events before one tick
        Main.Instance.OnMouseDown(30 * z, 40 * z);
        Main.Instance.OnMouseUp(30 * z, 40 * z);
        Main.Instance.OnMouseDown(70 * z, 80 * z);
        Main.Instance.OnMouseUp(70 * z, 80 * z);
        // Six ticks are more than the four queued events need. The spare ones show that the queue
        // runs empty and that no event is reported twice.
        ShellBoot.Tick(6);
        Assert.Equal(["down 30,40", "up 30,40", "down 70,80", "up 70,80"], seen);
        Assert.Equal(0, GameCanvas.pendingPointerEvents);
    }

    /// <summary>
    /// Logs the pointer flags as a screen sees them in `updateKey`. "up" also needs
    /// `isPointerClick`, so a release after a drag would leave no line.
    /// </summary>
    private sealed class ProbeScreen(List<string> seen) : mScreen
    {
        public override void updateKey()
        {
            if (GameCanvas.isPointerJustDown && GameCanvas.isPointerDown) seen.Add("down " + GameCanvas.px + "," + GameCanvas.py);
            if (GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick) seen.Add("up " + GameCanvas.px + "," + GameCanvas.py);
        }
    }

    [Fact]
    public void LeftAndFireClearEveryKeyDuringAnAttack()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Slot 5 is held before the lock starts, which lets the test see that -5 wipes older keys
        // as well as dropping itself. -4 is still recorded during the lock, in slot 24.
        GameCanvas.keyPressedz('5');
        GameCanvas.isAttackLock = () => true;
        GameCanvas.keyPressedz(-5);
        Assert.False(GameCanvas.keyPressed[25]);
        Assert.False(GameCanvas.keyHold[5]);
        GameCanvas.keyPressedz(-4);
        Assert.True(GameCanvas.keyHold[24]);
    }

    private sealed class Recorder : mScreen
    {
        public List<int> Keys { get; } = [];
        public override void keyPress(int keyCode) => Keys.Add(keyCode);
    }
}
