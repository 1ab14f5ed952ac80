/*
 * Rebuilds the own character from one long record: identity, class and skills, money, items, head
 * and avatar pairs, clock offset and look. Leftovers of the previous map are cleared first, then
 * fields are stored as they are read, so an exception partway leaves the character partly updated.
 * The read order is the wire format, and several calls between the reads rely on fields already
 * set.
 */
namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>The three part ids of the starting look per gender (the info feed's portrait).</summary>
    public static short[][] charPartIds = [new short[3], new short[3], new short[3]];

    /// <summary>The own-character record that opens a game session (SUB_COMMAND 0).</summary>
    internal static void onMeLoadAll(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        Teleport.vTeleport.Clear();
        GameScr.vCharInMap.Clear();
        GameScr.vItemMap.Clear();
        vItemTime.Clear();
        GameScr.currentCharViewInfo = me;
        GameScr.loadImg();

        me.charID = r.readInt();
        me.ctaskId = r.readSByte();
        me.cgender = r.readSByte();
        me.head = r.readShort();
        me.cName = r.readUTF();
        me.cPk = r.readSByte();
        me.cTypePk = r.readSByte();
        me.cPower = r.readLong();
        me.applyCharLevelPercent();
        me.eff5BuffHp = r.readShort();
        me.eff5BuffMp = r.readShort();
        int cls = r.readSByte();
        var classes = GameScr.nClasss;
        // Checked before the skill lists are cleared, since the index comes straight from the
        // message.
        if (cls < 0 || cls >= classes.Length) throw new ReadException("class out of range " + cls);
        me.nClass = classes[cls];
        me.vSkill.Clear();
        me.vSkillFight.Clear();
        me.myskill = null;
        GameScr.dHP = me.cHP;
        GameScr.dMP = me.cMP;
        int skills = r.readSByte();
        r.checkCount(skills, 2);
        for (int i = 0; i < skills; i++) useSkill(Skills.get(r.readShort()));
        GameScr.sortSkill();

        me.xu = r.readLong();
        // luongKhoa comes before luong on the wire; swapping these reads would exchange the two
        // balances.
        me.luongKhoa = msg.readLong();
        me.luong = msg.readLong();
        updateMoneyStrings(me);

        int worn = r.readSByte();
        me.arrItemBody = ItemRecord.readList(r, Math.Max(0, worn));
        // Reset first, so a character wearing no piece of a type keeps -1 for that part.
        me.body = me.leg = -1;
        foreach (var it in me.arrItemBody)
        {
            if (it?.template == null) continue;
            if (it.template.type == Item.TYPE_AO) me.body = it.template.part;
            else if (it.template.type == Item.TYPE_QUAN) me.leg = it.template.part;
        }

        int bag = r.readSByte();
        // Must follow the worn items, because the comparison below measures the bag against them.
        me.arrItemBag = ItemRecord.readList(r, Math.Max(0, bag), signedOptionCount: true);
        int beans = 0;
        foreach (var it in me.arrItemBag)
            if (it?.template?.type == Item.TYPE_DAUTHAN) beans += it.quantity;
        GameScr.hpPotion = beans;
        // the bag shows how each piece compares with what is worn in its place
        foreach (var it in me.arrItemBag)
            if (it != null) it.compare = Panel.getCompare(it);

        // Unsigned, unlike the two counts above: a byte of 200 means 200 slots here, where a
        // signed read would give -56.
        int box = r.readUnsignedByte();
        me.arrItemBox = ItemRecord.readList(r, box, signedOptionCount: true);
        me.statusMe = Char.A_FALL;
        // The key contains the character's name, so the name must already be read.
        GameScr.isViewClanInvite = Rms.loadRMSInt(me.cName + "vci") >= 1;

        // Each pair takes 4 bytes, and the same index in idHead and idAvatar belongs together.
        int pairs = r.readShort();
        r.checkCount(Math.Max(0, pairs), 4);
        Char.idHead = new short[Math.Max(0, pairs)];
        Char.idAvatar = new short[Math.Max(0, pairs)];
        for (int i = 0; i < pairs; i++)
        {
            Char.idHead[i] = r.readShort();
            Char.idAvatar[i] = r.readShort();
        }
        charPartIds = [new short[3], new short[3], new short[3]];
        // The three parts are read even when the gender is out of range, which keeps the following
        // fields aligned.
        var parts = new short[] { r.readShort(), r.readShort(), r.readShort() };
        if (me.cgender is >= 0 and < 3) charPartIds[me.cgender] = parts;

        me.isNhapThe = r.readSByte() == 1;
        // Local milliseconds minus the sent seconds: a clock at 10,500 and a sent value of 10 give
        // 500.
        GameScr.deltaTime = Now() - r.readInt() * 1000L;
        int newMember = r.readSByte();
        GameScr.isNewMember = newMember;
        me.isTichXanh = newMember == 1;
        // These calls run before the last three fields are read, so idAuraEff, idEff_Set_Item and
        // idHat still hold their earlier values here.
        Service.gI().updateCaption(me.cgender);
        Service.gI().androidPack();
        me.idAuraEff = r.readShort();
        me.idEff_Set_Item = r.readSByte();
        me.idHat = r.readShort();
        GameScr.loadSkillShortcut();
    }
}
