namespace Sen.Client;

/// <summary>
/// Whether the on-screen controls show: always on a phone; on a desktop only when the player switched them on in
/// the settings (the record "touchControl"), since a keyboard and a mouse already play the game.
/// </summary>
public static class TouchControls
{
    public static bool isOn => Main.isIPhone || GameSettings.touchControls;
}

/// <summary>
/// The touch controls of the map: the analog pad, the fire, next-target, HP and chat buttons and two rows of five
/// skill buttons. Each turns into the key slot or action the keyboard gives, so the game logic sees no difference.
/// The layout follows every placement of the camera and the "analog" setting.
/// </summary>
public partial class GameScr
{
    /// <summary>1 when the analog pad is used.</summary>
    public static int isAnalog;

    /// <summary>The pad shows and claims its part of the screen.</summary>
    public static bool padOn => isAnalog == 1 && TouchControls.isOn;
    public static GamePad? gamePad;
    public static int yTouchBar, xC, yC, xF, yF, xTG, yTG, xHP, yHP;
    public static int ySkill, wSkill = 40, padSkill;
    public static int[] xS = new int[10], yS = new int[10];
    /// <summary>Camera dragging is off.</summary>
    public static bool isUseTouch;
    /// <summary>The skill cell under the finger, -1 none.</summary>
    public int keyTouchSkill = -1;
    public int flareFindFocus, flareTime;

    public const int CHAT_BUTTON = 34, PORTRAIT_W = 60, PORTRAIT_H = 50;

    public static bool largeMobileControls => Main.isIPhone && GameCanvas.isTouch;

    public static int fireButtonSize => largeMobileControls ? 48 : 40;

    public const int mobileFunctionSize = 36;

    /// <summary>The HP button's side: 40 without the pad, 34 with it, 36 with the pad and large controls.</summary>
    public static int hpButtonSize => isAnalog == 0 ? 40 : largeMobileControls ? 36 : 34;

    public static int targetButtonSize => largeMobileControls ? 36 : 34;

    /// <summary>Back to the start: no pad, the bar to be laid out, nothing under the finger.</summary>
    public static void resetTouch()
    {
        isAnalog = 0;
        gamePad = null;
        // The clock of the next run may start again from zero: a press time of this run would pass for a recent
        // one there and make its first press of fire a double press.
        lastFire = 0;
        // The permission is the server's: the next session says again whether it gives it.
        canAutoPlay = isChangeZone = false;
        isUseTouch = false;
        xSkill = -1;
        cmdMenu = null;
        clickMoving = clickMovingRed = clickOnTileTop = false;
        clickMovingTimeOut = clickMovingP1 = 0;
        lastEffToObjFrame = -100;
        TouchArt.reset();
        instance?.resetTouchPointer();
    }

    private void resetTouchPointer()
    {
        resetPointerPlay();
        keyTouchSkill = -1;
        flareFindFocus = flareTime = 0;
    }

    /// <summary>The pad follows the stored "analog" setting (a missing record counts as on) while the controls show.</summary>
    public static void loadAnalog() => isAnalog = TouchControls.isOn && Rms.loadRMSInt("analog") != 0 ? 1 : 0;

    /// <summary>The settings' pad toggle: flips it, stores it and lays the skill bar out again.</summary>
    public static void toggleAnalog()
    {
        isAnalog = isAnalog == 1 ? 0 : 1;
        Rms.saveRMSInt("analog", isAnalog);
        setSkillBarPosition();
    }

    /// <summary>Places the buttons for the current canvas (each camera placement calls it).</summary>
    public static void layoutTouch()
    {
        loadAnalog();
        if (gamePad == null || !gamePad.isGamePad) gamePad = new GamePad();
        yTouchBar = gH - 88;
        (xC, yC) = gW < 241 ? (gW - 35, 5) : (gW - 40, 2);
        xF = gW - 55;
        yF = yTouchBar + 35;
        xTG = gW - 37;
        yTG = yTouchBar - 1;
        if (gW > 449)
        {
            yTG -= 12;
            xF -= 10;
            yF -= 5;
            yHP -= 7;
            xTG -= 10;
        }
        setSkillBarPosition();
    }

    /// <summary>The skill buttons' origin, cell size and per-slot offsets, then the HP button and the pad's buttons.</summary>
    public static void setSkillBarPosition()
    {
        bool touch = TouchControls.isOn;
        var bar = touch ? onScreenSkill : keySkill;
        int n = bar.Length;
        if (xS.Length != n) xS = new int[n];
        if (yS.Length != n) yS = new int[n];
        int s;
        if (GameCanvas.isTouchControlSmallScreen && isUseTouch)
        {
            padSkill = 5;
            s = 30;
            xSkill = 23;
            ySkill = 52;
        }
        else
        {
            wSkill = s = 30;
            if (GameCanvas.w < 321)
            {
                ySkill = gH - 36;
                xSkill = gW2 - 30 * n / 2 - 25;
            }
            else
            {
                wSkill = s = 40;
                xSkill = 10;
                ySkill = GameCanvas.h - 33;
            }
        }
        slotOffsets(n, s);
        xHP = s * n;
        yHP = ySkill;
        if (!touch) return;
        xSkill = 17;
        ySkill = GameCanvas.h - 40;
        if (!(isAnalog == 1 && gamePad is { isSmallGamePad: true }))
        {
            xHP = GameCanvas.w - 45;
            yHP = GameCanvas.h - 45;
        }
        setTouchBtn();
        slotOffsets(n, wSkill);
    }

    private static void slotOffsets(int n, int s)
    {
        for (int i = 0; i < n; i++)
        {
            xS[i] = s * i;
            yS[i] = ySkill;
            if (n > 5 && i >= n / 2)
            {
                xS[i] = s * (i - n / 2);
                yS[i] = ySkill - 32;
            }
        }
    }

    /// <summary>The fire, next-target and HP buttons around the pad.</summary>
    public static void setTouchBtn()
    {
        if (isAnalog == 0 || gamePad == null) return;
        int w = GameCanvas.w, h = GameCanvas.h;
        xF = w - 45;
        yF = h - 45;
        xTG = w - 45;
        yTG = h - 90;
        if (gamePad.isLargeGamePad)
        {
            wSkill = 35;
            xSkill = gamePad.wZone + 20;
            xHP = xF - 45;
        }
        else if (gamePad.isMediumGamePad) xHP = xF - 45;
        if (largeMobileControls)
        {
            int zoom = Math.Max(1, mGraphics.zoomLevel);
            int m = (zoom + 19) / zoom, size = fireButtonSize;
            xF = w - m - size;
            yF = h - size - m;
            xTG = xF + 4;
            yTG = yF - 41;
            xHP = xF - 44;
            yHP = yF + 7;
        }
    }

    /// <summary>Something covers the map's controls: the chat line, a dialog, a menu, the panel, a pop-up.</summary>
    public static bool isNotPaintTouchControl() =>
        !TouchControls.isOn || !GameCanvas.isTouchControl || ChatTextField.gI().isShow || InfoDlg.isShow || isPaintPopup()
        || ChatHistory.isShow || popUpYesNo != null;

    /// <summary>A control was pressed: the finger went down and has just come up inside it.</summary>
    private static bool pressed(int x, int y, int w, int h) =>
        GameCanvas.isPointerClick && GameCanvas.isPointerJustRelease && GameCanvas.isPointerHoldIn(x, y, w, h);

    /// <summary>Ends the pass after a control took the pointer.</summary>
    private static void consumed() => GameCanvas.clearAllPointerEvent();

    /// <summary>The character's own menu, reached from the portrait corner (settings of the map's controls).</summary>
    public static Command? cmdMenu;

    /// <summary>Reads the touch controls once per key update; each control turns into the keyboard's slot or action.</summary>
    public void UpdateKeyTouchControl()
    {
        if (isNotPaintTouchControl()) return;
        mScreen.keyTouch = -1;
        var me = Char.myCharz();
        if (pressed(0, 0, PORTRAIT_W, PORTRAIT_H))
        {
            openGameMenu();
            clearWalkTarget(me);
            flareFindFocus = 5;
            consumed();
            return;
        }
        if (!TileMap.isOfflineMap())
        {
            if (GameCanvas.isPointerHoldIn(xC, yC, CHAT_BUTTON, CHAT_BUTTON)) mScreen.keyTouch = 15;
            if (pressed(xC, yC, CHAT_BUTTON, CHAT_BUTTON))
            {
                ChatTextField.gI().startChat(this, "");
                clearWalkTarget(me);
                consumed();
                return;
            }
        }
        if (padOn && !me.isDead() && updateGamePad(me)) return;
        if (!me.isDead() && mobCapcha == null)
        {
            int hs = hpButtonSize;
            if (GameCanvas.isPointerHoldIn(xHP, yHP, hs, hs)) mScreen.keyTouch = 10;
            if (pressed(xHP, yHP, hs, hs))
            {
                GameCanvas.keyPressed[10] = true;
                consumed();
                return;
            }
        }
        if (mobCapcha == null && isHaveSelectSkill && !isCharging() && updateSkillButtons()) return;
        if (GameCanvas.isPointerJustRelease)
        {
            var hold = GameCanvas.keyHold;
            if (hold[21] || hold[22] || hold[23] || hold[24])
            {
                GameCanvas.clearKeyHold();
                consumed();
            }
        }
    }

    /// <summary>The fire button, the pad itself and the next-target button; true when one took the pointer.</summary>
    private bool updateGamePad(Char me)
    {
        int fs = fireButtonSize;
        if (GameCanvas.isPointerHoldIn(xF, yF, fs, fs)) mScreen.keyTouch = 5;
        if (pressed(xF, yF, fs, fs))
        {
            GameCanvas.keyPressed[25] = true;
            consumed();
            return true;
        }
        gamePad?.update();
        int ts = targetButtonSize;
        if (GameCanvas.isPointerHoldIn(xTG, yTG, ts, ts)) mScreen.keyTouch = 13;
        if (pressed(xTG, yTG, ts, ts))
        {
            me.findNextFocusByKey();
            consumed();
            return true;
        }
        return false;
    }

    /// <summary>The cell of the skill bar under a point: -1 off the bar.</summary>
    public static int skillCellAt(int px, int py)
    {
        int n = onScreenSkill.Length, w = wSkill;
        int x0 = xSkill + xS[0] - w / 2 + 12;
        if (px >= x0 && px < x0 + 5 * w && py >= yS[0] - w / 2 + 12 && py < yS[0] - w / 2 + 12 + w) return (px - x0) / w;
        if (n > 5)
        {
            int x1 = xSkill + xS[5] - w / 2 + 12, y1 = yS[5] - w / 2 + 12;
            if (px >= x1 && px < x1 + 5 * w && py >= y1 && py < y1 + w) return (px - x1) / w + (py < yS[0] ? 5 : 0);
        }
        return -1;
    }

    private bool updateSkillButtons()
    {
        keyTouchSkill = -1;
        if (!GameCanvas.isPointerDown && !GameCanvas.isPointerJustRelease) return false;
        int cell = skillCellAt(GameCanvas.px, GameCanvas.py);
        if (cell < 0) return false;
        keyTouchSkill = cell;
        if (!GameCanvas.isPointerClick || !GameCanvas.isPointerJustRelease) return false;
        selectedIndexSkill = Math.Min(cell, onScreenSkill.Length - 1);
        if (onScreenSkill[selectedIndexSkill] is { } skill) doSelectSkill(skill, true);
        consumed();
        return true;
    }

    private static void clearWalkTarget(Char me)
    {
        me.currentMovePoint = null;
        me.walkX = me.walkY = -1;
        clickMoving = false;
    }

    /// <summary>The map's own menu: the settings of the touch controls (and the pad), stored at once.</summary>
    public void openGameMenu()
    {
        if (cmdMenu != null)
        {
            cmdMenu.performAction();
            return;
        }
        var v = new MyVector();
        v.addElement(new Command(GameSettings.touchText, new Run(() =>
        {
            GameSettings.setTouchControls(!GameSettings.touchControls);
            openGameMenu();
        }), Run.ACTION, null));
        if (TouchControls.isOn)
            v.addElement(new Command(GameSettings.analogText, new Run(() =>
            {
                toggleAnalog();
                openGameMenu();
            }), Run.ACTION, null));
        v.addElement(new Command(GameSettings.soundText, new Run(() =>
        {
            GameSettings.setSound(!GameSettings.sound);
            openGameMenu();
        }), Run.ACTION, null));
        GameCanvas.menu.doCloseMenu();
        GameCanvas.menu.startAt(v, 0);
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    /// <summary>The controls over the map, each in its pressed form while the finger is on it.</summary>
    public void paintTouchControl(mGraphics g)
    {
        if (isNotPaintTouchControl()) return;
        var me = Char.myCharz();
        int touched = mScreen.keyTouch;
        if (!TileMap.isOfflineMap()) TouchArt.paintButton(g, TouchArt.Glyph.Chat, xC, yC, CHAT_BUTTON, touched == 15);
        if (isAnalog == 1 && !me.isDead())
        {
            gamePad?.paint(g);
            TouchArt.paintButton(g, TouchArt.Glyph.Fire, xF, yF, fireButtonSize, touched == 5);
            TouchArt.paintButton(g, TouchArt.Glyph.Target, xTG, yTG, targetButtonSize, touched == 13);
            ModFunc.PaintButton(g, xTG, yTG);
        }
        if (!me.isDead())
        {
            TouchArt.paintButton(g, TouchArt.Glyph.Bean, xHP, yHP, hpButtonSize, touched == 10);
            if (hpPotion > 0)
                mFont.tahoma_7_white?.drawString(g, hpPotion.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    xHP + hpButtonSize - 4, yHP + hpButtonSize - 13, mFont.RIGHT, mFont.tahoma_7);
        }
        paintSkillButtons(g);
        if (flareFindFocus > 0)
        {
            flareFindFocus--;
            g.setColor(0xFFF3D4, 0.35f);
            g.fillRect(HUD_X, HUD_Y, HUD_W, HUD_H);
        }
    }

    private void paintSkillButtons(mGraphics g)
    {
        int w = wSkill, n = onScreenSkill.Length;
        for (int i = 0; i < n; i++)
        {
            // Empty cells of the second row stay hidden, so a short bar is one row.
            if (i >= 5 && onScreenSkill[i] == null) continue;
            int cx = xSkill + xS[i] + 12, cy = yS[i] + 12;
            bool current = onScreenSkill[i] is { } cur && ReferenceEquals(cur, Char.myCharz().myskill);
            TouchArt.paintSkillCell(g, cx - w / 2, cy - w / 2, w, keyTouchSkill == i, current);
            onScreenSkill[i]?.paint(cx, cy, g);
        }
    }

    /// <summary>The marker of a tapped point or object: a ring that shrinks onto the spot (red on an object).</summary>
    public static void paintClickMarker(mGraphics g)
    {
        if (!clickMoving) return;
        TouchArt.paintMarker(g, clickToX, clickToY, clickMovingTimeOut, clickMovingRed);
    }

    /// <summary>The marker's life: it fades out over its time-out, and a walk that reached its point drops it.</summary>
    public static void updateClickMarker()
    {
        if (!clickMoving) return;
        if (clickMovingTimeOut > 0) clickMovingTimeOut--;
        if (clickMovingP1 > 0) clickMovingP1--;
        if (clickMovingTimeOut == 0) clickMoving = false;
    }

    private static int lastEffToObjFrame = -100;

    /// <summary>A short flash on a tapped object (at most once per 10 frames).</summary>
    private static void checkEffToObj(int x, int y)
    {
        if (GameCanvas.gameTick - lastEffToObjFrame < 10) return;
        lastEffToObjFrame = GameCanvas.gameTick;
        clickToX = x;
        clickToY = y;
    }
}
