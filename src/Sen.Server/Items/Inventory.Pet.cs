namespace Sen.Server;

/// <summary>Items moved between the bag and what the character's pet wears, under the rules of wearing.</summary>
public sealed partial class Inventory
{
    /// <summary>
    /// Dresses the pet with a bag item in the body slot of its type, under the race and power rules for the pet;
    /// what the pet wore there takes the item's place in the bag.
    /// </summary>
    public ItemOutcome GiveToPet(int bagSlot, InventoryItem?[] petBody, int race, long petPower)
    {
        ArgumentNullException.ThrowIfNull(petBody);
        if (!TryGet(Place.Bag, bagSlot, out _, out var it, out var why)) return why;
        var rule = _catalog.Get(it!.TemplateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        int ws = ItemCatalog.WornSlot(rule.Type);
        if (ws < 0 || ws >= petBody.Length) return ItemRefusal.NotWearable;
        if (rule.Gender is >= 0 and <= 2 && rule.Gender != race) return ItemRefusal.WrongRace;
        if (petPower < rule.PowerRequire) return ItemRefusal.PowerTooLow;
        if (it.Quantity > 1)
        {
            if (petBody[ws] != null) return ItemRefusal.NoRoom;
            _bag[bagSlot] = it with { Quantity = it.Quantity - 1 };
            petBody[ws] = it with { Uid = _newUid(), Quantity = 1 };
            return Done(Changed.Bag, petBody[ws]);
        }
        (petBody[ws], _bag[bagSlot]) = (it, petBody[ws]);
        return Done(Changed.Bag, it);
    }

    /// <summary>Takes what the pet wears in a slot back into the bag (all or nothing: a full bag refuses).</summary>
    public ItemOutcome TakeFromPet(InventoryItem?[] petBody, int slot)
    {
        ArgumentNullException.ThrowIfNull(petBody);
        if (slot < 0 || slot >= petBody.Length) return ItemRefusal.NoSuchSlot;
        if (petBody[slot] is not { } it) return ItemRefusal.EmptySlot;
        var rule = _catalog.Get(it.TemplateId);
        if (rule == null) return ItemRefusal.UnknownTemplate;
        return Put(Place.Bag, it, rule, fresh: false, Changed.None, () => petBody[slot] = null);
    }
}
