namespace Sen.Client;

// stub until the owning area lands
public partial class mSystem
{
    public static int clientType = 4;
}
