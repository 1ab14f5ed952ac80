/*
 * Holds the shared social state in memory, filled from the database by the constructor and then
 * changed by calls from client sessions and zones. Public methods take _gate, check the rules,
 * change the objects, write Statements through _db.Batch and send the result to those online; the
 * private helpers mostly expect the caller to hold _gate already. Arrive must come before a
 * character can be reached, because To looks sessions up in _online, and Left ends that. Bags,
 * wallets and views are touched in zone code, so a donation or a figure change is posted to the
 * zone and may find the character gone. Board reservations keep concurrent donations within a
 * request's cap while beans travel.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>A clan as the server holds it between its writes to the database.</summary>
internal sealed class ClanState
{
    /// <summary>
    /// SaveClan rewrites only the slogan, emblem, points and message counter; a change to any other
    /// field here would need its own statement.
    /// </summary>
    public int Id;
    public string Name = "", Slogan = "";
    public int Emblem;
    public long Created, Points;
    public int NextMessage = 1;
    /// <summary>Members in the order they joined (the order every client's list has).</summary>
    public readonly List<MemberState> Members = [];
    /// <summary>The board, newest first.</summary>
    public readonly List<BoardEntry> Board = [];

    /// <summary>
    /// One level per 100 points, by whole division: 0 points give 1, 250 give 1 + 2 = 3, and 12600
    /// reach the ceiling of 127. Clamping happens on the long value, so the cast to int cannot
    /// overflow.
    /// </summary>
    public int Level => (int)Math.Clamp(1 + Points / 100, 1, 127);

    /// <summary>
    /// Null when the character is not a member. Callers that found the clan through _clanOf use the
    /// result unchecked, which holds as long as _clanOf and Members change together.
    /// </summary>
    public MemberState? Find(int charId) => Members.Find(m => m.CharId == charId);
}

/// <summary>
/// One character's place in a clan. The counts belong to this membership: AddMember starts a new
/// object at zero, and leaving deletes the row.
/// </summary>
internal sealed class MemberState
{
    /// <summary>
    /// Role 0 is the leader, 1 a co-leader and 2 a plain member, so a smaller number outranks a
    /// larger one.
    /// </summary>
    public int CharId, Role;
    public long Joined, Points;
    public int Donated, Received;
}

/// <summary>
/// One line of a clan's board. Type 0 is chat, 1 a request for beans and 2 a request to join;
/// Received, Cap and Reserved matter only for type 1.
/// </summary>
internal sealed class BoardEntry
{
    /// <summary>
    /// Id is unique only within its clan, as it comes from that clan's NextMessage.
    /// </summary>
    public int Id, Type, Sender, SenderRole, Color, Received, Cap;
    public string SenderName = "", Text = "";
    public long Time;
    /// <summary>Donations on their way (taken from the giver, not yet handed over).</summary>
    public int Reserved;
}

/// <summary>A character in play, as the social lists need it.</summary>
internal sealed record OnlineChar(ClientSession Session, int CharId, string Name, short Head, PlayerLink Link);

/// <summary>
/// Clans, friends, enemies, invitations, rankings, achievements and news: the state shared by every zone. It is
/// held here under one lock and written through to the database on every change (multi-row changes in one
/// transaction), so a restart finds it as it was. The client's menus only offer what may be done; every rule
/// (roles, membership, invitation codes, counts and caps) is checked here.
/// </summary>
internal sealed partial class SocialService
{
    private readonly GameServer _server;
    private readonly ServerDatabase _db;
    /// <summary>
    /// Guards the collections below and the clan objects in them. Zones run on their own, so code
    /// posted to a zone has to take it again before it touches this state.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Dictionary<int, ClanState> _clans = [];
    /// <summary>
    /// Character id to the same ClanState object that _clans holds, which also limits a character
    /// to one clan. Every join or departure must change this map and the clan's Members together.
    /// </summary>
    private readonly Dictionary<int, ClanState> _clanOf = [];
    /// <summary>
    /// One-way lists: the owner's id leads to the ids it added, and the other side gets no entry of
    /// its own.
    /// </summary>
    private readonly Dictionary<int, List<int>> _friends = [];
    private readonly Dictionary<int, List<int>> _enemies = [];
    /// <summary>
    /// Index is the position in Social.Achievements, so reordering that list would attach the
    /// stored marks to other achievements.
    /// </summary>
    private readonly HashSet<(int Char, int Index)> _taken = [];
    /// <summary>
    /// Filled by Arrive and emptied by Left. A character can be listed while its Link.Zone is null,
    /// so being online does not mean being in a zone.
    /// </summary>
    private readonly Dictionary<int, OnlineChar> _online = [];
    /// <summary>
    /// One open invitation per invited character; a newer one replaces the older. Until is in
    /// Environment.TickCount64 milliseconds, and nothing here is saved, so a restart drops them
    /// all.
    /// </summary>
    private readonly Dictionary<int, (int ClanId, int Code, long Until)> _invites = [];
    private readonly List<(int Id, string Title, string Content)> _news;

    public SocialService(GameServer server, ServerDatabase db)
    {
        _server = server;
        _db = db;
        var snap = db.LoadSocial();
        // Clans go first, because the members and messages below are attached by looking up their
        // clan.
        foreach (var c in snap.Clans)
            _clans[c.Id] = new ClanState { Id = c.Id, Name = c.Name, Slogan = c.Slogan, Emblem = c.Emblem, Created = c.Created, Points = c.Points, NextMessage = c.NextMessage };
        foreach (var m in snap.Members)
        {
            // A row whose clan was not loaded is skipped, so _clanOf cannot lead to a clan that
            // _clans lacks.
            if (!_clans.TryGetValue(m.ClanId, out var c)) continue;
            c.Members.Add(new MemberState { CharId = m.CharId, Role = m.Role, Joined = m.Joined, Donated = m.Donated, Received = m.Received, Points = m.Points });
            _clanOf[m.CharId] = c;
        }
        // Ids grow with each post, so adding from the highest down puts the newest on top.
        // Reserved is not loaded and starts at 0: beans under way before a restart go back through
        // ReturnUndelivered instead.
        foreach (var e in snap.Messages.OrderByDescending(e => e.Id))
        {
            if (!_clans.TryGetValue(e.ClanId, out var c)) continue;
            c.Board.Add(new BoardEntry
            {
                Id = e.Id, Type = e.Type, Sender = e.Sender, SenderName = e.SenderName, SenderRole = e.SenderRole, Time = e.Time, Text = e.Text,
                Color = e.Color, Received = e.Received, Cap = e.Cap,
            });
        }
        foreach (var (a, b) in snap.Friends) ListOf(_friends, a).Add(b);
        foreach (var (a, b) in snap.Enemies) ListOf(_enemies, a).Add(b);
        foreach (var t in snap.Taken) _taken.Add(t);
        _news = db.News(Social.News.Select(n => (n.Id, n.Title, n.Content)));
    }

    /// <summary>
    /// Stores a new empty list when the key is missing, so the result can be added to directly.
    /// Code that only reads uses TryGetValue or GetValueOrDefault and leaves no empty lists behind.
    /// </summary>
    private static List<int> ListOf(Dictionary<int, List<int>> d, int key)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = [];
        return l;
    }

    /// <summary>
    /// Wall-clock seconds, for values that are stored. Invitation deadlines use the tick counter
    /// instead, and the two must not be compared.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Does nothing when the character is not online, so callers can send without checking. Expects
    /// _gate to be held, as it reads _online.
    /// </summary>
    private void To(int charId, sbyte cmd, sbyte[] payload)
    {
        if (_online.TryGetValue(charId, out var o)) o.Session.SendSocial(cmd, payload);
    }

    /// <summary>
    /// Offline members are passed over by To. The except id is for a member that gets a fuller
    /// message of its own, as the newcomer does in AddMember.
    /// </summary>
    private void ToClan(ClanState c, sbyte cmd, sbyte[] payload, int except = -1)
    {
        foreach (var m in c.Members)
            if (m.CharId != except) To(m.CharId, cmd, payload);
    }

    /// <summary>
    /// Goes straight to the given session, so unlike To it does not depend on _online. Refusals the
    /// player should read mostly use this dialog.
    /// </summary>
    private static void Tell(ClientSession s, string text) => s.SendSocial(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));

    /// <summary>
    /// Same route as Tell but as a server message, used mainly for confirmations.
    /// </summary>
    private static void Notice(ClientSession s, string text) => s.SendSocial(Cmd.SERVER_MESSAGE, Wire.Utf(text));

    private short HeadOf(CharacterBrief b) => _server.World.HeadOf(b.Gender, b.Hair);

    /// <summary>The clan a character belongs to (-1: none); its figure carries it.</summary>
    public int ClanIdOf(int charId)
    {
        lock (_gate) return _clanOf.TryGetValue(charId, out var c) ? c.Id : -1;
    }

    // =====================================================================================
    // arriving and leaving
    // =====================================================================================

    /// <summary>A character entered the world: it gets its clan and the news, and whoever lists it as a friend sees it online.</summary>
    public void Arrive(ClientSession s, CharacterRow row, short head, PlayerLink link)
    {
        lock (_gate)
        {
            // Must come first: SendClanInfo and To both give up on a character that _online does
            // not hold.
            _online[row.Id] = new OnlineChar(s, row.Id, row.Name, head, link);
            SendClanInfo(row.Id);
            s.SendSocial(Cmd.GAME_INFO, SocialWire.News(_news));
            var online = SocialWire.FriendOnline(row.Id, true);
            // Friend lists are stored by owner, so finding who lists this character means going
            // through all of them.
            foreach (var (owner, list) in _friends)
                if (owner != row.Id && list.Contains(row.Id)) To(owner, Cmd.FRIEND, online);
        }
    }

    /// <summary>A character left play: its friends see it offline; its open invitation goes.</summary>
    public void Left(int charId)
    {
        lock (_gate)
        {
            // A second call for the same character stops here, so friends are not told twice.
            if (!_online.Remove(charId)) return;
            _invites.Remove(charId);
            var offline = SocialWire.FriendOnline(charId, false);
            foreach (var (owner, list) in _friends)
                if (owner != charId && list.Contains(charId)) To(owner, Cmd.FRIEND, offline);
        }
    }

    public bool IsOnline(int charId)
    {
        lock (_gate) return _online.ContainsKey(charId);
    }

    // =====================================================================================
    // clan messages
    // =====================================================================================

    private List<MemberView> Views(ClanState c)
    {
        // One query for the whole clan rather than one per member.
        var briefs = _db.Briefs(c.Members.Select(m => m.CharId));
        var l = new List<MemberView>(c.Members.Count);
        foreach (var m in c.Members)
        {
            // A member without a stored character still gets a row, with head -1, name "?" and
            // power 0. Leaving it out would shift the rows after it, and RemoveMember tells
            // clients which member went by position.
            briefs.TryGetValue(m.CharId, out var b);
            l.Add(new MemberView(m.CharId, b != null ? HeadOf(b) : (short)-1, b?.Name ?? "?", m.Role, b?.Power ?? 0, m.Donated, m.Received, m.Points, m.Joined));
        }
        return l;
    }

    /// <summary>
    /// The single-member form of Views, with the same fallbacks. It queries the database each time,
    /// so use Views for a whole clan.
    /// </summary>
    private MemberView View(MemberState m)
    {
        var b = _db.Briefs([m.CharId]).GetValueOrDefault(m.CharId);
        return new MemberView(m.CharId, b != null ? HeadOf(b) : (short)-1, b?.Name ?? "?", m.Role, b?.Power ?? 0, m.Donated, m.Received, m.Points, m.Joined);
    }

    private void SendClanInfo(int charId)
    {
        // Checked before Views, so no query is spent on a character that cannot receive the
        // answer.
        if (!_online.ContainsKey(charId)) return;
        if (!_clanOf.TryGetValue(charId, out var c))
        {
            // Also sent after a removal or a disbanding: the character is out of _clanOf by then,
            // and this clears its clan on the client.
            To(charId, Cmd.CLAN_INFO, SocialWire.NoClan());
            return;
        }
        // The clan's power is not stored; it is the sum of the members' power from the same views
        // that are sent.
        var views = Views(c);
        To(charId, Cmd.CLAN_INFO, SocialWire.ClanInfo(c, c.Find(charId)!.Role, views, views.Sum(v => v.Power), c.Board));
    }

    /// <summary>
    /// Sent one by one because the message holds the receiver's own role. Each online member costs
    /// a fresh Views query.
    /// </summary>
    private void SendClanInfoToAll(ClanState c)
    {
        foreach (var m in c.Members) SendClanInfo(m.CharId);
    }

    /// <summary>The character's figure shows its new clan to everyone in its zone.</summary>
    private void FigureClan(int charId, int clanId)
    {
        // With no zone there is nobody to show the change to, so nothing is posted.
        if (!_online.TryGetValue(charId, out var o) || o.Link.Zone is not { } z) return;
        // The figure is changed by work posted to the zone, not here under _gate. The callback
        // gets the clan id as it was at the time of the call.
        z.Post(new PlayerAction(charId, "UPDATE_CLANID", (zone, p) =>
        {
            p.View.ClanId = clanId;
            zone.Broadcast(Cmd.UPDATE_CLANID, SocialWire.ClanId(charId, clanId), null);
        }));
    }

    /// <summary>
    /// Builds the statement only; nothing is written until it is passed to _db.Batch. The values
    /// are taken at this moment, so call it after the clan has been changed.
    /// </summary>
    private static Statement SaveClan(ClanState c) => new(
        "UPDATE clans SET slogan = $s, emblem = $e, points = $p, next_message = $n WHERE id = $id",
        ("$s", c.Slogan), ("$e", c.Emblem), ("$p", c.Points), ("$n", c.NextMessage), ("$id", c.Id));

    /// <summary>
    /// The conflict is on the character alone, so saving under another clan moves the one row
    /// instead of adding a second membership.
    /// </summary>
    private static Statement SaveMember(ClanState c, MemberState m) => new(
        "INSERT INTO clan_members(char_id, clan_id, role, joined, donated, received, points) VALUES($c, $k, $r, $j, $d, $v, $p) "
        + "ON CONFLICT(char_id) DO UPDATE SET clan_id = $k, role = $r, joined = $j, donated = $d, received = $v, points = $p",
        ("$c", m.CharId), ("$k", c.Id), ("$r", m.Role), ("$j", m.Joined), ("$d", m.Donated), ("$v", m.Received), ("$p", m.Points));

    /// <summary>
    /// For an entry already stored only the time and the received count are rewritten, which are
    /// the values RequestDonation and Donated change.
    /// </summary>
    private static Statement SaveEntry(ClanState c, BoardEntry e) => new(
        "INSERT INTO clan_messages(clan_id, id, type, sender, sender_name, sender_role, time, text, color, received, cap) "
        + "VALUES($k, $i, $t, $s, $n, $r, $tm, $x, $c, $v, $p) ON CONFLICT(clan_id, id) DO UPDATE SET time = $tm, received = $v",
        ("$k", c.Id), ("$i", e.Id), ("$t", e.Type), ("$s", e.Sender), ("$n", e.SenderName), ("$r", e.SenderRole), ("$tm", e.Time),
        ("$x", e.Text), ("$c", e.Color), ("$v", e.Received), ("$p", e.Cap));

    /// <summary>
    /// Needs the clan id as well as the entry id, because two clans can both have an entry 7.
    /// </summary>
    private static Statement DropEntry(ClanState c, int id) => new("DELETE FROM clan_messages WHERE clan_id = $k AND id = $i", ("$k", c.Id), ("$i", id));

    /// <summary>A new entry on top of the board; the oldest ones beyond what is kept go, in the same transaction.</summary>
    private BoardEntry Post(ClanState c, int type, int sender, string senderName, int role, string text = "", int cap = 0)
    {
        // The entry takes the current number and the counter moves on: at 7 the entry gets id 7
        // and 8 is kept for the next. SaveClan below stores the advanced counter with the entry,
        // so a restart does not give 7 out again.
        var e = new BoardEntry { Id = c.NextMessage++, Type = type, Sender = sender, SenderName = senderName, SenderRole = role, Time = Now(), Text = text, Cap = cap };
        c.Board.Insert(0, e);
        var writes = new List<Statement> { SaveEntry(c, e), SaveClan(c) };
        // A loop and not a single check, so a board loaded with more entries than are kept is
        // brought down too. The last entry is the lowest on the board.
        while (c.Board.Count > Social.BoardKept)
        {
            writes.Add(DropEntry(c, c.Board[^1].Id));
            c.Board.RemoveAt(c.Board.Count - 1);
        }
        _db.Batch([.. writes]);
        return e;
    }

    /// <summary>
    /// The online entry is tried first, which saves a query. A character unknown to the database as
    /// well is shown as "?".
    /// </summary>
    private string NameOf(int charId) => _online.TryGetValue(charId, out var o) ? o.Name : _db.Briefs([charId]).GetValueOrDefault(charId)?.Name ?? "?";

    // =====================================================================================
    // creating, emblems, searching
    // =====================================================================================

    /// <summary>Why a clan name is refused, or null. Names are letters, digits and single spaces.</summary>
    internal static string? CheckClanName(string name)
    {
        // Counts text elements, not chars, so a letter written with a separate combining accent
        // counts once.
        int len = new StringInfo(name).LengthInTextElements;
        if (len < Social.ClanNameMin || len > Social.ClanNameMax) return SocialTexts.BadClanName;
        var e = StringInfo.GetTextElementEnumerator(name);
        string prev = "";
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            if (el == " ")
            {
                // An empty prev means the name starts with a space, and a space in prev means two
                // in a row: "A  B" fails at its second space.
                if (prev == " " || prev.Length == 0) return SocialTexts.BadClanName;
            }
            else if (!NameRules.IsAllowedLetter(el)) return SocialTexts.BadClanName;
            prev = el;
        }
        // The loop judges a space only by what came before it, so one at the very end has to be
        // caught here.
        return prev == " " ? SocialTexts.BadClanName : null;
    }

    /// <summary>The emblem list, for a new clan (1, only without one) or for the leader's change (3).</summary>
    public void Emblems(ClientSession s, int me, int action)
    {
        lock (_gate)
        {
            bool inClan = _clanOf.TryGetValue(me, out var c);
            // Both checks need the membership maps, so they run under the lock; the emblem list
            // itself does not and is sent after it.
            if (action == 1 && inClan) { Tell(s, SocialTexts.AlreadyInClan); return; }
            if (action == 3 && (!inClan || c!.Find(me)!.Role != 0)) { s.RefuseCommand("CLAN_CREATE_INFO", "not the leader"); return; }
        }
        s.SendSocial(Cmd.CLAN_CREATE_INFO, SocialWire.Emblems(action));
    }

    /// <summary>
    /// Creates a clan, run on the creator's zone so that the emblem is paid from the wallet there: the money is
    /// checked first, the clan is created (the name may be taken meanwhile), and only then is the price taken.
    /// </summary>
    public void Create(Zone z, Player p, ClientSession s, int emblem, string name)
    {
        // An unknown emblem id is refused before anything is read from its definition.
        var def = Social.Emblem(emblem);
        if (def == null) { z.Refused(p, "CLAN_CREATE_INFO", "emblem " + emblem); return; }
        var w = p.Inventory.Wallet;
        // Both prices must be covered, because the two deductions at the end do not check again.
        if (w.Gold < def.Gold || w.Gems < def.Gems) { Tell(s, SocialTexts.NotEnoughMoney); return; }
        // Composed form first, so the same letter typed as one character or as letter plus accent
        // is checked and stored alike.
        name = name.Trim().Normalize(NormalizationForm.FormC);
        if (CheckClanName(name) is { } why) { Tell(s, why); return; }
        lock (_gate)
        {
            // Tested under the same lock as the insert, so the character cannot join another clan
            // in between.
            if (_clanOf.ContainsKey(p.CharId)) { Tell(s, SocialTexts.AlreadyInClan); return; }
            long now = Now();
            var id = _db.InsertClan(name, NameRules.Key(name), "", emblem, now, p.CharId);
            // A null id means the name is in use. Nothing has been changed or paid yet, so
            // returning is enough.
            if (id == null) { Tell(s, SocialTexts.ClanNameTaken); return; }
            var c = new ClanState { Id = id.Value, Name = name, Emblem = emblem, Created = now };
            c.Members.Add(new MemberState { CharId = p.CharId, Role = 0, Joined = now });
            _clans[c.Id] = c;
            _clanOf[p.CharId] = c;
            // A founder is in a clan now, so an invitation still open for it has no use.
            _invites.Remove(p.CharId);
            Log.Info("[social] character " + p.CharId + " founded clan " + c.Id);
            SendClanInfo(p.CharId);
        }
        // Done after the lock is released: the wallet belongs to the zone this runs on, not to
        // _gate.
        if (def.Gold > 0) ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gold, -def.Gold));
        if (def.Gems > 0) ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gems, -def.Gems));
        // Asked again because the lock was given up meanwhile, so the figure shows the membership
        // as it is now.
        p.View.ClanId = ClanIdOf(p.CharId);
        z.Broadcast(Cmd.UPDATE_CLANID, SocialWire.ClanId(p.CharId, p.View.ClanId), null);
    }

    /// <summary>The leader's new emblem and slogan, paid on the leader's zone like a new clan's emblem.</summary>
    public void ChangeEmblem(Zone z, Player p, ClientSession s, int emblem, string slogan)
    {
        var def = Social.Emblem(emblem);
        if (def == null) { z.Refused(p, "CLAN_CREATE_INFO", "emblem " + emblem); return; }
        slogan = ClientSession.CleanChat(slogan);
        // A slogan that is too long is cut, not refused. The cut counts chars after cleaning.
        if (slogan.Length > Social.SloganMax) slogan = slogan[..Social.SloganMax];
        ClanState c;
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(p.CharId, out c!) || c.Find(p.CharId)!.Role != 0) { z.Refused(p, "CLAN_CREATE_INFO", "not the leader"); return; }
        }
        // Keeping the emblem makes the change free, so a leader can rewrite the slogan without
        // money.
        bool newEmblem = emblem != c.Emblem;
        var w = p.Inventory.Wallet;
        if (newEmblem && (w.Gold < def.Gold || w.Gems < def.Gems)) { Tell(s, SocialTexts.NotEnoughMoney); return; }
        lock (_gate)
        {
            // The lock was released for the wallet check, and the leader may have left, changed
            // clan or handed over the lead since. In that case it stops before anything is changed
            // or paid.
            if (!ReferenceEquals(_clanOf.GetValueOrDefault(p.CharId), c) || c.Find(p.CharId)!.Role != 0) return;
            c.Emblem = emblem;
            c.Slogan = slogan;
            _db.Batch(SaveClan(c));
            ToClan(c, Cmd.CLAN_CREATE_INFO, SocialWire.EmblemChanged(emblem, slogan));
        }
        // Taken only after the change has gone through, so the early returns above cost nothing.
        if (newEmblem && def.Gold > 0) ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gold, -def.Gold));
        if (newEmblem && def.Gems > 0) ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gems, -def.Gems));
    }

    public void EmblemPicture(ClientSession s, int emblem)
    {
        // An unknown emblem gets no answer at all, neither a refusal nor an empty picture.
        if (Social.Emblem(emblem) is { } e) s.SendSocial(Cmd.CLAN_IMAGE, SocialWire.EmblemPicture(e.Id, e.Icon));
    }

    /// <summary>Clans whose name holds the text (any case), at most twenty; an empty text lists the first ones.</summary>
    public void Search(ClientSession s, string text)
    {
        // Clan names go through the same Key below, so the ordinal comparison works on two texts
        // in the same form.
        var key = NameRules.Key(text.Trim());
        lock (_gate)
        {
            var found = new List<(ClanState, string, int, long)>();
            // Ordered by id, so the same search lists the clans in the same order and the limit
            // keeps the lowest ids.
            foreach (var c in _clans.Values.OrderBy(c => c.Id))
            {
                if (key.Length > 0 && !NameRules.Key(c.Name).Contains(key, StringComparison.Ordinal)) continue;
                // Costs a query per match, which is why views are built after the name test and
                // the loop stops at the limit.
                var views = Views(c);
                found.Add((c, views.FirstOrDefault(v => v.Role == 0).Name ?? "", views.Count, views.Sum(v => v.Power)));
                if (found.Count == 20) break;
            }
            s.SendSocial(Cmd.CLAN_SEARCH, SocialWire.ClanSearch(found));
        }
    }

    public void Members(ClientSession s, int clanId)
    {
        lock (_gate)
        {
            // An unknown clan is answered with an empty list, so the client's request does not
            // stay open.
            if (!_clans.TryGetValue(clanId, out var c)) { s.SendSocial(Cmd.CLAN_MEMBER, SocialWire.ClanMembers([])); return; }
            s.SendSocial(Cmd.CLAN_MEMBER, SocialWire.ClanMembers(Views(c)));
        }
    }

    // =====================================================================================
    // the board
    // =====================================================================================

    /// <summary>A line on the own clan's board (members only).</summary>
    public void Chat(ClientSession s, int me, string text)
    {
        text = ClientSession.CleanChat(text);
        // Tested after cleaning, so a text that cleaning empties is dropped without a reply or a
        // board entry.
        if (text.Length == 0) return;
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out var c)) { s.RefuseCommand("CLAN_MESSAGE", "not in a clan"); return; }
            var m = c.Find(me)!;
            var e = Post(c, 0, me, NameOf(me), m.Role, text);
            e.Color = m.Role == 0 ? 1 : 0;
            ToClan(c, Cmd.CLAN_MESSAGE, SocialWire.ClanMessage(e, false));
        }
    }

    /// <summary>A member asks the clan for beans. An open request of the same member is raised again instead of a second one.</summary>
    public void RequestDonation(ClientSession s, int me)
    {
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out var c)) { s.RefuseCommand("CLAN_MESSAGE", "not in a clan"); return; }
            // Beans still on their way do not count here: with a cap of 5, 4 received and 1
            // reserved, the request is still open and is raised.
            var open = c.Board.Find(e => e.Type == 1 && e.Sender == me && e.Received < e.Cap);
            if (open != null)
            {
                // The entry keeps its id and its counts, so donations under way still reach it.
                // Only its time and its place on the board change.
                open.Time = Now();
                c.Board.Remove(open);
                c.Board.Insert(0, open);
                _db.Batch(SaveEntry(c, open));
                ToClan(c, Cmd.CLAN_MESSAGE, SocialWire.ClanMessage(open, true));
                return;
            }
            var e2 = Post(c, 1, me, NameOf(me), c.Find(me)!.Role, cap: Social.DonationCap);
            ToClan(c, Cmd.CLAN_MESSAGE, SocialWire.ClanMessage(e2, true));
        }
    }

    /// <summary>
    /// A member gives one bean to another member's open request. The bean leaves the giver's bag on the giver's
    /// zone, reaches the asker's bag on the asker's zone, and only then do the counts change; if the asker is gone
    /// by then the bean goes back (at once, or at the giver's next entry; it is kept in transit meanwhile). A request never takes more than its cap, even with several givers at once.
    /// </summary>
    public void Donate(ClientSession s, int me, int messageId)
    {
        ClanState c;
        BoardEntry e;
        Zone? giverZone, askerZone;
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out c!)) { s.RefuseCommand("CLAN_DONATE", "not in a clan"); return; }
            // Find gives null when the entry is not on this clan's board; the pattern in the next
            // test covers that case along with a wrong type.
            e = c.Board.Find(x => x.Id == messageId)!;
            if (e is not { Type: 1 } || e.Sender == me) { s.RefuseCommand("CLAN_DONATE", "no request " + messageId); return; }
            // Beans on their way count as given. With a cap of 5, 3 received and 2 reserved, a
            // further giver is refused although only 3 have arrived.
            if (e.Received + e.Reserved >= e.Cap) { s.RefuseCommand("CLAN_DONATE", "request full"); return; }
            if (c.Find(e.Sender) == null) { s.RefuseCommand("CLAN_DONATE", "asker left the clan"); return; }
            if (!_online.TryGetValue(e.Sender, out var asker) || asker.Link.Zone == null) { Tell(s, SocialTexts.AskerOffline); return; }
            giverZone = _online.TryGetValue(me, out var giver) ? giver.Link.Zone : null;
            askerZone = asker.Link.Zone;
            // Returns before the reservation is made, so there is nothing to undo.
            if (giverZone == null) return;
            // Holds a place for this bean. From here on every ending must give it back once,
            // through Unreserve, or turn it into a received bean through Donated.
            e.Reserved++;
        }
        int askerId = e.Sender;
        // Runs later on the giver's zone. If the giver is no longer there, the last argument frees
        // the reservation; no bean has moved at that point.
        giverZone.Post(new SocialMessage(me, "CLAN_DONATE", (z, p) =>
        {
            // Looks for the first bag slot with the item at the moment the bean is taken, because
            // the bag may have changed since the request came in. -1 means none.
            int slot = -1;
            for (int i = 0; i < p.Inventory.Bag.Count; i++)
                if (p.Inventory.Bag[i]?.TemplateId == Social.DonationItem) { slot = i; break; }
            // Registered as moving before SendOff writes the row, so a login of the giver cannot
            // find the row and hand the bean back while it travels.
            var t = StartTransit(me, askerId, Social.DonationItem, 1);
            if (slot < 0 || !SendOff(z, p, slot, t))
            {
                // No row was written, so removing the id from the moving set is all that has to be
                // undone for the transit.
                Settled(t);
                Unreserve(e);
                Tell(s, SocialTexts.NoBean);
                return;
            }
            // The bean is out of the giver's bag by now and exists only as the transit row. The
            // callbacks must either deliver it or start its return.
            askerZone.Post(new SocialMessage(askerId, "CLAN_DONATE", (z2, q) =>
            {
                if (!Receive(z2, q, t))
                {
                    // Frees the place at once, so another member can fill the request while this
                    // bean goes back. ReturnToGiver calls Settled itself when the return ends.
                    Unreserve(e);
                    ReturnToGiver(t);
                    Tell(s, SocialTexts.AskerBagFull);
                    return;
                }
                // Receive has already deleted the row with the saved bag, so the id no longer
                // needs protecting from a login.
                Settled(t);
                Donated(c, e, me);
            }, () =>
            {
                // The asker left its zone before the message was handled; the bean goes back as it
                // does with a full bag, but without a message to the giver.
                Unreserve(e);
                ReturnToGiver(t);
            }));
        }, () => Unreserve(e)));
    }

    /// <summary>
    /// Takes _gate itself, because it is called from zone callbacks that do not hold it. The count
    /// is kept from going below 0.
    /// </summary>
    private void Unreserve(BoardEntry e)
    {
        lock (_gate) e.Reserved = Math.Max(0, e.Reserved - 1);
    }

    private void Donated(ClanState c, BoardEntry e, int giver)
    {
        lock (_gate)
        {
            // One reserved place becomes one received bean under the same lock, so the sum that
            // Donate tests against the cap stays the same and no extra giver slips in.
            e.Reserved = Math.Max(0, e.Reserved - 1);
            e.Received = Math.Min(e.Cap, e.Received + 1);
            var writes = new List<Statement> { SaveEntry(c, e) };
            // Either side may have left the clan while the bean travelled. Its own counts are then
            // skipped, but the request and the clan's points still move.
            var g = c.Find(giver);
            var a = c.Find(e.Sender);
            if (g != null)
            {
                g.Donated++;
                g.Points += Social.DonationPoints;
                writes.Add(SaveMember(c, g));
            }
            if (a != null)
            {
                a.Received++;
                writes.Add(SaveMember(c, a));
            }
            c.Points += Social.DonationPoints;
            writes.Add(SaveClan(c));
            // Request, members and clan are written in one batch, so the points and the counts
            // stay in step.
            _db.Batch([.. writes]);
            ToClan(c, Cmd.CLAN_MESSAGE, SocialWire.ClanMessage(e, false));
            // Code 2 tells clients that a listed member changed; AddMember sends 0 for a new one.
            if (g != null) ToClan(c, Cmd.CLAN_UPDATE, SocialWire.ClanUpdate(2, View(g)));
            if (a != null) ToClan(c, Cmd.CLAN_UPDATE, SocialWire.ClanUpdate(2, View(a)));
        }
    }

    // =====================================================================================
    // joining, inviting, roles, leaving
    // =====================================================================================

    /// <summary>A character without a clan asks to join one: the request goes on that clan's board.</summary>
    public void AskToJoin(ClientSession s, int me, int clanId)
    {
        lock (_gate)
        {
            if (_clanOf.ContainsKey(me)) { Tell(s, SocialTexts.AlreadyInClan); return; }
            if (!_clans.TryGetValue(clanId, out var c)) { s.RefuseCommand("CLAN_MESSAGE", "no clan " + clanId); return; }
            // One open request per character and clan. Asking again shows the same confirmation
            // without a second entry.
            if (c.Board.Exists(e => e.Type == 2 && e.Sender == me)) { Notice(s, SocialTexts.JoinAsked); return; }
            // The asker has no role in this clan, so the entry carries 2, the plain member's
            // number.
            var e = Post(c, 2, me, NameOf(me), 2);
            ToClan(c, Cmd.CLAN_MESSAGE, SocialWire.ClanMessage(e, false));
            Notice(s, SocialTexts.JoinAsked);
        }
    }

    /// <summary>The leader takes (0) or turns down (1) a join request of the own clan's board.</summary>
    public void AnswerJoin(ClientSession s, int me, int messageId, int action)
    {
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out var c) || c.Find(me)!.Role != 0) { s.RefuseCommand("CLAN_JOIN", "not a leader"); return; }
            // The type is part of the search, so the id of a chat line or bean request cannot be
            // answered as a join request.
            var e = c.Board.Find(x => x.Id == messageId && x.Type == 2);
            if (e == null) { s.RefuseCommand("CLAN_JOIN", "no join request " + messageId); return; }
            // When the clan is full the method returns early and the request stays on the board,
            // so the leader can take it once there is room.
            if (action == 0)
            {
                if (_clanOf.ContainsKey(e.Sender)) Tell(s, SocialTexts.JoinedElsewhere);
                else if (c.Members.Count >= Social.ClanMaxMembers) { Tell(s, SocialTexts.ClanFull); return; }
                else AddMember(c, e.Sender, [DropEntry(c, e.Id)]);
            }
            else _db.Batch(DropEntry(c, e.Id));
            // A taken or declined request goes from memory before the clan info is sent, because
            // that message includes the board.
            c.Board.Remove(e);
            SendClanInfoToAll(c);
        }
    }

    /// <summary>
    /// Expects _gate to be held, and the caller to have checked that the character has no clan and
    /// that there is room. The alsoWrite list is added to, so pass a fresh one; its statements
    /// share the newcomer's transaction.
    /// </summary>
    private void AddMember(ClanState c, int charId, List<Statement> alsoWrite)
    {
        var m = new MemberState { CharId = charId, Role = 2, Joined = Now() };
        c.Members.Add(m);
        _clanOf[charId] = c;
        // Any other open invitation ends here, since its holder could no longer accept it.
        _invites.Remove(charId);
        // Requests of the newcomer on other clans' boards are void now.
        foreach (var other in _clans.Values)
        {
            if (ReferenceEquals(other, c)) continue;
            // Copied with ToList because the loop removes entries from the board it reads.
            foreach (var e in other.Board.Where(e => e.Type == 2 && e.Sender == charId).ToList())
            {
                other.Board.Remove(e);
                alsoWrite.Add(DropEntry(other, e.Id));
            }
        }
        alsoWrite.Add(SaveMember(c, m));
        _db.Batch([.. alsoWrite]);
        // The newcomer is left out: it gets the full clan, itself included, from the next call.
        ToClan(c, Cmd.CLAN_UPDATE, SocialWire.ClanUpdate(0, View(m)), except: charId);
        SendClanInfo(charId);
        FigureClan(charId, c.Id);
        Log.Info("[social] character " + charId + " joined clan " + c.Id);
    }

    /// <summary>A leader or co-leader invites a character without a clan; the invitation carries a code only the invited one gets.</summary>
    public void Invite(ClientSession s, int me, int target)
    {
        lock (_gate)
        {
            // Lets roles 0 and 1 through. The find cannot be null, since the clan came from
            // _clanOf.
            if (!_clanOf.TryGetValue(me, out var c) || c.Find(me)!.Role > 1) { s.RefuseCommand("CLAN_INVITE", "not a leader"); return; }
            // The target must be online, because the code reaches it only through To, which drops
            // messages to absent characters.
            if (target == me || !_online.ContainsKey(target)) { s.RefuseCommand("CLAN_INVITE", "no character " + target); return; }
            if (_clanOf.ContainsKey(target)) { Tell(s, SocialTexts.TargetInClan); return; }
            if (c.Members.Count >= Social.ClanMaxMembers) { Tell(s, SocialTexts.ClanFull); return; }
            // Random between 1 and int.MaxValue - 1 from the cryptographic generator, so a code
            // cannot be worked out from earlier ones.
            int code = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            // The factor 1000L turns seconds into milliseconds to match TickCount64 and makes the
            // product a long. An earlier invitation to the same character is overwritten.
            _invites[target] = (c.Id, code, Environment.TickCount64 + Social.InvitationSeconds * 1000L);
            To(target, Cmd.CLAN_INVITE, SocialWire.Invite(NameOf(me) + " mời bạn vào bang " + c.Name, c.Id, code));
            Notice(s, SocialTexts.Invited);
        }
    }

    /// <summary>The invited character answers: only its own open invitation, with its code, does anything.</summary>
    public void AnswerInvite(ClientSession s, int me, bool accept, int clanId, int code)
    {
        lock (_gate)
        {
            // A wrong clan or code leaves the invitation open, so the right answer can still
            // follow.
            if (!_invites.TryGetValue(me, out var inv) || inv.ClanId != clanId || inv.Code != code)
            {
                s.RefuseCommand("CLAN_INVITE", "no such invitation");
                return;
            }
            // Used up by the first matching answer, whatever comes next: a decline, an expired
            // invitation and a full clan all need a new one.
            _invites.Remove(me);
            if (!accept) return;
            if (Environment.TickCount64 > inv.Until) { Tell(s, SocialTexts.InvitationOld); return; }
            if (_clanOf.ContainsKey(me) || !_clans.TryGetValue(clanId, out var c)) { Tell(s, SocialTexts.AlreadyInClan); return; }
            // Checked again because members may have joined since the invitation went out.
            if (c.Members.Count >= Social.ClanMaxMembers) { Tell(s, SocialTexts.ClanFull); return; }
            AddMember(c, me, []);
        }
    }

    /// <summary>
    /// A role change or a removal (-1). A leader or co-leader makes a plain member co-leader; only the leader
    /// hands over the lead (becoming co-leader) or demotes a co-leader; anyone removes a member whose role number
    /// is higher than his own. Everything else is refused and changes nothing.
    /// </summary>
    public void Remote(ClientSession s, int me, int target, int role)
    {
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out var c)) { s.RefuseCommand("CLAN_REMOTE", "not in a clan"); return; }
            var actor = c.Find(me)!;
            var m = c.Find(target);
            // Acting on oneself is refused here, so the cases below can take it that actor and m
            // are two different members.
            if (m == null || target == me) { s.RefuseCommand("CLAN_REMOTE", "no member " + target); return; }
            switch (role)
            {
                // Role 1 raises a plain member and role 2 lowers a co-leader. Both share the steps
                // below because the requested number is also the new role.
                case 1 when actor.Role <= 1 && m.Role == 2:
                case 2 when actor.Role == 0 && m.Role == 1:
                    m.Role = role;
                    _db.Batch(SaveMember(c, m));
                    ToClan(c, Cmd.CLAN_UPDATE, SocialWire.ClanUpdate(2, View(m)));
                    // The member's own role is part of the clan info, so it needs that in addition
                    // to the update the clan got.
                    SendClanInfo(target);
                    return;
                case 0 when actor.Role == 0:
                    // The old leader steps down in the same batch, so the stored clan keeps
                    // exactly one leader through the change.
                    m.Role = 0;
                    actor.Role = 1;
                    _db.Batch(SaveMember(c, m), SaveMember(c, actor));
                    SendClanInfoToAll(c);
                    return;
                // Strictly higher: a leader (0) can remove 1 and 2, a co-leader (1) only 2, and a
                // plain member nobody.
                case -1 when m.Role > actor.Role:
                    RemoveMember(c, m);
                    Notice(s, SocialTexts.Kicked(NameOf(target)));
                    return;
                default:
                    s.RefuseCommand("CLAN_REMOTE", "role " + role + " by role " + actor.Role + " on role " + m.Role);
                    return;
            }
        }
    }

    /// <summary>A member leaves. A leader hands the lead to the first co-leader (or the oldest member); the last one disbands the clan.</summary>
    public void Leave(ClientSession s, int me)
    {
        lock (_gate)
        {
            if (!_clanOf.TryGetValue(me, out var c)) { s.RefuseCommand("CLAN_LEAVE", "not in a clan"); return; }
            var m = c.Find(me)!;
            // The last member takes the clan with it, so this path skips both the search for an
            // heir and RemoveMember.
            if (c.Members.Count == 1)
            {
                _db.Batch(new Statement("DELETE FROM clans WHERE id = $id", ("$id", c.Id)));
                c.Members.Clear();
                _clanOf.Remove(me);
                _clans.Remove(c.Id);
                // Invitations to a clan that no longer exists are dropped. The keys are copied
                // first, because the loop removes from the dictionary it searched.
                foreach (var k in _invites.Where(kv => kv.Value.ClanId == c.Id).Select(kv => kv.Key).ToList()) _invites.Remove(k);
                SendClanInfo(me);
                // -1 stands for no clan, the same value ClanIdOf gives.
                FigureClan(me, -1);
                Log.Info("[social] clan " + c.Id + " disbanded");
                return;
            }
            if (m.Role == 0)
            {
                // The lowest role wins, then the earliest join: a co-leader who joined at 300
                // comes before a plain member who joined at 100. First always finds someone, since
                // a clan of one was handled above.
                var heir = c.Members.Where(x => x.CharId != me).OrderBy(x => x.Role).ThenBy(x => x.Joined).First();
                heir.Role = 0;
                // Not saved, because RemoveMember deletes this member's row right after.
                m.Role = 2;
                _db.Batch(SaveMember(c, heir));
            }
            RemoveMember(c, m);
            // The others need the whole clan again and not just the removal, because their list
            // still shows the heir's old role.
            SendClanInfoToAll(c);
        }
    }

    /// <summary>
    /// Shared by leaving and being removed. The caller holds _gate and has settled who leads, as
    /// nothing here looks at roles.
    /// </summary>
    private void RemoveMember(ClanState c, MemberState m)
    {
        // Taken before the removal: clients are told the position in their list, and that matches
        // the order of Members only as it was before.
        int index = c.Members.IndexOf(m);
        c.Members.RemoveAt(index);
        _clanOf.Remove(m.CharId);
        _db.Batch(new Statement("DELETE FROM clan_members WHERE char_id = $c", ("$c", m.CharId)));
        ToClan(c, Cmd.CLAN_UPDATE, SocialWire.ClanRemoved(index));
        // Works after _clanOf has lost the character: it then gets the no-clan message. It is no
        // longer in Members, so it did not receive the removal above.
        SendClanInfo(m.CharId);
        FigureClan(m.CharId, -1);
        Log.Info("[social] character " + m.CharId + " left clan " + c.Id);
    }

    // =====================================================================================
    // friends and enemies
    // =====================================================================================

    private List<(CharacterBrief, short, bool)> Listed(List<int>? ids)
    {
        // A character without a list gets an empty result without a query. The null case comes
        // from callers that look the list up without creating it.
        if (ids == null || ids.Count == 0) return [];
        var briefs = _db.Briefs(ids);
        var l = new List<(CharacterBrief, short, bool)>();
        // Characters the database does not know are left out. Nothing here refers to a position,
        // so rows may be missing, unlike in Views.
        foreach (var id in ids)
            if (briefs.TryGetValue(id, out var b)) l.Add((b, HeadOf(b), _online.ContainsKey(id)));
        return l;
    }

    public void FriendList(ClientSession s, int me)
    {
        lock (_gate) s.SendSocial(Cmd.FRIEND, SocialWire.FriendList(Listed(_friends.GetValueOrDefault(me))));
    }

    /// <summary>Adds a friend by id or, when <paramref name="id"/> is -1, by name.</summary>
    public void AddFriend(ClientSession s, int me, int id, string? name = null)
    {
        // A name takes precedence over the id. The query runs before the lock is taken, so it does
        // not hold up others, and a failed lookup gives null, which is handled inside.
        var b = name != null ? _db.BriefByName(name.Trim()) : _db.Briefs([id]).GetValueOrDefault(id);
        lock (_gate)
        {
            if (b == null || b.Id == me) { Tell(s, SocialTexts.NoSuchCharacter); return; }
            // Creates the list on first use, so the two tests below work for a character without
            // friends.
            var list = ListOf(_friends, me);
            if (list.Contains(b.Id)) { Notice(s, SocialTexts.AlreadyFriend(b.Name)); return; }
            if (list.Count >= Social.MaxFriends) { Tell(s, SocialTexts.TooManyFriends); return; }
            // Only the caller's list grows; the other character is not told and gets no entry.
            list.Add(b.Id);
            _db.Batch(new Statement("INSERT OR IGNORE INTO friends(char_id, other_id) VALUES($a, $b)", ("$a", me), ("$b", b.Id)));
            Notice(s, SocialTexts.Befriended(b.Name));
        }
    }

    public void RemoveFriend(ClientSession s, int me, int id)
    {
        lock (_gate)
        {
            // Remove does the test and the change in one: false means the id was not listed, and
            // nothing is written.
            if (!_friends.TryGetValue(me, out var list) || !list.Remove(id)) { s.RefuseCommand("FRIEND", "not a friend " + id); return; }
            _db.Batch(new Statement("DELETE FROM friends WHERE char_id = $a AND other_id = $b", ("$a", me), ("$b", id)));
            s.SendSocial(Cmd.FRIEND, SocialWire.FriendRemoved(id));
        }
    }

    public void EnemyList(ClientSession s, int me)
    {
        lock (_gate) s.SendSocial(Cmd.ENEMY_LIST, SocialWire.EnemyList(Listed(_enemies.GetValueOrDefault(me))));
    }

    /// <summary>Where an enemy is, when it plays.</summary>
    public void FindEnemy(ClientSession s, int me, int id)
    {
        lock (_gate)
        {
            if (!_enemies.TryGetValue(me, out var list) || !list.Contains(id)) { s.RefuseCommand("ENEMY_LIST", "not an enemy " + id); return; }
            // An enemy between two zones has no zone to name, so it gets the same text as one that
            // is not playing.
            if (_online.TryGetValue(id, out var o) && o.Link.Zone is { } z)
                Notice(s, SocialTexts.EnemyAt(o.Name, Sen.Content.MapNames.Of(z.Map.Id), z.Id));
            else Notice(s, SocialTexts.EnemyAway(NameOf(id)));
        }
    }

    public void RemoveEnemy(ClientSession s, int me, int id)
    {
        lock (_gate)
        {
            // When nothing was removed, nothing is written, but the current list is still sent so
            // the client shows the true state. The list may be null here, which Listed accepts.
            if (_enemies.TryGetValue(me, out var list) && list.Remove(id))
                _db.Batch(new Statement("DELETE FROM enemies WHERE char_id = $a AND other_id = $b", ("$a", me), ("$b", id)));
            s.SendSocial(Cmd.ENEMY_LIST, SocialWire.EnemyList(Listed(list)));
        }
    }

    /// <summary>The one who beat a character in a duel is its enemy from then on.</summary>
    public void AddEnemy(int loser, int winner)
    {
        lock (_gate)
        {
            var list = ListOf(_enemies, loser);
            // Losing to the same winner twice adds nothing. A full list drops the new enemy
            // silently, with the same limit as for friends.
            if (list.Contains(winner) || list.Count >= Social.MaxFriends) return;
            list.Add(winner);
            _db.Batch(new Statement("INSERT OR IGNORE INTO enemies(char_id, other_id) VALUES($a, $b)", ("$a", loser), ("$b", winner)));
        }
    }

    // =====================================================================================
    // rankings, the player menu, achievements
    // =====================================================================================

    /// <summary>The strongest characters, from the power every character has stored.</summary>
    public void Top(ClientSession s)
    {
        // Works without _gate, since it reads only the database and uses none of the shared maps.
        // Power gained since a character was last stored is not seen.
        var top = _db.TopByPower(Social.TopSize);
        s.SendSocial(Cmd.TOP, SocialWire.Top(0, SocialTexts.TopPower, top.Select(b => (b, HeadOf(b))).ToList()));
    }

    /// <summary>The power and level of a character for the player menu: live when it stands in the asker's zone.</summary>
    public static void PlayerMenu(Zone z, Player p, int target)
    {
        long power;
        // A character standing in the asker's zone shows its current power; one elsewhere or
        // offline shows the last stored value.
        if (z.Find(target) is { } t) power = t.Stats.Power;
        else if (z.Server.Database.Briefs([target]).GetValueOrDefault(target) is { } b) power = b.Power;
        else
        {
            z.Refused(p, "PLAYER_MENU", "no character " + target);
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(SocialTexts.NoSuchCharacter));
            return;
        }
        // The level is worked out from the power just found, so the two shown values agree.
        p.Client.Send(Cmd.PLAYER_MENU, SocialWire.PlayerMenu(target, power, "Cấp " + Combat.LevelOf(power).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Read under _gate, as it uses the clan and friend maps. A character without a friend list
    /// compares null with the amount, which is false. A kind not listed here counts as unfinished.
    /// </summary>
    private bool Finished(Player p, AchievementDef d) => d.Kind switch
    {
        AchievementKind.Power => p.Stats.Power >= d.Amount,
        AchievementKind.InClan => _clanOf.ContainsKey(p.CharId),
        AchievementKind.LeadsClan => _clanOf.TryGetValue(p.CharId, out var c) && c.Find(p.CharId)!.Role == 0,
        AchievementKind.Friends => _friends.GetValueOrDefault(p.CharId)?.Count >= d.Amount,
        _ => false,
    };

    /// <summary>The achievements (index below 0) or taking one's reward, on the player's zone where its power and wallet are.</summary>
    public void Achievements(Zone z, Player p, int index)
    {
        var all = Social.Achievements;
        lock (_gate)
        {
            if (index < 0)
            {
                // Each row pairs a definition with whether it is reached and whether its reward
                // was taken, in list order, so the client's index matches ours.
                p.Client.Send(Cmd.ARCHIVEMENT, SocialWire.Achievements(all.Select((d, i) => (d, Finished(p, d), _taken.Contains((p.CharId, i)))).ToList()));
                return;
            }
            // The range test comes first, because Finished reads all[index]. The taken test stops
            // a second payout.
            if (index >= all.Count || !Finished(p, all[index]) || _taken.Contains((p.CharId, index)))
            {
                z.Refused(p, "ARCHIVEMENT", "achievement " + index + " not to be taken");
                return;
            }
            // Recorded as taken under the lock and before the gems are added, so a repeated
            // request meets the mark above and is refused.
            _db.Batch(new Statement("INSERT INTO achievements_taken(char_id, idx) VALUES($c, $i)", ("$c", p.CharId), ("$i", index)));
            _taken.Add((p.CharId, index));
        }
        // Outside the lock, because the wallet belongs to the zone that runs this method.
        ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gems, all[index].Gems));
        p.Client.Send(Cmd.ARCHIVEMENT, SocialWire.AchievementTaken(index));
    }
}

/// <summary>A social step on a character's zone that knows what to undo when the character is not there.</summary>
internal sealed class SocialMessage(int charId, string name, Action<Zone, Player> work, Action absent) : PlayerMessage(charId, name)
{
    /// <summary>
    /// The normal case: the character is in the zone and the work gets both.
    /// </summary>
    internal override void Apply(Zone zone, Player p) => work(zone, p);

    /// <summary>
    /// Gives the sender a way to undo what it set up beforehand, such as a donation's reservation
    /// or a bean in transit.
    /// </summary>
    internal override void Absent() => absent();
}

/// <summary>The server's social texts towards the player.</summary>
internal static class SocialTexts
{
    /// <summary>
    /// The limits in this text are written out by hand, while CheckClanName uses Social.ClanNameMin
    /// and ClanNameMax; change them together.
    /// </summary>
    public const string BadClanName = "Tên bang phải có 3 đến 20 chữ cái, chữ số hoặc khoảng trắng.";
    public const string ClanNameTaken = "Tên bang đã có người dùng.";
    public const string AlreadyInClan = "Bạn đã ở trong một bang.";
    public const string NotEnoughMoney = "Bạn không đủ tiền cho biểu tượng này.";
    public const string ClanFull = "Bang đã đủ thành viên.";
    public const string TargetInClan = "Người này đã ở trong một bang.";
    public const string Invited = "Đã gửi lời mời vào bang.";
    public const string InvitationOld = "Lời mời đã hết hạn.";
    public const string JoinAsked = "Đã gửi lời xin vào bang.";
    public const string JoinedElsewhere = "Người này đã vào bang khác.";
    public const string AskerOffline = "Người xin đang không trực tuyến.";
    public const string AskerBagFull = "Hành trang của người xin đã đầy.";
    public const string NoBean = "Bạn không có đậu để cho.";
    public const string NoSuchCharacter = "Không tìm thấy nhân vật.";
    public const string TooManyFriends = "Danh sách bạn bè đã đầy.";
    public const string TopPower = "Cao thủ sức mạnh";

    public static string Kicked(string name) => "Đã mời " + name + " ra khỏi bang.";
    public static string Befriended(string name) => "Đã kết bạn với " + name + ".";
    public static string AlreadyFriend(string name) => name + " đã là bạn của bạn.";
    public static string EnemyAt(string name, string map, int zone) => name + " đang ở " + map + " khu " + zone + ".";
    public static string EnemyAway(string name) => name + " đang không trực tuyến.";
}
