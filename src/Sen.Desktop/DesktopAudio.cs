using Microsoft.Xna.Framework.Audio;
using NVorbis;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Sound through the window library: effects from built-in WAV files ("/sound/NAME.wav"), music from Ogg Vorbis
/// files decoded in managed code. Without a sound device everything is silent after one log line.
/// </summary>
public sealed class DesktopAudio : IAudio
{
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private SoundEffect? _musicClip;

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

    public void PlaySound(string name, float volume = 1f)
    {
        if (!_effects.TryGetValue(name, out var fx))
        {
            fx = Load(name);
            _effects[name] = fx;
        }
        try
        {
            fx?.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InvalidOperationException)
        {
            // too many sounds at once: this one is skipped
        }
    }

    private static SoundEffect? Load(string name)
    {
        var bytes = Resources.ReadBytes("/sound/" + name + ".wav");
        if (bytes == null) return null;
        try
        {
            using var ms = new MemoryStream(bytes);
            return SoundEffect.FromStream(ms);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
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
            using var vorbis = new VorbisReader(path);
            int ch = vorbis.Channels, rate = vorbis.SampleRate;
            var floats = new float[4096 * ch];
            using var pcm = new MemoryStream();
            int n;
            while ((n = vorbis.ReadSamples(floats, 0, floats.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    short s = (short)Math.Clamp(floats[i] * 32767f, short.MinValue, short.MaxValue);
                    pcm.WriteByte((byte)s);
                    pcm.WriteByte((byte)(s >> 8));
                }
            }
            _musicClip = new SoundEffect(pcm.ToArray(), rate, ch == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            _music = _musicClip.CreateInstance();
            _music.IsLooped = loop;
            _music.Play();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Log.Warn("music " + Path.GetFileName(path) + " not played: " + e.Message);
        }
    }

    public void StopMusic()
    {
        _music?.Stop();
        _music?.Dispose();
        _music = null;
        _musicClip?.Dispose();
        _musicClip = null;
    }

    public void StopAll()
    {
        StopMusic();
    }
}
