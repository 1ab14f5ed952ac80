namespace Sen.Client;

/// <summary>
/// Integer trigonometry for projectiles: whole degrees counted counter-clockwise with y pointing up, and sines and
/// cosines scaled by 1024, all from tables so that every client computes the same flight.
/// </summary>
public static class Res
{
    private static readonly int[] sinQuarter = Enumerable.Range(0, 91).Select(a => (int)Math.Round(Math.Sin(a * Math.PI / 180) * 1024)).ToArray();

    /// <summary>tan(a) × 1024 for a = 0..89: the arc tangent is the first angle whose tangent reaches the ratio.</summary>
    private static readonly int[] tanTable = Enumerable.Range(0, 90).Select(a => (int)Math.Round(Math.Tan(a * Math.PI / 180) * 1024)).ToArray();

    private static readonly Random rng = new();

    /// <summary>Uniform in from..to − 1 (from when the range is empty).</summary>
    public static int random(int from, int to) => to <= from ? from : rng.Next(from, to);

    /// <summary>Seeds the generator of <see cref="random"/> (tests make the strike variants repeatable).</summary>
    public static void seed(int s) => seeded = new Random(s);

    private static Random? seeded;

    /// <summary>Uniform in from..to − 1 from the seeded generator when a test set one.</summary>
    public static int randomVariant(int from, int to) => to <= from ? from : (seeded ?? rng).Next(from, to);

    public static void reset() => seeded = null;

    /// <summary>The direction of (dx, dy) in 0..359.</summary>
    public static int angle(int dx, int dy)
    {
        if (dx == 0) return dy > 0 ? 90 : 270;
        long ratio = Math.Abs((long)dy * 1024 / dx);
        int a = 90;
        for (int i = 0; i < tanTable.Length; i++)
        {
            if (tanTable[i] >= ratio)
            {
                a = i;
                break;
            }
        }
        if (a == 90) a = 89;
        if (dx > 0) return dy >= 0 ? a : (360 - a) % 360;
        return dy >= 0 ? 180 - a : 180 + a;
    }

    private static int fix(int a)
    {
        if (a < 0) a += 360;
        else if (a >= 360) a -= 360;
        return a;
    }

    /// <summary>1024 × sine of a whole-degree angle.</summary>
    public static int sin(int a)
    {
        a = fix(a);
        if (a < 0 || a >= 360) a = ((a % 360) + 360) % 360;
        if (a <= 90) return sinQuarter[a];
        if (a <= 180) return sinQuarter[180 - a];
        if (a <= 270) return -sinQuarter[a - 180];
        return -sinQuarter[360 - a];
    }

    /// <summary>1024 × cosine of a whole-degree angle.</summary>
    public static int cos(int a) => sin(fix(a) + 90);

    // ---- the sixteen drawing directions of arrows and darts ----

    public static readonly int[] ARROWINDEX = [0, 15, 37, 52, 75, 105, 127, 142, 165, 195, 217, 232, 255, 285, 307, 322, 345, 370];

    /// <summary>Image of a direction: 0 level, 1 diagonal, 2 steep.</summary>
    public static readonly int[] FRAME = [0, 1, 2, 1, 0, 1, 2, 1, 0, 1, 2, 1, 0, 1, 2, 1];

    /// <summary>Drawing transform of a direction (the renderer's codes: 0 none … 7 mirror + 90°).</summary>
    public static readonly int[] TRANSFORM = [0, 0, 0, 7, 6, 6, 6, 2, 2, 3, 3, 4, 5, 5, 5, 1];

    /// <summary>The drawing direction 0..15 of an angle.</summary>
    public static int direction(int a)
    {
        a = ((a % 360) + 360) % 360;
        for (int i = 0; i < ARROWINDEX.Length - 1; i++)
            if (ARROWINDEX[i] <= a && a <= ARROWINDEX[i + 1]) return i == 16 ? 0 : i;
        return 0;
    }
}
