using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>A clip in managed memory; the playback thread copies from it into OpenAL buffers.</summary>
internal sealed class ManagedClip(string name, int samples, int channels, int frequency) : IAudioClip
{
    public string Name { get; } = name;
    public int Samples { get; } = samples;
    public int Channels { get; } = channels;
    public int Frequency { get; } = frequency;
    public float[] Data { get; } = new float[samples * channels];

    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var offset = offsetSamples * Channels;
        data[..Math.Min(data.Length, Data.Length - offset)].CopyTo(Data.AsSpan(offset));
    }

    /// <summary>Copies from a sample frame on, wrapping at the end.</summary>
    public void ReadLooped(int fromSample, Span<float> destination)
    {
        var offset = fromSample % Samples * Channels;
        var written = 0;
        while (written < destination.Length)
        {
            var run = Math.Min(destination.Length - written, Data.Length - offset);
            Data.AsSpan(offset, run).CopyTo(destination[written..]);
            written += run;
            offset = 0;
        }
    }
}
