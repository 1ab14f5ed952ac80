namespace Sen.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed partial class Options
{
    public string? DataDir;
    public string? Server;
    public int Zoom;
    public bool Headless;
    public int Frames;
    public string? Screenshot;
    public string LogLevel = "info";
    public string? Script;
    public string? Record;
    public string? Replay;
    public bool ReplayFast;
    /// <summary>Desktop drawing path: "gpu" (MonoGame sprites) or "software" (the headless rasteriser, uploaded each frame).</summary>
    public string Renderer = "auto";

    /// <summary>Splits "host:port" (port 1..65535); null when malformed.</summary>
    public static (string host, int port)? ParseServer(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        int i = s.LastIndexOf(':');
        if (i <= 0 || i == s.Length - 1) return null;
        var host = s[..i].Trim().Trim('[', ']');
        if (!int.TryParse(s[(i + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)) return null;
        if (port < 1 || port > 65535 || host.Length == 0) return null;
        return (host, port);
    }
}
