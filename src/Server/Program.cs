using System.Runtime.InteropServices;
using Mafia.Server.Data.Copy;
using Mafia.Server.Stack;

namespace Mafia.Server;

/// <summary>Runs the local stack alone until Ctrl+C, or copies a database from one engine to another (copy-db FROM TO).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["copy-db", .. var copy]) return DatabaseCopy.Run(copy);
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a polite kill both stop the stack through the same clean path.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var console = HostLogging.Console();
        Project.Scripts.Core.Log.Output = HostLogging.Through(console);
        return await Launcher.RunAsync(args, stop.Token);

        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
    }
}
