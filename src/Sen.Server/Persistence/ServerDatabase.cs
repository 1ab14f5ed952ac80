using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Sen.Server;

public sealed record Account(long Id, string Username, bool IsGuest);

/// <summary>A stored character: identity, look and where it stands.</summary>
public sealed record CharacterRow(
    int Id, long AccountId, string Name, int Gender, int Hair, int MapId, int X, int Y, long Power, long Gold);

/// <summary>Why a registration or character creation was refused.</summary>
public enum StoreRefusal
{
    None,
    NameTaken,
    BadName,
    BadPassword,
    TooMany,
}

/// <summary>
/// Accounts and characters in one SQLite file. Every statement is parameterised; passwords are kept only as
/// salted PBKDF2-SHA256 hashes. One connection, serialised by a lock: the traffic (logins, creations, saves on
/// map change and disconnect) is small next to what SQLite handles.
/// </summary>
public sealed partial class ServerDatabase : IDisposable
{
    public const int Pbkdf2Iterations = 120_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    public const int MaxCharactersPerAccount = 3;

    private readonly SqliteConnection _db;
    private readonly Lock _gate = new();

    public string Path { get; }

    public ServerDatabase(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        // The file holds password hashes: only its owner reads it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA foreign_keys=ON;");
        Exec("PRAGMA busy_timeout=5000;");
        SchemaVersion = Schema.Migrate(_db, path);
        using (var c = Cmd("SELECT COALESCE(MAX(uid), 0) FROM items"))
            _lastUid = Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        AddNameKeys();
    }

    /// <summary>Fills the case-folded name key of rows written before it existed (the key is computed here, not in SQL).</summary>
    private void AddNameKeys()
    {
        var missing = new List<(long Id, string Name)>();
        using (var c = Cmd("SELECT id, name FROM characters WHERE name_key IS NULL"))
        using (var r = c.ExecuteReader())
            while (r.Read()) missing.Add((r.GetInt64(0), r.GetString(1)));
        if (missing.Count > 0)
        {
            using var tx = _db.BeginTransaction();
            foreach (var (id, name) in missing)
            {
                using var u = Cmd("UPDATE characters SET name_key = $k WHERE id = $id", ("$k", NameRules.Key(name)), ("$id", id));
                u.Transaction = tx;
                u.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>The schema version of the open file (always <see cref="Schema.Latest"/> once open).</summary>
    public int SchemaVersion { get; }

    private long _lastUid;

    /// <summary>A new item uid, never used in this file before.</summary>
    public long NewItemUid() => Interlocked.Increment(ref _lastUid);

    private void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] ps)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in ps) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>A new guest account with an unguessable name (64 random bits).</summary>
    public Account CreateGuest()
    {
        lock (_gate)
        {
            while (true)
            {
                var name = "khach" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                using var c = Cmd("INSERT OR IGNORE INTO accounts(username, is_guest, created) VALUES($u, 1, $t)", ("$u", name), ("$t", Now()));
                if (c.ExecuteNonQuery() == 1) return new Account(LastId(), name, true);
            }
        }
    }

    private long LastId()
    {
        using var c = Cmd("SELECT last_insert_rowid()");
        return (long)c.ExecuteScalar()!;
    }

    /// <summary>A guest account by name, or null.</summary>
    public Account? FindGuest(string name)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT id, username FROM accounts WHERE username = $u AND is_guest = 1", ("$u", name));
            using var r = c.ExecuteReader();
            return r.Read() ? new Account(r.GetInt64(0), r.GetString(1), true) : null;
        }
    }

    /// <summary>Checks an account's password; null when the name is unknown, a guest's, or the password wrong.</summary>
    public Account? CheckPassword(string username, string password)
    {
        byte[]? hash = null, salt = null;
        long id = 0;
        int iterations = 0;
        string name = "";
        lock (_gate)
        {
            using var c = Cmd("SELECT id, username, pass_hash, salt, iterations FROM accounts WHERE username = $u AND is_guest = 0", ("$u", username));
            using var r = c.ExecuteReader();
            if (r.Read())
            {
                id = r.GetInt64(0);
                name = r.GetString(1);
                hash = r.IsDBNull(2) ? null : (byte[])r[2];
                salt = r.IsDBNull(3) ? null : (byte[])r[3];
                iterations = r.GetInt32(4);
            }
        }
        if (hash == null || salt == null || iterations <= 0)
        {
            // Spend the same time as a real check (outside the lock) so that timing does not tell which names exist.
            Hash(password, new byte[SaltBytes], Pbkdf2Iterations);
            return null;
        }
        var test = Hash(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(test, hash) ? new Account(id, name, false) : null;
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>
    /// Registers an account. With <paramref name="ownGuest"/> (the guest account the caller is logged in as, and only
    /// that one) the guest account becomes the registered one and keeps its characters.
    /// </summary>
    public StoreRefusal Register(string username, string password, Account? ownGuest = null)
    {
        if (!Rules.IsValidAccountName(username)) return StoreRefusal.BadName;
        if (!Rules.IsValidPassword(password)) return StoreRefusal.BadPassword;
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Hash(password, salt, Pbkdf2Iterations);
        lock (_gate)
        {
            using (var exists = Cmd("SELECT 1 FROM accounts WHERE username = $u", ("$u", username)))
                if (exists.ExecuteScalar() != null) return StoreRefusal.NameTaken;
            if (ownGuest != null)
            {
                using var up = Cmd("UPDATE accounts SET username = $u, pass_hash = $h, salt = $s, iterations = $i, is_guest = 0 WHERE id = $id AND is_guest = 1",
                    ("$u", username), ("$h", hash), ("$s", salt), ("$i", Pbkdf2Iterations), ("$id", ownGuest.Id));
                return up.ExecuteNonQuery() == 1 ? StoreRefusal.None : StoreRefusal.NameTaken;
            }
            using var c = Cmd("INSERT INTO accounts(username, pass_hash, salt, iterations, is_guest, created) VALUES($u, $h, $s, $i, 0, $t)",
                ("$u", username), ("$h", hash), ("$s", salt), ("$i", Pbkdf2Iterations), ("$t", Now()));
            c.ExecuteNonQuery();
            return StoreRefusal.None;
        }
    }

    public List<CharacterRow> Characters(long accountId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT id, account_id, name, gender, hair, map_id, x, y, power, gold FROM characters WHERE account_id = $a ORDER BY id", ("$a", accountId));
            using var r = c.ExecuteReader();
            var list = new List<CharacterRow>();
            while (r.Read()) list.Add(ReadChar(r));
            return list;
        }
    }

    private static CharacterRow ReadChar(SqliteDataReader r) => new(
        r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt64(8), r.GetInt64(9));

    /// <summary>Creates a character after checking its name; returns the refusal or the new row.</summary>
    public (StoreRefusal Refusal, CharacterRow? Row) CreateCharacter(long accountId, string name, int gender, int hair, int mapId, int x, int y)
    {
        if (!Rules.IsValidCharacterName(name)) return (StoreRefusal.BadName, null);
        lock (_gate)
        {
            using (var count = Cmd("SELECT COUNT(*) FROM characters WHERE account_id = $a", ("$a", accountId)))
                if ((long)count.ExecuteScalar()! >= MaxCharactersPerAccount) return (StoreRefusal.TooMany, null);
            var key = NameRules.Key(name);
            using (var exists = Cmd("SELECT 1 FROM characters WHERE name_key = $k OR name = $n", ("$k", key), ("$n", name)))
                if (exists.ExecuteScalar() != null) return (StoreRefusal.NameTaken, null);
            using var c = Cmd("INSERT INTO characters(account_id, name, name_key, gender, hair, map_id, x, y, created) VALUES($a, $n, $k, $g, $h, $m, $x, $y, $t)",
                ("$a", accountId), ("$n", name), ("$k", key), ("$g", gender), ("$h", hair), ("$m", mapId), ("$x", x), ("$y", y), ("$t", Now()));
            c.ExecuteNonQuery();
            int id = (int)LastId();
            return (StoreRefusal.None, new CharacterRow(id, accountId, name, gender, hair, mapId, x, y, 0, 0));
        }
    }

    /// <summary>Remembers where a character stands.</summary>
    public void SavePosition(int charId, int mapId, int x, int y)
    {
        lock (_gate)
        {
            using var c = Cmd("UPDATE characters SET map_id = $m, x = $x, y = $y WHERE id = $id",
                ("$m", mapId), ("$x", x), ("$y", y), ("$id", charId));
            c.ExecuteNonQuery();
        }
    }

    public long CountAccounts()
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT COUNT(*) FROM accounts");
            return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}

/// <summary>The server's rules for names and passwords.</summary>
public static class Rules
{
    public const int CharNameMin = 5, CharNameMax = 15;

    /// <summary>Character names: 5..15 letters of Vietnamese (Latin letters with its marks) and ASCII digits.</summary>
    public static bool IsValidCharacterName(string? name) => NameRules.IsAllowed(name);

    /// <summary>Account names: 5..40 characters, letters, digits and the characters of e-mail addresses.</summary>
    public static bool IsValidAccountName(string? name)
    {
        if (name is null || name.Length is < 5 or > 40) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '@' or '.' or '_' or '-' or '+')) return false;
        return true;
    }

    public static bool IsValidPassword(string? p) => p is { Length: >= 1 and <= 64 } && !p.Any(char.IsControl);
}
