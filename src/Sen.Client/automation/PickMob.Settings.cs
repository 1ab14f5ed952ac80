using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The farming settings kept between runs, one record per character of a server (a go-back point or a hunt list
/// belongs to the character that made it). The record is read when the character enters the game and written
/// whenever a setting differs from what was last stored, whoever changed it (the menu, a key, a chat command, the
/// panel). A record that cannot be read whole (cut short, bit rot, an unknown version, a value out of range) is
/// set aside: the character starts from the start values, and the next change writes a sound record.
/// </summary>
public static partial class PickMob
{
    /// <summary>The format of the record; another version is read as damaged.</summary>
    public const byte SETTINGS_VERSION = 1;

    /// <summary>The longest list a record may hold (ids of monsters, items and types).</summary>
    public const int SETTINGS_MAX_LIST = 512;

    // The character whose settings are in force, and the bytes last read or written for it.
    private static int settingsFor = -1;
    private static string? settingsKey;
    private static byte[]? settingsStored;
    private static readonly MemoryStream settingsBuffer = new();

    /// <summary>The record of one character of the selected server.</summary>
    public static string SettingsKey(int charId) =>
        "farm" + ServerListScreen.ipSelect.ToString(CultureInfo.InvariantCulture) + "_" + charId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Once a frame: a new character in play has its settings read (another character's are dropped first), and a
    /// setting that changed since the last write is written.
    /// </summary>
    public static void KeepSettings()
    {
        int id = Char.myCharz().charID;
        if (id <= 0) return;
        if (id != settingsFor)
        {
            // another character of this run starts from the start values, never from the one before
            if (settingsFor > 0) ResetSettings();
            settingsFor = id;
            settingsKey = SettingsKey(id);
            LoadSettings(settingsKey);
            settingsStored = EncodeSettings();
            return;
        }
        var now = EncodeSettings();
        if (settingsStored != null && now.AsSpan().SequenceEqual(settingsStored)) return;
        try
        {
            Rms.saveRMS(settingsKey!, mSystemBytes.ToSbyte(now));
            settingsStored = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // tried again at the next change; the settings in force are not lost meanwhile
            settingsStored = now;
            Log.Warn("[farm] settings not saved: " + e.Message);
        }
    }

    private static void LoadSettings(string key)
    {
        var rec = Rms.loadRMS(key);
        if (rec == null) return;
        var bytes = mSystemBytes.ToByte(rec);
        if (DecodeSettings(bytes))
        {
            FarmTrace.Add("settings restored: hunt " + (tanSat ? "on" : tsPlayer ? "players" : "off") + ", pick-up " + (IsAutoPickItems ? "on" : "off")
                + ", beans at HP " + HpBuff + " % / KI " + MpBuff + " %, go-back " + (isGoBack ? "on (map " + mapGoback + ")" : "off"));
            return;
        }
        ResetSettings();
        FarmTrace.Add("settings record damaged: start values used");
        Log.Warn("[farm] settings record " + key + " is damaged (" + bytes.Length + " bytes): start values used");
    }

    /// <summary>The settings as the record holds them: version, fields, lists, then a checksum of all before it.</summary>
    public static byte[] EncodeSettings()
    {
        var ms = settingsBuffer;
        ms.SetLength(0);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SETTINGS_VERSION);
            w.Write(Flags());
            w.Write(mapGoback);
            w.Write(zoneGoback);
            w.Write(xGoback);
            w.Write(yGoback);
            w.Write(TimesAutoPickItemMax);
            w.Write((byte)HpBuff);
            w.Write((byte)MpBuff);
            WriteList(w, IdMobsTanSat, (bw, v) => bw.Write(v));
            WriteList(w, TypeMobsTanSat, (bw, v) => bw.Write(v));
            WriteList(w, IdSkillsTanSat, (bw, v) => bw.Write(v));
            WriteList(w, IdItemPicks, (bw, v) => bw.Write(v));
            WriteList(w, IdItemBlocks, (bw, v) => bw.Write(v));
            WriteList(w, TypeItemPicks, (bw, v) => bw.Write(v));
            WriteList(w, TypeItemBlock, (bw, v) => bw.Write(v));
        }
        uint sum = Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(sum));
        return ms.ToArray();
    }

    private static ushort Flags()
    {
        ushort f = 0;
        bool[] bits = [tanSat, tsPlayer, neSieuQuai, vuotDiaHinh, telePem, isGoBack, IsAutoPickItems, IsPickItemsAll, IsPickItemsDis, IsLimitTimesPickItem];
        for (int i = 0; i < bits.Length; i++)
            if (bits[i]) f |= (ushort)(1 << i);
        return f;
    }

    private static void WriteList<T>(BinaryWriter w, List<T> list, Action<BinaryWriter, T> write)
    {
        int n = Math.Min(list.Count, SETTINGS_MAX_LIST);
        w.Write((ushort)n);
        for (int i = 0; i < n; i++) write(w, list[i]);
    }

    /// <summary>What a settings record holds, read but not applied.</summary>
    public sealed record StoredSettings(bool tanSat, bool tsPlayer, bool neSieuQuai, bool vuotDiaHinh, bool telePem, bool isGoBack,
        bool IsAutoPickItems, bool IsPickItemsAll, bool IsPickItemsDis, bool IsLimitTimesPickItem,
        int mapGoback, int zoneGoback, int xGoback, int yGoback, int TimesAutoPickItemMax, int HpBuff, int MpBuff,
        List<int> IdMobsTanSat, List<int> TypeMobsTanSat, List<sbyte> IdSkillsTanSat, List<short> IdItemPicks,
        List<short> IdItemBlocks, List<sbyte> TypeItemPicks, List<sbyte> TypeItemBlock);

    /// <summary>The stored record of that key as it reads, or null when it is missing or damaged.</summary>
    public static StoredSettings? DecodeSettingsOf(string key) =>
        Rms.loadRMS(key) is { } rec ? ReadSettings(mSystemBytes.ToByte(rec)) : null;

    /// <summary>Applies a record when every part of it reads and checks; false, with nothing changed, when any does not.</summary>
    public static bool DecodeSettings(byte[] bytes)
    {
        if (ReadSettings(bytes) is not { } s) return false;
        (tanSat, tsPlayer, neSieuQuai, vuotDiaHinh, telePem, isGoBack) = (s.tanSat, s.tsPlayer, s.neSieuQuai, s.vuotDiaHinh, s.telePem, s.isGoBack);
        (IsAutoPickItems, IsPickItemsAll, IsPickItemsDis, IsLimitTimesPickItem) = (s.IsAutoPickItems, s.IsPickItemsAll, s.IsPickItemsDis, s.IsLimitTimesPickItem);
        (mapGoback, zoneGoback, xGoback, yGoback) = (s.mapGoback, s.zoneGoback, s.xGoback, s.yGoback);
        TimesAutoPickItemMax = s.TimesAutoPickItemMax;
        (HpBuff, MpBuff) = (s.HpBuff, s.MpBuff);
        Replace(IdMobsTanSat, s.IdMobsTanSat);
        Replace(TypeMobsTanSat, s.TypeMobsTanSat);
        Replace(IdSkillsTanSat, s.IdSkillsTanSat);
        Replace(IdItemPicks, s.IdItemPicks);
        Replace(IdItemBlocks, s.IdItemBlocks);
        Replace(TypeItemPicks, s.TypeItemPicks);
        Replace(TypeItemBlock, s.TypeItemBlock);
        return true;
    }

    /// <summary>A record read whole and checked (version, checksum, lengths, ranges, nothing left over), or null.</summary>
    public static StoredSettings? ReadSettings(byte[] bytes)
    {
        if (bytes.Length < 1 + 4 || bytes[0] != SETTINGS_VERSION) return null;
        var body = bytes.AsSpan(0, bytes.Length - 4);
        if (Checksum(body) != BitConverter.ToUInt32(bytes, bytes.Length - 4)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
            r.ReadByte();
            ushort f = r.ReadUInt16();
            int map = r.ReadInt32(), zone = r.ReadInt32(), x = r.ReadInt32(), y = r.ReadInt32();
            int tries = r.ReadInt32();
            int hp = r.ReadByte(), mp = r.ReadByte();
            var mobs = ReadList(r, br => br.ReadInt32());
            var mobTypes = ReadList(r, br => br.ReadInt32());
            var skills = ReadList(r, br => br.ReadSByte());
            var picks = ReadList(r, br => br.ReadInt16());
            var blocks = ReadList(r, br => br.ReadInt16());
            var typePicks = ReadList(r, br => br.ReadSByte());
            var typeBlocks = ReadList(r, br => br.ReadSByte());
            if (r.BaseStream.Position != body.Length) return null;
            if (mobs == null || mobTypes == null || skills == null || picks == null || blocks == null || typePicks == null || typeBlocks == null) return null;
            // hunting monsters and players at once is no state the switches can reach
            if (hp > 99 || mp > 99 || tries is < 0 or > 10_000 || f >> 10 != 0 || (f & 3) == 3) return null;
            bool Bit(int i) => (f & (1 << i)) != 0;
            return new StoredSettings(Bit(0), Bit(1), Bit(2), Bit(3), Bit(4), Bit(5), Bit(6), Bit(7), Bit(8), Bit(9),
                map, zone, x, y, tries, hp, mp, mobs, mobTypes, skills, picks, blocks, typePicks, typeBlocks);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>A list read with its length checked before anything is allocated; null when the length is out of bounds.</summary>
    private static List<T>? ReadList<T>(BinaryReader r, Func<BinaryReader, T> read)
    {
        int n = r.ReadUInt16();
        if (n > SETTINGS_MAX_LIST) return null;
        var list = new List<T>(n);
        for (int i = 0; i < n; i++) list.Add(read(r));
        return list;
    }

    private static void Replace<T>(List<T> into, List<T> from)
    {
        into.Clear();
        into.AddRange(from);
    }

    /// <summary>FNV-1a over the record's bytes: a record cut short or changed on the disk does not read as sound.</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) h = (h ^ b) * 16777619;
        return h;
    }

    /// <summary>Forgets whose settings are in force (a new session); the settings themselves are left as they are.</summary>
    private static void ForgetSettingsOwner()
    {
        settingsFor = -1;
        settingsKey = null;
        settingsStored = null;
    }
}
