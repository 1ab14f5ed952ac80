/*
 * Turns client actions into outbound messages and hands them to one of two network sessions. A
 * typical method creates a Message for its command, writes the payload fields in wire order and
 * ends in send, which uses the main session, or in sendRouted, which prefers the second session
 * while it is usable. Small helpers cover payloads of a single field and the commands whose first
 * byte is a sub-command. Both senders clean the message up afterwards, so a message serves for one
 * send. Fields carry no names, and several layouts depend on an action byte, so order, width and
 * conditions must match what the server reads.
 */
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>What the client says about itself in its description message (set by the shell at start).</summary>
public sealed class ClientDescription
{
    /// <summary>
    /// Used by setClientType unless a stored "clienttype" record overrides it; the second session
    /// starts from mSystem.clientType instead.
    /// </summary>
    public int typeClient = 4;
    /// <summary>
    /// Also part of the record key of a downloaded file: at zoom 2 the path a/b.png is stored under
    /// x2b.png.
    /// </summary>
    public int zoomLevel = 1;
    public int width = 640;
    public int height = 360;
    public bool isQwerty = true;
    public bool isTouch;
    public string platformName = "pc";
    public string version = "1.0.0";
}

/// <summary>
/// The single builder of outbound messages: one method per command of the catalogue, each writing exactly its payload.
/// The session is chosen per call (resource requests go to the second session while it is usable), never by switching
/// a shared field, so a send from a worker thread cannot land on the wrong session. Payloads are never logged.
/// </summary>
public sealed partial class Service
{
    /// <summary>The capability flags appended to the client string.</summary>
    public const string Capabilities = "|STAT64|MOB64|EQUIP13|GOLDWHEEL1";

    /// <summary>
    /// Null until gI is first called; setInstance can put another instance here or clear it.
    /// </summary>
    private static Service? instance;

    /// <summary>
    /// sendCheckController and sendCheckMap put wall-clock milliseconds in curCheckController and
    /// curCheckMap, which gives a starting point for timing the answers.
    /// </summary>
    public static long curCheckController, curCheckMap, logController, logMap;

    /// <summary>A resource request fell back to the main session; a second-session loss is then not fatal.</summary>
    public static volatile bool reciveFromMainSession;

    /// <summary>
    /// Read each time a description is built, so values must be set before setClientType or
    /// setClientType2 runs; later changes are not announced by themselves.
    /// </summary>
    public static ClientDescription client = new();

    /// <summary>The guest placeholder password sent with a registration that converts a guest account (a setting).</summary>
    public static string guestPlaceholderPassword = "a";

    /// <summary>The package text sent by <see cref="androidPack"/>; nothing is sent while it is empty.</summary>
    public static string android_pack = "";

    public int demGui;

    private readonly ISession _main;
    private readonly ISession _second;
    /// <summary>
    /// Evaluated again at each routed send, so the route follows the state of the second session at
    /// that moment.
    /// </summary>
    private readonly Func<bool> _secondUsable;

    /// <summary>
    /// Takes the sessions and the usability test from the caller. It leaves _ensureConnected null,
    /// since only gI sets that, so requestIcon on an instance built directly makes no attempt to
    /// connect.
    /// </summary>
    public Service(ISession main, ISession second, Func<bool> secondUsable)
    {
        _main = main;
        _second = second;
        _secondUsable = secondUsable;
    }

    /// <summary>Run before an icon request so the main session is there to fall back to (the real sessions only).</summary>
    private Action? _ensureConnected;

    /// <summary>The singleton over the two real sessions.</summary>
    public static Service gI() => instance ??= new Service(Session_ME.gI(), Session_ME2.gI(),
        () => Session_ME2.connected && !Session_ME2.connecting) { _ensureConnected = GameCanvas.connect };

    /// <summary>Replaces the singleton (tests, tools); null goes back to the real sessions on next use.</summary>
    public static void setInstance(Service? s) => instance = s;

    /// <summary>The main session, where every message goes unless routed.</summary>
    public ISession session => _main;

    /// <summary>
    /// Sends on the main session and cleans the message up even when sendMessage throws; the
    /// exception still reaches the caller. The message must not be used again after this call.
    /// </summary>
    private void send(Message m)
    {
        try
        {
            _main.sendMessage(m);
        }
        finally
        {
            m.cleanup();
        }
    }

    /// <summary>Resource requests: the second session when usable, else the main session.</summary>
    private void sendRouted(Message m, bool markFallback = false)
    {
        // The choice is made once and kept in a local, so the flag below and the send itself agree
        // even if the second session changes state in between.
        var target = _secondUsable() ? _second : _main;
        // The flag is raised only when the caller asks for it and the main session was really
        // chosen. Nothing in this class sets it back to false.
        if (ReferenceEquals(target, _main) && markFallback) reciveFromMainSession = true;
        try
        {
            target.sendMessage(m);
        }
        finally
        {
            m.cleanup();
        }
    }

    /// <summary>
    /// Starts a message whose first payload byte is the sub-command. The caller appends its fields
    /// after that byte and is responsible for sending the result.
    /// </summary>
    private static Message messageNotLogin(sbyte sub)
    {
        var m = new Message(Cmd.NOT_LOGIN);
        m.writer().writeByte(sub);
        return m;
    }

    /// <summary>
    /// Same shape as messageNotLogin, but under NOT_MAP. The command decides how the sub-command
    /// byte is understood, so a sub-command constant has to go through the helper of its own
    /// command.
    /// </summary>
    private static Message messageNotMap(sbyte sub)
    {
        var m = new Message(Cmd.NOT_MAP);
        m.writer().writeByte(sub);
        return m;
    }

    /// <summary>
    /// The SUB_COMMAND variant, used here for stored records, skill and potential points, the box
    /// and the player menu.
    /// </summary>
    private static Message messageSubCommand(sbyte sub)
    {
        var m = new Message(Cmd.SUB_COMMAND);
        m.writer().writeByte(sub);
        return m;
    }

    /// <summary>
    /// For requests where the command itself says everything and the payload stays empty.
    /// </summary>
    private void empty(sbyte cmd) => send(new Message(cmd));

    /// <summary>
    /// Takes an int so callers need no cast, but the field is one byte wide: a value that needs
    /// more than eight bits cannot arrive whole.
    /// </summary>
    private void oneByte(sbyte cmd, int v)
    {
        var m = new Message(cmd);
        m.writer().writeByte(v);
        send(m);
    }

    /// <summary>
    /// The two-byte counterpart of oneByte; ids that may outgrow 16 bits belong in oneInt.
    /// </summary>
    private void oneShort(sbyte cmd, int v)
    {
        var m = new Message(cmd);
        m.writer().writeShort(v);
        send(m);
    }

    private void oneInt(sbyte cmd, int v)
    {
        var m = new Message(cmd);
        m.writer().writeInt(v);
        send(m);
    }

    private void oneUtf(sbyte cmd, string s)
    {
        var m = new Message(cmd);
        m.writer().writeUTF(s);
        send(m);
    }

    private static long Now() => Host.Clock.WallMillis;

    // ---------------- session, login and entry ----------------

    /// <summary>The client description (NOT_LOGIN 2) on the main session.</summary>
    public void setClientType() => send(clientInfo(client.typeClient));

    /// <summary>The client description on the second session (client type from <see cref="mSystem.clientType"/>).</summary>
    public void setClientType2()
    {
        // Goes straight to the second session: sendRouted might pick the main one, which would
        // then receive this description in its place. The try and finally do the clean-up that
        // send does elsewhere.
        var m = clientInfo(mSystem.clientType);
        try
        {
            _second.sendMessage(m);
        }
        finally
        {
            m.cleanup();
        }
    }

    /// <summary>
    /// Builds the description for both sessions, so a change of layout here affects both. The type
    /// argument is only a default.
    /// </summary>
    private static Message clientInfo(int type)
    {
        int stored = Rms.loadRMSInt("clienttype");
        // A stored value of -1 counts as no override. With typeClient 4 and a stored 7, the
        // message carries 7.
        if (stored != -1) type = stored;
        var m = messageNotLogin(Cmd.CLIENT_INFO);
        var w = m.writer();
        w.writeByte(type);
        w.writeByte(client.zoomLevel);
        // A constant that holds its place in the layout; without it the width would be read one
        // byte too early.
        w.writeBoolean(false);
        w.writeInt(client.width);
        w.writeInt(client.height);
        w.writeBoolean(client.isQwerty);
        w.writeBoolean(client.isTouch);
        // With the default values this gives pc|1.0.0|STAT64|MOB64|EQUIP13|GOLDWHEEL1.
        // Capabilities brings its own leading bar, so none is added before it.
        w.writeUTF(client.platformName + "|" + client.version + Capabilities);
        var info = Resources.ReadBytes("/info");
        // The info block is optional and comes last, so leaving it out just ends the message after
        // the client string. Its length travels as a short, hence the limit of 32767 bytes.
        if (info != null && info.Length <= short.MaxValue)
        {
            w.writeShort(info.Length);
            w.writeUnsignedByte(info);
            Log.Debug("write " + info.Length + "|" + client.version);
        }
        return m;
    }

    public void androidPack()
    {
        if (string.IsNullOrEmpty(android_pack)) return;
        oneUtf(Cmd.ANDROID_PACK, android_pack);
    }

    /// <summary>
    /// Same payload as androidPack, but routed: it goes to the second session while that is usable,
    /// else to the main one without raising the fallback flag.
    /// </summary>
    public void androidPack2()
    {
        if (string.IsNullOrEmpty(android_pack)) return;
        var m = new Message(Cmd.ANDROID_PACK);
        m.writer().writeUTF(android_pack);
        sendRouted(m);
    }

    /// <summary>
    /// The three strings come before the type byte. The server can tell them apart only by
    /// position, so their order is part of the protocol.
    /// </summary>
    public void login(string username, string pass, string version, sbyte type)
    {
        var m = messageNotLogin(Cmd.LOGIN);
        var w = m.writer();
        w.writeUTF(username);
        w.writeUTF(pass);
        w.writeUTF(version);
        w.writeByte(type);
        send(m);
    }

    public void requestRegister(string username, string pass, string? usernameAo, string? passAo, string version)
    {
        var m = messageNotLogin(Cmd.REGISTER);
        var w = m.writer();
        w.writeUTF(username);
        w.writeUTF(pass);
        // The guest pair is added only when a guest name is given. Without one the payload ends
        // after the password, and its length is what separates the two forms.
        if (!string.IsNullOrEmpty(usernameAo))
        {
            w.writeUTF(usernameAo);
            w.writeUTF(guestPlaceholderPassword);
        }
        send(m);
    }

    /// <summary>
    /// LOGIN2 is a command of its own and not a NOT_LOGIN sub-command, so the payload starts
    /// directly with the user name, followed by a fixed byte 1.
    /// </summary>
    public void login2(string user)
    {
        var m = new Message(Cmd.LOGIN2);
        m.writer().writeUTF(user);
        m.writer().writeByte(1);
        send(m);
    }

    /// <summary>
    /// The character is chosen by name alone; no id goes with it.
    /// </summary>
    public void selectCharToPlay(string charname)
    {
        var m = messageNotMap(Cmd.SELECT_PLAYER);
        m.writer().writeUTF(charname);
        send(m);
    }

    public void createChar(string name, int gender, int hair)
    {
        var m = messageNotMap(Cmd.CREATE_PLAYER);
        var w = m.writer();
        w.writeUTF(name);
        w.writeByte(gender);
        w.writeByte(hair);
        send(m);
    }

    public void finishUpdate() => empty(Cmd.FINISH_UPDATE);

    /// <summary>
    /// Shares its command with the form without arguments; the two differ only in whether a
    /// four-byte player id follows.
    /// </summary>
    public void finishUpdate(int playerID) => oneInt(Cmd.FINISH_UPDATE, playerID);

    public void clientOk() => send(messageNotMap(Cmd.CLIENT_OK));

    /// <summary>
    /// Like the three requests after it, this one prefers the second session. markFallback stays
    /// false, so falling back to the main session leaves reciveFromMainSession as it was.
    /// </summary>
    public void updateData() => sendRouted(new Message(Cmd.UPDATE_DATA));

    public void updateMap() => sendRouted(messageNotMap(Cmd.UPDATE_MAP));

    public void updateSkill() => sendRouted(messageNotMap(Cmd.UPDATE_SKILL));

    public void updateItem() => sendRouted(messageNotMap(Cmd.UPDATE_ITEM));

    public void updateCaption(int gender) => oneByte(Cmd.UPDATE_CAPTION, gender);

    /// <summary>Resource download: 1 asks for the file list, 2 requests the listed files, 3 acknowledges the end.</summary>
    public void getResource(int action, IReadOnlyList<int>? vResourceIndex = null)
    {
        var m = new Message(Cmd.GET_IMAGE_SOURCE);
        var w = m.writer();
        w.writeByte(action);
        // The list is written only for action 2 and only when given: a count, then one short per
        // index. ResourceDownload calls getResource(2) without a list, which sends the action byte
        // alone.
        if (action == 2 && vResourceIndex != null)
        {
            w.writeShort(vResourceIndex.Count);
            foreach (var i in vResourceIndex) w.writeShort(i);
        }
        // markFallback records in reciveFromMainSession that the download now depends on the main
        // session.
        sendRouted(m, markFallback: true);
    }

    public void imageSource(IReadOnlyList<string> vID)
    {
        ArgumentNullException.ThrowIfNull(vID);
        var m = new Message(Cmd.GET_IMAGE_SOURCE2);
        var w = m.writer();
        // The count comes first because the strings vary in length. An empty list still sends a
        // message, with count 0.
        w.writeShort(vID.Count);
        foreach (var s in vID) w.writeUTF(s);
        sendRouted(m, markFallback: true);
    }

    public void sendCheckController()
    {
        // Taken before the send, so the measured time includes the sending itself.
        curCheckController = Now();
        empty(Cmd.CHECK_CONTROLLER);
    }

    public void sendCheckMap()
    {
        curCheckMap = Now();
        empty(Cmd.CHECK_MAP);
    }

    /// <summary>The answer to a SERVER_DATA load request; (1, -1, null) says the record is not there.</summary>
    public void sendServerData(int action, int id, sbyte[]? data)
    {
        var m = new Message(Cmd.SERVER_DATA);
        var w = m.writer();
        w.writeByte(action);
        // Only action 1 has an id field; for other actions the data length, if any, follows the
        // action byte directly.
        if (action == 1) w.writeInt(id);
        // Null data leaves out the length as well, so the "not there" answer is just the action 1
        // and the id -1. An empty array is different: it writes a length of 0.
        if (data != null)
        {
            // The length field is a short, so a record above 32767 bytes cannot be described. It
            // is logged by id and size, and nothing is sent.
            if (data.Length > short.MaxValue)
            {
                Log.Warn("server record " + id + " too long to send: " + data.Length);
                return;
            }
            w.writeShort(data.Length);
            w.write(data);
        }
        send(m);
    }

    /// <summary>
    /// The length is an int here, unlike in sendServerData, so the 32767-byte limit does not apply
    /// to this message.
    /// </summary>
    public void saveRms(string key, sbyte[] data)
    {
        var m = messageSubCommand(Cmd.SAVE_RMS);
        var w = m.writer();
        w.writeUTF(key);
        w.writeInt(data.Length);
        w.write(data);
        send(m);
    }

    /// <summary>
    /// Only asks for the record by key; this method returns nothing and does not wait for the
    /// value.
    /// </summary>
    public void loadRMS(string key)
    {
        var m = messageSubCommand(Cmd.LOAD_RMS);
        m.writer().writeUTF(key);
        send(m);
    }

    public void changeOnKeyScr(sbyte[] skill)
    {
        var m = new Message(Cmd.CHANGE_ONSKILL);
        // No count precedes the bytes, so the number of entries shows only in the payload length.
        foreach (var b in skill) m.writer().writeByte(b);
        send(m);
    }

    public void sendClientInput(IReadOnlyList<string> t)
    {
        var m = new Message(Cmd.CLIENT_INPUT);
        var w = m.writer();
        // The count takes one byte, and the texts follow in list order, which is all that links a
        // text to its input field.
        w.writeByte(t.Count);
        foreach (var s in t) w.writeUTF(s);
        send(m);
    }

    public void charInfo(string day, string month, string year, string address, string cmnd, string dayCmnd,
        string noiCapCmnd, string sdt, string name)
    {
        var m = new Message(Cmd.USER_INFO);
        var w = m.writer();
        // The array order is the wire order. There is no count and no field name, so swapping two
        // entries would still send nine valid strings but put values in the wrong fields.
        foreach (var s in new[] { day, month, year, address, cmnd, dayCmnd, noiCapCmnd, sdt, name }) w.writeUTF(s);
        send(m);
    }

    public void sendDelAcc() => empty(Cmd.DEL_ACC);

    public void sendCardInfo(string NAP, string PIN)
    {
        var m = messageNotMap(Cmd.INPUT_CARD);
        m.writer().writeUTF(NAP);
        m.writer().writeUTF(PIN);
        send(m);
    }

    /// <summary>
    /// Writes the numbers as ints in argument order after the sub-command. The position gives each
    /// its meaning, which is why updateActive passes the old number before the new one.
    /// </summary>
    private void pin(sbyte sub, params int[] pins)
    {
        var m = messageNotMap(sub);
        foreach (var p in pins) m.writer().writeInt(p);
        send(m);
    }

    public void activeAccProtect(int pass) => pin(Cmd.ME_ACTIVE, pass);

    public void updateActive(int passOld, int passNew) => pin(Cmd.ME_UPDATE_ACTIVE, passOld, passNew);

    public void openLockAccProtect(int pass2) => pin(Cmd.ME_OPEN_LOCK, pass2);

    public void clearAccProtect(int pass) => pin(Cmd.ME_CLEAR_LOCK, pass);

    /// <summary>
    /// Has a command of its own, so unlike the protection calls above it writes no sub-command
    /// byte.
    /// </summary>
    public void setLockInventory(int pass) => oneInt(Cmd.LOCK_INVENTORY, pass);

    /// <summary>
    /// The wire order is id first and then name, the reverse of the parameters.
    /// </summary>
    public void changeName(string name, int id)
    {
        var m = messageNotMap(Cmd.CHANGE_NAME);
        m.writer().writeInt(id);
        m.writer().writeUTF(name);
        send(m);
    }

    /// <summary>
    /// Carried by the SHOP command, with the status as its only byte.
    /// </summary>
    public void checkAd(int status) => oneByte(Cmd.SHOP, status);

    /// <summary>
    /// Sends REGISTER as a command without payload, whereas requestRegister sends it as a
    /// sub-command of NOT_LOGIN.
    /// </summary>
    public void test2() => empty(Cmd.REGISTER);

    // ---------------- movement, maps and zones ----------------

    /// <summary>
    /// Reports my position when it changed, unless a map change, a paused dispatch, a teleport ship or skill, or a
    /// position at or above the top of the map says not to. Flying costs mana.
    /// </summary>
    public void charMove()
    {
        var me = Char.myChar;
        if (me == null || Char.ischangingMap || Controller.isStopReadMessage || me.isTeleport || me.telePortSkill) return;
        if (me.cy <= 0) return;
        // cxSend and cySend hold the last reported position, so calling this repeatedly while
        // standing still sends nothing.
        if (me.cx == me.cxSend && me.cy == me.cySend) return;
        // Must be worked out before cySend is overwritten below; afterwards the two values are
        // equal and y would never be sent.
        bool yChanged = me.cy != me.cySend;
        me.cxSend = me.cx;
        me.cySend = me.cy;
        // Direction and status are remembered along with the position but are not part of the
        // message. A change in them alone does not cause a report.
        me.cdirSend = me.cdir;
        me.cactFirst = me.statusMe;
        var m = new Message(Cmd.PLAYER_MOVE);
        var w = m.writer();
        // Tile type 0 at the character's position counts as being in the air. The first payload
        // byte carries the result: 1 in the air, 0 otherwise.
        bool inAir = TileMap.tileTypeAtPixel(me.cx, me.cy) == 0;
        if (inAir)
        {
            w.writeByte(1);
            // Mana is charged only for flying without a mount; the air byte is written either way.
            if (me.canFly && !me.isHaveMount)
            {
                // The integer division comes first, so the cost is whole: a cMPGoc of 250 costs 2,
                // or 4 when isBeast is 1, and anything below 100 costs nothing.
                long cost = me.cMPGoc / 100 * (me.isBeast == 1 ? 2 : 1);
                // Clamped so mana cannot go below 0. The deduction is local; the message does not
                // carry it.
                me.cMP = Math.Max(0, me.cMP - cost);
                GameScr.isInjureMp = true;
                GameScr.twMp = 0;
            }
        }
        else
        {
            w.writeByte(0);
        }
        w.writeShort(me.cx);
        // y is left out when it did not change. A step from (100, 200) to (105, 200) writes the
        // air byte and 105 only, so the payload length tells the server whether y follows.
        if (yChanged) w.writeShort(me.cy);
        send(m);
        // Reached only after a report was sent, so the early returns above do not count.
        GameScr.tickMove++;
    }

    public void checkMMove(int second) => oneInt(Cmd.CHECK_MOVE, second);

    public void requestChangeMap() => empty(Cmd.MAP_CHANGE);

    public void getMapOffline() => empty(Cmd.MAP_OFFLINE);

    public void finishLoadMap() => empty(Cmd.FINISH_LOADMAP);

    public void requestChangeZone(int zoneId, int indexUI) => oneByte(Cmd.ZONE_CHANGE, zoneId);

    public void openUIZone() => empty(Cmd.OPEN_UI_ZONE);

    public void requestMapSelect(int selected) => oneByte(Cmd.MAP_TRASPORT, selected);

    public void transportNow() => empty(Cmd.TRANSPORT);

    public void gotoPlayer(int id) => oneInt(Cmd.GOTO_PLAYER, id);

    public void returnTownFromDead() => empty(Cmd.ME_BACK);

    public void wakeUpFromDead() => empty(Cmd.ME_LIVE);

    /// <summary>
    /// Batches several ids into one request: a one-byte count, then each id as an int.
    /// </summary>
    public void requestPlayerInfo(IReadOnlyList<int> chars)
    {
        var m = new Message(Cmd.REQUEST_PLAYERS);
        m.writer().writeByte(chars.Count);
        foreach (var id in chars) m.writer().writeInt(id);
        send(m);
    }

    /// <summary>
    /// The map template id travels as one byte, unlike the background id in getBgTemplate, which is
    /// a short.
    /// </summary>
    public void requestMaptemplate(int maptemplateId)
    {
        var m = messageNotMap(Cmd.REQUEST_MAPTEMPLATE);
        m.writer().writeByte(maptemplateId);
        send(m);
    }

    public void getBgTemplate(short id)
    {
        var m = new Message(Cmd.BACKGROUND_TEMPLATE);
        m.writer().writeShort(id);
        // Treated as a resource request, so it keeps off the main session while the second one is
        // usable.
        sendRouted(m);
    }

    // ---------------- combat and skills ----------------

    /// <summary>An attack on monsters and/or characters; type 0 or nothing to attack sends nothing.</summary>
    public void sendPlayerAttack(IReadOnlyList<Mob?>? vMob, IReadOnlyList<Char?>? vChar, int type)
    {
        // Leaving before a Message is created means there is nothing to clean up on these paths.
        if (type == 0) return;
        int nm = vMob?.Count ?? 0, nc = vChar?.Count ?? 0;
        if (nm == 0 && nc == 0) return;
        var me = Char.myCharz();
        Message m;
        if (nm > 0 && nc > 0)
        {
            // Type 2 selects one command and any other non-zero type the other; the payload is
            // laid out the same for both.
            m = new Message(type == 2 ? Cmd.PLAYER_ATTACK_P_N : Cmd.PLAYER_ATTACK_N_P);
            var w = m.writer();
            // This mixed form needs the monster count, because one-byte monster ids are followed
            // by four-byte character ids and the boundary could not be found otherwise.
            w.writeByte(nm);
            foreach (var mob in vMob!) w.writeByte(mob?.mobId ?? -1);
            // A null entry is written as -1 and not skipped, so each list position still has its
            // field.
            foreach (var c in vChar!) w.writeInt(c?.charID ?? -1);
            w.writeByte(me.cdir);
        }
        else if (nm > 0)
        {
            m = new Message(Cmd.PLAYER_ATTACK_NPC);
            var w = m.writer();
            foreach (var mob in vMob!)
            {
                // A monster flagged isMobMe is written as the marker byte -1 followed by its id as
                // an int. So id 70000 becomes -1 and 70000, while an ordinary monster 5 is the
                // single byte 5.
                if (mob != null && mob.isMobMe)
                {
                    w.writeByte(-1);
                    w.writeInt(mob.mobId);
                }
                else
                {
                    w.writeByte(mob?.mobId ?? -1);
                }
            }
            w.writeByte(me.cdir);
        }
        else
        {
            m = new Message(Cmd.PLAYER_ATTACK_PLAYER);
            var w = m.writer();
            // No count is needed: each id takes four bytes and one direction byte ends the
            // payload, so two targets give 9 bytes.
            foreach (var c in vChar!) w.writeInt(c?.charID ?? -1);
            w.writeByte(me.cdir);
        }
        send(m);
    }

    public void selectSkill(int skillTemplateId) => oneShort(Cmd.SKILL_SELECT, skillTemplateId);

    public void skill_not_focus(int status) => oneByte(Cmd.SKILL_NOT_FOCUS, status);

    /// <summary>
    /// The long form of SKILL_NOT_FOCUS. It adds the skill, my own position, a direction and the
    /// given coordinates, and does not change any local state.
    /// </summary>
    public void new_skill_not_focus(int idTemplateSkill, int dir, int x, int y)
    {
        var me = Char.myCharz();
        var m = new Message(Cmd.SKILL_NOT_FOCUS);
        var w = m.writer();
        // The fixed 20 stands where skill_not_focus writes its status, so the first byte separates
        // the two layouts.
        w.writeByte(20);
        w.writeByte(idTemplateSkill);
        w.writeShort(me.cx);
        w.writeShort(me.cy);
        w.writeByte(dir);
        w.writeShort(x);
        w.writeShort(y);
        send(m);
    }

    public void upSkill(int skillTemplateId, int point)
    {
        var m = messageSubCommand(Cmd.SKILL_UP);
        m.writer().writeShort(skillTemplateId);
        m.writer().writeByte(point);
        send(m);
    }

    public void upPotential(bool forPet, int typePotential, int num)
    {
        // Pet and player use the same layout; forPet only selects the sub-command.
        var m = messageSubCommand(forPet ? Cmd.PET_POTENTIAL_UP : Cmd.POTENTIAL_UP);
        m.writer().writeByte(typePotential);
        m.writer().writeShort(num);
        send(m);
    }

    public void speacialSkill(int index) => oneByte(Cmd.SPEACIAL_SKILL, index);

    /// <summary>
    /// Uses the main session, as oneShort does not route.
    /// </summary>
    public void getEffData(short id) => oneShort(Cmd.GET_EFFDATA, id);

    public void requestModTemplate(int modTemplateId) => oneByte(Cmd.REQUEST_NPCTEMPLATE, modTemplateId);

    public void requestNpcTemplate(int npcTemplateId)
    {
        var m = messageNotMap(Cmd.REQUEST_NPCPLAYER);
        m.writer().writeByte(npcTemplateId);
        send(m);
    }

    /// <summary>
    /// The skill id is a short here, while requestNpcTemplate just above sends its id as one byte.
    /// </summary>
    public void requestSkill(int skillId)
    {
        var m = messageNotMap(Cmd.REQUEST_SKILL);
        m.writer().writeShort(skillId);
        send(m);
    }

    public void mobCapcha(char ch)
    {
        var m = new Message(Cmd.MOB_CAPCHA);
        m.writer().writeChar(ch);
        send(m);
    }

    public void requestPean() => empty(Cmd.REQUEST_PEAN);

    public void addCuuSat(int charId) => oneInt(Cmd.ADD_CUU_SAT, charId);

    /// <summary>
    /// All three fields are written for each action, so a caller without a use for one must still
    /// pass a value.
    /// </summary>
    public void player_vs_player(int action, int type, int playerId)
    {
        var m = new Message(Cmd.PLAYER_VS_PLAYER);
        m.writer().writeByte(action);
        m.writer().writeByte(type);
        m.writer().writeInt(playerId);
        send(m);
    }

    public void sendThachDau(int id) => oneInt(Cmd.THACHDAU, id);

    public void funsion(int type) => oneByte(Cmd.FUSION, type);

    // ---------------- inventory, items and equipment ----------------

    /// <summary>Uses an item; nothing is sent while I am dead.</summary>
    public void useItem(int type, int where, int index, short template)
    {
        // The check applies only when my character exists; before that the request is sent.
        if (Char.myChar is { } me && me.statusMe == Char.A_DEAD) return;
        var m = new Message(Cmd.USE_ITEM);
        var w = m.writer();
        w.writeByte(type);
        w.writeByte(where);
        w.writeByte(index);
        // An index of -1 means no slot was given, so the template id identifies the item. Index 3
        // makes a payload of three bytes, index -1 one of five.
        if (index == -1) w.writeShort(template);
        send(m);
    }

    public void getItem(int type, int id)
    {
        var m = new Message(Cmd.GET_ITEM);
        m.writer().writeByte(type);
        m.writer().writeByte(id);
        send(m);
    }

    public void throwItem(int index) => oneByte(Cmd.ME_THROW, index);

    public void pickItem(short itemMapId) => oneShort(Cmd.ITEMMAP_MYPICK, itemMapId);

    public void requestItem(int typeUI)
    {
        var m = messageSubCommand(Cmd.REQUEST_ITEM);
        m.writer().writeByte(typeUI);
        send(m);
    }

    public void requestItemInfo(int typeUI, int indexUI)
    {
        var m = new Message(Cmd.REQUEST_ITEM_INFO);
        m.writer().writeByte(typeUI);
        m.writer().writeByte(indexUI);
        send(m);
    }

    /// <summary>
    /// The character id is an int and the slot a byte, so the owner must come first, as the server
    /// expects by position.
    /// </summary>
    public void requestItemPlayer(int charId, int indexUI)
    {
        var m = new Message(Cmd.REQUEST_ITEM_PLAYER);
        m.writer().writeInt(charId);
        m.writer().writeByte(indexUI);
        send(m);
    }

    public void boxSort() => send(messageSubCommand(Cmd.BOX_SORT));

    public void boxCoinOut(int coinOut)
    {
        var m = messageSubCommand(Cmd.BOX_COIN_OUT);
        m.writer().writeInt(coinOut);
        send(m);
    }

    /// <summary>
    /// getChest, getBag and getBody differ only in their command; the action byte has the same
    /// place in each.
    /// </summary>
    public void getChest(int action) => oneByte(Cmd.BOX, action);

    public void getBag(int action) => oneByte(Cmd.BAG, action);

    public void getBody(int action) => oneByte(Cmd.BODY, action);

    public void requestBagImage(int ID) => oneByte(Cmd.GET_BAG, ID);

    public void inputNumSplit(int indexItem, int numSplit)
    {
        var m = messageNotMap(Cmd.ITEM_SPLIT);
        m.writer().writeByte(indexItem);
        // The slot fits a byte, but the amount is an int, so a stack larger than a short can hold
        // can still be split.
        m.writer().writeInt(numSplit);
        send(m);
    }

    /// <summary>The text shown when a screenshot is too large for its 16-bit length.</summary>
    public static string screenshotTooLarge = "Ảnh chụp quá lớn, không gửi được";

    /// <summary>
    /// Hat options. Action 1 uploads a PNG screenshot; one that cannot fit its 16-bit length is refused with a message
    /// instead of sending a broken frame. Other actions say whether I wear a hat.
    /// </summary>
    public bool sendOptHat(int action, sbyte[]? screenshotPng = null)
    {
        var m = new Message(Cmd.OPTION_HAT);
        var w = m.writer();
        if (action == 1)
        {
            // A missing screenshot becomes an empty array, which sends a length of 0 and no bytes.
            var png = screenshotPng ?? [];
            if (png.Length > short.MaxValue)
            {
                Log.Warn("hat screenshot refused: " + png.Length + " bytes");
                // Tells the player through the interface, since the log line alone would leave the
                // refusal unnoticed.
                UiHooks.ok(screenshotTooLarge);
                return false;
            }
            w.writeByte(1);
            w.writeShort(png.Length);
            w.write(png);
        }
        else
        {
            // Writes -1 when a hat is worn, meaning idHat is not -1, and 0 when none is. The
            // requested action itself is not sent.
            w.writeByte(Char.myCharz().idHat != -1 ? -1 : 0);
        }
        send(m);
        // True means the message was handed to the session, not that the server accepted it.
        return true;
    }

    public void getFlag(int action, int flagType)
    {
        var m = new Message(Cmd.CHANGE_FLAG);
        m.writer().writeByte(action);
        // Action 0 has no flag field, so flagType is ignored for it.
        if (action != 0) m.writer().writeByte(flagType);
        send(m);
    }

    public void requestIcon(int id)
    {
        // Runs before the route is chosen, because sendRouted may fall back to the main session.
        // It is null on instances not created by gI, and then nothing happens.
        _ensureConnected?.Invoke();
        var m = new Message(Cmd.REQUEST_ICON);
        m.writer().writeInt(id);
        sendRouted(m);
    }

    public void getImgByName(string nameImg) => oneUtf(Cmd.GET_IMG_BY_NAME, nameImg);

    // ---------------- shops, trade, consignment and crafting ----------------

    public void buyItem(int type, int id, int quantity)
    {
        var m = new Message(Cmd.ITEM_BUY);
        m.writer().writeByte(type);
        m.writer().writeShort(id);
        // A quantity of 1, and likewise 0 or less, is left out: the payload is three bytes,
        // against five when buying 2 or more.
        if (quantity > 1) m.writer().writeShort(quantity);
        send(m);
    }

    public void saleItem(int action, int type, int id)
    {
        var m = new Message(Cmd.ITEM_SALE);
        m.writer().writeByte(action);
        m.writer().writeByte(type);
        m.writer().writeShort(id);
        send(m);
    }

    /// <summary>Consignment: 0 put up for sale, 1 withdraw, 2 collect, 3 buy, 4 a page (tab in moneyType, page in money), 5 move to the top.</summary>
    public void kigui(int action, int itemId, int moneyType, int money, int quaintly)
    {
        var m = new Message(Cmd.KIGUI);
        var w = m.writer();
        w.writeByte(action);
        // The action byte is already written, so an action outside 0 to 5 matches no case and is
        // sent alone.
        switch (action)
        {
            case 0:
                w.writeShort(itemId);
                w.writeByte(moneyType);
                w.writeInt(money);
                w.writeInt(quaintly);
                break;
            case 1:
            case 2:
            case 5:
                w.writeShort(itemId);
                break;
            case 3:
                w.writeShort(itemId);
                w.writeByte(moneyType);
                w.writeInt(money);
                break;
            // The two borrowed parameters are narrowed to a byte each, whereas the sale and buy
            // cases write money as an int.
            case 4:
                w.writeByte(moneyType);
                w.writeByte(money);
                break;
        }
        send(m);
    }

    public void giaodich(int action, int playerID, int index, int num)
    {
        var m = new Message(Cmd.GIAO_DICH);
        var w = m.writer();
        w.writeByte(action);
        // Actions 0 and 1 name the other player, 2 a slot with an amount, 4 a slot alone. Other
        // actions send just the action byte and ignore the remaining arguments.
        if (action is 0 or 1) w.writeInt(playerID);
        else if (action == 2)
        {
            w.writeByte(index);
            w.writeInt(num);
        }
        else if (action == 4) w.writeByte(index);
        send(m);
    }

    public void tradeInvite(int charId) => oneInt(Cmd.TRADE_INVITE, charId);

    public void acceptInviteTrade(int playerMapId) => oneInt(Cmd.TRADE_INVITE_ACCEPT, playerMapId);

    public void cancelInviteTrade() => empty(Cmd.TRADE_INVITE_CANCEL);

    public void tradeItemLock(int coin, IReadOnlyList<Item?> items)
    {
        var m = new Message(Cmd.TRADE_LOCK_ITEM);
        var w = m.writer();
        w.writeInt(coin);
        // Counts with the same null test as the loop below; the two must agree or the reader would
        // expect too many or too few slots. Three entries with one null write 2 and then two
        // indexes.
        w.writeByte(items.Count(i => i != null));
        foreach (var it in items)
            if (it != null) w.writeByte(it.indexUI);
        send(m);
    }

    public void tradeAccept() => empty(Cmd.TRADE_ACCEPT);

    public void combine(int action, IReadOnlyList<Item>? id)
    {
        var m = new Message(Cmd.COMBINNE);
        m.writer().writeByte(action);
        // The item list belongs to action 1 only. With another action or a null list the message
        // ends after the action byte.
        if (action == 1 && id != null)
        {
            m.writer().writeByte(id.Count);
            foreach (var it in id) m.writer().writeByte(it.indexUI);
        }
        send(m);
    }

    public void upgradeItem(Item item, IReadOnlyList<Item> items, bool isGold)
    {
        // The wait dialog goes up before the send; this method does not take it down again.
        InfoDlg.showWait();
        var m = new Message(Cmd.UPGRADE);
        m.writer().writeBoolean(isGold);
        m.writer().writeByte(item.indexUI);
        // Slots are listed without a count, so the list runs to the end of the payload and nothing
        // may be appended after it.
        foreach (var it in items) m.writer().writeByte(it.indexUI);
        send(m);
    }

    public void crystalCollectLock(IReadOnlyList<Item> items)
    {
        InfoDlg.showWait();
        var m = new Message(Cmd.UPPEARL_LOCK);
        foreach (var it in items) m.writer().writeByte(it.indexUI);
        send(m);
    }

    /// <summary>
    /// Sends three slots in a fixed order, so the position of an argument decides its role.
    /// </summary>
    public void doConvertUpgrade(int index1, int index2, int index3)
    {
        var m = messageNotMap(Cmd.CONVERT_UPGRADE);
        m.writer().writeByte(index1);
        m.writer().writeByte(index2);
        m.writer().writeByte(index3);
        send(m);
    }

    // ---------------- NPC menus, dialogs and chat ----------------

    public void openMenu(int npcId) => oneShort(Cmd.OPEN_UI_MENU, npcId);

    /// <summary>
    /// The NPC id is a short here, as in openMenu.
    /// </summary>
    public void confirmMenu(short npcID, int select)
    {
        var m = new Message(Cmd.OPEN_UI_CONFIRM);
        m.writer().writeShort(npcID);
        m.writer().writeByte(select);
        send(m);
    }

    /// <summary>
    /// The NPC id is only one byte in this command, unlike in openMenu and confirmMenu, so the
    /// widths must not be made uniform.
    /// </summary>
    public void menu(int npcId, int menuId, int optionId)
    {
        var m = new Message(Cmd.MENU);
        m.writer().writeByte(npcId);
        m.writer().writeByte(menuId);
        m.writer().writeByte(optionId);
        send(m);
    }

    public void menuId(short menuId) => oneShort(Cmd.OPEN_MENU_ID, menuId);

    public void textBoxId(short menuId, string str)
    {
        var m = new Message(Cmd.OPEN_TEXT_BOX_ID);
        m.writer().writeShort(menuId);
        m.writer().writeUTF(str);
        send(m);
    }

    public void getTask(int npcTemplateId, int menuId, int optionId)
    {
        var m = new Message(Cmd.TASK_GET);
        m.writer().writeByte(npcTemplateId);
        m.writer().writeByte(menuId);
        // A negative option means there is none: the field is dropped and the payload is two bytes
        // instead of three.
        if (optionId >= 0) m.writer().writeByte(optionId);
        send(m);
    }

    public void chat(string text) => oneUtf(Cmd.CHAT_MAP, text);

    public void chatGlobal(string text) => oneUtf(Cmd.CHAT_THEGIOI_CLIENT, text);

    /// <summary>
    /// The wire order is id and then text, the reverse of the parameters.
    /// </summary>
    public void chatPlayer(string text, int id)
    {
        var m = new Message(Cmd.CHAT_PLAYER);
        m.writer().writeInt(id);
        m.writer().writeUTF(text);
        send(m);
    }

    /// <summary>
    /// Addresses the receiver by name, where chatPlayer uses an id.
    /// </summary>
    public void chatPrivate(string to, string text)
    {
        var m = new Message(Cmd.CHAT_PRIVATE);
        m.writer().writeUTF(to);
        m.writer().writeUTF(text);
        send(m);
    }

    public void getPlayerMenu(int playerID) => oneInt(Cmd.PLAYER_MENU, playerID);

    public void messagePlayerMenu(int charId)
    {
        var m = messageSubCommand(Cmd.GET_PLAYER_MENU);
        m.writer().writeInt(charId);
        send(m);
    }

    public void playerMenuAction(int charId, short select)
    {
        var m = messageSubCommand(Cmd.PLAYER_MENU_ACTION);
        m.writer().writeInt(charId);
        m.writer().writeShort(select);
        send(m);
    }

    // ---------------- clan, friends and rankings ----------------

    public void getClan(int action, int id, string? text)
    {
        var m = new Message(Cmd.CLAN_CREATE_INFO);
        m.writer().writeByte(action);
        // Only actions 2 and 4 have these two fields. A null text is sent as an empty string so
        // that the field is still present for the reader.
        if (action is 2 or 4)
        {
            m.writer().writeByte(id);
            m.writer().writeUTF(text ?? "");
        }
        send(m);
    }

    public void searchClan(string text) => oneUtf(Cmd.CLAN_SEARCH, text);

    public void requestClan(short id) => oneShort(Cmd.CLAN_INFO, id);

    public void clanMember(int id) => oneInt(Cmd.CLAN_MEMBER, id);

    public void clanMessage(int type, string? text, int clanID)
    {
        var m = new Message(Cmd.CLAN_MESSAGE);
        m.writer().writeByte(type);
        // Type 0 carries text and type 2 a clan id; any other type is sent as the bare type byte,
        // whatever the other arguments hold.
        if (type == 0) m.writer().writeUTF(text ?? "");
        else if (type == 2) m.writer().writeInt(clanID);
        send(m);
    }

    public void clanDonate(int id) => oneInt(Cmd.CLAN_DONATE, id);

    public void joinClan(int id, int action)
    {
        var m = new Message(Cmd.CLAN_JOIN);
        m.writer().writeInt(id);
        m.writer().writeByte(action);
        send(m);
    }

    public void clanRemote(int id, int role)
    {
        var m = new Message(Cmd.CLAN_REMOTE);
        m.writer().writeInt(id);
        m.writer().writeByte(role);
        send(m);
    }

    public void leaveClan() => empty(Cmd.CLAN_LEAVE);

    public void clanInvite(int action, int playerID, int clanID, int code)
    {
        var m = new Message(Cmd.CLAN_INVITE);
        var w = m.writer();
        w.writeByte(action);
        // Action 0 names the player to invite; 1 and 2 refer to a received invitation by clan id
        // and code, in that order. Other actions carry no further fields.
        if (action == 0) w.writeInt(playerID);
        else if (action is 1 or 2)
        {
            w.writeInt(clanID);
            w.writeInt(code);
        }
        send(m);
    }

    public void clanImage(int id) => oneByte(Cmd.CLAN_IMAGE, id);

    public void inviteClanDun(string name)
    {
        var m = messageNotMap(Cmd.INVITE_CLANDUN);
        m.writer().writeUTF(name);
        send(m);
    }

    public void friend(int action, int playerId)
    {
        var m = new Message(Cmd.FRIEND);
        m.writer().writeByte(action);
        // A playerId of -1 means no player is concerned, and the field is left out, so only the
        // action byte goes out.
        if (playerId != -1) m.writer().writeInt(playerId);
        send(m);
    }

    public void addFriend(string name) => oneUtf(Cmd.FRIEND_INVITE, name);

    public void enemy(int b, int charID)
    {
        var m = new Message(Cmd.ENEMY_LIST);
        m.writer().writeByte(b);
        // The character id is written for 1 and 2 only; for other values charID is ignored.
        if (b is 1 or 2) m.writer().writeInt(charID);
        send(m);
    }

    public void sendTop(string topName, int selected)
    {
        var m = new Message(Cmd.TOP);
        m.writer().writeUTF(topName);
        m.writer().writeByte(selected);
        send(m);
    }

    public void getArchivemnt(int index) => oneByte(Cmd.ARCHIVEMENT, index);

    // ---------------- party ----------------

    public void addParty(string name) => oneUtf(Cmd.PARTY_INVITE, name);

    public void addPartyAccept(int charId) => oneInt(Cmd.PARTY_ACCEPT, charId);

    public void addPartyCancel(int charId) => oneInt(Cmd.PARTY_CANCEL, charId);

    public void outParty() => empty(Cmd.PARTY_OUT);

    public void pleaseInputParty(string str) => oneUtf(Cmd.PLEASE_INPUT_PARTY, str);

    public void acceptPleaseParty(string str) => oneUtf(Cmd.ACCEPT_PLEASE_PARTY, str);

    public void testInvite(int charId) => oneInt(Cmd.TEST_INVITE, charId);

    // ---------------- companions, tasks and side features ----------------

    public void petInfo() => empty(Cmd.PET_INFO);

    public void petStatus(int status) => oneByte(Cmd.PET_STATUS, status);

    /// <summary>
    /// PET2_INFO serves two purposes by its first byte: 0 here, or 1 followed by a status in
    /// pet2Status.
    /// </summary>
    public void PetInfo2() => oneByte(Cmd.PET2_INFO, 0);

    public void pet2Status(int status)
    {
        var m = new Message(Cmd.PET2_INFO);
        // Without this leading 1 the status would be read as the request kind.
        m.writer().writeByte(1);
        m.writer().writeByte(status);
        send(m);
    }

    public void clearTask() => send(messageNotMap(Cmd.CLEAR_TASK));

    public void magicTree(int type) => oneByte(Cmd.MAGIC_TREE, type);

    public void getMagicTree(int action) => oneByte(Cmd.MAGIC_TREE, action);

    public void getQuayso() => empty(Cmd.QUAYSO);

    public void SendCrackBall(int type, int soluong)
    {
        var m = new Message(Cmd.LUCKY_ROUND);
        m.writer().writeByte(type);
        // A soluong of 0 is not written, so the payload is then the type byte alone.
        if (soluong != 0) m.writer().writeByte(soluong);
        send(m);
    }

    public void SendRada(int i, int id)
    {
        var m = new Message(Cmd.RADA_CARD);
        m.writer().writeByte(i);
        // An id of -1 leaves the field out; 0 counts as a real id and is written.
        if (id != -1) m.writer().writeShort(id);
        send(m);
    }

    /// <summary>Sends a message the lucky-wheel screen built.</summary>
    public void SendGoldWheel(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The message arrives fully built, so its command and payload are the caller's
        // responsibility. send cleans it up, so the caller must build a new one for the next
        // request.
        send(message);
    }
}
