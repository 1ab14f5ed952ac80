/*
 * Plain mutable data holders for items, classes, skills, NPCs and mobs, with two static tables
 * that look items and skills up by a short id and give null for an unknown one.
 */
namespace Sen.Client;

// stub until the owning area lands

public sealed class ItemTemplate
{
    public short id;
    public sbyte type;
    public sbyte gender;
    public string name = string.Empty;
    public string description = string.Empty;
    public sbyte level;
    public short iconID;
    public short part;
    public bool isUpToUp;
    public int strRequire;
}

public static class ItemTemplates
{
    public static Dictionary<short, ItemTemplate> itemTemplates = [];
    /// <summary>
    /// The indexer overwrites, so adding a second template with id 5 replaces the first instead of
    /// throwing. The key is copied here; changing it.id later does not move the entry.
    /// </summary>
    public static void add(ItemTemplate it) => itemTemplates[it.id] = it;
    public static ItemTemplate? get(short id) => itemTemplates.GetValueOrDefault(id);
}

public sealed class ItemOptionTemplate
{
    public int id;
    public string name = string.Empty;
    public int type;
}

public sealed class NClass
{
    public int classId;
    public string name = string.Empty;
    public SkillTemplate[] skillTemplates = [];
}

public sealed class SkillTemplate
{
    public sbyte id;
    public int classId;
    public string name = string.Empty;
}

public sealed class Skill
{
    public SkillTemplate? template;
    public short skillId;
    public int point;
    public int coolDown;
    public long lastTimeUseThisSkill;
    public short curExp;
}

public static class Skills
{
    /// <summary>
    /// There is no add method as for items, so entries are written straight into this dictionary
    /// and the writer must keep key and skillId equal.
    /// </summary>
    public static Dictionary<short, Skill> skills = [];
    public static Skill? get(short skillId) => skills.GetValueOrDefault(skillId);
}

public sealed class NpcTemplate
{
    public int npcTemplateId;
    public string name = string.Empty;
    /// <summary>
    /// Jagged, so rows may differ in length; check each row's own Length.
    /// </summary>
    public string[][] menu = [];
}

public sealed class MobTemplate
{
    public int mobTemplateId;
    public string name = string.Empty;
    public object? data;
}
