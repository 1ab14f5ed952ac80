using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The time base and a few system helpers. Game logic reads the time only through here.</summary>
public partial class mSystem
{
    public static int clientType = 4;

    /// <summary>Milliseconds since 1970-01-01 UTC from the host's clock.</summary>
    public static long currentTimeMillis() => Host.Clock.WallMillis;

    /// <summary>Monotonic milliseconds: timers that must not jump with the wall clock (cooldowns, potions, effects).</summary>
    public static long monoMillis() => Host.Clock.MonotonicMillis;

    public static string numberTostring(long n) => NumberText.numberTostring(n);

    public static void gcc() => GC.Collect(0, GCCollectionMode.Optimized, blocking: false);

    public static void println(string s) => Log.Debug(s);

    public static void reset()
    {
        clientType = 4;
    }
}
