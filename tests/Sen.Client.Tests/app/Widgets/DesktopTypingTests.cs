/*
 * Sends keys and characters to text fields as a window does, and checks the stored text, the caret
 * and which field got it. Type turns a string into key and text events on Main. A letter therefore
 * reaches the client twice, once as a key and once as text, and must be stored once. Further tests
 * open a dialog over a field, lay the canvas out again while text is being entered, and run a
 * typed script through the headless host.
 */
namespace Sen.Client.Tests.App.Widgets;

/// <summary>Typing into fields through the host's window events, as the desktop and headless hosts deliver them.</summary>
[Collection("ClientStatics")]
public sealed class DesktopTypingTests
{
    /// <summary>A screen with one focused field that gets the screen's keys, as the login screen does.</summary>
    private sealed class FieldScreen : mScreen
    {
        public readonly TField tf = new(10, 10, 200, 26);

        public FieldScreen() => tf.setFocus(true);

        public override void keyPress(int keyCode) => tf.keyPressed(keyCode);
    }

    /// <summary>
    /// Gives the key and shift state that produce a character. Letters and digits are found by
    /// offset, which needs their DesktopKey values to be consecutive: 'c' is A + 2.
    /// </summary>
    private static (DesktopKey key, bool shift)? KeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => (DesktopKey.A + (c - 'a'), false),
        >= 'A' and <= 'Z' => (DesktopKey.A + (c - 'A'), true),
        >= '0' and <= '9' => (DesktopKey.D0 + (c - '0'), false),
        ' ' => (DesktopKey.Space, false),
        '_' => (DesktopKey.Minus, true),
        '@' => (DesktopKey.D2, true),
        _ => null, // composed by the input method: no key of its own
    };

    /// <summary>Each character as a window gives it: key down (when the key exists), the text event, key up.</summary>
    internal static void Type(string text)
    {
        foreach (char c in text)
        {
            var k = KeyOf(c);
            // Shift goes down before the key and comes up after it, with the text event in
            // between. An 'X' gives shift down, X down, the text, X up, shift up; an 'ự' gives the
            // text event alone.
            if (k is { shift: true }) Main.Instance.OnKeyDown(DesktopKey.LeftShift);
            if (k != null) Main.Instance.OnKeyDown(k.Value.key);
            Main.Instance.OnTextInput(c);
            if (k != null) Main.Instance.OnKeyUp(k.Value.key);
            if (k is { shift: true }) Main.Instance.OnKeyUp(DesktopKey.LeftShift);
        }
    }

    [Theory]
    [InlineData("Xin chào")]
    [InlineData("Người Chơi_99@sen")]
    [InlineData("ự ỗ ẫ Ặ !?#$%&*()")]
    public void Text_typed_through_the_window_arrives_once_and_exactly(string text)
    {
        using var s = new ShellBoot();
        s.Ready();
        var scr = new FieldScreen();
        scr.switchToMe();
        Type(text);
        // Exact equality catches a letter stored twice, by key and by text, as well as one that is
        // lost.
        Assert.Equal(text, scr.tf.getText());
    }

    [Fact]
    public void Text_events_alone_type_into_the_focused_field()
    {
        using var s = new ShellBoot();
        s.Ready();
        var other = new TField();
        var tf = new TField();
        other.setFocus(true);
        tf.setFocus(true);
        // Taking the focus from a field that has already lost it must not cut off the field that
        // was focused last.
        other.setFocus(false);
        foreach (char c in "Xin chào") s.Host.Text(c);
        Assert.Equal("Xin chào", tf.getText());
        Assert.Equal("", other.getText());
    }

    [Fact]
    public void A_letter_followed_by_its_combining_mark_is_stored_composed()
    {
        using var s = new ShellBoot();
        s.Ready();
        var tf = new TField();
        tf.setFocus(true);
        // The escape is a combining grave accent, which joins the 'a' before it into one 'à'. Five
        // events thus leave four characters, with the caret at 4.
        foreach (char c in "cha\u0300o") Main.Instance.OnTextInput(c);
        Assert.Equal("chào", tf.getText());
        Assert.Equal(4, tf.caretPos);
    }

    [Fact]
    public void Editing_keys_of_the_desktop_keyboard()
    {
        using var s = new ShellBoot();
        s.Ready();
        var scr = new FieldScreen();
        scr.switchToMe();
        Type("ban");
        // Home and Delete turn "ban" into "an", and typing B makes it "Ban" with the caret at 1.
        // End and Left put the caret at 2, where Backspace removes the 'a' and leaves "Bn" with
        // the caret at 1.
        Main.Instance.OnKeyDown(DesktopKey.Home);
        Main.Instance.OnKeyDown(DesktopKey.Delete);
        Type("B");
        Main.Instance.OnKeyDown(DesktopKey.End);
        Main.Instance.OnKeyDown(DesktopKey.Left);
        Main.Instance.OnKeyDown(DesktopKey.Backspace);
        Assert.Equal("Bn", scr.tf.getText());
        Assert.Equal(1, scr.tf.caretPos);
        // The paste goes in at the caret, behind the B, and its line break becomes a space: "B",
        // then "ạ b", then "n".
        TField.clipboard = () => "ạ\nb";
        Main.Instance.OnKeyDown(DesktopKey.LeftControl);
        Main.Instance.OnKeyDown(DesktopKey.V);
        Main.Instance.OnKeyUp(DesktopKey.V);
        Main.Instance.OnKeyUp(DesktopKey.LeftControl);
        Assert.Equal("Bạ bn", scr.tf.getText());
    }

    [Fact]
    public void Input_dialog_takes_text_enter_runs_ok_and_escape_closes()
    {
        using var s = new ShellBoot();
        s.Ready();
        var ok = new SpyListener();
        GameCanvas.inputDlg!.show("Tên nhân vật", new Command(mResources.OK, ok, 42, null), TField.INPUT_TYPE_ANY);
        Type("Hoa Sen");
        Main.Instance.OnKeyDown(DesktopKey.Enter);
        // The tick falls while Enter is down and lets the dialog run its centre command. The
        // dialog stays open afterwards, so closing it is left to the command or to Escape, which
        // needs no tick.
        ShellBoot.Tick();
        Main.Instance.OnKeyUp(DesktopKey.Enter);
        Assert.Equal(42, Assert.Single(ok.Performed).id);
        Assert.Equal("Hoa Sen", GameCanvas.inputDlg.tfInput.getText());
        Assert.Same(GameCanvas.inputDlg, GameCanvas.currentDialog);
        Main.Instance.OnKeyDown(DesktopKey.Escape);
        Assert.Null(GameCanvas.currentDialog);
    }

    [Fact]
    public void A_relayout_keeps_the_open_input_dialog_and_its_text()
    {
        using var s = new ShellBoot();
        s.Ready();
        var dlg = GameCanvas.inputDlg!;
        dlg.show("Tên bang hội", new Command(mResources.OK, 1), TField.INPUT_TYPE_ANY);
        Type("Sen Vàng");
        // Called directly as the re-layout. The open dialog must be moved to its new place, not
        // replaced, because the typed text lives in its field.
        GameCanvas.initGameCanvas();
        Assert.Same(dlg, GameCanvas.inputDlg);
        Assert.Same(dlg, GameCanvas.currentDialog);
        Assert.Equal("Sen Vàng", dlg.tfInput.getText());
        Assert.Equal(GameCanvas.h - mScreen.ITEM_HEIGHT - 43, dlg.tfInput.y);
        // a closed dialog is made anew, as before
        GameCanvas.endDlg();
        GameCanvas.initGameCanvas();
        Assert.NotSame(dlg, GameCanvas.inputDlg);
    }

    [Fact]
    public void Text_follows_the_dialog_and_comes_back_to_the_screen_field()
    {
        using var s = new ShellBoot();
        s.Ready();
        var scr = new FieldScreen();
        scr.switchToMe();
        Type("a");
        GameCanvas.inputDlg!.show("Mật khẩu cấp 2", new Command(mResources.OK, 1), TField.INPUT_TYPE_ANY);
        Type("b");
        GameCanvas.endDlg();
        Type("c");
        GameCanvas.startOKDlg("Thông báo");
        // A message box has no field, so this letter must go nowhere, neither to the screen's
        // field below nor to the closed input dialog.
        Type("d");
        GameCanvas.endDlg();
        Assert.Equal(("ac", "b"), (scr.tf.getText(), GameCanvas.inputDlg.tfInput.getText()));
    }
}

/// <summary>A script run by the headless host, as a player would type into the running client.</summary>
[Collection("ClientStatics")]
public sealed class ScriptedTypingTests
{
    [Fact]
    public void A_typed_script_fills_the_input_dialog_and_enter_confirms_it()
    {
        using var s = new ShellBoot(800, 480);
        s.Ready();
        s.Host.RunFrames(30); // let the first re-layout pass, it makes a new input dialog
        new mScreen().switchToMe(); // a still screen: the splash would go on connecting meanwhile
        var ok = new SpyListener();
        GameCanvas.inputDlg!.show("Lời nhắn cho bạn bè", new Command(mResources.OK, ok, 88, null), TField.INPUT_TYPE_ANY);
        var shot = Path.Combine(s.Dir, "typed.png");
        // The backspace takes the last 'o' off "Xin chào" and the next line types it again with
        // the rest, giving "Xin chào Sen!". The picture is taken before Enter is pressed.
        s.Host.UseScript(Sen.Client.Headless.InputScript.Parse($"type Xin chào\nkey backspace\ntype o Sen!\nwait 100\nscreenshot {shot}\nkey enter\nwait 100\n", s.Dir));
        s.Host.RunScript(2000);
        var dlg = Assert.IsType<InputDlg>(GameCanvas.currentDialog);
        Assert.Equal("Xin chào Sen!", dlg.tfInput.getText());
        Assert.Equal(88, Assert.Single(ok.Performed).id);
        Assert.True(File.Exists(shot));
        // When the variable names a file, the picture is copied there for viewing, over any file
        // of that name.
        if (Environment.GetEnvironmentVariable("SEN_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, keep, true);
    }

    [Fact]
    public void Digits_typed_into_the_login_fields_are_text_and_never_move_the_focus()
    {
        using var s = new ShellBoot();
        s.Ready();
        var login = GameCanvas.loginScr = new LoginScr();
        // Both fields are emptied so that the final comparison sees only what is typed here.
        login.tfUser.setText("");
        login.tfPass.setText("");
        login.switchToMe();
        ShellBoot.Tick(2);
        // The tab entry is sent as a key and moves from the user field to the password field.
        // Other parts are typed with a tick after each character, so a digit taken for a movement
        // key would have time to shift the focus and split the text.
        foreach (var part in new[] { "0912345678", "\t", "mk2828" })
        {
            if (part == "\t")
            {
                Main.Instance.OnKeyDown(DesktopKey.Tab);
                ShellBoot.Tick();
                Main.Instance.OnKeyUp(DesktopKey.Tab);
                ShellBoot.Tick();
                continue;
            }
            foreach (char c in part)
            {
                DesktopTypingTests.Type(c.ToString());
                ShellBoot.Tick();
            }
        }
        Assert.Equal("0912345678", login.tfUser.getText());
        Assert.Equal("mk2828", login.tfPass.getText());
    }
}
