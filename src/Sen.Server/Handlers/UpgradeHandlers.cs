using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// Crystal upgrade at the upgrader of Đảo Hải Âu (COMBINNE with the upgrade panel open). The chosen bag piece, its
/// stars, the price and the chance are the server's; each star is confirmed in the upgrader's menu (its text says
/// "tối đa" for a piece that has all its stars), and the gold and the piece change together. Gold bars are sold by
/// using them.
/// </summary>
public sealed partial class ClientSession
{
    private static readonly ConditionalWeakTable<Player, StrongBox<ServerNpc?>> Upgraders = new();

    /// <summary>The dice of the crystal upgrade (tests replace it to choose the outcome).</summary>
    internal static Func<int, bool> UpgradeRoll = chance => Random.Shared.Next(100) < chance;

    internal static ServerNpc? UpgraderOf(Player p) => Upgraders.TryGetValue(p, out var box) ? box.Value : null;

    /// <summary>The upgrader's menu entry: the upgrade panel opens (and the smith's crafting panel, if open, closes).</summary>
    internal static void OpenUpgrade(Zone z, Player p, ServerNpc npc)
    {
        if (Smiths.TryGetValue(p, out var smith)) smith.Value = null;
        Upgraders.GetValue(p, static _ => new StrongBox<ServerNpc?>()).Value = npc;
        var w = new myWriter(256);
        w.writeByte(CombineOpen);
        w.writeUTF(Crystals.Info);
        w.writeUTF(Crystals.Title);
        p.Client.Send(Cmd.COMBINNE, w.getData());
    }

    private static bool NearUpgrader(Zone z, Player p, out ServerNpc npc)
    {
        npc = UpgraderOf(p)!;
        return npc != null && z.Map.Npcs.Contains(npc) && Math.Abs(npc.X - p.X) <= Zone.NpcReach;
    }

    /// <summary>COMBINNE at the upgrader: the chosen piece is checked and its next star offered at its price.</summary>
    private static void Upgrade(Zone z, Player p, int action, List<int> slots)
    {
        if (!NearUpgrader(z, p, out var npc))
        {
            MarketRefused(z, p, "COMBINNE upgrade", "no upgrader within reach", "Hãy đến gần " + Npcs.All[AutomationIds.UpgradeNpc].Name + ".");
            return;
        }
        if (action != 1)
        {
            z.Refused(p, "COMBINNE upgrade", "action " + action);
            return;
        }
        var bag = p.Inventory.Bag;
        if (slots.Count != 1 || slots[0] < 0 || slots[0] >= bag.Count || bag[slots[0]] is not { } it)
        {
            MarketRefused(z, p, "COMBINNE upgrade", "slots " + string.Join(",", slots), "Hãy chọn đúng một trang bị trong hành trang để pha lê hóa.");
            return;
        }
        int slot = slots[0];
        var def = Items.Get(it.TemplateId);
        if (!Crystals.Takes(def))
        {
            MarketRefused(z, p, "COMBINNE upgrade", "template " + it.TemplateId + " takes no crystals", "Vật phẩm này không thể pha lê hóa.");
            return;
        }
        int stars = Crystals.StarsOf(it.Options.Select(o => ((int)o.Id, (int)o.Param)));
        if (stars >= Crystals.MaxStars)
        {
            z.OfferMenu(p, npc, def!.Name + " đã đạt tối đa " + Crystals.MaxStars + " sao pha lê.",
                [new ServerMenuEntry("Đóng") { Run = static (_, _, _) => { } }]);
            return;
        }
        long cost = Crystals.GoldCost(stars);
        var menu = new ServerMenuEntry[2];
        menu[AutomationIds.UpgradeConfirm] = new ServerMenuEntry("Nâng cấp\n" + cost + " vàng") { Run = (zz, pp, _) => UpgradeStar(zz, pp, slot, it.Uid, stars) };
        menu[1 - AutomationIds.UpgradeConfirm] = new ServerMenuEntry("Từ chối") { Run = static (_, _, _) => { } };
        z.OfferMenu(p, npc, "Pha lê hóa " + def!.Name + " lên " + (stars + 1) + " sao?\nTỉ lệ thành công: " + Crystals.Chance(stars)
            + "%\nGiá: " + cost + " vàng", menu);
    }

    /// <summary>The confirmed star: the very piece that was offered, still at the same stars, and the gold for it.</summary>
    private static void UpgradeStar(Zone z, Player p, int slot, long uid, int stars)
    {
        var inv = p.Inventory;
        if (!NearUpgrader(z, p, out var npc))
        {
            MarketRefused(z, p, "upgrade star", "no upgrader within reach", "Hãy đến gần " + Npcs.All[AutomationIds.UpgradeNpc].Name + ".");
            return;
        }
        if (slot >= inv.Bag.Count || inv.Bag[slot] is not { } it || it.Uid != uid
            || Crystals.StarsOf(it.Options.Select(o => ((int)o.Id, (int)o.Param))) != stars)
        {
            MarketRefused(z, p, "upgrade star", "item " + uid + " moved or changed", "Vật phẩm đã chọn không còn như trước. Hãy chọn lại.");
            return;
        }
        long cost = Crystals.GoldCost(stars);
        if (inv.Wallet.Gold < cost)
        {
            MarketRefused(z, p, "upgrade star", "gold " + inv.Wallet.Gold + " below " + cost, "Không đủ vàng: cần " + cost + " vàng để pha lê hóa.");
            return;
        }
        bool ok = UpgradeRoll(Crystals.Chance(stars));
        var changed = inv.AddMoney(Money.Gold, -cost).Changed;
        if (ok)
        {
            var options = it.Options.Where(o => o.Id != Crystals.StarOption).Append(((byte)Crystals.StarOption, (ushort)(stars + 1))).ToList();
            changed |= inv.Reforge(slot, options).Changed;
        }
        var name = Items.Get(it.TemplateId)?.Name ?? "vật phẩm";
        Log.Info("[server] character " + p.CharId + " crystal upgrade of item " + uid + " to " + (stars + 1) + " stars " + (ok ? "succeeded" : "failed") + " for " + cost + " gold");
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, changed));
        var w = new myWriter(16);
        w.writeByte(ok ? CombineUpgraded : CombineFailed);
        if (ok) w.writeShort((short)(Items.Get(it.TemplateId)?.IconId ?? -1));
        w.writeShort((short)npc.TemplateId);
        w.writeShort(npc.X);
        w.writeShort(npc.Y);
        p.Client.Send(Cmd.COMBINNE, w.getData());
        var still = new myWriter(4);
        still.writeByte(CombineChosen);
        still.writeByte(1);
        still.writeByte(slot);
        p.Client.Send(Cmd.COMBINNE, still.getData());
        Notice(p, ok ? "Pha lê hóa thành công: " + name + " " + (stars + 1) + " sao" : "Pha lê hóa thất bại, " + name + " vẫn " + stars + " sao");
    }

    /// <summary>Items whose use the bag's rules do not cover: a gold bar is sold for gold; the earrings wait for a fusion.</summary>
    private static bool UseOwnItem(Zone z, Player p, int slot, short template)
    {
        var bag = p.Inventory.Bag;
        if (slot == -1)
        {
            slot = -1;
            for (int i = 0; i < bag.Count; i++)
                if (bag[i]?.TemplateId == template) { slot = i; break; }
            if (slot < 0) return false;
        }
        if (slot < 0 || slot >= bag.Count || bag[slot] is not { } it) return false;
        if (AutomationIds.Earrings.Contains(it.TemplateId))
        {
            Notice(p, p.Pet == null ? "Cần có đệ tử để hợp thể." : "Khuyên tai đã sẵn sàng: ra lệnh hợp thể cho đệ tử.");
            return true;
        }
        if (it.TemplateId != AutomationIds.GoldBar) return false;
        var inv = p.Inventory;
        if (inv.Wallet.Gold > Wallet.Limit - AutomationIds.GoldBarValue)
        {
            PetRefused(z, p, "USE_ITEM gold bar", "gold would overflow", "Không thể giữ thêm vàng.");
            return true;
        }
        var taken = inv.Remove(Place.Bag, slot, 1);
        if (!taken.Ok)
        {
            Refused(z, p, "USE_ITEM gold bar", taken.Refusal, Place.Bag);
            return true;
        }
        var paid = inv.AddMoney(Money.Gold, AutomationIds.GoldBarValue);
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, taken.Changed | paid.Changed));
        Notice(p, "Bán thỏi vàng: +" + AutomationIds.GoldBarValue + " vàng");
        return true;
    }
}
