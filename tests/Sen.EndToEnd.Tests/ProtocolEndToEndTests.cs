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
public sealed class ProtocolEndToEndTests : IAsyncLifetime
{
    private readonly LoopbackGame _game = new("proto", new ServerOptions { World = ServerWorld.CreateTiny() }) { WaitFrames = 4000, FrameSleepMs = 5 };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    [Fact]
    public void The_server_state_is_read_cleanly_and_a_chat_line_makes_the_round_trip()
    {
        Log.ClearRecent();
        var me = _game.Enter("SenThu", playWhileEntering: false);
        Assert.Equal("SenThu", me.cName);
        Assert.True(me.charID > 0);
        Assert.True(me.cHPFull > 0, "no stats");
        Assert.NotEmpty(me.arrItemBag);
        Assert.Empty(Log.RecentContaining("Loi "));
        Assert.Empty(Log.RecentContaining("=====> Controller2"));
        Assert.Empty(Log.RecentContaining(" dropped: "));

        Service.gI().chat("xin chào cả làng");
        _game.Pump(() => me.chatText != null, 2000, play: false);
        Assert.Equal("xin chào cả làng", me.chatText);
    }
}
