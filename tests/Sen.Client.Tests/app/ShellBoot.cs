using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

/// <summary>A started shell on the headless host with a fresh data directory; everything is reset afterwards.</summary>
public sealed class ShellBoot : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sen-shell-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }

    /// <summary>Where the outbound commands go instead of a socket.</summary>
    public FakeSession Main { get; } = new();
    public FakeSession Second { get; } = new();

    public ShellBoot(int width = 1024, int height = 600, int zoom = 0, bool start = true, Action? beforeStart = null)
    {
        ShellReset.All();
        mResources.loadLanguague(0);
        Sen.Client.Platform.Host.DataDir = Dir;
        Rms.Directory = Path.Combine(Dir, "rms");
        Service.setInstance(new Service(Main, Second, () => false));
        // the splash connects on its own: to a port nobody listens on, never to a server that happens to run here
        ServerListScreen.port = [ClosedPort()];
        Host = new HeadlessHost(width, height, zoom);
        beforeStart?.Invoke();
        if (start) Host.Start();
    }

    /// <summary>A loopback port nobody listens on (a connect to it is refused at once).</summary>
    public static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>Runs frames until the first layout is done and the splash screen is current.</summary>
    public ShellBoot Ready()
    {
        for (int i = 0; i < 60 && !Sen.Client.Main.Instance.isRun; i++) Host.RunFrame();
        Assert.True(Sen.Client.Main.Instance.isRun);
        return this;
    }

    /// <summary>One logic tick, straight through the fixed step.</summary>
    public static void Tick(int n = 1)
    {
        for (int i = 0; i < n; i++) Sen.Client.Main.Instance.FixedUpdate();
    }

    public void Dispose()
    {
        ShellReset.All();
        Sen.Client.Platform.Host.Renderer = null;
        Sen.Client.Platform.Host.Clock = new SystemClock();
        Sen.Client.Platform.Host.Links = new NoLinks();
        Service.setInstance(null);
        try { Directory.Delete(Dir, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}

/// <summary>A session that keeps what is sent to it.</summary>
public sealed class FakeSession : ISession
{
    public List<(sbyte cmd, byte[] payload)> Sent { get; } = [];
    public int Connects { get; private set; }
    public bool Connected { get; set; }

    public bool isConnected() => Connected;
    public void setHandler(IMessageHandler messageHandler) { }
    public void connect(string host, int port) => Connects++;
    public void sendMessage(Message message) => Sent.Add((message.command, mSystemBytes.ToByte(message.getData() ?? [])));
    public void close() => Connected = false;
}
