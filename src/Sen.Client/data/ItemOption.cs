namespace Sen.Client;

/// <summary>An option of an item instance. Option ids 22 and 23 are sent in thousands and show options 6 and 7.</summary>
public partial class ItemOption
{
    public long param;
    /// <summary>The option id as sent.</summary>
    public int sourceTemplateId;
    public sbyte active, activeCard;
    public ItemOptionTemplate? optionTemplate;

    public ItemOption() { }

    public ItemOption(int optionTemplateId, int param) : this(optionTemplateId, (long)param) { }

    public ItemOption(int optionTemplateId, long param)
    {
        sourceTemplateId = optionTemplateId;
        setWireParam(param);
        int t = displayTemplateId(optionTemplateId);
        var table = GameScr.iOptionTemplates;
        optionTemplate = t >= 0 && t < table.Length ? table[t] : null;
    }

    /// <summary>22 shows as 6 and 23 as 7; every other id as itself.</summary>
    public static int displayTemplateId(int id) => id == 22 ? 6 : id == 23 ? 7 : id;

    /// <summary>Stores a wire value; ids 22 and 23 are multiplied by 1000 with saturation.</summary>
    public void setWireParam(long p)
    {
        if (sourceTemplateId == 22 || sourceTemplateId == 23)
        {
            if (p >= 9223372036854776L) param = long.MaxValue;
            else if (p <= -9223372036854776L) param = long.MinValue;
            else param = p * 1000;
        }
        else
        {
            param = p;
        }
    }

    public override string ToString() => "ItemOption(" + sourceTemplateId + "=" + param + ")";
}
