namespace Murmex.Scripts.Voice;

/// <summary>The platform's playback: in-memory clips and looping sources routed through a mixer group.</summary>
public interface IPlaybackFacility
{
    /// <summary>A silent clip held in memory of <paramref name="samples"/> sample frames.</summary>
    IAudioClip CreateClip(string name, int samples, int channels, int frequency);

    /// <summary>A new source (not playing, no clip) whose output goes through <paramref name="group"/>.</summary>
    IAudioSource CreateSource(AudioMixerGroup group);
}

public interface IAudioClip
{
    string Name { get; }
    /// <summary>Length in sample frames.</summary>
    int Samples { get; }
    int Channels { get; }
    int Frequency { get; }

    /// <summary>Copies interleaved samples into the clip from sample frame <paramref name="offsetSamples"/>.</summary>
    void SetData(ReadOnlySpan<float> data, int offsetSamples);
}

public interface IAudioSource : IDisposable
{
    IAudioClip? Clip { get; set; }
    bool Loop { get; set; }
    /// <summary>A muted source goes on playing, silently.</summary>
    bool Mute { get; set; }
    bool IsPlaying { get; }
    /// <summary>Play position in sample frames within the clip.</summary>
    int TimeSamples { get; }
    void Play();
}

/// <summary>Notifies, on the main thread, that the audio devices changed (one lost, another chosen).</summary>
public interface IAudioConfiguration
{
    event Action ConfigurationChanged;
}

/// <summary>Looks for a lost or changed output device now and then, while its owner lives; a change is told
/// through <see cref="IAudioConfiguration.ConfigurationChanged"/>.</summary>
public interface IDeviceWatch
{
    void WatchDevice(Project.Scripts.Core.Scheduler scheduler, Project.Scripts.Core.Lifetime owner);
}
