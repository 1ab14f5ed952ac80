namespace Sen.Client.Headless;

/// <summary>
/// The game screen's chat line as an input script reaches it: opened empty, as the chat button of the touch controls
/// opens it (a typed letter would open it holding that letter, and most lower-case letters are automation keys on
/// the map), written to only while it is open, sent with Enter when the one-send-a-second rule lets it go.
/// </summary>
public static class ScriptChat
{
    /// <summary>The line is open (a plain chat line, or one of the automation's number prompts).</summary>
    public static bool IsOpen => ChatTextField.gI().isShow;

    /// <summary>The map takes a player's keys now: no dialog, menu, panel, history, captcha or key lock in the way.</summary>
    public static bool CanOpen =>
        GameCanvas.currentScreen is GameScr && GameCanvas.currentDialog == null && !GameCanvas.menu.showMenu
        && GameCanvas.panel is not { isShow: true } && !ChatHistory.isShow && Char.myChar != null
        && GameScr.mobCapcha == null && !GameScr.isLockKey && !Char.isLockKey;

    /// <summary>Opens the line when it is not open already; false when the map does not take keys now.</summary>
    public static bool Open()
    {
        if (IsOpen) return true;
        if (!CanOpen) return false;
        ChatTextField.gI().startChat(GameScr.gI(), "");
        return IsOpen;
    }

    /// <summary>Enter would be taken by the line's one-send-a-second rule (the text would stay in the line).</summary>
    public static bool SendHeldBack
    {
        get
        {
            var f = ChatTextField.gI();
            return ChatTextField.now() - f.lastChatTime <= 999;
        }
    }
}
