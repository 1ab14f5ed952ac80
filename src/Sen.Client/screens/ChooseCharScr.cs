using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The account's characters: pick one and enter the game, or go back home.</summary>
public class ChooseCharScr : mScreen, IActionListener
{
    public static PlayerData[] playerData = [];

    public int[] rectPanel = new int[4];
    public int[] cx = [], cy = [];
    public int offsetX = -35, offsetY = -35;
    public Command[] vc_players = [];
    /// <summary>One command per list entry, drawn as the entry's box: a click chooses the character.</summary>
    public Command[] rows = [];
    public int focus = -1;
    public bool cf;

    /// <summary>"Trở ra" and "Vào game".</summary>
    public static string backText => mResources.language == mResources.ENGLISH ? "Back" : "Trở ra";
    public static string enterText => mResources.language == mResources.ENGLISH ? "Play" : "Vào game";
    public static string chooseFirstText => mResources.language == mResources.ENGLISH
        ? "Choose a character first: click its row." : "Hãy chọn một nhân vật trước: bấm vào dòng của nhân vật.";

    /// <summary>The record of the character last taken into the game on the selected server.</summary>
    public static string lastCharKey => "lastChar" + ServerListScreen.ipSelect.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ChooseCharScr() => updateChooseCharacter(0);

    /// <summary>A new list: the entries laid out, the selection cleared.</summary>
    public void setList(PlayerData[] list)
    {
        playerData = list ?? [];
        updateChooseCharacter(playerData.Length);
        // the character played last is chosen already (else the first), so getting back in is one click
        int last = Rms.loadRMSInt(lastCharKey);
        focus = playerData.Length == 0 ? -1 : Math.Max(0, Array.FindIndex(playerData, pd => pd.playerID == last));
    }

    /// <summary>Distance between entries (70, less on a short canvas) and the entries' top below the panel's.</summary>
    public int pitch = 70, listTop = 50;

    public const int ButtonsH = 36;

    public void updateChooseCharacter(int count)
    {
        count = Math.Max(0, count);
        listTop = GameCanvas.h < 240 ? 24 : 50;
        pitch = Math.Clamp((GameCanvas.h - 8 - listTop - ButtonsH) / Math.Max(1, count), 30, 70);
        int pw = Math.Min(300, GameCanvas.w - 8);
        int ph = Math.Max(Math.Min(200, GameCanvas.h - 8), listTop + pitch * count + ButtonsH);
        int py = GameCanvas.h / 2 - 100;
        if (py < 4 || py + ph > GameCanvas.h - 4) py = Math.Max(4, GameCanvas.h / 2 - ph / 2);
        rectPanel = [GameCanvas.w / 2 - pw / 2, py, pw, ph];
        cx = new int[count];
        cy = new int[count];
        for (int i = 0; i < count; i++)
        {
            cx[i] = rectPanel[0] + 20;
            cy[i] = rectPanel[1] + listTop + pitch * i;
        }
        vc_players =
        [
            new Command(backText, this, 2, null) { x = rectPanel[0] + rectPanel[2] - 86, y = rectPanel[1] + rectPanel[3] - 34, w = 76, hw = 38 },
            new Command(enterText, this, 1, null) { x = rectPanel[0] + rectPanel[2] - 166, y = rectPanel[1] + rectPanel[3] - 34, w = 76, hw = 38 },
        ];
        rows = new Command[count];
        for (int i = 0; i < count; i++)
        {
            var (x, y, w, h) = entryBox(i);
            rows[i] = new Command("", this, 3, i) { x = x, y = y, w = w, h = h, isPlaySoundButton = false };
        }
    }

    public override void switchToMe()
    {
        ServerListScreen.isWait = false;
        Char.isLoadingMap = false;
        LoginScr.isContinueToLogin = false;
        ServerListScreen.waitToLogin = false;
        // the list is the answer the login waited for
        if (GameCanvas.currentDialog is MsgDlg { isWait: true }) GameCanvas.endDlg();
        InfoDlg.hide();
        GameCanvas.clearKeyPressed();
        base.switchToMe();
    }

    /// <summary>The box of entry <paramref name="i"/> as it is drawn: x, y, width, height.</summary>
    public (int x, int y, int w, int h) entryBox(int i) => (cx[i] + offsetX + 35, cy[i] + offsetY + 35, rectPanel[2] - 40, pitch - 10);

    public override void relayout()
    {
        int keep = focus;
        updateChooseCharacter(playerData.Length);
        focus = keep;
    }

    public override void update()
    {
        cf = GameCanvas.gameTick % 10 > 2;
        FrontArt.cmx++;
        if (GameCanvas.currentDialog != null) return;
        if (ModFunc.AutoEnterGame(this)) return;
        foreach (var c in vc_players)
        {
            if (!c.isPointerPressInside()) continue;
            runSoftKey(c);
            return;
        }
        foreach (var r in rows)
        {
            if (!r.isPointerPressInside()) continue;
            runSoftKey(r);
            return;
        }
    }

    public override void updateKey()
    {
        if (GameCanvas.currentDialog != null) return;
        if (cx.Length > 0 && (GameCanvas.keyPressed[8] || GameCanvas.keyPressed[22]))
        {
            focus = (focus + 1) % cx.Length;
            GameCanvas.clearKeyPressed();
        }
        else if (cx.Length > 0 && (GameCanvas.keyPressed[2] || GameCanvas.keyPressed[21]))
        {
            focus = focus <= 0 ? cx.Length - 1 : focus - 1;
            GameCanvas.clearKeyPressed();
        }
        else if (GameCanvas.keyPressed[fireKeyIndex])
        {
            runSoftKey(vc_players[1]);
        }
    }

    public override void paint(mGraphics g)
    {
        FrontArt.paintBackground(g, 1);
        int x = rectPanel[0], y = rectPanel[1], w = rectPanel[2];
        int h = rectPanel[3];
        FrontArt.paintPanel(g, x, y, w, h);
        mFont.tahoma_7b_dark.drawString(g, mResources.language == mResources.ENGLISH ? "Choose a character" : "Chọn nhân vật", x + w / 2, y + (listTop < 50 ? 5 : 10), mFont.CENTER);
        for (int i = 0; i < cx.Length && i < playerData.Length; i++)
        {
            var (bx, by, bw, bh) = entryBox(i);
            if (i < rows.Length) rows[i].markDrawn(bx, by, bw, bh);
            bool chosen = i == focus;
            WidgetSkin.paintCell(g, bx, by, bw, bh, chosen && (cf || rows.Length == 1));
            if (chosen)
            {
                // the chosen row keeps a frame while the highlight blinks
                g.setColor(0xE8C26A);
                g.drawRect(bx - 1, by - 1, bw + 1, bh + 1);
            }
            var pd = playerData[i];
            // a row too short for the figure shows the name and the power alone
            bool figure = bh >= 50;
            if (figure) FrontArt.paintPreview(g, bx + 26, by + bh - 6, pd.head, pd.body, pd.leg, raceOf(pd), Math.Abs(pd.head % 3), 0);
            int tx = figure ? bx + 56 : bx + 8;
            mFont.tahoma_7b_dark.drawString(g, pd.name, tx, by + bh / 2 - 16 + (figure ? 0 : 3), mFont.LEFT);
            mFont.tahoma_7_grey.drawString(g, mResources.power_point + " " + NumberText.numberTostring(pd.powpoint), tx, by + bh / 2 + (figure ? 2 : 0), mFont.LEFT);
        }
        int cmdY = y + h - 34;
        vc_players[0].y = vc_players[1].y = cmdY;
        foreach (var c in vc_players) c.paint(g);
    }

    /// <summary>The race a preview is drawn in, from the body part of the list entry.</summary>
    private static int raceOf(PlayerData pd)
    {
        int b = Array.IndexOf(CreateCharScr.defaultBody, (int)pd.body);
        return b >= 0 ? b : Math.Abs(pd.body % 3);
    }

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 1:
                if (focus < 0 || focus >= playerData.Length)
                {
                    GameCanvas.startOKDlg(chooseFirstText);
                    return;
                }
                Rms.saveRMSInt(lastCharKey, playerData[focus].playerID);
                GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
                Service.gI().finishUpdate(playerData[focus].playerID);
                break;
            case 3:
                if (p is int row && row >= 0 && row < playerData.Length) focus = row;
                break;
            case 2:
                GameCanvas.doResetToLoginScr(GameCanvas.serverScreen);
                Log.Info("back to the home screen from the character list");
                break;
        }
    }
}
