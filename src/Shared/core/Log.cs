using System.Runtime.CompilerServices;

namespace Project.Scripts.Core;

/// <summary>
/// The platform log: plain lines in three levels, each with the source file that wrote it as its category.
/// Writes to standard error unless a host routes it elsewhere (<see cref="Output"/>); tests may add a
/// sink to read what was logged. Debug lines (every block received, say) are dropped unless turned on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly AsyncLocal<FlowSinks?> FlowSinkList = new();

    /// <summary>Lines also go to standard error unless turned off (benchmarks, noisy tests).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>
    /// Where a line goes besides the sinks: standard error unless a host (the stack run alone) sends the
    /// lines through its own logging, with their level, category and exception.
    /// </summary>
    public static LogOutput? Output { get; set; }

    /// <summary>Whether Debug lines are written (off by default; the desktop's --debug-log turns them on).</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>A line for finding a fault, too frequent for a normal run; nothing is written (or formatted by the caller's check) when off.</summary>
    public static void Debug(string line, [CallerFilePath] string source = "")
    {
        if (DebugEnabled) Write(LogLevel.Debug, line, null, source);
    }

    public static void Info(string line, [CallerFilePath] string source = "") => Write(LogLevel.Info, line, null, source);

    public static void Error(string line, [CallerFilePath] string source = "") => Write(LogLevel.Error, line, null, source);

    /// <summary>An error with its exception whole: type, message, stack and inner exceptions, so the line says where.</summary>
    public static void Error(string line, Exception error, [CallerFilePath] string source = "") =>
        Write(LogLevel.Error, line, error, source);

    /// <summary>Adds a sink for every later line of the process; disposing the result removes it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Callback(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>
    /// Adds a sink that hears only lines written from the calling flow and from the work it starts
    /// afterwards (tasks, threads, timers), so a test reads its own lines and not those of tests
    /// running beside it; disposing the result removes it.
    /// </summary>
    public static IDisposable AddFlowSink(Action<LogLevel, string> sink)
    {
        var added = new FlowSinks(sink, FlowSinkList.Value);
        FlowSinkList.Value = added;
        return new Callback(() => added.Removed = true);
    }

    /// <summary>The category of a line written from <paramref name="source"/>: its path under src/, without the extension ("Server/Game/GameServer").</summary>
    public static string CategoryOf(string source)
    {
        var path = source.Replace('\\', '/');
        var root = path.LastIndexOf("/src/", StringComparison.Ordinal);
        if (root >= 0) path = path[(root + 5)..];
        return path.EndsWith(".cs", StringComparison.Ordinal) ? path[..^3] : path;
    }

    private static void Write(LogLevel level, string line, Exception? error, string source)
    {
        var text = error == null ? line : $"{line}: {error}";
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (Output is { } output) output(level, CategoryOf(source), line, error);
        else if (WriteToStandardError) Console.Error.WriteLine(level switch { LogLevel.Error => "E ", LogLevel.Debug => "D ", _ => "I " } + text);
        foreach (var sink in sinks) sink(level, text);
        for (var flow = FlowSinkList.Value; flow != null; flow = flow.Next)
            if (!flow.Removed) flow.Sink(level, text);
    }

    private sealed class FlowSinks(Action<LogLevel, string> sink, FlowSinks? next)
    {
        public Action<LogLevel, string> Sink { get; } = sink;
        public FlowSinks? Next { get; } = next;
        public volatile bool Removed;
    }
}

/// <summary>Writes one line of the log: its level, category (the source file), text and exception if any.</summary>
public delegate void LogOutput(LogLevel level, string category, string line, Exception? error);

public enum LogLevel
{
    Debug,
    Info,
    Error,
}
