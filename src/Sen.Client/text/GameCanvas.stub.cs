namespace Sen.Client;

// stub until the owning area lands
public partial class GameCanvas
{
    public static bool isLoadRes;
    public static bool lowGraphic;
}
