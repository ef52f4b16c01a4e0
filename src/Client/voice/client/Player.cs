namespace Murmex.Scripts.Voice;

/// <summary>One peer of the voice channel: its decoder and its playback output.</summary>
public sealed class Player(IOpusDecoder decoder, PeerAudioOutput audioOutput) : IDisposable
{
    public IOpusDecoder decoder { get; } = decoder;
    public PeerAudioOutput audioOutput { get; set; } = audioOutput;

    public void Dispose()
    {
        audioOutput.Dispose();
        decoder.Dispose();
    }
}
