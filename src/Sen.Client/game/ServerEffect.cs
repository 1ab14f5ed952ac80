namespace Sen.Client;

/// <summary>The shared list of short effects placed by the server or by combat, updated and drawn with the effect layer.</summary>
public static class Effect2
{
    public static readonly List<ServerEffect> vEffect2 = [];

    /// <summary>More than this many live effects and the oldest goes: a flood of messages cannot grow the list without end.</summary>
    public const int MAX = 200;

    public static void add(ServerEffect e)
    {
        if (vEffect2.Count >= MAX) vEffect2.RemoveAt(0);
        vEffect2.Add(e);
    }

    public static void updateAll()
    {
        for (int i = vEffect2.Count - 1; i >= 0; i--)
            if (i < vEffect2.Count && !vEffect2[i].update()) vEffect2.RemoveAt(i);
    }

    public static void paintAll(mGraphics g)
    {
        foreach (var e in vEffect2) e.paint(g);
    }

    public static void reset() => vEffect2.Clear();
}

/// <summary>An effect of the effect table at a point, on a monster or on a character, for a number of loops or a time.</summary>
public sealed class ServerEffect
{
    public EffectCharPaint eff;
    public int i0, x, y;
    public Char? c;
    public Mob? m;
    public short loopCount;
    public long endTime;
    public bool mirror;

    private ServerEffect(EffectCharPaint eff) => this.eff = eff;

    private static EffectCharPaint? effect(int id) => GameScr.efsAt(id - 1) is { arrEfInfo.Length: > 0 } e ? e : null;

    public static void addServerEffect(int id, int cx, int cy, int loopCount, int trans = 0)
    {
        if (effect(id) is not { } e) return;
        Effect2.add(new ServerEffect(e) { x = cx, y = cy, loopCount = (short)loopCount, mirror = trans != 0 });
    }

    public static void addServerEffect(int id, Mob mob, int loopCount)
    {
        if (effect(id) is not { } e) return;
        Effect2.add(new ServerEffect(e) { m = mob, loopCount = (short)loopCount });
    }

    public static void addServerEffect(int id, Char ch, int loopCount, int trans = 0)
    {
        if (effect(id) is not { } e) return;
        Effect2.add(new ServerEffect(e) { c = ch, loopCount = (short)loopCount, mirror = trans != 0 });
    }

    public static void addServerEffectWithTime(int id, int cx, int cy, int seconds)
    {
        if (effect(id) is not { } e) return;
        Effect2.add(new ServerEffect(e) { x = cx, y = cy, endTime = mSystem.monoMillis() + seconds * 1000L });
    }

    public static void addServerEffectWithTime(int id, Char ch, int seconds)
    {
        if (effect(id) is not { } e) return;
        Effect2.add(new ServerEffect(e) { c = ch, endTime = mSystem.monoMillis() + seconds * 1000L });
    }

    /// <summary>False when the effect is over.</summary>
    public bool update()
    {
        if (GameCanvas.gameTick % 11 == 0 && c != null && !c.isMe() && !GameScr.vCharInMap.Contains(c)) return false;
        if (++i0 < eff.arrEfInfo.Length) return true;
        i0 = 0;
        if (endTime > 0) return mSystem.monoMillis() <= endTime;
        return --loopCount > 0;
    }

    public void paint(mGraphics g)
    {
        int px = x, py = y;
        if (c != null) (px, py) = (c.cx, c.cy);
        else if (m != null) (px, py) = (m.x, m.y);
        var f = eff.arrEfInfo[Math.Min(i0, eff.arrEfInfo.Length - 1)];
        int fx = mirror ? -f.dx : f.dx;
        SmallImage.drawSmallImage(g, f.idImg, px + fx, py + f.dy, mirror ? mGraphics.TRANS_MIRROR : 0, mGraphics.VCENTER | mGraphics.HCENTER);
    }
}
