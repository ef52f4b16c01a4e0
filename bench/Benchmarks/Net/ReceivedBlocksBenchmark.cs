/*
 * Measures how fast blocks written to a loopback socket come out as handler calls. Setup fills one
 * burst of identical messages, connects a Connector to a local listener and registers the
 * handlers; each invocation then writes the burst from a worker task while the benchmark thread
 * pumps the ThreadManager until the counter shows that the whole burst was handled.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.Net;

/// <summary>
/// Game-server blocks sent over loopback that reach their handler on the main thread: reading loop,
/// dispatcher queue, split and walk included. One operation is one block; blocks per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class ReceivedBlocksBenchmark
{
    private const int Blocks = 2000;

    private readonly ThreadManager _main = new("game link");
    private readonly Lifetime _owner = new();
    private readonly byte[] _burst = new byte[Blocks * Connector.BlockSize];
    private TcpListener _listener = null!;
    private TcpClient _server = null!;
    private Connector _connector = null!;
    private int _received;

    /// <summary>Handlers registered besides the one counted, as on a busy match screen.</summary>
    [Params(1, 20)]
    public int Registrations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        // Each message starts on a BlockSize boundary and the rest of its slot stays zero, so the
        // text must fit within BlockSize.
        var block = Encoding.UTF8.GetBytes("StartTurn&{\"time\":30,\"id\":4}");
        for (var i = 0; i < Blocks; i++) block.CopyTo(_burst, i * Connector.BlockSize);

        // Port 0 lets the system pick a free port, which can be read back only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _connector = new Connector("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port, _main);
        _connector.Connect();
        _server = _listener.AcceptTcpClient();
        _server.NoDelay = true;
        Pump(() => _connector.IsConnect());

        // With Registrations at 20 this adds 10 idle StartTurn and 9 StartDay handlers; at 1 it
        // adds none.
        for (var i = 1; i < Registrations; i++) _connector.Receiver.Register(_owner, i % 2 == 0 ? "StartDay" : "StartTurn", _ => { });
        _connector.Receiver.Register(_owner, "StartTurn", _ => _received++);
    }

    [Benchmark(OperationsPerInvoke = Blocks)]
    public void ReceiveBlocks()
    {
        _received = 0;
        // Written from another thread because a blocking write of the burst could fill the socket
        // buffers before this thread starts pumping.
        var writer = Task.Run(() => _server.GetStream().Write(_burst));
        Pump(() => _received >= Blocks);
        writer.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _owner.Dispose();
        _connector.Dispose();
        _server.Dispose();
        _listener.Stop();
    }

    private void Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // Spins without sleeping, so no wait interval is added to the measured time.
            _main.UpdateMain();
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("blocks did not arrive");
        }
    }
}
