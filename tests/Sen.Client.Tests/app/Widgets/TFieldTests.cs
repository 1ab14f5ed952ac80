/*
 * Exercises the text field's ways of taking input: multi-tap keypad, direct characters, paste, the
 * on-screen keyboard and taps. Most keypad cases go through Keypad, which turns a script into key
 * presses and frame updates and returns the field for checking. A tapped letter stays open until
 * enough updates pass or another key arrives, so the number of update calls is part of what is
 * tested. Input mode, typing field and keyboard are static, and each test therefore opens a
 * WidgetScope before it creates a field.
 */
namespace Sen.Client.Tests.App.Widgets;

/// <summary>
/// In the collection with the other widget tests, because the static mode and keyboard would clash
/// if they ran in parallel.
/// </summary>
[Collection("ClientStatics")]
public sealed class TFieldTests
{
    /// <summary>
    /// Runs a keypad script: a digit, "*" or "#" presses that key; "." lets one frame pass; "_" lets the confirm
    /// time pass; "T" presses the tone key; "&lt;" and "&gt;" move the caret.
    /// </summary>
    private static TField Keypad(string script, int inputType = TField.INPUT_TYPE_ANY, int mode = TField.abc, int max = 500)
    {
        TField.isQwerty = false;
        TField.mode = mode;
        var tf = new TField("", max, inputType);
        tf.setFocus(true);
        // Set a second time so that the script starts in the requested mode whatever construction
        // and focusing did to the static.
        TField.mode = mode;
        foreach (char c in script)
        {
            switch (c)
            {
                case '.': tf.update(); break;
                case '_':
                    // Exactly as many updates as the current speed setting needs to confirm a
                    // letter, so the next press of the same key starts a new one.
                    for (int i = 0; i < TField.MAX_TIME_TO_CONFIRM_KEY[TField.typeXpeed]; i++) tf.update();
                    break;
                case 'T': tf.keyPressed(TField.changeDau); break;
                case '<': tf.keyPressed(-3); break;
                case '>': tf.keyPressed(-4); break;
                // Digits, star and hash go in as their character codes.
                default: tf.keyPressed(c); break;
            }
        }
        return tf;
    }

    /// <summary>
    /// Repeated presses walk through the key's group. On key 3 that is d, e, f, then the digit on
    /// press 4 and đ on press 5. In Abc mode "44_444_3" gives H, then i, then d, because only the
    /// first letter is capital. In number123 mode each press gives its digit and nothing cycles.
    /// </summary>
    [Theory]
    [InlineData("222", TField.abc, "c")]
    [InlineData("2_2", TField.abc, "aa")]
    [InlineData("2..........2", TField.abc, "b")] // 10 frames: still the same letter
    [InlineData("23", TField.abc, "ad")] // another key confirms at once
    [InlineData("22222", TField.abc, "á")] // the Vietnamese letters follow the Latin ones on the key
    [InlineData("2222222222222222222222", TField.abc, "2")] // the group ends with its digit
    [InlineData("22222222222222222222222", TField.abc, "a")] // and wraps
    [InlineData("3333", TField.abc, "3")]
    [InlineData("33333", TField.abc, "đ")]
    [InlineData("0", TField.abc, " ")]
    [InlineData("44_444_3", TField.Abc, "Hid")] // first letter capital, then small
    [InlineData("4_43", TField.Abc, "Ggd")]
    [InlineData("44_3", TField.ABC, "HD")]
    [InlineData("4433", TField.number123, "4433")]
    [InlineData("2*", TField.abc, "a*")]
    public void Multi_tap(string script, int mode, string expected)
    {
        using var _ = new WidgetScope();
        Assert.Equal(expected, Keypad(script, mode: mode).getText());
    }

    /// <summary>
    /// Four presses make a full round back to abc, and the mode key itself must leave no text
    /// behind.
    /// </summary>
    [Fact]
    public void The_mode_key_cycles_the_modes()
    {
        using var _ = new WidgetScope();
        var tf = Keypad("#");
        Assert.Equal(TField.Abc, TField.mode);
        tf.keyPressed('#');
        tf.keyPressed('#');
        Assert.Equal(TField.number123, TField.mode);
        tf.keyPressed('#');
        Assert.Equal(TField.abc, TField.mode);
        Assert.Equal("", tf.getText());
    }

    [Fact]
    public void At_the_length_limit_new_letters_are_ignored_but_the_last_one_still_cycles()
    {
        using var _ = new WidgetScope();
        var tf = Keypad("2_3", max: 2);
        Assert.Equal("ad", tf.getText());
        tf.keyPressed('4');
        Assert.Equal("ad", tf.getText());
        // The second 3 turns d into e in place. The length stays 2, so the limit does not stop it,
        // while a press on key 5 would need a third letter and is dropped.
        tf = Keypad("2_33", max: 2);
        Assert.Equal("ae", tf.getText());
        tf.keyPressed('5');
        Assert.Equal("ae", tf.getText());
    }

    /// <summary>
    /// The order is á, à, ả, ã, ạ and back to the plain letter on the sixth press. Ten presses on
    /// key 8 reach ư, so the tone lands on a letter that already has a mark and gives ứ.
    /// </summary>
    [Theory]
    [InlineData("2T", "á")]
    [InlineData("2TT", "à")]
    [InlineData("2TTT", "ả")]
    [InlineData("2TTTT", "ã")]
    [InlineData("2TTTTT", "ạ")]
    [InlineData("2TTTTTT", "a")]
    [InlineData("8888888888T", "ứ")] // ư
    [InlineData("2_0T", "á ")] // the nearest vowel before the caret, across a space
    [InlineData("5T", "j")] // no vowel: nothing happens
    public void Tone_key_cycles_the_nearest_vowel(string script, string expected)
    {
        using var _ = new WidgetScope();
        Assert.Equal(expected, Keypad(script).getText());
    }

    /// <summary>
    /// The fields start with ready text and no keypad history, so the next tone must be found from
    /// the letter itself: ế becomes ề and keeps its circumflex.
    /// </summary>
    [Theory]
    [InlineData("á", "à")] // from a toned letter the cycle stays in its own group
    [InlineData("ạ", "a")]
    [InlineData("ỵ", "y")] // the last letter of the table does not read past it
    [InlineData("ế", "ề")]
    [InlineData("Xin chà", "Xin chả")]
    public void Tone_key_on_an_already_toned_letter(string start, string expected)
    {
        using var _ = new WidgetScope();
        var tf = new TField(start, 50, TField.INPUT_TYPE_ANY);
        tf.keyPressed(TField.changeDau);
        Assert.Equal(expected, tf.getText());
    }

    [Fact]
    public void After_the_caret_moves_the_tone_key_takes_the_vowel_nearest_the_new_caret()
    {
        using var _ = new WidgetScope();
        var tf = new TField("bao", 50, TField.INPUT_TYPE_ANY);
        tf.keyPressed(TField.changeDau);
        Assert.Equal("baó", tf.getText());
        // The caret now stands between a and ó, so the search backwards finds a first and leaves ó
        // as it is.
        tf.keyPressed(-3);
        tf.keyPressed(TField.changeDau);
        Assert.Equal("báó", tf.getText());
    }

    [Fact]
    public void Password_is_masked_except_the_letter_still_being_tapped()
    {
        using var _ = new WidgetScope();
        var tf = Keypad("2_3_22", TField.INPUT_TYPE_PASSWORD);
        Assert.Equal("adb", tf.getText());
        // Only b is still open, because no confirm time follows the last presses in the script.
        Assert.Equal("**b", tf.paintedText);
        // Ten frames still leave a letter open, as the multi-tap cases show, so eleven are needed
        // to close and mask it.
        for (int i = 0; i < 11; i++) tf.update();
        Assert.Equal("***", tf.paintedText);
        // passwords use the plain groups: no Vietnamese letters on key 2
        Assert.Equal("2", Keypad("2222", TField.INPUT_TYPE_PASSWORD).getText());
        // The plain group is a, b, c, 2, so the fifth press wraps to a, where an ordinary field
        // would give á.
        Assert.Equal("a", Keypad("22222", TField.INPUT_TYPE_PASSWORD).getText());
    }

    /// <summary>
    /// Rejected characters are dropped one by one and the rest keep their order. The password row
    /// loses the space, the hyphen and ö; the alphanumeric row also loses the accented vowels and
    /// the underscore.
    /// </summary>
    [Theory]
    [InlineData(TField.INPUT_TYPE_ANY, "Xin chào, bạn!", "Xin chào, bạn!")]
    [InlineData(TField.INPUT_TYPE_PASSWORD, "Pa ss-wö9", "Passw9")]
    [InlineData(TField.INPUT_ALPHA_NUMBER_ONLY, "tên_nhân vật7", "tnnhnvt7")]
    [InlineData(TField.INPUT_TYPE_NUMERIC, "12a-3 4", "1234")]
    public void Typed_text_passes_the_filter_of_its_type(int type, string typed, string expected)
    {
        using var _ = new WidgetScope();
        var tf = new TField("", 50, type);
        foreach (char c in typed) tf.keyPressed(c);
        Assert.Equal(expected, tf.getText());
    }

    [Fact]
    public void Maximum_length_holds_for_typing_paste_and_set_text()
    {
        using var _ = new WidgetScope();
        var tf = new TField("", 4, TField.INPUT_TYPE_ANY);
        foreach (char c in "abcdef") tf.keyPressed(c);
        Assert.Equal("abcd", tf.getText());
        tf.clearAll();
        // A line break becomes a space and counts towards the length, leaving room for one more
        // character of 4.
        tf.insertText("x\ny");
        Assert.Equal("x y", tf.getText());
        tf.insertText("zzz");
        Assert.Equal("x yz", tf.getText());
        tf.setText("123456");
        Assert.Equal("1234", tf.getText());
        // Lowering the limit cuts text that is already in the field.
        tf.setMaxTextLenght(2);
        Assert.Equal("12", tf.getText());
    }

    [Fact]
    public void Caret_moves_and_edits_in_the_middle()
    {
        using var _ = new WidgetScope();
        Main.isPC = false; // the desktop build's backspace guard is checked below
        var tf = new TField("chao", 50, TField.INPUT_TYPE_ANY);
        tf.keyPressed(-3);
        tf.keyPressed(-3);
        // The caret went from 4 to 2, so this removes the letter before it and leaves "cao" with
        // the caret at 1; X then goes in there and moves it to 2.
        tf.keyPressed(-8); // deletes the "h"
        tf.keyPressed('X');
        Assert.Equal(("cXao", 2), (tf.getText(), tf.caretPos));
        tf.keyPressed(-4);
        tf.keyPressed(-4);
        tf.keyPressed(-4); // stops at the end
        Assert.Equal(4, tf.caretPos);
        // With lockArrow set, the left key no longer moves the caret.
        tf.lockArrow = true;
        tf.keyPressed(-3);
        Assert.Equal(4, tf.caretPos);
    }

    [Fact]
    public void Desktop_backspace_deletes_once_per_frame()
    {
        using var _ = new WidgetScope();
        var tf = new TField("abcd", 50, TField.INPUT_TYPE_ANY);
        tf.keyPressed(-8);
        // No update has passed since the first delete, so this one is ignored; the update below
        // allows the next.
        tf.keyPressed(-8);
        Assert.Equal("abc", tf.getText());
        tf.update();
        tf.keyPressed(-8);
        Assert.Equal("ab", tf.getText());
    }

    [Fact]
    public void Keyboard_text_mirrors_into_the_field_and_done_runs_its_command()
    {
        using var _ = new WidgetScope();
        OnScreenKeyboard? shown = null;
        // Catches the keyboard the field asks for, so the test can play the user by setting its
        // text and status.
        OnScreenKeyboard.opener = k => { shown = k; return true; };
        var done = new SpyListener();
        var tf = new TField("", 5, TField.INPUT_TYPE_PASSWORD) { cmdDoneAction = new Command("ok", done, 7, null) };
        tf.setFocusWithKb(true);
        Assert.NotNull(shown);
        Assert.True(shown!.secure);
        // The field copies the text on its next update and cuts it to 5 characters. None of them
        // is an open tap, so all are masked.
        shown.text = "secret99";
        tf.update();
        Assert.Equal(("secre", "*****"), (tf.getText(), tf.paintedText));
        // Done is also noticed in update: it runs the command, closes the keyboard and clears the
        // static reference.
        shown.status = KeyboardStatus.Done;
        tf.update();
        Assert.Equal(7, Assert.Single(done.Performed).id);
        Assert.Null(TField.kb);
        Assert.False(shown.active);
    }

    [Fact]
    public void A_tap_on_the_field_focuses_it_and_puts_the_caret_at_the_tapped_letter()
    {
        using var _ = new WidgetScope(fonts: true);
        var tf = new TField(20, 20, 200, 26);
        tf.setText("Sen Vàng");
        Assert.False(tf.isFocused());
        // Real fonts are needed for this width. The point is one pixel past the "n" of "Sen", so
        // the caret belongs at index 3.
        int x = 20 + TField.TEXT_GAP_X + mFont.tahoma_7b_dark.getWidth("Sen") + 1;
        GameCanvas.pointerPressed(x, 30);
        GameCanvas.pointerReleased(x, 30);
        tf.update();
        Assert.True(tf.isFocused());
        Assert.Same(tf, TField.typingField);
        Assert.Equal(3, tf.caretPos);
        // a press that starts elsewhere and is dragged onto the field does not count
        var other = new TField(20, 60, 200, 26);
        // Only the release point lies inside the field; the press began outside, so focus must not
        // change.
        GameCanvas.pointerPressed(300, 200);
        GameCanvas.pointerDragged(40, 70);
        GameCanvas.pointerReleased(40, 70);
        other.update();
        Assert.False(other.isFocused());
    }
}
