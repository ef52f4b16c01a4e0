/*
 * Runs the Opus encoder and decoder on generated tones and checks settings, errors, loudness,
 * sequence tags and the recovery of lost packets. A frame of 1920 samples is 40 ms at 48 kHz. Both
 * codec sides carry state from frame to frame, so packets are decoded in order and comparisons
 * start from fresh decoders. Lossy output is judged by correlation with what was sent; exact
 * equality is asked only where two decoders get the same audio data.
 */
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Tests.Audio;

public class OpusCodecTests
{
    [Fact]
    public void The_encoder_reads_back_every_voice_setting()
    {
        // Expected values are written as literals, so a changed setting fails here instead of
        // agreeing with itself.
        using var encoder = new OpusEncoder();
        Assert.Equal(48000, encoder.SampleRate);
        Assert.Equal(2049, encoder.Application);
        Assert.Equal(96000, encoder.Bitrate);
        Assert.Equal(10, encoder.Complexity);
        Assert.Equal(3002, encoder.Signal);
        Assert.Equal(1, encoder.InbandFec);
        Assert.Equal(10, encoder.PacketLossPercent);
    }

    [Fact]
    public void The_decoder_runs_at_48_kHz()
    {
        using var decoder = new OpusDecoder();
        Assert.Equal(48000, decoder.SampleRate);
    }

    [Fact]
    public void A_tone_survives_encoding_and_decoding_in_40_ms_frames()
    {
        using var encoder = new OpusEncoder();
        using var decoder = new OpusDecoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var decoded = new float[OpusSettings.FrameSize];
        var heard = new List<float>();
        var sent = new List<float>();
        for (var frame = 0; frame < 10; frame++)
        {
            // The sample index runs on across frames, so the tone has no phase jump where two
            // frames meet.
            var pcm = Enumerable.Range(frame * 1920, 1920).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f)).ToArray();
            var length = encoder.Encode(pcm, packet);
            Assert.InRange(length, 1, OpusSettings.MaxPacketBytes);
            // Only the encoded length is passed; the rest of the buffer may hold bytes of an
            // earlier, longer packet.
            Assert.Equal(1920, decoder.Decode(packet.AsSpan(0, length), decoded));
            sent.AddRange(pcm);
            heard.AddRange(decoded);
        }
        Assert.True(Signal.BestCorrelation(sent.ToArray(), heard.ToArray(), 2000).Correlation > 0.95);
    }

    /// <summary>
    /// Neither input is empty, because an empty packet counts as a lost frame and not as an error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xff, 0xff, 0xff, 0xff, 0xff })]
    [InlineData(new byte[] { 0x0b })]
    public void A_garbage_packet_fails_to_decode(byte[] garbage)
    {
        using var decoder = new OpusDecoder();
        var error = Assert.Throws<OpusException>(() => decoder.Decode(garbage, new float[OpusSettings.FrameSize]));
        Assert.True(error.Code < 0);
    }

    /// <summary>
    /// Concealment still fills a whole frame, so a loss doesn't shorten the audio.
    /// </summary>
    [Fact]
    public void An_empty_packet_decodes_as_a_lost_frame()
    {
        using var decoder = new OpusDecoder();
        Assert.Equal(1920, decoder.Decode(ReadOnlySpan<byte>.Empty, new float[OpusSettings.FrameSize]));
    }

    [Fact]
    public void Soft_clipping_keeps_loud_frames_within_full_scale()
    {
        using var encoder = new OpusEncoder();
        using var decoder = new OpusDecoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var decoded = new float[OpusSettings.FrameSize];
        // The peak of 1.6 is beyond full scale. 300 Hz makes exactly 12 cycles in 40 ms, so
        // repeating the frame gives an unbroken tone.
        var loud = Enumerable.Range(0, 1920).Select(i => 1.6f * MathF.Sin(2 * MathF.PI * 300 * i / 48000f)).ToArray();
        for (var frame = 0; frame < 5; frame++)
        {
            var length = encoder.Encode(loud, packet);
            decoder.Decode(packet.AsSpan(0, length), decoded);
        }
        Assert.All(decoded, sample => Assert.InRange(sample, -1f, 1f));
        // Keeps the range check from passing on output that is merely quiet.
        Assert.Contains(decoded, sample => MathF.Abs(sample) > 0.9f);
    }

    /// <summary>A voice-like signal: a gliding tone whose loudness rises and falls like syllables.</summary>
    private static float[] Syllables(int frame) => Enumerable.Range(frame * 1920, 1920).Select(i =>
    {
        // Loudness follows the positive halves of a 3 Hz sine: a sixth of a second of sound, then
        // a sixth of silence.
        var t = i / 48000f;
        return 0.4f * MathF.Max(0, MathF.Sin(2 * MathF.PI * 3 * t)) * MathF.Sin(2 * MathF.PI * (180 + 60 * MathF.Sin(2 * MathF.PI * t)) * t);
    }).ToArray();

    /// <summary>Every packet layout (one frame; two of one size; two of their own sizes; counted frames) comes from
    /// some of these encoder settings: frame length, variable bit rate, bit rate.</summary>
    [Fact]
    public unsafe void A_packet_tagged_with_its_sequence_number_decodes_exactly_as_it_did_whatever_its_layout()
    {
        // Collects the low two bits of the first packet byte, which give the layout. The last
        // assertion requires all four, so settings that stop producing one of them fail the test.
        var codes = new HashSet<int>();
        foreach (var (frameSize, vbr, bitrate) in new[] { (960, 1, 64000), (1920, 0, 96000), (1920, 1, 64000), (1920, 1, 16000), (2880, 1, 64000), (2880, 0, 32000) })
        {
            var encoder = OpusNative.opus_encoder_create(48000, 1, OpusSettings.ApplicationAudio, out _);
            // One decoder per version of the stream: sharing one would feed it each frame twice
            // and change its state.
            using var plain = new OpusDecoder();
            using var tagged = new OpusDecoder();
            try
            {
                OpusNative.opus_encoder_ctl_set(encoder, 4006, vbr);
                OpusNative.opus_encoder_ctl_set(encoder, OpusNative.SetBitrateRequest, bitrate);
                // Encoding may use 3000 bytes, which leaves room for the tag, written into the
                // same buffer.
                var buffer = new byte[4000];
                var one = new float[frameSize];
                var other = new float[frameSize];
                for (var n = 0; n < 12; n++)
                {
                    var pcm = Enumerable.Range(0, frameSize).Select(i => Syllables(0)[(i + n * 97) % 1920]).ToArray();
                    int length;
                    fixed (float* input = pcm)
                    fixed (byte* output = buffer)
                        length = OpusNative.opus_encode_float(encoder, input, frameSize, output, 3000);
                    codes.Add(buffer[0] & 3);
                    Assert.False(PacketSequence.TryRead(buffer.AsSpan(0, length), out _));
                    Assert.Equal(frameSize, plain.Decode(buffer.AsSpan(0, length), one));

                    // Wraps on the way: n = 5 gives 65535, n = 6 gives 0.
                    var sequence = (ushort)(65530 + n);
                    // Changes the buffer in place, so the untagged packet has to be decoded before
                    // this.
                    var taggedLength = PacketSequence.Tag(buffer, length, sequence);
                    Assert.InRange(taggedLength, length + 1, length + PacketSequence.Overhead);
                    Assert.True(PacketSequence.TryRead(buffer.AsSpan(0, taggedLength), out var read));
                    Assert.Equal(sequence, read);
                    Assert.Equal(frameSize, tagged.Decode(buffer.AsSpan(0, taggedLength), other));
                    Assert.Equal(one, other);
                }
            }
            finally
            {
                OpusNative.opus_encoder_destroy(encoder);
            }
        }
        Assert.Equal([0, 1, 2, 3], codes.Order());
    }

    [Fact]
    public void A_lost_packet_rebuilt_from_the_next_ones_copy_sounds_closer_than_concealment()
    {
        using var encoder = new OpusEncoder();
        var packets = new List<byte[]>();
        var buffer = new byte[OpusSettings.MaxPacketBytes];
        for (var frame = 0; frame < 12; frame++) packets.Add(buffer[..encoder.Encode(Syllables(frame), buffer)]);
        // Frame 8 covers 0.32 to 0.36 s, and a syllable starts at 0.333 s after silence.
        // Concealment knows only the silence before it, while packet 9 carries a copy of the
        // onset.
        const int lost = 8;

        double Rebuilt(bool fec)
        {
            using var decoder = new OpusDecoder();
            var pcm = new float[OpusSettings.FrameSize];
            for (var frame = 0; frame < lost; frame++) decoder.Decode(packets[frame], pcm);
            if (fec) decoder.DecodeFec(packets[lost + 1], pcm);
            else decoder.Decode(ReadOnlySpan<byte>.Empty, pcm);
            // The codec's delay: 6.5 ms at 48 kHz.
            var said = Syllables(lost - 1).Concat(Syllables(lost)).Skip(1920 - 312 - 100).Take(1920).ToArray();
            // The excerpt starts 100 samples earlier than the 312-sample delay calls for, so the
            // best match is expected at a shift of about 100, inside the 200 given here.
            return Signal.BestCorrelation(said, pcm, 200).Correlation;
        }

        var fec = Rebuilt(fec: true);
        var concealed = Rebuilt(fec: false);
        // The margin over concealment shows that the copy was really used.
        Assert.True(fec > 0.8 && fec > concealed + 0.1, $"rebuilt {fec:F2}, concealed {concealed:F2}");
    }
}
