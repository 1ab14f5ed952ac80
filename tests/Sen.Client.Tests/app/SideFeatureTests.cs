/*
 * Feeds server messages, built field by field, to the Controller and checks the text or state that
 * the player ends up with. Dispatch writes a body with myWriter and hands it over as a Message, so
 * the order and width of the fields in each lambda must match what the client reads. Results are
 * read from GameScr, GameCanvas and MobCapcha statics, and from the messages recorded in
 * s.Main.Sent.
 */
namespace Sen.Client.Tests.App;

/// <summary>The side features that have no panel of their own, from their bytes to what the player sees.</summary>
[Collection("ClientStatics")]
public sealed class SideFeatureTests
{
    private static void Dispatch(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        Controller.gI().onMessage(new Message(cmd, w.getData() ?? []));
    }

    /// <summary>
    /// Joins the notices still waiting in the queue. The caller runs no frames between dispatching
    /// and reading, so none has been taken off for display yet.
    /// </summary>
    private static string Feed() => string.Join("|", GameScr.info1.info.infoWaitToShow.Select(i => i.s));

    [Fact]
    public void The_number_draw_the_dungeon_end_and_power_info_are_told_in_the_notice_feed()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameScr.gI().switchToMe();
        Dispatch(Cmd.QUAYSO, w => { w.writeByte(0); w.writeUTF("07 21 35"); });
        // The first byte picks the kind: 0 brings the player's own numbers, 1 the result. The
        // notice is the caption, a space and the winning number.
        Dispatch(Cmd.QUAYSO, w => { w.writeByte(1); w.writeByte(0); w.writeUTF("21"); w.writeUTF("Số trúng thưởng hôm nay:"); });
        Dispatch(Cmd.PHUBANG_INFO, w => { w.writeByte(0); w.writeByte(2); w.writeByte(1); });
        Dispatch(Cmd.POWER_INFO, w => { w.writeUTF("Sức mạnh"); w.writeShort(1); w.writeShort(2); w.writeShort(3); });
        Assert.Equal(("07 21 35", "21"), (GameScr.yourNumbers, GameScr.winNumber));
        Assert.Equal("Số trúng thưởng hôm nay: 21", GameCanvas.thongBaoTest);
        var feed = Feed();
        Assert.Contains("Số của bạn: 07 21 35", feed, StringComparison.Ordinal);
        Assert.Contains("Chiến thắng!", feed, StringComparison.Ordinal);
        Assert.Contains("Sức mạnh 1/2/3", feed, StringComparison.Ordinal);
    }

    [Fact]
    public void The_monster_puzzle_shows_its_box_sends_each_typed_character_and_ends_when_the_server_says()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameScr.gI().switchToMe();
        Dispatch(Cmd.MOB_CAPCHA, w => { w.writeByte(0); w.writeShort(0); w.writeUTF("bc"); });
        Assert.NotNull(MobCapcha.current);
        // Cleared so that only a message caused by the key below can satisfy the check.
        s.Main.Sent.Clear();
        s.Host.KeyDown(DesktopKey.B);
        s.Host.RunFrames(2);
        s.Host.KeyUp(DesktopKey.B);
        s.Host.RunFrames(2);
        Assert.Equal("b", MobCapcha.current!.typed);
        Assert.Contains(s.Main.Sent, m => m.cmd == Cmd.MOB_CAPCHA);
        // A first byte of 1 ends the puzzle that 0 opened, and both statics must be let go.
        Dispatch(Cmd.MOB_CAPCHA, w => w.writeByte(1));
        Assert.Null(MobCapcha.current);
        Assert.Null(GameScr.mobCapcha);
    }

    [Fact]
    public void A_vip_announcement_scrolls_as_a_server_notice_unless_server_chat_is_off()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameScr.gI().switchToMe();
        Dispatch(Cmd.CHAT_VIP, w => w.writeUTF("Rồng Lửa vừa xuất hiện ở Đồi hoa cúc"));
        s.Host.RunFrames(3);
        Assert.Equal("Rồng Lửa vừa xuất hiện ở Đồi hoa cúc", GameCanvas.thongBaoTest);
        // Reset by hand, or the first notice would still be there and hide whether the second was
        // held back.
        GameCanvas.thongBaoTest = null;
        GameCanvas.hideServerChat = true;
        Dispatch(Cmd.CHAT_VIP, w => w.writeUTF("Một lời nữa"));
        s.Host.RunFrames(3);
        Assert.Null(GameCanvas.thongBaoTest);
    }
}
