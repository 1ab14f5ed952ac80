namespace Sen.Client;

/// <summary>What a screen that opens the chat line receives.</summary>
public interface IChatable
{
    void onChatFromMe(string text, string to);
    void onCancelChat();
}

/// <summary>The chat line of the game screen: one text field, at most one send a second.</summary>
public sealed class ChatTextField : IActionListener
{
    private static ChatTextField? instance;

    public static ChatTextField gI() => instance ??= new ChatTextField();

    public static void reset() => instance = null;

    public TField tfChat;
    public bool isShow;
    public IChatable? parentScreen;
    public string to = "";
    public string strChat = defaultTitle;

    /// <summary>The line's own title (the automation layer's prompts replace it for a while).</summary>
    public static string defaultTitle => mResources.language == mResources.ENGLISH ? "Chat" : "Trò chuyện";

    /// <summary>Opens the history of the map's chat from the line.</summary>
    public readonly Command cmdHistory;
    public long lastChatTime;
    public Command left, right;
    public int x, y, w, h;

    /// <summary>The clock of the one-send-a-second rule (milliseconds).</summary>
    public static Func<long> now = mSystem.currentTimeMillis;

    private ChatTextField()
    {
        tfChat = new TField { name = "chat", maxTextLenght = 80 };
        left = new Command(mResources.OK, this, 8000, null);
        right = new Command(mResources.CLOSE, this, 8001, null);
        cmdHistory = new Command(mResources.language == mResources.ENGLISH ? "History" : "Lịch sử", this, 8002, null);
        tfChat.cmdDoneAction = left;
        layout();
    }

    private void layout()
    {
        int fw = Math.Min(250, GameCanvas.w - 6);
        tfChat.width = fw;
        tfChat.height = 20;
        tfChat.x = (GameCanvas.w - fw) / 2;
        tfChat.y = GameCanvas.h - tfChat.height - 35;
        w = Math.Min(320, fw + 20);
        h = tfChat.height + 26;
        x = (GameCanvas.w - w) / 2;
        y = tfChat.y - 18;
        left.x = x;
        left.y = y + h;
        right.x = x + w - 68;
        right.y = y + h;
        cmdHistory.w = 60;
        cmdHistory.x = x + (w - cmdHistory.w) / 2;
        cmdHistory.y = y + h;
    }

    /// <summary>Opens the line with a first character (only when it produced text and no dialog is open).</summary>
    public void startChat(char first, IChatable parent, string to)
    {
        if (GameCanvas.currentDialog != null) return;
        endPrompt();
        layout();
        tfChat.setText(first.ToString());
        if (tfChat.getText().Length == 0) return;
        open(parent, to);
    }

    public void startChat(IChatable parent, string to)
    {
        if (GameCanvas.currentDialog != null) return;
        endPrompt();
        layout();
        tfChat.setText("");
        open(parent, to);
    }

    /// <summary>
    /// Opens the line as a prompt for a number (the automation layer's questions): its own title and hint, digits
    /// only, at most ten. The answer reaches <paramref name="parent"/> with the title still set; sending or closing
    /// the prompt gives the line back its chat look (<see cref="endPrompt"/>).
    /// </summary>
    public void startPrompt(IChatable parent, string title, string hint)
    {
        if (GameCanvas.currentDialog != null) return;
        layout();
        isPrompt = true;
        strChat = title;
        tfChat.strInfo = hint;
        tfChat.inputType = TField.INPUT_TYPE_NUMERIC;
        tfChat.maxTextLenght = 10;
        tfChat.setText("");
        open(parent, "");
        // on a touch device the number pad opens with the prompt
        if (!Main.isPC) tfChat.setFocusWithKb(true);
    }

    /// <summary>A prompt is open (its title is not the chat line's).</summary>
    public bool isPrompt;

    /// <summary>Back to the plain chat line after a prompt.</summary>
    public void endPrompt()
    {
        if (!isPrompt) return;
        isPrompt = false;
        strChat = defaultTitle;
        tfChat.strInfo = "";
        tfChat.inputType = TField.INPUT_TYPE_ANY;
        tfChat.maxTextLenght = 80;
    }

    private void open(IChatable parent, string to)
    {
        isShow = true;
        parentScreen = parent;
        this.to = to;
        tfChat.setFocus(true);
        updateRight();
    }

    public void close()
    {
        isShow = false;
        tfChat.setFocus(false);
    }

    /// <summary>Esc: the line closes whatever it holds, and the screen that opened it is told.</summary>
    public void cancel()
    {
        if (!isShow) return;
        tfChat.setText("");
        close();
        endPrompt();
        parentScreen?.onCancelChat();
    }

    private void updateRight() => right.caption = tfChat.getText().Length == 0 ? mResources.CLOSE : mResources.DELETE;

    public void update()
    {
        if (!isShow) return;
        tfChat.update();
        updateRight();
    }

    public void updateKey()
    {
        foreach (var c in (Command[])[left, right, cmdHistory])
        {
            if (!c.isPointerPressInside()) continue;
            mScreen.runSoftKey(c);
            return;
        }
        if (GameCanvas.keyPressed[15] || GameCanvas.keyAsciiPress == 13)
        {
            GameCanvas.keyPressed[15] = GameCanvas.keyPressed[25] = false;
            GameCanvas.keyAsciiPress = 0;
            if (tfChat.getText().Length > 0) perform(8000, null);
        }
        else if (GameCanvas.keyPressed[14] && tfChat.getText().Length == 0)
        {
            GameCanvas.keyPressed[14] = false;
            perform(8001, null);
        }
        GameCanvas.keyPressed[15] = GameCanvas.keyPressed[14] = GameCanvas.keyPressed[25] = false;
    }

    public void keyPress(int keyCode) => tfChat.keyPressed(keyCode);

    public void perform(int idAction, object? p)
    {
        if (idAction == 8000)
        {
            long t = now();
            if (t - lastChatTime <= 999) return;
            lastChatTime = t;
            string text = tfChat.getText();
            tfChat.setText("");
            updateRight();
            parentScreen?.onChatFromMe(text, to);
        }
        else if (idAction == 8001)
        {
            if (tfChat.getText().Length == 0)
            {
                close();
                endPrompt();
                parentScreen?.onCancelChat();
            }
            else
            {
                tfChat.clear();
                updateRight();
            }
        }
        else if (idAction == 8002)
        {
            ChatHistory.toggle();
        }
    }

    public void paint(mGraphics g)
    {
        if (!isShow) return;
        g.setColor(0x202838, 0.85f);
        g.fillRect(x, y, w, h);
        g.setColor(0xC8B878);
        g.drawRect(x, y, w, h);
        mFont.tahoma_7b_white?.drawString(g, strChat, x + 6, y + 3, 0);
        tfChat.paint(g);
        left.paint(g);
        cmdHistory.paint(g);
        right.paint(g);
    }
}
