using Sen.Client;

namespace Sen.Server;

/// <summary>An item placed on a map by its definition.</summary>
public sealed record ServerItem(short TemplateId, short X, short Y);

/// <summary>An item lying in one zone: its id in the zone, template and place.</summary>
public sealed record GroundItem(short Id, short TemplateId, short X, short Y);

/// <summary>
/// The ground items of one zone. They start as the map defines them; a picked item comes back at its place after
/// <see cref="RespawnMs"/>. Guarded by a lock: the picks of several connections can race.
/// </summary>
public sealed class ZoneGround
{
    public const long RespawnMs = 60_000;

    private readonly Lock _gate = new();
    private readonly List<GroundItem> _items = [];
    private readonly List<(ServerItem Def, long At)> _respawns = [];
    private short _nextId = 1;

    public ZoneGround(IReadOnlyList<ServerItem> defs)
    {
        foreach (var d in defs) _items.Add(new GroundItem(_nextId++, d.TemplateId, d.X, d.Y));
    }

    /// <summary>The items lying now (respawning those whose time has come).</summary>
    public List<GroundItem> Snapshot(long now)
    {
        lock (_gate)
        {
            for (int i = _respawns.Count - 1; i >= 0; i--)
            {
                if (_respawns[i].At > now) continue;
                var d = _respawns[i].Def;
                _items.Add(new GroundItem(NextId(), d.TemplateId, d.X, d.Y));
                _respawns.RemoveAt(i);
            }
            return [.. _items];
        }
    }

    private short NextId()
    {
        if (_nextId >= short.MaxValue) _nextId = 1;
        return _nextId++;
    }

    /// <summary>Takes the item when it lies within <paramref name="reach"/> px of (x, y) on both axes; null otherwise.</summary>
    public GroundItem? TryTake(short id, int x, int y, int reach, long now)
    {
        lock (_gate)
        {
            int i = _items.FindIndex(it => it.Id == id);
            if (i < 0) return null;
            var it = _items[i];
            if (Math.Abs(it.X - x) > reach || Math.Abs(it.Y - y) > reach) return null;
            _items.RemoveAt(i);
            _respawns.Add((new ServerItem(it.TemplateId, it.X, it.Y), now + RespawnMs));
            return it;
        }
    }
}

/// <summary>The messages of ground items and the bag.</summary>
public static class ItemWire
{
    /// <summary>ITEMMAP_MYPICK: item id, the text shown (empty: the item's name), quantity.</summary>
    public static sbyte[] MyPick(short id, int quantity)
    {
        var w = new myWriter(16);
        w.writeShort(id);
        w.writeUTF("");
        w.writeShort((short)Math.Clamp(quantity, 0, short.MaxValue));
        return w.getData()!;
    }

    /// <summary>ITEMMAP_PLAYERPICK: item id and the picker.</summary>
    public static sbyte[] PlayerPick(short id, int charId)
    {
        var w = new myWriter(8);
        w.writeShort(id);
        w.writeInt(charId);
        return w.getData()!;
    }

    /// <summary>BAG action 0: the whole bag.</summary>
    public static sbyte[] Bag(ItemStack?[] bag)
    {
        var w = new myWriter(256);
        w.writeByte(0);
        w.writeUnsignedByte((byte)Math.Min(bag.Length, 255));
        for (int i = 0; i < bag.Length && i < 255; i++) Wire.WriteItem(w, bag[i], false);
        return w.getData()!;
    }

    /// <summary>Puts a picked item into the bag: onto a stack of the same template, else into the first free slot.</summary>
    public static bool AddToBag(ItemStack?[] bag, short templateId, int quantity)
    {
        for (int i = 0; i < bag.Length; i++)
        {
            if (bag[i] is { } s && s.TemplateId == templateId && s.Options.Count == 0)
            {
                bag[i] = s with { Quantity = s.Quantity + quantity };
                return true;
            }
        }
        for (int i = 0; i < bag.Length; i++)
        {
            if (bag[i] != null) continue;
            bag[i] = new ItemStack(templateId, quantity, "", "", []);
            return true;
        }
        return false;
    }
}
