/*
 * Checks the client's game-socket sender byte by byte against a scripted server on loopback. A
 * message travels as key, ampersand and UTF-8 text, zero-padded to a 1024-byte block. The
 * constructor connects, accepts the peer and pumps the main-thread queue until the connector
 * reports the link, so a test starts with both ends open. Tests then send through the connector
 * and read blocks from the peer, or break the link and look at the exception the caller gets.
 */
using System.Net.Sockets;
using System.Text;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Client.Tests.Net;

public sealed class SenderTests : IDisposable
{
    private readonly ThreadManager _main = new("game");
    private readonly ScriptedGameServer _server = new();
    private readonly Connector _connector;
    private readonly TcpClient _peer;

    public SenderTests()
    {
        _connector = new Connector("127.0.0.1", _server.Port, _main);
        _connector.Connect();
        _peer = _server.Accept();
        // Accepting on the server side is not enough: Send throws InvalidOperationException until
        // the client end counts as connected.
        MainThread.PumpUntil(_main, _connector.IsConnect, "the connection");
    }

    public void Dispose()
    {
        _connector.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void StartDay_with_an_empty_payload_is_the_key_an_ampersand_and_1015_zero_bytes()
    {
        _connector.Sender.Send("StartDay", "");

        var block = ScriptedGameServer.ReadBlock(_peer);
        Assert.Equal("StartDay&"u8.ToArray(), block[..9]);
        Assert.Equal(1015, block.Skip(9).Count(b => b == 0));
    }

    /// <summary>
    /// "ChatReceive&amp;" takes 12 bytes, which leaves 1012 for the text. The last case has only
    /// 519 characters but 12 + 1012 + 1 = 1025 bytes, so a limit that counted characters would
    /// wrongly let it through.
    /// </summary>
    public static TheoryData<string, string, bool> Sizes() => new()
    {
        // key, message, fits in one block
        { "ChatReceive", new string('x', 1024 - "ChatReceive&".Length), true },
        { "ChatReceive", new string('x', 1025 - "ChatReceive&".Length), false },
        // Persian letters are two bytes each in UTF-8: 506 letters + 12 bytes = 1024.
        { "ChatReceive", new string('س', 506), true },
        { "ChatReceive", new string('س', 507), false },
        { "ChatReceive", new string('س', 506) + "x", false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_message_is_sent_whole_up_to_1024_UTF8_bytes_and_refused_beyond(string key, string message, bool fits)
    {
        var expected = Encoding.UTF8.GetBytes(key + "&" + message);
        if (fits)
        {
            _connector.Sender.Send(key, message);
            var block = ScriptedGameServer.ReadBlock(_peer);
            Assert.Equal(expected, block[..expected.Length]);
            Assert.All(block[expected.Length..], b => Assert.Equal(0, b));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => _connector.Sender.Send(key, message));
            // Nothing of the refused message was written: the next block the server reads is the marker.
            _connector.Sender.Send("NextTurn", "");
            Assert.Equal("NextTurn&"u8.ToArray(), ScriptedGameServer.ReadBlock(_peer)[..9]);
            // With nothing left to read, the marker was the only block sent.
            Assert.Equal(0, _peer.Available);
        }
    }

    [Fact]
    public void Sending_fails_to_the_caller_when_not_connected_and_after_the_connection_closed()
    {
        using var idle = new Connector("127.0.0.1", _server.Port, _main);
        Assert.Throws<InvalidOperationException>(() => idle.Sender.Send("NextTurn", ""));

        var disconnects = 0;
        using var owner = new Lifetime();
        _connector.OnDisconnectCallBack.Subscribe(owner, () => disconnects++);
        _peer.Close();
        MainThread.PumpUntil(_main, () => disconnects == 1, "the disconnect");

        Assert.Throws<InvalidOperationException>(() => _connector.Sender.Send("NextTurn", ""));
        // Gives a second disconnect callback time to show up, since the refused send must not
        // report the loss again.
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(50));
        Assert.Equal(1, disconnects);
    }

    [Fact]
    public void A_write_that_fails_on_a_live_looking_socket_fails_the_send_as_not_connected()
    {
        // The server stops reading; once the buffers are full a write times out while the socket
        // still counts as connected, as a write into a reset connection does.
        _peer.ReceiveBufferSize = 4096;
        var socket = _connector.Stream!.Socket;
        socket.SendBufferSize = 4096;
        // Bounds each blocked write to 50 ms, so a full buffer ends in an exception instead of
        // hanging the test.
        socket.SendTimeout = 50;

        InvalidOperationException? error = null;
        for (var i = 0; i < 100_000 && error == null; i++)
        {
            // Checked before each send, so the failure comes from the write itself and not from an
            // already closed link.
            Assert.True(_connector.IsConnect());
            try { _connector.Sender.Send("NextTurn", ""); }
            catch (InvalidOperationException refused) { error = refused; }
        }

        Assert.NotNull(error);
        // The inner IOException tells a failed write apart from a plain refusal.
        Assert.IsType<IOException>(error.InnerException);
    }
}
