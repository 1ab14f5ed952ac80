using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The client's dispatcher and request catalogue against the local server over loopback: the server's own-character
/// record and stats are read without a failure, and a chat line goes out through Service and comes back through the
/// map's broadcast to the player's speech bubble.
/// </summary>
[Collection("ClientStatics")]
public sealed class ProtocolEndToEndTests : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-proto-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;

    public ProtocolEndToEndTests()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
            new ServerOptions { World = ServerWorld.CreateTiny(), OpenSecondSession = false });
    }

    public async ValueTask DisposeAsync()
    {
        Reset();
        Rms.Reset();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        GameScr.vItemMap.Clear();
        Service.setInstance(null);
    }

    private static void Pump(TcpSession tcp, Func<bool> until, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !until())
        {
            tcp.update();
            Rms.update();
            if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_server_state_is_read_cleanly_and_a_chat_line_makes_the_round_trip()
    {
        Reset();
        Rms.Reset();
        Rms.Directory = Path.Combine(_dir, "rms");
        var tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(tcp, tcp, () => false));
        tcp.setHandler(Controller.gI());
        // the own-character record has been read once the character carries its name
        bool entered() => Char.myCharz().cName == "SenThu";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenThu", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        Log.ClearRecent();
        try
        {
            tcp.connect("127.0.0.1", _server.Port);
            Service.gI().setClientType();
            Service.gI().login2("");
            Pump(tcp, () => entered() && MapLoader.finishSent);
            Assert.True(entered(), "no own-character record");
            Assert.True(MapLoader.finishSent, "the first map was not entered");

            var me = Char.myCharz();
            Assert.Equal("SenThu", me.cName);
            Assert.True(me.charID > 0);
            Assert.True(me.cHPFull > 0, "no stats");
            Assert.NotEmpty(me.arrItemBag);
            Assert.Empty(Log.RecentContaining("Loi "));
            Assert.Empty(Log.RecentContaining("=====> Controller2"));
            Assert.Empty(Log.RecentContaining(" dropped: "));

            Service.gI().chat("xin chào cả làng");
            Pump(tcp, () => me.chatText != null, 10);
            Assert.Equal("xin chào cả làng", me.chatText);
        }
        finally
        {
            tcp.close();
        }
    }
}
