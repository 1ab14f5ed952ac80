namespace Sen.Client;

/// <summary>
/// The pictures of the touch controls, drawn by code in the parchment-and-wood palette of the rest of the chrome:
/// round wood buttons with a light upper-left rim and a dark lower-right one and a parchment glyph (crossed blade
/// for fire, a sight for the next target, a bean, a speech bubble), the pad's ring with its four arrows, the knob,
/// the skill cells and the tap marker. Flat tones and hard edges, so larger zooms scale the same pixels. Each
/// picture is made once per size and kept.
/// </summary>
public static class TouchArt
{
    public enum Glyph { Fire, Target, Bean, Chat }

    private const uint Outline = 0xFF3E2412, Wood = 0xD88A5A2E, WoodLight = 0xE0B27C45, WoodDark = 0xE064401F;
    private const uint WoodPressed = 0xE0643F1C, Gold = 0xFFF4C34A, GoldDark = 0xFFB08318;
    private const uint Paper = 0xFFF2E0B6, PaperLight = 0xFFFFF3D4, PaperDark = 0xFFD6BC86, Ink = 0xFF3B2410;
    private const uint Well = 0x701A2230, WellRim = 0xB0645030;
    private const uint BeanGreen = 0xFF6CC04A, BeanLight = 0xFFB8F08C, BeanDark = 0xFF3C7A2A;

    private static readonly ArtCache cache = new();

    /// <summary>Forgets the pictures (a new renderer, tests).</summary>
    public static void reset() => cache.Clear();

    private static Image? get(string kind, int size, bool on, Func<ArtCanvas> draw) => cache.Get(kind, size, on ? 1 : 0, draw);

    /// <summary>A round button of side <paramref name="size"/> with its top-left corner at (x, y).</summary>
    public static void paintButton(mGraphics g, Glyph glyph, int x, int y, int size, bool pressed) =>
        g.drawImage(get("b" + glyph, size, pressed, () => button(glyph, size, pressed)), x, y, mGraphics.TOP | mGraphics.LEFT);

    /// <summary>The pad's ring centred on (x, y), brighter while it is being dragged.</summary>
    public static void paintPad(mGraphics g, int x, int y, bool active) =>
        g.drawImage(get("pad", PAD, active, () => pad(active)), x - PAD / 2, y - PAD / 2, mGraphics.TOP | mGraphics.LEFT);

    public static void paintKnob(mGraphics g, int x, int y, bool active) =>
        g.drawImage(get("knob", KNOB, active, () => knob(active)), x - KNOB / 2, y - KNOB / 2, mGraphics.TOP | mGraphics.LEFT);

    /// <summary>A skill cell of side <paramref name="size"/>: gold rim under the finger, gold corners on the current skill.</summary>
    public static void paintSkillCell(mGraphics g, int x, int y, int size, bool touched, bool current) =>
        g.drawImage(get(current ? "cellc" : "cell", size, touched, () => cell(size, touched, current)), x, y, mGraphics.TOP | mGraphics.LEFT);

    /// <summary>The tap marker at a world point: a flat ring on the ground that shrinks as its time runs out.</summary>
    public static void paintMarker(mGraphics g, int x, int y, int timeLeft, bool onObject)
    {
        int r = 4 + Math.Clamp(timeLeft, 0, 30) / 5;
        uint rgb = onObject ? 0xE04030u : 0xF4C34Au;
        g.setColor((int)(0x3E2412));
        ring(g, x, y, r + 1, (r + 1) / 2);
        g.setColor((int)rgb);
        ring(g, x, y, r, r / 2);
    }

    private static void ring(mGraphics g, int cx, int cy, int rx, int ry)
    {
        // An ellipse outline from spans: for each row the two ends of the ellipse.
        ry = Math.Max(1, ry);
        for (int dy = -ry; dy <= ry; dy++)
        {
            int half = (int)Math.Round(rx * Math.Sqrt(1 - (double)dy * dy / (ry * ry)));
            g.fillRect(cx - half, cy + dy, 2, 1);
            g.fillRect(cx + half - 1, cy + dy, 2, 1);
        }
    }

    public const int PAD = 80, KNOB = 28;

    // =====================================================================================
    // the pictures
    // =====================================================================================

    private static ArtCanvas button(Glyph glyph, int size, bool pressed)
    {
        var c = new ArtCanvas(size, size);
        c.Disc(size / 2.0, size / 2.0, size / 2.0 - 0.5, pressed ? WoodPressed : Wood, WoodLight, WoodDark, pressed ? GoldDark : Outline);
        if (pressed) c.Circle(size / 2.0, size / 2.0, size / 2.0 - 1.5, Gold);
        int o = pressed ? 1 : 0;
        double cx = size / 2.0, cy = size / 2.0 + o, u = size / 40.0;
        switch (glyph)
        {
            case Glyph.Fire:
                // Two blades crossed, hilts down, with gold guards.
                c.Line(cx - 11 * u, cy + 10 * u, cx + 10 * u, cy - 11 * u, 3 * u, Ink);
                c.Line(cx + 11 * u, cy + 10 * u, cx - 10 * u, cy - 11 * u, 3 * u, Ink);
                c.Line(cx - 10 * u, cy + 9 * u, cx + 9 * u, cy - 10 * u, 1.6 * u, PaperLight);
                c.Line(cx + 10 * u, cy + 9 * u, cx - 9 * u, cy - 10 * u, 1.6 * u, PaperLight);
                c.Line(cx - 9 * u, cy + 3 * u, cx - 3 * u, cy + 9 * u, 2.2 * u, Gold);
                c.Line(cx + 9 * u, cy + 3 * u, cx + 3 * u, cy + 9 * u, 2.2 * u, Gold);
                break;
            case Glyph.Target:
                c.Circle(cx, cy, 9 * u, Ink, 2.6 * u);
                c.Circle(cx, cy, 9 * u, PaperLight, 1.2 * u);
                c.Line(cx, cy - 13 * u, cx, cy - 5 * u, 2 * u, PaperLight);
                c.Line(cx, cy + 5 * u, cx, cy + 13 * u, 2 * u, PaperLight);
                c.Line(cx - 13 * u, cy, cx - 5 * u, cy, 2 * u, PaperLight);
                c.Line(cx + 5 * u, cy, cx + 13 * u, cy, 2 * u, PaperLight);
                c.Disc(cx, cy, 2.2 * u, Gold, Gold, GoldDark, GoldDark);
                break;
            case Glyph.Bean:
                c.Ellipse(cx, cy, 9 * u, 7 * u, BeanGreen, BeanLight, BeanDark, Outline);
                c.Ellipse(cx - 3 * u, cy - 2.5 * u, 2.5 * u, 1.6 * u, BeanLight, BeanLight, BeanLight, BeanLight);
                break;
            case Glyph.Chat:
                c.Rect(cx - 10 * u, cy - 8 * u, 20 * u, 13 * u, Paper, PaperLight, PaperDark, Ink);
                c.Line(cx - 5 * u, cy + 4 * u, cx - 8 * u, cy + 10 * u, 2.4 * u, Ink);
                c.Line(cx - 5 * u, cy + 4 * u, cx - 7.5 * u, cy + 8.5 * u, 1.2 * u, Paper);
                for (int i = -1; i <= 1; i++) c.Disc(cx + i * 5 * u, cy - 1.5 * u, 1.4 * u, Ink, Ink, Ink, Ink);
                break;
        }
        return c;
    }

    private static ArtCanvas pad(bool active)
    {
        var c = new ArtCanvas(PAD, PAD);
        double m = PAD / 2.0;
        c.Disc(m, m, m - 0.5, active ? 0x901A2230 : Well, active ? 0x90303C52 : Well, active ? 0x90101420 : Well, active ? Gold : WellRim);
        c.Circle(m, m, m - 2, active ? GoldDark : 0x80B27C45);
        // Four arrows on the ring, pointing out.
        for (int k = 0; k < 4; k++)
        {
            double ax = k switch { 0 => 1, 2 => -1, _ => 0 }, ay = k switch { 1 => 1, 3 => -1, _ => 0 };
            double tx = m + ax * (m - 7), ty = m + ay * (m - 7), bx = m + ax * (m - 14), by = m + ay * (m - 14);
            double px = -ay, py = ax;
            c.Triangle(tx, ty, bx + px * 6, by + py * 6, bx - px * 6, by - py * 6, Outline);
            c.Triangle(tx - ax, ty - ay, bx + px * 4.5 + ax * 0.5, by + py * 4.5 + ay * 0.5, bx - px * 4.5 + ax * 0.5, by - py * 4.5 + ay * 0.5,
                active ? Gold : PaperLight);
        }
        return c;
    }

    private static ArtCanvas knob(bool active)
    {
        var c = new ArtCanvas(KNOB, KNOB);
        double m = KNOB / 2.0;
        c.Disc(m, m, m - 0.5, active ? Gold : 0xF0B27C45, active ? 0xFFFFE79A : 0xF0D9A56A, active ? GoldDark : 0xF064401F, Outline);
        c.Disc(m - 4, m - 4, 3, active ? 0xFFFFF6D0 : PaperLight, active ? 0xFFFFF6D0 : PaperLight, active ? 0xFFFFF6D0 : PaperLight, active ? 0xFFFFF6D0 : PaperLight);
        return c;
    }

    private static ArtCanvas cell(int size, bool touched, bool current)
    {
        var c = new ArtCanvas(size, size);
        c.Rect(0.5, 0.5, size - 1, size - 1, 0x801A2230, 0x80303C52, 0x80101420, touched ? Gold : WellRim);
        if (touched) c.Rect(1.5, 1.5, size - 3, size - 3, 0x00000000, 0x00000000, 0x00000000, GoldDark);
        if (current)
        {
            foreach (var (x, y) in new[] { (1, 1), (size - 5, 1), (1, size - 5), (size - 5, size - 5) })
                c.Fill(x, y, 4, 4, Gold);
        }
        return c;
    }
}
