namespace Sen.Client;

/// <summary>
/// The map played with the pointer: a tap focuses what lies under it (a tap on the focus acts on it), a double tap
/// attacks, talks or picks up, a tap on empty map walks to the floor below it, and a drag beyond 16 pixels moves the
/// camera instead of tapping.
/// </summary>
public partial class GameScr
{
    public const int DOUBLE_TAP_MS = 299, DRAG_START = 16;

    private bool isPointerDowning, isChangingCameraMode;
    private int ptFirstDownX, ptFirstDownY, ptLastDownX, ptLastDownY;
    private long lastSingleClick;
    private bool disableSingleClick, isWaitingDoubleClick;
    private long timeStartDblClick;
    private int lastClickCMX, lastClickCMY;

    /// <summary>A released tap at most <see cref="DOUBLE_TAP_MS"/> after the window opened counts as the double tap.</summary>
    public static bool isDoubleTap(long windowOpened, long release) => release - windowOpened <= DOUBLE_TAP_MS;

    /// <summary>Drops the pointer bookkeeping (map change, tests).</summary>
    public void resetPointerPlay()
    {
        isPointerDowning = isChangingCameraMode = disableSingleClick = isWaitingDoubleClick = false;
        lastSingleClick = timeStartDblClick = 0;
    }

    /// <summary>A drag on the map beyond 16 pixels moves the camera; its release is not a tap.</summary>
    public void checkDrag()
    {
        // The camera follows the character again, and with the pad on nothing drags it.
        cmtoChar = true;
        if (padOn || gamePad is { isGamePad: true }) return;
        if (isUseTouch) return;
        // Every press starts a new drag: a release that went elsewhere (a menu opened by the press took it) must
        // not leave the next press measured from a stale point, which would turn it into a drag and swallow it.
        if (GameCanvas.isPointerJustDown)
        {
            isPointerDowning = true;
            isChangingCameraMode = false;
            ptFirstDownX = ptLastDownX = GameCanvas.px;
            ptFirstDownY = ptLastDownY = GameCanvas.py;
        }
        if (!isPointerDowning) return;
        int px = GameCanvas.px, py = GameCanvas.py;
        if (!isChangingCameraMode && (Math.Abs(px - ptFirstDownX) >= DRAG_START || Math.Abs(py - ptFirstDownY) >= DRAG_START))
            isChangingCameraMode = true;
        if (isChangingCameraMode)
        {
            cmx = Math.Clamp(cmx - (px - ptLastDownX), 24, Math.Max(24, cmxLim));
            cmy = Math.Clamp(cmy - (py - ptLastDownY), 0, Math.Max(0, cmyLim));
            cmtoX = cmx;
            cmtoY = cmy;
            cmtoChar = false;
        }
        ptLastDownX = px;
        ptLastDownY = py;
        if (!GameCanvas.isPointerDown)
        {
            isPointerDowning = false;
            if (isChangingCameraMode && GameCanvas.isPointerJustRelease)
            {
                GameCanvas.isPointerJustRelease = false;
                GameCanvas.isPointerClick = false;
            }
            isChangingCameraMode = false;
        }
    }

    /// <summary>Taps on the map: the early handler at the release, the deferred single tap a key update later, the double tap.</summary>
    public void checkClick()
    {
        if (isCharging()) return;
        long now = mSystem.currentTimeMillis();
        if (lastSingleClick != 0)
        {
            lastSingleClick = 0;
            GameCanvas.isPointerJustDown = false;
            if (!disableSingleClick)
            {
                checkSingleClick();
                isWaitingDoubleClick = true;
                timeStartDblClick = now;
            }
        }
        if (!GameCanvas.isPointerJustRelease || !GameCanvas.isPointerClick) return;
        if (checkClickAutoPlayLabel())
        {
            GameCanvas.isPointerJustRelease = false;
            GameCanvas.isPointerClick = false;
            isWaitingDoubleClick = false;
            return;
        }
        // Without the on-screen controls a click on the portrait opens the map's menu (its settings among them).
        if (!TouchControls.isOn && GameCanvas.isPointer(0, 0, PORTRAIT_W, PORTRAIT_H))
        {
            GameCanvas.isPointerJustRelease = false;
            GameCanvas.isPointerClick = false;
            isWaitingDoubleClick = false;
            openGameMenu();
            return;
        }
        if (isWaitingDoubleClick)
        {
            isWaitingDoubleClick = false;
            if (isDoubleTap(timeStartDblClick, now))
            {
                lastClickCMX = cmx;
                lastClickCMY = cmy;
                checkDoubleClick();
                GameCanvas.isPointerJustRelease = false;
                GameCanvas.isPointerClick = false;
                return;
            }
        }
        disableSingleClick = checkSingleClickEarly();
        lastSingleClick = now;
        lastClickCMX = cmx;
        lastClickCMY = cmy;
        GameCanvas.isPointerJustRelease = false;
        GameCanvas.isPointerClick = false;
    }

    /// <summary>At the release: a tap on the focused monster or item acts on it (true); any other object becomes the focus.</summary>
    public bool checkSingleClickEarly()
    {
        var me = Char.myCharz();
        int x = GameCanvas.px + cmx, y = GameCanvas.py + cmy;
        var obj = findClickToItem(x, y);
        if (obj == null) return false;
        if (me.isAttacPlayerStatus() && me.charFocus != null && obj is Char c && c is not Npc
            && !ReferenceEquals(c, me.charFocus) && c.cTypePk != Char.PK_TUDO && !c.isAttacPlayerStatus())
        {
            checkClickMoveTo(x, y);
            return false;
        }
        if ((obj is Mob && ReferenceEquals(obj, me.mobFocus)) || (obj is ItemMap && ReferenceEquals(obj, me.itemFocus)))
        {
            doDoubleClickToObj(obj);
            return true;
        }
        if (TileMap.mapID == 51 && obj is Npc && ReferenceEquals(obj, me.npcFocus))
        {
            checkClickMoveTo(x, y);
            return false;
        }
        // On the desktop a click is the only way to talk without the keyboard: the focused NPC talks.
        if (obj is Npc && ReferenceEquals(obj, me.npcFocus))
        {
            doDoubleClickToObj(obj);
            return true;
        }
        if (obj is Char tapped && obj is not Npc && ModFunc.OnTapCharacter(me, tapped)) return true;
        if (me.skillPaint == null && me.arr == null && me.dart == null) focusManualTo(me, obj);
        if (obj is Char chosen && obj is not Npc && ReferenceEquals(me.charFocus, chosen)) ModFunc.isLockFocus = true;
        return false;
    }

    private static void focusManualTo(Char me, object obj)
    {
        me.clearFocus();
        me.mobFocus = obj as Mob;
        me.npcFocus = obj as Npc;
        me.charFocus = obj is Npc ? null : obj as Char;
        me.itemFocus = obj as ItemMap;
        Char.isManualFocus = true;
    }

    /// <summary>The single tap, a key update after the release: walk to the point.</summary>
    public void checkSingleClick()
    {
        if (isLockKey) return;
        int x = GameCanvas.px + lastClickCMX, y = GameCanvas.py + lastClickCMY;
        if (ChatPopup.currentMultilineChatPopup != null || ChatPopup.serverChatPopUp != null) return;
        checkClickMoveTo(x, y);
    }

    /// <summary>The double tap: attack, talk to or pick up the object under it, else walk there.</summary>
    public void checkDoubleClick()
    {
        if (isLockKey) return;
        var me = Char.myCharz();
        int x = GameCanvas.px + lastClickCMX, y = GameCanvas.py + lastClickCMY;
        var obj = findClickToItem(x, y);
        if (obj == null)
        {
            if (ChatPopup.currentMultilineChatPopup != null || ChatPopup.serverChatPopUp != null) return;
            checkClickMoveTo(x, y);
            return;
        }
        if (obj is Mob m && !isMeCanAttackMob(m))
        {
            checkClickMoveTo(x, y);
            return;
        }
        if (checkClickToBotton(me, positionOf(obj).y)) return;
        if (mobCapcha != null && !ReferenceEquals(obj, me.npcFocus)) return;
        if (me.isAttacPlayerStatus() && me.charFocus != null && obj is Char c && c is not Npc
            && !ReferenceEquals(c, me.charFocus) && c.cTypePk != Char.PK_TUDO && !c.isAttacPlayerStatus())
        {
            checkClickMoveTo(x, y);
            return;
        }
        if (TileMap.mapID == 51 && obj is Npc && ReferenceEquals(obj, me.npcFocus))
        {
            checkClickMoveTo(x, y);
            return;
        }
        focusManualTo(me, obj);
        doDoubleClickToObj(obj);
    }

    /// <summary>
    /// The object under a world point, searched as monsters, NPCs, ground items, players; each box is padded by 30
    /// pixels. An NPC hit before anything else wins at once; otherwise the nearest by |dx| + |dy|, the earlier on a tie.
    /// </summary>
    public static object? findClickToItem(int x, int y)
    {
        object? best = null;
        int bd = int.MaxValue;
        void offer(object o, int ox, int oy)
        {
            int d = Math.Abs(x - ox) + Math.Abs(y - oy);
            if (d < bd)
            {
                bd = d;
                best = o;
            }
        }
        var me = Char.myChar;
        foreach (var m in vMob)
        {
            if (me != null && ReferenceEquals(me.mobMe, m)) continue;
            if (m.status == Mob.MA_INHELL) continue;
            if (padHit(x, y, m.x, m.y, m.w == 0 ? 24 : m.w, m.h == 0 ? 24 : m.h)) offer(m, m.x, m.y);
        }
        foreach (var n in vNpc)
        {
            if (n.isHide || n.statusMe == Char.A_HIDE) continue;
            if (!padHit(x, y, n.cx, n.cy, n.cw, n.ch)) continue;
            if (best == null) return n;
            offer(n, n.cx, n.cy);
        }
        foreach (var it in vItemMap)
            if (padHit(x, y, it.x, it.y, 16, 16)) offer(it, it.x, it.y);
        foreach (var c in vCharInMap)
        {
            if (c.isInvisiblez || c.statusMe == Char.A_HIDE || c.isHide) continue;
            if (padHit(x, y, c.cx, c.cy, c.cw, c.ch)) offer(c, c.cx, c.cy);
        }
        return best;
    }

    /// <summary>Walks the player to a tapped point, placed on the floor below (or just above) it.</summary>
    public static void checkClickMoveTo(int x, int y)
    {
        if (gamePad?.disableClickMove() == true || ChatTextField.gI().isShow) return;
        var me = Char.myCharz();
        int size = TileMap.size;
        // A tap at a map's edge walks out to the very edge (where the exits are), with no marker.
        if (x > TileMap.pxw - 48 && x < TileMap.pxw)
        {
            me.walkTo(TileMap.pxw, y);
            return;
        }
        if (x >= 1 && x <= 47)
        {
            me.walkTo(0, y);
            return;
        }
        clickToX = x;
        clickToY = y;
        clickOnTileTop = false;
        int r = me.canFly && me.cMP >= 1 ? 0 : 1000;
        if (y > me.cy && Math.Abs(x - me.cx) < 12) return;
        for (int step = 0; step < r + 60 && clickToY + step < TileMap.pxh - 24; step += size)
        {
            int py = clickToY + step;
            if (TileMap.tileTypeAt(x, py, TileMap.T_TOP))
            {
                clickToY = TileMap.tileYofPixel(py);
                clickOnTileTop = true;
                break;
            }
        }
        if (!clickOnTileTop)
        {
            for (int step = 0; step < r + 40 && clickToY - step > 0; step += size)
            {
                int py = clickToY - step;
                if (TileMap.tileTypeAt(x, py, TileMap.T_TOP))
                {
                    clickToY = TileMap.tileYofPixel(py);
                    clickOnTileTop = true;
                    break;
                }
            }
        }
        clickMoving = true;
        clickMovingRed = false;
        clickMovingP1 = clickOnTileTop ? Math.Min(y, clickToY) : 30;
        clickMovingTimeOut = 30;
        if (!clickOnTileTop && clickToY < me.cy - 50) me.delayFall = 20;
        startWalk(me, clickToX, clickToY);
        me.cdir = clickToX >= me.cx ? 1 : -1;
    }

    private static void startWalk(Char me, int x, int y)
    {
        auto = 0;
        isAutoPlay = false;
        me.walkTo(x, y);
    }
}
