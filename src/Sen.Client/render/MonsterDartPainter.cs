namespace Sen.Client;

/// <summary>
/// Draws a monster's dart from its <see cref="DartInfo"/>: the head picture of its flicker frame turned into the
/// nearest of the sixteen directions, and the trail pictures by age behind it. Pictures the atlas lacks are asked
/// of the server when a monster that throws them appears; until one arrives (and for a dart type the data does
/// not describe) a plain spark flies instead, so a monster always shows what it threw.
/// </summary>
public static class MonsterDartPainter
{
    /// <summary>Asks for the pictures of dart type <paramref name="dartType"/> that are not at hand yet.</summary>
    public static void prefetch(int dartType)
    {
        if (dartType < 0 || dartType >= GameScr.darts.Length || GameScr.darts[dartType] is not { } info) return;
        foreach (var row in info.head)
            foreach (var id in row) SmallImage.prepareImage(id);
        foreach (var id in info.tail) SmallImage.prepareImage(id);
    }

    public static void paint(mGraphics g, MonsterDart d)
    {
        var info = d.info;
        if (info == null || info.head.Length == 0)
        {
            paintPlain(g, d, trail: true);
            return;
        }
        foreach (var t in d.trail)
            if (at(info.tail, t.age) is { } id) SmallImage.drawSmallImageCached(g, id, t.x, t.y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        if (d.done) return;
        // The dart's heading has y growing downward; the pictures are drawn counter-clockwise with y up.
        int i = Res.direction(360 - d.angle);
        var frame = info.head[GameCanvas.gameTick % info.head.Length];
        // Pictures drawn at one angle only serve every direction unturned.
        int fr = frame.Length >= 3 ? Res.FRAME[i] : 0, tr = frame.Length >= 3 ? Res.TRANSFORM[i] : 0;
        if (at(frame, fr) is not { } head) return;
        if (SmallImage.drawSmallImageCached(g, head, d.x, d.y, tr, mGraphics.VCENTER | mGraphics.HCENTER)) return;
        SmallImage.prepareImage(head);
        paintPlain(g, d, trail: false);
    }

    private static void paintPlain(mGraphics g, MonsterDart d, bool trail)
    {
        if (trail)
        {
            foreach (var t in d.trail)
            {
                g.setColor(0xFFD070, 0.5f);
                g.fillRect(t.x - 1, t.y - 1, 3, 3);
            }
        }
        if (d.done) return;
        g.setColor(0xFFB040);
        g.fillRect(d.x - 2, d.y - 2, 5, 5);
    }

    private static short? at(short[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
}
