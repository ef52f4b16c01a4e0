using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mafia.Server.Tests.Voice;

/// <summary>A UDP socket connected to the relay, as a client's datagram path is.</summary>
internal sealed class RawAudioClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _buffer = new byte[70000];

    public RawAudioClient(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _socket.ReceiveTimeout = 5000;
    }

    public void Send(byte[] datagram) => _socket.Send(datagram);

    public byte[] Receive() => _buffer[.._socket.Receive(_buffer)];

    /// <summary>Sends the token and returns the 4-byte answer.</summary>
    public int Join(string token)
    {
        Send(Encoding.ASCII.GetBytes(token));
        var answer = Receive();
        Assert.Equal(4, answer.Length);
        return BinaryPrimitives.ReadInt32LittleEndian(answer);
    }

    /// <summary>
    /// A keep-alive whose echo must be the next datagram: proves nothing else was waiting for
    /// this socket. Only for sockets that have joined.
    /// </summary>
    public void ExpectNothingPending()
    {
        Send([]);
        Assert.Empty(Receive());
    }

    public void Dispose() => _socket.Dispose();
}
