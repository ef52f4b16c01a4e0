using System.Net.Sockets;
using Project.Scripts.Core;

namespace Mafia.Server.Net;

/// <summary>
/// Accepts until the service stops. A failed accept (out of descriptors, a reset before the accept)
/// is logged at most once a period, waited out and tried again: the service never stops serving for it.
/// </summary>
public static class AcceptLoop
{
    private const double FirstWaitSeconds = 0.05;
    private const double LongestWaitSeconds = 1;

    public static async Task RunAsync<T>(string service, Func<CancellationToken, ValueTask<T>> accept, Action<T> serve, CancellationToken stop)
    {
        var failures = new ThrottledLines(linesPerPeriod: 1, periodSeconds: 10);
        var wait = FirstWaitSeconds;
        while (!stop.IsCancellationRequested)
        {
            T accepted;
            try
            {
                accepted = await accept(stop).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException error)
            {
                if (stop.IsCancellationRequested) return;
                failures.Error($"{service}: accept failed ({error.SocketErrorCode}); trying again in {wait:0.##} s");
                try { await Task.Delay(TimeSpan.FromSeconds(wait), stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                wait = Math.Min(wait * 2, LongestWaitSeconds);
                continue;
            }
            wait = FirstWaitSeconds;
            serve(accepted);
        }
    }
}
