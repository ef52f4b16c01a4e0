/*
 * Listens on a loopback port and hands each accepted client to the caller, who passes it back to
 * the static read and write helpers; accepted clients stay owned here until disposal.
 */
using System.Net;
using System.Net.Sockets;
using OnlineGame.Socket;

namespace Mafia.Testing;

/// <summary>A game-server peer on loopback that a test scripts block by block.</summary>
public sealed class ScriptedGameServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _accepted = new();

    public ScriptedGameServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool HasPendingConnection => _listener.Pending();

    public TcpClient Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(Wait.Timeout)) throw new TimeoutException("No client connected");
        var client = task.Result;
        client.NoDelay = true;
        // Bounds the blocking read in ReadBlock, so a silent peer raises an IOException after
        // 10000 ms.
        client.ReceiveTimeout = (int)Wait.Timeout.TotalMilliseconds;
        _accepted.Add(client);
        return client;
    }

    public static byte[] ReadBlock(TcpClient client)
    {
        var block = new byte[Connector.BlockSize];
        client.GetStream().ReadExactly(block);
        return block;
    }

    public static void Write(TcpClient client, byte[] bytes) => client.GetStream().Write(bytes);

    /// <summary>
    /// Ends listening only; connections already accepted stay open until Dispose.
    /// </summary>
    public void Stop() => _listener.Stop();

    public void Dispose()
    {
        foreach (var client in _accepted) client.Dispose();
        _listener.Stop();
    }
}
