using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// An action: a caption, the listener whose <c>perform(idAction, p)</c> handles it, the action id and its parameter.
/// Soft keys, buttons, menu entries and dialog choices are all commands. A command without a listener goes to the
/// game screen's action handler, which offers it to the automation layer first.
/// </summary>
public class Command
{
    public bool isDisplay = true;
    /// <summary>Runs with a typed text (text-entry commands).</summary>
    public Action<string>? actionChat;
    public string caption = "";
    public string[]? subCaption;
    public IActionListener? actionListener;
    public int idAction;
    public bool isPlaySoundButton = true;
    public Image? img, imgFocus;
    public int x, y, w = mScreen.cmdW, h = mScreen.cmdH, hw = mScreen.cmdW / 2;
    public int lenCaption;
    public bool isFocus;
    public object? p;
    public int type;
    public string caption2 = "";
    public bool cmdClosePanel;

    /// <summary>Pieces of the two button skins (left, middle, right), loaded by <see cref="loadButtonImages"/>.</summary>
    public static Image? btn0left, btn0mid, btn0right, btn1left, btn1mid, btn1right;

    /// <summary>The name of the sound played by a button press.</summary>
    public const string SOUND_BUTTON = "button";

    /// <summary>
    /// While set, every command painted records where it was drawn in <see cref="drawn"/> (the canvas empties it at
    /// the start of each frame); the check that each control reacts where it is drawn reads it.
    /// </summary>
    public static bool recordDrawn;

    /// <summary>The commands painted in the last frame with the box each was drawn in.</summary>
    public static readonly List<(Command cmd, int x, int y, int w, int h)> drawn = [];

    /// <summary>The last command that ran (diagnostics).</summary>
    public static Command? lastPerformed;

    /// <summary>
    /// A command drawn by its owner (a list row, a label, an arrow): its box becomes the drawn box, so it reacts
    /// exactly where it is painted.
    /// </summary>
    public void markDrawn(int px, int py, int pw, int ph)
    {
        x = px;
        y = py;
        w = pw;
        h = ph;
        hw = pw / 2;
        if (recordDrawn && isDisplay) drawn.Add((this, px, py, pw, ph));
    }

    public Command() { }

    public Command(string caption, IActionListener? actionListener, int action, object? p)
    {
        this.caption = caption ?? "";
        this.actionListener = actionListener;
        idAction = action;
        this.p = p;
    }

    public Command(string caption, IActionListener? actionListener, int action, object? p, int x, int y)
        : this(caption, actionListener, action, p)
    {
        this.x = x;
        this.y = y;
    }

    public Command(string caption, int action, object? p) : this(caption, null, action, p) { }

    public Command(string caption, int action, int x, int y) : this(caption, null, action, null, x, y) { }

    public Command(string caption, int action) : this(caption, null, action, null) { }

    /// <summary>Loads the button pieces when they exist among the resources; the skin is drawn in code otherwise.</summary>
    public static void loadButtonImages()
    {
        btn0left = tryLoad("/mainImage/btn0left.png");
        btn0mid = tryLoad("/mainImage/btn0mid.png");
        btn0right = tryLoad("/mainImage/btn0right.png");
        btn1left = tryLoad("/mainImage/btn1left.png");
        btn1mid = tryLoad("/mainImage/btn1mid.png");
        btn1right = tryLoad("/mainImage/btn1right.png");
    }

    // The pieces drawn for the zoom level when they exist ("/x2/mainImage/..."), else the plain path.
    private static Image? tryLoad(string path)
    {
        try
        {
            var zoomed = "/x" + Math.Clamp(mGraphics.zoomLevel, 1, 4) + path;
            if (Image.exists(zoomed)) return Image.createImage(zoomed);
            return Image.exists(path) ? Image.createImage(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Sen.Client.Platform.Log.Debug("button image " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>True when the button pieces were loaded (their face is parchment, so captions are dark).</summary>
    public static bool hasButtonImages => btn0left != null && btn0mid != null && btn0right != null;

    public static void resetStatics()
    {
        btn0left = btn0mid = btn0right = btn1left = btn1mid = btn1right = null;
        recordDrawn = false;
        drawn.Clear();
        lastPerformed = null;
    }

    /// <summary>Runs the command: clears the pointer, plays the button sound, then performs the action.</summary>
    public void performAction()
    {
        GameCanvas.clearAllPointerEvent();
        lastPerformed = this;
        if (isPlaySoundButton && ((caption.Length > 0 && caption != mResources.saying) || img != null))
            Host.Audio.PlaySound(SOUND_BUTTON);
        if (idAction <= 0) return;
        if (actionListener != null) actionListener.perform(idAction, p);
        else GameScr.actionPerform(idAction, p);
    }

    /// <summary>Runs the text callback with <paramref name="text"/>.</summary>
    public void perform(string text) => actionChat?.Invoke(text);

    /// <summary>
    /// True once when a tap that started on the command is released on it; while the pointer is held on it the
    /// command shows focus.
    /// </summary>
    public bool isPointerPressInside()
    {
        isFocus = false;
        if (!isDisplay) return false;
        if (!GameCanvas.isPointerHoldIn(x, y, w, h)) return false;
        if (GameCanvas.isPointerDown)
        {
            isFocus = true;
            return false;
        }
        return GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick
            && GameCanvas.pxFirst >= x && GameCanvas.pxFirst <= x + w && GameCanvas.pyFirst >= y && GameCanvas.pyFirst <= y + h;
    }

    public void paint(mGraphics g) => paint(g, x, y);

    public void paint(mGraphics g, int px, int py)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (!isDisplay) return;
        if (recordDrawn) drawn.Add((this, px, py, w, h));
        bool focus = isFocus || GameCanvas.isMouseFocus(px, py, w, h);
        if (img != null)
        {
            g.drawImage(focus && imgFocus != null ? imgFocus : img, px + w / 2, py + h / 2, mGraphics.HCENTER | mGraphics.VCENTER);
        }
        else if (hasButtonImages)
        {
            paintPieces(g, px, py, focus);
        }
        else
        {
            WidgetSkin.paintButton(g, px, py, w, h, focus);
        }
        if (caption.Length == 0) return;
        var font = img == null && hasButtonImages ? mFont.tahoma_7b_dark : focus ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_white;
        if (font == null) return;
        int ty = py + (h - font.getHeight()) / 2;
        if (font == mFont.tahoma_7b_dark) font.drawString(g, caption, px + w / 2, ty, mFont.CENTER);
        else font.drawString(g, caption, px + w / 2, ty, mFont.CENTER, mFont.tahoma_7b_dark);
    }

    private void paintPieces(mGraphics g, int px, int py, bool focus)
    {
        var l = focus && btn1left != null ? btn1left : btn0left!;
        var m = focus && btn1mid != null ? btn1mid : btn0mid!;
        var r = focus && btn1right != null ? btn1right : btn0right!;
        int lw = Math.Min(l.getWidth(), w / 2), rw = Math.Min(r.getWidth(), w - lw);
        // the pieces are stretched to the command's height; the middle one is uniform along x
        g.drawImageScale(l, px, py, lw, h, 0);
        if (w - lw - rw > 0) g.drawImageScale(m, px + lw, py, w - lw - rw, h, 0);
        g.drawImageScale(r, px + w - rw, py, rw, h, 0);
    }
}
