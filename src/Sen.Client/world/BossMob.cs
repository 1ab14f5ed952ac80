namespace Sen.Client;

/// <summary>
/// A scripted boss of the map's monster list. The server moves it and tells it when to strike whom
/// (<see cref="setAttack(Char?[], long[], int, int)"/>), to fly off (<see cref="setFly"/>) or to die; between
/// those messages it walks to its target point, plays its strike with the skill's effect, shows the blows on its
/// targets, and announces its arrival and its fall with the effect layer. Drawn from its sprite row like a
/// monster, larger, always named.
/// </summary>
public class NewBoss : Mob
{
    public int xTo, yTo;
    public bool haftBody;
    public int attackType, attackDir = 1, attackT = -1;
    public Char?[] cAttack = [];
    public long[] dameAttack = [];
    private bool flying;
    private int lastStatus = -1;

    /// <summary>The strike's length in ticks and the tick on which its blows land.</summary>
    public const int ATTACK_TICKS = 30, HIT_TICK = 12;

    protected NewBoss(Mob plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        mobId = plain.mobId;
        templateId = plain.templateId;
        sys = plain.sys;
        level = plain.level;
        pointx = plain.pointx;
        pointy = plain.pointy;
        x = xTo = xFirst = plain.x;
        y = yTo = yFirst = plain.y;
        xSd = plain.xSd;
        ySd = plain.ySd;
        status = plain.status;
        levelBoss = plain.levelBoss;
        isBoss = true;
        isDisable = plain.isDisable;
        isDontMove = true;
        applyServerHp(plain.hp, plain.maxHp);
        lastStatus = status;
    }

    public static NewBoss fromPlain(Mob plain) => new(plain);

    /// <summary>Walks to a point (a new-style boss's move).</summary>
    public new void move(int x, int y)
    {
        xTo = x;
        yTo = y;
        flying = false;
    }

    /// <summary>Walks along the ground to an x.</summary>
    public new void move(int x) => move(x, yTo);

    /// <summary>Rises and flies to its target point (its way out of the map, or a leap).</summary>
    public void setFly() => flying = true;

    /// <summary>The second big boss's body data is taken from its template (nothing to fetch here).</summary>
    public void getDataB2() => haftBody = false;

    public void setDie()
    {
        if (status != MA_DEADFLY && status != MA_INHELL) startDie();
    }

    /// <summary>Strikes the listed characters with the given damages; <paramref name="type"/> picks the skill.</summary>
    public void setAttack(Char?[] targets, long[] dame, int type, int dir)
    {
        cAttack = targets ?? [];
        dameAttack = dame ?? [];
        attackType = type;
        attackDir = dir < 0 ? -1 : 1;
        this.dir = attackDir;
        attackT = 0;
        status = MA_ATTACK;
    }

    public void setAttack(Char?[] targets, long[] dame, int type)
    {
        int d = dir;
        foreach (var c in targets ?? [])
            if (c != null)
            {
                d = c.cx >= x ? 1 : -1;
                break;
            }
        setAttack(targets ?? [], dame, type, d);
    }

    /// <summary>The effect (of the effect layer) a strike of this type plays.</summary>
    public static int effectOf(int type) => 39 + Math.Clamp(type, 1, 7);

    /// <summary>Where the effect of a strike plays: on the first target for blows, around the boss for areas.</summary>
    private (int x, int y) effectPoint()
    {
        var first = Array.Find(cAttack, c => c != null);
        return attackType switch
        {
            1 when first != null => (first.cx, first.cy),
            3 or 6 => (x + attackDir * 50, y),
            _ => (x, y),
        };
    }

    public override void update()
    {
        frame++;
        if (status != lastStatus)
        {
            // Its arrival darkens the view for a moment; its fall sets off fireworks.
            if (lastStatus is MA_INHELL or MA_DEADFLY && status is not (MA_INHELL or MA_DEADFLY))
            {
                EffectsLayer.darken(40);
                EffectsLayer.flash(0xFFFFFF, 6);
                GameScr.shock_scr = 10;
            }
            if (status == MA_DEADFLY) EffectsLayer.fireworks(x, y - 20, 6);
            lastStatus = status;
        }
        if (status is MA_DEADFLY or MA_INHELL)
        {
            base.update();
            lastStatus = status;
            return;
        }
        if (isFreez && Sen.Client.mSystem.monoMillis() - last >= seconds * 1000L) isFreez = false;
        if (attackT >= 0)
        {
            attackT++;
            if (attackT == HIT_TICK) landBlows();
            if (attackT >= ATTACK_TICKS)
            {
                attackT = -1;
                status = MA_STANDWAIT;
            }
            return;
        }
        int speed = flying ? 8 : 3;
        int dx = Math.Clamp(xTo - x, -speed, speed), dy = Math.Clamp(yTo - y, -speed, speed);
        if (dx != 0) dir = dx > 0 ? 1 : -1;
        x += dx;
        y += dy;
        status = dx != 0 || dy != 0 ? MA_WALK : MA_STANDWAIT;
        if (flying && dx == 0 && dy == 0)
        {
            flying = false;
            // Flown above the map: that is how it leaves.
            if (y < 0) status = MA_INHELL;
        }
    }

    private void landBlows()
    {
        var (ex, ey) = effectPoint();
        EffectsLayer.addOneShot(effectOf(attackType), ex, ey);
        if (attackType is 2 or 7) GameScr.shock_scr = 6;
        for (int i = 0; i < cAttack.Length; i++)
        {
            var c = cAttack[i];
            if (c == null) continue;
            long d = i < dameAttack.Length ? dameAttack[i] : 0;
            ServerEffect.addServerEffect(8, c, 1);
            if (d > 0) GameScr.startFlyText("-" + d, c.cx, c.cy - c.ch - 10, 0, -2, c.isMe() ? mFont.FATAL_ME : mFont.RED);
            if (c.isMe()) GameScr.isInjureHp = true;
        }
    }

    private int bossFrame() => status switch
    {
        MA_WALK => 2 + frame / 5 % 2,
        MA_ATTACK => attackT < HIT_TICK ? 4 : 5,
        MA_INJURE or MA_DEADFLY => 6,
        _ => frame / 12 % 2,
    };

    public override void paint(mGraphics g)
    {
        if (status == MA_INHELL || x < -500 || y < -500) return;
        var sheet = sheetOf(templateId);
        int fw = sheet == null ? 48 : sheet.getWidth() / SHEET_FRAMES, fh = sheet?.getHeight() ?? 48;
        w = fw;
        h = fh;
        if (status != MA_DEADFLY)
        {
            g.setColor(0x000000, 0.3f);
            g.fillRect(x - fw / 3, y - 2, fw * 2 / 3, 4);
        }
        if (sheet != null)
        {
            int t = dir < 0 ? mGraphics.TRANS_MIRROR : mGraphics.TRANS_NONE;
            int shown = haftBody ? fh * 3 / 5 : fh;
            g.drawRegion(sheet, bossFrame() * fw, 0, fw, shown, t, x, y + 2 - (fh - shown), mGraphics.BOTTOM | mGraphics.HCENTER);
        }
        else
        {
            g.setColor(0x7A2A8A);
            g.fillRect(x - 20, y - 40, 40, 40);
        }
        if (status != MA_DEADFLY)
        {
            paintHpBar(g, x, y - fh - 4);
            var name = getTemplate()?.name;
            if (!string.IsNullOrEmpty(name))
            {
                int top = y - fh - HP_BAR_H - 5 - (mFont.tahoma_7b_red?.getHeight() ?? 10);
                if (WorldLabels.collecting) WorldLabels.add(name, mFont.tahoma_7b_red, x, top, false, ReferenceEquals(Char.myChar?.mobFocus, this));
                else mFont.tahoma_7b_red?.drawString(g, name, x, top, mFont.CENTER);
            }
        }
    }
}

/// <summary>The big boss (template 70): strikes, leaps (action 3) and rises half out of the ground (action 5).</summary>
public sealed class BigBoss : NewBoss
{
    public BigBoss(Mob plain) : base(plain) { }
}

/// <summary>The second big boss (template 72).</summary>
public sealed class BigBoss2 : NewBoss
{
    public BigBoss2(Mob plain) : base(plain) { }
}

/// <summary>The octopus boss (template 71): strikes and walks along the ground.</summary>
public sealed class BachTuoc : NewBoss
{
    public BachTuoc(Mob plain) : base(plain) { }
}

/// <summary>Builds the boss object of a map entry and finds the bosses of each kind in the map.</summary>
public static class BossMob
{
    public static Mob create(string kind, Mob plain) => kind switch
    {
        "BigBoss" => new BigBoss(plain),
        "BigBoss2" => new BigBoss2(plain),
        "BachTuoc" => new BachTuoc(plain),
        "NewBoss" => NewBoss.fromPlain(plain),
        _ => plain,
    };
}

public partial class Mob
{
    public static BigBoss? getBigBoss() => GameScr.vMob.OfType<BigBoss>().FirstOrDefault();

    public static BigBoss2? getBigBoss2() => GameScr.vMob.OfType<BigBoss2>().FirstOrDefault();

    public static BachTuoc? getBachTuoc() => GameScr.vMob.OfType<BachTuoc>().FirstOrDefault();

    /// <summary>The boss at <paramref name="index"/> of the map's monster list, or null. Every boss object takes the
    /// new-style messages: the world's bosses sit on the templates the client gives the older boss classes.</summary>
    public static NewBoss? getNewBoss(int index) =>
        index >= 0 && index < GameScr.vMob.Count && GameScr.vMob[index] is NewBoss b ? b : null;
}

/// <summary>
/// The scripted boss that is a character (a <see cref="Char"/> with <c>isTitan</c>): its skill strikes the listed
/// characters, its hold lifts them, and it can swallow one.
/// </summary>
public static class Titan
{
    /// <summary>A skill of the titan at (x, y) on the listed characters.</summary>
    public static void setSkill(Char titan, int skill, int x, int y, Char?[] charHit, int[] damageHit)
    {
        ArgumentNullException.ThrowIfNull(titan);
        titan.cdir = x >= titan.cx ? 1 : -1;
        EffectsLayer.addOneShot(NewBoss.effectOf(skill % 7 + 1), x, y);
        for (int i = 0; i < charHit.Length; i++)
        {
            var c = charHit[i];
            if (c == null) continue;
            ServerEffect.addServerEffect(8, c, 1);
            int d = i < damageHit.Length ? damageHit[i] : 0;
            if (d > 0) GameScr.startFlyText("-" + d, c.cx, c.cy - c.ch - 10, 0, -2, c.isMe() ? mFont.FATAL_ME : mFont.RED);
        }
    }

    /// <summary>The titan swallows a character: it vanishes into the titan with a puff.</summary>
    public static void eat(Char titan, Char? eaten)
    {
        ArgumentNullException.ThrowIfNull(titan);
        if (eaten == null) return;
        ServerEffect.addServerEffect(60, eaten.cx, eaten.cy, 1);
        eaten.isTitanHold = false;
        eaten.cx = titan.cx;
        eaten.cy = titan.cy;
    }
}
