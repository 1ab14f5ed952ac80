namespace Sen.Content;

/// <summary>What a character part is: which race and outfit it belongs to.</summary>
public sealed record PartLook(int Race, int Tier, int Hair, int NpcHead, int Bag)
{
    /// <summary>Tier −1 is the plain starting outfit.</summary>
    public const int Plain = -1;
}

/// <summary>
/// The character part table (id = position). Bodies and legs per race and armour tier, the creation screen's
/// heads, the starting outfits, NPC heads and back pieces; unused ids carry no pictures.
/// </summary>
public static class Parts
{
    public const int IconBase = 1400;

    public const int MaxImages = 17;

    public const int HeadW = 24, HeadH = 24, BodyW = 18, BodyH = 14, LegW = 16, LegH = 10, BagW = 14, BagH = 16;

    public static int IconOf(int part, int image) => IconBase + part * MaxImages + image;

    public static readonly IReadOnlyList<PartDef> All = Build();

    public static readonly IReadOnlyDictionary<int, PartLook> Looks = BuildLooks();

    public static int ImageCount(int type) => type switch { 0 => 3, 1 => 17, 2 => 14, 3 => 2, _ => 0 };

    /// <summary>Picture size of an image of a part of <paramref name="type"/>.</summary>
    public static (int W, int H) Size(int type) => type switch
    {
        0 => (HeadW, HeadH),
        1 => (BodyW, BodyH),
        2 => (LegW, LegH),
        _ => (BagW, BagH),
    };

    static Dictionary<int, PartLook> BuildLooks()
    {
        var d = new Dictionary<int, PartLook>();
        for (int g = 0; g < 3; g++)
        {
            for (int t = 0; t < Races.Tiers; t++)
            {
                d[Races.BodyPart(g, t)] = new PartLook(g, t, -1, -1, -1);
                d[Races.LegPart(g, t)] = new PartLook(g, t, -1, -1, -1);
            }
            for (int h = 0; h < 3; h++) d[Races.Hair[g][h]] = new PartLook(g, PartLook.Plain, h, -1, -1);
            d[Races.DefaultBody[g]] = new PartLook(g, PartLook.Plain, -1, -1, -1);
            d[Races.DefaultLeg[g]] = new PartLook(g, PartLook.Plain, -1, -1, -1);
        }
        for (int n = 0; n < Races.NpcHeads; n++) d[Races.NpcHeadFirst + n] = new PartLook(n % 3, PartLook.Plain, -1, n, -1);
        for (int b = 0; b < Races.Bags; b++) d[Races.BagFirst + b] = new PartLook(0, PartLook.Plain, -1, -1, b);
        return d;
    }

    /// <summary>The type of part <paramref name="id"/>: 0 head, 1 body, 2 legs, 3 back piece, 9 unused.</summary>
    public static sbyte TypeOf(int id)
    {
        if (id < 21) return 1;
        if (id < 42) return 2;
        if (id < 50) return 0;
        if (id < 53) return 3;
        for (int g = 0; g < 3; g++)
        {
            if (Races.Hair[g].Contains(id)) return 0;
            if (Races.DefaultBody[g] == id) return 1;
            if (Races.DefaultLeg[g] == id) return 2;
        }
        return 9;
    }

    static PartDef[] Build()
    {
        var list = new PartDef[Races.PartCount];
        for (int id = 0; id < list.Length; id++)
        {
            sbyte type = TypeOf(id);
            var images = new PartImageDef[ImageCount(type)];
            for (int k = 0; k < images.Length; k++)
                images[k] = new PartImageDef((short)IconOf(id, k), type == 0 ? (sbyte)1 : (sbyte)0, type == 0 ? (sbyte)-2 : (sbyte)0);
            list[id] = new PartDef(id, type, images);
        }
        return list;
    }
}
