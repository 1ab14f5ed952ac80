using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The shops of the other kinds: the coach's skill books (learnt for potential), the outfitter's rare looks (paid
/// with blue wish gems from the bag) and the bean seller's bags (several for one price, in gold or gems). What is
/// sold and its price come from the content; the client names only the good and the currency, and the server
/// checks the rest (the price as listed, the money or potential, the room in the bag).
/// </summary>
public sealed partial class ClientSession
{
    // ITEM_BUY kind of a learning purchase and of one paid with the special currency.
    private const int BuyWithSpecial = 3;

    private static void OpenKindedShop(Zone z, Player p, ServerNpc npc, NpcService service)
    {
        var def = service switch
        {
            NpcService.SkillBooks => Shops.BooksOf(p.Race),
            NpcService.Boutique => Shops.BoutiqueOf(p.Race),
            _ => Shops.PacksOf(),
        };
        var st = ServiceOf(p);
        st.ShopNpc = npc;
        st.Goods = [];
        st.Kinded = def;
        st.RewardRows = null;
        st.SaleAsked = null;
        p.Client.Send(Cmd.SHOP, KindedShopMessage(def));
    }

    /// <summary>SHOP for a learning (1), special-currency (3) or pack (8) shop: each good with its kind's price fields.</summary>
    internal static sbyte[] KindedShopMessage(ShopDef def)
    {
        var w = new myWriter(256);
        w.writeByte(def.Kind);
        w.writeByte(def.Shelves.Count);
        foreach (var shelf in def.Shelves)
        {
            w.writeUTF(shelf.Title);
            var goods = shelf.Goods.Where(g => Items.Get(g.TemplateId) != null).Take(255).ToList();
            w.writeByte(goods.Count);
            foreach (var g in goods)
            {
                var d = Items.Get(g.TemplateId)!;
                w.writeShort((short)g.TemplateId);
                switch (def.Kind)
                {
                    case Shops.Learning:
                        w.writeLong(g.Potential);
                        break;
                    case Shops.SpecialCurrency:
                        w.writeShort(Items.Get(g.Currency)?.IconId ?? -1);
                        w.writeInt(g.CurrencyPrice);
                        break;
                    case Shops.Packs:
                        w.writeInt(g.Gold);
                        w.writeInt(g.Gems);
                        w.writeInt(g.Quantity);
                        break;
                }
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

    /// <summary>
    /// A purchase at a kinded shop. Learning and the special currency name the good by template (kind 3); a pack
    /// shop names it by its row and the currency by the kind (0 gold, 1 gems), as the client's menu sends them.
    /// </summary>
    private static void BuyKinded(Zone z, Player p, ShopDef def, int kind, short id)
    {
        var goods = def.Shelves.SelectMany(s => s.Goods).ToList();
        ShopGood? good = def.Kind == Shops.Packs
            ? id >= 0 && id < goods.Count ? goods[id] : null
            : goods.Find(g => g.TemplateId == id);
        if (good == null || Items.Get(good.TemplateId) is not { } d)
        {
            z.Refused(p, "ITEM_BUY", (def.Kind == Shops.Packs ? "row " : "template ") + id + " is not sold here");
            return;
        }
        switch (def.Kind)
        {
            case Shops.Learning when kind == BuyWithSpecial:
                Learn(z, p, good);
                return;
            case Shops.SpecialCurrency when kind == BuyWithSpecial:
                PayWithItem(z, p, d, good);
                return;
            case Shops.Packs when kind == BuyWithGold && good.Gold > 0:
                Pay(z, p, d, (short)good.TemplateId, good.Quantity, Money.Gold, good.Gold);
                return;
            case Shops.Packs when kind == BuyWithGems && good.Gems > 0:
                Pay(z, p, d, (short)good.TemplateId, good.Quantity, Money.Gems, good.Gems);
                return;
            default:
                z.Refused(p, "ITEM_BUY", "kind " + kind + " at a shop of kind " + def.Kind);
                return;
        }
    }

    private static void Tell(Player p, string text) => p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));

    /// <summary>The book's skill, at its first level, for the listed potential, once the character's power reaches that level.</summary>
    private static void Learn(Zone z, Player p, ShopGood good)
    {
        var row = z.Server.World.SkillLadderOf(p.Race).FirstOrDefault(r => r.Count > 0 && r[0].TemplateId == good.TeachesSkill);
        if (row == null)
        {
            z.Refused(p, "ITEM_BUY", "skill " + good.TeachesSkill + " is not of the race");
            return;
        }
        if (row.Any(l => p.Skills.Contains(l.SkillId)))
        {
            z.Refused(p, "ITEM_BUY", "skill " + good.TeachesSkill + " already known");
            Tell(p, "Bạn đã biết chiêu " + row[0].Name + ".");
            return;
        }
        if (p.Stats.Power < row[0].PowRequire)
        {
            z.Refused(p, "ITEM_BUY", "power " + p.Stats.Power + " below " + row[0].PowRequire);
            Tell(p, row[0].Name + " cần " + row[0].PowRequire + " sức mạnh.");
            return;
        }
        if (p.Stats.Potential < good.Potential)
        {
            z.Refused(p, "ITEM_BUY", "potential " + p.Stats.Potential + " below " + good.Potential);
            Tell(p, "Bạn chỉ có " + p.Stats.Potential + " điểm tiềm năng, cần " + good.Potential + ".");
            return;
        }
        p.Stats.Potential -= good.Potential;
        p.Skills = [.. p.Skills, row[0].SkillId];
        p.Client.Send(Cmd.SUB_COMMAND, Zone.SkillList(p.Skills));
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        Saved(z.Server, p);
        Log.Info("[server] character " + p.CharId + " learnt skill " + row[0].SkillId + " for " + good.Potential + " potential");
        Tell(p, "Bạn đã học được chiêu " + row[0].Name + ".");
    }

    /// <summary>The good for the listed number of the currency item from the bag, or neither.</summary>
    private static void PayWithItem(Zone z, Player p, Sen.Content.ItemDef d, ShopGood good)
    {
        var inv = p.Inventory;
        var have = new List<(int Slot, int Quantity)>();
        for (int i = 0; i < inv.Bag.Count; i++)
            if (inv.Bag[i] is { } it && it.TemplateId == good.Currency) have.Add((i, it.Quantity));
        string currency = Items.Get(good.Currency)?.Name ?? "?";
        if (have.Sum(h => h.Quantity) < good.CurrencyPrice)
        {
            Refused(z, p, "ITEM_BUY", ItemRefusal.NotEnough, Place.Bag);
            Tell(p, "Bạn cần " + good.CurrencyPrice + " " + currency + " để mua " + d.Name + ".");
            return;
        }
        var room = inv.CanAdd(good.TemplateId, good.Quantity);
        if (room != ItemRefusal.None)
        {
            Refused(z, p, "ITEM_BUY", room, Place.Bag);
            return;
        }
        // Counted and checked on this loop, so the currency leaves whole and the good then fits.
        var changed = Changed.None;
        int left = good.CurrencyPrice;
        foreach (var (slot, q) in have)
        {
            if (left == 0) break;
            int take = Math.Min(q, left);
            var o = inv.Remove(Place.Bag, slot, take);
            if (!o.Ok)
            {
                Log.Error("[server] character " + p.CharId + ": paying " + good.Currency + " from slot " + slot + " failed (" + o.Refusal + ")");
                break;
            }
            changed |= o.Changed;
            left -= take;
        }
        var got = left == 0 ? inv.Add(good.TemplateId, good.Quantity) : new ItemOutcome(ItemRefusal.NotEnough);
        if (!got.Ok)
        {
            // What was taken goes back: nothing is paid for a good not given.
            var back = inv.Add(good.Currency, good.CurrencyPrice - left);
            changed |= back.Changed;
            Log.Error("[server] character " + p.CharId + ": purchase of " + good.TemplateId + " with " + good.Currency + " half done (" + left + " unpaid, " + got.Refusal + ")");
            ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, changed | got.Changed));
            return;
        }
        Log.Info("[server] character " + p.CharId + " bought " + good.Quantity + " x " + good.TemplateId + " for " + good.CurrencyPrice + " x " + good.Currency);
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, changed | got.Changed, got.Item));
        SendMoney(p);
    }
}
