/*
 * Keeps a clock in seconds and a list of pending calls, both guarded by one lock. After files a
 * call under its due time, and Advance takes the due calls out one by one, sets the clock to each
 * call's time and runs it with the lock released.
 */
using Mafia.Server.Game.Timing;

namespace Mafia.Server.Tests.Game;

/// <summary>Time that moves only when told; due calls run on the caller's thread, earliest first.</summary>
public sealed class ManualGameTimer : IGameTimer
{
    private readonly object _gate = new();
    private readonly List<Pending> _pending = new();
    private double _now;
    private long _order;

    public DateTime LocalNow { get; set; } = new(2026, 1, 1, 10, 0, 0);

    /// <summary>Seconds since the timer was made: how far it has been advanced.</summary>
    public double Now
    {
        get { lock (_gate) return _now; }
    }

    public IDisposable After(double seconds, Action action)
    {
        lock (_gate)
        {
            // A negative delay counts as zero, and the rising order number makes calls due at the
            // same moment run in the order they were made.
            var call = new Pending(_now + Math.Max(0, seconds), _order++, action, this);
            _pending.Add(call);
            return call;
        }
    }

    public void Advance(double seconds)
    {
        double until;
        lock (_gate) until = _now + seconds;
        while (true)
        {
            Pending? next;
            lock (_gate)
            {
                // Searched afresh each round, so a call made by a running action still runs here
                // if it is due by then.
                next = _pending.Where(p => p.DueAt <= until).OrderBy(p => p.DueAt).ThenBy(p => p.Order).FirstOrDefault();
                if (next == null) { _now = until; return; }
                _pending.Remove(next);
                _now = next.DueAt;
            }
            next.Action();
        }
    }

    private sealed record Pending(double DueAt, long Order, Action Action, ManualGameTimer Owner) : IDisposable
    {
        public void Dispose()
        {
            lock (Owner._gate) Owner._pending.Remove(this);
        }
    }
}
