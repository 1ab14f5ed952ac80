using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The login screen: account name and password, the remember switch, registration mode and its menu. A login is
/// sent at once on an open session or kept as the pending login until the connection is made.
/// </summary>
public partial class LoginScr : mScreen, IActionListener
{
    // ---- statics ----
    public static string serverName = "";
    public static short timeLogin;
    public static long lastTimeLogin, currTimeLogin;
    public static bool isContinueToLogin, isLoggingIn;
    /// <summary>Which template kinds the version check is still refreshing.</summary>
    public static bool isUpdateAll, isUpdateData, isUpdateMap, isUpdateSkill, isUpdateItem;

    /// <summary>The login in progress (or the last one) was a guest login; kept past the screen's life.</summary>
    public static bool lastLoginWasGuest;

    /// <summary>A LOGINFAIL retry was already made for the login in progress (it is not repeated).</summary>
    private static bool _storedRetryUsed;

    // ---- instance ----
    public TField tfUser, tfPass;
    public int focus;
    public bool isCheck = true;
    public bool isRes;
    public bool isLogin2;
    public Command cmdLogin, cmdCheck, cmdRes, cmdMenu, cmdBackFromRegister, cmdOK;
    public bool isRegistering;
    public int t;
    public string passRe = "";
    private string _userRe = "";
    public int tipid = -1;
    public string? pendingLoginUser, pendingLoginPassword;
    public sbyte pendingLoginType;
    /// <summary>A new guest account is to be asked for as soon as the session connects.</summary>
    public bool pendingGuestRequest;
    public int defYL, yL = -50, ylogo = -40, g, v = 2, dir = 1;
    public int wC;

    /// <summary>The captions over the two fields: a click on one focuses its field.</summary>
    public readonly Command cmdUserLabel, cmdPassLabel;

    public LoginScr()
    {
        int h = GameCanvas.h;
        defYL = h > 200 ? GameCanvas.hh - 80 : GameCanvas.hh - 65;
        TileMap.bgID = randomBackground();
        FrontArt.cmx = 100;
        wC = GameCanvas.w >= 200 ? 160 : 140;
        tfUser = new TField(this) { width = wC, name = mResources.phone, title = mResources.phone, strInfo = mResources.phone };
        tfUser.setIputType(TField.INPUT_TYPE_ANY);
        tfPass = new TField(this) { width = wC, name = mResources.password, title = mResources.password, strInfo = mResources.password };
        tfPass.setIputType(TField.INPUT_TYPE_PASSWORD);
        isCheck = Rms.loadRMSInt("check") != 2;
        var acc = Rms.loadRMSString("acc");
        if (!string.IsNullOrEmpty(acc)) tfUser.setText(acc);
        var pass = Rms.loadRMSString("pass");
        if (!string.IsNullOrEmpty(pass)) tfPass.setText(pass);
        focus = 0;
        int yLog = GameCanvas.hh - 30;
        cmdLogin = new Command(GameCanvas.w <= 200 ? mResources.login2 : mResources.login, this, 2000, null);
        cmdCheck = new Command(mResources.remember, this, 2001, null);
        cmdRes = new Command(mResources.register, this, 2002, null);
        cmdBackFromRegister = new Command(mResources.CANCEL, this, 10021, null);
        cmdMenu = new Command(mResources.MENU, this, 2003, null);
        cmdOK = new Command(mResources.OK, this, 2008, null) { x = GameCanvas.hw - 84, y = h >= 200 ? yLog + 110 : yLog + 80 };
        center = cmdOK;
        left = ModFunc.cmdAccManager;
        right = cmdMenu;
        cmdUserLabel = new Command("", this, 2010, null) { isPlaySoundButton = false };
        cmdPassLabel = new Command("", this, 2011, null) { isPlaySoundButton = false };
        layout();
        ModFunc.LoadAcc();
    }

    /// <summary>A login background: the current time in ms mod 9, with 5 and 6 replaced by 4.</summary>
    public static int randomBackground()
    {
        int b = (int)(mSystem.currentTimeMillis() % 9);
        return b is 5 or 6 ? 4 : b;
    }

    /// <summary>Top of the panel; on a short canvas the form is packed closer and the buttons share one row.</summary>
    public int panelTop;
    public bool compact;

    private void layout()
    {
        compact = GameCanvas.h < 240;
        cmdCheck.caption = (isCheck ? "[x] " : "[ ] ") + mResources.remember;
        tfUser.x = tfPass.x = GameCanvas.hw - wC / 2;
        if (!compact)
        {
            int yLog = GameCanvas.hh - 30;
            tfUser.y = yLog - 4;
            tfPass.y = yLog + 36;
            cmdCheck.w = 110;
            cmdCheck.x = GameCanvas.hw - cmdCheck.w / 2;
            cmdCheck.y = yLog + 68;
            cmdOK.x = GameCanvas.hw - 84;
            cmdOK.y = GameCanvas.h >= 200 ? yLog + 110 : yLog + 80;
            ModFunc.cmdAccManager.x = GameCanvas.hw + 3;
            panelTop = tfUser.y - 36;
        }
        else
        {
            int top = Math.Max(2, (GameCanvas.h - 140) / 2);
            panelTop = top;
            tfUser.y = top + 29;
            tfPass.y = tfUser.y + 40;
            int row = tfPass.y + tfPass.height + 5;
            cmdCheck.w = 96;
            cmdCheck.x = GameCanvas.hw - 122;
            cmdCheck.y = row;
            cmdOK.x = GameCanvas.hw - 22;
            cmdOK.y = row;
            ModFunc.cmdAccManager.x = GameCanvas.hw + 50;
        }
        ModFunc.cmdAccManager.y = cmdOK.y;
        // the menu is the right soft key, in the corner, so the manager keeps the OK row
        cmdMenu.x = GameCanvas.w - cmdMenu.w - 1;
        cmdMenu.y = GameCanvas.h - mScreen.cmdH - 1;
        cmdRes.x = cmdOK.x;
        cmdRes.y = cmdOK.y;
        cmdBackFromRegister.x = ModFunc.cmdAccManager.x;
        cmdBackFromRegister.y = cmdOK.y;
    }

    public override void relayout()
    {
        defYL = GameCanvas.h > 200 ? GameCanvas.hh - 80 : GameCanvas.hh - 65;
        wC = GameCanvas.w >= 200 ? 160 : 140;
        tfUser.width = tfPass.width = wC;
        layout();
    }

    public static void resetStatics()
    {
        serverName = "";
        timeLogin = 0;
        lastTimeLogin = currTimeLogin = 0;
        isContinueToLogin = isLoggingIn = false;
        lastLoginWasGuest = false;
        _storedRetryUsed = false;
        isUpdateAll = isUpdateData = isUpdateMap = isUpdateSkill = isUpdateItem = false;
    }

    public override void switchToMe()
    {
        isRegistering = false;
        Sound.stopAll();
        tfUser.setFocus(false);
        tfPass.setFocus(false);
        TileMap.bgID = 18 % 9;
        GameCanvas.clearKeyPressed();
        base.switchToMe();
    }

    /// <summary>Fills the fields from the remembered account (the account manager uses this).</summary>
    public void setUserPass()
    {
        var acc = Rms.loadRMSString("acc");
        if (!string.IsNullOrEmpty(acc)) tfUser.setText(acc);
        var pass = Rms.loadRMSString("pass");
        if (!string.IsNullOrEmpty(pass)) tfPass.setText(pass);
    }

    // =====================================================================================
    // login
    // =====================================================================================

    private static string guestKey(string kind) => kind + ServerListScreen.ipSelect.ToString(CultureInfo.InvariantCulture);

    /// <summary>Logs in with the remembered account, or the server's guest account; pending until connected.</summary>
    public void doLogin()
    {
        string? user = Rms.loadRMSString("acc");
        string? pass = Rms.loadRMSString("pass");
        if (string.IsNullOrEmpty(user))
        {
            var guest = Rms.loadRMSString(guestKey("userAo"));
            isLogin2 = !string.IsNullOrEmpty(guest);
            if (isLogin2)
            {
                user = guest;
                pass = Service.guestPlaceholderPassword;
            }
        }
        else
        {
            isLogin2 = false;
        }
        if (user == null || pass == null || GameMidlet.VERSION == null || user.Length == 0) return;
        if (pass.Length == 0)
        {
            focus = 1;
            tfPass.setFocus(true);
            return;
        }
        sendOrKeep(user, pass, (sbyte)(isLogin2 ? 1 : 0));
        GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
        focus = 0;
        if (!isLogin2) actRegisterLeft();
        GameCanvas.timeBreakLoading = mSystem.currentTimeMillis() + 30000;
    }

    /// <summary>Sends a login now on a ready session, or keeps it as the pending login and connects.</summary>
    private void sendOrKeep(string user, string pass, sbyte type)
    {
        lastLoginWasGuest = type == 1;
        _storedRetryUsed = false;
        isLoggingIn = true;
        if (Session_ME.gI().isConnected() && ServerListScreen.testConnect == 2)
        {
            pendingLoginUser = pendingLoginPassword = null;
            pendingGuestRequest = false;
            Service.gI().login(user, pass, GameMidlet.VERSION, type);
            return;
        }
        pendingLoginUser = user;
        pendingLoginPassword = pass;
        pendingLoginType = type;
        GameCanvas.connect();
    }

    /// <summary>Right after the main session connected and described itself: the pending login goes out, once.</summary>
    public void completePendingLogin()
    {
        if (pendingLoginUser != null)
        {
            string u = pendingLoginUser, pw = pendingLoginPassword ?? "";
            pendingLoginUser = pendingLoginPassword = null;
            Service.gI().login(u, pw, GameMidlet.VERSION, pendingLoginType);
            return;
        }
        if (pendingGuestRequest)
        {
            pendingGuestRequest = false;
            Service.gI().login2("");
        }
    }

    /// <summary>Guest play: the stored guest of the selected server, or a new one asked from the server.</summary>
    public void guestPlay()
    {
        var guest = Rms.loadRMSString(guestKey("userAo"));
        isLogin2 = true;
        lastLoginWasGuest = true;
        GameCanvas.timeBreakLoading = mSystem.currentTimeMillis() + 30000;
        if (string.IsNullOrEmpty(guest))
        {
            if (Session_ME.gI().isConnected() && ServerListScreen.testConnect == 2) Service.gI().login2("");
            else
            {
                pendingGuestRequest = true;
                GameCanvas.connect();
            }
            return;
        }
        sendOrKeep(guest, "", 1);
    }

    /// <summary>The server named the new guest account: it is stored for this server and logged in.</summary>
    public void onGuestName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        isLogin2 = true;
        Rms.saveRMSString(guestKey("userAo"), name);
        GameCanvas.connect();
        if (Session_ME.gI().isConnected()) Service.gI().setClientType();
        sendOrKeep(name, "", 1);
    }

    /// <summary>LOGINFAIL 1: the guest login is dropped and the stored account tried, once per login.</summary>
    public static void retryStoredLogin()
    {
        if (_storedRetryUsed) return;
        _storedRetryUsed = true;
        var user = Rms.loadRMSString("acc");
        var pass = Rms.loadRMSString("pass");
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(pass)) return;
        lastLoginWasGuest = false;
        Service.gI().login(user, pass, GameMidlet.VERSION, 0);
    }

    /// <summary>The login was accepted (version check): remember the account or forget it.</summary>
    public void savePass()
    {
        if (isCheck)
        {
            Rms.saveRMSInt("check", 1);
            if (!lastLoginWasGuest && tfUser.getText().Trim().Length > 0) Rms.saveRMSString("acc", tfUser.getText().Trim().ToLowerInvariant());
        }
        else
        {
            // not remembered: neither the name nor the password stays
            Rms.saveRMSInt("check", 2);
            Rms.saveRMSString("acc", "");
            Rms.saveRMSString("pass", "");
        }
    }

    /// <summary>The version check started: the login is accepted.</summary>
    public static void onLoginAccepted()
    {
        isLoggingIn = false;
        ModFunc.onAutoLoginAccepted();
        GameCanvas.loginScr?.savePass();
        GameScr.isAutoPlay = false;
        GameScr.canAutoPlay = false;
        if (lastLoginWasGuest)
        {
            Rms.saveRMSString("acc", "");
            Rms.saveRMSString("pass", "");
        }
        else
        {
            Rms.saveRMSString(guestKey("userAo"), "");
        }
    }

    /// <summary>Closes both sessions and drops everything of the login in progress before another account is used.</summary>
    public static void prepareAccountSwitch()
    {
        Session_ME.gI().close();
        Session_ME2.gI().close();
        var f = Controller.flags(true);
        f.isDisconnected = f.isConnectOK = f.isConnectionFail = false;
        Controller.isStopReadMessage = false;
        ModFunc.setAutoLogin(false);
        if (GameCanvas.loginScr is { } l)
        {
            l.pendingLoginUser = l.pendingLoginPassword = null;
            l.pendingGuestRequest = false;
        }
    }

    // =====================================================================================
    // registration
    // =====================================================================================

    /// <summary>Checks the registration form; a valid one is confirmed before it is sent. Returns the error shown, or null.</summary>
    public string? doRegister()
    {
        string user = tfUser.getText().Trim(), pass = tfPass.getText();
        var err = checkRegistration(user, pass, mResources.language, out bool isEmail);
        if (err != null)
        {
            GameCanvas.startOKDlg(err);
            return err;
        }
        _userRe = user;
        passRe = pass;
        // the password is never shown in clear
        string q = mResources.plsCheckAcc + "\n" + (isEmail ? mResources.email : mResources.phone) + ": " + user + "\n"
            + mResources.password + ": " + new string('*', 6);
        GameCanvas.startYesNoDlg(q, new Command(mResources.ACCEPT, this, 4000, null), new Command(mResources.NO, GameCanvas.instance, 8882, null));
        return null;
    }

    /// <summary>The registration rules: the error text, or null when the form is valid.</summary>
    public static string? checkRegistration(string user, string pass, int lang, out bool isEmail)
    {
        isEmail = false;
        if (user.Length == 0) return mResources.userBlank;
        if (pass.Length == 0) return mResources.passwordBlank;
        if (user.Length < 5) return mResources.accTooShort;
        bool emailOk = user.Contains('@', StringComparison.Ordinal) && user.Contains('.', StringComparison.Ordinal);
        if (lang == 2 || !long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            isEmail = true;
            return emailOk ? null : mResources.emailInvalid;
        }
        bool phoneOk = user.Length is >= 8 and <= 12 && (user.StartsWith('0') || user.StartsWith("84", StringComparison.Ordinal));
        return phoneOk ? null : mResources.phoneInvalid;
    }

    /// <summary>Sends the registration (after the confirmation).</summary>
    public void doRegister(string user)
    {
        GameCanvas.startWaitDlg(mResources.CONNECTING);
        GameCanvas.connect();
        GameCanvas.startWaitDlg(mResources.REGISTERING);
        _userRe = user;
        var guest = Rms.loadRMSString(guestKey("userAo"));
        upgradingGuest = !string.IsNullOrEmpty(guest);
        if (upgradingGuest)
        {
            // The server upgrades a guest only from the guest's own session: log in as the guest first, so the
            // registration that follows keeps its characters. The guest login goes on to the character list.
            lastLoginWasGuest = true;
            isLogin2 = true;
            Service.gI().login(guest!, Service.guestPlaceholderPassword, GameMidlet.VERSION, 1);
        }
        Service.gI().requestRegister(user, passRe, guest, Rms.loadRMSString(guestKey("passAo")), GameMidlet.VERSION);
        t = 20;
        isRegistering = true;
    }

    /// <summary>The registration in progress turns the stored guest (logged in on this session) into the account.</summary>
    private bool upgradingGuest;

    /// <summary>The server's answer to a registration: the new account is stored and logged in.</summary>
    public void onRegistered(bool ok)
    {
        isRegistering = false;
        if (!ok)
        {
            // a refused upgrade leaves the guest as it was: it is still this session's account
            upgradingGuest = false;
            passRe = "";
            return;
        }
        Rms.saveRMSString("acc", _userRe.ToLowerInvariant());
        Rms.saveRMSString("pass", passRe);
        tfUser.setText(_userRe);
        tfPass.setText(passRe);
        passRe = "";
        isRes = false;
        if (upgradingGuest)
        {
            // This session is the account already (the guest became it); the guest is gone.
            upgradingGuest = false;
            lastLoginWasGuest = false;
            isLogin2 = false;
            Rms.saveRMSString(guestKey("userAo"), "");
            return;
        }
        doLogin();
    }

    public void actRegisterLeft()
    {
        if (isLogin2)
        {
            doLogin();
            return;
        }
        isRes = false;
        focus = 0;
        left = ModFunc.cmdAccManager;
        right = cmdMenu;
    }

    public void actRegister()
    {
        GameCanvas.endDlg();
        isRes = true;
        focus = 0;
        tfUser.setFocus(true);
    }

    public void doMenu()
    {
        var v = new MyVector();
        v.addElement(new Command(mResources.registerNewAcc, this, 2004, null));
        if (!isLogin2) v.addElement(new Command(mResources.selectServer, this, 1004, null));
        v.addElement(new Command(mResources.forgetPass, this, 1003, null));
        v.addElement(new Command(mResources.website, this, 1005, null));
        if (Main.isPC) v.addElement(new Command(mResources.EXIT, GameCanvas.instance, 8885, null));
        GameCanvas.menu.startAt(v, 0);
    }

    public void doViewFAQ() => GameCanvas.openLink(ServerListScreen.linkweb);

    public static void saveIndexServer(int index) => Rms.saveRMS("indServer", [(sbyte)index]);

    public static int loadIndexServer()
    {
        var b = Rms.loadRMS("indServer");
        return b == null || b.Length == 0 ? -1 : b[0];
    }

    public static void backToRegister() => GameCanvas.loginScr?.actRegister();

    // =====================================================================================
    // per tick
    // =====================================================================================

    public override void update()
    {
        if (ModFunc.AutoLogin()) return;
        long now = mSystem.currentTimeMillis();
        if (timeLogin > 0)
        {
            if (!ReferenceEquals(GameCanvas.currentDialog, GameCanvas.msgdlg)) GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
            if (now - lastTimeLogin >= 1000)
            {
                timeLogin--;
                lastTimeLogin = now;
                if (timeLogin == 0) doLogin();
            }
        }
        bool guestBusy = isLogin2 && !isRes && isLoggingIn;
        tfUser.name = mResources.phone;
        tfPass.name = mResources.password;
        tfUser.paintFocus = tfPass.paintFocus = !guestBusy;
        tfUser.update();
        tfPass.update();
        if (DataController.takeUpdateFinished())
        {
            mSystem.gcc();
            Service.gI().finishUpdate();
        }
        FrontArt.cmx++;
        if (FrontArt.cmx > 3 * GameCanvas.w + 100) FrontArt.cmx = 100;
        updateLogo();
        if (GameCanvas.gameTick % 100 == 0 && tipid >= 0) doChangeTip();
        if (isRes)
        {
            center = cmdRes;
            left = cmdBackFromRegister;
            right = null;
        }
        else
        {
            center = cmdOK;
            left = ModFunc.cmdAccManager;
            right = cmdMenu;
        }
        layout();
    }

    public void updateLogo()
    {
        if (defYL != yL) yL += (defYL - yL) / 2;
        if (g >= 0)
        {
            ylogo += dir * g;
            g += v * dir;
            if (g < 1) dir = 1;
            if (ylogo > 0)
            {
                dir = -1;
                g -= 2 * v;
            }
        }
    }

    public void doChangeTip()
    {
        if (mResources.tips.Length == 0) return;
        tipid = (tipid + 1) % mResources.tips.Length;
        if (ReferenceEquals(GameCanvas.currentDialog, GameCanvas.msgdlg) && GameCanvas.msgdlg is { isWait: true } d)
            d.setInfo(mResources.tips[tipid], null, null, null);
    }

    public override void keyPress(int keyCode)
    {
        if (tfUser.isFocused()) tfUser.keyPressed(keyCode);
        else if (tfPass.isFocused()) tfPass.keyPressed(keyCode);
    }

    public override void updateKey()
    {
        if (isContinueToLogin) return;
        if (ModFunc.isOpenAccMAnager)
        {
            // the pop-up takes every press; the form and the soft keys wait behind it
            foreach (var c in accManagerButtons())
            {
                if (!c.isPointerPressInside()) continue;
                runSoftKey(c);
                return;
            }
            if (GameCanvas.keyPressed[13] || GameCanvas.keyPressed[fireKeyIndex]) runSoftKey(ModFunc.cmdCloseAccManager);
            return;
        }
        if (GameCanvas.keyPressed[2] || GameCanvas.keyPressed[21])
        {
            focus = (focus + 1) % 2;
            GameCanvas.clearKeyPressed();
        }
        else if (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22] || GameCanvas.keyPressed[16])
        {
            focus = (focus + 1) % 2;
            GameCanvas.clearKeyPressed();
        }
        if (GameCanvas.isPointerJustRelease)
        {
            if (GameCanvas.isPointer(tfUser.x, tfUser.y, tfUser.width, tfUser.height)) focus = 0;
            else if (GameCanvas.isPointer(tfPass.x, tfPass.y, tfPass.width, tfPass.height)) focus = 1;
        }
        tfUser.setFocus(focus == 0);
        tfPass.setFocus(focus == 1);
        foreach (var c in (Command[])[cmdCheck, cmdUserLabel, cmdPassLabel])
        {
            if (!c.isPointerPressInside()) continue;
            runSoftKey(c);
            return;
        }
        base.updateKey();
    }

    // =====================================================================================
    // paint
    // =====================================================================================

    public override void paint(mGraphics gr)
    {
        FrontArt.paintBackground(gr, TileMap.bgID);
        if (ModFunc.isOpenAccMAnager)
        {
            paintAccManager(gr);
            return;
        }
        int px = GameCanvas.hw - wC / 2 - 16, py = panelTop;
        // the logo slides in from above and settles over the panel (when there is room for it)
        if (py >= 50) FrontArt.paintLogo(gr, GameCanvas.hw, Math.Clamp(yL + ylogo / 4, -40, py - 44));
        if (compact) FrontArt.paintPanel(gr, cmdCheck.x - 6, py, cmdMenu.x + cmdMenu.w + 6 - (cmdCheck.x - 6), cmdOK.y + mScreen.cmdH + 5 - py);
        else FrontArt.paintPanel(gr, px, py, wC + 32, cmdOK.y + mScreen.cmdH + 10 - py);
        string title = isRes ? mResources.register : serverName;
        mFont.tahoma_7b_dark.drawString(gr, title, GameCanvas.hw, py + (compact ? 4 : 8), mFont.CENTER);
        cmdUserLabel.markDrawn(tfUser.x, tfUser.y - 12, Math.Max(20, mFont.tahoma_7_grey.getWidth(mResources.phone) + 4), 11);
        cmdPassLabel.markDrawn(tfPass.x, tfPass.y - 12, Math.Max(20, mFont.tahoma_7_grey.getWidth(mResources.password) + 4), 11);
        mFont.tahoma_7_grey.drawString(gr, mResources.phone, tfUser.x + 2, tfUser.y - 11, mFont.LEFT);
        mFont.tahoma_7_grey.drawString(gr, mResources.password, tfPass.x + 2, tfPass.y - 11, mFont.LEFT);
        tfUser.paint(gr);
        tfPass.paint(gr);
        cmdCheck.paint(gr);
        paintSoftKeys(gr);
        if (timeLogin > 0)
            mFont.tahoma_7b_white.drawString(gr, timeLogin.ToString(CultureInfo.InvariantCulture) + " s", GameCanvas.hw, GameCanvas.h - 40, mFont.CENTER, mFont.tahoma_7b_dark);
    }

    // =====================================================================================
    // actions
    // =====================================================================================

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 1000:
                GameCanvas.openLink(p);
                GameCanvas.endDlg();
                break;
            case 1001:
                GameCanvas.endDlg();
                isRes = false;
                break;
            case 1002:
                GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
                guestPlay();
                break;
            case 1003:
                GameCanvas.startOKDlg(mResources.goToWebForPassword);
                break;
            case 1004:
                ServerListScreen.doUpdateServer();
                GameCanvas.serverScreen?.switchToMe();
                break;
            case 1005:
            case 13:
                if (idAction == 1005 || mSystem.clientType == 4) GameCanvas.openLink(ServerListScreen.linkweb);
                break;
            case 2000:
            case 2008:
                acceptForm();
                break;
            case 2001:
                isCheck = !isCheck;
                layout();
                break;
            case 2010:
            case 2011:
                focus = idAction - 2010;
                break;
            case 2002:
                doRegister();
                break;
            case 2003:
                doMenu();
                break;
            case 2004:
                actRegister();
                break;
            case 4000:
                GameCanvas.endDlg();
                doRegister(_userRe);
                break;
            case 10021:
                actRegisterLeft();
                break;
            case 10041:
            case 10042:
                Rms.saveRMSInt("lowGraphic", idAction == 10041 ? 0 : 1);
                GameCanvas.startOK(mResources.plsRestartGame, 8885, null);
                break;
        }
    }

    /// <summary>OK: the typed account becomes the remembered one (with the switch off it is forgotten after the login).</summary>
    private void acceptForm()
    {
        string user = tfUser.getText().Trim(), pass = tfPass.getText().Trim();
        if (user.Length == 0)
        {
            GameCanvas.startOKDlg(mResources.userBlank);
            return;
        }
        if (pass.Length == 0)
        {
            focus = 1;
            GameCanvas.startOKDlg(mResources.passwordBlank);
            return;
        }
        ModFunc.AddAccount(user, pass);
        Rms.saveRMSString("acc", user.ToLowerInvariant());
        Rms.saveRMSString("pass", pass);
        Rms.saveRMSInt("check", isCheck ? 1 : 2);
        var home = GameCanvas.serverScreen;
        if (home == null) return;
        if (!ServerListScreen.hasData()) home.show2();
        else home.switchToMe();
    }
}
