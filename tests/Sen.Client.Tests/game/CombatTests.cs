/*
 * Exercises combat from both ends: the player's own path (select, fire, animate, launch a
 * projectile, report the hit) and the server's messages fed to Controller.onMessage. The
 * constructor replaces the animation tables with tiny ones built by Paint, so frame counts and
 * projectiles are known. Animations advance only when drawn, so a test must both update and paint,
 * as Play does. Cooldowns and the bean's wait follow the manual clock, while the special skills
 * follow GameCanvas.timeNow, which a test sets itself. Dispose clears the static state and
 * restores the clock for the tests that follow.
 */
using Sen.Client.Platform;
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Game;

/// <summary>
/// The player's combat and the skill machinery on a small grid (ground on row 8, feet at y 192): selecting and
/// firing, costs and cooldowns, the one report per use, step-in, animation variants and substitutions,
/// projectiles, special skills, and the combat messages' edge cases.
/// </summary>
[Collection("ClientStatics")]
public sealed class CombatTests : IDisposable
{
    private const int Ground = 192;
    private readonly RecordingSession _net;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Taken before the constructor's body installs the manual clock, so Dispose can give the
    /// earlier one back.
    /// </summary>
    private readonly IClock _oldClock = Host.Clock;

    public CombatTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        // The holes are columns of 24 px: column 18 covers x 432 to 455, which the step-in test
        // relies on, and columns 25 to 27 cover 600 to 671.
        FlatGrid.Load(hole: x => x is 18 or (>= 25 and <= 27));
        GameCanvas.gameTick = 1;
        Host.Clock = _clock;
        // Moves well past the default cooldown and the bean's ten seconds, so a first use is not
        // refused.
        _clock.Advance(100_000);
        (_net, _) = RecordingSession.Install();
        mResources.loadLanguague(mResources.VIETNAM);
        // three animations (strike ids 0..6, a bolt 7, a beast variant table too short for its substitutes)
        GameScr.efs = [.. Enumerable.Range(1, 30).Select(i => new EffectCharPaint { idEf = i, arrEfInfo = [new EffectInfoPaint { idImg = i }, new EffectInfoPaint { idImg = i }] })];
        // Skill 7 launches this arrow through projectile number 1, the arrow's id.
        GameScr.arrs = [new Arrowpaint { id = 1, imgId = [1, 2, 3] }];
        // The dart makes two sub-steps per update (nUpdate 2), which is why its test allows twice
        // the turn of one sub-step.
        GameScr.darts = [new DartInfo { id = 0, nUpdate = 2, va = 2048, tail = [5, 5], head = [[6, 6, 6]], headBorder = [[]] }];
        // With 50 slots the ids above 49 do not exist, so a substitute such as 106 is missing from
        // the table.
        var sks = new SkillPaint?[50];
        for (int i = 0; i <= 6; i++) sks[i] = Paint(i, 4, 0);
        sks[7] = Paint(7, 3, 1);
        sks[8] = Paint(8, 3, 100);
        sks[35] = Paint(35, 2, 0);
        GameScr.sks = sks;
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        Service.setInstance(null);
        Host.Clock = _oldClock;
        GameScr.sks = [];
        GameScr.efs = [];
        GameScr.arrs = [];
        GameScr.darts = [];
        mResources.reset();
    }

    /// <summary>
    /// Makes a standing and a flying version with the same number of frames. Standing, the first
    /// frame carries an effect and the second launches the projectile, so an animation needs at
    /// least two frames to shoot; 0 means no projectile.
    /// </summary>
    private static SkillPaint Paint(int id, int frames, int projectileAt2) => new()
    {
        id = id,
        effectHappenOnMob = 3,
        skillStand = [.. Enumerable.Range(0, frames).Select(f => new SkillInfoPaint { status = 13 + f, effS0Id = f == 0 ? 2 : 0, arrowId = f == 1 ? projectileAt2 : 0, adx = 10, ady = -20 })],
        skillfly = [.. Enumerable.Range(0, frames).Select(f => new SkillInfoPaint { status = 26 })],
    };

    /// <summary>
    /// Each skill gets a template of its own with a single level. The id is what a cooldown message
    /// names, and dx is the reach, which the arrow test raises to 200.
    /// </summary>
    private static Skill Level(sbyte template, short id, int type = 1, int manaType = 0, int mana = 5, int cool = 500, int dx = 40)
    {
        var t = new SkillTemplate { id = template, type = type, manaUseType = manaType, maxPoint = 7 };
        var s = new Skill { template = t, skillId = id, point = 1, manaUse = mana, coolDown = cool, dx = dx, dy = 30 };
        t.skills = [s];
        return s;
    }

    /// <summary>
    /// Task 2 is needed because shortcuts do nothing before it. The skills go in through
    /// Controller.useSkill, so they end up in the player's own list (vSkill). The sent position
    /// equals the real one, so a later move message comes from the test's own action.
    /// </summary>
    private static Char Me(int x, params Skill[] skills)
    {
        var me = Char.myCharz();
        me.charID = 1;
        me.cx = me.cxSend = x;
        me.cy = me.cySend = Ground;
        me.statusMe = Char.A_STAND;
        me.cMP = me.cMPFull = 1000;
        me.cHP = me.cHPFull = 1000;
        me.taskMaint = new Task { taskId = 2 };
        foreach (var s in skills) Controller.useSkill(s);
        return me;
    }

    /// <summary>
    /// The monster starts alive with 100 of 100 HP. Messages find it by its id, so a test with
    /// several monsters must give them different ones.
    /// </summary>
    private static Mob MobAt(int x, int id = 0)
    {
        var m = new Mob { mobId = id, x = x, xFirst = x, y = Ground, yFirst = Ground, status = Mob.MA_STANDWAIT, w = 20, h = 24 };
        m.applyServerHp(100, 100);
        GameScr.vMob.Add(m);
        return m;
    }

    /// <summary>Update and draw the player (an animation advances as it is drawn) until the animation ends.</summary>
    private static void Play(Char me, int frames = 40)
    {
        var g = new mGraphics();
        // The loop also waits for an arrow or dart, which can outlive the animation that launched
        // it. The limit of 40 frames ends the loop even if one never finishes.
        for (int i = 0; i < frames && (me.skillPaint != null || me.arr != null || me.dart != null); i++)
        {
            me.updateCombat();
            if (me.skillPaint != null) me.paintCharWithSkill(g, me.cy);
        }
    }

    private List<(sbyte cmd, sbyte[] data)> Sent(sbyte cmd) => _net.Sent.Where(s => s.cmd == cmd).ToList();

    [Theory]
    [InlineData(0, 5, 1000, 5)]
    [InlineData(1, 1, 150, 1)]
    [InlineData(1, 1, 99, 0)]
    [InlineData(1, 10, 1000, 100)]
    [InlineData(2, 0, 1000, 299)]
    public void KI_costs_by_mana_type_with_truncating_division(int type, int manaUse, long full, long cost)
    {
        // MP is set to 300 after Me has filled it, so that the cost of type 2 can be told from a
        // share of the maximum: it takes 299, all but one of the current points. Type 1 takes a
        // percentage of the maximum: 1% of 150 is 1 and of 99 is 0.
        var me = Me(100);
        me.cMPFull = full;
        me.cMP = 300;
        var s = Level(0, 0, manaType: type, mana: manaUse);
        Assert.Equal(cost, me.manaCost(s));
        me.cMP = 0;
        // With no MP left only a skill that costs nothing, or one of type 2, can still be paid.
        Assert.Equal(type == 2 || cost == 0, me.canPay(s));
    }

    [Fact]
    public void A_different_shortcut_only_selects_and_the_same_one_fires_once_then_the_cooldown_refuses()
    {
        var a = Level(0, 0);
        var b = Level(1, 7, cool: 1000);
        var me = Me(100, a, b);
        // 25 px away is inside the reach of 40 but not so close that the player steps back first,
        // so the shot is not mixed with a move.
        var m = MobAt(125);
        me.mobFocus = m;
        var scr = GameScr.gI();
        // Makes the other skill the last one used, so the first press of b is a change of skill
        // and the second a repeat.
        GameScr.lastSkill = a;
        scr.doSelectSkill(b, true);
        Assert.Single(Sent(Cmd.SKILL_SELECT));
        Assert.Null(me.skillPaint);
        Assert.Same(b, me.myskill);
        scr.doSelectSkill(b, true);
        Assert.NotNull(me.skillPaint);
        // The cost is taken when the skill fires, not when the animation ends or the hit is
        // reported.
        Assert.Equal(1000 - 5, me.cMP);
        Play(me);
        Assert.Null(me.skillPaint);
        var report = Assert.Single(Sent(Cmd.PLAYER_ATTACK_NPC));
        Assert.Equal([0, 1], report.data);   // the monster's id, then my facing
        // at once again: refused by the cooldown, the icon blinks, nothing is sent or paid
        _clock.Advance(300);
        scr.doFire(false, true);
        Assert.Null(me.skillPaint);
        Assert.True(b.paintCanNotUseSkill);
        Assert.Equal(1000 - 5, me.cMP);
        // a wall-clock jump does not matter: cooldowns run on the monotonic clock
        _clock.Advance(800);
        scr.doFire(false, true);
        Assert.NotNull(me.skillPaint);
    }

    [Fact]
    public void The_bean_is_eaten_once_in_ten_seconds_and_an_empty_bag_says_so()
    {
        var me = Me(100);
        // The try with an empty bag must not start the ten seconds: the next call, at the same
        // moment on the clock, does eat.
        GameScr.doUseHP();
        Assert.Empty(Sent(Cmd.USE_ITEM));
        // The empty first slot checks that the search passes over null entries.
        me.arrItemBag = [null, new Item { template = new ItemTemplate(91, 6, 3, "Đậu", "", 1, 0, 0, -1, false), templateId = 91, quantity = 3 }];
        GameScr.doUseHP();
        Assert.Single(Sent(Cmd.USE_ITEM));
        _clock.Advance(9_000);
        GameScr.doUseHP();
        Assert.Single(Sent(Cmd.USE_ITEM));
        // 9,000 + 1,500 = 10,500 ms since the bean was eaten; the refused try at nine seconds did
        // not prolong the wait.
        _clock.Advance(1_500);
        GameScr.doUseHP();
        Assert.Equal(2, Sent(Cmd.USE_ITEM).Count);
        // Turned to stone, the player eats nothing, even with the wait long over and beans in the
        // bag.
        me.stone = true;
        _clock.Advance(20_000);
        GameScr.doUseHP();
        Assert.Equal(2, Sent(Cmd.USE_ITEM).Count);
    }

    [Fact]
    public void Before_the_second_task_a_shortcut_does_nothing()
    {
        var a = Level(0, 0);
        var me = Me(100, a);
        // Replaces the task 2 that Me has set, so it must come after that call.
        me.taskMaint = new Task { taskId = 1 };
        me.mobFocus = MobAt(125);
        GameScr.gI().doSelectSkill(a, true);
        // The whole record is checked, since not even the selection of the skill may be sent.
        Assert.Empty(_net.Sent);
        Assert.Null(me.skillPaint);
    }

    [Fact]
    public void A_summoned_monster_is_reported_as_minus_one_and_its_id()
    {
        var me = Me(100, Level(0, 0));
        var m = MobAt(125, id: 77);
        m.isMobMe = true;
        Service.gI().sendPlayerAttack([m], [], 1);
        // After the -1 the id follows as a four-byte integer, high byte first (0, 0, 0, 77), and
        // the facing comes last. An ordinary monster takes a single byte.
        Assert.Equal([-1, 0, 0, 0, 77, 1], Sent(Cmd.PLAYER_ATTACK_NPC)[0].data);
        _ = me;
    }

    [Theory]
    [InlineData(110, 100, 120, true)]   // too close: the player steps back to 20 px on its side, where there is ground
    [InlineData(458, 470, 458, false)]  // no ground 20 px back (a hole): the attack starts where it stands
    [InlineData(300, 330, 300, false)]  // farther than the step-in distance: no step
    public void Step_in_puts_the_player_at_the_reach_when_there_is_ground(int meX, int mobX, int expectX, bool moved)
    {
        var me = Me(meX, Level(0, 0));
        me.mobFocus = MobAt(mobX);
        // Drops anything the setup sent, so that only the step itself is counted.
        _net.Sent.Clear();
        Assert.True(GameScr.gI().isAttack());
        // In the second case the spot 20 px back is 470 - 20 = 450, which lies in column 18, the
        // hole. In the first, the player stands right of the monster, so the step goes to 100 +
        // 20.
        Assert.Equal(expectX, me.cx);
        Assert.Equal(moved, Sent(Cmd.PLAYER_MOVE).Count == 1);
    }

    [Fact]
    public void Strike_variants_stay_among_the_strike_animations_and_short_tables_fall_back()
    {
        var c = new Char { charID = 5, cx = 100, cy = Ground };
        // The variant is chosen at random, so each of the seven strikes is started 50 times to
        // give a wrong choice many chances to show.
        for (int k = 0; k <= 6; k++)
            for (int i = 0; i < 50; i++)
            {
                c.setSkillPaint(GameScr.sks[k], Skill.ATT_STAND);
                Assert.InRange(c.skillPaintRandomPaint!.id, 0, 6);
            }
        // transformed, an animation whose substitute (106) is missing from a short table plays itself
        c.isBeast = 1;
        c.setSkillPaint(GameScr.sks[35], Skill.ATT_STAND);
        Assert.Equal(35, c.skillPaint!.id);
        c.isBeast = 0;
        // These ids lie beyond the 50 slots, so the animation handed in must play itself instead
        // of a variant from the table.
        foreach (var k in new[] { 110, 130 })
        {
            c.setSkillPaint(new SkillPaint { id = k, skillStand = [new SkillInfoPaint()] }, Skill.ATT_STAND);
            Assert.Equal(k, c.skillPaint!.id);
        }
    }

    [Fact]
    public void An_animation_that_is_not_drawn_does_not_advance_and_one_cancels_when_its_monster_is_gone()
    {
        var c = new Char { charID = 5, cx = 100, cy = Ground };
        var m = MobAt(130);
        c.mobFocus = m;
        c.attMobs = [m];
        c.setSkillPaint(GameScr.sks[0], Skill.ATT_STAND);
        // Twenty updates without one drawing leave the index at 0: it is the painting that moves
        // an animation on.
        for (int i = 0; i < 20; i++) c.updateCombat();
        Assert.NotNull(c.skillPaint);
        Assert.Equal(0, c.indexSkill);
        // The monster is gone while the animation still runs; one update must drop both the
        // animation and the focus.
        m.status = Mob.MA_INHELL;
        c.updateCombat();
        Assert.Null(c.skillPaint);
        Assert.Null(c.mobFocus);
    }

    [Fact]
    public void An_arrow_holds_the_last_frame_lands_once_and_reports_once()
    {
        var me = Me(100, Level(1, 7, dx: 200));
        var m = MobAt(260);
        me.mobFocus = m;
        // The animation is set directly, without going through firing, so neither cost nor
        // cooldown plays a part.
        me.setSkillPaint(GameScr.sks[7], Skill.ATT_STAND);
        var g = new mGraphics();
        int arrows = 0;
        Arrow? seen = null;
        for (int i = 0; i < 30 && (me.skillPaint != null || me.arr != null); i++)
        {
            me.updateSkillPaint();
            // Arrows are counted by object, not by frame: a second launch would put a new object
            // in me.arr, even when the first had already landed.
            if (me.arr != null && !ReferenceEquals(me.arr, seen))
            {
                arrows++;
                seen = me.arr;
            }
            if (me.skillPaint != null) me.paintCharWithSkill(g, me.cy);
            // The index may equal the number of frames, one past the last, while the arrow is
            // still in the air; it must go no further.
            Assert.InRange(me.indexSkill, 0, me.skillFrames.Length);
            // The arrow and the effects are moved by hand because this loop calls updateSkillPaint
            // rather than the whole updateCombat.
            me.arr?.update();
            me.updateEffect();
        }
        Assert.Equal(1, arrows);
        Assert.Single(Sent(Cmd.PLAYER_ATTACK_NPC));
        Assert.Equal(Mob.MA_INJURE, m.status);
    }

    [Fact]
    public void An_arrow_closes_the_last_pixels_at_once_and_reports_when_its_life_runs_out()
    {
        var c = new Char { charID = 5, cx = 100, cy = Ground };
        var m = MobAt(200);
        m.w = m.h = 0;   // a target too small to be reached: only the life ends the flight
        c.mobFocus = m;
        c.attMobs = [m];
        // The arrow is made without setSkillPaint, so the animation it belongs to is filled in by
        // hand.
        c.skillPaintRandomPaint = GameScr.sks[7];
        var a = new Arrow(c, GameScr.arrs[0], 197, Ground - 20);
        c.arr = a;
        a.update();
        Assert.Equal(200, a.ax);   // 3 px away on x: there at once
        // Together with the first update this makes ten, at which the arrow's life is over and it
        // removes itself from its owner.
        for (int i = 0; i < 9; i++) a.update();
        Assert.Null(c.arr);
        Assert.Single(c.effPaints);   // the hit was shown on the monster
    }

    [Fact]
    public void A_dart_turns_at_most_fifteen_degrees_a_sub_step_and_arrives_within_nineteen_pixels()
    {
        var c = new Char { charID = 5, cx = 100, cy = Ground, cdir = 1 };
        var m = MobAt(300);
        c.mobFocus = m;
        c.attMobs = [m];
        // It starts at 90 degrees although the monster is not in that direction, so it has to turn
        // on its way.
        var d = new PlayerDart(c, 0, GameScr.sks[8]!, 100, Ground - 100) { angle = 90 };
        c.dart = d;
        int last = d.angle;
        for (int i = 0; i < 200 && d.isActive; i++)
        {
            d.update();
            // Brings the difference into -180 to 179 so that passing 0 does not look like a full
            // turn. From 350 to 10: -340 + 540 = 200, minus 180 is 20.
            int turn = Math.Abs(((d.angle - last) % 360 + 540) % 360 - 180);
            Assert.True(turn <= 30, "turned " + turn + " in one frame of two sub-steps");
            last = d.angle;
        }
        Assert.False(d.isActive);
        Assert.Null(c.dart);
        // The distance is measured from 10 px left of the monster's x, here 290.
        Assert.InRange(Math.Abs(d.x - (m.x - 10)), 0, 19);
    }

    [Fact]
    public void A_special_skill_with_an_unknown_frame_type_ends_and_any_one_ends_after_ten_seconds()
    {
        var c = new Char { charID = 5, cx = 100, cy = Ground };
        GameCanvas.timeNow = 1_000;
        // The third argument is the frame type. 7 is unknown, so the first update ends the skill
        // instead of leaving the player stuck in it.
        c.SetSkillPaint_NEW(24, false, 7, 0, 1, 0, 0, 1);
        c.updateCombat();
        Assert.False(c.isPaintNewSkill);
        c.SetSkillPaint_NEW(24, false, 2, 0, 1, 0, 0, 1);
        // The stage is given 60,000 ms, far more than ten seconds, so what ends the skill below is
        // the general limit and not the stage.
        c.SetSkillPaint_STT(1, 24, null, 60_000, 50, 0, 0);
        c.updateCombat();
        Assert.True(c.isPaintNewSkill);
        Assert.Contains(c.cf, new[] { 13, 14 });
        // 11,001 - 1,000 = 10,001 ms since the skill began, just past the limit.
        GameCanvas.timeNow = 11_001;
        c.updateCombat();
        Assert.False(c.isPaintNewSkill);
    }

    /// <summary>
    /// Builds a message as if it came from the server. The body carries no field names, so the
    /// writes must follow the order and sizes in which the controller reads them. A writer left
    /// empty may return null, which becomes an empty body.
    /// </summary>
    private static Message In(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        return new Message(cmd, w.getData() ?? []);
    }

    [Fact]
    public void Attack_messages_apply_damage_only_to_a_known_victim_and_never_focus_into_nothing()
    {
        var me = Me(100, Level(0, 0));
        var other = new Char { charID = 9, cx = 150, cy = Ground, cHP = 500, cHPFull = 500 };
        GameScr.vCharInMap.Add(other);
        var m = MobAt(200);
        // -60 from the other player at an unknown victim, with damage: the bytes are read, nothing is hurt
        Controller.gI().onMessage(In(Cmd.PLAYER_ATTACK_PLAYER, w =>
        {
            // The attacker's id is 9 and the victim count 1; 12345 belongs to nobody in the scene.
            // The second row is the damage block, which has to be read through even though no one
            // takes the 70.
            w.writeInt(9); w.writeByte(0); w.writeByte(1); w.writeInt(12345);
            w.writeByte(1); w.writeByte(0); w.writeInt(70); w.writeBool(false); w.writeBool(false);
        }));
        Assert.Equal(1000, me.cHP);
        Assert.Equal(500, other.cHP);
        // -4 with no monsters and no victims: the animation plays, the focus stays
        other.mobFocus = m;
        Controller.gI().onMessage(In(Cmd.PLAYER_ATTACK_N_P, w =>
        {
            w.writeInt(9); w.writeByte(0); w.writeByte(0);
        }));
        Assert.Same(m, other.mobFocus);
        Assert.NotNull(other.skillPaint);
        // the same on me: my HP drops at once and the text rises
        Controller.gI().onMessage(In(Cmd.PLAYER_ATTACK_PLAYER, w =>
        {
            // The victim is now the player, id 1, and both closing flags are on. HP falls from
            // 1000 to 0 rather than to 930, while the text still shows the 70.
            w.writeInt(9); w.writeByte(0); w.writeByte(1); w.writeInt(1);
            w.writeByte(1); w.writeByte(0); w.writeInt(70); w.writeBool(true); w.writeBool(true);
        }));
        Assert.Contains("-70", GameScr.flyTextString);
        Assert.Equal(0, me.cHP);
        // the blow killed: the player is dead (a flight, then the grave) and keys are free again
        Assert.Equal(Char.A_DEADFLY, me.statusMe);
        // ME_DIE after it always ends in the dead state
        Controller.gI().onMessage(In(Cmd.ME_DIE, w =>
        {
            w.writeByte(0); w.writeShort(100); w.writeShort(Ground); w.writeLong(55);
        }));
        Assert.True(me.meDead);
        Assert.Equal(Char.A_DEADFLY, me.statusMe);
        Assert.False(Char.isLockKey);
        // Death frees the keys but holds the player in place until ME_LIVE, which also fills HP
        // again.
        Assert.True(me.isLockMove);
        Assert.Equal(55, me.cPower);
        Controller.gI().onMessage(new Message(Cmd.ME_LIVE, []));
        Assert.Equal(Char.A_STAND, me.statusMe);
        Assert.False(me.isLockMove);
        Assert.Equal(me.cHPFull, me.cHP);
    }

    [Fact]
    public void A_special_skill_announced_by_the_server_plays_its_stages_on_the_caster()
    {
        Me(100);
        var other = new Char { charID = 9, cx = 150, cy = Ground };
        GameScr.vCharInMap.Add(other);
        // The special skill's ten seconds count from this time, so it is set before the message
        // arrives.
        GameCanvas.timeNow = 5_000;
        Controller.gI().onMessage(In(Cmd.SKILL_NOT_FOCUS, w =>
        {
            // The first byte, 20, announces the opening stage for caster 9, and the -1 in the next
            // row becomes the facing.
            w.writeByte(20); w.writeInt(9); w.writeShort(7);
            w.writeByte(2); w.writeByte(-1); w.writeShort(0); w.writeByte(0); w.writeByte(0); w.writeByte(0); w.writeByte(1);
        }));
        Assert.True(other.isPaintNewSkill);
        Assert.Equal(-1, other.cdir);
        Controller.gI().onMessage(In(Cmd.SKILL_NOT_FOCUS, w =>
        {
            // The first byte, 21, moves the same caster to the second stage, seen in stt 1. The
            // next update then shows frame 13 or 14, as when the stage is set by a direct call.
            w.writeByte(21); w.writeInt(9); w.writeShort(7);
            w.writeShort(200); w.writeShort(Ground); w.writeShort(500); w.writeShort(120); w.writeByte(0);
            w.writeByte(2); w.writeByte(0); w.writeByte(0); w.writeByte(1); w.writeInt(1);
            w.writeByte(0); w.writeByte(1);
        }));
        Assert.Equal(1, other.stt);
        other.updateCombat();
        Assert.Contains(other.cf, new[] { 13, 14 });
        // an area skill of an unknown caster is abandoned, a charge of one just stops
        Controller.gI().onMessage(In(Cmd.SKILL_NOT_FOCUS, w => { w.writeByte(5); w.writeInt(9); w.writeShort(0); }));
        Assert.False(other.isStandAndCharge);
    }

    [Fact]
    public void Other_players_keep_the_servers_HP_and_PK_training_shows_no_number()
    {
        var me = Me(100);
        var other = new Char { charID = 9, cx = 150, cy = Ground };
        other.applyServerHp(500, 500);
        // An injury lowers only the player's own HP (1000 to 900). For others the last value from
        // the server stands until it sends a new one.
        other.applyInjuryHp(100);
        Assert.Equal(500, other.cHP);
        me.applyInjuryHp(100);
        Assert.Equal(900, me.cHP);
        other.cTypePk = Char.PK_LUYENTAP;
        other.doInjure(40, 0, false, false);
        Assert.DoesNotContain("-40", GameScr.flyTextString);
        // Only the number is left out in training: the injured state is still set, so the hit
        // remains visible.
        Assert.Equal(6, other.isInjure);
    }

    [Fact]
    public void Monster_messages_read_what_they_must_and_no_more()
    {
        // The monster has id 0, which is the first byte of each monster message below.
        var m = MobAt(200);
        // MOB_HP with damage 1: HP only, nothing more is read (a following message is intact)
        Controller.gI().onMessage(In(Cmd.MOB_HP, w => { w.writeByte(0); w.writeInt(60); w.writeInt(1); }));
        Assert.Equal(60, m.hp);
        Assert.Equal(Mob.MA_STANDWAIT, m.status);
        // With damage above 1 the body goes on with a flag and one more byte. 25 of 100 HP puts
        // the bar in its lowest colour.
        Controller.gI().onMessage(In(Cmd.MOB_HP, w => { w.writeByte(0); w.writeInt(25); w.writeInt(35); w.writeBool(false); w.writeByte(-1); }));
        Assert.Equal(25, m.hp);
        Assert.Equal(0xEC1C24, m.color);
        // NPC_LIVE for a living monster changes nothing
        Controller.gI().onMessage(In(Cmd.NPC_LIVE, w => { w.writeByte(0); w.writeByte(0); w.writeByte(0); w.writeInt(100); }));
        Assert.Equal(25, m.hp);
        // UPDATE_COOLDOWN leaves exactly the remaining time
        var me = Me(100, Level(0, 3, cool: 5000));
        Controller.gI().onMessage(In(Cmd.UPDATE_COOLDOWN, w => { w.writeShort(3); w.writeInt(2000); }));
        // 5000 - 2000 = 3000 ms of the cooldown count as already past, so the last use is placed
        // that far before the present monotonic time. The skill is found by its id, 3, not by its
        // template.
        Assert.Equal(_clock.MonotonicMillis - 3000, me.vSkill[0].lastTimeUseThisSkill);
    }
}
