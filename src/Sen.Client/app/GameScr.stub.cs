namespace Sen.Client;

// stub until the owning area lands
public partial class GameScr : mScreen
{
    private static GameScr? _instance;

    public static GameScr gI() => _instance ??= new GameScr();

    /// <summary>The game screen's action handler (commands without a listener, timers).</summary>
    public static Action<int, object?>? actionPerformHook;

    public static void resetGameScr() { }
}
