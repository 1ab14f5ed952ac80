/*
 * Routes login, download and UI events to the front screens. wire() keeps the UI hooks that were
 * already set, puts its own two in their place and fills the callbacks of LoginEvents and
 * ResourceDownload, which create screens on demand, set their static fields and switch between
 * them. Screen names not handled here go on to the kept screen hook, while every feature message
 * goes on to the kept feature hook, a dialog message after its local handling. reset() drops the
 * kept hooks and restores start values, but does not itself uninstall the callbacks.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Ties the login and entry messages to the front screens: which screen a message shows and what the screens do
/// with the server's answers. Installed when the canvas creates the home screen.
/// </summary>
public static class FrontScreens
{
    /// <summary>
    /// The hooks found by wire(), called as fallbacks; null when there was none, in which case the
    /// message ends here.
    /// </summary>
    private static Action<string>? _otherScreens;
    private static Action<string, object?>? _otherFeatures;

    /// <summary>Start values (a new run, tests).</summary>
    public static void reset()
    {
        _otherScreens = null;
        _otherFeatures = null;
        ServerListScreen.resetStatics();
        LoginScr.resetStatics();
        ChooseCharScr.playerData = [];
        CreateCharScr.resetStatics();
        BuiltServerConfig.reset();
        SplashScr.splashScrStat = 0;
        FrontArt.cmx = 0;
        FrontArt.resetFigureArt();
        ModFunc.resetAccounts();
    }

    public static void wire()
    {
        // hooks set by other screens stay reachable behind these
        if (UiHooks.showScreen is { } prevS && !prevS.Equals((Action<string>)showScreen)) _otherScreens = prevS;
        // The comparison with our own method lets wire() run twice: keeping feature as its own
        // fallback would make it call itself without end.
        if (UiHooks.feature is { } prevF && !prevF.Equals((Action<string, object?>)feature)) _otherFeatures = prevF;
        UiHooks.showScreen = showScreen;
        UiHooks.feature = feature;

        LoginEvents.characterList = list =>
        {
            var scr = GameCanvas.chooseCharScr as ChooseCharScr ?? new ChooseCharScr();
            GameCanvas.chooseCharScr = scr;
            scr.setList(list);
        };
        LoginEvents.createCharacter = () => CreateCharScr.isCreateChar = true;
        LoginEvents.registered = (ok, _) => GameCanvas.loginScr?.onRegistered(ok);
        LoginEvents.guestLogin = name => (GameCanvas.loginScr ??= new LoginScr()).onGuestName(name);
        LoginEvents.retryStoredLogin = LoginScr.retryStoredLogin;
        LoginEvents.autoServer = index =>
        {
            // An empty list must stop here, because Math.Clamp throws when its upper bound, here
            // -1, is below the lower one. With three servers, index 7 selects 2.
            if (ServerListScreen.nameServer.Length == 0) return;
            ServerListScreen.ipSelect = Math.Clamp(index, 0, ServerListScreen.nameServer.Length - 1);
            ServerListScreen.waitToLogin = true;
            ServerListScreen.tWaitToLogin = 0;
            GameCanvas.doResetToLoginScr(GameCanvas.serverScreen);
            // the re-login is the home screen's, after the move
            ServerListScreen.isAutoConect = false;
        };
        LoginEvents.loginQueue = seconds =>
        {
            // Clamping before the cast keeps a long wait from wrapping: 40000 seconds becomes
            // 32767, not -25536. Both time stamps start equal, so no waiting time has passed yet.
            LoginScr.timeLogin = (short)Math.Clamp(seconds, 0, short.MaxValue);
            LoginScr.lastTimeLogin = LoginScr.currTimeLogin = mSystem.currentTimeMillis();
        };
        LoginEvents.serverList = (text, _) =>
        {
            ServerListScreen.linkDefault = text;
            ServerListScreen.GetServerList(text);
        };

        ResourceDownload.offerDownload = _ => GameCanvas.serverScreen?.show2();
        ResourceDownload.resourcesCurrent = () =>
        {
            ServerListScreen.bigOk = true;
            // A player already on the login or server screen is left there; from other screens the
            // home screen comes up.
            if (GameCanvas.currentScreen is not LoginScr && GameCanvas.currentScreen is not ServerScr) GameCanvas.serverScreen?.switchToMe();
        };
        ResourceDownload.progress = pc =>
        {
            ServerListScreen.percent = pc;
            ServerListScreen.demPercent = ResourceDownload.demPercent;
            ServerListScreen.nBig = ResourceDownload.nBig;
        };
        ResourceDownload.finished = _ =>
        {
            GameScr.onDataDownloaded();
            ServerListScreen.isGetData = false;
            ServerListScreen.bigOk = true;
            ServerListScreen.percent = 100;
            ServerListScreen.cmdDownload = null;
            if (GameCanvas.currentScreen is not LoginScr) GameCanvas.serverScreen?.switchToMe();
        };
        ResourceDownload.notFromServer = () => (GameCanvas.loginScr = new LoginScr()).switchToMe();

        // Removing the handler first keeps it subscribed once however often wire() runs, since
        // removing an absent handler does nothing.
        DataController.VersionMessageArrived -= LoginScr.onLoginAccepted;
        DataController.VersionMessageArrived += LoginScr.onLoginAccepted;
    }

    private static void showScreen(string name)
    {
        switch (name)
        {
            case "serverList":
                GameCanvas.serverScreen?.switchToMe();
                break;
            case "login":
                (GameCanvas.loginScr ??= new LoginScr()).switchToMe();
                break;
            case "chooseChar":
            {
                var scr = GameCanvas.chooseCharScr as ChooseCharScr ?? new ChooseCharScr();
                GameCanvas.chooseCharScr = scr;
                scr.switchToMe();
                break;
            }
            case "createChar":
                CreateCharScr.gI().switchToMe();
                break;
            case "register":
            {
                // A new screen is built for each request, so input from an earlier registration is
                // not carried over, unlike the login and character screens, which are reused.
                var scr = new RegisterScreen();
                GameCanvas.registerScr = scr;
                scr.switchToMe();
                break;
            }
            default:
                _otherScreens?.Invoke(name);
                break;
        }
    }

    private static void feature(string name, object? data)
    {
        if (name == "dialogMessage")
        {
            GameCanvas.noteServerText(data as string);
            // a refusal: the login stops and, from the login screen, the home screen comes back with the text
            ServerListScreen.testConnect = 2;
            LoginScr.isContinueToLogin = false;
            LoginScr.isLoggingIn = false;
            // From other screens the login flags are still cleared, but neither the screen nor the
            // dialog changes here. Data that is not a string brings the home screen back without a
            // dialog.
            if (GameCanvas.currentScreen is LoginScr && GameCanvas.serverScreen is { } home)
            {
                Log.Info("login refused by the server");
                home.switchToMe();
                if (data is string text) GameCanvas.startOKDlg(text);
            }
            ModFunc.onAutoLoginDialog(data as string);
        }
        _otherFeatures?.Invoke(name, data);
    }
}
