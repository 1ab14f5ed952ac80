/*
 * Holds four 256-slot lookup tables that turn a command byte, or a sub-command byte within a
 * family, into an entry with its kind, name, handler and log texts. The static constructor first
 * fills the tables with empty entries and then runs registerAll, where small helpers build the
 * entries and pass them through set, which refuses a number already taken. Callers look an entry
 * up by number with entry, which returns a reference into the table, or walk the entries of one
 * kind with all. Supporting another command means adding one line to registerAll.
 */
namespace Sen.Client;

/// <summary>What the dispatch does with a command number.</summary>
public enum HandlerKind : byte
{
    /// <summary>No name and no handler: dropped.</summary>
    None,
    /// <summary>Handled by the main table.</summary>
    Main,
    /// <summary>Handled by <see cref="Controller2"/> before the main table.</summary>
    Second,
    /// <summary>Known, handled by a part of the client that is not built yet: dropped for now.</summary>
    Pending,
    /// <summary>Known and deliberately not handled inbound (outbound-only meanings, retired numbers): dropped.</summary>
    Ignored,
}

/// <summary>The sub-command families and the top level.</summary>
public enum Family : byte { Top, NotLogin, NotMap, Sub }

/// <summary>One slot of a dispatch table.</summary>
public readonly struct CommandEntry(HandlerKind kind, string name, Action<Message>? handler, string? errorLine, string? note, bool inSecondTable = false)
{
    /// <summary>The command belongs to <see cref="Controller2"/>'s table (handled there, or pending there).</summary>
    public readonly bool inSecondTable = inSecondTable || kind == HandlerKind.Second;
    /// <summary>
    /// Tells whether handler can be called: main and second build their entries with one, while
    /// None, Pending and Ignored entries carry null. Test this before using handler.
    /// </summary>
    public readonly HandlerKind kind = kind;
    /// <summary>
    /// Printed by set when two registrations collide. A slot that was never registered holds an
    /// empty string here, not null.
    /// </summary>
    public readonly string name = name;
    /// <summary>
    /// Takes the whole Message, so targets that want only the reader, or extra arguments, are
    /// wrapped in a lambda in registerAll.
    /// </summary>
    public readonly Action<Message>? handler = handler;
    /// <summary>The log prefix of a failure ("Loi ..."), or null for the generic line.</summary>
    public readonly string? errorLine = errorLine;
    /// <summary>For pending entries: the part of the client that will handle it; for ignored ones: why.</summary>
    public readonly string? note = note;
}

/// <summary>
/// The dispatch tables, indexed by the command byte (top level) or the sub-command byte (families), all filled in
/// <see cref="registerAll"/>: the one place that says what every command number does.
/// </summary>
public static partial class CommandTable
{
    /// <summary>
    /// Top-level commands are signed bytes, shifted by 128 to give the slot: command -128 is slot
    /// 0, command 0 is slot 128 and command 127 is slot 255.
    /// </summary>
    private static readonly CommandEntry[] Top = new CommandEntry[256];
    /// <summary>
    /// The family tables use the low byte without a shift, so 0 to 127 keep their value and -1
    /// lands in slot 255. Each family has its own array, so one number can mean different things in
    /// NotLogin, NotMap, Sub and at the top level.
    /// </summary>
    private static readonly CommandEntry[] NotLogin = new CommandEntry[256];
    private static readonly CommandEntry[] NotMap = new CommandEntry[256];
    private static readonly CommandEntry[] Sub = new CommandEntry[256];

    /// <summary>
    /// Runs once, before the class is first used and after the array initializers above. An
    /// exception from registerAll reaches the caller as a TypeInitializationException and leaves
    /// the class unusable for the rest of the process, so a number registered twice shows up at the
    /// first lookup and not when that command arrives.
    /// </summary>
    static CommandTable()
    {
        for (int i = 0; i < 256; i++)
        {
            // The same empty entry is copied into all four tables. It must happen before
            // registerAll: set takes the None kind as the sign of a free slot, and filling
            // afterwards would wipe the registrations.
            Top[i] = NotLogin[i] = NotMap[i] = Sub[i] = new CommandEntry(HandlerKind.None, "", null, null, null);
        }
        registerAll();
    }

    /// <summary>
    /// The last arm takes Sub and also any undefined Family value. A new family therefore needs its
    /// own array, its own arm here and a place in the list inside all; without the arm it would
    /// share the slots of Sub.
    /// </summary>
    private static CommandEntry[] table(Family f) => f switch
    {
        Family.Top => Top,
        Family.NotLogin => NotLogin,
        Family.NotMap => NotMap,
        _ => Sub,
    };

    /// <summary>
    /// Both forms give 0 to 255, so the array access stays in range. At the top level -58 becomes
    /// 70. In a family -30 becomes 226, and passing 226 finds the same slot, so it does not matter
    /// whether the caller read the sub-command byte as signed or unsigned.
    /// </summary>
    private static int index(Family f, int cmd) => f == Family.Top ? (sbyte)cmd + 128 : cmd & 0xFF;

    /// <summary>The entry of a top-level command.</summary>
    public static ref readonly CommandEntry entry(sbyte command) => ref Top[command + 128];

    /// <summary>The entry of a command or sub-command of a family.</summary>
    public static ref readonly CommandEntry entry(Family f, int command) => ref table(f)[index(f, command)];

    /// <summary>Every entry of a kind, as (family, number, entry).</summary>
    public static IEnumerable<(Family family, int command, CommandEntry entry)> all(HandlerKind kind)
    {
        // The walk is lazy: nothing is read until the caller enumerates. Entries come out family
        // by family in this order and then by slot, which at the top level means from -128 up to
        // 127.
        foreach (var f in new[] { Family.Top, Family.NotLogin, Family.NotMap, Family.Sub })
        {
            var t = table(f);
            for (int i = 0; i < 256; i++)
            {
                if (t[i].kind != kind) continue;
                // Reverses index: top-level slot 70 is reported as -58 again. Family numbers are
                // reported unsigned, so a sub-command registered as -30 comes out as 226, which
                // still finds its entry when handed back to entry.
                int cmd = f == Family.Top ? i - 128 : i;
                // The tuple carries a copy of the entry, so the caller cannot change the table
                // through it.
                yield return (f, cmd, t[i]);
            }
        }
    }

    /// <summary>
    /// The registration helpers below all end here. The check comes before the write, so a refused
    /// entry leaves the earlier one in place.
    /// </summary>
    private static void set(Family f, int cmd, CommandEntry e)
    {
        // Taken by reference so that the assignment at the end writes the array element. A plain
        // local would be a copy of the struct, and the registration would be lost.
        ref var slot = ref table(f)[index(f, cmd)];
        // Any kind other than None counts as taken, Pending and Ignored included. The exception
        // text names the entry already in the slot first and the refused one second.
        if (slot.kind != HandlerKind.None)
            throw new InvalidOperationException("command " + f + " " + cmd + " registered twice (" + slot.name + ", " + e.name + ")");
        slot = e;
    }

    /// <summary>A handler of the main table (or of a family when <paramref name="f"/> is not the top level).</summary>
    private static void main(Family f, int cmd, string name, Action<Message> h, string? errorLine = null) =>
        set(f, cmd, new CommandEntry(HandlerKind.Main, name, h, errorLine, null));

    /// <summary>
    /// Top-level form of the method above. Leaving errorLine out stores null, which selects the
    /// generic failure line.
    /// </summary>
    private static void main(int cmd, string name, Action<Message> h, string? errorLine = null) => main(Family.Top, cmd, name, h, errorLine);

    /// <summary>A handler of <see cref="Controller2"/>'s table.</summary>
    private static void second(int cmd, string name, Action<Message> h) =>
        set(Family.Top, cmd, new CommandEntry(HandlerKind.Second, name, h, null, null));

    /// <summary>
    /// Stores a null handler and puts the owner in note. The second flag has to be passed on,
    /// because the kind here is Pending and the entry's own test for Second would leave
    /// inSecondTable false.
    /// </summary>
    private static void pending(Family f, int cmd, string name, string owner, bool second = false) =>
        set(f, cmd, new CommandEntry(HandlerKind.Pending, name, null, null, owner, second));

    private static void pending(int cmd, string name, string owner) => pending(Family.Top, cmd, name, owner);

    /// <summary>
    /// Passes true for the last argument, so the entry counts as part of the second table although
    /// its kind is Pending.
    /// </summary>
    private static void pending2(int cmd, string name, string owner) => pending(Family.Top, cmd, name, owner, true);

    /// <summary>
    /// An ignored entry occupies its slot. That keeps a known number apart from an unknown one, and
    /// it makes a later registration of the same number fail.
    /// </summary>
    private static void ignored(Family f, int cmd, string name, string why) =>
        set(f, cmd, new CommandEntry(HandlerKind.Ignored, name, null, null, why));

    /// <summary>
    /// The default reason is what the long list of names in registerAll relies on; the other calls
    /// there give their own.
    /// </summary>
    private static void ignored(int cmd, string name, string why = "outbound only") => ignored(Family.Top, cmd, name, why);

    /// <summary>
    /// Registers every command number. Lines are grouped by subject; a pending line names the part of the client that
    /// will handle the message and becomes a handler line when that part is built.
    /// </summary>
    private static void registerAll()
    {

        // Session, login and entry.
        main(Cmd.LOGIN, nameof(Cmd.LOGIN), Controller.onLogin);
        // Using nameof ties the logged name to the constant, so a rename changes both. Passing a
        // method here only creates a delegate; the handler does not run until a message is
        // dispatched to it.
        main(Cmd.REGISTER, nameof(Cmd.REGISTER), Controller.onRegister);
        main(Cmd.CREATE_PLAYER, nameof(Cmd.CREATE_PLAYER), Controller.onCreatePlayer);
        main(Cmd.SERVERSCREEN, nameof(Cmd.SERVERSCREEN), Controller.onServerScreen);
        main(Cmd.SET_CLIENTTYPE, nameof(Cmd.SET_CLIENTTYPE), Controller.onSetClientType);
        // Entries made with second get inSecondTable from their kind and a null errorLine, so no
        // failure prefix of their own can be given through this helper.
        second(Cmd.LOGIN2, nameof(Cmd.LOGIN2), Controller.onLogin2);
        second(Cmd.LOGINFAIL, nameof(Cmd.LOGINFAIL), Controller.onLoginFail);
        second(Cmd.AUTO_SERVER, nameof(Cmd.AUTO_SERVER), Controller.onAutoServer);
        second(Cmd.LOGIN_DE, nameof(Cmd.LOGIN_DE), Controller.onLoginDe);
        second(Cmd.USER_INFO, nameof(Cmd.USER_INFO), Controller.onUserInfo);
        second(Cmd.OPEN3HOUR, nameof(Cmd.OPEN3HOUR), Controller.onOpen3Hour);
        main(Cmd.DEL_ACC, nameof(Cmd.DEL_ACC), Controller.onDelAcc);
        // The sub-commands of NOT_LOGIN are not in the top table but under Family.NotLogin near
        // the end of this method, so they can reuse top-level numbers without tripping the
        // duplicate check.
        main(Cmd.NOT_LOGIN, nameof(Cmd.NOT_LOGIN), Controller.messageNotLogin);
        // Its sub-commands are registered under Family.Sub. The last argument gives failures of
        // this command their own log prefix in place of the generic line.
        main(Cmd.SUB_COMMAND, nameof(Cmd.SUB_COMMAND), Controller.messageSubCommand, "Loi tai Sub : ");
        second(Cmd.CHECK_CONTROLLER, nameof(Cmd.CHECK_CONTROLLER), Controller.onCheckController);
        second(Cmd.CHECK_MAP, nameof(Cmd.CHECK_MAP), Controller.onCheckMap);

        // Data, resources and versions.
        main(Cmd.NOT_MAP, nameof(Cmd.NOT_MAP), Controller.messageNotMap);
        // The lambda unwraps the reader because onUpdateData takes that and not the Message. The
        // reader is fetched when the message arrives, not when the table is built. Other
        // reader-based targets below are adapted in the same way.
        main(Cmd.UPDATE_DATA, nameof(Cmd.UPDATE_DATA), m => DataController.onUpdateData(m.reader()));
        main(Cmd.GET_IMAGE_SOURCE, nameof(Cmd.GET_IMAGE_SOURCE), ResourceDownload.onMessage);
        // Despite the similar names, GET_IMAGE_SOURCE goes to ResourceDownload through the main
        // table, while this one goes to ImageSource through the second table. A change to one does
        // not reach the other.
        second(Cmd.GET_IMAGE_SOURCE2, nameof(Cmd.GET_IMAGE_SOURCE2), ImageSource.onMessage);
        main(Cmd.SMALLIMAGE_VERSION, nameof(Cmd.SMALLIMAGE_VERSION), SmallImage.onSmallImageVersion);
        main(Cmd.BGITEM_VERSION, nameof(Cmd.BGITEM_VERSION), m => MapLoader.readBgItemVersion(m.reader()));
        main(Cmd.BACKGROUND_TEMPLATE, nameof(Cmd.BACKGROUND_TEMPLATE), m => MapLoader.readBackgroundTemplate(m.reader()));
        main(Cmd.ITEM_BACKGROUND, nameof(Cmd.ITEM_BACKGROUND), m => MapLoader.readItemBackground(m.reader()));
        main(Cmd.REQUEST_ICON, nameof(Cmd.REQUEST_ICON), SmallImage.onRequestIcon);
        main(Cmd.GET_IMG_BY_NAME, nameof(Cmd.GET_IMG_BY_NAME), ImgByName.onGetImgByName);
        main(Cmd.GET_EFFDATA, nameof(Cmd.GET_EFFDATA), EffectData.onEffData);
        main(Cmd.REQUEST_NPCTEMPLATE, nameof(Cmd.REQUEST_NPCTEMPLATE), Mob.onRequestNpcTemplate);
        second(Cmd.SERVER_DATA, nameof(Cmd.SERVER_DATA), Controller.onServerData);

        // Map, zone and travel.
        main(Cmd.MAP_INFO, nameof(Cmd.MAP_INFO), MapLoader.onMapInfo);
        // MAP_CHANGE is bound to LoadAuraNpcs, so that method, and not onMapInfo, decides what
        // this number does.
        main(Cmd.MAP_CHANGE, nameof(Cmd.MAP_CHANGE), m => MapLoader.LoadAuraNpcs(m.reader()));
        // onMapClear takes no arguments, so the message body is left unread; the arrival of the
        // command is the whole signal.
        main(Cmd.MAP_CLEAR, nameof(Cmd.MAP_CLEAR), _ => MapLoader.onMapClear());
        main(Cmd.TILE_SET, nameof(Cmd.TILE_SET), m => TileMap.readTileSet(m.reader()));
        main(Cmd.TELEPORT, nameof(Cmd.TELEPORT), Controller.onTeleport);
        main(Cmd.MAP_TRASPORT, nameof(Cmd.MAP_TRASPORT), Controller.onMapTransport);
        main(Cmd.OPEN_UI_ZONE, nameof(Cmd.OPEN_UI_ZONE), Controller.onOpenUiZone);
        // A separate message from MAP_TRASPORT above, with its own handler and in the other table.
        second(Cmd.TRANSPORT, nameof(Cmd.TRANSPORT), Controller.onTransport);
        main(Cmd.RETURN_POINT_MAP, nameof(Cmd.RETURN_POINT_MAP), Controller.onReturnPointMap);
        main(Cmd.MOVE_FAST, nameof(Cmd.MOVE_FAST), Controller.onMoveFast, "Loi MOVE_FAST ");
        second(Cmd.SET_POS, nameof(Cmd.SET_POS), Controller.onSetPos);
        main(Cmd.PHUBANG_INFO, nameof(Cmd.PHUBANG_INFO), Controller.phuban_Info);

        // Characters.
        main(Cmd.PLAYER_ADD, nameof(Cmd.PLAYER_ADD), Controller.onPlayerAdd);
        main(Cmd.PLAYER_REMOVE, nameof(Cmd.PLAYER_REMOVE), Controller.onPlayerRemove);
        main(Cmd.PLAYER_MOVE, nameof(Cmd.PLAYER_MOVE), Controller.onPlayerMove);
        main(Cmd.PLAYER_DIE, nameof(Cmd.PLAYER_DIE), Controller.onPlayerDie);
        // The number is joined into the text when the table is filled, so the log prefix follows
        // the constant if its value changes.
        main(Cmd.ME_DIE, nameof(Cmd.ME_DIE), Controller.onMeDie, "Loi tai ME_DIE " + Cmd.ME_DIE + " ");
        main(Cmd.ME_LIVE, nameof(Cmd.ME_LIVE), Controller.onMeLive);
        main(Cmd.REQUEST_PLAYERS, nameof(Cmd.REQUEST_PLAYERS), Controller.onRequestPlayers);
        main(Cmd.UPDATE_ACHIEVEMENT, nameof(Cmd.UPDATE_ACHIEVEMENT), Controller.onUpdateAchievement);
        main(Cmd.CHAT_MAP, nameof(Cmd.CHAT_MAP), Controller.onChatMap);
        main(Cmd.PLAYER_UP_EXP, nameof(Cmd.PLAYER_UP_EXP), Controller.onPlayerUpExp);
        main(Cmd.ME_CHANGE_COIN, nameof(Cmd.ME_CHANGE_COIN), Controller.onMeChangeCoin);
        main(Cmd.ME_UP_COIN_LOCK, nameof(Cmd.ME_UP_COIN_LOCK), Controller.onMeUpCoinLock);
        main(Cmd.ME_UP_COIN_BAG, nameof(Cmd.ME_UP_COIN_BAG), Controller.onMeUpCoinBag);
        main(Cmd.ITEM_BUY, nameof(Cmd.ITEM_BUY), Controller.onItemBuy);
        main(Cmd.ME_LOAD_POINT, nameof(Cmd.ME_LOAD_POINT), Controller.onMeLoadPoint);
        main(Cmd.UPDATE_CAPTION, nameof(Cmd.UPDATE_CAPTION), Controller.onUpdateCaption);
        main(Cmd.RESET_POINT, nameof(Cmd.RESET_POINT), Controller.onResetPoint);
        main(Cmd.UPDATE_BODY, nameof(Cmd.UPDATE_BODY), Controller.onUpdateBody);
        second(Cmd.FUSION, nameof(Cmd.FUSION), Controller.onFusion);
        second(Cmd.NPC_CHAT, nameof(Cmd.NPC_CHAT), Controller.onNpcChat);
        second(Cmd.STATUS_PET, nameof(Cmd.STATUS_PET), Controller.onStatusPet);
        main(Cmd.CHAGE_MOD_BODY, nameof(Cmd.CHAGE_MOD_BODY), Controller.onChangeModBody);

        // Monsters and NPCs.
        main(Cmd.MOB_HP, nameof(Cmd.MOB_HP), Controller.onMobHp);
        main(Cmd.NPC_ATTACK_PLAYER, nameof(Cmd.NPC_ATTACK_PLAYER), Controller.onNpcAttackPlayer);
        main(Cmd.NPC_ATTACK_ME, nameof(Cmd.NPC_ATTACK_ME), Controller.onNpcAttackMe);
        main(Cmd.NPC_DIE, nameof(Cmd.NPC_DIE), Controller.onNpcDie);
        main(Cmd.NPC_LIVE, nameof(Cmd.NPC_LIVE), Controller.onNpcLive);
        main(Cmd.NPC_MISS, nameof(Cmd.NPC_MISS), Controller.onNpcMiss);
        main(Cmd.NPC_CHANGE, nameof(Cmd.NPC_CHANGE), Controller.onNpcChange);
        main(Cmd.NPC_BOSS, nameof(Cmd.NPC_BOSS), Controller.onNpcBoss);
        main(Cmd.MOB_MAX_HP, nameof(Cmd.MOB_MAX_HP), Controller.onMobMaxHp);
        // The five flag messages from here to NPC_IS_WIND share onMobFlag and differ only in the
        // setter they hand it, which picks the field to change. Another flag of the same shape
        // needs one line with its own setter and no new reading code.
        main(Cmd.NPC_IS_DISABLE, nameof(Cmd.NPC_IS_DISABLE), m => Controller.onMobFlag(m, (x, v) => x.isDisable = v));
        // The value is stored unchanged in isDontMove, so true marks the monster as not moving,
        // the opposite of what the command's name suggests.
        main(Cmd.NPC_IS_MOVE, nameof(Cmd.NPC_IS_MOVE), m => Controller.onMobFlag(m, (x, v) => x.isDontMove = v));
        main(Cmd.NPC_IS_FIRE, nameof(Cmd.NPC_IS_FIRE), m => Controller.onMobFlag(m, (x, v) => x.isFire = v));
        main(Cmd.NPC_IS_ICE, nameof(Cmd.NPC_IS_ICE), m => Controller.onMobFlag(m, (x, v) => x.isIce = v));
        main(Cmd.NPC_IS_WIND, nameof(Cmd.NPC_IS_WIND), m => Controller.onMobFlag(m, (x, v) => x.isWind = v));
        main(Cmd.NPC_ADD_REMOVE, nameof(Cmd.NPC_ADD_REMOVE), Controller.onNpcAddRemove);
        second(Cmd.DUAHAU, nameof(Cmd.DUAHAU), Controller.onDuaHau);
        main(Cmd.MOB_ME_UPDATE, nameof(Cmd.MOB_ME_UPDATE), Controller.onMobMeUpdate);
        main(Cmd.SUMON_ATTACK, nameof(Cmd.SUMON_ATTACK), Controller.onSumonAttack);
        main(Cmd.MOB_CAPCHA, nameof(Cmd.MOB_CAPCHA), Controller.onMobCapcha);
        second(Cmd.TITAN, nameof(Cmd.TITAN), Controller.onTitan);
        second(Cmd.AUTOPLAY, nameof(Cmd.AUTOPLAY), Controller.onAutoPlay);
        second(Cmd.BOSS_SKILL, nameof(Cmd.BOSS_SKILL), Controller.onBossSkill);
        second(Cmd.TITAN_HOLD, nameof(Cmd.TITAN_HOLD), Controller.onTitanHold);
        second(Cmd.BIG_BOSS, nameof(Cmd.BIG_BOSS), Controller.onBigBoss);
        second(Cmd.BIG_BOSS_2, nameof(Cmd.BIG_BOSS_2), Controller.onBigBoss2);

        // Combat.
        main(Cmd.PLAYER_ATTACK_PLAYER, nameof(Cmd.PLAYER_ATTACK_PLAYER), Controller.onPlayerAttackPlayer);
        main(Cmd.PLAYER_ATTACK_N_P, nameof(Cmd.PLAYER_ATTACK_N_P), Controller.onPlayerAttackNP);
        main(Cmd.PLAYER_ATTACK_NPC, nameof(Cmd.PLAYER_ATTACK_NPC), Controller.onPlayerAttackNpc);
        main(Cmd.HAVE_ATTACK_PLAYER, nameof(Cmd.HAVE_ATTACK_PLAYER), Controller.onHaveAttackPlayer);
        main(Cmd.SKILL_NOT_FOCUS, nameof(Cmd.SKILL_NOT_FOCUS), Controller.onSkillNotFocus);
        second(Cmd.HOLD, nameof(Cmd.HOLD), Controller.onHold);
        second(Cmd.CHAR_EFFECT, nameof(Cmd.CHAR_EFFECT), Controller.onCharEffect);
        second(Cmd.SERVER_EFFECT, nameof(Cmd.SERVER_EFFECT), Controller.onServerEffect);
        second(Cmd.UPDATECHAR_MP, nameof(Cmd.UPDATECHAR_MP), Controller.onUpdateCharMp);
        main(Cmd.ADD_CUU_SAT, nameof(Cmd.ADD_CUU_SAT), Controller.onAddCuuSat);
        main(Cmd.ME_CUU_SAT, nameof(Cmd.ME_CUU_SAT), Controller.onMeCuuSat);
        main(Cmd.CLEAR_CUU_SAT, nameof(Cmd.CLEAR_CUU_SAT), Controller.onClearCuuSat, "Loi CLEAR_CUU_SAT ");
        main(Cmd.UPDATE_COOLDOWN, nameof(Cmd.UPDATE_COOLDOWN), Controller.onUpdateCooldown);
        second(Cmd.CHANGE_ONSKILL, nameof(Cmd.CHANGE_ONSKILL), Controller.onChangeOnSkill);
        main(Cmd.SPEACIAL_SKILL, nameof(Cmd.SPEACIAL_SKILL), Controller.onSpecialSkill);
        second(Cmd.POWER_INFO, nameof(Cmd.POWER_INFO), Controller.onPowerInfo);
        second(Cmd.THELUC, nameof(Cmd.THELUC), Controller.onTheLuc);
        // The handler is onTreasureSpin, so the command's name is no guide to where the message
        // ends up. Logs still show USE_SKILL_MY_BUFF, because the name is taken from the constant.
        main(Cmd.USE_SKILL_MY_BUFF, nameof(Cmd.USE_SKILL_MY_BUFF), Controller.onTreasureSpin);

        // Inventory and items on the ground.
        main(Cmd.BODY, nameof(Cmd.BODY), Controller.onBody);
        main(Cmd.BAG, nameof(Cmd.BAG), Controller.onBag);
        main(Cmd.BOX, nameof(Cmd.BOX), Controller.onBox);
        main(Cmd.USE_ITEM, nameof(Cmd.USE_ITEM), Controller.onUseItem);
        main(Cmd.ITEM_SALE, nameof(Cmd.ITEM_SALE), Controller.onItemSale);
        main(Cmd.ITEMMAP_MYPICK, nameof(Cmd.ITEMMAP_MYPICK), Controller.onItemMapMyPick);
        main(Cmd.ITEMMAP_PLAYERPICK, nameof(Cmd.ITEMMAP_PLAYERPICK), Controller.onItemMapPlayerPick);
        main(Cmd.ITEMMAP_REMOVE, nameof(Cmd.ITEMMAP_REMOVE), Controller.onItemMapRemove);
        main(Cmd.ME_THROW, nameof(Cmd.ME_THROW), Controller.onMeThrow);
        main(Cmd.PLAYER_THROW, nameof(Cmd.PLAYER_THROW), Controller.onPlayerThrow);
        main(Cmd.ITEMMAP_ADD, nameof(Cmd.ITEMMAP_ADD), Controller.onItemMapAdd);
        main(Cmd.REQUEST_ITEM_PLAYER, nameof(Cmd.REQUEST_ITEM_PLAYER), Controller.requestItemPlayer);
        main(Cmd.UPDATE_BAG, nameof(Cmd.UPDATE_BAG), Controller.onUpdateBag);
        main(Cmd.GET_BAG, nameof(Cmd.GET_BAG), Controller.onGetBag);
        main(Cmd.CLAN_IMAGE, nameof(Cmd.CLAN_IMAGE), Controller.onClanImage);
        second(Cmd.ITEM_TIME, nameof(Cmd.ITEM_TIME), Controller.onItemTime);
        main(Cmd.MESSAGE_TIME, nameof(Cmd.MESSAGE_TIME), Controller.onMessageTime);
        second(Cmd.CHANGE_FLAG, nameof(Cmd.CHANGE_FLAG), Controller.onChangeFlag);
        second(Cmd.REFRESH_ITEM, nameof(Cmd.REFRESH_ITEM), Controller.onRefreshItem);
        main(Cmd.OPTION_HAT, nameof(Cmd.OPTION_HAT), Controller.read_opt);

        // Shops, trade and crafting.
        main(Cmd.SHOP, nameof(Cmd.SHOP), Controller.onShop);
        second(Cmd.KIGUI, nameof(Cmd.KIGUI), Controller.onKiGui);
        main(Cmd.GIAO_DICH, nameof(Cmd.GIAO_DICH), Controller.onGiaoDich);
        main(Cmd.TRADE_ACCEPT, nameof(Cmd.TRADE_ACCEPT), Controller.onTradeAccept);
        main(Cmd.COMBINNE, nameof(Cmd.COMBINNE), Controller.onCombine);

        // Dialogs, menus and chat.
        main(Cmd.DIALOG_MESSAGE, nameof(Cmd.DIALOG_MESSAGE), Controller.onDialogMessage);
        main(Cmd.SERVER_MESSAGE, nameof(Cmd.SERVER_MESSAGE), Controller.onServerMessage);
        // Shares onServerMessage with SERVER_MESSAGE, so a change to that handler affects both.
        // The duplicate check looks at numbers and not at handlers, which is why this is allowed.
        main(Cmd.SERVER_ALERT, nameof(Cmd.SERVER_ALERT), Controller.onServerMessage);
        // The message is discarded and only GameScr.resetButtons runs, so no text is taken from
        // it.
        main(Cmd.ALERT_MESSAGE, nameof(Cmd.ALERT_MESSAGE), _ => GameScr.resetButtons());
        main(Cmd.BIG_MESSAGE, nameof(Cmd.BIG_MESSAGE), Controller.onBigMessage);
        main(Cmd.OPEN_UI_SAY, nameof(Cmd.OPEN_UI_SAY), Controller.onOpenUiSay);
        main(Cmd.OPEN_UI_CONFIRM, nameof(Cmd.OPEN_UI_CONFIRM), Controller.onOpenUiConfirm);
        main(Cmd.OPEN_UI_MENU, nameof(Cmd.OPEN_UI_MENU), Controller.onOpenUiMenu);
        main(Cmd.OPEN_MENU_ID, nameof(Cmd.OPEN_MENU_ID), Controller.onOpenMenuId);
        main(Cmd.OPEN_UI_NEWMENU, nameof(Cmd.OPEN_UI_NEWMENU), Controller.onOpenUiNewMenu);
        main(Cmd.OPEN_TEXT_BOX_ID, nameof(Cmd.OPEN_TEXT_BOX_ID), Controller.onOpenTextBoxId);
        // The inbound half of a pair: CHAT_THEGIOI_CLIENT is registered further down as outbound
        // only.
        main(Cmd.CHAT_THEGIOI_SERVER, nameof(Cmd.CHAT_THEGIOI_SERVER), Controller.onChatWorld);
        second(Cmd.CHAT_VIP, nameof(Cmd.CHAT_VIP), Controller.onChatVip);
        second(Cmd.CLEAR_TASK_ORDER, nameof(Cmd.CLEAR_TASK_ORDER), Controller.onClearTaskOrder);
        second(Cmd.CLIENT_INPUT, nameof(Cmd.CLIENT_INPUT), Controller.onClientInput);
        main(Cmd.ANDROID_IAP, nameof(Cmd.ANDROID_IAP), Controller.onAndroidIap);
        second(Cmd.SHOW_ADS, nameof(Cmd.SHOW_ADS), Controller.onShowAds);
        second(Cmd.INAPP, nameof(Cmd.INAPP), Controller.onInapp);

        // Clan and social.
        main(Cmd.CLAN_INFO, nameof(Cmd.CLAN_INFO), Controller.onClanInfo);
        // The handlers of this whole group, down to GAME_INFO, are in the clan and social part of
        // Controller. They read the message in wire order and then update the player, the clan
        // board or the panel.
        main(Cmd.CLAN_UPDATE, nameof(Cmd.CLAN_UPDATE), Controller.onClanUpdate);
        main(Cmd.CLAN_MESSAGE, nameof(Cmd.CLAN_MESSAGE), Controller.onClanMessage);
        main(Cmd.CLAN_MEMBER, nameof(Cmd.CLAN_MEMBER), Controller.onClanMember);
        main(Cmd.CLAN_SEARCH, nameof(Cmd.CLAN_SEARCH), Controller.onClanSearch);
        main(Cmd.CLAN_CREATE_INFO, nameof(Cmd.CLAN_CREATE_INFO), Controller.onClanCreateInfo);
        main(Cmd.CLAN_INVITE, nameof(Cmd.CLAN_INVITE), Controller.onClanInvite);
        main(Cmd.UPDATE_CLANID, nameof(Cmd.UPDATE_CLANID), Controller.onUpdateClanId);
        main(Cmd.FRIEND, nameof(Cmd.FRIEND), Controller.onFriend);
        main(Cmd.ENEMY_LIST, nameof(Cmd.ENEMY_LIST), Controller.onEnemyList);
        main(Cmd.TOP, nameof(Cmd.TOP), Controller.onTop);
        main(Cmd.ARCHIVEMENT, nameof(Cmd.ARCHIVEMENT), Controller.onArchivement);
        // Fills in the power and level of the character whose menu is open. GET_PLAYER_MENU is a
        // different message, registered under Family.Sub.
        main(Cmd.PLAYER_MENU, nameof(Cmd.PLAYER_MENU), Controller.onPlayerMenuInfo);
        main(Cmd.PLAYER_VS_PLAYER, nameof(Cmd.PLAYER_VS_PLAYER), Controller.onPlayerVsPlayer);
        main(Cmd.GAME_INFO, nameof(Cmd.GAME_INFO), Controller.onGameInfo);

        // Tasks.
        main(Cmd.TASK_GET, nameof(Cmd.TASK_GET), Controller.onTaskGet, "Loi TASK_GET ");
        main(Cmd.TASK_NEXT, nameof(Cmd.TASK_NEXT), Controller.onTaskNext);
        main(Cmd.TASK_UPDATE, nameof(Cmd.TASK_UPDATE), Controller.onTaskUpdate);
        main(Cmd.GET_TASK_ORDER, nameof(Cmd.GET_TASK_ORDER), Controller.onGetTaskOrder);
        main(Cmd.GET_TASK_UPDATE, nameof(Cmd.GET_TASK_UPDATE), Controller.onGetTaskUpdate);

        // Companions.
        main(Cmd.PET_INFO, nameof(Cmd.PET_INFO), m => Controller.onPetInfo(m, false));
        // PET_INFO and PET2_INFO use one handler, told apart by the flag: false for the first,
        // true here. A change to onPetInfo therefore has to hold for both.
        main(Cmd.PET2_INFO, nameof(Cmd.PET2_INFO), m => Controller.onPetInfo(m, true));
        main(Cmd.PET_STAT_UPDATE, nameof(Cmd.PET_STAT_UPDATE), Controller.onPetStatUpdate);

        // Side features.
        main(Cmd.MAGIC_TREE, nameof(Cmd.MAGIC_TREE), Controller.onMagicTree, "Loi MAGIC_TREE ");
        main(Cmd.CALL_WISH_SPIRIT, nameof(Cmd.CALL_WISH_SPIRIT), Controller.onCallWishSpirit);
        second(Cmd.LUCKY_ROUND, nameof(Cmd.LUCKY_ROUND), Controller.onLuckyRound);
        second(Cmd.QUAYSO, nameof(Cmd.QUAYSO), Controller.onQuaySo);
        second(Cmd.RADA_CARD, nameof(Cmd.RADA_CARD), Controller.onRadaCard);
        // An assignment is a valid body for an Action, so these small updates need no method. The
        // player's character is looked up for each message and not captured here. The read call
        // has to match what the server writes: readShort for both stamina values, readInt for the
        // active points below.
        main(Cmd.MAXSTAMINA, nameof(Cmd.MAXSTAMINA), m => Char.myCharz().cMaxStamina = m.reader().readShort());
        main(Cmd.STAMINA, nameof(Cmd.STAMINA), m => Char.myCharz().cStamina = m.reader().readShort());
        main(Cmd.UPDATE_ACTIVEPOINT, nameof(Cmd.UPDATE_ACTIVEPOINT), m => Char.myCharz().cNangdong = m.reader().readInt());

        // Numbers with a name that no dispatcher handles inbound.
        foreach (var (cmd, name) in new (sbyte, string)[]
        {
            (Cmd.THACHDAU, nameof(Cmd.THACHDAU)), (Cmd.REQUEST_PEAN, nameof(Cmd.REQUEST_PEAN)),
            (Cmd.PET_STATUS, nameof(Cmd.PET_STATUS)), (Cmd.LOCK_INVENTORY, nameof(Cmd.LOCK_INVENTORY)),
            (Cmd.CHECK_MOVE, nameof(Cmd.CHECK_MOVE)), (Cmd.CHAT_PLAYER, nameof(Cmd.CHAT_PLAYER)),
            (Cmd.CHAT_THEGIOI_CLIENT, nameof(Cmd.CHAT_THEGIOI_CLIENT)), (Cmd.CLAN_REMOTE, nameof(Cmd.CLAN_REMOTE)),
            (Cmd.CLAN_LEAVE, nameof(Cmd.CLAN_LEAVE)), (Cmd.CLAN_DONATE, nameof(Cmd.CLAN_DONATE)),
            (Cmd.CLAN_JOIN, nameof(Cmd.CLAN_JOIN)), (Cmd.GET_ITEM, nameof(Cmd.GET_ITEM)),
            (Cmd.FINISH_LOADMAP, nameof(Cmd.FINISH_LOADMAP)), (Cmd.FINISH_UPDATE, nameof(Cmd.FINISH_UPDATE)),
            (Cmd.MAP_OFFLINE, nameof(Cmd.MAP_OFFLINE)), (Cmd.ME_BACK, nameof(Cmd.ME_BACK)),
            (Cmd.UPPEARL_LOCK, nameof(Cmd.UPPEARL_LOCK)), (Cmd.UPGRADE, nameof(Cmd.UPGRADE)),
            (Cmd.PLEASE_INPUT_PARTY, nameof(Cmd.PLEASE_INPUT_PARTY)), (Cmd.ACCEPT_PLEASE_PARTY, nameof(Cmd.ACCEPT_PLEASE_PARTY)),
            (Cmd.ZONE_CHANGE, nameof(Cmd.ZONE_CHANGE)), (Cmd.MENU, nameof(Cmd.MENU)),
            (Cmd.SKILL_SELECT, nameof(Cmd.SKILL_SELECT)), (Cmd.REQUEST_ITEM_INFO, nameof(Cmd.REQUEST_ITEM_INFO)),
            (Cmd.TRADE_INVITE, nameof(Cmd.TRADE_INVITE)), (Cmd.TRADE_INVITE_ACCEPT, nameof(Cmd.TRADE_INVITE_ACCEPT)),
            (Cmd.FRIEND_INVITE, nameof(Cmd.FRIEND_INVITE)), (Cmd.TEST_INVITE, nameof(Cmd.TEST_INVITE)),
            (Cmd.PLAYER_ATTACK_P_N, nameof(Cmd.PLAYER_ATTACK_P_N)), (Cmd.PARTY_INVITE, nameof(Cmd.PARTY_INVITE)),
            (Cmd.PARTY_ACCEPT, nameof(Cmd.PARTY_ACCEPT)), (Cmd.PARTY_CANCEL, nameof(Cmd.PARTY_CANCEL)),
            (Cmd.PARTY_OUT, nameof(Cmd.PARTY_OUT)), (Cmd.CHAT_PRIVATE, nameof(Cmd.CHAT_PRIVATE)),
            (Cmd.ANDROID_PACK, nameof(Cmd.ANDROID_PACK)),
        })
        {
            // Leaves the reason at its default, "outbound only". To give one of these numbers an
            // inbound handler, take its pair out of the list as well, since a second registration
            // throws and stops the class from initializing.
            ignored(cmd, name);
        }
        // Kept out of the list above because it needs a different reason in its note.
        ignored(Cmd.GET_SESSION_ID, nameof(Cmd.GET_SESSION_ID), "answered inside the session's key exchange");
        // These numbers are given as literals, with no constant to link them to. None may equal
        // the value of a constant registered at the top level above, or set throws while the class
        // initializes.
        foreach (var n in new sbyte[] { -58, 4, 5, 8, 9, 10, 12, 15, 23, 25, 26, 28, 30, 49, 60, 61, 78, 80, 99 })
        {
            // A minus sign is written as M: -58 gives RETIRED_M58 and 4 gives RETIRED_4. The
            // negation is done on an int, so even -128 would give a correct positive number.
            ignored(n, "RETIRED_" + (n < 0 ? "M" + -n : n.ToString(System.Globalization.CultureInfo.InvariantCulture)), "retired");
        }

        // NOT_LOGIN: only the server-list link has an effect.
        main(Family.NotLogin, Cmd.CLIENT_INFO, nameof(Cmd.CLIENT_INFO), Controller.onServerListLink);

        // NOT_MAP.
        main(Family.NotMap, Cmd.UPDATE_VERSION, nameof(Cmd.UPDATE_VERSION), m => DataController.onUpdateVersion(m.reader()));
        // The four update messages of this family, for versions, maps, skills and items, go to
        // DataController with just the reader, as UPDATE_DATA does at the top level.
        main(Family.NotMap, Cmd.UPDATE_MAP, nameof(Cmd.UPDATE_MAP), m => DataController.onUpdateMap(m.reader()));
        main(Family.NotMap, Cmd.UPDATE_SKILL, nameof(Cmd.UPDATE_SKILL), m => DataController.onUpdateSkill(m.reader()));
        main(Family.NotMap, Cmd.UPDATE_ITEM, nameof(Cmd.UPDATE_ITEM), m => DataController.onUpdateItem(m.reader()));
        main(Family.NotMap, Cmd.REQUEST_MAPTEMPLATE, nameof(Cmd.REQUEST_MAPTEMPLATE), m => MapLoader.readMapTemplate(m.reader()));
        // Nothing is read from the message. It only asks UiHooks for a screen by name, so the
        // string has to stay equal to the name known there.
        main(Family.NotMap, Cmd.INPUT_CARD, nameof(Cmd.INPUT_CARD), _ => UiHooks.screen("moneyCharge"));
        // Clearing a task means dropping the reference on the player's character, so code that
        // reads taskMaint has to expect null after this message.
        main(Family.NotMap, Cmd.CLEAR_TASK, nameof(Cmd.CLEAR_TASK), _ => Char.myCharz().taskMaint = null);
        main(Family.NotMap, Cmd.CHANGE_NAME, nameof(Cmd.CHANGE_NAME), Controller.onChangeName);
        main(Family.NotMap, Cmd.UPDATE_PK, nameof(Cmd.UPDATE_PK), Controller.onUpdatePk);
        main(Family.NotMap, Cmd.NOT_USEACC, nameof(Cmd.NOT_USEACC), Controller.onNotUseAcc);
        // Goes into a static field of GameScr, so the value outlives the message and is shared by
        // whatever reads that field.
        main(Family.NotMap, Cmd.ME_LOAD_ACTIVE, nameof(Cmd.ME_LOAD_ACTIVE), m => GameScr.typeActive = m.reader().readSByte());

        // SUB_COMMAND.
        main(Family.Sub, Cmd.ME_LOAD_ALL, nameof(Cmd.ME_LOAD_ALL), Controller.onMeLoadAll);
        main(Family.Sub, Cmd.ME_LOAD_CLASS, nameof(Cmd.ME_LOAD_CLASS), Controller.onMeLoadClass);
        main(Family.Sub, Cmd.ME_LOAD_SKILL, nameof(Cmd.ME_LOAD_SKILL), Controller.onMeLoadSkill);
        main(Family.Sub, Cmd.ME_LOAD_INFO, nameof(Cmd.ME_LOAD_INFO), Controller.onMeLoadInfo);
        main(Family.Sub, Cmd.ME_LOAD_HP, nameof(Cmd.ME_LOAD_HP), Controller.onMeLoadHp);
        main(Family.Sub, Cmd.ME_LOAD_MP, nameof(Cmd.ME_LOAD_MP), Controller.onMeLoadMp);
        main(Family.Sub, Cmd.PLAYER_LOAD_ALL, nameof(Cmd.PLAYER_LOAD_ALL), Controller.onPlayerLoadAll);
        main(Family.Sub, Cmd.PLAYER_SPEED, nameof(Cmd.PLAYER_SPEED), Controller.onPlayerSpeed);
        main(Family.Sub, Cmd.PLAYER_LOAD_LEVEL, nameof(Cmd.PLAYER_LOAD_LEVEL), Controller.onPlayerLoadLevel);
        // The four part messages share onPlayerLoadPart and differ in the last argument: 0, 1 and
        // 2 for VUKHI, AO and QUAN, and -1 for BODY. That argument is all the handler gets to tell
        // them apart, so a new part needs a value not yet used.
        main(Family.Sub, Cmd.PLAYER_LOAD_VUKHI, nameof(Cmd.PLAYER_LOAD_VUKHI), m => Controller.onPlayerLoadPart(m, 0));
        main(Family.Sub, Cmd.PLAYER_LOAD_AO, nameof(Cmd.PLAYER_LOAD_AO), m => Controller.onPlayerLoadPart(m, 1));
        main(Family.Sub, Cmd.PLAYER_LOAD_QUAN, nameof(Cmd.PLAYER_LOAD_QUAN), m => Controller.onPlayerLoadPart(m, 2));
        main(Family.Sub, Cmd.PLAYER_LOAD_BODY, nameof(Cmd.PLAYER_LOAD_BODY), m => Controller.onPlayerLoadPart(m, -1));
        main(Family.Sub, Cmd.PLAYER_LOAD_HP, nameof(Cmd.PLAYER_LOAD_HP), Controller.onPlayerLoadHp);
        main(Family.Sub, Cmd.PLAYER_LOAD_LIVE, nameof(Cmd.PLAYER_LOAD_LIVE), Controller.onPlayerLoadLive);
        // The command alone is enough: boxSort works on the player's own character, and the
        // message body is not read.
        main(Family.Sub, Cmd.BOX_SORT, nameof(Cmd.BOX_SORT), _ => Controller.boxSort(Char.myCharz()));
        main(Family.Sub, Cmd.BOX_COIN_OUT, nameof(Cmd.BOX_COIN_OUT), Controller.onBoxCoinOut);
        main(Family.Sub, Cmd.ME_ADD_SKILL, nameof(Cmd.ME_ADD_SKILL), Controller.onMeAddSkill);
        main(Family.Sub, Cmd.UPDATE_TYPE_PK, nameof(Cmd.UPDATE_TYPE_PK), Controller.onUpdateTypePk);
        main(Family.Sub, Cmd.LOAD_RMS, nameof(Cmd.LOAD_RMS), Controller.onLoadRms);
        main(Family.Sub, Cmd.ME_UPDATE_SKILL, nameof(Cmd.ME_UPDATE_SKILL), Controller.read_UpdateSkill);
        // The order of lines in this method has no effect on lookups, since each number has its
        // own slot, so a new line can go wherever its subject fits.
        main(Family.Sub, Cmd.GET_PLAYER_MENU, nameof(Cmd.GET_PLAYER_MENU), Controller.onGetPlayerMenu);
    }
}
