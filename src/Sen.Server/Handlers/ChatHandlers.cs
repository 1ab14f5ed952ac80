using System.Text;
using Sen.Client;

namespace Sen.Server;

/// <summary>What players say in a map.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterChat(CommandRegistrar t) =>
        t.Add(Cmd.CHAT_MAP, "CHAT_MAP", Gate.InGame, static (s, r) =>
        {
            var clean = CleanChat(r.readUTF());
            if (clean.Length > 0) s.ToZone(new ChatMessage(s.CharId, clean));
        });

    /// <summary>The text as it is relayed: no control characters, at most <see cref="Texts.MaxChat"/> characters, trimmed.</summary>
    internal static string CleanChat(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, Texts.MaxChat));
        foreach (var ch in text)
        {
            if (sb.Length >= Texts.MaxChat) break;
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString().Trim();
    }
}
