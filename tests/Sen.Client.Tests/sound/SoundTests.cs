/*
 * Checks which music, loops and effects reach a recording audio device when the client's sound
 * manager is driven through Client.Sound and GameSettings. The constructor resets the client's
 * state, moves Rms to a new temp folder and places a SettingsAudio wrapper around the record in
 * Host.Audio; Dispose undoes this. Because these are statics, the class belongs to the
 * ClientStatics collection, whose tests do not run beside each other.
 */
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Sound;

/// <summary>The sound manager over the headless record, behind the settings: music by region, loops, muting.</summary>
[Collection("ClientStatics")]
public sealed class SoundTests : IDisposable
{
    private readonly IAudio _old = Host.Audio;
    private readonly SoundRecord _rec = new();

    public SoundTests()
    {
        ShellReset.All();
        Rms.Directory = Path.Combine(Path.GetTempPath(), "sen-sound-" + Guid.NewGuid().ToString("N"));
        Host.Audio = new SettingsAudio(_rec);
    }

    public void Dispose()
    {
        // A test that wrote no settings has no folder to delete; DirectoryNotFoundException is an
        // IOException, so the catch covers that too.
        try { Directory.Delete(Rms.Directory, true); } catch (IOException) { }
        Host.Audio = _old;
        ShellReset.All();
    }

    [Theory]
    [InlineData(21, "region_0")]
    [InlineData(0, "region_0")]
    [InlineData(7, "region_1")]
    [InlineData(68, "region_3")]
    [InlineData(109, "region_5")]
    public void Every_map_has_its_regions_track_and_the_file_is_there(int map, string track)
    {
        Assert.Equal(track, Client.Sound.trackOf(map));
        Assert.True(Resources.Exists("/music/" + track + ".ogg"));
    }

    [Fact]
    public void Music_keeps_running_inside_a_region_changes_with_it_and_follows_the_music_setting()
    {
        Client.Sound.onMapEntered(21);
        Client.Sound.onMapEntered(0);
        Client.Sound.onMapEntered(1);
        // Three maps were entered but one music entry is expected: a map with the same track must
        // not start it again.
        Assert.Equal(["region_0"], _rec.Entries.Where(e => e.Kind == "music").Select(e => e.Name));
        Client.Sound.onMapEntered(68);
        Assert.EndsWith("region_3.ogg", _rec.Music);

        GameSettings.setMusic(false);
        Assert.Null(_rec.Music);
        // Entered while music is off, map 7 stays silent but must be remembered: switching music
        // on starts region_1, not the region_3 that was playing before.
        Client.Sound.onMapEntered(7);
        Assert.Null(_rec.Music);
        GameSettings.setMusic(true);
        Assert.EndsWith("region_1.ogg", _rec.Music);
        Assert.Equal(1, Rms.loadRMSInt("isPlayMusic"));
    }

    [Fact]
    public void Sound_off_silences_effects_and_the_rain_and_back_on_the_rain_resumes()
    {
        Client.Sound.setRain(true);
        Client.Sound.play(SoundIds.Pickup);
        Assert.Contains(SoundIds.Rain, _rec.Loops);
        GameSettings.setSound(false);
        Client.Sound.play(SoundIds.Pickup);
        Assert.Empty(_rec.Loops);
        // Pickup was played twice, and the single entry shows that the call made with sound off
        // left nothing.
        Assert.Equal([SoundIds.Pickup], _rec.Sounds);
        GameSettings.setSound(true);
        Assert.Contains(SoundIds.Rain, _rec.Loops);
        Client.Sound.setRain(false);
        Assert.Empty(_rec.Loops);
    }

    [Fact]
    public void Every_effect_the_client_names_has_its_file()
    {
        foreach (var id in SoundIds.All) Assert.True(Resources.Exists("/sound/" + id + ".ogg"), id);
        // Comparing both sorted lists also catches the reverse case, an effect in the content that
        // the client has no id for.
        Assert.Equal(SoundIds.All.Order(), Sen.Content.Sound.SoundArt.Effects.Order());
    }
}
