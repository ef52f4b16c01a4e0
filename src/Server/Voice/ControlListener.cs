using System.Net;
using System.Net.Sockets;
using Mafia.Server.Net;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>Accepts control connections, within the link caps, and runs each until it ends or the service stops.</summary>
internal sealed class ControlListener(IPEndPoint endPoint, VoiceRegistry registry, LinkLimits limits, VoiceProof? proof)
{
    private readonly Socket _listener = new(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Task> _connections = new();
    private readonly LinkCounter _count = new(limits);
    private readonly ThrottledLines _refused = new(linesPerPeriod: 1);

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public int OpenLinks => _count.Open;

    public void Bind()
    {
        _listener.Bind(endPoint);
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
        var connection = new ControlConnection(socket, registry, limits, proof);
        lock (_connections)
        {
            _connections.RemoveAll(task => task.IsCompleted);
            _connections.Add(Task.Run(async () =>
            {
                using (slot) await connection.RunAsync(stop);
            }, CancellationToken.None));
        }
    }
}
