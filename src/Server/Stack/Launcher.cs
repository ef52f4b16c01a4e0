/*
 * Turns a command line into an exit code by passing through fixed stages: help or version,
 * parsing, starting the stack, then waiting. Each stage that fails returns its own code, so later
 * ones can rely on valid options and a started stack. The stop token serves both the start and the
 * wait.
 */
using Project.Scripts.Core;

namespace Mafia.Server.Stack;

/// <summary>The stack run alone: start from the command line, say where each service listens, run until stopped.</summary>
public static class Launcher
{
    /// <summary>Exit codes: 0 stopped cleanly (or help printed), 1 could not start, 2 wrong arguments.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, CancellationToken stop)
    {
        // Checked before parsing, so help works even beside wrong or missing arguments; with both
        // flags given, help wins over version.
        if (args.Any(a => a is "--help" or "-h" or "--version"))
        {
            Console.Out.WriteLine(args.Any(a => a is "--help" or "-h") ? StackHelp.Text : StackHelp.Version);
            return 0;
        }
        StackOptions options;
        try
        {
            options = StackArguments.Parse(StackConfigFile.Expand(args), Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException error)
        {
            Log.Error(error.Message);
            Log.Error(StackArguments.Usage);
            return 2;
        }

        RunningStack stack;
        try
        {
            stack = await LocalStack.StartAsync(options, stop).ConfigureAwait(false);
        }
        catch (StackStartException error)
        {
            Log.Error(error.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            // A stop requested while services are still starting counts as a clean end, not as a
            // failed start.
            return 0;
        }

        // Disposal at the end of this block stops the services, so "stopped" is logged only
        // afterwards.
        await using (stack.ConfigureAwait(false))
        {
            Log.Info($"database {stack.Data.Location}");
            foreach (var endpoint in stack.Endpoints.OrderBy(e => e.Name, StringComparer.Ordinal)) Log.Info($"{endpoint} listening");
            Log.Info("Ctrl+C stops the stack");
            try
            {
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Log.Info("stopping");
            }
        }
        Log.Info("stopped");
        return 0;
    }
}
