using System.Collections.Concurrent;

namespace Mafia.Server.Backend.Shop;

/// <summary>
/// Wrong gift codes tried per account and per address within a window: past the limit every try is
/// refused until the window has moved on, so codes cannot be guessed by trying them all.
/// </summary>
internal sealed class GiftGuesses(TimeProvider time, int perAccount, int perAddress, TimeSpan window)
{
    private const int SweepEvery = 1024;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _wrong = new(StringComparer.Ordinal);
    private int _added;

    /// <summary>True when this account or this address has used up its wrong guesses for now.</summary>
    public bool Exhausted(int account, string address) =>
        Count(AccountKey(account)) >= perAccount || Count(AddressKey(address)) >= perAddress;

    public void Wrong(int account, string address)
    {
        Add(AccountKey(account));
        Add(AddressKey(address));
    }

    private static string AccountKey(int account) => "account " + account;

    private static string AddressKey(string address) => "address " + address;

    private int Count(string key)
    {
        if (!_wrong.TryGetValue(key, out var times)) return 0;
        lock (times)
        {
            Expire(times);
            return times.Count;
        }
    }

    private void Add(string key)
    {
        var times = _wrong.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Expire(times);
            times.Enqueue(time.GetUtcNow());
        }
        if (Interlocked.Increment(ref _added) % SweepEvery == 0) Sweep();
    }

    private void Expire(Queue<DateTimeOffset> times)
    {
        var since = time.GetUtcNow() - window;
        while (times.Count > 0 && times.Peek() <= since) times.Dequeue();
    }

    private void Sweep()
    {
        foreach (var (key, times) in _wrong)
            lock (times)
            {
                Expire(times);
                if (times.Count == 0) _wrong.TryRemove(key, out _);
            }
    }
}
