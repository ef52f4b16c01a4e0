namespace Murmex.Scripts.Voice;

/// <summary>
/// The mixer group all peer playback goes through. Its exposed parameter "Volume" is in decibels
/// (0 = unchanged, 10 louder, −80 as good as silent).
/// </summary>
public sealed class AudioMixerGroup
{
    public const string VolumeParameter = "Volume";

    private volatile float _volume;

    public string Name { get; }

    public AudioMixerGroup(string name = "Voice") => Name = name;

    /// <summary>"Volume" in decibels; read by the audio thread.</summary>
    public float Volume => _volume;

    /// <summary>Linear gain of "Volume": 10 dB ≈ 3.162, −80 dB = 0.0001.</summary>
    public float Gain => MathF.Pow(10f, _volume / 20f);

    public bool SetFloat(string name, float value)
    {
        if (name != VolumeParameter) return false;
        _volume = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = _volume;
        return name == VolumeParameter;
    }
}
