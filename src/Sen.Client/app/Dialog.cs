namespace Sen.Client;

/// <summary>Base of the modal dialogs the canvas shows one at a time: up to three commands run by keys or taps.</summary>
public class Dialog
{
    public Command? left, center, right;

    /// <summary>Once per tick while the dialog is current: runs the command chosen by a key or a tap.</summary>
    public virtual void update()
    {
        var hit = mScreen.softKeyHit(left, center, right);
        if (hit != null) mScreen.runSoftKey(hit);
    }

    /// <summary>Turns a raw key code into the canvas key indices the soft-key rule reads.</summary>
    public virtual void keyPress(int keyCode)
    {
        bool pc = Main.isPC;
        int slot = keyCode switch
        {
            10 or -5 => mScreen.fireKeyIndex,
            -1 or -38 => pc ? 21 : 2,
            -2 or -39 => pc ? 22 : 8,
            -6 or -21 => 12,
            -7 or -22 => 13,
            _ => -1,
        };
        if (slot < 0) return;
        GameCanvas.keyPressed[slot] = true;
        GameCanvas.keyHold[slot] = true;
    }

    public virtual void show() => GameCanvas.currentDialog = this;

    public virtual void paint(mGraphics g) { }

    /// <summary>Paints the commands that are set.</summary>
    protected void paintCommands(mGraphics g)
    {
        left?.paint(g);
        center?.paint(g);
        right?.paint(g);
    }
}
