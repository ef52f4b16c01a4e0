namespace Murmex.Scripts.Voice;

/// <summary>Chooses the capture for this device.</summary>
public sealed class PlatformVoice(IVoiceCapturePlatform platform)
{
    public IVoiceCapturePlatform Platform { get; } = platform;

    /// <summary>The echo-cancelling capture; <see cref="DefaultMic"/> is the plain alternative.</summary>
    public VoicePlatform CreateVoicePlatform(int frequency, int segmentSize, Action<float[]> onSampleReady) =>
        new AndroidMic(Platform, frequency, segmentSize, onSampleReady);
}
