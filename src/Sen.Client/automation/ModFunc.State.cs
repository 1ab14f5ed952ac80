namespace Sen.Client;

/// <summary>An item template the automation uses by itself (icon id and template id); equal when both are equal.</summary>
public readonly record struct ItemAuto(int iconID, int id);

/// <summary>
/// The automation layer's settings and task state, in one place so the menu, the periodic tasks, the overlay and
/// the panel tab all read the same fields. Each automatic task is a switch plus a time stamp: clearing the switch
/// stops the task at its next step.
/// </summary>
public partial class ModFunc
{
    // ---- periodic tasks (control centre) ----
    public long lastAutoAttack;
    public readonly List<ItemAuto> listItemAuto = [];
    public bool focusBoss;
    public long lastFocusBoss;
    public long lastUpdateZones;
    public bool isUpdateZones;
    public bool autoAttack;
    public bool autoWakeUp;
    public long lastAutoWakeUp;
    public bool isPeanPet;
    public long lastPeanPet;
    public long lastAutoChat, lastAutoChatTG;

    // ---- crystal upgrade ----
    public bool isAutoPhaLe;
    public Item? itemPhale;
    public int maxPhale = -1;
    public int currPhale = -1;

    // ---- lucky wheel ----
    public bool isAutoVQMM;
    public bool isOpenThuongDe, isCollectAll;
    public bool isPaintThuongDe;
    public long lastVQMM;

    // ---- intrinsic re-roll ----
    public int paramIntrinsic = -1;
    public string curSelectIntrinsic = "";

    /// <summary>60 instead of 30 frames per second; the stored value lives with the frame loop.</summary>
    public bool isHighFps { get => Main.isHighFps; set => Main.isHighFps = value; }

    // ---- overlay ----
    public bool lineToBoss;
    public bool showCharsInMap = true;
    public readonly List<Char> charsInMap = [];
    public bool showInfoMe;
    public long lastUpdateInfoMe;
    public bool isShowButton = true;
    public bool isIntroOff;

    // ---- notice ticker ----
    public readonly List<string> listNotifTichXanh = [];
    public bool startChat;
    public int xNotif;
    public long lastUpdateNotif;

    // ---- static settings ----
    public static bool isDebugEnable;
    public static long lastTimeLog;
    public static bool notifBoss;
    public static int indexAutoPoint = -1;
    public static long pointIncrease;
    public static bool autoPointForPet;
    public static int modKeyPosX, modKeyPosY;
    public static bool startAutoItem;
    public static bool isAutoChat;
    public static string textAutoChat = "";
    public static bool isAutoChatTG;
    public static string textAutoChatTG = "";
    public static bool userOpenPet;
    /// <summary>A focus chosen by a tap is kept by the automatic focus search while it stays focused.</summary>
    public static bool isLockFocus;
    public static int musicCount;
    public static bool loadedMusic, isPlayingMusic;

    // ---- captions ----
    public static string strAddAutoItem = "Thêm vào\nAutoItem";
    public static string strRemoveAutoItem = "Xoá khỏi\nAutoItem";
    public static string strTeleportTo = "Dịch\nchuyển tới";
    public static string strAutoBuy = "Mua 20 lần";
    public static string strChooseIntrinsic = "Chọn chỉ số";
    public static string strInCrease = "Tăng\ntới\nmức";
    public static readonly string[] strPointTypes = ["HP", "MP", "Sức Đánh", "Giáp", "Chí mạng"];
    public static string strModFunc = "Chức Năng MOD";
    public static string strUpdateZones = "Cập Nhật Khu", strCharsInMap = "Nhân Vật Trong Khu", strInfoMe = "Thông Tin Bản Thân",
        strAutoPhaLe = "Tự Động Pha Lê Hóa", strAutoVQMM = "Tự Động VQMM", strAutoWakeUp = "Tự Động Hồi Sinh",
        strAutoLogin = "Tự Động Đăng Nhập", strShowButton = "Hiện Nút Trợ Năng", strIntroOff = "Tắt Intro", strHighFps = "FPS Cao";
    public static string strClickToChat = " [Ấn để chat]";
    public static string strUseForPet2 = "Sử dụng\ncho\nNg.iuu";

    /// <summary>" [Bật]" or " [Tắt]", the tail of a switch's caption.</summary>
    public static string OnOff(bool on) => on ? " [Bật]" : " [Tắt]";
}

/// <summary>
/// Auto-farming settings: what to hunt, what to pick up, when to drink a bean, and where to go back after dying.
/// The control menu, hotkeys and chat commands switch them; the farming step reads them every frame.
/// </summary>
public static partial class PickMob
{
    public static readonly sbyte[] IdSkillsBase = [0, 2, 17, 4, 13];
    public static readonly short[] IdItemBlockBase = [225, 353, 354, 355, 356, 357, 358, 359, 360, 362];

    public static bool tanSat;
    public static bool tsPlayer;
    public static bool neSieuQuai;
    public static bool vuotDiaHinh = true;
    public static bool telePem = true;
    public static bool isGoBack;
    public static int mapGoback, zoneGoback, xGoback, yGoback;

    public static readonly List<int> IdMobsTanSat = [];
    public static readonly List<int> TypeMobsTanSat = [];
    public static readonly List<sbyte> IdSkillsTanSat = [.. IdSkillsBase];

    public static bool IsAutoPickItems = true;
    public static bool IsPickItemsAll = true;
    public static bool IsPickItemsDis;
    public static bool IsLimitTimesPickItem = true;
    public static int TimesAutoPickItemMax = 20;
    public static readonly List<short> IdItemPicks = [];
    public static readonly List<short> IdItemBlocks = [.. IdItemBlockBase];
    public static readonly List<sbyte> TypeItemPicks = [];
    public static readonly List<sbyte> TypeItemBlock = [];
    public static int HpBuff, MpBuff;

    /// <summary>Back to the start values (a new run, tests).</summary>
    public static void ResetSettings()
    {
        tanSat = tsPlayer = neSieuQuai = isGoBack = false;
        vuotDiaHinh = telePem = true;
        mapGoback = zoneGoback = xGoback = yGoback = 0;
        IdMobsTanSat.Clear();
        TypeMobsTanSat.Clear();
        IdSkillsTanSat.Clear();
        IdSkillsTanSat.AddRange(IdSkillsBase);
        IsAutoPickItems = IsPickItemsAll = IsLimitTimesPickItem = true;
        IsPickItemsDis = false;
        TimesAutoPickItemMax = 20;
        IdItemPicks.Clear();
        IdItemBlocks.Clear();
        IdItemBlocks.AddRange(IdItemBlockBase);
        TypeItemPicks.Clear();
        TypeItemBlock.Clear();
        HpBuff = MpBuff = 0;
    }
}
