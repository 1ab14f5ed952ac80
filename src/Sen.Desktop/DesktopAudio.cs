using Microsoft.Xna.Framework.Audio;
using NVorbis;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Sound through the window library: effects from the built-in Ogg Vorbis files ("/sound/NAME.ogg", decoded once
/// in managed code), loops such as the rain, and music streamed from an Ogg file a few buffers ahead of the
/// device. Without a sound device everything is silent after one log line; with one that takes samples at no pace
/// (ALSA's null device) sound goes to a silent output that keeps time (<see cref="SoundOutput"/>).
/// </summary>
public sealed class DesktopAudio : IAudio
{
    private static DesktopAudio? _current;

    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffectInstance> _loops = new(StringComparer.Ordinal);
    private MusicStream? _music;

    private DesktopAudio() { }

    public static IAudio Create()
    {
        try
        {
            SoundOutput.Choose();
            SoundEffect.MasterVolume = 1f; // touches the device: throws when there is none
            return _current = new DesktopAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Info("no sound device: playing silently (" + e.GetType().Name + ")");
            return new SilentAudio();
        }
    }

    /// <summary>Once a frame, on the frame thread: the music pays the buffers its voice asked for while it waited for the clock.</summary>
    public static void Update() => _current?._music?.Pump();

    private SoundEffect? Effect(string name)
    {
        if (!_effects.TryGetValue(name, out var fx))
        {
            fx = Load(name);
            _effects[name] = fx;
        }
        return fx;
    }

    public void PlaySound(string name, float volume = 1f)
    {
        try
        {
            Effect(name)?.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InvalidOperationException)
        {
            // too many sounds at once: this one is skipped
        }
    }

    public void PlayLoop(string name)
    {
        if (_loops.ContainsKey(name) || Effect(name) is not { } fx) return;
        try
        {
            var inst = fx.CreateInstance();
            inst.IsLooped = true;
            inst.Play();
            _loops[name] = inst;
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("sound loop " + name + " not played: " + e.Message);
        }
    }

    public void StopLoop(string name)
    {
        if (!_loops.Remove(name, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }

    /// <summary>An effect's samples: a built-in Ogg file decoded to 16-bit PCM (null when missing or unreadable).</summary>
    private static SoundEffect? Load(string name)
    {
        var bytes = Resources.ReadBytes("/sound/" + name + ".ogg");
        if (bytes == null)
        {
            Log.Warn("sound " + name + " missing");
            return null;
        }
        try
        {
            using var vorbis = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var pcm = MusicStream.ReadPcm(vorbis, int.MaxValue, out _);
            Log.Debug("[sound] effect " + name + " loaded");
            return new SoundEffect(pcm, vorbis.SampleRate, vorbis.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or NotSupportedException or EndOfStreamException)
        {
            Log.Warn("sound " + name + " unreadable: " + e.Message);
            return null;
        }
    }

    public void PlayMusic(string path, bool loop)
    {
        StopMusic();
        try
        {
            _music = new MusicStream(path, loop);
            Log.Info("[sound] music " + Path.GetFileNameWithoutExtension(path) + " streaming");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException or NotSupportedException)
        {
            Log.Warn("music " + Path.GetFileName(path) + " not played: " + e.Message);
        }
    }

    public void StopMusic()
    {
        _music?.Dispose();
        _music = null;
    }

    public void StopAll()
    {
        StopMusic();
        foreach (var inst in _loops.Values)
        {
            inst.Stop();
            inst.Dispose();
        }
        _loops.Clear();
    }

    /// <summary>
    /// One track streamed from its file: the decoder fills a buffer of a fifth of a second whenever the voice asks
    /// for more (three are kept queued, no faster than the clock allows: <see cref="MusicFeed"/>), and a looping
    /// track seeks back to its start at the end.
    /// </summary>
    private sealed class MusicStream : IDisposable, IPcmQueue
    {
        private const int BufferSeconds5 = 5; // buffers of a fifth of a second
        private readonly VorbisReader _reader;
        private readonly DynamicSoundEffectInstance _out;
        private readonly MusicFeed _feed;
        private readonly bool _loop;
        private readonly string _name;
        private readonly long _startMs = Environment.TickCount64;
        private bool _disposed, _failed;

        public MusicStream(string path, bool loop)
        {
            _reader = new VorbisReader(path);
            try
            {
                _loop = loop;
                _name = Path.GetFileNameWithoutExtension(path);
                _out = new DynamicSoundEffectInstance(_reader.SampleRate, _reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
                _feed = new MusicFeed(this, Next, _reader.SampleRate * _reader.Channels * 2, 1.0 / BufferSeconds5, () => Environment.TickCount64, "music " + _name);
                _out.BufferNeeded += (_, _) => Guard(_feed.Asked);
                _feed.Prime();
                _out.Play();
            }
            catch
            {
                _reader.Dispose();
                throw;
            }
        }

        public void Pump() => Guard(_feed.Pump);

        private void Guard(Action feed)
        {
            if (_disposed || _failed) return;
            try
            {
                feed();
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or IOException)
            {
                // a device that fails once fails again: the track stops, said once
                _failed = true;
                Log.Warn("music stopped: " + e.Message);
            }
        }

        int IPcmQueue.PendingBuffers => _out.PendingBufferCount;

        void IPcmQueue.Submit(byte[] pcm) => _out.SubmitBuffer(pcm);

        /// <summary>The next buffer of the track (looping back to its start), or null when it has ended.</summary>
        private byte[]? Next()
        {
            int samples = _reader.SampleRate / BufferSeconds5 * _reader.Channels;
            var pcm = ReadPcm(_reader, samples, out bool atEnd);
            if (atEnd && _loop)
            {
                _reader.SeekTo(0);
                if (pcm.Length == 0) pcm = ReadPcm(_reader, samples, out _);
            }
            return pcm.Length > 0 ? pcm : null;
        }

        /// <summary>Up to <paramref name="max"/> samples as 16-bit little-endian PCM; <paramref name="atEnd"/> when the stream ran out.</summary>
        public static byte[] ReadPcm(VorbisReader reader, int max, out bool atEnd)
        {
            var floats = new float[Math.Min(max, 8192 * Math.Max(1, reader.Channels))];
            using var pcm = new MemoryStream();
            int total = 0;
            atEnd = false;
            while (total < max)
            {
                int n = reader.ReadSamples(floats, 0, Math.Min(floats.Length, max - total));
                if (n <= 0)
                {
                    atEnd = true;
                    break;
                }
                for (int i = 0; i < n; i++)
                {
                    short s = (short)Math.Clamp(floats[i] * 32767f, short.MinValue, short.MaxValue);
                    pcm.WriteByte((byte)s);
                    pcm.WriteByte((byte)(s >> 8));
                }
                total += n;
            }
            return pcm.ToArray();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Log.Debug("[sound] music " + _name + ": " + _feed.SubmittedSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s fed in "
                + ((Environment.TickCount64 - _startMs) / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s, " + _feed.Waits + " waits for the clock");
            _out.Stop();
            _out.Dispose();
            _reader.Dispose();
        }
    }
}
