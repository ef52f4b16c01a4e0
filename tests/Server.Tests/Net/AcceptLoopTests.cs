/*
 * Feeds AcceptLoop a scripted accept function in place of a listener: four failures, a link,
 * another failure, a second link. The loop must serve both links in order, keep the log to one
 * line, and end quietly when cancelled.
 */
using System.Net.Sockets;
using Mafia.Server.Net;
using Mafia.Testing;
using Project.Scripts.Core;

namespace Mafia.Server.Tests.Net;

/// <summary>The accept loop of the game and voice listeners outlives failed accepts.</summary>
public sealed class AcceptLoopTests
{
    [Fact]
    public async Task Failed_accepts_are_logged_once_waited_out_and_serving_goes_on()
    {
        var script = new Queue<Func<int>>();
        for (var i = 0; i < 4; i++) script.Enqueue(() => throw new SocketException((int)SocketError.TooManyOpenSockets));
        script.Enqueue(() => 1);
        script.Enqueue(() => throw new SocketException((int)SocketError.ConnectionReset));
        script.Enqueue(() => 2);
        var served = new List<int>();
        var lines = 0;
        using var sink = Log.AddSink((_, line) =>
        {
            if (line.StartsWith("scripted: accept failed", StringComparison.Ordinal)) Interlocked.Increment(ref lines);
        });
        using var stop = new CancellationTokenSource();

        var loop = AcceptLoop.RunAsync("scripted", async cancel =>
        {
            // Once the script is used up, accepting waits like an idle listener until the token is
            // cancelled.
            if (script.Count > 0) return script.Dequeue()();
            await Task.Delay(Timeout.Infinite, cancel);
            return 0;
        }, served.Add, stop.Token);
        await Wait.UntilAsync(() => served.Count == 2, "both accepted links to be served", 20);
        stop.Cancel();
        // Throws if the loop lets the cancellation escape as an exception.
        await loop;

        Assert.Equal(new[] { 1, 2 }, served);
        // Five accepts failed, yet only one line with this prefix is logged.
        Assert.Equal(1, lines);
    }
}
