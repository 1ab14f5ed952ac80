using System.Globalization;

namespace Sen.Server;

/// <summary>One radar card a character has: its level, how many were found toward the next level, and its use.</summary>
public sealed record CardRow(int CardId, int Level, int Amount, bool InUse);

public sealed partial class ServerDatabase
{
    /// <summary>The cards a character has found.</summary>
    public List<CardRow> Cards(int charId)
    {
        lock (_gate)
        {
            var list = new List<CardRow>();
            using var c = Cmd("SELECT card_id, level, amount, in_use FROM character_cards WHERE char_id = $c ORDER BY card_id", ("$c", charId));
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add(new CardRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3) != 0));
            return list;
        }
    }

    /// <summary>Writes one card of a character (one statement: a card is never half written).</summary>
    public void SaveCard(int charId, CardRow card)
    {
        ArgumentNullException.ThrowIfNull(card);
        lock (_gate)
        {
            using var c = Cmd("""
                INSERT INTO character_cards(char_id, card_id, level, amount, in_use) VALUES($c, $k, $l, $a, $u)
                ON CONFLICT(char_id, card_id) DO UPDATE SET level = excluded.level, amount = excluded.amount, in_use = excluded.in_use
                """, ("$c", charId), ("$k", card.CardId), ("$l", card.Level), ("$a", card.Amount), ("$u", card.InUse ? 1 : 0));
            c.ExecuteNonQuery();
        }
    }

    internal static string Describe(CardRow c) => c.CardId.ToString(CultureInfo.InvariantCulture) + ":L" + c.Level + "+" + c.Amount + (c.InUse ? "*" : "");
}
