using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// One peer of the voice channel: its decoder, used on the receiving thread, the frames it decoded, and its playback
/// output, fed from them on the main thread.
/// </summary>
public sealed class Player : IDisposable
{
    /// <summary>Decoded frames a peer may have waiting for the main thread: more than a playback ring holds.</summary>
    public const int WaitingFrames = 32;

    private const int Idle = 0, Decoding = 1, Retired = 2;

    // Who may touch the decoder: the receiving thread while decoding, and whichever side comes last after the
    // peer left (main thread) releases it, so a packet being decoded never meets a released decoder.
    private int _decoder = Idle;

    public Player(int id, IOpusDecoder decoder, PeerAudioOutput audioOutput, int frameSize)
    {
        this.id = id;
        this.decoder = decoder;
        this.audioOutput = audioOutput;
        Frames = new DecodedFrames(WaitingFrames, frameSize);
    }

    public int id { get; }
    public IOpusDecoder decoder { get; }
    public PeerAudioOutput audioOutput { get; set; }
    public DecodedFrames Frames { get; }

    /// <summary>Packets of this peer fed to his output so far (main thread).</summary>
    public int Decoded { get; set; }

    /// <summary>When the last packet of this peer was fed (main-thread clock).</summary>
    public double LastPacketAt { get; set; }

    /// <summary>Receiving thread: decodes one packet into the next waiting frame; the rest of a short frame is
    /// silence, so it does not replay the tail of an older one. Dropped after the peer left.</summary>
    public void Decode(ReadOnlySpan<byte> packet)
    {
        if (Interlocked.CompareExchange(ref _decoder, Decoding, Idle) != Idle) return;
        try
        {
            var frame = Frames.NextSlot();
            if (frame == null) return;
            var decoded = decoder.Decode(packet, frame);
            frame.AsSpan(Math.Clamp(decoded, 0, frame.Length)).Clear();
            Frames.Publish();
        }
        catch (Exception error)
        {
            Log.Error($"Voice packet of {id} dropped", error);
        }
        finally
        {
            if (Interlocked.CompareExchange(ref _decoder, Idle, Decoding) == Retired) decoder.Dispose();
        }
    }

    /// <summary>Main thread: the peer left. The decoder goes now, or as soon as the packet in hand is decoded.</summary>
    public void Dispose()
    {
        audioOutput.Dispose();
        if (Interlocked.Exchange(ref _decoder, Retired) == Idle) decoder.Dispose();
    }
}
