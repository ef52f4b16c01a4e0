using System.Net;
using System.Net.Sockets;
using Mafia.Server.Net;
using Mafia.Server.Stack;

namespace Mafia.Server.Voice;

/// <summary>
/// The voice service: control connections on TCP and the audio relay on UDP, on one address.
/// Runs in the local stack or alone (<see cref="Start"/>); port 0 binds a free port and
/// <see cref="TcpPort"/> and <see cref="UdpPort"/> report what was bound.
/// </summary>
public sealed class VoiceService : IStackService, IAsyncDisposable
{
    public const int DefaultTcpPort = 31282;
    public const int DefaultUdpPort = 31283;

    private readonly VoiceRegistry _registry = new();
    private readonly LinkLimits _limits;
    private ControlListener? _control;
    private readonly CancellationTokenSource _stop = new();
    private Task _running = Task.CompletedTask;
    private bool _started;

    /// <param name="limits">Caps and deadlines of the control links (the defaults when absent).</param>
    public VoiceService(LinkLimits? limits = null) => _limits = limits ?? new LinkLimits();

    public string Name => "voice service";

    /// <summary>Control links open now.</summary>
    public int OpenControlLinks => _control?.OpenLinks ?? 0;

    public IPAddress Address { get; private set; } = IPAddress.Loopback;
    public int TcpPort { get; private set; }
    public int UdpPort { get; private set; }

    public Task<IReadOnlyList<StackEndpoint>> StartAsync(StackContext context, CancellationToken cancellationToken)
    {
        var options = context.Options;
        Start(options.Address, options.VoiceTcpPort, options.VoiceUdpPort,
            options.Auth ? new VoiceProof(context.Data.Sessions, context.VoiceRules) : null);
        return Task.FromResult<IReadOnlyList<StackEndpoint>>(new[]
        {
            new StackEndpoint(StackEndpoints.VoiceTcp, StackTransport.Tcp, new IPEndPoint(Address, TcpPort)),
            new StackEndpoint(StackEndpoints.VoiceUdp, StackTransport.Udp, new IPEndPoint(Address, UdpPort)),
        });
    }

    /// <summary>Binds both ports and starts serving; a taken port throws <see cref="StackStartException"/> naming it.</summary>
    /// <param name="proof">The sessions and match rules every sign-in, join and datagram is checked against; null takes them on trust.</param>
    public void Start(IPAddress address, int tcpPort = DefaultTcpPort, int udpPort = DefaultUdpPort, VoiceProof? proof = null)
    {
        if (_started) throw new InvalidOperationException("the voice service runs already");
        var control = new ControlListener(new IPEndPoint(address, tcpPort), _registry, _limits, proof);
        var audio = new AudioRelay(new IPEndPoint(address, udpPort), _registry, proof?.Rules);
        try
        {
            Bind(control.Bind, new IPEndPoint(address, tcpPort));
            Bind(audio.Bind, new IPEndPoint(address, udpPort));
        }
        catch
        {
            control.Close();
            audio.Close();
            throw;
        }
        _started = true;
        _control = control;
        Address = address;
        TcpPort = control.Port;
        UdpPort = audio.Port;
        _running = Task.WhenAll(
            Task.Run(() => control.RunAsync(_stop.Token)),
            Task.Run(() => audio.RunAsync(_stop.Token)));
    }

    public Task StopAsync(CancellationToken cancellationToken) => DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        await _running;
        _stop.Dispose();
    }

    private void Bind(Action bind, IPEndPoint endPoint)
    {
        try
        {
            bind();
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw StackStartException.PortTaken(Name, endPoint, error);
        }
    }
}
