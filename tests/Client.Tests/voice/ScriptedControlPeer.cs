using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Voice;

/// <summary>A stand-in voice service on loopback that writes exactly the bytes a test asks for.</summary>
internal sealed class ScriptedControlPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _accepted = new();

    public ScriptedControlPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next connection from the client.</summary>
    public Connection Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("no connection");
        // Without this, small writes could be held back and merged, and tests that split a frame
        // would lose their split.
        task.Result.NoDelay = true;
        _accepted.Add(task.Result);
        return new Connection(task.Result);
    }

    public void Dispose()
    {
        // Connections do not close their own client; they end here, with the peer.
        foreach (var client in _accepted) client.Dispose();
        _listener.Stop();
    }

    public static byte[] Frame(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        // The prefix counts the UTF-8 bytes of the body only, little-endian: a 7-byte body gives
        // 07 00 00 00 and 11 bytes in all.
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    public sealed class Connection(TcpClient client)
    {
        private readonly NetworkStream _stream = client.GetStream();

        public void Write(byte[] bytes) => _stream.Write(bytes);

        /// <summary>The service ends this link.</summary>
        public void Close() => client.Dispose();

        /// <summary>Reads exactly the text the client should have written, byte for byte.</summary>
        public string ReadText(int length)
        {
            var buffer = new byte[length];
            _stream.ReadTimeout = 5000;
            _stream.ReadExactly(buffer);
            return Encoding.UTF8.GetString(buffer);
        }

        public void ExpectText(string expected) => Assert.Equal(expected, ReadText(Encoding.UTF8.GetByteCount(expected)));
    }
}
