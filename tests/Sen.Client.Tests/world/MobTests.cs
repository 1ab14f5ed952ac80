/*
 * Steps monsters, darts and ground items by calling their updates by hand and checks where they
 * end up. The constructor lays a flat ground and two templates that differ only in speed, and
 * Walker puts a monster on that ground. Loops that wait for an event have an upper bound, so a
 * state that is never reached fails an assertion instead of hanging the run. Darts, fly texts and
 * dropped items live in shared static lists, which is why the tests look there for results.
 */
namespace Sen.Client.Tests.World;

/// <summary>Monsters between server events: walking speeds, the death flight, homing darts; ground items.</summary>
[Collection("ClientStatics")]
public sealed class MobTests : IDisposable
{
    public MobTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        FlatGrid.Load(solid: false);
        Mob.arrMobTemplate =
        [
            new MobTemplate { type = Mob.TYPE_DI, speed = 1, rangeMove = 100 },
            new MobTemplate { type = Mob.TYPE_DI, speed = 2, rangeMove = 100 },
        ];
    }

    public void Dispose()
    {
        Mob.arrMobTemplate = [];
        TileMap.Reset();
        Char.resetStatics();
        MonsterDart.vDart.Clear();
        GameScr.clearFlyTexts();
    }

    /// <summary>
    /// Row 8 of 24 px cells puts the ground at y 192, so the monster starts with its feet on it,
    /// and x 400 leaves room to walk on both sides.
    /// </summary>
    private static Mob Walker(int template) =>
        new(0, false, false, false, false, false, template, 0, 50, 1, 50, 400, 192, Mob.MA_WALK, 0) { dir = 1 };

    /// <summary>
    /// The step alternates between one less than the speed and the speed itself: six updates move
    /// the first monster 3 px and the second 9 px.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(1, new[] { 1, 2, 1, 2, 1, 2 })]
    public void Walkers_step_by_their_speed(int template, int[] steps)
    {
        var m = Walker(template);
        var got = new List<int>();
        for (int i = 0; i < steps.Length; i++)
        {
            int x = m.x;
            m.update();
            got.Add(m.x - x);
        }
        Assert.Equal(steps, got);
    }

    [Fact]
    public void A_monster_killed_while_flinching_flies_off_the_way_the_attacker_faces_and_then_is_gone()
    {
        var m = Walker(0);
        // The attacker faces left while the monster faces right, so a drift to the left can only
        // come from the attacker.
        m.injureBy = new Char { cdir = -1 };
        m.setInjure();
        m.hp = 0;
        // The death waits for the flinch to finish; four updates are enough to get through it and
        // into the flight.
        m.injureThenDie = true;
        for (int i = 0; i < 4; i++) m.update();
        Assert.Equal(Mob.MA_DEADFLY, m.status);
        int x0 = m.x;
        m.update();
        Assert.True(m.x < x0, "drifts with the attacker's facing");
        for (int i = 0; i < 80 && m.status != Mob.MA_INHELL; i++) m.update();
        Assert.Equal(Mob.MA_INHELL, m.status);
        Assert.Equal(0, m.hp);
    }

    [Fact]
    public void A_monster_dart_homes_in_and_hurts_its_target_once()
    {
        var target = new Char { charID = 3, cx = 300, cy = 192 };
        GameScr.clearFlyTexts();
        MonsterDart.addMonsterDart(100, 150, target, 7, 0, false, 0);
        for (int i = 0; i < 60 && MonsterDart.vDart.Count > 0; i++) MonsterDart.updateAll();
        // The list empties only when the dart has reached its target and been removed, within 60
        // updates.
        Assert.Empty(MonsterDart.vDart);
        // the blow lands once: one damage text and the hurt pose
        Assert.Single(GameScr.flyTextState, s => s != -1);
        Assert.Contains("-7", GameScr.flyTextString);
        Assert.Equal(6, target.isInjure);
    }

    [Theory]
    [InlineData(420, false)]
    [InlineData(700, true)]
    public void An_attack_is_a_blow_up_close_and_a_dart_from_afar(int targetX, bool dart)
    {
        var m = Walker(0);
        // No picture data arrives in this test, so the size is set by hand.
        m.w = m.h = 20;
        m.dame = 5;
        var target = new Char { charID = 1, cx = targetX, cy = 192 };
        m.setAttack(target);
        for (int i = 0; i < 10; i++) m.update();
        Assert.Equal(Mob.MA_STANDWAIT, m.status);
        // After ten updates the near target shows the hurt pose, while the far one is still unhurt
        // because its dart is in the air.
        Assert.Equal(dart ? 0 : 6, (int)target.isInjure);
        Assert.Equal(dart ? 1 : 0, MonsterDart.vDart.Count);
    }

    [Fact]
    public void Ground_items_drop_settle_and_a_picked_one_flies_to_the_picker_and_is_gone()
    {
        // An item whose start and resting place are the same settles on its first update.
        var still = new ItemMap(1, 0, 200, 192, 200, 192);
        still.update();
        Assert.Equal(1, still.status);
        var drop = new ItemMap(2, 0, 100, 100, 160, 192);
        for (int i = 0; i < 30 && drop.status != 1; i++) drop.update();
        Assert.Equal((1, 160, 192), ((int)drop.status, drop.x, drop.y));
        var me = Char.myCharz();
        GameScr.vItemMap.Add(drop);
        me.itemFocus = drop;
        // Picking up gives the item a new goal; its own update then takes it out of the list and
        // clears the player's focus on it.
        drop.setPoint(220, 182);
        for (int i = 0; i < 40 && GameScr.vItemMap.Count > 0; i++) drop.update();
        Assert.Empty(GameScr.vItemMap);
        Assert.Null(me.itemFocus);
    }

    /// <summary>
    /// Map 7 keeps the exit for gender 1 and drops it for 0 and 2, map 0 keeps it for gender 0, and
    /// map 3 keeps it even for gender 2 because the rule does not reach it.
    /// </summary>
    [Theory]
    [InlineData(7, 0, false)]
    [InlineData(7, 1, true)]
    [InlineData(7, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 2, true)]
    public void An_offline_exit_in_a_home_village_is_kept_for_its_race_only(int map, int gender, bool kept)
    {
        TileMap.mapID = map;
        var wp = new Waypoint(100, 100, 140, 192, true, true, "Nhà");
        Assert.Equal(kept, Waypoint.keep(wp, map, gender));
    }
}
