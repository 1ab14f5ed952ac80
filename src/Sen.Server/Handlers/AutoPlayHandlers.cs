using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// A character's magic tree: beans ripen one at a time up to the tree's capacity and wait there until they are
/// harvested. The tree grows with its owner (one level for every 13 levels of the character, as the beans of
/// the monsters' drops do), so a stronger character harvests stronger beans (templates 91..97) and more of them.
/// Only one moment is stored: from when beans are counted, so the tree keeps growing while nobody plays.
/// </summary>
public static class MagicTree
{
    /// <summary>Wall-clock milliseconds a bean takes to ripen.</summary>
    public const long GrowMs = 60_000;

    /// <summary>The stored moment of a tree never harvested: it is full.</summary>
    public const long Unharvested = -1;

    public const string Name = "Cây Quả Lành";

    public static int LevelOf(int characterLevel) => 1 + Math.Clamp(characterLevel / 13, 0, 6);

    public static int MaxBeans(int treeLevel) => 4 + 2 * treeLevel;

    public static short BeanTemplate(int treeLevel) => (short)(Sen.Content.Loot.FirstBean + Math.Clamp(treeLevel, 1, 7) - 1);

    /// <summary>From when the tree's present beans are counted (a tree full for long is simply full).</summary>
    private static long Origin(long countedFrom, long now, int max) => countedFrom == Unharvested ? now - max * GrowMs : Math.Max(countedFrom, now - max * GrowMs);

    /// <summary>The beans ripe on the tree now.</summary>
    public static int Beans(long countedFrom, long now, int max)
    {
        long o = Origin(countedFrom, now, max);
        return (int)Math.Clamp((now - o) / GrowMs, 0, max);
    }

    /// <summary>Seconds until the next bean ripens, 0 for a full tree.</summary>
    public static int SecondsToNext(long countedFrom, long now, int max)
    {
        if (Beans(countedFrom, now, max) >= max) return 0;
        long o = Origin(countedFrom, now, max);
        return (int)((GrowMs - (now - o) % GrowMs + 999) / 1000);
    }

    /// <summary>The moment to store after <paramref name="taken"/> beans were picked: the rest keep ripening.</summary>
    public static long AfterHarvest(long countedFrom, long now, int max, int taken) => Origin(countedFrom, now, max) + taken * GrowMs;
}

/// <summary>
/// Automatic play's side of the server: whether it is allowed (a setting of the server, told to the client when
/// its character enters), the beans it asks the character's magic tree for, and the tree's state for the client.
/// </summary>
public sealed partial class ClientSession
{
    public const string NoBeansYet = "Cây đậu chưa có hạt nào chín, hãy quay lại sau.";
    public const string AutoPlayNotAllowed = "Máy chủ không cho phép tự động đánh.";

    internal static void RegisterAutoPlay(CommandRegistrar t)
    {
        t.Add(Cmd.REQUEST_PEAN, "REQUEST_PEAN", Gate.InGame, static (s, r) =>
        {
            bool allowed = s._server.AutoPlay;
            s.OnPlayer("REQUEST_PEAN", (z, p) => RequestBeans(s._server, p, allowed));
        });
        t.Add(Cmd.MAGIC_TREE, "MAGIC_TREE", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            s.OnPlayer("MAGIC_TREE", (z, p) => TreeRequest(s._server, z, p, action));
        });
        RegisterTreeMenu(t);
    }

    /// <summary>Tells the client whether its automatic play may run.</summary>
    private void SendAutoPlay() => Send(Cmd.AUTOPLAY, [(sbyte)(_server.AutoPlay ? 1 : 0)]);

    private static long WallNow => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static int TreeLevel(Player p) => MagicTree.LevelOf(p.Stats.Level);

    /// <summary>Every ripe bean goes into the bag; the tree keeps the time its next bean has grown so far.</summary>
    internal static void RequestBeans(GameServer server, Player p, bool allowed)
    {
        if (!allowed)
        {
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(AutoPlayNotAllowed));
            return;
        }
        HarvestTree(server, p);
    }

    /// <summary>Every ripe bean of the character's tree goes into the bag, or none (a full bag, an empty tree).</summary>
    internal static void HarvestTree(GameServer server, Player p)
    {
        long now = WallNow;
        int level = TreeLevel(p), max = MagicTree.MaxBeans(level);
        int beans = MagicTree.Beans(p.TreeAt, now, max);
        if (beans <= 0)
        {
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(NoBeansYet));
            return;
        }
        short template = MagicTree.BeanTemplate(level);
        var o = p.Inventory.Add(template, beans);
        if (!o.Ok)
        {
            Log.Info("[server] character " + p.CharId + ": REQUEST_PEAN refused (" + o.Refusal + ")");
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(ItemTexts.For(o.Refusal, Place.Bag) ?? ItemTexts.BagFull));
            return;
        }
        // The bag and the tree change in one snapshot, so a crash keeps both or neither.
        p.TreeAt = MagicTree.AfterHarvest(p.TreeAt, now, max, beans);
        ApplyItems(server, p, o);
        string name = server.World.ItemRules.Get(template)?.Name ?? "đậu";
        p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf("Bạn vừa thu hoạch " + beans + " hạt " + name));
        p.Client.Send(Cmd.MAGIC_TREE, TreeUpdate(p, now));
    }

    /// <summary>Action 2 (a map with the tree was entered) and 0: the tree's state; 1: its menu; anything else is let go.</summary>
    private static void TreeRequest(GameServer server, Zone z, Player p, int action)
    {
        if (action == 1)
        {
            TreeMenu(z, p);
            return;
        }
        if (action is not (0 or 2)) return;
        long now = WallNow;
        int npcIndex = -1;
        var npcs = z.Map.Npcs;
        for (int i = 0; i < npcs.Count && i < 127; i++)
            if (npcs[i].TemplateId == Sen.Content.Npcs.MagicTree)
            {
                npcIndex = i;
                break;
            }
        if (npcIndex < 0)
        {
            // No tree here: the bean count and timer still keep the client's display true.
            p.Client.Send(Cmd.MAGIC_TREE, TreeUpdate(p, now));
            return;
        }
        p.Client.Send(Cmd.MAGIC_TREE, TreeState(p, npcs[npcIndex], npcIndex, now));
    }

    internal static sbyte[] TreeState(Player p, ServerNpc npc, int npcIndex, long now)
    {
        int level = TreeLevel(p), max = MagicTree.MaxBeans(level);
        int beans = MagicTree.Beans(p.TreeAt, now, max);
        var w = new myWriter(96);
        w.writeByte(0);
        w.writeShort(npcIndex);
        w.writeUTF(MagicTree.Name);
        w.writeShort(npc.X);
        w.writeShort(npc.Y);
        w.writeByte(level);
        w.writeShort(beans);
        w.writeShort(max);
        w.writeUTF("Cây cấp " + level + ": " + beans + "/" + max + " hạt");
        w.writeInt(MagicTree.SecondsToNext(p.TreeAt, now, max));
        // Where the ripe beans hang, relative to the tree's foot.
        int shown = Math.Min(beans, 18);
        w.writeByte(shown);
        for (int i = 0; i < shown; i++)
        {
            w.writeByte(-12 + i % 6 * 5);
            w.writeByte(-30 - i / 6 * 8);
        }
        w.writeBoolean(beans > 0);
        return w.getData()!;
    }

    internal static sbyte[] TreeUpdate(Player p, long now)
    {
        int max = MagicTree.MaxBeans(TreeLevel(p));
        var w = new myWriter(8);
        w.writeByte(2);
        w.writeShort(MagicTree.Beans(p.TreeAt, now, max));
        w.writeInt(MagicTree.SecondsToNext(p.TreeAt, now, max));
        return w.getData()!;
    }
}
