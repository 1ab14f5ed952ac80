/*
 * Pairs a caption with an action id and parameter; performAction passes both to the listener, or
 * to GameScr.actionPerformHook when there is no listener.
 */
namespace Sen.Client;

// stub until the owning area lands
public class Command
{
    public string caption = "";
    public IActionListener? actionListener;
    public int idAction;
    public object? p;
    public int x, y, w = 68, h = 26;

    public Command() { }

    public Command(string caption, IActionListener? listener, int action, object? p)
    {
        this.caption = caption;
        actionListener = listener;
        idAction = action;
        this.p = p;
    }

    public Command(string caption, int action, object? p) : this(caption, null, action, p) { }

    public Command(string caption, int action) : this(caption, null, action, null) { }

    public void performAction()
    {
        GameCanvas.clearAllPointerEvent();
        // An id of zero or below runs nothing, though the pointer state has already been cleared
        // by then.
        if (idAction <= 0) return;
        if (actionListener != null) actionListener.perform(idAction, p);
        else GameScr.actionPerformHook?.Invoke(idAction, p);
    }
}
