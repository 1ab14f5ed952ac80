/*
 * Drives CoroutineRunner by hand with a manual clock, so a wait can be checked to the millisecond
 * without real time passing. A yielded number is a wait in milliseconds, and routines only move on
 * when update is called.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

[Collection("ClientStatics")]
public class CoroutineRunnerTests
{
    private static System.Collections.IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return 500; // milliseconds
        log.Add("b");
    }

    [Fact]
    public void RoutinesAdvanceOnTheFixedStepAndHonourTheirWaits()
    {
        var old = Host.Clock;
        var clock = new ManualClock();
        // The clock is a process-wide static; the old one goes back in the finally block even if
        // an assertion fails.
        Host.Clock = clock;
        CoroutineRunner.reset();
        try
        {
            var r = CoroutineRunner.Instance;
            Assert.Equal("CoroutineRunner", r.name);
            Assert.Same(r, CoroutineRunner.Instance);
            var e = Assert.Throws<ArgumentNullException>(() => r.RunCoroutine(null));
            Assert.Contains("routine is null", e.Message, StringComparison.Ordinal);
            var log = new List<string>();
            r.RunCoroutine(Steps(log));
            r.update();
            Assert.Equal(["a"], log);
            // At 499 ms the routine must still wait; one more millisecond makes exactly 500, which
            // is enough. A finished routine leaves the runner, so the count falls to 0.
            clock.Advance(499);
            r.update();
            Assert.Equal(["a"], log);
            clock.Advance(1);
            r.update();
            Assert.Equal(["a", "b"], log);
            Assert.Equal(0, r.Count);
        }
        finally
        {
            Host.Clock = old;
            CoroutineRunner.reset();
        }
    }
}
