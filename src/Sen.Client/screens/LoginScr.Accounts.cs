namespace Sen.Client;

/// <summary>The saved-account manager over the login form: choose or delete an account, the auto-login switch.</summary>
public partial class LoginScr
{
    public const int AccPopupH = 236;

    public static int accPopupW => GameCanvas.w < 200 ? 160 : 260;

    /// <summary>The pop-up's top-left corner (centred).</summary>
    public static (int x, int y) accPopupPos() => (GameCanvas.hw - accPopupW / 2, Math.Max(0, GameCanvas.hh - AccPopupH / 2));

    /// <summary>The pop-up's buttons in place: one row per account (choose, "Xoá"), the switch, the close button.</summary>
    public static List<Command> accManagerButtons()
    {
        var (x, y) = accPopupPos();
        int w = accPopupW;
        var list = new List<Command>();
        int n = Math.Min(ModFunc.cmdsChooseAcc.Count, ModFunc.cmdsDelAcc.Count);
        for (int i = 0; i < n; i++)
        {
            var choose = ModFunc.cmdsChooseAcc[i];
            var del = ModFunc.cmdsDelAcc[i];
            del.w = 50;
            del.x = x + w - 70;
            choose.x = x + 20;
            choose.w = Math.Max(40, del.x - 10 - choose.x);
            choose.y = del.y = y + 20 + 30 * i;
            list.Add(choose);
            list.Add(del);
        }
        var sw = ModFunc.cmdAutoLoginSwitch;
        sw.caption = ModFunc.isAutoLogin ? ModFunc.strAutoLoginOn : ModFunc.strAutoLoginOff;
        sw.w = Math.Min(w - 40, 150);
        sw.x = x + (w - sw.w) / 2;
        sw.y = y + 170;
        list.Add(sw);
        var close = ModFunc.cmdCloseAccManager;
        close.caption = mResources.CLOSE.Length > 0 ? mResources.CLOSE : "Đóng";
        close.x = x + (w - close.w) / 2;
        close.y = y + 200;
        list.Add(close);
        return list;
    }

    private static void paintAccManager(mGraphics g)
    {
        var (x, y) = accPopupPos();
        FrontArt.paintPanel(g, x, y, accPopupW, AccPopupH);
        var buttons = accManagerButtons();
        if (ModFunc.cmdsChooseAcc.Count == 0)
            mFont.tahoma_7_grey.drawString(g, mResources.language == mResources.ENGLISH ? "No saved account" : "Chưa có tài khoản nào",
                x + accPopupW / 2, y + 60, mFont.CENTER);
        // the rows show names only: a saved password is never drawn
        foreach (var c in buttons) c.paint(g);
    }
}
