namespace Sen.Content;

/// <summary>Classes (one per race) and their skills.</summary>
public static class Skills
{
    public const int IconBase = 1300;

    public const int LevelsPerSkill = 7;

    public static readonly IReadOnlyList<SkillOptionDef> Options =
    [
        new(0, "Tăng #% sát thương"),
        new(1, "Giảm #% thời gian hồi chiêu"),
        new(2, "Hồi #% HP cho đồng đội"),
        new(3, "Choáng mục tiêu # giây"),
        new(4, "Tăng #% giáp trong 30 giây"),
    ];

    // name, type (1 attack, 2 buff a player, 3 alone, 4 special), mana use type, reach x, reach y, targets, description
    static readonly (string Name, sbyte Type, sbyte Mana, short Dx, short Dy, sbyte Fight, string Desc)[][] Plan =
    [
        [
            ("Quyền Gió", 1, 0, 40, 30, 1, "Cú đấm nhanh như gió đồng, đánh một kẻ địch trước mặt."),
            ("Chưởng Lúa Vàng", 1, 0, 160, 60, 1, "Tung luồng khí vàng óng bay xa, trúng kẻ địch từ xa."),
            ("Khiên Đất", 3, 1, 0, 0, 1, "Gọi đất mẹ che chở, tăng giáp cho bản thân một lúc."),
            ("Hồi Sức Đồng Quê", 2, 1, 120, 60, 1, "Truyền sinh lực cho một người bạn đang mệt."),
            ("Gió Xoáy Cánh Đồng", 1, 2, 90, 60, 6, "Cơn lốc cuốn mọi kẻ địch xung quanh."),
            ("Ý Chí Hoa Sen", 4, 2, 120, 60, 6, "Tập trung tinh thần rồi bùng nổ, quật ngã mọi kẻ địch quanh mình."),
        ],
        [
            ("Cú Đá Sóng", 1, 0, 44, 30, 1, "Cú đá uốn lượn như con sóng, đánh kẻ địch gần."),
            ("Tia Nước Lam", 1, 0, 170, 50, 1, "Bắn tia nước xanh biếc xuyên qua không trung."),
            ("Màn Sương Biển", 3, 1, 0, 0, 1, "Ẩn mình trong sương, khó bị đánh trúng hơn."),
            ("Nước Mát Hồi Sinh", 2, 1, 120, 60, 1, "Dòng nước mát chữa lành vết thương cho đồng đội."),
            ("Vòng Xoáy Đại Dương", 1, 2, 100, 70, 5, "Xoáy nước kéo kẻ địch lại gần rồi quật ngã."),
            ("Thủy Triều Dâng", 4, 2, 130, 60, 6, "Sức mạnh thủy triều dâng lên, cuốn phăng kẻ địch quanh mình."),
        ],
        [
            ("Nắm Đấm Than Hồng", 1, 0, 40, 30, 1, "Nắm đấm nóng rực thiêu đốt kẻ địch gần."),
            ("Cầu Lửa Nhỏ", 1, 0, 150, 60, 1, "Ném quả cầu lửa lăn tròn về phía kẻ địch."),
            ("Giáp Nham Thạch", 3, 1, 0, 0, 1, "Phủ lên người lớp đá nóng, chặn bớt sát thương."),
            ("Hơi Ấm Bếp Lửa", 2, 1, 120, 60, 1, "Sưởi ấm đồng đội, hồi lại sức lực."),
            ("Mưa Tro Bụi", 1, 2, 110, 80, 7, "Trút mưa tro lên cả một vùng kẻ địch."),
            ("Núi Lửa Thức Giấc", 4, 2, 120, 70, 6, "Đánh thức ngọn lửa trong tim, thiêu cháy kẻ địch quanh mình."),
        ],
    ];

    /// <summary>
    /// Template ids per race and skill. The client gives a few template ids behaviour of their own (charges,
    /// transformations, item picking), so the world's skills use ids that carry none.
    /// </summary>
    public static readonly sbyte[][] TemplateIds = [[0, 1, 2, 3, 4, 5], [15, 16, 17, 18, 28, 29], [30, 31, 32, 33, 34, 35]];

    /// <summary>
    /// First skill id (one per level follows) per race and skill; a skill id is also its animation's index. Each
    /// race's basic strike sits where the client picks random variants among the lower levels (0, 14, 28), and no
    /// block falls where the client substitutes other animations (35..41, 105..113, 128..134, 164, 165) or
    /// where an area skill freezes its targets (42..48).
    /// </summary>
    public static readonly short[][] FirstSkillIds = [[0, 7, 21, 49, 56, 70], [14, 77, 84, 91, 98, 114], [28, 121, 135, 142, 149, 156]];

    /// <summary>The race and skill index (0..5) of a template id, or (-1, -1).</summary>
    public static (int Race, int Index) Locate(int templateId)
    {
        for (int r = 0; r < TemplateIds.Length; r++)
        {
            int k = Array.IndexOf(TemplateIds[r], (sbyte)templateId);
            if (k >= 0) return (r, k);
        }
        return (-1, -1);
    }

    public static readonly IReadOnlyList<ClassDef> Classes = Build();

    /// <summary>Every skill template of every class, by template id.</summary>
    public static IEnumerable<SkillTemplateDef> AllTemplates => Classes.SelectMany(c => c.Skills);

    /// <summary>The first level of the first two skills: what a new character of the race knows.</summary>
    public static IReadOnlyList<short> StarterSkills(int race) =>
        [Classes[race].Skills[0].Levels[0].SkillId, Classes[race].Skills[1].Levels[0].SkillId];

    static ClassDef[] Build()
    {
        var classes = new ClassDef[3];
        for (int c = 0; c < 3; c++)
        {
            var skills = new List<SkillTemplateDef>();
            for (int k = 0; k < Plan[c].Length; k++)
            {
                var p = Plan[c][k];
                var tid = TemplateIds[c][k];
                var levels = new List<SkillLevelDef>();
                for (int lv = 1; lv <= LevelsPerSkill; lv++)
                {
                    long pow = k == 0 && lv == 1 ? 0 : Progression.SkillPower(k, lv);
                    int cool = p.Type == 1 ? (p.Fight > 1 ? 6000 : k == 0 ? 500 : 900) : p.Type == 4 ? 20_000 : 30_000 + 5000 * k;
                    short dmg = (short)(p.Type == 1 ? 100 + lv * 15 + k * 10 : p.Type == 4 ? 200 + lv * 25 : lv * 5);
                    levels.Add(new SkillLevelDef(
                        (short)(FirstSkillIds[c][k] + lv - 1), (sbyte)lv, pow, (short)(p.Mana == 0 ? 5 + lv * 2 : p.Mana == 1 ? 10 + lv * 3 : 20 + lv * 4),
                        cool, p.Dx, p.Dy, p.Fight, dmg, Progression.SkillPrice(k, lv), $"Cấp {lv}: sức mạnh chiêu {dmg}%"));
                }
                skills.Add(new SkillTemplateDef(tid, p.Name, LevelsPerSkill, p.Mana, p.Type, (short)(IconBase + c * 6 + k),
                    p.Type == 1 ? "Sát thương: #%" : "Hiệu quả: #%", p.Desc, levels));
            }
            classes[c] = new ClassDef(c, Races.Names[c], skills);
        }
        return classes;
    }
}
