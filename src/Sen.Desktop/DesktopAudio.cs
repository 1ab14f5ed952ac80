using Microsoft.Xna.Framework.Audio;
using NVorbis;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Sound through the window library: effects from the built-in Ogg Vorbis files ("/sound/NAME.ogg", decoded once
/// in managed code), loops such as the rain, and music streamed from an Ogg file a few buffers ahead of the
/// device. Without a sound device everything is silent after one log line.
/// </summary>
public sealed class DesktopAudio : IAudio
{
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffectInstance> _loops = new(StringComparer.Ordinal);
    private MusicStream? _music;

    private DesktopAudio() { }

    public static IAudio Create()
    {
        try
        {
            SoundEffect.MasterVolume = 1f; // touches the device: throws when there is none
            return new DesktopAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Info("no sound device: playing silently (" + e.GetType().Name + ")");
            return new SilentAudio();
        }
    }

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
        catch (NoAudioHardwareException e)
        {
            // a device that answered at start but cannot take samples: this effect stays silent
            Log.Warn("sound " + name + " silent: " + e.Message);
            return null;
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException or NotSupportedException or NoAudioHardwareException)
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
    /// One track streamed from its file: the decoder fills a buffer of a fifth of a second whenever the device asks
    /// for more (three are kept queued), and a looping track seeks back to its start at the end.
    /// </summary>
    private sealed class MusicStream : IDisposable
    {
        private const int BufferSeconds5 = 5; // buffers of a fifth of a second
        private readonly VorbisReader _reader;
        private readonly DynamicSoundEffectInstance _out;
        private readonly bool _loop;
        private bool _ended, _disposed;

        public MusicStream(string path, bool loop)
        {
            _reader = new VorbisReader(path);
            try
            {
                _loop = loop;
                _out = new DynamicSoundEffectInstance(_reader.SampleRate, _reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
                _out.BufferNeeded += (_, _) => Fill();
                for (int i = 0; i < 3; i++) Fill();
                _out.Play();
            }
            catch
            {
                _reader.Dispose();
                throw;
            }
        }

        private void Fill()
        {
            if (_disposed || _ended) return;
            try
            {
                int samples = _reader.SampleRate / BufferSeconds5 * _reader.Channels;
                var pcm = ReadPcm(_reader, samples, out bool atEnd);
                if (atEnd && _loop)
                {
                    _reader.SeekTo(0);
                    if (pcm.Length == 0) pcm = ReadPcm(_reader, samples, out _);
                }
                else if (atEnd) _ended = true;
                if (pcm.Length > 0) _out.SubmitBuffer(pcm);
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or IOException)
            {
                _ended = true;
                Log.Warn("music stopped: " + e.Message);
            }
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
            _out.Stop();
            _out.Dispose();
            _reader.Dispose();
        }
    }
}
