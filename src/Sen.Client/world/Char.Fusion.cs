namespace Sen.Client;

/// <summary>
/// The fused look (a character fused with its pet, `isNhapThe`): a flame-shaped glow behind the figure in its race's
/// fusion colour with sparks rising through it, and the pet's colour washed over the outfit, so the fusion reads at
/// a glance for the player himself and for everyone in the map.
/// </summary>
public partial class Char
{
    /// <summary>The fusion colour of each race (0xRRGGBB): the warm glow the pet brings into its owner.</summary>
    public static readonly uint[] FusionColour = [0xFFD23C, 0x7FE0FF, 0xFF8A2A];

    private uint fusionColour => FusionColour[Math.Clamp(cgender, 0, FusionColour.Length - 1)];

    private static uint darker(uint rgb) => (rgb >> 16 & 0xFF) * 5 / 8 << 16 | (rgb >> 8 & 0xFF) * 5 / 8 << 8 | (rgb & 0xFF) * 5 / 8;

    private static uint lighter(uint rgb) =>
        (0xFF - (0xFF - (rgb >> 16 & 0xFF)) / 2) << 16 | (0xFF - (0xFF - (rgb >> 8 & 0xFF)) / 2) << 8 | (0xFF - (0xFF - (rgb & 0xFF)) / 2);

    /// <summary>Half-width of the flame at row r of h (narrow tip on top, widest two thirds down, rounded base).</summary>
    private static int flameHalf(int r, int h, int widest)
    {
        int peak = h * 2 / 3;
        if (r <= peak) return 1 + (widest - 1) * r / Math.Max(1, peak);
        int under = r - peak, rest = Math.Max(1, h - peak);
        return Math.Max(1, widest - widest * under * under / (rest * rest));
    }

    /// <summary>The flame behind the figure whose feet stand at (x, y); it flickers and breathes with game time.</summary>
    public void paintFusionAura(mGraphics g, int x, int y)
    {
        uint c = fusionColour;
        int tick = GameCanvas.gameTick;
        int h = ch + 12 + (tick / 6 % 2), widest = 13 + (tick / 9 % 2), top = y - h + 2;
        for (int r = 0; r < h; r++)
        {
            // The tip sways a pixel to either side.
            int sway = r < h / 3 ? (tick / 4 + r / 3) % 3 - 1 : 0;
            int half = flameHalf(r, h, widest);
            g.setColor((int)darker(c), 0.85f);
            g.fillRect(x - half - 1 + sway, top + r, 2 * half + 2, 1);
            g.setColor((int)c, 0.5f);
            g.fillRect(x - half + sway, top + r, 2 * half, 1);
            int core = half * 3 / 5;
            if (core <= 0 || r < h / 4) continue;
            g.setColor((int)lighter(c), 0.55f);
            g.fillRect(x - core + sway, top + r, 2 * core, 1);
        }
        // Three sparks rise through the flame, each on its own column and phase.
        for (int i = 0; i < 3; i++)
        {
            int life = (tick + i * 7) % 21;
            int sx = x + (i - 1) * 7 + (life / 5 % 2), sy = y - 4 - life * (h - 6) / 21;
            g.setColor((int)lighter(c), 1f);
            g.fillRect(sx, sy, 2, 2);
        }
    }

    /// <summary>The pet's colour over the outfit: the legs and body of the pose drawn again, tinted, at half strength.</summary>
    public void paintFusionOutfit(mGraphics g, int x, int y, int[][] fr)
    {
        var old = g.imageTint;
        g.imageTint = 0xB0u << 24 | fusionColour;
        paintLayer(g, partOf(legPart), fr[1], x, y);
        paintLayer(g, partOf(bodyPart), fr[2], x, y);
        g.imageTint = old;
    }
}
