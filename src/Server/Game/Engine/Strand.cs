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

    // Work posted and not yet finished, and of it the idle checks.
    private int _unfinished;
    private int _idleChecks;

    public Strand() => _ = Task.Run(RunAsync);

    public override void Post(SendOrPostCallback work, object? state)
    {
        Interlocked.Increment(ref _unfinished);
        if (!_queue.Writer.TryWrite((work, state))) Interlocked.Decrement(ref _unfinished);
    }

    public void Post(Action work) => Post(static state => ((Action)state!)(), work);

    public override void Send(SendOrPostCallback work, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    public void Stop() => _queue.Writer.TryComplete();

    /// <summary>
    /// Completes once everything posted so far has run, and whatever that posted in turn: the match
    /// has nothing to do until a message arrives or a timer runs out. Also completes once stopped.
    /// Tests step a manual clock and then wait for this, instead of a round trip.
    /// </summary>
    public Task WhenIdle()
    {
        var idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            // The running check is one unfinished item itself; the other checks do not keep the strand busy.
            if (Volatile.Read(ref _unfinished) - Volatile.Read(ref _idleChecks) == 1) idle.TrySetResult();
            else PostCheck();
        }
        void PostCheck()
        {
            Interlocked.Increment(ref _idleChecks);
            Interlocked.Increment(ref _unfinished);
            if (_queue.Writer.TryWrite((_ => { Interlocked.Decrement(ref _idleChecks); Check(); }, null))) return;
            Interlocked.Decrement(ref _idleChecks);
            Interlocked.Decrement(ref _unfinished);
            idle.TrySetResult();
        }
        PostCheck();
        return idle.Task;
    }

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
                Interlocked.Decrement(ref _unfinished);
            }
        }
    }
}
