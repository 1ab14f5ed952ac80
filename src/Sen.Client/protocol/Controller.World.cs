/*
 * Applies server messages about the game world to the client's state: travel and zones,
 * characters, monsters, combat marks, currencies and treasure draws. Each handler reads its fields
 * from the message in the order they arrive, so the sequence of reads is the format and moving one
 * shifts what follows. Characters and monsters are looked up by id or index with findChar,
 * findCharInMap or mobAt, which may give null, and the part of the update that needs them is then
 * skipped. Results go into shared state such as Char.myCharz(), GameScr and Teleport.vTeleport, or
 * to the screen through UiHooks. List sizes pass through checkCount before the array or loop that
 * depends on them.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>A ship bringing a character into the map (or taking it away).</summary>
public sealed class Teleport(int x, int y, int headId, int dir, int type, bool isMe, int planet)
{
    /// <summary>
    /// Shared list of ships: onTeleport adds departures to it with type 0 and onPlayerAdd adds
    /// arrivals with type 1.
    /// </summary>
    public static readonly List<Teleport> vTeleport = [];
    /// <summary>
    /// id is not a constructor argument: ships of other characters set it with an initializer,
    /// while the player's own ship leaves it 0 and is told apart by isMe.
    /// </summary>
    public int x = x, y = y, headId = headId, dir = dir, type = type, planet = planet, id;
    public bool isMe = isMe;

    public static void addTeleport(Teleport t) => vTeleport.Add(t);
}

public sealed partial class Controller
{
    // ---- map, zone and travel ----

    internal static void onTeleport(Message msg)
    {
        // Kind 0 is ignored, 1 and 3 launch a ship, and 2 hides the character without one. The
        // player's own character takes the first branch; others must be on the map.
        var r = msg.reader();
        int id = r.readInt();
        int kind = r.readUnsignedByte();
        if (kind == 0) return;
        var me = Char.myCharz();
        if (id == me.charID)
        {
            // Set for the player's own character on any nonzero kind. The lock starts at 500
            // ticks, and kind 2 shortens it to 50 below.
            isStopReadMessage = true;
            GameScr.lockTick = 500;
            if (kind == 1 || kind == 3)
            {
                // The last argument picks the planet: kind 1 passes the character's cgender, kind
                // 3 passes 3 itself. With cgender 2, kind 1 gives planet 2.
                Teleport.addTeleport(new Teleport(me.cx, me.cy, me.head, me.cdir, 0, true, kind == 1 ? me.cgender : kind));
            }
            else if (kind == 2)
            {
                GameScr.lockTick = 50;
                me.isHide = true;
            }
            return;
        }
        var c = GameScr.findCharInMap(id);
        if (c == null) return;
        if (kind == 1 || kind == 3)
        {
            // onPlayerRemove leaves characters with this flag in the list, so a removal message
            // does not take the character away while the flag is set.
            c.isUsePlane = true;
            Teleport.addTeleport(new Teleport(c.cx, c.cy, c.head, c.cdir, 0, false, kind == 1 ? c.cgender : kind) { id = id });
        }
        else if (kind == 2)
        {
            c.isHide = true;
        }
    }

    internal static void onMapTransport(Message msg)
    {
        var r = msg.reader();
        int n = r.readSByte();
        // The second argument is the smallest size of one entry in bytes: two strings, each with a
        // two-byte length, make 4.
        r.checkCount(n, 4);
        var maps = new string[n];
        var planets = new string[n];
        for (int i = 0; i < n; i++)
        {
            maps[i] = r.readUTF();
            planets[i] = r.readUTF();
        }
        AutoTravel.ShowPanelMapTrans(maps, planets);
    }

    /// <summary>The zone list arrived; the zone panel opens only when the user asked for it.</summary>
    public static bool userOpenZones;

    internal static void onOpenUiZone(Message msg)
    {
        var r = msg.reader();
        int n = r.readSByte();
        // Five single bytes are the least a zone takes; the rank block is optional and so not
        // counted.
        r.checkCount(n, 5);
        var z = new ZoneInfo[n];
        for (int i = 0; i < n; i++)
        {
            // Initializers run in the order written, so these four assignments must stay in wire
            // order.
            var e = new ZoneInfo { zone = r.readSByte(), load = r.readSByte(), numPlayer = r.readSByte(), maxPlayer = r.readSByte() };
            // Only a marker of 1 is followed by the two ranked names; otherwise the rank fields
            // keep their defaults and the next zone starts at once.
            if (r.readSByte() == 1)
            {
                e.rankName1 = r.readUTF();
                e.rank1 = r.readInt();
                e.rankName2 = r.readUTF();
                e.rank2 = r.readInt();
            }
            z[i] = e;
        }
        GameScr.zones = z;
        // The stored list is refreshed by each message, but the flag works once: it is cleared
        // before the panel opens, so a later list that nobody asked for only updates the data.
        if (userOpenZones)
        {
            userOpenZones = false;
            Panel.openZones(z);
        }
    }

    internal static void onTransport(Message msg)
    {
        var r = msg.reader();
        int time = r.readShort();
        int type = r.readSByte();
        UiHooks.feat("transport", (time, type));
        UiHooks.screen("transport");
    }

    internal static void onReturnPointMap(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        short x = r.readShort(), y = r.readShort();
        var c = findChar(id);
        if (c == null) return;
        // The message carries no HP or MP, so both are refilled from the maximums the client
        // already holds, before the character is brought back to life at the new position.
        c.applyServerHp(c.cHPFull, c.cHPFull);
        c.cMP = c.cMPFull;
        c.cx = x;
        c.cy = y;
        c.liveFromDead();
    }

    internal static void onMoveFast(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        short x = r.readShort(), y = r.readShort();
        int target = r.readInt();
        var c = findChar(id);
        // The moving character only gets the destination recorded in moveFast, while the target
        // below is placed there at once. Either may be missing without stopping the other.
        if (c != null) c.moveFast = [0, x, y];
        var t = findChar(target);
        if (t != null)
        {
            t.cx = x;
            t.cy = y;
        }
    }

    internal static void onSetPos(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        short x = r.readShort(), y = r.readShort();
        int kind = r.readSByte();
        var c = findChar(id);
        if (c == null) return;
        // Kind 0 shows effect 60 and any other kind 173. The effect is attached to the character
        // rather than to coordinates, and is added before the position changes.
        ServerEffect.addServerEffect(kind == 0 ? 60 : 173, c, 1);
        c.setPos(x, y, kind);
    }

    /// <summary>
    /// The first constant is compared with the type byte and the rest with the sub byte after it,
    /// which is why two of them can both be 0. Sub 3 has no case and is ignored.
    /// </summary>
    public const sbyte PHUBAN_TYPE_CHIENTRUONGLAMTINH = 0, PHUBAN_START = 0, PHUBAN_UPDATE_POINT = 1, PHUBAN_END = 2,
        PHUBAN_LIFE = 4, PHUBAN_INFO = 5;

    internal static void phuban_Info(Message msg)
    {
        var r = msg.reader();
        if (r.readSByte() != PHUBAN_TYPE_CHIENTRUONGLAMTINH) return;
        int sub = r.readSByte();
        // Taken before the switch, so it is the match already in progress, or null if none has
        // started. Updates without a match are read and dropped.
        var p = GameScr.phuBan;
        switch (sub)
        {
            case PHUBAN_START:
                GameScr.phuBan = new InfoPhuBan
                {
                    id = r.readShort(), name1 = r.readUTF(), name2 = r.readUTF(), maxPoint = r.readInt(), time = r.readShort(),
                    maxLife = r.readSByte(),
                };
                // The start message sends only the maximum, so both sides begin with full lives.
                GameScr.phuBan.life1 = GameScr.phuBan.life2 = GameScr.phuBan.maxLife;
                break;
            case PHUBAN_UPDATE_POINT:
                int p1 = r.readInt(), p2 = r.readInt();
                if (p != null) { p.point1 = p1; p.point2 = p2; }
                break;
            case PHUBAN_END:
                int result = r.readSByte();
                GameScr.phubanEnd(result == 1);
                break;
            case PHUBAN_LIFE:
                int l1 = r.readSByte(), l2 = r.readSByte();
                if (p != null) { p.life1 = l1; p.life2 = l2; }
                break;
            case PHUBAN_INFO:
                short time = r.readShort();
                if (p != null) p.time = time;
                break;
        }
    }

    // ---- characters ----

    /// <summary>The character record shared by PLAYER_ADD and PLAYER_LOAD_ALL. Throws on a class out of range.</summary>
    public static void readCharInfo(Char c, Message msg)
    {
        // The caller must already have read what precedes the record, as onPlayerAdd does with the
        // character and clan ids. Fields are written into c as they are read.
        var r = msg.reader();
        c.clevel = r.readSByte();
        c.isInvisiblez = r.readBool();
        c.cTypePk = r.readSByte();
        int cls = r.readSByte();
        var classes = GameScr.nClasss;
        // An empty class table means the upper bound cannot be checked: any non-negative class
        // passes and nClass becomes null. With 5 classes loaded, 0 to 4 are accepted and 5 throws.
        if (cls < 0 || (classes.Length > 0 && cls >= classes.Length)) throw new ReadException("class out of range " + cls);
        c.nClass = cls < classes.Length ? classes[cls] : null;
        c.cgender = r.readSByte();
        c.head = r.readShort();
        c.cName = r.readUTF();
        c.cHP = msg.readLong();
        c.dHP = c.cHP;
        c.cHPFull = msg.readLong();
        // Zero HP is the only sign of death in this record, so the state is derived from it here.
        if (c.cHP == 0) c.statusMe = Char.A_DEAD;
        c.body = r.readShort();
        c.leg = r.readShort();
        c.bag = r.readUnsignedByte();
        c.isShadown = true;
        // This byte is not used but must be consumed, or the coordinates after it would be read
        // one byte early.
        r.readSByte();
        c.cx = r.readShort();
        c.cy = r.readShort();
        c.eff5BuffHp = r.readShort();
        c.eff5BuffMp = r.readShort();
        int effects = r.readSByte();
        // One effect takes 1 + 4 + 4 + 2 = 11 bytes: template, start, length and param.
        r.checkCount(effects, 11);
        for (int i = 0; i < effects; i++)
        {
            int template = r.readSByte();
            int start = r.readInt();
            int length = r.readInt();
            short param = r.readShort();
            c.vEff.Add(new EffectChar(template, start, length, param));
        }
    }

    internal static void onPlayerAdd(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        int clanId = r.readInt();
        // A character already on the map is updated in place, so a repeated add does not create a
        // second entry and references to the object stay valid.
        var existing = GameScr.findCharInMap(id);
        var c = existing ?? new Char();
        c.charID = id;
        c.clanID = clanId;
        // The clan ids -100 and -2 double as markers for these two flags; the value is still
        // stored in clanID unchanged.
        c.isTitan = clanId == -100;
        c.isCopy = clanId == -2;
        readCharInfo(c, msg);
        int appear = r.readSByte();
        c.isBeast = r.readSByte();
        short mount = r.readShort();
        c.cFlag = r.readSByte();
        c.isNhapThe = r.readSByte() == 1;
        c.idAuraEff = r.readShort();
        c.idEff_Set_Item = r.readSByte();
        c.idHat = r.readShort();
        c.isTichXanh = r.readSByte() == 1;
        applyMount(c, mount);
        // Runs after readCharInfo because it depends on the cy read there. Appear 1 or from 3 up
        // brings a ship only when the character is at height 10 or less; 1 uses cgender as the
        // planet, and 3 passes planet 3. Appear 2 calls show() at the end instead, and 0 does
        // neither.
        if ((appear == 1 || appear >= 3) && c.cy <= 10)
        {
            c.isTeleport = true;
            Teleport.addTeleport(new Teleport(c.cx, c.cy, c.head, c.cdir, 1, false, appear == 1 ? c.cgender : appear) { id = id });
        }
        // A companion monster carries its owner's character id as mobId. One already in the list
        // is tied to the owner here and placed 40 above.
        foreach (var m in GameScr.vMob)
        {
            if (m.isMobMe && m.mobId == id)
            {
                c.mobMe = m;
                m.x = c.cx;
                m.y = c.cy - 40;
            }
        }
        // A new character joins the list only after the whole message has been read, so an
        // exception in readCharInfo leaves the list unchanged.
        if (existing == null) GameScr.vCharInMap.Add(c);
        if (appear == 2) c.show();
    }

    internal static void applyMount(Char c, short mount)
    {
        // All five fields are rewritten, so a mount of -1 clears the flags of the previous one. An
        // id below Char.ID_NEW_MOUNT leaves idMount at -1 even though isHaveMount is true, so test
        // the flag, not the id, to learn whether there is a mount.
        c.isHaveMount = mount != -1;
        c.isMountVip = mount is >= 349 and <= 351;
        c.isEventMount = mount == 396;
        c.isSpeacialMount = mount == 532;
        c.idMount = mount >= Char.ID_NEW_MOUNT ? mount : (short)-1;
    }

    internal static void onPlayerRemove(Message msg)
    {
        int id = msg.reader().readInt();
        var c = GameScr.findCharInMap(id);
        if (c == null || c.isUsePlane) return;
        GameScr.vCharInMap.Remove(c);
        if (!c.isInvisiblez) ServerEffect.addServerEffect(60, c.cx, c.cy, 1);
    }

    internal static void onPlayerMove(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        var c = GameScr.findCharInMap(id);
        if (c == null) return;
        short x = r.readShort(), y = r.readShort();
        // Single moves go through moveTo, unlike onRequestPlayers, which writes the coordinates
        // directly.
        c.moveTo(x, y, 0);
        c.lastUpdateTime = Now();
    }

    internal static void onRequestPlayers(Message msg)
    {
        var r = msg.reader();
        int n = r.readSByte();
        r.checkCount(n, 12);
        for (int i = 0; i < n; i++)
        {
            int id = r.readInt();
            short x = r.readShort(), y = r.readShort();
            long hp = msg.readLong();
            var c = GameScr.findCharInMap(id);
            // The check comes after all of the entry's fields are read; skipping earlier would
            // leave the reader in the middle of this entry for the next round.
            if (c == null) continue;
            c.cx = x;
            c.cy = y;
            c.applyServerHp(hp, c.cHPFull);
            // Copied after applyServerHp so that the shown HP matches the new value at once.
            c.cHPShow = c.cHP;
            c.lastUpdateTime = Now();
        }
    }

    internal static void onUpdateAchievement(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        me.countKill = r.readUnsignedShort();
        me.countKillMax = r.readUnsignedShort();
    }

    internal static void onChatMap(Message msg)
    {
        var r = msg.reader();
        int id = r.readInt();
        string text = r.readUTF();
        var c = findChar(id);
        // If the speaker is not found there is no bubble, but the text still goes into the
        // history, with a null name.
        c?.addInfo(text);
        ChatHistory.add(c?.cName, text);
    }

    internal static void onPlayerUpExp(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        long amount = msg.readLong();
        var me = Char.myCharz();
        // Kind 0 raises cPower, 1 raises cTiemNang and 2 raises both by the same amount. The level
        // percentage is recomputed only when cPower changes.
        if (kind == 0 || kind == 2)
        {
            me.cPower += amount;
            me.applyCharLevelPercent();
        }
        if (kind == 1 || kind == 2) me.cTiemNang += amount;
        // No text floats up while cTypePk is 3. A negative amount brings its own minus sign, so
        // only a positive one gets a prefix.
        if (me.cTypePk != 3) UiHooks.fly(amount > 0 ? "+" + amount : amount.ToString(System.Globalization.CultureInfo.InvariantCulture), me.cx, me.cy - me.ch, 2);
    }

    internal static void onMeChangeCoin(Message msg)
    {
        int amount = msg.reader().readInt();
        var me = Char.myCharz();
        // The amount moves from yen to xu: 100 adds 100 to xu and takes 100 from yen, and a
        // negative amount goes the other way. xuStr is stored text and must be rebuilt after each
        // change of xu.
        me.xu += amount;
        me.yen -= amount;
        me.xuStr = NumberText.getMoneys(me.xu);
        UiHooks.fly(signed(amount), me.cx, me.cy - me.ch, 2);
    }

    internal static void onMeUpCoinLock(Message msg)
    {
        int amount = msg.reader().readInt();
        var me = Char.myCharz();
        // Only yen changes, so none of the stored money strings needs rebuilding.
        me.yen += amount;
        UiHooks.fly(signed(amount), me.cx, me.cy - me.ch, 2);
    }

    internal static void onMeUpCoinBag(Message msg)
    {
        int amount = msg.reader().readInt();
        var me = Char.myCharz();
        me.xu += amount;
        me.xuStr = NumberText.getMoneys(me.xu);
        UiHooks.fly(signed(amount), me.cx, me.cy - me.ch, 2);
    }

    /// <summary>
    /// Gives "+5" for 5, "-5" for -5 and "0" for 0. The invariant culture keeps the minus sign the
    /// same on each system.
    /// </summary>
    private static string signed(long v) => (v > 0 ? "+" : "") + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void onItemBuy(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        // These are new totals, not differences, so they replace the balances outright.
        me.xu = r.readLong();
        me.luong = msg.readLong();
        me.luongKhoa = msg.readLong();
        updateMoneyStrings(me);
        UiHooks.close();
    }

    internal static void updateMoneyStrings(Char me)
    {
        // The strings are not tied to the numbers, so call this after writing any of the three
        // balances.
        me.xuStr = NumberText.getMoneys(me.xu);
        me.luongStr = NumberText.getMoneys(me.luong);
        me.luongKhoaStr = NumberText.getMoneys(me.luongKhoa);
    }

    internal static void onMeLoadPoint(Message msg)
    {
        var r = msg.reader();
        var me = Char.myCharz();
        // A fixed set of fields comes first, then up to two optional tails recognised by how many
        // bytes remain.
        me.cHPGoc = msg.readLong();
        me.cMPGoc = msg.readLong();
        me.cDamGoc = msg.readLong();
        me.cHPFull = msg.readLong();
        me.cMPFull = msg.readLong();
        // The maximum must be stored first, since it is passed along with the current HP.
        me.applyServerHp(msg.readLong(), me.cHPFull);
        me.cMP = msg.readLong();
        me.cspeed = r.readSByte();
        me.hpFrom1000TiemNang = r.readSByte();
        me.mpFrom1000TiemNang = r.readSByte();
        me.damFrom1000TiemNang = r.readSByte();
        me.cDamFull = msg.readLong();
        me.cDefull = msg.readLong();
        me.cCriticalFull = r.readSByte();
        me.cTiemNang = r.readLong();
        me.expForOneAdd = r.readShort();
        me.cDefGoc = r.readShort();
        me.cCriticalGoc = r.readSByte();
        // The wide block needs 82 bytes: two marker bytes and ten 8-byte values, 2 + 80. With 81
        // or fewer left it cannot be there. A field added to the block must raise this limit.
        if (r.available() > 81)
        {
            int mark = r.posRead;
            // When both marker bytes match, the values below overwrite those read earlier in the
            // method. The second byte is read only if the first matches.
            if (r.readUnsignedByte() == 0x4C && r.readSByte() == 1)
            {
                me.cHPGoc = r.readLong();
                me.cMPGoc = r.readLong();
                me.cDamGoc = r.readLong();
                me.cHPFull = r.readLong();
                me.cMPFull = r.readLong();
                me.applyServerHp(r.readLong(), me.cHPFull);
                me.cMP = r.readLong();
                me.cDamFull = r.readLong();
                me.cDefull = r.readLong();
                me.cDefGoc = r.readLong();
            }
            else
            {
                // The bytes were not the marker, so the position goes back, whether one or two
                // were consumed, and the next block reads them as its own data.
                r.posRead = mark;
            }
        }
        // Seven 4-byte integers and four one-byte flags make 32 bytes. With fewer left, these
        // fields keep their earlier values.
        if (r.available() >= 7 * 4 + 4)
        {
            me.tlDef = r.readInt();
            me.tlPst = r.readInt();
            me.tlNeDon = r.readInt();
            me.tlHutHp = r.readInt();
            me.tlHutMp = r.readInt();
            me.tileGiamChoi = r.readInt();
            me.timeGiamChoi = r.readInt();
            me.khangChoi = r.readBool();
            me.isKhongLanh = r.readBool();
            me.wearingVoHinh = r.readBool();
            me.teleport = r.readBool();
        }
        UiHooks.wait();
    }

    internal static void onUpdateCaption(Message msg)
    {
        var r = msg.reader();
        int n = r.readSByte();
        r.checkCount(n, 2);
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = r.readUTF();
        Char.myCharz().strLevel = s;
        Log.Debug("---   xong  level caption cmd : " + msg.command);
    }

    internal static void onResetPoint(Message msg)
    {
        var r = msg.reader();
        short x = r.readShort(), y = r.readShort();
        Char.isLockKey = false;
        Char.myCharz().setResetPoint(x, y);
        Log.Debug("Controler RESET_POINT  " + Char.isLockKey);
    }

    internal static void onUpdateBody(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var c = findChar(r.readInt());
        if (c == null) return;
        // Kind -1 takes the mask off and ends here: no part ids are read, and head, body and leg
        // stay as they are.
        if (kind == -1)
        {
            c.isMask = false;
            c.isBeast = 0;
            return;
        }
        short head = r.readShort(), body = r.readShort(), leg = r.readShort();
        sbyte form = r.readSByte();
        c.isMask = true;
        c.isBeast = form;
        // For the player's own character a nonzero form ends the waiting state and releases the
        // movement lock; form 0 leaves both alone.
        if (c.isMe() && form != 0)
        {
            c.isWaitBeast = false;
            c.isLockMove = false;
        }
        // A part id of -1 means keep the current part.
        if (head != -1) c.head = head;
        if (body != -1) c.body = body;
        if (leg != -1) c.leg = leg;
        // The aura is an optional tail of kind 1, read only if the two bytes of a short are still
        // there.
        if (kind == 1 && r.available() > 1) c.idAuraEff = r.readShort();
    }

    internal static void onFusion(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var c = findChar(r.readInt());
        c?.setFusion(kind);
    }

    internal static void onNpcChat(Message msg)
    {
        var r = msg.reader();
        short id = r.readShort();
        string text = r.readUTF();
        GameScr.findNPCInMap(id)?.addInfo(text);
    }

    internal static void onStatusPet(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        int kind = r.readSByte();
        // Any kind but 1 removes the following pet, and nothing more is read.
        if (kind != 1)
        {
            if (c != null) c.petFollow = null;
            return;
        }
        var pet = new PetFollow { smallId = r.readShort() };
        int frames = r.readSByte();
        // This byte only tells whether frame data follows; the number of frames is the next byte.
        // Without it the pet keeps its default frames and size.
        if (frames > 0)
        {
            int n = r.readSByte();
            r.checkCount(n);
            pet.frames = new sbyte[n];
            for (int i = 0; i < n; i++) pet.frames[i] = r.readSByte();
            pet.w = r.readShort();
            pet.h = r.readShort();
        }
        if (c != null) c.petFollow = pet;
    }

    internal static void onChangeModBody(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        // Kind 0 restores -1, meaning no changed body; kind 1 reads a new id; other kinds change
        // nothing.
        if (kind == 0) m.changedBodyId = -1;
        else if (kind == 1) m.changedBodyId = r.readShort();
    }

    // ---- monsters and NPCs ----

    internal static void onNpcChange(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        // A monster already in this state is skipped, so a repeated message does not add a second
        // item. Otherwise the monster vanishes and an item takes its place, built from both the
        // monster's position and the one in the message.
        if (m == null || m.status == Mob.MA_INHELL) return;
        short id = r.readShort(), template = r.readShort(), x = r.readShort(), y = r.readShort();
        m.status = Mob.MA_INHELL;
        ServerEffect.addServerEffect(60, m.x, m.y, 1);
        GameScr.vItemMap.Add(new ItemMap(id, template, m.x, m.y, x, y));
    }

    internal static void onNpcBoss(Message msg)
    {
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        m.levelBoss = r.readSByte();
        // The look, 0, 1 or 2, is drawn locally and is not part of the message.
        if (m.levelBoss > 0) m.bossLook = Random.Shared.Next(3);
    }

    internal static void onMobFlag(Message msg, Action<Mob, bool> set)
    {
        // Shared by several commands that send a monster index and a flag: the caller passes the
        // setter, and msg.command singles out the ice flag, which shows an effect when it is
        // switched off.
        var r = msg.reader();
        var m = mobAt(r.readUnsignedByte());
        if (m == null) return;
        bool v = r.readBool();
        set(m, v);
        if (msg.command == Cmd.NPC_IS_ICE && !v) ServerEffect.addServerEffect(77, m.x, m.y - 9, 1);
    }

    internal static void onNpcAddRemove(Message msg)
    {
        var r = msg.reader();
        int template = r.readSByte();
        int show = r.readSByte();
        // The id is a template, so each NPC built from it is changed, not just the first. Show 0
        // hides them and any other value reveals them.
        foreach (var n in GameScr.vNpc)
            if (n.templateId == template) n.isHide = show == 0;
    }

    internal static void onDuaHau(Message msg)
    {
        var r = msg.reader();
        var npc = GameScr.findNPCInMap(r.readShort());
        int n = r.readSByte();
        r.checkCount(n, 2);
        var v = new int[n];
        for (int i = 0; i < n; i++) v[i] = r.readShort();
        int status = r.readSByte();
        int time = r.readInt();
        if (npc == null) return;
        npc.duahau = v;
        npc.setStatus(status, time);
    }

    internal static void onMobMeUpdate(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        // The owner may be null, so each case checks it for itself. Kind 0 creates the companion,
        // 1 to 5 deal with its attacks, 6 and 7 end it.
        var owner = findChar(r.readInt());
        switch (kind)
        {
            case 0:
            {
                short template = r.readShort();
                long hp = msg.readLong();
                if (owner == null) return;
                // mobId takes the owner's character id, which is what onPlayerAdd looks for when
                // it ties a monster to its owner. The one HP value serves as both current and
                // maximum.
                var m = new Mob { isMobMe = true, mobId = owner.charID, templateId = template, x = owner.cx, y = owner.cy - 40 };
                m.applyServerHp(hp, hp);
                owner.mobMe = m;
                break;
            }
            case 1:
            {
                var target = mobAt(r.readSByte());
                if (owner?.mobMe != null && target != null) owner.mobMe.attackOtherMob(target);
                break;
            }
            case 2:
            {
                var target = findChar(r.readInt());
                long dam = msg.readLong();
                long hp = msg.readLong();
                if (target == null) return;
                // The target's HP is applied even if the owner or companion is unknown; only the
                // attack itself needs the companion.
                target.applyServerHp(hp, target.cHPFull);
                if (owner?.mobMe != null)
                {
                    owner.mobMe.dame = dam;
                    owner.mobMe.setAttack(target);
                }
                break;
            }
            case 3:
            case 5:
            {
                // Kind 5 has one extra byte, skipped here, and sends its two numbers in reverse.
                // For 900 then 100, kind 3 means 900 HP left and 100 damage, while kind 5 means
                // 100 HP left and 900 damage.
                if (kind == 5) r.readSByte();
                var target = mobAt(r.readInt());
                long a = msg.readLong();
                long b = msg.readLong();
                long hp = kind == 3 ? a : b;
                long dam = kind == 3 ? b : a;
                if (target == null) return;
                target.applyServerHp(hp, target.maxHp);
                if (dam > 0) UiHooks.fly("-" + dam, target.x, target.y - target.h, 0);
                break;
            }
            case 6:
                // Starts the death but keeps the companion attached; kind 7 is what detaches it.
                if (owner?.mobMe != null) owner.mobMe.startDie();
                break;
            case 7:
                if (owner != null) owner.mobMe = null;
                break;
        }
    }

    internal static void onSumonAttack(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        // Triggers the same attack as kind 1 of onMobMeUpdate, but the index is an unsigned byte
        // here and a signed one there.
        var m = mobAt(r.readUnsignedByte());
        if (c?.mobMe != null && m != null) c.mobMe.attackOtherMob(m);
    }

    internal static void onMobCapcha(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        // Kind 0 brings a picture and its key; any other kind ends the check and is handed on as
        // the outcome.
        if (kind == 0)
        {
            int len = r.readUnsignedShort();
            var picture = r.readBytes(len);
            string key = r.readUTF();
            MobCapcha.start(picture, key);
        }
        else
        {
            MobCapcha.end(kind);
        }
    }

    internal static void onTitan(Message msg)
    {
        int percent = msg.reader().readSByte();
        GameScr.tTitanEff = 0;
        GameScr.percentTitan = percent;
        // Besides being a percentage, the value is a signal: 100 and 101 each switch on a
        // different effect. This method does not switch either off.
        if (percent == 100) GameScr.titanEff = true;
        if (percent == 101) GameScr.npcTitanEff = true;
    }

    internal static void onAutoPlay(Message msg) => GameScr.canAutoPlay = msg.reader().readSByte() == 1;

    // ---- combat ----

    internal static void onUpdateCharMp(Message msg)
    {
        var r = msg.reader();
        var c = findChar(r.readInt());
        int p = r.readSByte();
        if (c != null) c.perCentMp = p;
    }

    /// <summary>The vendetta marks: characters I hunt, and the character hunting me.</summary>
    public static readonly HashSet<int> cuuSat = [];
    /// <summary>
    /// -1 means nobody is hunting the player.
    /// </summary>
    public static int meCuuSatBy = -1;

    internal static void onAddCuuSat(Message msg)
    {
        int id = msg.reader().readInt();
        cuuSat.Add(id);
        var c = findChar(id);
        // Falls back to the numeric id when the character cannot be found.
        UiHooks.info((c?.cName ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    internal static void onMeCuuSat(Message msg) => meCuuSatBy = msg.reader().readInt();

    internal static void onClearCuuSat(Message msg)
    {
        int id = msg.reader().readInt();
        cuuSat.Remove(id);
        // Cleared only if this same character was the hunter, so ending one vendetta does not
        // erase another's mark.
        if (meCuuSatBy == id) meCuuSatBy = -1;
    }

    internal static void onSpecialSkill(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        if (kind == 0)
        {
            short pic = r.readShort();
            string text = r.readUTF();
            UiHooks.feat("intrinsic", (pic, text));
            ModFunc.GI().CheckAutoIntrinsic(text);
        }
        else if (kind == 1)
        {
            int n = r.readSByte();
            // The smallest tab is an empty title, 2 bytes, plus its entry count, 1 byte. An entry
            // below needs at least 4: a short and a string length.
            r.checkCount(n, 3);
            var tabs = new (string title, (short pic, string text)[] entries)[n];
            for (int i = 0; i < n; i++)
            {
                string title = r.readUTF();
                int m = r.readSByte();
                r.checkCount(m, 4);
                var e = new (short, string)[m];
                // Tuple elements are evaluated left to right, so the picture is read before the
                // text.
                for (int j = 0; j < m; j++) e[j] = (r.readShort(), r.readUTF());
                tabs[i] = (title, e);
            }
            UiHooks.feat("intrinsicPanel", tabs);
        }
    }

    internal static void onPowerInfo(Message msg)
    {
        var r = msg.reader();
        // Arguments are evaluated left to right, so their order here is the order on the wire.
        GameScr.setPowerInfo(r.readUTF(), r.readShort(), r.readShort(), r.readShort());
    }

    internal static void onTheLuc(Message msg) => Char.myCharz().rank = msg.reader().readInt();

    internal static void onTreasureSpin(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        // These kinds share the same item list. Kind 1 is the result of a spin and ends after it;
        // 0 and 3 go on with a luck value and two icons, and are told apart by the flag given to
        // treasureList.
        if (kind is 0 or 3 or 1)
        {
            int n = msg.readInt3Byte();
            r.checkCount(n, 8);
            var items = new (int id, int color)[n];
            for (int i = 0; i < n; i++) items[i] = (msg.readInt3Byte(), msg.readInt3Byte());
            if (kind == 1)
            {
                GameScr.treasureResult(items);
                return;
            }
            int luck = msg.readInt3Byte(), icon1 = msg.readInt3Byte(), icon2 = msg.readInt3Byte();
            GameScr.treasureList(kind == 3, items, luck, icon1, icon2);
        }
    }
}
