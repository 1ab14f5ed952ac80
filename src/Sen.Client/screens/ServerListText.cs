using System.Globalization;
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>One server of a server-list text.</summary>
public sealed record ServerEntry(string name, string host, int port, sbyte language);

/// <summary>A parsed server-list text: its usable servers, the text language to switch to and the default index.</summary>
public sealed record ServerListData(ServerEntry[] servers, sbyte language, sbyte priority, int skipped);

/// <summary>
/// The server-list text: "name:host:port:language" entries separated by ",", then the text language and the
/// priority. Malformed entries are skipped with a log line; numbers out of range are refused or clamped.
/// </summary>
public static class ServerListText
{
    /// <summary>Parses a list; null when it has fewer than two fields.</summary>
    public static ServerListData? Parse(string? text)
    {
        if (text == null) return null;
        var fields = text.Trim().Split(',');
        if (fields.Length < 2) return null;
        int n = fields.Length;
        var servers = new List<ServerEntry>(n - 2);
        int skipped = 0;
        for (int i = 0; i < n - 2; i++)
        {
            var e = ParseEntry(fields[i], out string? why);
            if (e == null)
            {
                skipped++;
                Log.Warn("server list: entry " + i + " skipped (" + why + ")");
                continue;
            }
            servers.Add(e);
        }
        sbyte lang = ParseSmall(fields[n - 2], 0, "language");
        if (lang is < 0 or > 2) lang = 0;
        sbyte prio = ParseSmall(fields[n - 1], 0, "priority");
        if (prio < -1) prio = -1;
        return new ServerListData([.. servers], lang, prio, skipped);
    }

    private static sbyte ParseSmall(string s, sbyte fallback, string what)
    {
        if (sbyte.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out sbyte v)) return v;
        Log.Warn("server list: bad " + what + " field, " + fallback + " used");
        return fallback;
    }

    /// <summary>One "name:host:port:language" entry, or null with the reason.</summary>
    public static ServerEntry? ParseEntry(string field, out string? why)
    {
        var p = field.Trim().Split(':');
        why = null;
        if (p.Length < 4)
        {
            why = "expected name:host:port:language";
            return null;
        }
        // an IPv6 host keeps its own colons: name first, port and language last
        string name = p[0].Trim();
        string host = string.Join(':', p, 1, p.Length - 3).Trim();
        if (!int.TryParse(p[^2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            why = "port outside 1..65535";
            return null;
        }
        if (!sbyte.TryParse(p[^1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out sbyte lang) || lang is < 0 or > 2)
        {
            why = "language outside 0..2";
            return null;
        }
        if (name.Length == 0 || !TcpSession.IsUsableHost(host))
        {
            why = "empty name or unusable host";
            return null;
        }
        return new ServerEntry(name, host, port, lang);
    }

    /// <summary>
    /// Scrambles a text with a short key (the stored list's form): UTF-8 bytes XOR the key's bytes, as hex digits.
    /// This only keeps the list from being read at a glance; it protects nothing.
    /// </summary>
    public static string Scramble(string text, string key)
    {
        var b = Encoding.UTF8.GetBytes(text);
        var k = Encoding.UTF8.GetBytes(key.Length == 0 ? " " : key);
        var sb = new StringBuilder(b.Length * 2);
        for (int i = 0; i < b.Length; i++) sb.Append((b[i] ^ k[i % k.Length]).ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Reverses <see cref="Scramble"/>; null when the text is not a scrambled one.</summary>
    public static string? Unscramble(string? text, string key)
    {
        if (text == null || text.Length % 2 != 0) return null;
        var k = Encoding.UTF8.GetBytes(key.Length == 0 ? " " : key);
        var b = new byte[text.Length / 2];
        for (int i = 0; i < b.Length; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v)) return null;
            b[i] = (byte)(v ^ k[i % k.Length]);
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(b);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
