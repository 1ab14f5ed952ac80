/*
 * Keeps one shared Service, reached through gI(), whose request methods here add their own name to
 * the Sent list. magicTree and getBgTemplate add a space and their argument as well, so
 * magicTree(2) leaves "magicTree 2". Entries stay in call order.
 */
namespace Sen.Client;

// stub until the owning area lands
public partial class Service
{
    private static readonly Service Instance = new();
    public static Service gI() => Instance;
    public readonly List<string> Sent = [];
    public void updateData() => Sent.Add("updateData");
    public void updateMap() => Sent.Add("updateMap");
    public void updateSkill() => Sent.Add("updateSkill");
    public void updateItem() => Sent.Add("updateItem");
    public void clientOk() => Sent.Add("clientOk");
    public void finishLoadMap() => Sent.Add("finishLoadMap");
    public void charMove() => Sent.Add("charMove");
    public void requestChangeMap() => Sent.Add("requestChangeMap");
    public void getMapOffline() => Sent.Add("getMapOffline");
    public void magicTree(int type) => Sent.Add("magicTree " + type);
    public void getBgTemplate(short id) => Sent.Add("getBgTemplate " + id);
}
