using System.Collections.Concurrent;
using Project.Scripts.Core;

namespace Mafia.Server.Game.Timing;

/// <summary>Where the match engine's "N seconds later" comes from; tests swap in faster or manual time.</summary>
public interface IGameTimer
{
    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>; disposing cancels it.</summary>
    IDisposable After(double seconds, Action action);

    /// <summary>The local wall-clock time (the daily event windows are local times of day).</summary>
    DateTime LocalNow { get; }
}

/// <summary>
/// Real time on the thread pool; a failing action is logged, never left to take the process down.
/// Every timer is held until it has fired or been cancelled: a caller may drop the handle (a bot's
/// delayed act), and a timer nothing holds is collected before it fires.
/// </summary>
public sealed class SystemGameTimer : IGameTimer
{
    private readonly Func<DateTime> _localNow;
    private readonly ConcurrentDictionary<Pending, byte> _pending = new();

    /// <param name="localNow">The wall clock; tests pin the time of day.</param>
    public SystemGameTimer(Func<DateTime>? localNow = null) => _localNow = localNow ?? (() => DateTime.Now);

    public DateTime LocalNow => _localNow();

    public IDisposable After(double seconds, Action action)
    {
        var pending = new Pending(this, action);
        _pending[pending] = 0;
        pending.Start(TimeSpan.FromSeconds(Math.Max(0, seconds)));
        return pending;
    }

    private sealed class Pending : IDisposable
    {
        private readonly SystemGameTimer _owner;
        private readonly Action _action;
        private readonly Timer _timer;

        public Pending(SystemGameTimer owner, Action action)
        {
            _owner = owner;
            _action = action;
            _timer = new Timer(_ => Fire(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public void Start(TimeSpan due) => _timer.Change(due, Timeout.InfiniteTimeSpan);

        private void Fire()
        {
            if (!_owner._pending.TryRemove(this, out _)) return;
            _timer.Dispose();
            try
            {
                _action();
            }
            catch (Exception error)
            {
                Log.Error("game server: timer step failed", error);
            }
        }

        public void Dispose()
        {
            _owner._pending.TryRemove(this, out _);
            _timer.Dispose();
        }
    }
}
