using Sen.Client.Platform;

namespace Sen.Client.Headless;

/// <summary>
/// The headless host's audio: nothing is heard, everything is written down. Each call becomes an entry (time on the
/// host's clock, what, which), the track playing and the running loops are kept, and a name with no built-in file
/// behind it is logged, so a test or a reviewer can see what a window would have played.
/// </summary>
public sealed class SoundRecord : IAudio
{
    public sealed record Entry(long At, string Kind, string Name);

    private readonly List<Entry> _entries = [];
    private readonly HashSet<string> _loops = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private string? _music;

    /// <summary>The music file playing, or null.</summary>
    public string? Music
    {
        get { lock (_gate) return _music; }
    }

    public IReadOnlyList<Entry> Entries
    {
        get { lock (_gate) return [.. _entries]; }
    }

    /// <summary>The effects played, in order.</summary>
    public IReadOnlyList<string> Sounds
    {
        get { lock (_gate) return [.. _entries.Where(e => e.Kind == "sound").Select(e => e.Name)]; }
    }

    public IReadOnlySet<string> Loops
    {
        get { lock (_gate) return new HashSet<string>(_loops); }
    }

    /// <summary>One line for the log: how often each effect played, the tracks started and what plays now.</summary>
    public string Summary()
    {
        lock (_gate)
        {
            var effects = _entries.Where(e => e.Kind == "sound").GroupBy(e => e.Name).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => g.Key + " x" + g.Count());
            var tracks = _entries.Where(e => e.Kind == "music").Select(e => e.Name);
            return "[sound] played: " + string.Join(", ", effects) + "; music: " + string.Join(" > ", tracks)
                + "; now: " + (_music == null ? "silence" : Path.GetFileNameWithoutExtension(_music))
                + (_loops.Count > 0 ? " with " + string.Join(", ", _loops.Order(StringComparer.Ordinal)) : "");
        }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    private void Add(string kind, string name)
    {
        lock (_gate) _entries.Add(new Entry(Host.Clock.MonotonicMillis, kind, name));
        Log.Debug("[sound] " + kind + " " + name);
    }

    public void PlaySound(string name, float volume = 1f)
    {
        if (!Resources.Exists("/sound/" + name + ".ogg")) Log.Warn("[sound] no file for effect " + name);
        Add("sound", name);
    }

    public void PlayLoop(string name)
    {
        lock (_gate)
            if (!_loops.Add(name)) return;
        Add("loop", name);
    }

    public void StopLoop(string name)
    {
        lock (_gate)
            if (!_loops.Remove(name)) return;
        Add("stoploop", name);
    }

    public void PlayMusic(string path, bool loop)
    {
        if (!File.Exists(path)) Log.Warn("[sound] no music file " + path);
        lock (_gate) _music = path;
        Add("music", Path.GetFileNameWithoutExtension(path));
    }

    public void StopMusic()
    {
        lock (_gate)
        {
            if (_music == null) return;
            _music = null;
        }
        Add("stopmusic", "");
    }

    public void StopAll()
    {
        StopMusic();
        lock (_gate) _loops.Clear();
        Add("stopall", "");
    }
}
