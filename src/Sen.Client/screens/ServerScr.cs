using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The server chooser: one button per server, in the groups "VIỆT NAM" (language 0) and "GLOBAL".</summary>
public class ServerScr : mScreen, IActionListener
{
    public readonly List<Command> vecServer = [];
    public int mainSelect;
    public Command? cmdGlobal, cmdVietNam, cmdCheck;
    public int wc = 76, w2c = 5, hc = mScreen.cmdH, numw, numh;
    /// <summary>The group shown: 98 the servers of language 0, 97 the others.</summary>
    public int group = 98;
    /// <summary>Set once the player moves the selection with the keys: the selected button is then shown.</summary>
    public bool keyboardUsed;

    public ServerScr()
    {
        TileMap.bgID = LoginScr.randomBackground();
        FrontArt.cmx = 100;
    }

    public override void switchToMe()
    {
        Sound.stopAll();
        base.switchToMe();
        cmdGlobal = new Command("VIỆT NAM", this, 98, null) { x = 0, y = 0 };
        cmdVietNam = new Command("GLOBAL", this, 97, null) { x = 50, y = 0 };
        perform(98, null);
    }

    /// <summary>Lays the group's buttons out in a grid centred on the screen.</summary>
    public void sort()
    {
        mainSelect = ServerListScreen.ipSelect;
        w2c = 5;
        wc = 76;
        hc = mScreen.cmdH;
        int count = vecServer.Count;
        numw = 3 * (wc + w2c) < GameCanvas.w ? 3 : 2;
        if (count < 3) numw = 2;
        numh = (count + numw - 1) / numw;
        // the block (tabs, the line under them, the grid) is centred, and moved to stay inside a short canvas
        int tabsY = GameCanvas.hh - (hc + w2c) * Math.Max(1, numh) / 2 - hc - 14 - RegionLineH;
        int bottom = GameCanvas.hh + (hc + w2c) * Math.Max(1, numh) - (hc + w2c) * numh / 2 + 8;
        int shift = tabsY - 8 < 2 ? 10 - tabsY : bottom > GameCanvas.h - 2 ? GameCanvas.h - 2 - bottom : 0;
        for (int i = 0; i < count; i++)
        {
            var c = vecServer[i];
            c.w = wc;
            c.h = hc;
            c.x = GameCanvas.hw + (wc + w2c) * (i % numw) - (wc + w2c) * numw / 2;
            c.y = GameCanvas.hh + (hc + w2c) * (i / numw) - (hc + w2c) * numh / 2 + shift;
        }
        if (cmdGlobal != null)
        {
            cmdGlobal.w = cmdVietNam!.w = 74;
            cmdGlobal.x = GameCanvas.hw - 76;
            cmdVietNam.x = GameCanvas.hw + 2;
            cmdGlobal.y = cmdVietNam.y = tabsY + shift;
        }
    }

    public override void relayout() => sort();

    /// <summary>Width of the panel: room for the grid and for the line under the tabs.</summary>
    public static int panelWidth => Math.Min(GameCanvas.w - 8, Math.Max(260, (mFont.tahoma_7_grey?.getWidth(regionText) ?? 0) + 20));

    private static string[] regionLines => mFont.tahoma_7_grey?.splitFontArray(regionText, panelWidth - 12) ?? [regionText];

    /// <summary>Height of the line(s) under the region tabs that say what they are.</summary>
    public static int RegionLineH => 12 * Math.Max(1, regionLines.Length);

    public static string regionText => mResources.language == mResources.ENGLISH
        ? "VIỆT NAM: Vietnamese servers · GLOBAL: the others"
        : "VIỆT NAM: máy chủ tiếng Việt · GLOBAL: quốc tế";

    public override void update()
    {
        FrontArt.cmx++;
        if (FrontArt.cmx > 3 * GameCanvas.w + 100) FrontArt.cmx = 100;
    }

    public override void updateKey()
    {
        if (updateSelectionKeys()) return;
        if (cmdGlobal != null && cmdGlobal.isPointerPressInside()) runSoftKey(cmdGlobal);
        else if (cmdVietNam != null && cmdVietNam.isPointerPressInside()) runSoftKey(cmdVietNam);
        else
        {
            foreach (var c in vecServer)
            {
                if (!c.isPointerPressInside()) continue;
                runSoftKey(c);
                return;
            }
        }
        base.updateKey();
    }

    /// <summary>
    /// Keyboard play on a desktop: the arrows move the selection over the grid, Tab switches the group, Enter (fire)
    /// picks the selected server. Returns true when a key was used.
    /// </summary>
    private bool updateSelectionKeys()
    {
        var kp = GameCanvas.keyPressed;
        if (kp[16])
        {
            GameCanvas.clearKeyPressed();
            perform(group == 98 ? 97 : 98, null);
            keyboardUsed = true;
            return true;
        }
        if (vecServer.Count == 0) return false;
        int pos = Math.Max(0, vecServer.FindIndex(c => c.idAction - 100 == mainSelect));
        int step = kp[23] ? -1 : kp[24] ? 1 : kp[21] ? -Math.Max(1, numw) : kp[22] ? Math.Max(1, numw) : 0;
        if (step != 0)
        {
            GameCanvas.clearKeyPressed();
            mainSelect = vecServer[Math.Clamp(pos + step, 0, vecServer.Count - 1)].idAction - 100;
            keyboardUsed = true;
            return true;
        }
        if (kp[25])
        {
            GameCanvas.clearKeyPressed();
            choose(vecServer[pos].idAction - 100);
            return true;
        }
        return false;
    }

    public override void paint(mGraphics g)
    {
        FrontArt.paintBackground(g, TileMap.bgID);
        int top = (cmdGlobal?.y ?? GameCanvas.hh) - 8;
        if (top >= 50) FrontArt.paintLogo(g, GameCanvas.hw, 10);
        int boxH = (hc + w2c) * Math.Max(1, numh) + hc + 36 + RegionLineH;
        int pw = panelWidth;
        FrontArt.paintPanel(g, GameCanvas.hw - pw / 2, top, pw, boxH);
        if (cmdGlobal != null && cmdVietNam != null)
        {
            cmdGlobal.isFocus = group == 98;
            cmdVietNam.isFocus = group == 97;
            cmdGlobal.paint(g);
            cmdVietNam.paint(g);
            var lines = regionLines;
            for (int i = 0; i < lines.Length; i++)
                mFont.tahoma_7_grey.drawString(g, lines[i], GameCanvas.hw, cmdGlobal.y + hc + 2 + 12 * i, mFont.CENTER);
        }
        for (int i = 0; i < vecServer.Count; i++)
        {
            var c = vecServer[i];
            // key devices blink the selection; a desktop shows it steadily once the keys are used
            c.isFocus = c.idAction - 100 == mainSelect && (keyboardUsed || (GameCanvas.gameTick % 10 < 4 && !GameCanvas.isTouch));
            c.paint(g);
        }
        if (vecServer.Count == 0)
            mFont.tahoma_7b_dark.drawString(g, "—", GameCanvas.hw, GameCanvas.hh - 4, mFont.CENTER);
    }

    public void perform(int idAction, object? p)
    {
        switch (idAction)
        {
            case 98:
            case 97:
                group = idAction;
                vecServer.Clear();
                for (int i = 0; i < ServerListScreen.nameServer.Length; i++)
                {
                    bool vn = ServerListScreen.language[i] == 0;
                    if (vn == (idAction == 98)) vecServer.Add(new Command(ServerListScreen.nameServer[i], this, 100 + i, null));
                }
                sort();
                break;
            case 99:
                choose(mainSelect);
                break;
            default:
                if (idAction >= 100) choose(idAction - 100);
                break;
        }
    }

    private static void choose(int index)
    {
        if (index < 0 || index >= ServerListScreen.nameServer.Length) return;
        Log.Info("server chosen: " + ServerListScreen.nameServer[index]);
        // nothing queued for the old server goes to the new one
        Session_ME.gI().clearSendingMessage();
        ServerListScreen.ipSelect = index;
        var home = GameCanvas.serverScreen ??= new ServerListScreen();
        home.selectServer();
        home.switchToMe();
    }
}
