using System.Globalization;
using Microsoft.Data.Sqlite;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The database schema as a list of forward migrations; <c>PRAGMA user_version</c> says how many have run. A file
/// of the first release has version 0 with its tables already there, which the first step leaves as they are.
/// </summary>
public static class Schema
{
    private static readonly string[] Steps =
    [
        // 1: accounts and characters (the first release's tables, created the same way).
        """
        CREATE TABLE IF NOT EXISTS accounts(
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          username TEXT NOT NULL UNIQUE COLLATE NOCASE,
          pass_hash BLOB,
          salt BLOB,
          iterations INTEGER NOT NULL DEFAULT 0,
          is_guest INTEGER NOT NULL,
          created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS characters(
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          account_id INTEGER NOT NULL REFERENCES accounts(id),
          name TEXT NOT NULL UNIQUE COLLATE NOCASE,
          gender INTEGER NOT NULL,
          hair INTEGER NOT NULL,
          map_id INTEGER NOT NULL,
          x INTEGER NOT NULL,
          y INTEGER NOT NULL,
          power INTEGER NOT NULL DEFAULT 0,
          gold INTEGER NOT NULL DEFAULT 0,
          created INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS characters_account ON characters(account_id);
        """,
        // 2: money, stats, skills and every item a character owns. -1 in a stat means "the race's starting value".
        // Characters of the first release never had their starting kit stored, so they get it at their next entry.
        """
        ALTER TABLE characters ADD COLUMN gems INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN gems_locked INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN potential INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN hp INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN ki INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN stamina INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN hp_base INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN ki_base INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN damage_base INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN defence_base INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN critical_base INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE characters ADD COLUMN kit_given INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN saved INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE character_skills(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          skill_id INTEGER NOT NULL,
          PRIMARY KEY(char_id, skill_id));
        CREATE TABLE items(
          uid INTEGER PRIMARY KEY,
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          place INTEGER NOT NULL CHECK(place IN (0, 1, 2)),
          slot INTEGER NOT NULL CHECK(slot >= 0),
          template INTEGER NOT NULL,
          quantity INTEGER NOT NULL CHECK(quantity > 0),
          options BLOB NOT NULL,
          info TEXT NOT NULL DEFAULT '',
          content TEXT NOT NULL DEFAULT '',
          UNIQUE(char_id, place, slot));
        """,
        // 3: names compared case-folded after NFC (NOCASE folds ASCII only). The server fills the key of older
        // rows; names that already collide by key keep working, so the index is not unique.
        """
        ALTER TABLE characters ADD COLUMN name_key TEXT;
        CREATE INDEX characters_name_key ON characters(name_key);
        """,
        // 4: the lucky wheel: spins made and milestone gifts claimed (bit i = gift i), per character and season.
        """
        CREATE TABLE IF NOT EXISTS wheel_progress(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          season TEXT NOT NULL,
          spins INTEGER NOT NULL DEFAULT 0 CHECK(spins >= 0),
          claimed INTEGER NOT NULL DEFAULT 0,
          PRIMARY KEY(char_id, season));
        CREATE INDEX IF NOT EXISTS wheel_progress_top ON wheel_progress(season, spins);
        """,
        // 5: the consignment market. A listing holds the item itself (it left the seller's items in the same
        // transaction); its id is what the client names it by (16 bits); sold = 1 waits for the seller to collect.
        """
        CREATE TABLE IF NOT EXISTS market(
          id INTEGER PRIMARY KEY CHECK(id BETWEEN 1 AND 32767),
          seller INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          template INTEGER NOT NULL,
          quantity INTEGER NOT NULL CHECK(quantity > 0),
          options BLOB NOT NULL,
          info TEXT NOT NULL DEFAULT '',
          content TEXT NOT NULL DEFAULT '',
          currency INTEGER NOT NULL CHECK(currency IN (0, 1)),
          price INTEGER NOT NULL CHECK(price > 0),
          sold INTEGER NOT NULL DEFAULT 0 CHECK(sold IN (0, 1)),
          listed INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS market_seller ON market(seller);
        """,
        // 6: the radar cards a character has found: level, how many found toward the next, in use.
        """
        CREATE TABLE IF NOT EXISTS character_cards(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          card_id INTEGER NOT NULL,
          level INTEGER NOT NULL DEFAULT 0,
          amount INTEGER NOT NULL DEFAULT 0,
          in_use INTEGER NOT NULL DEFAULT 0,
          PRIMARY KEY(char_id, card_id));
        """,
        // 7: clans with their members and board, friends, enemies, taken achievement rewards and the news.
        // A character is in at most one clan (its row in clan_members); a clan goes with its last member. The step
        // can run again over its own tables (a file whose version was set back).
        """
        CREATE TABLE IF NOT EXISTS clans(
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          name TEXT NOT NULL,
          name_key TEXT NOT NULL UNIQUE,
          slogan TEXT NOT NULL DEFAULT '',
          emblem INTEGER NOT NULL,
          created INTEGER NOT NULL,
          points INTEGER NOT NULL DEFAULT 0,
          next_message INTEGER NOT NULL DEFAULT 1);
        CREATE TABLE IF NOT EXISTS clan_members(
          char_id INTEGER PRIMARY KEY REFERENCES characters(id) ON DELETE CASCADE,
          clan_id INTEGER NOT NULL REFERENCES clans(id) ON DELETE CASCADE,
          role INTEGER NOT NULL CHECK(role IN (0, 1, 2)),
          joined INTEGER NOT NULL,
          donated INTEGER NOT NULL DEFAULT 0,
          received INTEGER NOT NULL DEFAULT 0,
          points INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS clan_members_clan ON clan_members(clan_id);
        CREATE TABLE IF NOT EXISTS clan_messages(
          clan_id INTEGER NOT NULL REFERENCES clans(id) ON DELETE CASCADE,
          id INTEGER NOT NULL,
          type INTEGER NOT NULL CHECK(type IN (0, 1, 2)),
          sender INTEGER NOT NULL,
          sender_name TEXT NOT NULL,
          sender_role INTEGER NOT NULL,
          time INTEGER NOT NULL,
          text TEXT NOT NULL DEFAULT '',
          color INTEGER NOT NULL DEFAULT 0,
          received INTEGER NOT NULL DEFAULT 0,
          cap INTEGER NOT NULL DEFAULT 0,
          PRIMARY KEY(clan_id, id));
        CREATE TABLE IF NOT EXISTS friends(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          other_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          PRIMARY KEY(char_id, other_id));
        CREATE TABLE IF NOT EXISTS enemies(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          other_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          PRIMARY KEY(char_id, other_id));
        CREATE TABLE IF NOT EXISTS achievements_taken(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          idx INTEGER NOT NULL,
          PRIMARY KEY(char_id, idx));
        CREATE TABLE IF NOT EXISTS news(
          id INTEGER PRIMARY KEY,
          title TEXT NOT NULL,
          content TEXT NOT NULL,
          created INTEGER NOT NULL);
        """,
        // 8: where a character is in the main line (task, step, the step's count) and today's side orders.
        // Characters from before start the line at its first task.
        """
        ALTER TABLE characters ADD COLUMN task_id INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN task_step INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN task_count INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN orders_day INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE characters ADD COLUMN orders TEXT NOT NULL DEFAULT '';
        """,
        // 9: an item on its way from one character to another in another zone (a clan donation): written with the
        // giver's loss and deleted with the receiver's gain, so a crash or both leaving mid-way never loses it.
        """
        CREATE TABLE IF NOT EXISTS items_in_transit(
          id INTEGER PRIMARY KEY,
          giver INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          receiver INTEGER NOT NULL,
          template INTEGER NOT NULL,
          quantity INTEGER NOT NULL,
          created INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS items_in_transit_giver ON items_in_transit(giver);
        """,
        // 10: each character's intrinsic ability and its pet. A character without a row has not entered the world
        // since (it rolls its ability then) or has no pet.
        """
        CREATE TABLE IF NOT EXISTS intrinsics(
          char_id INTEGER PRIMARY KEY REFERENCES characters(id) ON DELETE CASCADE,
          ability INTEGER NOT NULL,
          value INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS pets(
          char_id INTEGER PRIMARY KEY REFERENCES characters(id) ON DELETE CASCADE,
          name TEXT NOT NULL,
          status INTEGER NOT NULL,
          power INTEGER NOT NULL,
          potential INTEGER NOT NULL,
          hp INTEGER NOT NULL,
          ki INTEGER NOT NULL,
          stamina INTEGER NOT NULL,
          hp_base INTEGER NOT NULL,
          ki_base INTEGER NOT NULL,
          damage_base INTEGER NOT NULL,
          defence_base INTEGER NOT NULL,
          critical_base INTEGER NOT NULL);
        """,
        // 11: the magic tree: from when its beans are counted (-1: never harvested, so it is full).
        """
        ALTER TABLE characters ADD COLUMN tree_at INTEGER NOT NULL DEFAULT -1;
        """,
        // 12: what a pet wears, by body slot. Its items take new uids when read, so only the slot identifies a row.
        """
        CREATE TABLE IF NOT EXISTS pet_items(
          char_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
          slot INTEGER NOT NULL CHECK(slot >= 0),
          template INTEGER NOT NULL,
          quantity INTEGER NOT NULL CHECK(quantity > 0),
          options BLOB NOT NULL,
          info TEXT NOT NULL DEFAULT '',
          content TEXT NOT NULL DEFAULT '',
          PRIMARY KEY(char_id, slot));
        """,
    ];

    /// <summary>The version a file has once every migration has run.</summary>
    public static int Latest => Steps.Length;

    private static int Version(SqliteConnection db)
    {
        using var c = db.CreateCommand();
        c.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static bool HasTables(SqliteConnection db)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'accounts';";
        return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Brings the file up to <see cref="Latest"/>, one transaction per step, after keeping a copy of a file that
    /// holds data (<c>NAME.vN.bak</c>). A file from a newer server is refused rather than guessed at.
    /// </summary>
    public static int Migrate(SqliteConnection db, string path)
    {
        int v = Version(db);
        if (v > Latest)
            throw new InvalidDataException("the database " + path + " has schema version " + v + ", newer than this server's " + Latest);
        if (v == Latest) return v;
        if ((v > 0 || HasTables(db)) && path != ":memory:")
        {
            var backup = path + ".v" + v + ".bak";
            if (!File.Exists(backup))
            {
                using var c = db.CreateCommand();
                c.CommandText = "VACUUM INTO $p;";
                c.Parameters.AddWithValue("$p", backup);
                c.ExecuteNonQuery();
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(backup, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Log.Info("[server] database copied to " + backup + " before upgrading it");
            }
        }
        for (; v < Latest; v++)
        {
            using var tx = db.BeginTransaction();
            using (var c = db.CreateCommand())
            {
                c.Transaction = tx;
                c.CommandText = Steps[v] + "\nPRAGMA user_version = " + (v + 1).ToString(CultureInfo.InvariantCulture) + ";";
                c.ExecuteNonQuery();
            }
            tx.Commit();
            Log.Info("[server] database schema upgraded to version " + (v + 1));
        }
        return v;
    }
}
