namespace Sen.Client;

public partial class GameScr
{
    /// <summary>The game screen's own action ids (commands without a listener, timers); set by the game screen.</summary>
    public static Action<int, object?>? actionPerformHook;

    /// <summary>
    /// The action handler of commands without a listener: the automation layer may take the action first,
    /// otherwise the game screen handles its own ids.
    /// </summary>
    public static void actionPerform(int idAction, object? p)
    {
        if (ModFunc.perform(idAction, p)) return;
        actionPerformHook?.Invoke(idAction, p);
    }
}
