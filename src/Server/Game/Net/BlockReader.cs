namespace Mafia.Server.Game.Net;

/// <summary>Reads whole 1024-byte blocks from a stream; TCP may deliver a block in several pieces.</summary>
public sealed class BlockReader
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[Block.Size];

    public BlockReader(Stream stream) => _stream = stream;

    /// <summary>The next block, or null once the peer has closed the stream (a partial last block is dropped).</summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReadAsync(CancellationToken cancel)
    {
        var filled = 0;
        while (filled < Block.Size)
        {
            var read = await _stream.ReadAsync(_buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (read <= 0) return null;
            filled += read;
        }
        return _buffer;
    }
}
