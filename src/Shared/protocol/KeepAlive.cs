using System.Net.Sockets;

namespace OnlineGame.Socket;

/// <summary>
/// TCP keep-alive probes for a game link, the same on both ends: a peer that vanished without closing
/// (a lost network) is noticed after about 35 s of silence, well within the server's rejoin grace
/// period, so the match screen can offer the way back and the server keeps the seat meanwhile.
/// </summary>
public static class KeepAlive
{
    public const int IdleSeconds = 20, IntervalSeconds = 5, Probes = 3;

    public static void Apply(System.Net.Sockets.Socket socket)
    {
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, IdleSeconds);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, IntervalSeconds);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, Probes);
    }
}
