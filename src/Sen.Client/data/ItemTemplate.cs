namespace Sen.Client;

/// <summary>The static description of an item kind, from the item-template blobs.</summary>
public sealed class ItemTemplate
{
    public short id;
    public sbyte type;
    public sbyte gender;
    public string name;
    public string[]? subName;
    public string description;
    public sbyte level;
    public short iconID;
    public short part;
    public bool isUpToUp;
    public int w;
    public int h;
    public int strRequire;

    public ItemTemplate(short templateID, sbyte type, sbyte gender, string name, string description, sbyte level,
        int strRequire, short iconID, short part, bool isUpToUp)
    {
        id = templateID;
        this.type = type;
        this.gender = gender;
        this.name = name;
        this.description = description;
        this.level = level;
        this.strRequire = strRequire;
        this.iconID = iconID;
        this.part = part;
        this.isUpToUp = isUpToUp;
    }
}

/// <summary>The item-template table by 16-bit template id.</summary>
public static class ItemTemplates
{
    public static Dictionary<short, ItemTemplate> itemTemplates = [];

    public static void add(ItemTemplate it)
    {
        ArgumentNullException.ThrowIfNull(it);
        itemTemplates[it.id] = it;
    }

    public static ItemTemplate? get(short id) => itemTemplates.GetValueOrDefault(id);

    /// <summary>The template's part, or -1 for an unknown template.</summary>
    public static short getPart(short id) => itemTemplates.TryGetValue(id, out var t) ? t.part : (short)-1;

    /// <summary>The template's icon, or -1 for an unknown template.</summary>
    public static short getIcon(short id) => itemTemplates.TryGetValue(id, out var t) ? t.iconID : (short)-1;

    public static void clear() => itemTemplates.Clear();
}

/// <summary>An item option kind: its name is a pattern in which "#" stands for the value.</summary>
public sealed class ItemOptionTemplate
{
    public int id;
    public string name = string.Empty;
    public int type;
}
