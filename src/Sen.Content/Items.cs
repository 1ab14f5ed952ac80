/*
 * Holds the catalogue of items and the option lines they carry, both built once when the class is
 * first used and read by index afterwards. An item's id is its position in the list, so BuildItems
 * appends the groups in a fixed order, and the id constants here, in Loot and in StarterKit repeat
 * the positions that order produces. Item options point into the option table by id, with a value
 * that fills the # of its text. The last two items come from AddAutomationItems, which checks the
 * running count before it appends them.
 */
namespace Sen.Content;

/// <summary>Item templates and item option templates.</summary>
public static partial class Items
{
    /// <summary>
    /// Added to the item id to give its icon id, so item 84 uses icon 1084.
    /// </summary>
    public const int IconBase = 1000;

    /// <summary>
    /// Also the exclusive end of the materials: BuildItems keeps adding them until the next id is
    /// this one.
    /// </summary>
    public const int CapsuleNormal = 193;

    public const int CapsuleVip = 194;

    // Item kinds (template types).
    public const sbyte Ao = 0, Quan = 1, GangTay = 2, Giay = 3, Rada = 4, Hair = 5, DauThan = 6, Sach = 7,
        NhiemVu = 8, Gold = 9, Diamond = 10, Balo = 11, NgocUoc = 12;

    /// <summary>
    /// These repeat positions that BuildItems produces by counting; for example 84 is 3 races of 7
    /// tiers of 4 pieces. Change the order or size of a group and they must change with it.
    /// </summary>
    public const int FirstQuest = 116, FirstMaterial = 147, FirstAmulet = 84;

    /// <summary>Quest items 116.. in order; their icons are drawn from these names.</summary>
    public static readonly string[] QuestNames =
        ["Lá Thư Của Ông Lão", "Hạt Giống Sen", "Chìa Khóa Gỉ", "Bản Đồ Rách", "Lông Vũ Gió", "Vảy Cá Lam", "Than Hồng", "Vỏ Sò Ngũ Sắc", "Ngọn Nến Đêm", "Chuông Đồng Nhỏ"];

    /// <summary>Drop materials are named "kind colour": material 147 + i is kind i mod 8 in colour i / 8 mod 6.</summary>
    public static readonly string[] MaterialKinds = ["Đá", "Lông", "Vảy", "Sừng", "Nanh", "Lá", "Rễ", "Cánh"];

    /// <summary>
    /// Eight kinds in six colours give 48 names, enough for the 46 materials without a repeat.
    /// Reordering either array renames existing items.
    /// </summary>
    public static readonly string[] MaterialColours = ["Xanh", "Đỏ", "Vàng", "Tím", "Trắng", "Đen"];

    /// <summary>The kind and colour index of a drop material, or (-1, -1) for any other item.</summary>
    public static (int Kind, int Colour) MaterialOf(int id)
    {
        if (id < FirstMaterial || id >= CapsuleNormal) return (-1, -1);
        // Item 160 gives i = 13, so kind 13 % 8 = 5 and colour 13 / 8 = 1, "Lá Đỏ". BuildItems
        // names materials by the same arithmetic, so the two must change together.
        int i = id - FirstMaterial;
        return (i % MaterialKinds.Length, i / MaterialKinds.Length % MaterialColours.Length);
    }

    public static readonly IReadOnlyList<ItemOptionDef> Options = BuildOptions();

    /// <summary>
    /// Must stay below QuestNames, MaterialKinds and MaterialColours: static fields are initialised
    /// in textual order, and BuildItems would find those arrays null if it ran earlier.
    /// </summary>
    public static readonly IReadOnlyList<ItemDef> All = BuildItems();

    public static ItemDef? Get(int id) => id >= 0 && id < All.Count ? All[id] : null;

    static ItemOptionDef[] BuildOptions()
    {
        // Keyed by option id, leaving gaps. The index syntax lets a repeated id silently replace
        // the earlier entry instead of throwing.
        var named = new Dictionary<int, (string, int)>
        {
            // Ids 26 to 28 follow the race order, because gear picks its race line as 26 + g.
            [0] = ("Sức đánh +#", 0), [1] = ("Giáp +#", 0), [2] = ("HP +#", 0), [3] = ("KI +#", 0),
            [4] = ("Sức đánh +#%", 0), [5] = ("Giáp +#%", 0), [6] = ("HP +#", 0), [7] = ("KI +#", 0),
            [8] = ("Hồi # HP mỗi 30 giây", 0), [9] = ("Hồi # KI mỗi 30 giây", 0), [10] = ("Chí mạng +#%", 0),
            [11] = ("Né đòn +#%", 0), [12] = ("Tốc độ chạy +#%", 0), [13] = ("Hút #% HP", 0), [14] = ("Hút #% KI", 0),
            [15] = ("Phản #% sát thương", 0), [16] = ("Giảm #% sát thương nhận", 0), [17] = ("Kinh nghiệm +#%", 0),
            [18] = ("Vàng rơi +#%", 0), [19] = ("Yêu cầu sức mạnh #", 1), [20] = ("Sức mạnh +#", 0),
            [21] = ("Thể lực +#", 0), [22] = ("HP +#K", 0), [23] = ("KI +#K", 0), [24] = ("Hạn dùng # ngày", 1),
            [25] = ("Không thể giao dịch", 1), [26] = ("Dành cho Tộc Lúa", 1), [27] = ("Dành cho Tộc Sóng", 1),
            [28] = ("Dành cho Tộc Lửa", 1), [29] = ("Hồi phục #% HP", 0), [30] = ("Hồi phục #% KI", 0),
            [31] = ("Có thể nâng cấp", 1), [32] = ("Cộng dồn tối đa #", 1), [33] = ("Dịch chuyển đến nơi đã chọn", 1),
            [34] = ("$Sao #", 2), [35] = ("$Trăng #", 2), [36] = ("$Mặt trời #", 2), [41] = ("$Màu tên #", 2),
            [72] = ("Cấp +#", 2), [102] = ("Sao pha lê #", 2), [107] = ("Pha lê hóa # sao", 2),
        };
        // The length bounds the ids: a name keyed 108 or higher would never be copied into the
        // table.
        var list = new ItemOptionDef[108];
        for (int i = 0; i < list.Length; i++)
        {
            // Ids without a name, such as 37, get a generic text and type 0, so the table has no
            // holes and index equals id.
            var (name, type) = named.TryGetValue(i, out var n) ? n : ("Chỉ số phụ +#", 0);
            list[i] = new ItemOptionDef(i, name, type);
        }
        return list;
    }

    static ItemDef[] BuildItems()
    {
        var items = new List<ItemDef>();
        // Takes the next free position as the id, so call order alone decides ids. Level is
        // narrowed to sbyte and part to short, so callers must keep them in those ranges.
        void Add(sbyte type, sbyte gender, string name, string desc, int level, int str, int part, bool up,
            ItemOptionValue[] opts, int price)
        {
            int id = items.Count;
            items.Add(new ItemDef(id, type, gender, name, desc, (sbyte)level, str, (short)(IconBase + id), (short)part, up, opts, price));
        }

        // 0..83: four pieces of gear per race and tier.
        string[] pieceNames = ["Áo", "Quần", "Găng", "Giày"];
        // Gear id is race * 28 + tier * 4 + piece, so race 1, tier 2, gloves is 28 + 8 + 2 = 38.
        // Loot.ShopOf and StarterKit compute ids this way and depend on this nesting and on the
        // order of the four Add calls.
        for (int g = 0; g < 3; g++)
        {
            for (int t = 0; t < Races.Tiers; t++)
            {
                int lv = Races.TierLevel[t];
                // Stats grow with the square of the tier and prices with the cube: at t = 2 power
                // is 9 and price 2700, giving armour +18, trousers +270 HP, and gloves +27 at 3375
                // gold.
                int power = (t + 1) * (t + 1);
                // Prices grow faster than the stats, as the gold of the later regions does.
                int price = 100 * (t + 1) * (t + 1) * (t + 1);
                var mat = Races.TierNames[t];
                var race = Races.Names[g];
                Add(Ao, (sbyte)g, $"{pieceNames[0]} {mat} {race}", $"Áo giáp chất liệu {mat.ToLowerInvariant()} may riêng cho {race}.", lv, lv * 1000, Races.BodyPart(g, t), true,
                    [new(1, 2 * power), new(26 + g, 0)], price);
                Add(Quan, (sbyte)g, $"{pieceNames[1]} {mat} {race}", $"Quần bền chắc, thêm sinh lực cho {race}.", lv, lv * 1000, Races.LegPart(g, t), true,
                    [new(6, 30 * power), new(26 + g, 0)], price);
                // Gloves and shoes pass part -1, where armour and trousers name a body or leg
                // part.
                Add(GangTay, (sbyte)g, $"{pieceNames[2]} {mat} {race}", "Găng tay giúp đòn đánh mạnh hơn.", lv, lv * 1000, -1, true,
                    [new(0, 3 * power), new(26 + g, 0)], price * 5 / 4);
                Add(Giay, (sbyte)g, $"{pieceNames[3]} {mat} {race}", "Giày nhẹ, giữ sức khi bay lượn.", lv, lv * 1000, -1, true,
                    [new(7, 20 * power), new(26 + g, 0)], price);
            }
        }
        // 84..90: amulets for every race.
        string[] gems = ["Gỗ", "Vỏ Ốc", "Đá Cuội", "Hổ Phách", "Lưu Ly", "Ngọc Bích", "Sen Vàng"];
        // Must run in tier order, since Loot.DropsOf picks an amulet as FirstAmulet plus the
        // monster's tier.
        for (int t = 0; t < 7; t++)
            Add(Rada, 3, $"Bùa {gems[t]}", "Bùa hộ mệnh đeo cổ, tăng chí mạng.", Races.TierLevel[t], 0, -1, true,
                [new(10, t + 1)], 150 * (t + 1) * (t + 1));
        // 91..97: healing beans.
        string[] beans = ["Đậu Xanh", "Đậu Đỏ", "Đậu Đen", "Đậu Vàng", "Đậu Tím", "Đậu Bạc", "Đậu Sen"];
        // Strength rises with the id, from 20% at level 1 to 80% at level 49; Loot adds a strength
        // step to its first bean id and relies on that.
        for (int t = 0; t < 7; t++)
            Add(DauThan, 3, beans[t], "Ăn vào hồi phục sức lực ngay lập tức.", t * 8 + 1, 0, -1, false,
                [new(29, 20 + 10 * t), new(30, 20 + 10 * t), new(32, 99)], 10 * (t + 1) * (t + 1));
        // 98..115: one skill book per skill template.
        foreach (var c in Skills.Classes)
            foreach (var s in c.Skills)
                Add(Sach, (sbyte)c.Id, "Sách " + s.Name, "Đọc để học chiêu " + s.Name + ".", s.Levels[0].Point, 0, -1, false, [], 50 + 20 * (c.Id * 6 + Skills.Locate(s.Id).Index));
        // 116..125: quest items.
        foreach (var q in QuestNames) Add(NhiemVu, 3, q, "Vật phẩm nhiệm vụ, hãy mang đến người cần.", 1, 0, -1, false, [new(25, 0), new(32, 99)], 0);
        // Lands on 126, the value of Loot.GoldBag, as long as the skill classes yield 18 books and
        // QuestNames has ten entries.
        Add(Gold, 3, "Túi Vàng", "Một túi tiền vàng lấp lánh.", 1, 0, -1, false, [], 0);               // 126
        Add(Diamond, 3, "Ngọc Sen Xanh", "Viên ngọc quý hiếm dùng để mua đồ đặc biệt.", 1, 0, -1, false, [], 0); // 127
        // 128..130: back pieces.
        string[] bags = ["Áo Choàng Lá", "Ống Tên Tre", "Cánh Chuồn Chuồn"];
        // Loot.ShopOf lists these three by their literal ids, 128 to 130.
        for (int b = 0; b < bags.Length; b++)
            Add(Balo, 3, bags[b], "Vật đeo sau lưng, thêm chút khí chất.", 10 + b * 10, 0, Races.BagFirst + b, false, [new(11, 2 + b)], 200 * (b + 1));
        // 131..137: wish gems, one per colour of the rainbow.
        string[] hues = ["Đỏ", "Cam", "Vàng", "Lục", "Lam", "Chàm", "Tím"];
        foreach (var hue in hues)
            Add(NgocUoc, 3, $"Ngọc Ước {hue}", "Viên ngọc lấp lánh, người ta nói nó mang lại may mắn.", 1, 0, -1, false, [], 0);
        // 138..146: hair styles.
        for (int g = 0; g < 3; g++)
            for (int h = 0; h < 3; h++)
                Add(Hair, (sbyte)g, $"{Races.HairNames[h]} {Races.Names[g]}", "Kiểu tóc mới, đổi ngay diện mạo.", 1, 0, Races.Hair[g][h], false, [], 100);
        // 147..192: materials dropped by monsters.
        for (int i = 0; items.Count < CapsuleNormal; i++)
            Add(NhiemVu, 3, $"{MaterialKinds[i % MaterialKinds.Length]} {MaterialColours[i / MaterialKinds.Length % MaterialColours.Length]}", "Nguyên liệu rơi từ quái vật, dùng để chế tạo.", 1 + i, 0, -1, false, [new(32, 99)], 2 + i);
        // An item added ahead of the materials shortens their run rather than moving this id,
        // while the ids in between shift by one.
        Add(NhiemVu, 3, "Viên Nang Dịch Chuyển", "Dùng để bay đến nơi đã từng đi qua.", 1, 0, -1, false, [new(33, 0)], 50);      // 193
        Add(NhiemVu, 3, "Viên Nang Dịch Chuyển Vàng", "Dịch chuyển không giới hạn, không bị hủy khi dùng.", 1, 0, -1, false, [new(33, 0)], 500); // 194
        // The count must be 195 here; otherwise the helper throws, and building the list fails at
        // the first use of the class.
        AddAutomationItems(items.Count, Add);
        return items.ToArray();
    }

    /// <summary>The starting gear of a new character of <paramref name="race"/>: tier-0 armour and trousers, and beans.</summary>
    public static IReadOnlyList<int> StarterKit(int race) => [race * 28, race * 28 + 1, 91];
}
