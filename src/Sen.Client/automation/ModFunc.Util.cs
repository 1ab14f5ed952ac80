using System.Globalization;
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client;

public partial class ModFunc
{
    // ---- start-up, speed and frame rate ----

    /// <summary>The layer's start (once, from the shell's start): music list, game speed 1.5, the stored frame rate.</summary>
    public void LoadGame()
    {
        if (!loadedMusic)
        {
            InitMusic();
            loadedMusic = true;
        }
        EngineHost.timeScale = 1.5f;
        listItemAuto.Clear();
        int v = Rms.loadRMSInt("isHighFps");
        isHighFps = v is 1 or -1;
        ChangeFPSTarget();
        Controller.stopAutoPoint = () => StopStatRaise(refused: true);
    }

    /// <summary>Stores "isHighFps" and sets the target frame rate (60, else 30).</summary>
    public void ChangeFPSTarget() => Main.ChangeFPSTarget();

    /// <summary>The game runs n times as fast, n from 1 to 10.</summary>
    public static void ChangeGameSpeed(string text)
    {
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 10)
        {
            EngineHost.timeScale = n;
            Info("Tốc độ game: " + n);
        }
        else Info("Chỉ nhập số từ 1 đến 10");
    }

    // ---- music ----

    /// <summary>The music files the resource download left in the data directory.</summary>
    public static readonly List<string> musics = [];

    /// <summary>Finds the downloaded music files ("music_N.ogg" in the data directory, as many as "musicSize" says).</summary>
    public static void InitMusic()
    {
        musics.Clear();
        musicCount = Math.Max(0, Rms.loadRMSInt("musicSize"));
        for (int i = 0; i < Math.Min(musicCount, 256); i++)
        {
            var path = Path.Combine(Host.DataDir, "music_" + i + ".ogg");
            if (File.Exists(path)) musics.Add(path);
            else Log.Warn("File does not exist: " + path);
        }
    }

    /// <summary>The built-in tracks the player's music entry chooses among.</summary>
    private static List<string> BuiltInTracks()
    {
        var l = new List<string>();
        for (int map = 0; map < 200 && l.Count < 3; map++)
            if (Sound.trackOf(map) is { } t && !l.Contains(t)) l.Add(t);
        return l;
    }

    private static void ToggleMusic()
    {
        if (isPlayingMusic)
        {
            isPlayingMusic = false;
            // back to the map's own track
            Sound.playTrack(Sound.trackOf(TileMap.mapID));
            Info("Đã tắt trình phát nhạc");
            return;
        }
        var tracks = BuiltInTracks();
        if (tracks.Count == 0) return;
        Sound.playTrack(tracks[Random.Shared.Next(tracks.Count)]);
        isPlayingMusic = true;
        Info("Đã bật trình phát nhạc");
    }

    // ---- small actions ----

    /// <summary>Uses the first bag item of a template.</summary>
    public static void UseItem(int templateId)
    {
        int index = FindItemIndex(templateId);
        if (index >= 0) Service.gI().useItem(0, 1, index, -1);
        else Info("Không tìm thấy vật phẩm");
    }

    /// <summary>Puts on the first earring found (the fusion with the pet).</summary>
    public static void UseEarring()
    {
        foreach (int id in AutomationIds.Earrings)
        {
            int index = FindItemIndex(id);
            if (index < 0) continue;
            Service.gI().useItem(0, 1, index, -1);
            Service.gI().petStatus(AutomationIds.PetFuse);
            return;
        }
        Info("Bạn không có bông tai");
    }

    public static void TeleportToPlayer(int charID) => Service.gI().gotoPlayer(charID);

    public static Npc? GetNpcByTempId(int templateId)
    {
        foreach (var n in GameScr.vNpc)
            if (n.templateId == templateId) return n;
        return null;
    }

    /// <summary>The tag of a character in the lists: BOSS, or its race.</summary>
    public static string CharGender(Char c) => c.cTypePk == 5 ? "BOSS" : c.cgender switch { 0 => "TĐ", 1 => "LT", 2 => "HT", _ => "" };

    public static Item? FindItemBagWithIndexUI(int indexUI)
    {
        foreach (var it in Char.myCharz().arrItemBag)
            if (it != null && it.indexUI == indexUI) return it;
        return null;
    }

    /// <summary>The crystal stars of an item (0 without the option).</summary>
    public static int GetCurrPhaLe(Item? item)
    {
        if (item?.itemOption == null) return 0;
        foreach (var o in item.itemOption)
            if (o != null && (o.optionTemplate?.id ?? o.sourceTemplateId) == AutomationIds.StarOption) return (int)Math.Clamp(o.param, int.MinValue, int.MaxValue);
        return 0;
    }

    /// <summary>Puts the character's skills on the bar in their order (the bar the device uses), and saves the bar.</summary>
    public static void LoadSkillToScreen()
    {
        bool keys = Main.isPC || !GameCanvas.isTouch;
        var bar = keys ? GameScr.keySkill : GameScr.onScreenSkill;
        var skills = Char.myCharz().vSkill;
        for (int i = 0; i < skills.Count; i++)
        {
            var s = skills[i];
            for (int j = 0; j < bar.Length; j++)
                if (ReferenceEquals(bar[j], s)) bar[j] = null;
            if (i < bar.Length) bar[i] = s;
        }
        if (keys) GameScr.saveKeySkillToRMS();
        else GameScr.saveonScreenSkillToRMS();
    }

    /// <summary>
    /// Acts as a double tap on a map object (used by auto-farming): the object becomes the focus, the game's fire
    /// runs on it, and the character walks up to it as after a tap.
    /// </summary>
    public static void DoDoubleClickToObj(object obj)
    {
        var me = Char.myCharz();
        (int x, int y)? at = obj switch
        {
            Mob m => (m.x, m.y),
            Npc n => (n.cx, n.cy),
            Char c => (c.cx, c.cy),
            ItemMap it => (it.x, it.y),
            _ => null,
        };
        if (at is not { } p) return;
        me.clearFocus();
        me.mobFocus = obj as Mob;
        me.npcFocus = obj as Npc;
        me.charFocus = obj is Npc ? null : obj as Char;
        me.itemFocus = obj as ItemMap;
        Char.isManualFocus = true;
        me.cvx = 0;
        GameScr.gI().doFire(false, true);
        GameScr.clickToX = p.x;
        GameScr.clickToY = p.y;
        GameScr.clickMoving = true;
        GameScr.clickMovingP1 = 20;
        GameScr.clickMovingTimeOut = 30;
    }

    /// <summary>World chat from the panel's tools: it costs gems, so fewer than five shows the game's refusal.</summary>
    public static void DoChatGlobal()
    {
        GameCanvas.endDlg();
        if (Char.myCharz().luong + Char.myCharz().luongKhoa < 5)
        {
            GameCanvas.startOKDlg(mResources.not_enough_luong_world_channel);
            return;
        }
        ChatTextField.gI().startChat(WorldChat.Instance, "");
        ChatTextField.gI().strChat = mResources.world_channel_5_luong;
    }

    /// <summary>The chat line as a world message (five gems a line).</summary>
    private sealed class WorldChat : IChatable
    {
        public static readonly WorldChat Instance = new();

        public void onChatFromMe(string text, string to)
        {
            var field = ChatTextField.gI();
            field.close();
            field.strChat = ChatTextField.defaultTitle;
            if (text.Length > 0) Service.gI().chatGlobal(text);
        }

        public void onCancelChat() => ChatTextField.gI().strChat = ChatTextField.defaultTitle;
    }

    // ---- debug log ----

    public static void LogDebug(string text)
    {
        if (isDebugEnable) Log.Debug(text);
    }

    /// <summary>Logs only when more than <paramref name="ms"/> passed since the last slow line.</summary>
    public static void LogSlow(string text, long ms)
    {
        if (!isDebugEnable) return;
        long now = mSystem.monoMillis();
        if (now - lastTimeLog <= ms) return;
        lastTimeLog = now;
        Log.Debug(text);
    }

    private static readonly Lock logFileLock = new();

    /// <summary>Appends "hh:mm:ss: message" to today's "log_yyyyMMdd.txt" in the data directory (only while debugging).</summary>
    public static void WriteLog(string message)
    {
        if (!isDebugEnable) return;
        var now = DateTime.Now;
        var path = Path.Combine(Host.DataDir, "log_" + now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");
        var line = now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + ": " + message + Environment.NewLine;
        try
        {
            lock (logFileLock)
            {
                Directory.CreateDirectory(Host.DataDir);
                bool created = !File.Exists(path);
                File.AppendAllText(path, line, Encoding.UTF8);
                if (created) OwnerOnly.NarrowFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("debug log not written: " + e.Message);
        }
    }

    // ---- text scrambler ----

    /// <summary>The scrambler's built-in key: the one the server list keeps its stored list ("ZQlink2") with.</summary>
    public static string scrambleKey => ServerListScreen.storedListKey;

    /// <summary>UTF-8 bytes XOR the key's, written as upper-case hex pairs joined by "-". It hides nothing; it only keeps text from being read at a glance.</summary>
    public static string EncodeStringToByteArrayString(string text, string key)
    {
        var b = Encoding.UTF8.GetBytes(text);
        var k = Encoding.UTF8.GetBytes(key.Length == 0 ? " " : key);
        var sb = new StringBuilder(b.Length * 3);
        for (int i = 0; i < b.Length; i++)
        {
            if (i > 0) sb.Append('-');
            sb.Append(((byte)(b[i] ^ k[i % k.Length])).ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reverses <see cref="EncodeStringToByteArrayString"/> (the separators may be absent, the digits in either case);
    /// null for a text that is not a scrambled one, so a damaged record reads as no record.
    /// </summary>
    public static string? DecodeByteArrayString(string? text, string key)
    {
        if (text == null) return null;
        var hex = text.Replace("-", "", StringComparison.Ordinal).Trim();
        if (hex.Length % 2 != 0) return null;
        var k = Encoding.UTF8.GetBytes(key.Length == 0 ? " " : key);
        var b = new byte[hex.Length / 2];
        for (int i = 0; i < b.Length; i++)
        {
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v)) return null;
            b[i] = (byte)(v ^ k[i % k.Length]);
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(b);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    public static string? DecodeByteArrayString(string? text) => DecodeByteArrayString(text, scrambleKey);
}
