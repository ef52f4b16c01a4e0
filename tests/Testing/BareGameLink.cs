using System.Net;
using System.Net.Sockets;
using System.Text;
using OnlineGame.Socket;
using Project.Scripts.Game;
using Project.Scripts.CustomRoom;
using Project.Scripts.Model;

namespace Mafia.Testing;

/// <summary>
/// A game link with no client behind it: a test writes whole blocks on it and, once it no longer reads
/// answers itself, lets it drain whatever the server sends, so the server never blocks on it.
/// </summary>
public sealed class BareGameLink : IDisposable
{
    private readonly TcpClient _link = new();

    /// <param name="session">Proved first ("Session&amp;TOKEN"), as the game's client does.</param>
    public BareGameLink(IPEndPoint server, string session)
    {
        _link.Connect(server);
        Send(SessionProof.Key, session);
    }

    public NetworkStream Stream => _link.GetStream();

    /// <summary>A room member without a client: proves <paramref name="session"/>, joins room <paramref name="key"/> as <paramref name="id"/> and drains.</summary>
    public static BareGameLink JoinRoom(IPEndPoint server, string session, string key, int id)
    {
        var link = new BareGameLink(server, session);
        link.Send(TcpKeyList.Game.JoinCustomRoom, WireJson.Encode(new CustomMatch { id = key, player = new Player(id) }));
        link.Drain();
        return link;
    }

    public void Send(string key, string payload)
    {
        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(key + "&" + payload, block);
        Stream.Write(block);
    }

    /// <summary>Reads and drops everything from now on, until the link closes.</summary>
    public void Drain() => _ = Task.Run(() =>
    {
        var sink = new byte[4096];
        try { while (Stream.Read(sink) > 0) { } }
        catch (Exception) { }
    });

    public void Close() => _link.Close();

    public void Dispose() => _link.Dispose();
}
