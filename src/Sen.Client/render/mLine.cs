namespace Sen.Client;

/// <summary>A coloured line record; components are stored as byte/256 with alpha 255.</summary>
public class mLine
{
    public int x1, x2, y1, y2;
    public float r, b, g, a;

    public mLine(int x1, int y1, int x2, int y2, int color)
    {
        this.x1 = x1;
        this.y1 = y1;
        this.x2 = x2;
        this.y2 = y2;
        setColor(color);
    }

    public void setColor(int rgb)
    {
        r = ((rgb >> 16) & 0xFF) / 256f;
        g = ((rgb >> 8) & 0xFF) / 256f;
        b = (rgb & 0xFF) / 256f;
        a = 255f;
    }

    /// <summary>Draws the line in its colour with <paramref name="gr"/>.</summary>
    public void paint(mGraphics gr)
    {
        ArgumentNullException.ThrowIfNull(gr);
        gr.setColor(new Color(r, g, b, 1f));
        gr.a = a;
        gr.drawLine(x1, y1, x2, y2);
    }
}
