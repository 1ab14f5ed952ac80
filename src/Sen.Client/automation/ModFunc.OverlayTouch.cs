using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The overlay's taps: the automation button opens the control menu, a boss notice offers the way to its map, and
/// the quick bag window takes the taps that land on it. A tap that one of them used is cleared, so the map under
/// it neither walks nor focuses.
/// </summary>
public partial class ModFunc
{
    /// <summary>The overlay's step of a game-screen update, before the map's own taps are read.</summary>
    public static void UpdateOverlay()
    {
        var mf = GI();
        mf.UpdateNotifTichXanh();
        NewBagUI.GI().update();
        if (!PointerFree()) return;
        if (Tapped(ModButtonBox))
        {
            ClearPointer();
            Host.Audio.PlaySound(Command.SOUND_BUTTON);
            mf.OpenMenu();
            return;
        }
        if (!notifBoss) return;
        foreach (var (boss, x, y, w, h) in bossRows)
        {
            if (!Tapped((x, y, w, h))) continue;
            ClearPointer();
            GoToBoss(boss.mapID);
            return;
        }
    }

    /// <summary>Nothing else holds the pointer: no dialog, menu, panel, pop-up, chat field or bag window.</summary>
    public static bool PointerFree() =>
        GameCanvas.currentDialog == null && !GameCanvas.menu.showMenu && GameCanvas.panel is not { isShow: true }
        && ChatPopup.serverChatPopUp == null && ChatPopup.currentMultilineChatPopup == null
        && !ChatTextField.gI().isShow && !NewBagUI.isShow && GameScr.popUpYesNo == null;

    /// <summary>A tap that went down and came up inside the box.</summary>
    private static bool Tapped((int x, int y, int w, int h) b) =>
        GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick
        && GameCanvas.isPointerHoldIn(b.x, b.y, b.w, b.h)
        && GameCanvas.pxFirst >= b.x && GameCanvas.pxFirst <= b.x + b.w && GameCanvas.pyFirst >= b.y && GameCanvas.pyFirst <= b.y + b.h;

    private static void ClearPointer()
    {
        GameCanvas.clearAllPointerEvent();
        GameScr.gI().resetPointerPlay();
    }

    /// <summary>
    /// A tap on another character: on the focused one it relocates the player onto it (and drops the walk the tap
    /// would start); on any other the game focuses it, and the focus is then locked (see <see cref="KeepsLockedFocus"/>).
    /// True when the tap was used here.
    /// </summary>
    public static bool OnTapCharacter(Char me, Char tapped)
    {
        if (ReferenceEquals(tapped, me) || !ReferenceEquals(tapped, me.charFocus)) return false;
        GameScr.clickMoving = false;
        me.cvx = 0;
        MoveTo(tapped.cx, tapped.cy);
        isLockFocus = true;
        return true;
    }

    /// <summary>
    /// A player chosen by a tap stays the focus: the automatic search leaves it alone while it is focused and in
    /// the map, even out of view. Clearing the focus, or the player leaving, ends the lock.
    /// </summary>
    public static bool KeepsLockedFocus(Char me)
    {
        if (!isLockFocus) return false;
        if (me.charFocus is { } c && GameScr.vCharInMap.Contains(c) && me.mobFocus == null && me.npcFocus == null && me.itemFocus == null) return true;
        isLockFocus = false;
        return false;
    }

    /// <summary>Offers the journey to a boss's map: go, or cancel.</summary>
    public static void GoToBoss(int mapId)
    {
        var items = new MyVector();
        items.addElement(new Command("Đi tới\nMAP " + mapId, BossMenu.Instance, BossMenu.GO, mapId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        items.addElement(new Command("Huỷ", BossMenu.Instance, BossMenu.CANCEL, null));
        GameCanvas.menu.startAt(items, 4);
    }

    /// <summary>The boss menu's own listener, so its choices never meet the game's action ids.</summary>
    private sealed class BossMenu : IActionListener
    {
        public const int GO = 1, CANCEL = 2;
        public static readonly BossMenu Instance = new();

        public void perform(int idAction, object? p)
        {
            if (idAction == GO)
            {
                if (p is string s && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) && id >= 0)
                {
                    TravelController.StartRunToMapId(id);
                    GameScr.info1.addInfo("Di chuyển đến boss ở MAP " + id, 0);
                }
                else
                {
                    GameScr.info1.addInfo("Địa điểm không hợp lệ!", 0);
                }
            }
            else if (idAction == CANCEL)
            {
                GameScr.info1.addInfo("Đã huỷ di chuyển đến Boss", 0);
            }
        }
    }
}
