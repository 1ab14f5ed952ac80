/*
 * Turns the binary map, skill, item and animation blobs into tables, reading each field in strict
 * wire order. Fields carry no markers, so a read that is added, dropped or moved shifts everything
 * after it; this holds inside object initialisers and argument lists too, which C# evaluates in
 * written order. The number passed to checkCount is the fewest bytes one entry can take, with an
 * empty string counted as its two length bytes, so it must change together with the entry's
 * layout. ReadDataMessage differs from the rest: it only cuts its message into raw blobs and
 * parses none of them.
 */
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Parsers of the template blobs. Each takes a reader over the blob (the wire payload or the stored record: the
/// same bytes) and returns the table it describes; every count is checked against the bytes left before anything
/// is allocated, so a short or hostile blob ends in a <see cref="ReadException"/> and never in a huge allocation.
/// </summary>
public static class TemplateReader
{
    // ---- map templates ("ZQmap") ----

    public sealed class MapTemplates
    {
        public sbyte version;
        public string[] mapNames = [];
        public NpcTemplate[] npcs = [];
        public MobTemplate[] mobs = [];
    }

    /// <summary>
    /// Maps, NPCs and mobs carry no id in the blob: position is the id, so the third mob gets
    /// mobTemplateId 2. The arrays must therefore keep the blob's order.
    /// </summary>
    public static MapTemplates ReadMapTemplates(myReader d)
    {
        var t = new MapTemplates { version = d.readSByte() };
        int nMap = d.checkCount(d.readUnsignedByte(), 2);
        t.mapNames = new string[nMap];
        for (int i = 0; i < nMap; i++) t.mapNames[i] = d.readUTF();

        // The smallest NPC is 9 bytes: name length 2, three shorts 6, menu count 1.
        int nNpc = d.checkCount(d.readSByte(), 9);
        t.npcs = new NpcTemplate[nNpc];
        for (int i = 0; i < nNpc; i++)
        {
            var n = new NpcTemplate { npcTemplateId = i, name = d.readUTF(), headId = d.readShort(), bodyId = d.readShort(), legId = d.readShort() };
            int nMenu = d.checkCount(d.readSByte(), 1);
            n.menu = new string[nMenu][];
            for (int j = 0; j < nMenu; j++)
            {
                // Menu rows are jagged. Each brings its own count, the one byte per row checked
                // above, and then strings of at least two bytes.
                int l = d.checkCount(d.readSByte(), 2);
                var row = new string[l];
                for (int k = 0; k < l; k++) row[k] = d.readUTF();
                n.menu[j] = row;
            }
            t.npcs[i] = n;
        }

        // The version read first decides the width of hp: above 3 it is an 8-byte long, otherwise
        // a 4-byte int. The smallest mob follows from it: type 1, name 2, hp 8 or 4 and three
        // single bytes make 14 or 10.
        bool longHp = t.version > 3;
        int nMob = d.checkCount(d.readUnsignedByte(), longHp ? 14 : 10);
        t.mobs = new MobTemplate[nMob];
        for (int i = 0; i < nMob; i++)
        {
            var m = new MobTemplate { mobTemplateId = i, type = d.readSByte(), name = d.readUTF() };
            m.hp = longHp ? d.readLong() : d.readInt();
            m.rangeMove = d.readSByte();
            m.speed = d.readSByte();
            m.dartType = d.readSByte();
            t.mobs[i] = m;
        }
        return t;
    }

    // ---- skill templates ("ZQskill") ----

    public sealed class SkillTemplates
    {
        public sbyte version;
        public SkillOptionTemplate[] options = [];
        public NClass[] classes = [];
        /// <summary>
        /// A flat list of the levels of all classes, in blob order. It holds the same Skill objects
        /// as the templates' skills arrays, so a change made through one is seen through the other.
        /// </summary>
        public List<Skill> skills = [];
    }

    /// <summary>
    /// Splits a skill description into lines of at most the given pixel width: the small green font's splitter once
    /// the fonts exist, a width estimate before (tools, tests).
    /// </summary>
    public static Func<string, int, string[]> splitDescription = (text, width) =>
        mFont.tahoma_7_green is { } f ? f.splitFontArray(text, width) : SplitByEstimate(text, width);

    /// <summary>The logical screen size deciding the description line width.</summary>
    public static Func<(int w, int h)> screenSize = () => GameCanvas.w > 0 ? (GameCanvas.w, GameCanvas.h) : (1024, 600);

    /// <summary>
    /// Only a narrow (128 or less) or low (under 209) screen gets the 100 px line: 240 x 200 gives
    /// 100 because of its height, while the 1024 x 600 fallback gives 130.
    /// </summary>
    public static int DescriptionLineWidth()
    {
        var (w, h) = screenSize();
        return w <= 128 || h < 209 ? 100 : 130;
    }

    /// <summary>
    /// Reads the options, then classes, their templates and their levels, nested in that order.
    /// Options and classes take their position as id, while templates and levels carry an id of
    /// their own.
    /// </summary>
    public static SkillTemplates ReadSkillTemplates(myReader d)
    {
        var t = new SkillTemplates { version = d.readSByte() };
        int nOpt = d.checkCount(d.readSByte(), 2);
        t.options = new SkillOptionTemplate[nOpt];
        for (int i = 0; i < nOpt; i++) t.options[i] = new SkillOptionTemplate { id = i, name = d.readUTF() };

        // Taken once, so one blob is wrapped to one width. The descriptions are stored as finished
        // lines, and a later change of screen size does not rewrap them until the blob is read
        // again.
        int lineWidth = DescriptionLineWidth();
        int nClass = d.checkCount(d.readSByte(), 3);
        t.classes = new NClass[nClass];
        for (int c = 0; c < nClass; c++)
        {
            var nc = new NClass { classId = c, name = d.readUTF() };
            // The smallest template is 13 bytes: id, maxPoint, manaUseType, type and the level
            // count take 1 each, iconId 2, and the three strings 2 each.
            int nTpl = d.checkCount(d.readSByte(), 13);
            nc.skillTemplates = new SkillTemplate[nTpl];
            for (int j = 0; j < nTpl; j++)
            {
                var st = new SkillTemplate
                {
                    id = d.readSByte(),
                    classId = c,
                    name = d.readUTF(),
                    maxPoint = d.readSByte(),
                    manaUseType = d.readSByte(),
                    type = d.readSByte(),
                    iconId = d.readShort(),
                    damInfo = d.readUTF(),
                };
                // The description lies between damInfo and the level count on the wire, so this
                // read has to stay between the initialiser above and the count below.
                st.description = splitDescription(d.readUTF(), lineWidth);
                // The smallest level is 28 bytes: powRequire 8, coolDown 4, six shorts 12, two
                // single bytes and the length of moreInfo 2.
                int nLevel = d.checkCount(d.readSByte(), 28);
                st.skills = new Skill[nLevel];
                for (int k = 0; k < nLevel; k++)
                {
                    var s = new Skill
                    {
                        template = st,
                        skillId = d.readShort(),
                        point = d.readSByte(),
                        powRequire = d.readLong(),
                        manaUse = d.readShort(),
                        coolDown = d.readInt(),
                        dx = d.readShort(),
                        dy = d.readShort(),
                        maxFight = d.readSByte(),
                        damage = d.readShort(),
                        price = d.readShort(),
                        moreInfo = d.readUTF(),
                    };
                    st.skills[k] = s;
                    t.skills.Add(s);
                }
                nc.skillTemplates[j] = st;
            }
            t.classes[c] = nc;
        }
        return t;
    }

    /// <summary>A rough splitter (about 5 px a character) used until a font's splitter is plugged in.</summary>
    public static string[] SplitByEstimate(string text, int widthPx)
    {
        // A width of 130 px allows 26 characters and 100 px allows 20; the lower bound of 1 keeps
        // a tiny or negative width usable.
        int maxChars = Math.Max(1, widthPx / 5);
        var lines = new List<string>();
        foreach (var para in (text ?? string.Empty).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The 1 counts the joining space. At 5 characters "ab cd ef" becomes "ab cd" (2 +
                // 1 + 2 fits) and "ef". A word longer than the limit is not cut: it gets a line of
                // its own that runs over.
                if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            // Added even when empty, so a blank paragraph keeps its blank line, and null or empty
            // text gives one empty line rather than an empty array.
            lines.Add(line.ToString());
        }
        return lines.ToArray();
    }

    // ---- item blobs ("ZQitem0", "ZQitem1", "ZQitem2", "ZQitem100") ----

    public sealed class ItemBlob
    {
        public sbyte version;
        public sbyte kind;
        public ItemOptionTemplate[]? options;   // kind 0
        public List<ItemTemplate>? templates;   // kinds 1 and 2
        public short[][]? heads;                // kind 100
    }

    /// <summary>
    /// Sum of the fields read by ReadItemTemplate with both strings empty: type, gender, level and
    /// isUpToUp 1 each, two string lengths 4, strRequire 4, iconID and part 4.
    /// </summary>
    private const int ItemTemplateMinBytes = 16;

    /// <summary>Parses one item blob; kinds other than 0, 1, 2 and 100 give a blob with no table.</summary>
    public static ItemBlob ReadItemBlob(myReader d)
    {
        var b = new ItemBlob { version = d.readSByte(), kind = d.readSByte() };
        switch (b.kind)
        {
            case 0:
            {
                int n = d.checkCount(d.readUnsignedByte(), 3);
                b.options = new ItemOptionTemplate[n];
                for (int i = 0; i < n; i++) b.options[i] = new ItemOptionTemplate { id = i, name = d.readUTF(), type = d.readSByte() };
                break;
            }
            case 1:
            {
                int n = d.checkCount(d.readShort(), ItemTemplateMinBytes);
                b.templates = new List<ItemTemplate>(n);
                for (int i = 0; i < n; i++) b.templates.Add(ReadItemTemplate(d, (short)i));
                break;
            }
            case 2:
            {
                // The end is exclusive: 800 and 803 describe three templates with ids 800, 801 and
                // 802. Kind 1 has no such range and numbers its templates from 0.
                int start = d.readShort(), end = d.readShort();
                int n = d.checkCount(end - start, ItemTemplateMinBytes);
                b.templates = new List<ItemTemplate>(n);
                for (int i = start; i < end; i++) b.templates.Add(ReadItemTemplate(d, (short)i));
                break;
            }
            case 100:
                b.heads = readArrHead(d);
                break;
        }
        return b;
    }

    /// <summary>
    /// The entry holds no id, so the caller passes the one it derived from the position. The locals
    /// fix the read order apart from the constructor's parameter order.
    /// </summary>
    private static ItemTemplate ReadItemTemplate(myReader d, short id)
    {
        sbyte type = d.readSByte();
        sbyte gender = d.readSByte();
        string name = d.readUTF();
        string description = d.readUTF();
        sbyte level = d.readSByte();
        int strRequire = d.readInt();
        short iconID = d.readShort();
        short part = d.readShort();
        bool isUpToUp = d.readBool();
        return new ItemTemplate(id, type, gender, name, description, level, strRequire, iconID, part, isUpToUp);
    }

    /// <summary>The two-frame head table: rows of head ids.</summary>
    public static short[][] readArrHead(myReader d)
    {
        // A row may be empty and then takes only its count byte, hence the minimum of 1; the head
        // ids inside take 2 each.
        int rows = d.checkCount(d.readShort(), 1);
        var t = new short[rows][];
        for (int i = 0; i < rows; i++)
        {
            int n = d.checkCount(d.readSByte(), 2);
            var row = new short[n];
            for (int j = 0; j < n; j++) row[j] = d.readShort();
            t[i] = row;
        }
        return t;
    }

    // ---- animation blobs ----

    public static DartInfo[] ReadDarts(myReader d)
    {
        // The smallest dart is 20 bytes: four shorts, then six lists that each need at least a
        // two-byte count.
        int n = d.checkCount(d.readShort(), 20);
        var t = new DartInfo[n];
        for (int i = 0; i < n; i++)
        {
            var a = new DartInfo { id = d.readShort(), nUpdate = d.readShort() };
            // Scaled by 256 on reading, so a wire value of 3 is kept as 768; code using va must
            // expect the scaled number.
            a.va = d.readShort() * 256;
            a.xdPercent = d.readShort();
            a.tail = ReadShorts(d);
            a.tailBorder = ReadShorts(d);
            a.xd1 = ReadShorts(d);
            a.xd2 = ReadShorts(d);
            a.head = ReadShortRows(d);
            a.headBorder = ReadShortRows(d);
            t[i] = a;
        }
        return t;
    }

    /// <summary>
    /// A short count followed by that many shorts. A zero count gives an empty array, not null.
    /// </summary>
    private static short[] ReadShorts(myReader d)
    {
        int n = d.checkCount(d.readShort(), 2);
        var a = new short[n];
        for (int i = 0; i < n; i++) a[i] = d.readShort();
        return a;
    }

    /// <summary>
    /// Rows are read by ReadShorts, so the 2 here is the size of a row's own count, not of a value.
    /// </summary>
    private static short[][] ReadShortRows(myReader d)
    {
        int n = d.checkCount(d.readShort(), 2);
        var a = new short[n][];
        for (int i = 0; i < n; i++) a[i] = ReadShorts(d);
        return a;
    }

    public static Arrowpaint[] ReadArrows(myReader d)
    {
        int n = d.checkCount(d.readShort(), 8);
        var t = new Arrowpaint[n];
        for (int i = 0; i < n; i++)
        {
            var a = new Arrowpaint { id = d.readShort() };
            // Fills the array Arrowpaint already holds, which needs room for three ids. With the
            // id before them they make up the 8 bytes of an entry.
            for (int j = 0; j < 3; j++) a.imgId[j] = d.readShort();
            t[i] = a;
        }
        return t;
    }

    public static EffectCharPaint[] ReadEffects(myReader d)
    {
        int n = d.checkCount(d.readShort(), 3);
        var t = new EffectCharPaint[n];
        for (int i = 0; i < n; i++)
        {
            var e = new EffectCharPaint { idEf = d.readShort() };
            // An effect frame is an image id of 2 bytes and two signed one-byte offsets, so 4; an
            // effect without frames takes just 3, the minimum used above.
            int f = d.checkCount(d.readSByte(), 4);
            e.arrEfInfo = new EffectInfoPaint[f];
            for (int j = 0; j < f; j++) e.arrEfInfo[j] = new EffectInfoPaint { idImg = d.readShort(), dx = d.readSByte(), dy = d.readSByte() };
            t[i] = e;
        }
        return t;
    }

    public static IconRect[] ReadIconAtlas(myReader d)
    {
        int n = d.checkCount(d.readShort(), 9);
        var t = new IconRect[n];
        // The five arguments are read left to right, one unsigned byte and four shorts, which
        // gives the 9 bytes per entry.
        for (int i = 0; i < n; i++) t[i] = new IconRect(d.readUnsignedByte(), d.readShort(), d.readShort(), d.readShort(), d.readShort());
        return t;
    }

    public static Part[] ReadParts(myReader d)
    {
        int n = d.checkCount(d.readShort(), 1);
        var t = new Part[n];
        for (int i = 0; i < n; i++)
        {
            var p = new Part(d.readSByte());
            // The wire gives only the part's type. The Part constructor sizes pi from it, and a
            // type that leaves pi null has no image data to read.
            if (p.pi != null)
            {
                // Called for its check alone: the length comes from the type, not from the blob,
                // so the result is not needed.
                d.checkCount(p.pi.Length, 4);
                for (int j = 0; j < p.pi.Length; j++) p.pi[j] = new PartImage { id = d.readShort(), dx = d.readSByte(), dy = d.readSByte() };
            }
            t[i] = p;
        }
        return t;
    }

    /// <summary>
    /// The skill-animation table, sized to max(entries, <paramref name="tableSize"/>, highest id + 1); id 1111 stands
    /// for the last of the blob's entries.
    /// </summary>
    public static SkillPaint?[] ReadSkillPaints(myReader d, int tableSize)
    {
        int n = d.checkCount(d.readShort(), 7);
        var list = new List<SkillPaint>(n);
        // A starting size only; the loop raises it for higher ids. With 3 entries, a tableSize of
        // 2 and a highest id of 9 the table ends up with 10 slots.
        int top = Math.Max(n, tableSize);
        for (int i = 0; i < n; i++)
        {
            var s = new SkillPaint { id = d.readShort() };
            if (s.id == 1111) s.id = n - 1;
            s.effectHappenOnMob = d.readShort();
            // Zero or a negative value selects the default of 80.
            if (s.effectHappenOnMob <= 0) s.effectHappenOnMob = 80;
            s.numEff = d.readSByte();
            s.skillStand = ReadSkillFrames(d);
            s.skillfly = ReadSkillFrames(d);
            // A negative id cannot index the table filled below, so the whole blob is rejected.
            // Ids from the wire are shorts, so they can raise the table to at most 32768 slots.
            if (s.id < 0) throw new ReadException(" loi doc skill paint id " + s.id);
            top = Math.Max(top, s.id + 1);
            list.Add(s);
        }
        // Filled in a second pass because the size is known only after the last id. Ids that no
        // entry uses stay null, and when an id occurs twice the later entry wins.
        var t = new SkillPaint?[top];
        foreach (var s in list) t[s.id] = s;
        return t;
    }

    private static SkillInfoPaint[] ReadSkillFrames(myReader d)
    {
        // A frame is 25 bytes: one status byte and twelve shorts, three for each of the three
        // effects and three for the arrow.
        int n = d.checkCount(d.readSByte(), 25);
        var a = new SkillInfoPaint[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new SkillInfoPaint
            {
                status = d.readSByte(),
                effS0Id = d.readShort(), e0dx = d.readShort(), e0dy = d.readShort(),
                effS1Id = d.readShort(), e1dx = d.readShort(), e1dy = d.readShort(),
                effS2Id = d.readShort(), e2dx = d.readShort(), e2dy = d.readShort(),
                arrowId = d.readShort(), adx = d.readShort(), ady = d.readShort(),
            };
        }
        return a;
    }

    // ---- the data message (UPDATE_DATA) ----

    public static readonly string[] DataBlobKeys = ["ZQ_dart", "ZQ_arrow", "ZQ_effect", "ZQ_image", "ZQ_part", "ZQ_skill"];

    /// <summary>Reads the data message: its version and the six length-prefixed blobs, in order.</summary>
    public static (sbyte version, sbyte[][] blobs) ReadDataMessage(myReader d)
    {
        sbyte v = d.readSByte();
        // The key list sets how many blobs are read, and blobs[i] belongs to DataBlobKeys[i].
        // Adding or reordering a key therefore changes how the message is understood.
        var blobs = new sbyte[DataBlobKeys.Length][];
        for (int i = 0; i < blobs.Length; i++) blobs[i] = d.readBytes(d.readInt());
        return (v, blobs);
    }

    /// <summary>
    /// Logs the exception's message without its type or stack trace and does not rethrow, so the
    /// caller decides how to go on.
    /// </summary>
    internal static void LogBad(string what, Exception e) => Log.Warn("Loi " + what + ": " + e.Message);
}
