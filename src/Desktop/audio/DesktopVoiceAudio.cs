using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>
/// The desktop's voice devices: peer playback on the default output, the echo-cancelling microphone that
/// hears what that playback gives out, and the plain recorder.
/// </summary>
public sealed class DesktopVoiceAudio : IVoiceCapturePlatform, IDisposable
{
    private readonly OpenAlMicrophoneRecorder _microphone = new();

    public DesktopVoiceAudio(OpenAlPlayback playback)
    {
        Playback = playback;
        Reference = playback.Reference ?? new EchoReference();
    }

    /// <summary>The default devices of this machine.</summary>
    public static DesktopVoiceAudio OpenDefault() => new(OpenAlPlayback.OpenDefault(new EchoReference()));

    public OpenAlPlayback Playback { get; }
    public EchoReference Reference { get; }
    public IMicrophoneRecorder Microphone => _microphone;
    public IAudioConfiguration Configuration => Playback;

    public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) =>
        new OpenAlVoiceCapture(frequency, segmentSize, Reference);

    public void Dispose()
    {
        _microphone.Dispose();
        Playback.Dispose();
    }
}
