/*
 * Draws each weather particle on a tiny canvas from fixed shapes and colours, with no randomness
 * and no stored state, so a kind and variant give the same picture on each build. All walks the
 * weather kinds, asks Variants how many pictures a kind has, and yields what Particle draws for
 * each, paired with its path. The two switches must stay in step: a kind that Variants does not
 * list counts as 0 and gets no picture, even if Particle can draw it.
 */
namespace Sen.Content;

/// <summary>
/// The particles of the weather, drawn by code and built into the client as "fx/w{kind}_{variant}.png": rain
/// streaks, snowflakes, leaves in the forests' autumn colours, blossom petals and fireflies. The client scatters
/// them over the sky and moves them; each picture is one particle in one pose.
/// </summary>
public static class WeatherArt
{
    /// <summary>Picture variants per weather kind.</summary>
    public static int Variants(WeatherKind k) => k switch
    {
        WeatherKind.Rain => 2,
        WeatherKind.Snow => 3,
        WeatherKind.Leaves => 4,
        WeatherKind.Petals => 3,
        WeatherKind.Fireflies => 2,
        _ => 0,
    };

    /// <summary>
    /// The path holds the enum's number, not its name, so renumbering WeatherKind renames the
    /// pictures. Each one is drawn only when the caller asks for the next.
    /// </summary>
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        foreach (var k in Enum.GetValues<WeatherKind>())
            for (int v = 0; v < Variants(k); v++) yield return ($"fx/w{(int)k}_{v}.png", Particle(k, v));
    }

    public static Canvas Particle(WeatherKind k, int v)
    {
        switch (k)
        {
            case WeatherKind.Rain:
            {
                var c = new Canvas(3, 9);
                c.Line(2, 0, v == 0 ? 0 : 1, 8, v == 0 ? 0xB8D8F0u : 0xD8ECFAu);
                return c;
            }
            case WeatherKind.Snow:
            {
                // Sides of 3, 5 and 7 pixels: an odd side makes s / 2 a true centre, so the arms
                // stay symmetric.
                int s = 3 + v * 2;
                var c = new Canvas(s, s);
                if (v == 0) c.Fill(0, 1, 3, 1, 0xFFFFFF);
                if (v == 0) c.Fill(1, 0, 1, 3, 0xFFFFFF);
                if (v > 0)
                {
                    c.HLine(0, s - 1, s / 2, 0xF4FAFF);
                    c.VLine(s / 2, 0, s - 1, 0xF4FAFF);
                    c.Set(s / 2 - 1, s / 2 - 1, 0xDCEEFA);
                    c.Set(s / 2 + 1, s / 2 + 1, 0xDCEEFA);
                    c.Set(s / 2 + 1, s / 2 - 1, 0xDCEEFA);
                    c.Set(s / 2 - 1, s / 2 + 1, 0xDCEEFA);
                }
                return c;
            }
            case WeatherKind.Leaves:
            {
                uint[] colours = [0xD8862A, 0xC8502A, 0xE8C03A, 0x8AA83A];
                uint col = colours[v % colours.Length];
                var c = new Canvas(7, 7);
                // Even variants are a flat oval leaf, odd ones a pointed leaf on the diagonal;
                // both take their vein from the leaf colour, 30 darker.
                if (v % 2 == 0)
                {
                    c.Ellipse(0, 2, 7, 4, col);
                    c.HLine(0, 6, 4, Canvas.Shade(col, -30));
                }
                else
                {
                    c.Tri(1, 6, 6, 0, 5, 5, col);
                    c.Line(1, 6, 5, 2, Canvas.Shade(col, -30));
                }
                c.Set(1, 2, Canvas.Shade(col, 35));
                return c;
            }
            case WeatherKind.Petals:
            {
                uint col = v == 2 ? 0xFFFFFFu : v == 1 ? 0xF8B8D0u : 0xF090B8u;
                var c = new Canvas(5, 4);
                c.Ellipse(0, 0, 5, 4, col);
                c.Set(1, 1, Canvas.Shade(col, 40));
                c.Set(4, 3, Canvas.Shade(col, -25));
                return c;
            }
            case WeatherKind.Fireflies:
            {
                var c = new Canvas(5, 5);
                // Variant 0 glows through four half-transparent neighbours (alpha 0x80); variant 1
                // is the dimmer dot alone.
                if (v == 0)
                {
                    c.SetArgb(1, 2, 0x80F0F060u);
                    c.SetArgb(3, 2, 0x80F0F060u);
                    c.SetArgb(2, 1, 0x80F0F060u);
                    c.SetArgb(2, 3, 0x80F0F060u);
                }
                c.Set(2, 2, v == 0 ? 0xFFFFA0u : 0xC8D050u);
                return c;
            }
            // A kind without variants never gets here from All; a direct caller receives a 1 by 1
            // canvas and no exception.
            default:
                return new Canvas(1, 1);
        }
    }
}
