namespace Sen.Client;

/// <summary>
/// The server's form (CLIENT_INPUT): a title and a few labelled fields, each with its keyboard kind. Tab, the arrows or
/// a tap move between the fields; OK sends every field's text in order, Close drops the form. The focused field is the
/// dialog's <see cref="InputDlg.tfInput"/>, so the window's typing reaches it as it reaches any input box.
/// </summary>
public sealed class ClientInput : InputDlg
{
    /// <summary>The most fields one form shows; the server's further fields are answered empty.</summary>
    public const int MaxFields = 6;

    public const int ACTION_OK = 1, ACTION_CLOSE = 2;

    public string title = "";
    public string[] labels = [];
    public TField[] fields = [];
    /// <summary>How many fields the server asked for (the answer carries that many texts).</summary>
    public int asked;
    public int focused;

    private static mFont? labelFont => mFont.tahoma_7b_dark;
    private static mFont? titleFont => mFont.tahoma_8b;

    private int frameX, frameY, frameW, frameH, rowH, laidW, laidH;

    /// <summary>Shows a form over the current screen, the first field focused.</summary>
    public static ClientInput setInput(string title, IReadOnlyList<(string label, int type)> spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        var d = new ClientInput { title = title ?? "", asked = spec.Count };
        int n = Math.Min(spec.Count, MaxFields);
        d.labels = new string[n];
        d.fields = new TField[n];
        for (int i = 0; i < n; i++)
        {
            d.labels[i] = spec[i].label ?? "";
            var f = new TField { name = d.labels[i] };
            f.setIputType(spec[i].type is >= TField.INPUT_TYPE_ANY and <= TField.INPUT_ALPHA_NUMBER_ONLY ? spec[i].type : TField.INPUT_TYPE_ANY);
            f.setMaxTextLenght(60);
            d.fields[i] = f;
        }
        d.left = new Command(mResources.CLOSE, d.listener, ACTION_CLOSE, null);
        d.center = new Command(mResources.OK, d.listener, ACTION_OK, null);
        d.layoutForm();
        d.focus(0);
        GameCanvas.currentDialog = d;
        return d;
    }

    private readonly FormListener listener;

    public ClientInput() => listener = new FormListener(this);

    /// <summary>The texts of the fields in order, with an empty text for every field past <see cref="MaxFields"/>.</summary>
    public List<string> texts()
    {
        var t = new List<string>(asked);
        for (int i = 0; i < asked; i++) t.Add(i < fields.Length ? fields[i].getText() : "");
        return t;
    }

    private void send()
    {
        Service.gI().sendClientInput(texts());
        close();
    }

    private void close()
    {
        foreach (var f in fields) f.DismissKeyboard();
        if (ReferenceEquals(GameCanvas.currentDialog, this)) GameCanvas.endDlg();
    }

    private void focus(int i)
    {
        if (fields.Length == 0) return;
        focused = (i % fields.Length + fields.Length) % fields.Length;
        for (int k = 0; k < fields.Length; k++) fields[k].setFocus(k == focused);
        tfInput = fields[focused];
        right = tfInput.cmdClear;
        if (right != null) right.caption = mResources.DELETE;
        placeButtons();
    }

    /// <summary>The frame in the middle of the canvas: the title, a label and its field per row, the buttons below.</summary>
    private void layoutForm()
    {
        (laidW, laidH) = (GameCanvas.w, GameCanvas.h);
        int lh = WidgetSkin.height(labelFont);
        rowH = lh + mScreen.ITEM_HEIGHT + 6;
        frameW = Math.Min(GameCanvas.w - 16, 260);
        frameH = 8 + WidgetSkin.height(titleFont) + 6 + fields.Length * rowH + mScreen.cmdH + 12;
        frameX = (GameCanvas.w - frameW) / 2;
        frameY = Math.Max(2, (GameCanvas.h - frameH) / 2);
        int y = frameY + 8 + WidgetSkin.height(titleFont) + 6;
        foreach (var f in fields)
        {
            f.x = frameX + 10;
            f.y = y + lh + 2;
            f.width = frameW - 20;
            f.height = mScreen.ITEM_HEIGHT + 2;
            y += rowH;
        }
        placeButtons();
    }

    private void placeButtons()
    {
        var cmds = new List<Command>(3);
        if (left != null) cmds.Add(left);
        if (center != null) cmds.Add(center);
        if (right != null) cmds.Add(right);
        int gap = 6, cw = mScreen.cmdW, total = cmds.Count * cw + (cmds.Count - 1) * gap;
        int cx = GameCanvas.hw - total / 2, cy = Math.Min(GameCanvas.h - mScreen.cmdH - 2, frameY + frameH - mScreen.cmdH - 6);
        foreach (var c in cmds)
        {
            (c.x, c.y, c.w, c.h) = (cx, cy, cw, mScreen.cmdH);
            cx += cw + gap;
        }
    }

    public override void keyPress(int keyCode)
    {
        switch (keyCode)
        {
            case -26:
                focus(focused + 1);
                return;
            case -1 or -38:
                focus(focused - 1);
                return;
            case -2 or -39:
                focus(focused + 1);
                return;
        }
        base.keyPress(keyCode);
    }

    public override void update()
    {
        // the window was resized: the form is laid out for the new canvas
        if (laidW != GameCanvas.w || laidH != GameCanvas.h) layoutForm();
        // a tap on a field focuses it
        if (GameCanvas.isPointerJustRelease)
            for (int i = 0; i < fields.Length; i++)
                if (i != focused && GameCanvas.isPointer(fields[i].x, fields[i].y, fields[i].width, fields[i].height)) focus(i);
        foreach (var f in fields) f.update();
        var hit = mScreen.softKeyHit(left, center, right);
        if (hit != null) mScreen.runSoftKey(hit);
    }

    public override void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        WidgetSkin.dim(g);
        WidgetSkin.paintFrame(g, frameX, frameY, frameW, frameH);
        titleFont?.drawString(g, title, GameCanvas.hw, frameY + 8, mFont.CENTER);
        for (int i = 0; i < fields.Length; i++)
        {
            labelFont?.drawString(g, labels[i], fields[i].x, fields[i].y - WidgetSkin.height(labelFont) - 2, 0);
            fields[i].paint(g);
        }
        paintCommands(g);
    }

    private sealed class FormListener(ClientInput form) : IActionListener
    {
        public void perform(int idAction, object? p)
        {
            if (idAction == ACTION_OK) form.send();
            else if (idAction == ACTION_CLOSE) form.close();
        }
    }
}
