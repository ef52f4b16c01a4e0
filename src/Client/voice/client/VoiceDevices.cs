namespace Murmex.Scripts.Voice;

/// <summary>The platform side of the voice chat: capture, codec, playback, the device-change notification and,
/// where the platform needs one, the watch that notices a device change.</summary>
public sealed record VoiceDevices(
    PlatformVoice Capture,
    IOpusCodecFactory Codecs,
    IPlaybackFacility Playback,
    IAudioConfiguration Configuration,
    IApplicationSettings Application,
    IDeviceWatch? Watch = null);
