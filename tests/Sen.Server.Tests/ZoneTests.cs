using Sen.Client;
using Sen.Client.Platform;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>Zones as simulations, seen through real sockets: monsters that live, fights, deaths, drops, moves judged by the zone.</summary>
public class ZoneTests
{
    private static readonly TimeSpan T = TestServer.T;

    // The bird of the tiny world (template 1, at x 500) defends its ground; the rabbit (template 0, at x 300) waits to be hit.
    private static readonly MobRules Bird = new(Hp: 300, Damage: 70, Defence: 0, SpeedPx: 120, RangeMove: 60, Flies: false,
        AttackRange: 40, CooldownMs: 250, Aggressive: true, SightRange: 90, LeashRange: 200, RespawnMs: 4000, Power: 50);

    private static ServerOptions Options(bool standalone = false) => new()
    {
        World = ServerWorld.CreateTiny(id => id == 1 ? Bird : null, id => id == 0 ? [(0, 100)] : []),
        MoveSpeedLimit = standalone ? ServerOptions.StandaloneMoveSpeed : 0,
        MoveSlack = standalone ? ServerOptions.StandaloneMoveSlack : 600,
    };

    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    private static (int Id, int X, int Y) ReadPos(Frame f)
    {
        var r = new myReader(f.Payload);
        return (r.readInt(), r.readShort(), r.readShort());
    }

    [Fact]
    public async Task A_monster_wanders_notices_a_player_who_comes_close_attacks_kills_and_the_player_revives()
    {
        await using var s = new TestServer(Options());
        await using var me = await s.GuestInMapAsync("Dao0001");
        await using var watcher = await s.GuestInMapAsync("Xem0001");
        int ground = me.Map!.Y;
        me.SendMove(40, ground);
        watcher.SendMove(60, ground);
        var zone = ZoneOf(s, me);

        // Alone near the map's edge, the bird wanders about its home and strikes no one.
        var seen = new HashSet<int>();
        var until = DateTime.UtcNow + T;
        while (seen.Count < 3 && DateTime.UtcNow < until)
        {
            seen.Add((int)await zone.Ask(z => z.Mobs[1].X));
            await Task.Delay(100);
        }
        Assert.True(seen.Count >= 3, "the bird did not move");
        Assert.All(seen, x => Assert.InRange(x, 440, 560));

        // Next to it: it turns on the player, and both the victim and the watcher see the blows.
        me.SendMove(470, ground);
        var hit = new Message(Cmd.NPC_ATTACK_ME, (await me.ExpectAsync(Cmd.NPC_ATTACK_ME, T)).Payload);
        Assert.Equal(1, hit.reader().readUnsignedByte());
        Assert.InRange(hit.readLong(), 70 - 7 - 2, 70 + 7 - 2);   // a tenth either way, less the defence
        var seenHit = new Message(Cmd.NPC_ATTACK_PLAYER, (await watcher.ExpectAsync(Cmd.NPC_ATTACK_PLAYER, T)).Payload);
        Assert.Equal(1, seenHit.reader().readUnsignedByte());
        Assert.Equal(me.CharId, seenHit.reader().readInt());

        // It keeps striking until the player falls; the others see it fall where it stood.
        var die = new myReader((await me.ExpectAsync(Cmd.ME_DIE, T)).Payload);
        die.readSByte();
        Assert.Equal((470, ground), ((int)die.readShort(), (int)die.readShort()));
        Assert.Equal(me.CharId, new myReader((await watcher.ExpectAsync(Cmd.PLAYER_DIE, T)).Payload).readInt());
        Assert.Equal(0, await zone.Ask(z => z.Find(me.CharId)!.Stats.Hp));
        Assert.Equal(0, await zone.Ask(z => z.Mobs[1].TargetId));

        // A dead player cannot walk away; revived in place it is whole again.
        me.SendMove(300, ground);
        Assert.Equal((me.CharId, 470, ground), ReadPos(await me.ExpectAsync(Cmd.SET_POS, T)));
        me.Send(Cmd.ME_LIVE, (sbyte[]?)null);
        Assert.Equal((me.CharId, 470, ground), ReadPos(await watcher.ExpectAsync(Cmd.RETURN_POINT_MAP, T)));
        await me.ExpectAsync(Cmd.ME_LIVE, T);
        var full = await zone.Ask(z => (z.Find(me.CharId)!.Stats.Hp, z.Find(me.CharId)!.Stats.HpFull));
        Assert.True(full.Hp > 0);
    }

    [Fact]
    public async Task A_monster_that_waits_to_be_hit_fights_back_dies_drops_for_its_killer_and_comes_back()
    {
        await using var s = new TestServer(Options());
        await using var me = await s.GuestInMapAsync("Sanmoi1");
        await using var other = await s.GuestInMapAsync("Sanmoi2");
        int ground = me.Map!.Y;
        me.SendMove(300, ground);
        other.SendMove(300, ground);
        var zone = ZoneOf(s, me);
        await Task.Delay(600);
        // The rabbit stands beside both and has struck no one.
        Assert.Equal(0, await zone.Ask(z => z.Mobs[0].TargetId));

        // The combat rules' way in: a blow through the zone's API, posted on its loop.
        Assert.True(await zone.Ask(z => z.DamageMob(z.Find(me.CharId)!, z.Mobs[0], 30, false)));
        var hp = new Message(Cmd.MOB_HP, (await other.ExpectAsync(Cmd.MOB_HP, T)).Payload);
        Assert.Equal(0, hp.reader().readUnsignedByte());
        Assert.Equal(90, hp.readLong());
        await me.ExpectAsync(Cmd.NPC_ATTACK_ME, T);

        await zone.Ask(z => z.DamageMob(z.Find(me.CharId)!, z.Mobs[0], 500, true));
        var die = new Message(Cmd.NPC_DIE, (await other.ExpectAsync(Cmd.NPC_DIE, T)).Payload);
        var r = die.reader();
        Assert.Equal(0, r.readUnsignedByte());
        Assert.Equal(500, die.readLong());
        Assert.True(r.readBool());
        Assert.Equal(1, r.readSByte());
        short dropId = r.readShort();
        Assert.Equal(0, r.readShort());
        r.readShort();
        r.readShort();
        Assert.Equal(me.CharId, r.readInt());
        var up = new Message(Cmd.PLAYER_UP_EXP, (await me.ExpectAsync(Cmd.PLAYER_UP_EXP, T)).Payload);
        Assert.Equal(2, up.reader().readSByte());
        Assert.True(up.readLong() > 0);
        // A dead monster takes no more blows.
        Assert.False(await zone.Ask(z => z.DamageMob(z.Find(me.CharId)!, z.Mobs[0], 5, false)));

        // The drop is the killer's alone for a while.
        other.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(dropId));
        me.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(dropId));
        var mine = new myReader((await me.ExpectAsync(Cmd.ITEMMAP_MYPICK, T)).Payload);
        Assert.Equal(dropId, mine.readShort());
        Assert.Equal(me.CharId, new myReader((await other.ExpectAsync(Cmd.ITEMMAP_PLAYERPICK, T)).Payload).ReadPick().Char);

        // After its delay the rabbit is back at its spawn point with full HP.
        await zone.Ask(z =>
        {
            z.AdvanceClock(200_000);
            return 0;
        });
        var live = new Message(Cmd.NPC_LIVE, (await other.ExpectAsync(Cmd.NPC_LIVE, T)).Payload);
        Assert.Equal(0, live.reader().readUnsignedByte());
        live.reader().readSByte();
        live.reader().readSByte();
        Assert.Equal(120, live.readLong());
    }

    [Fact]
    public async Task Potential_buys_raises_at_the_panels_prices_and_a_raise_that_cannot_be_paid_changes_nothing()
    {
        await using var s = new TestServer(Options());
        await using var me = await s.GuestInMapAsync("Tiem001");
        var zone = ZoneOf(s, me);
        await zone.Ask(z =>
        {
            z.GrantPower(z.Find(me.CharId)!, 20_000);
            return 0;
        });
        var (hp, potential) = await zone.Ask(z => (z.Find(me.CharId)!.Stats.HpBase, z.Find(me.CharId)!.Stats.Potential));
        Assert.Equal(20_000, potential);

        void Raise(int kind, int count) => me.Send(Cmd.SUB_COMMAND, w =>
        {
            w.writeByte(Cmd.POTENTIAL_UP);
            w.writeByte(kind);
            w.writeShort(count);
        });

        // Ten HP raises: 20 HP each, each costing the base it finds plus 1000.
        Raise(0, 10);
        // (The power granted above may have sent a new level's stats first.)
        var raised = await me.ExpectAsync(f => f.Command == Cmd.ME_LOAD_POINT && new Message(f.Command, f.Payload).readLong() != hp, T);
        Assert.Equal(hp + 200, new Message(Cmd.ME_LOAD_POINT, raised.Payload).readLong());
        var after = await zone.Ask(z => z.Find(me.CharId)!.Stats.Potential);
        Assert.Equal(potential - (10 * (hp + 1000) + 900), after);

        // Defence costs hundreds of thousands, and a critical raise millions: refused, nothing spent.
        Raise(3, 1);
        Raise(4, 1);
        Raise(0, 7);
        me.SendChat("hết");
        Assert.Equal(Cmd.CHAT_MAP, (await me.ExpectAsync(f => f.Command is Cmd.ME_LOAD_POINT or Cmd.CHAT_MAP, T)).Command);
        Assert.Equal(after, await zone.Ask(z => z.Find(me.CharId)!.Stats.Potential));
        Assert.NotEmpty(Log.RecentContaining("POTENTIAL_UP of stat 3 x1 of character " + me.CharId + " refused"));
    }

    [Fact]
    public void A_drop_waits_for_its_owner_then_is_anyones_then_is_gone()
    {
        var g = new ZoneGround([]);
        var d = g.Drop(7, 300, 240, owner: 11, ownerUntil: 1000, expiresAt: 5000);
        Assert.Equal("belongs to another player", g.TryTake(d.Id, 300, 240, 72, 999, 12, out _));
        Assert.Equal(11, d.OwnerAt(999));
        Assert.Equal(-1, d.OwnerAt(1000));
        Assert.Null(g.TryTake(d.Id, 300, 240, 72, 1000, 12, out var taken));
        Assert.Equal(d, taken);
        var e = g.Drop(7, 300, 240, owner: 11, ownerUntil: 1000, expiresAt: 5000);
        g.Update(5000, out var back, out var gone);
        Assert.Null(back);
        Assert.Equal([e], gone!);
        // A drop does not come back like the map's own items.
        Assert.Empty(g.Snapshot(ZoneGround.RespawnMs * 2));
    }

    [Fact]
    public async Task Two_players_picking_the_same_item_at_once_get_it_once()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("Nhat001");
        await using var b = await s.GuestInMapAsync("Nhat002");
        await b.ExpectAsync(Cmd.PLAYER_ADD, T);
        var zone = ZoneOf(s, a);
        short id = await zone.Ask(z => z.Ground.Snapshot(z.Now)[0].Id);
        a.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(id));
        b.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(id));
        var fa = await a.ExpectAsync(f => f.Command is Cmd.ITEMMAP_MYPICK or Cmd.ITEMMAP_PLAYERPICK, T);
        var fb = await b.ExpectAsync(f => f.Command is Cmd.ITEMMAP_MYPICK or Cmd.ITEMMAP_PLAYERPICK, T);
        Assert.Equal(1, new[] { fa, fb }.Count(f => f.Command == Cmd.ITEMMAP_MYPICK));
        Assert.Equal(0, await zone.Ask(z => z.Ground.Count));
    }

    [Fact]
    public async Task A_standalone_server_refuses_teleports_and_walls_and_answers_with_its_position()
    {
        await using var s = new TestServer(Options(standalone: true));
        await using var a = await s.GuestInMapAsync("Canh001");
        await using var b = await s.GuestInMapAsync("Canh002");
        await a.ExpectAsync(Cmd.PLAYER_ADD, T);
        int x0 = b.Map!.X, ground = b.Map.Y;

        b.SendMove(x0 + 500, ground);           // across the map in one step
        Assert.Equal((b.CharId, x0, ground), ReadPos(await b.ExpectAsync(Cmd.SET_POS, T)));
        b.SendMove(x0 + 10, ground + 20);       // into the earth under the ground
        Assert.Equal((b.CharId, x0, ground), ReadPos(await b.ExpectAsync(Cmd.SET_POS, T)));
        b.SendMove(x0 + 30, ground);            // a step of a run
        Assert.Equal((b.CharId, x0 + 30, ground), ReadPos(await a.ExpectAsync(Cmd.PLAYER_MOVE, T)));
        Assert.NotEmpty(Log.RecentContaining("refused (too fast)"));
        Assert.NotEmpty(Log.RecentContaining("refused (inside a wall)"));

        // Walking away at a run is fine; claiming to stand by the item then is not, and the pick-up reach is
        // judged from where the server has the player.
        for (int x = x0 + 30; x >= x0 - 200; x -= 46) b.SendMove(x, ground);
        var item = await ZoneOf(s, b).Ask(z => z.Ground.Snapshot(z.Now)[0]);
        b.SendMove(item.X, ground);
        var back = ReadPos(await b.ExpectAsync(Cmd.SET_POS, T));
        Assert.True(Math.Abs(back.X - item.X) > Zone.PickReach);
        b.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(item.Id));
        b.SendChat("xong");
        var next = await b.ExpectAsync(f => f.Command is Cmd.ITEMMAP_MYPICK or Cmd.CHAT_MAP, T);
        Assert.Equal(Cmd.CHAT_MAP, next.Command);
        Assert.NotEmpty(Log.RecentContaining("of character " + b.CharId + " refused (out of reach)"));
    }

    [Fact]
    public async Task Commands_for_things_that_are_not_there_are_refused_with_a_log_line_and_change_nothing()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Sai0001");
        var zone = ZoneOf(s, a);
        Assert.Null(await zone.Ask(z => z.Mob(99)));
        a.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(999));
        a.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(77));
        a.Send(Cmd.ME_LIVE, (sbyte[]?)null);
        a.SendChat("vẫn đây");
        var first = await a.ExpectAsync(f => f.Command is Cmd.ITEMMAP_MYPICK or Cmd.OPEN_UI_CONFIRM or Cmd.OPEN_UI_SAY or Cmd.ME_LIVE or Cmd.CHAT_MAP, T);
        Assert.Equal(Cmd.CHAT_MAP, first.Command);
        Assert.NotEmpty(Log.RecentContaining("ITEMMAP_MYPICK of item 999 of character " + a.CharId + " refused (no such item)"));
        Assert.NotEmpty(Log.RecentContaining("OPEN_UI_MENU of NPC 77 of character " + a.CharId + " refused"));
        Assert.NotEmpty(Log.RecentContaining("ME_LIVE of character " + a.CharId + " refused (not dead)"));
        Assert.Equal(1, await zone.Ask(z => z.Ground.Count));
        Assert.Empty(s.Server.CloseReasons);
    }
}

internal static class PickReader
{
    public static (short Item, int Char) ReadPick(this myReader r) => (r.readShort(), r.readInt());
}
