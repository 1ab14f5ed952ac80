/*
 * Runs a monster's state machine: update advances frame, then hands over to the one handler that
 * matches status, and handlers switch state by writing status. The counters p1 and p2 are shared
 * and change meaning with the state: waiting time when standing, blow flag and frame count when
 * attacking, vertical and horizontal speed in the death flight. A handler that changes state
 * therefore also sets the counters the next one starts from. Death ends in MA_INHELL, which has no
 * handler, so the monster rests there until revive or another status change.
 */
namespace Sen.Client;

/// <summary>The monster's local animation between server events: wandering, attacking, flinching, the death flight.</summary>
public partial class Mob
{
    /// <summary>Frames since the last state change (animation).</summary>
    public int frame;
    private int deathTimer = -1;

    private MobTemplate? tpl => getTemplate();
    /// <summary>
    /// Without a template the monster counts as TYPE_DUNG with no range or speed, so it stays in
    /// place.
    /// </summary>
    private int kind => tpl?.type ?? TYPE_DUNG;
    private int rangeMove => tpl?.rangeMove ?? 0;
    private int speed => Math.Max(0, (int)(tpl?.speed ?? 0));

    private Char? targetChar => cFocus;

    public virtual void update()
    {
        frame++;
        if (isFreez && mSystem.monoMillis() - last >= seconds * 1000L) isFreez = false;
        // A held, blinded, sleeping or frozen monster keeps its status and counters and resumes
        // where it stopped; only frame goes on counting.
        if (holdEffID != 0 || blindEff || sleepEff || isFreez) return;
        switch (status)
        {
            case MA_STANDWAIT: updateStandWait(); break;
            case MA_WALK: updateWalk(); break;
            case MA_STANDFLY: updateStandFly(); break;
            case MA_FALL: updateFall(); break;
            case MA_ATTACK: updateAttack(); break;
            case MA_INJURE: updateInjure(); break;
            case MA_DEADFLY: updateDeadFly(); break;
        }
    }

    private void faceTarget()
    {
        int tx = cFocus?.cx ?? mobToAttack?.x ?? x;
        if (tx != x) dir = tx > x ? 1 : -1;
    }

    private void updateStandWait()
    {
        p1++;
        if (GameCanvas.gameTick % (p1 % 20 + 10) == 0) faceTarget();
        // p1 keeps counting during a forced wait. After forceWait = 20 it stands at 21 on the next
        // frame, above the longest wait of 19, so the monster walks off at once unless a target is
        // within 80 pixels.
        if (forceWait > 0)
        {
            forceWait--;
            return;
        }
        bool near = (cFocus != null && Math.Abs(cFocus.cx - x) < 80) || (mobToAttack != null && Math.Abs(mobToAttack.x - x) < 80);
        int wait = kind >= TYPE_BAY ? mobId % 3 : mobId % 10 + 10;
        if (kind != TYPE_DUNG && !near && p1 > wait)
        {
            status = MA_WALK;
            p1 = 0;
        }
    }

    /// <summary>The step of a walker this frame: speed 1 moves on even frames, 2 alternates 2 and 1.</summary>
    public int walkStep() => speed switch
    {
        <= 0 => 0,
        1 => frame % 2 == 0 ? 1 : 0,
        2 => frame % 2 == 0 ? 2 : 1,
        _ => speed + mobId % 2,
    };

    private void updateWalk()
    {
        // Tested before the ice and no-move checks, so a monster that cannot walk still dies. The
        // throw follows the hitter's direction, or goes backwards when no hitter is known.
        if (injureThenDie)
        {
            status = MA_DEADFLY;
            p1 = -5;
            p2 = 8 * (injureBy?.cdir ?? -dir);
            return;
        }
        if (isIce) return;
        if (isDontMove || isWind || kind == TYPE_DUNG) return;
        if (kind < TYPE_BAY)
        {
            x += walkStep() * dir;
            if (x > xFirst + rangeMove) dir = -1;
            else if (x < xFirst - rangeMove) dir = 1;
            var me = Char.myChar;
            // A ground monster stops for the player only inside its own range, and backs off 10
            // pixels when closer than 20.
            if (me != null && Math.Abs(me.cx - x) < 39 && Math.Abs(me.cy - y) < 40 && Math.Abs(x - xFirst) <= rangeMove)
            {
                dir = me.cx >= x ? 1 : -1;
                if (Math.Abs(me.cx - x) < 20) x -= 10 * dir;
                status = MA_STANDWAIT;
                forceWait = 20;
                p1 = 0;
            }
            return;
        }
        int step = speed + mobId % 2;
        x += step * dir;
        if (frame % 10 < 7) y += step * dirV;
        if (x > xFirst + rangeMove || x < xFirst - rangeMove)
        {
            dir = x > xFirst ? -1 : 1;
            status = MA_STANDWAIT;
            forceWait = 20 + frame % 20;
            p1 = 0;
        }
        if (y > yFirst + 24) dirV = -1;
        else if (y < yFirst - 20) dirV = 1;
        // On touching a tile top, a flier lands in four frames of every ten and otherwise turns
        // upwards.
        if (TileMap.tileTypeAt(x, y, TileMap.T_TOP))
        {
            if (frame % 10 < 4)
            {
                y = TileMap.tileYofPixel(y);
                status = MA_STANDFLY;
                p1 = 0;
            }
            else dirV = -1;
        }
    }

    private void updateStandFly()
    {
        if (++p1 > mobId % 5 + 40)
        {
            // Lifts the flier off the surface it was snapped to before it starts moving again.
            y -= 2;
            dirV = -1;
            status = MA_WALK;
            p1 = 0;
        }
    }

    private void updateFall()
    {
        vy++;
        y += vy;
        // The fall ends at the spawn height yFirst, not at a tile.
        if (y >= yFirst)
        {
            y = yFirst;
            vy = 0;
            status = MA_STANDWAIT;
        }
    }

    private int[] attackFrames => p3 == 0 ? attack1 : attack2;

    private void updateAttack()
    {
        if (p1 == 0) faceTarget();
        // Setting p1 to 1 marks the blow as done, so for these templates an attack begun outside
        // the range plays out without deliverBlow.
        if (p1 == 0 && (templateId < 73 || templateId == 76 || templateId is >= 119 and <= 136) && Math.Abs(x - xFirst) > rangeMove) p1 = 1;
        if (kind >= TYPE_BAY && !isDontMove)
        {
            int ty = cFocus?.cy - 20 ?? mobToAttack?.y ?? y;
            // Covers a twentieth of the height difference per frame; integer division leaves a gap
            // under 20 pixels as it is.
            y += (ty - y) / 20;
        }
        p2++;
        // With six attack frames and p2 starting at 0, the seventh call delivers the blow, sets p1
        // to 1 and, through the next test, returns to standing in that same call.
        if (p2 > attackFrames.Length || p1 == 1)
        {
            if (p1 == 0) deliverBlow();
            p1 = 1;
        }
        if (p1 == 1 && p2 >= attackFrames.Length)
        {
            status = MA_STANDWAIT;
            p1 = p2 = 0;
        }
    }

    private void deliverBlow()
    {
        isBusyAttackSomeOne = false;
        if (p3 == 0)
        {
            if (GameCanvas.gameTick % 2 == 0) Sound.playInView(SoundIds.Punch, x);
            if (cFocus != null) cFocus.doInjure(dame, dameMp, false, true);
            else mobToAttack?.setInjure();
            return;
        }
        // A dart needs a Char as its target, so an attacked monster is represented by a temporary
        // one at its position.
        var target = cFocus ?? (mobToAttack != null ? new Char { charID = -100, cx = mobToAttack.x, cy = mobToAttack.y } : null);
        if (target != null)
            MonsterDart.addMonsterDart(x + w * dir, y, target, dame, dameMp, isBoss || levelBoss > 0, tpl?.dartType ?? 0);
    }

    private void updateInjure()
    {
        if (--timeStatus > 0) return;
        if (hp > 0 && !injureThenDie)
        {
            var by = injureBy;
            // A survivor stands if the hitter is within 24 pixels; otherwise it walks against the
            // direction the hitter faces.
            if (by != null && Math.Abs(by.cx - x) < 24) status = MA_STANDWAIT;
            else
            {
                status = MA_WALK;
                if (by != null) dir = -by.cdir;
            }
            p1 = 0;
        }
        else
        {
            status = MA_DEADFLY;
            p1 = -3;
            p2 = 2 * (injureBy?.cdir ?? -dir);
        }
    }

    private void updateDeadFly()
    {
        if (isDie)
        {
            // Cleared on the frame after the timer ran out; a summoned monster leaves the lists.
            if (isMobMe) GameScr.removeMobMe(mobId);
            isDie = false;
            p1 = p2 = 0;
            x = y = 0;
            applyServerHp(0, maxHp);
            status = MA_INHELL;
            timeStatus = 0;
            deathTimer = -1;
            return;
        }
        y += p1;
        x += p2;
        if (frame % 2 == 0 && p2 != 0) p2 -= Math.Sign(p2);
        // Only a downward hit bounces, with its speed capped at 4. The first bounce starts the
        // 15-frame timer, and later ones leave it running because -1 alone means not started.
        if (TileMap.tileTypeAt(x, y, TileMap.T_TOP) && p1 > 0)
        {
            p1 = -Math.Min(p1, 4);
            if (deathTimer < 0) deathTimer = 15;
        }
        else p1++;
        if (deathTimer > 0 && --deathTimer == 0) isDie = true;
        if (y > TileMap.pxh + 48) isDie = true;
    }

    /// <summary>Places the monster back at its spawn point alive (the server revived it).</summary>
    public void revive(long newHp)
    {
        // The death cleanup moved the monster to (0, 0), so its place must come from the spawn
        // point.
        x = xFirst;
        y = yFirst;
        applyServerHp(newHp, maxHp);
        status = MA_STANDWAIT;
        injureThenDie = false;
        isDie = false;
        deathTimer = -1;
    }
}
