namespace Sen.Client;

/// <summary>An NPC of the current map: a character with a template and a status timer.</summary>
public partial class Npc : Char
{
    /// <summary>NPC templates (filled by the map-template blob).</summary>
    public static NpcTemplate[] arrNpcTemplate = [];

    public NpcTemplate? template;
    public int npcId;
    public bool isFocus = true;
    public int sys;
    public int duaHauIndex, dyEff;
    public int[] duahau = [];
    public int seconds;
    public long last, cur;
    public int idItem;
    public short idAura = -1;
    public int templateId = -1;

    public Npc() { }

    public Npc(int npcId, int status, int cx, int cy, int templateId, int avatar)
    {
        this.npcId = npcId;
        statusMe = status;
        this.cx = cx;
        this.cy = cy;
        this.templateId = templateId;
        this.avatar = avatar;
        if (templateId >= 0 && templateId < arrNpcTemplate.Length) template = arrNpcTemplate[templateId];
        if (templateId == 23 || templateId == 42) ch = 45;
    }

    /// <summary>The server's status and a countdown in seconds.</summary>
    public void setStatus(int s, int seconds)
    {
        statusMe = s;
        this.seconds = seconds;
    }

    public void hide()
    {
        statusMe = A_HIDE;
        isHide = true;
    }

    public override string ToString() => "Npc(" + npcId + " t" + templateId + ")";
}
