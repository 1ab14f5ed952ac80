using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Records a server keeps on the client (SERVER_DATA). They live in the record store as caches: each server has its
/// own key space and a quota, so one server can neither fill the disk nor read or overwrite another's records, and a
/// cache clear removes them with the downloaded data.
/// </summary>
public static class ServerRecords
{
    /// <summary>Bytes one server may keep on the client, all its records together.</summary>
    public const int QuotaBytes = 256 * 1024;

    /// <summary>Records one server may keep (each is a file, so their number is bounded too).</summary>
    public const int QuotaRecords = 256;

    private const string Prefix = "SD";

    private static readonly Lock Gate = new();
    // server tag -> record key -> stored length; built from the directory on first use
    private static Dictionary<string, Dictionary<int, int>>? _index;
    private static string? _indexDir;
    private static readonly Dictionary<string, int> _refused = [];

    internal static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>The server the main session talks to, as it names its records.</summary>
    public static string CurrentServer => ServerTag(Session_ME.session.host, Session_ME.session.port);

    public static string ServerTag(string host, int port) =>
        (host ?? "").Trim().ToLowerInvariant() + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record key: "SD" + server + "#" + key (the store's name encoding keeps it inside the folder).</summary>
    public static string RecordKey(string server, int key) => Prefix + server + "#" + key.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for a record key made by <see cref="RecordKey"/>.</summary>
    public static bool IsServerRecord(string key) => key.StartsWith(Prefix, StringComparison.Ordinal) && key.Contains('#', StringComparison.Ordinal);

    /// <summary>Stores a record; false (nothing changed, a log line) when it would take the server over its quota.</summary>
    public static bool Store(string server, int key, sbyte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (Gate)
        {
            var mine = Records(server);
            int used = 0;
            foreach (var v in mine.Values) used += v;
            bool replaces = mine.TryGetValue(key, out int old);
            long after = (long)used - (replaces ? old : 0) + data.Length;
            if (after > QuotaBytes || (!replaces && mine.Count >= QuotaRecords))
            {
                _refused.TryGetValue(server, out int n);
                _refused[server] = ++n;
                // a flood must not fill the log instead: the 1st, 10th, 100th ... refusal is written
                if (IsPowerOfTen(n))
                    Log.Warn("server record " + key + " refused (" + n + " so far): " + server + " keeps " + used + " bytes in "
                        + mine.Count + " records (at most " + QuotaBytes + " bytes, " + QuotaRecords + " records)");
                return false;
            }
            Rms.saveRMS(RecordKey(server, key), data);
            mine[key] = data.Length;
            return true;
        }
    }

    /// <summary>A record of the server, or null when it has none under the key.</summary>
    public static sbyte[]? Load(string server, int key) => Rms.loadRMS(RecordKey(server, key));

    /// <summary>Bytes and records the server keeps now.</summary>
    public static (int bytes, int records) Usage(string server)
    {
        lock (Gate)
        {
            var mine = Records(server);
            int used = 0;
            foreach (var v in mine.Values) used += v;
            return (used, mine.Count);
        }
    }

    /// <summary>Forgets the usage index (the store was cleared or moved); it is rebuilt from the folder.</summary>
    public static void Invalidate()
    {
        lock (Gate) _index = null;
    }

    private static Dictionary<int, int> Records(string server)
    {
        var dir = Rms.Directory;
        if (_index == null || _indexDir != dir)
        {
            _index = Scan(dir);
            _indexDir = dir;
        }
        if (!_index.TryGetValue(server, out var mine)) _index[server] = mine = [];
        return mine;
    }

    private static Dictionary<string, Dictionary<int, int>> Scan(string dir)
    {
        var index = new Dictionary<string, Dictionary<int, int>>();
        if (!Directory.Exists(dir)) return index;
        foreach (var path in Directory.EnumerateFiles(dir))
        {
            var key = Rms.KeyOfFileName(Path.GetFileName(path));
            if (key == null || !IsServerRecord(key)) continue;
            int hash = key.LastIndexOf('#');
            if (!int.TryParse(key.AsSpan(hash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k)) continue;
            var server = key[Prefix.Length..hash];
            if (!index.TryGetValue(server, out var mine)) index[server] = mine = [];
            try
            {
                mine[k] = (int)Math.Min(int.MaxValue, new FileInfo(path).Length);
            }
            catch (IOException)
            {
            }
        }
        return index;
    }
}
