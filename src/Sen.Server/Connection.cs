using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>A client broke the protocol; its connection is closed with the reason in the log.</summary>
public sealed class ProtocolViolation(string message) : Exception(message);

/// <summary>
/// One accepted TCP connection: the key exchange, masked framing both ways, the limits, and an ordered send queue
/// drained by its own writer task. Frames are handed to the protocol handler on the receive loop, one at a time.
/// </summary>
public sealed class Connection
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly ConnectionLimits _limits;
    private readonly FrameDecoder _decoder = new(FrameDirection.ClientToServer);
    private readonly Channel<OutFrame> _out = Channel.CreateUnbounded<OutFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly Func<Connection, (string Host, int Port, bool Open)> _second;
    private MaskCipher? _cipher;
    private long _pending;
    private int _closed;
    private double _tokens;
    private long _lastRefill;
    private long _lastFrameAt;
    private long _partialSince;
    private long _lastOutputAt;
    private long _frames;
    private int _loggedIn;
    private Task? _hold;

    private readonly record struct OutFrame(sbyte Command, sbyte[] Payload, bool Clear);

    public int Id { get; }
    public EndPoint? Remote { get; }

    /// <summary>The address this client reached the server on.</summary>
    public IPAddress? LocalAddress => (_socket.LocalEndPoint as IPEndPoint)?.Address;
    public bool KeyComplete => _cipher != null;
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    public string? CloseReason { get; private set; }

    /// <summary>The peer's address (IPv4 addresses mapped into IPv6 are given as IPv4).</summary>
    public IPAddress Address { get; }

    /// <summary>A second (resource) session; it never logs in.</summary>
    public bool IsSecond { get; init; }

    /// <summary>Set once the session logged in; such a connection gets the longer idle limit and is never evicted.</summary>
    public bool IsLoggedIn => Volatile.Read(ref _loggedIn) != 0;

    /// <summary>When the last complete frame arrived (or the connection opened), in <see cref="Environment.TickCount64"/> ms.</summary>
    public long LastFrameAt => Interlocked.Read(ref _lastFrameAt);

    /// <summary>When the frame now arriving began, or 0 between frames.</summary>
    public long PartialFrameSince => Interlocked.Read(ref _partialSince);

    /// <summary>When output other than a liveness probe last reached the socket (a long download is not idleness).</summary>
    public long LastOutputAt => Interlocked.Read(ref _lastOutputAt);

    /// <summary>When the watch last sent a liveness probe.</summary>
    internal long ProbedAt { get; set; }

    /// <summary>Frames are held while a handler finishes asynchronous work (a password check).</summary>
    public bool IsHeld => Volatile.Read(ref _hold) != null;

    /// <summary>Frames received after the key exchange.</summary>
    public long FramesReceived => Interlocked.Read(ref _frames);

    /// <summary>When this connection opened, in <see cref="Environment.TickCount64"/> ms.</summary>
    public long OpenedAt { get; }

    /// <summary>Receives every frame after the key exchange (on the receive loop).</summary>
    public Action<Connection, Frame>? OnFrame { get; set; }

    /// <summary>Called once when the connection ends, for whatever reason.</summary>
    public Action<Connection>? OnClosed { get; set; }

    /// <summary>The protocol state of this connection (owned by the handler).</summary>
    public object? State { get; set; }

    internal Connection(int id, Socket socket, ConnectionLimits limits, Func<Connection, (string, int, bool)> second)
    {
        Id = id;
        _socket = socket;
        _socket.NoDelay = true;
        if (limits.SocketSendBuffer > 0) _socket.SendBufferSize = limits.SocketSendBuffer;
        Remote = socket.RemoteEndPoint;
        var ip = (Remote as IPEndPoint)?.Address ?? IPAddress.None;
        Address = ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;
        OpenedAt = _lastFrameAt = Environment.TickCount64;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _limits = limits;
        _second = second;
        _tokens = limits.FrameBurst;
        _lastRefill = Environment.TickCount64;
    }

    internal async Task RunAsync()
    {
        var writer = Task.Run(WriteLoopAsync);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (ProtocolViolation e)
        {
            Close("protocol: " + e.Message);
        }
        catch (ReadException e)
        {
            Close("malformed message: " + e.Message);
        }
        catch (ProtocolException e)
        {
            Close("bad framing: " + e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(IsClosed ? CloseReason ?? "closed" : "connection lost");
        }
        catch (Exception e)
        {
            Log.Error("[server] connection " + Id + " handler failed", e);
            Close("server error");
        }
        await writer.ConfigureAwait(false);
    }

    private async Task ReadLoopAsync()
    {
        var buf = new byte[8192];
        var ct = _cts.Token;
        using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            handshake.CancelAfter(_limits.HandshakeTimeout);
            while (_cipher == null)
            {
                int n;
                try
                {
                    n = await _stream.ReadAsync(buf, handshake.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    throw new ProtocolViolation("no key request within " + _limits.HandshakeTimeout.TotalSeconds + " s");
                }
                if (n <= 0) { Close("closed before the key exchange"); return; }
                _decoder.Feed(buf.AsSpan(0, n));
                if (_decoder.TryNext(out var first))
                {
                    if (first.Command != FrameCodec.GET_SESSION_ID || first.Payload.Length != 0)
                        throw new ProtocolViolation("first frame is command " + first.Command + ", not the key request");
                    StartMasking();
                    Interlocked.Exchange(ref _lastFrameAt, Environment.TickCount64);
                    // Bytes that came with the key request are masked already; the decoder unmasks them now.
                    DrainFrames();
                }
                else if (_decoder.Buffered > 8)
                {
                    throw new ProtocolViolation("first frame is not the key request");
                }
            }
        }
        while (!ct.IsCancellationRequested)
        {
            await ReleaseHeldFramesAsync(ct).ConfigureAwait(false);
            int n = await _stream.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n <= 0)
            {
                Close(_decoder.InFrame ? "connection ended inside a frame" : "client closed");
                return;
            }
            _decoder.Feed(buf.AsSpan(0, n));
            DrainFrames();
            NotePartialFrame();
        }
    }

    private void NotePartialFrame()
    {
        if (!_decoder.InFrame) Interlocked.Exchange(ref _partialSince, 0);
        else if (Interlocked.Read(ref _partialSince) == 0) Interlocked.Exchange(ref _partialSince, Environment.TickCount64);
    }

    private async Task ReleaseHeldFramesAsync(CancellationToken ct)
    {
        while (Volatile.Read(ref _hold) is { } hold)
        {
            // Frames wait in the decoder (and in the socket) until the handler's work is done, so they keep their order.
            try { await hold.WaitAsync(ct).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException) { Log.Error("[server] connection " + Id + " held work failed", e); }
            Volatile.Write(ref _hold, null);
            Interlocked.Exchange(ref _lastFrameAt, Environment.TickCount64);
            Interlocked.Exchange(ref _partialSince, 0);
            DrainFrames();
            NotePartialFrame();
        }
    }

    private void DrainFrames()
    {
        while (!IsClosed && Volatile.Read(ref _hold) == null && _decoder.TryNext(out var f))
        {
            if (f.Payload.Length > _limits.MaxFramePayload)
                throw new ProtocolViolation("frame of " + f.Payload.Length + " bytes is over the limit of " + _limits.MaxFramePayload);
            if (!TakeToken()) throw new ProtocolViolation("more than " + _limits.FramesPerSecond + " frames a second");
            Interlocked.Exchange(ref _lastFrameAt, Environment.TickCount64);
            Interlocked.Exchange(ref _partialSince, 0);
            Interlocked.Increment(ref _frames);
            OnFrame?.Invoke(this, f);
        }
        if (_decoder.Buffered > _limits.MaxFramePayload + 4)
            throw new ProtocolViolation("frame over the limit of " + _limits.MaxFramePayload + " bytes");
    }

    private bool TakeToken()
    {
        long now = Environment.TickCount64;
        _tokens = Math.Min(_limits.FrameBurst, _tokens + (now - _lastRefill) * _limits.FramesPerSecond / 1000.0);
        _lastRefill = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    private void StartMasking()
    {
        int len = RandomNumberGenerator.GetInt32(1, 128);
        var raw = new sbyte[len];
        RandomNumberGenerator.Fill(System.Runtime.InteropServices.MemoryMarshal.AsBytes(raw.AsSpan()));
        var (host, port, open) = _second(this);
        var payload = KeyMessage.Build(raw, host, port, open);
        var cipher = MaskCipher.FromRawKey(raw);
        Enqueue(new OutFrame(FrameCodec.GET_SESSION_ID, payload, Clear: true));
        _decoder.Cipher = cipher;
        _cipher = cipher;
    }

    /// <summary>The session logged in: from now on the longer idle limit applies and the connection is not evicted.</summary>
    public void MarkLoggedIn() => Volatile.Write(ref _loggedIn, 1);

    /// <summary>
    /// Called from a frame handler: no further frame of this connection is handled until <paramref name="work"/>
    /// ends. The handler finishes its answer inside the work.
    /// </summary>
    public void HoldFramesUntil(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Volatile.Write(ref _hold, work);
    }

    /// <summary>Queues a frame for this client. Never blocks; a client that lets too much pile up is dropped.</summary>
    public void Send(sbyte command, sbyte[]? payload)
    {
        if (IsClosed) return;
        Enqueue(new OutFrame(command, payload ?? [], Clear: false));
    }

    /// <summary>Queues an outbound message.</summary>
    public void Send(Message m)
    {
        ArgumentNullException.ThrowIfNull(m);
        Send(m.command, m.getData());
    }

    private void Enqueue(OutFrame f)
    {
        long p = Interlocked.Add(ref _pending, f.Payload.Length + 4);
        if (p > _limits.MaxPendingOutput)
        {
            Close("output backlog over " + _limits.MaxPendingOutput + " bytes");
            return;
        }
        _out.Writer.TryWrite(f);
    }

    /// <summary>Bytes queued and not yet written to the socket.</summary>
    public long PendingOutput => Interlocked.Read(ref _pending);

    private async Task WriteLoopAsync()
    {
        var buf = new byte[16 * 1024];
        var reader = _out.Reader;
        var ct = _cts.Token;
        try
        {
            while (await reader.WaitToReadAsync(ct).ConfigureAwait(false))
            {
                int used = 0;
                long taken = 0;
                bool real = false;
                while (reader.TryRead(out var f))
                {
                    real |= f.Command != Cmd.CHECK_CONTROLLER;
                    int need = FrameCodec.EncodedLength(f.Command, f.Payload.Length, FrameDirection.ServerToClient);
                    if (used + need > buf.Length)
                    {
                        if (used > 0)
                        {
                            await _stream.WriteAsync(buf.AsMemory(0, used), ct).ConfigureAwait(false);
                            used = 0;
                        }
                        if (need > buf.Length) buf = new byte[Math.Max(need, buf.Length * 2)];
                    }
                    FrameCodec.Encode(f.Command, f.Payload, f.Clear ? null : _cipher, FrameDirection.ServerToClient, buf.AsSpan(used));
                    used += need;
                    taken += f.Payload.Length + 4;
                    if (used >= 64 * 1024) break;
                }
                if (used > 0) await _stream.WriteAsync(buf.AsMemory(0, used), ct).ConfigureAwait(false);
                Interlocked.Add(ref _pending, -taken);
                if (real) Interlocked.Exchange(ref _lastOutputAt, Environment.TickCount64);
                if (buf.Length > 256 * 1024) buf = new byte[16 * 1024];
            }
        }
        catch (FrameTooLargeException e)
        {
            // An IOException too: caught first, so the server's own fault is logged and not taken for a lost peer.
            Log.Error("[server] connection " + Id + ": " + e.Message);
            Close("server frame too large");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(IsClosed ? CloseReason ?? "closed" : "write failed");
        }
    }

    /// <summary>Sends what is queued (best effort, bounded) and then closes.</summary>
    public async Task FlushAndCloseAsync(string reason, TimeSpan wait)
    {
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (PendingOutput > 0 && !IsClosed && Environment.TickCount64 < until) await Task.Delay(5).ConfigureAwait(false);
        Close(reason);
    }

    /// <summary>Ends the connection; the first reason is the one logged.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        CloseReason = reason;
        // The watch's own closes come in floods; it logs a summary of them instead (a flood must not fill the disk).
        bool quiet = reason is "client closed" or "server stopping" or "closed before the key exchange"
            || reason.StartsWith("evicted", StringComparison.Ordinal) || reason.StartsWith("refused", StringComparison.Ordinal)
            || reason.StartsWith("idle", StringComparison.Ordinal) || reason.StartsWith("slow frame", StringComparison.Ordinal);
        if (quiet) Log.Debug("[server] connection " + Id + " " + Remote + " closed: " + reason);
        else Log.Info("[server] connection " + Id + " " + Remote + " closed: " + reason);
        _out.Writer.TryComplete();
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { _stream.Dispose(); } catch (Exception e) when (e is IOException or SocketException) { }
        try { OnClosed?.Invoke(this); } catch (Exception e) { Log.Error("[server] close handler of connection " + Id + " failed", e); }
    }
}
