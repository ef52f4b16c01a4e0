namespace Murmex.Scripts.Voice;

/// <summary>The platform side of the voice chat: capture, codec, playback and the device-change notification.</summary>
public sealed record VoiceDevices(
    PlatformVoice Capture,
    IOpusCodecFactory Codecs,
    IPlaybackFacility Playback,
    IAudioConfiguration Configuration,
    IApplicationSettings Application);
