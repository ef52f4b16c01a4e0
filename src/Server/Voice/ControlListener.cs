using System.Net;
using System.Net.Sockets;
using Project.Scripts.Core;

namespace Mafia.Server.Voice;

/// <summary>Accepts control connections and runs each until it ends or the service stops.</summary>
internal sealed class ControlListener(IPEndPoint endPoint, VoiceRegistry registry)
{
    private readonly Socket _listener = new(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Task> _connections = new();

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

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
            while (true)
            {
                var socket = await _listener.AcceptAsync(stop);
                var connection = new ControlConnection(socket, registry);
                lock (_connections)
                {
                    _connections.RemoveAll(task => task.IsCompleted);
                    _connections.Add(Task.Run(() => connection.RunAsync(stop), CancellationToken.None));
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException)
        {
            // Stopping.
        }
        catch (SocketException error)
        {
            Log.Error("Voice control listener failed", error);
        }
        finally
        {
            _listener.Dispose();
            Task[] running;
            lock (_connections) running = _connections.ToArray();
            await Task.WhenAll(running);
        }
    }
}
