namespace Sen.Client;

/// <summary>
/// Connection events of one session. The session threads set one flag; the frame loop reads it once per frame,
/// acts on it and clears it.
/// </summary>
public sealed class ConnectionFlags
{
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
