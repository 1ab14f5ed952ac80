using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The trade between two players of one zone: an invitation, offers of bag items and gold checked against what
/// the sender really has, both sides locked before an acceptance counts, and the exchange done whole on the
/// zone's loop and handed to the store as one unit (one transaction). Leaving the zone, disconnecting, walking
/// away or cancelling ends it with nothing moved.
/// </summary>
public sealed partial class ClientSession
{
    // GIAO_DICH actions from the client.
    private const int TradeInvite = 0, TradeAcceptInvite = 1, TradeOffer = 2, TradeCancel = 3, TradeTakeBack = 4, TradeLock = 5, TradeAccept = 7;
    // ... and to it.
    private const int TradeInvited = 0, TradeOpened = 1, TradeRemoved = 2, TradePartnerOffer = 6, TradeOver = 7;

    /// <summary>How far apart (horizontally) two players may trade; walking further ends the trade.</summary>
    public const int TradeReach = 300;

    /// <summary>How long an invitation can be accepted.</summary>
    public const long InviteMs = 30_000;

    /// <summary>At most this many bag slots on one side of a trade.</summary>
    public const int MaxTradeItems = 12;

    internal sealed class TradeSide
    {
        public required Player Player;
        public long Gold;
        public readonly List<(int Slot, long Uid, int Quantity)> Items = [];
        public bool Locked, Accepted;
    }

    internal sealed class TradeSession
    {
        public required TradeSide[] Sides;

        public TradeSide Of(Player p) => ReferenceEquals(Sides[0].Player, p) ? Sides[0] : Sides[1];

        public TradeSide Other(Player p) => ReferenceEquals(Sides[0].Player, p) ? Sides[1] : Sides[0];
    }

    internal sealed class TradeState
    {
        public int InvitedBy = -1;
        public long InvitedAt;
        public TradeSession? Session;
    }

    private static readonly ConditionalWeakTable<Player, TradeState> Trades = new();

    internal static TradeState TradeOf(Player p) => Trades.GetValue(p, static _ => new TradeState());

    internal static void RegisterTrade(CommandRegistrar t) =>
        t.Add(Cmd.GIAO_DICH, "GIAO_DICH", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            int id = -1, slot = -1, amount = 0;
            switch (action)
            {
                case TradeInvite:
                case TradeAcceptInvite:
                    id = r.readInt();
                    break;
                case TradeOffer:
                    slot = r.readSByte();
                    amount = r.readInt();
                    break;
                case TradeTakeBack:
                    slot = r.readSByte();
                    break;
            }
            s.OnPlayer("GIAO_DICH", (z, p) => Trade(z, p, action, id, slot, amount));
        });

    private static sbyte[] TradeMessage(int action, int? value = null)
    {
        var w = new myWriter(8);
        w.writeByte(action);
        if (value is int v)
        {
            if (action == TradeRemoved) w.writeByte(v);
            else w.writeInt(v);
        }
        return w.getData()!;
    }

    private static void Trade(Zone z, Player p, int action, int id, int slot, int amount)
    {
        var st = TradeOf(p);
        switch (action)
        {
            case TradeInvite: Invite(z, p, st, id); return;
            case TradeAcceptInvite: AcceptInvite(z, p, st, id); return;
        }
        if (st.Session is not { } ts)
        {
            z.Refused(p, "GIAO_DICH " + action, "no trade open");
            return;
        }
        var me = ts.Of(p);
        switch (action)
        {
            case TradeOffer: Offer(z, p, me, slot, amount); return;
            case TradeTakeBack:
                if (me.Locked)
                {
                    z.Refused(p, "GIAO_DICH take back", "locked");
                    return;
                }
                if (me.Items.RemoveAll(i => i.Slot == slot) > 0) p.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeRemoved, slot));
                else z.Refused(p, "GIAO_DICH take back", "slot " + slot + " not offered");
                return;
            case TradeLock:
                if (me.Locked)
                {
                    z.Refused(p, "GIAO_DICH lock", "already locked");
                    return;
                }
                me.Locked = true;
                ts.Other(p).Player.Client.Send(Cmd.GIAO_DICH, PartnerOffer(p.Inventory, me));
                return;
            case TradeCancel:
                EndTrade(ts, "Giao dịch đã bị hủy.", p);
                return;
            case TradeAccept:
                if (!me.Locked || !ts.Other(p).Locked)
                {
                    z.Refused(p, "GIAO_DICH accept", "both sides must be locked first");
                    p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Cả hai bên phải khóa giao dịch trước khi đồng ý."));
                    return;
                }
                if (me.Accepted) return;
                me.Accepted = true;
                var other = ts.Other(p);
                if (!other.Accepted)
                {
                    other.Player.Client.Send(Cmd.TRADE_ACCEPT, null);
                    return;
                }
                Exchange(z, ts);
                return;
            default:
                z.Refused(p, "GIAO_DICH", "action " + action);
                return;
        }
    }

    private static bool InReach(Player a, Player b) => Math.Abs(a.X - b.X) <= TradeReach;

    /// <summary>False (and the player is told why) while either side's task has not opened trade yet.</summary>
    private static bool TradeOpen(Zone z, Player p, Player? o, string command)
    {
        var world = z.Server.World;
        if (!TaskGates.SocialOpen(world, p.Quest.TaskId))
        {
            z.Refused(p, command, "task " + p.Quest.TaskId + " below " + world.SocialNeedsTask);
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(TaskGates.NotYet(world, p.Race, TaskGates.Trade)));
            return false;
        }
        if (o != null && !TaskGates.SocialOpen(world, o.Quest.TaskId))
        {
            z.Refused(p, command, "partner " + o.CharId + " on task " + o.Quest.TaskId);
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(o.View.Name + " chưa thể giao dịch."));
            return false;
        }
        return true;
    }

    private static void Invite(Zone z, Player p, TradeState st, int id)
    {
        var o = z.Find(id);
        if (!TradeOpen(z, p, o, "GIAO_DICH invite")) return;
        if (o == null || ReferenceEquals(o, p) || st.Session != null || TradeOf(o).Session != null || p.Stats.IsDead || !InReach(p, o))
        {
            z.Refused(p, "GIAO_DICH invite", "no partner " + id + " free and within reach");
            return;
        }
        var ost = TradeOf(o);
        ost.InvitedBy = p.CharId;
        ost.InvitedAt = Environment.TickCount64;
        o.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeInvited, p.CharId));
    }

    private static void AcceptInvite(Zone z, Player p, TradeState st, int id)
    {
        var o = z.Find(id);
        if (!TradeOpen(z, p, o, "GIAO_DICH accept invitation")) return;
        if (o == null || st.InvitedBy != id || Environment.TickCount64 - st.InvitedAt > InviteMs || st.Session != null || TradeOf(o).Session != null
            || !InReach(p, o))
        {
            z.Refused(p, "GIAO_DICH accept invitation", "no invitation from " + id + " that still holds");
            return;
        }
        st.InvitedBy = -1;
        var ts = new TradeSession { Sides = [new TradeSide { Player = o }, new TradeSide { Player = p }] };
        st.Session = ts;
        TradeOf(o).Session = ts;
        o.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeOpened, p.CharId));
        p.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeOpened, o.CharId));
        Log.Info("[server] trade opened between characters " + o.CharId + " and " + p.CharId);
    }

    private static void Offer(Zone z, Player p, TradeSide me, int slot, int amount)
    {
        if (me.Locked)
        {
            z.Refused(p, "GIAO_DICH offer", "locked");
            if (slot >= 0) p.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeRemoved, slot));
            return;
        }
        var inv = p.Inventory;
        if (slot == -1)
        {
            if (amount <= 0 || amount > inv.Wallet.Gold)
            {
                z.Refused(p, "GIAO_DICH gold", amount + " of " + inv.Wallet.Gold);
                p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Bạn không có đủ vàng."));
                return;
            }
            me.Gold = amount;
            return;
        }
        var bag = inv.Bag;
        string? why = slot < 0 || slot >= bag.Count || bag[slot] is null ? "no item in bag slot " + slot
            : amount < 1 || amount > bag[slot]!.Quantity ? "quantity " + amount + " of " + bag[slot]!.Quantity
            : me.Items.Exists(i => i.Slot == slot) ? "slot " + slot + " already offered"
            : me.Items.Count >= MaxTradeItems ? "too many items"
            : null;
        if (why != null)
        {
            z.Refused(p, "GIAO_DICH offer", why);
            // The client has put it on its side already: take it back there.
            if (slot is >= 0 and <= sbyte.MaxValue) p.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeRemoved, slot));
            return;
        }
        me.Items.Add((slot, bag[slot]!.Uid, amount));
    }

    /// <summary>GIAO_DICH 6: a locked offer as the partner sees it (gold, then the items with their options).</summary>
    internal static sbyte[] PartnerOffer(Inventory inv, TradeSide side)
    {
        var w = new myWriter(64);
        w.writeByte(TradePartnerOffer);
        w.writeInt((int)Math.Min(side.Gold, int.MaxValue));
        var items = side.Items.Select(i => (i, inv.Bag[i.Slot])).Where(x => x.Item2 != null).ToList();
        w.writeByte(items.Count);
        foreach (var (o, it) in items)
        {
            w.writeShort(it!.TemplateId);
            w.writeInt(o.Quantity);
            int n = Math.Min(it.Options.Count, 255);
            w.writeByte(n);
            for (int k = 0; k < n; k++)
            {
                w.writeUnsignedByte(it.Options[k].Id);
                w.writeShort(it.Options[k].Param);
            }
        }
        return w.getData()!;
    }

    /// <summary>Ends the trade on both sides (GIAO_DICH 7); the other side is told why.</summary>
    private static void EndTrade(TradeSession ts, string? why, Player? by)
    {
        foreach (var s in ts.Sides)
        {
            TradeOf(s.Player).Session = null;
            s.Player.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeOver));
            if (why != null && !ReferenceEquals(s.Player, by)) s.Player.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(why));
        }
        Log.Info("[server] trade between characters " + ts.Sides[0].Player.CharId + " and " + ts.Sides[1].Player.CharId + " ended without an exchange");
    }

    /// <summary>The character left the zone (another map, a zone change, a disconnection): its trade ends.</summary>
    internal static void TradeLeft(Player p)
    {
        if (!Trades.TryGetValue(p, out var st)) return;
        st.InvitedBy = -1;
        if (st.Session is { } ts) EndTrade(ts, "Giao dịch đã bị hủy vì người kia đã rời đi.", p);
    }

    /// <summary>The character moved: a trade whose sides are now too far apart ends.</summary>
    internal static void TradeMoved(Player p)
    {
        if (Trades.TryGetValue(p, out var st) && st.Session is { } ts && !InReach(ts.Sides[0].Player, ts.Sides[1].Player))
            EndTrade(ts, "Giao dịch đã bị hủy vì hai bên ở quá xa nhau.", null);
    }

    /// <summary>
    /// Both sides accepted: every offer is checked again against what each side holds now (the same item in the
    /// same slot, enough gold), the whole exchange is tried on copies (room in both bags, money within limits),
    /// then done on the real inventories, which cannot fail after the trial, and handed to the store together.
    /// </summary>
    private static void Exchange(Zone z, TradeSession ts)
    {
        var a = ts.Sides[0];
        var b = ts.Sides[1];
        var ta = a.Player.Inventory.Trial();
        var tb = b.Player.Inventory.Trial();
        string? why = Apply(a, b, ta, tb, out _, out _);
        if (why != null)
        {
            Log.Info("[server] trade between characters " + a.Player.CharId + " and " + b.Player.CharId + " refused: " + why);
            EndTrade(ts, why, null);
            return;
        }
        why = Apply(a, b, a.Player.Inventory, b.Player.Inventory, out var ca, out var cb);
        if (why != null)
        {
            // Cannot happen after the trial on the same loop; if it does, say so loudly (nothing is half-saved:
            // the store has not been told).
            Log.Error("[server] trade between characters " + a.Player.CharId + " and " + b.Player.CharId + " failed after its trial: " + why);
        }
        z.Server.Store.ChangedTogether([a.Player.SaveAt(a.Player.MapId, a.Player.X, a.Player.Y), b.Player.SaveAt(b.Player.MapId, b.Player.X, b.Player.Y)]);
        foreach (var s in ts.Sides)
        {
            TradeOf(s.Player).Session = null;
            s.Player.Client.Send(Cmd.GIAO_DICH, TradeMessage(TradeOver));
        }
        Log.Info("[server] trade between characters " + a.Player.CharId + " and " + b.Player.CharId + " done: " + a.Gold + " gold and "
            + a.Items.Count + " items against " + b.Gold + " gold and " + b.Items.Count + " items");
        ApplyItems(z.Server, a.Player, new ItemOutcome(ItemRefusal.None, ca));
        ApplyItems(z.Server, b.Player, new ItemOutcome(ItemRefusal.None, cb));
    }

    /// <summary>Takes each side's offer out of its inventory and puts it in the other's; null when all of it went.</summary>
    private static string? Apply(TradeSide a, TradeSide b, Inventory ia, Inventory ib, out Changed ca, out Changed cb)
    {
        ca = cb = Changed.None;
        var outA = new List<InventoryItem>();
        var outB = new List<InventoryItem>();
        if (Take(a, ia, outA, ref ca) is { } wa) return wa;
        if (Take(b, ib, outB, ref cb) is { } wb) return wb;
        foreach (var it in outB)
        {
            var o = ia.AddItem(it);
            if (!o.Ok) return "Hành trang của " + a.Player.Row.Name + " không đủ chỗ.";
            ca |= o.Changed;
        }
        foreach (var it in outA)
        {
            var o = ib.AddItem(it);
            if (!o.Ok) return "Hành trang của " + b.Player.Row.Name + " không đủ chỗ.";
            cb |= o.Changed;
        }
        if (b.Gold > 0)
        {
            var o = ia.AddMoney(Money.Gold, b.Gold);
            if (!o.Ok) return "Vàng của " + a.Player.Row.Name + " đã đạt mức tối đa.";
            ca |= o.Changed;
        }
        if (a.Gold > 0)
        {
            var o = ib.AddMoney(Money.Gold, a.Gold);
            if (!o.Ok) return "Vàng của " + b.Player.Row.Name + " đã đạt mức tối đa.";
            cb |= o.Changed;
        }
        return null;
    }

    private static string? Take(TradeSide s, Inventory inv, List<InventoryItem> taken, ref Changed c)
    {
        foreach (var (slot, uid, qty) in s.Items)
        {
            if (slot < 0 || slot >= inv.Bag.Count || inv.Bag[slot] is not { } it || it.Uid != uid || it.Quantity < qty)
                return s.Player.Row.Name + " không còn vật phẩm đã đưa ra.";
            var o = inv.Remove(Place.Bag, slot, qty);
            if (!o.Ok) return s.Player.Row.Name + " không còn vật phẩm đã đưa ra.";
            taken.Add(o.Item!);
            c |= o.Changed;
        }
        if (s.Gold > 0)
        {
            var o = inv.AddMoney(Money.Gold, -s.Gold);
            if (!o.Ok) return s.Player.Row.Name + " không còn đủ vàng.";
            c |= o.Changed;
        }
        return null;
    }
}
