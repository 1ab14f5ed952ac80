using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Feeds a session recording back into the client: the inbound messages go onto the sessions' receive queues (so
/// the frame-thread drain rules apply) and the connection events reach the handler, at the recorded pace or as fast
/// as the client takes them. While a replay is active the sessions neither connect nor send.
/// </summary>
/// <remarks>
/// The frame loop calls <see cref="Pump()"/> once per rendered frame before draining the sessions. Outbound
/// entries, the key message and redacted entries are skipped. A connection event is delivered only once both
/// receive queues are empty, so it never overtakes the messages recorded before it.
/// </remarks>
public sealed class SessionReplay
{
    private static volatile SessionReplay? _current;

    private readonly List<RecordedFrame> _frames;
    private readonly bool _fullSpeed;
    private readonly TcpSession _main;
    private readonly TcpSession _second;
    private long _startMs = -1;
    private int _next;

    public SessionReplay(List<RecordedFrame> frames, bool fullSpeed, TcpSession main, TcpSession second)
    {
        _frames = frames ?? throw new ArgumentNullException(nameof(frames));
        _fullSpeed = fullSpeed;
        _main = main ?? throw new ArgumentNullException(nameof(main));
        _second = second ?? throw new ArgumentNullException(nameof(second));
    }

    /// <summary>True while a replay started with <see cref="Start"/> runs: the sessions then stay offline.</summary>
    public static bool IsActive => _current != null;

    public static SessionReplay? Current => _current;

    /// <summary>Loads a recording and makes it the active replay into <see cref="Session_ME"/> and <see cref="Session_ME2"/>.</summary>
    public static SessionReplay Start(string path, bool fullSpeed)
    {
        var frames = SessionRecorder.Read(path);
        Session_ME.gI().close();
        Session_ME2.gI().close();
        var r = new SessionReplay(frames, fullSpeed, Session_ME.session, Session_ME2.session);
        _current = r;
        Log.Info("replaying " + frames.Count + " recorded entries from " + path + (fullSpeed ? " at full speed" : ""));
        return r;
    }

    public static void Stop() => _current = null;

    /// <summary>Every entry has been delivered.</summary>
    public bool Finished => _next >= _frames.Count;

    /// <summary>Entries delivered so far (including skipped ones).</summary>
    public int Position => _next;

    /// <summary>Delivers what is due by the host clock; returns false once the recording is used up.</summary>
    public bool Pump() => Pump(Host.Clock.MonotonicMillis);

    /// <summary>Delivers what is due at <paramref name="nowMs"/> (the first call sets the start).</summary>
    public bool Pump(long nowMs)
    {
        if (_startMs < 0) _startMs = nowMs;
        long elapsed = nowMs - _startMs;
        while (_next < _frames.Count)
        {
            var f = _frames[_next];
            if (!_fullSpeed && f.TimeMs > elapsed) break;
            var s = f.IsMain ? _main : _second;
            if (f.IsEvent)
            {
                if (_main.ReceiveQueueLength > 0 || _second.ReceiveQueueLength > 0) break;
                _next++;
                s.Raise((SessionEvent)f.Command, record: false);
                continue;
            }
            _next++;
            if (f.Outbound || f.Redacted || f.Command == FrameCodec.GET_SESSION_ID) continue;
            s.Enqueue(new Message(f.Command, f.Payload));
        }
        return !Finished;
    }
}
