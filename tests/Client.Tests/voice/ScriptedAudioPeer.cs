using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Voice;

/// <summary>A stand-in audio endpoint on loopback: sees every datagram the client sends and answers as told.</summary>
internal sealed class ScriptedAudioPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _buffer = new byte[65536];

    public ScriptedAudioPeer() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>The client's last sending address; answers go there.</summary>
    public EndPoint? Client { get; private set; }

    public (byte[] Data, EndPoint From) Receive(int timeoutMilliseconds = 5000)
    {
        _socket.ReceiveTimeout = timeoutMilliseconds;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var length = _socket.ReceiveFrom(_buffer, ref from);
        Client = from;
        return (_buffer[..length], from);
    }

    /// <summary>True when nothing arrives within a short wait; only for "nothing is sent" cases.</summary>
    public bool ReceivesNothing()
    {
        try
        {
            Receive(200);
            return false;
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.TimedOut)
        {
            return true;
        }
    }

    public void ExpectJoin(string token) => Assert.Equal(token, Encoding.ASCII.GetString(Receive().Data));

    public void Send(byte[] datagram) => _socket.SendTo(datagram, Client!);

    public void Answer(int value)
    {
        var answer = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(answer, value);
        Send(answer);
    }

    public void Dispose() => _socket.Dispose();
}
