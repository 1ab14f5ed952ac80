using Sen.Client.Platform;
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Game;

/// <summary>
/// The touch controls on a 512 × 300 canvas (the 1024 × 600 window at zoom 2): the analog pad's angle table and
/// knob, the buttons' layout and the skill cells, and the taps on the map (double-tap window, edge taps).
/// </summary>
[Collection("ClientStatics")]
public sealed class TouchControlsTests : IDisposable
{
    private const int Ground = 192;
    private readonly ManualClock _clock = new();
    private readonly IClock _oldClock = Host.Clock;
    private readonly RecordingSession _net;
    private readonly string _savedRms = Rms.Directory;
    private readonly string _rms = Path.Combine(Path.GetTempPath(), "sen-touch-rms-" + Guid.NewGuid().ToString("N"));

    public TouchControlsTests()
    {
        Rms.Directory = _rms;
        Char.resetStatics();
        GameScr.resetGameScr();
        GameCanvas.clearAllInput();
        FlatGrid.Load();
        GameCanvas.w = 512;
        GameCanvas.h = 300;
        GameCanvas.hw = 256;
        GameCanvas.hh = 150;
        GameCanvas.isTouch = GameCanvas.isTouchControl = GameCanvas.isTouchControlLargeScreen = true;
        GameSettings.touchControls = true;
        Host.Clock = _clock;
        _clock.Advance(100_000);
        (_net, _) = RecordingSession.Install();
        var me = Char.myCharz();
        me.cx = me.cxSend = 300;
        me.cy = me.cySend = Ground;
        me.statusMe = Char.A_STAND;
        me.taskMaint = new Task { taskId = 2 };
        GameScr.loadCamera(false, -1, -1);
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        GameCanvas.clearAllInput();
        TileMap.Reset();
        GameSettings.reset();
        GameCanvas.isTouchControl = GameCanvas.isTouchControlLargeScreen = false;
        GameCanvas.w = GameCanvas.h = GameCanvas.hw = GameCanvas.hh = 0;
        Service.setInstance(null);
        Host.Clock = _oldClock;
        Rms.Directory = _savedRms;
        try { Directory.Delete(_rms, true); } catch (IOException) { }
    }

    private static int[] Held() => [.. Enumerable.Range(0, GameCanvas.keyHold.Length).Where(i => GameCanvas.keyHold[i])];

    /// <summary>A finger pressed at (x, y) and moved in one-pixel steps by (dx, dy), the pad read after each step.</summary>
    private static GamePad Drag(int x, int y, int dx, int dy)
    {
        GameScr.isAnalog = 1;
        var pad = GameScr.gamePad = new GamePad();
        GameCanvas.pointerPressed(x, y);
        pad.update();
        int steps = Math.Max(Math.Abs(dx), Math.Abs(dy));
        for (int i = 1; i <= steps; i++)
        {
            GameCanvas.pointerDragged(x + dx * i / steps, y + dy * i / steps);
            pad.update();
        }
        return pad;
    }

    [Theory]
    // drag, the angle it makes, the PC key slots it holds (21 up, 22 down, 23 left, 24 right)
    [InlineData(40, 0, 0, new[] { 24 })]
    [InlineData(52, 30, 30, new int[0])]
    [InlineData(40, 40, 45, new[] { 24 })]
    [InlineData(0, 40, 90, new[] { 22 })]
    [InlineData(-40, 0, 180, new[] { 23 })]
    [InlineData(-40, -40, 225, new[] { 21, 23 })]
    [InlineData(0, -40, 270, new[] { 21 })]
    [InlineData(40, -40, 315, new[] { 21, 24 })]
    [InlineData(40, -10, 345, new[] { 24 })]
    public void The_pad_holds_the_keyboard_s_direction_keys_by_the_drag_s_angle(int dx, int dy, int angle, int[] keys)
    {
        var pad = Drag(100, 200, dx, dy);
        Assert.True(pad.isGamePad);
        Assert.Equal(angle, pad.angle);
        Assert.Equal(keys, Held());
        foreach (int k in keys) Assert.True(GameCanvas.keyPressed[k]);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(-4, 3)]
    [InlineData(0, -4)]
    public void A_drag_within_four_pixels_of_its_start_holds_nothing(int dx, int dy)
    {
        Drag(100, 200, dx, dy);
        Assert.Empty(Held());
    }

    [Fact]
    public void The_knob_stays_within_the_pad_and_a_release_lets_go_and_sends_the_pad_home()
    {
        var pad = Drag(100, 200, 90, 0);
        Assert.Equal((100, 200), (pad.xC, pad.yC));
        Assert.Equal((100 + pad.R, 200), (pad.xM, pad.yM));
        GameCanvas.pointerReleased(190, 200);
        pad.update();
        Assert.False(pad.isGamePad);
        Assert.Empty(Held());
        Assert.Equal((45, 300 - 45), (pad.xC, pad.yC));
        // A press outside the pad's zone (the right side) never starts it.
        GameCanvas.pointerPressed(400, 200);
        GameCanvas.pointerDragged(440, 200);
        pad.update();
        Assert.False(pad.isGamePad);
        Assert.Empty(Held());
    }

    [Fact]
    public void With_the_pad_the_buttons_sit_at_the_right_and_two_rows_of_five_skills_start_beside_the_pad_s_zone()
    {
        GameSettings.touchControls = true;
        Rms.saveRMSInt("analog", 1);
        GameScr.loadCamera(false, -1, -1);
        Assert.Equal(1, GameScr.isAnalog);
        var pad = GameScr.gamePad!;
        Assert.True(pad.isLargeGamePad);
        Assert.Equal((0, 75, 172, 300), (pad.xZone, pad.yZone, pad.wZone, pad.hZone));
        Assert.Equal((467, 255), (GameScr.xF, GameScr.yF));
        Assert.Equal((467, 210), (GameScr.xTG, GameScr.yTG));
        Assert.Equal((422, 255), (GameScr.xHP, GameScr.yHP));
        Assert.Equal((472, 2), (GameScr.xC, GameScr.yC));
        Assert.Equal((192, 35, 260), (GameScr.xSkill, GameScr.wSkill, GameScr.ySkill));
        Assert.Equal([0, 35, 70, 105, 140, 0, 35, 70, 105, 140], GameScr.xS);
        Assert.Equal([260, 260, 260, 260, 260, 228, 228, 228, 228, 228], GameScr.yS);
        // The cell centres (bar origin + offset + 12) are found again by the hit test; the gaps are not.
        for (int i = 0; i < 10; i++) Assert.Equal(i, GameScr.skillCellAt(GameScr.xSkill + GameScr.xS[i] + 12, GameScr.yS[i] + 12));
        Assert.Equal(-1, GameScr.skillCellAt(GameScr.xSkill + GameScr.xS[4] + 12 + 35, 272));
        Assert.Equal(-1, GameScr.skillCellAt(100, 272));

        // The analog setting off: the HP button takes the corner, the bar starts at the left, fire is a tap on the target.
        GameScr.toggleAnalog();
        Assert.Equal(0, Rms.loadRMSInt("analog"));
        Assert.Equal((467, 255, 40), (GameScr.xHP, GameScr.yHP, GameScr.hpButtonSize));
        Assert.Equal((17, 40, 260), (GameScr.xSkill, GameScr.wSkill, GameScr.ySkill));
        Assert.False(GameScr.gamePad!.disableClickMove());
    }

    [Fact]
    public void On_a_desktop_the_controls_stay_off_until_the_setting_switches_them_on_and_the_choice_is_stored()
    {
        GameSettings.reset();
        Assert.False(TouchControls.isOn);
        GameScr.loadCamera(false, -1, -1);
        Assert.Equal(0, GameScr.isAnalog);
        Assert.True(GameScr.isNotPaintTouchControl());
        GameSettings.setTouchControls(true);
        Assert.Equal(1, Rms.loadRMSInt("touchControl"));
        Assert.Equal(1, GameScr.isAnalog);
        GameSettings.touchControls = false;
        GameSettings.load();
        Assert.True(GameSettings.touchControls);
    }

    [Fact]
    public void The_map_s_menu_switches_the_controls_and_a_chosen_slot_takes_the_skill()
    {
        GameSettings.reset();
        var scr = GameScr.gI();
        scr.openGameMenu();
        Assert.True(GameCanvas.menu.showMenu);
        GameCanvas.menu.menuSelectedItem = 0;
        GameCanvas.menu.performSelect();
        Assert.True(GameSettings.touchControls);
        // The menu comes back with the pad's entry, and it switches the pad.
        Assert.True(GameCanvas.menu.showMenu);
        Assert.Equal(GameSettings.analogText, ((Command)GameCanvas.menu.menuItems.elementAt(1)!).caption);
        int pad = GameScr.isAnalog;
        GameCanvas.menu.menuSelectedItem = 1;
        GameCanvas.menu.performSelect();
        Assert.Equal(1 - pad, GameScr.isAnalog);
        GameCanvas.menu.doCloseMenu();

        // The slot menu of the touch bar puts the skill where the player chose.
        var t = new SkillTemplate { id = 3, type = 1, maxPoint = 7 };
        var skill = new Skill { template = t, skillId = 21, point = 1, coolDown = 500 };
        t.skills = [skill];
        Char.myCharz().vSkillFight.Add(skill);
        GameScr.doSetOnScreenSkill(t);
        GameCanvas.menu.menuSelectedItem = 2;
        GameCanvas.menu.performSelect();
        Assert.Same(skill, GameScr.onScreenSkill[2]);
        Assert.Contains(_net.Sent, x => x.cmd == Cmd.CHANGE_ONSKILL);
    }

    [Theory]
    // tap x, walk target x (-1: none), marker
    [InlineData(30, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(960 - 30, 960, false)]
    [InlineData(960 - 47, 960, false)]
    [InlineData(400, 400, true)]
    public void A_tap_near_a_map_edge_walks_out_to_the_edge_without_a_marker(int x, int walkX, bool marker)
    {
        GameScr.isAnalog = 0;
        var me = Char.myCharz();
        GameScr.checkClickMoveTo(x, Ground - 60);
        Assert.Equal(walkX, me.walkX);
        Assert.Equal(marker, GameScr.clickMoving);
        if (marker) Assert.Equal(Ground, me.walkY);
    }

    /// <summary>A press and release at a world point, then one key update of the screen.</summary>
    private static void Tap(GameScr scr, int wx, int wy)
    {
        int x = wx - GameScr.cmx, y = wy - GameScr.cmy;
        GameCanvas.pointerPressed(x, y);
        GameCanvas.pointerReleased(x, y);
        scr.checkClick();
        GameCanvas.isPointerJustDown = GameCanvas.isPointerJustRelease = false;
    }

    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)]
    public void A_second_tap_299_ms_after_the_window_opened_attacks_and_300_ms_only_focuses(int after, bool attacked)
    {
        GameScr.isAnalog = 0;
        var scr = GameScr.gI();
        scr.resetPointerPlay();
        var me = Char.myCharz();
        var a = new Mob { mobId = 0, x = 360, y = Ground, status = Mob.MA_STANDWAIT, w = 20, h = 24 };
        var b = new Mob { mobId = 1, x = 440, y = Ground, status = Mob.MA_STANDWAIT, w = 20, h = 24 };
        a.applyServerHp(100, 100);
        b.applyServerHp(100, 100);
        GameScr.vMob.AddRange([a, b]);
        // The first tap focuses A; the next key update runs the deferred single tap and opens the window.
        Tap(scr, a.x, a.y - 10);
        Assert.Same(a, me.mobFocus);
        Assert.Equal(0, GameScr.auto);
        scr.checkClick();
        _clock.Advance(after);
        // A tap on another monster: within the window a double tap (attack), after it a single tap (focus only).
        Tap(scr, b.x, b.y - 10);
        Assert.Same(b, me.mobFocus);
        Assert.Equal(attacked ? 10 : 0, GameScr.auto);
    }

    [Fact]
    public void A_tap_on_the_focused_monster_attacks_it_at_once()
    {
        GameScr.isAnalog = 0;
        var scr = GameScr.gI();
        scr.resetPointerPlay();
        var me = Char.myCharz();
        var m = new Mob { mobId = 0, x = 360, y = Ground, status = Mob.MA_STANDWAIT, w = 20, h = 24 };
        m.applyServerHp(100, 100);
        GameScr.vMob.Add(m);
        me.mobFocus = m;
        Tap(scr, m.x, m.y - 10);
        Assert.Equal(10, GameScr.auto);
        Assert.True(GameScr.clickMoving && GameScr.clickMovingRed);
        Assert.Equal((m.x, m.y), (GameScr.clickToX, GameScr.clickToY));
    }
}
