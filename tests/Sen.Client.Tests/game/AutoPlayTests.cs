/*
 * Drives the automatic play step by hand through GameScr.autoPlay, autoPlaySkill and
 * doDoubleClickToObj, then judges it by the focus it leaves and the messages a recording session
 * captures. The state it works on is static (player, skill bars, monster list, tick, clock), so
 * the constructor rebuilds it before each test and Dispose clears it. A test fills the bag with
 * Me, the monster list with MobAt and a skill bar with Level, then calls the step. The step runs
 * only when called, and time stands still unless a test moves the tick or the clock.
 */
using Sen.Client.Platform;
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Game;

/// <summary>
/// The game's automatic play on a small grid: the server's permission, the monster it picks and places the player
/// on, the skill it chooses, beans asked for and eaten, the kill list's notice.
/// </summary>
[Collection("ClientStatics")]
public sealed class AutoPlayTests : IDisposable
{
    private const int Ground = 192;
    private readonly RecordingSession _net;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the clock that was in
    /// place before the manual one, ready for Dispose to put back.
    /// </summary>
    private readonly IClock _oldClock = Host.Clock;

    public AutoPlayTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        GameSettings.reset();
        FlatGrid.Load();
        // Tick 20 is a multiple of the step's interval but not of 150, so no bean request falls
        // due unless a test sets another tick.
        GameCanvas.gameTick = 20;
        Host.Clock = _clock;
        // 100 s is more than the longest cooldown used here (90,000 ms), so a skill that was never
        // used counts as ready.
        _clock.Advance(100_000);
        (_net, _) = RecordingSession.Install();
        mResources.loadLanguague(mResources.VIETNAM);
        GameScr.canAutoPlay = GameScr.isAutoPlay = true;
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        GameScr.canAutoPlay = GameScr.isChangeZone = false;
        PickMob.ResetSettings();
        TileMap.Reset();
        Service.setInstance(null);
        Host.Clock = _oldClock;
        mResources.reset();
    }

    /// <summary>
    /// Builds a skill with its own template, whose only level is this one. The skill id is seven
    /// times the template, so the skills on a bar have different ids.
    /// </summary>
    private static Skill Level(int template, int cool, int mana = 5, int type = 1)
    {
        var t = new SkillTemplate { id = (sbyte)template, type = type, maxPoint = 7 };
        var s = new Skill { template = t, skillId = (short)(template * 7), point = 1, manaUse = mana, coolDown = cool, dx = 40, dy = 30 };
        t.skills = [s];
        return s;
    }

    /// <summary>
    /// The sent position equals the real one, so no move is left to report before the step. HP is
    /// full, so a bean is eaten only when a test lowers it, and task 2 is far enough for skills to
    /// be used.
    /// </summary>
    private static Char Me(params Item?[] bag)
    {
        var me = Char.myCharz();
        me.charID = 1;
        me.cx = me.cxSend = 100;
        me.cy = me.cySend = Ground;
        me.statusMe = Char.A_STAND;
        me.cMP = me.cMPFull = 1000;
        me.cHP = me.cHPFull = 1000;
        me.taskMaint = new Task { taskId = 2 };
        me.arrItemBag = bag;
        return me;
    }

    private static Item Bean() => new() { template = new ItemTemplate(91, Item.TYPE_DAUTHAN, 3, "Đậu Xanh", "", 1, 0, 0, -1, false), quantity = 3 };

    /// <summary>
    /// Adds the monster at the end of vMob, so the order of the calls is the order in which the
    /// step meets them. A dead one gets both 0 HP and the MA_INHELL status.
    /// </summary>
    private static Mob MobAt(int x, int id, bool alive = true, bool summoned = false)
    {
        var m = new Mob { mobId = id, x = x, y = Ground, status = alive ? Mob.MA_STANDWAIT : Mob.MA_INHELL, w = 20, h = 24, isMobMe = summoned };
        m.applyServerHp(alive ? 100 : 0, 100);
        GameScr.vMob.Add(m);
        return m;
    }

    private int SentCount(sbyte cmd) => _net.Sent.Count(s => s.cmd == cmd);

    [Fact]
    public void The_ready_skill_with_the_longest_cooldown_is_chosen_never_the_excluded_ones_and_ties_keep_the_earlier_slot()
    {
        // Templates 7, 10, 11, 14 and 23 are ready, affordable and slower than the winner, so only
        // the exclusion can keep them out. Template 4 costs 5000 of 1000 MP. Of the remaining
        // cooldowns 500, 2000 and 2000, slot 2 comes first.
        var me = Me();
        var bar = GameScr.keySkill;
        bar[0] = Level(1, 500);
        bar[1] = Level(7, 90_000);
        bar[2] = Level(2, 2000);
        bar[3] = Level(10, 60_000);
        bar[4] = Level(3, 2000);
        bar[5] = Level(11, 60_000);
        bar[6] = Level(14, 60_000);
        bar[7] = Level(23, 60_000);
        bar[8] = Level(4, 5000, mana: 5000);
        Assert.Same(bar[2], GameScr.autoPlaySkill(me));
        // Refused by its cooldown (blinking): the next one.
        bar[2]!.lastTimeUseThisSkill = mSystem.monoMillis();
        bar[2]!.paintCanNotUseSkill = true;
        Assert.Same(bar[4], GameScr.autoPlaySkill(me));
        // None while an animation of the player plays.
        me.skillPaint = new SkillPaint();
        Assert.Null(GameScr.autoPlaySkill(me));
        me.skillPaint = null;
        // With the touch controls the touch bar is used, and its special skills are left out.
        GameSettings.touchControls = true;
        GameScr.onScreenSkill[0] = Level(5, 9000, type: 4);
        GameScr.onScreenSkill[1] = Level(6, 800);
        // The expected skill cools down for only 800 ms while the key bar still holds a ready one
        // of 2000, so the key bar was not read.
        Assert.Same(GameScr.onScreenSkill[1], GameScr.autoPlaySkill(me));
    }

    [Fact]
    public void It_places_the_player_on_the_first_living_monster_of_its_own_and_skips_the_dead_and_the_summoned()
    {
        // The bean in the bag keeps the step from asking the tree, and full HP keeps it from
        // eating.
        var me = Me(Bean());
        GameScr.keySkill[0] = Level(1, 500);
        MobAt(200, 0, alive: false);
        MobAt(240, 1, summoned: true);
        var target = MobAt(300, 2);
        MobAt(400, 3);
        GameScr.gI().autoPlay();
        Assert.Same(target, me.mobFocus);
        Assert.True(SentCount(Cmd.PLAYER_MOVE) >= 1, "the new place was not reported");
        Assert.Equal(10, GameScr.auto);
        Assert.True(GameScr.clickMovingRed);
        // The focused monster dies: it is dropped and the next step takes another.
        target.applyServerHp(0, 100);
        target.status = Mob.MA_DEADFLY;
        // Dropping the dead focus takes a whole step: this call leaves none, and only the
        // following one moves on to monster 3.
        GameScr.gI().autoPlay();
        Assert.Null(me.mobFocus);
        GameScr.gI().autoPlay();
        Assert.Equal(3, me.mobFocus!.mobId);
    }

    [Fact]
    public void Without_the_server_s_permission_after_a_zone_change_or_while_the_automation_hunts_nothing_happens()
    {
        var me = Me();
        // A living monster within the step's choice is needed here: without it an empty focus
        // would prove nothing.
        MobAt(300, 0);
        GameScr.canAutoPlay = false;
        GameScr.gI().autoPlay();
        Assert.Null(me.mobFocus);
        Assert.True(GameScr.isAutoPlay);
        GameScr.canAutoPlay = true;
        GameScr.isChangeZone = true;
        GameScr.gI().autoPlay();
        Assert.Null(me.mobFocus);
        GameScr.isChangeZone = false;
        // The two hunting switches are tried one at a time, since either alone must stop the step.
        PickMob.tanSat = true;
        GameScr.gI().autoPlay();
        PickMob.tanSat = false;
        PickMob.tsPlayer = true;
        GameScr.gI().autoPlay();
        Assert.Null(me.mobFocus);
        Assert.Empty(_net.Sent);
    }

    [Theory]
    // HP, max HP: a fifth of a maximum this large would overflow as max × 20 / 100
    [InlineData(200, 1000, true)]
    [InlineData(201, 1000, false)]
    [InlineData(long.MaxValue / 10 / 5, long.MaxValue / 10, true)]
    [InlineData(long.MaxValue / 5, long.MaxValue, true)]
    [InlineData(long.MaxValue / 2, long.MaxValue, false)]
    public void A_bean_is_eaten_at_a_fifth_of_the_hp_even_for_the_largest_hp(long hp, long full, bool eats)
    {
        // The limit is inclusive: 200 of 1000 eats, 201 does not. For a maximum of long.MaxValue /
        // 10, multiplying by 20 first would give twice the range of a long.
        var me = Me(Bean());
        me.cHP = hp;
        me.cHPFull = full;
        MobAt(300, 0);
        GameScr.gI().autoPlay();
        Assert.Equal(eats ? 1 : 0, SentCount(Cmd.USE_ITEM));
    }

    [Fact]
    public void With_no_bean_in_the_bag_the_tree_is_asked_every_150th_tick()
    {
        Me();
        MobAt(300, 0);
        var scr = GameScr.gI();
        // The static tick is itself the loop variable, so the step sees the same tick that the
        // loop tests. It makes 45 calls.
        for (GameCanvas.gameTick = 1; GameCanvas.gameTick <= 900; GameCanvas.gameTick++)
            if (GameCanvas.gameTick % GameScr.AUTO_PLAY_EVERY == 0) scr.autoPlay();
        // The step runs every 20th tick, so the requests fall on the common multiples: 300, 600, 900.
        Assert.Equal(3, SentCount(Cmd.REQUEST_PEAN));
        Char.myCharz().arrItemBag = [Bean()];
        // 1200 is divisible by both 20 and 150, so a request would be due; the bean just put in
        // the bag is what prevents it.
        GameCanvas.gameTick = 1200;
        scr.autoPlay();
        Assert.Equal(3, SentCount(Cmd.REQUEST_PEAN));
    }

    [Fact]
    public void A_monster_the_kill_list_lacks_is_still_fought_and_the_player_is_told()
    {
        var me = Me();
        var m = MobAt(300, 0);
        m.templateId = 5;
        me.mobFocus = m;
        // The auto-farming hunts templates 6 and 7.
        PickMob.tanSat = true;
        PickMob.TypeMobsTanSat.AddRange([6, 7]);
        GameScr.gI().doDoubleClickToObj(m);
        Assert.Equal(10, GameScr.auto);
        // Notices wait in a queue of their own until drained, so the list is read only after this
        // call.
        InfoMe.DrainPendingNotifications();
        Assert.Contains(GameScr.info1.info.infoWaitToShow, i => i.s == GameScr.NOT_IN_KILL_LIST);
        // A monster the list names gives no notice.
        GameScr.info1.info.infoWaitToShow.Clear();
        m.templateId = 6;
        GameScr.gI().doDoubleClickToObj(m);
        InfoMe.DrainPendingNotifications();
        Assert.DoesNotContain(GameScr.info1.info.infoWaitToShow, i => i.s == GameScr.NOT_IN_KILL_LIST);
        // Nor does a hunt that names no template (it takes any), or no hunt at all.
        m.templateId = 5;
        PickMob.TypeMobsTanSat.Clear();
        GameScr.gI().doDoubleClickToObj(m);
        PickMob.TypeMobsTanSat.Add(6);
        PickMob.tanSat = false;
        GameScr.gI().doDoubleClickToObj(m);
        // One drain serves both double clicks above: the hunt with an empty list and the list
        // without a hunt.
        InfoMe.DrainPendingNotifications();
        Assert.DoesNotContain(GameScr.info1.info.infoWaitToShow, i => i.s == GameScr.NOT_IN_KILL_LIST);
    }
}
