using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Project.Scripts.Core;
using SharedLevel = Project.Scripts.Core.LogLevel;

namespace Mafia.Server.Stack;

/// <summary>
/// The stack's log on Microsoft.Extensions.Logging: run alone, every line of the stack goes to the host's
/// console with its level and category (the file that wrote it); the web host's own lines (Kestrel,
/// routing) come into the same log, warnings and above.
/// </summary>
public static class HostLogging
{
    /// <summary>The console of the stack run alone: one line per entry on standard error, with time, level and category.</summary>
    public static ILoggerFactory Console() => LoggerFactory.Create(logging => logging
        .AddConsole(console => console.LogToStandardErrorThreshold = Microsoft.Extensions.Logging.LogLevel.Trace)
        .AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        })
        .SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));

    /// <summary>Writes the lines of the stack's <see cref="Log"/> through <paramref name="factory"/>, one logger per category.</summary>
    public static LogOutput Through(ILoggerFactory factory)
    {
        var loggers = new ConcurrentDictionary<string, ILogger>(StringComparer.Ordinal);
        return (level, category, line, error) =>
            loggers.GetOrAdd(category, factory.CreateLogger)
                .Log(level switch
                {
                    SharedLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
                    SharedLevel.Debug => Microsoft.Extensions.Logging.LogLevel.Debug,
                    _ => Microsoft.Extensions.Logging.LogLevel.Information,
                }, error, "{Line}", line);
    }

    /// <summary>Adds the web host's lines to the stack's log: warnings and above, under the host's categories.</summary>
    public static ILoggingBuilder AddStackLog(this ILoggingBuilder logging) => logging
        .AddProvider(new StackLogProvider())
        .AddFilter<StackLogProvider>(null, Microsoft.Extensions.Logging.LogLevel.Warning);

    private sealed class StackLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new StackLogger(categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class StackLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var line = formatter(state, exception);
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
            {
                if (exception != null) Project.Scripts.Core.Log.Error(line, exception, category);
                else Project.Scripts.Core.Log.Error(line, category);
            }
            else Project.Scripts.Core.Log.Info(line, category);
        }
    }
}
