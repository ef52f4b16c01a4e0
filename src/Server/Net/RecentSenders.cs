using System.Collections.Concurrent;

namespace Mafia.Server.Net;

/// <summary>
/// One value per sender (an account, an address) for as long as that sender is recent: values that
/// have gone idle are dropped now and then, so a stream of new senders cannot grow the table without end.
/// </summary>
public sealed class RecentSenders<TKey, TValue>(Func<TValue> make, Func<TValue, bool> isIdle) where TKey : notnull where TValue : class
{
    private const int SweepEvery = 1024;
    private readonly ConcurrentDictionary<TKey, TValue> _values = new();
    private int _added;

    public int Count => _values.Count;

    public TValue For(TKey key)
    {
        if (_values.TryGetValue(key, out var value)) return value;
        value = _values.GetOrAdd(key, _ => make());
        if (Interlocked.Increment(ref _added) % SweepEvery == 0) Sweep();
        return value;
    }

    private void Sweep()
    {
        foreach (var pair in _values)
            if (isIdle(pair.Value)) _values.TryRemove(pair);
    }
}
