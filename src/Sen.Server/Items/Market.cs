using Microsoft.Data.Sqlite;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>One item on the consignment market.</summary>
public sealed class Listing
{
    public required short Id { get; init; }
    public required int Seller { get; init; }
    public required InventoryItem Item { get; init; }
    /// <summary>0: gold (xu), 1: gems (lượng).</summary>
    public required int Currency { get; init; }
    public required int Price { get; init; }
    public bool Sold { get; internal set; }
    /// <summary>Unix seconds of the listing (or of its last move to the top); newer first.</summary>
    public long Listed { get; internal set; }
}

/// <summary>
/// The consignment market shared by every zone: listings in memory under one lock, each change handed to the
/// character store together with the snapshot of the character it touched, so the item and the money are in
/// the file on exactly one side. The file is read once at start.
/// </summary>
public sealed class Market
{
    /// <summary>Tabs of the market (the last one, the player's own list, is not a category).</summary>
    public static readonly string[] TabNames = ["Đồ\nmặc", "Đồ\ndùng", "Vật\nliệu", "Khác", "Của\ntôi"];
    public const int Categories = 4, MineTab = 4, PageSize = 20, MaxPerSeller = 10, MaxPrice = 1_000_000_000;
    /// <summary>What the market keeps of a sale, in percent.</summary>
    public const int FeePercent = 5;
    /// <summary>How long a listing stays on the pages; after it, it waits in the seller's list to be taken back.</summary>
    public static readonly TimeSpan Shelf = TimeSpan.FromDays(3);


    private readonly Lock _gate = new();
    private readonly Dictionary<short, Listing> _byId = [];
    private Func<long> _now;

    public Market(IEnumerable<Listing> stored, Func<long>? now = null)
    {
        _now = now ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        foreach (var l in stored) _byId[l.Id] = l;
    }

    public long Now => _now();

    /// <summary>Replaces the clock (unix seconds): tests move the shelf's time on.</summary>
    internal void SetClock(Func<long> now) => _now = now;

    /// <summary>True when an unsold listing has been on the shelf its whole time.</summary>
    internal bool Expired(Listing l) => !l.Sold && l.Listed < Now - (long)Shelf.TotalSeconds;

    /// <summary>The market's lock: a change of the market and of the character it concerns is made under it.</summary>
    public Lock Gate => _gate;

    public int Count
    {
        get
        {
            lock (_gate) return _byId.Count;
        }
    }

    public static int CategoryOf(ItemRule? rule) => rule == null ? 3
        : rule.Type is >= Sen.Content.Items.Ao and <= Sen.Content.Items.Rada ? 0
        : rule.IsConsumable ? 1
        : rule.Stacks ? 2
        : 3;

    internal Listing? Find(short id) => _byId.GetValueOrDefault(id);

    internal int CountOf(int seller) => _byId.Values.Count(l => l.Seller == seller);

    /// <summary>The smallest free id, or 0 when the market is full (the client counts them in 16 bits).</summary>
    internal short FreeId()
    {
        for (int i = 1; i <= short.MaxValue; i++)
            if (!_byId.ContainsKey((short)i)) return (short)i;
        return 0;
    }

    internal void Add(Listing l) => _byId[l.Id] = l;

    internal void Remove(short id) => _byId.Remove(id);

    /// <summary>A page of a category: unsold listings still on the shelf, newest first. Also the page count.</summary>
    internal (IReadOnlyList<Listing> Items, int Pages) Page(int tab, int page, Func<int, ItemRule?> rules)
    {
        long shelf = Now - (long)Shelf.TotalSeconds;
        var all = _byId.Values.Where(l => !l.Sold && l.Listed >= shelf && CategoryOf(rules(l.Item.TemplateId)) == tab)
            .OrderByDescending(l => l.Listed).ThenByDescending(l => l.Id).ToList();
        int pages = Math.Max(1, (all.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        return (all.Skip(page * PageSize).Take(PageSize).ToList(), pages);
    }

    /// <summary>A seller's own listings (sold ones first, for collecting).</summary>
    internal IReadOnlyList<Listing> Of(int seller) =>
        _byId.Values.Where(l => l.Seller == seller).OrderByDescending(l => l.Sold).ThenByDescending(l => l.Listed).ToList();

    /// <summary>What the seller receives for a sold listing.</summary>
    public static long Payout(Listing l) => l.Price - (long)l.Price * FeePercent / 100;

    // ---- the records, run inside the store's transaction ----

    internal static Action<SqliteConnection, SqliteTransaction> Insert(Listing l) => (db, tx) =>
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "INSERT INTO market(id, seller, template, quantity, options, info, content, currency, price, sold, listed) "
            + "VALUES($id, $s, $t, $q, $o, $i, $n, $c, $p, $sold, $l)";
        c.Parameters.AddWithValue("$id", (int)l.Id);
        c.Parameters.AddWithValue("$s", l.Seller);
        c.Parameters.AddWithValue("$t", (int)l.Item.TemplateId);
        c.Parameters.AddWithValue("$q", l.Item.Quantity);
        c.Parameters.AddWithValue("$o", ServerDatabase.EncodeOptions(l.Item.Options));
        c.Parameters.AddWithValue("$i", l.Item.Info);
        c.Parameters.AddWithValue("$n", l.Item.Content);
        c.Parameters.AddWithValue("$c", l.Currency);
        c.Parameters.AddWithValue("$p", l.Price);
        c.Parameters.AddWithValue("$sold", l.Sold ? 1 : 0);
        c.Parameters.AddWithValue("$l", l.Listed);
        c.ExecuteNonQuery();
    };

    internal static Action<SqliteConnection, SqliteTransaction> Update(short id, bool sold, long listed) => (db, tx) =>
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "UPDATE market SET sold = $sold, listed = $l WHERE id = $id";
        c.Parameters.AddWithValue("$sold", sold ? 1 : 0);
        c.Parameters.AddWithValue("$l", listed);
        c.Parameters.AddWithValue("$id", (int)id);
        if (c.ExecuteNonQuery() != 1) Log.Error("[server] market listing " + id + " missing when updated");
    };

    internal static Action<SqliteConnection, SqliteTransaction> Delete(short id) => (db, tx) =>
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "DELETE FROM market WHERE id = $id";
        c.Parameters.AddWithValue("$id", (int)id);
        if (c.ExecuteNonQuery() != 1) Log.Error("[server] market listing " + id + " missing when deleted");
    };
}

public sealed partial class ServerDatabase
{
    /// <summary>Every listing of the market.</summary>
    public List<Listing> LoadMarket()
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT id, seller, template, quantity, options, info, content, currency, price, sold, listed FROM market ORDER BY id");
            using var r = c.ExecuteReader();
            var list = new List<Listing>();
            while (r.Read())
            {
                list.Add(new Listing
                {
                    Id = (short)r.GetInt32(0),
                    Seller = r.GetInt32(1),
                    Item = new InventoryItem(0, (short)r.GetInt32(2), r.GetInt32(3), DecodeOptions((byte[])r[4]), r.GetString(5), r.GetString(6)),
                    Currency = r.GetInt32(7),
                    Price = r.GetInt32(8),
                    Sold = r.GetInt32(9) != 0,
                    Listed = r.GetInt64(10),
                });
            }
            return list;
        }
    }
}
