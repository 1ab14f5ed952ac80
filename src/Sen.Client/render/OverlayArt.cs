namespace Sen.Client;

/// <summary>
/// The automation layer's pictures, drawn by code: the tick badge (a blue scalloped seal with a white check, a glint
/// running round its rim over twenty frames), the automation button (a wood disc with a gold lotus) and the square
/// touch-button faces, plain and pressed. Flat tones with a dark outline, lit from the upper left; each picture is
/// made once per zoom in logical pixels scaled up block by block, so larger zooms show the same pixels.
/// </summary>
public static class OverlayArt
{
    public const int TickFrames = 20, TickSize = 10, ModButtonSize = 22, NutSize = 24;

    private const uint Outline = 0xFF3E2412, Wood = 0xFF8A5A2E, WoodLight = 0xFFB27C45, WoodDark = 0xFF64401F;
    private const uint Gold = 0xFFF4C34A, GoldLight = 0xFFFFE79A, GoldDark = 0xFFB08318;
    private const uint Blue = 0xFF2F7FE0, BlueLight = 0xFF7DB8F6, BlueDark = 0xFF1B4E9A, Ink = 0xFF0E2A56, White = 0xFFFFFFFF;
    private const uint Lotus = 0xFFF28CB4, LotusLight = 0xFFFFC6DC, LotusDark = 0xFFB8507E, Leaf = 0xFF5AA64A;

    private static readonly ArtCache cache = new();

    /// <summary>Forgets the pictures (a new renderer, a new zoom, tests).</summary>
    public static void reset() => cache.Clear();

    /// <summary>Makes every picture for the current zoom now (the splash's loading step), so the first frame that needs one does not.</summary>
    public static void Prepare()
    {
        for (int i = 0; i < TickFrames; i++) Tick(i);
        ModButton(false);
        ModButton(true);
        Nut(false);
        Nut(true);
    }

    private static Image? get(string kind, int frame, Func<ArtCanvas> draw) => cache.Get(kind, frame, 0, draw);

    /// <summary>Frame <paramref name="i"/> (0..19) of the tick badge; null without a renderer or for a frame out of range.</summary>
    public static Image? Tick(int i) => i is < 0 or >= TickFrames ? null : get("tick", i, () => tick(i));

    /// <summary>The automation button, lit while it is held.</summary>
    public static Image? ModButton(bool held) => get("mod", held ? 1 : 0, () => modButton(held));

    /// <summary>The square touch-button face (<c>imgNut</c>, and <c>imgNutF</c> while held), drawn scaled to the button's side.</summary>
    public static Image? Nut(bool held) => get("nut", held ? 1 : 0, () => nut(held));

    public static void PaintModButton(mGraphics g, int x, int y, bool held)
    {
        var img = ModButton(held);
        if (img != null) g.drawImage(img, x, y, mGraphics.LEFT | mGraphics.TOP);
    }

    // =====================================================================================
    // the pictures
    // =====================================================================================

    private static ArtCanvas tick(int frame)
    {
        var c = new ArtCanvas(TickSize, TickSize);
        double m = (TickSize - 1) / 2.0;
        // A seal with eight scallops: a disc whose radius swells at eight points of its rim.
        for (int y = 0; y < TickSize; y++)
            for (int x = 0; x < TickSize; x++)
            {
                double dx = x - m, dy = y - m, a = Math.Atan2(dy, dx), r = Math.Sqrt(dx * dx + dy * dy);
                double rim = 4.1 + 0.7 * Math.Cos(8 * a);
                if (r > rim + 0.5) continue;
                bool edge = r > rim - 0.6;
                uint col = edge ? Ink : dx + dy < -2.5 ? BlueLight : dx + dy > 3.5 ? BlueDark : Blue;
                c.Set(x, y, col);
            }
        // The check mark, white with a dark foot so it reads on the blue at zoom 1.
        int[][] check = [[2, 5], [3, 6], [4, 7], [5, 6], [6, 5], [7, 4], [7, 3]];
        var mark = new HashSet<(int, int)>();
        foreach (var p in check)
        {
            mark.Add((p[0], p[1]));
            mark.Add((p[0], p[1] + 1));
        }
        // The glint: a light pixel that walks round the blue inside the rim, one step a frame, once a turn.
        var ring = new List<(double a, int x, int y)>();
        for (int y = 0; y < TickSize; y++)
            for (int x = 0; x < TickSize; x++)
            {
                double dx = x - m, dy = y - m, r = Math.Sqrt(dx * dx + dy * dy);
                uint p = c.Get(x, y);
                if (p == 0 || p == Ink || r < 1.8 || mark.Contains((x, y))) continue;
                ring.Add((Math.Atan2(dy, dx), x, y));
            }
        ring.Sort((u, v) => u.a.CompareTo(v.a));
        if (ring.Count > 0)
        {
            var (_, gx, gy) = ring[frame * ring.Count / TickFrames];
            c.Set(gx, gy, White);
            var (_, hx, hy) = ring[(frame * ring.Count / TickFrames + 1) % ring.Count];
            c.Set(hx, hy, BlueLight);
        }
        foreach (var p in check)
        {
            c.Set(p[0], p[1], White);
            c.Set(p[0], p[1] + 1, c.Get(p[0], p[1] + 1) == 0 ? 0u : BlueDark);
        }
        return c;
    }

    private static ArtCanvas modButton(bool held)
    {
        int s = ModButtonSize;
        var c = new ArtCanvas(s, s);
        double m = (s - 1) / 2.0;
        c.GridDisc(m, m, m, held ? WoodDark : Wood, held ? Wood : WoodLight, WoodDark, held ? GoldDark : Outline);
        if (held) c.GridRing(m, m, m - 1, Gold);
        double o = held ? 0.5 : 0;
        // A lotus: three petals over two leaves, the centre in gold.
        c.GridEllipse(m - 4.5, m + 4 + o, 3.5, 1.6, Leaf, Leaf, 0xFF3C7A2A, 0xFF2A5A1E);
        c.GridEllipse(m + 4.5, m + 4 + o, 3.5, 1.6, Leaf, Leaf, 0xFF3C7A2A, 0xFF2A5A1E);
        c.GridEllipse(m - 3.6, m + 0.5 + o, 2.4, 3.6, Lotus, LotusLight, LotusDark, LotusDark);
        c.GridEllipse(m + 3.6, m + 0.5 + o, 2.4, 3.6, Lotus, LotusLight, LotusDark, LotusDark);
        c.GridEllipse(m, m - 1 + o, 2.6, 5, Lotus, LotusLight, LotusDark, LotusDark);
        c.GridEllipse(m, m + 3 + o, 1.6, 1.2, Gold, GoldLight, GoldDark, GoldDark);
        return c;
    }

    private static ArtCanvas nut(bool held)
    {
        int s = NutSize;
        var c = new ArtCanvas(s, s);
        c.Fill(1, 0, s - 2, s, Outline);
        c.Fill(0, 1, s, s - 2, Outline);
        c.Fill(1, 1, s - 2, s - 2, held ? WoodDark : Wood);
        if (!held)
        {
            c.Fill(2, 1, s - 4, 1, WoodLight);
            c.Fill(1, 2, 1, s - 4, WoodLight);
            c.Fill(2, s - 3, s - 4, 2, WoodDark);
            c.Fill(s - 2, 2, 1, s - 4, WoodDark);
        }
        else
        {
            c.Fill(1, 1, s - 2, 1, Gold);
            c.Fill(1, s - 2, s - 2, 1, Gold);
            c.Fill(1, 1, 1, s - 2, Gold);
            c.Fill(s - 2, 1, 1, s - 2, Gold);
        }
        return c;
    }
}
