using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The names of the built-in sound effects ("/sound/NAME.ogg").</summary>
public static class SoundIds
{
    public const string Button = "button", Menu = "menu", Panel = "panel", Click = "click";
    public const string Eat = "eat", Pickup = "pickup", Heal = "heal";
    public const string Punch = "punch", Explosion = "explosion", Hit = "hit";
    public const string Charge = "charge", Gong = "gong", Flash = "flash", Revive = "revive";
    public const string Jump = "jump", Fall = "fall", Rain = "rain";
    public const string WheelTick = "wheel_tick", WheelStop = "wheel_stop", Win = "win";

    /// <summary>The strike of a skill: one sound per race's element (0 leaf, 1 wave, 2 fire).</summary>
    public static string Skill(int race) => "skill_" + Math.Clamp(race, 0, 2);

    /// <summary>Every effect the client plays (the generator writes one file per name).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Button, Menu, Panel, Click, Eat, Pickup, Heal, Punch, Explosion, Hit, Charge, Gong, Flash, Revive,
        Jump, Fall, Rain, WheelTick, WheelStop, Win, "skill_0", "skill_1", "skill_2",
    ];
}

/// <summary>
/// The sound of the game: effects by event and one music track per region of the world, through the host's
/// <see cref="IAudio"/> (which follows the "sound" and "music" settings). Music is chosen from the built-in table
/// "/music/maps" (lines "track map map ..."), written by the content generator with the tracks.
/// </summary>
public static class Sound
{
    private static Dictionary<int, string>? _trackOfMap;
    private static string? _track;
    private static bool _rain;

    /// <summary>The track playing (or that would play with music on), null when none.</summary>
    public static string? currentTrack => _track;

    public static bool isRaining => _rain;

    public static void reset()
    {
        _trackOfMap = null;
        _track = null;
        _rain = false;
    }

    /// <summary>Plays an effect once (nothing when sound is off or there is no device).</summary>
    public static void play(string id) => Host.Audio.PlaySound(id);

    /// <summary>Plays an effect when the map point <paramref name="x"/> lies in the view.</summary>
    public static void playInView(string id, int x)
    {
        if (x >= GameScr.cmx && x <= GameScr.cmx + GameCanvas.w) Host.Audio.PlaySound(id);
    }

    /// <summary>The music track of a map, or null when the table has none.</summary>
    public static string? trackOf(int mapId)
    {
        _trackOfMap ??= LoadTable();
        return _trackOfMap.TryGetValue(mapId, out var t) ? t : null;
    }

    private static Dictionary<int, string> LoadTable()
    {
        var map = new Dictionary<int, string>();
        var bytes = Resources.ReadBytes("/music/maps");
        if (bytes == null) return map;
        foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var f = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2 || !IsTrackName(f[0])) continue;
            for (int i = 1; i < f.Length; i++)
                if (int.TryParse(f[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id))
                    map[id] = f[0];
        }
        return map;
    }

    // a track name becomes a file name: letters, digits and '_' only
    private static bool IsTrackName(string s) => s.Length is > 0 and <= 32 && s.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>The game screen shows a new map: its region's music (kept running within a region) and its weather.</summary>
    public static void onMapEntered(int mapId)
    {
        playTrack(trackOf(mapId));
        // the map's weather came with its information, before the game screen shows it
        setRain(BackgroudEffect.isRaining);
    }

    /// <summary>Starts a track from the start (looping) unless it is the one already playing.</summary>
    public static void playTrack(string? track)
    {
        if (track == _track) return;
        _track = track;
        startTrack();
    }

    private static void startTrack()
    {
        if (_track == null)
        {
            Host.Audio.StopMusic();
            return;
        }
        var path = Resources.Resolve("/music/" + _track + ".ogg");
        if (path == null || !File.Exists(path))
        {
            Log.Warn("music " + _track + " missing");
            Host.Audio.StopMusic();
            return;
        }
        Host.Audio.PlayMusic(path, loop: true);
    }

    /// <summary>The music setting changed: off stops the track, on starts the current region's again.</summary>
    public static void onMusicSetting(bool on)
    {
        if (on) startTrack();
        else Host.Audio.StopMusic();
    }

    /// <summary>The sound setting changed: the rain loop follows it.</summary>
    public static void onSoundSetting(bool on)
    {
        if (on && _rain) Host.Audio.PlayLoop(SoundIds.Rain);
        else if (!on) Host.Audio.StopLoop(SoundIds.Rain);
    }

    /// <summary>Rain on the map starts or stops its loop.</summary>
    public static void setRain(bool on)
    {
        if (on == _rain) return;
        _rain = on;
        if (on) Host.Audio.PlayLoop(SoundIds.Rain);
        else Host.Audio.StopLoop(SoundIds.Rain);
    }

    /// <summary>Back to the front screens: silence, and the next map starts its music afresh.</summary>
    public static void stopAll()
    {
        _track = null;
        _rain = false;
        Host.Audio.StopAll();
    }
}
