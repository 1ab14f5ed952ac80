using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// Auto-farming of the real client against the local server over loopback: the hunt takes the nearest monster and
/// then the next, its attacks keep their pace, loot reaches the bag while another player's drop is left alone and a
/// refused one is given up, and after a death the go-back returns the character to its spot, where it farms on.
/// </summary>
[Collection("ClientStatics")]
public sealed class FarmEndToEndTests : IAsyncDisposable
{
    private readonly LoopbackGame _game = new("farm") { ReadKeys = true, PaintFigures = true };

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    /// <summary>Called after every frame (the tests watch the hunt through it).</summary>
    private Action? _watch;

    private bool Pump(Func<bool> until, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            _game.Frame();
            _watch?.Invoke();
        }
        return until();
    }

    private T OnMe<T>(Func<Zone, Player, T> work)
    {
        var task = _game.OnMe(work);
        Assert.True(task.Wait(LoopbackGame.T), "the zone did not answer");
        return task.Result;
    }

    /// <summary>A new character past the skills task, standing in the first hunting ground at (x, its ground).</summary>
    private Char EnterHuntingGround(Func<ServerMap, int> x)
    {
        var me = _game.Enter("SenSan", canvasMenus: true);
        _game.Until(() => ModFunc.GI().canUpdate, "the automation never started");
        var ground = _game.Game.World.Map(0)!;
        OnMe((z, p) =>
        {
            z.SetTask(p, Sen.Content.Tasks.SkillsTask);
            z.SendToMap(p, ground, x(ground), ground.SpawnY);
            return 0;
        });
        _game.Until(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0 && ModFunc.GI().canUpdate, "never reached the hunting ground");
        _game.Until(() => me.taskMaint is { taskId: >= 2 } && GameScr.keySkill.Any(s => s != null), "the skills never reached the bar", 1000);
        // a sturdy hunter, so the test is about choices and not about luck
        OnMe((_, p) =>
        {
            p.Stats.Hp = p.Stats.HpFull = p.Stats.Mp = p.Stats.MpFull = 1_000_000;
            p.Stats.Damage = 400;
            return 0;
        });
        return me;
    }

    private static long Dist2(int x1, int y1, int x2, int y2) => (long)(x2 - x1) * (x2 - x1) + (long)(y2 - y1) * (y2 - y1);

    private static Mob NearestAlive(Char me, Mob? except = null) =>
        GameScr.vMob.Where(m => m != except && !m.isMobMe && PickMobController.IsAlive(m))
            .OrderBy(m => Dist2(me.cx, me.cy, m.xFirst, m.yFirst)).First();

    [Fact]
    public void The_hunt_kills_the_nearest_monster_then_the_next_nearest_and_attacks_at_least_100_ms_apart()
    {
        var me = EnterHuntingGround(map => map.Mobs[0].X - 30);
        PickMob.IsAutoPickItems = false;
        var expectedFirst = NearestAlive(me);
        var targets = new List<Mob>();
        var expectations = new List<Mob> { expectedFirst };
        var attacks = new List<long>();
        long lastStamp = -1;
        Mob? dying = null;
        _watch = () =>
        {
            if (PickMob.tanSat && me.mobFocus is { } f && PickMobController.IsAlive(f) && (targets.Count == 0 || targets[^1] != f)) targets.Add(f);
            // the hunt's own send times: a skill's cooldown stamp also moves when the server corrects it
            if (PickMobController.LastAttackAt != lastStamp && PickMobController.LastAttackAt != 0)
            {
                lastStamp = PickMobController.LastAttackAt;
                attacks.Add(lastStamp);
            }
            // the first target fell: the next expected one is the nearest to where the character stands now
            if (dying == null && targets.Count > 0 && !PickMobController.IsAlive(targets[0]))
            {
                dying = targets[0];
                expectations.Add(NearestAlive(me, dying));
            }
        };
        // the game's own focus search may have picked something: the hunt starts from a clean focus
        me.clearFocus();
        PickMob.tanSat = true;
        bool twoKills = Pump(() => PickMobController.Kills >= 2, 6000);
        PickMob.tanSat = false;
        _watch = null;
        Assert.True(twoKills, "two monsters were not killed: " + string.Join(" | ", FarmTrace.Texts().TakeLast(12)) + " | refused: " + string.Join(" | ", Sen.Client.Platform.Log.RecentContaining("refused").TakeLast(5)));
        Assert.True(targets.Count >= 2, "fewer than two targets");
        Assert.Same(expectations[0], targets[0]);
        Assert.Same(expectations[1], targets[1]);
        Assert.True(attacks.Count >= 2, "fewer than two attacks");
        for (int i = 1; i < attacks.Count; i++) Assert.True(attacks[i] - attacks[i - 1] >= 100, "attacks " + (attacks[i] - attacks[i - 1]) + " ms apart");

        // the trace says why: each target with its reason and distance, each kill
        var trace = FarmTrace.Texts();
        string first = PickMobController.MobLabel(targets[0]);
        Assert.Contains(trace, t => (t.StartsWith("target " + first + ": nearest eligible, ", StringComparison.Ordinal) || t.StartsWith("target " + first + ": focused and eligible, ", StringComparison.Ordinal)) && t.EndsWith(" px", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith("target " + PickMobController.MobLabel(targets[1]) + ": nearest eligible", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith(first + " down", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith("skill ", StringComparison.Ordinal));
        Assert.Contains(Sen.Content.Mobs.All, t => first.StartsWith(t.Name + " #", StringComparison.Ordinal));
    }

    [Fact]
    public void Loot_reaches_the_bag_another_players_drop_is_never_asked_for_and_a_refused_one_is_given_up()
    {
        var me = EnterHuntingGround(map => map.Mobs[0].X - 30);
        int myId = me.charID;
        // two beans lie beside the character: one of another player's (reserved a minute), one of nobody's
        var (theirs, free) = OnMe((z, p) =>
        {
            long now = z.Now;
            var a = z.Ground.Drop((short)91, (short)(p.X + 20), (short)p.Y, myId + 1000, now + 60_000, now + 120_000);
            var b = z.Ground.Drop((short)91, (short)(p.X - 20), (short)p.Y, -1, 0, now + 120_000);
            z.Broadcast(Cmd.ITEMMAP_ADD, Sen.Server.Wire.ItemMapAdd(a), null);
            z.Broadcast(Cmd.ITEMMAP_ADD, Sen.Server.Wire.ItemMapAdd(b), null);
            return (a.Id, b.Id);
        });
        Assert.True(Pump(() => GameScr.vItemMap.Any(i => i.itemMapID == theirs) && GameScr.vItemMap.Any(i => i.itemMapID == free), 600), "the drops never appeared");
        int beansBefore = GameScr.hpPotion;
        PickMob.IsAutoPickItems = true;
        PickMob.IsPickItemsAll = false;
        Assert.True(Pump(() => !GameScr.vItemMap.Any(i => i.itemMapID == free), 1500), "the free bean was never picked");
        Assert.True(Pump(() => GameScr.hpPotion > beansBefore, 600), "the bean never reached the bag");
        // a while later the other player's bean still lies there, never asked for
        Pump(() => false, 400);
        var left = Assert.Single(GameScr.vItemMap, i => i.itemMapID == theirs);
        Assert.Equal(0, left.countAutoPick);
        Assert.Contains(FarmTrace.Texts(), t => t.StartsWith("skip item #" + theirs + " ", StringComparison.Ordinal) && t.EndsWith(": owned by another player", StringComparison.Ordinal));

        // with pick-all on it is asked for, refused by the server every time, and given up after the 21st try
        PickMob.IsPickItemsAll = true;
        Assert.True(Pump(() => left.countAutoPick > PickMob.TimesAutoPickItemMax, 8000), "tried only " + left.countAutoPick + " times");
        Pump(() => false, 600);
        Assert.Equal(PickMob.TimesAutoPickItemMax + 1, left.countAutoPick);
        Assert.Contains(GameScr.vItemMap, i => i.itemMapID == theirs);
        Assert.Contains(FarmTrace.Texts(), t => t.EndsWith(": refused 21 times", StringComparison.Ordinal));
        bool stillThere = OnMe((z, _) => z.Ground.Peek(theirs) != null);
        Assert.True(stillThere);
    }

    [Fact]
    public async Task The_player_hunt_in_the_ring_strikes_the_other_fighter_and_never_a_pet()
    {
        var me = _game.Enter("SenSan", canvasMenus: true);
        _game.Until(() => ModFunc.GI().canUpdate, "the automation never started");
        PickMob.IsAutoPickItems = false;
        var ring = _game.Game.World.Map(Sen.Content.Arena.Ring)!;
        OnMe((z, p) =>
        {
            z.SetTask(p, Sen.Content.Tasks.SkillsTask);
            p.Stats.Hp = p.Stats.HpFull = p.Stats.Mp = p.Stats.MpFull = 1_000_000;
            z.SendToMap(p, ring, ring.SpawnX, ring.SpawnY);
            return 0;
        });
        _game.Until(() => TileMap.mapID == ring.Id && MapLoader.finishSent && !Char.isLoadingMap && me.cFlag == Sen.Content.Arena.FightFlag && ModFunc.GI().canUpdate,
            () => "the ring was not entered with the flag: map " + TileMap.mapID + " flag " + me.cFlag);
        _game.Until(() => GameScr.keySkill.Any(s => s != null), "the skills never reached the bar", 1000);
        _game.Until(() => me.statusMe == Char.A_STAND, "the player never landed", 600);

        await using var foe = await _game.SecondPlayer("SenDoiThu", race: 1);
        int foeId = foe.CharId, meX = me.cx, meY = me.cy;
        await _game.OnZoneOf(foeId, (z, p) =>
        {
            z.SendToMap(p, ring, meX + 120, meY);
            return 0;
        });
        _game.Until(() => GameScr.findCharInMap(foeId) is { cFlag: Sen.Content.Arena.FightFlag }, "the other fighter never showed with the flag");
        // a pet in the ring, nearer and later in the list than its owner: shown under its owner's id negated
        var pet = new Char { charID = -foeId, cName = "Đệ tử", isPet = true, cx = me.cx + 30, cy = me.cy, cFlag = Sen.Content.Arena.FightFlag, cHP = 100, cHPFull = 100 };
        GameScr.vCharInMap.Add(pet);
        Assert.True(me.isMeCanAttackOtherPlayer(pet), "the game's own rule would let the pet be struck; the hunt must not");

        var blow = foe.ExpectAsync(f => f.Command == Cmd.PLAYER_ATTACK_PLAYER && new myReader(f.Payload).readInt() == me.charID, TimeSpan.FromSeconds(60));
        var focused = new HashSet<int>();
        _watch = () => { if (me.charFocus is { } c) focused.Add(c.charID); };
        GameScr.gI().onChatFromMe("tsnguoi", "");
        Assert.True(PickMob.tsPlayer && !PickMob.tanSat);
        bool struck = Pump(() => blow.IsCompleted, 4000);
        _watch = null;
        PickMob.tsPlayer = false;
        Assert.True(struck, "the hunt never struck the other fighter: " + string.Join(" | ", FarmTrace.Texts().TakeLast(8)));
        await blow;
        Assert.Contains(foeId, focused);
        Assert.DoesNotContain(pet.charID, focused);
        Assert.Contains(FarmTrace.Texts(), t => t.StartsWith("target player SenDoiThu: may be attacked, ", StringComparison.Ordinal));
        Assert.DoesNotContain(FarmTrace.Texts(), t => t.Contains("Đệ tử", StringComparison.Ordinal));
    }

    [Fact]
    public void The_farming_settings_come_back_when_the_client_starts_again_and_a_damaged_record_gives_the_start_values()
    {
        var me = EnterHuntingGround(map => map.Mobs[0].X - 30);
        int id = me.charID;
        // changed as the player changes them: chat commands, the menu's switches, the pick-up lists
        var scr = GameScr.gI();
        scr.onChatFromMe("ts", "");
        scr.onChatFromMe("hp 40", "");
        scr.onChatFromMe("mp 25", "");
        ModFunc.GI().performAction(ModFunc.A_NE_SIEU_QUAI, null);
        ModFunc.GI().performAction(ModFunc.A_GOBACK, null);
        ModFunc.GI().UpdateKey('n');
        PickMob.IdItemBlocks.Add(91);
        PickMob.TypeMobsTanSat.Add(GameScr.vMob[0].templateId);
        var spot = (TileMap.mapID, TileMap.zoneID, me.cx, me.cy);
        Assert.True(PickMob.tanSat && PickMob.isGoBack && PickMob.neSieuQuai && !PickMob.IsAutoPickItems);
        string key = PickMob.SettingsKey(id);
        _game.Until(() => Rms.Exists(key) && PickMob.DecodeSettingsOf(key) is { HpBuff: 40, MpBuff: 25, IsAutoPickItems: false }, "the settings were never written");

        // a new run of the client: the statics are cleared, the same character enters again
        me = _game.Reenter();
        Assert.Equal(id, me.charID);
        _game.Until(() => PickMob.tanSat, "hunting was not switched on again: " + string.Join(" | ", FarmTrace.Texts().TakeLast(5)));
        Assert.Equal((40, 25), (PickMob.HpBuff, PickMob.MpBuff));
        Assert.True(PickMob.isGoBack && PickMob.neSieuQuai && !PickMob.IsAutoPickItems && !PickMob.tsPlayer);
        Assert.Equal(spot, (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback));
        Assert.Contains((short)91, PickMob.IdItemBlocks);
        Assert.Equal(PickMob.IdItemBlockBase.Length + 1, PickMob.IdItemBlocks.Count);
        Assert.Single(PickMob.TypeMobsTanSat);
        Assert.Contains(FarmTrace.Texts(), t => t.StartsWith("settings restored: hunt on", StringComparison.Ordinal));
        // switched off again, and that is kept too
        scr.onChatFromMe("ts", "");
        _game.Until(() => PickMob.DecodeSettingsOf(key) is { tanSat: false }, "switching off was not written");

        // a record cut short on the disk: the next run starts from the start values and says so
        var bytes = Rms.loadRMS(key)!;
        Rms.saveRMS(key, bytes[..(bytes.Length / 2)]);
        me = _game.Reenter();
        _game.Frames(5);
        Assert.Equal((0, 0), (PickMob.HpBuff, PickMob.MpBuff));
        Assert.False(PickMob.tanSat || PickMob.isGoBack || PickMob.neSieuQuai);
        Assert.True(PickMob.IsAutoPickItems);
        Assert.Equal(PickMob.IdItemBlockBase, PickMob.IdItemBlocks);
        Assert.Contains(FarmTrace.Texts(), t => t == "settings record damaged: start values used");
        // the next change writes a sound record again
        scr.onChatFromMe("hp 30", "");
        _game.Until(() => PickMob.DecodeSettingsOf(key) is { HpBuff: 30 }, "no sound record after the damaged one");
    }

    [Fact]
    public void After_a_death_the_go_back_brings_the_character_to_its_spot_and_the_hunt_goes_on()
    {
        var me = EnterHuntingGround(map => map.Mobs[0].X - 30);
        PickMob.IsAutoPickItems = false;
        PickMob.tanSat = true;
        Assert.True(Pump(() => PickMobController.Kills >= 1, 4000), "no first kill: " + string.Join(" | ", FarmTrace.Texts().TakeLast(8)));
        // the spot is saved as the menu's go-back switch saves it
        (PickMob.mapGoback, PickMob.zoneGoback, PickMob.xGoback, PickMob.yGoback) = (TileMap.mapID, TileMap.zoneID, me.cx, me.cy);
        PickMob.isGoBack = true;
        int spotMap = TileMap.mapID, spotX = me.cx;
        OnMe((z, p) =>
        {
            z.KillPlayer(p);
            return 0;
        });
        var visited = new List<int> { TileMap.mapID };
        _watch = () => { if (visited[^1] != TileMap.mapID) visited.Add(TileMap.mapID); };
        Assert.True(Pump(() => PickMob.IsGoBackRunning, 1500), "the death did not start the go-back");
        Assert.True(Pump(() => PickMob.GoBacksDone == 1, 12_000), "the go-back never arrived; it went through " + string.Join(" > ", visited) + ": " + string.Join(" | ", FarmTrace.Texts().TakeLast(10)));
        Assert.Equal(spotMap, TileMap.mapID);
        Assert.Contains(FarmTrace.Texts(), t => t.StartsWith("go-back done: at " + spotX + ", ", StringComparison.Ordinal));
        Assert.Contains(21, visited);
        Assert.False(me.meDead);
        int kills = PickMobController.Kills;
        Assert.True(Pump(() => PickMobController.Kills > kills, 4000), "the hunt did not go on at the spot");
        _watch = null;
        var trace = FarmTrace.Texts();
        Assert.Contains(trace, t => t.StartsWith("died in ", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith("go-back: journey to ", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith("go-back done: ", StringComparison.Ordinal));
        // starting it again while it runs starts nothing
        Assert.True(PickMob.GoBack());
        Assert.False(PickMob.GoBack());
        PickMob.StopGoBack();
        Assert.False(PickMob.IsGoBackRunning);
    }
}
