/*
 * Turns a chosen command into its effect: a Command built with the canvas as listener carries an
 * action id and an untyped parameter, and perform switches on the id to send a request through
 * Service, change the screen or open another dialog. Longer exchanges are chained by ids, each
 * step building the Command for the next, as 88836 leads to 888361 and 88839 to 888391. Typed
 * text, the menu selection and the focused NPC are shared state read when the action runs, not
 * when its command was built.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public partial class GameCanvas
{
    /// <summary>Every action id the canvas handles; anything else does nothing.</summary>
    public static readonly int[] ActionIds =
    [
        999, 8881, 8882, 8884, 8885, 8886, 8887, 8888, 8889, 9000, 9999, 88810, 88811, 88814, 88817, 88818, 88819,
        88820, 88821, 88822, 88823, 88824, 88825, 88826, 88827, 88828, 88829, 88836, 88837, 88839, 888361, 888391,
        888392, 888393, 888394, 888395, 888396, 101023, 101024, 101025,
    ];

    /// <summary>The typed text of the input dialog.</summary>
    private static string typedText() => inputDlg?.tfInput.getText() ?? "";

    /// <summary>The selected entry of the open menu.</summary>
    private static int selectedEntry() => menu.menuSelectedItem;

    /// <summary>A PIN of exactly six digits, or null.</summary>
    public static int? parsePin(string? text)
    {
        // Null becomes an empty text and fails the length test; outer spaces are dropped first, so
        // " 123456 " passes.
        var t = (text ?? "").Trim();
        if (t.Length != 6) return null;
        foreach (char c in t)
        {
            // Compares with ASCII digits because char.IsDigit also accepts digits of other
            // scripts, on which int.Parse throws.
            if (c is < '0' or > '9') return null;
        }
        // Six digits give at most 999999, so this cannot overflow. Leading zeros vanish: "001234"
        // gives 1234 and "000000" gives 0, so callers must test for null, not for zero.
        return int.Parse(t, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Opens a link through the platform when it is an absolute http or https address.</summary>
    public static bool openLink(object? p)
    {
        var s = p as string ?? p?.ToString();
        if (string.IsNullOrWhiteSpace(s) || !Uri.TryCreate(s.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("link refused: not an http or https address");
            return false;
        }
        return Host.Links.Open(uri);
    }

    /// <summary>
    /// The type of p depends on who built the command, so the cases test it before use. An id
    /// without a case falls through silently.
    /// </summary>
    public void perform(int idAction, object? p)
    {
        var svc = Service.gI();
        switch (idAction)
        {
            case 999:
                endDlg();
                break;
            case 8881:
                openLink(p);
                // Closes the dialog whether or not the link opened. Unlike endDlg, this leaves an
                // InfoDlg banner showing.
                currentDialog = null;
                break;
            case 8882:
                InfoDlg.hide();
                endDlg();
                // 8882 is the button action of startOKDlg, startWaitDlg and showMessage, so
                // closing one of those boxes also clears this flag; doResetToLoginScr sets it
                // again.
                ServerListScreen.isAutoConect = false;
                ServerListScreen.countDieConnect = 0;
                break;
            case 8884:
                endDlg();
                (loginScr ??= new LoginScr()).switchToMe();
                break;
            case 8885:
                GameMidlet.instance?.exit();
                break;
            case 8886:
                endDlg();
                if (p is string friend) svc.addFriend(friend);
                break;
            case 8887:
                endDlg();
                if (asInt(p) is int pa) svc.addPartyAccept(pa);
                break;
            case 8888:
                if (asInt(p) is int pc) svc.addPartyCancel(pc);
                endDlg();
                break;
            case 8889:
                endDlg();
                if (p is string pl) svc.acceptPleaseParty(pl);
                break;
            case 9000:
                endDlg();
                GameScr.onDataDownloaded();
                ServerListScreen.bigOk = true;
                ServerListScreen.loadScreen = true;
                if (currentScreen is not LoginScr) serverScreen?.switchToMe2();
                break;
            case 9999:
                endDlg();
                // Returns at once when the main session is already connected, so the login below
                // then uses the open session.
                connect();
                svc.setClientType();
                (loginScr ??= new LoginScr()).doLogin();
                break;
            case 88810:
                endDlg();
                if (asInt(p) is int trade) svc.acceptInviteTrade(trade);
                break;
            case 88811:
                endDlg();
                svc.cancelInviteTrade();
                break;
            case 88814:
                endDlg();
                // Must follow endDlg, which would clear the wait dialog again.
                startWaitDlg();
                if (p is IReadOnlyList<Item> items) svc.crystalCollectLock(items);
                break;
            case 88817:
            case 88822:
                if (focusedNpc() is { } n1)
                {
                    ChatPopup.emptyBubble(n1);
                    Log.Debug("menuid: " + selectedEntry());
                    svc.menu(n1.templateId, selectedEntry(), 0);
                }
                break;
            case 88818:
                if (asInt(p) is int box) svc.textBoxId((short)box, typedText());
                endDlg();
                break;
            case 88819:
                if (asInt(p) is int mid) svc.menuId((short)mid);
                break;
            case 88820:
                // The loop skips entry 0 and numbers the rest from zero: captions [T, A, B] give A
                // with parameter 0 and B with parameter 1. With fewer than two captions, or
                // another type, the action acts as 88817.
                if (p is string[] captions && captions.Length > 1)
                {
                    var items2 = new MyVector();
                    for (int i = 1; i < captions.Length; i++) items2.addElement(new Command(captions[i], this, 88821, i - 1));
                    menu.startAt(items2, 3);
                }
                else
                {
                    perform(88817, p);
                }
                break;
            case 88821:
                if (focusedNpc() is { } n2)
                {
                    ChatPopup.emptyBubble(n2);
                    // The parameter, numbered under 88820, goes where 88817 sends the selected
                    // entry, and the menu's present selection goes third. A parameter that is no
                    // integer counts as entry 0.
                    svc.menu(n2.templateId, asInt(p) ?? 0, selectedEntry());
                }
                break;
            case 88823: showMessage(mResources.SENTMSG, mResources.OK, wait: false); break;
            case 88824: showMessage(mResources.NOSENDMSG, mResources.OK, wait: false); break;
            case 88825: showMessage(mResources.sendMsgSuccess, mResources.CANCEL, wait: true); break;
            case 88826: showMessage(mResources.cannotSendMsg, mResources.CANCEL, wait: true); break;
            case 88827: showMessage(mResources.sendGuessMsgSuccess, mResources.OK, wait: false); break;
            case 88828: showMessage(mResources.sendMsgFail, mResources.OK, wait: false); break;
            case 88829:
            {
                var name = typedText();
                // An empty name sends nothing and leaves the dialog open for another try.
                if (name.Length > 0)
                {
                    svc.changeName(name, asInt(p) ?? 0);
                    // 1000 / 20 gives 50, the number of fixed steps in one second.
                    InfoDlg.show(mResources.PLEASEWAIT, null, 1000 / (int)FrameLoop.FixedStepMs);
                    // While this is set, keyPressedz and pointerPressed return without recording
                    // the press.
                    InfoDlg.isLock = true;
                }
                break;
            }
            case 88836:
                if (inputDlg != null)
                {
                    // The input dialog is shared, so text left from an earlier use is removed
                    // first.
                    inputDlg.tfInput.setText("");
                    inputDlg.tfInput.setIputType(TField.INPUT_TYPE_NUMERIC);
                    inputDlg.tfInput.setMaxTextLenght(6);
                    inputDlg.show(mResources.INPUT_PRIVATE_PASS, new Command(mResources.ACCEPT, this, 888361, null), TField.INPUT_TYPE_NUMERIC);
                    inputDlg.left = new Command(mResources.CLOSE, this, 8882, null);
                }
                break;
            case 88837:
            {
                var pin = parsePin(typedText());
                // Closes the input dialog before the alert may open; the other way round endDlg
                // would remove the alert.
                endDlg();
                if (pin is int v) svc.openLockAccProtect(v);
                else startOKDlg(mResources.ALERT_PRIVATE_PASS_1);
                break;
            }
            case 88839:
            {
                var text = typedText().Trim();
                endDlg();
                // Checked before asking, so the question appears only for a well-formed PIN. Yes
                // passes the text on to 888391, which parses it again.
                if (parsePin(text) != null)
                    startYesNoDlg(mResources.cancelAccountProtection, 888391, text, 8882, null);
                else startOKDlg(mResources.ALERT_PRIVATE_PASS_1);
                break;
            }
            case 888361:
            {
                var pin = parsePin(typedText());
                endDlg();
                if (pin is int v) svc.activeAccProtect(v);
                else startOKDlg(mResources.ALERT_PRIVATE_PASS_1);
                break;
            }
            case 888391:
            {
                endDlg();
                if (parsePin(p as string) is int v) svc.clearAccProtect(v);
                else startOKDlg(mResources.ALERT_PRIVATE_PASS_1);
                break;
            }
            case 888392:
                // Sends a fixed 4 where the NPC cases send the template id, so no focused NPC is
                // needed.
                svc.menu(4, selectedEntry(), 0);
                break;
            case 888393:
                (loginScr ??= new LoginScr()).doLogin();
                break;
            case 888394:
            case 888395:
            case 888396:
            case 101024:
                endDlg();
                break;
            case 101023:
                Main.numberQuit = 0;
                break;
            case 101025:
                endDlg();
                // Action 9000 sets bigOk, so the choice here depends on whether it has run.
                if (ServerListScreen.bigOk) serverScreen?.switchToMe();
                else serverScreen?.show2();
                break;
        }
    }

    /// <summary>The NPC the own character is focused on, or null: the NPC-menu actions send nothing without one.</summary>
    private static Npc? focusedNpc() => Char.myCharz().npcFocus;

    /// <summary>
    /// A boxed value matches only its exact type, so each width needs its own arm. A long outside
    /// the int range, such as 3000000000, gives null instead of wrapping.
    /// </summary>
    private static int? asInt(object? p) => p switch
    {
        int i => i,
        short s => s,
        sbyte b => b,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => null,
    };

    private void showMessage(string text, string caption, bool wait)
    {
        msgdlg ??= new MsgDlg();
        msgdlg.setInfo(text, null, new Command(caption, this, 8882, null), null);
        // The UiHooks.endWait handler closes this box only when the flag is true.
        msgdlg.isWait = wait;
        currentDialog = msgdlg;
    }
}
