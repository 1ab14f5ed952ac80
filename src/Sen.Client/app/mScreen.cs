namespace Sen.Client;

/// <summary>Base of every full-screen view. Screens are created once and switched, never destroyed.</summary>
public class mScreen
{
    public Command? left, center, right, cmdClose;

    public static int ITEM_HEIGHT = 24;
    public static int yOpenKeyBoard = 100;
    public static int cmdW = 68, cmdH = 26;
    public static int keyTouch = -1;
    public static int keyMouse = -1;

    /// <summary>Makes this screen current: clears the canvas keys, unloads the old screen.</summary>
    public virtual void switchToMe()
    {
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
        var old = GameCanvas.currentScreen;
        if (old != null && !ReferenceEquals(old, this)) old.unLoad();
        GameCanvas.currentScreen = this;
    }

    public virtual void unLoad() { }

    public virtual void keyPress(int keyCode) { }

    public virtual void update() { }

    public virtual void updateKey() { }

    public virtual void paint(mGraphics g) { }
}
