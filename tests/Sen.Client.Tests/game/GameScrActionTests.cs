/*
 * Drives the game screen through its numbered actions and through messages built by hand, then
 * checks the static state and what a recording session caught instead of a network. Incoming
 * messages are written byte by byte with myWriter and passed to Controller.onMessage, so field
 * order and width in the tests must match what the controller reads. The constructor sets up a
 * living, focused other player and a player far enough in the tasks for the menu entries. Tests
 * that replace the clock, the level table or the skill bars put them back or clear them in a
 * finally block, since these are shared statics.
 */
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.Render;

namespace Sen.Client.Tests.Game;

/// <summary>The yes/no question of the game screen and the other player's menu, through the screen's actions.</summary>
[Collection("ClientStatics")]
public sealed class GameScrActionTests : IDisposable
{
    private readonly RecordingSession _net;
    private readonly Char _other = new() { charID = 77, cName = "Bạn", cx = 120, cy = 100, statusMe = Char.A_STAND, clanID = -1 };

    public GameScrActionTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        GameCanvas.w = 400;
        GameCanvas.h = 240;
        // Captions are compared with mResources entries, so a language has to be loaded first.
        mResources.loadLanguague(mResources.VIETNAM);
        (_net, _) = RecordingSession.Install();
        GameScr.gI();
        var me = Char.myCharz();
        me.charID = 1;
        // Task 20 lies past both menu thresholds, 2 for trading and 14 for a duel; a lower number
        // would shorten the menu expected below.
        me.taskMaint = new Task(20, 0, "", "", [], [], 0, []);
        me.charFocus = _other;
        GameScr.vCharInMap.Add(_other);
        GameCanvas.menu.showMenu = false;
    }

    public void Dispose()
    {
        GameCanvas.menu.showMenu = false;
        GameCanvas.endDlg();
        // the screen's paint loaded background pictures into this test's renderer
        GameCanvas.resetBg();
        mFont.ResetStatics();
        mResources.reset();
        Char.resetStatics();
        GameScr.resetGameScr();
        Service.setInstance(null);
    }

    /// <summary>
    /// Puts up a trade question: yes carries action 11114 with the other player, no carries 2009
    /// with nothing.
    /// </summary>
    private void Ask() => GameScr.startPopUpYesNo("Bạn muốn giao dịch với Bạn?", new Command("", 11114, _other), new Command("", 2009, null));

    /// <summary>
    /// The second value is the command that must be sent; 0 stands for an answer that must send
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData(2000, Cmd.PLAYER_VS_PLAYER)]
    [InlineData(2005, Cmd.PLAYER_VS_PLAYER)]
    [InlineData(11114, Cmd.GIAO_DICH)]
    [InlineData(12002, Cmd.CLAN_INVITE)]
    [InlineData(2009, (sbyte)0)]
    public void An_answer_takes_the_question_away(int action, sbyte sends)
    {
        Ask();
        // Action 12002 takes a pair of numbers as its parameter, the others here take the
        // character, so the parameter's type has to follow the action.
        object? p = action == 12002 ? new[] { 5, 6 } : _other;
        GameScr.actionPerform(action, p);
        Assert.Null(GameScr.popUpYesNo);
        if (sends != 0) Assert.Contains(_net.Sent, s => s.cmd == sends);
        else Assert.Empty(_net.Sent);
    }

    [Fact]
    public void The_question_is_updated_and_painted_by_the_screen_and_its_yes_button_answers_it()
    {
        Ask();
        using var scope = new RenderScope(400, 240);
        // The fonts are loaded again inside the new scope, so their pictures belong to the
        // renderer that paints here.
        mFont.ResetStatics();
        mFont.init();
        var q = GameScr.popUpYesNo!;
        GameScr.gI().paint(scope.G);
        // A pixel near the top middle of the box must no longer be the empty 0, which shows that
        // the screen's own paint includes the question.
        Assert.NotEqual(0, scope.R.GetRgb(q.X + q.W / 2, q.Y + 2));

        // a press on "yes" runs its action on the next tick, which sends the acceptance and drops the question
        GameCanvas.pointerPressed(q.cmdYes!.x + 5, q.cmdYes.y + 5);
        GameCanvas.pointerReleased(q.cmdYes.x + 5, q.cmdYes.y + 5);
        GameScr.gI().update();
        // Drops what is left of the press, so a later update cannot take it for a new one.
        GameCanvas.clearAllPointerEvent();
        Assert.Null(GameScr.popUpYesNo);
        Assert.Contains(_net.Sent, s => s.cmd == Cmd.GIAO_DICH);
    }

    [Fact]
    public void The_player_menu_shows_the_servers_entries_else_builds_its_own()
    {
        // Nothing from the server: friend and trade (task 2 or more), a duel (task 14 or more, the other alive).
        GameScr.actionPerform(11111, null);
        Assert.True(GameCanvas.menu.showMenu);
        Assert.Equal([mResources.make_friend, mResources.trade, mResources.CHAR_ORDER[0]], Captions());

        // The server's list for the focused player, then the same action shows it; an entry sends its own id.
        GameCanvas.menu.showMenu = false;
        // The body is the sub-command, a count of one, two strings of which the first is the
        // caption, and the entry's id as a short, 42.
        var w = new myWriter();
        w.writeByte(Cmd.GET_PLAYER_MENU);
        w.writeByte(1);
        w.writeUTF("Thách đấu");
        w.writeUTF("");
        w.writeShort(42);
        Controller.gI().onMessage(new Message(Cmd.SUB_COMMAND, w.getData()!));
        GameScr.actionPerform(11111, null);
        Assert.Equal(["Thách đấu"], Captions());
        var entry = (Command)GameCanvas.menu.menuItems.elementAt(0)!;
        // Forgets what opening the menu sent, so Assert.Single below counts only the message of
        // the chosen entry.
        _net.Sent.Clear();
        GameScr.actionPerform(entry.idAction, entry.p);
        var sent = Assert.Single(_net.Sent, s => s.cmd == Cmd.SUB_COMMAND);
        Assert.Equal((sbyte)Cmd.PLAYER_MENU_ACTION, sent.data[0]);
        // The id sits after the sub-command byte and four further bytes, high byte first: 0 << 8 |
        // 42 = 42. The cast to byte stops a low byte of 128 or more from being sign-extended over
        // the high one.
        Assert.Equal(42, (sent.data[5] << 8) | (byte)sent.data[6]);
    }

    [Fact]
    public void Timed_items_and_lines_count_down_on_the_clock_show_under_the_panel_and_end()
    {
        var clock = new Sen.Client.Platform.ManualClock();
        var old = Sen.Client.Platform.Host.Clock;
        // Installed before the messages arrive, so their end times are reckoned on the clock the
        // test moves. The finally block restores the old one, which other tests share.
        Sen.Client.Platform.Host.Clock = clock;
        try
        {
            // An item time is an id and its seconds, 90. The text line that follows is an id byte,
            // the text and its seconds, 5.
            var w = new myWriter();
            w.writeShort(3);
            w.writeShort(90);
            Controller.gI().onMessage(new Message(Cmd.ITEM_TIME, w.getData()!));
            w = new myWriter();
            w.writeByte(1);
            w.writeUTF("Nhân đôi kinh nghiệm");
            w.writeShort(5);
            Controller.gI().onMessage(new Message(Cmd.MESSAGE_TIME, w.getData()!));

            using var scope = new RenderScope(400, 240);
            mFont.ResetStatics();
            mFont.init();
            GameScr.gI().paint(scope.G);
            int lineY = GameScr.HUD_Y + GameScr.HUD_H + 4 + 30;
            // Scans 120 pixels along one row of the line, as the exact shape of the letters does
            // not matter; a single painted pixel is enough.
            Assert.True(Enumerable.Range(GameScr.HUD_X, 120).Any(x => scope.R.GetRgb(x, lineY + 5) != 0), "the timed line is not drawn");

            clock.Advance(5_000);
            GameScr.gI().update();
            // The line's 5 seconds are exactly used up, and it must be gone at zero, not a tick
            // later. The item has 90 - 5 = 85 left, and the further 85 seconds bring it to the
            // same limit.
            Assert.Empty(Controller.vMessageTime);
            Assert.Equal(85, Controller.vItemTime.Single().secondsLeft(mSystem.currentTimeMillis()));
            clock.Advance(85_000);
            GameScr.gI().update();
            Assert.Empty(Controller.vItemTime);
            // The text keeps only the largest whole unit: 60 seconds turn into 1', and 7300 / 3600
            // gives 2h with the remaining 100 seconds dropped.
            Assert.Equal(["45s", "1'", "2h"], new[] { 45, 60, 7300 }.Select(GameScr.clock));
        }
        finally
        {
            Sen.Client.Platform.Host.Clock = old;
            Controller.reset();
        }
    }

    [Fact]
    public void An_alert_from_the_server_resets_the_screens_buttons_and_a_dead_character_keeps_its_death_button()
    {
        GameCanvas.menu.showMenu = true;
        GameScr.isLockKey = true;
        var me = Char.myCharz();
        me.meDead = true;
        // Health left on a dead character is a contradiction made on purpose: the alert has to
        // bring it to 0 while it restores the death button.
        me.cHP = 5;
        Controller.gI().onMessage(new Message(Cmd.ALERT_MESSAGE, []));
        Assert.False(GameCanvas.menu.showMenu);
        Assert.False(GameScr.isLockKey);
        Assert.Equal((mResources.DIES[0], 11038), (GameScr.gI().center!.caption, GameScr.gI().center!.idAction));
        Assert.Equal(0, me.cHP);
        GameScr.gI().center = null;
    }

    [Fact]
    public void After_the_own_record_the_bars_come_from_the_servers_store_else_from_the_fighting_skills()
    {
        var me = Char.myCharz();
        var t1 = new SkillTemplate { id = 1, type = 1 };
        var t2 = new SkillTemplate { id = 2, type = 1 };
        var s1 = new Skill { template = t1, skillId = 10 };
        var s2 = new Skill { template = t2, skillId = 20 };
        me.vSkillFight.AddRange([s1, s2]);
        // The record lists template ids, not skill ids, and -1 marks an empty slot. So 2, 1 puts
        // s2 before s1 on the key bar, while the touch bar, without a record, keeps the order of
        // vSkillFight.
        Controller.skillBars["KSkill"] = [2, 1, -1, -1, -1, -1, -1, -1, -1, -1];
        try
        {
            GameScr.loadSkillShortcut();
            Assert.Equal([s2, s1], GameScr.keySkill.Take(2));
            Assert.Equal([s1, s2], GameScr.onScreenSkill.Take(2));
            Assert.Same(s1, me.myskill);
            // the touch bar had no stored record: its defaults are told to the server; the key bar's are not
            Assert.Single(_net.Sent, s => s.cmd == Cmd.CHANGE_ONSKILL);
            Assert.Contains(_net.Sent, s => s.cmd == Cmd.SKILL_SELECT);
        }
        finally
        {
            Controller.skillBars.Clear();
        }
    }

    /// <summary>
    /// With the table 0, 0, 100, 300, power 200 is level 2 and (200 - 100) / (300 - 100) = 50.00
    /// percent, written 5000. Power 300 reaches the last entry, where the percentage stays full at
    /// 10000.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 5000)]
    [InlineData(200, 2, 5000)]
    [InlineData(300, 3, 10000)]
    public void The_level_and_its_percent_follow_the_power(long power, int level, long hundredths)
    {
        var saved = GameScr.exps;
        GameScr.exps = [0, 0, 100, 300];
        try
        {
            var w = new myWriter();
            w.writeByte(0);
            // a stat in the client's 32-bit reading
            w.writeInt((int)(power - Char.myCharz().cPower));
            // The message carries a gain, not a total, so the difference from the current power
            // was written to land exactly on the wanted value.
            Controller.gI().onMessage(new Message(Cmd.PLAYER_UP_EXP, w.getData()!));
            Assert.Equal((level, hundredths), (Char.myCharz().clevel, Char.myCharz().cLevelPercent));
        }
        finally
        {
            GameScr.exps = saved;
        }
    }

    [Fact]
    public void A_tile_picture_that_is_missing_is_tried_again_once_a_second()
    {
        using var scope = new RenderScope(64, 64, zoom: 2);
        TileMap.tileID = TileMap.lastTileID = 1;
        TileMap.imgTile = null;
        // Tick 74 must bring no retry and tick 75 must, so the retry hangs on the value of
        // gameTick. Each value is set just before its update.
        GameCanvas.gameTick = 74;
        GameScr.gI().update();
        Assert.Null(TileMap.imgTile);
        GameCanvas.gameTick = 75;
        GameScr.gI().update();
        Assert.NotNull(TileMap.imgTile);
        TileMap.Reset();
    }

    /// <summary>
    /// Reads the open menu's captions in display order, so the comparisons also fix the order of
    /// the entries.
    /// </summary>
    private static List<string> Captions()
    {
        var l = new List<string>();
        for (int i = 0; i < GameCanvas.menu.menuItems.size(); i++) l.Add(((Command)GameCanvas.menu.menuItems.elementAt(i)!).caption);
        return l;
    }
}
