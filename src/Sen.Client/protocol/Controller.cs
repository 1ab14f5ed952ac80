using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The inbound handler of both sessions. Every message goes first through <see cref="Controller2.readMessage"/>'s
/// table, then through the main table; both are filled in <see cref="CommandTable.registerAll"/>. A handler that fails
/// (a short payload, a bad length, a missing object) loses the rest of its message only: the failure is logged with
/// the command and the next message is handled normally.
/// </summary>
public sealed partial class Controller : IMessageHandler
{
    private static Controller? me;
    private static Controller? me2;
    private static readonly ConnectionFlags MainFlags = new();
    private static readonly ConnectionFlags SecondFlags = new();

    /// <summary>While true the sessions' per-frame drain dispatches nothing and the player's movement is not reported.</summary>
    public static volatile bool isStopReadMessage;

    /// <summary>Which session raised the last connection event (true: main session).</summary>
    public static volatile bool isMain;

    /// <summary>Set while a resource download is in progress.</summary>
    public static bool isLoadingData;

    /// <summary>A map message kept back until the map's tile grid arrives.</summary>
    public Message? messWait;

    public float demCount;
    public int move, total;

    private readonly bool _isMainSession;

    private Controller(bool isMainSession) => _isMainSession = isMainSession;

    /// <summary>The handler of the main session.</summary>
    public static Controller gI() => me ??= new Controller(true);

    /// <summary>The handler of the second session.</summary>
    public static Controller gI2() => me2 ??= new Controller(false);

    /// <summary>The connection flags of one session.</summary>
    public static ConnectionFlags flags(bool isMain) => isMain ? MainFlags : SecondFlags;

    /// <summary>Binds both sessions to their handlers and the drain pause to <see cref="isStopReadMessage"/> (start-up).</summary>
    public static void bind()
    {
        Session_ME.gI().setHandler(gI());
        Session_ME2.gI().setHandler(gI2());
        NetHooks.IsStopReadMessage = () => isStopReadMessage;
    }

    /// <summary>Clears the flags and the pause (start-up path and tests).</summary>
    public static void reset()
    {
        ModFunc.ResetSession();
        MainFlags.clear();
        SecondFlags.clear();
        isStopReadMessage = false;
        isMain = false;
        isLoadingData = false;
        if (me != null) me.messWait = null;
        if (me2 != null) me2.messWait = null;
        ResetHandlerState();
    }

    public void onConnectOK(bool isMain1)
    {
        isMain = isMain1;
        flags(isMain1).isConnectOK = true;
    }

    public void onConnectionFail(bool isMain1)
    {
        isMain = isMain1;
        flags(isMain1).isConnectionFail = true;
    }

    public void onDisconnected(bool isMain1)
    {
        isMain = isMain1;
        flags(isMain1).isDisconnected = true;
    }

    /// <summary>Dispatches one message on the frame thread. Never throws.</summary>
    public void onMessage(Message msg)
    {
        if (msg == null) return;
        Dispatcher.Dispatch(msg, this);
    }

    /// <summary>True for the handler of the main session.</summary>
    public bool isMainSession => _isMainSession;
}

/// <summary>The handler of the commands listed in its own table; it runs before the main table.</summary>
public static class Controller2
{
    /// <summary>Runs the handler of this table for the message, if any; its failures are logged and contained.</summary>
    public static void readMessage(Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ref readonly var e = ref CommandTable.entry(msg.command);
        if (e.kind != HandlerKind.Second || e.handler == null) return;
        try
        {
            e.handler(msg);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warn("=====> Controller2 " + e.name + " (" + msg.command + ") " + ex.Message);
            Log.Debug(ex.StackTrace ?? "");
        }
    }
}

internal static class Dispatcher
{
    /// <summary>Messages handled, failed and dropped since start (diagnostics).</summary>
    public static long handled, failed, dropped;

    public static void Dispatch(Message msg, Controller c)
    {
        DebugLines.clearTrace();
        DebugLines.trace("SA1");
        // a message arrived: the loading watchdog's count starts over
        GameCanvas.timeLoading = 15;
        try
        {
            Controller2.readMessage(msg);
            ref readonly var e = ref CommandTable.entry(msg.command);
            if (e.kind == HandlerKind.Main && e.handler != null)
            {
                try
                {
                    e.handler(msg);
                    handled++;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    failed++;
                    Fail(e, msg.command, ex);
                }
            }
            else if (e.kind == HandlerKind.Second)
            {
                handled++;
            }
            else
            {
                dropped++;
            }
        }
        finally
        {
            msg.cleanup();
        }
    }

    internal static void Fail(in CommandEntry e, sbyte command, Exception ex)
    {
        if (e.errorLine != null) Log.Warn(e.errorLine + ex.Message);
        else Log.Info("msg " + command + " " + e.name + " dropped: " + ex.Message);
    }
}
