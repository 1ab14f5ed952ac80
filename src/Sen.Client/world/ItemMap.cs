namespace Sen.Client;

/// <summary>An item lying on (or dropping onto, or flying off) the map.</summary>
public partial class ItemMap
{
    public int x, y, xEnd, yEnd, f, vx, vy;
    /// <summary>Owner; -2 marks an item with a pick-up range.</summary>
    public int playerId;
    public int itemMapID;
    public int IdCharMove;
    public ItemTemplate? template;
    public int templateId;
    /// <summary>2 flying to a point, 1 settled, 0 and below dropping.</summary>
    public sbyte status;
    public bool isHintFocus;
    public int rO, xO, yO, angle, iAngle, iDot, count, countAura;
    public int[]? xArg, yArg, xDot, yDot;
    public int countAutoPick;
    public int range;

    /// <summary>An item dropping from (x, y) onto (xEnd, yEnd).</summary>
    public ItemMap(int itemMapID, int itemTemplateID, int x, int y, int xEnd, int yEnd)
    {
        this.itemMapID = itemMapID;
        templateId = itemTemplateID;
        template = ItemTemplates.get((short)itemTemplateID);
        this.x = x;
        this.y = y;
        this.xEnd = xEnd;
        this.yEnd = yEnd;
        vx = (xEnd - x) >> 2;
        vy = 5;
        status = 0;
    }

    /// <summary>An item lying on the map at (x, y), owned by playerId, with a pick-up range (the ids as sent, 16-bit).</summary>
    public ItemMap(int playerId, short itemMapID, short itemTemplateID, int x, int y, int range)
    {
        this.playerId = playerId;
        this.itemMapID = itemMapID;
        templateId = itemTemplateID;
        template = ItemTemplates.get(itemTemplateID);
        this.x = xEnd = x;
        this.y = yEnd = y;
        this.range = range;
        status = 1;
    }

    /// <summary>Flies to a point (picked up), a quarter of the remaining distance per step.</summary>
    public void setPoint(int xEnd, int yEnd)
    {
        this.xEnd = xEnd;
        this.yEnd = yEnd;
        vx = (xEnd - x) >> 2;
        vy = (yEnd - y) >> 2;
        status = 2;
    }

    public override string ToString() => "ItemMap(" + itemMapID + " t" + templateId + ")";
}
