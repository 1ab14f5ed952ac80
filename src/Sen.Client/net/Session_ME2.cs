namespace Sen.Client;

/// <summary>The second session (bulk resources), a process-wide singleton; it never touches the server list and never opens another session.</summary>
public sealed class Session_ME2 : ISession
{
    public static readonly Session_ME2 instance = new();

    /// <summary>The session itself (also reachable for counters and tests).</summary>
    public static readonly TcpSession session = new(isMainSession: false);

    private Session_ME2() { }

    public static Session_ME2 gI() => instance;

    public static bool isMainSession => session.isMainSession;
    public static bool connected => session.connected;
    public static bool connecting => session.connecting;
    public static bool getKeyComplete => session.getKeyComplete;
    public static long sendByteCount => session.sendByteCount;
    public static long recvByteCount => session.recvByteCount;
    public static string strRecvByteCount => session.strRecvByteCount;
    public static int count => session.count;
    public static int maxReceiveQueueDepth => session.maxReceiveQueueDepth;
    public static int connectionGeneration => session.connectionGeneration;

    public bool isConnected() => session.isConnected();
    public void setHandler(IMessageHandler messageHandler) => session.setHandler(messageHandler);
    public void connect(string host, int port) => session.connect(host, port);
    public void sendMessage(Message message) => session.sendMessage(message);
    public void close() => session.close();

    /// <summary>Once per rendered frame on the frame thread: dispatches the queued inbound messages.</summary>
    public void update() => session.update();

    public void clearSendingMessage() => session.clearSendingMessage();
    public bool isCompareIPConnect() => session.isCompareIPConnect();

    /// <summary>Closes the session and drops its handler, queues and counters (start-up path and tests).</summary>
    public static void reset() => session.reset();
}
