using System.Net;

namespace Sen.Server;

/// <summary>How fast new accounts may be made, and how password work is bounded.</summary>
public sealed record AccountLimits
{
    /// <summary>Registrations one address may make at once; then one more every <see cref="RegistrationInterval"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 5;

    public TimeSpan RegistrationInterval { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Registrations the whole server takes at once; then <see cref="RegistrationsPerSecond"/>.</summary>
    public int RegistrationBurst { get; init; } = 30;

    public double RegistrationsPerSecond { get; init; } = 1;

    /// <summary>Guest accounts one address may make at once; then one more every <see cref="GuestInterval"/>.</summary>
    public int GuestsPerAddress { get; init; } = 20;

    public TimeSpan GuestInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Guest accounts the whole server makes at once; then <see cref="GuestsPerSecond"/>.</summary>
    public int GuestBurst { get; init; } = 100;

    public double GuestsPerSecond { get; init; } = 10;

    /// <summary>Threads hashing passwords (logins and registrations).</summary>
    public int HashWorkers { get; init; } = HashPool.DefaultWorkers;

    /// <summary>Password checks waiting for a hashing thread at most; beyond, the server answers that it is busy.</summary>
    public int HashQueue { get; init; } = 16;

    public LoginThrottleOptions Logins { get; init; } = new();
}

/// <summary>A token bucket; its size and refill rate (tokens a millisecond) are given at each use.</summary>
internal struct TokenBucket(double tokens, long now)
{
    private double _tokens = tokens;
    private long _at = now;

    public bool Take(double burstCap, double rate, long t)
    {
        _tokens = Math.Min(burstCap, _tokens + Math.Max(0, t - _at) * rate);
        _at = t;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Full again (nothing to remember).</summary>
    public readonly bool Full(double burstCap, double rate, long t) => _tokens + Math.Max(0, t - _at) * rate >= burstCap;
}

/// <summary>
/// Rate limits for making accounts: per address and for the whole server, for registrations and for guests alike.
/// An address is charged only when the server-wide bucket had room too, so one flood does not use up others' share.
/// </summary>
internal sealed class NewAccountLimiter
{
    private readonly Lock _gate = new();
    private readonly Func<long> _now;
    private readonly Kind _registrations, _guests;

    private sealed class Kind(int perAddress, TimeSpan interval, int burst, double perSecond, long now)
    {
        public readonly double AddressCap = Math.Max(1, perAddress);
        public readonly double AddressRate = 1.0 / Math.Max(1, interval.TotalMilliseconds);
        public readonly double ServerCap = Math.Max(1, burst);
        public readonly double ServerRate = Math.Max(0, perSecond) / 1000.0;
        public TokenBucket Server = new(Math.Max(1, burst), now);
        public readonly Dictionary<IPAddress, TokenBucket> ByAddress = [];
    }

    public NewAccountLimiter(AccountLimits limits, Func<long>? clock = null)
    {
        _now = clock ?? (() => Environment.TickCount64);
        long now = _now();
        _registrations = new Kind(limits.RegistrationsPerAddress, limits.RegistrationInterval, limits.RegistrationBurst, limits.RegistrationsPerSecond, now);
        _guests = new Kind(limits.GuestsPerAddress, limits.GuestInterval, limits.GuestBurst, limits.GuestsPerSecond, now);
    }

    /// <summary>Whether <paramref name="address"/> may register an account now (and charges it when so).</summary>
    public bool TakeRegistration(IPAddress address) => Take(_registrations, address);

    /// <summary>Whether <paramref name="address"/> may get a new guest account now (and charges it when so).</summary>
    public bool TakeGuest(IPAddress address) => Take(_guests, address);

    private bool Take(Kind k, IPAddress address)
    {
        address = AddressGroup.Of(address);
        lock (_gate)
        {
            long now = _now();
            if (!k.ByAddress.TryGetValue(address, out var mine))
            {
                if (k.ByAddress.Count >= 50_000) Purge(k, now);
                mine = new TokenBucket(k.AddressCap, now);
            }
            var probe = mine;
            if (!probe.Take(k.AddressCap, k.AddressRate, now))
            {
                k.ByAddress[address] = probe;
                return false;
            }
            if (!k.Server.Take(k.ServerCap, k.ServerRate, now)) return false;
            k.ByAddress[address] = probe;
            return true;
        }
    }

    private static void Purge(Kind k, long now)
    {
        foreach (var a in k.ByAddress.Where(kv => kv.Value.Full(k.AddressCap, k.AddressRate, now)).Select(kv => kv.Key).ToList())
            k.ByAddress.Remove(a);
        // Still full: forget everyone (the server-wide bucket still holds), rather than purge on every new address.
        if (k.ByAddress.Count >= 40_000) k.ByAddress.Clear();
    }
}
