/*
 * Checks the decisions of auto-farming in PickMob and PickMobController against a small world
 * built by hand. Many tests ask one rule directly, such as whether an item is picked or a monster
 * hunted. Others run the controller frame by frame and count recorded requests, kills and
 * FarmTrace lines. The manual clock drives the waiting, and the settings go to a temporary record
 * folder. Since the farming state is static, the constructor resets it before each test and
 * Dispose clears it afterwards.
 */
using Sen.Client.Platform;
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests.automation;

/// <summary>
/// The rules of auto-farming on their own: which ground item is picked and why not, which skill is the best, which
/// monster is hunted or waited for, the bean threshold on big numbers, the pick-up pace and try limit, the decision
/// trace's ring, and the go-back machine's limits.
/// </summary>
[Collection("ClientStatics")]
public sealed class FarmRulesTests : IDisposable
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Read before the constructor body installs the manual clock, so Dispose can put back the
    /// clock that was there.
    /// </summary>
    private readonly IClock _oldClock = Host.Clock;
    private readonly RecordingSession _net;
    private readonly Char _me;
    /// <summary>
    /// xunit creates a new instance for each test case, so the random part gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _rms = Path.Combine(Path.GetTempPath(), "sen-farm-rules-" + Guid.NewGuid().ToString("N"));

    public FarmRulesTests()
    {
        // the farming step keeps its settings in the record store: never in the user's
        Rms.Directory = _rms;
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        Host.Clock = _clock;
        // Timestamps left at 0 now lie 100 seconds back, so a skill or timer that was never used
        // counts as ready.
        _clock.Advance(100_000);
        (_net, _) = RecordingSession.Install();
        PickMob.ResetSession();
        ItemTemplates.clear();
        // The second argument is the item type: 91 has type 6, 10 has type 0 and 225 has type 9.
        // The filter tests below depend on these types.
        ItemTemplates.add(new ItemTemplate(91, 6, -1, "Đậu Xanh", "", 1, 0, 1, -1, false));
        ItemTemplates.add(new ItemTemplate(10, 0, -1, "Áo Vải", "", 1, 0, 1, -1, false));
        ItemTemplates.add(new ItemTemplate(225, 9, -1, "Vàng", "", 1, 0, 1, -1, false));
        // Template ids double as indexes here: 0 is the ordinary monster, 1 the one with ten times
        // the HP and the type TYPE_BAY.
        Mob.arrMobTemplate = [new MobTemplate { mobTemplateId = 0, name = "Sói Xám Núi", hp = 500 }, new MobTemplate { mobTemplateId = 1, name = "Vua Heo Rừng", hp = 5000, type = Mob.TYPE_BAY }];
        _me = Char.myCharz();
        // Ownership is decided by this id: an item owned by 7 is the character's own, and the own
        // pet in the player-hunt test gets -7.
        _me.charID = 7;
        _me.cx = 100;
        _me.cy = 200;
        // Full values of 1000 make percentages easy to read: HP 180 is 18 %.
        _me.cHP = _me.cHPFull = _me.cMP = _me.cMPFull = 1000;
    }

    public void Dispose()
    {
        PickMob.ResetSession();
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        ItemTemplates.clear();
        Mob.arrMobTemplate = [];
        Service.setInstance(null);
        Host.Clock = _oldClock;
        // The record store lets go of the temporary folder before the folder is deleted.
        Rms.Reset();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a missing or locked folder does not fail the test.
        try { Directory.Delete(_rms, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// An owner of -1 means that the item belongs to nobody.
    /// </summary>
    private static ItemMap Item(int id, int template, int x, int y, int owner = -1) => new(owner, (short)id, (short)template, x, y, 0);

    /// <summary>
    /// Status follows HP, so a monster made with 0 HP is also marked dead. The spawn point equals
    /// the position, which makes distances to either one the same.
    /// </summary>
    private static Mob MobAt(int id, int template, int x, int y, long hp = 100, sbyte levelBoss = 0) =>
        new() { mobId = id, templateId = template, x = x, xFirst = x, y = y, yFirst = y, hp = hp, maxHp = 100, status = hp > 0 ? Mob.MA_WALK : Mob.MA_INHELL, levelBoss = levelBoss };

    /// <summary>
    /// The try limit is compared after the fact: an item tried 20 times gets one more attempt, and
    /// at 21 it is refused. The far item lies 300 px away and is refused because neither hunting
    /// nor distant picking is on.
    /// </summary>
    public static TheoryData<string, int, int, int, int, TpyePickItem> PickCases => new()
    {
        // case, owner, template, x offset, tries, expected
        { "nearby, nobody's", -1, 91, 30, 0, TpyePickItem.PickItemNormal },
        { "my own drop", 7, 91, 30, 0, TpyePickItem.PickItemNormal },
        { "another player's with pick-all on", 9, 91, 30, 0, TpyePickItem.PickItemNormal },
        { "blocked template", -1, 225, 30, 0, TpyePickItem.CanNotPickItem },
        { "tried 20 times: once more", -1, 91, 30, 20, TpyePickItem.PickItemNormal },
        { "tried 21 times: never again", -1, 91, 30, 21, TpyePickItem.CanNotPickItem },
        { "far, not hunting", -1, 91, 300, 0, TpyePickItem.CanNotPickItem },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void Ground_items_are_picked_by_owner_filter_tries_and_distance(string name, int owner, int template, int dx, int tries, TpyePickItem expected)
    {
        // The offset is added to the character's x of 100, so 30 puts the item at 130.
        var it = Item(1, template, _me.cx + dx, _me.cy, owner);
        it.countAutoPick = tries;
        // Compared by hand so that a failure shows the name of the case.
        Assert.True(expected == PickMobController.GetTypePickItem(it), name);
    }

    [Fact]
    public void Pick_switches_change_the_verdict()
    {
        // With pick-all on, the same kind of item was accepted in the cases above; turning the
        // switch off is what makes the owner count.
        var others = Item(1, 91, 130, 200, owner: 9);
        PickMob.IsPickItemsAll = false;
        Assert.Equal(TpyePickItem.CanNotPickItem, PickMobController.GetTypePickItem(others));
        Assert.Equal("owned by another player", PickMobController.WhyNotPick(others));
        // a map item with a pick-up range (-2) and a thrown one (0) belong to nobody
        Assert.Equal(TpyePickItem.PickItemNormal, PickMobController.GetTypePickItem(Item(2, 91, 130, 200, owner: -2)));
        Assert.Equal(TpyePickItem.PickItemNormal, PickMobController.GetTypePickItem(Item(3, 91, 130, 200, owner: 0)));

        // This item is 600 px away. Hunting accepts it under its own verdict, PickItemTanSat,
        // while distant picking accepts it as a normal pick.
        var far = Item(4, 91, 700, 200);
        PickMob.tanSat = true;
        Assert.Equal(TpyePickItem.PickItemTanSat, PickMobController.GetTypePickItem(far));
        PickMob.tanSat = false;
        PickMob.IsPickItemsDis = true;
        Assert.Equal(TpyePickItem.PickItemNormal, PickMobController.GetTypePickItem(far));
        PickMob.IsLimitTimesPickItem = false;
        // With the limit switched off the counter no longer matters, even at 500.
        far.countAutoPick = 500;
        Assert.Equal(TpyePickItem.PickItemNormal, PickMobController.GetTypePickItem(far));

        // a wanted list overrides the block list; type lists filter the rest
        PickMob.IdItemPicks.Add(225);
        // Template 225 is on the block list by default, yet being wanted lets it through. While
        // the wanted list has entries, an item outside it such as 91 is refused.
        Assert.True(PickMobController.FilterItemPick(Item(5, 225, 0, 0)));
        Assert.False(PickMobController.FilterItemPick(Item(6, 91, 0, 0)));
        PickMob.IdItemPicks.Clear();
        PickMob.TypeItemPicks.Add(6);
        // Template 91 has type 6 and passes the wanted types; template 10 has type 0 and does not.
        Assert.True(PickMobController.FilterItemPick(Item(7, 91, 0, 0)));
        Assert.False(PickMobController.FilterItemPick(Item(8, 10, 0, 0)));
        PickMob.TypeItemPicks.Clear();
        PickMob.TypeItemBlock.Add(0);
        // The reverse check: type 0 is blocked, so template 10 is refused and 91 still passes.
        Assert.False(PickMobController.FilterItemPick(Item(9, 10, 0, 0)));
        Assert.True(PickMobController.FilterItemPick(Item(10, 91, 0, 0)));
    }

    /// <summary>
    /// The defaults give an attack that costs 5 KI and was last used at 0, so its cooldown is long
    /// over. A refused skill carries paintCanNotUseSkill, the mark that keeps it from being chosen
    /// while it cools down.
    /// </summary>
    private static Skill SkillOf(sbyte template, int coolDown, int mana = 5, int manaType = 0, long lastUse = 0, bool refused = false) =>
        new()
        {
            template = new SkillTemplate { id = template, type = 1, manaUseType = manaType, name = "s" + template },
            coolDown = coolDown, manaUse = mana, lastTimeUseThisSkill = lastUse, paintCanNotUseSkill = refused,
        };

    [Fact]
    public void The_better_skill_is_the_usable_one_then_the_upgrade_then_the_longer_cooldown()
    {
        long now = mSystem.monoMillis();
        var strike = SkillOf(0, 500);
        var bolt = SkillOf(1, 900);
        // Its cooldown is shorter than the strike's, 300 against 500, so it can win just by rank;
        // this shows that rank is looked at before cooldown.
        var upgraded = SkillOf(9, 300);
        var cooling = SkillOf(4, 6000, lastUse: now - 100, refused: true);
        // The cost of 5000 KI is above the character's 1000.
        var costly = SkillOf(2, 2000, mana: 5000);
        var share = SkillOf(3, 700, mana: 50, manaType: 1);
        // Each row asks whether a beats b. The answer must be strict: on a tie it is false, so a
        // scan that keeps its current best stays with the earlier skill.
        var cases = new (Skill? a, Skill? b, bool better, string why)[]
        {
            (null, strike, false, "nothing beats nothing"),
            (strike, null, true, "something beats nothing"),
            (cooling, strike, false, "a skill still cooling down loses"),
            (strike, cooling, true, "against one still cooling down"),
            (costly, strike, false, "KI the character lacks"),
            (upgraded, strike, true, "the upgraded strike beats the base one"),
            (bolt, strike, true, "equal rank: the longer cooldown"),
            (strike, bolt, false, "the shorter cooldown loses"),
            (strike, SkillOf(5, 500), false, "equal cooldowns keep the first"),
            (share, strike, true, "a cost in percent of full KI is paid (5 % of 1000)"),
        };
        foreach (var (a, b, better, why) in cases) Assert.True(better == PickMobController.IsSkillBetter(a, b), why);

        // a refused use is forgiven once the cooldown and 25 ms passed
        _clock.Advance(5926);
        // The skill was used 100 ms before the start, so 6,026 ms have now passed, just over 6,000
        // plus 25. The check has a side effect: it clears the refusal mark itself, as the next
        // assertion shows.
        Assert.True(PickMobController.CanUseSkill(cooling));
        Assert.False(cooling.paintCanNotUseSkill);
        // With manaUseType 2 the cost is 1, whatever manaUse says; here that is 99.
        Assert.Equal(1, PickMobController.GetManaUseSkill(SkillOf(6, 100, mana: 99, manaType: 2)));
    }

    [Fact]
    public void The_bar_gives_its_best_attack_and_leaves_out_charges_buffs_and_specials()
    {
        // Without touch the skills come from keySkill, with touch from onScreenSkill, so this
        // switch selects the bar under test.
        GameCanvas.isTouch = false;
        var strike = SkillOf(0, 500);
        var bolt = SkillOf(1, 900);
        var charge = SkillOf(10, 20000);
        var buff = SkillOf(3, 30000);
        buff.template!.type = 2;
        var special = SkillOf(5, 20000);
        special.template!.type = 4;
        // The charge, the buff and the special all have far longer cooldowns than the bolt. By the
        // cooldown rule they would win, so the bolt is returned just because they are left out
        // first.
        GameScr.keySkill = [strike, null, charge, buff, special, bolt, null, null, null, null];
        Assert.Same(bolt, PickMobController.GetSkillAttack2());
        // Marking the bolt as used puts it on cooldown, and the strike is the one usable attack
        // left.
        PickMobController.SetUsedSkill(bolt);
        Assert.Same(strike, PickMobController.GetSkillAttack2());
        GameCanvas.isTouch = true;
        GameScr.onScreenSkill = new Skill?[10];
        // The touch bar is empty, and the filled key bar is not used as a fallback.
        Assert.Null(PickMobController.GetSkillAttack2());
        GameCanvas.isTouch = false;
    }

    [Fact]
    public void The_hunt_takes_the_nearest_living_monster_and_waits_where_the_earliest_died()
    {
        // With the character at x 100 the distances are 300 for far, 60 for near and tie, 10 for
        // dead, 1 for pet and 5 for super. The two closest traps, the pet and the dead one, must
        // lose to monsters further away.
        var far = MobAt(1, 0, 400, 200);
        var near = MobAt(2, 0, 160, 200);
        var tie = MobAt(3, 0, 40, 200);
        var dead = MobAt(4, 0, 110, 200, hp: 0);
        var pet = MobAt(5, 0, 101, 200);
        pet.isMobMe = true;
        var super = MobAt(6, 1, 105, 200, levelBoss: 1);
        GameScr.vMob.AddRange([far, near, tie, dead, pet, super]);
        var cases = new (Mob m, bool tanSat, string why)[]
        {
            (near, true, "alive"),
            (dead, false, "dead"),
            (pet, false, "the own pet monster"),
            (super, true, "a super monster while not avoiding them"),
        };
        foreach (var (m, ok, why) in cases) Assert.True(ok == PickMobController.IsMobTanSat(m), why);
        Assert.Same(super, PickMobController.GetMobTanSat());
        PickMob.neSieuQuai = true;
        Assert.False(PickMobController.IsMobTanSat(super));
        // 60 px on either side: the earlier in the list wins
        Assert.Same(near, PickMobController.GetMobTanSat());
        PickMob.TypeMobsTanSat.Add(1);
        // Just super has template 1, and it is being avoided, so no candidate is left.
        Assert.Null(PickMobController.GetMobTanSat());
        PickMob.TypeMobsTanSat.Clear();
        PickMob.IdMobsTanSat.AddRange([1, 4]);
        // The id list allows 1 and 4; number 4 is dead, so the hunt goes to far although near is
        // closer.
        Assert.Same(far, PickMobController.GetMobTanSat());
        PickMob.IdMobsTanSat.Clear();

        // nobody alive: the one that died first is waited for, never the pet
        foreach (var m in GameScr.vMob) m.hp = 0;
        foreach (var m in GameScr.vMob) m.status = Mob.MA_INHELL;
        long now = mSystem.monoMillis();
        // Among those that may be waited for, far died first, 9 seconds ago. The pet and super
        // died even earlier, which shows that they are left out by rule and not by time.
        far.lastDie = now - 9000;
        near.lastDie = now - 3000;
        tie.lastDie = now - 1000;
        dead.lastDie = now - 5000;
        pet.lastDie = now - 60_000;
        super.lastDie = now - 50_000;
        Assert.False(PickMobController.IsMobNext(pet));
        // a super monster is waited for only when a strong monster is due to come back as one
        Assert.False(PickMobController.IsMobNext(super));
        Assert.Same(far, PickMobController.GetMobNext());
        var strong = MobAt(7, 1, 600, 200, hp: 0);
        // Ten deaths is where NoteMobDeath stops counting. At that count the strong monster is
        // expected back as a super monster, so with avoidance on its own spawn is not waited at.
        strong.countDie = 10;
        strong.lastDie = now - 70_000;
        GameScr.vMob.Add(strong);
        Assert.False(PickMobController.IsMobNext(strong));
        Assert.True(PickMobController.IsMobNext(super, out long due));
        // The out value is the strong monster's time of death, not super's own. Dated 70 seconds
        // back, super comes ahead of far.
        Assert.Equal(strong.lastDie, due);
        Assert.Same(super, PickMobController.GetMobNext());
        PickMob.neSieuQuai = false;
        // With avoidance off the strong monster may be waited for itself, and its death is the
        // earliest in the list.
        Assert.Same(strong, PickMobController.GetMobNext());
    }

    [Fact]
    public void The_player_hunt_takes_only_players_never_a_pet_or_a_server_character()
    {
        _me.myskill = SkillOf(0, 500);
        // The character is set to free fight, so a player without a fight mode of its own is still
        // a permitted target.
        _me.cTypePk = Char.PK_TUDO;
        // Just this character has a positive id. The two pets have their owner's id negated, -12
        // and -7, and the server character has -1000.
        var player = new Char { charID = 12, cName = "Lan", cx = 300, cy = 200 };
        var theirPet = new Char { charID = -12, cName = "Đệ tử", isPet = true, cx = 310, cy = 200 };
        var boss = new Char { charID = -1000, cName = "Vua Bão", cTypePk = Char.PK_TUDO, cx = 320, cy = 200 };
        var myPet = Char.myPetz();
        myPet.charID = -7;
        myPet.cx = 330;
        GameScr.vCharInMap.AddRange([player, theirPet, boss, myPet]);
        var cases = new (Char c, bool ok, string why)[]
        {
            (player, true, "another player, free fight"),
            (theirPet, false, "a pet shown under its owner's id negated"),
            (boss, false, "a server character"),
            (myPet, false, "the own pet"),
        };
        foreach (var (c, ok, why) in cases) Assert.True(ok == PickMobController.IsCharTanSat(c), why);
        // the last one the rule takes, even with pets and bosses after it in the list
        Assert.Same(player, PickMobController.GetCharTanSat());
        // With the one permitted target gone the result is null; the pets and the boss don't fill
        // the gap.
        GameScr.vCharInMap.Remove(player);
        Assert.Null(PickMobController.GetCharTanSat());
    }

    [Fact]
    public void A_settings_record_reads_back_whole_and_any_damage_reads_as_nothing()
    {
        // The values differ from the defaults or sit at the edge of a range, so a field that is
        // not stored or is read from the wrong place shows up after the reset.
        PickMob.tsPlayer = PickMob.neSieuQuai = PickMob.isGoBack = PickMob.IsPickItemsDis = true;
        PickMob.vuotDiaHinh = PickMob.IsAutoPickItems = false;
        (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback) = (3, 2, -40, 1_000_000);
        (PickMob.HpBuff, PickMob.MpBuff, PickMob.TimesAutoPickItemMax) = (99, 1, 7);
        PickMob.IdMobsTanSat.Add(int.MaxValue);
        PickMob.TypeItemBlock.Add(-3);
        // Emptied on purpose: the default block list has entries, so an empty list must come back
        // empty and not be replaced by the defaults.
        PickMob.IdItemBlocks.Clear();
        var good = PickMob.EncodeSettings();
        // Clears the settings in between, so what is read afterwards must come from the record.
        PickMob.ResetSettings();
        Assert.True(PickMob.DecodeSettings(good));
        // Encoding again compares the whole record at once, including fields that are not asserted
        // one by one below.
        Assert.Equal(good, PickMob.EncodeSettings());
        Assert.True(PickMob.tsPlayer && PickMob.isGoBack && !PickMob.vuotDiaHinh && !PickMob.IsAutoPickItems && !PickMob.tanSat);
        Assert.Equal((3, 2, -40, 1_000_000, 99, 1, 7), (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback, PickMob.HpBuff, PickMob.MpBuff, PickMob.TimesAutoPickItemMax));
        Assert.Empty(PickMob.IdItemBlocks);
        Assert.Equal([-3], PickMob.TypeItemBlock);

        // Returns a changed copy of the good record. With resum the checksum is made to match
        // again, so the reader must reject the content itself; without it the checksum has to
        // catch the damage.
        byte[] Patched(Action<byte[]> change, bool resum = true)
        {
            var b = (byte[])good.Clone();
            change(b);
            if (resum)
            {
                // a record that is well formed as a file but says something impossible
                uint h = 2166136261;
                // This is 32-bit FNV-1a over all bytes but the last four, where the sum is stored.
                // It repeats the record's own checksum, so the two must be changed together.
                for (int i = 0; i < b.Length - 4; i++) h = (h ^ b[i]) * 16777619;
                BitConverter.GetBytes(h).CopyTo(b, b.Length - 4);
            }
            return b;
        }
        // The byte positions 0, 1, 10, 23, 25 and 26 follow the layout written by EncodeSettings.
        // If a field is moved or added there, these have to move too, or a case would test
        // something other than its label says.
        var cases = new (byte[] bytes, string why)[]
        {
            ([], "empty"),
            (good[..(good.Length / 2)], "cut in half"),
            (good[..^1], "one byte short"),
            ([.. good, 0], "one byte more"),
            (Patched(b => b[10] ^= 0x10, resum: false), "a bit flipped on the disk"),
            (Patched(b => b[0] = 2), "another version"),
            (Patched(b => b[1] = 3), "hunting monsters and players at once"),
            (Patched(b => b[23] = 100), "a bean threshold above 99"),
            (Patched(b => { b[25] = 0xFF; b[26] = 0xFF; }), "a list longer than any kept"),
            (Patched(b => b[25] = 2), "a list longer than the record"),
        };
        PickMob.ResetSettings();
        var start = PickMob.EncodeSettings();
        foreach (var (bytes, why) in cases)
        {
            Assert.True(PickMob.ReadSettings(bytes) == null, why);
            Assert.False(PickMob.DecodeSettings(bytes), why);
            // A rejected record must change nothing, not even the fields that come before the
            // damage, so the record has to be read completely before it is applied.
            Assert.Equal(start, PickMob.EncodeSettings());
        }
    }

    [Fact]
    public void Waiting_at_a_spawn_is_traced_once_and_counts_no_kill_while_the_hunted_one_falling_does()
    {
        // Without picking, the hunt is what decides each step.
        PickMob.IsAutoPickItems = false;
        PickMob.tanSat = true;
        long now = mSystem.monoMillis();
        var first = MobAt(1, 0, 300, 200, hp: 0);
        first.lastDie = now - 5000;
        var later = MobAt(2, 0, 500, 200, hp: 0);
        later.lastDie = now - 1000;
        GameScr.vMob.AddRange([first, later]);
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Updates first and advances afterwards, so the first update still sees the clock
                // at the time of the deaths set up above.
                PickMobController.Update();
                _clock.Advance(150);
            }
        }
        Steps(20);
        // Three seconds beside a dead monster that is in focus must not count as having killed it.
        Assert.Equal(0, PickMobController.Kills);
        Assert.Same(first, _me.mobFocus);
        // Twenty updates reach the same decision, but the text is written once.
        Assert.Single(FarmTrace.Texts(), t => t.StartsWith("wait at the spawn of Sói Xám Núi #1: none alive, it died earliest", StringComparison.Ordinal));

        // it comes back and is hunted; its fall is the one kill
        first.hp = 100;
        first.status = Mob.MA_WALK;
        Steps(3);
        first.hp = 0;
        first.status = Mob.MA_INHELL;
        // With a fresh time of death this monster is no longer the earliest, so the other one
        // becomes the next to wait for.
        first.lastDie = mSystem.monoMillis();
        Steps(10);
        // Ten updates see the monster dead, and its fall is still counted once.
        Assert.Equal(1, PickMobController.Kills);
        Assert.Contains("Sói Xám Núi #1 down (1 so far)", FarmTrace.Texts());
    }

    [Fact]
    public void Deaths_are_counted_up_to_ten_and_the_count_starts_again_after_the_return()
    {
        var m = MobAt(1, 0, 100, 200);
        // Two deaths more than the cap, so the count must stop at 10 while lastDie keeps being
        // updated.
        for (int i = 0; i < 12; i++) PickMob.NoteMobDeath(m);
        Assert.Equal(10, m.countDie);
        Assert.Equal(mSystem.monoMillis(), m.lastDie);
        PickMob.NoteMobLive(m);
        Assert.Equal(0, m.countDie);
    }

    [Theory]
    // HP, full HP, percent, use a bean
    [InlineData(18, 100, 20, true)]
    [InlineData(21, 100, 20, false)]
    [InlineData(1, 100, 0, false)]
    // a full HP whose product with the percentage overflows 32 and 64 bits
    [InlineData(4_000_000_000L, 20_000_000_000L, 20, true)]
    [InlineData(4_000_000_001L, 20_000_000_000L, 20, false)]
    [InlineData(1_000_000_000_000_000_000L, 9_000_000_000_000_000_000L, 20, true)]
    [InlineData(8_000_000_000_000_000_000L, 9_000_000_000_000_000_000L, 80, false)]
    public void The_bean_threshold_holds_for_any_hp(long hp, long full, int percent, bool low)
    {
        // A plain product would fail on the later rows: 4,000,000,000 x 100 exceeds 32 bits, and
        // 10^18 x 100 exceeds 64. Exactly 20 % counts as low, one point more does not, and a
        // threshold of 0 switches the rule off.
        Assert.Equal(low, PickMobController.AtOrBelowPercent(hp, full, percent));
    }

    /// <summary>
    /// Counts from the start of the test or from the last clearing of the list.
    /// </summary>
    private int Sent(sbyte cmd) => _net.Sent.Count(s => s.cmd == cmd);

    /// <summary>
    /// One round is one frame: time passes, the tick goes up, then the controller decides. The
    /// number of rounds times ms is the simulated time.
    /// </summary>
    private void Step(int times, int ms)
    {
        for (int i = 0; i < times; i++)
        {
            _clock.Advance(ms);
            GameCanvas.gameTick++;
            PickMobController.Update();
        }
    }

    [Fact]
    public void One_pick_request_goes_out_per_500_ms_and_a_refused_item_is_tried_21_times()
    {
        var it = Item(40, 91, 120, 200);
        var others = Item(41, 91, 90, 200, owner: 9);
        GameScr.vItemMap.AddRange([it, others]);
        PickMob.IsPickItemsAll = false;
        // 15 s of frames at 20 ms: the server never answers
        Step(750, 20);
        Assert.Equal(21, Sent(Cmd.ITEMMAP_MYPICK));
        Assert.Equal(21, it.countAutoPick);
        // This item is nearer, 10 px against 20, but a skipped item uses up no tries.
        Assert.Equal(0, others.countAutoPick);
        Assert.True(FarmTrace.Contains("skip item #41 Đậu Xanh: owned by another player"));
        Assert.True(FarmTrace.Contains("skip item #40 Đậu Xanh: refused 21 times"));
        // the requests were at least half a second apart
        _net.Sent.Clear();
        // Resetting the counter makes the item eligible again; 50 frames of 20 ms are one second,
        // which has room for two requests.
        it.countAutoPick = 0;
        Step(50, 20);
        Assert.Equal(2, Sent(Cmd.ITEMMAP_MYPICK));
    }

    [Fact]
    public void Beans_are_used_at_the_threshold_and_the_reason_is_traced()
    {
        GameScr.hpPotion = 3;
        _me.arrItemBag = [new Item { template = ItemTemplates.get(91), templateId = 91, quantity = 3 }];
        PickMob.HpBuff = 20;
        // 180 of 1000 is 18 %, below the threshold of 20.
        _me.cHP = 180;
        Step(1, 20);
        Assert.Equal(1, Sent(Cmd.USE_ITEM));
        Assert.True(FarmTrace.Contains("bean: HP 18 % ≤ 20 %"));
        // No server answers, so the healing is set by hand. At 90 % another 12 seconds of frames
        // must not use a second bean.
        _me.cHP = 900;
        Step(600, 20);
        Assert.Equal(1, Sent(Cmd.USE_ITEM));
    }

    [Theory]
    // text, handled, HP threshold, KI threshold after it
    [InlineData("hp 30", true, 30, 0)]
    [InlineData("MP 45", true, 0, 45)]
    [InlineData("hp 0", true, 0, 0)]
    [InlineData("hp 100", true, 0, 0)]
    [InlineData("hp -5", true, 0, 0)]
    [InlineData("hp x", true, 0, 0)]
    [InlineData("hpx 30", false, 0, 0)]
    [InlineData("chào hp 30", false, 0, 0)]
    public void Bean_thresholds_are_typed_on_the_chat_line(string text, bool handled, int hp, int mp)
    {
        // Values from 1 to 99 are stored; 0, 100, negative numbers and non-numbers are handled
        // too, but leave the threshold at 0. The command must open the line and be followed by a
        // space, and its case doesn't matter.
        Assert.Equal(handled, PickMob.Chat(text));
        Assert.Equal((hp, mp), (PickMob.HpBuff, PickMob.MpBuff));
    }

    [Fact]
    public void Walking_over_terrain_climbs_the_hill_between_first()
    {
        // ground on row 11 (feet at 264), a hill on columns 15..17 whose only top is row 6 (feet at 144)
        TileMap.tmw = 40;
        TileMap.tmh = 12;
        TileMap.pxw = 960;
        TileMap.pxh = 288;
        TileMap.maps = new int[480];
        TileMap.types = new int[480];
        // Tiles are 24 px, so row 11 starts at 264 and row 6 at 144. The array is stored row by
        // row, 40 to a row. Columns 15 to 17 get their top at row 6 and have no ground below it.
        for (int x = 0; x < 40; x++) TileMap.types[(x is >= 15 and <= 17 ? 6 : 11) * 40 + x] = TileMap.T_TOP;
        _me.cx = 50;
        _me.cy = 264;
        _me.statusMe = Char.A_STAND;
        // The walk from x 50 to 600 crosses the hill, so the target becomes a point on top of it:
        // column 17 starts at 17 x 24 = 408.
        PickMobController.Move(600, 264);
        // the first hill column met from the target towards the character
        Assert.Equal((408, 144), (_me.walkX, _me.walkY));
        PickMob.vuotDiaHinh = false;
        PickMobController.Move(600, 264);
        // With terrain crossing off the target is passed on unchanged, hill or not.
        Assert.Equal((600, 264), (_me.walkX, _me.walkY));
        PickMob.vuotDiaHinh = true;
        // a target up on the hill, or a character already up there, is walked to at once
        PickMobController.Move(380, 144);
        // 380 lies in column 15 and 144 is its top, so the target is on the hill itself.
        Assert.Equal((380, 144), (_me.walkX, _me.walkY));
        PickMobController.Move(200, 264);
        // 200 lies in column 8, before the hill, so there is nothing to climb on the way.
        Assert.Equal((200, 264), (_me.walkX, _me.walkY));
    }

    [Fact]
    public void The_trace_keeps_the_last_200_and_counts_repeats()
    {
        FarmTrace.Reset();
        // With room for 200 entries, 250 different texts push out the first 50, so the oldest one
        // left is number 50.
        for (int i = 0; i < 250; i++) FarmTrace.Add("decision " + i);
        FarmTrace.Add("decision 249");
        FarmTrace.Add("decision 249");
        var all = FarmTrace.Entries();
        Assert.Equal(FarmTrace.Capacity, all.Count);
        Assert.Equal("decision 50", all[0].text);
        // The same text in a row raises the repeat count of the last entry and takes no new slot.
        // The total still counts each call: 250 + 2 = 252.
        Assert.Equal(("decision 249", 3), (all[^1].text, all[^1].repeats));
        Assert.Equal(252, FarmTrace.total);
    }

    [Fact]
    public void Go_back_runs_once_gives_up_on_a_zone_that_never_comes_and_when_switched_off()
    {
        GameCanvas.menu = new Menu();
        ModFunc.GI().canUpdate = true;
        // The character is already on the target map but in zone 1 instead of 3, so the zone
        // change is the step that gets stuck.
        TileMap.mapID = 5;
        TileMap.zoneID = 1;
        PickMob.isGoBack = true;
        (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback) = (5, 3, 300, 200);
        Assert.True(PickMob.GoBack());
        // A second start is refused while the first run is active.
        Assert.False(PickMob.GoBack());
        // The bound of 1,000 frames, 50 seconds in all, turns a machine that does not stop into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 1000 && PickMob.IsGoBackRunning; i++)
        {
            _clock.Advance(50);
            PickMob.UpdateFrame();
        }
        Assert.False(PickMob.IsGoBackRunning);
        // The zone id is not changed by the test, so each request goes unanswered and the machine
        // stops at its try limit.
        Assert.Equal(PickMob.GOBACK_MAX_ZONE_TRIES, Sent(Cmd.ZONE_CHANGE));
        Assert.True(FarmTrace.Contains("go-back given up: zone 3 refused 5 times"));

        // the switch turned off stops it at the next frame
        Assert.True(PickMob.GoBack());
        PickMob.isGoBack = false;
        PickMob.UpdateFrame();
        Assert.False(PickMob.IsGoBackRunning);
        Assert.True(FarmTrace.Contains("go-back given up: the go-back switch is off"));
        // This switch belongs to the shared ModFunc instance, so it is put back before other tests
        // use it.
        ModFunc.GI().canUpdate = false;
    }
}
