using Sen.Client.Tests.App.Widgets;

namespace Sen.Client.Tests.Protocol;

/// <summary>The clan and social messages from their bytes: the board's rules, the notice of unseen messages and
/// the other lists, through the real dispatcher.</summary>
[Collection("ClientStatics")]
public sealed class ClanMessageTests : IDisposable
{
    private string? _rms;

    public void Dispose()
    {
        if (_rms == null) return;
        try { Directory.Delete(_rms, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Dispatch(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        Controller.gI().onMessage(new Message(cmd, w.getData() ?? []));
    }

    private Panel Setup(int myId = 1)
    {
        ShellReset.All();
        Char.resetStatics();
        GameScr.resetGameScr();
        mResources.loadLanguague(0);
        Controller.reset();
        // The news flags live in the record store: a store of its own for each test.
        Rms.Directory = _rms = Path.Combine(Path.GetTempPath(), "sen-clan-msg-" + Guid.NewGuid().ToString("N"));
        var me = Char.myCharz();
        me.charID = myId;
        var p = new Panel();
        GameCanvas.panel = p;
        GameCanvas.currentScreen = GameScr.gI();
        return p;
    }

    private static void Message(Action<myWriter> record) => Dispatch(Cmd.CLAN_MESSAGE, record);

    private static int[] Ids() => ClanMessage.vMessage.Select(m => m.id).ToArray();

    [Fact]
    public void The_board_replaces_by_id_raises_requests_prunes_completed_ones_and_keeps_twenty()
    {
        Setup();
        ClanPanelFrameTests.ClanInfo(25);
        Assert.Equal(20, ClanMessage.vMessage.Count);
        Assert.Equal(Enumerable.Range(81, 20).Reverse(), Ids());

        // A chat line with an id on the board takes that entry's place.
        Message(w => ClanPanelFrameTests.Chat(w, 95, 2, "LuaNho", 1, 10, "đã sửa"));
        Assert.Equal(20, ClanMessage.vMessage.Count);
        Assert.Equal(95, ClanMessage.vMessage[5].id);
        Assert.Equal("đã sửa", ClanMessage.vMessage[5].chat[0]);

        // A request raised again goes to the top; one not raised stays where it is.
        Message(w => ClanPanelFrameTests.Request(w, 99, 3, "SongXanh", 3, 5, top: true));
        Assert.Equal(99, ClanMessage.vMessage[0].id);
        Assert.Equal(3, ClanMessage.vMessage[0].recieve);
        Message(w => ClanPanelFrameTests.Request(w, 99, 3, "SongXanh", 5, 5, top: false));
        Assert.Equal(99, ClanMessage.vMessage[0].id);
        Assert.Null(ClanMessage.vMessage[0].option);

        // Two completed requests go in the one pass of the next insertion.
        Message(w => ClanPanelFrameTests.Request(w, 90, 2, "LuaNho", 5, 5, top: false));
        Message(w => ClanPanelFrameTests.Chat(w, 101, 1, "SenTui", 0, 0, "mới"));
        Assert.DoesNotContain(99, Ids());
        Assert.DoesNotContain(90, Ids());
        Assert.Equal(101, ClanMessage.vMessage[0].id);
        Assert.Equal(19, ClanMessage.vMessage.Count);
    }

    [Fact]
    public void Buttons_follow_whose_entry_it_is_and_the_role()
    {
        Setup(myId: 3);
        ClanPanelFrameTests.ClanInfo(0);
        // My own request offers no button, whatever its counts; another's offers donate until it is full.
        Message(w => ClanPanelFrameTests.Request(w, 1, 3, "SongXanh", 0, 5, top: false));
        Assert.Null(ClanMessage.vMessage[0].option);
        Message(w => ClanPanelFrameTests.Request(w, 2, 2, "LuaNho", 4, 5, top: false));
        Assert.Equal([mResources.donate], ClanMessage.vMessage[0].option!);
        // I am the leader in this clan's information (role 0), so join requests carry both buttons.
        Message(w => { w.writeByte(2); w.writeInt(3); w.writeInt(9); w.writeUTF("KhachLa"); w.writeByte(2); w.writeInt(0); });
        Assert.Equal([mResources.CANCEL, mResources.receive], ClanMessage.vMessage[0].option!);

        // A plain member sees a join request without buttons, and it is no news to him.
        Char.myCharz().role = Member.MEMBER;
        GameScr.isNewClanMessage = false;
        Message(w => { w.writeByte(2); w.writeInt(4); w.writeInt(8); w.writeUTF("KhachKhac"); w.writeByte(2); w.writeInt(0); });
        Assert.Null(ClanMessage.vMessage[0].option);
        Assert.False(GameScr.isNewClanMessage);
    }

    [Fact]
    public void An_unseen_line_stays_news_until_the_board_is_looked_at()
    {
        var p = Setup();
        ClanPanelFrameTests.ClanInfo(0);
        GameScr.isNewClanMessage = false;
        Message(w => ClanPanelFrameTests.Chat(w, 1, 2, "LuaNho", 1, 0, "có ai không"));
        Assert.True(GameScr.isNewClanMessage);
        // A later message that is no news itself (a request not raised) keeps the notice of the first.
        Message(w => ClanPanelFrameTests.Request(w, 2, 3, "SongXanh", 0, 5, top: false));
        Assert.True(GameScr.isNewClanMessage);
        // Looking at the board clears it; a line that arrives while it is in view is seen at once.
        p.setTypeMain();
        p.show();
        p.switchTab(Panel.CLAN_TAB);
        Assert.False(GameScr.isNewClanMessage);
        Message(w => ClanPanelFrameTests.Chat(w, 3, 2, "LuaNho", 1, 0, "à thấy rồi"));
        Assert.False(GameScr.isNewClanMessage);
        p.perform(Panel.A_CLAN_VIEW_MEMBERS, null);
        Message(w => ClanPanelFrameTests.Chat(w, 4, 2, "LuaNho", 1, 0, "ở đây"));
        Assert.True(GameScr.isNewClanMessage);
    }

    [Fact]
    public void Board_times_past_the_32_bit_range_are_kept_whole()
    {
        Setup();
        ClanPanelFrameTests.ClanInfo(0);
        Message(w =>
        {
            w.writeByte(0); w.writeInt(1); w.writeInt(2); w.writeUTF("LuaNho"); w.writeByte(1);
            w.writeInt(int.MaxValue); w.writeUTF("xa lắm"); w.writeByte(0);
        });
        Assert.Equal(int.MaxValue + 1_000_000_000L, ClanMessage.vMessage[0].time);
    }

    [Fact]
    public void A_removal_at_a_bad_index_loses_that_message_only()
    {
        var p = Setup();
        ClanPanelFrameTests.ClanInfo(0);
        Assert.Equal(3, p.myMember.Count);
        foreach (int bad in new[] { 3, 5, -1 }) Dispatch(Cmd.CLAN_UPDATE, w => { w.writeByte(1); w.writeByte(bad); });
        Assert.Equal([1, 2, 3], p.myMember.Select(m => m.ID));
        Dispatch(Cmd.CLAN_UPDATE, w => { w.writeByte(1); w.writeByte(1); });
        Assert.Equal([1, 3], p.myMember.Select(m => m.ID));
        Dispatch(Cmd.CLAN_UPDATE, w => { w.writeByte(0); ClanPanelFrameTests.Member(w, 4, "ThanhTre", 2, "10", info: false); });
        Dispatch(Cmd.CLAN_UPDATE, w => { w.writeByte(2); ClanPanelFrameTests.Member(w, 3, "SongXanh", 1, "20", info: false); });
        Assert.Equal([(1, 0), (3, 1), (4, 2)], p.myMember.Select(m => (m.ID, (int)m.role)));
        Assert.Equal(3, Char.myCharz().clan!.currMember);
    }

    [Fact]
    public void Clan_ids_of_figures_an_invitation_a_challenge_and_the_news()
    {
        var p = Setup();
        var other = new Char { charID = 5 };
        GameScr.vCharInMap.Add(other);
        Dispatch(Cmd.UPDATE_CLANID, w => { w.writeInt(5); w.writeInt(-2); });
        Assert.True(other.isCopy);
        // Mine without a clan: only the id is read, nothing changes.
        Dispatch(Cmd.UPDATE_CLANID, w => w.writeInt(1));
        Assert.Equal(-1, Char.myCharz().clanID);

        Dispatch(Cmd.CLAN_INVITE, w => { w.writeUTF("LuaNho mời bạn vào bang Hội Sen"); w.writeInt(7); w.writeInt(424242); });
        var q = GameScr.popUpYesNo!;
        Assert.Equal(GameScr.A_CLAN_INVITE_YES, q.cmdYes!.idAction);
        Assert.Equal([7, 424242], (int[])q.cmdYes.p!);
        Dispatch(Cmd.PLAYER_VS_PLAYER, w => { w.writeByte(3); w.writeInt(5); w.writeInt(0); w.writeUTF("LuaNho muốn thách đấu với bạn."); });
        Assert.Equal(GameScr.A_DUEL_ACCEPT, GameScr.popUpYesNo!.cmdYes!.idAction);
        Assert.Same(other, GameScr.popUpYesNo.cmdYes.p);

        Rms.saveRMSInt("2", 1);
        Dispatch(Cmd.GAME_INFO, w =>
        {
            w.writeByte(2);
            w.writeShort(1); w.writeUTF("Chào mừng"); w.writeUTF("Nội dung một.");
            w.writeShort(2); w.writeUTF("Bang hội"); w.writeUTF("Nội dung hai.");
        });
        Assert.Equal([false, true], GameInfo.vGameInfo.Select(g => g.hasRead));
        p.setTypeGameInfo();
        p.show();
        p.selected = 0;
        p.doFire();
        Assert.Equal(Panel.TYPE_GAMEINFOSUB, p.type);
        Assert.True(GameInfo.vGameInfo[0].hasRead);
        Assert.Equal(1, Rms.loadRMSInt("1"));

        // Achievements: the list opens; a done one offers its reward, which the server's answer marks taken.
        Dispatch(Cmd.ARCHIVEMENT, w =>
        {
            w.writeByte(0); w.writeByte(2);
            w.writeUTF("Gia nhập một bang"); w.writeUTF("Thưởng 3 ngọc"); w.writeShort(3); w.writeBoolean(true); w.writeBoolean(false);
            w.writeUTF("Đạt 1.000 sức mạnh"); w.writeUTF("Thưởng 2 ngọc"); w.writeShort(2); w.writeBoolean(false); w.writeBoolean(false);
        });
        Assert.Equal(Panel.TYPE_ARCHIVEMENT, p.type);
        p.selected = 0;
        p.doFire();
        Assert.Contains(GameCanvas.menu.menuItems.Cast<Command>(), c => c.idAction == Panel.A_ARCHIVEMENT_RECEIVE && c.p is 0);
        GameCanvas.menu.showMenu = false;
        Dispatch(Cmd.ARCHIVEMENT, w => { w.writeByte(1); w.writeByte(0); });
        Assert.True(p.vArchivement[0].isRecieve);
        GameScr.vCharInMap.Clear();
    }
}
