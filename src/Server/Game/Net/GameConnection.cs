using System.Net.Sockets;
using System.Threading.Channels;
using Project.Scripts.Core;

namespace Mafia.Server.Game.Net;

/// <summary>
/// One client's TCP link: reads blocks in order and hands them to the server one at a time, and
/// writes queued blocks from its own writer so that no caller ever waits on a slow client.
/// </summary>
public sealed class GameConnection
{
    private static long _nextNumber;

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private int _closed;

    public long Number { get; } = Interlocked.Increment(ref _nextNumber);

    /// <summary>The player this link speaks for, set once by the first message naming its own id.</summary>
    public int? PlayerId { get; private set; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    public GameConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        // A peer that vanished without closing is noticed within the rejoin grace period.
        var socket = client.Client;
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 20);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 3);
        _stream = client.GetStream();
    }

    /// <summary>Binds the link to a player; a link speaks for one player only.</summary>
    public bool Bind(int playerId)
    {
        if (PlayerId is { } bound) return bound == playerId;
        PlayerId = playerId;
        return true;
    }

    /// <summary>Queues one message; refused (and logged) when it cannot travel in one block.</summary>
    public bool Send(string key, string payload)
    {
        var block = Block.TryEncode(key, payload);
        if (block == null)
        {
            Log.Error($"game server: dropped {key}: does not fit one block or holds '&'");
            return false;
        }
        return IsOpen && _outgoing.Writer.TryWrite(block);
    }

    /// <summary>Reads until the peer goes away; every block is handled before the next is read.</summary>
    public async Task RunAsync(Action<GameConnection, string, string> onMessage, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _closing.Token);
        var writer = WriteLoopAsync(linked.Token);
        var reader = new BlockReader(_stream);
        try
        {
            while (!linked.IsCancellationRequested)
            {
                var block = await reader.ReadAsync(linked.Token).ConfigureAwait(false);
                if (block == null) break;
                if (!Block.TryDecode(block.Value.Span, out var key, out var payload))
                {
                    Log.Error($"game server: block without key from link {Number}");
                    continue;
                }
                onMessage(this, key, payload);
            }
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
            await writer.ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync(CancellationToken cancel)
    {
        try
        {
            await foreach (var block in _outgoing.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                await _stream.WriteAsync(block, cancel).ConfigureAwait(false);
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Close();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outgoing.Writer.TryComplete();
        _closing.Cancel();
        try { _client.Close(); } catch (SocketException) { }
    }
}
