using System.Globalization;
using System.Text;

namespace Sen.Client;

/// <summary>
/// The single-line text box of the login, registration, chat and input screens. Text arrives three ways:
/// printable characters (the window's text event on the desktop, or key codes above 31), multi-tap on a phone
/// keypad with the Vietnamese letter groups and a tone key, and the platform's on-screen keyboard, mirrored every
/// frame. It keeps a caret, scrolls horizontally, masks passwords and enforces a maximum length.
/// </summary>
public class TField : IActionListener
{
    public const int INPUT_TYPE_ANY = 0;
    public const int INPUT_TYPE_NUMERIC = 1;
    public const int INPUT_TYPE_PASSWORD = 2;
    public const int INPUT_ALPHA_NUMBER_ONLY = 3;

    public const int CARET_WIDTH = 1;
    public const int CARET_SHOWING_TIME = 5;
    public const int TEXT_GAP_X = 4;
    public const int MAX_SHOW_CARET_COUNER = 10;

    public const int abc = 0, Abc = 1, ABC = 2, number123 = 3;
    public const int NOKIA = 0, MOTO = 1, ORTHER = 2, BB = 3;
    public const int KEY_LEFT = 14, KEY_RIGHT = 15, KEY_CLEAR = 19;

    /// <summary>No key pending.</summary>
    public const int NO_KEY = -2000;

    /// <summary>Action of the clear command (deletes before the caret).</summary>
    public const int ACTION_CLEAR = 1000;

    public static int typeXpeed = 2;
    public static readonly int[] MAX_TIME_TO_CONFIRM_KEY = [30, 14, 11, 9, 6, 4, 2];
    public static int lastKey = NO_KEY;
    public static bool isQwerty = true;
    public static int mode;
    public static readonly string[] modeNotify = ["abc", "Abc", "ABC", "123"];
    public static int changeModeKey = 11;
    /// <summary>The tone key: F3 on a desktop keyboard (its game code), the platform's choice elsewhere.</summary>
    public static int changeDau = -23;
    public static TField? currentTField;
    public static OnScreenKeyboard? kb;

    /// <summary>
    /// The host delivers printable text through the window's text event (<see cref="onCharTyped"/>), so printable
    /// key codes are not inserted a second time.
    /// </summary>
    public static bool hostSendsText;

    /// <summary>Reads the system clipboard (desktop host); null when there is none.</summary>
    public static Func<string?>? clipboard;

    /// <summary>True while some modal owner (the account manager) must keep fields still.</summary>
    public static Func<bool> isBlocked = () => false;

    /// <summary>The field that takes the window's text events: the last one given focus, while it keeps it.</summary>
    public static TField? typingField;

    private static bool _ctrlLeft, _ctrlRight;

    public static readonly string[] printDefault =
    [
        " 0",
        ".,@?!_1\"/$-():*+<=>;%&~#%^&*{}[];'/1",
        "abc2áàảãạâấầẩẫậăắằẳẵặ2",
        "def3đéèẻẽẹêếềểễệ3",
        "ghi4íìỉĩị4",
        "jkl5",
        "mno6óòỏõọôốồổỗộơớờởỡợ6",
        "pqrs7",
        "tuv8úùủũụưứừửữự8",
        "wxyz9ýỳỷỹỵ9",
        "*",
        "#",
    ];

    public static string[] print = (string[])printDefault.Clone();

    public static readonly string[] printA = ["0", "1", "abc2", "def3", "ghi4", "jkl5", "mno6", "pqrs7", "tuv8", "wxyz9", "0", "0"];

    public static readonly string[] printBB =
        [" 0", "er1", "ty2", "ui3", "df4", "gh5", "jk6", "cv7", "bn8", "m9", "0", "0", "qw!", "as?", "zx", "op.", "l,"];

    /// <summary>Characters of the compact QWERTY keypad and the digit keys they stand for.</summary>
    public static readonly int[][] BBKEY =
    [
        [' ', '0'], ['1', 'E'], ['2', 'T'], ['3', 'U'], ['4', 'D'], ['5', 'G'], ['6', 'J'], ['7', 'C'], ['8', 'B'],
        ['9', 'M'], ['*', 128], ['#', 137], ['!', 'q'], ['?', 'a'],
    ];

    /// <summary>Each vowel followed by its five toned forms: acute, grave, hook, tilde, dot below.</summary>
    public const string printDau =
        "aáàảãạâấầẩẫậăắằẳẵặeéèẻẽẹêếềểễệiíìỉĩịoóòỏõọôốồổỗộơớờởỡợuúùủũụưứừửữựyýỳỷỹỵ";

    public bool isFocus;
    public int x, y, width, height;
    public bool lockArrow;
    public bool justReturnFromTextBox;
    public bool paintFocus = true;
    public string text = "";
    public string passwordText = "";
    public string paintedText = "";
    public int caretPos;
    public int counter;
    public int maxTextLenght = 500;
    public int offsetX;
    public int keyInActiveState;
    public int indexOfActiveChar;
    public int showCaretCounter = MAX_SHOW_CARET_COUNER;
    public int inputType;
    public bool isTfield = true;
    public bool isPaintMouse = true;
    public string name = "";
    public string title = "";
    public string strInfo = "";
    public Command? cmdClear;
    public Command? cmdDoneAction;
    public mScreen? parentScr;
    public int timeDelayKyCode;
    public int holdCount;
    public int indexDau = -1;
    public int indexTemplate;
    public int indexCong;
    public long timeDau;
    public long timePutKeyClearAll;
    public long timeClearFirt;
    public bool isPaintCarret;
    public bool showSubTextField = true;
    public long timeFocusChanged;

    // A character typed in mode Abc that has not been confirmed yet (the mode drops to abc after it).
    private bool _abcTyped;

    public TField() => init();

    public TField(mScreen? parentScr)
    {
        this.parentScr = parentScr;
        init();
    }

    public TField(int x, int y, int w, int h)
    {
        this.x = x;
        this.y = y;
        width = w;
        height = h;
        init();
    }

    public TField(string text, int maxLen, int inputType)
    {
        init();
        maxTextLenght = maxLen;
        this.inputType = inputType;
        setText(text);
    }

    private void init()
    {
        if (height == 0) height = mScreen.ITEM_HEIGHT + 2;
        if (width == 0) width = 100;
        cmdClear = new Command(mResources.DELETE, this, ACTION_CLEAR, null);
    }

    /// <summary>Start values of the statics (start-up and tests).</summary>
    public static void reset()
    {
        typeXpeed = 2;
        lastKey = NO_KEY;
        isQwerty = true;
        mode = abc;
        changeModeKey = 11;
        changeDau = -23;
        currentTField = null;
        kb = null;
        hostSendsText = false;
        clipboard = null;
        isBlocked = () => false;
        typingField = null;
        untargetedText = null;
        escapeOverlay = null;
        _ctrlLeft = _ctrlRight = false;
        print = (string[])printDefault.Clone();
    }

    /// <summary>Keys 0, "*" and "#" as the keypad of a vendor labels them.</summary>
    public static void setVendorTypeMode(int vendor)
    {
        switch (vendor)
        {
            case MOTO:
                print[0] = "0";
                print[10] = " *";
                print[11] = "#";
                break;
            case NOKIA:
                print[0] = " 0";
                print[10] = "*";
                print[11] = "#";
                break;
            default:
                print[0] = "0";
                print[10] = "*";
                print[11] = " #";
                break;
        }
    }

    private bool masked => inputType == INPUT_TYPE_PASSWORD;
    private bool lettersAndDigitsOnly => inputType is INPUT_TYPE_PASSWORD or INPUT_ALPHA_NUMBER_ONLY;

    // ---- key input ----

    /// <summary>Handles a game key code; returns whether the field consumed it.</summary>
    public bool keyPressed(int keyCode)
    {
        if (Main.isPC && keyCode == -8)
        {
            if (timeDelayKyCode < 1) clear();
            timeDelayKyCode = 1;
            return true;
        }
        if (keyCode is -8 or 204 or 8)
        {
            clear();
            return true;
        }
        if (isQwerty && keyCode > 31)
        {
            // The same key also arrives as text through the window's text event: insert it once, from there.
            if (!hostSendsText) keyPressedAscii(keyCode);
            return true;
        }
        if (keyCode == changeDau && inputType == INPUT_TYPE_ANY)
        {
            setDau();
            return true;
        }
        int key = keyCode switch
        {
            '*' => 10,
            '#' => 11,
            >= '0' and <= '9' => keyCode - '0',
            _ => -1,
        };
        if (key >= 0)
        {
            if (inputType == INPUT_TYPE_NUMERIC)
            {
                char c = key switch { 10 => '*', 11 => '#', _ => (char)('0' + key) };
                if (key <= 9) keyPressedAscii(c);
                return true;
            }
            if (key == changeModeKey)
            {
                confirmPending();
                mode = (mode + 1) % modeNotify.Length;
                lastKey = key;
                return true;
            }
            keyPressedAny(key);
            return true;
        }
        confirmPending();
        if (keyCode == KEY_CLEAR)
        {
            clear();
            return true;
        }
        if ((keyCode == KEY_RIGHT || keyCode == -4) && !lockArrow)
        {
            moveCaret(caretPos + 1);
            return true;
        }
        if ((keyCode == KEY_LEFT || keyCode == -3) && !lockArrow)
        {
            moveCaret(caretPos - 1);
            return true;
        }
        lastKey = keyCode;
        return false;
    }

    private void moveCaret(int pos)
    {
        caretPos = Math.Clamp(pos, 0, text.Length);
        endDau();
        setOffset();
        showCaretCounter = MAX_SHOW_CARET_COUNER;
    }

    /// <summary>Inserts one typed character at the caret, subject to the filter and the maximum length.</summary>
    public void keyPressedAscii(int keyCode)
    {
        if (keyCode < 32 || keyCode > 0xFFFF) return;
        char c = (char)keyCode;
        if (char.IsSurrogate(c)) return;
        if (inputType == INPUT_TYPE_NUMERIC && !(c >= '0' && c <= '9')) return;
        if (lettersAndDigitsOnly && !isAsciiLetterOrDigit(c)) return;
        bool mark = CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;
        if (!mark && text.Length >= maxTextLenght) return;
        text = text.Insert(caretPos, c.ToString());
        caretPos++;
        // An input method that sends a letter and then its combining mark: compose them, as stored text is NFC.
        if (mark) composeBeforeCaret();
        if (text.Length > maxTextLenght)
        {
            text = text[..maxTextLenght];
            caretPos = Math.Min(caretPos, text.Length);
        }
        afterEdit();
    }

    private static bool isAsciiLetterOrDigit(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9';

    private void composeBeforeCaret()
    {
        var head = text[..caretPos].Normalize(NormalizationForm.FormC);
        text = head + text[caretPos..];
        caretPos = head.Length;
    }

    private void afterEdit()
    {
        endDau();
        setPasswordTest();
        setOffset();
        showCaretCounter = MAX_SHOW_CARET_COUNER;
        if (kb != null && ReferenceEquals(currentTField, this)) kb.text = text;
    }

    /// <summary>Multi-tap on key 0..11 (10 is "*", 11 is "#").</summary>
    public void keyPressedAny(int key)
    {
        var list = lettersAndDigitsOnly ? printA : print;
        if (key < 0 || key >= list.Length) return;
        var letters = list[key];
        if (letters.Length == 0) return;
        if (key != lastKey || keyInActiveState <= 0 || mode == number123)
        {
            if (text.Length >= maxTextLenght)
            {
                confirmPending();
                return;
            }
            if (_abcTyped && mode == Abc) mode = abc;
            _abcTyped = false;
            indexOfActiveChar = 0;
            char c = mode == number123 ? letters[^1] : withCase(letters[0]);
            text = text.Insert(caretPos, c.ToString());
            caretPos++;
            if (mode == Abc) _abcTyped = true;
            lastKey = mode == number123 ? NO_KEY : key;
            keyInActiveState = mode == number123 ? 0 : MAX_TIME_TO_CONFIRM_KEY[typeXpeed];
        }
        else
        {
            indexOfActiveChar = (indexOfActiveChar + 1) % letters.Length;
            char c = withCase(letters[indexOfActiveChar]);
            if (caretPos > 0)
                text = text[..(caretPos - 1)] + c + text[caretPos..];
            keyInActiveState = MAX_TIME_TO_CONFIRM_KEY[typeXpeed];
        }
        afterEdit();
    }

    private static char withCase(char c) => mode == abc ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c);

    private void confirmPending()
    {
        indexOfActiveChar = 0;
        keyInActiveState = 0;
        if (_abcTyped && mode == Abc && lastKey != changeModeKey) mode = abc;
        _abcTyped = false;
        lastKey = NO_KEY;
    }

    /// <summary>The tone key: cycles the tone of the vowel nearest before the caret.</summary>
    public void setDau()
    {
        if (keyInActiveState > 0) confirmPending();
        timeDau = mSystem.currentTimeMillis() / 100;
        if (indexDau >= text.Length) indexDau = -1;
        if (indexDau == -1)
        {
            for (int i = caretPos - 1; i >= 0; i--)
            {
                int pos = printDau.IndexOf(text[i], StringComparison.Ordinal);
                if (pos < 0) continue;
                indexDau = i;
                // The cycle belongs to the vowel's group, whatever tone the letter already carries.
                indexTemplate = pos - pos % 6;
                indexCong = pos % 6;
                break;
            }
            if (indexDau == -1) return;
        }
        indexCong = (indexCong + 1) % 6;
        int at = indexDau;
        text = text[..at] + printDau[indexTemplate + indexCong] + text[(at + 1)..];
        setPasswordTest();
        if (kb != null && ReferenceEquals(currentTField, this)) kb.text = text;
    }

    private void endDau() => indexDau = -1;

    // ---- editing ----

    public void setText(string? s)
    {
        text = (s ?? "").Normalize(NormalizationForm.FormC);
        if (text.Length > maxTextLenght) text = text[..maxTextLenght];
        caretPos = text.Length;
        lastKey = NO_KEY;
        keyInActiveState = 0;
        indexOfActiveChar = 0;
        endDau();
        setPasswordTest();
        setOffset();
    }

    public string getText() => text;

    /// <summary>Inserts text at the caret (paste): line breaks become spaces, the filter and the limit apply.</summary>
    public void insertText(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        confirmPending();
        foreach (var c in s.Normalize(NormalizationForm.FormC))
            keyPressedAscii(c is '\n' or '\r' or '\t' ? ' ' : c);
    }

    /// <summary>Pastes the clipboard, when the host gives one.</summary>
    public void paste() => insertText(clipboard?.Invoke());

    /// <summary>Deletes the character before the caret.</summary>
    public void clear()
    {
        if (caretPos > 0 && text.Length > 0)
        {
            caretPos = Math.Min(caretPos, text.Length);
            text = text.Remove(caretPos - 1, 1);
            caretPos--;
        }
        keyInActiveState = 0;
        indexOfActiveChar = 0;
        lastKey = NO_KEY;
        afterEdit();
    }

    /// <summary>Deletes the character after the caret.</summary>
    public void deleteForward()
    {
        if (caretPos < text.Length) text = text.Remove(caretPos, 1);
        confirmPending();
        afterEdit();
    }

    public void clearAll()
    {
        text = "";
        caretPos = 0;
        offsetX = 0;
        confirmPending();
        afterEdit();
    }

    public void clearAllText() => clearAll();

    public void setIputType(int type)
    {
        inputType = type;
        setPasswordTest();
    }

    public int getIputType() => inputType;

    public void setMaxTextLenght(int n)
    {
        maxTextLenght = Math.Max(0, n);
        if (text.Length > maxTextLenght) setText(text);
    }

    public int getMaxTextLenght() => maxTextLenght;

    /// <summary>The mask of a password field: one "*" per character, the one still being tapped in clear.</summary>
    public void setPasswordTest()
    {
        if (!masked)
        {
            paintedText = text;
            return;
        }
        var sb = new StringBuilder(text.Length);
        sb.Append('*', text.Length);
        if (keyInActiveState > 0 && caretPos > 0 && caretPos <= text.Length)
            sb[caretPos - 1] = text[caretPos - 1];
        passwordText = sb.ToString();
        paintedText = passwordText;
    }

    // ---- focus and the on-screen keyboard ----

    public bool isFocused() => isFocus;

    public void setFocus(bool focus)
    {
        if (isFocus != focus) mode = abc;
        lastKey = NO_KEY;
        timeFocusChanged = mSystem.currentTimeMillis();
        isFocus = focus;
        if (focus)
        {
            typingField = this;
            currentTField = this;
        }
        else
        {
            if (ReferenceEquals(typingField, this)) typingField = null;
            if (ReferenceEquals(currentTField, this)) currentTField = null;
        }
    }

    /// <summary>Focus, and on a platform with an on-screen keyboard, the keyboard for this field.</summary>
    public void setFocusWithKb(bool focus)
    {
        setFocus(focus);
        if (!focus)
        {
            if (ReferenceEquals(kb, null) == false && currentTField == null) DismissKeyboard();
            return;
        }
        if (!FrameThreadService.IsFrameThread) return;
        int layout = inputType == INPUT_TYPE_NUMERIC ? OnScreenKeyboard.LAYOUT_NUMBER_PAD : OnScreenKeyboard.LAYOUT_DEFAULT;
        kb?.close();
        kb = OnScreenKeyboard.open(text, layout, masked, !showSubTextField, title);
    }

    public void DismissKeyboard()
    {
        kb?.close();
        kb = null;
        currentTField = null;
    }

    public void clearKb()
    {
        if (kb != null) kb.text = "";
    }

    // ---- per frame ----

    public void update()
    {
        if (isBlocked()) return;
        counter++;
        isPaintCarret = true;
        if (Main.isPC && timeDelayKyCode > 0) timeDelayKyCode--;
        if (kb != null && ReferenceEquals(currentTField, this) && isFocus)
        {
            var t = kb.text ?? "";
            if (t.Length > maxTextLenght) t = t[..maxTextLenght];
            if (t != text) setText(t);
            switch (kb.status)
            {
                case KeyboardStatus.Done:
                    DismissKeyboard();
                    justReturnFromTextBox = true;
                    cmdDoneAction?.performAction();
                    break;
                case KeyboardStatus.Canceled:
                case KeyboardStatus.LostFocus:
                    DismissKeyboard();
                    break;
            }
        }
        if (keyInActiveState > 0 && --keyInActiveState == 0)
        {
            confirmPending();
            setPasswordTest();
        }
        if (indexDau != -1 && mSystem.currentTimeMillis() / 100 - timeDau > 5) endDau();
        if (showCaretCounter > 0) showCaretCounter--;
        if (GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick && isPointerOver())
        {
            placeCaretAt(GameCanvas.px);
            if (!isFocus || kb == null) setFocusWithKb(true);
        }
    }

    private bool isPointerOver() =>
        GameCanvas.pxFirst >= x && GameCanvas.pxFirst <= x + width && GameCanvas.pyFirst >= y && GameCanvas.pyFirst <= y + height
        && GameCanvas.isPointer(x, y, width, height);

    /// <summary>Moves the caret to the character boundary nearest to the logical x.</summary>
    public void placeCaretAt(int px)
    {
        int rel = px - (x + TEXT_GAP_X) + offsetX;
        int best = 0, bestDist = int.MaxValue;
        for (int i = 0; i <= paintedText.Length; i++)
        {
            int d = Math.Abs(widthOf(paintedText[..i]) - rel);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        confirmPending();
        moveCaret(Math.Min(best, text.Length));
    }

    /// <summary>Scrolls so that the caret stays inside the box.</summary>
    public void setOffset()
    {
        if (paintedText.Length != text.Length) setPasswordTest();
        int inner = Math.Max(1, width - 2 * TEXT_GAP_X - CARET_WIDTH);
        int caretX = widthOf(paintedText[..Math.Min(caretPos, paintedText.Length)]);
        if (caretX - offsetX > inner) offsetX = caretX - inner;
        if (caretX < offsetX) offsetX = caretX;
        int full = widthOf(paintedText);
        if (full - offsetX < inner) offsetX = Math.Max(0, full - inner);
        if (offsetX < 0) offsetX = 0;
    }

    public void perform(int idAction, object? p)
    {
        if (idAction == ACTION_CLEAR) clear();
    }

    // ---- the desktop keyboard ----

    /// <summary>
    /// The field that takes the window's text: with a dialog open only an input dialog's field (keys go to the
    /// dialog alone), otherwise the focused field of the screen.
    /// </summary>
    public static TField? textTarget
    {
        get
        {
            var d = GameCanvas.currentDialog;
            if (d != null) return d is InputDlg input && input.tfInput.isFocus ? input.tfInput : null;
            var f = typingField;
            return f != null && f.isFocus ? f : null;
        }
    }

    /// <summary>Printable text from the window's text event goes to <see cref="textTarget"/>.</summary>
    public static void onCharTyped(char c)
    {
        if (char.IsControl(c)) return;
        var f = textTarget;
        if (f == null)
        {
            untargetedText?.Invoke(c);
            return;
        }
        // in keypad mode the digits are multi-tap keys, not text
        if (!isQwerty) return;
        f.confirmPending();
        f.keyPressedAscii(c);
    }

    /// <summary>
    /// Text typed while no field takes it (the game screen opens its chat line with it, so the first letter keeps
    /// its case and its accents).
    /// </summary>
    public static Action<char>? untargetedText;

    /// <summary>Esc on the game screen's own overlays (chat line, chat history); true when one closed.</summary>
    public static Func<bool>? escapeOverlay;

    /// <summary>Sends the window's text events to the fields (called once by the shell).</summary>
    public static void installTextInput()
    {
        Main.onCharTyped = onCharTyped;
        hostSendsText = true;
    }

    /// <summary>
    /// Editing keys of a desktop keyboard that the game key map does not carry (Delete, Home, End, Escape,
    /// Ctrl+V). Returns true when the key was used.
    /// </summary>
    public static bool onDesktopKeyDown(DesktopKey key)
    {
        if (key == DesktopKey.LeftControl) _ctrlLeft = true;
        if (key == DesktopKey.RightControl) _ctrlRight = true;
        if (key == DesktopKey.Escape)
        {
            if (GameCanvas.menu.showMenu)
            {
                GameCanvas.menu.doCloseMenu();
                return true;
            }
            if (GameCanvas.currentDialog is InputDlg dlg && dlg.left != null)
            {
                dlg.left.performAction();
                return true;
            }
            return escapeOverlay?.Invoke() == true;
        }
        var f = textTarget;
        if (f == null) return false;
        switch (key)
        {
            case DesktopKey.Delete:
                f.deleteForward();
                return true;
            case DesktopKey.Home:
                f.confirmPending();
                f.moveCaret(0);
                return true;
            case DesktopKey.End:
                f.confirmPending();
                f.moveCaret(f.text.Length);
                return true;
            case DesktopKey.V when _ctrlLeft || _ctrlRight:
                f.paste();
                return true;
            default:
                return false;
        }
    }

    public static void onDesktopKeyUp(DesktopKey key)
    {
        if (key == DesktopKey.LeftControl) _ctrlLeft = false;
        if (key == DesktopKey.RightControl) _ctrlRight = false;
    }

    // ---- painting ----

    private static mFont? textFont => mFont.tahoma_7b_dark ?? mFont.tahoma_7;

    private static int widthOf(string s) => WidgetSkin.width(textFont, s);

    public void paint(mGraphics g)
    {
        ArgumentNullException.ThrowIfNull(g);
        WidgetSkin.paintField(g, x, y, width, height, isFocus && paintFocus);
        bool wasClip = g.isClip;
        int cx = g.clipX, cy = g.clipY, cw = g.clipW, ch = g.clipH, ctx = g.clipTX, cty = g.clipTY;
        var font = textFont;
        if (font == null) return;
        int ty = y + (height - font.getHeight()) / 2 + 1;
        g.setClip(x + 2, y + 1, width - 4, height - 2);
        if (text.Length == 0 && !isFocus && strInfo.Length > 0)
            mFont.tahoma_7_grey.drawString(g, strInfo, x + TEXT_GAP_X, ty, mFont.LEFT);
        else
            font.drawString(g, paintedText, x + TEXT_GAP_X - offsetX, ty, mFont.LEFT);
        if (isFocus && isPaintCarret && (showCaretCounter > 0 || counter / CARET_SHOWING_TIME % 2 == 0))
        {
            int caretX = x + TEXT_GAP_X - offsetX + font.getWidth(paintedText[..Math.Min(caretPos, paintedText.Length)]);
            g.setColor(WidgetSkin.Ink);
            g.fillRect(caretX, y + 3, CARET_WIDTH, height - 6);
        }
        g.clipX = cx;
        g.clipY = cy;
        g.clipW = cw;
        g.clipH = ch;
        g.clipTX = ctx;
        g.clipTY = cty;
        g.isClip = wasClip;
        if (isFocus && !isQwerty && inputType != INPUT_TYPE_NUMERIC)
            mFont.tahoma_7_grey.drawString(g, modeNotify[mode], x + width - 3, y - font.getHeight(), mFont.RIGHT);
    }
}
