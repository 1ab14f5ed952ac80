using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The record store: named records of bytes, one file each, in the client's data directory. Three encodings sit on
/// top of the bytes (raw, a one-byte int, a length-prefixed UTF-8 string). File access runs on the frame thread;
/// other threads queue their request and wait for the frame thread's <see cref="update"/> to serve it.
/// </summary>
public static partial class Rms
{
    /// <summary>Hand-over state: 0 idle, 2 save requested, 3 load requested, 1 in service.</summary>
    public static volatile int status;

    /// <summary>Key of the request being served (diagnostics).</summary>
    public static volatile string? filename;

    /// <summary>Bytes of the request being served (the save data or the loaded result).</summary>
    public static sbyte[]? data;

    /// <summary>How long another thread waits for its request: 500 polls of 5 ms.</summary>
    public const int HandOverTimeoutMs = 2500;

    private static readonly Lock QueueGate = new();
    private static readonly Queue<Request> Pending = new();
    private static volatile Thread? _frameThread;
    private static string? _directoryOverride;

    /// <summary>
    /// Marks the calling thread as the frame thread. Until a thread is bound every call acts directly (tools, tests).
    /// </summary>
    public static void BindFrameThread() => _frameThread = Thread.CurrentThread;

    /// <summary>Forgets the frame thread binding and any queued request (start-up and tests).</summary>
    public static void Reset()
    {
        _frameThread = null;
        lock (QueueGate)
        {
            while (Pending.Count > 0) Pending.Dequeue().Complete(null);
        }
        status = 0;
        filename = null;
        data = null;
        lock (KeyGate) _aesKey = null;
        ServerRecords.Invalidate();
    }

    /// <summary>The record directory; defaults to "rms" inside <see cref="Host.DataDir"/>.</summary>
    public static string Directory
    {
        get => _directoryOverride ?? Path.Combine(Host.DataDir, "rms");
        set
        {
            _directoryOverride = value;
            lock (KeyGate) _aesKey = null;
            lock (MigrateGate) _migratedDir = null;
        }
    }

    /// <summary>The application's persistent data directory (created when missing).</summary>
    public static string GetiPhoneDocumentsPath()
    {
        var dir = Directory;
        if (!System.IO.Directory.Exists(dir)) OwnerOnly.CreateFolder(dir);
        MigrateNames(dir);
        return dir;
    }

    private static bool OnFrameThread
    {
        get
        {
            var t = _frameThread;
            return t == null || t == Thread.CurrentThread;
        }
    }

    // ---- the three encodings ----

    public static void saveRMS(string key, sbyte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (OnFrameThread) WriteRecord(key, bytes);
        else HandOver(Kind.Save, key, bytes);
    }

    /// <summary>The record's bytes, or null when it is missing or unreadable.</summary>
    public static sbyte[]? loadRMS(string key) => OnFrameThread ? ReadRecord(key) : HandOver(Kind.Load, key, null);

    /// <summary>Stores the low 8 bits of x. Write failures are swallowed.</summary>
    public static void saveRMSInt(string key, int x)
    {
        try
        {
            saveRMS(key, [unchecked((sbyte)x)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("saveRMSInt " + key + " failed: " + e.Message);
        }
    }

    /// <summary>The stored byte as a signed value, or -1 when the record is missing or empty.</summary>
    public static int loadRMSInt(string key)
    {
        var b = loadRMS(key);
        return b == null || b.Length == 0 ? -1 : b[0];
    }

    public static void saveRMSString(string key, string s)
    {
        var w = new myWriter(Encoding.UTF8.GetByteCount(s ?? string.Empty) + 2);
        w.writeUTF(s ?? string.Empty);
        var plain = w.getData() ?? [0, 0];
        saveRMS(key, IsProtectedKey(key) ? Protect(plain) : plain);
    }

    /// <summary>
    /// The stored string, or null when missing or unreadable. A password record still in clear text (an older
    /// version's) is returned and rewritten protected at once.
    /// </summary>
    public static string? loadRMSString(string key)
    {
        var b = loadRMS(key);
        if (b == null) return null;
        bool isProtected = IsProtectedKey(key);
        if (isProtected && IsProtectedForm(b))
        {
            var plain = Unprotect(b);
            if (plain == null)
            {
                Log.Warn("protected record " + key + " cannot be opened");
                return null;
            }
            return DecodeUtf(plain);
        }
        var s = DecodeUtf(b);
        if (s != null && isProtected)
        {
            try
            {
                saveRMSString(key, s);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("could not protect record " + key + ": " + e.Message);
            }
        }
        return s;
    }

    private static string? DecodeUtf(sbyte[] b)
    {
        try
        {
            return new myReader(b).readUTF();
        }
        catch (ReadException)
        {
            return null;
        }
    }

    // ---- whole-store operations ----

    /// <summary>
    /// Clears the caches: downloaded data, versions, pictures and music. Settings, the remembered login and the
    /// saved accounts stay, so a version or zoom change does not log the player out or reset the options.
    /// </summary>
    public static void clearAll()
    {
        Log.Info("clean rms");
        var dir = Directory;
        if (!System.IO.Directory.Exists(dir)) return;
        foreach (var path in System.IO.Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.')) continue; // the store's own files (the password key)
            var key = KeyOfFileName(name);
            if (key != null && IsKeptOnClear(key)) continue;
            TryDelete(path);
        }
        ServerRecords.Invalidate();
    }

    /// <summary>Removes temporary files a crash may have left between writing and renaming.</summary>
    public static void SweepTemporaryFiles()
    {
        var dir = Directory;
        if (!System.IO.Directory.Exists(dir)) return;
        foreach (var path in System.IO.Directory.EnumerateFiles(dir, ".tmp-*")) TryDelete(path);
    }

    /// <summary>Deletes every record, settings and accounts included.</summary>
    public static void DeleteAllRecords()
    {
        Log.Info("delete all rms");
        var dir = Directory;
        if (!System.IO.Directory.Exists(dir)) return;
        foreach (var path in System.IO.Directory.EnumerateFiles(dir))
        {
            if (!Path.GetFileName(path).StartsWith('.')) TryDelete(path);
        }
        ServerRecords.Invalidate();
    }

    /// <summary>Deletes one record.</summary>
    public static void DeleteStorage(string key)
    {
        var path = PathOf(key);
        if (File.Exists(path)) TryDelete(path);
        if (ServerRecords.IsServerRecord(key)) ServerRecords.Invalidate();
    }

    public static bool Exists(string key) => File.Exists(PathOf(key));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("rms delete failed " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    /// <summary>Records that a cache clean-up keeps: settings, remembered logins, saved accounts, server lists.</summary>
    public static bool IsKeptOnClear(string key)
    {
        switch (key)
        {
            case "clienttype": case "levelScreenKN": case "lastZoomlevel": case "languageVersion":
            case "isHighFps": case "lowGraphic": case "serverchat": case "isPaintAura": case "isPaintAura2":
            case "isPlaySound": case "analog": case "viewchat": case "IntroOff": case "svselect": case "indServer":
            case "AdminLink": case "acc": case "pass": case "check": case "accManager": case "builtServerList":
            case "ZQlink2": case "fake": case "isPlayMusic": case "keyLayout": case "zoomChoice": case "autoLogin": case "autoLoginAcc":
                return true;
        }
        if (key.EndsWith("vci", StringComparison.Ordinal)) return true;
        return KeptPattern().IsMatch(key);
    }

    // news ids, the client version marker, the per-server guest accounts and each character's farming settings
    [GeneratedRegex(@"^([0-9][0-9.]*|userAo-?[0-9]+|passAo-?[0-9]+|lastChar-?[0-9]+|farm-?[0-9]+_[0-9]+)$")]
    private static partial Regex KeptPattern();

    /// <summary>
    /// Start-up cache check: the store must carry "languageVersion" 2 and 1 under the client version; in PC mode the
    /// zoom of the last run must match. Otherwise the caches are cleared and the markers written. Returns true when
    /// the caches were cleared.
    /// </summary>
    public static bool CheckCacheAtStart(string clientVersion, int zoomLevel, bool pcMode)
    {
        SweepTemporaryFiles();
        bool clear = false;
        int lang = loadRMSInt("languageVersion");
        if (lang != -1 && lang != 2) clear = true;
        if (loadRMSInt(clientVersion) != 1) clear = true;
        if (pcMode && loadRMSInt("lastZoomlevel") != zoomLevel) clear = true;
        if (clear) clearAll();
        saveRMSInt("languageVersion", 2);
        saveRMSInt(clientVersion, 1);
        if (pcMode) saveRMSInt("lastZoomlevel", zoomLevel);
        return clear;
    }

    // ---- preference entries (not record files) ----

    private static readonly Dictionary<string, string> Preferences = [];

    /// <summary>Removes a stored preference entry (not a record file).</summary>
    public static void deleteRecord(string name)
    {
        lock (Preferences) Preferences.Remove(name);
    }

    /// <summary>Removes the old-style preference entries of the template caches; record files are not touched.</summary>
    public static void clearRMS()
    {
        foreach (var n in new[] { "data", "dataVersion", "map", "mapVersion", "skill", "killVersion", "item", "itemVersion" })
            deleteRecord(n);
    }

    // ---- hex helpers ----

    public static string ByteArrayToString(sbyte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(mSystemBytes.ToByte(bytes)).ToLowerInvariant();
    }

    public static sbyte[] StringToByteArray(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length % 2 != 0) throw new FormatException("hex text of odd length");
        return mSystemBytes.ToSbyte(Convert.FromHexString(hex));
    }

    // ---- files ----

    /// <summary>The file of a record: always directly inside <see cref="Directory"/>.</summary>
    public static string PathOf(string key)
    {
        var dir = Directory;
        MigrateNames(dir);
        return Path.Combine(dir, FileNameOf(key));
    }

    private const int MaxPlainName = 180;

    /// <summary>
    /// The one mapping from a record key to a file name. Lower-case letters, digits, '_' and '-' stay; every other
    /// UTF-8 byte becomes "%XX" (so '.', '/', '\\', NUL and '%' can never act as path syntax, and upper-case letters
    /// can't meet their lower-case twins on a disk that folds case). A name that would be too long is cut and
    /// completed with "~" and a hash of the whole key. Distinct keys give distinct names, whatever the disk.
    /// </summary>
    public static string FileNameOf(string key) => FileNameOf(key, escapeUpper: true);

    /// <summary>The earlier mapping, which kept upper-case letters as they are (see <see cref="MigrateNames"/>).</summary>
    private static string FileNameOf(string key, bool escapeUpper)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) return "%";
        var sb = new StringBuilder(key.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'_' or (byte)'-'
                || (!escapeUpper && b is >= (byte)'A' and <= (byte)'Z'))
                sb.Append((char)b);
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (sb.Length <= MaxPlainName) return sb.ToString();
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        int cut = 120;
        while (cut > 0 && (sb[cut - 1] == '%' || (cut >= 2 && sb[cut - 2] == '%'))) cut--; // keep escapes whole
        return sb.ToString(0, cut) + "~" + hash;
    }

    /// <summary>The key behind a file name made by <see cref="FileNameOf"/>, or null for hashed or foreign names.</summary>
    public static string? KeyOfFileName(string name)
    {
        if (name == "%") return string.Empty;
        if (name.Contains('~', StringComparison.Ordinal)) return null;
        var bytes = new List<byte>(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '%')
            {
                if (i + 2 >= name.Length) return null;
                if (!byte.TryParse(name.AsSpan(i + 1, 2), System.Globalization.NumberStyles.HexNumber, null, out var b)) return null;
                bytes.Add(b);
                i += 2;
            }
            else if (c < 128) bytes.Add((byte)c);
            else return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes.ToArray());
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static readonly Lock MigrateGate = new();
    private static string? _migratedDir;

    /// <summary>
    /// Once per directory: records saved under the earlier names (upper-case letters kept as they are) are renamed to
    /// the current names, so a store written before keeps its settings and caches.
    /// </summary>
    private static void MigrateNames(string dir)
    {
        lock (MigrateGate)
        {
            if (_migratedDir == dir) return;
            _migratedDir = dir;
            if (!System.IO.Directory.Exists(dir)) return;
            // A store an earlier version made readable by all is narrowed to its owner.
            OwnerOnly.CreateFolder(dir);
            foreach (var path in System.IO.Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(path);
                OwnerOnly.NarrowFile(path);
                if (name.StartsWith('.')) continue;
                var key = KeyOfFileName(name);
                if (key == null || FileNameOf(key, escapeUpper: false) != name) continue;
                var current = FileNameOf(key);
                if (current == name) continue;
                try
                {
                    var target = Path.Combine(dir, current);
                    if (File.Exists(target)) File.Delete(path); // the newer record wins
                    else File.Move(path, target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warn("rms rename failed " + name + ": " + e.Message);
                }
            }
        }
    }

    private static sbyte[]? ReadRecord(string key)
    {
        try
        {
            var path = PathOf(key);
            if (!File.Exists(path)) return null;
            return mSystemBytes.ToSbyte(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("rms read failed " + key + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Hook for tests: called after the temporary file is written and before it is renamed into place.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Writes the bytes to a temporary file, then renames it over the record: a reader sees the old record or the
    /// new one, never a part.</summary>
    private static void WriteRecord(string key, sbyte[] bytes)
    {
        var dir = GetiPhoneDocumentsPath();
        var target = Path.Combine(dir, FileNameOf(key));
        var tmp = Path.Combine(dir, ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fs = new FileStream(tmp, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                fs.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(bytes.AsSpan()));
                // Settings, logins and accounts go to the disk before the rename. Caches skip that wait (about a
                // millisecond each, and the icon cache saves on the frame thread): after a power cut a cache record
                // can at worst be unreadable, which the version check treats as stale and downloads again.
                fs.Flush(IsKeptOnClear(key));
            }
            BeforeRename?.Invoke(key);
            File.Move(tmp, target, true);
        }
        finally
        {
            if (File.Exists(tmp)) TryDelete(tmp);
        }
    }

    // ---- hand-over ----

    private enum Kind { Save, Load }

    private sealed class Request(Kind kind, string key, sbyte[]? bytes)
    {
        public readonly Kind Kind = kind;
        public readonly string Key = key;
        public readonly sbyte[]? Bytes = bytes;
        public sbyte[]? Result;
        public Exception? Error;
        private int _state; // 0 queued, 1 taken by the frame thread, 2 abandoned by its caller
        private readonly ManualResetEventSlim _done = new(false);

        public bool TryTake() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;
        public bool TryAbandon() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;
        public bool Wait(int ms) => _done.Wait(ms);

        public void Complete(sbyte[]? result)
        {
            Result = result;
            _done.Set();
        }
    }

    private static sbyte[]? HandOver(Kind kind, string key, sbyte[]? bytes)
    {
        var req = new Request(kind, key, bytes);
        lock (QueueGate)
        {
            Pending.Enqueue(req);
            if (status == 0) status = kind == Kind.Save ? 2 : 3;
        }
        if (!req.Wait(HandOverTimeoutMs))
        {
            if (req.TryAbandon())
            {
                Log.Warn((kind == Kind.Save ? "TOO LONG TO SAVE RMS " : "TOO LONG TO LOAD RMS ") + key);
                return null;
            }
            req.Wait(Timeout.Infinite); // the frame thread is serving it right now
        }
        if (req.Error != null) throw new IOException("rms " + key + ": " + req.Error.Message, req.Error);
        return req.Result;
    }

    /// <summary>Frame thread, first in every fixed step: serves the requests other threads queued.</summary>
    public static void update()
    {
        while (true)
        {
            Request? req;
            lock (QueueGate)
            {
                if (!Pending.TryDequeue(out req))
                {
                    status = 0;
                    return;
                }
            }
            if (!req.TryTake()) continue;
            sbyte[]? result = null;
            try
            {
                filename = req.Key;
                status = 1;
                if (req.Kind == Kind.Load)
                {
                    result = ReadRecord(req.Key);
                }
                else
                {
                    WriteRecord(req.Key, req.Bytes!);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                req.Error = e;
            }
            finally
            {
                data = result;
                status = 0;
                filename = null;
                req.Complete(result);
            }
        }
    }

    /// <summary>Requests waiting for the frame thread (tests and diagnostics).</summary>
    public static int PendingCount
    {
        get
        {
            lock (QueueGate) return Pending.Count;
        }
    }
}
