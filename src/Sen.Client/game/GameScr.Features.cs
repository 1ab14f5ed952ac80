using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The side features that no panel of their own shows yet: the number draw, the end of a dungeon battle, the
/// treasure spin, fusions, titles, power info, in-app purchase and advertisement notices. Each keeps its state
/// here and tells the player in the notice feed; the monster puzzle has its own box (<see cref="MobCapcha"/>).
/// </summary>
public partial class GameScr
{
    /// <summary>The last winning number of the number draw and the player's own numbers.</summary>
    public static string winNumber = "", yourNumbers = "";

    /// <summary>The prizes of the treasure spin (item id, colour), its luck points and its two icons.</summary>
    public static (int id, int color)[] treasureItems = [];
    public static bool isTreasureVip;
    public static int treasureLuck, treasureIcon1 = -1, treasureIcon2 = -1;

    /// <summary>The last power information line (text and its three values).</summary>
    public static (string text, int a, int b, int c) powerInfo = ("", 0, 0, 0);

    /// <summary>
    /// A VIP announcement: it scrolls across the top of the game screen as a server notice, one after the other,
    /// unless the player turned the server chat off.
    /// </summary>
    public static void chatVip(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        ModFunc.OnServerAnnouncement(text);
        if (GameCanvas.hideServerChat) return;
        GameCanvas.messageServer.addElement(text);
    }

    /// <summary>The number draw's result: the winning number goes across the top of the screen.</summary>
    public static void showWinNumber(string result, string text)
    {
        winNumber = result ?? "";
        string line = (text ?? "").Trim();
        line = line.Length > 0 ? line + " " + winNumber : "Số trúng thưởng: " + winNumber;
        GameCanvas.startserverThongBao(line);
        info1.addInfo(line, 0);
    }

    /// <summary>The numbers the player holds in the draw.</summary>
    public static void showYourNumber(string numbers)
    {
        yourNumbers = numbers ?? "";
        info1.addInfo("Số của bạn: " + yourNumbers, 0);
    }

    /// <summary>A dungeon battle ended: won or lost.</summary>
    public static void phubanEnd(bool win) =>
        info1.addInfo(win ? "Chiến thắng! Đội của bạn đã giành phần thắng." : "Thất bại. Đội bạn đã thua trận này.", 0);

    /// <summary>The treasure spin's prize list arrived.</summary>
    public static void treasureList(bool vip, (int id, int color)[] items, int luck, int icon1, int icon2)
    {
        isTreasureVip = vip;
        treasureItems = items ?? [];
        treasureLuck = luck;
        treasureIcon1 = icon1;
        treasureIcon2 = icon2;
        info1.addInfo((vip ? "Vòng quay báu vật VIP: " : "Vòng quay báu vật: ") + treasureItems.Length + " phần thưởng, may mắn " + luck, 0);
    }

    /// <summary>A spin's result: what the player won.</summary>
    public static void treasureResult((int id, int color)[] won)
    {
        if (won == null || won.Length == 0)
        {
            info1.addInfo("Vòng quay báu vật: lần này không trúng gì.", 0);
            return;
        }
        var names = won.Select(w => ItemTemplates.get((short)w.id)?.name is { Length: > 0 } n ? n : "#" + w.id);
        info1.addInfo("Bạn nhận được: " + string.Join(", ", names), 0);
    }

    /// <summary>The server's power information for the player.</summary>
    public static void setPowerInfo(string text, int a, int b, int c)
    {
        powerInfo = (text ?? "", a, b, c);
        info1.addInfo(powerInfo.text + " " + a + "/" + b + "/" + c, 0);
    }

    /// <summary>The in-app purchases made and allowed.</summary>
    public static void inappCount(int current, int maximum)
    {
        mSystem.curINAPP = current;
        mSystem.maxINAPP = maximum;
        info1.addInfo("Lượt mua trong game: " + current + "/" + maximum, 0);
    }

    /// <summary>The server asks for an advertisement: the desktop shows none, so its text becomes a notice.</summary>
    public static void showAds(string id, string text)
    {
        mSystem.publicID = id ?? "";
        mSystem.strAdmob = text ?? "";
        Log.Info("SHOW AD public ID= " + mSystem.publicID);
        if (mSystem.strAdmob.Length > 0) info1.addInfo(mSystem.strAdmob, 0);
    }
}

public partial class mSystem
{
    /// <summary>In-app purchases made and allowed, as the server last told.</summary>
    public static int curINAPP, maxINAPP;

    /// <summary>The advertisement the server asked for: its id and text.</summary>
    public static string publicID = "", strAdmob = "";
}
