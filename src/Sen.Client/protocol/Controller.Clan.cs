/*
 * Handles the clan and social messages that CommandTable routes here by number. Each handler reads
 * its fields from the message in wire order and then changes the player's character, the clan
 * board in ClanMessage.vMessage, or the panel, which redraws from the new data. Lists are read
 * into locals first and replace the shown ones only afterwards, so a failed read does not leave a
 * half-filled list on screen. The panel may be missing, so handlers test for null and skip the
 * display work.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The clan and social messages: the own clan and its board, other clans, invitations, friends, enemies,
/// rankings, achievements, the player menu's numbers, duel challenges and the news.</summary>
public sealed partial class Controller
{
    /// <summary>
    /// Looked up again on each use and possibly null. Handlers that need it several times copy it
    /// to a local.
    /// </summary>
    private static Panel? panel => GameCanvas.panel;

    internal static void onClanInfo(Message msg)
    {
        UiHooks.wait();
        var r = msg.reader();
        int id = r.readInt();
        var me = Char.myCharz();
        var p = panel;
        // An id of -1 means the player has no clan. Nothing follows it in the message, so the
        // branch empties the clan, the board and both member lists and returns.
        if (id == -1)
        {
            me.clan = null;
            me.clanID = -1;
            ClanMessage.vMessage.Clear();
            p?.myMember.Clear();
            p?.member.Clear();
            if (GameCanvas.currentScreen is GameScr) p?.setTabClans();
            return;
        }
        if (p != null) p.tabIcon = null;
        // An existing Clan object is refilled, so references to it held elsewhere stay valid.
        var c = me.clan ?? new Clan();
        c.ID = id;
        c.name = r.readUTF();
        c.slogan = r.readUTF();
        c.imgID = r.readUnsignedByte();
        c.powerPoint = r.readUTF();
        c.leaderName = r.readUTF();
        c.currMember = r.readUnsignedByte();
        c.maxMember = r.readUnsignedByte();
        // Held in a local because me.role is set only further down, while the board entries read
        // before that need the new role to decide whether a join request gets its buttons.
        sbyte role = r.readSByte();
        c.clanPoint = r.readInt();
        c.level = r.readSByte();
        // The member list has no count of its own on the wire; its length is the currMember byte
        // read above.
        int n = r.checkCount(c.currMember, 20);
        var members = new List<Member>(n);
        for (int i = 0; i < n; i++)
        {
            // This message carries the extra current-point field for each member. The update and
            // member-list messages do not, and pass false; the wrong flag would shift the later
            // reads.
            var m = Member.read(r, withCurrentPoint: true);
            // The leader is found by role. If no member has it, leaderID keeps the value it had.
            if (m.role == Member.LEADER) c.leaderID = m.ID;
            members.Add(m);
        }
        int count = r.checkCount(r.readUnsignedByte(), 14);
        // Everything is read before anything changes, so a short message leaves the old clan as it was.
        var board = new List<ClanMessage>(count);
        for (int i = 0; i < count; i++) board.Add(readClanMsg(r, me, role));
        me.clan = c;
        me.clanID = id;
        me.role = role;
        if (p != null)
        {
            p.myMember.Clear();
            p.myMember.AddRange(members);
        }
        ClanMessage.vMessage.Clear();
        foreach (var m in board) addClanMsg(m, -1);
        // Rebuilds the tabs only when the clan tab is open on one of its three views.
        if (p != null && p.isClanTabShowing && (p.isSearchClan || p.isViewMember || p.isMessage)) p.setTabClans();
    }

    /// <summary>
    /// Applies one change to the own member list: 0 adds, 1 removes by position, 2 replaces the
    /// member with the same ID. Another action returns without touching the count or the tabs.
    /// </summary>
    internal static void onClanUpdate(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        // Without a panel a temporary empty list takes its place, so the reading code below runs
        // the same way.
        var list = panel?.myMember ?? [];
        switch (action)
        {
            case 0:
                list.Add(Member.read(r, withCurrentPoint: false));
                break;
            case 1:
            {
                // The byte is signed, so the check needs both ends: with 3 members, 0 to 2 are
                // accepted and -1 or 3 is dropped.
                int index = r.readSByte();
                // A removal the list cannot have leaves the members as they are; only this message is lost.
                if (index < 0 || index >= list.Count)
                {
                    Log.Info("msg " + Cmd.CLAN_UPDATE + " CLAN_UPDATE dropped: no member at " + index + " of " + list.Count);
                    return;
                }
                list.RemoveAt(index);
                break;
            }
            case 2:
            {
                var m = Member.read(r, withCurrentPoint: false);
                int at = list.FindIndex(x => x.ID == m.ID);
                if (at >= 0) list[at] = m;
                break;
            }
            default:
                return;
        }
        // The count is taken from the list itself, so removing one of 10 members gives 9 without a
        // number from the server.
        if (Char.myCharz().clan is { } c) c.currMember = list.Count;
        panel?.initTabClans();
    }

    internal static void onClanMessage(Message msg)
    {
        var me = Char.myCharz();
        addClanMsg(readClanMsg(msg.reader(), me, me.role), 0);
        panel?.initTabClans();
    }

    /// <summary>Reads one board entry (the board itself is not touched).</summary>
    internal static ClanMessage readClanMsg(myReader r, Char me, sbyte myRole)
    {
        // Initializers run in the order written, and that order is the wire order, so these
        // assignments must not be rearranged.
        var cm = new ClanMessage
        {
            type = r.readSByte(), id = r.readInt(), playerId = r.readInt(), playerName = r.readUTF(), role = r.readSByte(),
        };
        // The server sends the time less a billion seconds so that it fits 32 bits; the sum needs 64.
        cm.time = r.readInt() + 1000000000L;
        // Each type has its own trailing fields, and an unlisted type reads none. onClanInfo reads
        // entries back to back, so a case that read too little or too much would misalign the next
        // entry.
        switch (cm.type)
        {
            case ClanMessage.TYPE_CHAT:
            {
                string text = r.readUTF();
                cm.chat = splitChat(text);
                cm.color = r.readSByte();
                cm.isNew = true;
                break;
            }
            case ClanMessage.TYPE_DONATE:
                cm.recieve = r.readSByte();
                cm.maxCap = r.readSByte();
                if (r.readSByte() == 1)
                {
                    cm.upToTop = true;
                    cm.isNew = true;
                }
                // Donating is offered only on requests by others that still have room: 3 of 5 gets
                // the button, 5 of 5 does not.
                if (cm.playerId != me.charID && cm.recieve < cm.maxCap) cm.option = [mResources.donate];
                break;
            case ClanMessage.TYPE_JOIN:
                // Only the leader can answer a join request, so for others the entry has no
                // buttons and raises no notice.
                if (myRole == Member.LEADER)
                {
                    cm.isNew = true;
                    cm.option = [mResources.CANCEL, mResources.receive];
                }
                break;
        }
        // The head icon comes from the member list and not from the message; an author who is not
        // listed leaves headId unset.
        var member = panel?.myMember.Find(m => m.ID == cm.playerId);
        if (member != null) cm.headId = member.headICON;
        return cm;
    }

    /// <summary>
    /// Puts an entry on the board. Each new entry adds its own notice; only looking at the board clears it, so a
    /// later message never hides an earlier one that was not seen.
    /// </summary>
    internal static void addClanMsg(ClanMessage cm, int index)
    {
        bool seen = GameCanvas.currentScreen is GameScr && panel is { isBoardInView: true };
        if (cm.isNew && !seen) GameScr.isNewClanMessage = true;
        ClanMessage.addMessage(cm, index, cm.upToTop);
    }

    /// <summary>
    /// Text wider than the panel less 60 is wrapped to the panel less 10. With a panel width of
    /// 200, a text of 140 stays one line and one of 141 goes to the splitter. Without a font it
    /// stays whole.
    /// </summary>
    private static string[] splitChat(string text)
    {
        var f = mFont.tahoma_7;
        if (f == null) return [text];
        return f.getWidth(text) > Panel.WIDTH_PANEL - 60 ? f.splitFontArray(text, Panel.WIDTH_PANEL - 10) : [text];
    }

    internal static void onClanMember(Message msg)
    {
        var r = msg.reader();
        int n = r.checkCount(r.readSByte(), 20);
        var list = new List<Member>(n);
        for (int i = 0; i < n; i++) list.Add(Member.read(r, withCurrentPoint: false));
        // The message has been read completely by now, so without a panel it can simply be
        // dropped.
        if (panel is not { } p) return;
        p.member.Clear();
        p.member.AddRange(list);
        // The three view flags are set together so that exactly one is on; onClanSearch does the
        // same for its view.
        p.isViewMember = true;
        p.isSearchClan = false;
        p.isMessage = false;
        p.initTabClans();
    }

    internal static void onClanSearch(Message msg)
    {
        var r = msg.reader();
        int n = r.checkCount(r.readSByte(), 20);
        var list = new List<Clan>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(new Clan
            {
                ID = r.readInt(), name = r.readUTF(), slogan = r.readUTF(), imgID = r.readUnsignedByte(), powerPoint = r.readUTF(),
                leaderName = r.readUTF(), currMember = r.readUnsignedByte(), maxMember = r.readUnsignedByte(), date = r.readInt(),
            });
        }
        if (panel is not { } p) return;
        // No result is stored as a null list with a message, while a found list clears that
        // message.
        if (n == 0)
        {
            p.clans = null;
            p.clanReport = mResources.cannot_find_clan;
        }
        else
        {
            p.clans = [.. list];
            p.clanReport = "";
        }
        p.isSearchClan = true;
        p.isMessage = false;
        p.isViewMember = false;
        p.initTabClans();
    }

    internal static void onClanCreateInfo(Message msg)
    {
        UiHooks.wait();
        var r = msg.reader();
        int action = r.readSByte();
        // Actions 1 and 3 both carry the emblem list, and the panel is told which it was. Action 4
        // instead sets the own clan's emblem and slogan.
        if (action is 1 or 3)
        {
            int n = r.checkCount(r.readUnsignedByte(), 11);
            var list = new List<ClanEmblem>(n);
            for (int i = 0; i < n; i++)
                list.Add(new ClanEmblem(r.readUnsignedByte(), r.readUTF(), r.readInt(), r.readInt()));
            UiHooks.close();
            // Prepares the emblem images before the panel is switched to the list that shows them.
            foreach (var e in list) ClanEmblems.prepare(e.id);
            panel?.changeIcon(action, list);
        }
        else if (action == 4)
        {
            int img = r.readUnsignedByte();
            string slogan = r.readUTF();
            if (Char.myCharz().clan is { } c)
            {
                c.imgID = img;
                c.slogan = slogan;
            }
            panel?.initTabClans();
        }
    }

    internal static void onClanInvite(Message msg)
    {
        var r = msg.reader();
        string text = r.readUTF();
        int clanId = r.readInt();
        int code = r.readInt();
        GameScr.clanInvite(text, clanId, code);
    }

    internal static void onUpdateClanId(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        var me = Char.myCharz();
        // For the player the new id goes to both the clan and the character, and only if there is
        // a clan. For others the character must be on the map.
        if (id == me.charID)
        {
            if (me.clan == null) return;
            me.clan.ID = r.readInt();
            me.clanID = me.clan.ID;
            return;
        }
        var c = GameScr.findCharInMap(id);
        if (c == null) return;
        c.clanID = r.readInt();
        // A clan id of -2 marks the character as a copy; any other id clears the mark.
        c.isCopy = c.clanID == -2;
    }

    /// <summary>
    /// Action 0 shows the whole friend list, 2 removes a friend by character id and 3 updates the
    /// online state. Other actions are ignored.
    /// </summary>
    internal static void onFriend(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        var p = panel;
        switch (action)
        {
            case 0:
            {
                int n = r.checkCount(r.readUnsignedByte(), 16);
                var list = new List<SocialEntry>(n);
                for (int i = 0; i < n; i++) list.Add(SocialEntry.Read(r, enemy: false));
                p?.setTypeFriend(list);
                p?.show();
                break;
            }
            case 2:
            {
                int id = r.readInt();
                if (p == null) return;
                p.vFriend.RemoveAll(f => f.charId == id);
                p.refreshSocial();
                break;
            }
            case 3:
            {
                int id = r.readInt();
                bool online = r.readBool();
                if (p == null) return;
                foreach (var f in p.vFriend)
                    if (f.charId == id) f.isOnline = online;
                break;
            }
        }
    }

    internal static void onEnemyList(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        if (action != 0) return;
        int n = r.checkCount(r.readUnsignedByte(), 16);
        var list = new List<SocialEntry>(n);
        for (int i = 0; i < n; i++) list.Add(SocialEntry.Read(r, enemy: true));
        panel?.setTypeEnemy(list);
        panel?.show();
    }

    internal static void onTop(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        string title = r.readUTF();
        int n = r.checkCount(r.readSByte(), 23);
        var list = new List<TopInfo>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(new TopInfo
            {
                rank = r.readInt(), pId = r.readInt(), headID = r.readShort(), headICON = r.readShort(), body = r.readShort(), leg = r.readShort(),
                name = r.readUTF(), info = r.readUTF(), info2 = r.readUTF(),
            });
        }
        panel?.setTypeTop(kind, title, list);
        panel?.show();
    }

    internal static void onArchivement(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        var p = panel;
        if (action == 0)
        {
            int n = r.checkCount(r.readSByte(), 8);
            var list = new List<Archivement>(n);
            for (int i = 0; i < n; i++)
                list.Add(new Archivement { info1 = r.readUTF(), info2 = r.readUTF(), money = r.readShort(), isFinish = r.readBool(), isRecieve = r.readBool() });
            p?.setTypeArchivement(list);
            p?.show();
        }
        else if (action == 1)
        {
            // Read unsigned, so only the upper end needs a check; an index past the list is
            // ignored.
            int index = r.readUnsignedByte();
            if (p != null && index < p.vArchivement.Count) p.vArchivement[index].isRecieve = true;
        }
    }

    internal static void onPlayerMenuInfo(Message msg)
    {
        var r = msg.reader();
        // Read only to move past it. The character to update is the one whose menu is open, not
        // one looked up by this number.
        r.readInt();
        long power = r.readLong();
        string level = r.readUTF();
        UiHooks.wait();
        if (Panel.playerMenuOf is not { } c) return;
        c.cPower = power;
        c.currStrLevel = level;
        // The menu of that character offers to show them; an open one is shown again with the entry.
        if (Panel.vPlayerMenu.Count == 0 || Panel.vPlayerMenu.Exists(e => e.action == GameScr.A_PLAYER_INFO)) return;
        Panel.vPlayerMenu.Add(new MenuEntry(mResources.CHAR_ORDER[6] + "\n" + level, GameScr.A_PLAYER_INFO, c));
        if (GameCanvas.menu.showMenu && GameCanvas.currentScreen is GameScr)
        {
            // The open menu is closed first and then built again, so that it includes the added
            // entry.
            GameCanvas.menu.showMenu = false;
            Panel.setTypePlayerMenu(c);
        }
    }

    internal static void onPlayerVsPlayer(Message msg)
    {
        var r = msg.reader();
        int type = r.readSByte();
        int id = r.readInt();
        int gold = r.readInt();
        string text = r.readUTF();
        // The wire sends the type first, but this call takes it last, so the values go through
        // locals.
        GameScr.player_vs_player(id, gold, text, type);
    }

    internal static void onGameInfo(Message msg)
    {
        var r = msg.reader();
        int n = r.checkCount(r.readSByte(), 6);
        var list = new List<GameInfo>(n);
        for (int i = 0; i < n; i++)
        {
            var g = new GameInfo { id = r.readShort(), title = r.readUTF(), content = r.readUTF() };
            // The read mark is kept locally and not sent by the server: a stored 1 under the
            // item's key means it was read.
            g.hasRead = Rms.loadRMSInt(g.key) == 1;
            list.Add(g);
        }
        GameInfo.vGameInfo.Clear();
        GameInfo.vGameInfo.AddRange(list);
    }
}

/// <summary>An emblem a clan may take: its id, name and what it costs in gold and in gems.</summary>
public sealed record ClanEmblem(int id, string name, int gold, int gem);
