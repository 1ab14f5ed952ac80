/*
 * Covers the client's small overlays: the message box, the yes/no popup, the wait banner, the
 * input dialog and the link to the platform's on-screen keyboard, together with the commands they
 * carry. A typical test sets up a dialog, sends keys or pointer events and then calls update or
 * ticks, since that is where input turns into commands and time limits take effect. Listeners
 * record what was performed. The clock of a WidgetScope is moved by hand, which lets limits be
 * checked to the millisecond.
 */
namespace Sen.Client.Tests.App.Widgets;

[Collection("ClientStatics")]
public sealed class DialogTests
{
    [Fact]
    public void Command_routing_sound_listener_automation_then_game_screen()
    {
        using var s = new WidgetScope();
        var seen = new List<string>();
        // Last in the chain: it sees a command only if that has no listener and no handler claimed
        // it.
        GameScr.actionPerformHook = (id, p) => seen.Add("game " + id + " " + p);
        ModFunc.handlers.Add((id, p) =>
        {
            seen.Add("mod " + id);
            // Returning true claims the command and stops the routing, so id 5 ends here while id
            // 6 goes on to the game screen.
            return id == 5;
        });

        // Id 0 without a listener makes the button sound but is passed to nobody.
        new Command("Không làm gì", 0).performAction();
        Assert.Equal([Command.SOUND_BUTTON], s.Audio.Played);
        Assert.Empty(seen);

        new Command("Tự động", 5, "x").performAction();
        new Command("Bản đồ", 6, "y").performAction();
        Assert.Equal(["mod 5", "mod 6", "game 6 y"], seen);

        var l = new SpyListener();
        // A command with a listener goes to that listener alone, which is why the list still has
        // three entries afterwards.
        new Command("Mở", l, 9, 3).performAction();
        Assert.Equal((9, (object?)3), Assert.Single(l.Performed));
        Assert.Equal(3, seen.Count);

        // no sound for an empty caption, nor for the "saying" caption, unless the command has a picture
        s.Audio.Played.Clear();
        new Command("", l, 1, null).performAction();
        new Command(mResources.saying, l, 1, null).performAction();
        Assert.Empty(s.Audio.Played);
    }

    [Fact]
    public void Soft_keys_run_from_keys_and_from_taps()
    {
        using var _ = new WidgetScope();
        var l = new SpyListener();
        var dlg = new MsgDlg();
        dlg.setInfo("Bạn có chắc không?", new Command("Có", l, 1, null), new Command("Xem", l, 2, null), new Command("Không", l, 3, null));
        // The codes -5, -21 and -22 are the centre, left and right soft keys, so the listener gets
        // 2, 1 and 3 in that order. Each needs an update of its own to be performed.
        dlg.keyPress(-5);
        dlg.update();
        dlg.keyPress(-21);
        dlg.update();
        dlg.keyPress(-22);
        dlg.update();
        // taps, on a yes/no box (left and right only)
        dlg.setInfo("Đi tiếp?", new Command("Có", l, 1, null), null, new Command("Không", l, 3, null));
        var r = dlg.right!;
        // The press only focuses the command; it is performed once the release also falls inside
        // it.
        GameCanvas.pointerPressed(r.x + 5, r.y + 5);
        dlg.update();
        Assert.True(r.isFocus);
        GameCanvas.pointerReleased(r.x + 5, r.y + 5);
        dlg.update();
        // a press that slides off the command before the release does nothing
        GameCanvas.pointerPressed(r.x + 5, r.y + 5);
        GameCanvas.pointerDragged(r.x - 60, r.y + 5);
        GameCanvas.pointerReleased(r.x - 60, r.y + 5);
        dlg.update();
        Assert.Equal([2, 1, 3, 3], l.Performed.Select(p => p.id));
        // The soft-key states must be used up. One left standing could run its command again at a
        // later update.
        Assert.False(GameCanvas.keyPressed[25] || GameCanvas.keyPressed[12] || GameCanvas.keyHold[13]);
    }

    [Fact]
    public void Message_box_height_follows_its_line_count()
    {
        using var _ = new WidgetScope(fonts: true);
        int fh = mFont.tahoma_8b.getHeight();
        var dlg = new MsgDlg();
        dlg.setInfo("một\nhai\nba\nbốn");
        Assert.Equal((4, 80), (dlg.info.Length, dlg.h));
        dlg.setInfo("một\nhai\nba\nbốn\nnăm");
        Assert.Equal((5, 5 * fh + 20), (dlg.info.Length, dlg.h));
        // long text wraps inside the margins: 320 wide gives 35 on each side
        dlg.setInfo(string.Join(' ', Enumerable.Repeat("chữ", 60)));
        Assert.Equal(35, dlg.padLeft);
        // The box is 320 - 2 × 35 = 250 wide, and 20 less inside leaves 230 for the longest line.
        Assert.All(dlg.info, line => Assert.True(mFont.tahoma_8b.getWidth(line) <= 320 - 70 - 20));
        Assert.Equal(dlg.info.Length * fh + 20, dlg.h);
    }

    /// <summary>
    /// The widths lie on both sides of each change of margin. The centre command sits 35 left of
    /// the middle and 50 above the bottom, so a canvas 320 wide puts it at 125, 190.
    /// </summary>
    [Theory]
    [InlineData(176, 10)]
    [InlineData(177, 35)]
    [InlineData(320, 35)]
    [InlineData(321, 80)]
    public void Message_box_margin_by_canvas_width(int w, int pad)
    {
        using var _ = new WidgetScope(w, 240);
        var dlg = new MsgDlg();
        dlg.setInfo("x", null, new Command("OK", 1), null);
        Assert.Equal(pad, dlg.padLeft);
        Assert.Equal((w / 2 - 35, 240 - 50), (dlg.center!.x, dlg.center.y));
    }

    [Fact]
    public void Please_wait_closes_itself_five_seconds_later()
    {
        using var s = new WidgetScope();
        var dlg = new MsgDlg();
        dlg.pleasewait();
        Assert.Same(dlg, GameCanvas.currentDialog);
        Assert.Equal([mResources.PLEASEWAIT], dlg.info);
        Assert.Null(dlg.center);
        // One millisecond short of the limit the box is still there, and at exactly 5,000 it
        // closes.
        s.Clock.Advance(4999);
        dlg.update();
        Assert.Same(dlg, GameCanvas.currentDialog);
        s.Clock.Advance(1);
        dlg.update();
        Assert.Null(GameCanvas.currentDialog);
        // a new message clears the close time
        dlg.pleasewait();
        dlg.setInfo("Đã xong");
        dlg.show();
        // Well past the five seconds of the earlier wait, so a close time left over from it would
        // shut the box here.
        s.Clock.Advance(6000);
        dlg.update();
        Assert.Same(dlg, GameCanvas.currentDialog);
    }

    /// <summary>
    /// The popup stays one second for every three characters, but at least 15: 44 and 45 characters
    /// both give 15, 60 give 20 and 90 give 30.
    /// </summary>
    [Theory]
    [InlineData(10, 15)]
    [InlineData(44, 15)]
    [InlineData(45, 15)]
    [InlineData(60, 20)]
    [InlineData(90, 30)]
    public void Yes_no_popup_stays_for_its_time(int length, int seconds)
    {
        using var s = new WidgetScope(480, 320);
        var pop = new PopUpYesNo();
        pop.setPopUp(new string('a', length), new Command("", 1), new Command("", 2));
        Assert.Equal(seconds, pop.dem);
        s.Clock.Advance(seconds * 1000 - 1);
        // The result of update tells whether the popup stays. It is still true in the last
        // millisecond and false once the full time has passed.
        Assert.True(pop.update());
        s.Clock.Advance(1);
        Assert.False(pop.update());
    }

    [Fact]
    public void Yes_no_popup_placement_and_buttons()
    {
        using var _ = new WidgetScope(480, 320, fonts: true);
        var l = new SpyListener();
        var pop = new PopUpYesNo();
        pop.setPopUp("Vào nhóm?", new Command("", l, 1, null), new Command("", l, 2, null));
        // Makes sure that the text is short enough for the first placement, which leaves 55 free
        // on the right at height 5. The 40 letters further down get the other one, 5 from the edge
        // at height 45.
        Assert.True(pop.W + 155 < 480 - 50);
        Assert.Equal((480 - pop.W - 55, 5, 29), (pop.X, pop.Y, pop.H));
        Assert.Equal(pop.X - 35, pop.cmdYes!.x);
        var wide = new PopUpYesNo();
        wide.setPopUp(new string('m', 40), null, null);
        Assert.Equal((480 - wide.W - 5, 45), (wide.X, wide.Y));
        GameCanvas.pointerPressed(pop.cmdYes.x + 3, pop.cmdYes.y + 3);
        GameCanvas.pointerReleased(pop.cmdYes.x + 3, pop.cmdYes.y + 3);
        // An answer ends the popup at once, without waiting for its time to run out.
        Assert.False(pop.update());
        Assert.Equal(1, Assert.Single(l.Performed).id);
    }

    [Fact]
    public void Wait_banner_counts_its_frames_and_locks()
    {
        using var _ = new WidgetScope();
        // Without a title nothing is shown, whatever the subtitle and the delay say.
        InfoDlg.show(null, "x", 10);
        Assert.False(InfoDlg.isShow);
        // The delay counts updates, not time: with 2 the banner outlives the first and is gone
        // after the second.
        InfoDlg.show("Đang tải", "bản đồ", 2);
        InfoDlg.update();
        Assert.True(InfoDlg.isShow);
        InfoDlg.update();
        Assert.False(InfoDlg.isShow);
        InfoDlg.showWait();
        Assert.Equal((true, InfoDlg.WAIT_FRAMES, mResources.PLEASEWAIT), (InfoDlg.isLock, InfoDlg.delay, InfoDlg.title));
        // locked: keys and presses do not get through
        GameCanvas.keyPressedz(-5);
        GameCanvas.pointerPressed(10, 10);
        Assert.False(GameCanvas.keyPressed[25] || GameCanvas.isPointerDown);
        InfoDlg.hide();
        Assert.Equal((false, 0, (string?)null, (string?)null), (InfoDlg.isLock, InfoDlg.delay, InfoDlg.title, InfoDlg.subtitke));
    }

    [Fact]
    public void Input_dialog_layout_and_commands()
    {
        using var s = new ShellBoot(640, 360, zoom: 2);
        s.Ready();
        var dlg = GameCanvas.inputDlg!;
        var ok = new Command(mResources.OK, 1);
        dlg.show("Mã bảo vệ", ok, TField.INPUT_TYPE_NUMERIC);
        // Read once the client is ready, because start-up can choose a window size of its own.
        int w = GameCanvas.w, h = GameCanvas.h;
        var tf = dlg.tfInput;
        Assert.Equal((50, h - mScreen.ITEM_HEIGHT - 43, w - 100, mScreen.ITEM_HEIGHT + 2), (tf.x, tf.y, tf.width, tf.height));
        Assert.True(tf.isFocused());
        // The left command belongs to the canvas, not to the caller. It is the one that closes the
        // dialog when -21 is pressed at the end.
        Assert.Equal((8882, (IActionListener?)GameCanvas.instance), (dlg.left!.idAction, dlg.left.actionListener));
        Assert.Same(ok, dlg.center);
        Assert.Same(tf.cmdClear, dlg.right);
        // printable keys come as the window's text; their key codes are not typed a second time
        foreach (char c in "1x2")
        {
            dlg.keyPress(c);
            Main.Instance.OnTextInput(c);
        }
        // The numeric type refuses the x, and each digit counts once although it came both as a
        // key and as text.
        Assert.Equal("12", tf.getText());
        dlg.keyPress(-22); // the clear command deletes the last digit
        ShellBoot.Tick();
        Assert.Equal("1", tf.getText());
        Assert.Same(dlg, GameCanvas.currentDialog);
        dlg.keyPress(-21);
        ShellBoot.Tick();
        Assert.Null(GameCanvas.currentDialog);
    }
}

[Collection("ClientStatics")]
public sealed class IpKeyboardTests
{
    /// <summary>
    /// Text and password both get the letter layout and only the password is secure. The remaining
    /// types shown, 3 and 4 among them, get the number pad.
    /// </summary>
    [Theory]
    [InlineData(ipKeyboard.TEXT, OnScreenKeyboard.LAYOUT_LETTERS_DIGITS, false)]
    [InlineData(ipKeyboard.PASS, OnScreenKeyboard.LAYOUT_LETTERS_DIGITS, true)]
    [InlineData(ipKeyboard.NUMBERIC, OnScreenKeyboard.LAYOUT_NUMBER_PAD, false)]
    [InlineData(3, OnScreenKeyboard.LAYOUT_NUMBER_PAD, false)]
    [InlineData(4, OnScreenKeyboard.LAYOUT_NUMBER_PAD, false)]
    public void Layout_by_type_and_the_action_gets_the_text_when_done(int type, int layout, bool secure)
    {
        using var _ = new WidgetScope();
        OnScreenKeyboard? kb = null;
        // Takes the platform's place: it keeps the keyboard so that the test can act as the user,
        // and returns true to report that it opened.
        OnScreenKeyboard.opener = k => { kb = k; return true; };
        var l = new SpyListener();
        ipKeyboard.openKeyBoard("Mã", type, "12", new Command("ok", l, 5, null));
        Assert.Equal((layout, secure, "12", false), (kb!.layout, kb.secure, kb.text, kb.hideInput));
        Assert.True(ipKeyboard.isActive);
        // Each update looks at the keyboard's status, and nothing is performed until that is Done.
        // The typed text then takes the place of the command's own argument, which was null.
        ipKeyboard.update();
        Assert.Empty(l.Performed);
        kb.text = "9876";
        kb.status = KeyboardStatus.Done;
        ipKeyboard.update();
        Assert.Equal((5, (object?)"9876"), Assert.Single(l.Performed));
        Assert.Equal("", kb.text);
        Assert.False(ipKeyboard.isActive);
    }

    [Fact]
    public void A_failing_action_is_swallowed_and_close_forgets_everything()
    {
        using var _ = new WidgetScope();
        OnScreenKeyboard? kb = null;
        OnScreenKeyboard.opener = k => { kb = k; return true; };
        var boom = new Command("x", new ThrowingListener(), 1, null);
        ipKeyboard.openKeyBoard("", 0, "", boom);
        kb!.status = KeyboardStatus.Done;
        // The listener's exception must not leave update, and the keyboard must count as closed
        // all the same, or a failing action would run again at the next update.
        ipKeyboard.update();
        Assert.False(ipKeyboard.isActive);
        ipKeyboard.openKeyBoard("", 0, "", boom);
        // Closing has to reach the platform's keyboard too, not only the state kept here.
        ipKeyboard.close();
        Assert.False(ipKeyboard.isActive || kb.active);
        // with no on-screen keyboard on the platform nothing opens
        OnScreenKeyboard.opener = null;
        ipKeyboard.openKeyBoard("", 0, "", boom);
        Assert.False(ipKeyboard.isActive);
    }

    private sealed class ThrowingListener : IActionListener
    {
        public void perform(int idAction, object? p) => throw new InvalidOperationException("boom");
    }
}
