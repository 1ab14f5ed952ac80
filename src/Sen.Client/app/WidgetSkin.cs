namespace Sen.Client;

/// <summary>
/// The look of the command buttons, dialog frames, menu cells and text boxes: warm parchment framed in wood with
/// a gold focus state, drawn with flat fills (one outline, one highlight and one shadow tone) so it needs no art.
/// When the button piece images exist they are used for the buttons instead.
/// </summary>
public static class WidgetSkin
{
    public const int Outline = 0x3E2412;
    public const int Wood = 0x8A5A2E;
    public const int WoodLight = 0xB27C45;
    public const int WoodDark = 0x64401F;
    public const int Parchment = 0xF2E0B6;
    public const int ParchmentLight = 0xFFF3D4;
    public const int ParchmentDark = 0xD6BC86;
    public const int Gold = 0xF4C34A;
    public const int GoldDark = 0xB08318;
    public const int Ink = 0x3B2410;

    /// <summary>Text width in a font, 0 before the fonts are built.</summary>
    public static int width(mFont? font, string s) => font == null ? 0 : font.getWidth(s);

    /// <summary>Line height of a font, 12 before the fonts are built.</summary>
    public static int height(mFont? font) => font == null ? 12 : font.getHeight();

    /// <summary>Word-wrapped lines, one line per text line before the fonts are built.</summary>
    public static string[] split(mFont? font, string s, int lineWidth) =>
        font == null ? (s ?? "").Split('\n') : font.splitFontArray(s ?? "", lineWidth);

    /// <summary>Darkens everything behind a dialog by half.</summary>
    public static void dim(mGraphics g)
    {
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
    }

    private static void fill(mGraphics g, int rgb, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        g.setColor(rgb);
        g.fillRect(x, y, w, h);
    }

    // A one-pixel outline with its corner pixels left out, which reads as a slightly rounded box.
    private static void roundOutline(mGraphics g, int rgb, int x, int y, int w, int h)
    {
        fill(g, rgb, x + 1, y, w - 2, 1);
        fill(g, rgb, x + 1, y + h - 1, w - 2, 1);
        fill(g, rgb, x, y + 1, 1, h - 2);
        fill(g, rgb, x + w - 1, y + 1, 1, h - 2);
    }

    /// <summary>A command button: wood with a light top edge and a dark foot; gold rim and warmer wood when focused.</summary>
    public static void paintButton(mGraphics g, int x, int y, int w, int h, bool focus)
    {
        if (w < 4 || h < 4) return;
        fill(g, focus ? 0xC48A46 : Wood, x + 1, y + 1, w - 2, h - 2);
        fill(g, focus ? 0xE8B870 : WoodLight, x + 2, y + 1, w - 4, 1);
        fill(g, focus ? 0xE8B870 : WoodLight, x + 1, y + 2, 1, h - 5);
        fill(g, WoodDark, x + 2, y + h - 3, w - 4, 2);
        fill(g, WoodDark, x + w - 2, y + 2, 1, h - 4);
        roundOutline(g, focus ? GoldDark : Outline, x, y, w, h);
        if (focus) roundOutline(g, Gold, x + 1, y + 1, w - 2, h - 2);
    }

    /// <summary>A dialog frame: a wood border two pixels wide around a parchment sheet.</summary>
    public static void paintFrame(mGraphics g, int x, int y, int w, int h)
    {
        if (w < 8 || h < 8) return;
        roundOutline(g, Outline, x, y, w, h);
        fill(g, Wood, x + 1, y + 1, w - 2, 3);
        fill(g, Wood, x + 1, y + h - 4, w - 2, 3);
        fill(g, Wood, x + 1, y + 4, 3, h - 8);
        fill(g, Wood, x + w - 4, y + 4, 3, h - 8);
        fill(g, WoodLight, x + 2, y + 1, w - 4, 1);
        fill(g, WoodDark, x + 2, y + h - 2, w - 4, 1);
        fill(g, Outline, x + 4, y + 4, w - 8, 1);
        fill(g, Outline, x + 4, y + h - 5, w - 8, 1);
        fill(g, Outline, x + 4, y + 5, 1, h - 10);
        fill(g, Outline, x + w - 5, y + 5, 1, h - 10);
        fill(g, Parchment, x + 5, y + 5, w - 10, h - 10);
        fill(g, ParchmentLight, x + 5, y + 5, w - 10, 1);
        fill(g, ParchmentDark, x + 5, y + h - 6, w - 10, 1);
        // gold studs in the corners
        fill(g, Gold, x + 1, y + 1, 2, 2);
        fill(g, Gold, x + w - 3, y + 1, 2, 2);
        fill(g, Gold, x + 1, y + h - 3, 2, 2);
        fill(g, Gold, x + w - 3, y + h - 3, 2, 2);
    }

    /// <summary>A menu cell: a small parchment tile in a wood rim, gold when it is the selection.</summary>
    public static void paintCell(mGraphics g, int x, int y, int w, int h, bool focus)
    {
        if (w < 6 || h < 6) return;
        roundOutline(g, Outline, x, y, w, h);
        fill(g, focus ? Gold : Wood, x + 1, y + 1, w - 2, 2);
        fill(g, focus ? Gold : Wood, x + 1, y + h - 3, w - 2, 2);
        fill(g, focus ? Gold : Wood, x + 1, y + 3, 2, h - 6);
        fill(g, focus ? Gold : Wood, x + w - 3, y + 3, 2, h - 6);
        fill(g, focus ? ParchmentLight : Parchment, x + 3, y + 3, w - 6, h - 6);
        fill(g, ParchmentDark, x + 3, y + h - 4, w - 6, 1);
    }

    /// <summary>A text box: light parchment well with a dark rim, gold rim when it has focus.</summary>
    public static void paintField(mGraphics g, int x, int y, int w, int h, bool focus)
    {
        if (w < 4 || h < 4) return;
        fill(g, ParchmentLight, x + 1, y + 1, w - 2, h - 2);
        fill(g, ParchmentDark, x + 1, y + 1, w - 2, 1);
        roundOutline(g, focus ? GoldDark : WoodDark, x, y, w, h);
        if (focus) roundOutline(g, Gold, x + 1, y + 1, w - 2, h - 2);
    }

    /// <summary>Eight dots on a ring, one of them bright, turning with the tick count.</summary>
    public static void paintSpinner(mGraphics g, int cx, int cy, int tick)
    {
        ReadOnlySpan<int> dx = [0, 4, 6, 4, 0, -4, -6, -4];
        ReadOnlySpan<int> dy = [-6, -4, 0, 4, 6, 4, 0, -4];
        int lead = (tick / 2) % 8;
        for (int i = 0; i < 8; i++)
        {
            int age = (lead - i + 8) % 8;
            int rgb = age == 0 ? WoodDark : age < 3 ? WoodLight : ParchmentDark;
            fill(g, rgb, cx + dx[i] - 1, cy + dy[i] - 1, 3, 3);
        }
    }
}
