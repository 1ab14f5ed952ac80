namespace Sen.Client;

// stub until the owning area lands
public partial class LoginScr : mScreen
{
    public static bool isContinueToLogin;
    public string serverName = "";

    public void doLogin() { }
}

// stub until the owning area lands
public partial class LoginScr
{
    public void completePendingLogin() { }
}
