namespace Mafia.Server.Game.Timing;

/// <summary>Where the match engine's "N seconds later" comes from; tests swap in faster or manual time.</summary>
public interface IGameTimer
{
    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>; disposing cancels it.</summary>
    IDisposable After(double seconds, Action action);

    /// <summary>The local wall-clock time (the daily event windows are local times of day).</summary>
    DateTime LocalNow { get; }
}
