using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>LUCKY_ROUND: kinds 10 to 13 are the gold wheel's; 0 and 1 the crack-ball draw's.</summary>
    internal static void onLuckyRound(Message msg)
    {
        int kind = msg.reader().readSByte();
        if (kind is >= 10 and <= 13) GoldWheelScr.Instance.Read(kind, msg);
        else if (kind is 0 or 1) readCrackBall(msg.reader(), kind);
        else Log.Debug("LUCKY_ROUND " + kind + ": no such draw, dropped");
    }
}
