/*
 * Implements modal dialogs shown one at a time through GameCanvas.currentDialog. show makes a
 * dialog current, and keyPress runs its left, center or right command directly. MsgDlg adds text
 * lines and an optional deadline that update checks; InputDlg adds a text field that is emptied on
 * each showing with a prompt.
 */
namespace Sen.Client;

// stub until the owning area lands
public class Dialog
{
    public Command? left, center, right;

    public virtual void update() { }

    public virtual void keyPress(int keyCode)
    {
        if (keyCode is 10 or -5) center?.performAction();
        else if (keyCode is -6 or -21) left?.performAction();
        else if (keyCode is -7 or -22) right?.performAction();
    }

    public virtual void show() => GameCanvas.currentDialog = this;

    public virtual void paint(mGraphics g)
    {
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
    }
}

// stub until the owning area lands
public class MsgDlg : Dialog
{
    public string[] info = [];
    public bool isWait;
    public long time_ = -1;
    public int h = 80;

    public void setInfo(string info, Command? left, Command? center, Command? right)
    {
        this.info = (info ?? "").Split('\n');
        this.left = left;
        this.center = center;
        this.right = right;
        isWait = false;
        time_ = -1;
    }

    public void setInfo(string info) => setInfo(info, null, null, null);

    public void pleasewait()
    {
        setInfo(mResources.PLEASEWAIT);
        // Must follow setInfo, which resets time_ to -1 and would erase the deadline.
        time_ = mSystem.currentTimeMillis() + 5000;
        show();
    }

    public override void update()
    {
        // -1 means no deadline. A wait begun at 10000 ms ends on the first update after 15000.
        if (time_ != -1 && mSystem.currentTimeMillis() > time_) GameCanvas.endDlg();
    }

    public override void paint(mGraphics g)
    {
        base.paint(g);
        int bw = Math.Min(GameCanvas.w - 20, 300);
        g.setColor(0xE8D3A0);
        // Centred box whose bottom edge stays 38 above the canvas bottom; a canvas 400 wide gives
        // min(380, 300) = 300.
        g.fillRect(GameCanvas.hw - bw / 2, GameCanvas.h - h - 38, bw, h);
        g.setColor(0x6B4423);
        g.drawRect(GameCanvas.hw - bw / 2, GameCanvas.h - h - 38, bw, h);
    }
}

// stub until the owning area lands
public class TField
{
    private string _text = "";
    public int maxLength;
    public int inputType;
    public const int INPUT_TYPE_NUMERIC = 1;

    public string getText() => _text;

    public void setText(string s) => _text = s ?? "";

    public void setMaxTextLenght(int n) => maxLength = n;

    public void setIputType(int t) => inputType = t;
}

// stub until the owning area lands
public class InputDlg : Dialog
{
    public TField tfInput = new();
    public string[] info = [];

    public void show(string info, Command? ok, int inputType)
    {
        // The same field serves each showing, so the previous text is dropped first.
        tfInput.setText("");
        tfInput.setIputType(inputType);
        this.info = [info ?? ""];
        left = new Command(mResources.CLOSE, GameCanvas.instance, 8882, null);
        center = ok;
        show();
    }

    public void hide() => GameCanvas.endDlg();
}
