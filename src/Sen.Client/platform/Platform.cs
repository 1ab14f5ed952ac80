namespace Sen.Client.Platform;

/// <summary>The clocks of the client. Game logic reads time only through here.</summary>
public interface IClock
{
    /// <summary>Wall clock: milliseconds since 1970-01-01 UTC.</summary>
    long WallMillis { get; }

    /// <summary>Monotonic milliseconds since an arbitrary start.</summary>
    long MonotonicMillis { get; }
}

/// <summary>Sound output. Every call returns even when there is no device.</summary>
public interface IAudio
{
    void PlaySound(string name, float volume = 1f);
    void PlayMusic(string path, bool loop);
    void StopMusic();
    void StopAll();

    /// <summary>Starts an effect that repeats until <see cref="StopLoop"/> (rain); a loop already running goes on.</summary>
    void PlayLoop(string name) { }

    void StopLoop(string name) { }
}

/// <summary>Opens a web link outside the client (a browser), never through a shell.</summary>
public interface ILinkOpener
{
    bool Open(Uri link);
}

public sealed class SystemClock : IClock
{
    private static readonly long Start = System.Diagnostics.Stopwatch.GetTimestamp();
    public long WallMillis => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    public long MonotonicMillis => (long)System.Diagnostics.Stopwatch.GetElapsedTime(Start).TotalMilliseconds;
}

/// <summary>A clock that only moves when told to: used by tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    private long _mono;
    private long _wall;

    public ManualClock(long wallStart = 1_767_225_600_000) => _wall = wallStart;

    public long WallMillis => Interlocked.Read(ref _wall);
    public long MonotonicMillis => Interlocked.Read(ref _mono);

    public void Advance(long ms)
    {
        Interlocked.Add(ref _mono, ms);
        Interlocked.Add(ref _wall, ms);
    }
}

public sealed class SilentAudio : IAudio
{
    public void PlaySound(string name, float volume = 1f) { }
    public void PlayMusic(string path, bool loop) { }
    public void StopMusic() { }
    public void StopAll() { }
}

public sealed class NoLinks : ILinkOpener
{
    public List<Uri> Opened { get; } = [];
    public bool Open(Uri link)
    {
        Opened.Add(link);
        return false;
    }
}

/// <summary>
/// What the host gives the client. Set once by the composition root (desktop or headless) before the
/// shell starts; tests install their own.
/// </summary>
public static class Host
{
    public static IRenderer? Renderer { get; set; }
    public static IClock Clock { get; set; } = new SystemClock();
    public static IAudio Audio { get; set; } = new SilentAudio();
    public static ILinkOpener Links { get; set; } = new NoLinks();

    /// <summary>Root of the client's data (record store, logs). Set from --data-dir or the XDG default.</summary>
    public static string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Root of the built-in resources (the "res" folder beside the executable).</summary>
    public static string ResourceDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "res");

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "sen");
    }
}
