/*
 * Exercises the game connection over real loopback sockets, with a ScriptedGameServer at the other
 * end. The connector works in the background and hands its notifications and messages to the
 * ThreadManager, so a test sees them when it pumps that manager through MainThread. The usual path
 * is Connect, Accept on the server, pumping until the counter shows the connection, then writing
 * blocks or closing the peer. The subscriptions made in the constructor feed three counters that
 * the tests compare.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Client.Tests.Net;

public sealed class ConnectorTests : IDisposable
{
    /// <summary>
    /// No thread of its own drains this queue in the tests; callbacks run inside the pumping calls,
    /// on the test's thread.
    /// </summary>
    private readonly ThreadManager _main = new("game");
    private readonly ScriptedGameServer _server = new();
    private readonly Lifetime _owner = new();
    private readonly Connector _connector;
    /// <summary>
    /// Plain fields are enough, because the callbacks that raise them run while the test itself is
    /// pumping.
    /// </summary>
    private int _connected, _failed, _disconnected;

    public ConnectorTests()
    {
        _connector = new Connector("127.0.0.1", _server.Port, _main);
        _connector.OnConnected.Subscribe(_owner, () => _connected++);
        _connector.OnConnectFail.Subscribe(_owner, () => _failed++);
        _connector.OnDisconnectCallBack.Subscribe(_owner, () => _disconnected++);
    }

    /// <summary>
    /// The owner goes first, which removes its subscriptions before the connection is taken down.
    /// </summary>
    public void Dispose()
    {
        _owner.Dispose();
        _connector.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Builds one block of fixed size: the text in UTF-8, with the rest left at zero. Text that
    /// needs more bytes than a block makes GetBytes throw.
    /// </summary>
    private static byte[] Block(string text)
    {
        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(text, block);
        return block;
    }

    [Fact]
    public void Connecting_twice_in_one_frame_makes_one_attempt_and_notifies_on_the_main_thread()
    {
        _connector.Connect();
        _connector.Connect();
        var peer = _server.Accept();
        // The server has accepted, but nothing has been pumped yet, so the callback must still be
        // waiting.
        Assert.Equal(0, _connected);

        MainThread.PumpUntil(_main, () => _connected == 1, "the connection");
        // A round trip on the accepted link, then no second connection is waiting.
        _connector.Sender.Send("NextTurn", "");
        // Waiting for a whole block proves that the accepted link is the one in use, and gives a
        // wrongly started second connection time to show itself.
        ScriptedGameServer.ReadBlock(peer);
        Assert.False(_server.HasPendingConnection);

        // Connecting while already connected must neither start an attempt nor raise a counter.
        _connector.Connect();
        Assert.False(_connector.IsConnecting);
        Assert.Equal((1, 0, 0), (_connected, _failed, _disconnected));
    }

    [Fact]
    public void Every_block_is_one_message_and_the_end_of_the_connection_is_notified_once()
    {
        var received = new List<string>();
        _connector.Receiver.Register(_owner, "StartTurn", received.Add);
        _connector.Receiver.Register(_owner, "StartDay", received.Add);
        _connector.Connect();
        var peer = _server.Accept();
        MainThread.PumpUntil(_main, () => _connected == 1, "the connection");

        // Two blocks in one write are still two messages.
        ScriptedGameServer.Write(peer, [.. Block("StartTurn&{\"time\":30,\"id\":4}"), .. Block("StartDay&1")]);
        MainThread.PumpUntil(_main, () => received.Count == 2, "both blocks");
        peer.Close();
        MainThread.PumpUntil(_main, () => _disconnected > 0, "the disconnect");
        // A second notification could arrive late, so frames go on running for a while before the
        // count is checked.
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(50));

        Assert.Equal(new[] { "{\"time\":30,\"id\":4}", "1" }, received);
        Assert.Equal(1, _disconnected);
        Assert.False(_connector.IsConnect());
        Assert.Null(_connector.Stream);
    }

    [Fact]
    public void A_block_that_arrives_in_pieces_is_one_message_with_its_characters_intact()
    {
        var received = new List<string>();
        _connector.Receiver.Register(_owner, "ChatReceive", received.Add);
        _connector.Connect();
        var peer = _server.Accept();
        MainThread.PumpUntil(_main, () => _connected == 1, "the connection");

        var block = Block("ChatReceive&سلام");
        // The first 18 bytes are twelve ASCII characters and three letters of two bytes each, so
        // the cut at 19 splits the last letter. Decoding each piece on its own would damage it.
        var cut = Encoding.UTF8.GetByteCount("ChatReceive&سلا") + 1; // inside the last letter
        ScriptedGameServer.Write(peer, block[..cut]);
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(30));
        Assert.Empty(received);
        ScriptedGameServer.Write(peer, block[cut..]);
        MainThread.PumpUntil(_main, () => received.Count == 1, "the block");

        Assert.Equal(new[] { "سلام" }, received);
    }

    [Fact]
    public void A_connection_that_ends_inside_a_block_drops_the_piece_and_is_notified_once()
    {
        var received = new List<string>();
        _connector.Receiver.Register(_owner, "StartDay", received.Add);
        _connector.Connect();
        var peer = _server.Accept();
        MainThread.PumpUntil(_main, () => _connected == 1, "the connection");

        // The ten bytes of text fit into these 100, yet nothing may be delivered, because the
        // block itself is incomplete.
        ScriptedGameServer.Write(peer, Block("StartDay&1")[..100]);
        peer.Close();
        MainThread.PumpUntil(_main, () => _disconnected == 1, "the disconnect");

        Assert.Empty(received);
    }

    [Fact]
    public void Registrations_survive_a_reconnection_and_disposing_the_connector_closes_the_socket()
    {
        var received = new List<string>();
        _connector.Receiver.Register(_owner, "StartDay", received.Add);
        _connector.Connect();
        // Ends the first connection from the server's side, while the registration made above
        // stays in place.
        _server.Accept().Close();
        MainThread.PumpUntil(_main, () => _disconnected == 1, "the first connection to end");

        _connector.Connect();
        var peer = _server.Accept();
        MainThread.PumpUntil(_main, () => _connected == 2, "the second connection");
        ScriptedGameServer.Write(peer, Block("StartDay&2"));
        MainThread.PumpUntil(_main, () => received.Count == 1, "the block");
        Assert.Equal(new[] { "2" }, received);

        _connector.Dispose();
        // Reading zero bytes means that the other side has closed the connection.
        Assert.Equal(0, peer.GetStream().Read(new byte[1]));
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(30));
        // Still 1 from the first connection: closing it locally is not reported as a disconnect.
        // The test class disposes the connector a second time afterwards, so Dispose must allow
        // that.
        Assert.Equal(1, _disconnected);
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_notified_as_a_failed_attempt()
    {
        using var log = new LogCapture();
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number at
        // which nobody answers.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var connector = new Connector("127.0.0.1", port, _main);
        var failed = 0;
        connector.OnConnectFail.Subscribe(_owner, () => failed++);

        connector.Connect();
        Assert.True(connector.IsConnecting);
        MainThread.PumpUntil(_main, () => failed == 1, "the failure");

        Assert.False(connector.IsConnecting);
        // The port in the text tells this line apart from those that other tests log meanwhile.
        Assert.True(log.Has(LogLevel.Error, $"Connecting to the game server 127.0.0.1:{port} failed"));
    }

    [Fact]
    public void Callbacks_of_a_disposed_owner_are_not_called()
    {
        var screen = new Lifetime();
        var screenCalls = 0;
        _connector.OnConnected.Subscribe(screen, () => screenCalls++);
        _connector.OnDisconnectCallBack.Subscribe(screen, () => screenCalls++);
        screen.Dispose();

        _connector.Connect();
        var peer = _server.Accept();
        MainThread.PumpUntil(_main, () => _connected == 1, "the connection");
        peer.Close();
        MainThread.PumpUntil(_main, () => _disconnected == 1, "the disconnect");

        Assert.Equal(0, screenCalls);
        // The subscription left is the one from the constructor, so disposing the lifetime removed
        // its entry and did not just silence it.
        Assert.Equal(1, _connector.OnConnected.Count);
    }
}
