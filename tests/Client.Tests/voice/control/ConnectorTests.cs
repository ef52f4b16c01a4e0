/*
 * Tests Connector over loopback TCP, with ScriptedControlPeer as the service and VoiceLoop as the
 * main thread. A test connects, accepts the link on the peer and reads the sign-in, then writes
 * bytes and runs frames until Receiver's handlers have been called. The two directions differ: the
 * service puts a four-byte little-endian length before its JSON, the client sends bare JSON.
 * Heartbeats and retries follow the manual clock, so they come due only through Advance, while
 * socket traffic needs real waiting. Connector.instance is static and outlives a single test
 * unless its owner is disposed.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Murmex.Scripts.Network;
using Project.Scripts.Core;

namespace Client.Tests.Voice;

/// <summary>The control channel against a scripted service that sends exactly the bytes under test.</summary>
[Collection(VoiceCollection.Name)]
public sealed class ConnectorTests : IDisposable
{
    /// <summary>
    /// Compared byte for byte, so member order and spacing count. The data is empty because the
    /// fixture's connector is given no session.
    /// </summary>
    private const string SignIn = """{"route":"auth/sign-in","data":""}""";
    private const string Heartbeat = """{"route":"heartbeat","data":""}""";

    private readonly VoiceLoop _loop = new();
    private readonly Receiver _receiver = new();
    private readonly ScriptedControlPeer _peer = new();
    private readonly Connector _connector;
    /// <summary>
    /// Guarded by its own lock, since lines may be logged from threads other than the test's.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly IDisposable _sink;

    public ConnectorTests()
    {
        _sink = Log.AddSink((_, line) => { lock (_log) _log.Add(line); });
        _connector = new Connector(_receiver, _loop.ThreadManager, _loop.Scheduler, "localhost", _peer.Port);
    }

    public void Dispose()
    {
        // The connector goes first: while it lives, losing the peer would start its retry rule.
        // The sink goes last, so lines logged during shutdown still have somewhere to go.
        _connector.Dispose();
        _peer.Dispose();
        _sink.Dispose();
    }

    /// <summary>
    /// Connect can finish before Accept is called because the listening socket completes the
    /// handshake by itself. The flag is already true once the sign-in is sent; it does not wait for
    /// the service's answer, which SignedIn adds.
    /// </summary>
    private ScriptedControlPeer.Connection ConnectAndSignIn()
    {
        _connector.Connect();
        var connection = _peer.Accept();
        connection.ExpectText(SignIn);
        Assert.True(_connector.startConnected);
        return connection;
    }

    /// <summary>Connected, and the service's sign-in answer handled.</summary>
    private ScriptedControlPeer.Connection SignedIn()
    {
        // Registered before connecting, so the answer cannot arrive without a handler.
        var answers = Record("auth/sign-in");
        var connection = ConnectAndSignIn();
        connection.Write(ScriptedControlPeer.Frame("""{"route":"auth/sign-in","data":{"token":"t1"}}"""));
        _loop.Until(() => answers.Count == 1, "the sign-in answer");
        return connection;
    }

    private List<string> Record(string route)
    {
        var seen = new List<string>();
        _receiver.Register(route, data => seen.Add(data.GetRawText()));
        return seen;
    }

    [Theory]
    [InlineData(2)] // inside the length
    [InlineData(4)] // length complete, no body yet
    [InlineData(6)] // two bytes of the body
    [InlineData(-3)] // all but the last three bytes
    public void Frame_split_across_segments_yields_one_message(int split)
    {
        var seen = Record("x");
        var connection = ConnectAndSignIn();
        var frame = ScriptedControlPeer.Frame("""{"route":"x","data":{"a":1}}""");
        // The frame is 4 + 28 = 32 bytes, so -3 cuts at 29.
        var cut = split > 0 ? split : frame.Length + split;

        connection.Write(frame[..cut]);
        Thread.Sleep(30); // lets the first part arrive as a segment of its own
        _loop.Frame();
        Assert.Empty(seen);
        connection.Write(frame[cut..]);

        _loop.Until(() => seen.Count == 1, "the message");
        Assert.Equal("""{"a":1}""", seen[0]);
    }

    /// <summary>
    /// Both handlers finish with the first message before the second starts, in the order they
    /// registered. The frame in between has a route without handlers and must be passed over
    /// without upsetting the frame after it.
    /// </summary>
    [Fact]
    public void Two_frames_in_one_segment_reach_every_handler_in_order()
    {
        var calls = new List<string>();
        _receiver.Register("x", data => calls.Add("first " + data.GetInt32()));
        _receiver.Register("x", data => calls.Add("second " + data.GetInt32()));
        var connection = ConnectAndSignIn();

        connection.Write([
            .. ScriptedControlPeer.Frame("""{"route":"x","data":1}"""),
            .. ScriptedControlPeer.Frame("""{"route":"nobody","data":0}"""),
            .. ScriptedControlPeer.Frame("""{"route":"x","data":2}"""),
        ]);

        _loop.Until(() => calls.Count == 4, "both messages");
        Assert.Equal(new[] { "first 1", "second 1", "first 2", "second 2" }, calls);
    }

    /// <summary>
    /// Once a length is refused, the stream has no known frame boundary, so the valid frame sent
    /// right after it must not be delivered. Zero and negative lengths end the link without the
    /// refusal line; lengths above the maximum log it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(Connector.MaxFrameLength + 1, true)]
    [InlineData(int.MaxValue, true)]
    public void Untrusted_length_ends_the_link_and_a_signed_in_client_reconnects_at_once(int length, bool logged)
    {
        var seen = Record("x");
        var connection = SignedIn();
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        connection.Write([.. header, .. ScriptedControlPeer.Frame("""{"route":"x","data":1}""")]);
        // Must equal a whole log line, as Snapshot returns a list. The wait below also needs
        // "Voice link closed", because startConnected is still true from the old link at first.
        var refusal = $"Voice frame of {length} bytes refused";

        // No heartbeat needed and no time passes: the new connection signs in again, unframed as always.
        _loop.Until(() => _connector.startConnected && Snapshot().Contains("Voice link closed"), "the reconnection");
        _peer.Accept().ExpectText(SignIn);
        Assert.Empty(seen);
        Assert.Equal(logged, Snapshot().Contains(refusal));
    }

    [Fact]
    public void A_link_the_service_closes_is_told_at_once_and_reopened_by_the_retry_rule_while_the_service_is_away()
    {
        var disconnects = 0;
        _connector.OnDisconnect += () => disconnects++;
        SignedIn();
        // Closes the accepted link and stops the listener too, so the retries are refused.
        _peer.Dispose();

        _loop.Until(() => disconnects == 1, "the closed link");
        Assert.False(_connector.startConnected);
        // The first try is at once; after it fails the gaps grow 0.5, 1, 2, 4 s (each up to a fifth longer).
        var failedAt = new List<double>();
        // Steps of 0.1 s up to 9 s; the four unstretched delays add up to 7.5 s. Failures are
        // noted before the clock moves, so one logged at once counts as time 0.
        for (var step = 0; step <= 90; step++)
        {
            while (Snapshot().Count(line => line.Contains("voice control connection failed")) > failedAt.Count) failedAt.Add(step / 10.0);
            _loop.Advance(0.1);
        }
        Assert.Equal(0, failedAt[0]);
        var gaps = failedAt.Zip(failedAt.Skip(1), (x, y) => y - x).ToList();
        Assert.True(gaps.Count >= 4, string.Join(", ", failedAt));
        // The first gap may be 0.49 to 0.71 s: 0.5 s, stretched by up to a fifth, plus one step
        // because a failure is only noticed at the next one.
        for (var i = 0; i < 4; i++) Assert.InRange(gaps[i], Retry.DelayAfter(i + 1) - 0.01, Retry.DelayAfter(i + 1) * 1.2 + 0.11);
        // Failed retries are not reported as further disconnects.
        Assert.Equal(1, disconnects);
    }

    /// <summary>
    /// The ticks at 10 and 20 s each send a heartbeat and raise the count. Nothing answers, so the
    /// third drops the link, resets the count and signs in again within the same Advance.
    /// </summary>
    [Fact]
    public void Heartbeat_counts_only_while_connected_and_a_silent_service_is_reconnected_on_the_third_tick()
    {
        var disconnects = 0;
        _connector.OnDisconnect += () => disconnects++;

        _loop.Advance(10);
        Assert.Equal(0, _connector.heartbeatCount);

        var connection = ConnectAndSignIn();
        _loop.Advance(10);
        Assert.Equal(1, _connector.heartbeatCount);
        _loop.Advance(10);
        Assert.Equal(2, _connector.heartbeatCount);
        connection.ExpectText(Heartbeat + Heartbeat);
        Assert.DoesNotContain("Reconnect", Snapshot());

        _loop.Advance(10);
        Assert.Contains("Reconnect", Snapshot());
        Assert.Equal(1, disconnects);
        Assert.Equal(0, _connector.heartbeatCount);
        _peer.Accept().ExpectText(SignIn);
        Assert.True(_connector.startConnected);
    }

    [Fact]
    public void Refused_attempt_is_retried_after_the_first_delay_of_the_retry_rule()
    {
        // Binding to port 0 and stopping again yields a port where nobody listens, so the first
        // attempt is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        _connector.SetServerData("127.0.0.1", port);

        _connector.Connect();
        Assert.False(_connector.startConnected);
        var late = new TcpListener(IPAddress.Loopback, port);
        late.Start();
        try
        {
            // With a first delay of 0.5 s this stops at 0.45 s, too early for a retry. The next
            // step reaches 0.65 s, past the longest stretched delay of 0.6 s.
            _loop.Advance(Retry.FirstDelay - 0.05);
            Assert.False(_connector.startConnected);
            _loop.Advance(0.2);
            Assert.True(_connector.startConnected);
        }
        finally
        {
            late.Stop();
        }
    }

    /// <summary>
    /// The sender is handed no connector; it writes through Connector.instance. Messages follow one
    /// another without length or separator.
    /// </summary>
    [Fact]
    public void Sender_writes_bare_json_on_the_latest_connector_and_keeps_null_members()
    {
        var connection = ConnectAndSignIn();
        var sender = new Sender();

        sender.Send("channel/left", new { channel = (string?)null });
        sender.Send("channel/join", new { channel = "m-1" });

        connection.ExpectText("""{"route":"channel/left","data":{"channel":null}}{"route":"channel/join","data":{"channel":"m-1"}}""");
    }

    [Fact]
    public void A_session_s_secret_is_the_sign_in_s_data_so_the_service_knows_the_account()
    {
        var session = new Session(new MemorySessionStore());
        session.Start(7, "0a1b");
        using var proving = new Connector(new Receiver(), _loop.ThreadManager, _loop.Scheduler, "localhost", _peer.Port, session);
        proving.Connect();
        _peer.Accept().ExpectText("""{"route":"auth/sign-in","data":"0a1b"}""");
    }

    [Fact]
    public void Sender_follows_the_newest_connector_and_the_end_of_an_older_one_leaves_it_in_place()
    {
        var older = ConnectAndSignIn();
        using var newer = new Connector(new Receiver(), _loop.ThreadManager, _loop.Scheduler, "localhost", _peer.Port);
        newer.Connect();
        var newest = _peer.Accept();
        newest.ExpectText(SignIn);

        new Sender().Send("channel/join", new { channel = "m-1" });
        newest.ExpectText("""{"route":"channel/join","data":{"channel":"m-1"}}""");

        // Only the current instance may clear the static reference; otherwise ending the older
        // connector would cut off the sender. Both connectors are disposed again later, so Dispose
        // has to bear a second call.
        _connector.Dispose();
        Assert.Same(newer, Connector.instance);
        newer.Dispose();
        Assert.Null(Connector.instance);
        new Sender().Send("channel/join", new { channel = "m-2" }); // no connector: lost

        // The older connection saw neither message: after its sign-in it only ends.
        Assert.Throws<EndOfStreamException>(() => older.ReadText(1));
    }

    [Fact]
    public void Disconnect_drops_the_stream_and_notifies_in_subscription_order()
    {
        var calls = new List<int>();
        _connector.OnDisconnect += () => calls.Add(1);
        // One throwing subscriber must not keep the next from being told. No frame runs after
        // Disconnect, so the handlers are called before it returns.
        _connector.OnDisconnect += () => throw new InvalidOperationException("broken subscriber");
        _connector.OnDisconnect += () => calls.Add(3);
        ConnectAndSignIn();

        _connector.Disconnect();

        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.False(_connector.startConnected);
        Assert.Null(_connector.Stream);
        Assert.False(_connector.IsConnect());
        new Sender().Send("heartbeat", ""); // lost, without an error
    }

    /// <summary>
    /// Returns a copy, so assertions can walk it while logging goes on.
    /// </summary>
    private List<string> Snapshot()
    {
        lock (_log) return _log.ToList();
    }
}
