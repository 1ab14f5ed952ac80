using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

// Uses its own service instances, but binds the frame thread (a static): kept with the client statics.
[Collection("ClientStatics")]
public class FrameThreadServiceTests
{
    [Fact]
    public void ConcurrentCallersEachGetTheirOwnResult()
    {
        var svc = new FrameThreadService("test");
        FrameThreadService.BindFrameThread();
        try
        {
            const int n = 16;
            var results = new int[n];
            var workers = Enumerable.Range(0, n).Select(i => System.Threading.Tasks.Task.Run(() => results[i] = svc.Run(() => i * 10, "r" + i))).ToArray();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!workers.All(t => t.IsCompleted) && DateTime.UtcNow < until)
            {
                svc.update(); // the fixed step serving requests
                Thread.Sleep(1);
            }
            System.Threading.Tasks.Task.WaitAll(workers);
            Assert.Equal(Enumerable.Range(0, n).Select(i => i * 10), results);
            Assert.Equal(0, svc.PendingCount);
            Assert.Equal(0, svc.status);
        }
        finally
        {
            FrameThreadService.UnbindFrameThread();
        }
    }

    [Fact]
    public void OnTheFrameThreadTheWorkRunsDirectly()
    {
        var svc = new FrameThreadService("test");
        FrameThreadService.BindFrameThread();
        try
        {
            Assert.Equal(7, svc.Run(() => 7));
            Assert.Equal(0, svc.PendingCount);
        }
        finally
        {
            FrameThreadService.UnbindFrameThread();
        }
    }

    [Fact]
    public void AnUnservedRequestTimesOutWithNothingAndIsNeverRunLater()
    {
        var svc = new FrameThreadService("test");
        Log.ClearRecent();
        FrameThreadService.BindFrameThread();
        try
        {
            int ran = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = System.Threading.Tasks.Task.Run(() => svc.Run<string>(() =>
            {
                ran++;
                return "late";
            }, "/x/y.png")).Result;
            Assert.Null(r);
            Assert.InRange(sw.ElapsedMilliseconds, FrameThreadService.TimeoutMs - 100, FrameThreadService.TimeoutMs + 5000);
            svc.update();
            Assert.Equal(0, ran);
            Assert.Single(Log.RecentContaining("TOO LONG FOR CREATE INPUTSTREAM /x/y.png"));
        }
        finally
        {
            FrameThreadService.UnbindFrameThread();
        }
    }

    [Fact]
    public void AnExceptionOfTheWorkReachesItsCaller()
    {
        var svc = new FrameThreadService("test");
        FrameThreadService.BindFrameThread();
        try
        {
            var t = System.Threading.Tasks.Task.Run(() => svc.Run<int>(() => throw new IOException("disk")));
            while (!t.IsCompleted)
            {
                svc.update();
                Thread.Sleep(1);
            }
            var e = Assert.Throws<AggregateException>(() => { t.Wait(); });
            Assert.IsType<IOException>(e.InnerException!.InnerException);
        }
        finally
        {
            FrameThreadService.UnbindFrameThread();
        }
    }
}
