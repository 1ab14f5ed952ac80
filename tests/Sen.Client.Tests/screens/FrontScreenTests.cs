/*
 * Checks the rules behind the front screens in two layers. The first class calls parsing,
 * validation and back-off functions directly with tables of input. The second boots a shell with
 * fake sessions, drives the screens through perform, update, key presses and the LoginEvents
 * delegates, and then reads the recorded messages, the saved records and the static fields. Most
 * login tests follow one path: doLogin stores the request in the pending fields, and the tick that
 * handles a raised isConnectOK sends it. Statics and saved records are shared by the screens, so
 * each test prepares its own before acting.
 */
using Sen.Client.Tests.App;

namespace Sen.Client.Tests.Screens;

/// <summary>The server-list text, pure.</summary>
public class ServerListTextTests
{
    /// <summary>
    /// An entry is name:host:port:language. The host may itself contain colons: "A:::1:14445:0" is
    /// accepted with the host ::1, so port and language have to be taken from the right end and the
    /// name from the left. Ports run from 1 to 65535 and languages from 0 to 2. A missing field, an
    /// empty name or a space in the host also makes the entry unusable.
    /// </summary>
    [Theory]
    [InlineData("A:1.2.3.4:14445:0", true)]
    [InlineData("A:1.2.3.4:65535:2", true)] // above the signed 16-bit range, still a port
    [InlineData("A:1.2.3.4:1:1", true)]
    [InlineData("A:::1:14445:0", true)] // IPv6 host
    [InlineData("A:1.2.3.4:0:0", false)]
    [InlineData("A:1.2.3.4:65536:0", false)]
    [InlineData("A:1.2.3.4:-5:0", false)]
    [InlineData("A:1.2.3.4:port:0", false)]
    [InlineData("A:1.2.3.4:14445:3", false)]
    [InlineData("A:1.2.3.4:14445:-1", false)]
    [InlineData("A:1.2.3.4:14445", false)]
    [InlineData(":1.2.3.4:14445:0", false)]
    [InlineData("A:bad host:14445:0", false)]
    public void EntriesOutsideTheirRangesAreSkipped(string entry, bool usable)
    {
        // The added ",0,0" supplies the two closing fields, without which Parse returns null. The
        // entry is then the only server, so it is counted either in servers or in skipped.
        var data = ServerListText.Parse(entry + ",0,0");
        Assert.NotNull(data);
        Assert.Equal(usable ? 1 : 0, data.servers.Length);
        Assert.Equal(usable ? 0 : 1, data.skipped);
    }

    [Fact]
    public void LanguageAndPriorityAreTheLastTwoFieldsAndAListNeedsTwo()
    {
        // Blanks around the fields are trimmed, so " 1 " reads as language 1 and " -1 " as
        // priority -1.
        var d = ServerListText.Parse(" S1:h1:1000:0 , S2:h2:2000:1,S3:h3:3000:2, 1 , -1 ")!;
        Assert.Equal(["S1", "S2", "S3"], d.servers.Select(s => s.name));
        Assert.Equal(new sbyte[] { 0, 1, 2 }, d.servers.Select(s => s.language));
        Assert.Equal((1, -1), (d.language, d.priority));
        // Two fields make a valid list with no servers, while a single field or null is no list at
        // all. Callers have to tell the empty array from the null result.
        Assert.Empty(ServerListText.Parse("0,0")!.servers);
        Assert.Null(ServerListText.Parse("onlyone"));
        Assert.Null(ServerListText.Parse(null));
        // a language field outside 0..2 falls back to 0 rather than failing
        Assert.Equal(0, ServerListText.Parse("S:h:1:0,7,0")!.language);
    }

    [Fact]
    public void TheScrambledFormReadsBackAndRefusesOtherText()
    {
        const string list = "Sen Một:sen.example:14445:0,Two:10.1.2.3:80:2,0,1";
        var s = ServerListText.Scramble(list, "sq");
        // The scrambled text must not contain the host in readable form, while Unscramble with the
        // same key has to give back the exact list.
        Assert.DoesNotContain("sen.example", s, StringComparison.Ordinal);
        Assert.Equal(list, ServerListText.Unscramble(s, "sq"));
        // Text that Scramble did not make gives null instead of an exception. One sample has an
        // even length and the other an odd one.
        Assert.Null(ServerListText.Unscramble("zz", "sq"));
        Assert.Null(ServerListText.Unscramble("abc", "sq"));
    }

    [Fact]
    public void TheBuildResourceNeedsAnObjectWithAServerList()
    {
        // The serverList string comes back unchanged. An empty string, a value that is not a
        // string, a root that is not an object and text that is not JSON all end in null, so a
        // caller needs a single check.
        Assert.Equal("A:h:1:0,0,0", BuiltServerConfig.ParseResource("{\"serverList\":\"A:h:1:0,0,0\"}"));
        Assert.Null(BuiltServerConfig.ParseResource("{\"serverList\":\"\"}"));
        Assert.Null(BuiltServerConfig.ParseResource("{\"serverList\":3}"));
        Assert.Null(BuiltServerConfig.ParseResource("[1]"));
        Assert.Null(BuiltServerConfig.ParseResource("not json"));
    }

    /// <summary>
    /// The wait is 1000 ms after the first failure and doubles with each further one: five failures
    /// give 1000 * 2^4 = 16000. Six would give 32000 and are cut to 30000. The row with 40 failures
    /// shows that the doubling does not overflow before the cut.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1000)]
    [InlineData(2, 2000)]
    [InlineData(3, 4000)]
    [InlineData(5, 16000)]
    [InlineData(6, 30000)]
    [InlineData(40, 30000)]
    public void FailedConnectsBackOffUpToThirtySeconds(int failures, int ms) => Assert.Equal(ms, ServerListScreen.backoffMs(failures));

    /// <summary>
    /// The result depends on the language as well as on the text. In language 0 the ten digits
    /// starting with 0 and the form starting with 84 both pass, but the nine digits without either
    /// prefix do not. The same ten digits are refused in language 2, where an e-mail is expected.
    /// </summary>
    [Theory]
    [InlineData("0912345678", 0, null, false)]
    [InlineData("84912345678", 0, null, false)]
    [InlineData("912345678", 0, "phoneInvalid", false)]
    [InlineData("0912345678901", 1, "phoneInvalid", false)]
    [InlineData("ban.sen@example.vn", 0, null, true)]
    [InlineData("bansen", 1, "emailInvalid", true)]
    [InlineData("0912345678", 2, "emailInvalid", true)]
    [InlineData("abc", 0, "accTooShort", false)]
    [InlineData("", 0, "userBlank", false)]
    public void RegistrationRules(string user, int lang, string? error, bool isEmail)
    {
        mResources.loadLanguague(0);
        var err = LoginScr.checkRegistration(user, "matkhau", lang, out bool email);
        // The error column holds the name of a static mResources field and not its text, so rows
        // stay valid when the wording changes. A name without such a field makes GetField return
        // null and the row fails with an exception.
        var expected = error == null ? null : (string)typeof(mResources).GetField(error)!.GetValue(null)!;
        Assert.Equal(expected, err);
        // The flag is compared for accepted names and for the two format errors only; for a blank
        // or too short name the column is ignored.
        if (err == null || error is "emailInvalid" or "phoneInvalid") Assert.Equal(isEmail, email);
    }

    /// <summary>
    /// Names of 5 to 15 characters pass. The rows sit on the edges: 4 and 5, then 15 and 16. The
    /// length is counted in characters, not bytes, since the accepted 15-character name takes more
    /// than 15 bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "char_name_blank")]
    [InlineData("Lúa4", "char_name_short")]
    [InlineData("Sen05", null)]
    [InlineData("Mười lăm ký tự!", null)]
    [InlineData("Mười sáu ký tự!!", "char_name_long")]
    public void CharacterNameRules(string name, string? error)
    {
        mResources.loadLanguague(0);
        var expected = error == null ? null : (string)typeof(mResources).GetField(error)!.GetValue(null)!;
        Assert.Equal(expected, CreateCharScr.checkName(name));
    }

    [Fact]
    public void ChoicesWrapOverThree()
    {
        // A plain remainder would give -1 for 0 - 1 in C#, so the step has to bring a negative
        // result back into 0..2.
        Assert.Equal(2, CreateCharScr.step(0, -1));
        Assert.Equal(0, CreateCharScr.step(2, 1));
        // The table is indexed by gender, then by hair. The creation test below expects this same
        // 107 in the message it sends.
        Assert.Equal(107, CreateCharScr.hairID[2][1]);
    }
}

/// <summary>The front screens inside the started shell, with the sessions replaced by fakes.</summary>
[Collection("ClientStatics")]
public class FrontScreenTests
{
    /// <summary>
    /// The first payload byte of a NOT_LOGIN message is its sub-command. Payloads hold unsigned
    /// bytes, so it is cast to sbyte before the comparison, and the length test keeps an empty
    /// payload from being indexed.
    /// </summary>
    private static int Logins(FakeSession s) => s.Sent.Count(m => m.cmd == Cmd.NOT_LOGIN && m.payload.Length > 0 && (sbyte)m.payload[0] == Cmd.LOGIN);

    /// <summary>The login message's fields: user, password, version, type.</summary>
    private static (string user, string pass, int type) LastLogin(FakeSession s)
    {
        var m = s.Sent.Last(m => m.cmd == Cmd.NOT_LOGIN && (sbyte)m.payload[0] == Cmd.LOGIN);
        var r = new myReader(mSystemBytes.ToSbyte(m.payload));
        // Fields can only be read in the order they were written, so the sub-command here and the
        // version further down are read just to move past them.
        r.readSByte();
        string u = r.readUTF(), p = r.readUTF();
        r.readUTF();
        return (u, p, r.readSByte());
    }

    private static ShellBoot Boot()
    {
        var s = new ShellBoot();
        s.Ready();
        // nothing real to connect to: a closed loopback port
        GameMidlet.IP = "127.0.0.1";
        GameMidlet.PORT = 9;
        // Off, so the home screen starts no connection by itself; a test that wants one turns it
        // on or presses play.
        ServerListScreen.isAutoConect = false;
        return s;
    }

    [Fact]
    public void APendingLoginGoesOutOnceRightAfterTheClientDescription()
    {
        using var s = Boot();
        Rms.saveRMSString("acc", "bansen01");
        Rms.saveRMSString("pass", "mk-123456");
        var login = GameCanvas.loginScr = new LoginScr();
        login.switchToMe();
        // Without a connection the request is only kept in the pending fields, which is why no
        // login message has been recorded yet.
        login.doLogin();
        Assert.Equal(0, Logins(s.Main));
        Assert.Equal("bansen01", login.pendingLoginUser);
        // Raised by hand in place of a finished connect. The next tick handles it, sending the
        // client description first and then the waiting login.
        Controller.flags(true).isConnectOK = true;
        ShellBoot.Tick();
        Assert.Equal(1, Logins(s.Main));
        int info = s.Main.Sent.FindIndex(m => m.cmd == Cmd.NOT_LOGIN && (sbyte)m.payload[0] == Cmd.CLIENT_INFO);
        int sent = s.Main.Sent.FindIndex(m => m.cmd == Cmd.NOT_LOGIN && (sbyte)m.payload[0] == Cmd.LOGIN);
        // FindIndex returns -1 for a message that was not sent, and -1 would also pass as smaller
        // than sent, so info is checked for presence too.
        Assert.True(info >= 0 && info < sent);
        Assert.Equal(("bansen01", "mk-123456", 0), LastLogin(s.Main));
        // a later connection does not send it again
        Controller.flags(true).isConnectOK = true;
        ShellBoot.Tick();
        Assert.Equal(1, Logins(s.Main));
        // doLogin may have started a real attempt on the loopback port; it is closed here so that
        // it does not run on into the next test.
        Session_ME.gI().close();
    }

    [Fact]
    public void WithoutAnAccountTheGuestOfTheServerLogsInAndWithNeitherNothingIsSent()
    {
        using var s = Boot();
        var login = new LoginScr();
        // Neither acc nor userAo0 is saved at this point, so there is nothing to log in with. Once
        // userAo0 exists, the same call queues that guest with the placeholder password and type
        // 1.
        login.doLogin();
        Assert.Null(login.pendingLoginUser);
        Rms.saveRMSString("userAo0", "khach123");
        login.doLogin();
        Assert.True(login.isLogin2);
        Assert.Equal("khach123", login.pendingLoginUser);
        Assert.Equal(Service.guestPlaceholderPassword, login.pendingLoginPassword);
        Assert.Equal(1, login.pendingLoginType);
        Session_ME.gI().close();
    }

    [Fact]
    public void RememberOffKeepsNeitherNameNorPassword()
    {
        using var s = Boot();
        var login = GameCanvas.loginScr = new LoginScr();
        login.tfUser.setText("bansen01");
        login.tfPass.setText("mk-123456");
        login.isCheck = false;
        login.perform(2008, null);
        // Submitting stores the name even with the box unticked. It is blanked only when
        // onLoginAccepted runs, so this check has to come before that call.
        Assert.Equal("bansen01", Rms.loadRMSString("acc"));
        GameCanvas.loginScr = login;
        LoginScr.lastLoginWasGuest = false;
        LoginScr.onLoginAccepted();
        Assert.Equal("", Rms.loadRMSString("acc"));
        Assert.Equal("", Rms.loadRMSString("pass"));
        // An unticked box is stored as 2.
        Assert.Equal(2, Rms.loadRMSInt("check"));
    }

    [Fact]
    public void TheLoginQueueCountsRealSeconds()
    {
        using var s = Boot();
        Rms.saveRMSString("acc", "bansen01");
        Rms.saveRMSString("pass", "mk-123456");
        ServerListScreen.testConnect = 2;
        var login = GameCanvas.loginScr = new LoginScr();
        login.switchToMe();
        // The countdown follows the host clock and not the number of updates: twenty updates leave
        // it at 3, and each 1000 ms then takes one off.
        LoginEvents.loginQueue!(3);
        for (int i = 0; i < 20; i++) login.update(); // ticks without time passing
        Assert.Equal(3, LoginScr.timeLogin);
        s.Host.Clock.Advance(1000);
        login.update();
        s.Host.Clock.Advance(1000);
        login.update();
        Assert.Equal(1, LoginScr.timeLogin);
        // With one second left nothing may be queued yet; the login is made when the count reaches
        // zero.
        Assert.Null(login.pendingLoginUser);
        s.Host.Clock.Advance(1000);
        login.update();
        Assert.Equal(0, LoginScr.timeLogin);
        Assert.Equal("bansen01", login.pendingLoginUser); // logged in again (pending: no session here)
        Session_ME.gI().close();
    }

    [Fact]
    public void ANewCharacterListChoosesTheLastPlayedOneAndEnteringWithoutOneSaysWhy()
    {
        using var s = Boot();
        LoginEvents.characterList!([new PlayerData(7, "Sen", 106, 157, 158, 1000), new PlayerData(8, "Lua", 111, 149, 150, 5)]);
        var scr = (ChooseCharScr)GameCanvas.chooseCharScr!;
        // The rows hang on the panel: the first lies 50 below rectPanel[1] and the second another
        // 70 further down.
        Assert.Equal([scr.rectPanel[1] + 50, scr.rectPanel[1] + 120], scr.cy);
        Assert.Equal(0, scr.focus); // nothing played yet: the first
        scr.perform(3, 1); // a click on the second row
        Assert.Equal(1, scr.focus);
        scr.perform(1, null);
        var sent = s.Main.Sent.Single(m => m.cmd == Cmd.FINISH_UPDATE);
        // Entering sends the id of the focused character as an int, here 8 from the second row,
        // and not the row number.
        Assert.Equal(8, new myReader(mSystemBytes.ToSbyte(sent.payload)).readInt());

        // the next list has the one played last chosen already
        LoginEvents.characterList!([new PlayerData(9, "Moi", 105, 151, 152, 0), new PlayerData(8, "Lua", 111, 149, 150, 5)]);
        // Character 8 is found again by its id. It was the last one entered, so row 1 is chosen
        // although the new list starts with another character.
        Assert.Equal(1, scr.focus);
        LoginEvents.characterList!([]);
        Assert.Equal(-1, scr.focus);
        // Any open dialog is closed first, so that the one read below can only come from this
        // perform.
        GameCanvas.endDlg();
        scr.perform(1, null);
        // Focus is -1 after the empty list, so nothing more is sent: Single still finds just the
        // message for character 8.
        Assert.Single(s.Main.Sent, m => m.cmd == Cmd.FINISH_UPDATE);
        // The dialog keeps its text as separate lines, which are joined with blanks to compare it
        // with the whole sentence.
        Assert.Equal(ChooseCharScr.chooseFirstText, string.Join(" ", ((MsgDlg)GameCanvas.currentDialog!).info));
    }

    [Fact]
    public void CreationSendsRaceAndHeadAfterTheNameChecks()
    {
        using var s = Boot();
        var scr = CreateCharScr.gI();
        scr.switchToMe();
        CreateCharScr.indexGender = 2;
        CreateCharScr.indexHair = 1;
        // Four characters, one too few, so no message may leave.
        CreateCharScr.tAddName!.setText("Lua4");
        scr.perform(8000, null);
        Assert.DoesNotContain(s.Main.Sent, m => m.cmd == Cmd.NOT_MAP);
        CreateCharScr.tAddName.setText("SenLua");
        scr.perform(8000, null);
        var m = s.Main.Sent.Single(m => m.cmd == Cmd.NOT_MAP);
        var r = new myReader(mSystemBytes.ToSbyte(m.payload));
        Assert.Equal(Cmd.CREATE_PLAYER, r.readSByte());
        // The last field is the head number 107 looked up for gender 2 and hair 1, not the hair
        // index itself.
        Assert.Equal(("SenLua", 2, 107), (r.readUTF(), (int)r.readSByte(), (int)r.readSByte()));
    }

    [Fact]
    public void CancellingTheDownloadKeepsTheStoreAndOnlyTheConfirmedDeletionClearsCaches()
    {
        using var s = Boot();
        Rms.saveRMSString("acc", "bansen01");
        Rms.saveRMS("x2font", [1, 2, 3]);
        var home = GameCanvas.serverScreen!;
        home.show2();
        Assert.True(ServerListScreen.isGetData);
        Assert.Equal(4, ServerListScreen.cmdDownload!.idAction);
        // The action number is taken from the button, so the button shown during a download and
        // the handler behind it are tested together.
        home.perform(ServerListScreen.cmdDownload.idAction, null);
        Assert.True(ResourceDownload.stopDownload);
        Assert.False(ServerListScreen.isGetData);
        Assert.Equal(new sbyte[] { 1, 2, 3 }, Rms.loadRMS("x2font"));
        Assert.Equal("bansen01", Rms.loadRMSString("acc"));
        // deletion asks first; yes clears the caches only
        home.perform(14, null);
        // Action 14 only opens the question, so the cached bytes must still be there; action 15 is
        // the answer yes.
        Assert.Equal(new sbyte[] { 1, 2, 3 }, Rms.loadRMS("x2font"));
        home.perform(15, null);
        Assert.Null(Rms.loadRMS("x2font"));
        Assert.Equal("bansen01", Rms.loadRMSString("acc"));
    }

    [Fact]
    public void TheStoredListIsReadWithItsLanguagesAndAnEmptyListConnectsNothing()
    {
        using var s = Boot();
        // Marks the built-in configuration as read and without a list, so the list found below has
        // to be the stored one.
        BuiltServerConfig.loaded = true;
        BuiltServerConfig.serverList = null;
        Rms.saveRMSInt("svselect", 1);
        ServerListScreen.GetServerList("Viet:127.0.0.1:9:0,World:127.0.0.1:9:1,0,0");
        Assert.DoesNotContain("World", Rms.loadRMSString("ZQlink2")!, StringComparison.Ordinal);
        // Emptied by hand, so the names and languages checked next can only come from LoadIP
        // reading the store.
        ServerListScreen.nameServer = [];
        ServerListScreen.language = [];
        ServerListScreen.LoadIP();
        Assert.Equal(["Viet", "World"], ServerListScreen.nameServer);
        Assert.Equal(new sbyte[] { 0, 1 }, ServerListScreen.language);
        Assert.Equal(1, ServerListScreen.ipSelect);
        // a stored index past the list falls back; a list without servers connects nothing and does not fail
        Rms.saveRMSInt("svselect", 9);
        ServerListScreen.GetServerList("Viet:127.0.0.1:9:0,0,0");
        Assert.Equal(0, ServerListScreen.ipSelect);
        Session_ME.gI().close();
        // A marker value. The only server has port 0 and is skipped, so no address may be taken
        // from the list and the marker must survive.
        GameMidlet.IP = "none";
        ServerListScreen.GetServerList("Bad:127.0.0.1:0:0,0,0");
        Assert.Empty(ServerListScreen.nameServer);
        Assert.Equal("none", GameMidlet.IP);
        new ServerScr().switchToMe();
        GameCanvas.serverScreen!.perform(3, null); // play with no server does nothing
        Session_ME.gI().close();
    }

    [Fact]
    public void TheChooserIsPlayableWithTheKeyboard()
    {
        using var s = Boot();
        ServerListScreen.applyList("A:127.0.0.1:9:0,B:127.0.0.1:9:0,C:127.0.0.1:9:1,0,0", store: false);
        ServerListScreen.ipSelect = 0;
        var chooser = new ServerScr();
        GameCanvas.serverScr = chooser;
        chooser.switchToMe();
        // The chooser holds one language group at a time: A and B share language 0, while C with
        // language 1 waits in the other group.
        Assert.Equal(2, chooser.vecServer.Count);

        GameCanvas.keyPressedz(-4); // right: the second server of the group
        ShellBoot.Tick();
        Assert.Equal(1, chooser.mainSelect);
        GameCanvas.keyPressedz(-4); // already the last: stays
        ShellBoot.Tick();
        Assert.Equal(1, chooser.mainSelect);

        GameCanvas.keyPressedz(-26); // Tab: the other group
        ShellBoot.Tick();
        // Group 97 holds only C, and 98 holds A and B; Tab switches between the two in a circle.
        Assert.Equal(97, chooser.group);
        Assert.Single(chooser.vecServer);
        GameCanvas.keyPressedz(-26);
        ShellBoot.Tick();
        Assert.Equal(98, chooser.group);

        GameCanvas.keyPressedz(-4);
        ShellBoot.Tick();
        GameCanvas.keyPressedz(-5); // Enter picks it and shows the home screen
        ShellBoot.Tick();
        // ipSelect counts in the whole list, whereas mainSelect counts within the group. Both are
        // 1 for B because its group comes first in the list.
        Assert.Equal(1, ServerListScreen.ipSelect);
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        Session_ME.gI().close();
    }

    [Fact]
    public void AMoveToAnotherServerSelectsItThenLogsInThereAndTheStoredRetryIsMadeOnce()
    {
        using var s = Boot();
        ServerListScreen.applyList("A:127.0.0.1:9:0,B:127.0.0.1:9:0,0,0", store: false);
        Rms.saveRMSString("acc", "bansen01");
        Rms.saveRMSString("pass", "mk-123456");
        LoginEvents.autoServer!(7); // past the list: the last server
        ShellBoot.Tick();
        var home = Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        Assert.True(ServerListScreen.waitToLogin);
        // The move is worked off by update over a number of frames. After it the index is stored,
        // the waiting flag is down and the login is queued.
        for (int i = 0; i < 100; i++) home.update();
        Assert.Equal(1, Rms.loadRMSInt("svselect"));
        Assert.False(ServerListScreen.waitToLogin);
        Assert.Equal("bansen01", GameCanvas.loginScr!.pendingLoginUser);
        Assert.Single(s.Main.Sent, m => m.cmd == Cmd.FINISH_UPDATE);

        LoginEvents.retryStoredLogin!();
        // The first call uses up the retry, so this one sends nothing. Repeated requests from the
        // server therefore cannot make the client log in again and again.
        LoginEvents.retryStoredLogin!();
        Assert.Equal(1, Logins(s.Main));
        Assert.Equal(("bansen01", "mk-123456", 0), LastLogin(s.Main));
        Session_ME.gI().close();
    }

    [Fact]
    public void TheAccountFormNeedsNameAndPasswordAndSendsMinusOneForNoReferral()
    {
        using var s = Boot();
        var form = new RegisterScreen();
        form.tfUsername.setText("bansen01");
        // The password is still empty, so the form must refuse and send nothing.
        form.perform(2008, null);
        Assert.DoesNotContain(s.Main.Sent, m => m.cmd == Cmd.USER_INFO);
        form.tfPassword.setText("mk-123456");
        form.perform(2008, null);
        var r = new myReader(mSystemBytes.ToSbyte(s.Main.Sent.Single(m => m.cmd == Cmd.USER_INFO).payload));
        // The nine strings have to be read in order. ToArray makes the lazy query run once; going
        // through it a second time would read on past these fields.
        var texts = Enumerable.Range(0, 9).Select(_ => r.readUTF()).ToArray();
        Assert.Equal(["1", "1", "1", "1", "1", "1", "-1", "bansen01", "mk-123456"], texts);
    }

    [Fact]
    public void ANewGuestIsAskedForOnceTheSessionIsUpAndItsNameLogsIn()
    {
        using var s = Boot();
        var login = GameCanvas.loginScr = new LoginScr();
        login.switchToMe();
        login.guestPlay();
        // The request waits for the connection just as a login does, and leaves on the tick that
        // handles isConnectOK.
        Assert.DoesNotContain(s.Main.Sent, m => m.cmd == Cmd.LOGIN2);
        Controller.flags(true).isConnectOK = true;
        ShellBoot.Tick();
        var m = s.Main.Sent.Single(m => m.cmd == Cmd.LOGIN2);
        Assert.Equal(new byte[] { 0, 0, 1 }, m.payload); // an empty name, then 1
        LoginEvents.guestLogin!("khach77");
        Assert.Equal("khach77", Rms.loadRMSString("userAo0"));
        // no real session here: the login waits for the connection, with an empty password and the guest type
        var l = GameCanvas.loginScr!;
        Assert.Equal(("khach77", "", 1), (l.pendingLoginUser, l.pendingLoginPassword, (int)l.pendingLoginType));
        Session_ME.gI().close();
    }

    [Fact]
    public void TheHomePlayCaptionShortensLongNames()
    {
        using var s = Boot();
        // a phone number fits the button whole
        Rms.saveRMSString("acc", "0912345678");
        Assert.Equal(mResources.playAcc + ": 0912345678", ServerListScreen.playCaption());
        // Sixty wide letters cannot fit the button, so the name is cut and ends in dots. The
        // finished caption has to stay within the command width less 16.
        Rms.saveRMSString("acc", new string('w', 60));
        var c = ServerListScreen.playCaption();
        Assert.EndsWith("...", c, StringComparison.Ordinal);
        Assert.True(mFont.tahoma_7b_dark.getWidth(c) <= ServerListScreen.CommandWidth - 16, c);
        Assert.StartsWith(mResources.playAcc + ": ww", c, StringComparison.Ordinal);
        // A name with a comma is left out altogether and the caption is the bare play text.
        Rms.saveRMSString("acc", "a,b");
        Assert.Equal(mResources.playAcc, ServerListScreen.playCaption());
    }

    [Fact]
    public void BehindTheChangeServerQuestionTheHomeScreenGoesOnTryingAndSaysSo()
    {
        using var s = Boot();
        var home = GameCanvas.serverScreen!;
        Rms.saveRMSString("ResVersion", "3");
        home.switchToMe();
        int attempts = 0;
        // Counts connection attempts as they begin, whatever becomes of them.
        GameCanvas.beforeConnect = (_, _) => attempts++;
        ServerListScreen.loadScreen = ServerListScreen.isAutoConect = true;
        ServerListScreen.testConnect = 0;
        ServerListScreen.countDieConnect = 5;
        ServerListScreen.connectFailures = 5;
        // Matches the back-off for the five failures set above: backoffMs(5) is 16000.
        ServerListScreen.nextConnectAt = mSystem.currentTimeMillis() + 16_000;
        s.Host.RunFrames(3);
        var question = Assert.IsType<MsgDlg>(GameCanvas.currentDialog);
        string text = string.Join(" ", question.info);
        Assert.Contains(mResources.confirmChangeServer, text, StringComparison.Ordinal);
        Assert.Contains("Vẫn đang thử lại", text, StringComparison.Ordinal);
        Assert.Equal(0, attempts);
        // the back-off runs out with the question still up: the next attempt starts behind it
        s.Host.Clock.Advance(17_000);
        s.Host.RunFrames(3);
        Assert.Equal(1, attempts);
        // It must be the same dialog object: the attempt behind it may neither close the question
        // nor open another in its place.
        Assert.Same(question, GameCanvas.currentDialog);
        Assert.Contains(mResources.confirmChangeServer, string.Join(" ", question.info), StringComparison.Ordinal);
    }

    [Fact]
    public void APlayPressedWhileTheServerIsAwayConnectsAgainAndThenPlays()
    {
        using var s = Boot();
        var home = GameCanvas.serverScreen!;
        Rms.saveRMSString("ResVersion", "3");
        Rms.saveRMSString("acc", "bansen01");
        Rms.saveRMSString("pass", "mk-123456");
        home.switchToMe();
        // what a dismissed message and a lost connection leave: no automatic connect, no server
        ServerListScreen.isAutoConect = false;
        ServerListScreen.testConnect = 0;
        int attempts = 0;
        GameCanvas.beforeConnect = (_, _) => attempts++;
        s.Host.RunFrames(2);
        var play = home.cmd[0];
        // The mouse handlers take window pixels while a command's position is in canvas units, so
        // the button's centre is multiplied by the zoom.
        int z = mGraphics.zoomLevel;
        Main.Instance.OnMouseDown((play.x + play.w / 2) * z, (play.y + play.h / 2) * z);
        Main.Instance.OnMouseUp((play.x + play.w / 2) * z, (play.y + play.h / 2) * z);
        s.Host.RunFrames(4);
        Assert.True(attempts >= 1, "no connect was started");
        Assert.Same(play, ServerListScreen.pendingCommand);
        // the refused attempt is counted; then the server answers and the play goes on by itself
        Thread.Sleep(200);
        s.Host.RunFrames(3);
        // A refused attempt must not lose the waiting command, or the press would have to be
        // repeated.
        Assert.Same(play, ServerListScreen.pendingCommand);
        s.Main.Connected = true;
        Controller.flags(true).isConnectOK = true;
        s.Host.RunFrames(3);
        Assert.Null(ServerListScreen.pendingCommand);
        // The play was performed by the screen itself once the connection was up; there is no
        // second click.
        Assert.Same(play, Command.lastPerformed);
    }
}
