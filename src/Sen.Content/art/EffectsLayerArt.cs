/*
 * Draws the effect layer one frame at a time and lists the results as named pictures. All walks
 * Scenery.Frames, asks Frame for each id and frame number, then passes on what WeatherArt.All
 * gives. Frame picks one private drawer by id, and each drawer builds a new Canvas from its
 * arguments alone, so frames can be requested singly and out of order. Motion is arithmetic on f;
 * scattered particles use a Random with a fixed or frame-based seed, so a repeated call gives the
 * same picture.
 */
namespace Sen.Content;

/// <summary>
/// The pictures of the effect layer, drawn by code: scenery (lanterns, crystals, spray, smoke), the timed and
/// status effects on characters, fireworks and the bosses' skills. Each frame is anchored at its bottom centre
/// and built into the client as "fx/e{id}_{frame}.png".
/// </summary>
public static class EffectsLayerArt
{
    /// <summary>Every frame as (resource path under the zoom folder, picture).</summary>
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        // Sorting by key fixes the output order; an id with a count of 0 yields no picture.
        foreach (var (id, n) in Scenery.Frames.OrderBy(k => k.Key))
            for (int f = 0; f < n; f++) yield return ($"fx/e{id}_{f}.png", Frame(id, f));
        foreach (var (path, pic) in WeatherArt.All()) yield return (path, pic);
    }

    /// <summary>
    /// An id without a case gets a 1 × 1 canvas with nothing drawn on it, not an error, so a new
    /// entry in Scenery.Frames also needs a line in this switch.
    /// </summary>
    public static Canvas Frame(int id, int f) => id switch
    {
        Scenery.Lantern => Lantern(f),
        Scenery.Crystal => Crystal(f),
        Scenery.Spray => Spray(f),
        Scenery.Smoke => Smoke(f),
        Scenery.Curse => Flames(f, 0x6A2A8A, 0xC070F0),
        Scenery.Blessing => Halo(f),
        Scenery.Frost => Sparkle(f, 0xBEE8FF, 0x5AA8E0),
        Scenery.Poison => Bubbles(f, 0x7AD040, 0x3A7A20),
        Scenery.Chains => Chains(f),
        Scenery.BlindStars => Stars(f),
        Scenery.SleepZ => SleepZ(f),
        Scenery.StoneCrust => StoneCrust(),
        Scenery.Shield => Shield(f),
        Scenery.Ice => IceBlock(f),
        Scenery.Rocket => Rocket(f),
        Scenery.BurstRed => Firework(f, 0xFF5A4A, 0xFFE0A0),
        Scenery.BurstGold => Firework(f, 0xFFD040, 0xFFFFFF),
        Scenery.BurstBlue => Firework(f, 0x5AB0FF, 0xE0F4FF),
        Scenery.Smash => Smash(f),
        Scenery.ShockRing => ShockRing(f),
        Scenery.FrostBreath => Breath(f),
        Scenery.Spores => Spores(f),
        Scenery.Roots => Roots(f),
        Scenery.StoneGaze => Gaze(f),
        Scenery.Storm => Storm(f),
        _ => new Canvas(1, 1),
    };

    static Canvas Lantern(int f)
    {
        var c = new Canvas(14, 40);
        c.Fill(6, 12, 2, 28, 0x4A3A2A);
        c.Fill(2, 10, 10, 2, 0x4A3A2A);
        uint glow = f % 2 == 0 ? 0xFFC850u : 0xFFB040u;
        c.Fill(3, 2, 8, 9, 0xD8402A);
        c.Fill(4, 3, 6, 7, glow);
        c.Fill(5, 4, 2, 3, 0xFFF0C0);
        c.Fill(4, 0, 6, 2, 0x3A2A1A);
        c.Outline(-50);
        return c;
    }

    static Canvas Crystal(int f)
    {
        var c = new Canvas(18, 26);
        uint body = 0x7A5AE0, light = Canvas.Shade(body, 40 + f * 10);
        c.Tri(9, 0, 3, 24, 15, 24, body);
        c.Tri(4, 8, 0, 25, 7, 25, Canvas.Shade(body, -20));
        c.Tri(14, 10, 11, 25, 17, 25, Canvas.Shade(body, -10));
        c.Line(9, 3, 8, 20, light);
        if (f % 2 == 1) c.Set(10, 6, 0xFFFFFF);
        c.Outline(-50);
        return c;
    }

    static Canvas Spray(int f)
    {
        var c = new Canvas(30, 24);
        var rng = new Random(300 + f);
        for (int i = 0; i < 14; i++)
        {
            // The spread lifts by 2 px per frame: at f = 3 y runs from -2 to 13, hence the clamp
            // to 0 below.
            int x = 4 + rng.Next(22), y = 4 + rng.Next(16) - f * 2;
            c.Fill(x, Math.Max(0, y), 2, 2, i % 3 == 0 ? 0xFFFFFFu : 0xBEEFF4);
        }
        c.Ellipse(2, 18, 26, 6, 0xE8FAFC);
        return c;
    }

    static Canvas Smoke(int f)
    {
        var c = new Canvas(22, 40);
        for (int k = 0; k < 3; k++)
        {
            // Each puff climbs 6 px per frame, wraps after 34 and swells with height. At f = 0 the
            // three sit at y = 30, 18 and 6 with r = 4, 5 and 7.
            int y = 30 - ((f * 6 + k * 12) % 34), r = 4 + (30 - y) / 8;
            c.Ellipse(11 - r + (k % 2 == 0 ? -2 : 2), y, r * 2, r * 2 - 1, Canvas.Shade(0xB8B8B8, 10 + k * 10));
        }
        return c;
    }

    static Canvas Flames(int f, uint dark, uint light)
    {
        var c = new Canvas(26, 34);
        for (int k = 0; k < 4; k++)
        {
            // Heights cycle within 14 to 27, so the tips stay on the canvas: 14, 21, 14, 21 at f =
            // 0 and 19, 26, 19, 26 at f = 1.
            int x = 3 + k * 6, h = 14 + (k * 7 + f * 5) % 14;
            c.Tri(x + 3, 33 - h, x, 33, x + 6, 33, k % 2 == 0 ? dark : light);
            c.Tri(x + 3, 33 - h / 2, x + 1, 33, x + 5, 33, light);
        }
        c.Outline(-45);
        return c;
    }

    static Canvas Halo(int f)
    {
        var c = new Canvas(24, 40);
        c.Ellipse(2, 0, 20, 7, 0xFFE070);
        c.Ellipse(5, 2, 14, 3, 0x000000);
        // The black inner ellipse is a stencil: exactly opaque black is cleared to transparent,
        // which leaves a ring. The test relies on Ellipse writing full alpha.
        for (int j = 0; j < c.Px.Length; j++) if (c.Px[j] == 0xFF000000u) c.Px[j] = 0;
        for (int i = 0; i < 4; i++)
        {
            // Motes sink 4 px per frame within 28 rows, so the pattern repeats after 7 frames. For
            // i = 3, f = 2, 29 % 28 = 1 gives y = 11.
            int y = 10 + (i * 7 + f * 4) % 28;
            c.Set(3 + i * 6, y, 0xFFF6C0);
            c.Set(3 + i * 6, y + 1, 0xFFD84A);
        }
        return c;
    }

    static Canvas Sparkle(int f, uint core, uint rim)
    {
        var c = new Canvas(26, 34);
        var rng = new Random(77 + f);
        for (int i = 0; i < 6; i++)
        {
            int x = 3 + rng.Next(20), y = 3 + rng.Next(28);
            c.HLine(x - 2, x + 2, y, rim);
            c.VLine(x, y - 2, y + 2, rim);
            c.Set(x, y, core);
        }
        return c;
    }

    static Canvas Bubbles(int f, uint light, uint dark)
    {
        var c = new Canvas(22, 34);
        for (int k = 0; k < 4; k++)
        {
            int y = 30 - ((f * 5 + k * 9) % 30), x = 3 + k * 5, r = 2 + k % 2;
            c.Ellipse(x, y, r * 2, r * 2, light);
            c.Set(x + 1, y + 1, 0xFFFFFF);
        }
        c.Outline(-40);
        _ = dark;
        return c;
    }

    static Canvas Chains(int f)
    {
        var c = new Canvas(30, 30);
        for (int i = 0; i < 6; i++)
        {
            int x = 2 + i * 4 + f, y = 6 + i * 3;
            c.Ellipse(x, y, 6, 4, 0xA8B0B8);
            c.Set(x + 2, y + 1, 0x303840);
        }
        for (int i = 0; i < 6; i++)
        {
            int x = 24 - i * 4 - f, y = 6 + i * 3;
            c.Ellipse(x, y, 6, 4, 0xC8D0D8);
        }
        c.Outline(-55);
        return c;
    }

    static Canvas Stars(int f)
    {
        var c = new Canvas(26, 12);
        for (int i = 0; i < 3; i++)
        {
            // The stars stand 120 degrees apart and turn 30 per frame, so after 4 frames each has
            // reached the next one's place and the loop closes without a jump.
            double a = (f * 30 + i * 120) * Math.PI / 180;
            int x = 13 + (int)Math.Round(Math.Cos(a) * 9), y = 6 + (int)Math.Round(Math.Sin(a) * 3);
            c.HLine(x - 2, x + 2, y, 0xFFE040);
            c.VLine(x, y - 2, y + 2, 0xFFE040);
            c.Set(x, y, 0xFFFFFF);
        }
        c.Outline(-50);
        return c;
    }

    static Canvas SleepZ(int f)
    {
        var c = new Canvas(20, 22);
        for (int k = 0; k < 2; k++)
        {
            // Both letters shift one pixel right and up per frame. The larger one's right edge is
            // at 16 + f, so f = 3 brings it to column 19, the canvas's last.
            int s = 3 + k * 2, x = 3 + k * 8 + f, y = 16 - k * 8 - f;
            c.HLine(x, x + s, y, 0xE0F0FF);
            c.Line(x + s, y, x, y + s, 0xE0F0FF);
            c.HLine(x, x + s, y + s, 0xE0F0FF);
        }
        c.Outline(-60);
        return c;
    }

    /// <summary>
    /// There is no frame number and the seed is fixed, so every frame of this id is the same
    /// picture.
    /// </summary>
    static Canvas StoneCrust()
    {
        var c = new Canvas(24, 40);
        var rng = new Random(23);
        for (int i = 0; i < 18; i++)
        {
            int x = 2 + rng.Next(18), y = 4 + rng.Next(32), w = 3 + rng.Next(4);
            c.Fill(x, y, w, 3, i % 2 == 0 ? 0x8A847Au : 0xA8A298);
        }
        c.Outline(-45);
        return c;
    }

    static Canvas Shield(int f)
    {
        var c = new Canvas(36, 44);
        uint rim = f % 2 == 0 ? 0x7AD8FFu : 0xA8E8FFu;
        c.Ellipse(0, 0, 36, 44, rim);
        c.Ellipse(2, 2, 32, 40, 0x000001);
        // 0x000001 marks the inside; turning exactly that colour transparent leaves the rim, and
        // the glint is set afterwards.
        for (int j = 0; j < c.Px.Length; j++) if (c.Px[j] == 0xFF000001u) c.Px[j] = 0x00000000u;
        c.Set(8 + f * 2, 8, 0xFFFFFF);
        return c;
    }

    static Canvas IceBlock(int f)
    {
        var c = new Canvas(30, 44);
        c.Fill(1, 2, 28, 42, 0xA8DCF4);
        // Opaque pixels become ice at alpha 0x90, about 56 percent, so what stands behind shows
        // through. The streaks and border must follow this loop, or they would be recoloured to
        // the same ice.
        for (int j = 0; j < c.Px.Length; j++) if ((c.Px[j] >> 24) != 0) c.Px[j] = 0x90A8DCF4u;
        c.Line(4, 6, 12, 2, 0xFFFFFF);
        c.Line(20 + f, 40, 27, 30, 0xE8F8FF);
        for (int x = 1; x < 29; x++) { c.Set(x, 2, 0x5AA0D0); c.Set(x, 43, 0x5AA0D0); }
        for (int y = 2; y < 44; y++) { c.Set(1, y, 0x5AA0D0); c.Set(28, y, 0x5AA0D0); }
        return c;
    }

    static Canvas Rocket(int f)
    {
        var c = new Canvas(8, 30);
        c.Fill(3, 0, 2, 5, 0xFFF0C0);
        for (int i = 0; i < 6; i++) c.Set(3 + (i + f) % 2, 6 + i * 4, i < 3 ? 0xFFC040u : 0xA05A20u);
        return c;
    }

    static Canvas Firework(int f, uint main, uint core)
    {
        int s = 48;
        var c = new Canvas(s, s);
        double r = 4 + f * 4;
        for (int k = 0; k < 12; k++)
        {
            double a = k * Math.PI / 6;
            // The radius grows 4 px per frame and f * f * 0.3 makes the sparks sag: at f = 4 they
            // are 20 px out and 4.8 px lower. They are blocks in the core colour, then in main
            // from f = 3, and single pixels from f = 5.
            int x = 24 + (int)Math.Round(Math.Cos(a) * r), y = 24 + (int)Math.Round(Math.Sin(a) * r + f * f * 0.3);
            if (f < 5) c.Fill(x - 1, y - 1, 2, 2, f < 3 ? core : main);
            else c.Set(x, y, main);
            int tx = 24 + (int)Math.Round(Math.Cos(a) * r * 0.6), ty = 24 + (int)Math.Round(Math.Sin(a) * r * 0.6);
            if (f >= 1 && f <= 4) c.Set(tx, ty, main);
        }
        if (f == 0) c.Ellipse(20, 20, 8, 8, core);
        return c;
    }

    static Canvas Smash(int f)
    {
        var c = new Canvas(48, 30);
        int r = 6 + f * 4;
        for (int k = 0; k < 7; k++)
        {
            // Angles run from 180 to 360 degrees, where the sine is zero or negative, so the seven
            // rays fan upward from the ground point (24, 29).
            double a = Math.PI + k * Math.PI / 6;
            c.Line(24, 29, 24 + (int)(Math.Cos(a) * r), 29 + (int)(Math.Sin(a) * r), k % 2 == 0 ? 0xFFE8A0u : 0xC89050u);
        }
        if (f < 3) c.Ellipse(18, 22, 12, 8, 0xFFFFFF);
        for (int i = 0; i < 4; i++) c.Fill(6 + i * 11 + f, 26 - f * 2 - i % 2 * 3, 3, 3, 0x8A6A4A);
        c.Outline(-40);
        return c;
    }

    static Canvas ShockRing(int f)
    {
        // The canvas itself widens, to 40, 68, 96 px and so on; anchored at its bottom centre, the
        // ring then spreads evenly to both sides.
        int w = 40 + f * 28;
        var c = new Canvas(w, 22);
        c.Ellipse(0, 4, w, 18, 0xF0D890);
        c.Ellipse(4, 7, w - 8, 12, 0x000001);
        // The marked inside becomes a faint wash at alpha 0x60 for frames 0 to 2 and fully clear
        // later. Doing this first gives Outline a ring, not an opaque disc.
        for (int j = 0; j < c.Px.Length; j++) if (c.Px[j] == 0xFF000001u) c.Px[j] = f < 3 ? 0x60FFF0C0u : 0;
        c.Outline(-40);
        return c;
    }

    static Canvas Breath(int f)
    {
        var c = new Canvas(120, 60);
        var rng = new Random(420 + f);
        // Flecks land up to reach px either side of the centre; Next excludes its upper bound,
        // hence reach + 1 below.
        int reach = 30 + f * 20;
        for (int i = 0; i < 60; i++)
        {
            int x = 60 + rng.Next(-reach, reach + 1), y = 10 + rng.Next(48);
            c.Fill(x, y, 2 + rng.Next(2), 2, i % 3 == 0 ? 0xFFFFFFu : i % 3 == 1 ? 0xBEE8FFu : 0x7AC0F0);
        }
        c.Ellipse(60 - reach / 2, 44, reach, 16, 0xD8F2FF);
        return c;
    }

    static Canvas Spores(int f)
    {
        var c = new Canvas(110, 70);
        var rng = new Random(430 + f);
        int reach = 20 + f * 16;
        for (int i = 0; i < 40; i++)
        {
            int x = 55 + rng.Next(-reach, reach + 1), y = 70 - rng.Next(20 + f * 10);
            c.Ellipse(x, y - 3, 3, 3, i % 2 == 0 ? 0xC8E070u : 0x9AB040);
        }
        c.Outline(-35);
        return c;
    }

    static Canvas Roots(int f)
    {
        var c = new Canvas(110, 40);
        for (int k = 0; k < 6; k++)
        {
            // Roots break ground in turn: at f = 0 the heights are 6, 2 and -2, so every third
            // root is skipped until f = 1, when it is 6 tall. The cap of 38 stops tips at row 1.
            int x = 10 + k * 18, h = Math.Min(38, 6 + f * 8 - (k % 3) * 4);
            if (h <= 0) continue;
            c.Line(x, 39, x + (k % 2 == 0 ? 4 : -4), 39 - h, 0x6A4A2A);
            c.Line(x + 1, 39, x + 1 + (k % 2 == 0 ? 4 : -4), 39 - h, 0x8A6A3A);
            c.Ellipse(x + (k % 2 == 0 ? 3 : -5), 39 - h, 4, 3, 0x5AA040);
        }
        c.Outline(-45);
        return c;
    }

    static Canvas Gaze(int f)
    {
        var c = new Canvas(90, 24);
        // The beam grows 16 px per frame from the left edge and stops at the canvas width of 90.
        // Its head starts no further right than 84 - 3 = 81, so its 8 px still fit.
        int len = 18 + f * 16;
        for (int i = 0; i < len && i < 90; i++)
        {
            int y = 12 + (int)Math.Round(Math.Sin((i + f * 3) / 3.0) * 3);
            c.Set(i, y, 0xC8C0A8);
            c.Set(i, y - 1, 0xFFF8D8);
        }
        c.Ellipse(Math.Min(len, 84) - 3, 8, 8, 8, 0xA89880);
        c.Outline(-45);
        return c;
    }

    static Canvas Storm(int f)
    {
        var c = new Canvas(140, 80);
        var rng = new Random(460 + f);
        for (int i = 0; i < 90; i++)
        {
            int x = rng.Next(140), y = rng.Next(80);
            // Each streak slants down to the left, and the new seed per frame scatters the whole
            // field afresh instead of moving it.
            c.Line(x, y, x - 4, y + 2, i % 4 == 0 ? 0xFFFFFFu : 0xD8ECF8);
        }
        return c;
    }
}
