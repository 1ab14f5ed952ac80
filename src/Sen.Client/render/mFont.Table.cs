namespace Sen.Client;

public partial class mFont
{
    public static mFont? gI;
    public static mFont tahoma_7b_red = null!;
    public static mFont tahoma_7b_blue = null!;
    public static mFont tahoma_7b_white = null!;
    public static mFont tahoma_7b_yellow = null!;
    public static mFont tahoma_7b_yellowSmall = null!;
    public static mFont tahoma_7b_dark = null!;
    public static mFont tahoma_7b_green2 = null!;
    public static mFont tahoma_7b_green = null!;
    public static mFont tahoma_7b_focus = null!;
    public static mFont tahoma_7b_unfocus = null!;
    public static mFont tahoma_7 = null!;
    public static mFont tahoma_7_blue1 = null!;
    public static mFont tahoma_7_green2 = null!;
    public static mFont tahoma_7_yellow = null!;
    public static mFont tahoma_7_grey = null!;
    public static mFont tahoma_7_red = null!;
    public static mFont tahoma_7_blue = null!;
    public static mFont tahoma_7_green = null!;
    public static mFont tahoma_7_white = null!;
    public static mFont tahoma_7_orange = null!;
    public static mFont tahoma_8b = null!;
    public static mFont number_yellow = null!;
    public static mFont number_red = null!;
    public static mFont number_green = null!;
    public static mFont number_gray = null!;
    public static mFont number_orange = null!;
    public static mFont bigNumber_red = null!;
    public static mFont bigNumber_yellow = null!;
    public static mFont bigNumber_green = null!;
    public static mFont bigNumber_While = null!;
    public static mFont bigNumber_blue = null!;
    public static mFont bigNumber_orange = null!;
    public static mFont bigNumber_black = null!;

    public static mFont nameFontRed = null!;
    public static mFont nameFontYellow = null!;
    public static mFont nameFontGreen = null!;
    public static mFont tahoma_7b_yellowSmall2 = null!;
    public static mFont tahoma_7_greySmall = null!;
    public static mFont tahoma_7b_green2Small = null!;
    public static mFont tahoma_7_whiteSmall = null!;
    public static mFont tahoma_7b_greenSmall = null!;
    public static mFont tahoma_7_blue1Small = null!;

    /// <summary>Builds every font for the zoom level in force. Called once by the shell's game initialisation.</summary>
    /// <summary>The letters most screens start with: ASCII and the Vietnamese letters, composed.</summary>
    public const string CommonLetters =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_abcdefghijklmnopqrstuvwxyz{|}~"
        + "ÀÁÂÃÈÉÊÌÍÒÓÔÕÙÚÝàáâãèéêìíòóôõùúýĂăĐđĨĩŨũƠơƯư"
        + "ẠạẢảẤấẦầẨẩẪẫẬậẮắẰằẲẳẴẵẶặẸẹẺẻẼẽẾếỀềỂểỄễỆệỈỉỊịỌọỎỏỐốỒồỔổỖỗỘộỚớỜờỞởỠỡỢợỤụỦủỨứỪừỬửỮữỰựỲỳỴỵỶỷỸỹ";

    /// <summary>
    /// Reads the typefaces and rasterises the common letters of the text roles at <paramref name="zoom"/>, so the first
    /// frame finds them ready. Safe on any thread: the start-up runs it beside the opening of the window.
    /// </summary>
    public static void warmUp(int zoom)
    {
        foreach (var role in (ReadOnlySpan<FontRole>)[FontRole.SmallBold, FontRole.Regular, FontRole.Display])
        {
            var face = TrueTypeFace.Load(role.Resource);
            if (face != null && zoom >= 2 && !ReferenceEquals(role, FontRole.Display)) ScaledFont.Get(face, role.EmPixels(zoom)).Prepare(CommonLetters);
        }
    }

    public static void init()
    {
        if (mGraphics.zoomLevel <= 1) InitStrips();
        else InitScalable();

        nameFontYellow = tahoma_7_yellow;
        tahoma_7b_yellowSmall2 = tahoma_7_yellow;
        nameFontGreen = tahoma_7_green;
        tahoma_7_greySmall = tahoma_7_grey;
        tahoma_7b_green2Small = tahoma_7b_green2;
        tahoma_7_whiteSmall = tahoma_7_white;
        tahoma_7b_greenSmall = tahoma_7b_green;
        tahoma_7_blue1Small = tahoma_7_blue1;
        nameFontRed = mGraphics.zoomLevel <= 1 ? tahoma_7_red : tahoma_7b_red;
    }

    private static void InitStrips()
    {
        gI = null;
        static mFont Bold(string name, sbyte id) => Strip(str, "/myfont/" + name + ".png", "/myfont/tahoma_7b", 0, id);
        static mFont Plain(string name, sbyte id) => Strip(str, "/myfont/" + name + ".png", "/myfont/tahoma_7", 0, id);
        static mFont Number(string name, sbyte id) => Strip(strNumber, "/myfont/" + name + ".png", "/myfont/number", 0, id);

        tahoma_7b_red = Bold("tahoma_7b_red", 1);
        tahoma_7b_blue = Bold("tahoma_7b_blue", 2);
        tahoma_7b_white = Bold("tahoma_7b_white", 3);
        tahoma_7b_yellow = Bold("tahoma_7b_yellow", 4);
        tahoma_7b_yellowSmall = Bold("tahoma_7b_yellow", 4);
        tahoma_7b_dark = Bold("tahoma_7b_brown", 5);
        tahoma_7b_green2 = Bold("tahoma_7b_green2", 6);
        tahoma_7b_green = Bold("tahoma_7b_green", 7);
        tahoma_7b_focus = Bold("tahoma_7b_focus", 8);
        tahoma_7b_unfocus = Bold("tahoma_7b_unfocus", 9);
        tahoma_7 = Plain("tahoma_7", 10);
        tahoma_7_blue1 = Plain("tahoma_7_blue1", 11);
        tahoma_7_green2 = Plain("tahoma_7_green2", 12);
        tahoma_7_yellow = Plain("tahoma_7_yellow", 13);
        tahoma_7_grey = Plain("tahoma_7_grey", 14);
        tahoma_7_red = Plain("tahoma_7_red", 15);
        tahoma_7_blue = Plain("tahoma_7_blue", 16);
        tahoma_7_green = Plain("tahoma_7_green", 17);
        tahoma_7_white = Plain("tahoma_7_white", 18);
        tahoma_7_orange = Plain("tahoma_7_orange", 24);
        tahoma_8b = Strip(str, "/myfont/tahoma_8b.png", "/myfont/tahoma_8b", -1, 19);
        number_yellow = Number("number_yellow", 20);
        number_red = Number("number_red", 21);
        number_green = Number("number_green", 22);
        number_gray = Number("number_gray", 23);
        number_orange = Number("number_orange", 24);
        bigNumber_red = number_red;
        bigNumber_yellow = number_yellow;
        bigNumber_green = number_green;
        bigNumber_While = tahoma_7b_white;
        bigNumber_blue = tahoma_7_blue1;
        bigNumber_orange = number_orange;
        // Damage texts use black big numbers too, so they exist at every zoom.
        bigNumber_black = Number("number_black", 31);
    }

    private static mFont Strip(string set, string image, string table, int space, sbyte id) =>
        new(set, image, table, space) { id = id };

    private static void InitScalable()
    {
        gI = new mFont(0);
        tahoma_7b_red = new mFont(1);
        tahoma_7b_blue = new mFont(2);
        tahoma_7b_white = new mFont(3);
        tahoma_7b_yellow = new mFont(4);
        tahoma_7b_yellowSmall = new mFont(4);
        tahoma_7b_dark = new mFont(5);
        tahoma_7b_green2 = new mFont(6);
        tahoma_7b_green = new mFont(7);
        tahoma_7b_focus = new mFont(8);
        tahoma_7b_unfocus = new mFont(9);
        tahoma_7 = new mFont(10);
        tahoma_7_blue1 = new mFont(11);
        tahoma_7_green2 = new mFont(12);
        tahoma_7_yellow = new mFont(13);
        tahoma_7_grey = new mFont(14);
        tahoma_7_red = new mFont(15);
        tahoma_7_blue = new mFont(16);
        tahoma_7_green = new mFont(17);
        tahoma_7_white = new mFont(18);
        tahoma_7_orange = new mFont(24);
        tahoma_8b = new mFont(19);
        number_yellow = new mFont(20);
        number_red = new mFont(21);
        number_green = new mFont(22);
        number_gray = new mFont(23);
        number_orange = new mFont(24);
        bigNumber_red = new mFont(25);
        bigNumber_yellow = new mFont(26);
        bigNumber_green = new mFont(27);
        bigNumber_While = new mFont(28);
        bigNumber_blue = new mFont(29);
        bigNumber_orange = new mFont(30);
        bigNumber_black = new mFont(31);
    }

    /// <summary>Forgets every font and cached face (start-up and tests).</summary>
    public static void ResetStatics()
    {
        foreach (var f in typeof(mFont).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.FieldType == typeof(mFont)) f.SetValue(null, null);
        yAddFont = 0;
        ScaledFont.ResetStatics();
        TrueTypeFace.ResetStatics();
    }

    // ---- word wrap ----

    /// <summary>Word wrap into lines no wider than <paramref name="lineWidth"/> (see <see cref="splitFontVector"/>).</summary>
    public string[] splitFontArray(string src, int lineWidth) => [.. SplitLines(src, lineWidth)];

    /// <summary>
    /// Word wrap. A line feed or the control character 8 ends a line (an empty one too). A line that grows
    /// too wide breaks at its last space, which is dropped; a word with no space before it breaks before
    /// its first character that does not fit. Trailing blank lines are not emitted.
    /// </summary>
    public MyVector splitFontVector(string src, int lineWidth)
    {
        var lines = SplitLines(src, lineWidth);
        var v = new MyVector(lines.Count);
        foreach (var l in lines) v.addElement(l);
        return v;
    }

    /// <summary>The lines of <see cref="splitFontVector"/> as strings.</summary>
    internal List<string> SplitLines(string src, int lineWidth)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(src)) return lines;
        src = ScaledFont.Nfc(src);
        // The current line lives in a buffer as long as the text, so measuring it allocates nothing.
        var buf = new char[src.Length];
        int len = 0;
        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            if (c == '\n' || c == '\b')
            {
                lines.Add(new string(buf, 0, len));
                len = 0;
                continue;
            }
            buf[len++] = c;
            // The second half of a surrogate pair is measured together with its first half.
            if (char.IsHighSurrogate(c) && i + 1 < src.Length && char.IsLowSurrogate(src[i + 1])) continue;
            int last = len >= 2 && char.IsLowSurrogate(buf[len - 1]) && char.IsHighSurrogate(buf[len - 2]) ? 2 : 1;
            if (len > last && WidthOf(buf.AsSpan(0, len)) > lineWidth)
            {
                int sp = Array.LastIndexOf(buf, ' ', len - 1);
                if (sp >= 0)
                {
                    lines.Add(new string(buf, 0, sp));
                    Array.Copy(buf, sp + 1, buf, 0, len - sp - 1);
                    len -= sp + 1;
                }
                else
                {
                    // A character wider than the whole line stays on a line of its own instead of
                    // leaving an empty line in front of it.
                    lines.Add(new string(buf, 0, len - last));
                    Array.Copy(buf, len - last, buf, 0, last);
                    len = last;
                }
            }
            if (i == src.Length - 1 && len > 0 && !IsBlank(buf.AsSpan(0, len))) lines.Add(new string(buf, 0, len));
        }
        return lines;
    }

    private static bool IsBlank(ReadOnlySpan<char> s) => !s.ContainsAnyExcept(' ');
}
