using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>A client broke the protocol; its connection is closed with the reason in the log.</summary>
public sealed class ProtocolViolation(string message) : Exception(message);

/// <summary>Per-connection limits.</summary>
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
}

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

    private readonly record struct OutFrame(sbyte Command, sbyte[] Payload, bool Clear);

    public int Id { get; }
    public EndPoint? Remote { get; }

    /// <summary>The address this client reached the server on.</summary>
    public IPAddress? LocalAddress => (_socket.LocalEndPoint as IPEndPoint)?.Address;
    public bool KeyComplete => _cipher != null;
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    public string? CloseReason { get; private set; }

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
            int n = await _stream.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n <= 0)
            {
                Close(_decoder.InFrame ? "connection ended inside a frame" : "client closed");
                return;
            }
            _decoder.Feed(buf.AsSpan(0, n));
            DrainFrames();
        }
    }

    private void DrainFrames()
    {
        while (!IsClosed && _decoder.TryNext(out var f))
        {
            if (f.Payload.Length > _limits.MaxFramePayload)
                throw new ProtocolViolation("frame of " + f.Payload.Length + " bytes is over the limit of " + _limits.MaxFramePayload);
            if (!TakeToken()) throw new ProtocolViolation("more than " + _limits.FramesPerSecond + " frames a second");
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
                while (reader.TryRead(out var f))
                {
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
                if (buf.Length > 256 * 1024) buf = new byte[16 * 1024];
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(IsClosed ? CloseReason ?? "closed" : "write failed");
        }
        catch (FrameTooLargeException e)
        {
            Log.Error("[server] connection " + Id + ": " + e.Message);
            Close("server frame too large");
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
        bool quiet = reason is "client closed" or "server stopping" or "closed before the key exchange";
        if (quiet) Log.Debug("[server] connection " + Id + " " + Remote + " closed: " + reason);
        else Log.Info("[server] connection " + Id + " " + Remote + " closed: " + reason);
        _out.Writer.TryComplete();
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { _stream.Dispose(); } catch (Exception e) when (e is IOException or SocketException) { }
        try { OnClosed?.Invoke(this); } catch (Exception e) { Log.Error("[server] close handler of connection " + Id + " failed", e); }
    }
}
