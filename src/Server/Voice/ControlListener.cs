using System.Net;
using System.Net.Sockets;
using Mafia.Server.Net;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>Accepts control connections, within the link caps, and runs each until it ends or the service stops.</summary>
internal sealed class ControlListener
{
    private readonly IPEndPoint _endPoint;
    private readonly VoiceRegistry _registry;
    private readonly LinkLimits _limits;
    private readonly Socket _listener;
    private readonly List<Task> _connections = new();
    private readonly LinkCounter _count;
    /// <summary>Every line of the service about outside input, within one bound.</summary>
    private readonly LineBudget _lineBudget = new();
    /// <summary>Lines about bad input, throttled per address.</summary>
    private readonly RecentSenders<IPAddress, ThrottledLines> _complaints;
    private readonly ThrottledLines _refused;
    /// <summary>Links dropped for silence or a flood, for all links together.</summary>
    private readonly ThrottledLines _drops;

    private readonly VoiceProof? _proof;

    /// <param name="proof">The sessions and match rules sign-ins and joins are checked against; null takes them on trust.</param>
    public ControlListener(IPEndPoint endPoint, VoiceRegistry registry, LinkLimits limits, VoiceProof? proof)
    {
        _proof = proof;
        _endPoint = endPoint;
        _registry = registry;
        _limits = limits;
        _listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _count = new LinkCounter(limits);
        _complaints = new(() => new ThrottledLines(budget: _lineBudget), lines => lines.IsIdle);
        _refused = new ThrottledLines(linesPerPeriod: 1, budget: _lineBudget);
        _drops = new ThrottledLines(budget: _lineBudget);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public int OpenLinks => _count.Open;

    public void Bind()
    {
        _listener.Bind(_endPoint);
        _listener.Listen(128);
    }

    /// <summary>Releases the port of a listener that never ran.</summary>
    public void Close() => _listener.Dispose();

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await AcceptLoop.RunAsync("voice control", _listener.AcceptAsync, socket => Serve(socket, stop), stop);
        }
        finally
        {
            _listener.Dispose();
            Task[] running;
            lock (_connections) running = _connections.ToArray();
            await Task.WhenAll(running);
        }
    }

    private void Serve(Socket socket, CancellationToken stop)
    {
        var address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var slot = _count.TryAdmit(address);
        if (slot == null)
        {
            _refused.Info($"Voice control: link from {address} refused: too many links open");
            socket.Dispose();
            return;
        }
        var connection = new ControlConnection(socket, _registry, _limits, _complaints.For(address), _drops, slot, _proof);
        slot.OnEvicted(connection.Abort);
        lock (_connections)
        {
            _connections.RemoveAll(task => task.IsCompleted);
            _connections.Add(Task.Run(async () =>
            {
                // Whatever a link does, it ends alone: the service's stop never waits on a failed link.
                try
                {
                    using (slot) await connection.RunAsync(stop);
                }
                catch (Exception error)
                {
                    Log.Error("Voice control: link failed", error);
                }
            }, CancellationToken.None));
        }
    }
}
