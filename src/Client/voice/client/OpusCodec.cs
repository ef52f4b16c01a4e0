namespace Murmex.Scripts.Voice;

/// <summary>The codec settings of the voice chat; every peer must encode and decode alike.</summary>
public static class OpusSettings
{
    public const int SamplingRate = 48000;
    public const int Channels = 1;
    public const int ApplicationAudio = 2049;
    public const int Bitrate = 96000;
    public const int Complexity = 10;
    public const int SignalMusic = 3002;
    public const int FrameSize = 1920;
    /// <summary>Largest packet the encoder may write: 4 × <see cref="FrameSize"/> bytes.</summary>
    public const int MaxPacketBytes = 4 * FrameSize;
}

/// <summary>One Opus encoder made with <see cref="OpusSettings"/>; used from one thread only.</summary>
public interface IOpusEncoder : IDisposable
{
    /// <summary>Encodes one frame of float samples into <paramref name="packet"/>; returns the packet length,
    /// or a negative codec error code.</summary>
    int Encode(ReadOnlySpan<float> frame, Span<byte> packet);
}

/// <summary>One Opus decoder of one peer, with its own soft-clip memory.</summary>
public interface IOpusDecoder : IDisposable
{
    /// <summary>Decodes one packet (no forward error correction) into <paramref name="pcm"/> and soft-clips
    /// what was decoded; returns the decoded sample count. Throws <see cref="OpusException"/> on a codec error.</summary>
    int Decode(ReadOnlySpan<byte> packet, Span<float> pcm);
}

public interface IOpusCodecFactory
{
    IOpusEncoder CreateEncoder();
    IOpusDecoder CreateDecoder();
}

public sealed class OpusException(int code, string message) : Exception($"opus error {code}: {message}")
{
    public int Code { get; } = code;
}
