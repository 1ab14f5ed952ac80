/*
 * Keeps the clan tab as a flat list of rows that is rebuilt whole from the view flags and the
 * lists held here, then read by index for both painting and firing. setTabClans fills the rows,
 * paintClans draws those in view, and doFireClanOption turns the selected one into a menu whose
 * commands come back through performClan. That method either sends a request or switches the view
 * flags and calls initTabClans to rebuild. Steps that need typed text or an emblem span several
 * commands, so the choice made is held in fields in between. ClanEmblems, at the end, draws emblem
 * pictures by id and requests those not yet known.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The clan tab of the main panel: the own clan's board and members, other clans found by a search and
/// their members, clan creation and emblems. Every entry is a request; the server's answers rebuild the tab.</summary>
public partial class Panel
{
    /// <summary>
    /// Compared with currentTabIndex, so it has to match the position of the clan tab among the
    /// main panel's tabs.
    /// </summary>
    public const int CLAN_TAB = 3;

    /// <summary>
    /// The ids from A_CLAN_LEADER to A_CLAN_MEMBER must stay consecutive and in this order:
    /// performClan subtracts A_CLAN_LEADER from them to get the role number it sends.
    /// </summary>
    public const int A_JOIN_CLAN = 4000, A_VIEW_CLAN_MEMBER = 4001, A_JOIN_ACCEPT = 4002, A_JOIN_REFUSE = 4003, A_DONATE = 4006,
        A_CLAN_LEADER = 5001, A_CLAN_CO_LEADER = 5002, A_CLAN_MEMBER = 5003, A_CLAN_KICK = 5004,
        A_CLAN_CREATE = 4100, A_CLAN_SEARCH = 4101, A_CLAN_CHAT = 4102, A_CLAN_REQUEST = 4103, A_CLAN_VIEW_MEMBERS = 4104,
        A_CLAN_VIEW_BOARD = 4105, A_CLAN_LEAVE = 4106, A_CLAN_LEAVE_OK = 4107, A_CLAN_EMBLEM = 4108, A_CLAN_EMBLEM_PICK = 4109,
        A_CLAN_NAME_OK = 4110, A_CLAN_SLOGAN_OK = 4111, A_CLAN_SEARCH_OK = 4112, A_CLAN_CHAT_OK = 4113, A_JOIN_CLAN_ASK = 4114;

    /// <summary>My clan's members, another clan's members (after <c>view_clan_member</c>), and the clans found.</summary>
    public readonly List<Member> myMember = [], member = [];
    /// <summary>
    /// Null while a search is running; null and empty both make the tab show clanReport instead of
    /// entries.
    /// </summary>
    public Clan[]? clans;
    /// <summary>The line shown in place of search results (searching, none found).</summary>
    public string clanReport = "";
    /// <summary>
    /// setTabClans tests isSearchClan first, then isViewMember, then isViewMyMember, and the board
    /// appears when none of them is set. Code that switches the view therefore has to clear the
    /// flags that would win over it.
    /// </summary>
    public bool isSearchClan, isMessage = true, isViewMember, isViewMyMember;
    /// <summary>The emblem strip of the emblem choice; dropped when the clan's information arrives.</summary>
    public List<ClanEmblem>? tabIcon;
    /// <summary>
    /// Remembers which request the emblem list answered, since the pick decides by it: 1 asks for a
    /// clan name, other values ask for a slogan.
    /// </summary>
    private int emblemAction;
    /// <summary>
    /// Carries the emblem id across the text dialog, whose OK command has no parameter; -1 until an
    /// emblem is picked.
    /// </summary>
    private int pickedEmblem = -1;

    /// <summary>
    /// Selects both the painter and the menu of a row, and implies the type of its Data: Clan for
    /// Header and ClanEntry, Member for MemberEntry, ClanMessage for Message, null for Action and
    /// Info.
    /// </summary>
    private enum ClanRowKind { Header, Action, Info, ClanEntry, MemberEntry, Message }

    /// <summary>
    /// Action has two uses: on Action rows it is the command id to perform, and on MemberEntry rows
    /// 1 marks a member of the own clan. Elsewhere it is 0.
    /// </summary>
    private readonly record struct ClanRow(ClanRowKind Kind, object? Data, string Text, int Action);

    /// <summary>
    /// The index in this list is also the value of selected and, times ITEM_HEIGHT, the row's
    /// vertical position, so rows must not be added without updating the list length through
    /// setList.
    /// </summary>
    private readonly List<ClanRow> clanRows = [];

    /// <summary>The main panel is open on the clan tab.</summary>
    public bool isClanTabShowing => isShow && type == TYPE_MAIN && currentTabIndex == CLAN_TAB;

    /// <summary>The player is looking at the own clan's board.</summary>
    public bool isBoardInView => isClanTabShowing && me.clan != null && !isSearchClan && !isViewMember && !isViewMyMember;

    /// <summary>Builds the clan tab's rows from what is known: the view chosen and the server's lists.</summary>
    public void setTabClans()
    {
        // Tall enough for the three text lines that the painters place at offsets 2, 14 and 26.
        ITEM_HEIGHT = 38;
        clanRows.Clear();
        var c = me.clan;
        if (c == null)
        {
            // Without a clan there is no own member list; a flag left set would bring up that list
            // instead of the board once the player has a clan.
            isViewMyMember = false;
            clanRows.Add(new ClanRow(ClanRowKind.Action, null, mResources.createClan[0] + " " + mResources.createClan[1], A_CLAN_CREATE));
            clanRows.Add(new ClanRow(ClanRowKind.Action, null, mResources.findClan[0] + " " + mResources.findClan[1], A_CLAN_SEARCH));
            // The hint is left out when search results or another clan's members follow.
            if (!isSearchClan && !isViewMember) clanRows.Add(new ClanRow(ClanRowKind.Info, null, mResources.not_join_clan, 0));
        }
        else clanRows.Add(new ClanRow(ClanRowKind.Header, c, c.name, 0));
        if (isSearchClan)
        {
            // Covers both a search still running (null) and one that found nothing (empty);
            // clanReport tells the two apart for the player.
            if (clans is not { Length: > 0 }) clanRows.Add(new ClanRow(ClanRowKind.Info, null, clanReport, 0));
            else foreach (var x in clans) clanRows.Add(new ClanRow(ClanRowKind.ClanEntry, x, x.name, 0));
        }
        else if (isViewMember)
        {
            // Action 0 leaves these rows without a menu, because the role and kick commands apply
            // to the own clan only.
            foreach (var m in member) clanRows.Add(new ClanRow(ClanRowKind.MemberEntry, m, m.name, 0));
        }
        else if (c != null && isViewMyMember)
        {
            // Action 1 lets doFireClanOption offer the commands of memberMenu.
            foreach (var m in myMember) clanRows.Add(new ClanRow(ClanRowKind.MemberEntry, m, m.name, 1));
            if (myMember.Count == 1) clanRows.Add(new ClanRow(ClanRowKind.Info, null, string.Concat(mResources.clanEmpty), 0));
        }
        else if (c != null)
        {
            isMessage = true;
            foreach (var m in ClanMessage.vMessage) clanRows.Add(new ClanRow(ClanRowKind.Message, m, m.playerName, 0));
            if (ClanMessage.vMessage.Count == 0) clanRows.Add(new ClanRow(ClanRowKind.Info, null, mResources.no_msg, 0));
        }
        // The count is at least 1 here: either the header or the two action rows are present in
        // each view.
        setList(clanRows.Count);
        // Rebuilding while the board is in view counts as reading it, so a message that arrives
        // then leaves no unseen mark.
        if (isBoardInView) GameScr.isNewClanMessage = false;
    }

    /// <summary>The clan lists changed: the tab shows them when it is open, keeping its scroll and selection.</summary>
    public void initTabClans()
    {
        // Nothing is lost by returning: the lists and flags stay as they are, and the next
        // setTabClans builds the rows from them.
        if (!isClanTabShowing) return;
        // Stores the current scroll in the tab's slot before the rebuild, so that the position
        // survives it.
        if (currentTabIndex < cmyLast.Length) cmyLast[currentTabIndex] = cmy;
        int keep = selected;
        setTabClans();
        // The list may have become shorter: a selection of 9 in a list of 5 rows becomes 4, while
        // -1 (nothing selected) stays -1.
        selected = Math.Min(keep, currentListLength - 1);
    }

    /// <summary>The server's emblem choices: the player picks one, then names the clan (1) or writes its slogan (3).</summary>
    public void changeIcon(int action, List<ClanEmblem> list)
    {
        tabIcon = list;
        emblemAction = action;
        var v = newMenu();
        foreach (var e in list)
        {
            // Gold takes precedence over gems, and an emblem with neither is free: gold 0 and gem
            // 5 gives a price of 5 in the gem currency.
            string price = e.gold > 0 ? NumberText.numberTostring(e.gold) + " " + mResources.XU : e.gem > 0 ? e.gem + " " + mResources.LUONG : mResources.free;
            // The emblem itself travels as the command's parameter, so the pick needs no lookup in
            // tabIcon.
            add(v, e.name + "\n" + price, A_CLAN_EMBLEM_PICK, e);
        }
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>
    /// Shows the shared text dialog and returns at once; the text is picked up later, when OK
    /// performs the given action and its case calls typed(). Nothing happens when no dialog exists.
    /// </summary>
    private void input(string title, int action, object? p = null) =>
        GameCanvas.inputDlg?.show(title, new Command(mResources.OK, this, action, p), 0);

    /// <summary>
    /// Reads the dialog's text and then closes it, so each OK command calls it once. Trimming makes
    /// a text of blanks count as empty.
    /// </summary>
    private static string typed()
    {
        string s = GameCanvas.inputDlg?.tfInput.getText() ?? "";
        GameCanvas.endDlg();
        return s.Trim();
    }

    /// <summary>Fire on the clan tab: the selected row's menu.</summary>
    public void doFireClanOption()
    {
        // Guards against no selection (-1) and against an index left over from a longer list.
        if (selected < 0 || selected >= clanRows.Count) return;
        var row = clanRows[selected];
        var v = newMenu();
        switch (row.Kind)
        {
            case ClanRowKind.Action:
                // Action rows have a single purpose, so they run directly without a menu.
                perform(row.Action, null);
                return;
            case ClanRowKind.Header:
                add(v, mResources.chatClan[0] + "\n" + mResources.chatClan[1], A_CLAN_CHAT, null);
                add(v, mResources.request_pea, A_CLAN_REQUEST, null);
                // One entry toggles: from any list it leads back to the board, and from the board
                // to the members.
                if (isViewMyMember || isSearchClan || isViewMember) add(v, mResources.msg, A_CLAN_VIEW_BOARD, null);
                else add(v, mResources.memberr[0] + "\n" + mResources.memberr[1], A_CLAN_VIEW_MEMBERS, null);
                add(v, mResources.findClan[0] + "\n" + mResources.findClan[1], A_CLAN_SEARCH, null);
                if (me.role == Member.LEADER) add(v, mResources.bieu_tuongg[0] + "\n" + mResources.bieu_tuongg[1], A_CLAN_EMBLEM, null);
                add(v, mResources.leaveClan[0] + "\n" + mResources.leaveClan[1], A_CLAN_LEAVE, null);
                break;
            // If the row's data is not of the expected type the case is skipped, the menu stays
            // empty and none opens.
            case ClanRowKind.ClanEntry when row.Data is Clan c:
                add(v, mResources.view_clan_member, A_VIEW_CLAN_MEMBER, c);
                // Joining is offered only to a player without a clan; viewing the members is open
                // to both.
                if (me.clan == null) add(v, mResources.request_join_clan, A_JOIN_CLAN_ASK, c);
                break;
            case ClanRowKind.MemberEntry when row.Data is Member m:
                if (row.Action == 1)
                {
                    foreach (var o in memberMenu(m)) v.addElement(o);
                    if (m.ID != me.charID) addTeleportEntry(v, m.ID);
                }
                break;
            case ClanRowKind.Message when row.Data is ClanMessage cm:
                // A message without options has nothing to answer, so no menu opens.
                if (cm.option == null) return;
                if (cm.type == ClanMessage.TYPE_DONATE) add(v, mResources.donate, A_DONATE, cm);
                else if (cm.type == ClanMessage.TYPE_JOIN)
                {
                    add(v, mResources.receive, A_JOIN_ACCEPT, cm);
                    add(v, mResources.CANCEL, A_JOIN_REFUSE, cm);
                }
                break;
        }
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>
    /// What the player may do to a member of the own clan, by both roles: a leader or co-leader raises a plain
    /// member to co-leader; a leader also hands over the lead and demotes a co-leader; anyone removes a member whose
    /// role number is higher than his own. The server checks the same rules.
    /// </summary>
    public MyVector memberMenu(Member m)
    {
        // The comparisons rely on a lower role number meaning a higher rank.
        var v = newMenu();
        var c = me;
        // The empty menu for the player himself means firing on his own row opens nothing.
        if (m.ID == c.charID) return v;
        if (c.role <= Member.CO_LEADER && m.role == Member.MEMBER) add(v, mResources.create_clan_co_leader, A_CLAN_CO_LEADER, m);
        if (c.role == Member.LEADER)
        {
            add(v, mResources.create_clan_leader, A_CLAN_LEADER, m);
            if (m.role == Member.CO_LEADER) add(v, mResources.disable_clan_mastership, A_CLAN_MEMBER, m);
        }
        // Strictly greater, so equals cannot remove each other: a co-leader gets this entry for
        // plain members but not for another co-leader or the leader.
        if (m.role > c.role) add(v, mResources.kick_clan_mem, A_CLAN_KICK, m);
        return v;
    }

    /// <summary>The clan actions of <see cref="perform"/>; false when the id is not one of them.</summary>
    private bool performClan(int idAction, object? p)
    {
        // A known id returns true even when its parameter has the wrong type: the command is then
        // used up without a request.
        switch (idAction)
        {
            case A_JOIN_CLAN:
                GameCanvas.endDlg();
                // The first argument is the kind of message: 0 sends chat text, 1 a request to the
                // clan, 2 a request to join the clan given by id. Arguments a kind does not use
                // are passed as null or -1.
                if (p is Clan jc) Service.gI().clanMessage(2, null, jc.ID);
                return true;
            case A_JOIN_CLAN_ASK:
                // Only asks for confirmation, with the clan's name put in place of "#"; the
                // request goes out when Yes performs A_JOIN_CLAN with the same clan.
                if (p is Clan ask)
                    GameCanvas.startYesNoDlg(mResources.do_u_want_join_clan.Replace("#", ask.name, StringComparison.Ordinal),
                        new Command(mResources.YES, this, A_JOIN_CLAN, ask), new Command(mResources.NO, this, A_CLOSE, null));
                return true;
            case A_VIEW_CLAN_MEMBER:
                if (p is not Clan vc) return true;
                InfoDlg.showWait();
                clanReport = mResources.PLEASEWAIT;
                Service.gI().clanMember(vc.ID);
                return true;
            case A_DONATE:
                if (p is ClanMessage dm) Service.gI().clanDonate(dm.id);
                return true;
            case A_JOIN_ACCEPT:
            case A_JOIN_REFUSE:
                // The answer is coded as 0 for accept and 1 for refuse.
                if (p is ClanMessage jm) Service.gI().joinClan(jm.id, idAction == A_JOIN_ACCEPT ? 0 : 1);
                return true;
            case A_CLAN_LEADER:
            case A_CLAN_CO_LEADER:
            case A_CLAN_MEMBER:
            case A_CLAN_KICK:
                // Sends the new role, or -1 to remove the member: A_CLAN_CO_LEADER gives 5002 -
                // 5001 = 1 and A_CLAN_MEMBER gives 2.
                if (p is Member rm) Service.gI().clanRemote(rm.ID, idAction == A_CLAN_KICK ? -1 : idAction - A_CLAN_LEADER);
                return true;
            case A_CLAN_CREATE:
                InfoDlg.showWait();
                // The first argument is the step: 1 starts creating a clan and 2 completes it with
                // emblem and name, 3 starts an emblem change and 4 completes it with emblem and
                // slogan. The starting steps have no emblem yet and pass -1.
                Service.gI().getClan(1, -1, null);
                return true;
            case A_CLAN_EMBLEM:
                InfoDlg.showWait();
                Service.gI().getClan(3, -1, null);
                return true;
            case A_CLAN_EMBLEM_PICK:
                if (p is not ClanEmblem e) return true;
                pickedEmblem = e.id;
                if (emblemAction == 1) input(mResources.input_clan_name_to_create, A_CLAN_NAME_OK);
                else input(mResources.input_clan_slogan, A_CLAN_SLOGAN_OK);
                return true;
            case A_CLAN_NAME_OK:
            {
                // Must run before the notice below, since typed() closes the open dialog and would
                // otherwise act on the notice.
                string name = typed();
                if (name.Length == 0) GameCanvas.startOKDlg(mResources.clan_name_blank);
                else
                {
                    InfoDlg.showWait();
                    Service.gI().getClan(2, pickedEmblem, name);
                }
                return true;
            }
            case A_CLAN_SLOGAN_OK:
            {
                string slogan = typed();
                if (slogan.Length == 0) GameCanvas.startOKDlg(mResources.clan_slogan_blank);
                else Service.gI().getClan(4, pickedEmblem, slogan);
                return true;
            }
            case A_CLAN_SEARCH:
                input(mResources.input_clan_name, A_CLAN_SEARCH_OK);
                return true;
            case A_CLAN_SEARCH_OK:
            {
                string text = typed();
                clanReport = mResources.findingClan;
                isSearchClan = true;
                isViewMember = isViewMyMember = false;
                // Drops the earlier results so that the rebuild shows the searching line; it runs
                // before the request, so the player sees the change without waiting for the
                // answer.
                clans = null;
                initTabClans();
                Service.gI().searchClan(text);
                return true;
            }
            case A_CLAN_CHAT:
                input(mResources.chat_clan, A_CLAN_CHAT_OK);
                return true;
            case A_CLAN_CHAT_OK:
            {
                string text = typed();
                // An empty chat line is dropped without a notice, unlike an empty clan name or
                // slogan.
                if (text.Length > 0) Service.gI().clanMessage(0, text, -1);
                return true;
            }
            case A_CLAN_REQUEST:
                Service.gI().clanMessage(1, null, -1);
                return true;
            case A_CLAN_VIEW_MEMBERS:
                isViewMyMember = true;
                isSearchClan = isViewMember = false;
                initTabClans();
                return true;
            case A_CLAN_VIEW_BOARD:
                // With all three flags down, setTabClans falls through to the board.
                isViewMyMember = isSearchClan = isViewMember = false;
                initTabClans();
                return true;
            case A_CLAN_LEAVE:
                GameCanvas.startYesNoDlg(mResources.leaveClan[0] + " " + mResources.leaveClan[1] + "?", new Command(mResources.YES, this, A_CLAN_LEAVE_OK, null),
                    new Command(mResources.NO, this, A_CLOSE, null));
                return true;
            case A_CLAN_LEAVE_OK:
                GameCanvas.endDlg();
                Service.gI().leaveClan();
                return true;
        }
        return false;
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    private static string roleName(int role) => role switch
    {
        Member.LEADER => mResources.clan_leader,
        Member.CO_LEADER => mResources.clan_coleader,
        _ => mResources.member,
    };

    private void paintClans(mGraphics g)
    {
        // Taken once per paint, in seconds, so that the ages of all messages are measured from the
        // same moment.
        long now = Host.Clock.WallMillis / 1000;
        int h = ITEM_HEIGHT, top = cmy, bottom = cmy + hScroll;
        for (int i = 0; i < clanRows.Count; i++)
        {
            int y = i * h;
            // Skips rows outside the scrolled window. With a row height of 38 and a scroll of 100,
            // row 1 (38 to 76) is skipped and row 2 (76 to 114) is drawn, partly cut off.
            if (y + h < top || y > bottom) continue;
            rowBack(g, i, h);
            var row = clanRows[i];
            switch (row.Kind)
            {
                case ClanRowKind.Header when row.Data is Clan c:
                    ClanEmblems.draw(g, c.imgID, h / 2, y + h / 2);
                    mFont.tahoma_7b_red.drawString(g, c.name, h + 2, y + 2, mFont.LEFT);
                    plain.drawString(g, mResources.member + " " + c.currMember + "/" + c.maxMember + "  " + mResources.level + " " + c.level, h + 2, y + 14, mFont.LEFT);
                    mFont.tahoma_7_grey.drawString(g, clip(c.slogan, wScroll - h - 6), h + 2, y + 26, mFont.LEFT);
                    break;
                case ClanRowKind.Action:
                    g.setColor(CellFill);
                    g.fillRect(4, y + 5, h - 10, h - 10);
                    g.setColor(FrameBand);
                    g.fillRect(h / 2 - 5, y + h / 2 - 1, 8, 2);
                    // The horizontal bar is common to both action rows; creation adds the vertical
                    // one, which turns it into a plus.
                    if (row.Action == A_CLAN_CREATE) g.fillRect(h / 2 - 2, y + h / 2 - 4, 2, 8);
                    dark.drawString(g, row.Text, h + 2, y + 13, mFont.LEFT);
                    break;
                case ClanRowKind.Info:
                    mFont.tahoma_7_grey.drawString(g, clip(row.Text, wScroll - 12), wScroll / 2, y + 13, mFont.CENTER);
                    break;
                case ClanRowKind.ClanEntry when row.Data is Clan c:
                    ClanEmblems.draw(g, c.imgID, h / 2, y + h / 2);
                    dark.drawString(g, c.name, h + 2, y + 2, mFont.LEFT);
                    plain.drawString(g, mResources.clan_leader + ": " + c.leaderName, h + 2, y + 14, mFont.LEFT);
                    mFont.tahoma_7_blue.drawString(g, c.currMember + "/" + c.maxMember + "  " + c.powerPoint, h + 2, y + 26, mFont.LEFT);
                    break;
                case ClanRowKind.MemberEntry when row.Data is Member m:
                    paintPortrait(g, m.head, 4, y + 2);
                    (m.ID == me.charID ? mFont.tahoma_7b_blue : dark).drawString(g, m.name, h + 2, y + 2, mFont.LEFT);
                    paintNameTick(g, dark, m.name, h + 2, y + 2, m.ID);
                    (m.role == Member.LEADER ? mFont.tahoma_7b_red : m.role == Member.CO_LEADER ? mFont.tahoma_7_orange : plain)
                        .drawString(g, roleName(m.role), h + 2, y + 14, mFont.LEFT);
                    mFont.tahoma_7_blue.drawString(g, m.powerPoint, wScroll - 6, y + 14, mFont.RIGHT);
                    mFont.tahoma_7_grey.drawString(g, clip(mResources.join_date + " " + m.joinTime, wScroll - h - 8), h + 2, y + 26, mFont.LEFT);
                    break;
                case ClanRowKind.Message when row.Data is ClanMessage cm:
                    paintMessage(g, cm, y, h, now);
                    break;
            }
        }
    }

    /// <summary>
    /// Draws one board entry inside its row: name and age on the first line, and below it what the
    /// message type calls for.
    /// </summary>
    private void paintMessage(mGraphics g, ClanMessage cm, int y, int h, long now)
    {
        var nameFont = cm.role == Member.LEADER ? mFont.tahoma_7b_red : cm.role == Member.CO_LEADER ? mFont.tahoma_7b_blue : dark;
        nameFont.drawString(g, cm.playerName, 4, y + 1, mFont.LEFT);
        paintNameTick(g, nameFont, cm.playerName, 4, y + 1, cm.playerId);
        mFont.tahoma_7_grey.drawString(g, ClanMessage.ago(cm.time, now), wScroll - 6, y + 1, mFont.RIGHT);
        switch (cm.type)
        {
            case ClanMessage.TYPE_CHAT:
            {
                var f = cm.color switch { 1 => mFont.tahoma_7_blue, 2 => mFont.tahoma_7_red, 3 => mFont.tahoma_7_green2, _ => plain };
                for (int l = 0; l < cm.chat.Length && l < 2; l++)
                {
                    string line = cm.chat[l];
                    // The row has room for two lines, so a longer message gets an ellipsis on the
                    // second; paintClanDetail shows the whole text when the row is selected.
                    if (l == 1 && cm.chat.Length > 2) line = clip(line + " …", wScroll - 10);
                    f.drawString(g, line, 6, y + 13 + l * 12, mFont.LEFT);
                }
                break;
            }
            case ClanMessage.TYPE_DONATE:
            {
                mFont.tahoma_7_orange.drawString(g, mResources.request_pea + "  " + cm.recieve + "/" + cm.maxCap, 6, y + 13, mFont.LEFT);
                int bw = wScroll - 70;
                g.setColor(RowLine);
                g.fillRect(6, y + 29, bw, 4);
                g.setColor(0x4FA34A);
                // The check avoids a division by zero and an invalid clamp range, and the clamp
                // keeps the fill inside its track. With bw 100, 3 of 5 received fills 60 pixels.
                if (cm.maxCap > 0) g.fillRect(6, y + 29, bw * Math.Clamp(cm.recieve, 0, cm.maxCap) / cm.maxCap, 4);
                if (cm.option != null) paintButton(g, cm.option[0], wScroll - 58, y + 21);
                break;
            }
            case ClanMessage.TYPE_JOIN:
                mFont.tahoma_7_green2.drawString(g, mResources.request_join_clan, 6, y + 13, mFont.LEFT);
                if (cm.option is { Length: 2 })
                {
                    // The buttons are 48 wide, so starting 50 pixels apart leaves a gap of 2. Both
                    // captions are read, hence the check for exactly two options.
                    paintButton(g, cm.option[1], wScroll - 58, y + 21);
                    paintButton(g, cm.option[0], wScroll - 108, y + 21);
                }
                break;
        }
    }

    /// <summary>
    /// Draws the picture of a button only; the command itself comes from the row's menu in
    /// doFireClanOption.
    /// </summary>
    private void paintButton(mGraphics g, string caption, int x, int y)
    {
        g.setColor(FrameBand);
        g.fillRect(x, y, 48, 14);
        g.setColor(SelectFill);
        g.fillRect(x + 1, y + 1, 46, 12);
        dark.drawString(g, caption, x + 24, y + 2, mFont.CENTER);
    }

    /// <summary>The red dot of unseen clan messages on the clan tab.</summary>
    private static void paintNewMark(mGraphics g, int x, int y)
    {
        g.setColor(0xFFFFFF);
        g.fillRect(x - 1, y - 1, 7, 7);
        g.setColor(0xD9412B);
        g.fillRect(x, y, 5, 5);
    }

    /// <summary>A character's head for a list row: the first frame of its head part, or a plain face.</summary>
    private static void paintPortrait(mGraphics g, int head, int x, int y)
    {
        g.setColor(CellFill);
        g.fillRect(x, y, 26, 26);
        // A missing part and a part without frames both lead to the plain face.
        if (Char.partOf(head)?.pi is { Length: > 0 } pi) SmallImage.drawSmallImage(g, pi[0].id, x + 13, y + 13, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        else
        {
            g.setColor(0xE8B98A);
            g.fillRect(x + 7, y + 6, 12, 14);
        }
    }

    /// <summary>
    /// Shortens a text until it fits the width with an ellipsis. It measures with tahoma_7 whatever
    /// font the caller draws with, and keeps at least one character, so a very narrow width can
    /// still be exceeded.
    /// </summary>
    private static string clip(string s, int w)
    {
        var f = mFont.tahoma_7;
        if (f == null || f.getWidth(s) <= w) return s;
        while (s.Length > 1 && f.getWidth(s + "…") > w) s = s[..^1];
        return s + "…";
    }

    /// <summary>The selected board entry in full beside the panel.</summary>
    private void paintClanDetail(mGraphics g, int x)
    {
        if (!isClanTabShowing || selected < 0 || selected >= clanRows.Count || clanRows[selected].Data is not ClanMessage { type: ClanMessage.TYPE_CHAT } cm) return;
        // Up to two lines already appear in the row itself, so the box would add nothing.
        if (cm.chat.Length <= 2) return;
        int w = Math.Min(170, GameCanvas.w - x - 4);
        // Too little room beside the panel means no box: on a screen 320 wide, x = 180 leaves 136
        // and is drawn, while x = 240 leaves 76 and is not.
        if (w < 80) return;
        // The chat lines were broken for another width, so they are joined and split again for
        // this box, less a margin of 6 on each side.
        var lines = mFont.tahoma_7_white.splitFontArray(string.Join(" ", cm.chat), w - 12);
        // 20 pixels for the name line plus 11 for each text line, so 4 lines give a height of 64.
        int h = 20 + lines.Length * 11;
        g.setColor(SelectEdge);
        g.fillRect(x, 4, w, h);
        g.setColor(DetailFill);
        g.fillRect(x + 1, 5, w - 2, h - 2);
        mFont.tahoma_7b_yellow.drawString(g, cm.playerName, x + 6, 8, mFont.LEFT);
        for (int i = 0; i < lines.Length; i++) mFont.tahoma_7_white.drawString(g, lines[i], x + 6, 20 + i * 11, mFont.LEFT);
    }
}

/// <summary>Clan emblems: asked from the server once, drawn from their first picture, a plain shield until then.</summary>
public static class ClanEmblems
{
    /// <summary>
    /// Ids already requested. Since draw runs on each paint, this is what keeps a missing picture
    /// from being requested every frame.
    /// </summary>
    private static readonly HashSet<int> asked = [];

    /// <summary>Asks for an emblem's pictures unless they are known or on their way.</summary>
    public static void prepare(int id)
    {
        // The order matters: Add comes last, so an id is recorded only when its request really
        // follows, and it returns false for an id recorded before.
        if (id < 0 || Controller.clanImages.ContainsKey("c" + id) || !asked.Add(id)) return;
        Service.gI().clanImage(id);
    }

    public static void draw(mGraphics g, int id, int cx, int cy)
    {
        // An entry without pictures also falls through to the shield; prepare then sends nothing,
        // because the key is known.
        if (Controller.clanImages.TryGetValue("c" + id, out var img) && img.idImage.Length > 0)
        {
            SmallImage.drawSmallImage(g, img.idImage[0], cx, cy, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            return;
        }
        prepare(id);
        g.setColor(0x8A2B1E);
        g.fillRect(cx - 8, cy - 9, 16, 14);
        g.fillRect(cx - 5, cy + 5, 10, 3);
        g.setColor(0xE9C35A);
        g.fillRect(cx - 2, cy - 6, 4, 10);
    }

    /// <summary>
    /// Lets ids be requested again, though pictures already in Controller.clanImages still count as
    /// known.
    /// </summary>
    public static void reset() => asked.Clear();
}
