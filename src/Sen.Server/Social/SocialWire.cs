/*
 * Builds the binary payloads for clans, message boards, friends, enemies, rankings, achievements,
 * challenges and news. The public builders that return bytes each fill a fresh myWriter and hand
 * back its data, so no state survives between calls. Member and Message instead append one row to
 * a writer the caller owns, which lets several payloads share a row layout. Fields go out
 * untagged, so the order and width of the writes are the format itself: adding, dropping or
 * swapping one shifts whatever follows it, and the reader must change in step.
 */
using System.Globalization;
using Sen.Client;

namespace Sen.Server;

/// <summary>A member as the messages carry it: look, role, power and the clan counters.</summary>
internal readonly record struct MemberView(int CharId, short Head, string Name, int Role, long Power, int Donated, int Received, long Points, long Joined);

/// <summary>The one writer of every clan and social message.</summary>
internal static class SocialWire
{
    /// <summary>Board times travel as 32 bits, less a billion seconds.</summary>
    public const long TimeBase = 1_000_000_000L;

    /// <summary>
    /// Groups the digits with dots, so 1234567 becomes "1.234.567", and the closing 0 in the format
    /// makes zero print as "0". The invariant culture guarantees a comma separator for Replace to
    /// find, whatever locale the server runs under.
    /// </summary>
    public static string PowerText(long power) =>
        power.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>
    /// Saturates instead of wrapping: 3,000,000,000 becomes 2,147,483,647, where a bare cast could
    /// turn it into -1,294,967,296.
    /// </summary>
    private static int Clamp32(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>
    /// Appends one member row to the caller's writer. The flag adds a second copy of the points,
    /// four bytes more, so it has to suit the enclosing message: ClanInfo passes true, ClanUpdate
    /// and ClanMembers pass false.
    /// </summary>
    public static void Member(myWriter w, in MemberView m, bool withCurrentPoint)
    {
        w.writeInt(m.CharId);
        w.writeShort(m.Head);
        w.writeShort(-1);
        w.writeShort(-1);
        w.writeShort(-1);
        w.writeUTF(m.Name);
        w.writeByte(m.Role);
        w.writeUTF(PowerText(m.Power));
        w.writeInt(m.Donated);
        w.writeInt(m.Received);
        w.writeInt(Clamp32(m.Points));
        if (withCurrentPoint) w.writeInt(Clamp32(m.Points));
        // Goes out without the TimeBase subtraction that Message applies to board times.
        w.writeInt(Clamp32(m.Joined));
    }

    /// <summary>
    /// Writes a common header, then a tail chosen by the entry's type. Type 0 adds text and colour,
    /// type 1 adds the received count, the cap and the raise flag, and other types end at the
    /// header. A new type with a tail needs its own case here and in the reader. The raise argument
    /// has no effect outside type 1.
    /// </summary>
    public static void Message(myWriter w, BoardEntry e, bool raise)
    {
        w.writeByte(e.Type);
        w.writeInt(e.Id);
        w.writeInt(e.Sender);
        w.writeUTF(e.SenderName);
        w.writeByte(e.SenderRole);
        // Subtracts as a long before narrowing: 1,700,000,000 is sent as 700,000,000, and the
        // reader has to add TimeBase back.
        w.writeInt(Clamp32(e.Time - TimeBase));
        switch (e.Type)
        {
            case 0:
                w.writeUTF(e.Text);
                w.writeByte(e.Color);
                break;
            case 1:
                w.writeByte(e.Received);
                w.writeByte(e.Cap);
                w.writeByte(raise ? 1 : 0);
                break;
        }
    }

    /// <summary>
    /// ClanInfo opens with the clan id in this same four-byte position, so -1 there marks the
    /// absence of a clan and nothing follows it.
    /// </summary>
    public static sbyte[] NoClan()
    {
        var w = new myWriter(4);
        w.writeInt(-1);
        return w.getData()!;
    }

    public static sbyte[] ClanInfo(ClanState c, int myRole, IReadOnlyList<MemberView> members, long power, IReadOnlyList<BoardEntry> board)
    {
        var w = new myWriter(512);
        w.writeInt(c.Id);
        w.writeUTF(c.Name);
        w.writeUTF(c.Slogan);
        w.writeUnsignedByte((byte)(c.Emblem));
        w.writeUTF(PowerText(power));
        // MemberView is a struct, so when no member has role 0 the search yields a default value
        // whose Name is null, not a null reference. The fallback then sends an empty string.
        w.writeUTF(members.FirstOrDefault(m => m.Role == 0).Name ?? "");
        // The cast keeps the low eight bits while the loop below writes each member, so the count
        // has to stay within 255 for the two to agree.
        w.writeUnsignedByte((byte)(members.Count));
        w.writeUnsignedByte((byte)(Sen.Content.Social.ClanMaxMembers));
        w.writeByte(myRole);
        w.writeInt(Clamp32(c.Points));
        w.writeByte(c.Level);
        foreach (var m in members) Member(w, m, withCurrentPoint: true);
        // Both the count byte and the loop use n, which keeps them equal. Entries are taken from
        // index 0, so with a limit of 20 a board of 35 sends its first 20; the caller's ordering
        // decides which ones are seen.
        int n = Math.Min(board.Count, Sen.Content.Social.BoardShown);
        w.writeUnsignedByte((byte)(n));
        for (int i = 0; i < n; i++) Message(w, board[i], raise: false);
        return w.getData()!;
    }

    public static sbyte[] ClanUpdate(int action, in MemberView m)
    {
        var w = new myWriter(96);
        w.writeByte(action);
        Member(w, m, withCurrentPoint: false);
        return w.getData()!;
    }

    /// <summary>
    /// Identifies the member by list position, not character id, so it depends on both sides
    /// holding the same order.
    /// </summary>
    public static sbyte[] ClanRemoved(int index)
    {
        var w = new myWriter(2);
        w.writeByte(1);
        w.writeByte(index);
        return w.getData()!;
    }

    public static sbyte[] ClanMessage(BoardEntry e, bool raise)
    {
        var w = new myWriter(128);
        Message(w, e, raise);
        return w.getData()!;
    }

    public static sbyte[] ClanMembers(IReadOnlyList<MemberView> members)
    {
        var w = new myWriter(512);
        w.writeByte(members.Count);
        foreach (var m in members) Member(w, m, withCurrentPoint: false);
        return w.getData()!;
    }

    /// <summary>
    /// Leader name, member count and power arrive ready in each tuple, whereas ClanInfo finds the
    /// leader and counts the members from its list.
    /// </summary>
    public static sbyte[] ClanSearch(IReadOnlyList<(ClanState Clan, string Leader, int Members, long Power)> found)
    {
        var w = new myWriter(512);
        w.writeByte(found.Count);
        foreach (var (c, leader, members, power) in found)
        {
            w.writeInt(c.Id);
            w.writeUTF(c.Name);
            w.writeUTF(c.Slogan);
            w.writeUnsignedByte((byte)(c.Emblem));
            w.writeUTF(PowerText(power));
            w.writeUTF(leader);
            w.writeUnsignedByte((byte)(members));
            w.writeUnsignedByte((byte)(Sen.Content.Social.ClanMaxMembers));
            w.writeInt(Clamp32(c.Created));
        }
        return w.getData()!;
    }

    public static sbyte[] Emblems(int action)
    {
        var w = new myWriter(256);
        w.writeByte(action);
        w.writeUnsignedByte((byte)(Sen.Content.Social.Emblems.Count));
        foreach (var e in Sen.Content.Social.Emblems)
        {
            w.writeUnsignedByte((byte)(e.Id));
            w.writeUTF(e.Name);
            w.writeInt(e.Gold);
            w.writeInt(e.Gems);
        }
        return w.getData()!;
    }

    public static sbyte[] EmblemChanged(int emblem, string slogan)
    {
        var w = new myWriter(96);
        w.writeByte(4);
        w.writeUnsignedByte((byte)(emblem));
        w.writeUTF(slogan);
        return w.getData()!;
    }

    /// <summary>CLAN_IMAGE: an emblem's one picture.</summary>
    public static sbyte[] EmblemPicture(int emblem, short icon)
    {
        var w = new myWriter(16);
        w.writeUnsignedByte((byte)(emblem));
        // Number of pictures that follow, here the single icon.
        w.writeByte(1);
        w.writeShort(icon);
        w.writeShort(emblem);
        return w.getData()!;
    }

    public static sbyte[] Invite(string text, int clanId, int code)
    {
        var w = new myWriter(96);
        w.writeUTF(text);
        w.writeInt(clanId);
        w.writeInt(code);
        return w.getData()!;
    }

    public static sbyte[] ClanId(int charId, int clanId)
    {
        var w = new myWriter(8);
        w.writeInt(charId);
        w.writeInt(clanId);
        return w.getData()!;
    }

    public static sbyte[] FriendList(IReadOnlyList<(CharacterBrief Brief, short Head, bool Online)> list) => People(list, enemies: false);

    /// <summary>
    /// The leading byte separates the friend layouts: 0 for the full list from People, 2 here and 3
    /// in FriendOnline.
    /// </summary>
    public static sbyte[] FriendRemoved(int charId)
    {
        var w = new myWriter(5);
        w.writeByte(2);
        w.writeInt(charId);
        return w.getData()!;
    }

    public static sbyte[] FriendOnline(int charId, bool online)
    {
        var w = new myWriter(6);
        w.writeByte(3);
        w.writeInt(charId);
        w.writeBoolean(online);
        return w.getData()!;
    }

    public static sbyte[] EnemyList(IReadOnlyList<(CharacterBrief Brief, short Head, bool Online)> list) => People(list, enemies: true);

    // The friend and enemy lists carry the same person a row; the enemy row has a two-byte bag field and gives the
    // power before the online flag, as the client's reader of each list expects.
    private static sbyte[] People(IReadOnlyList<(CharacterBrief Brief, short Head, bool Online)> list, bool enemies)
    {
        var w = new myWriter(512);
        w.writeByte(0);
        w.writeUnsignedByte((byte)list.Count);
        foreach (var (b, head, online) in list)
        {
            w.writeInt(b.Id);
            w.writeShort(head);
            // no head icon, body or leg
            w.writeShort(-1);
            w.writeShort(-1);
            w.writeShort(-1);
            // Both branches send all one bits, but at different widths: two bytes for an enemy,
            // one for a friend.
            if (enemies) w.writeShort(-1);
            else w.writeUnsignedByte(255);
            w.writeUTF(b.Name);
            if (enemies)
            {
                w.writeUTF(PowerText(b.Power));
                w.writeBoolean(online);
            }
            else
            {
                w.writeBoolean(online);
                w.writeUTF(PowerText(b.Power));
            }
        }
        return w.getData()!;
    }

    /// <summary>
    /// Rank is not stored anywhere but taken from position, index 0 becoming 1, so the list must
    /// arrive already sorted.
    /// </summary>
    public static sbyte[] Top(int kind, string title, IReadOnlyList<(CharacterBrief Brief, short Head)> list)
    {
        var w = new myWriter(1024);
        w.writeByte(kind);
        w.writeUTF(title);
        w.writeByte(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var (b, head) = list[i];
            w.writeInt(i + 1);
            w.writeInt(b.Id);
            w.writeShort(head);
            w.writeShort(-1);
            w.writeShort(-1);
            w.writeShort(-1);
            w.writeUTF(b.Name);
            w.writeUTF(PowerText(b.Power));
            w.writeUTF("Cấp " + Sen.Content.Combat.LevelOf(b.Power).ToString(CultureInfo.InvariantCulture));
        }
        return w.getData()!;
    }

    public static sbyte[] Achievements(IReadOnlyList<(Sen.Content.AchievementDef Def, bool Done, bool Taken)> list)
    {
        var w = new myWriter(512);
        w.writeByte(0);
        w.writeByte(list.Count);
        foreach (var (d, done, taken) in list)
        {
            w.writeUTF(d.Info);
            w.writeUTF(d.Reward);
            w.writeShort(d.Gems);
            w.writeBoolean(done);
            w.writeBoolean(taken);
        }
        return w.getData()!;
    }

    /// <summary>
    /// Rows in Achievements carry no id, so the index refers to a row's place in that list. The
    /// first byte, 1 here and 0 there, tells the two layouts apart.
    /// </summary>
    public static sbyte[] AchievementTaken(int index)
    {
        var w = new myWriter(2);
        w.writeByte(1);
        w.writeUnsignedByte((byte)(index));
        return w.getData()!;
    }

    /// <summary>
    /// Power travels here as a raw 64-bit number, neither clamped nor formatted by PowerText.
    /// </summary>
    public static sbyte[] PlayerMenu(int charId, long power, string level)
    {
        var w = new myWriter(32);
        w.writeInt(charId);
        w.writeLong(power);
        w.writeUTF(level);
        return w.getData()!;
    }

    public static sbyte[] Challenge(int type, int charId, string text)
    {
        var w = new myWriter(64);
        w.writeByte(type);
        w.writeInt(charId);
        // Fixed filler that callers cannot set; it holds the position between the id and the text.
        w.writeInt(0);
        w.writeUTF(text);
        return w.getData()!;
    }

    public static sbyte[] PkType(int charId, int type)
    {
        var w = new myWriter(6);
        // The command constant is part of the payload itself, ahead of the id, unlike in the other
        // builders.
        w.writeByte(Cmd.UPDATE_TYPE_PK);
        w.writeInt(charId);
        w.writeByte(type);
        return w.getData()!;
    }

    public static sbyte[] News(IReadOnlyList<(int Id, string Title, string Content)> news)
    {
        var w = new myWriter(1024);
        // Caps the list at its first 100 items, a count that fits in one byte even when read as
        // signed.
        int n = Math.Min(news.Count, 100);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeShort(news[i].Id);
            w.writeUTF(news[i].Title);
            w.writeUTF(news[i].Content);
        }
        return w.getData()!;
    }
}
