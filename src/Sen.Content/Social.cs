namespace Sen.Content;

/// <summary>An emblem a clan can take: its picture (an icon), and its price in gold or gems.</summary>
public sealed record EmblemDef(int Id, string Name, int Gold, int Gems, short Icon);

/// <summary>What an achievement asks for.</summary>
public enum AchievementKind { Power, InClan, LeadsClan, Friends }

/// <summary>An achievement: its text, the reward's text, the gems it gives and what it asks for.</summary>
public sealed record AchievementDef(string Info, string Reward, short Gems, AchievementKind Kind, long Amount);

/// <summary>A news item of the world.</summary>
public sealed record NewsDef(int Id, string Title, string Content);

/// <summary>The clans, achievements and news of the world.</summary>
public static class Social
{
    /// <summary>Members a clan holds.</summary>
    public const int ClanMaxMembers = 10;

    /// <summary>Entries of a clan board the server keeps; clients are sent the newest <see cref="BoardShown"/>.</summary>
    public const int BoardKept = 50, BoardShown = 20;

    public const int ClanNameMin = 3, ClanNameMax = 20, SloganMax = 60;

    /// <summary>What a donation request asks for: beans, this many at most.</summary>
    public const int DonationItem = 91, DonationCap = 5;

    /// <summary>Clan points a donation earns the giver.</summary>
    public const int DonationPoints = 1;

    /// <summary>Friends (and enemies) a character keeps at most.</summary>
    public const int MaxFriends = 50;

    /// <summary>Characters in a ranking.</summary>
    public const int TopSize = 50;

    /// <summary>Seconds an invitation to a clan or a duel challenge stays open.</summary>
    public const int InvitationSeconds = 60;

    public static readonly IReadOnlyList<EmblemDef> Emblems =
    [
        new(0, "Hoa Sen", 0, 0, Items.IconBase + 84),
        new(1, "Vỏ Ốc", 0, 0, Items.IconBase + 85),
        new(2, "Đá Cuội", 0, 0, Items.IconBase + 86),
        new(3, "Hổ Phách", 500, 0, Items.IconBase + 87),
        new(4, "Lưu Ly", 1000, 0, Items.IconBase + 88),
        new(5, "Ngọc Bích", 2000, 0, Items.IconBase + 89),
        new(6, "Sen Vàng", 0, 10, Items.IconBase + 90),
    ];

    public static EmblemDef? Emblem(int id) => id >= 0 && id < Emblems.Count ? Emblems[id] : null;

    public static readonly IReadOnlyList<AchievementDef> Achievements =
    [
        new("Đạt 1.000 sức mạnh", "Thưởng 2 ngọc", 2, AchievementKind.Power, 1_000),
        new("Đạt 20.000 sức mạnh", "Thưởng 5 ngọc", 5, AchievementKind.Power, 20_000),
        new("Đạt 200.000 sức mạnh", "Thưởng 10 ngọc", 10, AchievementKind.Power, 200_000),
        new("Gia nhập một bang", "Thưởng 3 ngọc", 3, AchievementKind.InClan, 1),
        new("Lập bang của riêng mình", "Thưởng 5 ngọc", 5, AchievementKind.LeadsClan, 1),
        new("Kết bạn với một người", "Thưởng 1 ngọc", 1, AchievementKind.Friends, 1),
        new("Kết bạn với năm người", "Thưởng 3 ngọc", 3, AchievementKind.Friends, 5),
    ];

    public static readonly IReadOnlyList<NewsDef> News =
    [
        new(1, "Chào mừng đến làng Sen", "Ba tộc Lúa, Sóng và Lửa cùng sống quanh hồ sen. Hãy nói chuyện với trưởng làng để bắt đầu hành trình."),
        new(2, "Bang hội đã mở", "Mở túi đồ, chọn thẻ Bang hội để lập bang hoặc tìm bang. Thành viên có thể xin và cho nhau đậu trên bảng tin của bang."),
        new(3, "Thách đấu", "Chọn một người chơi và thách đấu. Trận đấu chỉ diễn ra khi cả hai đồng ý, kết thúc khi một bên gục ngã hoặc rời đi, và không ai mất gì."),
    ];
}
