/*
 * Clicks the centre of every recorded control on seven front screens at zoom 1 to 4 and checks
 * that exactly that control runs, once. Each case boots a shell, prepares offline server data,
 * builds the screen and records the commands drawn in one frame with their rectangles. For each
 * control the screen is built again, its listener is replaced by a counter, and the mouse goes
 * down and up before the next frame. Misses are collected and reported together at the end.
 */
using Sen.Client.Tests.App;

namespace Sen.Client.Tests.Screens;

/// <summary>
/// Every control drawn on a front screen reacts to a quick click (press and release before one tick, as a window
/// delivers a fast click) at the centre of where it is drawn, at every zoom.
/// </summary>
[Collection("ClientStatics")]
public class FrontClickTests
{
    /// <summary>
    /// Seven screens at four zooms give 28 cases.
    /// </summary>
    private const int MaxZoomLaidOut = 4;

    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        foreach (var s in new[] { "home", "download", "chooser", "login", "register", "choose", "create" })
            for (int z = 1; z <= MaxZoomLaidOut; z++) d.Add(s, z);
        return d;
    }

    /// <summary>
    /// Takes the place of a control's real listener, so a click is counted without its action
    /// leaving the screen or opening a connection.
    /// </summary>
    private sealed class Recorder : IActionListener
    {
        public int calls;
        public void perform(int idAction, object? p) => calls++;
    }

    private static void Prepare(ShellBoot s)
    {
        s.Ready();
        // A loopback host and no automatic connection keep the test away from real servers.
        GameMidlet.IP = "127.0.0.1";
        GameMidlet.PORT = 9;
        ServerListScreen.isAutoConect = false;
        mResources.loadLanguague(0);
        ServerListScreen.applyList("Sen Một:127.0.0.1:9:0,Sen Hai:127.0.0.1:9:0,Lotus:127.0.0.1:9:1,0,0", store: false);
        Rms.saveRMSString("acc", "0912345678");
    }

    /// <summary>The screen as a player meets it, built afresh.</summary>
    private static mScreen Build(string name)
    {
        // Home and download are the same screen object in two states, set through the saved
        // resource version and bigOk before switching; download also needs init afterwards. Any
        // unlisted name falls through to character creation.
        switch (name)
        {
            case "home":
            case "download":
                if (name == "home") Rms.saveRMSString("ResVersion", "3");
                else Rms.saveRMSString("ResVersion", "");
                ServerListScreen.testConnect = 2;
                ServerListScreen.bigOk = name == "home";
                var home = GameCanvas.serverScreen!;
                home.switchToMe();
                if (name == "download") home.init();
                return home;
            case "chooser":
            {
                var c = new ServerScr();
                c.switchToMe();
                return c;
            }
            case "login":
            {
                var l = GameCanvas.loginScr = new LoginScr();
                l.switchToMe();
                return l;
            }
            case "register":
            {
                var r = new RegisterScreen();
                r.switchToMe();
                return r;
            }
            case "choose":
            {
                var c = new ChooseCharScr();
                c.setList([new PlayerData(7, "Sen Lúa", 106, 157, 158, 1_250_000), new PlayerData(8, "Sóng Xanh", 111, 149, 150, 87_000)]);
                c.switchToMe();
                return c;
            }
            default:
            {
                var c = CreateCharScr.gI();
                c.switchToMe();
                return c;
            }
        }
    }

    private static List<(Command cmd, int x, int y, int w, int h)> Drawn(ShellBoot s, string name)
    {
        var scr = Build(name);
        s.Host.RunFrames(2);
        GameCanvas.endDlg();
        // The two frames before may have opened a dialog or changed the screen, so both are put
        // right before recording.
        GameCanvas.currentScreen = scr;
        Command.recordDrawn = true;
        s.Host.RunFrame();
        Command.recordDrawn = false;
        // Returns a copy, because Command.drawn is static and is used again by the next recording.
        return [.. Command.drawn];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_drawn_control_reacts_to_a_quick_click_at_its_centre(string screen, int zoom)
    {
        using var s = new ShellBoot(1024, 600, zoom);
        Prepare(s);
        var first = Drawn(s, screen);
        Assert.NotEmpty(first);
        // the frame as laid out at this zoom, to look at
        s.Host.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "front-zoom", screen + "_z" + zoom + ".png"));
        var missed = new List<string>();
        for (int i = 0; i < first.Count; i++)
        {
            // the screen afresh for every click, so one control's action does not change the next one's place
            var drawn = Drawn(s, screen);
            // Controls are matched between builds by position alone, so index i means the same
            // control only while the count stays equal.
            Assert.Equal(first.Count, drawn.Count);
            var (cmd, x, y, w, h) = drawn[i];
            Assert.True(x >= 0 && y >= 0 && x + w <= GameCanvas.w && y + h <= GameCanvas.h,
                $"'{cmd.caption}' drawn at {x},{y} {w}x{h} leaves the {GameCanvas.w}x{GameCanvas.h} canvas");
            var rec = new Recorder();
            cmd.actionListener = rec;
            // Cleared so that the control run by the previous click cannot pass for this one.
            Command.lastPerformed = null;
            int cx = x + w / 2, cy = y + h / 2;
            // Rectangles are in canvas units and the mouse in window pixels: a centre of 47 at
            // zoom 2 is pressed at 94.
            Main.Instance.OnMouseDown(cx * zoom, cy * zoom);
            Main.Instance.OnMouseUp(cx * zoom, cy * zoom);
            s.Host.RunFrames(3);
            // Both checks are needed: the first catches another control taking the click, the
            // second a control that runs twice.
            if (!ReferenceEquals(Command.lastPerformed, cmd) || rec.calls != 1)
                missed.Add($"#{i} '{cmd.caption}' (action {cmd.idAction}) at {cx},{cy}: ran '{Command.lastPerformed?.caption}' ({Command.lastPerformed?.idAction}), {rec.calls} call(s)");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }
}
