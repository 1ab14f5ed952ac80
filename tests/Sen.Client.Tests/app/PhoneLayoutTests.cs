/*
 * Runs the shell as a phone on the headless host, resizing the window and advancing frames or
 * time. `isRun` tells whether the first layout has happened, and `relayoutCount` how many
 * followed. The keyboard tests install `OnScreenKeyboard.opener`, a static hook, and clear it
 * again in `finally`.
 */
namespace Sen.Client.Tests.App;

/// <summary>The phone rules of the shell: stable screen at start, landscape-only re-layout, the keyboard.</summary>
[Collection("ClientStatics")]
public class PhoneLayoutTests
{
    /// <summary>
    /// `beforeStart` runs after the reset in `ShellBoot` and before the host starts, so the first
    /// layout already sees a phone.
    /// </summary>
    private static ShellBoot Phone(int w, int h) => new(w, h, zoom: 2, beforeStart: () => EngineHost.isMobile = true);

    [Fact]
    public void TheFirstLayoutWaitsForALandscapeSizeSeenTwiceInARow()
    {
        using var s = Phone(600, 1000); // portrait
        s.Host.RunFrames(30);
        Assert.False(Main.Instance.isRun);
        s.Host.Resize(1000, 600);
        // One frame only sees the landscape size for the first time; the frames after it confirm
        // it.
        s.Host.RunFrames(1);
        Assert.False(Main.Instance.isRun);
        s.Host.RunFrames(3);
        Assert.True(Main.Instance.isRun);
    }

    [Fact]
    public void PortraitAndTheKeyboardNeverRelayout()
    {
        using var s = Phone(1000, 600);
        s.Ready();
        s.Host.RunFrames(5);
        int n = Main.Instance.relayoutCount;
        s.Host.Resize(600, 1000); // rotated to portrait
        s.Host.RunFrames(10);
        Assert.Equal(n, Main.Instance.relayoutCount);
        s.Host.Resize(1000, 600); // back to the same landscape size
        s.Host.RunFrames(10);
        Assert.Equal(n, Main.Instance.relayoutCount);

        OnScreenKeyboard.opener = _ => true;
        try
        {
            var kb = OnScreenKeyboard.open("", 0, false, false)!;
            s.Host.Resize(1100, 600);
            s.Host.RunFrames(10);
            Assert.Equal(n, Main.Instance.relayoutCount); // nothing while the keyboard is up
            kb.close();
            s.Host.RunFor(600);
            Assert.Equal(n, Main.Instance.relayoutCount); // nor within 0.75 s after it went down
            // 600 + 400 ms passes the 750 ms wait, and the width of 1100 that arrived under the
            // keyboard is then applied in a single relayout.
            s.Host.RunFor(400);
            Assert.Equal(n + 1, Main.Instance.relayoutCount);
        }
        finally
        {
            OnScreenKeyboard.opener = null;
        }
    }

    [Fact]
    public void TheHideKeyboardButtonTakesTheKeyboardDownAndSwallowsThePress()
    {
        using var s = Phone(1000, 600);
        s.Ready();
        OnScreenKeyboard.opener = _ => true;
        try
        {
            var kb = OnScreenKeyboard.open("", 0, false, false)!;
            Assert.True(Main.Instance.OnRepaint());
            var (bx, by, bw, bh) = Main.hideKeyboardButton();
            // The button is placed in window pixels, not divided by the zoom of 2, and ends 8
            // pixels from the right edge: 830 + 162 = 992.
            Assert.Equal((1000 - 170, 8, 162, 44), (bx, by, bw, bh));
            Main.Instance.OnMouseDown(bx + 10, by + 10);
            Assert.False(EngineHost.keyboardVisible);
            Assert.False(kb.active);
            Assert.False(GameCanvas.isPointerDown);
        }
        finally
        {
            OnScreenKeyboard.opener = null;
        }
    }
}
