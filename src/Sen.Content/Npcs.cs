namespace Sen.Content;

/// <summary>NPC templates and the residents placed in maps besides the travel NPCs.</summary>
public static class Npcs
{
    public const int MagicTree = 4;

    static readonly string[] Names =
    [
        "Ông Lão Sương Mù", "Trưởng Làng Lau", "Thợ Săn Hạt Dẻ", "Cô Bán Đậu", "Cây Quả Lành",
        "Bà Giữ Rương", "Bóng Người Lạ", "Thầy Dạy Tộc Lúa", "Thầy Dạy Tộc Sóng", "Thầy Dạy Tộc Lửa",
        "Thuyền Trưởng Gió", "Thuyền Trưởng Sóng", "Thuyền Trưởng Lửa", "Thợ Rèn Đồng", "Cô Thợ May",
        "Bác Bán Giày", "Người Kể Chuyện", "Cụ Đồ Chữ", "Chị Bán Cá", "Tiên Đồng Mây",
        "Lão Tiên Tinh Vân", "Bé Chăn Trâu", "Anh Lính Canh", "Trọng Tài Võ Đài", "Cô Giáo Làng",
        "Lính Gác Tường Thành", "Ông Thầy Thuốc", "Bà Bán Nước Chè", "Chú Lái Đò", "Cô Hái Nấm",
        "Võ Sư Mây Trắng", "Võ Sư Lam Tinh", "Võ Sư Hỏa Tinh", "Võ Sư Băng Giá", "Võ Sư Cát Đỏ",
        "Võ Sư Tương Lai", "Võ Sư Ngũ Hành", "Ông Giữ Đèn Biển", "Kỹ Sư Bánh Răng", "Cậu Bé Thả Diều",
        "Nhà Sư Áo Vải", "Chị Nuôi Ong", "Ông Bán Tranh", "Người Đưa Tin", "Người Giữ Thánh Địa",
        "Lão Câu Cá", "Cô Múa Lân", "Chú Thợ Mỏ", "Bà Dệt Lụa", "Sư Trụ Trì Núi",
        "Người Gác Cổng Sao", "Ông Đếm Giờ", "Cô Bán Bánh", "Bác Đưa Thư Mùa Đông", "Anh Chăn Dê",
        "Cô Thợ Gốm", "Người Làm Pháo", "Cụ Bà Kể Chuyện Ma", "Thủ Lĩnh Tuần Tra", "Chú Hề Làng",
        "Nhà Thám Hiểm Hang", "Cô Hướng Dẫn", "Ông Chủ Quán", "Người Dẫn Đường Nham Thạch", "Thợ Săn Rồng",
        "Người Giữ Kho Báu", "Cô Bán Hoa", "Lái Buôn Phương Xa", "Ông Trùm Cảng", "Nàng Tiên Ngọc",
    ];

    public static readonly IReadOnlyList<NpcTemplateDef> All = Names.Select((n, i) =>
    {
        var rng = Rng.For("npc", i);
        int race = i % 3;
        short head = (short)(i % 4 == 0 ? Races.NpcHeadFirst + i / 4 % Races.NpcHeads : Races.Hair[race][rng.Range(0, 3)]);
        int tier = rng.Range(0, Races.Tiers);
        return new NpcTemplateDef(i, n, head, (short)Races.BodyPart(race, tier), (short)Races.LegPart(race, tier),
            [["Trò chuyện"], ["Hỏi đường"]]);
    }).ToArray();

    static readonly string[] Talk =
    [
        "Chào cháu, hôm nay trời đẹp quá!",
        "Đi đường cẩn thận, quái vật ngoài kia không hiền đâu.",
        "Nghe nói trên núi có loài khỉ lông vàng rất tinh nghịch.",
        "Ăn đậu thần vào là khỏe lại ngay thôi.",
        "Hồ sen cuối làng đẹp nhất vào buổi sớm.",
    ];

    static readonly (string Word, string Line)[] RoleLines =
    [
        ("Thuyền Trưởng", "Tàu sắp cất cánh, cháu muốn bay đến trạm nào?"),
        ("Thợ Rèn", "Đồ càng bền thì càng đi xa được. Cần rèn gì cứ nói."),
        ("Thợ May", "Áo mới may xong đây, mặc thử xem có vừa không?"),
        ("Bán Giày", "Giày tốt thì chạy nhanh, bay cũng đỡ mỏi chân."),
        ("Bán Đậu", "Đậu mới hái sáng nay, ăn một hạt là khỏe ngay."),
        ("Giữ Rương", "Đồ quý cứ gửi ở đây, bà giữ cẩn thận cho."),
        ("Thầy Dạy", "Chăm luyện mỗi ngày, chiêu thức sẽ mạnh dần lên."),
        ("Võ Sư", "Đứng vững, thở đều, rồi hãy ra đòn."),
        ("Ông Lão", "Hồi ông còn trẻ, làng này chỉ có vài mái nhà thôi."),
        ("Trưởng Làng", "Làng ta bình yên là nhờ những người trẻ như cháu."),
        ("Thợ Săn", "Đi rừng phải nhìn dấu chân, đừng chỉ nhìn đường."),
        ("Kỹ Sư", "Bánh răng này mà chạy được thì ta sẽ đến tương lai!"),
        ("Lính", "Qua cổng thì giữ trật tự nhé."),
        ("Trọng Tài", "Muốn lên võ đài thì phải đăng ký trước."),
        ("Tiên", "Trên mây cao gió lạnh, nhớ mặc thêm áo."),
        ("Thầy Thuốc", "Bị thương thì nghỉ ngơi, đừng cố quá sức."),
        ("Chủ Quán", "Một bát chè nóng cho ấm bụng không?"),
        ("Thám Hiểm", "Trong hang có những viên đá phát sáng, đẹp lắm."),
        ("Lái Buôn", "Hàng từ phương xa về đây, xem thử đi!"),
        ("Sư", "Tâm có tĩnh thì đường mới sáng."),
    ];

    /// <summary>What an NPC says when the player chooses to talk: a line of its trade, or a general one.</summary>
    public static string TalkOf(int templateId)
    {
        var name = templateId >= 0 && templateId < Names.Length ? Names[templateId] : "";
        foreach (var (word, line) in RoleLines)
            if (name.Contains(word, StringComparison.Ordinal)) return line;
        return Talk[Math.Abs(templateId) % Talk.Length];
    }

    /// <summary>Residents of every home, village and city besides the travel NPCs.</summary>
    internal static void PlanResidents(Func<int, List<int>> present, Action<int, int, List<NpcMenuEntry>> add)
    {
        void Put(int map, int tpl, params NpcMenuEntry[] menu)
        {
            if (!present(map).Contains(tpl)) add(map, tpl, menu.Length > 0 ? [.. menu] : [new NpcMenuEntry("Trò chuyện")]);
        }
        for (int g = 0; g < 3; g++)
        {
            Put(MapGraph.HomeOf(g), g, new NpcMenuEntry("Trò chuyện"), new NpcMenuEntry("Nhận nhiệm vụ"));
            Put(MapGraph.HomeOf(g), MagicTree);
            Put(MapGraph.VillageOf(g), 3, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Trò chuyện"));
            Put(MapGraph.VillageOf(g), 5, new NpcMenuEntry("Mở rương", Opens: NpcService.Chest), new NpcMenuEntry("Vòng quay may mắn", Opens: NpcService.Wheel),
                new NpcMenuEntry("Ký gửi", Opens: NpcService.Market), new NpcMenuEntry("Bộ sưu tập thẻ", Opens: NpcService.Cards),
                new NpcMenuEntry("Đập bóng may mắn", Opens: NpcService.CrackBall), new NpcMenuEntry("Trò chuyện"));
            // Templates 7..9 stay hidden until the player's quest reaches them, so they live at home; the village
            // has a trainer every player sees.
            Put(MapGraph.HomeOf(g), 7 + g, new NpcMenuEntry("Học chiêu"), new NpcMenuEntry("Trò chuyện"));
            Put(MapGraph.VillageOf(g), 30 + g, new NpcMenuEntry("Học chiêu"), new NpcMenuEntry("Trò chuyện"));
            Put(MapGraph.VillageOf(g), 13 + g, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Chế tạo", Opens: NpcService.Craft),
                new NpcMenuEntry("Trò chuyện"));
        }
        int[] towns = [9, 19, 24, 25, 26, 84, 92, 93, 97, 100, 126, 149];
        for (int i = 0; i < towns.Length; i++)
        {
            Put(towns[i], 26 + i % 4, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Trò chuyện"));
            Put(towns[i], 61, new NpcMenuEntry("Trò chuyện"));
        }
        foreach (var m in new[] { 1, 2, 8, 10, 15, 16, 31, 47, 105, 122 })
            Put(m, 39 + m % 20);
    }
}
