using System.Text.Json;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The build-time server list: the resource "zqk_build_server", a JSON object whose "serverList" is a list text.</summary>
public static class BuiltServerConfig
{
    public const string ResourceName = "zqk_build_server";

    /// <summary>The resource was read (once per run).</summary>
    public static bool loaded;

    /// <summary>The list text of the resource, or null when it has none.</summary>
    public static string? serverList;

    public static void reset()
    {
        loaded = false;
        serverList = null;
    }

    /// <summary>Reads a resource text; null when it is not a JSON object with a non-empty string "serverList".</summary>
    public static string? ParseResource(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("serverList", out var v) || v.ValueKind != JsonValueKind.String) return null;
            var s = v.GetString();
            return string.IsNullOrWhiteSpace(s) ? null : s;
        }
        catch (JsonException)
        {
            Log.Warn("build server list: not JSON");
            return null;
        }
    }

    /// <summary>
    /// Makes the build-time list the one in force; a list that differs from the last one seen forces a new server
    /// choice. True when a build-time list exists.
    /// </summary>
    public static bool Apply()
    {
        if (!loaded)
        {
            loaded = true;
            var bytes = Resources.ReadBytes(ResourceName);
            if (bytes != null) serverList = ParseResource(System.Text.Encoding.UTF8.GetString(bytes));
        }
        if (serverList == null) return false;
        ServerListScreen.linkDefault = serverList;
        if (Rms.loadRMSString("builtServerList") != serverList)
        {
            Rms.saveRMSString("builtServerList", serverList);
            Rms.saveRMSInt("svselect", -1);
        }
        return true;
    }
}
