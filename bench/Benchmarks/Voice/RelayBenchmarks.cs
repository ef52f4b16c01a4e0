using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Mafia.Server.Voice;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.Voice;

/// <summary>
/// The voice relay on loopback: one speaker, two listeners in its channel, packets of a 40 ms
/// frame at 96 kbit/s. <see cref="Direct"/> is one plain loopback hop, so the difference to
/// <see cref="Relayed"/> is the latency the relay adds; <see cref="RelayedBurst"/> gives
/// datagrams per second through the relay (each relayed twice).
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private const int Burst = 32;

    private readonly byte[] _packet = new byte[480];
    private VoiceService _service = null!;
    private RelayPeer _speaker = null!;
    private RelayPeer _first = null!;
    private RelayPeer _second = null!;
    private Socket _directSender = null!;
    private Socket _directReceiver = null!;
    private readonly byte[] _directBuffer = new byte[2048];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _service = new VoiceService();
        _service.Start(IPAddress.Loopback, 0, 0);
        _speaker = new RelayPeer(_service.TcpPort, _service.UdpPort, "bench");
        _first = new RelayPeer(_service.TcpPort, _service.UdpPort, "bench");
        _second = new RelayPeer(_service.TcpPort, _service.UdpPort, "bench");

        _directReceiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        _directReceiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _directSender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _directSender.Connect(_directReceiver.LocalEndPoint!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _speaker.Dispose();
        _first.Dispose();
        _second.Dispose();
        _directSender.Dispose();
        _directReceiver.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public int Direct()
    {
        _directSender.Send(_packet);
        return _directReceiver.Receive(_directBuffer);
    }

    [Benchmark]
    public int Relayed()
    {
        _speaker.Audio.Send(_packet);
        return _first.Receive() + _second.Receive();
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int RelayedBurst()
    {
        for (var i = 0; i < Burst; i++) _speaker.Audio.Send(_packet);
        var received = 0;
        for (var i = 0; i < Burst; i++) received += _first.Receive() + _second.Receive();
        return received;
    }
}
