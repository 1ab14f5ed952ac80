using System.Text;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>What players say in a map.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterChat(CommandRegistrar t) =>
        t.Add(Cmd.CHAT_MAP, "CHAT_MAP", Gate.InGame, static (s, r) => s.Chat(r.readUTF()));

    private void Chat(string text)
    {
        var p = InGame();
        var sb = new StringBuilder(Math.Min(text.Length, Texts.MaxChat));
        foreach (var ch in text)
        {
            if (sb.Length >= Texts.MaxChat) break;
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        var clean = sb.ToString().Trim();
        if (clean.Length == 0 || p.Zone == null) return;
        p.Zone.Broadcast(Cmd.CHAT_MAP, Wire.ChatMap(p.View.CharId, clean), null);
    }
}
