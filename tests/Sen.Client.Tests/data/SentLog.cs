using Sen.Client;
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests.Data;

/// <summary>The outbound requests the data code made, by request name (read from a recording session).</summary>
public static class SentLog
{
    private static RecordingSession? _main;

    public static List<string> Calls => (_main ?? Install()).Names;

    public static void Clear() => Install();

    private static RecordingSession Install()
    {
        _main = RecordingSession.Install().main;
        return _main;
    }
}
