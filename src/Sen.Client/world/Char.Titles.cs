namespace Sen.Client;

/// <summary>A character's title and fusion, as the server sets them.</summary>
public partial class Char
{
    /// <summary>The title the character carries (-1 none) and its level.</summary>
    public int titleId = -1, titleLevel;

    /// <summary>A new title for the character; the own character is told its name in the notice feed.</summary>
    public void refreshRebirthDanhHieu(int id, int level)
    {
        titleId = id;
        titleLevel = level;
        if (me && id >= 0) GameScr.info1.addInfo("Bạn nhận danh hiệu mới (cấp " + level + ")", 0);
    }

    /// <summary>Fusion: kind 1 fuses the character with its companion, any other kind separates them.</summary>
    public void setFusion(int kind)
    {
        bool was = isNhapThe;
        isNhapThe = kind == 1;
        if (me && was != isNhapThe) GameScr.info1.addInfo(isNhapThe ? "Hợp thể thành công!" : "Đã tách hợp thể.", 0);
    }
}
