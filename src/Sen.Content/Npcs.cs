/*
 * Holds one table of NPCs in which a row's position is the template id, and builds from it both
 * the templates and the plan of which residents stand on which map. Role and line lookups index
 * the table directly and fall back to a resident with a stock greeting when the id is out of
 * range. The small id helpers clamp their race or station offset to 0..2, so they land on one of
 * three neighbouring rows. PlanResidents keeps no state of its own: it asks the caller's present
 * delegate who already stands on a map and hands each new placement, with its menu, to the add
 * delegate. Its order matters, since an NPC already reported on a map is skipped together with the
 * menu meant for it.
 */
namespace Sen.Content;

/// <summary>What an NPC is for.</summary>
public enum NpcRole
{
    /// <summary>Lives there and talks.</summary>
    Resident,
    /// <summary>Gives and takes back tasks of the main line.</summary>
    Quest,
    /// <summary>Sells goods.</summary>
    Shop,
    /// <summary>Keeps the player's chest.</summary>
    Chest,
    /// <summary>Teaches and raises skills.</summary>
    Teacher,
    /// <summary>Takes the player to other maps.</summary>
    Travel,
    /// <summary>The bean tree of a home.</summary>
    Tree,
}

/// <summary>NPC templates, their roles and lines, and the residents placed in maps besides the travel NPCs.</summary>
public static class Npcs
{
    /// <summary>
    /// The row of Plan with the Tree role. The id is a position in that table, so a row inserted
    /// above it would make this constant name someone else.
    /// </summary>
    public const int MagicTree = 4;

    /// <summary>
    /// Each of these is a row position in Plan, counted from 0: 3 is the bean seller's row, 16 the
    /// storyteller's, 61 the guide's. Nothing ties them together at compile time, so new rows
    /// belong at the end of the table; one inserted at position 10, say, would move Storyteller's
    /// row to 17 while the constant still said 16. The bare ids in the helpers and in PlanResidents
    /// depend on the same order.
    /// </summary>
    public const int BeanSeller = 3, ChestKeeper = 5, Storyteller = 16, IceCaptain = 12,
        Monk = 40, Messenger = 43, Fisher = 45, Miner = 47, IcePatrol = 58, Guide = 61;

    /// <summary>The elder at the home of a race (who starts the main line).</summary>
    public static int ElderOf(int race) => Math.Clamp(race, 0, 2);

    /// <summary>The race's master, who lives at home and shows himself once the line reaches him.</summary>
    public static int HomeTeacherOf(int race) => 7 + Math.Clamp(race, 0, 2);

    /// <summary>The coach in the village square whom every player sees.</summary>
    public static int VillageCoachOf(int race) => 30 + Math.Clamp(race, 0, 2);

    /// <summary>The village's outfitter (smith, tailor, shoemaker).</summary>
    public static int OutfitterOf(int race) => 13 + Math.Clamp(race, 0, 2);

    /// <summary>The captain of the station of a race.</summary>
    public static int CaptainOf(int race) => 10 + Math.Clamp(race, 0, 2);

    /// <summary>The captain found at a station map.</summary>
    public static int CaptainAt(int station) => 10 + Math.Clamp(station - MapGraph.StationOf(0), 0, 2);

    // name, role, its own lines (the first greets; the others come up when the player chats)
    static readonly (string Name, NpcRole Role, string[] Lines)[] Plan =
    [
        ("Ông Lão Sương Mù", NpcRole.Quest, ["Sương sớm nay dày quá, cháu đi đâu cũng nhớ mang áo.", "Hồi ông còn trẻ, làng này chỉ có vài mái nhà thôi.", "Cây đậu sau nhà ra quả đều lắm, hái mà ăn."]),
        ("Trưởng Làng Lau", NpcRole.Quest, ["Làng Lau bình yên là nhờ những người trẻ như cháu.", "Gió thổi qua bãi lau nghe như tiếng hát.", "Có việc gì khó cứ đến tìm ta."]),
        ("Thợ Săn Hạt Dẻ", NpcRole.Quest, ["Đi rừng phải nhìn dấu chân, đừng chỉ nhìn đường.", "Mùa hạt dẻ năm nay được lắm.", "Lũ quái ngoài đồi ngày càng liều."]),
        ("Cô Bán Đậu", NpcRole.Shop, ["Đậu mới hái sáng nay, ăn một hạt là khỏe ngay.", "Đậu xanh hồi sức, đậu đỏ còn tốt hơn.", "Đi xa nhớ mang theo đậu nhé."]),
        ("Cây Quả Lành", NpcRole.Tree, ["Lá cây xào xạc trong gió."]),
        ("Bà Giữ Rương", NpcRole.Chest, ["Đồ quý cứ gửi ở đây, bà giữ cẩn thận cho.", "Rương của bà chưa mất món nào bao giờ.", "Túi đầy rồi thì gửi bớt cho nhẹ."]),
        ("Bóng Người Lạ", NpcRole.Resident, ["..."]),
        ("Thầy Dạy Tộc Lúa", NpcRole.Teacher, ["Chăm luyện mỗi ngày, chiêu thức sẽ mạnh dần lên.", "Tộc Lúa bền như rễ lúa, ngã rồi lại đứng dậy.", "Đủ sức mạnh thì đến đây, ta nâng chiêu cho."]),
        ("Thầy Dạy Tộc Sóng", NpcRole.Teacher, ["Nước mềm mà chảy mãi thì đá cũng mòn.", "Tộc Sóng mạnh ở hơi thở, giữ KI cho đầy.", "Đủ sức mạnh thì đến đây, ta nâng chiêu cho."]),
        ("Thầy Dạy Tộc Lửa", NpcRole.Teacher, ["Lửa nhỏ giữ ấm, lửa lớn thiêu rừng. Biết dừng mới là giỏi.", "Tộc Lửa ra đòn trước, nghĩ sau. Đừng như thế.", "Đủ sức mạnh thì đến đây, ta nâng chiêu cho."]),
        ("Thuyền Trưởng Gió", NpcRole.Travel, ["Tàu sắp cất cánh, cháu muốn bay đến trạm nào?", "Gió thuận thì chẳng mấy chốc là đến."]),
        ("Thuyền Trưởng Sóng", NpcRole.Travel, ["Tàu của ta lướt mây như lướt sóng. Lên đi!", "Trạm nào ta cũng từng ghé."]),
        ("Thuyền Trưởng Lửa", NpcRole.Travel, ["Động cơ nóng rồi, đi đâu thì nói mau.", "Bên kia cổng băng lạnh lắm, ta chỉ chở người đủ gan."]),
        ("Thợ Rèn Đồng", NpcRole.Shop, ["Đồ càng bền thì càng đi xa được. Cần rèn gì cứ nói.", "Tiếng búa là bài hát của ta.", "Găng tốt thì đòn mới nặng."]),
        ("Cô Thợ May", NpcRole.Shop, ["Áo mới may xong đây, mặc thử xem có vừa không?", "Vải Lam Tinh mỏng mà bền lắm.", "Rách áo thì ghé, cô vá cho."]),
        ("Bác Bán Giày", NpcRole.Shop, ["Giày tốt thì chạy nhanh, bay cũng đỡ mỏi chân.", "Đế giày này đi qua cả nham thạch.", "Chân có khỏe thì đường mới ngắn."]),
        ("Người Kể Chuyện", NpcRole.Quest, ["Ngày xưa, ở một vùng đất xa lắm...", "Chuyện nào ta kể cũng có thật, chỉ là hơi dài.", "Mỗi vùng đất có một bài ca riêng."]),
        ("Cụ Đồ Chữ", NpcRole.Resident, ["Chữ đẹp thì lòng cũng ngay.", "Muốn cụ viết câu đối không?"]),
        ("Chị Bán Cá", NpcRole.Resident, ["Cá tươi đây, mới vớt dưới suối lên!", "Hôm nay cá cắn câu nhiều lắm."]),
        ("Tiên Đồng Mây", NpcRole.Travel, ["Trên mây cao gió lạnh, nhớ mặc thêm áo.", "Muốn lên tháp mây thì theo ta."]),
        ("Lão Tiên Tinh Vân", NpcRole.Travel, ["Tinh vân xoay mãi, chẳng bao giờ dừng.", "Thánh địa chỉ mở cho người có lòng."]),
        ("Bé Chăn Trâu", NpcRole.Resident, ["Trâu nhà em hiền lắm, không húc ai đâu.", "Anh chị có thấy con trâu đốm không?"]),
        ("Anh Lính Canh", NpcRole.Resident, ["Qua cổng thì giữ trật tự nhé.", "Đêm qua có quái lảng vảng gần đây."]),
        ("Trọng Tài Võ Đài", NpcRole.Travel, ["Muốn lên võ đài thì phải đăng ký trước.", "Thắng thua là chuyện thường, quan trọng là tinh thần."]),
        ("Cô Giáo Làng", NpcRole.Resident, ["Học một biết mười, các em nhớ chưa?", "Trường làng sắp có lớp buổi tối."]),
        ("Lính Gác Tường Thành", NpcRole.Travel, ["Tường thành này đã đứng cả trăm năm.", "Bên kia tường là đất của bọn cướp."]),
        ("Ông Thầy Thuốc", NpcRole.Shop, ["Bị thương thì nghỉ ngơi, đừng cố quá sức.", "Thuốc của ta đắng nhưng hiệu nghiệm."]),
        ("Bà Bán Nước Chè", NpcRole.Shop, ["Một bát chè nóng cho ấm bụng không?", "Ngồi xuống nghỉ chân đã cháu."]),
        ("Chú Lái Đò", NpcRole.Shop, ["Đò ngang không chở quái, chỉ chở người.", "Hàng trên đò toàn đồ tốt từ phương xa."]),
        ("Cô Hái Nấm", NpcRole.Shop, ["Nấm đỏ đẹp nhưng đừng ăn nhé!", "Sáng sớm là lúc nấm mọc nhiều nhất."]),
        ("Võ Sư Mây Trắng", NpcRole.Teacher, ["Đứng vững, thở đều, rồi hãy ra đòn.", "Đổi chiêu cho nhanh thì đánh mới hay."]),
        ("Võ Sư Lam Tinh", NpcRole.Teacher, ["Ra đòn như nước: mềm lúc đầu, mạnh lúc cuối.", "Luyện mỗi ngày một ít là được."]),
        ("Võ Sư Hỏa Tinh", NpcRole.Teacher, ["Đòn đầu tiên quyết định cả trận.", "Mạnh thôi chưa đủ, phải bền."]),
        ("Võ Sư Băng Giá", NpcRole.Resident, ["Lạnh dạy ta kiên nhẫn.", "Hơi thở chậm lại thì tay sẽ vững."]),
        ("Võ Sư Cát Đỏ", NpcRole.Resident, ["Cát nóng rèn đôi chân.", "Đi sa mạc phải mang nhiều nước."]),
        ("Võ Sư Tương Lai", NpcRole.Resident, ["Tương lai thuộc về người dám luyện tập hôm nay.", "Máy móc không thay được ý chí."]),
        ("Võ Sư Ngũ Hành", NpcRole.Resident, ["Kim, mộc, thủy, hỏa, thổ, hiểu một thì hiểu cả năm.", "Núi Ngũ Hành cao lắm, leo từ từ thôi."]),
        ("Ông Giữ Đèn Biển", NpcRole.Resident, ["Đèn biển sáng thì thuyền về an toàn.", "Đêm nào ta cũng lau kính đèn."]),
        ("Kỹ Sư Bánh Răng", NpcRole.Travel, ["Bánh răng này mà chạy được thì ta sẽ đến tương lai!", "Cỗ máy thời gian chỉ còn thiếu vài con ốc."]),
        ("Cậu Bé Thả Diều", NpcRole.Resident, ["Diều của em bay cao nhất làng!", "Gió hôm nay đẹp quá."]),
        ("Nhà Sư Áo Vải", NpcRole.Quest, ["Tâm có tĩnh thì đường mới sáng.", "Vách núi cao, nhưng lòng người còn cao hơn.", "Ngồi với ta một lát, nghe gió thổi."]),
        ("Chị Nuôi Ong", NpcRole.Resident, ["Ong nhà chị chỉ đốt kẻ xấu thôi.", "Mật ong rừng ngọt mà thơm lắm."]),
        ("Ông Bán Tranh", NpcRole.Resident, ["Bức này vẽ hồ sen lúc bình minh.", "Tranh đẹp treo nhà, nhà vui cả năm."]),
        ("Người Đưa Tin", NpcRole.Quest, ["Thư từ khắp nơi đều qua tay ta.", "Đường xa, chân mỏi, nhưng thư thì phải đến."]),
        ("Người Giữ Thánh Địa", NpcRole.Travel, ["Thánh địa là nơi linh thiêng, bước nhẹ thôi.", "Ai có lòng thành thì cửa tự mở."]),
        ("Lão Câu Cá", NpcRole.Quest, ["Câu cá cần kiên nhẫn, đánh quái cũng vậy.", "Hồ này có con cá to lắm, lão chưa câu được.", "Ngồi xuống đi, cá sắp cắn câu rồi."]),
        ("Cô Múa Lân", NpcRole.Resident, ["Tết này làng mình múa lân to lắm!", "Trống đánh thì lân mới nhảy."]),
        ("Chú Thợ Mỏ", NpcRole.Quest, ["Trong hang có những viên đá phát sáng, đẹp lắm.", "Đào sâu quá thì gặp quái, nhớ cẩn thận.", "Cái cuốc này theo chú hai mươi năm rồi."]),
        ("Bà Dệt Lụa", NpcRole.Resident, ["Sợi lụa mỏng mà dai lắm.", "Khung cửi kêu lách cách cả ngày."]),
        ("Sư Trụ Trì Núi", NpcRole.Travel, ["Chùa trên núi đón mọi người có lòng.", "Leo núi mệt thì nghỉ, đừng vội."]),
        ("Người Gác Cổng Sao", NpcRole.Resident, ["Cổng sao mở mỗi khi trời quang.", "Ta đếm sao mỗi đêm, chưa đêm nào giống đêm nào."]),
        ("Ông Đếm Giờ", NpcRole.Resident, ["Thời gian không chờ ai cả.", "Tích tắc, tích tắc..."]),
        ("Cô Bán Bánh", NpcRole.Resident, ["Bánh nóng đây, thơm phức!", "Bánh nếp nhân đậu là ngon nhất."]),
        ("Bác Đưa Thư Mùa Đông", NpcRole.Travel, ["Tuyết rơi thì thư vẫn phải đến.", "Đường sang phương bắc lạnh lắm."]),
        ("Anh Chăn Dê", NpcRole.Resident, ["Dê nhà anh leo núi giỏi hơn người.", "Cỏ trên đồi mùa này non lắm."]),
        ("Cô Thợ Gốm", NpcRole.Resident, ["Đất sét tốt thì bình mới đẹp.", "Lò gốm phải giữ lửa cả đêm."]),
        ("Người Làm Pháo", NpcRole.Resident, ["Pháo hoa của ta sáng nhất vùng!", "Đừng đứng gần lò thuốc pháo nhé."]),
        ("Cụ Bà Kể Chuyện Ma", NpcRole.Resident, ["Đêm qua có bóng trắng đi qua nghĩa địa...", "Trẻ con đừng ra đồng lúc tối."]),
        ("Thủ Lĩnh Tuần Tra", NpcRole.Quest, ["Đội tuần tra canh giữ vùng băng giá ngày đêm.", "Tuyết phủ dấu chân rất nhanh, đừng đi lạc.", "Ở đây ai cũng phải giúp nhau mới sống được."]),
        ("Chú Hề Làng", NpcRole.Resident, ["Cười lên nào, buồn làm gì!", "Xem chú tung bóng này!"]),
        ("Nhà Thám Hiểm Hang", NpcRole.Travel, ["Trong hang có những viên đá phát sáng, đẹp lắm.", "Bản đồ hang này ta vẽ mất ba năm."]),
        ("Cô Hướng Dẫn", NpcRole.Resident, ["Lần đầu đến đây à? Cửa hàng ở ngay bên cạnh.", "Muốn về làng thì ra trạm tàu vũ trụ.", "Lạc đường cứ hỏi cô."]),
        ("Ông Chủ Quán", NpcRole.Resident, ["Quán ta có món canh cá ngon nhất vùng.", "Khách phương xa thì giảm giá."]),
        ("Người Dẫn Đường Nham Thạch", NpcRole.Travel, ["Nham thạch nóng chảy, đi theo ta cho an toàn.", "Đường này ta đi cả nghìn lần rồi."]),
        ("Thợ Săn Rồng", NpcRole.Resident, ["Ta từng thấy một con rồng mây bay qua đây.", "Săn rồng không phải chuyện đùa."]),
        ("Người Giữ Kho Báu", NpcRole.Resident, ["Kho báu không dành cho kẻ tham lam.", "Chìa khóa ở đâu, ta không nói đâu."]),
        ("Cô Bán Hoa", NpcRole.Resident, ["Hoa sen mới nở sáng nay, đẹp không?", "Tặng ai một bó hoa đi."]),
        ("Lái Buôn Phương Xa", NpcRole.Travel, ["Hàng từ phương xa về đây, xem thử đi!", "Đường buôn dài lắm, đi cùng ta không?"]),
        ("Ông Trùm Cảng", NpcRole.Resident, ["Cảng này do ta quản, đừng gây chuyện.", "Thuyền vào thuyền ra, ta biết hết."]),
        ("Nàng Tiên Ngọc", NpcRole.Resident, ["Ngọc sáng nhất là ngọc trong lòng người.", "Ta canh giữ hồ ngọc từ rất lâu rồi."]),
        ("Thợ Khảm Pha Lê", NpcRole.Shop, ["Pha lê khảm khéo thì trang bị mới sáng. Mang đồ đến đây.", "Mỗi sao pha lê là một lần thử vận may.", "Gió biển mặn, nhưng pha lê không bao giờ mờ."]),
        ("Tiếng Nói Nội Tâm", NpcRole.Resident, ["Hãy lắng nghe sức mạnh đang ngủ trong ngươi."]),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Plan;
    /// above it, Plan would still be null and the type would fail to load. ToArray runs the
    /// projection once, so the looks below are drawn a single time and All[i] is the template with
    /// id i.
    /// </summary>
    public static readonly IReadOnlyList<NpcTemplateDef> All = Plan.Select((p, i) =>
    {
        // One generator per template, keyed by its id, so the draws made for one NPC don't use up
        // those of the next. The number and order of draws below decide the look: an extra draw
        // placed before the others would change the hair or clothes of existing NPCs.
        var rng = Rng.For("npc", i);
        // Looks cycle through the three races by id, apart from the race an NPC serves: the
        // coaches 30, 31 and 32 give 0, 1 and 2, while the home teachers 7, 8 and 9 give 1, 2 and
        // 0.
        int race = i % 3;
        // Every fourth template takes a special NPC head, the others a hair style of their race.
        // Division and remainder bind before the addition, so the special heads are handed out in
        // turn: ids 0, 4 and 8 give offsets 0, 1 and 2, wrapping at Races.NpcHeads. The random
        // draw happens only on the hair branch, so for ids divisible by 4 the tier below is the
        // first draw.
        short head = (short)(i % 4 == 0 ? Races.NpcHeadFirst + i / 4 % Races.NpcHeads : Races.Hair[race][rng.Range(0, 3)]);
        // Drawn once and used for both body and legs, so that the two parts come from the same
        // tier of the same race.
        int tier = rng.Range(0, Races.Tiers);
        // The index goes in as the template id, which is what lets RoleOf and LinesOf look the
        // same NPC up in Plan. The two captions are the same for all templates; the menus that
        // open services are given per map in PlanResidents.
        return new NpcTemplateDef(i, p.Name, head, (short)Races.BodyPart(race, tier), (short)Races.LegPart(race, tier),
            [["Trò chuyện"], ["Hỏi đường"]]);
    }).ToArray();

    /// <summary>What the NPC of <paramref name="templateId"/> is for.</summary>
    public static NpcRole RoleOf(int templateId) => templateId >= 0 && templateId < Plan.Length ? Plan[templateId].Role : NpcRole.Resident;

    /// <summary>Everything the NPC says in a chat; the first line is its greeting.</summary>
    public static IReadOnlyList<string> LinesOf(int templateId) =>
        templateId >= 0 && templateId < Plan.Length ? Plan[templateId].Lines : ["Chào cháu, hôm nay trời đẹp quá!"];

    /// <summary>What an NPC says when the player opens its menu: its greeting.</summary>
    public static string TalkOf(int templateId) => LinesOf(templateId)[0];

    /// <summary>Residents of every home, village and city besides the travel NPCs, and those who wait along the main line.</summary>
    internal static void PlanResidents(Func<int, List<int>> present, Action<int, int, List<NpcMenuEntry>> add)
    {
        // Places one NPC on one map through the caller's delegates. Leaving the menu out is
        // allowed and gives a single chat entry, so nobody is added with an empty menu.
        void Put(int map, int tpl, params NpcMenuEntry[] menu)
        {
            // The present list is fetched anew on each call, so it can reflect placements made
            // earlier in the plan. When the template is already there nothing is added or merged:
            // the first menu stands and this one is dropped. The spread copies the entries into a
            // new list for each placement.
            if (!present(map).Contains(tpl)) add(map, tpl, menu.Length > 0 ? [.. menu] : [new NpcMenuEntry("Trò chuyện")]);
        }
        // One entry shared by the home teacher and the village coach of all three races, so a
        // change to its caption or service shows in both menus.
        var teach = new NpcMenuEntry("Học chiêu", Opens: NpcService.Teach);
        // One pass per race, with g added to the first id of each trio. For g = 1 that gives elder
        // 1, home teacher 8, coach 31 and outfitter 14, the same ids the helpers above return.
        for (int g = 0; g < 3; g++)
        {
            // The elder's template id is the race number itself, as in ElderOf. The rewards
            // caption is taken from Rewards.Open rather than written here, so it has to be changed
            // there.
            Put(MapGraph.HomeOf(g), g, new NpcMenuEntry("Trò chuyện"), new NpcMenuEntry("Nhiệm vụ", Opens: NpcService.Task),
                new NpcMenuEntry(Rewards.Open, Opens: NpcService.Rewards));
            // No menu is passed, so Put gives the tree the lone chat entry.
            Put(MapGraph.HomeOf(g), MagicTree);
            // Id 3 is BeanSeller, written as a number; the same template stands in all three
            // villages, so the two must be changed together.
            Put(MapGraph.VillageOf(g), 3, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Mua theo túi", Opens: NpcService.Packs),
                new NpcMenuEntry("Trò chuyện"));
            // Id 5 is ChestKeeper, one template shared by the three villages. Besides the chest,
            // this menu is where the plan offers the wheel, the market, the cards and the ball
            // game, so dropping this placement would take those entries out of the villages too.
            Put(MapGraph.VillageOf(g), 5, new NpcMenuEntry("Mở rương", Opens: NpcService.Chest), new NpcMenuEntry("Vòng quay may mắn", Opens: NpcService.Wheel),
                new NpcMenuEntry("Ký gửi", Opens: NpcService.Market), new NpcMenuEntry("Bộ sưu tập thẻ", Opens: NpcService.Cards),
                new NpcMenuEntry("Đập bóng may mắn", Opens: NpcService.CrackBall), new NpcMenuEntry("Trò chuyện"));
            // Templates 7..9 stay hidden until the player's quest reaches them, so they live at home; the village
            // has a trainer every player sees.
            Put(MapGraph.HomeOf(g), 7 + g, teach, new NpcMenuEntry("Trò chuyện"));
            // Ids 30..32, matching VillageCoachOf. The coach offers the same teaching entry as the
            // teacher at home, plus the skill books, which the home teacher's menu lacks.
            Put(MapGraph.VillageOf(g), 30 + g, teach, new NpcMenuEntry("Sách chiêu", Opens: NpcService.SkillBooks), new NpcMenuEntry("Trò chuyện"));
            // Ids 13..15, matching OutfitterOf: the smith for race 0, the tailor for race 1 and
            // the shoemaker for race 2, all with the same menu.
            Put(MapGraph.VillageOf(g), 13 + g, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Chế tạo", Opens: NpcService.Craft),
                new NpcMenuEntry("Đồ hiếm", Opens: NpcService.Boutique), new NpcMenuEntry("Trò chuyện"));
            // The storyteller shows himself from the sixth task on.
            Put(MapGraph.VillageOf(g), Storyteller, new NpcMenuEntry("Trò chuyện"), new NpcMenuEntry("Nhiệm vụ", Opens: NpcService.Task));
        }
        // Map ids whose order counts, because a town's position in the list picks its shopkeeper.
        // Inserting a map in the middle would shift the shopkeeper of each town after it; adding
        // at the end leaves the others alone.
        int[] towns = [9, 19, 24, 25, 26, 84, 92, 93, 97, 100, 126, 149];
        for (int i = 0; i < towns.Length; i++)
        {
            // Goes round the four shop templates 26..29: map 9 at position 0 gets 26, map 25 at
            // position 3 gets 29, and map 26 at position 4 starts again with 26. With twelve towns
            // each shopkeeper appears three times.
            Put(towns[i], 26 + i % 4, new NpcMenuEntry("Cửa hàng", Opens: NpcService.Shop), new NpcMenuEntry("Trò chuyện"));
            // The guide has the Resident role and a chat entry only, and the same template is used
            // in all the towns listed.
            Put(towns[i], Guide, new NpcMenuEntry("Trò chuyện"));
        }
        // The resident follows from the map id and falls within 39..58: map 1 gets 40, map 8 gets
        // 47, and map 31 gets 39 + 11 = 50. Maps 2 and 122 both leave 2 and so share template 41.
        // Another map added here should be checked for which row it lands on, since the formula
        // can also pick travel or quest NPCs. Without a menu argument they only chat.
        foreach (var m in new[] { 1, 2, 8, 10, 15, 16, 31, 47, 105, 122 })
            Put(m, 39 + m % 20);
        // The pairs of map and NPC come from Tasks, so the people of the main line are chosen
        // there. This step runs last: a pair that present already reports keeps the menu it has,
        // and the task entry given here is not added to it.
        foreach (var (map, npc) in Tasks.RoadNpcs())
            Put(map, npc, new NpcMenuEntry("Trò chuyện"), new NpcMenuEntry("Nhiệm vụ", Opens: NpcService.Task));
    }
}
