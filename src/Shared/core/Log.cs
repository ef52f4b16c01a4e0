namespace Project.Scripts.Core;

/// <summary>
/// The platform log: plain lines in two levels. Writes to standard error; tests may add a sink
/// to read what was logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Lines also go to standard error unless turned off (benchmarks, noisy tests).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Error(string line, Exception error) => Write(LogLevel.Error, $"{line}: {error.GetType().Name}: {error.Message}");

    /// <summary>Adds a sink for every later line; disposing the result removes it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Callback(() => { lock (Gate) Sinks.Remove(sink); });
    }

    private static void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (WriteToStandardError)
            Console.Error.WriteLine(level == LogLevel.Error ? "E " + line : "I " + line);
        foreach (var sink in sinks) sink(level, line);
    }
}

public enum LogLevel
{
    Info,
    Error,
}
