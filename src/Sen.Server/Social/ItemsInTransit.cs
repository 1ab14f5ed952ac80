using System.Globalization;
using Microsoft.Data.Sqlite;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>An item that has left one character's bag for another's and has not arrived yet.</summary>
public sealed record ItemInTransit(long Id, int Giver, int Receiver, short TemplateId, int Quantity);

public sealed partial class ServerDatabase
{
    /// <summary>The highest id an item in transit has had in this file (0 when none).</summary>
    public long LastItemInTransit()
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT COALESCE(MAX(id), 0) FROM items_in_transit");
            return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The items given by <paramref name="giver"/> that never reached their receiver, oldest first.</summary>
    public List<ItemInTransit> ItemsInTransitFrom(int giver)
    {
        lock (_gate)
        {
            var l = new List<ItemInTransit>();
            using var c = Cmd("SELECT id, giver, receiver, template, quantity FROM items_in_transit WHERE giver = $g ORDER BY id", ("$g", giver));
            using var r = c.ExecuteReader();
            while (r.Read()) l.Add(new ItemInTransit(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), (short)r.GetInt32(3), r.GetInt32(4)));
            return l;
        }
    }

    /// <summary>Written in the transaction that saves the giver without the item.</summary>
    internal static Action<SqliteConnection, SqliteTransaction> PutInTransit(ItemInTransit t) => (db, tx) =>
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "INSERT INTO items_in_transit(id, giver, receiver, template, quantity, created) VALUES($id, $g, $r, $t, $q, $c)";
        c.Parameters.AddWithValue("$id", t.Id);
        c.Parameters.AddWithValue("$g", t.Giver);
        c.Parameters.AddWithValue("$r", t.Receiver);
        c.Parameters.AddWithValue("$t", (int)t.TemplateId);
        c.Parameters.AddWithValue("$q", t.Quantity);
        c.Parameters.AddWithValue("$c", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        c.ExecuteNonQuery();
    };

    /// <summary>Written in the transaction that saves whoever got the item (the receiver, or the giver again).</summary>
    internal static Action<SqliteConnection, SqliteTransaction> TakeFromTransit(long id) => (db, tx) =>
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "DELETE FROM items_in_transit WHERE id = $id";
        c.Parameters.AddWithValue("$id", id);
        if (c.ExecuteNonQuery() != 1) Log.Error("[server] item in transit " + id + " missing when it arrived");
    };
}

/// <summary>
/// A donation crosses two zones, so no single loop can move it: the bean leaves the giver's bag together with a
/// row in <c>items_in_transit</c> (one transaction), and arrives in a bag together with that row's deletion (one
/// transaction). The file therefore always holds the bean in exactly one place; one whose receiver and giver have
/// both gone goes back to the giver at its next entry into the game.
/// </summary>
internal sealed partial class SocialService
{
    private long _lastTransit = -1;
    // Transfers still moving between zones: a login must not hand these back while the receiver may still get them.
    private readonly HashSet<long> _moving = [];

    private ItemInTransit StartTransit(int giver, int receiver, short templateId, int quantity)
    {
        lock (_gate)
        {
            if (_lastTransit < 0) _lastTransit = _db.LastItemInTransit();
            var t = new ItemInTransit(++_lastTransit, giver, receiver, templateId, quantity);
            _moving.Add(t.Id);
            return t;
        }
    }

    private void Settled(ItemInTransit t)
    {
        lock (_gate) _moving.Remove(t.Id);
    }

    /// <summary>
    /// Takes the item out of the giver's bag slot and records it as on its way, in one write. False (nothing
    /// changed) when the slot does not give it.
    /// </summary>
    private bool SendOff(Zone z, Player giver, int slot, ItemInTransit t)
    {
        var o = giver.Inventory.Remove(Place.Bag, slot, t.Quantity);
        if (!o.Ok) return false;
        // Handed to the store before the lists are sent and saved again, so no batch can have the loss without the row.
        z.Server.Store.ChangedTogether([giver.SaveAt(giver.MapId, giver.X, giver.Y)], ServerDatabase.PutInTransit(t));
        ClientSession.ApplyItems(z.Server, giver, o);
        return true;
    }

    /// <summary>Puts the item into <paramref name="p"/>'s bag and ends its transit, in one write. False when the bag has no room.</summary>
    private static bool Receive(Zone z, Player p, ItemInTransit t)
    {
        var got = p.Inventory.Add(t.TemplateId, t.Quantity);
        if (!got.Ok) return false;
        z.Server.Store.ChangedTogether([p.SaveAt(p.MapId, p.X, p.Y)], ServerDatabase.TakeFromTransit(t.Id));
        ClientSession.ApplyItems(z.Server, p, got);
        return true;
    }

    /// <summary>
    /// The receiver could not take the item: it goes back to the giver, wherever it plays now (a giver between two
    /// zones is looked for again). A giver that has left, or whose bag is full, gets it at its next entry.
    /// </summary>
    private void ReturnToGiver(ItemInTransit t, int tries = 3)
    {
        Zone? z;
        lock (_gate) z = _online.TryGetValue(t.Giver, out var o) ? o.Link.Zone : null;
        void waits(string why)
        {
            Settled(t);
            Log.Info("[social] the bean given by character " + t.Giver + " goes back to it at its next entry (" + why + ")");
        }
        if (z == null) { waits("it is not in play"); return; }
        z.Post(new SocialMessage(t.Giver, "CLAN_DONATE", (zz, p) =>
        {
            if (Receive(zz, p, t)) Settled(t);
            else waits("its bag is full");
        }, () =>
        {
            if (tries > 0) ReturnToGiver(t, tries - 1);
            else waits("it was not found in its zone");
        }));
    }

    /// <summary>
    /// A character entering the game (held by its session, in no zone yet) gets back what it gave and nobody
    /// received; what does not fit in its bag waits for the next entry.
    /// </summary>
    internal void ReturnUndelivered(Player p)
    {
        List<ItemInTransit> owed;
        lock (_gate)
        {
            owed = _db.ItemsInTransitFrom(p.CharId);
            owed.RemoveAll(t => _moving.Contains(t.Id));
        }
        foreach (var t in owed)
        {
            var back = p.Inventory.Add(t.TemplateId, t.Quantity);
            if (!back.Ok)
            {
                Log.Warn("[social] character " + p.CharId + ": no room for the returned bean " + t.Id + "; kept for its next entry");
                continue;
            }
            _server.Store.ChangedTogether([p.SaveAt(p.MapId, p.View.X, p.View.Y)], ServerDatabase.TakeFromTransit(t.Id));
            Log.Info("[social] character " + p.CharId + " got back the bean " + t.Id + " that never reached character " + t.Receiver);
        }
    }
}
