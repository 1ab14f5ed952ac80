namespace Sen.Content;

/// <summary>Writes the client's built-in resources generated from the world.</summary>
public static class Generator
{
    /// <summary>Every generated resource: relative path (forward slashes) and bytes, in a fixed order.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        foreach (var m in World.Maps)
            yield return ("mymap/" + m.Id, m.ResourceBytes());
    }

    public static int Write(string root)
    {
        int n = 0;
        foreach (var (path, bytes) in Files())
        {
            var full = System.IO.Path.Combine(root, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
                File.WriteAllBytes(full, bytes);
            n++;
        }
        return n;
    }
}
