namespace Sen.Content;

/// <summary>One icon: its id, size at zoom 1 and the code that draws it.</summary>
public sealed record IconDef(int Id, int W, int H, string Label, Func<Canvas> Draw);

/// <summary>Where an icon sits on the built-in sheets.</summary>
public readonly record struct AtlasSlot(int Sheet, int X, int Y, int W, int H);

/// <summary>
/// Every icon of the world by id, and the icon atlas: the five built-in sheets "/img/Big0.png" .. "Big4.png"
/// hold the icons the client draws most (character parts, gear, skills, effects); the rest are served by the
/// server on request.
/// </summary>
public static class Icons
{
    public const int Sheets = 5;

    /// <summary>Sheet size at zoom 1. Atlas positions must stay within 0..255, so no icon starts beyond that.</summary>
    public const int SheetSize = 280;

    public const int SoulFlame = 79;

    public const int Tombstone = 834;

    public const int EffectBase = 900;

    public const int Effects = 24;

    public const int MarkerTask = 940, MarkerQuestion = 941, MarkerClass = 942;

    static readonly Lazy<IReadOnlyDictionary<int, IconDef>> all = new(Build);

    static readonly Lazy<(Dictionary<int, AtlasSlot> Slots, int Count)> atlas = new(Pack);

    public static IReadOnlyDictionary<int, IconDef> All => all.Value;

    public static IconDef? Get(int id) => all.Value.GetValueOrDefault(id);

    /// <summary>Atlas slots by icon id.</summary>
    public static IReadOnlyDictionary<int, AtlasSlot> Atlas => atlas.Value.Slots;

    /// <summary>Length of the atlas table (highest id on a sheet + 1).</summary>
    public static int AtlasLength => atlas.Value.Count;

    /// <summary>The PNG of icon <paramref name="id"/> at <paramref name="zoom"/>, or null for an unknown id.</summary>
    public static byte[]? Png(int id, int zoom) => Get(id) is { } d ? d.Draw().Scale(Math.Clamp(zoom, 1, 4)).Png() : null;

    static IReadOnlyDictionary<int, IconDef> Build()
    {
        var d = new SortedDictionary<int, IconDef>();
        void Add(IconDef i) => d.Add(i.Id, i);
        foreach (var p in Parts.All)
        {
            var (w, h) = Parts.Size(p.Type);
            for (int k = 0; k < p.Images.Count; k++)
            {
                int part = p.Id, img = k;
                Add(new IconDef(p.Images[k].IconId, w, h, $"p{part}.{img}", () => CharacterArt.PartImage(part, img)));
            }
        }
        foreach (var it in Items.All)
        {
            var item = it;
            Add(new IconDef(it.IconId, 24, 24, "i" + it.Id, () => ItemArt.Icon(item)));
        }
        foreach (var s in Skills.AllTemplates)
        {
            var skill = s;
            Add(new IconDef(s.IconId, 24, 24, "s" + s.Id, () => ItemArt.SkillIcon(skill)));
        }
        for (int e = 0; e < Effects; e++)
        {
            int k = e;
            Add(new IconDef(EffectBase + e, 16, 16, "e" + e, () => ItemArt.Spark(k)));
        }
        foreach (var icon in SkillAnimations.IconDefs) Add(icon);
        foreach (var icon in MobDarts.IconDefs) Add(icon);
        Add(new IconDef(MarkerTask, 10, 16, "task", () => ItemArt.Marker(0xF8D030, true)));
        Add(new IconDef(MarkerQuestion, 10, 16, "ask", () => ItemArt.Marker(0x60C8F8, false)));
        Add(new IconDef(MarkerClass, 10, 16, "class", () => ItemArt.Marker(0x70E070, true)));
        Add(new IconDef(SoulFlame, 12, 16, "soul", ItemArt.Soul));
        Add(new IconDef(Tombstone, 16, 18, "grave", ItemArt.Grave));
        foreach (var icon in CardArt.IconDefs()) Add(icon);
        return d;
    }

    /// <summary>Whether an icon belongs on the sheets: everything but drop materials, capsules, radar cards and the crack-ball pictures.</summary>
    static bool OnSheet(int id) => !(id >= Items.IconBase + 147 && id < Items.IconBase + 200) && id is not (>= Cards.IconBase and < CrackBall.IconBase + 2 * CrackBall.Balls);

    static (Dictionary<int, AtlasSlot>, int) Pack()
    {
        var slots = new Dictionary<int, AtlasSlot>();
        // The combat effects are packed after everything else, into the room the others leave, so that adding
        // them moves no other icon; what does not fit is served on request like the off-sheet icons.
        var late = SkillAnimations.IconDefs.Concat(MobDarts.IconDefs).ToList();
        var combat = late.Select(i => i.Id).ToHashSet();
        var order = All.Values.Where(i => OnSheet(i.Id) && !combat.Contains(i.Id)).OrderByDescending(i => i.H).ThenBy(i => i.Id).ToList();
        var shelves = new List<int[]>(); // sheet, y, height, next free x
        var bottom = new int[Sheets];
        int sheet = 0, x = 0, y = 0, shelf = 0;
        foreach (var icon in order)
        {
            if (x > 255 || x + icon.W > SheetSize) { shelves.Add([sheet, y, shelf, x]); x = 0; y += shelf; shelf = 0; }
            if (y > 255 || y + icon.H > SheetSize)
            {
                sheet++;
                x = y = shelf = 0;
                if (sheet >= Sheets) break;
            }
            slots[icon.Id] = new AtlasSlot(sheet, x, y, icon.W, icon.H);
            x += icon.W;
            shelf = Math.Max(shelf, icon.H);
        }
        if (sheet < Sheets) shelves.Add([sheet, y, shelf, x]);
        foreach (var s in shelves) bottom[s[0]] = Math.Max(bottom[s[0]], s[1] + s[2]);
        foreach (var def in late)
        {
            var sh = shelves.FirstOrDefault(s => s[2] >= def.H && s[3] <= 255 && s[3] + def.W <= SheetSize);
            if (sh == null)
            {
                int free = Array.FindIndex(bottom, b => b <= 255 && b + def.H <= SheetSize);
                if (free < 0) continue;
                sh = [free, bottom[free], def.H, 0];
                shelves.Add(sh);
                bottom[free] += def.H;
            }
            slots[def.Id] = new AtlasSlot(sh[0], sh[3], sh[1], def.W, def.H);
            sh[3] += def.W;
        }
        return (slots, slots.Count == 0 ? 0 : slots.Keys.Max() + 1);
    }

    static readonly Lazy<Canvas>[] sheets = Enumerable.Range(0, Sheets).Select(i => new Lazy<Canvas>(() => DrawSheet(i))).ToArray();

    /// <summary>Sheet <paramref name="index"/> (0..4) drawn at zoom 1; drawn once, do not modify it.</summary>
    public static Canvas Sheet(int index) => sheets[index].Value;

    static Canvas DrawSheet(int index)
    {
        var c = new Canvas(SheetSize, SheetSize);
        foreach (var (id, s) in Atlas)
            if (s.Sheet == index) c.Blit(All[id].Draw(), s.X, s.Y);
        return c;
    }
}
