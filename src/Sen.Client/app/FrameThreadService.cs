using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Hands work from other threads to the frame thread. A caller off the frame thread queues its request and waits
/// up to <see cref="TimeoutMs"/> for the fixed step to serve it; each request carries its own completion, so two
/// callers can never overwrite each other's request or read each other's result. On the frame thread the work
/// runs directly. A request the frame thread has not started when its caller gives up is skipped.
/// </summary>
public sealed class FrameThreadService
{
    public const int TimeoutMs = 2500;

    private static volatile Thread? _frameThread;

    private readonly Lock _gate = new();
    private readonly Queue<Request> _queue = new();

    /// <summary>Name used in the log lines.</summary>
    public string name { get; }

    /// <summary>0 idle, 2 requested, 1 in service (as reported by the older single-slot services).</summary>
    public volatile int status;

    public FrameThreadService(string name) => this.name = name;

    /// <summary>The resource reader's service.</summary>
    public static readonly FrameThreadService resources = new("resource");

    /// <summary>The image loader's service.</summary>
    public static readonly FrameThreadService images = new("image");

    /// <summary>Marks the calling thread as the frame thread; until then every call runs directly.</summary>
    public static void BindFrameThread() => _frameThread = Thread.CurrentThread;

    public static void UnbindFrameThread() => _frameThread = null;

    public static bool IsFrameThread
    {
        get
        {
            var t = _frameThread;
            return t == null || t == Thread.CurrentThread;
        }
    }

    private volatile Thread? _ownThread;

    /// <summary>Serves this service from the calling thread regardless of the process-wide binding (tools, tests).</summary>
    public void BindToCurrentThread() => _ownThread = Thread.CurrentThread;

    private bool OnServingThread
    {
        get
        {
            var own = _ownThread;
            return own != null ? own == Thread.CurrentThread : IsFrameThread;
        }
    }

    /// <summary>Requests waiting to be served.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the frame thread and returns its result, or default when it was not served
    /// within the time limit (logged with <paramref name="what"/>). Exceptions of the work reach the caller.
    /// </summary>
    public T? Run<T>(Func<T> work, string what = "")
    {
        ArgumentNullException.ThrowIfNull(work);
        if (OnServingThread) return work();
        var req = new Request(() => work());
        lock (_gate)
        {
            _queue.Enqueue(req);
            status = 2;
        }
        if (!req.Done.Wait(TimeoutMs))
        {
            if (req.TryAbandon())
            {
                Log.Warn("TOO LONG FOR CREATE INPUTSTREAM " + what);
                return default;
            }
            req.Done.Wait(); // the frame thread took it just now: it finishes soon
        }
        if (req.Error != null) throw new InvalidOperationException(name + " request failed: " + what, req.Error);
        return (T?)req.Result;
    }

    /// <summary>Frame thread, in the fixed step: serves every queued request in order.</summary>
    public void update()
    {
        while (true)
        {
            Request? req;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out req))
                {
                    status = 0;
                    return;
                }
                status = 1;
            }
            if (!req.TryTake()) continue;
            try
            {
                req.Result = req.Work();
            }
            catch (Exception e)
            {
                req.Error = e;
            }
            finally
            {
                req.Done.Set();
            }
        }
    }

    /// <summary>Drops queued requests (their callers get default) and forgets the frame thread (tests).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            while (_queue.TryDequeue(out var r))
            {
                if (r.TryAbandon()) r.Done.Set();
            }
            status = 0;
        }
    }

    private sealed class Request(Func<object?> work)
    {
        private int _state; // 0 queued, 1 taken, 2 abandoned
        public Func<object?> Work { get; } = work;
        public object? Result;
        public Exception? Error;
        public ManualResetEventSlim Done { get; } = new(false);
        public bool TryTake() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;
        public bool TryAbandon() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;
    }
}
