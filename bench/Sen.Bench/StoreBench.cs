/*
 * Times a CharacterStore over a temporary SQLite database in three ways and prints the figures:
 * changes left to batching, changes flushed one by one, and whole logout saves. Run creates the
 * database and one character, then calls Batched, WriteThrough and Logout in turn on that
 * character, each with its own store. Each takes the character with Acquire before saving and
 * hands over its last state through the store's Logout. The first two share Stocked for the
 * starting inventory and Step for the changes.
 */
using System.Diagnostics;
using System.Globalization;
using Sen.Server;

namespace Sen.Bench;

/// <summary>
/// The character store on a real database file (WAL, in a temporary directory): item operations per second as the
/// game makes them (each one a snapshot handed to the batching store), the same with one transaction per operation,
/// and the time a logout save takes for a full inventory. Usage: <c>store [--ops N] [--logouts N]</c>.
/// </summary>
public static class StoreFigures
{
    public static int Run(string[] args)
    {
        int ops = Arg(args, "--ops", 200_000);
        int logouts = Arg(args, "--logouts", 200);
        var dir = Path.Combine(Path.GetTempPath(), "sen-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var db = new ServerDatabase(Path.Combine(dir, "sen-server.db"));
            db.CreateGuest();
            int id = db.CreateCharacter(1, "BenchSen", 0, 0, 0, 100, 100).Row!.Id;
            Batched(db, id, ops);
            // Each of these operations waits for its own flush, so the count is cut to a
            // hundredth: 200,000 becomes 2,000, and anything below 100 still gives one.
            WriteThrough(db, id, Math.Max(1, ops / 100));
            Logout(db, id, logouts);
        }
        finally
        {
            // Pooled connections can keep the file open after db is disposed at the end of the try
            // block, so the pools are emptied before the delete. An IOException then only leaves
            // the directory behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Falls back to def when the name is absent or is the last argument with no value after it; a
    /// value that is not an integer throws.
    /// </summary>
    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    /// <summary>
    /// All but the inventory is constant, so successive saves of a character differ only in their
    /// items.
    /// </summary>
    private static CharacterSave Save(int id, Inventory inv) => new(id, 0, 100, 100, new CharacterStats(), [], inv.Snapshot());

    /// <summary>A working inventory: half the bag gear, a stack of beans, the box half full.</summary>
    private static Inventory Stocked(ServerDatabase db)
    {
        var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
        for (int i = 0; i < 10; i++) inv.Add(i % 4, 1);
        inv.Add(91, 50);
        for (int i = 0; i < 10; i++) inv.Move(Place.Bag, i, Place.Box);
        for (int i = 0; i < 10; i++) inv.Add(84 + i % 7, 1);
        return inv;
    }

    /// <summary>One operation of a steady mix: a move to the box and back, a split and a use, a pickup.</summary>
    private static void Step(Inventory inv, int i)
    {
        // Four successive values of i make one round, and i / 4 % 9 shifts the slot from round to
        // round: i = 40 gives 10 % 9 = 1, so bag slot 12 goes to the box.
        switch (i % 4)
        {
            case 0: inv.Move(Place.Bag, 11 + i / 4 % 9, Place.Box); break;
            case 1: inv.Move(Place.Box, 10 + i / 4 % 9, Place.Bag); break;
            case 2: inv.Add(91, 1); break;
            // The slot is searched for each time, so the array copy and the scan are part of the
            // measured time.
            default: inv.Use(Array.FindIndex(inv.Bag.ToArray(), x => x?.TemplateId == 91)); break;
        }
    }

    private static void Batched(ServerDatabase db, int id, int ops)
    {
        using var store = new CharacterStore(db);
        store.Acquire(id, TimeSpan.FromSeconds(1));
        var inv = Stocked(db);
        store.Changed(Save(id, inv));
        // Writes the starting inventory before the clock starts and before the batch count is
        // read, so neither figure includes it.
        store.Flush();
        long batches = store.Batches;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < ops; i++)
        {
            Step(inv, i);
            store.Changed(Save(id, inv));
        }
        // Still inside the timed span, so changes the store has not yet written are paid for too.
        store.Flush();
        sw.Stop();
        Console.WriteLine($"store: {ops} item operations, each handed to the batching store: {ops / sw.Elapsed.TotalSeconds:F0} ops/s ({store.Batches - batches} batches written in {sw.Elapsed.TotalMilliseconds:F0} ms)");
        store.Logout(Save(id, inv));
    }

    private static void WriteThrough(ServerDatabase db, int id, int ops)
    {
        using var store = new CharacterStore(db);
        store.Acquire(id, TimeSpan.FromSeconds(1));
        var inv = Stocked(db);
        store.Changed(Save(id, inv));
        store.Flush();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < ops; i++)
        {
            Step(inv, i);
            store.Changed(Save(id, inv));
            store.Flush();
        }
        sw.Stop();
        Console.WriteLine($"store: {ops} item operations, one transaction each (WAL, synchronous=NORMAL): {ops / sw.Elapsed.TotalSeconds:F0} ops/s, {sw.Elapsed.TotalMilliseconds * 1000 / ops:F0} µs each");
        store.Logout(Save(id, inv));
    }

    private static void Logout(ServerDatabase db, int id, int runs)
    {
        using var store = new CharacterStore(db);
        var full = new List<double>();
        var changedOne = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            store.Acquire(id, TimeSpan.FromSeconds(1));
            // Every slot of body, bag and box filled with fresh items: the whole inventory is rewritten.
            var inv = new Inventory(ItemCatalog.Content, db.NewItemUid);
            // Each piece is put on before the next is added, which leaves the bag for the filling
            // below.
            foreach (var worn in new[] { 0, 1, 2, 3, 84, 128 })
            {
                inv.Add(worn, 1);
                inv.Wear(0, 0, long.MaxValue);
            }
            while (inv.Add(116, 1).Ok) { }
            // The source slot wraps at the bag's size, so a box larger than the bag never gives an
            // index outside it.
            for (int i = 0; i < inv.Box.Count; i++) inv.Move(Place.Bag, i % inv.Bag.Count, Place.Box);
            while (inv.Add(116, 1).Ok) { }
            var sw = Stopwatch.StartNew();
            store.Logout(Save(id, inv));
            full.Add(sw.Elapsed.TotalMilliseconds);

            var sc = store.Acquire(id, TimeSpan.FromSeconds(1))!;
            var again = new Inventory(ItemCatalog.Content, db.NewItemUid);
            again.Load(sc);
            again.Move(Place.Bag, 0, Place.Box);
            // Loading and the move are done by now; only the snapshot and the save are timed.
            sw.Restart();
            store.Logout(Save(id, again));
            changedOne.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The percentiles are read by position, so the lists must be sorted and runs must be at
        // least 1. With 200 runs the median is index 100 and p99 is index 198.
        full.Sort();
        changedOne.Sort();
        int items = db.LoadCharacter(id)!.Items.Count;
        Console.WriteLine($"store: logout save of a full inventory ({items} items), all rows new: median {full[full.Count / 2]:F2} ms, p99 {full[full.Count * 99 / 100]:F2} ms");
        Console.WriteLine($"store: logout save of a full inventory, one item moved: median {changedOne[changedOne.Count / 2]:F2} ms, p99 {changedOne[changedOne.Count * 99 / 100]:F2} ms");
    }
}
