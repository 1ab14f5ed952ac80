/*
 * Plays the exchange from connecting to standing in a map: key message, guest names and
 * registration, login, templates, character choice and creation, and resource download. Bot
 * clients send the client's messages to a real server, and the tests compare the answers with the
 * server's own world and database. Order matters on a connection: a login is followed by the
 * versions, then the templates or FINISH_UPDATE, then the choice or creation of a character. Tests
 * of stored data restart the server or open a new connection before looking again.
 */
using Sen.Client;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

public class LoginExchangeTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task Key_message_is_fresh_per_connection_and_announces_a_working_second_session()
    {
        await using var s = new TestServer();
        var keys = new List<byte[]>();
        for (int i = 0; i < 4; i++)
        {
            await using var b = await s.ConnectAsync();
            var raw = b.RawKeyMessage!;
            // The raw message starts with the key's length, followed by that many key bytes. A
            // length sent as a signed byte cannot exceed 127, and 0 would leave no key.
            int k = raw[0];
            Assert.InRange(k, 1, 127);
            // The mask is the running XOR of the raw bytes.
            var expect = new byte[k];
            byte acc = 0;
            // Each key byte is the XOR of all raw bytes up to it: raw 5, 3, 6 gives 5, 6, 0.
            for (int j = 0; j < k; j++) expect[j] = acc ^= (byte)raw[1 + j];
            Assert.Equal(expect, b.Key!.TransformedKey);
            Assert.True(b.Key.HasTail);
            Assert.True(b.Key.OpenSecond);
            Assert.Equal("127.0.0.1", b.Key.Host2);
            Assert.Equal(s.Server.SecondPort, b.Key.Port2);
            keys.Add(b.Key.TransformedKey);
        }
        // Asks only for more than one distinct key among the four, so a chance repeat does not
        // fail the test.
        Assert.True(keys.Distinct(new BytesComparer()).Count() > 1);

        // The announced second session serves templates without a login, but refuses a login.
        await using var second = await s.ConnectAsync(second: true);
        second.SendClientInfo();
        var t = await second.FetchTemplatesAsync(T);
        Assert.Equal(s.Server.Game.World.Blobs.Map, t.Map);
        second.SendLogin("someone", "pw", 0);
        // On the second session a login attempt ends the connection.
        Assert.True(await second.WaitClosedAsync(T));
    }

    [Fact]
    public async Task A_server_on_every_address_announces_the_address_the_client_came_in_on()
    {
        // A directory of its own keeps this server's files apart from those of tests running
        // beside it.
        var dir = Path.Combine(Path.GetTempPath(), "sen-any-" + Guid.NewGuid().ToString("N"));
        await using (var srv = LocalServer.Start(System.Net.IPAddress.Any, 0, dir, new ServerOptions { World = ServerWorld.CreateTiny() }))
        {
            await using var b = new BotClient();
            await b.ConnectAsync("127.0.0.1", srv.Port);
            // The server listens on every address, which is not one a client could connect to, so
            // it has to announce the address this connection arrived on.
            Assert.Equal("127.0.0.1", b.Key!.Host2);
            await using var second = new BotClient();
            // Connecting with the announced host and port proves they work, since a failed
            // connection throws.
            await second.ConnectAsync(b.Key.Host2!, b.Key.Port2);
        }
        // Deleted only after the block above has shut the server down and released its files.
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Guest_gets_templates_the_client_readers_accept_and_reaches_a_map_with_exits()
    {
        await using var s = new TestServer();
        await using var b = await s.ConnectAsync();
        b.SendClientInfo();
        // Before a login the main session is told the resource version.
        var res = await b.ExpectAsync(Cmd.GET_IMAGE_SOURCE, T);
        Assert.Equal(0, res.Payload[0]);
        b.Send(Cmd.LOGIN2, w => { w.writeUTF(""); w.writeByte(1); });
        // The answer carries a newly made guest name, which then serves as the login name. In
        // these tests the last argument of SendLogin is 1 for guests and 0 for registered
        // accounts.
        var g = await b.ExpectAsync(Cmd.LOGIN2, T);
        var guest = new myReader(g.Payload).readUTF();
        Assert.Matches("^khach[0-9a-f]{16}$", guest);
        b.SendLogin(guest, "", 1);
        await b.ReadVersionsAsync(T);
        var blobs = s.Server.Game.World.Blobs;
        Assert.Equal((blobs.DataVersion, blobs.MapVersion, blobs.SkillVersion, blobs.ItemVersion), b.Versions);

        var t = await b.FetchTemplatesAsync(T);
        // The data message holds a version and six blocks. Passing blocks 4 and 3 to the client's
        // part and icon readers is itself the check, as a layout they cannot read would throw.
        var (dv, six) = TemplateReader.ReadDataMessage(new myReader(t.Data));
        Assert.Equal(blobs.DataVersion, dv);
        Assert.Equal(6, six.Length);
        TemplateReader.ReadParts(new myReader(six[4]));
        TemplateReader.ReadIconAtlas(new myReader(six[3]));
        var maps = TemplateReader.ReadMapTemplates(new myReader(t.Map));
        Assert.True(maps.version > 3);
        Assert.Equal(s.Server.Game.World.Maps.Count, maps.mapNames.Length);
        Assert.NotEmpty(maps.mobs);
        var skills = TemplateReader.ReadSkillTemplates(new myReader(t.Skill));
        Assert.Equal(3, skills.classes.Length);
        // Four item blobs are expected in exactly this order of kinds; the comparison fails if
        // they are sent in another.
        Assert.Equal(new sbyte[] { 0, 1, 100, 2 }, t.Items.Select(i => TemplateReader.ReadItemBlob(new myReader(i)).kind).ToArray());

        var map = await b.EnterGameAsync("HoaSen1", 1, T);
        Assert.NotEqual(-1, b.CharId);
        Assert.NotEmpty(map.Exits);
        // The start map depends on the value chosen at creation, here 1 in both calls.
        Assert.Equal(s.Server.Game.World.StartMap(1), map.MapId);
    }

    [Fact]
    public async Task Character_names_are_checked_on_the_server()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("Trung1");
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        b.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        // A new guest has no character yet, so asking for the list is answered with a request to
        // create one.
        await b.ExpectAsync(Cmd.CREATE_PLAYER, T);
        // In turn: 4 characters, 16 characters, a space, angle brackets, and the name of the first
        // player in other case. Each gets a dialog with a text, and the same connection can try
        // again.
        foreach (var bad in new[] { "abcd", "abcdefghijklmnop", "ab cd", "ab<c>d", "TRUNG1" })
        {
            b.SendCreate(bad, 0);
            var d = await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
            Assert.False(string.IsNullOrEmpty(new myReader(d.Payload).readUTF()));
        }
        // Letters outside ASCII are allowed, and the five refusals before do not block a valid
        // name.
        b.SendCreate("Đường5", 2);
        await b.EnterAfterChoiceAsync(T);
    }

    [Fact]
    public async Task Registered_account_and_its_character_survive_a_restart()
    {
        await using var s = new TestServer();
        int charId;
        await using (var b = await s.ConnectAsync())
        {
            b.SendRegister("lan.anh@sen.vn", "mật khẩu 7", null);
            var r = await b.ExpectAsync(Cmd.REGISTER, T);
            Assert.True(new myReader(r.Payload).readBool());
            b.SendLogin("lan.anh@sen.vn", "mật khẩu 7", 0);
            await b.ReadVersionsAsync(T);
            await b.EnterGameAsync("LanAnh", 2, T);
            charId = b.CharId;
            // Position 333 is looked for again after the restart, to show that the place was
            // stored.
            b.SendMove(333, b.Map!.Y);
            // the server handles a connection's messages in order: once the chat comes back, the move is in
            b.SendChat("đến rồi");
            await b.ExpectAsync(Cmd.CHAT_MAP, T);
        }
        await s.RestartAsync();
        // Searches each file in the data directory for the password's UTF-8 bytes, so storing it
        // as plain text anywhere there fails the test.
        foreach (var file in Directory.GetFiles(s.DataDir, "*", SearchOption.AllDirectories))
            Assert.Equal(-1, IndexOf(File.ReadAllBytes(file), "mật khẩu 7"u8.ToArray()));
        Assert.Empty(Sen.Client.Platform.Log.RecentContaining("mật khẩu 7"));

        await using var c = await s.ConnectAsync();
        // A wrong password is answered with a dialog and leaves the connection open for the next
        // attempt.
        c.SendLogin("lan.anh@sen.vn", "sai", 0);
        await c.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        // The account was registered in lower case, so this also shows that case does not matter
        // in its name.
        c.SendLogin("Lan.Anh@sen.vn", "mật khẩu 7", 0);
        await c.ReadVersionsAsync(T);
        c.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        var list = await c.ExpectAsync(Cmd.LOGIN, T);
        var lr = new myReader(list.Payload);
        // The list starts with the number of characters, followed by id and name for the one there
        // is.
        Assert.Equal(1, lr.readSByte());
        Assert.Equal(charId, lr.readInt());
        Assert.Equal("LanAnh", lr.readUTF());
        // An id that is not in this account's list is refused, and a valid choice still works
        // afterwards.
        c.Send(Cmd.FINISH_UPDATE, w => w.writeInt(charId + 1000));
        await c.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        c.Send(Cmd.FINISH_UPDATE, w => w.writeInt(charId));
        var map = await c.EnterAfterChoiceAsync(T);
        Assert.Equal(333, map.X);

        // The older choice by name works too.
        await using var d = await s.ConnectAsync();
        d.SendLogin("lan.anh@sen.vn", "mật khẩu 7", 0);
        await d.ReadVersionsAsync(T);
        // Picks by name instead of id, and in lower case although the character is called LanAnh.
        d.Send(Cmd.NOT_MAP, w => { w.writeByte(Cmd.SELECT_PLAYER); w.writeUTF("lananh"); });
        await d.EnterAfterChoiceAsync(T);
        Assert.Equal(charId, d.CharId);
    }

    [Fact]
    public async Task Guest_registration_keeps_the_guest_character()
    {
        await using var s = new TestServer();
        string guest;
        await using (var b = await s.GuestInMapAsync("KhachCu"))
        {
            // The guest registers itself while it plays.
            guest = b.GuestName!;
            // Passing the guest name ties the registration to the existing guest account instead
            // of opening an empty one.
            b.SendRegister("khachcu9", "pw", guest);
            Assert.True(new myReader((await b.ExpectAsync(Cmd.REGISTER, T)).Payload).readBool());
        }
        await using var c = await s.ConnectAsync();
        c.SendRegister("khachcu9", "pw2", null);
        var again = new myReader((await c.ExpectAsync(Cmd.REGISTER, T)).Payload);
        // The name is taken, so registration fails. The login after it uses the first password,
        // which shows that the failed attempt did not replace it.
        Assert.False(again.readBool());
        c.SendLogin("khachcu9", "pw", 0);
        await c.ReadVersionsAsync(T);
        await c.EnterGameAsync("unused", 0, T);
        // The old guest name no longer logs in.
        await using var d = await s.ConnectAsync();
        d.SendLogin(guest, "", 1);
        await d.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
    }

    [Fact]
    public async Task A_client_that_only_reports_its_templates_current_still_gets_its_characters()
    {
        await using var s = new TestServer();
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        // No FINISH_UPDATE is sent in this test: after the template exchange the server goes on by
        // itself, and a guest without a character is asked to create one.
        await b.ExpectAsync(Cmd.CREATE_PLAYER, T);
        b.SendCreate("ChiOk01", 1);
        await b.EnterAfterChoiceAsync(T);
    }

    [Theory]
    [InlineData(2, 107, 1)]
    [InlineData(1, 128, 2)] // a head id past 127 arrives as a negative byte
    [InlineData(0, 1, 1)] // a plain style index stays
    [InlineData(0, 77, 0)]
    public async Task Creation_takes_the_head_id_of_the_chosen_hair_style(int race, int head, int style)
    {
        // Runs on the default world, not the tiny one, since the head ids in the rows have to
        // exist there.
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        await b.ExpectAsync(Cmd.CREATE_PLAYER, T);
        b.Send(Cmd.NOT_MAP, w =>
        {
            w.writeByte(Cmd.CREATE_PLAYER);
            // Gives names such as Toc2x107, different for each row and long enough to pass the
            // name check.
            w.writeUTF("Toc" + race + "x" + head);
            w.writeByte(race);
            // A byte holds 128 as -128, so the server has to read it back as unsigned to find
            // style 2. Head 77 ends up as style 0.
            w.writeByte(head);
        });
        await b.EnterAfterChoiceAsync(T);
        var acc = s.Server.Game.Database.FindGuest(b.GuestName!)!;
        // The stored character is what counts. Single also fails if creation left none or more
        // than one.
        Assert.Equal(style, s.Server.Game.Database.Characters(acc.Id).Single().Hair);
    }

    [Fact]
    public async Task Login_queue_answers_with_the_wait_and_then_accepts()
    {
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), LoginQueueSeconds = 1 });
        await using var b = await s.ConnectAsync();
        b.Send(Cmd.LOGIN2, w => { w.writeUTF(""); w.writeByte(1); });
        var name = new myReader((await b.ExpectAsync(Cmd.LOGIN2, T)).Payload).readUTF();
        b.SendLogin(name, "", 1);
        var q = await b.ExpectAsync(Cmd.LOGIN_DE, T);
        // The first login is put off, and the answer gives the wait in seconds, the 1 set in the
        // options.
        Assert.Equal(1, new myReader(q.Payload).readShort());
        // Waits out the queue; the same login on the same connection is then accepted.
        await Task.Delay(1000);
        b.SendLogin(name, "", 1);
        await b.ReadVersionsAsync(T);
    }

    [Fact]
    public async Task A_second_login_to_the_same_account_ends_the_first()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("Truoc1");
        await using var b = await s.ConnectAsync();
        b.SendLogin(a.GuestName!, "", 1);
        await b.ReadVersionsAsync(T);
        // The first player is told by a dialog before its connection is closed, while the new
        // login has already gone through.
        await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
        Assert.True(await a.WaitClosedAsync(T));
    }

    [Fact]
    public async Task Resource_download_lists_sends_and_ends_with_the_version()
    {
        await using var s = new TestServer();
        await using var b = await s.ConnectAsync(second: true);
        b.SendClientInfo();
        // Request 1 asks how many files there are and request 2 asks for the files; the answers
        // begin with the same number, and 3 marks the end.
        b.Send(Cmd.GET_IMAGE_SOURCE, [1]);
        var count = new myReader((await b.ExpectAsync(Cmd.GET_IMAGE_SOURCE, T)).Payload);
        Assert.Equal(1, count.readSByte());
        int n = count.readShort();
        Assert.Equal(s.Server.Game.World.ResourceFiles(1).Count, n);
        b.Send(Cmd.GET_IMAGE_SOURCE, [2]);
        // Files must arrive in the order of the server's own list. Path and length are compared
        // for each, not the contents.
        for (int i = 0; i < n; i++)
        {
            var f = new myReader((await b.ExpectAsync(Cmd.GET_IMAGE_SOURCE, T)).Payload);
            Assert.Equal(2, f.readSByte());
            Assert.Equal(s.Server.Game.World.ResourceFiles(1)[i].Path, f.readUTF());
            Assert.Equal(s.Server.Game.World.ResourceFiles(1)[i].Data.Length, f.readInt());
        }
        var end = new myReader((await b.ExpectAsync(Cmd.GET_IMAGE_SOURCE, T)).Payload);
        Assert.Equal(3, end.readSByte());
        // The closing message carries the resource version, and it comes only after all n files.
        Assert.Equal(s.Server.Game.World.ResourceVersion, end.readInt());
    }

    /// <summary>
    /// Gives the first position at which needle occurs in hay, or -1. With 10 bytes and a needle of
    /// 3 the last start tried is 7; if hay is the shorter one, the loop does not run at all.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// <summary>
    /// Distinct would otherwise compare arrays by reference and count four equal keys as four
    /// different ones.
    /// </summary>
    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Equal arrays have equal lengths, so this hash agrees with Equals; different keys of the
        /// same length share a hash and are told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] o) => o.Length;
    }
}
