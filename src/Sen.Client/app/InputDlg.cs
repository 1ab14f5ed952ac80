namespace Sen.Client;

/// <summary>The input box: a prompt, a text field, close / OK / clear commands. Keys go to the field first.</summary>
public class InputDlg : Dialog
{
    public TField tfInput;
    public string[] info = [];
    private string _infoText = "";
    public int padLeft = 40;

    private static mFont? font => mFont.tahoma_8b;

    public InputDlg()
    {
        tfInput = new TField();
        layout();
    }

    /// <summary>Places the field for the current canvas size.</summary>
    public void layout()
    {
        padLeft = GameCanvas.w <= 176 ? 10 : 40;
        tfInput.x = padLeft + 10;
        tfInput.y = GameCanvas.h - mScreen.ITEM_HEIGHT - 43;
        tfInput.width = GameCanvas.w - 2 * (padLeft + 10);
        tfInput.height = mScreen.ITEM_HEIGHT + 2;
        // the dialog's field gets the window's text only while the dialog is current (see TField.textTarget),
        // so the field of the screen below keeps its claim for when the dialog closes
        var below = TField.typingField;
        tfInput.setFocus(true);
        TField.typingField = ReferenceEquals(below, tfInput) ? null : below;
        right = tfInput.cmdClear;
    }

    public void show(string? info, Command? ok, int type)
    {
        layout();
        tfInput.setText("");
        tfInput.setIputType(type);
        _infoText = info ?? "";
        this.info = WidgetSkin.split(font, _infoText, GameCanvas.w - 2 * padLeft);
        left = new Command(mResources.CLOSE, GameCanvas.instance, 8882, null);
        center = ok;
        right = tfInput.cmdClear;
        if (right != null) right.caption = mResources.DELETE;
        placeCommands();
        var below = TField.typingField;
        tfInput.setFocusWithKb(true);
        TField.typingField = ReferenceEquals(below, tfInput) ? null : below;
        show();
    }

    /// <summary>Lays an open dialog out for a new canvas size, keeping its text, commands and focus.</summary>
    public void relayout()
    {
        var clear = right;
        layout();
        right = clear;
        info = WidgetSkin.split(font, _infoText, GameCanvas.w - 2 * padLeft);
        placeCommands();
        tfInput.setOffset();
    }

    private void placeCommands()
    {
        int cy = GameCanvas.h - mScreen.cmdH - 8;
        int gap = 6, cw = mScreen.cmdW;
        var cmds = new List<Command>(3);
        if (left != null) cmds.Add(left);
        if (center != null) cmds.Add(center);
        if (right != null) cmds.Add(right);
        int total = cmds.Count * cw + (cmds.Count - 1) * gap;
        int cx = GameCanvas.hw - total / 2;
        foreach (var c in cmds)
        {
            c.x = cx;
            c.y = cy;
            c.w = cw;
            c.h = mScreen.cmdH;
            cx += cw + gap;
        }
    }

    public void hide()
    {
        tfInput.DismissKeyboard();
        if (ReferenceEquals(GameCanvas.currentDialog, this)) GameCanvas.endDlg();
    }

    public override void keyPress(int keyCode)
    {
        if (tfInput.keyPressed(keyCode)) return;
        base.keyPress(keyCode);
    }

    public override void update()
    {
        tfInput.update();
        base.update();
    }

    public override void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        WidgetSkin.dim(g);
        var f = font;
        int lh = WidgetSkin.height(f);
        int top = tfInput.y - 10 - info.Length * lh;
        int bottom = GameCanvas.h - 4;
        WidgetSkin.paintFrame(g, padLeft, top - 8, GameCanvas.w - 2 * padLeft, bottom - top + 8);
        if (f != null)
        {
            for (int i = 0; i < info.Length; i++)
                f.drawString(g, info[i], GameCanvas.hw, top + i * lh, mFont.CENTER);
        }
        tfInput.paint(g);
        paintCommands(g);
    }
}
