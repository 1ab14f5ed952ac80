namespace Sen.Server;

/// <summary>Limits of one connection and of how many connections the server holds.</summary>
public sealed record ConnectionLimits
{
    /// <summary>Largest payload accepted from a client (client frames are small commands).</summary>
    public int MaxFramePayload { get; init; } = 16 * 1024;

    /// <summary>Sustained frames per second a client may send.</summary>
    public int FramesPerSecond { get; init; } = 200;

    /// <summary>Frames a client may send in a burst above the sustained rate.</summary>
    public int FrameBurst { get; init; } = 400;

    /// <summary>Bytes queued for a client that has not read them yet; beyond this the client is dropped.</summary>
    public long MaxPendingOutput { get; init; } = 16L * 1024 * 1024;

    /// <summary>Kernel send buffer of each socket in bytes; 0 keeps the system's.</summary>
    public int SocketSendBuffer { get; init; }

    /// <summary>Time a new connection has to ask for its key.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connections held at once (both kinds). The server also stays below its descriptor limit: the cap in force is
    /// the smaller of this and what the open-file limit leaves after <see cref="DescriptorReserve"/>.
    /// </summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Connections held at once from one address (an IPv6 /64), both kinds: a player holds two, and a café or a
    /// household shares one address.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Descriptors kept free of connections for the database, the logs and the runtime.</summary>
    public int DescriptorReserve { get; init; } = 64;

    /// <summary>A main connection that has not logged in is closed after this long without a complete frame.</summary>
    public TimeSpan LoginIdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A logged-in connection (and a second session) is closed after this long without a complete frame.</summary>
    public TimeSpan SessionIdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A frame once begun must be complete within this time.</summary>
    public TimeSpan PartialFrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The limits of the server embedded in the desktop client: one player, a few connections.</summary>
    public static ConnectionLimits SinglePlayer { get; } = new() { MaxConnections = 32, MaxConnectionsPerAddress = 16 };
}
