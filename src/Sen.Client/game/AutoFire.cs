namespace Sen.Client;

/// <summary>
/// Auto-fire: two presses of fire within 800 ms (or a double tap) on a target that may be attacked keep firing the
/// current skill every fifth tick until a direction key, another press or a failure stops it.
/// </summary>
public partial class GameScr
{
    public const int DOUBLE_FIRE_MS = 800;
    /// <summary>Time of the previous fire press (monotonic ms, 0 none).</summary>
    public static long lastFire;
    public static int clickToX, clickToY, clickMovingP1, clickMovingTimeOut;
    public static bool clickMoving, clickMovingRed, clickOnTileTop;

    /// <summary>The player is walking to a point (a tapped point, or the way to a target).</summary>
    private static bool isWalkingToPoint(Char me) => me.currentMovePoint != null || me.walkX >= 0;

    /// <summary>Once per key update: the fire key's double press, the direction keys, and the repeated fire.</summary>
    public void checkAuto()
    {
        var me = Char.myCharz();
        var hold = GameCanvas.keyHold;
        var pressed = GameCanvas.keyPressed;
        if (pressed[21] || pressed[23] || pressed[24] || hold[23] || hold[24])
        {
            auto = 0;
            isAutoPlay = false;
        }
        if (pressed[25] && !isPaintPopup())
        {
            long now = mSystem.monoMillis();
            if (auto == 0)
            {
                if (lastFire != 0 && now - lastFire < DOUBLE_FIRE_MS && checkSkillValid2()
                    && ((me.mobFocus != null && me.charFocus == null) || (me.charFocus != null && me.isMeCanAttackOtherPlayer(me.charFocus))))
                {
                    auto = 10;
                    pressed[25] = false;
                }
            }
            else
            {
                auto = 0;
                pressed[23] = pressed[24] = false;
            }
            lastFire = now;
        }
        if (auto >= 1 && GameCanvas.gameTick % 5 == 0 && !isWalkingToPoint(me) && !cannotFireNow(me))
        {
            bool mobOk = me.mobFocus is { } m && m.status is not (Mob.MA_INHELL or Mob.MA_DEADFLY) && me.charFocus == null;
            bool charOk = me.charFocus != null && me.isMeCanAttackOtherPlayer(me.charFocus);
            if (mobOk || charOk) doFire(false, true);
        }
        if (auto > 1) auto--;
    }

    /// <summary>The current skill is used alone, or its cooldown still refuses it.</summary>
    private static bool cannotFireNow(Char me)
    {
        var s = me.myskill;
        if (s == null) return true;
        if (s.template?.isUseAlone() == true) return true;
        return (s.paintCanNotUseSkill && s.isCoolingDown(mSystem.monoMillis())) || me.skillPaint != null;
    }

    /// <summary>A pop-up of the map (menu, dialog, chat pop-up, panel) takes the fire key.</summary>
    public static bool isPaintPopup() =>
        GameCanvas.menu.showMenu || GameCanvas.currentDialog != null || ChatPopup.serverChatPopUp != null
        || ChatPopup.currentMultilineChatPopup != null || GameCanvas.panel is { isShow: true };

    /// <summary>A double tap on an object: the player stops and attacks (or talks to, or picks up) it with auto-fire on.</summary>
    public void doDoubleClickToObj(object obj)
    {
        var me = Char.myCharz();
        checkKillList(me, obj);
        if (mobCapcha != null && !ReferenceEquals(obj, me.npcFocus)) return;
        var (ox, oy) = positionOf(obj);
        if (checkClickToBotton(me, oy)) return;
        checkEffToObj(ox, oy);
        me.currentMovePoint = null;
        me.walkX = me.walkY = -1;
        me.cvx = me.cvy = 0;
        if (obj is Mob or Char) stopObj(obj);
        auto = 10;
        doFire(false, true);
        clickToX = ox;
        clickToY = oy;
        clickMoving = clickMovingRed = true;
        clickMovingP1 = 30;
        clickMovingTimeOut = 20;
    }

    private static void stopObj(object obj)
    {
        if (obj is Mob m) m.vy = 0;
    }

    internal static (int x, int y) positionOf(object o) => o switch
    {
        Mob m => (m.x, m.y),
        Char c => (c.cx, c.cy),
        ItemMap it => (it.x, it.y),
        _ => (0, 0),
    };

    /// <summary>The monster under a world point: its box padded by 30 pixels, the nearest by |dx| + |dy|.</summary>
    public static Mob? findClickToMOB(int px, int py)
    {
        Mob? best = null;
        int bd = int.MaxValue;
        var me = Char.myChar;
        foreach (var m in vMob)
        {
            if (m.isMobMe && me != null && ReferenceEquals(me.mobMe, m)) continue;
            if (m.status is Mob.MA_INHELL) continue;
            if (!padHit(px, py, m.x, m.y, m.w == 0 ? 24 : m.w, m.h == 0 ? 24 : m.h)) continue;
            int d = Math.Abs(px - m.x) + Math.Abs(py - m.y);
            if (d < bd)
            {
                bd = d;
                best = m;
            }
        }
        return best;
    }

    private static bool padHit(int px, int py, int ox, int oy, int ow, int oh) =>
        px >= ox - ow / 2 - 30 && px <= ox - ow / 2 + ow + 30 && py >= oy - oh - 30 && py <= oy + 30;
}
