using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Draws and measures text. Each font is a named static instance fixing a typeface and a colour. At zoom 1
/// a font is a glyph strip with a glyph table; at zoom 2 to 4 it is a TrueType face rasterised in managed
/// code (<see cref="ScaledFont"/>), the same code on every host. Every string is normalised to its composed
/// form before it is measured or drawn, so decomposed Vietnamese looks exactly like composed Vietnamese.
/// </summary>
public partial class mFont
{
    public const int LEFT = 0;
    public const int RIGHT = 1;
    public const int CENTER = 2;

    public const int RED = 0;
    public const int YELLOW = 1;
    public const int GREEN = 2;
    public const int FATAL = 3;
    public const int MISS = 4;
    public const int ORANGE = 5;
    public const int ADDMONEY = 6;
    public const int MISS_ME = 7;
    public const int FATAL_ME = 8;
    public const int HP = 9;
    public const int MP = 10;

    /// <summary>Added to y by the scalable back-end.</summary>
    public static int yAddFont;

    /// <summary>The character set of the text strips: a character's position is its glyph index.</summary>
    public const string str = " 0123456789+-*='_?.,<>/[]{}!@#$%^&*():aáàảãạâấầẩẫậăắằẳẵặbcdđeéèẻẽẹêếềểễệfghiíìỉĩịjklmnoóòỏõọôốồổỗộơớờởỡợpqrstuúùủũụưứừửữựvxyýỳỷỹỵzwAÁÀẢÃẠĂẰẮẲẴẶÂẤẦẨẪẬBCDĐEÉÈẺẼẸÊẾỀỂỄỆFGHIÍÌỈĨỊJKLMNOÓÒỎÕỌÔỐỒỔỖỘƠỚỜỞỠỢPQRSTUÚÙỦŨỤƯỨỪỬỮỰVXYÝỲỶỸỴZW";

    /// <summary>The character set of the number strips.</summary>
    public const string strNumber = " 0123456789+-";

    /// <summary>The 134 Vietnamese letters.</summary>
    public const string vietnameseLetters =
        "áàảãạăắằẳẵặâấầẩẫậđéèẻẽẹêếềểễệíìỉĩịóòỏõọôốồổỗộơớờởỡợúùủũụưứừửữựýỳỷỹỵ" +
        "ÁÀẢÃẠĂẮẰẲẴẶÂẤẦẨẪẬĐÉÈẺẼẸÊẾỀỂỄỆÍÌỈĨỊÓÒỎÕỌÔỐỒỔỖỘƠỚỜỞỠỢÚÙỦŨỤƯỨỪỬỮỰÝỲỶỸỴ";

    /// <summary>Text colours by id, 0xRRGGBB.</summary>
    public static readonly int[] colorJava =
    [
        0x000000, 0xFF0000, 0x637DFF, 0xFFFFFF, 0xFFAA00, 0x532905, 0x005325, 0x00CC00, 0x70B474, 0xFFEACC,
        0x000000, 0x00FFFF, 0x005325, 0xFFFF00, 0x555555, 0xFF7777, 0x0080FF, 0x84C729, 0xEFEBEF, 0x7A1125,
        0xFFDF2F, 0xE44A55, 0x3EF0E3, 0x474747, 0xF59C38, 0xFF0000, 0xFFAA00, 0x00CC00, 0xFFFFFF, 0x637DFF,
        0xF59C38,
    ];

    /// <summary>Big-number colours, ids 25 to 31 (index = id - 25).</summary>
    public static readonly Color[] bigColor =
    [
        new(1f, 0f, 0f), new(1f, 0.9215686f, 0.0156863f), new(0f, 1f, 0f), new(1f, 1f, 1f),
        new(0f, 0.61328125f, 0.828125f), new(1f, 0f, 0f), new(0f, 0f, 0f),
    ];

    /// <summary>Outline colours of the big numbers, ids 25 to 31. Black numbers get a white outline.</summary>
    public static readonly Color[] bigOutline =
    [
        new(0.359375f, 0f, 0f), new(0.42578125f, 0.390625f, 0.00390625f), new(0f, 0.1171875f, 0f), new(0f, 0f, 0f),
        new(0f, 0.140625f, 0.1875f), new(0.359375f, 0f, 0f), new(1f, 1f, 1f),
    ];

    // ---- instance fields ----
    public int space;
    public Image? imgFont;
    public string strFont = "";
    public int[][]? fImages;
    public TrueTypeFace? myFont;
    public int height;
    public int wO;
    public Color color1 = Color.white;
    public Color color2 = new(0.5f, 0.5f, 0.5f, 1f);
    public sbyte id;
    public int fstyle;
    public string st1 = vietnameseLetters;
    public string st2 = "";
    public int yAdd;
    public string pathImage = "";

    private readonly bool _bitmap;
    private Dictionary<char, int>? _index;
    private ScaledFont? _scaled;
    private int _scaledZoom;
    private bool _heightMeasured;

    /// <summary>A zoom-1 font: glyph strip, glyph table, character set and extra advance.</summary>
    public mFont(string strFont, string pathImage, string pathData, int space)
    {
        _bitmap = true;
        this.strFont = strFont;
        this.pathImage = pathImage;
        this.space = space;
        _index = IndexOf(strFont);
        imgFont = LoadStrip(pathImage);
        fImages = ReadGlyphTable(pathData);
        if (fImages.Length > 0) height = fImages[^1][3];
        wO = getWidth("o");
    }

    /// <summary>A strip font from an image and a glyph table already in memory (tools and tests).</summary>
    internal mFont(string strFont, Image? strip, int[][] table, int space)
    {
        _bitmap = true;
        this.strFont = strFont;
        this.space = space;
        _index = IndexOf(strFont);
        imgFont = strip;
        fImages = table;
        if (table.Length > 0) height = table[^1][3];
        wO = getWidth("o");
    }

    /// <summary>A zoom 2-4 font by id: the typeface role and the colour follow from the id.</summary>
    public mFont(sbyte id)
    {
        this.id = id;
        var role = RoleOf(id);
        if (id >= 10 && id <= 18) yAdd = 2;
        myFont = TrueTypeFace.Load(role.Resource);
        setColor(id <= 24 ? RgbColor(colorJava[id]) : bigColor[Math.Min(id, (sbyte)31) - 25]);
        wO = getWidthExactOf("o");
    }

    private static readonly Dictionary<string, Dictionary<char, int>> IndexCache = new(StringComparer.Ordinal);

    private static Dictionary<char, int> IndexOf(string set)
    {
        lock (IndexCache)
        {
            if (IndexCache.TryGetValue(set, out var d)) return d;
            d = [];
            for (int i = 0; i < set.Length; i++) d.TryAdd(set[i], i);
            IndexCache[set] = d;
            return d;
        }
    }

    private static Image? LoadStrip(string path)
    {
        try
        {
            return Image.createImage(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warn("font strip missing " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a glyph table: a count, then x, y, w, h per glyph (big-endian 16-bit values).</summary>
    public static int[][] ReadGlyphTable(string path)
    {
        var bytes = Resources.ReadBytes(path);
        var r = new myReader(bytes == null ? [] : mSystemBytes.ToSbyte(bytes));
        try
        {
            if (r.available() < 2) return [];
            int n = r.readShort();
            if (n < 0) return [];
            var table = new int[Math.Min(n, r.available() / 8)][];
            for (int i = 0; i < table.Length; i++)
                table[i] = [r.readShort(), r.readShort(), r.readShort(), r.readShort()];
            if (table.Length < n) Log.Warn("glyph table " + path + " is cut short: " + table.Length + " of " + n);
            return table;
        }
        catch (ReadException e)
        {
            Log.Warn("glyph table " + path + " unreadable: " + e.Message);
            return [];
        }
    }

    /// <summary>The typeface role of a font id: the resource of its face and its em size in logical units.</summary>
    internal static FontRole RoleOf(sbyte id) => id switch
    {
        >= 1 and <= 9 or 19 => FontRole.SmallBold,
        >= 25 => FontRole.Display,
        _ => FontRole.Regular,
    };

    internal static Color RgbColor(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 256f, ((rgb >> 8) & 0xFF) / 256f, (rgb & 0xFF) / 256f, 1f);

    private void setColor(Color c)
    {
        color1 = c;
        color2 = c;
    }

    /// <summary>Sets both colours from <see cref="colorJava"/>.</summary>
    public void setColorByID(int id)
    {
        if ((uint)id < (uint)colorJava.Length) setColor(RgbColor(colorJava[id]));
    }

    private bool IsBigNumber => !_bitmap && id >= 25;

    /// <summary>The scaled face for the zoom in force, or null when the typeface is missing.</summary>
    internal ScaledFont? Scaled
    {
        get
        {
            if (myFont == null) return null;
            int z = Math.Max(1, mGraphics.zoomLevel);
            if (_scaled == null || _scaledZoom != z)
            {
                _scaled = ScaledFont.Get(myFont, RoleOf(id).EmPixels(z));
                _scaledZoom = z;
                _heightMeasured = false;
            }
            return _scaled;
        }
    }

    // ---- measuring ----

    /// <summary>Text width in logical units.</summary>
    public int getWidth(string s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        return WidthOf(ScaledFont.Nfc(s));
    }

    /// <summary>Width of composed text in logical units.</summary>
    internal int WidthOf(ReadOnlySpan<char> s)
    {
        if (_bitmap)
        {
            int w = 0;
            foreach (var c in s) w += GlyphRect(c)[2] + space;
            return w;
        }
        var f = Scaled;
        return f == null ? 0 : f.Measure(s) / Math.Max(1, mGraphics.zoomLevel);
    }

    /// <summary>The measured width in logical units of the scalable face (0 for a strip font).</summary>
    public int getWidthExactOf(string s)
    {
        var f = Scaled;
        if (f == null || string.IsNullOrEmpty(s)) return 0;
        return f.Measure(ScaledFont.Nfc(s)) / Math.Max(1, mGraphics.zoomLevel);
    }

    /// <summary>Line height in logical units.</summary>
    public int getHeight()
    {
        if (_bitmap) return height;
        var f = Scaled;
        if (f == null) return 0;
        if (!_heightMeasured)
        {
            height = f.LinePixels + 2;
            _heightMeasured = true;
        }
        return height / Math.Max(1, mGraphics.zoomLevel);
    }

    private static readonly int[] NoGlyph = [0, 0, 0, 0];

    /// <summary>The strip rectangle of a character: characters outside the set, or past the end of a short table, use glyph 0.</summary>
    private int[] GlyphRect(char c)
    {
        var t = fImages;
        if (t == null || t.Length == 0) return NoGlyph;
        int i = _index != null && _index.TryGetValue(c, out var k) ? k : 0;
        if (i >= t.Length) i = 0;
        return t[i];
    }
}

/// <summary>The three typeface roles: small bold text, regular text and the display face of big numbers.</summary>
internal sealed class FontRole
{
    public static readonly FontRole SmallBold = new("barmeneb", "/fonts/DejaVuSans-Bold.ttf", 11);
    public static readonly FontRole Regular = new("chelthm", "/fonts/DejaVuSans.ttf", 11);
    public static readonly FontRole Display = new("staccato", "/fonts/DejaVuSansCondensed-Bold.ttf", 14);

    public string Name { get; }
    public string Resource { get; }
    public int Em { get; }

    private FontRole(string name, string resource, int em)
    {
        Name = name;
        Resource = resource;
        Em = em;
    }

    public int EmPixels(int zoom) => Em * zoom;
}
