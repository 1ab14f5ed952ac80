using System.Globalization;
using System.Text;

namespace Sen.Server;

/// <summary>
/// Character names: one script (the Latin letters of Vietnamese, with its vowel and tone marks, and ASCII digits),
/// compared case-folded after NFC, so that no new name can pass for an existing one by case, by a look-alike letter
/// of another script or by a full-width digit.
/// </summary>
public static class NameRules
{
    public const int MinLength = 5, MaxLength = 15;

    // The marks Vietnamese puts on vowels: the shape marks (breve, circumflex, horn) and the five tones.
    private const char Breve = '\u0306', Circumflex = '\u0302', Horn = '\u031B';
    private const string Tones = "\u0300\u0301\u0309\u0303\u0323";

    /// <summary>Whether a new character may take this name (5..15 letters or digits of the one script).</summary>
    public static bool IsAllowed(string? name)
    {
        if (name == null) return false;
        var nfc = name.Normalize(NormalizationForm.FormC);
        int len = new StringInfo(nfc).LengthInTextElements;
        if (len is < MinLength or > MaxLength) return false;
        var e = StringInfo.GetTextElementEnumerator(nfc);
        while (e.MoveNext())
            if (!IsAllowedLetter((string)e.Current)) return false;
        return true;
    }

    /// <summary>One letter (a text element) of the script: an ASCII letter or digit, đ, or a vowel with Vietnamese marks.</summary>
    internal static bool IsAllowedLetter(string element)
    {
        if (element.Length == 1 && char.IsAsciiLetterOrDigit(element[0])) return true;
        if (element is "đ" or "Đ") return true;
        var d = element.Normalize(NormalizationForm.FormD);
        char b = char.ToLowerInvariant(d[0]);
        if (b is not ('a' or 'e' or 'i' or 'o' or 'u' or 'y') || !char.IsAscii(d[0])) return false;
        int shapes = 0, tones = 0;
        for (int i = 1; i < d.Length; i++)
        {
            char m = d[i];
            if (Tones.Contains(m, StringComparison.Ordinal)) tones++;
            else if (m == Breve && b == 'a' || m == Circumflex && b is 'a' or 'e' or 'o' || m == Horn && b is 'o' or 'u') shapes++;
            else return false;
        }
        return shapes <= 1 && tones <= 1;
    }

    /// <summary>
    /// The form names are compared in: NFC, then case-folded. For the letters of the script the full Unicode case
    /// folding is the lower-case mapping; the few other letters whose full folding differs (ß and kin) are folded
    /// here too, so names made before the script rule compare the same way.
    /// </summary>
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var nfc = name.Normalize(NormalizationForm.FormC);
        var sb = new StringBuilder(nfc.Length);
        foreach (var ch in nfc)
        {
            switch (ch)
            {
                case 'ß' or 'ẞ': sb.Append("ss"); break;
                case 'ﬀ': sb.Append("ff"); break;
                case 'ﬁ': sb.Append("fi"); break;
                case 'ﬂ': sb.Append("fl"); break;
                case 'ﬃ': sb.Append("ffi"); break;
                case 'ﬄ': sb.Append("ffl"); break;
                case 'ﬅ' or 'ﬆ': sb.Append("st"); break;
                case 'ς': sb.Append('σ'); break;
                default: sb.Append(char.ToLowerInvariant(ch)); break;
            }
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
