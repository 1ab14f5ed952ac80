using Sen.Content;

namespace Sen.Server;

/// <summary>What the inventory rules need to know of an item template.</summary>
public sealed record ItemRule(
    short Id, sbyte Type, sbyte Gender, string Name, int StackMax, long PowerRequire, short Part,
    int HealHpPercent, int HealKiPercent, IReadOnlyList<(byte Id, ushort Param)> Options)
{
    /// <summary>Several of this template share one slot.</summary>
    public bool Stacks => StackMax > 1;

    /// <summary>Eaten or drunk from the bag (it heals).</summary>
    public bool IsConsumable => HealHpPercent > 0 || HealKiPercent > 0;

    /// <summary>Gold, gems and locked gems are money, not bag items.</summary>
    public bool IsMoney => Type is Items.Gold or Items.Diamond or ItemCatalog.TypeLockedGem;
}

/// <summary>
/// The item templates as rules: stacking, where a worn item goes, who may wear it, what using it does. Built
/// from the content's item list; the slot layout is fixed for the whole server.
/// </summary>
public sealed class ItemCatalog
{
    /// <summary>Template type of locked gems (the client adds their amount to its locked gems on a pickup).</summary>
    public const sbyte TypeLockedGem = 34;

    /// <summary>Option templates with a meaning to the rules.</summary>
    public const byte OptionStackMax = 32, OptionHealHp = 29, OptionHealKi = 30, OptionForRace0 = 26;

    private readonly Dictionary<short, ItemRule> _rules;

    public ItemCatalog(IEnumerable<ItemRule> rules) => _rules = rules.ToDictionary(r => r.Id);

    public ItemRule? Get(int id) => id is >= short.MinValue and <= short.MaxValue && _rules.TryGetValue((short)id, out var r) ? r : null;

    public int Count => _rules.Count;

    /// <summary>The body slot a template is worn in, or -1 when it is not worn.</summary>
    public static int WornSlot(sbyte type) => type switch
    {
        Items.Ao or Items.Quan or Items.GangTay or Items.Giay or Items.Rada => type,
        Items.Balo => 5,
        _ => -1,
    };

    private static readonly Lazy<ItemCatalog> _content = new(() => new ItemCatalog(Items.All.Select(FromDef)));

    /// <summary>The rules of the authored world's items.</summary>
    public static ItemCatalog Content => _content.Value;

    /// <summary>The power at which a character reaches <paramref name="level"/> (level 1 needs none).</summary>
    public static long PowerForLevel(int level)
    {
        var t = Sen.Content.Blobs.ExpTable;
        return level <= 1 || t.Count == 0 ? 0 : t[Math.Min(level, t.Count - 1)];
    }

    private static ItemRule FromDef(Sen.Content.ItemDef d)
    {
        int stack = 1, hp = 0, ki = 0;
        foreach (var o in d.Options)
        {
            if (o.Id == OptionStackMax) stack = Math.Max(1, o.Param);
            else if (o.Id == OptionHealHp) hp = o.Param;
            else if (o.Id == OptionHealKi) ki = o.Param;
        }
        var options = d.Options.Select(o => ((byte)o.Id, (ushort)Math.Clamp(o.Param, 0, ushort.MaxValue))).ToArray();
        return new ItemRule((short)d.Id, d.Type, d.Gender, d.Name, stack, PowerForLevel(d.Level), d.Part, hp, ki, options);
    }
}
