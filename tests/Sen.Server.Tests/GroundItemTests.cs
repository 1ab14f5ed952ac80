namespace Sen.Server.Tests;

/// <summary>A zone's ground items: taken once, only within reach, back after the respawn time; the bag stacks. (Racing
/// pickers are served one at a time by the zone's loop: see the zone tests.)</summary>
public sealed class GroundItemTests
{
    [Fact]
    public void An_item_is_taken_once_within_reach_and_comes_back_later()
    {
        var g = new ZoneGround([new ServerItem(5, 300, 240)]);
        var it = Assert.Single(g.Snapshot(0));
        Assert.Null(g.TryTake(it.Id, 300 + 73, 240, 72, 0));
        Assert.NotNull(g.TryTake(it.Id, 300 + 72, 240, 72, 0));
        Assert.Null(g.TryTake(it.Id, 300, 240, 72, 0));
        Assert.Empty(g.Snapshot(ZoneGround.RespawnMs - 1));
        var back = Assert.Single(g.Snapshot(ZoneGround.RespawnMs));
        Assert.NotEqual(it.Id, back.Id);
    }

    [Fact]
    public void Picked_items_stack_on_their_kind_or_take_the_first_free_slot_and_a_full_bag_refuses()
    {
        var bag = new ItemStack?[2];
        Assert.True(ItemWire.AddToBag(bag, 7, 1));
        Assert.True(ItemWire.AddToBag(bag, 7, 1));
        Assert.Equal(2, bag[0]!.Quantity);
        Assert.True(ItemWire.AddToBag(bag, 8, 1));
        Assert.False(ItemWire.AddToBag(bag, 9, 1));
    }
}
