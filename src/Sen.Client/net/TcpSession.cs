using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// One masked TCP session: a connect thread per attempt, a sender and a receiver thread per connection, a locked
/// outbound queue and a locked receive queue drained by the frame thread. <see cref="Session_ME"/> and
/// <see cref="Session_ME2"/> each own one; tests and tools may create their own.
/// </summary>
/// <remarks>
/// Every connection gets its own <see cref="Connection"/> object (socket, stream, cipher, decoder) captured by its
/// threads, and every close bumps <see cref="connectionGeneration"/>: threads of an old connection stop quietly and
/// can never touch the state of a newer one.
/// </remarks>
public sealed class TcpSession : ISession
{
    /// <summary>Time allowed for the TCP connect.</summary>
    public const int ConnectTimeoutMs = 8000;

    /// <summary>A loss within this many milliseconds of connecting counts as a failure to connect.</summary>
    public const int EarlyLossMs = 500;

    private const int JoinMs = 250;
    private const int PollMs = 5;

    /// <summary>
    /// How long the session waits for a frame it has started to receive (or for the key) before it gives the
    /// connection up as lost: a server that announces a frame and never sends it must not hang the player.
    /// </summary>
    public const int DefaultStallLimitMs = 20_000;

    /// <summary>The longer wait while the frame's bytes keep arriving (a big download in progress).</summary>
    public const int DefaultProgressStallLimitMs = 180_000;

    /// <summary>Bytes must have arrived within this long for a download to count as progressing.</summary>
    public const int ProgressWindowMs = 5_000;

    /// <summary>Limit for a started frame (or the key) that makes no progress; see <see cref="DefaultStallLimitMs"/>.</summary>
    public int StallLimitMs { get; set; } = DefaultStallLimitMs;

    /// <summary>Limit for a started frame whose bytes keep arriving; see <see cref="DefaultProgressStallLimitMs"/>.</summary>
    public int ProgressStallLimitMs { get; set; } = DefaultProgressStallLimitMs;

    private readonly string _tag;
    private readonly Lock _connectGate = new();
    private readonly Lock _sendLock = new();
    private readonly Lock _recvLock = new();
    private readonly Lock _eventGate = new();
    // Guards the connection flags against a close racing the connect thread: the thread sets a flag only while its
    // generation is still current, and the clean-up clears them under the same lock.
    private readonly Lock _stateGate = new();

    /// <summary>The outbound queue (guarded by its own lock).</summary>
    private readonly List<Message> sendingMessage = [];

    /// <summary>The receive queue (guarded by its own lock).</summary>
    private readonly Queue<Message> recieveMsg = new();

    private volatile Connection? _conn;
    private volatile bool _connected;
    private volatile bool _connecting;
    private volatile bool _getKeyComplete;
    private volatile bool _isCancel;
    private int _generation;
    private Thread? initThread;
    private long _sendBytes;
    private long _recvBytes;
    private int _count;
    private int _maxDepth;
    private long _queuedBytes;
    private volatile IMessageHandler? messageHandler;

    /// <summary>
    /// Past this many messages, or bytes of them, waiting for the frame thread the receiver stops reading until the
    /// queue is half empty: a server that sends faster than the frames handle fills its own socket, not the memory.
    /// </summary>
    public const int ReceiveQueueLimit = 20_000;
    public const long ReceiveQueueLimitBytes = 32L * 1024 * 1024;

    private static long Size(Message m) => (m.dis?.buffer.Length ?? 0) + 64;

    public TcpSession(bool isMainSession)
    {
        this.isMainSession = isMainSession;
        _tag = isMainSession ? "1" : "2";
    }

    public bool isMainSession { get; }

    public string host { get; private set; } = "";
    public int port { get; private set; }
    public long lastTimeConn;
    public long timeWaitConnect;

    public bool connected => _connected;
    public bool connecting => _connecting;
    public bool getKeyComplete => _getKeyComplete;
    public bool isCancel { get => _isCancel; set => _isCancel = value; }
    public int connectionGeneration => Volatile.Read(ref _generation);

    /// <summary>Bytes sent: payload + 5 per message, as shown to the player.</summary>
    public long sendByteCount => Interlocked.Read(ref _sendBytes);

    /// <summary>Bytes received: payload + 5 per message, as shown to the player.</summary>
    public long recvByteCount => Interlocked.Read(ref _recvBytes);

    /// <summary>Messages queued for sending since start (counted by the main session only).</summary>
    public int count => Volatile.Read(ref _count);

    /// <summary>The largest receive-queue length the drain has seen.</summary>
    public int maxReceiveQueueDepth => Volatile.Read(ref _maxDepth);

    /// <summary>Tick count (ms) when the current connection was established.</summary>
    public int timeConnected => _conn?.TimeConnected ?? 0;

    /// <summary>The transformed masking key of the current connection, or null before the key arrived.</summary>
    public byte[]? key => _conn?.Cipher?.KeyBytes();

    public int curR => _conn?.Cipher?.curR ?? 0;
    public int curW => _conn?.Cipher?.curW ?? 0;

    /// <summary>Traffic total for display: kilobytes with one decimal, e.g. "12.3Kb".</summary>
    public string strRecvByteCount => TrafficText(sendByteCount + recvByteCount);

    /// <summary>
    /// The frame being received now: its command, the bytes of its payload received so far and its announced length
    /// (null between frames). A screen can show a big download's progress from it.
    /// </summary>
    public (sbyte command, int received, int length)? IncomingFrame => _conn?.Incoming;

    /// <summary>Messages waiting in the receive queue.</summary>
    public int ReceiveQueueLength
    {
        get { lock (_recvLock) return recieveMsg.Count; }
    }

    /// <summary>Messages waiting in the outbound queue.</summary>
    public int SendQueueLength
    {
        get { lock (_sendLock) return sendingMessage.Count; }
    }

    public static string TrafficText(long total) =>
        (total / 1024) + "." + Math.Min(9, total % 1024 / 102) + "Kb";

    public bool isConnected()
    {
        var c = _conn;
        return _connected && c != null && c.Stream != null;
    }

    public void setHandler(IMessageHandler messageHandler) => this.messageHandler = messageHandler;

    public bool isCompareIPConnect() => true;

    public void connect(string host, int port)
    {
        if (SessionReplay.IsActive) return;
        int g;
        lock (_connectGate)
        {
            if (_connected || _connecting) return;
            this.host = host ?? "";
            this.port = port;
            _getKeyComplete = false;
            close();
            // After the close, whose clean-up marks the test state 0: while connecting it must read -1.
            if (isMainSession) NetHooks.ConnectionTestState?.Invoke(-1);
            Log.Info("host: " + this.host + ":" + port);
            g = connectionGeneration;
            _connecting = true;
            var t = new Thread(() => NetworkInit(g)) { IsBackground = true, Name = "net-connect-" + _tag };
            initThread = t;
            t.Start();
        }
    }

    public void sendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (SessionReplay.IsActive) return;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug("SEND MSG: " + message.command);
        lock (_sendLock) sendingMessage.Add(message);
        if (isMainSession) Interlocked.Increment(ref _count);
    }

    public void clearSendingMessage()
    {
        lock (_sendLock) sendingMessage.Clear();
    }

    public void close()
    {
        try
        {
            Interlocked.Increment(ref _generation);
            Cleanup();
        }
        catch (Exception e)
        {
            Log.Warn("session " + _tag + " close: " + e.Message);
        }
    }

    /// <summary>Puts an inbound message on the receive queue (the receiver does this; replay and tests too).</summary>
    public void Enqueue(Message m)
    {
        ArgumentNullException.ThrowIfNull(m);
        lock (_recvLock)
        {
            recieveMsg.Enqueue(m);
            _queuedBytes += Size(m);
        }
    }

    /// <summary>True while the receiver must wait: the queue is over a limit, or not yet back to half of it.</summary>
    private bool QueueFull(bool pausing)
    {
        lock (_recvLock)
        {
            int count = pausing ? ReceiveQueueLimit / 2 : ReceiveQueueLimit;
            long bytes = pausing ? ReceiveQueueLimitBytes / 2 : ReceiveQueueLimitBytes;
            return recieveMsg.Count >= count || _queuedBytes >= bytes;
        }
    }

    /// <summary>
    /// The frame thread's drain: every queued message, but at most two icon replies (-67) per frame and nothing
    /// after an image-by-name reply (66).
    /// </summary>
    public void update()
    {
        var h = messageHandler;
        int icons = 0;
        while (true)
        {
            if (NetHooks.IsStopReadMessage()) return;
            Message m;
            lock (_recvLock)
            {
                int n = recieveMsg.Count;
                if (n > _maxDepth) Volatile.Write(ref _maxDepth, n);
                if (n == 0) return;
                var head = recieveMsg.Peek();
                if (head.command == -67 && icons >= 2) return;
                m = recieveMsg.Dequeue();
                _queuedBytes -= Size(m);
            }
            try
            {
                h?.onMessage(m);
            }
            catch (Exception e)
            {
                // The dispatcher drops malformed messages itself; this only guards the frame loop.
                Log.Error("Loi dispatch message " + m.command + ": " + e.Message);
            }
            if (m.command == -67) icons++;
            if (m.command == 66) return;
        }
    }

    /// <summary>Test hook: runs on the connect thread just before it marks the session connecting ("start") or
    /// connected ("connected"), so a test can close the session at exactly that moment.</summary>
    internal Action<string>? beforeStateChange;

    private void NetworkInit(int g)
    {
        if (g != connectionGeneration) return;
        beforeStateChange?.Invoke("start");
        lock (_stateGate)
        {
            if (g != connectionGeneration) return;
            _isCancel = false;
            _connecting = true;
        }
        try
        {
            doConnect(g);
            // Under the event lock, so a loss found meanwhile by the receiver is reported after this, never before.
            lock (_eventGate)
            {
                if (g == connectionGeneration) Raise(SessionEvent.ConnectOK);
            }
        }
        catch (Exception e)
        {
            if (g != connectionGeneration) return;
            Log.Warn("Socket connection failed: " + host + ":" + port + " - " + e.Message);
            close();
            lock (_eventGate) Raise(SessionEvent.ConnectionFail);
        }
    }

    private void doConnect(int g)
    {
        var client = new TcpClient();
        var conn = new Connection(client, g);
        lock (_stateGate)
        {
            if (g != connectionGeneration)
            {
                client.Dispose();
                return;
            }
            _conn = conn;
        }
        try
        {
            using var cts = new CancellationTokenSource(ConnectTimeoutMs);
            try
            {
                client.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("Socket connection timed out");
            }
            client.NoDelay = true;
            client.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        if (g != connectionGeneration)
        {
            client.Dispose();
            return;
        }
        conn.Stream = client.GetStream();
        beforeStateChange?.Invoke("connected");
        lock (_stateGate)
        {
            if (g != connectionGeneration)
            {
                client.Dispose();
                return;
            }
            _connected = true;
        }
        conn.SendThread = new Thread(() => SenderRun(conn)) { IsBackground = true, Name = "net-send-" + _tag };
        conn.CollectorThread = new Thread(() => CollectorRun(conn)) { IsBackground = true, Name = "net-recv-" + _tag };
        conn.TimeConnected = Environment.TickCount;
        conn.SendThread.Start();
        conn.CollectorThread.Start();
        lock (_stateGate)
        {
            if (g == connectionGeneration) _connecting = false; // never clear the flag of a newer connect
        }
        // The key request goes in clear, straight from this thread: the sender waits for the key.
        lock (conn.WriteGate)
        {
            conn.Stream.Write([0xE5, 0x00, 0x00]);
            conn.Stream.Flush();
        }
        SessionRecorder.Current?.Record(isMainSession, true, FrameCodec.GET_SESSION_ID, []);
    }

    private bool Alive(Connection c) => _connected && c.Generation == connectionGeneration;

    private void SenderRun(Connection c)
    {
        try
        {
            while (Alive(c))
            {
                if (_getKeyComplete && c.Cipher != null)
                {
                    while (Alive(c))
                    {
                        Message? m;
                        lock (_sendLock)
                        {
                            if (sendingMessage.Count == 0) break;
                            m = sendingMessage[0];
                            sendingMessage.RemoveAt(0);
                        }
                        doSendMessage(c, m);
                    }
                }
                Thread.Sleep(PollMs);
            }
        }
        catch (Exception e)
        {
            Log.Warn("session " + _tag + " sender stopped: " + e.Message);
        }
    }

    private void doSendMessage(Connection c, Message m)
    {
        sbyte[] payload;
        try
        {
            payload = m.getData() ?? [];
        }
        catch (Exception e)
        {
            Log.Warn("session " + _tag + " message " + m.command + " not sent: " + e.Message);
            return;
        }
        int max = FrameCodec.MaxPayload(m.command, FrameDirection.ClientToServer);
        if (payload.Length > max)
        {
            // A wrapped length would desynchronise the stream: refuse the message, keep the session.
            Log.Warn("session " + _tag + " message " + m.command + " refused: payload of " + payload.Length + " bytes is over " + max);
            return;
        }
        int total = FrameCodec.EncodedLength(m.command, payload.Length, FrameDirection.ClientToServer);
        if (c.SendBuffer.Length < total) c.SendBuffer = new byte[Math.Max(total, c.SendBuffer.Length * 2)];
        FrameCodec.Encode(m.command, payload, c.Cipher, FrameDirection.ClientToServer, c.SendBuffer);
        try
        {
            lock (c.WriteGate)
            {
                var s = c.Stream ?? throw new IOException("no stream");
                s.Write(c.SendBuffer, 0, total);
                s.Flush();
            }
            Interlocked.Add(ref _sendBytes, payload.Length + 5);
            SessionRecorder.Current?.Record(isMainSession, true, m.command, payload);
        }
        catch (Exception e)
        {
            // The receiver finds the broken connection; the message is lost.
            Log.Warn("session " + _tag + " write failed for " + m.command + ": " + e.Message);
        }
    }

    private void CollectorRun(Connection c)
    {
        bool protocolError = false;
        try
        {
            var dec = c.Decoder;
            var s = c.Stream!;
            var sock = c.Client.Client;
            long now = Environment.TickCount64;
            long waitingSince = now, lastBytes = now;
            bool waiting = true; // for the key, from the start
            while (Alive(c))
            {
                bool took = false;
                while (dec.TryNext(out var f))
                {
                    if (!Alive(c)) return;
                    took = true;
                    Interlocked.Add(ref _recvBytes, f.Payload.Length + 5);
                    if (f.Command == FrameCodec.GET_SESSION_ID)
                    {
                        getKey(c, f.Payload);
                    }
                    else
                    {
                        SessionRecorder.Current?.Record(isMainSession, false, f.Command, f.Payload);
                        Enqueue(new Message(f.Command, f.Payload));
                    }
                }
                if (QueueFull(pausing: false))
                {
                    while (Alive(c) && QueueFull(pausing: true)) Thread.Sleep(2);
                    // the pause was the client's own: it counts for no stall
                    waitingSince = lastBytes = Environment.TickCount64;
                    continue;
                }
                // Waiting: the key has not come, or a frame has begun and is not complete. Between frames a quiet
                // server is fine; the clock runs from the last complete frame or from the first byte after it.
                bool nowWaiting = c.Cipher == null || dec.InFrame;
                now = Environment.TickCount64;
                if (nowWaiting && (!waiting || took)) waitingSince = now;
                waiting = nowWaiting;
                c.Incoming = dec.PendingCommand is { } pc ? (pc, dec.PendingReceived, dec.PendingLength) : null;
                if (!sock.Poll(StallPollMicros, SelectMode.SelectRead))
                {
                    if (waiting) CheckStall(c, now - waitingSince, now - lastBytes);
                    continue;
                }
                int n = s.Read(dec.GetReceiveSpan(16384));
                if (n <= 0)
                {
                    Log.Info("session " + _tag + ": the server closed the connection");
                    break;
                }
                dec.Advance(n);
                lastBytes = Environment.TickCount64;
                if (waiting) CheckStall(c, lastBytes - waitingSince, 0);
            }
        }
        catch (ProtocolException e)
        {
            protocolError = true;
            Log.Warn("LOI NHAN  MESS THU " + _tag + ": " + e.Message);
        }
        catch (StalledException e)
        {
            Log.Warn("session " + _tag + ": " + e.Message + "; the connection is given up");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            // a socket closed by either side (quitting, a switch of account, the server going away) is the normal
            // end of a session: one line, no warning
            Log.Info("session " + _tag + " closed" + (Alive(c) ? ": " + e.Message : ""));
        }
        catch (Exception e)
        {
            if (!isMainSession) Log.Warn("error read message!");
            Log.Warn("LOI NHAN  MESS THU " + _tag + ": " + e.Message);
        }
        EndOfReceive(c, protocolError);
    }

    private const int StallPollMicros = 200_000;

    private void CheckStall(Connection c, long waitedMs, long sinceBytesMs)
    {
        bool progressing = sinceBytesMs < Math.Min(ProgressWindowMs, StallLimitMs);
        long limit = progressing ? Math.Max(StallLimitMs, ProgressStallLimitMs) : StallLimitMs;
        if (waitedMs < limit) return;
        string what = c.Cipher == null ? "no key"
            : c.Incoming is { } f ? "frame " + f.command + " stalled at " + f.received + (f.length >= 0 ? " of " + f.length : "") + " bytes"
            : "no complete frame";
        throw new StalledException(what + " after " + waitedMs / 1000 + " s");
    }

    private sealed class StalledException(string message) : Exception(message);

    private void EndOfReceive(Connection c, bool protocolError)
    {
        try
        {
            if (!_connected || c.Generation != connectionGeneration) return;
            bool early = protocolError || unchecked(Environment.TickCount - c.TimeConnected) <= EarlyLossMs;
            // What the server sent before it closed is still handled (it may say why it closes): the clean-up
            // empties the queue, so it is put back.
            Message[] before;
            lock (_recvLock) before = [.. recieveMsg];
            // Clean up before telling the handler, so a reconnect it asks for is not refused as "still connected".
            close();
            lock (_recvLock)
            {
                foreach (var m in before)
                {
                    recieveMsg.Enqueue(m);
                    _queuedBytes += Size(m);
                }
            }
            lock (_eventGate) Raise(early ? SessionEvent.ConnectionFail : SessionEvent.Disconnected);
        }
        catch (Exception e)
        {
            Log.Error("session " + _tag + " end of receive: " + e.Message);
        }
    }

    /// <summary>Tells the handler about a connection event (and records it).</summary>
    internal void Raise(SessionEvent ev, bool record = true)
    {
        if (record) SessionRecorder.Current?.RecordEvent(isMainSession, ev);
        var h = messageHandler;
        if (h == null) return;
        switch (ev)
        {
            case SessionEvent.ConnectOK: h.onConnectOK(isMainSession); break;
            case SessionEvent.Disconnected: h.onDisconnected(isMainSession); break;
            default: h.onConnectionFail(isMainSession); break;
        }
    }

    private void getKey(Connection c, sbyte[] payload)
    {
        if (c.Cipher != null)
        {
            Log.Warn("session " + _tag + ": repeated key message ignored");
            return;
        }
        var k = KeyMessage.Parse(payload); // a bad key ends the connection as a protocol error
        c.Cipher = new MaskCipher(k.TransformedKey);
        c.Decoder.Cipher = c.Cipher;
        _getKeyComplete = true;
        SessionRecorder.Current?.Record(isMainSession, false, FrameCodec.GET_SESSION_ID, payload);
        if (!k.HasTail || !isMainSession) return;
        if (!IsUsableHost(k.Host2) || k.Port2 is < 1 or > 65535)
        {
            Log.Warn("second server refused: bad host or port " + k.Port2);
            return;
        }
        Log.Info("second server: " + k.Host2 + ":" + k.Port2 + (k.OpenSecond ? " (open now)" : ""));
        NetHooks.SecondServerAnnounced?.Invoke(k.Host2!, k.Port2, k.OpenSecond);
    }

    /// <summary>A host name or address the second session may connect to.</summary>
    public static bool IsUsableHost(string? h)
    {
        if (string.IsNullOrWhiteSpace(h) || h.Length > 253) return false;
        if (System.Net.IPAddress.TryParse(h, out _)) return true;
        return Uri.CheckHostName(h) == UriHostNameType.Dns;
    }

    private void Cleanup()
    {
        Connection? c;
        Thread? init;
        lock (_stateGate)
        {
            _connected = false;
            c = _conn;
            init = initThread;
            _connecting = false;
            _conn = null;
            initThread = null;
        }
        if (c != null)
        {
            try { c.Client.Dispose(); } catch (Exception) { }
            var self = Thread.CurrentThread;
            foreach (var t in new[] { c.SendThread, c.CollectorThread, init })
            {
                if (t != null && t != self && t.IsAlive) t.Join(JoinMs);
            }
            try { c.Stream?.Dispose(); } catch (Exception) { }
            c.Stream = null;
            c.Cipher = null;
        }
        else if (init != null && init != Thread.CurrentThread && init.IsAlive)
        {
            init.Join(JoinMs);
        }
        _getKeyComplete = false;
        clearSendingMessage();
        lock (_recvLock)
        {
            recieveMsg.Clear();
            _queuedBytes = 0;
        }
        if (isMainSession) NetHooks.ConnectionTestState?.Invoke(0);
    }

    /// <summary>Drops the handler, queues and counters (start-up path and tests).</summary>
    public void reset()
    {
        close();
        messageHandler = null;
        Interlocked.Exchange(ref _sendBytes, 0);
        Interlocked.Exchange(ref _recvBytes, 0);
        Volatile.Write(ref _count, 0);
        Volatile.Write(ref _maxDepth, 0);
    }

    private sealed class Connection(TcpClient client, int generation)
    {
        public readonly TcpClient Client = client;
        public readonly int Generation = generation;
        public readonly FrameDecoder Decoder = new(FrameDirection.ServerToClient);
        public readonly Lock WriteGate = new();
        public volatile NetworkStream? Stream;
        public volatile MaskCipher? Cipher;
        public Thread? SendThread;
        public Thread? CollectorThread;
        public int TimeConnected;
        public byte[] SendBuffer = new byte[4096];
        public volatile StrongBox<(sbyte, int, int)>? IncomingBox;

        public (sbyte command, int received, int length)? Incoming
        {
            get => IncomingBox?.Value;
            set => IncomingBox = value is { } v ? new StrongBox<(sbyte, int, int)>(v) : null;
        }
    }
}
