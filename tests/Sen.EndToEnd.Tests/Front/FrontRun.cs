using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// One start of the whole client in the headless host, with a data directory and a build-time server list of one
/// server. What the client sends on either session is counted.
/// </summary>
internal sealed class FrontRun : IDisposable
{
    public HeadlessHost Host { get; }
    public ForwardingSession Main { get; }
    public ForwardingSession Second { get; }

    public FrontRun(string dataDir, int port, string name = "LocalHost")
    {
        ShellReset.All();
        Sen.Client.Platform.Host.DataDir = dataDir;
        Rms.Directory = Path.Combine(dataDir, "rms");
        BuiltServerConfig.loaded = true;
        BuiltServerConfig.serverList = name + ":127.0.0.1:" + port + ":0,0,0";
        Main = new ForwardingSession(Session_ME.gI());
        Second = new ForwardingSession(Session_ME2.gI());
        Service.setInstance(new Service(Main, Second, () => Session_ME2.connected && !Session_ME2.connecting));
        // the sessions' threads run on real time; the frames run on the manual clock
        Host = new HeadlessHost(1024, 600, zoom: 2);
        Host.Start();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="seconds"/> of real time).</summary>
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>A tap on a command, as a player's finger would make it.</summary>
    public void Tap(Command c)
    {
        int x = c.x + c.w / 2, y = c.y + c.h / 2;
        GameCanvas.pointerPressed(x, y);
        Host.RunFrame();
        GameCanvas.pointerReleased(x, y);
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>Types as a window delivers it: per character the key down (when a key types it), the text event, the key up.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            bool physical = MyKeyMap.TryKeyForChar(c, out var k, out bool shift);
            if (physical && shift) Sen.Client.Main.Instance.OnKeyDown(DesktopKey.LeftShift);
            if (physical) Sen.Client.Main.Instance.OnKeyDown(k);
            Sen.Client.Main.Instance.OnTextInput(c);
            Host.RunFrame();
            if (physical) Sen.Client.Main.Instance.OnKeyUp(k);
            if (physical && shift) Sen.Client.Main.Instance.OnKeyUp(DesktopKey.LeftShift);
            Host.RunFrame();
        }
    }

    /// <summary>A key pressed and released through the window's events.</summary>
    public void Key(DesktopKey k)
    {
        Sen.Client.Main.Instance.OnKeyDown(k);
        Host.RunFrame();
        Sen.Client.Main.Instance.OnKeyUp(k);
        Host.RunFrame();
    }

    /// <summary>A click whose press and release land before one tick, through the host like a window's click.</summary>
    public void QuickClick(int x, int y)
    {
        int z = Math.Max(1, mGraphics.zoomLevel);
        Sen.Client.Main.Instance.OnMouseDown(x * z, y * z);
        Sen.Client.Main.Instance.OnMouseUp(x * z, y * z);
        Host.RunFrame();
        Host.RunFrame();
        Host.RunFrame();
    }

    public string Screen => GameCanvas.currentScreen?.GetType().Name ?? "none";

    public string DialogText => GameCanvas.currentDialog is MsgDlg d ? string.Join("\n", d.info) : "";

    public void Dispose()
    {
        Session_ME.gI().close();
        Session_ME2.gI().close();
        ShellReset.All();
        Sen.Client.Platform.Host.Renderer = null;
        Sen.Client.Platform.Host.Clock = new SystemClock();
    }
}
