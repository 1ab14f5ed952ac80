using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The behaviour the engine drives: start, fixed step, rendered frame, GUI events (input and repaint), pause,
/// focus and quit. Hosts call these on their frame thread; nothing here blocks.
/// </summary>
public class Main
{
    public static Main? main;
    public static mGraphics? g;
    public static GameMidlet? midlet;
    public static string res = "res";
    public static string mainThreadName = "";
    public static int mainThreadId;
    public static bool started;
    public static bool isIpod, isIPad, isIphone4, isPC, isWindowsPhone, isIPhone, IphoneVersionApp;
    public static string IMEI = "";
    public static int versionIp, numberQuit = 1;
    public static int typeClient = 4;
    public static bool isResume;
    public static bool isMiniApp = true;
    public static bool isQuitApp;
    public static bool isCompactDevice = true;
    public static int waitTick, f, a = 1;

    public const int IP_JB = 3, PC_VERSION = 4, IP_APPSTORE = 5, WINDOWSPHONE = 6;

    /// <summary>60 instead of 30 frames per second (stored as "isHighFps").</summary>
    public static bool isHighFps = true;

    /// <summary>The one instance the host drives.</summary>
    public static Main Instance { get; private set; } = new();

    public int level;
    public int updateCount, paintCount;
    public int count;
    public int fps, max, up, upmax;
    public long timefps, timeup;
    public bool isRun;
    public bool resumeRefreshPending, applicationPaused;
    public double keyboardLayoutBlockedUntil;
    public int resumeStableFrames, resumeScreenWidth = -1, resumeScreenHeight = -1;
    public int startupStableFrames = -1, startupScreenWidth = -1, startupScreenHeight = -1;
    public long startupLastFrame = -1;
    public (int x, int y) lastMousePos;
    public readonly Dictionary<DesktopKey, int> pressedDesktopKeys = [];

    private long _frameNumber;
    private bool _quit;
    private bool _shiftLeft, _shiftRight;

    /// <summary>Flushes the on-screen notices queued off the frame thread (set by the game screen).</summary>
    public static Action? flushNotices;

    /// <summary>The host's record of where the start-up time goes (a step's name as it passes); none by default.</summary>
    public static Action<string>? startupMark;

    /// <summary>Printable text from the window's text event (text fields take it from here).</summary>
    public static Action<char>? onCharTyped;

    /// <summary>True when the game screen has a modal object open (chat field, pop-up); the WASD keys then type.</summary>
    public static Func<bool> gameScrModalOpen = () => false;

    private static double RealSeconds => Host.Clock.MonotonicMillis / 1000.0;

    // =====================================================================================
    // start
    // =====================================================================================

    /// <summary>The engine's start callback; a second call returns at once.</summary>
    public void Start()
    {
        if (started) return;
        var t = Thread.CurrentThread;
        mainThreadId = Environment.CurrentManagedThreadId;
        if (t.Name != "Main")
        {
            try
            {
                t.Name = "Main";
            }
            catch (InvalidOperationException)
            {
                // a thread named by its creator keeps that name
            }
        }
        mainThreadName = t.Name ?? "Main";
        Rms.BindFrameThread();
        FrameThreadService.BindFrameThread();
        isPC = !EngineHost.isMobile;
        isIPhone = IphoneVersionApp = EngineHost.isMobile;
        started = true;
        if (!EngineHost.isMobile)
        {
            level = Rms.loadRMSInt("levelScreenKN");
            if (level == 1) EngineHost.setWindowSize?.Invoke(720, 320);
            else EngineHost.setWindowSize?.Invoke(1024, 600);
        }
        // the automation layer's start: music list, game speed 1.5, the stored frame rate
        ModFunc.GI().LoadGame();
    }

    /// <summary>Stores "isHighFps" and sets the target frame rate (60 or 30).</summary>
    public static void ChangeFPSTarget()
    {
        Rms.saveRMSInt("isHighFps", isHighFps ? 1 : 0);
        EngineHost.targetFrameRate = isHighFps ? 60 : 30;
    }

    // =====================================================================================
    // fixed step
    // =====================================================================================

    public void FixedUpdate()
    {
        Rms.update();
        count++;
        if (count < 10) return;
        long now = mSystem.currentTimeMillis();
        if (now > timeup)
        {
            timeup = now + 1000;
            upmax = up;
            up = 0;
        }
        up++;
        if (!isRun && !firstLayout()) return;
        if (!isRun || GameCanvas.instance == null) return;
        updateCount++;
        GameCanvas.gI().update();
        FrameThreadService.images.update();
        FrameThreadService.resources.update();
        DataInputStream.update();
        f = (f + 1) % 9;
    }

    /// <summary>True when the screen is stable enough for the first layout (phones wait for two equal checks).</summary>
    private bool screenStable()
    {
        if (!EngineHost.isMobile) return true;
        if (startupLastFrame == _frameNumber) return false;
        startupLastFrame = _frameNumber;
        int sw = EngineHost.screenWidth, sh = EngineHost.screenHeight;
        if (!(sw > sh && sh > 0))
        {
            startupStableFrames = -1;
            return false;
        }
        if (sw == startupScreenWidth && sh == startupScreenHeight) startupStableFrames++;
        else
        {
            startupScreenWidth = sw;
            startupScreenHeight = sh;
            startupStableFrames = 0;
        }
        return startupStableFrames >= 2;
    }

    private bool firstLayout()
    {
        if (!screenStable()) return false;
        isCompactDevice = EngineHost.isMobile && Math.Max(EngineHost.screenWidth, EngineHost.screenHeight) < 1000;
        main = this;
        isRun = true;
        ScaleGUI.initScaleGUI();
        IMEI = EngineHost.deviceId;
        isPC = true;
        typeClient = isWindowsPhone ? WINDOWSPHONE : PC_VERSION;
        g = new mGraphics();
        midlet = new GameMidlet();
        Key.mapKeyPC();
        scheduleResumeRefresh();
        return true;
    }

    // =====================================================================================
    // rendered frame
    // =====================================================================================

    /// <summary>Once per rendered frame, before painting: drains both sessions, watches the screen size.</summary>
    public void Update()
    {
        _frameNumber++;
        if (!isRun || GameCanvas.instance == null) return;
        flushNotices?.Invoke();
        SessionReplay.Current?.Pump();
        Session_ME.gI().update();
        Session_ME2.gI().update();
        if (applicationPaused) return;
        relayoutWatch();
    }

    public void scheduleResumeRefresh()
    {
        if (!isRun) return;
        resumeRefreshPending = true;
        resumeStableFrames = 0;
        resumeScreenWidth = resumeScreenHeight = -1;
    }

    private void relayoutWatch()
    {
        int sw = EngineHost.screenWidth, sh = EngineHost.screenHeight;
        if (EngineHost.isMobile)
        {
            if (EngineHost.keyboardVisible)
            {
                keyboardLayoutBlockedUntil = RealSeconds + 0.75;
                return;
            }
            if (RealSeconds < keyboardLayoutBlockedUntil) return;
            if (!MobileViewportPolicy.CanRefresh(sw, sh, (int)ScaleGUI.WIDTH, (int)ScaleGUI.HEIGHT) && !resumeRefreshPending) return;
        }
        else if (RealSeconds < keyboardLayoutBlockedUntil)
        {
            return;
        }
        if (!resumeRefreshPending && (sw != (int)ScaleGUI.WIDTH || sh != (int)ScaleGUI.HEIGHT)) scheduleResumeRefresh();
        if (!resumeRefreshPending) return;
        if (EngineHost.isMobile && !(sw > sh && sh > 0)) return;
        if (sw == resumeScreenWidth && sh == resumeScreenHeight) resumeStableFrames++;
        else
        {
            resumeScreenWidth = sw;
            resumeScreenHeight = sh;
            resumeStableFrames = 0;
        }
        if (resumeStableFrames < 1) return;
        resumeRefreshPending = false;
        relayout();
    }

    /// <summary>Lays the canvas out again for the current screen size.</summary>
    public void relayout()
    {
        ScaleGUI.initScaleGUI();
        // the zoom is picked again for the new size (or the new choice)
        int oldZoom = mGraphics.zoomLevel;
        MotherCanvas.instance?.checkZoomLevel(EngineHost.screenWidth, EngineHost.screenHeight);
        if (mGraphics.zoomLevel != oldZoom && GameCanvas.instance != null)
        {
            Log.Info("zoom " + oldZoom + " -> " + mGraphics.zoomLevel);
            mFont.init();
            Command.loadButtonImages();
        }
        GameCanvas.initGameCanvas();
        GameCanvas.clearAllInput();
        onRelayout?.Invoke();
        GameCanvas.relayoutScreens();
        g?.reset();
        updateCount = 0;
        paintCount = 0;
        relayoutCount++;
    }

    /// <summary>Screens that keep positions recompute them here (the game screen: map render state, camera, backgrounds).</summary>
    public static Action? onRelayout;

    /// <summary>Re-layouts done since start (diagnostics and tests).</summary>
    public int relayoutCount;

    // =====================================================================================
    // GUI events: repaint and input
    // =====================================================================================

    private bool guiReady => count >= 10 && isRun && g != null && GameCanvas.instance != null;

    /// <summary>A repaint: paints the canvas through <see cref="g"/>. Returns false when nothing was drawn.</summary>
    public bool OnRepaint()
    {
        if (!guiReady) return false;
        long now = mSystem.currentTimeMillis();
        if (now > timefps)
        {
            timefps = now + 1000;
            max = fps;
            fps = 0;
        }
        fps++;
        g!.reset();
        if (RenderSwitch.mode == RenderMode.Off) RenderSwitch.PaintOff(g);
        else GameCanvas.gI().paint(g);
        paintCount++;
        if (EngineHost.keyboardVisible) paintHideKeyboardButton(g);
        return true;
    }

    /// <summary>Caption of the button that takes the on-screen keyboard down.</summary>
    public const string HideKeyboardText = "Ẩn bàn phím";

    /// <summary>The hide-keyboard button in device pixels: 162×44, 170 left of the right edge, 8 below the top.</summary>
    public static (int x, int y, int w, int h) hideKeyboardButton() => (EngineHost.screenWidth - 170, 8, 162, 44);

    private static bool onHideKeyboardButton(int x, int y)
    {
        var (bx, by, bw, bh) = hideKeyboardButton();
        return EngineHost.keyboardVisible && x >= bx && x < bx + bw && y >= by && y < by + bh;
    }

    private static void paintHideKeyboardButton(mGraphics g)
    {
        int z = zoom;
        var (bx, by, bw, bh) = hideKeyboardButton();
        g.reset();
        g.setColor(0x3B2A1A);
        g.fillRect(bx / z, by / z + mGraphics.addYWhenOpenKeyBoard, bw / z, bh / z);
        g.setColor(0xE8C26A);
        g.drawRect(bx / z, by / z + mGraphics.addYWhenOpenKeyBoard, bw / z - 1, bh / z - 1);
        mFont.tahoma_7b_white?.drawString(g, HideKeyboardText, (bx + bw / 2) / z, (by + bh / 2) / z - 5 + mGraphics.addYWhenOpenKeyBoard, 2);
    }

    private static int zoom => Math.Max(1, mGraphics.zoomLevel);

    private static int logicalX(int x) => x / zoom;

    private static int logicalY(int y) => y / zoom + mGraphics.addYWhenOpenKeyBoard;

    /// <summary>Mouse button 0 went down at device pixel (x, y), origin top-left.</summary>
    public void OnMouseDown(int x, int y)
    {
        if (!guiReady) return;
        if (onHideKeyboardButton(x, y))
        {
            OnScreenKeyboard.current?.close();
            EngineHost.keyboardVisible = false;
            GameCanvas.clearAllPointerEvent();
            return;
        }
        lastMousePos = (logicalX(x), logicalY(y));
        GameCanvas.hostPointerPressed(lastMousePos.x, lastMousePos.y);
    }

    public void OnMouseDrag(int x, int y)
    {
        if (!guiReady || onHideKeyboardButton(x, y)) return;
        lastMousePos = (logicalX(x), logicalY(y));
        GameCanvas.hostPointerDragged(lastMousePos.x, lastMousePos.y);
    }

    public void OnMouseUp(int x, int y)
    {
        if (!guiReady || onHideKeyboardButton(x, y)) return;
        lastMousePos = (logicalX(x), logicalY(y));
        GameCanvas.hostPointerReleased(lastMousePos.x, lastMousePos.y);
    }

    /// <summary>The pointer moved with no button held (hover).</summary>
    public void OnMouseMove(int x, int y)
    {
        if (!guiReady || !isPC) return;
        GameCanvas.pointerMouse(logicalX(x), logicalY(y));
    }

    /// <summary>The wheel turned by <paramref name="axis"/> notches.</summary>
    public void OnScroll(float axis)
    {
        if (!guiReady || !isPC) return;
        GameCanvas.scrollMouse((int)(axis * 10));
    }

    private bool shiftHeld => _shiftLeft || _shiftRight;

    /// <summary>The game screen takes the keys: nothing modal is open and no field takes text.</summary>
    public static bool gameScreenHasKeys() => GameCanvas.currentScreen is GameScr && GameCanvas.currentDialog == null && TField.textTarget == null
        && (GameCanvas.panel == null || !GameCanvas.panel.isShow) && !GameCanvas.menu.showMenu
        && ChatPopup.serverChatPopUp == null && ChatPopup.currentMultilineChatPopup == null && !gameScrModalOpen();

    public void OnKeyDown(DesktopKey key)
    {
        if (key == DesktopKey.LeftShift) _shiftLeft = true;
        if (key == DesktopKey.RightShift) _shiftRight = true;
        if (!guiReady) return;
        // taken before any field: with drawing off nothing shows which field has the keys
        if (key == RenderSwitch.Hotkey)
        {
            RenderSwitch.Next();
            return;
        }
        // editing keys the game key map does not carry (Delete, Home, End, Escape, Ctrl+V)
        if (TField.onDesktopKeyDown(key)) return;
        if (key == DesktopKey.F4)
        {
            GameScr.toggleHistory();
            return;
        }
        if (key == DesktopKey.F7)
        {
            FarmTrace.Toggle();
            return;
        }
        // Shift with an arrow: the automation's jump of 100 pixels that way, in either key layout
        if (shiftHeld && key is DesktopKey.Left or DesktopKey.Right or DesktopKey.Up or DesktopKey.Down && gameScreenHasKeys())
        {
            ModFunc.GI().Jump(key == DesktopKey.Left ? -1 : key == DesktopKey.Right ? 1 : 0, key == DesktopKey.Up ? -1 : key == DesktopKey.Down ? 1 : 0);
            return;
        }
        int code = mapGameplayKey(key);
        if (shiftHeld)
        {
            if (key == DesktopKey.Minus) code = 95;
            else if (key == DesktopKey.D2) code = 64;
        }
        if (code == 0) return;
        pressedDesktopKeys[key] = code;
        GameCanvas.keyPressedz(code);
    }

    public void OnKeyUp(DesktopKey key)
    {
        if (key == DesktopKey.LeftShift) _shiftLeft = false;
        if (key == DesktopKey.RightShift) _shiftRight = false;
        TField.onDesktopKeyUp(key);
        if (!guiReady) return;
        if (!pressedDesktopKeys.Remove(key, out int code)) code = MyKeyMap.map(key);
        if (code == 0) return;
        foreach (var held in pressedDesktopKeys.Values)
        {
            if (held == code) return; // another held key still gives this code
        }
        GameCanvas.keyReleasedz(code);
    }

    /// <summary>Printable text from the window (after the OS input method composed it).</summary>
    public void OnTextInput(char c)
    {
        if (!guiReady || char.IsControl(c)) return;
        onCharTyped?.Invoke(c);
    }

    /// <summary>The key layout: WASD walk on the map beside the arrows (stored as "keyLayout" 0; 1 keeps letters for chat).</summary>
    public static bool walkWithLetters = true;

    /// <summary>Desktop keys to game codes: WASD walk on the game screen when nothing modal is open and no field takes text.</summary>
    public static int mapGameplayKey(DesktopKey key)
    {
        if (isPC && walkWithLetters && gameScreenHasKeys())
        {
            switch (key)
            {
                case DesktopKey.W: return -1;
                case DesktopKey.S: return -2;
                case DesktopKey.A: return -3;
                case DesktopKey.D: return -4;
            }
        }
        return MyKeyMap.map(key);
    }

    // =====================================================================================
    // pause, focus, quit
    // =====================================================================================

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isResume = false;
            applicationPaused = true;
            keyboardLayoutBlockedUntil = RealSeconds + 0.75;
            resumeRefreshPending = false;
            OnScreenKeyboard.current?.close();
            EngineHost.keyboardVisible = false;
            GameCanvas.clearAllInput();
            pressedDesktopKeys.Clear();
            onPauseGame?.Invoke();
            if (GameCanvas.isWaiting()) isQuitApp = true;
        }
        else
        {
            isResume = true;
            applicationPaused = false;
            keyboardLayoutBlockedUntil = RealSeconds + 0.75;
            scheduleResumeRefresh();
        }
        if (isQuitApp) exit();
    }

    /// <summary>Stops camera motion and shake on the game screen (set by the game screen).</summary>
    public static Action? onPauseGame;

    public void OnApplicationFocus(bool focus)
    {
        if (!focus)
        {
            GameCanvas.clearAllInput();
            pressedDesktopKeys.Clear();
            _shiftLeft = _shiftRight = false;
            onPauseGame?.Invoke();
        }
        else
        {
            keyboardLayoutBlockedUntil = RealSeconds + 0.75;
            scheduleResumeRefresh();
        }
    }

    private float _scaleWhileShown = -1;

    /// <summary>
    /// The window was hidden or minimised (false), or shown again (true): the game stands still while nobody sees
    /// it, and goes on at the speed it had (the player's game-speed setting stays).
    /// </summary>
    public void OnVisibilityChanged(bool visible)
    {
        if (!visible)
        {
            if (_scaleWhileShown >= 0) return;
            _scaleWhileShown = EngineHost.timeScale;
            EngineHost.timeScale = 0f;
            Log.Info("window hidden: game time stopped");
        }
        else if (_scaleWhileShown >= 0)
        {
            // a speed changed while hidden (a late setting) wins over the one remembered
            if (EngineHost.timeScale == 0f) EngineHost.timeScale = _scaleWhileShown > 0 ? _scaleWhileShown : 1f;
            _scaleWhileShown = -1;
            Log.Info("window shown: game time runs at " + EngineHost.timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The engine's quit callback.</summary>
    public void OnApplicationQuit()
    {
        if (_quit) return;
        _quit = true;
        Log.Info("APP QUIT");
        GameCanvas.bRun = false;
        Session_ME.gI().close();
        Session_ME2.gI().close();
    }

    /// <summary>Ends the application (PC mode: the host closes its window).</summary>
    public static void exit()
    {
        Instance.OnApplicationQuit();
        if (isPC) EngineHost.requestQuit();
    }

    /// <summary>Fresh shell statics for a new start (start-up path and tests).</summary>
    public static void reset()
    {
        main = null;
        g = null;
        midlet = null;
        res = "res";
        mainThreadName = "";
        mainThreadId = 0;
        started = false;
        isIpod = isIPad = isIphone4 = isPC = isWindowsPhone = isIPhone = IphoneVersionApp = false;
        IMEI = "";
        versionIp = 0;
        numberQuit = 1;
        typeClient = 4;
        isResume = false;
        isMiniApp = true;
        isQuitApp = false;
        isCompactDevice = true;
        waitTick = f = 0;
        a = 1;
        isHighFps = true;
        flushNotices = null;
        onCharTyped = null;
        onRelayout = null;
        onPauseGame = null;
        gameScrModalOpen = () => false;
        walkWithLetters = true;
        Instance = new Main();
    }
}
