namespace Sen.Client;

/// <summary>
/// The on-screen keyboard on its own, for dialogs without a field: opens with a caption and a text and performs
/// an action with the typed text when the keyboard reports done.
/// </summary>
public static class ipKeyboard
{
    public const int TEXT = 0;
    public const int NUMBERIC = 1;
    public const int PASS = 2;

    private static OnScreenKeyboard? tk;
    private static Command? act;

    public static bool isActive => tk != null && tk.active;

    public static void openKeyBoard(string? caption, int type, string? text, Command? action)
    {
        int layout = type == NUMBERIC || (type & ~PASS) != 0 ? OnScreenKeyboard.LAYOUT_NUMBER_PAD : OnScreenKeyboard.LAYOUT_LETTERS_DIGITS;
        tk?.close();
        tk = OnScreenKeyboard.open(text ?? "", layout, type == PASS, false, caption ?? "");
        act = tk == null ? null : action;
    }

    /// <summary>Once per tick: performs the action with the text when the keyboard is done.</summary>
    public static void update()
    {
        try
        {
            var k = tk;
            if (k == null || k.status != KeyboardStatus.Done) return;
            var a = act;
            string t = k.text ?? "";
            k.text = "";
            k.close();
            tk = null;
            act = null;
            if (a != null)
            {
                a.p = t;
                a.performAction();
            }
        }
#pragma warning disable CA1031 // a failing action must not break the frame; the keyboard is gone either way
        catch (Exception e)
        {
            Sen.Client.Platform.Log.Debug("ipKeyboard: " + e.Message);
        }
#pragma warning restore CA1031
    }

    public static void close()
    {
        tk?.close();
        tk = null;
        act = null;
    }
}
