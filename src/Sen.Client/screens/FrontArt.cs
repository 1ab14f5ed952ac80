namespace Sen.Client;

/// <summary>The drawn backdrop and panels shared by the front screens (flat fills, light from the upper left).</summary>
public static class FrontArt
{
    /// <summary>Horizontal scroll of the backdrop, advanced by the screens each tick.</summary>
    public static int cmx;

    // palettes per backdrop: sky, far hills, near hills, water
    private static readonly int[][] Palettes =
    [
        [0x8FC9E8, 0x6FAE7A, 0x4E8F56, 0x5AA7C4],
        [0xF2C48D, 0xC28A5A, 0x9A6540, 0x6F9FB8],
        [0x2D3A66, 0x3E4F80, 0x2A365E, 0x24476E],
        [0xCFE6F2, 0xE8F2F7, 0xB8D3E3, 0x8DB8D0],
    ];

    /// <summary>The backdrop of the login-type screens: sky, two hill layers and a pond with lotus leaves.</summary>
    public static void paintBackground(mGraphics g, int kind = 0)
    {
        ArgumentNullException.ThrowIfNull(g);
        var pal = Palettes[Math.Abs(kind) % Palettes.Length];
        int w = GameCanvas.w, h = GameCanvas.h;
        g.setColor(pal[0]);
        g.fillRect(0, 0, w, h);
        int horizon = h * 3 / 5;
        paintHills(g, pal[1], horizon - 40, 70, cmx / 3, 38);
        paintHills(g, pal[2], horizon - 14, 48, cmx / 2, 26);
        g.setColor(pal[3]);
        g.fillRect(0, horizon, w, h - horizon);
        g.setColor(Lighter(pal[3]));
        for (int i = 0; i < 8; i++) g.fillRect(((i * 131) + cmx) % (w + 60) - 30, horizon + 10 + i * 11 % (h - horizon - 6), 34, 1);
        for (int i = 0; i < 5; i++)
        {
            int lx = ((i * 173) + cmx / 4) % (w + 40) - 20, ly = horizon + 18 + (i * 37) % Math.Max(1, h - horizon - 24);
            g.setColor(0x2F7A4A);
            g.fillRect(lx - 12, ly, 24, 5);
            g.setColor(0x3F9A5E);
            g.fillRect(lx - 10, ly, 18, 2);
        }
    }

    private static void paintHills(mGraphics g, int color, int baseY, int height, int scroll, int step)
    {
        int w = GameCanvas.w, h = GameCanvas.h;
        g.setColor(color);
        for (int x = -step; x < w + step; x += 4)
        {
            int t = (x + scroll) % (step * 8);
            if (t < 0) t += step * 8;
            // a soft bump every four steps, drawn in 4-pixel columns
            int bump = Math.Abs(t % (step * 4) - step * 2);
            int top = baseY - height + bump * height / (step * 2);
            g.fillRect(x, top, 4, h - top);
        }
    }

    private static int Lighter(int rgb)
    {
        int r = Math.Min(255, (rgb >> 16 & 0xFF) + 40), gg = Math.Min(255, (rgb >> 8 & 0xFF) + 40), b = Math.Min(255, (rgb & 0xFF) + 40);
        return r << 16 | gg << 8 | b;
    }

    /// <summary>A parchment panel with a wooden frame.</summary>
    public static void paintPanel(mGraphics g, int x, int y, int w, int h) => WidgetSkin.paintFrame(g, x, y, w, h);

    /// <summary>The game's name above a screen.</summary>
    public static void paintLogo(mGraphics g, int cx, int y)
    {
        ArgumentNullException.ThrowIfNull(g);
        g.setColor(0x8E2F55);
        g.fillRect(cx - 9, y - 2, 18, 24);
        g.fillRect(cx - 26, y + 8, 18, 14);
        g.fillRect(cx + 8, y + 8, 18, 14);
        g.setColor(0xF2A7C3);
        g.fillRect(cx - 7, y, 14, 20);
        g.fillRect(cx - 24, y + 10, 14, 10);
        g.fillRect(cx + 10, y + 10, 14, 10);
        g.setColor(0xFFD36E);
        g.fillRect(cx - 3, y + 12, 6, 6);
        mFont.tahoma_7b_yellow?.drawString(g, "Sen", cx, y + 26, mFont.CENTER, mFont.tahoma_7b_dark);
    }

    /// <summary>
    /// A standing figure drawn from flat pieces: skin, hair style and outfit per race. Used by the character screens
    /// when no part pictures are loaded.
    /// </summary>
    public static void paintFigure(mGraphics g, int cx, int feetY, int race, int hair, int step)
    {
        ArgumentNullException.ThrowIfNull(g);
        race = Math.Clamp(race, 0, 2);
        hair = Math.Clamp(hair, 0, 2);
        // the races' own colours, as their part pictures use them
        int[] skin = [0xF2C79B, 0xB9DDF0, 0xC9855A];
        int[] hairC = [0x3A2A1A, 0x2F5FA8, 0xE0E0E0];
        int[] outfit = [0x4E8F3A, 0x2D7FB8, 0xC8462E];
        int[] trim = [0xE8C44A, 0xF0F0F0, 0x3A2A2A];
        int legSwing = step % 20 < 10 ? 1 : -1;
        // legs
        g.setColor(0x3A3A46);
        g.fillRect(cx - 6, feetY - 14, 5, 14 + legSwing);
        g.fillRect(cx + 1, feetY - 14, 5, 14 - legSwing);
        // body
        g.setColor(Darker(outfit[race]));
        g.fillRect(cx - 9, feetY - 31, 18, 18);
        g.setColor(outfit[race]);
        g.fillRect(cx - 8, feetY - 30, 16, 16);
        g.setColor(trim[race]);
        g.fillRect(cx - 8, feetY - 17, 16, 2);
        // arms
        g.setColor(skin[race]);
        g.fillRect(cx - 12, feetY - 28 + legSwing, 3, 11);
        g.fillRect(cx + 9, feetY - 28 - legSwing, 3, 11);
        // head
        g.setColor(Darker(skin[race]));
        g.fillRect(cx - 8, feetY - 46, 16, 15);
        g.setColor(skin[race]);
        g.fillRect(cx - 7, feetY - 45, 14, 13);
        g.setColor(0x1E1E1E);
        g.fillRect(cx + 1, feetY - 40, 2, 3);
        g.fillRect(cx + 4, feetY - 40, 2, 3);
        // hair
        g.setColor(hairC[race]);
        g.fillRect(cx - 8, feetY - 48, 16, 5);
        switch (hair)
        {
            case 0:
                g.fillRect(cx - 8, feetY - 44, 3, 4);
                break;
            case 1:
                g.fillRect(cx - 9, feetY - 44, 4, 14);
                g.fillRect(cx - 10, feetY - 34, 3, 6);
                break;
            default:
                g.fillRect(cx - 4, feetY - 54, 8, 6);
                g.fillRect(cx - 8, feetY - 44, 2, 3);
                break;
        }
    }

    private static readonly Char Preview = new() { cdir = 1 };
    private static long? lastFigureArtTry;

    /// <summary>A new run tries at once (a test's clock starts at the same moment every run).</summary>
    public static void resetFigureArt() => lastFigureArtTry = null;

    /// <summary>
    /// The part table and the icon sheets the figures are drawn from, read from the store once the login has
    /// downloaded them: the front screens come before the game screen, which reads them otherwise, so without this
    /// a new character was previewed as a flat stand-in unlike its look in the game. Tried at most once a second
    /// while anything is missing.
    /// </summary>
    private static void ensureFigureArt()
    {
        bool parts = GameScr.parts.Length > 0, sheets = SmallImage.imgbig != null || Platform.Host.Renderer == null;
        if (parts && sheets) return;
        long now = mSystem.currentTimeMillis();
        if (lastFigureArtTry is { } last && now - last < 1000 && now >= last) return;
        lastFigureArtTry = now;
        if (!parts) DataController.initSelectChar();
        if (!sheets)
        {
            SmallImage.loadBigImage();
            SmallImage.loadBigRMS();
        }
    }

    /// <summary>
    /// A character from its head, body and leg parts when the part tables hold them (after the templates are
    /// loaded), else the flat figure of its race and hair style.
    /// </summary>
    public static void paintPreview(mGraphics g, int cx, int feetY, int head, int body, int leg, int race, int hair, int tick)
    {
        ArgumentNullException.ThrowIfNull(g);
        ensureFigureArt();
        if (Char.partOf(head)?.pi != null && Char.partOf(body)?.pi != null && Char.partOf(leg)?.pi != null)
        {
            Preview.head = head;
            Preview.body = body;
            Preview.leg = leg;
            Preview.cdir = 1;
            Preview.paintCharBody(g, cx, feetY, tick / 6 % 2);
            return;
        }
        paintFigure(g, cx, feetY, race, hair, tick);
    }

    private static int Darker(int rgb)
    {
        int r = (rgb >> 16 & 0xFF) * 3 / 4, gg = (rgb >> 8 & 0xFF) * 3 / 4, b = (rgb & 0xFF) * 3 / 4;
        return r << 16 | gg << 8 | b;
    }
}
