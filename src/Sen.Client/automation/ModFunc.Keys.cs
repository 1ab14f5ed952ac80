using System.Globalization;

namespace Sen.Client;

/// <summary>
/// The automation keys typed on the map and the commands typed on the chat line. The keys are lower-case letters;
/// a capital starts the chat line (a sentence begins with one), as does any letter that is no key. The 100-pixel
/// jumps are Shift with an arrow in either key layout, and also a, d, w, s in the arrows-only layout (in the WASD
/// layout those letters walk, and never reach the layer).
/// </summary>
public partial class ModFunc
{
    /// <summary>A character typed on the map; true when it was an automation key.</summary>
    public bool UpdateKey(int key)
    {
        var me = Char.myCharz();
        switch (key)
        {
            case 'a': Jump(-1, 0); return true;
            case 'd': Jump(1, 0); return true;
            case 'w': Jump(0, -1); return true;
            case 's': Jump(0, 1); return true;
            case 'c': UseItem(AutomationIds.Capsule); return true;
            case 'e':
                Service.gI().friend(0, -1);
                GameCanvas.startWaitDlg();
                return true;
            case 'f': UseEarring(); return true;
            case 'g':
                if (me.charFocus is { } c)
                {
                    Service.gI().giaodich(0, c.charID, -1, -1);
                    Info("Đã gửi lời mời giao dịch đến " + c.cName);
                }
                return true;
            case 'h': GameScr.gI().onChatFromMe("ukhu", ""); return true;
            case 'j': ManualTravel.LoadMapLeft(); return true;
            case 'k': ManualTravel.LoadMapCenter(); return true;
            case 'l': ManualTravel.LoadMapRight(); return true;
            case 'm':
                // the list the server sends back opens the zone panel
                Controller.userOpenZones = true;
                Service.gI().openUIZone();
                return true;
            case 'n':
                PickMob.IsAutoPickItems = !PickMob.IsAutoPickItems;
                Info("Tự động nhặt: " + (PickMob.IsAutoPickItems ? "Bật" : "Tắt"));
                return true;
            case 't': UseItem(AutomationIds.KeyTItem); return true;
            case 'u': performAction(A_AUTO_ATTACK, null); return true;
            case 'x': OpenMenu(); return true;
            case 'z':
                NewBagUI.Toggle();
                return true;
            default: return false;
        }
    }

    /// <summary>Moves the character 100 pixels at once in the direction given (−1, 0 or 1 on each axis).</summary>
    public void Jump(int dx, int dy)
    {
        var me = Char.myCharz();
        MoveTo(me.cx + 100 * dx, me.cy + 100 * dy);
    }

    /// <summary>A chat line that is one of the layer's commands; true when it was (nothing is then said).</summary>
    public bool Chat(string text)
    {
        var t = text.Trim();
        if (PickMob.Chat(t)) return true;
        switch (t)
        {
            case "debug":
                isDebugEnable = !isDebugEnable;
                Info("Debugging Mode: " + (isDebugEnable ? "ON" : "OFF"));
                return true;
            case "loadskill": performAction(A_LOAD_SKILL, null); return true;
            case "ak": performAction(A_AUTO_ATTACK, null); return true;
            case "ts": performAction(A_TAN_SAT, null); return true;
            case "tsnguoi": performAction(A_TS_PLAYER, null); return true;
            case "vqmm":
                isPaintThuongDe = false;
                isAutoVQMM = !isAutoVQMM;
                Info("Auto VQMM: " + (isAutoVQMM ? "Bật" : "Tắt"));
                return true;
            case "ukhu":
                isUpdateZones = !isUpdateZones;
                Info("Tự động cập nhật khu: " + (isUpdateZones ? "Bật" : "Tắt"));
                return true;
        }
        if (t.StartsWith("k ", StringComparison.Ordinal) && TryInt(t[2..], out long zone))
        {
            // a zone is one signed byte on the wire: past 127 it would wrap into "any zone"
            if (zone is >= 0 and <= 127) Service.gI().requestChangeZone((int)zone, -1);
            else if (zone > 127) Info("Chỉ nhập khu từ 0 đến 127");
            return true;
        }
        if (t.StartsWith("s ", StringComparison.Ordinal) && TryInt(t[2..], out _))
        {
            ChangeGameSpeed(t[2..]);
            return true;
        }
        if (text.StartsWith("atctg ", StringComparison.Ordinal))
        {
            textAutoChatTG = text[6..];
            return true;
        }
        if (text.StartsWith("atc ", StringComparison.Ordinal))
        {
            textAutoChat = text[4..];
            return true;
        }
        return false;
    }

    private static bool TryInt(string s, out long n) => long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// The chat line of the game screen was sent: a command of the layer, or the answer to one of its prompts; true
    /// when the text is taken (nothing is said in the map).
    /// </summary>
    public bool RouteChat(string text)
    {
        if (Chat(text)) return true;
        var field = ChatTextField.gI();
        string title = field.strChat;
        if (title is not (TITLE_SPEED or TITLE_INCREASE)) return false;
        if (text.Length > 0)
        {
            if (title == TITLE_SPEED) ChangeGameSpeed(text);
            else SetIncreasePoint(text);
        }
        field.endPrompt();
        field.close();
        return true;
    }

    /// <summary>
    /// Opens the chat line for a number: the prompt's title and hint, digits only, at most ten. The answer comes back
    /// to <paramref name="parent"/> (the game screen when none is given) with the title still set.
    /// </summary>
    public static void MyChatTextField(ChatTextField field, string title, string hint, IChatable? parent = null)
    {
        field.startPrompt(parent ?? GameScr.gI(), title, hint);
    }
}
