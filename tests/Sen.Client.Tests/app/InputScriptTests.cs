/*
 * Tests the text scripts that drive the headless client, first alone and then against a booted
 * shell. Parse turns lines into events with a time in milliseconds; RunInput delivers the due ones
 * before a frame, and RunAfterPaint takes screenshots once it is painted. Events keep script order
 * even when many are due at once, and some are held back to a later frame so that the client sees
 * each press. The first class uses a target that logs calls and needs no client statics, while the
 * second goes through the shell and therefore joins the shared collection.
 */
using Sen.Client.Headless;
using K = Sen.Client.Headless.InputScript.Kind;

namespace Sen.Client.Tests.App;

public class InputScriptTests
{
    [Theory]
    [InlineData("jump 3", "line 1: unknown step \"jump\"")]
    [InlineData("wait", "line 1: expected a number")]
    [InlineData("wait -5", "line 1: expected a number")]
    [InlineData("\n# c\nkey nosuchkey", "line 3: unknown key \"nosuchkey\"")]
    [InlineData("tap 1", "line 1: tap takes 2 argument(s)")]
    [InlineData("drag 1 2 3 4 0", "line 1: expected a number")]
    [InlineData("screenshot", "line 1: screenshot needs a file")]
    [InlineData("quit now", "line 1: quit takes 0 argument(s)")]
    [InlineData("chat   ", "line 1: chat needs a text")]
    public void BadLinesAreRefusedWithTheirLineNumber(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void StepsBecomeTimedEventsInScriptOrder()
    {
        var s = InputScript.Parse("""
            # a comment
            wait 100
            key enter
            keydown shift
            keyup shift
            tap 10 20
            drag 0 0 40 80 40
            screenshot out.png
            quit
            """, "/base");
        var e = s.Events.Select(x => (x.AtMs, x.Kind)).ToList();
        // The wait makes no event but moves the time to 100. A key or a tap is held for 40 ms,
        // while keydown and keyup take no time. The 40 ms drag starting at 180 moves every 16 ms,
        // at 196 and 212, and ends exactly at 220 with a last move and the release.
        Assert.Equal(
        [
            (100, K.KeyDown), (140, K.KeyUp), (140, K.KeyDown), (140, K.KeyUp),
            (140, K.PointerDown), (180, K.PointerUp),
            (180, K.PointerDown), (196, K.PointerDrag), (212, K.PointerDrag), (220, K.PointerDrag), (220, K.PointerUp),
            (220, K.Screenshot), (220, K.Quit),
        ], e);
        Assert.Equal((16, 32), (s.Events[7].X, s.Events[7].Y)); // 16 ms into a 40 ms drag: 40 % of the way
        // Relative paths are resolved against the folder given to Parse.
        Assert.Equal(Path.Combine("/base", "out.png"), s.Events[11].Path);
        Assert.Equal(220, s.EndMs);
    }

    [Fact]
    public void TypingPressesThePhysicalKeysWithShiftAndSendsTheText()
    {
        var s = InputScript.Parse("type Ab@ ồ");
        var texts = s.Events.Where(x => x.Kind == K.Text).Select(x => x.Char);
        Assert.Equal("Ab@ ồ", new string(texts.ToArray()));
        var downs = s.Events.Where(x => x.Kind == K.KeyDown).Select(x => x.Key).ToList();
        // Shift goes down anew for each character that needs it: for A, and for @ on the 2 key.
        // The accented letter has no key here and arrives as text only.
        Assert.Equal([DesktopKey.LeftShift, DesktopKey.A, DesktopKey.B, DesktopKey.LeftShift, DesktopKey.D2, DesktopKey.Space], downs);
    }

    [Fact]
    public void AChatStepOpensTheLineThenTypesTextWithoutKeysAndSendsWithEnter()
    {
        var s = InputScript.Parse("chat k 1\nwait 10");
        // Opening takes the first 40 ms and each character another 40, so three characters end at
        // 160. Enter is held until 200, and the wait brings the end to 210.
        Assert.Equal(
        [
            (0, K.ChatOpen, '\0'), (40, K.Text, 'k'), (80, K.Text, ' '), (120, K.Text, '1'),
            (160, K.KeyDown, '\0'), (200, K.KeyUp, '\0'),
        ], s.Events.Select(e => (e.AtMs, e.Kind, e.Char)).ToList());
        // Every event after the opening one is marked as chat, Enter included, so the runner can
        // tell them from ordinary typing.
        Assert.All(s.Events.Skip(1), e => Assert.True(e.Chat));
        Assert.Equal(DesktopKey.Enter, s.Events[4].Key);
        Assert.Equal(210, s.EndMs);
    }

    [Fact]
    public void InputRunsBeforeAFrameAndScreenshotsAfterIt()
    {
        var s = InputScript.Parse("key a\nscreenshot x.png\nkey b");
        var t = new Target();
        // At 40 ms the release of A, the screenshot and the press of B are all due, yet only the
        // press of A goes out.
        s.RunInput(40, t);
        Assert.Equal(["down A"], t.Log); // never released in the frame it was pressed in
        s.RunAfterPaint(40, t);
        Assert.Equal(["down A"], t.Log); // the screenshot waits for the input before it
        // The release goes out now, but B has to wait: the screenshot precedes it in the script
        // and is only taken after painting.
        s.RunInput(40, t);
        s.RunAfterPaint(40, t);
        Assert.Equal(["down A", "up A", "shot x.png"], t.Log);
        s.RunInput(40, t);
        Assert.Equal("down B", t.Log[^1]);
        Assert.False(s.Finished);
        // B is released at 80, the end of the script, so this last input call finishes it.
        s.RunInput(80, t);
        Assert.True(s.Finished);
    }

    [Fact]
    public void ALateFrameGetsOneTypedCharacterAndNoReleaseOfWhatItPressed()
    {
        // a loaded machine: the whole word is due at once
        var s = InputScript.Parse("type Ab1");
        var t = new Target();
        var frames = new List<string>();
        // The cap of ten frames keeps a script that never finishes from hanging the test.
        for (int i = 0; i < 10 && !s.Finished; i++)
        {
            int before = t.Log.Count;
            s.RunInput(100_000, t);
            frames.Add(string.Join(",", t.Log.Skip(before)));
        }
        // Each frame carries at most one typed character, and a key pressed in a frame is released
        // in the next at the earliest. Three characters therefore need four frames, the last one
        // only for the release of 1.
        Assert.Equal(
        [
            "down LeftShift,down A,text A",
            "up A,up LeftShift,down B,text b",
            "up B,down D1,text 1",
            "up D1",
        ], frames);
    }

    /// <summary>
    /// Writes each call as a line of text, so a test can compare both the calls and their order.
    /// </summary>
    private sealed class Target : IScriptTarget
    {
        public List<string> Log { get; } = [];
        public void KeyDown(DesktopKey key) => Log.Add("down " + key);
        public void KeyUp(DesktopKey key) => Log.Add("up " + key);
        public void Text(char c) => Log.Add("text " + c);
        public void PointerDown(int x, int y) => Log.Add($"pdown {x} {y}");
        public void PointerDrag(int x, int y) => Log.Add($"pdrag {x} {y}");
        public void PointerUp(int x, int y) => Log.Add($"pup {x} {y}");
        public void Screenshot(string path) => Log.Add("shot " + path);
        public void Quit() => Log.Add("quit");
    }
}

[Collection("ClientStatics")]
public class HeadlessScriptTests
{
    [Fact]
    public void AScriptDrivesTheCanvasLikeAPlayerAndSavesItsScreenshot()
    {
        using var s = new ShellBoot();
        s.Ready();
        var screen = new Recorder();
        screen.switchToMe();
        var typed = new List<char>();
        // Typed text and key presses reach the client by separate ways; this captures the text
        // while the Recorder screen captures the keys.
        Main.onCharTyped = typed.Add;
        var shot = Path.Combine(s.Dir, "shots", "a.png");
        s.Host.UseScript(InputScript.Parse($"""
            key 5
            type Hi
            tap 30 40
            wait 100
            screenshot {shot}
            quit
            """));
        s.Host.RunScript(1000);
        // The key codes are lower case although Shift was held for the H; the capital only arrives
        // as text. Codes that are not positive are filtered out. The key step adds a 5 here but no
        // character to the text.
        Assert.Equal(['5', 'h', 'i'], screen.Keys.Where(k => k > 0).Select(k => (char)k));
        Assert.Equal("Hi", new string(typed.ToArray()));
        Assert.Equal((30, 40), (GameCanvas.pxFirst, GameCanvas.pyFirst)); // logical pixels at zoom 2
        Assert.Equal(2, mGraphics.zoomLevel);
        Assert.True(File.Exists(shot));
        Assert.True(s.Host.QuitRequested);
        var png = File.ReadAllBytes(shot);
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, png[0]);
    }

    /// <summary>
    /// The same script runs once at its own pace and once with everything overdue; the fields must
    /// end up equal.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextTypedIntoTheLoginFieldsArrivesWholeAtAnyPace(bool loadedMachine)
    {
        using var s = new ShellBoot();
        s.Ready();
        var scr = new LoginScr();
        GameCanvas.loginScr = scr;
        scr.switchToMe();
        s.Host.RunFrames(3);
        // digits 2 and 8 are also the keypad's up and down: typed into a field they must stay text
        var script = InputScript.Parse("tap " + (scr.tfUser.x + 5) + " " + (scr.tfUser.y + 5) + "\ntype nguoi2828\ntap "
            + (scr.tfPass.x + 5) + " " + (scr.tfPass.y + 5) + "\ntype Pa293979");
        if (loadedMachine)
        {
            // every frame comes late: all the script is due at once
            for (int i = 0; i < 200 && !script.Finished; i++)
            {
                // A time far past the end makes each remaining event due, so only the per-frame
                // limits spread the input out. One frame runs after each call so the client can
                // take it in.
                script.RunInput(1_000_000, s.Host);
                s.Host.RunFrame();
            }
        }
        else
        {
            s.Host.UseScript(script);
            s.Host.RunScript(2000);
        }
        s.Host.RunFrames(3);
        Assert.True(script.Finished);
        // Lost, doubled or misdirected characters would show here, in either field.
        Assert.Equal(("nguoi2828", "Pa293979"), (scr.tfUser.getText(), scr.tfPass.getText()));
    }

    [Fact]
    public void AScreenshotToAFileHeldByAnotherProgramIsReportedAndTheScriptGoesOn()
    {
        using var s = new ShellBoot();
        s.Ready();
        var held = Path.Combine(s.Dir, "held.png");
        var next = Path.Combine(s.Dir, "next.png");
        Sen.Client.Platform.Log.ClearRecent();
        // FileShare.None keeps the file locked for the whole run, so the first screenshot cannot
        // be written.
        using (var hold = new FileStream(held, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        {
            s.Host.UseScript(InputScript.Parse($"screenshot {held}\nwait 50\nscreenshot {next}\nquit"));
            s.Host.RunScript(200);
            Assert.Equal(0, hold.Length); // untouched
        }
        // Reaching quit and saving the second picture show that the failed save did not stop the
        // script.
        Assert.True(s.Host.QuitRequested);
        Assert.True(File.Exists(next));
        Assert.NotEmpty(Sen.Client.Platform.Log.RecentContaining("screenshot " + held + " not saved"));
    }

    [Fact]
    public void AChatStepWaitsForTheMapThenGivesUpWithoutTypingIntoAnotherScreen()
    {
        using var s = new ShellBoot();
        s.Ready();
        // The Recorder is not the game screen, so the chat line cannot open, and any key that
        // slips through is noted.
        var screen = new Recorder();
        screen.switchToMe();
        var typed = new List<char>();
        Main.onCharTyped = typed.Add;
        Sen.Client.Platform.Log.ClearRecent();
        var script = InputScript.Parse("chat k 1\nkey 5");
        s.Host.UseScript(script);
        // no game screen: the step holds the script (the key after it waits too) ...
        s.Host.RunFor(InputScript.ChatOpenWaitMs - 500);
        Assert.Empty(typed);
        Assert.Empty(screen.Keys);
        Assert.False(script.Finished);
        // ... and gives up with a line in the log; its letters never reach the screen's keys
        s.Host.RunScript(1000);
        Assert.True(script.Finished);
        Assert.Empty(typed);
        // Only the key step after the chat arrives. Neither the chat's letters nor its closing
        // Enter may show up as a key with a positive code.
        Assert.Equal(['5'], screen.Keys.Where(k => k > 0).Select(k => (char)k));
        Assert.Single(Sen.Client.Platform.Log.RecentContaining("\"k 1\" not sent"));
    }

    /// <summary>
    /// A bare screen that notes each key code it is given and paints one flat colour over the whole
    /// canvas.
    /// </summary>
    private sealed class Recorder : mScreen
    {
        public List<int> Keys { get; } = [];
        public override void keyPress(int keyCode) => Keys.Add(keyCode);
        public override void paint(mGraphics g)
        {
            g.setColor(0x336699);
            g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        }
    }
}
