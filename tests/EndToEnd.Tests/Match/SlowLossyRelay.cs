using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// A game link as a poor mobile network carries it: sits between clients and the game server and hands every
/// chunk on, in order, <see cref="Delay"/> after it came, both ways, cut into segments of an Ethernet path's size,
/// so that a message may straddle two of them as it does on the internet. A lost segment cannot be modelled by dropping
/// bytes here: the relay's two sockets are TCP of their own, and a byte it throws away is gone for good, which no
/// network does to a TCP stream. What a peer sees of a loss is the stream standing still until the sender's
/// retransmission timer fires and the segment comes again; so a share of the segments holds the stream for a
/// retransmission-like stall, and everything behind them waits too.
/// </summary>
internal sealed class SlowLossyRelay : IAsyncDisposable
{
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(200);
    private const double LossShare = 0.05;
    private const int StallMinMs = 200, StallMaxMs = 600;
    private const int SegmentSize = 1460;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly Random _random = new(32);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _pumps = [];
    private readonly List<TcpClient> _sockets = [];
    private int _links, _segments, _stalls;

    public SlowLossyRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _listener.Start();
        _pumps.Add(AcceptAsync());
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>Links the clients opened through the relay (a dropped link comes back as a second).</summary>
    public int Links => Volatile.Read(ref _links);
    public int Segments => Volatile.Read(ref _segments);
    public int Stalls => Volatile.Read(ref _stalls);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient { NoDelay = true };
                await server.ConnectAsync(_server, _stop.Token);
                client.NoDelay = true;
                Interlocked.Increment(ref _links);
                lock (_sockets) _sockets.AddRange([client, server]);
                lock (_pumps)
                {
                    _pumps.Add(PumpAsync(client.GetStream(), server.GetStream(), server.Client));
                    _pumps.Add(PumpAsync(server.GetStream(), client.GetStream(), client.Client));
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads one direction and queues each segment with the time it may leave; a writer hands them on then.</summary>
    private async Task PumpAsync(NetworkStream from, NetworkStream to, Socket toSocket)
    {
        var queue = Channel.CreateUnbounded<(byte[] Chunk, long Due)>();
        var writer = WriteAsync(queue.Reader, to);
        var due = 0L;
        try
        {
            var buffer = new byte[4096];
            int read;
            while ((read = await from.ReadAsync(buffer, _stop.Token)) > 0)
            {
                var arrived = Environment.TickCount64;
                for (var start = 0; start < read; start += SegmentSize)
                {
                    Interlocked.Increment(ref _segments);
                    due = Math.Max(due, arrived + (long)Delay.TotalMilliseconds);
                    if (NextIsLost(out var stall))
                    {
                        Interlocked.Increment(ref _stalls);
                        due += stall;
                    }
                    queue.Writer.TryWrite((buffer[start..Math.Min(read, start + SegmentSize)], due));
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        queue.Writer.TryComplete();
        await writer;
        // The far side ends as this side ended, after what was still on the way.
        try { toSocket.Shutdown(SocketShutdown.Send); }
        catch (Exception error) when (error is SocketException or ObjectDisposedException) { }
    }

    private bool NextIsLost(out int stallMs)
    {
        lock (_random)
        {
            stallMs = _random.Next(StallMinMs, StallMaxMs + 1);
            return _random.NextDouble() < LossShare;
        }
    }

    private async Task WriteAsync(ChannelReader<(byte[] Chunk, long Due)> queue, NetworkStream to)
    {
        try
        {
            await foreach (var (chunk, due) in queue.ReadAllAsync(_stop.Token))
            {
                var wait = due - Environment.TickCount64;
                if (wait > 0) await Task.Delay((int)wait, _stop.Token);
                await to.WriteAsync(chunk, _stop.Token);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets) foreach (var socket in _sockets) socket.Dispose();
        Task[] pumps;
        lock (_pumps) pumps = [.. _pumps];
        await Task.WhenAll(pumps);
        _stop.Dispose();
    }
}
