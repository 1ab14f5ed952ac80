namespace Sen.Client;

/// <summary>
/// The automation's side of the panel: the "Chức Năng MOD" tab with its ten switches (opened from the tools), and
/// the entries the layer adds to the panel's menus (auto items, the upgrade's star count, the intrinsic's wanted
/// value, teleporting to a player, buying twenty times, raising a stat to a level).
/// </summary>
public partial class Panel
{
    public const int TYPE_MODFUNC = 26;
    public const int A_STAR_COUNT = 8010, A_CHOOSE_INTRINSIC = 8011, A_TELEPORT_TO = 8004;
    public const int MODFUNC_ROWS = 10;

    public const string TITLE_STARS = "Nhập số sao cần đập", TITLE_INTRINSIC = "Nhập chỉ số mong muốn";

    /// <summary>The rows of the automation tab as last built.</summary>
    public static string[] strModFunc = [];

    /// <summary>The automation tab (type 26).</summary>
    public void SetTypeModFunc()
    {
        type = TYPE_MODFUNC;
        currentTabName = [["Chức", "năng"]];
        dualPanelMode = DUAL_PANEL_NONE;
        setType(0);
        SetTabModFunc();
    }

    /// <summary>The captions of the ten rows in their order.</summary>
    public static string[] ModFuncCaptions =>
    [
        ModFunc.strHighFps, ModFunc.strUpdateZones, ModFunc.strCharsInMap, ModFunc.strInfoMe, ModFunc.strAutoPhaLe,
        ModFunc.strAutoVQMM, ModFunc.strAutoWakeUp, ModFunc.strAutoLogin, ModFunc.strShowButton, ModFunc.strIntroOff,
    ];

    private static bool[] ModFuncStates()
    {
        var m = ModFunc.GI();
        return [m.isHighFps, m.isUpdateZones, m.showCharsInMap, m.showInfoMe, m.isAutoPhaLe, m.isAutoVQMM, m.autoWakeUp,
            ModFunc.isAutoLogin, m.isShowButton, m.isIntroOff];
    }

    /// <summary>Builds the rows ("[x]   " on, "[  ]   " off, then the caption) and keeps the tab's scroll.</summary>
    public void SetTabModFunc()
    {
        var captions = ModFuncCaptions;
        var on = ModFuncStates();
        strModFunc = new string[MODFUNC_ROWS];
        for (int i = 0; i < MODFUNC_ROWS; i++) strModFunc[i] = (on[i] ? "[x]   " : "[  ]   ") + captions[i];
        ITEM_HEIGHT = 24;
        int keep = selected;
        setList(MODFUNC_ROWS);
        selected = keep is >= 0 and < MODFUNC_ROWS ? keep : GameCanvas.isTouch && !Main.isPC ? -1 : 0;
    }

    private void PaintModFunc(mGraphics g)
    {
        for (int i = 0; i < strModFunc.Length; i++)
        {
            int y = i * ITEM_HEIGHT;
            if (y + ITEM_HEIGHT < cmy || y > cmy + hScroll) continue;
            g.setColor(i == selected ? 0xF9FF4A : 0xE7DFD2);
            g.fillRect(0, y, wScroll - 1, ITEM_HEIGHT - 1);
            mFont.tahoma_7b_dark?.drawString(g, strModFunc[i], 10, y + 6, mFont.LEFT);
        }
    }

    private void DoFireModFunc()
    {
        var m = ModFunc.GI();
        switch (selected)
        {
            case 0:
                m.isHighFps = !m.isHighFps;
                m.ChangeFPSTarget();
                break;
            case 1: m.isUpdateZones = !m.isUpdateZones; break;
            case 2: m.showCharsInMap = !m.showCharsInMap; break;
            case 3: m.showInfoMe = !m.showInfoMe; break;
            case 4: m.SetAutoPhaLe(!m.isAutoPhaLe); break;
            case 5:
                // the wheel is played from the map: the panel gets out of the way when it starts
                if (!m.isAutoVQMM) hide();
                m.isAutoVQMM = !m.isAutoVQMM;
                break;
            case 6: m.autoWakeUp = !m.autoWakeUp; break;
            case 7: ModFunc.setAutoLogin(!ModFunc.isAutoLogin); break;
            case 8: m.isShowButton = !m.isShowButton; break;
            case 9:
                m.isIntroOff = !m.isIntroOff;
                Rms.saveRMSInt("IntroOff", m.isIntroOff ? 1 : 0);
                break;
            default: return;
        }
        SetTabModFunc();
    }

    // =====================================================================================
    // the layer's entries in the panel's menus
    // =====================================================================================

    /// <summary>Items the layer may use by itself: potions and boosts (types 29 and 33), template 380, or a stack.</summary>
    public static bool isAutoItemCandidate(Item it) => it.template is { } t && (t.type is 29 or 33 || t.id == 380 || it.quantity > 1);

    /// <summary>The auto-item entry of a bag item's menu: add while none of its template is listed, else remove.</summary>
    private static void addAutoItemEntry(MyVector v, Item it)
    {
        if (!isAutoItemCandidate(it)) return;
        bool listed = ModFunc.GI().listItemAuto.Exists(a => a.id == it.template!.id);
        v.addElement(new Command(listed ? ModFunc.strRemoveAutoItem : ModFunc.strAddAutoItem, ModFunc.Listener,
            listed ? ModFunc.A_AUTO_ITEM_REMOVE : ModFunc.A_AUTO_ITEM_ADD, it));
    }

    /// <summary>The "raise to a level" entry of a stat row (0..4), for the character.</summary>
    private static void addIncreaseEntry(MyVector v, int statRow) =>
        v.addElement(new Command(ModFunc.strInCrease, ModFunc.Listener, ModFunc.A_INCREASE, statRow + "-False"));

    private void addTeleportEntry(MyVector v, int charId) => add(v, ModFunc.strTeleportTo, A_TELEPORT_TO, charId);

    /// <summary>The panel's side of the layer's entries; false when the id is not one of them.</summary>
    private bool performModFunc(int idAction, object? p)
    {
        switch (idAction)
        {
            case A_STAR_COUNT:
                ModFunc.MyChatTextField(ChatTextField.gI(), TITLE_STARS, "Chỉ được nhập số", PanelPrompt.Instance);
                return true;
            case A_CHOOSE_INTRINSIC when p is string line:
            {
                var m = ModFunc.GI();
                // the same entry again while a re-roll runs stops it
                if (m.paramIntrinsic != -1)
                {
                    m.StopAutoIntrinsic();
                    return true;
                }
                m.curSelectIntrinsic = line;
                ModFunc.MyChatTextField(ChatTextField.gI(), TITLE_INTRINSIC, "Chỉ nhập số", PanelPrompt.Instance);
                return true;
            }
            case A_TELEPORT_TO when p is int id:
                ModFunc.TeleportToPlayer(id);
                return true;
            case A_AUTO_BUY when p is Item it:
                ModFunc.GI().AutoBuyItem(20, it);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The answers typed in the panel's prompts (the upgrade's star count, the intrinsic's wanted value).</summary>
    private sealed class PanelPrompt : IChatable
    {
        public static readonly PanelPrompt Instance = new();

        public void onChatFromMe(string text, string to)
        {
            var field = ChatTextField.gI();
            string title = field.strChat;
            var m = ModFunc.GI();
            if (title == TITLE_STARS)
            {
                if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
                {
                    ModFunc.Info("Đập " + (m.itemPhale?.template?.name ?? "") + " đến " + n + " sao");
                    m.maxPhale = n;
                }
                else ModFunc.Info("Số sao đã nhập không đúng");
            }
            else if (title == TITLE_INTRINSIC)
            {
                if (text.Trim().Length > 0 && int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                    m.SetAutoIntrinsic(n);
                else ModFunc.Info("Chỉ số đã nhập không hợp lệ");
            }
            field.endPrompt();
            field.close();
        }

        public void onCancelChat() { }
    }
}
