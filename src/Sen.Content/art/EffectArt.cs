namespace Sen.Content;

/// <summary>
/// Skill effects drawn by code: bright, short bursts with a darker rim, one palette per race (rice gold, wave
/// turquoise, fire orange) and neutral ones for the shared effects. Every frame is its own small picture.
/// </summary>
public static class EffectArt
{
    /// <summary>Core, glow and rim colours per race.</summary>
    public static readonly uint[][] RacePalette =
    [
        [0xFFF6C0, 0xF2CC3A, 0x7A9A2A],
        [0xE8FCFF, 0x52D6E8, 0x1F6FA8],
        [0xFFF0B0, 0xFF8A2A, 0xB0301E],
    ];

    static uint Core(int race) => RacePalette[race][0];

    static uint Glow(int race) => RacePalette[race][1];

    static uint Rim(int race) => RacePalette[race][2];

    /// <summary>A star burst: <paramref name="rays"/> rays growing with the frame, a bright core that fades.</summary>
    public static Canvas Burst(int size, uint core, uint glow, int frame, int frames, int rays = 8)
    {
        var c = new Canvas(size, size);
        double cx = size / 2.0 - 0.5, cy = size / 2.0 - 0.5;
        double reach = (size / 2.0 - 1) * (0.45 + 0.55 * (frame + 1) / frames);
        for (int r = 0; r < rays; r++)
        {
            double a = r * 2 * Math.PI / rays + (frame % 2) * Math.PI / rays;
            double len = reach * (r % 2 == 0 ? 1.0 : 0.6);
            int x1 = (int)Math.Round(cx + Math.Cos(a) * len), y1 = (int)Math.Round(cy + Math.Sin(a) * len);
            c.Line((int)Math.Round(cx), (int)Math.Round(cy), x1, y1, glow);
        }
        int r0 = Math.Max(1, (int)(size / 4.0 * (1.0 - (double)frame / (frames + 1))));
        c.Ellipse((int)(cx + 0.5) - r0, (int)(cy + 0.5) - r0, r0 * 2, r0 * 2, glow);
        if (r0 > 1) c.Ellipse((int)(cx + 0.5) - r0 / 2, (int)(cy + 0.5) - r0 / 2, r0, r0, core);
        c.Outline(-45);
        return c;
    }

    /// <summary>A ring growing outward and thinning: shock waves, revival and gathering light.</summary>
    public static Canvas Ring(int size, uint col, int frame, int frames, bool inward = false)
    {
        var c = new Canvas(size, size);
        double t = inward ? 1.0 - (double)frame / frames : (double)(frame + 1) / frames;
        double r = (size / 2.0 - 1) * (0.3 + 0.7 * t);
        double thick = Math.Max(1.0, 3.0 * (1.0 - t) + 1);
        double cx = size / 2.0, cy = size / 2.0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy) * 1.6);
                if (Math.Abs(d - r) <= thick / 2) c.Set(x, y, d - r < 0 ? Canvas.Shade(col, 45) : col);
            }
        c.Outline(-40);
        return c;
    }

    /// <summary>Sparkles rising: four-point stars placed by a seeded generator, higher in later frames.</summary>
    public static Canvas Sparkles(int w, int h, uint col, int frame, int seed)
    {
        var c = new Canvas(w, h);
        var rng = new Rng((ulong)seed);
        for (int i = 0; i < 5; i++)
        {
            int x = 2 + rng.Range(0, w - 4), y0 = h - 3 - rng.Range(0, h / 3);
            int y = y0 - frame * (h / 6) - rng.Range(0, 3);
            if (y < 2) continue;
            c.Set(x, y, Canvas.Shade(col, 60));
            c.Set(x - 1, y, col);
            c.Set(x + 1, y, col);
            c.Set(x, y - 1, col);
            c.Set(x, y + 1, col);
        }
        c.Outline(-40);
        return c;
    }

    /// <summary>A puff of smoke that swells and breaks up.</summary>
    public static Canvas Puff(int size, int frame, int frames)
    {
        var c = new Canvas(size, size);
        var rng = new Rng((ulong)(7 + frame));
        double t = (double)(frame + 1) / frames;
        int blobs = 5;
        for (int i = 0; i < blobs; i++)
        {
            double a = i * 2 * Math.PI / blobs;
            int r = (int)(size / 5.0 * (1.0 - 0.4 * t)) + 1;
            int x = (int)(size / 2.0 + Math.Cos(a) * size / 3.0 * t) - r, y = (int)(size / 2.0 + Math.Sin(a) * size / 4.0 * t) - r;
            c.Ellipse(x, y, 2 * r, 2 * r, rng.Range(0, 2) == 0 ? 0xF4F1EAu : 0xD8D2C6u);
        }
        if (frame < frames - 1) c.Ellipse(size / 2 - 3, size / 2 - 3, 6, 6, 0xFFFFFF);
        c.Outline(-35);
        return c;
    }

    /// <summary>A crescent slash sweeping from above, for strikes and whirlwinds.</summary>
    public static Canvas Slash(int size, uint core, uint glow, int frame, int frames)
    {
        var c = new Canvas(size, size);
        double cx = size * 0.35, cy = size / 2.0, r = size * 0.45;
        double a0 = -1.3 + frame * 2.6 / frames, a1 = a0 + 1.4;
        for (double a = a0; a <= a1; a += 0.04)
        {
            double k = (a - a0) / (a1 - a0);
            int thick = (int)(1 + 3 * Math.Sin(k * Math.PI));
            for (int t = 0; t < thick; t++)
            {
                int x = (int)(cx + Math.Cos(a) * (r - t)), y = (int)(cy + Math.Sin(a) * (r - t));
                c.Set(x, y, t == 0 ? glow : core);
            }
        }
        c.Outline(-45);
        return c;
    }

    /// <summary>A standing flame of energy around a body: the aura of charges and specials.</summary>
    public static Canvas Aura(int w, int h, uint core, uint glow, int frame)
    {
        var c = new Canvas(w, h);
        for (int x = 0; x < w; x++)
        {
            double u = (x + 0.5) / w * 2 - 1;
            double top = h * (0.25 + 0.5 * u * u) - 3 * Math.Sin(u * 5 + frame * 1.7);
            for (int y = (int)Math.Max(0, top); y < h; y++)
            {
                double inner = h * (0.45 + 0.4 * u * u) - 2 * Math.Sin(u * 4 - frame);
                c.Set(x, y, y > inner && Math.Abs(u) < 0.7 ? core : glow);
            }
        }
        // the body stands inside: keep the middle open so the character shows through
        for (int y = h / 3; y < h; y++)
            for (int x = w / 2 - w / 5; x <= w / 2 + w / 5; x++) c.SetArgb(x, y, 0);
        c.Outline(-45);
        return c;
    }

    /// <summary>A hexagonal shield shell, brighter on its upper left edge.</summary>
    public static Canvas Shield(int size, uint glow, uint rim, int frame)
    {
        var c = new Canvas(size, size);
        double cx = size / 2.0, cy = size / 2.0, r = size / 2.0 - 1 - (frame % 2);
        var pts = Enumerable.Range(0, 7).Select(i => (x: cx + Math.Cos(i * Math.PI / 3 + Math.PI / 6) * r, y: cy + Math.Sin(i * Math.PI / 3 + Math.PI / 6) * r)).ToArray();
        for (int i = 0; i < 6; i++)
        {
            var col = i is 3 or 4 ? Canvas.Shade(glow, 50) : glow;
            c.Line((int)pts[i].x, (int)pts[i].y, (int)pts[i + 1].x, (int)pts[i + 1].y, col);
        }
        for (int i = 0; i < 3; i++) c.Set((int)cx - 3 + i * 3, (int)cy - 4 + (frame + i) % 3 * 3, Canvas.Shade(glow, 60));
        c.Outline(-30);
        _ = rim;
        return c;
    }

    /// <summary>
    /// A projectile pointing along <paramref name="degrees"/> (counter-clockwise, y up): a bright head and a tapering
    /// tail. Each drawing direction is drawn at its own angle so the three pictures of an arrow are true rotations.
    /// </summary>
    public static Canvas Bolt(int size, uint core, uint glow, double degrees, int tail)
    {
        var c = new Canvas(size, size);
        double a = degrees * Math.PI / 180, ux = Math.Cos(a), uy = -Math.Sin(a);
        double cx = size / 2.0, cy = size / 2.0;
        double head = size * 0.28;
        for (double s = -tail; s <= head; s += 0.25)
        {
            double k = s <= 0 ? 1.0 + s / tail : 1.0;
            double radius = s > 0 ? 2.6 * Math.Sqrt(Math.Max(0, 1 - s / head)) + 0.6 : 0.6 + 1.8 * k;
            double px = cx + ux * s, py = cy + uy * s;
            for (int y = (int)(py - radius - 1); y <= (int)(py + radius + 1); y++)
                for (int x = (int)(px - radius - 1); x <= (int)(px + radius + 1); x++)
                {
                    double d = Math.Sqrt((x + 0.5 - px) * (x + 0.5 - px) + (y + 0.5 - py) * (y + 0.5 - py));
                    if (d <= radius) c.Set(x, y, d <= radius * 0.5 && s > -tail * 0.4 ? core : glow);
                }
        }
        c.Outline(-45);
        return c;
    }

    /// <summary>A round flaming ball with flames streaming back against <paramref name="degrees"/>, one of two flicker frames.</summary>
    public static Canvas Fireball(int size, uint core, uint glow, double degrees, int flicker)
    {
        var c = Bolt(size, core, glow, degrees, size / 3 + flicker * 2);
        double a = degrees * Math.PI / 180;
        int hx = (int)(size / 2.0 + Math.Cos(a) * size * 0.12), hy = (int)(size / 2.0 - Math.Sin(a) * size * 0.12);
        c.Ellipse(hx - 4, hy - 4, 8, 8, glow);
        c.Ellipse(hx - 2, hy - 2 - flicker, 4, 4, core);
        c.Outline(-40);
        return c;
    }

    /// <summary>A glowing ember of a trail, smaller with age.</summary>
    public static Canvas Ember(uint col, int age)
    {
        var c = new Canvas(8, 8);
        int r = Math.Max(1, 3 - age);
        c.Ellipse(4 - r, 4 - r, 2 * r, 2 * r, age == 0 ? Canvas.Shade(col, 40) : col);
        if (age < 2) c.Outline(-40);
        return c;
    }

    /// <summary>The hit on a monster or character of each race: a burst in the race's colours.</summary>
    public static Canvas RaceHit(int race, int size, int frame, int frames) => Burst(size, Core(race), Glow(race), frame, frames, race == 1 ? 6 : 8);

    public static Canvas RaceRing(int race, int size, int frame, int frames, bool inward = false) => Ring(size, Glow(race), frame, frames, inward);

    public static Canvas RaceSlash(int race, int size, int frame, int frames) => Slash(size, Core(race), Glow(race), frame, frames);

    public static Canvas RaceAura(int race, int frame) => Aura(20, 28, Core(race), Glow(race), frame);

    public static Canvas RaceShield(int race, int frame) => Shield(24, Glow(race), Rim(race), frame);

    public static Canvas RaceSparkles(int race, int frame) => Sparkles(18, 24, Glow(race), frame, 40 + race);

    public static Canvas RaceBolt(int race, double degrees) => Bolt(20, Core(race), Glow(race), degrees, race == 1 ? 9 : 6);

    public static Canvas RaceFireball(int race, double degrees, int flicker) => Fireball(20, Core(race), Glow(race), degrees, flicker);

    public static Canvas RaceEmber(int race, int age) => Ember(Glow(race), age);
}
