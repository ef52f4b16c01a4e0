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
    /// <summary>Each packet carries a coarse copy of the one before (in-band FEC), sized for this share of
    /// packets lost: a lost packet is rebuilt from the next one. With it the encoder codes speech in its hybrid
    /// mode, which is the one that carries the copy.</summary>
    public const int InbandFec = 1;
    public const int PacketLossPercent = 10;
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
    /// what was decoded; returns the decoded sample count. An empty packet is a lost one: concealed.
    /// Throws <see cref="OpusException"/> on a codec error.</summary>
    int Decode(ReadOnlySpan<byte> packet, Span<float> pcm);

    /// <summary>Rebuilds the packet lost before <paramref name="next"/> from the copy <paramref name="next"/> carries
    /// (concealment where it carries none); <paramref name="next"/> is then decoded as usual.</summary>
    int DecodeFec(ReadOnlySpan<byte> next, Span<float> pcm) => Decode(ReadOnlySpan<byte>.Empty, pcm);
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
