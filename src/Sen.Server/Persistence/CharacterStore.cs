using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>What the game hands the store after a change: the character's state at one moment.</summary>
public sealed record CharacterSave(
    int CharId, int MapId, int X, int Y, CharacterStats Stats, IReadOnlyList<short> Skills, InventorySnapshot Inventory,
    WheelProgress? Wheel = null, TaskProgress? Quest = null)
{
    /// <summary>The character's intrinsic ability and pet, written with it.</summary>
    public CompanionSave? Companion { get; init; }
}

/// <summary>
/// Saves characters in batches. The game reports each change with a fresh snapshot (the latest one wins); a
/// background thread writes every pending snapshot at most <see cref="Interval"/> after the change that made it
/// pending, all characters of a batch in one transaction, only the item rows that differ from what it last wrote.
/// A kill loses at most that interval, and because each snapshot is a consistent moment of a character, the file
/// never holds an item twice or loses one that only moved.
/// </summary>
public sealed class CharacterStore : IDisposable
{
    private readonly ServerDatabase _db;
    // A plain monitor: Acquire waits on it for a character to be released.
    private readonly object _gate = new();
    private Dictionary<int, CharacterSave> _pending = [];
    // Work on other tables (the market) that must land in the same transaction as the snapshots handed with it.
    private List<Action<Microsoft.Data.Sqlite.SqliteConnection, Microsoft.Data.Sqlite.SqliteTransaction>> _ops = [];
    private readonly Dictionary<int, Written> _written = [];
    private readonly HashSet<int> _active = [];
    private readonly Lock _flushGate = new();
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _stop = new(false);
    private volatile bool _stopping;
    private long _batches, _failures;

    private sealed class Written
    {
        public Dictionary<long, (Place Place, int Slot, InventoryItem Item)> Items = [];
        public short[] Skills = [];
    }

    public CharacterStore(ServerDatabase db, TimeSpan? interval = null)
    {
        _db = db;
        Interval = interval ?? TimeSpan.FromMilliseconds(500);
        _thread = new Thread(Run) { IsBackground = true, Name = "character store" };
        _thread.Start();
    }

    public ServerDatabase Database => _db;

    /// <summary>The longest a change waits before it is written.</summary>
    public TimeSpan Interval { get; }

    /// <summary>Batches written since the start.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>
    /// Takes a character for play and reads it. A character still held by a session that is ending (its account
    /// just logged in elsewhere) is waited for, so that its last save lands before it is read again; null when it
    /// is not released within <paramref name="wait"/> or does not exist.
    /// </summary>
    public StoredCharacter? Acquire(int charId, TimeSpan wait)
    {
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        lock (_gate)
        {
            while (_active.Contains(charId))
            {
                long left = until - Environment.TickCount64;
                if (left <= 0 || _stopping) return null;
                Monitor.Wait(_gate, (int)Math.Min(left, 100));
            }
            _active.Add(charId);
        }
        StoredCharacter? sc;
        try
        {
            sc = _db.LoadCharacter(charId);
        }
        catch
        {
            Unhold(charId);
            throw;
        }
        if (sc == null)
        {
            Unhold(charId);
            return null;
        }
        lock (_flushGate)
        {
            var w = new Written { Skills = [.. sc.Skills] };
            foreach (var (p, s, it) in sc.Items) w.Items[it.Uid] = (p, s, it);
            _written[charId] = w;
        }
        return sc;
    }

    /// <summary>Gives a character back without saving (nothing changed since <see cref="Acquire"/>).</summary>
    public void Release(int charId)
    {
        lock (_flushGate) _written.Remove(charId);
        Unhold(charId);
    }

    private void Unhold(int charId)
    {
        lock (_gate)
        {
            _active.Remove(charId);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>True while a session plays the character.</summary>
    public bool IsActive(int charId)
    {
        lock (_gate) return _active.Contains(charId);
    }

    /// <summary>Reports a change: the snapshot is written with the next batch.</summary>
    public void Changed(CharacterSave s)
    {
        lock (_gate) _pending[s.CharId] = s;
        _wake.Set();
    }

    /// <summary>
    /// Reports several characters' changes, and work on other tables, as one unit: they are taken into the same
    /// batch, so the file has all of them or none (a trade, a purchase on the market). A later snapshot of one of
    /// them only replaces its part with a newer state that already includes the unit.
    /// </summary>
    public void ChangedTogether(IReadOnlyList<CharacterSave> saves, Action<Microsoft.Data.Sqlite.SqliteConnection, Microsoft.Data.Sqlite.SqliteTransaction>? also = null)
    {
        ArgumentNullException.ThrowIfNull(saves);
        lock (_gate)
        {
            foreach (var s in saves) _pending[s.CharId] = s;
            if (also != null) _ops.Add(also);
        }
        _wake.Set();
    }

    /// <summary>
    /// The character leaves play: its last state is written now (with whatever else is pending) and it is
    /// released for the next session.
    /// </summary>
    public void Logout(CharacterSave s)
    {
        try
        {
            lock (_gate) _pending[s.CharId] = s;
            Flush();
        }
        finally
        {
            Release(s.CharId);
        }
    }

    /// <summary>Writes everything pending now, in one transaction.</summary>
    public void Flush()
    {
        lock (_flushGate)
        {
            Dictionary<int, CharacterSave> batch;
            List<Action<Microsoft.Data.Sqlite.SqliteConnection, Microsoft.Data.Sqlite.SqliteTransaction>> ops;
            lock (_gate)
            {
                if (_pending.Count == 0 && _ops.Count == 0) return;
                batch = _pending;
                _pending = [];
                ops = _ops;
                _ops = [];
            }
            var writes = new List<CharacterWrite>(batch.Count);
            var next = new List<(int, Written)>(batch.Count);
            foreach (var s in batch.Values)
            {
                var (w, done) = Diff(s);
                writes.Add(w);
                next.Add((s.CharId, done));
            }
            try
            {
                _db.Write(writes, ops);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                // Keep the snapshots (unless newer ones came meanwhile) for the next batch.
                lock (_gate)
                {
                    foreach (var s in batch.Values)
                        _pending.TryAdd(s.CharId, s);
                    _ops.InsertRange(0, ops);
                }
                if (Interlocked.Increment(ref _failures) % 20 == 1) Log.Error("[server] saving " + batch.Count + " characters failed: " + e.Message);
                throw;
            }
            foreach (var (id, done) in next) _written[id] = done;
            Interlocked.Increment(ref _batches);
        }
    }

    private (CharacterWrite, Written) Diff(CharacterSave s)
    {
        // Without a record of what was last written (a save after the character was released), the snapshot
        // replaces every stored row of the character.
        bool known = _written.TryGetValue(s.CharId, out var last);
        var before = last ?? new Written();
        var after = new Written { Skills = [.. s.Skills] };
        var put = new List<(Place, int, InventoryItem)>();
        var del = new List<long>();
        foreach (var (p, slot, it) in s.Inventory.Items())
        {
            if (!after.Items.TryAdd(it.Uid, (p, slot, it)))
            {
                // Two slots holding one uid would be an item in two places: keep the first, say so loudly.
                Log.Error("[server] character " + s.CharId + ": item " + it.Uid + " found twice; the copy in " + p + " " + slot + " is not saved");
                continue;
            }
            if (before.Items.TryGetValue(it.Uid, out var old))
            {
                if (old.Place == p && old.Slot == slot && old.Item == it) continue;
                del.Add(it.Uid);
            }
            put.Add((p, slot, it));
        }
        foreach (var uid in before.Items.Keys)
            if (!after.Items.ContainsKey(uid)) del.Add(uid);
        var inv = s.Inventory;
        var w = new CharacterWrite(s.CharId, s.MapId, s.X, s.Y, s.Stats,
            known && before.Skills.AsSpan().SequenceEqual(after.Skills) ? null : after.Skills,
            inv.Gold, inv.Gems, inv.LockedGems, known ? del : [], put, ReplaceAllItems: !known, Wheel: s.Wheel, Quest: s.Quest)
        {
            Companion = s.Companion,
        };
        return (w, after);
    }

    private void Run()
    {
        while (!_stopping)
        {
            _wake.WaitOne();
            if (_stopping) break;
            // Let the changes of the next moment join this batch; the first of them waits at most the interval. A
            // stop cuts the wait short: the closing flush writes the batch at once.
            if (_stop.Wait(Interval)) break;
            try
            {
                Flush();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or ObjectDisposedException)
            {
                // Logged by Flush; try again at the next interval.
                _wake.Set();
            }
        }
    }

    /// <summary>Writes what is pending and stops the background thread.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _stop.Set();
        _wake.Set();
        _thread.Join();
        try
        {
            Flush();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error("[server] last save failed: " + e.Message);
        }
        _wake.Dispose();
        _stop.Dispose();
        lock (_gate) Monitor.PulseAll(_gate);
    }
}
