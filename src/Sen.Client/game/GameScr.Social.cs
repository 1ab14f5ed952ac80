namespace Sen.Client;

/// <summary>The game screen's side of the social messages: the clan invitation and the duel challenge, each a
/// yes/no question in the corner that answers the server, and the notice of unseen clan messages.</summary>
public partial class GameScr
{
    /// <summary>The clan board has something the player has not seen (cleared when the board is looked at).</summary>
    public static bool isNewClanMessage;

    public const int A_DUEL_ACCEPT = 2000, A_CLAN_FIGHT_ACCEPT = 2005, A_POPUP_NO = 2009, A_CLAN_INVITE_YES = 12002, A_CLAN_INVITE_NO = 12003,
        A_PLAYER_INFO = 11116;

    /// <summary>A clan invitation: yes joins (with the invitation's clan id and code), no refuses it.</summary>
    public static void clanInvite(string text, int clanId, int code)
    {
        int[] inv = [clanId, code];
        startPopUpYesNo(text, new Command(mResources.YES, A_CLAN_INVITE_YES, inv), new Command(mResources.NO, A_CLAN_INVITE_NO, inv));
    }

    /// <summary>A challenge from another player (type 3 a duel, 4 a clan fight): yes accepts it.</summary>
    public static void player_vs_player(int playerId, int gold, string text, int type)
    {
        var c = findCharInMap(playerId) ?? new Char { charID = playerId };
        string q = gold > 0 ? text + " (" + NumberText.numberTostring(gold) + " " + mResources.XU + ")" : text;
        startPopUpYesNo(q, new Command(mResources.YES, type == 4 ? A_CLAN_FIGHT_ACCEPT : A_DUEL_ACCEPT, c), new Command(mResources.NO, A_POPUP_NO, null));
    }

    /// <summary>The player menu's "view info": the name, level and power the server told for that character.</summary>
    internal static void showPlayerInfo(Char c) =>
        GameCanvas.startOKDlg(c.cName + "\n" + mResources.level + ": " + c.currStrLevel + "\n" + mResources.power + ": " + NumberText.numberTostring(c.cPower));

    internal static void resetSocial() => isNewClanMessage = false;
}
