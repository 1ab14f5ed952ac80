using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The tree's own menu. MAGIC_TREE 1 asks for it where the tree stands; the client shows its entries and answers
/// a choice with the older menu request (MENU: the tree's template, the entry). The first entry harvests: every ripe
/// bean goes into the bag, as the beans automatic play asks for do, but the harvest by hand needs no permission.
/// </summary>
public sealed partial class ClientSession
{
    /// <summary>The tree's menu entries, by their place in it.</summary>
    internal const int TreeHarvest = 0;

    internal static string HarvestCaption(int beans) => beans > 0 ? "Thu hoạch\n" + beans + " hạt" : "Chưa có\nhạt chín";

    private static void RegisterTreeMenu(CommandRegistrar t)
    {
        t.Add(Cmd.MENU, "MENU", Gate.InGame, static (s, r) =>
        {
            int npc = r.readSByte(), entry = r.readSByte();
            r.readSByte();
            s.OnPlayer("MENU", (z, p) => MenuChoice(s._server, z, p, npc, entry));
        });
    }

    private static bool HasTree(Zone z) => z.Map.Npcs.Any(n => n.TemplateId == Sen.Content.Npcs.MagicTree);

    private static void TreeMenu(Zone z, Player p)
    {
        if (!HasTree(z))
        {
            z.Refused(p, "MAGIC_TREE 1", "no tree in map " + z.Map.Id);
            return;
        }
        int max = MagicTree.MaxBeans(TreeLevel(p));
        var w = new myWriter(32);
        w.writeByte(1);
        w.writeUTF(HarvestCaption(MagicTree.Beans(p.TreeAt, WallNow, max)));
        p.Client.Send(Cmd.MAGIC_TREE, w.getData());
    }

    private static void MenuChoice(GameServer server, Zone z, Player p, int npc, int entry)
    {
        if (npc != Sen.Content.Npcs.MagicTree || entry != TreeHarvest)
        {
            z.Refused(p, "MENU", "entry " + entry + " of NPC " + npc);
            return;
        }
        if (!HasTree(z))
        {
            z.Refused(p, "MENU", "no tree in map " + z.Map.Id);
            return;
        }
        HarvestTree(server, p);
    }
}
