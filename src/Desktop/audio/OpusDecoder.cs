/*
 * Turns one peer's Opus packets into float samples through a libopus decoder state it owns. Both
 * public decode calls meet in the private Decode, which decodes and then soft-clips the same
 * buffer in place. The state and the clip memory carry over from call to call, so packets must
 * come in playing order. After Dispose, decoding throws.
 */
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>One peer's decoder with its own soft-clip memory (clipping state must not leak between peers).</summary>
public sealed unsafe class OpusDecoder : IOpusDecoder
{
    private readonly float[] _softClipMemory = new float[OpusSettings.Channels];
    private IntPtr _state;

    public OpusDecoder()
    {
        _state = OpusNative.opus_decoder_create(OpusSettings.SamplingRate, OpusSettings.Channels, out var error);
        if (error != OpusNative.Ok || _state == IntPtr.Zero) throw OpusNative.Failure(error);
        if (SampleRate != OpusSettings.SamplingRate)
        {
            // A throwing constructor hands the caller nothing to dispose, so the state is freed
            // here.
            Dispose();
            throw new InvalidOperationException($"opus decoder runs at {SampleRate} Hz");
        }
    }

    public int SampleRate
    {
        get
        {
            ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
            var result = OpusNative.opus_decoder_ctl_get(_state, OpusNative.GetSampleRateRequest, out var value);
            if (result != OpusNative.Ok) throw OpusNative.Failure(result);
            return value;
        }
    }

    public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm) => Decode(packet, pcm, fec: false);

    /// <summary>
    /// With the flag set, libopus rebuilds the frame before `next` from the redundancy `next`
    /// carries; an empty packet carries none, so it falls to plain concealment.
    /// </summary>
    public int DecodeFec(ReadOnlySpan<byte> next, Span<float> pcm) => Decode(next, pcm, fec: !next.IsEmpty);

    private int Decode(ReadOnlySpan<byte> packet, Span<float> pcm, bool fec)
    {
        ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
        // Room per channel, not in total: 1920 floats would give 960 with two channels.
        var frameSize = pcm.Length / OpusSettings.Channels;
        int samples;
        fixed (byte* data = packet)
        fixed (float* output = pcm)
        {
            // An empty packet decodes as a lost one (concealment), as libopus does for a null packet.
            samples = OpusNative.opus_decode_float(_state, packet.IsEmpty ? null : data, packet.Length, output, frameSize, fec ? 1 : 0);
            if (samples < 0) throw OpusNative.Failure(samples);
            fixed (float* memory = _softClipMemory)
                OpusNative.opus_pcm_soft_clip(output, samples, OpusSettings.Channels, memory);
        }
        return samples;
    }

    public void Dispose()
    {
        var state = _state;
        _state = IntPtr.Zero;
        if (state != IntPtr.Zero) OpusNative.opus_decoder_destroy(state);
    }
}
