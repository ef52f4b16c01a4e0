using System.Runtime.CompilerServices;

namespace Mafia.Server.Game.Net;

/// <summary>
/// Reads whole 1024-byte blocks from a stream; TCP may deliver a block in several pieces. The block
/// returned lives in the reader's own buffer until the next read.
/// </summary>
public sealed class BlockReader : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[Block.Size];
    // One deadline source for the reader's life, reset between blocks instead of a new one per block.
    private CancellationTokenSource? _deadline;
    private CancellationToken _deadlineLinkedTo;

    public BlockReader(Stream stream) => _stream = stream;

    /// <summary>The next block with no deadline (test and benchmark peers).</summary>
    public ValueTask<ReadOnlyMemory<byte>?> ReadAsync(CancellationToken cancel) => ReadAsync(Timeout.InfiniteTimeSpan, null, cancel);

    /// <summary>
    /// The next block, or null once the peer has closed the stream (a partial last block is dropped).
    /// A block must arrive whole within <paramref name="blockDeadline"/> of its first byte, and, when
    /// <paramref name="wholeDeadline"/> is given, within that of the call; otherwise <see cref="TimeoutException"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<ReadOnlyMemory<byte>?> ReadAsync(TimeSpan blockDeadline, TimeSpan? wholeDeadline, CancellationToken cancel)
    {
        var deadline = Deadline(cancel);
        if (wholeDeadline is { } whole) deadline.CancelAfter(whole);
        var filled = 0;
        try
        {
            while (filled < Block.Size)
            {
                var read = await _stream.ReadAsync(_buffer.AsMemory(filled), deadline.Token).ConfigureAwait(false);
                if (read <= 0) return null;
                if (filled == 0 && wholeDeadline == null) deadline.CancelAfter(blockDeadline);
                filled += read;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(filled == 0 ? "no message in time" : $"a message stalled after {filled} bytes");
        }
        return _buffer;
    }

    public void Dispose() => _deadline?.Dispose();

    /// <summary>The deadline source for one block: the last one reset (its timer stopped), or a new one once it has fired.</summary>
    private CancellationTokenSource Deadline(CancellationToken cancel)
    {
        if (_deadline != null && _deadlineLinkedTo == cancel && _deadline.TryReset()) return _deadline;
        _deadline?.Dispose();
        _deadlineLinkedTo = cancel;
        return _deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    }
}
