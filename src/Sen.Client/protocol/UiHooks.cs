namespace Sen.Client;

/// <summary>
/// A menu entry built by a message handler: caption, the action id it carries and its parameter. When
/// <paramref name="run"/> is set, choosing the entry calls it instead (the entry answers the server directly).
/// </summary>
public sealed record MenuEntry(string caption, int action, object? param = null, string? tooltip = null, Action? run = null);

/// <summary>
/// The narrow calls from message handlers into the screens, dialogs and panels. The shell and the screens set these
/// at start; unset hooks do nothing, so the protocol can run without any screen (tests, tools).
/// </summary>
public static class UiHooks
{
    /// <summary>An OK dialog with a text (and the action of its button; 0 closes it).</summary>
    public static Action<string, int>? okDialog;
    /// <summary>A yes/no dialog: question, yes action and parameter, no action.</summary>
    public static Action<string, int, object?, int>? yesNoDialog;
    /// <summary>An input dialog: title, OK action and its parameter.</summary>
    public static Action<string, int, object?>? inputDialog;
    /// <summary>Closes every dialog (and the wait dialog).</summary>
    public static Action? closeDialogs;
    /// <summary>Closes the wait dialog only.</summary>
    public static Action? endWait;
    /// <summary>A line in the player's info feed.</summary>
    public static Action<string>? infoFeed;
    /// <summary>A world-chat line (the sender is a placeholder character, or null for a server line).</summary>
    public static Action<string, Char?>? worldChat;
    /// <summary>A rising text at a point: text, x, y, colour kind (0 normal, 1 critical, 2 gain, 3 miss).</summary>
    public static Action<string, int, int, int>? flyText;
    /// <summary>A menu: entries and the position it opens at.</summary>
    public static Action<IReadOnlyList<MenuEntry>, int>? openMenu;
    /// <summary>Shows a screen by name ("serverList", "login", "chooseChar", "createChar", "register", "moneyCharge", "transport").</summary>
    public static Action<string>? showScreen;
    /// <summary>A side feature or panel received its data: name and the parsed payload.</summary>
    public static Action<string, object?>? feature;

    public static void ok(string text, int action = 0) => okDialog?.Invoke(text, action);
    public static void yesNo(string q, int yes, object? p, int no) => yesNoDialog?.Invoke(q, yes, p, no);
    public static void input(string title, int action, object? p) => inputDialog?.Invoke(title, action, p);
    public static void close() => closeDialogs?.Invoke();
    public static void wait() => endWait?.Invoke();
    public static void info(string text) => infoFeed?.Invoke(text);
    public static void world(string text, Char? sender) => worldChat?.Invoke(text, sender);
    public static void fly(string text, int x, int y, int kind) => flyText?.Invoke(text, x, y, kind);
    public static void menu(IReadOnlyList<MenuEntry> entries, int pos) => openMenu?.Invoke(entries, pos);
    public static void screen(string name) => showScreen?.Invoke(name);
    public static void feat(string name, object? data) => feature?.Invoke(name, data);

    /// <summary>Unsets every hook (tests).</summary>
    public static void reset()
    {
        okDialog = null;
        yesNoDialog = null;
        inputDialog = null;
        closeDialogs = null;
        endWait = null;
        infoFeed = null;
        worldChat = null;
        flyText = null;
        openMenu = null;
        showScreen = null;
        feature = null;
    }
}
