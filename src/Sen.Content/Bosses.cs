namespace Sen.Content;

/// <summary>What a boss's skill does to the players it reaches.</summary>
public enum BossSkillKind
{
    /// <summary>A blow on the nearest player in front of it.</summary>
    Smash,
    /// <summary>A ring of force around the boss: every player within reach is hit.</summary>
    Shockwave,
    /// <summary>Freezes every player within reach for <see cref="BossSkillDef.Seconds"/>: they cannot move.</summary>
    Freeze,
    /// <summary>Blinds the players within reach: they cannot attack.</summary>
    Blind,
    /// <summary>Puts the players within reach to sleep: no moves, no attacks.</summary>
    Sleep,
    /// <summary>Turns the nearest player to stone.</summary>
    Stone,
    /// <summary>A curse that burns on the players within reach for a while (a timed effect on the character).</summary>
    Curse,
}

/// <summary>One skill of a boss: its kind, reach in pixels, damage in percent of the boss's, cooldown and, for
/// the holds and the curse, how long they last.</summary>
public sealed record BossSkillDef(string Name, BossSkillKind Kind, int Range, int DamagePercent, int CooldownMs, int Seconds = 0);

/// <summary>
/// A scripted boss: its look (a sprite row like a monster's, larger), its strength, the maps it visits and how
/// often, how long it stays before it leaves, its skills, and what its killer gets.
/// </summary>
public sealed record BossDef(
    int Key, string Name, uint Color, int Width, int Height, int Level, long Hp, int Damage, int Defence,
    IReadOnlyList<int> Maps, int EveryMinutes, int FirstMinutes, int StaySeconds, IReadOnlyList<BossSkillDef> Skills,
    IReadOnlyList<(int ItemId, int Quantity)> Rewards, long Power)
{
    /// <summary>Its monster template id: the bosses follow the ordinary monsters in the template table.</summary>
    public int TemplateId => Mobs.All.Count + Key;

    /// <summary>The effect each of its skills plays (see <see cref="Scenery"/>).</summary>
    public static int EffectOf(BossSkillKind k) => k switch
    {
        BossSkillKind.Smash => Scenery.Smash,
        BossSkillKind.Shockwave => Scenery.ShockRing,
        BossSkillKind.Freeze => Scenery.FrostBreath,
        BossSkillKind.Blind => Scenery.Spores,
        BossSkillKind.Sleep => Scenery.Roots,
        BossSkillKind.Stone => Scenery.StoneGaze,
        _ => Scenery.Storm,
    };
}

/// <summary>The world's bosses. They come on their own schedule (the operator can call one at once).</summary>
public static class Bosses
{
    public static readonly IReadOnlyList<BossDef> All =
    [
        new(0, "Vua Cua Đá", 0xC8563A, 64, 44, 8, Balance.BossHp(8), Balance.BossDamage(8), Balance.BossDefence(8), [5, 29, 30], 30, 6, 600,
            [
                new("Càng Kẹp Đá", BossSkillKind.Smash, 70, 160, 2200),
                new("Sóng Cát", BossSkillKind.Shockwave, 140, 90, 6000),
                new("Bọt Băng", BossSkillKind.Freeze, 150, 40, 11000, 4),
            ],
            [(Loot.GoldBag, 3), (Loot.FirstBean + 1, 3), (Loot.FirstMaterial + 8, 2)], 8_000),
        new(1, "Quỷ Rừng Già", 0x5E7A3A, 58, 62, 16, Balance.BossHp(16), Balance.BossDamage(16), Balance.BossDefence(16), [3, 17, 27], 40, 16, 600,
            [
                new("Cành Quật", BossSkillKind.Smash, 80, 150, 2000),
                new("Bụi Bào Tử", BossSkillKind.Blind, 160, 50, 9000, 5),
                new("Rễ Ru Ngủ", BossSkillKind.Sleep, 150, 30, 12000, 4),
                new("Lời Nguyền Rừng", BossSkillKind.Curse, 180, 60, 15000, 8),
            ],
            [(Items.GoldBar, 1), (Loot.GoldBag, 4), (Loot.FirstBean + 2, 3), (Loot.FirstMaterial + 20, 2)], 30_000),
        new(2, "Người Tuyết Khổng Lồ", 0xE8F0F6, 60, 66, 30, Balance.BossHp(30), Balance.BossDamage(30), Balance.BossDefence(30), [45, 46, 50], 50, 26, 600,
            [
                new("Cú Đập Băng", BossSkillKind.Smash, 80, 160, 2000),
                new("Hơi Thở Giá Lạnh", BossSkillKind.Freeze, 170, 50, 10000, 5),
                new("Bão Tuyết", BossSkillKind.Shockwave, 180, 100, 7000),
                new("Ánh Mắt Hóa Đá", BossSkillKind.Stone, 120, 20, 14000, 3),
            ],
            [(Items.GoldBar, 2), (Loot.GoldBag, 4), (Loot.FirstBean + 3, 2), (Loot.FirstMaterial + 33, 2)], 100_000),
    ];

    /// <summary>The most items a fallen boss leaves on the ground; its rewards are counted to fit.</summary>
    public const int MaxDrops = 10;

    /// <summary>How many of an item one of a boss's drops holds: a gold bag ten ordinary bags of its level, anything else one.</summary>
    public static int QuantityOf(BossDef boss, int itemId) => itemId == Loot.GoldBag ? Loot.GoldOf(boss.Level) * 10 : 1;

    /// <summary>The boss with this key or name (case and marks as typed), or null.</summary>
    public static BossDef? Find(string keyOrName)
    {
        ArgumentNullException.ThrowIfNull(keyOrName);
        var t = keyOrName.Trim();
        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k))
            return All.ElementAtOrDefault(k);
        return All.FirstOrDefault(b => string.Equals(b.Name, t, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The boss drawn by a monster template, or null for an ordinary monster.</summary>
    public static BossDef? OfTemplate(int templateId) => All.ElementAtOrDefault(templateId - Mobs.All.Count) is { } b && b.TemplateId == templateId ? b : null;

    /// <summary>The templates the client gets for the bosses (they stand and stride, no darts).</summary>
    public static IEnumerable<MobTemplateDef> Templates => All.Select(b => new MobTemplateDef(
        b.TemplateId, 1, b.Name, b.Hp, 0, 2, 0, b.Level, MobShape.Golem, b.Color, b.Width, b.Height, []));

    /// <summary>The text every player reads when a boss appears; the automation layer's boss notices take the
    /// boss and the map from it.</summary>
    public static string Announcement(string bossName, string mapName, int zone) =>
        "Boss " + bossName + " vừa xuất hiện tại " + mapName + " khu vực " + zone;

    public static string Defeated(string bossName, string killer) =>
        string.IsNullOrWhiteSpace(killer) ? "Boss " + bossName + " đã bị tiêu diệt" : "Boss " + bossName + " đã bị " + killer + " tiêu diệt";

    public static string Left(string bossName, string mapName) => "Boss " + bossName + " đã rời khỏi " + mapName;
}
