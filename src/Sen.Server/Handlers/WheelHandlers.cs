using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The gold lucky wheel. Its NPC opens it with a catalogue that carries a fresh token; every request must name that
/// token and come from beside the NPC. The odds, the payment and the prizes are the server's: a spin is paid, drawn
/// and put into the chest on the zone's loop in one step, and saved in one transaction with the season's count.
/// </summary>
public sealed partial class ClientSession
{
    /// <summary>A character's wheel: the token of the catalogue it holds, its NPC and its season's progress.</summary>
    internal sealed class WheelState
    {
        public long Token;
        public ServerNpc? Npc;
        public WheelProgress? Progress;
    }

    private static readonly ConditionalWeakTable<Player, WheelState> Wheels = new();

    // LUCKY_ROUND sub-commands, client to server and back.
    internal const int WheelSpin = 10, WheelClaim = 11, WheelTop = 12;
    internal const int WheelCatalogue = 10, WheelResult = 11, WheelMessage = 12, WheelClosed = 13;

    internal static void RegisterWheel(CommandRegistrar t)
    {
        t.Add(Cmd.LUCKY_ROUND, "LUCKY_ROUND", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte();
            if (action is < WheelSpin or > WheelTop)
            {
                // the crack-ball draw's kinds
                s.OnCrackBall(action, r);
                return;
            }
            long token = r.readLong();
            int value = r.readSByte();
            s.OnPlayer("LUCKY_ROUND", (z, p) => OnWheel(z, p, action, token, value));
        });
    }

    /// <summary>What the store writes with the character: the season's progress once the wheel has been opened.</summary>
    internal static WheelProgress? WheelSaveOf(Player p) => Wheels.TryGetValue(p, out var w) ? w.Progress : null;

    private static WheelProgress ProgressOf(Zone z, Player p, WheelState w)
    {
        // Read once per play (the store holds the character, so nothing newer is on its way), then kept here.
        if (w.Progress == null || w.Progress.Season != Wheel.SeasonKey)
            w.Progress = z.Server.Store.Database.LoadWheel(p.CharId, Wheel.SeasonKey);
        return w.Progress;
    }

    /// <summary>The NPC's menu entry: a new token and the catalogue.</summary>
    internal static void OpenWheel(Zone z, Player p, ServerNpc npc)
    {
        var w = Wheels.GetValue(p, static _ => new WheelState());
        long token;
        do token = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue; while (token == 0 || token == w.Token);
        w.Token = token;
        w.Npc = npc;
        ProgressOf(z, p, w);
        SendCatalogue(p, w);
    }

    internal static void SendCatalogue(Player p, WheelState w)
    {
        var prog = w.Progress!;
        var m = new myWriter(512);
        m.writeByte(WheelCatalogue);
        m.writeLong(w.Token);
        m.writeUTF(Wheel.SeasonName);
        m.writeLong(Wheel.Price);
        m.writeLong(p.Inventory.Wallet.Gold);
        m.writeLong(prog.Spins);
        m.writeByte(Wheel.Prizes.Count);
        foreach (var prize in Wheel.Prizes)
        {
            m.writeShort(Items.Get(prize.ItemId)!.IconId);
            m.writeUTF(Wheel.NameOf(prize.ItemId));
            m.writeInt(prize.Quantity);
            m.writeInt(prize.Weight);
        }
        m.writeByte(Wheel.Milestones.Count);
        for (int i = 0; i < Wheel.Milestones.Count; i++)
        {
            var g = Wheel.Milestones[i];
            m.writeInt(g.Spins);
            m.writeShort(Items.Get(g.ItemId)!.IconId);
            m.writeUTF(Wheel.NameOf(g.ItemId) + (g.Quantity > 1 ? " x" + g.Quantity : ""));
            m.writeBoolean((prog.Claimed >> i & 1) != 0);
        }
        p.Client.Send(Cmd.LUCKY_ROUND, m.getData()!);
    }

    private static void SendWheelText(Player p, int kind, string text)
    {
        var m = new myWriter(64);
        m.writeByte(kind);
        m.writeUTF(text);
        p.Client.Send(Cmd.LUCKY_ROUND, m.getData()!);
    }

    private static void OnWheel(Zone z, Player p, int action, long token, int value)
    {
        if (!Wheels.TryGetValue(p, out var w) || w.Token == 0 || token != w.Token)
        {
            z.Refused(p, "LUCKY_ROUND " + action, "no wheel open with that token");
            SendWheelText(p, WheelClosed, "Vòng quay đã đóng. Hãy gặp " + Npcs.All[Wheel.NpcTemplate].Name + " để mở lại.");
            return;
        }
        if (w.Npc is not { } npc || !z.Map.Npcs.Contains(npc) || Math.Abs(npc.X - p.X) > Zone.NpcReach)
        {
            w.Token = 0;
            z.Refused(p, "LUCKY_ROUND " + action, "away from the wheel's NPC");
            SendWheelText(p, WheelClosed, "Bạn đã đi xa " + Npcs.All[Wheel.NpcTemplate].Name + ". Hãy quay lại để mở vòng quay.");
            return;
        }
        switch (action)
        {
            case WheelSpin: Spin(z, p, w, value); break;
            case WheelClaim: Claim(z, p, w, value); break;
            default: Top(z, p, w); break;
        }
    }

    /// <summary>A prize index drawn by weight, from a source the client cannot predict.</summary>
    internal static int Draw(IReadOnlyList<WheelPrize> prizes)
    {
        long total = 0;
        foreach (var x in prizes) total += x.Weight;
        long r = Uniform(total);
        for (int i = 0; i < prizes.Count; i++)
        {
            r -= prizes[i].Weight;
            if (r < 0) return i;
        }
        return prizes.Count - 1;
    }

    /// <summary>A uniform number in [0, bound) without the bias of a plain modulo.</summary>
    private static long Uniform(long bound)
    {
        if (bound <= int.MaxValue) return RandomNumberGenerator.GetInt32((int)bound);
        ulong limit = ulong.MaxValue - ulong.MaxValue % (ulong)bound;
        ulong v;
        do v = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)); while (v >= limit);
        return (long)(v % (ulong)bound);
    }

    private static void Spin(Zone z, Player p, WheelState w, int count)
    {
        if (count is not (1 or 10))
        {
            z.Refused(p, "LUCKY_ROUND spin", "count " + count);
            SendWheelText(p, WheelMessage, "Chỉ quay được 1 hoặc 10 lượt.");
            return;
        }
        var inv = p.Inventory;
        long cost = Wheel.Price * count;
        if (inv.Wallet.Gold < cost)
        {
            z.Refused(p, "LUCKY_ROUND spin", "gold " + inv.Wallet.Gold + " below " + cost);
            SendWheelText(p, WheelMessage, "Không đủ vàng");
            return;
        }
        var drawn = new int[count];
        var prizes = new List<(int, int)>(count);
        for (int i = 0; i < count; i++)
        {
            drawn[i] = Draw(Wheel.Prizes);
            prizes.Add((Wheel.Prizes[drawn[i]].ItemId, Wheel.Prizes[drawn[i]].Quantity));
        }
        // Chest first: a chest that cannot take every prize takes none, and then nothing is paid.
        var got = inv.AddAllToBox(prizes);
        if (!got.Ok)
        {
            z.Refused(p, "LUCKY_ROUND spin", "chest: " + got.Refusal);
            SendWheelText(p, WheelMessage, got.Refusal == ItemRefusal.NoRoom
                ? "Rương phụ không đủ chỗ cho " + count + " phần quà. Hãy dọn bớt rồi quay tiếp."
                : "Không thể nhận quà lúc này.");
            return;
        }
        // Enough gold was checked on this loop, so the payment goes through.
        var paid = inv.AddMoney(Money.Gold, -cost);
        var prog = ProgressOf(z, p, w);
        w.Progress = prog with { Spins = prog.Spins + count };
        Log.Info("[server] character " + p.CharId + " spun the wheel x" + count + " for " + cost + ": " + string.Join(",", drawn));
        ApplyItems(z.Server, p, new ItemOutcome(ItemRefusal.None, got.Changed | paid.Changed, got.Item));
        // The catalogue first (gold and spins now), then the result the client animates.
        SendCatalogue(p, w);
        var m = new myWriter(64);
        m.writeByte(WheelResult);
        m.writeByte(count);
        foreach (var d in drawn) m.writeByte(d);
        m.writeUTF(ResultText(drawn));
        p.Client.Send(Cmd.LUCKY_ROUND, m.getData()!);
    }

    internal static string ResultText(IReadOnlyList<int> drawn)
    {
        var lines = drawn.GroupBy(i => i).OrderBy(g => g.Key)
            .Select(g => Wheel.NameOf(Wheel.Prizes[g.Key].ItemId) + " x" + Wheel.Prizes[g.Key].Quantity * g.Count());
        return "Bạn nhận được: " + string.Join(", ", lines) + "\nQuà gửi vào rương phụ";
    }

    private static void Claim(Zone z, Player p, WheelState w, int index)
    {
        var prog = ProgressOf(z, p, w);
        if (index < 0 || index >= Wheel.Milestones.Count)
        {
            z.Refused(p, "LUCKY_ROUND claim", "milestone " + index);
            SendWheelText(p, WheelMessage, "Không có mốc quà này.");
            return;
        }
        var g = Wheel.Milestones[index];
        if ((prog.Claimed >> index & 1) != 0)
        {
            SendWheelText(p, WheelMessage, "Mốc này đã nhận");
            return;
        }
        if (prog.Spins < g.Spins)
        {
            SendWheelText(p, WheelMessage, Wheel.NameOf(g.ItemId) + "\nCần " + g.Spins + " lượt quay");
            return;
        }
        var got = p.Inventory.AddAllToBox([(g.ItemId, g.Quantity)]);
        if (!got.Ok)
        {
            z.Refused(p, "LUCKY_ROUND claim", "chest: " + got.Refusal);
            SendWheelText(p, WheelMessage, "Rương phụ đã đầy. Hãy dọn bớt rồi nhận quà.");
            return;
        }
        w.Progress = prog with { Claimed = prog.Claimed | 1 << index };
        Log.Info("[server] character " + p.CharId + " claimed wheel milestone " + index);
        ApplyItems(z.Server, p, got);
        SendCatalogue(p, w);
        SendWheelText(p, WheelMessage, "Đã nhận " + Wheel.NameOf(g.ItemId) + (g.Quantity > 1 ? " x" + g.Quantity : "") + "\nQuà gửi vào rương phụ");
    }

    private static void Top(Zone z, Player p, WheelState w)
    {
        var prog = ProgressOf(z, p, w);
        List<(int CharId, string Name, long Spins)> top;
        try
        {
            top = z.Server.Store.Database.WheelTop(Wheel.SeasonKey, 10);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Log.Warn("[server] wheel top board unreadable: " + e.Message);
            SendWheelText(p, WheelMessage, "Bảng top đang bận, hãy thử lại sau.");
            return;
        }
        // The store writes within a moment; the asker's own count is the live one.
        top.RemoveAll(t => t.CharId == p.CharId);
        if (prog.Spins > 0) top.Add((p.CharId, p.Row.Name, prog.Spins));
        top = [.. top.OrderByDescending(t => t.Spins).ThenBy(t => t.CharId).Take(10)];
        var lines = new List<string> { "Bảng top " + Wheel.SeasonName };
        for (int i = 0; i < top.Count; i++) lines.Add(i + 1 + ". " + top[i].Name + ": " + top[i].Spins + " lượt");
        if (top.Count == 0) lines.Add("Chưa có ai quay mùa này.");
        SendWheelText(p, WheelMessage, string.Join("\n", lines));
    }
}
