namespace Sen.Client;

// stub until the owning area lands
public partial class GameScr : mScreen
{
    private static GameScr? _instance;

    public static GameScr gI() => _instance ??= new GameScr();


    public static void resetGameScr() { }
}
