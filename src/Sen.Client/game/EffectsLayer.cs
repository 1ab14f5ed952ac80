namespace Sen.Client;

/// <summary>
/// The effect layer of the game screen: the map's weather and scenery, the marks of holds and statuses on
/// characters and monsters, the timed effects on characters, fireworks, the full-screen flashes and the
/// wish-spirit scene. The game screen calls <see cref="update"/> once a tick and the three paints in its layers:
/// behind the figures, in front of them (world space) and over the view (screen space).
/// </summary>
public static class EffectsLayer
{
    // The ids of the effect frames ("/fx/e{id}_{frame}.png") this layer draws by name.
    public const int CHAINS = 20, BLIND = 21, SLEEP = 22, STONE = 23, SHIELD = 24, ICE = 25;
    public const int ROCKET = 30, BURST_RED = 31, BURST_GOLD = 32, BURST_BLUE = 33;

    /// <summary>A full-screen flash: colour, ticks left and its length.</summary>
    public static int flashColor, flashTicks, flashLength;

    /// <summary>A darkening of the view (a boss's arrival, the wish spirit): ticks left; −1 while the spirit stays.</summary>
    public static int darkTicks;

    /// <summary>The wish spirit is shown (over the map it was called to).</summary>
    public static bool isSpiritShown, isSpiritAlt;
    public static int spiritX, spiritY, spiritT;

    /// <summary>The sky takes the spirit's colour (the scene happens elsewhere).</summary>
    public static bool skyTinted;

    private sealed class Firework
    {
        public int x, y, top, t, burst;
        public Effect? explosion;
    }

    private static readonly List<Firework> rockets = [];
    // Seeded, so a burst looks the same in every run of a recorded session or a test.
    private static Random fireworkRandom = new(1);
    private static readonly List<Effect> oneShots = [];
    public const int MAX_FIREWORKS = 24;

    /// <summary>Live fireworks (tests and the benchmark read it).</summary>
    public static int fireworkCount => rockets.Count;

    public static void reset()
    {
        Sound.setRain(false);
        flashColor = flashTicks = flashLength = darkTicks = 0;
        isSpiritShown = isSpiritAlt = skyTinted = false;
        spiritX = spiritY = spiritT = 0;
        rockets.Clear();
        oneShots.Clear();
        fireworkRandom = new Random(1);
        EffecMn.reset();
        BackgroudEffect.reset();
        FxArt.reset();
    }

    /// <summary>The old map is left: its weather and scenery go.</summary>
    public static void onMapClear()
    {
        Sound.setRain(false);
        EffecMn.reset();
        BackgroudEffect.reset();
        rockets.Clear();
        oneShots.Clear();
        darkTicks = isSpiritShown ? -1 : 0;
    }

    /// <summary>A white (or coloured) flash over the view for a few ticks.</summary>
    public static void flash(int color, int ticks)
    {
        flashColor = color;
        flashTicks = flashLength = Math.Clamp(ticks, 1, 200);
    }

    /// <summary>The view darkens for a while.</summary>
    public static void darken(int ticks) => darkTicks = Math.Max(darkTicks, Math.Clamp(ticks, 1, 2000));

    /// <summary>A one-shot effect of the layer at a point (a boss's skill, a burst).</summary>
    public static void addOneShot(int id, int x, int y)
    {
        if (oneShots.Count >= 64) oneShots.RemoveAt(0);
        oneShots.Add(new Effect(id, x, y, 2, 0, 1));
    }

    /// <summary>Fireworks rising from (x, y): <paramref name="count"/> rockets, staggered.</summary>
    public static void fireworks(int x, int y, int count)
    {
        var rnd = fireworkRandom;
        for (int i = 0; i < count && rockets.Count < MAX_FIREWORKS; i++)
        {
            rockets.Add(new Firework
            {
                x = x + rnd.Next(-60, 61),
                y = y,
                top = y - 70 - rnd.Next(60),
                t = -i * 8,
                burst = BURST_RED + rnd.Next(3),
            });
        }
    }

    // ---- the scene of the wish spirit ----

    /// <summary>The spirit is called: where, and whether this player called it (the panel then closes).</summary>
    public static void activeSpiritEff(bool mine)
    {
        isSpiritShown = true;
        spiritX = GameScr.xR;
        spiritY = GameScr.yR;
        spiritT = 0;
        darkTicks = -1;
        flash(0xFFF4C0, 12);
        if (mine) GameCanvas.panel?.hide();
    }

    public static void hideSpiritEff()
    {
        isSpiritShown = false;
        skyTinted = false;
        if (darkTicks < 0) darkTicks = 20;
        flash(0xFFFFFF, 8);
    }

    // ---- the tick ----

    public static void update()
    {
        if (flashTicks > 0) flashTicks--;
        if (darkTicks > 0) darkTicks--;
        if (isSpiritShown) spiritT++;
        EffecMn.update();
        BackgroudEffect.updateAll();
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!oneShots[i].update()) oneShots.RemoveAt(i);
        for (int i = rockets.Count - 1; i >= 0; i--)
        {
            var r = rockets[i];
            r.t++;
            if (r.explosion == null && r.t > 0 && r.y + r.t * -4 <= r.top) r.explosion = new Effect(r.burst, r.x, r.top + 24, 2, 0, 1);
            if (r.explosion != null && !r.explosion.update()) rockets.RemoveAt(i);
        }
        var me = Char.myChar;
        me?.updateEffChar();
        foreach (var c in GameScr.vCharInMap) c.updateEffChar();
        if (me != null && GameScr.isFreez && !me.isFreez) GameScr.isFreez = false;
    }

    // ---- painting ----

    /// <summary>World space, before the figures: scenery behind and the timed effects of the back layer.</summary>
    public static void paintBehind(mGraphics g)
    {
        EffecMn.paintLayer(g, front: false);
        foreach (var c in GameScr.vCharInMap) paintEffChar(g, c, front: false);
        if (Char.myChar is { } me) paintEffChar(g, me, front: false);
    }

    /// <summary>World space, after the figures: status marks, front effects, one-shots and fireworks.</summary>
    public static void paintFront(mGraphics g)
    {
        foreach (var m in GameScr.vMob) paintMobStatus(g, m);
        foreach (var c in GameScr.vCharInMap)
        {
            paintCharStatus(g, c);
            paintEffChar(g, c, front: true);
        }
        if (Char.myChar is { } me)
        {
            paintCharStatus(g, me);
            paintEffChar(g, me, front: true);
        }
        EffecMn.paintLayer(g, front: true);
        if (isSpiritShown && TileMap.mapID == GameScr.mapRID) paintSpirit(g);
        foreach (var e in oneShots) e.paint(g);
        foreach (var r in rockets)
        {
            if (r.explosion != null) r.explosion.paint(g);
            else if (r.t > 0) frame(g, ROCKET, r.t / 2, r.x, r.y - r.t * 4);
        }
    }

    /// <summary>Screen space, over the view: the weather, the darkening, the flash, the scripted boss's progress.</summary>
    public static void paintScreen(mGraphics g)
    {
        BackgroudEffect.paintAll(g);
        if (darkTicks != 0)
        {
            g.setColor(0x0A0820, darkTicks < 0 ? 0.45f : Math.Min(0.45f, darkTicks / 40f));
            g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        }
        if (skyTinted)
        {
            g.setColor(0x2A6A3A, 0.18f);
            g.fillRect(0, 0, GameCanvas.w, GameCanvas.h / 3);
        }
        if (flashTicks > 0 && flashLength > 0)
        {
            g.setColor(flashColor, 0.7f * flashTicks / flashLength);
            g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        }
        if (GameScr.titanPercent > 0) paintTitanBar(g);
    }

    private static void frame(mGraphics g, int id, int f, int x, int y)
    {
        var frames = FxArt.framesOf(id);
        if (frames.Length == 0) return;
        var img = frames[Math.Abs(f) % frames.Length];
        if (img != null) g.drawImage(img, x, y, mGraphics.BOTTOM | mGraphics.HCENTER);
    }

    private static int bodyTop(Char c) => c.cy - Math.Max(c.ch, 30);

    private static void paintCharStatus(mGraphics g, Char c)
    {
        if (c.isHide || c.statusMe == Char.A_HIDE) return;
        int tick = GameCanvas.gameTick;
        if (c.isFreez) frame(g, ICE, tick / 8, c.cx, c.cy + 2);
        if (c.stone) frame(g, STONE, 0, c.cx, c.cy);
        if (c.protectEff) frame(g, SHIELD, tick / 4, c.cx, c.cy + 2);
        if (c.blindEff) frame(g, BLIND, tick / 4, c.cx, bodyTop(c) + 4);
        if (c.sleepEff) frame(g, SLEEP, tick / 6, c.cx + 10, bodyTop(c));
        if (c.holdBy != null || c.isTitanHold) frame(g, CHAINS, tick / 6, c.cx, c.cy - 6);
        if (c.holdChar != null)
        {
            g.setColor(0xC8D0D8, 0.8f);
            g.drawLine(c.cx, c.cy - 14, c.holdChar.cx, c.holdChar.cy - 14);
        }
        if (c.holdMob != null)
        {
            g.setColor(0xC8D0D8, 0.8f);
            g.drawLine(c.cx, c.cy - 14, c.holdMob.x, c.holdMob.y - 10);
        }
    }

    private static void paintMobStatus(mGraphics g, Mob m)
    {
        if (m.status == Mob.MA_INHELL || m.hp <= 0) return;
        int tick = GameCanvas.gameTick;
        int top = m.y - Math.Max(m.h, 20);
        if (m.isFreez) frame(g, ICE, tick / 8, m.x, m.y + 2);
        if (m.holdEffID != 0) frame(g, CHAINS, tick / 6, m.x, m.y - 4);
        if (m.blindEff) frame(g, BLIND, tick / 4, m.x, top + 4);
        if (m.sleepEff) frame(g, SLEEP, tick / 6, m.x + 10, top);
    }

    private static void paintEffChar(mGraphics g, Char c, bool front)
    {
        foreach (var e in c.vEffChar)
            if ((e.layer >= 1) == front) e.paint(g);
    }

    private static void paintSpirit(mGraphics g)
    {
        // A long luminous body coiling above its point, tail first, the head last and turning with the time.
        int body = isSpiritAlt ? 0xE8A040 : 0x4AC060, light = isSpiritAlt ? 0xFFE0A0 : 0xB8F4A8, rim = isSpiritAlt ? 0x8A5010 : 0x1E6A2E;
        const int n = 18;
        int hx = 0, hy = 0;
        for (int k = n - 1; k >= 0; k--)
        {
            double a = (spiritT * 3 + k * 22) * Math.PI / 180;
            int x = spiritX + (int)(Math.Cos(a) * (20 + k * 2)), y = spiritY - 40 - k * 5 + (int)(Math.Sin(a * 1.5) * 8);
            int r = Math.Max(3, 9 - k / 3);
            g.setColor(rim);
            g.fillRect(x - r - 1, y - r - 1, r * 2 + 2, r * 2 + 2);
            g.setColor(body);
            g.fillRect(x - r, y - r, r * 2, r * 2);
            g.setColor(light);
            g.fillRect(x - r + 1, y - r + 1, Math.Max(1, r / 2), Math.Max(1, r / 2));
            if (k == 0) (hx, hy) = (x, y);
        }
        // The head: a wider snout, horns and two bright eyes.
        g.setColor(rim);
        g.fillRect(hx - 12, hy - 8, 24, 16);
        g.setColor(body);
        g.fillRect(hx - 11, hy - 7, 22, 14);
        g.setColor(0xF8E070);
        g.fillRect(hx - 9, hy - 14, 3, 7);
        g.fillRect(hx + 6, hy - 14, 3, 7);
        g.setColor(0xFF4030);
        g.fillRect(hx - 6, hy - 3, 3, 3);
        g.fillRect(hx + 3, hy - 3, 3, 3);
        frame(g, SHIELD, spiritT / 4, spiritX, spiritY);
    }

    private static void paintTitanBar(mGraphics g)
    {
        int w = 120, x = GameCanvas.w / 2 - w / 2, y = 24;
        g.setColor(0x101010, 0.7f);
        g.fillRect(x, y, w, 6);
        g.setColor(0xE0A030);
        g.fillRect(x + 1, y + 1, (w - 2) * Math.Clamp(GameScr.titanPercent, 0, 100) / 100, 4);
    }
}
