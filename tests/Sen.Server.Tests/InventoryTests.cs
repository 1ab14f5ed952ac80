/*
 * Checks the inventory's rules directly in memory, with no server or connection involved. Each
 * test builds an inventory through New, drives it by template id and slot number, then reads back
 * slots, quantities, refusals and change flags. Slot numbers in the asserts follow from the order
 * of the Add calls before them, so reordering the setup shifts what later lines refer to. Dump
 * renders the whole state as text, which lets a test compare before and after a refused call in
 * one step.
 */
using Sen.Content;

namespace Sen.Server.Tests;

/// <summary>The inventory's one rule set: stacking, moves, wearing, use, split, money; refusals change nothing.</summary>
public sealed class InventoryTests
{
    // Templates of the authored world: race-0 tier-0 shirt and trousers, a tier-1 shirt, a race-1 shirt, beans
    // (stack of 99, heal), an amulet, a quest letter (does not stack), gold.
    private const int Shirt = 0, Trousers = 1, Shirt2 = 4, OtherRaceShirt = 28, Bean = 91, Amulet = 84, Letter = 116, GoldBag = 126;

    /// <summary>
    /// Source of item uids for every inventory a test makes. It is incremented before use, so the
    /// first uid is 1, and two inventories in the same test never hand out the same one.
    /// </summary>
    private long _uid;

    /// <summary>
    /// Small bag sizes passed here let a test run out of room after a few adds.
    /// </summary>
    private Inventory New(int bag = 20, int box = 20) => new(ItemCatalog.Content, () => ++_uid, bagSlots: bag, boxSlots: box);

    /// <summary>
    /// Joins body, bag, box, wallet and version, so a refused call that only bumped the version
    /// would show too. A slot holding 40 beans with uid 2 reads "2:91x40", and an empty slot reads
    /// "-".
    /// </summary>
    private static string Dump(Inventory inv) => string.Join("|",
        new[] { Place.Body, Place.Bag, Place.Box }.Select(p => string.Join(",", inv.Of(p).Select(i => i == null ? "-" : i.Uid + ":" + i.TemplateId + "x" + i.Quantity))))
        + "|" + inv.Wallet.Gold + "/" + inv.Wallet.Gems + "/" + inv.Wallet.LockedGems + "|v" + inv.Version;

    [Fact]
    public void Stackable_templates_fill_their_stacks_then_free_slots_and_gear_takes_one_slot_each()
    {
        var inv = New(bag: 4);
        Assert.True(inv.Add(Bean, 150).Ok);
        // 150 beans overflow one stack of 99, so the remaining 51 open a second slot.
        Assert.Equal([99, 51], inv.Bag.Take(2).Select(i => i!.Quantity));
        Assert.True(inv.Add(Bean, 10).Ok);
        // The partly filled stack is topped up before a free slot is taken: 51 + 10 = 61.
        Assert.Equal(61, inv.Bag[1]!.Quantity);
        Assert.True(inv.Add(Shirt, 1).Ok);
        Assert.True(inv.Add(Shirt, 1).Ok);
        // Two bean stacks and two shirts fill all four slots, and shirts do not stack.
        Assert.Equal(ItemRefusal.NoRoom, inv.Add(Shirt, 1).Refusal);
        // 38 more beans fit on the second stack; 39 do not, and nothing at all is added.
        var before = Dump(inv);
        Assert.Equal(ItemRefusal.NoRoom, inv.Add(Bean, 39).Refusal);
        Assert.Equal(before, Dump(inv));
        Assert.True(inv.Add(Bean, 38).Ok);
        Assert.Equal(99, inv.Bag[1]!.Quantity);
        // Items carry their template's options; money goes to the wallet.
        Assert.Contains(inv.Bag[2]!.Options, o => o.Id == 1);
        // The bag is full by now, yet gold is accepted, because it takes no slot; only the Money
        // flag is set.
        Assert.Equal(Changed.Money, inv.Add(GoldBag, 500).Changed);
        Assert.Equal(500, inv.Wallet.Gold);
    }

    [Fact]
    public void Wearing_puts_gear_in_its_type_slot_swaps_what_was_worn_and_checks_race_and_power()
    {
        var inv = New();
        inv.Add(Shirt, 1);
        inv.Add(Shirt2, 1);
        inv.Add(OtherRaceShirt, 1);
        inv.Add(Bean, 5);
        // Uids are noted before anything moves, as they are what identifies a shirt once it has
        // changed slots.
        long shirt = inv.Bag[0]!.Uid, shirt2 = inv.Bag[1]!.Uid;
        var o = inv.Wear(0, race: 0, power: 0);
        Assert.Equal(Changed.Body | Changed.Bag, o.Changed);
        Assert.Equal(shirt, inv.Body[Items.Ao]!.Uid);
        Assert.Null(inv.Bag[0]);
        // The tier-1 shirt needs level 5; once reached, wearing it puts the old shirt where it lay.
        Assert.Equal(ItemRefusal.PowerTooLow, inv.Wear(1, 0, ItemCatalog.PowerForLevel(5) - 1).Refusal);
        Assert.True(inv.Wear(1, 0, ItemCatalog.PowerForLevel(5)).Ok);
        Assert.Equal(shirt2, inv.Body[Items.Ao]!.Uid);
        Assert.Equal(shirt, inv.Bag[1]!.Uid);
        // The largest possible power rules out PowerTooLow, leaving race as the only reason to
        // refuse the shirt in slot 2. The next line does the same for the beans in slot 3.
        Assert.Equal(ItemRefusal.WrongRace, inv.Wear(2, 0, long.MaxValue).Refusal);
        Assert.Equal(ItemRefusal.NotWearable, inv.Wear(3, 0, long.MaxValue).Refusal);
        // Taking off needs a free bag slot.
        var full = New(bag: 1);
        full.Add(Trousers, 1);
        Assert.True(full.Wear(0, 0, 0).Ok);
        full.Add(Letter, 1);
        Assert.Equal(ItemRefusal.NoRoom, full.TakeOff(Items.Quan).Refusal);
        Assert.True(full.Remove(Place.Bag, 0, 1).Ok);
        Assert.True(full.TakeOff(Items.Quan).Ok);
        Assert.Equal(Trousers, full.Bag[0]!.TemplateId);
    }

    [Fact]
    public void Moves_keep_an_items_uid_merge_stacks_and_split_and_use_take_from_a_stack()
    {
        var inv = New();
        inv.Add(Amulet, 1);
        inv.Add(Bean, 30);
        long amulet = inv.Bag[0]!.Uid;
        Assert.Equal(Changed.Bag | Changed.Box, inv.Move(Place.Bag, 0, Place.Box).Changed);
        Assert.Equal(amulet, inv.Box[0]!.Uid);
        Assert.True(inv.Move(Place.Box, 0, Place.Bag).Ok);
        Assert.Equal(amulet, inv.Bag[0]!.Uid);

        // The 10 split off go to the first free slot, 2, as a new item with its own uid; 20 stay
        // in slot 1.
        Assert.True(inv.Split(1, 10).Ok);
        Assert.Equal(20, inv.Bag[1]!.Quantity);
        Assert.Equal(10, inv.Bag[2]!.Quantity);
        Assert.NotEqual(inv.Bag[1]!.Uid, inv.Bag[2]!.Uid);
        // Both halves go to the box onto one stack.
        Assert.True(inv.Move(Place.Bag, 1, Place.Box).Ok);
        Assert.True(inv.Move(Place.Bag, 2, Place.Box).Ok);
        Assert.Equal(30, Assert.Single(inv.Box, i => i != null)!.Quantity);
        // Bag slots 1 and 2 are both empty here, so the merged stack of 30 lands back in slot 1,
        // where the next lines expect it.
        inv.Move(Place.Box, 0, Place.Bag);

        var used = inv.Use(1);
        // The outcome describes what was used, one bean, and not the stack that is left.
        Assert.Equal((Bean, 1), (used.Item!.TemplateId, used.Item.Quantity));
        Assert.True(ItemCatalog.Content.Get(Bean)!.HealHpPercent > 0);
        Assert.Equal(29, inv.Bag[1]!.Quantity);
        Assert.True(inv.UseTemplate(Bean).Ok);
        Assert.Equal(ItemRefusal.NotUsable, inv.Use(0).Refusal);
        // Throwing takes the whole stack: 30 less one by Use and one by UseTemplate is 28. With no
        // beans left, UseTemplate then answers EmptySlot.
        var thrown = inv.Throw(Place.Bag, 1);
        Assert.Equal(28, thrown.Item!.Quantity);
        Assert.Null(inv.Bag[1]);
        Assert.Equal(ItemRefusal.EmptySlot, inv.UseTemplate(Bean).Refusal);
    }

    /// <summary>
    /// One figure for what a piece gives: the five stats of each option are summed and multiplied
    /// by its Param. An option whose stats sum to 2 with Param 10 counts 20. The cast to long comes
    /// before the multiplication, so a large Param cannot overflow an int.
    /// </summary>
    private static long Adds(Sen.Content.ItemDef d) => d.Options.Sum(o =>
    {
        var (dmg, def, hp, mp, crit) = Combat.OptionStat(o.Id);
        return (long)(dmg + def + hp + mp + crit) * o.Param;
    });

    [Fact]
    public void Every_piece_of_gear_adds_to_its_wearer_and_more_with_each_tier()
    {
        for (int race = 0; race < 3; race++)
            for (int piece = 0; piece < 4; piece++)
                for (int tier = 0; tier < Races.Tiers; tier++)
                {
                    // Gear lies in the list by race, then tier, then piece, with 28 entries per
                    // race and 4 per tier. Race 0, tier 1, piece 0 is 4, and race 1, tier 0, piece
                    // 0 is 28, matching Shirt2 and OtherRaceShirt above.
                    var d = Items.All[race * 28 + tier * 4 + piece];
                    Assert.True(ItemCatalog.WornSlot(d.Type) >= 0, d.Name);
                    Assert.True(Adds(d) > 0, d.Name + " adds nothing when worn");
                    // The total must rise strictly, so equal tiers fail; the first tier has
                    // nothing below it to compare with.
                    if (tier > 0) Assert.True(Adds(Items.All[race * 28 + (tier - 1) * 4 + piece]) < Adds(d), d.Name + " adds no more than the tier below");
                }
        Assert.All(Items.All.Where(d => d.Type == Items.Rada), d => Assert.True(Adds(d) > 0, d.Name));
    }

    /// <summary>
    /// Each row runs against the state set up in A_refused_operation_changes_nothing: shirt in bag
    /// slot 0, 40 beans in slot 1, 10 gold, an empty box and 20 bag slots. So slot 20 is the first
    /// one past the end, 41 is one bean too many, and splitting all 40 would leave nothing behind.
    /// "box to body" names an empty box slot but expects NotWearable, so the route is judged before
    /// the slot.
    /// </summary>
    public static TheoryData<string, Func<Inventory, ItemOutcome>, ItemRefusal> Refusals => new()
    {
        { "slot past the bag", i => i.Use(20), ItemRefusal.NoSuchSlot },
        { "negative slot", i => i.Remove(Place.Bag, -1, 1), ItemRefusal.NoSuchSlot },
        { "unknown place", i => i.Throw((Place)7, 0), ItemRefusal.NoSuchSlot },
        { "empty slot", i => i.Move(Place.Bag, 5, Place.Box), ItemRefusal.EmptySlot },
        { "quantity 0", i => i.Remove(Place.Bag, 1, 0), ItemRefusal.BadQuantity },
        { "negative quantity", i => i.Add(Bean, -3), ItemRefusal.BadQuantity },
        { "more than held", i => i.Remove(Place.Bag, 1, 41), ItemRefusal.NotEnough },
        { "split all", i => i.Split(1, 40), ItemRefusal.NotEnough },
        { "split nothing", i => i.Split(1, 0), ItemRefusal.BadQuantity },
        { "unknown template", i => i.Add(30000, 1), ItemRefusal.UnknownTemplate },
        { "same place", i => i.Move(Place.Bag, 0, Place.Bag), ItemRefusal.SamePlace },
        { "box to body", i => i.Move(Place.Box, 0, Place.Body), ItemRefusal.NotWearable },
        { "wear a bean", i => i.Wear(1, 0, 0), ItemRefusal.NotWearable },
        { "use a shirt", i => i.Use(0), ItemRefusal.NotUsable },
        { "gold past the limit", i => i.AddMoney(Money.Gold, long.MaxValue), ItemRefusal.Overflow },
        { "spend more than held", i => i.AddMoney(Money.Gems, -1), ItemRefusal.NotEnough },
        { "spend long.MinValue", i => i.AddMoney(Money.Gold, long.MinValue), ItemRefusal.NotEnough },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_operation_changes_nothing(string what, Func<Inventory, ItemOutcome> op, ItemRefusal expected)
    {
        var inv = New();
        inv.Add(Shirt, 1);
        inv.Add(Bean, 40);
        inv.AddMoney(Money.Gold, 10);
        // The shirt goes to the box and back, ending in bag slot 0 again, so the rows can rely on
        // that slot while the box has been used and emptied.
        inv.Move(Place.Bag, 0, Place.Box);
        inv.Move(Place.Box, 0, Place.Bag);
        var before = Dump(inv);
        var o = op(inv);
        Assert.Equal(expected, o.Refusal);
        Assert.Equal(Changed.None, o.Changed);
        // Compared inside Assert.True so that a failure prints the row's description.
        Assert.True(before == Dump(inv), what);
    }

    [Fact]
    public void Any_sequence_of_moves_keeps_every_item_once_and_every_count()
    {
        // The fixed seed makes each run draw the same numbers, so a failure can be repeated.
        var rng = new Random(12);
        var inv = New(bag: 8, box: 6);
        // 120 beans make two stacks, so the six templates fill 7 of the 8 bag slots. Little room
        // is left, and NoRoom refusals mix with moves that succeed.
        foreach (var (t, q) in new[] { (Shirt, 1), (Trousers, 1), (Shirt2, 1), (Bean, 120), (Amulet, 1), (Letter, 1) }) Assert.True(inv.Add(t, q).Ok);
        var counts = new[] { Shirt, Trousers, Shirt2, Bean, Amulet, Letter }.ToDictionary(t => t, t => inv.Count(t));
        int ok = 0;
        for (int i = 0; i < 3000; i++)
        {
            var places = new[] { Place.Body, Place.Bag, Place.Box };
            // The ranges reach past the valid ones on purpose: move slots run from -1 to 8 while
            // the bag ends at 7, and split quantities from -1 to 59. Refused calls are therefore
            // part of the sequence and must keep the invariants below as well.
            var o = rng.Next(4) switch
            {
                0 => inv.Move(places[rng.Next(3)], rng.Next(-1, 9), places[rng.Next(3)], 0, long.MaxValue),
                1 => inv.Wear(rng.Next(8), 0, rng.Next(2) == 0 ? 0 : long.MaxValue),
                2 => inv.Split(rng.Next(8), rng.Next(-1, 60)),
                _ => inv.TakeOff(rng.Next(7), rng.Next(2) == 0 ? Place.Bag : Place.Box),
            };
            if (o.Ok) ok++;
            // Checked after every step, whether accepted or refused: no uid appears twice, the
            // count per template stays as it was at the start, and no stack is empty or above its
            // limit.
            var all = inv.Snapshot().Items().ToList();
            Assert.Equal(all.Count, all.Select(x => x.Item.Uid).Distinct().Count());
            foreach (var (t, n) in counts) Assert.Equal(n, inv.Count(t));
            Assert.All(all, x => Assert.InRange(x.Item.Quantity, 1, ItemCatalog.Content.Get(x.Item.TemplateId)!.StackMax));
        }
        // At least 100 steps must have succeeded; otherwise the invariants could hold merely
        // because nearly everything was refused.
        Assert.InRange(ok, 100, 3000);
    }
}
