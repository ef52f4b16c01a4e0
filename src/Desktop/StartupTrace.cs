using System.Diagnostics;
using Project.Scripts.Core;

namespace Mafia.Desktop;

/// <summary>
/// When and how long each start-up stage ran, in milliseconds after <c>Main</c> began, written to the
/// log while MAFIA_STARTUP_TRACE=1 (the start-up benchmark sets it). Stages on other threads are timed
/// the same way, so parallel ones show as overlapping.
/// </summary>
public static class StartupTrace
{
    private static readonly long MainTimestamp = Stopwatch.GetTimestamp();

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("MAFIA_STARTUP_TRACE") == "1";

    /// <summary>Starts the clock; the first line of <c>Main</c>.</summary>
    public static void MainStarted() => Mark("Main");

    public static Stage Begin(string name) => new(name, Stopwatch.GetTimestamp());

    public static void Mark(string name)
    {
        if (Enabled) Log.Info($"Start-up: {name} at {Since(Stopwatch.GetTimestamp()):0} ms");
    }

    private static double Since(long timestamp) => Stopwatch.GetElapsedTime(MainTimestamp, timestamp).TotalMilliseconds;

    public readonly struct Stage(string name, long start) : IDisposable
    {
        public void Dispose()
        {
            if (!Enabled) return;
            var end = Stopwatch.GetTimestamp();
            Log.Info($"Start-up: {name} {Since(start):0}–{Since(end):0} ms ({Stopwatch.GetElapsedTime(start, end).TotalMilliseconds:0} ms, thread {Environment.CurrentManagedThreadId})");
        }
    }
}
