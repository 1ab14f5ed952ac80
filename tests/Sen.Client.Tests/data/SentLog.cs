using Sen.Client;

namespace Sen.Client.Tests.Data;

/// <summary>The outbound requests the data code made, by request name.</summary>
public static class SentLog
{
    public static List<string> Calls => Service.gI().Sent;
    public static void Clear() => Service.gI().Sent.Clear();
}
