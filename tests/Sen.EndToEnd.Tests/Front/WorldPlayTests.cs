/*
 * Plays one long scenario with the real client against a server started on loopback: choose a
 * server, download the data, create a character, land, run, jump, chat, read the history, and lose
 * the session to a second login. FrontRun feeds in taps, keys and text and advances frames until a
 * condition holds, while the checks read the client's static screens and character. The steps
 * share that static state, so their order matters: a step starts from the screen or position the
 * one before it left. Dispose then stops the server and deletes the working directory.
 */
using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>The whole client in the headless host on the authored world: a new guest arrives, runs and jumps.</summary>
[Collection("ClientStatics")]
public sealed class WorldPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-world-play-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    public void Dispose()
    {
        // The server is stopped first because its files lie under _dir. A directory that can't be
        // deleted is left behind, so a failed cleanup doesn't fail the test.
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_new_guest_lands_in_the_first_map_and_runs_and_jumps_with_the_keys()
    {
        // Port 0 lets the system pick a free port, so the client has to be given _server.Port,
        // which is known only once the server has started.
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "no download");
        run.Tap(GameCanvas.serverScreen!.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen);
        CreateCharScr.tAddName!.setText("SenChay");
        run.Tap(CreateCharScr.gI().center!);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen);
        var me = Char.myCharz();
        Assert.True(run.RunUntil(() => !me.isFlyUp && me.statusMe == Char.A_STAND && !me.isTeleport, 20), "never landed: " + me.statusMe);
        run.Host.SaveScreenshot(Path.Combine(_shots, "world_arrived.png"));
        Assert.NotNull(SmallImage.imgbig);

        int x0 = me.cx;
        GameCanvas.keyPressedz(-4);
        // The key stays down until the character has moved more than 60 or comes within 60 of the
        // map's right edge. From x0 = 100 the run ends past 160, while the check after it asks
        // only for more than 120.
        run.RunUntil(() => me.cx > x0 + 60 || me.cx >= TileMap.pxw - 60, 5);
        GameCanvas.keyReleasedz(-4);
        Assert.True(me.cx > x0 + 20, "did not run: " + x0 + " -> " + me.cx);
        run.RunUntil(() => me.statusMe == Char.A_STAND, 5);
        // Read only once the character stands, so y0 is ground height. The y axis grows downwards:
        // with y0 = 300 the jump has to pass above 270, and the landing has to come back to
        // exactly 300.
        int y0 = me.cy;
        GameCanvas.keyPressedz(-1);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-1);
        Assert.True(run.RunUntil(() => me.cy < y0 - 30, 5), "did not jump");
        run.Host.SaveScreenshot(Path.Combine(_shots, "world_jump.png"));
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 10), "did not land");
        Assert.Equal(y0, me.cy);

        // chat as typed: the walking letters are letters once the line is open, and the sender sees the bubble
        int cx0 = me.cx;
        run.Type("Chào bạn, đi săn sao?");
        var chat = ChatTextField.gI();
        Assert.True(chat.isShow);
        Assert.Equal("Chào bạn, đi săn sao?", chat.tfChat.getText());
        Assert.Equal(cx0, me.cx);
        run.Key(DesktopKey.Enter);
        Assert.False(chat.isShow);
        Assert.True(run.RunUntil(() => me.chatText == "Chào bạn, đi săn sao?", 5), "no own bubble: " + me.chatText);
        Assert.Contains(ChatHistory.all, l => l.text == "Chào bạn, đi săn sao?" && l.speaker == me.cName);
        run.Host.SaveScreenshot(Path.Combine(_shots, "world_own_bubble.png"));

        // Esc closes the line; F4 opens the history and Esc closes it
        run.Type("bye");
        Assert.True(chat.isShow);
        run.Key(DesktopKey.Escape);
        Assert.False(chat.isShow);
        Assert.Equal("", chat.tfChat.getText());
        run.Key(DesktopKey.F4);
        Assert.True(ChatHistory.isShow);
        run.Host.RunFrames(2);
        run.Host.SaveScreenshot(Path.Combine(_shots, "world_chat_history.png"));
        run.Key(DesktopKey.Escape);
        Assert.False(ChatHistory.isShow);
        // One message in all: the line abandoned with Esc must not have gone out as a second chat
        // message.
        Assert.Equal(1, run.Main.Count(Cmd.CHAT_MAP));

        // the same account logs in elsewhere: this client says so, not that the server is off
        var guest = Rms.loadRMSString("userAo0")!;
        // The bot logs in with the guest name this client has stored and an empty password, which
        // makes it the same account.
        var other = new Sen.Server.Bots.BotClient();
        int port = _server.Port;
        // the other login runs off the frame thread; the frames go on here
        var login = System.Threading.Tasks.Task.Run(async () =>
        {
            await other.ConnectAsync("127.0.0.1", port);
            other.SendClientInfo();
            other.SendLogin(guest, "", 1);
        });
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerListScreen && run.DialogText.Contains("đăng nhập ở nơi khác", StringComparison.Ordinal), 15),
            "not told of the other login: " + run.Screen + " " + run.DialogText + "\n" + string.Join("\n", Sen.Client.Platform.Log.Recent.TakeLast(25)));
        Assert.DoesNotContain(mResources.maychutathoacmatsong, run.DialogText, StringComparison.Ordinal);
        // the server closing the session is an ordinary end: no warning in the log
        Assert.Empty(Sen.Client.Platform.Log.RecentContaining("LOI NHAN"));
        run.Host.SaveScreenshot(Path.Combine(_shots, "home_logged_in_elsewhere.png"));
        // Doesn't wait for the task. Sending the login is its last step and is what brings up the
        // dialog seen above, so it is expected to be finished by now.
        Assert.True(login.IsCompletedSuccessfully);
        _ = other.DisposeAsync().AsTask();
    }
}
