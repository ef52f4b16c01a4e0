using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Mafia.Server.Net;
using Project.Scripts.Core;

namespace Mafia.Server.Game.Net;

/// <summary>
/// One client's TCP link: reads blocks in order and hands them to the server one at a time, and
/// writes queued blocks from its own writer so that no caller ever waits on a slow client. A link
/// that stays silent, stalls inside a block or stops reading is closed.
/// </summary>
public sealed class GameConnection
{
    private static long _nextNumber;

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly LinkLimits _limits;
    private readonly Channel<byte[]> _outgoing;
    private readonly CancellationTokenSource _closing = new();
    private readonly ThrottledLines _closings;
    private int _closed;
    /// <summary>When the write under way began (ticks), 0 while the writer waits for a block.</summary>
    private long _writeSince;
    private int _leftOut;

    public long Number { get; } = Interlocked.Increment(ref _nextNumber);

    /// <summary>The player this link speaks for, set once by the first message naming its own id.</summary>
    public int? PlayerId { get; private set; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>Lines about input the server refused, throttled for every link of this address together.</summary>
    public ThrottledLines Complaints { get; }

    public IPAddress Address { get; }

    /// <summary>The link's place in the server's link count, where it proves its account.</summary>
    public LinkSlot? Slot { get; init; }

    /// <param name="complaints">The throttled lines of this link's address.</param>
    /// <param name="closings">Closings for silence or a full queue, for all links together: an idle flood writes a few lines, not one per link.</param>
    public GameConnection(TcpClient client, LinkLimits limits, ThrottledLines complaints, ThrottledLines closings)
    {
        _client = client;
        _limits = limits;
        Complaints = complaints;
        _closings = closings;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(_limits.QueuedMessages)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _client.NoDelay = true;
        // A peer that vanished without closing is noticed within the rejoin grace period.
        var socket = client.Client;
        Address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        OnlineGame.Socket.KeepAlive.Apply(socket);
        _stream = client.GetStream();
    }

    /// <summary>
    /// The account this link has proved with its session ("Session&amp;TOKEN"), null until then: the one
    /// place that says who is really at the other end. Set once; the player it then names must be this one.
    /// </summary>
    public int? ProvenAccount { get; private set; }

    /// <summary>Records the proved account; false when the link proved another account before.</summary>
    public bool Prove(int account)
    {
        if (ProvenAccount is { } proven) return proven == account;
        ProvenAccount = account;
        return true;
    }

    /// <summary>Binds the link to a player; a link speaks for one player only.</summary>
    public bool Bind(int playerId)
    {
        if (PlayerId is { } bound) return bound == playerId;
        PlayerId = playerId;
        return true;
    }

    /// <summary>
    /// Queues one message; refused (and logged) when it cannot travel in one block. A link whose queue
    /// is full is dropped. The block is a pooled array, given back once written.
    /// </summary>
    public bool Send(string key, string payload)
    {
        var block = ArrayPool<byte>.Shared.Rent(Block.Size);
        if (!Block.TryEncode(key, payload, block))
        {
            ArrayPool<byte>.Shared.Return(block);
            Log.Error($"game server: dropped {key}: does not fit one block or holds '&'");
            return false;
        }
        if (IsOpen && _outgoing.Writer.TryWrite(block)) return true;
        ArrayPool<byte>.Shared.Return(block);
        if (!IsOpen) return false;
        _closings.Error($"game server: link {Number} does not read ({_limits.QueuedMessages} messages waiting); closed");
        Close();
        return false;
    }

    /// <summary>
    /// Queues what another player sent (a chat line, an emote). Once half the queue is waiting, such lines
    /// are left out for this link while it goes on reading, so that no other player can fill its queue;
    /// a link whose writes have stopped moving does not read and is dropped.
    /// </summary>
    public void Relay(string key, string payload)
    {
        if (_outgoing.Reader.Count < _limits.QueuedMessages / 2)
        {
            Send(key, payload);
            return;
        }
        var since = Volatile.Read(ref _writeSince);
        if (since != 0 && Environment.TickCount64 - since >= _limits.StalledWriteSeconds * 1000)
        {
            if (!IsOpen) return;
            _closings.Error($"game server: link {Number} does not read (a write waiting {_limits.StalledWriteSeconds} s); closed");
            Close();
            return;
        }
        var leftOut = Interlocked.Increment(ref _leftOut);
        Complaints.Info($"game server: link {Number} is behind: {key} from another player left out ({leftOut} so far)");
    }

    /// <summary>Reads until the peer goes away; every block is handled before the next is read.</summary>
    public async Task RunAsync(Action<GameConnection, string, string> onMessage, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _closing.Token);
        var writer = WriteLoopAsync(linked.Token);
        using var reader = new BlockReader(_stream);
        TimeSpan? first = TimeSpan.FromSeconds(_limits.FirstMessageSeconds);
        var block = TimeSpan.FromSeconds(_limits.MessageSeconds);
        try
        {
            while (!linked.IsCancellationRequested)
            {
                var read = await reader.ReadAsync(block, first, linked.Token).ConfigureAwait(false);
                if (read == null) break;
                if (first != null) Slot?.Spoke();
                first = null;
                if (!Block.TryDecode(read.Value.Span, out var key, out var payload))
                {
                    Complaints.Error($"game server: block without key from link {Number}");
                    continue;
                }
                onMessage(this, key, payload);
            }
        }
        catch (TimeoutException timeout)
        {
            _closings.Info($"game server: link {Number} closed: {timeout.Message}");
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
            // No token for the wait: with one the channel makes a new waiter each time the queue runs
            // dry. Close completes the queue, which ends this loop as surely.
            await foreach (var block in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                Volatile.Write(ref _writeSince, Environment.TickCount64);
                await _stream.WriteAsync(block.AsMemory(0, Block.Size), cancel).ConfigureAwait(false);
                Volatile.Write(ref _writeSince, 0);
                // Not given back when the write failed: the socket may still hold it.
                ArrayPool<byte>.Shared.Return(block);
            }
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
