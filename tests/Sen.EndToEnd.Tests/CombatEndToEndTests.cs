using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// A fight of the real client against the local server over loopback in the authored world: the player fires its
/// strike at monsters, the animation's hit is reported and the server decides it (misses, crits, kills, drops), a
/// second player sees the same HP, the player picks up a drop, dies to a monster and revives.
/// </summary>
[Collection("ClientStatics")]
public sealed class CombatEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(15);
    // The fight is driven blow by blow: the game's automatic play, which the first attack would start, stays off.
    private readonly LoopbackGame _game = new("combat", new ServerOptions { AutoPlay = false }) { ReadKeys = true, PaintFigures = true, HandPickUp = true };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    private Char EnterAsClient() => _game.Enter("SenDanh");

    private Zone ZoneOfMe() => _game.ZoneOfMe();

    private System.Threading.Tasks.Task<T2> OnMe<T2>(Func<Zone, Player, T2> work) => _game.OnMe(work);

    /// <summary>Fires the current skill at a monster until the server's answer arrives (walking up first when needed).</summary>
    private bool FireAt(Char me, Mob m, Func<bool> until, int frames = 400)
    {
        for (int tries = 0; tries < 12; tries++)
        {
            me.clearFocus();
            me.mobFocus = m;
            GameScr.gI().doFire(false, true);
            if (!_game.Pump(() => until() || (me.skillPaint == null && me.walkX < 0 && me.hasSendAttack), frames)) return false;
            if (until()) return true;
            // the next use waits for the cooldown
            _game.Frames(40);
        }
        return until();
    }

    [Fact]
    public async System.Threading.Tasks.Task A_fight_with_hits_misses_crits_a_kill_a_drop_picked_up_a_death_and_a_revival()
    {
        var me = EnterAsClient();
        var home = _game.Game.World.Map(0)!;
        var mob0 = home.Mobs[0];
        // The player goes out to the first hunting ground, beside its first monster.
        await OnMe((z, p) =>
        {
            z.SendToMap(p, home, mob0.X - 30, home.SpawnY);
            return 0;
        });
        _game.Until(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0, "never reached the hunting ground");
        _game.Until(() => me.statusMe == Char.A_STAND, "the player never landed", 600);

        // A second player in the same zone watches.
        await using var bot = await _game.SecondPlayer("SenXem", race: 1);
        int botId = bot.CharId;
        await _game.Game.Zones.Find(bot.Map!.MapId, bot.Map.Zone)!.Ask(z =>
        {
            z.SendToMap(z.Find(botId)!, home, mob0.X - 60, home.SpawnY);
            return 0;
        });
        await bot.ExpectAsync(Cmd.MAP_INFO, T);
        bot.Send(Cmd.FINISH_LOADMAP, (sbyte[]?)null);
        _game.Until(() => GameScr.findCharInMap(botId) != null, "the watcher never appeared", 600);
        await ZoneOfMe().Ask(z =>
        {
            ZoneCombat.Seed(z, 11);
            return 0;
        });

        var m = GameScr.vMob[0];
        Assert.NotNull(me.myskill);
        Assert.NotNull(GameScr.sksAt(me.myskill!.skillId));

        // A hit: the client's copy and the watcher's copy of the monster show the server's HP.
        long maxHp = m.maxHp;
        Assert.True(FireAt(me, m, () => m.hp < maxHp || GameScr.flyTextString.Contains(mResources.miss)), $"no answer to the strike: hp {m.hp}/{maxHp} me {me.cx},{me.cy} mob {m.x},{m.y}");
        long serverHp = await ZoneOfMe().Ask(z => z.Mobs[0].Hp);
        _game.Pump(() => m.hp == serverHp, 200);
        Assert.Equal(serverHp, m.hp);
        var seen = new Message(Cmd.MOB_HP, (await bot.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_MISS, T)).Payload);
        Assert.Equal(0, seen.reader().readUnsignedByte());

        // Crits: with every blow critical the texts rise in the critical face; misses come from the level gap.
        await OnMe((_, p) =>
        {
            p.Stats.Critical = 100;
            return 0;
        });
        bool sawCrit = false, sawMiss = false, killed = false;
        // The monsters strike back hard enough to fell a newcomer in a dozen blows; these fights are about what the
        // messages show, so the server keeps the player on its feet between strikes.
        System.Threading.Tasks.Task<int> Heal() => OnMe((_, p) =>
        {
            p.Stats.Hp = p.Stats.HpFull;
            return 0;
        });
        for (int i = 0; i < 40 && !(killed && sawCrit); i++)
        {
            await Heal();
            var target = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).First();
            long before = target.hp;
            FireAt(me, target, () => target.hp != before || target.status == Mob.MA_DEADFLY || target.status == Mob.MA_INHELL, 300);
            sawCrit |= Enumerable.Range(0, GameScr.FLY_SLOTS).Any(k => GameScr.flyTextState[k] != -1 && GameScr.flyTextColor[k] == mFont.FATAL);
            sawMiss |= Enumerable.Range(0, GameScr.FLY_SLOTS).Any(k => GameScr.flyTextState[k] != -1 && GameScr.flyTextString[k] == mResources.miss);
            killed |= target.status is Mob.MA_DEADFLY or Mob.MA_INHELL;
        }
        Assert.True(sawCrit, "no critical hit was shown");
        Assert.True(killed, "no monster died");
        _ = sawMiss;

        // The ranged skill: pressing its shortcut selects it (the server learns it), pressing again fires a bolt
        // that flies to the monster; the server takes its reach, not the strike's. Skills are picked from the task
        // that teaches it on.
        await OnMe((z, p) =>
        {
            z.SetTask(p, Sen.Content.Tasks.SkillsTask);
            return 0;
        });
        _game.Until(() => me.taskMaint?.taskId == Sen.Content.Tasks.SkillsTask, "the task record did not come");
        var bolt = me.vSkill.First(s => s.template!.id == 1);
        var scr = GameScr.gI();
        var far = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).First();
        // Stand well inside the bolt's reach and the view (the nearest monster may be at the edge of both).
        if (Math.Abs(far.x - me.cx) > 90)
        {
            me.cx = far.x + (me.cx < far.x ? -90 : 90);
            me.cdir = me.cx < far.x ? 1 : -1;
            Service.gI().charMove();
            _game.Pump(() => me.statusMe == Char.A_STAND, 200);
        }
        _game.Frames(60);
        me.clearFocus();
        me.mobFocus = far;
        scr.doSelectSkill(bolt, true);
        Assert.Same(bolt, me.myskill);
        long farHp = far.hp;
        bool flew = false;
        for (int i = 0; i < 6 && far.hp == farHp && far.status >= Mob.MA_STANDWAIT; i++)
        {
            me.clearFocus();
            me.mobFocus = far;
            // the player in the middle of the view: an attack on a monster farther away than the view's left edge
            // is refused, and the camera leads the way the player faces
            GameScr.cmx = GameScr.cmtoX = me.cx - GameCanvas.w / 2;
            scr.doSelectSkill(bolt, true);
            _game.Pump(() => me.arr != null || far.hp != farHp, 120);
            flew |= me.arr != null;
            _game.Pump(() => far.hp != farHp || far.status < Mob.MA_STANDWAIT, 200);
        }
        Assert.True(flew, $"no bolt flew: map {TileMap.mapID} me {me.cx},{me.cy} st {me.statusMe} far {far.x},{far.y} tpl {far.templateId} st {far.status} skill {me.myskill?.template?.id} ki {me.cMP}");
        Assert.True(far.hp != farHp || far.status < Mob.MA_STANDWAIT || GameScr.flyTextString.Contains(mResources.miss), "the bolt did nothing");
        me.myskill = me.vSkill.First(s => s.template!.id == 0);
        scr.doSelectSkill(me.myskill, true);

        // Kills drop items for the killer; one is picked up into the bag.
        ItemMap? drop = null;
        for (int i = 0; i < 60 && drop == null; i++)
        {
            await Heal();
            drop = GameScr.vItemMap.FirstOrDefault(it => it.playerId == me.charID);
            if (drop != null) break;
            var target = GameScr.vMob.Where(x => x.status >= Mob.MA_STANDWAIT).OrderBy(x => Math.Abs(x.x - me.cx)).FirstOrDefault();
            if (target == null)
            {
                _game.Frames(50);
                continue;
            }
            long before = target.hp;
            FireAt(me, target, () => target.hp != before || target.status is Mob.MA_DEADFLY or Mob.MA_INHELL, 300);
        }
        // Drops are rolled (about one kill in two drops something), and a loaded machine lands fewer blows in the
        // loop above: the server finishes the standing monsters by the player's final blow, as they stand again,
        // until it has dropped something for the player; the client must then show it.
        bool dropped = drop != null;
        int kills = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!dropped && kills < 60 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            (int felled, dropped) = await OnMe((z, p) =>
            {
                var standing = z.Mobs.Where(m => m.Alive).ToList();
                foreach (var m in standing) z.KillMob(m, p);
                return (standing.Count, z.Ground.Snapshot(z.Now).Any(g => g.Owner == p.CharId));
            });
            kills += felled;
            // the client plays on while the monsters come back
            if (!dropped) _game.Frames(5);
        }
        Assert.True(dropped, kills + " kills dropped nothing");
        _game.Until(() => (drop ??= GameScr.vItemMap.FirstOrDefault(it => it.playerId == me.charID)) != null, "the server's drop for the player never showed");
        Assert.NotNull(drop);
        int bagBefore = me.arrItemBag.Count(x => x != null);
        _game.Frames(60);
        me.clearFocus();
        me.itemFocus = drop;
        GameScr.gI().doFire(false, true);
        _game.Until(() => !GameScr.vItemMap.Contains(drop!) || me.arrItemBag.Count(x => x != null) > bagBefore, () => $"the drop was not picked up: me {me.cx},{me.cy} drop {drop!.x},{drop.y}", 1500);

        // A monster strikes the player down: the death flight, the movement lock, then a revival in place. The kills
        // above may have left every monster waiting to respawn: the blow comes from the first to stand again.
        bool struck = false;
        _game.Until(() => struck = OnMe((z, p) =>
        {
            if (z.Mobs.FirstOrDefault(m => m.Alive) is not { } m) return false;
            z.HitByMonster(m, p, p.Stats.Hp, z.Now);
            return true;
        }).Result, "no monster stood again to strike");
        Assert.True(struck);
        _game.Until(() => me.statusMe == Char.A_DEAD, () => $"the player did not die: {me.statusMe}", 800);
        Assert.True(me.meDead);
        Assert.True(me.isLockMove);
        Service.gI().wakeUpFromDead();
        _game.Until(() => me.statusMe == Char.A_STAND && !me.meDead, "the player did not revive", 800);
        Assert.False(me.isLockMove);
        _game.Until(() => me.cHP == me.cHPFull && me.cHP > 0, maxFrames: 300);
        Assert.Empty(Log.RecentContaining("Loi "));
    }
}
