namespace Murmex.Scripts.Voice;

/// <summary>One peer of the voice channel: its decoder and its playback output.</summary>
public sealed class Player(IOpusDecoder decoder, PeerAudioOutput audioOutput) : IDisposable
{
    public IOpusDecoder decoder { get; } = decoder;
    public PeerAudioOutput audioOutput { get; set; } = audioOutput;

    /// <summary>Packets of this peer decoded so far.</summary>
    public int Decoded { get; set; }

    /// <summary>When the last packet of this peer arrived (main-thread clock).</summary>
    public double LastPacketAt { get; set; }

    public void Dispose()
    {
        audioOutput.Dispose();
        decoder.Dispose();
    }
}
