namespace Sen.Client;

/// <summary>
/// The three square buttons beside the pad's next-target button, for what a finger has no key for: C uses the
/// capsule, F puts on the earring (the fusion with the pet), M asks for the zone list. They belong to the on-screen
/// controls: they show and act while those are shown (on a phone, or on a desktop whose player switched them on)
/// and never in a keyboard-and-mouse game, and only while nothing else holds the screen and the character has
/// begun its tasks (a new character's first steps have their own hints).
/// </summary>
public partial class ModFunc
{
    /// <summary>The labels of the buttons, in the order their taps are tested.</summary>
    public static readonly string[] ButtonLabels = ["C", "F", "M"];

    /// <summary>Side of a button, in logical units.</summary>
    public static int ButtonSize => GameScr.mobileFunctionSize;

    /// <summary>
    /// The on-screen controls are up. A phone always has them; on a desktop they are the player's choice in the
    /// settings, and the buttons come with them rather than with the phone's large layout alone, so the pad's
    /// player on a desktop gets them too.
    /// </summary>
    public static bool OnScreenControls => TouchControls.isOn && GameCanvas.isTouchControl;

    /// <summary>
    /// The buttons show and act: the on-screen controls and the setting on, no dialog, chat pop-up, menu, panel,
    /// game pop-up or bag window, the chat field closed, on the game screen, and a main task begun.
    /// </summary>
    public static bool ButtonsShown() =>
        OnScreenControls && GI().isShowButton && GameCanvas.currentScreen is GameScr && GameCanvas.currentDialog == null
        && ChatPopup.currentMultilineChatPopup == null && ChatPopup.serverChatPopUp == null
        && !GameCanvas.menu.showMenu && GameCanvas.panel is not { isShow: true } && !GameScr.isPaintPopup()
        && !NewBagUI.isShow && Char.myChar?.taskMaint is { taskId: not 0 } && !ChatTextField.gI().isShow;

    /// <summary>Top-left corner of button <paramref name="i"/> from the anchor the pad's paint gave last.</summary>
    public static (int x, int y) ButtonAt(int i) => i switch
    {
        0 => (modKeyPosX, modKeyPosY - 40),
        1 => (modKeyPosX - 41, modKeyPosY + 7),
        _ => (modKeyPosX - 86, modKeyPosY + 48),
    };

    /// <summary>The screen box of button <paramref name="i"/>.</summary>
    public static (int x, int y, int w, int h) ButtonBox(int i)
    {
        var (x, y) = ButtonAt(i);
        return (x, y, ButtonSize, ButtonSize);
    }

    /// <summary>The pad's paint: keeps the anchor (the next-target button's corner) and draws the three buttons.</summary>
    public static void PaintButton(mGraphics g, int xAnchor, int yAnchor)
    {
        modKeyPosX = xAnchor;
        modKeyPosY = yAnchor;
        if (!ButtonsShown()) return;
        int s = ButtonSize;
        var f = mFont.tahoma_7b_green;
        for (int i = 0; i < ButtonLabels.Length; i++)
        {
            var (x, y) = ButtonAt(i);
            bool held = GameCanvas.isPointerDown && GameCanvas.isPointerHoldIn(x, y, s, s);
            var face = OverlayArt.Nut(held);
            if (face != null) g.drawImageScale(face, x, y, s, s);
            // the pressed face sinks the letter by a unit, as the round buttons do
            f?.drawStringBorder(g, ButtonLabels[i], x + s / 2, y + (s - f.getHeight()) / 2 + (held ? 1 : 0), mFont.CENTER, mFont.tahoma_7b_dark);
        }
    }

    /// <summary>
    /// The first step of the automation's frame: a tap on a button acts (with the pad on and the controls shown),
    /// and the tap is then the button's alone, so the map under it neither walks nor focuses.
    /// </summary>
    public static void UpdateTouch()
    {
        // no anchor yet: the pad has not been painted in this run
        if (modKeyPosX == 0 && modKeyPosY == 0) return;
        if (!ButtonsShown() || GameScr.isAnalog == 0 || GameScr.isNotPaintTouchControl()) return;
        for (int i = 0; i < ButtonLabels.Length; i++)
        {
            if (!Tapped(ButtonBox(i))) continue;
            ClearPointer();
            switch (i)
            {
                case 0:
                    UseItem(AutomationIds.Capsule);
                    break;
                case 1:
                    UseEarring();
                    break;
                default:
                    // the list the server sends back opens the zone panel
                    Controller.userOpenZones = true;
                    Service.gI().openUIZone();
                    break;
            }
            return;
        }
    }
}
