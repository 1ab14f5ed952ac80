/*
 * Checks that the options of the home screen take effect at once and survive a restart, and that
 * log lines reach the disk without delay. The settings test drives `perform` on the server screen,
 * then reads the live state and the stored record after a change. It next simulates a new start
 * with `GameSettings.reset` and `load`, and finally resizes the window. The log test works in a
 * directory of its own.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

/// <summary>The options of the home screen: stored, applied at once, the zoom picked again after a resize.</summary>
[Collection("ClientStatics")]
public sealed class SettingsTests
{
    /// <summary>
    /// Counts the sounds that get through the `SettingsAudio` wrapped around it, so a muted sound
    /// leaves the count unchanged.
    /// </summary>
    private sealed class CountingAudio : IAudio
    {
        public int sounds;
        public void PlaySound(string name, float volume = 1f) => sounds++;
        public void PlayMusic(string path, bool loop) { }
        public void StopMusic() { }
        public void StopAll() { }
    }

    [Fact]
    public void Sound_keys_and_zoom_are_stored_and_take_effect_and_a_resize_picks_the_zoom_again()
    {
        var audio = new CountingAudio();
        var oldAudio = Host.Audio;
        try
        {
            using var s = new ShellBoot(1024, 600);
            s.Ready();
            Host.Audio = new SettingsAudio(audio);
            var home = GameCanvas.serverScreen!;
            Assert.Equal(2, mGraphics.zoomLevel);

            // the options open without a server, and each entry changes its setting at once
            ServerListScreen.testConnect = 0;
            home.perform(8, null);
            Assert.True(GameCanvas.menu.showMenu);
            int before = audio.sounds;
            Host.Audio.PlaySound("button");
            Assert.Equal(before + 1, audio.sounds);
            home.perform(20, null);
            // Read again because choosing an entry may itself play a sound, which must not count
            // against the muted one.
            before = audio.sounds;
            Host.Audio.PlaySound("button");
            Assert.Equal(before, audio.sounds);
            Assert.Equal(0, Rms.loadRMSInt("isPlaySound"));

            home.perform(22, null);
            Assert.False(Main.walkWithLetters);
            Assert.Equal(1, Rms.loadRMSInt("keyLayout"));

            home.perform(23, null); // automatic -> 1
            Assert.Equal(1, Rms.loadRMSInt("zoomChoice"));
            Assert.Equal((1, 1024, 600), (mGraphics.zoomLevel, GameCanvas.w, GameCanvas.h));
            Assert.True(GameCanvas.menu.showMenu); // the options stay open on the changed entry
            Assert.All(home.cmd, c => Assert.True(c.x >= 0 && c.x + c.w <= GameCanvas.w));

            // stored, and kept when the data caches are deleted: the next start reads them
            Rms.saveRMSInt("lastChar0", 7);
            Rms.clearAll();
            Assert.Equal(7, Rms.loadRMSInt("lastChar0"));
            // Resetting first makes sure that the values checked below come from the stored
            // records and not from memory.
            GameSettings.reset();
            GameSettings.load();
            Assert.Equal((false, 1), (GameSettings.sound, GameSettings.zoomChoice));
            Assert.False(Main.walkWithLetters);

            // a chosen zoom is kept as far as the new window allows; automatic follows the window
            GameSettings.setZoom(4);
            // Zoom 4 divides the window: 1024 / 4 = 256 and 600 / 4 = 150.
            Assert.Equal((256, 150), (GameCanvas.w, GameCanvas.h));
            EngineHost.screenWidth = 720;
            EngineHost.screenHeight = 320;
            Main.Instance.relayout();
            // The choice of 4 is cut to 2 in the smaller window, while automatic picks 1 for the
            // same size.
            Assert.Equal(2, mGraphics.zoomLevel);
            GameSettings.setZoom(0);
            Assert.Equal(1, mGraphics.zoomLevel);
            Assert.Equal((720, 320), (GameCanvas.w, GameCanvas.h));
        }
        finally
        {
            Host.Audio = oldAudio;
        }
    }

    [Fact]
    public void Every_log_line_is_on_disk_as_soon_as_it_is_written()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-log-" + Guid.NewGuid().ToString("N"));
        var old = Log.Directory;
        Log.Directory = dir;
        try
        {
            Log.Info("a line that a crash must not lose");
            var file = Directory.GetFiles(dir).Single();
            // Read while the log may still have the file open for writing, hence the `ReadWrite`
            // sharing. Nothing is closed or flushed by the test first, so the line must already be
            // there.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f);
            Assert.Contains("a line that a crash must not lose", r.ReadToEnd(), StringComparison.Ordinal);
        }
        finally
        {
            Log.Directory = old;
            // A log file that is still open can make the delete fail, and that must not fail the
            // test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
