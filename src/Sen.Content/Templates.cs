namespace Sen.Content;

/// <summary>An item option template; "#" in the name stands for the option's value.</summary>
public sealed record ItemOptionDef(int Id, string Name, int Type);

/// <summary>An option value carried by an item instance (option template id, value).</summary>
public sealed record ItemOptionValue(int Id, int Param);

/// <summary>An item template. Gender 3 means any race.</summary>
public sealed record ItemDef(
    int Id, sbyte Type, sbyte Gender, string Name, string Description, sbyte Level, int StrRequire,
    short IconId, short Part, bool IsUpToUp, IReadOnlyList<ItemOptionValue> Options, int PriceGold);

public sealed record SkillOptionDef(int Id, string Name);

/// <summary>One level of a skill template.</summary>
public sealed record SkillLevelDef(
    short SkillId, sbyte Point, long PowRequire, short ManaUse, int CoolDown, short Dx, short Dy,
    sbyte MaxFight, short Damage, short Price, string MoreInfo);

/// <summary>A skill template: type 1 attack, 2 buff on a player, 3 used alone, 4 special.</summary>
public sealed record SkillTemplateDef(
    sbyte Id, string Name, sbyte MaxPoint, sbyte ManaUseType, sbyte Type, short IconId, string DamInfo,
    string Description, IReadOnlyList<SkillLevelDef> Levels);

/// <summary>A character class; class id = race.</summary>
public sealed record ClassDef(int Id, string Name, IReadOnlyList<SkillTemplateDef> Skills);

/// <summary>How a monster looks; the sprite painter draws one body plan per shape.</summary>
public enum MobShape
{
    Dummy,
    Slime,
    Beast,
    Bird,
    Bug,
    Plant,
    Golem,
    Ghost,
    Fish,
    Robot,
    Snail,
    Rabbit,
    Bat,
    Bee,
    Spider,
    Crab,
    Frog,
    Snake,
    Turtle,
    Monkey,
    Yeti,
    Scorpion,
    Lizard,
    Flame,
    Drone,
    Jelly,
    Flower,
    Cactus,
    Penguin,
}

/// <summary>How a monster behaves besides moving (its movement kind says whether it walks, hops or flies).</summary>
[Flags]
public enum MobTrait
{
    None = 0,
    /// <summary>Attacks a player who comes near; otherwise only one that hit it.</summary>
    Aggressive = 1,
    /// <summary>Never strikes: when hit it runs from the attacker.</summary>
    Shy = 2,
    /// <summary>Strikes from afar with a missile and keeps its distance.</summary>
    Ranged = 4,
}

/// <summary>
/// A monster template. Type is the movement kind (0 stands, 1 walks, 2 hops, 3 crawls, 4 flies, 5 floats). Size
/// is the body box in pixels at zoom 1. It lives in <paramref name="Region"/>, on maps of the families of
/// <paramref name="Homes"/> (any when empty); a named monster is one strong individual of its region.
/// </summary>
public sealed record MobTemplateDef(
    int Id, sbyte Type, string Name, long Hp, sbyte RangeMove, sbyte Speed, sbyte DartType, int Level,
    MobShape Shape, uint Color, int Width, int Height, Terrain[] Homes,
    Region Region = Region.TraiDat, MobTrait Traits = MobTrait.None, bool Named = false, uint Accent = 0)
{
    public bool Flies => Type >= 4;
    public bool Aggressive => (Traits & MobTrait.Aggressive) != 0;
    public bool Shy => (Traits & MobTrait.Shy) != 0;
    public bool Ranged => (Traits & MobTrait.Ranged) != 0;
}

/// <summary>An NPC template: name, the character parts it is drawn with, and its default menu texts.</summary>
public sealed record NpcTemplateDef(int Id, string Name, short HeadId, short BodyId, short LegId, IReadOnlyList<string[]> Menu);

/// <summary>One picture of a character part: the icon drawn and its offset from the part's anchor.</summary>
public sealed record PartImageDef(short IconId, sbyte Dx, sbyte Dy);

/// <summary>A character part: type 0 head (3 pictures), 1 body (17), 2 legs (14), 3 back piece (2).</summary>
public sealed record PartDef(int Id, sbyte Type, IReadOnlyList<PartImageDef> Images);
