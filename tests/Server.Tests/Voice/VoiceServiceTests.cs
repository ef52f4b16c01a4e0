/*
 * Exercises VoiceService over real loopback sockets, with raw clients in place of the game's own.
 * Control links sign in and join channels; the token from a sign-in then lets a UDP socket join
 * the relay. Silence is proved by order, not by waiting: a test sends something that must be
 * answered and checks that this answer is the next thing to arrive. Each test has its own service,
 * and clients made through Control and Audio are disposed before it.
 */
using System.Buffers.Binary;
using System.Net;
using Mafia.Server.Voice;

namespace Mafia.Server.Tests.Voice;

/// <summary>The voice service over loopback: its control routes, bad input, joins and the relay.</summary>
public sealed class VoiceServiceTests : IAsyncLifetime
{
    private readonly VoiceService _service = new();
    private readonly List<IDisposable> _clients = new();

    public Task InitializeAsync()
    {
        _service.Start(IPAddress.Loopback, 0, 0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await _service.DisposeAsync();
    }

    private RawControlClient Control() => Track(new RawControlClient(_service.TcpPort));

    private RawAudioClient Audio() => Track(new RawAudioClient(_service.UdpPort));

    /// <summary>
    /// Registers the client for disposal and returns it with its own type, so creation stays a
    /// single expression.
    /// </summary>
    private T Track<T>(T client) where T : IDisposable
    {
        _clients.Add(client);
        return client;
    }

    [Fact]
    public void Messages_are_read_however_the_stream_is_cut()
    {
        // Three messages, the last two parted by a space. The last one's data holds braces, an
        // escaped quote and an escaped backslash, so counting braces without following strings
        // would split it wrongly.
        const string stream = """{"route":"auth/sign-in","data":""}{"route":"heartbeat","data":""} {"route":"heartbeat","data":"}{\"\\"}""";
        // The first message is 34 characters long: 1, 5 and 20 cut inside it, 35 and 36 just after
        // the second one's opening brace, 50 inside its route, and the last cut leaves only the
        // final brace.
        foreach (var cut in new[] { 1, 5, 20, 35, 36, 50, stream.Length - 1 })
        {
            using var client = new RawControlClient(_service.TcpPort);
            client.Write(stream[..cut]);
            Thread.Sleep(10); // a segment of its own
            client.Write(stream[cut..]);

            var signIn = client.Expect("auth/sign-in");
            Assert.Matches("^[0-9a-f]{32}$", signIn.GetProperty("token").GetString());
            Assert.True(signIn.GetProperty("userId").GetInt32() > 0);
            client.Expect("heartbeat");
            client.Expect("heartbeat");
        }
    }

    [Fact]
    public void Bad_input_is_dropped_and_the_connection_goes_on()
    {
        var client = Control();
        // None of the six writes up to the oversized one may be answered, since the heartbeat's
        // answer must be the first frame read. They cover text outside any object, invalid JSON,
        // an unknown route, an array, a join before sign-in and a message over the size limit.
        client.Write("junk ");
        client.Write("""{"route":}""");
        client.Write("""{"route":"no/such/route","data":""}""");
        client.Write("""["route","heartbeat"]""");
        client.Write("""{"route":"channel/join","data":{"channel":"before-sign-in"}}""");
        // The filler alone is MaxMessageBytes long, so the surrounding JSON takes the message over
        // the limit.
        client.Write("{\"route\":\"heartbeat\",\"data\":\"" + new string('x', ControlConnection.MaxMessageBytes) + "\"}");
        client.Send("heartbeat", "\"\"");

        client.Expect("heartbeat");
        Assert.True(client.SignIn().UserId > 0);
        Assert.Empty(client.Join("after"));
    }

    /// <summary>
    /// In the last case the extra quote swaps inside and outside for the rest of the message, so
    /// its closing brace falls within a string and the message never seems to end.
    /// </summary>
    [Theory]
    [InlineData("""{"route":"heartb""")] // cut inside a string
    [InlineData("""{"route":""")] // cut before a value
    [InlineData("""{"data":[{"a":1},""")] // cut inside nested values
    [InlineData("""{"route":"x"","data":""}""")] // a quote too many
    public void A_broken_message_does_not_swallow_the_ones_after_it(string broken)
    {
        var client = Control();
        client.Write(broken);
        client.Send("auth/sign-in", "\"\"");
        client.Send("auth/sign-in", "\"\"");

        // The first sign-in may go down with the broken bytes; the second must be answered.
        Assert.Matches("^[0-9a-f]{32}$", client.Expect("auth/sign-in").GetProperty("token").GetString());
    }

    [Fact]
    public void Each_sign_in_gets_a_fresh_token_and_connections_distinct_user_ids()
    {
        var a = Control().SignIn();
        var b = Control().SignIn();
        // Kept apart because the second SignIn on the same link overwrites a.Token.
        var firstToken = a.Token;
        a.SignIn();

        Assert.NotEqual(firstToken, a.Token);
        Assert.NotEqual(a.Token, b.Token);
        Assert.NotEqual(a.UserId, b.UserId);
    }

    [Fact]
    public void Channel_membership_is_announced_to_the_members()
    {
        var a = Control().SignIn();
        var b = Control().SignIn();
        var c = Control().SignIn();

        Assert.Empty(a.Join("m-1"));
        // The newcomer gets the ids of those already there, without its own, while the earlier
        // member gets a channel/join frame with the newcomer's id.
        Assert.Equal(new[] { a.UserId }, b.Join("m-1"));
        Assert.Equal(b.UserId, a.Expect("channel/join").GetProperty("userId").GetInt32());
        Assert.Empty(c.Join("m-2"));

        // A null channel still takes the sender out of the one it is in, as the frame b receives
        // shows.
        a.Send("channel/left", """{"channel":null}""");
        Assert.Equal(a.UserId, b.Expect("channel/left").GetProperty("userId").GetInt32());

        // c moves here straight from m-2 without leaving first; the list holds only b because a
        // has left.
        Assert.Equal(new[] { b.UserId }, c.Join("m-1"));
        Assert.Equal(c.UserId, b.Expect("channel/join").GetProperty("userId").GetInt32());

        // Dropping the connection is announced to the others just like leaving.
        b.Dispose();
        Assert.Equal(b.UserId, c.Expect("channel/left").GetProperty("userId").GetInt32());

        // Nothing else reached the others: their next frames answer their own heartbeats.
        a.Send("heartbeat", "\"\"");
        a.Expect("heartbeat");
        c.Send("heartbeat", "\"\"");
        c.Expect("heartbeat");
    }

    [Fact]
    public void Join_datagram_is_answered_403_for_an_unknown_token_and_accepted_for_a_known_one()
    {
        var control = Control().SignIn();
        var audio = Audio();

        audio.Send([]); // not joined: no echo
        // An echo of the empty datagram would be read here first and fail the check for a 4-byte
        // answer.
        Assert.Equal(AudioRelay.Refused, audio.Join(new string('0', 32)));
        var accepted = audio.Join(control.Token);
        Assert.NotEqual(AudioRelay.Refused, accepted);
        Assert.NotEqual(AudioRelay.Refused, audio.Join(control.Token)); // a repeated join is answered again
        audio.ExpectNothingPending();

        // A dropped control connection ends the token.
        control.Dispose();
        var late = Audio();
        // The service learns of the closed link in its own time, so the join is repeated until it
        // is refused; earlier tries may still be accepted.
        Wait.Until(() => late.Join(control.Token) == AudioRelay.Refused, "the token to end with its connection");
    }

    [Fact]
    public void Audio_is_relayed_with_the_sender_id_to_the_other_members_of_its_channel_only()
    {
        // ToArray matters: the lazy query would otherwise open new connections each time it was
        // enumerated.
        var members = Enumerable.Range(0, 4).Select(_ => (Control: Control().SignIn(), Audio: Audio())).ToArray();
        foreach (var (control, audio) in members) Assert.Equal(AudioRelay.Accepted, audio.Join(control.Token));
        var (sender, b, c, outsider) = (members[0], members[1], members[2], members[3]);
        // Join returns only once the member list has come back, so all memberships stand before
        // the first audio is sent.
        sender.Control.Join("m-1");
        b.Control.Join("m-1");
        c.Control.Join("m-1");
        outsider.Control.Join("m-2");

        sender.Audio.Send([1, 2, 3, 4, 5]);
        sender.Audio.Send(new byte[AudioRelay.MaxAudioPacket + 1]); // never a packet of ours
        // Sent after the oversized packet as a marker: receivers must see 1 to 5 and then 6, with
        // nothing between.
        sender.Audio.Send([6]);

        foreach (var receiver in new[] { b, c })
        {
            var first = receiver.Audio.Receive();
            Assert.Equal(sender.Control.UserId, BinaryPrimitives.ReadInt32LittleEndian(first));
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, first[4..]);
            Assert.Equal(new byte[] { 6 }, receiver.Audio.Receive()[4..]);
            receiver.Audio.ExpectNothingPending();
        }
        // The sender must not hear itself, and the member of m-2 must hear nothing.
        sender.Audio.ExpectNothingPending();
        outsider.Audio.ExpectNothingPending();
    }

    [Fact]
    public void Datagrams_from_an_address_that_has_not_joined_are_dropped()
    {
        var sender = Control().SignIn();
        var listener = Control().SignIn();
        var listenerAudio = Audio();
        listenerAudio.Join(listener.Token);
        sender.Join("m-1");
        // The list proves that sender and listener share a channel, so the listener is a real
        // target for audio relayed there.
        Assert.Equal(new[] { sender.UserId }, listener.Join("m-1"));

        var stranger = Audio();
        stranger.Send([1, 2, 3, 4, 5]);
        stranger.Send([]);
        // The refusal must be the first datagram to come back, which shows that neither of the two
        // before it was answered.
        Assert.Equal(AudioRelay.Refused, stranger.Join(new string('f', 32)));
        listenerAudio.ExpectNothingPending();
    }
}
