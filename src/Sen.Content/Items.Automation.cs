using Sen.Client;

namespace Sen.Content;

public static partial class Items
{
    public const int GoldBar = AutomationIds.GoldBar;

    public const int FusionEarrings = 196;

    /// <summary>The gold bar and the fusion earrings, whose ids the automation layer knows by name.</summary>
    static void AddAutomationItems(int next, Action<sbyte, sbyte, string, string, int, int, int, bool, ItemOptionValue[], int> add)
    {
        if (next != GoldBar || !AutomationIds.Earrings.Contains(FusionEarrings) || FusionEarrings != GoldBar + 1)
            throw new InvalidOperationException("the automation's item ids no longer match the item list (next id " + next + ")");
        // Sells for nothing at a shop: its worth is only what using it gives.
        add(NhiemVu, 3, "Thỏi Vàng", "Thỏi vàng ròng. Dùng để đổi lấy " + AutomationIds.GoldBarValue / 1_000_000 + " triệu vàng.", 1, 0, -1, false,
            [new(32, 99)], 0);
        add(NhiemVu, 3, "Khuyên Tai Đồng Tâm", "Giữ trong hành trang để hợp thể cùng đệ tử.", 1, 0, -1, false, [new(25, 0)], 0);
    }
}
