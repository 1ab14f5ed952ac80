using Sen.Client;

namespace Sen.Server;

/// <summary>An item placed on a map by its definition.</summary>
public sealed record ServerItem(short TemplateId, short X, short Y);

/// <summary>
/// An item lying in one zone: its id in the zone, template and place. A monster's drop belongs to its
/// <see cref="Owner"/> alone until <see cref="OwnerUntil"/>, then to anyone, and is gone at <see cref="ExpiresAt"/>;
/// an item of the map's definition belongs to anyone and comes back after it is picked.
/// </summary>
public sealed record GroundItem(short Id, short TemplateId, short X, short Y, int Owner = -1, long OwnerUntil = 0, long ExpiresAt = long.MaxValue, int Quantity = 1)
{
    /// <summary>The owner the client is told: the killer while the item is still reserved for it, else anyone (-1).</summary>
    public int OwnerAt(long now) => Owner >= 0 && now < OwnerUntil ? Owner : -1;
}

/// <summary>
/// The ground items of one zone. They start as the map defines them; a picked map item comes back at its place
/// after <see cref="RespawnMs"/>. Owned by the zone's loop.
/// </summary>
public sealed class ZoneGround
{
    public const long RespawnMs = 60_000;

    /// <summary>Most items a zone keeps on the ground (the client's map list holds at most 127 of them).</summary>
    public const int MaxItems = 120;

    private readonly List<GroundItem> _items = [];
    private readonly List<(ServerItem Def, long At)> _respawns = [];
    private short _nextId = 1;

    public ZoneGround(IReadOnlyList<ServerItem> defs)
    {
        foreach (var d in defs) _items.Add(new GroundItem(_nextId++, d.TemplateId, d.X, d.Y));
    }

    public int Count => _items.Count;

    /// <summary>The item lying with this id, or null.</summary>
    public GroundItem? Peek(short id) => _items.Find(i => i.Id == id);

    /// <summary>The items lying now (respawning those whose time has come, forgetting expired drops).</summary>
    public List<GroundItem> Snapshot(long now)
    {
        Update(now, out _, out _);
        return [.. _items];
    }

    /// <summary>Brings back map items whose time has come and removes expired drops; both lists are null when empty.</summary>
    public void Update(long now, out List<GroundItem>? appeared, out List<GroundItem>? gone)
    {
        appeared = null;
        gone = null;
        for (int i = _respawns.Count - 1; i >= 0; i--)
        {
            if (_respawns[i].At > now) continue;
            var d = _respawns[i].Def;
            var it = new GroundItem(NextId(), d.TemplateId, d.X, d.Y);
            _items.Add(it);
            (appeared ??= []).Add(it);
            _respawns.RemoveAt(i);
        }
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].ExpiresAt > now) continue;
            (gone ??= []).Add(_items[i]);
            _items.RemoveAt(i);
        }
    }

    /// <summary>Lays a monster's drop; the oldest drop makes room when the ground is full.</summary>
    public GroundItem Drop(short templateId, short x, short y, int owner, long ownerUntil, long expiresAt, int quantity = 1)
    {
        if (_items.Count >= MaxItems)
        {
            int old = _items.FindIndex(i => i.ExpiresAt != long.MaxValue);
            if (old >= 0) _items.RemoveAt(old);
        }
        var it = new GroundItem(NextId(), templateId, x, y, owner, ownerUntil, expiresAt, Math.Max(1, quantity));
        _items.Add(it);
        return it;
    }

    private short NextId()
    {
        for (int tries = 0; tries < short.MaxValue; tries++)
        {
            if (_nextId >= short.MaxValue) _nextId = 1;
            short id = _nextId++;
            if (_items.TrueForAll(i => i.Id != id)) return id;
        }
        return _nextId;
    }

    /// <summary>Why <paramref name="picker"/> at (x, y) cannot take item <paramref name="id"/>, or null (and the
    /// item is taken) when it can.</summary>
    public string? TryTake(short id, int x, int y, int reach, long now, int picker, out GroundItem? taken)
    {
        taken = null;
        int i = _items.FindIndex(it => it.Id == id);
        if (i < 0) return "no such item";
        var it = _items[i];
        if (Math.Abs(it.X - x) > reach || Math.Abs(it.Y - y) > reach) return "out of reach";
        if (it.OwnerAt(now) is >= 0 and var owner && owner != picker) return "belongs to another player";
        _items.RemoveAt(i);
        if (it.ExpiresAt == long.MaxValue) _respawns.Add((new ServerItem(it.TemplateId, it.X, it.Y), now + RespawnMs));
        taken = it;
        return null;
    }

    /// <summary>Takes the item when it lies within <paramref name="reach"/> px of (x, y) on both axes and anyone may take it; null otherwise.</summary>
    public GroundItem? TryTake(short id, int x, int y, int reach, long now) =>
        TryTake(id, x, y, reach, now, -1, out var it) == null ? it : null;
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
