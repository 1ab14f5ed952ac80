namespace Sen.Content;

/// <summary>What a ranged monster throws, by the look of the thing.</summary>
public enum DartStyle
{
    Feather,
    FireFeather,
    Spit,
    Droplet,
    Spore,
    Thorn,
    Seed,
    Fruit,
    Stone,
    Laser,
    Shell,
    Shard,
    Wisp,
}

/// <summary>
/// The darts of the ranged monsters: every ranged kind throws a thing of its own (a feather, a gob of spit, a
/// spore, a thorn, a fruit, a laser bolt, an ice shard ...), in its own colours, with a trail that fits it. The
/// dart types follow the shared ones (0..3) and the players' fireball, one per ranged kind in template order.
/// </summary>
public static class MobDarts
{
    /// <summary>The dart type of the first ranged kind.</summary>
    public const int FirstDart = SkillAnimations.FirstPlayerDart + 1;

    public const int IconBase = 4900;

    /// <summary>The look of each ranged kind's dart (by template name), with the colours it is drawn in.</summary>
    static readonly Dictionary<string, (DartStyle Style, uint Main, uint Accent)> Looks = new()
    {
        ["Chim Sẻ Gió"] = (DartStyle.Feather, 0xC8945A, 0xF4E6C8),
        ["Quạ Đêm"] = (DartStyle.Feather, 0x3A3448, 0xE04848),
        ["Ếch Đầm Lầy"] = (DartStyle.Spit, 0x8CD84A, 0xE8F070),
        ["Cá Nhảy Bạc"] = (DartStyle.Droplet, 0x58A8E8, 0xE0F4FF),
        ["Ếch Vua Lam"] = (DartStyle.Spit, 0x3A8AE0, 0xF0C838),
        ["Nấm Lửa"] = (DartStyle.Spore, 0xF08A38, 0xFFE890),
        ["Khỉ Lông Vàng"] = (DartStyle.Fruit, 0xF0D040, 0x5AA03A),
        ["Khỉ Đầu Đàn Lông Vàng"] = (DartStyle.Fruit, 0xE05030, 0x3A8A2A),
        ["Xương Rồng Gai"] = (DartStyle.Thorn, 0x5AA04A, 0xF07090),
        ["Khỉ Lông Đen"] = (DartStyle.Stone, 0x8A8480, 0x5A5450),
        ["Máy Bay Do Thám"] = (DartStyle.Laser, 0xFF5048, 0xFFE0D8),
        ["Lính Máy Lam"] = (DartStyle.Laser, 0x48B8FF, 0xF0F8FF),
        ["Pháo Đài Bay"] = (DartStyle.Shell, 0x4A4A58, 0xF0A030),
        ["Cú Mèo Băng"] = (DartStyle.Feather, 0xD8ECF8, 0x78B8E0),
        ["Tinh Linh Băng"] = (DartStyle.Shard, 0x9AD8F8, 0xFFFFFF),
        ["Hồn Lửa"] = (DartStyle.Wisp, 0xF0702A, 0xFFE070),
        ["Phượng Lửa"] = (DartStyle.FireFeather, 0xF0502A, 0xFFE060),
        ["Cây Ăn Thịt"] = (DartStyle.Seed, 0x3E8E3A, 0xE03A5A),
    };

    /// <summary>A ranged kind's dart look: its own when it has one, else one from its shape and colours.</summary>
    public static (DartStyle Style, uint Main, uint Accent) LookOf(MobTemplateDef t)
    {
        if (Looks.TryGetValue(t.Name, out var look)) return look;
        var style = t.Shape switch
        {
            MobShape.Bird => DartStyle.Feather,
            MobShape.Frog => DartStyle.Spit,
            MobShape.Fish or MobShape.Jelly or MobShape.Slime => DartStyle.Droplet,
            MobShape.Plant => DartStyle.Spore,
            MobShape.Cactus => DartStyle.Thorn,
            MobShape.Flower => DartStyle.Seed,
            MobShape.Monkey => DartStyle.Fruit,
            MobShape.Golem => DartStyle.Stone,
            MobShape.Robot or MobShape.Drone => DartStyle.Laser,
            _ => DartStyle.Wisp,
        };
        return (style, t.Color, t.Accent);
    }

    sealed record Built(List<(int Template, DartDef Dart)> Darts, List<IconDef> Icons);

    static readonly Lazy<Built> built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The ranged kinds' darts, by dart type, in template order.</summary>
    public static IReadOnlyList<DartDef> All => [.. built.Value.Darts.Select(d => d.Dart)];

    /// <summary>The icons the darts are drawn with.</summary>
    public static IReadOnlyList<IconDef> IconDefs => built.Value.Icons;

    /// <summary>The dart of monster template <paramref name="templateId"/>, or null when it throws none of its own.</summary>
    public static DartDef? Of(int templateId) => built.Value.Darts.FirstOrDefault(d => d.Template == templateId).Dart;

    static Built Build()
    {
        var icons = new List<IconDef>();
        int next = IconBase;
        int Icon(string label, Func<Canvas> draw)
        {
            var probe = draw();
            icons.Add(new IconDef(next, probe.W, probe.H, label, draw));
            return next++;
        }
        var darts = new List<(int, DartDef)>();
        foreach (var t in Mobs.All.Where(m => m.Ranged).OrderBy(m => m.DartType))
        {
            var (style, main, accent) = LookOf(t);
            int size = t.Named ? 18 : 14, tpl = t.Id;
            var head = new List<IReadOnlyList<int>>();
            for (int fl = 0; fl < 2; fl++)
            {
                int flicker = fl;
                head.Add(new[] { 0.0, 22.5, 45.0 }.Select((deg, i) =>
                    Icon($"m{tpl}dart{flicker}.{i}", () => MobDartArt.Head(style, size, main, accent, deg, flicker))).ToList());
            }
            var tail = Enumerable.Range(0, MobDartArt.TrailAges(style))
                .Select(a => Icon($"m{tpl}trail{a}", () => MobDartArt.Trail(style, main, accent, a))).ToList();
            // Quick things fly in more steps a frame; thrown things lob along slower.
            int steps = style is DartStyle.Laser ? 2 : 1;
            int va = style is DartStyle.Laser ? 12 : style is DartStyle.Fruit or DartStyle.Stone or DartStyle.Shell ? 6 : 8;
            darts.Add((t.Id, new DartDef(t.DartType, steps, va, 0, tail, [], [], [], head, [[], []])));
        }
        return new Built(darts, icons);
    }
}
