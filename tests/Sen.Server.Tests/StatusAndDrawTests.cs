/*
 * Runs zone behaviour against an in-process server: tests change state inside a zone through Ask,
 * push the zone's clock forward by hand instead of waiting, and then check both the frames the bot
 * receives and the zone's own state. BossSchedule is off in these tests, so a boss appears only
 * where a test summons it. ZoneOf and OnPlayer reach the zone that the bot's current map names, so
 * the bot has to be in a map before they are used.
 */
using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// Holds and statuses the zone puts on players and ends on its clock, the boss's schedule from the zone's side, and
/// the crack-ball draw's all-or-nothing payment, over loopback with a hand-rolled client.
/// </summary>
public sealed class StatusAndDrawTests
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>
    /// Looked up afresh on each call from the bot's latest map, so after a map change it gives the
    /// new zone; a test that needs a fixed zone keeps its own reference.
    /// </summary>
    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    /// <summary>
    /// Runs the function inside the zone's Ask and hands back its result, so state is read and
    /// changed through the zone rather than from the test's thread. Callers with nothing to report
    /// return 0. The player must be in that zone, as the lookup result is used without a null
    /// check.
    /// </summary>
    private static Task<T2> OnPlayer<T2>(TestServer s, BotClient b, Func<Zone, Player, T2> f) =>
        ZoneOf(s, b).Ask(zz => f(zz, zz.Find(b.CharId)!));

    /// <summary>
    /// Reads the fields in wire order: action, one byte that is skipped, effect as unsigned, then
    /// the character id. The skipped read must stay, or the effect and id would be taken from the
    /// wrong bytes.
    /// </summary>
    private static (int Action, int Effect, int CharId) Hold(Frame f)
    {
        var r = new Message(Cmd.HOLD, f.Payload).reader();
        int action = r.readSByte();
        r.readSByte();
        return (action, r.readUnsignedByte(), r.readInt());
    }

    [Fact]
    public async Task Sleep_holds_the_player_until_the_zone_clock_passes_its_time_and_the_clients_are_told_both_ways()
    {
        await using var s = new TestServer(new ServerOptions { BossSchedule = false });
        await using var b = await s.GuestInMapAsync("NguQuen");
        int x = b.Map!.X;
        await OnPlayer(s, b, (z, p) =>
        {
            z.Afflict(PlayerStatus.Sleep, [p], 5, -1000);
            return 0;
        });
        var on = Hold(await b.ExpectAsync(f => f.Command == Cmd.HOLD, T));
        Assert.Equal((1, Zone.HoldSleep, b.CharId), on);
        // Both questions use z.Now within one Ask, so they are judged against the zone's clock and
        // not the machine's.
        Assert.True(await OnPlayer(s, b, (z, p) => z.IsHeld(p, z.Now) && z.CannotAttack(p, z.Now)));
        // A move while asleep is answered with the server's position.
        b.SendMove(x + 30, b.Map.Y);
        var back = await b.ExpectAsync(f => f.Command == Cmd.SET_POS, T);
        var br = new Message(Cmd.SET_POS, back.Payload).reader();
        Assert.Equal(b.CharId, br.readInt());
        // The refused move asked for x + 30; getting x back shows the server kept the old
        // position.
        Assert.Equal(x, br.readShort());
        // Its time passes: the zone ends it and says so.
        await ZoneOf(s, b).Ask(z =>
        {
            // The sleep was given 5 seconds, so 6000 ms puts the clock a full second past its end
            // without a real wait.
            z.AdvanceClock(6000);
            return 0;
        });
        var off = Hold(await b.ExpectAsync(f => f.Command == Cmd.HOLD, T));
        Assert.Equal((0, Zone.HoldSleep, b.CharId), off);
        Assert.False(await OnPlayer(s, b, (z, p) => z.IsHeld(p, z.Now)));
        b.SendMove(x + 30, b.Map.Y);
        // An accepted move is not confirmed to its sender here, so the position is polled until
        // the deadline. On a timeout the loop just ends and the assertion below reports the
        // position actually found.
        var until = DateTime.UtcNow + T;
        while (await OnPlayer(s, b, (_, p) => p.X) != x + 30 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal(x + 30, await OnPlayer(s, b, (_, p) => p.X));
    }

    [Fact]
    public async Task A_curse_burns_every_second_and_its_effect_leaves_when_it_ends()
    {
        await using var s = new TestServer(new ServerOptions { BossSchedule = false });
        await using var b = await s.GuestInMapAsync("BiNguyen");
        // Health is read in the same Ask that applies the curse, so no later burn can slip in
        // before the starting value is taken.
        long hp = await OnPlayer(s, b, (z, p) =>
        {
            z.Afflict(PlayerStatus.Curse, [p], 3, -1000, curseDamage: 2);
            return p.Stats.Hp;
        });
        var on = await b.ExpectAsync(f => f.Command == Cmd.CHAR_EFFECT, T);
        Assert.Equal(0, on.Payload[0]);
        // Four steps of 1000 ms carry the clock past the curse's 3 seconds, one second at a time.
        for (int i = 0; i < 4; i++)
            await ZoneOf(s, b).Ask(z =>
            {
                z.AdvanceClock(1000);
                return 0;
            });
        var off = await b.ExpectAsync(f => f.Command == Cmd.CHAR_EFFECT, T);
        var r = new Message(Cmd.CHAR_EFFECT, off.Payload).reader();
        // The leading byte is 1 for an effect taken away, where the frame that put it on carried
        // 0.
        Assert.Equal((1, b.CharId, (short)Sen.Content.Scenery.Curse), (r.readSByte(), r.readInt(), r.readShort()));
        long after = await OnPlayer(s, b, (_, p) => p.Stats.Hp);
        // With 2 damage a burn, the bounds stand for one burn (2) up to one in each of the four
        // steps (8). No loss at all fails, and so does a burn that is too strong.
        Assert.InRange(hp - after, 2, 8);
    }

    [Fact]
    public async Task The_crack_ball_draw_takes_the_gold_and_gives_every_prize_or_does_nothing()
    {
        await using var s = new TestServer(new ServerOptions { BossSchedule = false, SaveInterval = TimeSpan.FromMilliseconds(100) });
        await using var b = await s.GuestInMapAsync("DapBong");
        // Cracking before the draw was offered is refused.
        b.Send(Cmd.LUCKY_ROUND, w => { w.writeByte(2); w.writeByte(3); });
        b.Send(Cmd.LUCKY_ROUND, w => w.writeByte(0));
        // The first payload byte tells the frames of this command apart: 0 is the offer, 1 the
        // result of a crack.
        var offer = await b.ExpectAsync(f => f.Command == Cmd.LUCKY_ROUND && f.Payload[0] == 0, T);
        Assert.Equal(CrackBall.Balls, offer.Payload[1]);
        // Adds the difference, which may be negative, so the wallet ends at exactly two balls'
        // price whatever the guest started with. That is too little for three balls but leaves one
        // price over after buying one.
        await OnPlayer(s, b, (_, p) => p.Inventory.AddMoney(Money.Gold, 2 * CrackBall.PricePerBall - p.Inventory.Wallet.Gold));
        // Not enough gold for three: nothing changes.
        b.Send(Cmd.LUCKY_ROUND, w => { w.writeByte(2); w.writeByte(3); });
        await b.ExpectAsync(f => f.Command == Cmd.DIALOG_MESSAGE, T);
        Assert.Equal(2L * CrackBall.PricePerBall, await OnPlayer(s, b, (_, p) => p.Inventory.Wallet.Gold));
        // One ball: its price goes and its prize arrives in the bag.
        var before = await OnPlayer(s, b, (_, p) => p.Inventory.Bag.Where(i => i != null).Sum(i => i!.Quantity));
        b.Send(Cmd.LUCKY_ROUND, w => { w.writeByte(2); w.writeByte(1); });
        var result = await b.ExpectAsync(f => f.Command == Cmd.LUCKY_ROUND && f.Payload[0] == 1, T);
        Assert.Equal(1, result.Payload[1]);
        var (gold, after) = await OnPlayer(s, b, (_, p) => (p.Inventory.Wallet.Gold, p.Inventory.Bag.Where(i => i != null).Sum(i => i!.Quantity)));
        // The prize is an item in the bag, or a bag of gold that went to the wallet.
        Assert.True(after > before ? gold == CrackBall.PricePerBall : gold > CrackBall.PricePerBall, "the ball was not paid for or its prize did not arrive");
    }

    [Fact]
    public async Task A_called_boss_comes_once_and_leaves_when_its_time_is_up()
    {
        await using var s = new TestServer(new ServerOptions { BossSchedule = false });
        var game = s.Server.Game;
        var boss = Bosses.All[1];
        Assert.StartsWith("ok", await game.Bosses.Summon(boss, boss.Maps[0], 0));
        // The second call names the same boss, map and zone, and must fail because the boss is
        // already there.
        Assert.StartsWith("error", await game.Bosses.Summon(boss, boss.Maps[0], 0));
        Assert.Equal((boss.Maps[0], 0), game.Bosses.WhereIs(boss.Key));
        var z = game.Zones.Find(boss.Maps[0], 0)!;
        Assert.True(await z.Ask(zz => zz.Mobs.Single(m => m.TemplateId == boss.TemplateId).Alive));
        // A player comes into the boss's zone (so the zone ticks); its clock passes the boss's stay.
        await using var b = await s.GuestInMapAsync("XemBoss");
        var map = game.World.Map(boss.Maps[0])!;
        await OnPlayer(s, b, (zz, p) =>
        {
            zz.SendToMap(p, map, map.SpawnX, map.SpawnY);
            return 0;
        });
        await b.NextMapAsync(T);
        // The client having its map does not by itself show that this zone counts the player, so
        // the zone is asked until it does or time runs out.
        var until = DateTime.UtcNow + T;
        while (!await z.Ask(zz => zz.PlayerCount > 0) && DateTime.UtcNow < until) await Task.Delay(10);
        await z.Ask(zz =>
        {
            // One second past the stay: 60 seconds would give 61000 ms. The L makes the product a
            // long.
            zz.AdvanceClock(boss.StaySeconds * 1000L + 1000);
            return 0;
        });
        await b.ExpectAsync(f => f.Command == Cmd.BIG_BOSS_2 && f.Payload[0] == Zone.BossFly, T);
        var left = await b.ExpectAsync(f => f.Command == Cmd.CHAT_VIP, T);
        Assert.Equal(Bosses.Left(boss.Name, map.Name), new myReader(left.Payload).readUTF());
        Assert.Null(game.Bosses.WhereIs(boss.Key));
        // The boss's mob stays in the zone's list after it leaves, and Single still has to find
        // it; only Alive turns false.
        Assert.False(await z.Ask(zz => zz.Mobs.Single(m => m.TemplateId == boss.TemplateId).Alive));
    }
}
