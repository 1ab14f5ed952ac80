namespace Sen.Content;

/// <summary>An effect a radar card gives while in use, from the card level <see cref="FromLevel"/> up: the option
/// template and its value per level.</summary>
public sealed record CardOptionDef(int OptionId, int PerLevel, int FromLevel);

/// <summary>
/// A radar card: one per monster and one per boss. Killing the monster now and then finds its card; a card
/// found <see cref="CardDef.Maximum"/> times goes up a level (up to <see cref="Cards.MaxLevel"/>). Its icon is a
/// framed emblem in the monster's colour (<see cref="CardArt"/>); the card screen also draws the monster itself.
/// </summary>
public sealed record CardDef(int Id, int IconId, string Name, string Info, int Rank, int MobTemplateId, int Maximum, IReadOnlyList<CardOptionDef> Options)
{
    /// <summary>What the card gives at a level, as (option id, value) pairs.</summary>
    public IEnumerable<(int OptionId, int Param, bool Active)> OptionsAt(int level) =>
        Options.Select(o => (o.OptionId, o.PerLevel * Math.Max(1, level), level >= o.FromLevel));
}

public static class Cards
{
    public const int IconBase = 5100;
    public const int MaxLevel = 5;
    /// <summary>At most this many cards in use at once.</summary>
    public const int MaxInUse = 3;
    /// <summary>The chance, in thousandths, that a kill finds the monster's card.</summary>
    public const int FindPerMille = 60;
    /// <summary>The aura a character shows while it uses a card of the top level.</summary>
    public const int TopAura = 1;

    // Option templates of the item table the cards reuse: damage, defence, HP, KI, critical.
    static readonly int[] OptionIds = [0, 1, 6, 7, 10];

    public static readonly IReadOnlyList<CardDef> All = Build();

    static CardDef[] Build()
    {
        var list = new List<CardDef>();
        foreach (var m in Mobs.All)
        {
            if (m.Id == 0) continue;
            int rank = Math.Clamp(m.Level / 25, 0, 2);
            list.Add(new CardDef(list.Count, IconBase + list.Count, "Thẻ " + m.Name,
                "Tìm thấy khi hạ " + m.Name + ". Gom đủ thẻ để lên cấp.", rank, m.Id, 3 + rank * 2,
                [new(OptionIds[m.Id % 5], 1 + rank, 1), new(OptionIds[(m.Id + 2) % 5], 1 + rank, 3)]));
        }
        foreach (var b in Bosses.All)
            list.Add(new CardDef(list.Count, IconBase + list.Count, "Thẻ " + b.Name,
                "Phần thưởng khi hạ boss " + b.Name + ".", 3, b.TemplateId, 2,
                [new(OptionIds[b.Key % 5], 3, 1), new(OptionIds[(b.Key + 1) % 5], 2, 2), new(OptionIds[(b.Key + 3) % 5], 2, 4)]));
        return [.. list];
    }

    public static CardDef? Get(int id) => id >= 0 && id < All.Count ? All[id] : null;

    /// <summary>The card of a monster template, or null for one that has none.</summary>
    public static CardDef? OfMob(int templateId) => All.FirstOrDefault(c => c.MobTemplateId == templateId);
}

/// <summary>
/// The crack-ball draw: the player pays gold for each ball and cracks it; what is inside is decided by the
/// server with these odds.
/// </summary>
public static class CrackBall
{
    public const int IconBase = 5300;
    /// <summary>The ball pictures shown before the draw, one per colour.</summary>
    public const int Balls = 7;
    public const int PricePerBall = 5_000;
    /// <summary>The counts a player may crack at once.</summary>
    public static readonly IReadOnlyList<int> Counts = [1, 3, 7];

    /// <summary>The prizes: item template, quantity and weight (the chance is the weight over the sum).</summary>
    public static readonly IReadOnlyList<(int ItemId, int Quantity, int Weight)> Prizes =
    [
        (Loot.FirstBean, 1, 300),
        (Loot.FirstBean + 1, 1, 180),
        (Loot.FirstBean + 2, 1, 90),
        (Loot.FirstMaterial + 3, 2, 200),
        (Loot.FirstMaterial + 17, 2, 120),
        (Loot.GoldBag, 1, 80),
        (Loot.FirstBean + 4, 1, 25),
        (Loot.FirstMaterial + 40, 3, 5),
    ];

    public static int TotalWeight => Prizes.Sum(p => p.Weight);
}
