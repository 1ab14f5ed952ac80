using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The shops and the chest keeper. A shop is opened by its NPC's menu; what it sells and at what price come from
/// the content, never from the client. A purchase or a sale is checked against the server's own state (the shop
/// still open and its NPC within reach, the template on sale, the gold, the room in the bag, the item still in its
/// slot) and then carried out whole: money and items change together or not at all.
/// </summary>
public sealed partial class ClientSession
{
    /// <summary>What a character has open at an NPC: the shop and its goods, the sale it was asked to confirm.</summary>
    internal sealed class NpcServiceState
    {
        public ServerNpc? ShopNpc;
        /// <summary>The chest keeper whose chest is open (moves in and out of the box need it near).</summary>
        public ServerNpc? ChestNpc;
        public IReadOnlyList<int> Goods = [];
        /// <summary>The open shop when it is one of the other kinds (learning, special currency, packs).</summary>
        public Sen.Content.ShopDef? Kinded;
        /// <summary>The open reward list: the gift behind each row as it was shown.</summary>
        public IReadOnlyList<int>? RewardRows;
        public (Place Place, int Slot, long Uid)? SaleAsked;
    }

    private static readonly ConditionalWeakTable<Player, NpcServiceState> Services = new();

    internal static NpcServiceState ServiceOf(Player p) => Services.GetValue(p, static _ => new NpcServiceState());

    // ITEM_BUY kinds: with gold, with gems.
    private const int BuyWithGold = 0, BuyWithGems = 1;
    // ITEM_SALE actions: ask the price, confirmed.
    private const int SaleAsk = 0, SaleConfirmed = 1;

    internal static void RegisterShops(CommandRegistrar t)
    {
        t.Add(Cmd.ITEM_BUY, "ITEM_BUY", Gate.InGame, static (s, r) =>
        {
            int kind = r.readSByte();
            short template = r.readShort();
            int quantity = r.available() >= 2 ? r.readShort() : 1;
            s.OnPlayer("ITEM_BUY", (z, p) => Buy(z, p, kind, template, quantity));
        });
        t.Add(Cmd.ITEM_SALE, "ITEM_SALE", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte(), place = r.readSByte();
            short slot = r.readShort();
            s.OnPlayer("ITEM_SALE", (z, p) => Sale(z, p, action, place, slot));
        });
    }

    /// <summary>An NPC menu entry that opens a service: the shop of that NPC, or the chest.</summary>
    internal static void OpenNpcService(Zone z, Player p, ServerNpc npc, NpcService service)
    {
        if (service == NpcService.Wheel)
        {
            OpenWheel(z, p, npc);
            return;
        }
        if (service is NpcService.Upgrade or NpcService.Pet)
        {
            if (service == NpcService.Upgrade) OpenUpgrade(z, p, npc);
            else GivePet(z, p, npc);
            return;
        }
        var st = ServiceOf(p);
        if (service is NpcService.Cards or NpcService.CrackBall)
        {
            OpenCardService(z, p, service);
            return;
        }
        if (service == NpcService.Chest)
        {
            st.ChestNpc = npc;
            p.Client.Send(Cmd.BOX, ItemMessages.List(Place.Box, p.Inventory, p.View.Head));
            var w = new myWriter(2);
            w.writeByte(1);
            w.writeByte(0);
            p.Client.Send(Cmd.BOX, w.getData());
            return;
        }
        if (service == NpcService.Market)
        {
            OpenMarket(z, p, npc);
            return;
        }
        if (service == NpcService.Craft)
        {
            OpenCraft(z, p, npc);
            return;
        }
        if (service == NpcService.Rewards)
        {
            OpenRewards(z, p, npc);
            return;
        }
        if (service is NpcService.SkillBooks or NpcService.Boutique or NpcService.Packs)
        {
            OpenKindedShop(z, p, npc, service);
            return;
        }
        var goods = Loot.ShopOf(npc.TemplateId, p.Race);
        if (goods.Count == 0)
        {
            z.Refused(p, "SHOP of NPC " + npc.TemplateId, "no goods");
            return;
        }
        st.ShopNpc = npc;
        st.Goods = goods;
        st.Kinded = null;
        st.RewardRows = null;
        st.SaleAsked = null;
        p.Client.Send(Cmd.SHOP, ShopMessage(goods));
    }

    /// <summary>An ordinary shop: gear on one tab, the rest on another, each entry priced in gold from the content.</summary>
    internal static sbyte[] ShopMessage(IReadOnlyList<int> goods)
    {
        var gear = goods.Where(g => Items.Get(g) is { Type: >= Items.Ao and <= Items.Rada }).ToList();
        var other = goods.Where(g => !gear.Contains(g)).ToList();
        var tabs = new List<(string, List<int>)>();
        if (gear.Count > 0) tabs.Add(("Trang\nbị", gear));
        if (other.Count > 0) tabs.Add(("Vật\nphẩm", other));
        var w = new myWriter(256);
        w.writeByte(0);
        w.writeByte(tabs.Count);
        foreach (var (title, ids) in tabs)
        {
            w.writeUTF(title);
            w.writeByte(Math.Min(ids.Count, 255));
            foreach (var id in ids.Take(255))
            {
                var d = Items.Get(id)!;
                w.writeShort((short)id);
                w.writeInt(PriceOf(d));
                w.writeInt(Shops.GemPriceOf(id));
                int n = Math.Min(d.Options.Count, 255);
                w.writeByte(n);
                for (int i = 0; i < n; i++)
                {
                    w.writeByte(d.Options[i].Id);
                    w.writeShort((short)d.Options[i].Param);
                }
                w.writeByte(0);
                w.writeByte(0);
            }
        }
        return w.getData()!;
    }

    /// <summary>The gold price of one item in a shop (never free).</summary>
    internal static int PriceOf(Sen.Content.ItemDef d) => Math.Max(1, d.PriceGold);

    /// <summary>What a shop pays for one item: half its price, at least 1.</summary>
    internal static long SalePriceOf(Sen.Content.ItemDef d) => Math.Max(1, PriceOf(d) / 2);

    /// <summary>The open shop, while its NPC is on this map and within reach of the server's position of the player.</summary>
    private static NpcServiceState? OpenShop(Zone z, Player p, string command)
    {
        var st = ServiceOf(p);
        var npc = st.ShopNpc;
        if (npc == null || !z.Map.Npcs.Contains(npc) || Math.Abs(npc.X - p.X) > Zone.NpcReach)
        {
            z.Refused(p, command, "no shop open within reach");
            return null;
        }
        return st;
    }

    /// <summary>True while the chest is open and its keeper on this map within reach of the server's position of the player.</summary>
    internal static bool ChestInReach(Zone z, Player p)
    {
        var npc = ServiceOf(p).ChestNpc;
        return npc != null && z.Map.Npcs.Contains(npc) && Math.Abs(npc.X - p.X) <= Zone.NpcReach;
    }

    private static void Buy(Zone z, Player p, int kind, short template, int quantity)
    {
        var st = OpenShop(z, p, "ITEM_BUY");
        if (st == null) return;
        if (st.RewardRows is { } rows)
        {
            RewardChoice(z, p, st, rows, kind, template);
            return;
        }
        if (st.Kinded is { } kinded)
        {
            BuyKinded(z, p, kinded, kind, template);
            return;
        }
        if (!st.Goods.Contains(template) || Items.Get(template) is not { } d)
        {
            z.Refused(p, "ITEM_BUY", "template " + template + " is not sold here");
            return;
        }
        int gems = Shops.GemPriceOf(template);
        if (kind != BuyWithGold && (kind != BuyWithGems || gems <= 0))
        {
            z.Refused(p, "ITEM_BUY", "kind " + kind + " (not sold for that currency here)");
            return;
        }
        if (quantity is < 1 or > 99)
        {
            z.Refused(p, "ITEM_BUY", "quantity " + quantity);
            return;
        }
        var money = kind == BuyWithGold ? Money.Gold : Money.Gems;
        Pay(z, p, d, template, quantity, money, (long)(kind == BuyWithGold ? PriceOf(d) : gems) * quantity);
    }

    /// <summary>Takes the price in one currency and gives the goods, or neither; tells the player the new money.</summary>
    private static void Pay(Zone z, Player p, Sen.Content.ItemDef d, short template, int quantity, Money money, long price)
    {
        var inv = p.Inventory;
        long have = money == Money.Gold ? inv.Wallet.Gold : inv.Wallet.Gems;
        if (have < price)
        {
            Refused(z, p, "ITEM_BUY", ItemRefusal.NotEnough, Place.Bag);
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Bạn không đủ " + (money == Money.Gold ? "vàng" : "ngọc") + " để mua " + d.Name + "."));
            return;
        }
        var room = inv.CanAdd(template, quantity);
        if (room != ItemRefusal.None)
        {
            Refused(z, p, "ITEM_BUY", room, Place.Bag);
            return;
        }
        // Both checked on this loop, so both succeed: the money and the item change together.
        var paid = inv.AddMoney(money, -price);
        var got = inv.Add(template, quantity);
        if (!paid.Ok || !got.Ok)
        {
            Log.Error("[server] character " + p.CharId + ": purchase of " + template + " half done (" + paid.Refusal + ", " + got.Refusal + ")");
            if (paid.Ok && !got.Ok) inv.AddMoney(money, price);
            return;
        }
        Log.Info("[server] character " + p.CharId + " bought " + quantity + " x " + template + " for " + price + " " + money);
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, paid.Changed | got.Changed, got.Item));
        SendMoney(p);
    }

    /// <summary>
    /// ITEM_BUY: the money after a purchase (which also closes the client's wait dialog). The gold is a plain 64-bit
    /// number, the two gem counts are stats (read as 32 bits, exact through the trailer).
    /// </summary>
    internal static sbyte[] MoneyMessage(Wallet wallet)
    {
        var p = new Packet(32);
        p.w.writeLong(wallet.Gold);
        p.Stat(wallet.Gems);
        p.Stat(wallet.LockedGems);
        return p.ToArray();
    }

    private static void SendMoney(Player p) => p.Client.Send(Cmd.ITEM_BUY, MoneyMessage(p.Inventory.Wallet));

    private static void Sale(Zone z, Player p, int action, int where, int slot)
    {
        var st = OpenShop(z, p, "ITEM_SALE");
        if (st == null) return;
        if (where is not (0 or 1))
        {
            z.Refused(p, "ITEM_SALE", "place " + where);
            return;
        }
        var place = (Place)where;
        var items = p.Inventory.Of(place);
        if (slot < 0 || slot >= items.Count || items[slot] is not { } it || Items.Get(it.TemplateId) is not { } d)
        {
            st.SaleAsked = null;
            z.Refused(p, "ITEM_SALE", "nothing to sell at " + place + " " + slot);
            return;
        }
        long price;
        try
        {
            price = checked(SalePriceOf(d) * it.Quantity);
        }
        catch (OverflowException)
        {
            z.Refused(p, "ITEM_SALE", "price overflow");
            return;
        }
        if (action == SaleAsk)
        {
            st.SaleAsked = (place, slot, it.Uid);
            var w = new myWriter(64);
            w.writeByte(where);
            w.writeShort((short)slot);
            w.writeUTF("Bán " + (it.Quantity > 1 ? it.Quantity + " " : "") + d.Name + " với giá " + price + " vàng?");
            p.Client.Send(Cmd.ITEM_SALE, w.getData());
            return;
        }
        if (action != SaleConfirmed)
        {
            z.Refused(p, "ITEM_SALE", "action " + action);
            return;
        }
        // Only what the question was about: the slot may hold something else by the time "yes" arrives.
        var asked = st.SaleAsked;
        st.SaleAsked = null;
        if (asked is not { } a || a.Place != place || a.Slot != slot || a.Uid != it.Uid)
        {
            z.Refused(p, "ITEM_SALE", "sale not asked for " + place + " " + slot);
            return;
        }
        var inv = p.Inventory;
        if (inv.Wallet.Gold > Wallet.Limit - price)
        {
            Refused(z, p, "ITEM_SALE", ItemRefusal.Overflow, place);
            return;
        }
        // Both checked on this loop, so both succeed.
        var removed = inv.Remove(place, slot, it.Quantity);
        var paid = removed.Ok ? inv.AddMoney(Money.Gold, price) : default;
        if (!removed.Ok || !paid.Ok)
        {
            Refused(z, p, "ITEM_SALE", removed.Ok ? paid.Refusal : removed.Refusal, place);
            return;
        }
        Log.Info("[server] character " + p.CharId + " sold item " + it.Uid + " (template " + it.TemplateId + " x" + it.Quantity + ") for " + price);
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, removed.Changed | paid.Changed, it));
    }
}
