namespace Sen.Client;

/// <summary>A TCP session to the game server.</summary>
public interface ISession
{
    /// <summary>The socket is open and its streams exist.</summary>
    bool isConnected();

    /// <summary>Stores the inbound handler (once, at start).</summary>
    void setHandler(IMessageHandler messageHandler);

    /// <summary>Starts connecting and returns at once; ignored while connected or connecting.</summary>
    void connect(string host, int port);

    /// <summary>Queues a message; it is sent once the masking key has arrived.</summary>
    void sendMessage(Message message);

    /// <summary>Synchronous tear-down with bounded waits for the session's threads; never throws.</summary>
    void close();
}

/// <summary>Receives the inbound messages and connection events of the sessions.</summary>
public interface IMessageHandler
{
    /// <summary>An inbound message, on the frame thread.</summary>
    void onMessage(Message message);

    /// <summary>A connect attempt failed, or the connection was lost within 500 ms of connecting (network thread).</summary>
    void onConnectionFail(bool isMain);

    /// <summary>An established connection was lost (network thread).</summary>
    void onDisconnected(bool isMain);

    /// <summary>The socket connected and the key request went out (connect thread).</summary>
    void onConnectOK(bool isMain);
}
