using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The in-game screen: the map with its characters, monsters, NPCs and ground items, the camera that follows the
/// player, the heads-up display and the translation of keys and chat into game actions. Almost all state is static
/// and shared with the message handlers that fill the lists.
/// </summary>
public partial class GameScr : mScreen, IChatable
{
    private static GameScr? instance;

    public static GameScr gI()
    {
        if (instance == null)
        {
            instance = new GameScr();
            actionPerformHook = instance.doAction;
            GameScrHooks.install();
        }
        return instance;
    }

    // ---- template tables and versions (filled by the data handlers) ----
    public static sbyte vcData, vcMap, vcSkill, vcItem;
    public static sbyte vsData, vsMap, vsSkill, vsItem;
    public static bool isLoadAllData;
    public static ItemOptionTemplate[] iOptionTemplates = [];
    public static SkillOptionTemplate[] sOptionTemplates = [];
    public static NClass[] nClasss = [];
    public static DartInfo[] darts = [];
    public static Arrowpaint[] arrs = [];
    public static EffectCharPaint[] efs = [];
    public static Part[] parts = [];
    public static SkillPaint?[] sks = [];
    public static long[] exps = [];
    public static List<object> vMobAttack = [];
    public static Npc? magicTree;
    public static List<object> vTeleport = [];

    // ---- the world lists of the current map ----
    public static List<Char> vCharInMap = [];
    public static List<Mob> vMob = [];
    public static List<Npc> vNpc = [];
    public static List<ItemMap> vItemMap = [];
    /// <summary>Monsters summoned by players, looked up apart from the map's monsters (their ids overlap).</summary>
    public static List<Mob> vMobMe = [];

    public static int lockTick, taskTick, tickMove, twMp;
    public static long lastTick, currTick;
    public static bool isInjureMp;
    public static ZoneInfo[] zones = [];
    public static InfoPhuBan? phuBan;
    public static int tTitanEff, percentTitan;
    public static bool titanEff, npcTitanEff;
    public static bool canAutoPlay, isAutoPlay, isChangeZone;
    /// <summary>The automation layer is farming (big messages are closed at once).</summary>
    public static bool isFarming;
    public static int nSkill, xSkill = -1;
    public static int typeActive;
    public static long deltaTime;
    public static int isNewMember;
    public static int hpPotion;
    public static long dHP, dMP;
    public static Char? currentCharViewInfo;
    public static int[] tasks = [], mapTasks = [];
    public static MagicTreeInfo? magicTreeInfo;

    // ---- geometry and camera ----
    public static int gW, gH, gW2, gH2, gW3, gH3, gW34, gH34, gW6, gH6, gH23, gW23;
    public static int cmdBarH = 39, csPadMaxH;
    public static int cmx, cmy, cmtoX, cmtoY, cmdx, cmdy, cmvx, cmvy, cmxLim, cmyLim;
    public static int gssx, gssy, gssxe, gssye, gssw, gssh;
    public static int firstY;
    public static int shock_scr;
    public static bool isPaintOther;
    public static bool isLockKey;

    /// <summary>The two notice balloons: game information and other characters' chat.</summary>
    public static InfoMe info1 = new(), info2 = new();

    /// <summary>Exit labels of the current map.</summary>
    public static readonly List<PopUp> vPopups = [];

    public static Char? findCharInMap(int charId)
    {
        foreach (var c in vCharInMap)
            if (c.charID == charId) return c;
        return null;
    }

    public static Npc? findNPCInMap(short id)
    {
        foreach (var n in vNpc)
            if (n.npcId == id) return n;
        return null;
    }

    /// <summary>A monster of the map by its id (summoned monsters are not found here).</summary>
    public static Mob? findMobInMap(int mobId)
    {
        foreach (var m in vMob)
            if (!m.isMobMe && m.mobId == mobId) return m;
        return null;
    }

    /// <summary>A summoned monster by its id (map monsters are not found here).</summary>
    public static Mob? findMobMe(int mobId)
    {
        foreach (var m in vMobMe)
            if (m.mobId == mobId) return m;
        return null;
    }

    /// <summary>Removes the summoned monster with the id from both lists; map monsters with the same id stay.</summary>
    public static void removeMobMe(int mobId)
    {
        vMobMe.RemoveAll(m => m.mobId == mobId);
        vMob.RemoveAll(m => m.isMobMe && m.mobId == mobId);
    }

    /// <summary>Drops every list and the camera (start-up path and tests).</summary>
    public static void resetGameScr()
    {
        clearGameScr();
        ModFunc.ResetOverlay();
        cmx = cmy = cmtoX = cmtoY = 0;
        resetCameraMotion();
        isPaintOther = isLockKey = isAutoPlay = false;
        autoPlayTold = false;
        lockTick = tickMove = twMp = 0;
        isInjureMp = false;
        shock_scr = 0;
        info1 = new InfoMe();
        info2 = new InfoMe();
        InfoMe.clearPending();
        clearFlyTexts();
        Effect2.reset();
        resetEffects();
        keySkill = new Skill?[10];
        onScreenSkill = new Skill?[10];
        lastSkill = null;
        selectedIndexSkill = -1;
        doSeleckSkillFlag = isInjureHp = isUseFreez = isHaveSelectSkill = isSuperPower = false;
        auto = tam = twHp = tMenuDelay = 0;
        lastUsePotion = 0;
        mobCapcha = null;
        resetTouch();
        Res.reset();
        vPopups.Clear();
        WorldLabels.reset();
        ChatTextField.reset();
        ChatHistory.reset();
        resetSocial();
    }

    public static void clearGameScr() => resetAllvector();

    public static void resetAllvector()
    {
        vCharInMap.Clear();
        vItemMap.Clear();
        vMob.Clear();
        vMobMe.Clear();
        vNpc.Clear();
        vMobAttack.Clear();
        vTeleport.Clear();
        Teleport.vTeleport.Clear();
        MonsterDart.vDart.Clear();
        popUpYesNo = null;
        Panel.resetPlayerMenu();
    }

    // =====================================================================================
    // camera
    // =====================================================================================

    public static void resetCameraMotion()
    {
        shock_scr = 0;
        cmdx = cmdy = cmvx = cmvy = 0;
    }

    public static void resetMapRenderState()
    {
        resetCameraMotion();
        var me = Char.myChar;
        if (me != null) me.cxSend = me.cySend = -1;
    }

    /// <summary>Places the camera on the player (cx = cy = -1) or on a point, within the map's limits.</summary>
    public static void loadCamera(bool fullmScreen, int cx, int cy)
    {
        _ = fullmScreen;
        gW = GameCanvas.w;
        gH = GameCanvas.h;
        gW2 = gW / 2; gH2 = gH / 2; gW3 = gW / 3; gH3 = gH / 3; gW34 = 3 * gW / 4; gH34 = 3 * gH / 4;
        gW6 = gW / 6; gH6 = gH / 6; gH23 = 2 * gH / 3; gW23 = gH - 120;
        cmdBarH = 39;
        csPadMaxH = gH < 288 ? 48 : gH / 6;
        int ts = TileMap.size;
        gssw = gW / ts + 2 + (gW % ts != 0 ? 1 : 0);
        gssh = gH / ts + 2;
        cmxLim = Math.Max(24, (TileMap.tmw - 1) * ts - gW);
        cmyLim = Math.Max(0, (TileMap.tmh - 1) * ts - gH);
        resetCameraMotion();
        var me = Char.myCharz();
        int dir = me.cdir < 0 ? -1 : 1;
        if (cx == -1 && cy == -1)
        {
            cmx = cmtoX = me.cx - gW2 + dir * gW6;
            cmy = cmtoY = me.cy - gH23;
        }
        else
        {
            cmx = cmtoX = cx - gW23 + dir * gW6;
            cmy = cmtoY = cy - gH23;
        }
        firstY = cmy;
        cmx = Math.Clamp(cmx, 24, cmxLim);
        cmy = Math.Clamp(cmy, 0, cmyLim);
        updateWindow();
        layoutTouch();
    }

    private static void updateWindow()
    {
        int ts = TileMap.size;
        gssx = Math.Max(0, cmx / ts - 1);
        gssy = Math.Max(0, cmy / ts);
        gssxe = gssx + gssw;
        gssye = Math.Min(gssy + gssh, Math.Max(0, TileMap.tmh - 1));
    }

    /// <summary>Follows the target with a 1/16-pixel accumulator: a quarter of the distance per tick.</summary>
    public static void updateCamera()
    {
        if (isPaintOther) return;
        cmtoX = Math.Clamp(cmtoX, 24, Math.Max(24, cmxLim));
        cmtoY = Math.Clamp(cmtoY, 0, Math.Max(0, cmyLim));
        if (cmx != cmtoX || cmy != cmtoY)
        {
            cmvx = (cmtoX - cmx) << 2;
            cmdx += cmvx;
            cmx += cmdx >> 4;
            cmdx &= 15;
            cmvy = (cmtoY - cmy) << 2;
            cmdy += cmvy;
            cmy += cmdy >> 4;
            cmdy &= 15;
            cmx = Math.Clamp(cmx, 24, Math.Max(24, cmxLim));
            cmy = Math.Clamp(cmy, 0, Math.Max(0, cmyLim));
        }
        if (Char.myChar is { } me) keepInView(me);
        updateWindow();
    }

    /// <summary>Room kept between the character and the view's sides, and above its head for the name.</summary>
    /// <summary>The camera follows the player; false while a drag on the map holds it.</summary>
    public static bool cmtoChar = true;

    public static int marginX => Math.Max(24, gW / 8);

    public const int MARGIN_TOP = 24, MARGIN_BOTTOM = 8;

    /// <summary>
    /// The follow closes a quarter of the distance a tick, so a fast run or flight, or the map's own limits, can
    /// leave the character at the view's edge. This snaps the view just enough to keep it inside the margins:
    /// sideways at most out to the map's real edge, upwards above the map's top into the sky when it flies there.
    /// </summary>
    public static void keepInView(Char me)
    {
        if (gW <= 0 || gH <= 0 || !cmtoChar) return;
        int mx = Math.Min(marginX, gW / 2 - 1);
        int x = cmx;
        if (me.cx - x < mx) x = me.cx - mx;
        else if (x + gW - me.cx < mx) x = me.cx + mx - gW;
        if (x != cmx) cmx = Math.Clamp(x, Math.Min(cmx, 0), Math.Max(cmx, TileMap.pxw - gW));
        int top = me.ch + MARGIN_TOP;
        int y = cmy;
        if (me.cy - y < top) y = me.cy - top;
        else if (y + gH - me.cy < MARGIN_BOTTOM) y = me.cy + MARGIN_BOTTOM - gH;
        if (y != cmy) cmy = Math.Min(y, Math.Max(cmy, TileMap.pxh - gH));
        updateWindow();
    }

    /// <summary>The player sets the camera target each tick: a little ahead of it, two thirds down.</summary>
    public static void followMe()
    {
        var me = Char.myChar;
        if (me == null || !cmtoChar) return;
        cmtoX = me.cx - gW2 + (me.cdir < 0 ? -1 : 1) * gW6;
        cmtoY = me.cy - gH23;
    }

    // =====================================================================================
    // screen operations
    // =====================================================================================

    public override void switchToMe()
    {
        Char.isLoadingMap = false;
        if (SmallImage.imgbig == null && Host.Renderer != null)
        {
            SmallImage.loadBigImage();
            SmallImage.loadBigRMS();
        }
        if (gW == 0) loadCamera(false, -1, -1);
        TField.untargetedText = onUntargetedText;
        TField.escapeOverlay = escapeOverlay;
        info1.isUpdate = info2.isUpdate = true;
        resetButton();
        base.switchToMe();
    }

    public void resetButton()
    {
        GameCanvas.menu.showMenu = false;
        ChatTextField.gI().close();
        isLockKey = false;
        Char.isLockKey = false;
        // A dead character's skill buttons stop reacting until it lives again.
        isHaveSelectSkill = Char.myChar is not { } me || !(me.cHP < 1 || me.statusMe is Char.A_DEAD or Char.A_DEADFLY);
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
        resetDeathButton();
    }

    private static readonly Predicate<Teleport> ShipDone = TeleportShip.isDone;

    public override void update()
    {
        // a tile picture that could not be loaded is tried again (a second apart, so a missing one does not flood the log)
        if (Host.Renderer != null && (TileMap.imgTile != null || GameCanvas.gameTick % 75 == 0)) TileMap.loadMainTile();
        ModFunc.UpdateFrame();
        PickMob.UpdateFrame();
        ModFunc.UpdateOverlay();
        var me = Char.myChar;
        bool typing = ChatTextField.gI().isShow || ChatHistory.isShow;
        // Focus keys: slot 16, or the right soft key with no panel open.
        if (me != null && !typing && (GameCanvas.keyPressed[16] || (GameCanvas.keyPressed[13] && GameCanvas.panel is not { isShow: true })))
        {
            GameCanvas.keyPressed[16] = GameCanvas.keyPressed[13] = false;
            me.findNextFocusByKey();
        }
        // The left soft key opens the character's panel.
        if (me != null && !typing && GameCanvas.keyPressed[12] && GameCanvas.panel is { isShow: false } panel && !GameCanvas.menu.showMenu)
        {
            GameCanvas.keyPressed[12] = false;
            panel.setTypeMain();
            panel.show();
        }
        if (me != null && !typing && GameCanvas.keyPressed[17])
        {
            GameCanvas.keyPressed[17] = false;
            pickNearestItem(me);
        }
        if (TileMap.mapID == 137 && GameCanvas.gameTick % 100 == 0) shock_scr = 30;
        watchAutoPlay();
        if (isAutoPlay && me != null && GameCanvas.gameTick % AUTO_PLAY_EVERY == 0) autoPlay();
        SmallImage.update();
        if (tickMove == 1) lastTick = mSystem.currentTimeMillis();
        if (tickMove >= 100)
        {
            tickMove = 0;
            currTick = mSystem.currentTimeMillis();
            Service.gI().checkMMove((int)((currTick - lastTick) / 1000));
        }
        if (lockTick > 0 && --lockTick == 0) Controller.isStopReadMessage = false;
        followMe();
        updateCamera();
        ChatTextField.gI().update();
        for (int i = 0; i < vCharInMap.Count; i++) vCharInMap[i].update();
        for (int i = 0; i < Teleport.vTeleport.Count; i++) TeleportShip.update(Teleport.vTeleport[i]);
        Teleport.vTeleport.RemoveAll(ShipDone);
        me?.update();
        updatePopUpYesNo();
        // The character has just moved: the view keeps it inside the margins for this frame's paint.
        if (me != null && !isPaintOther) keepInView(me);
        for (int i = 0; i < vMob.Count; i++) vMob[i].update();
        MonsterDart.updateAll();
        for (int i = 0; i < vNpc.Count; i++) vNpc[i].update();
        nSkill = 0;
        for (int i = 0; i < onScreenSkill.Length; i++)
            if (onScreenSkill[i] != null) nSkill = i + 1;
        // A single shortcut needs no bar on a touch screen: a tap on the target fires it.
        if (nSkill == 1 && TouchControls.isOn) xSkill = -200;
        else if (xSkill < 0) setSkillBarPosition();
        updateFlyText();
        updateClickMarker();
        Effect2.updateAll();
        EffectsLayer.update();
        if (tMenuDelay > 0) tMenuDelay--;
        foreach (var p in vPopups) p.update();
        for (int i = vItemMap.Count - 1; i >= 0; i--)
            if (i < vItemMap.Count) vItemMap[i].update();
        info1.update();
        info2.update();
        if (shock_scr > 0) shock_scr--;
        updateItemTimes();
        // in the map, the login that led here has finished
        LoginScr.isContinueToLogin = false;
    }

    /// <summary>'q': the nearest item within reach becomes the focus and is picked up.</summary>
    public static void pickNearestItem(Char me)
    {
        ItemMap? best = null;
        int bd = int.MaxValue;
        foreach (var it in vItemMap)
        {
            int d = Math.Max(Math.Abs(it.x - me.cx), Math.Abs(it.y - me.cy));
            if (d < bd && it.status != 2)
            {
                bd = d;
                best = it;
            }
        }
        if (best == null) return;
        me.clearFocus();
        me.itemFocus = best;
        if (bd <= 48) Service.gI().pickItem((short)best.itemMapID);
        else me.walkTo(best.x, best.y);
    }

    public override void updateKey()
    {
        if (Controller.isStopReadMessage || InfoDlg.isLock) return;
        var me = Char.myChar;
        if (me == null || me.isTeleport || me.isPaintNewSkill) return;
        if (ChatHistory.update()) return;
        var chat = ChatTextField.gI();
        if (chat.isShow)
        {
            chat.updateKey();
            return;
        }
        base.updateKey();
        if (isLockKey || Char.isLockKey)
        {
            GameCanvas.clearKeyHold();
            GameCanvas.clearKeyPressed();
            return;
        }
        // A printable key (not a digit) opens the chat line with that character; a host with text events opens it
        // from the text itself (onUntargetedText), which keeps capitals and accents.
        int ch = GameCanvas.keyAsciiPress;
        if (ch != 0 && mobCapcha == null && ModFunc.GI().UpdateKey(ch))
        {
            GameCanvas.keyAsciiPress = 0;
            return;
        }
        // while a monster puzzle is up the keys build its answer (MobCapcha), not a chat line
        if (mobCapcha == null && !TField.hostSendsText && ch != 0 && !(ch is >= '0' and <= '9') && ch is >= 32 and < 127 && ch != 'q' && !isMovementLetter(ch))
        {
            GameCanvas.keyAsciiPress = 0;
            chat.startChat((char)ch, this, "");
            return;
        }
        if (ch is >= '0' and <= '9')
        {
            GameCanvas.keyAsciiPress = 0;
            selectSkillByKey(ch == '0' ? 9 : ch - '1');
        }
        if (TouchControls.isOn && !GameCanvas.menu.showMenu) UpdateKeyTouchControl();
        checkDrag();
        checkClick();
        checkAuto();
        if (GameCanvas.keyPressed[10])
        {
            GameCanvas.keyPressed[10] = false;
            doUseHP();
        }
        if (ch == 13 || ch == 10)
        {
            GameCanvas.keyAsciiPress = 0;
        }
        bool left = GameCanvas.keyHold[23], right = GameCanvas.keyHold[24];
        // Walking by hand takes the character back from a journey.
        if ((left || right) && AutoTravel.IsTravelRunning) TravelController.CancelTravel();
        me.holdLeft = left;
        me.holdRight = right;
        if (left || right) isAutoPlay = false;
        if (me.statusMe == Char.A_RUN && GameCanvas.keyPressed[21])
        {
            GameCanvas.keyPressed[21] = false;
            me.setCharJump(left ? -4 : right ? 4 : 0);
        }
        else if (me.statusMe == Char.A_STAND)
        {
            if (GameCanvas.keyPressed[25])
            {
                GameCanvas.keyPressed[25] = false;
                doFire(false, false);
            }
            if (GameCanvas.keyPressed[21] || (GameCanvas.keyHold[21] && !left && !right))
            {
                GameCanvas.keyPressed[21] = false;
                isAutoPlay = false;
                me.setCharJump(left ? -4 : right ? 4 : 0);
            }
            else if (left || right)
            {
                isAutoPlay = false;
                int d = left ? -1 : 1;
                if (me.cdir != d) me.cdir = d;
                else if (!me.isLockMove)
                {
                    if (me.cx != me.cxSend) Service.gI().charMove();
                    me.statusMe = Char.A_RUN;
                    me.cvx = d * me.cspeed;
                }
            }
        }
        else
        {
            me.updateAirKeys(GameCanvas.keyHold[21], GameCanvas.keyPressed[21], GameCanvas.keyHold[23], GameCanvas.keyHold[24]);
            GameCanvas.keyPressed[21] = false;
        }
    }

    /// <summary>Letters that the canvas maps to movement on the map (WASD, unless the key layout keeps letters for chat).</summary>
    private static bool isMovementLetter(int ch) => Main.walkWithLetters && ch is 'w' or 'a' or 's' or 'd' or 'W' or 'A' or 'S' or 'D';

    /// <summary>Text typed on the map while no field has the focus: it starts the chat line (digits and the game's letters excepted).</summary>
    private void onUntargetedText(char c)
    {
        if (!ReferenceEquals(GameCanvas.currentScreen, this) || GameCanvas.currentDialog != null || GameCanvas.menu.showMenu) return;
        if (GameCanvas.panel is { isShow: true } || ChatHistory.isShow || ChatTextField.gI().isShow) return;
        if (isLockKey || Char.isLockKey || Char.myChar == null || mobCapcha != null) return;
        if (c is >= '0' and <= '9' || c is 'q' || c == ' ' || isMovementLetter(c)) return;
        GameCanvas.keyAsciiPress = 0;
        if (ModFunc.GI().UpdateKey(c)) return;
        ChatTextField.gI().startChat(c, this, "");
    }

    /// <summary>Esc on the map: the history closes first, then the chat line, then the quick bag window.</summary>
    private static bool escapeOverlay()
    {
        if (GameCanvas.currentScreen is not GameScr) return false;
        if (NewBagUI.isShow && !ChatHistory.isShow && !ChatTextField.gI().isShow)
        {
            NewBagUI.isShow = false;
            return true;
        }
        if (ChatHistory.isShow)
        {
            ChatHistory.close();
            return true;
        }
        var chat = ChatTextField.gI();
        if (!chat.isShow) return false;
        chat.cancel();
        return true;
    }

    /// <summary>F4 on the map opens or closes the chat history.</summary>
    public static bool toggleHistory()
    {
        if (GameCanvas.currentScreen is not GameScr || GameCanvas.currentDialog != null) return false;
        ChatHistory.toggle();
        return true;
    }

    /// <summary>The open chat line takes the keys; the game screen itself has no reaction.</summary>
    public override void keyPress(int keyCode)
    {
        var chat = ChatTextField.gI();
        if (chat.isShow) chat.keyPress(keyCode);
    }

    // =====================================================================================
    // chat
    // =====================================================================================

    /// <summary>The chat line was sent: "vd" clears the ground items; other text is said in the map.</summary>
    public void onChatFromMe(string text, string to)
    {
        ChatTextField.gI().close();
        if (text == "vd")
        {
            vItemMap.Clear();
            return;
        }
        if (ModFunc.GI().RouteChat(text)) return;
        if (string.IsNullOrEmpty(text)) return;
        if (!string.IsNullOrEmpty(to))
        {
            var c = Char.myCharz();
            if (currentCharViewInfo is { } other && other.charID != c.charID) Service.gI().chatPlayer(text, other.charID);
            return;
        }
        Service.gI().chat(text);
    }

    public void onCancelChat() { }

    // =====================================================================================
    // actions
    // =====================================================================================

    private void doAction(int idAction, object? p)
    {
        var me = Char.myCharz();
        switch (idAction)
        {
            case 1 or 2001 or 12001:
                GameCanvas.endDlg();
                break;
            case 2 or 110004:
                GameCanvas.menu.showMenu = false;
                break;
            case 2007 or 12006:
                GameCanvas.endDlg();
                GameMidlet.instance?.exit();
                break;
            case 8002:
                doFire(false, true);
                GameCanvas.clearKeyHold();
                GameCanvas.clearKeyPressed();
                break;
            case 11001:
                me.findNextFocusByKey();
                break;
            case 11057:
                if (p is Npc npc)
                {
                    int sel = GameCanvas.menu.menuSelectedItem;
                    if (npc.idItem != 0)
                    {
                        if (sel == 0) Service.gI().pickItem((short)npc.idItem);
                    }
                    else Service.gI().confirmMenu((short)npc.templateId, sel);
                }
                break;
            case 11067:
                if (p is int zone)
                {
                    if (zone == TileMap.zoneID) info1.addInfo(mResources.ZONE_HERE, 0);
                    else
                    {
                        Service.gI().requestChangeZone(zone, -1);
                        GameCanvas.startWaitDlg();
                    }
                }
                break;
            case 2000:
                popUpYesNo = null;
                GameCanvas.endDlg();
                Service.gI().player_vs_player(1, 3, (p as Char)?.charID ?? -1);
                Service.gI().charMove();
                break;
            case 2003:
                GameCanvas.endDlg();
                GameCanvas.startWaitDlg();
                Service.gI().player_vs_player(0, 3, me.charFocus?.charID ?? -1);
                break;
            case 2004:
                GameCanvas.endDlg();
                Service.gI().player_vs_player(0, 4, me.charFocus?.charID ?? -1);
                break;
            case 2005:
                GameCanvas.endDlg();
                popUpYesNo = null;
                Service.gI().player_vs_player(1, 4, (p as Char)?.charID ?? -1);
                break;
            case 2006:
                GameCanvas.endDlg();
                Service.gI().player_vs_player(2, 4, me.charFocus?.charID ?? -1);
                break;
            case 11038:
                actDead();
                break;
            case 11111:
                if (me.charFocus is { } focused) openPlayerMenu(focused);
                break;
            case A_PLAYER_INFO when p is Char shown:
                showPlayerInfo(shown);
                break;
            case 11112 when p is Char c:
                Service.gI().friend(1, c.charID);
                break;
            case 11113 when p is Char c:
                Service.gI().giaodich(0, c.charID, -1, -1);
                break;
            case 11114 when p is Char c:
                popUpYesNo = null;
                GameCanvas.endDlg();
                Service.gI().giaodich(1, c.charID, -1, -1);
                break;
            case 11115:
                if (me.charFocus is { } target)
                {
                    GameCanvas.startWaitDlg();
                    // the server's entries carry their own menu id; otherwise the entry's place in the menu
                    short select = p is ValueTuple<Char?, short> entry ? entry.Item2 : (short)Math.Max(0, GameCanvas.menu.menuSelectedItem);
                    Service.gI().playerMenuAction(target.charID, select);
                }
                break;
            case 12000:
                Service.gI().getClan(1, -1, null);
                break;
            case 12002 or 12003 when p is int[] { Length: >= 2 } inv:
                GameCanvas.endDlg();
                Service.gI().clanInvite(idAction == 12002 ? 1 : 2, -1, inv[0], inv[1]);
                popUpYesNo = null;
                break;
            case 110391:
                Service.gI().clanInvite(0, me.charFocus?.charID ?? -1, -1, -1);
                break;
            case 888351:
                Service.gI().petStatus(5);
                GameCanvas.endDlg();
                break;
            case 888352:
                Service.gI().pet2Status(5);
                GameCanvas.endDlg();
                break;
            case 110382:
                Service.gI().returnTownFromDead();
                break;
            case 110383:
                Service.gI().wakeUpFromDead();
                break;
            default:
                doMoreAction(idAction, p);
                break;
        }
    }

    /// <summary>The death menu: back to town, or wake up where the character fell.</summary>
    private static void actDead()
    {
        var items = new MyVector();
        items.addElement(new Command(mResources.DIES[1], 110381));
        items.addElement(new Command(mResources.DIES[2], 110382));
        items.addElement(new Command(mResources.DIES[3], 110383));
        GameCanvas.menu.startAt(items, 3);
    }

    /// <summary>
    /// The menu of another player when the server has not sent one: friend, trade, clan, duel, then the own buffs
    /// that can be cast on another player. Filled only while the list is empty; then shown.
    /// </summary>
    public static void playerMenu(Char c)
    {
        var me = Char.myCharz();
        var items = Panel.vPlayerMenu;
        if (items.Count == 0 && me.charID >= 0 && c.charID >= 0)
        {
            int task = me.taskMaint?.taskId ?? 0;
            if (task >= 2)
            {
                items.Add(new MenuEntry(mResources.make_friend, 11112, c));
                items.Add(new MenuEntry(mResources.trade, 11113, c));
            }
            if (me.clanID >= 0 && me.role <= 1 && c.clanID == -1) items.Add(new MenuEntry(mResources.CHAR_ORDER[4], 110391));
            bool alive = c.statusMe is not (Char.A_DEAD or Char.A_DEADFLY);
            if (alive && task >= 14) items.Add(new MenuEntry(mResources.CHAR_ORDER[0], 2003));
            if (alive && task >= 14 && c.clanID >= 0 && c.clanID == me.clanID) items.Add(new MenuEntry(mResources.CHAR_ORDER[1], 2004));
            if (alive || me.myskill != null)
                foreach (var t in me.nClass?.skillTemplates ?? [])
                {
                    if (!t.isBuffToPlayer()) continue;
                    var learnt = me.vSkill.Find(k => ReferenceEquals(k.template, t) || k.template?.id == t.id);
                    if (learnt is { point: >= 1 }) items.Add(new MenuEntry(t.name, 12004, learnt));
                }
        }
        Panel.setTypePlayerMenu(c);
    }
}
