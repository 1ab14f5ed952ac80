/*
 * Exercises saving and loading characters against real SQLite files: ServerDatabase for the schema
 * and direct reads, CharacterStore for holding a character and writing its changes in batches. The
 * tests with items fill an Inventory, pass its snapshot to the store through SaveOf and check what
 * is read back, two of them by comparing Describe's text of both sides. They acquire the character
 * first, report changes while it is held, and end with Logout where the handover matters. xUnit
 * makes a new instance of the class for each test, so each has its own directory and database
 * file.
 */
using Microsoft.Data.Sqlite;

namespace Sen.Server.Tests;

/// <summary>The store: the first release's file upgrades in place, characters come back whole, batches stay consistent.</summary>
public sealed class PersistenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "sen-server.db");

    public PersistenceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep a handle on the database file, which on Windows would make the
        // delete fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The file exactly as the first release wrote it: its tables, no schema version.</summary>
    private void WriteFirstReleaseFile()
    {
        // With pooling off, disposing the connection really closes the file, so ServerDatabase
        // later opens it with no leftover connection beside it.
        using var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        // The script sets no user_version, which SQLite then reports as 0; that matches the v0 in
        // the name of the copy the upgrade leaves behind.
        c.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts(
              id INTEGER PRIMARY KEY AUTOINCREMENT, username TEXT NOT NULL UNIQUE COLLATE NOCASE, pass_hash BLOB, salt BLOB,
              iterations INTEGER NOT NULL DEFAULT 0, is_guest INTEGER NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS characters(
              id INTEGER PRIMARY KEY AUTOINCREMENT, account_id INTEGER NOT NULL REFERENCES accounts(id),
              name TEXT NOT NULL UNIQUE COLLATE NOCASE, gender INTEGER NOT NULL, hair INTEGER NOT NULL, map_id INTEGER NOT NULL,
              x INTEGER NOT NULL, y INTEGER NOT NULL, power INTEGER NOT NULL DEFAULT 0, gold INTEGER NOT NULL DEFAULT 0,
              created INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS characters_account ON characters(account_id);
            INSERT INTO accounts(username, is_guest, created) VALUES('khachcu', 1, 1);
            INSERT INTO characters(account_id, name, gender, hair, map_id, x, y, power, gold, created) VALUES(1, 'LaoLang', 2, 1, 3, 120, 240, 5000, 77, 1);
            """;
        c.ExecuteNonQuery();
    }

    [Fact]
    public void The_first_releases_file_opens_upgrades_once_keeps_a_copy_and_a_newer_file_is_refused()
    {
        WriteFirstReleaseFile();
        using (var db = new ServerDatabase(DbPath))
        {
            Assert.Equal(Schema.Latest, db.SchemaVersion);
            Assert.NotNull(db.FindGuest("khachcu"));
            // AUTOINCREMENT starts at 1, so the single inserted character has that id.
            var sc = db.LoadCharacter(1)!;
            Assert.Equal(("LaoLang", 3, 120, 240, 5000L, 77L), (sc.Row.Name, sc.Row.MapId, sc.Row.X, sc.Row.Y, sc.Row.Power, sc.Gold));
            // What the old tables had no column for comes back as defaults: no kit, no items, and
            // -1 for Hp, which can be told from a stored 0.
            Assert.False(sc.KitGiven);
            Assert.Empty(sc.Items);
            Assert.Equal(-1, sc.Stats.Hp);
        }
        Assert.True(File.Exists(DbPath + ".v0.bak"));
        // This opening meets a file already at the latest version and must neither fail nor change
        // that version.
        using (var db = new ServerDatabase(DbPath)) Assert.Equal(Schema.Latest, db.SchemaVersion);

        using (var raw = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = "PRAGMA user_version = " + (Schema.Latest + 1);
            c.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidDataException>(() => new ServerDatabase(DbPath));
        Assert.Contains("newer", e.Message);
    }

    /// <summary>
    /// Wraps the inventory's state at the time of the call in fixed stats and skills, so a test
    /// calls it again after each change. A test varies x to tell one save from another.
    /// </summary>
    private static CharacterSave SaveOf(int id, Inventory inv, int x = 100) =>
        new(id, 1, x, 240, new CharacterStats(Power: 9000, Potential: 12, Hp: 80, Ki: 40, Stamina: 900, HpBase: 200, KiBase: 100, DamageBase: 15, DefenceBase: 3, CriticalBase: 1),
            [(short)2, (short)7], inv.Snapshot());

    /// <summary>
    /// Uses the number of accounts as the id of the guest just created. That holds while ids run
    /// from 1 without gaps, as in a fresh file; deleting accounts first would point it at the wrong
    /// one.
    /// </summary>
    private static int NewCharacter(ServerDatabase db, string name)
    {
        db.CreateGuest();
        var acc = db.CountAccounts();
        return db.CreateCharacter(acc, name, 0, 0, 0, 10, 20).Row!.Id;
    }

    [Fact]
    public void A_character_comes_back_with_every_item_in_its_place_its_money_stats_and_skills()
    {
        int id;
        string before;
        // Nested usings unwind from the inside, so the store is disposed while its database is
        // still open.
        using (var db = new ServerDatabase(DbPath))
        using (var store = new CharacterStore(db, TimeSpan.FromMilliseconds(20)))
        {
            id = NewCharacter(db, "HoaSenA");
            Assert.NotNull(store.Acquire(id, TimeSpan.FromSeconds(1)));
            var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
            inv.Add(0, 1);
            inv.Add(1, 1);
            inv.Add(91, 150);
            inv.Add(84, 1);
            // Wearing bag slot 0 and moving bag slot 1 to the box spreads the items over body, box
            // and bag, so a mix-up of places would show.
            inv.Wear(0, 0, 0);
            inv.Move(Place.Bag, 1, Place.Box);
            // The amounts catch narrowing on the way to the file and back: gold lies 5 below the
            // top of a long, and 3,000,000,000 gems exceed an int's 2,147,483,647.
            inv.AddMoney(Money.Gold, long.MaxValue - 5);
            inv.AddMoney(Money.Gems, 3_000_000_000);
            inv.AddMoney(Money.LockedGems, 9);
            before = Describe(inv);
            store.Logout(SaveOf(id, inv));
        }
        using (var db = new ServerDatabase(DbPath))
        using (var store = new CharacterStore(db))
        {
            var sc = store.Acquire(id, TimeSpan.FromSeconds(1))!;
            var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
            Assert.True(inv.Load(sc));
            Assert.Equal(before, Describe(inv));
            Assert.Equal(new CharacterStats(9000, 12, 80, 40, 900, 200, 100, 15, 3, 1), sc.Stats);
            Assert.Equal([2, 7], sc.Skills);
            Assert.Equal((1, 100, 240), (sc.Row.MapId, sc.Row.X, sc.Row.Y));
            Assert.True(sc.KitGiven);
            // New uids continue after the stored ones.
            Assert.True(db.NewItemUid() > sc.Items.Max(i => i.Item.Uid));
        }
    }

    /// <summary>
    /// An item reads like Bag2:17:91x150: followed by its options, and the wallet comes after the
    /// bar. The uid is part of it, so an equal item under another uid counts as a difference.
    /// </summary>
    private static string Describe(Inventory inv) =>
        string.Join(";", inv.Snapshot().Items().Select(x => $"{x.Place}{x.Slot}:{x.Item.Uid}:{x.Item.TemplateId}x{x.Item.Quantity}:{string.Join(",", x.Item.Options)}"))
        + $"|{inv.Wallet.Gold}/{inv.Wallet.Gems}/{inv.Wallet.LockedGems}";

    [Fact]
    public void Changes_close_together_go_in_one_batch_and_swaps_and_merges_are_written_as_they_are()
    {
        using var db = new ServerDatabase(DbPath);
        // The window must outlast the four Changed calls after the Flush; a pause longer than 300
        // ms between them could split them over two batches.
        using var store = new CharacterStore(db, TimeSpan.FromMilliseconds(300));
        int id = NewCharacter(db, "HoaSenB");
        store.Acquire(id, TimeSpan.FromSeconds(1));
        var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
        inv.Add(0, 1);
        inv.Add(4, 1);
        inv.Add(91, 30);
        store.Changed(SaveOf(id, inv));
        // Writes the starting state now, so the batch count read next is a fixed base for the
        // comparison below.
        store.Flush();
        long batches = store.Batches;
        // Swap two shirts through the body, split and merge beans: slots change hands within one batch.
        inv.Wear(0, 0, 0);
        store.Changed(SaveOf(id, inv));
        inv.Wear(1, 0, long.MaxValue);
        store.Changed(SaveOf(id, inv));
        inv.Split(2, 10);
        store.Changed(SaveOf(id, inv));
        inv.Move(Place.Bag, 2, Place.Box);
        // The ten beans split off lie in bag slot 0, which the first Wear freed. In the box they
        // join the other 20, so three items remain: two shirts and one pile of 30.
        inv.Move(Place.Bag, 0, Place.Box);
        store.Changed(SaveOf(id, inv, x: 555));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (store.Batches == batches && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(batches + 1, store.Batches);
        var sc = db.LoadCharacter(id)!;
        // Only the last save carries 555, so the batch held the newest state and not an earlier
        // one.
        Assert.Equal(555, sc.Row.X);
        var stored = new Inventory(ItemCatalog.Content, db.NewItemUid);
        stored.Load(sc);
        Assert.Equal(Describe(inv), Describe(stored));
        Assert.Equal(3, db.CountItems(id));
    }

    [Fact]
    public void A_character_still_held_by_an_ending_session_is_read_only_after_its_last_save()
    {
        using var db = new ServerDatabase(DbPath);
        // With a 30 second window the timer writes nothing during the test, so the final quantity
        // has to come through Logout.
        using var store = new CharacterStore(db, TimeSpan.FromSeconds(30));
        int id = NewCharacter(db, "HoaSenC");
        store.Acquire(id, TimeSpan.FromSeconds(1));
        var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
        inv.Add(91, 7);
        store.Changed(SaveOf(id, inv));
        Assert.Null(store.Acquire(id, TimeSpan.FromMilliseconds(50)));
        // Acquire blocks its thread while the character is held, so it waits on another one and
        // leaves this one free to log out.
        var second = Task.Run(() => store.Acquire(id, TimeSpan.FromSeconds(5)));
        Thread.Sleep(100);
        Assert.False(second.IsCompleted);
        inv.Add(91, 1);
        store.Logout(SaveOf(id, inv));
        var sc = second.Result!;
        // 7 beans were reported first and 1 was added before Logout; a 7 here would mean the
        // character was read before its last save.
        Assert.Equal(8, Assert.Single(sc.Items).Item.Quantity);
    }
}
