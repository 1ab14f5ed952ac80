/*
 * Checks what GameCanvas.perform does with the numeric ids that buttons and menus carry. The tests
 * boot the client with ShellBoot, set up static state such as the input dialog's text or the
 * focused NPC, call perform and then look at the current dialog, the current screen and the
 * messages recorded as sent. Because that state is static, Ready has to come before any of it is
 * touched, and each test builds its own ShellBoot. Several ids are linked: one action opens a
 * dialog whose commands carry the ids that other tests perform directly.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because they write the
/// client's static fields.
/// </summary>
[Collection("ClientStatics")]
public class CanvasActionTests
{
    /// <summary>
    /// Writes straight into the shared input dialog's field, so it works even while another dialog
    /// is showing. The dialog must already exist, hence Ready first.
    /// </summary>
    private static void Typed(string text) => GameCanvas.inputDlg!.tfInput.setText(text);

    /// <summary>
    /// Gives null both when no dialog is open and when the open one is not a MsgDlg, so comparing
    /// it with a text also checks the dialog's kind. A text split over several lines comes back
    /// with line feeds between them.
    /// </summary>
    private static string? DialogText() => GameCanvas.currentDialog is MsgDlg m ? string.Join("\n", m.info) : null;

    /// <summary>
    /// "-12345" has six characters and parses as a number, yet is refused: each character has to be
    /// a digit. " 12345 " shows that blanks do not count towards the six, and "012345" that a
    /// leading zero does.
    /// </summary>
    [Theory]
    [InlineData(888361, "12345", false)]
    [InlineData(888361, "1234a6", false)]
    [InlineData(888361, "1234567", false)]
    [InlineData(888361, " 12345 ", false)]
    [InlineData(888361, "", false)]
    [InlineData(888361, "012345", true)]
    [InlineData(88837, "99999", false)]
    [InlineData(88837, "-12345", false)]
    [InlineData(88837, "654321", true)]
    public void AccountLockPinsNeedSixDigits(int action, string typed, bool sends)
    {
        using var s = new ShellBoot();
        s.Ready();
        Typed(typed);
        GameCanvas.gI().perform(action, null);
        if (sends)
        {
            // The PIN travels as a big-endian int in the last four bytes: 654321 is 0x0009FBF1, so
            // the payload ends 00 09 FB F1. Indexing from the end keeps the check independent of
            // what precedes it, and "012345" arrives as 12345.
            var (cmd, payload) = Assert.Single(s.Main.Sent);
            Assert.Equal(int.Parse(typed.Trim(), System.Globalization.CultureInfo.InvariantCulture),
                payload[^4] << 24 | payload[^3] << 16 | payload[^2] << 8 | payload[^1]);
            Assert.Null(GameCanvas.currentDialog);
        }
        else
        {
            Assert.Empty(s.Main.Sent);
            Assert.Equal(mResources.ALERT_PRIVATE_PASS_1, DialogText());
        }
    }

    [Fact]
    public void CancellingTheLockAsksFirstAndSendsOnYes()
    {
        using var s = new ShellBoot();
        s.Ready();
        Typed("12345");
        GameCanvas.gI().perform(88839, null);
        Assert.Equal(mResources.ALERT_PRIVATE_PASS_1, DialogText());
        // The refusal is still the current dialog here; the new text goes into the input dialog
        // behind it.
        Typed("123456");
        GameCanvas.gI().perform(88839, null);
        Assert.Equal(mResources.cancelAccountProtection, DialogText());
        // Six digits only bring up the question. The message leaves when its left command is
        // performed, not before.
        Assert.Empty(s.Main.Sent);
        var yes = GameCanvas.currentDialog!.left!;
        Assert.Equal(888391, yes.idAction);
        yes.performAction();
        Assert.Single(s.Main.Sent);
    }

    [Theory]
    [InlineData(88817)]
    [InlineData(88822)]
    [InlineData(88821)]
    public void NpcMenuActionsWithoutAFocusedNpcSendNothing(int action)
    {
        using var s = new ShellBoot();
        s.Ready();
        Char.myCharz().npcFocus = null;
        GameCanvas.gI().perform(action, 2);
        Assert.Empty(s.Main.Sent);
        // The same action with an NPC in focus has to send, which proves that the silence above
        // came from the missing focus and not from an id that perform ignores.
        Char.myCharz().npcFocus = new Npc(1, 0, 100, 100, 7, 0);
        GameCanvas.gI().perform(action, 2);
        var (cmd, payload) = Assert.Single(s.Main.Sent);
        Assert.Equal(7, payload[0]); // the NPC's template id first
    }

    [Theory]
    [InlineData("https://sen.example/help", true)]
    [InlineData("http://sen.example/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("sen.example/no-scheme", false)]
    [InlineData("https://x.example/; rm -rf ~", true)] // one argument, never shell text: opened as a URI
    [InlineData("", false)]
    public void LinksOpenOnlyForHttpAndHttps(string link, bool opened)
    {
        using var s = new ShellBoot();
        s.Ready();
        var links = new NoLinks();
        // Replaces the platform's link opener with a recorder, so no browser starts and the opened
        // links can be counted.
        Host.Links = links;
        // A dialog is opened first so that the last assertion means something: the action closes
        // it for refused links as well.
        GameCanvas.startOKDlg("x");
        GameCanvas.gI().perform(8881, link);
        Assert.Equal(opened ? 1 : 0, links.Opened.Count);
        Assert.Null(GameCanvas.currentDialog);
    }

    [Fact]
    public void UnknownIdsDoNothingAndCloseIdsClose()
    {
        using var s = new ShellBoot();
        s.Ready();
        // The dialog doubles as a probe: an id without effect leaves it open, while the ids in the
        // second loop have to remove it. It is opened anew for each id, so one result cannot hide
        // another.
        foreach (int id in new[] { 8883, 888397, 0, -1, 12345 })
        {
            GameCanvas.startOKDlg("x");
            GameCanvas.gI().perform(id, null);
            Assert.NotNull(GameCanvas.currentDialog);
        }
        foreach (int id in new[] { 999, 8882, 888394, 888395, 888396, 101024 })
        {
            GameCanvas.startOKDlg("x");
            GameCanvas.gI().perform(id, null);
            Assert.Null(GameCanvas.currentDialog);
        }
        Assert.Empty(s.Main.Sent);
        // Performing this id must leave the quit counter at zero.
        GameCanvas.gI().perform(101023, null);
        Assert.Equal(0, Main.numberQuit);
    }

    [Fact]
    public void TheAccountLockInputIsNumericSixLongWithCloseAndAccept()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Leftover text makes the empty field below proof that opening the dialog clears it.
        Typed("old");
        GameCanvas.gI().perform(88836, null);
        var dlg = GameCanvas.inputDlg!;
        Assert.Same(dlg, GameCanvas.currentDialog);
        Assert.Equal("", dlg.tfInput.getText());
        Assert.Equal(6, dlg.tfInput.getMaxTextLenght());
        // Left is the id that closes dialogs, center the one that checks for six digits and sends,
        // both exercised by other tests in this class.
        Assert.Equal((8882, 888361), (dlg.left!.idAction, dlg.center!.idAction));
    }

    [Fact]
    public void MessageActionsShowTheirTextWithACloseCommand()
    {
        using var s = new ShellBoot();
        s.Ready();
        // The three ids differ only in their text; each dialog's center command must be the
        // general close id.
        foreach (var (id, text) in new[] { (88823, mResources.SENTMSG), (88826, mResources.cannotSendMsg), (88828, mResources.sendMsgFail) })
        {
            GameCanvas.gI().perform(id, null);
            Assert.Equal(text, DialogText());
            Assert.Equal(8882, GameCanvas.currentDialog!.center!.idAction);
        }
    }

    [Fact]
    public void TheEndOfADownloadLoadsTheIconSheetsAndPreparesTheGameScreen()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Cleared so that the non-null check below can only pass if the action loaded the sheets
        // itself.
        SmallImage.imgbig = null;
        GameCanvas.gI().perform(9000, null);
        Assert.NotNull(SmallImage.imgbig);
        Assert.All(SmallImage.imgbig!, sheet => Assert.NotNull(sheet));
        Assert.True(GameScrHooks.isInstalled);
        Assert.True(ServerListScreen.bigOk);
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen); // the home screen again

        // Moves to the login screen so that the second 9000 can show the exception: the action
        // returns to the server list only when no login is under way.
        GameCanvas.gI().perform(8884, null);
        Assert.IsType<LoginScr>(GameCanvas.currentScreen);
        GameCanvas.gI().perform(9000, null);
        Assert.IsType<LoginScr>(GameCanvas.currentScreen); // not while logging in
    }
}
