/*
 * Checks that removing a peer while one of his packets is being decoded does not release the
 * decoder under the running call. A second thread enters a decoder that blocks until told to go,
 * the test thread removes the peer meanwhile, and the decoder's flags tell when it was released.
 * The events fix the order of the two threads, so the test does not depend on timing.
 */
using Client.Tests.Match;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Client.Tests.Voice;

/// <summary>Decoding happens on the receiving thread while peers come and go on the main thread.</summary>
public sealed class PlayerHandlerTests
{
    [Fact]
    public void A_peer_who_leaves_mid_decode_keeps_his_decoder_until_that_packet_is_done_and_then_hears_nothing_more()
    {
        var memory = new MemoryVoiceDevices();
        var codecs = new GatedCodecs();
        var scheduler = new Scheduler(new ManualClock());
        using var handler = new PlayerHandler(48000, 1920, new AudioMixerGroup(),
            new VoiceDevices(new PlatformVoice(memory), codecs, memory, memory, memory), scheduler);
        handler.AddAudioClip(3);
        var decoder = codecs.Decoder!;

        var receiving = new Thread(() => handler.OnDataReceive(3, [1, 2, 3])) { Name = "receiving" };
        receiving.Start();
        // Removal must wait for this signal; otherwise it could come before the decode and the
        // overlap would not be tested.
        Assert.True(decoder.Entered.Wait(Wait.Timeout), "the decode never began");
        handler.RemoveAudioClip(3);
        Assert.False(decoder.Disposed, "released while a packet was being decoded");

        decoder.Go.Set();
        receiving.Join();
        // Join comes first, so the release is done by the time it is checked: the receiving thread
        // does it on its way out.
        Assert.True(decoder.Disposed, "the receiving thread did not release it after its packet");
        handler.OnDataReceive(3, [4]);
        scheduler.Update();
        // The packet sent after the removal never reached the decoder; only the first one counts.
        Assert.Equal(1, decoder.Calls);
        Assert.False(decoder.UsedAfterRelease);
        Assert.Empty(handler.Peers);
    }

    private sealed class GatedCodecs : IOpusCodecFactory
    {
        /// <summary>
        /// Keeps the decoder made last; the handler has asked for it by the time AddAudioClip
        /// returns.
        /// </summary>
        public GatedDecoder? Decoder { get; private set; }
        public IOpusEncoder CreateEncoder() => throw new NotSupportedException();
        public IOpusDecoder CreateDecoder() => Decoder = new GatedDecoder();
    }

    /// <summary>A decoder that holds every decode until told to go, and notices being used after release.</summary>
    private sealed class GatedDecoder : IOpusDecoder
    {
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Go { get; } = new();
        public volatile bool Disposed;
        public volatile bool UsedAfterRelease;
        public int Calls;

        // On the receiving thread, where a failed assertion would only be logged: noted instead.
        public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm)
        {
            // Checked on both sides of the wait, so a release before the call and one during it
            // are both noticed.
            UsedAfterRelease |= Disposed;
            Interlocked.Increment(ref Calls);
            Entered.Set();
            Go.Wait();
            UsedAfterRelease |= Disposed;
            return pcm.Length;
        }

        public void Dispose() => Disposed = true;
    }
}
