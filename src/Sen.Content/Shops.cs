namespace Sen.Content;

/// <summary>
/// One good of a shop and what it costs: gold and gems (either or both), potential for a skill learnt, a number of
/// another item (the special currency), and how many one purchase gives.
/// </summary>
public sealed record ShopGood(int TemplateId, int Gold = 0, int Gems = 0, long Potential = 0, int Currency = -1, int CurrencyPrice = 0,
    int Quantity = 1, int TeachesSkill = -1);

public sealed record ShopShelf(string Title, IReadOnlyList<ShopGood> Goods);

/// <summary>A shop of one kind (the kind byte of the shop message) and its shelves (tabs).</summary>
public sealed record ShopDef(sbyte Kind, IReadOnlyList<ShopShelf> Shelves);

/// <summary>The shops besides the ordinary ones of <see cref="Loot.ShopOf"/>: learning, the special currency, packs; and gem prices.</summary>
public static class Shops
{
    public const sbyte Ordinary = 0, Learning = 1, SpecialCurrency = 3, Packs = 8;

    /// <summary>The red wish gem ("Ngọc Ước Đỏ", won at the lucky wheel), the currency of the rare looks.</summary>
    public const int WishGem = 131;

    /// <summary>How many beans a bag holds, and what share of the single price the bag saves.</summary>
    public const int BagOfBeans = 10;

    /// <summary>What an ordinary shop also takes in gems for a good (0: gold only).</summary>
    public static int GemPriceOf(int templateId) => templateId switch
    {
        Items.CapsuleNormal => 2,
        Items.CapsuleVip => 20,
        128 => 10,
        129 => 20,
        130 => 30,
        _ => 0,
    };

    /// <summary>The skill book of a skill template: one book per template, in the order of the classes.</summary>
    public static int BookOf(int skillTemplateId)
    {
        var (race, index) = Skills.Locate(skillTemplateId);
        return race < 0 ? -1 : 98 + race * 6 + index;
    }

    /// <summary>
    /// The coach's books: every skill of the race, each learnt (its first level) for as much potential as that level
    /// asks of power; the character's power must reach it too.
    /// </summary>
    public static ShopDef BooksOf(int race)
    {
        var c = Skills.Classes[Math.Clamp(race, 0, 2)];
        var goods = c.Skills.Select(s => new ShopGood(BookOf(s.Id), Potential: Math.Max(1, s.Levels[0].PowRequire), TeachesSkill: s.Id)).ToList();
        return new ShopDef(Learning, [new ShopShelf("Sách\nchiêu", goods)]);
    }

    /// <summary>The outfitter's rare looks: the race's hair styles and the back pieces, paid in red wish gems.</summary>
    public static ShopDef BoutiqueOf(int race)
    {
        race = Math.Clamp(race, 0, 2);
        var goods = Enumerable.Range(138 + race * 3, 3).Select(h => new ShopGood(h, Currency: WishGem, CurrencyPrice: 2))
            .Concat(Enumerable.Range(128, 3).Select(b => new ShopGood(b, Currency: WishGem, CurrencyPrice: 3 + (b - 128) * 2)))
            .ToList();
        return new ShopDef(SpecialCurrency, [new ShopShelf("Đồ\nhiếm", goods)]);
    }

    /// <summary>The bean seller's bags: the first four beans ten at a time, a little cheaper than one by one, or for gems.</summary>
    public static ShopDef PacksOf() =>
        new(Packs, [new ShopShelf("Túi\nđậu", [.. Enumerable.Range(91, 4).Select(b =>
            new ShopGood(b, Gold: Items.Get(b)!.PriceGold * BagOfBeans * 9 / 10, Gems: 1 + (b - 91), Quantity: BagOfBeans))])]);
}
