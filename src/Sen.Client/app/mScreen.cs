namespace Sen.Client;

/// <summary>
/// Base of every full-screen view. Screens are created once and switched, never destroyed. A screen has up to
/// three soft keys (<see cref="left"/>, <see cref="center"/>, <see cref="right"/>) that run from keys or taps.
/// </summary>
public class mScreen
{
    public Command? left, center, right, cmdClose;

    public static int ITEM_HEIGHT = 24;
    public static int yOpenKeyBoard = 100;
    public static int cmdW = 68, cmdH = 26;
    /// <summary>Index of the soft key being touched (0 left, 1 center, 2 right), −1 none.</summary>
    public static int keyTouch = -1;
    public static int keyMouse = -1;

    /// <summary>Makes this screen current: clears the canvas keys, unloads the old screen.</summary>
    public virtual void switchToMe()
    {
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
        var old = GameCanvas.currentScreen;
        if (old != null && !ReferenceEquals(old, this))
        {
            old.unLoad();
            // a field of the screen left behind must not take the text typed on this one
            if (TField.typingField is { } f && ReferenceEquals(f.parentScr, old)) f.setFocus(false);
        }
        GameCanvas.currentScreen = this;
    }

    public virtual void unLoad() { }

    /// <summary>The canvas has a new size or zoom: the screen places its controls again.</summary>
    public virtual void relayout() { }

    public virtual void keyPress(int keyCode) { }

    public virtual void update() { }

    /// <summary>The soft keys: fire or a tap on the center command, the left and right soft keys or taps on them.</summary>
    public virtual void updateKey()
    {
        var hit = softKeyHit(left, center, right);
        if (hit != null) runSoftKey(hit);
    }

    public virtual void paint(mGraphics g) { }

    /// <summary>
    /// True once when a tap on <paramref name="cmd"/> is released on it (the last pointer position is inside);
    /// while held the command shows focus.
    /// </summary>
    public bool getCmdPointerLast(Command? cmd) => cmd != null && cmd.isPointerPressInside();

    /// <summary>Places the soft keys along the bottom edge: left, center and right.</summary>
    public void initPos()
    {
        int by = GameCanvas.h - cmdH - 1;
        if (left != null)
        {
            left.x = 1;
            left.y = by;
        }
        if (center != null)
        {
            center.x = GameCanvas.hw - center.w / 2;
            center.y = by;
        }
        if (right != null)
        {
            right.x = GameCanvas.w - right.w - 1;
            right.y = by;
        }
    }

    /// <summary>Draws the soft keys that are shown.</summary>
    public void paintSoftKeys(mGraphics g)
    {
        left?.paint(g);
        center?.paint(g);
        right?.paint(g);
    }

    /// <summary>Canvas key index of the fire key (a desktop keyboard has its own slot).</summary>
    public static int fireKeyIndex => Main.isPC ? 25 : 5;

    /// <summary>Which of the three soft keys the keys or the pointer chose this tick (null for none).</summary>
    public static Command? softKeyHit(Command? left, Command? center, Command? right)
    {
        if (center != null && (GameCanvas.keyPressed[fireKeyIndex] || center.isPointerPressInside()))
        {
            keyTouch = 1;
            return center;
        }
        if (left != null && (GameCanvas.keyPressed[12] || left.isPointerPressInside()))
        {
            keyTouch = 0;
            return left;
        }
        if (right != null && (GameCanvas.keyPressed[13] || right.isPointerPressInside()))
        {
            keyTouch = 2;
            return right;
        }
        return null;
    }

    /// <summary>Runs a soft key with the input cleared before and after, so one press runs it once.</summary>
    public static void runSoftKey(Command cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        GameCanvas.keyPressed[fireKeyIndex] = false;
        GameCanvas.keyPressed[12] = false;
        GameCanvas.keyPressed[13] = false;
        GameCanvas.isPointerClick = false;
        GameCanvas.isPointerJustRelease = false;
        keyTouch = -1;
        cmd.performAction();
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
    }
}
