namespace Mafia.Server.Net;

/// <summary>How often a link may ask for one thing: a burst, then one more every <see cref="RefillSeconds"/>.</summary>
public sealed record Rate(int Burst, double RefillSeconds);

/// <summary>A token bucket for one link and one kind of request.</summary>
public sealed class RateLimit(Rate rate)
{
    private readonly object _gate = new();
    private double _tokens = rate.Burst;
    private long _last = Environment.TickCount64;

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            _tokens = Math.Min(rate.Burst, _tokens + (now - _last) / 1000.0 / rate.RefillSeconds);
            _last = now;
            if (_tokens < 1) return false;
            _tokens--;
            return true;
        }
    }
}
