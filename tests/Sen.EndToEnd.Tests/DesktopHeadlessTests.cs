using System.Net;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Server;

namespace Sen.EndToEnd.Tests;

/// <summary>The headless host runs the start sequence against the local server over loopback.</summary>
[Collection("ClientStatics")]
public sealed class DesktopHeadlessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-shell-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Session_ME.gI().close();
        Session_ME2.gI().close();
        ShellReset.All();
        Host.Renderer = null;
        Host.Clock = new SystemClock();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheSplashConnectsAndTheFrameLoopHandlesBothSessionsConnecting()
    {
        var server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"));
        try
        {
            Run(server);
        }
        finally
        {
            Session_ME.gI().close();
            Session_ME2.gI().close();
            server.Stop();
        }
    }

    private void Run(LocalServer server)
    {
        ShellReset.All();
        Host.DataDir = _dir;
        Rms.Directory = Path.Combine(_dir, "rms");
        // a second start: the list was seen before and its first server chosen
        string list = "Test:127.0.0.1:" + server.Port + ":0,0,0";
        BuiltServerConfig.loaded = true;
        BuiltServerConfig.serverList = list;
        Rms.saveRMSString("builtServerList", list);
        Rms.saveRMSInt("svselect", 0);
        // the sessions' threads run on real time: the manual clock follows the wall clock here
        var host = new HeadlessHost();
        host.Start();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !(Session_ME2.connected && ServerListScreen.testConnect == 2))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        for (int i = 0; i < 5; i++)
        {
            Thread.Sleep(20);
            host.RunFrame(); // the events raised since the last tick
        }
        Assert.True(Session_ME.connected, "main session connected");
        Assert.Equal(2, ServerListScreen.testConnect);
        Assert.Equal(0, Rms.loadRMSInt("svselect"));
        Assert.Equal(("127.0.0.1", server.Port), (GameMidlet.IP, GameMidlet.PORT));
        Assert.True(Session_ME2.connected, "second session opened from the key message");
        Assert.False(Controller.flags(true).isConnectOK || Controller.flags(false).isConnectOK);
        // the resource announcement may already have brought the home screen (download offer)
        Assert.True(GameCanvas.currentScreen is SplashScr or ServerListScreen, GameCanvas.currentScreen?.GetType().Name);
    }
}
