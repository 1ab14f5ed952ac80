using System.Text;

namespace Sen.Client;

/// <summary>Byte-array and number-text helpers shared by the message handlers and the screens.</summary>
public static class RodirUtil
{
    /// <summary>
    /// A 4-byte length n, then n bytes; a length below 2 gives no array and reads nothing more. A length beyond the
    /// bytes left fails the read before anything is allocated.
    /// </summary>
    public static sbyte[]? readByteArray(Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var r = msg.reader();
        int n = r.readInt();
        if (n < 2) return null;
        return r.readBytes(n);
    }

    /// <summary>A 4-byte length and that many bytes (any length from 0 up to the bytes left).</summary>
    public static sbyte[] readByteArray(myReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.readBytes(r.readInt());
    }

    public static string Base64Encode(string plainText) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText ?? ""));

    /// <summary>Decodes standard Base64 to UTF-8 text.</summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    public static string Base64Decode(string base64EncodedData) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(base64EncodedData ?? ""));

    /// <inheritdoc cref="NumberText.getMoneys"/>
    public static string getMoneys(long m) => NumberText.getMoneys(m);

    /// <inheritdoc cref="NumberText.NumberTostring"/>
    public static string NumberTostring(string? text) => NumberText.NumberTostring(text);
}

/// <summary>Bit-for-bit copies between the signed and unsigned byte views.</summary>
public static class ArrayCast
{
    public static byte[] cast(sbyte[] data) => mSystemBytes.ToByte(data);

    public static sbyte[] cast(byte[] data) => mSystemBytes.ToSbyte(data);

    /// <summary>Each byte (signed) widened to a character.</summary>
    public static char[] ToCharArray(sbyte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var c = new char[data.Length];
        for (int i = 0; i < data.Length; i++) c[i] = unchecked((char)data[i]);
        return c;
    }
}
