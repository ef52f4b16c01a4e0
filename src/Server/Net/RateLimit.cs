namespace Mafia.Server.Net;

/// <summary>How often a sender may ask for one thing: a burst, then one more every <see cref="RefillSeconds"/>.</summary>
public sealed record Rate(int Burst, double RefillSeconds);

/// <summary>A token bucket for one sender and one kind of request.</summary>
public sealed class RateLimit(Rate rate)
{
    private readonly object _gate = new();
    private double _tokens = rate.Burst;
    private long _last = Environment.TickCount64;

    public bool TryTake()
    {
        lock (_gate)
        {
            Refill();
            if (_tokens < 1) return false;
            _tokens--;
            return true;
        }
    }

    /// <summary>True once the bucket has filled up again: its sender has been quiet long enough to be forgotten.</summary>
    public bool IsFull
    {
        get
        {
            lock (_gate)
            {
                Refill();
                return _tokens >= rate.Burst;
            }
        }
    }

    private void Refill()
    {
        var now = Environment.TickCount64;
        _tokens = Math.Min(rate.Burst, _tokens + (now - _last) / 1000.0 / rate.RefillSeconds);
        _last = now;
    }
}
