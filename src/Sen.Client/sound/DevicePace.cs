namespace Sen.Client;

/// <summary>
/// Whether a sound device plays what it is given in time, judged from non-blocking writes of silence: a device that
/// plays fills its buffer and refuses more ("try again"); one that takes any amount at once (ALSA's null device)
/// never refuses. Such a device leaves the mixer that feeds it spinning on a core, so the host sends its sound to a
/// silent output that keeps time instead.
/// </summary>
public static class DevicePace
{
    public enum Verdict
    {
        /// <summary>It refused more once its buffer was full: it plays in time.</summary>
        Paces,

        /// <summary>It took all the probe offered at once.</summary>
        NoPace,

        /// <summary>It failed or gave an answer that says nothing (the sound goes on as it is).</summary>
        Unknown,
    }

    /// <summary>The "try again" error of a non-blocking write (EAGAIN on Linux).</summary>
    public const int TryAgain = 11;

    /// <summary>
    /// Offers up to <paramref name="seconds"/> of silence at <paramref name="rate"/> frames a second, a tenth of a second a
    /// write. <paramref name="write"/> returns the frames taken or a negative error number.
    /// </summary>
    public static Verdict Judge(Func<int, long> write, int rate, double seconds, Func<long> clockMs)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(clockMs);
        int chunk = Math.Max(1, rate / 10);
        long limit = (long)(rate * seconds), total = 0;
        long start = clockMs();
        while (total < limit)
        {
            long n = write(chunk);
            if (n == -TryAgain) return Verdict.Paces;
            if (n <= 0) return Verdict.Unknown;
            total += n;
        }
        // all taken: unless the probe itself was so slow (a loaded machine) that a real device had time to play it
        return clockMs() - start >= seconds * 1000 / 2 ? Verdict.Paces : Verdict.NoPace;
    }
}
