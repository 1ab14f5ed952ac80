using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>A streaming voice that plays queued PCM buffers in order (the window library's, or a test's).</summary>
public interface IPcmQueue
{
    /// <summary>Buffers submitted and not played yet.</summary>
    int PendingBuffers { get; }

    void Submit(byte[] pcm);
}

/// <summary>
/// Feeds one music track to a streaming voice: a buffer each time the voice asks for one, a few kept queued. A voice
/// on a device that takes samples without playing them (ALSA's null device, a broken driver) asks again at once, and
/// feeding every ask would run the decoder flat out; so the feed gives no more audio than the clock allows (half as
/// fast again as it plays, plus the queue), keeps what was asked for owing, pays it on later frames (<see cref="Pump"/>)
/// and says so in the log once. A voice on a real device plays in time and never meets that limit.
/// </summary>
public sealed class MusicFeed
{
    /// <summary>Buffers kept queued in the voice.</summary>
    public const int Queue = 3;

    /// <summary>How much faster than it plays the feed may hand over audio: room for a device that plays a little fast.</summary>
    public const double MaxRate = 1.5;

    /// <summary>Audio the feed may hand over at once beyond the clock (the queue and one buffer more).</summary>
    public double BurstSeconds => (Queue + 1) * _bufferSeconds;

    private readonly IPcmQueue _voice;
    private readonly Func<byte[]?> _next;
    private readonly Func<long> _clockMs;
    private readonly double _bufferSeconds;
    private readonly double _bytesPerSecond;
    private readonly string _name;
    private double _credit;
    private long _lastMs;
    private int _owed;

    /// <summary>Times an ask had to wait for the clock.</summary>
    public int Waits { get; private set; }

    /// <summary>Buffers handed to the voice, and the seconds of audio in them.</summary>
    public int Submitted { get; private set; }
    public double SubmittedSeconds { get; private set; }

    /// <summary>The track has no more audio (it ended, or its decoder failed).</summary>
    public bool Ended { get; private set; }

    /// <summary>The device took audio faster than it can play it (said once in the log).</summary>
    public bool DeviceRunsAhead { get; private set; }

    /// <param name="voice">Where the buffers go.</param>
    /// <param name="next">The next buffer of the track; null or empty when it has no more.</param>
    /// <param name="bytesPerSecond">The bytes of one second of the track's PCM.</param>
    /// <param name="bufferSeconds">The length of a full buffer.</param>
    /// <param name="clockMs">A monotonic clock in milliseconds.</param>
    public MusicFeed(IPcmQueue voice, Func<byte[]?> next, int bytesPerSecond, double bufferSeconds, Func<long> clockMs, string name = "music")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSeconds);
        _voice = voice;
        _next = next;
        _bytesPerSecond = bytesPerSecond;
        _bufferSeconds = bufferSeconds;
        _clockMs = clockMs;
        _name = name;
        _lastMs = clockMs();
        _credit = BurstSeconds;
    }

    /// <summary>Fills the queue before the voice starts.</summary>
    public void Prime()
    {
        for (int i = 0; i < Queue; i++) Asked();
    }

    /// <summary>The voice wants one more buffer.</summary>
    public void Asked()
    {
        if (Ended) return;
        _owed = Math.Min(_owed + 1, Queue);
        Pump();
    }

    /// <summary>Once a frame: pays what is owed as far as the clock allows.</summary>
    public void Pump()
    {
        if (Ended || _owed == 0) return;
        long now = _clockMs();
        _credit = Math.Min(BurstSeconds, _credit + Math.Max(0, now - _lastMs) / 1000.0 * MaxRate);
        _lastMs = now;
        while (_owed > 0 && !Ended)
        {
            if (_credit < _bufferSeconds)
            {
                Waits++;
                if (!DeviceRunsAhead)
                {
                    DeviceRunsAhead = true;
                    Log.Warn("[sound] " + _name + ": the sound device takes samples faster than it plays them; the music is fed at the clock's pace");
                }
                return;
            }
            var pcm = _next();
            if (pcm == null || pcm.Length == 0)
            {
                Ended = true;
                return;
            }
            _voice.Submit(pcm);
            double seconds = pcm.Length / _bytesPerSecond;
            _credit -= seconds;
            _owed--;
            Submitted++;
            SubmittedSeconds += seconds;
        }
    }
}
