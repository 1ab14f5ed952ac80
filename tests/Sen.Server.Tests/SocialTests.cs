/*
 * Drives the social features through real frames: bots send commands, and the tests compare the
 * answers with the state inside the server. The helpers at the top parse clan frames and wrap the
 * steps that clan tests share: founding, inviting, answering. Where a refused action brings no
 * answer, a test first calls Fence on the bot that sent it and only then reads the state. Zone
 * state is read through zone.Ask, clan membership through the Social service, and saved state from
 * the database after a flush. Two tests at the end need no server and check the list format and
 * the clan name rule directly.
 */
using Sen.Client;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>Clans, invitations, the board and duels against the server over loopback, with bots as the players.</summary>
public sealed class SocialTests
{
    private static readonly TimeSpan T = TestServer.T;

    private static Task<Frame> Expect(BotClient b, sbyte cmd) => b.ExpectAsync(cmd, T);

    /// <summary>A clan as CLAN_INFO tells it: id (-1: none), role, members (id, role) and the board (id, type, text).</summary>
    private sealed record ClanSeen(int Id, int Role, List<(int Id, int Role)> Members, List<(int Id, int Type, string Text)> Board);

    /// <summary>
    /// Reads the fields strictly in wire order; those no test needs are still read and dropped,
    /// because skipping one would shift all that follow. An id of -1 means no clan and ends the
    /// parse at once.
    /// </summary>
    private static ClanSeen ReadClanInfo(sbyte[] payload)
    {
        var r = new myReader(payload);
        int id = r.readInt();
        if (id == -1) return new ClanSeen(-1, -1, [], []);
        r.readUTF(); r.readUTF(); r.readUnsignedByte(); r.readUTF(); r.readUTF();
        // The member count comes well ahead of the member rows, so it is kept until the loop.
        int n = r.readUnsignedByte();
        r.readUnsignedByte();
        int role = r.readSByte();
        r.readInt(); r.readSByte();
        var members = new List<(int, int)>();
        for (int i = 0; i < n; i++)
        {
            int mid = r.readInt();
            r.readShort(); r.readShort(); r.readShort(); r.readShort(); r.readUTF();
            int mrole = r.readSByte();
            r.readUTF(); r.readInt(); r.readInt(); r.readInt(); r.readInt(); r.readInt();
            members.Add((mid, mrole));
        }
        int count = r.readUnsignedByte();
        var board = new List<(int, int, string)>();
        for (int i = 0; i < count; i++)
        {
            // The tail of a board entry depends on its type: 0 carries a text and one byte, 1
            // carries three bytes, and other types, such as the join request 2, carry nothing more
            // and keep an empty text.
            int type = r.readSByte(), mid = r.readInt();
            r.readInt(); r.readUTF(); r.readSByte(); r.readInt();
            string text = "";
            if (type == 0) { text = r.readUTF(); r.readSByte(); }
            else if (type == 1) { r.readSByte(); r.readSByte(); r.readSByte(); }
            board.Add((mid, type, text));
        }
        // Leftover bytes mean that the server's layout and this reader no longer agree, even if
        // the values read so far look right.
        Assert.Equal(0, r.available());
        return new ClanSeen(id, role, members, board);
    }

    private static async Task<ClanSeen> NextClanInfo(BotClient b) => ReadClanInfo((await Expect(b, Cmd.CLAN_INFO)).Payload);

    /// <summary>
    /// Waits for a CLAN_INFO whose content matches, for when several may arrive. The payload is
    /// parsed once for the match and again for the result, as the wait hands back only the frame.
    /// </summary>
    private static async Task<ClanSeen> ClanInfoWhere(BotClient b, Func<ClanSeen, bool> match)
    {
        var f = await b.ExpectAsync(f => f.Command == Cmd.CLAN_INFO && match(ReadClanInfo(f.Payload)), T);
        return ReadClanInfo(f.Payload);
    }

    /// <summary>
    /// Founds a clan with the bot as its leader and returns the clan as the server then tells it.
    /// The first byte, 2, asks for the founding; the positive id proves it was granted.
    /// </summary>
    private static async Task<ClanSeen> Found(BotClient b, string name)
    {
        b.Send(Cmd.CLAN_CREATE_INFO, w => { w.writeByte(2); w.writeByte(0); w.writeUTF(name); });
        var c = await NextClanInfo(b);
        Assert.True(c.Id > 0, "no clan founded");
        return c;
    }

    /// <summary>
    /// Sends the invitation from the leader but reads the clan id and the code from the frame the
    /// target gets, since that is where a test learns the code.
    /// </summary>
    private static async Task<(int Clan, int Code)> Invitation(BotClient leader, BotClient target)
    {
        leader.Send(Cmd.CLAN_INVITE, w => { w.writeByte(0); w.writeInt(target.CharId); });
        var f = await Expect(target, Cmd.CLAN_INVITE);
        var r = new myReader(f.Payload);
        r.readUTF();
        return (r.readInt(), r.readInt());
    }

    /// <summary>
    /// Action 1 accepts. Clan and code are passed separately so that a test can forge either one.
    /// </summary>
    private static void Answer(BotClient b, int action, int clan, int code) =>
        b.Send(Cmd.CLAN_INVITE, w => { w.writeByte(action); w.writeInt(clan); w.writeInt(code); });

    /// <summary>Everything the bot sent before has been served once the answer to a friend-list request arrives.</summary>
    private static async Task Fence(BotClient b)
    {
        // Works because one bot's frames are served in the order sent, so it says nothing about
        // frames from another bot: a test that used two senders needs a fence on both.
        b.Send(Cmd.FRIEND, w => w.writeByte(0));
        await Expect(b, Cmd.FRIEND);
    }

    /// <summary>
    /// Each forged step is followed by a fence and a look at the membership, so that a refusal is
    /// told apart from a frame not yet served. The valid step comes after the forged ones and shows
    /// that they did not use up the invitation or the join request.
    /// </summary>
    [Fact]
    public async Task Forged_role_actions_and_wrong_invitation_codes_change_nothing()
    {
        await using var s = new TestServer();
        await using var lead = await s.GuestInMapAsync("BangChu");
        await using var mate = await s.GuestInMapAsync("ThanhVien");
        await using var outsider = await s.GuestInMapAsync("NguoiNgoai");
        var social = s.Server.Game.Social;
        var clan = await Found(lead, "Hoi Sen");

        // Only the invited one, with its code, joins; a guessed code, another clan or another player does nothing.
        var (id, code) = await Invitation(lead, mate);
        Assert.Equal(clan.Id, id);
        // Each try has one thing wrong: the code, then the clan, then the player, who sends the
        // right clan and code without being invited.
        Answer(mate, 1, id, code + 1);
        Answer(mate, 1, id + 1, code);
        Answer(outsider, 1, id, code);
        await Fence(mate);
        await Fence(outsider);
        Assert.Equal(-1, social.ClanIdOf(mate.CharId));
        Assert.Equal(-1, social.ClanIdOf(outsider.CharId));
        Answer(mate, 1, id, code);
        var joined = await NextClanInfo(mate);
        // Role numbers: 0 is the leader, 1 the co-leader, 2 a plain member.
        Assert.Equal((clan.Id, 2), (joined.Id, joined.Role));
        // The code is spent.
        Answer(outsider, 1, id, code);

        // A member cannot invite, promote itself, take the lead, kick the leader or answer join requests.
        mate.Send(Cmd.CLAN_INVITE, w => { w.writeByte(0); w.writeInt(outsider.CharId); });
        // CLAN_REMOTE carries a target and a byte: -1 kicks, another value is the role to give.
        // The three lines ask for co-leader for the sender, a kick of the leader, and the member
        // role for the leader.
        mate.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(mate.CharId); w.writeByte(1); });
        mate.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(lead.CharId); w.writeByte(-1); });
        mate.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(lead.CharId); w.writeByte(2); });
        // An outsider cannot kick, write on the board, ask for donations or donate.
        outsider.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(mate.CharId); w.writeByte(-1); });
        outsider.Send(Cmd.CLAN_MESSAGE, w => { w.writeByte(0); w.writeUTF("xin chào"); });
        outsider.Send(Cmd.CLAN_MESSAGE, w => w.writeByte(1));
        outsider.Send(Cmd.CLAN_DONATE, w => w.writeInt(1));
        outsider.Send(Cmd.CLAN_LEAVE, (sbyte[]?)null);
        await Fence(mate);
        await Fence(outsider);
        Assert.Equal(-1, social.ClanIdOf(outsider.CharId));

        // A join request: only the leader decides it; the co-leader made by the leader still cannot.
        outsider.Send(Cmd.CLAN_MESSAGE, w => { w.writeByte(2); w.writeInt(clan.Id); });
        var ask = await lead.ExpectAsync(f => f.Command == Cmd.CLAN_MESSAGE && f.Payload[0] == 2, T);
        // The first byte is the entry type, so the entry id starts at offset 1. Both later
        // CLAN_JOIN answers need this id.
        int askId = new myReader(ask.Payload[1..]).readInt();
        lead.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(mate.CharId); w.writeByte(1); });
        // The promotion must have reached the leader before the co-leader acts; otherwise its
        // tries could be refused merely because it was still a plain member.
        await lead.ExpectAsync(f => f.Command == Cmd.CLAN_UPDATE && f.Payload[0] == 2, T);
        // The same frame as the leader sends further down, where it lets the outsider in; here
        // only the sender differs.
        mate.Send(Cmd.CLAN_JOIN, w => { w.writeInt(askId); w.writeByte(0); });
        mate.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(lead.CharId); w.writeByte(-1); });
        await Fence(mate);
        Assert.Equal(-1, social.ClanIdOf(outsider.CharId));
        Assert.Equal(clan.Id, social.ClanIdOf(lead.CharId));

        // What the database holds is what it held: two members, the leader still leading, nobody else in.
        lead.Send(Cmd.FRIEND, w => w.writeByte(0));
        await Expect(lead, Cmd.FRIEND);
        mate.Send(Cmd.CLAN_LEAVE, (sbyte[]?)null);
        var left = await NextClanInfo(mate);
        Assert.Equal(-1, left.Id);
        lead.Send(Cmd.CLAN_JOIN, w => { w.writeInt(askId); w.writeByte(0); });
        // The clan goes from two members to one and back to two. The count alone cannot tell the
        // new pair from the old, so the next line compares the ids and roles.
        var after = await ClanInfoWhere(lead, c => c.Members.Count == 2);
        Assert.Equal([(lead.CharId, 0), (outsider.CharId, 2)], after.Members);
        // The answered join request must be gone from the board.
        Assert.DoesNotContain(after.Board, e => e.Type == 2);
    }

    /// <summary>
    /// Fills the board past its limit and changes a role, restarts, then reads both back from the
    /// CLAN_INFO that a returning member receives.
    /// </summary>
    [Fact]
    public async Task The_board_and_the_roles_survive_a_server_restart()
    {
        await using var s = new TestServer();
        // Declared outside the inner block, whose end logs both bots out before the restart; the
        // names and the clan id are needed after it.
        string leadGuest, mateGuest;
        int clanId;
        {
            await using var lead = await s.GuestInMapAsync("BangChu");
            await using var mate = await s.GuestInMapAsync("ThanhVien");
            leadGuest = lead.GuestName!;
            mateGuest = mate.GuestName!;
            clanId = (await Found(lead, "Hoi Sen Hong")).Id;
            var (id, code) = await Invitation(lead, mate);
            Answer(mate, 1, id, code);
            await NextClanInfo(mate);
            // Odd numbers come from the member, even ones from the leader. Waiting for each post
            // before sending the next fixes the order across two connections. Of Tin 1 to Tin 25
            // the board should later give Tin 25 down to Tin 6, with the first five dropped.
            for (int i = 1; i <= 25; i++)
            {
                var who = i % 2 == 0 ? lead : mate;
                // A for loop has one variable for all its rounds, so the lambda captures a copy
                // that keeps this round's number.
                int n = i;
                who.Send(Cmd.CLAN_MESSAGE, w => { w.writeByte(0); w.writeUTF("Tin " + n); });
                await lead.ExpectAsync(f => f.Command == Cmd.CLAN_MESSAGE && f.Payload[0] == 0, T);
            }
            lead.Send(Cmd.CLAN_REMOTE, w => { w.writeInt(mate.CharId); w.writeByte(1); });
            await lead.ExpectAsync(f => f.Command == Cmd.CLAN_UPDATE, T);
        }
        await s.RestartAsync();
        await using var again = await s.ConnectAsync();
        // The clan's information comes with the entry, before the map.
        var infos = new System.Collections.Concurrent.ConcurrentQueue<Frame>();
        // In place before the login, because the frame arrives during the entry, while the calls
        // below are waiting for other frames. The queue is a concurrent one so that the tap may
        // run on another thread than the test.
        again.Tap = f =>
        {
            if (f.Command != Cmd.CLAN_INFO) return false;
            infos.Enqueue(f);
            return true;
        };
        again.SendClientInfo();
        again.SendLogin(mateGuest, "", 1);
        await again.ReadVersionsAsync(T);
        await again.FetchTemplatesAsync(T);
        await again.EnterGameAsync("ThanhVien", 0, T);
        // Polls the queue, as nothing here signals the tap; after T the assertion below reports
        // the missing frame.
        var until = DateTime.UtcNow + T;
        while (infos.IsEmpty && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.True(infos.TryDequeue(out var info), "no clan information at the entry");
        var seen = ReadClanInfo(info!.Payload);
        // Role 1 is the promotion made just before the restart.
        Assert.Equal((clanId, 1), (seen.Id, seen.Role));
        Assert.Equal(2, seen.Members.Count);
        Assert.Equal(0, seen.Members[0].Role);
        // The newest twenty of the twenty-five, newest first.
        Assert.Equal(Enumerable.Range(6, 20).Reverse().Select(i => "Tin " + i), seen.Board.Select(e => e.Text));
        Assert.NotEqual(leadGuest, mateGuest);
    }

    /// <summary>
    /// Plays the duel's whole life with a third player watching: an acceptance without a challenge,
    /// a challenge, an acceptance by the wrong player, the right one, and the end by leaving.
    /// </summary>
    [Fact]
    public async Task A_duel_needs_both_players_and_ends_when_one_leaves()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("NguoiMot");
        await using var b = await s.GuestInMapAsync("NguoiHai");
        // Not bound to the scope, since this player is made to leave halfway through.
        var c = await s.GuestInMapAsync("NguoiBa");
        // All the duel state is asked from one zone, so the two duelists have to share it.
        Assert.Equal((a.Map!.MapId, a.Map.Zone), (b.Map!.MapId, b.Map.Zone));
        var zone = s.Server.Game.Zones.Find(a.Map.MapId, a.Map.Zone)!;
        // Gives the other duelist's id, or -1 without a duel. The question runs in the zone, in
        // turn with its other work.
        Task<int> opponent(int id) => zone.Ask(z => Duels.OpponentOf(z, id));

        // Accepting a challenge nobody made does nothing.
        b.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(1); w.writeByte(3); w.writeInt(a.CharId); });
        await Fence(b);
        Assert.Equal(-1, await opponent(b.CharId));

        // The frame holds an action (0 challenges, 1 accepts), the type 3, and the id of the other
        // player. The challenged side gets only the type and the challenger's id.
        a.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(0); w.writeByte(3); w.writeInt(b.CharId); });
        var challenge = new myReader((await Expect(b, Cmd.PLAYER_VS_PLAYER)).Payload);
        Assert.Equal(3, challenge.readSByte());
        Assert.Equal(a.CharId, challenge.readInt());
        // A third player cannot take up a challenge meant for another.
        c.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(1); w.writeByte(3); w.writeInt(a.CharId); });
        await Fence(c);
        Assert.Equal(-1, await opponent(a.CharId));
        b.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(1); w.writeByte(3); w.writeInt(a.CharId); });
        // Waiting on the watcher shows that the change is told to bystanders too. The last payload
        // byte is the new state: 3 while in the duel, 0 after it.
        var pk = await c.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.UPDATE_TYPE_PK, T);
        Assert.Equal(3, pk.Payload[^1]);
        Assert.Equal(b.CharId, await opponent(a.CharId));
        Assert.Equal(a.CharId, await opponent(b.CharId));
        Assert.Equal(-1, await opponent(c.CharId));

        // The watcher leaves: nothing changes. One duelist leaves: the duel is over for the other too.
        await c.DisposeAsync();
        Assert.Equal(b.CharId, await opponent(a.CharId));
        await b.DisposeAsync();
        // The closing 0 is part of the match so that an earlier frame from the start of the duel,
        // ending in 3, cannot pass for its end.
        await a.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.UPDATE_TYPE_PK && f.Payload[^1] == 0, T);
        Assert.Equal(-1, await opponent(a.CharId));
    }

    /// <summary>
    /// Reads the answer to a list request, which starts with 0; an answer that pays a reward starts
    /// with 1 and fails the first check. A row is two texts and a short, all dropped, then the done
    /// and taken flags.
    /// </summary>
    private static List<(bool Done, bool Taken)> ReadAchievements(sbyte[] payload)
    {
        var r = new myReader(payload);
        Assert.Equal(0, r.readSByte());
        int n = r.readSByte();
        var l = new List<(bool, bool)>();
        for (int i = 0; i < n; i++)
        {
            r.readUTF(); r.readUTF(); r.readShort();
            l.Add((r.readBool(), r.readBool()));
        }
        return l;
    }

    /// <summary>
    /// Takes one achievement through its states: not done, done and paid, then asked for again. The
    /// duel after it ends in a death instead of a departure, which is what puts the winner on the
    /// loser's enemy list.
    /// </summary>
    [Fact]
    public async Task Achievements_pay_once_when_done_and_a_duel_lost_makes_an_enemy()
    {
        await using var s = new TestServer();
        await using var a = await s.GuestInMapAsync("NguoiMot");
        await using var b = await s.GuestInMapAsync("NguoiHai");
        var zone = s.Server.Game.Zones.Find(a.Map!.MapId, a.Map.Zone)!;
        Task<long> gems() => zone.Ask(z => z.Find(a.CharId)!.Inventory.Wallet.Gems);
        // Rewards are claimed by their position in the content list, so it is looked up by kind
        // and survives a reordering. Without such an entry the result is -1, and the index on the
        // next line throws.
        int inClan = Sen.Content.Social.Achievements.ToList().FindIndex(d => d.Kind == Sen.Content.AchievementKind.InClan);
        long reward = Sen.Content.Social.Achievements[inClan].Gems;

        // -1 asks for the list; a value from 0 up claims the reward at that position.
        a.Send(Cmd.ARCHIVEMENT, w => w.writeByte(-1));
        var list = ReadAchievements((await Expect(a, Cmd.ARCHIVEMENT)).Payload);
        Assert.Equal(Sen.Content.Social.Achievements.Count, list.Count);
        Assert.Equal((false, false), list[inClan]);
        // Not done yet: asking for the reward gives nothing.
        long before = await gems();
        a.Send(Cmd.ARCHIVEMENT, w => w.writeByte(inClan));
        await Fence(a);
        Assert.Equal(before, await gems());

        await Found(a, "Hoi Sen");
        a.Send(Cmd.ARCHIVEMENT, w => w.writeByte(inClan));
        var taken = await Expect(a, Cmd.ARCHIVEMENT);
        Assert.Equal([1, (sbyte)inClan], taken.Payload);
        Assert.Equal(before + reward, await gems());
        // Once only, even asked again at once.
        a.Send(Cmd.ARCHIVEMENT, w => w.writeByte(inClan));
        // Sent right behind the repeated claim, the list request also acts as a fence. If the
        // claim were paid again, its answer, starting with 1, would come first and fail in
        // ReadAchievements.
        a.Send(Cmd.ARCHIVEMENT, w => w.writeByte(-1));
        list = ReadAchievements((await Expect(a, Cmd.ARCHIVEMENT)).Payload);
        Assert.Equal((true, true), list[inClan]);
        Assert.Equal(before + reward, await gems());

        // A duel to the fall: the duel ends and the winner is the loser's enemy.
        a.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(0); w.writeByte(3); w.writeInt(b.CharId); });
        await Expect(b, Cmd.PLAYER_VS_PLAYER);
        b.Send(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(1); w.writeByte(3); w.writeInt(a.CharId); });
        // The kill must fall inside the duel, so its start has to be confirmed first.
        await a.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.UPDATE_TYPE_PK && f.Payload[^1] == 3, T);
        await zone.Ask(z =>
        {
            z.KillPlayer(z.Find(b.CharId)!);
            return 0;
        });
        Assert.Equal(-1, await zone.Ask(z => Duels.OpponentOf(z, a.CharId)));
        b.Send(Cmd.ENEMY_LIST, w => w.writeByte(0));
        var enemies = new myReader((await Expect(b, Cmd.ENEMY_LIST)).Payload);
        Assert.Equal(0, enemies.readSByte());
        Assert.Equal(1, enemies.readUnsignedByte());
        // The list is the loser's and its single row is the winner.
        Assert.Equal(a.CharId, enemies.readInt());
    }

    /// <summary>
    /// Writes a list with the server's code and reads it with the client's, so a field changed on
    /// one side only shows up here. The two rows differ in name, head, power and online flag, to
    /// catch values that are swapped or carried over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_friend_and_enemy_lists_read_back_row_by_row_through_the_clients_reader(bool enemies)
    {
        var list = new List<(CharacterBrief, short, bool)> { (new(7, "Sen Một", 0, 1, 12_345_678, 3), 42, true), (new(900_001, "Bạn", 1, 2, 0, 0), -1, false) };
        var r = new myReader(enemies ? SocialWire.EnemyList(list) : SocialWire.FriendList(list));
        Assert.Equal(0, r.readSByte());
        Assert.Equal(list.Count, r.readUnsignedByte());
        foreach (var (brief, head, online) in list)
        {
            var e = SocialEntry.Read(r, enemies);
            // Power travels as text, so the expected number goes through the same PowerText.
            Assert.Equal((brief.Id, head, brief.Name, online, SocialWire.PowerText(brief.Power)), (e.charId, e.head, e.name, e.isOnline, e.power));
            Assert.Equal((-1, -1, -1), (e.headIcon, e.body, e.leg));
            // The one expected value that depends on the kind of list: -1 for an enemy, 255 for a
            // friend.
            Assert.Equal(enemies ? -1 : 255, e.bag);
        }
        Assert.Equal(0, r.available());
    }

    /// <summary>
    /// Adds up the quantities over all the stacks of the donation item. Null slots do not match and
    /// are skipped; without a match the sum is 0.
    /// </summary>
    private static int BeansIn(IEnumerable<InventoryItem?> items) =>
        items.Where(i => i?.TemplateId == Sen.Content.Social.DonationItem).Sum(i => i!.Quantity);

    /// <summary>
    /// Polls for a state that no frame announces. The condition is tested before the deadline, so
    /// one that already holds returns at once; what becomes the text of the timeout error.
    /// </summary>
    private static async Task Eventually(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + T;
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Checks that a donated bean is neither lost nor doubled. The order is the point: hold the
    /// zone, donate, let both leave, release, wait for the saves, read the database, then bring the
    /// giver back. The count is compared at each stage with the one taken at the start.
    /// </summary>
    [Fact]
    public async Task A_bean_on_its_way_when_giver_and_asker_both_leave_is_kept_and_goes_back_to_the_giver_at_its_next_entry()
    {
        await using var s = new TestServer(new ServerOptions());
        var game = s.Server.Game;
        var giver = await s.GuestInMapAsync("NguoiCho");
        var asker = await s.GuestInMapAsync("NguoiXin");
        var clan = await Found(giver, "Hoi Dau");
        var (id, code) = await Invitation(giver, asker);
        Answer(asker, 1, id, code);
        await ClanInfoWhere(asker, c => c.Id == clan.Id);
        asker.Send(Cmd.CLAN_MESSAGE, w => w.writeByte(1));
        var request = await giver.ExpectAsync(f => f.Command == Cmd.CLAN_MESSAGE && f.Payload[0] == 1, T);
        int entry = new myReader(request.Payload[1..]).readInt();
        int giverId = giver.CharId, askerId = asker.CharId;
        string guest = giver.GuestName!;
        var zone = game.Zones.Find(giver.Map!.MapId, giver.Map.Zone)!;
        // Holding one zone must stop both players' work, so they have to be in the same one.
        Assert.Same(zone, game.Zones.Find(asker.Map!.MapId, asker.Map.Zone));
        var (giverBeans, askerBeans) = await zone.Ask(z => (BeansIn(z.Find(giverId)!.Inventory.Bag), BeansIn(z.Find(askerId)!.Inventory.Bag)));
        Assert.True(giverBeans > 0, "no bean to give");

        // The zone is held while the bean is given; both players leave before it runs, so the bean leaves the giver
        // with nobody left to take it or give it back to.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Blocks the zone from within and is not awaited until the release. The one-minute limit
        // lets the zone go on even if the test fails before it gets there.
        var held = zone.Ask(z => { entered.Set(); release.Wait(TimeSpan.FromMinutes(1)); return 0; });
        Assert.True(entered.Wait(T), "the zone was not held");
        giver.Send(Cmd.CLAN_DONATE, w => w.writeInt(entry));
        // The friend list is answered without the held zone, so this returns while the zone stands
        // still and proves that the donation was taken in.
        await Fence(giver);
        await giver.DisposeAsync();
        await asker.DisposeAsync();
        // Both must be offline before the release; a player still present could receive the bean
        // or get it back.
        await Eventually(() => !game.Social.IsOnline(giverId) && !game.Social.IsOnline(askerId), "the players did not leave");
        release.Set();
        await held;
        // Being offline is not yet being saved. Once neither character is active in the store, the
        // flush writes what is pending, and only then does the database tell the final state.
        await Eventually(() => !game.Store.IsActive(giverId) && !game.Store.IsActive(askerId), "the players were not saved");
        game.Store.Flush();

        // The file has the bean in exactly one place: not in either bag, on its way from the giver.
        var db = game.Database;
        // With 5 beans at the start the giver's saved bag has 4, the asker's is unchanged, and the
        // fifth is the single item in transit checked below.
        Assert.Equal(giverBeans - 1, BeansIn(db.LoadCharacter(giverId)!.Items.Where(i => i.Place == Place.Bag).Select(i => i.Item)));
        Assert.Equal(askerBeans, BeansIn(db.LoadCharacter(askerId)!.Items.Where(i => i.Place == Place.Bag).Select(i => i.Item)));
        var onItsWay = Assert.Single(db.ItemsInTransitFrom(giverId));
        Assert.Equal((askerId, (short)Sen.Content.Social.DonationItem, 1), (onItsWay.Receiver, onItsWay.TemplateId, onItsWay.Quantity));

        // The giver comes back: the bean is in its bag again, and no longer on its way.
        await using var again = await s.ConnectAsync();
        again.SendClientInfo();
        again.SendLogin(guest, "", 1);
        await again.ReadVersionsAsync(T);
        await again.FetchTemplatesAsync(T);
        await again.EnterGameAsync("NguoiCho", 0, T);
        Assert.Equal(giverId, again.CharId);
        var home = game.Zones.Find(again.Map!.MapId, again.Map.Zone)!;
        // Asked in the zone, this is the live bag; the saved one is compared after the flush,
        // which also has to clear the transit record.
        Assert.Equal(giverBeans, await home.Ask(z => BeansIn(z.Find(giverId)!.Inventory.Bag)));
        game.Store.Flush();
        Assert.Empty(db.ItemsInTransitFrom(giverId));
        Assert.Equal(giverBeans, BeansIn(db.LoadCharacter(giverId)!.Items.Where(i => i.Place == Place.Bag).Select(i => i.Item)));
    }

    /// <summary>
    /// CheckClanName returns null for a good name. Three characters pass and two do not, accented
    /// letters count as letters, and a space may stand only singly between words. The last row has
    /// only allowed characters and is refused for its length.
    /// </summary>
    [Theory]
    [InlineData("Hoi Sen", true)]
    [InlineData("Hội Sen Hồng", true)]
    [InlineData("Sen", true)]
    [InlineData("Se", false)]
    [InlineData(" Hoi Sen", false)]
    [InlineData("Hoi  Sen", false)]
    [InlineData("Hoi Sen ", false)]
    [InlineData("Hoi_Sen", false)]
    [InlineData("Hội Sen Hồng Của Làng Ven", false)]
    public void Clan_names_are_letters_digits_and_single_spaces(string name, bool allowed) =>
        Assert.Equal(allowed, SocialService.CheckClanName(name) == null);
}
