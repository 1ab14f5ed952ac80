namespace Sen.Client;

// stub until the owning area lands
public partial class ModFunc
{
    public static string strModFunc = "Chức Năng MOD";
}
