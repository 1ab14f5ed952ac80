using System.Net;

namespace Sen.Server;

/// <summary>How password guessing is slowed down.</summary>
public sealed record LoginThrottleOptions
{
    /// <summary>Failures of one account that cost nothing (a typo or two).</summary>
    public int FreeFailures { get; init; } = 3;

    /// <summary>Failures from one address that cost nothing (several players may share an address).</summary>
    public int AddressFreeFailures { get; init; } = 10;

    /// <summary>The delay after the first failure past the free ones; it doubles with each further failure.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>A guess that would have to wait longer than this is refused at once (no hashing spent on it).</summary>
    public TimeSpan MaxWait { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>Failures of one account (from addresses it never logged in from) that lock it for <see cref="LockFor"/>.</summary>
    public int LockAfter { get; init; } = 10;

    /// <summary>
    /// Kept short, and never applied to an address the account has logged in from, so guessing cannot lock the real
    /// player out for long.
    /// </summary>
    public TimeSpan LockFor { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Failures are forgotten after this long without a new one.</summary>
    public TimeSpan ForgetAfter { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Password checks one address may have running or queued at once; more are refused as busy.</summary>
    public int ChecksPerAddress { get; init; } = 2;

    /// <summary>Records kept at most (accounts, addresses and the addresses accounts logged in from).</summary>
    public int MaxEntries { get; init; } = 100_000;
}

/// <summary>
/// Per-account and per-address delays for password logins that grow with failures, and a short lock of an account
/// under attack. An address the account has logged in from before gets its own record for that account, so an
/// attacker elsewhere neither locks nor slows the real player. Each guess reserves its turn, so guesses sent in
/// parallel over many connections queue behind each other instead of running at once.
/// </summary>
public sealed class LoginThrottle(LoginThrottleOptions options, Func<long>? clock = null)
{
    private readonly Func<long> _now = clock ?? (() => Environment.TickCount64);
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public long LastFailure;
        public long NextAt;
        public long LockedUntil;
        public long KnownUntil;
        public int InFlight;
    }

    public LoginThrottleOptions Options { get; } = options;

    /// <summary>
    /// What a guess may do. <see cref="Known"/>: the account has logged in from this address before (its check is
    /// urgent). <see cref="Busy"/>: the address has too many checks under way.
    /// </summary>
    public readonly record struct Decision(bool Allowed, TimeSpan Wait, bool Locked, bool Busy, bool Known, string AccountKey, string AddressKey)
    {
        // The turns as they were before this guess reserved its own, and as it left them.
        internal (long Before, long Reserved) AccountTurn { get; init; }
        internal (long Before, long Reserved) AddressTurn { get; init; }
    }

    private static string AccountKey(string account) => "a:" + account;
    private static string AddressKey(IPAddress address) => "i:" + address;
    private static string KnownKey(string account, IPAddress address) => "k:" + account + "|" + address;

    /// <summary>The delay owed after <paramref name="failures"/> failures with <paramref name="free"/> free ones.</summary>
    public TimeSpan DelayAfter(int failures, int free)
    {
        if (failures < free) return TimeSpan.Zero;
        int doublings = Math.Min(failures - free, 30);
        double ms = Options.FirstDelay.TotalMilliseconds * Math.Pow(2, doublings);
        return TimeSpan.FromMilliseconds(Math.Min(ms, Options.MaxDelay.TotalMilliseconds));
    }

    /// <summary>
    /// Asks for a turn to check a password. Allowed: wait <see cref="Decision.Wait"/>, check, then call
    /// <see cref="Finish"/>. Refused: answer at once (locked, or the turn is too far away).
    /// </summary>
    public Decision Begin(string account, IPAddress address)
    {
        address = AddressGroup.Of(address);
        lock (_gate)
        {
            long now = _now();
            bool known = Get(KnownKey(account, address), now, create: false) is { } k && k.KnownUntil > now;
            var accKey = known ? KnownKey(account, address) : AccountKey(account);
            var addrKey = AddressKey(address);
            var ip = Get(addrKey, now, create: true)!;
            // A refused guess leaves no record of the name behind: a spray of names must not fill the table.
            var seen = Get(accKey, now, create: false);
            if (!known && seen is { } l && l.LockedUntil > now) return new Decision(false, TimeSpan.FromMilliseconds(l.LockedUntil - now), true, false, known, accKey, addrKey);
            if (ip.InFlight >= Math.Max(1, Options.ChecksPerAddress)) return new Decision(false, TimeSpan.FromSeconds(1), false, true, known, accKey, addrKey);
            long start = Math.Max(now, Math.Max(seen?.NextAt ?? now, ip.NextAt));
            if (start - now > Options.MaxWait.TotalMilliseconds) return new Decision(false, TimeSpan.FromMilliseconds(start - now), false, false, known, accKey, addrKey);
            var acc = seen ?? Get(accKey, now, create: true)!;
            ip.InFlight++;
            long accBefore = acc.NextAt, ipBefore = ip.NextAt;
            // Reserve the turn as if this guess fails too: the next one queues behind it.
            acc.NextAt = start + (long)DelayAfter(acc.Failures + 1, Options.FreeFailures).TotalMilliseconds;
            ip.NextAt = start + (long)DelayAfter(ip.Failures + 1, Options.AddressFreeFailures).TotalMilliseconds;
            return new Decision(true, TimeSpan.FromMilliseconds(start - now), false, false, known, accKey, addrKey)
            {
                AccountTurn = (accBefore, acc.NextAt), AddressTurn = (ipBefore, ip.NextAt),
            };
        }
    }

    /// <summary>Records the outcome of an allowed guess.</summary>
    public void Finish(Decision d, string account, IPAddress address, bool success)
    {
        address = AddressGroup.Of(address);
        lock (_gate)
        {
            long now = _now();
            var acc = Get(d.AccountKey, now, create: true)!;
            var ip = Get(d.AddressKey, now, create: true)!;
            ip.InFlight = Math.Max(0, ip.InFlight - 1);
            if (success)
            {
                acc.Failures = 0;
                acc.NextAt = now;
                acc.LockedUntil = 0;
                // The address keeps its failures: one good account must not wash out guesses at others.
                var k = Get(KnownKey(account, address), now, create: true)!;
                k.KnownUntil = now + (long)TimeSpan.FromDays(30).TotalMilliseconds;
                if (d.AccountKey != KnownKey(account, address))
                {
                    // From now on the player has a record of its own here; the shared one stays as it was.
                    k.Failures = 0;
                    k.NextAt = now;
                }
                return;
            }
            acc.Failures++;
            acc.LastFailure = now;
            ip.Failures++;
            ip.LastFailure = now;
            // The delay runs from the refusal, so the attacker waits it out in full.
            acc.NextAt = Math.Max(acc.NextAt, now + (long)DelayAfter(acc.Failures, Options.FreeFailures).TotalMilliseconds);
            ip.NextAt = Math.Max(ip.NextAt, now + (long)DelayAfter(ip.Failures, Options.AddressFreeFailures).TotalMilliseconds);
            if (d.AccountKey.StartsWith("a:", StringComparison.Ordinal) && acc.Failures >= Options.LockAfter)
                acc.LockedUntil = now + (long)Options.LockFor.TotalMilliseconds;
        }
    }

    /// <summary>Gives an unused turn back (the check could not run).</summary>
    public void Cancel(Decision d)
    {
        lock (_gate)
        {
            long now = _now();
            // The turn goes back only when no later guess has queued behind it; a delay owed stays owed.
            if (Get(d.AccountKey, now, create: false) is { } acc && acc.NextAt == d.AccountTurn.Reserved) acc.NextAt = d.AccountTurn.Before;
            if (Get(d.AddressKey, now, create: false) is { } ip)
            {
                if (ip.NextAt == d.AddressTurn.Reserved) ip.NextAt = d.AddressTurn.Before;
                ip.InFlight = Math.Max(0, ip.InFlight - 1);
            }
        }
    }

    /// <summary>A failure that needed no check (a malformed name or password) still counts against the address.</summary>
    public void FailedWithoutCheck(IPAddress address)
    {
        address = AddressGroup.Of(address);
        lock (_gate)
        {
            long now = _now();
            var ip = Get(AddressKey(address), now, create: true)!;
            ip.Failures++;
            ip.LastFailure = now;
        }
    }

    /// <summary>Failures now counted for an account (from unknown addresses) and for an address.</summary>
    public (int Account, int Address) Failures(string account, IPAddress address)
    {
        address = AddressGroup.Of(address);
        lock (_gate)
        {
            long now = _now();
            return (Get(AccountKey(account), now, false)?.Failures ?? 0, Get(AddressKey(address), now, false)?.Failures ?? 0);
        }
    }

    private Entry? Get(string key, long now, bool create)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            if (e.Failures > 0 && now - e.LastFailure > Options.ForgetAfter.TotalMilliseconds) e.Failures = 0;
            return e;
        }
        if (!create) return null;
        if (_entries.Count >= Options.MaxEntries) Purge(now);
        e = new Entry { NextAt = now };
        _entries[key] = e;
        return e;
    }

    private void Purge(long now)
    {
        var idle = _entries.Where(kv => Idle(kv.Value, now)).Select(kv => kv.Key).ToList();
        foreach (var k in idle) _entries.Remove(k);
        // Still nearly full (a spray from many addresses): drop the oldest half of what is not locked, so that the
        // next purge is far away.
        if (_entries.Count < Options.MaxEntries * 9 / 10) return;
        foreach (var k in _entries.Where(kv => kv.Value.LockedUntil <= now).OrderBy(kv => kv.Value.LastFailure).Take(_entries.Count / 2).Select(kv => kv.Key).ToList())
            _entries.Remove(k);
    }

    private bool Idle(Entry e, long now) =>
        e.NextAt <= now && e.LockedUntil <= now && e.KnownUntil <= now && e.InFlight == 0
        && (e.Failures == 0 || now - e.LastFailure > Options.ForgetAfter.TotalMilliseconds);
}
