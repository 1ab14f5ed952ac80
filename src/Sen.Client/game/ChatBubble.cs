namespace Sen.Client;

/// <summary>A speech bubble over a character: measured with its font, wrapped to at most three lines.</summary>
public static class ChatBubble
{
    public const int MaxWidth = 150, LineH = 12, MaxLines = 3;

    /// <summary>Paints <paramref name="text"/> in a bubble whose bottom edge is at <paramref name="bottom"/>, centred on x.</summary>
    public static void paint(mGraphics g, string text, int x, int bottom)
    {
        var f = mFont.tahoma_7;
        if (f == null || string.IsNullOrEmpty(text)) return;
        var (bx, by, w, h, lines) = layout(f, text, x, bottom);
        g.setColor(0xFFFFFF, 0.9f);
        g.fillRect(bx, by, w, h);
        g.setColor(0x404040);
        g.drawRect(bx, by, w, h);
        int lh = lineHeight(f);
        for (int i = 0; i < lines.Length; i++) f.drawString(g, lines[i], x, by + 2 + i * lh, mFont.CENTER);
    }

    /// <summary>The bubble's box for <paramref name="text"/> (world names keep clear of it), or null without text.</summary>
    public static (int x, int y, int w, int h)? box(string text, int x, int bottom)
    {
        var f = mFont.tahoma_7;
        if (f == null || string.IsNullOrEmpty(text)) return null;
        var (bx, by, w, h, _) = layout(f, text, x, bottom);
        return (bx, by, w, h);
    }

    // the font's own height, so accents and descenders stay inside the bubble at every zoom
    private static int lineHeight(mFont f) => Math.Max(LineH, f.getHeight());

    private static (int x, int y, int w, int h, string[] lines) layout(mFont f, string text, int x, int bottom)
    {
        var lines = f.splitFontArray(text, MaxWidth - 8);
        if (lines.Length > MaxLines)
        {
            lines = lines[..MaxLines];
            lines[^1] += "...";
        }
        int w = 0;
        foreach (var l in lines) w = Math.Max(w, f.getWidth(l));
        w += 8;
        int h = lines.Length * lineHeight(f) + 4;
        return (x - w / 2, bottom - h, w, h, lines);
    }
}
