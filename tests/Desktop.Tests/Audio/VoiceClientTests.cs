/*
 * Drives the voice client from end to end: capture and sending, sign-in and channel membership,
 * decoding into a ring per speaker, device changes and teardown. Most tests build a VoiceRig, call
 * Init, and then push service messages in with Dispatch, microphone frames with Speak, or packets
 * through the audio peer or straight into the PlayerHandler. Results that cross a socket or thread
 * are awaited with rig.Until, which also pumps the rig's main-thread work; absence is checked with
 * a short Wait.Never. Outputs are picked out of Peers before the action that replaces or removes
 * them, so that their disposal can still be checked.
 */
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Audio;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel with each other, so these tests
/// never overlap with others of the same collection.
/// </summary>
[Collection(AudioCollection.Name)]
public class VoiceClientTests
{
    /// <summary>
    /// Encodes one 1920-sample sine frame, 40 ms at 48 kHz, and cuts the buffer to the length the
    /// encoder returns, so the result holds the packet without unused bytes behind it.
    /// </summary>
    private static byte[] Packet()
    {
        using var encoder = new Mafia.Desktop.Audio.OpusEncoder();
        var buffer = new byte[OpusSettings.MaxPacketBytes];
        var frame = Enumerable.Range(0, 1920).Select(i => 0.3f * MathF.Sin(i / 10f)).ToArray();
        return buffer[..encoder.Encode(frame, buffer)];
    }

    /// <summary>
    /// Only the row with a channel and no mute lets the three frames through. With the closing
    /// frame that makes 3 + 1 = 4 datagrams; in the other rows the closing frame is the only one,
    /// so 1 is expected.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void A_frame_is_sent_only_in_a_channel_and_unmuted(bool inChannel, bool mute, bool sent)
    {
        using var rig = new VoiceRig();
        rig.Init();
        rig.SignIn();
        if (inChannel) rig.Voice.JoinChanel("match-1");
        rig.Voice.Mute = mute;

        for (var i = 0; i < 3; i++) rig.Microphone.Speak();
        // A frame that is certainly sent marks the end of the ones above.
        rig.Voice.JoinChanel("match-1");
        rig.Voice.Mute = false;
        rig.Microphone.Speak();
        rig.Until(() => rig.AudioPeer.AudioCount >= (sent ? 4 : 1), "the last frame");
        // Reaching the count does not show that it stays there, so a short watch follows for a
        // frame that should have been held back.
        Wait.Never(() => rig.AudioPeer.AudioCount > (sent ? 4 : 1), TimeSpan.FromMilliseconds(20), "a frame more");
    }

    [Fact]
    public void A_frame_the_encoder_refuses_sends_nothing_and_is_logged()
    {
        using var rig = new VoiceRig();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });
        rig.Init();
        rig.SignIn();
        rig.Voice.JoinChanel("match-1");

        // A frame of 100 samples instead of 1920 is the one the encoder refuses. The full frame
        // after it shows that the client goes on sending, and marks the point by which the refused
        // one would have been sent.
        rig.Microphone.Speak(100);
        rig.Microphone.Speak();
        rig.Until(() => rig.AudioPeer.AudioCount >= 1, "the good frame");
        Wait.Never(() => rig.AudioPeer.AudioCount > 1, TimeSpan.FromMilliseconds(20), "the refused frame sent");
        // The list is locked here and in the sink because log lines can be written from a thread
        // other than the test's.
        lock (errors) Assert.Contains(errors, line => line.StartsWith("Voice frame not encoded"));
    }

    [Fact]
    public void Init_applies_the_screen_settings_and_starts_the_capture()
    {
        using var rig = new VoiceRig();
        // A join before Init is not remembered: Chanel stays null, and the name must not turn up
        // in what the control peer receives later.
        rig.Voice.JoinChanel("early");
        Assert.Null(rig.Voice.Chanel);

        rig.Init();

        Assert.Equal(60, rig.Application.TargetFrameRate);
        Assert.True(rig.Application.KeepScreenAwake);
        Assert.NotNull(rig.Microphone.Service);
        // Waiting for the sign-in first gives the next check its meaning, because by then the
        // control peer has recorded the start of the client's stream.
        rig.Until(() => rig.Control.Received.Contains("\"route\":\"auth/sign-in\""), "the sign-in");
        Assert.DoesNotContain("early", rig.Control.Received);
    }

    [Fact]
    public void Every_sign_in_answer_joins_the_remembered_channel_again_after_the_datagram_path()
    {
        using var rig = new VoiceRig();
        rig.Init();
        rig.Until(() => rig.Connector.startConnected, "the control connection");
        // No channel has been chosen yet, so this first answer has nothing to join. The two joins
        // counted below come from JoinChanel and from the second answer, which SignIn dispatches.
        rig.Dispatch("auth/sign-in", "{\"token\":\"first\"}");
        Assert.DoesNotContain("channel/join", rig.Control.Received);
        rig.Voice.JoinChanel("match-1");

        rig.SignIn();

        const string join = "{\"route\":\"channel/join\",\"data\":{\"channel\":\"match-1\"}}";
        // Splitting on the message gives one piece more than it has occurrences, so two joins give
        // three pieces and 3 - 1 = 2.
        rig.Until(() => rig.Control.Received.Split(join).Length - 1 == 2, "the second join");
        // The datagram link carries the token of the latest answer, not "first".
        Assert.Equal("t0k3n", ((Murmex.Scripts.Network.Udp)rig.Voice.networkManager!.Transport!).id);
    }

    [Fact]
    public void Membership_makes_one_output_per_reported_peer()
    {
        using var rig = new VoiceRig();
        rig.Init();
        var handler = rig.Voice.playerHandler!;

        // User 3 is listed twice, user 4 is announced again by a join, and user 9 leaves without
        // ever having been there. Repeats and the unknown leaver change nothing, so 3, 4 and 5
        // remain.
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":3},{\"userId\":4}]");
        rig.Dispatch("channel/join", "{\"userId\":4}");
        rig.Dispatch("channel/join", "{\"userId\":5}");
        rig.Dispatch("channel/left", "{\"userId\":9}");
        Assert.Equal([3, 4, 5], handler.Peers.Keys.Order());

        // One live decoder per peer shows that the repeated ids did not create a codec that is
        // then left behind.
        Assert.Equal(3, rig.Codecs.LiveDecoders);
        var leaving = handler.Peers[4].audioOutput;
        rig.Dispatch("channel/left", "{\"userId\":4}");
        Assert.Equal([3, 5], handler.Peers.Keys.Order());
        Assert.True(leaving.IsDisposed);
        Assert.Equal(2, rig.Codecs.LiveDecoders);

        // A member list adds to the peers and does not replace them: 3 and 5 stay although the
        // list names only 6.
        rig.Dispatch("channel/members", "[{\"userId\":6}]");
        Assert.Equal([3, 5, 6], handler.Peers.Keys.Order());
    }

    [Fact]
    public void Packets_are_decoded_into_the_speakers_output_and_bad_ones_dropped()
    {
        using var rig = new VoiceRig();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });
        rig.Init();
        var handler = rig.Voice.playerHandler!;
        rig.Dispatch("channel/join", "{\"userId\":3}");
        var output = handler.Peers[3].audioOutput;

        // OnDataReceive alone does not move the output; its Index stays 0 until FeedDecoded hands
        // the decoded frames over. User 8 has no peer, so that packet vanishes without an error
        // line, and the Index ends at 2.
        handler.OnDataReceive(3, Packet());
        handler.OnDataReceive(3, Packet());
        handler.OnDataReceive(8, Packet());
        Assert.Equal(0, output.Index);
        handler.FeedDecoded();
        Assert.Equal(2, output.Index);
        lock (errors) Assert.Empty(errors);

        // Bytes that the decoder rejects are logged under the speaker's id and leave the Index at
        // 2, so a bad packet takes up no segment in the ring.
        handler.OnDataReceive(3, [0xff, 0xff, 0xff, 0xff, 0xff]);
        handler.FeedDecoded();
        Assert.Equal(2, output.Index);
        lock (errors) Assert.Single(errors, line => line.StartsWith("Voice packet of 3 dropped"));
        // The second segment lands in slot 1, so sound there proves that decoded samples were
        // written and not just counted.
        Assert.Contains(LoopbackRig.SlotOf(output, 1), sample => sample != 0f);
    }

    [Fact]
    public void Packets_decoded_on_the_receiving_thread_land_in_their_own_speakers_ring_in_order()
    {
        using var rig = new VoiceRig();
        rig.Init();
        rig.SignIn();
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        var handler = rig.Voice.playerHandler!;
        // Every packet of its own: a tone per speaker, louder with every frame.
        byte[] Talk(int user, int frame)
        {
            // A new encoder per packet keeps the packets independent of each other. Frequency
            // depends on the user and amplitude on the frame, from 0.05 up to 0.4, so a swapped
            // speaker or a changed order would give different samples.
            using var encoder = new Mafia.Desktop.Audio.OpusEncoder();
            var buffer = new byte[OpusSettings.MaxPacketBytes];
            var samples = Enumerable.Range(0, 1920).Select(i => 0.05f * frame * MathF.Sin(i * user / 20f)).ToArray();
            return buffer[..encoder.Encode(samples, buffer)];
        }
        const int frames = 8;
        var packets = new[] { 3, 4 }.ToDictionary(user => user, user => Enumerable.Range(1, frames).Select(n => Talk(user, n)).ToArray());

        // The two speakers' packets alternate, so a mix-up between their rings would show. Relay
        // needs the client's address, which the audio peer learns during SignIn.
        for (var n = 0; n < frames; n++)
            foreach (var user in packets.Keys) rig.AudioPeer.Relay(user, packets[user][n]);
        rig.Until(() => handler.Peers.Values.All(peer => peer.Decoded == frames), "every packet fed");

        // The codecs note the thread of each decode, and the test's own thread, which runs the
        // pumping in Until, must not be among them.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, rig.Codecs.DecodingThreads);
        foreach (var (user, sent) in packets)
        {
            // The same packets through a decoder of the test's own, in order, are what the ring holds: the first
            // segment only fixes the ring's numbering, segment n lands in slot n − 1.
            using var decoder = new Mafia.Desktop.Audio.OpusDecoder();
            var output = handler.Peers[user].audioOutput;
            for (var n = 1; n <= frames; n++)
            {
                var expected = new float[1920];
                // The first packet is decoded too, though its result is not compared, because an
                // Opus decoder carries state from one frame into the next.
                decoder.Decode(sent[n - 1], expected);
                if (n > 1) Assert.Equal(expected, LoopbackRig.SlotOf(output, n - 1));
            }
        }
    }

    [Fact]
    public void A_talk_after_a_silence_or_packets_behind_the_play_position_start_the_output_over_a_steady_talk_keeps_it()
    {
        using var rig = new VoiceRig();
        rig.Init();
        var handler = rig.Voice.playerHandler!;
        rig.Dispatch("channel/join", "{\"userId\":3}");
        var clock = (ManualClock)rig.Audio.Scheduler.Clock;
        var packet = Packet();
        // Looked up anew on each call, because the handler may have put another output in the
        // peer's place.
        PeerAudioOutput Output() => handler.Peers[3].audioOutput;
        void Talk(int frames)
        {
            // One round is one frame of real time: a packet comes in, is fed, the clock moves by
            // 0.04 s (1920 / 48000) and the device plays one slot. Clock and playback are moved
            // separately, so the cases below can let one run ahead of the other.
            for (var i = 0; i < frames; i++)
            {
                handler.OnDataReceive(3, packet);
                handler.FeedDecoded();
                clock.Advance(0.04);
                rig.Audio.Play(LoopbackRig.Slot);
            }
        }

        var first = Output();
        // Well past the start buffer a steady talk still has its first output, playing, with a
        // lead of at least 1 and at most MinSegCount segments.
        Talk(PlayerHandler.MinSegCount + 10);
        Assert.Same(first, Output());
        Assert.True(first.AudioSource.IsPlaying);
        Assert.InRange(first.Lead, 1, PlayerHandler.MinSegCount);

        // His microphone closed for a while (the ring plays on), then his next turn.
        clock.Advance(PlayerHandler.TalkGapSeconds + 0.5);
        rig.Audio.Play(LoopbackRig.Slot * 37);
        Talk(1);
        var second = Output();
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, second);

        // A stall longer than the start buffer within one talk: the packets would land behind the play position.
        Talk(PlayerHandler.MinSegCount + 5);
        Assert.Same(second, Output());
        // Playback consumes MinSegCount + 5 slots with no packet coming in, more than the lead a
        // steady talk holds, so the play position overtakes what was written.
        rig.Audio.Play(LoopbackRig.Slot * (PlayerHandler.MinSegCount + 5));
        clock.Advance(0.4);
        Talk(1);
        Assert.True(second.IsDisposed);
        // The replacement starts empty and has been fed just the one frame.
        Assert.Equal(1, Output().Index);
    }

    [Fact]
    public void A_device_change_gives_every_peer_a_new_output_and_resets_the_capture()
    {
        using var rig = new VoiceRig();
        rig.Init();
        var handler = rig.Voice.playerHandler!;
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        // The decoder and output are copied out because the handler swaps the output inside the
        // same peer. The decoder has to survive the change and the output must not.
        var before = handler.Peers.ToDictionary(p => p.Key, p => (p.Value.decoder, p.Value.audioOutput));

        rig.Audio.Playback.NotifyConfigurationChanged();

        foreach (var (id, (decoder, output)) in before)
        {
            Assert.Same(decoder, handler.Peers[id].decoder);
            Assert.NotSame(output, handler.Peers[id].audioOutput);
            Assert.True(output.IsDisposed);
            Assert.False(handler.Peers[id].audioOutput.IsDisposed);
        }
        Assert.Equal(1, rig.Microphone.Service!.Resets);
    }

    [Fact]
    public void A_peer_whose_new_output_fails_is_logged_and_the_others_still_get_theirs()
    {
        // The handler is built by hand, without VoiceRig, so that a playback which can fail is
        // able to stand between it and the loopback device.
        using var audio = new LoopbackRig();
        var playback = new FlakyPlayback(audio.Playback);
        // The same object serves as playback and as audio configuration, so Change reaches the
        // handler and the sources it then asks for come from the failing playback.
        var devices = new VoiceDevices(new PlatformVoice(new ScriptedMicrophone(playback)), new CountingCodecs(), playback, playback, new AppSettings());
        using var handler = new PlayerHandler(48000, 1920, audio.Group, devices, audio.Scheduler);
        handler.AddAudioClip(3);
        handler.AddAudioClip(4);
        var errors = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });

        // Set only after both peers have their outputs, so one of the two replacements fails.
        // Which peer is hit is left open; the checks ask just for one disposed and one live
        // output.
        playback.Failures = 1;
        playback.Change();

        Assert.Single(handler.Peers.Values, peer => peer.audioOutput.IsDisposed);
        Assert.Single(handler.Peers.Values, peer => !peer.audioOutput.IsDisposed);
        lock (errors) Assert.Single(errors, line => line.StartsWith("Voice output of "));

        // Failures is back at 0, so another change gives the peer that was left with a disposed
        // output a working one again.
        playback.Change();
        Assert.All(handler.Peers.Values, peer => Assert.False(peer.audioOutput.IsDisposed));
    }

    /// <summary>The loopback playback, refusing as many new sources as asked; device changes on request.</summary>
    private sealed class FlakyPlayback(IPlaybackFacility inner) : IPlaybackFacility, IAudioConfiguration
    {
        public int Failures { get; set; }
        public event Action? ConfigurationChanged;

        public void Change() => ConfigurationChanged?.Invoke();

        public IAudioClip CreateClip(string name, int samples, int channels, int frequency) =>
            inner.CreateClip(name, samples, channels, frequency);

        public IAudioSource CreateSource(AudioMixerGroup group)
        {
            // Each refusal uses up one failure, so with Failures = 1 the first request throws and
            // the second reaches the real playback.
            if (Failures <= 0) return inner.CreateSource(group);
            Failures--;
            throw new InvalidOperationException("OpenAL create source: OutOfMemory");
        }
    }

    [Fact]
    public void Leaving_the_channel_removes_every_output_and_says_so_with_a_null_channel()
    {
        using var rig = new VoiceRig();
        rig.Init();
        // The join and the leave are checked at the control peer, so the connection has to stand
        // before they are sent.
        rig.Until(() => rig.Connector.startConnected, "the control connection");
        rig.Voice.JoinChanel("match-1");
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        var outputs = rig.Voice.playerHandler!.Peers.Values.Select(p => p.audioOutput).ToArray();

        rig.Voice.LeftChanel();

        Assert.Empty(rig.Voice.playerHandler!.Peers);
        Assert.All(outputs, output => Assert.True(output.IsDisposed));
        Assert.Null(rig.Voice.Chanel);
        // The leave is sent after the join on one TCP stream, so once it has arrived the join can
        // be checked without waiting.
        rig.Until(() => rig.Control.Received.Contains("{\"route\":\"channel/left\",\"data\":{\"channel\":null}}"), "the leave");
        Assert.Contains("{\"route\":\"channel/join\",\"data\":{\"channel\":\"match-1\"}}", rig.Control.Received);
    }

    [Fact]
    public void Disconnect_takes_both_links_down_stops_the_microphone_and_removes_every_output()
    {
        using var rig = new VoiceRig();
        rig.Init();
        rig.Until(() => rig.Connector.startConnected, "the control connection");
        rig.SignIn();
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        var outputs = rig.Voice.playerHandler!.Peers.Values.Select(p => p.audioOutput).ToArray();

        // After this the transport object is still there to be asked, but reports no connection.
        rig.Voice.Disconnect();

        Assert.False(rig.Voice.networkManager!.Transport!.connected);
        Assert.False(rig.Connector.IsConnect());
        Assert.True(rig.Microphone.Service!.Released);
        Assert.Empty(rig.Voice.playerHandler!.Peers);
        Assert.All(outputs, output => Assert.True(output.IsDisposed));
    }

    [Fact]
    public void Every_output_ends_with_the_voice_object()
    {
        // Declared without using because disposing the rig is the step under test and the checks
        // come after it.
        var rig = new VoiceRig();
        rig.Init();
        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        var outputs = rig.Voice.playerHandler!.Peers.Values.Select(p => p.audioOutput).ToArray();

        rig.Dispose();

        Assert.All(outputs, output => Assert.True(output.IsDisposed));
        Assert.True(rig.Microphone.Service!.Released);
        Assert.True(rig.Voice.networkManager!.Transport!.connected == false);
        // Both counts at zero show that the capture's encoder was released along with the peers'
        // decoders.
        Assert.Equal((0, 0), (rig.Codecs.LiveEncoders, rig.Codecs.LiveDecoders));
    }

    [Fact]
    public void Auto_start_joins_the_public_channel_at_the_end_of_Init()
    {
        using var rig = new VoiceRig(autoStart: true);
        // No join is called here: with autoStart set, Init itself enters "public" and sends the
        // join to the control peer.
        rig.Init();

        Assert.Equal("public", rig.Voice.Chanel);
        rig.Until(() => rig.Control.Received.Contains("{\"route\":\"channel/join\",\"data\":{\"channel\":\"public\"}}"), "the join");
    }

    [Fact]
    public void Capture_membership_and_device_changes_write_their_log_lines()
    {
        // The sink keeps only these exact lines, at any level, so other log output cannot disturb
        // the comparison of their order.
        string[] known = ["create android", "user count 2", "add player", "disconnect", "Change"];
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => { lock (lines) if (known.Contains(line)) lines.Add(line); });
        using var rig = new VoiceRig();
        rig.Init();

        rig.Dispatch("channel/members", "[{\"userId\":3},{\"userId\":4}]");
        rig.Dispatch("channel/join", "{\"userId\":5}");
        rig.Dispatch("channel/left", "{\"userId\":5}");
        rig.Audio.Playback.NotifyConfigurationChanged();

        // The device change reaches the peers' outputs and the microphone, each saying so.
        lock (lines) Assert.Equal(["create android", "user count 2", "add player", "disconnect", "Change", "Change"], lines);
    }
}
