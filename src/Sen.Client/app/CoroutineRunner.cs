using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// A long-lived host for asynchronous routines. A routine is an iterator; each fixed step advances every running
/// routine by one yield, on the frame thread. A yielded number is a wait in milliseconds.
/// </summary>
public sealed class CoroutineRunner
{
    private static CoroutineRunner? _instance;
    private readonly List<(System.Collections.IEnumerator routine, long wakeAt)> _running = [];

    public string name { get; } = "CoroutineRunner";

    public static CoroutineRunner Instance => _instance ??= new CoroutineRunner();

    public void RunCoroutine(System.Collections.IEnumerator? routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine), "routine is null");
        _running.Add((routine, 0));
    }

    public int Count => _running.Count;

    /// <summary>Frame thread: advances the routines whose wait is over.</summary>
    public void update()
    {
        long now = mSystem.currentTimeMillis();
        for (int i = 0; i < _running.Count; i++)
        {
            var (r, wake) = _running[i];
            if (now < wake) continue;
            bool more;
            try
            {
                more = r.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("coroutine failed", e);
                more = false;
            }
            if (!more)
            {
                _running.RemoveAt(i--);
                continue;
            }
            long wait = r.Current switch { int ms => ms, long ms => ms, float s => (long)(s * 1000), _ => 0 };
            _running[i] = (r, wait > 0 ? now + wait : 0);
        }
    }

    public static void reset() => _instance = null;
}
