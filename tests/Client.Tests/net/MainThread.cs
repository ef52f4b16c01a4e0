using System.Diagnostics;
using Project.Scripts.Core;

namespace Client.Tests.Net;

/// <summary>Plays the frame loop for tests: drains a dispatcher until a condition holds or time runs out.</summary>
public static class MainThread
{
    public static readonly TimeSpan Timeout = Wait.Timeout;

    public static void PumpUntil(ThreadManager threadManager, Func<bool> condition, string what) =>
        Wait.Until(condition, what, step: threadManager.UpdateMain);

    /// <summary>Runs a few frames over a short while, for checks that something did not happen.</summary>
    public static void PumpFor(ThreadManager threadManager, TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            threadManager.UpdateMain();
            Thread.Sleep(1);
        }
    }
}

/// <summary>Collects the log lines of one test: those written from its flow and the work it starts, not those of tests beside it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sink;
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public LogCapture() => _sink = Log.AddFlowSink((level, line) => { lock (_lines) _lines.Add((level, line)); });

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public bool Has(LogLevel level, string fragment) => Lines.Any(l => l.Level == level && l.Line.Contains(fragment));

    public void Dispose() => _sink.Dispose();
}
