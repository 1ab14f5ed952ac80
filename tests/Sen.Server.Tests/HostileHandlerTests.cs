/*
 * Drives real client connections against a server running in the same process and checks that
 * misuse of the game commands costs nobody but the sender. The tests share one path: HoldingsOf
 * takes a snapshot of a character, ServedAsync pushes frames and waits until the zone has worked
 * through them, and a second snapshot is compared with the first. Game state is read and planted
 * through OnZone, which runs a query against the zone the client is in. Tests that send hostile
 * frames open a log capture first and require it to be empty at the end, because an exception
 * caught inside a handler would otherwise go unnoticed.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server.Bots;
using Xunit.Abstractions;

namespace Sen.Server.Tests;

/// <summary>
/// A peer that logged in for real and then sends the upgrader, intrinsic, pet, potential, kinded-shop and tree
/// commands malformed, out of range, out of order and far too often. Each frame either closes only that peer or
/// is refused; nothing thrown escapes a handler, no gold or item appears, and the other player's character, bag
/// and pet stay as they were.
/// </summary>
public sealed class HostileHandlerTests(ITestOutputHelper output)
{
    private static readonly TimeSpan T = TestServer.T;
    /// <summary>
    /// Template ids. Shirt being 0 matters when the bag is searched: an empty slot must compare as
    /// null and not as 0, or it would pass for a shirt.
    /// </summary>
    private const int Shirt = 0, Bean = 91;

    /// <summary>
    /// Builds a new object per call, so servers do not share options. The 100 ms save interval lets
    /// saving run many times in the course of a test instead of leaving it idle.
    /// </summary>
    private static ServerOptions Options() => new() { World = Worlds.Default(), OperatorPort = 0, SaveInterval = TimeSpan.FromMilliseconds(100) };

    /// <summary>
    /// Finds the zone through the client's own idea of its map, so the client must have entered a
    /// map first. After a move it must have received the new map, or the lookup goes to the zone it
    /// left.
    /// </summary>
    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    /// <summary>
    /// Ask needs a function that returns a value, so callers that only change something return 0.
    /// The player is looked up by character id and must be in this zone when the query runs.
    /// </summary>
    private static Task<T2> OnZone<T2>(TestServer s, BotClient b, Func<Zone, Player, T2> q) => ZoneOf(s, b).Ask(z => q(z, z.Find(b.CharId)!));

    /// <summary>Everything of a character that a hostile frame must not grow or change: money, items, pet, ability.</summary>
    private sealed record Holdings(long Gold, long Gems, string Items, string Pet, int Intrinsic, long Potential);

    /// <summary>
    /// All figures come from one query, and the result is a record of strings and numbers. Two
    /// snapshots therefore compare by value, and Assert.Equal on them covers everything listed
    /// here.
    /// </summary>
    private static Task<Holdings> HoldingsOf(TestServer s, BotClient b) => OnZone(s, b, (_, p) =>
    {
        var inv = p.Inventory;
        // Each item becomes uid:template x quantity / options, so two beans with uid 7 and no
        // options read "7:91x2/". Empty slots are dropped and slot numbers are not recorded. A new
        // star, a split stack or a copied item all change the text.
        var items = string.Join(";", new[] { inv.Body, inv.Bag, inv.Box }.SelectMany(l => l)
            .Where(i => i != null).Select(i => i!.Uid + ":" + i.TemplateId + "x" + i.Quantity + "/" + string.Join(",", i.Options.Select(o => o.Id + "=" + o.Param))));
        // A character without a pet yields the literal "none", which the login test compares
        // against, so the word must stay the same in both places.
        var pet = p.Pet is { } pt ? pt.Status + "/" + pt.Stats.Power + "/" + pt.Stats.Potential + "/" + pt.Stats.HpBase + "/" + pt.Stats.DamageBase + "/" + pt.Out : "none";
        // Packs the intrinsic's id and value into one number: id 3 with value 25 gives 3025. Pairs
        // stay distinct as long as the value lies between 0 and 999.
        return new Holdings(inv.Wallet.Gold, inv.Wallet.Gems, items, pet, p.IntrinsicId * 1000 + p.IntrinsicValue, p.Stats.Potential);
    });

    /// <summary>Sends the frames, then a PET_INFO as a marker: the zone serves a player's commands in order, so once
    /// its answer is back every frame before it was served. Returns the dialogs seen on the way.</summary>
    private static async Task<List<string>> ServedAsync(BotClient b, IEnumerable<(sbyte Cmd, sbyte[] Payload)> frames)
    {
        // Frames go out back to back without waiting for answers, so they reach the server as a
        // burst, as they would from a modified client.
        foreach (var (cmd, payload) in frames) b.Send(cmd, payload);
        b.Send(Cmd.PET_INFO, (sbyte[]?)null);
        var dialogs = new List<string>();
        // The predicate also collects: a dialog is stored and answered with false, so the wait
        // goes on to the next frame. If the frames themselves end with a PET_INFO, as
        // EveryNewCommand does, its answer ends the wait, which is still behind everything sent
        // before it.
        await b.ExpectAsync(f =>
        {
            if (f.Command == Cmd.DIALOG_MESSAGE) dialogs.Add(new myReader(f.Payload).readUTF());
            return f.Command == Cmd.PET_INFO;
        }, T);
        return dialogs;
    }

    /// <summary>
    /// Lets the cases write payloads as plain ints. Negative values keep their sign, so -1 goes out
    /// as the byte 0xFF, and the Cmd constants widen to int on the way in.
    /// </summary>
    private static sbyte[] Bytes(params int[] b) => [.. b.Select(x => (sbyte)x)];

    /// <summary>
    /// Used where a payload mixes bytes with shorts or ints. A writer that hands back null gives an
    /// empty payload, so callers need not check.
    /// </summary>
    private static sbyte[] Frame(Action<myWriter> body)
    {
        var w = new myWriter(16);
        body(w);
        return w.getData() ?? [];
    }

    /// <summary>
    /// A menu choice is the NPC's template as a short followed by the entry as a byte. The
    /// truncated case in Malformed sends just the two bytes of that short.
    /// </summary>
    private static (sbyte, sbyte[]) Confirm(int template, int entry) => (Cmd.OPEN_UI_CONFIRM, Frame(w => { w.writeShort(template); w.writeByte(entry); }));

    private static Task<BotMap> SendToAsync(TestServer s, BotClient b, int mapId, int x, int y) => CompanionTests.SendToAsync(s, b, mapId, x, y);

    /// <summary>
    /// Must be opened before the frames are sent, since it is the only trace left by an exception
    /// that the server catches. Both filter texts have to match the server's log wording, or the
    /// emptiness checks pass without testing anything.
    /// </summary>
    private static LogCapture Failures() => Log.Capture(l => l.Contains("handler failed", StringComparison.Ordinal) || l.Contains("PlayerAction failed", StringComparison.Ordinal));

    /// <summary>
    /// Most rows cut a payload off before a field the handler has to read, or announce more slots
    /// than follow. The 13-slot row is complete but too long: twelve slots are still answered with
    /// a dialog further down, so the boundary between a refusal and a closed connection lies
    /// between 12 and 13.
    /// </summary>
    public static TheoryData<string, sbyte, sbyte[]> Malformed => new()
    {
        // what the peer sends, in a map: each closes that connection (and only it)
        { "COMBINNE empty", Cmd.COMBINNE, [] },
        { "COMBINNE choice without its count", Cmd.COMBINNE, Bytes(1) },
        { "COMBINNE 13 slots", Cmd.COMBINNE, Bytes(1, 13, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12) },
        { "COMBINNE 127 slots announced, 2 sent", Cmd.COMBINNE, Bytes(1, 127, 0, 1) },
        { "COMBINNE negative count", Cmd.COMBINNE, Bytes(1, -1) },
        { "COMBINNE 3 slots announced, 1 sent", Cmd.COMBINNE, Bytes(1, 3, 0) },
        { "SPEACIAL_SKILL empty", Cmd.SPEACIAL_SKILL, [] },
        { "PET_STATUS empty", Cmd.PET_STATUS, [] },
        { "PET_POTENTIAL_UP without kind", Cmd.SUB_COMMAND, Bytes(Cmd.PET_POTENTIAL_UP) },
        { "PET_POTENTIAL_UP without count", Cmd.SUB_COMMAND, Bytes(Cmd.PET_POTENTIAL_UP, 0) },
        { "PET_POTENTIAL_UP half a count", Cmd.SUB_COMMAND, Bytes(Cmd.PET_POTENTIAL_UP, 0, 1) },
        { "POTENTIAL_UP without count", Cmd.SUB_COMMAND, Bytes(Cmd.POTENTIAL_UP, 2) },
        { "MAGIC_TREE empty", Cmd.MAGIC_TREE, [] },
        { "ITEM_BUY without template", Cmd.ITEM_BUY, Bytes(3) },
        { "OPEN_UI_CONFIRM without entry", Cmd.OPEN_UI_CONFIRM, Bytes(0, AutomationIds.IntrinsicNpc) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_truncated_or_oversized_frame_closes_only_its_sender(string what, sbyte cmd, sbyte[] payload)
    {
        await using var s = new TestServer(Options());
        await using var good = await s.GuestInMapAsync("Hien" + (what.Length % 1000).ToString("D4"));
        // The hash is masked to 0..65535, so it fits five digits and the name has eight
        // characters, like the other guest names here. String hashes differ from one run to the
        // next, which does no harm because nothing checks the name.
        await using var bad = await s.GuestInMapAsync("Xau" + (what.GetHashCode() & 0xFFFF).ToString("D5"));
        var before = await HoldingsOf(s, good);
        using var failures = Failures();
        // The server may close the socket while the client is still writing. That exception is an
        // acceptable outcome; whether the connection really closed is decided by the wait below.
        try
        {
            bad.Send(cmd, payload);
        }
        catch (IOException)
        {
        }
        Assert.True(await bad.WaitClosedAsync(T), what + ": the connection stayed open");
        // The good player is served as before and lost nothing.
        Assert.Equal(before, await HoldingsOf(s, good));
        // With no frames of its own this sends just the PET_INFO marker. An answer within the time
        // limit proves that the other player's commands are still being served.
        await ServedAsync(good, []);
        Assert.Empty(failures.Lines);
    }

    /// <summary>The new commands, each well formed.</summary>
    private static (sbyte, sbyte[])[] EveryNewCommand() =>
    [
        (Cmd.COMBINNE, Bytes(1, 1, 0)), (Cmd.SPEACIAL_SKILL, Bytes(0)), (Cmd.PET_STATUS, Bytes(AutomationIds.PetFuse)),
        (Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.PET_POTENTIAL_UP); w.writeByte(0); w.writeShort(1); })),
        (Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(0); w.writeShort(1); })),
        (Cmd.MAGIC_TREE, Bytes(0)), (Cmd.REQUEST_PEAN, []), (Cmd.ITEM_BUY, Frame(w => { w.writeByte(0); w.writeShort(Bean); })),
        Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll), (Cmd.PET_INFO, []),
    ];

    /// <summary>
    /// Sends the same command list in three states: connected without a login, logged in without a
    /// character, and playing as a dead character.
    /// </summary>
    [Fact]
    public async Task The_new_commands_before_a_login_close_the_connection_and_before_a_character_are_refused()
    {
        await using var s = new TestServer(Options());
        using var failures = Failures();
        // Each command gets its own connection, because the expected outcome ends that connection.
        // The client info goes first, so the command arrives from a peer that has introduced
        // itself but has no account.
        foreach (var (cmd, payload) in EveryNewCommand())
        {
            await using var early = await s.ConnectAsync();
            early.SendClientInfo();
            try
            {
                early.Send(cmd, payload);
            }
            catch (IOException)
            {
            }
            Assert.True(await early.WaitClosedAsync(T), "command " + cmd + " before a login was let through");
        }
        // Logged in, choosing a character: each is refused and the session goes on to play.
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        // The answers are not awaited. Entering the game right behind the commands shows that the
        // session survived them and that none of them was kept for the character to carry out
        // later.
        foreach (var (cmd, payload) in EveryNewCommand()) b.Send(cmd, payload);
        await b.EnterGameAsync("Somdau01", 0, T);
        Assert.False(b.Closed);
        var held = await HoldingsOf(s, b);
        // A new character starts with no gold, no gems and no pet. Any other figure here would
        // come from one of the commands sent before it existed.
        Assert.Equal((0, 0), (held.Gold, held.Gems));
        Assert.Equal("none", held.Pet);
        // Dead: no raise and no fusion; the rest changes nothing it should not.
        await OnZone(s, b, (z, p) => { z.KillPlayer(p); return 0; });
        var dialogs = await ServedAsync(b, EveryNewCommand());
        Assert.Contains(dialogs, d => d.Contains("chết", StringComparison.Ordinal));
        var after = await HoldingsOf(s, b);
        // Compared in one direction only: gold and potential may have been spent, but neither may
        // rise, and no pet may appear.
        Assert.True(after.Gold <= held.Gold && after.Potential <= held.Potential && after.Pet == "none", after + " after " + held);
        Assert.Empty(failures.Lines);
    }

    /// <summary>
    /// Takes the element at Count / 2 of the sorted list. Five values give the third, and four also
    /// give the third, which is the upper of the two middle ones. An empty list throws.
    /// </summary>
    private static double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);

    /// <summary>
    /// Measures one player's chat round trip in a quiet zone, then again while four peers send just
    /// under the frame limit, and finally pushes one of those peers over it.
    /// </summary>
    [Fact]
    public async Task Peers_flooding_pet_orders_rolls_and_upgrades_in_a_zone_do_not_starve_its_other_player()
    {
        await using var s = new TestServer(Options());
        await using var good = await s.GuestInMapAsync("Chamchi1");
        using var failures = Failures();
        var floods = new List<BotClient>();
        for (int i = 0; i < 4; i++)
        {
            var b = await s.GuestInMapAsync("Lutlon" + i.ToString("D2"));
            floods.Add(b);
            await OnZone(s, b, (z, p) =>
            {
                // The pet is planted directly, so that the flood's pet orders have a pet to act
                // on. Without one they would be turned away at the first check and cost the zone
                // very little.
                p.Pet = Pet.From(z.Server.World, p.CharId, p.Race, null, z.Server.Store.Database.NewItemUid);
                z.ShowPet(p, p.Pet);
                return 0;
            });
        }
        // The measurement means something only if the flooders load the zone that serves the good
        // player, so a differing zone number fails the test here.
        Assert.All(floods, b => Assert.Equal(good.Map!.Zone, b.Map!.Zone));

        async Task<List<double>> RoundTripsAsync(TimeSpan during)
        {
            var times = new List<double>();
            var end = DateTime.UtcNow + during;
            int n = 0;
            while (DateTime.UtcNow < end)
            {
                // The counter makes every message of a run unique ("đo 0", "đo 1"), so a late echo
                // of an earlier message cannot be taken for the answer to this one.
                string text = "đo " + n++;
                var sw = System.Diagnostics.Stopwatch.StartNew();
                good.SendChat(text);
                await good.ExpectAsync(f => f.Command == Cmd.CHAT_MAP && new myReader(f.Payload) is var r && r.readInt() == good.CharId && r.readUTF() == text, T);
                // Read before the pause, so the 100 ms wait between messages is not counted in the
                // round trip.
                times.Add(sw.Elapsed.TotalMilliseconds);
                await Task.Delay(100);
            }
            return times;
        }

        // The baseline is only printed next to the loaded figures; the assertion below sets a
        // fixed bound of 1000 ms and does not compare the two.
        var quiet = await RoundTripsAsync(TimeSpan.FromSeconds(2));
        using var stop = new CancellationTokenSource();
        long sent = 0;
        // Select is lazy, so the ToList at the end is what starts the flood. Without it the tasks
        // would start inside WhenAll, after the loaded measurement and the cancellation.
        var flooders = floods.Select((b, k) => Task.Run(async () =>
        {
            // 15 frames every 100 ms: 150 a second, under the session's limit of 200
            var kinds = new (sbyte, sbyte[])[]
            {
                (Cmd.PET_STATUS, Bytes(AutomationIds.PetGoHome)), (Cmd.PET_STATUS, Bytes(AutomationIds.PetFollow)), (Cmd.SPEACIAL_SKILL, Bytes(0)),
                (Cmd.COMBINNE, Bytes(1, 1, 0)), (Cmd.REQUEST_PEAN, []), (Cmd.PET_STATUS, Bytes(AutomationIds.PetFuse)),
                Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll), (Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.PET_POTENTIAL_UP); w.writeByte(0); w.writeShort(100); })),
            };
            // Each peer starts at a different command. With 8 kinds and 15 frames a burst, peer 0
            // begins its second burst at 15 % 8 = 7, so the mix shifts from burst to burst.
            int i = k;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    for (int j = 0; j < 15; j++, i++) b.Send(kinds[i % kinds.Length].Item1, kinds[i % kinds.Length].Item2);
                    // Four tasks add to this counter at once, so a plain += could lose counts.
                    Interlocked.Add(ref sent, 15);
                    await Task.Delay(100);
                }
            }
            catch (IOException)
            {
            }
        })).ToList();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var loaded = await RoundTripsAsync(TimeSpan.FromSeconds(4));
        stop.Cancel();
        await Task.WhenAll(flooders);
        // Read after all flooders have ended, so the count is final. Four peers at 150 frames a
        // second come to about 600 in all.
        double rate = Interlocked.Read(ref sent) / started.Elapsed.TotalSeconds;
        output.WriteLine("chat round trip alone: median " + Median(quiet).ToString("0.0") + " ms, worst " + quiet.Max().ToString("0.0") + " ms; beside " + floods.Count
            + " peers sending " + rate.ToString("0") + " frames a second in all: median " + Median(loaded).ToString("0.0") + " ms, worst " + loaded.Max().ToString("0.0") + " ms ("
            + loaded.Count + " trips)");
        // Guards the figures as well as the limit: had a peer been dropped on the way, the loaded
        // round trips would have been measured beside a smaller flood.
        Assert.All(floods, b => Assert.False(b.Closed, "a peer under the frame limit was dropped"));
        Assert.All(loaded, t => Assert.InRange(t, 0, 1000));
        Assert.Empty(failures.Lines);
        // Past the limit a peer goes, and only it.
        var over = floods[0];
        try
        {
            // Sends without a pause. 1500 frames are more than seven times the 200 a session may
            // send in a second; the loop ends early once the client notices the close, or a write
            // fails.
            for (int i = 0; i < 1500 && !over.Closed; i++) over.Send(Cmd.PET_STATUS, Bytes(i % 2 == 0 ? AutomationIds.PetGoHome : AutomationIds.PetFollow));
        }
        catch (IOException)
        {
        }
        Assert.True(await over.WaitClosedAsync(T), "a peer far over the frame limit stayed");
        Assert.All(floods.Skip(1), b => Assert.False(b.Closed));
        await ServedAsync(good, []);
        foreach (var b in floods) await b.DisposeAsync();
    }

    /// <summary>
    /// The fault is on the server's side this time: its own code produces a payload that the
    /// frame's length field cannot hold.
    /// </summary>
    [Fact]
    public async Task A_message_of_the_server_too_long_for_its_frame_is_logged_as_the_servers_fault_and_closes_only_that_player()
    {
        await using var s = new TestServer();
        await using var good = await s.GuestInMapAsync("Conlai01");
        await using var a = await s.GuestInMapAsync("Quadai01");
        using var log = Log.Capture(l => l.Contains("too long", StringComparison.Ordinal));
        await OnZone(s, a, (_, p) =>
        {
            // One byte more than a short frame may carry, the smallest size that must be turned
            // down. It is sent from within the zone, where ordinary game code sends its messages.
            p.Client.Send(Cmd.SPEACIAL_SKILL, new sbyte[FrameCodec.MaxShortPayload + 1]);
            return 0;
        });
        Assert.True(await a.WaitClosedAsync(T));
        // The client can see the close before the server has recorded the reason, so the counter
        // is polled. If it never appears, the lookup below yields 0 and the assertion fails with
        // that figure.
        var until = DateTime.UtcNow + T;
        while (!s.Server.CloseReasons.ContainsKey("server frame too large") && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal(1, s.Server.CloseReasons.GetValueOrDefault("server frame too large"));
        Assert.Contains(log.Lines, l => l.Contains("ERR", StringComparison.Ordinal) && l.Contains("command 112", StringComparison.Ordinal));
        await ServedAsync(good, []);
    }

    /// <summary>
    /// Runs in a fixed order on one connection: cases away from any panel, cases with the upgrader
    /// open, one paid upgrade with replayed confirmations, and an offer confirmed from another map.
    /// State carries over from step to step, so moving a step can change what it tests.
    /// </summary>
    [Fact]
    public async Task Out_of_range_out_of_order_and_replayed_upgrader_intrinsic_and_pet_commands_are_refused_and_change_nothing()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Tancong1");
        await using var v = await s.GuestInMapAsync("Nannhan1");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        using var failures = Failures();
        // The victim has money, a piece of gear, a pet and potential: what a hostile neighbour would like to touch.
        await op.CommandAsync("level #" + v.CharId + " " + Pets.LevelNeeded, T);
        await op.CommandAsync("gold #" + v.CharId + " 3000000", T);
        await op.CommandAsync("give #" + v.CharId + " " + Shirt, T);
        await OnZone(s, v, (z, p) =>
        {
            p.Pet = Pet.From(z.Server.World, p.CharId, p.Race, null, z.Server.Store.Database.NewItemUid);
            z.ShowPet(p, p.Pet);
            return 0;
        });
        // The sender gets items but no gold, so the confirmed intrinsic roll has to fail on its
        // price.
        await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 2", T);
        await op.CommandAsync("give #" + a.CharId + " " + AutomationIds.GoldBar, T);
        // Both snapshots are taken after the operator's gifts; taken earlier, the gifts would look
        // like gains.
        var victim = await HoldingsOf(s, v);
        var mine = await HoldingsOf(s, a);
        // A pet is addressed by its owner's character id negated: the pet of character 42 is -42.
        // The cases use it wherever a player's id is expected.
        int pet = -v.CharId;

        // Anywhere, without any panel open.
        var cases = new (string What, (sbyte, sbyte[])[] Frames, string? Says)[]
        {
            ("COMBINNE with nothing open", [(Cmd.COMBINNE, Bytes(1, 1, 0))], "thợ rèn"),
            ("COMBINNE unknown action", [(Cmd.COMBINNE, Bytes(-7))], "thợ rèn"),
            ("SPEACIAL_SKILL request -1", [(Cmd.SPEACIAL_SKILL, Bytes(-1))], null),
            ("SPEACIAL_SKILL request 127", [(Cmd.SPEACIAL_SKILL, Bytes(127))], null),
            ("intrinsic entry with no menu", [Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll)], null),
            ("intrinsic entry -1", [(Cmd.SPEACIAL_SKILL, Bytes(0)), Confirm(AutomationIds.IntrinsicNpc, -1)], null),
            ("intrinsic entry 127", [(Cmd.SPEACIAL_SKILL, Bytes(0)), Confirm(AutomationIds.IntrinsicNpc, 127)], null),
            ("intrinsic entry for another NPC", [(Cmd.SPEACIAL_SKILL, Bytes(0)), Confirm(AutomationIds.UpgradeNpc, AutomationIds.IntrinsicReroll)], null),
            ("intrinsic roll confirmed without gold", [(Cmd.SPEACIAL_SKILL, Bytes(0)), Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll),
                Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm), Confirm(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm)], "Không đủ vàng"),
            ("pet order without a pet", [(Cmd.PET_STATUS, Bytes(AutomationIds.PetAttack))], "chưa có đệ tử"),
            ("pet order -1", [(Cmd.PET_STATUS, Bytes(-1))], "chưa có đệ tử"),
            ("pet raise without a pet", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.PET_POTENTIAL_UP); w.writeByte(0); w.writeShort(1); }))], "chưa có đệ tử"),
            ("raise of stat -1", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(-1); w.writeShort(1); }))], "Không thể tăng"),
            ("raise of stat 9", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(9); w.writeShort(1); }))], "Không thể tăng"),
            ("raise x -1", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(0); w.writeShort(-1); }))], "Không thể tăng"),
            ("raise x 32767", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(2); w.writeShort(32767); }))], "Không thể tăng"),
            ("raise x 100 unaffordable", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(0); w.writeShort(100); }))], "tiềm năng"),
            ("critical x 10", [(Cmd.SUB_COMMAND, Frame(w => { w.writeByte(Cmd.POTENTIAL_UP); w.writeByte(4); w.writeShort(10); }))], "Không thể tăng"),
            ("MAGIC_TREE action -1 and 9", [(Cmd.MAGIC_TREE, Bytes(-1)), (Cmd.MAGIC_TREE, Bytes(9))], null),
            ("ITEM_BUY with no shop open", [(Cmd.ITEM_BUY, Frame(w => { w.writeByte(3); w.writeShort(Shops.BookOf(Sen.Content.Skills.Classes[0].Skills[0].Id)); }))], null),
            ("trade invitation to the victim's pet", [(Cmd.GIAO_DICH, Frame(w => { w.writeByte(0); w.writeInt(pet); }))], null),
            ("the victim's pet as a player: its menu, a friend, a duel, a blow", [(Cmd.PLAYER_MENU, Frame(w => w.writeInt(pet))),
                (Cmd.FRIEND, Frame(w => { w.writeByte(1); w.writeInt(pet); })), (Cmd.PLAYER_VS_PLAYER, Frame(w => { w.writeByte(0); w.writeByte(3); w.writeInt(pet); })),
                (Cmd.PLAYER_ATTACK_PLAYER, Frame(w => { w.writeInt(pet); w.writeByte(0); }))], null),
            ("trade invitation to id 0 and int.MinValue", [(Cmd.GIAO_DICH, Frame(w => { w.writeByte(0); w.writeInt(0); })),
                (Cmd.GIAO_DICH, Frame(w => { w.writeByte(0); w.writeInt(int.MinValue); }))], null),
            ("the gold bar used from slot -1 with a bean's template", [(Cmd.USE_ITEM, Frame(w => { w.writeByte(0); w.writeByte(1); w.writeByte(-1); w.writeShort(Bean); }))], null),
            ("a use of slot 127", [(Cmd.USE_ITEM, Frame(w => { w.writeByte(0); w.writeByte(1); w.writeByte(127); w.writeShort(-1); }))], null),
        };
        // A null in Says means that no particular text is demanded, not that silence is. The cases
        // share one session, which is why the intrinsic entry without a menu stands before those
        // that send SPEACIAL_SKILL 0 first.
        foreach (var (what, frames, says) in cases)
        {
            var dialogs = await ServedAsync(a, frames);
            output.WriteLine(what + ": " + (dialogs.Count == 0 ? "refused quietly" : string.Join(" | ", dialogs)));
            // These frames are complete but ask for something impossible, so the sender stays
            // connected, unlike the senders in Malformed.
            Assert.False(a.Closed, what + ": the sender was dropped");
            if (says != null) Assert.Contains(dialogs, d => d.Contains(says, StringComparison.Ordinal));
            var now = await HoldingsOf(s, a);
            // The bean eaten in the use cases is the only change allowed (and only one way).
            Assert.True(now.Gold <= mine.Gold && now.Gems <= mine.Gems && now.Potential <= mine.Potential, what + ": " + now + " after " + mine);
            Assert.Equal(mine.Intrinsic, now.Intrinsic);
            // The baseline moves down with each case, so a loss cannot be won back later: once
            // gold has fallen from 10 to 6, the next case may not show more than 6.
            mine = now;
            Assert.Equal(victim, await HoldingsOf(s, v));
        }

        // At the upgrader: choices out of range, replayed confirmations, a confirmation from elsewhere.
        var npc = s.Server.Game.World.Map(AutomationIds.UpgradeIsland)!.Npcs.First(n => n.TemplateId == AutomationIds.UpgradeNpc);
        await SendToAsync(s, a, AutomationIds.UpgradeIsland, npc.X, npc.Y);
        // Opening the panel through the NPC's menu and waiting for the server's COMBINNE makes
        // sure the next frames are judged on their slots and not refused because nothing is open.
        await a.ChooseNpcEntryAsync(AutomationIds.UpgradeNpc, npc.X, AutomationIds.UpgradeMenuOpen, T);
        await a.ExpectAsync(Cmd.COMBINNE, T);
        // The slot is looked up because the bag's layout depends on what the character already
        // holds. The ?. keeps empty slots from matching template 0.
        int shirt = await OnZone(s, a, (_, p) => p.Inventory.Bag.ToList().FindIndex(i => i?.TemplateId == Shirt));
        // Pays for the first star and leaves 10 over, so the cases that follow are not refused for
        // lack of gold and a second charge would show up.
        await op.CommandAsync("gold #" + a.CharId + " " + (Crystals.GoldCost(0) + 10), T);
        mine = await HoldingsOf(s, a);
        // The roll is static and shared by every session in the process, so the current one is
        // kept here and put back after the forced success.
        var roll = ClientSession.UpgradeRoll;
        var atUpgrader = new (string What, (sbyte, sbyte[])[] Frames, string? Says)[]
        {
            ("slot -1", [(Cmd.COMBINNE, Bytes(1, 1, -1))], "đúng một"),
            ("slot -128", [(Cmd.COMBINNE, Bytes(1, 1, -128))], "đúng một"),
            ("slot 127", [(Cmd.COMBINNE, Bytes(1, 1, 127))], "đúng một"),
            ("twelve slots", [(Cmd.COMBINNE, Bytes(1, 12, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11))], "đúng một"),
            ("the same slot twice", [(Cmd.COMBINNE, Bytes(1, 2, shirt, shirt))], "đúng một"),
            ("no slot", [(Cmd.COMBINNE, Bytes(1, 0))], "đúng một"),
            ("action 9", [(Cmd.COMBINNE, Bytes(9))], null),
            ("confirmation entry 1 of 2 (refuse) then a replayed confirm", [(Cmd.COMBINNE, Bytes(1, 1, shirt)), Confirm(AutomationIds.UpgradeNpc, 1 - AutomationIds.UpgradeConfirm),
                Confirm(AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm)], null),
            ("confirmation entry 5", [(Cmd.COMBINNE, Bytes(1, 1, shirt)), Confirm(AutomationIds.UpgradeNpc, 5)], null),
            ("confirmation entry -1", [(Cmd.COMBINNE, Bytes(1, 1, shirt)), Confirm(AutomationIds.UpgradeNpc, -1)], null),
        };
        // Stricter than the loop above: holdings must be exactly equal, because even an offer that
        // is made and then declined may not cost anything. The declining entry is written as 1 -
        // UpgradeConfirm, which picks the other of entries 0 and 1.
        foreach (var (what, frames, says) in atUpgrader)
        {
            var dialogs = await ServedAsync(a, frames);
            output.WriteLine("at the upgrader, " + what + ": " + (dialogs.Count == 0 ? "refused quietly" : string.Join(" | ", dialogs)));
            Assert.False(a.Closed, what);
            if (says != null) Assert.Contains(dialogs, d => d.Contains(says, StringComparison.Ordinal));
            Assert.Equal(mine, await HoldingsOf(s, a));
        }
        // One confirmed star, its confirmation sent five times: paid once, one star.
        try
        {
            // Makes success certain, so the number of stars tells how many confirmations were
            // acted on. With a random roll, a replay that was charged and failed would leave no
            // star to count.
            ClientSession.UpgradeRoll = _ => true;
            await ServedAsync(a, [(Cmd.COMBINNE, Bytes(1, 1, shirt)), .. Enumerable.Repeat(Confirm(AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm), 5)]);
        }
        finally
        {
            ClientSession.UpgradeRoll = roll;
        }
        var star = await OnZone(s, a, (_, p) => (p.Inventory.Wallet.Gold, Crystals.StarsOf(p.Inventory.Bag[shirt]!.Options.Select(o => ((int)o.Id, (int)o.Param)))));
        // Exactly one price is gone and one star is there. A second confirmation taken as valid
        // would show as less gold or another star.
        Assert.Equal((mine.Gold - Crystals.GoldCost(0), 1), star);
        // An offer made here and confirmed from another map pays nothing.
        await ServedAsync(a, [(Cmd.COMBINNE, Bytes(1, 1, shirt))]);
        await SendToAsync(s, a, MapGraph.VillageOf(0), 300, 200);
        // Taken after the journey, so whatever the move itself changes is not blamed on the
        // confirmation.
        mine = await HoldingsOf(s, a);
        // First the offer left open at the upgrader is confirmed from afar, then a new one is
        // requested. The demand to come closer must appear and the holdings must stay equal.
        var far = await ServedAsync(a, [Confirm(AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm), (Cmd.COMBINNE, Bytes(1, 1, shirt))]);
        Assert.Contains(far, d => d.Contains("Hãy đến gần", StringComparison.Ordinal));
        Assert.Equal(mine, await HoldingsOf(s, a));
        Assert.Equal(victim, await HoldingsOf(s, v));
        Assert.Empty(failures.Lines);
    }
}
