/*
 * Turns messages about lasting states and scripted events into changes on characters, monsters and
 * bosses, and on two screens, the radar and the crack-ball draw. The handlers read an action or
 * kind, look up the target and branch on that number, which also decides which fields follow, so
 * reads must keep the message's order. Boss strikes pair a list of characters with a list of
 * damages, where a victim that is not found stays as null. onBigBoss2 hands actions 10 to 29 to
 * readActionBoss with the same reader.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Holds and statuses, the timed effects on characters, the scripted bosses, the radar cards and the crack-ball
/// draw: each message sets the world's state and starts the screens' animations.
/// </summary>
public sealed partial class Controller
{
    /// <summary>HOLD: a hold, shield, lock, blindness, sleep or stone set (action 1) or removed (others) on a
    /// character or a monster; action 2 on a character first takes all its effects away.</summary>
    internal static void onHold(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        int target = r.readSByte();
        bool on = action == 1;
        if (target == 0)
        {
            // Action 2 carries one more id in front, whose character loses all effects; the usual
            // fields follow, and since on is false the named effect is removed as well.
            if (action == 2) findChar(r.readInt())?.removeEffect();
            int eff = r.readUnsignedByte();
            var c = findChar(r.readInt());
            switch (eff)
            {
                case 32:
                    if (on)
                    {
                        // The held character's id is in the message only when the hold starts. c
                        // is the holder and gets the mark even if the held one is not found; the
                        // link is made only with both.
                        var held = findChar(r.readInt());
                        if (c != null) c.holdEffID = 32;
                        if (c != null && held != null) held.setHoldChar(c);
                    }
                    else c?.removeHoleEff();
                    break;
                case 33:
                    if (c == null) break;
                    if (on) c.protectEff = true;
                    else c.removeProtectEff();
                    break;
                case 39:
                    if (c == null) break;
                    if (on)
                    {
                        c.huytSao = true;
                        // This state and sleep also call lockByStatus; blindness and the shield
                        // only set their flag.
                        c.lockByStatus();
                    }
                    else c.removeHuytSao();
                    break;
                case 40:
                    if (c == null) break;
                    if (on) c.blindEff = true;
                    else c.removeBlindEff();
                    break;
                case 41:
                    if (c == null) break;
                    if (on)
                    {
                        c.sleepEff = true;
                        c.lockByStatus();
                    }
                    else c.removeSleepEff();
                    break;
                case 42:
                    // Stone is applied to my own character only; on another character this effect
                    // changes nothing.
                    if (c != null && c.isMe()) c.setStone(on);
                    break;
            }
        }
        else if (target == 1)
        {
            int eff = r.readUnsignedByte();
            int index = r.readSByte();
            Log.Debug("modbHoldID= " + index + " skillID= " + eff + "eff ID= " + action);
            var m = mobAt(index);
            switch (eff)
            {
                case 32:
                    if (on)
                    {
                        var holder = findChar(r.readInt());
                        if (m == null) break;
                        // Here the mark goes on the held monster, whereas between characters it
                        // goes on the holder.
                        m.holdEffID = 32;
                        holder?.setHoldMob(m);
                    }
                    else m?.removeHoldEff();
                    break;
                case 40:
                    if (m == null) break;
                    if (on) m.blindEff = true;
                    else m.removeBlindEff();
                    break;
                case 41:
                    if (m == null) break;
                    if (on) m.sleepEff = true;
                    else m.removeSleepEff();
                    break;
            }
        }
    }

    /// <summary>CHAR_EFFECT: a timed effect joins a character, one leaves, or all leave. The fields are read
    /// whether or not the character is in the map.</summary>
    internal static void onCharEffect(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var c = findChar(r.readInt());
        switch (kind)
        {
            case 0:
            {
                short id = r.readShort();
                int layer = r.readSByte(), loop = r.readSByte();
                short loopCount = r.readShort();
                bool stand = r.readSByte() != 0;
                // Without a character the Effect is not even built, because the null test skips
                // the argument.
                c?.addEffChar(new Effect(id, c, layer, loop, loopCount, stand));
                break;
            }
            case 1:
            {
                short id = r.readShort();
                // removeEffChar takes 0 with an id to remove one effect, and -1 with 0 as the id
                // to remove all.
                c?.removeEffChar(0, id);
                break;
            }
            case 2:
                c?.removeEffChar(-1, 0);
                break;
        }
    }

    /// <summary>The targets of a boss's strike: count, then per target a character id and its damage.</summary>
    private static (Char?[] chars, long[] dame) readTargets(myReader r)
    {
        // Each target takes 8 bytes, two ints. The arrays stay in step: dame[i] belongs to
        // chars[i], which is null for an id not found, so the receiver has to expect nulls.
        int n = r.readSByte();
        r.checkCount(n, 8);
        var chars = new Char?[n];
        var dame = new long[n];
        for (int i = 0; i < n; i++)
        {
            chars[i] = findChar(r.readInt());
            dame[i] = r.readInt();
        }
        return (chars, dame);
    }

    /// <summary>BOSS_SKILL: the titan (a character of the map) uses a skill on the listed characters.</summary>
    internal static void onBossSkill(Message msg)
    {
        var r = msg.reader();
        var boss = GameScr.findCharInMap(r.readInt());
        int skill = r.readSByte();
        short x = r.readShort(), y = r.readShort();
        int n = r.readSByte();
        r.checkCount(n, 8);
        // The same layout as in readTargets, but the damages are kept as int for Titan.setSkill.
        var hit = new Char?[n];
        var dame = new int[n];
        for (int i = 0; i < n; i++)
        {
            int id = r.readInt();
            Log.Debug("char ID=" + id);
            hit[i] = findChar(id);
            dame[i] = r.readInt();
        }
        // The list is read in any case, but only a character flagged as a titan acts on it.
        if (boss is { isTitan: true }) Titan.setSkill(boss, skill, x, y, hit, dame);
    }

    /// <summary>TITAN_HOLD: the titan holds a character up (1), lets it go (0), swallows it (2), or its event's
    /// progress (3).</summary>
    internal static void onTitanHold(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        switch (kind)
        {
            case 1:
            {
                var c = findChar(r.readInt());
                if (c == null) break;
                c.isTitanHold = true;
                // The held character is moved to the place in the message; letting go below only
                // clears the flag.
                c.cx = r.readShort();
                c.cy = r.readShort();
                break;
            }
            case 0:
            {
                var c = findChar(r.readInt());
                if (c != null) c.isTitanHold = false;
                break;
            }
            case 2:
            {
                var boss = GameScr.findCharInMap(r.readInt());
                var c = findChar(r.readInt());
                // The boss must be on the map, but the victim may be null and is passed on as it
                // is.
                if (boss != null) Titan.eat(boss, c);
                break;
            }
            case 3:
                GameScr.titanPercent = r.readSByte();
                break;
        }
    }

    private static void leaveView(NewBoss b)
    {
        // The boss object is kept and only placed far off. Its first and target positions go
        // along, so that a return to xFirst or a move towards xTo does not bring it back into
        // view.
        b.x = b.y = b.xFirst = b.yFirst = b.xTo = b.yTo = -1000;
    }

    /// <summary>BIG_BOSS: the big boss of the map strikes, leaps, rises, moves or leaves.</summary>
    internal static void onBigBoss(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        Log.Debug("big boss--------------------------------------------------");
        var b = Mob.getBigBoss();
        if (b == null) return;
        switch (action)
        {
            case 0 or 1 or 2 or 4:
            {
                // A strike may come without a target list; no bytes left counts as 0 targets, and
                // the attack still starts.
                int n = r.available() > 0 ? r.readSByte() : 0;
                Log.Debug("CHUONG nChar= " + n);
                r.checkCount(n, 8);
                var chars = new Char?[n];
                var dame = new long[n];
                for (int i = 0; i < n; i++)
                {
                    chars[i] = findChar(r.readInt());
                    dame[i] = r.readInt();
                }
                // The action number is passed on as the attack type, so 0, 1, 2 and 4 must keep
                // their meaning in setAttack.
                b.setAttack(chars, dame, action);
                break;
            }
            case 3:
                // Both the first and the target position are set, and before setFly, so the flight
                // has its goal when it starts.
                b.xFirst = b.xTo = r.readShort();
                b.yFirst = b.yTo = r.readShort();
                b.setFly();
                break;
            case 5:
                b.haftBody = true;
                b.status = 2;
                break;
            case 6:
                b.getDataB2();
                b.x = r.readShort();
                b.y = r.readShort();
                break;
            case 7:
                b.setAttack([], [], 7);
                break;
            case 8:
                // Writes the same four positions as action 3, but sets status 2 instead of calling
                // setFly.
                b.xFirst = b.xTo = r.readShort();
                b.yFirst = b.yTo = r.readShort();
                b.status = 2;
                break;
            case 9:
                leaveView(b);
                break;
        }
    }

    /// <summary>BIG_BOSS_2: the second big boss (0, 1, 2, 6), the octopus (3, 4, 5, 7) and the new-style bosses
    /// (10..29, by index).</summary>
    internal static void onBigBoss2(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        switch (action)
        {
            case 0 or 1 or 2 or 6:
            {
                var b = Mob.getBigBoss2();
                if (b == null) return;
                // Leaving has no fields, so the target list is read only for the strikes.
                if (action == 6) leaveView(b);
                else
                {
                    var (chars, dame) = readTargets(r);
                    b.setAttack(chars, dame, action);
                }
                break;
            }
            case 3 or 4 or 5 or 7:
            {
                var b = Mob.getBachTuoc();
                if (b == null) return;
                // The octopus moves by a single short; only 3 and 4 carry a target list.
                if (action == 5) b.move(r.readShort());
                else if (action == 7) leaveView(b);
                else
                {
                    var (chars, dame) = readTargets(r);
                    b.setAttack(chars, dame, action);
                }
                break;
            }
            case >= 10 and <= 29:
                readActionBoss(r, action);
                break;
        }
    }

    /// <summary>A new-style boss by its index in the map's monster list: move (10), strike (11..20), fly (21), die (23).</summary>
    internal static void readActionBoss(myReader r, int actionBoss)
    {
        var b = Mob.getNewBoss(r.readSByte());
        if (b == null) return;
        switch (actionBoss)
        {
            case 10:
            {
                short x = r.readShort(), y = r.readShort();
                b.move(x, y);
                break;
            }
            case >= 11 and <= 20:
            {
                var (chars, dame) = readTargets(r);
                int dir = r.readSByte();
                // Actions 11 to 20 become attack types 1 to 10, so 14 is passed as 4. The
                // direction stands behind the targets and has to be read after them.
                b.setAttack(chars, dame, actionBoss - 10, dir);
                break;
            }
            case 21:
                b.xTo = r.readShort();
                b.yTo = r.readShort();
                b.setFly();
                break;
            case 23:
                b.setDie();
                break;
        }
    }

    /// <summary>RADA_CARD: the collection (0, which opens the radar screen), a card's use (1), level (2) and
    /// amount (3), and a character's aura and set effect (4).</summary>
    internal static void onRadaCard(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var scr = RadarScr.gI();
        switch (kind)
        {
            case 0:
            {
                int n = r.readShort();
                // 12 is a lower bound, not the size of a card: the texts and options make the
                // length vary.
                r.checkCount(n, 12);
                var list = new List<Info_RadaScr>(n);
                for (int i = 0; i < n; i++)
                {
                    var card = new Info_RadaScr();
                    short id = r.readShort(), icon = r.readShort();
                    int rank = r.readSByte(), amount = r.readSByte(), max = r.readSByte(), typeMonster = r.readSByte();
                    short templateId = -1;
                    short[]? charInfo = null;
                    // typeMonster decides the layout: 0 is followed by one short, the template id;
                    // other values by four shorts, read left to right as the arguments are
                    // evaluated. The field not sent keeps -1 or null.
                    if (typeMonster == 0) templateId = r.readShort();
                    else charInfo = Info_RadaScr.SetCharInfo(r.readShort(), r.readShort(), r.readShort(), r.readShort());
                    string name = r.readUTF(), info = r.readUTF();
                    int level = r.readSByte(), use = r.readSByte();
                    int no = r.readSByte();
                    r.checkCount(no, 4);
                    var options = new ItemOption[no];
                    for (int k = 0; k < no; k++)
                    {
                        int oid = r.readUnsignedByte(), param = r.readUnsignedShort();
                        // The initializer runs after the constructor, so activeCard is read third,
                        // behind id and param; together they make the 4 bytes checked above.
                        options[k] = new ItemOption(oid, param) { activeCard = r.readSByte() };
                    }
                    // Cards are numbered from 1 in message order.
                    card.SetInfo(id, i + 1, icon, rank, typeMonster, templateId, name, info, charInfo, options);
                    card.SetLevel(level);
                    card.SetUse(use);
                    card.SetAmount(amount, max);
                    list.Add(card);
                }
                // A card is counted from level 1 on; for levels 0, 2 and 1 the screen gets 2 out
                // of 3.
                scr.SetRadarScr(list, list.Count(c => c.level > 0), list.Count);
                scr.switchToMe();
                break;
            }
            case 1:
            {
                short id = r.readShort();
                int use = r.readSByte();
                scr.find(id)?.SetUse(use);
                // SetListUse comes after the change, so it works with the card's new use state.
                scr.SetListUse();
                break;
            }
            case 2:
            {
                short id = r.readShort();
                int level = r.readSByte();
                scr.find(id)?.SetLevel(level);
                // listUse is searched separately, so a card there is updated even if it is another
                // object than the one find returns.
                foreach (var c in scr.listUse)
                    if (c.id == id) c.SetLevel(level);
                // A level going from 0 to 1 changes the number of cards above level 0, so the
                // count is taken again.
                scr.SetNum(scr.list.Count(c => c.level > 0), scr.list.Count);
                break;
            }
            case 3:
            {
                short id = r.readShort();
                int amount = r.readSByte(), max = r.readSByte();
                scr.find(id)?.SetAmount(amount, max);
                foreach (var c in scr.listUse)
                    if (c.id == id) c.SetAmount(amount, max);
                break;
            }
            case 4:
            {
                var c = findChar(r.readInt());
                short aura = r.readShort();
                int set = r.readSByte();
                if (c == null) break;
                c.idAuraEff = aura;
                c.idEff_Set_Item = set;
                break;
            }
        }
    }

    /// <summary>The crack-ball draw of LUCKY_ROUND: it opens (0) or shows what the balls held (1).</summary>
    internal static void readCrackBall(myReader r, int kind)
    {
        // Both kinds start with the picture list, 2 bytes each. Only kind 0 goes on with the price
        // type, price and ticket; each other kind is taken as the result.
        int n = r.readSByte();
        r.checkCount(n, 2);
        var pics = new short[n];
        for (int i = 0; i < n; i++) pics[i] = r.readShort();
        if (kind == 0)
        {
            int typePrice = r.readSByte();
            int price = r.readInt();
            short ticket = r.readShort();
            CrackBallScr.gI().SetCrackBallScr(pics, typePrice, price, ticket);
        }
        else CrackBallScr.gI().DoneCrackBallScr(pics);
    }
}
