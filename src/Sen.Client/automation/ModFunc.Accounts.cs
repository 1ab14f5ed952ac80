using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>A saved login: user name and password (equal when both are).</summary>
public sealed record Account(string username, string password)
{
    public string getUsername() => username;
    public string getPassword() => password;
}

/// <summary>One auto-login run: which saved account it uses and where it stands.</summary>
public sealed class AutoLogin
{
    /// <summary>A login was sent and its outcome is awaited.</summary>
    public bool waitToNextLogin;
    /// <summary>The pace stamp of the step (ms).</summary>
    public long lastTimeWait = mSystem.currentTimeMillis();
    /// <summary>The saved account was written into the fields (once per run).</summary>
    public bool hasSetUserPass;
    public string accAutoLogin = "";

    /// <summary>When the awaited login went out (ms).</summary>
    public long sentAt;
    /// <summary>The server accepted the login on the session that is open now.</summary>
    public bool loggedIn;
    /// <summary>Refusals in a row since the last accepted login.</summary>
    public int refusals;
    /// <summary>The character list of this login was answered already (entered once per login).</summary>
    public bool enteredGame;

    public Account GetAccWithUsername(IReadOnlyList<Account> accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        foreach (var a in accounts)
            if (a.username == accAutoLogin) return a;
        // the remembered name is kept in lower case
        foreach (var a in accounts)
            if (string.Equals(a.username, accAutoLogin, StringComparison.OrdinalIgnoreCase)) return a;
        return new Account("", "");
    }
}

/// <summary>
/// The saved accounts (at most five, newest first, in the "accManager" record), their manager pop-up on the login
/// screen, and auto-login: server list, login and game entry again by themselves after every disconnection.
/// </summary>
public partial class ModFunc
{
    public const int MaxAccounts = 5;
    /// <summary>The pace of the auto-login step, and how long a login may go unanswered.</summary>
    public const int AutoLoginPaceMs = 500, LoginAnswerTimeoutMs = 15000;
    /// <summary>Refusals in a row after which auto-login gives up (a wrong password stays wrong).</summary>
    public const int MaxRefusals = 3;

    public static string strAccManager = "Q.L.T.K";
    public static string strDelete = "Xoá";
    public static string strAutoLoginOn => "Tự đăng nhập: Bật";
    public static string strAutoLoginOff => "Tự đăng nhập: Tắt";
    public static string strAutoLoginStopped => "Tự đăng nhập đã tắt: máy chủ từ chối " + MaxRefusals + " lần liền.";

    public static readonly List<Account> accounts = [];
    public static readonly List<Command> cmdsChooseAcc = [], cmdsDelAcc = [];
    public static bool isOpenAccMAnager;
    public static Command cmdAccManager = new(strAccManager, AccountActions.Instance, 101, null);
    public static Command cmdCloseAccManager = new(mResources.CLOSE, AccountActions.Instance, 104, null);
    /// <summary>Switches auto-login on or off from the manager pop-up.</summary>
    public static Command cmdAutoLoginSwitch = new(strAutoLoginOff, AccountActions.Instance, 105, null);
    public static bool isAutoLogin;
    public static global::Sen.Client.AutoLogin? autoLogin;

    private static bool _switchRead;

    /// <summary>Start values (a new run, tests).</summary>
    public static void resetAccounts()
    {
        accounts.Clear();
        cmdsChooseAcc.Clear();
        cmdsDelAcc.Clear();
        isOpenAccMAnager = false;
        isAutoLogin = false;
        autoLogin = null;
        _switchRead = false;
        cmdAccManager = new Command(strAccManager, AccountActions.Instance, 101, null);
        cmdCloseAccManager = new Command(mResources.CLOSE, AccountActions.Instance, 104, null);
        cmdAutoLoginSwitch = new Command(strAutoLoginOff, AccountActions.Instance, 105, null);
    }

    // ---- the record ----

    /// <summary>A name or password that would break the record's separators.</summary>
    public static bool IsStorable(string s) => !s.Contains('$', StringComparison.Ordinal) && !s.Contains('|', StringComparison.Ordinal);

    /// <summary>Reads the saved accounts. An entry whose password is still in clear is written back protected at once.</summary>
    public static void LoadAcc()
    {
        var text = Rms.loadRMSString("accManager");
        if (text == null) return;
        text = text.Trim('|');
        if (text.Length == 0) return;
        accounts.Clear();
        bool clearFound = false;
        foreach (var piece in text.Split('|'))
        {
            var parts = piece.Split('$');
            if (parts.Length < 2) continue;
            string pass;
            if (Rms.IsProtectedText(parts[1]))
            {
                var open = Rms.UnprotectText(parts[1]);
                if (open == null)
                {
                    Log.Warn("a saved account's password cannot be opened; the entry is dropped");
                    continue;
                }
                pass = open;
            }
            else
            {
                pass = parts[1];
                clearFound = true;
            }
            if (accounts.Count < MaxAccounts) accounts.Add(new Account(parts[0], pass));
        }
        rebuildButtons();
        if (clearFound) SaveAcc();
    }

    /// <summary>Writes the accounts: user + "$" + protected password, joined by "|".</summary>
    public static void SaveAcc()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in accounts) sb.Append(a.username).Append('$').Append(Rms.ProtectText(a.password)).Append('|');
        try
        {
            Rms.saveRMSString("accManager", sb.ToString().Trim('|'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("saved accounts could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// A login confirmed on the login screen goes to the front of the list (at most five kept). A name or password
    /// with a separator in it would corrupt the record, so it is not saved (the login itself still works).
    /// </summary>
    public static void AddAccount(string user, string pass)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(pass);
        if (user.Length == 0 || !IsStorable(user) || !IsStorable(pass))
        {
            Log.Info("account not saved: its name or password holds a character the list cannot store");
            return;
        }
        var acc = new Account(user, pass);
        accounts.Remove(acc);
        accounts.Insert(0, acc);
        if (accounts.Count > MaxAccounts) accounts.RemoveRange(MaxAccounts, accounts.Count - MaxAccounts);
        rebuildButtons();
        SaveAcc();
    }

    private static void rebuildButtons()
    {
        cmdsChooseAcc.Clear();
        cmdsDelAcc.Clear();
        foreach (var a in accounts)
        {
            cmdsChooseAcc.Add(new Command(a.username, AccountActions.Instance, 102, a) { w = 160 });
            cmdsDelAcc.Add(new Command(strDelete, AccountActions.Instance, 103, a) { w = 50, type = 1 });
        }
    }

    // ---- the manager's actions ----

    /// <summary>The manager's actions (101 open, 102 choose, 103 delete, 104 close, 105 the auto-login switch).</summary>
    public static bool performAccount(int idAction, object? p)
    {
        switch (idAction)
        {
            case 101:
                isOpenAccMAnager = true;
                return true;
            case 104:
                isOpenAccMAnager = false;
                return true;
            case 102:
                if (p is Account a)
                {
                    Rms.saveRMSString("acc", a.username);
                    Rms.saveRMSString("pass", a.password);
                    if (GameCanvas.currentScreen is LoginScr l) l.setUserPass();
                }
                return true;
            case 103:
                if (p is Account d)
                {
                    int i = accounts.IndexOf(d);
                    if (i < 0) return true;
                    accounts.RemoveAt(i);
                    if (i < cmdsChooseAcc.Count) cmdsChooseAcc.RemoveAt(i);
                    if (i < cmdsDelAcc.Count) cmdsDelAcc.RemoveAt(i);
                    SaveAcc();
                }
                return true;
            case 105:
                setAutoLogin(!isAutoLogin);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Switches auto-login on (with the name now in the login screen's user field) or off. The switch and the
    /// name are kept, so a restarted client logs in by itself too.
    /// </summary>
    public static void setAutoLogin(bool on)
    {
        _switchRead = true;
        if (on)
        {
            string user = GameCanvas.loginScr?.tfUser.getText().Trim() ?? Rms.loadRMSString("acc") ?? "";
            isAutoLogin = true;
            autoLogin = new global::Sen.Client.AutoLogin { accAutoLogin = user, lastTimeWait = mSystem.currentTimeMillis() };
            Rms.saveRMSInt("autoLogin", 1);
            Rms.saveRMSString("autoLoginAcc", user);
            Log.Info("auto-login on");
        }
        else
        {
            if (isAutoLogin) Log.Info("auto-login off");
            autoLogin = null;
            isAutoLogin = false;
            Rms.saveRMSInt("autoLogin", 0);
        }
        cmdAutoLoginSwitch.caption = isAutoLogin ? strAutoLoginOn : strAutoLoginOff;
    }

    /// <summary>Reads the stored switch once per run.</summary>
    private static void readSwitch()
    {
        if (_switchRead) return;
        _switchRead = true;
        if (Rms.loadRMSInt("autoLogin") != 1) return;
        isAutoLogin = true;
        autoLogin = new global::Sen.Client.AutoLogin { accAutoLogin = Rms.loadRMSString("autoLoginAcc") ?? "" };
        cmdAutoLoginSwitch.caption = strAutoLoginOn;
        if (accounts.Count == 0) LoadAcc();
    }

    // ---- the auto-login step ----

    /// <summary>
    /// The auto-login step, first thing in the home and login screens' update: true when it acted and the screen
    /// skips the rest of its update.
    /// </summary>
    public static bool AutoLogin()
    {
        readSwitch();
        var al = autoLogin;
        if (al == null) return false;
        long now = mSystem.currentTimeMillis();
        bool connected = Session_ME.gI().isConnected() && ServerListScreen.testConnect == 2;
        if (al.loggedIn)
        {
            if (Session_ME.gI().isConnected()) return false;
            // the session of the accepted login is gone: the cycle starts again
            al.loggedIn = false;
            al.enteredGame = false;
            al.lastTimeWait = now;
            Log.Info("auto-login: connection lost, logging in again");
        }
        if (al.waitToNextLogin)
        {
            // a login that can no longer be answered must not hold the screens
            bool lost = ServerListScreen.testConnect == 0
                || (!Session_ME.gI().isConnected() && !Session_ME.connecting && GameCanvas.loginScr?.pendingLoginUser == null);
            if (lost || now - al.sentAt > LoginAnswerTimeoutMs)
            {
                al.waitToNextLogin = false;
                al.lastTimeWait = now;
                Log.Info(lost ? "auto-login: the login's connection is gone" : "auto-login: no answer to the login");
            }
            else return true;
        }
        if (now - al.lastTimeWait <= paceMs(al.refusals)) return false;
        if (connected)
        {
            if (GameCanvas.currentScreen is LoginScr login)
            {
                // The saved account is the remembered one again before every try: an accepted login with the
                // remember switch off forgets it, and the next try after a disconnection would go out without it.
                var acc = al.GetAccWithUsername(accounts);
                if (acc.username.Length > 0)
                {
                    Rms.saveRMSString("acc", acc.username);
                    Rms.saveRMSString("pass", acc.password);
                    if (!al.hasSetUserPass) login.setUserPass();
                    al.hasSetUserPass = true;
                }
                al.lastTimeWait = now;
                isOpenAccMAnager = false;
                LoginScr.isLoggingIn = false;
                login.doLogin();
                if (!LoginScr.isLoggingIn)
                {
                    // nothing to log in with: counted like a refusal, so the switch ends with a notice
                    Log.Info("auto-login: no account to log in with");
                    countRefusal(null);
                    return true;
                }
                al.waitToNextLogin = true;
                al.sentAt = now;
                return true;
            }
            if (GameCanvas.currentScreen is ServerListScreen)
            {
                (GameCanvas.loginScr ??= new LoginScr()).switchToMe();
                al.lastTimeWait = now;
            }
            return false;
        }
        if (GameCanvas.currentScreen is LoginScr && GameCanvas.serverScreen is { } home)
        {
            // the home screen makes the connection
            home.switchToMe();
            al.lastTimeWait = now;
        }
        return false;
    }

    /// <summary>500 ms before the first try; after each refusal twice as long as before (2 s, 4 s).</summary>
    private static int paceMs(int refusals) => refusals == 0 ? AutoLoginPaceMs : AutoLoginPaceMs << (refusals + 1);

    /// <summary>The server answered the awaited login with a dialog: a refusal.</summary>
    public static void onAutoLoginDialog(string? text)
    {
        if (autoLogin is not { waitToNextLogin: true }) return;
        countRefusal(text);
    }

    private static void countRefusal(string? text)
    {
        if (autoLogin is not { } al) return;
        al.waitToNextLogin = false;
        al.lastTimeWait = mSystem.currentTimeMillis();
        al.refusals++;
        Log.Info("auto-login: login refused (" + al.refusals + ")");
        if (al.refusals < MaxRefusals) return;
        setAutoLogin(false);
        GameCanvas.startOKDlg(string.IsNullOrEmpty(text) ? strAutoLoginStopped : text + "\n" + strAutoLoginStopped);
    }

    /// <summary>The server accepted the login.</summary>
    public static void onAutoLoginAccepted()
    {
        if (autoLogin is not { } al) return;
        al.waitToNextLogin = false;
        al.loggedIn = true;
        al.refusals = 0;
    }

    /// <summary>
    /// The character list of an auto-login: the character played last (chosen already) goes into the game, once
    /// per login. True when it entered.
    /// </summary>
    public static bool AutoEnterGame(ChooseCharScr scr)
    {
        ArgumentNullException.ThrowIfNull(scr);
        if (autoLogin is not { loggedIn: true, enteredGame: false } al) return false;
        if (GameCanvas.currentDialog != null || scr.focus < 0 || scr.focus >= ChooseCharScr.playerData.Length) return false;
        al.enteredGame = true;
        scr.perform(1, null);
        return true;
    }

    /// <summary>The listener of the manager's buttons.</summary>
    private sealed class AccountActions : IActionListener
    {
        public static readonly AccountActions Instance = new();
        public void perform(int idAction, object? p) => performAccount(idAction, p);
    }
}
