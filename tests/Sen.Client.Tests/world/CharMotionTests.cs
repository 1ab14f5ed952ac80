/*
 * Drives the player, and once a remote character, through update() on a hand-built tile grid and
 * checks position, state and the messages sent. Me places the shared player character, Run ticks
 * it with chosen keys held, and a recording session captures what Service would send. Further
 * tests cover server corrections, exits and the choice of focus. Map, player and session are
 * statics, so the constructor rebuilds them for each test and Dispose clears them.
 */
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests.World;

/// <summary>
/// The player's physics on a small grid: 20 × 10 cells, ground on row 8 (feet at y 192), a wall cell at column 10
/// on row 7, a platform on row 4 (columns 2..5, top at y 96) and a gap in the ground at columns 15..17.
/// </summary>
[Collection("ClientStatics")]
public sealed class CharMotionTests : IDisposable
{
    private const int Ground = 192;
    private readonly RecordingSession _net;

    public CharMotionTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        TileMap.tmw = 20;
        TileMap.tmh = 10;
        TileMap.pxw = 480;
        TileMap.pxh = 240;
        TileMap.maps = new int[200];
        TileMap.types = new int[200];
        // Cells are stored row by row, so column x of row 8 is 8 * 20 + x. A cell is 480 / 20 = 24
        // pixels wide, which puts the top of row 8 at y 192, the Ground constant. Columns 15 to 17
        // keep type 0 and form the gap.
        for (int x = 0; x < 20; x++)
            if (x is < 15 or > 17) TileMap.types[8 * 20 + x] = TileMap.T_TOP | TileMap.T_SOLIDGROUND;
        // This cell spans x 240 to 264. It blocks from its sides only, having no top flag.
        TileMap.types[7 * 20 + 10] = TileMap.T_LEFT | TileMap.T_RIGHT;
        for (int x = 2; x <= 5; x++) TileMap.types[4 * 20 + x] = TileMap.T_TOP;
        GameCanvas.gameTick = 1;
        (_net, _) = RecordingSession.Install();
    }

    public void Dispose()
    {
        Char.resetStatics();
        TileMap.Reset();
        Service.setInstance(null);
    }

    /// <summary>
    /// Position and last reported position start equal, so a test begins with no move waiting to be
    /// reported. The ample cMP keeps flight costs from running out unless a test sets its own.
    /// </summary>
    private static Char Me(int x, int y, int state = Char.A_STAND)
    {
        var me = Char.myCharz();
        me.cx = me.cxSend = x;
        me.cy = me.cySend = y;
        me.statusMe = state;
        me.cMP = me.cMPFull = 1000;
        return me;
    }

    /// <summary>
    /// Both keys are set again before each update, so the result does not depend on whether update
    /// changes them.
    /// </summary>
    private static void Run(Char me, int ticks, bool left = false, bool right = false)
    {
        for (int i = 0; i < ticks; i++)
        {
            me.holdLeft = left;
            me.holdRight = right;
            me.update();
        }
    }

    /// <summary>
    /// The end positions follow from a run speed of 4: ten ticks cover 40 pixels, and a released
    /// run slides 4+3+2+1 = 10. At the wall the character's centre stops 11 pixels from the cell,
    /// at 240 - 11 = 229 from the left and 264 + 11 = 275 from the right.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, bool, int, int, int> Moves => new()
    {
        // name, start x, start y, state, left, right, ticks -> x, state
        { "held right runs cspeed a tick", 100, Ground, Char.A_RUN, false, true, 10, 140, Char.A_RUN },
        { "released run slows down 4+3+2+1 and stands", 100, Ground, Char.A_RUN, false, false, 10, 110, Char.A_STAND },
        { "running into a wall stops flush", 200, Ground, Char.A_RUN, false, true, 30, 240 - 11, Char.A_RUN },
        { "running left into the wall's other side", 300, Ground, Char.A_RUN, true, false, 30, 264 + 11, Char.A_RUN },
        { "standing still stays", 100, Ground, Char.A_STAND, false, false, 40, 100, Char.A_STAND },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Ground_motion(string name, int x, int y, int state, bool left, bool right, int ticks, int endX, int endState)
    {
        var me = Me(x, y, state);
        me.cdir = left ? -1 : 1;
        // A run starts at full speed, so the distances contain no acceleration and the released
        // run slows down from cspeed.
        me.cvx = state == Char.A_RUN ? me.cdir * me.cspeed : 0;
        Run(me, ticks, left, right);
        Assert.True(endX == me.cx, name + ": x " + me.cx);
        Assert.True(endState == me.statusMe, name + ": state " + me.statusMe);
        Assert.Equal(Ground, me.cy);
    }

    [Fact]
    public void A_jump_rises_ten_nine_down_to_zero_then_flies_forward_and_lands_on_a_cell_edge()
    {
        var me = Me(100, Ground);
        me.setCharJump(0);
        var rises = new List<int>();
        int y = me.cy;
        while (me.statusMe == Char.A_JUMP)
        {
            me.update();
            rises.Add(me.cy - y);
            y = me.cy;
        }
        // ten rising frames; the last one also settles the flight height on the cell
        Assert.Equal(10, rises.Count);
        // Up is negative. The nine steps add up to 54 pixels, from y 192 to 138; the tenth is left
        // out because its settling depends on the cell height.
        Assert.Equal([-10, -9, -8, -7, -6, -5, -4, -3, -2], rises.Take(9).ToList());
        Assert.Equal(Char.A_FLY, me.statusMe);
        Assert.Equal(4, me.cvx);
        // The limit of 200 ticks turns a flight that never lands into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 200 && me.statusMe != Char.A_STAND; i++) me.update();
        Assert.Equal(Char.A_STAND, me.statusMe);
        Assert.Equal(Ground, me.cy);
        Assert.Equal(0, me.cy % 24);
    }

    [Fact]
    public void A_fall_reaches_eight_pixels_a_tick_and_lands_on_the_platform_edge_only()
    {
        // x 80 lies in column 3, above the platform on columns 2 to 5, so the fall must end at its
        // top, 4 * 24 = 96, and not on the ground at 192.
        var me = Me(80, 10, Char.A_FALL);
        me.cyStartFall = 10;
        int maxStep = 0, y = me.cy;
        for (int i = 0; i < 60 && me.statusMe == Char.A_FALL; i++)
        {
            me.update();
            // The landing tick is not measured, because the state has changed by then and the step
            // ends at the platform's edge.
            if (me.statusMe == Char.A_FALL) maxStep = Math.Max(maxStep, me.cy - y);
            y = me.cy;
        }
        Assert.Equal(8, maxStep);
        Assert.Equal(Char.A_STAND, me.statusMe);
        Assert.Equal(96, me.cy);
    }

    [Fact]
    public void Walking_off_into_a_deep_gap_hovers_forty_frames_first()
    {
        // The map is made ten rows deeper so that the gap has a long drop below it. The width
        // stays 20, so the first 200 cells keep their places when copied and the new rows are
        // empty.
        TileMap.tmh = 20;
        TileMap.pxh = 480;
        var types = new int[400];
        Array.Copy(TileMap.types, types, 200);
        TileMap.types = types;
        TileMap.maps = new int[400];
        // 16 * 24 + 12 = 396 is the middle of column 16, the centre of the gap, with nothing
        // underfoot.
        var me = Me(16 * 24 + 12, Ground, Char.A_STAND);
        me.update();
        Assert.Equal(Char.A_FALL, me.statusMe);
        Assert.Equal(40, me.delayFall);
        int y0 = me.cy;
        Run(me, 40);
        // While hovering the character may drift, by at most 10 pixels up or 2 down. The next ten
        // ticks must then take it more than 20 pixels below its start.
        Assert.InRange(me.cy, y0 - 10, y0 + 2);
        Run(me, 10);
        Assert.True(me.cy > y0 + 20, "drops after hovering");
    }

    [Fact]
    public void A_flight_report_costs_a_hundredth_of_base_ki_doubled_when_transformed()
    {
        // The cost is a whole-number hundredth of cMPGoc: 1234 / 100 gives 12, and 24 when isBeast
        // is 1. From 500 that leaves 488 or 476.
        foreach (var (beast, cost) in new[] { ((sbyte)0, 12L), ((sbyte)1, 24L) })
        {
            var me = Me(100, 60, Char.A_FLY);
            me.cMPGoc = 1234;
            me.cMP = 500;
            me.isBeast = beast;
            // Moves the last reported position away from x 100, so that charMove has a change to
            // report.
            me.cxSend = 0;
            Service.gI().charMove();
            Assert.Equal(500 - cost, me.cMP);
            var sent = _net.Sent.Last();
            Assert.Equal(Cmd.PLAYER_MOVE, sent.cmd);
            Assert.Equal(1, sent.data[0]);
        }
    }

    [Fact]
    public void After_the_server_puts_me_back_a_move_onto_the_refused_place_is_reported_again()
    {
        var me = Me(100, Ground);
        me.charID = 42;
        me.cx = 140;
        Service.gI().charMove();
        Assert.Equal(140, me.cxSend);
        // The server refused the move and says where it has me.
        var w = new myWriter();
        // The id matches charID, so the correction is for the player's own character; x and y
        // follow as shorts.
        w.writeInt(42);
        w.writeShort(100);
        w.writeShort(Ground);
        w.writeByte(0);
        Controller.gI().onMessage(new Message(Cmd.SET_POS, w.getData() ?? []));
        Assert.Equal((100, Ground), (me.cx, me.cy));
        // The reported position must go back as well. If cxSend stayed at 140, the second move to
        // 140 would look like no change and the server would not hear of it.
        Assert.Equal((100, Ground), (me.cxSend, me.cySend));
        _net.Sent.Clear();
        me.cx = 140;
        Service.gI().charMove();
        var sent = Assert.Single(_net.Sent, m => m.cmd == Cmd.PLAYER_MOVE);
        var r = new myReader(sent.data);
        // Skips the leading byte of the move message to reach x.
        r.readSByte();
        Assert.Equal(140, r.readShort());
    }

    [Fact]
    public void A_remote_character_reaches_each_server_position_in_a_few_frames()
    {
        var other = new Char { charID = 7, cx = 100, cy = Ground, statusMe = Char.A_STAND };
        other.moveTo(180, Ground, 0);
        for (int i = 0; i < 30; i++) other.update();
        Assert.Equal((180, Ground), (other.cx, other.cy));
        // Straight up by 96 pixels within 12 frames needs an average of at least 8 pixels a frame.
        other.moveTo(180, 96, 0);
        for (int i = 0; i < 12; i++) other.update();
        Assert.Equal((180, 96), (other.cx, other.cy));
    }

    [Fact]
    public void Standing_in_an_exit_asks_for_the_map_change_once()
    {
        // The player at (460, 192) stands within the exit's corners (440, 150) and (480, 192). The
        // first update raises ischangingMap, and the second must not send another request while it
        // is up.
        TileMap.vGo.Add(new Waypoint(440, 150, 480, (short)Ground, false, false, "Đồi Gió"));
        var me = Me(460, Ground);
        me.update();
        Assert.True(Char.ischangingMap);
        me.update();
        Assert.Equal(1, _net.Sent.Count(s => s.cmd == Cmd.MAP_CHANGE));
    }

    /// <summary>
    /// Every candidate stands 5 pixels from the player, at x 95 or 105, so distance cannot decide
    /// and only the kind does. The winner's list is emptied before each later search, and
    /// clearFocus drops the old choice so that the next kind can win.
    /// </summary>
    [Fact]
    public void Focus_ties_go_to_monster_then_npc_then_player_then_item()
    {
        var me = Me(100, Ground);
        Mob.arrMobTemplate = [new MobTemplate { type = 0 }];
        var mob = new Mob(0, false, false, false, false, false, 0, 0, 10, 1, 10, 105, (short)Ground, Mob.MA_STANDWAIT, 0);
        var npc = new Npc(0, 0, 95, Ground, -1, 0);
        var other = new Char { charID = 5, cx = 105, cy = Ground };
        var item = new ItemMap(-1, (short)1, (short)0, 95, Ground, 0);
        GameScr.vNpc.Add(npc);
        GameScr.vCharInMap.Add(other);
        GameScr.vItemMap.Add(item);
        me.searchFocus();
        Assert.Same(npc, me.npcFocus);
        GameScr.vMob.Add(mob);
        me.npcFocus = null;
        me.searchFocus();
        Assert.Same(mob, me.mobFocus);
        Assert.Null(me.npcFocus);
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        me.clearFocus();
        me.searchFocus();
        Assert.Same(other, me.charFocus);
        GameScr.vCharInMap.Clear();
        me.clearFocus();
        me.searchFocus();
        Assert.Same(item, me.itemFocus);
        // The template array is static, so the test empties what it put there for its monster.
        Mob.arrMobTemplate = [];
    }

    /// <summary>
    /// A set skillPaint stands for an attack in progress: the search then picks nothing and sets
    /// the hold to 200. Once the attack ends, 200 more searches still leave the npc unfocused, and
    /// the following one takes it.
    /// </summary>
    [Fact]
    public void During_an_attack_the_focus_stays_and_holds_two_hundred_frames_more()
    {
        var me = Me(100, Ground);
        var npc = new Npc(0, 0, 110, Ground, -1, 0);
        GameScr.vNpc.Add(npc);
        me.skillPaint = new SkillPaint();
        me.searchFocus();
        Assert.Null(me.npcFocus);
        Assert.Equal(200, me.timeFocusToMob);
        me.skillPaint = null;
        for (int i = 0; i < 200; i++) me.searchFocus();
        Assert.Null(me.npcFocus);
        GameCanvas.gameTick = 3;
        me.searchFocus();
        Assert.Same(npc, me.npcFocus);
    }
}
