using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sen.Client;

namespace Sen.Client.Tests.Net;

/// <summary>
/// A loopback game-server stand-in: accepts connections on an ephemeral port and runs a script per connection on
/// its own thread, speaking real masked frames through the shared frame codec.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly Action<TestConnection> _script;
    private readonly ConcurrentBag<TestConnection> _conns = [];
    private volatile bool _stop;
    private int _accepted;

    public TestServer(Action<TestConnection> script)
    {
        _script = script;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "test-server" };
        _accept.Start();
    }

    public int Port { get; }
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Errors thrown by connection scripts (other than the client going away).</summary>
    public ConcurrentQueue<Exception> Errors { get; } = new();

    private void AcceptLoop()
    {
        while (!_stop)
        {
            TcpClient c;
            try
            {
                c = _listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (InvalidOperationException)
            {
                return; // stopped before this thread first reached the accept
            }
            Interlocked.Increment(ref _accepted);
            var conn = new TestConnection(c);
            _conns.Add(conn);
            new Thread(() =>
            {
                try
                {
                    _script(conn);
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
                catch (Exception e)
                {
                    Errors.Enqueue(e);
                }
                finally
                {
                    conn.Dispose();
                }
            }) { IsBackground = true, Name = "test-conn" }.Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _listener.Stop();
        foreach (var c in _conns) c.Dispose();
        _accept.Join(1000);
    }
}

/// <summary>The server side of one test connection.</summary>
public sealed class TestConnection : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly FrameDecoder _decoder = new(FrameDirection.ClientToServer);
    private MaskCipher? _cipher;

    public TestConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
    }

    /// <summary>The next frame from the client, or null when it closed the connection.</summary>
    public Frame? Read() => _decoder.ReadFrom(_stream);

    /// <summary>Reads the clear key request (E5 00 00) and answers with a key message.</summary>
    public void Handshake(sbyte[] rawKey, string? host2 = null, int port2 = 0, bool openSecond = false)
    {
        var f = Read() ?? throw new IOException("client left before the key request");
        if (f.Command != FrameCodec.GET_SESSION_ID || f.Payload.Length != 0) throw new InvalidDataException("expected the key request, got " + f.Command);
        SendKeyMessage(KeyMessage.Build(rawKey, host2, port2, openSecond));
        _cipher = MaskCipher.FromRawKey(rawKey);
        _decoder.Cipher = _cipher;
    }

    /// <summary>Sends a key message payload in clear without switching masking on (for bad keys).</summary>
    public void SendKeyMessage(sbyte[] payload) =>
        SendRaw(FrameCodec.Encode(FrameCodec.GET_SESSION_ID, payload, null, FrameDirection.ServerToClient));

    public void Send(sbyte command, sbyte[] payload) =>
        SendRaw(FrameCodec.Encode(command, payload, _cipher, FrameDirection.ServerToClient));

    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        _stream.Write(bytes);
        _stream.Flush();
    }

    /// <summary>Masks raw bytes with the connection's write cursor (for mutated frames).</summary>
    public void MaskInPlace(Span<byte> bytes) => _cipher?.MaskWrite(bytes);

    /// <summary>Waits until the client closes its side (or the time runs out).</summary>
    public void WaitForClientClose(int ms = 5000)
    {
        var sw = Stopwatch.StartNew();
        _client.ReceiveTimeout = ms;
        var buf = new byte[4096];
        try
        {
            while (sw.ElapsedMilliseconds < ms && _stream.Read(buf) > 0) { }
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        try { _client.Dispose(); } catch (Exception) { }
    }
}

/// <summary>An inbound handler that records what it is told.</summary>
internal sealed class RecordingHandler : IMessageHandler
{
    private readonly ConcurrentQueue<string> _events = new();
    public readonly List<Message> Messages = [];
    private readonly SemaphoreSlim _eventSignal = new(0);

    public Action<Message>? OnMessage { get; set; }

    public void onMessage(Message message)
    {
        Messages.Add(message);
        OnMessage?.Invoke(message);
    }

    public void onConnectionFail(bool isMain) => Add("fail", isMain);
    public void onDisconnected(bool isMain) => Add("disconnected", isMain);
    public void onConnectOK(bool isMain) => Add("ok", isMain);

    private void Add(string what, bool isMain)
    {
        _events.Enqueue(isMain ? what : what + "2");
        _eventSignal.Release();
    }

    public string[] Events => _events.ToArray();

    /// <summary>Waits for the next event other than "ok" and returns the events so far.</summary>
    public string WaitForEnd(int ms = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            var last = _events.LastOrDefault(e => !e.StartsWith("ok", StringComparison.Ordinal));
            if (last != null) return last;
            _eventSignal.Wait(50);
        }
        return "timeout: " + string.Join(",", Events);
    }

    public void WaitFor(string ev, int ms = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (!_events.Contains(ev))
        {
            if (sw.ElapsedMilliseconds > ms) throw new TimeoutException("no " + ev + " event; got " + string.Join(",", Events));
            _eventSignal.Wait(50);
        }
    }

    /// <summary>Plays the frame thread: drains the session until <paramref name="until"/> holds.</summary>
    public void Drain(TcpSession s, Func<bool> until, int ms = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.ElapsedMilliseconds > ms) throw new TimeoutException("drain timed out with " + Messages.Count + " messages; events " + string.Join(",", Events));
            s.update();
            Thread.Sleep(1);
        }
    }
}
