using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Built-in resources read by path ("/mymap/12", "/mainImage/btn0left.png"). Paths are resolved inside the
/// resource folder only: a path that would leave it gives nothing.
/// </summary>
public static class Resources
{
    public static byte[]? ReadBytes(string name)
    {
        var full = Resolve(name);
        if (full == null) return null;
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (IOException e)
        {
            Log.Warn("resource read failed " + name + ": " + e.Message);
            return null;
        }
    }

    public static bool Exists(string name)
    {
        var full = Resolve(name);
        return full != null && File.Exists(full);
    }

    /// <summary>The file behind a resource name, or null when the name is not a plain relative path.</summary>
    public static string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0', StringComparison.Ordinal)) return null;
        var rel = name.Replace('\\', '/').TrimStart('/');
        if (rel.StartsWith("res/", StringComparison.Ordinal)) rel = rel[4..];
        var root = Path.GetFullPath(Host.ResourceDir);
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }
}

/// <summary>Bit-for-bit copies between the signed and unsigned byte views.</summary>
public static class mSystemBytes
{
    public static sbyte[] ToSbyte(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var s = new sbyte[b.Length];
        Buffer.BlockCopy(b, 0, s, 0, b.Length);
        return s;
    }

    public static byte[] ToByte(sbyte[] s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var b = new byte[s.Length];
        Buffer.BlockCopy(s, 0, b, 0, s.Length);
        return b;
    }
}
