/*
 * Drives the tournament ring with two bot clients on one test server: in through the referee's
 * menu, a blow between players, and out again. IntoRingAsync moves a bot, FlagTold decodes the
 * flag it is sent, Hit strikes, and Arrives turns a missing message into false. Order matters,
 * because ZoneOf works from the bot's own idea of its map, so each journey must be awaited to its
 * end before the zone is looked up again. Server state is read through the zone's Ask and changed
 * through Post.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>The ring of Hội võ Làng Sen in the authored world: in through the referee, blows between any two players, out again.</summary>
public class ArenaTests
{
    private static readonly TimeSpan T = TestServer.T;

    private static ServerOptions Options() => new() { World = Worlds.Default() };

    /// <summary>
    /// Looks the zone up from the map the bot last received, so the bot must already be in a map,
    /// and a result kept from before a journey still names the old zone.
    /// </summary>
    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    /// <summary>
    /// Gives the position of the first menu entry leading to the target. FindIndex returns -1 when
    /// there is none, so callers must name a map this NPC really offers.
    /// </summary>
    private static int EntryTo(int mapId, int template, int target) =>
        World.Map(mapId)!.Npcs.First(n => n.TemplateId == template).Menu.ToList().FindIndex(e => e.TargetMap == target);

    /// <summary>Rides the bot to the tournament ground beside its referee, then asks him for the ring.</summary>
    private static async Task<BotMap> IntoRingAsync(TestServer s, BotClient b)
    {
        var gate = s.Server.Game.World.Map(Arena.Gate)!;
        var referee = gate.Npcs.First(n => n.TemplateId == Arena.Referee);
        ZoneOf(s, b).Post(new PlayerAction(b.CharId, "test ride", (z, p) => z.SendToMap(p, gate, referee.X, gate.SpawnY)));
        // The ride's own map change is awaited before the menu is used; otherwise the gate's map
        // could be taken for the ring's below.
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        await b.NextMapAsync(T);
        await b.ChooseNpcEntryAsync(Arena.Referee, referee.X, EntryTo(Arena.Gate, Arena.Referee, Arena.Ring), T);
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        return await b.NextMapAsync(T);
    }

    private static async Task<sbyte> FlagTold(BotClient b)
    {
        // Accepts the next flag message whoever it concerns, so one about another player fails the
        // id check instead of being skipped.
        var f = await b.ExpectAsync(f => f.Command == Cmd.CHANGE_FLAG, T);
        var r = new myReader(f.Payload);
        Assert.Equal(1, r.readSByte());
        Assert.Equal(b.CharId, r.readInt());
        return r.readSByte();
    }

    private static void Hit(BotClient b, int victim) => b.Send(Cmd.PLAYER_ATTACK_PLAYER, w =>
    {
        w.writeInt(victim);
        w.writeByte(1);
    });

    /// <summary>
    /// A timeout is the negative answer and costs the full wait; other exceptions still fail the
    /// test.
    /// </summary>
    private static async Task<bool> Arrives(BotClient b, sbyte cmd, int ms)
    {
        try
        {
            await b.ExpectAsync(cmd, TimeSpan.FromMilliseconds(ms));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [Fact]
    public async Task In_the_ring_any_two_players_fight_wearing_the_fighting_flag_and_out_of_it_the_flag_and_the_fights_end()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("VoSiMot");
        await using var b = await s.GuestInMapAsync("VoSiHai");
        // Outside the ring: no flag, no fight.
        Assert.False(s.Server.Game.World.IsFightingGround(a.Map!.MapId));

        var ring = await IntoRingAsync(s, a);
        Assert.Equal(Arena.Ring, ring.MapId);
        Assert.Equal(0, ring.Mobs);
        Assert.Equal(Arena.FightFlag, await FlagTold(a));
        await a.ExpectAsync(f => f.Command == Cmd.SERVER_MESSAGE && new myReader(f.Payload).readUTF() == Arena.Entered, T);
        await IntoRingAsync(s, b);
        Assert.Equal(Arena.FightFlag, await FlagTold(b));
        // The single zone fetched next is used to find both characters, so they must share it.
        Assert.Equal((a.Map!.MapId, a.Map.Zone), (b.Map!.MapId, b.Map.Zone));
        var zone = ZoneOf(s, a);
        Assert.Equal((Arena.FightFlag, Arena.FightFlag), await zone.Ask(z => (z.Find(a.CharId)!.View.Flag, z.Find(b.CharId)!.View.Flag)));

        // Side by side, a blow lands with no duel asked for.
        await a.WalkToAsync(ring.X, ring.Y);
        await b.WalkToAsync(ring.X + 10, ring.Y);
        await Task.Delay(200);
        long before = await zone.Ask(z => z.Find(b.CharId)!.Stats.Hp);
        Hit(a, b.CharId);
        var blow = new myReader((await b.ExpectAsync(Cmd.PLAYER_ATTACK_PLAYER, T)).Payload);
        Assert.Equal(a.CharId, blow.readInt());
        long after = await zone.Ask(z => z.Find(b.CharId)!.Stats.Hp);
        // Equal HP passes, so what proves the blow is the message naming the striker, not the
        // damage.
        Assert.True(after <= before, "the victim's HP rose");

        // Out through the referee: the flag comes off, and where they stand now blows are refused again.
        var referee = s.Server.Game.World.Map(Arena.Ring)!.Npcs.First(n => n.TemplateId == Arena.Referee);
        await a.ChooseNpcEntryAsync(Arena.Referee, referee.X, EntryTo(Arena.Ring, Arena.Referee, Arena.Gate), T);
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        Assert.Equal(Arena.Gate, (await a.NextMapAsync(T)).MapId);
        Assert.Equal(0, await FlagTold(a));
        await a.ExpectAsync(f => f.Command == Cmd.SERVER_MESSAGE && new myReader(f.Payload).readUTF() == Arena.Left, T);
        var gate = s.Server.Game.World.Map(Arena.Gate)!;
        // Puts b 10 units from a, the same gap as in the ring, so distance cannot explain the
        // refused blow. This route bypasses the referee, and the flag must come off all the same.
        ZoneOf(s, b).Post(new PlayerAction(b.CharId, "test ride", (z, p) => z.SendToMap(p, gate, a.Map!.X + 10, a.Map.Y)));
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        await b.NextMapAsync(T);
        Assert.Equal(0, await FlagTold(b));
        await Task.Delay(2000);
        Hit(a, b.CharId);
        // Refusal shows only as silence: no blow message reaches b within 600 ms.
        Assert.False(await Arrives(b, Cmd.PLAYER_ATTACK_PLAYER, 600));
    }
}
