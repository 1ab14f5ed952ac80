/*
 * Keeps the server list in static arrays that run in parallel: one index gives a server's name,
 * address and port. GetServerList replaces the three together, and SplashScr picks its first
 * connection from them by ipSelect.
 */
namespace Sen.Client;

// stub until the owning area lands
public partial class ServerListScreen : mScreen
{
    public static int testConnect = -1;
    public static bool isGetData, isWait, bigOk, loadScreen, isAutoConect = true, stopDownload;
    public static int countDieConnect, ipSelect;
    public static string[] nameServer = ["LocalHost"], address = ["127.0.0.1"];
    public static int[] port = [14445];

    public static string linkDefault = "LocalHost:127.0.0.1:14445:0,0,0";

    /// <summary>Parses a server-list text into the arrays, stores it and connects (the real parser replaces this).</summary>
    public static void GetServerList(string text)
    {
        var f = text.Trim().Split(',');
        if (f.Length < 2) return;
        var names = new List<string>();
        var hosts = new List<string>();
        var ports = new List<int>();
        // The last two comma-separated fields are not servers, so linkDefault, which splits into
        // three, yields one.
        for (int i = 0; i < f.Length - 2; i++)
        {
            var p = f[i].Trim().Split(':');
            // A bad entry is skipped before anything is added, which keeps the lists in step.
            // NumberStyles.None refuses signs and spaces, and parts after the port are ignored.
            if (p.Length < 3 || !int.TryParse(p[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) continue;
            names.Add(p[0]);
            hosts.Add(p[1]);
            ports.Add(port);
        }
        nameServer = [.. names];
        address = [.. hosts];
        ServerListScreen.port = [.. ports];
    }

    public static void cancel() => stopDownload = true;

    public void switchToMe2() => switchToMe();

    public void show2() => switchToMe();
}
