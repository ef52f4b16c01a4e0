/*
 * Checks both directions of the bridge between the stack's own log and
 * Microsoft.Extensions.Logging. One test writes through the delegate from HostLogging.Through and
 * reads what RecordingProvider collected; the other writes through a logger built with AddStackLog
 * and reads what the sink put in Lines. xUnit creates a new instance of the class for each test,
 * so Lines starts empty.
 */
using Mafia.Server.Stack;
using Microsoft.Extensions.Logging;
using Project.Scripts.Core;
using SharedLevel = Project.Scripts.Core.LogLevel;

namespace Server.Tests.Backend;

/// <summary>The stack's log on Microsoft.Extensions.Logging: its lines keep level, category and exception; the web host's join them.</summary>
public sealed class HostLoggingTests
{
    [Fact]
    public void A_line_of_the_stack_reaches_the_host_s_logging_with_its_level_category_and_exception()
    {
        var provider = new RecordingProvider();
        using var factory = LoggerFactory.Create(logging => logging.AddProvider(provider));
        var output = HostLogging.Through(factory);
        var error = new InvalidOperationException("boom");

        // The category comes from a source path: what precedes "Server/" and the ".cs" ending are
        // dropped. The braces in the message must arrive as typed, not be taken for a template's
        // placeholder.
        output(SharedLevel.Error, Log.CategoryOf("/build/src/Server/Game/GameServer.cs"), "game server: link 3 failed {x}", error);
        output(SharedLevel.Info, "Server/Stack/Launcher", "stopped", null);

        // List order counts, and exceptions compare by reference, so the same instance has to come
        // through.
        Assert.Equal(
            [("Server/Game/GameServer", Microsoft.Extensions.Logging.LogLevel.Error, "game server: link 3 failed {x}", (Exception?)error),
             ("Server/Stack/Launcher", Microsoft.Extensions.Logging.LogLevel.Information, "stopped", null)],
            provider.Entries);
    }

    [Fact]
    public void The_web_host_s_warnings_and_errors_join_the_stack_s_log_and_its_chatter_does_not()
    {
        using var log = Log.AddFlowSink((level, line) => Lines.Add((level, line)));
        using var factory = LoggerFactory.Create(logging => logging.AddStackLog());
        var kestrel = factory.CreateLogger("Microsoft.AspNetCore.Server.Kestrel");

        // Levels shift on the way in: information is dropped, a warning arrives as Info, an error
        // stays Error.
        kestrel.LogInformation("Now listening");
        kestrel.LogWarning("Connection limit reached");
        kestrel.LogError(new IOException("reset"), "Connection failed");

        Assert.Equal(2, Lines.Count);
        Assert.Equal((SharedLevel.Info, "Connection limit reached"), Lines[0]);
        Assert.Equal(SharedLevel.Error, Lines[1].Level);
        Assert.StartsWith("Connection failed: System.IO.IOException: reset", Lines[1].Line);
    }

    private List<(SharedLevel Level, string Line)> Lines { get; } = new();

    private sealed class RecordingProvider : ILoggerProvider
    {
        public List<(string, Microsoft.Extensions.Logging.LogLevel, string, Exception?)> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Recorder(categoryName, Entries);

        public void Dispose()
        {
        }

        private sealed class Recorder(string category, List<(string, Microsoft.Extensions.Logging.LogLevel, string, Exception?)> entries) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

            /// <summary>
            /// Runs the formatter at once, so an entry holds the finished text rather than the
            /// state.
            /// </summary>
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter) => entries.Add((category, logLevel, formatter(state, exception), exception));
        }
    }
}
