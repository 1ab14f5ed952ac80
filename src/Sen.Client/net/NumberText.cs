using System.Globalization;
using System.Text;

namespace Sen.Client;

/// <summary>Amount texts shown by the screens, panels and overlays.</summary>
public static class NumberText
{
    private static readonly (long Unit, string Suffix)[] Units =
    [
        (1_000_000_000L, "B"),
        (1_000_000L, "M"),
        (1_000L, "K"),
    ];

    /// <summary>
    /// Short text of an amount: divided by the largest unit it reaches (K, M, B), at most two decimals, no trailing
    /// zeros (1234567 → "1.23M", -2500 → "-2.5K"). A quotient that rounds up to 1000 moves to the next unit
    /// (999999 → "1M").
    /// </summary>
    public static string numberTostring(long n)
    {
        decimal a = Math.Abs((decimal)n);
        string sign = n < 0 ? "-" : "";
        for (int i = 0; i < Units.Length; i++)
        {
            var (unit, suffix) = Units[i];
            if (a < unit) continue;
            decimal q = Math.Round(a / unit, 2, MidpointRounding.AwayFromZero);
            if (q >= 1000 && i > 0)
            {
                var (upUnit, upSuffix) = Units[i - 1];
                q = Math.Round(a / upUnit, 2, MidpointRounding.AwayFromZero);
                suffix = upSuffix;
            }
            return sign + Format(q) + suffix;
        }
        // Below 1000 a value that is almost 1000 can't round up: there are no decimals below K.
        return sign + Format(a);
    }

    private static string Format(decimal q) => q.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Digits grouped by three with "." (1234567 → "1.234.567") for |m| up to 9,999,999,999; larger amounts take
    /// the short form of <see cref="numberTostring"/>.
    /// </summary>
    public static string getMoneys(long m)
    {
        if (m < -9_999_999_999L || m > 9_999_999_999L) return numberTostring(m);
        return Group(Math.Abs(m).ToString(CultureInfo.InvariantCulture), m < 0);
    }

    /// <summary>
    /// Inserts "." before every group of three digits counted from the right ("-1234" → "-1.234"); an empty text
    /// stays empty and a text that is not a plain (optionally signed) number is returned unchanged.
    /// </summary>
    public static string NumberTostring(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        bool neg = text[0] == '-';
        var digits = neg ? text[1..] : text;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return text;
        return Group(digits, neg);
    }

    private static string Group(string digits, bool negative)
    {
        var sb = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (negative) sb.Append('-');
        int head = digits.Length % 3;
        if (head == 0) head = 3;
        sb.Append(digits, 0, head);
        for (int i = head; i < digits.Length; i += 3) sb.Append('.').Append(digits, i, 3);
        return sb.ToString();
    }
}
