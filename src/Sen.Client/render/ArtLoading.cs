using Sen.Client.Platform;

namespace Sen.Client;

public partial class GameCanvas
{
    /// <summary>
    /// Game artwork by asset path ("/mainImage/btn0left.png") from the folder of the zoom in force, with the
    /// alternative backgrounds when <see cref="ArtPath.alternativeArtRegion"/> is set; null (and a log line)
    /// when it is missing or broken, so a screen can load many pictures and draw what exists.
    /// </summary>
    public static Image? loadImage(string path) => ArtPath.load(path);

    /// <summary>The stored-artwork loader of the big icon sheets: the same zoom folders as <see cref="loadImage"/>.</summary>
    public static Image? loadImageRMS(string path) => ArtPath.load(path);

    /// <summary>A picture from the resource root itself ("res" + path), the same at every zoom.</summary>
    public static Image? LoadImageFromRoot(string path) => ArtPath.loadFromRoot(path);
}

public partial class mSystem
{
    /// <summary>Game artwork by asset path, as <see cref="GameCanvas.loadImage"/>.</summary>
    public static Image? loadImage(string path) => ArtPath.load(path);
}

public static partial class ArtPath
{
    /// <summary>Set by the shell when the client runs in the alternative-art region.</summary>
    public static bool alternativeArtRegion;

    /// <summary>Artwork of the current zoom, or null with a log line when missing or broken.</summary>
    public static Image? load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return TryCreate(forZoom(path, alternativeArtRegion));
    }

    /// <summary>A picture from "res" + path, or null with a log line.</summary>
    public static Image? loadFromRoot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return TryCreate("res" + (path.StartsWith('/') ? path : "/" + path));
    }

    private static Image? TryCreate(string resource)
    {
        try
        {
            return Image.createImage(resource);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or InvalidOperationException)
        {
            Log.Warn(e.Message);
            return null;
        }
    }
}
