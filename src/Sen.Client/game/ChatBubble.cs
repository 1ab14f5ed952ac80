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
        var lines = f.splitFontArray(text, MaxWidth - 8);
        if (lines.Length > MaxLines)
        {
            lines = lines[..MaxLines];
            lines[^1] += "...";
        }
        int w = 0;
        foreach (var l in lines) w = Math.Max(w, f.getWidth(l));
        w += 8;
        int h = lines.Length * LineH + 3;
        int bx = x - w / 2, by = bottom - h;
        g.setColor(0xFFFFFF, 0.9f);
        g.fillRect(bx, by, w, h);
        g.setColor(0x404040);
        g.drawRect(bx, by, w, h);
        for (int i = 0; i < lines.Length; i++) f.drawString(g, lines[i], x, by + 1 + i * LineH, mFont.CENTER);
    }
}
