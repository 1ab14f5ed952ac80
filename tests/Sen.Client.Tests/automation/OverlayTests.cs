/*
 * Paints the automation overlay over a prepared map into an off-screen frame, then checks both the
 * picture, against golden frames, and what ModFunc recorded while painting: listed characters,
 * boss rows and text boxes. Tests that paint open a Screen scope first, most build their scene
 * with BuildScene or Crowd, and SteadyPaint draws the two frames a golden comparison needs. Taps
 * are played by writing pointer fields on GameCanvas and running the update that reads them.
 * Nearly everything under test is static state of ModFunc, GameScr and GameCanvas, so the
 * constructor and Dispose bracket each test with a reset. Ticker time comes from a manual clock
 * and moves when a test advances it.
 */
using Sen.Client.Platform;
using Sen.Client.Tests.App;
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Automation;

/// <summary>
/// The automation overlay painted over a busy map and looked at: twenty characters (sixteen rows and the "17 ..."
/// row), the colours of the rows, boss notices pushing the list down, the focused player's state, the ticker's
/// scroll rule and the tick badge, and the quick bag window.
/// </summary>
[Collection("ClientStatics")]
public sealed class OverlayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock that was in
    /// place before the manual one replaces it, and Dispose can give it back.
    /// </summary>
    private readonly IClock _clock = Host.Clock;
    private readonly ManualClock _manual = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, every InlineData row included, so this
    /// reset runs before each of them.
    /// </summary>
    public OverlayTests()
    {
        GameFrame.Reset();
        ModFunc.ResetOverlay();
        ModFunc.bossNotif.Clear();
        ModFunc.notifBoss = false;
        ModFunc.GI().canUpdate = true;
        Host.Clock = _manual;
    }

    /// <summary>
    /// Runs after each test, failed ones too. The chained assignment turns four switches off, while
    /// showCharsInMap goes back to true.
    /// </summary>
    public void Dispose()
    {
        Host.Clock = _clock;
        ModFunc.ResetOverlay();
        ModFunc.bossNotif.Clear();
        ModFunc.notifBoss = false;
        var mf = ModFunc.GI();
        mf.showInfoMe = mf.lineToBoss = mf.isAutoPhaLe = mf.canUpdate = false;
        mf.showCharsInMap = true;
        GameFrame.Clear();
    }

    /// <summary>
    /// The tick is fixed at 8 so that parts animated by the tick look the same on every run; a
    /// golden frame could not match otherwise.
    /// </summary>
    private static RenderScope Screen(int w, int h, int zoom) => GameFrame.Screen(w, h, zoom, tick: 8);

    /// <summary>The busy map with twenty others: some skipped, a clan mate, a boss, a server character, a copy, the focus.</summary>
    private static Char Crowd()
    {
        // The tests depend on these indexes. 1, 3 and 4 are left out of the list (empty name, mini
        // pet, the name "Trọng Tài"), 2 and 5 share clan 7 with the own character, 6 is the boss,
        // 7 has an id below -999 and 9 is the focus. Moving one changes the expected counts, row
        // numbers and colours.
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 20);
        me.clan = new Clan { ID = 7, name = "Sen Hồng" };
        var v = GameScr.vCharInMap;
        v[1].cName = "";
        v[3].isMiniPet = true;
        v[4].cName = "Trọng Tài";
        v[2].clanID = 7;
        v[5].charID = -114;
        v[5].clanID = 7;
        v[6].charID = -5;
        v[6].cName = "Quỷ Đá";
        v[6].cTypePk = 5;
        v[7].charID = -1200;
        v[8].isTichXanh = true;
        // The gender picks the tag in a row: index 5 gets 2 and reads [HT], index 9 gets 0 and
        // reads [TĐ].
        for (int i = 0; i < v.Count; i++) v[i].cgender = i % 3;
        me.charFocus = v[9];
        return me;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Twenty_characters_give_sixteen_rows_and_a_seventeenth_that_counts_on(int zoom)
    {
        using var scope = Screen(480, 320, zoom);
        var me = Crowd();
        ModFunc.notifBoss = true;
        // This notice names the character at index 6 and the current map, the next one a boss on
        // another map. Their times are counted back from now, so the ages are 65 and 4 seconds.
        ModFunc.bossNotif.Add(new ShowBoss { nameBoss = "Quỷ Đá", mapName = TileMap.mapName, mapID = TileMap.mapID, time = mSystem.currentTimeMillis() - 65_000 });
        ModFunc.bossNotif.Add(new ShowBoss { nameBoss = "Rồng Mây", mapName = "Đồi Gió", mapID = 12, time = mSystem.currentTimeMillis() - 4000 });
        ModFunc.AddNotifTichXanh("Boss Quỷ Đá vừa xuất hiện tại " + TileMap.mapName);
        // two seconds of scrolling bring the notice into the band
        for (int i = 0; i < 4; i++)
        {
            // One update moves the ticker 50 units at most, which is 500 ms at one unit per 10 ms,
            // so a single advance of 2000 ms would fall short. Four steps give 200 units: at width
            // 480 the notice goes from 360 to 160.
            _manual.Advance(500);
            ModFunc.GI().UpdateNotifTichXanh();
        }
        GameScr.loadCamera(false, -1, -1);
        SteadyPaint(scope);

        var mf = ModFunc.GI();
        // Rows go over the first sixteen characters; the three skipped ones still take their numbers.
        Assert.Equal(13, mf.charsInMap.Count);
        // This is the number the last row shows, not how many are hidden: rows stop after number
        // 16, so the next is 17, while four characters (17 to 20) remain.
        Assert.Equal(17, mf.charsInMapMore);
        Assert.DoesNotContain(GameScr.vCharInMap[1], mf.charsInMap);
        Assert.DoesNotContain(GameScr.vCharInMap[3], mf.charsInMap);
        Assert.DoesNotContain(GameScr.vCharInMap[4], mf.charsInMap);
        // CharRowText takes the zero-based index and prints it plus one in two digits. The
        // negative id -114 still gets a gender tag here, not BOSS.
        Assert.Equal("06. [HT] Bạn 6 [ 60 ]", ModFunc.CharRowText(5, GameScr.vCharInMap[5]));
        Assert.Equal("10. [TĐ] Bạn 10 [ 60 ]", ModFunc.CharRowText(9, GameScr.vCharInMap[9]));
        Assert.Equal(2, ModFunc.bossRows.Count);
        // The allowed difference grows with the pixel count of the same picture: 40 pixels at zoom
        // 1, 160 at zoom 2.
        GoldenFrame.AssertMatches("overlay_crowd_z" + zoom, scope.R, maxBadPixels: 40 * zoom * zoom);
    }

    /// <summary>Two frames, as a running game paints them: the world's names keep off what the overlay wrote in the first.</summary>
    private static void SteadyPaint(RenderScope scope)
    {
        // The first paint leaves its text boxes behind for the second to avoid. BeginFrame then
        // wipes the image to black, so only the second frame reaches the comparison.
        GameScr.gI().paint(scope.G);
        scope.R.BeginFrame(0x000000);
        scope.G.reset();
        GameScr.gI().paint(scope.G);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Long_names_and_nine_digit_gold_keep_every_text_in_its_room_and_none_crosses_another(int zoom)
    {
        using var scope = Screen(480, 320, zoom);
        var me = Crowd();
        string[] names = ["Phạm Thị Lan", "Võ Thành Đạt", "Đỗ Quang Huy", "Bùi Ngọc Hân", "Hồ Thanh Tâm", "Lý Gia Khang", "Trịnh Bảo An"];
        var v = GameScr.vCharInMap;
        // Only listed characters are renamed. An empty name and "Trọng Tài" are what keep indexes
        // 1 and 4 out of the list, so renaming them would add rows.
        for (int i = 0; i < v.Count; i++)
            if (ModFunc.IsListed(v[i])) v[i].cName = names[i % names.Length];
        // Set after the loop, which would otherwise overwrite the long boss name with one from the
        // array.
        v[6].cName = "Quỷ Đá Ngàn Năm";
        // Comes before the focus gets its own nine-digit HP below; the other order would undo that
        // value.
        foreach (var c in v) c.cHP = 1_234_567;
        var focus = v[9];
        focus.cTypePk = Char.PK_TUDO;
        focus.cHP = 123_456_789;
        focus.cHPFull = 987_654_321;
        focus.protectEff = true;
        me.myskill = new Skill { template = new SkillTemplate { type = 1 } };
        me.cName = "Nguyễn Hà My";
        me.xu = 123_456_789;
        me.luong = 123_456_789;
        me.luongKhoa = 98_765_432;
        var mf = ModFunc.GI();
        mf.isAutoPhaLe = true;
        ModFunc.notifBoss = true;
        long now = mSystem.currentTimeMillis();
        // Five notices aged 0 to 4 minutes on maps 100 to 104, each with a map name long enough to
        // compete for room.
        for (int i = 0; i < 5; i++)
            ModFunc.bossNotif.Add(new ShowBoss { nameBoss = "Rồng Mây " + i, mapName = "Thung Lũng Đá Đỏ Phía Tây Xa Xôi", mapID = 100 + i, time = now - 60_000 * i });
        ModFunc.AddNotifTichXanh("Boss Rồng Mây vừa xuất hiện tại Thung Lũng Đá Đỏ Phía Tây Xa Xôi");
        GameScr.loadCamera(false, -1, -1);
        SteadyPaint(scope);

        // The heads-up panel: the name gives way to the level, the power row to the gold.
        var (name, level, power, gold) = GameScr.hudTexts(me);
        // Name and level share one row of HUD_W - 38, with at least 4 units between them. hudTexts
        // returns the strings already fitted, so their widths are measured as they are drawn.
        Assert.True(mFont.tahoma_7b_white.getWidth(name) + 4 + mFont.tahoma_7b_yellow.getWidth(level) <= GameScr.HUD_W - 38, name + " | " + level);
        Assert.True(mFont.tahoma_7_white.getWidth(power) + 4 + mFont.tahoma_7_yellow.getWidth(gold) <= GameScr.HUD_W - 17, power + " | " + gold);
        // The name may be cut, but its beginning has to survive.
        Assert.StartsWith("Ng", name);
        // Either the full number or its short form is accepted, as the room decides: 123,456,789
        // shortens to 123.46M. A gold text cut in the middle would fail.
        Assert.Contains(gold, new[] { "123.456.789", "123.46M" });
        // The list's rows: cut in the name, the number, the tag and the HP whole.
        int room = ModFunc.CharListLeftInset - 4;
        foreach (var c in mf.charsInMap)
        {
            // The row number comes from the place in vCharInMap, not in charsInMap, because
            // skipped characters still use up numbers. The third listed character has index 5 and
            // row 06.
            int i = v.IndexOf(c);
            var row = ModFunc.CharRowShown(ModFunc.CharRowFont(c, me), i, c, room);
            Assert.True(ModFunc.CharRowFont(c, me).getWidth(row) <= room, row);
            // HP may appear in either of the two number formats but must close the row complete,
            // which shows that only the name was shortened.
            Assert.True(row.EndsWith(" [ " + NumberText.getMoneys(c.cHP) + " ]", StringComparison.Ordinal)
                || row.EndsWith(" [ " + NumberText.numberTostring(c.cHP) + " ]", StringComparison.Ordinal), row);
            Assert.StartsWith((i < 9 ? "0" : "") + (i + 1) + ". [", row);
        }
        Assert.Equal(5, ModFunc.bossRows.Count);
        // Everything the overlay wrote (and the panel, the button and the list's block) on the screen, apart.
        var boxes = ModFunc.textBoxes;
        // The focused player's line must keep both HP values in full with dot grouping, even
        // beside the long notices.
        Assert.True(boxes.Any(b => b.text.EndsWith("[123.456.789 / 987.654.321] [BOSS]", StringComparison.Ordinal)),
            "the focused player's line lost its HP: " + string.Join(" | ", boxes.Select(b => b.text)));
        foreach (var b in boxes) Assert.True(b.x >= 0 && b.x + b.w <= GameCanvas.w, "off the screen: " + b.text);
        // Starting j at i + 1 compares each pair once and never a box with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The comparisons are strict, so boxes that only touch do not count as crossing:
                // if one ends at x 30 and the next starts there, 30 < 30 is false.
                bool cross = a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;
                Assert.False(cross, "'" + a.text + "' crosses '" + b.text + "'");
            }
        GoldenFrame.AssertMatches("overlay_long_names_z" + zoom, scope.R, maxBadPixels: 40 * zoom * zoom);
        mf.isAutoPhaLe = false;
    }

    [Fact]
    public void The_panel_title_carries_the_badge_of_a_marked_own_character_and_the_map_tells_who_else_is_marked()
    {
        using var scope = Screen(400, 240, 1);
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 2, mobs: 0, items: 0);
        me.cName = "SenMot";
        var other = GameScr.vCharInMap[0];
        other.isTichXanh = true;
        // isMarked is asked by character id: true for the marked one, false for an unmarked one
        // and for an id that no marked character has.
        Assert.True(Panel.isMarked(other.charID));
        Assert.False(Panel.isMarked(GameScr.vCharInMap[1].charID));
        Assert.False(Panel.isMarked(-424242));
        var p = new Panel();
        GameCanvas.panel = p;
        try
        {
            p.setTypeMain();
            p.show();
            // The panel's movement is stepped before any title is painted, because Title measures
            // from where p.left stands.
            for (int i = 0; i < 40; i++) p.moveCamera();
            // Paints the panel afresh and counts blue pixels in a box 14 wide and 16 high, just
            // right of the name. At most 224 can be found, so the cap at 255 loses nothing.
            byte[] Title()
            {
                scope.R.BeginFrame(0x000000);
                scope.G.reset();
                p.paint(scope.G);
                var px = scope.R.Capture();
                // the title row right of the name
                int x0 = p.left + 8 + mFont.tahoma_7b_white.getWidth(me.cName) + 2, blue = 0;
                for (int y = 4; y < 20; y++)
                    for (int x = x0; x < x0 + 14; x++)
                    {
                        // Four bytes per pixel, row after row: at width 400 the pixel x 3, y 2
                        // starts at (2 * 400 + 3) * 4 = 3212. Offset 0 is read as red and offset 2
                        // as blue.
                        int k = (y * scope.R.Width + x) * 4;
                        if (px[k + 2] > 150 && px[k] < 120) blue++;
                    }
                return [(byte)Math.Min(blue, 255)];
            }
            me.isTichXanh = false;
            // Zero without the mark proves that nothing else in that box is blue, so the pixels
            // counted next come from the badge.
            Assert.Equal(0, Title()[0]);
            me.isTichXanh = true;
            Assert.True(Title()[0] > 10, "no badge after the own name");
        }
        finally
        {
            GameCanvas.panel = null;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_C_F_M_buttons_come_with_the_on_screen_controls_and_give_way_to_what_holds_the_screen(int zoom)
    {
        using var scope = Screen(512, 300, zoom);
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 2, mobs: 2, items: 0);
        // Task 0 is one of the states that hide the buttons, as the blockers below check, so the
        // scene starts at task 3.
        me.taskMaint = new Task { taskId = 3 };
        // the bean button's count and the skill bar are other tests' business
        GameScr.hpPotion = 0;
        Array.Clear(GameScr.onScreenSkill);
        GameCanvas.panel = new Panel();
        GameCanvas.currentScreen = GameScr.gI();
        try
        {
            // A keyboard-and-mouse game: no on-screen controls, no buttons.
            GameScr.loadCamera(false, -1, -1);
            Assert.False(ModFunc.OnScreenControls);
            Assert.False(ModFunc.ButtonsShown());
            GameCanvas.isTouchControl = true;
            GameSettings.touchControls = true;
            GameScr.loadCamera(false, -1, -1);
            // the pad on, as a new record store has it
            GameScr.isAnalog = 1;
            // Called after isAnalog is switched on and before the paint, so the positions read
            // below belong to the layout with the pad.
            GameScr.setSkillBarPosition();
            SteadyPaint(scope);
            Assert.True(ModFunc.ButtonsShown());
            // The buttons are anchored at the target button's corner, yet their boxes must not
            // cover it, as the loop below checks for all three.
            Assert.Equal((GameScr.xTG, GameScr.yTG), (ModFunc.modKeyPosX, ModFunc.modKeyPosY));
            GoldenFrame.AssertMatches("overlay_buttons_z" + zoom, scope.R, maxBadPixels: 40 * zoom * zoom);
            // the buttons keep off the pad's own buttons and the screen's edge
            var pad = new (int x, int y, int w, int h)[]
            {
                (GameScr.xF, GameScr.yF, GameScr.fireButtonSize, GameScr.fireButtonSize),
                (GameScr.xTG, GameScr.yTG, GameScr.targetButtonSize, GameScr.targetButtonSize),
                (GameScr.xHP, GameScr.yHP, GameScr.hpButtonSize, GameScr.hpButtonSize),
            };
            for (int i = 0; i < 3; i++)
            {
                var b = ModFunc.ButtonBox(i);
                Assert.True(b.x >= 0 && b.y >= 0 && b.x + b.w <= GameCanvas.w && b.y + b.h <= GameCanvas.h, ModFunc.ButtonLabels[i] + " off the screen");
                foreach (var q in pad)
                    Assert.False(b.x < q.x + q.w && q.x < b.x + b.w && b.y < q.y + q.h && q.y < b.y + b.h, ModFunc.ButtonLabels[i] + " covers a pad button");
            }
            // Each entry switches on one thing that must hide the buttons and then takes it back.
            // Since the buttons are shown before every entry, a failure points to that entry
            // alone.
            var blockers = new (string why, Action on, Action off)[]
            {
                ("the panel", () => GameCanvas.panel.isShow = true, () => GameCanvas.panel.isShow = false),
                ("a dialog", () => GameCanvas.currentDialog = new MsgDlg(), () => GameCanvas.currentDialog = null),
                ("the menu", () => GameCanvas.menu.showMenu = true, () => GameCanvas.menu.showMenu = false),
                ("a first task", () => me.taskMaint.taskId = 0, () => me.taskMaint.taskId = 3),
                ("the setting", () => ModFunc.GI().isShowButton = false, () => ModFunc.GI().isShowButton = true),
                ("the bag window", () => NewBagUI.isShow = true, () => NewBagUI.isShow = false),
            };
            foreach (var (why, on, off) in blockers)
            {
                on();
                Assert.False(ModFunc.ButtonsShown(), why);
                off();
                // Checking again after off() also proves that the blocker left nothing behind that
                // would make the next entry pass for the wrong reason.
                Assert.True(ModFunc.ButtonsShown(), why);
            }
        }
        finally
        {
            // These statics outlive the test; in the finally block they are put back even when an
            // assertion fails, so touch controls do not carry over.
            GameCanvas.panel = null;
            GameCanvas.currentScreen = null;
            GameCanvas.isTouchControl = false;
            GameSettings.reset();
            GameScr.isAnalog = 0;
        }
    }

    [Fact]
    public void Row_colours_follow_the_id_the_clan_and_the_focus()
    {
        using var scope = Screen(400, 240, 1);
        var me = Crowd();
        var v = GameScr.vCharInMap;
        var cases = new (Char c, mFont font, string why)[]
        {
            (v[0], mFont.tahoma_7_white, "a player of another clan"),
            (v[2], mFont.tahoma_7_green, "a clan mate"),
            (v[5], mFont.tahoma_7_green, "id -114 is a player's copy, coloured as the player"),
            (v[6], mFont.tahoma_7_red, "id -5, a boss"),
            (v[7], mFont.tahoma_7_white, "below -999, a server-made player"),
            (v[9], mFont.tahoma_7_yellow, "the focus"),
        };
        // Assert.Same takes no message, so the reference check goes through Assert.True to name
        // the failing case.
        foreach (var (c, font, why) in cases) Assert.True(ReferenceEquals(font, ModFunc.CharRowFont(c, me)), why);
        // Without an own clan, the former clan mate falls back to white, so a null clan must be
        // accepted and match nobody.
        me.clan = null;
        Assert.Same(mFont.tahoma_7_white, ModFunc.CharRowFont(v[2], me));
        // Index 6 has gender 0, but for a boss the BOSS tag takes the place of the gender tag.
        Assert.Equal("BOSS", ModFunc.CharGender(v[6]));
    }

    [Fact]
    public void Boss_notices_move_the_list_down_to_92()
    {
        Assert.Equal(50, ModFunc.CharListTop);
        // The flag alone moves the list by 42 units; the notice queue is empty here.
        ModFunc.notifBoss = true;
        Assert.Equal(92, ModFunc.CharListTop);
    }

    [Fact]
    public void With_room_for_only_some_rows_the_list_stops_at_the_foot_and_says_the_next_number()
    {
        using var scope = Screen(400, 200, 1);
        Crowd();
        ModFunc.notifBoss = true;
        GameScr.gI().paint(scope.G);
        // From y 92 in steps of 10 the rows reach the foot (200 - 40) with the seventh listed character; the
        // three skipped before it count, so the next number is 11.
        var mf = ModFunc.GI();
        // Row tops run 92, 102 up to 152; an eighth would start at 162, past the foot at 160. The
        // seven are indexes 0, 2, 5, 6, 7, 8 and 9, so index 10 comes next with number 11.
        Assert.Equal(7, mf.charsInMap.Count);
        Assert.Equal(11, mf.charsInMapMore);
    }

    [Fact]
    public void A_wide_notice_scrolls_until_its_right_end_is_100_left_of_the_centre_then_the_next_starts()
    {
        using var scope = Screen(400, 240, 1);
        var mf = ModFunc.GI();
        string wide = string.Concat(Enumerable.Repeat("Boss Rồng Mây vừa xuất hiện ", 3)).Trim();
        int width = ModFunc.NoticeWidth(wide);
        Assert.True(width > GameCanvas.w / 2);
        ModFunc.AddNotifTichXanh(wide);
        ModFunc.AddNotifTichXanh("Tiếp theo");
        Assert.True(mf.startChat);
        // The first notice starts at three quarters of the width, which is 300 on this screen of
        // 400.
        Assert.Equal(GameCanvas.w / 4 + GameCanvas.w / 2, mf.xNotif);
        // At xNotif equal to the limit, the notice's right end is exactly 100 left of the centre.
        // On this screen the limit is 100 - width, so the expected count works out as 201 + width.
        // The step cap ends the loop if the notice never leaves.
        int limit = GameCanvas.w / 2 - width - 100, steps = 0;
        while (mf.listNotifTichXanh[0] == wide && steps < 10_000)
        {
            _manual.Advance(10);
            mf.UpdateNotifTichXanh();
            steps++;
            // A notice still in the queue has not passed the limit; the update that takes it past
            // also removes it.
            if (mf.listNotifTichXanh[0] == wide) Assert.True(mf.xNotif >= limit);
        }
        // One unit per 10 ms, from w / 4 + w / 2 to one past the limit.
        Assert.Equal(GameCanvas.w / 4 + GameCanvas.w / 2 - (limit - 1), steps);
        Assert.Equal("Tiếp theo", Assert.Single(mf.listNotifTichXanh));
        // A following notice starts at the centre plus 100, not at three quarters of the width.
        // Both give 300 here, but at width 480 they would be 340 and 360.
        Assert.Equal(GameCanvas.w / 2 + 100, mf.xNotif);
        // A slow frame moves it further at once, and the last notice ends the ticker.
        _manual.Advance(100_000);
        mf.UpdateNotifTichXanh();
        // At one unit per 10 ms the wait would be worth 10,000 units, but one update moves 50 at
        // most, so a stall cannot skip a notice unread.
        Assert.Equal(GameCanvas.w / 2 + 100 - 50, mf.xNotif);
        for (int i = 0; i < 2000 && mf.startChat; i++)
        {
            _manual.Advance(10);
            mf.UpdateNotifTichXanh();
        }
        Assert.False(mf.startChat);
        Assert.Empty(mf.listNotifTichXanh);
    }

    [Fact]
    public void The_ticker_keeps_one_line_of_bounded_length_and_a_bounded_queue()
    {
        var mf = ModFunc.GI();
        // Blank and null texts are dropped before they reach the queue, so neither starts the
        // ticker.
        ModFunc.AddNotifTichXanh("   ");
        ModFunc.AddNotifTichXanh(null);
        Assert.False(mf.startChat);
        ModFunc.AddNotifTichXanh("dòng một\ndòng hai " + new string('x', 500));
        Assert.DoesNotContain('\n', mf.listNotifTichXanh[0]);
        // A notice that is too long is stored with the limit plus one character, so the limit
        // itself is not the greatest possible length.
        Assert.Equal(ModFunc.MaxNoticeChars + 1, mf.listNotifTichXanh[0].Length);
        for (int i = 0; i < 200; i++) ModFunc.AddNotifTichXanh("tin " + i);
        Assert.Equal(ModFunc.MaxQueuedNotices, mf.listNotifTichXanh.Count);
    }

    [Fact]
    public void The_focused_players_state_lists_only_what_applies_in_order()
    {
        // The lines are built from the character's fields alone, so no scene or paint is needed.
        // The freeze line also carries the seconds left.
        var c = new Char { protectEff = true, holdEffID = 32, isFreez = true, freezSeconds = 3 };
        Assert.Equal(["Đang khiên năng lượng", "Bị trói", "Bị chói: 3"], ModFunc.FocusStateLines(c));
        c = new Char { isBeast = 1, sleepEff = true, blindEff = true };
        Assert.Equal(["Đang biến thú", "Bị thôi miên", "Bị choáng"], ModFunc.FocusStateLines(c));
    }

    [Fact]
    public void The_badge_turns_through_twenty_distinct_frames_four_ticks_each()
    {
        using var scope = Screen(40, 20, 2);
        var seen = new HashSet<string>();
        // Ticks 0 to 76 in steps of 4 take one sample from each of the twenty frames.
        for (int t = 0; t < 80; t += 4)
        {
            scope.R.BeginFrame(0x000000);
            GameCanvas.gameTick = t;
            ModFunc.PaintTicks(scope.G, 2, 2);
            // Arrays in a set compare by reference, so the pixels are hashed to text; equal
            // pictures then count once.
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(scope.R.Capture())));
        }
        Assert.Equal(OverlayArt.TickFrames, seen.Count);
        // Tick 83 is the last of the four ticks of step 20, which wraps round to frame 0, so its
        // picture must already be in the set.
        GameCanvas.gameTick = 83;
        scope.R.BeginFrame(0x000000);
        ModFunc.PaintTicks(scope.G, 2, 2);
        Assert.Contains(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(scope.R.Capture())), seen);
    }

    [Fact]
    public void The_bag_window_shows_the_bag_and_its_close_command_hides_it()
    {
        using var scope = Screen(400, 240, 2);
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 0, mobs: 0, items: 0);
        var ids = ItemTemplates.itemTemplates.Keys.Take(7).ToArray();
        me.arrItemBag = new Item?[20];
        // Items go into every other slot, 0 to 12 of 20, with quantities 1 to 7, so the window
        // also has to paint empty slots between and after them.
        for (int i = 0; i < ids.Length; i++)
            me.arrItemBag[i * 2] = new Item { templateId = ids[i], template = ItemTemplates.itemTemplates[ids[i]], quantity = i + 1, indexUI = i * 2 };
        GameScr.loadCamera(false, -1, -1);
        NewBagUI.Toggle();
        GameScr.gI().paint(scope.G);
        GoldenFrame.AssertMatches("overlay_bag_z2", scope.R, maxBadPixels: 80);

        var bag = NewBagUI.GI();
        // Press and release are put on the same point, 5 units inside the close button, so that
        // the update takes it as a click there.
        GameCanvas.px = GameCanvas.pxFirst = bag.cmdClose.x + 5;
        GameCanvas.py = GameCanvas.pyFirst = bag.cmdClose.y + 5;
        GameCanvas.isPointerJustRelease = GameCanvas.isPointerClick = true;
        bag.update();
        Assert.False(NewBagUI.isShow);
        // The pointer fields are static; a tap left in them could be read by the next test.
        GameCanvas.clearAllPointerEvent();
    }
    [Fact]
    public void A_tap_locks_the_focus_on_a_player_and_a_second_tap_relocates_onto_it()
    {
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 2, mobs: 0, items: 0);
        // With no NPCs, and the two players on opposite sides, a tap has one possible target.
        GameScr.vNpc.Clear();
        GameScr.vCharInMap[0].cx = me.cx - 150;
        GameScr.vCharInMap[1].cx = me.cx + 90;
        // No Screen scope is opened in this test, so the canvas size is set by hand before the
        // camera is loaded from it.
        GameCanvas.w = 400;
        GameCanvas.h = 240;
        GameScr.loadCamera(false, -1, -1);
        var sent = new FakeSession { Connected = true };
        Service.setInstance(new Service(sent, sent, () => false));
        try
        {
            var other = GameScr.vCharInMap[1];
            // Turns the world position into a screen position by taking off the camera offset,
            // aiming 10 units above cy. It also asserts that the click search finds this
            // character, so a later failure is not a missed tap.
            void TapOn(Char c)
            {
                GameCanvas.px = c.cx - GameScr.cmx;
                GameCanvas.py = c.cy - 10 - GameScr.cmy;
                Assert.Same(c, GameScr.findClickToItem(GameCanvas.px + GameScr.cmx, GameCanvas.py + GameScr.cmy));
            }
            TapOn(other);
            // The first tap returns false although it selects and locks the player; the second, on
            // the player already locked, returns true.
            Assert.False(GameScr.gI().checkSingleClickEarly());
            Assert.Same(other, me.charFocus);
            Assert.True(ModFunc.isLockFocus);
            // far away and out of view, the automatic search keeps the chosen player
            other.cx = me.cx + 2000;
            // The tick moves on with each search, so a rule that acts only on some ticks gets its
            // turn as well.
            for (int t = 0; t < 40; t++)
            {
                GameCanvas.gameTick = t;
                me.searchFocus();
            }
            Assert.Same(other, me.charFocus);
            other.cx = me.cx + 90;
            TapOn(other);
            // Set beforehand to show that relocating also cancels a walk started by a click.
            GameScr.clickMoving = true;
            Assert.True(GameScr.gI().checkSingleClickEarly());
            Assert.Equal(other.cx, me.cx);
            Assert.False(GameScr.clickMoving);
            // The count covers the whole test, from the first tap on.
            Assert.Equal(3, sent.Sent.Count(m => m.cmd == Cmd.PLAYER_MOVE));
            // clearing the focus ends the lock
            me.clearFocus();
            Assert.False(ModFunc.KeepsLockedFocus(me));
            // Read after KeepsLockedFocus has run, so this does not tell which of the two calls
            // above dropped the lock.
            Assert.False(ModFunc.isLockFocus);
        }
        finally
        {
            Service.setInstance(null);
        }
    }

    [Fact]
    public void A_tap_on_a_boss_notice_offers_the_way_to_its_map_and_the_automation_button_opens_the_menu()
    {
        using var scope = Screen(480, 320, 1);
        Crowd();
        ModFunc.notifBoss = true;
        ModFunc.bossNotif.Add(new ShowBoss { nameBoss = "Rồng Mây", mapName = "Đồi Gió", mapID = 12, time = mSystem.currentTimeMillis() });
        // bossRows is filled while painting, so the frame must come before the tap that aims at a
        // row.
        GameScr.gI().paint(scope.G);
        var (_, x, y, w, h) = Assert.Single(ModFunc.bossRows);
        // Plays a finished click at one point and runs only the overlay's update, not the whole
        // game screen's.
        void Tap(int px, int py)
        {
            GameCanvas.px = GameCanvas.pxFirst = px;
            GameCanvas.py = GameCanvas.pyFirst = py;
            GameCanvas.isPointerJustRelease = GameCanvas.isPointerClick = true;
            ModFunc.UpdateOverlay();
        }
        GameCanvas.menu.showMenu = false;
        Tap(x + w / 2, y + h / 2);
        Assert.True(GameCanvas.menu.showMenu);
        // The overlay uses up the release, so the world under the notice does not react to the
        // same tap.
        Assert.False(GameCanvas.isPointerJustRelease);
        var go = (Command)GameCanvas.menu.menuItems.elementAt(0)!;
        // The caption is built from the map's id, not from the name in the notice.
        Assert.Equal("Đi tới\nMAP 12", go.caption);
        // Closed again, so that the menu seen after the next tap can only come from the automation
        // button.
        GameCanvas.menu.showMenu = false;
        var (bx, by, bw, bh) = ModFunc.ModButtonBox;
        Tap(bx + bw / 2, by + bh / 2);
        Assert.True(GameCanvas.menu.showMenu);
        GameCanvas.menu.showMenu = false;
        GameCanvas.clearAllPointerEvent();
    }
    [Fact]
    public void Own_and_pet_statistics_the_upgrade_status_the_focused_boss_and_the_line_to_it()
    {
        using var scope = Screen(480, 320, 2);
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 3, mobs: 0, items: 0);
        me.cTiemNang = 48_200;
        me.cDamFull = 1_250;
        me.cDefull = 310;
        me.luong = 1_234;
        me.luongKhoa = 56;
        me.xu = 12_345_678;
        // Simply the first template there is; it serves below as the item being upgraded, not as
        // the gold bars.
        var bars = ItemTemplates.itemTemplates.Values.First();
        // Two stacks of 3 and 2 must add up to 5, and the null slot must be passed over.
        me.arrItemBag = [new Item { templateId = AutomationIds.GoldBar, quantity = 3 }, new Item { templateId = AutomationIds.GoldBar, quantity = 2 }, null];
        var pet = Char.myPetz();
        pet.cPower = 9_000;
        pet.cTiemNang = 700;
        pet.cDamFull = 90;
        pet.cHP = 450;
        pet.cMP = 300;
        pet.cDefull = 25;
        var boss = GameScr.vCharInMap[2];
        boss.charID = -7;
        boss.cName = "Quỷ Đá";
        boss.cTypePk = Char.PK_TUDO;
        boss.cHP = 8_000;
        boss.cHPFull = 10_000;
        boss.protectEff = true;
        boss.isFreez = true;
        boss.freezSeconds = 4;
        // Placed 120 units from the own character, so both ends of the line to the boss fall
        // within the 480 wide screen.
        boss.cx = me.cx + 120;
        me.charFocus = boss;
        me.myskill = new Skill { template = new SkillTemplate { type = 1 } };
        var mf = ModFunc.GI();
        mf.showInfoMe = mf.lineToBoss = mf.isAutoPhaLe = true;
        mf.itemPhale = new Item { templateId = bars.id, template = bars };
        mf.currPhale = 3;
        mf.maxPhale = 7;
        Assert.Equal(5, ModFunc.GoldBars(me));
        GameScr.loadCamera(false, -1, -1);
        SteadyPaint(scope);
        GoldenFrame.AssertMatches("overlay_info_z2", scope.R, maxBadPixels: 160);
        // Dispose does not name these three fields, so the test puts them back itself.
        mf.itemPhale = null;
        mf.currPhale = mf.maxPhale = -1;
    }
}
