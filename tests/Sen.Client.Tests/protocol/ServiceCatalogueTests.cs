/*
 * Checks the requests that Service sends, byte by byte, against payloads written out by hand. The
 * constructor installs a Service over two recording sessions and resets the shared statics;
 * Dispose clears them again, so the cases depend on running one at a time within their collection.
 * In the table-driven test a row name from Rows selects a call in Call, and the recorded message
 * goes through the frame codec before it is compared with what Bytes builds from the row's spec.
 * The other tests cover what a fixed row can't show: routing between sessions, refusals, movement
 * state, the client description and logging. The last test uses reflection to keep the table in
 * step with Service's public methods.
 */
using System.Buffers.Binary;
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Protocol;

/// <summary>
/// Every outbound request: built by Service, framed as the client sends it, read back by the frame decoder and compared
/// with bytes written out independently from the catalogue.
/// </summary>
[Collection("ClientStatics")]
public sealed class ServiceCatalogueTests : IDisposable
{
    /// <summary>
    /// Takes what Service does not route to the second session; with _secondUsable left false, that
    /// includes the resource requests.
    /// </summary>
    private readonly RecordingSession _main;
    private readonly RecordingSession _second;
    /// <summary>
    /// Read through the lambda given to Install whenever Service asks, so a test can flip it
    /// between two calls without installing a new Service. It starts false, which keeps routed
    /// requests on the main session.
    /// </summary>
    private bool _secondUsable;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each table row starts with empty
    /// recording lists and freshly reset statics.
    /// </summary>
    public ServiceCatalogueTests()
    {
        (_main, _second) = RecordingSession.Install(() => _secondUsable);
        Char.resetStatics();
        Controller.reset();
        // The routing test asserts this flag afterwards, so it has to start false rather than keep
        // what an earlier case left.
        Service.reciveFromMainSession = false;
        TileMap.Reset();
        TileMap.tmw = TileMap.tmh = 20; // an empty 20 x 20 map: air everywhere
        // One entry per tile, 20 * 20 = 400; the length must follow tmw and tmh if the map size is
        // changed. The movement tests rely on these zeros to count as air.
        TileMap.types = new int[400];
    }

    /// <summary>
    /// Runs after each case, failed ones included. Statics not reset here, such as
    /// Service.android_pack, Rms.Directory and UiHooks, have to be put back by the test that
    /// changes them.
    /// </summary>
    public void Dispose()
    {
        // Drops the Service built over this case's sessions, so later code can't go on recording
        // into them.
        Service.setInstance(null);
        TileMap.Reset();
        Char.resetStatics();
        Controller.reset();
    }

    /// <summary>Payload spec: tokens "b:n" i8, "s:n" i16, "i:n" i32, "l:n" i64, "z:0|1" bool, "u:text" utf, "x:hex" raw.</summary>
    private static byte[] Bytes(string spec)
    {
        // Collects the payload in token order; multi-byte numbers are written big-endian, so
        // "s:300" becomes 01 2C.
        var o = new List<byte>();
        // Needed because splitting an empty string still yields one empty token, on which tok[0]
        // would throw. Rows such as "updateData" use an empty spec to say that no payload is
        // expected.
        if (spec.Length == 0) return [];
        // Scratch space shared by the numeric kinds and the text length. The shorter kinds copy
        // just the first 2 or 4 bytes, so leftovers from an earlier token don't reach the result.
        var b = new byte[8];
        // A single space separates tokens, so neither a double space nor a space inside a text is
        // allowed in a spec.
        foreach (var tok in spec.Split(' '))
        {
            var kind = tok[0];
            // Skips the kind letter and the colon. "u:" leaves an empty text, which is then
            // written as a zero length, 00 00, with nothing after it.
            var v = tok[2..];
            switch (kind)
            {
                // Parsed as int and then narrowed, so signed values work: "b:-1" gives FF and
                // "b:65" gives 41.
                case 'b': o.Add(unchecked((byte)int.Parse(v))); break;
                case 'z': o.Add(byte.Parse(v)); break;
                // The unchecked narrowing keeps the low 16 bits, so a value above 32767 would wrap
                // instead of throwing.
                case 's': BinaryPrimitives.WriteInt16BigEndian(b, unchecked((short)int.Parse(v))); o.AddRange(b[..2].ToArray()); break;
                // Not narrowed: a number outside the int range makes int.Parse throw and fails the
                // row. "i:65000" gives 00 00 FD E8.
                case 'i': BinaryPrimitives.WriteInt32BigEndian(b, int.Parse(v)); o.AddRange(b[..4].ToArray()); break;
                case 'l': BinaryPrimitives.WriteInt64BigEndian(b, long.Parse(v)); o.AddRange(b); break;
                case 'u':
                    // A tilde stands for a space, since real spaces separate tokens. The length
                    // counts UTF-8 bytes and not characters: "xin~chào" has 8 characters but à
                    // takes two bytes, so the prefix is 00 09.
                    var t = Encoding.UTF8.GetBytes(v.Replace('~', ' '));
                    BinaryPrimitives.WriteInt16BigEndian(b, (short)t.Length);
                    o.AddRange(b[..2].ToArray());
                    o.AddRange(t);
                    break;
                // Raw bytes get no length prefix. Where the request sends one, the row spells it
                // out first, as in "i:2 x:0A0B".
                case 'x': o.AddRange(Convert.FromHexString(v)); break;
                // A mistyped kind fails the row at once instead of silently leaving bytes out of
                // the expected payload.
                default: throw new ArgumentException(tok);
            }
        }
        return [.. o];
    }

    /// <summary>
    /// The rows that use these items expect their indexUI values, 3 and 5, on the wire. The
    /// instances are shared by several rows, so a call that changed them would affect later cases.
    /// </summary>
    private static readonly Item It3 = new() { indexUI = 3 };
    private static readonly Item It5 = new() { indexUI = 5 };

    /// <summary>
    /// Each row holds a name, the command as a signed number and the payload spec for Bytes. The
    /// name must have a case in Call. It should also start with the Service method's name, with any
    /// suffix beginning with something other than a lower-case letter, or the coverage test at the
    /// end won't count it.
    /// </summary>
    public static TheoryData<string, int, string> Rows() => new()
    {
        // session, login and entry
        { "androidPack", 126, "u:pkg" },
        { "login", -29, "b:0 u:user u:secret u:1.2.3 b:0" },
        { "loginGuest", -29, "b:0 u:g123 u: u:1.2.3 b:1" },
        { "requestRegister", -29, "b:1 u:user u:pw u:guest u:a" },
        { "requestRegisterNoGuest", -29, "b:1 u:user u:pw" },
        { "login2", -101, "u:guest b:1" },
        { "selectCharToPlay", -28, "b:1 u:Hoa" },
        { "createChar", -28, "b:2 u:Hoa b:1 b:4" },
        { "finishUpdate", -38, "" },
        { "finishUpdateId", -38, "i:777" },
        { "clientOk", -28, "b:13" },
        { "updateData", -87, "" },
        { "updateMap", -28, "b:6" },
        { "updateSkill", -28, "b:7" },
        { "updateItem", -28, "b:8" },
        { "updateCaption", -41, "b:2" },
        { "getResource1", -74, "b:1" },
        { "getResource2", -74, "b:2 s:2 s:4 s:9" },
        { "getResource3", -74, "b:3" },
        { "imageSource", -111, "s:2 u:a u:bb" },
        { "sendCheckController", -120, "" },
        { "sendCheckMap", -121, "" },
        { "sendServerDataFound", -110, "b:1 i:42 s:3 x:010203" },
        { "sendServerDataMissing", -110, "b:1 i:-1" },
        { "saveRms", -30, "b:60 u:k i:2 x:0A0B" },
        { "loadRMS", -30, "b:61 u:KSkill" },
        { "changeOnKeyScr", -113, "b:1 b:2 b:-1" },
        { "sendClientInput", -125, "b:2 u:a u:b" },
        { "charInfo", 42, "u:1 u:2 u:1990 u:addr u:id u:d u:p u:0901 u:Name" },
        { "sendDelAcc", 69, "" },
        { "sendCardInfo", -28, "b:16 u:serial u:code" },
        { "activeAccProtect", -28, "b:37 i:1234" },
        { "updateActive", -28, "b:38 i:1111 i:2222" },
        { "openLockAccProtect", -28, "b:39 i:3333" },
        { "clearAccProtect", -28, "b:41 i:4444" },
        { "setLockInventory", -104, "i:5555" },
        { "changeName", -28, "b:18 i:9 u:Moi" },
        { "checkAd", -44, "b:1" },
        { "test2", 1, "" },
        // movement, maps and zones
        { "checkMMove", -78, "i:30" },
        { "requestChangeMap", -23, "" },
        { "getMapOffline", -33, "" },
        { "finishLoadMap", -39, "" },
        { "requestChangeZoneAny", 21, "x:FF" },
        { "requestChangeZone", 21, "b:3" },
        { "openUIZone", 29, "" },
        { "requestMapSelect", -91, "b:2" },
        { "transportNow", -105, "" },
        { "gotoPlayer", 18, "i:55" },
        { "returnTownFromDead", -15, "" },
        { "wakeUpFromDead", -16, "" },
        { "requestPlayerInfo", 18, "b:2 i:1 i:2" },
        { "requestMaptemplate", -28, "b:10 b:7" },
        { "getBgTemplate", -32, "s:300" },
        // combat and skills
        { "attackMobs", 54, "b:2 b:-1 i:77 b:1" },
        { "attackChars", -60, "i:5 i:-1 b:1" },
        { "attackBoth1", -4, "b:1 b:2 i:5 b:1" },
        { "attackBoth2", 67, "b:1 b:2 i:5 b:1" },
        { "selectSkill", 34, "s:12" },
        { "skill_not_focus", -45, "b:4" },
        { "new_skill_not_focus", -45, "b:20 b:9 s:24 s:24 b:1 s:100 s:200" },
        { "upSkill", -30, "b:17 s:3 b:1" },
        { "upPotential", -30, "b:16 b:2 s:10" },
        { "upPotentialPet", -30, "b:18 b:0 s:100" },
        { "speacialSkill", 112, "b:1" },
        { "getEffData", -66, "s:25" },
        { "requestModTemplate", 11, "b:8" },
        { "requestNpcTemplate", -28, "b:12 b:4" },
        { "requestSkill", -28, "b:9 s:140" },
        { "mobCapcha", -85, "b:0 b:65" },
        { "requestPean", -114, "" },
        { "addCuuSat", 62, "i:8" },
        { "player_vs_player", -59, "b:0 b:3 i:6" },
        { "sendThachDau", -118, "i:2" },
        { "funsion", 125, "b:1" },
        // inventory, items and equipment
        { "useItem", -43, "b:0 b:1 b:4" },
        { "useItemByTemplate", -43, "b:0 b:1 b:-1 s:13" },
        { "getItem", -40, "b:1 b:6" },
        { "throwItem", -18, "b:2" },
        { "pickItem", -20, "s:700" },
        { "requestItem", -30, "b:22 b:3" },
        { "requestItemInfo", 35, "b:3 b:1" },
        { "requestItemPlayer", 90, "i:5 b:2" },
        { "boxSort", -30, "b:19" },
        { "boxCoinOut", -30, "b:21 i:1000" },
        { "getChest", -35, "b:1" },
        { "getBag", -36, "b:0" },
        { "getBody", -37, "b:0" },
        { "requestBagImage", -63, "b:12" },
        { "inputNumSplit", -28, "b:40 b:3 i:20" },
        { "sendOptHatShot", 24, "b:1 s:3 x:89504E" },
        { "sendOptHatWorn", 24, "b:-1" },
        { "sendOptHatNone", 24, "b:0" },
        { "getFlag0", -103, "b:0" },
        { "getFlag1", -103, "b:1 b:7" },
        { "requestIcon", -67, "i:65000" },
        { "getImgByName", 66, "u:aura_1" },
        // shops, trade, consignment and crafting
        { "buyItem1", 6, "b:1 s:40" },
        { "buyItem2", 6, "b:1 s:40 s:2" },
        { "saleItem", 7, "b:0 b:1 s:5" },
        { "kigui0", -100, "b:0 s:5 b:1 i:100 i:2" },
        { "kigui1", -100, "b:1 s:5" },
        { "kigui2", -100, "b:2 s:5" },
        { "kigui3", -100, "b:3 s:5 b:0 i:50" },
        { "kigui4", -100, "b:4 b:1 b:3" },
        { "kigui5", -100, "b:5 s:5" },
        { "giaodich0", -86, "b:0 i:99" },
        { "giaodich1", -86, "b:1 i:99" },
        { "giaodich2", -86, "b:2 b:3 i:4" },
        { "giaodich4", -86, "b:4 b:3" },
        { "giaodich5", -86, "b:5" },
        { "tradeInvite", 36, "i:3" },
        { "acceptInviteTrade", 37, "i:3" },
        { "cancelInviteTrade", 50, "" },
        { "tradeItemLock", 38, "i:500 b:2 b:3 b:5" },
        { "tradeAccept", 39, "" },
        { "combine1", -81, "b:1 b:2 b:3 b:5" },
        { "combine2", -81, "b:2" },
        { "upgradeItem", 14, "z:1 b:3 b:5" },
        { "crystalCollectLock", 13, "b:3 b:5" },
        { "doConvertUpgrade", -28, "b:33 b:1 b:2 b:3" },
        // NPC menus, dialogs and chat
        { "openMenu", 33, "s:21" },
        { "confirmMenu", 32, "s:21 b:2" },
        { "menu", 22, "b:5 b:1 b:0" },
        { "menuId", 27, "s:300" },
        { "textBoxId", 88, "s:4 u:abc" },
        { "getTask", 40, "b:5 b:1 b:2" },
        { "getTaskNoOption", 40, "b:5 b:1" },
        { "chat", 44, "u:xin~chào" },
        { "chatGlobal", -71, "u:hi" },
        { "chatPlayer", -72, "i:5 u:hi" },
        { "chatPrivate", 91, "u:An u:hi" },
        { "getPlayerMenu", -79, "i:5" },
        { "messagePlayerMenu", -30, "b:63 i:5" },
        { "playerMenuAction", -30, "b:64 i:5 s:700" },
        // clan, friends and rankings
        { "getClan1", -46, "b:1" },
        { "getClan2", -46, "b:2 b:4 u:slogan" },
        { "getClan3", -46, "b:3" },
        { "getClan4", -46, "b:4 b:4 u:slogan" },
        { "searchClan", -47, "u:sen" },
        { "requestClan", -53, "s:77" },
        { "clanMember", -50, "i:77" },
        { "clanMessage0", -51, "b:0 u:hi" },
        { "clanMessage2", -51, "b:2 i:77" },
        { "clanMessage1", -51, "b:1" },
        { "clanDonate", -54, "i:12" },
        { "joinClan", -49, "i:12 b:1" },
        { "clanRemote", -56, "i:12 b:2" },
        { "leaveClan", -55, "" },
        { "clanInvite0", -57, "b:0 i:12" },
        { "clanInvite1", -57, "b:1 i:77 i:999" },
        { "clanInvite3", -57, "b:3" },
        { "clanImage", -62, "b:6" },
        { "inviteClanDun", -28, "b:34 u:An" },
        { "friendNoId", -80, "b:0" },
        { "friend", -80, "b:1 i:5" },
        { "addFriend", 53, "u:An" },
        { "enemy0", -99, "b:0" },
        { "enemy1", -99, "b:1 i:5" },
        { "sendTop", -96, "u:power b:1" },
        { "getArchivemnt", -76, "b:2" },
        // party
        { "addParty", 75, "u:An" },
        { "addPartyAccept", 76, "i:5" },
        { "addPartyCancel", 77, "i:5" },
        { "outParty", 79, "" },
        { "pleaseInputParty", 16, "u:An" },
        { "acceptPleaseParty", 17, "u:An" },
        { "testInvite", 59, "i:5" },
        // companions, tasks and side features
        { "petInfo", -107, "" },
        { "petStatus", -108, "b:2" },
        { "PetInfo2", 3, "b:0" },
        { "pet2Status", 3, "b:1 b:4" },
        { "clearTask", -28, "b:17" },
        { "magicTree", -34, "b:2" },
        { "getMagicTree", -34, "b:1" },
        { "getQuayso", -126, "" },
        { "SendCrackBall0", -127, "b:1" },
        { "SendCrackBall", -127, "b:2 b:7" },
        { "SendRadaAll", 127, "b:0" },
        { "SendRada", 127, "b:1 s:33" },
    };

    /// <summary>
    /// Makes the one call a row stands for. Where a request leaves an argument out, several cases
    /// still pass a distinctive value, so that a stray write would show up in the payload.
    /// </summary>
    private static void Call(string row, Service s)
    {
        switch (row)
        {
            // The text comes from a static and not from an argument, so it is set just for this
            // call and cleared again, because Dispose leaves it alone.
            case "androidPack": Service.android_pack = "pkg"; s.androidPack(); Service.android_pack = ""; break;
            // The last argument is also the last payload byte: 0 here and 1 in the guest row. The
            // leading 0 stays the same in both, so it is not that argument.
            case "login": s.login("user", "secret", "1.2.3", 0); break;
            case "loginGuest": s.login("g123", "", "1.2.3", 1); break;
            // The expected payload carries the fourth argument "anything" as just "a", and does
            // not contain the fifth argument at all.
            case "requestRegister": s.requestRegister("user", "pw", "guest", "anything", "1"); break;
            // With an empty guest name the payload ends after the password, so the null that
            // follows must be accepted and left out.
            case "requestRegisterNoGuest": s.requestRegister("user", "pw", "", null, "1"); break;
            case "login2": s.login2("guest"); break;
            case "selectCharToPlay": s.selectCharToPlay("Hoa"); break;
            case "createChar": s.createChar("Hoa", 1, 4); break;
            case "finishUpdate": s.finishUpdate(); break;
            case "finishUpdateId": s.finishUpdate(777); break;
            case "clientOk": s.clientOk(); break;
            case "updateData": s.updateData(); break;
            case "updateMap": s.updateMap(); break;
            case "updateSkill": s.updateSkill(); break;
            case "updateItem": s.updateItem(); break;
            case "updateCaption": s.updateCaption(2); break;
            case "getResource1": s.getResource(1); break;
            // The list goes out as an i16 count followed by i16 ids, 2 then 4 and 9. The calls
            // without a list send just the type byte.
            case "getResource2": s.getResource(2, [4, 9]); break;
            case "getResource3": s.getResource(3); break;
            case "imageSource": s.imageSource(["a", "bb"]); break;
            case "sendCheckController": s.sendCheckController(); break;
            case "sendCheckMap": s.sendCheckMap(); break;
            case "sendServerDataFound": s.sendServerData(1, 42, [1, 2, 3]); break;
            // With id -1 and null data the payload stops after the id; the row above has an i16
            // length and the bytes there.
            case "sendServerDataMissing": s.sendServerData(1, -1, null); break;
            // The data length is an i32 here, unlike the i16 length in sendServerData.
            case "saveRms": s.saveRms("k", [10, 11]); break;
            case "loadRMS": s.loadRMS("KSkill"); break;
            // The three values are sent as bare bytes with no count in front.
            case "changeOnKeyScr": s.changeOnKeyScr([1, 2, -1]); break;
            case "sendClientInput": s.sendClientInput(["a", "b"]); break;
            case "charInfo": s.charInfo("1", "2", "1990", "addr", "id", "d", "p", "0901", "Name"); break;
            case "sendDelAcc": s.sendDelAcc(); break;
            case "sendCardInfo": s.sendCardInfo("serial", "code"); break;
            case "activeAccProtect": s.activeAccProtect(1234); break;
            case "updateActive": s.updateActive(1111, 2222); break;
            case "openLockAccProtect": s.openLockAccProtect(3333); break;
            case "clearAccProtect": s.clearAccProtect(4444); break;
            case "setLockInventory": s.setLockInventory(5555); break;
            // Arguments and payload run in opposite order: the id goes out before the name.
            case "changeName": s.changeName("Moi", 9); break;
            case "checkAd": s.checkAd(1); break;
            case "test2": s.test2(); break;
            case "checkMMove": s.checkMMove(30); break;
            case "requestChangeMap": s.requestChangeMap(); break;
            case "getMapOffline": s.getMapOffline(); break;
            case "finishLoadMap": s.finishLoadMap(); break;
            // Zone -1 travels as the single byte FF. The second argument appears in neither zone
            // row.
            case "requestChangeZoneAny": s.requestChangeZone(-1, 0); break;
            case "requestChangeZone": s.requestChangeZone(3, 0); break;
            case "openUIZone": s.openUIZone(); break;
            case "requestMapSelect": s.requestMapSelect(2); break;
            case "transportNow": s.transportNow(); break;
            case "gotoPlayer": s.gotoPlayer(55); break;
            case "returnTownFromDead": s.returnTownFromDead(); break;
            case "wakeUpFromDead": s.wakeUpFromDead(); break;
            case "requestPlayerInfo": s.requestPlayerInfo([1, 2]); break;
            case "requestMaptemplate": s.requestMaptemplate(7); break;
            case "getBgTemplate": s.getBgTemplate(300); break;
            // An ordinary mob is one byte, its mobId. One with isMobMe set is written as the
            // marker -1 followed by its mobId as an i32, giving 02, FF, 0000004D and then a
            // trailing 01.
            case "attackMobs": s.sendPlayerAttack([new Mob { mobId = 2 }, new Mob { mobId = 77, isMobMe = true }], null, 1); break;
            // A null entry in the character list is not skipped; it is sent as the id -1.
            case "attackChars": s.sendPlayerAttack(null, [new Char { charID = 5 }, null], 1); break;
            // With both lists filled, the third argument picks the command: 1 gives -4 and 2 gives
            // 67. The payload is identical in the two rows, so the argument itself is not written.
            case "attackBoth1": s.sendPlayerAttack([new Mob { mobId = 2 }], [new Char { charID = 5 }], 1); break;
            case "attackBoth2": s.sendPlayerAttack([new Mob { mobId = 2 }], [new Char { charID = 5 }], 2); break;
            case "selectSkill": s.selectSkill(12); break;
            case "skill_not_focus": s.skill_not_focus(4); break;
            // The row's two s:24 values match none of the arguments, so they depend on state that
            // Service reads for itself.
            case "new_skill_not_focus": s.new_skill_not_focus(9, 1, 100, 200); break;
            case "upSkill": s.upSkill(3, 1); break;
            // The flag selects the sub-command, 16 for false and 18 for true; the remaining fields
            // keep the same layout.
            case "upPotential": s.upPotential(false, 2, 10); break;
            case "upPotentialPet": s.upPotential(true, 0, 100); break;
            case "speacialSkill": s.speacialSkill(1); break;
            case "getEffData": s.getEffData(25); break;
            case "requestModTemplate": s.requestModTemplate(8); break;
            case "requestNpcTemplate": s.requestNpcTemplate(4); break;
            case "requestSkill": s.requestSkill(140); break;
            case "mobCapcha": s.mobCapcha('A'); break;
            case "requestPean": s.requestPean(); break;
            case "addCuuSat": s.addCuuSat(8); break;
            case "player_vs_player": s.player_vs_player(0, 3, 6); break;
            case "sendThachDau": s.sendThachDau(2); break;
            case "funsion": s.funsion(1); break;
            // An index of 4 is enough, so template id 13 is left out. The next case passes index
            // -1, and there the id follows as an i16.
            case "useItem": s.useItem(0, 1, 4, 13); break;
            case "useItemByTemplate": s.useItem(0, 1, -1, 13); break;
            case "getItem": s.getItem(1, 6); break;
            case "throwItem": s.throwItem(2); break;
            case "pickItem": s.pickItem(700); break;
            case "requestItem": s.requestItem(3); break;
            case "requestItemInfo": s.requestItemInfo(3, 1); break;
            case "requestItemPlayer": s.requestItemPlayer(5, 2); break;
            case "boxSort": s.boxSort(); break;
            case "boxCoinOut": s.boxCoinOut(1000); break;
            case "getChest": s.getChest(1); break;
            case "getBag": s.getBag(0); break;
            case "getBody": s.getBody(0); break;
            case "requestBagImage": s.requestBagImage(12); break;
            case "inputNumSplit": s.inputNumSplit(3, 20); break;
            // 0x89 is 137, beyond the sbyte range, so the constant needs an unchecked cast to keep
            // its bit pattern.
            case "sendOptHatShot": s.sendOptHat(1, [unchecked((sbyte)0x89), 0x50, 0x4E]); break;
            // For type 0 the byte sent depends on the character's current hat: idHat 4 gives -1
            // and idHat -1 gives 0. The hat is set first for that reason, and resetStatics in
            // Dispose keeps it from leaking.
            case "sendOptHatWorn": Char.myCharz().idHat = 4; s.sendOptHat(0); break;
            case "sendOptHatNone": Char.myCharz().idHat = -1; s.sendOptHat(0); break;
            // For action 0 the 9 is dropped; action 1 below sends its second argument.
            case "getFlag0": s.getFlag(0, 9); break;
            case "getFlag1": s.getFlag(1, 7); break;
            // 65000 does not fit a signed 16-bit field, so this row would break if the id were
            // narrowed from i32.
            case "requestIcon": s.requestIcon(65000); break;
            case "getImgByName": s.getImgByName("aura_1"); break;
            // A quantity of 1 is implied by leaving the field out; the next case shows 2 appended
            // as an i16.
            case "buyItem1": s.buyItem(1, 40, 1); break;
            case "buyItem2": s.buyItem(1, 40, 2); break;
            case "saleItem": s.saleItem(0, 1, 5); break;
            // Action 0 writes all five arguments. Actions 1, 2 and 5 stop after the item id, and
            // action 3 adds a byte and an i32.
            case "kigui0": s.kigui(0, 5, 1, 100, 2); break;
            case "kigui1": s.kigui(1, 5, 0, 0, 0); break;
            case "kigui2": s.kigui(2, 5, 0, 0, 0); break;
            case "kigui3": s.kigui(3, 5, 0, 50, 0); break;
            // Action 4 leaves out the item id and sends the third and fourth arguments as single
            // bytes, although the fourth is an i32 for actions 0 and 3.
            case "kigui4": s.kigui(4, 0, 1, 3, 0); break;
            case "kigui5": s.kigui(5, 5, 0, 0, 0); break;
            // The action decides which arguments travel: 0 and 1 send the i32 id, 2 sends the
            // index byte and an i32 amount, 4 sends the index alone, and 5 sends nothing further
            // despite the values passed.
            case "giaodich0": s.giaodich(0, 99, 0, 0); break;
            case "giaodich1": s.giaodich(1, 99, 0, 0); break;
            case "giaodich2": s.giaodich(2, 0, 3, 4); break;
            case "giaodich4": s.giaodich(4, 0, 3, 0); break;
            case "giaodich5": s.giaodich(5, 99, 3, 4); break;
            case "tradeInvite": s.tradeInvite(3); break;
            case "acceptInviteTrade": s.acceptInviteTrade(3); break;
            case "cancelInviteTrade": s.cancelInviteTrade(); break;
            // The null slot is skipped and not counted: three entries produce the count 2, then 3
            // and 5.
            case "tradeItemLock": s.tradeItemLock(500, [It3, null, It5]); break;
            case "tradeAccept": s.tradeAccept(); break;
            case "combine1": s.combine(1, [It3, It5]); break;
            // Action 2 sends the action byte alone, even though an item list is passed; action 1
            // sends a count and the slots.
            case "combine2": s.combine(2, [It3]); break;
            // The flag is the last argument but the first payload byte, and the item lists here
            // carry no count.
            case "upgradeItem": s.upgradeItem(It3, [It5], true); break;
            case "crystalCollectLock": s.crystalCollectLock([It3, It5]); break;
            case "doConvertUpgrade": s.doConvertUpgrade(1, 2, 3); break;
            case "openMenu": s.openMenu(21); break;
            case "confirmMenu": s.confirmMenu(21, 2); break;
            case "menu": s.menu(5, 1, 0); break;
            case "menuId": s.menuId(300); break;
            case "textBoxId": s.textBoxId(4, "abc"); break;
            case "getTask": s.getTask(5, 1, 2); break;
            // An option of -1 means no option, and its byte is left out instead of being sent as
            // FF.
            case "getTaskNoOption": s.getTask(5, 1, -1); break;
            case "chat": s.chat("xin chào"); break;
            case "chatGlobal": s.chatGlobal("hi"); break;
            // The text is the first argument but follows the player id in the payload.
            case "chatPlayer": s.chatPlayer("hi", 5); break;
            case "chatPrivate": s.chatPrivate("An", "hi"); break;
            case "getPlayerMenu": s.getPlayerMenu(5); break;
            case "messagePlayerMenu": s.messagePlayerMenu(5); break;
            case "playerMenuAction": s.playerMenuAction(5, 700); break;
            // Actions 1 and 3 drop the image id and slogan; actions 2 and 4 send both.
            case "getClan1": s.getClan(1, 4, "slogan"); break;
            case "getClan2": s.getClan(2, 4, "slogan"); break;
            case "getClan3": s.getClan(3, 4, "slogan"); break;
            case "getClan4": s.getClan(4, 4, "slogan"); break;
            case "searchClan": s.searchClan("sen"); break;
            case "requestClan": s.requestClan(77); break;
            case "clanMember": s.clanMember(77); break;
            // Type 0 sends the text, type 2 the i32 id, and type 1 neither, though the three cases
            // pass the same values.
            case "clanMessage0": s.clanMessage(0, "hi", 77); break;
            case "clanMessage2": s.clanMessage(2, "hi", 77); break;
            case "clanMessage1": s.clanMessage(1, "hi", 77); break;
            case "clanDonate": s.clanDonate(12); break;
            case "joinClan": s.joinClan(12, 1); break;
            case "clanRemote": s.clanRemote(12, 2); break;
            case "leaveClan": s.leaveClan(); break;
            // Action 0 sends the player id 12, action 1 sends 77 and 999 instead, and action 3
            // sends none of them.
            case "clanInvite0": s.clanInvite(0, 12, 77, 999); break;
            case "clanInvite1": s.clanInvite(1, 12, 77, 999); break;
            case "clanInvite3": s.clanInvite(3, 12, 77, 999); break;
            case "clanImage": s.clanImage(6); break;
            case "inviteClanDun": s.inviteClanDun("An"); break;
            case "friendNoId": s.friend(0, -1); break;
            case "friend": s.friend(1, 5); break;
            case "addFriend": s.addFriend("An"); break;
            // The id is a valid 5 and is still left out, so for this request the action, not the
            // id, decides whether it is written.
            case "enemy0": s.enemy(0, 5); break;
            case "enemy1": s.enemy(1, 5); break;
            case "sendTop": s.sendTop("power", 1); break;
            case "getArchivemnt": s.getArchivemnt(2); break;
            case "addParty": s.addParty("An"); break;
            case "addPartyAccept": s.addPartyAccept(5); break;
            case "addPartyCancel": s.addPartyCancel(5); break;
            case "outParty": s.outParty(); break;
            case "pleaseInputParty": s.pleaseInputParty("An"); break;
            case "acceptPleaseParty": s.acceptPleaseParty("An"); break;
            case "testInvite": s.testInvite(5); break;
            case "petInfo": s.petInfo(); break;
            case "petStatus": s.petStatus(2); break;
            case "PetInfo2": s.PetInfo2(); break;
            case "pet2Status": s.pet2Status(4); break;
            case "clearTask": s.clearTask(); break;
            case "magicTree": s.magicTree(2); break;
            case "getMagicTree": s.getMagicTree(1); break;
            case "getQuayso": s.getQuayso(); break;
            case "SendCrackBall0": s.SendCrackBall(1, 0); break;
            case "SendCrackBall": s.SendCrackBall(2, 7); break;
            // With id -1 the payload ends after the action byte; the next case shows the id as an
            // i16.
            case "SendRadaAll": s.SendRada(0, -1); break;
            case "SendRada": s.SendRada(1, 33); break;
            // A row without a matching case fails with its name, instead of passing through with
            // nothing sent.
            default: throw new ArgumentException("no call for row " + row);
        }
    }

    /// <summary>
    /// Runs once per row and checks both the message handed to the session and the same message
    /// after a trip through the frame codec.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_request_writes_exactly_its_payload(string row, int command, string payload)
    {
        Call(row, Service.gI());
        // Both sessions are joined so that the check does not depend on routing. Assert.Single
        // then also fails when a request sends nothing or sends twice.
        var sent = _main.Sent.Concat(_second.Sent).ToList();
        var (cmd, data) = Assert.Single(sent);
        Assert.Equal((sbyte)command, cmd);

        // framed as the client sends it and read back as the server reads it
        var frame = FrameCodec.Encode(cmd, data, null, FrameDirection.ClientToServer);
        var dec = new FrameDecoder(FrameDirection.ClientToServer);
        dec.Feed(frame);
        Assert.True(dec.TryNext(out var back));
        Assert.Equal(cmd, back.Command);
        // Comparing hex text makes a mismatch readable in the failure output. The payload is sbyte
        // data, hence the conversion before it is formatted.
        Assert.Equal(Convert.ToHexString(Bytes(payload)), Convert.ToHexString(mSystemBytes.ToByte(back.Payload)));
    }

    /// <summary>
    /// The arguments are whether the second session is usable, whether the resource requests should
    /// land on the main one, and the expected value of reciveFromMainSession afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Resource_requests_go_to_the_second_session_only_while_it_is_usable(bool usable, bool onMain, bool fallback)
    {
        _secondUsable = usable;
        var s = Service.gI();
        s.getResource(1);
        s.requestIcon(7);
        s.updateMap();
        s.login("u", "p", "v", 0); // never routed
        // Three resource requests plus the login give 4 on the main session without a usable
        // second one. Otherwise the login stays there alone and the other three move.
        Assert.Equal(onMain ? 4 : 1, _main.Sent.Count);
        Assert.Equal(onMain ? 0 : 3, _second.Sent.Count);
        // The flag is raised when resource requests had to use the main session, and stays false
        // when the second one took them.
        Assert.Equal(fallback, Service.reciveFromMainSession);
    }

    [Fact]
    public void The_second_session_gets_its_own_description_and_the_routed_package_text()
    {
        // Rms.Directory is static, so the test works in a temporary directory and puts the old
        // path back at the end.
        var savedDir = Rms.Directory;
        var dir = Directory.CreateTempSubdirectory("sen-desc2");
        Rms.Directory = dir.FullName;
        Service.android_pack = "vn.sen";
        try
        {
            _secondUsable = false;
            Service.gI().setClientType2(); // always the second session
            Service.gI().androidPack2();   // routed: the second session is not usable, so the main one
            _secondUsable = true;
            Service.gI().androidPack2();
            // The order matters: the description was sent while the second session counted as
            // unusable, and the package text followed once it was usable. The first androidPack2
            // is the single message on the main session.
            Assert.Equal([Cmd.NOT_LOGIN, Cmd.ANDROID_PACK], _second.Sent.Select(x => x.cmd));
            // The client type is the second payload byte, after the leading sub-command byte.
            Assert.Equal(mSystem.clientType, _second.Sent[0].data[1]);
            var (cmd, data) = Assert.Single(_main.Sent);
            Assert.Equal(Cmd.ANDROID_PACK, cmd);
            Assert.Equal(Convert.ToHexString(Bytes("u:vn.sen")), Convert.ToHexString(mSystemBytes.ToByte(data)));
        }
        finally
        {
            Service.android_pack = "";
            Rms.Directory = savedDir;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Tests both sides of the limit set by an i16 length: 32768 bytes must be refused and exactly
    /// 32767 must still go out.
    /// </summary>
    [Fact]
    public void A_screenshot_too_large_for_its_length_is_refused_with_a_message()
    {
        string? shown = null;
        // Replaces the dialog hook to capture the text. The hook is static and Dispose does not
        // restore it, so the finally block resets it.
        UiHooks.okDialog = (t, _) => shown = t;
        try
        {
            Assert.False(Service.gI().sendOptHat(1, new sbyte[short.MaxValue + 1]));
            Assert.Empty(_main.Sent);
            Assert.Equal(Service.screenshotTooLarge, shown);
            Assert.True(Service.gI().sendOptHat(1, new sbyte[short.MaxValue]));
            Assert.Single(_main.Sent);
        }
        finally
        {
            UiHooks.reset();
        }
    }

    [Fact]
    public void Nothing_is_sent_while_dead_or_with_nothing_to_attack()
    {
        var s = Service.gI();
        // Must be set before the calls below. It stays set until resetStatics runs in Dispose.
        Char.myCharz().statusMe = Char.A_DEAD;
        s.useItem(0, 1, 2, 3);
        s.sendPlayerAttack([new Mob()], null, 0);
        s.sendPlayerAttack([], [], 1);
        s.androidPack(); // no package text
        Assert.Empty(_main.Sent);
    }

    /// <summary>
    /// Nine calls lead to three messages. Besides the change check, this shows that a suppressed
    /// call leaves the last reported position alone: after the skipped y of 0, returning to 200
    /// still counts as unchanged.
    /// </summary>
    [Fact]
    public void Own_movement_is_reported_only_when_it_changed_and_y_only_when_y_changed()
    {
        var s = Service.gI();
        var me = Char.myCharz();
        me.cx = 100;
        me.cy = 200;
        // Nothing has been reported since the reset, so this first message carries both
        // coordinates.
        s.charMove();
        s.charMove(); // unchanged: nothing
        me.cx = 130;
        s.charMove(); // x only
        Controller.isStopReadMessage = true;
        me.cx = 150;
        s.charMove(); // paused dispatch: nothing
        Controller.isStopReadMessage = false;
        Char.ischangingMap = true;
        s.charMove(); // changing map: nothing
        Char.ischangingMap = false;
        // Position (150, 0) differs from the last report in both coordinates, yet a y of 0 holds
        // the message back.
        me.cy = 0;
        s.charMove(); // at the top: nothing
        // Marks the tile under the final position as ground, which turns the leading byte of the
        // last message from 01 to 00.
        TileMap.setTileTypeAtPixel(160, 200, 2);
        me.cx = 160;
        me.cy = 200;
        s.charMove(); // on ground now, same y
        Assert.Equal(3, _main.Sent.Count);
        // The first byte is 01 in the air and 00 on the ground, followed by x and, when it
        // changed, y as i16: 100 is 0064 and 200 is 00C8. The two later messages end after x, with
        // 130 as 0082 and 160 as 00A0.
        Assert.Equal("01" + "0064" + "00C8", Convert.ToHexString(mSystemBytes.ToByte(_main.Sent[0].data)));
        Assert.Equal("01" + "0082", Convert.ToHexString(mSystemBytes.ToByte(_main.Sent[1].data)));
        Assert.Equal("00" + "00A0", Convert.ToHexString(mSystemBytes.ToByte(_main.Sent[2].data)));
    }

    /// <summary>
    /// The empty map makes both moves count as flying. x has to change before the second call,
    /// since an unchanged position is not reported.
    /// </summary>
    [Fact]
    public void Flying_costs_a_hundredth_of_base_mana_doubled_in_beast_form_never_below_zero()
    {
        var me = Char.myCharz();
        me.cMPGoc = 1000;
        me.cMP = 25;
        me.cx = 10;
        me.cy = 10;
        Service.gI().charMove();
        // One hundredth of 1000 is 10, so 25 drops to 15.
        Assert.Equal(15, me.cMP);
        me.isBeast = 1;
        me.cx = 20;
        Service.gI().charMove();
        // Beast form doubles the cost to 20; 15 - 20 would be -5, so the result is held at 0.
        Assert.Equal(0, me.cMP);
    }

    [Fact]
    public void The_client_description_carries_the_capability_flags()
    {
        var saved = Service.client;
        var savedDir = Rms.Directory;
        var dir = Directory.CreateTempSubdirectory("sen-desc");
        try
        {
            Rms.Directory = dir.FullName;
            // Distinct values, with isQwerty and isTouch set differently, make swapped fields
            // visible in the comparison.
            Service.client = new ClientDescription { typeClient = 4, zoomLevel = 2, width = 800, height = 480, isQwerty = true, isTouch = false, platformName = "pc", version = "2.1" };
            Service.gI().setClientType();
            var (cmd, data) = Assert.Single(_main.Sent);
            Assert.Equal(Cmd.NOT_LOGIN, cmd);
            // The platform name, version and capability flags travel as one text joined by
            // vertical bars. The z:0 after the zoom level corresponds to none of the properties
            // set above.
            var expected = Bytes("b:2 b:4 b:2 z:0 i:800 i:480 z:1 z:0 u:pc|2.1|STAT64|MOB64|EQUIP13|GOLDWHEEL1");
            // Compares just the leading part: the expected 54 bytes are 108 hex digits, and
            // whatever the description adds after them is not checked. A shorter payload makes the
            // slice throw and fails the test.
            Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(mSystemBytes.ToByte(data))[..(expected.Length * 2)]);
        }
        finally
        {
            Service.client = saved;
            Rms.Directory = savedDir;
            dir.Delete(true);
        }
    }

    [Fact]
    public void Credentials_never_reach_the_log()
    {
        var level = Log.Level;
        // The most detailed level makes the check cover trace output too, and clearing the recent
        // entries removes what earlier tests logged.
        Log.Level = LogLevel.Trace;
        Log.ClearRecent();
        var savedDir = Rms.Directory;
        var dir = Directory.CreateTempSubdirectory("sen-log");
        Rms.Directory = dir.FullName;
        try
        {
            var s = Service.gI();
            s.login("acc", "hunter2pw", "1", 0);
            s.requestRegister("acc", "hunter2pw", "g", "x", "1");
            s.sendCardInfo("SERIAL77", "CODE88");
            s.activeAccProtect(987654);
            s.updateActive(987654, 123987);
            // an inbound login-family message that fails half way is logged by command only
            var w = new myWriter();
            // Builds a login message with a single text after its sub-command, so the handler runs
            // out of data while the secret text is in the message.
            w.writeByte(Cmd.CLIENT_INFO);
            w.writeUTF("hunter2pw");
            Controller.gI().onMessage(new Message(Cmd.NOT_LOGIN, w.getData()!));
            // Joins the kept entries so that each secret is searched for as a plain substring,
            // wherever in a line it might appear.
            var all = string.Join("\n", Log.Recent);
            foreach (var secret in new[] { "hunter2pw", "SERIAL77", "CODE88", "987654", "123987" })
                Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        }
        finally
        {
            Log.Level = level;
            Rms.Directory = savedDir;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Fails when a public instance method is added to Service without a table row, and lists the
    /// missing names.
    /// </summary>
    [Fact]
    public void Every_public_request_method_has_a_row()
    {
        var rows = Rows().Select(r => (string)r[0]).ToHashSet();
        // These names are not held to the table. For example, charMove has its own tests, and
        // sendPlayerAttack is driven by the rows starting with "attack", which the name match
        // below can't link to it.
        var exempt = new HashSet<string> { "setClientType", "setClientType2", "androidPack2", "charMove", "sendPlayerAttack", "SendGoldWheel", "sendOptHat" };
        // DeclaredOnly leaves out what comes from object, IsSpecialName drops property accessors,
        // and Distinct folds overloads such as the two finishUpdate calls into one name.
        var methods = typeof(Service).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();
        // A row covers a method when the names are equal, or when the row adds a suffix that does
        // not begin with a lower-case letter. So "kigui0" counts for kigui, while "mobCapcha"
        // would not count for a method named mobCap.
        var missing = methods.Where(n => !exempt.Contains(n) && !rows.Any(r => r == n || (r.StartsWith(n, StringComparison.Ordinal) && r.Length > n.Length && !char.IsLower(r[n.Length])))).ToList();
        Assert.Empty(missing);
    }
}
