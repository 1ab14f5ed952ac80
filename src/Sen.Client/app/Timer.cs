namespace Sen.Client;

/// <summary>One delayed action. A new <see cref="setTimer"/> replaces the pending one.</summary>
public static class Timer
{
    public static IActionListener? timeListener;
    public static int idAction;
    public static long timeExecute;
    public static bool isON;

    /// <summary>The game screen's action handler, which performs every timed action.</summary>
    public static Action<int, object?>? defaultHandler;

    public static void setTimer(IActionListener? listener, int action, long delayMs)
    {
        timeListener = listener;
        idAction = action;
        timeExecute = mSystem.currentTimeMillis() + delayMs;
        isON = true;
    }

    /// <summary>Once per tick: fires the pending action when its time has come.</summary>
    public static void update()
    {
        if (!isON || mSystem.currentTimeMillis() < timeExecute) return;
        isON = false;
        if (idAction <= 0) return;
        var l = timeListener;
        timeListener = null;
        // the game screen's action handler performs timed actions; a bare listener serves where there is none
        if (defaultHandler != null) defaultHandler(idAction, null);
        else l?.perform(idAction, null);
    }

    public static void reset()
    {
        timeListener = null;
        idAction = 0;
        timeExecute = 0;
        isON = false;
        defaultHandler = null;
    }
}
