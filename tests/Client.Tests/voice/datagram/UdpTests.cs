/*
 * Checks the voice datagram path: joining with a token, receiving and sending audio, keep-alives,
 * and replacing the socket. A sign-in answer passed to the receiver makes the Udp object send its
 * token to the scripted audio peer, and an answer of 200 marks it as connected. From then on
 * datagrams carry a four-byte id and audio, or nothing at all as a keep-alive. Keep-alives follow
 * the manual clock through the loop, while joins and received audio run in real time on their own.
 */
using Mafia.Testing;
using Murmex.Scripts.Network;

namespace Client.Tests.Voice;

/// <summary>The datagram path against a scripted audio endpoint; sign-in answers come through the control receiver.</summary>
[Collection(VoiceCollection.Name)]
public sealed class UdpTests : IDisposable
{
    private readonly VoiceLoop _loop = new();
    private readonly Receiver _receiver = new();
    private readonly ScriptedAudioPeer _peer = new();
    private readonly Connector _connector;
    private readonly ReceivedAudio _frames = new();
    private readonly Udp _udp;

    public UdpTests()
    {
        // Never connected to a service here; it exists so that a test can call Disconnect and see
        // the audio side drop its join.
        _connector = new Connector(_receiver, _loop.ThreadManager, _loop.Scheduler);
        _udp = new Udp("localhost", _peer.Port, _frames.Add, _receiver, _loop.Scheduler);
    }

    public void Dispose()
    {
        _udp.Close();
        _connector.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Goes straight to the receiver, as if the service had answered. With three dollar signs only
    /// triple braces insert a value, so the JSON braces stay as they are.
    /// </summary>
    private void SignIn(string token) =>
        _receiver.ReceiveData($$$"""{"route":"auth/sign-in","data":{"token":"{{{token}}}"}}""");

    private void JoinAccepted(string token = "tok-1")
    {
        SignIn(token);
        // The join must be received before answering, because the peer learns the client's address
        // from it.
        _peer.ExpectJoin(token);
        _peer.Answer(200);
        _loop.Until(() => _udp.connected, "the acceptance");
    }

    [Fact]
    public void Refused_join_is_repeated_every_second_until_accepted()
    {
        SignIn("tok-1");
        _peer.ExpectJoin("tok-1");
        _peer.Answer(403);

        var started = DateTime.UtcNow;
        _peer.ExpectJoin("tok-1");
        // Measured in real time with no clock advance, so the repeat does not depend on the main
        // loop. The wide range leaves room for a slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalMilliseconds, 500, 3000);
        Assert.False(_udp.connected);

        _peer.Answer(200);
        _loop.Until(() => _udp.connected, "the acceptance");
        _loop.Frame();
        // The acceptance is four bytes long, like an audio datagram with no data, but must not be
        // handed on as audio.
        Assert.Equal(0, _frames.Count);
    }

    [Fact]
    public void After_acceptance_datagrams_are_audio_handed_on_by_the_receiving_thread_in_order()
    {
        JoinAccepted();
        // Four bytes are a whole frame: id 7 with empty audio.
        _peer.Send([7, 0, 0, 0]);
        _peer.Send([7, 0, 0, 0, 1, 2, 3, 4, 5]);
        // The id is little-endian, so the bytes i, 1, 0, 0 make 256 + i.
        for (var i = 0; i < 20; i++) _peer.Send([(byte)i, 1, 0, 0, (byte)i]);

        Wait.Until(() => _frames.Count == 22, "every frame");
        var frames = _frames.Frames;
        Assert.Equal(7, frames[0].Id);
        Assert.Empty(frames[0].Data);
        Assert.Equal(7, frames[1].Id);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, frames[1].Data);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 256 + i), frames.Skip(2).Select(f => f.Id));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), frames.Skip(2).Select(f => f.Data.Single()));
        // Straight from the socket: no frame of the main loop was needed, and one thread handed them all on.
        Assert.Single(frames.Select(f => f.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, frames[0].Thread);
        Assert.True(_udp.connected);
    }

    [Fact]
    public void Audio_leaves_only_while_joined_and_never_after_close()
    {
        SignIn("tok-1");
        // Not accepted yet, so this is dropped; had it been sent, it would turn up below in place
        // of 1, 2.
        _udp.SendData([9, 9, 9]);
        _peer.ExpectJoin("tok-1");
        _peer.Answer(200);
        _loop.Until(() => _udp.connected, "the acceptance");

        _udp.SendData([1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, _peer.Receive().Data);

        // Losing the control connection also ends the audio join, and a new sign-in is needed. Had
        // the next packet been sent, it would arrive where the join for tok-2 is expected.
        _connector.Disconnect();
        Assert.False(_udp.connected);
        Assert.Null(_udp.id);
        _udp.SendData([3, 4]);

        JoinAccepted("tok-2");
        _udp.SendData([5, 6]);
        Assert.Equal(new byte[] { 5, 6 }, _peer.Receive().Data);

        _peer.Send([7, 0, 0, 0, 1]);
        // Shows that audio was arriving before the close, so the unchanged count afterwards means
        // something.
        Wait.Until(() => _frames.Count == 1, "the audio before closing");
        _udp.Close();
        _udp.SendData([7, 8]);
        _peer.Send([7, 0, 0, 0, 2]);
        // Long enough for two keep-alives, which would reach the peer if the timer had outlived
        // the close.
        _loop.Advance(20);
        Assert.True(_peer.ReceivesNothing());
        Assert.Equal(1, _frames.Count);
        Assert.Null(_udp.client);
    }

    [Fact]
    public void Keep_alive_every_ten_seconds_and_a_rebuild_after_two_unanswered()
    {
        JoinAccepted();
        var firstSocket = _peer.Client;

        _loop.Advance(10);
        // A keep-alive is an empty datagram, and an empty one coming back sets the count to 0
        // again.
        Assert.Empty(_peer.Receive().Data);
        Assert.Equal(1, _udp.heartbeatCount);
        _peer.Send([]);
        _loop.Until(() => _udp.heartbeatCount == 0, "the echo");

        _loop.Advance(10);
        Assert.Empty(_peer.Receive().Data);
        _loop.Advance(10);
        Assert.Empty(_peer.Receive().Data);

        // The second unanswered keep-alive rebuilds: a new socket joins with the same token.
        var (join, from) = _peer.Receive();
        Assert.Equal("tok-1"u8.ToArray(), join);
        // The new socket has its own local port, which shows in the sender address.
        Assert.NotEqual(firstSocket, from);
        Assert.False(_udp.connected);
        Assert.Equal(0, _udp.heartbeatCount);

        _loop.Advance(10); // not joined: no keep-alive
        _peer.ExpectJoin("tok-1"); // only the repeated join arrives
    }

    [Fact]
    public void Each_sign_in_answer_replaces_the_socket_and_joins_with_its_token()
    {
        JoinAccepted("tok-1");
        var first = _peer.Client;
        var firstSocket = _udp.client;

        SignIn("tok-2");
        var (join, from) = _peer.Receive();
        Assert.Equal("tok-2"u8.ToArray(), join);
        Assert.NotEqual(first, from);
        Assert.NotSame(firstSocket, _udp.client);
        // The earlier acceptance does not carry over: the new socket is joined only once the peer
        // answers it.
        Assert.False(_udp.connected);
    }

    [Fact]
    public void Short_datagram_is_dropped_and_receiving_goes_on()
    {
        JoinAccepted();
        // Two bytes cannot hold the four-byte id, so only the next datagram is counted.
        _peer.Send([1, 2]);
        _peer.Send([3, 0, 0, 0, 9]);
        Wait.Until(() => _frames.Count == 1, "the frame after the short one");
        Assert.Equal(3, _frames.Frames[0].Id);
    }
}
