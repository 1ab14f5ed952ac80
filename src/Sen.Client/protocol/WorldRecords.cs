namespace Sen.Client;

/// <summary>One zone of the zone list.</summary>
public sealed class ZoneInfo
{
    public int zone, load, numPlayer, maxPlayer, rank1, rank2;
    public string rankName1 = "", rankName2 = "";
}

/// <summary>The instance battle in progress.</summary>
public sealed class InfoPhuBan
{
    public short id, time;
    public string name1 = "", name2 = "";
    public int maxPoint, point1, point2, maxLife, life1, life2;
}

/// <summary>A timed effect on a character.</summary>
public sealed class EffectChar(int templateId, int startTime, int timeLenght, short param)
{
    public int templateId = templateId, startTime = startTime, timeLenght = timeLenght;
    public short param = param;
}

/// <summary>A small follower pet drawn beside a character.</summary>
public sealed class PetFollow
{
    public short smallId;
    public sbyte[] frames = [];
    public short w, h;
}
