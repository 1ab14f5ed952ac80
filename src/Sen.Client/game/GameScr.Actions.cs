namespace Sen.Client;

/// <summary>
/// The game screen's yes/no question in the top-right corner, the other player's menu, and the action ids of the
/// screen that are not combat or map travel.
/// </summary>
public partial class GameScr
{
    /// <summary>The open yes/no question (an invitation to trade, duel or join a clan); null when none is asked.</summary>
    public static PopUpYesNo? popUpYesNo;

    /// <summary>Asks a yes/no question in the corner; it replaces any question still open and goes by itself when its time is up.</summary>
    public static void startPopUpYesNo(string info, Command yes, Command no)
    {
        var p = new PopUpYesNo();
        p.setPopUp(info, yes, no);
        popUpYesNo = p;
    }

    /// <summary>Once a tick: the question counts its seconds and takes a press on its buttons.</summary>
    private static void updatePopUpYesNo()
    {
        // the question is taken first: a button's action may ask a new one
        var p = popUpYesNo;
        if (p != null && !p.update() && ReferenceEquals(popUpYesNo, p)) popUpYesNo = null;
    }

    /// <summary>The server asks for the game screen's buttons to be reset (ALERT_MESSAGE, an account used elsewhere).</summary>
    public static void resetButtons() => gI().resetButton();

    /// <summary>A character the server marked dead keeps the death menu's button in the centre, at no HP.</summary>
    private void resetDeathButton()
    {
        if (Char.myChar is not { meDead: true } me) return;
        center = new Command(mResources.DIES[0], 11038);
        me.cHP = 0;
    }

    /// <summary>The actions of the screen the main switch does not take.</summary>
    private void doMoreAction(int idAction, object? p)
    {
        var me = Char.myCharz();
        switch (idAction)
        {
            case 2009:
                popUpYesNo = null;
                break;
            case 11000 or 110001:
                if (GameCanvas.panel is { } panel)
                {
                    InfoDlg.hide();
                    panel.setTypeMain();
                    panel.show();
                }
                break;
            case 11002:
                GameCanvas.panel?.hide();
                break;
            case 12004:
                doUseSkill(p as Skill, true);
                break;
            case 12005:
                var s = GameCanvas.serverScr as ServerScr ?? new ServerScr();
                GameCanvas.serverScr = s;
                s.switchToMe();
                GameCanvas.endDlg();
                break;
        }
    }

    /// <summary>Action 11111: the other player's menu, the server's list when it sent one, else the one built here.</summary>
    private static void openPlayerMenu(Char c)
    {
        GameCanvas.startWaitDlg();
        if (!ReferenceEquals(Panel.playerMenuOf, c)) Panel.vPlayerMenu.Clear();
        // The character's level and power, for the menu's "view info".
        Service.gI().getPlayerMenu(c.charID);
        if (Panel.vPlayerMenu.Count > 0) Panel.setTypePlayerMenu(c);
        else playerMenu(c);
    }
}
