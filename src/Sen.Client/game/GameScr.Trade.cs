namespace Sen.Client;

public partial class GameScr
{
    /// <summary>My and the partner's acceptance stage of the open trade (2: accepted).</summary>
    public static int typeTrade, typeTradeOrder;

    /// <summary>Another player invites me to trade: its name and the question; yes accepts the invitation.</summary>
    public static void giaodich(int playerId)
    {
        string name = findCharInMap(playerId)?.cName is { Length: > 0 } n ? n : "Một người chơi";
        var who = findCharInMap(playerId) ?? new Char { charID = playerId, cName = name };
        GameCanvas.startYesNoDlg(name + " " + mResources.want_to_trade, new Command(mResources.YES, 11114, who),
            new Command(mResources.NO, GameCanvas.instance, 8882, null));
    }
}
