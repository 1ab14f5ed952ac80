using Sen.Client.Tests.Data;

namespace Sen.Client.Tests.App;

/// <summary>The product's answer to a map it cannot play: home, with the error, sessions closed.</summary>
[Collection("ClientStatics")]
public sealed class UnplayableMapTests
{
    [Fact]
    public void A_map_whose_tile_set_has_no_types_takes_the_player_home_and_says_so()
    {
        using var s = new ShellBoot();
        s.Ready();
        GameScr.gI().switchToMe();
        s.Main.Connected = true;
        Controller.gI().onMessage(new MapInfoBuilder { TileId = 9 }.Message());
        s.Host.RunFrames(30); // the dialog stays: the home screen does not connect by itself into the same map
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
        var dlg = Assert.IsType<MsgDlg>(GameCanvas.currentDialog);
        Assert.Contains("Error Load Map", string.Join(" ", dlg.info), StringComparison.Ordinal);
        Assert.False(Char.isLoadingMap || Char.isLockKey || Char.ischangingMap);
        Assert.DoesNotContain(s.Main.Sent, m => m.cmd == Cmd.FINISH_LOADMAP);
    }
}
