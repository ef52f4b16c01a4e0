/*
 * Runs the Opus encoder and decoder against each other with 40 ms frames of 1920 samples at 48
 * kHz, and checks the settings they report. Each test makes its own codec objects because both
 * carry state from frame to frame; garbage and empty packets go to a fresh decoder.
 */
using Mafia.Desktop.Audio;
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Tests.Audio;

public class OpusCodecTests
{
    [Fact]
    public void The_encoder_reads_back_every_voice_setting()
    {
        using var encoder = new OpusEncoder();
        Assert.Equal(48000, encoder.SampleRate);
        Assert.Equal(2049, encoder.Application);
        Assert.Equal(96000, encoder.Bitrate);
        Assert.Equal(10, encoder.Complexity);
        Assert.Equal(3002, encoder.Signal);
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
            // The range starts at frame * 1920, so the sine goes on without a jump from one frame
            // to the next.
            var pcm = Enumerable.Range(frame * 1920, 1920).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f)).ToArray();
            var length = encoder.Encode(pcm, packet);
            Assert.InRange(length, 1, OpusSettings.MaxPacketBytes);
            Assert.Equal(1920, decoder.Decode(packet.AsSpan(0, length), decoded));
            sent.AddRange(pcm);
            heard.AddRange(decoded);
        }
        // The codec delays the sound, so the match is sought at lags from 0 to 2000 samples, about
        // 42 ms.
        Assert.True(Signal.BestCorrelation(sent.ToArray(), heard.ToArray(), 2000).Correlation > 0.95);
    }

    [Theory]
    [InlineData(new byte[] { 0xff, 0xff, 0xff, 0xff, 0xff })]
    [InlineData(new byte[] { 0x0b })]
    public void A_garbage_packet_fails_to_decode(byte[] garbage)
    {
        using var decoder = new OpusDecoder();
        var error = Assert.Throws<OpusException>(() => decoder.Decode(garbage, new float[OpusSettings.FrameSize]));
        Assert.True(error.Code < 0);
    }

    [Fact]
    public void An_empty_packet_decodes_as_a_lost_frame()
    {
        using var decoder = new OpusDecoder();
        // No data still gives a whole frame of 1920 samples, which keeps a gap in the stream at
        // its full length.
        Assert.Equal(1920, decoder.Decode(ReadOnlySpan<byte>.Empty, new float[OpusSettings.FrameSize]));
    }

    [Fact]
    public void Soft_clipping_keeps_loud_frames_within_full_scale()
    {
        using var encoder = new OpusEncoder();
        using var decoder = new OpusDecoder();
        var packet = new byte[OpusSettings.MaxPacketBytes];
        var decoded = new float[OpusSettings.FrameSize];
        // 300 Hz fits exactly 12 periods into 1920 samples, so the same frame can be repeated
        // without a jump at the joins. The peak of 1.6 is beyond full scale.
        var loud = Enumerable.Range(0, 1920).Select(i => 1.6f * MathF.Sin(2 * MathF.PI * 300 * i / 48000f)).ToArray();
        for (var frame = 0; frame < 5; frame++)
        {
            var length = encoder.Encode(loud, packet);
            decoder.Decode(packet.AsSpan(0, length), decoded);
        }
        // Each decode overwrites the buffer, so this looks at the fifth frame; the check above 0.9
        // rules out passing with near silence.
        Assert.All(decoded, sample => Assert.InRange(sample, -1f, 1f));
        Assert.Contains(decoded, sample => MathF.Abs(sample) > 0.9f);
    }
}
