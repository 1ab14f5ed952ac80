/*
 * A three-field form that sends a new account request to the server. The focus index ties it
 * together: keys and taps change it, processFocus passes it on to the fields, and keyPress sends
 * typed keys to the field it names. The constructor creates fields and commands before relayout,
 * which positions them all and sets the title height that paint uses. Both buttons end in perform,
 * which either checks and sends the form or returns to the server screen.
 */
namespace Sen.Client;

/// <summary>The account form the server asks for: name, password and a referral code.</summary>
public class RegisterScreen : mScreen, IActionListener
{
    public TField tfUsername, tfPassword, tfMaGioiThieu;
    public int focus;
    public Command cmdOK, cmdExit;

    public RegisterScreen()
    {
        TileMap.bgID = LoginScr.randomBackground();
        tfUsername = new TField(this) { width = 220, name = "Tên tài khoản", strInfo = "Tên tài khoản" };
        tfPassword = new TField(this) { width = 220, name = "Mật khẩu", strInfo = "Mật khẩu" };
        tfPassword.setIputType(TField.INPUT_TYPE_PASSWORD);
        tfMaGioiThieu = new TField(this) { width = 220, name = "Mã giới thiệu", strInfo = "Mã giới thiệu" };
        cmdOK = new Command(mResources.OK, this, 2008, null);
        cmdExit = new Command("Thoát", this, 1003, null);
        center = cmdOK;
        right = cmdExit;
        relayout();
    }

    /// <summary>Height of the title line over the fields; smaller on a short canvas, where the fields pack closer.</summary>
    public int titleH = 30;

    /// <summary>
    /// Below a height of 200 the rows move closer together: at 180, y is 20 + 18 = 38 and the
    /// fields stand at 38, 67 and 96. The buttons are placed from the last field, so they follow
    /// it.
    /// </summary>
    public override void relayout()
    {
        bool compact = GameCanvas.h < 200;
        int pitch = compact ? 29 : 34;
        titleH = compact ? 18 : 30;
        int x = GameCanvas.hw - 110;
        int y = compact ? Math.Max(2, (GameCanvas.h - 140) / 2) + titleH : GameCanvas.hh - 50;
        tfUsername.x = tfPassword.x = tfMaGioiThieu.x = x;
        tfUsername.y = y;
        tfPassword.y = y + pitch;
        tfMaGioiThieu.y = y + 2 * pitch;
        int row = tfMaGioiThieu.y + tfMaGioiThieu.height + (compact ? 4 : 10);
        cmdOK.x = GameCanvas.hw - 72;
        cmdOK.y = row;
        cmdExit.x = GameCanvas.hw + 4;
        cmdExit.y = row;
    }

    public override void switchToMe()
    {
        focus = 0;
        processFocus();
        base.switchToMe();
    }

    public static int loadIndexServer() => LoginScr.loadIndexServer();

    public override void update()
    {
        FrontArt.cmx++;
        tfUsername.update();
        tfPassword.update();
        tfMaGioiThieu.update();
    }

    public override void keyPress(int keyCode)
    {
        var f = focused();
        f.keyPressed(keyCode);
    }

    /// <summary>
    /// Any index other than 1 or 2 falls back to the user name, so there is always a field to
    /// receive keys.
    /// </summary>
    private TField focused() => focus switch
    {
        1 => tfPassword,
        2 => tfMaGioiThieu,
        _ => tfUsername,
    };

    public void turnOffFocus()
    {
        tfUsername.setFocus(false);
        tfPassword.setFocus(false);
        tfMaGioiThieu.setFocus(false);
    }

    public void processFocus()
    {
        // Focus is removed from all fields first, so that just one holds it afterwards.
        turnOffFocus();
        focused().setFocus(true);
    }

    public override void updateKey()
    {
        if (GameCanvas.keyPressed[2] || GameCanvas.keyPressed[21])
        {
            // Adding 2 modulo 3 steps back without going negative: 0 becomes 2 and 1 becomes 0.
            focus = (focus + 2) % 3;
            GameCanvas.clearKeyPressed();
            processFocus();
        }
        else if (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22] || GameCanvas.keyPressed[16])
        {
            focus = (focus + 1) % 3;
            GameCanvas.clearKeyPressed();
            processFocus();
        }
        if (GameCanvas.isPointerJustRelease)
        {
            TField[] fields = [tfUsername, tfPassword, tfMaGioiThieu];
            for (int i = 0; i < fields.Length; i++)
            {
                if (!GameCanvas.isPointer(fields[i].x, fields[i].y, fields[i].width, fields[i].height)) continue;
                focus = i;
                processFocus();
            }
        }
        if (cmdExit.isPointerPressInside())
        {
            // Returns at once so base.updateKey does not handle the same tap after the exit
            // command has run.
            runSoftKey(cmdExit);
            return;
        }
        base.updateKey();
    }

    public override void paint(mGraphics g)
    {
        FrontArt.paintBackground(g, TileMap.bgID);
        int x = tfUsername.x - 16, y = tfUsername.y - titleH;
        // Reaches 16 pixels past the 220-wide fields on both sides and ends below the buttons; a
        // titleH under 30 marks the compact layout.
        FrontArt.paintPanel(g, x, y, 252, cmdOK.y + mScreen.cmdH + (titleH < 30 ? 4 : 12) - y);
        mFont.tahoma_7b_dark.drawString(g, mResources.register, GameCanvas.hw, y + (titleH < 30 ? 3 : 8), mFont.CENTER);
        tfUsername.paint(g);
        tfPassword.paint(g);
        tfMaGioiThieu.paint(g);
        cmdOK.paint(g);
        cmdExit.paint(g);
    }

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 2008:
            {
                // The name is trimmed, so one made of spaces counts as empty; the password is sent
                // exactly as typed.
                string user = tfUsername.getText().Trim(), pass = tfPassword.getText();
                if (user.Length == 0 || pass.Length == 0)
                {
                    GameCanvas.startOKDlg("Vui lòng điền đầy đủ thông tin");
                    return;
                }
                string code = tfMaGioiThieu.getText().Trim();
                GameCanvas.startOKDlg(mResources.PLEASEWAIT);
                // An empty referral code is sent as "-1".
                Service.gI().charInfo("1", "1", "1", "1", "1", "1", code.Length == 0 ? "-1" : code, user, pass);
                break;
            }
            case 1003:
                GameCanvas.serverScreen?.switchToMe();
                break;
        }
    }
}
