using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>A character's radar cards while it plays, loaded from the store the first time they are needed.</summary>
internal sealed class CardCollection
{
    public readonly Dictionary<int, CardRow> Rows = [];
}

/// <summary>
/// The radar cards and the crack-ball draw. Cards are found by killing monsters (a boss always leaves its card);
/// a card found often enough goes up a level, and up to <see cref="Cards.MaxInUse"/> found cards can be in use
/// (a top-level card in use shows an aura). The draw takes the gold of every ball first and puts every prize in
/// the bag, all or nothing, in one save; the odds are the server's.
/// </summary>
public sealed partial class ClientSession
{
    internal static void RegisterCards(CommandRegistrar t)
    {
        t.Add(Cmd.RADA_CARD, "RADA_CARD", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            int id = r.available() >= 2 ? r.readShort() : -1;
            s.OnPlayer("RADA_CARD", (z, p) =>
            {
                if (action == 0) z.SendCards(p);
                else if (action == 1) z.ToggleCard(p, id);
                else z.Refused(p, "RADA_CARD", "action " + action);
            });
        });
    }

    /// <summary>LUCKY_ROUND of the crack-ball draw (the wheel's handler hands over its other kinds): 0 asks for the
    /// offer, 2 cracks the given count of balls.</summary>
    internal void OnCrackBall(int kind, myReader r)
    {
        int count = r.available() >= 1 ? r.readSByte() : 0;
        if (kind is not (0 or 2))
        {
            RefuseCommand("LUCKY_ROUND " + kind, "no such draw");
            return;
        }
        OnPlayer("LUCKY_ROUND", (z, p) =>
        {
            if (kind == 2) z.CrackBalls(p, count);
            else z.OpenCrackBall(p);
        });
    }

    internal static void OpenCardService(Zone z, Player p, NpcService service)
    {
        if (service == NpcService.Cards) z.SendCards(p);
        else z.OpenCrackBall(p);
    }
}

public sealed partial class Zone
{
    private static readonly ConditionalWeakTable<Player, CardCollection> collections = [];

    /// <summary>The player is asked to open the draw only after an NPC offered it (or it asked itself).</summary>
    private static readonly ConditionalWeakTable<Player, object> crackBallOpen = [];

    private CardCollection CardsOf(Player p) => collections.GetValue(p, pp =>
    {
        var c = new CardCollection();
        try
        {
            foreach (var row in _server.Database.Cards(pp.CharId)) c.Rows[row.CardId] = row;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            Log.Error("[cards] cards of character " + pp.CharId + " not read: " + e.Message);
        }
        return c;
    });

    private void SaveCard(Player p, CardRow row)
    {
        try
        {
            _server.Database.SaveCard(p.CharId, row);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            Log.Error("[cards] card " + row.CardId + " of character " + p.CharId + " not saved: " + e.Message);
        }
    }

    /// <summary>The whole collection: the radar screen opens on the client.</summary>
    internal void SendCards(Player p)
    {
        var mine = CardsOf(p);
        p.Client.Send(Cmd.RADA_CARD, CardWire.Collection(Cards.All, id => mine.Rows.GetValueOrDefault(id)));
    }

    /// <summary>A found card goes into use or out of it.</summary>
    internal void ToggleCard(Player p, int id)
    {
        var mine = CardsOf(p);
        if (Cards.Get(id) is not { } def || !mine.Rows.TryGetValue(id, out var row) || row.Level <= 0)
        {
            Refused(p, "RADA_CARD use of card " + id, "not found yet");
            return;
        }
        if (!row.InUse && mine.Rows.Values.Count(r => r.InUse) >= Cards.MaxInUse)
        {
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf("Chỉ dùng được tối đa " + Cards.MaxInUse + " thẻ cùng lúc"));
            return;
        }
        row = row with { InUse = !row.InUse };
        mine.Rows[id] = row;
        SaveCard(p, row);
        p.Client.Send(Cmd.RADA_CARD, CardWire.Use(id, row.InUse));
        bool aura = mine.Rows.Values.Any(r => r.InUse && r.Level >= Cards.MaxLevel);
        Broadcast(Cmd.RADA_CARD, CardWire.Aura(p.CharId, aura ? Cards.TopAura : -1, -1), null);
        ApplyCardBonus(p);
        _ = def;
    }

    /// <summary>What the cards in use add to the stats (the active options of each at its level).</summary>
    internal StatBonus CardBonus(Player p)
    {
        var total = default(StatBonus);
        foreach (var row in CardsOf(p).Rows.Values)
        {
            if (!row.InUse || Cards.Get(row.CardId) is not { } def) continue;
            foreach (var (id, param, active) in def.OptionsAt(row.Level))
            {
                if (!active) continue;
                var u = _server.World.OptionStat(id);
                total += new StatBonus(u.Damage * param, u.Defence * param, u.Hp * param, u.Mp * param, u.Critical * param);
            }
        }
        return total;
    }

    /// <summary>The cards in use count in the player's stats; the player sees its new stats when they changed.</summary>
    private void ApplyCardBonus(Player p)
    {
        var bonus = CardBonus(p);
        if (bonus == p.Stats.Extra) return;
        p.Stats.Extra = bonus;
        p.Stats.Recompute(_server.World, p.Race, p.Inventory.Body, refill: false);
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
    }

    /// <summary>A kill may find the monster's card (a boss's always).</summary>
    private void CardFound(Player killer, ZoneMob m)
    {
        var def = Cards.OfMob(m.TemplateId);
        if (def == null) return;
        if (m.Boss == null && _rng.Next(1000) >= Cards.FindPerMille) return;
        var mine = CardsOf(killer);
        var row = mine.Rows.GetValueOrDefault(def.Id) ?? new CardRow(def.Id, 0, 0, false);
        if (row.Level >= Cards.MaxLevel) return;
        int amount = row.Amount + 1, level = row.Level;
        bool up = level == 0 || amount >= def.Maximum;
        if (up)
        {
            level++;
            amount = 0;
        }
        row = row with { Level = level, Amount = amount };
        mine.Rows[def.Id] = row;
        SaveCard(killer, row);
        if (up) killer.Client.Send(Cmd.RADA_CARD, CardWire.Level(def.Id, level));
        killer.Client.Send(Cmd.RADA_CARD, CardWire.Amount(def.Id, amount, def.Maximum));
        killer.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(up ? "Bạn tìm được " + def.Name + ", thẻ lên cấp " + level : "Bạn tìm được " + def.Name + " (" + amount + "/" + def.Maximum + ")"));
    }

    /// <summary>The draw's offer: seven balls, the price of each in gold.</summary>
    internal void OpenCrackBall(Player p)
    {
        crackBallOpen.AddOrUpdate(p, p);
        var pics = Enumerable.Range(0, CrackBall.Balls).Select(k => (short)(CrackBall.IconBase + k)).ToList();
        p.Client.Send(Cmd.LUCKY_ROUND, CardWire.CrackBallOffer(pics, 0, CrackBall.PricePerBall, -1));
    }

    /// <summary>
    /// Cracks <paramref name="count"/> balls: the gold is taken and every prize goes into the bag together, or
    /// nothing happens (not enough gold, no room, a count not offered).
    /// </summary>
    internal void CrackBalls(Player p, int count)
    {
        if (!crackBallOpen.TryGetValue(p, out _))
        {
            Refused(p, "LUCKY_ROUND", "the draw was not offered");
            return;
        }
        if (!CrackBall.Counts.Contains(count))
        {
            Refused(p, "LUCKY_ROUND", "count " + count + " not offered");
            return;
        }
        long price = (long)CrackBall.PricePerBall * count;
        var inv = p.Inventory;
        if (inv.Wallet.Gold < price)
        {
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Không đủ vàng: cần " + price.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("vi-VN")) + " vàng"));
            return;
        }
        var prizes = new List<(int ItemId, int Quantity)>();
        for (int i = 0; i < count; i++) prizes.Add(RollPrize());
        // Everything is checked before anything changes, so a full bag loses neither gold nor prizes.
        var trial = new Inventory(inv.Catalog, () => 0, inv.Body.Count, inv.Bag.Count, inv.Box.Count);
        for (int i = 0; i < inv.Bag.Count; i++)
            if (inv.Bag[i] is { } held) trial.Restore(Place.Bag, i, held);
        foreach (var (item, q) in prizes)
        {
            if (!trial.Add(item, q).Ok)
            {
                p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage("Hành trang đã đầy, hãy dọn bớt rồi đập tiếp"));
                return;
            }
        }
        var paid = inv.AddMoney(Money.Gold, -price);
        if (!paid.Ok)
        {
            Refused(p, "LUCKY_ROUND", paid.Refusal.ToString());
            return;
        }
        var changed = paid.Changed;
        foreach (var (item, q) in prizes) changed |= inv.Add(item, q).Changed;
        ClientSession.ApplyItems(_server, p, new ItemOutcome(ItemRefusal.None, changed));
        var pics = prizes.Select(x => (short)(Items.Get(x.ItemId)?.IconId ?? 0)).ToList();
        p.Client.Send(Cmd.LUCKY_ROUND, CardWire.CrackBallResult(pics));
        Log.Info("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + " cracked " + count + " balls: " + string.Join(",", prizes.Select(x => x.ItemId + "x" + x.Quantity)));
    }

    private (int, int) RollPrize()
    {
        int roll = _rng.Next(CrackBall.TotalWeight);
        foreach (var (item, q, w) in CrackBall.Prizes)
        {
            if (roll < w) return (item, q);
            roll -= w;
        }
        return (CrackBall.Prizes[0].ItemId, CrackBall.Prizes[0].Quantity);
    }
}

/// <summary>The radar-card and crack-ball messages.</summary>
public static class CardWire
{
    public static sbyte[] Collection(IReadOnlyList<CardDef> all, Func<int, CardRow?> mine)
    {
        ArgumentNullException.ThrowIfNull(all);
        ArgumentNullException.ThrowIfNull(mine);
        int n = Math.Min(all.Count, short.MaxValue);
        var data = new myWriter(64 * n);
        data.writeByte(0);
        data.writeShort(n);
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            var row = mine(c.Id);
            int level = row?.Level ?? 0;
            data.writeShort(c.Id);
            data.writeShort(c.IconId);
            data.writeByte(c.Rank);
            data.writeByte(row?.Amount ?? 0);
            data.writeByte(c.Maximum);
            data.writeByte(0);
            data.writeShort(c.MobTemplateId);
            data.writeUTF(c.Name);
            data.writeUTF(c.Info);
            data.writeByte(level);
            data.writeByte(row is { InUse: true } ? 1 : 0);
            var opts = c.OptionsAt(level).ToList();
            data.writeByte(opts.Count);
            foreach (var (id, param, active) in opts)
            {
                data.writeUnsignedByte((byte)id);
                data.writeShort(Math.Clamp(param, 0, ushort.MaxValue));
                data.writeByte(active ? 1 : 0);
            }
        }
        return data.getData()!;
    }

    public static sbyte[] Use(int id, bool inUse) => Small(1, id, inUse ? 1 : 0);

    public static sbyte[] Level(int id, int level) => Small(2, id, level);

    public static sbyte[] Amount(int id, int amount, int max)
    {
        var w = new myWriter(6);
        w.writeByte(3);
        w.writeShort(id);
        w.writeByte(amount);
        w.writeByte(max);
        return w.getData()!;
    }

    public static sbyte[] Aura(int charId, int aura, int setEffect)
    {
        var w = new myWriter(8);
        w.writeByte(4);
        w.writeInt(charId);
        w.writeShort(aura);
        w.writeByte(setEffect);
        return w.getData()!;
    }

    private static sbyte[] Small(int kind, int id, int value)
    {
        var w = new myWriter(4);
        w.writeByte(kind);
        w.writeShort(id);
        w.writeByte(value);
        return w.getData()!;
    }

    public static sbyte[] CrackBallOffer(IReadOnlyList<short> pictures, int typePrice, int price, short ticket)
    {
        var w = new myWriter(8 + 2 * pictures.Count);
        w.writeByte(0);
        w.writeByte(pictures.Count);
        foreach (var pic in pictures) w.writeShort(pic);
        w.writeByte(typePrice);
        w.writeInt(price);
        w.writeShort(ticket);
        return w.getData()!;
    }

    public static sbyte[] CrackBallResult(IReadOnlyList<short> pictures)
    {
        var w = new myWriter(2 + 2 * pictures.Count);
        w.writeByte(1);
        w.writeByte(pictures.Count);
        foreach (var pic in pictures) w.writeShort(pic);
        return w.getData()!;
    }
}
