using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Password records are sealed with AES-GCM under a random key kept in a file only its owner can read, in the record
/// directory. Sealed record: "SENP" 1, 12-byte nonce, 16-byte tag, cipher text of the clear record bytes.
/// </summary>
public static partial class Rms
{
    private static readonly Lock KeyGate = new();
    private static byte[]? _aesKey;
    private static readonly byte[] Magic = "SENP\u0001"u8.ToArray();
    private const int NonceLen = 12, TagLen = 16;

    /// <summary>Name of the key file inside the record directory (never a record name: those never start with '.').</summary>
    public const string KeyFileName = ".rmskey";

    /// <summary>
    /// Records whose content is a password or holds passwords, and the guest names: a guest account has no
    /// password, so its name is its whole credential.
    /// </summary>
    public static bool IsProtectedKey(string key) =>
        key == "pass" || key == "accManager" || PassAoPattern().IsMatch(key);

    [GeneratedRegex(@"^(passAo|userAo)-?[0-9]+$")]
    private static partial Regex PassAoPattern();

    internal static bool IsProtectedForm(sbyte[] b)
    {
        if (b.Length < Magic.Length + NonceLen + TagLen) return false;
        for (int i = 0; i < Magic.Length; i++)
            if ((byte)b[i] != Magic[i]) return false;
        return true;
    }

    internal static sbyte[] Protect(sbyte[] plain)
    {
        var key = StoreKey();
        var nonce = RandomNumberGenerator.GetBytes(NonceLen);
        var p = mSystemBytes.ToByte(plain);
        var cipher = new byte[p.Length];
        var tag = new byte[TagLen];
        using (var gcm = new AesGcm(key, TagLen)) gcm.Encrypt(nonce, p, cipher, tag, Magic);
        var outp = new byte[Magic.Length + NonceLen + TagLen + cipher.Length];
        Magic.CopyTo(outp, 0);
        nonce.CopyTo(outp, Magic.Length);
        tag.CopyTo(outp, Magic.Length + NonceLen);
        cipher.CopyTo(outp, Magic.Length + NonceLen + TagLen);
        CryptographicOperations.ZeroMemory(p);
        return mSystemBytes.ToSbyte(outp);
    }

    internal static sbyte[]? Unprotect(sbyte[] sealedRecord)
    {
        var b = mSystemBytes.ToByte(sealedRecord);
        int h = Magic.Length;
        var nonce = b.AsSpan(h, NonceLen);
        var tag = b.AsSpan(h + NonceLen, TagLen);
        var cipher = b.AsSpan(h + NonceLen + TagLen);
        var plain = new byte[cipher.Length];
        try
        {
            using var gcm = new AesGcm(StoreKey(), TagLen);
            gcm.Decrypt(nonce, cipher, tag, plain, Magic);
            return mSystemBytes.ToSbyte(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>
    /// Seals a short text (a password inside a larger record) into text of letters, digits, '-', '_' and a
    /// leading "~p1~", so it never contains a separator such as "$" or "|".
    /// </summary>
    public static string ProtectText(string clear)
    {
        var sealedBytes = mSystemBytes.ToByte(Protect(mSystemBytes.ToSbyte(Encoding.UTF8.GetBytes(clear ?? string.Empty))));
        return TextPrefix + Convert.ToBase64String(sealedBytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Opens text made by <see cref="ProtectText"/>; any other text is returned unchanged (an older clear entry).</summary>
    public static string? UnprotectText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!IsProtectedText(text)) return text;
        try
        {
            var s = text[TextPrefix.Length..].Replace('-', '+').Replace('_', '/');
            s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
            var b = mSystemBytes.ToSbyte(Convert.FromBase64String(s));
            if (!IsProtectedForm(b)) return null;
            var plain = Unprotect(b);
            return plain == null ? null : Encoding.UTF8.GetString(mSystemBytes.ToByte(plain));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static bool IsProtectedText(string text) => text != null && text.StartsWith(TextPrefix, StringComparison.Ordinal);

    private const string TextPrefix = "~p1~";

    /// <summary>The store key: read from the key file, or created there with owner-only access.</summary>
    private static byte[] StoreKey()
    {
        lock (KeyGate)
        {
            if (_aesKey != null) return _aesKey;
            var dir = GetiPhoneDocumentsPath();
            var path = Path.Combine(dir, KeyFileName);
            if (File.Exists(path))
            {
                var k = File.ReadAllBytes(path);
                if (k.Length == 32)
                {
                    RestrictToOwner(path);
                    return _aesKey = k;
                }
                Log.Warn("rms key file has a bad length; a new key is made (sealed records become unreadable)");
            }
            var key = RandomNumberGenerator.GetBytes(32);
            var tmp = Path.Combine(dir, ".tmp-key-" + Guid.NewGuid().ToString("N"));
            var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, opts))
            {
                fs.Write(key);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            RestrictToOwner(path);
            return _aesKey = key;
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var want = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != want) File.SetUnixFileMode(path, want);
    }
}
