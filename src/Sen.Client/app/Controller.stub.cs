/*
 * Turns the connection events of two sessions into flags that stay raised until clear or reset
 * lowers them. After bind, each session reports to its own Controller, which marks the flag set
 * picked when it was constructed.
 */
namespace Sen.Client;

// stub until the owning area lands
public sealed class ConnectionFlags
{
    /// <summary>
    /// Volatile, so a flag raised on one thread is seen by a reader on another.
    /// </summary>
    public volatile bool isConnectOK;
    public volatile bool isDisconnected;
    public volatile bool isConnectionFail;

    public void clear()
    {
        isConnectOK = false;
        isDisconnected = false;
        isConnectionFail = false;
    }
}

// stub until the owning area lands
public sealed class Controller : IMessageHandler
{
    private static readonly ConnectionFlags MainFlags = new();
    private static readonly ConnectionFlags SecondFlags = new();
    private static Controller? me, me2;
    private readonly bool _isMain;

    public static volatile bool isStopReadMessage;
    public static bool isLoadingData;

    private Controller(bool isMain) => _isMain = isMain;

    public static Controller gI() => me ??= new Controller(true);

    public static Controller gI2() => me2 ??= new Controller(false);

    public static ConnectionFlags flags(bool isMain) => isMain ? MainFlags : SecondFlags;

    public static void bind()
    {
        Session_ME.gI().setHandler(gI());
        Session_ME2.gI().setHandler(gI2());
        // The lambda reads the field on each call, so later changes to isStopReadMessage take
        // effect without binding again.
        NetHooks.IsStopReadMessage = () => isStopReadMessage;
    }

    public static void reset()
    {
        MainFlags.clear();
        SecondFlags.clear();
        isStopReadMessage = false;
        isLoadingData = false;
    }

    public void onMessage(Message message) { }

    /// <summary>
    /// The set follows _isMain, not the argument.
    /// </summary>
    public void onConnectionFail(bool isMain) => flags(_isMain).isConnectionFail = true;

    public void onDisconnected(bool isMain) => flags(_isMain).isDisconnected = true;

    public void onConnectOK(bool isMain) => flags(_isMain).isConnectOK = true;
}
