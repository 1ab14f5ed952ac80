/*
 * Lets a player with no character yet enter a name, pick one of three races and one of three hair
 * styles, and send the result to the server. Construction, relayout and each switch to the screen
 * set up the state; after that update ticks the animation, updateKey turns keys and clicks into
 * row moves or commands, and paint draws the form. Commands come back through perform, which steps
 * the choices, leaves the screen or validates and sends the name. The static selected ties these
 * together: 0 is the name, 1 the race, 2 the hair, and it decides who receives typing and which
 * arrows blink.
 */
namespace Sen.Client;

/// <summary>The first character of an account: name, race and hair style, with a walking preview.</summary>
public class CreateCharScr : mScreen, IActionListener
{
    private static CreateCharScr? _instance;

    public static bool isCreateChar;
    public static TField? tAddName;
    /// <summary>
    /// Both indexes must stay within 0..2, since they index the tables below directly; step and the
    /// random pick in switchToMe keep them there.
    /// </summary>
    public static int indexGender = 1, indexHair, selected;
    /// <summary>
    /// First index is the race, second the hair style. The value found is both the head drawn in
    /// the preview and the number sent to the server, so race 1 with style 2 gives 128.
    /// </summary>
    public static readonly int[][] hairID = [[106, 108, 127], [111, 112, 128], [105, 107, 126]];
    public static readonly int[][] hairIDOld = [[64, 30, 31], [9, 29, 32], [6, 27, 28]];
    /// <summary>
    /// Indexed by race, in parallel with defaultLeg. ChooseCharScr also searches this table to get
    /// a race back from a body part (149 gives 1), so its order matters there too.
    /// </summary>
    public static readonly int[] defaultBody = [157, 149, 151];
    public static readonly int[] defaultLeg = [158, 150, 152];

    public int xPopup, yPopup, cx, cy, dy = 45;
    /// <summary>
    /// Animation tick running 0..30. It drives the preview's walk and, through cf, the blinking of
    /// the arrows.
    /// </summary>
    public int cp1;
    public bool cf;
    public int yBegin;
    public mFont? mFontGender;

    /// <summary>
    /// The arrows and the captions of the race and hair rows, and the preview: each reacts where it is painted
    /// (the arrows step the choice, the captions and the preview choose their row).
    /// </summary>
    public readonly Command cmdGenderPrev, cmdGenderNext, cmdHairPrev, cmdHairNext, cmdGenderRow, cmdHairRow, cmdNameRow, cmdPreview;

    private const int ArrowW = 24, ArrowH = 22;

    public static CreateCharScr gI() => _instance ??= new CreateCharScr();

    /// <summary>The screen when it was made already.</summary>
    public static CreateCharScr? instanceOrNull => _instance;

    /// <summary>
    /// Dropping the instance makes the next gI() build a new screen, which also creates a new name
    /// field.
    /// </summary>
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
        // Must come first: the name field below takes its position from xPopup and tAddNameY,
        // which are still zero until layout has run.
        layout();
        tAddName = new TField(this) { name = mResources.char_name, title = mResources.char_name, strInfo = mResources.char_name };
        tAddName.width = GameCanvas.w < 200 ? 60 : 160;
        tAddName.x = xPopup;
        tAddName.y = tAddNameY;
        yBegin = tAddName.y;
        tAddName.setFocus(!GameCanvas.isTouch);
        indexGender = 1;
        indexHair = 0;
        center = new Command(mResources.NEWCHAR, this, 8000, null) { w = 110 };
        left = new Command(mResources.BACK, this, 8001, null);
        cmdGenderPrev = new Command("<", this, 8010, null) { w = ArrowW, h = ArrowH };
        cmdGenderNext = new Command(">", this, 8011, null) { w = ArrowW, h = ArrowH };
        cmdHairPrev = new Command("<", this, 8012, null) { w = ArrowW, h = ArrowH };
        cmdHairNext = new Command(">", this, 8013, null) { w = ArrowW, h = ArrowH };
        cmdGenderRow = new Command("", this, 8014, null) { isPlaySoundButton = false };
        cmdHairRow = new Command("", this, 8015, null) { isPlaySoundButton = false };
        cmdNameRow = new Command("", this, 8016, null) { isPlaySoundButton = false };
        cmdPreview = new Command("", this, 8015, null) { isPlaySoundButton = false };
        // Only possible once the four arrow commands exist, because it writes to them without a
        // null check.
        placeArrows();
        initPos();
    }

    /// <summary>The rows' y: the race caption and the hair caption (their arrows are centred on them).</summary>
    private int genderY => compact ? tAddNameY + 30 : yPopup + 25;

    /// <summary>
    /// In the tall layout this follows cy, so the extra 15 pixels layout adds on narrow canvases
    /// move the hair row down while the race row stays put.
    /// </summary>
    private int hairY => compact ? genderY + 26 : cy + 66;

    /// <summary>A short canvas: the rows stacked under the name field, the preview beside them.</summary>
    public bool compact;

    /// <summary>The panel behind the form: x, y, width, height.</summary>
    public (int x, int y, int w, int h) panel;

    private int tAddNameY;

    /// <summary>
    /// Arrows sit 8 pixels inside a 160 wide row: the left one at xPopup + 8, the right one at
    /// xPopup + 128, ending at 152. Depends on the values from layout, so it has to run after it.
    /// </summary>
    private void placeArrows()
    {
        cmdGenderPrev.x = cmdHairPrev.x = xPopup + 8;
        cmdGenderNext.x = cmdHairNext.x = xPopup + 160 - 8 - ArrowW;
        cmdGenderPrev.y = cmdGenderNext.y = genderY;
        cmdHairPrev.y = cmdHairNext.y = hairY;
    }

    /// <summary>
    /// Computes positions only and leaves the field and commands alone; callers must then move
    /// those themselves, as relayout does. On a 320 by 320 canvas xPopup and yPopup are 80, cy is
    /// 150 and the name field's y is 50.
    /// </summary>
    private void layout()
    {
        compact = GameCanvas.h < 240;
        xPopup = (GameCanvas.w - 160) / 2;
        yPopup = (GameCanvas.h - 160) / 2;
        cx = GameCanvas.w / 2;
        cy = yPopup + 70;
        tAddNameY = yPopup - 30;
        panel = (xPopup - 20, yPopup - 60, 200, 220);
        if (compact)
        {
            // rows 160 wide and the preview 56 wide side by side, above the soft keys
            xPopup = (GameCanvas.w - 216) / 2;
            // Centres a block 100 high in the space above the soft keys, but never closer than 4
            // pixels to the top edge.
            int top = Math.Max(4, (GameCanvas.h - mScreen.cmdH - 2 - 100) / 2);
            tAddNameY = top + 14;
            // The preview column is 56 wide and starts after the 160 wide rows, so its centre lies
            // 28 further on.
            cx = xPopup + 160 + 28;
            cy = top + 30;
            panel = (xPopup - 6, top - 4, 228, 104);
        }
        dy = 45;
        // Runs after the compact branch so that the shift applies to whichever cy was chosen.
        if (GameCanvas.w <= 200)
        {
            cy += 15;
            dy = 30;
        }
    }

    /// <summary>
    /// Typed text, race, hair and selected row survive a canvas size change, because only positions
    /// and the field's width are rewritten.
    /// </summary>
    public override void relayout()
    {
        layout();
        if (tAddName != null)
        {
            tAddName.width = GameCanvas.w < 200 ? 60 : 160;
            tAddName.x = xPopup;
            tAddName.y = tAddNameY;
            yBegin = tAddName.y;
        }
        placeArrows();
        initPos();
    }

    public override void switchToMe()
    {
        LoginScr.isContinueToLogin = false;
        GameCanvas.menu.doCloseMenu();
        GameCanvas.endDlg();
        TileMap.bgID = 0;
        base.switchToMe();
        // Each entry to the screen starts from a random look, replacing the constructor's 1 and 0.
        // Next(3) yields 0..2.
        indexGender = Random.Shared.Next(3);
        indexHair = Random.Shared.Next(3);
        Char.isLoadingMap = false;
        ServerListScreen.countDieConnect = 0;
        selected = 0;
    }

    public override void keyPress(int keyCode)
    {
        // A letter typed after choosing the race or the hair belongs to the name: the focus goes back to the field
        // before the window's text event arrives, so nothing the player types is lost.
        if (selected != 0 && keyCode >= 32 && tAddName != null && !EngineHost.keyboardVisible)
        {
            selected = 0;
            tAddName.setFocus(true);
        }
        // Tested again rather than in an else, so the very key that moved the selection back to
        // the name is also delivered to the field.
        if (selected == 0) tAddName?.keyPressed(keyCode);
    }

    public override void update()
    {
        cp1 = (cp1 + 1) % 31;
        // Lit for ticks 5..14 and 20..29, dark otherwise.
        cf = cp1 % 15 > 4;
        FrontArt.cmx++;
        if (tAddName == null) return;
        // Focus is derived from selected on every tick, so code that wants to move the focus for
        // good has to change selected.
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
            // Up and down wrap around the three rows: up from the name goes to the hair, down from
            // the hair to the name.
            selected = selected == 0 ? 2 : selected - 1;
            GameCanvas.clearKeyPressed();
        }
        else if (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22] || GameCanvas.keyPressed[16])
        {
            selected = selected == 2 ? 0 : selected + 1;
            GameCanvas.clearKeyPressed();
        }
        int d = GameCanvas.keyPressed[4] || GameCanvas.keyPressed[23] ? -1 : GameCanvas.keyPressed[6] || GameCanvas.keyPressed[24] ? 1 : 0;
        // On the name row left and right are neither used nor cleared here, leaving them for the
        // code further on.
        if (d != 0 && selected != 0)
        {
            // Wrapping example: step(0, -1) is (-1 % 3 + 3) % 3 = 2, and step(2, 1) is 0.
            if (selected == 1) indexGender = step(indexGender, d);
            else indexHair = step(indexHair, d);
            GameCanvas.clearKeyPressed();
        }
        // The right soft key is the field's clear command only while the name row is selected. The
        // soft keys are repositioned just when that command changes, not on each call.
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
        }
        placeArrows();
        // The first command hit wins and ends the method, so the base class does not process the
        // same press as well.
        foreach (var c in (Command[])[cmdGenderPrev, cmdGenderNext, cmdHairPrev, cmdHairNext, cmdGenderRow, cmdHairRow, cmdNameRow, cmdPreview])
        {
            if (!c.isPointerPressInside()) continue;
            runSoftKey(c);
            return;
        }
        // While the on-screen keyboard is up, pending keys are discarded and the base handling is
        // skipped, so typing cannot trigger the soft keys.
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
        FrontArt.paintPanel(g, panel.x, panel.y, panel.w, panel.h);
        if (tAddName != null)
        {
            int lw = mFont.tahoma_7b_dark.getWidth(mResources.char_name);
            // The click area is set from the same coordinates as the caption, here and for the
            // other rows; move both together or clicks will miss what is drawn.
            cmdNameRow.markDrawn(xPopup, tAddName.y - 14, lw, 12);
            mFont.tahoma_7b_dark.drawString(g, mResources.char_name, xPopup, tAddName.y - 14, mFont.LEFT);
            tAddName.paint(g);
        }
        placeArrows();
        // The font is chosen in update, so a paint that comes before the first update falls back
        // to the dark one.
        var gf = mFontGender ?? mFont.tahoma_7b_dark;
        // Gives 92: the row less an arrow and its margin on both sides, less 4. The caption then
        // spans 34..126, clear of the arrows at 8..32 and 128..152.
        int rowW = 160 - 2 * (8 + ArrowW) - 4;
        cmdGenderRow.markDrawn(xPopup + 80 - rowW / 2, genderY, rowW, ArrowH);
        int rowCx = xPopup + 80;
        gf.drawString(g, mResources.MENUGENDER[indexGender], rowCx, genderY + 5, mFont.CENTER);
        paintArrows(cmdGenderPrev, cmdGenderNext, g, selected == 1);
        g.setColor(0x000000, 0.18f);
        g.fillRect(cx - 16, cy + 58, 32, 4);
        cmdPreview.markDrawn(cx - 20, cy + 8, 40, 52);
        FrontArt.paintPreview(g, cx, cy + 60, hairID[indexGender][indexHair], defaultBody[indexGender], defaultLeg[indexGender], indexGender, indexHair, cp1);
        // the preview and the hair caption both choose the hair row
        cmdHairRow.markDrawn(rowCx - rowW / 2, hairY, rowW, ArrowH);
        // Style names always come from the first list, whatever the race, although the head
        // numbers differ by race.
        mFont.tahoma_7b_dark.drawString(g, mResources.hairStyleName[0][indexHair], rowCx, hairY + 5, mFont.CENTER);
        paintArrows(cmdHairPrev, cmdHairNext, g, selected == 2);
        paintSoftKeys(g);
    }

    private void paintArrows(Command prev, Command next, mGraphics g, bool focus)
    {
        prev.isFocus = next.isFocus = focus && cf;
        prev.paint(g);
        next.paint(g);
    }

    /// <summary>The name rules: the error text, or null when the name may be sent.</summary>
    public static string? checkName(string name)
    {
        // Only the length is checked, and 5 to 15 characters pass. Trimming is up to the caller,
        // as perform does, so a name of blanks counts as empty there.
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
                // Sends the race as its index but the hair as its number from hairID, not as 0..2.
                Service.gI().createChar(name, indexGender, hairID[indexGender][indexHair]);
                break;
            }
            case 8001:
                // For a guest login, leaving needs a confirmation first: Yes returns here as 10019
                // and closes the session, No as 10020 and only shuts the dialog.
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
            case 8010 or 8011:
                // Clicking an arrow also selects its row, so the highlight and later left and
                // right keys follow the mouse.
                selected = 1;
                indexGender = step(indexGender, idAction == 8010 ? -1 : 1);
                break;
            case 8012 or 8013:
                selected = 2;
                indexHair = step(indexHair, idAction == 8012 ? -1 : 1);
                break;
            case 8014:
                selected = 1;
                break;
            case 8015:
                selected = 2;
                break;
            case 8016:
                selected = 0;
                break;
        }
    }
}
