using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The server's marked notices (command 98) on the real client over loopback: a boss called by the operator and an
/// operator's own notice reach the ticker, the first scrolls through its band until its right end is 100 units
/// left of the centre, then the next one follows; a frame of the game screen is painted and looked at.
/// </summary>
[Collection("ClientStatics")]
public sealed class NoticeTickerEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("ticker", new ServerOptions { OperatorPort = 0, BossSchedule = false }) { WaitFrames = 6000 };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        ModFunc.notifBoss = false;
        ModFunc.ResetOverlay();
        await _game.DisposeAsync();
    }

    [Fact]
    public async Task A_boss_and_an_operators_notice_scroll_one_after_the_other_on_the_client()
    {
        _game.Enter("SenTin");
        // the view of the usual window (1024 x 600 at zoom 2)
        GameCanvas.w = 512;
        GameCanvas.h = 300;
        GameScr.loadCamera(false, -1, -1);
        var mf = ModFunc.GI();
        Assert.True(mf.canUpdate);
        var boss = Bosses.All[0];
        var map = _game.Game.World.Map(boss.Maps[0])!;
        string announced = Bosses.Announcement(boss.Name, map.Name, 0);
        const string notice = "Máy chủ bảo trì lúc 23 giờ";
        await using (var op = await _game.Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("boss " + boss.Key, T));
            Assert.Equal("ok notice sent to 1 players", await op.CommandAsync("notice " + notice, T));
        }
        _game.Until(() => mf.listNotifTichXanh.Count == 2, () => "the notices did not reach the ticker: " + string.Join(" | ", mf.listNotifTichXanh));
        Assert.Equal([announced, notice], mf.listNotifTichXanh);
        Assert.True(mf.startChat);

        // It moves on the clock; while the first shows, its right end never passes 100 left of the centre.
        int start = mf.xNotif, limit = GameCanvas.w / 2 - ModFunc.NoticeWidth(announced) - 100;
        _game.Until(() => mf.xNotif < start - 120, "the notice did not scroll");
        // the boss's arrival is also one of the overlay's boss notices
        Assert.Contains(ModFunc.bossNotif, b => b.nameBoss == boss.Name && b.mapID == map.Id);
        ModFunc.notifBoss = true;
        Paint("ticker_scrolling.png");
        ModFunc.notifBoss = false;
        _game.Until(() => mf.listNotifTichXanh[0] != announced || mf.xNotif < limit, "the boss notice never finished");
        Assert.Equal(notice, mf.listNotifTichXanh[0]);
        Assert.InRange(mf.xNotif, GameCanvas.w / 2 + 100 - 60, GameCanvas.w / 2 + 100);
        _game.Until(() => !mf.startChat, "the operator's notice never finished");
        Assert.Empty(mf.listNotifTichXanh);
    }

    /// <summary>The game screen as the window shows it at zoom 2, saved for a look; the band holds yellow text.</summary>
    private static void Paint(string file)
    {
        var previous = Host.Renderer;
        int zoom = mGraphics.zoomLevel;
        try
        {
            var r = new SoftwareRenderer(GameCanvas.w * 2, GameCanvas.h * 2);
            Host.Renderer = r;
            mGraphics.zoomLevel = 2;
            mFont.ResetStatics();
            mFont.init();
            OverlayArt.reset();
            GameCanvas.resetBg();
            r.BeginFrame(0);
            var g = new mGraphics();
            g.reset();
            GameScr.gI().paint(g);
            r.EndFrame();
            var dir = Path.Combine(AppContext.BaseDirectory, "frames");
            Directory.CreateDirectory(dir);
            r.SavePng(Path.Combine(dir, file));
            var px = r.Capture();
            int yellow = 0, w = GameCanvas.w, bx = ModFunc.ModButtonBox.x + ModFunc.ModButtonBox.w + 4;
            for (int y = ModFunc.TickerY * 2; y < (ModFunc.TickerY + ModFunc.TickerH) * 2; y++)
                for (int x = bx * 2; x < (w / 2 + w / 6) * 2; x++)
                {
                    int i = (y * r.Width + x) * 4;
                    if (px[i] > 200 && px[i + 1] > 170 && px[i + 2] < 90) yellow++;
                }
            Assert.True(yellow > 30, "no notice text in the ticker's band (" + yellow + " yellow pixels)");
        }
        finally
        {
            mFont.ResetStatics();
            OverlayArt.reset();
            GameCanvas.resetBg();
            mGraphics.zoomLevel = zoom;
            Host.Renderer = previous;
        }
    }
}
