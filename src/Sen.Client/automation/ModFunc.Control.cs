namespace Sen.Client;

/// <summary>
/// The control menu (key X, the automation button) with its submenus, and the actions its entries carry. Every
/// command built here carries <see cref="ControlActions"/> as its listener, so its ids never reach the game's own
/// handler (where 1 closes a dialog and 2 a menu) and the layer only ever acts on commands it issued.
/// </summary>
public partial class ModFunc
{
    // Action ids of the control menu and of the panel commands that come back to the layer.
    public const int A_PET = 16, A_PEAN_PET = 17, A_BOSS = 32, A_GOBACK = 38, A_AUTO_ATTACK = 42,
        A_NE_SIEU_QUAI = 43, A_TAN_SAT = 44, A_TRAIN = 45, A_NOTIF_BOSS = 46, A_LINE_BOSS = 47, A_TS_PLAYER = 48, A_TS_MOB = 49,
        A_TS_CLEAR = 51, A_FOCUS_BOSS = 52, A_OTHER = 53, A_SPEED = 54, A_AUTO_CHAT = 55, A_AUTO_CHAT_TG = 56, A_LOAD_SKILL = 57,
        A_MUSIC = 60, A_VUOT_DIA_HINH = 76, A_TELE_PEM = 80, A_PICK = 89, A_PICK_AUTO = 90, A_PICK_ALL = 91, A_PICK_FAR = 92,
        A_RENDER = 61, A_INCREASE = 100, A_AUTO_ITEM_ADD = 500, A_AUTO_ITEM_REMOVE = 501, A_TRAVEL = 883, A_TRAVEL_CANCEL = 884;

    public const string TITLE_SPEED = "Nhập tốc độ game", TITLE_INCREASE = "Tăng đến mức";

    /// <summary>The listener of every command the layer builds.</summary>
    public static IActionListener Listener => ControlActions.Instance;

    private sealed class ControlActions : IActionListener
    {
        public static readonly ControlActions Instance = new();

        public void perform(int idAction, object? p) => GI().performAction(idAction, p);
    }

    private static Command Cmd(string caption, int id, object? p = null) => new(caption, Listener, id, p);

    /// <summary>The control menu: six entries, each opening its submenu (journeys open the destination menu).</summary>
    public void OpenMenu()
    {
        var items = new MyVector();
        items.addElement(Cmd("Bản đồ", A_TRAVEL));
        items.addElement(Cmd("Luyện tập", A_TRAIN));
        items.addElement(Cmd("Nhặt đồ", A_PICK));
        items.addElement(Cmd("Đệ tử", A_PET));
        items.addElement(Cmd("BOSS", A_BOSS));
        items.addElement(Cmd("Khác", A_OTHER));
        if (AutoTravel.IsTravelRunning) items.addElement(Cmd("Hủy hành trình", A_TRAVEL_CANCEL));
        GameCanvas.menu.startAt(items, 3);
    }

    /// <summary>The entries of a submenu, built from the switches as they are now (empty for an id without one).</summary>
    public List<Command> SubMenu(int id)
    {
        var l = new List<Command>();
        switch (id)
        {
            case A_PET:
                l.Add(Cmd("Buff đậu cho đệ" + OnOff(isPeanPet), A_PEAN_PET));
                break;
            case A_BOSS:
                l.Add(Cmd("Thông báo BOSS" + OnOff(notifBoss), A_NOTIF_BOSS));
                l.Add(Cmd(lineToBoss ? "Kẻ đường tới BOSS [Bật]" : "Đường kẻ tới BOSS [Tắt]", A_LINE_BOSS));
                l.Add(Cmd("Focus BOSS" + OnOff(focusBoss), A_FOCUS_BOSS));
                break;
            case A_TRAIN:
            {
                var offered = new HashSet<int>();
                foreach (var m in GameScr.vMob)
                {
                    if (PickMob.TypeMobsTanSat.Contains(m.templateId) || !GameScr.isMeCanAttackMob(m) || !offered.Add(m.templateId)) continue;
                    l.Add(Cmd("Tàn sát " + MobName(m), A_TS_MOB, m));
                }
                l.Add(Cmd("Tàn sát" + OnOff(PickMob.tanSat), A_TAN_SAT));
                l.Add(Cmd("Tàn sát\nngười" + OnOff(PickMob.tsPlayer), A_TS_PLAYER));
                l.Add(Cmd("Tự đánh" + OnOff(autoAttack), A_AUTO_ATTACK));
                l.Add(Cmd("Né siêu quái" + OnOff(PickMob.neSieuQuai), A_NE_SIEU_QUAI));
                l.Add(Cmd("Vượt địa hình" + OnOff(PickMob.vuotDiaHinh), A_VUOT_DIA_HINH));
                l.Add(Cmd("Dịch chuyển\n" + OnOff(PickMob.telePem).TrimStart(), A_TELE_PEM));
                l.Add(Cmd("Goback Tọa Độ" + OnOff(PickMob.isGoBack), A_GOBACK));
                l.Add(Cmd("Xoá danh sách tàn sát", A_TS_CLEAR));
                break;
            }
            case A_OTHER:
                l.Add(Cmd("Tốc độ\nGame", A_SPEED));
                l.Add(Cmd("Tự động\nChat" + OnOff(isAutoChat), A_AUTO_CHAT));
                l.Add(Cmd("Tự động\nChat Thế\nGiới" + OnOff(isAutoChatTG), A_AUTO_CHAT_TG));
                l.Add(Cmd("Load ô\nskill", A_LOAD_SKILL));
                l.Add(Cmd(isPlayingMusic ? "Tắt nhạc" : "Bật nhạc", A_MUSIC));
                l.Add(Cmd(RenderSwitch.Caption, A_RENDER));
                break;
            case A_PICK:
                l.Add(Cmd("Tự động nhặt" + OnOff(PickMob.IsAutoPickItems), A_PICK_AUTO));
                l.Add(Cmd("Nhặt tất cả" + OnOff(PickMob.IsPickItemsAll), A_PICK_ALL));
                l.Add(Cmd("Nhặt xa\n" + OnOff(PickMob.IsPickItemsDis).TrimStart(), A_PICK_FAR));
                break;
        }
        return l;
    }

    private static string MobName(Mob m) => m.getTemplate()?.name is { Length: > 0 } n ? n : m.mobName;

    private void OpenSubMenu(int id)
    {
        var v = new MyVector();
        foreach (var c in SubMenu(id)) v.addElement(c);
        GameCanvas.menu.startAt(v, id is A_OTHER or A_PICK ? 4 : 3);
    }

    /// <summary>Inverts a switch and says so in the info feed: the name followed by "[Bật]" or "[Tắt]".</summary>
    private static bool Toggle(ref bool flag, string info)
    {
        flag = !flag;
        Info(info + (flag ? "[Bật]" : "[Tắt]"));
        return flag;
    }

    /// <summary>A line in the player's info feed.</summary>
    public static void Info(string text) => GameScr.info1.addInfo(text, 0);

    /// <summary>Runs one of the layer's own actions (the listener of its commands calls it; so do keys and chat commands).</summary>
    public void performAction(int idAction, object? p)
    {
        switch (idAction)
        {
            case A_PET or A_BOSS or A_TRAIN or A_OTHER or A_PICK:
                OpenSubMenu(idAction);
                break;
            case A_PEAN_PET: Toggle(ref isPeanPet, "Buff đậu cho đệ "); break;
            case A_GOBACK: SwitchGoBack(); break;
            case A_AUTO_ATTACK: Toggle(ref autoAttack, "Tự đánh "); break;
            case A_NE_SIEU_QUAI: Toggle(ref PickMob.neSieuQuai, "Né siêu quái "); break;
            case A_TAN_SAT:
                PickMob.tsPlayer = false;
                Toggle(ref PickMob.tanSat, "Tàn sát ");
                break;
            case A_NOTIF_BOSS: Toggle(ref notifBoss, "Thông báo BOSS "); break;
            case A_LINE_BOSS: Toggle(ref lineToBoss, "Kẻ đường tới BOSS "); break;
            case A_TS_PLAYER:
                PickMob.tanSat = false;
                Toggle(ref PickMob.tsPlayer, "Tàn sát người ");
                break;
            case A_TS_MOB when p is Mob m:
                PickMob.TypeMobsTanSat.Add(m.templateId);
                Info("Tàn sát " + MobName(m));
                performAction(A_TAN_SAT, null);
                break;
            case A_TS_CLEAR:
                PickMob.TypeMobsTanSat.Clear();
                Info("Đã xoá danh sách quái tàn sát!");
                break;
            case A_FOCUS_BOSS: Toggle(ref focusBoss, "Focus BOSS "); break;
            case A_SPEED: MyChatTextField(ChatTextField.gI(), TITLE_SPEED, "1 đến 10"); break;
            case A_AUTO_CHAT: Toggle(ref isAutoChat, "Tự động chat "); break;
            case A_AUTO_CHAT_TG: Toggle(ref isAutoChatTG, "Tự động chat thế giới "); break;
            case A_LOAD_SKILL:
                LoadSkillToScreen();
                Info("Đã load ô skill");
                break;
            case A_MUSIC: ToggleMusic(); break;
            case A_RENDER: RenderSwitch.Next(); break;
            case A_VUOT_DIA_HINH: Toggle(ref PickMob.vuotDiaHinh, "Vượt địa hình "); break;
            case A_TELE_PEM: Toggle(ref PickMob.telePem, "Dịch chuyển đến quái\n"); break;
            case A_PICK_AUTO: Toggle(ref PickMob.IsAutoPickItems, "Tự động nhặt "); break;
            case A_PICK_ALL: Toggle(ref PickMob.IsPickItemsAll, "Nhặt tất cả "); break;
            case A_PICK_FAR: Toggle(ref PickMob.IsPickItemsDis, "Nhặt xa "); break;
            case A_INCREASE when p is string arg: AskIncrease(arg); break;
            case A_AUTO_ITEM_ADD or A_AUTO_ITEM_REMOVE when p is Item it: AddOrRemoveAutoItem(it, idAction == A_AUTO_ITEM_ADD); break;
            case A_TRAVEL: TravelController.ShowTravelMenu(); break;
            case A_TRAVEL_CANCEL: TravelController.CancelTravel(); break;
        }
    }

    /// <summary>The go-back switch: the spot to come back to after dying is where the character stands now.</summary>
    private void SwitchGoBack()
    {
        var me = Char.myCharz();
        PickMob.mapGoback = TileMap.mapID;
        PickMob.zoneGoback = TileMap.zoneID;
        PickMob.xGoback = me.cx;
        PickMob.yGoback = me.cy;
        PickMob.isGoBack = !PickMob.isGoBack;
        Info("Map Goback: " + TravelController.GetMapName(TileMap.mapID) + " | Khu: " + TileMap.zoneID);
        Info("Tọa độ X: " + me.cx + " | Y: " + me.cy);
        if (PickMob.isGoBack && me.isDead()) Service.gI().returnTownFromDead();
        if (PickMob.isGoBack) PickMob.GoBack();
        else PickMob.StopGoBack();
        Info("Goback tọa độ " + (PickMob.isGoBack ? "[Bật]" : "[Tắt]"));
    }

    /// <summary>Stat raising from the panel: "index-True" (the pet) or "index-False" (the character), then the level asked for.</summary>
    private static void AskIncrease(string arg)
    {
        var parts = arg.Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int index) || index is < 0 or > 4 || !bool.TryParse(parts[1], out bool pet)) return;
        indexAutoPoint = index;
        autoPointForPet = pet;
        GameCanvas.panel?.hide();
        MyChatTextField(ChatTextField.gI(), TITLE_INCREASE, "VD: 220000");
    }

    /// <summary>Every setting and task of the layer back to its start value (a new run, tests).</summary>
    public static void ResetAll()
    {
        Instance = null;
        isDebugEnable = notifBoss = startAutoItem = isAutoChat = isAutoChatTG = userOpenPet = isLockFocus = false;
        isPlayingMusic = false;
        lastTimeLog = 0;
        indexAutoPoint = -1;
        pointIncrease = 0;
        autoPointForPet = false;
        textAutoChat = textAutoChatTG = "";
        bossNotif.Clear();
        PickMob.ResetSettings();
    }
}
