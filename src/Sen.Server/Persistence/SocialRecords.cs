/*
 * Stores clans, their members and messages, friend and enemy lists and news through the same
 * SQLite connection as the accounts. LoadSocial reads the social tables into one snapshot; later
 * changes go through InsertClan, which hands back the new clan's id, or through Batch, which runs
 * statements built by the caller. Briefs, BriefByName and TopByPower read the characters table and
 * share ReadBrief, so their SELECT lists must keep the same column order. Public methods hold
 * _gate while they use the connection, and the private readers rely on their caller holding it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sen.Server;

/// <summary>
/// Filled by position from the clans query in LoadSocial. The table also holds name_key, which
/// serves only the uniqueness check in InsertClan and is not carried here.
/// </summary>
public sealed record ClanRecord(int Id, string Name, string Slogan, int Emblem, long Created, long Points, int NextMessage);

/// <summary>
/// Role 0 is the leader, as InsertClan writes it.
/// </summary>
public sealed record ClanMemberRecord(int CharId, int ClanId, int Role, long Joined, int Donated, int Received, long Points);

/// <summary>
/// The sender's name and role come from the message row itself, so loading needs no join with
/// characters and shows them as they were stored with the message.
/// </summary>
public sealed record ClanMessageRecord(int ClanId, int Id, int Type, int Sender, string SenderName, int SenderRole, long Time,
    string Text, int Color, int Received, int Cap);

/// <summary>What the social lists show of a character: its name, look and power.</summary>
public sealed record CharacterBrief(int Id, string Name, int Gender, int Hair, long Power, int MapId);

/// <summary>Everything social the server keeps, as read at start.</summary>
public sealed record SocialSnapshot(
    List<ClanRecord> Clans, List<ClanMemberRecord> Members, List<ClanMessageRecord> Messages,
    List<(int Char, int Other)> Friends, List<(int Char, int Other)> Enemies, List<(int Char, int Index)> Taken);

/// <summary>One statement of a batch that runs in a single transaction.</summary>
public readonly record struct Statement(string Sql, params (string Name, object? Value)[] Params);

public sealed partial class ServerDatabase
{
    /// <summary>Reads the clans, their members and boards, the friend and enemy lists and the taken rewards.</summary>
    public SocialSnapshot LoadSocial()
    {
        // Held across all six reads, so no write made through this class can land between them and
        // leave, say, a member whose clan is absent from the snapshot.
        lock (_gate)
        {
            var clans = new List<ClanRecord>();
            using (var c = Cmd("SELECT id, name, slogan, emblem, created, points, next_message FROM clans ORDER BY id"))
            using (var r = c.ExecuteReader())
                while (r.Read()) clans.Add(new ClanRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5), r.GetInt32(6)));
            var members = new List<ClanMemberRecord>();
            // Earliest joined first; char_id settles equal times, so the order is the same at each
            // load.
            using (var c = Cmd("SELECT char_id, clan_id, role, joined, donated, received, points FROM clan_members ORDER BY joined, char_id"))
            using (var r = c.ExecuteReader())
                while (r.Read()) members.Add(new ClanMemberRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6)));
            var messages = new List<ClanMessageRecord>();
            // Each clan's messages come out together, in ascending id.
            using (var c = Cmd("SELECT clan_id, id, type, sender, sender_name, sender_role, time, text, color, received, cap FROM clan_messages ORDER BY clan_id, id"))
            using (var r = c.ExecuteReader())
                while (r.Read())
                    messages.Add(new ClanMessageRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6),
                        r.GetString(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10)));
            return new SocialSnapshot(clans, members, messages, Pairs("friends"), Pairs("enemies"), TakenPairs());
        }
    }

    /// <summary>
    /// The caller must hold _gate. Any name other than "friends" reads the enemies table. Rows come
    /// in rowid order, which keeps the list order stable between loads.
    /// </summary>
    private List<(int, int)> Pairs(string table)
    {
        var l = new List<(int, int)>();
        // The table name is one of two constants, never outside input.
        using var c = Cmd("SELECT char_id, other_id FROM " + (table == "friends" ? "friends" : "enemies") + " ORDER BY rowid");
        using var r = c.ExecuteReader();
        while (r.Read()) l.Add((r.GetInt32(0), r.GetInt32(1)));
        return l;
    }

    /// <summary>
    /// The caller must hold _gate. The query has no ORDER BY, so nothing may depend on the order of
    /// the pairs.
    /// </summary>
    private List<(int, int)> TakenPairs()
    {
        var l = new List<(int, int)>();
        using var c = Cmd("SELECT char_id, idx FROM achievements_taken");
        using var r = c.ExecuteReader();
        while (r.Read()) l.Add((r.GetInt32(0), r.GetInt32(1)));
        return l;
    }

    /// <summary>Creates a clan with its leader in one transaction; null when the name (by its key) is taken.</summary>
    public int? InsertClan(string name, string key, string slogan, int emblem, long created, int leader)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using (var exists = Cmd("SELECT 1 FROM clans WHERE name_key = $k", ("$k", key)))
            {
                // Microsoft.Data.Sqlite refuses to run a command whose Transaction differs from
                // the one open on the connection.
                exists.Transaction = tx;
                // Leaving here disposes the uncommitted transaction, which rolls it back.
                if (exists.ExecuteScalar() != null) return null;
            }
            // points and next_message are not given, so they take the defaults of the schema.
            using (var c = Cmd("INSERT INTO clans(name, name_key, slogan, emblem, created) VALUES($n, $k, $s, $e, $t)",
                ("$n", name), ("$k", key), ("$s", slogan), ("$e", emblem), ("$t", created)))
            {
                c.Transaction = tx;
                c.ExecuteNonQuery();
            }
            int id;
            // Must run before the member insert below, since another insert on this connection can
            // replace the value.
            using (var c = Cmd("SELECT last_insert_rowid()"))
            {
                c.Transaction = tx;
                id = Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            // The leader's joined time equals the clan's created time.
            using (var c = Cmd("INSERT INTO clan_members(char_id, clan_id, role, joined) VALUES($c, $id, 0, $t)", ("$c", leader), ("$id", id), ("$t", created)))
            {
                c.Transaction = tx;
                c.ExecuteNonQuery();
            }
            // An exception before this point rolls both inserts back, so a clan is never stored
            // without its leader.
            tx.Commit();
            return id;
        }
    }

    /// <summary>Runs the statements in one transaction: all of them land, or none.</summary>
    public void Batch(params Statement[] statements)
    {
        ArgumentNullException.ThrowIfNull(statements);
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            // Statements run in the order given, so a later one may rely on rows written by an
            // earlier one.
            foreach (var s in statements)
            {
                using var c = Cmd(s.Sql, s.Params);
                c.Transaction = tx;
                // The affected row count is ignored: an UPDATE that matches nothing does not stop
                // the batch, while an exception skips the commit and undoes the earlier
                // statements.
                c.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>The named characters' briefs (missing ids are left out).</summary>
    public Dictionary<int, CharacterBrief> Briefs(IEnumerable<int> ids)
    {
        // Copied to a list because it is counted and walked twice; repeats would only add
        // placeholders.
        var set = ids.Distinct().ToList();
        var d = new Dictionary<int, CharacterBrief>(set.Count);
        if (set.Count == 0) return d;
        lock (_gate)
        {
            // Ids are bound as parameters, one per placeholder.
            var names = set.Select((_, i) => "$i" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            // Ids 7, 9, 7 become the set 7, 9 and the text IN ($i0,$i1), with $i0 bound to 7 and
            // $i1 to 9.
            using var c = Cmd("SELECT id, name, gender, hair, power, map_id FROM characters WHERE id IN (" + string.Join(",", names) + ")",
                set.Select((v, i) => (names[i], (object?)v)).ToArray());
            using var r = c.ExecuteReader();
            while (r.Read()) d[r.GetInt32(0)] = ReadBrief(r);
        }
        return d;
    }

    private static CharacterBrief ReadBrief(SqliteDataReader r) =>
        new(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetInt32(5));

    /// <summary>A character by name (compared as the names are when they are created), or null.</summary>
    public CharacterBrief? BriefByName(string name)
    {
        lock (_gate)
        {
            // The same condition as the name check in CreateCharacter, so a name refused there as
            // taken is found here.
            using var c = Cmd("SELECT id, name, gender, hair, power, map_id FROM characters WHERE name_key = $k OR name = $n LIMIT 1",
                ("$k", NameRules.Key(name)), ("$n", name));
            using var r = c.ExecuteReader();
            return r.Read() ? ReadBrief(r) : null;
        }
    }

    /// <summary>The strongest characters, strongest first (the older one first at equal power).</summary>
    public List<CharacterBrief> TopByPower(int n)
    {
        lock (_gate)
        {
            // SQLite treats a negative LIMIT as no limit; zero gives an empty list.
            using var c = Cmd("SELECT id, name, gender, hair, power, map_id FROM characters ORDER BY power DESC, id LIMIT $n", ("$n", n));
            using var r = c.ExecuteReader();
            var l = new List<CharacterBrief>();
            while (r.Read()) l.Add(ReadBrief(r));
            return l;
        }
    }

    /// <summary>Adds the news items that are not stored yet and returns every stored item, newest first.</summary>
    public List<(int Id, string Title, string Content)> News(IEnumerable<(int Id, string Title, string Content)> seed)
    {
        lock (_gate)
        {
            using (var tx = _db.BeginTransaction())
            {
                foreach (var (id, title, content) in seed)
                {
                    // OR IGNORE skips a conflicting row instead of failing, so a stored item keeps
                    // its first text and created time even when the seed changes.
                    using var c = Cmd("INSERT OR IGNORE INTO news(id, title, content, created) VALUES($i, $t, $c, $n)",
                        ("$i", id), ("$t", title), ("$c", content), ("$n", Now()));
                    c.Transaction = tx;
                    c.ExecuteNonQuery();
                }
                tx.Commit();
            }
            // Items added in the same second share a created value, so the higher id goes first: 1
            // and 2 stored together, then 3 later, come back as 3, 2, 1.
            using var q = Cmd("SELECT id, title, content FROM news ORDER BY created DESC, id DESC");
            using var r = q.ExecuteReader();
            var l = new List<(int, string, string)>();
            while (r.Read()) l.Add((r.GetInt32(0), r.GetString(1), r.GetString(2)));
            return l;
        }
    }
}
