/*
 * Checks how FrameThreadService passes work from other threads to the one thread bound to it. The
 * test thread plays the frame thread: it binds itself, and its calls to update carry out waiting
 * requests while the callers block in Run. A caller gets its result, a wrapped exception, or the
 * default value after a timeout. Binding must come first, because Run uses it to tell whether to
 * execute the work directly or queue it.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

// Clears and reads the process-wide log.
[Collection("ClientStatics")]
public class FrameThreadServiceTests
{
    [Fact]
    public void ConcurrentCallersEachGetTheirOwnResult()
    {
        var svc = new FrameThreadService("test");
        svc.BindToCurrentThread();
        try
        {
            const int n = 16;
            var results = new int[n];
            // Each worker writes only its own slot, so mixed-up answers would show: worker 3 must
            // find 30 in results[3].
            var workers = Enumerable.Range(0, n).Select(i => new Thread(() => results[i] = svc.Run(() => i * 10, "r" + i))).ToArray();
            foreach (var t in workers) t.Start();
            var until = DateTime.UtcNow.AddSeconds(10);
            // The callers stay blocked until update serves them, so this thread has to keep
            // pumping. The ten-second limit stops the loop if an answer never comes.
            while (workers.Any(t => t.IsAlive) && DateTime.UtcNow < until)
            {
                svc.update(); // the fixed step serving requests
                Thread.Sleep(1);
            }
            foreach (var t in workers) t.Join();
            Assert.Equal(Enumerable.Range(0, n).Select(i => i * 10), results);
            Assert.Equal(0, svc.PendingCount);
            Assert.Equal(0, svc.status);
        }
        finally
        {
        }
    }

    [Fact]
    public void OnTheFrameThreadTheWorkRunsDirectly()
    {
        var svc = new FrameThreadService("test");
        svc.BindToCurrentThread();
        try
        {
            // No update is called here. A queued request would wait for the very thread that made
            // it, so the work has to run inside Run.
            Assert.Equal(7, svc.Run(() => 7));
            Assert.Equal(0, svc.PendingCount);
        }
        finally
        {
        }
    }

    [Fact]
    public void AnUnservedRequestTimesOutWithNothingAndIsNeverRunLater()
    {
        var svc = new FrameThreadService("test");
        Log.ClearRecent();
        svc.BindToCurrentThread();
        try
        {
            int ran = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string? r = "unset";
            // a thread of its own: a task waited on with Result could run inline on this (the serving) thread
            var caller = new Thread(() => r = svc.Run<string>(() =>
            {
                ran++;
                return "late";
            }, "/x/y.png"));
            caller.Start();
            // Joining without calling update leaves the request unserved until the caller's own
            // timeout ends the wait.
            caller.Join();
            Assert.Null(r);
            // The lower bound allows for timer inaccuracy, the upper one for a slow machine.
            Assert.InRange(sw.ElapsedMilliseconds, FrameThreadService.TimeoutMs - 100, FrameThreadService.TimeoutMs + 5000);
            // The caller has already given up, so serving now must skip its request: the counter
            // stays at 0.
            svc.update();
            Assert.Equal(0, ran);
            Assert.Single(Log.RecentContaining("TOO LONG FOR CREATE INPUTSTREAM /x/y.png"));
        }
        finally
        {
        }
    }

    [Fact]
    public void AnExceptionOfTheWorkReachesItsCaller()
    {
        var svc = new FrameThreadService("test");
        svc.BindToCurrentThread();
        try
        {
            Exception? caught = null;
            var t = new Thread(() =>
            {
                try
                {
                    // The work throws on the test thread during update, but the exception has to
                    // surface here, in the thread that asked.
                    svc.Run<int>(() => throw new IOException("disk"));
                }
                catch (InvalidOperationException e)
                {
                    caught = e;
                }
            });
            t.Start();
            while (t.IsAlive)
            {
                svc.update();
                Thread.Sleep(1);
            }
            // The caller sees an InvalidOperationException with the real error as its inner
            // exception, so code that handles IOException must look inside.
            Assert.IsType<IOException>(caught?.InnerException);
        }
        finally
        {
        }
    }
}
