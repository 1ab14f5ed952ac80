namespace Sen.Content;

/// <summary>One frame of an effect: its picture and where it sits from the effect's point.</summary>
public sealed record EffectFrameDef(int IconId, int W, int H, sbyte Dx, sbyte Dy, Func<Canvas> Draw);

/// <summary>An effect of the effect table (effect id n is the client's entry n − 1).</summary>
public sealed record EffectDef(int Id, string Label, IReadOnlyList<EffectFrameDef> Frames);

/// <summary>One frame of a skill animation: the body frame, up to three riding effects and a projectile.</summary>
public sealed record SkillFrameDef(int Status, int Eff0 = 0, int E0dx = 0, int E0dy = 0, int Eff1 = 0, int E1dx = 0, int E1dy = 0,
    int Eff2 = 0, int E2dx = 0, int E2dy = 0, int ArrowId = 0, int Adx = 0, int Ady = 0);

/// <summary>The animation of one skill level (its id is the skill id).</summary>
public sealed record SkillPaintDef(int Id, int HitEffect, IReadOnlyList<SkillFrameDef> Stand, IReadOnlyList<SkillFrameDef> Fly);

/// <summary>An arrow: three pictures, level, 22.5° and 45°, pointing right and up.</summary>
public sealed record ArrowDef(int Id, IReadOnlyList<int> Images);

/// <summary>A homing dart: head pictures per flicker frame and direction, trail pictures per age, sparks.</summary>
public sealed record DartDef(int Id, int NUpdate, int Va, int XdPercent, IReadOnlyList<int> Tail, IReadOnlyList<int> TailBorder,
    IReadOnlyList<int> Xd1, IReadOnlyList<int> Xd2, IReadOnlyList<IReadOnlyList<int>> Head, IReadOnlyList<IReadOnlyList<int>> HeadBorder);

/// <summary>
/// The combat visuals of the world: every effect the client names, each race's six skills at seven levels,
/// the arrows and the homing darts, all drawn by code (<see cref="EffectArt"/>).
/// </summary>
public static class SkillAnimations
{
    /// <summary>Effect ids the client plays by number.</summary>
    public const int Hurt = 8, Potion = 11, Gather = 23, Puff = 60, HitChar = 80, Splash = 81, Glow = 104, Revive = 109;

    /// <summary>Per-race effects: 110 + race × 10 + one of the offsets below; 140 + race is the strong strike's trail.</summary>
    public const int RaceBase = 110, StrikeHit = 0, FistGlow = 1, RangedHit = 2, Charge = 3, ShieldFx = 4, HandGlow = 5, Heal = 6,
        Wave = 7, WaveHit = 8, SpecialAura = 9, TrailBase = 140;

    /// <summary>Size of the effect table sent to clients (ids 1..Count).</summary>
    public const int EffectCount = 143;

    /// <summary>Arrow ids 1..3 are the races' ranged bolts; dart type 4 is the fire race's homing fireball (0..3 are the monsters').</summary>
    public const int FirstPlayerDart = 4;

    public const int IconBase = 4200;

    public static int RaceEffect(int race, int offset) => RaceBase + race * 10 + offset;

    static readonly Lazy<Built> built = new(Build);

    public static IReadOnlyList<EffectDef> Effects => built.Value.Effects;

    public static IReadOnlyList<ArrowDef> Arrows => built.Value.Arrows;

    public static IReadOnlyList<DartDef> PlayerDarts => built.Value.Darts;

    public static IReadOnlyList<SkillPaintDef> Paints => built.Value.Paints;

    /// <summary>Every picture drawn here, as icons for the sheets.</summary>
    public static IReadOnlyList<IconDef> IconDefs => built.Value.Icons;

    sealed record Built(List<EffectDef> Effects, List<ArrowDef> Arrows, List<DartDef> Darts, List<SkillPaintDef> Paints, List<IconDef> Icons);

    static Built Build()
    {
        var icons = new List<IconDef>();
        int next = IconBase;
        int Icon(string label, Func<Canvas> draw)
        {
            var probe = draw();
            var id = next++;
            icons.Add(new IconDef(id, probe.W, probe.H, label, draw));
            return id;
        }
        var effects = new List<EffectDef>();
        void Effect(int id, string label, int frames, Func<int, Canvas> draw, int dx = 0, int dy = 0)
        {
            var list = new List<EffectFrameDef>();
            for (int f = 0; f < frames; f++)
            {
                int k = f;
                var c = draw(k);
                list.Add(new EffectFrameDef(Icon($"{label}{f}", () => draw(k)), c.W, c.H, (sbyte)dx, (sbyte)dy, () => draw(k)));
            }
            effects.Add(new EffectDef(id, label, list));
        }

        Effect(Hurt, "hurt", 3, f => EffectArt.Burst(16, 0xFFFFFF, 0xFF5A4A, f, 3), 0, -16);
        Effect(Potion, "bean", 3, f => EffectArt.Sparkles(18, 24, 0x8CF06A, f, 11), 0, -18);
        Effect(Gather, "gather", 3, f => EffectArt.Ring(24, 0xC08CFF, f, 3, inward: true));
        Effect(Puff, "puff", 3, f => EffectArt.Puff(20, f, 3), 0, -10);
        Effect(HitChar, "hitc", 3, f => EffectArt.Burst(20, 0xFFFFFF, 0xFFE04A, f, 3), 0, -18);
        Effect(Splash, "splash", 3, f => EffectArt.Burst(14, 0xFFFFFF, 0xFFC880, f, 3, 6));
        Effect(Glow, "glow", 3, f => EffectArt.Ring(24, 0xFFD84A, f, 3), 0, -16);
        Effect(Revive, "revive", 3, f => EffectArt.Sparkles(20, 28, 0xFFF2A0, f, 109), 0, -18);
        for (int r = 0; r < 3; r++)
        {
            int race = r;
            string n = "r" + r;
            Effect(RaceEffect(r, StrikeHit), n + "hit", 3, f => EffectArt.RaceHit(race, 20, f, 3), 0, -4);
            Effect(RaceEffect(r, FistGlow), n + "fist", 2, f => EffectArt.RaceHit(race, 12, f, 2));
            Effect(RaceEffect(r, RangedHit), n + "blast", 3, f => EffectArt.RaceHit(race, 22, f, 3), 0, -6);
            Effect(RaceEffect(r, Charge), n + "charge", 3, f => EffectArt.RaceRing(race, 16, f, 3, inward: true));
            Effect(RaceEffect(r, ShieldFx), n + "shield", 2, f => EffectArt.RaceShield(race, f));
            Effect(RaceEffect(r, HandGlow), n + "hand", 1, f => EffectArt.RaceHit(race, 14, 1, 2));
            Effect(RaceEffect(r, Heal), n + "heal", 3, f => EffectArt.RaceSparkles(race, f), 0, -16);
            Effect(RaceEffect(r, Wave), n + "wave", 2, f => EffectArt.RaceRing(race, 28, f, 2));
            Effect(RaceEffect(r, WaveHit), n + "cut", 3, f => EffectArt.RaceSlash(race, 20, f, 3), 0, -10);
            Effect(RaceEffect(r, SpecialAura), n + "aura", 2, f => EffectArt.RaceAura(race, f));
            Effect(TrailBase + r, n + "trail", 3, f => EffectArt.RaceSlash(race, 18, f, 3));
        }

        // Arrows: each picture is drawn at its own angle, so the client's sixteen directions are true rotations.
        var arrows = new List<ArrowDef>();
        for (int r = 0; r < 3; r++)
        {
            int race = r;
            arrows.Add(new ArrowDef(r + 1, new[] { 0.0, 22.5, 45.0 }.Select((deg, i) => Icon($"r{r}bolt{i}", () => EffectArt.RaceBolt(race, deg))).ToList()));
        }

        var darts = new List<DartDef>();
        {
            const int race = 2;
            var head = new List<IReadOnlyList<int>>();
            var border = new List<IReadOnlyList<int>>();
            for (int fl = 0; fl < 2; fl++)
            {
                int flicker = fl;
                head.Add(new[] { 0.0, 22.5, 45.0 }.Select((deg, i) => Icon($"fire{fl}.{i}", () => EffectArt.RaceFireball(race, deg, flicker))).ToList());
                border.Add([]);
            }
            var tail = Enumerable.Range(0, 4).Select(a => Icon($"ember{a}", () => EffectArt.RaceEmber(race, a))).ToList();
            var sparks = Enumerable.Range(0, 4).Select(a => Icon($"spark{a}", () => EffectArt.Ember(0xFFF0B0, a + 1))).ToList();
            darts.Add(new DartDef(FirstPlayerDart, 2, 8, 40, tail, [], sparks, sparks, head, border));
        }

        var paints = new List<SkillPaintDef>();
        foreach (var c in Skills.Classes)
            foreach (var t in c.Skills)
            {
                int k = Skills.Locate(t.Id).Index;
                foreach (var l in t.Levels) paints.Add(Paint(c.Id, k, l.Point, l.SkillId));
            }
        return new Built(effects, arrows, darts, paints, icons);
    }

    /// <summary>The animation of skill <paramref name="k"/> of a race at a level: higher levels add riding effects.</summary>
    static SkillPaintDef Paint(int race, int k, int level, int skillId)
    {
        int E(int offset) => RaceEffect(race, offset);
        bool strong = level >= 4, top = level >= 7;
        switch (k)
        {
            case 0:
            {
                // A three-beat punch: wind up, strike with a glowing fist, follow through.
                var stand = new List<SkillFrameDef>
                {
                    new(13),
                    new(14, E(FistGlow), 12, -22),
                    new(15, strong ? TrailBase + race : 0, 16, -20),
                    new(16, top ? E(FistGlow) : 0, 18, -18),
                };
                var fly = new List<SkillFrameDef>
                {
                    new(26),
                    new(27, E(FistGlow), 12, -24),
                    new(28, strong ? TrailBase + race : 0, 16, -22),
                };
                return new(skillId, E(StrikeHit), stand, fly);
            }
            case 1:
            {
                // Gather light in the hand, then throw it: a bolt (arrow) or, for the fire race, a homing fireball.
                int projectile = race == 2 ? 100 + FirstPlayerDart : race + 1;
                var stand = new List<SkillFrameDef>
                {
                    new(17, E(Charge), 10, -20, strong ? E(HandGlow) : 0, 0, -16),
                    new(19),
                    new(20, ArrowId: projectile, Adx: 14, Ady: -20),
                    new(20),
                };
                var fly = new List<SkillFrameDef>
                {
                    new(29, E(Charge), 10, -22),
                    new(30, ArrowId: projectile, Adx: 14, Ady: -22),
                    new(31),
                };
                return new(skillId, E(RangedHit), stand, fly);
            }
            case 2:
            {
                var shield = new SkillFrameDef(18, E(ShieldFx), 0, -16, top ? E(HandGlow) : 0, 0, -10);
                return new(skillId, E(ShieldFx), [new(17), shield, new(18), new(17)], [new(26), new(26, E(ShieldFx), 0, -16), new(27)]);
            }
            case 3:
            {
                var stand = new List<SkillFrameDef> { new(19, E(HandGlow), 12, -18), new(20), new(20, strong ? E(HandGlow) : 0, 14, -20) };
                return new(skillId, E(Heal), stand, [new(30, E(HandGlow), 12, -20), new(31)]);
            }
            case 4:
            {
                // A whirl: the wave spreads from the body, a cut lands on each target.
                var stand = new List<SkillFrameDef>
                {
                    new(24, E(Charge), 0, -16),
                    new(21, E(Wave), 0, -14, strong ? TrailBase + race : 0, -14, -20),
                    new(9),
                    new(21, top ? E(Wave) : 0, 0, -14),
                };
                var fly = new List<SkillFrameDef> { new(32, E(Charge), 0, -16), new(31, E(Wave), 0, -14), new(32) };
                return new(skillId, E(WaveHit), stand, fly);
            }
            default:
            {
                var stand = new List<SkillFrameDef> { new(20, E(SpecialAura), 0, -18), new(20), new(21, E(Wave), 0, -14), new(21) };
                return new(skillId, E(RangedHit), stand, [new(31, E(SpecialAura), 0, -18), new(31), new(32)]);
            }
        }
    }
}
