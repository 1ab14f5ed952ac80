/*
 * Keeps the client's captions in static fields that the whole process shares, so a language change
 * reaches every reader at its next read. Blank gives the lists their shape when the class is
 * initialised, and loadLanguague records the code, runs one of two table loads and then raises
 * GameCanvas.isLoadRes. Fill writes list texts into the arrays that already exist, which leaves
 * their lengths set in one place, the field initialisers. reset walks the same public fields by
 * reflection and blanks them, so it depends on how the entries are declared. SplashScr.loadIP
 * calls loadLanguague when the chosen server's language differs from the current one.
 */
using System.Reflection;

namespace Sen.Client;

/// <summary>
/// The text table: every fixed text the client shows, one static field per entry. Every single text is
/// empty and every list has its final shape filled with empty texts until <see cref="loadLanguague"/> runs,
/// so a screen painted before the first load shows blank captions instead of failing.
/// Texts with a value use "#" as their placeholder (see <see cref="replace"/>).
/// </summary>
public static class mResources
{
    /// <summary>
    /// These codes are more than labels: SplashScr.loadIP clamps the current one to 0..2 and uses
    /// it as an index into ServerListScreen.lengthServer. Renumbering them would therefore make it
    /// pick from another group of servers.
    /// </summary>
    public const sbyte VIETNAM = 0;
    public const sbyte ENGLISH = 1;
    public const sbyte INDONESIA = 2;

    /// <summary>
    /// The code last passed to loadLanguague. Its value VIETNAM does not prove that a table has
    /// been loaded, since 0 is also the value before the first load and after reset.
    /// </summary>
    public static sbyte language;

    // Single texts, in table order.
    public static string confirmChangeServer = "";
    /// <summary>
    /// A new single text has to be a public static string that is not readonly: reset finds the
    /// entries by reflection and writes them with SetValue, which .NET refuses for a readonly
    /// static field once its class is initialised. The empty initialiser matters as well, because
    /// without it the field would be null until a load, and a reader that asks for its Length would
    /// throw.
    /// </summary>
    public static string chooseDefaultsv = "";
    public static string winLose = "";
    public static string learnSkill = "";
    public static string updSkill = "";
    public static string proficiency = "";
    public static string delacc = "";
    public static string notiINAPP = "";
    public static string notiRuby = "";
    public static string equip = "";
    public static string unlock = "";
    public static string radaCard = "";
    public static string not_enough_money_1 = "";
    public static string napngoc = "";
    public static string functionMaintain1 = "";
    public static string tang = "";
    public static string kquaVongQuay = "";
    public static string useGem = "";
    public static string autoFunction = "";
    public static string choitiep = "";
    public static string attack = "";
    public static string defend = "";
    public static string follow = "";
    public static string status = "";
    public static string gohome = "";
    public static string pet = "";
    public static string maychutathoacmatsong = "";
    public static string cauhinhthap = "";
    public static string cauhinhcao = "";
    public static string combineSpell = "";
    public static string combineFail = "";
    public static string combineSuccess = "";
    public static string turnOnAnalog = "";
    public static string turnOffAnalog = "";
    public static string analog = "";
    public static string inventory_Pass = "";
    public static string input_Inventory_Pass = "";
    public static string input_Inventory_Pass_wrong = "";
    public static string REGISTOPROTECT = "";
    public static string turnOnSound = "";
    public static string turnOffSound = "";
    public static string REGISTERING = "";
    public static string SENDINGMSG = "";
    public static string SENTMSG = "";
    public static string NOSENDMSG = "";
    public static string sendMsgSuccess = "";
    public static string cannotSendMsg = "";
    public static string sendGuessMsgSuccess = "";
    public static string sendMsgFail = "";
    public static string ALERT_PRIVATE_PASS_1 = "";
    public static string ALERT_PRIVATE_PASS_2 = "";
    public static string INPUT_PRIVATE_PASS = "";
    public static string change_account = "";
    public static string alreadyHadAccount1 = "";
    public static string alreadyHadAccount2 = "";
    public static string userBlank = "";
    public static string passwordBlank = "";
    public static string accTooShort = "";
    public static string phoneInvalid = "";
    public static string emailInvalid = "";
    public static string registerNewAcc = "";
    public static string selectServer = "";
    public static string selectServer2 = "";
    public static string forgetPass = "";
    public static string password = "";
    public static string msg = "";
    public static string no_msg = "";
    public static string cancelAccountProtection = "";
    public static string plsCheckAcc = "";
    public static string phone = "";
    public static string email = "";
    public static string acc = "";
    public static string pwd = "";
    public static string goToWebForPassword = "";
    public static string wish_gem = "";
    public static string character = "";
    public static string account = "";
    public static string account_server = "";
    public static string char_name_blank = "";
    public static string char_name_short = "";
    public static string char_name_long = "";
    public static string changeNameChar = "";
    public static string char_name = "";
    public static string login = "";
    public static string login2 = "";
    public static string register = "";
    public static string WAIT = "";
    public static string PLEASEWAIT = "";
    /// <summary>
    /// SplashScr.paint tests the length of this text and draws no line while it is empty. Once it
    /// is filled, paint appends up to three moving dots, so dots at the end of the text itself
    /// would add to those.
    /// </summary>
    public static string CONNECTING = "";
    public static string LOGGING = "";
    public static string LOADING = "";
    public static string downloading_data = "";
    public static string select_server = "";
    public static string pls_restart_game_error = "";
    public static string pls_restart_game_error2 = "";
    public static string lost_connection = "";
    public static string check_3G = "";
    public static string UPDATE = "";
    public static string change_zone = "";
    public static string select_zone = "";
    public static string website = "";
    public static string server = "";
    public static string planet = "";
    public static string SKILL_FAIL = "";
    public static string HP_EMPTY = "";
    public static string ZONE_HERE = "";
    public static string TASK_INPUT_CLASS = "";
    public static string SERI_NUM = "";
    public static string CARD_CODE = "";
    public static string pay_card = "";
    public static string pay_card2 = "";
    public static string serial_blank = "";
    public static string card_code_blank = "";
    public static string billion = "";
    public static string million = "";
    public static string MENU = "";
    public static string CLOSE = "";
    public static string ON = "";
    public static string OFF = "";
    public static string ENABLE = "";
    public static string DELETE = "";
    public static string VIEW = "";
    public static string CONTINUE = "";
    public static string NEXTSTEP = "";
    public static string USE = "";
    public static string SORT = "";
    public static string YES = "";
    public static string NO = "";
    public static string EXIT = "";
    public static string CHAT = "";
    public static string REVENGE = "";
    public static string OK = "";
    public static string retry = "";
    public static string uncheck = "";
    public static string remember = "";
    public static string ACCEPT = "";
    public static string CANCEL = "";
    public static string SELECT = "";
    public static string enter = "";
    public static string open_link = "";
    public static string DOYOUWANTEXIT = "";
    public static string NEWCHAR = "";
    public static string BACK = "";
    public static string LOCKED = "";
    public static string KILL = "";
    public static string KILLBOSS = "";
    public static string NOLOCK = "";
    public static string XU = "";
    public static string LUONG = "";
    public static string RUBY = "";
    public static string PK_NOW = "";
    public static string CUU_SAT = "";
    public static string NOT_ENOUGH_MP = "";
    public static string you_receive = "";
    public static string MONTH = "";
    public static string WEEK = "";
    public static string DAY = "";
    public static string HOUR = "";
    public static string SECOND = "";
    public static string MINUTE = "";
    public static string LEARN_SKILL = "";
    public static string rank = "";
    public static string active_point = "";
    public static string friend = "";
    public static string enemy = "";
    public static string no_friend = "";
    public static string chat_world = "";
    public static string change_flag = "";
    public static string gameInfo = "";
    public static string quayso = "";
    public static string option = "";
    public static string high = "";
    public static string medium = "";
    public static string low = "";
    public static string increase_vga = "";
    public static string decrease_vga = "";
    public static string serverchat_off = "";
    public static string serverchat_on = "";
    public static string x2Screen = "";
    public static string x1Screen = "";
    public static string changeSizeScreen = "";
    public static string aura_off = "";
    public static string aura_on = "";
    public static string aura_off_2 = "";
    public static string aura_on_2 = "";
    public static string hat_off = "";
    public static string hat_on = "";
    public static string chest = "";
    public static string zone = "";
    public static string map = "";
    /// <summary>
    /// A single text, while item_receive further down is a list of two. With request_pea it is the
    /// other way round: the plain name is the single text and request_pea2 is the list. Check the
    /// type before swapping one for the other.
    /// </summary>
    public static string item_receive2 = "";
    public static string item = "";
    public static string give_upper = "";
    public static string receive_upper = "";
    public static string receive_all = "";
    public static string no_map = "";
    public static string go_to_quest = "";
    public static string from_earth = "";
    public static string from_lamtinh = "";
    public static string from_hoatinh = "";
    public static string expire = "";
    public static string pow_request = "";
    public static string your_pow = "";
    public static string used = "";
    public static string place = "";
    public static string FOREVER = "";
    public static string NOUPGRADE = "";
    public static string NOTUPGRADE = "";
    public static string UPGRADE = "";
    public static string UPGRADING = "";
    public static string make_shortcut = "";
    public static string into_place = "";
    public static string move_to_chest = "";
    public static string move_to_chest2 = "";
    public static string press_chat_querty = "";
    public static string press_chat = "";
    public static string saying = "";
    public static string miss = "";
    public static string donate = "";
    public static string receive = "";
    public static string press_twice = "";
    public static string can_harvest = "";
    public static string do_accept_qwerty = "";
    public static string do_accept = "";
    public static string plsRestartGame = "";
    public static string is_online = "";
    public static string is_offline = "";
    public static string make_friend = "";
    public static string chat_player = "";
    public static string chat_with = "";
    public static string clan_capsuledonate = "";
    public static string clan_capsuleself = "";
    public static string clan_point = "";
    public static string give_pea = "";
    public static string receive_pea = "";
    public static string request_pea = "";
    public static string time = "";
    public static string received = "";
    public static string power = "";
    public static string join_date = "";
    public static string clan_leader = "";
    public static string clan_coleader = "";
    public static string power_point = "";
    public static string member = "";
    public static string level = "";
    public static string clan_birthday = "";
    public static string clan_list = "";
    public static string create = "";
    public static string find = "";
    public static string leave = "";
    public static string not_join_clan = "";
    public static string input_clan_name = "";
    public static string clan_name = "";
    public static string chat_clan = "";
    public static string input_clan_name_to_create = "";
    public static string input_clan_slogan = "";
    public static string do_u_want_join_clan = "";
    public static string select_clan_icon = "";
    public static string request_join_clan = "";
    public static string view_clan_member = "";
    public static string create_clan_co_leader = "";
    public static string create_clan_leader = "";
    public static string disable_clan_mastership = "";
    public static string kick_clan_mem = "";
    public static string clan_name_blank = "";
    public static string clan_slogan_blank = "";
    public static string cannot_find_clan = "";
    public static string ago = "";
    public static string findingClan = "";
    public static string trade = "";
    public static string not_lock_trade = "";
    public static string not_lock_trade_upper = "";
    public static string locked_trade = "";
    public static string locked_trade_upper = "";
    public static string lock_trade = "";
    public static string wait_opp_lock_trade = "";
    public static string press_done = "";
    public static string THROW = "";
    public static string SPLIT = "";
    public static string done = "";
    public static string opponent = "";
    public static string you = "";
    public static string mlock = "";
    public static string money_trade = "";
    public static string GETOUT = "";
    public static string MOVEOUT = "";
    public static string MOVEFORPET = "";
    public static string GETOUTMONEY = "";
    public static string GETINMONEY = "";
    public static string SENDMONEY = "";
    public static string GETIN = "";
    public static string SALE = "";
    public static string SALES = "";
    public static string SALEALL = "";
    public static string BUY = "";
    public static string BUYS = "";
    public static string input_money_to_trade = "";
    public static string input_money = "";
    public static string input_money_wrong = "";
    public static string not_enough_money = "";
    public static string input_quantity_to_trade = "";
    public static string input_quantity = "";
    public static string input_quantity_wrong = "";
    public static string already_has_item = "";
    public static string unlock_item_to_trade = "";
    public static string root = "";
    public static string need = "";
    public static string need_upper = "";
    public static string free = "";
    public static string free1 = "";
    public static string free2 = "";
    public static string select_item = "";
    public static string random = "";
    public static string say_hello = "";
    public static string say_wat_do_u_want_to_buy = "";
    public static string say_wat_do_u_want_to_buy2 = "";
    public static string do_u_sure_to_trade = "";
    public static string learn_with = "";
    public static string buy_with = "";
    public static string can_not_do_when_die = "";
    public static string use_for_combine = "";
    public static string use_for_trade = "";
    public static string not_enough_luong_world_channel = "";
    public static string world_channel_5_luong = "";
    public static string want_to_trade = "";
    public static string hasJustUpgrade1 = "";
    public static string hasJustUpgrade2 = "";
    public static string potential_to_learn = "";
    public static string potential_point = "";
    public static string achievement_point = "";
    public static string increase = "";
    public static string increase_upper = "";
    public static string not_enough_potential_point1 = "";
    public static string not_enough_potential_point2 = "";
    public static string use_potential_point_for1 = "";
    public static string use_potential_point_for2 = "";
    public static string for_HP = "";
    public static string for_KI = "";
    public static string for_hit_point = "";
    public static string for_armor = "";
    public static string for_crit = "";
    public static string can_buy_from_Ulan1 = "";
    public static string can_buy_from_Ulan2 = "";
    public static string can_buy_from_Ulan3 = "";
    public static string HP = "";
    public static string KI = "";
    public static string hit_point = "";
    public static string armor = "";
    public static string vitality = "";
    public static string critical = "";
    public static string cap_do = "";
    public static string KI_consume = "";
    public static string cooldown = "";
    public static string milisecond = "";
    public static string max_level_reach = "";
    public static string next_level_require = "";
    public static string potential = "";
    public static string potential2 = "";
    public static string not_learn = "";
    public static string learn_require = "";
    public static string learn = "";
    public static string to_gain_20hp = "";
    public static string to_gain_20mp = "";
    public static string to_gain_1pow = "";
    public static string hp_ki_full = "";
    public static string quest_place = "";
    public static string no_mission = "";
    public static string reward_mission = "";
    public static string achievement_mission = "";
    public static string trangbi = "";
    public static string wat_do_u_want = "";
    public static string off = "";
    /// <summary>
    /// Field names differ by case here: off and on are entries of their own beside OFF and ON
    /// above, so filling one pair leaves the other as it was.
    /// </summary>
    public static string on = "";
    public static string select_map = "";
    public static string offPlease = "";
    public static string onPlease = "";
    public static string choigame = "";
    public static string no_enemy = "";
    public static string kigui = "";
    public static string kiguiXu = "";
    public static string kiguiLuong = "";
    public static string kiguiXuchat = "";
    public static string kiguiLuongchat = "";
    public static string huykigui = "";
    public static string nhantien = "";
    public static string dangban = "";
    public static string daban = "";
    public static string num = "";
    public static string upTop = "";
    public static string page = "";
    public static string getDown = "";
    public static string getUp = "";
    public static string notYetSell = "";
    public static string charger = "";
    public static string finishBomong = "";
    public static string note = "";
    public static string regNote = "";
    public static string remain = "";
    public static string faster = "";
    public static string fasterQuestion = "";
    public static string chuacotaikhoan = "";
    public static string taidulieudechoi = "";
    public static string huy = "";
    public static string taidulieu = "";
    public static string xoadulieu = "";
    public static string deletaDataNote = "";
    public static string playNew = "";
    public static string playAcc = "";
    public static string vuilongnhapduthongtin = "";
    public static string not_register_yet = "";
    public static string nhanngoc = "";
    public static string fusion = "";
    public static string sure_fusion = "";
    public static string fusionForever = "";
    public static string xinchucmung = "";
    public static string den = "";
    public static string nhatvatpham = "";

    // Lists of texts, in table order. Their lengths are fixed here; the loaders fill them in place.
    public static string[] LOGINLABELS = Blank(2);
    /// <summary>
    /// The number passed to Blank is the only place that sets a list's length, because Fill never
    /// grows an array. To add a text to a list, raise this number as well; with Blank(2), a third
    /// text passed to Fill is dropped without an error.
    /// </summary>
    public static string[] msgg = Blank(2);
    public static string[] MENUME = Blank(5);
    public static string[] MENUGENDER = Blank(3);
    public static string[] CHAR_ORDER = Blank(10);
    /// <summary>
    /// Indexed as [row][column], here rows 0 to 3 and columns 0 to 1. Each row is an array of its
    /// own, so code that holds mainTab1[2] still sees new texts after Fill has run, since Fill
    /// changes the entries and not the row.
    /// </summary>
    public static string[][] mainTab1 = Blank(4, 2);
    public static string[][] mainTab2 = Blank(5, 2);
    public static string[][] petMainTab = Blank(4, 2);
    /// <summary>
    /// One row shorter than petMainTab: row index 3 exists there but is out of range here, so code
    /// that switches between the two has to take the row count from the array it uses.
    /// </summary>
    public static string[][] petMainTab2 = Blank(3, 2);
    public static string[] key_skill_qwerty = Blank(10);
    public static string[] key_skill = Blank(10);
    public static string[] DES_TASK = Blank(4);
    public static string[] DIES = Blank(4);
    public static string[] SYNTHESIS = Blank(3);
    /// <summary>
    /// Valid indexes are 0 to 12 whatever the language supplies. If Fill is given 12 texts,
    /// tips[12] is an empty string and not a missing entry, so code that picks a tip by index can
    /// get a blank one.
    /// </summary>
    public static string[] tips = Blank(13);
    public static string[] chestt = Blank(2);
    public static string[] inventory = Blank(2);
    public static string[] combine = Blank(2);
    public static string[] mapp = Blank(2);
    public static string[] item_give = Blank(2);
    public static string[] item_receive = Blank(2);
    public static string[] zonee = Blank(2);
    public static string[] memberr = Blank(2);
    public static string[] chatClan = Blank(2);
    public static string[] leaveClan = Blank(2);
    public static string[] createClan = Blank(2);
    public static string[] findClan = Blank(2);
    public static string[] khau_hieuu = Blank(2);
    public static string[] bieu_tuongg = Blank(2);
    public static string[] request_pea2 = Blank(2);
    public static string[] clanEmpty = Blank(5);
    /// <summary>
    /// Nine texts in three rows of three. Fill takes them row by row, so a row given only two texts
    /// ends with a blank third column and the next row still starts at column 0.
    /// </summary>
    public static string[][] hairStyleName = Blank(3, 3);

    /// <summary>
    /// Loads the texts of a language and asks the screens to rebuild the captions they cached.
    /// English has its own table; every other code gets the Vietnamese one.
    /// </summary>
    public static void loadLanguague(sbyte language)
    {
        // The class name is needed because the parameter hides the field; without it the line
        // would assign the parameter to itself. The field is set before the table loads, so code
        // that runs during the load already reads the new code.
        mResources.language = language;
        // The code is stored unchanged even where it has no table of its own. INDONESIA (2) takes
        // the same branch as VIETNAM (0), yet language stays 2, so SplashScr.loadIP finds it equal
        // to a server's language 2 and does not load again.
        if (language == ENGLISH) T2.load();
        else T1.load();
        // Raised after the table load, so whoever reacts to the flag reads the new texts. If the
        // load throws, this line is not reached and the flag keeps its earlier value. This class
        // only sets the flag; clearing it is left to other code.
        GameCanvas.isLoadRes = true;
    }

    /// <summary>The text with every "#" replaced by <paramref name="value"/>.</summary>
    public static string replace(string text, string value)
    {
        // A null text is a caller's error and throws, while a null value counts as empty and just
        // removes the placeholders.
        ArgumentNullException.ThrowIfNull(text);
        // One call fills all placeholders with the same value: "# of #" with "5" becomes "5 of 5".
        // A second call therefore cannot supply a second value, as no "#" of the text is left. The
        // value is not scanned again, so a "#" inside it survives, and a text without "#" comes
        // back unchanged. Ordinal comparison keeps the match independent of the system's culture.
        return text.Replace("#", value ?? "", StringComparison.Ordinal);
    }

    /// <summary>Empties every entry again, keeping the shapes of the lists (start-up and tests).</summary>
    public static void reset()
    {
        // Has to be set by hand: the loop below handles strings and lists of strings only, and an
        // sbyte field passes through it untouched.
        language = VIETNAM;
        // Picks up new entries with no list to maintain, but only while they are public static
        // fields; a private or internal field, or a property, would keep its text.
        // GameCanvas.isLoadRes lies outside this class and is not changed, so a reset by itself
        // does not ask for captions to be rebuilt.
        foreach (var f in typeof(mResources).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Constants show up among the static fields too. The three above are sbyte and would
            // match no branch, but a constant string would reach SetValue, which throws for a
            // literal.
            if (f.IsLiteral) continue;
            // The target is null because the fields are static. A string cannot be changed, so the
            // field gets a new one and a caller that kept the old text still has it. The lists
            // below are emptied in place instead, so a caller that holds one of those arrays sees
            // the blanks at once.
            if (f.FieldType == typeof(string)) f.SetValue(null, "");
            else if (f.GetValue(null) is string[] list) Array.Fill(list, "");
            else if (f.GetValue(null) is string[][] lists)
                foreach (var l in lists) Array.Fill(l, "");
        }
    }

    /// <summary>Copies texts into a list entry, keeping its length: surplus texts are dropped, missing ones stay empty.</summary>
    internal static void Fill(string[] list, params string[] texts)
    {
        // Runs over the list and not over the texts, so each slot is written: a list of 3 given
        // "a" and "b" becomes "a", "b", "". Writing the blank matters on a language change, as
        // otherwise the third slot would still show the previous language's text. A null among the
        // texts is copied as it is, so callers must pass real strings to keep entries free of
        // null.
        for (var i = 0; i < list.Length; i++) list[i] = i < texts.Length ? texts[i] : "";
    }

    /// <summary>
    /// The same rule one level up, for lists of rows: the number of rows and the length of each row
    /// come from the target, and the texts are cut or padded to fit.
    /// </summary>
    internal static void Fill(string[][] lists, params string[][] texts)
    {
        // A row with no texts gets an empty array, which makes the inner Fill blank all its slots.
        // For a 4 by 2 list given three rows, row 3 becomes two empty strings; a fifth row would
        // be ignored.
        for (var i = 0; i < lists.Length; i++) Fill(lists[i], i < texts.Length ? texts[i] : []);
    }

    /// <summary>
    /// Builds the starting value of a list entry. It uses no other static field, so the order in
    /// which the field initialisers run does not matter to it.
    /// </summary>
    private static string[] Blank(int n)
    {
        var a = new string[n];
        // A new string array holds nulls; this turns them into empty strings, so code that
        // measures or joins an entry before the first load does not fail.
        Array.Fill(a, "");
        return a;
    }

    /// <summary>
    /// Gives n rows of m empty texts, so Blank(5, 2) has row indexes 0 to 4 and column indexes 0 to
    /// 1.
    /// </summary>
    private static string[][] Blank(int n, int m)
    {
        // This allocates only the outer array; its rows are null until the loop sets them.
        var a = new string[n][];
        // Each row needs its own Blank(m) call. If one array were shared by all rows, writing
        // [0][1] would also change [1][1], and after a Fill all rows would show the texts of the
        // last one.
        for (var i = 0; i < n; i++) a[i] = Blank(m);
        return a;
    }
}
