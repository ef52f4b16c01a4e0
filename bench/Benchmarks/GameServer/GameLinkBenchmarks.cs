using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Mafia.Server.Game.Net;
using Mafia.Server.Net;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Benchmarks.GameServer;

/// <summary>
/// The game server's side of one link over loopback: blocks queued with <see cref="GameConnection.Send"/>
/// until the peer has read them, and blocks the peer writes until their handler has run. One operation
/// is one block, so the allocation column reads as bytes per block. The peer reads and writes with
/// plain blocking calls on its own thread and allocates nothing itself.
/// </summary>
[MemoryDiagnoser]
public class GameLinkBenchmarks
{
    private const int Blocks = 1000;

    private static readonly string Emote = WireJson.Encode(new EmoteSend { userId = 1204, emoteId = 17 });

    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _burst = new byte[Blocks * Block.Size];
    private readonly byte[] _sink = new byte[64 * 1024];
    private readonly SemaphoreSlim _drained = new(0);
    private TcpListener _listener = null!;
    private TcpClient _peer = null!;
    private GameConnection _link = null!;
    private Thread _reader = null!;
    private int _handled;
    private long _toRead;
    private readonly ManualResetEventSlim _allHandled = new();

    /// <summary>An empty payload ("NextTurn&amp;") or a small JSON one (an emote).</summary>
    [Params("empty", "json")]
    public string Payload { get; set; } = "empty";

    private string Key => Payload == "empty" ? Keys.NextTurn : Keys.EmoteSend;
    private string Body => Payload == "empty" ? "" : Emote;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        var one = Block.TryEncode(Key, Body)!;
        for (var i = 0; i < Blocks; i++) one.CopyTo(_burst, i * Block.Size);

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _peer = new TcpClient { NoDelay = true };
        _peer.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
        var limits = new LinkLimits { FirstMessageSeconds = 3600, MessageSeconds = 3600, QueuedMessages = Blocks * 2 };
        _link = new GameConnection(_listener.AcceptTcpClient(), limits, new ThrottledLines(), new ThrottledLines());
        _ = _link.RunAsync((_, _, _) =>
        {
            if (Interlocked.Increment(ref _handled) == Blocks) _allHandled.Set();
        }, _stop.Token);
        _reader = new Thread(Drain) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>Blocks go out in bursts of a table's worth, each read by the peer before the next, as a match sends them.</summary>
    [Benchmark(OperationsPerInvoke = Blocks)]
    public void SendBlocks()
    {
        const int burst = 10;
        for (var sent = 0; sent < Blocks; sent += burst)
        {
            Interlocked.Exchange(ref _toRead, (long)burst * Block.Size);
            for (var i = 0; i < burst; i++) _link.Send(Key, Body);
            if (!_drained.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the peer did not receive the blocks");
        }
    }

    [Benchmark(OperationsPerInvoke = Blocks)]
    public void ReceiveBlocks()
    {
        _handled = 0;
        _allHandled.Reset();
        _peer.GetStream().Write(_burst);
        if (!_allHandled.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the blocks were not handled");
    }

    [Benchmark(OperationsPerInvoke = Blocks)]
    public int DecodeBlocks()
    {
        var total = 0;
        for (var i = 0; i < Blocks; i++)
            if (Block.TryDecode(_burst.AsSpan(i * Block.Size, Block.Size), out var key, out var payload)) total += key.Length + payload.Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _link.Close();
        _peer.Dispose();
        _listener.Stop();
    }

    private void Drain()
    {
        var stream = _peer.GetStream();
        try
        {
            while (true)
            {
                var read = stream.Read(_sink);
                if (read <= 0) return;
                if (Interlocked.Add(ref _toRead, -read) == 0) _drained.Release();
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
        }
    }
}
