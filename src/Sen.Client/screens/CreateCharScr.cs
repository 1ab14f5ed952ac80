namespace Sen.Client;

/// <summary>The first character of an account: name, race and hair style, with a walking preview.</summary>
public class CreateCharScr : mScreen, IActionListener
{
    private static CreateCharScr? _instance;

    public static bool isCreateChar;
    public static TField? tAddName;
    public static int indexGender = 1, indexHair, selected;
    public static readonly int[][] hairID = [[106, 108, 127], [111, 112, 128], [105, 107, 126]];
    public static readonly int[][] hairIDOld = [[64, 30, 31], [9, 29, 32], [6, 27, 28]];
    public static readonly int[] defaultBody = [157, 149, 151];
    public static readonly int[] defaultLeg = [158, 150, 152];

    public int xPopup, yPopup, cx, cy, dy = 45;
    public int cp1;
    public bool cf;
    public int yBegin;
    public mFont? mFontGender;

    public static CreateCharScr gI() => _instance ??= new CreateCharScr();

    public static void resetStatics()
    {
        _instance = null;
        isCreateChar = false;
        tAddName = null;
        indexGender = 1;
        indexHair = 0;
        selected = 0;
    }

    public CreateCharScr()
    {
        layout();
        tAddName = new TField(this) { name = mResources.char_name, title = mResources.char_name, strInfo = mResources.char_name };
        tAddName.width = GameCanvas.w < 200 ? 60 : 160;
        tAddName.x = xPopup;
        tAddName.y = yPopup - 30;
        yBegin = tAddName.y;
        tAddName.setFocus(!GameCanvas.isTouch);
        indexGender = 1;
        indexHair = 0;
        center = new Command(mResources.NEWCHAR, this, 8000, null) { w = 110 };
        left = new Command(mResources.BACK, this, 8001, null);
        initPos();
    }

    private void layout()
    {
        xPopup = (GameCanvas.w - 160) / 2;
        yPopup = (GameCanvas.h - 160) / 2;
        cx = GameCanvas.w / 2;
        cy = yPopup + 70;
        dy = 45;
        if (GameCanvas.w <= 200)
        {
            cy += 15;
            dy = 30;
        }
    }

    public override void switchToMe()
    {
        LoginScr.isContinueToLogin = false;
        GameCanvas.menu.doCloseMenu();
        GameCanvas.endDlg();
        TileMap.bgID = 0;
        base.switchToMe();
        indexGender = Random.Shared.Next(3);
        indexHair = Random.Shared.Next(3);
        Char.isLoadingMap = false;
        ServerListScreen.countDieConnect = 0;
        selected = 0;
    }

    public override void keyPress(int keyCode)
    {
        if (selected == 0) tAddName?.keyPressed(keyCode);
    }

    public override void update()
    {
        cp1 = (cp1 + 1) % 31;
        cf = cp1 % 15 > 4;
        FrontArt.cmx++;
        if (tAddName == null) return;
        tAddName.setFocus(selected == 0);
        tAddName.update();
        mFontGender = selected == 1 ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_dark;
    }

    /// <summary>Steps a choice of three by <paramref name="d"/>, wrapping.</summary>
    public static int step(int value, int d) => ((value + d) % 3 + 3) % 3;

    public override void updateKey()
    {
        if (GameCanvas.keyPressed[2] || GameCanvas.keyPressed[21])
        {
            selected = selected == 0 ? 2 : selected - 1;
            GameCanvas.clearKeyPressed();
        }
        else if (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22] || GameCanvas.keyPressed[16])
        {
            selected = selected == 2 ? 0 : selected + 1;
            GameCanvas.clearKeyPressed();
        }
        int d = GameCanvas.keyPressed[4] || GameCanvas.keyPressed[23] ? -1 : GameCanvas.keyPressed[6] || GameCanvas.keyPressed[24] ? 1 : 0;
        if (d != 0 && selected != 0)
        {
            if (selected == 1) indexGender = step(indexGender, d);
            else indexHair = step(indexHair, d);
            GameCanvas.clearKeyPressed();
        }
        var clear = selected == 0 ? tAddName?.cmdClear : null;
        if (!ReferenceEquals(right, clear))
        {
            right = clear;
            initPos();
        }
        if (GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick)
        {
            var t = tAddName;
            if (t != null && GameCanvas.isPointer(t.x, t.y, t.width, t.height)) selected = 0;
            else if (GameCanvas.isPointer(xPopup + 10, yPopup + 25, 23, 26)) { selected = 1; indexGender = step(indexGender, -1); }
            else if (GameCanvas.isPointer(xPopup + 130, yPopup + 25, 23, 26)) { selected = 1; indexGender = step(indexGender, 1); }
            else if (GameCanvas.isPointer(xPopup + 10, cy + 20, 23, 26)) { selected = 2; indexHair = step(indexHair, -1); }
            else if (GameCanvas.isPointer(xPopup + 130, cy + 20, 23, 26)) { selected = 2; indexHair = step(indexHair, 1); }
            else if (GameCanvas.isPointer(GameCanvas.hw - 80, yPopup + 4, 160, 20)) selected = 1;
            else if (GameCanvas.isPointer(xPopup + 40, yPopup + 80, 80, 80)) selected = 2;
        }
        if (EngineHost.keyboardVisible)
        {
            GameCanvas.clearKeyPressed();
            return;
        }
        base.updateKey();
    }

    public override void paint(mGraphics g)
    {
        if (Char.isLoadingMap) return;
        FrontArt.paintBackground(g, 0);
        FrontArt.paintPanel(g, xPopup - 20, yPopup - 60, 200, 220);
        if (tAddName != null)
        {
            mFont.tahoma_7b_dark.drawString(g, mResources.char_name, xPopup, tAddName.y - 14, mFont.LEFT);
            tAddName.paint(g);
        }
        var gf = mFontGender ?? mFont.tahoma_7b_dark;
        gf.drawString(g, mResources.MENUGENDER[indexGender], GameCanvas.hw, yPopup + 32, mFont.CENTER);
        paintArrows(g, yPopup + 25, selected == 1);
        g.setColor(0x000000, 0.18f);
        g.fillRect(cx - 16, cy + 58, 32, 4);
        FrontArt.paintPreview(g, cx, cy + 60, hairID[indexGender][indexHair], defaultBody[indexGender], defaultLeg[indexGender], indexGender, indexHair, cp1);
        mFont.tahoma_7b_dark.drawString(g, mResources.hairStyleName[0][indexHair], GameCanvas.hw, cy + 72, mFont.CENTER);
        paintArrows(g, cy + 66, selected == 2);
        paintSoftKeys(g);
    }

    private void paintArrows(mGraphics g, int y, bool focus)
    {
        var f = focus && cf ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_dark;
        f.drawString(g, "<", xPopup + 20, y + 6, mFont.CENTER);
        f.drawString(g, ">", xPopup + 140, y + 6, mFont.CENTER);
    }

    /// <summary>The name rules: the error text, or null when the name may be sent.</summary>
    public static string? checkName(string name)
    {
        if (name.Length == 0) return mResources.char_name_blank;
        if (name.Length < 5) return mResources.char_name_short;
        if (name.Length > 15) return mResources.char_name_long;
        return null;
    }

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 8000:
            {
                string name = tAddName?.getText().Trim() ?? "";
                var err = checkName(name);
                if (err != null)
                {
                    GameCanvas.startOK(err, 8882, null);
                    return;
                }
                InfoDlg.showWait();
                Service.gI().createChar(name, indexGender, hairID[indexGender][indexHair]);
                break;
            }
            case 8001:
                if (GameCanvas.loginScr is { isLogin2: true } || LoginScr.lastLoginWasGuest)
                {
                    GameCanvas.startYesNoDlg(mResources.note, new Command(mResources.YES, this, 10019, null), new Command(mResources.NO, this, 10020, null));
                    return;
                }
                Session_ME.gI().close();
                GameCanvas.serverScreen?.switchToMe();
                break;
            case 10019:
                Session_ME.gI().close();
                GameCanvas.endDlg();
                GameCanvas.serverScreen?.switchToMe();
                break;
            case 10020:
                GameCanvas.endDlg();
                break;
        }
    }
}
