namespace Sen.Server;

public sealed partial class Inventory
{
    /// <summary>
    /// Puts several items into the chest, all or none: they are first laid out on a copy of the chest, so a
    /// chest that cannot take the last of them takes none.
    /// </summary>
    public ItemOutcome AddAllToBox(IReadOnlyList<(int TemplateId, int Quantity)> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var trial = (InventoryItem?[])_box.Clone();
        var rules = new List<(ItemRule Rule, InventoryItem Probe)>(items.Count);
        foreach (var (template, quantity) in items)
        {
            var rule = _catalog.Get(template);
            if (rule == null) return ItemRefusal.UnknownTemplate;
            // money belongs in the wallet, never in a chest slot
            if (quantity <= 0 || rule.IsMoney) return ItemRefusal.BadQuantity;
            var probe = new InventoryItem(0, rule.Id, quantity, rule.Options);
            var plan = Plan(trial, probe, rule);
            if (plan == null) return ItemRefusal.NoRoom;
            foreach (var (slot, amount) in plan)
                trial[slot] = trial[slot] is { } there ? there with { Quantity = there.Quantity + amount } : probe with { Quantity = amount };
            rules.Add((rule, probe));
        }
        var changed = Changed.None;
        InventoryItem? first = null;
        foreach (var (rule, probe) in rules)
        {
            var o = Put(Place.Box, probe, rule, fresh: true);
            // laid out on the copy above, so it fits
            if (!o.Ok) return o;
            changed |= o.Changed;
            first ??= o.Item;
        }
        return new ItemOutcome(ItemRefusal.None, changed, first);
    }
}
