namespace Sen.Client;

public static partial class PickMob
{
    /// <summary>
    /// The bean thresholds typed on the chat line: "hp N" and "mp N" (N from 0 to 99 per cent of the full value,
    /// 0 switching beans off). True when the text was one of them.
    /// </summary>
    public static bool Chat(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        bool hp = t.StartsWith("hp ", StringComparison.Ordinal), mp = t.StartsWith("mp ", StringComparison.Ordinal);
        if (!hp && !mp) return false;
        if (!int.TryParse(t[3..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 99)
        {
            GameScr.info1.addInfo("Chỉ nhập số từ 0 đến 99", 0);
            return true;
        }
        if (hp) HpBuff = n;
        else MpBuff = n;
        string what = hp ? "HP" : "KI";
        GameScr.info1.addInfo(n == 0 ? "Tắt dùng đậu theo " + what : "Dùng đậu khi " + what + " ≤ " + n + "%", 0);
        FarmTrace.Add("bean threshold: " + what + " " + n + " %");
        return true;
    }
}
