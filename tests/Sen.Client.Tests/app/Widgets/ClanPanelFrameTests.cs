/*
 * Writes clan, friend and ranking messages field by field, opens a Panel on them and compares the
 * painted picture with a golden frame. Frame prepares the scope, the player and the panel, runs
 * the test's callback, lets the camera settle, paints, compares and then resets the statics it
 * used. Member, Chat and Request each write one record and ClanInfo joins them into a whole
 * message, so a field added, dropped or moved shifts the reading of what follows it.
 */
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.App.Widgets;

/// <summary>
/// The clan tab and the social screens drawn headless from the server's own messages (real bytes through the
/// dispatcher), at zoom 1 and 2.
/// </summary>
[Collection("ClientStatics")]
public sealed class ClanPanelFrameTests
{
    /// <summary>
    /// Fixed, in seconds, so that the times written into the messages are the same in each run.
    /// </summary>
    private const long Now = 1_767_225_600;

    private static void Dispatch(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        Controller.gI().onMessage(new Message(cmd, w.getData() ?? []));
    }

    /// <summary>
    /// The info flag adds one int just before the final time. It has to agree with the message
    /// being built, or the reader takes that int for the time and the next record starts four bytes
    /// off.
    /// </summary>
    internal static void Member(myWriter w, int id, string name, int role, string power, bool info = true)
    {
        w.writeInt(id); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1);
        w.writeUTF(name); w.writeByte(role); w.writeUTF(power); w.writeInt(3); w.writeInt(2); w.writeInt(7);
        if (info) w.writeInt(7);
        w.writeInt((int)(Now - 86400 * 3));
    }

    /// <summary>
    /// Writes a record of type 0. Times go out in seconds less 1,000,000,000, so an age of 60 is
    /// sent as 767,225,540. The closing byte is 1 for role 0 and 0 for other roles.
    /// </summary>
    internal static void Chat(myWriter w, int id, int sender, string name, int role, long ago, string text)
    {
        w.writeByte(0); w.writeInt(id); w.writeInt(sender); w.writeUTF(name); w.writeByte(role);
        w.writeInt((int)(Now - ago - 1_000_000_000L)); w.writeUTF(text); w.writeByte(role == 0 ? 1 : 0);
    }

    /// <summary>
    /// Writes a record of type 1, which ends in two counts and a flag where a chat has its text.
    /// The role is fixed at 2 and the age at 300 seconds.
    /// </summary>
    internal static void Request(myWriter w, int id, int sender, string name, int got, int cap, bool top)
    {
        w.writeByte(1); w.writeInt(id); w.writeInt(sender); w.writeUTF(name); w.writeByte(2);
        w.writeInt((int)(Now - 300 - 1_000_000_000L)); w.writeByte(got); w.writeByte(cap); w.writeByte(top ? 1 : 0);
    }

    /// <summary>The own clan: three members and a board of 25 entries (newest first) from the server.</summary>
    internal static void ClanInfo(int messages = 25)
    {
        Dispatch(Cmd.CLAN_INFO, w =>
        {
            w.writeInt(7); w.writeUTF("Hội Sen Hồng"); w.writeUTF("Cùng nhau lớn lên bên hồ sen"); w.writeByte(3);
            w.writeUTF("12.480"); w.writeUTF("SenTui"); w.writeByte(3); w.writeByte(10); w.writeByte(0); w.writeInt(140); w.writeByte(2);
            Member(w, 1, "SenTui", 0, "9.200");
            Member(w, 2, "LuaNho", 1, "2.140");
            Member(w, 3, "SongXanh", 2, "1.140");
            // The count comes before the entries and must equal the number the loop writes. With 0
            // the board is empty, as the members test wants it.
            w.writeByte(messages);
            for (int i = 0; i < messages; i++)
            {
                // Ids fall from 100 to 76 for 25 entries, so a board that keeps the first twenty
                // ends at 81.
                int id = 100 - i;
                switch (i)
                {
                    case 1: Request(w, id, 3, "SongXanh", 2, 5, false); break;
                    case 3:
                        // A record of type 2 stops after its time and carries neither text nor
                        // counts.
                        w.writeByte(2); w.writeInt(id); w.writeInt(9); w.writeUTF("KhachLa"); w.writeByte(2); w.writeInt((int)(Now - 900 - 1_000_000_000L));
                        break;
                    case 4: Chat(w, id, 2, "LuaNho", 1, 1200, "Tối nay cả bang cùng đi săn ở Rừng Tre nhé, ai rảnh thì báo một tiếng để chia nhóm cho đều."); break;
                    // Id, name and role all follow i % 3 and so agree with the three members
                    // above. The age grows with the square: 60 seconds for the first entry, 6,000
                    // for i = 9 and 37,500 for i = 24.
                    default: Chat(w, id, 1 + i % 3, i % 3 == 0 ? "SenTui" : i % 3 == 1 ? "LuaNho" : "SongXanh", i % 3, 60L * (i + 1) * (i + 1), "Tin nhắn số " + (25 - i)); break;
                }
            }
        });
    }

    private static void Frame(string name, int zoom, Action<Panel> open)
    {
        using var s = new WidgetScope(320, 240, zoom);
        s.Clock.Advance(0);
        s.Backdrop();
        var me = Char.myCharz();
        // The name and id are those of the first clan member and of rank 2 in the ranking, so
        // those lists contain the player's own row.
        me.cName = "SenTui";
        me.charID = 1;
        var p = new Panel();
        // Set before the callback runs, because some callbacks only dispatch a message and rely on
        // the client to find the panel here.
        GameCanvas.panel = p;
        open(p);
        // Moves the camera often enough for it to come to rest, so that the picture does not catch
        // it halfway.
        for (int i = 0; i < 40; i++) p.moveCamera();
        p.paint(s.G);
        GoldenFrame.AssertMatches($"panel_{name}_z{zoom}", s.R);
        GameCanvas.panel = null;
        Char.resetStatics();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_clan_tab_shows_twenty_of_a_twenty_five_entry_board(int zoom) => Frame("clan_board", zoom, p =>
    {
        ClanInfo();
        Assert.Equal(20, ClanMessage.vMessage.Count);
        Assert.Equal(100, ClanMessage.vMessage[0].id);
        Assert.Equal(81, ClanMessage.vMessage[^1].id);
        p.setTypeMain();
        p.show();
        p.switchTab(Panel.CLAN_TAB);
        Assert.True(p.isBoardInView);
        // The header, then the twenty entries.
        Assert.Equal(21, p.currentListLength);
        // Index 0 is the header, so this is the fifth entry, id 96, which holds the long message.
        p.selected = 5;
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_members_and_the_social_lists(int zoom)
    {
        Frame("clan_members", zoom, p =>
        {
            ClanInfo(0);
            p.setTypeMain();
            p.show();
            p.switchTab(Panel.CLAN_TAB);
            p.perform(Panel.A_CLAN_VIEW_MEMBERS, null);
            // The three members and one row more.
            Assert.Equal(4, p.currentListLength);
            p.selected = 2;
        });
        Frame("friends", zoom, p => Dispatch(Cmd.FRIEND, w =>
        {
            w.writeByte(0); w.writeByte(2);
            foreach (var (id, n, on) in new[] { (2, "LuaNho", true), (5, "ThanhTre", false) })
            {
                w.writeInt(id); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1); w.writeByte(-1);
                w.writeUTF(n); w.writeBoolean(on); w.writeUTF("1.250");
            }
        }));
        Frame("top", zoom, p => Dispatch(Cmd.TOP, w =>
        {
            w.writeByte(0); w.writeUTF("Cao thủ sức mạnh"); w.writeByte(3);
            foreach (var (r, id, n, pw) in new[] { (1, 4, "RongLua", "88.000"), (2, 1, "SenTui", "9.200"), (3, 2, "LuaNho", "2.140") })
            {
                w.writeInt(r); w.writeInt(id); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1); w.writeShort(-1);
                w.writeUTF(n); w.writeUTF(pw); w.writeUTF("Cấp 9");
            }
        }));
    }

    [Fact]
    public void Without_a_clan_the_tab_offers_to_found_or_find_one_and_a_failed_search_says_so()
    {
        using var s = new WidgetScope(320, 240);
        var p = new Panel();
        GameCanvas.panel = p;
        p.setTypeMain();
        p.show();
        p.switchTab(Panel.CLAN_TAB);
        Assert.Equal(3, p.currentListLength);
        // A count of 0 means that the search found nothing. The list then becomes null, not empty,
        // and the report text says why.
        Dispatch(Cmd.CLAN_SEARCH, w => w.writeByte(0));
        Assert.True(p.isSearchClan);
        Assert.Null(p.clans);
        Assert.Equal(mResources.cannot_find_clan, p.clanReport);
        GameCanvas.panel = null;
    }
}
