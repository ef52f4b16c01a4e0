using System.Net;

namespace Mafia.Server.Net;

/// <summary>How often one kind of request may be sent by one account, and from one source address by all its accounts and links.</summary>
public sealed record SenderRate(Rate PerAccount, Rate PerAddress);

/// <summary>
/// Rate limits counted per account and per source address, never per link: a sender who opens a fresh
/// link goes on where the last one stopped.
/// </summary>
public sealed class SenderRates
{
    private readonly Dictionary<string, Buckets> _byKey;

    public SenderRates(IReadOnlyDictionary<string, SenderRate> rates) =>
        _byKey = rates.ToDictionary(pair => pair.Key, pair => new Buckets(pair.Value));

    /// <summary>False when <paramref name="key"/> was sent more often than its rate allows, by this account or from this address.</summary>
    public bool MayAsk(string key, long? account, IPAddress address)
    {
        if (!_byKey.TryGetValue(key, out var buckets)) return true;
        // The account first: what one account is refused does not spend what its address's others may send.
        if (account is { } id && !buckets.Accounts.For(id).TryTake()) return false;
        return buckets.Addresses.For(address).TryTake();
    }

    private sealed class Buckets(SenderRate rate)
    {
        public RecentSenders<long, RateLimit> Accounts { get; } = new(() => new RateLimit(rate.PerAccount), bucket => bucket.IsFull);
        public RecentSenders<IPAddress, RateLimit> Addresses { get; } = new(() => new RateLimit(rate.PerAddress), bucket => bucket.IsFull);
    }
}
