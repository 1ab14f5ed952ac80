using System.Globalization;
using System.Text;

namespace Sen.Server;

/// <summary>One side order the character holds today: the monster kind, the map and the kills so far.</summary>
public readonly record struct OrderProgress(int MobTemplate, int MapId, int Count);

/// <summary>
/// A character's place in the main line and its side orders, one consistent moment of it (the store writes these
/// as they are). <see cref="OrdersDay"/> is the day (days since 2000-01-01, UTC) the orders were handed out.
/// </summary>
public sealed record TaskProgress(int TaskId, int Step, int Count, int OrdersDay, IReadOnlyList<OrderProgress> Orders)
{
    public static readonly TaskProgress New = new(0, 0, 0, 0, []);

    /// <summary>The orders as the store keeps them: "mob:map:count" joined by ";".</summary>
    public string OrdersText()
    {
        var sb = new StringBuilder();
        foreach (var o in Orders)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture, $"{o.MobTemplate}:{o.MapId}:{o.Count}");
        }
        return sb.ToString();
    }

    /// <summary>Reads <see cref="OrdersText"/> back; anything malformed is left out rather than guessed at.</summary>
    public static IReadOnlyList<OrderProgress> ParseOrders(string? text)
    {
        var list = new List<OrderProgress>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(':');
            if (f.Length == 3
                && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int mob)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int map)
                && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
                && list.Count < 8)
                list.Add(new OrderProgress(mob, map, count));
        }
        return list;
    }

    /// <summary>Today as the orders count days.</summary>
    public static int Today(DateTime utcNow) => (int)(utcNow.Date - new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalDays;
}
