/*
 * Signs a client in over TCP, joins a channel, then presents the token from the sign-in reply on a
 * UDP socket, so a constructed peer is ready to relay audio. The three steps depend on each other
 * and run in the constructor, which blocks until each is answered.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Mafia.Benchmarks.Voice;

/// <summary>One signed-in voice client reduced to its sockets: a control connection and a joined audio socket.</summary>
internal sealed class RelayPeer : IDisposable
{
    private readonly TcpClient _control = new(AddressFamily.InterNetwork) { NoDelay = true };
    private readonly NetworkStream _stream;
    private readonly byte[] _buffer = new byte[70000];

    public RelayPeer(int tcpPort, int udpPort, string channel)
    {
        _control.Connect(IPAddress.Loopback, tcpPort);
        _stream = _control.GetStream();
        Write("""{"route":"auth/sign-in","data":""}""");
        var token = ReadFrame().GetProperty("data").GetProperty("token").GetString()!;
        Write($$$"""{"route":"channel/join","data":{"channel":"{{{channel}}}"}}""");
        // The reply's content is unused, but waiting for it keeps the audio join behind the
        // channel join.
        ReadFrame();

        Audio = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000, ReceiveBufferSize = 1 << 20 };
        Audio.Connect(IPAddress.Loopback, udpPort);
        Audio.Send(Encoding.ASCII.GetBytes(token));
        // Acceptance is a four-byte reply whose little-endian value is not 403; no reply at all
        // ends in the socket's 2000 ms receive timeout.
        if (Audio.Receive(_buffer) != 4 || BinaryPrimitives.ReadInt32LittleEndian(_buffer) == 403)
            throw new InvalidOperationException("the relay refused the join");
    }

    public Socket Audio { get; }

    /// <summary>Waits for one datagram; a lost one fails the run instead of hanging it.</summary>
    public int Receive() => Audio.Receive(_buffer);

    public void Dispose()
    {
        Audio.Dispose();
        _control.Dispose();
    }

    private void Write(string json) => _stream.Write(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Reads a four-byte little-endian length, then exactly that many bytes of JSON: header 12 0 0
    /// 0 announces a 12-byte body.
    /// </summary>
    private JsonElement ReadFrame()
    {
        var header = new byte[4];
        _stream.ReadExactly(header);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
        _stream.ReadExactly(body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}
