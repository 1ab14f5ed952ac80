using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The home screen: play, change account, choose a server, settings; the data download when the store is empty.
/// Its statics hold the server list shared by every front screen.
/// </summary>
public partial class ServerListScreen : mScreen, IActionListener
{
    // ---- the server list ----
    public static string[] nameServer = ["LocalHost"];
    public static string[] address = ["127.0.0.1"];
    public static int[] port = [14445];
    public static sbyte[] language = [0];
    public static int[] lengthServer = new int[3];
    public static sbyte serverPriority;
    public static bool[] hasConnected = new bool[2];
    public static int ipSelect;
    public static string linkDefault = DefaultListText;
    public static int testConnect = -1;
    public static int flagServer;
    public static int countDieConnect;
    public static bool isAutoConect = true;
    public static bool loadScreen;
    public const int languageVersion = 2;

    /// <summary>The built-in list: the local server on this machine.</summary>
    public const string DefaultListText = "LocalHost:127.0.0.1:14445:0,0,0";

    /// <summary>
    /// Key of the stored list's scrambling ("ZQlink2"). A setting, not a secret: the stored list is only kept from
    /// being read at a glance.
    /// </summary>
    public static string storedListKey = "sq";

    // ---- data download ----
    public static bool bigOk, isGetData, stopDownload, isWait;
    public static int percent, demPercent, nBig, nBg, maxBg, p;
    public static string strWait = "";
    public static Command? cmdDownload, cmdUpdateServer, cmdDeleteRMS;

    // ---- automatic re-login after a server move ----
    public static bool waitToLogin;
    public static int tWaitToLogin;

    public static int selected;

    /// <summary>The web page of the website and help entries.</summary>
    public static string linkweb = "https://sen.local/";

    // ---- connection back-off ----
    /// <summary>Failed connects in a row; the next automatic connect waits <see cref="backoffMs"/> of it.</summary>
    public static int connectFailures;
    /// <summary>Time (ms) before which no automatic connect starts.</summary>
    public static long nextConnectAt;
    private static bool _attemptPending;

    /// <summary>A line the host adds under the buttons (the local server of another copy is used); null for none.</summary>
    public static string? hostNote;

    /// <summary>A command pressed while the server was not reachable: it runs once the connection is made.</summary>
    public static Command? pendingCommand;

    /// <summary>The question "change server?" is up; the automatic connect goes on behind it.</summary>
    private static bool _asking;
    private static int _askingSeconds = -1;

    /// <summary>Parses the list in force again without storing it or connecting (the shell's splash fallback).</summary>
    public static Action? reparseDefaultList = () => applyList(linkDefault, store: false);

    // ---- instance ----
    public Command[] cmd = [];
    public int nCmdPlay;
    public new int keyTouch = -1;
    public Command? cmdStart;
    public int dataSize;

    public ServerListScreen()
    {
        FrontScreens.wire();
        initCommand();
    }

    /// <summary>Start values of every static (start-up of a new run, tests).</summary>
    public static void resetStatics()
    {
        // the built-in list until a list is parsed
        nameServer = ["LocalHost"];
        address = ["127.0.0.1"];
        port = [14445];
        language = [0];
        lengthServer = new int[3];
        serverPriority = 0;
        hasConnected = new bool[2];
        ipSelect = 0;
        linkDefault = DefaultListText;
        testConnect = -1;
        flagServer = countDieConnect = 0;
        isAutoConect = true;
        loadScreen = false;
        bigOk = isGetData = stopDownload = isWait = false;
        percent = demPercent = nBig = nBg = maxBg = p = 0;
        strWait = "";
        cmdDownload = cmdUpdateServer = cmdDeleteRMS = null;
        waitToLogin = false;
        tWaitToLogin = 0;
        selected = 0;
        connectFailures = 0;
        nextConnectAt = 0;
        _attemptPending = false;
        pendingCommand = null;
        hostNote = null;
        _asking = false;
        _askingSeconds = -1;
        reparseDefaultList = () => applyList(linkDefault, store: false);
    }

    /// <summary>Waiting time before the next automatic connect after <paramref name="failures"/> failures in a row.</summary>
    public static int backoffMs(int failures) => failures <= 0 ? 0 : (int)Math.Min(30_000L, 1000L << Math.Min(failures - 1, 20));

    // =====================================================================================
    // the list
    // =====================================================================================

    /// <summary>Parses a list text into the arrays; with <paramref name="store"/> it is stored and connected too.</summary>
    public static void GetServerList(string text) => applyList(text, store: true);

    /// <summary>The arrays from a list text. False when the text has fewer than two fields (only the counts change).</summary>
    public static bool applyList(string? text, bool store)
    {
        lengthServer = new int[3];
        var data = ServerListText.Parse(text);
        if (data == null) return false;
        mResources.loadLanguague(data.language);
        int n = data.servers.Length;
        nameServer = new string[n];
        address = new string[n];
        port = new int[n];
        language = new sbyte[n];
        hasConnected = new bool[2];
        for (int i = 0; i < n; i++)
        {
            var s = data.servers[i];
            nameServer[i] = s.name;
            address[i] = s.host;
            port[i] = s.port;
            language[i] = s.language;
            lengthServer[s.language]++;
        }
        serverPriority = data.priority;
        if (!store) return true;
        SaveIPNew(text!);
        return true;
    }

    /// <summary>Where the list comes from at start: the build-time list, else the stored one, else the list in force.</summary>
    public static void LoadIP()
    {
        bool built = BuiltServerConfig.Apply();
        var stored = Rms.loadRMSString("ZQlink2");
        if (built || string.IsNullOrEmpty(stored))
        {
            GetServerList(linkDefault);
            return;
        }
        var text = ServerListText.Unscramble(stored, storedListKey);
        // the stored list is read with the same parser as any other list: its languages and priority stay
        if (string.IsNullOrEmpty(text) || !applyList(text, store: false))
        {
            Log.Warn("stored server list unreadable: the list in force is used");
            GetServerList(linkDefault);
            return;
        }
        linkDefault = text;
        SplashScr.loadIP();
    }

    public static void SaveIP() => SaveIPNew(linkDefault);

    public static void SaveIPNew(string text)
    {
        Rms.saveRMSString("ZQlink2", ServerListText.Scramble(text, storedListKey));
        SplashScr.loadIP();
    }

    public static void doUpdateServer() => applyList(linkDefault, store: false);

    public static bool allServerConnected() => hasConnected.Length >= 2 && hasConnected[0] && hasConnected[1];

    /// <summary>Name of the selected server, or "" when the list is empty.</summary>
    public static string selectedName() => ipSelect >= 0 && ipSelect < nameServer.Length ? nameServer[ipSelect] : "";

    /// <summary>Makes <see cref="ipSelect"/> the current server; the per-tick step then connects.</summary>
    public void selectServer()
    {
        if (nameServer.Length == 0) return;
        ipSelect = Math.Clamp(ipSelect, 0, nameServer.Length - 1);
        flagServer = 100;
        GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
        Session_ME.gI().close();
        GameMidlet.IP = address[ipSelect];
        GameMidlet.PORT = port[ipSelect];
        GameMidlet.LANGUAGE = language[ipSelect];
        Rms.saveRMSInt("svselect", ipSelect);
        if (language[ipSelect] != mResources.language) mResources.loadLanguague(language[ipSelect]);
        LoginScr.serverName = nameServer[ipSelect];
        initCommand();
        loadScreen = true;
        isAutoConect = true;
        countDieConnect = 0;
        connectFailures = 0;
        nextConnectAt = 0;
        _attemptPending = false;
        testConnect = -1;
        flagServer = 0;
        GameCanvas.endDlg();
    }

    // =====================================================================================
    // commands
    // =====================================================================================

    /// <summary>The data is present: a positive "ResVersion" is stored.</summary>
    public static bool hasData() => ResourceDownload.storedVersion() > 0;

    public static string storedAccount() => Rms.loadRMSString("acc") ?? "";

    public static string storedGuest() => Rms.loadRMSString("userAo" + ipSelect.ToString(CultureInfo.InvariantCulture)) ?? "";

    /// <summary>Width of the home buttons: 240, less on a narrow canvas.</summary>
    public static int CommandWidth => Math.Clamp(GameCanvas.w - 16, 100, 240);

    /// <summary>What the play command does on a fresh install: a new guest account is made.</summary>
    public static string playNewGuestText => mResources.language == mResources.ENGLISH ? "Play now (guest account)" : "Chơi ngay (tài khoản khách)";

    /// <summary>What the second command does once an account exists: the login screen, ready to register.</summary>
    public static string newAccountText => mResources.language == mResources.ENGLISH ? "Create a new account" : "Tạo tài khoản mới";

    public static string connectingText => mResources.language == mResources.ENGLISH ? "Connecting to the server..." : "Đang kết nối tới máy chủ...";

    /// <summary>Caption of the play command: the whole account name when the button has room, else cut with "...".</summary>
    public static string playCaption() => playCaption(CommandWidth - 16);

    public static string playCaption(int width)
    {
        string acc = storedAccount().Trim();
        if (acc.Length > 0)
        {
            string c = mResources.playAcc + (acc.Contains(',', StringComparison.Ordinal) ? "" : ": " + acc);
            return fitCaption(c, width);
        }
        return storedGuest().Length > 0 ? mResources.choitiep : playNewGuestText;
    }

    /// <summary>The text cut (with "...") to the width the caption font gives it; the whole text when it fits.</summary>
    public static string fitCaption(string c, int width)
    {
        var f = mFont.tahoma_7b_dark;
        if (f == null) return c.Length >= 24 ? c[..23] + "..." : c;
        if (f.getWidth(c) <= width) return c;
        int n = c.Length;
        while (n > 1 && f.getWidth(c[..n] + "...") > width) n--;
        return c[..n].TrimEnd() + "...";
    }

    public void initCommand()
    {
        nCmdPlay = storedAccount().Trim().Length > 0 || storedGuest().Length > 0 ? 1 : 0;
        var list = new List<Command> { new(playCaption(), this, 3, null) };
        if (nCmdPlay == 1) list.Add(new Command(newAccountText, this, 10100, null));
        list.Add(new Command(mResources.change_account, this, 7, null));
        list.Add(new Command(mResources.server + ": " + selectedName(), this, 17, null));
        list.Add(new Command(mResources.option, this, 8, null));
        cmd = [.. list];
        selected = Math.Clamp(selected, 0, cmd.Length - 1);
        createDeleteRMS();
        layoutCommands();
    }

    /// <summary>The buttons fit under the logo in one column, or (a short canvas) in two columns with the delete button.</summary>
    public static bool compact;

    /// <summary>Bottom of the logo: the buttons start below it when it is shown.</summary>
    public const int LogoBottom = 58;

    /// <summary>Where the first button starts (the logo is drawn only when there is room above it).</summary>
    public int commandsTop;

    private void layoutCommands()
    {
        int n = cmd.Length, h = GameCanvas.h;
        int top = GameCanvas.hh - n * 15 + 28;
        compact = top < LogoBottom || top + n * 30 - 4 > h - 30;
        if (!compact)
        {
            for (int i = 0; i < n; i++) place(cmd[i], GameCanvas.hw - CommandWidth / 2, top + i * 30, CommandWidth);
            commandsTop = top;
            return;
        }
        // two columns, the delete button in the grid's last cell
        int colW = Math.Min(CommandWidth, (GameCanvas.w - 24) / 2);
        int rows = (n + 2) / 2;
        top = Math.Max(4, Math.Min(GameCanvas.hh - rows * 15 + 20, h - rows * 30 - 2));
        int left = GameCanvas.hw - colW - 4;
        for (int i = 0; i < n; i++) place(cmd[i], left + i % 2 * (colW + 8), top + i / 2 * 30, colW);
        if (cmdDeleteRMS != null) place(cmdDeleteRMS, left + n % 2 * (colW + 8), top + n / 2 * 30, colW);
        commandsTop = top;
    }

    private static void place(Command c, int x, int y, int w)
    {
        c.x = x;
        c.y = y;
        c.w = w;
        c.hw = w / 2;
        c.h = mScreen.cmdH;
        if (c.idAction == 3) c.caption = playCaption(w - 16);
    }

    public static void createDeleteRMS()
    {
        cmdDeleteRMS = new Command(mResources.xoadulieu.Length > 0 ? mResources.xoadulieu : "Xóa dữ liệu", GameCanvas.serverScreen, 14, null);
        cmdDeleteRMS.w = 92;
        cmdDeleteRMS.x = GameCanvas.w - 96;
        cmdDeleteRMS.y = GameCanvas.h - 26;
    }

    // =====================================================================================
    // showing
    // =====================================================================================

    public override void switchToMe()
    {
        FrontArt.cmx = 0;
        isWait = false;
        GameCanvas.loginScr = null;
        if (hasData())
        {
            loadScreen = true;
            bigOk = true;
        }
        initCommand();
        center = cmd.Length > 0 ? cmd[Math.Clamp(selected, 0, cmd.Length - 1)] : null;
        Char.isLoadingMap = false;
        base.switchToMe();
    }

    public void switchToMe2()
    {
        FrontArt.cmx = 0;
        isWait = false;
        GameCanvas.loginScr = null;
        if (hasData()) loadScreen = bigOk = true;
        initCommand();
        base.switchToMe();
    }

    /// <summary>The download state: shown when the server's resources differ from the stored ones.</summary>
    public void show2()
    {
        FrontArt.cmx = 0;
        initCommand();
        loadScreen = true;
        bigOk = false;
        isGetData = false;
        percent = demPercent = 0;
        strWait = mResources.PLEASEWAIT;
        Char.isLoadingMap = false;
        base.switchToMe();
        init();
    }

    public void init()
    {
        if (hasData() && bigOk) return;
        cmdDownload = new Command(mResources.taidulieu, this, 2, null) { w = 120 };
        cmdDownload.x = GameCanvas.hw - cmdDownload.w / 2;
        cmdDownload.y = Math.Min(GameCanvas.hh + 45, GameCanvas.h - mScreen.cmdH - 2);
        cmdDownload.isFocus = true;
        perform(2, null);
    }

    /// <summary>Stops the download (the second session went away, or the player cancelled). The store is kept.</summary>
    public static void cancel()
    {
        stopDownload = true;
        ResourceDownload.stopDownload = true;
        isGetData = false;
        if (cmdDownload != null)
        {
            cmdDownload.caption = mResources.taidulieu;
            cmdDownload.idAction = 2;
        }
    }

    public void connectOk() { }

    // =====================================================================================
    // per tick
    // =====================================================================================

    public override void update()
    {
        if (ModFunc.AutoLogin()) return;
        long now = mSystem.currentTimeMillis();
        if (waitToLogin)
        {
            tWaitToLogin++;
            if (tWaitToLogin == 50) selectServer();
            if (tWaitToLogin == 100)
            {
                GameCanvas.loginScr ??= new LoginScr();
                GameCanvas.loginScr.doLogin();
                Service.gI().finishUpdate();
                waitToLogin = false;
            }
        }
        trackConnect(now);
        if (flagServer > 0)
        {
            flagServer--;
            if (flagServer == 0 && isWaitDialog()) GameCanvas.endDlg();
        }
        if (testConnect == 2 && flagServer > 0)
        {
            flagServer = 0;
            if (isWaitDialog()) GameCanvas.endDlg();
        }
        for (int i = 0; i < cmd.Length; i++) cmd[i].isFocus = i == selected;
        FrontArt.cmx++;
        if (cmdDownload != null && (hasData() || percent >= 100) && !isGetData) cmdDownload = null;
        autoConnect(now);
    }

    private static bool isWaitDialog() => ReferenceEquals(GameCanvas.currentDialog, GameCanvas.msgdlg) && GameCanvas.msgdlg is { isWait: true };

    /// <summary>Notes the outcome of an automatic connect: a failure pushes the next one back (1 s, 2 s, 4 s ... 30 s).</summary>
    private static void trackConnect(long now)
    {
        if (testConnect == 2)
        {
            connectFailures = 0;
            _attemptPending = false;
            return;
        }
        if (_attemptPending && testConnect == 0)
        {
            _attemptPending = false;
            connectFailures++;
            nextConnectAt = now + backoffMs(connectFailures);
            flagServer = 0;
            if (isWaitDialog()) GameCanvas.endDlg();
            Log.Info("connect failed " + connectFailures + " time(s), next try in " + backoffMs(connectFailures) / 1000 + " s");
        }
    }

    private bool askingShown() => _asking && ReferenceEquals(GameCanvas.currentDialog, GameCanvas.msgdlg) && GameCanvas.msgdlg is { isWait: false };

    private void autoConnect(long now)
    {
        if (_asking && !askingShown()) _asking = false;
        if (testConnect == 2)
        {
            // the server answered behind the question: the question is moot
            if (_asking)
            {
                _asking = false;
                GameCanvas.endDlg();
            }
            runPendingCommand();
            return;
        }
        if (Char.isLoadingMap || !loadScreen || !isAutoConect || !ReferenceEquals(GameCanvas.currentScreen, this)) return;
        if (nameServer.Length == 0) return;
        bool connected = Session_ME.gI().isConnected();
        if (countDieConnect >= 5 && !_asking && GameCanvas.currentDialog == null && !_attemptPending && !connected)
        {
            _asking = true;
            _askingSeconds = -1;
            GameCanvas.startYesNoDlg(askingText(now), new Command(mResources.YES, this, 18, null), new Command(mResources.NO, this, 19, null));
        }
        if (_asking) refreshAskingText(now);
        if ((flagServer > 0 && !_asking) || _attemptPending || now < nextConnectAt || connected) return;
        // while the question is up the attempts go on with the same back-off, without a wait dialog over it
        if (!_asking)
        {
            if (GameCanvas.currentDialog != null && countDieConnect >= 5) return;
            flagServer = 100;
            if (GameCanvas.currentDialog == null) GameCanvas.startWaitDlg(pendingCommand != null ? connectingText : mResources.PLEASEWAIT);
        }
        countDieConnect++;
        _attemptPending = true;
        testConnect = -1;
        GameCanvas.connect();
    }

    private static string askingText(long now)
    {
        long left = Math.Max(0, nextConnectAt - now);
        int s = (int)((left + 999) / 1000);
        string retry = mResources.language == mResources.ENGLISH
            ? (s > 0 ? "Still retrying: next try in " + s + " s." : "Still retrying...")
            : (s > 0 ? "Vẫn đang thử lại: lần tới sau " + s + " giây." : "Vẫn đang thử lại...");
        return mResources.maychutathoacmatsong + ". " + mResources.confirmChangeServer + "\n" + retry;
    }

    private static void refreshAskingText(long now)
    {
        long left = Math.Max(0, nextConnectAt - now);
        int s = (int)((left + 999) / 1000);
        if (s == _askingSeconds || GameCanvas.msgdlg is not { } d) return;
        _askingSeconds = s;
        d.setInfo(askingText(now), d.left, d.center, d.right);
    }

    private void runPendingCommand()
    {
        var c = pendingCommand;
        if (c == null || !ReferenceEquals(GameCanvas.currentScreen, this) || !hasData()) return;
        pendingCommand = null;
        if (isWaitDialog()) GameCanvas.endDlg();
        runSoftKey(c);
    }

    /// <summary>
    /// A command pressed while the server is not reachable: the home screen connects again at once (even after the
    /// player dismissed its messages) and runs the command when the server answers.
    /// </summary>
    private void connectThenRun(Command c)
    {
        pendingCommand = c;
        isAutoConect = true;
        countDieConnect = 0;
        connectFailures = 0;
        nextConnectAt = 0;
        flagServer = 0;
        GameCanvas.clearAllPointerEvent();
        GameCanvas.clearKeyPressed();
        if (GameCanvas.currentDialog == null || isWaitDialog()) GameCanvas.startWaitDlg(connectingText);
    }

    /// <summary>What the screen says while the automatic connect waits after failures.</summary>
    public static string backoffText(long now)
    {
        if (connectFailures == 0 || testConnect == 2) return "";
        long left = Math.Max(0, nextConnectAt - now);
        int s = (int)((left + 999) / 1000);
        string retry = mResources.language == mResources.ENGLISH ? "retrying in " + s + " s" : "thử lại sau " + s + " giây";
        return mResources.maychutathoacmatsong + " (" + retry + ")";
    }

    /// <summary>The download view is up: the data is missing and a download runs or is offered.</summary>
    public static bool downloadView() => !hasData() && (isGetData || cmdDownload != null);

    public override void updateKey()
    {
        if (downloadView())
        {
            if (cmdDownload != null && cmdDownload.isPointerPressInside()) runSoftKey(cmdDownload);
            return;
        }
        if (GameCanvas.keyPressed[2] || GameCanvas.keyPressed[21])
        {
            selected = (selected + cmd.Length - 1) % Math.Max(1, cmd.Length);
            GameCanvas.clearKeyPressed();
        }
        else if (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22])
        {
            selected = (selected + 1) % Math.Max(1, cmd.Length);
            GameCanvas.clearKeyPressed();
        }
        if (GameCanvas.keyPressed[fireKeyIndex] && selected >= 0 && selected < cmd.Length)
        {
            press(cmd[selected]);
            return;
        }
        foreach (var c in cmd)
        {
            if (!c.isPointerPressInside()) continue;
            press(c);
            return;
        }
        if (cmdDeleteRMS != null && cmdDeleteRMS.isPointerPressInside()) runSoftKey(cmdDeleteRMS);
    }

    /// <summary>
    /// Until the selected server answers (and while the data is missing) only the server command reacts, so a
    /// player facing an unreachable server can still choose another.
    /// </summary>
    private static bool mayRun(Command c) => c.idAction is 17 or 8 || (testConnect == 2 && hasData());

    private void press(Command c)
    {
        if (mayRun(c)) runSoftKey(c);
        else if (testConnect != 2) connectThenRun(c);
    }

    // =====================================================================================
    // paint
    // =====================================================================================

    public override void paint(mGraphics g)
    {
        FrontArt.paintBackground(g, 0);
        bool download = downloadView();
        if (download || commandsTop >= LogoBottom) FrontArt.paintLogo(g, GameCanvas.hw, 18);
        long now = mSystem.currentTimeMillis();
        if (download)
        {
            int bw = Math.Min(220, GameCanvas.w - 20), bx = GameCanvas.hw - bw / 2, by = GameCanvas.hh - 10;
            mFont.tahoma_7b_white.drawString(g, isGetData ? strWait : mResources.taidulieu, GameCanvas.hw, by - 18, mFont.CENTER, mFont.tahoma_7b_dark);
            WidgetSkin.paintField(g, bx, by, bw, 12, false);
            g.setColor(0x5E9E3A);
            g.fillRect(bx + 2, by + 2, (bw - 4) * Math.Clamp(percent, 0, 100) / 100, 8);
            mFont.tahoma_7_white.drawString(g, percent + "%", GameCanvas.hw, by + 14, mFont.CENTER);
            cmdDownload?.paint(g);
        }
        else
        {
            foreach (var c in cmd) c.paint(g);
            cmdDeleteRMS?.paint(g);
        }
        var line = backoffText(now);
        int lineY = compact && !download ? Math.Max(0, commandsTop - 14) : GameCanvas.h - 44;
        if (line.Length > 0) mFont.tahoma_7b_white.drawString(g, line, GameCanvas.hw, lineY, mFont.CENTER, mFont.tahoma_7b_dark);
        if (!compact || download) mFont.tahoma_7_white.drawString(g, "v" + GameMidlet.VERSION, 4, GameCanvas.h - 14, mFont.LEFT);
        if (hostNote is { } note)
        {
            var nl = mFont.tahoma_7_white.splitFontArray(note, GameCanvas.w - 110);
            int ny = compact && !download ? 2 : GameCanvas.h - 16 - 12 * nl.Length;
            for (int i = 0; i < nl.Length; i++) mFont.tahoma_7_white.drawString(g, nl[i], 4, ny + 12 * i, mFont.LEFT, mFont.tahoma_7b_dark);
        }
    }

    // =====================================================================================
    // actions
    // =====================================================================================

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 1:
                // kept for old callers: the caches go, only after the question of 14
                perform(14, null);
                break;
            case 2:
                stopDownload = false;
                ResourceDownload.stopDownload = false;
                cmdDownload ??= new Command(mResources.huy, this, 4, null);
                cmdDownload.caption = mResources.huy;
                cmdDownload.idAction = 4;
                cmdDownload.x = GameCanvas.hw - cmdDownload.w / 2;
                cmdDownload.y = Math.Min(GameCanvas.hh + 65, GameCanvas.h - mScreen.cmdH - 2);
                if (!isGetData)
                {
                    Service.gI().updateData();
                    Service.gI().getResource(1);
                    isGetData = true;
                }
                break;
            case 4:
                // cancel stops the download; the store stays as it is
                cancel();
                break;
            case 3:
                play();
                break;
            case 5:
                doUpdateServer();
                if (nameServer.Length > 1)
                {
                    var v = new MyVector();
                    for (int i = 0; i < nameServer.Length; i++) v.addElement(new Command(nameServer[i], this, 6, i));
                    GameCanvas.menu.startAt(v, ipSelect);
                }
                break;
            case 6:
                if (p is int idx) ipSelect = idx;
                else ipSelect = GameCanvas.menu.menuSelectedItem;
                selectServer();
                break;
            case 7:
                LoginScr.prepareAccountSwitch();
                (GameCanvas.loginScr ??= new LoginScr()).switchToMe();
                break;
            case 8:
                showOptions(-1);
                break;
            case 20:
                GameSettings.setSound(!GameSettings.sound);
                showOptions(2);
                break;
            case 21:
                GameSettings.setMusic(!GameSettings.music);
                showOptions(3);
                break;
            case 22:
                GameSettings.setWalkWithLetters(!Main.walkWithLetters);
                showOptions(4);
                break;
            case 23:
                GameSettings.setZoom(GameSettings.nextZoom(GameSettings.zoomChoice));
                showOptions(5);
                break;
            case 24:
                GameSettings.setTouchControls(!GameSettings.touchControls);
                showOptions(6);
                break;
            case 9:
            case 10:
                Rms.saveRMSInt("lowGraphic", idAction == 9 ? 1 : 0);
                GameCanvas.startOK(mResources.plsRestartGame, 8885, null);
                break;
            case 11:
                (GameCanvas.loginScr ??= new LoginScr()).guestPlay();
                break;
            case 12:
                GameMidlet.instance?.exit();
                break;
            case 13:
                if (isGetData && !loadScreen) break;
                if (mSystem.clientType == 4) GameCanvas.openLink(linkweb);
                break;
            case 14:
                GameCanvas.startYesNoDlg(mResources.deletaDataNote, new Command(mResources.YES, this, 15, null), new Command(mResources.NO, this, 16, null));
                break;
            case 15:
                // only the caches: settings, the remembered account and the server list stay
                Session_ME.gI().close();
                Rms.clearAll();
                GameCanvas.startOK(mResources.plsRestartGame, 8885, null);
                break;
            case 16:
                GameCanvas.endDlg();
                break;
            case 17:
                showChooser();
                break;
            case 18:
                GameCanvas.endDlg();
                showChooser();
                break;
            case 19:
                if (mSystem.clientType == 1)
                {
                    GameCanvas.endDlg();
                    break;
                }
                GameCanvas.endDlg();
                countDieConnect = 0;
                testConnect = 0;
                isAutoConect = true;
                break;
            case 1000:
                GameCanvas.connect();
                break;
            case 10100:
            {
                // the login screen in registration mode: what "create a new account" says
                var login = GameCanvas.loginScr ??= new LoginScr();
                login.switchToMe();
                login.actRegister();
                GameCanvas.connect();
                break;
            }
        }
    }

    /// <summary>
    /// The options: the graphics level (applied at the next start), sound, music, the key layout and the zoom (at
    /// once). They open whether or not the server answers. <paramref name="select"/> keeps the entry just changed.
    /// </summary>
    private void showOptions(int select)
    {
        var v = new MyVector("cau hinh");
        v.addElement(new Command(mResources.cauhinhthap, this, 9, null));
        v.addElement(new Command(mResources.cauhinhcao, this, 10, null));
        v.addElement(new Command(GameSettings.soundText, this, 20, null));
        v.addElement(new Command(GameSettings.musicText, this, 21, null));
        v.addElement(new Command(GameSettings.keysText, this, 22, null));
        v.addElement(new Command(GameSettings.zoomText, this, 23, null));
        v.addElement(new Command(GameSettings.touchText, this, 24, null));
        GameCanvas.menu.doCloseMenu();
        GameCanvas.menu.startAt(v, 0);
        GameCanvas.menu.menuSelectedItem = select >= 0 ? select : Rms.loadRMSInt("lowGraphic") == 1 ? 0 : 1;
    }

    public override void relayout()
    {
        initCommand();
        if (ReferenceEquals(GameCanvas.currentScreen, this)) center = cmd.Length > 0 ? cmd[Math.Clamp(selected, 0, cmd.Length - 1)] : null;
        if (cmdDownload != null)
        {
            cmdDownload.x = GameCanvas.hw - cmdDownload.w / 2;
            cmdDownload.y = Math.Min(GameCanvas.hh + (isGetData ? 65 : 45), GameCanvas.h - mScreen.cmdH - 2);
        }
    }

    private static void showChooser()
    {
        var s = GameCanvas.serverScr as ServerScr ?? new ServerScr();
        GameCanvas.serverScr = s;
        s.switchToMe();
    }

    /// <summary>Play: the stored account or guest logs in; without either a new guest is asked for.</summary>
    private void play()
    {
        if (nameServer.Length == 0) return;
        var login = GameCanvas.loginScr ??= new LoginScr();
        LoginScr.serverName = selectedName();
        bool stored = storedAccount().Trim().Length > 0 || storedGuest().Length > 0;
        login.switchToMe();
        if (stored)
        {
            login.doLogin();
            return;
        }
        login.guestPlay();
        // not connected: the request waits for the connect just started; a failed connect says so itself
        GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
    }
}
