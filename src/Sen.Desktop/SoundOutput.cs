using System.Diagnostics;
using System.Runtime.InteropServices;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Picks the sound output before the window library opens it. On Linux the library's mixer writes to ALSA's default
/// device as fast as the device takes samples; ALSA's null device (CI, headless machines) takes them at once, and
/// the mixer would spin a core for nothing. When the default device is such a sink, the mixer is sent to its own
/// silent output, which keeps time (sound still "plays", at no cost).
/// </summary>
internal static class SoundOutput
{
    /// <summary>Seconds of silence the probe offers (the device's buffer is asked for half a second).</summary>
    private const double ProbeSeconds = 4;

    private const int ProbeRate = 8000;

    /// <summary>What was decided (for the log and tests): null before <see cref="Choose"/> ran.</summary>
    public static string? Decision { get; private set; }

    public static void Choose()
    {
        if (Decision != null) return;
        Decision = ChooseOnce();
        Log.Debug("[sound] output: " + Decision);
    }

    private static string ChooseOnce()
    {
        if (!OperatingSystem.IsLinux()) return "system default";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) return "ALSOFT_DRIVERS as set";
        // a sound server is tried before ALSA, so what ALSA's default does is not what will play
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
            return "sound server";
        var sw = Stopwatch.StartNew();
        var verdict = Alsa.ProbeDefault();
        if (verdict != DevicePace.Verdict.NoPace) return "ALSA default (" + verdict + ", probed in " + sw.ElapsedMilliseconds + " ms)";
        if (setenv("ALSOFT_DRIVERS", "null", 1) != 0) return "ALSA default (takes samples at no pace; the silent output could not be chosen)";
        Log.Info("sound: the default ALSA device takes samples without playing them (a null device): sound goes to a silent output that keeps time");
        return "silent output (ALSA default takes samples at no pace, probed in " + sw.ElapsedMilliseconds + " ms)";
    }

    // the window library's sound library reads its output from the process environment, which the runtime's own
    // environment variables do not change
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Non-blocking writes of silence to ALSA's default playback device.</summary>
    private static class Alsa
    {
        private const string Lib = "libasound.so.2";
        private const int Playback = 0, NonBlock = 1, FormatS16Le = 2, AccessRwInterleaved = 3;

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyUs);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern nint snd_pcm_writei(IntPtr pcm, byte[] buffer, nuint frames);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int snd_pcm_drop(IntPtr pcm);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int snd_pcm_close(IntPtr pcm);

        public static DevicePace.Verdict ProbeDefault()
        {
            try
            {
                if (snd_pcm_open(out var pcm, "default", Playback, NonBlock) < 0) return DevicePace.Verdict.Unknown;
                try
                {
                    if (snd_pcm_set_params(pcm, FormatS16Le, AccessRwInterleaved, 1, ProbeRate, 1, 500_000) < 0) return DevicePace.Verdict.Unknown;
                    var silence = new byte[ProbeRate / 10 * 2];
                    return DevicePace.Judge(frames => snd_pcm_writei(pcm, silence, (nuint)Math.Min(frames, silence.Length / 2)), ProbeRate, ProbeSeconds,
                        () => Environment.TickCount64);
                }
                finally
                {
                    snd_pcm_drop(pcm);
                    snd_pcm_close(pcm);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return DevicePace.Verdict.Unknown;
            }
        }
    }
}
