using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The player's settings of the options menu, kept in the record store: sound effects ("isPlaySound", 1 on), music
/// ("isPlayMusic"), the key layout ("keyLayout": 0 arrows and WASD, 1 arrows only, letters for chat) and the zoom
/// ("zoomChoice": 0 from the window size, else 1..4) and the on-screen touch controls ("touchControl", off unless 1).
/// </summary>
public static class GameSettings
{
    public static bool sound = true, music = true;

    /// <summary>0 = automatic, 1..4 = the zoom the player chose.</summary>
    public static int zoomChoice;

    /// <summary>The on-screen pad and buttons on a desktop (a phone always shows them).</summary>
    public static bool touchControls;

    public static void reset()
    {
        sound = music = true;
        touchControls = false;
        zoomChoice = 0;
        Main.walkWithLetters = true;
    }

    /// <summary>Reads the stored settings (start-up).</summary>
    public static void load()
    {
        sound = Rms.loadRMSInt("isPlaySound") != 0;
        music = Rms.loadRMSInt("isPlayMusic") != 0;
        Main.walkWithLetters = Rms.loadRMSInt("keyLayout") != 1;
        int z = Rms.loadRMSInt("zoomChoice");
        zoomChoice = z is >= 1 and <= 4 ? z : 0;
        touchControls = Rms.loadRMSInt("touchControl") == 1;
    }

    /// <summary>Stores the touch-controls choice and lays the map's controls out again.</summary>
    public static void setTouchControls(bool on)
    {
        touchControls = on;
        Rms.saveRMSInt("touchControl", on ? 1 : 0);
        GameScr.layoutTouch();
    }

    public static void setSound(bool on)
    {
        sound = on;
        Rms.saveRMSInt("isPlaySound", on ? 1 : 0);
        // effects end by themselves; the loops stop now, and the music has a setting of its own
        Sound.onSoundSetting(on);
    }

    public static void setMusic(bool on)
    {
        music = on;
        Rms.saveRMSInt("isPlayMusic", on ? 1 : 0);
        Sound.onMusicSetting(on);
    }

    public static void setWalkWithLetters(bool on)
    {
        Main.walkWithLetters = on;
        Rms.saveRMSInt("keyLayout", on ? 0 : 1);
    }

    /// <summary>Stores the zoom choice and lays the canvas out again with it.</summary>
    public static void setZoom(int choice)
    {
        zoomChoice = choice is >= 1 and <= 4 ? choice : 0;
        Rms.saveRMSInt("zoomChoice", zoomChoice);
        Main.Instance.relayout();
    }

    /// <summary>The next zoom choice of the options: automatic, 1, 2, 3, 4, automatic ...</summary>
    public static int nextZoom(int choice) => choice >= 4 ? 0 : choice + 1;

    private static bool en => mResources.language == mResources.ENGLISH;

    public static string onOff(bool on) => en ? (on ? "on" : "off") : (on ? "bật" : "tắt");

    public static string soundText => (en ? "Sound: " : "Âm thanh: ") + onOff(sound);

    public static string musicText => (en ? "Music: " : "Nhạc: ") + onOff(music);

    public static string keysText => en ? (Main.walkWithLetters ? "Keys: arrows + WASD" : "Keys: arrows only")
        : (Main.walkWithLetters ? "Phím: mũi tên + WASD" : "Phím: chỉ mũi tên");

    public static string touchText => (en ? "Touch controls: " : "Điều khiển cảm ứng: ") + onOff(touchControls);

    public static string analogText => (en ? "Analog pad: " : "Cần điều khiển: ") + onOff(GameScr.isAnalog == 1);

    public static string zoomText => (en ? "Zoom: " : "Thu phóng: ")
        + (zoomChoice == 0 ? (en ? "auto" : "tự động") + " (" + mGraphics.zoomLevel + ")" : "x" + zoomChoice);
}

/// <summary>Sound output that follows the sound and music settings.</summary>
public sealed class SettingsAudio(IAudio inner) : IAudio
{
    public IAudio Inner { get; } = inner;

    public void PlaySound(string name, float volume = 1f)
    {
        if (GameSettings.sound) Inner.PlaySound(name, volume);
    }

    public void PlayMusic(string path, bool loop)
    {
        if (GameSettings.music) Inner.PlayMusic(path, loop);
    }

    public void StopMusic() => Inner.StopMusic();

    public void StopAll() => Inner.StopAll();

    public void PlayLoop(string name)
    {
        if (GameSettings.sound) Inner.PlayLoop(name);
    }

    public void StopLoop(string name) => Inner.StopLoop(name);
}
