namespace Sen.Client;

/// <summary>What the platform's on-screen keyboard reports about its session.</summary>
public enum KeyboardStatus
{
    Visible,
    Done,
    Canceled,
    LostFocus,
}

/// <summary>
/// Handle of the platform's on-screen keyboard. The host (a phone build) installs <see cref="opener"/>; the
/// desktop and headless hosts leave it unset, so no keyboard ever opens there and fields take the window's key
/// and text events instead. The host writes <see cref="text"/> and <see cref="status"/> while the keyboard is up.
/// </summary>
public sealed class OnScreenKeyboard
{
    public const int LAYOUT_DEFAULT = 0;
    public const int LAYOUT_NUMBER_PAD = 1;
    public const int LAYOUT_LETTERS_DIGITS = 2;

    public string text = "";
    public KeyboardStatus status = KeyboardStatus.Visible;
    public bool active = true;
    public int layout;
    public bool secure;
    /// <summary>The keyboard's own input line is hidden (the field shows the text instead).</summary>
    public bool hideInput;
    public string caption = "";

    /// <summary>Shows a keyboard on the platform; returns false when there is none.</summary>
    public static Func<OnScreenKeyboard, bool>? opener;

    /// <summary>Opens a keyboard, or returns null when the platform has none.</summary>
    public static OnScreenKeyboard? open(string text, int layout, bool secure, bool hideInput, string caption = "")
    {
        var kb = new OnScreenKeyboard
        {
            text = text ?? "",
            layout = layout,
            secure = secure,
            hideInput = hideInput,
            caption = caption ?? "",
        };
        var o = opener;
        if (o == null || !o(kb)) return null;
        EngineHost.keyboardVisible = true;
        current = kb;
        return kb;
    }

    /// <summary>The keyboard that is up, or null.</summary>
    public static OnScreenKeyboard? current;

    /// <summary>Takes the keyboard down.</summary>
    public void close()
    {
        active = false;
        EngineHost.keyboardVisible = false;
        if (ReferenceEquals(current, this)) current = null;
    }
}
