namespace Sen.Client;

// stub until the owning area lands
public partial class ServerListScreen
{
    public static string linkweb = "https://sen.local/";
}
