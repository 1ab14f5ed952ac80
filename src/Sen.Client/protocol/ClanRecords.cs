using System.Globalization;

namespace Sen.Client;

/// <summary>A clan: the player's own (<c>Char.myCharz().clan</c>) or one found by a search.</summary>
public sealed class Clan
{
    public int ID, imgID, date, currMember, maxMember, leaderID = -1, level, clanPoint;
    public string name = "", slogan = "", powerPoint = "", leaderName = "";
}

/// <summary>One member of a clan, with what the portrait needs.</summary>
public sealed class Member
{
    public int ID;
    public short head, headICON, leg, body;
    public string name = "", powerPoint = "", joinTime = "";
    public sbyte role;
    public int donate, receive_donate, curClanPoint, clanPoint, lastRequest;

    public const sbyte LEADER = 0, CO_LEADER = 1, MEMBER = 2;

    /// <summary>Reads a member record; <paramref name="withCurrentPoint"/> only in CLAN_INFO.</summary>
    public static Member read(myReader r, bool withCurrentPoint)
    {
        var m = new Member
        {
            ID = r.readInt(), head = r.readShort(), headICON = r.readShort(), leg = r.readShort(), body = r.readShort(),
            name = r.readUTF(), role = r.readSByte(), powerPoint = r.readUTF(), donate = r.readInt(), receive_donate = r.readInt(),
            clanPoint = r.readInt(),
        };
        if (withCurrentPoint) m.curClanPoint = r.readInt();
        m.joinTime = dateText(r.readInt());
        return m;
    }

    /// <summary>A join time (seconds since 1970, UTC) as the day it was.</summary>
    public static string dateText(int seconds) =>
        DateTimeOffset.FromUnixTimeSeconds(Math.Max(0, seconds)).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}

/// <summary>One entry of the clan board: a chat line, a donation request or a join request.</summary>
public sealed class ClanMessage
{
    public const int TYPE_CHAT = 0, TYPE_DONATE = 1, TYPE_JOIN = 2;
    public const int MAX_MESSAGES = 20;

    public int id, type, playerId, headId = -1, recieve, maxCap;
    public string playerName = "", timeAgo = "";
    public sbyte role, color;
    public long time;
    public string[] chat = [];
    public string[]? option;

    /// <summary>Set by the reader: the entry is news to the player (a chat line, a raised request, a join request to
    /// the leader), and a donation request asked to be raised to the top.</summary>
    internal bool isNew, upToTop;

    /// <summary>The board, newest first as the server keeps it; never more than <see cref="MAX_MESSAGES"/>.</summary>
    public static readonly List<ClanMessage> vMessage = [];

    private bool isCompleteRequest => maxCap != 0 && recieve == maxCap;

    /// <summary>
    /// The board's insertion rule: an entry with the same id is replaced (in place, or on top when raised); every
    /// completed donation request met on the way is dropped; a new entry goes at the bottom (-1) or on top; the
    /// bottom entry goes once the board holds more than twenty.
    /// </summary>
    public static void addMessage(ClanMessage cm, int index, bool upToTop)
    {
        ArgumentNullException.ThrowIfNull(cm);
        bool replaced = false;
        // One pass from the top: completed requests go, and the entry with the same id is swapped.
        for (int i = 0; i < vMessage.Count; i++)
        {
            var m = vMessage[i];
            if (!replaced && m.id == cm.id)
            {
                vMessage.RemoveAt(i);
                if (upToTop) vMessage.Insert(0, cm);
                else vMessage.Insert(i, cm);
                replaced = true;
                continue;
            }
            if (!ReferenceEquals(m, cm) && m.isCompleteRequest)
            {
                vMessage.RemoveAt(i);
                i--;
            }
        }
        if (!replaced)
        {
            if (index == -1) vMessage.Add(cm);
            else vMessage.Insert(0, cm);
        }
        while (vMessage.Count > MAX_MESSAGES) vMessage.RemoveAt(vMessage.Count - 1);
    }

    /// <summary>"5 phút trước" from the entry's time (seconds since 1970) to <paramref name="nowSeconds"/>.</summary>
    public static string ago(long time, long nowSeconds)
    {
        long d = Math.Max(0, nowSeconds - time);
        string n = d < 60 ? d + " " + mResources.SECOND : d < 3600 ? d / 60 + " " + mResources.MINUTE
            : d < 86400 ? d / 3600 + " " + mResources.HOUR : d / 86400 + " " + mResources.DAY;
        return n + " " + mResources.ago;
    }
}

/// <summary>A friend or an enemy as the lists show them.</summary>
public sealed class SocialEntry
{
    public int charId;
    public short head, headIcon, body, leg, bag;
    public string name = "", power = "";
    public bool isOnline;

    /// <summary>
    /// One row of the friend list or, with <paramref name="enemy"/>, of the enemy list: the enemy row has a two-byte
    /// bag field and gives the power before the online flag.
    /// </summary>
    public static SocialEntry Read(myReader r, bool enemy)
    {
        ArgumentNullException.ThrowIfNull(r);
        var e = new SocialEntry { charId = r.readInt(), head = r.readShort(), headIcon = r.readShort(), body = r.readShort(), leg = r.readShort() };
        e.bag = enemy ? r.readShort() : (short)r.readUnsignedByte();
        e.name = r.readUTF();
        if (enemy)
        {
            e.power = r.readUTF();
            e.isOnline = r.readBool();
        }
        else
        {
            e.isOnline = r.readBool();
            e.power = r.readUTF();
        }
        return e;
    }
}

/// <summary>One row of a ranking.</summary>
public sealed class TopInfo
{
    public int rank, pId;
    public short headID, headICON, body, leg;
    public string name = "", info = "", info2 = "";
}

/// <summary>An achievement: what it asks, what it gives, and whether it is done and its reward taken.</summary>
public sealed class Archivement
{
    public string info1 = "", info2 = "";
    public short money;
    public bool isFinish, isRecieve;
}

/// <summary>A news item; <see cref="hasRead"/> is kept in the record store under its id.</summary>
public sealed class GameInfo
{
    public short id;
    public string title = "", content = "";
    public bool hasRead;

    public string key => id.ToString(CultureInfo.InvariantCulture);

    public static readonly List<GameInfo> vGameInfo = [];
}
