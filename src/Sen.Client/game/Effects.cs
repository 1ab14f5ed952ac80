using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The frames of the effect layer's looping effects ("/fx/e{id}_{frame}.png", bottom-centred), loaded once per
/// zoom; an id without pictures has no frames and draws nothing.
/// </summary>
public static class FxArt
{
    public const int MAX_FRAMES = 8;
    private static readonly Dictionary<string, Image?[]> cache = [];
    private static int cacheZoom;

    public static Image?[] framesOf(int id) => load("e" + id, MAX_FRAMES);

    /// <summary>The variants of a weather particle ("/fx/w{kind}_{variant}.png").</summary>
    public static Image?[] particlesOf(int kind) => load("w" + kind, 4);

    private static Image?[] load(string key, int max)
    {
        if (cacheZoom != mGraphics.zoomLevel)
        {
            cache.Clear();
            cacheZoom = mGraphics.zoomLevel;
        }
        if (cache.TryGetValue(key, out var frames)) return frames;
        var list = new List<Image?>();
        if (Host.Renderer != null)
        {
            for (int f = 0; f < max; f++)
            {
                string path = "/fx/" + key + "_" + f + ".png";
                if (!Image.exists(ArtPath.forZoom(path))) break;
                list.Add(GameCanvas.loadImage(path));
            }
        }
        frames = [.. list];
        cache[key] = frames;
        return frames;
    }

    public static void reset() => cache.Clear();
}

/// <summary>
/// A looping effect at a point of the map or on a character: map scenery ("eff"), the timed effects the server
/// puts on characters (CHAR_EFFECT), status marks and fireworks. It steps one frame every <see cref="FRAME_TICKS"/>
/// ticks; a loop count below 0 (or a loop of −1) repeats it until it is removed.
/// </summary>
public sealed class Effect
{
    public const int FRAME_TICKS = 3;

    public int effId, x, y, layer, loop, loopCount;
    public int typeEff = -1, indexFrom = -1, indexTo = -1;
    public Char? c;
    public bool isStand;
    public int t;

    public Effect(int id, int x, int y, int layer, int loop, int loopCount)
    {
        effId = id;
        this.x = x;
        this.y = y;
        this.layer = layer;
        this.loop = loop;
        this.loopCount = loopCount;
    }

    public Effect(int id, Char c, int layer, int loop, int loopCount, bool isStand) : this(id, 0, 0, layer, loop, loopCount)
    {
        this.c = c;
        this.isStand = isStand;
    }

    public bool forever => loop < 0 || loopCount < 0;

    /// <summary>False when the effect is over.</summary>
    public bool update()
    {
        t++;
        int n = FxArt.framesOf(effId).Length;
        if (n == 0) return forever;
        if (forever) return true;
        return t < n * FRAME_TICKS * Math.Max(1, loopCount);
    }

    public int frame(int n)
    {
        if (n <= 0) return 0;
        int f = t / FRAME_TICKS % n;
        if (indexFrom >= 0 && indexTo >= indexFrom && indexTo < n) f = indexFrom + t / FRAME_TICKS % (indexTo - indexFrom + 1);
        return f;
    }

    public void paint(mGraphics g)
    {
        var frames = FxArt.framesOf(effId);
        if (frames.Length == 0) return;
        int px = x, py = y;
        if (c != null)
        {
            px = c.cx;
            py = isStand ? c.cy : c.cy + (c.statusMe == Char.A_FLY ? c.fy : 0);
        }
        var img = frames[frame(frames.Length)];
        if (img != null) g.drawImage(img, px, py, mGraphics.BOTTOM | mGraphics.HCENTER);
    }
}

/// <summary>The map's scenery effects ("eff"): layers 0 and 1 behind the figures, 2 in front.</summary>
public static class EffecMn
{
    public static readonly List<Effect> vEff = [];
    public const int MAX = 64;

    public static void addEff(Effect e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (vEff.Count >= MAX) vEff.RemoveAt(0);
        vEff.Add(e);
    }

    public static void update()
    {
        for (int i = vEff.Count - 1; i >= 0; i--)
            if (!vEff[i].update()) vEff.RemoveAt(i);
    }

    public static void paintLayer(mGraphics g, bool front)
    {
        foreach (var e in vEff)
            if ((e.layer >= 2) == front) e.paint(g);
    }

    public static void reset() => vEff.Clear();
}

/// <summary>
/// The weather of the map ("beff"): rain, snow, leaves, petals or fireflies drifting over the view. Particles
/// live in screen space and are pushed back by the camera's movement, so they seem to hang in the world's air.
/// </summary>
public sealed class BackgroudEffect
{
    public const int TYPE_RAIN = 1, TYPE_SNOW = 2, TYPE_LEAVES = 3, TYPE_PETALS = 4, TYPE_FIREFLIES = 5;

    public static readonly List<BackgroudEffect> vBgEffect = [];

    public readonly int type;
    private readonly float[] px, py, vx, vy;
    private readonly int[] variant, phase;
    private readonly Random rng;
    private int lastCmx = int.MinValue, lastCmy;

    public BackgroudEffect(int type)
    {
        this.type = type;
        int n = type switch { TYPE_RAIN => 90, TYPE_SNOW => 70, TYPE_FIREFLIES => 24, _ => 30 };
        px = new float[n];
        py = new float[n];
        vx = new float[n];
        vy = new float[n];
        variant = new int[n];
        phase = new int[n];
        rng = new Random(type * 7919);
        for (int i = 0; i < n; i++) spawn(i, true);
    }

    public int count => px.Length;

    public static bool isRaining => vBgEffect.Exists(e => e.type == TYPE_RAIN);

    /// <summary>The map's weather: one of a kind at a time.</summary>
    public static void addEffect(BackgroudEffect e)
    {
        ArgumentNullException.ThrowIfNull(e);
        vBgEffect.RemoveAll(x => x.type == e.type);
        vBgEffect.Add(e);
    }

    public static void updateAll()
    {
        foreach (var e in vBgEffect) e.update();
    }

    public static void paintAll(mGraphics g)
    {
        foreach (var e in vBgEffect) e.paint(g);
    }

    public static void reset() => vBgEffect.Clear();

    private void spawn(int i, bool anywhere)
    {
        int w = Math.Max(1, GameCanvas.w), h = Math.Max(1, GameCanvas.h);
        px[i] = rng.Next(-20, w + 20);
        py[i] = anywhere ? rng.Next(0, h) : -rng.Next(4, 30);
        variant[i] = rng.Next(4);
        phase[i] = rng.Next(360);
        switch (type)
        {
            case TYPE_RAIN:
                vx[i] = -1.5f;
                vy[i] = 7 + rng.Next(4);
                break;
            case TYPE_SNOW:
                vx[i] = 0;
                vy[i] = 0.5f + rng.Next(8) / 10f;
                break;
            case TYPE_FIREFLIES:
                vx[i] = (rng.Next(11) - 5) / 10f;
                vy[i] = (rng.Next(11) - 5) / 10f;
                if (!anywhere) py[i] = rng.Next(0, h);
                break;
            default:
                vx[i] = -0.4f - rng.Next(6) / 10f;
                vy[i] = 0.6f + rng.Next(6) / 10f;
                break;
        }
    }

    public void update()
    {
        int w = GameCanvas.w, h = GameCanvas.h;
        int dx = lastCmx == int.MinValue ? 0 : GameScr.cmx - lastCmx, dy = lastCmx == int.MinValue ? 0 : GameScr.cmy - lastCmy;
        lastCmx = GameScr.cmx;
        lastCmy = GameScr.cmy;
        int tick = GameCanvas.gameTick;
        for (int i = 0; i < px.Length; i++)
        {
            float sway = type is TYPE_SNOW or TYPE_LEAVES or TYPE_PETALS ? MathF.Sin((tick * 3 + phase[i]) * MathF.PI / 180) * 0.6f : 0;
            if (type == TYPE_FIREFLIES && tick % 40 == i % 40)
            {
                vx[i] = (rng.Next(11) - 5) / 10f;
                vy[i] = (rng.Next(11) - 5) / 10f;
            }
            px[i] += vx[i] + sway - dx * 0.8f;
            py[i] += vy[i] - dy * 0.8f;
            if (py[i] > h + 10 || px[i] < -30 || px[i] > w + 30 || (type == TYPE_FIREFLIES && py[i] < -10)) spawn(i, type == TYPE_FIREFLIES);
        }
    }

    public void paint(mGraphics g)
    {
        var imgs = FxArt.particlesOf(type);
        if (imgs.Length == 0) return;
        for (int i = 0; i < px.Length; i++)
        {
            int v = variant[i] % imgs.Length;
            if (type == TYPE_FIREFLIES) v = (GameCanvas.gameTick / 6 + phase[i]) % 2 % imgs.Length;
            else if (type is TYPE_LEAVES or TYPE_PETALS) v = (variant[i] + GameCanvas.gameTick / 12) % imgs.Length;
            var img = imgs[v];
            if (img != null) g.drawImage(img, (int)px[i], (int)py[i], mGraphics.VCENTER | mGraphics.HCENTER);
        }
    }
}
