namespace Sen.Server;

/// <summary>The worlds a server can serve.</summary>
public static class Worlds
{
    private static readonly Lazy<ServerWorld> Authored = new(ContentWorld.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The authored world (built once per process and shared by every server instance).</summary>
    public static ServerWorld Default() => Authored.Value;
}
