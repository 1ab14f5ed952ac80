using Sen.Client;

namespace Sen.Server;

/// <summary>
/// The marked notices every player's ticker scrolls (command 98): a boss that came or fell, and what an operator
/// has to say. One line of text, cut to a length a band of the screen can carry.
/// </summary>
public static class Notices
{
    public const int MaxChars = 200;

    /// <summary>The text as it goes out: one line, trimmed, at most <see cref="MaxChars"/> characters; null when empty.</summary>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Replace('\r', ' ').Replace('\n', ' ').Trim();
        return t.Length > MaxChars ? t[..MaxChars] : t;
    }

    /// <summary>Sends the notice to every player in the world; the number reached.</summary>
    public static int Broadcast(GameServer game, string? text)
    {
        ArgumentNullException.ThrowIfNull(game);
        var t = Clean(text);
        if (t == null) return 0;
        var payload = Wire.Utf(t);
        int n = 0;
        foreach (var s in game.OnlineSessions)
        {
            if (s.Link == null) continue;
            s.Notify(Cmd.CLEAR_TASK_ORDER, payload);
            n++;
        }
        return n;
    }
}
