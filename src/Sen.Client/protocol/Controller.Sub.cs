/*
 * Applies the server's updates to characters: class, skills, HP, KI, money, looks, PK type and
 * skill bars. Messages about the player work on Char.myCharz(); those about others look the
 * character up by id and do nothing when it isn't found. Skills are added through useSkill, which
 * fills vSkill and vSkillFight and picks myskill, while read_UpdateSkill later swaps or updates
 * the entries in place. HP values go through applyServerHp instead of being stored directly,
 * except for the refill in onMeLoadSkill.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>The player's skill list gains a skill; it becomes the current one when none is set or it has the same template.</summary>
    public static void useSkill(Skill? skill)
    {
        // Null is accepted so that callers can pass the result of Skills.get without checking it,
        // as onMeLoadSkill and onMeAddSkill do.
        if (skill == null) return;
        var me = Char.myCharz();
        if (me.myskill == null || me.myskill.template == skill.template) me.myskill = skill;
        me.vSkill.Add(skill);
        // A skill without a template counts as an attack skill and goes into both lists.
        if (skill.template == null || skill.template.isAttackSkill()) me.vSkillFight.Add(skill);
    }

    /// <summary>
    /// Changing class empties both skill lists and the current skill; they fill again through
    /// useSkill. Everything is read and the class index checked first, so a bad index throws before
    /// the character changes.
    /// </summary>
    internal static void onMeLoadClass(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        int cls = r.readSByte();
        long potential = r.readLong();
        var classes = GameScr.nClasss;
        if (cls < 0 || cls >= classes.Length) throw new ReadException("class out of range " + cls);
        me.nClass = classes[cls];
        me.cTiemNang = potential;
        me.vSkill.Clear();
        me.vSkillFight.Clear();
        me.myskill = null;
    }

    internal static void onMeLoadSkill(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        int n = r.readSByte();
        r.checkCount(n, 2);
        var ids = new short[n];
        // All ids are read before anything is cleared, so a message that ends too early throws
        // while the old skills are still in place.
        for (int i = 0; i < n; i++) ids[i] = r.readShort();
        // HP and KI are filled up unless the character is in A_DEAD or state 5, where they stay as
        // they are.
        if (me.statusMe != Char.A_DEAD && me.statusMe != 5)
        {
            me.cHP = me.cHPFull;
            me.cMP = me.cMPFull;
        }
        me.vSkill.Clear();
        me.vSkillFight.Clear();
        // myskill is not cleared, so useSkill replaces it with the new skill of the same template
        // and the player's selection survives. With none set, the first skill found in message
        // order becomes current. Only vSkill is sorted afterwards; vSkillFight keeps the message
        // order.
        foreach (var id in ids) useSkill(Skills.get(id));
        me.vSkill.Sort((a, b) => a.skillId.CompareTo(b.skillId));
    }

    internal static void onMeLoadInfo(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        me.xu = r.readLong();
        me.luong = msg.readLong();
        // The message carries no maximum, so the known cHPFull is passed along with the new HP.
        me.applyServerHp(msg.readLong(), me.cHPFull);
        me.cMP = msg.readLong();
        me.luongKhoa = msg.readLong();
        updateMoneyStrings(me);
    }

    internal static void onMeLoadHp(Message msg)
    {
        var me = Char.myCharz();
        long old = me.cHP;
        me.applyServerHp(msg.readLong(), me.cHPFull);
        // The change is measured on cHP after applyServerHp, not on the number received. Going
        // from 100 to 130 floats "+30", and from 100 to 70 floats "-30", where the sign comes from
        // the number itself.
        long d = me.cHP - old;
        // With cTypePk 4 a gain shows no text and plays no sound; a loss is still shown.
        if (d > 0 && me.cTypePk != 4) UiHooks.fly("+" + d + " " + mResources.HP, me.cx, me.cy - me.ch, 2);
        if (d > 0 && me.cTypePk != 4) Sound.play(SoundIds.Heal);
        else if (d < 0) UiHooks.fly(d + " " + mResources.HP, me.cx, me.cy - me.ch, 0);
        GameScr.dHP = me.cHP;
    }

    internal static void onMeLoadMp(Message msg)
    {
        var me = Char.myCharz();
        long mp = msg.readLong();
        // In A_DEAD or state 5 the value is read but dropped, and GameScr.dMP isn't updated
        // either.
        if (me.statusMe == Char.A_DEAD || me.statusMe == 5) return;
        long d = mp - me.cMP;
        me.cMP = mp;
        if (d != 0) UiHooks.fly((d > 0 ? "+" : "") + d + " " + mResources.KI, me.cx, me.cy - me.ch, 2);
        GameScr.dMP = me.cMP;
    }

    internal static void onPlayerLoadAll(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        int clan = r.readInt();
        var c = GameScr.findCharInMap(id);
        if (c == null) return;
        c.clanID = clan;
        // A clan id of -2 marks the character as a copy.
        c.isCopy = clan == -2;
        // readCharInfo takes its share of the same message, so the three fields below can be read
        // only after it.
        readCharInfo(c, msg);
        c.idAuraEff = r.readShort();
        c.idEff_Set_Item = r.readSByte();
        c.idHat = r.readShort();
    }

    internal static void onPlayerSpeed(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        int speed = r.readSByte();
        if (c != null) c.cspeed = speed;
    }

    internal static void onPlayerLoadLevel(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        long hp = msg.readLong(), max = msg.readLong();
        // The level is an optional last byte. It is read unsigned, 0 to 255, so -1 can't be a real
        // level and means "keep the old one".
        int level = r.available() > 0 ? r.readUnsignedByte() : -1;
        if (c == null) return;
        c.applyServerHp(hp, max);
        if (level >= 0) c.clevel = level;
    }

    /// <summary>PLAYER_LOAD_VUKHI/AO/QUAN (part 0, 1, 2) and PLAYER_LOAD_BODY (-1: no part).</summary>
    internal static void onPlayerLoadPart(Message msg, int part)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        long hp = msg.readLong(), max = msg.readLong();
        short buffHp = r.readShort(), buffMp = r.readShort();
        // With part -1 the message has no id; the 0 is only a filler, as none of the branches
        // below stores it.
        short id = part >= 0 ? r.readShort() : (short)0;
        if (c == null) return;
        c.applyServerHp(hp, max);
        c.eff5BuffHp = buffHp;
        c.eff5BuffMp = buffMp;
        if (part == 0) c.wp = id;
        else if (part == 1) c.body = id;
        else if (part == 2) c.leg = id;
    }

    internal static void onPlayerLoadHp(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        long hp = msg.readLong();
        int kind = r.readSByte();
        long max = msg.readLong();
        if (c == null) return;
        if (kind == 1)
        {
            ServerEffect.addServerEffect(11, c, 1);
            ServerEffect.addServerEffect(104, c, 1);
        }
        else if (kind == 2) c.isInjure = 4;
        c.applyServerHp(hp, max);
    }

    /// <summary>
    /// Brings a character back: HP, position, standing state and the isDie flag are set together,
    /// then an effect is shown on it.
    /// </summary>
    internal static void onPlayerLoadLive(Message msg)
    {
        var r = msg.reader();
        var c = GameScr.findCharInMap(r.readInt());
        long hp = msg.readLong(), max = msg.readLong();
        short x = r.readShort(), y = r.readShort();
        if (c == null) return;
        c.applyServerHp(hp, max);
        c.cx = x;
        c.cy = y;
        c.cp3 = 3;
        c.statusMe = Char.A_STAND;
        c.isDie = false;
        ServerEffect.addServerEffect(109, c, 2);
    }

    /// <summary>Moves the non-empty box slots to the front, keeping their order.</summary>
    internal static void boxSort(Char me)
    {
        var box = me.arrItemBox;
        // ToArray makes a copy, so the box can be overwritten while kept is still read. [A, null,
        // B] becomes [A, B, null], and B's indexUI changes from 2 to 1 to match its new slot.
        var kept = box.Where(i => i != null).ToArray();
        for (int i = 0; i < box.Length; i++)
        {
            box[i] = i < kept.Length ? kept[i] : null;
            if (box[i] is { } it) it.indexUI = i;
        }
    }

    internal static void onBoxCoinOut(Message msg)
    {
        int amount = msg.reader().readInt();
        var me = Char.myCharz();
        // The same amount leaves the box and enters the purse, so the sum of both stays equal.
        me.xuInBox -= amount;
        me.xu += amount;
        updateMoneyStrings(me);
    }

    internal static void onMeAddSkill(Message msg)
    {
        short id = msg.reader().readShort();
        var s = Skills.get(id);
        useSkill(s);
        // Skills 0, 14 and 28 are added without a notice, and an unknown id adds nothing and shows
        // nothing.
        if (s != null && id != 0 && id != 14 && id != 28) UiHooks.info(mResources.LEARN_SKILL + " " + (s.template?.name ?? ""));
    }

    internal static void onUpdateTypePk(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        sbyte type = r.readSByte();
        Log.Debug("CID = " + id + " type pk= " + type);
        var c = findChar(id);
        if (c == null) return;
        c.cTypePk = type;
        // Only a change of the player's own type drops the focused NPC and item.
        if (c.isMe())
        {
            c.npcFocus = null;
            c.itemFocus = null;
            Log.Debug("update type pk= " + type);
        }
    }

    /// <summary>Skill shortcut bars returned by the server (LOAD_RMS), by key.</summary>
    public static readonly Dictionary<string, sbyte[]> skillBars = [];

    internal static void onLoadRms(Message msg)
    {
        var r = msg.reader();
        string key = r.readUTF();
        int len = r.readInt();
        var data = r.readBytes(len);
        if (key is "KSkill" or "OSkill" or "CSkill") skillBars[key] = data;
        // The handlers get null for an empty bar, while skillBars keeps the empty array. Other
        // keys are read and ignored.
        var ids = data.Length > 0 ? data : null;
        if (key == "KSkill") GameScr.onKSkill(ids);
        else if (key == "OSkill") GameScr.onOSkill(ids);
        else if (key == "CSkill") GameScr.onCSkill(ids);
    }

    /// <summary>
    /// The kind decides what follows the id: -1 puts a new skill object in place of the old one, 0
    /// carries the training progress, and 1 carries an image variant.
    /// </summary>
    internal static void read_UpdateSkill(Message msg)
    {
        var r = msg.reader();
        short id = r.readShort();
        int kind = r.readSByte();
        var me = Char.myCharz();
        if (kind == -1)
        {
            var s = Skills.get(id);
            if (s == null) return;
            for (int i = 0; i < me.vSkill.Count; i++)
                if (me.vSkill[i].template == s.template) me.vSkill[i] = s;
            for (int i = 0; i < me.vSkillFight.Count; i++)
                if (me.vSkillFight[i].template == s.template) me.vSkillFight[i] = s;
            // The same skill is held by both lists, both shortcut bars and myskill, so the new
            // object has to go into each of them or some would keep the old level. The match is by
            // template, and bar slots may be null.
            foreach (var bar in new[] { GameScr.onScreenSkill, GameScr.keySkill })
                for (int i = 0; i < bar.Length; i++)
                    if (bar[i] != null && bar[i]!.template == s.template) bar[i] = s;
            if (me.myskill?.template == s.template) me.myskill = s;
            GameScr.info1.addInfo(mResources.hasJustUpgrade1 + (s.template?.name ?? "") + mResources.hasJustUpgrade2 + s.point, 0);
        }
        else if (kind == 0)
        {
            short progress = r.readShort();
            // Setting curExp on the object in vSkill is enough, because vSkillFight and the bars
            // normally refer to the same object.
            foreach (var s in me.vSkill)
                if (s.skillId == id) s.curExp = progress;
        }
        else if (kind == 1)
        {
            int variant = r.readSByte();
            var s = me.vSkill.Find(x => x.skillId == id);
            // Requests frames 0 to 19 of the variant, with names such as "Skills_3_1_0" for
            // template 3 and variant 1.
            if (s?.template != null)
                for (int n = 0; n < 20; n++) ImgByName.getImagePath("Skills_" + s.template.id + "_" + variant + "_" + n, ImgByName.hashImagePath);
        }
    }

    internal static void onGetPlayerMenu(Message msg)
    {
        var r = msg.reader();
        int n = r.readSByte();
        r.checkCount(n, 6);
        // The focused character is taken once and stored in each entry, so a choice still refers
        // to that character if the focus moves while the menu is open.
        var focus = Char.myCharz().charFocus;
        var entries = new List<MenuEntry>(n);
        for (int i = 0; i < n; i++)
        {
            string caption = r.readUTF();
            string tip = r.readUTF();
            short id = r.readShort();
            entries.Add(new MenuEntry(caption, 11115, (focus, id), tip));
        }
        Panel.setTabPlayerMenu(focus, entries);
    }
}
