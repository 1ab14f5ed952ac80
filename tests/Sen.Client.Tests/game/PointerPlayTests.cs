using Sen.Client;

namespace Sen.Client.Tests.game;

[Collection("ClientStatics")]
public sealed class PointerPlayTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(800, false)]
    public void The_second_release_is_a_double_tap_up_to_299_ms_after_the_window_opened(int after, bool doubled) =>
        Assert.Equal(doubled, GameScr.isDoubleTap(10_000, 10_000 + after));

    [Fact]
    public void A_tap_hits_monsters_before_npcs_an_npc_hit_first_wins_and_the_nearest_wins_otherwise()
    {
        GameScr.resetGameScr();
        var me = Char.myCharz();
        me.cx = 1000;
        me.cy = 1000;
        var npc = new Npc { cx = 100, cy = 200 };
        var player = new Char { cx = 104, cy = 200 };
        GameScr.vNpc.Add(npc);
        GameScr.vCharInMap.Add(player);
        // a player stands nearer, but the NPC was hit first
        Assert.Same(npc, GameScr.findClickToItem(104, 190));
        var far = new Mob { x = 80, y = 200, w = 20, h = 20, status = Mob.MA_STANDWAIT };
        GameScr.vMob.Add(far);
        // a monster hit first: then the nearest of all wins, here the player
        Assert.Same(player, GameScr.findClickToItem(104, 190));
        // 30 pixels of padding beside the monster's box still hit it
        Assert.Same(far, GameScr.findClickToItem(80 - 10 - 30, 200));
        Assert.Null(GameScr.findClickToItem(80 - 10 - 31, 200));
        var near = new Mob { x = 90, y = 200, w = 20, h = 20, status = Mob.MA_STANDWAIT };
        GameScr.vMob.Add(near);
        Assert.Same(near, GameScr.findClickToMOB(88, 200));
        Assert.Same(far, GameScr.findClickToMOB(82, 200));
        GameScr.resetGameScr();
    }
}
