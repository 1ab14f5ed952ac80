namespace Sen.Client;

/// <summary>A thrown-projectile animation ("dart").</summary>
public sealed class DartInfo
{
    public short id;
    public short[][] head = [];
    public short[][] headBorder = [];
    public short[] tail = [];
    public short[] tailBorder = [];
    public short[] xd1 = [];
    public short[] xd2 = [];
    public short xdPercent;
    public short nUpdate;
    public int va;
    public short loop;
}

public sealed class Arrowpaint
{
    public int id;
    public int[] imgId = new int[3];
}

public sealed class EffectInfoPaint
{
    public int dx;
    public int dy;
    public int idImg;
}

public sealed class EffectCharPaint
{
    public int idEf;
    public EffectInfoPaint[] arrEfInfo = [];
}

public sealed class PartImage
{
    public short id;
    public sbyte dx;
    public sbyte dy;
}

/// <summary>A character part (head, legs, body, back piece): a fixed number of images by type.</summary>
public sealed class Part
{
    public int type;
    public PartImage[]? pi;

    public Part(int type)
    {
        this.type = type;
        int n = ImageCount(type);
        if (n > 0) pi = new PartImage[n];
    }

    /// <summary>Images per part type: 0 has 3, 1 has 17, 2 has 14, 3 has 2; other types none.</summary>
    public static int ImageCount(int type) => type switch { 0 => 3, 1 => 17, 2 => 14, 3 => 2, _ => 0 };
}

public sealed class SkillInfoPaint
{
    public int status;
    public int effS0Id, e0dx, e0dy;
    public int effS1Id, e1dx, e1dy;
    public int effS2Id, e2dx, e2dy;
    public int arrowId, adx, ady;
}

public sealed class SkillPaint
{
    public int id;
    public int effectHappenOnMob;
    public int numEff;
    public SkillInfoPaint[] skillStand = [];
    public SkillInfoPaint[] skillfly = [];
}

/// <summary>One icon's place in the atlas sheets.</summary>
public readonly record struct IconRect(int Sheet, int X, int Y, int W, int H);
