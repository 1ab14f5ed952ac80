namespace Sen.Client;

// stub until the owning area lands
public partial class ServerListScreen : mScreen
{
    public static int testConnect = -1;
    public static bool isGetData, isWait, bigOk, loadScreen, isAutoConect = true, stopDownload;
    public static int countDieConnect, ipSelect;
    public static string[] nameServer = ["LocalHost"], address = ["127.0.0.1"];
    public static int[] port = [14445];

    /// <summary>Parses the default list again and connects to the stored server.</summary>
    public static Action? reparseDefaultList;

    public static void cancel() => stopDownload = true;

    public void switchToMe2() => switchToMe();

    public void show2() => switchToMe();
}
