namespace Sen.Client;

public partial class ModFunc
{
    /// <summary>The automation layer's action handlers, asked in order; the first that returns true takes the action.</summary>
    public static readonly List<Func<int, object?, bool>> handlers = [];

    /// <summary>Offers an action to the automation layer before the game screen sees it; true when it was taken.</summary>
    public static bool perform(int idAction, object? p)
    {
        foreach (var h in handlers.ToArray())
            if (h(idAction, p)) return true;
        return false;
    }
}
