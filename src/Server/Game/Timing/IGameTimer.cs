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

/// <summary>Real time on the thread pool; a failing action is logged, never left to take the process down.</summary>
public sealed class SystemGameTimer : IGameTimer
{
    private readonly Func<DateTime> _localNow;

    /// <param name="localNow">The wall clock; tests pin the time of day.</param>
    public SystemGameTimer(Func<DateTime>? localNow = null) => _localNow = localNow ?? (() => DateTime.Now);

    public DateTime LocalNow => _localNow();

    public IDisposable After(double seconds, Action action)
    {
        var timer = new Timer(_ =>
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                Log.Error("game server: timer step failed", error);
            }
        }, null, Timeout.Infinite, Timeout.Infinite);
        timer.Change(TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
        return timer;
    }
}
