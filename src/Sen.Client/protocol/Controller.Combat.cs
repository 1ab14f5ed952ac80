/*
 * Applies the server's combat messages to the characters, monsters and items on the map. Each
 * handler reads its fields in a fixed order, looks up the ids, then sets state and starts
 * animations, sounds or fly texts; a read moved or left out shifts the ones behind it. My own
 * death spans several handlers: a killing hit sets isDie and locks the keys, onMeDie unlocks them
 * and starts the death, and onMeLive ends it. The handler for skills without a focused target has
 * its own layout for each kind.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The combat messages: attacks of others, hits on characters and monsters, deaths, revivals, cooldowns and the skill bars.</summary>
public sealed partial class Controller
{
    /// <summary>
    /// The pose follows from the tile at the character's current cx and cy, so a position change
    /// has to come before this call, as in onPlayerAttackPlayer.
    /// </summary>
    private static int standOrFly(Char c) => TileMap.tileTypeAt(c.cx, c.cy, TileMap.T_TOP) ? Skill.ATT_STAND : Skill.ATT_FLY;

    /// <summary>A skill animation by its index in a message; an index outside the table ends the message.</summary>
    private static SkillPaint? paintAt(int index)
    {
        // Callers pass unsigned bytes and, in onSkillNotFocus, a signed short, so both ends of the
        // range are tested. The throw leaves in place what the handler has already changed, such
        // as an attacker moved to the end of its step.
        if (index < 0 || index >= GameScr.sks.Length) throw new ReadException("skill paint out of range " + index);
        return GameScr.sks[index];
    }

    /// <summary>
    /// Only a target strictly to the left gives -1: from cx 100, tx 80 gives -1, while 100 and 130
    /// give 1.
    /// </summary>
    private static void faceFirst(Char attacker, int tx) => attacker.cdir = tx < attacker.cx ? -1 : 1;

    // ---- characters ----

    internal static void onPlayerDie(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        sbyte pk = r.readSByte();
        short x = r.readShort(), y = r.readShort();
        if (c == null) return;
        c.cPk = pk;
        c.waitToDie(x, y);
    }

    internal static void onMeDie(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        sbyte pk = r.readSByte();
        short x = r.readShort(), y = r.readShort();
        long power = r.readLong();
        me.meDead = true;
        me.cPk = pk;
        // A killing blow of another player may already have marked the death; the death itself happens here.
        me.isDie = false;
        // Frees the keys that onPlayerAttackPlayer locked when its hit killed me.
        Char.isLockKey = false;
        me.startDie(x, y);
        me.cPower = power;
        me.applyCharLevelPercent();
        me.countKill = 0;
    }

    internal static void onMeLive(Message msg)
    {
        _ = msg;
        var me = Char.myCharz();
        // wdx and wdy hold a place to revive at; 0, 0 means none. One non-zero value is enough for
        // both to be taken, and clearing them keeps the next revival from using the place again.
        if (me.wdx != 0 || me.wdy != 0)
        {
            me.cx = me.wdx;
            me.cy = me.wdy;
            me.wdx = me.wdy = 0;
        }
        me.liveFromDead();
        me.isLockMove = false;
        me.meDead = false;
    }

    internal static void onHaveAttackPlayer(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        long hp = msg.readLong();
        long damage = msg.readLong();
        bool crit = r.readBool();
        int eff = r.readSByte();
        if (c == null) return;
        // hp is the new total, not a loss; damage only decides the injury and the text. The known
        // maximum is passed along because the message has none.
        c.applyServerHp(hp, c.cHPFull, -1);
        if (damage != 0) c.doInjure();
        if (eff != -1) ServerEffect.addServerEffect(eff, c, 1);
        if (c.cTypePk == Char.PK_LUYENTAP) return;
        bool me = c.isMe();
        if (damage == 0) GameScr.startFlyText(mResources.miss, c.cx, c.cy - c.ch, 0, -3, me ? mFont.MISS_ME : mFont.MISS);
        else GameScr.startFlyText("-" + damage, c.cx, c.cy - c.ch, 0, -3, crit ? mFont.FATAL : me ? mFont.RED : mFont.ORANGE);
    }

    // ---- attacks of other characters ----

    internal static void onPlayerAttackPlayer(Message msg)
    {
        var r = msg.reader();
        int attackerId = r.readInt();
        var me = Char.myCharz();
        Char? victim = null;
        // The layouts differ by attacker: for me, two bytes are dropped and exactly one victim id
        // follows; for others, the paint index and a counted list of ids. Both end at the same
        // optional damage block.
        if (attackerId == me.charID)
        {
            // My own animation has played; only the victim matters for the damage below.
            r.readUnsignedByte();
            r.readSByte();
            victim = findChar(r.readInt());
        }
        else
        {
            var attacker = GameScr.findCharInMap(attackerId);
            if (attacker == null) return;
            // An attacker still walking is put at the end of its current step first, because
            // standOrFly and faceFirst below work from cx and cy. Dropping the move point keeps
            // the old step from going on.
            if (attacker.currentMovePoint is { } p)
            {
                attacker.startAfterImages(10);
                attacker.cx = p.xEnd;
                attacker.cy = p.yEnd;
                attacker.currentMovePoint = null;
            }
            attacker.setSkillPaint(paintAt(r.readUnsignedByte()), standOrFly(attacker));
            int n = r.readSByte();
            r.checkCount(n, 4);
            var victims = new List<Char>();
            for (int i = 0; i < n; i++)
            {
                int vid = r.readInt();
                // victim is overwritten on each pass, also with null, so after the loop it stands
                // for the last id. With ids 5 and 9 the damage below goes to 9, while the attacker
                // faces the first one found.
                victim = findChar(vid);
                if (victim != null) victims.Add(victim);
                // Being hit during auto play asks for another zone. The flag is set before the
                // request, so further hits, or my id twice in one list, send no second request
                // while it is set.
                if (vid == me.charID && GameScr.isAutoPlay && GameScr.canAutoPlay && !GameScr.isChangeZone)
                {
                    GameScr.isChangeZone = true;
                    Service.gI().requestChangeZone(-1, -1);
                }
            }
            if (victims.Count > 0)
            {
                faceFirst(attacker, victims[0].cx);
                attacker.attChars = victims;
                attacker.mobFocus = null;
                attacker.charFocus = victims[0];
            }
        }
        // The damage block is optional: no bytes left, or a flag other than 1, ends the message.
        // available() has to be asked first, or the read would run past the end.
        if (r.available() == 0 || r.readSByte() != 1) return;
        int kind = r.readSByte();
        long damage = msg.readLong();
        bool dies = r.readBool();
        bool crit = r.readBool();
        // The bytes are always read; the damage goes only to a victim that resolved.
        if (victim == null) return;
        victim.isDie = dies;
        if (victim.isMe() && dies) Char.isLockKey = true;
        victim.isMob = false;
        victim.isCrit = crit;
        victim.damHP = damage;
        // The hp loss is applied for each kind; only kind 0 also calls doInjure.
        victim.applyInjuryHp(damage);
        if (kind == 0) victim.doInjure(damage, 0, crit, false);
    }

    internal static void onPlayerAttackNP(Message msg)
    {
        var r = msg.reader();
        var attacker = GameScr.findCharInMap(r.readInt());
        if (attacker == null) return;
        attacker.setSkillPaint(paintAt(r.readUnsignedByte()), standOrFly(attacker));
        int n = r.readSByte();
        r.checkCount(n);
        var mobs = new List<Mob>();
        for (int i = 0; i < n; i++)
            if (mobAt(r.readSByte()) is { } m) mobs.Add(m);
        // An attack may list monsters and characters. Characters are handled second, so when both
        // are found they win the facing and the focus, while attMobs keeps the monsters.
        if (mobs.Count > 0)
        {
            attacker.attMobs = mobs;
            attacker.mobFocus = mobs[0];
            attacker.charFocus = null;
            faceFirst(attacker, mobs[0].x);
        }
        var victims = new List<Char>();
        for (int i = 0; i < 10 && r.available() > 0; i++)
        {
            // This list has no count, and an id needs 4 bytes. With 10 bytes left, two ids are
            // read and the last 2 bytes end the loop; the victims found so far are still used.
            if (r.available() < 4)
            {
                Log.Debug("Loi PLAYER_ATTACK_N_P  loi doc int eof ");
                break;
            }
            if (findChar(r.readInt()) is { } v) victims.Add(v);
        }
        if (victims.Count > 0)
        {
            faceFirst(attacker, victims[0].cx);
            attacker.attChars = victims;
            attacker.charFocus = victims[0];
            attacker.mobFocus = null;
        }
    }

    internal static void onPlayerAttackNpc(Message msg)
    {
        var r = msg.reader();
        var attacker = GameScr.findCharInMap(r.readInt());
        if (attacker == null) return;
        attacker.setSkillPaint(paintAt(r.readUnsignedByte()), standOrFly(attacker));
        var mobs = new List<Mob>();
        for (int i = 0; i < 10 && r.available() > 0; i++)
            if (mobAt(r.readSByte()) is { } m) mobs.Add(m);
        // With no monster found the animation set above still plays, but facing and targets stay
        // as they were.
        if (mobs.Count == 0) return;
        faceFirst(attacker, mobs[0].x);
        attacker.attMobs = mobs;
        attacker.charFocus = null;
        attacker.mobFocus = mobs[0];
    }

    // ---- monsters ----

    internal static void onNpcAttackMe(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        long damage = msg.readLong();
        long mpDamage = msg.readLong();
        if (m == null) return;
        var me = Char.myCharz();
        me.isDie = false;
        Char.isLockKey = false;
        me.applyInjuryHp(damage);
        // A free monster takes the damage along in dame and dameMp, set before setAttack starts. A
        // busy one gets no new attack, so the injury is called at once. The hp loss was applied
        // above in both cases.
        if (!m.isBusyAttackSomeOne)
        {
            m.dame = damage;
            m.dameMp = mpDamage;
            m.setAttack(me);
        }
        else me.doInjure(damage, mpDamage, false, true);
    }

    internal static void onNpcAttackPlayer(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        var c = findChar(r.readInt());
        long hp = msg.readLong();
        long mp = msg.readLong();
        if (m == null || c == null) return;
        // The message holds the new hp, not the damage, so the loss has to be worked out before
        // applyServerHp takes the new value: 500 before and 420 now give 80.
        m.dame = c.cHP - hp;
        c.cHPNew = hp;
        c.applyServerHp(hp, c.cHPFull, -1);
        c.cMP = mp;
        if (!m.isBusyAttackSomeOne) m.setAttack(c);
        else c.doInjure(m.dame, 0, false, true);
    }

    internal static void onMobHp(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        long hp = msg.readLong();
        long d = msg.readLong();
        m.applyServerHp(hp, m.maxHp);
        m.updateHp_bar();
        // d decides what is shown: 0 is a miss, 1 only updates hp and bar, and more than 1 is a
        // visible hit. For 1 the handler stops before the crit and effect fields.
        if (d == 1) return;
        if (d > 1) m.setInjure();
        if (d > 1) Sound.playInView(SoundIds.Hit, m.x);
        bool crit = r.readBool();
        int eff = r.readSByte();
        if (eff != -1) ServerEffect.addServerEffect(eff, m, 1);
        if (crit) GameScr.startFlyText("-" + d, m.x, m.y - m.h, 0, -2, mFont.FATAL);
        else if (d == 0)
        {
            // A miss puts the monster back at its first position, and this comes before the text
            // so that the text appears there.
            m.x = m.xFirst;
            m.y = m.yFirst;
            GameScr.startFlyText(mResources.miss, m.x, m.y - m.h, 0, -2, mFont.MISS);
        }
        else if (d > 1) GameScr.startFlyText("-" + d, m.x, m.y - m.h, 0, -2, mFont.ORANGE);
    }

    internal static void onNpcMiss(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        // Hp is still brought up to date on a miss. Unlike a zero in onMobHp, the monster keeps
        // its place.
        m.applyServerHp(msg.readLong(), m.maxHp);
        m.updateHp_bar();
        GameScr.startFlyText(mResources.miss, m.x, m.y - m.h, 0, -2, mFont.MISS);
    }

    internal static void onMobMaxHp(Message msg)
    {
        var m = mobAt(msg.reader().readUnsignedByte());
        long max = msg.readLong();
        if (m == null) return;
        m.applyServerHp(m.hp, max);
        m.updateHp_bar();
    }

    internal static void onNpcDie(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        long dam = msg.readLong();
        bool crit = r.readBool();
        int n = r.readSByte();
        // One drop takes 12 bytes: four shorts and an int.
        r.checkCount(n, 12);
        // A monster already in MA_INHELL does not die twice, but its drops are still read and
        // added.
        if (m.status != Mob.MA_INHELL)
        {
            PickMob.NoteMobDeath(m);
            m.startDie();
            GameScr.startFlyText("-" + dam, m.x, m.y - m.h, 0, -2, crit ? mFont.FATAL : mFont.ORANGE);
        }
        var me = Char.myCharz();
        for (int i = 0; i < n; i++)
        {
            short id = r.readShort(), template = r.readShort(), x = r.readShort(), y = r.readShort();
            int owner = r.readInt();
            GameScr.vItemMap.Add(new ItemMap(id, template, m.x, m.y, x, y) { playerId = owner });
            // A drop close to me clears my character focus. The test takes the drop's x and the
            // monster's y, both less than 24 away: 23 counts, 24 does not.
            if (Math.Abs(x - me.cx) < 24 && Math.Abs(m.y - me.cy) < 24) me.charFocus = null;
        }
    }

    internal static void onNpcLive(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null || m.status is not (Mob.MA_INHELL or Mob.MA_DEADFLY)) return;
        m.sys = r.readSByte();
        m.levelBoss = r.readSByte();
        if (m.levelBoss != 0) m.bossLook = Random.Shared.Next(3);
        long hp = msg.readLong();
        // The status is set after revive, so MA_WALK stands whatever revive left. The message has
        // no maximum, so maxHp is derived from the same hp, before the bar is updated.
        m.revive(hp);
        PickMob.NoteMobLive(m);
        m.status = Mob.MA_WALK;
        m.maxHp = CombatHp.Max(hp);
        m.updateHp_bar();
        ServerEffect.addServerEffect(60, m.x, m.y, 1);
    }

    internal static void onServerEffect(Message msg)
    {
        var r = msg.reader();
        int loop = r.readSByte();
        r.readSByte();
        int id = r.readUnsignedByte();
        short x = r.readShort(), y = r.readShort(), time = r.readShort();
        // A positive time wins over loop and is cut to whole thousands, at least 1: 2500 gives 2
        // and 400 gives 1. A loop of 0 or less also becomes 1.
        if (time > 0) ServerEffect.addServerEffectWithTime(id, x, y, Math.Max(1, time / 1000));
        else ServerEffect.addServerEffect(id, x, y, Math.Max(1, loop));
    }

    // ---- skills ----

    internal static void onUpdateCooldown(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        long now = mSystem.monoMillis();
        // Entries have no count; each takes 6 bytes, a short and an int, and a shorter rest is
        // ignored.
        while (r.available() >= 6)
        {
            short id = r.readShort();
            int remain = r.readInt();
            // The remaining time becomes a last use on the same clock: with coolDown 10000 and
            // 4000 remaining, the use is put 6000 before now. A coolDown not above remain is left
            // alone, because the use would fall at now or later.
            foreach (var s in me.vSkill)
                if (s.skillId == id && s.coolDown > remain) s.lastTimeUseThisSkill = now - (s.coolDown - remain);
        }
    }

    internal static void onChangeOnSkill(Message msg)
    {
        var r = msg.reader();
        var ids = new sbyte[10];
        for (int i = 0; i < 10; i++) ids[i] = r.readSByte();
        GameScr.onKSkill(ids);
        GameScr.onOSkill(ids);
        GameScr.onCSkill(ids);
    }
}

public sealed partial class Controller
{
    /// <summary>
    /// SKILL_NOT_FOCUS: skills cast without a focused target — area skills, charges and the three-stage special
    /// skills — started on the caster (me or a character of the map).
    /// </summary>
    internal static void onSkillNotFocus(Message msg)
    {
        // Kind, caster and paint open each message; what follows depends on kind. c is null when
        // another caster is not on the map, never when it is me, which is why c! is used after
        // isMe.
        var r = msg.reader();
        int kind = r.readSByte();
        int casterId = r.readInt();
        int paint = r.readShort();
        var me = Char.myCharz();
        bool isMe = casterId == me.charID;
        var c = isMe ? me : GameScr.findCharInMap(casterId);
        switch (kind)
        {
            case 0:
            {
                // A caster this client does not see (a boss, someone out of the map) still freezes whoever is
                // listed: only its animation is skipped.
                if (isMe) c!.saveLoadPreviousSkill(casterId);
                else if (c != null && GameScr.sksAt(paint) is { } sp)
                {
                    // An animation this client lacks costs only the animation, not the freezes that follow.
                    if (TileMap.tileTypeAt(c.cx, c.cy, TileMap.T_TOP)) c.setSkillPaint(sp, Skill.ATT_STAND);
                    else
                    {
                        c.setSkillPaint(sp, Skill.ATT_FLY);
                        c.delayFall = 20;
                    }
                }
                // Only paints 42 to 48 freeze. For other paints both lists are still read, since
                // the character list starts behind the monster list.
                bool freezes = paint is >= 42 and <= 48;
                long now = mSystem.monoMillis();
                int nm = r.readSByte();
                Log.Debug("npc size= " + nm);
                r.checkCount(nm, 2);
                for (int i = 0; i < nm; i++)
                {
                    int index = r.readSByte();
                    Log.Debug("index= " + index);
                    var m = mobAt(index);
                    int sec = r.readSByte();
                    if (!freezes || m == null) continue;
                    m.isFreez = true;
                    m.seconds = sec;
                    m.last = m.cur = now;
                }
                int nc = r.readSByte();
                r.checkCount(nc, 5);
                for (int i = 0; i < nc; i++)
                {
                    int id = r.readInt();
                    Log.Debug("player ID= " + id + " my ID= " + me.charID);
                    var v = findChar(id);
                    int sec = r.readSByte();
                    // A character in the middle of either charge is not frozen.
                    if (!freezes || v == null || v.isFlyAndCharge || v.isStandAndCharge) continue;
                    v.isFreez = true;
                    v.freezSeconds = sec;
                    v.lastFreez = v.currFreez = now;
                    // Others take the freeze time as charge time too; for me, movement is locked
                    // and the screen's freeze flag is set.
                    if (!v.isMe()) v.chargeSeconds = sec;
                    else
                    {
                        v.isLockMove = true;
                        GameScr.isFreez = true;
                    }
                }
                break;
            }
            case 1:
                if (c != null && !isMe) c.isCharge = true;
                break;
            case 3:
                if (c != null) c.isCharge = false;
                if (isMe) c!.saveLoadPreviousSkill(casterId);
                break;
            case 4:
            {
                if (c == null) return;
                int time = r.readShort();
                if (isMe)
                {
                    // My charge is 1000 shorter than the message says, 3000 becoming 2000; others
                    // get the full time.
                    c.chargeSeconds = time - 1000;
                    c.chargeLast = mSystem.monoMillis();
                    return;
                }
                c.useChargeSkill(c.cgender != 0);
                // For this kind the third field is a skill template id, not an index into the
                // paints.
                c.skillTemplateId = paint;
                c.isUseSkillAfterCharge = true;
                c.chargeSeconds = time;
                c.chargeLast = mSystem.monoMillis();
                break;
            }
            case 5:
                c?.stopUseChargeSkill();
                break;
            case 6:
                // When c is null the argument is not evaluated, so a bad paint index throws only
                // for a caster that is found.
                c?.setAutoSkillPaint(paintAt(paint), Skill.ATT_STAND);
                if (c != null && !isMe) Sound.play(SoundIds.Gong);
                break;
            case 7:
            {
                if (c == null) return;
                int time = r.readShort();
                if (!isMe) c.useChargeSkill(true);
                if (!isMe) Sound.play(SoundIds.Gong);
                c.chargeSeconds = time;
                c.chargeLast = mSystem.monoMillis();
                break;
            }
            case 8:
                if (c != null && !isMe) c.setAutoSkillPaint(paintAt(paint), Skill.ATT_STAND);
                break;
            case 20:
            {
                sbyte typeFrame = r.readSByte(), dir = r.readSByte();
                short timeGong = r.readShort();
                bool fly = r.readSByte() != 0;
                sbyte typePaint = r.readSByte(), typeItem = r.readSByte(), level = r.readSByte();
                c?.SetSkillPaint_NEW((short)paint, fly, typeFrame, typePaint, dir, timeGong, typeItem, level);
                break;
            }
            case 21:
            {
                short tx = r.readShort(), ty = r.readShort(), timeDame = r.readShort(), range = r.readShort();
                sbyte typePaint = r.readSByte();
                int n = r.readSByte();
                r.checkCount(n, 2);
                // The targets are read only to reach the fields behind them. A leading 0 is
                // followed by one byte, another value by an int, so 2 is the smallest entry.
                for (int i = 0; i < n; i++)
                {
                    if (r.readSByte() == 0) r.readSByte();
                    else r.readInt();
                }
                sbyte typeItem = r.readSByte();
                r.readSByte();
                c?.SetSkillPaint_STT(1, (short)paint, (tx, ty), timeDame, range, typePaint, typeItem);
                break;
            }
        }
    }
}
