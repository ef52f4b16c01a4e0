using System.Runtime.InteropServices;
using Mafia.Server.Stack;
using Project.Scripts.Core;

namespace Mafia.Server;

/// <summary>Runs the local stack alone until Ctrl+C.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        StackOptions options;
        try
        {
            options = StackArguments.Parse(args);
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine(StackArguments.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Ctrl+C and a polite kill both stop the stack through the same clean path.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }

        RunningStack stack;
        try
        {
            stack = await LocalStack.StartAsync(options, stop.Token);
        }
        catch (StackStartException error)
        {
            Log.Error(error.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            return 130;
        }

        await using (stack)
        {
            Log.Info($"database {options.ResolveDatabasePath()}");
            foreach (var endpoint in stack.Endpoints.OrderBy(e => e.Name)) Log.Info($"{endpoint} listening");
            Log.Info("Ctrl+C stops the stack");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                Log.Info("stopping");
            }
        }
        return 0;
    }
}
