/*
 * Holds NPC and monster kinds as plain mutable objects whose names and menu start empty, not null.
 */
namespace Sen.Client;

public sealed class NpcTemplate
{
    public int npcTemplateId;
    public string name = string.Empty;
    public int headId;
    public int bodyId;
    public int legId;
    public string[][] menu = [];
}

public sealed class MobTemplate
{
    public int mobTemplateId;
    public sbyte rangeMove;
    public sbyte speed;
    public sbyte type;
    public long hp;
    public string name = string.Empty;
    /// <summary>
    /// Null until assigned, so check before use.
    /// </summary>
    public object? data;
    public sbyte dartType;
}
