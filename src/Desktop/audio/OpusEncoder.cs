/*
 * Encodes fixed-size float frames into Opus packets through a libopus encoder state it owns. The
 * constructor creates the state, then Apply writes settings and Expect reads them back through
 * Get, the path the public properties also use. Encode hands back libopus's result untouched, so
 * its callers must check for negative codes. After Dispose, encoding and reading settings throw.
 */
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>The voice encoder: every setting is applied and then read back, so a library that ignores
/// one fails here instead of sending something else.</summary>
public sealed unsafe class OpusEncoder : IOpusEncoder
{
    private IntPtr _state;

    public OpusEncoder()
    {
        _state = OpusNative.opus_encoder_create(OpusSettings.SamplingRate, OpusSettings.Channels, OpusSettings.ApplicationAudio, out var error);
        if (error != OpusNative.Ok || _state == IntPtr.Zero) throw OpusNative.Failure(error);
        try
        {
            Apply(OpusNative.SetBitrateRequest, OpusNative.GetBitrateRequest, OpusSettings.Bitrate);
            Apply(OpusNative.SetComplexityRequest, OpusNative.GetComplexityRequest, OpusSettings.Complexity);
            Apply(OpusNative.SetSignalRequest, OpusNative.GetSignalRequest, OpusSettings.SignalMusic);
            Apply(OpusNative.SetInbandFecRequest, OpusNative.GetInbandFecRequest, OpusSettings.InbandFec);
            Apply(OpusNative.SetPacketLossPercRequest, OpusNative.GetPacketLossPercRequest, OpusSettings.PacketLossPercent);
            // Application and sampling rate were fixed when the state was created, so they are
            // only checked here.
            Expect(OpusNative.GetApplicationRequest, OpusSettings.ApplicationAudio);
            Expect(OpusNative.GetSampleRateRequest, OpusSettings.SamplingRate);
        }
        catch
        {
            // The state already exists when a setting fails and the caller never receives the
            // object, so it is freed before the same exception goes on.
            Dispose();
            throw;
        }
    }

    public int Application => Get(OpusNative.GetApplicationRequest);
    public int Bitrate => Get(OpusNative.GetBitrateRequest);
    public int Complexity => Get(OpusNative.GetComplexityRequest);
    public int Signal => Get(OpusNative.GetSignalRequest);
    public int InbandFec => Get(OpusNative.GetInbandFecRequest);
    public int PacketLossPercent => Get(OpusNative.GetPacketLossPercRequest);
    public int SampleRate => Get(OpusNative.GetSampleRateRequest);

    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
        // libopus is told FrameSize, not the span's length, so a short frame is turned away with a
        // code before the native call.
        if (frame.Length < OpusSettings.FrameSize) return OpusBadArgument;
        fixed (float* pcm = frame)
        fixed (byte* data = packet)
            return OpusNative.opus_encode_float(_state, pcm, OpusSettings.FrameSize, data, Math.Min(packet.Length, OpusSettings.MaxPacketBytes));
    }

    /// <summary>
    /// The value of libopus's own OPUS_BAD_ARG, so a short frame looks to the caller like any other
    /// encode failure.
    /// </summary>
    private const int OpusBadArgument = -1;

    /// <summary>
    /// A refused set call throws an OpusException; a value accepted but read back different, say
    /// 24000 set and 16000 returned, throws InvalidOperationException from Expect.
    /// </summary>
    private void Apply(int set, int get, int value)
    {
        var result = OpusNative.opus_encoder_ctl_set(_state, set, value);
        if (result != OpusNative.Ok) throw OpusNative.Failure(result);
        Expect(get, value);
    }

    private void Expect(int get, int value)
    {
        var actual = Get(get);
        if (actual != value) throw new InvalidOperationException($"opus setting {get} reads back {actual}, not {value}");
    }

    private int Get(int request)
    {
        ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
        var result = OpusNative.opus_encoder_ctl_get(_state, request, out var value);
        if (result != OpusNative.Ok) throw OpusNative.Failure(result);
        return value;
    }

    public void Dispose()
    {
        var state = _state;
        // Cleared before the destroy, so a second Dispose finds zero and does nothing.
        _state = IntPtr.Zero;
        if (state != IntPtr.Zero) OpusNative.opus_encoder_destroy(state);
    }
}
