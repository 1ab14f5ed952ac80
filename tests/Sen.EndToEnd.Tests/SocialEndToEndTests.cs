using Sen.Client;
using Sen.Server;
using Sen.Server.Bots;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The clan tab and the social screens of the real client against the local server over loopback, with bots as
/// the other players: each step is the entry the player would pick, and what is checked is what came back.
/// </summary>
[Collection("ClientStatics")]
public sealed class SocialEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("social") { WaitFrames = 4000 };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    private Char Enter()
    {
        var me = _game.Enter("SenTui");
        _game.Until(() => me.arrItemBag.Length > 0, "no bag");
        return me;
    }

    private Task<BotClient> Bot(string name) => _game.SecondPlayer(name, seen: true);

    private static void Type(string text) => LoopbackGame.Type(text);

    private static void Choose(int action) => LoopbackGame.Choose(action);

    /// <summary>A game-screen action, as a menu entry without a listener runs it.</summary>
    private static void GameAction(int id, object? p) => new Command("", id, p).performAction();

    private static int Beans(Item?[] bag) => bag.Where(i => i?.templateId == Sen.Content.Social.DonationItem).Sum(i => i!.quantity);

    private Task<T1> OnZoneOf<T1>(int charId, Func<Zone, Player, T1> f) => _game.OnZoneOf(charId, f);

    [Fact]
    public async Task Found_a_clan_invite_write_donate_promote_take_a_request_kick_and_leave()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        await using var mate = await Bot("LuaNho");
        await using var asker = await Bot("SongXanh");
        var social = _game.Game.Social;

        // Founding: the clan tab offers it, the server lists the emblems, the player picks one and names the clan.
        panel.setTypeMain();
        panel.show();
        panel.switchTab(Panel.CLAN_TAB);
        panel.selected = 0;
        panel.doFire();
        _game.Until(() => GameCanvas.menu.showMenu && panel.tabIcon != null, "no emblem choice");
        Choose(Panel.A_CLAN_EMBLEM_PICK);
        Type("Hoi Sen Hong");
        _game.Until(() => me.clan != null, "no clan");
        Assert.Equal(("Hoi Sen Hong", (sbyte)0), (me.clan!.name, me.role));
        int clanId = me.clan.ID;
        Assert.True(panel.isBoardInView);

        // The invitation from the game screen's menu; the bot answers with the code it was given.
        me.charFocus = GameScr.findCharInMap(mate.CharId);
        GameAction(110391, null);
        var inv = new myReader((await mate.ExpectAsync(Cmd.CLAN_INVITE, T)).Payload);
        inv.readUTF();
        Assert.Equal(clanId, inv.readInt());
        int code = inv.readInt();
        mate.Send(Cmd.CLAN_INVITE, w => { w.writeByte(1); w.writeInt(clanId); w.writeInt(code); });
        _game.Until(() => panel.myMember.Count == 2, "the invited member did not show");
        _game.Until(() => GameScr.findCharInMap(mate.CharId)?.clanID == clanId, "the member's figure does not show the clan");

        // The board: the player's line reaches the member, the member's line reaches the player, newest on top.
        panel.selected = 0;
        panel.doFire();
        Choose(Panel.A_CLAN_CHAT);
        Type("Chào cả bang");
        var line = new myReader((await mate.ExpectAsync(f => f.Command == Cmd.CLAN_MESSAGE && f.Payload[0] == 0, T)).Payload);
        line.readSByte(); line.readInt(); line.readInt(); line.readUTF(); line.readSByte(); line.readInt();
        Assert.Equal("Chào cả bang", line.readUTF());
        mate.Send(Cmd.CLAN_MESSAGE, w => { w.writeByte(0); w.writeUTF("Chào bang chủ"); });
        _game.Until(() => ClanMessage.vMessage.Count == 2 && ClanMessage.vMessage[0].chat[0] == "Chào bang chủ", "the member's line did not arrive");
        Assert.Equal("Chào cả bang", ClanMessage.vMessage[1].chat[0]);

        // A donation: the member asks, the player gives a bean from the bag through the entry's button.
        int mineBefore = Beans(me.arrItemBag);
        Assert.True(mineBefore > 0, "no bean to give");
        int theirsBefore = await OnZoneOf(mate.CharId, (_, p) => p.Inventory.Bag.Where(i => i?.TemplateId == Sen.Content.Social.DonationItem).Sum(i => i!.Quantity));
        mate.Send(Cmd.CLAN_MESSAGE, w => w.writeByte(1));
        _game.Until(() => ClanMessage.vMessage.Count > 0 && ClanMessage.vMessage[0].type == ClanMessage.TYPE_DONATE, "no request on the board");
        Assert.Equal([mResources.donate], ClanMessage.vMessage[0].option!);
        panel.selected = 1;
        panel.doFire();
        Choose(Panel.A_DONATE);
        _game.Until(() => ClanMessage.vMessage[0].recieve == 1, "the request did not count the bean");
        _game.Until(() => Beans(me.arrItemBag) == mineBefore - 1, "the bean did not leave the bag");
        Assert.Equal(theirsBefore + 1, await OnZoneOf(mate.CharId, (_, p) => p.Inventory.Bag.Where(i => i?.TemplateId == Sen.Content.Social.DonationItem).Sum(i => i!.Quantity)));
        _game.Until(() => panel.myMember.Find(m => m.ID == me.charID)?.donate == 1, "the giver's count did not change");

        // Promotion through the member menu, which offers by role.
        panel.perform(Panel.A_CLAN_VIEW_MEMBERS, null);
        var member = panel.myMember.Find(m => m.ID == mate.CharId)!;
        var offered = panel.memberMenu(member).Cast<Command>().Select(c => c.idAction).ToList();
        Assert.Equal([Panel.A_CLAN_CO_LEADER, Panel.A_CLAN_LEADER, Panel.A_CLAN_KICK], offered);
        panel.selected = 1 + panel.myMember.IndexOf(member);
        panel.doFire();
        Choose(Panel.A_CLAN_CO_LEADER);
        _game.Until(() => panel.myMember.Find(m => m.ID == mate.CharId)?.role == Member.CO_LEADER, "not promoted");

        // A join request from a third player: only the leader sees its buttons; taking it adds the member.
        asker.Send(Cmd.CLAN_MESSAGE, w => { w.writeByte(2); w.writeInt(clanId); });
        panel.perform(Panel.A_CLAN_VIEW_BOARD, null);
        _game.Until(() => ClanMessage.vMessage.Count > 0 && ClanMessage.vMessage[0].type == ClanMessage.TYPE_JOIN, "no join request");
        Assert.Equal([mResources.CANCEL, mResources.receive], ClanMessage.vMessage[0].option!);
        panel.selected = 1;
        panel.doFire();
        Choose(Panel.A_JOIN_ACCEPT);
        _game.Until(() => panel.myMember.Count == 3, "the asker did not join");

        // The asker leaves on its own; the co-leader is removed by the leader.
        asker.Send(Cmd.CLAN_LEAVE, (sbyte[]?)null);
        _game.Until(() => panel.myMember.Count == 2, "the leaver is still listed");
        Assert.Equal(-1, social.ClanIdOf(asker.CharId));
        panel.perform(Panel.A_CLAN_VIEW_MEMBERS, null);
        panel.selected = 1 + panel.myMember.FindIndex(m => m.ID == mate.CharId);
        panel.doFire();
        Choose(Panel.A_CLAN_KICK);
        _game.Until(() => panel.myMember.Count == 1, "the member was not removed");
        Assert.Equal(-1, social.ClanIdOf(mate.CharId));

        // The last member leaves: the clan is gone and the tab offers to found one again.
        panel.selected = 0;
        panel.doFire();
        Choose(Panel.A_CLAN_LEAVE);
        Assert.True(GameCanvas.currentDialog is MsgDlg { left: { idAction: Panel.A_CLAN_LEAVE_OK } }, "leaving is not asked first");
        ((MsgDlg)GameCanvas.currentDialog!).left!.performAction();
        _game.Until(() => me.clan == null, "still in the clan");
        Assert.Equal(-1, social.ClanIdOf(me.charID));
        Assert.Equal(3, panel.currentListLength);
    }

    [Fact]
    public async Task A_friend_is_seen_online_then_offline_and_the_ranking_follows_power()
    {
        var me = Enter();
        var panel = GameCanvas.panel!;
        var friend = await Bot("LuaNho");
        await using var third = await Bot("SongXanh");
        // Friends open with the main line's second task.
        await OnZoneOf(me.charID, (z, p) =>
        {
            z.SetTask(p, Sen.Content.Tasks.SkillsTask);
            return 0;
        });
        _game.Until(() => me.taskMaint?.taskId == Sen.Content.Tasks.SkillsTask, "the task did not move on");

        // Befriending from the player menu, then the list from the tools tab.
        GameAction(11112, GameScr.findCharInMap(friend.CharId));
        panel.setTypeMain();
        panel.show();
        panel.switchTab(4);
        panel.selected = 2;
        panel.doFire();
        _game.Until(() => panel.type == Panel.TYPE_FRIEND && panel.vFriend.Count == 1, "no friend list");
        Assert.True(panel.vFriend[0].isOnline);
        // The list's last row befriends by name; the list asked again has both.
        panel.selected = panel.vFriend.Count;
        panel.doFire();
        Type("SongXanh");
        panel.perform(Panel.A_OPEN_FRIENDS, null);
        _game.Until(() => panel.vFriend.Count == 2, "not befriended by name");
        Assert.Equal(["LuaNho", "SongXanh"], panel.vFriend.Select(f => f.name));
        await friend.DisposeAsync();
        _game.Until(() => !panel.vFriend[0].isOnline, "the friend never went offline");
        Assert.True(panel.vFriend[1].isOnline);

        // The ranking lists the real characters by the power each has.
        foreach (var (id, power) in new[] { (me.charID, 5_000L), (friend.CharId, 90_000L), (third.CharId, 100L) })
        {
            // The friend is offline: its stored power is set as its next login would find it.
            if (id == friend.CharId) continue;
            await OnZoneOf(id, (z, p) =>
            {
                p.Stats.Power = power;
                z.Save(p);
                return 0;
            });
        }
        _game.Game.Database.Batch(new Statement("UPDATE characters SET power = 90000 WHERE id = $id", ("$id", friend.CharId)));
        _game.Until(() => _game.Game.Database.TopByPower(3).Select(b => b.Power).SequenceEqual([90_000L, 5_000L, 100L]), "the powers were not stored");
        panel.setTypeMain();
        panel.switchTab(4);
        panel.selected = 4;
        panel.doFire();
        _game.Until(() => panel.type == Panel.TYPE_TOP && panel.vTop.Count == 3, "no ranking");
        Assert.Equal(["LuaNho", "SenTui", "SongXanh"], panel.vTop.Select(t => t.name));
        Assert.Equal([1, 2, 3], panel.vTop.Select(t => t.rank));
        Assert.Equal("5.000", panel.vTop[1].info);
    }
}
