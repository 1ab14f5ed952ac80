namespace Sen.Content;

/// <summary>
/// The ranged monsters' darts, drawn by code: the head at 0, 22.5 and 45 degrees (the client turns and mirrors
/// those into its sixteen directions) in two flicker frames, and the trail it leaves, by age. Flat fills with a
/// darker outline, lit from the upper left.
/// </summary>
public static class MobDartArt
{
    /// <summary>How many ages the trail of a style has (0: it leaves none).</summary>
    public static int TrailAges(DartStyle style) => style switch
    {
        DartStyle.Fruit or DartStyle.Stone or DartStyle.Thorn or DartStyle.Seed => 0,
        DartStyle.Laser => 2,
        _ => 3,
    };

    /// <summary>The head of a dart of <paramref name="style"/> flying toward <paramref name="degrees"/> (counter-clockwise from right).</summary>
    public static Canvas Head(DartStyle style, int size, uint main, uint accent, double degrees, int flicker)
    {
        double a = degrees * Math.PI / 180;
        var ax = new Axis(size, Math.Cos(a), -Math.Sin(a));
        var c = new Canvas(size, size);
        switch (style)
        {
            case DartStyle.Feather:
            case DartStyle.FireFeather:
                Feather(c, ax, size, main, accent, flicker, style == DartStyle.FireFeather);
                break;
            case DartStyle.Spit:
                Blob(c, ax, size * 0.26 + (flicker == 0 ? 0 : 0.6), size * 0.42, main, accent);
                break;
            case DartStyle.Droplet:
                Blob(c, ax, size * 0.22, size * 0.46, main, 0xFFFFFF);
                break;
            case DartStyle.Spore:
                Spore(c, ax, size, main, accent, flicker);
                break;
            case DartStyle.Thorn:
                Thorn(c, ax, size, main, accent);
                break;
            case DartStyle.Seed:
                Seed(c, ax, size, main, accent, flicker);
                break;
            case DartStyle.Fruit:
                Fruit(c, size, main, accent, flicker);
                break;
            case DartStyle.Stone:
                Stone(c, size, main, accent, flicker);
                break;
            case DartStyle.Laser:
                Laser(c, ax, size, main, accent, flicker);
                return c;
            case DartStyle.Shell:
                Shell(c, ax, size, main, accent, flicker);
                break;
            case DartStyle.Shard:
                Shard(c, ax, size, main, accent, flicker);
                break;
            default:
                return EffectArt.Fireball(size, accent, main, degrees, flicker);
        }
        c.Outline(-50);
        return c;
    }

    /// <summary>One point of the trail, smaller and paler with age.</summary>
    public static Canvas Trail(DartStyle style, uint main, uint accent, int age)
    {
        switch (style)
        {
            case DartStyle.Feather:
            {
                var c = new Canvas(8, 8);
                int r = Math.Max(1, 2 - age);
                c.Ellipse(4 - r, 4 - r, 2 * r, 2 * r, Canvas.Mix(main, 0xFFFFFF, 40 + 20 * age));
                return c;
            }
            case DartStyle.Shell:
            {
                var c = new Canvas(8, 8);
                int r = 1 + age;
                c.Ellipse(4 - r, 4 - r, 2 * r, 2 * r, Canvas.Mix(0x808080, 0xE0E0E0, 30 * age));
                return c;
            }
            case DartStyle.Laser:
            {
                var c = new Canvas(8, 8);
                c.HLine(2 + age, 5, 4, age == 0 ? accent : main);
                return c;
            }
            case DartStyle.Shard:
            {
                var c = new Canvas(8, 8);
                uint col = age == 0 ? 0xFFFFFF : main;
                int r = Math.Max(1, 3 - age);
                c.HLine(4 - r, 4 + r, 4, col);
                c.VLine(4, 4 - r, 4 + r, col);
                return c;
            }
            case DartStyle.Wisp:
            case DartStyle.FireFeather:
                return EffectArt.Ember(age == 0 ? accent : main, age);
            default:
                return EffectArt.Ember(main, age);
        }
    }

    /// <summary>Directions within a dart's square: s along the flight (front positive), t across it (left of the flight positive).</summary>
    readonly record struct Axis(int Size, double Ux, double Uy)
    {
        public (double X, double Y) At(double s, double t) => (Size / 2.0 + Ux * s + Uy * t, Size / 2.0 + Uy * s - Ux * t);

        /// <summary>The (s, t) of a pixel's centre.</summary>
        public (double S, double T) Of(int x, int y)
        {
            double dx = x + 0.5 - Size / 2.0, dy = y + 0.5 - Size / 2.0;
            return (dx * Ux + dy * Uy, dx * Uy - dy * Ux);
        }

        /// <summary>Whether a pixel's centre lies toward the upper left of the axis (where the light comes from).</summary>
        public static bool Lit(double x, double y, double cx, double cy) => x - cx + (y - cy) < 0;
    }

    static void Disc(Canvas c, double px, double py, double r, uint col)
    {
        for (int y = (int)Math.Floor(py - r); y <= (int)Math.Ceiling(py + r); y++)
            for (int x = (int)Math.Floor(px - r); x <= (int)Math.Ceiling(px + r); x++)
                if ((x + 0.5 - px) * (x + 0.5 - px) + (y + 0.5 - py) * (y + 0.5 - py) <= r * r) c.Set(x, y, col);
    }

    /// <summary>Fills the pixels whose (s, t) pass <paramref name="inside"/>, lit on the upper-left half and shaded on the other.</summary>
    static void Shape(Canvas c, Axis ax, Func<double, double, bool> inside, uint col)
    {
        double cx = c.W / 2.0, cy = c.H / 2.0;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                var (s, t) = ax.Of(x, y);
                if (!inside(s, t)) continue;
                c.Set(x, y, Axis.Lit(x + 0.5, y + 0.5, cx, cy) ? Canvas.Shade(col, 18) : Canvas.Shade(col, -12));
            }
    }

    static void Feather(Canvas c, Axis ax, int size, uint main, uint accent, int flicker, bool burning)
    {
        double len = size * 0.42, width = size * 0.2;
        if (burning)
        {
            // Flames lick back along the vane; the flicker frames swap their lengths.
            for (int k = 0; k < 3; k++)
            {
                double back = -len * (0.4 + 0.25 * k) - (k + flicker) % 2 * 1.5;
                var (fx, fy) = ax.At(back, (k - 1) * width * 0.8);
                Disc(c, fx, fy, 1.6, accent);
            }
        }
        Shape(c, ax, (s, t) => s >= -len && s <= len && Math.Abs(t) <= width * Math.Sin(Math.PI * (s + len) / (2 * len)) * (s < 0 ? 1.0 : 0.85), main);
        // The shaft runs the length of the feather; its tip is the accent colour.
        for (double s = -len - 1; s <= len; s += 0.5)
        {
            var (x, y) = ax.At(s, 0);
            c.Set((int)Math.Floor(x), (int)Math.Floor(y), s > len * 0.45 ? accent : Canvas.Shade(main, -35));
        }
        // Two notches in the vane read as barbs.
        for (int k = -1; k <= 1; k += 2)
        {
            var (x, y) = ax.At(-len * 0.1 + k * len * 0.35, width * 0.7);
            c.SetArgb((int)Math.Floor(x), (int)Math.Floor(y), 0);
        }
    }

    /// <summary>A round gob at the front with a tapering tail behind, and a highlight.</summary>
    static void Blob(Canvas c, Axis ax, double r, double tail, uint main, uint shine)
    {
        double front = r * 0.6;
        Shape(c, ax, (s, t) =>
        {
            double ds = s - front;
            if (ds * ds + t * t <= r * r) return true;
            // Behind the ball the outline narrows to a point.
            return s < front && s >= front - tail && Math.Abs(t) <= r * (s - (front - tail)) / tail;
        }, main);
        var (hx, hy) = ax.At(front, 0);
        Disc(c, hx - r * 0.35, hy - r * 0.35, Math.Max(0.8, r * 0.3), Canvas.Mix(shine, 0xFFFFFF, 50));
    }

    static void Spore(Canvas c, Axis ax, int size, uint main, uint accent, int flicker)
    {
        double r = size * 0.24, cx = size / 2.0, cy = size / 2.0;
        for (int k = 0; k < 6; k++)
        {
            double a = (k * 60 + flicker * 30) * Math.PI / 180;
            Disc(c, cx + Math.Cos(a) * (r + 1.6), cy + Math.Sin(a) * (r + 1.6), 1.1, Canvas.Shade(main, -15));
        }
        Shape(c, ax, (s, t) => s * s + t * t <= r * r, main);
        Disc(c, cx - r * 0.3, cy - r * 0.3, 1.0, accent);
        Disc(c, cx + r * 0.35, cy + r * 0.2, 0.8, accent);
    }

    static void Thorn(Canvas c, Axis ax, int size, uint main, uint accent)
    {
        double len = size * 0.44;
        Shape(c, ax, (s, t) => s >= -len && s <= len && Math.Abs(t) <= 1.6 * (len - s) / (2 * len) + 0.3, main);
        var (bx, by) = ax.At(-len + 1, 0);
        Disc(c, bx, by, 1.4, accent);
    }

    static void Seed(Canvas c, Axis ax, int size, uint main, uint accent, int flicker)
    {
        double a = size * 0.3, b = size * 0.18;
        Shape(c, ax, (s, t) => s * s / (a * a) + t * t / (b * b) <= 1, main);
        // A stripe down the pod, on alternate sides as it tumbles.
        for (double s = -a * 0.7; s <= a * 0.7; s += 0.5)
        {
            var (x, y) = ax.At(s, (flicker == 0 ? 1 : -1) * b * 0.3);
            c.Set((int)Math.Floor(x), (int)Math.Floor(y), accent);
        }
    }

    static void Fruit(Canvas c, int size, uint main, uint leaf, int flicker)
    {
        double r = size * 0.3, cx = size / 2.0, cy = size / 2.0 + 1;
        Disc(c, cx, cy, r, Canvas.Shade(main, -15));
        Disc(c, cx - 0.6, cy - 0.6, r - 1, main);
        Disc(c, cx - r * 0.4, cy - r * 0.4, Math.Max(0.8, r * 0.25), Canvas.Mix(main, 0xFFFFFF, 60));
        // Stem and leaf; the leaf swings to the other side as the fruit spins.
        int top = (int)(cy - r) - 1, sx = (int)cx;
        c.VLine(sx, top, top + 1, 0x6A4A2A);
        int side = flicker == 0 ? 1 : -1;
        c.Ellipse(sx + (side > 0 ? 1 : -3), top - 1, 3, 2, leaf);
    }

    static void Stone(Canvas c, int size, uint main, uint dark, int flicker)
    {
        double cx = size / 2.0, cy = size / 2.0, r = size * 0.28;
        // A lumpy outline: the radius wobbles with the angle, turned a little between the two frames.
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
                double ang = Math.Atan2(dy, dx) + flicker * 0.8;
                double rr = r * (1 + 0.18 * Math.Sin(3 * ang) + 0.08 * Math.Cos(5 * ang));
                if (dx * dx + dy * dy <= rr * rr) c.Set(x, y, Axis.Lit(x + 0.5, y + 0.5, cx, cy) ? Canvas.Shade(main, 15) : dark);
            }
        c.Set((int)(cx - r * 0.3), (int)(cy - r * 0.3), Canvas.Mix(main, 0xFFFFFF, 60));
    }

    /// <summary>A thin bolt of light: a white-hot core in a coloured glow, a little longer on one flicker frame.</summary>
    static void Laser(Canvas c, Axis ax, int size, uint glow, uint core, int flicker)
    {
        double len = size * 0.42 + flicker * 0.8;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                var (s, t) = ax.Of(x, y);
                if (s < -len || s > len * 0.85) continue;
                // Wide at the head, thinning toward the back.
                double half = s >= 0 ? 1.7 : 1.7 + s / len * 1.0;
                if (Math.Abs(t) > half) continue;
                c.Set(x, y, Math.Abs(t) <= 0.7 && s > -len * 0.6 ? core : glow);
            }
        c.Outline(-40);
    }

    static void Shell(Canvas c, Axis ax, int size, uint main, uint fuse, int flicker)
    {
        double r = size * 0.26;
        Shape(c, ax, (s, t) => (s - 1) * (s - 1) + t * t <= r * r || s < 1 && s > -r - 1 && Math.Abs(t) <= r * 0.7, main);
        var (hx, hy) = ax.At(1, 0);
        Disc(c, hx - r * 0.35, hy - r * 0.35, 1.0, Canvas.Mix(main, 0xFFFFFF, 50));
        // The fuse burns at the back, brighter on one frame.
        var (fx, fy) = ax.At(-r - 2, 0);
        Disc(c, fx, fy, flicker == 0 ? 1.6 : 1.1, fuse);
        c.Set((int)Math.Floor(fx), (int)Math.Floor(fy), 0xFFF8C0);
    }

    static void Shard(Canvas c, Axis ax, int size, uint main, uint shine, int flicker)
    {
        double front = size * 0.46, back = size * 0.3, width = size * 0.24;
        Shape(c, ax, (s, t) => s <= front && s >= -back && Math.Abs(t) <= width * (s >= 0 ? (front - s) / front : (s + back) / back), main);
        // A bright facet along the upper edge, and a glint that blinks.
        for (double s = -back * 0.5; s <= front * 0.6; s += 0.5)
        {
            var (x, y) = ax.At(s, width * 0.35 * (s >= 0 ? (front - s) / front : 1));
            c.Set((int)Math.Floor(x), (int)Math.Floor(y), shine);
        }
        if (flicker == 1)
        {
            var (gx, gy) = ax.At(0, 0);
            c.Set((int)Math.Floor(gx), (int)Math.Floor(gy), 0xFFFFFF);
        }
    }
}
