using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// Duels between two players of one zone. A challenge waits for the other's yes; while a duel lasts the two may
/// hit each other (and nobody else may hit them or be hit by them); it ends when one of them dies or leaves the
/// zone (a map change, a disconnect). A duel costs nothing: a fall in it is a fall like any other. The books live
/// beside their zone and are only touched on its loop.
/// </summary>
internal static class Duels
{
    /// <summary>The duel kind of the challenge messages (4 is the clan fight, not served).</summary>
    public const int Duel = 3;

    /// <summary>The fighting modes a figure shows: none, and the duel's (which lets the two clients aim at each other).</summary>
    private const int PkNormal = 0, PkDuel = 3;

    private sealed class Book
    {
        /// <summary>Challenged character → (challenger, when the challenge lapses).</summary>
        public readonly Dictionary<int, (int From, long Until)> Challenges = [];
        /// <summary>Each duelist → its opponent.</summary>
        public readonly Dictionary<int, int> Opponents = [];
    }

    private static readonly ConditionalWeakTable<Zone, Book> books = [];

    private static Book Of(Zone z) => books.GetValue(z, _ => new Book());

    /// <summary>The opponent of a duelist, or -1.</summary>
    public static int OpponentOf(Zone z, int charId) =>
        books.TryGetValue(z, out var b) && b.Opponents.TryGetValue(charId, out var o) ? o : -1;

    /// <summary>Of the players a blow would reach, the ones the attacker may hit outside a fighting map: its duel opponent.</summary>
    public static List<Player> OnlyOpponent(Zone z, Player attacker, List<Player> victims)
    {
        int o = OpponentOf(z, attacker.CharId);
        return o < 0 ? [] : victims.FindAll(v => v.CharId == o);
    }

    /// <summary>PLAYER_VS_PLAYER: a challenge (action 0) or its acceptance (action 1).</summary>
    public static void Handle(Zone z, Player p, int action, int type, int target)
    {
        if (type != Duel)
        {
            z.Refused(p, "PLAYER_VS_PLAYER", "kind " + type);
            return;
        }
        var b = Of(z);
        var t = z.Find(target);
        if (t == null || ReferenceEquals(t, p))
        {
            z.Refused(p, "PLAYER_VS_PLAYER", "no character " + target);
            return;
        }
        switch (action)
        {
            case 0:
                if (p.Stats.IsDead || t.Stats.IsDead || b.Opponents.ContainsKey(p.CharId) || b.Opponents.ContainsKey(t.CharId))
                {
                    p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(DuelTexts.Busy));
                    return;
                }
                b.Challenges[t.CharId] = (p.CharId, z.Now + Sen.Content.Social.InvitationSeconds * 1000L);
                t.Client.Send(Cmd.PLAYER_VS_PLAYER, SocialWire.Challenge(Duel, p.CharId, p.Row.Name + DuelTexts.Challenges));
                p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(DuelTexts.Sent));
                return;
            case 1:
                if (!b.Challenges.TryGetValue(p.CharId, out var c) || c.From != target || z.Now > c.Until)
                {
                    z.Refused(p, "PLAYER_VS_PLAYER", "no challenge from " + target);
                    return;
                }
                b.Challenges.Remove(p.CharId);
                if (p.Stats.IsDead || t.Stats.IsDead || b.Opponents.ContainsKey(p.CharId) || b.Opponents.ContainsKey(t.CharId))
                {
                    p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(DuelTexts.Busy));
                    return;
                }
                b.Opponents[p.CharId] = t.CharId;
                b.Opponents[t.CharId] = p.CharId;
                z.Broadcast(Cmd.SUB_COMMAND, SocialWire.PkType(p.CharId, PkDuel), null);
                z.Broadcast(Cmd.SUB_COMMAND, SocialWire.PkType(t.CharId, PkDuel), null);
                p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(DuelTexts.Start));
                t.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(DuelTexts.Start));
                Log.Info("[zone " + z.Map.Id + "/" + z.Id + "] duel " + t.CharId + " against " + p.CharId);
                return;
            default:
                z.Refused(p, "PLAYER_VS_PLAYER", "action " + action);
                return;
        }
    }

    /// <summary>A character died: a duel it was in ends, won by the other.</summary>
    public static void Died(Zone z, Player p)
    {
        int o = OpponentOf(z, p.CharId);
        if (o < 0) return;
        End(z, p.CharId, o);
        var winner = z.Find(o);
        string text = (winner?.Row.Name ?? "") + DuelTexts.Won;
        p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(text));
        winner?.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(text));
        z.Server.Social.AddEnemy(p.CharId, o);
    }

    /// <summary>A character left the zone: its duel ends and its open challenges go.</summary>
    public static void Left(Zone z, Player p)
    {
        if (!books.TryGetValue(z, out var b)) return;
        b.Challenges.Remove(p.CharId);
        foreach (var k in b.Challenges.Where(kv => kv.Value.From == p.CharId).Select(kv => kv.Key).ToList()) b.Challenges.Remove(k);
        int o = OpponentOf(z, p.CharId);
        if (o < 0) return;
        End(z, p.CharId, o);
        z.Find(o)?.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(DuelTexts.Left));
    }

    private static void End(Zone z, int a, int b)
    {
        var book = Of(z);
        book.Opponents.Remove(a);
        book.Opponents.Remove(b);
        z.Broadcast(Cmd.SUB_COMMAND, SocialWire.PkType(a, PkNormal), null);
        z.Broadcast(Cmd.SUB_COMMAND, SocialWire.PkType(b, PkNormal), null);
    }
}

internal static class DuelTexts
{
    public const string Challenges = " muốn thách đấu với bạn.";
    public const string Sent = "Đã gửi lời thách đấu.";
    public const string Busy = "Không thể thách đấu lúc này.";
    public const string Start = "Trận thách đấu bắt đầu!";
    public const string Won = " thắng trận thách đấu.";
    public const string Left = "Đối thủ đã rời đi, trận thách đấu kết thúc.";
}
