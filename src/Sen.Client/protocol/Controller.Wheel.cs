using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>
    /// LUCKY_ROUND: kinds 10 to 13 are the gold wheel's; 0 and 1 belong to the crack-ball draw, whose screen this
    /// client does not have, so they are dropped with a line in the log.
    /// </summary>
    internal static void onLuckyRound(Message msg)
    {
        int kind = msg.reader().readSByte();
        if (kind is >= 10 and <= 13) GoldWheelScr.Instance.Read(kind, msg);
        else if (kind is 0 or 1) Log.Debug("LUCKY_ROUND " + kind + ": no crack-ball screen, dropped");
    }
}
