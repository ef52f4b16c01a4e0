/*
 * Stands in for the platform side of voice so that tests can drive it without hardware. One object
 * plays all the roles that Devices hands out: capture platform, codec factory, playback,
 * configuration, application settings and device watch. The capture service puts its frame handler
 * into the shared _handler field, and Speak calls that handler synchronously on the test's thread.
 * SetCleaning and WatchDevice merely record what they were told, for tests to assert on.
 */
using Murmex.Scripts.Voice;

namespace Client.Tests.Match;

/// <summary>Voice devices in memory: a microphone the test speaks into, codecs that copy, silent playback.</summary>
internal sealed class MemoryVoiceDevices : IVoiceCapturePlatform, IOpusCodecFactory, IPlaybackFacility, IAudioConfiguration, IApplicationSettings, IDeviceWatch
{
    /// <summary>
    /// Set by SetFrameHandler and cleared when a Capture is disposed; while it is null, Speak does
    /// nothing. Captures share this one slot, so the latest handler wins.
    /// </summary>
    private Action<short[]>? _handler;

    public VoiceDevices Devices => new(new PlatformVoice(this), this, this, this, this, this);

    /// <summary>Who keeps the device watch going: the match screen.</summary>
    public Project.Scripts.Core.Lifetime? Watcher { get; private set; }

    public void WatchDevice(Project.Scripts.Core.Scheduler scheduler, Project.Scripts.Core.Lifetime owner) => Watcher = owner;

    /// <summary>Whether the capture was last told to clean its frames.</summary>
    public bool Cleaning { get; private set; } = true;

    /// <summary>Whether a microphone is plugged in; without one the capture never delivers.</summary>
    public bool HasMicrophone { get; set; } = true;

    public int TargetFrameRate { get; set; }
    public bool KeepScreenAwake { get; set; }

    /// <summary>One 1920-sample frame at <paramref name="amplitude"/> of full scale.</summary>
    public void Speak(double amplitude = 0.5)
    {
        // An unplugged microphone delivers no frame at all, which differs from a frame of near
        // silence.
        if (!HasMicrophone) return;
        // The sine moves 0.1 radian per sample, so a frame holds about thirty cycles; amplitude
        // 0.5 peaks just under 16384. Keep the amplitude within 0 to 1, or the product no longer
        // fits a short.
        _handler?.Invoke(Enumerable.Range(0, 1920).Select(i => (short)(amplitude * 32767 * Math.Sin(i * 0.1))).ToArray());
    }

    public IMicrophoneRecorder Microphone => throw new NotSupportedException();
    public IAudioConfiguration Configuration => this;
    /// <summary>
    /// Subscribers are accepted and dropped, so a configuration change is never raised here.
    /// </summary>
    public event Action? ConfigurationChanged { add { } remove { } }
    public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) => new Capture(this);

    public IOpusEncoder CreateEncoder() => new Codec();
    public IOpusDecoder CreateDecoder() => new Codec();

    public IAudioClip CreateClip(string name, int samples, int channels, int frequency) => new Clip(name, samples, channels, frequency);
    public IAudioSource CreateSource(AudioMixerGroup group) => new Source();

    private sealed class Capture(MemoryVoiceDevices devices) : IVoiceCaptureService
    {
        public void SetFrameHandler(Action<short[]> handler) => devices._handler = handler;
        public void Reset() { }
        public void SetCleaning(bool on) => devices.Cleaning = on;
        public void Dispose() => devices._handler = null;
    }

    private sealed class Codec : IOpusEncoder, IOpusDecoder
    {
        public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
        {
            // The packet is one fixed byte whatever the frame holds, so the buffer needs room for
            // at least one.
            packet[0] = 1;
            return 1;
        }

        /// <summary>
        /// Reports the whole buffer as decoded without writing to it.
        /// </summary>
        public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm) => pcm.Length;
        public void Dispose() { }
    }

    private sealed record Clip(string Name, int Samples, int Channels, int Frequency) : IAudioClip
    {
        public void SetData(ReadOnlySpan<float> data, int offsetSamples) { }
    }

    private sealed class Source : IAudioSource
    {
        public IAudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public bool Mute { get; set; }
        public bool IsPlaying { get; private set; }
        public int TimeSamples => 0;
        public void Play() => IsPlaying = true;
        public void Dispose() { }
    }
}
