/*
 * Checks the game screen's rules on bare static state, without loading a map: camera movement,
 * level progress, chat, notices, summoned mobs and the zone change. Map only sets the map's
 * dimensions, which is what the camera tests work from, while a recording session shows what would
 * have been sent. Notices depend on the thread that adds them, so the tests that count them first
 * declare their own thread the frame thread and set the id back to 0 afterwards. The constructor
 * and Dispose reset the statics, because the other classes of the collection use them too.
 */
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests.Game;

/// <summary>The camera's limits and follow, the chat line's one send a second, and the notice balloon's queue.</summary>
[Collection("ClientStatics")]
public sealed class GameScrTests : IDisposable
{
    private readonly RecordingSession _net;

    public GameScrTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        GameCanvas.w = 240;
        GameCanvas.h = 180;
        (_net, _) = RecordingSession.Install();
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        Service.setInstance(null);
        // The chat test replaces this time source with a fixed one; left in place, it would stop
        // the chat clock for later tests.
        ChatTextField.now = mSystem.currentTimeMillis;
    }

    /// <summary>
    /// Takes the size in tiles of 24 pixels and sets the tile and pixel sizes together, as they
    /// must agree for the camera limits to make sense.
    /// </summary>
    private static void Map(int tilesW, int tilesH)
    {
        TileMap.tmw = tilesW;
        TileMap.tmh = tilesH;
        TileMap.pxw = tilesW * 24;
        TileMap.pxh = tilesH * 24;
    }

    [Fact]
    public void A_map_as_wide_as_the_screen_keeps_the_camera_at_24()
    {
        // Ten tiles are 240 pixels, exactly the screen width set in the constructor, so there is
        // no room to scroll. A target of 500 must therefore be cut back to the limit of 24.
        Map(10, 20);
        Char.myCharz().cx = 200;
        GameScr.loadCamera(false, -1, -1);
        Assert.Equal(24, GameScr.cmxLim);
        Assert.Equal(24, GameScr.cmx);
        GameScr.cmtoX = 500;
        GameScr.updateCamera();
        Assert.Equal(24, GameScr.cmx);
    }

    [Fact]
    public void The_camera_closes_a_quarter_of_the_distance_and_keeps_the_remainder_and_freezes_when_asked()
    {
        Map(100, 20);
        var me = Char.myCharz();
        me.cx = 600;
        me.cy = 300;
        GameScr.loadCamera(false, -1, -1);
        int x0 = GameScr.cmx;
        GameScr.cmtoX = x0 + 100;
        // Setting the vertical target to the present position leaves only the horizontal movement
        // to be measured.
        GameScr.cmtoY = GameScr.cmy;
        GameScr.updateCamera();
        Assert.Equal(x0 + 25, GameScr.cmx);
        GameScr.updateCamera();
        Assert.Equal(x0 + 25 + 18, GameScr.cmx); // 75 × 4 = 300 sixteenths: 18 px and 12 left over
        Assert.Equal(12, GameScr.cmdx);
        // After 25 + 18 = 43 of the 100 pixels the target is still 57 away, so the camera would
        // move on if the flag did not hold it.
        GameScr.isPaintOther = true;
        int frozen = GameScr.cmx;
        GameScr.updateCamera();
        Assert.Equal(frozen, GameScr.cmx);
    }

    [Theory]
    [InlineData(14, 0, 300)]    // a fast run to the right, on through the map's right end
    [InlineData(-14, 0, 300)]   // and to the left, to the map's left end
    [InlineData(10, -9, 80)]    // a fast flight up and right, past the map's top
    [InlineData(0, 9, 80)]      // a fast drop to the map's bottom
    public void Running_or_flying_fast_never_takes_the_character_out_of_the_views_margins(int vx, int vy, int ticks)
    {
        Map(100, 20);
        var me = Char.myCharz();
        me.cx = vx < 0 ? 2000 : 300;
        me.cy = vy < 0 ? 300 : 120;
        me.cdir = vx < 0 ? -1 : 1;
        GameScr.loadCamera(false, -1, -1);
        for (int t = 0; t < ticks; t++)
        {
            // Stops the run 10 pixels from either end of the map. From 300 at 14 a tick the right
            // end, 2390, is reached after 150 of the 300 ticks, so the rest test the camera at a
            // standstill there.
            me.cx = Math.Clamp(me.cx + vx, 10, TileMap.pxw - 10);
            me.cy = Math.Clamp(me.cy + vy, me.ch, TileMap.pxh - TileMap.size);
            // followMe comes first to set the target and updateCamera then moves towards it;
            // checking after both tests the view a frame would show.
            GameScr.followMe();
            GameScr.updateCamera();
            int sx = me.cx - GameScr.cmx, sy = me.cy - GameScr.cmy;
            // At the map's ends the view stops at the real edge, where the character still stands wholly inside.
            int left = Math.Min(GameScr.marginX, me.cx), right = Math.Min(GameScr.marginX, TileMap.pxw - me.cx);
            // Near an end the margin shrinks to the distance from the edge. At x 10 it is at most
            // 10, so the camera may be no further right than 0.
            Assert.True(sx >= left && sx <= GameScr.gW - right, $"tick {t}: the character is at x {sx} of a {GameScr.gW} wide view");
            // The vertical margins do not shrink. At the top the feet are at y = ch, which forces
            // the camera to -MARGIN_TOP or less, above the map's edge.
            Assert.True(sy >= me.ch + GameScr.MARGIN_TOP && sy <= GameScr.gH - GameScr.MARGIN_BOTTOM,
                $"tick {t}: the character's feet are at y {sy} of a {GameScr.gH} high view (camera {GameScr.cmy}, feet {me.cy})");
        }
    }

    /// <summary>
    /// The table is 0, 100, 800, 2700. Level 1 is also the lowest, and its progress counts from 0,
    /// not from entry 1: 400 / 800 = 50. Higher levels count from their own entry: (1750 - 800) /
    /// (2700 - 800) = 50. Fractions are dropped, so 799 gives 99.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(400, 1, 50)]       // half way to entry 2
    [InlineData(799, 1, 99)]
    [InlineData(800, 2, 0)]        // entry n reached: level n
    [InlineData(1750, 2, 50)]
    [InlineData(5000, 3, -1)]      // the top of the table: no next level
    public void The_panels_level_and_its_progress_follow_the_level_table(long power, int level, int progress)
    {
        var old = GameScr.exps;
        try
        {
            GameScr.exps = [0, 100, 800, 2700];
            var me = Char.myCharz();
            me.cPower = power;
            Assert.Equal(level, GameScr.levelOf(me));
            Assert.Equal(progress, GameScr.levelProgress(me));
        }
        finally
        {
            GameScr.exps = old;
        }
    }

    [Fact]
    public void The_chat_line_sends_once_a_second_and_vd_clears_the_ground()
    {
        long t = 10_000;
        // The lambda reads the local variable, so raising t below moves the chat clock without
        // waiting.
        ChatTextField.now = () => t;
        var chat = ChatTextField.gI();
        chat.startChat('x', GameScr.gI(), "");
        chat.tfChat.setText("xin chào");
        chat.perform(8000, null);
        chat.tfChat.setText("lần nữa");
        t += 500;
        // At 500 ms after the first send this is refused. The next try comes at 1100 ms and goes
        // out without the text being set again, so a refused line stays in the field.
        chat.perform(8000, null);
        Assert.Equal(1, _net.Sent.Count(s => s.cmd == Cmd.CHAT_MAP));
        t += 600;
        chat.perform(8000, null);
        Assert.Equal(2, _net.Sent.Count(s => s.cmd == Cmd.CHAT_MAP));

        GameScr.vItemMap.Add(new ItemMap(-1, (short)1, (short)0, 10, 10, 0));
        // The command is handled by the client itself: the ground is emptied and the count of sent
        // chat lines stays at 2.
        GameScr.gI().onChatFromMe("vd", "");
        Assert.Empty(GameScr.vItemMap);
        Assert.Equal(2, _net.Sent.Count(s => s.cmd == Cmd.CHAT_MAP));
    }

    [Fact]
    public void A_balloon_drops_the_five_oldest_past_ten_waiting_and_a_repeat_once()
    {
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            var b = new InfoMe();
            for (int i = 0; i < 11; i++) b.addInfo("tin " + i, 0);
            Assert.Equal(11, b.waiting);
            // Eleven are waiting, more than ten, so five go and the new one joins: 11 - 5 + 1 = 7.
            // The eleventh found only ten and dropped nothing. Repeating the newest text adds
            // nothing.
            b.addInfo("tin mới", 0);
            Assert.Equal(7, b.waiting);
            b.addInfo("tin mới", 0);
            Assert.Equal(7, b.waiting);
        }
        finally
        {
            Main.mainThreadId = 0;
        }
    }

    [Fact]
    public void Notices_from_another_thread_wait_for_the_frame_thread()
    {
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            var b = new InfoMe();
            var t = new Thread(() => b.addInfo("từ luồng khác", 0));
            t.Start();
            // Waiting for the thread to end makes the next check certain: the notice has been
            // added, yet it is held back until the frame thread drains it.
            t.Join();
            Assert.Equal(0, b.waiting);
            InfoMe.DrainPendingNotifications();
            Assert.Equal(1, b.waiting);
        }
        finally
        {
            Main.mainThreadId = 0;
            // Empties the shared queue in case the test failed before draining, so no later test
            // receives its notice.
            InfoMe.clearPending();
        }
    }

    [Fact]
    public void Summoned_and_map_monsters_with_the_same_id_are_found_and_removed_apart()
    {
        var wild = new Mob { mobId = 3 };
        var mine = new Mob { mobId = 3, isMobMe = true };
        GameScr.vMob.Add(wild);
        GameScr.vMob.Add(mine);
        // A summoned mob stands in both lists, told apart in vMob by isMobMe alone. Removing it by
        // id has to clear it from both and leave the wild one with the same id.
        GameScr.vMobMe.Add(mine);
        Assert.Same(wild, GameScr.findMobInMap(3));
        Assert.Same(mine, GameScr.findMobMe(3));
        GameScr.removeMobMe(3);
        Assert.Equal([wild], GameScr.vMob);
        Assert.Empty(GameScr.vMobMe);
    }

    [Fact]
    public void The_zone_already_in_says_so_and_sends_nothing()
    {
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            TileMap.zoneID = 2;
            GameScr.gI();
            // The parameter is the zone asked for, equal to the current one. The notice counts as
            // waiting at once only because this thread was declared the frame thread above.
            GameScr.actionPerform(11067, 2);
            Assert.DoesNotContain(_net.Sent, s => s.cmd == Cmd.ZONE_CHANGE);
            Assert.Equal(1, GameScr.info1.waiting);
        }
        finally
        {
            Main.mainThreadId = 0;
        }
    }
}
