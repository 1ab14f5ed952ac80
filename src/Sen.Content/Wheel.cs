namespace Sen.Content;

/// <summary>One prize of the wheel: an item and how many, and its relative weight (the odds are the server's).</summary>
public sealed record WheelPrize(int ItemId, int Quantity, int Weight);

/// <summary>A gift for reaching a number of spins in a season.</summary>
public sealed record WheelMilestone(int Spins, int ItemId, int Quantity);

/// <summary>
/// The gold lucky wheel: one season at a time, its prizes with their weights, the price of a spin and the gifts
/// for spins made in the season. Spins counted and gifts claimed belong to a season (by <see cref="SeasonKey"/>),
/// so a new season starts everyone from zero.
/// </summary>
public static class Wheel
{
    /// <summary>The chest keeper of every village runs the wheel too (its prizes go into her chest).</summary>
    public const int NpcTemplate = 5;

    /// <summary>The keeper's menu entry that opens the wheel.</summary>
    public const int MenuEntry = 1;

    public const string SeasonKey = "sen-1";
    public const string SeasonName = "Mùa Hoa Sen";

    /// <summary>Gold for one spin; ten spins cost ten times as much.</summary>
    public const long Price = 1_000;

    public static readonly IReadOnlyList<WheelPrize> Prizes =
    [
        new(91, 5, 2000),   // Đậu Xanh
        new(193, 2, 1200),  // Viên Nang Dịch Chuyển
        new(92, 3, 1500),   // Đậu Đỏ
        new(84, 1, 800),    // Bùa Gỗ
        new(131, 1, 500),   // Ngọc Ước Đỏ
        new(94, 2, 900),    // Đậu Vàng
        new(128, 1, 300),   // Áo Choàng Lá
        new(87, 1, 200),    // Bùa Hổ Phách
        new(97, 1, 150),    // Đậu Sen
        new(194, 1, 60),    // Viên Nang Dịch Chuyển Vàng
        new(130, 1, 40),    // Cánh Chuồn Chuồn
        new(90, 1, 20),     // Bùa Sen Vàng
    ];

    public static readonly IReadOnlyList<WheelMilestone> Milestones =
    [
        new(10, 95, 5),     // Đậu Tím
        new(30, 194, 1),    // Viên Nang Dịch Chuyển Vàng
        new(60, 88, 1),     // Bùa Lưu Ly
        new(100, 130, 1),   // Cánh Chuồn Chuồn
        new(200, 90, 1),    // Bùa Sen Vàng
    ];

    /// <summary>The prize's caption: the item's name.</summary>
    public static string NameOf(int itemId) => Items.Get(itemId)?.Name ?? "?";
}
