using System.Threading.Channels;
using Project.Scripts.Core;

namespace Mafia.Server.Game.Engine;

/// <summary>
/// Runs one match's work one item at a time, in order: messages, timer expiries and the
/// continuations of the match script. Nothing of a match needs a lock.
/// </summary>
public sealed class Strand : SynchronizationContext
{
    private readonly Channel<(SendOrPostCallback Work, object? State)> _queue =
        Channel.CreateUnbounded<(SendOrPostCallback, object?)>(new UnboundedChannelOptions { SingleReader = true });

    public Strand() => _ = Task.Run(RunAsync);

    public override void Post(SendOrPostCallback work, object? state) => _queue.Writer.TryWrite((work, state));

    public void Post(Action work) => Post(static state => ((Action)state!)(), work);

    public override void Send(SendOrPostCallback work, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    public void Stop() => _queue.Writer.TryComplete();

    private async Task RunAsync()
    {
        await foreach (var (work, state) in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                work(state);
            }
            catch (Exception error)
            {
                Log.Error("match: work item failed", error);
            }
            finally
            {
                SetSynchronizationContext(previous);
            }
        }
    }
}
