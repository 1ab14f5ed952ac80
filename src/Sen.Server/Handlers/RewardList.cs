using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The reward list (a shop of kind 4) at the elder of each home: the gifts the character has earned
/// (<see cref="Rewards"/>) and not taken yet, each with its reason. A row is collected (ITEM_BUY 0 with the row),
/// thrown away (1) or all of them collected (2); each gift goes into the bag whole and is marked taken in the same
/// snapshot, so a crash keeps both or neither. The list is sent again after every choice.
/// </summary>
public sealed partial class ClientSession
{
    // ITEM_BUY kinds at the reward list.
    private const int RewardTake = 0, RewardDrop = 1, RewardTakeAll = 2;

    private static void OpenRewards(Zone z, Player p, ServerNpc npc)
    {
        var st = ServiceOf(p);
        st.ShopNpc = npc;
        st.Goods = [];
        st.Kinded = null;
        st.SaleAsked = null;
        SendRewards(p, st);
    }

    private static void SendRewards(Player p, NpcServiceState st)
    {
        var rows = Rewards.Waiting(p.Stats.Level, p.RewardsTaken).Where(i => Items.Get(Rewards.Milestones[i].TemplateId) != null).Take(255).ToList();
        st.RewardRows = rows;
        p.Client.Send(Cmd.SHOP, RewardListMessage(rows));
    }

    /// <summary>SHOP of kind 4: one tab; per gift its template, its reason (with the quantity), the template's options, marked new.</summary>
    internal static sbyte[] RewardListMessage(IReadOnlyList<int> rows)
    {
        var w = new myWriter(128);
        w.writeByte(4);
        w.writeByte(1);
        w.writeUTF(Rewards.Tab);
        w.writeByte(rows.Count);
        foreach (var i in rows)
        {
            var r = Rewards.Milestones[i];
            var d = Items.Get(r.TemplateId)!;
            w.writeShort((short)r.TemplateId);
            w.writeUTF(r.Reason + ": " + r.Quantity + " " + d.Name);
            int n = Math.Min(d.Options.Count, 255);
            w.writeByte(n);
            for (int k = 0; k < n; k++)
            {
                w.writeByte(d.Options[k].Id);
                w.writeShort((short)d.Options[k].Param);
            }
            w.writeByte(1);
            w.writeByte(0);
        }
        return w.getData()!;
    }

    private static void RewardChoice(Zone z, Player p, NpcServiceState st, IReadOnlyList<int> rows, int kind, int row)
    {
        if (kind == RewardTakeAll)
        {
            // In order, up to the first that does not fit (the player is told why).
            foreach (var i in rows)
                if (!TakeReward(z, p, i)) break;
            SendRewards(p, st);
            return;
        }
        if (kind is not (RewardTake or RewardDrop) || row < 0 || row >= rows.Count)
        {
            z.Refused(p, "ITEM_BUY", "reward list kind " + kind + " row " + row);
            return;
        }
        int gift = rows[row];
        if (kind == RewardDrop)
        {
            p.RewardsTaken |= 1L << gift;
            Saved(z.Server, p);
            Log.Info("[server] character " + p.CharId + " threw away reward " + gift);
        }
        else TakeReward(z, p, gift);
        SendRewards(p, st);
    }

    /// <summary>One gift into the bag and marked taken, or nothing when it does not fit or was taken already.</summary>
    private static bool TakeReward(Zone z, Player p, int gift)
    {
        var r = Rewards.Milestones[gift];
        if ((p.RewardsTaken & (1L << gift)) != 0 || r.Level > p.Stats.Level) return false;
        var o = p.Inventory.Add(r.TemplateId, r.Quantity);
        if (!o.Ok)
        {
            Refused(z, p, "ITEM_BUY", o.Refusal, Place.Bag);
            return false;
        }
        // The bit goes with the bag in the same snapshot.
        p.RewardsTaken |= 1L << gift;
        ApplyItems(z.Server, p, o);
        Log.Info("[server] character " + p.CharId + " took reward " + gift + " (" + r.Quantity + " x " + r.TemplateId + ")");
        return true;
    }
}
