/*
 * Fills the panel with one social list at a time and turns the chosen row into a menu or a
 * request. performSocial asks the server for a list; the matching setType method copies the reply
 * into its field and passes through openSocial, which sets the type, tab caption, row height and
 * row count. From then on type and selected decide what doFireSocial offers, and the action ids it
 * puts in the menu lead back to performSocial. News skips the request and is read straight from
 * GameInfo.vGameInfo. The row count is worked out in the setType methods, refreshSocial,
 * doFireSocial and paintSocial separately, so they must agree.
 */
namespace Sen.Client;

/// <summary>The social screens of the panel: friends and enemies with their online state, rankings, achievements
/// and the news. The lists come from the server; each entry's menu is a request.</summary>
public partial class Panel
{
    /// <summary>
    /// The ids share one number range with the other actions of the class, such as the shop's 10012
    /// to 10022, and performSocial claims whatever id it matches, so a new one must be unused
    /// elsewhere in the class.
    /// </summary>
    public const int A_CHAT_PLAYER = 8001, A_FRIEND_REMOVE = 8002, A_FRIEND_ADD = 8003, A_ENEMY_REVENGE = 10000, A_ENEMY_REMOVE = 10001,
        A_ARCHIVEMENT_RECEIVE = 10040, A_OPEN_FRIENDS = 10041, A_OPEN_ENEMIES = 10042, A_OPEN_TOP = 10043, A_OPEN_ARCHIVEMENT = 10044,
        A_OPEN_NEWS = 10045, A_ADD_FRIEND_NAME = 10046, A_ADD_FRIEND_NAME_OK = 10047;

    public readonly List<SocialEntry> vFriend = [], vEnemy = [];
    public readonly List<TopInfo> vTop = [];
    public readonly List<Archivement> vArchivement = [];
    public string topName = "";
    public int topKind;
    /// <summary>The news item open in the reading view.</summary>
    public GameInfo? infoSub;
    /// <summary>
    /// Holds the text already wrapped for the panel width, one element per row; it is rebuilt only
    /// when an item is opened.
    /// </summary>
    private string[] infoSubLines = [];

    /// <summary>The social rows of the tools tab, after the panel's own.</summary>
    private static string[] SocialToolRows =>
        [mResources.friend, mResources.enemy, "Xếp hạng", "Thành tích", mResources.gameInfo];

    /// <summary>
    /// Runs parallel to SocialToolRows: the position of a caption there picks the action here, so
    /// row 2, the rankings, gives A_OPEN_TOP. Adding or moving a row means changing both.
    /// </summary>
    private static readonly int[] SocialToolActions = [A_OPEN_FRIENDS, A_OPEN_ENEMIES, A_OPEN_TOP, A_OPEN_ARCHIVEMENT, A_OPEN_NEWS];

    /// <summary>
    /// The list passed in must not be vFriend itself, because the field is cleared before the copy;
    /// the same holds for the other setters that take a list. Three friends give four rows, and an
    /// empty list still has one.
    /// </summary>
    public void setTypeFriend(List<SocialEntry> list)
    {
        vFriend.Clear();
        vFriend.AddRange(list);
        // The last row befriends a character by name.
        openSocial(TYPE_FRIEND, [["Bạn", "bè"]], vFriend.Count + 1);
    }

    public void setTypeEnemy(List<SocialEntry> list)
    {
        vEnemy.Clear();
        vEnemy.AddRange(list);
        openSocial(TYPE_ENEMY, [["Kẻ", "thù"]], vEnemy.Count);
    }

    /// <summary>
    /// An empty title is allowed: socialTitle then falls back to a fixed caption.
    /// </summary>
    public void setTypeTop(int kind, string title, List<TopInfo> list)
    {
        topKind = kind;
        topName = title;
        vTop.Clear();
        vTop.AddRange(list);
        openSocial(TYPE_TOP, [["Xếp", "hạng"]], vTop.Count);
    }

    public void setTypeArchivement(List<Archivement> list)
    {
        vArchivement.Clear();
        vArchivement.AddRange(list);
        openSocial(TYPE_ARCHIVEMENT, [["Thành", "tích"]], vArchivement.Count);
    }

    public void setTypeGameInfo()
    {
        openSocial(TYPE_GAMEINFO, [["Tin", "tức"]], GameInfo.vGameInfo.Count);
    }

    /// <summary>One news item to read; opening it marks it read in the record store.</summary>
    public void setTypeGameSubInfo(GameInfo info)
    {
        infoSub = info;
        // The flag is checked first so that the store is written only on the first opening, not on
        // each reading.
        if (!info.hasRead)
        {
            info.hasRead = true;
            Rms.saveRMSInt(info.key, 1);
        }
        // Without a loaded font the width can't be measured, so the text is split at its own line
        // breaks only.
        infoSubLines = (mFont.tahoma_7 is { } f ? f.splitFontArray(info.content, WIDTH_PANEL - 20) : info.content.Split('\n'));
        openSocial(TYPE_GAMEINFOSUB, [["Tin", "tức"]], infoSubLines.Length);
        // openSocial has just set the height to 30 for ordinary rows, so the text height must be
        // set after it and the list set up again. Forty lines then span 480 pixels instead of
        // 1200.
        ITEM_HEIGHT = 12;
        setList(infoSubLines.Length);
    }

    private void openSocial(int t, string[][] tabs, int rows)
    {
        // Must be read before type is overwritten, or the comparison would always match.
        // setType(0) is thus skipped when the same screen is already open and merely gets new
        // data.
        bool wasShowing = isShow && type == t;
        type = t;
        currentTabName = tabs;
        dualPanelMode = DUAL_PANEL_NONE;
        if (!wasShowing) setType(0);
        ITEM_HEIGHT = 30;
        setList(rows);
    }

    /// <summary>A social list changed while open: its rows are counted again.</summary>
    public void refreshSocial()
    {
        // The reading view, like any type not named here, keeps the length it has.
        int n = type switch
        {
            TYPE_FRIEND => vFriend.Count + 1,
            TYPE_ENEMY => vEnemy.Count,
            TYPE_TOP => vTop.Count,
            TYPE_ARCHIVEMENT => vArchivement.Count,
            TYPE_GAMEINFO => GameInfo.vGameInfo.Count,
            _ => currentListLength,
        };
        // The selection is saved before the list is set up again and then capped to the last row:
        // row 5 with four rows left becomes 3, and an empty list gives -1, which doFireSocial
        // ignores.
        int keep = selected;
        setList(n);
        selected = Math.Min(keep, n - 1);
    }

    private static bool isSocialType(int t) => t is TYPE_FRIEND or TYPE_ENEMY or TYPE_TOP or TYPE_ARCHIVEMENT or TYPE_GAMEINFO or TYPE_GAMEINFOSUB;

    private string? socialTitle() => type switch
    {
        TYPE_FRIEND => mResources.friend,
        TYPE_ENEMY => mResources.enemy,
        TYPE_TOP => topName.Length > 0 ? topName : "Xếp hạng",
        TYPE_ARCHIVEMENT => "Thành tích",
        TYPE_GAMEINFO => mResources.gameInfo,
        TYPE_GAMEINFOSUB => infoSub?.title ?? mResources.gameInfo,
        _ => null,
    };

    /// <summary>Fire on a tools row past the panel's own: the social lists, asked from the server.</summary>
    private void doFireSocialTool(int row)
    {
        // The row counts from zero at the first social row, so the caller has to take off the
        // panel's own rows first.
        if (row < 0 || row >= SocialToolActions.Length) return;
        perform(SocialToolActions[row], null);
    }

    private void doFireSocial()
    {
        if (selected < 0) return;
        var v = newMenu();
        switch (type)
        {
            // The three friend cases depend on their order. With three friends, rows 0 to 2 open a
            // menu, row 3 asks for a name, and anything beyond falls to the last case and does
            // nothing.
            case TYPE_FRIEND when selected < vFriend.Count:
            {
                var f = vFriend[selected];
                add(v, mResources.chat_player, A_CHAT_PLAYER, f);
                add(v, mResources.DELETE, A_FRIEND_REMOVE, f);
                addTeleportEntry(v, f.charId);
                break;
            }
            case TYPE_FRIEND when selected == vFriend.Count:
                perform(A_ADD_FRIEND_NAME, null);
                return;
            case TYPE_FRIEND:
                return;
            case TYPE_ENEMY when selected < vEnemy.Count:
            {
                var e = vEnemy[selected];
                add(v, mResources.REVENGE, A_ENEMY_REVENGE, e);
                add(v, mResources.DELETE, A_ENEMY_REMOVE, e);
                break;
            }
            case TYPE_ARCHIVEMENT when selected < vArchivement.Count:
            {
                var a = vArchivement[selected];
                // Only a finished achievement not yet collected gets an entry. The menu carries
                // the row index rather than the object, since the request names the achievement by
                // its position; vArchivement must therefore keep the order it came in.
                if (a.isFinish && !a.isRecieve) add(v, mResources.receive_upper, A_ARCHIVEMENT_RECEIVE, selected);
                break;
            }
            case TYPE_GAMEINFO when selected < GameInfo.vGameInfo.Count:
                setTypeGameSubInfo(GameInfo.vGameInfo[selected]);
                return;
            // Firing on any line of the text goes back to the news list, which also restores the
            // row height of 30.
            case TYPE_GAMEINFOSUB:
                setTypeGameInfo();
                return;
        }
        // Rankings have no case above, and some rows add no entry, so an empty menu is not opened.
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>The social actions of <see cref="perform"/>; false when the id is not one of them.</summary>
    private bool performSocial(int idAction, object? p)
    {
        switch (idAction)
        {
            case A_OPEN_FRIENDS:
                InfoDlg.showWait();
                // The first argument picks the operation: 0 asks for the list, 1 adds and 2
                // removes. For enemies 1 is revenge instead. The list request concerns no single
                // player and passes -1.
                Service.gI().friend(0, -1);
                return true;
            case A_OPEN_ENEMIES:
                InfoDlg.showWait();
                Service.gI().enemy(0, -1);
                return true;
            case A_OPEN_TOP:
                InfoDlg.showWait();
                Service.gI().sendTop(mResources.power, 0);
                return true;
            case A_OPEN_ARCHIVEMENT:
                InfoDlg.showWait();
                Service.gI().getArchivemnt(-1);
                return true;
            case A_OPEN_NEWS:
                setTypeGameInfo();
                return true;
            // The type test is part of the case, so a matching id with a wrong or null parameter
            // ends in false, as if the id were unknown.
            case A_CHAT_PLAYER when p is SocialEntry f:
                ChatTextField.gI().startChat(GameScr.gI(), mResources.chat_with + " " + f.name);
                hide();
                return true;
            case A_FRIEND_REMOVE when p is SocialEntry f:
                Service.gI().friend(2, f.charId);
                return true;
            case A_FRIEND_ADD when p is SocialEntry f:
                Service.gI().friend(1, f.charId);
                return true;
            case A_ADD_FRIEND_NAME:
                input(mResources.make_friend, A_ADD_FRIEND_NAME_OK);
                return true;
            case A_ADD_FRIEND_NAME_OK:
            {
                string name = typed();
                // An empty name sends nothing, yet the action still counts as handled.
                if (name.Length > 0) Service.gI().addFriend(name);
                return true;
            }
            case A_ENEMY_REVENGE when p is SocialEntry e:
                Service.gI().enemy(1, e.charId);
                hideNow();
                return true;
            case A_ENEMY_REMOVE when p is SocialEntry e:
                InfoDlg.showWait();
                Service.gI().enemy(2, e.charId);
                return true;
            case A_ARCHIVEMENT_RECEIVE when p is int index:
                Service.gI().getArchivemnt(index);
                return true;
        }
        return false;
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    private void paintSocial(mGraphics g)
    {
        // Rows are placed at i * h in list coordinates, so the visible window runs from cmy to cmy
        // + hScroll. With h 30, cmy 100 and hScroll 150, rows 3 to 8 are painted: row 2 ends at
        // 90, and row 9 starts at 270, past 250.
        int h = ITEM_HEIGHT, top = cmy, bottom = cmy + hScroll;
        switch (type)
        {
            case TYPE_FRIEND:
            case TYPE_ENEMY:
            {
                var list = type == TYPE_FRIEND ? vFriend : vEnemy;
                int extra = type == TYPE_FRIEND ? 1 : 0;
                // In an empty friend list the add row takes the top, so the message moves down one
                // row, to 40 instead of 10 at a height of 30.
                if (list.Count == 0) mFont.tahoma_7_grey.drawString(g, type == TYPE_FRIEND ? mResources.no_friend : mResources.no_enemy, wScroll / 2, extra * h + 10, mFont.CENTER);
                if (extra == 1)
                {
                    // The add row follows the last friend, at the index doFireSocial tests for.
                    // Its plus sign is two crossed bars centred in the square, around 15 when h is
                    // 30.
                    int y = list.Count * h;
                    rowBack(g, list.Count, h);
                    g.setColor(CellFill);
                    g.fillRect(4, y + 4, h - 8, h - 8);
                    g.setColor(FrameBand);
                    g.fillRect(h / 2 - 4, y + h / 2 - 1, 8, 2);
                    g.fillRect(h / 2 - 1, y + h / 2 - 4, 2, 8);
                    dark.drawString(g, mResources.make_friend, h + 4, y + 9, mFont.LEFT);
                }
                for (int i = 0; i < list.Count; i++)
                {
                    int y = i * h;
                    if (y + h < top || y > bottom) continue;
                    rowBack(g, i, h);
                    var f = list[i];
                    paintPortrait(g, f.head, 2, y + 2);
                    dark.drawString(g, f.name, 32, y + 3, mFont.LEFT);
                    paintNameTick(g, dark, f.name, 32, y + 3, f.charId);
                    mFont.tahoma_7_blue.drawString(g, f.power, wScroll - 6, y + 3, mFont.RIGHT);
                    g.setColor(f.isOnline ? 0x3FB43A : 0x9A8F80);
                    g.fillRect(wScroll - 12, y + 18, 7, 7);
                    (f.isOnline ? mFont.tahoma_7_green2 : mFont.tahoma_7_grey).drawString(g, f.isOnline ? mResources.is_online : mResources.is_offline, wScroll - 16, y + 15, mFont.RIGHT);
                }
                break;
            }
            case TYPE_TOP:
                for (int i = 0; i < vTop.Count; i++)
                {
                    int y = i * h;
                    if (y + h < top || y > bottom) continue;
                    rowBack(g, i, h);
                    // The first three ranks stand out in red, and the player's own entry in blue,
                    // recognised by character id and not by name.
                    var t = vTop[i];
                    (t.rank <= 3 ? mFont.tahoma_7b_red : dark).drawString(g, t.rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 14, y + 9, mFont.CENTER);
                    paintPortrait(g, t.headID, 28, y + 2);
                    (t.pId == me.charID ? mFont.tahoma_7b_blue : dark).drawString(g, t.name, 58, y + 3, mFont.LEFT);
                    paintNameTick(g, dark, t.name, 58, y + 3, t.pId);
                    mFont.tahoma_7_blue.drawString(g, t.info, 58, y + 15, mFont.LEFT);
                    mFont.tahoma_7_grey.drawString(g, t.info2, wScroll - 6, y + 15, mFont.RIGHT);
                }
                break;
            case TYPE_ARCHIVEMENT:
                for (int i = 0; i < vArchivement.Count; i++)
                {
                    int y = i * h;
                    if (y + h < top || y > bottom) continue;
                    rowBack(g, i, h);
                    var a = vArchivement[i];
                    (a.isFinish ? dark : mFont.tahoma_7_grey).drawString(g, clip(a.info1, wScroll - 60), 6, y + 3, mFont.LEFT);
                    mFont.tahoma_7_orange.drawString(g, a.info2, 6, y + 15, mFont.LEFT);
                    // Collected is tested before finished, as a collected achievement may have
                    // both flags set; an unfinished one shows no state.
                    var state = a.isRecieve ? mResources.received : a.isFinish ? mResources.receive_upper : "";
                    (a.isRecieve ? mFont.tahoma_7_grey : mFont.tahoma_7_green2).drawString(g, state, wScroll - 6, y + 9, mFont.RIGHT);
                }
                break;
            case TYPE_GAMEINFO:
            {
                var list = GameInfo.vGameInfo;
                for (int i = 0; i < list.Count; i++)
                {
                    int y = i * h;
                    if (y + h < top || y > bottom) continue;
                    rowBack(g, i, h);
                    var n = list[i];
                    if (!n.hasRead)
                    {
                        g.setColor(0xD9412B);
                        g.fillRect(5, y + 12, 5, 5);
                    }
                    (n.hasRead ? plain : dark).drawString(g, clip(n.title, wScroll - 20), 14, y + 9, mFont.LEFT);
                }
                break;
            }
            case TYPE_GAMEINFOSUB:
                // The lines rely on the height of 12 set when the item was opened, and are drawn
                // without the window test used for the other lists.
                for (int i = 0; i < infoSubLines.Length; i++) plain.drawString(g, infoSubLines[i], 6, i * h + 2, mFont.LEFT);
                break;
        }
    }
}
