using System.Net;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>
/// The voice service: control connections on TCP and the audio relay on UDP, on one address.
/// Port 0 binds a free port; <see cref="TcpPort"/> and <see cref="UdpPort"/> report what was bound.
/// </summary>
public sealed class VoiceService : IAsyncDisposable
{
    public const int DefaultTcpPort = 31282;
    public const int DefaultUdpPort = 31283;

    private readonly VoiceRegistry _registry = new();
    private readonly ControlListener _control;
    private readonly AudioRelay _audio;
    private readonly CancellationTokenSource _stop = new();
    private Task _running = Task.CompletedTask;

    public VoiceService(IPAddress address, int tcpPort = DefaultTcpPort, int udpPort = DefaultUdpPort)
    {
        Address = address;
        _control = new ControlListener(new IPEndPoint(address, tcpPort), _registry);
        _audio = new AudioRelay(new IPEndPoint(address, udpPort), _registry);
    }

    public IPAddress Address { get; }
    public int TcpPort { get; private set; }
    public int UdpPort { get; private set; }

    /// <summary>Binds both ports (throws if either is taken) and starts serving.</summary>
    public void Start()
    {
        try
        {
            _control.Bind();
            _audio.Bind();
        }
        catch
        {
            _control.Close();
            _audio.Close();
            throw;
        }
        TcpPort = _control.Port;
        UdpPort = _audio.Port;
        _running = Task.WhenAll(
            Task.Run(() => _control.RunAsync(_stop.Token)),
            Task.Run(() => _audio.RunAsync(_stop.Token)));
        Log.Info($"Voice service on {Address} tcp {TcpPort} udp {UdpPort}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        await _running;
        _stop.Dispose();
    }
}
