using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Mafia.Server.Tests.Voice;

/// <summary>A control connection that writes raw bytes and reads the service's length-prefixed frames.</summary>
internal sealed class RawControlClient : IDisposable
{
    private readonly TcpClient _client = new(AddressFamily.InterNetwork) { NoDelay = true };
    private readonly NetworkStream _stream;

    public RawControlClient(int port)
    {
        _client.Connect(IPAddress.Loopback, port);
        _stream = _client.GetStream();
        _stream.ReadTimeout = 5000;
    }

    public string Token { get; private set; } = "";
    public int UserId { get; private set; }

    public void Write(string text) => _stream.Write(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Both arguments go in unescaped, so dataJson must already be valid JSON: an empty string is
    /// passed as two quote characters.
    /// </summary>
    public void Send(string route, string dataJson) => Write($$$"""{"route":"{{{route}}}","data":{{{dataJson}}}}""");

    /// <summary>The next frame as (route, data).</summary>
    public (string Route, JsonElement Data) Read()
    {
        var header = new byte[4];
        _stream.ReadExactly(header);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        // Checked before the allocation, so a stream read out of step fails here instead of asking
        // for a huge array.
        Assert.InRange(length, 1, 1 << 20);
        var body = new byte[length];
        _stream.ReadExactly(body);
        using var document = JsonDocument.Parse(body);
        // Clone detaches the data from the document, which is disposed on return.
        return (document.RootElement.GetProperty("route").GetString()!, document.RootElement.GetProperty("data").Clone());
    }

    public JsonElement Expect(string route)
    {
        var (actual, data) = Read();
        Assert.Equal(route, actual);
        return data;
    }

    /// <param name="session">The sign-in's data: the account's session, or "" as the bare protocol sends.</param>
    public RawControlClient SignIn(string session = "")
    {
        Send("auth/sign-in", System.Text.Json.JsonSerializer.Serialize(session));
        var data = Expect("auth/sign-in");
        Token = data.GetProperty("token").GetString()!;
        UserId = data.GetProperty("userId").GetInt32();
        return this;
    }

    public int[] Join(string channel)
    {
        Send("channel/join", $$"""{"channel":"{{channel}}"}""");
        return Expect("channel/members").EnumerateArray().Select(m => m.GetProperty("userId").GetInt32()).ToArray();
    }

    /// <summary>Waits for the service to close the link: true at its end of stream, false when it stays open past the read timeout.</summary>
    public bool ClosedByService()
    {
        try
        {
            // A waiting byte also gives false and is consumed, so expected frames are read
            // beforehand.
            return _stream.Read(new byte[1]) == 0;
        }
        catch (IOException error) when (error.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            // A read timeout arrives as an IOException around a SocketException; other I/O errors,
            // such as a reset, count as closed below.
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _client.Dispose();
}
