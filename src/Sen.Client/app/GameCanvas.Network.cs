using Sen.Client.Platform;

namespace Sen.Client;

public partial class GameCanvas
{
    /// <summary>Opens the main session to <see cref="GameMidlet.IP"/>:<see cref="GameMidlet.PORT"/> unless it is connected.</summary>
    public static void connect()
    {
        if (Session_ME.gI().isConnected()) return;
        beforeConnect?.Invoke(GameMidlet.IP, GameMidlet.PORT);
        Session_ME.gI().connect(GameMidlet.IP, GameMidlet.PORT);
    }

    /// <summary>
    /// Runs before the main session connects, with the address it will use: the desktop host starts its embedded
    /// server here when the selected server is the built-in local one.
    /// </summary>
    public static Action<string, int>? beforeConnect;

    /// <summary>Opens the second session to <see cref="GameMidlet.IP2"/>:<see cref="GameMidlet.PORT2"/>.</summary>
    public static void connect2()
    {
        Log.Info("IP2= " + GameMidlet.IP2 + " PORT 2= " + GameMidlet.PORT2);
        Session_ME2.gI().connect(GameMidlet.IP2, GameMidlet.PORT2);
    }

    /// <summary>Step 11 of the update: the events one session raised since the last tick.</summary>
    private void handleConnectionEvents(bool isMain)
    {
        var f = Controller.flags(isMain);
        if (f.isConnectOK)
        {
            f.isConnectOK = false;
            onConnectOK(isMain);
        }
        if (f.isDisconnected)
        {
            f.isDisconnected = false;
            if (isMain) onDisconnected(true);
            else if (!Service.reciveFromMainSession)
            {
                if (currentScreen is ServerListScreen) ServerListScreen.cancel();
                else if (currentScreen is LoginScr) onDisconnected(false);
            }
        }
        if (f.isConnectionFail)
        {
            f.isConnectionFail = false;
            Log.Info("connect fail");
            if (isMain) onConnectionFail(true);
            else if (!Service.reciveFromMainSession)
            {
                if (currentScreen is ServerListScreen && ServerListScreen.isGetData)
                {
                    ServerListScreen.testConnect = 0;
                    ServerListScreen.cancel();
                }
                else if (currentScreen is LoginScr) onConnectionFail(false);
            }
        }
    }

    private static void onConnectOK(bool isMain)
    {
        if (isMain)
        {
            int i = ServerListScreen.ipSelect;
            if (i >= 0 && i < ServerListScreen.address.Length && i < ServerListScreen.port.Length)
            {
                GameMidlet.IP = ServerListScreen.address[i];
                GameMidlet.PORT = ServerListScreen.port[i];
            }
            ServerListScreen.testConnect = 2;
            Rms.saveRMSInt("svselect", ServerListScreen.ipSelect);
            Service.gI().setClientType();
            Service.gI().androidPack();
            loginScr?.completePendingLogin();
            splashRetryAt = 0;
        }
        else
        {
            Service.gI().setClientType2();
            Service.gI().androidPack2();
        }
    }

    public static void onDisconnected() => onDisconnected(true);

    public static void onDisconnected(bool isMain)
    {
        // what the server sent before it closed is read first: it may say why (the account logged in elsewhere)
        if (isMain) Session_ME.gI().update();
        Controller.flags(true).isConnectionFail = false;
        isResume = true;
        Session_ME.gI().clearSendingMessage();
        Session_ME2.gI().clearSendingMessage();
        Session_ME.gI().close();
        Session_ME2.gI().close();
        SmallImage.onSessionClosed();
        EffectData.forgetRequests();
        Mob.newMob.Clear();
        if (!Controller.isLoadingData)
        {
            // a server that said why it closes (the account logged in elsewhere) is believed over "server off"
            string why = recentServerText() ?? mResources.maychutathoacmatsong;
            if (currentScreen is ServerListScreen) endDlg();
            else startOKDlg(why);
            Char.isLoadingMap = false;
            if (isMain) ServerListScreen.testConnect = 0;
            resetToLoginScrz();
            startOKDlg(why);
        }
        else
        {
            resetToLoginScrz();
            startOK(mResources.pls_restart_game_error, 8885, null);
        }
    }

    /// <summary>The last message the server showed, and when (ms); kept to explain a disconnect that follows it.</summary>
    public static string? lastServerText;
    public static long lastServerTextAt;

    /// <summary>How long before a disconnect a server message still explains it.</summary>
    public const int ServerTextExplainsMs = 3000;

    public static void noteServerText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lastServerText = text;
        lastServerTextAt = mSystem.currentTimeMillis();
    }

    private static string? recentServerText()
    {
        var t = lastServerText;
        lastServerText = null;
        return t != null && mSystem.currentTimeMillis() - lastServerTextAt <= ServerTextExplainsMs ? t : null;
    }

    public static void onConnectionFail() => onConnectionFail(true);

    public static void onConnectionFail(bool isMain)
    {
        if (currentScreen is SplashScr)
        {
            // Every failure during the splash leads to a new attempt, but never at once: a refused connection
            // would otherwise turn into a busy loop. The attempt runs from the update after the delay.
            if (splashRetryAt == 0) splashRetryAt = mSystem.currentTimeMillis() + SplashRetryDelayMs;
            return;
        }
        Session_ME.gI().clearSendingMessage();
        Session_ME2.gI().clearSendingMessage();
        ServerListScreen.isWait = false;
        if (Controller.isLoadingData)
        {
            startOK(mResources.pls_restart_game_error, 8885, null);
            return;
        }
        isResume = true;
        LoginScr.isContinueToLogin = false;
        if (loginScr == null) loginScr = new LoginScr();
        else resetToLoginScrz();
        int i = ServerListScreen.ipSelect;
        if (i >= 0 && i < ServerListScreen.nameServer.Length) LoginScr.serverName = ServerListScreen.nameServer[i];
        if (currentScreen is ServerListScreen)
        {
            endDlg();
            ServerListScreen.loadScreen = true;
            serverScreen?.switchToMe();
        }
        else
        {
            ServerListScreen.countDieConnect = 0;
        }
        Char.isLoadingMap = false;
        if (isMain) ServerListScreen.testConnect = 0;
    }

    /// <summary>The splash reconnect, once its delay has passed: the default list again, then its first server.</summary>
    private static void updateSplashRetry(long now)
    {
        if (splashRetryAt == 0 || now < splashRetryAt) return;
        splashRetryAt = 0;
        if (currentScreen is not SplashScr) return;
        // the list in force again (parsed only: this retry connects by itself)
        ServerListScreen.applyList(ServerListScreen.linkDefault, store: false);
        ServerListScreen.ipSelect = 0;
        if (ServerListScreen.address.Length > 0)
        {
            GameMidlet.IP = ServerListScreen.address[0];
            if (ServerListScreen.port.Length > 0) GameMidlet.PORT = ServerListScreen.port[0];
        }
        Rms.saveRMSInt("svselect", 0);
        connect();
    }

    public static void resetToLoginScrz()
    {
        if (instance != null) instance.resetToLoginScr = true;
    }

    /// <summary>Back to <paramref name="screen"/> with the game state of the last session dropped.</summary>
    public static void doResetToLoginScr(mScreen? screen)
    {
        Sound.stopAll();
        LoginScr.isContinueToLogin = false;
        Char.isLoadingMap = false;
        resetGameState?.Invoke();
        InfoDlg.hide();
        ChatPopup.resetStatics();
        Controller.isStopReadMessage = false;
        panel2 = null;
        menu.doCloseMenu();
        Session_ME.gI().close();
        Session_ME2.gI().close();
        screen?.switchToMe();
        ServerListScreen.countDieConnect = 0;
        ServerListScreen.testConnect = -1;
        ServerListScreen.loadScreen = true;
        ServerListScreen.isAutoConect = true;
    }

    /// <summary>
    /// The game-state part of the return to the login screen (tile map, own character, the game screen's lists,
    /// notices, hints, camera, panels, effects, icon cache); set by the game screen.
    /// </summary>
    public static Action? resetGameState;
}
