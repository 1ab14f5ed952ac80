/*
 * Moves monster projectiles from launch to impact. addMonsterDart puts a dart in vDart, and
 * updateAll advances the list and drops darts that have landed and whose trail has faded. Within
 * update the trail ages first, then step steers and moves the dart until land ends the flight and
 * deals the damage.
 */
namespace Sen.Client;

/// <summary>A monster's projectile homing in on a character (or a point), with a fading trail.</summary>
public sealed class MonsterDart
{
    public static readonly List<MonsterDart> vDart = [];

    /// <summary>
    /// va is speed in 1/1024 pixel per sub-step, and dx and dy carry the fraction of a pixel left
    /// over, 0..1023.
    /// </summary>
    public int x, y, angle, va, life, dx, dy, xTo, yTo;
    public Char? target;
    public long dame, dameMp;
    public bool isBoss, isSpeedUp;
    public DartInfo? info;
    public readonly List<(int x, int y, int age)> trail = [];
    public bool done;

    public static void addMonsterDart(int x, int y, Char target, long dame, long dameMp, bool isBoss, int dartType)
    {
        var d = new MonsterDart
        {
            x = x, y = y, target = target, dame = dame, dameMp = dameMp, isBoss = isBoss,
            xTo = target.cx, yTo = target.cy,
            info = dartType >= 0 && dartType < GameScr.darts.Length ? GameScr.darts[dartType] : null,
        };
        d.angle = Angle(target.cx - x, target.cy - 10 - y);
        vDart.Add(d);
    }

    /// <summary>Whole degrees of a vector, 0..359, 0 pointing right, 90 down.</summary>
    public static int Angle(int vx, int vy)
    {
        int a = (int)Math.Round(Math.Atan2(vy, vx) * 180 / Math.PI);
        return (a + 360) % 360;
    }

    public static void updateAll()
    {
        for (int i = 0; i < vDart.Count; i++) vDart[i].update();
        vDart.RemoveAll(d => d.done && d.trail.Count == 0);
    }

    public void update()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited. Ageing comes
        // before the done test, so the trail of a landed dart still fades.
        for (int i = trail.Count - 1; i >= 0; i--)
        {
            var t = trail[i];
            if (t.age + 1 >= Math.Max(1, info?.tail.Length ?? 1)) trail.RemoveAt(i);
            else trail[i] = (t.x, t.y, t.age + 1);
        }
        if (done) return;
        int steps = Math.Max(1, (int)(info?.nUpdate ?? 1));
        for (int s = 0; s < steps && !done; s++) step();
    }

    private void step()
    {
        if (info is { tail.Length: > 0 }) trail.Add((x, y, 0));
        var c = target;
        // A charID of -100 means a fixed point: the dart then flies to xTo, yTo instead of
        // following the character.
        int tx = c != null && c.charID != -100 ? c.cx : xTo, ty = (c != null && c.charID != -100 ? c.cy : yTo) - 10;
        int ddx = tx - x, ddy = ty - y;
        life++;
        // Without a living target the dart also jumps half the remaining way; adding 10 undoes the
        // lift of the aim point.
        if (c == null || c.isDead())
        {
            x += (tx - x) / 2;
            y += (ty + 10 - y) / 2;
        }
        // Lands within 16 pixels on both axes, or when life passes its limit, so a dart that keeps
        // missing still ends.
        if (Math.Abs(ddx) < 16 && Math.Abs(ddy) < 16 || life > (TileMap.mapID == 0 ? 600 : 60))
        {
            land();
            return;
        }
        int want = Angle(ddx, ddy);
        // Wraps the difference to -180..179 for the shorter turn: from 350 to 10 gives 20, not
        // -340.
        int diff = ((want - angle) % 360 + 540) % 360 - 180;
        // A target 90 degrees or more off course is turned to only beyond 64 pixels (4096 is 64
        // squared).
        if (Math.Abs(diff) >= 15 && (Math.Abs(diff) < 90 || ddx * ddx + ddy * ddy > 4096)) angle = (angle + (diff > 0 ? 15 : -15) + 360) % 360;
        if (!isSpeedUp && va < 8192) va += 1024;
        double rad = angle * Math.PI / 180;
        int vx = (int)(Math.Cos(rad) * 1024) * va >> 10, vy = (int)(Math.Sin(rad) * 1024) * va >> 10;
        dx += vx;
        dy += vy;
        x += dx >> 10;
        y += dy >> 10;
        dx &= 1023;
        dy &= 1023;
    }

    /// <summary>
    /// dameMp doubles as a signal: -100 shows effect 80 alone, and -1 keeps the explosion but deals
    /// no damage.
    /// </summary>
    private void land()
    {
        done = true;
        if (target is { charID: >= 0 } t)
        {
            if (dameMp == -100) ServerEffect.addServerEffect(80, t.cx, t.cy, 1);
            else if (dameMp != -1) t.doInjure(dame, dameMp, false, true);
        }
        if (dameMp != -100 && target != null) ServerEffect.addServerEffect(81, target.cx, target.cy, 1);
        if (dameMp != -100 && target != null) Sound.playInView(SoundIds.Explosion, target.cx);
    }

    public void paint(mGraphics g) => MonsterDartPainter.paint(g, this);
}
