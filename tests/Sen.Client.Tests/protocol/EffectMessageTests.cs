/*
 * Feeds hand-built server messages through the dispatcher and checks the state they leave on
 * characters, monsters, bosses and screens; the last test drives the map loader directly instead.
 * In turns a writer callback into a message, Dispatch hands it to the controller, and the
 * assertions then read static game state such as GameScr, Char.myCharz() and the screen
 * singletons. Because that state is shared, the class sits in the ClientStatics collection, whose
 * tests xUnit does not run in parallel, and the constructor and Dispose reset it around each test.
 * Time never passes by waiting: tests call update methods or move a timestamp.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.Protocol;

/// <summary>Holds, freezes, timed effects, scripted bosses, radar cards and the crack-ball draw through the real dispatcher.</summary>
[Collection("ClientStatics")]
public sealed class EffectMessageTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sen-effects");
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the previous directory
    /// before the constructor points Rms at the temporary one.
    /// </summary>
    private readonly string _savedRms = Rms.Directory;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and each starts
    /// with empty character and monster lists.
    /// </summary>
    public EffectMessageTests()
    {
        RecordingSession.Install();
        Char.resetStatics();
        Controller.reset();
        UiHooks.reset();
        GameScr.resetEffects();
        RadarScr.reset();
        CrackBallScr.reset();
        Rms.Directory = _dir.FullName;
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        // Gives the player a known id that differs from the ids the tests use for others, such as
        // 7, 9, 555 and -100. The player is not put in vCharInMap.
        Char.myCharz().charID = 1;
    }

    public void Dispose()
    {
        Service.setInstance(null);
        UiHooks.reset();
        Controller.reset();
        Char.resetStatics();
        GameScr.resetEffects();
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        RadarScr.reset();
        CrackBallScr.reset();
        // The static path is put back before the folder is deleted, so Rms is not left pointing at
        // a directory that no longer exists.
        Rms.Directory = _savedRms;
        _dir.Delete(true);
    }

    /// <summary>
    /// The body must write fields in exactly the order the handler reads them, since nothing in the
    /// payload names them. An empty body may give null data, which becomes an empty array.
    /// </summary>
    private static Message In(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        return new Message(cmd, w.getData() ?? []);
    }

    private static void Dispatch(Message m) => Controller.gI().onMessage(m);

    /// <summary>
    /// Listing the character in vCharInMap is what lets a message find it by id; a test that wants
    /// an unknown character skips this helper.
    /// </summary>
    private static Char Other(int id)
    {
        var c = new Char { charID = id, cx = 80, cy = 50 };
        GameScr.vCharInMap.Add(c);
        return c;
    }

    /// <summary>
    /// The id is the list count before adding, so it equals the monster's index in vMob: the first
    /// one gets 0, the value the messages write to address it.
    /// </summary>
    private static Mob AddMob()
    {
        var m = new Mob { mobId = GameScr.vMob.Count, x = 100, xFirst = 100, y = 50, yFirst = 50, status = Mob.MA_WALK };
        m.applyServerHp(1000, 1000);
        GameScr.vMob.Add(m);
        return m;
    }

    /// <summary>An area skill (kind 0) of a caster, with one monster and two characters listed.</summary>
    private static Message Area(int caster, int paint, int mobIndex, int seconds, params int[] chars) => In(Cmd.SKILL_NOT_FOCUS, w =>
    {
        w.writeByte(0);
        w.writeInt(caster);
        w.writeShort(paint);
        // The monster count is fixed at one, followed by its index and its seconds. The characters
        // come after as a count and then id and seconds pairs, so every target carries its own
        // duration.
        w.writeByte(1);
        w.writeByte(mobIndex);
        w.writeByte(seconds);
        w.writeByte(chars.Length);
        foreach (var c in chars)
        {
            w.writeInt(c);
            w.writeByte(seconds);
        }
    });

    /// <summary>
    /// Caster -1000 is never added to vCharInMap, so this pins that a missing caster does not stop
    /// the target lists from being applied. The player is also absent from that list and must still
    /// be matched by its own id.
    /// </summary>
    [Fact]
    public void A_freeze_from_a_caster_not_in_the_map_still_freezes_the_listed_player_and_monster()
    {
        var me = Char.myCharz();
        var m = AddMob();
        Dispatch(Area(-1000, 42, 0, 3, me.charID));
        Assert.True(me.isFreez);
        Assert.True(me.isLockMove);
        Assert.True(GameScr.isFreez);
        Assert.Equal(3, me.freezSeconds);
        Assert.True(m.isFreez);
        Assert.Equal(3, m.seconds);
    }

    /// <summary>
    /// The frozen column speaks for the character only; the monster is checked separately against
    /// the paint range. Paints 41 and 49 sit just outside 42 to 48 and 48 is its upper edge. With
    /// paint 45 the charging character is spared while the monster still freezes.
    /// </summary>
    [Theory]
    [InlineData(41, false, true)]  // not a freezing paint: the lists are read and nobody freezes
    [InlineData(49, false, true)]
    [InlineData(48, true, true)]
    [InlineData(45, false, false)] // a charging character is not frozen
    public void Which_paints_freeze_and_who_is_spared(int paint, bool frozen, bool idle)
    {
        var other = Other(7);
        other.isStandAndCharge = !idle;
        var m = AddMob();
        var msg = Area(7, paint, 0, 2, 7);
        Dispatch(msg);
        Assert.Equal(frozen, other.isFreez);
        Assert.Equal(paint is >= 42 and <= 48, m.isFreez);
    }

    [Fact]
    public void A_freeze_ends_by_its_own_time_and_the_player_walks_again()
    {
        var me = Char.myCharz();
        Dispatch(Area(-1000, 42, 0, 1, me.charID));
        Assert.True(me.isLockMove);
        // Moves the start of the freeze back instead of sleeping: 1500 ms exceeds the one-second
        // freeze, so the next updateCombat call finds it over and must release the movement lock
        // too.
        me.lastFreez -= 1500;
        me.updateCombat();
        Assert.False(me.isFreez);
        Assert.False(me.isLockMove);
    }

    /// <summary>
    /// Only the first two bytes are common to all holds: the action (1 sets, 0 removes, 2 clears
    /// first) and the target kind (0 character, 1 monster). The rest differs in content and order,
    /// so each caller writes it; action 2, for example, puts a character id before the effect.
    /// </summary>
    private static Message Hold(int action, int target, Action<myWriter> rest) => In(Cmd.HOLD, w =>
    {
        w.writeByte(action);
        w.writeByte(target);
        rest(w);
    });

    [Fact]
    public void Holds_and_statuses_are_set_and_removed_and_action_2_clears_first()
    {
        var me = Char.myCharz();
        var other = Other(9);
        // Effect 32 names two characters, the holder and then the held. The effect id lands on the
        // holder (9), while holdBy and the movement lock land on the player.
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(32); w.writeInt(9); w.writeInt(me.charID); }));
        Assert.Equal(32, other.holdEffID);
        Assert.Same(other, me.holdBy);
        Assert.True(me.isLockMove);
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(41); w.writeInt(me.charID); }));
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(40); w.writeInt(9); }));
        Assert.True(me.sleepEff);
        Assert.True(other.blindEff);
        // Action 2 takes every effect of the first character away, then still reads and applies (as a removal)
        // the effect and character that follow.
        Dispatch(Hold(2, 0, w => { w.writeInt(me.charID); w.writeUnsignedByte(40); w.writeInt(9); }));
        // Sleep, the hold and the movement lock all go, although the message names none of them:
        // they belong to its first character. Blindness leaves character 9 because effect 40 is
        // the one named after it.
        Assert.False(me.sleepEff);
        Assert.Null(me.holdBy);
        Assert.False(me.isLockMove);
        Assert.False(other.blindEff);
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(33); w.writeInt(9); }));
        Assert.True(other.protectEff);
        // Stone only ever applies to the player itself.
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(42); w.writeInt(9); }));
        Assert.False(other.stone);
        Dispatch(Hold(1, 0, w => { w.writeUnsignedByte(42); w.writeInt(me.charID); }));
        Assert.True(me.stone);
        Assert.True(me.isLockMove);
        Dispatch(Hold(0, 0, w => { w.writeUnsignedByte(42); w.writeInt(me.charID); }));
        Assert.False(me.stone);
        Assert.False(me.isLockMove);
    }

    [Fact]
    public void Monster_holds_follow_the_holder()
    {
        var me = Char.myCharz();
        var m = AddMob();
        // For a monster the effect is followed by its one-byte index. Only setting effect 32 adds
        // a holder id; sleep (41) and both removals below end at the index.
        Dispatch(Hold(1, 1, w => { w.writeUnsignedByte(32); w.writeByte(0); w.writeInt(me.charID); }));
        Assert.Equal(32, m.holdEffID);
        Assert.Same(m, me.holdMob);
        Dispatch(Hold(1, 1, w => { w.writeUnsignedByte(41); w.writeByte(0); }));
        Assert.True(m.sleepEff);
        Dispatch(Hold(0, 1, w => { w.writeUnsignedByte(32); w.writeByte(0); }));
        Dispatch(Hold(0, 1, w => { w.writeUnsignedByte(41); w.writeByte(0); }));
        Assert.Equal(0, m.holdEffID);
        Assert.False(m.sleepEff);
    }

    [Fact]
    public void Timed_effects_join_leave_and_are_read_whole_for_a_character_not_in_the_map()
    {
        var me = Char.myCharz();
        // Builds the add form (leading 0) of the timed effect message, varying only the character
        // and the effect id. The other two forms are shorter: 1 removes one effect by id, and 2
        // empties the character's whole list.
        Message Add(int charId, short id) => In(Cmd.CHAR_EFFECT, w =>
        {
            w.writeByte(0);
            w.writeInt(charId);
            w.writeShort(id);
            w.writeByte(1);
            w.writeByte(-1);
            w.writeShort(1);
            w.writeByte(0);
        });
        Dispatch(Add(me.charID, 10));
        Dispatch(Add(me.charID, 11));
        Assert.Equal([10, 11], me.vEffChar.Select(e => e.effId));
        Assert.True(me.vEffChar[0].forever);
        Dispatch(In(Cmd.CHAR_EFFECT, w => { w.writeByte(1); w.writeInt(me.charID); w.writeShort(10); }));
        Assert.Equal([11], me.vEffChar.Select(e => e.effId));
        Dispatch(In(Cmd.CHAR_EFFECT, w => { w.writeByte(2); w.writeInt(me.charID); }));
        Assert.Empty(me.vEffChar);
        // Unknown character: the message is read to its end and changes nothing.
        var unknown = Add(555, 12);
        Dispatch(unknown);
        Assert.Empty(me.vEffChar);
    }

    /// <summary>
    /// Builds an ordinary monster first and lets the factory turn it into a boss. The cast makes
    /// the test fail at once if the name yields another type, and the id again equals the index in
    /// vMob.
    /// </summary>
    private static NewBoss AddBoss()
    {
        var plain = new Mob(GameScr.vMob.Count, false, false, false, false, false, 48, 0, 60000, 18, 60000, 200, 100, Mob.MA_WALK, 0);
        var b = (NewBoss)BossMob.create("NewBoss", plain);
        GameScr.vMob.Add(b);
        return b;
    }

    [Fact]
    public void A_new_style_boss_moves_strikes_its_targets_flies_off_and_dies()
    {
        var me = Char.myCharz();
        me.cx = 150;
        me.cy = 100;
        var b = AddBoss();
        Dispatch(In(Cmd.BIG_BOSS_2, w => { w.writeByte(10); w.writeByte(b.mobId); w.writeShort(170); w.writeShort(100); }));
        Assert.Equal((170, 100), (b.xTo, b.yTo));
        // The move message only sets the destination; the boss travels during update, and twenty
        // ticks are enough to arrive at x 170.
        for (int i = 0; i < 20; i++) b.update();
        Assert.Equal(170, b.x);
        // Action 13 shows up as attackType 3. It carries a count of two, then id and damage pairs,
        // and last the facing direction. Id 999 matches nobody, so its slot stays null while the
        // player keeps slot 0.
        Dispatch(In(Cmd.BIG_BOSS_2, w =>
        {
            w.writeByte(13);
            w.writeByte(b.mobId);
            w.writeByte(2);
            w.writeInt(me.charID);
            w.writeInt(120);
            w.writeInt(999);
            w.writeInt(5);
            w.writeByte(-1);
        }));
        Assert.Equal(Mob.MA_ATTACK, b.status);
        Assert.Equal(3, b.attackType);
        Assert.Same(me, b.cAttack[0]);
        Assert.Null(b.cAttack[1]);
        Assert.Equal(-1, b.dir);
        // The attack lasts ATTACK_TICKS updates, after which the boss must return to waiting by
        // itself.
        for (int i = 0; i < NewBoss.ATTACK_TICKS; i++) b.update();
        Assert.Equal(Mob.MA_STANDWAIT, b.status);
        // Action 21 sends the boss to a point far above the map; after enough updates to get there
        // it must end in MA_INHELL.
        Dispatch(In(Cmd.BIG_BOSS_2, w => { w.writeByte(21); w.writeByte(b.mobId); w.writeShort(170); w.writeShort(-300); }));
        for (int i = 0; i < 80; i++) b.update();
        Assert.Equal(Mob.MA_INHELL, b.status);
    }

    /// <summary>
    /// Index 0 holds an ordinary monster, so the action 11 message finds something that is not a
    /// boss. The cases pass by not throwing and by leaving the later boss where it was.
    /// </summary>
    [Fact]
    public void Boss_messages_without_their_boss_read_only_what_finds_it()
    {
        AddMob();
        Dispatch(In(Cmd.BIG_BOSS, w => { w.writeByte(3); w.writeShort(10); w.writeShort(20); }));
        Dispatch(In(Cmd.BIG_BOSS_2, w => { w.writeByte(11); w.writeByte(0); w.writeByte(0); w.writeByte(1); }));
        var b = AddBoss();
        int x = b.x;
        Dispatch(In(Cmd.BIG_BOSS_2, w => { w.writeByte(8); w.writeShort(1); }));
        Dispatch(In(Cmd.BIG_BOSS_2, w => { w.writeByte(9); }));
        Assert.Equal(x, b.x);
        // A NewBoss in the list does not count as a big boss for this lookup.
        Assert.Null(Mob.getBigBoss());
    }

    [Fact]
    public void The_titan_event_and_its_holds()
    {
        var me = Char.myCharz();
        var titan = Other(-100);
        titan.isTitan = true;
        // Action 1 holds the player and also places it at the given point, here (33, 44). Action 0
        // carries only the id, and action 3 carries no character at all, just the percentage.
        Dispatch(In(Cmd.TITAN_HOLD, w => { w.writeByte(1); w.writeInt(me.charID); w.writeShort(33); w.writeShort(44); }));
        Assert.True(me.isTitanHold);
        Assert.Equal((33, 44), (me.cx, me.cy));
        Dispatch(In(Cmd.TITAN_HOLD, w => { w.writeByte(0); w.writeInt(me.charID); }));
        Assert.False(me.isTitanHold);
        Dispatch(In(Cmd.TITAN_HOLD, w => { w.writeByte(3); w.writeByte(70); }));
        Assert.Equal(70, GameScr.titanPercent);
        // After the caster, a type and a point comes a count of one target with its id and damage;
        // the 40 must surface as the floating text "-40".
        Dispatch(In(Cmd.BOSS_SKILL, w =>
        {
            w.writeInt(-100);
            w.writeByte(2);
            w.writeShort(50);
            w.writeShort(60);
            w.writeByte(1);
            w.writeInt(me.charID);
            w.writeInt(40);
        }));
        Assert.Contains("-40", GameScr.flyTextString);
    }

    /// <summary>
    /// Writes one card in wire order. The figure flag decides what follows it: four shorts for a
    /// figure, or a single template id otherwise, so flag and branch must agree or every later
    /// field shifts. The card ends with a count of one and that single option.
    /// </summary>
    private static void WriteCard(myWriter w, short id, int level, bool figure)
    {
        w.writeShort(id);
        w.writeShort(5100 + id);
        w.writeByte(1);
        w.writeByte(2);
        w.writeByte(5);
        w.writeByte(figure ? 1 : 0);
        if (figure)
        {
            w.writeShort(1);
            w.writeShort(2);
            w.writeShort(3);
            w.writeShort(4);
        }
        else w.writeShort(7);
        w.writeUTF("Thẻ " + id);
        w.writeUTF("info");
        w.writeByte(level);
        w.writeByte(0);
        w.writeByte(1);
        w.writeUnsignedByte(0);
        w.writeShort(3);
        w.writeByte(1);
    }

    [Fact]
    public void The_radar_collection_opens_its_screen_and_follows_use_level_and_amount()
    {
        Dispatch(In(Cmd.RADA_CARD, w =>
        {
            w.writeByte(0);
            w.writeShort(3);
            WriteCard(w, 0, 1, false);
            WriteCard(w, 1, 0, true);
            WriteCard(w, 2, 2, false);
        }));
        var scr = RadarScr.gI();
        Assert.Same(scr, GameCanvas.currentScreen);
        // Cards above level 0 are counted as owned: levels 1, 0 and 2 give 2 of 3. Raising card 1
        // to level 1 further down makes it 3 of 3.
        Assert.Equal((2, 3), (scr.num, scr.numMax));
        // A figure card carries no template id on the wire, so it reads as -1.
        Assert.Equal(-1, scr.list[1].templateId);
        // The number is the card's position starting at 1, not its id, which starts at 0 here.
        Assert.Equal([1, 2, 3], scr.list.Select(c => c.no));
        Assert.Equal(7, scr.list[0].templateId);
        Assert.Equal(1, scr.list[0].itemOption[0].activeCard);
        Dispatch(In(Cmd.RADA_CARD, w => { w.writeByte(1); w.writeShort(2); w.writeByte(1); }));
        Assert.Equal([2], scr.listUse.Select(c => (int)c.id));
        Dispatch(In(Cmd.RADA_CARD, w => { w.writeByte(2); w.writeShort(1); w.writeByte(1); }));
        Assert.Equal((3, 3), (scr.num, scr.numMax));
        // Card 2 was put in use above, so its new amount and maximum must be visible through
        // listUse as well.
        Dispatch(In(Cmd.RADA_CARD, w => { w.writeByte(3); w.writeShort(2); w.writeByte(4); w.writeByte(7); }));
        Assert.Equal((4, 7), (scr.listUse[0].amount, scr.listUse[0].max));
        var me = Char.myCharz();
        Dispatch(In(Cmd.RADA_CARD, w => { w.writeByte(4); w.writeInt(me.charID); w.writeShort(1); w.writeByte(2); }));
        Assert.Equal((1, 2), (me.idAuraEff, me.idEff_Set_Item));
    }

    [Fact]
    public void The_crack_ball_draw_opens_and_shows_its_results()
    {
        // Opening sends a count of two images and then their ids, with the price of 5000 further
        // on. The result message, action 1, likewise sends a count before its ids.
        Dispatch(In(Cmd.LUCKY_ROUND, w =>
        {
            w.writeByte(0);
            w.writeByte(2);
            w.writeShort(5300);
            w.writeShort(5301);
            w.writeByte(0);
            w.writeInt(5000);
            w.writeShort(-1);
        }));
        var scr = CrackBallScr.gI();
        Assert.Same(scr, GameCanvas.currentScreen);
        Assert.Equal([5300, 5301], scr.idImage.Select(i => (int)i));
        Assert.Equal(5000, scr.price);
        Dispatch(In(Cmd.LUCKY_ROUND, w => { w.writeByte(1); w.writeByte(1); w.writeShort(1091); }));
        Assert.Equal([1091], scr.result.Select(i => (int)i));
        Assert.Equal(0, scr.tResult);
    }

    [Fact]
    public void Map_weather_and_scenery_reach_the_effect_layer()
    {
        var hooks = new GameScrHooks();
        MapLoader.screen = hooks;
        try
        {
            MapLoader.keyValueAction("beff", "2");
            // The repeated "2" and the unknown "99" must add nothing, which leaves a single snow
            // entry.
            MapLoader.keyValueAction("beff", "2");
            MapLoader.keyValueAction("beff", "99");
            MapLoader.keyValueAction("eff", "1.1.120.200.-1.1");
            Assert.Equal([BackgroudEffect.TYPE_SNOW], BackgroudEffect.vBgEffect.Select(e => e.type));
            Assert.Single(EffecMn.vEff);
            Assert.True(EffecMn.vEff[0].forever);
            Assert.False(Sen.Client.Sound.isRaining);
            // Rain is the type that also switches on a looping sound flag, so clearing the map has
            // to turn that off as well as empty both effect lists.
            MapLoader.keyValueAction("beff", "1");
            Assert.True(Sen.Client.Sound.isRaining);
            EffectsLayer.onMapClear();
            Assert.Empty(BackgroudEffect.vBgEffect);
            Assert.Empty(EffecMn.vEff);
            Assert.False(Sen.Client.Sound.isRaining);
        }
        finally
        {
            // Dispose does not reset the loader or the sound, so this test does it itself, even
            // when an assertion fails.
            MapLoader.Reset();
            Sen.Client.Sound.reset();
        }
    }
}
