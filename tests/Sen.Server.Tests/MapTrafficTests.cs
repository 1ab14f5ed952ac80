/*
 * Checks over live connections what players on a shared map are told about each other. Each test
 * starts its own TestServer, brings guest bots into a map, lets one act and reads the frames that
 * reach the others. Many checks that something was not sent rest on order: a later, permitted
 * action acts as a marker, and the test fails if an unwanted frame turns up before it. Expected
 * maps, exits and NPCs come from the server's own world, so the tests compare the client's view
 * with the server's.
 */
using Sen.Client;

namespace Sen.Server.Tests;

public class MapTrafficTests
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>
    /// Tuple elements are evaluated left to right, so this order is the payload's order: an int id,
    /// then x and y as shorts. The shorts widen to int, which lets callers compare with plain int
    /// tuples.
    /// </summary>
    private static (int Id, int X, int Y) ReadMove(Frame f)
    {
        var r = new myReader(f.Payload);
        return (r.readInt(), r.readShort(), r.readShort());
    }

    [Fact]
    public async Task Players_in_one_map_see_each_other_arrive_move_chat_and_leave()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("NguoiA");
        await using var b = await s.GuestInMapAsync("NguoiB");

        // A is told B arrived; B, after loading, is told about A.
        var addB = await a.ExpectAsync(Cmd.PLAYER_ADD, T);
        Assert.Equal(b.CharId, new myReader(addB.Payload).readInt());
        var addA = await b.ExpectAsync(Cmd.PLAYER_ADD, T);
        var ar = new Message(Cmd.PLAYER_ADD, addA.Payload);
        Assert.Equal(a.CharId, ar.reader().readInt());

        b.SendMove(250, b.Map!.Y);
        var mv = ReadMove(await a.ExpectAsync(Cmd.PLAYER_MOVE, T));
        Assert.Equal((b.CharId, 250, b.Map.Y), mv);

        // A move without y keeps the last y.
        b.Send(Cmd.PLAYER_MOVE, w => { w.writeByte(0); w.writeShort(260); });
        Assert.Equal((b.CharId, 260, b.Map.Y), ReadMove(await a.ExpectAsync(Cmd.PLAYER_MOVE, T)));

        // A position outside the map or inside the earth is refused: the mover is put back where the server has
        // it, and the others are told nothing.
        b.SendMove(-50, b.Map.Y + 100);
        // The first request lies outside the map; this one has a valid x but is 30 px below the
        // ground, so the two are refused for different reasons.
        b.SendMove(270, b.Map.Y + 30);
        // Each refusal yields its own SET_POS, and both carry x 260, the last accepted position,
        // so a refused move must not alter the stored one.
        for (int i = 0; i < 2; i++)
        {
            var back = new myReader((await b.ExpectAsync(Cmd.SET_POS, T)).Payload);
            Assert.Equal((b.CharId, 260, b.Map.Y), (back.readInt(), (int)back.readShort(), (int)back.readShort()));
        }

        // Instant relocation inside the map (the automation's way of walking) is relayed as it is.
        b.SendMove(900, b.Map.Y);
        // This also proves the silence above: had -50 or 270 been relayed, that move would be read
        // here before 900.
        Assert.Equal((b.CharId, 900, b.Map.Y), ReadMove(await a.ExpectAsync(Cmd.PLAYER_MOVE, T)));

        // The control character must be gone from the text that arrives, and the sender gets its
        // own line back as well.
        a.SendChat("Chào\u0007 bạn");
        foreach (var who in new[] { a, b })
        {
            var c = new myReader((await who.ExpectAsync(Cmd.CHAT_MAP, T)).Payload);
            Assert.Equal(a.CharId, c.readInt());
            Assert.Equal("Chào bạn", c.readUTF());
        }

        // Leaves early so that A can witness it. The await using disposes b again at the end of
        // the scope, so DisposeAsync has to bear a second call.
        await b.DisposeAsync();
        var rm = await a.ExpectAsync(Cmd.PLAYER_REMOVE, T);
        Assert.Equal(b.CharId, new myReader(rm.Payload).readInt());
    }

    [Fact]
    public async Task Exits_lead_to_their_target_and_back_and_other_maps_do_not_see_the_traveller()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("Didi01");
        await using var watcher = await s.GuestInMapAsync("Ngoi01");
        await a.ExpectAsync(Cmd.PLAYER_ADD, T);
        var world = s.Server.Game.World;
        var start = a.Map!;
        var exit = start.Exits[0];
        var there = await a.TakeExitAsync(exit, T);
        // Exits[0] is taken from the client's list and from the server's definition, so both must
        // keep the same order.
        var def = world.Map(start.MapId)!.Exits[0];
        Assert.Equal(def.TargetMap, there.MapId);
        Assert.Equal((def.ArriveX, def.ArriveY), ((short)there.X, (short)there.Y));
        Assert.Equal(a.CharId, new myReader((await watcher.ExpectAsync(Cmd.PLAYER_REMOVE, T)).Payload).readInt());

        // Moves in the other map are not relayed to the watcher.
        a.SendMove(there.X + 30, there.Y);

        // The target map is looked up in the server's definition by matching the exit's name, so
        // the exit chosen is one that leads home.
        var back = there.Exits.First(e => world.Map(there.MapId)!.Exits.First(d => d.Name == e.Name).TargetMap == start.MapId);
        var home = await a.TakeExitAsync(back, T);
        Assert.Equal(start.MapId, home.MapId);
        // Accepting either command is what makes the check work: a move leaked from the other map
        // would come before the arrival and fail the next assert.
        var added = await watcher.ExpectAsync(f => f.Command is Cmd.PLAYER_ADD or Cmd.PLAYER_MOVE, T);
        Assert.Equal(Cmd.PLAYER_ADD, added.Command);

        // Asking for an exit while standing in the middle of the map puts the player back where it is.
        a.SendMove(world.Map(start.MapId)!.PixelWidth / 2, home.Y);
        // The cast selects the array overload rather than the writer callback; the request names
        // no exit, so the server judges by where the player stands.
        a.Send(Cmd.MAP_CHANGE, (sbyte[]?)null);
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        var stay = await a.NextMapAsync(T);
        Assert.Equal(start.MapId, stay.MapId);
        Assert.Equal(world.Map(start.MapId)!.PixelWidth / 2, stay.X);
    }

    [Fact]
    public async Task With_a_speed_limit_a_jump_is_refused_and_so_are_small_jumps_that_add_up()
    {
        // The limit of 100 comes with a starting allowance of 600 px, which the moves below use up
        // exactly.
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), MoveSpeedLimit = 100 });
        await using var a = await s.GuestInMapAsync("Cham001");
        await using var b = await s.GuestInMapAsync("Cham002");
        int x0 = b.Map!.X, y = b.Map.Y;
        // The distance is the diagonal: the square root of 560² + 240² is about 609. Being
        // refused, it must cost nothing, or the burst below would stop sooner.
        b.SendMove(x0 + 560, y - 240);                   // 609 px at once: over the 600 px allowance
        // Steps of 150 px each: 150, 300, 450 and back to 300 spend the 600. The next 150 is
        // refused, and 0 is then 300 px from the accepted position, so it is refused too.
        foreach (var dx in new[] { 150, 300, 450, 300, 150, 0 }) b.SendMove(x0 + dx, y);   // 900 px in a burst
        await Task.Delay(300);
        // Measured from 300, the last accepted offset, not from the 0 last asked for. The pause
        // has to earn back at least these 20 px.
        b.SendMove(x0 + 280, y);                         // 20 px after a pause
        var seen = new List<int>();
        // The offset 280 is the end marker; if it never comes, ExpectAsync times out and the test
        // fails instead of hanging.
        while (seen.Count == 0 || seen[^1] != 280)
        {
            var (id, x, _) = ReadMove(await a.ExpectAsync(Cmd.PLAYER_MOVE, T));
            Assert.Equal(b.CharId, id);
            seen.Add(x - x0);
        }
        Assert.Equal([150, 300, 450, 300, 280], seen);
    }

    [Fact]
    public async Task An_npc_menu_leads_through_its_sub_menu_to_another_map_only_for_a_player_beside_it()
    {
        await using var s = new TestServer();
        await using var b = await s.GuestInMapAsync("Khach01");
        var npc = s.Server.Game.World.Map(b.Map!.MapId)!.Npcs[0];

        // Too far away: no menu, and a choice without an open menu does nothing.
        await b.WalkToAsync(npc.X + 400, b.Map.Y);
        b.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(npc.TemplateId));
        b.Send(Cmd.OPEN_UI_CONFIRM, w => { w.writeShort(npc.TemplateId); w.writeByte(1); });
        b.SendChat("mốc");
        // The chat line is the marker: it was sent last, so its echo coming first shows that
        // neither earlier request opened a menu or changed the map.
        var first = await b.ExpectAsync(f => f.Command is Cmd.OPEN_UI_CONFIRM or Cmd.MAP_CLEAR or Cmd.CHAT_MAP, T);
        Assert.Equal(Cmd.CHAT_MAP, first.Command);

        await b.WalkToAsync(npc.X + 20, b.Map.Y);
        b.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(npc.TemplateId));
        var m = new myReader((await b.ExpectAsync(Cmd.OPEN_UI_CONFIRM, T)).Payload);
        Assert.Equal(npc.TemplateId, m.readShort());
        m.readUTF();
        Assert.Equal(5, m.readSByte());
        Assert.Equal(["Trò chuyện", "Đi xa", "Rương đồ", "Ký gửi", "Chế tạo"], new[] { m.readUTF(), m.readUTF(), m.readUTF(), m.readUTF(), m.readUTF() });
        // Choices count from zero, so 1 is the second entry, "Đi xa", and the 0 sent to the
        // sub-menu below is "Suối Đá".
        b.Send(Cmd.OPEN_UI_CONFIRM, w => { w.writeShort(npc.TemplateId); w.writeByte(1); });
        var sub = new myReader((await b.ExpectAsync(Cmd.OPEN_UI_CONFIRM, T)).Payload);
        sub.readShort();
        sub.readUTF();
        Assert.Equal(2, sub.readSByte());
        Assert.Equal("Suối Đá", sub.readUTF());
        b.Send(Cmd.OPEN_UI_CONFIRM, w => { w.writeShort(npc.TemplateId); w.writeByte(0); });
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        var there = await b.NextMapAsync(T);
        Assert.Equal(2, there.MapId);
        // Travel by menu ends at the target map's spawn point, unlike an exit, which has its own
        // arrival position.
        Assert.Equal(s.Server.Game.World.Map(2)!.SpawnX, there.X);
    }

    [Fact]
    public async Task Zones_split_a_crowded_map()
    {
        // With room for two, the third guest has to land in another zone of the same map.
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), ZoneCapacity = 2 });
        await using var a = await s.GuestInMapAsync("Zone01");
        await using var b = await s.GuestInMapAsync("Zone02");
        await using var c = await s.GuestInMapAsync("Zone03");
        Assert.Equal(a.Map!.Zone, b.Map!.Zone);
        Assert.NotEqual(a.Map.Zone, c.Map!.Zone);
        // The player in the other zone moves first, so a move leaking across zones would be likely
        // to reach A ahead of B's.
        c.SendMove(100, c.Map.Y);
        b.SendMove(101, b.Map.Y);
        var seen = await a.ExpectAsync(Cmd.PLAYER_MOVE, T);
        Assert.Equal(b.CharId, new myReader(seen.Payload).readInt());

        // The zone list: zone 0 full, zone 1 with c, and an empty one to spread into.
        c.Send(Cmd.OPEN_UI_ZONE, (sbyte[]?)null);
        var zl = new myReader((await c.ExpectAsync(Cmd.OPEN_UI_ZONE, T)).Payload);
        var zones = new List<(int, int, int)>();
        // The count is read once, in the initializer. Each row has five bytes; the last two are
        // not checked but must be read to reach the next row.
        for (int i = zl.readSByte(); i > 0; i--)
        {
            var z = (zl.readSByte(), zl.readSByte(), zl.readSByte());
            zl.readSByte();
            zl.readSByte();
            zones.Add((z.Item1, z.Item2, z.Item3));
        }
        Assert.Equal([(0, 2, 2), (1, 1, 1), (2, 0, 0)], zones);

        // A full zone is refused (the player stays where it is); an open one is entered and the old zone told.
        c.Send(Cmd.ZONE_CHANGE, [0]);
        // Waiting for either answer makes a wrongly granted change fail at once. The continuation
        // is awaited, so a failed assert inside it still fails the test.
        await c.ExpectAsync(f => f.Command is Cmd.DIALOG_MESSAGE or Cmd.MAP_CLEAR, T).ContinueWith(t => Assert.Equal(Cmd.DIALOG_MESSAGE, t.Result.Command));
        a.Send(Cmd.ZONE_CHANGE, [2]);
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        Assert.Equal(2, (await a.NextMapAsync(T)).Zone);
        Assert.Equal(a.CharId, new myReader((await b.ExpectAsync(Cmd.PLAYER_REMOVE, T)).Payload).readInt());
    }
}
