/*
 * Plays item commands against a running server: bot clients send requests over the wire, while an
 * operator connection hands out items and prints a character's inventory as text. The small send
 * helpers each write one request, and ListAsync waits for a list the server sends back and decodes
 * it. Each wait uses up one message, so a test also reads lists it does not check, to keep later
 * waits from seeing an old one. Options, OperatorAsync, ListAsync and ReadMeLoadAll are internal,
 * so other tests in the assembly can use them.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// The item commands over loopback, read back with the client's own item readers: every change sends the lists
/// it touched, wearing changes the look for the zone, refusals change nothing, and everything survives a restart.
/// The operator console stands in for loot.
/// </summary>
public sealed class ItemCommandTests
{
    private static readonly TimeSpan T = TestServer.T;
    private const int Shirt = 0, Bean = 91;

    /// <summary>
    /// Port 0 lets the system pick a free operator port, so servers of tests running side by side
    /// do not collide. The short save interval gets changes into the database quickly enough for a
    /// test to wait for them.
    /// </summary>
    internal static ServerOptions Options() => new() { World = ServerWorld.CreateTiny(), OperatorPort = 0, SaveInterval = TimeSpan.FromMilliseconds(100) };

    /// <summary>
    /// Connects to the port the server actually got, with the token read from the file it names. It
    /// needs a server whose Operator is set.
    /// </summary>
    internal static Task<OperatorClient> OperatorAsync(TestServer s) =>
        OperatorClient.ConnectAsync(s.Server.Operator!.Port, File.ReadAllText(s.Server.Operator.TokenPath), T);

    /// <summary>The next BAG, BODY or BOX list, read by the client's list reader: (template, quantity) per slot.</summary>
    internal static async Task<(int Template, int Quantity)?[]> ListAsync(BotClient b, sbyte cmd)
    {
        // Only messages whose first byte is 0 carry the whole list; others under the same command
        // are passed over.
        var f = await b.ExpectAsync(x => x.Command == cmd && x.Payload.Length > 0 && x.Payload[0] == 0, T);
        var r = new Message(cmd, f.Payload).reader();
        r.readSByte();
        // A body message has one more short in front of its slots than bag and box messages do.
        if (cmd == Cmd.BODY) r.readShort();
        var items = ItemRecord.readListWithSections(r, r.readUnsignedByte());
        // Nothing may be left over: a surplus byte would mean that the server writes a layout
        // other than the one the client's reader takes.
        Assert.Equal(0, r.available());
        return items.Select(i => i == null ? ((int, int)?)null : (i.templateId, i.quantity)).ToArray();
    }

    private static void GetItem(BotClient b, int kind, int slot) => b.Send(Cmd.GET_ITEM, w =>
    {
        w.writeByte(kind);
        w.writeByte(slot);
    });

    /// <summary>
    /// As the tests use it, action 0 uses the item, 1 asks to throw it and 2 confirms the throw;
    /// where 1 is the bag.
    /// </summary>
    private static void UseItem(BotClient b, int action, int where, int slot) => b.Send(Cmd.USE_ITEM, w =>
    {
        w.writeByte(action);
        w.writeByte(where);
        w.writeByte(slot);
    });

    /// <summary>
    /// A split travels as a sub-command inside NOT_MAP. Its amount is a full int, which is why the
    /// refusal test can send int.MaxValue.
    /// </summary>
    private static void Split(BotClient b, int slot, int n) => b.Send(Cmd.NOT_MAP, w =>
    {
        w.writeByte(Cmd.ITEM_SPLIT);
        w.writeByte(slot);
        w.writeInt(n);
    });

    /// <summary>
    /// Asks the server for its own state, so a test need not rely on the lists the client was sent.
    /// </summary>
    private static async Task<string> Inventory(OperatorClient op, BotClient b) => await op.CommandAsync("inventory #" + b.CharId, T);

    [Fact]
    public async Task Wear_take_off_box_split_use_and_throw_each_send_what_changed_and_the_zone_sees_the_new_look()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Mac0001");
        // The second player shows what others in the zone are told when the first one changes
        // clothes.
        await using var watcher = await s.GuestInMapAsync("Xem0001");
        await using var op = await OperatorAsync(s);

        Assert.StartsWith("ok", await op.CommandAsync("give #" + a.CharId + " " + Shirt, T));
        Assert.Equal((Shirt, 1), (await ListAsync(a, Cmd.BAG))[0]);
        Assert.StartsWith("ok", await op.CommandAsync("give #" + a.CharId + " " + Bean + " 30", T));
        Assert.Equal((Bean, 30), (await ListAsync(a, Cmd.BAG))[1]);

        GetItem(a, ClientSession.BagToBody, 0);
        Assert.Equal((Shirt, 1), (await ListAsync(a, Cmd.BODY))[0]);
        // Wearing touches two places, so a body list and a bag list both arrive; the shirt has
        // left bag slot 0.
        Assert.Null((await ListAsync(a, Cmd.BAG))[0]);
        var look = await watcher.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.PLAYER_LOAD_AO, T);
        // The fields are read in the order the message holds them: sub-command, character id, two
        // longs, two shorts, then the short that must equal the worn shirt's Part. Changing the
        // number of reads would compare the wrong field.
        var lr = new Message(Cmd.SUB_COMMAND, look.Payload);
        lr.reader().readSByte();
        Assert.Equal(a.CharId, lr.reader().readInt());
        lr.readLong();
        lr.readLong();
        lr.reader().readShort();
        lr.reader().readShort();
        Assert.Equal(ItemCatalog.Content.Get(Shirt)!.Part, lr.reader().readShort());

        GetItem(a, ClientSession.BodyToBag, 0);
        Assert.Null((await ListAsync(a, Cmd.BODY))[0]);
        Assert.Equal((Shirt, 1), (await ListAsync(a, Cmd.BAG))[0]);
        // Taking the shirt off changes the look as well, so the watcher is told a second time.
        await watcher.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.PLAYER_LOAD_AO, T);

        // The box is reached only at its keeper: from afar nothing moves.
        GetItem(a, ClientSession.BagToBox, 1);
        Assert.Contains(ItemTexts.ChestFar, new myReader((await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T)).Payload).readUTF());
        await a.OpenTinyChestAsync(T);
        // Opening the chest sends the box list. It is read here so that the wait after the next
        // move gets the newer one.
        await ListAsync(a, Cmd.BOX);
        GetItem(a, ClientSession.BagToBox, 1);
        Assert.Null((await ListAsync(a, Cmd.BAG))[1]);
        Assert.Equal((Bean, 30), (await ListAsync(a, Cmd.BOX))[0]);
        GetItem(a, ClientSession.BoxToBag, 0);
        Assert.Equal((Bean, 30), (await ListAsync(a, Cmd.BAG))[1]);
        await ListAsync(a, Cmd.BOX);

        Split(a, 1, 10);
        var bag = await ListAsync(a, Cmd.BAG);
        // The stack in slot 1 keeps 20 and the 10 split off go to the next free slot, 2.
        Assert.Equal([(Bean, 20), (Bean, 10)], new[] { bag[1], bag[2] });

        UseItem(a, 0, 1, 2);
        Assert.Equal((Bean, 9), (await ListAsync(a, Cmd.BAG))[2]);
        // A bean heals, so the new bag list is accompanied by a message with the player's hp.
        await a.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.ME_LOAD_HP, T);

        // Throwing asks first; only the answer to that question throws.
        UseItem(a, 1, 1, 2);
        var q = await a.ExpectAsync(Cmd.USE_ITEM, T);
        var qr = new myReader(q.Payload);
        // The question names the action, place and slot that the confirming request has to send
        // back, here 2, 1, 2.
        Assert.Equal((2, 1, 2), (qr.readSByte(), qr.readSByte(), qr.readSByte()));
        Assert.Contains(ItemCatalog.Content.Get(Bean)!.Name, qr.readUTF());
        UseItem(a, 2, 1, 2);
        Assert.Null((await ListAsync(a, Cmd.BAG))[2]);
        // Occupied slots read as slot:template x quantity and empty ones are left out. The 9 beans
        // of slot 2 are gone, while the shirt and the 20 beans remain.
        Assert.Equal("ok gold=0 gems=0 locked=0 body= bag=0:0x1,1:91x20 box=", await Inventory(op, a));
        Assert.False(a.Closed);
    }

    [Fact]
    public async Task Bad_slots_quantities_and_unasked_throws_are_refused_with_a_log_line_and_change_nothing()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Sai0001");
        await using var other = await s.GuestInMapAsync("Ben0001");
        await using var op = await OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + Bean + " 5", T);
        await op.CommandAsync("give #" + other.CharId + " " + Bean + " 5", T);
        // The lists caused by the gift and by opening the chest are read before counting starts,
        // so the counter below sees only what the refused requests cause.
        await ListAsync(a, Cmd.BAG);
        await a.OpenTinyChestAsync(T);
        await ListAsync(a, Cmd.BOX);
        var before = await Inventory(op, a);
        var otherBefore = await Inventory(op, other);
        int lists = 0;
        // The tap runs while the test goes on, so the counter is raised with Interlocked and read
        // with Volatile.
        a.Tap = f =>
        {
            if (f.Command is Cmd.BAG or Cmd.BODY or Cmd.BOX) Interlocked.Increment(ref lists);
            return false;
        };
        // Its own lines: other tests running beside this one fill the shared ring of recent lines.
        using var refusals = Log.Capture(l => l.Contains(" of character " + a.CharId + " refused", StringComparison.Ordinal));
        // The chest is open by now, so distance cannot be the reason for refusing these moves.
        GetItem(a, ClientSession.BagToBox, 99);
        GetItem(a, ClientSession.BagToBox, -5);
        GetItem(a, ClientSession.BoxToBag, 0);
        GetItem(a, 6, 0);
        Split(a, 0, 0);
        Split(a, 0, -3);
        // 5 is the whole stack, and a split has to leave something behind.
        Split(a, 0, 5);
        Split(a, 0, int.MaxValue);
        UseItem(a, 0, 1, 40);
        // Confirms a throw although no question was asked before.
        UseItem(a, 2, 1, 0);
        UseItem(a, 0, 7, 0);
        UseItem(a, 9, 1, 0);
        // Gold past the 64-bit limit is refused as a whole.
        Assert.StartsWith("ok", await op.CommandAsync("gold #" + a.CharId + " " + long.MaxValue, T));
        Assert.Equal("error Overflow", await op.CommandAsync("gold #" + a.CharId + " 1", T));
        Assert.Equal("error NotEnough", await op.CommandAsync("gold #" + a.CharId + " " + long.MinValue, T));
        Assert.StartsWith("ok", await op.CommandAsync("gold #" + a.CharId + " " + -long.MaxValue, T));
        Assert.Equal("error BadQuantity", await op.CommandAsync("give #" + a.CharId + " " + Bean + " 0", T));
        Assert.Equal(before, await Inventory(op, a));
        Assert.Equal(otherBefore, await Inventory(op, other));
        Assert.Equal(0, Volatile.Read(ref lists));
        Assert.NotEmpty(refusals.Lines);
        // Refusals do not cost the player the connection.
        Assert.False(a.Closed);
        Assert.False(other.Closed);
    }

    /// <summary>Reads the money and item fields of an own-character record the way the client does.</summary>
    internal static (long Gold, (int, int)?[] Body, (int, int)?[] Bag, (int, int)?[] Box) ReadMeLoadAll(sbyte[] payload)
    {
        var m = new Message(Cmd.SUB_COMMAND, payload);
        var r = m.reader();
        // Fields are found only by reading everything before them in order, so each read below
        // counts even where its value is dropped.
        Assert.Equal(Cmd.ME_LOAD_ALL, r.readSByte());
        r.readInt();
        r.readSByte();
        r.readSByte();
        r.readShort();
        r.readUTF();
        r.readSByte();
        r.readSByte();
        r.readLong();
        r.readShort();
        r.readShort();
        r.readSByte();
        // The skill list has a variable length; its count says how many shorts to skip before
        // gold.
        int skills = r.readSByte();
        for (int i = 0; i < skills; i++) r.readShort();
        long gold = r.readLong();
        m.readLong();
        m.readLong();
        static (int, int)?[] Pairs(Item?[] items) => items.Select(i => i == null ? ((int, int)?)null : (i.templateId, i.quantity)).ToArray();
        // Body, bag and box follow in this order but are not encoded alike: bag and box take a
        // signed option count, and only the box has an unsigned slot count.
        var body = Pairs(ItemRecord.readList(r, r.readSByte()));
        var bag = Pairs(ItemRecord.readList(r, r.readSByte(), signedOptionCount: true));
        var box = Pairs(ItemRecord.readList(r, r.readUnsignedByte(), signedOptionCount: true));
        return (gold, body, bag, box);
    }

    [Fact]
    public async Task Gold_bag_worn_items_and_the_box_survive_a_restart_and_an_offline_gift_waits_for_the_next_login()
    {
        await using var s = new TestServer(Options());
        string guest;
        int id;
        // The inner block ends the player's connection before the restart; the guest name and id
        // are kept outside it for the later login.
        await using (var a = await s.GuestInMapAsync("Giu0001"))
        {
            guest = a.GuestName!;
            id = a.CharId;
            await using var op = await OperatorAsync(s);
            await op.CommandAsync("give #" + id + " " + Shirt, T);
            await op.CommandAsync("give #" + id + " " + Bean + " 12", T);
            // Five billion does not fit in 32 bits, so a narrower field in the message or the
            // database would show.
            await op.CommandAsync("gold #" + id + " 5000000000", T);
            Assert.Equal("ok level 5 power " + ItemCatalog.PowerForLevel(5), await op.CommandAsync("level #" + id + " 5", T));
            GetItem(a, ClientSession.BagToBody, 0);
            await ListAsync(a, Cmd.BODY);
            await a.OpenTinyChestAsync(T);
            await ListAsync(a, Cmd.BOX);
            GetItem(a, ClientSession.BagToBox, 1);
            // Waiting for this list makes sure the server has carried out the move before the
            // player leaves.
            await ListAsync(a, Cmd.BOX);
        }
        await s.RestartAsync();
        // The player is not connected, so the gift goes to the stored character. Shirt and beans
        // left the bag earlier, so the 3 beans take slot 0.
        await using (var op = await OperatorAsync(s))
            Assert.StartsWith("ok", await op.CommandAsync("give #" + id + " " + Bean + " 3", T));
        await using var again = await s.ConnectAsync();
        again.SendClientInfo();
        again.SendLogin(guest, "", 1);
        await again.ReadVersionsAsync(T);
        await again.FetchTemplatesAsync(T);
        // Without a payload FINISH_UPDATE asks for the account's characters, which arrive as
        // LOGIN; with an id it picks one and enters the game.
        again.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        await again.ExpectAsync(Cmd.LOGIN, T);
        again.Send(Cmd.FINISH_UPDATE, w => w.writeInt(id));
        var me = ReadMeLoadAll((await again.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.ME_LOAD_ALL, T)).Payload);
        Assert.Equal(5_000_000_000, me.Gold);
        Assert.Equal((Shirt, 1), me.Body[0]);
        Assert.Equal((Bean, 12), me.Box[0]);
        Assert.Equal((Bean, 3), me.Bag[0]);
        Assert.Equal(ItemCatalog.PowerForLevel(5), s.Server.Game.Database.LoadCharacter(id)!.Row.Power);
    }

    [Fact]
    public async Task A_walking_players_place_reaches_the_file_within_about_a_second_without_a_map_change()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Di0001x");
        await a.WalkToAsync(a.Map!.X + 150, a.Map.Y);
        await Task.Delay(1200);
        // The target differs from the place walked to before, so a save of that earlier place
        // cannot satisfy the check.
        a.SendMove(a.Map.X + 10, a.Map.Y);
        // Polls the database until the new place appears or the time runs out. The assert after
        // the loop decides, so a missing save fails the test instead of hanging it.
        var until = DateTime.UtcNow + T;
        while (s.Server.Game.Database.LoadCharacter(a.CharId)!.Row.X != a.Map.X + 10 && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(a.Map.X + 10, s.Server.Game.Database.LoadCharacter(a.CharId)!.Row.X);
    }
}
