namespace Sen.Client;

/// <summary>
/// Where game artwork lives: one folder per zoom level ("res/x2/..."), so a picture's logical size is the same
/// at every zoom. In the alternative-art region a few backgrounds have their own versions ("/bg/tm_...").
/// </summary>
public static partial class ArtPath
{
    private static readonly string[] AltPrefixes = ["b19", "b8", "b12", "b31"];

    /// <summary>True when the background asset is replaced in the alternative-art region.</summary>
    public static bool hasAlternative(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int i = path.IndexOf("/bg/", StringComparison.Ordinal);
        if (i < 0) return false;
        var name = path[(i + 4)..];
        if (name == "sun8.png") return true;
        foreach (var p in AltPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The resource path of an asset ("/mainImage/btn0left.png") at the current zoom: "res/x" + zoom + path,
    /// ".png" removed, with the alternative background when <paramref name="alternativeArt"/> is set.
    /// </summary>
    public static string forZoom(string path, bool alternativeArt = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (alternativeArt && hasAlternative(path))
        {
            int i = path.IndexOf("/bg/", StringComparison.Ordinal);
            path = path[..i] + "/bg/tm_" + path[(i + 4)..];
        }
        if (path.EndsWith(".png", StringComparison.Ordinal)) path = path[..^4];
        return "res/x" + mGraphics.zoomLevel + path;
    }

    /// <summary>Effect artwork: "res/x" + zoom + "/inven" + name.</summary>
    public static string effect(string name) => "res/x" + mGraphics.zoomLevel + "/inven" + name;
}
