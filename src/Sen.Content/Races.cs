namespace Sen.Content;

/// <summary>The three races, their looks and their fixed part ids (creation screen heads, starting outfit).</summary>
public static class Races
{
    public static readonly string[] Names = ["Tộc Lúa", "Tộc Sóng", "Tộc Lửa"];

    /// <summary>Head part per race and hair style, as the creation screen offers them.</summary>
    public static readonly int[][] Hair = [[106, 108, 127], [111, 112, 128], [105, 107, 126]];

    public static readonly string[] HairNames = ["Tóc ngắn", "Tóc dài", "Tóc búi"];

    public static readonly int[] DefaultBody = [157, 149, 151];

    public static readonly int[] DefaultLeg = [158, 150, 152];

    /// <summary>Skin, hair and outfit colours per race (0xRRGGBB).</summary>
    public static readonly uint[] Skin = [0xF2C79B, 0xB9DDF0, 0xC9855A];

    public static readonly uint[] HairColor = [0x3A2A1A, 0x2F5FA8, 0xE0E0E0];

    public static readonly uint[] Outfit = [0x4E8F3A, 0x2D7FB8, 0xC8462E];

    public static readonly uint[] OutfitTrim = [0xE8C44A, 0xF0F0F0, 0x3A2A2A];

    /// <summary>Armour tiers: body part of race g tier t = g * 7 + t; leg part = 21 + g * 7 + t.</summary>
    public const int Tiers = 7;

    public static readonly int[] TierLevel = [1, 5, 10, 20, 30, 40, 50];

    public static readonly string[] TierNames = ["Vải", "Da", "Đồng", "Sắt", "Bạc", "Vàng", "Ngọc Sen"];

    public static readonly uint[] TierColor = [0x9C8B6E, 0x8A5A33, 0xB87333, 0x8C959C, 0xCFD8DC, 0xE8B923, 0xE88FB0];

    public static int BodyPart(int race, int tier) => race * Tiers + tier;

    public static int LegPart(int race, int tier) => 21 + race * Tiers + tier;

    /// <summary>Heads drawn for NPCs only (elder, straw hat, helmet, hood, cap, turban, crown, veil).</summary>
    public const int NpcHeadFirst = 42;

    public const int NpcHeads = 8;

    /// <summary>Back pieces (cape, quiver, wings).</summary>
    public const int BagFirst = 50;

    public const int Bags = 3;

    public const int PartCount = 159;
}
