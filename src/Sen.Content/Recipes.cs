namespace Sen.Content;

/// <summary>An item the player chose for crafting: its template, how many, its options.</summary>
public sealed record CraftInput(int TemplateId, int Quantity, IReadOnlyList<ItemOptionValue> Options);

/// <summary>
/// What crafting the chosen items does: which of them it uses up and how many, the gold it costs, the chance of
/// success, and what comes out: a new item, or the first chosen item with new options.
/// </summary>
public sealed record CraftPlan(
    string Recipe, int ChancePercent, long GoldCost, IReadOnlyList<(int Index, int Quantity)> Consumed,
    int ResultTemplate, int ResultQuantity, int UpgradeIndex, IReadOnlyList<ItemOptionValue>? UpgradedOptions, CraftAnimation Animation);

/// <summary>How the result is shown (the crafting panel's animations).</summary>
public enum CraftAnimation { Upgrade, Result, Transform }

/// <summary>
/// The crafting recipes of the village smiths: stars on a piece of gear (with stones), better beans (three of a
/// kind make one of the next), a stronger amulet (with scales). Chances fall as the item rises; failures use
/// up the materials and the gold but never the item itself.
/// </summary>
public static class Recipes
{
    public const int MaxStars = 7, StarOption = 34, StonesPerStar = 2, BeansPerCook = 3, ScalesPerAmulet = 5;
    private const int FirstAmulet = 84, Amulets = 7, FirstBean = 91, Beans = 7, StoneKind = 0, ScaleKind = 2;

    /// <summary>The smith's explanation, shown at the top of the crafting panel.</summary>
    public const string Info =
        "Ép sao: 1 trang bị + " + "2 Đá (mỗi sao thêm 10% chỉ số, tối đa 7 sao). Nấu đậu: 3 đậu cùng loại thành 1 đậu loại tốt hơn. "
        + "Luyện bùa: 1 bùa + 5 Vảy thành bùa bậc kế tiếp.";

    public const string Title = "Chế tạo";

    public static bool IsStone(int id) => Items.MaterialOf(id).Kind == StoneKind;

    public static bool IsScale(int id) => Items.MaterialOf(id).Kind == ScaleKind;

    private static bool IsGear(ItemDef d) => d.Type is >= Items.Ao and <= Items.Giay && d.IsUpToUp;

    public static int StarsOf(IReadOnlyList<ItemOptionValue> options) => options.FirstOrDefault(o => o.Id == StarOption)?.Param ?? 0;

    /// <summary>The chance (percent) of adding a star to gear that has <paramref name="stars"/>.</summary>
    public static int StarChance(int stars) => Math.Max(20, 80 - 10 * stars);

    public static long StarCost(int stars) => 200L * (stars + 1) * (stars + 1);

    /// <summary>What the chosen items make, or null with the reason.</summary>
    public static CraftPlan? Plan(IReadOnlyList<CraftInput> chosen, out string? why)
    {
        why = null;
        if (chosen.Count == 0)
        {
            why = "Hãy chọn vật phẩm để chế tạo.";
            return null;
        }
        var defs = chosen.Select(c => Items.Get(c.TemplateId)).ToList();
        if (defs.Any(d => d == null))
        {
            why = "Vật phẩm không thể dùng để chế tạo.";
            return null;
        }
        var first = defs[0]!;

        // Stars: the gear first, then stones.
        if (IsGear(first))
        {
            int stars = StarsOf(chosen[0].Options);
            if (stars >= MaxStars) why = "Trang bị đã đạt tối đa " + MaxStars + " sao.";
            else if (chosen.Count != 2 || !IsStone(chosen[1].TemplateId) || chosen[1].Quantity < StonesPerStar)
                why = "Ép sao cần 1 trang bị và " + StonesPerStar + " viên Đá.";
            if (why != null) return null;
            var opts = new List<ItemOptionValue>();
            foreach (var o in chosen[0].Options)
            {
                if (o.Id == StarOption) continue;
                // Every bonus of the piece grows by a tenth of what the template gives (at least 1).
                var baseParam = first.Options.FirstOrDefault(b => b.Id == o.Id)?.Param ?? 0;
                bool bonus = Items.Options[Math.Clamp(o.Id, 0, Items.Options.Count - 1)].Type == 0 && o.Param > 0;
                opts.Add(bonus ? o with { Param = Math.Min(ushort.MaxValue, o.Param + Math.Max(1, baseParam / 10)) } : o);
            }
            opts.Add(new ItemOptionValue(StarOption, stars + 1));
            return new CraftPlan("Ép sao", StarChance(stars), StarCost(stars), [(1, StonesPerStar)], -1, 0, 0, opts, CraftAnimation.Upgrade);
        }

        // Beans: three of one kind, not the best.
        if (first.Id is >= FirstBean and < FirstBean + Beans)
        {
            int tier = first.Id - FirstBean;
            if (chosen.Count != 1 || chosen[0].Quantity < BeansPerCook) why = "Nấu đậu cần " + BeansPerCook + " hạt đậu cùng loại.";
            else if (tier == Beans - 1) why = "Đây đã là loại đậu tốt nhất.";
            if (why != null) return null;
            return new CraftPlan("Nấu đậu", 100, 10L * (tier + 1), [(0, BeansPerCook)], first.Id + 1, 1, -1, null, CraftAnimation.Result);
        }

        // Amulets: the amulet, then scales.
        if (first.Id is >= FirstAmulet and < FirstAmulet + Amulets)
        {
            int tier = first.Id - FirstAmulet;
            if (tier == Amulets - 1) why = "Bùa đã ở bậc cao nhất.";
            else if (chosen.Count != 2 || !IsScale(chosen[1].TemplateId) || chosen[1].Quantity < ScalesPerAmulet)
                why = "Luyện bùa cần 1 bùa và " + ScalesPerAmulet + " Vảy.";
            if (why != null) return null;
            return new CraftPlan("Luyện bùa", 50, 100L * (tier + 1) * (tier + 1), [(0, 1), (1, ScalesPerAmulet)], first.Id + 1, 1, -1, null, CraftAnimation.Transform);
        }

        why = "Không có công thức nào cho các vật phẩm này.";
        return null;
    }
}
