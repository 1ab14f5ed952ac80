namespace Sen.Client;

/// <summary>
/// Turns real elapsed time into fixed logic steps, shared by both hosts. The step is 20 ms of game time; the
/// engine time scale stretches game time, and a frame that comes very late runs at most
/// <see cref="MaxCatchUpSteps"/> steps and drops the rest, so a stall never turns into a burst of logic.
/// </summary>
public sealed class FrameLoop
{
    public const double FixedStepMs = 20.0;
    public const int StepsPerSecond = 50;
    public const int MaxCatchUpSteps = 5;

    private double _acc;

    /// <summary>Steps dropped by the catch-up cap since start (diagnostics).</summary>
    public long droppedSteps;

    /// <summary>How many fixed steps to run for a frame after <paramref name="realElapsedMs"/> of real time.</summary>
    public int Advance(double realElapsedMs, float timeScale)
    {
        if (realElapsedMs < 0) realElapsedMs = 0;
        _acc += realElapsedMs * Math.Max(0f, timeScale);
        int n = (int)(_acc / FixedStepMs);
        _acc -= n * FixedStepMs;
        if (n > MaxCatchUpSteps)
        {
            droppedSteps += n - MaxCatchUpSteps;
            n = MaxCatchUpSteps;
        }
        return n;
    }

    public void Reset()
    {
        _acc = 0;
        droppedSteps = 0;
    }
}
