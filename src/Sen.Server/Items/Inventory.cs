namespace Sen.Server;

/// <summary>The three containers of a character, numbered as the client's item messages number them.</summary>
public enum Place : sbyte
{
    Body = 0,
    Bag = 1,
    Box = 2,
}

/// <summary>
/// One item (or stack) a character owns. The uid stays with the item through every move, so the store can tell an
/// item that moved from one that was copied.
/// </summary>
public sealed record InventoryItem(long Uid, short TemplateId, int Quantity, IReadOnlyList<(byte Id, ushort Param)> Options, string Info = "", string Content = "")
{
    public bool SameKind(InventoryItem o) => TemplateId == o.TemplateId && Options.SequenceEqual(o.Options);
}

/// <summary>Why an inventory operation was refused. Every refusal leaves the inventory as it was.</summary>
public enum ItemRefusal
{
    None,
    NoSuchSlot,
    EmptySlot,
    BadQuantity,
    NotEnough,
    NoRoom,
    UnknownTemplate,
    NotWearable,
    WrongRace,
    PowerTooLow,
    NotUsable,
    Overflow,
    SamePlace,
}

/// <summary>What an operation changed, so that only those lists are sent again.</summary>
[Flags]
public enum Changed
{
    None = 0,
    Body = 1,
    Bag = 2,
    Box = 4,
    Money = 8,
}

/// <summary>The result of an inventory operation: a refusal, or what changed and the item concerned.</summary>
public readonly record struct ItemOutcome(ItemRefusal Refusal, Changed Changed = Changed.None, InventoryItem? Item = null)
{
    public bool Ok => Refusal == ItemRefusal.None;

    public static implicit operator ItemOutcome(ItemRefusal r) => new(r);
}

/// <summary>Kinds of money a character holds.</summary>
public enum Money
{
    Gold,
    Gems,
    LockedGems,
}

/// <summary>Gold, gems and locked gems as 64-bit values. A change that would go below 0 or past <see cref="Limit"/> is refused.</summary>
public sealed class Wallet
{
    public const long Limit = long.MaxValue;

    public long Gold { get; private set; }
    public long Gems { get; private set; }
    public long LockedGems { get; private set; }

    public long Get(Money kind) => kind switch
    {
        Money.Gold => Gold,
        Money.Gems => Gems,
        _ => LockedGems,
    };

    /// <summary>Adds <paramref name="delta"/> (negative to spend).</summary>
    public ItemRefusal Add(Money kind, long delta)
    {
        long now = Get(kind), next;
        try
        {
            next = checked(now + delta);
        }
        catch (OverflowException)
        {
            return delta > 0 ? ItemRefusal.Overflow : ItemRefusal.NotEnough;
        }
        if (next < 0) return ItemRefusal.NotEnough;
        if (next > Limit) return ItemRefusal.Overflow;
        Set(kind, next);
        return ItemRefusal.None;
    }

    /// <summary>Sets a value as loaded from the store (clamped into 0..Limit).</summary>
    internal void Set(Money kind, long value)
    {
        value = Math.Clamp(value, 0, Limit);
        switch (kind)
        {
            case Money.Gold: Gold = value; break;
            case Money.Gems: Gems = value; break;
            default: LockedGems = value; break;
        }
    }
}

/// <summary>A consistent copy of an inventory at one moment (what the store writes).</summary>
public sealed record InventorySnapshot(
    long Version, InventoryItem?[] Body, InventoryItem?[] Bag, InventoryItem?[] Box, long Gold, long Gems, long LockedGems)
{
    public IEnumerable<(Place Place, int Slot, InventoryItem Item)> Items()
    {
        for (int i = 0; i < Body.Length; i++) if (Body[i] is { } a) yield return (Place.Body, i, a);
        for (int i = 0; i < Bag.Length; i++) if (Bag[i] is { } b) yield return (Place.Bag, i, b);
        for (int i = 0; i < Box.Length; i++) if (Box[i] is { } c) yield return (Place.Box, i, c);
    }
}

/// <summary>
/// A character's body (worn), bag and box slots and its money, with the one rule set for every change. Not
/// thread-safe: it belongs to whoever runs the character (its zone), and the store only sees snapshots.
/// </summary>
public sealed partial class Inventory
{
    public const int DefaultBodySlots = 7, DefaultBagSlots = 20, DefaultBoxSlots = 20;

    private readonly ItemCatalog _catalog;
    private readonly Func<long> _newUid;
    private readonly InventoryItem?[] _body, _bag, _box;

    public Inventory(ItemCatalog catalog, Func<long> newUid, int bodySlots = DefaultBodySlots, int bagSlots = DefaultBagSlots, int boxSlots = DefaultBoxSlots)
    {
        _catalog = catalog;
        _newUid = newUid;
        // The client counts worn and bag slots in a signed byte and box slots in an unsigned one.
        _body = new InventoryItem?[Math.Clamp(bodySlots, 0, 127)];
        _bag = new InventoryItem?[Math.Clamp(bagSlots, 0, 127)];
        _box = new InventoryItem?[Math.Clamp(boxSlots, 0, 255)];
    }

    public ItemCatalog Catalog => _catalog;
    public Wallet Wallet { get; } = new();

    /// <summary>Grows by one on every change.</summary>
    public long Version { get; private set; }

    public IReadOnlyList<InventoryItem?> Body => _body;
    public IReadOnlyList<InventoryItem?> Bag => _bag;
    public IReadOnlyList<InventoryItem?> Box => _box;

    public IReadOnlyList<InventoryItem?> Of(Place p) => Slots(p);

    private InventoryItem?[] Slots(Place p) => p switch
    {
        Place.Body => _body,
        Place.Bag => _bag,
        _ => _box,
    };

    private static Changed Flag(Place p) => p switch
    {
        Place.Body => Changed.Body,
        Place.Bag => Changed.Bag,
        _ => Changed.Box,
    };

    private ItemOutcome Done(Changed c, InventoryItem? item = null)
    {
        Version++;
        return new ItemOutcome(ItemRefusal.None, c, item);
    }

    public InventorySnapshot Snapshot() =>
        new(Version, (InventoryItem?[])_body.Clone(), (InventoryItem?[])_bag.Clone(), (InventoryItem?[])_box.Clone(), Wallet.Gold, Wallet.Gems, Wallet.LockedGems);

    /// <summary>
    /// Rebuilds a stored character's inventory. An item whose slot no longer exists goes to the first free slot of
    /// the bag or the box; false when some item found no room at all (it is then left out and reported).
    /// </summary>
    public bool Load(StoredCharacter sc, Action<string>? report = null)
    {
        RestoreMoney(sc.Gold, sc.Gems, sc.LockedGems);
        var homeless = new List<InventoryItem>();
        foreach (var (p, slot, it) in sc.Items)
            if (!Restore(p, slot, it)) homeless.Add(it);
        bool all = true;
        foreach (var it in homeless)
        {
            int free = Array.IndexOf(_bag, null);
            if (free >= 0) _bag[free] = it;
            else if ((free = Array.IndexOf(_box, null)) >= 0) _box[free] = it;
            else
            {
                all = false;
                report?.Invoke("item " + it.Uid + " (template " + it.TemplateId + " x" + it.Quantity + ") has no free slot");
                continue;
            }
            Version++;
        }
        return all;
    }

    /// <summary>Puts a stored item back where it was; false when the slot does not exist or is taken.</summary>
    internal bool Restore(Place p, int slot, InventoryItem item)
    {
        var s = Slots(p);
        if (slot < 0 || slot >= s.Length || s[slot] != null || item.Quantity <= 0) return false;
        s[slot] = item;
        return true;
    }

    /// <summary>Sets the money as stored.</summary>
    internal void RestoreMoney(long gold, long gems, long locked)
    {
        Wallet.Set(Money.Gold, gold);
        Wallet.Set(Money.Gems, gems);
        Wallet.Set(Money.LockedGems, locked);
    }

    private bool TryGet(Place p, int slot, out InventoryItem?[] slots, out InventoryItem? item, out ItemRefusal why)
    {
        slots = Slots(p);
        item = null;
        if (!Enum.IsDefined(p) || slot < 0 || slot >= slots.Length)
        {
            why = ItemRefusal.NoSuchSlot;
            return false;
        }
        item = slots[slot];
        why = item == null ? ItemRefusal.EmptySlot : ItemRefusal.None;
        return item != null;
    }

    public ItemOutcome AddMoney(Money kind, long delta)
    {
        var r = Wallet.Add(kind, delta);
        return r == ItemRefusal.None ? Done(Changed.Money) : r;
    }

    /// <summary>
    /// Adds <paramref name="quantity"/> of a template to the bag: onto stacks of the same kind first, then into free
    /// slots. Money templates go to the wallet. All or nothing: what does not fit refuses the whole addition.
    /// </summary>
    public ItemOutcome Add(int templateId, int quantity, IReadOnlyList<(byte Id, ushort Param)>? options = null)
    {
        var rule = _catalog.Get(templateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        if (quantity <= 0) return ItemRefusal.BadQuantity;
        if (rule.IsMoney)
            return AddMoney(rule.Type switch { Sen.Content.Items.Gold => Money.Gold, Sen.Content.Items.Diamond => Money.Gems, _ => Money.LockedGems }, quantity);
        var probe = new InventoryItem(0, rule.Id, quantity, options ?? rule.Options);
        return Put(Place.Bag, probe, rule, fresh: true);
    }

    /// <summary>
    /// Adds a whole item from elsewhere (another character, the market) to the bag with its options and texts,
    /// under new uids. All or nothing.
    /// </summary>
    public ItemOutcome AddItem(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var rule = _catalog.Get(item.TemplateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        if (item.Quantity <= 0) return ItemRefusal.BadQuantity;
        if (rule.IsMoney) return Add(item.TemplateId, item.Quantity);
        return Put(Place.Bag, item, rule, fresh: true);
    }

    /// <summary>Gives the item in a bag slot new options (crafting); it stays the same item (uid).</summary>
    public ItemOutcome Reforge(int bagSlot, IReadOnlyList<(byte Id, ushort Param)> options)
    {
        if (!TryGet(Place.Bag, bagSlot, out var s, out var it, out var why)) return why;
        s[bagSlot] = it! with { Options = options };
        return Done(Changed.Bag, s[bagSlot]);
    }

    /// <summary>Adds fresh items of a template to a container other than the bag (the box when the bag is full).</summary>
    public ItemOutcome AddTo(Place to, int templateId, int quantity)
    {
        var rule = _catalog.Get(templateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        if (quantity <= 0 || rule.IsMoney) return ItemRefusal.BadQuantity;
        return Put(to, new InventoryItem(0, rule.Id, quantity, rule.Options), rule, fresh: true);
    }

    /// <summary>A copy to try a series of operations on first (a trade both ways): what succeeds there succeeds here.</summary>
    public Inventory Trial()
    {
        long uid = 0;
        var t = new Inventory(_catalog, () => --uid, _body.Length, _bag.Length, _box.Length);
        Array.Copy(_body, t._body, _body.Length);
        Array.Copy(_bag, t._bag, _bag.Length);
        Array.Copy(_box, t._box, _box.Length);
        t.RestoreMoney(Wallet.Gold, Wallet.Gems, Wallet.LockedGems);
        return t;
    }

    /// <summary>True when <see cref="Add"/> of this much would be accepted (nothing changes).</summary>
    public ItemRefusal CanAdd(int templateId, int quantity)
    {
        var rule = _catalog.Get(templateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        if (quantity <= 0) return ItemRefusal.BadQuantity;
        if (rule.IsMoney)
        {
            var kind = rule.Type switch { Sen.Content.Items.Gold => Money.Gold, Sen.Content.Items.Diamond => Money.Gems, _ => Money.LockedGems };
            return Wallet.Get(kind) > Wallet.Limit - quantity ? ItemRefusal.Overflow : ItemRefusal.None;
        }
        return Plan(_bag, new InventoryItem(0, rule.Id, quantity, rule.Options), rule) == null ? ItemRefusal.NoRoom : ItemRefusal.None;
    }

    /// <summary>Where an item of <paramref name="probe"/>'s kind and quantity would go in a container: (slot, amount) steps, or null when it does not fit.</summary>
    private List<(int Slot, int Amount)>? Plan(InventoryItem?[] s, InventoryItem probe, ItemRule rule)
    {
        var steps = new List<(int, int)>();
        long left = probe.Quantity;
        if (rule.Stacks)
        {
            for (int i = 0; i < s.Length && left > 0; i++)
            {
                if (s[i] is not { } it || !it.SameKind(probe)) continue;
                long room = rule.StackMax - (long)it.Quantity;
                if (room <= 0) continue;
                int take = (int)Math.Min(room, left);
                steps.Add((i, take));
                left -= take;
            }
        }
        for (int i = 0; i < s.Length && left > 0; i++)
        {
            if (s[i] != null) continue;
            int take = (int)Math.Min(rule.StackMax, left);
            steps.Add((i, take));
            left -= take;
        }
        return left > 0 ? null : steps;
    }

    /// <summary>
    /// Puts a whole item into a container. A moved item keeps its uid in the first new slot it fills; a fresh one
    /// (or the rest of a spread stack) gets new uids.
    /// </summary>
    private ItemOutcome Put(Place to, InventoryItem item, ItemRule rule, bool fresh, Changed also = Changed.None, Action? before = null)
    {
        var s = Slots(to);
        var plan = Plan(s, item, rule);
        if (plan == null) return ItemRefusal.NoRoom;
        before?.Invoke();
        bool uidUsed = fresh;
        InventoryItem? first = null;
        foreach (var (slot, amount) in plan)
        {
            if (s[slot] is { } there)
            {
                s[slot] = there with { Quantity = there.Quantity + amount };
            }
            else
            {
                long uid = uidUsed ? _newUid() : item.Uid;
                uidUsed = true;
                s[slot] = item with { Uid = uid, Quantity = amount };
            }
            first ??= s[slot];
        }
        return Done(Flag(to) | also, first);
    }

    /// <summary>Takes <paramref name="quantity"/> out of a slot (the item is gone, not moved).</summary>
    public ItemOutcome Remove(Place p, int slot, int quantity)
    {
        if (!TryGet(p, slot, out var s, out var it, out var why)) return why;
        if (quantity <= 0) return ItemRefusal.BadQuantity;
        if (quantity > it!.Quantity) return ItemRefusal.NotEnough;
        s[slot] = quantity == it.Quantity ? null : it with { Quantity = it.Quantity - quantity };
        return Done(Flag(p), it with { Quantity = quantity });
    }

    /// <summary>Throws a whole slot away; the outcome carries what was thrown.</summary>
    public ItemOutcome Throw(Place p, int slot)
    {
        if (!TryGet(p, slot, out _, out var it, out var why)) return why;
        return Remove(p, slot, it!.Quantity);
    }

    /// <summary>
    /// Moves a whole slot to another container (stacking where it can). Into the body it is worn; out of the body it
    /// is taken off.
    /// </summary>
    public ItemOutcome Move(Place from, int slot, Place to, int race = -1, long power = long.MaxValue)
    {
        if (from == to) return ItemRefusal.SamePlace;
        if (to == Place.Body)
        {
            if (from != Place.Bag) return ItemRefusal.NotWearable;
            return Wear(slot, race, power);
        }
        if (!TryGet(from, slot, out var s, out var it, out var why)) return why;
        var rule = _catalog.Get(it!.TemplateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        return Put(to, it, rule, fresh: false, Flag(from), () => s[slot] = null);
    }

    /// <summary>Wears a bag item in the body slot of its type; what was worn there takes its place in the bag.</summary>
    public ItemOutcome Wear(int bagSlot, int race, long power)
    {
        if (!TryGet(Place.Bag, bagSlot, out _, out var it, out var why)) return why;
        var rule = _catalog.Get(it!.TemplateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        int ws = ItemCatalog.WornSlot(rule.Type);
        if (ws < 0 || ws >= _body.Length) return ItemRefusal.NotWearable;
        if (rule.Gender is >= 0 and <= 2 && rule.Gender != race) return ItemRefusal.WrongRace;
        if (power < rule.PowerRequire) return ItemRefusal.PowerTooLow;
        // A worn piece is one item, even when a stack of them lies in the bag.
        if (it.Quantity > 1)
        {
            if (_body[ws] != null) return ItemRefusal.NoRoom;
            _bag[bagSlot] = it with { Quantity = it.Quantity - 1 };
            _body[ws] = it with { Uid = _newUid(), Quantity = 1 };
            return Done(Changed.Body | Changed.Bag, _body[ws]);
        }
        (_body[ws], _bag[bagSlot]) = (it, _body[ws]);
        return Done(Changed.Body | Changed.Bag, it);
    }

    /// <summary>Takes off a worn item into the bag (or the box).</summary>
    public ItemOutcome TakeOff(int bodySlot, Place to = Place.Bag) => Move(Place.Body, bodySlot, to);

    /// <summary>Splits <paramref name="quantity"/> off a bag stack into a free bag slot.</summary>
    public ItemOutcome Split(int bagSlot, int quantity)
    {
        if (!TryGet(Place.Bag, bagSlot, out _, out var it, out var why)) return why;
        if (quantity <= 0) return ItemRefusal.BadQuantity;
        if (quantity >= it!.Quantity) return ItemRefusal.NotEnough;
        int free = Array.IndexOf(_bag, null);
        if (free < 0) return ItemRefusal.NoRoom;
        _bag[bagSlot] = it with { Quantity = it.Quantity - quantity };
        _bag[free] = it with { Uid = _newUid(), Quantity = quantity };
        return Done(Changed.Bag, _bag[free]);
    }

    /// <summary>Uses one of a consumable in the bag; the outcome's item is the one used (quantity 1).</summary>
    public ItemOutcome Use(int bagSlot)
    {
        if (!TryGet(Place.Bag, bagSlot, out _, out var it, out var why)) return why;
        var rule = _catalog.Get(it!.TemplateId);
        if (rule is not { IsConsumable: true }) return ItemRefusal.NotUsable;
        return Remove(Place.Bag, bagSlot, 1);
    }

    /// <summary>Uses one of the first bag stack of a template (the automatic use names a template, not a slot).</summary>
    public ItemOutcome UseTemplate(int templateId)
    {
        for (int i = 0; i < _bag.Length; i++)
            if (_bag[i]?.TemplateId == templateId) return Use(i);
        return ItemRefusal.EmptySlot;
    }

    /// <summary>Total quantity of a template in every container.</summary>
    public long Count(int templateId)
    {
        long n = 0;
        foreach (var s in (InventoryItem?[][])[_body, _bag, _box])
            foreach (var it in s)
                if (it?.TemplateId == templateId) n += it.Quantity;
        return n;
    }
}
