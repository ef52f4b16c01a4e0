using System.Diagnostics;
using Project.Scripts.Core;

namespace Mafia.Server.Game.Timing;

/// <summary>
/// Real time for every delay of a server: one queue ordered by due time and one system timer set to
/// the earliest, instead of a system timer per delay (a thousand matches keep tens of thousands of
/// delays pending). Due actions run on the thread pool, each on its own; a failing one is logged,
/// never left to take the process down.
/// </summary>
public sealed class SystemGameTimer : IGameTimer
{
    private readonly Func<DateTime> _localNow;
    private readonly object _gate = new();
    private readonly PriorityQueue<Delay, (long Due, long Order)> _pending = new();
    private readonly Timer _timer;
    private long _order;
    /// <summary>The due time the system timer is set to, or <see cref="long.MaxValue"/> when it is not set.</summary>
    private long _armedFor = long.MaxValue;

    /// <param name="localNow">The wall clock; tests pin the time of day.</param>
    public SystemGameTimer(Func<DateTime>? localNow = null)
    {
        _localNow = localNow ?? (() => DateTime.Now);
        _timer = new Timer(static state => ((SystemGameTimer)state!).RunDue(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public DateTime LocalNow => _localNow();

    public IDisposable After(double seconds, Action action)
    {
        var wait = (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        var delay = new Delay(action);
        lock (_gate)
        {
            var due = Stopwatch.GetTimestamp() + wait;
            _pending.Enqueue(delay, (due, _order++));
            if (due < _armedFor) Arm(due);
        }
        return delay;
    }

    private void RunDue()
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            while (_pending.TryPeek(out var delay, out var at) && at.Due <= now)
            {
                _pending.Dequeue();
                delay.Start();
            }
            _armedFor = long.MaxValue;
            if (_pending.TryPeek(out _, out var next)) Arm(next.Due);
        }
    }

    /// <summary>Sets the system timer to <paramref name="due"/>; called under the lock.</summary>
    private void Arm(long due)
    {
        _armedFor = due;
        var remaining = due - Stopwatch.GetTimestamp();
        // Rounded up: a timer that fires a little early finds nothing due and only sets itself again.
        var milliseconds = remaining <= 0 ? 0 : (long)Math.Ceiling(remaining * 1000.0 / Stopwatch.Frequency);
        // The system timer takes at most ~24 days at once; a longer delay sets it again when it fires.
        milliseconds = Math.Min(milliseconds, int.MaxValue);
        _timer.Change(milliseconds, Timeout.Infinite);
    }

    /// <summary>One pending action; it goes to the thread pool itself, without a closure.</summary>
    private sealed class Delay(Action action) : IDisposable, IThreadPoolWorkItem
    {
        private int _state;

        public void Start()
        {
            if (Volatile.Read(ref _state) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
            try
            {
                action();
            }
            catch (Exception error)
            {
                Log.Error("game server: timer step failed", error);
            }
        }

        public void Dispose() => Interlocked.CompareExchange(ref _state, 2, 0);
    }
}
