namespace Sen.Client;

/// <summary>
/// Where the sessions reach the rest of the client. The shell wires these at start; the defaults keep a bare
/// session (tests, tools) self-contained.
/// </summary>
public static class NetHooks
{
    /// <summary>The dispatcher has paused message reading (the frame-thread drain stops while true).</summary>
    public static Func<bool> IsStopReadMessage { get; set; } = () => false;

    /// <summary>
    /// The main session's key message named a second server: host, port and whether to open the second session now.
    /// Called on the main session's receiver thread with an already validated host and port.
    /// </summary>
    public static Action<string, int, bool>? SecondServerAnnounced { get; set; }

    /// <summary>The server list's connection-test state (-1 connecting, 0 closed); set by the main session.</summary>
    public static Action<int>? ConnectionTestState { get; set; }

    /// <summary>Restores the defaults (start-up path and tests).</summary>
    public static void reset()
    {
        IsStopReadMessage = () => false;
        SecondServerAnnounced = null;
        ConnectionTestState = null;
    }
}
