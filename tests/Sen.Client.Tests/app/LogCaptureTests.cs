/*
 * Checks that a `LogCapture` collects matching lines on its own, independent of the bounded ring
 * of recent lines in `Log`, and only until it is disposed.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

public sealed class LogCaptureTests
{
    [Fact]
    public void A_capture_keeps_its_own_lines_when_other_work_overflows_the_shared_ring_and_stops_when_disposed()
    {
        // A unique mark keeps lines logged by tests running at the same time out of the capture.
        string mark = "[capture-test " + Guid.NewGuid().ToString("N") + "]";
        LogCapture capture;
        using (capture = Log.Capture(l => l.Contains(mark, StringComparison.Ordinal)))
        {
            Log.Info(mark + " first");
            // below the level: not shown, but asked for
            Log.Trace(mark + " detail");
            for (int i = 0; i < Log.RecentMax + 20; i++) Log.Info("[capture-test] other work " + i);
            Assert.Empty(Log.RecentContaining(mark + " first"));
            // Each line is cut from the mark on, dropping whatever the log puts before the
            // message.
            Assert.Equal([mark + " first", mark + " detail"], capture.Lines.Select(l => l[(l.IndexOf(mark, StringComparison.Ordinal))..]));
        }
        Log.Info(mark + " after");
        Assert.Equal(2, capture.Lines.Count);
    }
}
