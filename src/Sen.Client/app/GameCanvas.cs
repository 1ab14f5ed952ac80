using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The canvas: the current screen with the dialog, menu and panels above it, the per-tick update order, the paint
/// layer order, the key and pointer state and the reaction to connection events. Almost all state is static.
/// </summary>
public partial class GameCanvas : IActionListener
{
    public static GameCanvas? instance;

    // ---- screens and overlays ----
    public static mScreen? currentScreen;
    public static Menu menu = new();
    public static Panel? panel, panel2;
    public static Dialog? currentDialog;
    public static MsgDlg? msgdlg;
    public static InputDlg? inputDlg;
    public static MyVector currentPopup = new();
    public static ServerListScreen? serverScreen;
    public static mScreen? serverScr;
    public static LoginScr? loginScr;
    public static mScreen? registerScr;
    public static mScreen? chooseCharScr;

    // ---- geometry ----
    public static int w, h, hw, hh, wd3, hd3, w2d3, h2d3, w3d4, h3d4, wd6, hd6;

    // ---- input ----
    public static bool[] keyPressed = new bool[30];
    public static bool[] keyReleased = new bool[30];
    public static bool[] keyHold = new bool[30];
    public static bool isPointerDown, isPointerClick, isPointerJustRelease, isPointerMove, isPointerJustDown;
    public static int px, py, pxFirst, pyFirst, pxLast, pyLast, pxMouse, pyMouse;
    public static Position[] arrPos = [new(), new(), new(), new()];
    public static int curPos;
    public static int keyAsciiPress;
    public static long lastTimePress;
    public static int pXYScrollMouse;

    // ---- timing ----
    public static int gameTick, taskTick;
    public static long timeNow;
    public static bool isEff1, isEff2;
    public static long timeTickEff1, timeTickEff2;
    public static int fps, max, up, upmax;

    // ---- flags ----
    public static bool bRun, isLoading, isTouch, isTouchControl, isTouchControlSmallScreen, isTouchControlLargeScreen;
    public static bool lowGraphic, isResume, isFocusPanel2, isLoadRes;
    public static long timeOpenKeyBoard;
    public static bool isPaintAura = true, isPaintAura2 = true, hideServerChat;
    public static int tabH = 24, cmdBarH = 26;

    // ---- server notices ----
    public static readonly MyVector messageServer = new("messageServer");
    public static string? thongBaoTest;
    public static int xThongBaoTranslate = -1;
    public static int dir_ = -1;
    /// <summary>True while the notice still moves; false during the 150 ticks it rests before removal.</summary>
    public static bool isThongBaoMoving;

    // ---- loading watchdog ----
    public static int timeLoading = 15;
    public static int TIMEOUT;
    public static long timeBreakLoading;
    private long _lastLoadingSecond;
    private long _loadingSince = -1;

    // ---- instance ----
    public mGraphics g;
    public long timefps, timeup;
    public int count;
    public bool resetToLoginScr;
    public int tickWaitThongBao;

    /// <summary>Earliest time of the next splash reconnect (ms); 0 when none is waiting.</summary>
    public static long splashRetryAt;
    public const int SplashRetryDelayMs = 1000;

    /// <summary>Layers painted after the built-in ones (the automation overlay hooks in here).</summary>
    public static Action<mGraphics>? paintOverlay;

    /// <summary>Extra per-tick work of later subsystems (hints, sound); runs in the update order's slot for them.</summary>
    public static Action? updateExtras;

    public static GameCanvas gI() => instance!;

    public GameCanvas()
    {
        instance = this;
        g = new mGraphics();
        timefps = timeup = mSystem.currentTimeMillis() + 1000;
        // every new client version (and a foreign text-table version) starts with an empty cache
        Rms.CheckCacheAtStart(GameMidlet.VERSION, mGraphics.zoomLevel, pcMode: true);
        initGame();
    }

    public void initGame()
    {
        Main.startupMark?.Invoke("canvas");
        initGameCanvas();
        isTouch = true;
        isTouchControl = w >= 240;
        isTouchControlSmallScreen = w < 320;
        isTouchControlLargeScreen = w >= 320;
        msgdlg = new MsgDlg();
        inputDlg = new InputDlg();
        Command.loadButtonImages();
        TField.installTextInput();
        GameSettings.load();
        if (Host.Audio is not SettingsAudio) Host.Audio = new SettingsAudio(Host.Audio);
        if (h <= 160)
        {
            tabH = 15;
            cmdBarH = 17;
        }
        Main.startupMark?.Invoke("settings");
        mFont.init();
        Main.startupMark?.Invoke("fonts");
        NoticeTextWidth = s => mFont.tahoma_7b_white.getWidth(s);
        drawNoticeText ??= (g, text, x, y) => mFont.tahoma_7b_white.drawString(g, text, x, y, 0);
        panel = new Panel();
        int ct = Rms.loadRMSInt("clienttype");
        if (ct != -1 && ct < 8) Main.typeClient = ct;
        else Rms.saveRMSInt("clienttype", Main.typeClient);
        lowGraphic = Rms.loadRMSInt("lowGraphic") == 1;
        hideServerChat = Rms.loadRMSInt("serverchat") == 1;
        isPaintAura = Rms.loadRMSInt("isPaintAura") != 0;
        isPaintAura2 = Rms.loadRMSInt("isPaintAura2") != 0;
        panel.W = Math.Min(176, w);
        Main.startupMark?.Invoke("panel");
        serverScreen = new ServerListScreen();
        Main.startupMark?.Invoke("home screen");
        describeClient();
        wireUiHooks();
        wireGameScreen();
    }

    /// <summary>The shell's calls into the game screen, unless the game screen installed its own.</summary>
    private static void wireGameScreen()
    {
        Timer.defaultHandler ??= GameScr.actionPerform;
        Main.onPauseGame ??= () =>
        {
            if (currentScreen is GameScr) GameScr.resetCameraMotion();
        };
        Main.onRelayout ??= () =>
        {
            if (currentScreen is not GameScr) return;
            GameScr.resetMapRenderState();
            GameScr.loadCamera(false, -1, -1);
        };
        resetGameState ??= GameScr.resetGameScr;
    }

    /// <summary>What the client description message says about this client.</summary>
    public static void describeClient()
    {
        Service.client.typeClient = Main.typeClient;
        Service.client.zoomLevel = mGraphics.zoomLevel;
        Service.client.width = w;
        Service.client.height = h;
        Service.client.isQwerty = true;
        Service.client.isTouch = isTouch;
        Service.client.platformName = "pc";
        Service.client.version = GameMidlet.VERSION;
    }

    /// <summary>The dialogs that message handlers open go through the canvas.</summary>
    private void wireUiHooks()
    {
        UiHooks.okDialog = (text, action) => startOK(text, action > 0 ? action : 8882, null);
        UiHooks.yesNoDialog = (q, yes, p, no) => startYesNoDlg(q, yes, p, no, null);
        UiHooks.inputDialog = (title, action, p) => inputDlg?.show(title, new Command(mResources.OK, this, action, p), 0);
        UiHooks.openMenu = (entries, pos) => menu.startFromServer(Menu.commandsOf(entries, this), pos);
        UiHooks.closeDialogs = () =>
        {
            endDlg();
            InfoDlg.hide();
        };
        UiHooks.endWait = () =>
        {
            if (ReferenceEquals(currentDialog, msgdlg) && msgdlg is { isWait: true }) endDlg();
            InfoDlg.hide();
        };
    }

    /// <summary>Every screen the canvas keeps places its controls for the new canvas size.</summary>
    public static void relayoutScreens()
    {
        var seen = new HashSet<mScreen>(ReferenceEqualityComparer.Instance);
        foreach (var s in new[] { currentScreen, serverScreen, serverScr, loginScr, registerScr, chooseCharScr, CreateCharScr.instanceOrNull })
            if (s != null && seen.Add(s)) s.relayout();
        menu.doCloseMenu();
    }

    /// <summary>Logical size and its fractions from the current zoom and screen.</summary>
    public static void initGameCanvas()
    {
        w = MotherCanvas.getWidthz();
        h = MotherCanvas.getHeightz();
        hw = w / 2;
        hh = h / 2;
        wd3 = w / 3;
        hd3 = h / 3;
        w2d3 = 2 * w / 3;
        h2d3 = 2 * h / 3;
        w3d4 = 3 * w / 4;
        h3d4 = 3 * h / 4;
        wd6 = w / 6;
        hd6 = h / 6;
        if (instance != null)
        {
            // an open input dialog keeps what was typed into it: it is laid out again, not replaced
            if (inputDlg != null && ReferenceEquals(currentDialog, inputDlg)) inputDlg.relayout();
            else inputDlg = new InputDlg();
            describeClient();
        }
    }

    // =====================================================================================
    // update (once per fixed step)
    // =====================================================================================

    public void update()
    {
        drainPointerQueue();
        long now = mSystem.currentTimeMillis();
        // 1. updates per second
        if (now > timefps)
        {
            timefps = now + 1000;
            max = fps;
            fps = 0;
        }
        fps++;
        // 2. the next server notice, unless one is still scrolling
        if (messageServer.size() > 0 && thongBaoTest == null)
        {
            startserverThongBao((string)messageServer.elementAt(0)!);
            messageServer.removeElementAt(0);
        }
        // 3.
        if (gameTick % 5 == 0) timeNow = now;
        // 4.
        DebugLines.update();
        // 5. keyboard offset (only an on-screen keyboard moves the drawing)
        if (!EngineHost.keyboardVisible)
        {
            mGraphics.addYWhenOpenKeyBoard = 0;
            timeOpenKeyBoard = 0;
        }
        else if (++timeOpenKeyBoard > (MotherCanvas.isWindowsPhone ? 5 : 10))
        {
            mGraphics.addYWhenOpenKeyBoard = 94;
        }
        // 6. pulses
        isEff1 = false;
        isEff2 = false;
        if (now - timeTickEff1 >= 780)
        {
            timeTickEff1 = now;
            isEff1 = true;
        }
        if (now - timeTickEff2 >= 7800)
        {
            timeTickEff2 = now;
            isEff2 = true;
        }
        // 7.
        if (taskTick > 0) taskTick--;
        gameTick++;
        if (gameTick > 10000)
        {
            gameTick = 0;
            if (currentScreen is LoginScr && now - lastTimePress > 20000) startOKDlg(mResources.maychutathoacmatsong);
        }
        // 8. exactly one overlay takes the input
        if (currentScreen != null)
        {
            if (ChatPopup.serverChatPopUp != null)
            {
                ChatPopup.serverChatPopUp.update();
                ChatPopup.serverChatPopUp.updateKey();
            }
            else if (ChatPopup.currentMultilineChatPopup != null)
            {
                ChatPopup.currentMultilineChatPopup.update();
                ChatPopup.currentMultilineChatPopup.updateKey();
            }
            else if (currentDialog != null)
            {
                currentDialog.update();
            }
            else if (menu.showMenu)
            {
                menu.updateMenu();
                menu.updateMenuKey();
            }
            else if (panel != null && panel.isShow)
            {
                panel.update();
                if (panel2 != null && panel2.isShow)
                {
                    panel2.update();
                    if (isPointerJustDown) isFocusPanel2 = px >= panel.W;
                }
                if (isFocusPanel2 && panel2 != null && panel2.isShow) panel2.updateKey();
                else panel.updateKey();
                if (isPointerJustRelease && panel.isClose && px > panel.W && (panel2 == null || !panel2.isShow)) panel.hide();
            }
            ChatPopup.updateMenuQuestion();
            if (currentScreen is GameScr) MobCapcha.update();
            if (!isLoading) currentScreen.update();
            if ((panel == null || !panel.isShow) && ChatPopup.serverChatPopUp == null) currentScreen.updateKey();
            updateExtras?.Invoke();
        }
        // 9.
        Timer.update();
        InfoDlg.update();
        CoroutineRunner.Instance.update();
        // 10.
        if (resetToLoginScr)
        {
            resetToLoginScr = false;
            doResetToLoginScr(serverScreen);
        }
        // 11. connection events, one set of flags per session
        handleConnectionEvents(true);
        handleConnectionEvents(false);
        updateSplashRetry(now);
        // 12. after a resume, a dialog whose left command has an action goes on by itself
        if (Main.isResume)
        {
            Main.isResume = false;
            if (currentDialog?.left is { idAction: > 0 } l) l.performAction();
        }
        // 13. the scrolling server notice
        updateThongBao();
        isPointerJustDown = false;
        isPointerJustRelease = false;
        pointerUnseen = false;
    }

    private void updateThongBao()
    {
        if (thongBaoTest == null || currentScreen is not GameScr) return;
        if (isThongBaoMoving)
        {
            xThongBaoTranslate += 2 * dir_;
            if (xThongBaoTranslate + NoticeTextWidth(thongBaoTest) < 61 - NoticeLeft)
            {
                isThongBaoMoving = false;
                tickWaitThongBao = 0;
            }
        }
        else if (++tickWaitThongBao > 150)
        {
            thongBaoTest = null;
            tickWaitThongBao = 0;
        }
    }

    /// <summary>Left edge of the notice strip; the notice scrolls between x 60 and w − 60.</summary>
    public const int NoticeLeft = 60;

    /// <summary>Width of a notice's text in logical pixels (the font's measure once fonts exist).</summary>
    public static Func<string, int> NoticeTextWidth = s => s.Length * 5;

    /// <summary>Starts a scrolling server notice at the right edge.</summary>
    public static void startserverThongBao(string msg)
    {
        ChatHistory.addServer(msg);
        thongBaoTest = msg;
        xThongBaoTranslate = w - NoticeLeft;
        dir_ = -1;
        isThongBaoMoving = true;
        if (instance != null) instance.tickWaitThongBao = 0;
    }

    // =====================================================================================
    // paint (once per repaint)
    // =====================================================================================

    public void paint(mGraphics g)
    {
        if (Command.recordDrawn) Command.drawn.Clear();
        g.reset();
        currentScreen?.paint(g);
        g.reset();
        g.setClip(0, 0, w, h);
        if (panel != null && panel.isShow)
        {
            panel.paint(g);
            if (panel2 != null && panel2.isShow) panel2.paint(g);
        }
        g.reset();
        DebugLines.paint(g);
        InfoDlg.paint(g);
        if (currentDialog != null) currentDialog.paint(g);
        else if (menu.showMenu)
        {
            menu.paintMenu(g);
            ChatPopup.menuChatPopup?.paint(g);
        }
        ChatPopup.currentMultilineChatPopup?.paint(g);
        ChatPopup.serverChatPopUp?.paint(g);
        if (currentScreen is GameScr) MobCapcha.paint(g);
        paintLoading(g);
        paintOverlay?.Invoke(g);
        if (currentScreen is GameScr) paintThongBao(g);
        g.reset();
    }

    /// <summary>The map-change / loading overlay is up: a map loads, a login continues, or the home screen waits.</summary>
    public static bool isLoadingOverlay() => Char.isLoadingMap || LoginScr.isContinueToLogin || ServerListScreen.isWait;

    private void paintLoading(mGraphics g)
    {
        if (!isLoadingOverlay())
        {
            _loadingSince = -1;
            return;
        }
        long now = mSystem.currentTimeMillis();
        if (_loadingSince < 0)
        {
            _loadingSince = now;
            timeBreakLoading = now + 30000;
            _lastLoadingSecond = now;
        }
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, w, h);
        if (timeLoading > 0 && !LoginScr.isContinueToLogin)
        {
            if (currentDialog == null) startWaitDlg();
            if (now - _lastLoadingSecond >= 1000)
            {
                _lastLoadingSecond = now;
                timeLoading--;
                Log.Debug("[COUNT] == " + timeLoading);
                if (timeLoading == 0) timeLoading = 15;
            }
        }
        if (now >= timeBreakLoading)
        {
            timeBreakLoading = now + 30000;
            if (currentScreen is GameScr gs) gs.switchToMe();
            else if (currentScreen is LoginScr) resetToLoginScrz();
        }
    }

    /// <summary>Paints the server notice (shadow one pixel lower, then the text) once fonts exist.</summary>
    public static Action<mGraphics, string, int, int>? drawNoticeText;

    private static void paintThongBao(mGraphics g)
    {
        if (thongBaoTest == null) return;
        int y = h / 4;
        g.setClip(NoticeLeft, y - 2, w - 2 * NoticeLeft, 16);
        g.setColor(0x000000, 0.5f);
        g.fillRect(NoticeLeft, y - 2, w - 2 * NoticeLeft, 16);
        if (drawNoticeText != null)
        {
            int x = NoticeLeft + xThongBaoTranslate;
            if (mFont.tahoma_7b_dark != null) mFont.tahoma_7b_dark.drawString(g, thongBaoTest, x, y + 1, 0);
            drawNoticeText(g, thongBaoTest, x, y);
        }
        g.reset();
    }

    // =====================================================================================
    // keys and pointer
    // =====================================================================================

    public static void keyPressedz(int keyCode)
    {
        lastTimePress = mSystem.currentTimeMillis();
        if (InfoDlg.isLock) return; // the wait banner holds the input
        if (keyCode is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z' or 8 or 10 or 13 or 32)
            keyAsciiPress = keyCode;
        if (currentDialog != null)
        {
            currentDialog.keyPress(keyCode);
            return;
        }
        currentScreen?.keyPress(keyCode);
        // in a field that has the focus a printable key is text: it neither moves the focus nor plays the game
        if (keyCode >= 32 && TField.textTarget != null) return;
        mapKeyPress(keyCode);
    }

    /// <summary>The key-state slot of a game key code, or −1.</summary>
    public static int slotOf(int keyCode) => keyCode switch
    {
        >= '0' and <= '9' => keyCode - '0',
        '*' => 10,
        '#' => 11,
        -6 or -21 => 12,
        -7 or -22 => 13,
        -8 => 14,
        -26 => 16,
        'q' => 17,
        -1 => 21,
        -2 or -38 or -39 => 22,
        -3 => 23,
        -4 => 24,
        -5 or 10 => 25,
        _ => -1,
    };

    /// <summary>The own character is in an attack on a screen where left and fire must not interrupt it.</summary>
    public static Func<bool> isAttackLock = () => false;

    public static void mapKeyPress(int keyCode)
    {
        int slot = slotOf(keyCode);
        if (slot < 0) return;
        if ((slot == 23 || slot == 25) && isAttackLock())
        {
            clearKeyPressed();
            clearKeyHold();
            return;
        }
        keyHold[slot] = true;
        keyPressed[slot] = true;
        if (slot == 25)
        {
            keyHold[15] = true;
            keyPressed[15] = true;
        }
    }

    public static void keyReleasedz(int keyCode)
    {
        keyAsciiPress = 0;
        int slot = slotOf(keyCode);
        if (slot < 0) return;
        keyHold[slot] = false;
        keyReleased[slot] = true;
        if (slot == 25)
        {
            keyHold[15] = false;
            keyReleased[15] = true;
        }
    }

    // ---- pointer events: no press or release is lost ----
    // The screens read the pointer as states once per tick (down, just released). A press and its release that
    // arrive before a tick has run (a quick click, a scripted one) would leave the tick a release it never saw
    // pressed; so a press or release that would hide one no tick has seen yet waits for the next tick.
    private static readonly Queue<(byte kind, int x, int y)> pointerQueue = new();
    private static bool pointerUnseen;
    private const byte PointerDown = 0, PointerDrag = 1, PointerUp = 2;

    /// <summary>Pointer events waiting for the next tick (diagnostics and tests).</summary>
    public static int pendingPointerEvents => pointerQueue.Count;

    private static bool deferPointer(byte kind, int x, int y)
    {
        if (pointerQueue.Count == 0 && (kind == PointerDrag || !pointerUnseen)) return false;
        pointerQueue.Enqueue((kind, x, y));
        return true;
    }

    /// <summary>Start of a tick: the waiting pointer events, up to the next press or release this tick can see.</summary>
    private static void drainPointerQueue()
    {
        while (pointerQueue.Count > 0)
        {
            var (kind, x, y) = pointerQueue.Peek();
            if (kind != PointerDrag && pointerUnseen) return;
            pointerQueue.Dequeue();
            if (kind == PointerDown) applyPressed(x, y);
            else if (kind == PointerDrag) applyDragged(x, y);
            else applyReleased(x, y);
        }
    }

    /// <summary>The host's pointer events (window, script): in order, each press and release seen by a tick.</summary>
    public static void hostPointerPressed(int x, int y)
    {
        if (InfoDlg.isLock) return;
        if (!deferPointer(PointerDown, x, y)) pointerPressed(x, y);
    }

    public static void hostPointerDragged(int x, int y)
    {
        if (!deferPointer(PointerDrag, x, y)) pointerDragged(x, y);
    }

    public static void hostPointerReleased(int x, int y)
    {
        if (!deferPointer(PointerUp, x, y)) pointerReleased(x, y);
    }

    private static void applyPressed(int x, int y) => pointerPressed(x, y);

    private static void applyDragged(int x, int y) => pointerDragged(x, y);

    private static void applyReleased(int x, int y) => pointerReleased(x, y);

    /// <summary>The pointer state as a press at (x, y), at once (hosts go through <see cref="hostPointerPressed"/>).</summary>
    public static void pointerPressed(int x, int y)
    {
        if (InfoDlg.isLock) return;
        pointerUnseen = true;
        isPointerJustDown = true;
        isPointerDown = true;
        isPointerClick = true;
        isPointerJustRelease = false;
        isPointerMove = false;
        pxFirst = pxLast = px = x;
        pyFirst = pyLast = py = y;
        lastTimePress = mSystem.currentTimeMillis();
    }

    public static void pointerDragged(int x, int y)
    {
        if (Math.Abs(x - pxFirst) > 9 || Math.Abs(y - pyFirst) > 9)
        {
            isPointerClick = false;
            isPointerMove = true;
        }
        px = x;
        py = y;
        curPos = (curPos + 1) % arrPos.Length;
        arrPos[curPos].x = x;
        arrPos[curPos].y = y;
    }

    public static void pointerReleased(int x, int y)
    {
        pointerUnseen = true;
        isPointerDown = false;
        isPointerJustRelease = true;
        isPointerMove = false;
        mScreen.keyTouch = -1;
        px = x;
        py = y;
    }

    public static void pointerMouse(int x, int y)
    {
        pxMouse = x;
        pyMouse = y;
    }

    public static void scrollMouse(int delta) => pXYScrollMouse = delta;

    public static bool isPointerHoldIn(int x, int y, int w, int h) =>
        (isPointerDown || isPointerJustRelease) && px >= x && px <= x + w && py >= y && py <= y + h;

    public static bool isPointer(int x, int y, int w, int h) =>
        px >= x && px <= x + w && py >= y && py <= y + h;

    public static bool isMouseFocus(int x, int y, int w, int h) =>
        pxMouse >= x && pxMouse <= x + w && pyMouse >= y && pyMouse <= y + h;

    public static bool isHoldPress() => mSystem.currentTimeMillis() - lastTimePress >= 800;

    /// <summary>A wait is showing: the dialog line, the "please wait" message, a map load or a continuing login.</summary>
    public static bool isWaiting() =>
        InfoDlg.isShow
        || (msgdlg != null && ReferenceEquals(currentDialog, msgdlg) && msgdlg.info.Length > 0 && msgdlg.info[0] == mResources.PLEASEWAIT)
        || Char.isLoadingMap || LoginScr.isContinueToLogin;

    public static void clearKeyPressed()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
    }

    public static void clearKeyHold() => Array.Clear(keyHold);

    public static void clearAllPointerEvent()
    {
        isPointerClick = false;
        isPointerDown = false;
        isPointerJustDown = false;
        isPointerJustRelease = false;
        isPointerMove = false;
        mScreen.keyTouch = -1;
    }

    /// <summary>Clears every key and pointer state (pause, focus loss, re-layout).</summary>
    public static void clearAllInput()
    {
        clearKeyPressed();
        clearKeyHold();
        clearAllPointerEvent();
        pointerQueue.Clear();
        pointerUnseen = false;
        keyAsciiPress = 0;
    }

    // =====================================================================================
    // dialogs
    // =====================================================================================

    public static void startOKDlg(string info) => startOK(info, 8882, null);

    public static void startOKDlg(string info, bool isError) => startOKDlg(info);

    public static void startWaitDlg(string info)
    {
        msgdlg ??= new MsgDlg();
        msgdlg.setInfo(info, null, new Command(mResources.CANCEL, instance, 8882, null), null);
        msgdlg.isWait = true;
        currentDialog = msgdlg;
    }

    public static void startWaitDlg() => startWaitDlg(mResources.PLEASEWAIT);

    public static void startYesNoDlg(string info, Command yes, Command no)
    {
        msgdlg ??= new MsgDlg();
        msgdlg.setInfo(info, yes, null, no);
        currentDialog = msgdlg;
    }

    public static void startYesNoDlg(string info, int iYes, object? pYes, int iNo, object? pNo) =>
        startYesNoDlg(info, new Command(mResources.YES, instance, iYes, pYes), new Command(mResources.NO, instance, iNo, pNo));

    /// <summary>A message with one OK command that performs <paramref name="actionID"/> on the canvas.</summary>
    public static void startOK(string info, int actionID, object? p)
    {
        msgdlg ??= new MsgDlg();
        msgdlg.setInfo(info, null, new Command(mResources.OK, instance, actionID, p), null);
        currentDialog = msgdlg;
    }

    public static void endDlg()
    {
        currentDialog = null;
        InfoDlg.hide();
    }

    public static void reset()
    {
        instance = null;
        currentScreen = null;
        menu = new Menu();
        panel = panel2 = null;
        currentDialog = null;
        msgdlg = null;
        inputDlg = null;
        currentPopup = new MyVector();
        serverScreen = null;
        serverScr = registerScr = chooseCharScr = null;
        loginScr = null;
        w = h = hw = hh = wd3 = hd3 = w2d3 = h2d3 = w3d4 = h3d4 = wd6 = hd6 = 0;
        clearAllInput();
        px = py = pxFirst = pyFirst = pxLast = pyLast = pxMouse = pyMouse = 0;
        curPos = 0;
        lastTimePress = 0;
        pXYScrollMouse = 0;
        gameTick = taskTick = 0;
        timeNow = 0;
        isEff1 = isEff2 = false;
        timeTickEff1 = timeTickEff2 = 0;
        fps = max = up = upmax = 0;
        bRun = isLoading = isTouch = isTouchControl = isTouchControlSmallScreen = isTouchControlLargeScreen = false;
        lowGraphic = isResume = isFocusPanel2 = isLoadRes = false;
        timeOpenKeyBoard = 0;
        messageServer.removeAllElements();
        resetBg();
        thongBaoTest = null;
        xThongBaoTranslate = -1;
        dir_ = -1;
        isThongBaoMoving = false;
        timeLoading = 15;
        timeBreakLoading = 0;
        splashRetryAt = 0;
        lastServerText = null;
        lastServerTextAt = 0;
        paintOverlay = null;
        updateExtras = null;
        drawNoticeText = null;
        beforeConnect = null;
        resetGameState = null;
        isAttackLock = () => false;
        tabH = 24;
        cmdBarH = 26;
    }
}

/// <summary>A point of the drag ring.</summary>
public sealed class Position
{
    public int x, y;
}
