/*
 * Runs the smith's COMBINNE panel from opening to result. OpenCraft remembers the smith for the
 * player in Smiths and sends the panel; a later request is parsed in RegisterCraft and reaches
 * Craft through OnPlayer. Craft checks the smith, the slots, the recipe and the gold before it
 * changes anything, then rolls and applies the cost and the result in one pass. A player with no
 * remembered smith but with an upgrader goes to Upgrade instead. The answer is an outcome message,
 * followed by one that says which item stays chosen.
 */
using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// Crafting at a village smith (COMBINNE): the panel opens with the smith's recipes; the player's chosen bag items
/// are matched against <see cref="Recipes"/>, the gold is taken, the chance is rolled on the server, and the
/// materials, the gold and the result change together. A failure uses up the materials and the gold, never the
/// item being improved.
/// </summary>
public sealed partial class ClientSession
{
    // COMBINNE actions to the client.
    private const int CombineOpen = 0, CombineChosen = 1, CombineFailed = 3, CombineUpgraded = 4, CombineMade = 7, CombineTransformed = 6,
        CombineLost = 8;

    /// <summary>
    /// Keyed by the Player object itself and held weakly, so an entry doesn't keep a departed
    /// player in memory. The box lets the smith be replaced without removing the key.
    /// </summary>
    private static readonly ConditionalWeakTable<Player, StrongBox<ServerNpc?>> Smiths = new();

    /// <summary>The dice of crafting (tests replace it to choose the outcome).</summary>
    internal static Func<int, bool> CraftRoll = chance => Random.Shared.Next(100) < chance;

    internal static void RegisterCraft(CommandRegistrar t) =>
        t.Add(Cmd.COMBINNE, "COMBINNE", Gate.InGame, static (s, r) =>
        {
            // The message is read in full before OnPlayer is called, so the callback captures only
            // the action and the slot list.
            int action = r.readSByte();
            var slots = new List<int>();
            if (action == 1)
            {
                int n = r.readSByte();
                // The count is a signed byte: 200 arrives as -56 and is rejected. Zero passes and
                // gives an empty list.
                if (n is < 0 or > 12) throw new ReadException("COMBINNE with " + n + " items");
                for (int i = 0; i < n; i++) slots.Add(r.readSByte());
            }
            s.OnPlayer("COMBINNE", (z, p) => Craft(z, p, action, slots));
        });

    internal static void OpenCraft(Zone z, Player p, ServerNpc npc)
    {
        // GetValue creates the box on the first visit; later visits overwrite its value, so the
        // latest smith counts.
        Smiths.GetValue(p, static _ => new StrongBox<ServerNpc?>()).Value = npc;
        var w = new myWriter(256);
        w.writeByte(CombineOpen);
        w.writeUTF(Recipes.Info);
        w.writeUTF(Recipes.Title);
        p.Client.Send(Cmd.COMBINNE, w.getData());
    }

    private static void Craft(Zone z, Player p, int action, List<int> slots)
    {
        var npc = Smiths.TryGetValue(p, out var box) ? box.Value : null;
        // A remembered smith takes precedence; the upgrader is asked for only when there is none.
        if (npc == null && UpgraderOf(p) != null)
        {
            Upgrade(z, p, action, slots);
            return;
        }
        // Checked on each request, because the player may have walked off or changed maps since
        // the panel opened. Only the horizontal distance counts.
        if (npc == null || !z.Map.Npcs.Contains(npc) || Math.Abs(npc.X - p.X) > Zone.NpcReach)
        {
            MarketRefused(z, p, "COMBINNE", "no smith within reach", "Hãy đến gần thợ rèn.");
            return;
        }
        if (action != 1)
        {
            z.Refused(p, "COMBINNE", "action " + action);
            return;
        }
        var inv = p.Inventory;
        var bag = inv.Bag;
        // A repeated slot would let one item count as two materials: slots 3,3 have one distinct
        // value out of two and are refused. The null test here is what makes the bag[s]! below
        // valid.
        if (slots.Distinct().Count() != slots.Count || slots.Any(s => s < 0 || s >= bag.Count || bag[s] == null))
        {
            MarketRefused(z, p, "COMBINNE", "slots " + string.Join(",", slots), "Vật phẩm đã chọn không còn trong hành trang.");
            return;
        }
        // Keeps the order of slots, so an index in the plan points at the same item in both lists.
        var chosen = slots.Select(s => bag[s]!).ToList();
        var plan = Recipes.Plan(chosen.Select(i => new CraftInput(i.TemplateId, i.Quantity, i.Options.Select(o => new ItemOptionValue(o.Id, o.Param)).ToList())).ToList(), out var why);
        if (plan == null)
        {
            MarketRefused(z, p, "COMBINNE", "no recipe", why);
            return;
        }
        if (inv.Wallet.Gold < plan.GoldCost)
        {
            MarketRefused(z, p, "COMBINNE", "gold", "Cần " + plan.GoldCost + " vàng để " + plan.Recipe.ToLowerInvariant() + ".");
            return;
        }
        // A chance of 100 or more skips the dice. The default roll draws 0 to 99, so a chance of
        // 30 wins on 0 to 29.
        bool ok = plan.ChancePercent >= 100 || CraftRoll(plan.ChancePercent);
        // The materials always go; the first chosen item only when it becomes the result.
        var changed = inv.AddMoney(Money.Gold, -plan.GoldCost).Changed;
        foreach (var (index, qty) in plan.Consumed)
        {
            // Item 0 stays after a failure, and also when it is the piece being improved, since
            // Reforge then changes it in its slot. It is removed only when a success turns it into
            // something else.
            if (index == 0 && (!ok || plan.UpgradeIndex == 0)) continue;
            var o = inv.Remove(Place.Bag, slots[index], qty);
            changed |= o.Changed;
            if (!o.Ok) Log.Error("[server] character " + p.CharId + ": crafting could not take " + qty + " from slot " + slots[index] + ": " + o.Refusal);
        }
        short icon1 = (short)(Items.Get(chosen[0].TemplateId)?.IconId ?? -1), icon3 = -1;
        if (ok && plan.UpgradedOptions is { } opts)
        {
            // Clamped before the cast, which would otherwise wrap: 70000 becomes 65535 and not
            // 4464, and a negative value becomes 0.
            var o = inv.Reforge(slots[plan.UpgradeIndex], opts.Select(x => ((byte)x.Id, (ushort)Math.Clamp(x.Param, 0, ushort.MaxValue))).ToList());
            changed |= o.Changed;
            icon3 = icon1;
        }
        else if (ok && plan.ResultTemplate >= 0)
        {
            var o = inv.Add(plan.ResultTemplate, plan.ResultQuantity);
            if (!o.Ok)
            {
                // The bag filled up: the result waits in the box rather than vanish.
                o = inv.AddTo(Place.Box, plan.ResultTemplate, plan.ResultQuantity);
                if (!o.Ok) Log.Error("[server] character " + p.CharId + ": crafted " + plan.ResultTemplate + " found no room: " + o.Refusal);
            }
            changed |= o.Changed;
            icon3 = (short)(Items.Get(plan.ResultTemplate)?.IconId ?? -1);
        }
        Log.Info("[server] character " + p.CharId + " crafted " + plan.Recipe + (ok ? " successfully" : " and failed") + " for " + plan.GoldCost + " gold");
        // The flags gathered from the gold, the materials and the result go out as one outcome.
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, changed));
        var w = new myWriter(16);
        // A failed Transform gives 8 and any other failure 3; a success gives 4, 6 or 7 by its
        // animation.
        int kind = !ok ? plan.Animation == CraftAnimation.Transform ? CombineLost : CombineFailed
            : plan.Animation switch { CraftAnimation.Upgrade => CombineUpgraded, CraftAnimation.Transform => CombineTransformed, _ => CombineMade };
        w.writeByte(kind);
        // The layout depends on the kind: 4 and 7 carry one icon, 6 carries two, 3 and 8 none. The
        // smith's template and position follow in all cases.
        if (kind is CombineUpgraded or CombineMade) w.writeShort(icon3);
        if (kind == CombineTransformed)
        {
            w.writeShort(icon1);
            w.writeShort(icon3);
        }
        w.writeShort((short)npc.TemplateId);
        w.writeShort(npc.X);
        w.writeShort(npc.Y);
        p.Client.Send(Cmd.COMBINNE, w.getData());
        // What stays chosen: the improved piece.
        var still = new myWriter(4);
        still.writeByte(CombineChosen);
        // Also true after a failed improvement, as the piece was left in its slot. Otherwise a
        // count of 0 is sent with no slot after it.
        bool keep = plan.UpgradeIndex == 0 && inv.Bag[slots[0]] != null;
        still.writeByte(keep ? 1 : 0);
        if (keep) still.writeByte(slots[0]);
        p.Client.Send(Cmd.COMBINNE, still.getData());
    }
}
