using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// A few dedicated threads for password hashing (PBKDF2 is deliberately slow). Work beyond a short queue is refused
/// at once, so a flood of logins costs the attacker a refusal and never starves the thread pool. Urgent work (a
/// login from an address the account has used before) has a queue of its own that is served first, so a flood
/// from elsewhere cannot keep the players out.
/// </summary>
public sealed class HashPool : IDisposable
{
    // A monitor, not a Lock: the workers wait on it.
    private readonly object _gate = new();
    private readonly Queue<Action> _normal = new(), _urgent = new();
    private readonly int _capacity;
    private readonly Thread[] _threads;
    private bool _stopped;

    /// <param name="workers">Threads hashing at once.</param>
    /// <param name="queue">Jobs waiting at most in each queue; more are refused.</param>
    public HashPool(int workers, int queue)
    {
        Workers = Math.Max(1, workers);
        _capacity = Math.Max(1, queue);
        _threads = new Thread[Workers];
        for (int i = 0; i < Workers; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "sen-hash-" + i };
            _threads[i].Start();
        }
    }

    /// <summary>Half the processors, 1 to 4: logins stay quick and the game keeps the rest.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public int Workers { get; }

    /// <summary>Jobs waiting now (both queues).</summary>
    public int Queued
    {
        get { lock (_gate) return _normal.Count + _urgent.Count; }
    }

    /// <summary>Runs <paramref name="work"/> on a hashing thread; null when its queue is full (or the pool stopped).</summary>
    public Task<T>? TryRun<T>(Func<T> work, bool urgent = false)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var q = urgent ? _urgent : _normal;
            if (_stopped || q.Count >= _capacity) return null;
            q.Enqueue(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            });
            Monitor.Pulse(_gate);
        }
        return done.Task;
    }

    private void Work()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_urgent.Count == 0 && _normal.Count == 0)
                {
                    if (_stopped) return;
                    Monitor.Wait(_gate);
                }
                job = _urgent.Count > 0 ? _urgent.Dequeue() : _normal.Dequeue();
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Error("[server] hashing job failed", e);
            }
        }
    }

    /// <summary>Runs what is queued, then stops the threads.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(5));
    }
}
